/*
 * Turns requests to save player data into store writes by way of the rows of the save table. A
 * named save picks its row by key; the row reads the live record or takes the caller's value,
 * queues the write and then keeps a snapshot of the live value. Booster saves first build their
 * two keys from kind and source. Record saves walk the rows of one record, and the whole-data save
 * walks the records. The snapshots tie these paths together: the per-frame check compares them
 * with the live values and saves only the rows that differ.
 */
using Orvani.Lunaveils.Contracts;
using static Orvani.Lunaveils.Data.PlayerAnalyticsData;
using static Orvani.Lunaveils.Data.PlayerAudioSettingData;
using static Orvani.Lunaveils.Data.PlayerDecorationData;
using static Orvani.Lunaveils.Data.PlayerIAPData;
using static Orvani.Lunaveils.Data.PlayerPeriodicChallengeData;
using static Orvani.Lunaveils.Data.PlayerQuestData;
using static Orvani.Lunaveils.Data.PlayerSaveMetaData;
using static Orvani.Lunaveils.Data.PlayerStateData;
using static Orvani.Lunaveils.Data.PlayerTutorialData;

namespace Orvani.Lunaveils.Data;

// One save per saved value (without an argument: the live record's value; with one: that value), the saves of
// whole records and of the whole player data. Every save is unforced and queued; none reports its outcome.
// A reactive string collection is copied when the save is asked for; a dictionary or plain list is handed over
// as it is, so its content is taken when the queued write runs.
public sealed partial class PlayerDataManager
{
    // Player state.

    public void SavePlayerLevelData() => Save(PLAYER_LEVEL_KEY);
    /// <summary>
    /// The parameter type is part of the contract with the table: it fixes T in the generic save,
    /// which casts the row to SavedValue&lt;T&gt;. A long here would still compile, but the call
    /// would throw InvalidCastException, since the cast needs the row's own type.
    /// </summary>
    public void SavePlayerLevelData(int value) => Save(PLAYER_LEVEL_KEY, value);

    /// <summary>
    /// A plain number is read when the save is asked for. With 50 coins at the call and 70 before
    /// the queued write runs, this save still stores 50; the kept snapshot is 50 too, so a later
    /// comparison sees 70 as a change.
    /// </summary>
    public void SavePlayerCoinData() => Save(PLAYER_COIN_KEY);
    public void SavePlayerCoinData(int value) => Save(PLAYER_COIN_KEY, value);

    public void SavePlayerLifeData() => Save(PLAYER_LIFE_KEY);
    public void SavePlayerLifeData(int value) => Save(PLAYER_LIFE_KEY, value);

    public void SavePlayerLastLifeAddedData() => Save(PLAYER_LIFE_LAST_ADDED_KEY);
    public void SavePlayerLastLifeAddedData(double value) => Save(PLAYER_LIFE_LAST_ADDED_KEY, value);

    public void SavePlayerStarData() => Save(PLAYER_STAR_KEY);
    public void SavePlayerStarData(int value) => Save(PLAYER_STAR_KEY, value);

    public void SavePlayerAreaProgressData() => Save(PLAYER_AREA_PROGRESS_KEY);
    public void SavePlayerAreaProgressData(int value) => Save(PLAYER_AREA_PROGRESS_KEY, value);

    public void SaveEverPlayOnData() => Save(PLAYER_EVER_PLAY_ON_KEY);
    public void SaveEverPlayOnData(bool value) => Save(PLAYER_EVER_PLAY_ON_KEY, value);

    public void SaveCurrentLanguage() => Save(PLAYER_CURRENT_LANGUAGE_KEY);
    /// <summary>
    /// A null text passes through the row to the store unchanged; no default is put in its place on
    /// the way, as defaults are made only for loads.
    /// </summary>
    public void SaveCurrentLanguage(string? value) => Save(PLAYER_CURRENT_LANGUAGE_KEY, value);

    public void SaveValidWatchAdsTime() => Save(PLAYER_REWARD_ADS_VALID_TIME);
    /// <summary>
    /// The snapshot is a copy of the live dictionary made at the call, while the write holds the
    /// dictionary itself. If a save is asked for at two entries and a third is added before the
    /// write runs, the write stores three, yet a comparison with the snapshot finds three against
    /// two and reports a change.
    /// </summary>
    public void SaveValidWatchAdsTime(Dictionary<string, string>? value) => Save(PLAYER_REWARD_ADS_VALID_TIME, value);

    public void SavePlayerUnlimitedLifeRemainingTime() => Save(PLAYER_UNLIMITED_LIFE_REMAINING_TIME_KEY);
    public void SavePlayerUnlimitedLifeRemainingTime(double value) => Save(PLAYER_UNLIMITED_LIFE_REMAINING_TIME_KEY, value);

    public void SavePlayerUnlimitedLifeLastUpdate() => Save(PLAYER_UNLIMITED_LIFE_LAST_UPDATE_KEY);
    public void SavePlayerUnlimitedLifeLastUpdate(string? value) => Save(PLAYER_UNLIMITED_LIFE_LAST_UPDATE_KEY, value);

    public void SaveSignOutGoogleServiceValue() => Save(PLAYER_IS_EVER_SIGN_OUT_GOOGLE_SERVICES_KEY);
    public void SaveSignOutGoogleServiceValue(bool value) => Save(PLAYER_IS_EVER_SIGN_OUT_GOOGLE_SERVICES_KEY, value);

    public void SaveIsFirstTime() => Save(PLAYER_IS_FIRST_TIME);
    public void SaveIsFirstTime(bool value) => Save(PLAYER_IS_FIRST_TIME, value);

    public void SaveLastPlayOnAds() => Save(PLAYER_LAST_PLAYON_ADS);
    public void SaveLastPlayOnAds(double value) => Save(PLAYER_LAST_PLAYON_ADS, value);

    public void SaveLastLoadoutAds() => Save(PLAYER_LAST_LOADOUT_ADS);
    public void SaveLastLoadoutAds(double value) => Save(PLAYER_LAST_LOADOUT_ADS, value);

    public void SavePlayerLoseStreakCount() => Save(PLAYER_LOSE_STREAK_COUNT);
    public void SavePlayerLoseStreakCount(int value) => Save(PLAYER_LOSE_STREAK_COUNT, value);

    public void SaveWatchRewardAdsTryCount() => Save(PLAYER_ADS_WATCH_TRY_COUNT);
    public void SaveWatchRewardAdsTryCount(Dictionary<string, int>? value) => Save(PLAYER_ADS_WATCH_TRY_COUNT, value);

    public void SaveWatchRewardAdsLastChanged() => Save(PLAYER_ADS_WATCH_LAST_CHANGED);
    public void SaveWatchRewardAdsLastChanged(Dictionary<string, double>? value) => Save(PLAYER_ADS_WATCH_LAST_CHANGED, value);

    public void SavePlayerWinStreakCount() => Save(PLAYER_WIN_STREAK_COUNT);
    public void SavePlayerWinStreakCount(int value) => Save(PLAYER_WIN_STREAK_COUNT, value);

    public void SavePlayerWinStreakResetableCount() => Save(PLAYER_WIN_STREAK_RESETABLE_COUNT);
    public void SavePlayerWinStreakResetableCount(int value) => Save(PLAYER_WIN_STREAK_RESETABLE_COUNT, value);

    public void SavePlayerWinStreakLastEventId() => Save(PLAYER_WIN_STREAK_LAST_EVENT_ID);
    public void SavePlayerWinStreakLastEventId(string? value) => Save(PLAYER_WIN_STREAK_LAST_EVENT_ID, value);

    public void SavePlayerGownWinLevelCount() => Save(PLAYER_GOWN_WIN_LEVEL_COUNT);
    public void SavePlayerGownWinLevelCount(int value) => Save(PLAYER_GOWN_WIN_LEVEL_COUNT, value);

    public void SavePlayerGownWinLevelLastEventId() => Save(PLAYER_GOWN_WIN_LEVEL_LAST_EVENT_ID);
    public void SavePlayerGownWinLevelLastEventId(string? value) => Save(PLAYER_GOWN_WIN_LEVEL_LAST_EVENT_ID, value);

    public void SavePlayerGownWinLevelLastClearedEventId() => Save(PLAYER_GOWN_WIN_LEVEL_LAST_CLEARED_EVENT_ID);
    public void SavePlayerGownWinLevelLastClearedEventId(string? value) => Save(PLAYER_GOWN_WIN_LEVEL_LAST_CLEARED_EVENT_ID, value);

    // Quests, decorations, tutorials, audio.

    public void SaveActiveQuestData() => Save(PLAYER_ACTIVE_QUEST_KEY);
    /// <summary>
    /// The conversion both detaches the texts from the reactive collection and gives the
    /// List&lt;string&gt; that the row's type demands. Passing the collection itself would compile,
    /// because T is inferred, and then fail at the cast.
    /// </summary>
    public void SaveActiveQuestData(ObscuredStringReactiveCollection value) => Save(PLAYER_ACTIVE_QUEST_KEY, value.ToStringList());

    public void SaveFinishedQuestData() => Save(PLAYER_FINISHED_QUEST_KEY);
    /// <summary>
    /// This row holds a set, so the items a, b, a are stored as a and b. The row's snapshot keeps
    /// the live items in order with duplicates, so adding a second a counts as a change and leads
    /// to a save of the same set.
    /// </summary>
    public void SaveFinishedQuestData(ObscuredStringReactiveCollection value) => Save(PLAYER_FINISHED_QUEST_KEY, value.ToStringHashSet());

    public void SavePreviousQuestIdData() => Save(PLAYER_PREVIOUS_QUEST_ID_KEY);
    public void SavePreviousQuestIdData(string? value) => Save(PLAYER_PREVIOUS_QUEST_ID_KEY, value);

    public void SaveLastQuestDayShown() => Save(PLAYER_LAST_DAY_QUEST_SHOWN_KEY);
    public void SaveLastQuestDayShown(int value) => Save(PLAYER_LAST_DAY_QUEST_SHOWN_KEY, value);

    public void SaveUnseenFinishQuest() => Save(PLAYER_UNSEEN_FINISH_QUEST_KEY);
    public void SaveUnseenFinishQuest(string? value) => Save(PLAYER_UNSEEN_FINISH_QUEST_KEY, value);

    public void SaveUnseenNewQuestData() => Save(PLAYER_UNSEEN_NEW_QUEST_KEY);
    public void SaveUnseenNewQuestData(ObscuredStringReactiveCollection value) => Save(PLAYER_UNSEEN_NEW_QUEST_KEY, value.ToStringList());

    public void SavePlayerPurchasedDecorationData() => Save(PLAYER_PURCHASED_DECORATION_KEY);
    public void SavePlayerPurchasedDecorationData(ObscuredStringReactiveCollection value) => Save(PLAYER_PURCHASED_DECORATION_KEY, value.ToStringHashSet());

    public void SavePlayerDecorationIndexesData() => Save(PLAYER_DECORATIONS_INDEXES_KEY);
    public void SavePlayerDecorationIndexesData(Dictionary<string, int>? value) => Save(PLAYER_DECORATIONS_INDEXES_KEY, value);

    public void SaveEnvironmentTutorialData() => Save(PLAYER_ENVIRONMENT_TUTORIAL_CLEAR_KEY);
    public void SaveEnvironmentTutorialData(ObscuredStringReactiveCollection value) => Save(PLAYER_ENVIRONMENT_TUTORIAL_CLEAR_KEY, value.ToStringList());

    public void SaveMatchThreeTutorialData() => Save(PLAYER_MATCH_THREE_TUTORIAL_CLEAR_KEY);
    public void SaveMatchThreeTutorialData(Dictionary<string, bool>? value) => Save(PLAYER_MATCH_THREE_TUTORIAL_CLEAR_KEY, value);

    public void SavePlayerBGMData() => Save(PLAYER_MUSIC_ENABLED_KEY);
    public void SavePlayerBGMData(bool value) => Save(PLAYER_MUSIC_ENABLED_KEY, value);

    public void SavePlayerSFXData() => Save(PLAYER_SFX_ENABLED_KEY);
    public void SavePlayerSFXData(bool value) => Save(PLAYER_SFX_ENABLED_KEY, value);

    // Analytics, purchases, save meta, periodic challenges.

    public void SaveSessionCountData() => Save(PLAYER_SESSION_COUNT_KEY);
    public void SaveSessionCountData(int value) => Save(PLAYER_SESSION_COUNT_KEY, value);

    public void SaveLastLevelPlayedData() => Save(PLAYER_LAST_LEVEL_PLAYED_KEY);
    public void SaveLastLevelPlayedData(string? value) => Save(PLAYER_LAST_LEVEL_PLAYED_KEY, value);

    public void SaveQuestFinishCountData() => Save(PLAYER_QUEST_FINISH_COUNT_KEY);
    public void SaveQuestFinishCountData(int value) => Save(PLAYER_QUEST_FINISH_COUNT_KEY, value);

    public void SavePlayIdData() => Save(PLAYER_PLAY_ID_KEY);
    public void SavePlayIdData(int value) => Save(PLAYER_PLAY_ID_KEY, value);

    public void SaveIAPCountData() => Save(PLAYER_IAP_COUNT_KEY);
    public void SaveIAPCountData(int value) => Save(PLAYER_IAP_COUNT_KEY, value);

    public void SaveFirstPlayDateData() => Save(PLAYER_FIRST_PLAY_DATE_KEY);
    public void SaveFirstPlayDateData(string? value) => Save(PLAYER_FIRST_PLAY_DATE_KEY, value);

    public void SaveLastWinStreakId() => Save(PLAYER_LAST_WIN_STREAK_ID);
    public void SaveLastWinStreakId(string? value) => Save(PLAYER_LAST_WIN_STREAK_ID, value);

    public void SavePlayerBuyIAPCount() => Save(PLAYER_IAP_BUY_COUNT_KEY);
    public void SavePlayerBuyIAPCount(Dictionary<string, int>? value) => Save(PLAYER_IAP_BUY_COUNT_KEY, value);

    public void SavePlayerClaimReward() => Save(PLAYER_IAP_CLAIM_REWARD);
    public void SavePlayerClaimReward(ObscuredStringReactiveCollection value) => Save(PLAYER_IAP_CLAIM_REWARD, value.ToStringList());

    public void SavePlayerBuyEncounterDate() => Save(PLAYER_IAP_SCHEDULE_DATE_ENCOUNTER_KEY);
    public void SavePlayerBuyEncounterDate(Dictionary<string, string>? value) => Save(PLAYER_IAP_SCHEDULE_DATE_ENCOUNTER_KEY, value);

    public void SavePlayerBuyEncounterLevel() => Save(PLAYER_IAP_SCHEDULE_LEVEL_ENCOUNTER_KEY);
    public void SavePlayerBuyEncounterLevel(Dictionary<string, int>? value) => Save(PLAYER_IAP_SCHEDULE_LEVEL_ENCOUNTER_KEY, value);

    public void SavePlayerIAPType() => Save(PLAYER_IAP_TYPE);
    public void SavePlayerIAPType(string? value) => Save(PLAYER_IAP_TYPE, value);

    public void SaveShowedOffers() => Save(PLAYER_SHOWED_OFFERS);
    /// <summary>
    /// The caller's own list goes into the queue, unlike the quest collections, which are converted
    /// first. A caller that clears or reuses the list before the write runs changes what is stored.
    /// </summary>
    public void SaveShowedOffers(List<string>? value) => Save(PLAYER_SHOWED_OFFERS, value);

    public void SaveRejectedOffers() => Save(PLAYER_REJECTED_OFFERS);
    public void SaveRejectedOffers(List<string>? value) => Save(PLAYER_REJECTED_OFFERS, value);

    public void SaveBoughtOffers() => Save(PLAYER_BOUGHT_OFFERS);
    public void SaveBoughtOffers(List<string>? value) => Save(PLAYER_BOUGHT_OFFERS, value);

    public void SaveLastTimeShowOffer() => Save(PLAYER_LAST_TIME_SHOW_OFFER);
    public void SaveLastTimeShowOffer(DateTime value) => Save(PLAYER_LAST_TIME_SHOW_OFFER, value);

    public void SaveSumIapTransaction() => Save(PLAYER_SUM_IAP_TRANSACTION);
    /// <summary>
    /// The row is a float one: an int argument widens to float before the call, but a double
    /// parameter would no longer match the row's type and would throw at the cast.
    /// </summary>
    public void SaveSumIapTransaction(float value) => Save(PLAYER_SUM_IAP_TRANSACTION, value);

    public void SaveTotalIapTransactionCount() => Save(PLAYER_TOTAL_IAP_TRANSACTION_COUNT);
    public void SaveTotalIapTransactionCount(int value) => Save(PLAYER_TOTAL_IAP_TRANSACTION_COUNT, value);

    public void SaveActiveOfferBundleId() => Save(PLAYER_ACTIVE_OFFER_BUNDLE);
    public void SaveActiveOfferBundleId(string? value) => Save(PLAYER_ACTIVE_OFFER_BUNDLE, value);

    public void SaveAppVersionData() => Save(PLAYER_META_DATA_APP_VERSION_KEY);
    public void SaveAppVersionData(string? value) => Save(PLAYER_META_DATA_APP_VERSION_KEY, value);

    public void SaveEverRateUsData() => Save(PLAYER_META_DATA_EVER_RATE_US_KEY);
    public void SaveEverRateUsData(bool value) => Save(PLAYER_META_DATA_EVER_RATE_US_KEY, value);

    public void SavePeriodicChallengeList() => Save(PERIODIC_CHALLENGE_KEY);
    /// <summary>
    /// The list's change check compares items by content only if their type implements ISavedItem
    /// for itself; otherwise it uses the type's default equality. For a class without its own
    /// Equals, that means an item edited in place looks unchanged, so such an edit needs a save of
    /// its own.
    /// </summary>
    public void SavePeriodicChallengeList(List<PlayerPeriodicChallengeData>? value) => Save(PERIODIC_CHALLENGE_KEY, value);

    // Boosters.

    /// <summary>Saves the kind's amount of that source and the kind's unlock flag, as they are now.</summary>
    public void SavePlayerBoosterData(BoosterType boosterType, PlayerBoosterSource source)
        => SavePlayerBoosterDataFromObject(boosterType, source,
            playerBoosterDataMutator.GetBoosterAmount(boosterType, source), playerBoosterDataMutator.IsBoosterUnlock(boosterType));

    /// <summary>
    /// A change of one booster amount comes here twice, once per source, from the row's
    /// SaveOnChange. That queues four writes: player amount, unlock flag, system amount and the
    /// same unlock flag again, because both sources share it.
    /// </summary>
    public void SavePlayerBoosterDataFromObject(BoosterType boosterType, PlayerBoosterSource source, int value, bool isUnlocked)
    {
        // The keys must equal the ones the table was built with, since they are the only link from
        // a kind and source to its rows.
        ObtainKeyAndUnlockKey(boosterType, source, out var key, out var unlockKey);
        // A kind outside the six has no row: its two empty keys go to the store as they are.
        if (!ByKey.ContainsKey(key))
        {
            // These writes go round the rows, so no snapshot is kept and the per-frame check knows
            // nothing of them.
            storage.SaveGameData(key, value, false);
            storage.SaveGameData(unlockKey, isUnlocked, false);
            return;
        }
        // Only the amount key was looked up above; the unlock key is taken to have a row whenever
        // the amount has one. A booster added to the table therefore needs both rows, an integer
        // and a boolean, or the second save throws after the first is already queued.
        Save(key, value);
        Save(unlockKey, isUnlocked);
    }

    /// <summary>
    /// The amount key of a kind and source and the kind's unlock key (shared by both sources). The shovel's keys
    /// carry no index; a kind outside the six gets two empty keys.
    /// </summary>
    public static void ObtainKeyAndUnlockKey(BoosterType boosterType, PlayerBoosterSource source, out string key, out string unlockKey)
    {
        // A source other than SYSTEM gets the player's keys.
        var system = source == PlayerBoosterSource.SYSTEM;
        (key, unlockKey) = boosterType switch
        {
            BoosterType.RAINBOW or BoosterType.STRIPE_AREA or BoosterType.DOUBLE_FLYING =>
                (system ? PlayerBoosterData.PREFIX_PLAYER_SYSTEM_BOOSTER_KEY : PlayerBoosterData.PREFIX_PLAYER_BOOSTER_KEY,
                    PlayerBoosterData.PREFIX_PLAYER_BOOSTER_UNLOCK_KEY),
            BoosterType.SHOVEL_STRIPE or BoosterType.SHOVEL_AREA =>
                (system ? PlayerBoosterData.PREFIX_PLAYER_SYSTEM_BOOSTER_NEW_SHOVEL_KEY : PlayerBoosterData.PREFIX_PLAYER_BOOSTER_NEW_SHOVEL_KEY,
                    PlayerBoosterData.PREFIX_PLAYER_BOOSTER_NEW_SHOVEL_UNLOCK_KEY),
            BoosterType.SHOVEL =>
                (system ? PlayerBoosterData.PLAYER_SYSTEM_BOOSTER_SHOVEL_KEY : PlayerBoosterData.PLAYER_BOOSTER_SHOVEL_KEY,
                    PlayerBoosterData.PLAYER_BOOSTER_SHOVEL_UNLOCKED_KEY),
            _ => ("", ""),
        };
        // This switch must stay in step with the one above. A kind added only above would use the
        // bare prefixes as its keys and share them with whatever else does; one added only here
        // would get the suffix alone.
        var suffix = boosterType switch
        {
            BoosterType.RAINBOW => PlayerBoosterData.BOOSTER_RAINBOW_IDX,
            BoosterType.STRIPE_AREA => PlayerBoosterData.BOOSTER_STRIPE_AREA_IDX,
            BoosterType.DOUBLE_FLYING => PlayerBoosterData.BOOSTER_DOUBLE_FLYING_IDX,
            BoosterType.SHOVEL_STRIPE => PlayerBoosterData.SHOVEL_STRIPE_IDX,
            BoosterType.SHOVEL_AREA => PlayerBoosterData.SHOVEL_AREA_IDX,
            _ => null,
        };
        // The shovel leaves here with its keys already complete, and an unlisted kind with its
        // empty ones.
        if (suffix is null) return;
        // For RAINBOW from SYSTEM the amount key becomes PREFIX_PLAYER_SYSTEM_BOOSTER_KEY plus
        // BOOSTER_RAINBOW_IDX, and the unlock key PREFIX_PLAYER_BOOSTER_UNLOCK_KEY plus the same
        // index. For PLAYER only the first prefix differs.
        key += suffix;
        unlockKey += suffix;
    }

    // Whole records.

    /// <summary>The 22 state values; the two unlimited-lives values are saved only by their own saves.</summary>
    public void SavePlayerStateData() => SaveRecord(SavedRecord.State, live);

    /// <summary>Every booster amount with its unlock flag: the player's amounts first, then the system's.</summary>
    public void SavePlayerBoosterData() => SaveRecord(SavedRecord.Booster, live);

    public void SavePlayerQuestData() => SaveRecord(SavedRecord.Quest, live);

    public void SavePlayerDecorationData() => SaveRecord(SavedRecord.Decoration, live);

    public void SavePlayerTutorialData() => SaveRecord(SavedRecord.Tutorial, live);

    public void SavePlayerAudioData() => SaveRecord(SavedRecord.Audio, live);

    public void SavePlayerAnalyticsData() => SaveRecord(SavedRecord.Analytics, live);

    public void SavePlayerIAPData() => SaveRecord(SavedRecord.Purchase, live);

    /// <summary>Only the application version; the last update time is never stored by a save.</summary>
    public void SavePlayerSaveMetaData() => SaveRecord(SavedRecord.SaveMeta, live);

    /// <summary>Stamps the record with the current time and application version, then saves the version.</summary>
    public void RefreshAndSavePlayerMetaData()
    {
        // The refresh has to come first: the row reads the version from the live record at the
        // moment the save is asked for, so the other order would queue the previous version.
        playerSaveMetaDataMutator.RefreshMetaData();
        SavePlayerSaveMetaData();
    }

    public void SavePlayerPeriodicChallengeData() => SaveRecord(SavedRecord.PeriodicChallenge, live);

    /// <summary>Every saved value of the player data (79 writes), record by record, after refreshing the save metadata.</summary>
    public void SavePlayerData()
    {
        foreach (var record in Records)
        {
            // Refreshing inside the loop, just before this record's rows are read, gives the same
            // order as the metadata save above; the other records do not depend on it.
            if (record == SavedRecord.SaveMeta) playerSaveMetaDataMutator.RefreshMetaData();
            SaveRecord(record, live);
        }
    }

    /// <summary>
    /// Queues the save of every value whose live value differs from the one it last saved or loaded: the check the
    /// save triggers run once per frame, so a change that no trigger saves is still kept. Nothing while the player
    /// data has not loaded properly (such saves are dropped).
    /// </summary>
    public void SaveChangedValues()
    {
        // Leaving here touches no snapshot, so a difference that still stands when the flag turns
        // true is found by the next check.
        if (!bookKeepingLoadData.playerDataLoadedProperly) return;
        // Saving a row renews its snapshot, so one change is queued once and a value that a
        // trigger has just saved is skipped. For a number kept as 100, going to 80 and then 120
        // between two checks gives one save of 120; going to 80 and back to 100 gives none. A row
        // with nothing kept yet reports no change.
        foreach (var value in Checked)
            if (value.HasChanged(this)) value.Save(this, live);
    }

    /// <summary>
    /// A key without a row throws here instead of being skipped, so a new saved value needs its
    /// table row before its save method is called.
    /// </summary>
    private void Save(string key) => ByKey[key].Save(this, live);

    /// <summary>
    /// The given value is written, but the snapshot is taken from the live record. With 100 live,
    /// saving 80 stores 80 and remembers 100, so the check stays silent until the live value moves
    /// away from 100. Callers that want both to agree set the live record as well.
    /// </summary>
    private void Save<T>(string key, T? value) => ((SavedValue<T>)ByKey[key]).Save(this, value);

    private void SaveRecord(SavedRecord record, PlayerData data)
    {
        // The record's number is the index into RecordSaves, so that table has to follow the
        // enum's values. A row left out of its list is not written by a record save. The values
        // come from the data passed in, while the snapshots again come from the live record.
        foreach (var value in RecordSaves[(int)record]) value.Save(this, data);
    }
}
