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

    // The walk: one kept routine on one kept handle, over the agent's own copy of the path, so walks and their
    // steps allocate nothing. Path requests are kept too, one per search in flight, with their callbacks.
    private readonly List<Vector3> _walkPath = new();
    private readonly Stack<PathRequest> _freeRequests = new();
    private WalkRoutine? _walkRoutine;
    private SequenceHandle? _walkHandle;
    private bool _walking;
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
        _walkHandle = ReserveSequence();
    }

    /// <summary>Deactivation stops the walk's sequences; the walk ends with them rather than staying "moving" for ever.</summary>
    protected override void OnDisable()
    {
        if (_walking)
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
        LogMoveTo(destination);
        return new WalkRequest(this, destination);
    }

    /// <summary>
    /// A walk request whose answer nobody waits for (the wander loop's): the same as subscribing to
    /// <see cref="MoveTo"/> and ignoring the result, without the stream. Allocates nothing once warm.
    /// </summary>
    public void WalkTo(Vector3 destination)
    {
        LogMoveTo(destination);
        Request(destination, null);
    }

    private void LogMoveTo(Vector3 destination)
    {
        if (World.IsDevelopmentBuild) World.Log.Info("Agent Move To " + Format(destination));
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
        if (World.IsDevelopmentBuild) World.Log.Warning("ACTIVATE Pathfinding Agent : " + Name);
        StopProccess();
        _isMoving = false;
        _canMove = true;
    }

    public void Deactivate()
    {
        if (World.IsDevelopmentBuild) World.Log.Warning("DEACTIVATE Pathfinding Agent : " + Name);
        StopProccess();
        _isMoving = false;
        _canMove = false;
    }

    public void Reset()
    {
        if (World.IsDevelopmentBuild) World.Log.Warning("RESET STATE of Pathfinding Agent : " + Name);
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

    private void Request(Vector3 destination, Observer<bool>? observer)
    {
        var heuristic = GetFromEnum(SearchHeuristic);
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
        var request = _freeRequests.Count > 0 ? _freeRequests.Pop() : new PathRequest(this);
        request.Observer = observer;
        try
        {
            request.SearchFor(heuristic).SearchPath(start, end, JumpHeight, request.OnSuccess, request.OnFailure);
        }
        catch
        {
            request.Observer = null;
            _freeRequests.Push(request);
            throw;
        }
    }

    private void NoNode(Vector3 position, Observer<bool>? observer)
    {
        World.Log.Error("Invalid position, no node found close enough to " + Format(position));
        if (observer is not null) Answer(observer, false);
    }

    /// <summary>A request's answer, on the main thread; the request goes back to the kept ones before anyone hears of it.</summary>
    private void Answered(PathRequest request, List<Vector3>? path)
    {
        var observer = request.Observer;
        request.Observer = null;
        if (path is null || IsDestroyed || GameObject.IsDestroyed)
        {
            _freeRequests.Push(request);
            // No path, or the character has gone while the search ran.
            if (path is null && World.IsDevelopmentBuild && !IsDestroyed) World.Log.Warning("No path found");
            if (observer is not null) Answer(observer, false);
            return;
        }
        // The path is the search's, refilled by its next search, which a listener below may ask for: the walk takes
        // its own copy first, with room for the longest path of the graph, so a longer walk later does not grow it.
        // The running walk reads its copy only in its steps, and is stopped below.
        _walkPath.Clear();
        var room = Math.Max(path.Count, Graph?.Gaps.Count ?? 0);
        if (_walkPath.Capacity < room) _walkPath.Capacity = room;
        _walkPath.AddRange(path);
        _freeRequests.Push(request);
        StopWalk();
        OnMoveStartedEvent?.Invoke();
        _isMoving = true;
        _walkObserver = observer;
        _walking = true;
        // A routine stopped from inside its own step is still unwinding: the next walk takes a new one.
        if (_walkRoutine is not { Running: false }) _walkRoutine = new WalkRoutine(this);
        _walkHandle = RestartSequence(_walkHandle, _walkRoutine.Begin());
    }

    /// <summary>The walk has gone along its whole path (or ended at once, the character being inactive).</summary>
    private void WalkEnded()
    {
        _walking = false;
        var observer = _walkObserver;
        _walkObserver = null;
        OnMoveCompletedEvent?.Invoke();
        _isMoving = false;
        if (observer is not null) Answer(observer, true);
    }

    /// <summary>Stops the running walk without the completion event; its subscriber hears false.</summary>
    private void StopWalk()
    {
        if (_walking)
        {
            _walking = false;
            _walkHandle?.Stop();
        }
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

    /// <summary>A search in flight for the agent, kept for the next one with its search object and its two callbacks.</summary>
    private sealed class PathRequest
    {
        private readonly PathfindingAgent _agent;
        private Astar? _search;
        private Astar.Heuristic? _heuristic;

        public PathRequest(PathfindingAgent agent)
        {
            _agent = agent;
            OnSuccess = path => _agent.Answered(this, path);
            OnFailure = () => _agent.Answered(this, null);
        }

        public Action<List<Vector3>> OnSuccess { get; }

        public Action OnFailure { get; }

        /// <summary>Who waits for the answer; none for a walk nobody waits for.</summary>
        public Observer<bool>? Observer { get; set; }

        /// <summary>The kept search object, made again only when the agent's heuristic has changed.</summary>
        public Astar SearchFor(Astar.Heuristic heuristic)
        {
            if (_search is null || _heuristic != heuristic)
            {
                _search = new Astar(heuristic, EventProcessor.For(_agent.World));
                _heuristic = heuristic;
            }
            return _search;
        }
    }

    /// <summary>
    /// The walk along <see cref="_walkPath"/>: for each point a straight step from where the character stands, at the
    /// speed of the moment the step begins. A step raises the step event with its world points, then moves a little
    /// each frame, and ends on the frame whose time would reach its end, without moving on that frame; the next step
    /// begins on that same frame.
    /// </summary>
    private sealed class WalkRoutine(PathfindingAgent agent) : Routine
    {
        private int _point;
        private Vector3 _from;
        private Vector3 _to;
        private float _duration;
        private float _t;

        public new Routine Begin()
        {
            _point = 0;
            return base.Begin();
        }

        protected override bool Advance(out object? wait)
        {
            wait = null;
            while (true)
            {
                switch (Step)
                {
                    case 0:
                        // A character not active in itself ends its walk at once, without moving.
                        if ((_point == 0 && !agent.GameObject.ActiveSelf) || _point >= agent._walkPath.Count)
                        {
                            agent.WalkEnded();
                            return false;
                        }
                        var iso = agent.RequireIso();
                        _from = iso.Position;
                        _to = agent._walkPath[_point];
                        _duration = Vector3.Distance(_from, _to) / agent.Speed;
                        _t = 0f;
                        Step = 1;
                        agent.OnUpdateNextStepEvent?.Invoke(iso.ToWorld(_from), iso.ToWorld(_to));
                        continue;
                    default:
                        var dt = agent.Time.DeltaTime;
                        if (!(_t + dt < _duration))
                        {
                            _point++;
                            Step = 0;
                            continue;
                        }
                        _t += dt;
                        agent.RequireIso().Position = _from + (_to - _from) * (_t / _duration);
                        return true;
                }
            }
        }
    }
}
