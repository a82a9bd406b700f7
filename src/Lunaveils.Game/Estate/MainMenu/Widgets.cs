/*
 * Builds the columns of widgets on the main menu and runs each widget while it is there.
 * WidgetWindowViewController clears and refills its WidgetWindowView, which instantiates a
 * template per data entry and hands the entry to the new widget's
 * WidgetLayoutElementViewController. That controller pushes the look and the countdown text to the
 * view beside it, and the view passes button presses back through a delegate. A press goes to one
 * handler per kind, which sets the shared state for its window before requesting that window. A
 * rebuild destroys the old widgets, so state kept inside a widget is lost with it.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.Estate;

/// <summary>What the widget controller needs of a widget's view.</summary>
public interface IWidgetLayoutElementView
{
    void SubscribeWidgetButtonClicked(Action listener);
    /// <summary>
    /// Needs a delegate equal to the one subscribed: the same method on the same object works, a
    /// newly written lambda does not.
    /// </summary>
    void UnsubscribeWidgetButtonClicked(Action listener);
    void SetWidgetViewModelData(WidgetViewModelData data);
    void SetTimerText(string text);
}

/// <summary>The general widget: its button, its countdown, the reward look and one look per offer kind.</summary>
public class WidgetLayoutElementView : PrefabBasedMono, IWidgetLayoutElementView
{
    /// <summary>
    /// Held apart from the button, so listeners can subscribe even while the button is missing or
    /// the view is disabled.
    /// </summary>
    private Action? _clicked;
    /// <summary>
    /// True while RaiseClicked is on the button. It stops a second hook, which would raise each
    /// press twice.
    /// </summary>
    private bool _hooked;

    public Button? buttonWidget { get; set; }
    public GameObject? timerObject { get; set; }
    public Text? textTimer { get; set; }
    public GameObject? widgetReward { get; set; }
    public GameObject[] widgetSpecialOffer { get; set; } = [];

    public override void Reset() { }

    protected override void OnEnable()
    {
        // The button has to be assigned before the view is enabled; one assigned later is hooked
        // only at the next enable.
        if (_hooked || buttonWidget is null) return;
        buttonWidget.OnClick.AddListener(RaiseClicked);
        _hooked = true;
    }

    protected override void OnDisable()
    {
        if (!_hooked) return;
        buttonWidget?.OnClick.RemoveListener(RaiseClicked);
        _hooked = false;
    }

    private void RaiseClicked() => _clicked?.Invoke();

    public void SubscribeWidgetButtonClicked(Action listener) => _clicked += listener;

    public void UnsubscribeWidgetButtonClicked(Action listener) => _clicked -= listener;

    public virtual void SetWidgetViewModelData(WidgetViewModelData data)
    {
        timerObject?.SetActive(data.timeBased);
        widgetReward?.SetActive(data.widgetType == WidgetType.REWARD);
        // For data that is no offer the index is -1, which matches no look, so the loop hides them
        // all. With three looks, variant 1 shows index 1, variant 5 shows index 2 and variant -4
        // shows index 0.
        var shown = data is IapOfferWidgetViewModelData offer ? OfferLook(offer.widgetVariant, widgetSpecialOffer.Length) : -1;
        for (var i = 0; i < widgetSpecialOffer.Length; i++) widgetSpecialOffer[i].SetActive(i == shown);
    }

    /// <summary>
    /// The offer look to show: the variant where it exists, the last look for a larger one, the first for a
    /// negative one (online data), none when there are no looks.
    /// </summary>
    public static int OfferLook(int variant, int looks) => looks == 0 ? -1 : Math.Clamp(variant, 0, looks - 1);

    public void SetTimerText(string text)
    {
        if (textTimer is not null) textTimer.Value = text;
    }
}

/// <summary>An event widget: its button and countdown only.</summary>
public class WidgetEventLayoutElementView : WidgetLayoutElementView
{
    /// <summary>
    /// Does not call the base method, so the reward and offer looks, if the template has them, stay
    /// as the template left them.
    /// </summary>
    public override void SetWidgetViewModelData(WidgetViewModelData data) => timerObject?.SetActive(data.timeBased);
}

/// <summary>
/// One widget: shows its data, counts down every frame when time-based and removes itself one frame after its
/// time has run out; pressed, it claims its reward or opens its window. Any purchase, and the end of the active
/// offer, removes the offer widgets.
/// </summary>
public class WidgetLayoutElementViewController : Component
{
    [Inject] private BookKeepingLoadData _bookKeepingLoadData = null!;
    [Inject] private LevelUIRequests _requests = null!;
    [Inject] private PlayerIAPDataMutator _playerIAPDataMutator = null!;
    [Inject] private BookKeepingRewardData _bookKeepingRewardData = null!;
    [Inject] private RewardSpriteData _rewardSpriteData = null!;
    [Inject] private BookKeepingAnalyticsData _bookKeepingAnalyticsData = null!;
    [Inject] private RewardClaimerSystem _rewardClaimerSystem = null!;
    [Inject] private PeriodicChallengeSystem _periodicChallengeSystem = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private TimeProvider _clock = null!;
    [Inject] private BookKeepingUiData _bookKeepingUiData = null!;
    [Inject] private Shop.SegmentedOfferStore _segmentedOfferStore = null!;

    public const string DailyRewardTitleTerm = "UI-new/window/title/daily";

    private IDisposable? _purchases;
    private IDisposable? _offerReset;
    private bool _counting;
    /// <summary>
    /// True until the first Update after new data. It keeps a negative _remaining left by earlier
    /// data from removing the widget before the time is worked out anew.
    /// </summary>
    private bool _firstTick;
    /// <summary>
    /// Time left as of the last counted frame, unclamped: a value below zero is what makes the next
    /// Update remove the widget.
    /// </summary>
    private TimeSpan _remaining;
    /// <summary>
    /// Whole seconds last written to the view. Shown times are never negative, so -1 matches none
    /// and forces the first write.
    /// </summary>
    private long _shownSeconds = -1;

    public IWidgetLayoutElementView? widgetLayoutElementView { get; private set; }
    public WidgetViewModelData? widgetViewModelData { get; private set; }

    protected override void Awake() => widgetLayoutElementView = GetComponent<WidgetLayoutElementView>();

    protected override void OnEnable()
    {
        widgetLayoutElementView?.SubscribeWidgetButtonClicked(WidgetLayoutElementView_OnWidgetButtonClicked);
        _purchases = _signals.Subscribe<IAPSuccessSignal>(OnPurchase);
        // Like the purchase subscription, this lasts only while the component is enabled, so a
        // disabled widget misses these events.
        _offerReset = _segmentedOfferStore.OnSegmentedOfferStoreReset_Evt.Subscribe(_ => RemoveOfferWidget());
    }

    protected override void OnDisable()
    {
        widgetLayoutElementView?.UnsubscribeWidgetButtonClicked(WidgetLayoutElementView_OnWidgetButtonClicked);
        _purchases?.Dispose();
        _purchases = null;
        _offerReset?.Dispose();
        _offerReset = null;
    }

    /// <summary>
    /// Replaces the data and restarts the countdown. Time-based data gets its first text from the
    /// next Update; other data gets its text once, here.
    /// </summary>
    public void SetWidgetViewModelData(WidgetViewModelData data)
    {
        widgetViewModelData = data;
        // Without this, untimed data set after time-based data would go on counting.
        StopTimerCoroutine();
        if (data.timeBased)
        {
            _counting = true;
            _firstTick = true;
            _shownSeconds = -1;
        }
        else widgetLayoutElementView?.SetTimerText(data.GetRemainingTimeString(_clock));
        widgetLayoutElementView?.SetWidgetViewModelData(data);
    }

    /// <summary>
    /// Only clears the flag: the last text stays, and counting resumes only through
    /// SetWidgetViewModelData.
    /// </summary>
    public void StopTimerCoroutine() => _counting = false;

    protected override void Update()
    {
        if (!_counting || widgetViewModelData is not { } data) return;
        // Tests the time found on the previous counted frame, so the zero text written then stays
        // for a frame. If one frame finds -0.01 seconds it shows zero, and the next removes the
        // widget; exactly zero does not count as run out.
        if (!_firstTick && _remaining < TimeSpan.Zero)
        {
            DestroyWidget();
            return;
        }
        _firstTick = false;
        // Asked of the data and the clock each frame instead of subtracting frame time, so slow or
        // skipped frames add no drift.
        _remaining = data.GetRemainingTime(_clock);
        var shown = _remaining < TimeSpan.Zero ? TimeSpan.Zero : _remaining;
        // The text changes once a second: it is written (and its string made) only then.
        var seconds = (long)shown.TotalSeconds;
        // 59.9 and 59.2 seconds both give 59, so only the first is written; 58.9 gives 58 and is
        // written again.
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        widgetLayoutElementView?.SetTimerText(DateTimeUtility.ToCountdownString(shown));
    }

    public void DestroyWidget()
    {
        // Several events can ask for removal, such as a purchase followed by an offer reset, so a
        // repeated call has to do nothing.
        if (IsDestroyed || GameObject.IsDestroyed) return;
        StopTimerCoroutine();
        // Hides the widget at once and, through OnDisable, drops its click, purchase and reset
        // subscriptions before the object is destroyed.
        GameObject.SetActive(false);
        World.Destroy(GameObject);
    }

    /// <summary>
    /// Each handler checks the data and returns if it is not its kind, so a new kind needs its own
    /// handler here or its press does nothing. The data stays set after DestroyWidget, so the later
    /// checks still run once a reward has been claimed.
    /// </summary>
    protected virtual void WidgetLayoutElementView_OnWidgetButtonClicked()
    {
        if (widgetViewModelData is null) return;
        HandleRewardWidgetClicked();
        HandlePeriodicChallengeWidgetClicked();
        HandleIapOfferWidgetClicked();
        HandleWinStreakWidgetClicked();
    }

    private void HandleWinStreakWidgetClicked()
    {
        if (widgetViewModelData is not { widgetType: WidgetType.WIN_STREAK_REWARD }) return;
        // Takes the win-streak data from the load data, not from this widget, and sets it before
        // the window is requested.
        _bookKeepingUiData.currentWinStreakActionData.Value = _bookKeepingLoadData.bloomTheFlowerWinStreakData;
        _requests.GoToState(EnumState.WinStreak_Info);
    }

    private void HandleRewardWidgetClicked()
    {
        // Chosen by the data's class, not by widgetType. The claimed check keeps a second press,
        // or another widget with the same ID, from crediting the reward again.
        if (widgetViewModelData is not RewardWidgetViewModelData reward || _playerIAPDataMutator.IsRewardClaimed(reward.ID)) return;
        // The boosters credited below come from the announcement's gift, not from coins.
        _bookKeepingAnalyticsData.boosterFrom = AnalyticsConst.BoosterFrom.DAILY_LOGIN;
        _bookKeepingRewardData.SetRewardTitle(DailyRewardTitleTerm);
        _bookKeepingRewardData.SetRewardViewData(_rewardSpriteData.ConvertRewardDataToRewardViewData(reward.rewardModel));
        _bookKeepingRewardData.dailyRewardId = reward.ID;
        _requests.GoToState(EnumState.MainMenu_Reward);
        _bookKeepingLoadData.widgetGetRewardList.Remove(reward);
        _rewardClaimerSystem.ClaimRewardList(reward.rewardModel);
        // Records the ID that the check at the top reads; without it the same reward could be
        // claimed again.
        _playerIAPDataMutator.ClaimReward(reward.ID);
        // Fired after the credit and the claim mark, so listeners that read the player's data find
        // both already made.
        _signals.Fire(new GlobalSignal.GetRewardSignal());
        _signals.Fire(new GlobalSignal.ClaimAnnouncementRewardSignal());
        DestroyWidget();
    }

    private void HandlePeriodicChallengeWidgetClicked()
    {
        if (widgetViewModelData is not { widgetType: WidgetType.PERIODIC_CHALLENGE } data) return;
        _signals.Fire(new GlobalSignal.ClickLogSignal(new ClickLogData(AnalyticsConst.ClickLogPageId.WIDGET_PERIODIC_CHALLANGE, AnalyticsConst.ClickLogSource.TOP_BAR)));
        // The window request carries no ID, so the challenge has to be selected first.
        _periodicChallengeSystem.SetCurrentPeriodicChallengeData(data.ID);
        _requests.GoToState(EnumState.PeriodicChallengeMenu);
    }

    private void HandleIapOfferWidgetClicked()
    {
        // Needs both tests: the class gives access to offerBundle, and the type limits the press
        // to the IAP offer kind.
        if (widgetViewModelData is not IapOfferWidgetViewModelData { widgetType: WidgetType.IAP_OFFER } offer) return;
        _bookKeepingLoadData.SetCurrentIapOffer(offer.offerBundle);
        _requests.GoToState(EnumState.IAP_SpecialOffer);
    }

    private void OnPurchase(IAPSuccessSignal _) => RemoveOfferWidget();

    private void RemoveOfferWidget()
    {
        // Every widget's controller hears the purchase and reset events, so this check is what
        // keeps the other kinds in place.
        if (widgetViewModelData is { widgetType: WidgetType.IAP_OFFER }) DestroyWidget();
    }
}

/// <summary>The widget window's parents and its templates; the widgets are made in the scene's container, so they receive injection.</summary>
public sealed class WidgetWindowView : PrefabBasedMono
{
    public const string TemplateMissingError = "ZOR Error [UI-Widget]: Widget Prefab Not Found: ";

    /// <summary>The first holds the reward and win-streak widgets, the second the offer and periodic-challenge ones.</summary>
    public GameObject?[] widgetLayoutElementContainer { get; set; } = [];
    /// <summary>
    /// These are names looked up in World.Templates, not objects; a name must be registered there
    /// before a widget can be made from it.
    /// </summary>
    public string? widgetLayoutElementPrefab { get; set; }
    public string? widgetLayoutElementPeriodicChallengePrefab { get; set; }
    public string? widgetLayoutElementWinStreakPrefab { get; set; }
    public string? widgetLayoutElementDailyDealPrefab { get; set; }
    public string? widgetLayoutElementSocialInboxPrefab { get; set; }

    public override void Reset() { }

    public void ClearWidgetViewModelData()
    {
        foreach (var parent in widgetLayoutElementContainer)
        {
            if (parent is null) continue;
            var children = parent.Children;
            // Goes from the last child to the first, so a child leaving the list during the loop
            // does not shift those still to be visited.
            for (var i = children.Count - 1; i >= 0; i--)
            {
                children[i].SetActive(false);
                World.Destroy(children[i]);
            }
        }
    }

    public void SetWidgetViewModelData(IReadOnlyList<WidgetViewModelData> list)
    {
        foreach (var data in list)
        {
            // Reward, offer and any kind not named here share the general template, whose view
            // then picks the look.
            var template = data.widgetType switch
            {
                WidgetType.PERIODIC_CHALLENGE => widgetLayoutElementPeriodicChallengePrefab,
                WidgetType.WIN_STREAK_REWARD => widgetLayoutElementWinStreakPrefab,
                _ => widgetLayoutElementPrefab,
            };
            var parent = Parent(data.widgetType is WidgetType.REWARD or WidgetType.WIN_STREAK_REWARD ? 0 : 1);
            // A missing column skips the entry silently, while a missing template is logged;
            // either way the remaining entries are still built.
            if (parent is null) continue;
            if (template is null || !World.Templates.IsRegistered(template))
            {
                World.Log.Error(TemplateMissingError + (template ?? data.widgetType.ToString()));
                continue;
            }
            var widget = World.Templates.Instantiate(template, parent);
            // A template without this controller still appears, but receives no data.
            widget.GetComponent<WidgetLayoutElementViewController>()?.SetWidgetViewModelData(data);
        }
    }

    /// <summary>One rewarded-ad widget, in the first column.</summary>
    public void AddAdsWidget(Config.RewardedAdsRow row)
    {
        if (Parent(0) is not { } parent) return;
        if (!World.Templates.IsRegistered(Shop.WatchAdsWindowViews.WidgetTemplate))
        {
            World.Log.Error(TemplateMissingError + Shop.WatchAdsWindowViews.WidgetTemplate);
            return;
        }
        World.Templates.Instantiate(Shop.WatchAdsWindowViews.WidgetTemplate, parent).GetComponent<Shop.WidgetAdsLayoutElementViewController>()?.SetRewardAdsData(row);
    }

    public const string DailyDealTemplateMissingError = "ZOR Error [UI-Daily Deal]: Widget Daily Deal Prefab Not Found";

    /// <summary>The daily-deal widget, in the second column.</summary>
    public void AddDailyDealWidget()
    {
        if (Parent(1) is not { } parent) return;
        if (widgetLayoutElementDailyDealPrefab is not { } template || !World.Templates.IsRegistered(template))
        {
            World.Log.Error(DailyDealTemplateMissingError);
            return;
        }
        // Unlike the widgets built from the list, this one is handed no data here.
        World.Templates.Instantiate(template, parent);
    }

    public const string SocialInboxTemplateMissingError = "ZOR Error [UI-Lives Inbox]: Widget Lives Inbox Prefab Not Found";

    /// <summary>The lives-inbox widget, at the end of the second column.</summary>
    public void AddLivesInboxWidget()
    {
        // The method itself does not enforce the end position: it comes from the caller adding
        // this widget after all others.
        if (Parent(1) is not { } parent) return;
        if (widgetLayoutElementSocialInboxPrefab is not { } template || !World.Templates.IsRegistered(template))
        {
            World.Log.Error(SocialInboxTemplateMissingError);
            return;
        }
        World.Templates.Instantiate(template, parent);
    }

    /// <summary>
    /// Gives null both for a column past the end of the array and for an empty slot, so callers
    /// need a single check. The index must not be negative.
    /// </summary>
    private GameObject? Parent(int index) => index < widgetLayoutElementContainer.Length ? widgetLayoutElementContainer[index] : null;
}

/// <summary>
/// The row of widgets beside the main menu, rebuilt whole on start, on every change of the book-keeping's widget
/// count and after every social log-in or log-out.
/// </summary>
public sealed class WidgetWindowViewController : Component
{
    [Inject] private BookKeepingLoadData _bookKeepingLoadData = null!;
    [Inject] private Shop.AdsMainMenuSystem _adsMainMenuSystem = null!;
    [Inject] private Config.GameEconomyConfig _economy = null!;
    [Inject] private BookKeepingDailyDealData _bookKeepingDailyDealData = null!;
    [Inject] private ILoginStatus _login = null!;

    private readonly CompositeDisposable _disposables = new();
    private WidgetWindowView? _view;
    private OVAuth? _auth;

    /// <summary>
    /// The entries used for the latest rebuild: a new list each time, not the live book-keeping
    /// list.
    /// </summary>
    public List<WidgetViewModelData> widgetViewModelDataList { get; private set; } = new();

    protected override void Awake() => _view = GetComponent<WidgetWindowView>();

    protected override void Start()
    {
        // notifyCurrentCount makes the subscription deliver the present count at once, which does
        // the first build. An entry replaced in place leaves the count unchanged and so triggers
        // no rebuild.
        _disposables.Add(_bookKeepingLoadData.widgetList.ObserveCountChanged(notifyCurrentCount: true).Subscribe(RefreshWidgetViewModelData));
        _auth = OVAuth.Instance(World);
        if (_auth is null) return;
        _auth.OnLoginE += Refresh;
        _auth.OnLogoutE += Refresh;
    }

    protected override void OnDestroy()
    {
        // Pairs with Start, not with OnDisable, so the row goes on being rebuilt while this
        // component is disabled.
        _disposables.Dispose();
        if (_auth is null) return;
        _auth.OnLoginE -= Refresh;
        _auth.OnLogoutE -= Refresh;
    }

    private void Refresh() => RefreshWidgetViewModelData(0);

    /// <summary>
    /// The count is ignored because everything is read afresh, which is why Refresh can pass 0.
    /// Call order sets the order within each column.
    /// </summary>
    public void RefreshWidgetViewModelData(int _)
    {
        if (_view is null) return;
        _view.ClearWidgetViewModelData();
        // The rewarded-ad widgets head the first column, before the rewards and win streaks.
        foreach (var row in _economy.RewardedAdsCurrencyConstant)
        {
            if (row is not null && _adsMainMenuSystem.CheckValidShowAds(row)) _view.AddAdsWidget(row);
        }
        // Added before the list, so it stands above the offers and challenges in the second
        // column.
        if (_bookKeepingDailyDealData.IsDailyDealValid) _view.AddDailyDealWidget();
        widgetViewModelDataList = new List<WidgetViewModelData>(_bookKeepingLoadData.widgetList);
        _view.SetWidgetViewModelData(widgetViewModelDataList);
        // Depends on the log-in state, which is why log-in and log-out also rebuild the row.
        if (_login.IsFacebookLoggedIn) _view.AddLivesInboxWidget();
    }
}
