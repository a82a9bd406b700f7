using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;
using R3;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// Where a challenge banner's picture comes from. The challenges shipped with the game name pictures drawn in code
/// ("builtin:" addresses); any other address is a picture on the web (or on the content root) that comes through the
/// picture cache, and until it has come the banner keeps its loading look.
/// </summary>
public sealed class ChallengeBannerSource
{
    public const string BuiltInScheme = "builtin:";
    public const string FailedLog = "Challenge banner not loaded: ";

    private readonly IReadOnlyDictionary<string, SpritePainter> _painters;
    private readonly ImageDownloader _downloader;
    private readonly global::Lunaveils.Engine.Logging.ILogger _log;

    public ChallengeBannerSource(ImageDownloader downloader, global::Lunaveils.Engine.Logging.ILogger log) : this(ChallengeBannerArt.Banners, downloader, log) { }

    public ChallengeBannerSource(IReadOnlyDictionary<string, SpritePainter> painters, ImageDownloader downloader, global::Lunaveils.Engine.Logging.ILogger log)
    {
        _painters = painters;
        _downloader = downloader;
        _log = log;
    }

    /// <summary>The drawn picture of a built-in address; none for any other.</summary>
    public SpritePainter? Load(string? address, Action<float>? progress)
    {
        if (string.IsNullOrEmpty(address) || !address.StartsWith(BuiltInScheme, StringComparison.Ordinal)) return null;
        if (!_painters.TryGetValue(address[BuiltInScheme.Length..], out var painter)) return null;
        progress?.Invoke(1f);
        return painter;
    }

    /// <summary>
    /// Puts the picture of that address into <paramref name="image"/> once it is at hand, then calls
    /// <paramref name="shown"/>: a built-in one at once, any other when the picture cache has it. A picture that
    /// cannot be had leaves the image as it was. Disposing the result stops a download under way.
    /// </summary>
    public IDisposable Show(string? address, Image image, Action<float>? progress, Action? shown)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (Load(address, progress) is { } painter)
        {
            image.Sprite = null;
            image.Painter = painter;
            shown?.Invoke();
            return Disposable.Empty;
        }
        if (string.IsNullOrEmpty(address) || address.StartsWith(BuiltInScheme, StringComparison.Ordinal)) return Disposable.Empty;
        return _downloader.LoadSpriteFromCacheOrDownload(address, progress).Subscribe(
            sprite =>
            {
                if (image.IsDestroyed) return;
                image.Painter = null;
                image.Sprite = sprite;
                shown?.Invoke();
            },
            e => _log.Warning(FailedLog + e.Message),
            result =>
            {
                if (result.IsFailure) _log.Warning(FailedLog + result.Exception.Message);
            });
    }
}

/// <summary>The challenge window's pieces, filled by the template.</summary>
public sealed class PeriodicChallengeWindowView : Component
{
    public GameObject? timerObject { get; set; }
    public Text? textTimer { get; set; }
    public GameObject? textStartChallenge { get; set; }
    public GameObject? textFinishChallenge { get; set; }
    public GameObject? textExpiredChallenge { get; set; }
    public Button? buttonClose { get; set; }
    public Button? buttonOK { get; set; }
    public Button? buttonLetsGo { get; set; }
    public Image? imageBannerLoadingDark { get; set; }
    public Image? imageBannerLoading { get; set; }
    public Image? imageBanner { get; set; }
}

/// <summary>
/// The periodic-challenge window on the estate: the current challenge's banner and, while it runs, its countdown and
/// the go button, which checks the challenge's level files and enters the challenge menu; once finished or expired,
/// a text and an OK button.
/// </summary>
public sealed class PeriodicChallengeWindowViewController : Component
{
    [Inject] private PeriodicChallengeSystem _periodicChallengeSystem = null!;
    [Inject] private LevelUIRequests _requests = null!;
    [Inject] private PlayerLevelProgressSystem _playerLevelProgressSystem = null!;
    [Inject] private PatchLevelDataManifestSystem _patchLevelDataManifestSystem = null!;
    [Inject] private BookKeepingAnalyticsData _analytics = null!;
    [Inject] private ChallengeBannerSource _banners = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private TimeProvider _clock = null!;

    private readonly List<IDisposable> _subscriptions = new();
    private PeriodicChallengeWindowView? _view;
    private IDisposable? _levelCheck;
    private IDisposable? _banner;
    private bool _counting;
    private long _shownSeconds = -1;

    public PeriodicChallengeActionData? cachedPeriodicChallengeActionData { get; private set; }
    public bool isLevelMax { get; private set; }

    /// <summary>The level check has asked for the challenge menu scene.</summary>
    public bool enteredChallenge { get; private set; }

    protected override void Awake() => _view = GetComponent<PeriodicChallengeWindowView>();

    protected override void OnEnable()
    {
        _subscriptions.Add(_periodicChallengeSystem.currentPeriodicChallengeData.Subscribe(OnCurrentChallengeChanged));
        _subscriptions.Add(_signals.Subscribe<InitialLoadSignal.PatchSystemSignal.ConfigStream_Error_Signal>(OnLevelDownloadFailed));
        _view?.buttonClose?.OnClick.AddListener(Close);
        _view?.buttonOK?.OnClick.AddListener(Close);
        _view?.buttonLetsGo?.OnClick.AddListener(CheckLevels);
    }

    protected override void OnDisable()
    {
        foreach (var subscription in _subscriptions) subscription.Dispose();
        _subscriptions.Clear();
        _view?.buttonClose?.OnClick.RemoveListener(Close);
        _view?.buttonOK?.OnClick.RemoveListener(Close);
        _view?.buttonLetsGo?.OnClick.RemoveListener(CheckLevels);
    }

    protected override void OnDestroy()
    {
        _counting = false;
        _banner?.Dispose();
        _levelCheck?.Dispose();
        _levelCheck = null;
    }

    private void OnCurrentChallengeChanged(PeriodicChallengeActionData? challenge)
    {
        _counting = false;
        if (challenge is null) return;
        cachedPeriodicChallengeActionData = challenge;
        isLevelMax = _playerLevelProgressSystem.IsLeveMax(challenge.periodicChallengeData.configData.periodicChallengeId);
        var timeValid = challenge.IsDateValid(_clock);
        ShowElements(timeValid, isLevelMax);
        LoadBanner(!timeValid ? challenge.expiryImageURL : isLevelMax ? challenge.endImageURL : challenge.startImageURL);
        _shownSeconds = -1;
        _counting = timeValid;
        if (timeValid) Tick(challenge);
    }

    protected override void Update()
    {
        if (!_counting || _periodicChallengeSystem.CurrentPeriodicChallengeData is not { } challenge)
        {
            _counting = false;
            return;
        }
        Tick(challenge);
    }

    private void Tick(PeriodicChallengeActionData challenge)
    {
        var remaining = challenge.GetRemaningTime(_clock);
        if (remaining <= TimeSpan.Zero)
        {
            // The other elements keep what they showed; only the banner tells the challenge is over.
            _counting = false;
            LoadBanner(challenge.expiryImageURL);
            return;
        }
        // The text is written (and its string made) only when the shown second changes.
        var seconds = (long)remaining.TotalSeconds;
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        if (_view?.textTimer is { } text) text.Value = DateTimeUtility.ToCountdownString(remaining);
        ShowElements(true, isLevelMax);
    }

    private void ShowElements(bool timeValid, bool levelMax)
    {
        if (_view is null) return;
        var running = timeValid && !levelMax;
        _view.buttonLetsGo?.GameObject.SetActive(running);
        _view.buttonOK?.GameObject.SetActive(!running);
        _view.timerObject?.SetActive(running);
        _view.textStartChallenge?.SetActive(running);
        _view.textFinishChallenge?.SetActive(timeValid && levelMax);
        _view.textExpiredChallenge?.SetActive(!timeValid);
    }

    private void LoadBanner(string address)
    {
        _banner?.Dispose();
        _banner = null;
        if (_view is null) return;
        if (_view.imageBanner is { } banner)
        {
            banner.Painter = null;
            banner.Sprite = null;
            banner.GameObject.SetActive(false);
        }
        _view.imageBannerLoadingDark?.GameObject.SetActive(true);
        if (_view.imageBannerLoading is { } loading)
        {
            loading.GameObject.SetActive(true);
            loading.FillAmount = 0f;
        }
        // A picture that cannot be had leaves the loading look.
        if (_view.imageBanner is not { } shown) return;
        var view = _view;
        _banner = _banners.Show(address, shown, p =>
        {
            if (view.imageBannerLoading is { } fill) fill.FillAmount = p;
        }, () =>
        {
            shown.GameObject.SetActive(true);
            view.imageBannerLoadingDark?.GameObject.SetActive(false);
            view.imageBannerLoading?.GameObject.SetActive(false);
        });
    }

    private void Close() => _requests.PopState();

    /// <summary>The go button: checks that the challenge's level files are stored, then enters the challenge menu.</summary>
    public void CheckLevels()
    {
        if (_levelCheck is not null || _periodicChallengeSystem.CurrentPeriodicChallengeData is not { } challenge) return;
        _signals.Fire(new GlobalSignal.ClickLogSignal(new ClickLogData(AnalyticsConst.ClickLogPageId.GO_PERIODIC_CHALLANGE, AnalyticsConst.ClickLogSource.TOP_BAR)));
        _requests.GoToState(EnumState.DownloadPeriodicChallengeLevelPending);
        _analytics.periodicLevelCheckSource = AnalyticsConst.PeriodicLevelCheckSource.PCBANNER;
        _signals.Fire(new PeriodicChallengeSignal.PeriodicLevelCheckSignal());
        _levelCheck = _patchLevelDataManifestSystem.DownloadAndSaveMissingLevels(challenge.periodicChallengeData.levelRewardData).Take(1).Subscribe(
            stored =>
            {
                _analytics.periodicLevelCheckResult = stored ? AnalyticsConst.PeriodicLevelCheckResult.SUCCESS : AnalyticsConst.PeriodicLevelCheckResult.NO_UPDATE;
                _signals.Fire(new PeriodicChallengeSignal.PeriodicLevelCheckResultSignal());
                enteredChallenge = true;
                SceneLoaderWrapper.For(World).LoadLoadingScreenToScene(Productions.MAIN_MENU_EVENT);
            },
            result =>
            {
                _levelCheck = null;
                if (result.IsFailure) _analytics.periodicLevelCheckResult = AnalyticsConst.PeriodicLevelCheckResult.ERROR;
            });
    }

    private void OnLevelDownloadFailed(InitialLoadSignal.PatchSystemSignal.ConfigStream_Error_Signal signal)
    {
        if (_levelCheck is null && !enteredChallenge) return;
        _requests.GoToState(EnumState.DownloadPeriodicChallengeLevelFailed);
    }
}

/// <summary>
/// The window of a challenge level check that failed: it says so, and Retry runs the check again from the challenge
/// window; close goes back to it. Nothing is spent either way.
/// </summary>
public sealed class DownloadPeriodicChallengeLevelFailedController : Component
{
    [Inject] private LevelUIRequests _requests = null!;

    public Button? buttonRetry { get; set; }
    public Button? buttonClose { get; set; }

    protected override void OnEnable()
    {
        buttonRetry?.OnClick.AddListener(Retry);
        buttonClose?.OnClick.AddListener(Close);
    }

    protected override void OnDisable()
    {
        buttonRetry?.OnClick.RemoveListener(Retry);
        buttonClose?.OnClick.RemoveListener(Close);
    }

    /// <summary>Back to the challenge window (under the failed and pending states), which checks again; from the challenge menu, back to the estate's.</summary>
    public void Retry()
    {
        if (World.FindFirst<PeriodicChallengeWindowViewController>() is not { } window)
        {
            SceneLoaderWrapper.For(World).LoadLoadingScreenToScene(Productions.ENVIRONMENT);
            return;
        }
        Close();
        _requests.Run(_ => window.CheckLevels());
    }

    /// <summary>Leaves the failed and the pending state: the challenge window shows again.</summary>
    public void Close()
    {
        _requests.PopStateIfActive(EnumState.DownloadPeriodicChallengeLevelFailed);
        _requests.PopStateIfActive(EnumState.DownloadPeriodicChallengeLevelPending);
    }
}
