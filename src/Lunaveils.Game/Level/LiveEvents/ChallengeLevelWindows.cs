/*
 * Runs the end of a challenge level: the win window, the lose window and the question asked before
 * giving up. The win window listens for game state signals itself, while the other two are shown
 * by calls to their controllers. For those two, a view owns the buttons and pieces and raises
 * events, and a controller on the same object subscribes to them and talks to the game's systems.
 * Win and lose both prepare their bar in Start, animate it in a timed sequence, and keep the
 * continue button locked until that sequence ends.
 */
using System.Collections;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// The result window of a challenge level, on ON_WIN: the level's milestone rewards (when it has any) and the
/// challenge's bar, which fills by one level before continue can be pressed.
/// </summary>
public sealed class CanvasGUIResultEvent : LevelWindow
{
    public const string EnterTrigger = "Trigger-Enter";
    public const string ExitTrigger = "Trigger-Exit";
    public const string HasRewardParameter = "HasReward";

    [Inject] private SignalBus _signals = null!;
    [Inject] private LevelUIRequests _requests = null!;
    [Inject] private MatchThreePostWinManager _matchThreePostWinManager = null!;
    [Inject] private PeriodicChallengeSystem periodicChallengeSystem = null!;
    [Inject] private PlayerLevelProgressSystem playerLevelProgressSystem = null!;
    [Inject] private PlayerPeriodicChallengeDataMutator playerPeriodicChallengeDataMutator = null!;
    [Inject] private LevelData levelData = null!;
    [Inject] private RewardSpriteData rewardSpriteData = null!;

    /// <summary>
    /// Subscription made in Awake and disposed in OnDestroy, so a destroyed window gets no more
    /// signals.
    /// </summary>
    private IDisposable? _gameState;

    public bool hasReward { get; private set; }
    /// <summary>
    /// Set by the first accepted continue press, so BackToEnvironment sends its exit trigger once,
    /// however many post-win steps follow.
    /// </summary>
    public bool animatedWin { get; private set; }

    public GameObject? resultWindowContainer { get; set; }
    public Button? buttonBackToEnvironment { get; set; }
    public Animator? resultWindowAnimator { get; set; }
    public GUIProgressBarWithCheckPoints? progressBarWCheckPoints { get; set; }
    public GameObject? rewardContainer { get; set; }
    public string? rewardLayoutElementPrefab { get; set; }
    public ImageVariantSetter? giftBoxImageSetter { get; set; }
    public GameObject? noRewardObject { get; set; }
    /// <summary>
    /// Real seconds. With these values continue unlocks about 1.5 + 1 + 0.75 = 3.25 seconds after
    /// the win.
    /// </summary>
    public float openingAnimationDuration { get; set; } = 1.5f;
    public float incrementAnimationTime { get; set; } = 1f;
    public float finishAnimationDuration { get; set; } = 0.75f;

    protected override void Awake()
    {
        base.Awake();
        _gameState = _signals.Subscribe<GameStateSignal>(s => OnGameStateAfterChanged(s.state));
        Listen(buttonBackToEnvironment, BackToEnvironment);
        resultWindowContainer?.SetActive(false);
    }

    // Built before the level is played: the bar starts at the challenge's level before this one.
    protected override void Start() => SetupEventWindow();

    protected override void OnDestroy() => _gameState?.Dispose();

    public void SetupEventWindow()
    {
        var rewards = periodicChallengeSystem.GetRewardDataFromLevel(periodicChallengeSystem.CurrentChallengeID, levelData);
        hasReward = rewards is not null;
        SetRewardList(rewards is null ? null : rewardSpriteData.ConvertRewardsToRewardViewDatas(rewards));
        if (ChallengeProgress.Current(periodicChallengeSystem, playerLevelProgressSystem, playerPeriodicChallengeDataMutator) is { } data)
            progressBarWCheckPoints?.SetData(data);
        giftBoxImageSetter?.SetVariant(periodicChallengeSystem.CurrentMilestoneIndex);
    }

    /// <summary>
    /// Replaces what the row shows. Null and an empty list both bring up the no-reward text, and
    /// the old entries are removed either way, so a second call does not add to the former rewards.
    /// </summary>
    public void SetRewardList(IReadOnlyList<IRewardViewData>? rewards)
    {
        noRewardObject?.SetActive(rewards is not { Count: > 0 });
        if (rewardContainer is null) return;
        var children = rewardContainer.Children;
        for (var i = children.Count - 1; i >= 0; i--) World.DestroyImmediate(children[i]);
        if (rewards is null || rewardLayoutElementPrefab is null) return;
        foreach (var reward in rewards)
            World.Templates.Instantiate(rewardLayoutElementPrefab, rewardContainer, GameObject.Scene.Context).GetComponent<DayCompleteRewardViewController>()?.SetReward(reward);
    }

    public void OnGameStateAfterChanged(GameState state)
    {
        if (state == GameState.ON_WIN) OnWin();
        else if (state == GameState.ON_LOSE) OnLose();
    }

    /// <summary>
    /// The button is locked first, because AnimatingResultWindow is what unlocks it. The container
    /// is activated before the animator inside it is addressed, and HasReward is set ahead of the
    /// trigger so the entering animation can already go by it.
    /// </summary>
    public void OnWin()
    {
        SetButtonBackToEnvironment(false);
        _requests.GoToState(EnumState.MatchThree_Result);
        resultWindowContainer?.SetActive(true);
        resultWindowAnimator?.SetBool(HasRewardParameter, hasReward);
        resultWindowAnimator?.SetTrigger(EnterTrigger);
        StartSequence(AnimatingResultWindow());
    }

    /// <summary>
    /// Starts from the value the bar holds, which SetupEventWindow prepared, and adds exactly one
    /// level. From 4, with frames of 0.25 seconds and a duration of 1, the bar goes 4.25, 4.5,
    /// 4.75, 5. Without a bar the waits still run and the button is still unlocked.
    /// </summary>
    public IEnumerator AnimatingResultWindow()
    {
        yield return Wait.RealSeconds(openingAnimationDuration);
        var bar = progressBarWCheckPoints;
        var origin = bar?.Value ?? 0f;
        var target = origin + 1f;
        var timer = 0f;
        while (timer < 1f)
        {
            // Unscaled time, so slowing or stopping game time does not hold the bar. The cap at 1
            // keeps a long frame from overshooting.
            timer = MathF.Min(1f, timer + World.Time.UnscaledDeltaTime / incrementAnimationTime);
            bar?.SetValue(origin + (target - origin) * timer);
            if (timer < 1f) yield return Wait.NextFrame;
        }
        bar?.SetValue(target);
        resultWindowAnimator?.SetTrigger(ExitTrigger);
        yield return Wait.RealSeconds(finishAnimationDuration);
        SetButtonBackToEnvironment(true);
    }

    /// <summary>
    /// A loss has its own window, so this one only hides its content and locks its button.
    /// </summary>
    public void OnLose()
    {
        resultWindowContainer?.SetActive(false);
        SetButtonBackToEnvironment(false);
    }

    /// <summary>Continue: the next post-win step, or the way back once none is left.</summary>
    public void BackToEnvironment()
    {
        if (buttonBackToEnvironment is { Interactable: false }) return;
        if (!animatedWin)
        {
            resultWindowAnimator?.SetTrigger(ExitTrigger);
            animatedWin = true;
        }
        // On true the button is locked against another press. On false it stays open, so the next
        // press asks the manager for the following step.
        if (_matchThreePostWinManager.BackToEnvironmentAfterWin()) SetButtonBackToEnvironment(false);
    }

    public void SetButtonBackToEnvironment(bool interactable)
    {
        if (buttonBackToEnvironment is not null) buttonBackToEnvironment.Interactable = interactable;
    }
}

/// <summary>The lose window's pieces: its bar, its continue button and its animation.</summary>
public sealed class CanvasGUILoseEventView : Component
{
    public GUIProgressBarWithCheckPoints? progressBarWCheckPoints { get; set; }
    public Animator? loseWindowAnimator { get; set; }
    public Button? buttonBackToEnvironment { get; set; }

    public event Action? onBackToEnvironmentButtonClicked;

    /// <summary>
    /// Added and removed in matching pairs with the same method, so switching the object off and on
    /// does not stack listeners. The button must be assigned before the component is enabled, or no
    /// listener is attached.
    /// </summary>
    protected override void OnEnable() => buttonBackToEnvironment?.OnClick.AddListener(RaiseBack);

    protected override void OnDisable() => buttonBackToEnvironment?.OnClick.RemoveListener(RaiseBack);

    private void RaiseBack() => onBackToEnvironmentButtonClicked?.Invoke();

    /// <summary>
    /// Uses the result window's trigger names, so this window's animator has to answer to the same
    /// two names.
    /// </summary>
    public void SetLoseWindowAnimation(bool enter) => loseWindowAnimator?.SetTrigger(enter ? CanvasGUIResultEvent.EnterTrigger : CanvasGUIResultEvent.ExitTrigger);

    public void SetupProgressBarData(IProgressCheckPointData data) => progressBarWCheckPoints?.SetData(data);

    public void SetProgressBarValue(float value) => progressBarWCheckPoints?.SetValue(value);

    public void SetButtonBackToEnvironment(bool interactable)
    {
        if (buttonBackToEnvironment is not null) buttonBackToEnvironment.Interactable = interactable;
    }
}

/// <summary>
/// The lose window of a challenge level lost with no try left: its bar moves from the level the player started at
/// back to where the challenge now stands, then continue leaves the level.
/// </summary>
public sealed class CanvasGUILoseEventViewController : Component, ILoseWindow
{
    [Inject] private QuitSystem _quitSystem = null!;
    [Inject] private PeriodicChallengeSystem periodicChallengeSystem = null!;
    [Inject] private PlayerLevelProgressSystem playerLevelProgressSystem = null!;
    [Inject] private PlayerPeriodicChallengeDataMutator playerPeriodicChallengeDataMutator = null!;
    [Inject] private BookKeepingMatchThreeData bookKeepingMatchThreeData = null!;

    private CanvasGUILoseEventView? _view;

    /// <summary>
    /// Real seconds: about 1.8 + 2 + 1.8 = 5.6 pass from ShowLoseWindow until continue unlocks.
    /// </summary>
    public float startAnimationTime { get; set; } = 1.8f;
    public float decrementAnimationTime { get; set; } = 2f;
    public float finishAnimationTime { get; set; } = 1.8f;

    /// <summary>The window has been shown for this level.</summary>
    public bool shown { get; private set; }

    protected override void Awake() => _view = GetComponent<CanvasGUILoseEventView>();

    protected override void Start()
    {
        _view?.SetButtonBackToEnvironment(false);
        if (ChallengeProgress.Current(periodicChallengeSystem, playerLevelProgressSystem, playerPeriodicChallengeDataMutator) is { } data)
            _view?.SetupProgressBarData(data);
        // Paired with the removal in OnDestroy. Removing a handler that was never added does
        // nothing in C#, so destruction before Start needs no special case.
        if (_view is not null) _view.onBackToEnvironmentButtonClicked += BackToEnvironment;
    }

    protected override void OnDestroy()
    {
        if (_view is not null) _view.onBackToEnvironmentButtonClicked -= BackToEnvironment;
    }

    public void ShowLoseWindow()
    {
        shown = true;
        _view?.SetButtonBackToEnvironment(false);
        _view?.SetLoseWindowAnimation(true);
        StartSequence(AnimateProgressBar());
    }

    /// <summary>
    /// Both ends are reduced by 1, so a player on level 6 has a bar value of 5. Falling back from 6
    /// to 3 moves the bar from 5 to 2, passing 3.5 halfway through decrementAnimationTime. The
    /// current level is read after the opening wait, so it is the value that stands by then.
    /// </summary>
    public IEnumerator AnimateProgressBar()
    {
        yield return Wait.RealSeconds(startAnimationTime);
        var start = bookKeepingMatchThreeData.originLevel - 1f;
        var end = playerLevelProgressSystem.GetLevelValue(periodicChallengeSystem.CurrentChallengeID) - 1f;
        var timer = 0f;
        while (true)
        {
            timer = MathF.Min(1f, timer + World.Time.UnscaledDeltaTime / decrementAnimationTime);
            _view?.SetProgressBarValue(start + (end - start) * timer);
            // Tested after the value is set, so the bar has reached its end when the loop leaves,
            // without waiting one frame more.
            if (timer >= 1f) break;
            yield return Wait.NextFrame;
        }
        _view?.SetLoseWindowAnimation(false);
        yield return Wait.RealSeconds(finishAnimationTime);
        _view?.SetButtonBackToEnvironment(true);
    }

    public void BackToEnvironment()
    {
        if (_view?.buttonBackToEnvironment is { Interactable: false }) return;
        _quitSystem.QuitFromMatchThree();
    }
}

/// <summary>The confirmation's pieces: one flag per try the challenge allows, lit for those still owned.</summary>
public sealed class CanvasGUIConfirmPlayOnEventView : Component
{
    public Button? buttonClose { get; set; }
    public Button? buttonKeepPlaying { get; set; }
    public GameObject? layoutElementContainer { get; set; }
    public string? flagLayoutElementPrefab { get; set; }
    /// <summary>
    /// Holds only the lit flags, in row order, so the last entry is the one AnimateLastFlag needs.
    /// </summary>
    public List<LifeBarLayoutElementViewController> lifebars { get; } = new();

    public event Action? onCloseButtonClickedEvent;
    public event Action? onKeepPlayingButtonClickedEvent;

    protected override void OnEnable()
    {
        buttonClose?.OnClick.AddListener(RaiseClose);
        buttonKeepPlaying?.OnClick.AddListener(RaiseKeep);
    }

    protected override void OnDisable()
    {
        buttonClose?.OnClick.RemoveListener(RaiseClose);
        buttonKeepPlaying?.OnClick.RemoveListener(RaiseKeep);
    }

    private void RaiseClose() => onCloseButtonClickedEvent?.Invoke();

    private void RaiseKeep() => onKeepPlayingButtonClickedEvent?.Invoke();

    /// <summary>
    /// Rebuilds the row with maxLife flags, lit from the left up to life. SetLife(2, 3) lights
    /// flags 0 and 1, leaves 2 dark and keeps two entries in lifebars. A life of 0 leaves the list
    /// empty, and one above maxLife lights no more than maxLife flags.
    /// </summary>
    public void SetLife(int life, int maxLife)
    {
        // Cleared before the early return, as its entries point to flags from the previous call,
        // which are destroyed below.
        lifebars.Clear();
        if (layoutElementContainer is null || flagLayoutElementPrefab is null) return;
        var children = layoutElementContainer.Children;
        for (var i = children.Count - 1; i >= 0; i--) World.DestroyImmediate(children[i]);
        for (var i = 0; i < maxLife; i++)
        {
            var flag = World.Templates.Instantiate(flagLayoutElementPrefab, layoutElementContainer, GameObject.Scene.Context).GetComponent<LifeBarLayoutElementViewController>();
            if (flag is null) continue;
            flag.SetLifeActive(i < life);
            if (i < life) lifebars.Add(flag);
        }
    }

    /// <summary>The last lit flag is the try that giving up costs.</summary>
    public void AnimateLastFlag()
    {
        if (lifebars.Count > 0) lifebars[^1].Animate(true);
    }
}

/// <summary>
/// Asked before a challenge level's play-on is given up: it shows the tries left and which one goes; giving up
/// surrenders the level, keep playing returns to the offer.
/// </summary>
public sealed class CanvasGUIConfirmPlayOnEventViewController : Component, IConfirmPlayOnWindow
{
    [Inject] private LifeSystem lifeSystem = null!;
    [Inject] private BookKeepingMatchThreeLoadData bookKeepingMatchThreeLoadData = null!;
    [Inject] private LevelUIRequests _requests = null!;
    [Inject] private GUIPanelPlayOn _playOn = null!;

    private CanvasGUIConfirmPlayOnEventView? _view;

    protected override void Awake() => _view = GetComponent<CanvasGUIConfirmPlayOnEventView>();

    protected override void Start()
    {
        var id = bookKeepingMatchThreeLoadData.currentStateId;
        // A missing life record counts as 0 tries, which still draws the full number of flags, but
        // dark.
        _view?.SetLife(lifeSystem.CurrentLife(id)?.Value ?? 0, lifeSystem.LifeAmountMax(id));
        if (_view is null) return;
        _view.onCloseButtonClickedEvent += HandleOnCloseButtonClicked;
        _view.onKeepPlayingButtonClickedEvent += HandleOnKeepPlayingButtonClicked;
    }

    protected override void OnDestroy()
    {
        if (_view is null) return;
        _view.onCloseButtonClickedEvent -= HandleOnCloseButtonClicked;
        _view.onKeepPlayingButtonClickedEvent -= HandleOnKeepPlayingButtonClicked;
    }

    /// <summary>
    /// Relies on Start having filled the flags: before that, or with no try left, there is no lit
    /// flag and nothing is animated.
    /// </summary>
    public void ShowConfirmPlayOnWindow() => _view?.AnimateLastFlag();

    /// <summary>
    /// The order matters: the confirmation is dismissed first, so Surrender acts with the modal
    /// already closed.
    /// </summary>
    public void HandleOnCloseButtonClicked()
    {
        _requests.CloseModal();
        _playOn.Surrender();
    }

    /// <summary>
    /// Leaves the play-on panel untouched, so the offer is still there to return to.
    /// </summary>
    public void HandleOnKeepPlayingButtonClicked() => _requests.CloseModal();
}
