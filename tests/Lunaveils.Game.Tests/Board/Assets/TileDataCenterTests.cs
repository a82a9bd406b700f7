/*
 * Pins how the tile data center finds assets and how the asset kinds answer from their own data,
 * with no world or board. Registry() builds a fresh center for each test from the same static
 * assets, so the tests can ask for the very instance and not just an equal name. The first three
 * tests cover lookup, where the type argument decides which dictionaries are searched, and the
 * order the dictionaries keep. The others create small assets of their own and check comparison,
 * decoration chains and the choice of a sprite, effect or reach from a number.
 */
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Tests.Board.Assets;

public class TileDataCenterTests
{
    private static AssetSprite Sprite(string key) => new(key, "circle", "#FFFFFF");

    private static readonly TileData Red = new() { dataName = "Red" };
    private static readonly TileData Shared = new() { dataName = "Shared" };
    /// <summary>
    /// A tile kind of a derived type: it is stored among the tiles, yet can also be asked for by
    /// its own type.
    /// </summary>
    private static readonly MultiLayerTileData Cake = new() { dataName = "Cake" };
    private static readonly SpritedAssetData Portal = new() { dataName = "Portal" };
    /// <summary>
    /// Carries the same name as the tile Shared on purpose, so a lookup shows by its result which
    /// dictionary was searched first.
    /// </summary>
    private static readonly SpritedAssetData SharedSpecial = new() { dataName = "Shared" };
    private static readonly GridData Cell = new() { dataName = "Cell" };
    private static readonly TileDecorationData Ice = new() { dataName = "Ice" };
    private static readonly GridDecorationData Jelly = new() { dataName = "Jelly" };

    /// <summary>
    /// The second "Red" is a separate instance with a name already taken; the lookups and the key
    /// order below would show it if it replaced the first or were added beside it.
    /// </summary>
    private static TileDataCenter Registry() => new(
        [Cell], [Red, Shared, Cake, new TileData { dataName = "Red" }], [Ice], [Jelly], [Portal, SharedSpecial]);

    [Fact]
    public void Each_generic_kind_looks_only_in_its_own_dictionary()
    {
        var registry = Registry();

        Assert.Same(Red, registry.GetData<TileData>("Red"));
        Assert.Same(Cake, registry.GetData<TileData>("Cake"));
        Assert.Same(Cell, registry.GetData<GridData>("Cell"));
        Assert.Same(Ice, registry.GetData<TileDecorationData>("Ice"));
        Assert.Same(Jelly, registry.GetData<GridDecorationData>("Jelly"));
        // Portal exists, but only among the specials, which a lookup for TileData does not reach;
        // a miss gives null, not an exception.
        Assert.Null(registry.GetData<TileData>("Portal"));
        Assert.Null(registry.GetData<GridData>("Red"));
        // A null name is a miss like any other, and the next line shows that names are
        // case-sensitive.
        Assert.Null(registry.GetData<TileData>(null));
        Assert.Null(registry.GetData<TileData>("red"));
    }

    [Fact]
    public void Other_asset_types_search_specials_first_and_must_match_the_type()
    {
        var registry = Registry();

        Assert.Same(Portal, registry.GetData<AbstractAssetData>("Portal"));
        // Two assets are called "Shared"; the special wins here, while the same name asked for as
        // TileData further down gives the tile.
        Assert.Same(SharedSpecial, registry.GetData<AbstractAssetData>("Shared"));
        Assert.Same(Jelly, registry.GetData<AbstractAssetData>("Jelly"));
        // MultiLayerTileData has no dictionary of its own, so this goes through the wide search
        // and finds Cake among the tiles. Red is found the same way but is not of the type asked
        // for, hence null.
        Assert.Same(Cake, registry.GetData<MultiLayerTileData>("Cake"));
        Assert.Null(registry.GetData<MultiLayerTileData>("Red"));
        Assert.Same(Shared, registry.GetData<TileData>("Shared"));
        // The first dictionary that has the name decides, even when its entry is of another type.
        Assert.Null(registry.GetData<SpriteAdjustedAssetData>("Shared"));
        Assert.Null(registry.GetData<ExplosiveData>("Shared"));
    }

    [Fact]
    public void The_first_asset_with_a_name_wins_and_the_dictionaries_keep_their_order()
    {
        var registry = Registry();

        // Four tiles went in and three names come out, in the order they were given: the repeated
        // "Red" neither adds an entry nor moves the first one.
        Assert.Equal(["Red", "Shared", "Cake"], registry.TileDatas.Keys);
        Assert.Equal([Red, Shared, Cake], registry.GetTileDataList());
        Assert.Equal([Red, Shared, Cake], registry.GetMatchableTileDataList());
    }

    [Fact]
    public void Two_tile_kinds_of_one_name_are_the_same_kind_but_not_the_same_asset()
    {
        var twin = new TileData { dataName = "Red" };

        // The typed overloads compare by dataName, and two nulls count as equal.
        Assert.True(TileData.Equals(Red, twin));
        Assert.True(Red.Equals(twin));
        Assert.False(TileData.Equals(Red, Cake));
        Assert.True(TileData.Equals(null, null));
        Assert.False(TileData.Equals(Red, null));
        Assert.False(TileData.Equals(null, Red));
        // This call binds to object.Equals, which still tells the two instances apart.
        // List.Contains does too, so code that searches a collection of kinds does not get the
        // comparison by name.
        Assert.False(Equals(Red, twin));
        Assert.DoesNotContain(twin, new List<TileData> { Red });
    }

    [Fact]
    public void A_grid_decoration_chain_counts_its_links_and_contains_only_those_further_down()
    {
        var third = new GridDecorationData { dataName = "Third" };
        var second = new GridDecorationData { dataName = "Second", nextGridDecoration = third };
        var first = new GridDecorationData { dataName = "First", nextGridDecoration = second };

        // The count includes the decoration itself: first, second and third make 3, and the last
        // link alone makes 1.
        Assert.Equal(3, first.GetHp());
        Assert.Equal(1, third.GetHp());
        Assert.True(first.HasNextDecoration);
        Assert.False(third.HasNextDecoration);
        Assert.True(first.IsSameGridDecoration(third));
        // A decoration also matches itself, not just the links below it.
        Assert.True(first.IsSameGridDecoration(first));
        Assert.False(third.IsSameGridDecoration(first));
        // Links are matched by instance: a new decoration named "Third" is not part of the chain.
        Assert.False(first.IsSameGridDecoration(new GridDecorationData { dataName = "Third" }));
    }

    [Theory]
    [InlineData(0, "own")]
    [InlineData(1, "extra1")]
    [InlineData(2, "extra2")]
    [InlineData(3, "own")]
    [InlineData(4, "extra1")]
    [InlineData(-1, "own")]
    public void A_cell_kind_alternates_between_its_own_and_its_additional_sprites(int number, string expected)
    {
        // One own and two additional sprites make a cycle of three, so 3 is the own sprite again
        // and 4 is extra1. A negative number gives the own sprite instead of counting back to
        // extra2.
        var cell = new GridData { dataName = "Cell", dataSprite = Sprite("own"), gridAdditionalSprites = [Sprite("extra1"), Sprite("extra2")] };

        Assert.Equal(expected, cell.GetSprite(number)!.key);
        // With no additional sprites, any number comes back to the own one.
        Assert.Equal("own", new GridData { dataSprite = Sprite("own") }.GetSprite(5)!.key);
    }

    [Theory]
    [InlineData(0, "hp1")]
    [InlineData(1, "hp1")]
    [InlineData(2, "hp2")]
    [InlineData(9, "hp3")]
    public void A_tile_decoration_shows_the_entry_of_its_hit_points_clamped(int hp, string expected)
    {
        // Entries start at one hit point, so the index is hp - 1 held within the array: 0 and 1
        // both give hp1, 2 gives hp2, and 9 stops at hp3.
        var decoration = new TileDecorationData
        {
            tileDecorationAssetData = new[] { "hp1", "hp2", "hp3" }.Select(k => new TileDecorationAssetData { tileDecorationFrontSprite = Sprite(k), particleExplosionPrefab = "fx-" + k }).ToArray(),
        };

        Assert.Equal(expected, decoration.GetSpriteForHp(hp)!.key);
        Assert.Equal("fx-" + expected, decoration.GetExplosionForHp(hp));
        // Without hit points to go by, the decoration shows its last entry, the full one; with no
        // entries it has no sprite.
        Assert.Equal("hp3", decoration.Sprite!.key);
        Assert.Null(new TileDecorationData().Sprite);
    }

    [Theory]
    [InlineData(0, null, "fx0")]
    [InlineData(1, "layer1", "fx1")]
    [InlineData(3, "layer3", "fx2")]
    [InlineData(7, "layer3", "fx2")]
    public void Layered_tiles_show_a_sprite_per_layer_and_an_effect_per_layer_left(int hp, string? sprite, string effect)
    {
        // The sprite index is hp - 1 but the effect index is hp itself, both stopped at the last
        // entry. At hp 1 that is layer1 with fx1, at hp 3 layer3 with fx2, and at hp 0 there is no
        // sprite but still fx0.
        var cake = new MultiLayerTileData
        {
            tileLayerSprites = [Sprite("layer1"), Sprite("layer2"), Sprite("layer3")],
            explosionPrefabs = ["fx0", "fx1", "fx2"],
        };
        // The producer gets the same arrays, so both types are held to the same rule.
        var producer = new TileProducerData { producerSprites = cake.tileLayerSprites, explosionPrefabs = cake.explosionPrefabs };

        Assert.Equal(sprite, cake.GetSpriteForHp(hp)?.key);
        Assert.Equal(effect, cake.GetExplosionPrefabForHp(hp));
        Assert.Equal(sprite, producer.GetSpriteForHp(hp)?.key);
        Assert.Equal(effect, producer.GetExplosionPrefabForHp(hp));
        Assert.Null(new MultiLayerTileData().GetExplosionPrefabForHp(1));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 7)]
    public void A_special_reaches_two_to_the_range_minus_one_cells(int range, int distance)
    {
        // 2^range - 1: range 3 gives 8 - 1 = 7.
        Assert.Equal(distance, new ExplosiveData { range = range }.MaxDistance);
    }
}
