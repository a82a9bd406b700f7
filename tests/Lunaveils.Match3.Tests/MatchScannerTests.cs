namespace Lunaveils.Match3.Tests;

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

    /// <summary>
    /// The scan against the plain rule on seeded random boards with few kinds (so most boards hold many touching
    /// and crossing matches) and holes: the same groups in the same order, each with its cells in the order they joined.
    /// </summary>
    [Theory]
    [InlineData(9, 9, 3, 1)]
    [InlineData(9, 9, 4, 2)]
    [InlineData(12, 12, 3, 3)]
    [InlineData(7, 5, 2, 4)]
    [InlineData(6, 8, 5, 5)]
    public void The_scan_groups_the_board_as_the_plain_rule_does(int columns, int rows, int kinds, int seed)
    {
        var random = new Random(seed);
        for (var board = 0; board < 200; board++)
        {
            var kind = new int[columns, rows];
            var scanner = new MatchScanner();
            scanner.Reset(columns, rows);
            for (var c = 0; c < columns; c++)
            for (var r = 0; r < rows; r++)
            {
                kind[c, r] = random.Next(15) == 0 ? -1 : random.Next(kinds);
                scanner.SetCell(c, r, kind[c, r], kind[c, r], interactable: true, movable: true);
            }

            var expected = PlainGroups(kind).Select(g => g.Select(cell => scanner.Index(cell.c, cell.r)).ToList()).ToList();
            var count = scanner.Scan();
            var actual = Enumerable.Range(0, count).Select(g => scanner.Group(g).ToList()).ToList();
            Assert.Equal(expected, actual);
            Assert.Equal(expected.Count > 0, scanner.HasMatch());
        }
    }

    /// <summary>
    /// The grouping rule, spelt out: cells in column order; a cell in no group yet whose column or row holds two or
    /// more others of its kind next to it unbroken (the column's first, upward then downward, then the row's, leftward
    /// then rightward), or which closes a 2 x 2 square, joins the groups first and then each of those others. A cell
    /// joins the first group that holds a neighbour of its kind or a cell of one of its lines of two or more others;
    /// else it starts a group.
    /// </summary>
    private static List<List<(int c, int r)>> PlainGroups(int[,] kind)
    {
        int columns = kind.GetLength(0), rows = kind.GetLength(1);
        var groups = new List<List<(int c, int r)>>();
        var groupOf = new Dictionary<(int, int), int>();

        bool Same(int c, int r, int k) => c >= 0 && c < columns && r >= 0 && r < rows && kind[c, r] == k;

        List<(int c, int r)> Line(int c, int r, int dc, int dr)
        {
            var cells = new List<(int, int)>();
            for (int x = c - dc, y = r - dr; Same(x, y, kind[c, r]); x -= dc, y -= dr) cells.Add((x, y));
            for (int x = c + dc, y = r + dr; Same(x, y, kind[c, r]); x += dc, y += dr) cells.Add((x, y));
            return cells;
        }

        void Join((int c, int r) cell)
        {
            if (groupOf.ContainsKey(cell)) return;
            var k = kind[cell.c, cell.r];
            var vertical = Line(cell.c, cell.r, 0, 1);
            var horizontal = Line(cell.c, cell.r, 1, 0);
            for (var g = 0; g < groups.Count; g++)
            {
                var near = new[] { (cell.c, cell.r - 1), (cell.c, cell.r + 1), (cell.c - 1, cell.r), (cell.c + 1, cell.r) }
                    .Any(n => Same(n.Item1, n.Item2, k) && groupOf.TryGetValue(n, out var ng) && ng == g);
                var inLine = (vertical.Count > 1 && vertical.Any(x => groupOf.TryGetValue(x, out var xg) && xg == g))
                             || (horizontal.Count > 1 && horizontal.Any(x => groupOf.TryGetValue(x, out var xg) && xg == g));
                if (!near && !inLine) continue;
                groups[g].Add(cell);
                groupOf[cell] = g;
                return;
            }
            groupOf[cell] = groups.Count;
            groups.Add([cell]);
        }

        for (var c = 0; c < columns; c++)
        for (var r = 0; r < rows; r++)
        {
            if (kind[c, r] < 0 || groupOf.ContainsKey((c, r))) continue;
            var vertical = Line(c, r, 0, 1);
            var horizontal = Line(c, r, 1, 0);
            var match = new List<(int c, int r)>();
            if (vertical.Count == 1 && horizontal.Count == 1 && Same(horizontal[0].c, vertical[0].r, kind[c, r]))
            {
                match.AddRange([vertical[0], horizontal[0], (horizontal[0].c, vertical[0].r)]);
            }
            else
            {
                if (vertical.Count > 1) match.AddRange(vertical);
                if (horizontal.Count > 1) match.AddRange(horizontal);
            }
            if (match.Count <= 1) continue;
            Join((c, r));
            foreach (var cell in match) Join(cell);
        }
        return groups;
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

    /// <summary>
    /// The move search against the plain rule on seeded random boards with ice (tiles that stay put and cannot be
    /// swapped with) and holes: the pair is swapped on a copy of the board, and the moved tile's lines of two or more
    /// others, or the square it closes, are counted there; the tile it swapped with never counts. The best move is the
    /// largest, the earliest cell in column order and then the earliest direction on ties.
    /// </summary>
    [Theory]
    [InlineData(9, 9, 4, 1)]
    [InlineData(9, 9, 5, 2)]
    [InlineData(12, 12, 4, 3)]
    [InlineData(7, 5, 3, 4)]
    [InlineData(6, 8, 6, 5)]
    public void The_move_search_picks_the_move_the_plain_rule_picks(int columns, int rows, int kinds, int seed)
    {
        var random = new Random(seed);
        for (var board = 0; board < 200; board++)
        {
            var kind = new int[columns, rows];
            var ice = new bool[columns, rows];
            var scanner = new MatchScanner();
            scanner.Reset(columns, rows);
            for (var c = 0; c < columns; c++)
            for (var r = 0; r < rows; r++)
            {
                var roll = random.Next(20);
                kind[c, r] = roll == 0 ? -1 : random.Next(kinds);
                ice[c, r] = roll == 1;
                scanner.SetCell(c, r, kind[c, r], kind[c, r], interactable: kind[c, r] >= 0 && !ice[c, r], movable: kind[c, r] >= 0 && !ice[c, r]);
            }

            var (size, from, to) = PlainBestSwap(kind, ice, firstOnly: false);
            Assert.Equal(size, scanner.FindBestSwap(false, out var a, out var b));
            if (size > 1) Assert.Equal((scanner.Index(from.c, from.r), scanner.Index(to.c, to.r)), (a, b));

            var first = PlainBestSwap(kind, ice, firstOnly: true);
            Assert.Equal(first.Size, scanner.FindBestSwap(true, out a, out b));
            if (first.Size > 1) Assert.Equal((scanner.Index(first.From.c, first.From.r), scanner.Index(first.To.c, first.To.r)), (a, b));
        }
    }

    private static (int Size, (int c, int r) From, (int c, int r) To) PlainBestSwap(int[,] kind, bool[,] ice, bool firstOnly)
    {
        int columns = kind.GetLength(0), rows = kind.GetLength(1);
        (int Dc, int Dr)[] directions = [(0, -1), (0, 1), (-1, 0), (1, 0)];
        var best = (Size: 0, From: (-1, -1), To: (-1, -1));
        for (var c = 0; c < columns; c++)
        for (var r = 0; r < rows; r++)
        {
            if (kind[c, r] < 0 || ice[c, r]) continue;
            var cellBest = (Size: -1, To: (-1, -1));
            foreach (var (dc, dr) in directions)
            {
                int pc = c + dc, pr = r + dr;
                if (pc < 0 || pc >= columns || pr < 0 || pr >= rows || kind[pc, pr] < 0 || ice[pc, pr]) continue;
                var swapped = (int[,])kind.Clone();
                swapped[pc, pr] = kind[c, r];
                swapped[c, r] = -2;
                var size = MatchAt(swapped, pc, pr);
                if (size > cellBest.Size) cellBest = (size, (pc, pr));
            }
            if (cellBest.Size <= 1) continue;
            if (firstOnly) return (cellBest.Size, (c, r), cellBest.To);
            if (cellBest.Size > best.Size) best = (cellBest.Size, (c, r), cellBest.To);
        }
        return best;
    }

    private static int MatchAt(int[,] board, int c, int r)
    {
        int Count(int dc, int dr)
        {
            var n = 0;
            for (int x = c + dc, y = r + dr; x >= 0 && x < board.GetLength(0) && y >= 0 && y < board.GetLength(1) && board[x, y] == board[c, r]; x += dc, y += dr) n++;
            return n;
        }

        int up = Count(0, -1), down = Count(0, 1), left = Count(-1, 0), right = Count(1, 0);
        if (up + down == 1 && left + right == 1)
            return board[c + (left == 1 ? -1 : 1), r + (up == 1 ? -1 : 1)] == board[c, r] ? 3 : 0;
        return (up + down > 1 ? up + down : 0) + (left + right > 1 ? left + right : 0);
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

    public static TheoryData<string, string[], int, int, int, int, int> TileSwaps() => new()
    {
        // Up into (1, 1) the A completes the row; down or sideways it makes nothing.
        { "a line", ["BCDE", "ABAF", "CAEB"], 1, 2, 2, 1, 1 },
        // Up into (1, 1) the A closes the square of (0, 0) to (1, 1).
        { "a square", ["AACE", "ABDF", "CAEB"], 1, 2, 3, 1, 1 },
        // Both ways make a line of three: the earlier direction (TOP before LEFT) wins the tie.
        { "a tie", ["ABAC", "DAEF", "AGBC"], 1, 1, 2, 1, 0 },
        // Up gives a row of two others, left a column of four others: the larger match wins.
        { "the larger", ["ABCD", "AEAF", "GABC", "ADEB", "ACDE"], 1, 2, 4, 0, 2 },
        { "nothing", ["ABCD", "CDAB", "ABCD"], 1, 1, 0, -1, -1 },
        // A tile beside a hole: the hole is no partner.
        { "no partner", ["A.", ".."], 0, 0, 0, -1, -1 },
    };

    [Theory]
    [MemberData(nameof(TileSwaps))]
    public void The_best_swap_of_a_cell_is_the_largest_match_and_the_earliest_direction_on_ties(string what, string[] rows, int column, int row, int size, int partnerColumn, int partnerRow)
    {
        var scanner = Picture(rows);
        Assert.True(size == scanner.BestSwapOf(column, row, out var partner), what);
        Assert.Equal(partnerColumn < 0 ? -1 : scanner.Index(partnerColumn, partnerRow), partner);
    }
}
