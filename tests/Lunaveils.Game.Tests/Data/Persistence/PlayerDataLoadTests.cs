/*
 * Starts the player data over a save folder of its own and checks what the start-up load and the
 * later load stream read, report and write. Saved values are seeded into the file before Start is
 * called, because the harness constructor already runs the synchronous load. Tests of the stream
 * then subscribe to LoadLocalPlayerDataStream and, where retries are expected, advance the host's
 * clock. Two kinds of failure part ways here: an ordinary store error is retried after a delay,
 * while an unreadable value is replaced by its default at once.
 */
using System.Text.RegularExpressions;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Lunaveils.Game.Tests.Data.Persistence;

/// <summary>The synchronous load at start and the recovering load stream over the key table.</summary>
public sealed class PlayerDataLoadTests : IDisposable
{
    /// <summary>
    /// Shared by the harnesses of one test, so a second Start reads what the first one wrote.
    /// </summary>
    private readonly TempDataFolder _folder = new();
    /// <summary>
    /// Harnesses made by Start, kept so that a test need not dispose them and two can be open on
    /// the folder at once.
    /// </summary>
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        // The worlds close before the folder goes, since an open save file can block the deletion,
        // and TempDataFolder swallows that IOException and would leave the folder behind.
        foreach (var owned in _owned) owned.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Starts a harness without the save triggers, so a state change alone writes nothing and a
    /// test can tell which write came from the load or from its own save call.
    /// </summary>
    private PersistenceHarness Start(Action<HarnessOptions>? configure = null)
    {
        var game = new PersistenceHarness(_folder.Paths, o =>
        {
            // Set before configure runs, so a test can still turn the listener on.
            o.StartListener = false;
            configure?.Invoke(o);
        });
        _owned.Add(game);
        return game;
    }

    /// <summary>
    /// Six shovel amounts, six unlock flags, then six booster amounts: 18 keys, of which 12 are
    /// amounts.
    /// </summary>
    private static readonly string[] BoosterKeysInLoadOrder =
    [
        "PlayerGameShovel", "PlayerGameSystemShovel", "PlayerGameShovelNew1", "PlayerGameSystemShovelNew1",
        "PlayerGameShovelNew2", "PlayerGameSystemShovelNew2",
        "PlayerGameBoosterUnlock0", "PlayerGameBoosterUnlock1", "PlayerGameBoosterUnlock2",
        "PlayerGameShovelUnlock", "PlayerGameShovelNewUnlock1", "PlayerGameShovelNewUnlock2",
        "PlayerGameBooster0", "PlayerGameSystemBooster0", "PlayerGameBooster1", "PlayerGameSystemBooster1",
        "PlayerGameBooster2", "PlayerGameSystemBooster2",
    ];

    /// <summary>
    /// Six values that differ from what a failed or fresh load leaves behind, so an assertion on
    /// one of them shows it was really read. PlayerGameBooster1 comes back as the RAINBOW amount
    /// and PlayerGameSystemShovel as the system SHOVEL amount.
    /// </summary>
    private static void SeedValues(SaveStore store)
    {
        store.Save(PlayerStateData.PLAYER_LEVEL_KEY, 7);
        store.Save(PlayerStateData.PLAYER_COIN_KEY, 900);
        store.Save(PlayerStateData.PLAYER_LIFE_KEY, 3);
        store.Save(PlayerStateData.PLAYER_STAR_KEY, 5);
        store.Save("PlayerGameBooster1", 4);
        store.Save("PlayerGameSystemShovel", 2);
    }

    [Fact]
    public void The_start_up_loads_read_77_distinct_keys_with_the_boosters_in_their_order()
    {
        var keys = Start().Manager.StartupKeys;

        Assert.Equal(77, keys.Count);
        Assert.Equal(77, keys.Distinct().Count());
        Assert.Equal(["GameLevel", "PlayerGameCoin", "PlayerGameLife2"], keys.Take(3));
        // 24 keys come before the boosters and 35 after them: 24 + 18 + 35 = 77.
        Assert.Equal(BoosterKeysInLoadOrder, keys.Skip(24).Take(18));
        Assert.Equal("PeriodicChallengeData", keys[^1]);
    }

    /// <summary>
    /// The synchronous load stops at the first key it can't read, so the position of the damaged
    /// key decides what is loaded: level and coin come before life, star after it.
    /// </summary>
    [Fact]
    public void A_corrupt_third_key_leaves_the_keys_before_it_loaded_and_the_rest_at_their_record_defaults()
    {
        SaveFileSql.Seed(_folder.Paths, SeedValues);
        // Needs the seeded row, since SetRawValue updates an existing row and throws when there is
        // none.
        SaveFileSql.SetRawValue(_folder.Paths, PlayerStateData.PLAYER_LIFE_KEY, [1]);

        var game = Start();

        Assert.False(game.LoadedProperly);
        Assert.Equal(7, game.State.level.Value);
        Assert.Equal(900, game.State.coin.Value);
        // Zero is the record's own default; the configured life maximum of 5 is not applied when
        // the load breaks off here.
        Assert.Equal(0, game.State.life.Value);
        // A readable 5 is stored for the star, but the load never got to it.
        Assert.Equal(0, game.State.star.Value);
        game.Log.ExpectError("LOADING LOCAL PLAYER DATA INIT FAILED");
        game.Log.ExpectError("PlayerGameLife2: Lunaveils.Engine.Storage.CorruptValueException");
        // The start-up load tells of the failure in the log, not through save or load signals.
        Assert.Empty(game.Signals);
    }

    [Fact]
    public void The_current_store_wins_over_the_legacy_copy_and_a_value_only_in_the_legacy_copy_is_loaded_but_not_written_during_the_load()
    {
        using var legacyFolder = new TempDataFolder();
        SaveFileSql.Seed(legacyFolder.Paths, s =>
        {
            s.Save(PlayerStateData.PLAYER_LEVEL_KEY, 3);
            s.Save(PlayerStateData.PLAYER_STAR_KEY, 40);
        });
        // The level is in both stores, 3 in the legacy one and 12 here; the star is in the legacy
        // store alone.
        SaveFileSql.Seed(_folder.Paths, s => s.Save(PlayerStateData.PLAYER_LEVEL_KEY, 12));

        var game = Start(o => o.Legacy = SaveFileSql.Open(legacyFolder.Paths));
        // Gives a queued save frames to run in, so that the key check below would catch a write
        // caused by the load.
        game.Step(2);

        Assert.Equal(12, game.State.level.Value);
        Assert.Equal(40, game.State.star.Value);
        Assert.Equal([PlayerStateData.PLAYER_LEVEL_KEY], SaveFileSql.Keys(_folder.Paths));

        // Once loaded, the next save of the key moves it into the current store.
        game.Manager.SavePlayerStarData();
        game.Step();
        Assert.Equal(40, game.ReadStored<int>(PlayerStateData.PLAYER_STAR_KEY));
    }

    [Fact]
    public void Every_loaded_booster_amount_fires_the_booster_signal_with_its_amount()
    {
        SaveFileSql.Seed(_folder.Paths, SeedValues);

        var game = Start();

        // One signal for each of the 12 amount keys, though just two of them were seeded: a
        // missing amount is signalled as well, and unlock flags are not.
        Assert.Equal(12, game.BoosterSignals.Count);
        Assert.Contains(new GlobalSignal.BoosterGetSignal(BoosterType.RAINBOW, 4), game.BoosterSignals);
        Assert.Contains(new GlobalSignal.BoosterGetSignal(BoosterType.SHOVEL, 2), game.BoosterSignals);
        Assert.Equal(4, game.Resolve<PlayerBoosterData>().boosterRainbow.Value);
        Assert.Equal(2, game.Resolve<PlayerBoosterData>().systemShovel.Value);
    }

    /// <summary>
    /// Round trip over the whole player data: change many fields, save, start again on the same
    /// folder and compare the two JSON documents. Comparing documents also covers fields that the
    /// test doesn't set.
    /// </summary>
    [Fact]
    public void Every_saved_value_of_the_player_data_is_loaded_back_at_the_next_start()
    {
        var first = Start();
        var s = first.StateMutator;
        s.SetLevel(31);
        s.SetCoin(2345);
        s.SetLife(2);
        // The half second shows that the fraction survives storing.
        s.SetLifeLastChanged(1_772_000_000.5);
        s.SetCurrentLanguage("fr-FR");
        s.SetValidWatchAdsTime("coins", "2026-03-01T10:00:00.0000000Z");
        s.SetWatchRewardAdsTryCountObject(new() { ["coins"] = 2 });
        s.SetWatchRewardAdsLastChangedObject(new() { ["coins"] = 12.5 });
        s.SetPlayerGownWinLevelLastEventId("gown-3");
        s.SetPlayerLoseStreakCount(4);
        s.SetUnlimitedLifeRemainingTime(90);
        first.Resolve<PlayerBoosterDataMutator>().SetBoosterAmount(BoosterType.SHOVEL_AREA, 3, PlayerBoosterSource.SYSTEM, false);
        first.Resolve<PlayerBoosterDataMutator>().SetBoosterUnlock(BoosterType.DOUBLE_FLYING, true);
        first.Resolve<PlayerQuestDataMutator>().SetActiveQuest(new List<string> { "A02-D01-01", "A02-D01-02" });
        first.Resolve<PlayerQuestDataMutator>().SetFinishedQuest(new HashSet<string> { "A01-D01-01" });
        first.Resolve<PlayerDecorationDataMutator>().PurchaseDecoration("A01-D01-01", 2);
        first.Resolve<PlayerDecorationDataMutator>().SaveDecorationIndex("A01-D01-01", 2);
        first.Resolve<PlayerTutorialDataMutator>().ClearTutorialEnvironment("estate-intro");
        first.Resolve<PlayerAudioSettingDataMutator>().SetSFXOn(false);
        first.Resolve<PlayerAnalyticsDataMutator>().SetPlayId(17);
        first.Resolve<PlayerIAPDataMutator>().SetShowedOffers(["starter"]);
        first.Resolve<PlayerIAPDataMutator>().SetLastTimeShowOffer(new DateTime(2026, 2, 1, 8, 0, 0, DateTimeKind.Utc));
        first.Resolve<PlayerIAPDataMutator>().SetSumIapTransaction(4.99f);
        first.Resolve<PlayerPeriodicChallengeDataMutator>().SetLevel("PC-001", 2);
        first.Resolve<PlayerPeriodicChallengeDataMutator>().GetPeriodicChallengeData("PC-001").claimRewardList.Add("PC-001-1");
        // With the listener off nothing is saved by itself, so both saves are asked for here.
        first.Manager.SavePlayerUnlimitedLifeRemainingTime();
        first.Manager.SavePlayerData();
        // Saves are queued and written as frames run; without this step the next start would read
        // the file before they reach it.
        first.Step();
        var saved = WithoutUpdateTime(first.Manager.LoadLocalPlayerDataJSON());

        // The first world is still open, so nothing written on closing can help this load.
        var next = Start();

        Assert.True(next.LoadedProperly);
        Assert.Equal(saved, WithoutUpdateTime(next.Manager.LoadLocalPlayerDataJSON()));
    }

    // The save metadata's update time is stamped at every save and not itself saved.
    private static string WithoutUpdateTime(string document)
    {
        var json = Newtonsoft.Json.Linq.JObject.Parse(document);
        // Blanked in both documents, so that the comparison ignores it. A document without the
        // metadata section would throw here.
        json["playerSaveMetaData"]!["lastUpdateTime"] = null;
        return json.ToString();
    }

    [Fact]
    public void The_load_stream_over_readable_keys_reports_each_key_once_in_its_order_and_yields_one_item()
    {
        SaveFileSql.Seed(_folder.Paths, SeedValues);
        var game = Start();
        // Drops what was recorded so far, so the counts below belong to the stream.
        game.Signals.Clear();
        var items = 0;
        var completed = false;

        // No time is advanced: with no retry to wait for, the stream runs to its end inside
        // Subscribe.
        game.Manager.LoadLocalPlayerDataStream().Subscribe(_ => items++, r => completed = r.IsSuccess);

        Assert.Equal(1, items);
        Assert.True(completed);
        var progress = game.Keys("progress", AnalyticsConst.SaveLoadType.LOAD).ToList();
        Assert.Equal(77, progress.Count);
        Assert.Equal(progress, game.Keys("finish", AnalyticsConst.SaveLoadType.LOAD));
        Assert.DoesNotContain(game.Signals, s => s.Kind is "corrupt" or "fail");
        // The stream has an order of its own: at index 24 it reads PlayerGameShovelUnlock, where
        // the start-up load reads PlayerGameShovel.
        Assert.Equal(["PlayerLoseStreakCount", "PlayerAdsWatchTryCount", "PlayerAdsWatchLastChanged", "PlayerGameShovelUnlock", "PlayerGameShovel"],
            progress.Skip(21).Take(5));
        Assert.Equal(7, game.State.level.Value);
    }

    [Fact]
    public void A_key_that_fails_twice_and_then_loads_is_tried_again_twenty_milliseconds_apart()
    {
        SaveFileSql.Seed(_folder.Paths, SeedValues);
        ScriptedStore? store = null;
        var game = Start(o => o.WrapCurrent = inner => store = new ScriptedStore(inner));
        // Clears the 5 that start-up loaded, so the 5 checked at the end must come from the
        // stream.
        game.StateMutator.SetStar(0);
        game.Signals.Clear();
        // Set after Start, so the synchronous load still reads the key and just the stream meets
        // the two failures.
        store!.FailingLoads[PlayerStateData.PLAYER_STAR_KEY] = 2;
        var completed = false;

        game.Manager.LoadLocalPlayerDataStream().Subscribe(_ => { }, r => completed = r.IsSuccess);
        // Stops half a millisecond short of the 20 ms delay, when the first attempt has failed and
        // the second must not have begun.
        game.Host.StepSeconds(0.0195f);
        Assert.Single(game.Keys("progress", AnalyticsConst.SaveLoadType.LOAD), k => k == PlayerStateData.PLAYER_STAR_KEY);
        game.Host.Advance(0.2);

        Assert.True(completed);
        // Progress is signalled per attempt, two failed and one good, while finish comes once per
        // key.
        Assert.Equal(3, game.Keys("progress", AnalyticsConst.SaveLoadType.LOAD).Count(k => k == PlayerStateData.PLAYER_STAR_KEY));
        Assert.Single(game.Keys("finish", AnalyticsConst.SaveLoadType.LOAD), k => k == PlayerStateData.PLAYER_STAR_KEY);
        Assert.Equal(["Retry Load PlayerGameStar 1/5", "Retry Load PlayerGameStar 2/5"], game.Lines(LogLevel.Warning));
        Assert.DoesNotContain(game.Signals, s => s.Kind == "fail");
        Assert.Equal(5, game.State.star.Value);
    }

    [Fact]
    public void A_key_that_never_loads_fails_the_stream_with_S001_after_five_attempts_and_later_keys_are_not_loaded()
    {
        SaveFileSql.Seed(_folder.Paths, SeedValues);
        ScriptedStore? store = null;
        var game = Start(o => o.WrapCurrent = inner => store = new ScriptedStore(inner));
        // Neither the stored 5 nor the default 0, so the final 0 shows that the failing stream
        // reset the value.
        game.StateMutator.SetStar(9);
        game.Signals.Clear();
        // ScriptedStore doesn't count this value down, so no attempt can succeed.
        store!.FailingLoads[PlayerStateData.PLAYER_STAR_KEY] = int.MaxValue;
        Result? outcome = null;

        game.Manager.LoadLocalPlayerDataStream().Subscribe(_ => { }, r => outcome = r);
        // Ample for five attempts, which have four delays of 20 ms between them, 80 ms in all.
        game.Host.Advance(0.5);

        var failure = Assert.IsType<ZORException.LoadDataFailedException>(outcome!.Value.Exception);
        Assert.Equal("S-001", failure.ErrorCode);
        Assert.Equal(5, game.Keys("progress", AnalyticsConst.SaveLoadType.LOAD).Count(k => k == PlayerStateData.PLAYER_STAR_KEY));
        // Four warnings for five attempts: the last failure has no retry after it and is logged as
        // an error instead.
        Assert.Equal(["Retry Load PlayerGameStar 1/5", "Retry Load PlayerGameStar 2/5", "Retry Load PlayerGameStar 3/5", "Retry Load PlayerGameStar 4/5"],
            game.Lines(LogLevel.Warning));
        game.Log.ExpectError(new Regex("^Failed Load PlayerGameStar : LoadDataFailedException"));
        game.Log.ExpectError("LOAD STREAM ERROR LoadDataFailedException");
        // A key that gives up still sends finish, after its fail signal.
        Assert.Equal(["fail", "finish"], game.Signals.Where(s => s.Key == PlayerStateData.PLAYER_STAR_KEY && s.Kind != "progress").Select(s => s.Kind));
        Assert.Equal(0, game.State.star.Value);
        // The area progress key comes after the star in the stream, so its missing progress signal
        // shows that the stream ended there.
        Assert.DoesNotContain(PlayerStateData.PLAYER_AREA_PROGRESS_KEY, game.Keys("progress", AnalyticsConst.SaveLoadType.LOAD));
    }

    [Fact]
    public void A_corrupt_value_only_in_the_legacy_copy_is_replaced_by_its_default_in_the_current_store()
    {
        using var legacyFolder = new TempDataFolder();
        SaveFileSql.Seed(legacyFolder.Paths, s => s.Save(PlayerStateData.PLAYER_STAR_KEY, 40));
        // The current store has no star row, so the load falls back to this damaged one.
        SaveFileSql.SetRawValue(legacyFolder.Paths, PlayerStateData.PLAYER_STAR_KEY, [9]);
        var game = Start(o => o.Legacy = SaveFileSql.Open(legacyFolder.Paths));
        Assert.False(game.LoadedProperly);
        game.Log.ExpectError("LOADING LOCAL PLAYER DATA INIT FAILED");
        game.Log.ExpectError("PlayerGameStar: Lunaveils.Engine.Storage.CorruptValueException");

        game.Manager.LoadLocalPlayerDataStream().Subscribe();
        // The forced default goes through the save queue and needs a frame to reach the file.
        game.Step();

        Assert.Equal([PlayerStateData.PLAYER_STAR_KEY], game.Keys("corrupt", AnalyticsConst.SaveLoadType.LOAD));
        // ReadStored reads the current save file and throws for a missing key, so this 0 is a
        // stored row and not a fallback.
        Assert.Equal(0, game.ReadStored<int>(PlayerStateData.PLAYER_STAR_KEY));
        // The forced default is the only write while the data has not loaded properly.
        Assert.Equal([PlayerStateData.PLAYER_STAR_KEY], SaveFileSql.Keys(_folder.Paths));
    }

    [Fact]
    public void A_value_stored_as_another_kind_is_unreadable_like_corrupt_data_and_is_replaced_at_once()
    {
        SaveFileSql.Seed(_folder.Paths, s =>
        {
            SeedValues(s);
            // Replaces the seeded number 5 under the same key. The text itself is intact; it fails
            // because the key is read as a number.
            s.Save(PlayerStateData.PLAYER_STAR_KEY, "five");
        });
        var game = Start();
        Assert.False(game.LoadedProperly);
        game.Log.ExpectError("LOADING LOCAL PLAYER DATA INIT FAILED");
        game.Log.ExpectError("PlayerGameStar: Lunaveils.Engine.Storage.ValueKindMismatchException");

        game.Manager.LoadLocalPlayerDataStream().Subscribe();
        game.Step();

        Assert.Equal([PlayerStateData.PLAYER_STAR_KEY], game.Keys("corrupt", AnalyticsConst.SaveLoadType.LOAD));
        // One attempt: an unreadable value would not improve by waiting, so it isn't retried like
        // a store error.
        Assert.Single(game.Keys("progress", AnalyticsConst.SaveLoadType.LOAD), k => k == PlayerStateData.PLAYER_STAR_KEY);
        Assert.Equal(0, game.ReadStored<int>(PlayerStateData.PLAYER_STAR_KEY));
        // Keys around the bad one keep their stored values.
        Assert.Equal(900, game.State.coin.Value);
    }

    [Fact]
    public void The_stream_goes_on_to_the_end_when_its_subscription_is_ended()
    {
        ScriptedStore? store = null;
        var game = Start(o => o.WrapCurrent = inner => store = new ScriptedStore(inner));
        // One failure makes the stream wait for its retry. Without it the stream would be over
        // before Subscribe returned, and Dispose would have nothing to end.
        store!.FailingLoads[PlayerStateData.PLAYER_COIN_KEY] = 1;
        game.Signals.Clear();

        game.Manager.LoadLocalPlayerDataStream().Subscribe().Dispose();
        game.Host.Advance(0.1);

        Assert.Contains(PeriodicChallengeStoreKey, game.Keys("finish", AnalyticsConst.SaveLoadType.LOAD));
    }

    private const string PeriodicChallengeStoreKey = PlayerPeriodicChallengeData.PERIODIC_CHALLENGE_KEY;

    [Fact]
    public void A_step_without_a_setter_completes_at_once_without_loading_or_signals()
    {
        var game = Start();
        game.Signals.Clear();
        var completed = false;

        // The delegate throws when called, so a successful end shows that it was never run.
        game.Manager.LoadPlayerDataStream<int>(null, (_, _) => throw new InvalidOperationException(), "k", 0)
            .Subscribe(_ => { }, r => completed = r.IsSuccess);

        Assert.True(completed);
        Assert.Empty(game.Signals);
    }

    [Fact]
    public void A_periodic_challenge_read_back_from_the_store_holds_its_fields_and_a_fresh_claim_collection()
    {
        var saved = new PlayerPeriodicChallengeData("PC-007");
        saved.level.Value = 4;
        saved.life.Value = 2;
        saved.lifeLastChanged.Value = 1_772_000_000.25;
        saved.claimRewardList.Add("PC-007-1");
        // The key holds a list of challenges, so a single one is stored as a list of one.
        SaveFileSql.Seed(_folder.Paths, s => s.Save(PlayerPeriodicChallengeData.PERIODIC_CHALLENGE_KEY, new List<PlayerPeriodicChallengeData> { saved }));

        var read = Start().Resolve<PlayerPeriodicChallengeDataContainer>().playerPeriodicChallengeDataList.Single();

        Assert.Equal(("PC-007", 4, 2, 1_772_000_000.25), (read.challengeID.Value, read.level.Value, read.life.Value, read.lifeLastChanged.Value));
        Assert.Equal(["PC-007-1"], read.claimRewardList);
        Assert.NotSame(saved.claimRewardList, read.claimRewardList);
    }
}
