/*
 * Checks how cells refill by pulling tiles from above, from a diagonal or from a spawner, and when
 * a cell gives up and goes numb. Most tests draw a small board, remove a tile, settle, and compare
 * tile references with those taken before. A numb cell leaves the pool's expected tile count,
 * which is how a board with an unreachable gap can still settle; it joins the count again when
 * supply returns. The last tests cover holds on a cell's pull, which are counted per cell and in a
 * board-wide total.
 */
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Tests.Board;

public class GravityTests
{
    [Theory]
    [InlineData(5, 1)]
    [InlineData(17, 2)]
    [InlineData(20, 3)]
    public void Removed_tiles_are_refilled_and_the_board_settles_with_every_expected_cell_landed(int level, int seed)
    {
        using var f = new BoardFixture(FixtureLevels.BuiltIn(level), seed);
        var removed = 0;
        foreach (var (c, r) in new[] { (2, 3), (2, 4), (2, 5), (4, 2), (5, 2), (6, 2), (0, 7) })
        {
            // A position with no tile or with a decorated one is skipped, since these are shipped
            // levels whose layouts differ. The count then proves that at least one removal took
            // place.
            if (f.Cell(c, r).tile is { IsNone: false, HasDecoration: false }) { f.Remove(c, r); removed++; }
        }
        Assert.True(removed > 0);
        Assert.False(f.Pool.IsSettled);

        Assert.True(f.Settle());

        Assert.Equal(f.Pool.expectedTileCount, f.Pool.OnTiledTile);
        foreach (var cell in f.Board.Columns.SelectMany(c => c))
        {
            if (cell.IsNone || cell.isNumb) continue;
            Assert.True(cell.HasTile(), $"{cell} is empty");
            // A landed cell holds the very tile it was waiting for, and the tile's own column and
            // row agree with the cell; a mismatch would mean two cells claim one tile.
            Assert.Same(cell.tile, cell.targetTile);
            Assert.Equal((cell.column, cell.row), (cell.tile!.column, cell.tile.row));
        }
    }

    [Fact]
    public void A_full_column_issues_no_requests()
    {
        using var f = new BoardFixture(FixtureLevels.Build(["RBG", "GRB", "BGR"]));
        var before = f.Board.Columns.SelectMany(c => c).Select(c => c.tile).ToArray();

        // Thirty steps give a full board time to make a needless pull; the same tiles must still
        // be in the same cells.
        f.Host.Step(30);

        Assert.Equal(before, f.Board.Columns.SelectMany(c => c).Select(c => c.tile).ToArray());
    }

    [Fact]
    public void A_cell_with_no_supply_goes_numb_and_wakes_when_supply_returns()
    {
        // Column 0 holds a rock above a red tile; nothing reaches the cell below the rock once the red is gone.
        using var f = new BoardFixture(FixtureLevels.Build(["R.", "#.", "B.", "G."]));
        var expected = f.Pool.expectedTileCount;

        // The blue at (0, 2) goes. The rock above it does not fall and column 1 has no cells to
        // give a diagonal, so the cell goes numb and the expected count drops by one.
        f.Remove(0, 2);
        Assert.True(f.Settle());
        Assert.True(f.Cell(0, 2).isNumb);
        Assert.Equal(expected - 1, f.Pool.expectedTileCount);
        Assert.Equal(f.Pool.expectedTileCount, f.Pool.OnTiledTile);

        // With the rock gone the red can fall and the spawner can feed the column, so the numb
        // cell wakes and the expected count returns to its first value.
        f.Cell(0, 1).tile!.ForceDespawnImmortal(true);
        Assert.True(f.Settle());
        Assert.False(f.Cell(0, 2).isNumb);
        Assert.Equal(expected, f.Pool.expectedTileCount);
        Assert.True(f.Cell(0, 1).HasTile());
        Assert.True(f.Cell(0, 2).HasTile());
    }

    [Fact]
    public void A_cell_on_the_top_row_without_a_spawner_goes_numb_at_its_first_empty_step()
    {
        using var f = new BoardFixture(FixtureLevels.Build(["RB", "GY"], spawners: (_, _) => false));
        var expected = f.Pool.expectedTileCount;

        var removed = f.Remove(0, 0);
        // A framed tile leaves its cell when its match animation has played.
        Assert.True(f.Host.StepUntil(() => !removed.GameObject.ActiveSelf, 120));
        // The cell is free only after the tile's object is inactive; two further steps are enough
        // for it to find no supply and go numb.
        f.Host.Step(2);

        Assert.True(f.Cell(0, 0).isNumb);
        Assert.Equal(expected - 1, f.Pool.expectedTileCount);
        Assert.True(f.Pool.IsSettled);
    }

    [Fact]
    public void A_blocker_between_two_cells_stops_the_pull_and_the_cell_below_goes_numb()
    {
        using var f = new BoardFixture(FixtureLevels.Build(["R.", "G.", "B."]));
        var top = f.Cell(0, 0).tile;
        // The blocker lies on the edge between (0, 0) and (0, 1). Once the green has dropped to
        // (0, 2), the cell it left cannot reach the red above.
        f.Blockers.AddBlocker(0, 0, 0, 1);

        f.Remove(0, 2);
        Assert.True(f.Settle());

        Assert.Same(top, f.Cell(0, 0).tile);
        Assert.False(f.Cell(0, 1).HasTile());
        Assert.True(f.Cell(0, 1).isNumb);
        Assert.True(f.Cell(0, 2).HasTile());

        // Removing the blocker must by itself wake the numb cell, as nothing else on the board
        // changes.
        f.Blockers.RemoveBlocker(0, 0, 0, 1);
        Assert.True(f.Settle());
        Assert.False(f.Cell(0, 1).isNumb);
        Assert.True(f.Cell(0, 1).HasTile());
    }

    [Fact]
    public void A_cell_below_a_rock_takes_from_the_top_right_diagonal()
    {
        using var f = new BoardFixture(FixtureLevels.Build(["RG", "#B", "YR", "GY"]));
        var diagonal = f.Cell(1, 1).tile;

        // The rock at (0, 1) closes the straight way into (0, 2), and column 0 has no left side,
        // so the blue at (1, 1) is the tile to take.
        f.Remove(0, 2);
        Assert.True(f.Settle());

        Assert.Same(diagonal, f.Cell(0, 2).tile);
        Assert.True(f.Cell(1, 1).HasTile());
    }

    [Fact]
    public void A_tile_falls_straight_into_an_empty_cell_below_it_rather_than_diagonally()
    {
        using var f = new BoardFixture(FixtureLevels.Build(["RG", "#B", "YR", "GY"]));
        var above = f.Cell(1, 1).tile;

        f.Remove(0, 2);
        // Both (0, 2) and (1, 2) now want the blue at (1, 1). The straight fall wins, and (0, 2)
        // is filled by a tile that comes later.
        f.Remove(1, 2);
        Assert.True(f.Settle());

        Assert.Same(above, f.Cell(1, 2).tile);
        Assert.True(f.Cell(0, 2).HasTile());
    }

    [Fact]
    public void A_blocker_on_the_diagonal_path_forbids_that_diagonal_pull()
    {
        using var f = new BoardFixture(FixtureLevels.Build(["RG.", "#B.", "YR.", "GY."]));
        // The L from (0, 2) to (1, 1) runs along row 2 to column 1, then up column 1.
        f.Blockers.AddBlocker(0, 2, 1, 2);

        f.Remove(0, 2);
        Assert.True(f.Settle());

        // The rock shuts the way from above and the blocker the diagonal, so the cell has no
        // supply left and goes numb.
        Assert.False(f.Cell(0, 2).HasTile());
        Assert.True(f.Cell(0, 2).isNumb);
    }

    [Fact]
    public void A_cell_with_tiles_on_both_upper_diagonals_takes_from_the_left_first_then_alternates()
    {
        using var f = new BoardFixture(FixtureLevels.Build(["RGB", "B#R", "GYG", "YRY"], spawners: (_, _) => false));
        var left = f.Cell(0, 1).tile;
        var right = f.Cell(2, 1).tile;

        f.Remove(1, 2);
        Assert.True(f.Settle());
        Assert.Same(left, f.Cell(1, 2).tile);
        Assert.Equal(PullDirection.LEFT, f.Cell(1, 2).lastPullDirection);

        // Gravity has brought the red of (0, 0) down to (0, 1), so the left side has a tile again.
        // Taking the right one therefore shows the alternation, not a lack of choice.
        f.Remove(1, 2);
        Assert.True(f.Settle());
        Assert.Same(right, f.Cell(1, 2).tile);
    }

    [Fact]
    public void A_precious_tile_slides_diagonally_past_a_blocked_side_before_the_cell_above_is_asked()
    {
        // (1, 2) is emptied; its left neighbour (0, 2) is no cell, and the treasure sits above it.
        using var f = new BoardFixture(FixtureLevels.Build(["RB", "TG", ".Y", "GR"], spawners: (_, _) => false));
        var treasure = f.Cell(0, 1).tile;

        // The green at (1, 1) could drop straight in, but the treasure has no cell below it and
        // would stay stuck, so it goes first.
        f.Remove(1, 2);
        Assert.True(f.Settle());

        Assert.Same(treasure, f.Cell(1, 2).tile);
    }

    [Fact]
    public void The_pull_freeze_of_the_explosion_states_holds_every_cell_once_and_releases_it()
    {
        using var f = new BoardFixture(FixtureLevels.Build(["RB", "GY"]));
        var signals = f.Context.Signals;
        var cells = f.Board.Columns.Sum(c => c.Count);

        signals.Fire(new GameStateSignal(GameState.ON_EXPLODE));
        // One hold on each of the four cells makes a total of four, and a board with held cells
        // does not count as settled.
        Assert.Equal(cells, f.BookKeeping.totalPullStack);
        Assert.False(f.Pool.IsSettled);

        // Going from one explosion state to the next must keep the total at four: eight would mean
        // a second hold on each cell, zero an early release.
        signals.Fire(new GameStateBeforeSignal(GameState.ON_EXPLODE, GameState.ON_SPECIAL_EFFECT));
        signals.Fire(new GameStateSignal(GameState.ON_SPECIAL_EFFECT));
        Assert.Equal(cells, f.BookKeeping.totalPullStack);

        signals.Fire(new GameStateBeforeSignal(GameState.ON_SPECIAL_EFFECT, GameState.ON_ANIMATION));
        signals.Fire(new GameStateSignal(GameState.ON_ANIMATION));
        Assert.Equal(0, f.BookKeeping.totalPullStack);
        Assert.True(f.Cell(0, 0).enablePull);
    }

    [Fact]
    public void A_hold_let_go_twice_is_released_once_and_leaves_the_other_holds()
    {
        using var f = new BoardFixture(FixtureLevels.Build(["RB", "GY"]));
        var cell = f.Cell(0, 0);
        var first = cell.HoldPull("first");
        var second = cell.HoldPull("second");

        first.Dispose();
        // The second release must do nothing. If it lowered the count again, the stack would go
        // from 2 to 0 and the cell would pull while the second hold is still in force.
        first.Dispose();

        Assert.False(first.IsHeld);
        Assert.True(second.IsHeld);
        Assert.Equal(1, cell.pullStack);
        Assert.Equal(1, f.BookKeeping.totalPullStack);
        Assert.False(cell.enablePull);
        second.Dispose();
        Assert.True(cell.enablePull);
        Assert.Equal(0, f.BookKeeping.totalPullStack);
    }
}
