/*
 * Shows ads as a timed overlay on the active scene and reports their course to one listener. Init
 * stores the listener; a show request then uses up a queued failure or skip, is refused, or
 * creates an AdsVideoView. The view counts its own time and ends exactly once, as watched, skipped
 * or interrupted, through a callback into the network. That callback frees currentVideo, which
 * keeps ads to one at a time, and turns the ending into listener calls.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Shop;

public enum AdFormat
{
    Banner,
    Interstitial,
    RewardedVideo,
}

/// <summary>How the desktop network's next ad goes wrong, for a developer walking those paths.</summary>
public enum AdFailure
{
    /// <summary>The network has no ad to give.</summary>
    NoFill,

    /// <summary>The ad fails while it plays.</summary>
    Failure,

    /// <summary>The player closes the ad at once, without its reward.</summary>
    Skipped,
}

/// <summary>What the ad network reports back, on the main thread.</summary>
public interface IAdNetworkListener
{
    void OnMediationInit(bool success);
    void OnMediationLoaded(AdFormat adType);
    void OnError(string description, AdFormat adType, string zoneId);
    void OnClick(AdFormat adType, string provider, string zoneId);
    /// <summary>
    /// Alone it does not tell whether the player earned anything; for that, listen to OnReward,
    /// which OnScreenAdNetwork sends before the close.
    /// </summary>
    void OnClose(AdFormat adType, string provider, string zoneId);
    void OnShow(AdFormat adType, string provider, string zoneId);
    void OnReward(AdFormat adType, string provider, string zoneId);
}

/// <summary>An ad-mediation network as the ads service uses it.</summary>
public interface IAdNetwork
{
    void Init(string appKey, IAdNetworkListener listener, IReadOnlyList<AdFormat> formats);
    void EnableLogging();
    bool IsRewardedVideoAvailable { get; }
    bool IsInterstitialReady { get; }
    void ShowRewardedVideo(string zone);
    void ShowInterstitial(string zone);
}

/// <summary>
/// The desktop's ad network: a short full-window "video" over the active scene with a countdown and Skip. A rewarded
/// video watched to its end reports a reward and then its close; a skipped one only its close. An interstitial
/// reports its close either way. A video whose scene goes before its end reports an error.
/// </summary>
public sealed class OnScreenAdNetwork(World world, LocalizationWrapper texts) : IAdNetwork
{
    public const float DefaultVideoSeconds = 3f;
    public const int OverlaySortOrder = 900;
    public const string Provider = "Lunaveils";

    public const string TitleTerm = "Ads/standin/title";
    public const string InfoTerm = "Ads/standin/info";
    public const string SkipTerm = "Ads/standin/skip";

    private IAdNetworkListener? _listener;
    private bool _rewardedReady = true;
    private bool _interstitialReady = true;
    /// <summary>
    /// Waits for the next show request of either format and is used up by it; a second reason set
    /// before then replaces the first.
    /// </summary>
    private string? _failNext;
    private bool _skipNext;

    /// <summary>Seconds a video runs when not skipped.</summary>
    public float videoSeconds { get; set; } = DefaultVideoSeconds;

    /// <summary>The video shown now, if any.</summary>
    public AdsVideoView? currentVideo { get; private set; }

    public bool loggingEnabled { get; private set; }

    /// <summary>
    /// False before Init and while any video is on screen. The ready switch affects this answer
    /// only; Show does not consult it.
    /// </summary>
    public bool IsRewardedVideoAvailable => _listener is not null && _rewardedReady && currentVideo is null;

    public bool IsInterstitialReady => _listener is not null && _interstitialReady && currentVideo is null;

    /// <summary>Whether a rewarded video is loaded.</summary>
    public void SetRewardedAdsReady(bool ready) => _rewardedReady = ready;

    public void SetInterstitialReady(bool ready) => _interstitialReady = ready;

    public const string NoFillReason = "no fill";
    public const string FailureReason = "the ad failed to play";

    /// <summary>The next ad fails with this reason instead of playing.</summary>
    public void FailNextAd(string reason) => _failNext = reason;

    /// <summary>The next ad goes wrong as <paramref name="failure"/> says.</summary>
    public void FailNextAd(AdFailure failure)
    {
        switch (failure)
        {
            case AdFailure.NoFill: FailNextAd(NoFillReason); break;
            case AdFailure.Failure: FailNextAd(FailureReason); break;
            // Takes Skipped and any value not named above. The skip is kept apart from the failure
            // reason, so both can be queued at once.
            default: _skipNext = true; break;
        }
    }

    /// <summary>
    /// Reports before it returns, so the listener must be ready to take calls when it is passed in.
    /// The field is set first, so that a listener asking about availability from inside these calls
    /// already gets a true answer. A later Init replaces the listener, but a video on screen still
    /// reports to the one it started with.
    /// </summary>
    public void Init(string appKey, IAdNetworkListener listener, IReadOnlyList<AdFormat> formats)
    {
        _listener = listener;
        listener.OnMediationInit(true);
        foreach (var format in formats) listener.OnMediationLoaded(format);
    }

    public void EnableLogging() => loggingEnabled = true;

    public void ShowRewardedVideo(string zone) => Show(AdFormat.RewardedVideo, zone);

    public void ShowInterstitial(string zone) => Show(AdFormat.Interstitial, zone);

    private void Show(AdFormat format, string zone)
    {
        var listener = _listener ?? throw new InvalidOperationException("the ad network is not initialised");
        // A queued failure goes before a queued skip. With both set, the first request gets the
        // error and the second the skip.
        if (_failNext is { } reason)
        {
            // Cleared before the listener is told, as it may ask for another ad from inside
            // OnError, and that one must not fail for the same reason.
            _failNext = null;
            listener.OnError(reason, format, zone);
            return;
        }
        if (_skipNext)
        {
            _skipNext = false;
            // Show and close come within the same call and no view is made, so this path needs no
            // active scene.
            listener.OnShow(format, Provider, zone);
            listener.OnClose(format, Provider, zone);
            return;
        }
        if (currentVideo is not null || world.Scenes.ActiveScene is not { } scene)
        {
            listener.OnError(currentVideo is not null ? "an ad is already showing" : "there is no scene to show the ad over", format, zone);
            return;
        }
        currentVideo = AdsVideoView.Create(scene, texts, format, videoSeconds, ended =>
        {
            // Freed before anything is reported, so a listener that starts the next ad from
            // OnClose is not told that one is already showing.
            currentVideo = null;
            switch (ended)
            {
                case AdsVideoView.Ending.Watched:
                    // The reward precedes the close, so a listener that settles the result on
                    // OnClose already knows of it. An interstitial earns none even when watched to
                    // the end.
                    if (format == AdFormat.RewardedVideo) listener.OnReward(format, Provider, zone);
                    listener.OnClose(format, Provider, zone);
                    break;
                case AdsVideoView.Ending.Skipped:
                    listener.OnClose(format, Provider, zone);
                    break;
                default:
                    listener.OnError("the ad was interrupted", format, zone);
                    break;
            }
        });
        // Creating the view cannot end it: endings come from Update, Skip or OnDestroy. The
        // listener therefore hears of the show before any close, even with a length of zero.
        listener.OnShow(format, Provider, zone);
    }
}

/// <summary>The on-screen video: a night sky with a glowing moon, a progress bar, a countdown and a skip button.</summary>
public sealed class AdsVideoView : Component
{
    /// <summary>
    /// Watched comes from Update when the time is up, Skipped from the button, Interrupted from
    /// OnDestroy when something else removed the view.
    /// </summary>
    public enum Ending { Watched, Skipped, Interrupted }

    private Action<Ending> _end = null!;
    private float _seconds;
    private float _elapsed;
    private bool _closed;
    private Text _countdown = null!;
    /// <summary>
    /// Starts at a value the countdown cannot have, so the first Update always writes the text.
    /// </summary>
    private int _shownSeconds = -1;

    public Button skipButton { get; private set; } = null!;

    public AdFormat format { get; private set; }

    /// <summary>Share of the video watched, 0 to 1.</summary>
    public float progress => _seconds <= 0f ? 1f : Math.Clamp(_elapsed / _seconds, 0f, 1f);

    /// <summary>
    /// Builds everything under one root object, so destroying that object in Close removes the
    /// whole ad. The length is copied into the view; changing videoSeconds later affects only the
    /// next video.
    /// </summary>
    internal static AdsVideoView Create(global::Lunaveils.Engine.Scenes.Scene scene, LocalizationWrapper texts, AdFormat format, float seconds, Action<Ending> end)
    {
        var root = scene.CreateObject(format == AdFormat.RewardedVideo ? "Rewarded Ad" : "Interstitial Ad");
        root.AddComponent<Canvas>().SortOrder = OnScreenAdNetwork.OverlaySortOrder;
        var view = root.AddComponent<AdsVideoView>();
        view._end = end;
        view._seconds = seconds;
        view.format = format;

        var screen = UIKit.Child(root, "Screen").Stretch().GameObject.AddComponent<Image>();
        // The painter reads the view's elapsed time whenever it is called, which is what moves the
        // picture.
        screen.Painter = (b, r, _) => view.DrawVideo(b, r);

        var title = UIKit.Label(root, "Title", texts.GetTranslation(OnScreenAdNetwork.TitleTerm), TextStyle.Heading with { Size = 56f, Color = Palette.TextMuted });
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(900, 90), new Vector2(0, 120), new Vector2(0.5f, 0));
        var info = UIKit.Label(root, "Info", texts.GetTranslation(OnScreenAdNetwork.InfoTerm), TextStyle.Heading with { Size = 64f, Color = Palette.GoldLight }, title: true);
        info.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(940, 110), new Vector2(0, -430), new Vector2(0.5f, 1));
        info.BestFit = true;

        var track = UIKit.Child(root, "Track").Place(new Vector2(0.5f, 1), new Vector2(820, 44), new Vector2(0, -320), new Vector2(0.5f, 1)).GameObject;
        var trackImage = track.AddComponent<Image>();
        trackImage.RaycastTarget = false;
        trackImage.Painter = static (b, r, _) =>
        {
            b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
            b.FillRoundedRect(r.Inset(5f), r.Height / 2f - 5f, Palette.PanelInset);
        };
        var bar = UIKit.Child(track, "Fill").Stretch(7, 7, 7, 7).GameObject.AddComponent<Image>();
        bar.RaycastTarget = false;
        bar.Painter = (b, r, _) =>
        {
            // Never narrower than it is high, so the rounded ends keep their shape at the start.
            // In a bar of 800 by 30 the fill stays 30 wide up to a progress of 0.0375, and is 400
            // wide at 0.5.
            var fill = new Rect(r.X, r.Y, MathF.Max(r.Height, r.Width * view.progress), r.Height);
            b.FillRoundedRectGradient(fill, r.Height / 2f, Palette.GoldLight, Palette.Gold);
        };
        view._countdown = UIKit.Label(root, "Countdown", "", TextStyle.Counter with { Size = 52f }, title: true);
        view._countdown.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(200, 70), new Vector2(0, -230), new Vector2(0.5f, 1));

        view.skipButton = UIKit.Button(root, "Skip", ButtonStyle.Secondary, texts.GetTranslation(OnScreenAdNetwork.SkipTerm), IconKind.Arrow, 48f);
        view.skipButton.RectTransform.Place(new Vector2(1, 0), new Vector2(280, 120), new Vector2(-50, 70), new Vector2(1, 0));
        view.skipButton.OnClick.AddListener(view.Skip);
        return view;
    }

    /// <summary>Closes the video before its end: no reward.</summary>
    public void Skip() => Close(Ending.Skipped);

    protected override void Update()
    {
        if (_closed) return;
        // Unscaled time, so the ad runs on when the game's time scale is slowed or stopped.
        _elapsed += Time.UnscaledDeltaTime;
        // Rounded up, so a 3-second video shows 3 just after its start, 1 with half a second left,
        // and 0 only when it ends. The label is written only when the number changes.
        var left = (int)MathF.Ceiling(MathF.Max(0f, _seconds - _elapsed));
        if (left != _shownSeconds)
        {
            _shownSeconds = left;
            _countdown.Value = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (_elapsed >= _seconds) Close(Ending.Watched);
    }

    private void Close(Ending ending)
    {
        if (_closed) return;
        // Set before the object is destroyed, because OnDestroy would otherwise report an
        // interruption as well. The callback comes last, when the view is already finished, since
        // it may lead to another ad.
        _closed = true;
        World.Destroy(GameObject);
        _end(ending);
    }

    /// <summary>
    /// Also runs after a normal Close; the flag is set by then and nothing more is reported.
    /// </summary>
    protected override void OnDestroy()
    {
        // The scene under the video went before the video ended.
        if (_closed) return;
        _closed = true;
        _end(Ending.Interrupted);
    }

    /// <summary>
    /// Paints from back to front, each shape covering the earlier ones, with all movement derived
    /// from the elapsed time.
    /// </summary>
    private void DrawVideo(IRenderBackend b, Rect r)
    {
        b.FillRectGradientV(r, Palette.NightDeep, Palette.NightTop);
        var t = _elapsed;
        var moon = new Vector2(r.Center.X, r.Y + r.Height * 0.42f);
        // Swings between 0 and 1 about every 2.1 seconds; it takes the glow's radius from 420 to
        // 460 and the first star's size from 90 to 102.
        var pulse = 0.5f + 0.5f * MathF.Sin(t * 3f);
        b.FillRadialGradient(moon, 420f + 40f * pulse, Palette.Glow.WithAlpha(0.55f), Palette.Glow.WithAlpha(0f));
        for (var i = 0; i < 16; i++)
        {
            // Sixteen rays, 22.5 degrees apart, turning together by about 20 degrees a second.
            var a = i / 16f * MathF.Tau + t * 0.35f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // At right angles to the ray: each is a triangle with its tip 170 from the centre and
            // a base 68 wide at 520. The tip lies under the moon's disc of 180, drawn later, so
            // the rays seem to come from behind it.
            var side = new Vector2(-dir.Y, dir.X) * 34f;
            b.FillTriangle(moon + dir * 170f, moon + dir * 520f + side, moon + dir * 520f - side, Palette.GoldLight.WithAlpha(0.08f));
        }
        b.FillCircle(moon, 190f, Palette.Outline);
        b.FillCircle(moon, 180f, Palette.GoldLight);
        // A disc in the sky's own colour cuts the moon to a crescent. The blend follows the disc's
        // height in the picture to match the gradient behind it: at a height of 1920 its centre is
        // 766.4 down, a share of about 0.4.
        b.FillCircle(moon + new Vector2(70f, -40f), 150f, Color.Lerp(Palette.NightDeep, Palette.NightTop, (moon.Y - 40f - r.Y) / r.Height));
        Icons.Star(b, moon + new Vector2(-150f, -200f), 90f + 12f * pulse, Palette.Gold, Palette.Outline);
        Icons.Star(b, moon + new Vector2(210f, 130f), 64f, Palette.GoldLight, Palette.Outline);
        Icons.Coin(b, moon + new Vector2(-220f, 170f), 110f, Palette.Gold, Palette.Outline);
    }
}
