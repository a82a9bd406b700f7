using System.Collections;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using R3;

namespace Orvani.Lunaveils.Shop;

public enum AdsShowResult
{
    NONE = 0,
    FINISHED = 1,
    SKIPPED = 2,
    FAILED = 3,
    NOT_READY = 4,
}

/// <summary>How one ad ended. The service writes only the show result; callers may add an error or a cancel.</summary>
public sealed class AdsResult(AdsShowResult showResult = AdsShowResult.NONE)
{
    public AdsShowResult AdsShowResult { get; set; } = showResult;
    public Exception? Error { get; set; }
    public bool? Cancelled { get; set; }

    public bool IsSuccess => Error is null && Cancelled != true;
    public bool IsResultShown => AdsShowResult != AdsShowResult.NONE;

    /// <summary>The video was watched to its end: only this earns a reward.</summary>
    public bool IsRewarded => AdsShowResult == AdsShowResult.FINISHED;
}

/// <summary>A rewarded ad that could not be shown or did not end.</summary>
public sealed class AdsFailedException(string message) : Exception(message);

public interface IAdsService
{
    bool IsAdsPlaying { get; }
    bool InitAds();
    Observable<AdsResult> ShowAds(string adsId);
}

/// <summary>
/// The game's only way to the ad network: rewarded videos and interstitials, each show a stream of one result.
/// A rewarded video answers a second after it closes, so a reward the network reports just after the close still counts.
/// </summary>
public sealed class AdsService : IAdsService, IInitializable, IAdNetworkListener
{
    public const string defaultAdsId = "video";
    public const string rewardedAdsId = "rewardedVideo";
    /// <summary>The mediation account's key; a build setting, this is its default.</summary>
    public const string DefaultAppKey = "4f1c9a7be20d6853ac19e7d2";
    public const float CloseDelaySeconds = 1f;
    public const int DefaultTimeOutSeconds = 30;
    public const float DefaultVideoSeconds = OnScreenAdNetwork.DefaultVideoSeconds;
    private const string Zone = "";

    private readonly IAdNetwork _network;
    private readonly World _world;
    private readonly ILogger _log;
    private readonly Func<int> _timeOutSeconds;
    private readonly string _appKey;
    private bool _initialised;

    // One handler per slot, installed by the show in progress of that format.
    private Action? onRewardedVideoClosed;
    private Action? onRewardedVideoFailed;
    private Action? onRewardedVideoSuccess;
    private Action? onRewardedVideoShown;
    private Action? onInterstitialClosed;
    private Action? onInterstitialFailed;

    public AdsService(IAdNetwork network, World world, Func<int>? timeOutSeconds = null, string appKey = DefaultAppKey)
    {
        _network = network;
        _world = world;
        _log = world.Log;
        _timeOutSeconds = timeOutSeconds ?? (() => DefaultTimeOutSeconds);
        _appKey = appKey;
    }

    public IAdNetwork network => _network;

    /// <summary>From the show handed to the network until the network reports that ad closed or failed.</summary>
    public bool IsAdsPlaying { get; private set; }

    /// <summary>The analytics session counter's name for <see cref="IsAdsPlaying"/>.</summary>
    public bool isShowing => IsAdsPlaying;

    /// <summary>A rewarded video is loaded and none is playing (a second show would be refused).</summary>
    public bool isRewardedAdsReady => EnsureInit() && !IsAdsPlaying && _network.IsRewardedVideoAvailable;

    public bool isInterstitialAdsReady => EnsureInit() && !IsAdsPlaying && _network.IsInterstitialReady;

    public void Initialize() => InitAds();

    public bool InitAds()
    {
        if (_initialised) return true;
        _initialised = true;
        _network.Init(_appKey, this, [AdFormat.RewardedVideo, AdFormat.Interstitial]);
        _network.EnableLogging();
        return true;
    }

    // A service built outside the container has had no initialise hook.
    private bool EnsureInit() => InitAds();

    public Observable<AdsResult> ShowAds(string adsId)
        => adsId == defaultAdsId ? new Show(ShowInterstitial) : new Show(ShowRewarded);

    public Observable<AdsResult> ShowInterstitialAds() => ShowAds(defaultAdsId);

    public Observable<AdsResult> ShowRewardedAds() => ShowAds(rewardedAdsId);

    /// <summary>
    /// Plays a rewarded ad with its two answers. The subscription comes back only while the ad still plays: an ad that
    /// cannot play answers inside Subscribe, and keeping that finished subscription would look like an ad playing.
    /// </summary>
    public IDisposable? Watch(Action<AdsResult> onResult, Action<Exception> onFailure)
    {
        var answered = false;
        var subscription = ShowRewardedAds().Subscribe(result =>
        {
            answered = true;
            onResult(result);
        }, result =>
        {
            answered = true;
            if (result.IsFailure) onFailure(result.Exception);
        });
        if (!answered) return subscription;
        subscription.Dispose();
        return null;
    }

    private IDisposable ShowRewarded(Observer<AdsResult> observer)
    {
        EnsureInit();
        var result = new AdsResult();
        if (IsAdsPlaying || !_network.IsRewardedVideoAvailable)
        {
            // A second show while one plays is refused rather than taking over the first show's answers.
            _log.Error(IsAdsPlaying ? "Reward Video Ads Not Ready: another ad is playing" : "Reward Video Ads Not Ready");
            result.AdsShowResult = AdsShowResult.NOT_READY;
            observer.OnNext(result);
            observer.OnCompleted();
            return Disposable.Empty;
        }
        var ended = false;
        SequenceHandle? timeOut = null, answer = null;
        void End()
        {
            if (ended) return;
            ended = true;
            timeOut?.Stop();
            answer?.Stop();
            onRewardedVideoClosed = onRewardedVideoFailed = onRewardedVideoSuccess = onRewardedVideoShown = null;
        }
        IsAdsPlaying = true;
        onRewardedVideoSuccess = () => result.AdsShowResult = AdsShowResult.FINISHED;
        // The time-out waits for the video to start; a video that has started runs as long as it runs.
        onRewardedVideoShown = () => timeOut?.Stop();
        onRewardedVideoClosed = () =>
        {
            if (result.AdsShowResult == AdsShowResult.NONE) result.AdsShowResult = AdsShowResult.SKIPPED;
            timeOut?.Stop();
            onRewardedVideoClosed = onRewardedVideoShown = null;
            answer = _world.Sequences.Start(After(CloseDelaySeconds, () =>
            {
                End();
                observer.OnNext(result);
                observer.OnCompleted();
            }));
        };
        onRewardedVideoFailed = () =>
        {
            if (result.AdsShowResult == AdsShowResult.NONE) result.AdsShowResult = AdsShowResult.FAILED;
            _log.Error("Rewarded video failed");
            End();
            observer.OnCompleted(Result.Failure(new AdsFailedException("Rewarded video failed")));
        };
        var seconds = Math.Max(1, _timeOutSeconds());
        timeOut = _world.Sequences.Start(After(seconds, () =>
        {
            End();
            observer.OnCompleted(Result.Failure(new TimeoutException($"the rewarded video did not start within {seconds} s")));
        }));
        _network.ShowRewardedVideo(Zone);
        return Disposable.Create(End);
    }

    private IDisposable ShowInterstitial(Observer<AdsResult> observer)
    {
        EnsureInit();
        var result = new AdsResult();
        if (IsAdsPlaying || !_network.IsInterstitialReady)
        {
            _log.Error(IsAdsPlaying ? "Interstitial ads not ready: another ad is playing" : "Interstitial ads not ready");
            result.AdsShowResult = AdsShowResult.NOT_READY;
            observer.OnNext(result);
            observer.OnCompleted();
            return Disposable.Empty;
        }
        void Answer(AdsShowResult shown)
        {
            onInterstitialClosed = onInterstitialFailed = null;
            result.AdsShowResult = shown;
            observer.OnNext(result);
            observer.OnCompleted();
        }
        IsAdsPlaying = true;
        onInterstitialFailed = () =>
        {
            _log.Error("Interstitial failed");
            Answer(AdsShowResult.FAILED);
        };
        onInterstitialClosed = () => Answer(AdsShowResult.FINISHED);
        _network.ShowInterstitial(Zone);
        return Disposable.Create(() => onInterstitialClosed = onInterstitialFailed = null);
    }

    private static IEnumerator After(float seconds, Action then)
    {
        yield return Wait.RealSeconds(seconds);
        then();
    }

    public void OnMediationInit(bool success) => _log.Info("OnMediationInit: " + success);

    public void OnMediationLoaded(AdFormat adType) => _log.Info("OnMediationLoaded: " + adType);

    public void OnError(string description, AdFormat adType, string zoneId)
    {
        _log.Info(zoneId + " OnError " + description + " " + adType);
        if (adType is AdFormat.RewardedVideo or AdFormat.Interstitial) IsAdsPlaying = false;
        if (adType == AdFormat.RewardedVideo) onRewardedVideoFailed?.Invoke();
        else if (adType == AdFormat.Interstitial) onInterstitialFailed?.Invoke();
    }

    public void OnClick(AdFormat adType, string provider, string zoneId) => _log.Info(zoneId + " OnClick");

    public void OnClose(AdFormat adType, string provider, string zoneId)
    {
        _log.Info(zoneId + " OnClose");
        if (adType is AdFormat.RewardedVideo or AdFormat.Interstitial) IsAdsPlaying = false;
        if (adType == AdFormat.RewardedVideo) onRewardedVideoClosed?.Invoke();
        else if (adType == AdFormat.Interstitial) onInterstitialClosed?.Invoke();
    }

    public void OnShow(AdFormat adType, string provider, string zoneId)
    {
        _log.Info(zoneId + " OnShow");
        if (adType == AdFormat.RewardedVideo) onRewardedVideoShown?.Invoke();
    }

    public void OnReward(AdFormat adType, string provider, string zoneId)
    {
        _log.Info(zoneId + " onReward");
        if (adType == AdFormat.RewardedVideo) onRewardedVideoSuccess?.Invoke();
    }

    // Each subscription is a show of its own; nothing happens before a subscriber arrives.
    private sealed class Show(Func<Observer<AdsResult>, IDisposable> show) : Observable<AdsResult>
    {
        protected override IDisposable SubscribeCore(Observer<AdsResult> observer) => show(observer);
    }
}

/// <summary>Holds interstitials back from players who have bought anything.</summary>
public sealed class InterstitialAdsService(AdsService adsService, global::Lunaveils.Engine.DI.SignalBus signals, Data.PlayerAnalyticsData playerAnalyticsData)
{
    public bool ShouldShowInterstitial => playerAnalyticsData.iapCount.Value < 1;

    public Observable<AdsResult> ShowInterstitialAds(bool forceShow)
    {
        if (!ShouldShowInterstitial && !forceShow) return NoneInterstitialAdsStream;
        signals.Fire(new Contracts.GlobalSignal.ForceAdsShowSignal());
        return adsService.ShowInterstitialAds();
    }

    public static Observable<AdsResult> NoneInterstitialAdsStream => Observable.Defer(() => Observable.Return(new AdsResult(AdsShowResult.NONE)));
}

/// <summary>The ads services, one each for the whole run: the interstitial count runs across levels.</summary>
public sealed class AdsInstaller(Func<Resolver, IAdNetwork>? network = null) : Installer
{
    public const string AppKeyVariable = "LUNAVEILS_ADS_APP_KEY";

    /// <summary>The ad network's app key: the setting when given, the shipped default otherwise.</summary>
    public static string AppKeyFromEnvironment()
        => Environment.GetEnvironmentVariable(AppKeyVariable) is { Length: > 0 } key ? key : AdsService.DefaultAppKey;

    public override void InstallBindings(Binder binder)
    {
        binder.BindFactory(network ?? (c => (IAdNetwork)new OnScreenAdNetwork(c.Resolve<World>(), c.Resolve<Foundation.LocalizationWrapper>())));
        binder.BindFactoryWithInterfaces(c =>
        {
            var config = c.Resolve<Config.GameConfigGetter>();
            return new AdsService(c.Resolve<IAdNetwork>(), c.Resolve<World>(), () => config.GameConfig_Misc_GetTimeOutOperationDuration().Value,
                AppKeyFromEnvironment());
        });
        binder.BindInterfacesAndSelfTo<InterstitialAdsService>();
        binder.BindInterfacesAndSelfTo<AdsGameplaySystem>();
        binder.BindInterfacesAndSelfTo<AdsMainMenuSystem>();
        binder.Bind<BookKeepingAdsData>();
        binder.BindInterfacesAndSelfTo<QuestWindowAds>();
    }
}
