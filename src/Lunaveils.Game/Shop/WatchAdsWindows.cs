/*
 * Carries the main menu's rewarded-video offer from widget to payout, and builds the looks of that
 * window, its widget and the booster window. A widget click stores its row as the current one in
 * BookKeepingAdsData and opens the WatchAds state. The window's controller follows that current
 * row to dress its view, asks AdsMainMenuSystem for the video on OK, and books lives or coins when
 * it succeeds. Views only raise events and switch objects on and off, while controllers hold the
 * decisions. Register has to run before a window or widget is instantiated by its template id.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;
using R3;
using static Orvani.Lunaveils.UI.EnumWindowBehavior;

namespace Orvani.Lunaveils.Shop;

/// <summary>The watch-ads window's parts: its three buttons and the looks of the two kinds, and what each button raises.</summary>
public sealed class WatchAdsWindowView : Component
{
    public Button? buttonOK { get; set; }
    public Button? buttonCancel { get; set; }
    public Button? buttonClose { get; set; }
    public GameObject? iconCoin { get; set; }
    public GameObject? textCoin { get; set; }
    public GameObject? iconHeart { get; set; }
    public GameObject? textHeart { get; set; }
    public GameObject? watchMoreText { get; set; }
    /// <summary>The ribbon's title, which names the kind.</summary>
    public Localize? title { get; set; }

    public event Action? onButtonOKClicked;
    public event Action? onButtonCancelClicked;
    public event Action? onButtonCloseClicked;

    protected override void OnEnable()
    {
        // The same named methods are passed to RemoveListener in OnDisable; lambdas written in
        // both places would be different delegates and the listeners would stay.
        buttonOK?.OnClick.AddListener(RaiseOk);
        buttonCancel?.OnClick.AddListener(RaiseCancel);
        buttonClose?.OnClick.AddListener(RaiseClose);
    }

    protected override void OnDisable()
    {
        buttonOK?.OnClick.RemoveListener(RaiseOk);
        buttonCancel?.OnClick.RemoveListener(RaiseCancel);
        buttonClose?.OnClick.RemoveListener(RaiseClose);
    }

    /// <summary>The coin look for coins (and any kind but lives), the heart look for lives; the watch-more text hidden.</summary>
    public void SetRewardType(IAPPrizeType type)
    {
        // LIFE is the single kind that gives false here. So a LIFE row gets the lives title, heart
        // and heart text, while COIN or another kind gets the coins title, coin and coin text.
        var coin = type != IAPPrizeType.LIFE;
        if (title is not null) title.Term = coin ? WatchAdsWindowViews.CoinsTitleTerm : WatchAdsWindowViews.LivesTitleTerm;
        iconCoin?.SetActive(coin);
        textCoin?.SetActive(coin);
        iconHeart?.SetActive(!coin);
        textHeart?.SetActive(!coin);
        // Starts the kind afresh: the text appears again once SetWatchCount is given a count above
        // zero.
        watchMoreText?.SetActive(false);
    }

    /// <summary>After a watch: the watch-more text in place of the kind's text.</summary>
    public void SetWatchCount(int count)
    {
        // With 0 watches the kind's own text stays. With 1 or more both kind texts are hidden,
        // whichever was showing, since the watch-more text takes the same place on the panel.
        if (count <= 0) return;
        watchMoreText?.SetActive(true);
        textCoin?.SetActive(false);
        textHeart?.SetActive(false);
    }

    private void RaiseOk() => onButtonOKClicked?.Invoke();

    private void RaiseCancel() => onButtonCancelClicked?.Invoke();

    private void RaiseClose() => onButtonCloseClicked?.Invoke();
}

/// <summary>
/// The watch-ads window (UI state WatchAds): one rewarded video for the kind the main-menu widget set, paid in coins
/// or lives, and while the budget lasts another one after it.
/// </summary>
public sealed class WatchAdsWindowViewController : Component
{
    public const string AdsFailedModalId = "notif-ads-failed";
    public const string LifeFullModalId = "notif-ads-life-full";
    public const string WatchTitleTerm = "UI-new/window/title/watch";

    [Inject] private AdsMainMenuSystem _adsMainMenuSystem = null!;
    [Inject] private BookKeepingAdsData _bookKeepingAdsData = null!;
    [Inject] private BookKeepingRewardData _bookKeepingRewardData = null!;
    [Inject] private RewardSpriteData _rewardSpriteData = null!;
    [Inject] private LevelUIRequests _requests = null!;
    [Inject] private SignalBus _signals = null!;

    private WatchAdsWindowView? _view;
    /// <summary>
    /// Subscription to the current row, held from enable to disable.
    /// </summary>
    private IDisposable? _row;
    /// <summary>
    /// Handle of the running video, set on OK and cleared by the answer. It is disposed on destroy
    /// and not on disable, so merely disabling the window does not drop the request.
    /// </summary>
    private IDisposable? _ad;

    public WatchAdsWindowView? view => _view;

    /// <summary>
    /// False from the moment a video is asked for until OnResult; meanwhile OK, cancel and close
    /// all return without doing anything.
    /// </summary>
    public bool validToClickWatchAds { get; private set; } = true;

    protected override void Awake() => _view = GetComponent<WatchAdsWindowView>();

    protected override void OnEnable()
    {
        if (_view is not null)
        {
            _view.onButtonOKClicked += OnButtonOKClicked;
            // Cancel and close lead to the same handler, so leaving ends the watch in the same way
            // through either button.
            _view.onButtonCancelClicked += OnButtonCloseClicked;
            _view.onButtonCloseClicked += OnButtonCloseClicked;
        }
        // A reactive property hands its current value to a new subscriber, so the row the widget
        // stored before opening the state sets the look at once. A null row is passed over and the
        // last look stays.
        _row = _bookKeepingAdsData.incentAds_currentRewardData.Subscribe(row =>
        {
            if (row is not null) SetRewardType(row.rewardType);
        });
    }

    protected override void OnDisable()
    {
        if (_view is not null)
        {
            _view.onButtonOKClicked -= OnButtonOKClicked;
            _view.onButtonCancelClicked -= OnButtonCloseClicked;
            _view.onButtonCloseClicked -= OnButtonCloseClicked;
        }
        _row?.Dispose();
        _row = null;
    }

    protected override void OnDestroy() => _ad?.Dispose();

    public void SetRewardType(IAPPrizeType type) => _view?.SetRewardType(type);

    public void SetWatchCount(int count) => _view?.SetWatchCount(count);

    private void OnButtonCloseClicked()
    {
        // The window may not be left during a video, since OnResult still has to close the blocker
        // and pay out on top of it.
        if (!validToClickWatchAds) return;
        // Ends the watch for the current row if there is one; without a row the window still
        // closes.
        if (_bookKeepingAdsData.incentAds_currentRewardData.Value is { } row) _bookKeepingAdsData.EndWatchRewardedAds(row.ID);
        _requests.PopState();
    }

    private void OnButtonOKClicked()
    {
        // The row is copied into a local here and handed on to OnResult, so the payout follows the
        // row that was clicked even if the current one changes during the video.
        if (!validToClickWatchAds || _bookKeepingAdsData.incentAds_currentRewardData.Value is not { } row) return;
        if (_adsMainMenuSystem.CheckValidShowAds(row))
        {
            // Blocks further clicks before the request is made, which keeps it to one video at a
            // time.
            validToClickWatchAds = false;
            _requests.ShowModal(EnumState.Transition_BlockerModal);
            _ad = _adsMainMenuSystem.ShowRewardedAds((success, skipped) => OnResult(row, success, skipped));
        }
        else if (row.rewardType == IAPPrizeType.LIFE)
        {
            // When the ad system refuses a LIFE row the player is told that lives are full; a
            // refused row of another kind opens nothing.
            _requests.GoToState(EnumState.Modal, new ModalStruct(LifeFullModalId, null, null, null));
        }
    }

    private void OnResult(RewardedAdsRow row, bool success, bool skipped)
    {
        _ad = null;
        // Takes the blocker off before any other state is opened, so that this call cannot close
        // the failure modal or touch the reward state.
        _requests.CloseModal();
        validToClickWatchAds = true;
        if (success)
        {
            var amount = 0;
            // The booking methods pay the reward and report its size through amount. Kinds other
            // than LIFE are paid as coins, matching the coin look they get in the view.
            if (row.rewardType == IAPPrizeType.LIFE) _bookKeepingAdsData.WatchLifeRewardAds(out amount);
            else _bookKeepingAdsData.WatchCoinRewardAds(out amount);
            // Title and reward data are filled in before the MainMenu_Reward state is opened
            // further down, so they are ready when it appears.
            _bookKeepingRewardData.SetRewardTitle(WatchTitleTerm);
            _bookKeepingRewardData.SetRewardViewData(_rewardSpriteData.GetRewardViewData(row.rewardType == IAPPrizeType.LIFE ? IAPPrizeType.LIFE : IAPPrizeType.COIN, amount));
            // Asked again after the payout, because the watch just booked may have been the last
            // one allowed. If another is allowed the window stays and shows the watch-more text;
            // if not, the watch is ended and the window popped.
            if (_adsMainMenuSystem.CheckValidShowAds(row))
            {
                SetWatchCount(_bookKeepingAdsData.currentRewardWatchCount);
            }
            else
            {
                _bookKeepingAdsData.EndWatchRewardedAds(row.ID);
                // Popped before the reward state is opened, so the pop takes away this window and
                // not the reward.
                _requests.PopState();
            }
            _requests.GoToState(EnumState.MainMenu_Reward);
            _signals.Fire(new GlobalSignal.GetRewardSignal());
        }
        else if (!skipped)
        {
            // A failed video shows the modal. A skipped one does nothing more: the window stays
            // open with its buttons working, so the player can try again.
            _requests.GoToState(EnumState.Modal, new ModalStruct(AdsFailedModalId, null, null, null));
        }
    }
}

/// <summary>The ad widget's parts: its button with the coin and the heart look, and the click it raises.</summary>
public sealed class WidgetAdsLayoutElementView : Component
{
    public Button? buttonWidgetAds { get; set; }
    public GameObject? widgetCoin { get; set; }
    public GameObject? widgetLife { get; set; }

    public event Action? OnWidgetButtonClicked;

    protected override void OnEnable() => buttonWidgetAds?.OnClick.AddListener(Raise);

    protected override void OnDisable() => buttonWidgetAds?.OnClick.RemoveListener(Raise);

    private void Raise() => OnWidgetButtonClicked?.Invoke();
}

/// <summary>A main-menu widget offering one rewarded-ad kind; it goes once the kind may not be watched any more.</summary>
public sealed class WidgetAdsLayoutElementViewController : Component
{
    [Inject] private BookKeepingAdsData _bookKeepingAdsData = null!;
    [Inject] private AdsMainMenuSystem _adsMainMenuSystem = null!;
    [Inject] private LevelUIRequests _requests = null!;
    [Inject] private SignalBus _signals = null!;

    private WidgetAdsLayoutElementView? _view;
    private IDisposable? _shown;

    public WidgetAdsLayoutElementView? view => _view;
    /// <summary>
    /// The row this widget offers; null until SetRewardAdsData is called, and until then clicks and
    /// ad signals are ignored.
    /// </summary>
    public RewardedAdsRow? rewardAdsData { get; private set; }

    protected override void Awake() => _view = GetComponent<WidgetAdsLayoutElementView>();

    /// <summary>
    /// Call it after Awake has found the view, or the row is kept but the faces are not switched.
    /// COIN shows the coin face and LIFE the heart; a row of another kind shows neither.
    /// </summary>
    public void SetRewardAdsData(RewardedAdsRow row)
    {
        rewardAdsData = row;
        _view?.widgetCoin?.SetActive(row.rewardType == IAPPrizeType.COIN);
        _view?.widgetLife?.SetActive(row.rewardType == IAPPrizeType.LIFE);
    }

    protected override void OnEnable()
    {
        if (_view is not null) _view.OnWidgetButtonClicked += OnClicked;
        // Listens for shown ads only while enabled; OnDisable drops the subscription together with
        // the click handler.
        _shown = _signals.Subscribe<GlobalSignal.IncentAdsShowSignal>(OnAdShown);
    }

    protected override void OnDisable()
    {
        if (_view is not null) _view.OnWidgetButtonClicked -= OnClicked;
        _shown?.Dispose();
        _shown = null;
    }

    private void OnClicked()
    {
        if (rewardAdsData is not { } row) return;
        // Row and source are written before the state changes, because the window reads the
        // current row as soon as it is enabled.
        _bookKeepingAdsData.incentAds_currentRewardData.Value = row;
        // LIFE is reported as the life widget, and other kinds as the coin widget.
        _bookKeepingAdsData.incentAds_source = row.rewardType == IAPPrizeType.LIFE ? AnalyticsConst.IncentAdsSource.LIFE_WIDGET : AnalyticsConst.IncentAdsSource.COIN_WIDGET;
        _requests.GoToState(EnumState.WatchAds);
    }

    private void OnAdShown(GlobalSignal.IncentAdsShowSignal _)
    {
        // The signal's content is not used. The widget tells from the current row whether the ad
        // was its own, so a coin widget ignores an ad watched for lives.
        if (rewardAdsData is null || _bookKeepingAdsData.incentAds_currentRewardData.Value != rewardAdsData) return;
        if (_adsMainMenuSystem.CheckValidShowAds(rewardAdsData)) return;
        // Switched off first, so the widget is gone from the screen whenever World.Destroy takes
        // effect.
        GameObject.SetActive(false);
        World.Destroy(GameObject);
    }
}

/// <summary>The looks of the watch-ads window and the ad widget, built in code in the game's style.</summary>
public static class WatchAdsWindowViews
{
    /// <summary>
    /// These ids tie the builders in Register to the window structs below; a window finds its
    /// builder by this string alone.
    /// </summary>
    public const string TemplateId = "Shop/Window/WatchAds";
    public const string WidgetTemplate = "Shop/Widget/Ads";

    public const string CoinsTitleTerm = "UI-new/watch_ads/window/title_coins";
    public const string LivesTitleTerm = "UI-new/watch_ads/window/title_lives";
    public const string CoinsInfoTerm = "UI-new/watch_ads/window/info_coins";
    public const string LivesInfoTerm = "UI-new/watch_ads/window/info_lives";
    public const string MoreInfoTerm = "UI-new/watch_ads/window/info_more";
    public const string WatchTerm = "UI-new/watch_ads/window/watch";
    public const string LaterTerm = "UI-new/watch_ads/window/later";

    public const string BoosterTemplateId = "Shop/Window/WatchAdsBooster";
    public const string BoosterTitleTerm = "UI-new/watch_ads_booster/window/title";
    public const string BoosterInfoTerm = "UI-new/watch_ads_booster/window/info";

    /// <summary>Every term the windows show.</summary>
    public static IReadOnlyList<string> Terms { get; } =
    [
        CoinsTitleTerm, LivesTitleTerm, CoinsInfoTerm, LivesInfoTerm, MoreInfoTerm, WatchTerm, LaterTerm, BoosterTitleTerm, BoosterInfoTerm,
        ModalViewController.MessageTermPrefix + WatchAdsWindowViewController.AdsFailedModalId, ModalViewController.MessageTermPrefix + WatchAdsWindowViewController.LifeFullModalId,
        WatchAdsWindowViewController.WatchTitleTerm,
        OnScreenAdNetwork.TitleTerm, OnScreenAdNetwork.InfoTerm, OnScreenAdNetwork.SkipTerm,
    ];

    /// <summary>
    /// The window name here is the same one BuildWindow passes to Frame, and the booster pair
    /// matches likewise; change both places together.
    /// </summary>
    public static UIState State() => UIModelSettings.State(EnumState.WatchAds, Overlay, EnumWindowName.WatchAds);

    public static WindowStruct Window(int orderInLayer) => new() { windowPrefab = TemplateId, orderInLayer = orderInLayer };

    public static UIState BoosterState() => UIModelSettings.State(EnumState.WatchAds_Booster, Overlay, EnumWindowName.WatchAds_Booster);

    public static WindowStruct BoosterWindow(int orderInLayer) => new() { windowPrefab = BoosterTemplateId, orderInLayer = orderInLayer };

    /// <param name="boosterBonusTemplate">The cell that shows the booster window's bonus (an <see cref="IWinStreakBonusCell"/>).</param>
    public static void Register(TemplateRegistry templates, string boosterBonusTemplate)
    {
        // Each id is checked first, so calling Register again is harmless. It also means the first
        // call wins: a later call with another boosterBonusTemplate leaves the booster window on
        // the first one.
        if (!templates.IsRegistered(TemplateId)) templates.Register(TemplateId, BuildWindow);
        if (!templates.IsRegistered(WidgetTemplate)) templates.Register(WidgetTemplate, BuildWidget);
        if (!templates.IsRegistered(BoosterTemplateId)) templates.Register(BoosterTemplateId, root => BuildBoosterWindow(root, boosterBonusTemplate));
    }

    private static Text Term(GameObject parent, string name, string term, TextStyle style, Vector2 size, float y)
        => TermLabels.Placed(parent, name, term, style, size, y, wrap: true);

    /// <summary>The window's shade and night panel with its close button and ribbon title.</summary>
    private static (UIWindowBehaviour Window, GameObject Dim, GameObject Panel, Button Close, Localize Title) Frame(GameObject root, EnumWindowName name, string titleTerm)
    {
        var window = UIKit.WindowRoot(root, name);
        var dim = UIKit.Dim(root);
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(900, 1120), new Vector2(0, 20)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;
        var close = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));
        // The ribbon starts with empty text, and the Localize added to it supplies the words. It
        // is returned so that a window can swap the term later, as SetRewardType does for coins
        // and lives.
        var title = UIKit.Ribbon(panel, "", 620f).GameObject.AddComponent<Localize>();
        title.Term = titleTerm;
        return (window, dim, panel, close, title);
    }

    /// <summary>A glowing video screen with a play mark, for the reward to sit on.</summary>
    private static GameObject VideoScreen(GameObject panel)
    {
        // Drawn before the screen so that it lies behind it. The glow is 440 high from 90 and the
        // screen 300 high from 150, which puts their middles at 310 and 300, nearly on each other.
        UIKit.Picture(panel, "Glow", new Vector2(0.5f, 0), new Vector2(600, 440), new Vector2(0, 90), static (b, r, _) =>
            b.FillRadialGradient(r.Center, r.Width * 0.5f, Palette.GoldLight.WithAlpha(0.42f), Palette.GoldLight.WithAlpha(0f)), new Vector2(0.5f, 0));
        return UIKit.Picture(panel, "Screen", new Vector2(0.5f, 0), new Vector2(420, 300), new Vector2(0, 150), static (b, r, _) =>
        {
            b.FillShadow(r.Offset(0f, 10f), 34f, 18f, Palette.Shadow.Fade(0.6f));
            // The outline is the full shape, and the gradient on top is inset by 8, which leaves a
            // rim 8 wide.
            b.FillRoundedRect(r, 34f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(8f), 28f, Palette.NightTop, Palette.NightDeep);
            Icons.Play(b, new Vector2(r.Right - 70f, r.Bottom - 64f), 84f, Palette.TextCream, Palette.Outline);
        }, new Vector2(0.5f, 0)).GameObject;
    }

    private static readonly TextStyle Caption = TextStyle.Heading with { Size = 54f, Color = Palette.TextCream };

    /// <summary>
    /// Each caption gets the same size and place, so captions on one panel overlap and only one may
    /// be visible at a time. In the watch-ads window SetRewardType and SetWatchCount see to that.
    /// </summary>
    private static Text Info(GameObject panel, string name, string term, TextStyle style) => Term(panel, name, term, style, new Vector2(760, 150), 500);

    /// <summary>Watch, and Later below it.</summary>
    private static (Button Watch, Button Later) Buttons(GameObject panel)
    {
        var ok = TermLabels.Button(panel, "Watch", ButtonStyle.Primary, WatchTerm, 64f);
        // Both buttons hang from the same edge of the panel. Later is 130 high and starts at 70,
        // so it reaches 200; Watch starts at 230 and reaches 400, leaving a gap of 30 between
        // them.
        ok.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, 170), new Vector2(0, -230), new Vector2(0.5f, 1));
        var later = TermLabels.Button(panel, "Later", ButtonStyle.Secondary, LaterTerm, 52f);
        later.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(400, 130), new Vector2(0, -70), new Vector2(0.5f, 1));
        return (ok, later);
    }

    private static void BuildWindow(GameObject root)
    {
        var (window, dim, panel, close, title) = Frame(root, EnumWindowName.WatchAds, CoinsTitleTerm);
        // The view goes on the root before its controller, whose Awake looks it up on the same
        // object with GetComponent.
        var view = root.AddComponent<WatchAdsWindowView>();
        root.AddComponent<WatchAdsWindowViewController>();
        view.buttonClose = close;
        view.title = title;

        var screen = VideoScreen(panel);
        // Coin and heart share one size and place on the screen, moved off the middle towards the
        // side away from the play mark; SetRewardType leaves one of them active.
        view.iconCoin = UIKit.Picture(screen, "Coin", new Vector2(0.5f, 0.5f), new Vector2(220, 220), new Vector2(-30, -10), static (b, r, _) =>
            Icons.Coin(b, r.Center, r.Width, Palette.Gold, Palette.Outline)).GameObject;
        view.iconHeart = UIKit.Picture(screen, "Heart", new Vector2(0.5f, 0.5f), new Vector2(220, 220), new Vector2(-30, -10), static (b, r, _) =>
        {
            Icons.Heart(b, r.Center, r.Width, Palette.Heart, Palette.Outline);
            b.FillEllipse(r.Center + new Vector2(-r.Width * 0.18f, -r.Height * 0.17f), new Vector2(r.Width * 0.1f, r.Height * 0.06f), Palette.Highlight);
        }).GameObject;

        view.textCoin = Info(panel, "Coins Info", CoinsInfoTerm, Caption).GameObject;
        view.textHeart = Info(panel, "Lives Info", LivesInfoTerm, Caption).GameObject;
        // The third caption in the same place, in gold to set it apart from the two kind texts.
        view.watchMoreText = Info(panel, "Watch More", MoreInfoTerm, Caption with { Color = Palette.GoldLight }).GameObject;
        (view.buttonOK, view.buttonCancel) = Buttons(panel);
        UIKit.PopAnimations(window, dim, panel);
    }

    private static void BuildBoosterWindow(GameObject root, string bonusTemplate)
    {
        // The title is discarded because this window has a single offer, so its term stays as
        // Frame set it.
        var (window, dim, panel, close, _) = Frame(root, EnumWindowName.WatchAds_Booster, BoosterTitleTerm);
        var view = root.AddComponent<WatchAdsBoosterWindowView>();
        root.AddComponent<WatchAdsBoosterWindowViewController>();
        view.buttonClose = close;

        // The bonus cell is drawn at its own size and shown twice as large.
        var bonus = UIKit.Child(VideoScreen(panel), "Offered Bonus").Place(new Vector2(0.5f, 0.5f), new Vector2(150, 112), new Vector2(-56, -8)).GameObject;
        // The 150 by 112 cell becomes 300 by 224, which still fits the 420 by 300 screen. A larger
        // factor or cell has to be checked against that size and the play mark in the corner.
        bonus.Transform.LocalScale = new System.Numerics.Vector3(2f, 2f, 1f);
        view.offeredBonus = bonus;
        // Just the template id is stored here; the cell itself is made by the view's SetRewardType
        // when the controller is enabled.
        view.boosterRvBonusPrefab = bonusTemplate;

        Info(panel, "Info", BoosterInfoTerm, Caption);
        (view.buttonOK, view.buttonCancel) = Buttons(panel);
        UIKit.PopAnimations(window, dim, panel);
    }

    private static void BuildWidget(GameObject root)
    {
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(170, 196));
        var button = root.AddComponent<Button>();
        // The button brings no style of its own, as the face pictures below make up the look.
        button.Style = null;
        var view = root.AddComponent<WidgetAdsLayoutElementView>();
        root.AddComponent<WidgetAdsLayoutElementViewController>();
        view.buttonWidgetAds = button;
        var face = UIKit.Child(root, "Face").Place(new Vector2(0.5f, 0), new Vector2(160, 160), Vector2.Zero, new Vector2(0.5f, 0)).GameObject;
        // Both faces fill the same 160 by 160 place, so a widget needs SetRewardAdsData after it
        // is built to leave the right one showing.
        view.widgetCoin = UIKit.Picture(face, "Coin", new Vector2(0.5f, 0.5f), new Vector2(160, 160), Vector2.Zero, static (b, r, _) => Face(b, r, true)).GameObject;
        view.widgetLife = UIKit.Picture(face, "Life", new Vector2(0.5f, 0.5f), new Vector2(160, 160), Vector2.Zero, static (b, r, _) => Face(b, r, false)).GameObject;
    }

    /// <summary>A little video screen with the reward on it and a play mark.</summary>
    private static void Face(global::Lunaveils.Engine.Rendering.IRenderBackend b, global::Lunaveils.Engine.Rendering.Rect r, bool coin)
    {
        // The uneven inset keeps room around the body for its shadow and for the play mark, which
        // is centred near the corner and reaches past the edge.
        var body = r.Inset(10f, 26f, 10f, 22f);
        b.FillShadow(body.Offset(0f, 8f), 24f, 12f, Palette.Shadow.Fade(0.6f));
        b.FillRoundedRect(body, 24f, Palette.Outline);
        b.FillRoundedRectGradient(body.Inset(6f), 19f, Palette.NightTop, Palette.NightDeep);
        // The reward is sized from the body's height, at 78 percent of it, and moved 10 to the
        // left to leave the play mark more room.
        if (coin) Icons.Coin(b, body.Center - new Vector2(10f, 0f), body.Height * 0.78f, Palette.Gold, Palette.Outline);
        else Icons.Heart(b, body.Center - new Vector2(10f, 0f), body.Height * 0.78f, Palette.Heart, Palette.Outline);
        Icons.Play(b, new Vector2(body.Right - 16f, body.Bottom - 14f), 58f, Palette.TextCream, Palette.Outline);
    }
}
