/*
 * Checks the registry of board assets in two ways: the built-in data, read through a shared
 * fixture, and small JSON documents parsed on the spot. The built-in tests pin the names and their
 * order, and check that every asset can be used by the record classes, the templates and the
 * folder look-ups. The parsing tests start from MinimalData, which loads as it stands, and spoil
 * one thing at a time to see that the loader refuses it and names the place. References are
 * compared by identity, because data that points to an asset must hold the registry's own object
 * and not a copy.
 */
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.Tests.Config;

namespace Orvani.Lunaveils.Tests.Board.Assets;

public class RegistryDataTests
{
    /// <summary>
    /// Shared between tests, which therefore only read it; tests that need altered data parse their
    /// own.
    /// </summary>
    private static TileDataCenter Registry => ContentFixture.Registry;

    [Fact]
    public void The_built_in_registry_holds_every_kind_the_board_and_the_specials_need()
    {
        // The key lists are compared in order, so adding, removing or moving a kind in the data
        // fails here until the list is changed too.
        Assert.Equal(["GridNone", "Grid", "GridWayout"], Registry.GridDatas.Keys);
        string[] tiles =
        [
            "TileNone", "TileRandom", "TileRed", "TileBlue", "TileGreen", "TileYellow", "TilePurple", "TileOrange",
            "ExplosiveStripe", "ExplosiveFlying", "ExplosiveArea", "ExplosiveRainbow", "TileChocolate", "TileRock",
            "TileColored", "TileColoredBomb", "TileColorBox", "TileFourColorBox", "TileLayeredCake", "TileHoppler",
            "TileClover", "TileTreasure", "TileProducerPancake", "TileProducerWaffle", "TileCherry", "TileBombBlocker", "TileMoveBonus",
        ];
        Assert.Equal(tiles, Registry.TileDatas.Keys);
        Assert.Equal(["TileDecoIce", "TileDecoLock", "TileDecoCrate", "TileDecoBubble"], Registry.TileDecorationDatas.Keys);
        Assert.Equal(["GridDecoJelly", "GridDecoJellyDouble", "GridDecoNet", "GridDecoLotus"], Registry.GridDecorationDatas.Keys);
        Assert.Equal(["Teleporter", "WaterStream", "ColorSwitcher", "CloverReceiver", "Hoppler", "Gnome"], Registry.SpecialDatas.Keys);
        // The explosives come out in the order of the tile list above: stripe, flying, area,
        // rainbow.
        Assert.Equal(
            [ExplosiveType.STRIPE, ExplosiveType.FLYING, ExplosiveType.AREA, ExplosiveType.RAINBOW],
            Registry.TileDatas.Values.OfType<ExplosiveData>().Select(e => e.explosiveType));
        Assert.IsType<StripeExplosiveData>(Registry.GetData<TileData>("ExplosiveStripe"));
        // Six, as many as the plain colours from TileRed to TileOrange; the name and folder
        // filters leave out other matchable kinds.
        Assert.Equal(6, Registry.GetMatchableTileDataList().Count(t => t.dataName.StartsWith("Tile") && t.AssetFolder == AbstractAssetDataLoader.PATH_COLORED_TILE_DATA));
    }

    [Fact]
    public void Every_asset_has_a_unique_name_a_template_a_record_class_and_a_look()
    {
        var all = Registry.AllAssets.ToList();

        // Names must be unique across all lists together, because GetData finds an asset by its
        // name alone.
        Assert.Equal(all.Count, all.Select(a => a.dataName).Distinct().Count());
        foreach (var asset in all)
        {
            Assert.False(string.IsNullOrEmpty(asset.dataPrefab), asset.dataName);
            // The record class is stored as text, so a misspelt name would otherwise show up only
            // when a record is created.
            Assert.NotNull(LevelRecordTypes.Find(asset.desiredEntityClass));
            // GridNone and TileNone are the registry's empty cell and empty tile, and may go
            // without a sprite.
            if (asset.dataName is not ("GridNone" or "TileNone")) Assert.NotNull(asset.Sprite);
        }
        foreach (var kind in Registry.TileDatas.Values.Cast<TileData>())
        {
            // Goes round in full: the kind creates a record, the record points back to the same
            // kind, and the name of its class equals the one the kind asked for.
            var record = LevelRecordTypes.CreateForTileKind(kind);
            Assert.Same(kind, record.entityData);
            Assert.Equal(kind.desiredEntityClass, LevelRecordTypes.NameOf(record.GetType()));
        }
    }

    [Fact]
    public void Every_tile_kind_that_can_leave_the_board_names_an_explosion_effect_that_is_a_registered_template()
    {
        // The templates go into a world of this test's own, filled from the registry, so the names
        // are checked against what the game data itself registers.
        using var world = new global::Lunaveils.Engine.Core.World();
        var templates = world.Templates;
        LevelTemplates.Register(templates, Registry);
        foreach (var kind in Registry.TileDatas.Values.Cast<TileData>())
        {
            if (kind.dataName is "TileNone" or "TileRandom") continue;
            // Layered tiles and producers carry a list of effects, other kinds a single one. A
            // missing list becomes empty and fails the length check; a missing single effect
            // becomes one null entry and fails in the loop.
            string?[] effects = kind switch
            {
                MultiLayerTileData layered => [.. layered.explosionPrefabs ?? []],
                TileProducerData producer => [.. producer.explosionPrefabs ?? []],
                _ => [kind.matchExplosionPrefab],
            };
            // Without this check an empty list would pass, because the loop below would have
            // nothing to test.
            Assert.True(effects.Length > 0, $"{kind.dataName} names no explosion effect");
            foreach (var effect in effects)
                Assert.True(effect is not null && templates.IsRegistered(effect), $"{kind.dataName}: '{effect}' is no template");
        }
    }

    [Fact]
    public void References_inside_the_data_resolve_to_the_registry_objects()
    {
        var jelly = Registry.GetData<GridDecorationData>("GridDecoJelly");
        var red = Registry.GetData<TileData>("TileRed");

        Assert.Same(jelly, Registry.GetData<GridDecorationData>("GridDecoJellyDouble")!.nextGridDecoration);
        Assert.Same(Registry.GetData<TileData>("TileCherry"), Registry.GetData<TileProducerData>("TileProducerPancake")!.tileToBeProduced);
        var blocker = Registry.GetData<TileBombBlockerData>("TileBombBlocker")!;
        // The same blocker stops a stripe but not a rainbow, so its rule depends on the explosive
        // it is given.
        Assert.True(blocker.CanBlock(Registry.GetData<ExplosiveData>("ExplosiveStripe")));
        Assert.False(blocker.CanBlock(Registry.GetData<ExplosiveData>("ExplosiveRainbow")));
        // The stripe picks its sprite by the colour tile passed in, here red.
        Assert.Equal("special.wizard.red", Registry.GetData<ExplosiveData>("ExplosiveStripe")!.GetSpriteForColor(red)!.key);
        Assert.Same(red, Registry.GetData<ColoredTileData>("TileColored")!.explosiveColorSprite![0].explosiveColorKey);
        Assert.Equal("BorderDefault", Registry.GetData<GridData>("Grid")!.borderData!.name);
        // These references are fetched by member name as text, so renaming the member in the data
        // breaks the look-up without a compile error.
        Assert.Same(Registry.GetData<TileData>("TileClover"), Registry.GetData<AbstractAssetData>("CloverReceiver")!.GetTemplateAsset<TileData>("cloverTileData"));
        Assert.Same(Registry.GetData<TileData>("TileLayeredCake"), Registry.GetData<AbstractAssetData>("Hoppler")!.GetTemplateAsset<TileData>("layeredCakeTileData"));
        Assert.Same(Registry.GetData<TileData>("TileTreasure"), Registry.GetData<GridData>("GridWayout")!.GetTemplateAsset<TileData>("desiredTileData"));
        // The three defaults must be the listed objects themselves, so that comparing a kind with
        // them by reference works.
        Assert.Same(Registry.GetData<GridData>("GridNone"), Registry.emptyGridData);
        Assert.Same(Registry.GetData<TileData>("TileNone"), Registry.emptyTileData);
        Assert.Same(Registry.GetData<TileData>("TileRandom"), Registry.defaultTileData);
    }

    [Fact]
    public void The_folder_look_ups_give_the_registry_objects()
    {
        var loader = new AbstractAssetDataLoader(Registry);

        foreach (var asset in Registry.AllAssets) Assert.Same(asset, loader.GetData<AbstractAssetData>(asset.dataName));
        // The folder is part of the look-up: TileRed is found among the coloured tiles, and the
        // same name in the general tile folder gives null.
        Assert.Same(Registry.GetData<TileData>("TileRed"), loader.GetDataObject<TileData>(AbstractAssetDataLoader.PATH_COLORED_TILE_DATA, "TileRed"));
        Assert.Null(loader.GetDataObject<TileData>(AbstractAssetDataLoader.PATH_TILE_DATA, "TileRed"));
        Assert.Same(Registry.GetData<TileData>("ExplosiveArea"), loader.GetAssetData<TileData>("ExplosiveArea"));
        Assert.Same(Registry.GetData<TileData>("TileChocolate"), loader.GetAssetData<TileData>("TileChocolate"));
        Assert.Same(Registry.GetData<GridData>("Grid"), loader.GetAssetData<GridData>("Grid"));
        // A name that exists but belongs to another type gives null rather than an exception.
        Assert.Null(loader.GetAssetData<GridData>("TileRed"));
        // GetAssetData does not find Teleporter even when asked for the base type, although
        // GetData found it in the loop above.
        Assert.Null(loader.GetAssetData<AbstractAssetData>("Teleporter"));
        Assert.Same(Registry.GetData<AbstractAssetData>("Gnome"), loader.GetData<SpriteAdjustedAssetData>("Gnome"));
    }

    /// <summary>
    /// Parsed anew on each call, so a test may change its copy freely. The positions matter to
    /// BadData: TileDatas[0] is Red, TileDatas[1] is Boom and GridDecorationDatas[1] is One. Two
    /// refers to One before One is declared, so references must resolve regardless of order.
    /// </summary>
    private static JObject MinimalData() => JObject.Parse("""
        {
          "emptyGridData": "None",
          "borderDatas": [ { "name": "B" } ],
          "GridDatas": [ { "assetClass": "GridData", "dataName": "None" }, { "assetClass": "GridData", "dataName": "Cell", "borderData": "B" } ],
          "TileDatas": [ { "assetClass": "TileData", "dataName": "Red" }, { "assetClass": "ExplosiveData", "dataName": "Boom", "explosiveType": 1 } ],
          "GridDecorationDatas": [ { "assetClass": "GridDecorationData", "dataName": "Two", "nextGridDecoration": "One" }, { "assetClass": "GridDecorationData", "dataName": "One" } ]
        }
        """);

    [Fact]
    public void Minimal_data_reads_with_default_folders_and_record_classes()
    {
        var registry = TileDataCenterLoader.Parse(MinimalData().ToString(), "test");

        var boom = registry.GetData<ExplosiveData>("Boom")!;
        // Boom names neither folder nor record class; the folder follows from its asset class, and
        // the record class from the kind of list it is in.
        Assert.Equal(AbstractAssetDataLoader.PATH_EXPLOSIVE_DATA, boom.AssetFolder);
        Assert.Equal("Orvani.Lunaveils.TileEntityData", boom.desiredEntityClass);
        Assert.Equal("Orvani.Lunaveils.GridEntityData", registry.GetData<GridData>("Cell")!.desiredEntityClass);
        // Hit points follow the chain of next decorations: Two leads to One, which leads nowhere,
        // giving 2.
        Assert.Equal(2, registry.GetData<GridDecorationData>("Two")!.GetHp());
        // A list left out of the data reads as empty, not as an error.
        Assert.Empty(registry.SpecialDatas);
    }

    /// <summary>
    /// Each row holds a label, the change that spoils MinimalData and the start of the expected
    /// message. Rows build on its contents: renaming Boom to Cell clashes with a grid, which shows
    /// that names are unique across lists, and pointing One at Two closes the circle because Two
    /// already points at One.
    /// </summary>
    public static TheoryData<string, Action<JObject>, string> BadData => new()
    {
        { "unknown class", d => d["TileDatas"]![0]!["assetClass"] = "GridData", "TileDatas[0]: 'GridData' is not an asset class of TileDatas" },
        { "duplicate name", d => d["TileDatas"]![1]!["dataName"] = "Cell", "TileDatas[1] (Cell): the name 'Cell' is used twice" },
        { "dangling reference", d => d["GridDecorationDatas"]![1]!["nextGridDecoration"] = "Three", "GridDecorationDatas[1] (One).nextGridDecoration: no asset is named 'Three'" },
        { "reference of the wrong kind", d => d["GridDecorationDatas"]![1]!["nextGridDecoration"] = "Red", "GridDecorationDatas[1] (One).nextGridDecoration: 'Red' is a TileData, not a GridDecorationData" },
        { "circular chain", d => d["GridDecorationDatas"]![1]!["nextGridDecoration"] = "Two", "GridDecorationDatas (Two): its chain of next decorations runs in a circle" },
        { "unknown member", d => d["TileDatas"]![0]!["matchabel"] = true, "TileDatas[0]: Could not find member 'matchabel'" },
        { "unknown record class", d => d["TileDatas"]![0]!["desiredEntityClass"] = "System.IO.FileInfo", "TileDatas[0] (Red): desiredEntityClass 'System.IO.FileInfo' is not a TileEntityData class" },
        { "cell record for a tile", d => d["TileDatas"]![0]!["desiredEntityClass"] = "Orvani.Lunaveils.GridEntityData", "TileDatas[0] (Red): desiredEntityClass 'Orvani.Lunaveils.GridEntityData' is not a TileEntityData class" },
        { "missing border set", d => d["GridDatas"]![1]!["borderData"] = "Fancy", "GridDatas[1] (Cell).borderData: no border set is named 'Fancy'" },
        { "no name", d => ((JObject)d["TileDatas"]![0]!).Remove("dataName"), "TileDatas[0] (): the asset has no dataName" },
        { "unknown folder", d => d["TileDatas"]![0]!["folder"] = "../secrets/", "TileDatas[0] (Red): '../secrets/' is not an asset folder" },
        { "default of the wrong kind", d => d["emptyGridData"] = "Red", "defaults.emptyGridData: 'Red' is a TileData, not a GridData" },
        { "sprite without a shape", d => d["TileDatas"]![0]!["dataSprite"] = JObject.Parse("""{"key":"red","color":"#FF0000"}"""), "TileDatas[0]: A sprite needs a shape." },
        { "unknown top member", d => d["SpecialDataz"] = new JArray(), "SpecialDataz: unknown member" },
    };

    /// <summary>
    /// The first argument only labels the case in the test results, hence the discarded name.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadData))]
    public void Unusable_registry_data_is_refused_with_the_place_named(string _, Action<JObject> spoil, string expected)
    {
        var data = MinimalData();
        spoil(data);

        var error = Assert.Throws<AssetRegistryException>(() => TileDataCenterLoader.Parse(data.ToString(), "test"));

        // Only the start is compared, so the message may go on with further detail, such as a
        // position from the JSON reader.
        Assert.StartsWith("Asset registry 'test': " + expected, error.Message);
    }

    [Fact]
    public void Malformed_registry_data_names_the_json_position()
    {
        var error = Assert.Throws<AssetRegistryException>(() => TileDataCenterLoader.Parse("{\n \"TileDatas\": [", "test"));

        Assert.StartsWith("line 2", error.Where);
    }
}
