/*
 * Checks which specials a group of matched tiles makes, which member receives each, and which of
 * two swapped specials goes off. Group turns a text picture into parallel arrays, and Describe
 * runs them through Find, Members and Receiver to build one string that is compared with the
 * expected one. The pair test does the same with ComboPlan.For, writing its plan as short codes.
 * Member order matters throughout, because it decides the receiver when no tile was moved.
 */
namespace Lunaveils.Match3.Tests;

public class SpecialShapesTests
{
    /// <summary>
    /// A group from a picture: 'x' a member, '*' a member the player moved, 'd' a member under a tile decoration; the
    /// members listed column by column, top row first, as the match scan lists them.
    /// </summary>
    private static (int[] Columns, int[] Rows, bool[] Picked, bool[] Decorated) Group(string[] picture)
    {
        // Columns are the outer loop, so a full square of two by two is listed (0,0), (0,1),
        // (1,0), (1,1), and an index here is a member's number.
        var cells = new List<(int c, int r, char ch)>();
        for (var c = 0; c < picture.Max(l => l.Length); c++)
        for (var r = 0; r < picture.Length; r++)
        {
            var ch = c < picture[r].Length ? picture[r][c] : '.';
            if (ch != '.') cells.Add((c, r, ch));
        }
        // 'D' sets both flags: a moved member that is also under a decoration.
        return (cells.Select(x => x.c).ToArray(), cells.Select(x => x.r).ToArray(), cells.Select(x => x.ch is '*' or 'D').ToArray(),
            cells.Select(x => x.ch is 'd' or 'D').ToArray());
    }

    /// <summary>Each special as kind, member count, the receiving cell and the match direction ("swap" when the player's tile receives it); "-" for none.</summary>
    private static string Describe(string[] picture)
    {
        var (columns, rows, picked, decorated) = Group(picture);
        var shapes = new SpecialShapes();
        var count = shapes.Find(columns, rows);
        if (count == 0) return "-";
        var parts = new List<string>();
        for (var s = 0; s < count; s++)
        {
            // These are indices into the group's arrays in the special's own order, which need not
            // ascend: a plain line of four starts with member 1, hence its receiver (1,0).
            var members = shapes.Members(s).ToArray();
            // The flags are rearranged into the special's order first, so the result is a position
            // within the special and needs members[receiver] to become a group index.
            var receiver = SpecialShapes.Receiver(members.Select(m => picked[m]).ToArray(), members.Select(m => decorated[m]).ToArray(), out var fromSwap);
            var at = members[receiver];
            parts.Add($"{shapes.Kind(s)} {members.Length} ({columns[at]},{rows[at]}) {shapes.Direction(s)}{(fromSwap ? " swap" : "")}");
        }
        return string.Join("; ", parts);
    }

    /// <summary>
    /// A moved member receives the special first, else the first undecorated one, else the first of
    /// all. In xdxx the stripe would go to (1,0), but that is decorated, so (2,0) gets it. Leftover
    /// members may make a second special, as in the line of nine, or nothing, as in the line of
    /// six.
    /// </summary>
    public static TheoryData<string, string[], string> Shapes() => new()
    {
        { "line of 3", ["xxx"], "-" },
        { "line of 4", ["xxxx"], "Stripe 4 (1,0) Horizontal" },
        { "column of 4", ["x", "x", "x", "x"], "Stripe 4 (0,1) Vertical" },
        { "line of 4, moved tile", ["x*xx"], "Stripe 4 (1,0) Horizontal swap" },
        { "line of 5", ["xxxxx"], "Rainbow 5 (1,0) Horizontal" },
        { "column of 5", ["x", "x", "x", "x", "x"], "Rainbow 5 (0,1) Vertical" },
        { "line of 6: the last five", ["xxxxxx"], "Rainbow 5 (2,0) Horizontal" },
        { "line of 9: the last five and the first four", ["xxxxxxxxx"], "Rainbow 5 (5,0) Horizontal; Stripe 4 (1,0) Horizontal" },
        { "L of 3 + 3: the corner", ["x..", "x..", "xxx"], "Area 5 (0,2) Both" },
        { "T of 3 + 3: the junction", ["xxx", ".x.", ".x."], "Area 5 (1,0) Both" },
        { "plus", [".x.", "xxx", ".x."], "Area 5 (1,1) Both" },
        { "T with a bar of 4 and a stem of 2", ["xxxx", ".x..", ".x.."], "Area 6 (1,0) Both" },
        { "L with arms of 5 and 3: the rainbow goes first", ["x....", "x....", "xxxxx"], "Rainbow 5 (1,2) Horizontal" },
        { "L, moved end", ["x..", "x..", "xx*"], "Area 5 (2,2) Both swap" },
        { "square", ["xx", "xx"], "Flying 4 (0,0) Both" },
        { "square and one more in line", ["xxx", "xx."], "Flying 4 (0,0) Both" },
        { "two squares side by side", ["xxxx", "xxxx"], "Flying 4 (0,0) Both; Flying 4 (2,0) Both" },
        { "four, neither line nor square", ["xx.", ".xx"], "-" },
        { "the first undecorated tile receives it", ["xdxx"], "Stripe 4 (2,0) Horizontal" },
        { "all decorated: the first of the special's order", ["dddd"], "Stripe 4 (1,0) Horizontal" },
        { "a moved tile under a decoration still receives it", ["xxDx"], "Stripe 4 (2,0) Horizontal swap" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_makes_its_specials_on_the_moved_or_first_fitting_member(string shape, string[] picture, string expected)
    {
        Assert.True(Describe(picture) == expected, $"{shape}: {Describe(picture)}");
    }

    [Fact]
    public void A_reused_finder_answers_each_group_afresh()
    {
        var shapes = new SpecialShapes();
        // Four is fewer than the nine members that follow, so the result must not depend on this
        // call. The finder then goes from two specials to none to one, with nothing carried over.
        shapes.Reserve(4);
        Assert.Equal(2, shapes.Find([0, 1, 2, 3, 4, 5, 6, 7, 8], [0, 0, 0, 0, 0, 0, 0, 0, 0]));
        Assert.Equal(0, shapes.Find([0, 1, 2], [0, 0, 0]));
        Assert.Equal(1, shapes.Find([0, 0, 1, 1], [0, 1, 0, 1]));
        Assert.Equal([0, 1, 2, 3], shapes.Members(0).ToArray());
        Assert.Throws<ArgumentException>(() => shapes.Find([0, 1], [0]));
    }

    [Fact]
    public void A_special_of_no_members_has_no_receiver()
    {
        // With no members there is no position to give, so a caller must test for -1 before
        // indexing.
        Assert.Equal(-1, SpecialShapes.Receiver([], [], out var fromSwap));
        Assert.False(fromSwap);
    }

    /// <summary>
    /// The same special leads from either side: Stripe with Flying gives 2+, Flying with Stripe 1+.
    /// The rainbow leads the other kinds, flying leads stripe and area, and stripe leads area.
    /// </summary>
    public static TheoryData<SpecialKind, SpecialKind, string> Pairs() => new()
    {
        // "1+" the first goes off with the second as partner, "2" the second goes off alone; "sweep" from the stripe's cell.
        { SpecialKind.Stripe, SpecialKind.Stripe, "1+" },
        { SpecialKind.Stripe, SpecialKind.Flying, "2+" },
        { SpecialKind.Stripe, SpecialKind.Area, "1+ sweep" },
        { SpecialKind.Stripe, SpecialKind.Rainbow, "2+" },
        { SpecialKind.Flying, SpecialKind.Stripe, "1+" },
        { SpecialKind.Flying, SpecialKind.Flying, "1+ 2" },
        { SpecialKind.Flying, SpecialKind.Area, "1+" },
        { SpecialKind.Flying, SpecialKind.Rainbow, "2+" },
        { SpecialKind.Area, SpecialKind.Stripe, "2+ sweep" },
        { SpecialKind.Area, SpecialKind.Flying, "2+" },
        { SpecialKind.Area, SpecialKind.Area, "1+" },
        { SpecialKind.Area, SpecialKind.Rainbow, "2+" },
        { SpecialKind.Rainbow, SpecialKind.Stripe, "1+" },
        { SpecialKind.Rainbow, SpecialKind.Flying, "1+" },
        { SpecialKind.Rainbow, SpecialKind.Area, "1+" },
        { SpecialKind.Rainbow, SpecialKind.Rainbow, "1+" },
        { SpecialKind.None, SpecialKind.Area, "1+ 2+" },
        { SpecialKind.None, SpecialKind.None, "1+ 2+" },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Two_swapped_specials_go_off_as_the_pair_table_says(SpecialKind first, SpecialKind second, string expected)
    {
        var plan = ComboPlan.For(first, second);
        var steps = Enumerable.Range(0, plan.Count).Select(i => (plan[i].First ? "1" : "2") + (plan[i].WithPartner ? "+" : ""));
        Assert.Equal(expected, string.Join(" ", steps) + (plan.SweepFromStripe ? " sweep" : ""));
    }
}
