/*
 * Checks BoardState as the cell store that a MatchScanner reads. Picture and Write fill a state,
 * and Use ties a scanner to it; from then on the scanner reads the state itself, so later writes
 * and even a Reset to another size show in the next Scan. The other tests pin down what Reset
 * leaves behind, that Set and Get agree, and that such a scanner refuses SetCell.
 */
namespace Lunaveils.Match3.Tests;

public class BoardStateTests
{
    private static void Write(BoardState state, int column, int row, int kind, bool free = true)
        => state.Set(state.Index(column, row), new BoardCell { HasCell = true, Kind = kind, MatchKind = kind, Interactable = true, Free = free, Movable = free });

    /// <summary>A state of one kind per letter, rows top first.</summary>
    private static BoardState Picture(params string[] rows)
    {
        var state = new BoardState();
        state.Reset(rows[0].Length, rows.Length);
        // Letters become kinds counted from 'A', so "ABA" is 0, 1, 0. The width comes from the
        // first row alone, so no row may be longer.
        for (var r = 0; r < rows.Length; r++)
        for (var c = 0; c < rows[r].Length; c++) Write(state, c, r, rows[r][c] - 'A');
        return state;
    }

    [Fact]
    public void The_scanner_sees_writes_made_after_it_took_the_state_without_being_given_it_again()
    {
        var state = Picture("ABA", "BAB", "CCD");
        var scanner = new MatchScanner();
        scanner.Use(state);
        Assert.Equal(0, scanner.Scan());

        // Turns the D in the corner into a C, which completes the bottom row as CCC.
        Write(state, 2, 2, 'C' - 'A');
        Assert.Equal(1, scanner.Scan());
        Assert.Equal([state.Index(0, 2), state.Index(1, 2), state.Index(2, 2)], scanner.Group(0).Order());
        Assert.True(scanner.HasMatch());
    }

    [Fact]
    public void The_scanner_follows_a_state_resized_for_a_larger_board()
    {
        var state = Picture("AB", "BA");
        var scanner = new MatchScanner();
        scanner.Use(state);
        Assert.Equal(0, scanner.Scan());

        state.Reset(4, 3);
        // Only row 1 is written after the reset, so the other rows have no cells and the four
        // tiles form the one group.
        for (var c = 0; c < 4; c++) Write(state, c, 1, 0);
        Assert.Equal((4, 3), (scanner.Columns, scanner.Rows));
        Assert.Equal(1, scanner.Scan());
        Assert.Equal(4, scanner.Group(0).Count);
    }

    [Fact]
    public void A_reset_leaves_no_cell_and_no_tile_behind()
    {
        var state = Picture("AAA", "BBB");
        state.SetMotion(2, 1f, 2f, 0.5f);
        // The size stays 3 by 2, so a Reset that cleared only when the board grows would fail
        // here.
        state.Reset(3, 2);

        for (var i = 0; i < state.Count; i++)
        {
            Assert.Equal(new BoardCell { Kind = -1, MatchKind = -1 }, state.Get(i));
            Assert.Equal((0f, 0f, 0f), (state.X[i], state.Y[i], state.Velocity[i]));
        }
        var scanner = new MatchScanner();
        scanner.Use(state);
        Assert.Equal(0, scanner.Scan());
        Assert.Equal(0, scanner.FindBestSwap(false, out _, out _));
    }

    [Fact]
    public void A_cell_reads_back_as_written()
    {
        var state = new BoardState();
        state.Reset(2, 2);
        var cell = new BoardCell { HasCell = true, Kind = 3, MatchKind = -1, Interactable = true, Free = false, Movable = false, Special = true, TileLayers = 2, GridLayers = 1, TileHp = 3 };
        state.Set(state.Index(1, 0), cell);
        // Cells are numbered column by column: with two rows, (1, 0) is 1 * 2 + 0 = 2.
        Assert.Equal(cell, state.Get(2));
        Assert.Equal(new BoardCell { Kind = -1, MatchKind = -1 }, state.Get(1));
    }

    [Fact]
    public void The_scanner_reading_a_state_takes_no_cells_of_its_own()
    {
        var scanner = new MatchScanner();
        scanner.Use(Picture("AB", "BA"));
        Assert.Throws<InvalidOperationException>(() => scanner.SetCell(0, 0, 1, 1, true, true));
    }
}
