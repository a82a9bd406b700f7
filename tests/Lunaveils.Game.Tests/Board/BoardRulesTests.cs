using System.Numerics;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Tests.Board;

public class BoardRulesTests
{
    // Board: a bordered cell field with a notch of no-cells at the top left and bottom right.
    //   ..oo
    //   .ooo
    //   oooo
    //   ooo.
    private static readonly string[] Shape = ["..RB", ".GYR", "BRGY", "YBR."];

    [Theory]
    [InlineData(2, 0, 0, -1, true)]   // real cell, off the board: outer border
    [InlineData(0, 0, 0, -1, false)]  // no cell, off the board
    [InlineData(2, 0, -1, 0, true)]   // real cell beside a no cell
    [InlineData(0, 0, 1, 0, false)]   // no cell beside a no cell
    [InlineData(1, 0, 0, 1, true)]    // no cell above a real, bordered cell
    [InlineData(2, 1, 0, 1, false)]   // real beside real, bordered
    public void Outer_border_flags_follow_the_table(int col, int row, int addCol, int addRow, bool expected)
    {
        using var f = new BoardFixture(FixtureLevels.Build(Shape));
        var borders = f.Context.Resolve<MatchThreeBoardBorderIniatorSystem>();

        Assert.Equal(expected, borders.CheckBorder(col, row, addCol, addRow));
    }

    [Fact]
    public void Border_pieces_shown_on_cells_match_the_layout()
    {
        using var f = new BoardFixture(FixtureLevels.Build(Shape));

        var topRight = f.Cell(3, 0).Border!;
        Assert.True(topRight.IsShown(BorderPiece.Top));
        Assert.True(topRight.IsShown(BorderPiece.Right));
        Assert.True(topRight.IsShown(BorderPiece.TopInner));
        Assert.True(topRight.IsShown(BorderPiece.TopRightEdge));
        Assert.False(topRight.IsShown(BorderPiece.Bottom));

        // A concave corner: (1, 1) has no cells above and to its left, but its diagonal (0, 0) is no cell either,
        // so its outer top-left corner shows; (2, 1) borders a no cell above, a real cell to its left.
        Assert.True(f.Cell(1, 1).Border!.IsShown(BorderPiece.TopLeftEdge));
        Assert.False(f.Cell(2, 1).Border!.IsShown(BorderPiece.TopLeftEdge));

        // The no cell at (1, 0) has real cells below and to its right: its bottom-right inner corner fills the join.
        Assert.True(f.Cell(1, 0).Border!.IsShown(BorderPiece.BottomRightInnerEdge));
        Assert.False(f.Cell(1, 0).Border!.IsShown(BorderPiece.TopLeftInnerEdge));
    }

    [Fact]
    public void An_outer_corner_between_two_bordered_sides_hides_where_the_diagonal_cell_is_real()
    {
        // (1, 1) has no cell above it and none to its left, but the diagonal (0, 0) is a real cell.
        using var f = new BoardFixture(FixtureLevels.Build(["R.G", ".GY", "BRG"]));

        var border = f.Cell(1, 1).Border!;
        Assert.True(border.IsShown(BorderPiece.Top));
        Assert.True(border.IsShown(BorderPiece.Left));
        Assert.False(border.IsShown(BorderPiece.TopLeftEdge));
    }

    [Fact]
    public void A_tile_that_refuses_a_despawn_is_not_immune_to_a_later_forced_one()
    {
        using var f = new BoardFixture(FixtureLevels.Build(["RBG", "GCB", "BGR"]));
        var clover = f.Cell(1, 1).tile!;

        clover.Despawn(null, selfOnly: true, force: false, disappear: true, NeighbourDirection.SELF, null);
        Assert.Same(clover, f.Cell(1, 1).tile);
        Assert.False(clover.isExploded);

        clover.Despawn(null, selfOnly: true, force: true, disappear: true, NeighbourDirection.SELF, null);
        Assert.True(clover.isExploded);
        Assert.NotSame(clover, f.Cell(1, 1).tile);
    }

    [Fact]
    public void A_decorated_tile_only_loses_its_top_layer()
    {
        using var f = new BoardFixture(FixtureLevels.Build(["oooo", "oIoo", "oooo"]), seed: 4);
        var tile = f.Cell(1, 1).tile!;
        var layers = 0;
        f.Context.Signals.Subscribe<MatchThreeSignal.TileDecorationDespawnedSignal>(_ => layers++);

        tile.Despawn(null, selfOnly: false, force: false, disappear: true, NeighbourDirection.SELF, null);

        Assert.Same(tile, f.Cell(1, 1).tile);
        Assert.False(tile.HasDecoration);
        Assert.False(tile.isExploded);
        Assert.Equal(1, layers);
        // The broken layer plays its effect where the tile is.
        Assert.Contains(f.World.FindAll<Orvani.Lunaveils.Specials.BurstEffect>(), e => e.IsActiveAndEnabled && e.GameObject.Name == "Effects/DecorationBreak"
            && Math.Abs(e.Transform.Position.X - tile.Transform.Position.X) < 0.01f && Math.Abs(e.Transform.Position.Y - tile.Transform.Position.Y) < 0.01f);
    }

    [Fact]
    public void A_refill_whose_exclusions_leave_no_kind_draws_without_them()
    {
        // One random kind: every refill after the first excludes the last kind, so it must retry without exclusions.
        using var f = new BoardFixture(FixtureLevels.Build(["RB", "GY", "BR"], randomKinds: "R"));

        f.Remove(0, 2);
        f.Remove(0, 1);
        Assert.True(f.Settle());

        Assert.Equal("TileRed", f.Cell(0, 0).tile!.tileData!.dataName);
        Assert.Equal(f.Pool.expectedTileCount, f.Pool.OnTiledTile);
        Assert.Equal(6, f.Pool.expectedTileCount);
    }

    [Fact]
    public void A_refill_with_no_kind_at_all_skips_the_step_with_a_log_line()
    {
        var json = FixtureLevels.Build(["RB", "GY"], randomKinds: "R")
            .Replace("{\"TileDataName\":\"TileRed\"}", "{\"TileDataName\":\"TileRed\",\"SugarRushOnly\":true}");
        using var f = new BoardFixture(json);

        f.Remove(0, 1);
        Assert.True(f.Settle());

        Assert.Contains(f.Lines(LogLevel.Warning), line => line.Contains("Refill of cell (0, 0) skipped"));
        Assert.Equal(f.Pool.expectedTileCount, f.Pool.OnTiledTile);
    }

    [Theory]
    [InlineData(1f, 3, 2)]
    [InlineData(0.8f, 3, 2)]
    [InlineData(1.25f, 6, 4)]
    public void A_cell_position_maps_back_to_its_cell_for_any_gap(float gap, int col, int row)
    {
        using var f = new BoardFixture(FixtureLevels.Build(["oooooooo", "oooooooo", "oooooooo", "oooooooo", "oooooooo"]), build: false);
        var setting = f.Context.Resolve<MatchThreeSetting>();
        setting.tileGap = new Vector2(gap, -gap);

        var p = setting.GetTilePosition(col, row);
        var cell = setting.GetTileGrid(p.X, p.Y);

        Assert.Equal((col, row), ((int)cell.X, (int)cell.Y));
        var origin = setting.GetInitPosition();
        Assert.Equal(2, (int)setting.GetTileGrid(origin.X + 2.9f * gap, origin.Y).X);
    }

    [Fact]
    public void A_one_by_one_board_has_its_cell_at_the_centre()
    {
        using var f = new BoardFixture(FixtureLevels.Build(["R"]), build: false);
        var setting = f.Context.Resolve<MatchThreeSetting>();

        var p = setting.GetTilePosition(0, 0);
        Assert.Equal(setting.centerPosition, new Vector2(p.X, p.Y));
    }

    [Fact]
    public void Limited_kind_counts_follow_tiles_and_never_drop_below_zero()
    {
        var json = FixtureLevels.Build(["PR", "BG"], randomKinds: "RP")
            .Replace("{\"TileDataName\":\"TilePurple\"}", "{\"TileDataName\":\"TilePurple\",\"Limit\":1}");
        using var f = new BoardFixture(json);
        var purple = f.Registry.GetData<TileData>("TilePurple")!;
        var red = f.Registry.GetData<TileData>("TileRed")!;

        Assert.True(f.Pool.TileOnBoardAlreadyMax(purple));
        Assert.False(f.Pool.TileOnBoardAlreadyMax(red));
        Assert.False(f.Pool.onBoardTileCount.ContainsKey(red));

        f.Remove(0, 0);
        f.Pool.AddTileOnBoardCount(purple, -1);
        Assert.Equal(0, f.Pool.GetOnBoardCount(purple));
    }

    [Fact]
    public void The_settled_test_fails_while_no_tile_is_expected()
    {
        using var f = new BoardFixture(FixtureLevels.Build(["R"]), build: false);

        Assert.Equal(0, f.Pool.expectedTileCount);
        Assert.False(f.Pool.IsSettled);
    }
}
