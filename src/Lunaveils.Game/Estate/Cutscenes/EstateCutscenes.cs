using System.Numerics;
using Lunaveils.Engine.Audio;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Cutscenes;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Orvani.Lunaveils.Estate;

/// <summary>The cutscene kinds that act on the estate: walks, teleports, the characters' animations, sounds, effects and hiding.</summary>
public static class EstateCutsceneKinds
{
    public static void Add(CutsceneKinds kinds)
    {
        kinds.AddTrack<PathfindingTrack>("PathfindingTrack")
            .AddTrack<SpineAnimationTrack>("SpineAnimationTrack")
            .AddClip<MoveToTargetClip>("MoveToTargetClip")
            .AddClip<TeleportToClip>("TeleportToClip")
            .AddClip<PlaySpineAnimationClip>("PlaySpineAnimationClip")
            .AddClip<ZORAudioClip>("ZORAudioClip")
            .AddClip<PlayCustomParticle>("PlayCustomParticle")
            .AddClip<PlayDefaultParticle>("PlayDefaultParticle")
            .AddClip<SetIsometricActive>("SetIsometricActive");
    }
}

/// <summary>Groups the walk and teleport clips; nothing of its own.</summary>
public sealed class PathfindingTrack : CutsceneTrack;

/// <summary>Marks the parts of an estate object that a cutscene may hide.</summary>
public sealed class IsometricIdentifier : Component;

/// <summary>A clip on an estate character's walking agent; without one it is left out with a log line.</summary>
public abstract class AgentClip : CutsceneClip
{
    protected PathfindingAgent Agent { get; private set; } = null!;

    protected override bool OnInitialize()
    {
        if (Actor?.GetComponent<PathfindingAgent>() is not { } agent)
        {
            Log.Warning($"Cutscene '{Director.Name}': {this} finds no walking character on '{Actor?.Name}'; it is left out.");
            return false;
        }
        Agent = agent;
        return Setup();
    }

    protected virtual bool Setup() => true;
}

/// <summary>Sends a character walking to a place on the estate (in iso coordinates); the cutscene does not wait for it to arrive.</summary>
public sealed class MoveToTargetClip : AgentClip
{
    public bool OverrideStartPosition { get; set; }
    public bool SetDefaultScale { get; set; }
    public bool StopProcessingWhileEnd { get; set; }
    public bool overrideActorSpeed { get; set; }
    public Vector3 StartPosition { get; set; }
    public Vector3 TargetPosition { get; set; }
    public float moveLength { get; set; } = 1f;
    public float moveSpeed { get; set; } = 2f;

    public float defaultSpeed { get; private set; }
    public Vector3 defaultScale { get; private set; }

    public override float Length
    {
        get => moveLength;
        set => moveLength = value;
    }

    protected override bool Setup()
    {
        defaultSpeed = Agent.Speed;
        if (overrideActorSpeed) Agent.Speed = moveSpeed;
        else moveSpeed = Agent.Speed;
        if (SetDefaultScale)
        {
            var scale = Agent.Transform.LocalScale;
            defaultScale = scale;
            Agent.Transform.LocalScale = new Vector3(-scale.X, scale.Y, -scale.Z);
        }
        return true;
    }

    protected override void OnEnter()
    {
        if (OverrideStartPosition) Agent.TeleportTo(StartPosition);
        Agent.MoveTo(TargetPosition).Subscribe();
    }

    protected override void OnExit()
    {
        Agent.Speed = defaultSpeed;
        Agent.Transform.LocalScale = Vector3.One;
        if (StopProcessingWhileEnd) Agent.StopProccess();
        if (SetDefaultScale) Agent.Transform.LocalScale = defaultScale;
    }

    /// <summary>How far the walk goes, from its start to its target.</summary>
    public float MoveDistance => Vector3.Distance(OverrideStartPosition ? StartPosition : Agent.AgentIsoTransform?.Position ?? Vector3.Zero, TargetPosition);
}

/// <summary>Puts a character at a place on the estate (in iso coordinates), facing a way.</summary>
public sealed class TeleportToClip : AgentClip
{
    public Vector3 TargetPosition { get; set; }
    public Direction targetDirection { get; set; } = Direction.East;

    protected override void OnEnter()
    {
        Agent.TeleportTo(TargetPosition);
        TeleportCutsceneEvent.Of(Director.World).Fire_TeleportPlayerCompleted(targetDirection);
    }
}

/// <summary>Plays the estate characters' named animations: the clips set the drawing of the character's flip book.</summary>
public sealed class SpineAnimationTrack : CutsceneTrack
{
    public bool changeSorting { get; set; }
    public int sortingOrder { get; set; }

    public FlipBookAnimation? spineComponent { get; private set; }
    public int wasSortingOrder { get; private set; }

    protected override bool OnInitialize()
    {
        spineComponent = Find();
        if (spineComponent is not null) return true;
        Log.Error($"Cutscene '{Director.Name}': {this} finds no animated drawing on '{Actor?.Name}'; its clips do nothing.");
        return false;
    }

    private FlipBookAnimation? Find() => Actor?.GetComponent<FlipBookAnimation>() ?? Actor?.GetComponentInChildren<FlipBookAnimation>();

    protected override void OnEnter()
    {
        spineComponent = Find();
        if (spineComponent is not null) StoreSet();
    }

    protected override void OnReverseEnter() => StoreSet();

    protected override void OnUpdate(float time, float previousTime)
    {
        if (spineComponent is not null && changeSorting) spineComponent.SortingOrder = sortingOrder;
    }

    protected override void OnExit() => Restore();

    protected override void OnReverse() => Restore();

    public void StoreSet()
    {
        if (spineComponent is null) return;
        wasSortingOrder = spineComponent.SortingOrder;
        if (changeSorting) spineComponent.SortingOrder = sortingOrder;
    }

    public void Restore()
    {
        if (spineComponent is not null) spineComponent.SortingOrder = wasSortingOrder;
    }

    public void FlipX(bool flip)
    {
        if (spineComponent is not null) spineComponent.FlipX = flip;
    }

    /// <summary>Plays the clip's animation; a name the character has no drawing for is skipped with a log line.</summary>
    public void UpdateClip(PlaySpineAnimationClip clip, bool loop)
    {
        if (spineComponent is null) return;
        if (!spineComponent.HasAnimation(clip.animationName))
        {
            Log.Warning($"Cutscene '{Director.Name}': '{Actor?.Name}' has no animation '{clip.animationName}'; {clip} is skipped.");
            return;
        }
        spineComponent.AnimationName = clip.animationName;
    }
}

public sealed class PlaySpineAnimationClip : CutsceneClip
{
    [SpineAnimation] public string animationName { get; set; } = "";
    public bool isLoop { get; set; }
    public bool isFlip { get; set; }
    public float _length { get; set; } = 1f;

    public override float Length
    {
        get => _length;
        set => _length = value;
    }

    protected override bool OnInitialize()
    {
        if (Track is SpineAnimationTrack && animationName.Length > 0) return true;
        Log.Warning($"Cutscene '{Director.Name}': {this} needs an animation name on an animation track; it is left out.");
        return false;
    }

    protected override void OnEnter()
    {
        var track = (SpineAnimationTrack)Track;
        track.FlipX(isFlip);
        track.UpdateClip(this, isLoop);
    }
}

/// <summary>Plays a sound item by name; a name the sound catalogue does not have is skipped with a log line.</summary>
public sealed class ZORAudioClip : CutsceneClip
{
    [ZORAudioClipName] public string audioName { get; set; } = "";

    protected override void OnEnter()
    {
        var audio = Director.World.ProjectContext.TryResolve<AudioController>();
        if (audio?.GetItem(audioName) is null)
        {
            Log.Warning($"Cutscene '{Director.Name}': no sound item '{audioName}'; {this} is skipped.");
            return;
        }
        audio.Play(audioName);
    }
}

/// <summary>Plays an estate effect by id at a world position, through the director's own scene; nothing in a scene without effects.</summary>
public class PlayDefaultParticle : CutsceneClip, ICinematicParticleClip
{
    public string ParticleId { get; set; } = "";
    public Vector3 Position { get; set; }

    protected override void OnEnter() => Director.GameObject.Scene.Context?.TryResolve<ParticleEvent>()?.PlayDefaultParticle(ParticleId, Position);
}

/// <summary>The same effect clip, placed on the director's own group.</summary>
public sealed class PlayCustomParticle : PlayDefaultParticle;

/// <summary>Hides the marked parts of an estate object for the clip's length.</summary>
public sealed class SetIsometricActive : CutsceneClip
{
    public float _length { get; set; } = 1f;

    public List<IsometricIdentifier> isometricIdentifiers { get; } = new();

    public override float Length
    {
        get => _length;
        set => _length = value;
    }

    protected override bool OnInitialize()
    {
        isometricIdentifiers.Clear();
        if (Actor is { } actor) isometricIdentifiers.AddRange(actor.GetComponentsInChildren<IsometricIdentifier>());
        return true;
    }

    protected override void OnEnter()
    {
        foreach (var identifier in isometricIdentifiers)
        {
            Log.Info("======== Set active false");
            identifier.GameObject.SetActive(false);
        }
    }

    protected override void OnExit()
    {
        foreach (var identifier in isometricIdentifiers) identifier.GameObject.SetActive(true);
    }
}

/// <summary>
/// Stops an estate walker while any cutscene plays (its wander loop, its walk) and lets it wander again after; hides
/// and shows its drawing with the estate's decorate and fix sequences.
/// </summary>
public sealed class PathfindingCutsceneListener : CutsceneEventListener
{
    public PathSeeker? _pathSeeker { get; set; }
    public CharacterAnimatorEightDirection? _characterAnimatorEightDirection { get; set; }

    protected override void Awake()
    {
        _pathSeeker ??= GetComponent<PathSeeker>();
        _characterAnimatorEightDirection ??= GetComponentInChildren<CharacterAnimatorEightDirection>();
    }

    protected override void OnEnable()
    {
        SlateCutsceneEvent.Of(World).OnCutsceneBeginEvent += ShowOrHide;
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        SlateCutsceneEvent.Of(World).OnCutsceneBeginEvent -= ShowOrHide;
        base.OnDisable();
    }

    protected override void CutsceneOnOnCutsceneStarted(CutsceneDirector cutscene)
    {
        if (_pathSeeker is { } seeker)
        {
            seeker.CancelSearch();
            seeker.PathAgent?.Reset();
        }
        OnCutsceneStarted();
    }

    protected override void CutsceneOnOnCutsceneStopped(CutsceneDirector cutscene)
    {
        _pathSeeker?.ResetSearch();
        OnCutsceneStopped();
    }

    private void ShowOrHide(bool active) => IsometricCutsceneListener.SetVisible(this, _characterAnimatorEightDirection, active);
}

/// <summary>Hides and shows an estate character's drawing with the estate's decorate and fix sequences.</summary>
public sealed class IsometricCutsceneListener : CutsceneEventListener
{
    public CharacterAnimatorEightDirection? _characterAnimatorEightDirection { get; set; }

    protected override void Awake() => _characterAnimatorEightDirection ??= GetComponentInChildren<CharacterAnimatorEightDirection>();

    protected override void OnEnable()
    {
        SlateCutsceneEvent.Of(World).OnCutsceneBeginEvent += ShowOrHide;
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        SlateCutsceneEvent.Of(World).OnCutsceneBeginEvent -= ShowOrHide;
        base.OnDisable();
    }

    private void ShowOrHide(bool active) => SetVisible(this, _characterAnimatorEightDirection, active);

    /// <summary>
    /// The animator's object goes on or off; when that object is the listener's own, its drawings are switched
    /// instead, so the listener still hears the event that shows them again.
    /// </summary>
    internal static void SetVisible(Component listener, Component? animator, bool active)
    {
        if (animator is null) return;
        if (animator.GameObject != listener.GameObject)
        {
            animator.GameObject.SetActive(active);
            return;
        }
        foreach (var drawable in animator.GameObject.GetComponents<WorldDrawable>()) drawable.Enabled = active;
    }
}

/// <summary>Hides an object while any cutscene plays.</summary>
[Kept]
public sealed class IsometricVisibilityController : CutsceneEventListener
{
    public GameObject? targetToHide { get; set; }

    protected override void CutsceneOnOnCutsceneStarted(CutsceneDirector cutscene)
    {
        World.Log.Info("OnCutsceneStarted Listened by " + Name);
        toggleTarget(false);
        OnCutsceneStarted();
    }

    protected override void CutsceneOnOnCutsceneStopped(CutsceneDirector cutscene)
    {
        World.Log.Info("OnCutsceneStopped Listened by " + Name);
        toggleTarget(true);
        OnCutsceneStopped();
    }

    public void toggleTarget(bool status) => targetToHide?.SetActive(status);
}
