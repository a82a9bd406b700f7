/*
 * Builds the estate's three periodic challenge windows from code: the challenge itself, the wait
 * for its level, and the failure with a retry button. Register puts each builder into the template
 * registry under an id that MenuWindows uses as well, and MenuStates names the windows by the same
 * EnumWindowName that the builders pass on. The builders create and place the pieces; those that
 * change or react are handed to a view or controller. Spin supplies the pending window's painter
 * with a moving angle.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumWindowBehavior;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// The looks of the periodic-challenge windows on the estate (the challenge window and its level check's pending
/// and failed windows), built in code in the game's style, with the UI states and windows the estate adds for them.
/// </summary>
public static class ChallengeViews
{
    public const string ChallengeWindow = "LiveEvents/Window/PeriodicChallenge";
    public const string PendingWindow = "LiveEvents/Window/PeriodicChallengePending";
    public const string FailedWindow = "LiveEvents/Window/PeriodicChallengeFailed";

    public const string TitleTerm = "UI-new/periodic_challenge/window/title";
    public const string StartTerm = "UI-new/periodic_challenge/window/start";
    public const string FinishTerm = "UI-new/periodic_challenge/window/finish";
    public const string ExpiredTerm = "UI-new/periodic_challenge/window/expired";
    public const string LetsGoTerm = "UI-new/periodic_challenge/button/lets_go";
    public const string PendingTerm = "UI-new/periodic_challenge/download/pending";
    public const string FailedTitleTerm = "UI-new/periodic_challenge/download/failed_title";
    public const string FailedTerm = "UI-new/periodic_challenge/download/failed";
    public const string RetryTerm = "UI-new/periodic_challenge/download/retry";

    /// <summary>
    /// Lists the nine terms declared above; a new one has to be added here by hand. The OK button's
    /// text belongs to LiveOpsWindowViews and is left out.
    /// </summary>
    public static IReadOnlyList<string> Terms { get; } =
        [TitleTerm, StartTerm, FinishTerm, ExpiredTerm, LetsGoTerm, PendingTerm, FailedTitleTerm, FailedTerm, RetryTerm];

    public static UIState[] MenuStates() =>
    [
        UIModelSettings.State(EnumState.PeriodicChallengeMenu, Overlay, EnumWindowName.PeriodicChallengeMenu),
        UIModelSettings.State(EnumState.DownloadPeriodicChallengeLevelPending, Overlay, EnumWindowName.DownloadPeriodicChallengeLevelPending),
        UIModelSettings.State(EnumState.DownloadPeriodicChallengeLevelFailed, Overlay, EnumWindowName.DownloadPeriodicChallengeLevelFailed),
    ];

    /// <summary>
    /// Pending and failed get 59 against 58, which puts them in front of the challenge window.
    /// </summary>
    public static WindowStruct[] MenuWindows() =>
    [
        new WindowStruct { windowPrefab = ChallengeWindow, orderInLayer = 58 },
        new WindowStruct { windowPrefab = PendingWindow, orderInLayer = 59 },
        new WindowStruct { windowPrefab = FailedWindow, orderInLayer = 59 },
    ];

    public static void Register(TemplateRegistry templates)
    {
        Add(templates, ChallengeWindow, BuildChallengeWindow);
        Add(templates, PendingWindow, BuildPendingWindow);
        Add(templates, FailedWindow, BuildFailedWindow);
    }

    /// <summary>
    /// Leaves an id alone once it is taken, so repeated registration changes nothing.
    /// </summary>
    private static void Add(TemplateRegistry templates, string id, Action<GameObject> build)
    {
        if (!templates.IsRegistered(id)) templates.Register(id, build);
    }

    /// <summary>
    /// Creates the pieces for every situation at once: loading frame and banner, three texts, two
    /// buttons. The pieces of each group share one place, so only one per group should be visible
    /// at a time.
    /// </summary>
    private static void BuildChallengeWindow(GameObject root)
    {
        var (window, dim, panel) = LiveEventViews.Window(root, EnumWindowName.PeriodicChallengeMenu, new Vector2(980, 1220));
        var view = root.AddComponent<PeriodicChallengeWindowView>();
        root.AddComponent<PeriodicChallengeWindowViewController>();
        LiveEventViews.Ribbon(panel, TitleTerm, 640f);
        view.buttonClose = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));
        var closeLog = view.buttonClose.GameObject.AddComponent<ButtonClickLog>();
        closeLog.pageId = Contracts.AnalyticsConst.ClickLogPageId.CLOSE_PERIODIC_CHALLANGE;
        closeLog.source = Contracts.AnalyticsConst.ClickLogSource.TOP_BAR;

        // Shared by the loading frame and the banner, so one can replace the other in the same
        // place, from 130 to 600.
        var bannerSize = new Vector2(880, 470);
        var bannerOffset = new Vector2(0, 130);
        view.imageBannerLoadingDark = UIKit.Picture(panel, "Banner Loading Dark", new Vector2(0.5f, 0), bannerSize, bannerOffset, ChallengeBannerArt.LoadingDark, new Vector2(0.5f, 0));
        var fill = UIKit.Picture(view.imageBannerLoadingDark.GameObject, "Banner Loading", new Vector2(0.5f, 0.5f), new Vector2(420, 34), new Vector2(0, 50), ChallengeBannerArt.LoadingFill);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        // Beside the dark frame, not inside it: the banner is shown while the frame is hidden.
        fill.GameObject.SetParent(panel);
        // Placed again because the position now counts from the panel, not the frame: 130 + 235 +
        // 33 puts the bar's centre at 398, which is 33 below the middle of the banner area.
        fill.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(420, 34), bannerOffset + new Vector2(0, bannerSize.Y / 2f + 33f), new Vector2(0.5f, 0.5f));
        view.imageBannerLoading = fill;
        var banner = UIKit.Child(panel, "Banner").Place(new Vector2(0.5f, 0), bannerSize, bannerOffset, new Vector2(0.5f, 0)).GameObject.AddComponent<Image>();
        banner.RaycastTarget = false;
        // Hidden from the start, so the loading frame is what shows until the banner is switched
        // on.
        banner.GameObject.SetActive(false);
        view.imageBanner = banner;

        var timer = LiveEventViews.Timer(panel, new Vector2(0.5f, 0), new Vector2(0, 640), 320f);
        view.timerObject = timer.GameObject;
        view.textTimer = timer.textTimer;
        // The window counts down itself; the pill only carries the text.
        timer.Enabled = false;

        view.textStartChallenge = Info(panel, "Text Start", StartTerm);
        view.textFinishChallenge = Info(panel, "Text Finish", FinishTerm);
        view.textExpiredChallenge = Info(panel, "Text Expired", ExpiredTerm);

        var go = TermLabels.Button(panel, "Button Lets Go", ButtonStyle.Primary, LetsGoTerm, 70f);
        go.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, 160), new Vector2(0, -60), new Vector2(0.5f, 1));
        view.buttonLetsGo = go;
        var ok = TermLabels.Button(panel, "Button OK", ButtonStyle.Primary, LiveOpsWindowViews.DoneTerm, 70f);
        ok.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(440, 160), new Vector2(0, -60), new Vector2(0.5f, 1));
        view.buttonOK = ok;
        UIKit.PopAnimations(window, dim, panel);
    }

    /// <summary>
    /// Gives each status text the same box, 740 to 930, just above the buttons that begin at 1000.
    /// Wrapping with best fit lets translations of different length share it.
    /// </summary>
    private static GameObject Info(GameObject panel, string name, string term)
    {
        var text = TermLabels.Label(panel, name, term, TextStyle.Body with { Size = 44f, Color = Palette.TextCream }, title: false);
        text.Wrap = true;
        text.BestFit = true;
        text.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(840, 190), new Vector2(0, 740), new Vector2(0.5f, 0));
        return text.GameObject;
    }

    private static void BuildPendingWindow(GameObject root)
    {
        var (window, dim, panel) = LiveEventViews.Window(root, EnumWindowName.DownloadPeriodicChallengeLevelPending, new Vector2(760, 420));
        // Begins with a painter that draws nothing, because the real one reads the Spin component,
        // which can only be added once the spinner's object exists.
        var spinner = UIKit.Picture(panel, "Spinner", new Vector2(0.5f, 0), new Vector2(120, 120), new Vector2(0, 60), static (_, _, _) => { }, new Vector2(0.5f, 0));
        var spin = spinner.GameObject.AddComponent<Spin>();
        spinner.Painter = (b, r, _) =>
        {
            // At a width of 120 the dark ring runs from 36 to 54 and the bright arc from 39.6 to
            // 50.4, so 3.6 of outline shows on either side.
            b.FillRing(r.Center, r.Width * 0.3f, r.Width * 0.45f, 0f, 360f, Palette.Outline);
            // Reads the angle anew at each paint. The arc spans 250 degrees and leaves a gap of
            // 110, without which the turning could not be seen.
            b.FillRing(r.Center, r.Width * 0.33f, r.Width * 0.42f, spin.angle, spin.angle + 250f, Palette.GoldLight);
        };
        var text = TermLabels.Label(panel, "Info", PendingTerm, TextStyle.Body with { Size = 44f, Color = Palette.TextCream }, title: false);
        text.Wrap = true;
        text.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(680, 160), new Vector2(0, 210), new Vector2(0.5f, 0));
        UIKit.PopAnimations(window, dim, panel);
    }

    /// <summary>
    /// No separate view here: the controller takes both buttons itself. The text ends at 370 and
    /// the retry button starts at 440 in the 640 high panel.
    /// </summary>
    private static void BuildFailedWindow(GameObject root)
    {
        var (window, dim, panel) = LiveEventViews.Window(root, EnumWindowName.DownloadPeriodicChallengeLevelFailed, new Vector2(860, 640));
        var controller = root.AddComponent<DownloadPeriodicChallengeLevelFailedController>();
        LiveEventViews.Ribbon(panel, FailedTitleTerm, 560f);
        controller.buttonClose = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));
        var text = TermLabels.Label(panel, "Info", FailedTerm, TextStyle.Body with { Size = 44f, Color = Palette.TextCream }, title: false);
        text.Wrap = true;
        text.BestFit = true;
        text.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(760, 240), new Vector2(0, 130), new Vector2(0.5f, 0));
        var retry = TermLabels.Button(panel, "Button Retry", ButtonStyle.Primary, RetryTerm, 66f);
        retry.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(440, 150), new Vector2(0, -50), new Vector2(0.5f, 1));
        controller.buttonRetry = retry;
        UIKit.PopAnimations(window, dim, panel);
    }
}

/// <summary>The turning angle of the waiting spinner's arc.</summary>
public sealed class Spin : Component
{
    /// <summary>
    /// One full turn takes 360 / 240 = 1.5 seconds.
    /// </summary>
    public float degreesPerSecond { get; set; } = 240f;

    public float angle { get; private set; }

    /// <summary>
    /// The remainder keeps the angle from growing without end, which would cost float precision:
    /// 355 plus 240 * 0.05 gives 367 and becomes 7. Unscaled time keeps the spinner turning while
    /// game time is stopped.
    /// </summary>
    protected override void Update() => angle = (angle + degreesPerSecond * World.Time.UnscaledDeltaTime) % 360f;
}
