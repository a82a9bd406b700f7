using System.Globalization;
using System.Runtime.CompilerServices;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Analytics;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// The one object through which the developer cheat menu changes the running game. Each action is a thin call
/// into the service that owns the value. Project-wide services are injected; the current scene's services are looked
/// up at the moment of use, so an action with no scene, level or UI to act on does nothing. Only the developer first
/// scene creates it.
/// </summary>
public sealed class SRDebuggerCheatMediator : Component
{
    public const string FPS_COUNTER_NAME = "FPSCounter";
    public const string CHEAT_REWARD_TITLE = "CHEAT";
    public const string NO_CONNECTION_MODAL = "notif-no-connection";
    public const string CLAIM_DATE_FORMAT = "yyyy-MM-dd";
    public const string DUMMY_ONLINE_BUNDLE_ID = "dummy_online_bundle";
    public const string DUMMY_ONLINE_BUNDLE_PRODUCT = "bundle_starter";
    public const string DUMMY_ONLINE_BUNDLE_IMAGE = AnnouncementShowcaseScene.SampleImages + "gift-of-stars.png";
    /// <summary>The lives service's id of the player's own lives.</summary>
    public const string PLAYER_LIFE_POOL = "";
    public const string NO_MEDIATOR_ERROR = "[Cheat] No cheat mediator is running";

    private sealed class Holder
    {
        public SRDebuggerCheatMediator? Instance;
    }

    // Per world, so that worlds running side by side (tests) never see each other's mediator.
    private static readonly ConditionalWeakTable<World, Holder> Instances = new();

    private IDisposable? _adsSubscription;

    public bool adsStreamRunning { get; private set; }
    public GameObject? fpsCounter { get; private set; }
    public bool fpsCounterState { get; private set; }
    public bool canvasAnalyticsState { get; private set; }

    [Inject] public PlayerIAPData playerIapData { get; set; } = null!;
    [Inject] public RewardSpriteData rewardSpriteData { get; set; } = null!;
    [Inject] public LifeSystem lifeSystem { get; set; } = null!;
    [Inject] public PlayerStateDataMutator playerStateDataMutator { get; set; } = null!;
    [Inject] public PlayerBoosterDataMutator playerBoosterDataMutator { get; set; } = null!;
    [Inject] public PlayerPeriodicChallengeDataMutator playerPeriodicChallengeDataMutator { get; set; } = null!;
    [Inject] public PeriodicChallengeSystem periodicChallengeSystem { get; set; } = null!;
    [Inject] public ICloudSaveService cloudSaveService { get; set; } = null!;
    [Inject] public AdsMainMenuSystem adsMainMenuSystem { get; set; } = null!;
    [Inject] public AdsLifeSystem adsLifeSystem { get; set; } = null!;
    [Inject] public AdsService adsService { get; set; } = null!;
    [Inject] public BookKeepingLoadData bookKeepingLoadData { get; set; } = null!;
    [Inject] public BookKeepingMatchThreeData bookKeepingMatchThreeData { get; set; } = null!;
    [Inject] public BookKeepingRewardData bookKeepingRewardData { get; set; } = null!;
    [Inject] public BookKeepingDailyRewardData bookKeepingDailyRewardData { get; set; } = null!;
    [Inject] public BookKeepingDailyDealData bookKeepingDailyDealData { get; set; } = null!;
    [Inject] public SegmentedOfferStore segmentedOfferStore { get; set; } = null!;
    [Inject] public DailyRewardService dailyRewardService { get; set; } = null!;
    [Inject] public QuestSystem questSystem { get; set; } = null!;
    [Inject] public PlayerDataManager playerDataManager { get; set; } = null!;
    [Inject] public BookKeepingSocialData bookKeepingSocialData { get; set; } = null!;
    [Inject] public DailyDealService dailyDealService { get; set; } = null!;
    [Inject] public SignalBus signalBus { get; set; } = null!;
    [Inject] public LocalizationManager localizationManager { get; set; } = null!;
    [Inject] public TimeProvider clock { get; set; } = null!;

    /// <summary>Marks the one mediator of the run for <see cref="Instance"/>'s search.</summary>
    public bool isSingletonObject => true;

    /// <summary>
    /// The live mediator: the one known while it lives, else the first found in the loaded scenes. None (with an
    /// error log) when no mediator runs; nothing is ever created here.
    /// </summary>
    public static SRDebuggerCheatMediator? Instance(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var holder = Instances.GetValue(world, static _ => new Holder());
        if (holder.Instance is { IsDestroyed: false } alive) return alive;
        holder.Instance = world.FindFirst<SRDebuggerCheatMediator, int>(0, static (m, _) => m.isSingletonObject);
        if (holder.Instance is null) world.Log.Error(NO_MEDIATOR_ERROR);
        return holder.Instance;
    }

    /// <summary>The container of the first loaded scene that has one; none when no scene has.</summary>
    public Context? CurrentSceneContext => FindSceneContext(World);

    internal static Context? FindSceneContext(World world)
    {
        foreach (var scene in world.Scenes.LoadedScenes)
            if (scene.Context is { IsDisposed: false } context) return context;
        return null;
    }

    /// <summary>
    /// The current scene's <typeparamref name="T"/>; none when there is no scene container. A type the scene does not
    /// bind fails here, which ends the calling action before it changes anything.
    /// </summary>
    public T? ResolveComponent<T>() where T : class
    {
        if (CurrentSceneContext is not { } context) return null;
        if (!context.IsBound<T>()) throw new BindingException("[Cheat] The scene '" + context.Name + "' binds no " + typeof(T).Name + "; the cheat stops here.");
        return context.Resolve<T>();
    }

    protected override void Awake()
    {
        adsStreamRunning = false;
        CanvasAnalytics.Create(World).SetShown(canvasAnalyticsState);
    }

    protected override void OnDestroy()
    {
        _adsSubscription?.Dispose();
        _adsSubscription = null;
        adsStreamRunning = false;
    }

    // ---- Player values ----

    public void SetLevel(int level) => playerStateDataMutator.SetLevel(level);

    public void AddCoinMethod(int amount) => playerStateDataMutator.AddCoin(amount);

    public void AddLifeMethod(int amount) => playerStateDataMutator.AddLife(amount);

    public void AddDustMethod(int amount) => playerStateDataMutator.AddStar(amount);

    public void SetArea(int area) => playerStateDataMutator.SetAreaProgress(area);

    /// <summary>Extends unlimited lives by the given time and refills the lives; a scene with UI shows it as a reward.</summary>
    public void AddUnlimitedLifeTime(double hour, double minute, double second)
    {
        var seconds = hour * 3600d + minute * 60d + second;
        if (World.FindFirst<UIEvent>() is { } uiEvent)
        {
            var rewards = new List<GenericReward> { new(IAPPrizeType.UNLIMITED_LIVES, (int)seconds) };
            var items = rewardSpriteData.ConvertRewardsToRewardViewDatas(rewards);
            bookKeepingRewardData.SetRewardTitle(CHEAT_REWARD_TITLE);
            bookKeepingRewardData.SetRewardViewData(items);
            uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.MainMenu_Reward);
        }
        lifeSystem.AddUnlimitedLifeRemainingTime(PLAYER_LIFE_POOL, seconds);
    }

    /// <summary>Sets a loaded periodic challenge's level; an id that names no loaded challenge changes nothing.</summary>
    public void SetPCLevel(string? challengeId, int level)
    {
        if (string.IsNullOrEmpty(challengeId) || !periodicChallengeSystem.periodicChallengeData.ContainsKey(challengeId))
        {
            World.Log.Warning("[Cheat] No periodic challenge '" + challengeId + "' is loaded");
            return;
        }
        playerPeriodicChallengeDataMutator.SetLevel(challengeId, level);
    }

    public void AddShovelMethod(BoosterType boosterType, int amount)
    {
        playerBoosterDataMutator.SetBoosterUnlock(boosterType, true);
        playerBoosterDataMutator.AddBoosterAmount(boosterType, amount, PlayerBoosterSource.PLAYER);
    }

    public void AddBoosterMethod(BoosterType boosterType, int amount) => AddShovelMethod(boosterType, amount);

    private static readonly BoosterType[] AllBoosters =
        [BoosterType.SHOVEL, BoosterType.SHOVEL_STRIPE, BoosterType.SHOVEL_AREA, BoosterType.STRIPE_AREA, BoosterType.RAINBOW, BoosterType.DOUBLE_FLYING];

    public const int UNLOCK_ALL_BOOSTER_AMOUNT = 3;

    public void UnlockAllBooster()
    {
        foreach (var kind in AllBoosters) playerBoosterDataMutator.SetBoosterUnlock(kind, true);
        foreach (var kind in AllBoosters) playerBoosterDataMutator.SetBoosterAmount(kind, UNLOCK_ALL_BOOSTER_AMOUNT, PlayerBoosterSource.PLAYER, fireSignal: true);
    }

    // ---- Debug ----

    /// <summary>Shows or hides the frame-rate counter, making one in the active scene when none exists.</summary>
    public void ToggleFPSCounter()
    {
        if (fpsCounter is null || fpsCounter.IsDestroyed)
        {
            fpsCounter = FrameRateCounter.Create(World, FPS_COUNTER_NAME).GameObject;
        }
        fpsCounterState = !fpsCounterState;
        fpsCounter.SetActive(fpsCounterState);
    }

    public void ToggleCanvasAnalytics()
    {
        canvasAnalyticsState = !canvasAnalyticsState;
        CanvasAnalytics.Instance(World)?.SetShown(canvasAnalyticsState);
    }

    public void ShowUI(EnumState state) => ResolveComponent<UIEvent>()?.ShowUIOnly(state);

    public void HideUI(EnumState state) => ResolveComponent<UIEvent>()?.HideUIOnly(state);

    /// <summary>Uses up one watch of the "COINS" rewarded ad and logs what both records say about it.</summary>
    public void DebugRewardAds()
    {
        const string id = Config.RewardedAdsRow.REWARD_ADS_ID_COINS;
        // The watch budgets exist once the configuration has been applied.
        if (lifeSystem.CurrentLife(id) is null)
        {
            World.Log.Warning("[Cheat] No watch budget '" + id + "' yet");
            return;
        }
        lifeSystem.DecreaseLife(id, 1, notifyCooldown: true);
        var c = CultureInfo.InvariantCulture;
        World.Log.Info("REWARD ADS " + id + "\n"
                       + string.Format(c, "CURRENT ADS CHANCE (LIFE SYSTEM): {0}\n", lifeSystem.CurrentLife(id)?.Value)
                       + string.Format(c, "CURRENT ADS CHANCE (PlayerStateData): {0}\n", playerStateDataMutator.GetWatchRewardAdsTryCount(id))
                       + string.Format(c, "ADS LAST CHANGED (LIFE SYSTEM): {0}\n", lifeSystem.LifeLastChanged(id).Value)
                       + string.Format(c, "ADS LAST CHANGED (PlayerStateData): {0}\n", playerStateDataMutator.GetWatchRewardAdsLastChanged(id))
                       + string.Format(c, "VALID WATCH ADS (PlayerStateData): {0}\n", playerStateDataMutator.IsValidToWatchRewardAds(id)));
    }

    public void ResetLastLoadoutAds() => playerStateDataMutator.SetLastLoadoutAdsTime(0);

    // ---- Services ----

    public const string SAVE_TO_CLOUD_DONE = "Save To Cloud Done";
    public const string SAVE_TO_CLOUD_ERROR = "Save To Cloud Error : ";

    public void SaveToCloud()
    {
        var json = playerDataManager.LoadLocalPlayerDataJSON();
        cloudSaveService.SaveToCloud(CloudSaveDataHelper.CLOUD_SAVE_KEY, json, result =>
        {
            if (result.IsSuccess) World.Log.Info(SAVE_TO_CLOUD_DONE);
            else World.Log.Info(SAVE_TO_CLOUD_ERROR + result.ErrorMessage);
        });
    }

    // The notifications' service belongs to the scenes that schedule them (splash, estate, level).
    public void PushAllNotifications() => ResolveComponent<LocalNotificationService>()?.LocalNotification_PushOnDisposeNotifications();

    public void ClearNotifications() => ResolveComponent<LocalNotificationService>()?.LocalNotification_CancelAllNotifications();

    public const int REVIVE_REWARD_ADS_LIFE = 4;

    public void ReviveRewardAdsWidget()
    {
        playerStateDataMutator.SetLife(REVIVE_REWARD_ADS_LIFE);
        adsMainMenuSystem.ReEnableRewardWidgetAds();
        adsLifeSystem.ReplenishAds();
        RefreshWidgets();
    }

    /// <summary>Shows one interstitial; pressing again before it reports back does nothing.</summary>
    /// <summary>Whether the desktop's ad network has a rewarded video to give.</summary>
    public void SetRewardedAdsReady(bool ready)
    {
        if (DeveloperAdNetwork() is { } network) network.SetRewardedAdsReady(ready);
    }

    /// <summary>The desktop's ad network lets the next ad go wrong: no fill, a failure, or skipped at once.</summary>
    public void FailNextAd(AdFailure failure)
    {
        if (DeveloperAdNetwork() is { } network) network.FailNextAd(failure);
    }

    private OnScreenAdNetwork? DeveloperAdNetwork()
    {
        if (adsService.network is OnScreenAdNetwork network) return network;
        World.Log.Warning($"The ad network {adsService.network.GetType().Name} takes no developer settings.");
        return null;
    }

    public void ShowForcedAds()
    {
        if (adsStreamRunning) return;
        World.Log.Info("Showing Ads");
        adsStreamRunning = true;
        _adsSubscription?.Dispose();
        _adsSubscription = adsService.ShowInterstitialAds().Subscribe(
            result =>
            {
                World.Log.Info("Ads Result " + result.AdsShowResult);
                adsStreamRunning = false;
            },
            error =>
            {
                World.Log.Error("Ads Error " + error.Message);
                adsStreamRunning = false;
            },
            done =>
            {
                if (done.IsFailure) World.Log.Error("Ads Error " + done.Exception.Message);
                else World.Log.Info("Ads Finished");
                adsStreamRunning = false;
            });
    }

    /// <summary>Every known periodic challenge and its widget end now.</summary>
    public void SetPeriodicChallengeExpired()
    {
        foreach (var (_, challenge) in periodicChallengeSystem.periodicChallengeData)
            challenge.expiryDate = clock.GetUtcNow().UtcDateTime;
        foreach (var widget in bookKeepingLoadData.widgetPeriodicChallengeList)
            widget.endDate = clock.GetLocalNow().DateTime;
        RefreshWidgets();
    }

    /// <summary>The estate menu rebuilds its widgets on every change of the list's count: one added and taken away again.</summary>
    private void RefreshWidgets()
    {
        var list = bookKeepingLoadData.widgetList;
        list.Add(new WidgetViewModelData());
        list.RemoveAt(list.Count - 1);
    }

    /// <summary>Switches the shown language; the player's saved language stays.</summary>
    public void ChangeLanguage(LocalizationLang language)
    {
        var code = StringEnum.GetStringValue(language);
        if (code is null || !localizationManager.SetCurrentLanguage(code)) World.Log.Warning("[Cheat] No texts in the language " + language);
    }

    // ---- Match three ----

    public void SetWinStreak(int amount)
    {
        playerStateDataMutator.SetWinStreakCount(amount);
        playerStateDataMutator.SetWinStreakResetableCount(amount);
    }

    public void SetWinLevelCount(int amount) => playerStateDataMutator.SetPlayerGownWinLevelCount(amount);

    /// <summary>Every goal of the running level that is not completed needs that many more pieces.</summary>
    public void AddGoalMethod(int amount)
    {
        var refresh = ResolveGoalRefresh();
        foreach (var goal in bookKeepingMatchThreeData.goalProgresses)
        {
            if (!goal.IsCompleted) goal.AddProgress(-amount);
            refresh?.Fire(new MatchThreeSignal.GoalRefreshSignal(goal.goal.dataTarget));
        }
    }

    /// <summary>Every goal of the running level needs exactly that many more pieces.</summary>
    public void SetGoalMethod(int amount)
    {
        var refresh = ResolveGoalRefresh();
        foreach (var goal in bookKeepingMatchThreeData.goalProgresses)
        {
            goal.SetProgress(goal.Target - amount);
            refresh?.Fire(new MatchThreeSignal.GoalRefreshSignal(goal.goal.dataTarget));
        }
    }

    /// <summary>The scene's bus when it declares the goal-refresh signal; none without a scene; a scene without the signal fails.</summary>
    private SignalBus? ResolveGoalRefresh()
    {
        if (CurrentSceneContext is not { } context) return null;
        if (!context.Signals.IsDeclared<MatchThreeSignal.GoalRefreshSignal>())
            throw new SignalNotDeclaredException(typeof(MatchThreeSignal.GoalRefreshSignal), context.Name);
        return context.Signals;
    }

    /// <summary>Reshuffles the board while the player may move; in any other state, or outside a level, nothing.</summary>
    public void ReshuffleMatchThree()
    {
        if (CurrentSceneContext?.TryResolve<GameController>() is not { } controller) return;
        if (controller.currentGameState != GameState.ON_PLAYER_CHOOSE) return;
        ResolveComponent<ReshuffleSystem>()?.Reshuffle();
    }

    public void SetLoseStreakCount(int count) => playerStateDataMutator.SetPlayerLoseStreakCount(count);

    // ---- Offers (written in memory; saved with the record's next save) ----

    public void ResetLastShownOfferTimer() => playerIapData.lastTimeShowOffer = DateTime.MinValue;

    public void RemoveCurrentActiveOffer() => segmentedOfferStore.ResetActiveOffer();

    public void RemoveOnlineOffer()
    {
        segmentedOfferStore.onlineOfferBundle = null;
        segmentedOfferStore.ResetActiveOffer();
    }

    public void SetSumIapTransaction(int value) => playerIapData.sumIapTransaction = value;

    public void SetIapBuyCount(int value) => playerIapData.totalIapTransactionCount = value;

    public void ResetShowedOfferHistory() => playerIapData.showedOffers.Clear();

    public void ResetRejectedOfferHistory() => playerIapData.rejectedOffers.Clear();

    public void ResetBoughtOfferHistory() => playerIapData.boughtOffers.Clear();

    public void CreateDummyOnlineOfferBundle() => segmentedOfferStore.onlineOfferBundle = new OfferBundle
    {
        ID = DUMMY_ONLINE_BUNDLE_ID,
        iapID = DUMMY_ONLINE_BUNDLE_PRODUCT,
        imagePath = DUMMY_ONLINE_BUNDLE_IMAGE,
        widgetID = 0,
        priority = 0,
        duration = 172800,
        maxTransaction = -1,
        displayedDiscountValue = "0",
        conditions = [],
        rewards = [new GenericReward(IAPPrizeType.COIN, 2)],
        resetRejectedOffers = [],
        offerBundleType = OfferBundleTypes.ONLINE,
        expiryDate = null,
    };

    /// <summary>Reports the active offer as rejected and drops it; with no active offer, nothing.</summary>
    public void RejectCurrentOffer()
    {
        if (segmentedOfferStore.activeOfferBundle is not { } offer) return;
        signalBus.Fire(new GlobalSignal.IAPOfferSignal(new IAPOfferData(AnalyticsConst.IAPOfferType.OFFER_REJECTED, offer.ID, "")));
        segmentedOfferStore.ResetActiveOffer();
    }

    // ---- Server calls behind the blocking screen ----

    public void ClaimDailyReward()
    {
        if (World.FindFirst<UIEvent>() is not { } uiEvent) return;
        uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Transition_BlockerModal);
        dailyRewardService.ClaimDailyReward(_ => OnDailyRewardSuccess(uiEvent), _ => OnServerError(uiEvent));
    }

    /// <summary>Claims the daily reward for a date given as year-month-day; a text that is no date changes nothing.</summary>
    public void CustomClaimDailyReward(string claimDate)
    {
        if (World.FindFirst<UIEvent>() is not { } uiEvent) return;
        if (!DateTime.TryParseExact(claimDate, CLAIM_DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) return;
        uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Transition_BlockerModal);
        dailyRewardService.CustomClaimDailyReward(date, _ => OnDailyRewardSuccess(uiEvent), _ => OnServerError(uiEvent));
    }

    public void GetDailyDeal()
    {
        if (World.FindFirst<UIEvent>() is not { } uiEvent) return;
        uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Transition_BlockerModal);
        dailyDealService.GetDailyDeal(_ => OnDailyDealSuccess(uiEvent), _ => OnDailyDealError(uiEvent));
    }

    public void GetCustomDailyDeal()
    {
        if (World.FindFirst<UIEvent>() is not { } uiEvent) return;
        uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Transition_BlockerModal);
        dailyDealService.GetCustomDailyDeal(_ => OnDailyDealSuccess(uiEvent), _ => OnDailyDealError(uiEvent));
    }

    public void OnDailyDealSuccess(UIEvent uiEvent)
    {
        // The answer may come after the scene that asked has gone.
        if (uiEvent.IsDestroyed) return;
        uiEvent.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
        if (bookKeepingDailyDealData.IsDailyDealValid) uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.DailyDeal);
    }

    public void OnDailyDealError(UIEvent uiEvent) => OnServerError(uiEvent);

    private void OnDailyRewardSuccess(UIEvent uiEvent)
    {
        if (uiEvent.IsDestroyed) return;
        uiEvent.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
        if (bookKeepingDailyRewardData.unseenDailyRewardResultData is not null)
            uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.DailyReward);
    }

    private static void OnServerError(UIEvent uiEvent)
    {
        if (uiEvent.IsDestroyed) return;
        uiEvent.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
        uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Modal, new ModalStruct(NO_CONNECTION_MODAL, null, null, null));
    }

    // ---- Quests ----

    /// <summary>Finishes every prerequisite of the quest, so that it (and whatever else they unlock) becomes active.</summary>
    public void AddQuest(string questId) => FinishPrerequisites(questSystem, questId);

    internal static void FinishPrerequisites(QuestSystem quests, string questId)
    {
        if (quests.GetQuest(questId) is not { } quest) return;
        foreach (var id in quest.Prerequisite)
        {
            if (quests.GetQuest(id) is not { } prerequisite) continue;
            quests.RemoveQuest(prerequisite);
            quests.AddQuest(prerequisite.questId);
        }
    }

    // ---- Social (written in memory; saved with the social data's next save) ----

    public void ResetAskLifeFriendList() => bookKeepingSocialData.playerSocialData.askedLifeFriendList = [];

    public void ResetSendLifeFriendList() => bookKeepingSocialData.playerSocialData.sentLifeFriendList = [];

    public void ResetLastAskLifeTime() => bookKeepingSocialData.playerSocialData.lastAskLifeTime = DateTime.MinValue;

    public void ResetLastSendLifeTime() => bookKeepingSocialData.playerSocialData.lastSendLifeTime = DateTime.MinValue;
}
