using Lunaveils.Engine.Animation;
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
    public const string SpriteContainerName = "SpriteContainer";

    /// <summary>The dimmed white the highlight pulses towards.</summary>
    public static readonly Color HighlightColor = new(190, 190, 190, 255);

    public const float HighlightSeconds = 0.65f;

    private List<QuestState> questStates = new(2);
    private QuestState? activeQuestState;
    private Transform? spawnPointTransform;
    private string id = "";
    private int selectedIndex;
    private SpriteRenderer? spriteHolder;
    private Tween? colorTween;
    private GameObject? loopingContainerMade;

    public DecorationObjectRuntime(GameObject sceneObject, List<QuestState> questStates, string id)
    {
        this.sceneObject = sceneObject;
        this.questStates = questStates;
        this.id = id;
        IsSpriteInitialized = false;
        IsSetWithoutView = false;
    }

    public DecorationObjectRuntime(GameObject sceneObject) => this.sceneObject = sceneObject;

    public Transform transform => sceneObject.Transform;
    public GameObject sceneObject { get; }

    /// <summary>The sprite holder exists and shows the object's look.</summary>
    public bool IsSpriteInitialized { get; private set; }

    /// <summary>A variant index was chosen before the object's view existed.</summary>
    public bool IsSetWithoutView { get; private set; }

    public DecorationModel? Model { get; private set; }

    public int SelectedIndex => selectedIndex;

    public string ID => id.Length > 0 ? id : id = Guid.NewGuid().ToString();

    public void ForceSetId(string value) => id = value;

    public List<QuestState> QuestStates
    {
        get => questStates;
        set => questStates = value;
    }

    public void SetQuestStates(List<QuestState> states) => questStates = states;

    public QuestState ActiveQuestState
        => activeQuestState ??= questStates.Count > 0 ? questStates[0] : throw new InvalidOperationException($"The decoration '{ID}' has no quest states.");

    public Transform? SpawnPointTransform => spawnPointTransform ??= sceneObject.FindChild(SpawnPointName)?.Transform;

    public Transform LoopingParticlesContainer
    {
        get
        {
            var found = sceneObject.FindChild(LoopingParticlesContainerName);
            if (found is not null) return found.Transform;
            loopingContainerMade = sceneObject.CreateChild(LoopingParticlesContainerName);
            return loopingContainerMade.Transform;
        }
    }

    public SpriteRenderer? SpriteHolder => spriteHolder ??= sceneObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true);

    public QuestState GetQuestStateById(string questId)
    {
        foreach (var state in questStates)
            if (state.QuestId == questId) return state;
        throw new KeyNotFoundException("Can't find quest states with id: " + questId);
    }

    public void SetActiveQuestState(string questId) => activeQuestState = GetQuestStateById(questId);

    public void SetActiveQuestState(QuestState questState) => activeQuestState = questState;

    public void SetDefaultActiveQuestState() => activeQuestState = questStates.Count > 0 ? questStates[0] : null;

    /// <summary>Remembers the index for when the object is first seen; shows nothing now.</summary>
    public void SetSelectedIndexWithoutView(int index)
    {
        selectedIndex = index;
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
        selectedIndex = index;
        Model = ActiveQuestState.GetDecorationModel(index);
        ShowModel();
    }

    /// <summary>The first sight of an object whose variant was chosen: its holder shows that variant from now on.</summary>
    public void OnVisibleByCamera()
    {
        if (IsSpriteInitialized) return;
        Model = ActiveQuestState.GetDecorationModel(selectedIndex);
        IsSpriteInitialized = true;
        ShowModel();
    }

    /// <summary>Marks the holder as made and showing the stored look (an object no finished quest has changed).</summary>
    internal void MarkSpriteInitialized() => IsSpriteInitialized = true;

    private void ShowModel()
    {
        var model = Model!;
        if (model.Category == DecorationModel.EmptyCategory) SetToEmpty();
        if (model.DecorationObject is null) return;
        UpdateView();
        UpdateParticles();
    }

    /// <summary>The holder takes the template's sprite and its local place, turn and scale.</summary>
    public void UpdateView()
    {
        var template = Model?.DecorationObject;
        var holder = SpriteHolder;
        if (template is null || holder is null) return;
        holder.Sprite = template.Sprite;
        holder.Transform.LocalPosition = template.LocalPosition;
        holder.Transform.LocalRotation = template.LocalRotation;
        holder.Transform.LocalScale = template.LocalScale;
    }

    /// <summary>Attaches the variant's endless effect, or removes the container made for an earlier one.</summary>
    public void UpdateParticles()
    {
        var model = Model;
        if (model is { HasLoopingParticles: true })
        {
            if (string.IsNullOrEmpty(model.LoopingParticles))
            {
                Logger.LogTempWarningFormat("DecorationModel {0} is marked with 'HasLoopingParticles' but has no 'LoopingParticles' assigned!", model);
                return;
            }
            var container = LoopingParticlesContainer;
            foreach (var child in container.GameObject.Children.ToArray()) sceneObject.World.DestroyImmediate(child);
            var effect = EstateParticles.InstantiateLooping(sceneObject.World, model.LoopingParticles, container.GameObject);
            if (effect is null) return;
            effect.Transform.LocalScale = System.Numerics.Vector3.One;
            effect.Transform.LocalPosition = model.LoopingParticlesLocalPosition;
        }
        else if (loopingContainerMade is not null)
        {
            sceneObject.World.DestroyImmediate(loopingContainerMade);
            loopingContainerMade = null;
        }
    }

    public void ResetColor()
    {
        if (SpriteHolder is { } holder) holder.Color = Color.White;
    }

    public void ActivateFx(bool isOn)
    {
        ResetColor();
        if (isOn)
        {
            if (SpriteHolder is not { } holder) return;
            colorTween = sceneObject.World.Tweens
                .To(() => holder.Color, c => holder.Color = c, HighlightColor, HighlightSeconds, Color.Lerp)
                .SetEase(Ease.Linear)
                .SetLoops(-1, LoopType.Yoyo)
                .SetTarget(holder);
            return;
        }
        colorTween?.Kill();
        colorTween = null;
        ResetColor();
    }

    /// <summary>The holder shows nothing.</summary>
    public void SetToEmpty()
    {
        if (SpriteHolder is { } holder) holder.Sprite = null;
    }

    public override string ToString() => $"Decoration {ID}";
}
