/*
 * Runs the offer to continue a lost level, from the trigger signal to payment, ad or surrender.
 * HandleBeginPlayOn looks up an offer by loss count and ad flag, opens the window and lets
 * SetPlayOnData fill it; the buttons then lead to PlayOn, PlayOnAds or OnBackButtonPressed.
 * IsOpen, which SetCanvasActive sets, and _adSubscription, non-null while an ad is watched, decide
 * what those handlers may do. They work from the offer and price that SetPlayOnData stored, so it
 * must run before a play-on can be granted. An ad that fails swaps the ad offer for a coin offer
 * in the same open window.
 */
using System.Globalization;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.Level;

/// <summary>The window that confirms declining a play-on; a scene binds at most one.</summary>
public interface IConfirmPlayOnWindow
{
    /// <summary>
    /// The caller returns right after this call without surrendering, so the offer stays open
    /// underneath until Surrender is called or a play-on is granted.
    /// </summary>
    void ShowConfirmPlayOnWindow();
}

/// <summary>
/// Offers to continue a lost level: extra moves (or seconds), sometimes with specials, for coins (the player's
/// very first play-on is free) or for a rewarded ad. Declining surrenders the level, after the scene's
/// confirmation window when it has one. Only an ad watched to its end grants the play-on.
/// </summary>
public sealed class GUIPanelPlayOn : LevelWindow
{
    public const string FreeTerm = "UI-new/playon/button/free";
    public const string AdsFailedModalId = "notif-ads-failed";
    public const string DefaultSadAnimation = "anim_sad_start";

    [Inject] private Resolver _container = null!;
    [Inject] private LevelUIRequests _requests = null!;
    [Inject] private GameConfigGetter gameConfigGetter = null!;
    [Inject] private MatchThreeAssets matchThreeAssets = null!;
    [Inject] private GameRule _gameRule = null!;
    [Inject] private BoosterSystem _boosterSystem = null!;
    [Inject] private GameplayUIStateManager _gameplayUIStateManager = null!;
    [Inject] private MatchThreeSetting _matchThreeSetting = null!;
    [Inject] private MatchThreeRunningSystem matchThreeRunningSystem = null!;
    [Inject] private LoseSystem _loseSystem = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private PlayerStateData playerStateData = null!;
    [Inject] private PlayerStateDataMutator playerStateDataMutator = null!;
    [Inject] private BookKeepingMatchThreeData bookKeepingMatchThreeData = null!;
    [Inject] private AdsService adsService = null!;
    [Inject] private BoardSprites _sprites = null!;
    [Inject] private TimeProvider _clock = null!;

    private readonly List<IDisposable> _subscriptions = new();
    private readonly List<GUIPanelGoalIntro> _goalPanels = new();
    /// <summary>
    /// Doubles as the flag for a running ad: set by PlayOnAds and cleared first thing in both ad
    /// callbacks. While it is set, a second ad cannot start and back presses are ignored.
    /// </summary>
    private IDisposable? _adSubscription;

    /// <summary>
    /// Null until the first SetPlayOnData and kept after closing, which is why the play-on handlers
    /// also check IsOpen.
    /// </summary>
    public PlayOnRewardData? _playOnRewardData { get; private set; }
    /// <summary>
    /// The price shown, checked and charged are this one value, so they cannot drift apart. 0 means
    /// a free play-on.
    /// </summary>
    public int playOnCost { get; private set; }
    public bool useAds { get; private set; }

    /// <summary>The window was opened and has not closed since.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>An ad is being watched for this offer.</summary>
    public bool isWatchingAd => _adSubscription is not null;

    public GameObject? goalPanelListContainer { get; set; }
    public GameObject? almostThereObject { get; set; }
    public Text? textTitle { get; set; }
    public Text? textRuleExtender { get; set; }
    public Text? textRuleUnit { get; set; }
    public Button? buttonPlayOn { get; set; }
    public Button? buttonPlayOnAds { get; set; }
    public Button? buttonClose { get; set; }
    public Text? textCost { get; set; }
    public GameObject? boosterContainer { get; set; }
    public MoonCharacter? skeletonGraphic { get; set; }
    public string sadAnimationName { get; set; } = DefaultSadAnimation;
    public IReadOnlyList<GUIPanelGoalIntro> goalPanels => _goalPanels;

    /// <summary>The bound confirmation window, looked up on each use (one added to the UI while playing counts); none when the scene binds none.</summary>
    public IConfirmPlayOnWindow? ConfirmPlayOn => _container?.ResolveOptional<global::Lunaveils.Engine.Scenes.Scene>()?.Context?.TryResolve<IConfirmPlayOnWindow>() ?? _container?.ResolveOptional<IConfirmPlayOnWindow>();

    protected override void Awake()
    {
        base.Awake();
        Listen(buttonPlayOn, PlayOn);
        Listen(buttonPlayOnAds, PlayOnAds);
        // The close button shares the handler of the back button event, so both go through the
        // same ad check and confirmation.
        Listen(buttonClose, OnBackButtonPressed);
    }

    protected override void Start()
    {
        // With a bus that does not declare the signal nothing is subscribed, and the offer then
        // opens only if HandleBeginPlayOn is called directly.
        if (_signals is not null && _signals.IsDeclared<MatchThreeSignal.PlayOnTriggerSignal>())
            _subscriptions.Add(_signals.Subscribe<MatchThreeSignal.PlayOnTriggerSignal>(HandleBeginPlayOn));
        // Attached at start and not on opening, so the handler can also run while the offer is
        // closed; OnBackButtonPressed has to filter that itself.
        if (_gameplayUIStateManager is not null) _gameplayUIStateManager.OnBackButtonEvent += OnBackButtonPressed;
    }

    protected override void OnDestroy()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
        _adSubscription?.Dispose();
        if (_gameplayUIStateManager is not null) _gameplayUIStateManager.OnBackButtonEvent -= OnBackButtonPressed;
    }

    /// <summary>
    /// The loss count and the ad flag in the bookkeeping select the offer, so both must be up to
    /// date before the signal is fired. Opening and filling are separate steps because OnAdError
    /// refills a window that is already open.
    /// </summary>
    public void HandleBeginPlayOn()
    {
        if (bookKeepingMatchThreeData is null || gameConfigGetter is null) return;
        var ads = bookKeepingMatchThreeData.isUsingPlayOnRewardedAds;
        var offer = gameConfigGetter.GameConfig_PlayOn_GetPlayOnRewardData(bookKeepingMatchThreeData.loseCount, ads);
        if (offer is null)
        {
            // The loss system offers a play-on only when an offer exists; without one the level is lost.
            World.Log.Warning(LogPrefix.Zor("Level") + "Play-on asked for without an offer; the level is lost.");
            _loseSystem?.SurrenderPlayOn();
            return;
        }
        SetCanvasActive(true);
        SetPlayOnData(offer, ads);
    }

    public void SetCanvasActive(bool active)
    {
        if (active)
        {
            IsOpen = true;
            // Takes the modal record only when it is free; closing clears it only when it still
            // names this window. A modal recorded by someone else is therefore neither overwritten
            // nor cleared.
            if (_gameplayUIStateManager is { currentModal: GameModal.NONE }) _gameplayUIStateManager.currentModal = GameModal.DIALOG_PLAYON;
            _requests?.GoToState(EnumState.MatchThree_OutOfMoves);
            return;
        }
        IsOpen = false;
        if (_gameplayUIStateManager is { currentModal: GameModal.DIALOG_PLAYON }) _gameplayUIStateManager.currentModal = GameModal.NONE;
        _requests?.PopStateIfActive(EnumState.MatchThree_OutOfMoves);
    }

    /// <summary>
    /// Stores the offer and redraws the window from it. It may be called again while the window is
    /// open, so each step replaces what the previous offer left. The offer must be stored before
    /// SetupBooster, which reads it from the property.
    /// </summary>
    public void SetPlayOnData(PlayOnRewardData offer, bool useAds)
    {
        LoadGoalProgress();
        skeletonGraphic?.Play(sadAnimationName, loop: false);
        _playOnRewardData = offer;
        this.useAds = useAds;
        // The rule type picks the unit: an offer with moveRuleExtend 5 and timeRuleExtend 15 shows
        // "+15" in a time attack level and "+5" in any other. ExtendRule makes the same choice, so
        // change the two together.
        var time = _gameRule is TimeAttackRule;
        if (textTitle is not null) textTitle.Value = T(time ? "UI-new/playon/window/title_time" : "UI-new/playon/window/title");
        if (textRuleExtender is not null) textRuleExtender.Value = "+" + (time ? offer.timeRuleExtend : offer.moveRuleExtend).ToString(CultureInfo.InvariantCulture);
        if (textRuleUnit is not null) textRuleUnit.Value = T(time ? "UI-new/playon/window/seconds" : "UI-new/playon/window/moves");
        // Missing player data counts as never having played on, so the offer is then free as well.
        if (playerStateData?.playerEverPlayOn.Value == true)
        {
            playOnCost = offer.playOnCost;
        }
        else
        {
            playOnCost = 0;
            // The offer was already looked up with the old count, so only its price is dropped
            // here; its moves and specials stay. The reset affects the next lookup in
            // HandleBeginPlayOn.
            if (bookKeepingMatchThreeData is not null) bookKeepingMatchThreeData.loseCount = 0;
        }
        // Opposite flags, so just one of the two buttons can be tapped for an offer.
        Show(buttonPlayOn, !useAds);
        Show(buttonPlayOnAds, useAds);
        if (useAds) _signals?.Fire(new GlobalSignal.PlayOnRewardedAdsOfferedSignal());
        if (textCost is not null) textCost.Value = playOnCost < 1 ? T(FreeTerm) : playOnCost.ToString(CultureInfo.InvariantCulture);
        SetupBooster();
    }

    private static void Show(Button? button, bool on)
    {
        if (button is null) return;
        button.GameObject.SetActive(on);
        button.Interactable = on;
    }

    /// <summary>One entry per goal, showing what is missing or its tick; the banner when few items are missing.</summary>
    public void LoadGoalProgress()
    {
        if (goalPanelListContainer is null || bookKeepingMatchThreeData is null) return;
        // The children are copied first because destroying one changes the collection being
        // walked. The entries are rebuilt at each filling, so they show the goals as they stand at
        // this loss.
        foreach (var child in goalPanelListContainer.Children.ToArray()) World.DestroyImmediate(child);
        _goalPanels.Clear();
        foreach (var goal in bookKeepingMatchThreeData.goalProgresses)
            _goalPanels.Add(GUIPanelGoalIntro.Create(goalPanelListContainer, _sprites, goal, showResult: true));
        LevelWindowLayout.Row(_goalPanels.Select(p => p.GameObject), 190f, 220f, 720f);
        // Without settings the limit is 3, and it is inclusive: 3 missing items show the banner, 4
        // hide it.
        var minimum = _matchThreeSetting?.minGoalLeftShowAlmostThere ?? 3;
        almostThereObject?.SetActive(bookKeepingMatchThreeData.GetGoalLeftCount() <= minimum);
    }

    /// <summary>The offer's specials, one entry each; none for an ad offer. The first child is the authored spacer.</summary>
    public void SetupBooster()
    {
        if (boosterContainer is null) return;
        var children = boosterContainer.Children.ToArray();
        // Old entries go before the early return below, so an offer without specials does not keep
        // those of the one before.
        for (var i = 1; i < children.Length; i++) World.DestroyImmediate(children[i]);
        // Reads the bookkeeping flag and not useAds. OnAdError clears that flag before it refills
        // the window, which is what lets the specials of the coin offer appear.
        if (bookKeepingMatchThreeData?.isUsingPlayOnRewardedAds == true || _playOnRewardData?.explosives is not { Count: > 0 } explosives) return;
        var entries = new List<GameObject>();
        foreach (var entry in explosives)
        {
            var special = matchThreeAssets?.GetExplosiveData(entry.explosiveType);
            entries.Add(GUIPanelPlayOnBooster.Create(boosterContainer, _sprites, special, entry.amount).GameObject);
        }
        LevelWindowLayout.Row(entries, 150f, 150f, 600f);
    }

    /// <summary>Pays with coins; without enough coins the shop opens and nothing is spent.</summary>
    public void PlayOn()
    {
        if (_playOnRewardData is not { } offer || playerStateDataMutator is null || bookKeepingMatchThreeData is null) return;
        // A grant closes the window, so a second tap stops here and the same offer is not paid
        // twice.
        if (!IsOpen) return;
        // Nothing has changed yet at this point: the window stays open under the shop with its
        // offer, and the player can tap again after buying coins.
        if (!playerStateDataMutator.IsCoinEnough(playOnCost))
        {
            _signals?.Fire(new GlobalSignal.IAPWindowOpenedSignal(AnalyticsConst.IAPSource.ADD_MOVE));
            _requests?.GoToState(EnumState.IAP_Shop);
            return;
        }
        // The moves or seconds and the specials are in place before the signals go out and
        // AnimateTime is called, so listeners see the level already extended.
        ExtendRule(offer);
        bookKeepingMatchThreeData.playOnCount++;
        playerStateDataMutator.UseCoin(playOnCost, AnalyticsConst.CoinUsageGoal.ADD_MOVE);
        if (offer.explosives is { Count: > 0 } explosives) _boosterSystem?.SpawnInitBooster(explosives);
        // Ends the free offer: from the next SetPlayOnData on, the price is the offer's own. The
        // cost of this purchase was fixed earlier and is not affected.
        playerStateDataMutator.SetEverPlayOn(true);
        _signals?.Fire(new MatchThreeSignal.BuyPlayOnSignal());
        _signals?.Fire(new MatchThreeSignal.PlayOnSelectedSignal(playOnCost == 0 ? MatchThreeSignal.PlayOnSelection.FREE : MatchThreeSignal.PlayOnSelection.COINS));
        matchThreeRunningSystem?.AnimateTime();
        SetCanvasActive(false);
    }

    /// <summary>Watches a rewarded ad; only an ad watched to its end grants the play-on.</summary>
    public void PlayOnAds()
    {
        if (_playOnRewardData is null || adsService is null || !IsOpen || _adSubscription is not null) return;
        // Keeps the player from using the screen during the ad. The rewarded road closes it in
        // OnAdResult, the failed one in OnAdError.
        _requests?.ShowModal(EnumState.Transition_BlockerModal);
        // While the ad plays the window holds its subscription, and its close button waits.
        _adSubscription = adsService.Watch(OnAdResult, OnAdError);
    }

    /// <summary>
    /// Grants the ad offer. Unlike PlayOn it takes no coins and spawns no specials, matching
    /// SetupBooster, which shows none for an ad offer.
    /// </summary>
    private void OnAdResult(AdsResult result)
    {
        _adSubscription = null;
        // An ad that ended without its reward takes the same road as one that failed to play: a
        // notice, then the coin offer.
        if (!result.IsRewarded)
        {
            OnAdError(new AdsFailedException("the ad ended with " + result.AdsShowResult));
            return;
        }
        if (_playOnRewardData is not { } offer || bookKeepingMatchThreeData is null) return;
        _requests?.CloseModal();
        ExtendRule(offer);
        bookKeepingMatchThreeData.playOnCount++;
        // Stored as whole Unix seconds in UTC; the world's time provider stands in when no clock
        // was injected.
        playerStateDataMutator?.SetLastPlayOnAdsTime((_clock ?? World.TimeProvider).GetUtcNow().ToUnixTimeSeconds());
        playerStateDataMutator?.SetEverPlayOn(true);
        _signals?.Fire(new MatchThreeSignal.PlayOnSelectedSignal(MatchThreeSignal.PlayOnSelection.ADS));
        matchThreeRunningSystem?.AnimateTime();
        SetCanvasActive(false);
    }

    /// <summary>
    /// Reached from the ads service and from OnAdResult. It leaves the window open and turns the ad
    /// offer into a coin offer.
    /// </summary>
    private void OnAdError(Exception? error)
    {
        _adSubscription = null;
        World.Log.Error(LogPrefix.Zor("Ads") + "Error PlayOn: " + (error?.Message ?? "unknown"));
        // The blocker is taken down before the failure notice is requested, so the notice does not
        // come up behind it.
        _requests?.CloseModal();
        _requests?.GoToState(EnumState.Modal, new ModalStruct(AdsFailedModalId, null, null, null));
        if (bookKeepingMatchThreeData is null || gameConfigGetter is null) return;
        // Same count as in the lookup below. For a player who has played on before it stays 1 and
        // the coin price applies; for one who never has, SetPlayOnData makes the offer free and
        // sets the count back to 0.
        bookKeepingMatchThreeData.loseCount = 1;
        // The coin offer replaces the ad offer in the open window.
        bookKeepingMatchThreeData.isUsingPlayOnRewardedAds = false;
        if (gameConfigGetter.GameConfig_PlayOn_GetPlayOnRewardData(1, false) is { } coins) SetPlayOnData(coins, false);
    }

    /// <summary>
    /// Adds to the rule's current progress instead of replacing it: a progress of 0 and an offer of
    /// 5 moves give 5, a progress of 2 would give 7.
    /// </summary>
    private void ExtendRule(PlayOnRewardData offer)
    {
        if (_gameRule is null) return;
        _gameRule.currentProgress += _gameRule is TimeAttackRule ? offer.timeRuleExtend : offer.moveRuleExtend;
    }

    /// <summary>Declines: the scene's confirmation window when it has one, otherwise the level is surrendered.</summary>
    public void OnBackButtonPressed()
    {
        // A back press outside the offer must not surrender the level, and one during an ad must
        // not give up a play-on that may still be earned.
        if (!IsOpen || _adSubscription is not null) return;
        // Each read of ConfirmPlayOn resolves again, so the result is held in a local for the test
        // and the call.
        if (ConfirmPlayOn is { } confirm)
        {
            _requests?.ShowModal(EnumState.MatchThree_Confirm_PlayOn);
            confirm.ShowConfirmPlayOnWindow();
            return;
        }
        Surrender();
    }

    /// <summary>Gives the play-on up: the level is lost and the offer closes.</summary>
    public void Surrender()
    {
        // Closed first: the surrender opens the next screen, and this window must not stay up under it.
        SetCanvasActive(false);
        _loseSystem?.SurrenderPlayOn();
    }

    /// <summary>
    /// Only hides an offer that can no longer be taken; it does not report a surrender to the loss
    /// system.
    /// </summary>
    public void OnGameStateAfterChanged(GameState state)
    {
        if (state == GameState.ON_LOSE && bookKeepingMatchThreeData is not null && _loseSystem is not null && !_loseSystem.CanPlayOn()) SetCanvasActive(false);
    }
}

/// <summary>One special of a play-on offer: its picture and how many.</summary>
public sealed class GUIPanelPlayOnBooster : Component
{
    /// <summary>
    /// Both views are assigned in Create, so build entries through it; a component added on its own
    /// has neither, and SetBooster would fail.
    /// </summary>
    private Image _boosterIcon = null!;
    private Text _textBoosterAmount = null!;

    public string amountText => _textBoosterAmount.Value;

    public static GUIPanelPlayOnBooster Create(GameObject parent, BoardSprites? sprites, Contracts.ExplosiveData? special, int amount)
    {
        var root = UIKit.Child(parent, "Play-On Booster").Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(150, 150)).GameObject;
        var view = root.AddComponent<GUIPanelPlayOnBooster>();
        var well = root.AddComponent<Image>();
        well.Panel = global::Orvani.Lunaveils.Foundation.Style.PanelStyle.Inset;
        // The panel and the icon ignore raycasts, so they are display only and do not catch taps.
        well.RaycastTarget = false;
        view._boosterIcon = UIKit.Child(root, "Icon").Stretch(18, 14, 18, 30).GameObject.AddComponent<Image>();
        view._boosterIcon.RaycastTarget = false;
        view._boosterIcon.PreserveAspect = true;
        view._textBoosterAmount = UIKit.Label(root, "Amount", "", global::Orvani.Lunaveils.Foundation.Style.TextStyle.Counter with { Size = 46f }, title: true);
        view._textBoosterAmount.RectTransform.Place(new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(80, 60), new System.Numerics.Vector2(-4, 4), new System.Numerics.Vector2(1, 1));
        // Filled last, since SetBooster writes to the icon and label created above.
        view.SetBooster(sprites, special, amount);
        return view;
    }

    public void SetBooster(BoardSprites? sprites, Contracts.ExplosiveData? special, int amount)
    {
        // Without a sprite the icon stays as it was and the amount is still written, for example
        // "x2" for 2.
        if (sprites?.Get(special?.Sprite) is { } sprite) _boosterIcon.Sprite = sprite;
        _textBoosterAmount.Value = "x" + amount.ToString(CultureInfo.InvariantCulture);
    }
}
