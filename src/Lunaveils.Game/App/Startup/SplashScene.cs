/*
 * Builds the splash scene in code: its windows, the UI states that show them and the controller
 * that runs the start-up. Register ties template names to builder methods, Windows lists those
 * names with their layers, and States maps UI states to window names, so a new window needs an
 * entry in all three. The list refers to templates by name only, so Register has to run before the
 * UI is built. GetInstallers hands both tables to the UI framework; Build then creates the UI,
 * attaches the intro story and adds the splash controller last.
 */
using System.Numerics;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumWindowBehavior;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.App;

/// <summary>The templates of the splash scene's windows.</summary>
public static class SplashTemplates
{
    public const string MainMenuWindow = "Splash/Window/MainMenu";
    public const string IntroWindow = "Splash/Window/IntroCutscene";
    public const string UpdateRequiredWindow = "Splash/Window/UpdateRequired";
    /// <summary>
    /// The error window of the start-up, shown by the Splash_Modal state. It is a different
    /// template from UITemplates.ModalWindow, which Windows also lists, on a higher layer.
    /// </summary>
    public const string ModalWindow = "Splash/Window/Modal";
    public const string QuitWindow = "Splash/Window/Quit";
    /// <summary>
    /// The two button templates are not windows and so have no entry in Windows; they are pieces
    /// for the error window, whose buttons vary with the error.
    /// </summary>
    public const string ModalYesButton = "Splash/Modal/Button/Yes";
    public const string ModalNoButton = "Splash/Modal/Button/No";

    public const string PlayTerm = "UI-new/splash/button/play";
    public const string FacebookTerm = "UI-new/splash/button/facebook";

    /// <summary>
    /// Only the main menu's builder needs the world, for its painted art, hence the lambda; the
    /// other window builders take the root alone. The calls to UITemplates and to the online and
    /// live-ops classes belong here too, because Windows also lists windows that are theirs.
    /// </summary>
    public static void Register(World world)
    {
        UITemplates.Register(world.Templates);
        world.Templates.Register(MainMenuWindow, root => BuildMainMenu(root, world));
        world.Templates.Register(IntroWindow, IntroStoryWindow.Build);
        world.Templates.Register(UpdateRequiredWindow, BuildUpdateRequired);
        world.Templates.Register(ModalWindow, BuildModal);
        world.Templates.Register(QuitWindow, BuildQuit);
        // Both buttons share one builder and differ only in style, so a change to the size or the
        // label in BuildModalButton reaches both.
        world.Templates.Register(ModalYesButton, root => BuildModalButton(root, ButtonStyle.Primary));
        world.Templates.Register(ModalNoButton, root => BuildModalButton(root, ButtonStyle.Secondary));
        Online.CloudSaveTemplates.Register(world, EnumState.Splash_MainMenu);
        Online.SocialAccountViews.Register(world.Templates);
        LiveOps.LiveOpsWindowViews.Register(world.Templates);
    }

    /// <summary>
    /// Marks an object with an identifier and, where given, the one component of interest on it.
    /// Without a component the identifier stands for the object itself, as with the menu's
    /// background.
    /// </summary>
    private static void Tag(GameObject go, string id, Component? component = null)
    {
        var tag = go.AddComponent<ObjectIdentifier>();
        tag.identifier = id;
        tag.component = component;
    }

    /// <summary>
    /// Creates the sky, then the cover, then the content, so that the content lies over the other
    /// two at first. Positions count downwards from the top edge, except for the version line,
    /// which is anchored to the bottom. The animator comes last because its clips hold on to the
    /// groups and rectangles made before it.
    /// </summary>
    private static void BuildMainMenu(GameObject root, World world)
    {
        UIKit.WindowRoot(root, EnumWindowName.Splash_MainMenu);
        var menu = root.AddComponent<SplashMainMenuViewController>();
        root.AddComponent<Online.LoginFacebookViewController>();

        var sky = root.UIChild("Sky").Stretch().GameObject.AddComponent<Image>();
        sky.RaycastTarget = false;
        sky.Painter = LoadingScreenArt.NightSky(world);

        // Behind everything until Play: then it is put on top and the exit fades the menu out under it.
        var background = root.UIChild("Background").Stretch().GameObject;
        var cover = background.AddComponent<Image>();
        cover.Color = Palette.NightDeep;
        // The cover ends up on top of the whole menu, so it must not catch the pointer.
        cover.RaycastTarget = false;
        var coverGroup = background.AddComponent<CanvasGroup>();
        // The colour stays opaque and only the group's alpha changes: the clips drive this one
        // value from 0, unseen, to 1, fully covering.
        coverGroup.Alpha = 0f;
        Tag(background, SplashMainMenuViewController.IdBackground);

        var content = root.UIChild("Animator/Window").Stretch().GameObject;
        var animator = content.AddComponent<Animator>();
        Tag(content, SplashMainMenuViewController.IdAnimator, animator);

        // The logo block spans 180 to 1040 from the top and holds the emblem, the title and the
        // tagline, so the exit clip can move and scale all three through this one object.
        var logo = content.UIChild("Logo").Place(new Vector2(0.5f, 0), new Vector2(1000, 860), new Vector2(0, 180), new Vector2(0.5f, 0)).GameObject;
        var logoGroup = logo.AddComponent<CanvasGroup>();
        var emblem = logo.UIChild("Emblem").Place(new Vector2(0.5f, 0), new Vector2(520, 520), Vector2.Zero, new Vector2(0.5f, 0)).GameObject.AddComponent<Image>();
        emblem.RaycastTarget = false;
        emblem.Painter = StartupArt.Emblem(world);
        StartupArt.Title(logo, new Vector2(0.5f, 0), new Vector2(980, 200), new Vector2(0, 620));
        var tagline = StartupArt.Label(logo, "Tagline", "UI-new/splash/tagline", TextStyle.Body with { Size = 54f, Color = Palette.TextMuted });
        tagline.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(900, 80), new Vector2(0, 740), new Vector2(0.5f, 0));

        // Caption, bar and info line share one group, so the enter clip fades and shifts them
        // together.
        var loading = content.UIChild("Loading").Place(new Vector2(0.5f, 0), new Vector2(900, 300), new Vector2(0, 1330), new Vector2(0.5f, 0)).GameObject;
        var loadingGroup = loading.AddComponent<CanvasGroup>();
        // The caption and the info line below are created without a term: their words change while
        // the start-up runs, so they are tagged for the view controller instead of being given a
        // fixed text.
        var caption = StartupArt.Label(loading, "Caption", null, TextStyle.Heading with { Size = 56f, Color = Palette.TextCream });
        caption.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(860, 80), Vector2.Zero, new Vector2(0.5f, 0));
        Tag(caption.GameObject, SplashMainMenuViewController.IdLoadingText, caption);
        var frame = loading.UIChild("Bar Frame").Place(new Vector2(0.5f, 0), new Vector2(800, 76), new Vector2(0, 100), new Vector2(0.5f, 0)).GameObject.AddComponent<Image>();
        frame.RaycastTarget = false;
        frame.Painter = StartupArt.BarFrame;
        // The bar sits 12 units inside its frame on every side: 800 by 76 leaves 776 by 52 for the
        // bar. It only displays progress, so it is neither interactive nor a pointer target.
        var bar = frame.GameObject.UIChild("Bar").Stretch(12, 12, 12, 12).GameObject.AddComponent<Slider>();
        bar.Interactable = false;
        bar.RaycastTarget = false;
        bar.FillColor = Palette.Gold;
        Tag(bar.GameObject, SplashMainMenuViewController.IdLoadingBar, bar);
        var info = StartupArt.Label(loading, "Info", null, TextStyle.Body with { Size = 42f, Color = Palette.TextMuted });
        info.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(860, 70), new Vector2(0, 200), new Vector2(0.5f, 0));
        Tag(info.GameObject, SplashMainMenuViewController.IdInfoText, info);

        var play = StartupArt.Button(content, "Play", ButtonStyle.Primary, PlayTerm, IconKind.Play, 78f);
        // Play covers 1400 to 1600, inside the 1330 to 1630 of the loading block. The two share
        // the space, so moving one without the other breaks the swap that the enter clip makes
        // between them.
        play.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(600, 200), new Vector2(0, 1400), new Vector2(0.5f, 0));
        play.IconShare = 0.5f;
        // The group gives the button an alpha apart from its scale, since the enter clip runs the
        // two at different speeds.
        var playGroup = play.GameObject.AddComponent<CanvasGroup>();
        Tag(play.GameObject, SplashMainMenuViewController.IdPlayButton, play);

        var facebook = StartupArt.Button(content, "Facebook", ButtonStyle.Secondary, FacebookTerm, null, 48f);
        // Starts at 1640, just below the loading block. No clip in MenuAnimations touches this
        // button, so showing or hiding it is not part of the menu's animation.
        facebook.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(420, 120), new Vector2(0, 1640), new Vector2(0.5f, 0));
        Tag(facebook.GameObject, SplashMainMenuViewController.IdFacebookButton, facebook);

        var versions = content.UIChild("Versions").Place(new Vector2(0.5f, 1), new Vector2(1000, 60), new Vector2(0, -36), new Vector2(0.5f, 1)).GameObject;
        // One group over the three labels lets the clips fade them with a single alpha.
        var versionGroup = versions.AddComponent<CanvasGroup>();
        foreach (var (name, id) in new[] { ("Client Version", SplashMainMenuViewController.IdClientVersion),
                     ("Config Version", SplashMainMenuViewController.IdConfigVersion), ("App Environment", SplashMainMenuViewController.IdAppEnv) })
        {
            var line = StartupArt.Label(versions, name, null, TextStyle.Body with { Size = 34f, Color = Palette.TextMuted.WithAlpha(0.85f) });
            line.RectTransform.Stretch();
            Tag(line.GameObject, id, line);
        }

        animator.UseUnscaledTime = true;
        // Needs the finished layout: MenuAnimations reads the resting positions from the
        // rectangles and sets the idle pose at once.
        animator.Controller = MenuAnimations(logo, logoGroup, loadingGroup, play, playGroup, versionGroup, coverGroup);
        // No field of this controller is set here, unlike in the dialogs below; the parts carry
        // its identifier constants instead.
        _ = menu;
    }

    /// <summary>
    /// Makes the idle, enter and exit clips as plain functions of n, the share of the clip that has
    /// passed, from 0 to 1. Each sample sets absolute values instead of adding to the last ones, so
    /// a skipped or repeated frame does no harm.
    /// </summary>
    private static AnimatorController MenuAnimations(GameObject logo, CanvasGroup logoGroup, CanvasGroup loading, Button play, CanvasGroup playGroup,
        CanvasGroup versions, CanvasGroup cover)
    {
        var logoRect = logo.GetComponent<RectTransform>()!;
        // The resting position is read once, while the logo still stands where the builder placed
        // it; the clips work out their offsets from it, so playing them again causes no drift.
        var logoHome = logoRect.AnchoredPosition;
        var loadingRect = loading.GameObject.GetComponent<RectTransform>()!;
        var loadingHome = loadingRect.AnchoredPosition;

        // Resets every property that the enter and exit clips change. A property newly animated in
        // either clip must be added here too, or it keeps its last value when the menu returns to
        // idle.
        void Idle()
        {
            logoGroup.Alpha = 1f;
            logoRect.AnchoredPosition = logoHome;
            logo.Transform.LocalScale = Vector3.One;
            loading.Alpha = 1f;
            loadingRect.AnchoredPosition = loadingHome;
            // The same smallest scale as in the enter clip, so the button does not jump when that
            // clip begins.
            play.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
            playGroup.Alpha = 0f;
            versions.Alpha = 0f;
            cover.Alpha = 0f;
        }

        // The menu starts in its idle pose, before the animator's first frame.
        Idle();
        // The enter clip leaves the logo alone, and the exit clip leaves the loading block and
        // Play alone. The exit therefore relies on the pose in which the enter clip ended: loading
        // block faded out, Play at full size.
        return new AnimatorController(SplashMainMenuViewController.animationIdleName,
            new AnimationClipState(SplashMainMenuViewController.animationIdleName, 0f, loop: true) { Sample = (_, _) => Idle() },
            new AnimationClipState(SplashMainMenuViewController.animationEnterName, 0.75f)
            {
                Sample = (_, n) =>
                {
                    // The loading block is gone after the first 35% of the clip, about 0.26 of its
                    // 0.75 seconds. At n = 0.175 the eased value is 0.25, so the block has alpha
                    // 0.75 and stands 15 units lower.
                    var out_ = Easing.Evaluate(Ease.InQuad, n / 0.35f);
                    loading.Alpha = 1f - out_;
                    loadingRect.AnchoredPosition = loadingHome + new Vector2(0, 60f * out_);
                    // Play starts at n = 0.3, slightly before the loading block has gone, so the
                    // two overlap briefly. The OutBack curve passes full size and then settles on
                    // it.
                    var pop = Easing.Evaluate(Ease.OutBack, (n - 0.3f) / 0.7f);
                    // Until n = 0.3 the curve's argument is negative; the floor keeps the scale
                    // small and positive through that part.
                    var s = Math.Max(0.01f, pop);
                    play.Transform.LocalScale = new Vector3(s, s, 1);
                    // Opacity runs ahead of the scale: 0 up to n = 0.3, 0.4 at n = 0.4 and full
                    // from n = 0.55, so the overshoot is seen on a solid button.
                    playGroup.Alpha = Math.Clamp((n - 0.3f) / 0.25f, 0f, 1f);
                    // The version line comes last, over the second half of the clip: at n = 0.75
                    // its alpha is 0.5.
                    versions.Alpha = Math.Clamp((n - 0.5f) / 0.5f, 0f, 1f);
                    cover.Alpha = 0f;
                },
            },
            new AnimationClipState(SplashMainMenuViewController.animationExitName, 0.55f)
            {
                Sample = (_, n) =>
                {
                    // InBack first goes a little below zero, so the logo dips before it rises to
                    // 90 units above its resting place.
                    var rise = Easing.Evaluate(Ease.InBack, n);
                    logoRect.AnchoredPosition = logoHome + new Vector2(0, -90f * rise);
                    // Grows the logo by up to 6%, quickly at first: at n = 0.5 the eased value is
                    // 0.75 and the scale 1.045.
                    var s = 1f + 0.06f * Easing.Evaluate(Ease.OutQuad, n);
                    logo.Transform.LocalScale = new Vector3(s, s, 1);
                    // The cover fades the logo out: shapes drawn over each other would show through a faded group.
                    logoGroup.Alpha = 1f;
                    versions.Alpha = 1f - n;
                    // The cover closes slowly at first, with alpha 0.25 at n = 0.5, which leaves
                    // the logo's movement visible; at the end of the clip it hides everything
                    // beneath it.
                    cover.Alpha = Easing.Evaluate(Ease.InQuad, n);
                },
            });
    }

    /// <summary>
    /// Builds the dialog shown when CheckVersion in the splash controller finds the app version out
    /// of date. The view gets its message and buttons as fields, so they must be assigned here.
    /// </summary>
    private static void BuildUpdateRequired(GameObject root)
    {
        var (_, panel) = StartupArt.Dialog(root, EnumWindowName.Splash_Update_Required, "UI-new/update/window/title", new Vector2(900, 880));
        var view = root.AddComponent<UpdateRequiredView>();
        root.AddComponent<UpdateRequiredViewController>();
        StartupArt.Badge(panel, 110, 250, static (b, r) =>
        {
            Icons.Arrow(b, r.Center + new Vector2(0, r.Height * 0.04f), r.Width * 0.46f, -90f, Palette.Success, Palette.Outline);
            Icons.Star(b, r.Center + new Vector2(r.Width * 0.3f, -r.Height * 0.28f), r.Width * 0.2f, Palette.Gold, Palette.Outline);
        });
        var message = StartupArt.PanelMessage(panel, 380, 250, UpdateRequiredView.MandatoryMessageTerm);
        // The message starts with the mandatory wording. The view holds the Localize component and
        // not the label, so the wording is handled as a term.
        view.message = message.GetComponent<Localize>();
        var ok = StartupArt.Button(panel, "OK", ButtonStyle.Primary, "UI-new/update/button/update");
        // The two buttons stand 200 units either side of the centre; at 370 wide that leaves a gap
        // of 30 between them and 65 to each edge of the 900-wide panel. The quit dialog uses the
        // same measures.
        ok.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(370, 156), new Vector2(200, -62), new Vector2(0.5f, 1));
        var cancel = StartupArt.Button(panel, "Cancel", ButtonStyle.Secondary, "UI-new/update/button/later");
        cancel.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(370, 156), new Vector2(-200, -62), new Vector2(0.5f, 1));
        view.buttonOK = ok;
        view.buttonCancel = cancel;
    }

    /// <summary>
    /// Builds the window without message text or buttons, as both come with the error: the splash
    /// controller stores the error in the splash data and then opens the Splash_Modal state.
    /// </summary>
    private static void BuildModal(GameObject root)
    {
        var (_, panel) = StartupArt.Dialog(root, EnumWindowName.Splash_Modal, "UI-new/modal/title/oops", new Vector2(900, 860));
        var window = root.AddComponent<SplashModalWindowViewController>();
        StartupArt.Badge(panel, 110, 220, static (b, r) =>
        {
            var c = r.Center;
            b.FillRoundedRect(Rect.FromCenter(c - new Vector2(0, r.Height * 0.06f), new Vector2(r.Width * 0.11f, r.Height * 0.34f)), r.Width * 0.05f, Palette.GoldLight);
            b.FillCircle(c + new Vector2(0, r.Height * 0.2f), r.Width * 0.065f, Palette.GoldLight);
        });
        window.textMessage = StartupArt.PanelMessage(panel, 350, 260);
        // Wide enough for two of the modal buttons: 2 x 360 = 720 of 820, with the height of 156
        // equal to theirs.
        var buttons = UIKit.Child(panel, "Buttons").Place(new Vector2(0.5f, 1), new Vector2(820, 156), new Vector2(0, -62), new Vector2(0.5f, 1)).GameObject;
        // The first element stays when the buttons of an earlier error are cleared.
        UIKit.Child(buttons, "Layout").Stretch();
        window.buttonContainer = buttons;
    }

    /// <summary>
    /// The root here is a bare object, not a window, so it gets its own rectangle and no window
    /// name. The controller receives the label because the text differs from error to error.
    /// </summary>
    private static void BuildModalButton(GameObject root, ButtonStyle style)
    {
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(360, 156));
        var button = root.AddComponent<Button>();
        button.Style = style;
        var controller = root.AddComponent<SplashModalButtonViewController>();
        controller.textButton = UIKit.FaceLabel(button, 60f);
    }

    /// <summary>
    /// Both Cancel and the corner's close button are handed to the controller, besides the one that
    /// confirms quitting.
    /// </summary>
    internal static void BuildQuit(GameObject root)
    {
        var (_, panel) = StartupArt.Dialog(root, EnumWindowName.Splash_Quit, "UI-new/quit/window/title", new Vector2(900, 760), withClose: true);
        var quit = root.AddComponent<SplashQuitConfirmationViewController>();
        quit.canvas = root.GetComponent<Canvas>();
        // The close button exists because Dialog is asked for it above, and it is found by its
        // name. If the name or that option changes, this field becomes null without an error here.
        quit.buttonClose = panel.FindChild("Close")?.GetComponent<Button>();
        StartupArt.Badge(panel, 100, 220, static (b, r) => Icons.Heart(b, r.Center + new Vector2(0, r.Height * 0.02f), r.Width * 0.46f, Palette.Heart, Palette.Outline));
        StartupArt.PanelMessage(panel, 340, 180, SplashQuitConfirmationViewController.MessageTerm);
        // The prominent style goes to staying in the game, while the button that quits has the
        // Close style.
        var cancel = StartupArt.Button(panel, "Cancel", ButtonStyle.Primary, "UI-new/quit/button/cancel");
        cancel.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(370, 156), new Vector2(-200, -62), new Vector2(0.5f, 1));
        var ok = StartupArt.Button(panel, "OK", ButtonStyle.Close, "UI-new/quit/button/quit");
        ok.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(370, 156), new Vector2(200, -62), new Vector2(0.5f, 1));
        quit.buttonCancel = cancel;
        quit.buttonOk = ok;
    }
}

/// <summary>
/// "02-Splash": the start-up with its progress bar, then the menu with Play and the version line; beside it the
/// error window, the update window, the quit question and the intro story.
/// </summary>
public sealed class SplashScene : SceneDefinition
{
    /// <summary>
    /// The same constant names the scene in Windows, so the window group and the scene stay
    /// matched.
    /// </summary>
    public override string Name => Productions.SPLASH;

    /// <summary>
    /// The menu and the intro fill the screen and replace what is open; the other states written
    /// out here lie over it, so closing a dialog leaves the menu in place beneath.
    /// </summary>
    public static UIModelSettings States() => new(
    [
        UIModelSettings.State(EnumState.Splash_MainMenu, Replace, EnumWindowName.Splash_MainMenu),
        UIModelSettings.State(EnumState.Splash_IntroCutscene, Replace, EnumWindowName.Splash_IntroCutscene),
        UIModelSettings.State(EnumState.Splash_Update_Required, Overlay, EnumWindowName.Splash_Update_Required),
        UIModelSettings.State(EnumState.Splash_Modal, Overlay, EnumWindowName.Splash_Modal),
        UIModelSettings.State(EnumState.Splash_Quit, Overlay, EnumWindowName.Splash_Quit),
        UIModelSettings.State(EnumState.Modal, Overlay, EnumWindowName.Modal),
        UIModelSettings.State(EnumState.Cloud_Save_Synchronization, Overlay, EnumWindowName.Cloud_Save_Synchronization),
        UIModelSettings.State(EnumState.Cloud_Save_Confirm_Load, Overlay, EnumWindowName.Cloud_Save_Confirm_Load),
        UIModelSettings.State(EnumState.Transition_BlockerModal, Overlay, EnumWindowName.Transition_BlockerModal),
        // The first social-network link shows its reward here.
        UIModelSettings.State(EnumState.MainMenu_Reward, Overlay, EnumWindowName.MainMenu_Reward),
        Online.SocialAccountViews.SignInState(),
    ]);

    /// <summary>
    /// The layer numbers decide what covers what, not the order of the list: 41 and 42 are listed
    /// after 45. Messages stand above the menu and the intro, and the blocker, at 60, above the
    /// other numbers given here. The main menu is the entry whose canvas is enabled from the start,
    /// matching the initial state set in GetInstallers.
    /// </summary>
    public static UISettings Windows() => new()
    {
        sceneWindowGroupStruct =
        [
            new SceneWindowGroupStruct
            {
                sceneName = Productions.SPLASH,
                windowGroupList =
                [
                    new WindowGroupStruct
                    {
                        name = "Splash-Window-Group",
                        windowList =
                        [
                            new WindowStruct { windowPrefab = SplashTemplates.MainMenuWindow, isCanvasEnabledOnInit = true, orderInLayer = 0 },
                            new WindowStruct { windowPrefab = SplashTemplates.IntroWindow, orderInLayer = 5 },
                            new WindowStruct { windowPrefab = SplashTemplates.UpdateRequiredWindow, orderInLayer = 30 },
                            new WindowStruct { windowPrefab = SplashTemplates.ModalWindow, orderInLayer = 40 },
                            new WindowStruct { windowPrefab = SplashTemplates.QuitWindow, orderInLayer = 45 },
                            // Above the start-up's error window: a damaged save's notice may still be open when the copies are offered.
                            new WindowStruct { windowPrefab = Online.CloudSaveTemplates.SynchronizationWindow, orderInLayer = 41 },
                            new WindowStruct { windowPrefab = Online.CloudSaveTemplates.ConfirmLoadWindow, orderInLayer = 42 },
                            new WindowStruct { windowPrefab = LiveOps.RewardWindowView.TemplateId, orderInLayer = 48 },
                            new WindowStruct { windowPrefab = UITemplates.ModalWindow, orderInLayer = 50 },
                            Online.SocialAccountViews.SignInWindowEntry(55),
                            new WindowStruct { windowPrefab = Online.CloudSaveTemplates.BlockerWindow, orderInLayer = 60 },
                        ],
                    },
                ],
            },
        ],
    };

    /// <summary>
    /// Brings together the scene's bindings, among them the start-up pipeline that the splash
    /// controller has injected. ViewIntroCutscene is bound as one ready instance, because the
    /// back-key route resolves it and Build attaches it to the intro window: both must reach the
    /// same object.
    /// </summary>
    public override IEnumerable<Installer> GetInstallers() =>
    [
        new SplashInstaller(),
        new InitialLoadInstaller(),
        new Analytics.AnalyticsInstaller(),
        new UISettingsInstaller(Windows(), UIModalData.Create()),
        new UIFrameworkInstaller(new UIFrameworkSetup
        {
            ModelSettings = States(),
            InitStateSplash = EnumState.Splash_MainMenu,
            AdditionalWindowGroupTemplate = UITemplates.AdditionalWindowGroup,
            BackKeyRoutes = new Dictionary<EnumState, Action<Context>>
            {
                [EnumState.Splash_IntroCutscene] = c => c.Resolve<ViewIntroCutscene>().FinishIntro(true),
                [EnumState.Cloud_Save_Synchronization] = Online.SynchronizationWindowViewController.HandleBackKey,
            },
        }),
        new LiveOps.WinLevelUIInstaller(),
        new ActionInstaller(b => b.BindInstance(new ViewIntroCutscene())),
        new Online.SocialAccountInstaller(),
    ];

    /// <summary>
    /// Runs in a fixed order: the UI first, as the window dictionary is read from it, then the
    /// intro story, then the controller.
    /// </summary>
    public override void Build(SceneBuildContext context)
    {
        var ui = UIFrameworkInstaller.BuildUI(context);
        var model = ui.GetComponent<UIModel>()!;
        if (model.windowDict.TryGetValue(EnumWindowName.Splash_IntroCutscene, out var intro))
        {
            // Takes the bound instance instead of creating a component, so that the back key ends
            // the story that is on screen. Its pages are set before it is attached, so it never
            // sits on the window without them.
            var story = context.Context.Resolve<ViewIntroCutscene>();
            story.storyIntroCutsceneDatas = IntroStoryArt.CreatePages(context.World);
            intro.GameObject.AddComponent(story);
        }
        // Comes last because the controller's Start begins the start-up chain, whose errors and
        // outcome open windows that must already exist.
        context.CreateObject("Splash Controller").AddComponent<UI.NewSplashController>();
    }
}
