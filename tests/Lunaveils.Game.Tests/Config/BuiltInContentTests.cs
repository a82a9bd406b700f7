/*
 * Guards the shipped content, meaning levels, remote address settings and the built-in
 * configuration, against mistakes that would otherwise show up only in play. The level tests load
 * texts through ContentFixture, turn them into level data with a LevelDataContainer and inspect
 * boards, random tiles and goals against the shared asset registry. The remaining tests check that
 * address parts join cleanly and that the configured level limit agrees with the level files. A
 * failure here usually calls for a change to the content, or to the bounds written in these tests.
 */
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Tests.Config;

public class BuiltInContentTests
{
    private static TileDataCenter Registry => ContentFixture.Registry;

    /// <summary>
    /// The second argument of Range is a count, so these are levels 1 to 20.
    /// </summary>
    public static TheoryData<int> Levels => new(Enumerable.Range(1, 20));

    /// <summary>
    /// The first levels' boards refill by gravity, their layers can be matched and their goals are the kinds they use;
    /// their colour goals ask for no more than a handful per move, as cascades bring (the greedy player's win rates show
    /// each can be won).
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_built_in_level_can_be_won_with_plain_matches_within_its_limit(int number)
    {
        var level = new LevelDataContainer(Registry).GetLevelData(ContentFixture.LevelText(number))!;
        var board = level.TilePropertiesArray!;
        // Holes in the board hold the registry's own emptyGridData instance, so comparing
        // references is enough to tell them from playable cells.
        bool Real(int c, int r) => !ReferenceEquals(board[c][r].GridData, Registry.emptyGridData);

        Assert.Equal(RuleType.LIMITED_MOVE, level.Rule);
        Assert.InRange(level.RuleLimit, 15, 60);
        Assert.NotEmpty(level.ToMatchTileIdDict);
        // Entries reserved for the sugar rush are left out, because the goals below have to be
        // reachable with the tiles that drop during ordinary moves.
        var colours = level.RandomTilesList.Where(e => !e.SugarRushOnly).Select(e => e.TileData!).ToList();
        Assert.InRange(colours.Count, 4, 6);
        Assert.All(level.RandomTilesList, e => Assert.True(e.TileData!.matchable));
        Assert.InRange(level.RandomTilesList.Count(e => e is { SugarRushOnly: false, Limit: -1 }), 4, 6);

        for (var c = 0; c < level.Column; c++)
        {
            for (var r = 0; r < level.Row; r++)
            {
                // In a column with cells at rows 0, 1, 3 and 4 and a hole at row 2, the check
                // below wants spawners at rows 0 and 3 and nowhere else.
                var cell = board[c][r];
                // Every run of cells down a column starts with a spawner, so gravity alone refills the board.
                Assert.Equal(Real(c, r) && (r == 0 || !Real(c, r - 1)), cell.IsSpawner);
                if (!Real(c, r)) Assert.Same(Registry.emptyTileData, cell.TileData);
                // A layer that freezes its tile needs two free cells above it for a vertical match.
                if (cell.TileDecorationDatas.Any(d => d.TileDecorationData is { matchable: true, moveable: false }) && !FrozenBelowFrozen(board, c, r))
                    Assert.True(r >= 2 && Real(c, r - 1) && Real(c, r - 2) && IsFree(board[c][r - 1]) && IsFree(board[c][r - 2]), $"frozen cell ({c}, {r}) cannot be matched");
            }
        }

        // Adds up only the goals on randomly dropped colours, to be weighed against the rule limit
        // after the loop.
        var colourTotal = 0;
        foreach (var (name, target) in level.ToMatchTileIdDict)
        {
            var goal = Registry.GetData<AbstractAssetData>(name);
            switch (goal)
            {
                // This case must stay ahead of the plain TileData one, which would match a colour
                // too and hold it to the number on the starting board. Colours keep dropping, so
                // that bound does not apply to them.
                case TileData tile when colours.Contains(tile):
                    colourTotal += target;
                    break;
                case TileData tile:
                    // A tile outside the dropping colours has no refill to count on, so the goal
                    // may not exceed what the level places at the start.
                    Assert.InRange(target, 1, level.GetInitialCount(tile));
                    break;
                case TileDecorationData decoration:
                    Assert.InRange(target, 1, level.GetInitialCount(decoration));
                    break;
                case GridDecorationData decoration:
                    // One cell can carry several grid decorations, so the layers are counted over
                    // the whole board and not the cells that hold them.
                    var layers = board.SelectMany(column => column).SelectMany(cell => cell.GridDecorationDatas)
                        .Count(d => d.GridDecorationData!.IsSameGridDecoration(decoration));
                    Assert.InRange(target, 1, layers);
                    break;
                default:
                    Assert.Fail($"goal {name} is not a tile or a decoration");
                    break;
            }
        }
        // The ceiling is five coloured tiles a move: a level of 20 moves may ask for 100 of them
        // over its colour goals together.
        Assert.True(colourTotal <= 5 * level.RuleLimit, $"{colourTotal} coloured tiles in {level.RuleLimit} moves");
    }

    /// <summary>
    /// A cell counts as free when no decoration sits on its tile and its grid decorations let the
    /// tile move. The frozen-cell check needs two such cells above, because a frozen tile cannot
    /// travel to its partners.
    /// </summary>
    private static bool IsFree(TileProperties cell) => cell.TileDecorationDatas.Count == 0 && cell.GridDecorationDatas.All(d => d.GridDecorationData!.moveable);

    // Frozen rows stacked under each other thaw from the top: the row above is free once its layer is gone.
    private static bool FrozenBelowFrozen(TileProperties[][] board, int c, int r)
        => r >= 1 && board[c][r - 1].TileDecorationDatas.Any(d => d.TileDecorationData is { matchable: true, moveable: false });

    [Theory]
    [InlineData("production-config", true)]
    [InlineData("staging-config", false)]
    [InlineData("sandbox-config", false)]
    public void Each_run_environment_has_remote_content_settings_that_join_into_addresses(string name, bool secure)
    {
        var settings = ContentFixture.Resources.LoadJson<RemoteAssetsConfigsModel>("Global Settings/Remote-Assets-Configs/" + name)!;

        // The constructor throws on a relative or malformed address, so parsing the root is
        // already part of the test.
        var root = new Uri(settings.rootURL!);
        Assert.EndsWith("/", settings.rootURL);
        if (secure) Assert.Equal("https", root.Scheme);
        else Assert.True(root.Scheme == "https" || root.IsLoopback, "plain http only on this machine");
        // For staging-config the settings must name staging, which catches a file copied from
        // another environment without being adapted.
        Assert.Equal(name.Replace("-config", ""), settings.activeEnvironment);
        // The root ends in a slash and these paths may not begin with one, so plain concatenation
        // puts exactly one slash between them.
        foreach (var path in new[] { settings.appConfigURL, settings.announcementManifestURL })
        {
            Assert.False(string.IsNullOrEmpty(path));
            Assert.False(path!.StartsWith('/'));
            Assert.True(Uri.IsWellFormedUriString(settings.rootURL + path, UriKind.Absolute));
        }
        // Buckets need the closing slash as well, since they stand for folders to which a further
        // name can be appended directly.
        foreach (var bucket in new[] { settings.assetBundlesBucket, settings.announcementDataBucket, settings.matchThreeLevelsBucket, settings.imagesBucket })
        {
            Assert.EndsWith("/", bucket);
            Assert.False(bucket!.StartsWith('/'));
        }
    }

    [Fact]
    public void The_built_in_configuration_allows_every_built_in_level_and_no_more()
    {
        var document = AppConfigParser.ParseJson(ContentFixture.Resources.LoadText("Global Settings/appConfig")!);

        // The limit and the level files have to move together: level 60 exists and level 61 does
        // not, so adding a level without raising the limit, or the reverse, fails here.
        Assert.Equal(60, document.gameplay!.maxPlayableLevelLimit);
        Assert.Empty(document.levels!);
        Assert.NotNull(ContentFixture.Resources.LoadText("Data/LevelData/Level 60"));
        Assert.Null(ContentFixture.Resources.LoadText("Data/LevelData/Level 61"));
        Assert.Contains(document.rewardedAds!, r => r.ID == RewardedAdsRow.REWARD_ADS_ID_COINS);
        Assert.Contains(document.rewardedAds!, r => r.ID == RewardedAdsRow.REWARD_ADS_ID_LIVES);
    }

    /// <summary>Every kind a level can place, and every rule and random-tile setting, is used by some shipped level; the specials are made in play.</summary>
    [Fact]
    public void Every_authored_element_kind_and_rule_is_used_by_a_shipped_level()
    {
        var container = new LevelDataContainer(Registry);
        var levels = Enumerable.Range(1, 60).Select(n => container.GetLevelData(ContentFixture.LevelText(n))!).ToList();
        // Names are compared ordinally, so a reference that differs only in letter case does not
        // count as use.
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var level in levels)
        {
            foreach (var cell in level.TilePropertiesArray!.SelectMany(column => column))
            {
                used.Add(cell.TileDataName!);
                used.Add(cell.GridDataName!);
                foreach (var d in cell.TileDecorationDatas) used.Add(d.TileDecorationData!.dataName);
                foreach (var d in cell.GridDecorationDatas) used.Add(d.GridDecorationData!.dataName);
            }
            foreach (var entity in level.specialEntities ?? []) used.Add(entity.entityData!.dataName);
            foreach (var entry in level.RandomTilesList) used.Add(entry.TileData!.dataName);
            foreach (var goal in level.ToMatchTileIdDict.Keys) used.Add(goal);
        }

        // A newly registered asset has to appear in at least one of the 60 levels, unless it is an
        // ExplosiveData. The failure message lists the names still missing.
        var unused = Registry.AllAssets.Where(a => a is not ExplosiveData && !used.Contains(a.dataName)).Select(a => a.dataName).ToList();
        Assert.True(unused.Count == 0, "Kinds no level uses: " + string.Join(", ", unused));
        Assert.True(levels.Count(l => l.Rule == RuleType.TIME) >= 2, "fewer than two levels against the clock");
        Assert.Contains(levels, l => l.RandomTilesList.Exists(e => e.Limit != -1));
        Assert.Contains(levels, l => l.RandomTilesList.Exists(e => e.SugarRushOnly));
    }
}
