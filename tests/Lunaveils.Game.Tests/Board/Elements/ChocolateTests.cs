/*
 * Exercises how chocolate spreads at the end of a turn: how many tiles it takes, which neighbours
 * it prefers and what stops it. Each test draws a small board as text, with rows top to bottom and
 * cells addressed as (column, row), then drives whole turns through EndTurn.Run. That call lets
 * the end-of-turn actors finish and settles the board before returning, so the assertions read
 * landed tiles. Rocks and switched-off spawners limit what the chocolate can reach, which makes
 * the outcome certain.
 */
using Orvani.Lunaveils.Board;
using static Orvani.Lunaveils.Tests.Board.Elements.ElementLevels;

namespace Orvani.Lunaveils.Tests.Board.Elements;

public class ChocolateTests
{
    /// <summary>
    /// Reads cell.tile and not targetTile, so the count holds only for a board that has settled.
    /// </summary>
    private static List<Tile> Chocolates(BoardFixture f)
        => f.Board.Columns.SelectMany(c => c).Select(c => c.tile).OfType<ChocolateTile>().Cast<Tile>().Distinct().ToList();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Chocolate_grows_by_one_neighbouring_tile_each_turn(int seed)
    {
        // The chocolate starts at (1, 2) with random tiles on its four sides, so the side it takes
        // may vary with the seed; the assertions check only the count and the distance.
        using var f = new BoardFixture(Build(["oooo", "oooo", "ocoo", "oooo"]), seed);
        var start = f.Cell(1, 2).tile!;

        EndTurn.Run(f);
        var once = Chocolates(f);
        Assert.Equal(2, once.Count);
        Assert.Contains(once, t => !ReferenceEquals(t, start) && t.GetTileDistance(start) == 1);

        EndTurn.Run(f);
        Assert.Equal(3, Chocolates(f).Count);
        EndTurn.AssertBoardConsistent(f);
    }

    [Fact]
    public void With_the_no_destruction_setting_a_turn_that_broke_chocolate_spreads_nothing()
    {
        // Two chocolates, at (1, 1) and (2, 3): one is broken and the other survives to show
        // whether it spreads.
        using var f = new BoardFixture(Build(["oooo", "ocoo", "oooo", "ooco"]));
        f.Context.Resolve<Orvani.Lunaveils.Board.MatchThreeSpecialSetting>().requireChocoNotDestroyed = true;

        f.Remove(1, 1);
        Assert.True(f.Settle());
        EndTurn.Run(f);
        Assert.Single(Chocolates(f));

        // The broken chocolate holds back only its own turn: with nothing broken since, the
        // survivor grows from 1 to 2.
        EndTurn.Run(f);
        Assert.Equal(2, Chocolates(f).Count);
    }

    [Fact]
    public void A_goal_tile_that_refills_is_eaten_first_and_one_that_does_not_refill_never()
    {
        // Blue and yellow are goals; only blue is among the level's random kinds.
        using var f = new BoardFixture(Build(["#B#", "GcY", "#G#"], randomKinds: "RBG", goals: "{\"TileBlue\":5,\"TileYellow\":5}",
            spawners: (_, _) => false));

        EndTurn.Run(f);
        Assert.IsType<ChocolateTile>(f.Cell(1, 0).tile);

        // Only the two greens remain edible after the blue, so four more turns are more than
        // enough: the yellow still stands once the chocolate has run out of other choices.
        for (var i = 0; i < 4; i++) EndTurn.Run(f);
        Assert.Equal("TileYellow", f.Cell(2, 1).tile!.tileData!.dataName);
        Assert.IsType<ChocolateTile>(f.Cell(0, 1).tile);
        Assert.IsType<ChocolateTile>(f.Cell(1, 2).tile);
    }

    [Fact]
    public void A_special_is_eaten_only_once_no_plain_tile_is_left_to_eat()
    {
        var special = Record("ExplosiveTileEntityData", "ExplosiveFlying", "\"TileColorDataName\":\"TileRed\"");
        // The chocolate at (1, 1) has just two neighbours that are not rocks, the special above
        // and a green below, so the order of eating shows in two turns.
        using var f = new BoardFixture(Build(["#S#", "#c#", "#G#"], tiles: new Dictionary<char, string> { ['S'] = special },
            spawners: (_, _) => false));

        EndTurn.Run(f);
        Assert.IsType<ChocolateTile>(f.Cell(1, 2).tile);
        Assert.True(f.Cell(1, 0).tile!.IsExplosive);

        EndTurn.Run(f);
        Assert.IsType<ChocolateTile>(f.Cell(1, 0).tile);
    }

    [Fact]
    public void Tiles_under_decorations_and_immovable_tiles_are_never_eaten()
    {
        // Every neighbour of the chocolate is under ice; rocks fill the corners.
        using var f = new BoardFixture(Build(["#I#", "IcI", "#I#"], spawners: (_, _) => false));

        for (var i = 0; i < 3; i++) EndTurn.Run(f);

        Assert.Single(Chocolates(f));
    }

    [Fact]
    public void The_controller_acts_only_while_chocolate_is_on_the_board()
    {
        // The block disposes this fixture before the second board is built.
        using (var plain = new BoardFixture(Build(["oo", "oo"])))
            Assert.False(plain.Pool.specialEndTurns.ContainsKey(SpecialEndTurnSortOrder.END_TURN_ORDER_CHOCOLATE));

        using var f = new BoardFixture(Build(["ooo", "oco", "ooo"]));
        Assert.True(f.Pool.specialEndTurns.ContainsKey(SpecialEndTurnSortOrder.END_TURN_ORDER_CHOCOLATE));

        f.Remove(1, 1);
        // The group goes as soon as the last chocolate is removed, with no turn run in between.
        Assert.False(f.Pool.specialEndTurns.ContainsKey(SpecialEndTurnSortOrder.END_TURN_ORDER_CHOCOLATE));
        Assert.False(f.Context.Resolve<ChocolateTileController>().chocolateExists);
    }
}
