namespace Lunaveils.Match3.Tests;

public class TurnDriverTests
{
    /// <summary>
    /// A letter's position is its kind number, so R is 0 and O is 5. Board, Row, Fall and Goal all
    /// convert through this string, so reordering it changes them together.
    /// </summary>
    private const string Kinds = "RGBYPO";

    /// <summary>Rows top first, one letter per kind; every cell a plain tile that moves and matches.</summary>
    private static BoardState Board(params string[] rows)
    {
        var board = new BoardState();
        // The first row sets the width: a shorter later row throws on its missing letters, and a
        // longer one is cut off.
        board.Reset(rows[0].Length, rows.Length);
        for (var c = 0; c < board.Columns; c++)
        {
            // Rows are text lines, so the letter is read as row then column, while Index takes
            // column first.
            for (var r = 0; r < board.Rows; r++) board.Set(board.Index(c, r), Tile(Kinds.IndexOf(rows[r][c])));
        }
        return board;
    }

    private static BoardCell Tile(int kind) => new() { HasCell = true, Kind = kind, MatchKind = kind, Interactable = true, Free = true, Movable = true };

    /// <summary>
    /// The pattern captures the kind as k and tests it in one step. A cell without a tile holds -1
    /// and prints as a dot instead of indexing the string out of range.
    /// </summary>
    private static string Row(BoardState board, int row) => new(Enumerable.Range(0, board.Columns).Select(c => board.Kind[board.Index(c, row)] is var k and >= 0 ? Kinds[k] : '.').ToArray());

    /// <summary>A fall that takes one frame: tiles drop into the holes below them, and the holes left on top take the next kinds in line.</summary>
    private sealed class Fall(string refill) : IBoardFall
    {
        /// <summary>
        /// Position in the refill string, shared by all columns and kept between falls. A second
        /// cascade therefore continues where the first stopped, and the sequence starts over when
        /// it runs out.
        /// </summary>
        private int _next;
        public int Frames { get; private set; }

        public bool Step(BoardState board)
        {
            var moved = false;
            for (var c = 0; c < board.Columns; c++)
            {
                // The tiles left in a column, top first. Dropping the empty cells closes the gaps,
                // which is the fall itself; a full column needs nothing.
                var kinds = Enumerable.Range(0, board.Rows).Select(r => board.Kind[board.Index(c, r)]).Where(k => k >= 0).ToList();
                if (kinds.Count == board.Rows) continue;
                moved = true;
                while (kinds.Count < board.Rows) kinds.Insert(0, Kinds.IndexOf(refill[_next++ % refill.Length]));
                // Each refill was inserted at the top, so the first letter taken lands lowest.
                // With P, O, Y for three holes the column reads Y, O, P from the top.
                for (var r = 0; r < board.Rows; r++) board.Set(board.Index(c, r), Tile(kinds[r]));
            }
            if (moved) Frames++;
            // True only when some column had a hole. The next call finds full columns and returns
            // false, which tells the caller that the board has settled.
            return moved;
        }
    }

    /// <summary>Every tile of a match goes, and counts for the goals on its kind.</summary>
    private sealed class Hits : IMatchHits
    {
        public void Resolve(BoardState board, MatchScanner scanner, GoalSet goals)
        {
            for (var g = 0; g < scanner.GroupCount; g++)
            {
                foreach (var cell in scanner.Group(g))
                {
                    // The kind has to be read before the cell is emptied on the next step;
                    // afterwards it would be -1 and no goal on the tile's kind would count it.
                    goals.Collect(board.Kind[cell]);
                    board.Set(cell, new BoardCell { HasCell = true, Kind = -1, MatchKind = -1 });
                }
            }
        }
    }

    /// <summary>
    /// A set with a single goal: the three arrays run in parallel, one entry each for the kind, the
    /// way it is met and the count.
    /// </summary>
    private static GoalSet Goal(char kind, int count) => new([Kinds.IndexOf(kind)], [GoalKind.ClearTile], [count]);

    /// <summary>
    /// Holds no line of three at first. Swapping column 2 of rows 0 and 1 makes the top row RRRB
    /// and puts two greens below it in column 2, which the tests build on.
    /// </summary>
    private static readonly string[] Start = ["RRGB", "GBRY", "BYGR", "YPOP"];

    /// <summary>
    /// Also checks the opening report, so it suits only boards without a match of their own; a
    /// board that cascades at the start has to call Start itself.
    /// </summary>
    private static TurnDriver Started(BoardState board, string refill, GoalSet goals, int moves)
    {
        var driver = new TurnDriver(board, new Fall(refill), new Hits(), goals, moves);
        var report = driver.Start();
        Assert.Equal(new TurnReport(false, TurnOutcome.StartPlay, 0, 1, LevelState.ON_PLAYER_CHOOSE), report);
        return driver;
    }

    [Fact]
    public void A_swap_that_matches_nothing_goes_back_and_costs_no_move()
    {
        var board = Board(Start);
        var driver = Started(board, "OPO", Goal('R', 9), moves: 5);

        // The swap would give GRGB over RBRY, which lines up nothing in either direction, so the
        // board must read as before.
        Assert.Equal(new TurnReport(false, null, 0, 0, LevelState.ON_PLAYER_CHOOSE), driver.Swap(board.Index(0, 0), board.Index(0, 1)));
        Assert.Equal("RRGB", Row(board, 0));
        Assert.Equal(5f, driver.MovesLeft);
    }

    [Fact]
    public void A_move_cascades_until_the_board_holds_no_match_and_then_hands_the_turn_back()
    {
        var board = Board(Start);
        // The three reds go, and the refill drops a green onto the two greens the swap left in column 2: a second match.
        var driver = Started(board, "YOGPOY", Goal('R', 9), moves: 5);

        // The reds in columns 0 to 2 take Y, O and G. The G completes column 2 as GGG, those three
        // take P, O and Y, and nothing matches after that.
        var report = driver.Swap(board.Index(2, 0), board.Index(2, 1));

        Assert.True(report.Moved);
        Assert.Equal(TurnOutcome.NextTurn, report.Outcome);
        Assert.Equal(2, report.Cascades);
        Assert.Equal(LevelState.ON_PLAYER_CHOOSE, driver.State);
        Assert.Equal(4f, driver.MovesLeft);
        Assert.True(report.Frames > report.Cascades, "each cascade's fall takes frames of its own");
    }

    /// <summary>
    /// The first row meets the goal with the move that also uses up the last one, which shows that
    /// a win is judged before a loss. Nine reds can't be reached in one move.
    /// </summary>
    public static TheoryData<string, int, int, TurnOutcome, LevelState> Ends() => new()
    {
        { "goals met on the last move", 3, 1, TurnOutcome.Win, LevelState.ON_SUCCESS },
        { "goals met with moves left", 3, 4, TurnOutcome.Win, LevelState.ON_SUCCESS },
        { "the last move without the goals", 9, 1, TurnOutcome.Lose, LevelState.ON_LOSE },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_turn_ends_the_level_when_the_goals_are_met_or_the_moves_are_out(string what, int reds, int moves, TurnOutcome outcome, LevelState state)
    {
        var board = Board(Start);
        var driver = Started(board, "OPOYBO", Goal('R', reds), moves);

        var report = driver.Swap(board.Index(2, 0), board.Index(2, 1));

        Assert.True(outcome == report.Outcome, what);
        Assert.Equal(state, driver.State);
        // A finished level accepts no further swap and throws, whatever the two cells hold.
        Assert.Throws<InvalidOperationException>(() => driver.Swap(0, 1));
    }

    [Fact]
    public void A_turn_that_leaves_no_move_asks_for_a_reshuffle()
    {
        // After the reds go and the refill lands, no swap lines up three.
        var board = Board("RRGB", "GBRY", "BYOP");
        // The top row becomes OPYB over GBGY and BYOP. Only B and Y still have three tiles, and
        // both are spread so that no single swap lines them up.
        var driver = Started(board, "OPY", Goal('R', 9), moves: 5);

        var report = driver.Swap(board.Index(2, 0), board.Index(2, 1));

        Assert.Equal(TurnOutcome.Reshuffle, report.Outcome);
        Assert.Equal(LevelState.ON_RESHUFFLE, driver.State);
    }

    [Fact]
    public void A_board_that_matches_by_itself_cascades_before_play_starts()
    {
        var board = Board("RRRB", "GBOY", "BYGR", "YPOP");
        // The three reds on top are replaced by B, B and O, giving BBOB, which matches nothing, so
        // the opening takes one cascade.
        var driver = new TurnDriver(board, new Fall("BBO"), new Hits(), Goal('B', 9), 5);

        var report = driver.Start();

        Assert.Equal((TurnOutcome.StartPlay, 1), (report.Outcome!.Value, report.Cascades));
        Assert.True(driver.GameStarted);
        Assert.Throws<InvalidOperationException>(() => driver.Start());
    }
}
