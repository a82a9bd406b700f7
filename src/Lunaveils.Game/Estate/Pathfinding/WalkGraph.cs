using System.Numerics;
using Lunaveils.Engine.Iso;
using Gap = Orvani.Lunaveils.Estate.GridGraph.Gap;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// One published walk graph: its gaps in cell order and, for the search, their positions and links as flat arrays
/// (the links of gap i are <c>Links[LinkStart[i] .. LinkStart[i + 1]]</c>, in link order, with their lengths).
/// Nothing in it changes after <see cref="Build"/> returns.
/// </summary>
internal sealed class WalkGraph
{
    public static readonly WalkGraph Empty = new([]);

    private WalkGraph(Gap[] gaps)
    {
        Gaps = gaps;
        var n = gaps.Length;
        Positions = new Vector3[n];
        Passable = new bool[n];
        LinkStart = new int[n + 1];
        var total = 0;
        for (var i = 0; i < n; i++)
        {
            gaps[i].Index = i;
            gaps[i].Graph = this;
            Positions[i] = gaps[i].Position;
            Passable[i] = true;
            LinkStart[i] = total;
            total += gaps[i].BuildLinks!.Count;
        }
        LinkStart[n] = total;
        Links = new int[total];
        LinkLength = new float[total];
        for (var i = 0; i < n; i++)
        {
            var links = gaps[i].BuildLinks!;
            for (var k = 0; k < links.Count; k++)
            {
                var j = ((Gap)links[k]).Index;
                Links[LinkStart[i] + k] = j;
                LinkLength[LinkStart[i] + k] = Vector3.Distance(Positions[i], Positions[j]);
            }
        }
        foreach (var gap in gaps) gap.Freeze();
    }

    public Gap[] Gaps { get; }
    public Vector3[] Positions { get; }

    /// <summary>Whether each gap may be entered; the gap's own flag reads and writes it.</summary>
    public bool[] Passable { get; }
    public int[] LinkStart { get; }
    public int[] Links { get; }
    public float[] LinkLength { get; }
    public int Count => Gaps.Length;

    public Gap? Closest(Vector3 isoPosition)
    {
        var best = -1;
        var bestDistance = float.PositiveInfinity;
        var positions = Positions;
        for (var i = 0; i < positions.Length; i++)
        {
            var d = Vector3.DistanceSquared(positions[i], isoPosition);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best < 0 ? null : Gaps[best];
    }

    /// <summary>Builds the graph of the objects, in their order; objects no longer alive are left out.</summary>
    public static WalkGraph Build(IReadOnlyList<IIsoObject> walkables, float maxScanHeight)
    {
        // 1. Cells in the order their first object is met; each cell's objects in insertion order.
        var cellIndex = new Dictionary<(int X, int Z), int>();
        var cells = new List<(int X, int Z)>();
        var cellObjects = new List<List<IIsoObject>>();
        foreach (var walkable in walkables)
        {
            if (!walkable.IsAlive) continue;
            var p = walkable.IsoPosition;
            var key = ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Z));
            if (!cellIndex.TryGetValue(key, out var c))
            {
                c = cells.Count;
                cellIndex.Add(key, c);
                cells.Add(key);
                cellObjects.Add(new List<IIsoObject>());
            }
            cellObjects[c].Add(walkable);
        }

        // 2. The gaps of every cell, lowest object first.
        var cellGaps = new List<Gap>[cells.Count];
        var all = new List<Gap>();
        for (var c = 0; c < cells.Count; c++)
        {
            cellGaps[c] = CalculateGaps(cells[c], cellObjects[c], maxScanHeight);
            all.AddRange(cellGaps[c]);
        }

        // 3. Links. A gap links only to neighbours not yet visited, and to a diagonal cell only when it linked to both
        // sides around it in its own pass, so which diagonals exist follows the cell order.
        Span<bool> side = stackalloc bool[4];
        var adjacent = GridGraph.AdjacentPositions;
        for (var c = 0; c < cells.Count; c++)
        {
            foreach (var gap in cellGaps[c])
            {
                side.Clear();
                for (var i = 0; i < 4; i++)
                    side[i] = LinkTo(gap, cells[c], adjacent[i], cellIndex, cellGaps);
                for (var i = 4; i < 8; i++)
                    if (side[i % 4] && side[(i - 3) % 4]) LinkTo(gap, cells[c], adjacent[i], cellIndex, cellGaps);
                gap.Visited = true;
            }
        }
        return new WalkGraph(all.ToArray());
    }

    /// <summary>Links the gap to every unvisited gap of one neighbouring cell that shares enough height; true when any was linked.</summary>
    private static bool LinkTo(Gap gap, (int X, int Z) cell, Vector2 offset, Dictionary<(int X, int Z), int> cellIndex, List<Gap>[] cellGaps)
    {
        if (!cellIndex.TryGetValue((cell.X + (int)offset.X, cell.Z + (int)offset.Y), out var n)) return false;
        var linked = false;
        foreach (var other in cellGaps[n])
        {
            if (other.Visited || gap.Intersect(other) < GridGraph.MinSharedHeight) continue;
            gap.BuildLinks!.Add(other);
            other.BuildLinks!.Add(gap);
            linked = true;
        }
        return linked;
    }

    /// <summary>
    /// The free spans of one cell: above each object up to the bottom of the next one (by bottom, then by the order the
    /// objects were added), the last one up to the scan height. The ground below the lowest object gives no gap.
    /// </summary>
    private static List<Gap> CalculateGaps((int X, int Z) cell, List<IIsoObject> objects, float maxScanHeight)
    {
        var order = new int[objects.Count];
        var bottoms = new float[objects.Count];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
            bottoms[i] = Bottom(objects[i]);
        }
        Array.Sort(order, (a, b) =>
        {
            var c = bottoms[a].CompareTo(bottoms[b]);
            return c != 0 ? c : a.CompareTo(b);
        });

        var gaps = new List<Gap>();
        var at = new Vector2(cell.X, cell.Z);
        for (var k = 0; k < order.Length; k++)
        {
            var o = objects[order[k]];
            var top = o.IsoPosition.Y + o.IsoSize.Y / 2f;
            var ceiling = k + 1 < order.Length ? bottoms[order[k + 1]] : maxScanHeight;
            if (!(ceiling > top)) continue;
            if (ceiling - top >= GridGraph.SmallestGap) gaps.Add(new Gap(at, top, ceiling));
        }
        return gaps;
    }

    private static float Bottom(IIsoObject o) => o.IsoPosition.Y - o.IsoSize.Y / 2f;
}
