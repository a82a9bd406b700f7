using System.Collections;
using System.Globalization;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Iso;
using R3;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Walks a character along the walk grid: <see cref="MoveTo"/> finds the gaps nearest to the character and to the
/// destination, has the path searched on a worker thread, then walks it step by step in the frame loop, raising an
/// event at the start, at every step and at the end. Only the main thread touches the agent.
/// </summary>
public sealed class PathfindingAgent : Component
{
    public enum Heuristic
    {
        EuclidianDistance = 0,
        MaxAlongAxis = 1,
        ManhattenDistance = 2,
        AvoidVerticalSteeps = 3,
    }

    public delegate void OnMoveStarted();

    /// <summary>The start and the end of a step, in world space.</summary>
    public delegate void OnUpdateNextStep(Vector2 from, Vector2 to);

    public delegate void OnMoveCompleted();

    private SequenceHandle? _walk;
    private Observer<bool>? _walkObserver;
    private bool _isMoving;
    private bool _canMove = true;

    /// <summary>The largest height difference of one step.</summary>
    public float JumpHeight { get; set; } = 1f;

    /// <summary>Iso units per second.</summary>
    public float Speed { get; set; } = 2f;

    /// <summary>The walk grid; the first one in the scene when not set.</summary>
    public GridGraph? Graph { get; set; }

    public Heuristic SearchHeuristic { get; set; } = Heuristic.EuclidianDistance;

    /// <summary>The character's iso position; the one on the same object when not set.</summary>
    public IsoTransform? AgentIsoTransform { get; set; }

    public event OnMoveStarted? OnMoveStartedEvent;
    public event OnUpdateNextStep? OnUpdateNextStepEvent;
    public event OnMoveCompleted? OnMoveCompletedEvent;

    /// <summary>From the arrival of a path until its walk ends or is stopped by a reset.</summary>
    public bool IsMoving => _isMoving;

    /// <summary>Whether wandering may send the agent anywhere.</summary>
    public bool CanMove => _canMove;

    protected override void Awake()
    {
        Graph ??= World.FindFirst<GridGraph>();
        AgentIsoTransform ??= GetComponent<IsoTransform>();
    }

    /// <summary>Deactivation stops the walk's sequences; the walk ends with them rather than staying "moving" for ever.</summary>
    protected override void OnDisable()
    {
        if (_walk is { IsRunning: true } || _walkObserver is not null)
        {
            StopProccess();
            _isMoving = false;
        }
    }

    /// <summary>
    /// One walk request per subscription: yields true when the walk has ended, false when no gap lies near the
    /// character or the destination, when there is no path, or when a newer walk or a reset stopped this one.
    /// Unsubscribing cancels nothing.
    /// </summary>
    public Observable<bool> MoveTo(Vector3 destination)
    {
        World.Log.Info("Agent Move To " + Format(destination));
        return new WalkRequest(this, destination);
    }

    /// <summary>Stops any walk and puts the character at an iso position.</summary>
    public void TeleportTo(Vector3 isoPosition)
    {
        Reset();
        RequireIso().Position = isoPosition;
    }

    /// <summary>Stops every walk of the agent and raises the completion event; the flags stay as they are.</summary>
    public void StopProccess()
    {
        StopWalk();
        OnMoveCompletedEvent?.Invoke();
    }

    public void Activate()
    {
        World.Log.Warning("ACTIVATE Pathfinding Agent : " + Name);
        StopProccess();
        _isMoving = false;
        _canMove = true;
    }

    public void Deactivate()
    {
        World.Log.Warning("DEACTIVATE Pathfinding Agent : " + Name);
        StopProccess();
        _isMoving = false;
        _canMove = false;
    }

    public void Reset()
    {
        World.Log.Warning("RESET STATE of Pathfinding Agent : " + Name);
        StopProccess();
        _isMoving = false;
        _canMove = true;
    }

    /// <exception cref="ArgumentOutOfRangeException">Not one of the four heuristics.</exception>
    public static Astar.Heuristic GetFromEnum(Heuristic heuristic) => heuristic switch
    {
        Heuristic.EuclidianDistance => Astar.EuclidianHeuristic,
        Heuristic.MaxAlongAxis => Astar.MaxAlongAxisHeuristic,
        Heuristic.ManhattenDistance => Astar.ManhattanHeuristic,
        Heuristic.AvoidVerticalSteeps => Astar.AvoidVerticalSteepsHeuristic,
        _ => throw new ArgumentOutOfRangeException(nameof(heuristic), heuristic, "Not a path-finding heuristic."),
    };

    private void Request(Vector3 destination, Observer<bool> observer)
    {
        var search = new Astar(GetFromEnum(SearchHeuristic), EventProcessor.For(World));
        var iso = RequireIso();
        var start = Graph?.ClosestNode(iso.Position);
        if (start is null)
        {
            NoNode(iso.Position, observer);
            return;
        }
        var end = Graph!.ClosestNode(destination);
        if (end is null)
        {
            NoNode(destination, observer);
            return;
        }
        search.SearchPath(start, end, JumpHeight, path => OnPathFound(path, observer), () =>
        {
            if (!IsDestroyed) World.Log.Warning("No path found");
            Answer(observer, false);
        });
    }

    private void NoNode(Vector3 position, Observer<bool> observer)
    {
        World.Log.Error("Invalid position, no node found close enough to " + Format(position));
        Answer(observer, false);
    }

    private void OnPathFound(List<Vector3> path, Observer<bool> observer)
    {
        // The character may have gone while the search ran.
        if (IsDestroyed || GameObject.IsDestroyed)
        {
            Answer(observer, false);
            return;
        }
        StopWalk();
        OnMoveStartedEvent?.Invoke();
        _isMoving = true;
        _walkObserver = observer;
        var walk = StartSequence(Walk(path, observer));
        _walk = walk.IsRunning ? walk : null;
    }

    private IEnumerator Walk(List<Vector3> path, Observer<bool> observer)
    {
        if (GameObject.ActiveSelf)
        {
            var iso = RequireIso();
            foreach (var point in path)
                yield return IsoStep.Run(iso, point, Speed, Time, OnUpdateNextStepEvent is null ? null : RaiseStep);
        }
        _walk = null;
        _walkObserver = null;
        OnMoveCompletedEvent?.Invoke();
        _isMoving = false;
        Answer(observer, true);
    }

    private void RaiseStep(Vector2 from, Vector2 to) => OnUpdateNextStepEvent?.Invoke(from, to);

    /// <summary>Stops the running walk without the completion event; its subscriber hears false.</summary>
    private void StopWalk()
    {
        _walk?.Stop();
        _walk = null;
        if (_walkObserver is { } stopped)
        {
            _walkObserver = null;
            Answer(stopped, false);
        }
    }

    private static void Answer(Observer<bool> observer, bool value)
    {
        observer.OnNext(value);
        observer.OnCompleted();
    }

    private IsoTransform RequireIso()
        => AgentIsoTransform ?? throw new InvalidOperationException($"The path-finding agent on '{Name}' has no iso transform.");

    internal static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.##}, {v.Y:0.##}, {v.Z:0.##})");

    /// <summary>One walk request, made when subscribed.</summary>
    private sealed class WalkRequest(PathfindingAgent agent, Vector3 destination) : Observable<bool>
    {
        protected override IDisposable SubscribeCore(Observer<bool> observer)
        {
            try
            {
                agent.Request(destination, observer);
            }
            catch (Exception e)
            {
                observer.OnCompleted(Result.Failure(e));
            }
            return Disposable.Empty;
        }
    }
}

/// <summary>A straight step of a walking character from where it stands to a point, at a speed, in the frame loop.</summary>
internal static class IsoStep
{
    /// <summary>
    /// Raises <paramref name="onStart"/> with the step's world points, then moves a little each frame. The step ends
    /// on the frame whose time would reach its end, without moving on that frame.
    /// </summary>
    public static IEnumerator Run(IsoTransform iso, Vector3 to, float speed, EngineTime time, PathfindingAgent.OnUpdateNextStep? onStart)
    {
        var from = iso.Position;
        var duration = Vector3.Distance(from, to) / speed;
        var t = 0f;
        onStart?.Invoke(iso.ToWorld(from), iso.ToWorld(to));
        while (true)
        {
            var dt = time.DeltaTime;
            if (!(t + dt < duration)) yield break;
            t += dt;
            iso.Position = from + (to - from) * (t / duration);
            yield return null;
        }
    }
}
