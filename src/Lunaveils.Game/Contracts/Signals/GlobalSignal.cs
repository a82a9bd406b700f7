namespace Orvani.Lunaveils.Contracts;

/// <summary>
/// The application-wide signals. Each is an immutable record whose members are its payload; the
/// project container declares them (see the app's <c>GlobalSignalsInstaller</c>).
/// </summary>
public static partial class GlobalSignal
{
    public sealed record CoinGetSignal(int Amount, AnalyticsConst.CoinSource Source);

    public sealed record CoinUseSignal(int Amount, AnalyticsConst.CoinUsageGoal Goal);

    public sealed record BoosterGetSignal(BoosterType Booster, int Amount);

    public sealed record BoosterBoughtSignal;

    public sealed record InGameBoosterBoughtSignal(BoosterType Booster, int Amount);

    public sealed record InGameBoosterUsedSignal(BoosterType Booster);

    public sealed record InGameBoosterActivatedSignal(BoosterType Booster);

    public sealed record TutorialStartSignal(string TutorialId);

    public sealed record TutorialFinishedSignal(string TutorialId, AnalyticsConst.TutorialResult Result);

    public sealed record IncentAdsShowSignal(int RewardAmount);

    public sealed record ForceAdsShowSignal;

    public sealed record QuestFinishedSignal;

    public sealed record QuestFinishedPendingSignal;

    public sealed record IntroCutsceneBeginSignal;

    public sealed record IntroCutsceneFinishedSignal(bool Skipped);

    public sealed record RefillLiveSignal;

    public sealed record IAPWindowOpenedSignal(AnalyticsConst.IAPSource Source);

    public sealed record IAPOfferSignal(IAPOfferData Offer);

    public sealed record EncounterIAPSignal;

    /// <summary>A logged click; some firers have no click data to give.</summary>
    public sealed record ClickLogSignal(ClickLogData? Data);

    public sealed record OnApplicationFocusSignal(bool HasFocus);

    public sealed record OnApplicationPauseSignal(bool Paused);

    public sealed record OnApplicationQuitSignal;

    public sealed record GetRewardSignal;

    public sealed record ClaimAnnouncementRewardSignal;

    public sealed record AnnouncementStartSignal;

    public sealed record AnnouncementClickedSignal;

    /// <summary>
    /// A level was asked for. The booster list is absent when the asker chose none (first visit,
    /// tutorial); the state id is empty for the main progression and a periodic-challenge id otherwise.
    /// </summary>
    public sealed record PlayerPlayMatchThreeSignal(LevelContentData LevelContent, List<BoosterData>? Boosters, string StateId);

    public sealed record InitialReloadSingal;

    public sealed record InitialLoadingStartSignal;

    public sealed record InitialLoadingFinishSignal;

    public sealed record SplashPlayButtonClickedSignal;

    public sealed record FirstDialogueStartSignal;

    public sealed record LevelCheckStartSignal;

    public sealed record LevelCheckResultSignal;

    public sealed record LevelUpdateResultSignal;

    public sealed record LevelUpdateRetrySignal;

    public sealed record LevelUpdateConditionSignal;

    public sealed record ConfigCheckResultSignal;

    public sealed record MaxLevelReachedSignal;

    public sealed record PlayOnRewardedAdsOfferedSignal;

    public sealed record SaveLoadFailSignal(string Key, AnalyticsConst.SaveLoadType Type);

    public sealed record SaveLoadProgressSignal(string Key, AnalyticsConst.SaveLoadType Type);

    public sealed record SaveLoadFinishSignal(string Key, AnalyticsConst.SaveLoadType Type);

    public sealed record SaveDataCorruptSignal(string Key, AnalyticsConst.SaveLoadType Type);

    public sealed record LoginFacebookSignal;

    public sealed record BoosterRewardedAdsSelectedSignal;

    public sealed record BoosterRewardedAdsWatchSuccessfulSignal(AnalyticsConst.BoosterRvRewardType RewardType);

    public sealed record ClaimDailyRewardSignal;

    public sealed record PurchaseDailyDealSignal(DailyDealData Deal);

    public sealed record SendSocialEventSignal(AnalyticsConst.SocialEventType EventType, int FriendCount);

    public sealed record ReceiveSocialEventSignal(AnalyticsConst.SocialEventType EventType, int Count);

    public sealed record ClaimLifeSignal(int Lives);

    /// <summary>Declared by the analytics installer, not with the others.</summary>
    public sealed record AnalyticsEventFireSignal(string EventName);
}
