/*
 * Horizontal stripe blasts are set off on small drawn boards to check what they do to chocolate,
 * cakes, boxes and shields. Level builds the board, a test places a stripe at column 0, sets it
 * off and steps the host until no special is running, then compares the cells with the tiles it
 * noted before.
 */
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Tests.Specials;
using static Orvani.Lunaveils.Tests.Board.Elements.ElementLevels;

namespace Orvani.Lunaveils.Tests.Board.Elements;

/// <summary>What the blast of a special does to the element kinds it reaches.</summary>
public class ExplosionOnKindsTests
{
    private static SpecialsFixture Level(string[] rows)
    {
        // With spawners off no new tiles enter, so a cell's content after the blast comes from the
        // drawn board.
        var level = Build(rows, goals: "{\"TileRed\":999}", spawners: (_, _) => false);
        // The two-row board is only a placeholder argument; editLevel replaces it with the level
        // built above.
        return new SpecialsFixture(["RG", "GR"], editLevel: _ => level);
    }

    [Fact]
    public void A_row_blast_breaks_chocolate_takes_one_layer_of_a_cake_and_no_part_of_a_box()
    {
        using var f = Level(["GYRBGY", "RcawoB", "YRBGYR"]);
        var cake = (MultiLayerTileEntityBehaviour)f.TileAt(2, 1)!;
        var box = (ColoredTile)f.TileAt(3, 1)!;
        var stripe = f.Place(0, 1, ExplosiveType.STRIPE, StripeDirection.HORIZONTAL);

        f.SetOff(stripe);
        Assert.True(f.Host.StepUntil(() => f.Running == 0, 600));

        // Another tile may have fallen into the cell, so only the absence of chocolate is checked.
        Assert.IsNotType<ChocolateTile>(f.TileAt(1, 1));
        Assert.Same(cake, f.TileAt(2, 1));
        Assert.Equal(2, cake.Hp);
        Assert.Same(box, f.TileAt(3, 1));
        Assert.Equal(3, box.colorTiles.Count);
    }

    [Fact]
    public void A_shield_stops_the_row_blast_of_a_special_it_lists()
    {
        using var f = Level(["GYRBGY", "RooohB", "YRBGYR"]);
        var beyond = f.TileAt(5, 1);
        var stripe = f.Place(0, 1, ExplosiveType.STRIPE, StripeDirection.HORIZONTAL);

        f.SetOff(stripe);
        Assert.True(f.Host.StepUntil(() => f.Running == 0, 600));

        // The shield is at column 4, between the stripe and this tile, so the same instance must
        // still be there.
        Assert.Same(beyond, f.TileAt(5, 1));
    }
}
