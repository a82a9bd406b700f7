using System.Numerics;
using Orvani.Lunaveils.Estate;

namespace Orvani.Lunaveils.Tests.Estate;

/// <summary>
/// The path search as its rules are written: a plain list of open nodes scanned for the smallest cost plus estimate
/// (the first one on equal values), a state per reached node, the start's links taken as they are. Slow and obvious,
/// for checking the real search against.
/// </summary>
internal static class ReferenceSearch
{
    public static List<Vector3>? Find(INode start, INode end, float maxVerticalDist, Astar.Heuristic heuristic)
    {
        if (start == end) return [start.Position];
        var cost = new Dictionary<INode, float>();
        var previous = new Dictionary<INode, INode>();
        var closed = new HashSet<INode>();
        var open = new List<INode>();
        foreach (var n in start.NextNodes)
        {
            cost[n] = Vector3.Distance(start.Position, n.Position);
            previous[n] = start;
            open.Add(n);
        }
        closed.Add(start);
        while (open.Count > 0)
        {
            var chosen = open[0];
            var best = heuristic(chosen, end) + cost[chosen];
            for (var i = 1; i < open.Count; i++)
            {
                var value = heuristic(open[i], end) + cost[open[i]];
                if (value < best)
                {
                    best = value;
                    chosen = open[i];
                }
            }
            if (chosen == end)
            {
                var path = new List<Vector3>();
                for (var node = end; ; node = previous[node])
                {
                    path.Add(node.Position);
                    if (node == start) break;
                }
                path.Reverse();
                return path;
            }
            closed.Add(chosen);
            open.Remove(chosen);
            foreach (var n in chosen.NextNodes)
            {
                if (!n.Passable || closed.Contains(n)) continue;
                if (MathF.Abs(chosen.Position.Y - n.Position.Y) > maxVerticalDist) continue;
                var through = cost[chosen] + Vector3.Distance(chosen.Position, n.Position);
                if (!cost.ContainsKey(n))
                {
                    cost[n] = through;
                    previous[n] = chosen;
                }
                if (!open.Contains(n)) open.Add(n);
                if (cost[n] > through)
                {
                    cost[n] = through;
                    previous[n] = chosen;
                }
            }
        }
        return null;
    }
}
