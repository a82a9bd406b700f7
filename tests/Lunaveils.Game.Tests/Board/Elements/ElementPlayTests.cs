/*
 * Small levels drawn as rows of characters are played here to check chocolate growth, treasure
 * exits, countdown bombs, move bonuses and the order of end-of-turn groups. Most tests build a
 * level, wrap it in a PlayFixture and let a GreedyPlayer or Move pick two tiles through the input
 * controller, then run frames until the turn settles. Results are read afterwards from the board,
 * the rule and the bookkeeping, so a turn has to be over before anything is asserted.
 */
using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Level;
using static Orvani.Lunaveils.Tests.Board.Elements.ElementLevels;

namespace Orvani.Lunaveils.Tests.Board.Elements;

/// <summary>The element kinds in levels played through the real turn loop.</summary>
public class ElementPlayTests
{
    /// <summary>A goal out of reach, so play goes on for as long as a test needs.</summary>
    private const string Far = "{\"TileRed\":999}";

    /// <summary>Makes the board's best swap as two taps would, and runs the turn out.</summary>
    internal static void Move(PlayFixture f, SwapTilePair? pair = null)
    {
        // A board without a swap throws here, so a badly drawn level shows up as a setup error and
        // not as a failed rule.
        pair ??= f.Context.Resolve<SolutionCheckerSystem>().GetBestSwapTile(false) ?? throw new InvalidOperationException("no move on the board");
        var input = f.Context.Resolve<PlayerInputController>();
        input.PickSwapTile(pair.tile1);
        input.PickSwapTile(pair.tile2!);
        // Callers read the board right after this method, so it must not return while tiles are
        // still falling or end-of-turn actors are running.
        Assert.True(f.SettleTurn(), "the turn never came back");
    }

    [Fact]
    public void Chocolate_that_nothing_hit_grows_by_one_each_turn()
    {
        using var f = new PlayFixture(Build(["oooo#oo", "oooo#oo", "oooo#oc", "oooo#oo", "oooo#oo"], goals: Far));
        // Scans the whole board by tile type, so new chocolate counts wherever it grew.
        int Count() => f.Board.Board.Columns.SelectMany(c => c).Count(c => c.tile is ChocolateTile);

        // The player adds a random amount to each swap's score, so a fixed seed keeps the chosen
        // moves repeatable.
        var player = new GreedyPlayer(f, new SeededRandom(1));

        // The moves stay left of the rocks, so nothing hits the chocolate.
        Assert.True(player.MakeMove((c, _) => c < 4));
        // One chocolate is drawn, at column 6, row 2; growth by one per turn gives 2 here and 3
        // after the next move. MakeMove also returns true when it is not the player's turn, so
        // these counts are what prove that turns were played.
        Assert.Equal(2, Count());
        Assert.True(player.MakeMove((c, _) => c < 4));
        Assert.Equal(3, Count());
    }

    [Fact]
    public void A_treasure_that_falls_to_a_way_out_cell_leaves_the_board_and_counts_for_its_goal()
    {
        // The treasure starts at column 2, row 0 and the way out is in the same column at row 5,
        // so clearing tiles below it is enough to bring it down.
        using var f = new PlayFixture(Build(["ooToo", "ooooo", "ooooo", "ooooo", "ooooo", "ooXoo"], goals: "{\"TileTreasure\":1}", ruleLimit: 40));
        var player = new GreedyPlayer(f, new SeededRandom(3));

        Assert.True(player.PlayToEnd(40), "the treasure never left the board");

        Assert.True(f.BookKeeping.goalProgresses[0].IsCompleted);
        Assert.DoesNotContain(f.Board.Board.Columns.SelectMany(c => c), c => c.tile?.tileData?.dataName == "TileTreasure");
        // Play stops as soon as the goal is met, so the exit cell is looked at before another tile
        // has dropped into it.
        Assert.Null(f.Board.Cell(2, 5).tile);
    }

    [Fact]
    public void A_countdown_bomb_that_reaches_zero_loses_the_level_with_moves_left()
    {
        // A countdown of 2 has to survive the first move and run out on the second. The bomb sits
        // in column 5 behind the rocks, out of reach of moves limited to columns 0 to 3.
        var bomb = Record("ColoredBombTileEntityData", "TileColoredBomb", "\"TileColorDataName\":\"TileRed\",\"countDown\":2");
        using var f = new PlayFixture(Build(["oooo#o", "oooo#o", "oooo#b", "oooo#o"], tiles: new Dictionary<char, string> { ['b'] = bomb }, goals: Far));
        var player = new GreedyPlayer(f, new SeededRandom(2));

        Assert.True(player.MakeMove((c, _) => c < 4));
        Assert.Equal(GameState.ON_PLAYER_CHOOSE, f.State);
        Assert.True(player.MakeMove((c, _) => c < 4));

        Assert.Equal(GameState.ON_LOSE, f.State);
        Assert.True(f.BookKeeping.forceLose);
        // currentProgress holds the moves left: 18 after two moves shows that the loss came from
        // the bomb and not from an empty move budget.
        Assert.Equal(18f, f.Rule.currentProgress);
    }

    [Fact]
    public void A_moves_adding_tile_adds_its_moves_when_it_goes()
    {
        using var f = new PlayFixture(Build(["ooo", "omo", "ooo"], ruleLimit: 10, goals: Far));
        var bonus = f.Board.Cell(1, 1).tile!;

        // Despawning the tile directly spends no move, so the rule changes by the bonus alone: 10
        // + 5 = 15.
        bonus.Despawn(null, selfOnly: true, force: true, disappear: true, NeighbourDirection.SELF, null);

        Assert.Equal(15f, f.Rule.currentProgress);
    }

    [Fact]
    public void The_turn_loop_runs_each_order_group_only_after_the_previous_one_has_finished()
    {
        // These specials and the chocolate in the drawing give each of the groups 0 to 3 a real
        // actor, so the probes have work to wait for.
        var specials = List(Stream(0, 3, 1, 3), Stream(1, 3, 0, 3), Special("ColorSwitcher", 2, 3), Special("CloverReceiver", 3, 3), Special("Hoppler", 0, 2));
        using var f = new PlayFixture(Build(["oooo", "ooco", "aooa", "oook"], specials: specials, goals: Far));
        var probes = Enumerable.Range(0, 4).Select(order => new Probe(order, f.Board.Pool)).ToList();
        foreach (var probe in probes) f.Board.Pool.AddSpecialEndTurn(probe);

        Move(f);

        Assert.All(probes, p => Assert.True(p.called, $"order {p.endTurnOrder} never acted"));
        Assert.All(probes, p => Assert.True(p.earlierFinished, $"order {p.endTurnOrder} acted before an earlier group had finished"));
        // Call times listed by group must already be ascending: 1, 2, 3, 4 passes, while 2, 1, 3,
        // 4 would mean that group 1 acted before group 0.
        Assert.Equal(probes.OrderBy(p => p.endTurnOrder).Select(p => p.calledAt), probes.Select(p => p.calledAt).Order());
    }

    /// <summary>An end-of-turn actor that notes when it was called and whether every earlier group had finished by then.</summary>
    private sealed class Probe(int order, BoardPool pool) : ISpecialEndTurn
    {
        /// <summary>
        /// Shared by the probes, so their call times can be compared; only the relative order
        /// matters, not the values.
        /// </summary>
        private static int _clock;
        public bool called { get; private set; }
        public bool earlierFinished { get; private set; }
        public int calledAt { get; private set; }
        /// <summary>
        /// Starts as true, so a probe does not hold back the groups after it.
        /// </summary>
        public bool finishSpecial { get; set; } = true;
        public int endTurnOrder => order;

        public void OnSpecialEndTurn()
        {
            called = true;
            calledAt = Interlocked.Increment(ref _clock);
            // Has to be read during the call, because later every group may have finished anyway.
            // Order 2 checks groups 0 and 1; order 0 has nothing before it and gets true.
            earlierFinished = pool.specialEndTurns.Where(g => g.Key < order).SelectMany(g => g.Value).All(a => a.finishSpecial);
        }
    }
}
