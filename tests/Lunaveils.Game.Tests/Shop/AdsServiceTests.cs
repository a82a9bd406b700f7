/*
 * Tests AdsService, which turns an ad network's callbacks into a stream that answers one show, and
 * the classes around it: the payer filter, the app key setting and the desktop's on-screen
 * network. ScriptedAdNetwork logs the calls it receives and fires callbacks through Report;
 * ShowRecord subscribes to a show and keeps its outcome. A typical rewarded test subscribes,
 * reports callbacks, advances the host's simulated clock past the one-second close delay, then
 * asserts. AdsServiceTests initialises the service in its constructor, which puts two entries in
 * Calls, so later assertions skip those two.
 */
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Shop;
using R3;

namespace Orvani.Lunaveils.Tests.Shop;

/// <summary>An ad network whose readiness and callbacks the test plays by hand.</summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    /// <summary>
    /// Null until Init has run, so Report must not be called before the service has initialised the
    /// network.
    /// </summary>
    public IAdNetworkListener Listener { get; private set; } = null!;
    public List<string> Calls { get; } = new();
    public bool RewardedReady { get; set; } = true;
    public bool InterstitialReady { get; set; } = true;

    public void Init(string appKey, IAdNetworkListener listener, IReadOnlyList<AdFormat> formats)
    {
        Listener = listener;
        Calls.Add($"init {appKey} {string.Join(",", formats)}");
    }

    public void EnableLogging() => Calls.Add("logging");
    public bool IsRewardedVideoAvailable => RewardedReady;
    public bool IsInterstitialReady => InterstitialReady;
    public void ShowRewardedVideo(string zone) => Calls.Add($"rewarded '{zone}'");
    public void ShowInterstitial(string zone) => Calls.Add($"interstitial '{zone}'");

    /// <summary>Plays one callback: "show", "reward", "close" or "error".</summary>
    public void Report(string callback, AdFormat format = AdFormat.RewardedVideo)
    {
        switch (callback)
        {
            case "show": Listener.OnShow(format, "test", ""); break;
            case "reward": Listener.OnReward(format, "test", ""); break;
            case "close": Listener.OnClose(format, "test", ""); break;
            case "error": Listener.OnError("no fill", format, ""); break;
            default: throw new ArgumentException(callback);
        }
    }
}

/// <summary>One show's answers as a subscriber sees them.</summary>
public sealed class ShowRecord
{
    public List<AdsShowResult> Results { get; } = new();
    /// <summary>
    /// Stays null for answers such as NOT_READY, which end the stream normally.
    /// </summary>
    public Exception? Error { get; private set; }
    public bool Completed { get; private set; }
    public IDisposable Subscription { get; }

    /// <summary>
    /// Subscribing is what starts the show, so creating a record puts the ad on. An answer given
    /// during Subscribe, such as NOT_READY, is recorded before Subscription is assigned.
    /// </summary>
    public ShowRecord(Observable<AdsResult> stream)
        => Subscription = stream.Subscribe(r => Results.Add(r.AdsShowResult), r =>
        {
            Completed = true;
            if (r.IsFailure) Error = r.Exception;
        });
}

public sealed class AdsServiceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScriptedAdNetwork _network = new();
    /// <summary>
    /// Time-out in seconds. The service gets a delegate that reads this field, so a test can change
    /// it after the constructor has run.
    /// </summary>
    private int _timeOut = 30;
    private readonly AdsService _ads;

    public AdsServiceTests()
    {
        _ads = new AdsService(_network, _host.World, () => _timeOut);
        _ads.Initialize();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The constructor has already initialised the service, so the extra InitAds must add nothing
    /// to the two calls.
    /// </summary>
    [Fact]
    public void The_network_is_initialised_once_for_rewarded_videos_then_interstitials_with_logging_on()
    {
        _ads.InitAds();
        Assert.Equal([$"init {AdsService.DefaultAppKey} RewardedVideo,Interstitial", "logging"], _network.Calls);
        Assert.Matches("^[0-9a-f]{24}$", AdsService.DefaultAppKey);
    }

    [Theory]
    [InlineData(null, AdsService.DefaultAppKey)]
    [InlineData("", AdsService.DefaultAppKey)]
    [InlineData("0123456789abcdef01234567", "0123456789abcdef01234567")]
    public void The_app_key_is_the_setting_when_given_and_the_shipped_default_otherwise(string? setting, string expected)
    {
        // Environment variables belong to the whole process, so the former value is put back even
        // when the assertion fails.
        var before = Environment.GetEnvironmentVariable(AdsInstaller.AppKeyVariable);
        try
        {
            Environment.SetEnvironmentVariable(AdsInstaller.AppKeyVariable, setting);
            Assert.Equal(expected, AdsInstaller.AppKeyFromEnvironment());
        }
        finally
        {
            Environment.SetEnvironmentVariable(AdsInstaller.AppKeyVariable, before);
        }
    }

    /// <summary>
    /// The part after the bar is reported half a second after the close. For "show close | reward"
    /// nothing has been answered at 0.5 seconds, the late reward arrives, and by 1.1 seconds the
    /// answer is FINISHED instead of SKIPPED.
    /// </summary>
    [Theory]
    [InlineData("show reward close", AdsShowResult.FINISHED)]
    [InlineData("show close", AdsShowResult.SKIPPED)]
    [InlineData("show close | reward", AdsShowResult.FINISHED)]
    [InlineData("reward close", AdsShowResult.FINISHED)]
    public void A_rewarded_video_answers_one_second_after_its_close(string script, AdsShowResult expected)
    {
        var show = new ShowRecord(_ads.ShowRewardedAds());
        Assert.True(_ads.IsAdsPlaying);
        var parts = script.Split(" | ");
        foreach (var callback in parts[0].Split(' ')) _network.Report(callback);
        Assert.False(_ads.IsAdsPlaying);
        _host.Advance(0.5);
        if (parts.Length > 1) _network.Report(parts[1]);
        Assert.Empty(show.Results);

        _host.Advance(0.6);
        Assert.Equal([expected], show.Results);
        Assert.True(show.Completed);
        Assert.Null(show.Error);
        Assert.Equal(["rewarded ''"], _network.Calls.Skip(2));
    }

    /// <summary>
    /// A reward already reported does not survive an error: "show reward error" ends with
    /// AdsFailedException and no FINISHED.
    /// </summary>
    [Theory]
    [InlineData("show error")]
    [InlineData("show reward error")]
    public void A_rewarded_failure_ends_the_stream_with_an_error_and_no_result(string script)
    {
        _host.CheckedLog!.ExpectError("Rewarded video failed");
        var show = new ShowRecord(_ads.ShowRewardedAds());
        foreach (var callback in script.Split(' ')) _network.Report(callback);

        Assert.Empty(show.Results);
        Assert.IsType<AdsFailedException>(show.Error);
        Assert.False(_ads.IsAdsPlaying);
    }

    /// <summary>
    /// A missing ad is an answer, not a failure: the stream gives NOT_READY and completes without
    /// the clock moving. Calls stays at the two set-up entries, so the network was not asked to
    /// show anything.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.RewardedVideo, "Reward Video Ads Not Ready")]
    [InlineData(AdFormat.Interstitial, "Interstitial ads not ready")]
    public void Without_a_loaded_ad_the_answer_is_not_ready_at_once(AdFormat format, string logged)
    {
        _host.CheckedLog!.ExpectError(logged);
        _network.RewardedReady = _network.InterstitialReady = false;
        var show = new ShowRecord(format == AdFormat.RewardedVideo ? _ads.ShowRewardedAds() : _ads.ShowInterstitialAds());

        Assert.Equal([AdsShowResult.NOT_READY], show.Results);
        Assert.True(show.Completed);
        Assert.False(_ads.IsAdsPlaying);
        Assert.Equal(2, _network.Calls.Count);
    }

    /// <summary>
    /// The match is exact and case-sensitive; an empty or unknown id falls back to the rewarded
    /// video.
    /// </summary>
    [Theory]
    [InlineData("video", "interstitial ''")]
    [InlineData("rewardedVideo", "rewarded ''")]
    [InlineData("", "rewarded ''")]
    [InlineData("Video", "rewarded ''")]
    public void Only_the_id_video_shows_an_interstitial(string id, string shown)
    {
        _ = new ShowRecord(_ads.ShowAds(id));
        Assert.Equal([shown], _network.Calls.Skip(2));
    }

    /// <summary>
    /// The returned stream is cold: asking for it neither marks an ad as playing nor calls the
    /// network.
    /// </summary>
    [Fact]
    public void Nothing_is_shown_before_a_subscriber_arrives()
    {
        var stream = _ads.ShowRewardedAds();
        Assert.False(_ads.IsAdsPlaying);
        Assert.Equal(2, _network.Calls.Count);
        _ = stream;
    }

    /// <summary>
    /// With a limit of 10, the show is still open at 9.5 seconds and has failed with
    /// TimeoutException at 10.5. The reward and close that follow must not add a result to the
    /// ended stream.
    /// </summary>
    [Fact]
    public void A_video_that_never_starts_times_out_and_its_late_answers_are_ignored()
    {
        _timeOut = 10;
        var show = new ShowRecord(_ads.ShowRewardedAds());
        _host.Advance(9.5);
        Assert.False(show.Completed);
        _host.Advance(1);
        Assert.IsType<TimeoutException>(show.Error);

        _network.Report("reward");
        _network.Report("close");
        _host.Advance(2);
        Assert.Empty(show.Results);
        Assert.False(_ads.IsAdsPlaying);
    }

    /// <summary>
    /// The limit covers the wait for the start. Once "show" is reported, 45 seconds pass without a
    /// time-out although the limit is 10.
    /// </summary>
    [Fact]
    public void A_started_video_longer_than_the_time_out_still_earns_its_reward()
    {
        _timeOut = 10;
        var show = new ShowRecord(_ads.ShowRewardedAds());
        _network.Report("show");
        _host.Advance(45);
        _network.Report("reward");
        _network.Report("close");
        _host.Advance(1.1);

        Assert.Equal([AdsShowResult.FINISHED], show.Results);
        Assert.Null(show.Error);
    }

    /// <summary>
    /// A playing rewarded video blocks a second one and an interstitial too. The refused shows do
    /// not reach the network, so the callbacks that follow belong to the first show. Readiness
    /// reads false meanwhile, though the network itself still reports a video, and returns once the
    /// first show is answered.
    /// </summary>
    [Fact]
    public void A_second_show_while_one_plays_is_refused_and_the_first_keeps_its_answers()
    {
        _host.CheckedLog!.ExpectError("another ad is playing");
        var first = new ShowRecord(_ads.ShowRewardedAds());
        var second = new ShowRecord(_ads.ShowRewardedAds());
        var interstitial = new ShowRecord(_ads.ShowInterstitialAds());
        Assert.Equal([AdsShowResult.NOT_READY], second.Results);
        Assert.Equal([AdsShowResult.NOT_READY], interstitial.Results);
        Assert.False(_ads.isRewardedAdsReady);

        _network.Report("show");
        _network.Report("reward");
        _network.Report("close");
        _host.Advance(1.1);
        Assert.Equal([AdsShowResult.FINISHED], first.Results);
        Assert.Equal(["rewarded ''"], _network.Calls.Skip(2));
        Assert.True(_ads.isRewardedAdsReady);
    }

    /// <summary>
    /// Disposing the subscription gives up the show: IsAdsPlaying goes back to false, and callbacks
    /// that arrive afterwards find nobody to answer.
    /// </summary>
    [Fact]
    public void A_subscriber_that_leaves_empties_the_slots()
    {
        var show = new ShowRecord(_ads.ShowRewardedAds());
        show.Subscription.Dispose();
        _network.Report("reward");
        _network.Report("close");
        _host.Advance(2);

        Assert.Empty(show.Results);
        Assert.False(_ads.IsAdsPlaying);
    }

    /// <summary>
    /// A close counts as FINISHED with no reward needed, and an error comes as a FAILED result with
    /// normal completion, unlike a rewarded video, whose stream ends in an exception. The 120
    /// seconds are well past the 30-second limit, which does not apply here.
    /// </summary>
    [Theory]
    [InlineData("close", AdsShowResult.FINISHED)]
    [InlineData("error", AdsShowResult.FAILED)]
    public void An_interstitial_answers_at_its_close_or_error_and_never_times_out(string callback, AdsShowResult expected)
    {
        if (callback == "error") _host.CheckedLog!.ExpectError("Interstitial failed");
        var show = new ShowRecord(_ads.ShowInterstitialAds());
        _host.Advance(120);
        Assert.False(show.Completed);
        Assert.True(_ads.IsAdsPlaying);

        _network.Report(callback, AdFormat.Interstitial);
        Assert.Equal([expected], show.Results);
        Assert.True(show.Completed);
        Assert.Null(show.Error);
        Assert.False(_ads.IsAdsPlaying);
    }

    /// <summary>
    /// Shown when there are no purchases or when forced, so (1, false) is the one row held back.
    /// That row answers NONE and completes; the shown rows stay open because no close is reported,
    /// hence Completed is the opposite of shown. The signal fires once for an ad that is shown.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(0, true, true)]
    [InlineData(1, false, false)]
    [InlineData(3, true, true)]
    public void Interstitials_are_held_back_from_payers_unless_forced(int purchases, bool forceShow, bool shown)
    {
        using var project = Context.CreateRoot("project", [new ActionInstaller(b => b.DeclareSignal<GlobalSignal.ForceAdsShowSignal>())]);
        var fired = 0;
        project.Signals.Subscribe<GlobalSignal.ForceAdsShowSignal>(_ => fired++);
        var analytics = new PlayerAnalyticsData();
        analytics.iapCount.Value = purchases;
        var filter = new InterstitialAdsService(_ads, project.Signals, analytics);

        var show = new ShowRecord(filter.ShowInterstitialAds(forceShow));

        Assert.Equal(shown ? ["interstitial ''"] : [], _network.Calls.Skip(2));
        Assert.Equal(shown ? 1 : 0, fired);
        Assert.Equal(shown ? [] : [AdsShowResult.NONE], show.Results);
        Assert.Equal(!shown, show.Completed);
    }
}

/// <summary>The desktop's on-screen ad network behind the real service.</summary>
public sealed class OnScreenAdNetworkTests
{
    /// <summary>
    /// Builds the real service on the on-screen network with one scene loaded; "Other" is there for
    /// the test that changes scene. Initialize is not called, so the show itself has to bring the
    /// network up. The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, AdsService Ads, OnScreenAdNetwork Screen) NewAds()
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register(new DelegateSceneDefinition("Scene", _ => { }));
        host.World.Scenes.Register(new DelegateSceneDefinition("Other", _ => { }));
        host.World.Scenes.LoadScene("Scene");
        var screen = new OnScreenAdNetwork(host.World, new LocalizationWrapper());
        return (host, new AdsService(screen, host.World), screen);
    }

    [Theory]
    [InlineData("watched", AdsShowResult.FINISHED)]
    [InlineData("skipped", AdsShowResult.SKIPPED)]
    [InlineData("not ready", AdsShowResult.NOT_READY)]
    public void The_video_answers_one_result(string how, AdsShowResult expected)
    {
        var (host, ads, screen) = NewAds();
        using var _ = host;
        if (how == "not ready")
        {
            host.CheckedLog!.ExpectError("Reward Video Ads Not Ready");
            screen.SetRewardedAdsReady(false);
        }
        var show = new ShowRecord(ads.ShowRewardedAds());

        if (how != "not ready")
        {
            Assert.True(ads.IsAdsPlaying);
            Assert.False(ads.isRewardedAdsReady);
            if (how == "skipped")
            {
                host.Step();
                host.Tap(screen.currentVideo!.skipButton.GetComponent<global::Lunaveils.Engine.UI.RectTransform>()!.ScreenRect.Center);
            }
            // A watched video runs its full default length, while a skipped one ends with the tap.
            // The video is gone after this step, yet the result is held back for another
            // CloseDelaySeconds.
            host.Advance(how == "watched" ? AdsService.DefaultVideoSeconds + 0.1 : 0.1);
            Assert.Null(screen.currentVideo);
            Assert.Empty(show.Results);
            host.Advance(AdsService.CloseDelaySeconds);
        }

        Assert.Equal([expected], show.Results);
        Assert.True(show.Completed);
        Assert.False(ads.IsAdsPlaying);
    }

    /// <summary>
    /// FailNextAd must come before the show, which then fails without a frame being run. In the
    /// other case the scene is replaced while the video plays, and after two frames the stream must
    /// have ended with AdsFailedException instead of staying open.
    /// </summary>
    [Theory]
    [InlineData("fails")]
    [InlineData("scene goes")]
    public void A_failed_or_interrupted_video_ends_with_an_error(string how)
    {
        var (host, ads, screen) = NewAds();
        using var _ = host;
        host.CheckedLog!.ExpectError("Rewarded video failed");
        if (how == "fails") screen.FailNextAd("no fill");
        var show = new ShowRecord(ads.ShowRewardedAds());

        if (how == "scene goes")
        {
            host.World.Scenes.LoadScene("Other");
            host.Step(2);
        }

        Assert.Empty(show.Results);
        Assert.IsType<AdsFailedException>(show.Error);
        Assert.False(ads.IsAdsPlaying);
    }
}
