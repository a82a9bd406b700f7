using System.Numerics;
using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Drifts towards a point behind the target (by <see cref="Distance"/> along its forward axis, <see cref="Height"/>
/// up), after every update, a share of frame time x <see cref="Speed"/> of the gap each frame. It moves only while
/// <see cref="RotateTowardsTarget"/> is set and <see cref="RotateOnly"/> is clear; nothing turns.
/// </summary>
public sealed class FollowTarget2D : Component
{
    public Transform? Target { get; set; }
    public float Distance { get; set; } = 3f;
    public float Height { get; set; }
    public float Speed { get; set; } = 5f;
    public bool RotateTowardsTarget { get; set; }
    public bool RotateOnly { get; set; }

    public bool IsRotateTowardsTarget() => RotateTowardsTarget;

    /// <summary>The point it drifts towards.</summary>
    public Vector3? Wanted => Target?.TransformPoint(new Vector3(0f, Height, -Distance));

    protected override void LateUpdate()
    {
        if (Wanted is not { } wanted || !RotateTowardsTarget || RotateOnly) return;
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, Math.Clamp(Time.DeltaTime * Speed, 0f, 1f));
    }
}

/// <summary>The fairy's following: its target, and its views hidden while a cinematic plays.</summary>
public sealed class FairyMovement : Component
{
    public FollowTarget2D? followTarget { get; private set; }

    /// <summary>What the fairy follows unless told otherwise.</summary>
    public Transform? fairyTarget { get; set; }

    protected override void Awake() => followTarget = GetComponent<FollowTarget2D>();

    /// <summary>Starts following its target, from beside it (it does not fly in from wherever it was made).</summary>
    protected override void Start()
    {
        if (followTarget is null) return;
        followTarget.Target = fairyTarget;
        if (followTarget.Wanted is { } at) Transform.Position = at;
    }

    protected override void OnEnable() => SlateCutsceneEvent.Of(World).OnCutsceneBeginEvent += SetActiveObj;

    protected override void OnDisable() => SlateCutsceneEvent.Of(World).OnCutsceneBeginEvent -= SetActiveObj;

    public void AssignTarget() => AssignTarget(fairyTarget);

    public void AssignTarget(Transform? target)
    {
        if (followTarget is not null) followTarget.Target = target;
    }

    /// <summary>Shows or hides every direct child of the fairy.</summary>
    public void SetActiveObj(bool active)
    {
        foreach (var child in GameObject.Children) child.SetActive(active);
    }
}

/// <summary>On each next destination of its seeker, the fairy makes one step towards that point.</summary>
[Kept]
public sealed class FairyAnimation : Component
{
    public PathSeeker? _pathSeeker { get; set; }
    public bool RotateTowardsTarget { get; set; }
    public bool RotateOnly { get; set; }
    public float Speed { get; set; } = 5f;
    public Transform thisTransform { get; private set; } = null!;

    protected override void Awake() => thisTransform = Transform;

    protected override void OnEnable()
    {
        if (_pathSeeker is not null) _pathSeeker.OnNextPathUpdated += OnNextPathUpdated;
    }

    protected override void OnDisable()
    {
        if (_pathSeeker is not null) _pathSeeker.OnNextPathUpdated -= OnNextPathUpdated;
    }

    private void OnNextPathUpdated(Vector3 destination)
    {
        if (!RotateTowardsTarget || RotateOnly) return;
        thisTransform.Position = Vector3.Lerp(thisTransform.Position, destination, Math.Clamp(Time.DeltaTime * Speed, 0f, 1f));
    }
}

/// <summary>Mirrors the fairy to face the way its walker steps: right (scale -1) when the step is level with it or to its right.</summary>
public sealed class FairyPivotSetter : Component
{
    public Transform? _fairyPivot { get; set; }
    public Transform? _parentTransform { get; set; }
    public PathfindingAgent? _pathAgent { get; set; }

    protected override void Awake() => _pathAgent ??= GetComponent<PathfindingAgent>();

    protected override void OnEnable()
    {
        if (_pathAgent is not { } agent) return;
        agent.OnMoveStartedEvent += OnMoveStarted;
        agent.OnUpdateNextStepEvent += OnNextStep;
        agent.OnMoveCompletedEvent += OnMoveCompleted;
    }

    protected override void OnDisable()
    {
        if (_pathAgent is not { } agent) return;
        agent.OnMoveStartedEvent -= OnMoveStarted;
        agent.OnUpdateNextStepEvent -= OnNextStep;
        agent.OnMoveCompletedEvent -= OnMoveCompleted;
    }

    private static void OnMoveStarted() { }

    private static void OnMoveCompleted() { }

    private void OnNextStep(Vector2 from, Vector2 to) => SetFairyPivot(new Vector3(to, 0f));

    public void SetFairyPivot(Vector3 target)
    {
        if (_fairyPivot is not { } pivot || _parentTransform is not { } parent) return;
        var s = pivot.LocalScale;
        pivot.LocalScale = new Vector3(target.X >= parent.Position.X ? -1f : 1f, s.Y, s.Z);
    }
}

/// <summary>The fairy's sprite bobs up and down by <see cref="floatingDistance"/>, half a second each way.</summary>
public sealed class FairyView : Component
{
    public Tween? tweenerFloat { get; private set; }
    public float initY { get; private set; }
    public float floatingDistance { get; set; } = 0.1f;

    protected override void Start()
    {
        initY = Transform.LocalPosition.Y;
        StartFloating();
    }

    protected override void OnDestroy() => tweenerFloat?.Kill();

    public void StartFloating()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, initY, p.Z);
        if (tweenerFloat is { IsActive: true, IsPlaying: true }) return;
        var t = Transform;
        tweenerFloat = World.Tweens.To(() => t.LocalPosition.Y, y => t.LocalPosition = new Vector3(t.LocalPosition.X, y, t.LocalPosition.Z), initY + floatingDistance, 0.5f)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetTarget(t);
    }
}
