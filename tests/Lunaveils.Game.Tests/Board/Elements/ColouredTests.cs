/*
 * Covers tiles that carry a colour apart from their own asset: coloured tiles, countdown bombs,
 * boxes made of coloured parts, and the switcher that recolours the tile on its cell. Box tests
 * mostly call Despawn directly with a hand-made record as the source of the hit, so colour and
 * direction can be chosen freely. Bomb tests fire EndTurnSignal alone, since that signal drives
 * the countdown, while switcher tests use the special end-of-turn actors. Colours are compared
 * through tileData, whereas goals are reported under the tile's own asset name.
 */
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using static Orvani.Lunaveils.Tests.Board.Elements.ElementLevels;

namespace Orvani.Lunaveils.Tests.Board.Elements;

public class ColouredTests
{
    /// <summary>
    /// Each key is the bomb's starting countdown, so a board picture shows directly how many turns
    /// a bomb has left.
    /// </summary>
    private static readonly Dictionary<char, string> Bombs = new()
    {
        ['1'] = Record("ColoredBombTileEntityData", "TileColoredBomb", "\"TileColorDataName\":\"TileRed\",\"countDown\":1"),
        ['2'] = Record("ColoredBombTileEntityData", "TileColoredBomb", "\"TileColorDataName\":\"TileBlue\",\"countDown\":2"),
        ['0'] = Record("ColoredBombTileEntityData", "TileColoredBomb", "\"TileColorDataName\":\"TileGreen\",\"countDown\":0"),
    };

    /// <summary>
    /// Collects names in firing order, including repeats, so comparing the whole list also proves
    /// that nothing else was counted. The cast throws if a goal object is not an asset.
    /// </summary>
    private static List<string> Goals(BoardFixture f, Action act)
    {
        var names = new List<string>();
        using var _ = f.Context.Signals.Subscribe<GoalObjectSignal>(s => names.Add(((AbstractAssetData)s.goalObject).dataName));
        act();
        return names;
    }

    /// <summary>
    /// Stands for a matched tile of the given kind, passed to Despawn as the cause of a hit.
    /// </summary>
    private static TileEntityData RecordOf(BoardFixture f, string kind) => new(f.Registry.GetData<TileData>(kind));

    [Fact]
    public void A_coloured_tile_plays_as_its_colour_and_counts_as_its_own_asset()
    {
        using var f = new BoardFixture(Build(["uRG", "BGY"]));
        var coloured = (ColoredBaseTile)f.Cell(0, 0).tile!;

        Assert.Equal("TileRed", coloured.tileData!.dataName);
        Assert.True(coloured.IsTileSame(f.Cell(1, 0).tile!));
        // tileData says TileRed, yet the goal signal names TileColored: matching and goal counting
        // use different identities.
        Assert.Equal(["TileColored"], Goals(f, () => f.Remove(0, 0)));
    }

    [Fact]
    public void A_coloured_record_without_a_colour_draws_one_of_the_level_colours()
    {
        // Purple is the only random kind, so the drawn colour is certain whatever the seed.
        using var f = new BoardFixture(Build(["vRG", "BGY"], randomKinds: "P", tiles: new Dictionary<char, string> { ['v'] = Record("ColoredTileEntityData", "TileColored") }));

        Assert.Equal("TilePurple", f.Cell(0, 0).tile!.tileData!.dataName);
    }

    [Fact]
    public void The_first_bomb_to_reach_zero_forces_the_loss_and_a_bomb_at_zero_never_counts()
    {
        using var f = new BoardFixture(Build(["12R", "0GY"], tiles: Bombs));
        var book = f.BookKeeping;
        var shared = f.Context.Resolve<BoardSharedState>();

        // The first signal takes the countdowns from 1, 2 and 0 to 0, 1 and 0. Only the bomb that
        // moved to zero forces the loss; the one placed at zero is ignored.
        f.Context.Signals.Fire(new EndTurnSignal());
        Assert.True(book.forceLose);
        Assert.Same(f.Cell(0, 0).tile, shared.loserBomb);
        Assert.Equal(1, ((ColoredBombTile)f.Cell(1, 0).tile!).countDown);

        // The second bomb now reaches zero too, but loserBomb must keep pointing at the first. The
        // bomb that began at zero must not go negative.
        f.Context.Signals.Fire(new EndTurnSignal());
        Assert.Same(f.Cell(0, 0).tile, shared.loserBomb);
        Assert.Equal(0, ((ColoredBombTile)f.Cell(0, 1).tile!).countDown);
    }

    [Fact]
    public void A_box_loses_the_part_of_each_colour_matched_next_to_it_and_leaves_with_the_last()
    {
        // The box's parts are red, blue and green.
        using var f = new BoardFixture(Build(["RwB", "GYG"]));
        var box = (ColoredTile)f.Cell(1, 0).tile!;

        // Neither a colour the box lacks nor an explosive without a matching colour takes a part,
        // so all three remain.
        box.Despawn(RecordOf(f, "TileYellow"), true, false, true, NeighbourDirection.BOTTOM, null);
        box.Despawn(new ExplosiveTileEntityData(f.Registry.GetData<ExplosiveData>("ExplosiveFlying")), true, false, true, NeighbourDirection.BOTTOM, null);
        Assert.Equal(3, box.colorTiles.Count);

        // The repeated red hit finds its part already gone and takes nothing: 3 parts become 2,
        // not 1.
        box.Despawn(RecordOf(f, "TileRed"), true, false, true, NeighbourDirection.LEFT, null);
        box.Despawn(RecordOf(f, "TileRed"), true, false, true, NeighbourDirection.LEFT, null);
        Assert.Equal(2, box.colorTiles.Count);
        box.Despawn(RecordOf(f, "TileBlue"), true, false, true, NeighbourDirection.RIGHT, null);
        // Only the hit that takes the last part is watched, and it must report the box as a goal
        // exactly once.
        var goals = Goals(f, () => box.Despawn(RecordOf(f, "TileGreen"), true, false, true, NeighbourDirection.TOP, null));

        Assert.Equal(["TileColorBox"], goals);
        Assert.NotSame(box, f.Cell(1, 0).tile);
    }

    [Fact]
    public void A_four_colour_box_takes_a_part_only_from_its_side_and_clears_the_board_when_emptied()
    {
        // Red on top, blue below, green on the left, yellow on the right.
        using var f = new BoardFixture(Build(["RBG", "YWR", "BGY"], spawners: (_, _) => false));
        var box = (TileFourColoredBox)f.Cell(1, 1).tile!;

        // The direction tells where the box lies as seen from the matched tile. Red is the top
        // part, so it needs a match above the box, which arrives as BOTTOM; the same colour
        // arriving as LEFT is refused.
        box.Despawn(RecordOf(f, "TileRed"), true, false, true, NeighbourDirection.LEFT, null);
        Assert.Equal(4, box.colorTiles.Count);

        box.Despawn(RecordOf(f, "TileRed"), true, false, true, NeighbourDirection.BOTTOM, null);
        box.Despawn(RecordOf(f, "TileBlue"), true, false, true, NeighbourDirection.TOP, null);
        box.Despawn(RecordOf(f, "TileGreen"), true, false, true, NeighbourDirection.RIGHT, null);
        box.Despawn(RecordOf(f, "TileYellow"), true, false, true, NeighbourDirection.LEFT, null);

        Assert.True(box.isDestroyed);
        // With spawners off nothing refills the cells, so the clearing of the whole board can be
        // checked directly.
        Assert.DoesNotContain(f.Board.Columns.SelectMany(c => c), c => c.HasTile());
    }

    [Fact]
    public void A_match_next_to_a_box_takes_its_part_through_the_neighbour_hit()
    {
        using var f = new BoardFixture(Build(["RwB", "GYG"]));
        var box = (ColoredTile)f.Cell(1, 0).tile!;
        var red = f.Cell(0, 0).tile!;

        // selfOnly is false, so the red tile's despawn also hits its neighbours and passes its own
        // record on; the box to its right loses its red part without being called directly.
        red.Despawn(red.tileEntityData, selfOnly: false, force: false, disappear: true, NeighbourDirection.SELF, null);

        Assert.Equal(2, box.colorTiles.Count);
        Assert.DoesNotContain(box.colorTiles, p => p.expectedTileData!.dataName == "TileRed");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_colour_switcher_gives_its_tile_another_colour_each_turn(int seed)
    {
        // Row 1 is G, ?, R and column 1 is G, ?, R around the switched cell, so no new colour can
        // complete a line of three and the tile stays in place to be checked.
        using var f = new BoardFixture(Build(["RGB", "GBR", "BRG"], randomKinds: "RGBY", specials: List(Special("ColorSwitcher", 1, 1))), seed);
        var tile = f.Cell(1, 1).tile!;
        var before = tile.tileData;

        EndTurn.Run(f);

        // The switcher recolours the existing tile and does not swap in a new one, so the cell
        // must hold the same object with different tileData.
        Assert.Same(tile, f.Cell(1, 1).tile);
        Assert.NotEqual(before!.dataName, tile.tileData!.dataName);
    }

    [Theory]
    [InlineData("_")]
    [InlineData("#")]
    public void A_colour_switcher_over_an_empty_cell_or_a_blocker_finishes_without_waiting(string cell)
    {
        using var f = new BoardFixture(Build(["RGB", "G" + cell + "R", "BRG"], specials: List(Special("ColorSwitcher", 1, 1)), spawners: (_, _) => false));
        var switcher = f.Pool.specialTiles.OfType<ColorSwitcher>().Single();

        // Called directly and stepped a single frame, because EndTurn.Run would tolerate a long
        // wait before the switcher finished.
        switcher.OnSpecialEndTurn();
        f.Host.Step(1);

        Assert.True(switcher.finishSpecial);
    }

    [Fact]
    public void A_colour_switcher_keeps_the_colour_when_the_level_offers_no_other()
    {
        // Red is both the tile's colour and the only random kind, so no other colour can be drawn.
        // The turn must still end, as EndTurn.Run fails if an actor never finishes.
        using var f = new BoardFixture(Build(["R"], randomKinds: "R", specials: List(Special("ColorSwitcher", 0, 0)), spawners: (_, _) => false));

        EndTurn.Run(f);

        Assert.Equal("TileRed", f.Cell(0, 0).tile!.tileData!.dataName);
    }
}
