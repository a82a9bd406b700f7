/*
 * Pins down which cells the board's special pieces hit, and in what order. Blasts, stripes,
 * projectile moves, rocket launches and rainbow draws each have their own cases, many of them
 * tables of inputs and expected results fed to a theory. Rings and Lines call the code under test
 * with buffers they allocate and turn the filled part into something easy to compare. Boards are
 * flat arrays stored column by column, so a cell's index is column * rows + row.
 */
namespace Lunaveils.Match3.Tests;

public class BlastReachTests
{
    /// <summary>Ring sizes of a blast; each ring's cells as "c,r" in hit order only where a case names them.</summary>
    private static int[][] Rings(int columns, int rows, int column, int row, int box, int maxDistance, bool withCentre, params (int c, int r)[] holes)
    {
        // Every cell starts out touchable and the holes are then switched off, so a case names
        // only its exceptions.
        var touchable = new bool[columns * rows];
        Array.Fill(touchable, true);
        foreach (var (c, r) in holes) touchable[c * rows + r] = false;
        var cells = new int[columns * rows];
        // ends[k] is the index just past ring k in cells, so rings 0 to maxDistance need
        // maxDistance + 1 entries.
        var ends = new int[maxDistance + 1];
        var count = BlastReach.Rings(columns, rows, touchable, column, row, box, maxDistance, withCentre, cells, ends);
        // The returned count must match the end of the last ring, or cells would lie outside every
        // ring.
        Assert.Equal(count, ends[maxDistance]);
        // Empty rings stay in the result as empty arrays, so an index here is also the ring's
        // distance from the centre.
        return Enumerable.Range(0, maxDistance + 1).Select(k => cells[BlastReach.RingStart(ends, k)..ends[k]]).ToArray();
    }

    /// <summary>
    /// On an open board ring k has 4k cells, and the box then cuts off those too far out along one
    /// axis. With box 2, ring 3 loses the 4 tips of its 12 cells and keeps 8; with box 3, ring 7
    /// has none left. In a corner ring k has k + 1 cells. Ring 0 is empty unless the centre is
    /// asked for.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, bool, int[]> Blasts() => new()
    {
        // what, board side, column, row, box, max distance, with centre: cells per ring from ring 0.
        { "range 1: the four neighbours", 9, 4, 4, 1, 1, false, [0, 4] },
        { "range 2: the 5 x 5 square without its corners", 9, 4, 4, 2, 3, false, [0, 4, 8, 8] },
        { "range 3: the whole 7 x 7 square", 9, 4, 4, 3, 7, false, [0, 4, 8, 12, 12, 8, 4, 0] },
        { "area reach 3: a diamond of 24", 9, 4, 4, 3, 3, false, [0, 4, 8, 12] },
        { "two areas, reach 4: a diamond of 40", 11, 5, 5, 4, 4, false, [0, 4, 8, 12, 16] },
        { "in a corner: only the board's cells, every ring still there", 9, 0, 0, 3, 3, false, [0, 2, 3, 4] },
        { "a negative box reaches as far", 9, 4, 4, -1, 1, false, [0, 4] },
        { "the tool's diamond holds its centre first", 9, 4, 4, 2, 2, true, [1, 4, 8] },
        { "range 0: nothing but the pause", 9, 4, 4, 0, 0, false, [0] },
    };

    [Theory]
    [MemberData(nameof(Blasts))]
    public void A_blast_reaches_its_square_within_its_diamond_ring_by_ring(string what, int side, int column, int row, int box, int maxDistance, bool withCentre, int[] sizes)
    {
        // The board is square, so side serves as both columns and rows, and below cell / side
        // gives the column and cell % side the row.
        var rings = Rings(side, side, column, row, box, maxDistance, withCentre);
        // Compared by hand rather than with Assert.Equal so that a failure names the case and
        // prints the sizes it got.
        Assert.True(sizes.SequenceEqual(rings.Select(r => r.Length)), $"{what}: {string.Join(",", rings.Select(r => r.Length))}");
        foreach (var (ring, k) in rings.Select((r, k) => (r, k)))
        foreach (var cell in ring)
            Assert.Equal(k, Math.Abs(cell / side - column) + Math.Abs(cell % side - row));
    }

    [Fact]
    public void Each_ring_is_hit_last_cell_first_in_column_order_and_skips_holes()
    {
        const int side = 9;
        static int At(int c, int r) => c * side + r;
        var rings = Rings(side, side, 4, 4, 1, 1, false);
        // As indices these are 49, 41, 39 and 31, so the order within a ring is simply descending.
        Assert.Equal([At(5, 4), At(4, 5), At(4, 3), At(3, 4)], rings[1]);

        // The holes lie at distances 1 and 2, so rings 1 and 2 lose one cell each. Ring 3 keeps
        // all 12: a hole does not shield the cells behind it.
        var holed = Rings(side, side, 4, 4, 3, 3, false, (4, 3), (6, 4));
        Assert.Equal([0, 3, 7, 12], holed.Select(r => r.Length));
        Assert.DoesNotContain(At(4, 3), holed.SelectMany(r => r));
        Assert.DoesNotContain(At(6, 4), holed.SelectMany(r => r));
        Assert.Equal(holed[2].OrderByDescending(c => c), holed[2]);
    }

    [Fact]
    public void Two_rainbows_clear_every_other_cell_ring_by_ring_from_the_mover()
    {
        // 3 x 3, the mover in the middle, its partner in a corner: ring 0 is empty, then 4 sides and 3 corners.
        var cells = new int[9];
        // Larger than any case needs and reused by the later calls, so only the entries up to the
        // returned ring count are compared.
        var ends = new int[6];
        // The result is the number of rings including the empty ring 0, so distances 0 to 2 give
        // 3.
        Assert.Equal(3, BlastReach.BoardRings(3, 3, own: 4, other: 0, cells, ends));
        Assert.Equal([0, 4, 7], ends[..3]);
        Assert.Equal([7, 5, 3, 1], cells[..4]);
        Assert.Equal([8, 6, 2], cells[4..7]);

        // From a corner, the partner beside it: the rings run to the far corner.
        Assert.Equal(5, BlastReach.BoardRings(3, 3, own: 0, other: 1, cells, ends));
        // The partner is one of the two cells at distance 1, so the rings hold 0, 1, 3, 2 and 1
        // cells, which add up to these ends.
        Assert.Equal([0, 1, 4, 6, 7], ends[..5]);

        // Two cells, both taken by the rainbows: nothing to clear, no ring.
        Assert.Equal(0, BlastReach.BoardRings(1, 2, own: 0, other: 1, cells, ends));
    }

    /// <summary>
    /// Start, end, then the expected first cell, last cell and step. Cells are centred on whole
    /// numbers, so 0.2 lies in cell 0 and 2.6 in cell 3. A move that stays inside one cell still
    /// gets a step of 1, and a start off the board is reported as -1, not clipped to 0.
    /// </summary>
    public static TheoryData<float, float, int, int, int> Moves() => new()
    {
        { 0.2f, 2.6f, 0, 3, 1 },
        { 3.4f, 3.45f, 3, 3, 1 },
        { 5.6f, 3.4f, 6, 3, -1 },
        { -0.7f, 0.3f, -1, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_projectile_enters_every_cell_its_move_meets_in_travel_order(float from, float to, int first, int last, int step)
    {
        BlastReach.Crossed(from, to, out var f, out var l, out var s);
        Assert.Equal((first, last, step), (f, l, s));
    }

    /// <summary>
    /// Writes each planned line as Heading@From-Spares/Wave and joins them in plan order, so one
    /// string comparison covers the number of lines, their order and their fields. Only the first n
    /// entries of the buffer are read.
    /// </summary>
    private static string Lines(StripeBlast blast, bool vertical, params bool[] neighbours)
    {
        var lines = new StripeLine[StripeLines.Most];
        var n = StripeLines.Plan(blast, vertical, neighbours, lines);
        return string.Join(" ", lines[..n].Select(l => $"{l.Heading}@{l.From}-{l.Spares}/{l.Wave}"));
    }

    /// <summary>
    /// The place in the list and the wave are separate things: a vertical sweep lists its own
    /// column pair first, yet that pair has wave 3. In both sweeps the centre row has wave 1, the
    /// rows beside it 2, the centre column 3 and the columns beside it 4. The target is spared by
    /// all lines but one, except by the tool, whose two row lines both hit it.
    /// </summary>
    public static TheoryData<string, StripeBlast, bool, bool[], string> Stripes() => new()
    {
        { "vertical alone: up, then down sparing the target", StripeBlast.Alone, true, [],
            "Up@Target-None/0 Down@Target-Target/0" },
        { "horizontal alone", StripeBlast.Alone, false, [], "Left@Target-None/0 Right@Target-Target/0" },
        { "crossed: both axes, the target hit once", StripeBlast.Cross, false, [],
            "Left@Target-None/0 Right@Target-Target/0 Up@Target-Target/0 Down@Target-Target/0" },
        { "the tool: the column spares the picked cell, the row hits it", StripeBlast.Tool, true, [],
            "Up@Target-Target/0 Down@Target-Target/0 Left@Target-None/0 Right@Target-None/0" },
        { "vertical sweep in the middle: rows first, its own pair in the centre column", StripeBlast.Sweep, true, [true, true, true, true],
            "Up@Centre-None/3 Down@Centre-Target/3 Left@Centre-Centre/1 Right@Centre-Centre/1 "
            + "Left@Above-Above/2 Right@Above-Above/2 Left@Below-Below/2 Right@Below-Below/2 "
            + "Up@LeftOfCentre-LeftOfCentre/4 Down@LeftOfCentre-LeftOfCentre/4 Up@RightOfCentre-RightOfCentre/4 Down@RightOfCentre-RightOfCentre/4" },
        { "horizontal sweep on the top left corner: no pairs for the missing sides", StripeBlast.Sweep, false, [false, true, false, true],
            "Left@Centre-None/1 Right@Centre-Target/1 Up@Centre-Centre/3 Down@Centre-Centre/3 "
            + "Left@Below-Below/2 Right@Below-Below/2 Up@RightOfCentre-RightOfCentre/4 Down@RightOfCentre-RightOfCentre/4" },
    };

    [Theory]
    [MemberData(nameof(Stripes))]
    public void A_stripe_plans_its_lines_in_the_order_they_are_made_and_started(string what, StripeBlast blast, bool vertical, bool[] neighbours, string expected)
    {
        Assert.True(Lines(blast, vertical, neighbours) == expected, $"{what}: {Lines(blast, vertical, neighbours)}");
    }

    /// <summary>
    /// The expected text starts with the partner's rocket, "-" when there is none, followed by
    /// "own" and "booster" where those are launched. A plain tile as partner suppresses even the
    /// booster's rocket, and so does a rainbow.
    /// </summary>
    public static TheoryData<string, bool, bool, SpecialKind, bool, bool, string> Launches() => new()
    {
        // what, has partner, partner is a special, its kind, same asset, double booster: partner rocket, own, booster.
        { "alone", false, false, SpecialKind.None, false, false, "- own" },
        { "alone with the booster", false, false, SpecialKind.None, false, true, "- own booster" },
        { "a plain tile as partner launches nothing", true, false, SpecialKind.None, false, true, "-" },
        { "another archer: a plain rocket, then its own", true, true, SpecialKind.Flying, true, true, "plain own" },
        { "a stripe rides the rocket", true, true, SpecialKind.Stripe, false, false, "carries" },
        { "an area special rides the rocket, the booster adds one", true, true, SpecialKind.Area, false, true, "carries booster" },
        { "a rainbow partner rides the rocket, no booster rocket", true, true, SpecialKind.Rainbow, false, true, "carries" },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void A_flying_special_launches_the_rockets_its_partner_asks_for(string what, bool hasPartner, bool special, SpecialKind kind, bool sameAsset, bool booster, string expected)
    {
        var l = FlyingLaunch.For(hasPartner, special, kind, sameAsset, booster);
        // Carries is looked at only when there is a partner rocket, so its value without one is
        // not tested.
        var parts = new List<string> { l.PartnerRocket ? (l.Carries ? "carries" : "plain") : "-" };
        if (l.OwnRocket) parts.Add("own");
        if (l.BoosterRocket) parts.Add("booster");
        Assert.True(string.Join(" ", parts) == expected, $"{what}: {string.Join(" ", parts)}");
    }

    /// <summary>
    /// Gives the same answer whatever the bound and records each bound, so a test can check both
    /// how often a draw was made and out of how many.
    /// </summary>
    private sealed class Scripted(int answer) : IDraw
    {
        public List<int> Bounds { get; } = new();

        public int Next(int maxExclusive)
        {
            Bounds.Add(maxExclusive);
            return answer;
        }
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 5)]
    public void A_rainbow_draws_once_among_the_distinct_kinds_in_order_of_first_sight(int draw, int place)
    {
        // Kinds 7, 3, 9 first seen at places 1, 2 and 5; -1 is no colour.
        int[] kinds = [-1, 7, 3, 7, 3, 9, -1, 9];
        var random = new Scripted(draw);
        // The second argument is a work buffer, given one slot per place so that it has room even
        // if all kinds differ.
        Assert.Equal(place, RainbowColours.Draw(kinds, new int[kinds.Length], random));
        // A single entry shows that one draw was made; its value 3 shows that it was among
        // distinct kinds, not among the 6 coloured places.
        Assert.Equal([3], random.Bounds);
    }

    [Fact]
    public void A_rainbow_with_no_kind_draws_nothing()
    {
        var random = new Scripted(0);
        // With only colourless places, or no places, the result is -1 and the random source is not
        // touched, so no draw is used up.
        Assert.Equal(-1, RainbowColours.Draw([-1, -1], new int[2], random));
        Assert.Equal(-1, RainbowColours.Draw([], [], random));
        Assert.Empty(random.Bounds);
    }
}
