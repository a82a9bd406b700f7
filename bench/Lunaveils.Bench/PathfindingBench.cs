using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lunaveils.Engine.Iso;
using Orvani.Lunaveils.Estate;

namespace Lunaveils.Bench;

/// <summary>
/// The estate's path search on an 80 x 80 walk grid of steps and pillars: corner to corner, and a search that fails
/// after flooding the whole grid (the far corner walled in by pillars too high to climb). Each beside a plain textbook
/// A* (a binary-heap open list over a dictionary of visited nodes) on the same graph, which must find the same paths.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PathfindingBench
{
    private const int Size = 80;
    private const float Jump = 1f;

    private readonly Astar _search = new(Astar.EuclidianHeuristic, null);
    private readonly TextbookAstar _textbook = new();
    private readonly List<Vector3> _path = new();
    private GridGraph.Gap _openStart = null!, _openEnd = null!, _walledStart = null!, _walledEnd = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_openStart, _openEnd) = Build(walled: false);
        (_walledStart, _walledEnd) = Build(walled: true);
        var fast = FastPath(_openStart, _openEnd);
        var reference = _textbook.Find(_openStart, _openEnd, Jump, Astar.EuclidianHeuristic);
        if (fast is null || reference is null || !fast.SequenceEqual(reference))
            throw new InvalidOperationException("The two searches disagree on the corner-to-corner way.");
        if (FastPath(_walledStart, _walledEnd) is not null || _textbook.Find(_walledStart, _walledEnd, Jump, Astar.EuclidianHeuristic) is not null)
            throw new InvalidOperationException("The walled-in corner was reached.");
        Console.WriteLine($"// corner to corner: {fast.Count} points; textbook visited {_textbook.LastVisited} nodes on the failing search");
    }

    /// <summary>Lawn with half-unit and one-unit steps, and pillars three units high scattered over it.</summary>
    private static (GridGraph.Gap Start, GridGraph.Gap End) Build(bool walled)
    {
        var tiles = new List<IIsoObject>();
        for (var x = 0; x < Size; x++)
            for (var z = 0; z < Size; z++)
            {
                var h = (uint)(x * 73856093 ^ z * 19349663);
                var top = (h % 11) switch { 0 => 3f, 1 or 2 => 0.5f, 3 => 1f, _ => 0f };
                if (x + z < 3 || x + z > 2 * Size - 5) top = 0f;
                if (walled && x >= Size - 2 && z >= Size - 2 && (x, z) != (Size - 1, Size - 1)) top = 3f;
                tiles.Add(new IsoBlock(new Vector3(x, top - 0.5f, z), new Vector3(1, 1, 1)));
            }
        var graph = WalkGraph.Build(tiles, 20f);
        return (graph.Closest(Vector3.Zero)!, graph.Closest(new Vector3(Size - 1, 0, Size - 1))!);
    }

    private List<Vector3>? FastPath(GridGraph.Gap start, GridGraph.Gap end)
    {
        _search.Init(start, end, Jump);
        while (_search.Next()) { }
        return _search.CopyPath(_path) ? [.. _path] : null;
    }

    [Benchmark, BenchmarkCategory("Corner to corner")]
    public int Astar_CornerToCorner()
    {
        _search.Init(_openStart, _openEnd, Jump);
        while (_search.Next()) { }
        _search.CopyPath(_path);
        return _path.Count;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Corner to corner")]
    public int Textbook_CornerToCorner() => _textbook.Find(_openStart, _openEnd, Jump, Astar.EuclidianHeuristic)!.Count;

    [Benchmark, BenchmarkCategory("No way, whole grid")]
    public bool Astar_NoPath()
    {
        _search.Init(_walledStart, _walledEnd, Jump);
        while (_search.Next()) { }
        return _search.Found;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("No way, whole grid")]
    public bool Textbook_NoPath() => _textbook.Find(_walledStart, _walledEnd, Jump, Astar.EuclidianHeuristic) is not null;
}

/// <summary>
/// A* as a textbook writes it, over the node interface: a binary heap of (estimate, order opened) with stale entries
/// skipped, and a dictionary of every node reached. Same rules as the game's search: the start's links taken as they
/// are, later steps within the jump height and only onto passable nodes, a strictly shorter way replacing a known one.
/// </summary>
internal sealed class TextbookAstar
{
    private sealed class Visit
    {
        public float Cost;
        public INode? Previous;
        public int Order;
        public bool Closed;
    }

    public int LastVisited { get; private set; }

    public List<Vector3>? Find(INode start, INode end, float maxVerticalDist, Astar.Heuristic heuristic)
    {
        var visited = new Dictionary<INode, Visit>();
        var open = new PriorityQueue<INode, (float Estimate, int Order)>();
        var order = 0;
        visited[start] = new Visit { Closed = true };
        if (start == end) return [start.Position];
        foreach (var n in start.NextNodes)
        {
            var cost = Vector3.Distance(start.Position, n.Position);
            var visit = new Visit { Cost = cost, Previous = start, Order = order++ };
            visited[n] = visit;
            open.Enqueue(n, (heuristic(n, end) + cost, visit.Order));
        }
        while (open.TryDequeue(out var node, out var key))
        {
            var current = visited[node];
            if (current.Closed || key.Estimate != heuristic(node, end) + current.Cost) continue;
            if (node == end)
            {
                LastVisited = visited.Count;
                var path = new List<Vector3>();
                for (INode? n = node; n is not null; n = visited[n].Previous) path.Add(n.Position);
                path.Reverse();
                return path;
            }
            current.Closed = true;
            foreach (var next in node.NextNodes)
            {
                if (!next.Passable) continue;
                if (MathF.Abs(node.Position.Y - next.Position.Y) > maxVerticalDist) continue;
                var cost = current.Cost + Vector3.Distance(node.Position, next.Position);
                if (!visited.TryGetValue(next, out var visit))
                {
                    visit = new Visit { Cost = cost, Previous = node, Order = order++ };
                    visited[next] = visit;
                }
                else if (visit.Closed || !(visit.Cost > cost)) continue;
                visit.Cost = cost;
                visit.Previous = node;
                open.Enqueue(next, (heuristic(next, end) + cost, visit.Order));
            }
        }
        LastVisited = visited.Count;
        return null;
    }
}
