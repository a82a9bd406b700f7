/*
 * Shows a level's goals twice over: as live counters in the HUD and as static entries in the
 * window that introduces the level. A live panel takes a progress object, then steps its own
 * displayed count on refresh signals, so the display can lag behind the data. The introduction
 * builds one entry per goal when it starts, then a timed sequence sets a target that the per-frame
 * update slides and fades the window towards. Its end, reached by the sequence or by the play
 * button, moves the game state on once.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// The live goal panel of the HUD: the goal's icon and what is left of it, or a tick once met. The count shown comes
/// down by one for each piece that reaches the panel, never jumps and never goes back up, so it follows the pieces
/// the player sees arrive.
/// </summary>
public sealed class GUIPanelGoal : Component, Specials.IGoalPanel
{
    private SignalBus? _signals;
    private BoardSprites? _sprites;
    private IDisposable? _subscription;
    private Image _imageGoal = null!;
    private Text _textProgress = null!;
    private GameObject _iconSuccess = null!;
    /// <summary>
    /// Remaining part of the arrival pulse: set to 1 when a piece counts, then run down to 0 by
    /// Update.
    /// </summary>
    private float _nudge;
    /// <summary>
    /// The count on display, kept apart from goalProgress.Left() because the data can already be
    /// lower while pieces are still on their way.
    /// </summary>
    private int _shownLeft;

    public GoalProgress? goalProgress { get; private set; }
    public RectTransform RectTransform => GetComponent<RectTransform>()!;
    public string progressText => _textProgress.Value;
    public bool successShown => _iconSuccess.ActiveSelf;
    public int nudgeCount { get; private set; }

    /// <summary>
    /// Follows the data, not the display, so it can be true while the panel still shows a number.
    /// Without a progress object it is false.
    /// </summary>
    public bool goalCompleted => goalProgress?.IsCompleted ?? false;
    public Vector2 iconScreenCenter => _imageGoal.RectTransform.ScreenRect.Center;
    public float iconScreenSize => _imageGoal.RectTransform.ScreenRect.Width;

    public static GUIPanelGoal Create(GameObject parent, SignalBus signals, BoardSprites? sprites)
    {
        var root = UIKit.Child(parent, "Goal").Place(new Vector2(0.5f, 0.5f), new Vector2(180, 190)).GameObject;
        var panel = root.AddComponent<GUIPanelGoal>();
        panel._signals = signals;
        panel._sprites = sprites;
        panel._imageGoal = UIKit.Child(root, "Icon").Place(new Vector2(0.5f, 0), new Vector2(120, 120), new Vector2(0, 6), new Vector2(0.5f, 0)).GameObject.AddComponent<Image>();
        panel._imageGoal.RaycastTarget = false;
        panel._imageGoal.PreserveAspect = true;
        panel._textProgress = UIKit.Label(root, "Progress", "", TextStyle.Counter with { Size = 56f }, title: true);
        panel._textProgress.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(170, 64), new Vector2(0, -2), new Vector2(0.5f, 1));
        panel._iconSuccess = SuccessTick(root, 66, -2);
        // Subscribe does nothing while _signals is null, so an OnEnable that ran before the
        // assignment above left the panel without a subscription. This call makes up for it.
        panel.Subscribe();
        return panel;
    }

    /// <summary>The green tick a goal shows at its foot once it is reached.</summary>
    internal static GameObject SuccessTick(GameObject goal, float size, float y)
    {
        var tick = UIKit.Child(goal, "Success").Place(new Vector2(0.5f, 1), new Vector2(size, size), new Vector2(0, y), new Vector2(0.5f, 1)).GameObject.AddComponent<Image>();
        tick.RaycastTarget = false;
        // Two discs make the rim: the inner radius is 5 less than the outer, so a tick 66 wide has
        // radii of 33 and 28. The check mark scales with the width, but the rim does not.
        tick.Painter = static (b, r, _) =>
        {
            b.FillCircle(r.Center, r.Width / 2f, Palette.Outline);
            b.FillCircle(r.Center, r.Width / 2f - 5f, Palette.Success);
            Icons.Draw(IconKind.Check, b, r.Center, r.Width * 0.62f, Palette.TextLight, Palette.Outline);
        };
        return tick.GameObject;
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable()
    {
        _subscription?.Dispose();
        // Clearing the field is what lets Subscribe run again on the next OnEnable; its guard
        // treats a non-null field as already subscribed.
        _subscription = null;
    }

    protected override void Update()
    {
        if (_nudge <= 0f) return;
        // At 4 per second the pulse lasts a quarter of a second, in unscaled time, so a changed
        // time scale does not stretch it. Clamping to 0 makes the last step write a scale of
        // exactly 1.
        _nudge = MathF.Max(0f, _nudge - Time.UnscaledDeltaTime * 4f);
        // Half a sine wave: the scale is 1 when _nudge is 1, peaks at 1.25 when it is 0.5 and is
        // back to 1 at 0.
        var s = 1f + 0.25f * MathF.Sin(_nudge * MathF.PI);
        GameObject.Transform.LocalScale = new Vector3(s, s, 1f);
    }

    private void Subscribe()
    {
        // Called from both Create and OnEnable, so the guard keeps one piece from being counted
        // twice through two subscriptions.
        if (_subscription is not null || _signals is null) return;
        _subscription = _signals.Subscribe<MatchThreeSignal.GoalRefreshSignal>(s => Receive(s.target));
    }

    public void SetGoalProgress(GoalProgress progress)
    {
        goalProgress = progress;
        // A new progress object restarts the display at what is left now, with no stepping from
        // the earlier count.
        _shownLeft = progress.Left();
        // The count shows every value down to 0 as pieces arrive.
        Quenlo.Utilities.StringUtils.PrepareCountTexts(_shownLeft);
        // When no sprite is found the image keeps what it had.
        if (_sprites?.Get(progress.GoalIcon) is { } sprite) _imageGoal.Sprite = sprite;
        RefreshUI();
    }

    public void RefreshUI()
    {
        if (goalProgress is null) return;
        // Both tests are needed. With the goal met but two pieces still to arrive, _shownLeft is 2
        // and the number stays; with _shownLeft at 0 but the goal not completed, the panel shows 0
        // and no tick.
        var done = _shownLeft == 0 && goalProgress.IsCompleted;
        _textProgress.GameObject.SetActive(!done);
        _iconSuccess.SetActive(done);
        // Every piece that arrives counts down: the shared count texts make that allocate nothing.
        if (!done) _textProgress.Value = Quenlo.Utilities.StringUtils.CountText(_shownLeft);
    }

    /// <summary>One piece of the goal's target has arrived (or the goal changed): the count comes one step closer.</summary>
    public void Receive(AbstractAssetData asset)
    {
        // The signal carries only an asset, so every live panel hears it and compares by reference
        // to pick out its own goal.
        if (goalProgress is null || !ReferenceEquals(goalProgress.goal.dataTarget, asset)) return;
        var left = goalProgress.Left();
        // The data is a floor for the display. With 5 shown and 2 really left, three signals give
        // 4, 3 and 2, and a fourth changes nothing until more is collected. Only a real step
        // starts the pulse and raises nudgeCount.
        if (left < _shownLeft)
        {
            _shownLeft--;
            _nudge = 1f;
            nudgeCount++;
        }
        // A met goal that has something to collect again (a clear-all goal whose kind came back) says so.
        else if (_shownLeft == 0 && left > 0) _shownLeft = left;
        RefreshUI();
    }
}

/// <summary>A static goal entry: the icon with the count asked for, or with the count still missing, or a tick.</summary>
public sealed class GUIPanelGoalIntro : Component
{
    private Image _iconGoal = null!;
    private Text _textGoal = null!;
    private GameObject _iconSuccess = null!;

    /// <summary>
    /// Empty while the tick is shown, since the label then is inactive but may still hold an old
    /// value.
    /// </summary>
    public string text => _textGoal.GameObject.ActiveSelf ? _textGoal.Value : "";
    public bool successShown => _iconSuccess.ActiveSelf;

    public static GUIPanelGoalIntro Create(GameObject parent, BoardSprites? sprites, GoalProgress progress, bool showResult)
    {
        var root = UIKit.Child(parent, "Goal").Place(new Vector2(0.5f, 0.5f), new Vector2(200, 230)).GameObject;
        var panel = root.AddComponent<GUIPanelGoalIntro>();
        var well = root.AddComponent<Image>();
        well.Panel = PanelStyle.Inset;
        well.RaycastTarget = false;
        panel._iconGoal = UIKit.Child(root, "Icon").Place(new Vector2(0.5f, 0), new Vector2(140, 140), new Vector2(0, 12), new Vector2(0.5f, 0)).GameObject.AddComponent<Image>();
        panel._iconGoal.RaycastTarget = false;
        panel._iconGoal.PreserveAspect = true;
        if (sprites?.Get(progress.GoalIcon) is { } sprite) panel._iconGoal.Sprite = sprite;
        panel._textGoal = UIKit.Label(root, "Count", "", TextStyle.Counter with { Size = 58f }, title: true);
        panel._textGoal.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(190, 70), new Vector2(0, -6), new Vector2(0.5f, 1));
        panel._iconSuccess = GUIPanelGoal.SuccessTick(root, 70, -6);
        // Has to come after the label and the tick are created, because it switches between the
        // two.
        panel.SetGoalProgress(progress, showResult);
        return panel;
    }

    /// <summary>
    /// Chooses between tick and count. For a target of 20 with 14 collected, it shows ×20 without
    /// showResult and ×6 with it; a completed goal gets the tick only when showResult is set.
    /// </summary>
    public void SetGoalProgress(GoalProgress progress, bool showResult)
    {
        if (showResult && progress.IsCompleted)
        {
            _textGoal.GameObject.SetActive(false);
            _iconSuccess.SetActive(true);
            return;
        }
        _iconSuccess.SetActive(false);
        _textGoal.GameObject.SetActive(true);
        var count = showResult ? progress.Target - progress.progress : progress.Target;
        _textGoal.Value = "×" + count.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The goal introduction: at ON_START a window slides in over the board with the level's goals, stays, slides out,
/// and its end moves the level on to ON_AFTER_START.
/// </summary>
public sealed class CanvasGUIGoalIntroduction : Component
{
    [Inject] private BookKeepingMatchThreeData _bookKeeping = null!;
    [Inject] private GameController _gameController = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private BoardSprites _sprites = null!;
    [Inject] private GameRule _gameRule = null!;
    [Inject] private Foundation.LocalizationWrapper _texts = null!;

    public const string TitleTerm = "UI-new/goal/window/title";
    public const string RuleMovesTerm = "UI-new/goal/window/rule_moves";
    public const string RuleTimeTerm = "UI-new/goal/window/rule_time";

    private IDisposable? _subscription;
    private GameObject? _window;
    private CanvasGroup? _group;
    /// <summary>
    /// How far the window is in, from 0 (hidden) to 1 (fully shown). Update moves it towards
    /// _target, which the sequence sets.
    /// </summary>
    private float _shown;
    private float _target;
    /// <summary>
    /// Set by the first OnWindowExit and not cleared in this class, so one component ends the
    /// introduction a single time.
    /// </summary>
    private bool _ended;

    /// <summary>
    /// The delays are in seconds. This one and delayGoalEnter are added together into a single wait
    /// before the window starts to enter.
    /// </summary>
    public float delayWaitForLoadingExitAnimation { get; set; } = 1f;
    public float delayGoalEnter { get; set; } = 0.3f;
    public float delayGoalStay { get; set; } = 0.5f;
    public float delayGoalExit { get; set; } = 0.7f;

    public IReadOnlyList<GUIPanelGoalIntro> panels => _panels;
    private readonly List<GUIPanelGoalIntro> _panels = new();

    /// <summary>
    /// Reads the target rather than the position, so it turns false as soon as the slide out
    /// begins, while the window is still visible.
    /// </summary>
    public bool IsShowing => _target > 0f;

    private Foundation.LocalizationWrapper Texts => _texts;

    protected override void Start()
    {
        // Without book-keeping there are no goals to list. _window then stays null and Update has
        // nothing to move.
        if (_bookKeeping is null) return;
        BuildWindow();
        // Covers a level that is already in ON_START by now, for which waiting for the state
        // signal could be too late.
        if (_gameController?.currentGameState == GameState.ON_START && !_ended) StartSequence(InitialAnimation());
    }

    protected override void OnEnable()
    {
        if (_signals is null || _subscription is not null) return;
        _subscription = _signals.Subscribe<GameStateSignal>(HandleGameStateChanged);
    }

    protected override void OnDisable()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    public void HandleGameStateChanged(GameStateSignal signal)
    {
        if (signal.state == GameState.ON_START) StartSequence(InitialAnimation());
    }

    public void BeginGame() => StartSequence(InitialAnimation());

    /// <summary>
    /// Ends the introduction without stopping a running sequence. That sequence goes on driving
    /// _target, and its own call to OnWindowExit then returns at the _ended check.
    /// </summary>
    public void ClickPlayButton() => OnWindowExit();

    /// <summary>
    /// With the default delays the window starts in at 1.3 s, starts out at 1.8 s and the level
    /// moves on at 2.5 s. The stay includes the 0.3 s slide in, so a delayGoalStay below 0.3 would
    /// turn the window back before it is fully shown.
    /// </summary>
    private IEnumerator InitialAnimation()
    {
        yield return Wait.Seconds(delayWaitForLoadingExitAnimation + delayGoalEnter);
        _target = 1f;
        yield return Wait.Seconds(delayGoalStay);
        _target = 0f;
        yield return Wait.Seconds(delayGoalExit);
        OnWindowExit();
    }

    /// <summary>Ends the introduction once: a second end (a play button and the sequence) must not move a level that went on.</summary>
    public void OnWindowExit()
    {
        if (_ended) return;
        _ended = true;
        _gameController?.ChangeGameState(GameState.ON_AFTER_START);
    }

    protected override void Update()
    {
        if (_window is null) return;
        // A full slide takes 0.3 s of scaled time. The Min and Max below stop at the target, so a
        // long frame cannot overshoot it.
        var speed = Time.DeltaTime / 0.3f;
        _shown = _target > _shown ? MathF.Min(_target, _shown + speed) : MathF.Max(_target, _shown - speed);
        // Eases out, fast first and slow at the end: halfway, at 0.5, the result is 0.75, which
        // gives an alpha of 0.75 and an offset of -30.
        var eased = 1f - (1f - _shown) * (1f - _shown);
        _window.SetActive(_shown > 0.001f);
        if (_group is not null) _group.Alpha = eased;
        var rect = _window.GetComponent<RectTransform>()!;
        rect.AnchoredPosition = new Vector2(0, -120f * (1f - eased));
    }

    private void BuildWindow()
    {
        var canvas = GameObject.GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        canvas.SortOrder = 40;
        _window = UIKit.Child(GameObject, "Goal Window").Place(new Vector2(0.5f, 0.5f), new Vector2(880, 560), new Vector2(0, -40)).GameObject;
        _group = _window.AddComponent<CanvasGroup>();
        // The window is only for looking at, so it must not take touches meant for what lies
        // beneath.
        _group.BlocksRaycasts = false;
        _window.AddComponent<Image>().Panel = PanelStyle.Night;
        UIKit.Ribbon(_window, Texts.GetTranslation(TitleTerm), width: 520f);
        var hint = UIKit.Label(_window, "Rule", RuleText(), TextStyle.Body with { Size = 44f, Color = Palette.TextMuted });
        hint.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(800, 70), new Vector2(0, -40), new Vector2(0.5f, 1));
        var list = UIKit.Child(_window, "Panels").Place(new Vector2(0.5f, 0.5f), new Vector2(800, 240), new Vector2(0, 10)).GameObject;
        var goals = _bookKeeping!.goalProgresses;
        for (var i = 0; i < goals.Count; i++)
        {
            var panel = GUIPanelGoalIntro.Create(list, _sprites, goals[i], showResult: false);
            // Entries share 780 of the list's 800 units but get no wider than 230. Three goals
            // take 230 each, centred at -230, 0 and 230; four take 195 each, with the outer ones
            // at ±292.5. The 20 taken off the width below is the gap between neighbours.
            var width = MathF.Min(230f, 780f / goals.Count);
            panel.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(width - 20f, 230), new Vector2((i - (goals.Count - 1) / 2f) * width, 0));
            _panels.Add(panel);
        }
        // Starts hidden; Update switches it on once _shown rises above its small threshold.
        _window.SetActive(false);
    }

    /// <summary>
    /// Runs once, while the window is built, so the limit shown is the one at that moment. The
    /// placeholder must stand in the translation exactly as written here, as Replace otherwise
    /// leaves the text unchanged.
    /// </summary>
    private string RuleText()
    {
        if (_gameRule is null) return "";
        return _gameRule is TimeAttackRule
            ? Texts.GetTranslation(RuleTimeTerm).Replace("{[TIME_LEFT]}", _gameRule.currentProgressString, StringComparison.Ordinal)
            : Texts.GetTranslation(RuleMovesTerm).Replace("{[MOVE_COUNT]}", _gameRule.currentProgressString, StringComparison.Ordinal);
    }
}
