/*
 * Supplies the challenge menu's two bars as templates that are assembled in code. Register ties
 * each window id to a private builder, and Windows names the same ids with their layer orders, so
 * registration has to come before those windows are built. Each builder receives an empty root,
 * lays out the bar with UIKit and the shared view classes, and then hands the finished labels,
 * buttons and containers to a controller component that drives them. Positions count downwards
 * from the top edge, and nothing is kept between calls.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Quenlo.Extension;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The looks of the challenge menu's bars, built in code in the estate's style: the header with the tries and the
/// challenge's time, and the footer with the challenge's banner, its milestone bar, the level button and the way back.
/// </summary>
public static class ChallengeMenuViews
{
    /// <summary>
    /// These two ids are used both by Windows and by Register; a window listed under an id with no
    /// builder would have no template to come from.
    /// </summary>
    public const string HeaderWindow = "Estate/ChallengeMenu/Window/Header";
    public const string FooterWindow = "Estate/ChallengeMenu/Window/Footer";

    public const string MilestonesTerm = "UI-new/periodic_challenge/menu/milestones";
    public const string LevelTerm = "UI-new/periodic_challenge/menu/level";

    /// <summary>
    /// The footer's title term belongs to its controller, so it is taken from there and stays the
    /// same in both places.
    /// </summary>
    public static IReadOnlyList<string> Terms { get; } = [MilestonesTerm, LevelTerm, FooterUIEventViewController.TitleTerm];

    public static EnumWindowName[] MainWindows { get; } = [EnumWindowName.HeaderUI, EnumWindowName.FooterUI];

    /// <summary>
    /// Makes new structs on each call, so a caller may change its copy. The header's order, 14, is
    /// higher than the footer's 12.
    /// </summary>
    public static WindowStruct[] Windows() =>
    [
        new WindowStruct { windowPrefab = FooterWindow, isCanvasEnabledOnInit = true, orderInLayer = 12 },
        new WindowStruct { windowPrefab = HeaderWindow, isCanvasEnabledOnInit = true, orderInLayer = 14 },
    ];

    public static void Register(TemplateRegistry templates)
    {
        // BuildHeader gives its life bar LiveOpsWindowViews.TryBarElement as element prefab, so
        // that class's registrations are run here too.
        LiveOpsWindowViews.Register(templates);
        Add(templates, HeaderWindow, BuildHeader);
        Add(templates, FooterWindow, BuildFooter);
    }

    private static void Add(TemplateRegistry templates, string id, Action<GameObject> build)
    {
        // The first builder registered under an id stays, which lets Register run again without
        // adding these two ids twice.
        if (!templates.IsRegistered(id)) templates.Register(id, build);
    }

    private static void BuildHeader(GameObject root)
    {
        var window = UIKit.WindowRoot(root, EnumWindowName.HeaderUI);
        var bar = UIKit.Child(root, "Bar").Place(new Vector2(0.5f, 0), new Vector2(1080, 330), Vector2.Zero, new Vector2(0.5f, 0)).GameObject;
        var header = root.AddComponent<HeaderUIEventViewController>();
        header.canvasGroup = bar.AddComponent<CanvasGroup>();

        var tries = UIKit.Child(bar, "Tries").Place(new Vector2(0, 0), new Vector2(560, 120), new Vector2(24, 30), new Vector2(0, 0)).GameObject;
        var button = tries.AddComponent<Button>();
        UIKit.Picture(tries, "Pill", new Vector2(0, 0), new Vector2(560, 120), Vector2.Zero, static (b, r, _) =>
        {
            // A corner radius of half the height rounds the ends fully: 60 for this 120 high pill.
            // The inner fill is inset by 5 and its radius is 5 less, 55, so the outline keeps an
            // even width round the ends.
            b.FillShadow(r.Offset(0f, 8f), r.Height / 2f, 16f, Palette.Shadow.Fade(0.6f));
            b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(5f), r.Height / 2f - 5f, Palette.PanelInset.Lighten(0.12f), Palette.PanelInset);
        }, new Vector2(0, 0));
        var barHolder = UIKit.Child(tries, "Life Bar").Place(new Vector2(0, 0.5f), new Vector2(520, LifeBarViewController.UnitSize), new Vector2(20, 0), new Vector2(0, 0.5f)).GameObject;
        var lifeBar = barHolder.AddComponent<LifeBarViewController>();
        lifeBar.lifeLayoutElementContainer = barHolder;
        lifeBar.lifeLayoutElementPrefab = LiveOpsWindowViews.TryBarElement;
        // The timer is stretched over the same pill as the life bar. It starts inactive, so the
        // two don't overlap at first, and the controller gets both containers.
        var timer = UIKit.Child(tries, "Timer").Stretch().GameObject;
        UIKit.Picture(timer, "Flag", new Vector2(0, 0.5f), new Vector2(96, 96), new Vector2(20, 0), static (b, r, _) => RewardArt.Flag(b, r.Center, r.Width * 0.86f), new Vector2(0, 0.5f));
        var countdown = UIKit.Label(timer, "Countdown", "", TextStyle.Counter with { Size = 56f }, title: true);
        // The left inset of 130 clears the flag, which runs from 20 to 116.
        countdown.RectTransform.Stretch(130, 20, 30, 20);
        countdown.BestFit = true;
        timer.SetActive(false);
        header.buttonLife = button;
        header.lifeBarContainer = barHolder;
        header.lifeTimerContainer = timer;
        header.lifeBarViewController = lifeBar;
        header.labelLifeCountdown = countdown;

        UIKit.Counter(bar, "Coins", new Vector2(0, 0), new Vector2(870, 42), 320, IconKind.Coin, Palette.Gold, "");
        // The counter is found again by the name given to it just above, so the two strings must
        // change together. The lookups of "Coins" and "Value" throw if either child is missing;
        // only an absent Text is tolerated.
        Shop.ShopWindowViews.OpenShopButton(bar.Transform.FindDeepChild("Coins")!.GameObject, Contracts.AnalyticsConst.IAPSource.TOP_BAR);
        header.labelCoin = bar.Transform.FindDeepChild("Coins")!.GameObject.Transform.FindDeepChild("Value")!.GameObject.GetComponent<Text>();
        if (header.labelCoin is not null) header.labelCoin.BestFit = true;

        var eventTimer = LiveEventViews.Timer(bar, new Vector2(0.5f, 0), new Vector2(0, 220), 380f);
        // The timer's own component is switched off, and its text is passed to the header
        // controller as the event countdown.
        eventTimer.Enabled = false;
        header.labelEventCountdown = eventTimer.textTimer;
        // The distance of 360 is more than the bar's height of 330, and negative because the
        // header leaves upwards.
        UIKit.SlideAnimations(window, bar, distance: -360f);
    }

    private static void BuildFooter(GameObject root)
    {
        var window = UIKit.WindowRoot(root, EnumWindowName.FooterUI);
        var content = UIKit.Child(root, "Content").Stretch().GameObject;

        // Until its picture has come the banner's place keeps the loading frame, so the menu's top is never bare.
        var loading = UIKit.Picture(content, "Banner Loading", new Vector2(0.5f, 0), new Vector2(940, 500), new Vector2(0, 330), ChallengeBannerArt.LoadingDark, new Vector2(0.5f, 0));
        // Takes exactly the loading frame's place and is added after it. Both reach from 330 to
        // 830, which leaves 20 before the info text at 850.
        var bannerImage = UIKit.Child(content, "Banner").Place(new Vector2(0.5f, 0), new Vector2(940, 500), new Vector2(0, 330), new Vector2(0.5f, 0)).GameObject.AddComponent<Image>();
        bannerImage.RaycastTarget = false;
        var banner = content.AddComponent<ChallengeMenuBanner>();
        banner.image = bannerImage;
        banner.loading = loading.GameObject;

        var info = TermLabels.Label(content, "Info", ChallengeViews.StartTerm, TextStyle.Body with { Size = 44f, Color = Palette.TextCream }, title: false);
        info.Wrap = true;
        info.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(900, 150), new Vector2(0, 850), new Vector2(0.5f, 0));

        var bar = UIKit.Child(content, "Bar").Place(new Vector2(0.5f, 1), new Vector2(1080, 900), Vector2.Zero, new Vector2(0.5f, 1)).GameObject;
        // With its lower edge 560 above the screen's bottom and a height of 300, the panel ends at
        // 860, inside the 900 high bar.
        var panel = UIKit.Child(bar, "ProgressUIEvent").Place(new Vector2(0.5f, 1), new Vector2(980, 300), new Vector2(0, -560), new Vector2(0.5f, 1)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;
        var caption = TermLabels.Label(panel, "Caption", MilestonesTerm, TextStyle.Heading with { Size = 48f, Color = Palette.GoldLight });
        caption.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(800, 70), new Vector2(0, 22), new Vector2(0.5f, 0));
        var progress = ChallengeLevelViews.ProgressBar(panel, "ProgressBarCheckPoint", new Vector2(0.5f, 0), new Vector2(0, 120), 880f);
        // Without a "Progress" child nothing is tagged and no error is raised, so a renamed child
        // would lose its id silently.
        progress.GameObject.FindByPath("Progress")?.AddComponent<GameObjectIdentifier>().Id = ProgressEventUIViewController.ProgressBarId;
        panel.AddComponent<ProgressEventUIViewController>().progressBar = progress;

        var (level, play) = MainMenuViews.LevelButton(bar);

        var back = UIKit.Button(bar, "Back", ButtonStyle.Secondary);
        back.RectTransform.Place(new Vector2(0, 1), new Vector2(200, 200), new Vector2(34, -104), new Vector2(0, 1));
        UIKit.Picture(back.GameObject, "Arrow", new Vector2(0.5f, 0.5f), new Vector2(110, 110), new Vector2(0, -8),
            static (b, r, _) => Icons.Arrow(b, r.Center, r.Width, 180f, Palette.TextLight, Palette.Outline));

        // The controller and the slide belong to the bar alone; the banner and the info text are
        // children of content and stay outside it. The slide's 920 exceeds the bar's height of
        // 900.
        var footer = bar.AddComponent<FooterUIEventViewController>();
        footer.buttonLevel = play;
        footer.labelLevel = level;
        footer.buttonBackToEnvironment = back;
        UIKit.SlideAnimations(window, bar, distance: 920f);
    }
}
