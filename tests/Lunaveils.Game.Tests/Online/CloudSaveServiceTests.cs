using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>The cloud save of a logged-in game against a real back-end: uploads, the conflict check and its bad inputs.</summary>
public sealed class CloudSaveServiceTests
{
    private sealed class Game : IAsyncDisposable
    {
        public TestBackend Backend = null!;
        public RoadWorld Road = null!;
        public CloudSaveService Cloud => Road.Resolve<CloudSaveService>();
        public PlayerDataManager Data => Road.Resolve<PlayerDataManager>();
        public string GamerId => OVAuth.Instance(Road.World)!.PrimaryUserId!;

        public static async Task<Game> StartAsync()
        {
            var game = new Game { Backend = await TestBackend.StartAsync(TestStorage.Sqlite) };
            game.Road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(game.Backend.Address) });
            LoginRoadTests.RunToPlay(game.Road);
            return game;
        }

        public void Until(Func<bool> condition) => Road.Host.Until(condition);

        /// <summary>Puts a value under the key as another client of the same account would have written it.</summary>
        public Task PlantAsync(string text, string key = CloudSaveService.CLOUD_SAVE_JSON_KEY)
            => Backend.Store.SetValueAsync(GamerId, "private", key, JsonConvert.SerializeObject(JsonConvert.SerializeObject(text)), CancellationToken.None);

        public async Task<string?> StoredAsync(string key = CloudSaveService.CLOUD_SAVE_JSON_KEY)
            => (await Backend.Store.GetValueAsync(GamerId, "private", key, CancellationToken.None))?.Json;

        public CloudSaveErrorType Check()
        {
            CloudSaveErrorType? outcome = null;
            Cloud.CheckDataConflict(r => outcome = r);
            Until(() => outcome is not null);
            return outcome!.Value;
        }

        public CloudSaveResult Upload(string text)
        {
            CloudSaveResult? result = null;
            Cloud.SaveToCloud(CloudSaveService.CLOUD_SAVE_JSON_KEY, text, r => result = r);
            Until(() => result is not null);
            return result!;
        }

        public async ValueTask DisposeAsync()
        {
            Road.Dispose();
            await Backend.DisposeAsync();
        }
    }

    public static TheoryData<string, Action<JObject>, CloudSaveErrorType> CloudCopies => new()
    {
        { "equal", _ => { }, CloudSaveErrorType.None },
        { "level ahead", d => Add(d, "playerStateData", "level", 1), CloudSaveErrorType.DataConflict },
        { "level behind", d => Add(d, "playerStateData", "level", -1), CloudSaveErrorType.None },
        { "area ahead", d => Add(d, "playerStateData", "currentAreaProgress", 1), CloudSaveErrorType.DataConflict },
        { "win streak ahead without an event", d => Add(d, "playerStateData", "playerWinStreakCount", 3), CloudSaveErrorType.None },
        { "one more claimed reward, behind elsewhere", d =>
            {
                Append(d, "playerIAPData", "claimRewardList", "reward-x");
                Add(d, "playerStateData", "level", -1);
            }, CloudSaveErrorType.DataConflict },
        { "one more challenge", d => Challenges(d).Add(JObject.Parse("""{"challengeID":{"Value":"other","HasValue":true},"level":{"Value":1,"HasValue":true}}""")), CloudSaveErrorType.DataConflict },
        { "one more finished quest", d => Append(d, "playerQuestData", "finishedQuest", "quest-x"), CloudSaveErrorType.DataConflict },
        { "one more decoration", d => Append(d, "playerDecorationData", "purchasedDecorations", "deco-x"), CloudSaveErrorType.DataConflict },
        { "more purchases", d => Add(d, "playerAnalyticsData", "iapCount", 1), CloudSaveErrorType.DataConflict },
    };

    private static void Add(JObject d, string record, string member, int by) => d[record]![member]!["Value"] = (int)d[record]![member]!["Value"]! + by;

    private static void Append(JObject d, string record, string member, string entry) => ((JArray)d[record]![member]!).Add(entry);

    private static JArray Challenges(JObject d) => (JArray)d["playerPeriodicChallengeDataContainer"]!["playerPeriodicChallengeDataList"]!;

    [Fact]
    public async Task Each_row_of_the_conflict_table_decides_against_a_cloud_copy_of_the_same_account()
    {
        await using var game = await Game.StartAsync();
        var local = game.Data.LoadLocalPlayerDataJSON();
        foreach (var row in CloudCopies)
        {
            var (name, change, expected) = ((string)row[0], (Action<JObject>)row[1], (CloudSaveErrorType)row[2]);
            var cloud = JObject.Parse(local);
            change(cloud);
            await game.PlantAsync(cloud.ToString(Formatting.None));

            Assert.True(expected == game.Check(), name);
            Assert.Equal((int)cloud["playerStateData"]!["level"]!["Value"]!, game.Road.Resolve<BookKeepingLoadData>().cloudPlayerData!.playerStateData.level.Value);
        }
        Assert.Equal(local, game.Data.LoadLocalPlayerDataJSON());
    }

    [Fact]
    public async Task An_upload_whose_read_was_on_its_way_while_a_shown_check_put_the_copies_to_the_player_waits_for_the_choice()
    {
        await using var game = await Game.StartAsync();
        var local = game.Data.LoadLocalPlayerDataJSON();
        var behind = JObject.Parse(local);
        Add(behind, "playerStateData", "level", -1);
        var planted = behind.ToString(Formatting.None);
        await game.PlantAsync(planted);
        var before = await game.StoredAsync();
        // A copy written elsewhere while this device played, remembered from an earlier run: only the player settles it.
        game.Road.Resolve<global::Lunaveils.Engine.Storage.IPreferences>().SetString(CloudSaveService.ConflictPreferenceKey, game.GamerId + " 0");

        // The upload's own read of the cloud copy goes out on the next frame, after the check's.
        CloudSaveResult? upload = null;
        CloudSaveErrorType? check = null;
        game.Cloud.SaveToCloud(CloudSaveService.CLOUD_SAVE_JSON_KEY, local, r => upload = r);
        game.Cloud.CheckDataConflict(r => check = r);
        game.Until(() => upload is not null && check is not null);

        Assert.Equal(CloudSaveErrorType.DataConflict, check);
        Assert.False(upload!.IsSuccess);
        Assert.Equal(before, await game.StoredAsync());
        Assert.True(game.Cloud.IsConflictCheckDue);
    }

    [Fact]
    public async Task An_empty_cloud_uploads_the_local_copy_which_reads_back_whole_and_a_second_upload_in_flight_is_refused()
    {
        await using var game = await Game.StartAsync();
        Assert.Equal(CloudSaveErrorType.CloudSaveEmpty, game.Check());
        game.Road.Resolve<PlayerStateDataMutator>().AddCoin(40);
        var document = game.Data.LoadLocalPlayerDataJSON();

        CloudSaveResult? first = null, second = null;
        game.Cloud.SaveToCloud(CloudSaveService.CLOUD_SAVE_JSON_KEY, document, r => first = r);
        game.Cloud.SaveToCloud(CloudSaveService.CLOUD_SAVE_JSON_KEY, "{}", r => second = r);
        Assert.Equal(CloudSaveResult.Refused(CloudSaveService.CLOUD_SAVE_JSON_KEY, "is currently uploading"), second);
        game.Until(() => first is not null);

        Assert.True(first!.IsSuccess);
        ICloudSaveResult<string>? read = null;
        game.Cloud.LoadFromCloud(CloudSaveService.CLOUD_SAVE_JSON_KEY, r => read = r);
        game.Until(() => read is not null);
        Assert.Equal(document, read!.Value);
        Assert.Equal(CloudSaveErrorType.None, game.Check());
    }

    [Fact]
    public async Task An_accepted_write_starts_on_the_next_frame_and_answers_with_the_adapters_result_of_the_key_and_value()
    {
        await using var game = await Game.StartAsync();
        Assert.Equal(CloudSaveErrorType.CloudSaveEmpty, game.Check());
        var document = game.Data.LoadLocalPlayerDataJSON();
        // The player's build keeps its log off; the start of a write is seen by its log line.
        ((global::Lunaveils.Engine.Logging.Logger)game.Road.World.Log).Enabled = true;
        int Started() => game.Road.Lines(global::Lunaveils.Engine.Logging.LogLevel.Warning).Count(l => l == "Save TO CLOUD");
        var before = Started();
        var loginVersion = await game.StoredAsync(CloudSaveService.CLOUD_SAVE_LOGIN_VERSION_KEY);

        CloudSaveResult? first = null, second = null;
        game.Cloud.SaveToCloud(CloudSaveService.CLOUD_SAVE_JSON_KEY, document, r => first = r);
        game.Cloud.SaveToCloud(CloudSaveService.CLOUD_SAVE_LOGIN_VERSION_KEY, "{}", r => second = r);

        // Nothing has gone out in the frame of the request; the one made meanwhile is refused, whatever its key.
        Assert.Equal(before, Started());
        Assert.Null(first);
        Assert.Equal((0, false, CloudSaveService.CLOUD_SAVE_LOGIN_VERSION_KEY, "Empty value", "is currently uploading", CloudSaveErrorType.None),
            (second!.DataVersion, second.IsSuccess, second.Key, second.Value, second.ErrorMessage, second.ErrorType));
        game.Until(() => first is not null);

        Assert.Equal(before + 1, Started());
        Assert.Equal((0, true, CloudSaveService.CLOUD_SAVE_JSON_KEY, document, "", CloudSaveErrorType.None),
            (first!.DataVersion, first.IsSuccess, first.Key, first.Value, first.ErrorMessage, first.ErrorType));
        Assert.Equal(loginVersion, await game.StoredAsync(CloudSaveService.CLOUD_SAVE_LOGIN_VERSION_KEY));
    }

    [Fact]
    public async Task A_malformed_cloud_copy_is_a_service_error_and_is_not_overwritten_by_the_resolution()
    {
        await using var game = await Game.StartAsync();
        await game.PlantAsync("{\"playerStateData\": [1, 2");
        var planted = await game.StoredAsync();
        game.Road.Log.AllowError("not a player-data document");

        var outcome = game.Check();
        var done = 0;
        CloudSaveDataHelper.ResolveDataConflict(outcome, game.Cloud, game.Road.World.Scenes.GetScene(ZORConstants.Scenes.Productions.SPLASH)!.Context!.Resolve<global::Orvani.Lunaveils.UI.UIEvent>(), () => done++, game.Data);

        Assert.Equal(CloudSaveErrorType.ServiceError, outcome);
        Assert.Equal(1, done);
        Assert.False(game.Cloud.IsUploading);
        Assert.Equal(planted, await game.StoredAsync());
    }

    [Fact]
    public async Task A_cloud_copy_of_a_newer_version_wins_over_progress_and_holds_uploads_until_a_check_passes()
    {
        await using var game = await Game.StartAsync();
        var cloud = JObject.Parse(game.Data.LoadLocalPlayerDataJSON());
        cloud["playerSaveMetaData"]!["appVersion"]!["Value"] = "99.0.0";
        Add(cloud, "playerStateData", "level", -1);
        await game.PlantAsync(cloud.ToString(Formatting.None));
        var planted = await game.StoredAsync();
        game.Road.Log.AllowError("Invalidated Due To Older Current App Version");

        Assert.Equal(CloudSaveErrorType.InvalidVersion, game.Check());
        Assert.False(game.Upload(game.Data.LoadLocalPlayerDataJSON()).IsSuccess);
        Assert.Equal(planted, await game.StoredAsync());

        cloud["playerSaveMetaData"]!["appVersion"]!["Value"] = "0.0.1";
        await game.PlantAsync(cloud.ToString(Formatting.None));
        Assert.Equal(CloudSaveErrorType.None, game.Check());
        Assert.True(game.Upload(game.Data.LoadLocalPlayerDataJSON()).IsSuccess);
    }

    [Fact]
    public async Task A_level_reset_from_damage_never_replaces_the_cloud_copy_and_the_player_chooses_the_copy_further_on()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        var folder = Directory.CreateTempSubdirectory("lunaveils-damaged-level-").FullName;
        try
        {
            string account;
            int? Stored() => backend.StoredLevel(account);
            using (var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address) }, folder))
            {
                LoginRoadTests.RunToPlay(road);
                account = OVAuth.Instance(road.World)!.PrimaryUserId!;
                road.Resolve<PlayerStateDataMutator>().SetLevel(36);
                road.Resolve<PlayerStateDataMutator>().AddCoin(5);
                road.Until(() => Stored() == 36);
                road.Settle();
            }
            // The level is stored as another kind than the game reads: it is reset to 1 at the next start.
            global::Lunaveils.Game.Tests.Data.Persistence.SaveFileSql.Seed(new global::Lunaveils.Engine.Storage.StoragePaths(folder), store => store.Save(PlayerStateData.PLAYER_LEVEL_KEY, "thirty-six"));

            using var again = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address) }, folder);
            again.Log.ExpectError("LOADING LOCAL PLAYER DATA INIT FAILED");
            again.Log.ExpectError("GameLevel: Lunaveils.Engine.Storage.ValueKindMismatchException");
            again.Log.ExpectError("[Init Load] Error : Part of your saved progress was damaged");
            LoginRoadTests.RunToPlay(again);
            var local = again.Resolve<PlayerStateData>();
            Assert.Equal(1, local.level.Value);
            again.Resolve<PlayerStateDataMutator>().AddCoin(5);
            again.Host.Step(5);
            again.Until(() => !again.Resolve<CloudSaveService>().IsUploading);
            Assert.Equal(36, Stored());

            // The player is asked, as a linked player is, and takes the cloud copy.
            again.Until(() => again.SplashUI.activeState.Name == EnumState.Cloud_Save_Synchronization);
            again.Settle();
            var sync = again.Find<SynchronizationWindowView>();
            Assert.Equal(["36", "1"], new[] { sync.textCloudLevel!.Value, sync.textLocalLevel!.Value });
            again.Tap(sync.buttonCloudLoad!);
            again.Settle();
            var confirm = again.Find<ConfirmLoadView>();
            again.Tap(confirm.inputField!);
            again.Host.Type("zor");
            again.Host.Step();
            again.Tap(confirm.buttonOK!);
            again.Until(() => local.level.Value == 36 && again.PlayReady);
            again.Resolve<PlayerStateDataMutator>().AddCoin(5);
            again.Host.Step(5);
            again.Until(() => !again.Resolve<CloudSaveService>().IsUploading);
            Assert.Equal(36, Stored());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task An_upload_the_back_end_failed_is_sent_again_with_the_newest_save_once_the_back_end_answers()
    {
        await using var game = await Game.StartAsync();
        var account = game.GamerId;
        var state = game.Road.Resolve<PlayerStateDataMutator>();
        state.SetLevel(13);
        state.AddCoin(5);
        game.Until(() => game.Backend.StoredLevel(account) == 13);

        await game.Backend.StopAsync();
        state.SetLevel(22);
        state.AddCoin(5);
        game.Road.Host.Step(5);
        game.Until(() => !game.Cloud.IsUploading);
        await game.Backend.StartAgainAsync();
        state.SetLevel(23);

        // No change of the coins since: the pause of the retry passes, and the newest save goes.
        game.Road.Host.RunUntil(() => game.Backend.StoredLevel(account) == 23, frameSeconds: 0.5f);
        Assert.Equal(23, game.Backend.StoredLevel(account));
        Assert.True(game.Road.World.TimeProvider.GetUtcNow() - RoadWorld.Start < TimeSpan.FromMinutes(5), "the retry came only after " + (game.Road.World.TimeProvider.GetUtcNow() - RoadWorld.Start));
    }

    [Fact]
    public async Task A_failed_read_is_a_service_error_never_an_empty_cloud_so_nothing_is_uploaded()
    {
        await using var game = await Game.StartAsync();
        await game.Backend.DisposeAsync();
        game.Backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        // The old back-end is gone: the read fails on the network.
        ICloudSaveResult<string>? read = null;
        game.Cloud.LoadFromCloud(CloudSaveService.CLOUD_SAVE_JSON_KEY, r => read = r);
        game.Until(() => read is not null);

        Assert.False(read!.IsSuccess);
        Assert.Equal(CloudSaveErrorType.ServiceError, read.ErrorType);
        Assert.Equal(CloudSaveErrorType.ServiceError, game.Check());
    }

    [Fact]
    public async Task The_log_in_version_record_is_written_and_only_a_resumed_linked_account_without_it_needs_a_migration()
    {
        await using var game = await Game.StartAsync();
        bool? needs = null;
        game.Cloud.IsAccountNeedingDataMigration().Subscribe(v => needs = v);
        Assert.False(needs);

        var written = false;
        game.Cloud.SaveLoginVersionData().Subscribe(_ => written = true);
        game.Until(() => written);
        var record = JObject.Parse(JsonConvert.DeserializeObject<string>(JsonConvert.DeserializeObject<string>((await game.StoredAsync("LoginVersion"))!)!)!);
        Assert.Equal(["currentAppVersion", "currentConfigVersion"], record.Properties().Select(p => p.Name));
    }
}
