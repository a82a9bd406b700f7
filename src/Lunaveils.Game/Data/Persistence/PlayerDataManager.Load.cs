using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Orvani.Lunaveils.Data;

// The key table: every saved player value with its kind, its default and the setter that receives it.
public sealed partial class PlayerDataManager
{
    private static readonly BoosterType[] ShovelKinds = [BoosterType.SHOVEL, BoosterType.SHOVEL_STRIPE, BoosterType.SHOVEL_AREA];
    private static readonly BoosterType[] BoosterKinds = [BoosterType.STRIPE_AREA, BoosterType.RAINBOW, BoosterType.DOUBLE_FLYING];

    /// <summary>
    /// Loads every key of the table, in table order, into its record. True when all loaded; at the first
    /// failure it stops (keys before keep their loaded values, the rest what their records held) and is false.
    /// </summary>
    public bool LoadLocalPlayerData()
    {
        foreach (var step in BuildKeySteps(streamOrder: false))
        {
            try
            {
                step.LoadAndSet();
            }
            catch (Exception e)
            {
                log.Error("LOADING LOCAL PLAYER DATA INIT FAILED");
                log.Exception(e, LogPrefix.Zor(nameof(PlayerDataManager)) + step.Key);
                return false;
            }
        }
        log.Info("<color=orange>LOADING LOCAL PLAYER DATA INIT SUCCESS</color>");
        return true;
    }

    /// <summary>The store keys of the start-up loads, in the order of the synchronous load.</summary>
    public IReadOnlyList<string> StartupKeys => BuildKeySteps(streamOrder: false).Select(s => s.Key).ToArray();

    // The load stream reads the same keys with two differences of order: the two rewarded-ad dictionaries come
    // last among the state keys, and each shovel kind reads its unlock flag before its amounts.
    private List<KeyStep> BuildKeySteps(bool streamOrder)
    {
        var steps = new List<KeyStep>(80);
        var state = playerStateDataMutator;
        var adsTryCount = DictionaryStep<int>(PlayerStateData.PLAYER_ADS_WATCH_TRY_COUNT, state.SetWatchRewardAdsTryCountObject);
        var adsLastChanged = DictionaryStep<double>(PlayerStateData.PLAYER_ADS_WATCH_LAST_CHANGED, state.SetWatchRewardAdsLastChangedObject);

        steps.Add(ScalarStep(PlayerStateData.PLAYER_LEVEL_KEY, () => 1, state.SetLevel));
        steps.Add(ScalarStep(PlayerStateData.PLAYER_COIN_KEY, gameConfigGetter.GameConfig_Misc_GetInitialCoin, state.SetCoin));
        steps.Add(ScalarStep(PlayerStateData.PLAYER_LIFE_KEY, gameConfigGetter.GameConfig_Misc_GetLifeMaximum, state.SetLife));
        steps.Add(ScalarStep(PlayerStateData.PLAYER_LIFE_LAST_ADDED_KEY, () => DateTimeUtility.GetUnixTimestampNow(clock), state.SetLifeLastChanged));
        steps.Add(ScalarStep(PlayerStateData.PLAYER_STAR_KEY, () => 0, state.SetStar));
        steps.Add(ScalarStep(PlayerStateData.PLAYER_AREA_PROGRESS_KEY, () => 0, state.SetAreaProgress));
        steps.Add(ScalarStep(PlayerStateData.PLAYER_EVER_PLAY_ON_KEY, () => false, state.SetEverPlayOn));
        steps.Add(TextStep(PlayerStateData.PLAYER_CURRENT_LANGUAGE_KEY, state.SetCurrentLanguage));
        steps.Add(DictionaryStep<string>(PlayerStateData.PLAYER_REWARD_ADS_VALID_TIME, state.SetValidWatchAdsObject));
        steps.Add(ScalarStep(PlayerStateData.PLAYER_UNLIMITED_LIFE_REMAINING_TIME_KEY, () => 0d, state.SetUnlimitedLifeRemainingTime));
        // Stamped in UTC and the invariant text form, as the record and the lives system stamp it.
        steps.Add(ScalarStep(PlayerStateData.PLAYER_UNLIMITED_LIFE_LAST_UPDATE_KEY,
            () => DateTimeUtility.ToDateTimeText(clock.GetUtcNow().UtcDateTime), state.SetUnlimitedLifeLastUpdate));
        steps.Add(ScalarStep(PlayerStateData.PLAYER_IS_EVER_SIGN_OUT_GOOGLE_SERVICES_KEY, () => false, state.SetSignOutGoogleServiceValue));
        steps.Add(ScalarStep(PlayerStateData.PLAYER_IS_FIRST_TIME, () => true, state.SetIsFirstTime));
        steps.Add(ScalarStep(PlayerStateData.PLAYER_LAST_PLAYON_ADS, () => 0d, state.SetLastPlayOnAdsTime));
        if (!streamOrder)
        {
            steps.Add(adsTryCount);
            steps.Add(adsLastChanged);
        }
        steps.Add(ScalarStep(PlayerStateData.PLAYER_WIN_STREAK_COUNT, () => 0, state.SetWinStreakCount));
        steps.Add(ScalarStep(PlayerStateData.PLAYER_WIN_STREAK_RESETABLE_COUNT, () => 0, state.SetWinStreakResetableCount));
        steps.Add(TextStep(PlayerStateData.PLAYER_WIN_STREAK_LAST_EVENT_ID, state.SetWinStreakLastEventId));
        steps.Add(ScalarStep(PlayerStateData.PLAYER_GOWN_WIN_LEVEL_COUNT, () => 0, state.SetPlayerGownWinLevelCount));
        steps.Add(TextStep(PlayerStateData.PLAYER_GOWN_WIN_LEVEL_LAST_EVENT_ID, state.SetPlayerGownWinLevelLastEventId));
        steps.Add(TextStep(PlayerStateData.PLAYER_GOWN_WIN_LEVEL_LAST_CLEARED_EVENT_ID, state.SetPlayerGownWinLevelLastClearedEventId));
        steps.Add(ScalarStep(PlayerStateData.PLAYER_LAST_LOADOUT_ADS, () => 0d, state.SetLastLoadoutAdsTime));
        steps.Add(ScalarStep(PlayerStateData.PLAYER_LOSE_STREAK_COUNT, () => 0, state.SetPlayerLoseStreakCount));
        if (streamOrder)
        {
            steps.Add(adsTryCount);
            steps.Add(adsLastChanged);
        }

        AddBoosterSteps(steps, streamOrder);

        var quest = playerQuestDataMutator;
        steps.Add(ListStep<string>(PlayerQuestData.PLAYER_ACTIVE_QUEST_KEY, quest.SetActiveQuest));
        steps.Add(SetStep(PlayerQuestData.PLAYER_FINISHED_QUEST_KEY, quest.SetFinishedQuest));
        steps.Add(TextStep(PlayerQuestData.PLAYER_PREVIOUS_QUEST_ID_KEY, quest.SetPreviousQuestId));
        steps.Add(ScalarStep(PlayerQuestData.PLAYER_LAST_DAY_QUEST_SHOWN_KEY, () => -1, quest.SetLastDayQuestShown));
        steps.Add(TextStep(PlayerQuestData.PLAYER_UNSEEN_FINISH_QUEST_KEY, quest.SetUnseenFinishQuestId));
        steps.Add(ListStep<string>(PlayerQuestData.PLAYER_UNSEEN_NEW_QUEST_KEY, quest.SetUnseenNewQuestId));

        steps.Add(SetStep(PlayerDecorationData.PLAYER_PURCHASED_DECORATION_KEY, playerDecorationDataMutator.SetPlayerPurchasedDecoration));
        steps.Add(DictionaryStep<int>(PlayerDecorationData.PLAYER_DECORATIONS_INDEXES_KEY, playerDecorationDataMutator.SetPlayerDecorationIndexes));

        steps.Add(ListStep<string>(PlayerTutorialData.PLAYER_ENVIRONMENT_TUTORIAL_CLEAR_KEY, playerTutorialDataMutator.SetTutorialEnvironmentData));
        steps.Add(DictionaryStep<bool>(PlayerTutorialData.PLAYER_MATCH_THREE_TUTORIAL_CLEAR_KEY, playerTutorialDataMutator.SetTutorialMatchThreeData));

        steps.Add(ScalarStep(PlayerAudioSettingData.PLAYER_MUSIC_ENABLED_KEY, () => true, playerAudioSettingDataMutator.SetMusicOn));
        steps.Add(ScalarStep(PlayerAudioSettingData.PLAYER_SFX_ENABLED_KEY, () => true, playerAudioSettingDataMutator.SetSFXOn));

        var analytics = playerAnalyticsDataMutator;
        steps.Add(ScalarStep(PlayerAnalyticsData.PLAYER_SESSION_COUNT_KEY, () => 0, analytics.SetSessionCount));
        steps.Add(TextStep(PlayerAnalyticsData.PLAYER_LAST_LEVEL_PLAYED_KEY, analytics.SetLastLevelPlayedName));
        steps.Add(ScalarStep(PlayerAnalyticsData.PLAYER_QUEST_FINISH_COUNT_KEY, () => 0, analytics.SetQuestFinishCount));
        steps.Add(ScalarStep(PlayerAnalyticsData.PLAYER_PLAY_ID_KEY, () => 0, analytics.SetPlayId));
        steps.Add(ScalarStep(PlayerAnalyticsData.PLAYER_IAP_COUNT_KEY, () => 0, analytics.SetIAPCount));
        steps.Add(TextStep(PlayerAnalyticsData.PLAYER_FIRST_PLAY_DATE_KEY, analytics.SetFirstPlayDate));
        steps.Add(TextStep(PlayerAnalyticsData.PLAYER_LAST_WIN_STREAK_ID, analytics.SetLastWinStreakId));

        var iap = playerIAPDataMutator;
        steps.Add(DictionaryStep<int>(PlayerIAPData.PLAYER_IAP_BUY_COUNT_KEY, iap.SetPlayerBuyIAPCountList));
        steps.Add(ListStep<string>(PlayerIAPData.PLAYER_IAP_CLAIM_REWARD, iap.SetPlayerRewardClaim));
        steps.Add(DictionaryStep<int>(PlayerIAPData.PLAYER_IAP_SCHEDULE_LEVEL_ENCOUNTER_KEY, iap.SetPlayerBuyIAPLevelMetList));
        steps.Add(DictionaryStep<string>(PlayerIAPData.PLAYER_IAP_SCHEDULE_DATE_ENCOUNTER_KEY, iap.SetPlayerBuyIAPEndDateList));
        steps.Add(TextStep(PlayerIAPData.PLAYER_IAP_TYPE, iap.SetPlayerIAPType));
        steps.Add(ListStep<string>(PlayerIAPData.PLAYER_SHOWED_OFFERS, iap.SetShowedOffers));
        steps.Add(ListStep<string>(PlayerIAPData.PLAYER_REJECTED_OFFERS, iap.SetRejectedOffers));
        steps.Add(ListStep<string>(PlayerIAPData.PLAYER_BOUGHT_OFFERS, iap.SetBoughtOffers));
        steps.Add(ScalarStep(PlayerIAPData.PLAYER_LAST_TIME_SHOW_OFFER, () => default(DateTime), iap.SetLastTimeShowOffer));
        steps.Add(ScalarStep(PlayerIAPData.PLAYER_SUM_IAP_TRANSACTION, () => 0f, iap.SetSumIapTransaction));
        steps.Add(ScalarStep(PlayerIAPData.PLAYER_TOTAL_IAP_TRANSACTION_COUNT, () => 0, iap.SetTotalIapTransactionCount));
        steps.Add(TextStep(PlayerIAPData.PLAYER_ACTIVE_OFFER_BUNDLE, iap.SetActiveOfferBundleId));

        var meta = playerSaveMetaDataMutator;
        steps.Add(ScalarStep(PlayerSaveMetaData.PLAYER_META_DATA_LAST_UPDATE_TIME_KEY, () => PlayerSaveMetaData.FormatUpdateTime(clock), meta.SetLastUpdateTime));
        steps.Add(ScalarStep(PlayerSaveMetaData.PLAYER_META_DATA_APP_VERSION_KEY, () => application.AppVersion, meta.SetAppVersion));
        steps.Add(ScalarStep(PlayerSaveMetaData.PLAYER_META_DATA_EVER_RATE_US_KEY, () => false, meta.SetEverRateUs));

        steps.Add(ListStep<PlayerPeriodicChallengeData>(PlayerPeriodicChallengeData.PERIODIC_CHALLENGE_KEY, playerPeriodicChallengeDataMutator.SetFromData));
        return steps;
    }

    private void AddBoosterSteps(List<KeyStep> steps, bool streamOrder)
    {
        if (streamOrder)
        {
            foreach (var kind in ShovelKinds)
            {
                steps.Add(BoosterUnlock(kind));
                steps.Add(BoosterAmount(kind, PlayerBoosterSource.PLAYER));
                steps.Add(BoosterAmount(kind, PlayerBoosterSource.SYSTEM));
            }
            foreach (var kind in BoosterKinds) steps.Add(BoosterUnlock(kind));
        }
        else
        {
            foreach (var kind in ShovelKinds)
            {
                steps.Add(BoosterAmount(kind, PlayerBoosterSource.PLAYER));
                steps.Add(BoosterAmount(kind, PlayerBoosterSource.SYSTEM));
            }
            foreach (var kind in BoosterKinds) steps.Add(BoosterUnlock(kind));
            foreach (var kind in ShovelKinds) steps.Add(BoosterUnlock(kind));
        }
        foreach (var kind in BoosterKinds)
        {
            steps.Add(BoosterAmount(kind, PlayerBoosterSource.PLAYER));
            steps.Add(BoosterAmount(kind, PlayerBoosterSource.SYSTEM));
        }
    }

    // Every loaded amount also fires the booster-get signal, as the mutator does for a set with a signal.
    private KeyStep BoosterAmount(BoosterType kind, PlayerBoosterSource source)
    {
        ObtainKeyAndUnlockKey(kind, source, out var key, out _);
        return ScalarStep(key, () => 0, value => playerBoosterDataMutator.SetBoosterAmount(kind, value, source, true));
    }

    private KeyStep BoosterUnlock(BoosterType kind)
    {
        ObtainKeyAndUnlockKey(kind, PlayerBoosterSource.PLAYER, out _, out var unlockKey);
        return ScalarStep(unlockKey, () => false, value => playerBoosterDataMutator.SetBoosterUnlock(kind, value));
    }

    private KeyStep ScalarStep<T>(string key, Func<T> defaultValue, Action<T> set)
        => new KeyStep<T>(key, storage.LoadGameData<T>, set, defaultValue);

    private KeyStep TextStep(string key, Action<string?> set)
        => new KeyStep<string>(key, storage.LoadGameData<string>, value => set(value), () => "");

    private KeyStep ListStep<T>(string key, Action<List<T>> set)
        => new KeyStep<List<T>>(key, (k, d) => storage.LoadListGameData(k, d), set, () => []);

    private KeyStep SetStep(string key, Action<HashSet<string>> set)
        => new KeyStep<HashSet<string>>(key, (k, d) => storage.LoadHashSetGameData(k, d), set, () => []);

    private KeyStep DictionaryStep<TValue>(string key, Action<Dictionary<string, TValue>> set)
        => new KeyStep<Dictionary<string, TValue>>(key, (k, d) => storage.LoadDictionaryGameData(k, d), set, () => []);

    private abstract class KeyStep(string key)
    {
        public string Key { get; } = key;

        public abstract void LoadAndSet();

        public abstract Observable<Unit> ToStream(PlayerDataManager manager);
    }

    // The default is made when the step runs in the synchronous load, and when the stream is built for the stream.
    private sealed class KeyStep<T>(string key, Func<string, T, T> load, Action<T> set, Func<T> makeDefault) : KeyStep(key)
    {
        public override void LoadAndSet() => set(load(Key, makeDefault()));

        public override Observable<Unit> ToStream(PlayerDataManager manager)
            => manager.LoadPlayerDataStream(set, load, Key, makeDefault());
    }
}
