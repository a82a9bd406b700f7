/*
 * Shows the level's end in two stages, both driven by GameStateSignal. On ON_SUCCESS the banner
 * component runs a timed sequence, then moves the game to ON_FINISHING and fires the bonus phase
 * signal. On ON_WIN the result window fills its texts, keeps its continue button locked for a
 * short delay, and then passes each press to the post-win manager. The two components hold no
 * reference to each other; the game state is what links them. Most scene references and services
 * are null-checked, so a missing one usually just skips its step.
 */
using System.Collections;
using System.Globalization;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// The success banner: on ON_SUCCESS a cheering character and a banner play for about three seconds, then the
/// bonus phase starts (ON_FINISHING and <see cref="MatchThreeSignal.SugarRushBeginSignal"/>).
/// </summary>
public sealed class GUISuccessMessage : Component
{
    /// <summary>
    /// Time from showing the banner to its exit trigger; with ExitSeconds the banner lasts 3.1 s
    /// before the game moves on.
    /// </summary>
    public const float EnterSeconds = 2.1f;
    public const float ExitSeconds = 1f;
    public const string TitleTerm = "UI-new/success/banner/title";

    [Inject] private GameController _gameController = null!;
    [Inject] private CanvasReshuffle _canvasReshuffle = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private Foundation.LocalizationWrapper _localization = null!;
    private IDisposable? _subscription;
    /// <summary>
    /// Moments on the _time clock; a negative value means not shown yet, or for _hiddenAt, not
    /// leaving yet.
    /// </summary>
    private float _shownAt = -1f;
    private float _hiddenAt = -1f;
    private float _time;

    public Animator? animator { get; set; }
    public MoonCharacter? skeletonGraphic { get; set; }
    public string hypeAnimationName { get; set; } = MoonCharacter.HappyAnimation;
    public GameObject? banner { get; set; }
    public Text? title { get; set; }

    /// <summary>The banner is on screen.</summary>
    public bool IsShowing => banner?.ActiveSelf ?? false;

    /// <summary>The banner's grow and shrink, from 0 (gone) to 1 (full size).</summary>
    public float presence
    {
        get
        {
            if (_shownAt < 0f) return 0f;
            // Grows over 0.35 s. The input is clamped but OutBack overshoots, so the result
            // briefly exceeds 1 before settling.
            var grow = Math.Clamp((_time - _shownAt) / 0.35f, 0f, 1f);
            if (_hiddenAt < 0f) return Easing.Evaluate(Ease.OutBack, grow);
            // Shrinks over 0.3 s from full size: 0.15 s after the exit begins, the eased value is
            // 0.5 squared, so presence is 0.75. It then stays at 0 until the next showing.
            return 1f - Easing.Evaluate(Ease.InQuad, Math.Clamp((_time - _hiddenAt) / 0.3f, 0f, 1f));
        }
    }

    public float time => _time;

    protected override void Start()
    {
        banner?.SetActive(false);
        // Without a bus or a declared signal nothing is subscribed, and the banner runs only if
        // OnGameStateChanged is called directly.
        if (_signals is not null && _signals.IsDeclared<GameStateSignal>()) _subscription = _signals.Subscribe<GameStateSignal>(s => OnGameStateChanged(s.state));
    }

    protected override void OnDestroy() => _subscription?.Dispose();

    protected override void Update() => _time += Time.UnscaledDeltaTime;

    public void OnGameStateChanged(GameState state)
    {
        if (state != GameState.ON_SUCCESS) return;
        // Unlooped, so the moon hops for 0.6 s and then holds its grinning pose for the rest of
        // the banner.
        skeletonGraphic?.Play(hypeAnimationName, loop: false);
        StartSequence(DelaySuccessMessage());
    }

    public IEnumerator DelaySuccessMessage()
    {
        if (title is not null) title.Value = _localization.GetTranslation(TitleTerm);
        banner?.SetActive(true);
        _shownAt = _time;
        // Clears the previous exit; otherwise presence would keep taking the shrink branch and a
        // second showing would stay at 0.
        _hiddenAt = -1f;
        animator?.SetTrigger("Trigger-Enter");
        yield return Wait.Seconds(EnterSeconds);
        animator?.SetTrigger("Trigger-Exit");
        _hiddenAt = _time;
        yield return Wait.Seconds(ExitSeconds);
        banner?.SetActive(false);
        OnFinished();
    }

    /// <summary>
    /// Runs once the banner is hidden. The state change is requested before the signal fires, so
    /// keep this order for listeners that expect ON_FINISHING by then.
    /// </summary>
    public void OnFinished()
    {
        _canvasReshuffle?.SetCanvasActive(false);
        _gameController?.ChangeGameState(GameState.ON_FINISHING);
        _signals?.Fire(new MatchThreeSignal.SugarRushBeginSignal());
    }
}

/// <summary>
/// The result window of a main-progression level, on ON_WIN: the currency header, the coins won and a continue
/// button that runs the post-win steps and then leaves the level.
/// </summary>
public sealed class CanvasGUIResult : LevelWindow
{
    public const float DefaultTapToContinueDelay = 1f;

    [Inject] private SignalBus _signals = null!;
    [Inject] private LevelUIRequests _requests = null!;
    [Inject] private MatchThreePostWinManager _matchThreePostWinManager = null!;
    [Inject] private PlayerStateData playerStateData = null!;
    [Inject] private BookKeepingMatchThreeData bookKeepingMatchThreeData = null!;
    [Inject] private LevelData _levelData = null!;
    [Inject] private GameConfigGetter _config = null!;
    private readonly List<IDisposable> _subscriptions = new();
    private IDisposable? disposableStar;
    private IDisposable? disposableCoin;

    /// <summary>
    /// Set by the first accepted press and not reset here, so the exit trigger fires once however
    /// many post-win steps follow.
    /// </summary>
    public bool animatedWin { get; private set; }

    public GameObject? resultWindowContainer { get; set; }
    public Animator? resultWindowAnimator { get; set; }
    public GameObject? particleWin { get; set; }
    public Button? buttonBackToEnvironment { get; set; }
    public Text? textCollectedCoin { get; set; }
    public Text? textStars { get; set; }
    public Text? textLevel { get; set; }
    public GameObject? textTapToContinue { get; set; }
    public float tapToContinueInteractableDelay { get; set; } = DefaultTapToContinueDelay;

    public GameObject? canvasUICurrency { get; set; }
    public Animator? headerWindowAnimator { get; set; }
    public Text? textCoin { get; set; }
    public Text? textStar { get; set; }

    protected override void Awake()
    {
        base.Awake();
        // Subscribed in Awake, ahead of Start, and kept in the list so that OnDestroy can release
        // it.
        if (_signals is not null && _signals.IsDeclared<GameStateSignal>()) _subscriptions.Add(_signals.Subscribe<GameStateSignal>(s => OnGameStateAfterChanged(s.state)));
        Listen(buttonBackToEnvironment, BackToEnvironment);
        resultWindowContainer?.SetActive(false);
        canvasUICurrency?.SetActive(false);
    }

    protected override void Start()
    {
        if (playerStateData is null) return;
        // A reactive property sends its current value on subscribing, so the text is filled at
        // once and then follows each change.
        if (textStar is not null) disposableStar = playerStateData.star.Subscribe(v => textStar.Value = v.ToString(CultureInfo.InvariantCulture));
        // The header keeps the balance current once the win has been credited.
        if (textCoin is not null) disposableCoin = playerStateData.coin.Subscribe(v => textCoin.Value = v.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnDestroy()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
        disposableStar?.Dispose();
        disposableCoin?.Dispose();
    }

    public void OnGameStateAfterChanged(GameState state)
    {
        if (state == GameState.ON_WIN) OnWin();
        else if (state == GameState.ON_LOSE) OnLose();
    }

    public void OnWin()
    {
        canvasUICurrency?.SetActive(true);
        headerWindowAnimator?.SetTrigger("Trigger-Enter");
        _requests?.GoToState(EnumState.MatchThree_Result);
        resultWindowContainer?.SetActive(true);
        resultWindowAnimator?.SetTrigger("Trigger-Enter");
        particleWin?.SetActive(true);
        // Locks the button until AnimateCoinText has waited out its delay, so a stray tap from
        // play cannot skip the result.
        SetButtonBackToEnvironment(false);
        if (textLevel is not null)
        {
            // Falls back to level 1 without bookkeeping data. The placeholder in the translated
            // text is replaced literally, so translations must keep it exactly.
            var level = (bookKeepingMatchThreeData?.originLevel ?? 1).ToString(CultureInfo.InvariantCulture);
            textLevel.Value = T("UI-new/result/window/level").Replace("{[LEVEL_COUNT]}", level, StringComparison.Ordinal);
        }
        if (textStars is not null)
        {
            // Special levels, or a missing config, show "+0". Otherwise hard levels use their own
            // setting, and everything else, including missing level data, uses the normal one.
            var stars = _levelData?.IsSpecialLevel == true || _config is null ? 0
                : _levelData?.IsHardLevel == true ? _config.GameConfig_Gameplay_GetStarPerHardLevel().Value : _config.GameConfig_Gameplay_GetStarPerNormalLevel().Value;
            textStars.Value = "+" + stars.ToString(CultureInfo.InvariantCulture);
        }
        BeginAnimateCoin();
    }

    public void BeginAnimateCoin() => StartSequence(AnimateCoinText(bookKeepingMatchThreeData?.coinBegin ?? 0));

    public IEnumerator AnimateCoinText(int oldCoin)
    {
        if (textCoin is not null)
        {
            textCoin.Value = oldCoin.ToString(CultureInfo.InvariantCulture);
            // Shows the current balance; oldCoin remains only when there is no player data.
            textCoin.Value = (playerStateData?.coin.Value ?? oldCoin).ToString(CultureInfo.InvariantCulture);
        }
        if (textCollectedCoin is not null) textCollectedCoin.Value = (bookKeepingMatchThreeData?.collectedCoin.Value ?? 0).ToString(CultureInfo.InvariantCulture);
        // Waits in real seconds before the button and its hint become available.
        yield return Wait.RealSeconds(tapToContinueInteractableDelay);
        SetButtonBackToEnvironment(true);
    }

    /// <summary>
    /// Also locks the button, so BackToEnvironment ignores calls after a loss.
    /// </summary>
    public void OnLose()
    {
        resultWindowContainer?.SetActive(false);
        canvasUICurrency?.SetActive(false);
        SetButtonBackToEnvironment(false);
    }

    /// <summary>Continue: the next post-win step, or the way back once none is left.</summary>
    public void BackToEnvironment()
    {
        // Guards direct calls as well as clicks. A missing button does not match the pattern, so
        // the call then goes through.
        if (buttonBackToEnvironment is { Interactable: false }) return;
        if (!animatedWin)
        {
            resultWindowAnimator?.SetTrigger("Trigger-Exit");
            animatedWin = true;
        }
        // True from the manager locks the button; false, or no manager, leaves it enabled so that
        // the next press can ask again.
        if (_matchThreePostWinManager?.BackToEnvironmentAfterWin() ?? false) SetButtonBackToEnvironment(false);
    }

    /// <summary>
    /// Switches button and hint together, so the hint is visible only while a press would be
    /// accepted.
    /// </summary>
    public void SetButtonBackToEnvironment(bool interactable)
    {
        if (buttonBackToEnvironment is not null) buttonBackToEnvironment.Interactable = interactable;
        textTapToContinue?.SetActive(interactable);
    }
}
