using System.Numerics;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The player character's two views: the one facing the camera and the one facing away, each its own animation
/// state machine with a walking flag; the four straight facings choose the view and mirror it where needed.
/// </summary>
public sealed class PlayerAnimator : Component
{
    public const string KeyAnimatorIsWalking = "IsWalking";

    private Animator? animator;
    private bool isWalking;

    public Animator? animatorFront { get; set; }
    public Animator? animatorBack { get; set; }

    /// <summary>The view shown now; the first state machine on the object or below it until one is chosen.</summary>
    public Animator? CurrentAnimator => animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>();

    public bool IsWalking
    {
        get => isWalking;
        set
        {
            CurrentAnimator?.SetBool(KeyAnimatorIsWalking, value);
            isWalking = value;
        }
    }

    /// <summary>North and East face away, South and West face the camera; South and East are mirrored. Diagonals change nothing.</summary>
    public void SetAnimationDirection(Direction direction)
    {
        var (view, scaleX) = direction switch
        {
            Direction.North => (animatorBack, 1f),
            Direction.South => (animatorFront, -1f),
            Direction.West => (animatorFront, 1f),
            Direction.East => (animatorBack, -1f),
            _ => (null, 0f),
        };
        if (view is null) return;
        SetAnimator(view);
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(scaleX, s.Y, s.Z);
    }

    /// <summary>Shows <paramref name="machine"/> in place of the current view, with the same walking flag.</summary>
    public void SetAnimator(Animator machine)
    {
        var current = CurrentAnimator;
        if (ReferenceEquals(machine, current)) return;
        current?.GameObject.SetActive(false);
        animator = machine;
        machine.GameObject.SetActive(true);
        machine.SetBool(KeyAnimatorIsWalking, isWalking);
    }
}

/// <summary>Drives the player's views from its agent: walking while a walk runs, facing the way of each step (four ways).</summary>
public sealed class PlayerAgentAnimation : Component
{
    private readonly SimpleAgentDirection _direction = new();
    private PathfindingAgent? _agent;

    public PlayerAnimator? Animator { get; set; }

    protected override void Awake() => _agent = GetComponent<PathfindingAgent>();

    protected override void OnEnable()
    {
        if (_agent is null) return;
        _agent.OnMoveStartedEvent += Started;
        _agent.OnUpdateNextStepEvent += Stepped;
        _agent.OnMoveCompletedEvent += Completed;
    }

    protected override void OnDisable()
    {
        if (_agent is null) return;
        _agent.OnMoveStartedEvent -= Started;
        _agent.OnUpdateNextStepEvent -= Stepped;
        _agent.OnMoveCompletedEvent -= Completed;
    }

    private void Started()
    {
        if (Animator is { } a) a.IsWalking = true;
    }

    private void Stepped(Vector2 from, Vector2 to) => Animator?.SetAnimationDirection(_direction.GetFourWayDirection(from, to));

    private void Completed()
    {
        if (Animator is { } a) a.IsWalking = false;
    }
}
