/*
 * Covers two specials that act on tiles at the end of a turn: a receiver that absorbs the clover
 * resting on its cell, and a hoppler that moves between layered cakes. Both are placed through the
 * level's special entities and found again in the pool's specialTiles. Most tests run a full turn
 * with EndTurn.Run; those that need a state from the middle of an action step the host themselves.
 * The isAbsorbing and isFlying flags mark an action in progress, and finishSpecial tells the turn
 * that an actor is done.
 */
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using static Orvani.Lunaveils.Tests.Board.Elements.ElementLevels;

namespace Orvani.Lunaveils.Tests.Board.Elements;

public class CloverReceiverTests
{
    /// <summary>
    /// Counts only goal signals fired while act runs, since the subscription is disposed on return.
    /// Goal objects that are not assets are passed over.
    /// </summary>
    private static int CountGoals(BoardFixture f, string asset, Action act)
    {
        var count = 0;
        using var _ = f.Context.Signals.Subscribe<GoalObjectSignal>(s => { if (s.goalObject is AbstractAssetData a && a.dataName == asset) count++; });
        act();
        return count;
    }

    [Fact]
    public void A_clover_resting_on_the_receiver_is_absorbed_at_the_end_of_the_turn_and_counted()
    {
        // One column with the clover already on the receiver at (0, 2). The top cell spawns, so
        // the absorbed tile is replaced and the expected count ends where it began.
        using var f = new BoardFixture(Build(["o", "o", "k"], specials: List(Special("CloverReceiver", 0, 2))));
        var clover = f.Cell(0, 2).tile!;
        var expected = f.Pool.expectedTileCount;

        var counted = CountGoals(f, "TileClover", () => EndTurn.Run(f));

        Assert.Equal(1, counted);
        Assert.NotSame(clover, f.Cell(0, 2).tile);
        Assert.True(f.Cell(0, 2).HasTile());
        Assert.Equal(expected, f.Pool.expectedTileCount);
        EndTurn.AssertBoardConsistent(f);
    }

    [Fact]
    public void A_clover_that_lands_while_tiles_fall_is_absorbed_at_once_and_holds_the_board_unsettled_meanwhile()
    {
        using var f = new BoardFixture(Build(["k", "o", "o"], specials: List(Special("CloverReceiver", 0, 2))));
        // The receiver absorbs during the falling phase here, so the test enters ON_ANIMATION by
        // signal and runs no end of turn.
        f.Context.Signals.Fire(new GameStateSignal(GameState.ON_ANIMATION));
        var receiver = f.Pool.specialTiles.OfType<CloverReceiver>().Single();
        var absorbed = 0;
        receiver.Absorbed += _ => absorbed++;

        // Emptying the two lower cells drops the clover from (0, 0) to the receiver at (0, 2).
        f.Remove(0, 2);
        f.Remove(0, 1);
        // Stops on the frame where absorbing has begun, the only moment at which the unsettled
        // state can be checked; settling straight away would run past it.
        Assert.True(f.Host.StepUntil(() => receiver.isAbsorbing, 600));
        Assert.False(f.Pool.IsSettled);

        Assert.True(f.Settle());
        Assert.Equal(1, absorbed);
        Assert.DoesNotContain(f.Board.Columns.SelectMany(c => c), c => c.tile is CloverTile);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_clover_on_the_receiver_cannot_be_pulled_away_diagonally(bool withReceiver)
    {
        // (1, 2) is emptied below a rock; its top-left neighbour holds the clover.
        using var f = new BoardFixture(Build(["oo", "k#", "oo"], specials: withReceiver ? List(Special("CloverReceiver", 0, 1)) : "[]",
            spawners: (_, _) => false));
        var clover = f.Cell(0, 1).tile;

        f.Remove(1, 2);
        Assert.True(f.Settle());

        // The two cases are opposites: with the receiver the clover stays at (0, 1), without it
        // the clover slides down to (1, 2). The second case proves that the diagonal pull would
        // otherwise happen.
        Assert.Equal(withReceiver, ReferenceEquals(clover, f.Cell(0, 1).tile));
        Assert.Equal(!withReceiver, ReferenceEquals(clover, f.Cell(1, 2).tile));
    }
}

public class HopplerTests
{
    private static Hoppler Single(BoardFixture f) => f.Pool.specialTiles.OfType<Hoppler>().Single();

    [Fact]
    public void A_hoppler_hops_to_another_free_cake_at_the_end_of_each_turn_and_never_stays()
    {
        // Only two cakes, at (0, 2) and (3, 2), so each hop has a single possible destination and
        // two turns bring the hoppler back to its start.
        using var f = new BoardFixture(Build(["oooo", "oooo", "aooa"], specials: List(Special("Hoppler", 0, 2))));
        var hoppler = Single(f);
        var left = f.Cell(0, 2).tile;
        var right = f.Cell(3, 2).tile;
        Assert.Same(left, hoppler.currentLayeredCake);

        EndTurn.Run(f);
        Assert.Same(right, hoppler.currentLayeredCake);
        // The hoppler is parented to the cake it sits on, so the hop must change the parent as
        // well as currentLayeredCake.
        Assert.Same(right!.Transform, hoppler.Transform.Parent);
        Assert.False(hoppler.isFlying);

        EndTurn.Run(f);
        Assert.Same(left, hoppler.currentLayeredCake);
    }

    [Fact]
    public void Breaking_its_cake_leaves_a_hoppler_tile_and_the_hoppler_leaves_the_board()
    {
        using var f = new BoardFixture(Build(["ooo", "ooo", "aoa"], specials: List(Special("Hoppler", 0, 2))));
        var hoppler = Single(f);
        var hits = new List<string>();
        hoppler.Animated += (name, _) => hits.Add(name);
        var cake = f.Cell(0, 2).tile!;

        // The cake has three layers, so the first two hits each take a layer from the same tile
        // and the third breaks it; the hoppler plays Hit for each one.
        for (var i = 0; i < 3; i++) cake.Despawn(null, selfOnly: true, force: true, disappear: true, NeighbourDirection.SELF, null);

        Assert.Equal(["Hit", "Hit", "Hit"], hits);
        Assert.Equal("TileHoppler", f.Cell(0, 2).tile!.tileData!.dataName);
        Assert.False(hoppler.alive);
        Assert.DoesNotContain(hoppler, f.Pool.specialTiles);
        var controller = f.Context.Resolve<HopplerController>();
        Assert.Empty(controller.hopplers);
        // A turn with no hopplers left must still leave the controller finished, or a turn waiting
        // on it would not end.
        EndTurn.Run(f);
        Assert.True(controller.finishSpecial);
    }

    [Fact]
    public void A_hoppler_on_a_hidden_cake_stays_until_the_cover_is_gone_and_a_covered_cake_is_no_destination()
    {
        // The hoppler's cake is under a crate; the other free cake is at (2, 2), a covered one at (1, 0).
        using var f = new BoardFixture(Build(["oAo", "ooo", "Aoa"], specials: List(Special("Hoppler", 0, 2))));
        var hoppler = Single(f);
        var home = f.Cell(0, 2).tile!;
        Assert.False(hoppler.allowToFly);

        EndTurn.Run(f);
        Assert.Same(home, hoppler.currentLayeredCake);

        // Taking the crate off is enough to free the hoppler. The next hop must go to (2, 2),
        // because the cake at (1, 0) is still covered.
        home.RemoveDecoration(null);
        Assert.True(hoppler.allowToFly);
        EndTurn.Run(f);
        Assert.Same(f.Cell(2, 2).tile, hoppler.currentLayeredCake);
    }

    [Fact]
    public void The_end_of_turn_finishes_even_when_a_hoppler_goes_in_mid_flight()
    {
        using var f = new BoardFixture(Build(["ooo", "ooo", "aoa"], specials: List(Special("Hoppler", 0, 2))));
        var hoppler = Single(f);
        var controller = f.Context.Resolve<HopplerController>();

        // Starts the controller directly, as EndTurn.Run would return only after the flight had
        // ended. Three frames leave the hoppler in the air.
        controller.OnSpecialEndTurn();
        f.Host.Step(3);
        Assert.True(hoppler.isFlying);
        f.World.Destroy(hoppler.GameObject);

        // The controller must notice that its hoppler is gone and finish within a few frames, not
        // wait for a landing that cannot come.
        Assert.True(f.Host.StepUntil(() => controller.finishSpecial, 10));
    }
}
