using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Data;

// One save per saved value (without an argument: the live record's value; with one: that value), the saves of
// whole records and of the whole player data. Every save is unforced and queued; none reports its outcome.
// A reactive string collection is copied when the save is asked for; a dictionary or plain list is handed over
// as it is, so its content is taken when the queued write runs.
public sealed partial class PlayerDataManager
{
    // Player state.

    public void SavePlayerLevelData() => Save(Level);
    public void SavePlayerLevelData(int value) => Level.Save(this, value);

    public void SavePlayerCoinData() => Save(Coin);
    public void SavePlayerCoinData(int value) => Coin.Save(this, value);

    public void SavePlayerLifeData() => Save(Life);
    public void SavePlayerLifeData(int value) => Life.Save(this, value);

    public void SavePlayerLastLifeAddedData() => Save(LifeLastAdded);
    public void SavePlayerLastLifeAddedData(double value) => LifeLastAdded.Save(this, value);

    public void SavePlayerStarData() => Save(Star);
    public void SavePlayerStarData(int value) => Star.Save(this, value);

    public void SavePlayerAreaProgressData() => Save(AreaProgress);
    public void SavePlayerAreaProgressData(int value) => AreaProgress.Save(this, value);

    public void SaveEverPlayOnData() => Save(EverPlayOn);
    public void SaveEverPlayOnData(bool value) => EverPlayOn.Save(this, value);

    public void SaveCurrentLanguage() => Save(CurrentLanguage);
    public void SaveCurrentLanguage(string? value) => CurrentLanguage.Save(this, value);

    public void SaveValidWatchAdsTime() => Save(ValidWatchAds);
    public void SaveValidWatchAdsTime(Dictionary<string, string>? value) => ValidWatchAds.Save(this, value);

    public void SavePlayerUnlimitedLifeRemainingTime() => Save(UnlimitedLifeRemainingTime);
    public void SavePlayerUnlimitedLifeRemainingTime(double value) => UnlimitedLifeRemainingTime.Save(this, value);

    public void SavePlayerUnlimitedLifeLastUpdate() => Save(UnlimitedLifeLastUpdate);
    public void SavePlayerUnlimitedLifeLastUpdate(string? value) => UnlimitedLifeLastUpdate.Save(this, value);

    public void SaveSignOutGoogleServiceValue() => Save(SignedOutOfGoogleServices);
    public void SaveSignOutGoogleServiceValue(bool value) => SignedOutOfGoogleServices.Save(this, value);

    public void SaveIsFirstTime() => Save(IsFirstTime);
    public void SaveIsFirstTime(bool value) => IsFirstTime.Save(this, value);

    public void SaveLastPlayOnAds() => Save(LastPlayOnAds);
    public void SaveLastPlayOnAds(double value) => LastPlayOnAds.Save(this, value);

    public void SaveLastLoadoutAds() => Save(LastLoadoutAds);
    public void SaveLastLoadoutAds(double value) => LastLoadoutAds.Save(this, value);

    public void SavePlayerLoseStreakCount() => Save(LoseStreakCount);
    public void SavePlayerLoseStreakCount(int value) => LoseStreakCount.Save(this, value);

    public void SaveWatchRewardAdsTryCount() => Save(WatchRewardAdsTryCount);
    public void SaveWatchRewardAdsTryCount(Dictionary<string, int>? value) => WatchRewardAdsTryCount.Save(this, value);

    public void SaveWatchRewardAdsLastChanged() => Save(WatchRewardAdsLastChanged);
    public void SaveWatchRewardAdsLastChanged(Dictionary<string, double>? value) => WatchRewardAdsLastChanged.Save(this, value);

    public void SavePlayerWinStreakCount() => Save(WinStreakCount);
    public void SavePlayerWinStreakCount(int value) => WinStreakCount.Save(this, value);

    public void SavePlayerWinStreakResetableCount() => Save(WinStreakResetableCount);
    public void SavePlayerWinStreakResetableCount(int value) => WinStreakResetableCount.Save(this, value);

    public void SavePlayerWinStreakLastEventId() => Save(WinStreakLastEventId);
    public void SavePlayerWinStreakLastEventId(string? value) => WinStreakLastEventId.Save(this, value);

    public void SavePlayerGownWinLevelCount() => Save(GownWinLevelCount);
    public void SavePlayerGownWinLevelCount(int value) => GownWinLevelCount.Save(this, value);

    public void SavePlayerGownWinLevelLastEventId() => Save(GownWinLevelLastEventId);
    public void SavePlayerGownWinLevelLastEventId(string? value) => GownWinLevelLastEventId.Save(this, value);

    public void SavePlayerGownWinLevelLastClearedEventId() => Save(GownWinLevelLastClearedEventId);
    public void SavePlayerGownWinLevelLastClearedEventId(string? value) => GownWinLevelLastClearedEventId.Save(this, value);

    // Quests, decorations, tutorials, audio.

    public void SaveActiveQuestData() => Save(ActiveQuest);
    public void SaveActiveQuestData(ObscuredStringReactiveCollection value) => ActiveQuest.Save(this, value.ToStringList());

    public void SaveFinishedQuestData() => Save(FinishedQuest);
    public void SaveFinishedQuestData(ObscuredStringReactiveCollection value) => FinishedQuest.Save(this, value.ToStringHashSet());

    public void SavePreviousQuestIdData() => Save(PreviousQuestId);
    public void SavePreviousQuestIdData(string? value) => PreviousQuestId.Save(this, value);

    public void SaveLastQuestDayShown() => Save(LastDayQuestShown);
    public void SaveLastQuestDayShown(int value) => LastDayQuestShown.Save(this, value);

    public void SaveUnseenFinishQuest() => Save(UnseenFinishQuest);
    public void SaveUnseenFinishQuest(string? value) => UnseenFinishQuest.Save(this, value);

    public void SaveUnseenNewQuestData() => Save(UnseenNewQuest);
    public void SaveUnseenNewQuestData(ObscuredStringReactiveCollection value) => UnseenNewQuest.Save(this, value.ToStringList());

    public void SavePlayerPurchasedDecorationData() => Save(PurchasedDecorations);
    public void SavePlayerPurchasedDecorationData(ObscuredStringReactiveCollection value) => PurchasedDecorations.Save(this, value.ToStringHashSet());

    public void SavePlayerDecorationIndexesData() => Save(DecorationIndexes);
    public void SavePlayerDecorationIndexesData(Dictionary<string, int>? value) => DecorationIndexes.Save(this, value);

    public void SaveEnvironmentTutorialData() => Save(EnvironmentTutorials);
    public void SaveEnvironmentTutorialData(ObscuredStringReactiveCollection value) => EnvironmentTutorials.Save(this, value.ToStringList());

    public void SaveMatchThreeTutorialData() => Save(MatchThreeTutorials);
    public void SaveMatchThreeTutorialData(Dictionary<string, bool>? value) => MatchThreeTutorials.Save(this, value);

    public void SavePlayerBGMData() => Save(Music);
    public void SavePlayerBGMData(bool value) => Music.Save(this, value);

    public void SavePlayerSFXData() => Save(SoundEffects);
    public void SavePlayerSFXData(bool value) => SoundEffects.Save(this, value);

    // Analytics, purchases, save meta, periodic challenges.

    public void SaveSessionCountData() => Save(SessionCount);
    public void SaveSessionCountData(int value) => SessionCount.Save(this, value);

    public void SaveLastLevelPlayedData() => Save(LastLevelPlayed);
    public void SaveLastLevelPlayedData(string? value) => LastLevelPlayed.Save(this, value);

    public void SaveQuestFinishCountData() => Save(QuestFinishCount);
    public void SaveQuestFinishCountData(int value) => QuestFinishCount.Save(this, value);

    public void SavePlayIdData() => Save(PlayId);
    public void SavePlayIdData(int value) => PlayId.Save(this, value);

    public void SaveIAPCountData() => Save(IapCount);
    public void SaveIAPCountData(int value) => IapCount.Save(this, value);

    public void SaveFirstPlayDateData() => Save(FirstPlayDate);
    public void SaveFirstPlayDateData(string? value) => FirstPlayDate.Save(this, value);

    public void SaveLastWinStreakId() => Save(LastWinStreakId);
    public void SaveLastWinStreakId(string? value) => LastWinStreakId.Save(this, value);

    public void SavePlayerBuyIAPCount() => Save(BuyIapCount);
    public void SavePlayerBuyIAPCount(Dictionary<string, int>? value) => BuyIapCount.Save(this, value);

    public void SavePlayerClaimReward() => Save(ClaimedRewards);
    public void SavePlayerClaimReward(ObscuredStringReactiveCollection value) => ClaimedRewards.Save(this, value.ToStringList());

    public void SavePlayerBuyEncounterDate() => Save(ScheduleDateEncounter);
    public void SavePlayerBuyEncounterDate(Dictionary<string, string>? value) => ScheduleDateEncounter.Save(this, value);

    public void SavePlayerBuyEncounterLevel() => Save(ScheduleLevelEncounter);
    public void SavePlayerBuyEncounterLevel(Dictionary<string, int>? value) => ScheduleLevelEncounter.Save(this, value);

    public void SavePlayerIAPType() => Save(IapType);
    public void SavePlayerIAPType(string? value) => IapType.Save(this, value);

    public void SaveShowedOffers() => Save(ShowedOffers);
    public void SaveShowedOffers(List<string>? value) => ShowedOffers.Save(this, value);

    public void SaveRejectedOffers() => Save(RejectedOffers);
    public void SaveRejectedOffers(List<string>? value) => RejectedOffers.Save(this, value);

    public void SaveBoughtOffers() => Save(BoughtOffers);
    public void SaveBoughtOffers(List<string>? value) => BoughtOffers.Save(this, value);

    public void SaveLastTimeShowOffer() => Save(LastTimeShowOffer);
    public void SaveLastTimeShowOffer(DateTime value) => LastTimeShowOffer.Save(this, value);

    public void SaveSumIapTransaction() => Save(SumIapTransaction);
    public void SaveSumIapTransaction(float value) => SumIapTransaction.Save(this, value);

    public void SaveTotalIapTransactionCount() => Save(TotalIapTransactionCount);
    public void SaveTotalIapTransactionCount(int value) => TotalIapTransactionCount.Save(this, value);

    public void SaveActiveOfferBundleId() => Save(ActiveOfferBundle);
    public void SaveActiveOfferBundleId(string? value) => ActiveOfferBundle.Save(this, value);

    public void SaveAppVersionData() => Save(AppVersion);
    public void SaveAppVersionData(string? value) => AppVersion.Save(this, value);

    public void SaveEverRateUsData() => Save(EverRateUs);
    public void SaveEverRateUsData(bool value) => EverRateUs.Save(this, value);

    public void SavePeriodicChallengeList() => Save(PeriodicChallenges);
    public void SavePeriodicChallengeList(List<PlayerPeriodicChallengeData>? value) => PeriodicChallenges.Save(this, value);

    // Boosters.

    /// <summary>Saves the kind's amount of that source and the kind's unlock flag, as they are now.</summary>
    public void SavePlayerBoosterData(BoosterType boosterType, PlayerBoosterSource source)
        => SavePlayerBoosterDataFromObject(boosterType, source,
            playerBoosterDataMutator.GetBoosterAmount(boosterType, source), playerBoosterDataMutator.IsBoosterUnlock(boosterType));

    public void SavePlayerBoosterDataFromObject(BoosterType boosterType, PlayerBoosterSource source, int value, bool isUnlocked)
    {
        ObtainKeyAndUnlockKey(boosterType, source, out var key, out var unlockKey);
        storage.SaveGameData(key, value, false);
        storage.SaveGameData(unlockKey, isUnlocked, false);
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
        playerSaveMetaDataMutator.RefreshMetaData();
        SavePlayerSaveMetaData();
    }

    public void SavePlayerPeriodicChallengeData() => SaveRecord(SavedRecord.PeriodicChallenge, live);

    /// <summary>Every saved value of the player data (79 writes), record by record, after refreshing the save metadata.</summary>
    public void SavePlayerData()
    {
        foreach (var record in Records)
        {
            if (record == SavedRecord.SaveMeta) playerSaveMetaDataMutator.RefreshMetaData();
            SaveRecord(record, live);
        }
    }

    private void Save(SavedValue value) => value.Save(this, live);

    private void SaveRecord(SavedRecord record, PlayerData data)
    {
        foreach (var value in RecordSaves[(int)record]) value.Save(this, data);
    }
}
