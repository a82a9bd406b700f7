using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>What both waypoint agents share: the iso position follows the scene position, the fairy faces the target, and arrival stands the character still.</summary>
public abstract class WaypointAgentBase : Component
{
    protected readonly SimpleAgentDirection simpleAgentDirection = new();

    /// <summary>Nothing reads it; kept with the authored character.</summary>
    public float Speed { get; set; } = 2.5f;

    /// <summary>The pivot whose horizontal scale mirrors the fairy.</summary>
    public Transform? FairyPivot { get; set; }

    protected IsoTransform? isoTransform { get; private set; }

    /// <summary>The transform whose world position the agent follows and compares with.</summary>
    protected virtual Transform AgentTransform => Transform;

    protected abstract CharacterAnimator? Animator { get; }

    protected override void Awake() => isoTransform = GetComponent<IsoTransform>();

    /// <summary>The iso position follows the scene transform, which something else moves.</summary>
    protected override void Update()
    {
        if (isoTransform is not { } iso) return;
        var world = AgentTransform.Position;
        iso.Position = iso.ToIso(new Vector2(world.X, world.Y), iso.Position.Y);
    }

    /// <summary>The fairy faces right (scale -1) when the target is level with the agent or to its right.</summary>
    public void SetFairyPivot(Vector3 targetWorldPosition)
    {
        if (FairyPivot is not { } pivot) return;
        var s = pivot.LocalScale;
        pivot.LocalScale = new Vector3(targetWorldPosition.X >= AgentTransform.Position.X ? -1f : 1f, s.Y, s.Z);
    }

    public virtual void OnTargetReached()
    {
        if (Animator is { } animator)
        {
            animator.IsWalking = false;
            animator.SetAnimationDirection(simpleAgentDirection.Direction);
        }
    }
}

/// <summary>The older waypoint agent, on the tap controller's tile events (which it does nothing with).</summary>
[Kept]
public sealed class WaypointAgent : WaypointAgentBase
{
    public TapPlayerController? TapPlayerController { get; set; }

    public CharacterAnimatorFourDirection? CharacterAnimator { get; set; }

    protected override CharacterAnimator? Animator => CharacterAnimator;

    protected override void Awake()
    {
        base.Awake();
        TapPlayerController ??= GetComponentInChildren<TapPlayerController>();
        CharacterAnimator ??= GetComponentInChildren<CharacterAnimatorFourDirection>();
    }

    protected override void OnEnable()
    {
        if (TapPlayerController is { } tap) tap.OnIsoTransformClicked += OnTileClicked;
    }

    protected override void OnDisable()
    {
        if (TapPlayerController is { } tap) tap.OnIsoTransformClicked -= OnTileClicked;
    }

    private void OnTileClicked(IsoTransform tile) { }

    public override void OnTargetReached()
    {
        base.OnTargetReached();
        World.Log.Info("TARGET REACHED");
    }
}

/// <summary>The newer waypoint agent: a walker whose walk-end event foot-step sounds hear; it listens to the player-movement signal.</summary>
[Kept]
public sealed class WaypointAgentNew : WaypointAgentBase, ICharacterWalk
{
    [Inject] private SignalBus _signals = null!;
    private IDisposable? _listening;

    public UIAction OnWalkBegin { get; set; } = new();
    public UIAction OnWalkEnd { get; set; } = new();

    public CharacterAnimator? CharacterAnimator { get; set; }

    public bool IsMoving { get; set; }

    protected override CharacterAnimator? Animator => CharacterAnimator;

    protected override void Awake()
    {
        base.Awake();
        CharacterAnimator ??= GetComponentInChildren<CharacterAnimator>();
    }

    protected override void OnEnable() => _listening = _signals.Subscribe<SignalPlayerMovement>(OnSignalPlayerMovement);

    protected override void OnDisable()
    {
        _listening?.Dispose();
        _listening = null;
    }

    private void OnSignalPlayerMovement(SignalPlayerMovement signal) { }

    public override void OnTargetReached()
    {
        base.OnTargetReached();
        IsMoving = false;
        OnWalkEnd.Invoke();
    }
}

/// <summary>Marks an authored waypoint.</summary>
[Kept]
public sealed class WaypointNode : Component;

/// <summary>An unfinished mover: its target and its finished callback are never used.</summary>
[Kept]
public sealed class CustomAILerp
{
    public Action? onFinishedCallback { get; set; }

    public void SetTarget(Transform target, bool move, Action? onFinished) { }

    public void OnTargetReached() { }
}
