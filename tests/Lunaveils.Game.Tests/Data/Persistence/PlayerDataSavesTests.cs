/*
 * Checks which keys PlayerDataManager writes, in what order and with what values, and what its
 * loads answer when a value is missing or still queued. A test changes state through a mutator or
 * a record, asks the manager for a save, and steps the harness so that the queued saves run. It
 * then reads the stored value back or lists the keys of the recorded "progress" signals. The tests
 * of a class share no state, since xUnit builds a new instance, and so a new folder and harness,
 * for each case.
 */
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;

namespace Lunaveils.Game.Tests.Data.Persistence;

/// <summary>The per-value, record and whole saves, the fall-back loads and the helper keys.</summary>
public sealed class PlayerDataSavesTests : IDisposable
{
    private readonly TempDataFolder _folder = new();
    private readonly PersistenceHarness _game;

    public PlayerDataSavesTests()
    {
        _game = new PersistenceHarness(_folder.Paths, o => o.StartListener = false);
        // Drops the signals raised while the harness was built, so that tests which read the list
        // without clearing it first count their own saves alone.
        _game.Signals.Clear();
    }

    public void Dispose()
    {
        // The harness goes before the folder because its stores work on files under the folder's
        // paths.
        _game.Dispose();
        _folder.Dispose();
    }

    private PlayerDataManager Manager => _game.Manager;

    /// <summary>
    /// Runs the saves already asked for and answers their keys in the order they ran. Call it after
    /// the saves: clearing the list first loses nothing, because a "progress" signal is raised when
    /// a save runs in the step, not when it is requested.
    /// </summary>
    private List<string> SavedKeysOfNextFrame()
    {
        _game.Signals.Clear();
        _game.Step();
        return _game.Keys("progress").ToList();
    }

    [Fact]
    public void Saves_made_before_the_player_data_has_loaded_properly_are_dropped()
    {
        // Closes the gate for saves that are not forced, so both requests below are refused when
        // they are made instead of waiting for the flag to turn true.
        _game.LoadData.playerDataLoadedProperly = false;

        Manager.SavePlayerData();
        Manager.SaveAnnouncementDontShow("a1", 3);

        Assert.Empty(SavedKeysOfNextFrame());
        // The signals show only what went through the queue, so the file itself is checked for
        // keys as well.
        Assert.Empty(SaveFileSql.Keys(_folder.Paths));
    }

    [Fact]
    public void The_state_record_save_writes_22_keys_without_the_unlimited_lives_values()
    {
        Manager.SavePlayerStateData();

        var keys = SavedKeysOfNextFrame();

        // The exact count makes a value added to or dropped from the record fail here, and the two
        // checks below name the pair that must stay out.
        Assert.Equal(22, keys.Count);
        Assert.DoesNotContain(PlayerStateData.PLAYER_UNLIMITED_LIFE_REMAINING_TIME_KEY, keys);
        Assert.DoesNotContain(PlayerStateData.PLAYER_UNLIMITED_LIFE_LAST_UPDATE_KEY, keys);
    }

    [Fact]
    public void The_whole_save_writes_79_values_in_record_order_and_never_the_last_update_time()
    {
        _game.StateMutator.SetCoin(321);

        Manager.SavePlayerData();
        var keys = SavedKeysOfNextFrame();

        // The state record gives 22 keys and the rows of RecordSaves list 33 (6 + 2 + 2 + 2 + 7 +
        // 12 + 1 + 1), which leaves 24 others, among them the shovel pairs checked below.
        Assert.Equal(79, keys.Count);
        Assert.Equal(["GameLevel", "PlayerGameCoin"], keys.Take(2));
        // Skipping 22 passes the whole state record, so the shovel keys must follow it directly,
        // each amount just before its unlock flag.
        Assert.Equal(["PlayerGameShovel", "PlayerGameShovelUnlock", "PlayerGameShovelNew1", "PlayerGameShovelNewUnlock1"], keys.Skip(22).Take(4));
        Assert.Equal(["AppVersion", "PeriodicChallengeData"], keys.TakeLast(2));
        Assert.DoesNotContain(PlayerSaveMetaData.PLAYER_META_DATA_LAST_UPDATE_TIME_KEY, keys);
        Assert.Equal(321, _game.ReadStored<int>(PlayerStateData.PLAYER_COIN_KEY));
        Assert.Equal("1.4.0", _game.ReadStored<string>(PlayerSaveMetaData.PLAYER_META_DATA_APP_VERSION_KEY));
    }

    /// <summary>
    /// Pairs the name of each save with its keys in the order they must be written. The keys are
    /// spelled out instead of taken from the constants, so a changed key fails here rather than
    /// leaving values stored under the old name unread.
    /// </summary>
    public static TheoryData<string, string[]> RecordSaves() => new()
    {
        {
            nameof(PlayerDataManager.SavePlayerQuestData),
            ["PlayerGameQuestActive", "PlayerGameQuestFinished", "PlayerGameQuestPreviousQuest", "PlayerGameQuestLastDayQuestShown",
                "PlayerUnseenLastFinishQuest", "PlayerUnseenNewQuest"]
        },
        { nameof(PlayerDataManager.SavePlayerDecorationData), ["PurchasedDecorations", "DecorationsIndexes"] },
        { nameof(PlayerDataManager.SavePlayerTutorialData), ["TutorialsDone", "MatchThreeTutorClear"] },
        { nameof(PlayerDataManager.SavePlayerAudioData), ["Music", "SFX"] },
        {
            nameof(PlayerDataManager.SavePlayerAnalyticsData),
            ["sessionCount", "lastLevelNamePlayed", "questFinishCount", "playID", "IAPCount", "FirstPlayDate", "LastWinStreakID"]
        },
        {
            // The schedule's end dates before its levels, unlike the load.
            nameof(PlayerDataManager.SavePlayerIAPData),
            ["PlayerIAPBuyCount", "PlayerClaimReward", "PlayerIAPScheduleDateEncounter", "PlayerIAPScheduleLevelEncounter", "PlayerIAPType",
                "PlayerShowedOffers", "PlayerRejectedOffers", "PlayerBoughtOffers", "PlayerLastTimeShowOffer", "PlayerSumIapTransaction",
                "PlayerTotalIapTransactionCount", "PlayerActiveOfferBundle"]
        },
        { nameof(PlayerDataManager.SavePlayerSaveMetaData), ["AppVersion"] },
        { nameof(PlayerDataManager.SavePlayerPeriodicChallengeData), ["PeriodicChallengeData"] },
    };

    [Theory]
    [MemberData(nameof(RecordSaves))]
    public void A_record_save_writes_the_values_of_its_record_in_order(string save, string[] keys)
    {
        // Type.EmptyTypes selects the overload without parameters, so an overload with arguments
        // under the same name cannot make the lookup ambiguous. A save listed in RecordSaves must
        // therefore be public and take no arguments, or the lookup answers null and the call
        // throws.
        typeof(PlayerDataManager).GetMethod(save, Type.EmptyTypes)!.Invoke(Manager, null);

        // Sequences are compared element by element, so a swapped pair of keys fails just as a
        // missing one does.
        Assert.Equal(keys, SavedKeysOfNextFrame());
    }

    /// <summary>
    /// The source changes only the amount key, while the unlock key is the same for both sources.
    /// SHOVEL_AREA from SYSTEM, for example, gives "PlayerGameSystemShovelNew2" but
    /// "PlayerGameShovelNewUnlock2". The plain shovel has no number in its keys, and NONE gives two
    /// empty keys.
    /// </summary>
    [Theory]
    [InlineData(BoosterType.RAINBOW, PlayerBoosterSource.PLAYER, "PlayerGameBooster1", "PlayerGameBoosterUnlock1")]
    [InlineData(BoosterType.STRIPE_AREA, PlayerBoosterSource.SYSTEM, "PlayerGameSystemBooster0", "PlayerGameBoosterUnlock0")]
    [InlineData(BoosterType.DOUBLE_FLYING, PlayerBoosterSource.PLAYER, "PlayerGameBooster2", "PlayerGameBoosterUnlock2")]
    [InlineData(BoosterType.SHOVEL, PlayerBoosterSource.SYSTEM, "PlayerGameSystemShovel", "PlayerGameShovelUnlock")]
    [InlineData(BoosterType.SHOVEL_STRIPE, PlayerBoosterSource.PLAYER, "PlayerGameShovelNew1", "PlayerGameShovelNewUnlock1")]
    [InlineData(BoosterType.SHOVEL_AREA, PlayerBoosterSource.SYSTEM, "PlayerGameSystemShovelNew2", "PlayerGameShovelNewUnlock2")]
    [InlineData(BoosterType.NONE, PlayerBoosterSource.PLAYER, "", "")]
    public void Booster_keys_are_built_from_the_kind_and_the_source(BoosterType kind, PlayerBoosterSource source, string key, string unlockKey)
    {
        PlayerDataManager.ObtainKeyAndUnlockKey(kind, source, out var builtKey, out var builtUnlockKey);

        Assert.Equal((key, unlockKey), (builtKey, builtUnlockKey));
    }

    [Fact]
    public void A_booster_save_stores_the_amount_of_its_source_and_the_shared_unlock_flag()
    {
        var boosters = _game.Resolve<PlayerBoosterDataMutator>();
        boosters.SetBoosterAmount(BoosterType.SHOVEL_AREA, 6, PlayerBoosterSource.SYSTEM, false);
        // The unlock call takes no source, unlike the amount above, which is why one flag serves
        // both sources.
        boosters.SetBoosterUnlock(BoosterType.SHOVEL_AREA, true);

        // One call queues two saves, the amount under the key of the given source and the flag
        // under the shared unlock key.
        Manager.SavePlayerBoosterData(BoosterType.SHOVEL_AREA, PlayerBoosterSource.SYSTEM);
        _game.Step();

        Assert.Equal(6, _game.ReadStored<int>("PlayerGameSystemShovelNew2"));
        Assert.True(_game.ReadStored<bool>("PlayerGameShovelNewUnlock2"));
    }

    /// <summary>
    /// The quest collections are copied at the time of the request, unlike the offer lists tested
    /// further down. If the save kept a reference, the Clear before the step would make the stored
    /// list empty.
    /// </summary>
    [Fact]
    public void A_set_copy_drops_duplicates_and_a_list_copy_keeps_them_in_order()
    {
        var quests = _game.Resolve<PlayerQuestData>();
        quests.activeQuest.Add("q2");
        quests.activeQuest.Add("q1");
        quests.activeQuest.Add("q2");
        quests.finishedQuest.Add("q3");
        quests.finishedQuest.Add("q3");

        Manager.SavePlayerQuestData();
        // The copies were taken when the saves were asked for.
        quests.activeQuest.Clear();
        _game.Step();

        Assert.Equal(["q2", "q1", "q2"], _game.ReadStored<List<string>>(PlayerQuestData.PLAYER_ACTIVE_QUEST_KEY));
        Assert.Equal(["q3"], _game.ReadStored<HashSet<string>>(PlayerQuestData.PLAYER_FINISHED_QUEST_KEY));
    }

    [Fact]
    public void A_null_text_is_stored_as_the_empty_text()
    {
        _game.StateMutator.SetCurrentLanguage(null);

        Manager.SaveCurrentLanguage();
        _game.Step();

        Assert.Equal("", _game.ReadStored<string>(PlayerStateData.PLAYER_CURRENT_LANGUAGE_KEY));
        // A save that throws logs a "Retry Save" warning, so an empty warning list shows that the
        // null was replaced before the write and did not merely succeed on a later try.
        Assert.Empty(_game.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_load_of_a_key_with_a_queued_save_answers_the_queued_value()
    {
        // Each call loads the list, adds its name and queues the result, with no step in between.
        // The second call must see the queued list of the first, or "local-1" would be lost. The
        // third finds its name already there and adds nothing.
        Manager.SaveLocalAnnouncementEncountered("local-1");
        Manager.SaveLocalAnnouncementEncountered("local-2");
        Manager.SaveLocalAnnouncementEncountered("local-1");
        Manager.SaveAnnouncementDontShow("a1", 40);

        // Nothing has been written yet, so the answer can come only from the queued day 40.
        Assert.False(Manager.Announcement_ShouldShownToday("a1", 40));
        _game.Step();

        Assert.Equal(["local-1", "local-2"], _game.ReadStored<List<string>>(PlayerDataManager.PLAYER_LOCAL_ANNOUNCEMENT_ENCOUNTER_LIST));
        Assert.False(Manager.LocalAnnouncement_ShouldShown("local-2"));
        Assert.True(Manager.LocalAnnouncement_ShouldShown("local-3"));
    }

    [Fact]
    public void An_announcement_never_dismissed_is_shown_and_its_day_counter_starts_at_minus_one()
    {
        // Without a stored day the counter counts as -1, so day 41 is shown, while asking for day
        // -1 itself matches the counter and is not.
        Assert.True(Manager.Announcement_ShouldShownToday("a2", 41));
        Assert.False(Manager.Announcement_ShouldShownToday("a2", -1));
        _game.Step();
        // Merely asking has a side effect: the default of -1 is queued and stored under the
        // announcement's own key.
        Assert.Equal(-1, _game.ReadStored<int>(PlayerDataManager.PREFIX_PLAYER_ANNOUNCEMENT_ENCOUNTER_DAY_COUNT + "a2"));

        Manager.Announcement_SaveDontShowDay("a2", 40);
        _game.Step();

        // Dismissing on day 40 hides the announcement for that day alone, and it comes back on day
        // 41.
        Assert.False(Manager.Announcement_ShouldShownToday("a2", 40));
        Assert.True(Manager.Announcement_ShouldShownToday("a2", 41));
    }

    [Fact]
    public void Local_notification_ids_are_saved_loaded_and_cleared()
    {
        Manager.SaveLocalNotificationData([10, 1, 3]);
        // Read before any step, so the ids come from the queued save and keep the order they were
        // given in.
        Assert.Equal([10, 1, 3], Manager.LoadLocalNotificationData());

        Manager.ClearLocalNotificationData();
        _game.Step();

        Assert.Empty(Manager.LoadLocalNotificationData());
        // Clearing stores an empty list under the key. The save of the three ids is still queued
        // in the same frame, and the later request must win.
        Assert.Empty(_game.ReadStored<List<int>>(PlayerSaveMetaData.LOCAL_NOTIFICATION_KEY));
    }

    [Fact]
    public void One_flag_serves_a_tutorial_being_cleared_and_its_finish_being_reported()
    {
        Assert.False(Manager.IsTutorialClear("swap"));

        // Each name is set through one pair of methods and read through the other, which passes
        // only if both use the same key.
        Manager.Tutorial_SetTutorialFinishTriggered("swap", true);
        Manager.ClearTutorial("drag");

        Assert.True(Manager.IsTutorialClear("swap"));
        Assert.True(Manager.Tutorial_IsTutorialFinishTriggered("drag"));
        _game.Step();
        Assert.True(_game.ReadStored<bool>(PlayerTutorialData.PREFIX_PLAYER_MATCH_THREE_TUTORIAL_CLEAR_KEY + "drag"));
    }

    [Fact]
    public void The_tutorial_mutator_saves_its_dictionary_at_once_and_falls_back_on_the_older_flag()
    {
        Manager.SaveTutorialClear("old-tutorial", true);
        var tutorials = _game.Resolve<PlayerTutorialDataMutator>();

        // Only the older flag exists at this point. The dictionary stored below holds
        // "old-tutorial" too, so a read that falls back also carries the answer into the
        // dictionary.
        Assert.True(tutorials.IsMatchThreeTutorialDone("old-tutorial"));
        // No save is asked for afterwards, so the stored dictionary shows that clearing queues its
        // own save.
        tutorials.ClearMatchThreeTutorial("new-tutorial");
        _game.Step();

        Assert.Equal(new Dictionary<string, bool> { ["old-tutorial"] = true, ["new-tutorial"] = true },
            _game.ReadStored<Dictionary<string, bool>>(PlayerTutorialData.PLAYER_MATCH_THREE_TUTORIAL_CLEAR_KEY));
    }

    [Fact]
    public void A_generic_save_writes_a_plain_value_hands_a_collection_to_its_own_save_and_ignores_other_generic_types()
    {
        Manager.SaveGenericGameData("text", "hello", true);
        Manager.SaveGenericGameData("list", new List<string> { "a", "b" }, true);
        Manager.SaveGenericGameData("pair", new KeyValuePair<string, int>("x", 1), true);
        // The run for the list only hands it on to the collection save, which queues a second
        // request under the same key. A further step gives that request its turn, and no time
        // needs to pass.
        _game.Host.StepSeconds(0);
        _game.Host.StepSeconds(0);

        Assert.Equal("hello", _game.ReadStored<string>("text"));
        Assert.Equal(["a", "b"], _game.ReadStored<List<string>>("list"));
        Assert.False(_game.TryReadStored<int>("pair", out _));
        // "list" appears twice, once for the generic run and once for the collection save. "pair"
        // has a run as well, although that run stores nothing and logs no error.
        Assert.Equal(["text", "list", "pair", "list"], _game.Keys("progress"));
        Assert.Empty(_game.Lines(LogLevel.Error));
    }

    [Fact]
    public void Deleting_a_key_removes_it_from_the_current_store_only()
    {
        using var legacyFolder = new TempDataFolder();
        SaveFileSql.Seed(legacyFolder.Paths, s => s.Save("k", 5));
        // Using declarations are disposed in reverse order, so the harness closes its stores
        // before either folder goes.
        using var folder = new TempDataFolder();
        using var game = new PersistenceHarness(folder.Paths, o =>
        {
            o.StartListener = false;
            o.Legacy = SaveFileSql.Open(legacyFolder.Paths);
        });
        game.Manager.SaveGameData("k", 9);
        game.Step();

        game.Manager.DeleteGameData("k");
        // The second call finds no key and must pass quietly. No step follows, so the delete does
        // not wait for the next frame as a save does.
        game.Manager.DeleteGameData("k");

        Assert.False(game.TryReadStored<int>("k", out _));
        // The legacy store still holds its 5, which shows that the delete did not reach it.
        Assert.Equal(5, game.Manager.LoadGameData<int>("k", game.Manager.LegacySettings));
    }

    [Fact]
    public void A_missing_collection_loads_as_a_new_empty_one_that_is_also_queued_for_saving()
    {
        // The load queues the new empty list under the key, so a plain read leads to a write in
        // the next step.
        var offers = Manager.LoadListGameData<string>("offers-seen");
        _game.Step();

        Assert.Empty(offers);
        Assert.Empty(_game.ReadStored<List<string>>("offers-seen"));
        Assert.Equal(["offers-seen"], _game.Keys("progress"));
    }

    [Fact]
    public void The_seven_offer_values_and_the_purchase_record_are_stored_as_they_are_when_the_save_runs()
    {
        var iap = _game.Resolve<PlayerIAPData>();
        var mutator = _game.Resolve<PlayerIAPDataMutator>();
        mutator.SetBoughtOffers(["starter"]);
        mutator.SetLastTimeShowOffer(new DateTime(2026, 2, 3, 4, 5, 6, DateTimeKind.Utc));

        Manager.SavePlayerIAPData();
        // A plain list is handed over as it is, so a change before the write is stored too.
        iap.boughtOffers.Add("weekly");
        _game.Step();

        Assert.Equal(["starter", "weekly"], _game.ReadStored<List<string>>(PlayerIAPData.PLAYER_BOUGHT_OFFERS));
        Assert.Equal(new DateTime(2026, 2, 3, 4, 5, 6, DateTimeKind.Utc), _game.ReadStored<DateTime>(PlayerIAPData.PLAYER_LAST_TIME_SHOW_OFFER));
        // Twelve matches the row of SavePlayerIAPData. The signals were not cleared after the two
        // mutator calls, so the count also shows that those calls queued no saves here.
        Assert.Equal(12, _game.Keys("progress").Count());
    }
}
