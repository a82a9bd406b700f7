/*
 * Checks the figures drawn from level data against a hand-made board of three columns by two rows.
 * Fixture edits level JSON and loads it through LevelDataContainer with the content registry, so
 * the tests count what the real loader produces. Two summaries are compared with it: the crawl,
 * which LevelDataOverviewResult weighs into a threat total, and LevelDataOverview, which lists ids
 * and amounts as bar-separated columns. They count some things differently, so an expected number
 * of one does not carry over to the other. The last test runs the whole program over the shipped
 * levels and reads the table it writes.
 */
using Lunaveils.Engine.Logging;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.DevTools;
using Orvani.Lunaveils.Tests.Config;
using Orvani.Lunaveils.Tests.Window;
using static Orvani.Lunaveils.Tests.Config.LevelJson;

namespace Orvani.Lunaveils.Tests.DevTools;

public sealed class LevelDataCrawlerTests
{
    /// <summary>
    /// Three columns of two cells, top first:
    /// a random cell under a jelly and a red tile under three-point ice; an empty cell and a red tile on a hole;
    /// a blue tile under a double jelly and an empty hole. One gnome stands on the board.
    /// </summary>
    private static LevelData Fixture(Action<JObject>? change = null)
    {
        var json = LevelJson.Level(columns: 3, rows: 2);
        json["LevelName"] = "Fixture";
        json["RuleLimit"] = 17;
        json["IsHardLevel"] = true;
        json["ToMatchTileIds"] = new JObject { ["TileRed"] = 20, ["GridDecoJelly"] = 15 };
        ((JArray)json["RandomTileDatas"]!)[0]!["Limit"] = 4;

        // CellAt takes the column first and then the row. Cells that are not edited keep the red
        // tile of the base level, which is where the red tiles at (0, 1) and (1, 1) come from.
        var random = CellAt(json, 0, 0);
        random["rnd"] = true;
        random["ted"]!["edn"] = "TileRandom";
        ((JArray)random["gdd"]!).Add(Record("GridDecoJelly", 0, 0));
        ((JArray)CellAt(json, 0, 1)["tdd"]!).Add(new JObject { ["edn"] = "TileDecoIce", ["y"] = 1, ["x"] = 0, ["Hp"] = 3 });
        CellAt(json, 1, 0)["ted"]!["edn"] = "TileNone";
        CellAt(json, 1, 1)["ged"]!["edn"] = "GridNone";
        var blue = CellAt(json, 2, 0);
        blue["ted"]!["edn"] = "TileBlue";
        ((JArray)blue["gdd"]!).Add(Record("GridDecoJellyDouble", 2, 0));
        CellAt(json, 2, 1)["ted"]!["edn"] = "TileNone";
        CellAt(json, 2, 1)["ged"]!["edn"] = "GridNone";
        ((JArray)json["SpecialEntities"]!).Add(new JObject
        {
            ["$type"] = "Orvani.Lunaveils.GnomeEntityData, Lunaveils", ["edn"] = "Gnome", ["y"] = 0, ["x"] = 1,
        });
        // Runs after all the edits above and before parsing, so a test can override any part of
        // the fixture.
        change?.Invoke(json);
        return new LevelDataContainer(ContentFixture.Registry).GetLevelData("Fixture", json.ToString())!;
    }

    private static ThreatData Row(string id, int threat) => new() { ID = id, threat = threat };

    [Fact]
    public void The_crawl_counts_tiles_then_tile_and_grid_decorations_then_specials()
    {
        var crawl = LevelDataCrawlerUtility.GetLevelDataOverview(Fixture());

        Assert.Equal(1, crawl.randomCount);
        // The empty cell, the red tile on a hole (its cell lets nothing move) and the empty hole.
        Assert.Equal(3, crawl.fillableCount);
        // Ice counts one, whatever its hit points; the double jelly counts its two links.
        Assert.Equal(
            [new("TileRed", 1), new("TileBlue", 1), new("TileDecoIce", 1), new("GridDecoJelly", 1), new("GridDecoJellyDouble", 2), new KeyValuePair<string, int>("Gnome", 1)],
            crawl.levelDataBoardData);
        // The sum of the entries above is 1 + 1 + 1 + 1 + 2 + 1 = 7; the one random cell and the
        // three fillable cells add one each, which gives 11.
        Assert.Equal(11, crawl.TotalHP);
        Assert.True(crawl.ContainData(ContentFixture.Registry.GetData<Contracts.AbstractAssetData>("TileDecoIce")!));
    }

    [Fact]
    public void The_totals_weigh_each_asset_and_the_random_and_fillable_cells_by_the_first_row_of_their_id()
    {
        var log = new MemoryLogSink();
        // Red 2, blue 3, ice 5, jelly 7, random 11, fillable 13; the double jelly and the gnome have no row.
        ThreatData[] rows = [Row("TileRed", 2), Row("TileBlue", 3), Row("TileDecoIce", 5), Row("GridDecoJelly", 7), Row("TileRed", 100),
            Row(ThreatData.RANDOM_KEY, 11), Row(ThreatData.FILLABLE_KEY, 13)];

        var totals = LevelDataOverviewResult.FromLevel(12, Fixture(), ContentFixture.Registry, rows, new global::Lunaveils.Engine.Logging.Logger(log));

        // Random and fillable weights are multiplied by their cell counts, 1 and 3. Assets without
        // a row add nothing and, as the empty log shows, are not reported either.
        Assert.Equal(2 + 3 + 5 + 7 + 11 * 1 + 13 * 3, totals.totalThreat);
        Assert.Equal((12, 11, "TileRed", 20, 17, true, 2), (totals.level, totals.totalHP, totals.goalType, totals.goalAmount, totals.maxRule, totals.isHard, totals.variation));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Without_the_random_and_fillable_rows_their_share_is_left_out_and_logged()
    {
        var log = new MemoryLogSink();
        log.ExpectError(LevelDataOverviewResult.RandomKeyNotFound);
        log.ExpectError(LevelDataOverviewResult.FillableKeyNotFound);

        // Only the single counted red tile has a weight, so the total is 1 * 2. With no goals in
        // the level, the goal type is empty text and its amount zero.
        var totals = LevelDataOverviewResult.FromLevel(1, Fixture(j => j["ToMatchTileIds"] = new JObject()), ContentFixture.Registry, [Row("TileRed", 2)], new global::Lunaveils.Engine.Logging.Logger(log));

        Assert.Equal(2, totals.totalThreat);
        Assert.Equal(("", 0), (totals.goalType, totals.goalAmount));
        log.CheckErrors();
    }

    [Fact]
    public void A_board_of_random_cells_alone_holds_one_hit_point_a_cell()
    {
        // Some cells still name TileNone from the fixture, yet the random flag decides: they count
        // as random and not as fillable. Decorations and the gnome are cleared because each would
        // add its own entry.
        var level = Fixture(j =>
        {
            for (var c = 0; c < 3; c++)
                for (var r = 0; r < 2; r++)
                {
                    var cell = CellAt(j, c, r);
                    cell["rnd"] = true;
                    cell["ged"]!["edn"] = "Grid";
                    cell["tdd"] = new JArray();
                    cell["gdd"] = new JArray();
                }
            j["SpecialEntities"] = new JArray();
        });

        var crawl = LevelDataCrawlerUtility.GetLevelDataOverview(level);

        Assert.Equal((6, 0, 6), (crawl.randomCount, crawl.fillableCount, crawl.TotalHP));
        Assert.Empty(crawl.levelDataBoardData);
    }

    [Fact]
    public void The_overview_lists_ids_and_amounts_as_columns_ending_in_a_bar()
    {
        // Where this row and the crawl part: the red tile on a hole counts here, so TileRed is 2
        // and not 1; ice shows its three hit points and not a count of one; the double jelly
        // counts once and not as two links.
        var row = new LevelDataOverview(Fixture());

        Assert.Equal(("Fixture", true, 17, Contracts.RuleType.LIMITED_MOVE), (row.ID, row.isHardLevel, row.ruleLimit, row.ruleType));
        Assert.Equal(("TileRed|GridDecoJelly|", "20|15|"), (row.goalIds, row.goalAmounts));
        Assert.Equal(("TileRed|TileBlue|", "4|-1|"), (row.randomIds, row.randomLimits));
        // Random cells count once under Random; Fillable is an empty cell on a plain cell only, not the holes.
        Assert.Equal(("TileRed|TileBlue|Random|Fillable|", "2|1|1|1|"), (row.piecesIds, row.piecesAmounts));
        Assert.Equal(("TileDecoIce|", "3|"), (row.tileBuffIds, row.tileBuffHps));
        Assert.Equal(("GridDecoJelly|GridDecoJellyDouble|", "1|1|"), (row.groundBuffIds, row.groundBuffAmounts));
        Assert.Equal(("", ""), LevelDataOverview.AssignToStringOfKeysValues(new Dictionary<string, int>()));
    }

    [Fact]
    public void A_level_listing_a_random_tile_twice_gets_no_overview_row()
    {
        // TileBlue is already among the random tiles of the base level, so this adds a second
        // entry under the same id. The constructor throws instead of merging the two limits.
        var level = Fixture(j => ((JArray)j["RandomTileDatas"]!).Add(new JObject { ["TileDataName"] = "TileBlue", ["Limit"] = 2, ["SugarRushOnly"] = false }));

        Assert.Throws<ArgumentException>(() => new LevelDataOverview(level));
    }

    /// <summary>
    /// The crawler and the overview hold these two names as constants of their own, so renaming
    /// either asset in the registry has to be matched there; this test fails when they drift apart.
    /// </summary>
    [Fact]
    public void The_names_of_the_empty_tile_and_the_plain_cell_are_those_of_the_shipped_registry()
        => Assert.Equal((ContentFixture.Registry.emptyTileData!.dataName, ContentFixture.Registry.defaultGridData!.dataName),
            (LevelDataCrawlerUtility.NONE_TILE, LevelDataOverview.NORMAL_GRID));

    [Fact]
    public void The_program_writes_one_row_for_every_shipped_level_and_exits()
    {
        var output = Path.Combine(Directory.CreateTempSubdirectory("lunaveils-crawl-").FullName, "levels.tsv");
        // Counted from the content itself, so adding a level does not break the test, while a
        // skipped one does.
        var shipped = ContentFixture.Resources.LoadAllTexts(LevelDataContainer.LEVEL_FOLDER).Count;

        var (exit, text) = ProgramRunner.RunHeadless("--crawl-levels", output);

        // The program's output is the failure message, as the exit code alone would not say what
        // went wrong.
        Assert.True(exit == 0, text);
        var lines = File.ReadAllLines(output);
        Assert.Equal(string.Join('\t', LevelDataReport.Columns), lines[0]);
        Assert.Equal(Enumerable.Range(1, shipped).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), lines.Skip(1).Select(l => l.Split('\t')[0]));
        Assert.All(lines.Skip(1), l => Assert.Equal(LevelDataReport.Columns.Length, l.Split('\t').Length));
        // Level 5 is 81 random cells under 63 jellies.
        var five = lines[5].Split('\t');
        // The hit points are 81 + 63 = 144, one for each random cell and one for each jelly.
        Assert.Equal(["5", "144", "GridDecoJelly", "63"], new[] { five[0], five[2], five[3], five[4] });
    }
}
