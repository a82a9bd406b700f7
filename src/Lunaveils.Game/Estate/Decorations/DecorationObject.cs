using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Physics;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The decoration object as a scene component, the form the map tools place: its sprite holder is there from the
/// start, so a chosen variant shows at once. An "EMPTY" variant also folds its outline away so it cannot be tapped.
/// </summary>
public sealed class DecorationObject : Component, IDecorationObject
{
    /// <summary>How long a variant's one-shot particles play before they go back to their pool.</summary>
    public const float OneShotParticlesSeconds = 2f;

    private DecorationCore? _core;

    private DecorationCore Core => _core ??= new DecorationCore(GameObject);

    public Transform transform => Transform;
    public GameObject sceneObject => GameObject;

    public string ID => Core.ID;

    public void ForceSetId(string id) => Core.Id = id;

    public DecorationModel? Model => Core.Model;

    public int SelectedIndex => Core.SelectedIndex;

    public List<QuestState> QuestStates
    {
        get => Core.QuestStates;
        set => Core.QuestStates = value;
    }

    public void SetQuestStates(List<QuestState> questStates) => Core.QuestStates = questStates;

    /// <summary>The active quest state; the first one when none is active or the active one's quest has no model.</summary>
    public QuestState ActiveQuestState
    {
        get
        {
            var core = Core;
            if (core.ActiveState is { QuestModel: null } && core.QuestStates.Count > 0) core.ActiveState = core.QuestStates[0];
            return core.ActiveQuestState;
        }
    }

    public Transform? SpawnPointTransform => Core.SpawnPointTransform;

    public Transform LoopingParticlesContainer => Core.LoopingParticlesContainer;

    public SpriteRenderer? SpriteHolder => Core.SpriteHolder;

    public QuestState GetQuestStateById(string questId) => Core.GetQuestStateById(questId);

    public void SetActiveQuestState(string questId) => Core.ActiveState = Core.GetQuestStateById(questId);

    public void SetActiveQuestState(QuestState questState) => Core.ActiveState = questState;

    public void SetDefaultActiveQuestState() => Core.SetDefaultActiveQuestState();

    /// <exception cref="InvalidOperationException">The active quest has no model or no such group (the index is kept).</exception>
    /// <exception cref="ArgumentOutOfRangeException">The index lies outside the group (the index is kept).</exception>
    public void SetSelectedIndex(int index)
    {
        var core = Core;
        core.SelectedIndex = index;
        core.Model = ActiveQuestState.GetDecorationModel(index);
        core.ShowModel(SetToEmpty);
    }

    public void ActivateFx(bool isOn) => Core.ActivateFx(isOn);

    /// <summary>The holder shows nothing, and the first outline of the object or its children shrinks to a point.</summary>
    public void SetToEmpty()
    {
        Core.ClearSprite();
        foreach (var outline in GameObject.GetComponentsInChildren<EdgeCollider2D>(includeInactive: true))
        {
            if (!outline.Loop) continue;
            outline.Points = [Vector2.Zero];
            return;
        }
    }

    /// <summary>
    /// Plays the shown variant's one-shot particles from <paramref name="pool"/> at the spawn point (else at the object),
    /// and gives them back to the pool when they are done.
    /// </summary>
    public void PlayParticles(DynamicPoolManager pool)
    {
        ArgumentNullException.ThrowIfNull(pool);
        if (Model?.OneShotParticles is not { Length: > 0 } id || EstateParticles.Register(World, id) is not { } template) return;
        var at = SpawnPointTransform is { } spawn ? Transform.TransformPoint(spawn.LocalPosition) : Transform.Position;
        if (pool.SpawnObject(template, at) is not { } spawned) return;
        spawned.GetComponent<ParticlesContainer>()?.Play();
        StartSequence(ReturnLater(pool, spawned));
    }

    private static IEnumerator ReturnLater(DynamicPoolManager pool, GameObject spawned)
    {
        yield return Wait.Seconds(OneShotParticlesSeconds);
        if (spawned.GetComponent<DynamicPoolObject>() is { } copy) pool.DespawnObject(copy);
    }

    public override string ToString() => $"Decoration {ID}";
}

/// <summary>Turns a placed decoration component into the plain form the areas use, on the same object.</summary>
[Kept]
public sealed class DecorationObjectConverter
{
    /// <summary>A plain decoration on the component's object, sharing its list of quest states and keeping its id.</summary>
    public DecorationObjectRuntime ConvertToRuntimeType(DecorationObject decorationObject)
    {
        ArgumentNullException.ThrowIfNull(decorationObject);
        return new DecorationObjectRuntime(decorationObject.sceneObject, decorationObject.QuestStates, decorationObject.ID);
    }
}
