using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Analytics;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The estate main menu's pop-up queue: once the estate's UI is built it decides which windows and estate states
/// greet the player, in a fixed order, and opens them one at a time, the next when the current one is closed.
/// Rebuilt on every visit; nothing of it is saved.
/// <para>
/// Each entry does its own book-keeping when it starts (the daily quest window, the once-a-run deal, the gown
/// screens and the challenges waiting to be shown are marked only when their window opens, so a visit left for a
/// level from an earlier window keeps them for the next one), and a window closed by a way its entry does not
/// watch still lets the queue move on once the main menu is back. Entries whose window this scene does not have
/// are not queued: the live events without a window yet stay out of it.
/// </para>
/// </summary>
public sealed class MainMenuWindowGroupViewController : Component
{
    public const string DequeuedLog = "<color=\"yellow\">UI DEQUEUED : {0}-{1}</color>";
    public const string StartingTutorialLog = "Starting Tutorial ";
    public const string DialogueClosedLog = "-------[MAIN MENU] CLOSE DIALOGUE SIGNAL-----";

    [Inject] private UIModel _uiModel = null!;
    [Inject] private LevelUIRequests _requests = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private EnvironmentStateHandler _environmentStateHandler = null!;
    [Inject] private EnvironmentTutorialController _environmentTutorialController = null!;
    [Inject] private QuestSystem _questSystem = null!;
    [Inject] private BookKeepingQuestData _bookKeepingQuestData = null!;
    [Inject] private PlayerQuestDataMutator _playerQuestDataMutator = null!;
    [Inject] private PlayerSaveMetaData _playerSaveMetaData = null!;
    [Inject] private BookKeepingLoadData _bookKeepingLoadData = null!;
    [Inject] private BookKeepingPlayerData _bookKeepingPlayerData = null!;
    [Inject] private BookKeepingMiscData _bookKeepingMiscData = null!;
    [Inject] private PlayerLevelProgressSystem _playerLevelProgressSystem = null!;
    [Inject] private LiveOps.GlobalWinStreakRewardSystem _globalWinStreakRewardSystem = null!;
    [Inject] private LiveOps.GlobalWinLevelRewardSystem _globalWinLevelRewardSystem = null!;
    [Inject] private BookKeepingUiData _bookKeepingUiData = null!;
    [Inject] private LiveOps.PeriodicChallengeSystem _periodicChallengeSystem = null!;
    [Inject] private LiveOps.BookKeepingDailyRewardData _bookKeepingDailyRewardData = null!;
    [Inject] private LiveOps.BookKeepingDailyDealData _bookKeepingDailyDealData = null!;
    [Inject] private Shop.SegmentedOfferSystem _segmentedOfferSystem = null!;
    [Inject] private Shop.SegmentedOfferStore _segmentedOfferStore = null!;
    [Inject] private TimeProvider _clock = null!;
    [Inject] private Online.LinkedAccountSignIn _signInAgain = null!;
    [Inject] private Online.SocialSignInWindowPrompt _signIn = null!;

    private Queue<UIQueueData> _queueData = new();
    private IDisposable? _listening;
    private SlateCutsceneEvent? _cutscenes;
    private bool _subscribed;
    private bool _hierarchyBuilt;
    private bool _started;
    private bool _currentShown;
    private bool _queued;

    public UIQueueData? currentUIQueueData { get; private set; }

    /// <summary>The entries still waiting, first first.</summary>
    public IReadOnlyCollection<UIQueueData> queueData => _queueData;

    protected override void OnEnable()
    {
        if (GameObject.Scene.Name != Productions.ENVIRONMENT || _subscribed) return;
        UIGlobalEvents.Of(World).onUIHierarchyFinished += OnHierarchyFinished;
        _subscribed = true;
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void Start()
    {
        _started = true;
        // A group made with the hierarchy wakes once the hierarchy is done: the model is then already built.
        if (_hierarchyBuilt || (_subscribed && _uiModel.IsInitialized)) Init();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        StopListening();
        StopListeningToDialogues();
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        UIGlobalEvents.Of(World).onUIHierarchyFinished -= OnHierarchyFinished;
        _subscribed = false;
    }

    /// <summary>
    /// The hierarchy is built while the scene is still being put together; the queue starts once the estate's
    /// objects built after the UI exist too, since its first entry enters an estate state.
    /// </summary>
    private void OnHierarchyFinished()
    {
        Unsubscribe();
        _hierarchyBuilt = true;
        if (_started) Init();
    }

    public void Init()
    {
        Unsubscribe();
        _queued = true;
        _queueData = new Queue<UIQueueData>();
        CheckInitialLevelConversation();
        CheckEnvironmentTutorial();
        CheckQuestWindow();
        CheckLocalAnnouncementData();
        CheckAnnouncementData();
        CheckDailyReward();
        CheckIapOfferData();
        CheckRateUsWindow();
        CheckEmptyLives();
        CheckWinPeriodicChallenge();
        CheckExpiredPeriodicChallenge();
        CheckWinStreakInfo();
        CheckWinLevelInfo();
        CheckDailyDeal();
        RefreshWidgetData();
        InitQueue();
    }

    private void InitQueue() => DequeueUIData();

    /// <summary>
    /// A linked account that waits for the player's sign-in asks it once the estate rests: every window of the queue
    /// has had its turn and the main menu is up, at the visit's start or whenever the wait begins later.
    /// </summary>
    protected override void Update()
    {
        if (!_signInAgain.IsWaiting || !_queued || _queueData.Count > 0 || _uiModel.activeState.Name != EnumState.MainMenu
            || !_requests.HasState(EnumState.Social_SignIn)) return;
        var armed = _signIn.Arm(infoTerm: Online.SocialAccountViews.SignInAgainInfoTerm);
        if (!_signInAgain.Ask(armed.Dispose)) armed.Dispose();
    }

    public void EnqueueData(UIQueueData data, Action? beforeDequeue, Action? onDequeue)
    {
        data.SetDequeueAction(beforeDequeue, onDequeue);
        _queueData.Enqueue(data);
    }

    public void DequeueUIData()
    {
        if (_queueData.Count == 0)
        {
            currentUIQueueData = null;
            return;
        }
        currentUIQueueData?.ExecuteBeforeDequeueAction();
        var data = _queueData.Dequeue();
        currentUIQueueData = data;
        _currentShown = false;
        World.Log.Info(string.Format(DequeuedLog, data.enumButtonBehaviour, data.enumState));
        data.ExecuteDequeueAction();
        switch (data.uiQueueType)
        {
            case UIQueueType.ENVIRONMENT:
                _environmentStateHandler.ChangeState(data.environmentState);
                break;
            case UIQueueType.UI:
                var state = data.enumState;
                var behaviour = data.enumButtonBehaviour;
                _requests.Run(e => e.TriggerChangeActiveState(behaviour, state));
                break;
        }
    }

    private int Level => _playerLevelProgressSystem.GetLevelValue();

    private GameState LastGameState => _bookKeepingLoadData.lastGameState;

    /// <summary>
    /// A UI entry is queued only when this scene has its window. Its own handler, when it has one, sees each state
    /// change first and says whether it dealt with it; otherwise the entry ends when its window is closed.
    /// </summary>
    private void EnqueueWindow(EnumState state, Action? onStart = null, Func<EnumButtonBehavior, EnumState, bool>? handler = null)
    {
        if (!_requests.HasState(state)) return;
        EnqueueData(new UIQueueData(EnumButtonBehavior.GoToState, state), StopListening, () =>
        {
            onStart?.Invoke();
            Listen(handler);
        });
    }

    // ---- the checks, in the order the player sees them ----------------------------------------------

    private void CheckInitialLevelConversation()
    {
        if (Level > 1)
        {
            _environmentStateHandler.ChangeState(EnvironmentStates.Default);
            return;
        }
        // Nothing moves the queue on after the first conversation: the rest waits for the next visit.
        EnqueueData(new UIQueueData(EnvironmentStates.FirstInit), null, () => _signals.Fire(new GlobalSignal.FirstDialogueStartSignal()));
    }

    /// <summary>
    /// The estate's own tutorial of the player's level, not yet done, takes its turn in the queue: a quest tutorial
    /// moves the queue on when a cutscene's dialogue is closed, the edit tutorial when the edit mode is left. The
    /// booster tutorials start with the pre-level window instead.
    /// </summary>
    private void CheckEnvironmentTutorial()
    {
        var tutorials = _environmentTutorialController;
        tutorials.Activate();
        if (!tutorials.HasUndoneTutorial(Level) || tutorials.GetTutorialSequence(Level) is not { } sequence
            || !AnalyticsConst.TranslateString.EnvironmentTutorialDictionary.TryGetValue(sequence.name, out var name)) return;
        if (World.IsDevelopmentBuild) World.Log.Info(StartingTutorialLog + name);
        switch (name)
        {
            case AnalyticsConst.TutorialID._02_FIRST_QUEST or AnalyticsConst.TutorialID._19_SECOND_QUEST:
                EnqueueData(new UIQueueData(), StopListeningToDialogues, () =>
                {
                    _cutscenes = SlateCutsceneEvent.Of(World);
                    _cutscenes.OnCloseDialogueEvent += OnTutorialDialogueClosed;
                    tutorials.TriggerAutoStartTutorial();
                });
                break;
            case AnalyticsConst.TutorialID._05_EDIT_DECORATION:
                EnqueueData(new UIQueueData(), StopListening, () =>
                {
                    Listen((behaviour, _) =>
                    {
                        if (behaviour == EnumButtonBehavior.PopState && _uiModel.prevState.Name == EnumState.DecorateEdit) DequeueUIData();
                        return true;
                    });
                    tutorials.TriggerAutoStartTutorial();
                });
                break;
        }
    }

    private void OnTutorialDialogueClosed(string dialogueId, bool skipped)
    {
        World.Log.Info(DialogueClosedLog);
        StopListeningToDialogues();
        DequeueUIData();
    }

    private void StopListeningToDialogues()
    {
        if (_cutscenes is not null) _cutscenes.OnCloseDialogueEvent -= OnTutorialDialogueClosed;
        _cutscenes = null;
    }

    private void CheckQuestWindow()
    {
        if (!_bookKeepingQuestData.ShouldShowQuestWindow() || LastGameState != GameState.ON_WIN || !_questSystem.IsDustEnough()) return;
        EnqueueWindow(EnumState.Encyclopedia_Quest, _playerQuestDataMutator.SetLastDayQuestShownToCurrentDay);
    }

    private void CheckLocalAnnouncementData()
    {
        if (!_bookKeepingLoadData.IsLocalAnnouncementDataExists) return;
        EnqueueWindow(EnumState.MainMenu_Announcement, _bookKeepingLoadData.ApplyLocalAnnouncement, (behaviour, state) => HandleAnnouncements(behaviour, state,
            _bookKeepingLoadData.ApplyLocalAnnouncement, _bookKeepingLoadData.DequeueLocalAnnouncement, () => _bookKeepingLoadData.IsLocalAnnouncementDataExists));
    }

    private void CheckAnnouncementData()
    {
        if (!_bookKeepingPlayerData.ShouldShowAnnouncement || !_bookKeepingLoadData.IsAnnouncementDataExists) return;
        EnqueueWindow(EnumState.MainMenu_Announcement, _bookKeepingLoadData.ApplyAnnouncement, (behaviour, state) => HandleAnnouncements(behaviour, state,
            _bookKeepingLoadData.ApplyAnnouncement, _bookKeepingLoadData.DequeueAnnouncement, () => _bookKeepingLoadData.IsAnnouncementDataExists));
    }

    /// <summary>Every announcement of one list, back to back within one entry: the next opens as the last one closes.</summary>
    private bool HandleAnnouncements(EnumButtonBehavior behaviour, EnumState state, Action apply, Action dequeue, Func<bool> more)
    {
        if (behaviour == EnumButtonBehavior.GoToState && state == EnumState.MainMenu_Announcement)
        {
            apply();
            _currentShown = true;
            return true;
        }
        if (behaviour != EnumButtonBehavior.PopState || _uiModel.prevState.Name != EnumState.MainMenu_Announcement) return false;
        dequeue();
        if (more()) _requests.GoToState(EnumState.MainMenu_Announcement);
        else
        {
            _bookKeepingLoadData.currentAnnouncement.Value = null;
            DequeueUIData();
        }
        return true;
    }

    /// <summary>
    /// The active offer opens its window once a run; while it stays active, later visits show only its widget.
    /// Showing it restarts the wait before another local offer may be chosen.
    /// </summary>
    private void CheckIapOfferData()
    {
        _bookKeepingLoadData.widgetIapOfferList.Clear();
        if (_segmentedOfferSystem.GetActiveOffer() is not { } offer) return;
        World.Log.Info("--- " + offer.ID);
        if (_segmentedOfferStore.shownOfferBundleInThisSession?.ID == offer.ID)
        {
            _bookKeepingLoadData.AddIapOfferWidget(offer);
            return;
        }
        EnqueueWindow(EnumState.IAP_SpecialOffer, () =>
        {
            _segmentedOfferStore.shownOfferBundleInThisSession = offer;
            _segmentedOfferStore.lastTimeShowOffer = _clock.GetUtcNow().UtcDateTime;
            _bookKeepingLoadData.SetCurrentIapOffer(offer);
            _bookKeepingLoadData.AddIapOfferWidget(offer);
        }, (behaviour, state) =>
        {
            if (behaviour != EnumButtonBehavior.GoToState || state != EnumState.IAP_SpecialOffer) return false;
            _currentShown = true;
            var shown = _segmentedOfferStore.activeOfferBundle?.ID ?? offer.ID;
            _signals.Fire(new GlobalSignal.IAPOfferSignal(new IAPOfferData(AnalyticsConst.IAPOfferType.OFFER_VIEW, shown,
                _bookKeepingLoadData.currentIAPOffer.Value?.ID ?? "")));
            return true;
        });
    }

    private void CheckRateUsWindow()
    {
        if (_playerSaveMetaData.everRateus.Value || LastGameState != GameState.ON_WIN || !_bookKeepingMiscData.ShouldShowRateUs) return;
        EnqueueWindow(EnumState.MainMenu_RateUs);
    }

    /// <summary>A challenge whose last level was just won: its window shows it finished.</summary>
    private void CheckWinPeriodicChallenge()
    {
        if (!_periodicChallengeSystem.HasWinPeriodicChallenge || !_requests.HasState(EnumState.PeriodicChallengeMenu)) return;
        var won = _periodicChallengeSystem.lastWinPeriodicChallengeData.Value!;
        EnqueueWindow(EnumState.PeriodicChallengeMenu, () => ShowChallenge(won, _periodicChallengeSystem.lastWinPeriodicChallengeData));
    }

    /// <summary>A challenge whose time ran out since the last check: its widget goes and its window shows it expired.</summary>
    private void CheckExpiredPeriodicChallenge()
    {
        if (!_requests.HasState(EnumState.PeriodicChallengeMenu)) return;
        _periodicChallengeSystem.CheckPeriodicChallengeWidget();
        if (_periodicChallengeSystem.expiryPeriodicChallengeData.Value is not { } expired) return;
        EnqueueWindow(EnumState.PeriodicChallengeMenu, () => ShowChallenge(expired, _periodicChallengeSystem.expiryPeriodicChallengeData));
    }

    /// <summary>
    /// Each challenge entry opens the window on its own challenge, and only then stops waiting for the estate: one
    /// that never opened (the player left for a level first) is still shown at the next visit.
    /// </summary>
    private void ShowChallenge(PeriodicChallengeActionData challenge, R3.ReactiveProperty<PeriodicChallengeActionData?> waiting)
    {
        _periodicChallengeSystem.currentPeriodicChallengeData.Value = challenge;
        if (ReferenceEquals(waiting.Value, challenge)) waiting.Value = null;
    }

    /// <summary>After a win that reached a streak step, the streak window shows the flower it grew.</summary>
    private void CheckWinStreakInfo()
    {
        if (LastGameState != GameState.ON_WIN || !_globalWinStreakRewardSystem.IsWinStreakRewardForCurrentWinStreak()) return;
        EnqueueWindow(EnumState.WinStreak_Info, () => _bookKeepingUiData.currentWinStreakActionData.Value = _bookKeepingLoadData.bloomTheFlowerWinStreakData);
    }

    /// <summary>The gown event's start, end or expiry, each once per event: marked seen only when its window opens.</summary>
    private void CheckWinLevelInfo()
    {
        if (!_requests.HasState(EnumState.WinLevel_Info) || _globalWinLevelRewardSystem.CheckInfoScreen() is not { } result) return;
        EnqueueWindow(EnumState.WinLevel_Info, () => _globalWinLevelRewardSystem.ShowInfoScreen(result));
    }

    private void CheckEmptyLives()
    {
        if (LastGameState is not (GameState.ON_PLAYER_CHOOSE or GameState.ON_LOSE) || !_bookKeepingPlayerData.IsPlayerLifeEmpty) return;
        EnqueueWindow(EnumState.Lives);
    }

    /// <summary>
    /// The calendar of a claim the player has not seen. Its entry ends when the reward window it opens is closed,
    /// or with the calendar itself when no day was claimed (nothing follows it then).
    /// </summary>
    private void CheckDailyReward()
    {
        if (!_bookKeepingDailyRewardData.IsLevelValidForDailyReward || _bookKeepingDailyRewardData.unseenDailyRewardResultData is not { } unseen) return;
        EnqueueWindow(EnumState.DailyReward, null, (behaviour, _) =>
        {
            if (behaviour != EnumButtonBehavior.PopState) return false;
            var left = _uiModel.prevState.Name;
            if (left == EnumState.MainMenu_Reward || (left == EnumState.DailyReward && unseen.GetCurrentDayReward is null)) DequeueUIData();
            return left is EnumState.MainMenu_Reward or EnumState.DailyReward;
        });
    }

    /// <summary>The day's deals, once a run (counted when the window opens), while some are left to buy; not at start-up.</summary>
    private void CheckDailyDeal()
    {
        var deals = _bookKeepingDailyDealData;
        if (LastGameState == GameState.ON_START || deals.isUIShown || deals.IsAllDealPurchased || !deals.IsLevelValidForDailyDeal || !deals.IsDailyDealValid) return;
        EnqueueWindow(EnumState.DailyDeal, () => deals.isUIShown = true);
    }

    /// <summary>Always last: the widgets are rebuilt once every window before has been closed.</summary>
    private void RefreshWidgetData() => EnqueueData(new UIQueueData(), null, _bookKeepingLoadData.RefreshWidget);

    // ---- advancing ---------------------------------------------------------------------------------

    private void Listen(Func<EnumButtonBehavior, EnumState, bool>? handler)
    {
        StopListening();
        _listening = _signals.Subscribe<UIModelStateChangedSignal>(s =>
        {
            if (currentUIQueueData is null || handler?.Invoke(s.ButtonBehavior, s.State) == true) return;
            HandleUIStateChanged(s.ButtonBehavior, s.State);
        });
    }

    private void StopListening()
    {
        _listening?.Dispose();
        _listening = null;
    }

    public void HandleUIStateChanged(EnumButtonBehavior behaviour, EnumState state)
    {
        if (currentUIQueueData is not { } current) return;
        if (behaviour == EnumButtonBehavior.GoToState && state == current.enumState)
        {
            _currentShown = true;
            return;
        }
        // Closed the way it is meant to be, or left by any other way that brings the main menu back.
        var closed = behaviour == EnumButtonBehavior.PopState && _uiModel.prevState.Name == current.enumState;
        if (closed || (_currentShown && _uiModel.activeState.Name == EnumState.MainMenu)) DequeueUIData();
    }
}
