/*
 * Checks where a level's text comes from and how it is turned into a level. LevelDataLoader and
 * LevelGoalModelLoader share one manifest, one level store and one container, so assigning the
 * manifest's list switches both. With a null or empty list, level number n is the built-in
 * resource "Level n". With a filled list it is the n-th id, whose text is read from the save
 * store. Tests therefore set the manifest and save level texts before asking a loader. xUnit makes
 * a new instance per test, so the save file, caches and log are not carried over.
 */
using EngineLogger = Lunaveils.Engine.Logging.Logger;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Tests.Config;

public sealed class LevelSourceTests : IDisposable
{
    /// <summary>
    /// The list starts out null, so a test begins with the built-in levels until it assigns one.
    /// </summary>
    private sealed class Manifest : ILevelManifestSource
    {
        public List<LevelDataManifestModel>? levelDataManifestContainer { get; set; }
    }

    private readonly TempFolder _folder = new();
    private readonly SaveStore _store;
    private readonly MemoryLogSink _log = new();
    private readonly LevelConfigManager _levels;
    private readonly LevelDataContainer _container = new(ContentFixture.Registry, ContentFixture.Resources);
    private readonly Manifest _manifest = new();
    private readonly LevelDataLoader _loader;
    private readonly LevelGoalModelLoader _goals;

    public LevelSourceTests()
    {
        // The temporary folder comes from a field initialiser, which has run before this body, so
        // the save file can be opened inside it.
        _store = SaveStore.Open(new StoragePaths(_folder.Path));
        _levels = new LevelConfigManager(_store, new EngineLogger(_log));
        _loader = new LevelDataLoader(_manifest, _levels, _container);
        _goals = new LevelGoalModelLoader(_manifest, _levels, _container);
    }

    public void Dispose()
    {
        // The store is closed before its folder is removed, because the save file lies in there.
        // The log check comes last, so that a failing check still leaves the file closed and the
        // folder gone.
        _store.Dispose();
        _folder.Dispose();
        _log.CheckErrors();
    }

    /// <summary>
    /// Starts from the shared sample level and replaces the goals object as a whole, so the given
    /// tile id is the sole goal key. The caller's move limit then serves as a mark to recognise the
    /// stored level by.
    /// </summary>
    private static string Stored(string goalColour, int moves)
    {
        var level = LevelJson.Level();
        level["ToMatchTileIds"] = new Newtonsoft.Json.Linq.JObject { [goalColour] = 5 };
        level["RuleLimit"] = moves;
        level["IsHardLevel"] = true;
        return level.ToString();
    }

    /// <summary>
    /// The order of the ids sets the level numbers, counted from 1: after UseManifest("A-1",
    /// "A-2"), level 2 is "A-2".
    /// </summary>
    private void UseManifest(params string[] ids) => _manifest.levelDataManifestContainer = ids.Select(id => new LevelDataManifestModel(id)).ToList();

    [Fact]
    public void The_level_store_keeps_one_text_per_level_id_in_the_save_file()
    {
        Assert.False(_levels.LevelDataExists("L-01"));
        Assert.Equal("", _levels.LoadLevelContent("L-01"));

        _levels.SaveLevelData("L-01", "{\"a\":1}");

        Assert.True(_levels.LevelDataExists("L-01"));
        Assert.Equal("{\"a\":1}", _levels.LoadLevelContent("L-01"));
        // Reading past the manager pins the key format, prefix plus id. With another prefix,
        // levels already saved under this one would no longer be found.
        Assert.Equal("{\"a\":1}", _store.Load<string>("configJson/level-data-L-01"));
        _levels.RemoveLevelData("L-01");
        // The second call shows that removing an id with nothing stored does not throw.
        _levels.RemoveLevelData("L-01");
        Assert.False(_levels.LevelDataExists("L-01"));
    }

    [Theory]
    [InlineData("../L-01")]
    [InlineData("L 01")]
    [InlineData("L-01'; DROP TABLE save_values; --")]
    [InlineData("")]
    public void The_level_store_refuses_ids_that_are_not_plain(string id)
    {
        // Assert.Throws accepts just the exact exception type, so a subclass such as
        // ArgumentNullException would fail here. Saving, loading and the existence check have to
        // refuse the id alike.
        Assert.Throws<ArgumentException>(() => _levels.SaveLevelData(id, "{}"));
        Assert.Throws<ArgumentException>(() => _levels.LoadLevelContent(id));
        Assert.Throws<ArgumentException>(() => _levels.LevelDataExists(id));
    }

    [Fact]
    public void A_stored_value_that_cannot_be_read_as_text_is_removed_and_reads_as_missing()
    {
        // Writes a number straight into the store under the level's key, which gives a value of
        // the wrong type for the manager to meet.
        _store.Save("configJson/level-data-L-02", 42);

        // The load has to come first: it is what meets the bad value, logs the error and removes
        // the entry, and the existence check below then sees the result.
        Assert.Equal("", _levels.LoadLevelContent("L-02"));
        Assert.False(_levels.LevelDataExists("L-02"));
        _log.ExpectError("Stored level L-02 unreadable, removed");
    }

    [Fact]
    public void Without_a_level_list_levels_are_the_built_in_files_named_by_their_resource()
    {
        var content = _loader.GetLevelContentFromLevelNumber(3);

        Assert.Equal("Level 3", content.levelName);
        Assert.Equal(ContentFixture.LevelText(3), content.levelContent);
        var level = _loader.GetLevelFromLevelNumber(3)!;
        Assert.Equal("Level 3", level.LevelName);
        // A built-in level is kept after its first read, so repeated calls hand out one shared
        // object and a change made to it would show up for later callers.
        Assert.Same(level, _loader.GetLevelFromLevelNumber(3));
        Assert.NotSame(level, _loader.GetLevelFromLevelNumber(4));
        // There are 60 built-in levels, so 61 is the first number past the end. It gives null, not
        // an exception.
        Assert.Null(_loader.GetLevelFromLevelNumber(61));
        Assert.True(_loader.HasLevel(60));
        Assert.False(_loader.HasLevel(61));
        Assert.Equal(("", ""), (_loader.GetLevelContentFromLevelNumber(61).levelName, _loader.GetLevelContentFromLevelNumber(61).levelContent));
        // An empty list counts as having no list. Were it taken as a list of zero levels, number 3
        // would lie past its end and give null.
        _manifest.levelDataManifestContainer = new List<LevelDataManifestModel>();
        Assert.Equal("Level 3", _loader.GetLevelFromLevelNumber(3)!.LevelName);
    }

    [Fact]
    public void With_a_level_list_levels_come_from_the_store_and_end_with_the_list()
    {
        UseManifest("A-1", "A-2", "A-3", "A-4", "A-5");
        // Of the five listed ids this alone gets a text, which makes number 5 playable and leaves
        // number 2 listed but without content.
        _levels.SaveLevelData("A-5", Stored("TileBlue", 33));

        var level = _loader.GetLevelFromLevelNumber(5)!;

        Assert.Equal("A-5", level.LevelName);
        Assert.Equal(33, level.RuleLimit);
        // Unlike a built-in level, a stored one is built anew on each of these two calls.
        Assert.NotSame(level, _loader.GetLevelFromLevelNumber(5));
        Assert.Equal("A-5", _loader.GetLevelContentFromLevelNumber(5).levelName);
        Assert.Null(_loader.GetLevelFromLevelNumber(6));
        Assert.Null(_loader.GetLevelFromLevelNumber(0));
        // Built-in level 6 does exist, so the null for number 6 above proves that a list ends the
        // numbering and is not topped up from the built-in levels.
        Assert.NotNull(ContentFixture.Resources.LoadText("Data/LevelData/Level 6"));
        // Listed but not downloaded yet.
        Assert.Null(_loader.GetLevelFromLevelNumber(2));
        Assert.False(_loader.HasLevel(2));
        Assert.True(_loader.HasLevel(5));
        Assert.False(_loader.HasLevel(6));
        // The name still comes from the list when the text is missing. For a number past the
        // built-in levels, the name is missing as well.
        Assert.Equal(("A-2", ""), (_loader.GetLevelContentFromLevelNumber(2).levelName, _loader.GetLevelContentFromLevelNumber(2).levelContent));
        Assert.Equal(33, _loader.GetLevelFromLevelID("A-5")!.RuleLimit);
        Assert.Null(_loader.GetLevelFromLevelID("A-9"));
    }

    [Fact]
    public void A_listed_id_that_is_not_plain_is_refused_rather_than_used_as_a_key()
    {
        UseManifest("../../etc");

        // The refusal reaches the caller as an exception. It is not turned into the null that
        // stands for a missing level.
        Assert.Throws<ArgumentException>(() => _loader.GetLevelFromLevelNumber(1));
    }

    [Fact]
    public void The_goals_view_reads_the_goals_and_the_hard_flag_and_keeps_the_text()
    {
        UseManifest("G-1");
        var text = Stored("TileGreen", 25);
        _levels.SaveLevelData("G-1", text);

        var model = _goals.GetLevelFromLevelNumber(1)!;

        Assert.Equal(["TileGreen"], model.toMatchTileIds!.Keys);
        Assert.True(model.isHardLevel);
        Assert.Equal(("G-1", text), (model.levelContentData.levelName, model.levelContentData.levelContent));
        Assert.Equal(model.toMatchTileIds, _goals.GetLevelFromLevelID("G-1")!.toMatchTileIds);
        Assert.Null(_goals.GetLevelFromLevelNumber(2));

        // The same loader now answers from the built-in levels, which shows that it looks at the
        // manifest on each request and does not keep the list it saw earlier.
        _manifest.levelDataManifestContainer = null;
        var builtIn = _goals.GetLevelFromLevelNumber(20)!;
        Assert.Equal("Level 20", builtIn.levelContentData.levelName);
        Assert.Equal(["GridDecoJelly", "TileDecoIce", "TileDecoLock", "TileDecoCrate"], builtIn.toMatchTileIds!.Keys);
        Assert.True(builtIn.isHardLevel);
    }

    [Theory]
    [InlineData("""{"TilePropertiesArray":[[null]]}""", false)]
    [InlineData("""{"ToMatchTileIds":null,"IsHardLevel":null}""", false)]
    [InlineData("""{"IsHardLevel":true,"TilePropertiesArray":"never read"}""", true)]
    public void The_goals_view_skips_the_board_and_leaves_absent_members_at_their_defaults(string text, bool hard)
    {
        // The first text has no goal members, the second has them as null, and the third puts a
        // string where the board's array belongs. The third passes because the parser skips that
        // member without looking at its type.
        var model = LevelGoalModelParser.ParseLevelGoalModel("x", text);

        Assert.Null(model.toMatchTileIds);
        Assert.Equal(hard, model.isHardLevel);
    }

    [Theory]
    [InlineData("{\"ToMatchTileIds\":", "line 1")]
    [InlineData("{\"ToMatchTileIds\":{\"TileRed\":\"many\"}}", "ToMatchTileIds")]
    [InlineData("{\"IsHardLevel\":[1]}", "IsHardLevel")]
    public void The_goals_view_refuses_what_it_cannot_read_naming_the_level(string text, string where)
    {
        var error = Assert.Throws<LevelDataException>(() => LevelGoalModelParser.ParseLevelGoalModel("Level 7", text));

        Assert.Equal("Level 7", error.LevelName);
        // The position depends on the failure: text that breaks off is reported by line, while a
        // value of the wrong type is reported by the member it belongs to.
        Assert.StartsWith(where, error.Where);
    }

    [Fact]
    public void The_board_registry_is_read_at_the_first_level_read_and_once()
    {
        var reads = 0;
        // The container takes a function instead of a finished registry, and the counter shows
        // when that function runs: not for a level's text, but at the first parsed level. The
        // second level and the Registry property then reuse its result.
        var container = new LevelDataContainer(() =>
        {
            reads++;
            return ContentFixture.Registry;
        }, ContentFixture.Resources);

        // A level's text is only a resource; the start-up that makes the container reads no registry.
        Assert.NotNull(container.GetLevelTextFromLevelNumber(1));
        Assert.Equal(0, reads);

        Assert.Equal("Level 1", container.GetLevelFromLevelNumber(1)!.LevelName);
        Assert.Equal("Level 2", container.GetLevelFromLevelNumber(2)!.LevelName);
        Assert.Same(ContentFixture.Registry, container.Registry);
        Assert.Equal(1, reads);
    }

    [Fact]
    public void Reloading_lists_every_built_in_level_resource()
    {
        _container.ReloadLevel();

        Assert.Equal(60, _container.levelDatas.Count);
        // The list is in text order, not number order: Level 1, 10, 11, 12, 13 and so on. Index 1
        // is therefore Level 10 and index 4 is Level 13, so an index must not be used as a level
        // number.
        Assert.Equal("Data/LevelData/Level 1", _container.levelDatas[0].Path);
        Assert.Equal("Level 10", LevelDataContainer.NameOf(_container.levelDatas[1]));
        Assert.Equal("Level 13", _container.GetLevelData(_container.levelDatas[4])!.LevelName);
    }
}
