namespace Orvani.Lunaveils.Tests.Board;

public class TileQueryTests
{
    [Theory]
    // Up into (1, 1) the red closes the square of (0, 0) to (1, 1); the iced tiles match but cannot be moved.
    [InlineData(new[] { "RrGY", "rBPO", "gRYB", "PGOY" }, 1, 2, 3, 1, 1)]
    // Up into (1, 1) the red completes the row.
    [InlineData(new[] { "BGYP", "RBRO", "GRYB", "PGOY" }, 1, 2, 2, 1, 1)]
    // An L of three without the fourth corner is nothing.
    [InlineData(new[] { "GrGY", "rBPO", "gRYB", "PGOY" }, 1, 2, 0, -1, -1)]
    public void The_best_swap_of_a_tile_counts_lines_and_squares_as_the_match_scan_does(string[] rows, int column, int row, int size, int partnerColumn, int partnerRow)
    {
        using var f = new BoardFixture(FixtureLevels.Build(rows, spawners: (_, _) => false));
        var tile = f.Cell(column, row).tile!;

        Assert.Equal(size, tile.GetSwapSolutionAvailable(out var partner));
        Assert.Equal((partnerColumn, partnerRow), partner is null ? (-1, -1) : (partner.column, partner.row));
    }
}
