using System.Collections;
using System.Globalization;
using System.Numerics;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Rendering.Style;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// The level's end screens until their full windows exist: the success banner that leads into the bonus phase, the
/// result window whose continue runs the post-win systems and leaves, the out-of-moves offer that can only be given
/// up, and the retry offer after a loss with lives left.
/// </summary>
public sealed class MatchThreeLevelEndView : Component, IRetryOffer
{
    /// <summary>Seconds the success banner shows before the bonus phase.</summary>
    public const float SuccessSeconds = 1.4f;

    [Inject(Optional = true)] private SignalBus? _signals = null;
    [Inject(Optional = true)] private GameController? _gameController = null;
    [Inject(Optional = true)] private MatchThreePostWinManager? _postWinManager = null;
    [Inject(Optional = true)] private LoseSystem? _loseSystem = null;
    [Inject(Optional = true)] private QuitSystem? _quitSystem = null;
    [Inject(Optional = true)] private BookKeepingMatchThreeData? _bookKeeping = null;
    [Inject(Optional = true)] private BookKeepingMatchThreeLoadData? _loadData = null;
    [Inject(Optional = true)] private PlayerLevelProgressSystem? _levelProgress = null;
    [Inject(Optional = true)] private ILevelLives? _lives = null;
    [Inject(Optional = true)] private LevelData? _levelData = null;
    [Inject(Optional = true)] private GameConfigGetter? _config = null;
    [Inject(Optional = true)] private BoardSprites? _sprites = null;

    private readonly List<IDisposable> _subscriptions = new();
    private GameObject? _dim;
    private GameObject? _banner;
    private GameObject? _window;
    private float _time;

    /// <summary>Which end screen shows: none, "success", "result", "playon" or "retry".</summary>
    public string shown { get; private set; } = "none";

    /// <summary>The primary button of the shown window (continue, give up, retry).</summary>
    public Button? primaryButton { get; private set; }

    /// <summary>The secondary button of the shown window (quit), when it has one.</summary>
    public Button? secondaryButton { get; private set; }

    protected override void Start()
    {
        if (_signals is null) return;
        var canvas = GameObject.GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        canvas.SortOrder = 60;
        _subscriptions.Add(_signals.Subscribe<GameStateSignal>(OnGameStateChanged));
        _subscriptions.Add(_signals.Subscribe<MatchThreeSignal.PlayOnTriggerSignal>(ShowPlayOn));
    }

    protected override void OnDestroy()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
    }

    protected override void Update() => _time += Time.UnscaledDeltaTime;

    private void OnGameStateChanged(GameStateSignal signal)
    {
        switch (signal.state)
        {
            case GameState.ON_SUCCESS:
                StartSequence(Success());
                break;
            case GameState.ON_WIN:
                ShowResult();
                break;
        }
    }

    /// <summary>The success message; at its end the bonus phase begins.</summary>
    private IEnumerator Success()
    {
        Clear();
        shown = "success";
        _banner = UIKit.Child(GameObject, "Success Banner").Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 300), new Vector2(0, -60)).GameObject;
        var art = _banner.AddComponent<Image>();
        art.RaycastTarget = false;
        var start = _time;
        art.Painter = (b, r, _) =>
        {
            var t = Math.Clamp((_time - start) / 0.35f, 0f, 1f);
            var s = 0.6f + 0.4f * Easing.Evaluate(Ease.OutBack, t);
            var rr = r.ScaleFromCenter(s);
            b.FillRadialGradient(rr.Center, rr.Width * 0.7f, Palette.Glow.WithAlpha(0.55f * t), Palette.Glow.WithAlpha(0f));
            for (var i = 0; i < 12; i++)
            {
                var a = i / 12f * MathF.Tau + (_time - start) * 0.8f;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                b.FillTriangle(rr.Center, rr.Center + dir * rr.Width * 0.55f + new Vector2(-dir.Y, dir.X) * 40f, rr.Center + dir * rr.Width * 0.55f - new Vector2(-dir.Y, dir.X) * 40f, Palette.GoldLight.WithAlpha(0.18f * t));
            }
        };
        var title = UIKit.Label(_banner, "Title", "Level Complete!", TextStyle.Title with { Size = 120f, Color = Palette.GoldLight, Outline = Palette.GoldDeep, OutlineWidth = 8f }, title: true);
        title.RectTransform.Stretch();
        title.BestFit = true;
        yield return Wait.Seconds(SuccessSeconds);
        _banner?.SetActive(false);
        _gameController?.ChangeGameState(GameState.ON_FINISHING);
        _signals?.Fire(new MatchThreeSignal.SugarRushBeginSignal());
    }

    private void ShowResult()
    {
        Clear();
        shown = "result";
        var panel = Window("Level Complete");
        var level = _bookKeeping?.originLevel ?? 1;
        var stars = _levelData is { IsHardLevel: true } ? _config?.GameConfig_Gameplay_GetStarPerHardLevel().Value ?? 0 : _config?.GameConfig_Gameplay_GetStarPerNormalLevel().Value ?? 0;
        Line(panel, "Level " + level.ToString(CultureInfo.InvariantCulture) + " cleared!", 150, TextStyle.Heading with { Size = 64f, Color = Palette.GoldLight });
        var rewards = UIKit.Child(panel, "Rewards").Place(new Vector2(0.5f, 0), new Vector2(700, 200), new Vector2(0, 250), new Vector2(0.5f, 0)).GameObject;
        rewards.AddComponent<Image>().Panel = PanelStyle.Inset;
        Reward(rewards, IconKind.Star, Palette.Gold, "+" + stars.ToString(CultureInfo.InvariantCulture), -170);
        Reward(rewards, IconKind.Coin, Palette.Gold, "+" + (_bookKeeping?.collectedCoin.Value ?? 0).ToString(CultureInfo.InvariantCulture), 170);
        var next = _levelProgress?.GetLevelValue(_loadData?.currentStateId ?? "") ?? level + 1;
        Line(panel, "Next: level " + next.ToString(CultureInfo.InvariantCulture), 480, TextStyle.Body with { Size = 46f, Color = Palette.TextMuted });
        primaryButton = UIKit.Button(panel, "Continue", ButtonStyle.Primary, "Continue", IconKind.Play, 60f);
        primaryButton.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, 160), new Vector2(0, -60), new Vector2(0.5f, 1));
        primaryButton.OnClick.AddListener(() => _postWinManager?.BackToEnvironmentAfterWin());
    }

    private void ShowPlayOn()
    {
        Clear();
        shown = "playon";
        var panel = Window("Out of Moves");
        var left = _bookKeeping?.GetAllUncompletedGoals() ?? new List<GoalProgress>();
        Line(panel, left.Count == 0 ? "So close!" : "Goals still to collect:", 150, TextStyle.Heading with { Size = 56f, Color = Palette.GoldLight });
        var list = UIKit.Child(panel, "Goals").Place(new Vector2(0.5f, 0), new Vector2(760, 240), new Vector2(0, 240), new Vector2(0.5f, 0)).GameObject;
        for (var i = 0; i < left.Count; i++)
        {
            var p = GUIPanelGoalIntro.Create(list, _sprites, left[i], showResult: true);
            var width = MathF.Min(230f, 740f / left.Count);
            p.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(width - 20f, 230), new Vector2((i - (left.Count - 1) / 2f) * width, 0));
        }
        primaryButton = UIKit.Button(panel, "Give Up", ButtonStyle.Close, "Give up", null, 60f);
        primaryButton.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, 160), new Vector2(0, -60), new Vector2(0.5f, 1));
        primaryButton.OnClick.AddListener(() => _loseSystem?.SurrenderPlayOn());
    }

    public void ShowRetry()
    {
        Clear();
        shown = "retry";
        var panel = Window("Level Failed");
        var lives = _lives?.CurrentLife(_loadData?.currentStateId ?? "") ?? 0;
        Line(panel, "A life was spent.", 150, TextStyle.Heading with { Size = 56f, Color = Palette.GoldLight });
        var row = UIKit.Child(panel, "Lives").Place(new Vector2(0.5f, 0), new Vector2(600, 170), new Vector2(0, 260), new Vector2(0.5f, 0)).GameObject;
        row.AddComponent<Image>().Panel = PanelStyle.Inset;
        Reward(row, IconKind.Heart, Palette.Heart, lives.ToString(CultureInfo.InvariantCulture) + " left", 0);
        primaryButton = UIKit.Button(panel, "Retry", ButtonStyle.Primary, "Retry", null, 60f);
        primaryButton.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(360, 150), new Vector2(-200, -60), new Vector2(0.5f, 1));
        primaryButton.OnClick.AddListener(Retry);
        secondaryButton = UIKit.Button(panel, "Quit", ButtonStyle.Secondary, "Quit", null, 60f);
        secondaryButton.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(360, 150), new Vector2(200, -60), new Vector2(0.5f, 1));
        secondaryButton.OnClick.AddListener(() => _quitSystem?.QuitFromMatchThree());
    }

    /// <summary>The same level again, in a fresh level scene.</summary>
    private void Retry()
    {
        if (primaryButton is not null) primaryButton.Interactable = false;
        World.Scenes.LoadSceneAsync(Foundation.ZORConstants.Scenes.Productions.GAMEPLAY);
    }

    private GameObject Window(string title)
    {
        _dim = UIKit.Dim(GameObject);
        _window = UIKit.Child(GameObject, "Window").Place(new Vector2(0.5f, 0.5f), new Vector2(860, 860), new Vector2(0, 20)).GameObject;
        _window.AddComponent<Image>().Panel = PanelStyle.Night;
        UIKit.Ribbon(_window, title, width: 620f);
        var start = _time;
        var group = _window.AddComponent<CanvasGroup>();
        StartSequence(Pop(group, start));
        return _window;
    }

    private IEnumerator Pop(CanvasGroup group, float start)
    {
        while (_time - start < 0.3f)
        {
            var t = (_time - start) / 0.3f;
            group.Alpha = t;
            var s = 0.85f + 0.15f * Easing.Evaluate(Ease.OutBack, t);
            group.GameObject.Transform.LocalScale = new Vector3(s, s, 1f);
            yield return null;
        }
        group.Alpha = 1f;
        group.GameObject.Transform.LocalScale = Vector3.One;
    }

    private static void Line(GameObject panel, string text, float y, TextStyle style)
    {
        var label = UIKit.Label(panel, "Line", text, style, title: true);
        label.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(780, 90), new Vector2(0, y), new Vector2(0.5f, 0));
        label.BestFit = true;
    }

    private static void Reward(GameObject parent, IconKind icon, Color color, string text, float x)
    {
        var item = UIKit.Child(parent, "Item").Place(new Vector2(0.5f, 0.5f), new Vector2(320, 150), new Vector2(x, 0)).GameObject;
        var image = UIKit.Child(item, "Icon").Place(new Vector2(0, 0.5f), new Vector2(110, 110), new Vector2(10, 0), new Vector2(0, 0.5f)).GameObject.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Painter = (b, r, _) => Icons.Draw(icon, b, r.Center, r.Width, color, Palette.Outline);
        var label = UIKit.Label(item, "Amount", text, TextStyle.Title with { Size = 76f }, title: true);
        label.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(200, 110), new Vector2(128, 0), new Vector2(0, 0.5f));
        label.Alignment = TextAlign.Left;
        label.BestFit = true;
    }

    private void Clear()
    {
        if (_dim is not null) World.Destroy(_dim);
        if (_window is not null) World.Destroy(_window);
        if (_banner is not null) World.Destroy(_banner);
        _dim = _window = _banner = null;
        primaryButton = secondaryButton = null;
    }
}

/// <summary>The "no more moves" banner while the board reshuffles.</summary>
public sealed class CanvasReshuffle : Component
{
    [Inject(Optional = true)] private SignalBus? _signals = null;
    private readonly List<IDisposable> _subscriptions = new();
    private GameObject? _banner;
    private Text? _text;

    public bool IsShowing => _banner?.ActiveSelf ?? false;

    protected override void Start()
    {
        if (_signals is null) return;
        var canvas = GameObject.GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        canvas.SortOrder = 35;
        _banner = UIKit.Child(GameObject, "Banner").Place(new Vector2(0.5f, 0.5f), new Vector2(900, 200), new Vector2(0, -60)).GameObject;
        _banner.AddComponent<Image>().Panel = PanelStyle.Night;
        _text = UIKit.Label(_banner, "Text", "No more moves!", TextStyle.Title with { Size = 76f, Color = Palette.GoldLight }, title: true);
        _text.RectTransform.Stretch(30, 10, 30, 10);
        _text.BestFit = true;
        _banner.SetActive(false);
        _subscriptions.Add(_signals.Subscribe<MatchThreeSignal.ReshuffleBeginSignal>(() => SetText("No more moves!")));
        _subscriptions.Add(_signals.Subscribe<MatchThreeSignal.ReshuffleEndSignal>(() => SetText("Shuffled!")));
        _subscriptions.Add(_signals.Subscribe<GameStateSignal>(s =>
        {
            if (s.state == GameState.ON_RESHUFFLE) _banner.SetActive(true);
            else if (s.state == GameState.ON_PLAYER_CHOOSE) _banner.SetActive(false);
        }));
    }

    private void SetText(string text)
    {
        if (_text is not null) _text.Value = text;
    }

    protected override void OnDestroy()
    {
        foreach (var s in _subscriptions) s.Dispose();
    }
}

/// <summary>A notice that shows once per level when few moves are left, on the player's turn.</summary>
public sealed class CanvasGUIRemainingMove : Component
{
    [Inject(Optional = true)] private SignalBus? _signals = null;
    [Inject(Optional = true)] private MatchThreeSetting? _setting = null;
    [Inject(Optional = true)] private BookKeepingMatchThreeData? _bookKeeping = null;
    [Inject(Optional = true)] private GameRule? _gameRule = null;
    [Inject(Optional = true)] private GameController? _gameController = null;
    private readonly List<IDisposable> _subscriptions = new();
    private SequenceHandle? _coroutineAnimation;
    private GameObject? _notice;
    private Text? _text;

    public bool uiShown { get; private set; }
    public bool IsShowing => _notice?.ActiveSelf ?? false;

    protected override void Start()
    {
        if (_signals is null) return;
        var canvas = GameObject.GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        canvas.SortOrder = 30;
        _notice = UIKit.Child(GameObject, "Notice").Place(new Vector2(0.5f, 0), new Vector2(760, 150), new Vector2(0, 380), new Vector2(0.5f, 0)).GameObject;
        _notice.AddComponent<Image>().Panel = PanelStyle.Paper;
        _text = UIKit.Label(_notice, "Text", "", TextStyle.Heading with { Size = 60f, Color = Palette.TextBrown, Outline = default, OutlineWidth = 0f }, title: true);
        _text.RectTransform.Stretch(30, 10, 30, 10);
        _notice.SetActive(false);
        _subscriptions.Add(_signals.Subscribe<RuleLimitChanged>(s => HandleRuleLimitChanged(s.newValue)));
        _subscriptions.Add(_signals.Subscribe<GameStateSignal>(_ => HandleRuleLimitChanged(_gameRule?.currentProgress ?? 0f)));
    }

    protected override void OnDestroy()
    {
        foreach (var s in _subscriptions) s.Dispose();
    }

    public void HandleRuleLimitChanged(float value)
    {
        if (_setting is null || _bookKeeping is null || value > _setting.ruleLimitToShowRemainingMoveUI) return;
        if (_bookKeeping.Win)
        {
            if (_coroutineAnimation is null) return;
            _coroutineAnimation.Stop();
            _coroutineAnimation = null;
            _notice?.SetActive(false);
            return;
        }
        if (uiShown || _gameController?.currentGameState != GameState.ON_PLAYER_CHOOSE || !_bookKeeping.tutorialEnd) return;
        uiShown = true;
        _coroutineAnimation = StartSequence(ShowRemainingMoveUI(value));
    }

    private IEnumerator ShowRemainingMoveUI(float value)
    {
        if (_text is not null) _text.Value = _gameRule is TimeAttackRule ? "Hurry, time is running out!" : "Only " + ((int)value).ToString(CultureInfo.InvariantCulture) + " moves left!";
        _notice?.SetActive(true);
        yield return Wait.Seconds(_setting!.remainingMoveShowDelay);
        _notice?.SetActive(false);
        _coroutineAnimation = null;
    }
}

/// <summary>The quit question's look: a panel with "keep playing" and "quit".</summary>
public static class QuitWindowView
{
    public static CanvasGUIQuitMatchThree Build(GameObject root)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 70;
        UIKit.Dim(root);
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(840, 640), new Vector2(0, 20)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;
        UIKit.Ribbon(panel, "Quit Level?", width: 560f);
        var text = UIKit.Label(panel, "Message", "The level will count as lost.", TextStyle.Heading with { Size = 58f, Color = Palette.GoldLight }, title: true);
        text.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(760, 100), new Vector2(0, 150), new Vector2(0.5f, 0));
        var heart = UIKit.Child(panel, "Heart").Place(new Vector2(0.5f, 0), new Vector2(150, 150), new Vector2(0, 260), new Vector2(0.5f, 0)).GameObject.AddComponent<Image>();
        heart.RaycastTarget = false;
        heart.Painter = static (b, r, _) =>
        {
            Icons.Draw(IconKind.Heart, b, r.Center, r.Width, Palette.Heart, Palette.Outline);
            b.DrawLine(r.Center + new Vector2(-r.Width * 0.1f, -r.Width * 0.3f), r.Center + new Vector2(r.Width * 0.08f, r.Width * 0.05f), 8f, Palette.Outline);
        };
        var window = root.AddComponent<CanvasGUIQuitMatchThree>();
        var keep = UIKit.Button(panel, "Keep Playing", ButtonStyle.Primary, "Play on", null, 56f);
        keep.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(360, 150), new Vector2(-200, -60), new Vector2(0.5f, 1));
        keep.OnClick.AddListener(window.Close);
        var quit = UIKit.Button(panel, "Quit", ButtonStyle.Close, "Quit", null, 56f);
        quit.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(360, 150), new Vector2(200, -60), new Vector2(0.5f, 1));
        quit.OnClick.AddListener(window.ConfirmQuit);
        root.SetActive(false);
        return window;
    }
}
