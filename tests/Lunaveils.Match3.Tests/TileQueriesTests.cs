namespace Lunaveils.Match3.Tests;

public class TileQueriesTests
{
    /// <summary>
    /// A state from rows joined by '/', top row first: an upper-case letter is a tile of that kind that can match, a
    /// lower-case letter one of that kind that cannot (a layer hides it), '.' a cell without a tile. <paramref name="none"/>
    /// lists none cells ("c,r;c,r"), which keep their tiles; <paramref name="joined"/> lists larger tiles ("c,r+c,r;...")
    /// as the cells one tile covers.
    /// </summary>
    private static BoardState Picture(string picture, string none = "", string joined = "")
    {
        var rows = picture.Split('/');
        var state = new BoardState();
        state.Reset(rows[0].Length, rows.Length);
        for (var r = 0; r < rows.Length; r++)
        for (var c = 0; c < rows[r].Length; c++)
        {
            var ch = rows[r][c];
            var i = state.Index(c, r);
            if (ch == '.')
            {
                state.Set(i, new BoardCell { HasCell = true, Kind = -1, MatchKind = -1 });
                continue;
            }
            var kind = char.ToUpperInvariant(ch) - 'A';
            var matches = char.IsUpper(ch);
            state.Set(i, new BoardCell
            {
                HasCell = true, Kind = kind, MatchKind = matches ? kind : -1, TileMatchKind = matches ? kind : -1,
                Interactable = true, Free = matches, Movable = true, KindMovable = true,
            });
            state.SetOccupant(i, i + 1);
        }
        foreach (var (c, r) in Cells(none))
        {
            var cell = state.Get(state.Index(c, r));
            state.Set(state.Index(c, r), cell with { HasCell = false, Kind = -1, MatchKind = -1, Interactable = false });
        }
        foreach (var tile in joined.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var cells = Cells(tile.Replace('+', ';')).ToList();
            var anchor = state.Index(cells[0].C, cells[0].R);
            foreach (var (c, r) in cells.Skip(1))
            {
                state.Set(state.Index(c, r), state.Get(anchor));
                state.SetOccupant(state.Index(c, r), state.Occupant[anchor]);
            }
        }
        return state;
    }

    private static IEnumerable<(int C, int R)> Cells(string list)
        => list.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split(',')).Select(p => (int.Parse(p[0]), int.Parse(p[1])));

    private static string Named(BoardState state, ReadOnlySpan<int> cells)
    {
        var names = new List<string>();
        foreach (var cell in cells) names.Add($"{cell / state.Rows},{cell % state.Rows}");
        return string.Join(";", names);
    }

    [Theory]
    // A row of three, and a column and a row through the tile: the column first, upward then downward.
    [InlineData("AAA/BCB", "", "", 0, 0, false, "1,0;2,0")]
    [InlineData("BAB/AAA/BAC", "", "", 1, 1, false, "1,0;1,2;0,1;2,1")]
    // A line stops at an empty cell even with the kind beyond it, and at a tile a layer hides.
    [InlineData("A.AAB", "", "", 2, 0, false, "")]
    [InlineData("AaAA", "", "", 0, 0, false, "")]
    [InlineData("AaAAA", "", "", 2, 0, false, "3,0;4,0")]
    // A none cell is not told apart: the tile it keeps continues the line.
    [InlineData("AAAB", "1,0", "", 0, 0, false, "1,0;2,0")]
    // A 2 x 2 square with squares asked for: the tile above or below, the one beside, the corner between them.
    [InlineData("AA/AA", "", "", 0, 0, true, "0,1;1,0;1,1")]
    [InlineData("AA/AA", "", "", 1, 1, true, "1,0;0,1;0,0")]
    [InlineData("AA/AA", "", "", 0, 0, false, "")]
    // An L without its corner is nothing; a square beside a line of three gives the line.
    [InlineData("AA/AB", "", "", 0, 0, true, "")]
    [InlineData("AAA/AAB", "", "", 0, 0, true, "1,0;2,0")]
    // A larger tile passes the cells it covers itself and lines up with what lies beyond.
    [InlineData("AAAAB", "", "0,0+1,0", 0, 0, false, "2,0;3,0")]
    // A larger tile above counts once per cell it shows in on the first run and is one tile in the answer.
    [InlineData("A/A/A", "", "0,0+0,1", 0, 2, false, "0,1")]
    // Below, the second run adds a tile once: one tile is no line.
    [InlineData("A/A/A", "", "0,1+0,2", 0, 0, false, "")]
    public void A_tile_matches_its_runs_of_two_or_more_others_or_the_square_it_closes(
        string picture, string none, string joined, int column, int row, bool includeSquare, string expected)
    {
        var state = Picture(picture, none, joined);
        var i = state.Index(column, row);
        Span<int> into = stackalloc int[state.Columns + state.Rows + 3];

        var n = TileQueries.CheckMatch(state, column, row, state.Occupant[i], state.TileMatchKind[i], includeSquare, into);

        Assert.Equal(expected, Named(state, into[..n]));
    }

    [Fact]
    public void A_tile_that_is_not_on_the_board_yet_is_asked_by_its_place_and_number()
    {
        // A tile on its way to (0, 0): the cell is empty, the tile's number is on no cell.
        var state = Picture(".AA/BCB");

        Span<int> into = stackalloc int[8];
        var n = TileQueries.CheckMatch(state, 0, 0, self: 99, kind: 0, includeSquare: false, into);

        Assert.Equal("1,0;2,0", Named(state, into[..n]));
    }

    [Theory]
    [InlineData("AABAA", "", "", 2, 0, true, 'A', true)]
    [InlineData("AABAA", "", "", 2, 0, true, 'C', false)]
    // A tile that cannot be swapped with lines up nothing.
    [InlineData("AABAA", "", "", 2, 0, false, 'A', false)]
    // One of the kind on each side is a line; one alone is none, nor is a line broken by a hidden tile or an empty cell.
    [InlineData("BABAB", "", "", 2, 0, true, 'A', true)]
    [InlineData("BABCB", "", "", 2, 0, true, 'A', false)]
    [InlineData("AaBA.", "", "", 2, 0, true, 'A', false)]
    [InlineData("A.BAB", "", "", 2, 0, true, 'A', false)]
    [InlineData("B/A/C/B/A", "", "", 0, 2, true, 'A', false)]
    [InlineData("A/A/C/B/B", "", "", 0, 2, true, 'A', true)]
    // A none cell's tile counts; a larger tile of the kind is one tile.
    [InlineData("AABB", "1,0", "", 2, 0, true, 'A', true)]
    [InlineData("AABB", "", "0,0+1,0", 2, 0, true, 'A', false)]
    public void A_place_given_a_kind_lines_up_two_or_more_of_that_kind(
        string picture, string none, string joined, int column, int row, bool interactable, char kind, bool expected)
    {
        var state = Picture(picture, none, joined);
        var i = state.Index(column, row);

        Assert.Equal(expected, TileQueries.WouldLineUpWith(state, column, row, state.Occupant[i], interactable, kind - 'A'));
    }

    [Theory]
    // A frozen tile moves by its kind alone, not with its layer; a layer that moves keeps it movable; a kind that never moves stays.
    [InlineData(true, true, false, true, true)]
    [InlineData(true, true, false, false, false)]
    [InlineData(true, true, true, false, true)]
    [InlineData(true, false, false, false, true)]
    [InlineData(false, false, false, true, false)]
    [InlineData(false, true, true, false, false)]
    public void A_tile_moves_when_its_kind_and_its_top_layer_do(bool kindMovable, bool decorated, bool topMovable, bool tileOnly, bool expected)
        => Assert.Equal(expected, TileQueries.IsMoveable(kindMovable, decorated, topMovable, tileOnly));

    [Theory]
    [InlineData(new[] { 4, 7 }, 7, true)]
    [InlineData(new[] { 4, 7 }, 5, false)]
    [InlineData(new int[0], 4, false)]
    // A goal whose target is no tile kind never counts a tile, nor does a tile without a kind.
    [InlineData(new[] { -1 }, -1, false)]
    [InlineData(new[] { -1, 3 }, 3, true)]
    public void A_kind_counts_for_a_goal_of_that_kind(int[] goals, int kind, bool expected)
        => Assert.Equal(expected, TileQueries.CountsForGoal(goals, kind));
}
