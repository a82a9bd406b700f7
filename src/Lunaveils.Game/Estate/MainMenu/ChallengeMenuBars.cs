/*
 * Runs the challenge menu's top bar, bottom bar and banner, three components that do not call each
 * other but read the same challenge system. The top bar redraws when tries or coins change, stops
 * taking input while the tries window is open, and counts the challenge's time down in Update. The
 * bottom bar's level button checks tries, challenge and level goals in turn, and only then stores
 * a loadout request and opens the loadout window. The banner keeps its image hidden until the
 * picture source reports back.
 */
using System.Globalization;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;
using R3;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The challenge menu's top bar: the current challenge's tries (or, while they regenerate, the time to the next),
/// the coins, and the time left in the challenge. Without a current challenge the tries are the player's own lives.
/// </summary>
public sealed class HeaderUIEventViewController : PrefabBasedMono
{
    [Inject] private LifeSystem _lifeSystem = null!;
    [Inject] private PlayerStateData _playerStateData = null!;
    [Inject] private PeriodicChallengeSystem _periodicChallengeSystem = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private TimeProvider _clock = null!;
    [Inject] private LevelUIRequests _requests = null!;

    private readonly CompositeDisposable _disposables = new();
    /// <summary>
    /// True while Update should count down. Update clears it when the challenge is gone or over,
    /// and only StartEventTimer can set it again.
    /// </summary>
    private bool _eventTimer;
    /// <summary>
    /// The whole seconds last written to the label. -1 can never match, since only positive times
    /// are shown, so the first refresh always writes.
    /// </summary>
    private long _shownSeconds = -1;

    public CanvasGroup? canvasGroup { get; set; }
    public Text? labelLifeCountdown { get; set; }
    public GameObject? lifeTimerContainer { get; set; }
    public GameObject? lifeBarContainer { get; set; }
    public LifeBarViewController? lifeBarViewController { get; set; }
    public Button? buttonLife { get; set; }
    public Text? labelCoin { get; set; }
    public Text? labelEventCountdown { get; set; }

    /// <summary>
    /// Read anew at each use, whereas the subscriptions made in Start stay with the id that was
    /// current then.
    /// </summary>
    private string PoolId => _periodicChallengeSystem.CurrentChallengeID;

    public override void Reset() { }

    protected override void Start()
    {
        var id = PoolId;
        lifeBarViewController?.SetMaxLife(_lifeSystem.LifeAmountMax(id));
        // Follows the challenge's own tries and falls back to the player's lives when that pool
        // does not exist. The value delivered is ignored, because UpdateView reads everything
        // again.
        _disposables.Add((_lifeSystem.CurrentLife(id) ?? _lifeSystem.CurrentLife()).Subscribe(_ => UpdateView()));
        _disposables.Add(_lifeSystem.TimeUntilRegenString(id).Subscribe(t =>
        {
            if (labelLifeCountdown is not null) labelLifeCountdown.Value = t;
        }));
        _disposables.Add(_playerStateData.coin.Subscribe(_ => UpdateView()));
        _disposables.Add(_signals.Subscribe<ChangeStateSignal>(s => OnChangeState(s.ButtonBehavior, s.State)));
        buttonLife?.OnClick.AddListener(OpenTries);
        // Draws the bar once by hand, so its first look does not depend on a subscription having
        // delivered a value.
        UpdateView();
        StartEventTimer();
    }

    protected override void OnDestroy()
    {
        // Stops the countdown and unhooks the button, then ends all subscriptions together, so no
        // later change reaches a destroyed label.
        StopEventTimer();
        buttonLife?.OnClick.RemoveListener(OpenTries);
        _disposables.Dispose();
    }

    public void UpdateView()
    {
        var id = PoolId;
        var tries = _lifeSystem.CurrentLife(id)?.Value ?? 0;
        lifeBarViewController?.SetLife(tries);
        // One flag drives both containers, so either the regeneration timer or the tries bar
        // shows, never both.
        var counting = _lifeSystem.IsCountDown(id);
        lifeTimerContainer?.SetActive(counting);
        lifeBarContainer?.SetActive(!counting);
        if (labelCoin is not null) labelCoin.Value = _playerStateData.coin.Value.ToString(CultureInfo.InvariantCulture);
        // The button can be pressed only while the pool may regenerate, so otherwise it does not
        // open the tries window.
        if (buttonLife is not null) buttonLife.Interactable = _lifeSystem.IsValidToRegen(id);
    }

    /// <summary>
    /// Only the state counts, not the button behaviour: Lives blocks the bar, and a change to any
    /// other state frees it again.
    /// </summary>
    public void OnChangeState(EnumButtonBehavior behaviour, EnumState state) => SetCanvasGroupInteractable(state != EnumState.Lives);

    public void SetCanvasGroupInteractable(bool interactable)
    {
        if (canvasGroup is not null) canvasGroup.Interactable = interactable;
    }

    public void StartEventTimer()
    {
        _shownSeconds = -1;
        _eventTimer = _periodicChallengeSystem.CurrentPeriodicChallengeData is not null;
        // Calls Update directly, so the label is filled at once instead of on the next frame.
        if (_eventTimer) Update();
    }

    public void StopEventTimer() => _eventTimer = false;

    protected override void Update()
    {
        if (!_eventTimer) return;
        if (_periodicChallengeSystem.CurrentPeriodicChallengeData is not { } challenge)
        {
            _eventTimer = false;
            return;
        }
        var remaining = challenge.GetRemaningTime(_clock);
        // When the time runs out the last text stays.
        if (remaining <= TimeSpan.Zero)
        {
            _eventTimer = false;
            return;
        }
        RefreshEventTimer(remaining);
    }

    public void RefreshEventTimer(TimeSpan remaining)
    {
        var seconds = (long)remaining.TotalSeconds;
        // The label is written at most once per second shown: 61.9 and 61.2 seconds both cut down
        // to 61, so the second call returns here. Without a label nothing is remembered either.
        if (labelEventCountdown is null || seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        labelEventCountdown.Value = DateTimeUtility.ToCountdownString(remaining);
    }

    private void OpenTries() => _requests.GoToState(EnumState.Lives);
}

/// <summary>
/// The challenge menu's bottom bar: the player's level in the challenge, the level button (the pre-level window of
/// the challenge's next level, or the tries window with none left) and the way back to the estate.
/// </summary>
public sealed class FooterUIEventViewController : PrefabBasedMono
{
    public const string TitleTerm = "UI-new/loadout_event/window/title";

    [Inject] private LifeSystem _lifeSystem = null!;
    [Inject] private PlayerLevelProgressSystem _playerLevelProgressSystem = null!;
    [Inject] private PlayerPeriodicChallengeDataMutator _playerPeriodicChallengeDataMutator = null!;
    [Inject] private BookKeepingMatchThreeLoadData _bookKeepingMatchThreeLoadData = null!;
    [Inject] private PeriodicChallengeSystem _periodicChallengeSystem = null!;
    [Inject] private LevelUIRequests _requests = null!;
    [Inject] private LocalizationWrapper _texts = null!;
    [Inject] private ChallengeLevelGoal _levelGoal = null!;

    public Button? buttonBackToEnvironment { get; set; }
    public Text? labelLevel { get; set; }
    public Button? buttonLevel { get; set; }

    public override void Reset() { }

    protected override void OnEnable()
    {
        buttonBackToEnvironment?.OnClick.AddListener(HandleBackToEnvironment);
        buttonLevel?.OnClick.AddListener(HandleLevelButtonClick);
        // Read on each enable, so the level is up to date whenever the bar is shown again. Without
        // a current challenge the label keeps its text.
        if (labelLevel is not null && _periodicChallengeSystem.CurrentPeriodicChallengeData is not null)
            labelLevel.Value = string.Format(CultureInfo.InvariantCulture, _texts.GetTranslation(ChallengeMenuViews.LevelTerm),
                _playerLevelProgressSystem.GetLevelValue(_periodicChallengeSystem.CurrentChallengeID));
    }

    protected override void OnDisable()
    {
        buttonBackToEnvironment?.OnClick.RemoveListener(HandleBackToEnvironment);
        buttonLevel?.OnClick.RemoveListener(HandleLevelButtonClick);
    }

    public void HandleLevelButtonClick()
    {
        var id = _periodicChallengeSystem.CurrentChallengeID;
        // A missing pool counts as no tries. Having no current challenge leads to the tries window
        // as well, so past this line both a try and a challenge are certain.
        if ((_lifeSystem.CurrentLife(id)?.Value ?? 0) < 1 || _periodicChallengeSystem.CurrentPeriodicChallengeData is not { } challenge)
        {
            _requests.GoToState(EnumState.Lives);
            return;
        }
        if (_levelGoal.levelGoalModel is not { } goals)
        {
            // The level file is there but cannot be read: nothing is spent, and the retry goes through the estate's check.
            _requests.GoToState(EnumState.DownloadPeriodicChallengeLevelFailed);
            return;
        }
        var record = _playerPeriodicChallengeDataMutator.GetPeriodicChallengeData(id);
        var level = record.level.Value;
        var title = string.Format(CultureInfo.InvariantCulture, _texts.GetTranslation(TitleTerm), level, challenge.periodicChallengeData.MaxLevel);
        // The title shows the level as the record holds it, while the reward list is given one
        // less: level 1 passes 0. The rewards already claimed go along as strings.
        var request = new LoadoutEventData(goals).WithRewardedLevelList(level - 1, challenge.periodicChallengeData.levelRewardData, record.claimRewardList.ToStringList());
        request.WithCustomTitle(title).WithCustomTargetScene(Productions.GAMEPLAY_EVENT).WithAction(null, _requests.PopState);
        // Stored before the state changes, so the request is in place when the loadout window
        // opens.
        _bookKeepingMatchThreeLoadData.currentLoadoutData = request;
        _requests.GoToState(EnumState.Generic_Loadout);
    }

    public void HandleBackToEnvironment() => SceneLoaderWrapper.For(World).LoadLoadingScreenToScene(Productions.ENVIRONMENT);
}

/// <summary>The current challenge's banner in the challenge menu, in the look that fits its state.</summary>
public sealed class ChallengeMenuBanner : Component
{
    [Inject] private PeriodicChallengeSystem _periodicChallengeSystem = null!;
    [Inject] private ChallengeBannerSource _banners = null!;

    /// <summary>
    /// The handle of the banner request, disposed with the component so that the request does not
    /// outlive the image.
    /// </summary>
    private IDisposable? _banner;

    public Image? image { get; set; }

    /// <summary>Shown in the banner's place until the picture has come (for good when it cannot be had).</summary>
    public GameObject? loading { get; set; }

    protected override void Start()
    {
        // Without an image or a current challenge nothing is touched, so the loading object stays
        // as the scene set it.
        if (image is null || _periodicChallengeSystem.CurrentPeriodicChallengeData is not { } challenge) return;
        // The local fixes which image the callback shows, even if the property is changed before
        // the picture comes.
        var shown = image;
        // Image off and loading on must come before Show; if the callback ran during that call,
        // setting them afterwards would hide the picture again.
        shown.GameObject.SetActive(false);
        loading?.SetActive(true);
        _banner = _banners.Show(challenge.startImageURL, shown, null, () =>
        {
            shown.GameObject.SetActive(true);
            loading?.SetActive(false);
        });
    }

    protected override void OnDestroy() => _banner?.Dispose();
}
