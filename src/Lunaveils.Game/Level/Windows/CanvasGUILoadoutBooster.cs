/*
 * Fills the pre-level window from a stored LoadoutData and turns the player's choices into a level
 * start. UIOpenLoadout stores the request and asks for the Generic_Loadout state; when the window
 * becomes active, Open reads that request, refreshes the panels and keeps the play and close
 * callbacks. GUIToggleBooster checks the stock when it is switched on, so ClickPlayButton only has
 * to collect the toggles that are on and pass their assets along. A hub per World lets the advice
 * window switch a booster on from outside. GUIToggleChangeSprite stands apart as a small visual
 * helper.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// The pre-level window: the level's title and goals, the pre-level boosters the player may switch on, the
/// rewarded-ad move bonus, and Play, which starts the level with the chosen boosters. It is shown before a level
/// and, in the level scene, for a retry after a loss. Each showing fills it from the request of that moment.
/// </summary>
public class CanvasGUILoadoutBooster : LevelWindow
{
    public const string PlayTerm = "UI-new/loadout/button/play";
    public const string PlayButtonId = "LOADOUT_PLAY";
    public const string TryAgainTerm = "UI-new/loadout/button/try_again";
    public const string LevelCountToken = "{[LEVEL_COUNT]}";

    // Every enabled pre-level window of a world hears the boosters raised there.
    private static readonly ConditionalWeakTable<World, BoosterOnHub> Hubs = new();

    // Present only in the level scene; the estate's window has none.
    [Inject(Optional = true)] private GameplayUIStateManager? _gameplayUIStateManager = null;
    [Inject(Optional = true)] private LaunchedLevel? _launchedLevel = null;
    [Inject] private PlayerBoosterData playerBoosterData = null!;
    [Inject] private PlayerBoosterDataMutator playerBoosterDataMutator = null!;
    [Inject] private LifeSystem lifeSystem = null!;
    [Inject] private BookKeepingMatchThreeLoadData bookkeepingMatchThreeLoadData = null!;
    [Inject] private BookKeepingPlayerData bookKeepingPlayerData = null!;
    [Inject] private GameConfigGetter gameConfigGetter = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private TileDataCenter _registry = null!;
    [Inject] private BoardSprites _sprites = null!;
    [Inject] private PlayerLevelProgressSystem _levelProgress = null!;
    [Inject] private PlayerStateData _playerStateData = null!;
    [Inject] private BookKeepingMatchThreeData _bookKeepingMatchThreeData = null!;

    private readonly CompositeDisposable disposables = new();
    private readonly List<GUIPanelGoalIntro> _goalPanels = new();
    /// <summary>
    /// Both callbacks are replaced, not added to, by SetupContent at every showing, and they are
    /// cleared before they are invoked, so one showing runs each of them at most once.
    /// </summary>
    private Action? _eventOnPlayClick;
    private Action? _eventOnCloseClick;
    /// <summary>
    /// True while Close is attached to the back button event. It keeps a second Open without a
    /// Close in between from attaching the handler twice.
    /// </summary>
    private bool _listeningBack;
    /// <summary>
    /// Set by the first accepted Play click and cleared again only in Open, so a quick second click
    /// cannot start the level twice.
    /// </summary>
    private bool _playStarted;

    /// <summary>
    /// Null until Open has found a request with goals; ClickPlayButton ignores clicks while it is
    /// null.
    /// </summary>
    public LevelGoalModel? _levelGoalModel { get; private set; }
    public string targetScene { get; private set; } = ZORConstants.Scenes.Productions.GAMEPLAY;

    public Text? textLevelName { get; set; }
    public MoonCharacter? characterSpine { get; set; }
    public GameObject? normalPanelSet { get; set; }
    public GameObject? hardPanelSet { get; set; }
    public GameObject? goalPanelListContainer { get; set; }
    public List<GUIToggleBooster> toggleBoosters { get; } = new();
    public Text? textPlay { get; set; }
    public Text? textTryAgain { get; set; }
    public GameObject? panelLoseHeart { get; set; }
    public GameObject? panelLoseHeartUnlimited { get; set; }
    public Button? buttonPlay { get; set; }
    public Button? buttonClose { get; set; }
    public Button? buttonBlocker { get; set; }
    public Button? buttonBonus { get; set; }
    public GUILoadoutRewardedVideo? buttonBonusController { get; set; }
    public GameObject? activatedBonus { get; set; }
    public GameObject? offeredBonus { get; set; }
    public UIWindowBehaviour? uiWindowBehaviour { get; private set; }
    public string retryAnimationName { get; set; } = MoonCharacter.SadAnimation;
    public string idleAnimationName { get; set; } = MoonCharacter.IdleAnimation;

    public IReadOnlyList<GUIPanelGoalIntro> goalPanels => _goalPanels;

    /// <summary>How often the window was filled (once per showing).</summary>
    public int openCount { get; private set; }

    /// <summary>The empty text for the main progression.</summary>
    public virtual string StateId => "";

    protected override void Awake()
    {
        base.Awake();
        uiWindowBehaviour = GetComponent<UIWindowBehaviour>();
        Listen(buttonPlay, ClickPlayButton);
        Listen(buttonClose, Close);
        Listen(buttonBlocker, Close);
        Listen(buttonBonus, OnRvButtonClicked);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Open hangs on the window's activation event, not on enabling, so the content is filled
        // when the window is really shown. OnDisable must mirror both subscriptions, or a disabled
        // window would go on reacting to boosters raised in its world.
        if (uiWindowBehaviour is not null) uiWindowBehaviour.OnWindowActive_Evt += Open;
        Hubs.GetValue(World, static _ => new BoosterOnHub()).onSetBoosterOn += SetBoosterOn;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (uiWindowBehaviour is not null) uiWindowBehaviour.OnWindowActive_Evt -= Open;
        Hubs.GetValue(World, static _ => new BoosterOnHub()).onSetBoosterOn -= SetBoosterOn;
    }

    protected override void Start()
    {
        // The toggles take the booster assets of their kinds, so Play hands on the assets themselves.
        foreach (var toggle in toggleBoosters)
        {
            // The toggle starts with a placeholder that matters only for its boosterType. If the
            // loaded assets hold the same kind, that asset takes its place; otherwise the
            // placeholder stays.
            if (toggle.boosterData is { } placeholder && _bookKeepingMatchThreeData is not null
                && BoosterDataLoader.Find(_bookKeepingMatchThreeData.boosterData, placeholder.boosterType) is { } asset)
                toggle.boosterData = asset;
        }
        if (playerBoosterData is not null)
        {
            // Only these three kinds are watched. A further pre-level booster needs an entry here,
            // or its toggle will not follow changes of amount or unlock state while the window is
            // open. Amounts are watched per source, PLAYER and SYSTEM, because either one can
            // change what the toggle shows. The subscriptions last until OnDestroy, not just while
            // the window is enabled.
            foreach (var type in new[] { BoosterType.STRIPE_AREA, BoosterType.RAINBOW, BoosterType.DOUBLE_FLYING })
            {
                playerBoosterData.GetAmountProperty(type, PlayerBoosterSource.PLAYER)?.Subscribe(_ => Refresh()).AddTo(disposables);
                playerBoosterData.GetAmountProperty(type, PlayerBoosterSource.SYSTEM)?.Subscribe(_ => Refresh()).AddTo(disposables);
                playerBoosterData.GetUnlockProperty(type)?.Subscribe(_ => Refresh()).AddTo(disposables);
            }
        }
        bookKeepingPlayerData?.isUsingLoadoutAdsBonus.Subscribe(_ => RefreshBoosterRv()).AddTo(disposables);
    }

    protected override void OnDestroy() => disposables.Dispose();

    /// <summary>Fills the window from the request; runs whenever the window is shown.</summary>
    public virtual void Open()
    {
        // Without a request the method warns and returns before touching any field, so the content
        // of the previous showing stays as it was.
        var request = bookkeepingMatchThreeLoadData?.currentLoadoutData;
        if (request is null)
        {
            World.Log.Warning(LogPrefix.Zor("Loadout") + "The pre-level window opened without a request.");
            return;
        }
        openCount++;
        _playStarted = false;
        _levelGoalModel = request.levelGoalModel;
        targetScene = request.targetScene;
        if (textLevelName is not null)
        {
            // The launched level's number comes first, then the saved progress for StateId, then
            // the player's level, and 1 as the last resort. With a launched level 12 and a
            // translated title "Level {[LEVEL_COUNT]}", the window shows "Level 12". A request
            // without the default title has its titleString shown as it stands, neither translated
            // nor searched for the token.
            var level = (_launchedLevel?.Number ?? _levelProgress?.GetLevelValue(StateId) ?? _playerStateData?.level.Value ?? 1).ToString(CultureInfo.InvariantCulture);
            textLevelName.Value = request.useDefaultTitle ? T(request.titleString).Replace(LevelCountToken, level, StringComparison.Ordinal) : request.titleString;
        }
        textPlay?.GameObject.SetActive(!request.retry);
        textTryAgain?.GameObject.SetActive(request.retry);
        if (textPlay is not null) textPlay.Value = T(PlayTerm);
        if (textTryAgain is not null) textTryAgain.Value = T(TryAgainTerm);
        var unlimited = lifeSystem?.IsPlayerLifeUnlimited(StateId) ?? false;
        // The two panels exclude each other, and both stay hidden when the request is no retry. A
        // retry with limited lives shows the first, a retry with unlimited lives the second.
        panelLoseHeart?.SetActive(request.retry && !unlimited);
        panelLoseHeartUnlimited?.SetActive(request.retry && unlimited);
        // The retry animation plays once, while the idle animation loops.
        characterSpine?.Play(request.retry ? retryAnimationName : idleAnimationName, loop: !request.retry);
        RefreshBoosterRv();
        Refresh();
        SetupContent(request.onPlayClicked, request.onCloseClicked);
    }

    /// <summary>
    /// Takes the goals from _levelGoalModel, so Open has to set that model before calling this. The
    /// back button and the modal marker are handled only where a GameplayUIStateManager was
    /// injected.
    /// </summary>
    public void SetupContent(Action? onPlay, Action? onClose)
    {
        LoadGoal();
        if (_gameplayUIStateManager is not null)
        {
            if (!_listeningBack) _gameplayUIStateManager.OnBackButtonEvent += Close;
            _listeningBack = true;
            _gameplayUIStateManager.currentModal = GameModal.DIALOG_BOOSTER_CHOOSE;
        }
        // A missing goal model counts as a normal level.
        var hard = _levelGoalModel?.isHardLevel ?? false;
        normalPanelSet?.SetActive(!hard);
        hardPanelSet?.SetActive(hard);
        _eventOnPlayClick = onPlay;
        _eventOnCloseClick = onClose;
    }

    /// <summary>One goal panel per goal of the level; a goal whose asset the board does not know is left out.</summary>
    public void LoadGoal()
    {
        if (goalPanelListContainer is null) return;
        // The children are copied to an array first because the loop destroys them while it walks.
        // Destroying at once, before the new panels are added, keeps old and new panels from being
        // laid out together.
        foreach (var child in goalPanelListContainer.Children.ToArray()) World.DestroyImmediate(child);
        _goalPanels.Clear();
        // The old panels are already gone here, so a level without goals leaves the container
        // empty instead of showing the goals of the last one.
        if (_levelGoalModel?.toMatchTileIds is not { } goals) return;
        foreach (var (name, count) in goals)
        {
            if (_registry?.GetData<AbstractAssetData>(name) is not { } asset) continue;
            _goalPanels.Add(GUIPanelGoalIntro.Create(goalPanelListContainer, _sprites, new GoalProgress(new Goal(asset, count)), showResult: false));
        }
        LevelWindowLayout.Row(_goalPanels.Select(p => p.GameObject), 190f, 210f, 700f);
    }

    /// <summary>The rewarded-ad move bonus: offered while available, shown as active once watched.</summary>
    public void RefreshBoosterRv()
    {
        var inUse = bookKeepingPlayerData?.isUsingLoadoutAdsBonus.Value ?? false;
        // This has to come before the offered holder is set, because that line reads the button's
        // ActiveSelf. Without a controller the button is hidden, and the offer with it.
        buttonBonus?.GameObject.SetActive(buttonBonusController?.isAvailable ?? false);
        activatedBonus?.SetActive(inUse);
        offeredBonus?.SetActive(!inUse && buttonBonus is { GameObject.ActiveSelf: true });
        var moves = gameConfigGetter?.GameConfig_LoadoutRewardedAds_GetMoveAddedAmount().Value ?? 0;
        foreach (var holder in new[] { activatedBonus, offeredBonus })
        {
            if (holder is null) continue;
            foreach (var child in holder.Children.ToArray()) World.DestroyImmediate(child);
        }
        // Both holders were emptied above, and just the one matching the current state gets a new
        // element. If the bonus is in use with 3 moves configured, activatedBonus receives an
        // element for 3 moves and offeredBonus stays empty.
        var target = inUse ? activatedBonus : offeredBonus;
        if (target is not null) LoadoutBonusElement.Create(target, Texts, moves, inUse);
    }

    public void Refresh()
    {
        foreach (var toggle in toggleBoosters) toggle.Refresh();
    }

    /// <summary>Switches on the toggles of that booster when the player owns one.</summary>
    public void SetBoosterOn(BoosterType type)
    {
        foreach (var toggle in toggleBoosters)
        {
            if (toggle.boosterData?.boosterType != type) continue;
            // The stock is checked before switching on, so a booster the player does not own is
            // passed over silently instead of leading to the purchase offer.
            if ((playerBoosterDataMutator?.GetBoosterAmount(type) ?? 0) >= 1) toggle.SetActivate(true);
        }
    }

    /// <summary>Every enabled pre-level window of the world switches that booster on.</summary>
    public static void OnSetBoosterOn(World world, BoosterType type)
    {
        // The lookup does not create a hub, so raising a booster in a world where no such window
        // was ever enabled does nothing. The advice window calls this after requesting
        // Generic_Loadout, since a window that is not enabled yet would miss the event.
        if (Hubs.TryGetValue(world, out var hub)) hub.Raise(type);
    }

    /// <summary>
    /// The wrapper class gives the weak table a reference value to hold, and keeps the event of one
    /// World apart from that of another.
    /// </summary>
    private sealed class BoosterOnHub
    {
        public event Action<BoosterType>? onSetBoosterOn;

        public void Raise(BoosterType type) => onSetBoosterOn?.Invoke(type);
    }

    /// <summary>Starts the level with the chosen boosters; ignored while a scene load is under way.</summary>
    public void ClickPlayButton()
    {
        var loader = SceneLoaderWrapper.For(World);
        // A target scene name that is not empty also counts as a load under way, even when
        // isLoading is still false.
        if (_playStarted || loader.isLoading || loader.targetLoadingSceneName.Length > 0 || _levelGoalModel is null) return;
        _playStarted = true;
        var onPlay = _eventOnPlayClick;
        _eventOnPlayClick = null;
        onPlay?.Invoke();
        // Collected after the play callback has run, so a toggle changed by that callback is
        // included or left out accordingly. A toggle without booster data is skipped even when it
        // is on.
        var boosters = toggleBoosters.Where(t => t.isOn && t.boosterData is not null).Select(t => t.boosterData!).ToList();
        // Where the signal is not declared, the load data receives the same payload by a direct
        // call. Either way the boosters and level content are handed over before the scene load is
        // requested, because the next scene depends on them.
        if (_signals is not null && _signals.IsDeclared<GlobalSignal.PlayerPlayMatchThreeSignal>())
            _signals.Fire(new GlobalSignal.PlayerPlayMatchThreeSignal(_levelGoalModel.levelContentData, boosters, StateId));
        else bookkeepingMatchThreeLoadData?.HandlePlayMatchThree(new GlobalSignal.PlayerPlayMatchThreeSignal(_levelGoalModel.levelContentData, boosters, StateId));
        // Through the loading scene when this build has it.
        if (World.Scenes.IsRegistered(ZORConstants.Scenes.Productions.LOADING)) loader.LoadLoadingScreenToScene(targetScene);
        else loader.LoadScene(targetScene);
    }

    /// <summary>
    /// Detaches the back button and runs the close callback, but does not hide the window itself.
    /// Hiding is left to the callback; UIOpenLoadout, for example, supplies one that pops the UI
    /// state.
    /// </summary>
    public void Close()
    {
        if (_gameplayUIStateManager is not null)
        {
            if (_listeningBack) _gameplayUIStateManager.OnBackButtonEvent -= Close;
            _listeningBack = false;
            _gameplayUIStateManager.currentModal = GameModal.NONE;
        }
        // The field is cleared before the call, so a callback that leads back into Close finds
        // nothing left to run.
        var onClose = _eventOnCloseClick;
        _eventOnCloseClick = null;
        onClose?.Invoke();
    }

    public void OnRvButtonClicked()
    {
        // The click only announces the wish for the bonus. The window changes later, when
        // isUsingLoadoutAdsBonus changes and RefreshBoosterRv runs through the subscription made
        // in Start.
        if (_signals is not null && _signals.IsDeclared<GlobalSignal.BoosterRewardedAdsSelectedSignal>()) _signals.Fire(new GlobalSignal.BoosterRewardedAdsSelectedSignal());
    }
}

/// <summary>
/// One pre-level booster toggle: the booster's picture, how many the player owns (or a plus), the on and off looks,
/// and a locked look. Switching on a booster the player has none of bounces the toggle and offers to buy a pack.
/// </summary>
public sealed class GUIToggleBooster : Component
{
    [Inject] private Resolver _container = null!;
    [Inject] private LevelUIRequests _requests = null!;
    [Inject] private PlayerBoosterDataMutator playerBoosterDataMutator = null!;
    private GUIPanelNotEnoughBooster? _panelNotEnoughBooster;
    private Toggle? _toggle;

    public BoosterData? boosterData { get; set; }
    public Image? boosterIcon { get; set; }
    public Text? textAmount { get; set; }
    public GameObject? plusIcon { get; set; }
    public GameObject? inactiveToggle { get; set; }
    public GameObject? activeToggle { get; set; }
    public GameObject? lockedToggle { get; set; }
    public GameObject? lockIcon { get; set; }

    public Toggle? toggle => _toggle;
    public bool isOn => _toggle?.IsOn ?? false;
    /// <summary>
    /// Without a mutator the booster counts as locked, so an uninjected toggle shows the locked
    /// look and cannot be tapped.
    /// </summary>
    public bool isLocked => !(playerBoosterDataMutator?.IsBoosterUnlock(Type) ?? false);

    private BoosterType Type => boosterData?.boosterType ?? BoosterType.NONE;

    /// <summary>
    /// Looked up at first use and then kept. While the container has no such panel the field stays
    /// null, and the next access asks again.
    /// </summary>
    private GUIPanelNotEnoughBooster? panelNotEnoughBooster => _panelNotEnoughBooster ??= _container?.ResolveOptional<GUIPanelNotEnoughBooster>();

    protected override void Awake()
    {
        _toggle = GetComponent<Toggle>();
        // References assigned beforehand win; the path lookup fills only those that are still
        // null.
        boosterIcon ??= GameObject.FindByPath("Background/Booster Icon")?.GetComponent<Image>();
        textAmount ??= GameObject.FindByPath("Panel Amount/Text Amount")?.GetComponent<Text>();
    }

    protected override void Start()
    {
        // The first look is drawn before the listener is added, so setting up the toggle cannot
        // set off the purchase offer.
        Refresh();
        _toggle?.OnValueChanged.AddListener(OnToggleChanged);
    }

    protected override void OnDestroy() => _toggle?.OnValueChanged.RemoveListener(OnToggleChanged);

    public void Refresh()
    {
        if (_toggle is null) return;
        // The painters below capture this local, not the property. A later change of boosterData
        // therefore reaches the picture only with the next Refresh.
        var type = Type;
        if (!isLocked)
        {
            if (boosterIcon is not null) boosterIcon.Painter = (b, r, _) => BoosterArt.Paint(b, r, type);
            // An amount of 3 shows the text "3" and no plus; an amount of 0 hides the text and
            // shows the plus instead.
            var amount = playerBoosterDataMutator?.GetBoosterAmount(type) ?? 0;
            if (textAmount is not null)
            {
                textAmount.Value = amount.ToString(CultureInfo.InvariantCulture);
                textAmount.GameObject.SetActive(amount >= 1);
            }
            plusIcon?.SetActive(amount < 1);
            lockedToggle?.SetActive(false);
            lockIcon?.SetActive(false);
            RefreshToggleActive(_toggle.IsOn);
            _toggle.Interactable = true;
            return;
        }
        // A locked booster hides both the on and the off look, because the locked look replaces
        // them, and blocks input so that no tap reaches OnToggleChanged.
        if (boosterIcon is not null) boosterIcon.Painter = (b, r, _) => BoosterArt.Paint(b, r, type, locked: true);
        textAmount?.GameObject.SetActive(false);
        plusIcon?.SetActive(false);
        activeToggle?.SetActive(false);
        inactiveToggle?.SetActive(false);
        lockedToggle?.SetActive(true);
        lockIcon?.SetActive(true);
        _toggle.Interactable = false;
    }

    /// <summary>Switches the toggle programmatically, as a tap would.</summary>
    public void SetActivate(bool on)
    {
        // The looks are set directly as well as through IsOn, because the change listener is not
        // attached until Start has run.
        RefreshToggleActive(on);
        if (_toggle is not null) _toggle.IsOn = on;
    }

    public void RefreshToggleActive(bool on)
    {
        activeToggle?.SetActive(on);
        inactiveToggle?.SetActive(!on);
    }

    private void OnToggleChanged(bool on)
    {
        if (!on)
        {
            RefreshToggleActive(false);
            return;
        }
        // The stock is read at the moment of the tap, not taken from the last Refresh, so a
        // booster used up or bought in the meantime is judged correctly.
        if ((playerBoosterDataMutator?.GetBoosterAmount(Type) ?? 0) >= 1)
        {
            RefreshToggleActive(true);
            return;
        }
        // Switched back before the offer opens, so isOn stays false and Play does not take along a
        // booster the player does not have. Refresh goes to the panel as its callback, so that the
        // amount and the plus can follow a purchase.
        _toggle!.IsOn = false;
        if (boosterData is null || panelNotEnoughBooster is not { } panel) return;
        _requests?.GoToState(EnumState.MoreHammer);
        panel.SetBooster(boosterData, fromLoadout: true, Refresh);
    }
}

/// <summary>Swaps its image between two sprites as its toggle goes on and off.</summary>
[Kept]
public sealed class GUIToggleChangeSprite : Component
{
    public Toggle? toggle { get; set; }
    public Image? image { get; set; }
    public global::Lunaveils.Engine.Graphics.Sprite? spriteOn { get; set; }
    public global::Lunaveils.Engine.Graphics.Sprite? spriteOff { get; set; }

    protected override void Awake()
    {
        toggle ??= GetComponent<Toggle>();
        image ??= GetComponent<Image>();
    }

    /// <summary>
    /// Enabling only subscribes; the image keeps its current sprite until the toggle next changes.
    /// </summary>
    protected override void OnEnable() => toggle?.OnValueChanged.AddListener(OnChanged);

    protected override void OnDisable() => toggle?.OnValueChanged.RemoveListener(OnChanged);

    private void OnChanged(bool on)
    {
        if (image is not null) image.Sprite = on ? spriteOn : spriteOff;
    }
}

/// <summary>
/// The button that opens the pre-level window for the player's next level: the coming-soon screen at the last
/// level, the lives screen with no life left.
/// </summary>
public sealed class UIOpenLoadout : Component, ILoadoutOpener
{
    [Inject] private PlayerStateData playerStateData = null!;
    [Inject] private BookKeepingPlayerData bookKeepingPlayerData = null!;
    [Inject] private BookKeepingMatchThreeLoadData bookKeepingMatchThreeLoadData = null!;
    [Inject] private LevelUIRequests _requests = null!;
    [Inject] private BookKeepingUiData bookKeepingUiData = null!;
    [Inject] private LevelGoalModelLoader _levelGoalModelLoader = null!;

    /// <summary>The goals of the player's next level; found as the level loader finds levels when not given.</summary>
    public Func<LevelGoalModel?>? nextLevel { get; set; }

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(OpenLoadoutWindow);

    public void OpenLoadoutWindow()
    {
        // A given nextLevel delegate decides alone: if it returns null, that means no next level,
        // and the loader is not asked as a fallback.
        var model = nextLevel is not null ? nextLevel() : NextLevel();
        if (model is null || bookKeepingPlayerData is { IsMaxLevelReached: true })
        {
            if (bookKeepingUiData is not null) bookKeepingUiData.progressMaxReason.Value = ProgressMaxReason.LEVEL;
            GoTo(EnumState.MainMenu_ComingSoon, "No next level, and this scene has no coming-soon screen.");
            return;
        }
        if ((playerStateData?.life.Value ?? 0) >= 1)
        {
            // The request must be stored before the state change, because Open reads
            // currentLoadoutData as the window becomes active and fills nothing when it is null.
            if (bookKeepingMatchThreeLoadData is not null)
                bookKeepingMatchThreeLoadData.currentLoadoutData = new LoadoutData(model).WithAction(null, () => _requests?.PopState());
            _requests?.GoToState(EnumState.Generic_Loadout);
            return;
        }
        GoTo(EnumState.Lives, "No life left, and this scene has no lives screen.");
    }

    private void GoTo(EnumState state, string missing)
    {
        // The comparison with false is true only when a request object exists and lacks the state.
        // With no request object at all, the method does nothing and logs nothing.
        if (_requests?.HasState(state) == false)
        {
            World.Log.Warning(LogPrefix.Zor("Loadout") + missing);
            return;
        }
        _requests?.GoToState(state);
    }

    private LevelGoalModel? NextLevel()
    {
        // A level that cannot be loaded is logged and reported as null, which OpenLoadoutWindow
        // treats like the end of the levels and answers with the coming-soon screen. Exceptions of
        // other types pass through to the caller.
        try
        {
            return _levelGoalModelLoader.GetLevelFromLevelNumber(playerStateData.level.Value);
        }
        catch (LevelDataException e)
        {
            World.Log.Error(LogPrefix.Zor("Loadout") + e.Message);
            return null;
        }
    }
}
