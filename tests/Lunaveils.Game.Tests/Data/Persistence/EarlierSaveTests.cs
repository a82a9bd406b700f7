/*
 * Holds loading, saving and restoring to two fixtures, a save file and a JSON cloud document that
 * describe the same game. One temporary folder receives a copy of the save file and the other
 * starts empty, so a test picks its starting point by the folder it passes to Start. Results are
 * compared as whole texts or whole sets of rows, which makes a changed key or format show up
 * without a check of its own. The values a restore treats differently are named in the two lists
 * at the end.
 */
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Data;
using R3;

namespace Lunaveils.Game.Tests.Data.Persistence;

/// <summary>
/// A save file and a cloud document written by an earlier build, from one game whose every saved value (and
/// each kind of helper key) differs from its default: both must keep loading, and saving them again must
/// write what they hold.
/// </summary>
public sealed class EarlierSaveTests : IDisposable
{
    /// <summary>
    /// Static fields are set from top to bottom, so the folder must stay above the two fields that
    /// build on it.
    /// </summary>
    private static readonly string FixtureFolder = Path.Combine(AppContext.BaseDirectory, "Data", "Persistence", "Fixtures");
    private static readonly string SaveFixture = Path.Combine(FixtureFolder, "player-save.db");
    /// <summary>
    /// The tests compare this text character by character, so even a changed line ending or a
    /// trailing newline in the fixture makes them fail.
    /// </summary>
    private static readonly string CloudFixture = File.ReadAllText(Path.Combine(FixtureFolder, "player-cloud.json"));

    private readonly TempDataFolder _fixture = new();
    private readonly TempDataFolder _empty = new();
    private readonly List<IDisposable> _owned = new();

    public EarlierSaveTests()
    {
        // Tests write to the save file, so they work on a copy. File.Copy throws if the target
        // exists, so this must run before a harness opens the folder.
        File.Copy(SaveFixture, _fixture.Paths.SaveFile);
    }

    public void Dispose()
    {
        // Harnesses are closed before the folders that hold their save files.
        foreach (var owned in _owned) owned.Dispose();
        _fixture.Dispose();
        _empty.Dispose();
    }

    /// <summary>
    /// The caller's options are applied last and can override the listener setting. The harness is
    /// registered for disposal here, so tests need not dispose it.
    /// </summary>
    private PersistenceHarness Start(TempDataFolder folder, Action<HarnessOptions>? configure = null)
    {
        var game = new PersistenceHarness(folder.Paths, o =>
        {
            o.StartListener = false;
            configure?.Invoke(o);
        });
        _owned.Add(game);
        return game;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_value_of_the_earlier_save_file_loads_at_start_and_through_the_load_stream(bool throughStream)
    {
        ScriptedStore? store = null;
        // A first key that fails once makes the start-up load give up, leaving the records to the stream.
        var game = Start(_fixture, o => o.WrapCurrent = inner =>
        {
            store = new ScriptedStore(inner);
            // The count of 1 allows a single failure, so the stream's later read of the same key
            // gets through.
            if (throughStream) store.FailingLoads[PlayerStateData.PLAYER_LEVEL_KEY] = 1;
            return store;
        });
        Assert.Equal(!throughStream, game.LoadedProperly);
        if (throughStream)
        {
            // Starts as false, so a stream that never ends fails the test just like one that ends
            // with an error.
            var completed = false;
            game.Manager.LoadLocalPlayerDataStream().Subscribe(_ => { }, r => completed = r.IsSuccess);
            game.Step();
            Assert.True(completed);
            Assert.DoesNotContain(game.Signals, s => s.Kind is "corrupt" or "fail");
        }

        Assert.Equal(CloudFixture, game.Manager.LoadLocalPlayerDataJSON());
        // These values are kept under helper keys beside the records, so the document comparison
        // above does not settle them and they are checked one by one.
        Assert.False(game.Manager.Announcement_ShouldShownToday("spring-sale", 40));
        Assert.False(game.Manager.LocalAnnouncement_ShouldShown("welcome"));
        Assert.Equal([101, 102], game.Manager.LoadLocalNotificationData());
        Assert.True(game.Manager.IsTutorialClear("swap"));
        // Only the start-up load that was made to give up has logged errors: its failure and the cause.
        Assert.Equal(throughStream ? 2 : 0, game.Lines(LogLevel.Error).Count());
        if (throughStream)
        {
            game.Log.ExpectError("LOADING LOCAL PLAYER DATA INIT FAILED");
            game.Log.ExpectError("scripted read failure of GameLevel");
        }
    }

    [Fact]
    public void Saving_everything_again_writes_the_earlier_save_file_unchanged_except_the_application_version()
    {
        // The rows are taken before the harness starts, so a write made during start-up would also
        // count as a difference.
        var earlier = SaveFileSql.Rows(_fixture.Paths);
        var game = Start(_fixture);

        game.Manager.SavePlayerData();
        game.Step();

        var rows = SaveFileSql.Rows(_fixture.Paths);
        // The save stamps the running version, so this key is checked alone and then removed from
        // both sides before the comparison.
        Assert.Equal("1.4.0", game.ReadStored<string>(PlayerSaveMetaData.PLAYER_META_DATA_APP_VERSION_KEY));
        rows.Remove(PlayerSaveMetaData.PLAYER_META_DATA_APP_VERSION_KEY);
        earlier.Remove(PlayerSaveMetaData.PLAYER_META_DATA_APP_VERSION_KEY);
        Assert.Equal(earlier, rows);
    }

    [Fact]
    public void The_earlier_cloud_document_reads_and_writes_unchanged()
    {
        var game = Start(_empty);

        var read = game.Manager.LoadPlayerDataFromJSON(CloudFixture);

        Assert.Empty(read.MissingRecords);
        Assert.Equal(CloudFixture, Json.Serialize(read, game.Manager.JsonSerializerSetting));
    }

    [Fact]
    public void Restoring_the_earlier_cloud_document_stores_what_the_earlier_save_file_holds_and_copies_the_live_values()
    {
        var game = Start(_empty);
        // Must be taken before the restore, which changes these same live records.
        var before = JObject.Parse(game.Manager.LoadLocalPlayerDataJSON());

        game.Manager.SavePlayerDataFromObject(game.Manager.LoadPlayerDataFromJSON(CloudFixture));
        game.Step();

        // The live records take every value but these, which keep what they held.
        var expected = JObject.Parse(CloudFixture);
        // Each listed member gets back its value from before the restore. The list has to be
        // exact: a member that is copied after all, or one left out that is not copied, makes the
        // two documents differ.
        foreach (var (record, member) in NotCopiedByARestore) expected[record]![member] = before[record]![member]!.DeepClone();
        // Both sides pass through JObject, so layout plays no part in the comparison.
        Assert.Equal(expected.ToString(), JObject.Parse(game.Manager.LoadLocalPlayerDataJSON()).ToString());

        // The store gets every value of the document, written as the earlier build wrote it, but these.
        var earlier = SaveFileSql.Rows(_fixture.Paths);
        foreach (var key in NotStoredByARestore) earlier.Remove(key);
        Assert.Equal(earlier, SaveFileSql.Rows(_empty.Paths));
        Assert.Empty(game.Lines(LogLevel.Error));
    }

    /// <summary>
    /// None of these appear in the key list below: they do reach the store, and only the live
    /// record keeps its old value.
    /// </summary>
    private static readonly (string Record, string Member)[] NotCopiedByARestore =
    [
        ("playerStateData", "lastLoadoutAds"), ("playerStateData", "playerLoseStreakCount"),
        ("playerIAPData", "showedOffers"), ("playerIAPData", "rejectedOffers"), ("playerIAPData", "boughtOffers"),
        ("playerIAPData", "lastTimeShowOffer"), ("playerIAPData", "sumIapTransaction"),
        ("playerIAPData", "totalIapTransactionCount"), ("playerIAPData", "activeOfferBundleId"),
    ];

    /// <summary>
    /// The two unlimited-life values are the reverse case, copied into the live record but not
    /// stored. Keys built from a prefix end in the id that the fixture uses, such as "spring-sale"
    /// or "swap", because each id has a row of its own.
    /// </summary>
    private static readonly string[] NotStoredByARestore =
    [
        PlayerStateData.PLAYER_UNLIMITED_LIFE_REMAINING_TIME_KEY, PlayerStateData.PLAYER_UNLIMITED_LIFE_LAST_UPDATE_KEY,
        PlayerSaveMetaData.PLAYER_META_DATA_LAST_UPDATE_TIME_KEY,
        PlayerDataManager.PREFIX_PLAYER_ANNOUNCEMENT_ENCOUNTER_DAY_COUNT + "spring-sale", PlayerDataManager.PLAYER_LOCAL_ANNOUNCEMENT_ENCOUNTER_LIST,
        PlayerSaveMetaData.LOCAL_NOTIFICATION_KEY, PlayerTutorialData.PREFIX_PLAYER_MATCH_THREE_TUTORIAL_CLEAR_KEY + "swap",
    ];
}
