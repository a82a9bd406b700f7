/*
 * Connects application-wide signals and scene-loading events to the analytics service. Initialize
 * subscribes to both sources; small cases are handled in the lambda itself, larger ones in an
 * On... method. Many Trigger_ operations take no arguments, so their payload travels through
 * shared book-keeping records that must be filled before the call. Some state spans several
 * signals: the product of a taken offer, the flag for an offer view awaiting its follow-up, and
 * the flag and start time of a running scene load. Dispose detaches everything, even if one of the
 * removals fails.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.Story;
using static Orvani.Lunaveils.Contracts.AnalyticsConst;

namespace Orvani.Lunaveils.Analytics;

/// <summary>
/// Turns the application-wide signals into analytics events: copies each payload into the book-keeping records,
/// then calls one Trigger_ operation. One per container that installs analytics.
/// </summary>
public sealed class AnalyticsEventListener(
    AnalyticsService analyticsService,
    SignalBus signals,
    BookKeepingPlayerData bookKeepingPlayerData,
    BookKeepingTutorialData bookKeepingTutorialData,
    BookKeepingIAPData bookKeepingIAPData,
    BookKeepingAdsData bookKeepingAdsData,
    BookKeepingMiscData bookKeepingMiscData,
    BookKeepingAnalyticsData bookKeepingAnalyticsData,
    ConfigCheckAnalyticsData configCheckAnalyticsData,
    LiveOps.BookKeepingDailyRewardData bookKeepingDailyRewardData,
    TimeProvider clock,
    World world,
    ILogger log) : IInitializable, IDisposable
{
    private readonly List<IDisposable> _subscriptions = new();
    /// <summary>
    /// Null before Initialize and again after Dispose. It is kept so that the handlers are removed
    /// from the same loader instance they were added to.
    /// </summary>
    private SceneLoaderWrapper? _switcher;

    /// <summary>The product of an offer just reported as taken, whose crediting is that same purchase.</summary>
    private string? _takenOfferProduct;

    public void Initialize()
    {
        // Sent before anything is subscribed, so it precedes the reports this listener makes in
        // answer to signals.
        analyticsService.Trigger_UserIdentifier();
        Listen<GlobalSignal.CoinGetSignal>(OnCoinGet);
        Listen<GlobalSignal.CoinUseSignal>(OnCoinUse);
        Listen<GlobalSignal.BoosterGetSignal>(OnBoosterGet);
        // Records where the booster came from without sending a report.
        Listen<GlobalSignal.BoosterBoughtSignal>(_ => bookKeepingAnalyticsData.boosterFrom = BoosterFrom.COIN);
        Listen<GlobalSignal.InGameBoosterUsedSignal>(OnInGameBoosterUsed);
        Listen<GlobalSignal.InGameBoosterBoughtSignal>(OnInGameBoosterBought);
        // Opening the shop window sends nothing; it stores the source for a later purchase.
        // OnIAPSuccess writes the bundle id but no source, so the record still holds the one set
        // here, or the IAP_OFFER set by a taken offer.
        Listen<GlobalSignal.IAPWindowOpenedSignal>(s => bookKeepingIAPData.IAP_SetIAPSource(s.Source));
        Listen<IAPSuccessSignal>(s => OnIAPSuccess(s.Prize));
        Listen<GlobalSignal.TutorialStartSignal>(OnTutorialStart);
        Listen<GlobalSignal.TutorialFinishedSignal>(OnTutorialFinished);
        Listen<GlobalSignal.IncentAdsShowSignal>(OnIncentAdsShow);
        Listen<GlobalSignal.ForceAdsShowSignal>(_ => analyticsService.Trigger_ForcedAds());
        Listen<GlobalSignal.IntroCutsceneBeginSignal>(_ => analyticsService.Trigger_FirstCutSceneStart());
        Listen<GlobalSignal.IntroCutsceneFinishedSignal>(s => analyticsService.Trigger_FirstCutSceneEnd(s.Skipped));
        Listen<GlobalSignal.RefillLiveSignal>(OnRefillLive);
        Listen<GlobalSignal.IAPOfferSignal>(s => OnIAPOffer(s.Offer));
        Listen<GlobalSignal.ClickLogSignal>(OnClickLog);
        Listen<GlobalSignal.ClaimAnnouncementRewardSignal>(_ => analyticsService.Trigger_ClaimAnnouncementRewards());
        Listen<GlobalSignal.AnnouncementStartSignal>(_ => analyticsService.Trigger_AnnouncementStart());
        Listen<GlobalSignal.AnnouncementClickedSignal>(_ => analyticsService.Trigger_AnnouncementClicked());
        Listen<GlobalSignal.FirstDialogueStartSignal>(_ => analyticsService.Trigger_FirstDialogueStart());
        Listen<GlobalSignal.InitialLoadingStartSignal>(_ => analyticsService.Trigger_InitialLoadingStart());
        Listen<GlobalSignal.InitialLoadingFinishSignal>(_ => analyticsService.Trigger_InitialLoadingFinish());
        Listen<GlobalSignal.SplashPlayButtonClickedSignal>(_ => analyticsService.Trigger_SplashPlayButton());
        Listen<GlobalSignal.LevelCheckStartSignal>(_ => analyticsService.Trigger_LevelCheckStart());
        Listen<GlobalSignal.LevelCheckResultSignal>(_ => analyticsService.Trigger_LevelCheckResult());
        Listen<GlobalSignal.LevelUpdateResultSignal>(OnLevelUpdateResult);
        Listen<GlobalSignal.LevelUpdateRetrySignal>(_ => analyticsService.Trigger_RetryLevelUpdate());
        Listen<GlobalSignal.LevelUpdateConditionSignal>(_ => analyticsService.Trigger_LevelUpdateCondition());
        Listen<PeriodicChallengeSignal.PeriodicLevelCheckSignal>(_ => analyticsService.Trigger_PeriodicLevelCheck());
        Listen<PeriodicChallengeSignal.PeriodicLevelCheckResultSignal>(_ => analyticsService.Trigger_PeriodicLevelCheckResult());
        Listen<PeriodicChallengeSignal.PeriodicLevelUpdateConditionSignal>(_ => analyticsService.Trigger_PeriodicUpdateCondition());
        Listen<GlobalSignal.ConfigCheckResultSignal>(_ => analyticsService.Trigger_ConfigCheckResult());
        Listen<GlobalSignal.SaveLoadFailSignal>(s => analyticsService.Trigger_SaveLoadFail(s.Key, s.Type));
        Listen<GlobalSignal.SaveDataCorruptSignal>(s => analyticsService.Trigger_SaveDataCorrupt(s.Key));
        Listen<GlobalSignal.ClaimDailyRewardSignal>(_ => OnClaimDailyReward());
        Listen<GlobalSignal.PurchaseDailyDealSignal>(s => OnPurchaseDailyDeal(s.Deal));
        Listen<GlobalSignal.PlayOnRewardedAdsOfferedSignal>(_ => analyticsService.Trigger_PlayOnRVOffer());
        Listen<GlobalSignal.BoosterRewardedAdsWatchSuccessfulSignal>(s => analyticsService.Trigger_BoosterRvWatchSuccessful(s.RewardType));
        Listen<GlobalSignal.SendSocialEventSignal>(s => analyticsService.Trigger_SendSocialEvent(s.EventType, s.FriendCount));
        Listen<GlobalSignal.ReceiveSocialEventSignal>(s => analyticsService.Trigger_ReceiveSocialEvent(s.EventType, s.Count));
        Listen<GlobalSignal.ClaimLifeSignal>(s => analyticsService.Trigger_ClaimLife(s.Lives));
        // The loader raises ordinary C# events, not bus signals, so Listen cannot track them.
        // Named methods are used because Dispose has to pass the same handlers to the -= operator.
        _switcher = SceneLoaderWrapper.For(world);
        _switcher.eventOnLoadingStart += OnLoadingStart;
        _switcher.eventOnLoadingFinish += OnLoadingFinish;
    }

    /// <summary>
    /// Keeps the subscription handle, without which Dispose could not end it. A handler subscribed
    /// by another route would outlive this listener.
    /// </summary>
    private void Listen<T>(Action<T> handler) => _subscriptions.Add(signals.Subscribe(handler));

    /// <summary>Removes every subscription; one that fails is logged and the others are still removed.</summary>
    public void Dispose()
    {
        // Removals are first gathered as actions and run at the end. The extra capacity of 2 is
        // for the two loader events.
        var removals = new List<Action>(_subscriptions.Count + 2);
        foreach (var subscription in _subscriptions) removals.Add(subscription.Dispose);
        // The pattern copies the field into a local that the lambdas capture. They run after
        // _switcher has been set to null below, so reading the field inside them would fail.
        if (_switcher is { } switcher)
        {
            removals.Add(() => switcher.eventOnLoadingStart -= OnLoadingStart);
            removals.Add(() => switcher.eventOnLoadingFinish -= OnLoadingFinish);
        }
        // State is cleared before the removals run, so a second Dispose finds an empty list and no
        // loader and removes nothing twice.
        _subscriptions.Clear();
        _switcher = null;
        RemoveAll(removals, log);
    }

    /// <summary>
    /// The try block sits inside the loop so that an exception ends one removal and not the rest.
    /// With three removals of which the second throws, the first and third still take effect and
    /// one error is logged.
    /// </summary>
    internal static void RemoveAll(IEnumerable<Action> removals, ILogger log)
    {
        foreach (var removal in removals)
        {
            try
            {
                removal();
            }
            catch (Exception e)
            {
                log.Error("Dispose Analytics Event Listener Exception: " + e.Message);
            }
        }
    }

    private void OnIncentAdsShow(GlobalSignal.IncentAdsShowSignal s)
    {
        bookKeepingAdsData.incentAds_coinGet = s.RewardAmount;
        analyticsService.Trigger_IncentAds();
    }

    private void OnCoinGet(GlobalSignal.CoinGetSignal s)
    {
        // Zero and negative amounts are dropped before the record is touched, so it keeps the last
        // real income.
        if (s.Amount < 1) return;
        bookKeepingPlayerData.SetCoinGet(s.Amount, s.Source);
        analyticsService.Trigger_CoinGet();
    }

    /// <summary>
    /// A non-zero amount is recorded and reported as usage. A zero amount matters for ADD_MOVE
    /// alone, where the two signals fired come back to OnTutorialStart and OnTutorialFinished of
    /// this class; a zero amount with another goal sends nothing.
    /// </summary>
    private void OnCoinUse(GlobalSignal.CoinUseSignal s)
    {
        if (s.Amount != 0)
        {
            bookKeepingPlayerData.SetCoinUsed(s.Amount, s.Goal);
            analyticsService.Trigger_CoinUsage();
        }
        else if (s.Goal == CoinUsageGoal.ADD_MOVE)
        {
            // A free continue is reported as its tutorial, started and finished.
            signals.Fire(new GlobalSignal.TutorialStartSignal(TutorialID._10_FREE_MOVE));
            signals.Fire(new GlobalSignal.TutorialFinishedSignal(TutorialID._10_FREE_MOVE, TutorialResult.YES));
        }
    }

    private void OnBoosterGet(GlobalSignal.BoosterGetSignal s)
    {
        // The id is converted to its analytics form first. boosterFrom is not written here: it
        // keeps what the bought handlers last stored.
        bookKeepingAnalyticsData.boosterID = AnalyticsUtility.Booster_GetBoosterAnalyticsType(s.Booster);
        bookKeepingAnalyticsData.boosterAmount = s.Amount;
        analyticsService.Trigger_BoosterGet();
    }

    private void OnInGameBoosterUsed(GlobalSignal.InGameBoosterUsedSignal s)
    {
        // There is no default case, so a booster other than these three sends no report.
        switch (s.Booster)
        {
            case BoosterType.SHOVEL: analyticsService.Trigger_ShovelUsed(); break;
            case BoosterType.SHOVEL_STRIPE: analyticsService.Trigger_ShovelStripeUsed(); break;
            case BoosterType.SHOVEL_AREA: analyticsService.Trigger_ShovelAreaUsed(); break;
        }
    }

    private void OnInGameBoosterBought(GlobalSignal.InGameBoosterBoughtSignal s)
    {
        // The origin is stored before the switch, so it is set even for a booster that has no
        // report of its own.
        bookKeepingAnalyticsData.boosterFrom = BoosterFrom.COIN;
        switch (s.Booster)
        {
            case BoosterType.SHOVEL: analyticsService.Trigger_ShovelBought(); break;
            case BoosterType.SHOVEL_STRIPE: analyticsService.Trigger_ShovelStripeBought(); break;
            case BoosterType.SHOVEL_AREA: analyticsService.Trigger_ShovelAreaBought(); break;
        }
    }

    /// <summary>Each coin prize is coin income from a purchase; then the purchase itself, which counts the player as a payer.</summary>
    private void OnIAPSuccess(IAPPrizeData prize)
    {
        // Coin income is reported even when the purchase report below is skipped. A bundle with
        // one COIN prize of 500 and one booster prize gives a single coin report, of 500.
        foreach (var p in prize.iapPrizes)
        {
            if (p.RewardType != IAPPrizeType.COIN) continue;
            bookKeepingPlayerData.SetCoinGet(p.Amount, CoinSource.IAP);
            analyticsService.Trigger_CoinGet();
        }
        // A taken offer was reported as a purchase already; its crediting, which follows at once, is the same purchase.
        var reported = string.Equals(_takenOfferProduct, prize.productId, StringComparison.Ordinal);
        // Cleared whether or not the product matched, so a taken offer can hold back no more than
        // the next purchase. If offer A is taken and product B is credited first, B is reported,
        // the mark is gone, and a later crediting of A is reported too.
        _takenOfferProduct = null;
        if (reported) return;
        bookKeepingIAPData.IAP_SetBundleId(prize.productId);
        analyticsService.Trigger_InAppPurchase();
    }

    /// <summary>
    /// Every offer view is reported, and exactly one follow-up per reported view; a taken offer is always reported
    /// as a purchase, with or without a view before it.
    /// </summary>
    private void OnIAPOffer(IAPOfferData offer)
    {
        // Taking an offer reports the purchase at once and then goes on to the view check below,
        // which decides separately whether an offer report follows.
        if (offer.iapOfferType == IAPOfferType.OFFER_TAKEN)
        {
            bookKeepingIAPData.IAP_SetBundleId(offer.bundleId);
            bookKeepingIAPData.IAP_SetIAPSource(IAPSource.IAP_OFFER);
            analyticsService.Trigger_InAppPurchase();
            // Remembered for OnIAPSuccess, which compares it with the credited product id to avoid
            // reporting the same purchase twice.
            _takenOfferProduct = offer.bundleId;
        }
        // systemOffer means that a reported view still awaits its follow-up. Starting from false,
        // the sequence view, taken, taken runs so: the view sets the flag and is reported; the
        // first taken clears it and is reported; the second finds it false and returns, having
        // sent just its purchase report.
        if (offer.iapOfferType == IAPOfferType.OFFER_VIEW) bookKeepingIAPData.systemOffer = true;
        else if (!bookKeepingIAPData.systemOffer) return;
        else bookKeepingIAPData.systemOffer = false;
        bookKeepingIAPData.iapOffer_iapOfferType = offer.iapOfferType;
        bookKeepingIAPData.iapOffer_bundleID = offer.bundleId;
        bookKeepingIAPData.iapOffer_scheduleID = offer.scheduleId;
        analyticsService.Trigger_IAPOffer();
    }

    /// <summary>One report per reward of the day just claimed, with the day counted from 1.</summary>
    private void OnClaimDailyReward()
    {
        // The pattern returns quietly if there is no claim result, no reward for the current day
        // or no reward list. claimTarget counts from 0, so a claimTarget of 0 is reported as day 1
        // and 6 as day 7.
        if (bookKeepingDailyRewardData.dailyRewardResultData.Value is not { GetCurrentDayReward: { rewards: { } rewards } } result) return;
        foreach (var reward in rewards) analyticsService.Trigger_DailyRewards(reward.rewardType, reward.amount, result.claimTarget + 1);
    }

    private void OnPurchaseDailyDeal(DailyDealData deal)
    {
        // A deal with three rewards gives three reports under the same deal id; an empty list
        // gives none.
        foreach (var reward in deal.dealData.dailyDealRewardList) analyticsService.Trigger_CoinDeal(deal.id, reward.rewardType, reward.amount);
    }

    private void OnTutorialStart(GlobalSignal.TutorialStartSignal s)
    {
        // The result is set anew at each start, so the outcome of the previous tutorial does not
        // carry over. The first quest starts out as YES, other tutorials as NONE.
        bookKeepingTutorialData.Tutorial_SetTutorialResult(s.TutorialId == TutorialID._02_FIRST_QUEST ? TutorialResult.YES : TutorialResult.NONE);
        bookKeepingTutorialData.Tutorial_SetCurrentTutorialId(s.TutorialId);
        analyticsService.Trigger_TutorialStart();
    }

    private void OnTutorialFinished(GlobalSignal.TutorialFinishedSignal s)
    {
        // Both the finished id and the result have to be stored before the trigger, which receives
        // neither as an argument.
        bookKeepingTutorialData.Tutorial_SetFinishedTutorialId(s.TutorialId);
        bookKeepingTutorialData.Tutorial_SetTutorialResult(s.Result);
        analyticsService.Trigger_TutorialFinish();
    }

    private void OnRefillLive(GlobalSignal.RefillLiveSignal _)
    {
        // The signal's payload is ignored: each refill is recorded as one life.
        bookKeepingPlayerData.refillLive_liveAdd = 1;
        analyticsService.Trigger_RefillLive();
    }

    private void OnClickLog(GlobalSignal.ClickLogSignal s)
    {
        // A signal without data is dropped, which leaves the previously logged page in the record.
        if (s.Data is not { } data) return;
        bookKeepingMiscData.clickLog_pageId = data.pageId;
        bookKeepingMiscData.clickLog_source = data.source;
        analyticsService.Trigger_ClickLog();
    }

    private void OnLevelUpdateResult(GlobalSignal.LevelUpdateResultSignal _)
    {
        // Other outcomes of the check send nothing. The state is read from the shared config-check
        // record, so it must be up to date before the signal is fired.
        if (configCheckAnalyticsData.levelUpdateCheck == LevelUpdateCheck.UPDATE_AVAILABLE) analyticsService.Trigger_LevelUpdateResult();
    }

    /// <summary>
    /// Opens a load measurement. The flag and the start time stay in the record until
    /// OnLoadingFinish uses them.
    /// </summary>
    private void OnLoadingStart(string origin, string target)
    {
        bookKeepingAnalyticsData.isLoadingScene = true;
        bookKeepingAnalyticsData.sceneOriginName = origin;
        bookKeepingAnalyticsData.sceneTargetName = target;
        bookKeepingAnalyticsData.sceneStartTimeLoad = clock.GetLocalNow().DateTime;
        analyticsService.Trigger_LoadingSceneStart();
    }

    private void OnLoadingFinish()
    {
        // A finish without a recorded start is ignored, since there would be no valid start time
        // to subtract. Clearing the flag also makes a repeated finish send nothing.
        if (!bookKeepingAnalyticsData.isLoadingScene) return;
        bookKeepingAnalyticsData.isLoadingScene = false;
        // Start and finish both use local time from the same clock, and the difference is in
        // seconds: a start at 10:00:00 and a finish at 10:00:02.5 give 2.5.
        bookKeepingAnalyticsData.sceneLoadTime = (float)(clock.GetLocalNow().DateTime - bookKeepingAnalyticsData.sceneStartTimeLoad).TotalSeconds;
        analyticsService.Trigger_LoadingSceneFinish();
    }
}
