/*
 * Two overlays that tell the player about the state of the board, each built hidden in Start and
 * driven by signals from then on. The reshuffle banner takes its wording from the reshuffle
 * signals and its visibility from the game state. The remaining-move notice sends both limit
 * changes and state changes through one handler, which decides whether to start the notice, cut it
 * short or do nothing. Both hold their subscriptions until they are destroyed.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Level;

/// <summary>The "no more moves" banner while the board reshuffles.</summary>
public sealed class CanvasReshuffle : Component
{
    [Inject] private SignalBus _signals = null!;
    private readonly List<IDisposable> _subscriptions = new();
    private GameObject? _banner;
    private Text? _text;

    /// <summary>
    /// False as well before Start has built the banner.
    /// </summary>
    public bool IsShowing => _banner?.ActiveSelf ?? false;

    /// <summary>Hides (or shows) the banner at once.</summary>
    public void SetCanvasActive(bool active) => _banner?.SetActive(active);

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
        // The reshuffle signals change only the words; showing and hiding is left to the state
        // handler below.
        _subscriptions.Add(_signals.Subscribe<MatchThreeSignal.ReshuffleBeginSignal>(() => SetText("No more moves!")));
        _subscriptions.Add(_signals.Subscribe<MatchThreeSignal.ReshuffleEndSignal>(() => SetText("Shuffled!")));
        _subscriptions.Add(_signals.Subscribe<GameStateSignal>(s =>
        {
            // Other states leave the banner as it is, so "Shuffled!" stays readable until the
            // player's turn comes.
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
    [Inject] private SignalBus _signals = null!;
    [Inject] private MatchThreeSetting _setting = null!;
    [Inject] private BookKeepingMatchThreeData _bookKeeping = null!;
    [Inject] private GameRule _gameRule = null!;
    [Inject] private GameController _gameController = null!;
    private readonly List<IDisposable> _subscriptions = new();
    /// <summary>
    /// Handle of the running notice. Null means there is nothing to stop, either because none was
    /// started or because it has finished.
    /// </summary>
    private SequenceHandle? _coroutineAnimation;
    private GameObject? _notice;
    private Text? _text;

    /// <summary>
    /// Set when the notice starts and not reset in this class, which is what limits it to one
    /// showing.
    /// </summary>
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
        // The limit can fall low enough while the board is still busy, when the notice may not
        // start. Checking again at each state change lets it appear once the player's turn begins.
        _subscriptions.Add(_signals.Subscribe<GameStateSignal>(_ => HandleRuleLimitChanged(_gameRule?.currentProgress ?? 0f)));
    }

    protected override void OnDestroy()
    {
        foreach (var s in _subscriptions) s.Dispose();
    }

    /// <summary>
    /// A value equal to the threshold counts as low; above it, nothing below runs, not even the
    /// check for a win.
    /// </summary>
    public void HandleRuleLimitChanged(float value)
    {
        if (_setting is null || _bookKeeping is null || value > _setting.ruleLimitToShowRemainingMoveUI) return;
        if (_bookKeeping.Win)
        {
            if (_coroutineAnimation is null) return;
            // A stopped sequence does not reach its own closing lines, so the handle and the
            // notice are cleared here by hand.
            _coroutineAnimation.Stop();
            _coroutineAnimation = null;
            _notice?.SetActive(false);
            return;
        }
        // Needs the player's turn and a finished tutorial. A call turned away here leaves uiShown
        // false, so a later signal can still start the notice.
        if (uiShown || _gameController?.currentGameState != GameState.ON_PLAYER_CHOOSE || !_bookKeeping.tutorialEnd) return;
        uiShown = true;
        _coroutineAnimation = StartSequence(ShowRemainingMoveUI(value));
    }

    private IEnumerator ShowRemainingMoveUI(float value)
    {
        // The number is fixed when the notice starts and does not follow later moves. The cast
        // drops any fraction, so 4.9 reads as 4; under a time rule no number is shown.
        if (_text is not null) _text.Value = _gameRule is TimeAttackRule ? "Hurry, time is running out!" : "Only " + ((int)value).ToString(CultureInfo.InvariantCulture) + " moves left!";
        _notice?.SetActive(true);
        yield return Wait.Seconds(_setting!.remainingMoveShowDelay);
        _notice?.SetActive(false);
        // Tells HandleRuleLimitChanged that a later win has no notice left to stop.
        _coroutineAnimation = null;
    }
}
