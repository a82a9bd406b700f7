using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The decoration object of an area built from a stored map: a plain object over the scene object the builder made.
/// Its sprite holder is made the first time it comes into view; until then a chosen variant is only remembered.
/// </summary>
public sealed class DecorationObjectRuntime : IDecorationObject
{
    public const string SpawnPointName = "SpawnPoint";
    public const string LoopingParticlesContainerName = "LoopingParticlesContainer";
    public const string SpriteContainerName = AreaSerializationConfig.SPRITE_CONTAINER_STRING;

    /// <summary>The dimmed white the highlight pulses towards.</summary>
    public static readonly Color HighlightColor = new(190, 190, 190, 255);

    public const float HighlightSeconds = 0.65f;

    private readonly DecorationCore core;

    public DecorationObjectRuntime(GameObject sceneObject, List<QuestState> questStates, string id)
    {
        core = new DecorationCore(sceneObject) { QuestStates = questStates, Id = id };
        IsSpriteInitialized = false;
        IsSetWithoutView = false;
    }

    public DecorationObjectRuntime(GameObject sceneObject) => core = new DecorationCore(sceneObject);

    public Transform transform => sceneObject.Transform;
    public GameObject sceneObject => core.SceneObject;

    /// <summary>The sprite holder exists and shows the object's look.</summary>
    public bool IsSpriteInitialized { get; private set; }

    /// <summary>A variant index was chosen before the object's view existed.</summary>
    public bool IsSetWithoutView { get; private set; }

    public DecorationModel? Model => core.Model;

    public int SelectedIndex => core.SelectedIndex;

    public string ID => core.ID;

    public void ForceSetId(string value) => core.Id = value;

    public List<QuestState> QuestStates
    {
        get => core.QuestStates;
        set => core.QuestStates = value;
    }

    public void SetQuestStates(List<QuestState> states) => core.QuestStates = states;

    public QuestState ActiveQuestState => core.ActiveQuestState;

    public Transform? SpawnPointTransform => core.SpawnPointTransform;

    public Transform LoopingParticlesContainer => core.LoopingParticlesContainer;

    public SpriteRenderer? SpriteHolder => core.SpriteHolder;

    public QuestState GetQuestStateById(string questId) => core.GetQuestStateById(questId);

    public void SetActiveQuestState(string questId) => core.ActiveState = core.GetQuestStateById(questId);

    public void SetActiveQuestState(QuestState questState) => core.ActiveState = questState;

    public void SetDefaultActiveQuestState() => core.SetDefaultActiveQuestState();

    /// <summary>Remembers the index for when the object is first seen; shows nothing now.</summary>
    public void SetSelectedIndexWithoutView(int index)
    {
        core.SelectedIndex = index;
        IsSetWithoutView = true;
    }

    /// <summary>
    /// Shows the variant at <paramref name="index"/>. Before the object has been seen the choice is remembered as by
    /// <see cref="SetSelectedIndexWithoutView"/>, so the view follows when the object comes into view.
    /// </summary>
    /// <exception cref="InvalidOperationException">The active quest has no model or no such group (the index is kept).</exception>
    /// <exception cref="ArgumentOutOfRangeException">The index lies outside the group (the index is kept).</exception>
    public void SetSelectedIndex(int index)
    {
        if (!IsSpriteInitialized)
        {
            SetSelectedIndexWithoutView(index);
            return;
        }
        core.SelectedIndex = index;
        core.Model = ActiveQuestState.GetDecorationModel(index);
        core.ShowModel(SetToEmpty);
    }

    /// <summary>The first sight of an object whose variant was chosen: its holder shows that variant from now on.</summary>
    public void OnVisibleByCamera()
    {
        if (IsSpriteInitialized) return;
        core.Model = ActiveQuestState.GetDecorationModel(core.SelectedIndex);
        IsSpriteInitialized = true;
        core.ShowModel(SetToEmpty);
    }

    /// <summary>Marks the holder as made and showing the stored look (an object no finished quest has changed).</summary>
    internal void MarkSpriteInitialized() => IsSpriteInitialized = true;

    /// <summary>The holder takes the template's sprite and its local place, turn and scale.</summary>
    public void UpdateView() => core.UpdateView();

    /// <summary>Attaches the variant's endless effect, or removes the container made for an earlier one.</summary>
    public void UpdateParticles() => core.UpdateParticles();

    public void ResetColor() => core.ResetColor();

    public void ActivateFx(bool isOn) => core.ActivateFx(isOn);

    /// <summary>The holder shows nothing.</summary>
    public void SetToEmpty() => core.ClearSprite();

    public override string ToString() => $"Decoration {ID}";
}
