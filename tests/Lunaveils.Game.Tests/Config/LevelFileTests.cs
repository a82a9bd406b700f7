/*
 * Checks reading, validating and writing of level files through LevelDataContainer, and the
 * queries on the level objects it builds. Most tests take a small valid document from LevelJson,
 * change one thing in it and read it back, or take one of the built-in levels. Reading resolves
 * asset names to objects of the shared registry, and later code compares those objects by
 * identity, which is why so many checks use Same. A document that breaks a rule must raise a
 * LevelDataException that names the level and the exact place. The theory tables pair such a
 * change with the start of the expected message.
 */
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Board;

namespace Orvani.Lunaveils.Tests.Config;

public class LevelFileTests
{
    /// <summary>
    /// The container and the tests must use the same registry, or the identity checks would compare
    /// objects from two sets.
    /// </summary>
    private static TileDataCenter Registry => ContentFixture.Registry;
    private readonly LevelDataContainer _container = new(Registry);

    private LevelData Read(JObject level) => _container.GetLevelData(level.ToString())!;

    /// <summary>
    /// Levels 1 to 20: the second argument of Range is a count, not an upper end.
    /// </summary>
    public static TheoryData<int> BuiltInLevels => new(Enumerable.Range(1, 20));

    [Theory]
    [MemberData(nameof(BuiltInLevels))]
    public void A_built_in_level_reads_and_writes_back_an_equal_document(int number)
    {
        var text = ContentFixture.LevelText(number);

        var level = _container.GetLevelData(text)!;
        var written = _container.SerializeLevelData(level);

        // DeepEquals ignores the order of members in an object, so this check alone would accept
        // reordered goals. The next line compares the goal names in file order.
        Assert.True(JToken.DeepEquals(JToken.Parse(text), JToken.Parse(written)), written);
        Assert.Equal(JObject.Parse(text)["ToMatchTileIds"]!.ToObject<JObject>()!.Properties().Select(p => p.Name), level.ToMatchTileIdDict.Keys);
    }

    [Fact]
    public void The_goals_of_a_level_are_its_to_match_members_in_order_each_with_its_registry_asset()
    {
        var level = _container.GetLevelData(Tests.Board.FixtureLevels.Build(["RGB", "GBR"], goals: "{\"TileDecoLock\":18,\"TileRed\":5}"))!;

        var goals = level.GetGoals(Registry);

        Assert.Equal([("TileDecoLock", 18), ("TileRed", 5)], goals.Select(g => (g.dataTarget.dataName, g.target)));
        Assert.All(goals, g =>
        {
            // Goals carry the registry's own object, not a copy; the icon and the goal type are
            // taken from that same object.
            Assert.Same(Registry.GetData<AbstractAssetData>(g.dataTarget.dataName), g.dataTarget);
            Assert.Same(g.dataTarget.Sprite, g.goalIcon);
            Assert.Equal(g.dataTarget.goalType, g.goalType);
        });
    }

    [Theory]
    [MemberData(nameof(BuiltInLevels))]
    public void Every_placement_of_a_built_in_level_is_the_registry_own_asset_object(int number)
    {
        var level = _container.GetLevelData(ContentFixture.LevelText(number))!;
        // A second way to find assets. It has to give the same objects as the registry, because a
        // placement found one way is compared with a goal found the other way.
        var loader = new AbstractAssetDataLoader(Registry);

        // The board is stored as columns of cells, so the outer index is the column and the inner
        // one the row.
        foreach (var cell in level.TilePropertiesArray!.SelectMany(column => column))
        {
            Assert.Same(Registry.GetData<TileData>(cell.TileDataName), cell.TileData);
            Assert.Same(Registry.GetData<GridData>(cell.GridDataName), cell.GridData);
            foreach (var d in cell.TileDecorationDatas) Assert.Same(Registry.GetData<TileDecorationData>(d.EntityDataName), d.entityData);
            foreach (var d in cell.GridDecorationDatas) Assert.Same(Registry.GetData<GridDecorationData>(d.EntityDataName), d.entityData);
        }
        foreach (var entry in level.RandomTilesList) Assert.Same(loader.GetAssetData<TileData>(entry.TileData!.dataName), entry.TileData);
        // The goals are found by folder too; both roads must give the same objects, since goals count by identity.
        foreach (var (goal, asset) in level.ToMatchTileIdDict.Keys.Zip(level.TilesToMatch(Registry)))
        {
            // Checked first because Same also passes when both sides are null, so a goal missing
            // on both roads would slip through.
            Assert.NotNull(asset);
            Assert.Same(asset, loader.GetData<AbstractAssetData>(goal));
        }
    }

    [Fact]
    public void A_file_with_only_board_random_tiles_and_special_entities_takes_the_defaults()
    {
        var level = Read(LevelJson.Level());

        Assert.Equal("Test", level.LevelName);
        Assert.Equal(RuleType.LIMITED_MOVE, level.Rule);
        Assert.Equal(20, level.RuleLimit);
        Assert.Empty(level.ToMatchTileIdDict);
        Assert.True(level.HasSugarRush);
        Assert.Equal(1.0f, level.threatLevel);
        Assert.False(level.IsHardLevel);
        Assert.Null(level.Description);
        Assert.Equal((3, 3), (level.Column, level.Row));

        var unnamed = LevelJson.Level();
        unnamed.Remove("LevelName");
        Assert.Equal(LevelData.DEFAULT_LEVEL_NAME, Read(unnamed).LevelName);
        // The name passed by the caller fills in when the file has none; without either, the
        // default name is used.
        Assert.Equal("Level 4", _container.GetLevelData("Level 4", unnamed.ToString())!.LevelName);
    }

    /// <summary>
    /// The text value is not the member name: TIME is "Duration" and LIMITED_MOVE is "Moves". The
    /// mapping must hold in both directions.
    /// </summary>
    [Theory]
    [InlineData(RuleType.TIME, "Duration")]
    [InlineData(RuleType.LIMITED_MOVE, "Moves")]
    public void Rule_types_carry_their_text_values(RuleType rule, string text)
    {
        Assert.Equal(text, Orvani.Lunaveils.Foundation.StringEnum.GetStringValue(rule));
        Assert.Equal(rule, Orvani.Lunaveils.Foundation.StringEnum.Parse(typeof(RuleType), text));
    }

    [Fact]
    public void A_level_made_in_memory_has_the_defaults_no_board_and_no_special_entities()
    {
        var level = new LevelData();

        Assert.Null(level.TilePropertiesArray);
        Assert.Null(level.specialEntities);
        // Counting on a level without a board gives 0 instead of failing on the null array.
        Assert.Equal(0, level.GetInitialCount(Registry.GetData<TileData>("TileRed")));
        // This call turns the missing list of special entities into an empty one; before it the
        // list is null.
        level.InitSpecialTiles();
        Assert.Empty(level.specialEntities!);
    }

    [Fact]
    public void An_empty_text_gives_no_level()
    {
        Assert.Null(_container.GetLevelData(""));
    }

    [Fact]
    public void Width_and_height_are_written_only_when_not_one()
    {
        var json = LevelJson.Level(3, 3);
        var big = LevelJson.CellAt(json, 0, 0);
        big["ted"] = new JObject { ["$type"] = "Orvani.Lunaveils.MultiLayerTileEntityData, Lunaveils", ["edn"] = "TileLayeredCake", ["y"] = 0, ["x"] = 0, ["width"] = 2, ["height"] = 2, ["Hp"] = 3 };
        // The 2 x 2 tile at (0, 0) also covers these three cells. They must hold the empty kind,
        // or the read is refused as an overlap.
        foreach (var (c, r) in new[] { (1, 0), (0, 1), (1, 1) }) LevelJson.CellAt(json, c, r)["ted"]!["edn"] = "TileNone";

        var level = Read(json);
        var written = JObject.Parse(_container.SerializeLevelData(level));

        var record = Assert.IsType<MultiLayerTileEntityData>(level.TilePropertiesArray![0][0].TileEntityData);
        Assert.Equal((2, 2, 3), (record.width, record.height, record.Hp));
        Assert.Equal(2, (int)written["TilePropertiesArray"]![0]![0]!["ted"]!["width"]!);
        // Cell (2, 2) lies outside the big tile and holds an ordinary 1 x 1 record. Its size and
        // its type are left out, since the reader falls back to 1 and to the declared class.
        var plain = (JObject)written["TilePropertiesArray"]![2]![2]!["ted"]!;
        Assert.Null(plain["width"]);
        Assert.Null(plain["height"]);
        Assert.Null(plain["$type"]);
    }

    [Fact]
    public void Records_of_other_classes_carry_their_type_and_read_back_as_those_classes()
    {
        var json = LevelJson.Level(3, 3);
        // Inside this test the name hides the class's own Typed helper. This one takes a ready
        // record and places $type ahead of the merged members, where Json.NET expects it by
        // default.
        static JObject Typed(string type, JObject record)
        {
            var typed = new JObject { ["$type"] = "Orvani.Lunaveils." + type + ", Lunaveils" };
            typed.Merge(record);
            return typed;
        }
        LevelJson.CellAt(json, 0, 0)["ted"] = Typed("ColoredTileEntityData", new JObject { ["edn"] = "TileColored", ["y"] = 0, ["x"] = 0, ["TileColorDataName"] = "TileBlue" });
        LevelJson.CellAt(json, 1, 0)["ted"] = Typed("StripeExplosiveEntityData", new JObject { ["edn"] = "ExplosiveStripe", ["y"] = 0, ["x"] = 1, ["TileColorDataName"] = "TileGreen", ["stripeDirection"] = 1 });
        LevelJson.CellAt(json, 2, 0)["ted"] = Typed("TileProducerEntityData", new JObject { ["edn"] = "TileProducerPancake", ["y"] = 0, ["x"] = 2, ["Hp"] = 3, ["fillType"] = 2 });
        // The colour is given as null on purpose: a bomb may have none, and the null must survive
        // reading and writing.
        LevelJson.CellAt(json, 0, 1)["ted"] = Typed("ColoredBombTileEntityData", new JObject { ["edn"] = "TileColoredBomb", ["y"] = 1, ["x"] = 0, ["TileColorDataName"] = null, ["countDown"] = 4 });
        LevelJson.CellAt(json, 1, 1)["gdd"] = new JArray(Typed("LotusEntityData", new JObject { ["edn"] = "GridDecoLotus", ["y"] = 1, ["x"] = 1, ["movePerTurn"] = new JObject { ["x"] = 1.0, ["y"] = 0.0 } }));
        LevelJson.CellAt(json, 1, 1)["tdd"] = new JArray(new JObject { ["edn"] = "TileDecoIce", ["y"] = 1, ["x"] = 1, ["Hp"] = 2 });
        LevelJson.CellAt(json, 2, 1)["ted"] = Typed("RuleLimitManipulatorEntityData", new JObject { ["edn"] = "TileMoveBonus", ["y"] = 1, ["x"] = 2, ["limitAdd"] = 5 });
        // The first three entities name their class. The last has no $type and so is read as the
        // base class EntityBehaviourData.
        json["SpecialEntities"] = new JArray(
            Typed("TeleporterData", new JObject { ["edn"] = "Teleporter", ["y"] = 0, ["x"] = 0, ["spawnerColumn"] = 2, ["spawnerRow"] = 2 }),
            Typed("WaterStreamEntityData", new JObject { ["edn"] = "WaterStream", ["y"] = 2, ["x"] = 0, ["nextColumn"] = 1, ["nextRow"] = 2 }),
            Typed("GnomeEntityData", new JObject { ["edn"] = "Gnome", ["y"] = 2, ["x"] = 1, ["width"] = 2 }),
            new JObject { ["edn"] = "ColorSwitcher", ["y"] = 1, ["x"] = 1 });

        var level = Read(json);
        var written = JObject.Parse(_container.SerializeLevelData(level));

        // The whole board is compared, so a member lost by one of the special classes shows up
        // here even if no line below looks at it.
        Assert.True(JToken.DeepEquals(json["TilePropertiesArray"], written["TilePropertiesArray"]), written.ToString());
        Assert.True(JToken.DeepEquals(json["SpecialEntities"], written["SpecialEntities"]), written.ToString());
        var board = level.TilePropertiesArray!;
        var colored = Assert.IsType<ColoredTileEntityData>(board[0][0].TileEntityData);
        Assert.Same(Registry.GetData<TileData>("TileBlue"), colored.tileColor);
        // The sprite follows the colour and not just the kind: a TileColored record with TileBlue
        // shows the blue picture.
        Assert.Equal("tile.colored.blue", colored.Sprite!.key);
        var stripe = Assert.IsType<StripeExplosiveEntityData>(board[1][0].TileEntityData);
        Assert.Equal(StripeDirection.HORIZONTAL, stripe.stripeDirection);
        Assert.Same(Registry.GetData<TileData>("TileGreen"), stripe.tileColor);
        // The number 2 in the file is FILLED, as the number 1 of the stripe record is HORIZONTAL.
        // Renumbering these enums would change the meaning of stored levels.
        Assert.Equal((3, ProducerFillType.FILLED), (((TileProducerEntityData)board[2][0].TileEntityData!).Hp, ((TileProducerEntityData)board[2][0].TileEntityData!).fillType));
        Assert.Null(((ColoredBombTileEntityData)board[0][1].TileEntityData!).tileColor);
        Assert.Equal(4, ((ColoredBombTileEntityData)board[0][1].TileEntityData!).countDown);
        // The display name joins the asset name with the move per turn: x 1 and y 0 give "1-0".
        Assert.Equal("GridDecoLotus 1-0", Assert.IsType<LotusEntityData>(Assert.Single(board[1][1].GridDecorationDatas)).DisplayName);
        Assert.Equal(5, ((RuleLimitManipulatorEntityData)board[2][1].TileEntityData!).limitAdd);
        // Exact types in list order; a check by base class would also accept the wrong subclass.
        Assert.Equal([typeof(TeleporterData), typeof(WaterStreamEntityData), typeof(GnomeEntityData), typeof(EntityBehaviourData)],
            level.specialEntities!.Select(e => e.GetType()));
        Assert.Equal("Orvani.Lunaveils.TeleporterData, Lunaveils", (string)written["SpecialEntities"]![0]!["$type"]!);
        // This gnome was given width 2 and no height, which selects the lying picture.
        Assert.Equal("special.gnome.horizontal", level.specialEntities![2].Sprite!.key);
    }

    [Fact]
    public void A_record_without_type_is_read_as_the_declared_class_whatever_its_asset_asks_for()
    {
        var json = LevelJson.Level(1, 1);
        LevelJson.CellAt(json, 0, 0)["ted"] = LevelJson.Record("TileColored", 0, 0);

        var record = Read(json).TilePropertiesArray![0][0].TileEntityData!;

        // The class comes from $type alone. TileColored would call for a ColoredTileEntityData,
        // but the file does not say so, and the reader does not correct it.
        Assert.Equal(typeof(TileEntityData), record.GetType());
        Assert.Same(Registry.GetData<TileData>("TileColored"), record.TileData);
        // By contrast, making a new record for a tile kind does choose the class from the asset.
        Assert.IsType<ColoredTileEntityData>(LevelRecordTypes.CreateForTileKind(record.TileData!));
    }

    [Fact]
    public void The_position_member_is_carried_but_not_used()
    {
        var json = LevelJson.Level(2, 2);
        // Position (7, 9) lies outside this 2 x 2 board. It is still kept as written, because the
        // place in the array decides where a cell is.
        LevelJson.CellAt(json, 1, 0)["pos"] = new JObject { ["x"] = 7, ["y"] = 9 };

        var level = Read(json);

        Assert.Equal(new LevelCellPosition(7, 9), level.TilePropertiesArray![1][0].Position);
        Assert.Equal((2, 2), (level.Column, level.Row));
    }

    /// <summary>
    /// A row holds a label, one change to a valid 3 x 3 level and the start of the expected
    /// message. For "over another big tile", the 2 x 2 tile at (0, 1) covers columns 0 to 1 and
    /// rows 1 to 2, and the 1 x 2 tile at (1, 0) covers rows 0 to 1 of column 1; they meet at (1,
    /// 1). The rows on random cells show that an entry without a limit is required: a list holding
    /// only limited kinds is refused like an empty one.
    /// </summary>
    public static TheoryData<string, Action<JObject>, string> BadLevels => new()
    {
        { "unequal columns", l => ((JArray)l["TilePropertiesArray"]![1]!).RemoveAt(2), "TilePropertiesArray[1]: column 1 has 2 rows but column 0 has 3" },
        { "unknown tile", l => LevelJson.CellAt(l, 2, 1)["ted"]!["edn"] = "TileMagenta", "cell (column 2, row 1) ted: no TileData asset is named 'TileMagenta'" },
        { "cell kind as tile", l => LevelJson.CellAt(l, 0, 2)["ted"]!["edn"] = "Grid", "cell (column 0, row 2) ted: no TileData asset is named 'Grid'" },
        { "unknown cell", l => LevelJson.CellAt(l, 1, 1)["ged"]!["edn"] = "Lava", "cell (column 1, row 1) ged: no GridData asset is named 'Lava'" },
        { "unknown decoration", l => LevelJson.CellAt(l, 1, 2)["tdd"] = new JArray(LevelJson.Record("TileDecoIce", 1, 2).With(d => d["Hp"] = 1), LevelJson.Record("Moss", 1, 2)), "cell (column 1, row 2) tdd[1]: no TileDecorationData asset is named 'Moss'" },
        { "unknown colour", l => LevelJson.CellAt(l, 0, 0)["ted"] = JObject.Parse("""{"$type":"Orvani.Lunaveils.ColoredTileEntityData, Lunaveils","edn":"TileColored","y":0,"x":0,"TileColorDataName":"TileMauve"}"""), "cell (column 0, row 0) ted.TileColorDataName: no TileData asset is named 'TileMauve'" },
        { "plain tile as special", l => LevelJson.CellAt(l, 0, 0)["ted"] = JObject.Parse("""{"$type":"Orvani.Lunaveils.ExplosiveTileEntityData, Lunaveils","edn":"TileRed","y":0,"x":0}"""), "cell (column 0, row 0) ted: no ExplosiveData asset is named 'TileRed'" },
        { "plain tile as layered", l => LevelJson.CellAt(l, 0, 0)["ted"] = JObject.Parse("""{"$type":"Orvani.Lunaveils.MultiLayerTileEntityData, Lunaveils","edn":"TileRed","y":0,"x":0}"""), "cell (column 0, row 0) ted: 'TileRed' is a TileData, but a MultiLayerTileEntityData needs a MultiLayerTileData" },
        { "missing tile", l => LevelJson.CellAt(l, 2, 2).Remove("ted"), "cell (column 2, row 2) ted: the record is missing" },
        { "tile without name", l => ((JObject)LevelJson.CellAt(l, 2, 0)["ged"]!).Remove("edn"), "cell (column 2, row 0) ged: the record names no asset" },
        { "null cell", l => l["TilePropertiesArray"]![1]![0] = JValue.CreateNull(), "cell (column 1, row 0): the cell is null" },
        { "no board", l => l.Remove("TilePropertiesArray"), "TilePropertiesArray: the level has no board" },
        { "unknown rule", l => l["RuleType"] = 7, "RuleType: 7 is not a rule type" },
        { "unknown goal", l => l["ToMatchTileIds"] = new JObject { ["TileRed"] = 5, ["Unicorn"] = 2 }, "ToMatchTileIds.Unicorn: no board asset is named 'Unicorn'" },
        { "unknown random tile", l => l["RandomTileDatas"]![1]!["TileDataName"] = "TileBrown", "RandomTileDatas[1].TileDataName: no TileData asset is named 'TileBrown'" },
        { "unknown special", l => l["SpecialEntities"] = new JArray(LevelJson.Record("Volcano", 0, 0)), "SpecialEntities[0]: no board asset is named 'Volcano'" },
        { "gnome on a tile", l => l["SpecialEntities"] = JArray.Parse("""[{"$type":"Orvani.Lunaveils.GnomeEntityData, Lunaveils","edn":"TileRed","y":0,"x":0}]"""), "SpecialEntities[0]: 'TileRed' is a TileData, but a GnomeEntityData needs a SpriteAdjustedAssetData" },
        { "off the right edge", l => LevelJson.CellAt(l, 2, 0)["ted"]!["width"] = 2, "cell (column 2, row 0) ted: the 2 x 1 tile runs off the 3 x 3 board" },
        { "off the bottom", l => LevelJson.CellAt(l, 0, 1)["ted"]!["height"] = 3, "cell (column 0, row 1) ted: the 1 x 3 tile runs off the 3 x 3 board" },
        { "over a tile", l => LevelJson.CellAt(l, 0, 0)["ted"]!["width"] = 2, "cell (column 0, row 0) ted: the 2 x 1 tile overlaps cell (column 1, row 0), which holds a tile of its own" },
        { "over a decorated slot", l => { Big(l, 0, 0, 2, 1); LevelJson.CellAt(l, 1, 0)["tdd"] = new JArray(LevelJson.Record("TileDecoIce", 1, 0).With(d => d["Hp"] = 1)); }, "cell (column 0, row 0) ted: the 2 x 1 tile overlaps cell (column 1, row 0)" },
        { "over another big tile", l => { Big(l, 0, 1, 2, 2); Big(l, 1, 0, 1, 2); }, "cell (column 1, row 0) ted: the 1 x 2 tile overlaps the tile of cell (column 0, row 1) at (column 1, row 1)" },
        { "random cell, empty list", l => { LevelJson.CellAt(l, 1, 1)["rnd"] = true; l["RandomTileDatas"] = new JArray(); }, "cell (column 1, row 1) rnd: the cell is random" },
        { "random cell, no list", l => { LevelJson.CellAt(l, 1, 1)["rnd"] = true; l.Remove("RandomTileDatas"); }, "cell (column 1, row 1) rnd: the cell is random" },
        { "random cell, null list", l => { LevelJson.CellAt(l, 2, 2)["rnd"] = true; l["RandomTileDatas"] = null; }, "cell (column 2, row 2) rnd: the cell is random" },
        { "random cell, limited kinds only", l => { LevelJson.CellAt(l, 1, 1)["rnd"] = true; foreach (var e in l["RandomTileDatas"]!) e["Limit"] = 3; }, "cell (column 1, row 1) rnd: the cell is random" },
        { "spawner, empty list", l => l["RandomTileDatas"] = new JArray(), "cell (column 0, row 0) spw: the cell spawns tiles" },
        { "colour on a way-out", l => LevelJson.CellAt(l, 1, 2)["ged"]!["edn"] = "GridWayout", "cell (column 1, row 2) ted: the way-out cell holds 'TileRed'" },
        { "random on a way-out", l => { LevelJson.CellAt(l, 1, 2)["ged"]!["edn"] = "GridWayout"; LevelJson.CellAt(l, 1, 2)["rnd"] = true; LevelJson.CellAt(l, 1, 2)["ted"]!["edn"] = "TileRandom"; }, "cell (column 1, row 2) rnd: the way-out cell holds a random kind" },
        { "placeholder on a fixed cell", l => LevelJson.CellAt(l, 2, 1)["ted"]!["edn"] = "TileRandom", "cell (column 2, row 1) ted: the placeholder kind 'TileRandom' stands on a cell that is not random" },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_bad_level_is_refused_with_the_level_and_the_place_named(string _, Action<JObject> spoil, string expected)
    {
        // A fresh document for each case, since spoil changes it in place.
        var json = LevelJson.Level();
        spoil(json);

        var error = Assert.Throws<LevelDataException>(() => _container.GetLevelData("Level 9", json.ToString()));

        // The name given by the caller identifies the level in the error, although the document
        // carries a LevelName of its own.
        Assert.Equal("Level 9", error.LevelName);
        // Only the start is compared, so table entries may stop early and leave the rest of the
        // message free to change.
        Assert.StartsWith("Level 'Level 9': " + expected, error.Message);
    }

    /// <summary>
    /// Builds a record at column 0, row 0. The extra text is pasted in before the closing brace, so
    /// it must begin with a comma, as in ,"Hp":-1.
    /// </summary>
    private static JObject Typed(string type, string edn, string extra = "")
        => JObject.Parse($$"""{"$type":"Orvani.Lunaveils.{{type}}, Lunaveils","edn":"{{edn}}","y":0,"x":0{{extra}}}""");

    private static JObject Board(int columns, int rows) => LevelJson.Level(columns, rows);

    /// <summary>
    /// Rows build their own board because some change its size. The limits are inclusive, so 16
    /// columns pass and 17 do not. A member left out counts as its default: the decoration without
    /// Hp reads as 0 and fails the range of 1 to 9. Very large sizes such as int.MaxValue must be
    /// caught by the range check on the member itself, ahead of the check against the board's
    /// edges.
    /// </summary>
    public static TheoryData<string, Func<JObject>, string> OutOfBounds => new()
    {
        { "too many columns", () => Board(LevelLimits.MAX_COLUMNS + 1, 3), "TilePropertiesArray (columns): 17 is outside the allowed 1 to 16" },
        { "too many rows", () => Board(3, LevelLimits.MAX_ROWS + 1), "TilePropertiesArray[0] (rows): 17 is outside the allowed 1 to 16" },
        { "no moves", () => Board(3, 3).With(l => l["RuleLimit"] = 0), "RuleLimit: 0 is outside the allowed 1 to 999" },
        { "negative moves", () => Board(3, 3).With(l => l["RuleLimit"] = -5), "RuleLimit: -5 is outside" },
        { "endless moves", () => Board(3, 3).With(l => l["RuleLimit"] = int.MaxValue), "RuleLimit: 2147483647 is outside" },
        { "huge decoration", () => Board(3, 3).With(l => LevelJson.CellAt(l, 1, 2)["tdd"] = new JArray(LevelJson.Record("TileDecoIce", 1, 2).With(d => d["Hp"] = int.MaxValue))), "cell (column 1, row 2) tdd[0].Hp: 2147483647 is outside the allowed 1 to 9" },
        { "decoration without hit points", () => Board(3, 3).With(l => LevelJson.CellAt(l, 1, 2)["tdd"] = new JArray(LevelJson.Record("TileDecoIce", 1, 2))), "cell (column 1, row 2) tdd[0].Hp: 0 is outside" },
        { "stacked decorations", () => Board(3, 3).With(l => LevelJson.CellAt(l, 0, 1)["tdd"] = new JArray(Enumerable.Range(0, 5).Select(_ => LevelJson.Record("TileDecoIce", 0, 1).With(d => d["Hp"] = 1)))), "cell (column 0, row 1) tdd (entries): 5 is outside the allowed 0 to 4" },
        { "negative layers", () => Board(3, 3).With(l => LevelJson.CellAt(l, 0, 0)["ted"] = Typed("MultiLayerTileEntityData", "TileLayeredCake", ",\"Hp\":-1")), "cell (column 0, row 0) ted.Hp: -1 is outside" },
        { "producer hit points", () => Board(3, 3).With(l => LevelJson.CellAt(l, 0, 0)["ted"] = Typed("TileProducerEntityData", "TileProducerPancake", ",\"Hp\":100")), "cell (column 0, row 0) ted.Hp: 100 is outside" },
        { "producer fill", () => Board(3, 3).With(l => LevelJson.CellAt(l, 0, 0)["ted"] = Typed("TileProducerEntityData", "TileProducerPancake", ",\"fillType\":9")), "cell (column 0, row 0) ted.fillType: 9 is not a ProducerFillType" },
        { "bomb below zero", () => Board(3, 3).With(l => LevelJson.CellAt(l, 0, 0)["ted"] = Typed("ColoredBombTileEntityData", "TileColoredBomb", ",\"countDown\":-1")), "cell (column 0, row 0) ted.countDown: -1 is outside the allowed 0 to 99" },
        { "negative goal", () => Board(3, 3).With(l => l["ToMatchTileIds"] = new JObject { ["TileRed"] = -3 }), "ToMatchTileIds.TileRed: -3 is outside the allowed 0 to 9999" },
        { "too many goals", () => Board(3, 3).With(l => l["ToMatchTileIds"] = new JObject(new[] { "TileRed", "TileBlue", "TileGreen", "TileYellow", "TilePurple", "TileOrange", "TileRock", "TileClover", "TileTreasure" }.Select(n => new JProperty(n, 1)))), "ToMatchTileIds (goals): 9 is outside the allowed 0 to 8" },
        { "limit below none", () => Board(3, 3).With(l => l["RandomTileDatas"]![0]!["Limit"] = -2), "RandomTileDatas[0].Limit (-1 for none): -2 is outside" },
        { "zero-width tile", () => Board(3, 3).With(l => LevelJson.CellAt(l, 1, 1)["ted"]!["width"] = 0), "cell (column 1, row 1) ted.width: 0 is outside the allowed 1 to 16" },
        { "negative-height tile", () => Board(3, 3).With(l => LevelJson.CellAt(l, 1, 1)["ted"]!["height"] = -2), "cell (column 1, row 1) ted.height: -2 is outside" },
        { "endless tile", () => Board(3, 3).With(l => { LevelJson.CellAt(l, 0, 0)["ted"]!["width"] = int.MaxValue; LevelJson.CellAt(l, 0, 0)["ted"]!["height"] = int.MaxValue; }), "cell (column 0, row 0) ted.width: 2147483647 is outside" },
        { "endless entity", () => Board(3, 3).With(l => l["SpecialEntities"] = new JArray(LevelJson.Record("ColorSwitcher", 0, 0).With(e => e["width"] = 100000))), "SpecialEntities[0].width: 100000 is outside" },
    };

    /// <summary>
    /// The table passes a function and not a finished document, so the level is built only when its
    /// case runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfBounds))]
    public void Counts_and_sizes_past_what_a_level_may_hold_are_refused_naming_the_member(string _, Func<JObject> make, string expected)
    {
        var error = Assert.Throws<LevelDataException>(() => _container.GetLevelData("Level 9", make().ToString()));

        Assert.StartsWith("Level 'Level 9': " + expected, error.Message);
    }

    [Fact]
    public void A_file_longer_than_a_level_may_be_is_refused_before_it_is_parsed()
    {
        // The description alone uses up the whole allowance, so the rest of the document pushes
        // the text over the limit. The JSON is otherwise valid, which leaves its length as the
        // only reason to refuse it.
        var text = Board(3, 3).With(l => l["Description"] = new string('x', LevelLimits.MAX_TEXT_LENGTH)).ToString();

        var error = Assert.Throws<LevelDataException>(() => _container.GetLevelData("Level 9", text));

        // No cell or member can be named at this stage, so the place is the document as a whole.
        Assert.Equal("document", error.Where);
        Assert.Contains("more than the 262144", error.Message);
    }

    /// <summary>Makes the tile at (c, r) cover w x h cells, the others it covers empty slots.</summary>
    private static void Big(JObject level, int c, int r, int w, int h)
    {
        // Empties the covered cells, the tile's own one included. The bound of 3 is the size of
        // the default LevelJson board; it lets a caller describe a tile that runs over the edge
        // without touching cells that do not exist.
        for (var x = c; x < c + w; x++)
            for (var y = r; y < r + h; y++)
                if (x < 3 && y < 3) LevelJson.CellAt(level, x, y)["ted"]!["edn"] = "TileNone";
        var ted = LevelJson.CellAt(level, c, r)["ted"]!;
        // Set after the loop, which has just emptied this cell as well; in the other order the big
        // tile would be lost.
        ted["edn"] = "TileRock";
        ted["width"] = w;
        ted["height"] = h;
    }

    [Fact]
    public void A_tile_covering_empty_slots_on_the_board_is_taken()
    {
        var json = LevelJson.Level();
        // The tile covers columns 1 to 2 and rows 1 to 2, so it ends exactly in the last cell of
        // the 3 x 3 board. One more in either direction would be refused.
        Big(json, 1, 1, 2, 2);

        var level = _container.GetLevelData("Level 9", json.ToString())!;

        Assert.Equal((2, 2), (level.TilePropertiesArray![1][1].TileEntityData!.width, level.TilePropertiesArray[1][1].TileEntityData!.height));
    }

    /// <summary>
    /// $type must be a JSON string. Null, an array, an object and a number must each end in a
    /// LevelDataException and not in an exception from the JSON library.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("7")]
    public void A_type_name_that_is_not_a_text_is_refused_as_a_level_error(string typeName)
    {
        var json = LevelJson.Level();
        LevelJson.CellAt(json, 1, 1)["ted"] = JObject.Parse("{\"$type\":" + typeName + ",\"edn\":\"TileRed\",\"y\":1,\"x\":1}");

        var error = Assert.Throws<LevelDataException>(() => _container.GetLevelData("Level 4", json.ToString()));

        Assert.Equal("Level 4", error.LevelName);
        // The position in the text is known here because the fault is found while the JSON is
        // being read.
        Assert.NotNull(error.LineNumber);
    }

    [Theory]
    [InlineData("""{"LevelName":"x","TilePropertiesArray":[[{"ted":{"$type":"System.IO.FileInfo, System.IO.FileSystem","edn":"TileRed"}}]]}""", 1, "System.IO.FileInfo")]
    [InlineData("""{"LevelName":"x","TilePropertiesArray":[[{"ted":{"$type":"Orvani.Lunaveils.Config.TileEntityData, Lunaveils.Game","edn":"TileRed"}}]]}""", 1, "Orvani.Lunaveils.Config.TileEntityData")]
    [InlineData("""{"LevelName":"x","TilePropertiesArray":[[{"ted":{"$type":"Orvani.Lunaveils.GridEntityData, Lunaveils","edn":"Grid"}}]]}""", 1, "GridEntityData")]
    [InlineData("{\"LevelName\":\"x\",\n\"TilePropertiesArray\":[[{\"ted\":{\"edn\":\"TileRed\",\"x\":\"left\"}}]]}", 2, "left")]
    [InlineData("{\"LevelName\":\"x\",\n\"TilePropertiesArray\":[[{\"ted\":{\"edn\":\"TileRed\" ", 2, "")]
    public void Malformed_json_and_unknown_type_names_are_refused_with_the_json_position(string text, int line, string mentioned)
    {
        var error = Assert.Throws<LevelDataException>(() => _container.GetLevelData("Level 3", text));

        Assert.Equal("Level 3", error.LevelName);
        Assert.Equal(line, error.LineNumber);
        Assert.True(error.LinePosition > 0);
        // Faults found while reading are placed by line and position, unlike rule breaks, which
        // are placed by cell or member.
        Assert.StartsWith($"Level 'Level 3': line {line}, position ", error.Message);
        Assert.Contains(mentioned, error.Message);
    }

    [Fact]
    public void Counts_of_placements_compare_asset_objects_by_kind_of_asset()
    {
        var level = _container.GetLevelData(ContentFixture.LevelText(20))!;

        // Decorations, tiles and cells are counted separately, so one slot can add to several of
        // these numbers. The 9 empty and 72 random tiles together make up the 81 cells of kind
        // Grid.
        Assert.Equal(9, level.GetInitialCount(Registry.GetData<TileDecorationData>("TileDecoIce")));
        Assert.Equal(9, level.GetInitialCount(Registry.GetData<TileDecorationData>("TileDecoCrate")));
        Assert.Equal(6, level.GetInitialCount(Registry.GetData<GridDecorationData>("GridDecoJelly")));
        Assert.Equal(9, level.GetInitialCount(Registry.GetData<TileData>("TileNone")));
        Assert.Equal(72, level.GetInitialCount(Registry.GetData<TileData>("TileRandom")));
        Assert.Equal(81, level.GetInitialCount(Registry.GetData<GridData>("Grid")));
        // Teleporters are special entities and not placements on the board, so they do not count
        // here.
        Assert.Equal(0, level.GetInitialCount(Registry.GetData<AbstractAssetData>("Teleporter")));
        Assert.Equal(0, level.GetInitialCount(null));
    }

    [Fact]
    public void A_same_named_asset_of_another_registry_is_not_counted()
    {
        var level = _container.GetLevelData(ContentFixture.LevelText(1))!;
        // It has the same name as a real asset but is an object of its own, outside the registry.
        var lookAlike = new TileData { dataName = "TileRandom" };

        Assert.Equal(0, level.GetInitialCount(lookAlike));
        // Equals calls the two alike while the count above is 0, so counting must go by reference.
        // Replacing that comparison with Equals would change the result.
        Assert.True(lookAlike.Equals(level.TilePropertiesArray![0][0].TileData));
    }

    [Fact]
    public void Grid_decoration_search_can_follow_the_chain_of_next_decorations()
    {
        var cell = new TileProperties();
        var jelly = Registry.GetData<GridDecorationData>("GridDecoJelly");
        var doubleJelly = Registry.GetData<GridDecorationData>("GridDecoJellyDouble");
        var net = Registry.GetData<GridDecorationData>("GridDecoNet");
        cell.GridDecorationDatas.Add(new GridDecorationEntityData(net));
        cell.GridDecorationDatas.Add(new GridDecorationEntityData(doubleJelly));

        // The answer is an index into the cell's decorations, with -1 for none. The plain jelly is
        // not in the list itself, so without following the chain it is not found.
        Assert.Equal(-1, cell.HasGridDecoration(jelly, checkChild: false));
        // The double jelly at index 1 leads on to the plain jelly, so the search reports the index
        // of the decoration that starts the chain.
        Assert.Equal(1, cell.HasGridDecoration(jelly, checkChild: true));
        Assert.Equal(1, cell.HasGridDecoration(doubleJelly, checkChild: false));
        // Index 0 is a hit. A caller that tests for a value above 0 would miss the first
        // decoration.
        Assert.Equal(0, cell.HasGridDecoration(net, checkChild: true));
        Assert.Equal(2, cell.GridDecorationDatas[1].Health);
        Assert.False(cell.HasTileDecoration(Registry.GetData<TileDecorationData>("TileDecoIce")));
    }

    /// <summary>
    /// The record starts at column 2, row 3 and is 2 x 2, so it covers columns 2 to 3 and rows 3 to
    /// 4. Its first cell is SELF and the others are PART; column 4, row 5 and column 1 are each one
    /// step outside.
    /// </summary>
    [Theory]
    [InlineData(2, 3, BoardSelectionType.SELF)]
    [InlineData(3, 4, BoardSelectionType.PART)]
    [InlineData(4, 3, BoardSelectionType.NONE)]
    [InlineData(2, 5, BoardSelectionType.NONE)]
    [InlineData(1, 3, BoardSelectionType.NONE)]
    public void A_record_covers_its_width_and_height_from_its_top_left_cell(int x, int y, BoardSelectionType expected)
    {
        var record = new EntityBehaviourData { col = 2, row = 3, width = 2, height = 2 };

        Assert.Equal(expected, record.GetBoardSelectionType(x, y));
    }

    [Fact]
    public void Teleporters_and_streams_also_cover_their_exit_and_next_cell()
    {
        // Start and exit are separate single cells. Cell (4, 5) belongs to the teleporter as its
        // exit, while (4, 6), just below, does not.
        var teleporter = new TeleporterData { col = 0, row = 0, spawnerColumn = 4, spawnerRow = 5 };
        // The stream runs from (1, 1) down to (1, 2). Cell (2, 2) touches its end but is not part
        // of it.
        var stream = new WaterStreamEntityData { col = 1, row = 1, nextColumn = 1, nextRow = 2 };

        Assert.True(teleporter.IsOnSelection(4, 5));
        Assert.False(teleporter.IsOnSelection(4, 6));
        Assert.True(stream.IsOnSelection(1, 2));
        Assert.False(stream.IsOnSelection(2, 2));
    }

    [Fact]
    public void A_generated_board_has_random_cells_of_the_two_kinds_and_spawns_on_the_top_row()
    {
        var level = new LevelData();
        var red = Registry.GetData<TileData>("TileRed");
        var grid = Registry.GetData<GridData>("Grid");

        // The arguments are columns first, then rows. The two assets are placed in the cells as
        // they are, without a lookup by name.
        level.GenerateNewBoard(3, 4, red, grid);

        Assert.Equal((3, 4), (level.Column, level.Row));
        // The last cell of the board, column 2 and row 3. As the two numbers differ, swapped
        // indexes would show in the checks below.
        var cell = level.TilePropertiesArray![2][3];
        Assert.Same(red, cell.TileData);
        Assert.Same(grid, cell.GridData);
        Assert.Equal((2, 3, 1, 1), (cell.TileEntityData!.col, cell.TileEntityData.row, cell.TileEntityData.width, cell.TileEntityData.height));
        Assert.Equal(new LevelCellPosition(2, 3), cell.Position);
        Assert.True(cell.IsRandom);
        // The comparison works both ways: a top-row cell must spawn, and a cell in a lower row
        // must not.
        Assert.All(level.TilePropertiesArray.SelectMany(c => c), p => Assert.Equal(p.TileEntityData!.row == 0, p.IsSpawner));
    }

    [Fact]
    public void Setting_a_name_looks_it_up_and_an_unknown_name_leaves_no_asset()
    {
        var cell = new TileProperties();

        cell.SetTileDataName(Registry, "TileBlue");
        cell.SetGridDataName(Registry, "GridNone");
        Assert.Same(Registry.GetData<TileData>("TileBlue"), cell.TileData);
        Assert.Equal("GridNone", cell.GridDataName);

        var record = new ExplosiveTileEntityData();
        record.SetEntityDataName(Registry, "TileBlue");
        // TileBlue exists, but this record looks among ExplosiveData only. The miss leaves null
        // and throws nothing, so a caller has to check the result.
        Assert.Null(record.entityData);
        record.SetEntityDataName(Registry, "ExplosiveArea");
        // The typed property and the registry's general lookup lead to the same object.
        Assert.Same(Registry.GetData<AbstractAssetData>("ExplosiveArea"), record.ExplosiveData);
    }
}

/// <summary>
/// Lets a theory row change a document inside a single expression. The change is made on the object
/// itself and that same object is returned, so no copy of the earlier state remains.
/// </summary>
internal static class JObjectChange
{
    /// <summary>The object after <paramref name="change"/>, for building cases in one expression.</summary>
    public static JObject With(this JObject o, Action<JObject> change)
    {
        change(o);
        return o;
    }

    /// <summary>
    /// Serves values known only as JToken. The compiler picks between the two by declared type: a
    /// JObject binds to the overload above, which keeps its type for the next call.
    /// </summary>
    public static JToken With(this JToken o, Action<JToken> change)
    {
        change(o);
        return o;
    }
}
