/*
 * Checks what the first frames make of a level text: which cells get tiles, how many tiles the
 * pool expects, and when a level is refused. Each test writes a level with FixtureLevels, or loads
 * a built-in one, and hands it to a BoardFixture, whose constructor already runs the two frames
 * that build and start the board. The tests then mostly just read cells and counters. Level and
 * seed together fix the random cells, so a failing case can be repeated.
 */
using System.Text.RegularExpressions;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Tests.Board;

[LongRunning]
public class BoardBuildingTests
{
    /// <summary>
    /// Levels 1 to 20 each get a seed of their own, level * 31, and three of them run again with
    /// another: level 7 is built with 217 and with 99.
    /// </summary>
    public static TheoryData<int, int> LevelsAndSeeds()
    {
        var data = new TheoryData<int, int>();
        for (var level = 1; level <= 20; level++) data.Add(level, level * 31);
        data.Add(1, 5);
        data.Add(7, 99);
        data.Add(17, 12345);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndSeeds))]
    public void Built_in_level_starts_without_a_match_with_a_move_and_every_expected_cell_landed(int level, int seed)
    {
        using var f = new BoardFixture(FixtureLevels.BuiltIn(level), seed);

        Assert.Empty(f.Checker.GetAllMatch());
        Assert.NotNull(f.Checker.GetBestSwapTile(false));
        // The pool counts landed tiles against expected ones; equal numbers mean that nothing is
        // still on its way.
        Assert.Equal(f.Pool.expectedTileCount, f.Pool.OnTiledTile);
        var withTiles = f.Board.Columns.SelectMany(c => c).Count(cell => cell.HasTile());
        Assert.Equal(withTiles, f.Pool.expectedTileCount);
        Assert.True(f.Pool.IsSettled);
        // The fixture allows this error in its log, because small pictures often hold no move, so
        // a built-in level that runs into it has to be caught here.
        Assert.DoesNotContain(f.Lines(LogLevel.Error), line => line.Contains("Reinit Failed"));
    }

    [Fact]
    public void A_two_by_two_tile_counts_four_expected_tiles_and_one_end_of_turn_registration()
    {
        // The three other cells the rock will cover are drawn as empty slots, so no tile of their
        // own competes with it.
        var json = FixtureLevels.Build(["oooo", "o#_o", "o__o", "oooo"]);
        // The rock covers columns 1-2 and rows 1-2.
        json = json.Replace("{\"edn\":\"TileRock\",\"y\":1,\"x\":1}", "{\"edn\":\"TileRock\",\"y\":1,\"x\":1,\"width\":2,\"height\":2}");
        using var f = new BoardFixture(json, seed: 3);

        var rock = f.Cell(1, 1).tile!;
        Assert.Same(rock, f.Cell(2, 1).tile);
        Assert.Same(rock, f.Cell(1, 2).tile);
        Assert.Same(rock, f.Cell(2, 2).tile);
        // Expected tiles are counted per covered cell: 12 random tiles plus 4 cells of the one
        // rock make 16.
        Assert.Equal(16, f.Pool.expectedTileCount);
        Assert.Equal(16, f.Pool.OnTiledTile);
        // The level text gives this cell no tile, but the rock covers it, so it is not treated as
        // empty.
        Assert.False(f.Cell(2, 2).isNumb);
    }

    [Fact]
    public void An_uncovered_empty_slot_is_numb_and_not_expected()
    {
        using var f = new BoardFixture(FixtureLevels.Build(["RBGY", "BG_R", "GYRB"]), seed: 1);

        Assert.True(f.Cell(2, 1).isNumb);
        // Twelve cells less the one empty slot.
        Assert.Equal(11, f.Pool.expectedTileCount);
        Assert.Equal(11, f.Pool.OnTiledTile);
    }

    [Fact]
    public void A_random_cell_with_no_kind_left_refuses_the_level_naming_the_cell()
    {
        // Red is the only kind to draw. The first two cells of the top row can take it, but a
        // third would complete a line, so column 2 has nothing left.
        using var f = new BoardFixture(FixtureLevels.Build(["ooo", "RBG", "GRB"], randomKinds: "R"), seed: 2);

        var controller = f.World.FindFirst<TileController>()!;
        Assert.False(controller.BoardBuilt);
        Assert.Contains("cell (column 2, row 0)", controller.Refusal);
        f.Log.ExpectError(new Regex(@"Level refused.*Fixture.*cell \(column 2, row 0\)"));
    }

    [Fact]
    public void Random_cells_avoid_lines_with_fixed_cells_to_their_right_and_below()
    {
        // Two reds to the right of the random cell and two blues below it: neither may be drawn there.
        for (var seed = 0; seed < 20; seed++)
        {
            // With red and blue ruled out, green is the only draw left of the three. One seed
            // could give it by luck, twenty hardly.
            using var f = new BoardFixture(FixtureLevels.Build(["oRRG", "BYGY", "BGYG"], randomKinds: "RBG"), seed);
            var kind = f.Cell(0, 0).tile!.tileData!.dataName;
            Assert.Equal("TileGreen", kind);
        }
    }

    [Fact]
    public void Limited_kinds_never_fill_random_cells_but_fixed_cells_may_hold_them()
    {
        // Purple is among the random kinds but has a limit, and one purple tile is fixed in the
        // bottom left corner.
        var json = FixtureLevels.Build(["oooo", "oooo", "oooo", "Pooo"], randomKinds: "RBGYP")
            .Replace("{\"TileDataName\":\"TilePurple\"}", "{\"TileDataName\":\"TilePurple\",\"Limit\":3}");
        using var f = new BoardFixture(json, seed: 11);

        var purple = f.Board.Columns.SelectMany(c => c).Count(cell => cell.tile?.tileData?.dataName == "TilePurple");
        // The fixed tile is the only purple one, although the limit of 3 would leave room for
        // more.
        Assert.Equal(1, purple);
        Assert.Equal(1, f.Pool.GetOnBoardCount(f.Registry.GetData<TileData>("TilePurple")!));
    }

    [Fact]
    public void Decorations_are_put_on_their_tiles_and_limit_what_the_tile_may_do()
    {
        using var f = new BoardFixture(FixtureLevels.Build(["oooo", "oIoo", "oooo"]), seed: 4);

        var tile = f.Cell(1, 1).tile!;
        Assert.Single(tile.tileDecorations);
        // Ice stops the tile from moving and from being interacted with, but it can still be part
        // of a match.
        Assert.False(tile.IsMoveable(false));
        Assert.False(tile.IsInteractable);
        Assert.True(tile.IsMatchable);
    }

    [Fact]
    public void Building_empties_the_state_element_kinds_share_across_a_level()
    {
        // The board must not be built yet: the leftovers have to be in the shared state before the
        // first frame, which builds the board and clears them.
        using var f = new BoardFixture(FixtureLevels.Build(["RBGY", "BGYR"]), build: false);
        var shared = f.Context.Resolve<BoardSharedState>();
        shared.loserBomb = f.World.CreateObject("stale bomb").AddComponent<Tile>();
        shared.rocketTargets.Add(null!);

        f.Host.Step(1);

        Assert.Null(shared.loserBomb);
        Assert.Empty(shared.rocketTargets);
    }
}
