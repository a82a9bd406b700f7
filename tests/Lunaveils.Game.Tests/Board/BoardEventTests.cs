/*
 * Checks the events the board records for hits, goals, spawns and landings, each with its cell,
 * and that they agree with the goals counted. The tests hit tiles through Despawn, step the host
 * and read state.Events. That buffer holds the events of the last frame that had changes, so a
 * test that reads over several frames has to watch EventStep. VerifyEvents compares the recorded
 * events with what was counted and throws when they differ.
 */
using Lunaveils.Match3;
using Orvani.Lunaveils.Board;

namespace Orvani.Lunaveils.Tests.Board;

public class BoardEventTests
{
    [Fact]
    public void Hits_goal_counts_and_the_refill_after_them_are_recorded_at_their_cells()
    {
        using var f = new BoardFixture(FixtureLevels.Build(["RBG", "GrB", "BGR"]));
        // The result is dropped: it is resolved here so that the checker exists before the first
        // goal is counted.
        f.Context.Resolve<BoardInvariants>();
        var state = f.Board.State;
        var iced = f.Cell(1, 1).tile!;
        var red = iced.tileData!.ScanKind;

        // The hit is not forced, so the ice takes it: the event names the tile layer, with 0 left
        // of its single hit point.
        iced.Despawn(null, selfOnly: false, force: false, disappear: true, NeighbourDirection.SELF, null);

        Assert.Equal(
            [new BoardEvent(BoardEventKind.Hit, state.Index(1, 1), TileKind: red, Amount: 0, Part: BoardPart.TileLayer), new BoardEvent(BoardEventKind.GoalCollected, state.Index(1, 1))],
            state.Events.AsSpan().ToArray());

        var corner = f.Cell(0, 0).tile!;
        var goalsBefore = state.Events.Total(BoardEventKind.GoalCollected);
        corner.Despawn(corner.tileEntityData, selfOnly: true, force: false, disappear: true, NeighbourDirection.SELF, null);
        // This tile has no cover, so its hit carries no part or amount, unlike the one on the ice.
        Assert.Contains(new BoardEvent(BoardEventKind.Hit, state.Index(0, 0), TileKind: corner.tileData!.ScanKind), state.Events.AsSpan().ToArray());

        var spawned = 0L;
        var landedThere = false;
        // No step has this value, so the first frame is always read.
        var seen = long.MinValue;
        for (var frame = 0; frame < 120 && !landedThere; frame++)
        {
            f.Host.Step(1);
            // A frame without changes leaves the last frame's events in place.
            if (state.EventStep == seen) continue;
            // Without this, a quiet frame would show the same spawn again and the count of exactly
            // one would fail.
            seen = state.EventStep;
            foreach (var e in state.Events.AsSpan())
            {
                if (e.Kind == BoardEventKind.Spawned && e.Cell == state.Index(0, 0)) spawned++;
                landedThere |= e.Kind == BoardEventKind.Landed && e.Cell == state.Index(0, 0);
            }
        }
        Assert.Equal(1, spawned);
        Assert.True(landedThere);
        // The removal counts one goal and the refill adds none.
        Assert.Equal(goalsBefore + 1, state.Events.Total(BoardEventKind.GoalCollected));
        f.Board.VerifyEvents();
    }

    [Fact]
    public void A_layered_tile_records_each_layer_it_loses_and_pops_only_while_layers_are_left()
    {
        using var f = new BoardFixture(Orvani.Lunaveils.Tests.Board.Elements.ElementLevels.Build(["oao", "ooo"]));
        var state = f.Board.State;
        var cake = (MultiLayerTileEntityBehaviour)f.Cell(1, 0).tile!;
        var kind = cake.tileData!.ScanKind;
        var layers = new List<int>();
        var goneAt = -1;

        for (var hit = 0; hit < 3; hit++)
        {
            // Puts back the full size, so that a scale below 1 after the next frame can only come
            // from this hit.
            cake.Transform.LocalScale = System.Numerics.Vector3.One;
            cake.Despawn(null, true, true, true, NeighbourDirection.SELF, null);
            f.Host.Step(1);
            foreach (var e in state.Events.AsSpan())
            {
                // Amount is the number of layers left after the hit, so three hits give 2, 1, 0.
                if (e is { Kind: BoardEventKind.Hit, Part: BoardPart.TileHp } && e.Cell == state.Index(1, 0) && e.TileKind == kind) layers.Add(e.Amount);
                // Compares the whole event: a Hit with no part or amount set stands for the tile
                // itself going, which happens on the third hit, after its last layer.
                if (e == new BoardEvent(BoardEventKind.Hit, state.Index(1, 0), TileKind: kind)) goneAt = hit;
            }
            // The pop grows from small: a layer gone with more left is shown so in the next frame.
            Assert.Equal(hit < 2, cake.Transform.LocalScale.X < 1f);
            // Lets the pop of this hit run out before the next one.
            f.Host.Step(30);
        }

        Assert.Equal([2, 1, 0], layers);
        Assert.Equal(2, goneAt);
    }

    [Fact]
    public void A_goal_counted_without_the_boards_event_breaks_its_check()
    {
        using var f = new BoardFixture(FixtureLevels.Build(["RBG", "GRB", "BGR"]));
        f.Context.Resolve<BoardInvariants>();
        // Passes first, so the exception below can only come from the signal.
        f.Board.VerifyEvents();

        // Firing the signal directly counts a goal for which the board has recorded no event, and
        // the two totals no longer agree.
        f.Context.Signals.Fire(new GoalObjectSignal(f.Cell(0, 0).tile!.tileData!));

        Assert.Throws<BoardInvariantException>(f.Board.VerifyEvents);
    }
}
