using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Data;

// One save per saved value (without an argument: the live record's value; with one: that value), the saves of
// whole records and of the whole player data. Every save is unforced and queued; none reports its outcome.
// A reactive string collection is copied when the save is asked for; a dictionary or plain list is handed over
// as it is, so its content is taken when the queued write runs.
public sealed partial class PlayerDataManager
{
    // Player state.

    public void SavePlayerLevelData() => SavePlayerLevelData(playerStateData.level.Value);
    public void SavePlayerLevelData(int value) => Save(PlayerStateData.PLAYER_LEVEL_KEY, value);

    public void SavePlayerCoinData() => SavePlayerCoinData(playerStateData.coin.Value);
    public void SavePlayerCoinData(int value) => Save(PlayerStateData.PLAYER_COIN_KEY, value);

    public void SavePlayerLifeData() => SavePlayerLifeData(playerStateData.life.Value);
    public void SavePlayerLifeData(int value) => Save(PlayerStateData.PLAYER_LIFE_KEY, value);

    public void SavePlayerLastLifeAddedData() => SavePlayerLastLifeAddedData(playerStateData.lifeLastChanged.Value);
    public void SavePlayerLastLifeAddedData(double value) => Save(PlayerStateData.PLAYER_LIFE_LAST_ADDED_KEY, value);

    public void SavePlayerStarData() => SavePlayerStarData(playerStateData.star.Value);
    public void SavePlayerStarData(int value) => Save(PlayerStateData.PLAYER_STAR_KEY, value);

    public void SavePlayerAreaProgressData() => SavePlayerAreaProgressData(playerStateData.currentAreaProgress.Value);
    public void SavePlayerAreaProgressData(int value) => Save(PlayerStateData.PLAYER_AREA_PROGRESS_KEY, value);

    public void SaveEverPlayOnData() => SaveEverPlayOnData(playerStateData.playerEverPlayOn.Value);
    public void SaveEverPlayOnData(bool value) => Save(PlayerStateData.PLAYER_EVER_PLAY_ON_KEY, value);

    public void SaveCurrentLanguage() => SaveCurrentLanguage(playerStateData.currentLanguage.Value);
    public void SaveCurrentLanguage(string? value) => Save(PlayerStateData.PLAYER_CURRENT_LANGUAGE_KEY, value);

    public void SaveValidWatchAdsTime() => SaveValidWatchAdsTime(playerStateData.validWatchAds);
    public void SaveValidWatchAdsTime(Dictionary<string, string>? value) => SaveMap(PlayerStateData.PLAYER_REWARD_ADS_VALID_TIME, value);

    public void SavePlayerUnlimitedLifeRemainingTime() => SavePlayerUnlimitedLifeRemainingTime(playerStateData.unlimitedLifeRemainingTime.Value);
    public void SavePlayerUnlimitedLifeRemainingTime(double value) => Save(PlayerStateData.PLAYER_UNLIMITED_LIFE_REMAINING_TIME_KEY, value);

    public void SavePlayerUnlimitedLifeLastUpdate() => SavePlayerUnlimitedLifeLastUpdate(playerStateData.unlimitedLifeLastUpdate.Value);
    public void SavePlayerUnlimitedLifeLastUpdate(string? value) => Save(PlayerStateData.PLAYER_UNLIMITED_LIFE_LAST_UPDATE_KEY, value);

    public void SaveSignOutGoogleServiceValue() => SaveSignOutGoogleServiceValue(playerStateData.isEverSignOutGoogleServices.Value);
    public void SaveSignOutGoogleServiceValue(bool value) => Save(PlayerStateData.PLAYER_IS_EVER_SIGN_OUT_GOOGLE_SERVICES_KEY, value);

    public void SaveIsFirstTime() => SaveIsFirstTime(playerStateData.isFirstTime.Value);
    public void SaveIsFirstTime(bool value) => Save(PlayerStateData.PLAYER_IS_FIRST_TIME, value);

    public void SaveLastPlayOnAds() => SaveLastPlayOnAds(playerStateData.lastPlayOnAds.Value);
    public void SaveLastPlayOnAds(double value) => Save(PlayerStateData.PLAYER_LAST_PLAYON_ADS, value);

    public void SaveLastLoadoutAds() => SaveLastLoadoutAds(playerStateData.lastLoadoutAds.Value);
    public void SaveLastLoadoutAds(double value) => Save(PlayerStateData.PLAYER_LAST_LOADOUT_ADS, value);

    public void SavePlayerLoseStreakCount() => SavePlayerLoseStreakCount(playerStateData.playerLoseStreakCount.Value);
    public void SavePlayerLoseStreakCount(int value) => Save(PlayerStateData.PLAYER_LOSE_STREAK_COUNT, value);

    public void SaveWatchRewardAdsTryCount() => SaveWatchRewardAdsTryCount(playerStateData.watchRewardAdsTryCount);
    public void SaveWatchRewardAdsTryCount(Dictionary<string, int>? value) => SaveMap(PlayerStateData.PLAYER_ADS_WATCH_TRY_COUNT, value);

    public void SaveWatchRewardAdsLastChanged() => SaveWatchRewardAdsLastChanged(playerStateData.watchRewardAdsLastChanged);
    public void SaveWatchRewardAdsLastChanged(Dictionary<string, double>? value) => SaveMap(PlayerStateData.PLAYER_ADS_WATCH_LAST_CHANGED, value);

    public void SavePlayerWinStreakCount() => SavePlayerWinStreakCount(playerStateData.playerWinStreakCount.Value);
    public void SavePlayerWinStreakCount(int value) => Save(PlayerStateData.PLAYER_WIN_STREAK_COUNT, value);

    public void SavePlayerWinStreakResetableCount() => SavePlayerWinStreakResetableCount(playerStateData.playerWinStreakResetableCount.Value);
    public void SavePlayerWinStreakResetableCount(int value) => Save(PlayerStateData.PLAYER_WIN_STREAK_RESETABLE_COUNT, value);

    public void SavePlayerWinStreakLastEventId() => SavePlayerWinStreakLastEventId(playerStateData.playerWinStreakLastEventId.Value);
    public void SavePlayerWinStreakLastEventId(string? value) => Save(PlayerStateData.PLAYER_WIN_STREAK_LAST_EVENT_ID, value);

    public void SavePlayerGownWinLevelCount() => SavePlayerGownWinLevelCount(playerStateData.playerGownWinLevelCount.Value);
    public void SavePlayerGownWinLevelCount(int value) => Save(PlayerStateData.PLAYER_GOWN_WIN_LEVEL_COUNT, value);

    public void SavePlayerGownWinLevelLastEventId() => SavePlayerGownWinLevelLastEventId(playerStateData.playerGownWinLevelLastEventId.Value);
    public void SavePlayerGownWinLevelLastEventId(string? value) => Save(PlayerStateData.PLAYER_GOWN_WIN_LEVEL_LAST_EVENT_ID, value);

    public void SavePlayerGownWinLevelLastClearedEventId()
        => SavePlayerGownWinLevelLastClearedEventId(playerStateData.playerGownWinLevelLastClearedEventId.Value);
    public void SavePlayerGownWinLevelLastClearedEventId(string? value) => Save(PlayerStateData.PLAYER_GOWN_WIN_LEVEL_LAST_CLEARED_EVENT_ID, value);

    // Quests, decorations, tutorials, audio.

    public void SaveActiveQuestData() => SaveActiveQuestData(playerQuestData.activeQuest);
    public void SaveActiveQuestData(ObscuredStringReactiveCollection value) => SaveList(PlayerQuestData.PLAYER_ACTIVE_QUEST_KEY, value.ToStringList());

    public void SaveFinishedQuestData() => SaveFinishedQuestData(playerQuestData.finishedQuest);
    public void SaveFinishedQuestData(ObscuredStringReactiveCollection value) => SaveSet(PlayerQuestData.PLAYER_FINISHED_QUEST_KEY, value.ToStringHashSet());

    public void SavePreviousQuestIdData() => SavePreviousQuestIdData(playerQuestData.previousQuestId.Value);
    public void SavePreviousQuestIdData(string? value) => Save(PlayerQuestData.PLAYER_PREVIOUS_QUEST_ID_KEY, value);

    public void SaveLastQuestDayShown() => SaveLastQuestDayShown(playerQuestData.lastDayQuestShown.Value);
    public void SaveLastQuestDayShown(int value) => Save(PlayerQuestData.PLAYER_LAST_DAY_QUEST_SHOWN_KEY, value);

    public void SaveUnseenFinishQuest() => SaveUnseenFinishQuest(playerQuestData.unseenFinishQuest.Value);
    public void SaveUnseenFinishQuest(string? value) => Save(PlayerQuestData.PLAYER_UNSEEN_FINISH_QUEST_KEY, value);

    public void SaveUnseenNewQuestData() => SaveUnseenNewQuestData(playerQuestData.unseenNewQuest);
    public void SaveUnseenNewQuestData(ObscuredStringReactiveCollection value) => SaveList(PlayerQuestData.PLAYER_UNSEEN_NEW_QUEST_KEY, value.ToStringList());

    public void SavePlayerPurchasedDecorationData() => SavePlayerPurchasedDecorationData(playerDecorationData.purchasedDecorations);
    public void SavePlayerPurchasedDecorationData(ObscuredStringReactiveCollection value)
        => SaveSet(PlayerDecorationData.PLAYER_PURCHASED_DECORATION_KEY, value.ToStringHashSet());

    public void SavePlayerDecorationIndexesData() => SavePlayerDecorationIndexesData(playerDecorationData.DecorationsIndexes);
    public void SavePlayerDecorationIndexesData(Dictionary<string, int>? value) => SaveMap(PlayerDecorationData.PLAYER_DECORATIONS_INDEXES_KEY, value);

    public void SaveEnvironmentTutorialData() => SaveEnvironmentTutorialData(playerTutorialData.tutorialDoneKeys);
    public void SaveEnvironmentTutorialData(ObscuredStringReactiveCollection value)
        => SaveList(PlayerTutorialData.PLAYER_ENVIRONMENT_TUTORIAL_CLEAR_KEY, value.ToStringList());

    public void SaveMatchThreeTutorialData() => SaveMatchThreeTutorialData(playerTutorialData.tutorialMatchThreeDoneKeys);
    public void SaveMatchThreeTutorialData(Dictionary<string, bool>? value) => tutorialFlags.SaveMatchThreeTutorialData(value ?? []);

    public void SavePlayerBGMData() => SavePlayerBGMData(playerAudioSettingData.isMusicOn.Value);
    public void SavePlayerBGMData(bool value) => Save(PlayerAudioSettingData.PLAYER_MUSIC_ENABLED_KEY, value);

    public void SavePlayerSFXData() => SavePlayerSFXData(playerAudioSettingData.isSfxOn.Value);
    public void SavePlayerSFXData(bool value) => Save(PlayerAudioSettingData.PLAYER_SFX_ENABLED_KEY, value);

    // Analytics, purchases, save meta, periodic challenges.

    public void SaveSessionCountData() => SaveSessionCountData(playerAnalyticsData.sessionCount.Value);
    public void SaveSessionCountData(int value) => Save(PlayerAnalyticsData.PLAYER_SESSION_COUNT_KEY, value);

    public void SaveLastLevelPlayedData() => SaveLastLevelPlayedData(playerAnalyticsData.lastLevelPlayedName.Value);
    public void SaveLastLevelPlayedData(string? value) => Save(PlayerAnalyticsData.PLAYER_LAST_LEVEL_PLAYED_KEY, value);

    public void SaveQuestFinishCountData() => SaveQuestFinishCountData(playerAnalyticsData.questFinishCount.Value);
    public void SaveQuestFinishCountData(int value) => Save(PlayerAnalyticsData.PLAYER_QUEST_FINISH_COUNT_KEY, value);

    public void SavePlayIdData() => SavePlayIdData(playerAnalyticsData.playId.Value);
    public void SavePlayIdData(int value) => Save(PlayerAnalyticsData.PLAYER_PLAY_ID_KEY, value);

    public void SaveIAPCountData() => SaveIAPCountData(playerAnalyticsData.iapCount.Value);
    public void SaveIAPCountData(int value) => Save(PlayerAnalyticsData.PLAYER_IAP_COUNT_KEY, value);

    public void SaveFirstPlayDateData() => SaveFirstPlayDateData(playerAnalyticsData.firstPlayDate.Value);
    public void SaveFirstPlayDateData(string? value) => Save(PlayerAnalyticsData.PLAYER_FIRST_PLAY_DATE_KEY, value);

    public void SaveLastWinStreakId() => SaveLastWinStreakId(playerAnalyticsData.lastWinStreakId.Value);
    public void SaveLastWinStreakId(string? value) => Save(PlayerAnalyticsData.PLAYER_LAST_WIN_STREAK_ID, value);

    public void SavePlayerBuyIAPCount() => SavePlayerBuyIAPCount(playerIAPData.buyIAPCountList);
    public void SavePlayerBuyIAPCount(Dictionary<string, int>? value) => SaveMap(PlayerIAPData.PLAYER_IAP_BUY_COUNT_KEY, value);

    public void SavePlayerClaimReward() => SavePlayerClaimReward(playerIAPData.claimRewardList);
    public void SavePlayerClaimReward(ObscuredStringReactiveCollection value) => SaveList(PlayerIAPData.PLAYER_IAP_CLAIM_REWARD, value.ToStringList());

    public void SavePlayerBuyEncounterDate() => SavePlayerBuyEncounterDate(playerIAPData.iapScheduleEndDate);
    public void SavePlayerBuyEncounterDate(Dictionary<string, string>? value) => SaveMap(PlayerIAPData.PLAYER_IAP_SCHEDULE_DATE_ENCOUNTER_KEY, value);

    public void SavePlayerBuyEncounterLevel() => SavePlayerBuyEncounterLevel(playerIAPData.iapLastLevelMet);
    public void SavePlayerBuyEncounterLevel(Dictionary<string, int>? value) => SaveMap(PlayerIAPData.PLAYER_IAP_SCHEDULE_LEVEL_ENCOUNTER_KEY, value);

    public void SavePlayerIAPType() => SavePlayerIAPType(playerIAPData.playerIAPType.Value);
    public void SavePlayerIAPType(string? value) => Save(PlayerIAPData.PLAYER_IAP_TYPE, value);

    public void SaveShowedOffers() => SaveShowedOffers(playerIAPData.showedOffers);
    public void SaveShowedOffers(List<string>? value) => SaveList(PlayerIAPData.PLAYER_SHOWED_OFFERS, value);

    public void SaveRejectedOffers() => SaveRejectedOffers(playerIAPData.rejectedOffers);
    public void SaveRejectedOffers(List<string>? value) => SaveList(PlayerIAPData.PLAYER_REJECTED_OFFERS, value);

    public void SaveBoughtOffers() => SaveBoughtOffers(playerIAPData.boughtOffers);
    public void SaveBoughtOffers(List<string>? value) => SaveList(PlayerIAPData.PLAYER_BOUGHT_OFFERS, value);

    public void SaveLastTimeShowOffer() => SaveLastTimeShowOffer(playerIAPData.lastTimeShowOffer);
    public void SaveLastTimeShowOffer(DateTime value) => Save(PlayerIAPData.PLAYER_LAST_TIME_SHOW_OFFER, value);

    public void SaveSumIapTransaction() => SaveSumIapTransaction(playerIAPData.sumIapTransaction);
    public void SaveSumIapTransaction(float value) => Save(PlayerIAPData.PLAYER_SUM_IAP_TRANSACTION, value);

    public void SaveTotalIapTransactionCount() => SaveTotalIapTransactionCount(playerIAPData.totalIapTransactionCount);
    public void SaveTotalIapTransactionCount(int value) => Save(PlayerIAPData.PLAYER_TOTAL_IAP_TRANSACTION_COUNT, value);

    public void SaveActiveOfferBundleId() => SaveActiveOfferBundleId(playerIAPData.activeOfferBundleId);
    public void SaveActiveOfferBundleId(string? value) => Save(PlayerIAPData.PLAYER_ACTIVE_OFFER_BUNDLE, value);

    public void SaveAppVersionData() => SaveAppVersionData(playerSaveMetaData.appVersion.Value);
    public void SaveAppVersionData(string? value) => Save(PlayerSaveMetaData.PLAYER_META_DATA_APP_VERSION_KEY, value);

    public void SaveEverRateUsData() => SaveEverRateUsData(playerSaveMetaData.everRateus.Value);
    public void SaveEverRateUsData(bool value) => Save(PlayerSaveMetaData.PLAYER_META_DATA_EVER_RATE_US_KEY, value);

    public void SavePeriodicChallengeList() => SavePeriodicChallengeList(playerPeriodicChallengeDataContainer.playerPeriodicChallengeDataList);
    public void SavePeriodicChallengeList(List<PlayerPeriodicChallengeData>? value) => SaveList(PlayerPeriodicChallengeData.PERIODIC_CHALLENGE_KEY, value);

    // Boosters.

    /// <summary>Saves the kind's amount of that source and the kind's unlock flag, as they are now.</summary>
    public void SavePlayerBoosterData(BoosterType boosterType, PlayerBoosterSource source)
        => SavePlayerBoosterDataFromObject(boosterType, source,
            playerBoosterDataMutator.GetBoosterAmount(boosterType, source), playerBoosterDataMutator.IsBoosterUnlock(boosterType));

    public void SavePlayerBoosterDataFromObject(BoosterType boosterType, PlayerBoosterSource source, int value, bool isUnlocked)
    {
        ObtainKeyAndUnlockKey(boosterType, source, out var key, out var unlockKey);
        Save(key, value);
        Save(unlockKey, isUnlocked);
    }

    /// <summary>
    /// The amount key of a kind and source and the kind's unlock key (shared by both sources). The shovel's keys
    /// carry no index; a kind outside the six gets two empty keys.
    /// </summary>
    public static void ObtainKeyAndUnlockKey(BoosterType boosterType, PlayerBoosterSource source, out string key, out string unlockKey)
    {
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
        var suffix = boosterType switch
        {
            BoosterType.RAINBOW => PlayerBoosterData.BOOSTER_RAINBOW_IDX,
            BoosterType.STRIPE_AREA => PlayerBoosterData.BOOSTER_STRIPE_AREA_IDX,
            BoosterType.DOUBLE_FLYING => PlayerBoosterData.BOOSTER_DOUBLE_FLYING_IDX,
            BoosterType.SHOVEL_STRIPE => PlayerBoosterData.SHOVEL_STRIPE_IDX,
            BoosterType.SHOVEL_AREA => PlayerBoosterData.SHOVEL_AREA_IDX,
            _ => null,
        };
        if (suffix is null) return;
        key += suffix;
        unlockKey += suffix;
    }

    // Whole records.

    /// <summary>The 22 state values; the two unlimited-lives values are saved only by their own saves.</summary>
    public void SavePlayerStateData() => SaveStateValues(playerStateData);

    /// <summary>Every booster amount with its unlock flag: the player's amounts first, then the system's.</summary>
    public void SavePlayerBoosterData() => SaveBoosterValues(playerBoosterData);

    public void SavePlayerQuestData() => SaveQuestValues(playerQuestData);

    public void SavePlayerDecorationData() => SaveDecorationValues(playerDecorationData);

    public void SavePlayerTutorialData() => SaveTutorialValues(playerTutorialData);

    public void SavePlayerAudioData() => SaveAudioValues(playerAudioSettingData);

    public void SavePlayerAnalyticsData() => SaveAnalyticsValues(playerAnalyticsData);

    public void SavePlayerIAPData() => SaveIAPValues(playerIAPData);

    /// <summary>Only the application version; the last update time is never stored by a save.</summary>
    public void SavePlayerSaveMetaData() => SaveAppVersionData();

    /// <summary>Stamps the record with the current time and application version, then saves the version.</summary>
    public void RefreshAndSavePlayerMetaData()
    {
        playerSaveMetaDataMutator.RefreshMetaData();
        SaveAppVersionData();
    }

    public void SavePlayerPeriodicChallengeData() => SavePeriodicChallengeList();

    /// <summary>Every saved value of the player data (79 writes), after refreshing the save metadata.</summary>
    public void SavePlayerData()
    {
        SavePlayerStateData();
        SavePlayerBoosterData();
        SavePlayerQuestData();
        SavePlayerPurchasedDecorationData();
        SavePlayerDecorationIndexesData();
        SaveEnvironmentTutorialData();
        SaveMatchThreeTutorialData();
        SavePlayerBGMData();
        SavePlayerSFXData();
        SavePlayerAnalyticsData();
        SavePlayerIAPData();
        RefreshAndSavePlayerMetaData();
        SavePeriodicChallengeList();
    }

    private void SaveStateValues(PlayerStateData data)
    {
        SavePlayerLevelData(data.level.Value);
        SavePlayerCoinData(data.coin.Value);
        SavePlayerLifeData(data.life.Value);
        SavePlayerLastLifeAddedData(data.lifeLastChanged.Value);
        SavePlayerStarData(data.star.Value);
        SavePlayerAreaProgressData(data.currentAreaProgress.Value);
        SaveEverPlayOnData(data.playerEverPlayOn.Value);
        SaveCurrentLanguage(data.currentLanguage.Value);
        SaveValidWatchAdsTime(data.validWatchAds);
        SaveSignOutGoogleServiceValue(data.isEverSignOutGoogleServices.Value);
        SaveIsFirstTime(data.isFirstTime.Value);
        SaveLastPlayOnAds(data.lastPlayOnAds.Value);
        SaveWatchRewardAdsTryCount(data.watchRewardAdsTryCount);
        SaveWatchRewardAdsLastChanged(data.watchRewardAdsLastChanged);
        SavePlayerWinStreakCount(data.playerWinStreakCount.Value);
        SavePlayerWinStreakResetableCount(data.playerWinStreakResetableCount.Value);
        SavePlayerWinStreakLastEventId(data.playerWinStreakLastEventId.Value);
        SavePlayerGownWinLevelCount(data.playerGownWinLevelCount.Value);
        SavePlayerGownWinLevelLastEventId(data.playerGownWinLevelLastEventId.Value);
        SavePlayerGownWinLevelLastClearedEventId(data.playerGownWinLevelLastClearedEventId.Value);
        SaveLastLoadoutAds(data.lastLoadoutAds.Value);
        SavePlayerLoseStreakCount(data.playerLoseStreakCount.Value);
    }

    private static readonly BoosterType[] BoosterSaveOrder =
        [BoosterType.SHOVEL, BoosterType.SHOVEL_STRIPE, BoosterType.SHOVEL_AREA, BoosterType.DOUBLE_FLYING, BoosterType.RAINBOW, BoosterType.STRIPE_AREA];

    private void SaveBoosterValues(PlayerBoosterData data)
    {
        foreach (var source in (ReadOnlySpan<PlayerBoosterSource>)[PlayerBoosterSource.PLAYER, PlayerBoosterSource.SYSTEM])
            foreach (var kind in BoosterSaveOrder)
                SavePlayerBoosterDataFromObject(kind, source, data.GetAmountProperty(kind, source)!.Value, data.GetUnlockProperty(kind)!.Value);
    }

    private void SaveQuestValues(PlayerQuestData data)
    {
        SaveActiveQuestData(data.activeQuest);
        SaveFinishedQuestData(data.finishedQuest);
        SavePreviousQuestIdData(data.previousQuestId.Value);
        SaveLastQuestDayShown(data.lastDayQuestShown.Value);
        SaveUnseenFinishQuest(data.unseenFinishQuest.Value);
        SaveUnseenNewQuestData(data.unseenNewQuest);
    }

    private void SaveDecorationValues(PlayerDecorationData data)
    {
        SavePlayerPurchasedDecorationData(data.purchasedDecorations);
        SavePlayerDecorationIndexesData(data.DecorationsIndexes);
    }

    private void SaveTutorialValues(PlayerTutorialData data)
    {
        SaveEnvironmentTutorialData(data.tutorialDoneKeys);
        SaveMatchThreeTutorialData(data.tutorialMatchThreeDoneKeys);
    }

    private void SaveAudioValues(PlayerAudioSettingData data)
    {
        SavePlayerBGMData(data.isMusicOn.Value);
        SavePlayerSFXData(data.isSfxOn.Value);
    }

    private void SaveAnalyticsValues(PlayerAnalyticsData data)
    {
        SaveSessionCountData(data.sessionCount.Value);
        SaveLastLevelPlayedData(data.lastLevelPlayedName.Value);
        SaveQuestFinishCountData(data.questFinishCount.Value);
        SavePlayIdData(data.playId.Value);
        SaveIAPCountData(data.iapCount.Value);
        SaveFirstPlayDateData(data.firstPlayDate.Value);
        SaveLastWinStreakId(data.lastWinStreakId.Value);
    }

    private void SaveIAPValues(PlayerIAPData data)
    {
        SavePlayerBuyIAPCount(data.buyIAPCountList);
        SavePlayerClaimReward(data.claimRewardList);
        SavePlayerBuyEncounterDate(data.iapScheduleEndDate);
        SavePlayerBuyEncounterLevel(data.iapLastLevelMet);
        SavePlayerIAPType(data.playerIAPType.Value);
        SaveShowedOffers(data.showedOffers);
        SaveRejectedOffers(data.rejectedOffers);
        SaveBoughtOffers(data.boughtOffers);
        SaveLastTimeShowOffer(data.lastTimeShowOffer);
        SaveSumIapTransaction(data.sumIapTransaction);
        SaveTotalIapTransactionCount(data.totalIapTransactionCount);
        SaveActiveOfferBundleId(data.activeOfferBundleId);
    }

    private void Save<T>(string key, T value) => storage.SaveGameData(key, value, false);

    private void SaveList<T>(string key, List<T>? value) => storage.SaveListGameData(key, value, false);

    private void SaveSet(string key, HashSet<string> value) => storage.SaveHashSetGameData(key, value, false);

    private void SaveMap<TValue>(string key, Dictionary<string, TValue>? value) => storage.SaveDictionaryGameData(key, value, false);
}
