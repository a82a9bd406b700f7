/*
 * Checks what a touch does to a tile and how a tile is turned into a special by its index in the
 * settings. Both tests use the nine by nine specials board and listen to tile events or board
 * signals, so that what is announced is checked along with what is on the board. The kinds are
 * looked up by name in the board's registry.
 */
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.Tests.Specials;

namespace Orvani.Lunaveils.Tests.Board;

public class TileTouchTests
{
    private static TileData Kind(SpecialsFixture f, string name) => f.Board.Registry.GetData<TileData>(name)!;

    [Fact]
    public void A_touched_special_goes_off_and_a_touched_tile_flips_only_when_its_kind_has_a_flip_partner()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        // Only red gets a flip partner. Green has none and serves as the counterpart that must not
        // react.
        f.Setting.flipPairs.Add(new FlipPair { tileDataOrigin = Kind(f, "TileRed"), tileDataFlip = Kind(f, "TileBlue") });
        var flipped = new List<Tile>();
        var red = f.TileAt(0, 0)!;
        var green = f.TileAt(4, 0)!;
        // The test relies on these colours being at these cells, so a changed board layout fails
        // here rather than in a later check.
        Assert.Equal(("TileRed", "TileGreen"), (red.tileData!.dataName, green.tileData!.dataName));
        red.Flipped += flipped.Add;
        green.Flipped += flipped.Add;
        var special = f.Place(4, 4, ExplosiveType.AREA);

        red.Interact(true);
        green.Interact(true);
        special.Interact(true);

        Assert.Equal([red], flipped);
        // Right after the touch the flip has been announced, but the tile still has its own kind.
        Assert.Equal("TileRed", red.tileData.dataName);
        Assert.False(special.IsAlive);
        Assert.True(f.RunExplosions());
    }

    /// <summary>A special made from a settings index takes the tile's colour, or a matchable colour of the board for a tile without one.</summary>
    [Theory]
    [InlineData("TileRed", true)]
    [InlineData("TileChocolate", false)]
    public void TurnToExplosiveIndex_makes_the_indexed_special_in_the_tiles_colour_or_a_boards_colour(string kind, bool ownColour)
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var tile = f.PlaceKind(4, 4, Kind(f, kind));
        var spawned = new List<Tile>();
        var counted = new List<string>();
        f.Context.Signals.Subscribe<MatchThreeSignal.ExplosiveTileSpawnedSignal>(s => spawned.Add(s.tile));
        f.Context.Signals.Subscribe<MatchThreeSignal.MatchThreeObjectDespawnedSignal>(s => counted.Add(s.asset.dataName));
        // The index is looked up by explosive type, so the test does not depend on the order of
        // the settings list.
        var index = f.Assets.explosives.ToList().FindIndex(e => e.explosiveType == ExplosiveType.STRIPE);

        var made = Assert.IsType<StripeExplosiveTile>(tile.TurnToExplosiveIndex(index, null, wasDespawned: true));

        Assert.Same(made, f.TileAt(4, 4));
        // A special made this way raises no spawn signal, while the tile it replaces is counted as
        // despawned exactly once.
        Assert.Empty(spawned);
        Assert.Equal([kind], counted);
        if (ownColour) Assert.Equal(kind, made.tileColor?.dataName);
        else Assert.Contains(made.tileColor?.dataName, new[] { "TileRed", "TileBlue", "TileGreen", "TileYellow" });
        // The list's count is one past its last index, for example 5 in a list of 5, and is
        // answered with null instead of an exception.
        Assert.Null(tile.TurnToExplosiveIndex(f.Assets.explosives.Count, null, wasDespawned: false));
    }
}
