/*
 * Checks, on small drawn boards, two elements that move tiles other than by falling: a teleporter
 * that links an entrance to an exit in another column, and water streams that shift cell contents
 * along a path at the end of a turn. The teleporter tests empty the cell under the exit and let
 * the board settle, or query the links on an untouched board. The stream tests run an end turn or
 * call one stream directly. Tile references are taken before the move, so identity rather than
 * colour shows where a tile went. Cells are given as (column, row), with row 0 at the top.
 */
using Orvani.Lunaveils.Board;
using static Orvani.Lunaveils.Tests.Board.Elements.ElementLevels;

namespace Orvani.Lunaveils.Tests.Board.Elements;

public class TeleporterTests
{
    // Column 0 holds the entrance (0, 1); column 1 starts below it with the exit (1, 2).
    private static readonly string[] Rows = ["R.", "B.", ".G", ".Y"];
    private static readonly string Portal = List(Teleporter(0, 1, 1, 2));

    [Fact]
    public void A_tile_in_the_entrance_is_carried_to_the_exit_when_the_exit_empties()
    {
        // Only (0, 0) spawns, so column 1 has no supply of its own and can be refilled only
        // through the entrance.
        using var f = new BoardFixture(Build(Rows, specials: Portal, spawners: (c, r) => c == 0 && r == 0));
        var entranceTile = f.Cell(0, 1).tile;
        var top = f.Cell(0, 0).tile;
        var exitTile = f.Cell(1, 2).tile;

        // Emptying (1, 3) starts a chain: the green at the exit drops into it, the blue in the
        // entrance is carried to (1, 2), and the red falls from (0, 0) to (0, 1).
        f.Remove(1, 3);
        Assert.True(f.Settle());

        Assert.Same(exitTile, f.Cell(1, 3).tile);
        Assert.Same(entranceTile, f.Cell(1, 2).tile);
        Assert.Same(top, f.Cell(0, 1).tile);
        // The carried tile must end at full size, whatever was done to its scale on the way.
        Assert.Equal(System.Numerics.Vector3.One, entranceTile!.Transform.LocalScale);
        EndTurn.AssertBoardConsistent(f);
    }

    [Fact]
    public void The_entrance_never_gives_its_tile_to_ordinary_gravity_and_line_scans_pass_through()
    {
        using var f = new BoardFixture(Build(Rows, specials: Portal, spawners: (c, r) => c == 0 && r == 0));
        var entrance = f.Cell(0, 1);
        var exit = f.Cell(1, 2);

        Assert.True(entrance.lockPull);
        Assert.False(entrance.ValidDiagonal);
        // The two cells share neither a column nor a neighbouring row side, yet each is the
        // other's vertical neighbour: up from the exit is the entrance, and down from the entrance
        // is the exit.
        Assert.Same(entrance, exit.GetNeighbourGrid(NeighbourDirection.TOP, false, true, 1));
        Assert.Same(exit, entrance.GetNeighbourGrid(NeighbourDirection.BOTTOM, false, true, 1));
    }

    [Fact]
    public void A_tile_that_cannot_move_blocks_the_teleporter_and_the_exit_goes_numb()
    {
        using var f = new BoardFixture(Build(["R.", "I.", ".G", ".Y"], specials: Portal, spawners: (c, r) => c == 0 && r == 0));
        var iced = f.Cell(0, 1).tile;

        // The green still falls from the exit to (1, 3), but the iced tile cannot follow through
        // the teleporter, so the exit stays empty and the board must settle around it.
        f.Remove(1, 3);
        Assert.True(f.Settle());

        Assert.Same(iced, f.Cell(0, 1).tile);
        Assert.False(f.Cell(1, 2).HasTile());
        Assert.True(f.Cell(1, 2).isNumb);
    }
}

public class WaterStreamTests
{
    /// <summary>
    /// Four streams closing a ring on a two by two board: (0, 0) to (1, 0) to (1, 1) to (0, 1) and
    /// back to (0, 0).
    /// </summary>
    private static readonly string Loop = List(Stream(0, 0, 1, 0), Stream(1, 0, 1, 1), Stream(1, 1, 0, 1), Stream(0, 1, 0, 0));

    [Theory]
    [InlineData(new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 3, 1, 0, 2 })]
    public void A_loop_turns_every_tile_and_grid_decoration_one_step_whatever_order_the_streams_act_in(int[] order)
    {
        // Without spawners no new tile can fill a cell and hide one that the ring lost.
        using var f = new BoardFixture(Build(["jB", "GY"], specials: Loop, spawners: (_, _) => false));
        var streams = f.Pool.specialTiles.OfType<WaterStream>().ToArray();
        // The streams are queued again in the order under test. In a ring each target is another
        // stream's source, so a stream that simply overwrote its target would lose a tile in some
        // orders.
        f.Pool.specialEndTurns[SpecialEndTurnSortOrder.END_TURN_ORDER_WATER_STREAM].Clear();
        foreach (var i in order) f.Pool.AddSpecialEndTurn(streams[i]);
        var path = new[] { (0, 0), (1, 0), (1, 1), (0, 1) };
        var before = path.Select(p => f.Cell(p.Item1, p.Item2).tile).ToArray();
        var jelly = f.Cell(0, 0).gridDecorationList.Single();

        EndTurn.Run(f);

        for (var i = 0; i < 4; i++)
        {
            // The tile from path step i is now at step i + 1, and the modulo closes the ring: for
            // i = 3 the target is path[0], which is (0, 0).
            var (c, r) = path[(i + 1) % 4];
            Assert.Same(before[i], f.Cell(c, r).tile);
        }
        Assert.Same(jelly, f.Cell(1, 0).gridDecorationList.Single());
        Assert.Empty(f.Cell(0, 0).gridDecorationList);
        EndTurn.AssertBoardConsistent(f);

        // A second turn shows that the streams can act again: the first tile and the jelly are now
        // two steps on, at (1, 1).
        EndTurn.Run(f);
        Assert.Same(before[0], f.Cell(1, 1).tile);
        Assert.Same(jelly, f.Cell(1, 1).gridDecorationList.Single());
    }

    [Fact]
    public void An_open_stream_moves_its_path_on_and_the_board_settles_with_each_tile_in_one_cell()
    {
        // (0, 0) -> (1, 0) -> (2, 0); (2, 0) has no stream of its own.
        using var f = new BoardFixture(Build(["RBG", "GYB"], specials: List(Stream(0, 0, 1, 0), Stream(1, 0, 2, 0))));
        var head = f.Cell(0, 0).tile;
        var middle = f.Cell(1, 0).tile;
        var tail = f.Cell(2, 0).tile;
        var goals = 0;
        f.Context.Signals.Subscribe<GoalObjectSignal>(_ => goals++);

        EndTurn.Run(f);

        Assert.Same(head, f.Cell(1, 0).tile);
        Assert.Same(middle, f.Cell(2, 0).tile);
        Assert.True(f.Cell(0, 0).HasTile());
        Assert.NotSame(head, f.Cell(0, 0).tile);
        // The tail's old tile left the board; its object may already serve again as the head's refill.
        Assert.True(!tail!.GameObject.ActiveSelf || ReferenceEquals(tail, f.Cell(0, 0).tile));
        // The tile pushed off the end of the path is not collected by the player, so its leaving
        // must raise no goal signal.
        Assert.Equal(0, goals);
        EndTurn.AssertBoardConsistent(f);
        Assert.Equal(f.Pool.expectedTileCount, f.Pool.OnTiledTile);
    }

    [Fact]
    public void A_stream_on_an_empty_cell_still_moves_its_grid_decorations_and_finishes_without_waiting()
    {
        // (0, 0) is an empty slot under jelly; its stream feeds (0, 1).
        using var f = new BoardFixture(Build(["eB", "GY"], specials: List(Stream(0, 0, 0, 1)), spawners: (_, _) => false));
        var stream = f.Pool.specialTiles.OfType<WaterStream>().Single();
        var stays = f.Cell(0, 1).tile;
        var jelly = f.Cell(0, 0).gridDecorationList.Single();

        // Called directly rather than through a whole end turn, so the single step that follows is
        // all the time the stream gets to report that it has finished.
        stream.OnSpecialEndTurn();
        f.Host.Step(1);

        Assert.True(stream.finishSpecial);
        Assert.Same(jelly, f.Cell(0, 1).gridDecorationList.Single());
        Assert.Same(stays, f.Cell(0, 1).tile);
        // With no tile to send, the stream must leave the target cell's own tile and its state
        // alone.
        Assert.False(f.Cell(0, 1).isNumb);
    }
}
