using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using R3;

namespace Orvani.Lunaveils.Shop;

/// <summary>The rewarded watch under way from the main menu, for the whole run (never saved).</summary>
public sealed class BookKeepingAdsData(GameConfigGetter config, PlayerStateDataMutator mutator, LifeSystem lifeSystem, SignalBus signals, IRandom random, AdsLifeSystem adsLifeSystem)
{
    public const string REWARD_ADS_ID_COINS = "COINS";
    public const string REWARD_ADS_ID_LIVES = "LIVES";

    public ReactiveProperty<RewardedAdsRow?> incentAds_currentRewardData { get; private set; } = new(null);
    public AnalyticsConst.IncentAdsSource incentAds_source { get; set; }
    public int currentRewardWatchCount { get; set; }
    public int incentAds_coinGet { get; set; }

    public void Init() => incentAds_currentRewardData = new ReactiveProperty<RewardedAdsRow?>(null);

    public bool IsRewardAdsOnProgress => incentAds_currentRewardData.Value is not null;

    public bool IsValidToWatchMoreRewardAds
        => incentAds_currentRewardData.Value is { } row && currentRewardWatchCount < config.GameConfig_RewardedAds_GetMaxWatch(row).Value;

    public int GetRandomAdsRewardAmount(string kind)
    {
        var row = config.GameConfig_RewardedAds_GetRewardAdsData(kind);
        var min = config.GameConfig_RewardedAds_GetRewardMin(row).Value;
        var max = Math.Max(min, config.GameConfig_RewardedAds_GetRewardMax(row).Value);
        return random.Next(min, max + 1);
    }

    public int GetAdsCoinReward() => GetRandomAdsRewardAmount(REWARD_ADS_ID_COINS);

    public int GetAdsLifeReward() => GetRandomAdsRewardAmount(REWARD_ADS_ID_LIVES);

    /// <summary>One watch for coins: a watch off the budget, the coins credited, the watch counted.</summary>
    public void WatchCoinRewardAds(out int amount)
    {
        adsLifeSystem.EnsureRegistered();
        lifeSystem.DecreaseLife(REWARD_ADS_ID_COINS, 1, true);
        amount = GetAdsCoinReward();
        if (currentRewardWatchCount < 1)
        {
            mutator.AddCoin(amount, AnalyticsConst.CoinSource.INCENTIVE_VIDEO);
        }
        else
        {
            mutator.AddCoin(amount, AnalyticsConst.CoinSource.MORE_INCENTIVE_VIDEO);
            incentAds_source = AnalyticsConst.IncentAdsSource.MORE_COIN;
        }
        signals.Fire(new GlobalSignal.IncentAdsShowSignal(amount));
        currentRewardWatchCount++;
    }

    /// <summary>One watch for lives: a watch off the budget, the lives given, the watch counted.</summary>
    public void WatchLifeRewardAds(out int amount)
    {
        adsLifeSystem.EnsureRegistered();
        lifeSystem.DecreaseLife(REWARD_ADS_ID_LIVES, 1, true);
        amount = GetAdsLifeReward();
        lifeSystem.IncreaseLife(amount);
        signals.Fire(new GlobalSignal.IncentAdsShowSignal(amount));
        currentRewardWatchCount++;
    }

    public void FinishWatchRewardedAds() => currentRewardWatchCount++;

    /// <summary>Ends a watch-ads session: after any watch, the kind's next valid time is recorded.</summary>
    public void EndWatchRewardedAds(string kind)
    {
        if (currentRewardWatchCount > 0) mutator.SetValidWatchAdsTimeToNow(kind);
        currentRewardWatchCount = 0;
    }
}

/// <summary>Whether a rewarded-ad kind may be offered from the menus, and the menus' way to show one.</summary>
public sealed class AdsMainMenuSystem(AdsService adsService, GameConfigGetter config, PlayerStateData playerStateData, PlayerStateDataMutator mutator,
    LifeSystem lifeSystem, AdsLifeSystem adsLifeSystem, ILogger log)
{
    public bool CheckValidShowAds(string kind) => CheckValidShowAds(config.GameConfig_RewardedAds_GetRewardAdsData(kind));

    public bool CheckValidShowAds(RewardedAdsRow row)
    {
        adsLifeSystem.EnsureRegistered();
        if (!adsService.isRewardedAdsReady) return false;
        if (!mutator.IsValidToWatchRewardAds(row.ID)) return false;
        if (playerStateData.level.Value < config.GameConfig_RewardedAds_GetUnlockedAtLevel(row).Value) return false;
        if (row.rewardType is IAPPrizeType.LIFE or IAPPrizeType.REPLENISH_LIFE)
            return !lifeSystem.IsPlayerLifeMaximum("") && !lifeSystem.IsPlayerLifeUnlimited("");
        return true;
    }

    /// <summary>
    /// Shows a rewarded video and answers (success, skipped) once. A video that could not be shown answers as a
    /// failure, so a caller never waits behind its blocker for an answer that does not come.
    /// </summary>
    public IDisposable ShowRewardedAds(Action<bool, bool> callback)
    {
        var answered = false;
        void Answer(bool success, bool skipped)
        {
            if (answered) return;
            answered = true;
            callback(success, skipped);
        }
        return adsService.ShowRewardedAds().Subscribe(result =>
        {
            switch (result.AdsShowResult)
            {
                case AdsShowResult.FINISHED: Answer(true, false); break;
                case AdsShowResult.SKIPPED: Answer(false, true); break;
                default: Answer(false, false); break;
            }
        }, end =>
        {
            if (!end.IsFailure) return;
            log.Error("[ZOR:Ads] Error : " + end.Exception.Message);
            Answer(false, false);
        });
    }

    /// <summary>Every kind may be offered again at once.</summary>
    public void ReEnableRewardWidgetAds() => mutator.SetValidWatchAdsObject(null);
}

/// <summary>Paces interstitials by levels played: one on leaving every so many counted levels.</summary>
public sealed class AdsGameplaySystem(InterstitialAdsService interstitialAdsService, BookKeepingPlayerData bookKeepingPlayerData, GameConfigGetter config,
    World world, ILogger log) : IInitializable, IDisposable
{
    public int playTimes { get; private set; }

    public void Initialize() => world.Scenes.SceneLoaded += OnSceneLoaded;

    public void Dispose() => world.Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name is not (ZORConstants.Scenes.Productions.GAMEPLAY or ZORConstants.Scenes.Productions.GAMEPLAY_EVENT)) return;
        if (bookKeepingPlayerData.ShouldShowForcedAds) playTimes++;
    }

    public bool CanShowAds => playTimes >= config.GameConfig_Ads_GetInterstitialAdsInterval().Value;

    /// <summary>Shows an interstitial when one is due; true when the caller is to wait for <paramref name="done"/>.</summary>
    public bool TryToShowAdsInGameplay(Action done)
    {
        if (!CanShowAds) return false;
        ResetPlayTimes();
        interstitialAdsService.ShowInterstitialAds(false).Subscribe(
            _ => log.Info("--- Ads Next"),
            end =>
            {
                if (end.IsFailure) log.Info("--- Ads Error");
                else log.Info("--- Ads Completed");
                done();
            });
        return true;
    }

    public void ResetPlayTimes() => playTimes = 0;
}
