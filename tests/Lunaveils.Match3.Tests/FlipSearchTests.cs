namespace Lunaveils.Match3.Tests;

public class FlipSearchTests
{
    /// <summary>
    /// A picture: a letter per kind, where each kind flips to the next letter (A to B, B to C, ...); lower case is
    /// decorated, '.' an empty cell, a digit a special of that range, '#' a tile that cannot match.
    /// </summary>
    private static FlipSearch Picture(params string[] rows)
    {
        var search = new FlipSearch();
        search.Reset(rows[0].Length, rows.Length);
        for (var c = 0; c < rows[0].Length; c++)
        for (var r = 0; r < rows.Length; r++)
        {
            var ch = rows[r][c];
            if (ch == '.') continue;
            var kind = char.ToUpperInvariant(ch) - 'A';
            var range = char.IsDigit(ch) ? ch - '0' : FlipSearch.NoSpecial;
            search.SetCell(c, r, c * rows.Length + r, kind, kind + 1, matchable: ch != '#', decorated: char.IsLower(ch), range);
        }
        return search;
    }

    public static TheoryData<string, string[], (int c, int r)?> Boards() => new()
    {
        // what, board, the best tile's cell
        { "an A between two Bs in a row", ["BAB", "CCC"], (1, 0) },
        { "an A below two Bs in a column", ["EB", "CB", "EA"], (1, 2) },
        { "one B beside is no line", ["AB", "CD"], null },
        { "the larger count wins: three Bs beat two", ["BAB.", "DCDC", "BBBA"], (3, 2) },
        { "equal counts keep the earlier tile in column order", ["BAB", "BAB"], (1, 0) },
        { "an empty cell breaks the run", ["BA.B", "CECE"], null },
        { "a tile that cannot match breaks the run", ["BA#B", "B#BD"], null },
        { "a decorated tile is never the move", ["BaB", "CCC"], null },
        { "without a plain move the widest special", ["1A3", "C2D"], (2, 0) },
        { "a plain move beats any special", ["9BAB"], (2, 0) },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_best_chain_tile_lines_up_the_most_tiles_of_its_flip_kind(string what, string[] rows, (int c, int r)? best)
    {
        var search = Picture(rows);
        Assert.Equal(best is { } cell ? cell.c * rows.Length + cell.r : -1, search.BestCell());
        Assert.NotEmpty(what);
    }

    [Fact]
    public void A_tile_covering_two_cells_walks_past_its_own_second_cell()
    {
        // The A covers (0, 0) and (1, 0); the Bs beyond its second cell line up with it.
        var search = new FlipSearch();
        search.Reset(4, 1);
        search.SetCell(0, 0, 0, 0, 1, true, false, FlipSearch.NoSpecial);
        search.SetCell(1, 0, 0, 0, 1, true, false, FlipSearch.NoSpecial);
        search.SetCell(2, 0, 2, 1, 2, true, false, FlipSearch.NoSpecial);
        search.SetCell(3, 0, 3, 1, 2, true, false, FlipSearch.NoSpecial);

        Assert.Equal(2, search.FlipCount(0));
        Assert.Equal(0, search.BestCell());
    }
}
