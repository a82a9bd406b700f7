using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.UI;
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

/// <summary>How one rewarded ad ended.</summary>
public sealed record AdsResult(AdsShowResult adsShowResult)
{
    public bool IsRewarded => adsShowResult == AdsShowResult.FINISHED;
}

/// <summary>A rewarded ad that could not be shown or did not end.</summary>
public sealed class AdsFailedException(string message) : Exception(message);

/// <summary>
/// Rewarded ads until an ad network is wired: a short on-screen "video" over the active scene that the player
/// watches to its end (FINISHED) or skips (SKIPPED). One second after the video closes the stream answers; with no
/// ad loaded it answers NOT_READY at once. A failure, the end of the scene under the video or the time-out ends the
/// stream with an error instead.
/// </summary>
public sealed class AdsService
{
    public const float DefaultVideoSeconds = 3f;
    public const float CloseDelaySeconds = 1f;
    public const float DefaultTimeOutSeconds = 30f;
    public const int OverlaySortOrder = 900;

    public const string TitleTerm = "Ads/standin/title";
    public const string InfoTerm = "Ads/standin/info";
    public const string SkipTerm = "Ads/standin/skip";

    private readonly World _world;
    private readonly LocalizationWrapper _texts;
    private bool _ready = true;
    private string? _failNext;

    public AdsService(World world, LocalizationWrapper texts)
    {
        _world = world;
        _texts = texts;
    }

    /// <summary>Seconds the stand-in video runs when not skipped.</summary>
    public float videoSeconds { get; set; } = DefaultVideoSeconds;

    public float timeOutSeconds { get; set; } = DefaultTimeOutSeconds;

    /// <summary>An ad is playing now.</summary>
    public bool isShowing { get; private set; }

    /// <summary>True when a rewarded video can be shown now.</summary>
    public bool isRewardedAdsReady => _ready && !isShowing;

    /// <summary>The stand-in's "network": whether it has an ad loaded.</summary>
    public void SetRewardedAdsReady(bool ready) => _ready = ready;

    /// <summary>The stand-in's "network": the next ad fails with this reason instead of playing.</summary>
    public void FailNextAd(string reason) => _failNext = reason;

    /// <summary>The video shown now, if any.</summary>
    public AdsVideoView? currentVideo { get; private set; }

    /// <summary>A stream of one result (see the class summary).</summary>
    public Observable<AdsResult> ShowRewardedAds() => new AdsStream(this);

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

    private IDisposable Show(Observer<AdsResult> observer)
    {
        if (!isRewardedAdsReady)
        {
            observer.OnNext(new AdsResult(AdsShowResult.NOT_READY));
            observer.OnCompleted();
            return Disposable.Empty;
        }
        if (_failNext is { } reason)
        {
            _failNext = null;
            observer.OnCompleted(Result.Failure(new AdsFailedException(reason)));
            return Disposable.Empty;
        }
        var scene = _world.Scenes.ActiveScene;
        if (scene is null)
        {
            observer.OnCompleted(Result.Failure(new AdsFailedException("there is no scene to show the ad over")));
            return Disposable.Empty;
        }
        isShowing = true;
        var done = false;
        void End(AdsResult? result, Exception? error)
        {
            if (done) return;
            done = true;
            isShowing = false;
            currentVideo = null;
            if (error is not null)
            {
                observer.OnCompleted(Result.Failure(error));
                return;
            }
            observer.OnNext(result!);
            observer.OnCompleted();
        }
        var view = AdsVideoView.Create(scene, _texts, videoSeconds, timeOutSeconds, End);
        currentVideo = view;
        return Disposable.Create(() => done = true);
    }

    private sealed class AdsStream(AdsService service) : Observable<AdsResult>
    {
        protected override IDisposable SubscribeCore(Observer<AdsResult> observer) => service.Show(observer);
    }
}

/// <summary>The stand-in video: a night sky with a glowing moon, a progress bar and a skip button.</summary>
public sealed class AdsVideoView : Component
{
    private Action<AdsResult?, Exception?> _end = null!;
    private float _seconds;
    private float _timeOut;
    private float _elapsed;
    private bool _closed;
    private Image _bar = null!;
    private Text _countdown = null!;

    public Button skipButton { get; private set; } = null!;

    /// <summary>Share of the video watched, 0 to 1.</summary>
    public float progress => _seconds <= 0f ? 1f : Math.Clamp(_elapsed / _seconds, 0f, 1f);

    internal static AdsVideoView Create(global::Lunaveils.Engine.Scenes.Scene scene, LocalizationWrapper texts, float seconds, float timeOut,
        Action<AdsResult?, Exception?> end)
    {
        var root = scene.CreateObject("Rewarded Ad");
        root.AddComponent<Canvas>().SortOrder = AdsService.OverlaySortOrder;
        var view = root.AddComponent<AdsVideoView>();
        view._end = end;
        view._seconds = seconds;
        view._timeOut = timeOut;

        var screen = UIKit.Child(root, "Screen").Stretch().GameObject.AddComponent<Image>();
        screen.Painter = (b, r, _) => view.DrawVideo(b, r);

        var title = UIKit.Label(root, "Title", texts.GetTranslation(AdsService.TitleTerm), TextStyle.Heading with { Size = 56f, Color = Palette.TextMuted });
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(900, 90), new Vector2(0, 120), new Vector2(0.5f, 0));
        var info = UIKit.Label(root, "Info", texts.GetTranslation(AdsService.InfoTerm), TextStyle.Heading with { Size = 64f, Color = Palette.GoldLight }, title: true);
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
        view._bar = UIKit.Child(track, "Fill").Stretch(7, 7, 7, 7).GameObject.AddComponent<Image>();
        view._bar.RaycastTarget = false;
        view._bar.Painter = (b, r, _) =>
        {
            var fill = new Rect(r.X, r.Y, MathF.Max(r.Height, r.Width * view.progress), r.Height);
            b.FillRoundedRectGradient(fill, r.Height / 2f, Palette.GoldLight, Palette.Gold);
        };
        view._countdown = UIKit.Label(root, "Countdown", "", TextStyle.Counter with { Size = 52f }, title: true);
        view._countdown.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(200, 70), new Vector2(0, -230), new Vector2(0.5f, 1));

        view.skipButton = UIKit.Button(root, "Skip", ButtonStyle.Secondary, texts.GetTranslation(AdsService.SkipTerm), IconKind.Arrow, 48f);
        view.skipButton.RectTransform.Place(new Vector2(1, 0), new Vector2(280, 120), new Vector2(-50, 70), new Vector2(1, 0));
        view.skipButton.OnClick.AddListener(view.Skip);
        return view;
    }

    /// <summary>Closes the video before its end: no reward.</summary>
    public void Skip() => Close(AdsShowResult.SKIPPED);

    protected override void Update()
    {
        if (_closed) return;
        _elapsed += Time.UnscaledDeltaTime;
        _countdown.Value = ((int)MathF.Ceiling(MathF.Max(0f, _seconds - _elapsed))).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_elapsed >= _seconds) Close(AdsShowResult.FINISHED);
        else if (_elapsed >= _timeOut) Fail(new AdsFailedException("the ad timed out"));
    }

    private void Close(AdsShowResult result)
    {
        if (_closed) return;
        _closed = true;
        GameObject.SetActive(false);
        // The answer comes a second after the video has closed; the sequence is the world's, since this object goes.
        World.Sequences.Start(Answer(result));
    }

    private IEnumerator Answer(AdsShowResult result)
    {
        yield return Wait.RealSeconds(AdsService.CloseDelaySeconds);
        _end(new AdsResult(result), null);
        if (!IsDestroyed) World.Destroy(GameObject);
    }

    private void Fail(Exception error)
    {
        if (_closed) return;
        _closed = true;
        _end(null, error);
        World.Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        // The scene under the video went before the video ended.
        if (!_closed) Fail(new AdsFailedException("the ad was interrupted"));
    }

    private void DrawVideo(IRenderBackend b, Rect r)
    {
        b.FillRectGradientV(r, Palette.NightDeep, Palette.NightTop);
        var t = _elapsed;
        var moon = new Vector2(r.Center.X, r.Y + r.Height * 0.42f);
        var pulse = 0.5f + 0.5f * MathF.Sin(t * 3f);
        b.FillRadialGradient(moon, 420f + 40f * pulse, Palette.Glow.WithAlpha(0.55f), Palette.Glow.WithAlpha(0f));
        for (var i = 0; i < 16; i++)
        {
            var a = i / 16f * MathF.Tau + t * 0.35f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X) * 34f;
            b.FillTriangle(moon + dir * 170f, moon + dir * 520f + side, moon + dir * 520f - side, Palette.GoldLight.WithAlpha(0.08f));
        }
        b.FillCircle(moon, 190f, Palette.Outline);
        b.FillCircle(moon, 180f, Palette.GoldLight);
        b.FillCircle(moon + new Vector2(70f, -40f), 150f, Color.Lerp(Palette.NightDeep, Palette.NightTop, (moon.Y - 40f - r.Y) / r.Height));
        Icons.Star(b, moon + new Vector2(-150f, -200f), 90f + 12f * pulse, Palette.Gold, Palette.Outline);
        Icons.Star(b, moon + new Vector2(210f, 130f), 64f, Palette.GoldLight, Palette.Outline);
        Icons.Coin(b, moon + new Vector2(-220f, 170f), 110f, Palette.Gold, Palette.Outline);
    }
}
