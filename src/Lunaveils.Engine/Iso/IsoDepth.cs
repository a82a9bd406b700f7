using Lunaveils.Engine.Rendering;

namespace Lunaveils.Engine.Iso;

/// <summary>
/// Which of two iso boxes is drawn first. A box separated from the other along X or Z is behind when it lies further
/// back (larger coordinate); one resting above the other is drawn after it; boxes that overlap on every axis fall back to
/// their centres. As a sort comparer this is exact for boxes that do not overlap on screen in a cycle; for any set use
/// <see cref="IsoDepthSorter"/>.
/// </summary>
public sealed class IsoDepthComparer : IComparer<IsoBox>
{
    public static IsoDepthComparer Instance { get; } = new();

    /// <summary>Negative when <paramref name="a"/> is drawn before (behind) <paramref name="b"/>.</summary>
    public int Compare(IsoBox a, IsoBox b)
    {
        var r = Separated(a, b);
        return r != 0 ? r : Fallback(a, b);
    }

    /// <summary>-1 / +1 when an axis decides, 0 when the boxes overlap on every axis.</summary>
    internal static int Separated(IsoBox a, IsoBox b)
    {
        var a0 = a.Min;
        var a1 = a.Max;
        var b0 = b.Min;
        var b1 = b.Max;
        if (a0.X >= b1.X) return -1;
        if (b0.X >= a1.X) return 1;
        if (a0.Z >= b1.Z) return -1;
        if (b0.Z >= a1.Z) return 1;
        if (a0.Y >= b1.Y) return 1;
        if (b0.Y >= a1.Y) return -1;
        return 0;
    }

    internal static int Fallback(IsoBox a, IsoBox b)
    {
        var depthA = a.Center.X + a.Center.Z;
        var depthB = b.Center.X + b.Center.Z;
        if (depthA != depthB) return depthA > depthB ? -1 : 1;
        return a.Center.Y.CompareTo(b.Center.Y);
    }
}

/// <summary>
/// Draw order for a set of iso boxes: only boxes whose projections overlap constrain each other, and the constraints
/// are sorted topologically (ties and any cycle broken by depth, then by index, so the order is stable).
/// </summary>
public static class IsoDepthSorter
{
    /// <summary>Fills <paramref name="order"/> with the indices of <paramref name="boxes"/>, back to front.</summary>
    public static void Sort(IReadOnlyList<IsoBox> boxes, IsoProjection projection, List<int> order)
    {
        var n = boxes.Count;
        order.Clear();
        var bounds = new Rect[n];
        for (var i = 0; i < n; i++) bounds[i] = projection.WorldBounds(boxes[i]);
        var after = new List<int>[n];
        var incoming = new int[n];
        for (var i = 0; i < n; i++) after[i] = new List<int>();
        for (var i = 0; i < n; i++)
        {
            for (var j = i + 1; j < n; j++)
            {
                if (!bounds[i].Intersects(bounds[j])) continue;
                var c = IsoDepthComparer.Instance.Compare(boxes[i], boxes[j]);
                if (c < 0) { after[i].Add(j); incoming[j]++; }
                else if (c > 0) { after[j].Add(i); incoming[i]++; }
            }
        }

        var ready = new PriorityQueue<int, int>(Comparer<int>.Create((x, y) => Tie(boxes, x, y)));
        var done = new bool[n];
        for (var i = 0; i < n; i++) if (incoming[i] == 0) ready.Enqueue(i, i);
        while (order.Count < n)
        {
            if (ready.Count == 0)
            {
                // A cycle: release the back-most box still waiting.
                var pick = -1;
                for (var i = 0; i < n; i++) if (!done[i] && (pick < 0 || Tie(boxes, i, pick) < 0)) pick = i;
                incoming[pick] = 0;
                ready.Enqueue(pick, pick);
            }
            var next = ready.Dequeue();
            if (done[next]) continue;
            done[next] = true;
            order.Add(next);
            foreach (var k in after[next])
            {
                if (!done[k] && --incoming[k] == 0) ready.Enqueue(k, k);
            }
        }
    }

    private static int Tie(IReadOnlyList<IsoBox> boxes, int x, int y)
    {
        var c = IsoDepthComparer.Fallback(boxes[x], boxes[y]);
        return c != 0 ? c : x.CompareTo(y);
    }
}
