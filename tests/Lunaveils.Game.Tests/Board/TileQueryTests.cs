using Lunaveils.Engine.Content;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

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

    /// <summary>
    /// The tile's neighbour questions on a built board, answered from the board's state; the board checks each answer
    /// against the cells as it is given (it throws where they differ).
    /// </summary>
    [Theory]
    // A square of red with an iced red among it, and a line of three down a column across a cell without a tile.
    [InlineData(new[] { "RrGY", "RRPO", "GBYB", "PGOY" }, 0, 0, true, "0,1 1,0 1,1")]
    [InlineData(new[] { "RrGY", "RRPO", "GBYB", "PGOY" }, 0, 0, false, "")]
    [InlineData(new[] { "RGYP", "RBPO", "RBYB", "PGOY" }, 0, 1, true, "0,0 0,2")]
    public void A_tile_on_the_board_answers_its_match_from_the_state(string[] rows, int column, int row, bool includeSquare, string expected)
    {
        using var f = new BoardFixture(FixtureLevels.Build(rows, spawners: (_, _) => false));
        var tile = f.Cell(column, row).tile!;

        var match = tile.CheckMatch(includeSquare);

        Assert.Equal(expected, string.Join(" ", match!.Select(t => $"{t.column},{t.row}")));
    }

    /// <summary>
    /// A tile counts for a goal when the goal's target has the tile's kind key: for every shipped level's goals and
    /// every kind a tile can carry, that is the answer the target's very asset gives.
    /// </summary>
    [Fact]
    public void Goals_by_kind_key_count_the_same_tiles_as_goals_by_asset_on_every_shipped_level()
    {
        var registry = FixtureLevels.Registry();
        var kinds = registry.AllAssets.OfType<TileData>().ToList();
        var folder = Path.Combine(ResourceStore.DefaultRootFolder, "Data", "LevelData");
        var files = Directory.GetFiles(folder, "*.json");
        Assert.NotEmpty(files);
        var differ = new List<string>();
        foreach (var file in files)
        {
            var level = new LevelDataContainer(registry).GetLevelData(File.ReadAllText(file))!;
            foreach (var goal in level.GetGoals(registry))
            {
                foreach (var kind in kinds)
                {
                    var byKey = goal.dataTarget is TileData target && target.ScanKind == kind.ScanKind;
                    if (byKey != ReferenceEquals(goal.dataTarget, kind)) differ.Add($"{Path.GetFileName(file)}: {goal.dataTarget.dataName} / {kind.dataName}");
                }
            }
        }

        Assert.Empty(differ);
    }
}
