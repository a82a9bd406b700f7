namespace Lunaveils.Match3;

/// <summary>
/// The cells a blast reaches and the order it hits them in, over a board given as a mask: cells numbered column by
/// column (index = column × rows + row, row 0 on top), true where a blast can touch the cell. Everything is written
/// into the caller's buffers, so the rules allocate nothing.
/// </summary>
public static class BlastReach
{
    /// <summary>
    /// The rings of a blast on (<paramref name="column"/>, <paramref name="row"/>): the touchable cells of the square
    /// of <paramref name="boxRange"/> cells around it at most <paramref name="maxDistance"/> steps away (rows plus
    /// columns), the centre itself only with <paramref name="withCentre"/> (as ring 0). Into <paramref name="cells"/>
    /// ring after ring, each ring last cell first in column order, the order they are hit in; ring k ends at
    /// <paramref name="ringEnds"/>[k] (k from 0 to <paramref name="maxDistance"/>) and starts where ring k - 1 ends.
    /// Answers the number of cells.
    /// </summary>
    public static int Rings(int columns, int rows, ReadOnlySpan<bool> touchable, int column, int row, int boxRange, int maxDistance,
        bool withCentre, Span<int> cells, Span<int> ringEnds)
    {
        boxRange = Math.Abs(boxRange);
        if (maxDistance < 0) maxDistance = 0;
        ringEnds[..(maxDistance + 1)].Clear();
        int c0 = Math.Max(0, column - boxRange), c1 = Math.Min(columns - 1, column + boxRange);
        int r0 = Math.Max(0, row - boxRange), r1 = Math.Min(rows - 1, row + boxRange);
        // Counted per ring first, then placed: each ring's slot fills in hit order.
        for (var c = c0; c <= c1; c++)
        for (var r = r0; r <= r1; r++)
        {
            var d = Reached(touchable, rows, c, r, column, row, maxDistance, withCentre);
            if (d >= 0) ringEnds[d]++;
        }
        var total = 0;
        for (var k = 0; k <= maxDistance; k++)
        {
            total += ringEnds[k];
            ringEnds[k] = total;
        }
        // Filled from each ring's end backwards while walking the cells forwards: each ring lists its cells last first.
        for (var c = c0; c <= c1; c++)
        for (var r = r0; r <= r1; r++)
        {
            var d = Reached(touchable, rows, c, r, column, row, maxDistance, withCentre);
            if (d >= 0) cells[--ringEnds[d]] = c * rows + r;
        }
        // Each ring's end was walked back to its start, which is where the ring before it ends.
        for (var k = 0; k < maxDistance; k++) ringEnds[k] = ringEnds[k + 1];
        ringEnds[maxDistance] = total;
        return total;
    }

    private static int Reached(ReadOnlySpan<bool> touchable, int rows, int c, int r, int column, int row, int maxDistance, bool withCentre)
    {
        var d = Math.Abs(c - column) + Math.Abs(r - row);
        if (d > maxDistance || (d == 0 && !withCentre) || !touchable[c * rows + r]) return -1;
        return d;
    }

    /// <summary>
    /// Two rainbows' board clear: every cell of the board but <paramref name="own"/> and <paramref name="other"/>
    /// (-1 for none), ring after ring by its distance from <paramref name="own"/>, starting with ring 0, each ring last
    /// cell first in column order. <paramref name="ringEnds"/> needs columns + rows entries. Answers the number of
    /// rings, the last being the farthest that holds a cell; the cells end at the last ring's end.
    /// </summary>
    public static int BoardRings(int columns, int rows, int own, int other, Span<int> cells, Span<int> ringEnds)
    {
        int column = own / rows, row = own % rows;
        var farthest = -1;
        var most = columns + rows;
        ringEnds[..most].Clear();
        for (var i = 0; i < columns * rows; i++)
        {
            if (i == own || i == other) continue;
            var d = Math.Abs(i / rows - column) + Math.Abs(i % rows - row);
            ringEnds[d]++;
            if (d > farthest) farthest = d;
        }
        if (farthest < 0) return 0;
        var total = 0;
        for (var k = 0; k <= farthest; k++)
        {
            total += ringEnds[k];
            ringEnds[k] = total;
        }
        for (var i = 0; i < columns * rows; i++)
        {
            if (i == own || i == other) continue;
            var d = Math.Abs(i / rows - column) + Math.Abs(i % rows - row);
            cells[--ringEnds[d]] = i;
        }
        for (var k = 0; k < farthest; k++) ringEnds[k] = ringEnds[k + 1];
        ringEnds[farthest] = total;
        return farthest + 1;
    }

    /// <summary>Where ring <paramref name="ring"/> starts among the cells of <see cref="Rings"/> or <see cref="BoardRings"/>.</summary>
    public static int RingStart(ReadOnlySpan<int> ringEnds, int ring) => ring == 0 ? 0 : ringEnds[ring - 1];

    /// <summary>
    /// The cells a projectile's move along a line enters, from grid position <paramref name="from"/> to
    /// <paramref name="to"/> (fractional cells along its line): every whole index whose span [k - 0.5, k + 0.5] the
    /// move meets, in travel order, from <paramref name="first"/> stepping <paramref name="step"/> to
    /// <paramref name="last"/> inclusive.
    /// </summary>
    public static void Crossed(float from, float to, out int first, out int last, out int step)
    {
        first = (int)MathF.Round(from);
        last = (int)MathF.Round(to);
        step = last >= first ? 1 : -1;
    }
}

/// <summary>A heading of a stripe line.</summary>
public enum LineHeading : byte
{
    Up,
    Down,
    Left,
    Right,
}

/// <summary>A cell a stripe line starts from or spares: the blast's target, the sweep's centre or one of the centre's neighbours.</summary>
public enum LineCell : byte
{
    None,
    Target,
    Centre,
    Above,
    Below,
    LeftOfCentre,
    RightOfCentre,
}

/// <summary>
/// How a stripe goes off: alone (or with a plain or other partner), crossed with another stripe, sweeping with an
/// area special; or the stripe tool's four lines from the picked cell.
/// </summary>
public enum StripeBlast : byte
{
    Alone,
    Cross,
    Sweep,
    Tool,
}

/// <summary>
/// One projectile of a stripe's blast: where it heads, the cell it starts from, the cell it must not hit, and the
/// wave it starts in (0 at once; a sweep: 1 the centre row, 2 the rows beside it, 3 the centre column, 4 the columns
/// beside it).
/// </summary>
public readonly record struct StripeLine(LineHeading Heading, LineCell From, LineCell Spares, int Wave);

/// <summary>The lines of a stripe's blast, in the order the projectiles are made.</summary>
public static class StripeLines
{
    /// <summary>The most lines one blast makes: a sweep with all four neighbours.</summary>
    public const int Most = 12;

    /// <summary>
    /// Alone: the pair along the stripe's line (up and down for a vertical one), the second sparing the target.
    /// Crossed: that pair and the pair across, both sparing the target. Sweep: the stripe's pair and the pair across
    /// from the centre, then a pair across each neighbour of the centre that exists (above, below, left, right),
    /// sparing it; rows go first, then columns. Tool: up and down sparing the target, then left and right, so the
    /// target is hit once, by the row. <paramref name="neighbours"/> holds whether the centre has a neighbour
    /// above, below, left and right. Answers the number of lines.
    /// </summary>
    public static int Plan(StripeBlast blast, bool vertical, ReadOnlySpan<bool> neighbours, Span<StripeLine> into)
    {
        LineHeading along1 = vertical ? LineHeading.Up : LineHeading.Left, along2 = vertical ? LineHeading.Down : LineHeading.Right;
        LineHeading across1 = vertical ? LineHeading.Left : LineHeading.Up, across2 = vertical ? LineHeading.Right : LineHeading.Down;
        var n = 0;
        switch (blast)
        {
            case StripeBlast.Alone:
                into[n++] = new StripeLine(along1, LineCell.Target, LineCell.None, 0);
                into[n++] = new StripeLine(along2, LineCell.Target, LineCell.Target, 0);
                return n;
            case StripeBlast.Cross:
                into[n++] = new StripeLine(along1, LineCell.Target, LineCell.None, 0);
                into[n++] = new StripeLine(along2, LineCell.Target, LineCell.Target, 0);
                into[n++] = new StripeLine(across1, LineCell.Target, LineCell.Target, 0);
                into[n++] = new StripeLine(across2, LineCell.Target, LineCell.Target, 0);
                return n;
            case StripeBlast.Tool:
                into[n++] = new StripeLine(LineHeading.Up, LineCell.Target, LineCell.Target, 0);
                into[n++] = new StripeLine(LineHeading.Down, LineCell.Target, LineCell.Target, 0);
                into[n++] = new StripeLine(LineHeading.Left, LineCell.Target, LineCell.None, 0);
                into[n++] = new StripeLine(LineHeading.Right, LineCell.Target, LineCell.None, 0);
                return n;
            default:
            {
                // The stripe's own pair runs along the centre's column when it is vertical, along its row when horizontal.
                int ownWave = vertical ? 3 : 1, crossWave = vertical ? 1 : 3;
                into[n++] = new StripeLine(along1, LineCell.Centre, LineCell.None, ownWave);
                into[n++] = new StripeLine(along2, LineCell.Centre, LineCell.Target, ownWave);
                into[n++] = new StripeLine(across1, LineCell.Centre, LineCell.Centre, crossWave);
                into[n++] = new StripeLine(across2, LineCell.Centre, LineCell.Centre, crossWave);
                for (var side = 0; side < 4; side++)
                {
                    if (!neighbours[side]) continue;
                    var cell = (LineCell)((int)LineCell.Above + side);
                    var alongRow = side < 2;
                    into[n++] = new StripeLine(alongRow ? LineHeading.Left : LineHeading.Up, cell, cell, alongRow ? 2 : 4);
                    into[n++] = new StripeLine(alongRow ? LineHeading.Right : LineHeading.Down, cell, cell, alongRow ? 2 : 4);
                }
                return n;
            }
        }
    }
}

/// <summary>
/// The rockets a flying special launches. <see cref="PartnerRocket"/> goes before the hits on its four neighbours,
/// carrying the partner's blast when <see cref="Carries"/>; <see cref="OwnRocket"/> and <see cref="BoosterRocket"/>
/// are plain rockets launched after them.
/// </summary>
public readonly record struct FlyingLaunch(bool PartnerRocket, bool Carries, bool OwnRocket, bool BoosterRocket)
{
    /// <summary>
    /// With a special as partner, one rocket goes first: plain when the partner is a flying special of the same asset
    /// (<paramref name="sameAsset"/>), else carrying the partner. Then one plain rocket without a partner or with a
    /// flying partner, and one more with the double-flying booster when there is no partner or it is a stripe or an
    /// area special. A plain tile as partner launches nothing.
    /// </summary>
    public static FlyingLaunch For(bool hasPartner, bool partnerIsSpecial, SpecialKind partner, bool sameAsset, bool doubleBooster)
    {
        var special = hasPartner && partnerIsSpecial;
        var kind = special ? partner : SpecialKind.None;
        return new FlyingLaunch(
            PartnerRocket: special,
            Carries: special && !sameAsset,
            OwnRocket: !hasPartner || kind == SpecialKind.Flying,
            BoosterRocket: doubleBooster && (!hasPartner || kind is SpecialKind.Stripe or SpecialKind.Area));
    }
}

/// <summary>A draw of a whole number below a bound: the game's seeded random, handed in so the core draws in the same sequence.</summary>
public interface IDraw
{
    int Next(int maxExclusive);
}

/// <summary>The colour a rainbow takes when nothing gives it one.</summary>
public static class RainbowColours
{
    /// <summary>
    /// One of the kinds in <paramref name="kinds"/> (-1 for none), each kind counted once in order of first sight, drawn
    /// evenly with one draw; no draw when there is none. Answers the place in <paramref name="kinds"/> where the drawn
    /// kind is first seen, or -1. <paramref name="seen"/> needs room for as many places as kinds. A struct draw
    /// is not boxed.
    /// </summary>
    public static int Draw<TDraw>(ReadOnlySpan<int> kinds, Span<int> seen, TDraw random) where TDraw : IDraw
    {
        var count = 0;
        for (var i = 0; i < kinds.Length; i++)
        {
            var kind = kinds[i];
            if (kind < 0) continue;
            var listed = false;
            for (var k = 0; k < count && !listed; k++) listed = kinds[seen[k]] == kind;
            if (!listed) seen[count++] = i;
        }
        return count == 0 ? -1 : seen[random.Next(count)];
    }
}
