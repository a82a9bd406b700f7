using System.Numerics;
using System.Runtime.CompilerServices;
using Gap = Orvani.Lunaveils.Estate.GridGraph.Gap;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// A* over the walk grid's gaps. <see cref="SearchPath"/> prepares the search on the calling thread, runs it on a
/// worker thread and posts the result to the main thread through the <see cref="EventProcessor"/>.
/// The open node with the smallest cost plus estimate is expanded next; among equal values the one that became open
/// first. A step's cost is the straight distance between the two node positions; a step may not change the height by
/// more than the maximum vertical distance, except the first steps out of the start, which are taken as they are.
/// A search whose start is its end succeeds with that one position.
/// </summary>
public sealed partial class Astar
{
    /// <summary>The estimated remaining cost from a node to the target.</summary>
    public delegate float Heuristic(INode node, INode target);

    private const int Closed = -2;
    private const int NotOpen = -1;

    private readonly Heuristic _heuristic;
    private readonly HeuristicKind _kind;
    private readonly EventProcessor? _eventProcessor;
    private SearchScratch? _scratch;
    private WalkGraph _graph = WalkGraph.Empty;
    private int _target = -1;
    private int _final = -1;
    private bool _done;
    private float _maxVerticalDist;
    private readonly List<Vector3> _path = new();
    private Action<List<Vector3>>? _onSuccess;
    private Action? _onFailure;
    private Action? _deliver;
    private volatile bool _searching;

    /// <param name="heuristic">The estimate, one of the four shared ones or any other.</param>
    /// <param name="eventProcessor">Where results go; none for a search that is only run step by step.</param>
    public Astar(Heuristic heuristic, EventProcessor? eventProcessor)
    {
        ArgumentNullException.ThrowIfNull(heuristic);
        _heuristic = heuristic;
        _kind = heuristic == EuclidianHeuristic ? HeuristicKind.Euclidian
            : heuristic == MaxAlongAxisHeuristic ? HeuristicKind.MaxAlongAxis
            : heuristic == ManhattanHeuristic ? HeuristicKind.Manhattan
            : heuristic == AvoidVerticalSteepsHeuristic ? HeuristicKind.AvoidVerticalSteeps
            : HeuristicKind.Custom;
        _eventProcessor = eventProcessor;
    }

    public static Heuristic EuclidianHeuristic { get; } = static (n, t) => Euclidian(n.Position - t.Position);
    public static Heuristic MaxAlongAxisHeuristic { get; } = static (n, t) => MaxAlongAxis(n.Position - t.Position);
    public static Heuristic ManhattanHeuristic { get; } = static (n, t) => Manhattan(n.Position - t.Position);
    public static Heuristic AvoidVerticalSteepsHeuristic { get; } = static (n, t) => MathF.Abs(n.Position.Y - t.Position.Y);

    /// <summary>
    /// Prepares the search here, then runs it on a worker thread; <paramref name="onSuccess"/> gets the positions from
    /// the start node's to the end node's, or <paramref name="onFailure"/> runs, later on the main thread. Returns at once.
    /// The list of positions is the search's own: it is good until this object's next search, which refills it.
    /// A search object runs one search at a time; kept with its callbacks, it allocates nothing per search once warm.
    /// </summary>
    /// <exception cref="InvalidOperationException">The search has no event processor, or its last search has not answered yet.</exception>
    public void SearchPath(INode start, INode end, float maxVerticalDist, Action<List<Vector3>> onSuccess, Action? onFailure)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        var processor = _eventProcessor ?? throw new InvalidOperationException("This search has no event processor to post its result to.");
        if (_searching) throw new InvalidOperationException("This search still runs: a search object answers one request at a time.");
        Init(start, end, maxVerticalDist);
        // Room for the longest path the graph has, made here so the worker never grows it.
        if (_path.Capacity < _graph.Count) _path.Capacity = _graph.Count;
        _onSuccess = onSuccess;
        _onFailure = onFailure;
        _deliver ??= Deliver;
        _searching = true;
        processor.WorkStarted();
        PathWorkers.Post(static search => ((Astar)search).RunOnWorker(), this);
    }

    /// <summary>The worker's part: the whole search, then its answer queued for the main thread.</summary>
    private void RunOnWorker()
    {
        var processor = _eventProcessor!;
        var found = false;
        try
        {
            while (Next()) { }
            found = CopyPath(_path);
        }
        catch (Exception e)
        {
            // A failing heuristic must not take the worker down: the error is logged on the main thread.
            processor.QueueEvent(() => throw new InvalidOperationException("The path search failed.", e));
        }
        finally
        {
            Release();
        }
        // Nothing of this object is touched past the queueing: the main thread may start its next search at once.
        var failure = _onFailure;
        if (found) processor.QueueEvent(_deliver!);
        else
        {
            _searching = false;
            if (failure is not null) processor.QueueEvent(failure);
        }
        processor.WorkEnded();
    }

    /// <summary>The success action with the path, on the main thread.</summary>
    private void Deliver()
    {
        var onSuccess = _onSuccess!;
        _searching = false;
        onSuccess(_path);
    }

    /// <summary>Starts a new search from <paramref name="start"/> to <paramref name="end"/>, both gaps of one graph.</summary>
    public void Init(INode start, INode end, float maxVerticalDist)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(end);
        if (start is not Gap from) throw new ArgumentException("The start must be a gap of the walk grid.", nameof(start));
        if (end is not Gap to || to.Graph != from.Graph) throw new ArgumentException("The end must be a gap of the start's walk grid.", nameof(end));

        _graph = from.Graph;
        _target = to.Index;
        _maxVerticalDist = maxVerticalDist;
        _final = -1;
        _done = false;
        var s = _scratch = SearchScratch.Rent(_graph.Count, _scratch);
        s.Begin();

        var startIndex = from.Index;
        s.Reach(startIndex, cost: 0f, previous: -1);
        if (startIndex == _target)
        {
            s.Slots[startIndex].HeapIndex = Closed;
            _final = startIndex;
            _done = true;
            return;
        }
        // The first steps are taken as they are: neither passability nor height is tested here.
        var links = _graph.Links;
        var lengths = _graph.LinkLength;
        for (int k = _graph.LinkStart[startIndex], end2 = _graph.LinkStart[startIndex + 1]; k < end2; k++)
        {
            var n = links[k];
            var cost = lengths[k];
            s.Reach(n, cost, startIndex);
            s.Push(n, Estimate(n) + cost);
        }
        s.Slots[startIndex].HeapIndex = Closed;
    }

    /// <summary>The heuristic's estimate from a node to the target plus a cost.</summary>
    public float Eval(INode node, float cost) => _heuristic(node, _graph.Gaps[_target]) + cost;

    /// <summary>One iteration; true while the search should go on.</summary>
    public bool Next()
    {
        var s = _scratch;
        if (_done || s is null) return false;
        if (s.HeapCount == 0)
        {
            _done = true;
            return false;
        }
        var chosen = s.Heap[0].Node;
        if (chosen == _target)
        {
            _final = chosen;
            _done = true;
            return false;
        }
        Expand(chosen);
        return s.HeapCount > 0;
    }

    /// <summary>Expands a node that the search has reached and not yet expanded.</summary>
    public void Search(INode node)
    {
        var s = _scratch;
        if (node is not Gap gap || gap.Graph != _graph || s is null || !s.IsReached(gap.Index) || s.Slots[gap.Index].HeapIndex == Closed)
            throw new ArgumentException("Only an open node of this search can be expanded.", nameof(node));
        Expand(gap.Index);
    }

    /// <summary>Whether the target was reached.</summary>
    public bool Found => _final >= 0;

    /// <summary>Writes the found path, start first, into <paramref name="path"/> (cleared first); false when there is none.</summary>
    public bool CopyPath(List<Vector3> path)
    {
        path.Clear();
        if (_final < 0 || _scratch is not { } s) return false;
        var positions = _graph.Positions;
        for (var i = _final; i >= 0; i = s.Slots[i].Previous) path.Add(positions[i]);
        path.Reverse();
        return true;
    }

    private void Expand(int x)
    {
        var s = _scratch!;
        s.Remove(x);
        var slots = s.Slots;
        slots[x].HeapIndex = Closed;
        var graph = _graph;
        var passable = graph.Passable;
        var links = graph.Links;
        var lengths = graph.LinkLength;
        var positions = graph.Positions;
        var heightX = positions[x].Y;
        var costX = slots[x].Cost;
        var maxV = _maxVerticalDist;
        var stamp = s.Stamp;
        for (int k = graph.LinkStart[x], end = graph.LinkStart[x + 1]; k < end; k++)
        {
            var n = links[k];
            ref var slot = ref slots[n];
            var reached = slot.Stamp == stamp;
            if (reached && slot.HeapIndex == Closed) continue;
            if (!passable[n]) continue;
            if (MathF.Abs(heightX - positions[n].Y) > maxV) continue;
            var cost = costX + lengths[k];
            if (!reached)
            {
                s.Reach(n, cost, x);
                s.Push(n, Estimate(n) + cost);
            }
            else if (slot.Cost > cost)
            {
                slot.Cost = cost;
                slot.Previous = x;
                s.DecreaseKey(n, slot.H + cost);
            }
        }
    }

    /// <summary>The estimate of a node, kept for the search once computed.</summary>
    private float Estimate(int n)
    {
        var d = _graph.Positions[n] - _graph.Positions[_target];
        var h = _kind switch
        {
            HeuristicKind.Euclidian => Euclidian(d),
            HeuristicKind.MaxAlongAxis => MaxAlongAxis(d),
            HeuristicKind.Manhattan => Manhattan(d),
            HeuristicKind.AvoidVerticalSteeps => MathF.Abs(d.Y),
            _ => _heuristic(_graph.Gaps[n], _graph.Gaps[_target]),
        };
        _scratch!.Slots[n].H = h;
        return h;
    }

    private void Release()
    {
        if (_scratch is { } s) SearchScratch.Return(s);
        _scratch = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Euclidian(Vector3 d) => d.Length();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float MaxAlongAxis(Vector3 d) => MathF.Max(MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)), MathF.Abs(d.Z));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Manhattan(Vector3 d) => MathF.Abs(d.X) + MathF.Abs(d.Y) + MathF.Abs(d.Z);

    private enum HeuristicKind
    {
        Custom,
        Euclidian,
        MaxAlongAxis,
        Manhattan,
        AvoidVerticalSteeps,
    }

    /// <summary>
    /// The per-node state of a search, one slot per gap, reused across searches: a node counts as reached only when
    /// its slot carries the current search's stamp, so nothing is cleared between searches. The open nodes are a
    /// binary heap of (cost plus estimate, order of becoming open), each entry carrying its key.
    /// </summary>
    internal sealed class SearchScratch
    {
        private static readonly Stack<SearchScratch> Pool = new();
        private const int PoolLimit = 8;

        private int _sequence;

        public struct Slot
        {
            public int Stamp;
            public int HeapIndex;
            public int Previous;
            public float Cost;
            public float H;
        }

        public struct Entry
        {
            public float F;
            public int Order;
            public int Node;
        }

        public Slot[] Slots = [];
        public Entry[] Heap = [];
        public int HeapCount;
        public int Stamp;

        /// <summary>The scratch to use for a graph of <paramref name="count"/> gaps: the one held when it is big enough, else one from the pool.</summary>
        public static SearchScratch Rent(int count, SearchScratch? held)
        {
            if (held is not null && held.Slots.Length >= count) return held;
            SearchScratch? s = null;
            lock (Pool) if (Pool.Count > 0) s = Pool.Pop();
            s ??= new SearchScratch();
            s.Ensure(count);
            return s;
        }

        public static void Return(SearchScratch s)
        {
            lock (Pool) if (Pool.Count < PoolLimit) Pool.Push(s);
        }

        private void Ensure(int count)
        {
            if (Slots.Length >= count) return;
            Slots = new Slot[count];
            Heap = new Entry[count];
            Stamp = 0;
        }

        public void Begin()
        {
            HeapCount = 0;
            _sequence = 0;
            if (++Stamp == int.MaxValue)
            {
                Array.Clear(Slots);
                Stamp = 1;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool IsReached(int n) => Slots[n].Stamp == Stamp;

        public void Reach(int n, float cost, int previous)
        {
            ref var slot = ref Slots[n];
            slot.Stamp = Stamp;
            slot.Cost = cost;
            slot.Previous = previous;
            slot.HeapIndex = NotOpen;
        }

        /// <summary>Opens a reached node; its place among equal values is the order in which nodes were opened.</summary>
        public void Push(int n, float estimate) => SiftUp(HeapCount++, new Entry { F = estimate, Order = _sequence++, Node = n });

        public void DecreaseKey(int n, float estimate)
        {
            var i = Slots[n].HeapIndex;
            var e = Heap[i];
            e.F = estimate;
            SiftUp(i, e);
        }

        public void Remove(int n)
        {
            var i = Slots[n].HeapIndex;
            Slots[n].HeapIndex = NotOpen;
            var last = Heap[--HeapCount];
            if (i == HeapCount) return;
            if (i > 0 && Before(last, Heap[(i - 1) >> 1])) SiftUp(i, last);
            else SiftDown(i, last);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool Before(in Entry a, in Entry b) => a.F < b.F || (a.F == b.F && a.Order < b.Order);

        /// <summary>Puts <paramref name="e"/> at the hole <paramref name="i"/> or above it.</summary>
        private void SiftUp(int i, Entry e)
        {
            var heap = Heap;
            var slots = Slots;
            while (i > 0)
            {
                var parent = (i - 1) >> 1;
                ref var p = ref heap[parent];
                if (!Before(e, p)) break;
                heap[i] = p;
                slots[p.Node].HeapIndex = i;
                i = parent;
            }
            heap[i] = e;
            slots[e.Node].HeapIndex = i;
        }

        /// <summary>Puts <paramref name="e"/> at the hole <paramref name="i"/> or below it.</summary>
        private void SiftDown(int i, Entry e)
        {
            var heap = Heap;
            var slots = Slots;
            var count = HeapCount;
            while (true)
            {
                var child = 2 * i + 1;
                if (child >= count) break;
                var right = child + 1;
                if (right < count && Before(heap[right], heap[child])) child = right;
                ref var c = ref heap[child];
                if (!Before(c, e)) break;
                heap[i] = c;
                slots[c.Node].HeapIndex = i;
                i = child;
            }
            heap[i] = e;
            slots[e.Node].HeapIndex = i;
        }
    }
}
