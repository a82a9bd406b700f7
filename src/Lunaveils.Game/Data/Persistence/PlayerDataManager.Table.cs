using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using static Orvani.Lunaveils.Data.PlayerAnalyticsData;
using static Orvani.Lunaveils.Data.PlayerAudioSettingData;
using static Orvani.Lunaveils.Data.PlayerDecorationData;
using static Orvani.Lunaveils.Data.PlayerQuestData;
using static Orvani.Lunaveils.Data.PlayerSaveMetaData;
using static Orvani.Lunaveils.Data.PlayerStateData;
using static Orvani.Lunaveils.Data.PlayerTutorialData;
using static Orvani.Lunaveils.Data.PlayerPeriodicChallengeData;
using static Orvani.Lunaveils.Data.PlayerIAPData;

namespace Orvani.Lunaveils.Data;

// The save table: every saved player value once, in the order of the start-up load, with its key, kind, cloud
// document member, setter, default and rules. The loads, the saves, the restore of a cloud copy and the save
// triggers all read it. The rows register themselves as they are declared, so their order here is the table's.
public sealed partial class PlayerDataManager
{
    private static readonly List<SavedValue> table = new(80);

    private static readonly Rows<PlayerStateData, PlayerStateDataMutator> State = new(SavedRecord.State, d => d.playerStateData, m => m.playerStateDataMutator);
    private static readonly Rows<PlayerQuestData, PlayerQuestDataMutator> Quests = new(SavedRecord.Quest, d => d.playerQuestData, m => m.playerQuestDataMutator);
    private static readonly Rows<PlayerDecorationData, PlayerDecorationDataMutator> Decorations =
        new(SavedRecord.Decoration, d => d.playerDecorationData, m => m.playerDecorationDataMutator);
    private static readonly Rows<PlayerTutorialData, PlayerTutorialDataMutator> Tutorials =
        new(SavedRecord.Tutorial, d => d.playerTutorialData, m => m.playerTutorialDataMutator);
    private static readonly Rows<PlayerAudioSettingData, PlayerAudioSettingDataMutator> Audio =
        new(SavedRecord.Audio, d => d.playerAudioSettingData, m => m.playerAudioSettingDataMutator);
    private static readonly Rows<PlayerAnalyticsData, PlayerAnalyticsDataMutator> Analytics =
        new(SavedRecord.Analytics, d => d.playerAnalyticsData, m => m.playerAnalyticsDataMutator);
    private static readonly Rows<PlayerIAPData, PlayerIAPDataMutator> Purchases = new(SavedRecord.Purchase, d => d.playerIAPData, m => m.playerIAPDataMutator);
    private static readonly Rows<PlayerSaveMetaData, PlayerSaveMetaDataMutator> SaveMeta =
        new(SavedRecord.SaveMeta, d => d.playerSaveMetaData, m => m.playerSaveMetaDataMutator);
    private static readonly Rows<PlayerPeriodicChallengeDataContainer, PlayerPeriodicChallengeDataMutator> Challenges =
        new(SavedRecord.PeriodicChallenge, d => d.playerPeriodicChallengeDataContainer, m => m.playerPeriodicChallengeDataMutator);

    private static readonly SavedScalar<int> Level = State.Value(PLAYER_LEVEL_KEY, r => r.level, (m, v) => m.SetLevel(v), _ => 1, WatchRule.Value);
    private static readonly SavedScalar<int> Coin = State.Value(PLAYER_COIN_KEY, r => r.coin, (m, v) => m.SetCoin(v),
        m => m.gameConfigGetter.GameConfig_Misc_GetInitialCoin(), WatchRule.Value, uploads: true);
    private static readonly SavedScalar<int> Life = State.Value(PLAYER_LIFE_KEY, r => r.life, (m, v) => m.SetLife(v),
        m => m.gameConfigGetter.GameConfig_Misc_GetLifeMaximum(), WatchRule.Value);
    private static readonly SavedScalar<double> LifeLastAdded = State.Value(PLAYER_LIFE_LAST_ADDED_KEY, r => r.lifeLastChanged, (m, v) => m.SetLifeLastChanged(v),
        m => DateTimeUtility.GetUnixTimestampNow(m.clock), WatchRule.Value);
    private static readonly SavedScalar<int> Star = State.Value(PLAYER_STAR_KEY, r => r.star, (m, v) => m.SetStar(v), _ => 0, WatchRule.Value);
    private static readonly SavedScalar<int> AreaProgress =
        State.Value(PLAYER_AREA_PROGRESS_KEY, r => r.currentAreaProgress, (m, v) => m.SetAreaProgress(v), _ => 0, WatchRule.Value);
    private static readonly SavedScalar<bool> EverPlayOn =
        State.Value(PLAYER_EVER_PLAY_ON_KEY, r => r.playerEverPlayOn, (m, v) => m.SetEverPlayOn(v), _ => false, WatchRule.Value);
    private static readonly SavedScalar<string?> CurrentLanguage =
        State.Value(PLAYER_CURRENT_LANGUAGE_KEY, r => r.currentLanguage, (m, v) => m.SetCurrentLanguage(v), _ => "", WatchRule.Value);
    private static readonly SavedMap<string> ValidWatchAds = State.Map(PLAYER_REWARD_ADS_VALID_TIME, r => r.validWatchAds, (m, v) => m.SetValidWatchAdsObject(v));
    // The two unlimited-lives values are saved only by their own saves.
    private static readonly SavedScalar<double> UnlimitedLifeRemainingTime = State.Value(PLAYER_UNLIMITED_LIFE_REMAINING_TIME_KEY,
        r => r.unlimitedLifeRemainingTime, (m, v) => m.SetUnlimitedLifeRemainingTime(v), _ => 0d, WatchRule.Value, SaveRule.Alone);
    // Stamped in UTC and the invariant text form, as the record and the lives system stamp it.
    private static readonly SavedScalar<string?> UnlimitedLifeLastUpdate = State.Value(PLAYER_UNLIMITED_LIFE_LAST_UPDATE_KEY, r => r.unlimitedLifeLastUpdate,
        (m, v) => m.SetUnlimitedLifeLastUpdate(v), m => DateTimeUtility.ToDateTimeText(m.clock.GetUtcNow().UtcDateTime), WatchRule.Value, SaveRule.Alone);
    private static readonly SavedScalar<bool> SignedOutOfGoogleServices = State.Value(PLAYER_IS_EVER_SIGN_OUT_GOOGLE_SERVICES_KEY,
        r => r.isEverSignOutGoogleServices, (m, v) => m.SetSignOutGoogleServiceValue(v), _ => false, WatchRule.ValueWhenTrue);
    private static readonly SavedScalar<bool> IsFirstTime =
        State.Value(PLAYER_IS_FIRST_TIME, r => r.isFirstTime, (m, v) => m.SetIsFirstTime(v), _ => true, WatchRule.ValueWhenTrue);
    private static readonly SavedScalar<double> LastPlayOnAds =
        State.Value(PLAYER_LAST_PLAYON_ADS, r => r.lastPlayOnAds, (m, v) => m.SetLastPlayOnAdsTime(v), _ => 0d, WatchRule.Value);
    private static readonly SavedMap<int> WatchRewardAdsTryCount =
        State.Map(PLAYER_ADS_WATCH_TRY_COUNT, r => r.watchRewardAdsTryCount, (m, v) => m.SetWatchRewardAdsTryCountObject(v));
    private static readonly SavedMap<double> WatchRewardAdsLastChanged =
        State.Map(PLAYER_ADS_WATCH_LAST_CHANGED, r => r.watchRewardAdsLastChanged, (m, v) => m.SetWatchRewardAdsLastChangedObject(v));
    private static readonly SavedScalar<int> WinStreakCount =
        State.Value(PLAYER_WIN_STREAK_COUNT, r => r.playerWinStreakCount, (m, v) => m.SetWinStreakCount(v), _ => 0, WatchRule.Value);
    private static readonly SavedScalar<int> WinStreakResetableCount = State.Value(PLAYER_WIN_STREAK_RESETABLE_COUNT, r => r.playerWinStreakResetableCount,
        (m, v) => m.SetWinStreakResetableCount(v), _ => 0, WatchRule.Value);
    private static readonly SavedScalar<string?> WinStreakLastEventId = State.Value(PLAYER_WIN_STREAK_LAST_EVENT_ID, r => r.playerWinStreakLastEventId,
        (m, v) => m.SetWinStreakLastEventId(v), _ => "", WatchRule.Value);
    private static readonly SavedScalar<int> GownWinLevelCount = State.Value(PLAYER_GOWN_WIN_LEVEL_COUNT, r => r.playerGownWinLevelCount,
        (m, v) => m.SetPlayerGownWinLevelCount(v), _ => 0, WatchRule.Value);
    private static readonly SavedScalar<string?> GownWinLevelLastEventId = State.Value(PLAYER_GOWN_WIN_LEVEL_LAST_EVENT_ID, r => r.playerGownWinLevelLastEventId,
        (m, v) => m.SetPlayerGownWinLevelLastEventId(v), _ => "", WatchRule.Value);
    private static readonly SavedScalar<string?> GownWinLevelLastClearedEventId = State.Value(PLAYER_GOWN_WIN_LEVEL_LAST_CLEARED_EVENT_ID,
        r => r.playerGownWinLevelLastClearedEventId, (m, v) => m.SetPlayerGownWinLevelLastClearedEventId(v), _ => "", WatchRule.Value);
    // A restore stores these two but leaves their live values.
    private static readonly SavedScalar<double> LastLoadoutAds =
        State.Value(PLAYER_LAST_LOADOUT_ADS, r => r.lastLoadoutAds, (m, v) => m.SetLastLoadoutAdsTime(v), _ => 0d, WatchRule.Value, copied: false);
    private static readonly SavedScalar<int> LoseStreakCount =
        State.Value(PLAYER_LOSE_STREAK_COUNT, r => r.playerLoseStreakCount, (m, v) => m.SetPlayerLoseStreakCount(v), _ => 0, WatchRule.Value, copied: false);

    // The six shovel amounts, the six unlock flags, then the six booster amounts.
    private static readonly SavedValue[] BoosterValues = AddBoosterValues(
        amountsFirst: [BoosterType.SHOVEL, BoosterType.SHOVEL_STRIPE, BoosterType.SHOVEL_AREA],
        unlocks: [BoosterType.STRIPE_AREA, BoosterType.RAINBOW, BoosterType.DOUBLE_FLYING, BoosterType.SHOVEL, BoosterType.SHOVEL_STRIPE, BoosterType.SHOVEL_AREA],
        amountsLast: [BoosterType.STRIPE_AREA, BoosterType.RAINBOW, BoosterType.DOUBLE_FLYING]);

    private static readonly SavedList<string> ActiveQuest = Quests.Strings(PLAYER_ACTIVE_QUEST_KEY, r => r.activeQuest, (m, v) => m.SetActiveQuest(v));
    private static readonly SavedSet FinishedQuest = Quests.StringSet(PLAYER_FINISHED_QUEST_KEY, r => r.finishedQuest, (m, v) => m.SetFinishedQuest(v));
    private static readonly SavedScalar<string?> PreviousQuestId =
        Quests.Value(PLAYER_PREVIOUS_QUEST_ID_KEY, r => r.previousQuestId, (m, v) => m.SetPreviousQuestId(v), _ => "");
    private static readonly SavedScalar<int> LastDayQuestShown =
        Quests.Value(PLAYER_LAST_DAY_QUEST_SHOWN_KEY, r => r.lastDayQuestShown, (m, v) => m.SetLastDayQuestShown(v), _ => -1);
    private static readonly SavedScalar<string?> UnseenFinishQuest =
        Quests.Value(PLAYER_UNSEEN_FINISH_QUEST_KEY, r => r.unseenFinishQuest, (m, v) => m.SetUnseenFinishQuestId(v), _ => "", WatchRule.RecordThenValue);
    private static readonly SavedList<string> UnseenNewQuest =
        Quests.Strings(PLAYER_UNSEEN_NEW_QUEST_KEY, r => r.unseenNewQuest, (m, v) => m.SetUnseenNewQuestId(v), WatchRule.CountRecordThenValue);

    private static readonly SavedSet PurchasedDecorations =
        Decorations.StringSet(PLAYER_PURCHASED_DECORATION_KEY, r => r.purchasedDecorations, (m, v) => m.SetPlayerPurchasedDecoration(v));
    private static readonly SavedMap<int> DecorationIndexes =
        Decorations.Map(PLAYER_DECORATIONS_INDEXES_KEY, r => r.DecorationsIndexes, (m, v) => m.SetPlayerDecorationIndexes(v));

    private static readonly SavedList<string> EnvironmentTutorials =
        Tutorials.Strings(PLAYER_ENVIRONMENT_TUTORIAL_CLEAR_KEY, r => r.tutorialDoneKeys, (m, v) => m.SetTutorialEnvironmentData(v), WatchRule.CountRecord);
    private static readonly SavedMap<bool> MatchThreeTutorials =
        Tutorials.Map(PLAYER_MATCH_THREE_TUTORIAL_CLEAR_KEY, r => r.tutorialMatchThreeDoneKeys, (m, v) => m.SetTutorialMatchThreeData(v));

    private static readonly SavedScalar<bool> Music =
        Audio.Value(PLAYER_MUSIC_ENABLED_KEY, r => r.isMusicOn, (m, v) => m.SetMusicOn(v), _ => true, WatchRule.Value);
    private static readonly SavedScalar<bool> SoundEffects =
        Audio.Value(PLAYER_SFX_ENABLED_KEY, r => r.isSfxOn, (m, v) => m.SetSFXOn(v), _ => true, WatchRule.Value);

    private static readonly SavedScalar<int> SessionCount =
        Analytics.Value(PLAYER_SESSION_COUNT_KEY, r => r.sessionCount, (m, v) => m.SetSessionCount(v), _ => 0, WatchRule.Value);
    private static readonly SavedScalar<string?> LastLevelPlayed =
        Analytics.Value(PLAYER_LAST_LEVEL_PLAYED_KEY, r => r.lastLevelPlayedName, (m, v) => m.SetLastLevelPlayedName(v), _ => "");
    private static readonly SavedScalar<int> QuestFinishCount =
        Analytics.Value(PLAYER_QUEST_FINISH_COUNT_KEY, r => r.questFinishCount, (m, v) => m.SetQuestFinishCount(v), _ => 0);
    private static readonly SavedScalar<int> PlayId = Analytics.Value(PLAYER_PLAY_ID_KEY, r => r.playId, (m, v) => m.SetPlayId(v), _ => 0);
    private static readonly SavedScalar<int> IapCount = Analytics.Value(PLAYER_IAP_COUNT_KEY, r => r.iapCount, (m, v) => m.SetIAPCount(v), _ => 0);
    private static readonly SavedScalar<string?> FirstPlayDate =
        Analytics.Value(PLAYER_FIRST_PLAY_DATE_KEY, r => r.firstPlayDate, (m, v) => m.SetFirstPlayDate(v), _ => "");
    private static readonly SavedScalar<string?> LastWinStreakId =
        Analytics.Value(PLAYER_LAST_WIN_STREAK_ID, r => r.lastWinStreakId, (m, v) => m.SetLastWinStreakId(v), _ => "", WatchRule.Value);

    private static readonly SavedMap<int> BuyIapCount = Purchases.Map(PLAYER_IAP_BUY_COUNT_KEY, r => r.buyIAPCountList, (m, v) => m.SetPlayerBuyIAPCountList(v));
    private static readonly SavedList<string> ClaimedRewards =
        Purchases.Strings(PLAYER_IAP_CLAIM_REWARD, r => r.claimRewardList, (m, v) => m.SetPlayerRewardClaim(v));
    private static readonly SavedMap<int> ScheduleLevelEncounter =
        Purchases.Map(PLAYER_IAP_SCHEDULE_LEVEL_ENCOUNTER_KEY, r => r.iapLastLevelMet, (m, v) => m.SetPlayerBuyIAPLevelMetList(v));
    private static readonly SavedMap<string> ScheduleDateEncounter =
        Purchases.Map(PLAYER_IAP_SCHEDULE_DATE_ENCOUNTER_KEY, r => r.iapScheduleEndDate, (m, v) => m.SetPlayerBuyIAPEndDateList(v));
    private static readonly SavedScalar<string?> IapType =
        Purchases.Value(PLAYER_IAP_TYPE, r => r.playerIAPType, (m, v) => m.SetPlayerIAPType(v), _ => "", WatchRule.Value);
    // A restore stores the seven offer values but leaves their live values.
    private static readonly SavedList<string> ShowedOffers = Purchases.List(PLAYER_SHOWED_OFFERS, r => r.showedOffers, (m, v) => m.SetShowedOffers(v));
    private static readonly SavedList<string> RejectedOffers = Purchases.List(PLAYER_REJECTED_OFFERS, r => r.rejectedOffers, (m, v) => m.SetRejectedOffers(v));
    private static readonly SavedList<string> BoughtOffers = Purchases.List(PLAYER_BOUGHT_OFFERS, r => r.boughtOffers, (m, v) => m.SetBoughtOffers(v));
    private static readonly SavedScalar<DateTime> LastTimeShowOffer =
        Purchases.Plain(PLAYER_LAST_TIME_SHOW_OFFER, r => r.lastTimeShowOffer, (m, v) => m.SetLastTimeShowOffer(v), _ => default);
    private static readonly SavedScalar<float> SumIapTransaction =
        Purchases.Plain(PLAYER_SUM_IAP_TRANSACTION, r => r.sumIapTransaction, (m, v) => m.SetSumIapTransaction(v), _ => 0f);
    private static readonly SavedScalar<int> TotalIapTransactionCount =
        Purchases.Plain(PLAYER_TOTAL_IAP_TRANSACTION_COUNT, r => r.totalIapTransactionCount, (m, v) => m.SetTotalIapTransactionCount(v), _ => 0);
    private static readonly SavedScalar<string?> ActiveOfferBundle =
        Purchases.Plain(PLAYER_ACTIVE_OFFER_BUNDLE, r => r.activeOfferBundleId, (m, v) => m.SetActiveOfferBundleId(v), _ => "");

    // The last update time is only stamped: no save writes it; the start-up load keeps what it finds or its default.
    private static readonly SavedScalar<string?> LastUpdateTime = SaveMeta.Value(PLAYER_META_DATA_LAST_UPDATE_TIME_KEY, r => r.lastUpdateTime,
        (m, v) => m.SetLastUpdateTime(v), m => FormatUpdateTime(m.clock), saving: SaveRule.Alone);
    private static readonly SavedScalar<string?> AppVersion =
        SaveMeta.Value(PLAYER_META_DATA_APP_VERSION_KEY, r => r.appVersion, (m, v) => m.SetAppVersion(v), m => m.application.AppVersion);
    private static readonly SavedScalar<bool> EverRateUs =
        SaveMeta.Value(PLAYER_META_DATA_EVER_RATE_US_KEY, r => r.everRateus, (m, v) => m.SetEverRateUs(v), _ => false, WatchRule.Value, SaveRule.OnRestore);

    private static readonly SavedList<PlayerPeriodicChallengeData> PeriodicChallenges =
        Challenges.List(PERIODIC_CHALLENGE_KEY, r => r.playerPeriodicChallengeDataList, (m, v) => m.SetFromData(v), copied: true);

    /// <summary>The table, in the order of the start-up load.</summary>
    internal static IReadOnlyList<SavedValue> SavedValues => table;

    private static readonly Dictionary<string, SavedValue> ByKey = table.ToDictionary(v => v.Key, StringComparer.Ordinal);

    // The load stream reads the same keys with two differences of order: the two rewarded-ad dictionaries come
    // last among the state keys, and each shovel kind reads its unlock flag before its amounts.
    private static readonly SavedValue[] StreamOrder = BuildStreamOrder();

    // What each record's save writes, in its order, and what the restore of a cloud copy writes of it.
    private static readonly SavedValue[][] RecordSaves = BuildRecordSaves();
    private static readonly SavedValue[][] RestoreSaves = BuildRestoreSaves();

    private static readonly SavedValue[] CopiedOnRestore = table.Where(v => v.CopiedOnRestore).ToArray();

    private static readonly SavedRecord[] Records = Enum.GetValues<SavedRecord>();

    private static SavedValue[] BuildStreamOrder()
    {
        var order = new List<SavedValue>(table);
        Move(order, WatchRewardAdsTryCount, after: LoseStreakCount);
        Move(order, WatchRewardAdsLastChanged, after: WatchRewardAdsTryCount);
        foreach (var kind in (ReadOnlySpan<BoosterType>)[BoosterType.SHOVEL, BoosterType.SHOVEL_STRIPE, BoosterType.SHOVEL_AREA])
        {
            ObtainKeyAndUnlockKey(kind, PlayerBoosterSource.PLAYER, out var amountKey, out var unlockKey);
            order.Remove(ByKey[unlockKey]);
            order.Insert(order.IndexOf(ByKey[amountKey]), ByKey[unlockKey]);
        }
        return [.. order];
    }

    private static void Move(List<SavedValue> order, SavedValue value, SavedValue after)
    {
        order.Remove(value);
        order.Insert(order.IndexOf(after) + 1, value);
    }

    private static SavedValue[][] BuildRecordSaves()
    {
        var records = Enum.GetValues<SavedRecord>();
        var saves = new SavedValue[records.Length][];
        foreach (var record in records)
            saves[(int)record] = table.Where(v => v.Record == record && v.Saving == SaveRule.WithRecord).ToArray();

        // Boosters: every kind's amount with its unlock flag, the player's amounts first, then the system's.
        var boosters = new List<SavedValue>(24);
        foreach (var source in (ReadOnlySpan<PlayerBoosterSource>)[PlayerBoosterSource.PLAYER, PlayerBoosterSource.SYSTEM])
        {
            foreach (var kind in (ReadOnlySpan<BoosterType>)[BoosterType.SHOVEL, BoosterType.SHOVEL_STRIPE, BoosterType.SHOVEL_AREA,
                         BoosterType.DOUBLE_FLYING, BoosterType.RAINBOW, BoosterType.STRIPE_AREA])
            {
                ObtainKeyAndUnlockKey(kind, source, out var amountKey, out var unlockKey);
                boosters.Add(ByKey[amountKey]);
                boosters.Add(ByKey[unlockKey]);
            }
        }
        saves[(int)SavedRecord.Booster] = [.. boosters];

        // Purchases: the schedule's end dates are saved before its levels, unlike the load.
        var purchases = saves[(int)SavedRecord.Purchase];
        var levels = Array.IndexOf(purchases, ScheduleLevelEncounter);
        (purchases[levels], purchases[levels + 1]) = (purchases[levels + 1], purchases[levels]);
        return saves;
    }

    private static SavedValue[][] BuildRestoreSaves()
    {
        var saves = new SavedValue[RecordSaves.Length][];
        for (var record = 0; record < saves.Length; record++)
            saves[record] = [.. RecordSaves[record], .. table.Where(v => (int)v.Record == record && v.Saving == SaveRule.OnRestore)];
        return saves;
    }

    private static SavedValue[] AddBoosterValues(BoosterType[] amountsFirst, BoosterType[] unlocks, BoosterType[] amountsLast)
    {
        var rows = new List<SavedValue>(18);
        foreach (var kind in amountsFirst) AddAmounts(kind);
        foreach (var kind in unlocks)
        {
            ObtainKeyAndUnlockKey(kind, PlayerBoosterSource.PLAYER, out _, out var unlockKey);
            rows.Add(Add(new SavedScalar<bool>(unlockKey, SavedRecord.Booster, d => d.playerBoosterData.GetUnlockProperty(kind)!.Value,
                d => d.playerBoosterData.GetUnlockProperty(kind)!, (m, v) => m.playerBoosterDataMutator.SetBoosterUnlock(kind, v), static _ => false,
                SaveRule.WithRecord, true, WatchRule.None, false)));
        }
        foreach (var kind in amountsLast) AddAmounts(kind);
        return [.. rows];

        void AddAmounts(BoosterType kind)
        {
            foreach (var source in (ReadOnlySpan<PlayerBoosterSource>)[PlayerBoosterSource.PLAYER, PlayerBoosterSource.SYSTEM])
            {
                ObtainKeyAndUnlockKey(kind, source, out var key, out _);
                rows.Add(Add(new SavedBoosterAmount(key, kind, source)));
            }
        }
    }

    private static T Add<T>(T value) where T : SavedValue
    {
        table.Add(value);
        return value;
    }

    /// <summary>The rows of one record: its member in the aggregate and its mutator in the manager.</summary>
    private sealed class Rows<TRecord, TMutator>(SavedRecord record, Func<PlayerData, TRecord> ofData, Func<PlayerDataManager, TMutator> ofManager)
    {
        /// <summary>A reactive value.</summary>
        public SavedScalar<T> Value<T>(string key, Func<TRecord, ObscuredReactiveProperty<T>> property, Action<TMutator, T> set,
            Func<PlayerDataManager, T> makeDefault, WatchRule watch = WatchRule.None, SaveRule saving = SaveRule.WithRecord, bool copied = true,
            bool uploads = false)
            => Add(new SavedScalar<T>(key, record, d => property(ofData(d)).Value, d => property(ofData(d)), Setter(set), makeDefault,
                saving, copied, watch, uploads));

        /// <summary>A plain member; never watched, and a restore leaves its live value.</summary>
        public SavedScalar<T> Plain<T>(string key, Func<TRecord, T> get, Action<TMutator, T> set, Func<PlayerDataManager, T> makeDefault)
            => Add(new SavedScalar<T>(key, record, d => get(ofData(d)), null, Setter(set), makeDefault, SaveRule.WithRecord, false, WatchRule.None, false));

        /// <summary>A reactive collection saved as a list copy.</summary>
        public SavedList<string> Strings(string key, Func<TRecord, ObscuredStringReactiveCollection> collection, Action<TMutator, List<string>> set,
            WatchRule watch = WatchRule.None)
            => Add(new SavedList<string>(key, record, d => collection(ofData(d)).ToStringList(), d => collection(ofData(d)), Setter(set),
                SaveRule.WithRecord, true, watch));

        /// <summary>A reactive collection saved as a set copy.</summary>
        public SavedSet StringSet(string key, Func<TRecord, ObscuredStringReactiveCollection> collection, Action<TMutator, HashSet<string>> set)
            => Add(new SavedSet(key, record, d => collection(ofData(d)).ToStringHashSet(), Setter(set)));

        /// <summary>A plain list, handed over as the record holds it; a restore copies it only when told.</summary>
        public SavedList<T> List<T>(string key, Func<TRecord, List<T>> get, Action<TMutator, List<T>> set, bool copied = false)
            => Add(new SavedList<T>(key, record, d => get(ofData(d)), null, Setter(set), SaveRule.WithRecord, copied, WatchRule.None));

        public SavedMap<TValue> Map<TValue>(string key, Func<TRecord, Dictionary<string, TValue>> get, Action<TMutator, Dictionary<string, TValue>> set)
            => Add(new SavedMap<TValue>(key, record, d => get(ofData(d)), Setter(set)));

        private Action<PlayerDataManager, T> Setter<T>(Action<TMutator, T> set) => (m, v) => set(ofManager(m), v);
    }
}
