/*
 * Tests the planner that rearranges a stuck board, first for swap moves and then, in the second
 * class, for flips where a tile changes to a partner kind. Boards are drawn as strings and loaded
 * into a fresh planner for each seed, since planning changes its state. A plan shows up as a list
 * of steps, and swap plans also as a new tile layout. The tests check both: MatchScanner judges
 * the swapped board, while flip plans are played out from their steps and searched by a plain
 * rule. Runs over many seeds check what must hold whichever random choices are made.
 */
namespace Lunaveils.Match3.Tests;

public class ReshufflePlannerTests
{
    /// <summary>
    /// Gives the planner repeatable random numbers, so a failing seed can be run again with the
    /// same choices.
    /// </summary>
    private sealed class SeededRandom(int seed) : IPlanRandom
    {
        private readonly Random _random = new(seed);

        public int Next(int maxExclusive) => _random.Next(maxExclusive);

        /// <summary>
        /// Random.Next leaves out its upper bound, hence the + 1: a range of 1 to 3 becomes Next(1,
        /// 4) and can return 3.
        /// </summary>
        public int NextInclusive(int minInclusive, int maxInclusive) => _random.Next(minInclusive, maxInclusive + 1);
    }

    /// <summary>The level's draw: always kind Z ('Z' - 'A'), a plain kind none of the pictures holds.</summary>
    private sealed class DrawZ : IReshuffleKinds
    {
        /// <summary>
        /// Notes the tile passed with each request, so a test can tell how often the planner asked
        /// for a new kind.
        /// </summary>
        public List<int> AskedFor { get; } = new();

        /// <summary>
        /// Ignores the tile's own kind; the answer differs from it only because no picture contains
        /// a Z. A new picture with a Z in it would break that promise.
        /// </summary>
        public int DrawKindOtherThan(int tile, out ReshuffleTile facts, out int matchKind)
        {
            AskedFor.Add(tile);
            facts = Plain;
            matchKind = Z;
            return Z;
        }
    }

    /// <summary>
    /// Works out as 25, the same letter-to-number rule Picture uses, so Board draws a recoloured
    /// tile as 'Z'.
    /// </summary>
    private const int Z = 'Z' - 'A';
    /// <summary>
    /// The facts of an ordinary tile. An iced tile keeps only the two matchable flags, and a rock
    /// has none.
    /// </summary>
    private const ReshuffleTile Plain = ReshuffleTile.Free | ReshuffleTile.EntityMatchable | ReshuffleTile.Matchable | ReshuffleTile.Interactable;

    /// <summary>
    /// A planner over a picture: a letter per kind; lower case a tile under ice (it matches but never moves and cannot
    /// be swapped with); '#' a rock (no kind that matches, never moves); '.' a cell without a tile.
    /// </summary>
    private static ReshufflePlanner Picture(params string[] rows)
    {
        var planner = new ReshufflePlanner();
        planner.Reset(rows[0].Length, rows.Length, rows[0].Length, rows.Length);
        for (var c = 0; c < rows[0].Length; c++)
        for (var r = 0; r < rows.Length; r++)
        {
            var ch = rows[r][c];
            // Leaves the cell as Reset made it; Board and Scanner recognise such a cell by a
            // negative tile number.
            if (ch == '.') continue;
            // A rock's 100 lies beyond the letters' 0 to 25, so Board and Scanner can tell it from
            // a tile that matches.
            var kind = ch == '#' ? 100 : char.ToUpperInvariant(ch) - 'A';
            var facts = ch == '#' ? ReshuffleTile.None
                : char.IsLower(ch) ? ReshuffleTile.EntityMatchable | ReshuffleTile.Matchable
                : Plain;
            // The tile has to be added first, because the cell stores the number AddTile returns.
            // A rock gets match kind -1 and so lines up with nothing, not even other rocks.
            planner.SetCell(c, r, planner.AddTile(c, r, kind, ch == '#' ? -1 : kind, facts), none: false);
        }
        return planner;
    }

    /// <summary>
    /// Draws the planner's present layout from kinds alone. Ice is lost: "RgB#Y" comes back as
    /// "RGB#Y", so callers compare against upper-case letters.
    /// </summary>
    private static string[] Board(ReshufflePlanner planner)
    {
        var rows = new string[planner.Rows];
        for (var r = 0; r < planner.Rows; r++)
        {
            var row = new char[planner.Columns];
            for (var c = 0; c < planner.Columns; c++)
            {
                var t = planner.TileAt(c, r);
                row[c] = t < 0 ? '.' : planner.KindOf(t) == 100 ? '#' : (char)('A' + planner.KindOf(t));
            }
            rows[r] = new string(row);
        }
        return rows;
    }

    /// <summary>The scanner over the planner's board, as the match scan sees it.</summary>
    private static MatchScanner Scanner(ReshufflePlanner planner, string[] frozen)
    {
        // The frozen list holds "column,row" texts taken from the starting picture. They still fit
        // the planned board because iced tiles never change place.
        var scanner = new MatchScanner();
        scanner.Reset(planner.Columns, planner.Rows);
        for (var c = 0; c < planner.Columns; c++)
        for (var r = 0; r < planner.Rows; r++)
        {
            var t = planner.TileAt(c, r);
            if (t < 0) continue;
            var kind = planner.KindOf(t);
            // Passed for both interactable and movable, so a rock or an iced tile can neither be
            // moved nor serve as a swap partner.
            var moves = kind != 100 && !frozen.Contains($"{c},{r}");
            // A rock hands over -1 as its first kind, which matches nothing, but keeps 100 as its
            // second.
            scanner.SetCell(c, r, kind == 100 ? -1 : kind, kind, moves, moves);
        }
        return scanner;
    }

    /// <summary>
    /// Reduces a board to its sorted letters without ice or gaps. Two boards with equal results
    /// hold the same tiles of the same kinds, wherever they lie: "RB", "GB" gives "BBGR".
    /// </summary>
    private static string Sorted(IEnumerable<string> rows) => new(string.Concat(rows).ToUpperInvariant().Where(ch => ch != '.').Order().ToArray());

    public static TheoryData<string, string[], int> Shuffles() => new()
    {
        // what, board, how many tiles move
        { "an even count: every tile", ["RBGY"], 4 },
        { "an odd count: all but one", ["RBG"], 2 },
        { "two tiles are not shuffled", ["RB"], 0 },
        { "iced tiles and rocks stay, the rest moves", ["RgB#Y"], 2 },
    };

    [Theory]
    [MemberData(nameof(Shuffles))]
    public void The_full_shuffle_moves_every_free_tile_but_one_of_an_odd_count(string what, string[] rows, int moved)
    {
        // Which tiles trade places depends on the seed, but the number moved and the tiles that
        // stay do not, so both are checked on twenty seeds.
        for (var seed = 0; seed < 20; seed++)
        {
            var planner = Picture(rows);
            planner.ShuffleAll(new SeededRandom(seed));

            var swaps = planner.Steps.Count(s => s.Kind == PlanStepKind.Swap);
            // A swap moves two tiles. In "RgB#Y" the three free tiles R, B and Y make one pair, so
            // one swap is expected and one free tile is left out.
            Assert.Equal(moved / 2, swaps);
            // The landing step carries the number of moved tiles as a negative: two swaps give a
            // single step of -4. With nothing moved there must be no landing step.
            Assert.Equal(moved == 0 ? [] : new[] { -moved }, planner.Steps.Where(s => s.Kind == PlanStepKind.Landed).Select(s => s.A));
            var after = Board(planner);
            Assert.Equal(Sorted(rows), Sorted(after));
            // The pictures have one row, so comparing row 0 covers the whole board; rocks and iced
            // tiles must still be in their starting columns.
            for (var c = 0; c < rows[0].Length; c++)
                if (rows[0][c] is '#' or '.' || char.IsLower(rows[0][c])) Assert.Equal(char.ToUpperInvariant(rows[0][c]), after[0][c]);
        }
        Assert.NotEmpty(what);
    }

    public static TheoryData<string, string[], (int c, int r), (int c, int r)[]?> Patterns() => new()
    {
        // what, board, the tile asked, the three places of its pattern (none for no pattern)
        { "left and right free: they and the first free of top, bottom", ["ABC", "DEF", "GHI"], (1, 1), [(0, 1), (2, 1), (1, 0)] },
        { "the top under ice: the bottom is the third", ["AbC", "DEF", "GHI"], (1, 1), [(0, 1), (2, 1), (1, 2)] },
        { "only the left pair free: the two to the left and the top", ["ABCD", "EFG#", "HIJ#"], (2, 1), [(1, 1), (0, 1), (2, 0)] },
        { "only the right pair free: the two to the right, nearer one second", ["ABCD", "#FGH", "#IJK"], (1, 1), [(3, 1), (2, 1), (1, 0)] },
        { "no free pair in the row: the column's pair and the first free of left, right", ["#B#", "#F#", "#J#"], (1, 1), null },
        { "a column's pair with a free side", ["#BC", "#FG", "#JK"], (1, 1), [(1, 0), (1, 2), (2, 1)] },
        { "an iced tile asked offers its pattern too", ["ABC", "DeF", "GHI"], (1, 1), [(0, 1), (2, 1), (1, 0)] },
        { "a rock offers none", ["ABC", "D#F", "GHI"], (1, 1), null },
    };

    /// <summary>
    /// In "#B#", "#F#", "#J#" the tile F has a free pair above and below but rocks on both sides,
    /// so the third place is missing and no pattern is found. With G free on its right, the next
    /// case yields the pair and then G.
    /// </summary>
    [Theory]
    [MemberData(nameof(Patterns))]
    public void A_tile_offers_the_three_free_places_that_given_one_kind_leave_a_move(string what, string[] rows, (int c, int r) at, (int c, int r)[]? places)
    {
        var planner = Picture(rows);
        var found = planner.TryPattern(planner.TileAt(at.c, at.r), out var a, out var b, out var c);
        Assert.Equal(places is not null, found);
        // Compares tile numbers in order, so the roles of the three results count, not just which
        // tiles they are. For E in the first picture they are D, F and B.
        if (places is not null) Assert.Equal(places.Select(p => planner.TileAt(p.c, p.r)), [a, b, c]);
        Assert.NotEmpty(what);
    }

    [Theory]
    [InlineData(new[] { "ABC" }, 1, true)]
    [InlineData(new[] { "ABCD" }, 3, true)]
    // A decorated neighbour breaks the line even when its kind would match.
    [InlineData(new[] { "AbC" }, 2, false)]
    [InlineData(new[] { "AB", "CD" }, 0, false)]
    [InlineData(new[] { "A", "B", "C" }, 0, true)]
    public void A_tile_may_take_a_planted_kind_when_two_free_tiles_lie_next_to_it_in_a_line(string[] rows, int column, bool valid)
    {
        var planner = Picture(rows);
        // Only tiles in row 0 are asked. For D in "ABCD" the two free neighbours are C and B, both
        // on one side; in "AbC" the iced b lies directly beside C and stops the line at once.
        Assert.Equal(valid, planner.IsValidForReshuffle(planner.TileAt(column, 0)));
    }

    /// <summary>Boards with no move: a plan leaves a move and no match, and keeps every tile, on every seed.</summary>
    public static TheoryData<string[]> Stuck9() => new()
    {
        new[] { "RBGYRBGYR", "GYRBGYRBG", "RBGYRBGYR", "GYRBGYRBG", "RBGYRBGYR", "GYRBGYRBG", "RBGYRBGYR", "GYRBGYRBG", "RBGYRBGYR" },
        new[] { "RBGYRB", "GYrBGY", "RB#YRB", "GYRbGY", "R.GYRB", "GYRBgY" },
        new[] { "RBGYP", "GYPRB", "PRBGY", "BGYPR", "YPRBG" },
    };

    [Theory]
    [MemberData(nameof(Stuck9))]
    public void A_swap_plan_plants_up_to_three_moves_and_leaves_no_match(string[] rows)
    {
        // Lists the lower-case cells as "column,row", the form Scanner looks up.
        string[] frozen = [.. Enumerable.Range(0, rows[0].Length).SelectMany(c => Enumerable.Range(0, rows.Length).Where(r => char.IsLower(rows[r][c])).Select(r => $"{c},{r}"))];
        // Makes sure the picture really is stuck; otherwise the move found after planning could
        // have been there from the start.
        Assert.Equal(0, Scanner(Picture(rows), frozen).FindBestSwap(true, out _, out _));
        for (var seed = 0; seed < 50; seed++)
        {
            var planner = Picture(rows);
            planner.PlanSwap(new SeededRandom(seed), new DrawZ());

            Assert.InRange(planner.PlantedCount, 1, 3);
            var after = Board(planner);
            // A swap plan may only rearrange, so the letters before and after must agree.
            Assert.Equal(Sorted(rows.Select(r => r.ToUpperInvariant())), Sorted(after));
            var scanner = Scanner(planner, frozen);
            Assert.False(scanner.HasMatch(), string.Join("/", after));
            // The scanner counts the others that the moved tile lines up with, so the smallest
            // match of three gives 2, and a board without a move gives 0.
            Assert.True(scanner.FindBestSwap(true, out _, out _) > 1, string.Join("/", after));
            // These boards have enough tiles of one kind, so the plan must get by without
            // recolouring or giving up, although a kind source is supplied.
            Assert.DoesNotContain(planner.Steps, s => s.Kind is PlanStepKind.Recolour or PlanStepKind.Error);
        }
    }

    [Fact]
    public void Planting_stops_once_a_chosen_kind_has_fewer_than_three_tiles_left()
    {
        // Three reds, the only kind with three tiles: one move, then the reds run out.
        string[] rows = ["RBGY", "YRGB", "BYRG"];
        // Each of the four kinds fills three of the twelve cells, so one planted pattern uses up
        // its whole kind.
        var planner = Picture(rows);
        planner.PlanSwap(new SeededRandom(3), new DrawZ());

        Assert.Equal(1, planner.PlantedCount);
        // The log text is compared letter for letter, so rewording it in the planner fails this
        // test.
        Assert.Contains(planner.Steps, s => s.Text == "No more swap solution bro. Only 1 solution (s)");
    }

    [Fact]
    public void Without_a_kind_of_three_tiles_one_patterns_places_take_a_kind_other_than_the_candidates_own()
    {
        // Six kinds with two tiles each: no pattern can be filled with tiles already on the board,
        // which forces the recolouring.
        string[] rows = ["RBGYPO", "OPYGBR"];
        var kinds = new DrawZ();
        var planner = Picture(rows);
        planner.PlanSwap(new SeededRandom(5), kinds);

        // The recoloured pattern is not counted as planted, although it does leave a move.
        Assert.Equal(0, planner.PlantedCount);
        var recoloured = planner.Steps.Where(s => s.Kind == PlanStepKind.Recolour).ToList();
        Assert.Equal(3, recoloured.Count);
        Assert.All(recoloured, s => Assert.Equal(Z, s.B));
        // One draw serves the three places. Asking once per place could give them different kinds,
        // and then they would not line up.
        Assert.Single(kinds.AskedFor);
        // The planner's own kinds are already updated when planning returns, so the new Z tiles
        // can be read from the board and scanned directly.
        Assert.Equal(3, string.Concat(Board(planner)).Count(ch => ch == 'Z'));
        Assert.True(Scanner(planner, []).FindBestSwap(true, out _, out _) > 1);
    }

    public static TheoryData<string, string[], string> Stuck() => new()
    {
        { "no candidate at all", ["RB"], "Cannot Reshuffle For Swap. No shufflable tile" },
        { "rocks between every tile", ["R#B", "#G#", "Y#R"], "Cannot Reshuffle For Swap. No shufflable tile" },
    };

    [Theory]
    [MemberData(nameof(Stuck))]
    public void A_board_with_nothing_to_plant_says_so_and_still_ends_with_the_match_check(string what, string[] rows, string line)
    {
        var planner = Picture(rows);
        planner.PlanSwap(new SeededRandom(1), new DrawZ());

        // Exactly two info lines in this order: the reason nothing was planted, then the match
        // check, which needs no pass because these boards contain no match.
        Assert.Equal([line, "REVALIDATE TRIAL COUNT : 0"], planner.Steps.Where(s => s.Kind == PlanStepKind.Info).Select(s => s.Text));
        Assert.NotEmpty(what);
    }

    [Fact]
    public void The_last_resort_without_candidates_gives_up()
    {
        var planner = Picture("RB");
        // Empties the candidates by hand, so that MagicSwap is reached directly in the state where
        // it has nothing to choose from.
        planner.ClearCandidates();
        Assert.Equal(-1, planner.MagicSwap(new SeededRandom(1), new DrawZ()));
        // The error must come last, after one info line whose wording is left open here.
        Assert.Equal([PlanStepKind.Info, PlanStepKind.Error], planner.Steps.Select(s => s.Kind));
        Assert.Equal("Cannot reshuffle magic swap. Give Up!", planner.Steps[1].Text);
    }

    public static TheoryData<string[]> Matched() => new()
    {
        new[] { "RRRB", "GBYG", "YGBY" },
        new[] { "RRRBB", "GBYGB", "YGBYB", "BYGYG" },
    };

    [Theory]
    [MemberData(nameof(Matched))]
    public void Breaking_up_matches_swaps_their_tiles_with_tiles_of_other_kinds_that_line_up_nothing(string[] rows)
    {
        for (var seed = 0; seed < 30; seed++)
        {
            var planner = Picture(rows);
            // The empty list means no pattern is protected, so tiles of other kinds anywhere may
            // be used for the exchange.
            planner.BreakUpMatches(new SeededRandom(seed), []);

            Assert.False(Scanner(planner, []).HasMatch(), string.Join("/", Board(planner)));
            Assert.Equal(Sorted(rows), Sorted(Board(planner)));
            // Cuts the fixed prefix off the last log line and reads the rest: "REVALIDATE TRIAL
            // COUNT : 2" gives 2. The line therefore has to stay the final step.
            var passes = int.Parse(planner.Steps[^1].Text!["REVALIDATE TRIAL COUNT : ".Length..]);
            // Zero would be wrong because both pictures start with a row of three reds, so at
            // least one pass is needed.
            Assert.InRange(passes, 1, ReshufflePlanner.MaxRevalidatePasses);
            // A pass ends in one landing step of its own, however many tiles it swapped.
            Assert.Equal(passes, planner.Steps.Count(s => s.Kind == PlanStepKind.Landed));
        }
    }

    [Fact]
    public void Tiles_of_a_protected_pattern_are_never_taken_to_break_up_a_match()
    {
        // Only the Bs of the pattern could break up the reds.
        string[] rows = ["RRR", "BBG"];
        var planner = Picture(rows);
        // Protects the entire lower row. The upper row is the match itself, so no tile is left to
        // exchange with.
        var pattern = planner.AddPattern(planner.TileAt(0, 1), planner.TileAt(1, 1), planner.TileAt(2, 1));
        planner.BreakUpMatches(new SeededRandom(1), [pattern]);

        Assert.Equal(["RRR", "BBG"], Board(planner));
        // With no exchange possible the match stays, and the pass limit is what ends the loop.
        Assert.Equal("REVALIDATE TRIAL COUNT : " + ReshufflePlanner.MaxRevalidatePasses, planner.Steps[^1].Text);
    }

    /// <summary>The plan's steps carried out in order on the board it started from give the board the plan ends with.</summary>
    [Fact]
    public void The_steps_played_in_order_on_the_first_board_give_the_plans_board()
    {
        string[] rows = ["RBGYRBGYR", "GYRBGYRBG", "RBGYRBGYR", "GYRBGYRBG", "RBGYRBGYR", "GYRBGYRBG"];
        for (var seed = 0; seed < 20; seed++)
        {
            var planner = Picture(rows);
            // Two views of the same layout: which tile lies in a cell, and in which cell a tile
            // lies. Steps name tiles, so the second is needed to find the cells to change. Both
            // are filled before planning, while the planner still shows the first board.
            var cells = new int[rows[0].Length, rows.Length];
            var at = new Dictionary<int, (int c, int r)>();
            for (var c = 0; c < rows[0].Length; c++)
            for (var r = 0; r < rows.Length; r++)
            {
                cells[c, r] = planner.TileAt(c, r);
                at[cells[c, r]] = (c, r);
            }
            planner.PlanSwap(new SeededRandom(seed), new DrawZ());

            // Only swaps change places; the comparison is by tile number, so other steps have no
            // effect on it.
            foreach (var step in planner.Steps.Where(s => s.Kind == PlanStepKind.Swap))
            {
                // Both places are read before either view is written. The two views must change
                // together, or a later step that moves the same tile would start from an outdated
                // cell.
                var (a, b) = (at[step.A], at[step.B]);
                (cells[a.c, a.r], cells[b.c, b.r]) = (step.B, step.A);
                (at[step.A], at[step.B]) = (b, a);
            }
            for (var c = 0; c < rows[0].Length; c++)
            for (var r = 0; r < rows.Length; r++)
                Assert.Equal(planner.TileAt(c, r), cells[c, r]);
        }
    }
}

/// <summary>
/// Covers plans for boards where a move turns a tile into its partner kind instead of swapping two
/// tiles.
/// </summary>
public class FlipReshufflePlannerTests
{
    private sealed class SeededRandom(int seed) : IPlanRandom
    {
        private readonly Random _random = new(seed);

        public int Next(int maxExclusive) => _random.Next(maxExclusive);

        public int NextInclusive(int minInclusive, int maxInclusive) => _random.Next(minInclusive, maxInclusive + 1);
    }

    private const ReshuffleTile Plain = ReshuffleTile.Free | ReshuffleTile.EntityMatchable | ReshuffleTile.Matchable | ReshuffleTile.Interactable;

    /// <summary>A planner over a picture, a letter per kind, each kind flipping to the kind <paramref name="flips"/> names ("RB,BR": red to blue and back).</summary>
    private static ReshufflePlanner Picture(string flips, params string[] rows)
    {
        // Becomes a map between kind numbers: "RB,BR" gives 17 to 1 and 1 to 17.
        var flipOf = flips.Split(',').ToDictionary(p => p[0] - 'A', p => p[1] - 'A');
        var planner = new ReshufflePlanner();
        planner.Reset(rows[0].Length, rows.Length, rows[0].Length, rows.Length);
        for (var c = 0; c < rows[0].Length; c++)
        for (var r = 0; r < rows.Length; r++)
        {
            var kind = rows[r][c] - 'A';
            // A kind that is not named in the flips gets -1, meaning it has no partner.
            planner.SetCell(c, r, planner.AddTile(c, r, kind, kind, Plain, flipOf.GetValueOrDefault(kind, -1)), none: false);
        }
        return planner;
    }

    /// <summary>The board once the plan's moves have landed and its recolouring is done.</summary>
    private static string[] Played(ReshufflePlanner planner, string[] rows)
    {
        var kind = new int[planner.TileCount];
        var at = new (int c, int r)[planner.TileCount];
        for (var c = 0; c < planner.Columns; c++)
        for (var r = 0; r < planner.Rows; r++)
        {
            // Called after planning, yet paired with the letters of the starting picture. This
            // works only because a flip plan leaves the planner's cells as they were and describes
            // its moves in steps alone.
            var t = planner.TileAt(c, r);
            kind[t] = rows[r][c] - 'A';
            at[t] = (c, r);
        }
        // Applies the steps in order. A move exchanges the cells of two tiles, while a recolour
        // follows the tile number, so it reaches the right tile even after that tile has moved.
        foreach (var step in planner.Steps)
        {
            if (step.Kind == PlanStepKind.Move) (at[step.A], at[step.B]) = (at[step.B], at[step.A]);
            if (step.Kind == PlanStepKind.Recolour) kind[step.A] = step.B;
        }
        var board = rows.Select(r => r.ToCharArray()).ToArray();
        // The pictures have no gaps, so the tiles together overwrite every cell and no starting
        // letter is left behind.
        for (var t = 0; t < planner.TileCount; t++) board[at[t].r][at[t].c] = (char)('A' + kind[t]);
        return board.Select(r => new string(r)).ToArray();
    }

    /// <summary>Whether some tile has two tiles of its flip kind in a line beside it: one flip lines up three.</summary>
    private static bool HasFlipMove(string[] rows, string flips)
    {
        var flipOf = flips.Split(',').ToDictionary(p => p[0], p => p[1]);
        // Places off the board read as '.', which is no partner kind, so a run stops at the edge
        // without a bounds check of its own.
        char At(int c, int r) => c >= 0 && r >= 0 && r < rows.Length && c < rows[r].Length ? rows[r][c] : '.';
        for (var r = 0; r < rows.Length; r++)
        for (var c = 0; c < rows[r].Length; c++)
        {
            if (!flipOf.TryGetValue(rows[r][c], out var flip)) continue;
            // Counts the unbroken tiles of the partner kind on one side, not including the tile
            // that flips.
            int Run(int dc, int dr)
            {
                var n = 0;
                for (int x = c + dc, y = r + dr; At(x, y) == flip; x += dc, y += dr) n++;
                return n;
            }
            // Two others and the flipped tile make three. With R flipping to B, "BRB" counts 1 + 1
            // = 2 around the R and is a move. Row and column are added up separately, so one tile
            // in each is not enough.
            if (Run(-1, 0) + Run(1, 0) > 1 || Run(0, -1) + Run(0, 1) > 1) return true;
        }
        return false;
    }

    public static TheoryData<string, string[], string, string> Boards() => new()
    {
        // what, board, flips, the line the plan logs first
        { "partners are moved beside a tile of their kind", ["RGYGR", "YRGRY", "GYBYG", "YBGBY", "RGYGR"], "RB,BR", "Reshuffle Move : 2" },
        { "without two tiles of any partner two tiles beside one take its partner's kind", ["RBRBR", "BRBRB", "RBRBR", "BRBRB", "RBRBR"], "RP,BO", "Reshuffle Magic!!" },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void A_chain_plan_leaves_a_flip_that_lines_up_three(string what, string[] rows, string flips, string first)
    {
        // The board must start without a flip move, or the check after planning would prove
        // nothing.
        Assert.False(HasFlipMove(rows, flips));
        for (var seed = 0; seed < 30; seed++)
        {
            var planner = Picture(flips, rows);
            planner.PlanFlip(new SeededRandom(seed));

            // The first line shows which way the plan took: moving partners that exist, or
            // recolouring because there are too few.
            Assert.Equal(first, planner.Steps[0].Text);
            var played = Played(planner, rows);
            Assert.True(HasFlipMove(played, flips), $"{what} (seed {seed}): {string.Join("/", played)}");
            var moves = planner.Steps.Count(s => s.Kind == PlanStepKind.Move);
            // Landing steps hold negative tile counts, two for each move: two moves must add up to
            // -4, and a plan that only recolours to 0.
            Assert.Equal(-2 * moves, planner.Steps.Where(s => s.Kind == PlanStepKind.Landed).Sum(s => s.A));
        }
    }

    [Fact]
    public void Moves_planted_follow_the_kinds_tiles_at_most_three()
    {
        // Reds and blues flip to each other, greens and yellows too: 36 tiles of chosen kinds ask for three moves.
        string[] rows = ["RGYGRB", "YRGRYB", "GYBYGR", "YBGBYG", "RGYGRY", "BYRGBR"];
        var planner = Picture("RB,BR,GY,YG", rows);
        planner.PlanFlip(new SeededRandom(4));

        // This is the number the plan sets out to place. The number really planted may be lower,
        // which is why the next check accepts a range.
        Assert.Equal("Reshuffle Move : 3", planner.Steps[0].Text);
        Assert.InRange(planner.PlantedCount, 1, 3);
    }

    [Fact]
    public void The_last_resort_without_candidates_gives_up()
    {
        // A single red tile whose partner kind is absent: there is nothing to move beside it and
        // nothing to recolour.
        var planner = Picture("RB", "R");
        planner.PlanFlip(new SeededRandom(1));
        Assert.Equal(["Reshuffle Magic!!", "Cannot reshuffle. Give Up!"], planner.Steps.Select(s => s.Text));
        Assert.Equal(PlanStepKind.Error, planner.Steps[1].Kind);
    }
}
