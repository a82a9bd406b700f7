/*
 * Builds the in-level HUD in code and keeps it in step with the running level. Start lays out the
 * objects first, fills them from the level's data, and only then subscribes to signals and booster
 * amounts, whose handlers change the same texts, panels and toggles. Painter callbacks read the
 * pulse, nudge, amount and glow fields at draw time, so changing a field is enough to change the
 * picture. Each tool is a HammerGUIGame that keeps its own look, while CanvasGUIGame decides what
 * switching it on means. OnDestroy releases whatever Start subscribed.
 */
using System.Globalization;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// The level HUD: level number, the move or time counter with its urgency pulse, one live panel per goal, the
/// bonus-phase coins, the three tools with their amounts and lock state, and the settings drawer with the quit button.
/// A view only: it reads the level's records and turns taps into calls on the level's systems.
/// </summary>
public sealed class CanvasGUIGame : Component, Specials.IGoalPanels
{
    [Inject] private PlayerInputController _playerInputController = null!;
    [Inject] private GameRule _gameRule = null!;
    [Inject] private MatchThreeSetting _matchThreeSetting = null!;
    [Inject] private InGameBoosterController _inGameBoosterController = null!;
    [Inject] private QuitSystem _quitSystem = null!;
    [Inject] private SkipSugarRushSystem _skipSugarRushSystem = null!;
    [Inject] private PlayerLevelProgressSystem _playerLevelProgressSystem = null!;
    [Inject] private LaunchedLevel _launchedLevel = null!;
    [Inject] private GameplayTutorialManager _gameplayTutorialManager = null!;
    [Inject] private PlayerBoosterData _playerBoosterData = null!;
    [Inject] private PlayerBoosterDataMutator _playerBoosterDataMutator = null!;
    [Inject] private BookKeepingMatchThreeData _bookKeepingMatchThreeData = null!;
    [Inject] private BookKeepingMatchThreeLoadData _bookKeepingMatchThreeLoadData = null!;
    [Inject] private BoardSprites _sprites = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private GameController _gameController = null!;
    [Inject] private LevelUIRequests _requests = null!;
    // One of the level's optional windows (LevelWindowSet.MoreHammer).
    [Inject(Optional = true)] private GUIPanelNotEnoughBooster? _panelNotEnoughBooster = null;
    [Inject] private GameplayUIStateManager _gameplayUIStateManager = null!;
    [Inject] private Foundation.LocalizationWrapper _texts = null!;

    public const string LevelTerm = "UI-new/ingame/text/level";
    public const string MovesTerm = "UI-new/ingame/text/moves";
    public const string TimeTerm = "UI-new/ingame/text/time";
    public const string HowToPlayTerm = "UI-new/ingame/button/how_to_play";
    public const string QuitTerm = "UI-new/ingame/button/quit";
    public const string TapToSkipTerm = "UI-new/ingame/button/tap_to_skip";

    private Foundation.LocalizationWrapper Texts => _texts;

    private readonly List<IDisposable> _disposables = new();
    private readonly List<GUIPanelGoal> _panelGoals = new();
    private readonly List<HammerGUIGame> _tools = new();
    /// <summary>
    /// Handle of the running count of the counter; RefreshRuleLimit stops it before it starts the
    /// next one.
    /// </summary>
    private SequenceHandle? _coroutineRuleLimit;
    private Text? _textLevel;
    private Text? _textRuleLimit;
    private Text? _textRuleLabel;
    private GameObject? _goalListParent;
    private GameObject? _panelCollectedCoin;
    private Text? _textCollectedCoin;
    private GameObject? _tapToSkipPanel;
    private Button? _buttonTapToSkip;
    private GameObject? _settingsDrawer;
    /// <summary>
    /// Pulses per second: Update advances _pulseTime by this much each second, and DrawRuleBadge
    /// turns every whole unit of it into one sine cycle.
    /// </summary>
    private float _pulseSpeed = 1f;
    private bool _pulseOn;
    private float _pulseTime;
    /// <summary>
    /// Set to 1 when coins arrive and lowered by 3 a second, so the coin icon takes a third of a
    /// second to settle back to its size.
    /// </summary>
    private float _nudge;
    private bool _hammerSuggested;

    /// <summary>The on state of the in-level settings toggle.</summary>
    public bool IsSettingsOn { get; private set; }

    /// <summary>The level number as shown.</summary>
    public string levelText => _textLevel?.Value ?? "";

    /// <summary>The counter as shown.</summary>
    public string ruleLimitText => _textRuleLimit?.Value ?? "";

    /// <summary>
    /// Follows the order of goalProgresses and is empty until Start has run.
    /// </summary>
    public IReadOnlyList<GUIPanelGoal> panelGoals => _panelGoals;

    /// <summary>The urgency pulse of the counter: on, and its speed.</summary>
    public (bool On, float Speed) rulePulse => (_pulseOn, _pulseSpeed);

    public bool hammerSuggestion => _hammerSuggested;

    public IReadOnlyList<HammerGUIGame> tools => _tools;

    public bool tapToSkipShown => _tapToSkipPanel?.ActiveSelf ?? false;

    /// <summary>Opens or closes the in-level settings.</summary>
    public void ToggleSettings()
    {
        IsSettingsOn = !IsSettingsOn;
        // The drawer's height depends on whether the how-to-play button shows, so both are settled
        // before the drawer becomes visible.
        if (IsSettingsOn) RefreshTutorialButton();
        _settingsDrawer?.SetActive(IsSettingsOn);
    }

    protected override void Start()
    {
        // Without these records no HUD is built and nothing is subscribed. The other methods
        // therefore check their texts and panels for null, and OnDestroy copes with an empty list.
        if (_gameRule is null || _signals is null || _bookKeepingMatchThreeData is null || _matchThreeSetting is null) return;
        // Has to come first: the lines below use the texts, the goal list and the tools that it
        // creates.
        BuildLayout();
        // The number the level was launched with wins, then the number looked up by the loaded
        // state's id, and 1 when neither is there.
        var level = _launchedLevel.Number ?? _playerLevelProgressSystem?.GetLevelValue(_bookKeepingMatchThreeLoadData?.currentStateId ?? "") ?? 1;
        _textLevel!.Value = Texts.GetTranslation(LevelTerm).Replace(CanvasGUILoadoutBooster.LevelCountToken, level.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        _textRuleLabel!.Value = Texts.GetTranslation(_gameRule is TimeAttackRule ? TimeTerm : MovesTerm);
        RefreshRuleLimit();
        foreach (var goal in _bookKeepingMatchThreeData.goalProgresses)
        {
            var panel = GUIPanelGoal.Create(_goalListParent!, _signals, _sprites);
            panel.SetGoalProgress(goal);
            _panelGoals.Add(panel);
        }
        // Waits until all the panels exist, because the width of each depends on how many there
        // are.
        LayoutGoals();
        RefreshToggleHammer();
        foreach (var tool in _tools) RefreshHammerCount(tool);
        _disposables.Add((_bookKeepingMatchThreeData.collectedCoinText).Subscribe(OnCollectedCoinChanged));
        if (_playerBoosterData is not null)
        {
            // A tool's amount has two sources, the player's and the system's, and a change in
            // either refreshes the count. The delivered value is ignored, because
            // RefreshHammerCount asks the mutator for the amount again.
            foreach (var tool in _tools)
            {
                var type = tool.boosterType;
                if (_playerBoosterData.GetAmountProperty(type, PlayerBoosterSource.PLAYER) is { } mine)
                    _disposables.Add((mine).Subscribe(_ => RefreshHammerCount(tool)));
                if (_playerBoosterData.GetAmountProperty(type, PlayerBoosterSource.SYSTEM) is { } system)
                    _disposables.Add((system).Subscribe(_ => RefreshHammerCount(tool)));
            }
        }
        if (_inGameBoosterController is not null)
            _disposables.Add((_inGameBoosterController.boosterReady).Subscribe(ready => SetToggleHammerInteractable(ready)));
        // From here on the HUD reacts to the level. Each subscription goes into _disposables, so a
        // new one added here is released by OnDestroy without further code.
        _disposables.Add(_signals.Subscribe<PlayerMoveSignal>(OnPlayerMove));
        _disposables.Add(_signals.Subscribe<RuleLimitChanged>(s => RefreshRuleLimit(s.newValue, s.oldValue)));
        _disposables.Add(_signals.Subscribe<GameStateBeforeSignal>(OnGameStateBeforeChanged));
        _disposables.Add(_signals.Subscribe<GameStateSignal>(OnGameStateChanged));
        _disposables.Add(_signals.Subscribe<MatchThreeSignal.HammerSuggestionSignal>(s => _hammerSuggested = s.show));
        _disposables.Add(_signals.Subscribe<MatchThreeSignal.SugarRushBeginSignal>(OnSugarRushBegin));
        // A second listener on the same signal as the counter's: that one updates the number and
        // the pulse, this one decides whether the tools can be tapped.
        _disposables.Add(_signals.Subscribe<RuleLimitChanged>(s => OnRuleLimitChanged(s.newValue)));
        _gameplayUIStateManager.OnBackButtonEvent += OnBackButtonPressed;
        _listeningBack = true;
    }

    /// <summary>
    /// True only while the back handler is attached. When Start returned early it stays false, and
    /// OnDestroy then leaves the state manager alone.
    /// </summary>
    private bool _listeningBack;

    protected override void OnDestroy()
    {
        foreach (var d in _disposables) d.Dispose();
        _disposables.Clear();
        if (_listeningBack) _gameplayUIStateManager.OnBackButtonEvent -= OnBackButtonPressed;
        _listeningBack = false;
    }

    /// <summary>The level's back event toggles the surrender dialog's record; any other open dialog keeps its own.</summary>
    public void OnBackButtonPressed()
    {
        _gameplayUIStateManager.currentModal = _gameplayUIStateManager.currentModal switch
        {
            GameModal.DIALOG_SURRENDER => GameModal.NONE,
            GameModal.NONE => GameModal.DIALOG_SURRENDER,
            var other => other,
        };
    }

    protected override void Update()
    {
        // Unscaled time keeps the pulse moving when the game's time is slowed or stopped. With the
        // pulse off the phase stands still instead of resetting.
        _pulseTime += Time.UnscaledDeltaTime * (_pulseOn ? _pulseSpeed : 0f);
        if (_nudge > 0f) _nudge = MathF.Max(0f, _nudge - Time.UnscaledDeltaTime * 3f);
    }

    /// <summary>The panel of the goal that targets the asset, in goal order; none when no goal does.</summary>
    public GUIPanelGoal? GetPanelGoal(AbstractAssetData? asset)
    {
        foreach (var panel in _panelGoals)
        {
            // Compares by reference, so a goal is found only with the very asset instance it
            // targets, not with an equal one.
            if (panel.goalProgress is { } g && ReferenceEquals(g.goal.dataTarget, asset)) return panel;
        }
        return null;
    }

    public Specials.IGoalPanel? GetGoalPanel(AbstractAssetData kind) => GetPanelGoal(kind);

    // ---- the counter --------------------------------------------------------------------------

    public void RefreshRuleLimit()
    {
        if (_gameRule is null) return;
        // Passing the same value twice leaves nothing to count, so the routine goes straight to
        // writing the rule's own text, while the pulse is still decided anew.
        RefreshRuleLimit(_gameRule.currentProgress, _gameRule.currentProgress);
    }

    /// <summary>Counts the shown value from the previous to the new one, a step per delay; the pulse is decided at once.</summary>
    public void RefreshRuleLimit(float ruleLimit, float prevRuleLimit)
    {
        if (_gameRule is null || _matchThreeSetting is null) return;
        // The old run must stop before Begin, because the single routine object is reused and
        // Begin overwrites the target and position that the old run would still be counting with.
        _coroutineRuleLimit?.Stop();
        // Once per move: the routine and its handle are reused.
        _countRuleLimit ??= new RuleLimitCount(this);
        _coroutineRuleLimit = RestartSequence(_coroutineRuleLimit, _countRuleLimit.Begin(ruleLimit, prevRuleLimit));
        var threshold = (float)_matchThreeSetting.ruleLimitToShowRemainingMoveUI;
        // A won level never pulses, however little is left; a missing record counts as not won.
        if (!(_bookKeepingMatchThreeData?.Win ?? false) && ruleLimit <= threshold)
        {
            // Grows from 0 at the threshold to 1 when nothing is left. With a threshold of 5, a
            // limit of 2 and a top speed of 3, t is 0.6 and the speed is 1 + 2 * 0.6 = 2.2.
            var t = Math.Clamp((threshold - ruleLimit) / threshold, 0f, 1f);
            // The top speed must be at least 1, since Math.Clamp throws when its lower bound is
            // above its upper one.
            _pulseSpeed = Math.Clamp(1f + (_matchThreeSetting.maxRulePopAnimationSpeed - 1f) * t, 1f, _matchThreeSetting.maxRulePopAnimationSpeed);
            _pulseOn = true;
        }
        else
        {
            _pulseSpeed = 1f;
            _pulseOn = false;
        }
    }

    /// <summary>
    /// Created on the first refresh and reused after that, so only one count can be in progress at
    /// a time.
    /// </summary>
    private RuleLimitCount? _countRuleLimit;

    /// <summary>Counts the shown value a step at a time to the target; the first step shows at once, each further one after the delay.</summary>
    private sealed class RuleLimitCount(CanvasGUIGame gui) : Routine
    {
        private float _target;
        private float _current;
        private SecondsWait _delay;

        /// <summary>
        /// Stores both ends before the parameterless Begin, so that the first Advance already sees
        /// the new values.
        /// </summary>
        public Routine Begin(float target, float from)
        {
            _target = target;
            _current = from;
            return Begin();
        }

        /// <summary>
        /// Returning true with a wait asks to be called again after it, and false ends the count.
        /// Progress lives in the fields, so each call picks up where the last one left off. From 10
        /// to 7 at a speed of 1 it shows 9, waits, shows 8, waits, then reaches 7 and ends.
        /// </summary>
        protected override bool Advance(out object? wait)
        {
            wait = null;
            var setting = gui._matchThreeSetting!;
            // Values within 0.1 of each other count as equal, which keeps float rounding from
            // adding a stray step. The count ends only if ruleLimitMoveSpeed is above zero.
            while (MathF.Abs(_target - _current) > 0.1f)
            {
                // Capped at the remaining distance so that the count never overshoots: from 10 to
                // 7 at a speed of 2, the steps are 2 and then 1.
                var step = MathF.Min(setting.ruleLimitMoveSpeed, MathF.Abs(_target - _current));
                _current += MathF.Sign(_target - _current) * step;
                if (gui._textRuleLimit is not null) gui._textRuleLimit.Value = gui._gameRule!.GetCurrentProgressString(_current);
                if (MathF.Abs(_target - _current) > 0.1f)
                {
                    wait = _delay.For(setting.ruleLimitDelay);
                    return true;
                }
            }
            // The last text comes from the rule itself and not from _current, so a remainder of up
            // to 0.1 never stays on screen.
            if (gui._textRuleLimit is not null) gui._textRuleLimit.Value = gui._gameRule!.currentProgressString;
            return false;
        }
    }

    // ---- the tools ----------------------------------------------------------------------------

    public void RefreshToggleHammer()
    {
        // Without the mutator every tool shows as locked.
        foreach (var tool in _tools) tool.SetUnlocked(_playerBoosterDataMutator?.IsBoosterUnlock(tool.boosterType) ?? false);
    }

    public void RefreshHammerCount(HammerGUIGame tool)
    {
        var amount = _playerBoosterDataMutator?.GetBoosterAmount(tool.boosterType) ?? 0;
        tool.SetAmount(amount);
    }

    public void SetToggleHammer(bool on)
    {
        foreach (var tool in _tools) tool.toggle.IsOn = on;
    }

    public void SetToggleHammerInteractable(bool interactable)
    {
        foreach (var tool in _tools) tool.toggle.Interactable = interactable;
    }

    /// <summary>
    /// Every change of a tool's toggle arrives here. The amount check runs last because it may
    /// switch the toggle off again.
    /// </summary>
    private void OnToggleChanged(HammerGUIGame tool, bool on)
    {
        tool.SetGlow(on);
        DoToggleHammer(on, tool.boosterType);
        OnToggleHammer(on, tool);
    }

    /// <summary>Arms or disarms the tool; any change of a tool, on or off, is recorded as the tool dialog when no dialog is recorded.</summary>
    public void DoToggleHammer(bool on, BoosterType type, GameModal modal = GameModal.DIALOG_HAMMER)
    {
        _playerInputController?.SetOnInGameBooster(on);
        // Switching off passes NONE whatever the tool's type, so the type matters only when
        // switching on.
        _inGameBoosterController?.SetActiveBooster(on ? type : BoosterType.NONE);
        if (_gameplayUIStateManager.currentModal == GameModal.NONE) _gameplayUIStateManager.currentModal = modal;
    }

    /// <summary>A tool switched on with none left switches off again and, paused, offers to buy a pack.</summary>
    public void OnToggleHammer(bool on, HammerGUIGame tool)
    {
        if (!on) return;
        var amount = _playerBoosterDataMutator?.GetBoosterAmount(tool.boosterType) ?? 0;
        // With at least one left the tool simply stays armed, and the steps below are for an empty
        // one.
        if (amount >= 1) return;
        tool.toggle.IsOn = false;
        // Turns the glow off directly, whether or not the toggle reports the change made above.
        tool.SetGlow(false);
        tool.Nudge();
        // Without the shop window, or without the service that opens it, the shake is the only
        // answer the player gets.
        if (_panelNotEnoughBooster is null || _requests is null) return;
        // Prefers the level's own record of the booster; when the level lists none, a minimal one
        // with just type, flag and name is enough to fill the window.
        var booster = _bookKeepingMatchThreeData?.boosterData.FirstOrDefault(b => b.boosterType == tool.boosterType)
                      ?? new BoosterData { boosterType = tool.boosterType, inGameBooster = true, name = LevelWindowViews.BoosterName(tool.boosterType) };
        // Pausing is paired with the callback passed to SetBooster: that callback closes the
        // window's state if it is still active and resumes the game. In this class nothing else
        // resumes it, so the window has to invoke the callback.
        _gameController?.PauseGame();
        _requests.GoToState(EnumState.MoreHammer);
        _panelNotEnoughBooster.SetBooster(booster, fromLoadout: false, () =>
        {
            _requests.PopStateIfActive(EnumState.MoreHammer);
            _gameController?.UnPauseGame();
        });
    }

    // ---- reactions ----------------------------------------------------------------------------

    private void OnPlayerMove(PlayerMoveSignal move) => SetToggleHammer(false);

    /// <summary>
    /// A tool can be tapped only while moves or time remain and the booster controller is ready; a
    /// missing controller counts as ready. At a value of 0 all the tools are blocked.
    /// </summary>
    private void OnRuleLimitChanged(float value)
    {
        foreach (var tool in _tools) tool.toggle.Interactable = value > 0 && (_inGameBoosterController?.boosterReady.Value ?? true);
    }

    private void OnSugarRushBegin()
    {
        _tapToSkipPanel?.SetActive(true);
        if (_buttonTapToSkip is not null) _buttonTapToSkip.Interactable = true;
    }

    private void OnGameStateBeforeChanged(GameStateBeforeSignal signal)
    {
        // Acts when the state leaves ON_SUCCESS: the goals give way to the coin counter. That
        // counter is a child of the same list, so the loop has to skip it.
        if (signal.previous != GameState.ON_SUCCESS || _goalListParent is null) return;
        foreach (var child in _goalListParent.Children)
            if (child != _panelCollectedCoin) child.SetActive(false);
        _panelCollectedCoin?.SetActive(true);
    }

    /// <summary>
    /// The settings are toggled only when open, since toggling closed ones would open them at the
    /// end of the level. The rest runs for ON_SUCCESS alone: the tools are blocked, and the counter
    /// is refreshed so that its pulse is judged again against the win.
    /// </summary>
    private void OnGameStateChanged(GameStateSignal signal)
    {
        // The level has ended: its settings (with their quit button) are no use any more.
        if (signal.state is GameState.ON_SUCCESS or GameState.ON_WIN or GameState.ON_LOSE && IsSettingsOn) ToggleSettings();
        if (signal.state != GameState.ON_SUCCESS) return;
        SetToggleHammerInteractable(false);
        RefreshRuleLimit();
    }

    private void OnCollectedCoinChanged(int coins)
    {
        // The text is kept up to date even while the panel is hidden, so the right number is there
        // when it appears; only the nudge needs a visible panel.
        if (_textCollectedCoin is not null) _textCollectedCoin.Value = coins.ToString(CultureInfo.InvariantCulture);
        if (_panelCollectedCoin is { ActiveInHierarchy: true }) _nudge = 1f;
    }

    public void QuitGame() => _quitSystem?.TryToQuit();

    /// <summary>Opens the level's how-to-play pages again; nothing once the level is won.</summary>
    public void ShowTutorial()
    {
        if (_bookKeepingMatchThreeData?.Win == true) return;
        _requests?.GoToState(EnumState.MatchThree_HowToPlay);
    }

    /// <summary>The drawer's how-to-play button; shown only when the level has how-to-play pages.</summary>
    public Button? tutorialButton { get; private set; }

    public Button? quitButton { get; private set; }

    /// <summary>The gear that opens and closes the settings drawer.</summary>
    public Button? settingsButton { get; private set; }

    private void RefreshTutorialButton()
    {
        if (tutorialButton is null || _settingsDrawer is null) return;
        // Needs both pages to show and a UI to show them in; a missing manager or request service
        // also hides the button.
        var shown = _gameplayTutorialManager is { entitySpecficTutorialDataList.Count: > 0 } && _requests is { hasUI: true };
        // Skips the work when nothing changed, except on the first call: the button starts hidden,
        // so a first result of hidden would otherwise look as if it had been laid out already.
        if (tutorialButton.GameObject.ActiveSelf == shown && _tutorialButtonLaidOut) return;
        _tutorialButtonLaidOut = true;
        tutorialButton.GameObject.SetActive(shown);
        var rect = _settingsDrawer.GetComponent<RectTransform>()!;
        // Two buttons of 130 with margins of 40 and 44 leave a gap of 16 in a height of 360; the
        // quit button alone gets 220. BuildLayout places the drawer with the same width and
        // offset, so change them together.
        rect.Place(new Vector2(0, 1), new Vector2(430, shown ? 360 : 220), new Vector2(40, -310), new Vector2(0, 1));
    }

    private bool _tutorialButtonLaidOut;

    public void OnTapToSkipButtonClicked() => _skipSugarRushSystem?.SkipSugarRush();

    // ---- layout -------------------------------------------------------------------------------

    private void BuildLayout()
    {
        // An anchor with y 0 is the top edge and y 1 the bottom, and positive offsets go down: the
        // top bar starts 36 below the top, and the bottom bar ends 40 above the bottom.
        var root = GameObject;
        var top = UIKit.Child(root, "Top Bar").Place(new Vector2(0.5f, 0), new Vector2(1030, 330), new Vector2(0, 36), new Vector2(0.5f, 0)).GameObject;
        top.AddComponent<Image>().Panel = PanelStyle.Night;

        var badge = UIKit.Child(top, "Rule Badge").Place(new Vector2(0, 0.5f), new Vector2(270, 270), new Vector2(34, 4), new Vector2(0, 0.5f)).GameObject;
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.RaycastTarget = false;
        // The painter runs at draw time, so the badge follows the pulse fields without being told
        // of a change.
        badgeImage.Painter = (b, r, _) => DrawRuleBadge(b, r);
        _textRuleLabel = UIKit.Label(badge, "Rule Label", "", TextStyle.Body with { Size = 40f, Color = Palette.GoldLight });
        _textRuleLabel.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(230, 56), new Vector2(0, 44), new Vector2(0.5f, 0));
        _textRuleLimit = UIKit.Label(badge, "Rule Limit", "", TextStyle.Title with { Size = 112f, OutlineWidth = 6f }, title: true);
        _textRuleLimit.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(250, 130), new Vector2(0, 100), new Vector2(0.5f, 0));
        _textRuleLimit.BestFit = true;

        _textLevel = UIKit.Label(top, "Level", "", TextStyle.Heading with { Size = 50f, Color = Palette.GoldLight }, title: true);
        _textLevel.RectTransform.Place(new Vector2(0, 0), new Vector2(680, 70), new Vector2(330, 26), new Vector2(0, 0));
        _textLevel.Alignment = TextAlign.Center;

        var goals = UIKit.Child(top, "Goals").Place(new Vector2(0, 0), new Vector2(660, 200), new Vector2(336, 104), new Vector2(0, 0)).GameObject;
        goals.AddComponent<Image>().Panel = PanelStyle.Inset;
        _goalListParent = UIKit.Child(goals, "Goal List").Stretch().GameObject;
        // Shares its parent with the goal panels and covers the same area, so it stays hidden
        // until OnGameStateBeforeChanged has cleared the goals away.
        _panelCollectedCoin = UIKit.Child(_goalListParent, "Collected Coin").Stretch().GameObject;
        var coinIcon = UIKit.Child(_panelCollectedCoin, "Coin Icon").Place(new Vector2(0.5f, 0.5f), new Vector2(130, 130), new Vector2(-110, 0)).GameObject.AddComponent<Image>();
        coinIcon.RaycastTarget = false;
        // A full nudge draws the coin 15 percent larger, 149.5 instead of 130, and Update lets it
        // shrink back.
        coinIcon.Painter = (b, r, _) => Icons.Draw(IconKind.Coin, b, r.Center, r.Width * (1f + _nudge * 0.15f), Palette.Gold, Palette.Outline);
        _textCollectedCoin = UIKit.Label(_panelCollectedCoin, "Coins", "0", TextStyle.Title with { Size = 90f }, title: true);
        _textCollectedCoin.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 120), new Vector2(90, 0));
        _panelCollectedCoin.SetActive(false);

        var bottom = UIKit.Child(root, "Bottom Bar").Place(new Vector2(0.5f, 1), new Vector2(1030, 250), new Vector2(0, -40), new Vector2(0.5f, 1)).GameObject;
        var bar = bottom.AddComponent<Image>();
        bar.Panel = PanelStyle.Night;
        var kinds = new[] { (BoosterType.SHOVEL, "Shovel"), (BoosterType.SHOVEL_STRIPE, "Shovel Stripe"), (BoosterType.SHOVEL_AREA, "Shovel Area") };
        for (var i = 0; i < kinds.Length; i++)
        {
            var (type, name) = kinds[i];
            // The x offset is the middle of the tool, so the centres lie at 420, 620 and 820 from
            // the bar's left edge.
            var tool = HammerGUIGame.Create(bottom, name, type, new Vector2(420 + i * 200, 0));
            // The variable is declared inside the loop, so each listener keeps its own tool.
            tool.toggle.OnValueChanged.AddListener(on => OnToggleChanged(tool, on));
            _tools.Add(tool);
        }

        var settings = settingsButton = UIKit.Button(bottom, "Settings", ButtonStyle.Secondary, icon: IconKind.Gear);
        settings.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(150, 150), new Vector2(50, -4), new Vector2(0, 0.5f));
        settings.OnClick.AddListener(ToggleSettings);

        _settingsDrawer = UIKit.Child(root, "Settings Drawer").Place(new Vector2(0, 1), new Vector2(430, 220), new Vector2(40, -310), new Vector2(0, 1)).GameObject;
        _settingsDrawer.AddComponent<Image>().Panel = PanelStyle.Night;
        tutorialButton = UIKit.Button(_settingsDrawer, "How To Play", ButtonStyle.Secondary, Texts.GetTranslation(HowToPlayTerm), null, 46f);
        tutorialButton.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(360, 130), new Vector2(0, 40), new Vector2(0.5f, 0));
        tutorialButton.OnClick.AddListener(() =>
        {
            // The button can be tapped only in an open drawer, so this toggle closes it before the
            // pages appear.
            ToggleSettings();
            ShowTutorial();
        });
        // Hidden for now; RefreshTutorialButton decides when the drawer opens.
        tutorialButton.GameObject.SetActive(false);
        var quit = quitButton = UIKit.Button(_settingsDrawer, "Quit", ButtonStyle.Close, Texts.GetTranslation(QuitTerm), null, 46f);
        quit.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(360, 130), new Vector2(0, -44), new Vector2(0.5f, 1));
        quit.OnClick.AddListener(() =>
        {
            ToggleSettings();
            QuitGame();
        });
        // Takes over the recorded state, so a ToggleSettings call made before the drawer existed
        // still counts.
        _settingsDrawer.SetActive(IsSettingsOn);

        _tapToSkipPanel = UIKit.Child(root, "Tap To Skip").Place(new Vector2(0.5f, 1), new Vector2(560, 130), new Vector2(0, -330), new Vector2(0.5f, 1)).GameObject;
        _buttonTapToSkip = UIKit.Button(_tapToSkipPanel, "Skip", ButtonStyle.Gold, Texts.GetTranslation(TapToSkipTerm), IconKind.Arrow, 48f);
        _buttonTapToSkip.RectTransform.Stretch();
        _buttonTapToSkip.OnClick.AddListener(OnTapToSkipButtonClicked);
        _tapToSkipPanel.SetActive(false);
    }

    /// <summary>
    /// Spreads the panels evenly around the middle, at most 190 wide and within 620 together. Three
    /// goals get 190 each at -190, 0 and 190; four get 155 each, at -232.5, -77.5, 77.5 and 232.5.
    /// </summary>
    private void LayoutGoals()
    {
        var n = _panelGoals.Count;
        if (n == 0) return;
        var width = MathF.Min(190f, 620f / n);
        for (var i = 0; i < n; i++)
            _panelGoals[i].RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(width, 190), new Vector2((i - (n - 1) / 2f) * width, 0));
    }

    private void DrawRuleBadge(IRenderBackend b, Rect r)
    {
        var c = r.Center;
        var radius = r.Width / 2f;
        // Maps the sine from -1..1 to 0..1, which lets the red glow breathe between 1.05 and 1.17
        // times the badge's radius.
        var pulse = _pulseOn ? 0.5f + 0.5f * MathF.Sin(_pulseTime * MathF.PI * 2f) : 0f;
        if (_pulseOn) b.FillRadialGradient(c, radius * (1.05f + 0.12f * pulse), Palette.Danger.WithAlpha(0.55f), Palette.Danger.WithAlpha(0f));
        // Later shapes cover earlier ones, so the glow has to come before this disc and the inset
        // and its shine after it.
        b.FillCircle(c, radius * 0.96f, Palette.Outline);
        b.FillRing(c, radius * 0.8f, radius * 0.92f, 0f, 360f, _pulseOn ? Palette.Danger : Palette.Gold);
        b.FillCircle(c, radius * 0.8f, Palette.PanelInset);
        b.FillRadialGradient(c - new Vector2(0, radius * 0.3f), radius * 0.7f, Palette.Glow.WithAlpha(0.35f), Palette.Glow.WithAlpha(0f));
    }
}

/// <summary>One tool toggle of the HUD: its booster type, the toggle, the locked look, the amount and the plus sign.</summary>
public sealed class HammerGUIGame
{
    private Text _amount = null!;
    private GameObject _unlocked = null!;
    private GameObject _locked = null!;
    private GameObject _badge = null!;
    private bool _glow;
    /// <summary>
    /// Strength of the shake, from 1 down to 0. DrawFace lowers it by 0.05 per draw, so it lasts
    /// about 20 draws and not a fixed time.
    /// </summary>
    private float _shake;

    public BoosterType boosterType { get; private init; }
    public Toggle toggle { get; private set; } = null!;
    public GameObject root { get; private set; } = null!;
    public int amount { get; private set; }
    public bool unlocked { get; private set; }
    public bool glow => _glow;

    /// <summary>
    /// The tool object comes first because the painters capture it and read its amount, glow and
    /// lock look later. Both the locked and the unlocked child start out active, so the caller must
    /// call SetUnlocked before the tool is shown.
    /// </summary>
    public static HammerGUIGame Create(GameObject parent, string name, BoosterType type, Vector2 offset)
    {
        var tool = new HammerGUIGame { boosterType = type };
        // Subtracting half of the 170 width turns the given centre into the left edge that the
        // left-hand pivot needs.
        tool.root = UIKit.Child(parent, "IngameUI/ToggleButton/" + name).Place(new Vector2(0, 0.5f), new Vector2(170, 170), offset - new Vector2(85, 4), new Vector2(0, 0.5f)).GameObject;
        tool._unlocked = UIKit.Child(tool.root, "Unlocked").Stretch().GameObject;
        tool.toggle = tool._unlocked.AddComponent<Toggle>();
        var face = UIKit.Child(tool._unlocked, "Face").Stretch().GameObject.AddComponent<Image>();
        face.RaycastTarget = false;
        face.Painter = (b, r, _) => tool.DrawFace(b, r, locked: false);
        tool._badge = UIKit.Child(tool._unlocked, "Badge").Place(new Vector2(1, 1), new Vector2(70, 70), new Vector2(-4, -4), new Vector2(1, 1)).GameObject;
        var badge = tool._badge.AddComponent<Image>();
        badge.RaycastTarget = false;
        badge.Painter = (b, r, _) =>
        {
            b.FillCircle(r.Center, r.Width / 2f, Palette.Outline);
            b.FillCircle(r.Center, r.Width / 2f - 5f, tool.amount > 0 ? Palette.Heart : Palette.Success);
            // An empty tool shows a plus in place of the number, which SetAmount hides at the same
            // limit; the two checks have to agree.
            if (tool.amount < 1) Icons.Draw(IconKind.Plus, b, r.Center, r.Width * 0.55f, Palette.TextLight, Palette.Outline);
        };
        tool._amount = UIKit.Label(tool._badge, "Amount", "0", TextStyle.Counter with { Size = 40f }, title: true);
        tool._amount.RectTransform.Stretch();
        tool._locked = UIKit.Child(tool.root, "Locked").Stretch().GameObject;
        var lockedFace = tool._locked.AddComponent<Image>();
        lockedFace.RaycastTarget = false;
        lockedFace.Painter = (b, r, _) => tool.DrawFace(b, r, locked: true);
        return tool;
    }

    /// <summary>
    /// Keeps exactly one of the two looks active. The toggle sits on the unlocked one, so it goes
    /// inactive with it when the tool is locked.
    /// </summary>
    public void SetUnlocked(bool value)
    {
        unlocked = value;
        _unlocked.SetActive(value);
        _locked.SetActive(!value);
    }

    public void SetAmount(int value)
    {
        amount = value;
        _amount.Value = value.ToString(CultureInfo.InvariantCulture);
        _amount.GameObject.SetActive(value > 0);
    }

    public void SetGlow(bool on) => _glow = on;

    public void Nudge() => _shake = 1f;

    /// <summary>
    /// Paints both looks; a locked face gets the grey body, no glow and no stripe or area mark, but
    /// a lock on top.
    /// </summary>
    private void DrawFace(IRenderBackend b, Rect r, bool locked)
    {
        var c = r.Center;
        var radius = r.Width / 2f - 6f;
        if (_shake > 0f)
        {
            // Swings sideways by up to 10 units, and the swing narrows as the strength falls. Only
            // the local centre moves, so the layout stays as it is.
            c.X += MathF.Sin(_shake * 40f) * 10f * _shake;
            _shake = MathF.Max(0f, _shake - 0.05f);
        }
        if (_glow && !locked) b.FillRadialGradient(c, radius * 1.45f, Palette.GoldLight.WithAlpha(0.8f), Palette.GoldLight.WithAlpha(0f));
        b.FillCircle(c + new Vector2(0, 8), radius, Palette.Shadow);
        b.FillCircle(c, radius, Palette.Outline);
        var body = locked ? Palette.Locked : boosterType switch
        {
            BoosterType.SHOVEL_STRIPE => Palette.TileBlue,
            BoosterType.SHOVEL_AREA => Palette.TilePurple,
            _ => Palette.TileOrange,
        };
        b.FillCircle(c, radius - 6f, body.Darken(0.25f));
        // The lighter disc sits 5 higher than the darker one beneath it, which leaves a thicker
        // dark rim at the bottom.
        b.FillCircle(c - new Vector2(0, 5), radius - 12f, body);
        b.FillEllipse(c - new Vector2(0, radius * 0.45f), new Vector2(radius * 0.55f, radius * 0.22f), Palette.Highlight);
        DrawShovel(b, c, radius * 0.62f, locked);
        if (boosterType == BoosterType.SHOVEL_STRIPE && !locked)
        {
            // A bar with an arrowhead at each end, reaching 0.9 of the radius to both sides, marks
            // the stripe tool.
            b.DrawLine(c + new Vector2(-radius * 0.8f, radius * 0.5f), c + new Vector2(radius * 0.8f, radius * 0.5f), 8f, Palette.TextLight);
            b.FillTriangle(c + new Vector2(-radius * 0.9f, radius * 0.5f), c + new Vector2(-radius * 0.65f, radius * 0.34f), c + new Vector2(-radius * 0.65f, radius * 0.66f), Palette.TextLight);
            b.FillTriangle(c + new Vector2(radius * 0.9f, radius * 0.5f), c + new Vector2(radius * 0.65f, radius * 0.66f), c + new Vector2(radius * 0.65f, radius * 0.34f), Palette.TextLight);
        }
        else if (boosterType == BoosterType.SHOVEL_AREA && !locked)
        {
            b.StrokeRoundedRect(Rect.FromCenter(c + new Vector2(0, radius * 0.15f), new Vector2(radius * 1.35f, radius * 1.35f)), 12f, 6f, Palette.TextLight.WithAlpha(0.85f));
        }
        if (locked) Icons.Draw(IconKind.Lock, b, c + new Vector2(radius * 0.45f, radius * 0.45f), radius * 0.7f, Palette.GoldLight, Palette.Outline);
    }

    private static void DrawShovel(IRenderBackend b, Vector2 c, float s, bool locked) => BoosterArt.Shovel(b, c, s, locked);
}
