using Orvani.Lunaveils.Level;

namespace Orvani.Lunaveils.Tests.Level;

public class MatchScannerTests
{
    /// <summary>A scanner over a picture: one string per row, a letter per kind, '.' a cell where nothing can match.</summary>
    private static MatchScanner Picture(params string[] rows)
    {
        var scanner = new MatchScanner();
        scanner.Reset(rows[0].Length, rows.Length);
        for (var r = 0; r < rows.Length; r++)
        for (var c = 0; c < rows[r].Length; c++)
        {
            var ch = rows[r][c];
            var kind = ch == '.' ? -1 : ch - 'A';
            scanner.SetCell(c, r, kind, kind, interactable: ch != '.', movable: ch != '.');
        }
        return scanner;
    }

    private static List<int> Sizes(MatchScanner s) => Enumerable.Range(0, s.Scan()).Select(g => s.Group(g).Count).ToList();

    public static TheoryData<string, string[], int[]> Shapes() => new()
    {
        { "row of three", ["AAAB", "BCDC"], [3] },
        { "column of four", ["AB", "AC", "AB", "AC"], [4] },
        { "L", ["ABC", "ABD", "AAA"], [5] },
        { "T", ["AAA", "BAC", "DAB"], [5] },
        { "plus", ["BAC", "AAA", "DAB"], [5] },
        { "2 x 2 square", ["AAB", "AAC", "BCD"], [4] },
        { "two rows side by side merge", ["AAAB", "AAAC"], [6] },
        { "two apart stay two", ["AAAB", "CDCD", "AAAB"], [3, 3] },
        { "no match", ["ABAB", "BABA"], [] },
        { "a pair is no match", ["AAB", "BCA"], [] },
        { "holes break a line", ["AA.A", "BCBC"], [] },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_scan_finds_lines_crossings_and_squares_as_groups(string what, string[] rows, int[] sizes)
    {
        var scanner = Picture(rows);
        Assert.Equal(sizes, Sizes(scanner));
        Assert.Equal(sizes.Length > 0, scanner.HasMatch());
        Assert.NotEmpty(what);
    }

    public static TheoryData<string[], int, (int c, int r), (int c, int r)> Moves() => new()
    {
        // Moving the lone A down into the gap of the row makes three.
        { ["ABAA", "CACB"], 3, (1, 1), (1, 0) },
        // Filling the gap of the row joins four others; the smaller moves lose.
        { ["AABAA", "CDADC"], 4, (2, 1), (2, 0) },
        // Closing a 2 x 2 square is a match of the three others, so it beats the column of three (0, 1) could make.
        { ["AAC", "ABD", "DAC"], 3, (1, 2), (1, 1) },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_move_search_finds_the_swap_with_the_largest_match(string[] rows, int size, (int c, int r) from, (int c, int r) to)
    {
        var scanner = Picture(rows);
        var found = scanner.FindBestSwap(false, out var a, out var b);
        Assert.Equal(size, found);
        Assert.Equal(scanner.Index(from.c, from.r), a);
        Assert.Equal(scanner.Index(to.c, to.r), b);
    }

    [Fact]
    public void A_board_without_a_move_has_none()
    {
        var scanner = Picture("ABAB", "CDCD", "ABAB", "CDCD");
        Assert.Equal(0, scanner.FindBestSwap(false, out var a, out _));
        Assert.Equal(-1, a);
        Assert.False(scanner.HasMatch());
    }

    [Theory]
    [InlineData(new[] { "AAC", "ABD", "DAC" }, true)]
    // Without the corner the L of three is no square.
    [InlineData(new[] { "DAC", "ABD", "DAC" }, false)]
    public void A_swap_that_only_closes_a_square_is_a_move(string[] rows, bool move)
    {
        var scanner = Picture(rows);
        // The tiles of the L stay put (ice), so no line can be made by moving them.
        foreach (var (c, r) in new[] { (0, 0), (1, 0), (0, 1) }) scanner.SetCell(c, r, rows[r][c] - 'A', rows[r][c] - 'A', interactable: false, movable: false);

        Assert.Equal(move ? 3 : 0, scanner.SwapMatchSize(1, 2, direction: 0));
        Assert.Equal(move ? 3 : 0, scanner.FindBestSwap(true, out var from, out var to));
        if (move) Assert.Equal((scanner.Index(1, 2), scanner.Index(1, 1)), (from, to));
    }

    [Fact]
    public void A_tile_that_cannot_be_swapped_with_is_no_partner()
    {
        var scanner = Picture("ABAA", "CACB");
        scanner.SetCell(1, 0, 1, 1, interactable: false, movable: false);
        Assert.Equal(0, scanner.FindBestSwap(true, out _, out _));
    }
}
