/*
 * Gives the game its configuration values, reading them from the economy and analytics objects at
 * each call. Private properties pick the section, and Int or Float wraps the number with the
 * shared multiplier; getters that take an id, a kind or a lose count choose the row or entry
 * first. The explicit IPlayerDataConfig members at the end hand out some of the same values as
 * plain integers. Nothing is cached or range-checked here: AppConfigRules does the checking when a
 * document is parsed.
 */
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;

namespace Orvani.Lunaveils.Config;

/// <summary>
/// The one read path to configuration values. Numeric getters return a new multiplied value with the
/// multiplier 1.0; lists and records are the live ones, not copies (a list the document left null reads empty).
/// </summary>
public sealed class GameConfigGetter(GameEconomyConfig economy, GameAnalyticsConfig analytics, IRandom random, ILogger log)
    : IPlayerDataConfig
{
    /// <summary>
    /// Goes into each wrapped number, so a change here would touch level thresholds, seconds and
    /// counts as well as prices. Values returned raw, such as the analytics numbers and whole
    /// records, do not pass through it.
    /// </summary>
    private const float MULTIPLIER = 1.0f;

    /// <summary>
    /// Makes a new object at each call from the number as it is now; one that a caller keeps does
    /// not follow a later change of the configuration.
    /// </summary>
    private static MultipliedObscuredInt Int(int value) => new(MULTIPLIER, value);
    private static MultipliedObscuredFloat Float(float value) => new(MULTIPLIER, value);
    /// <summary>
    /// Spares callers a null check. A list that exists is returned as the same instance, so later
    /// changes to it show through.
    /// </summary>
    private static IReadOnlyList<T> Held<T>(List<T>? list) => list ?? (IReadOnlyList<T>)Array.Empty<T>();

    /// <summary>
    /// These are properties, not fields, so each read asks economy again. A row stored here would
    /// go on being served after economy had switched to another.
    /// </summary>
    private AdsRow Ads => economy.AdsCurrencyConstant;
    private BoostersRow Boosters => economy.BoosterCurrencyConstant;
    private GameplayRow Gameplay => economy.GamePlayCurrencyConstant;
    private MiscRow Misc => economy.MiscCurrencyConstant;
    private RewardedAdsPlayOnRow PlayOnAds => economy.RewardAdsPlayOnConstant;
    private RewardedAdsLoadoutRow LoadoutAds => economy.RewardAdsLoadoutConstant;

    // Ads
    public MultipliedObscuredInt GameConfig_Ads_GetInterstitialAdsInterval() => Int(Ads.interstitialAdsInterval);

    // Analytics
    public int GameConfig_Analytics_GetAnalyticsVersion() => analytics.analyticsRow.analyticsVersion;
    /// <summary>
    /// Can be positive infinity, which is the default, so a caller must not turn it into an integer
    /// or a timer length unchecked.
    /// </summary>
    public float GameConfig_Analytics_GetPlayerIdleThreshold() => analytics.analyticsRow.playerIdleThreshold;

    /// <summary>
    /// True when the list holds exactly this level number; a null list gives false.
    /// </summary>
    public bool GameConfig_Analytics_CurrentLevelTriggerFinishLevel(int level)
        => analytics.analyticsRow.levelFinishTriggerList?.Contains(level) ?? false;

    // Boosters
    public MultipliedObscuredInt GameConfig_Booster_GetShovelCoinCost() => Int(Boosters.shovelCoinCost);
    public MultipliedObscuredInt GameConfig_Booster_GetShovelStripeCoinCost() => Int(Boosters.shovelStripeCoinCost);
    public MultipliedObscuredInt GameConfig_Booster_GetShovelAreaCoinCost() => Int(Boosters.shovelAreaCoinCost);
    /// <summary>
    /// A number of boosters, not a price; AppConfigRules keeps it at 1 or more.
    /// </summary>
    public MultipliedObscuredInt GameConfig_Booster_GetBoosterAmountPurchase() => Int(Boosters.boosterAmountPerPurchase);
    /// <summary>
    /// The numbered prices belong to STRIPE_AREA, RAINBOW and DOUBLE_FLYING, in that order, as
    /// GameConfig_Booster_GetCoinCost maps them.
    /// </summary>
    public MultipliedObscuredInt GameConfig_Booster_GetBooster1CoinCost() => Int(Boosters.booster1CoinCost);
    public MultipliedObscuredInt GameConfig_Booster_GetBooster2CoinCost() => Int(Boosters.booster2CoinCost);
    public MultipliedObscuredInt GameConfig_Booster_GetBooster3CoinCost() => Int(Boosters.booster3CoinCost);

    /// <summary>The coin price of one booster kind, through its price getter.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><see cref="BoosterType.NONE"/> or another value without a price.</exception>
    public MultipliedObscuredInt GameConfig_Booster_GetCoinCost(BoosterType booster) => booster switch
    {
        BoosterType.SHOVEL => GameConfig_Booster_GetShovelCoinCost(),
        BoosterType.SHOVEL_STRIPE => GameConfig_Booster_GetShovelStripeCoinCost(),
        BoosterType.SHOVEL_AREA => GameConfig_Booster_GetShovelAreaCoinCost(),
        BoosterType.STRIPE_AREA => GameConfig_Booster_GetBooster1CoinCost(),
        BoosterType.RAINBOW => GameConfig_Booster_GetBooster2CoinCost(),
        BoosterType.DOUBLE_FLYING => GameConfig_Booster_GetBooster3CoinCost(),
        _ => throw new ArgumentOutOfRangeException(nameof(booster), booster, "This booster kind has no price."),
    };

    // Gameplay
    public MultipliedObscuredInt GameConfig_Gameplay_GetBaseCoinPerNormalLevel() => Int(Gameplay.baseCoinPerNormalLevel);
    public MultipliedObscuredInt GameConfig_Gameplay_GetBaseCoinPerHardLevel() => Int(Gameplay.baseCoinPerHardLevel);
    public MultipliedObscuredInt GameConfig_Gameplay_GetSugarRushCoinPerBombMin() => Int(Gameplay.sugarRushCoinPerBombMin);
    public MultipliedObscuredInt GameConfig_Gameplay_GetSugarRushCoinPerBombMax() => Int(Gameplay.sugarRushCoinPerBombMax);

    /// <summary>A uniform draw from min to max, both included; a max below min gives min.</summary>
    public MultipliedObscuredInt GameConfig_Gameplay_GetSugarRushCoinPerBomb()
    {
        var min = GameConfig_Gameplay_GetSugarRushCoinPerBombMin().Value;
        var max = GameConfig_Gameplay_GetSugarRushCoinPerBombMax().Value;
        // The upper bound of Next is exclusive, hence the + 1: for 1 and 2 it calls Next(1, 3) and
        // gets 1 or 2. The sum cannot overflow while the maximum keeps to the limit in
        // AppConfigRules. When the bounds are equal no random number is drawn, so the generator
        // does not advance.
        return Int(max <= min ? min : random.Next(min, max + 1));
    }

    /// <summary>The coin of the first entry for that kind of special; 1 without one.</summary>
    public MultipliedObscuredInt GameConfig_Gameplay_GetSugarRushCoinPerBomb(ExplosiveType explosiveType) => Int(SugarRushCoinEntry(explosiveType));

    /// <summary>The value of that coin, as a number: asked for each special of the bonus phase, so it makes no object.</summary>
    public int SugarRushCoinPerBomb(ExplosiveType explosiveType) => MultipliedObscuredInt.ValueOf(MULTIPLIER, SugarRushCoinEntry(explosiveType));

    /// <summary>
    /// Both public lookups by kind go through here, so the wrapped value and the plain number come
    /// from the same entry.
    /// </summary>
    private int SugarRushCoinEntry(ExplosiveType explosiveType)
    {
        if (Gameplay.sugarRushCoinData is { } entries)
        {
            // A plain indexed loop needs no enumerator object or lambda, which keeps the promise
            // above of making no object. The first match wins: with coins 3 and 7 for one kind,
            // the answer is 3. Null entries are stepped over.
            for (var i = 0; i < entries.Count; i++)
                if (entries[i] is { } entry && entry.explosiveType == explosiveType) return entry.coin;
        }
        // Reached when the list is null, empty or has no entry for the kind. An entry whose coin
        // is 0 returns 0 above and does not end up here.
        return 1;
    }

    public MultipliedObscuredInt GameConfig_Gameplay_GetAddTurnPerContinue() => Int(Gameplay.addTurnPerContinue);
    public MultipliedObscuredInt GameConfig_Gameplay_GetStarPerNormalLevel() => Int(Gameplay.starPerNormalLevel);
    public MultipliedObscuredInt GameConfig_Gameplay_GetStarPerHardLevel() => Int(Gameplay.starPerHardLevel);
    /// <summary>
    /// At least 1 in a checked document.
    /// </summary>
    public MultipliedObscuredInt GameConfig_Gameplay_GetMaxPlayableLevelLimit() => Int(Gameplay.maxPlayableLevelLimit);

    // IAP
    public IReadOnlyList<string> GameConfig_IAP_GetNormalViewStandardIds() => Held(economy.iapConstant.normalViewStandardIds);
    /// <summary>
    /// In the four id getters iapConstant itself has to exist; just the list inside it may be null,
    /// which Held turns into an empty one.
    /// </summary>
    public IReadOnlyList<string> GameConfig_IAP_GetNormalViewBundleIds() => Held(economy.iapConstant.normalViewBundleIds);
    public IReadOnlyList<string> GameConfig_IAP_GetMoreViewStandardIds() => Held(economy.iapConstant.moreViewStandardIds);
    public IReadOnlyList<string> GameConfig_IAP_GetMoreViewBundleIds() => Held(economy.iapConstant.moreViewBundleIds);

    // Misc
    public MultipliedObscuredInt GameConfig_Misc_GetLifeRefreshSeconds() => Int(Misc.lifeRefreshSeconds);
    public MultipliedObscuredInt GameConfig_Misc_GetLifeMaximum() => Int(Misc.lifeMaximum);
    public MultipliedObscuredInt GameConfig_Misc_GetCoinForReplenishLife() => Int(Misc.coinForReplenishLife);
    public MultipliedObscuredInt GameConfig_Misc_GetCoinPerQuestWaitSecond() => Int(Misc.coinPerQuestWaitSeconds);
    public MultipliedObscuredInt GameConfig_Misc_GetCoinChangeDecor() => Int(Misc.coinChangeDecor);
    public MultipliedObscuredInt GameConfig_Misc_GetCoinConnectFB() => Int(Misc.coinConnectFB);
    public MultipliedObscuredInt GameConfig_Misc_GetInitialCoin() => Int(Misc.initialCoin);
    public MultipliedObscuredInt GameConfig_Misc_GetRateUsStartLevel() => Int(Misc.rateUsStartLevel);
    public MultipliedObscuredInt GameConfig_Misc_GetRateUsRepeatLevel() => Int(Misc.rateUsRepeatLevel);
    /// <summary>
    /// Reads announcementRewardLevel, although the getter's name has "UI" in it.
    /// announcementUILevel is a separate setting with its own getter below; the defaults are 16 and
    /// 12.
    /// </summary>
    public MultipliedObscuredInt GameConfig_Misc_GetAnnouncementRewardUILevel() => Int(Misc.announcementRewardLevel);
    public MultipliedObscuredInt GameConfig_Misc_GetAnnouncementUILevel() => Int(Misc.announcementUILevel);
    public MultipliedObscuredInt GameConfig_Misc_GetRemoteIAPUILevel() => Int(Misc.remoteIAPUILevel);
    public MultipliedObscuredInt GameConfig_Misc_GetForcedAdsUILevel() => Int(Misc.forcedAdsUILevel);
    public MultipliedObscuredInt GameConfig_Misc_GetWinStreakLiveOpsLevel() => Int(Misc.winStreakLiveOpsLevel);
    /// <summary>
    /// The field behind this one is periodicChallengeLevel, without "UI".
    /// </summary>
    public MultipliedObscuredInt GameConfig_Misc_GetPeriodicChallengeUILevel() => Int(Misc.periodicChallengeLevel);
    /// <summary>
    /// Seconds, at least 1 in a checked document.
    /// </summary>
    public MultipliedObscuredInt GameConfig_Misc_GetTimeOutOperationDuration() => Int(Misc.timeOutOperationDuration);
    public MultipliedObscuredInt GameConfig_Misc_GetWinLevelGownLiveOpsLevel() => Int(Misc.winLevelGownLiveOpsLevel);
    /// <summary>
    /// The reverse case: the getter has no "UI" in its name, but the field is dailyRewardUILevel.
    /// </summary>
    public MultipliedObscuredInt GameConfig_Misc_GetDailyRewardLevel() => Int(Misc.dailyRewardUILevel);
    public MultipliedObscuredInt GameConfig_Misc_GetDailyDealLevel() => Int(Misc.dailyDealLevel);

    // Play-on
    public bool GameConfig_PlayOn_IsPlayOnUnlimited() => economy.playOnConfigData.isPlayOnUnlimited;

    /// <summary>
    /// The offer for the next play-on: the ad offer when ads are enabled and asked for; otherwise the coin offer
    /// of the lose count (the last one beyond the list); none when there is no coin offer at all.
    /// </summary>
    public PlayOnRewardData? GameConfig_PlayOn_GetPlayOnRewardData(int loseCount, bool useAds)
    {
        // Both conditions are needed: with ads switched off, a request for the ad offer falls
        // through to the coin offers. The ad offer is the same whatever the lose count.
        if (PlayOnAds.isPlayOnAdsEnabled && useAds) return PlayOnAds.adsPlayOnRewardData;
        var offers = Held(economy.playOnConfigData.playOnRewardDataList);
        // Has to come before the clamp: for an empty list the upper limit would be -1, below the
        // lower limit 0, and Math.Clamp throws on that.
        if (offers.Count == 0) return null;
        // The lose count serves as an index from 0. With three offers, 0 gives the first, 2 the
        // third and 7 the third again; a negative count gives the first.
        return offers[Math.Clamp(loseCount, 0, offers.Count - 1)];
    }

    public bool GameConfig_PlayOn_IsPlayOnAdsEnabled() => PlayOnAds.isPlayOnAdsEnabled;
    /// <summary>
    /// Returns the ad offer even while ads are switched off, so a caller has to ask
    /// GameConfig_PlayOn_IsPlayOnAdsEnabled as well.
    /// </summary>
    public PlayOnRewardData? GameConfig_PlayOn_GetPlayOnRewardAdsData() => PlayOnAds.adsPlayOnRewardData;
    /// <summary>
    /// The bare number; GameConfig_PlayOnRewardedAds_GetGoalRequirementForPlayOnAds wraps the same
    /// field with the multiplier.
    /// </summary>
    public float GameConfig_PlayOn_GetGoalRequirementForPlayOnAds() => PlayOnAds.goalRequirementForPlayOnAds;

    // Pre-level rewarded ads
    public MultipliedObscuredInt GameConfig_LoadoutRewardedAds_GetMoveAddedAmount() => Int(LoadoutAds.moveAddedAmount);
    public MultipliedObscuredInt GameConfig_LoadoutRewardedAds_GetOfferIntervalInSeconds() => Int(LoadoutAds.offerIntervalInSeconds);
    /// <summary>
    /// Counts lost levels, not seconds, unlike the interval above it.
    /// </summary>
    public MultipliedObscuredInt GameConfig_LoadoutRewardedAds_GetOfferIntervalInLoseCount() => Int(LoadoutAds.offerIntervalInLoseCount);
    public MultipliedObscuredInt GameConfig_LoadoutRewardedAds_GetMinimumLevelRequirement() => Int(LoadoutAds.minimumLevelRequirement);

    // Play-on rewarded ads
    public MultipliedObscuredInt GameConfig_PlayOnRewardedAds_GetOfferIntervalInSeconds() => Int(PlayOnAds.offerIntervalInSeconds);
    public MultipliedObscuredFloat GameConfig_PlayOnRewardedAds_GetGoalRequirementForPlayOnAds() => Float(PlayOnAds.goalRequirementForPlayOnAds);

    // Rewarded ads
    /// <summary>The placement's row (exact, case-sensitive id); without one, a new row with the defaults, logged as an error.</summary>
    public RewardedAdsRow GameConfig_RewardedAds_GetRewardAdsData(string id)
    {
        // Searches from the start at each call and returns the live row itself, so a change made
        // to it would change the configuration.
        foreach (var row in economy.RewardedAdsCurrencyConstant)
        {
            if (row is not null && string.Equals(row.ID, id, StringComparison.Ordinal)) return row;
        }
        log.Error("[ZOR:Rewarded Ads] Rewarded Ads ID Not Found");
        // The new row is not added to the list, so each further call with the unknown id searches
        // and logs again. Its ID is empty, not the one asked for, and its values are the defaults:
        // a reward of 100 to 200, a cooldown of 3600 seconds, level 5 and one watch.
        return new RewardedAdsRow();
    }

    /// <summary>
    /// The getters for a placement come in pairs. The one taking an id searches for the row each
    /// time; a caller that needs several values can fetch the row once and use the overloads taking
    /// a row, which saves the repeated search and, for an unknown id, repeated error logs.
    /// </summary>
    public MultipliedObscuredInt GameConfig_RewardedAds_GetRewardMin(string id) => GameConfig_RewardedAds_GetRewardMin(GameConfig_RewardedAds_GetRewardAdsData(id));
    public MultipliedObscuredInt GameConfig_RewardedAds_GetRewardMin(RewardedAdsRow row) => Int(row.rewardMin);
    public MultipliedObscuredInt GameConfig_RewardedAds_GetRewardMax(string id) => GameConfig_RewardedAds_GetRewardMax(GameConfig_RewardedAds_GetRewardAdsData(id));
    public MultipliedObscuredInt GameConfig_RewardedAds_GetRewardMax(RewardedAdsRow row) => Int(row.rewardMax);
    /// <summary>
    /// An unknown id does not fail: it gives the default of 3600 seconds.
    /// </summary>
    public MultipliedObscuredInt GameConfig_RewardedAds_GetCooldown(string id) => GameConfig_RewardedAds_GetCooldown(GameConfig_RewardedAds_GetRewardAdsData(id));
    public MultipliedObscuredInt GameConfig_RewardedAds_GetCooldown(RewardedAdsRow row) => Int(row.cooldown);
    public MultipliedObscuredInt GameConfig_RewardedAds_GetUnlockedAtLevel(string id) => GameConfig_RewardedAds_GetUnlockedAtLevel(GameConfig_RewardedAds_GetRewardAdsData(id));
    public MultipliedObscuredInt GameConfig_RewardedAds_GetUnlockedAtLevel(RewardedAdsRow row) => Int(row.unlockedAtLevel);
    public MultipliedObscuredInt GameConfig_RewardedAds_GetMaxWatch(string id) => GameConfig_RewardedAds_GetMaxWatch(GameConfig_RewardedAds_GetRewardAdsData(id));
    public MultipliedObscuredInt GameConfig_RewardedAds_GetMaxWatch(RewardedAdsRow row) => Int(row.maxWatch);

    // Rewards
    public IReadOnlyList<GenericReward> GameConfig_Rewards_GetFirstFacebookLinkRewards() => Held(economy.RewardsConstant.firstFacebookLinkRewardList);

    // The values the player records and their mutators read, as plain integers.
    int IPlayerDataConfig.GameConfig_Misc_GetInitialCoin() => GameConfig_Misc_GetInitialCoin().Value;
    // The lives' countdown reads these every second: the numbers without the pair objects.
    int IPlayerDataConfig.GameConfig_Misc_GetLifeMaximum() => MultipliedObscuredInt.ValueOf(MULTIPLIER, Misc.lifeMaximum);
    /// <summary>
    /// Uses the same multiplier and field as the public getter; the two must stay in step, or the
    /// countdown would run on another number than the rest of the game sees.
    /// </summary>
    int IPlayerDataConfig.GameConfig_Misc_GetLifeRefreshSeconds() => MultipliedObscuredInt.ValueOf(MULTIPLIER, Misc.lifeRefreshSeconds);
    /// <summary>
    /// These members differ from the public getters in their return type, which C# does not allow
    /// as an overload, so they are explicit and reachable through IPlayerDataConfig. The call
    /// inside binds to the public method and therefore does not recurse.
    /// </summary>
    int IPlayerDataConfig.GameConfig_Misc_GetCoinForReplenishLife() => GameConfig_Misc_GetCoinForReplenishLife().Value;
    /// <summary>
    /// An unknown id behaves as in the public getter: the error is logged and the default of one
    /// watch is returned.
    /// </summary>
    int IPlayerDataConfig.GameConfig_RewardedAds_GetMaxWatch(string rewardedAdsId) => GameConfig_RewardedAds_GetMaxWatch(rewardedAdsId).Value;
    int IPlayerDataConfig.GameConfig_RewardedAds_GetCooldown(string rewardedAdsId) => GameConfig_RewardedAds_GetCooldown(rewardedAdsId).Value;
    int IPlayerDataConfig.GameConfig_Misc_GetPeriodicChallengeUILevel() => GameConfig_Misc_GetPeriodicChallengeUILevel().Value;
    /// <summary>
    /// Ends at announcementRewardLevel, not at announcementUILevel, which the next member reads.
    /// </summary>
    int IPlayerDataConfig.GameConfig_Misc_GetAnnouncementRewardUILevel() => GameConfig_Misc_GetAnnouncementRewardUILevel().Value;
    int IPlayerDataConfig.GameConfig_Misc_GetAnnouncementUILevel() => GameConfig_Misc_GetAnnouncementUILevel().Value;
    int IPlayerDataConfig.GameConfig_Misc_GetRemoteIAPUILevel() => GameConfig_Misc_GetRemoteIAPUILevel().Value;
    int IPlayerDataConfig.GameConfig_Misc_GetForcedAdsUILevel() => GameConfig_Misc_GetForcedAdsUILevel().Value;
    int IPlayerDataConfig.GameConfig_Misc_GetWinStreakLiveOpsLevel() => GameConfig_Misc_GetWinStreakLiveOpsLevel().Value;
    int IPlayerDataConfig.GameConfig_Misc_GetWinLevelGownLiveOpsLevel() => GameConfig_Misc_GetWinLevelGownLiveOpsLevel().Value;
    int IPlayerDataConfig.GameConfig_Gameplay_GetMaxPlayableLevelLimit() => GameConfig_Gameplay_GetMaxPlayableLevelLimit().Value;
}
