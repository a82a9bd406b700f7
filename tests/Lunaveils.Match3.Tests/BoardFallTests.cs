/*
 * Drives BoardFall on a full 9 by 9 board until it rests, then checks which tile lies in which
 * cell. Board builds the state, the blockers and the fall around one shared BoardState; a test
 * opens holes with Remove, and Run steps the fall until nothing moves. CountingDraw hands out the
 * new kinds, counting up from 10, and its Asked tells how many were drawn.
 */
using System.Numerics;

namespace Lunaveils.Match3.Tests;

public class BoardFallTests
{
    private const int Size = 9;
    private const float Dt = 1f / 60f;

    private static (BoardState State, BoardFall Fall) Board()
    {
        var state = new BoardState();
        state.Reset(Size, Size);
        var blockers = new BoardBlockers();
        blockers.Reset(Size, Size);
        for (var c = 0; c < Size; c++)
        for (var r = 0; r < Size; r++)
        {
            var i = state.Index(c, r);
            var kind = Kind(c, r);
            state.Set(i, new BoardCell { HasCell = true, Kind = kind, MatchKind = kind, Interactable = true, Free = true, Movable = true });
            // Each tile is written twice, to the state's cell and to Pull, and both must hold the
            // same kind. Only row 0 has a spawn source, so new tiles enter at the top alone.
            state.Pull[i] = PullCell.Empty with { HasTile = true, TileKind = kind, CellMovable = true, Spawn = r == 0 ? SpawnSource.Draw : SpawnSource.None };
        }
        var fall = new BoardFall(state, blockers, new FallSettings(2f, 1f, 10f), new Vector2(1f, -1f), 1f);
        fall.Settle();
        return (state, fall);
    }

    /// <summary>
    /// Neighbours differ by 1 down a column and by 2 along a row, modulo 5, so a tile that moved
    /// one cell shows in the kinds. Kinds stay within 0 to 4, which keeps them apart from drawn
    /// ones.
    /// </summary>
    private static int Kind(int c, int r) => (c * 2 + r) % 5;

    private static int Run(BoardFall fall, ref CountingDraw draw)
    {
        var steps = 0;
        while (fall.Step(Dt, ref draw))
        {
            // Throws once more than 1000 steps still report movement, about 16.7 seconds of board
            // time, so an endless fall fails the test instead of hanging it.
            if (++steps > 1000) throw new InvalidOperationException("The board did not settle.");
        }
        return steps;
    }

    [Fact]
    public void A_board_settles_after_a_row_of_three_goes_with_the_columns_above_moved_down_and_new_kinds_on_top()
    {
        var (state, fall) = Board();
        for (var c = 3; c < 6; c++) fall.Remove(state.Index(c, 4));
        var draw = new CountingDraw(10);

        Run(fall, ref draw);

        Assert.Equal(3, draw.Asked);
        for (var c = 0; c < Size; c++)
        for (var r = 0; r < Size; r++)
        {
            var i = state.Index(c, r);
            var hit = c is >= 3 and < 6 && r <= 4;
            // In a hit column each of rows 1 to 4 takes the kind from the row above: (4, 3)
            // expects Kind(4, 2) = 10 % 5 = 0. Row 0 gets 10, 11 and 12 from left to right.
            var expected = !hit ? Kind(c, r) : r == 0 ? 10 + (c - 3) : Kind(c, r - 1);
            var at = fall.CellPosition(i);
            Assert.True(expected == state.Kind[i] && state.Pull[i].HasTile && state.Pull[i].TileKind == expected && !state.Pull[i].Numb,
                $"({c}, {r}) holds {state.Kind[i]}, expected {expected}: {state.Pull[i]}");
            Assert.Equal((at.X, at.Y, 0f), (state.X[i], state.Y[i], state.Velocity[i]));
        }
        // Each of the three columns saw four tiles fall one cell and a new one drop in; every one came to rest where it landed.
        Assert.Equal(15, fall.Rests);
    }

    [Fact]
    public void A_held_cell_takes_nothing_and_the_column_above_it_waits_until_the_hold_goes()
    {
        var (state, fall) = Board();
        var hole = state.Index(4, 6);
        fall.Remove(hole);
        state.Pull[hole].Holds = 1;
        var draw = new CountingDraw(10);

        Run(fall, ref draw);

        Assert.False(state.Pull[hole].HasTile);
        Assert.Equal(Kind(4, 5), state.Kind[state.Index(4, 5)]);
        Assert.Equal(0, draw.Asked);

        // Clearing the hold is all it takes: the next Run picks the hole up again, though the fall
        // had already come to rest.
        state.Pull[hole].Holds = 0;
        Run(fall, ref draw);

        Assert.Equal(Kind(4, 5), state.Kind[hole]);
        Assert.Equal(10, state.Kind[state.Index(4, 0)]);
        Assert.Equal(1, draw.Asked);
    }

    [Fact]
    public void A_hole_under_a_fixed_cell_is_filled_from_above_left_and_that_column_refills()
    {
        var (state, fall) = Board();
        var wall = state.Index(4, 3);
        fall.Remove(wall);
        // The tile is removed first, then the cell is fixed, which leaves an empty cell that
        // nothing can fall through. The hole below it can only be fed from a side.
        state.Pull[wall].CellMovable = false;
        var below = state.Index(4, 4);
        fall.Remove(below);
        var draw = new CountingDraw(10);

        Run(fall, ref draw);

        // The hole takes from above-left first; the column it took from refills from its spawner.
        Assert.True(state.Pull[below].HasTile);
        // The kind tells the sides apart: Kind(3, 3) is 4, while the tile above right, Kind(5, 3),
        // is 3.
        Assert.Equal(Kind(3, 3), state.Kind[below]);
        Assert.Equal(PullSide.Left, state.Pull[below].LastPull);
        Assert.Equal(1, draw.Asked);
        Assert.Equal(10, state.Kind[state.Index(3, 0)]);
    }
}
