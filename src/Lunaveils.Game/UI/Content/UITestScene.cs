/*
 * Builds a self-contained scene for trying out the UI framework. Register creates one UITestScene
 * and hands its builder methods to the world as templates under the window names. Windows() lists
 * those names again as prefabs and States() ties windows to states, so a new window of this scene
 * needs an entry in all three places. GetInstallers feeds both tables to the framework, and Build
 * makes the backdrop before it asks the framework for the UI. The buttons on the windows change
 * nothing themselves: they send requests through UIEvent, which turns them into signals.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using static Orvani.Lunaveils.UI.EnumWindowBehavior;

namespace Orvani.Lunaveils.UI;

/// <summary>
/// A scene that shows the UI framework on its own: a main menu with a header, a settings screen that pops
/// in over it, the quit question on the back key and a notification that closes itself.
/// </summary>
public sealed class UITestScene(World world) : SceneDefinition
{
    public const string SceneName = "UI-Test";
    public const string HeaderWindow = "UI-Test/Window/HeaderUI";
    public const string MainMenuWindow = "UI-Test/Window/CoreLoop";
    public const string SettingsWindow = "UI-Test/Window/Settings";
    /// <summary>
    /// UIEvent checks this id against the modal settings before it opens the dialog. If they give a
    /// reason why no dialog can be shown, it logs an error and the state stays as it was.
    /// </summary>
    public const string InboxModalId = "notif-empty-inbox";

    /// <summary>
    /// The windows take their texts from this instance through T, even when the project container
    /// holds a wrapper of its own. It is bound in the scene only when the project has none.
    /// </summary>
    private readonly LocalizationWrapper _texts = new(UITerms.English);

    public override string Name => SceneName;

    /// <summary>Registers the scene and the templates it uses.</summary>
    public static void Register(World world)
    {
        // One instance is both the registered scene and the target of the three builders, so they
        // share its texts.
        var scene = new UITestScene(world);
        UITemplates.Register(world.Templates);
        world.Templates.Register(HeaderWindow, scene.BuildHeader);
        world.Templates.Register(MainMenuWindow, scene.BuildMainMenu);
        world.Templates.Register(SettingsWindow, scene.BuildSettings);
        world.Scenes.Register(scene);
    }

    public static UIModelSettings States() => new(
    [
        UIModelSettings.State(EnumState.MainMenu, Replace, EnumWindowName.HeaderUI, EnumWindowName.CoreLoop),
        UIModelSettings.State(EnumState.Settings, Overlay, EnumWindowName.Settings),
        UIModelSettings.State(EnumState.Modal, Overlay, EnumWindowName.Modal),
    ]);

    /// <summary>
    /// The prefab names must match the names used in Register. The orders leave gaps for new
    /// windows: menu 5, header 10, settings 20 and the modal on top at 50, so a dialog covers the
    /// settings screen.
    /// </summary>
    public static UISettings Windows() => new()
    {
        sceneWindowGroupStruct =
        [
            new SceneWindowGroupStruct
            {
                sceneName = SceneName,
                windowGroupList =
                [
                    new WindowGroupStruct
                    {
                        name = "Main-Window-Group",
                        windowList =
                        [
                            new WindowStruct { windowPrefab = MainMenuWindow, isCanvasEnabledOnInit = true, orderInLayer = 5 },
                            new WindowStruct { windowPrefab = HeaderWindow, isCanvasEnabledOnInit = true, orderInLayer = 10 },
                            new WindowStruct { windowPrefab = SettingsWindow, orderInLayer = 20 },
                            new WindowStruct { windowPrefab = UITemplates.ModalWindow, orderInLayer = 50 },
                        ],
                    },
                ],
            },
        ],
    };

    public override IEnumerable<Installer> GetInstallers() =>
    [
        new UISettingsInstaller(Windows(), UIModalData.Create()),
        new UIFrameworkInstaller(new UIFrameworkSetup
        {
            ModelSettings = States(),
            InitStateEnvironment = EnumState.MainMenu,
            AdditionalWindowGroupTemplate = UITemplates.AdditionalWindowGroup,
        }),
        new ActionInstaller(b =>
        {
            // On its own the scene brings what the project container would otherwise hold.
            if (!ProjectHas<BookKeepingUiData>()) b.Bind<BookKeepingUiData>();
            if (!ProjectHas<LocalizationWrapper>()) b.BindInstance(_texts);
        }),
    ];

    /// <summary>
    /// HasProjectContext is tested first, so ProjectContext is not touched when the scene runs
    /// without one.
    /// </summary>
    private bool ProjectHas<T>() where T : notnull => world.HasProjectContext && world.ProjectContext.IsBound<T>();

    public override void Build(SceneBuildContext context)
    {
        BuildBackdrop(context);
        UIFrameworkInstaller.BuildUI(context);
    }

    private string T(string term) => _texts.GetTranslation(term);

    private static void BuildBackdrop(SceneBuildContext context)
    {
        var canvas = context.CreateObject("Backdrop").AddComponent<Canvas>();
        // Lower than the window orders in Windows(), which run from 5 to 50, so the sky stays
        // behind them.
        canvas.SortOrder = -100;
        var sky = UIKit.Child(canvas.GameObject, "Sky").Stretch().GameObject.AddComponent<Image>();
        sky.RaycastTarget = false;
        sky.Painter = static (b, r, _) =>
        {
            b.FillRectGradientV(r, Palette.NightTop, Palette.NightBottom);
            b.FillRadialGradient(new Vector2(r.Width * 0.5f, r.Height * 0.42f), 760f, Palette.Glow.WithAlpha(0.32f), Palette.Glow.WithAlpha(0f));
            b.FillRadialGradient(new Vector2(r.Width * 0.85f, r.Height * 0.9f), 620f, Palette.TileBlue.WithAlpha(0.18f), Palette.TileBlue.WithAlpha(0f));
            // The generator is created inside the painter with a fixed seed, so a repaint draws
            // the same stars in the same places instead of making them jump. Each star takes four
            // numbers in turn (x, y, radius, alpha); one more draw inside the loop would move the
            // stars after it.
            var random = new Random(11);
            for (var i = 0; i < 70; i++)
            {
                // The factor 0.8 keeps star centres in the upper four fifths of the screen, and
                // the hills are painted later, over any star they reach.
                var p = new Vector2(random.NextSingle() * r.Width, random.NextSingle() * r.Height * 0.8f);
                b.FillCircle(p, 1.5f + random.NextSingle() * 3.5f, Color.White.WithAlpha(0.2f + random.NextSingle() * 0.5f));
            }
            // Rolling hills of the estate at the foot of the screen.
            b.FillEllipse(new Vector2(r.Width * 0.15f, r.Height + 80f), new Vector2(720f, 330f), Palette.PanelBottom.Darken(0.35f));
            b.FillEllipse(new Vector2(r.Width * 0.95f, r.Height + 120f), new Vector2(760f, 360f), Palette.PanelBottom.Darken(0.5f));
            // Painted last, so this hill lies in front of the other two. The three centres are
            // below the bottom edge, so only the upper part of each ellipse shows.
            b.FillEllipse(new Vector2(r.Width * 0.5f, r.Height + 230f), new Vector2(900f, 380f), Palette.NightDeep);
        };
    }

    private void BuildHeader(GameObject root)
    {
        var window = UIKit.WindowRoot(root, EnumWindowName.HeaderUI);
        var bar = UIKit.Child(root, "Bar").Place(new Vector2(0.5f, 0), new Vector2(1080, 200), Vector2.Zero, new Vector2(0.5f, 0)).GameObject;
        UIKit.Counter(bar, "Lives", new Vector2(0.2f, 0), new Vector2(10, 56), 250, IconKind.Heart, Palette.Heart, "5");
        UIKit.Counter(bar, "Coins", new Vector2(0.5f, 0), new Vector2(10, 56), 300, IconKind.Coin, Palette.Gold, "1,250");
        UIKit.Counter(bar, "Stars", new Vector2(0.8f, 0), new Vector2(10, 56), 230, IconKind.Star, Palette.Gold, "36");
        // The bar is 200 high and sits at the top edge, so a slide of 220 is enough to take it
        // fully off the screen.
        UIKit.SlideAnimations(window, bar, distance: -220f);
    }

    private void BuildMainMenu(GameObject root)
    {
        var window = UIKit.WindowRoot(root, EnumWindowName.CoreLoop);
        var content = UIKit.Child(root, "Content").Stretch().GameObject;

        var title = UIKit.Label(content, "Title", T("UI-new/test/title"),
            TextStyle.Title with { Size = 150f, Color = Palette.GoldLight, OutlineWidth = 7f }, title: true);
        // The column is laid out by hand from the top edge, each offset clearing the item above:
        // the title covers 290 to 480, the subtitle 480 to 560, the emblem 590 to 1110, the
        // settings button 1200 to 1370 and the inbox button 1410 to 1580. A change to one height
        // means moving what follows.
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(1000, 190), new Vector2(0, 290), new Vector2(0.5f, 0));
        var subtitle = UIKit.Label(content, "Subtitle", T("UI-new/test/subtitle"), TextStyle.Body with { Size = 56f, Color = Palette.TextMuted });
        subtitle.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(900, 80), new Vector2(0, 480), new Vector2(0.5f, 0));

        var emblem = UIKit.Child(content, "Emblem").Place(new Vector2(0.5f, 0), new Vector2(520, 520), new Vector2(0, 590), new Vector2(0.5f, 0))
            .GameObject.AddComponent<Image>();
        emblem.RaycastTarget = false;
        emblem.Painter = static (b, r, _) => DrawMoonEmblem(b, r);

        var settings = UIKit.Button(content, "Settings", ButtonStyle.Secondary, T("UI-new/test/settings"), IconKind.Gear, 60f);
        settings.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(640, 170), new Vector2(0, 1200), new Vector2(0.5f, 0));
        // The behaviour looks up its Button on the same object, so it must be added to the button
        // itself. It reads the two properties below at click time, so they can be set after it is
        // added.
        var goToSettings = settings.GameObject.AddComponent<UIButtonBehaviour>();
        goToSettings.stateTransitionBehavior = EnumButtonBehavior.GoToState;
        goToSettings.targetState = EnumState.Settings;

        var inbox = UIKit.Button(content, "Inbox", ButtonStyle.Gold, T("UI-new/test/inbox"), IconKind.Heart, 60f);
        inbox.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(640, 170), new Vector2(0, 1410), new Vector2(0.5f, 0));
        // A UIButtonBehaviour would not do here: it sends no ModalStruct, and UIEvent refuses a
        // Modal target without one.
        inbox.GameObject.AddComponent<UITestInboxButton>();

        var hint = UIKit.Label(content, "Hint", T("UI-new/test/hint"), TextStyle.Body with { Size = 40f, Color = Palette.TextMuted });
        hint.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(900, 70), new Vector2(0, -70), new Vector2(0.5f, 1));

        // Both clips drive this one group, enter raising its alpha with n and exit lowering it.
        // Exit leaves the scale alone.
        var group = content.AddComponent<CanvasGroup>();
        window.UseAnimations(root,
            new WindowClip("CoreLoop@Enter", 0.3f, (_, n) =>
            {
                group.Alpha = n;
                // The scale grows from 0.94 to 1, fast at first: at n = 0.5 the curve gives 0.875,
                // so s is already 0.9925.
                var s = 0.94f + 0.06f * Easing.Evaluate(Ease.OutCubic, n);
                content.Transform.LocalScale = new Vector3(s, s, 1);
            }),
            new WindowClip("CoreLoop@Exit", 0.2f, (_, n) => group.Alpha = 1f - n));
    }

    /// <summary>
    /// Sizes are fractions of half the width, so the emblem scales with its rectangle but expects a
    /// square one. At 520 wide the radius is 260 and the outline disc reaches 208. The height only
    /// affects the centre.
    /// </summary>
    private static void DrawMoonEmblem(IRenderBackend b, Rect r)
    {
        var c = r.Center;
        var radius = r.Width / 2f;
        // This colour fills the disc and also the veil that cuts the moon. The two must stay the
        // same, or the veil would show as a disc of its own.
        var night = Palette.PanelInset.Lighten(0.06f);
        b.FillRadialGradient(c, radius * 1.25f, Palette.Glow.WithAlpha(0.5f), Palette.Glow.WithAlpha(0f));
        b.FillCircle(c, radius * 0.8f, Palette.Outline);
        b.FillRing(c, radius * 0.68f, radius * 0.77f, 0f, 360f, Palette.PanelTop);
        b.FillCircle(c, radius * 0.68f, night);
        // The veil is placed relative to this point, up and to the right, so the crescent is
        // thickest at the lower left. Its far edge lies about 0.49 of the radius from the centre,
        // inside the 0.68 of the night disc, so it does not paint over the ring.
        var moon = c + new Vector2(-radius * 0.1f, radius * 0.02f);
        b.FillCircle(moon, radius * 0.42f, Palette.GoldLight);
        // The veil: the night slides over the moon and leaves a crescent.
        b.FillCircle(moon + new Vector2(radius * 0.2f, -radius * 0.1f), radius * 0.36f, night);
        b.FillRadialGradient(moon, radius * 0.62f, Palette.GoldLight.WithAlpha(0.22f), Palette.GoldLight.WithAlpha(0f));
        Icons.Star(b, c + new Vector2(radius * 0.3f, -radius * 0.34f), radius * 0.24f, Palette.Gold, Palette.Outline);
        Icons.Star(b, c + new Vector2(radius * 0.46f, radius * 0.12f), radius * 0.15f, Palette.GoldLight, Palette.Outline);
        Icons.Star(b, c + new Vector2(radius * 0.16f, radius * 0.44f), radius * 0.12f, Palette.GoldLight, Palette.Outline);
    }

    private void BuildSettings(GameObject root)
    {
        var window = UIKit.WindowRoot(root, EnumWindowName.Settings);
        var dim = UIKit.Dim(root);
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(880, 920), new Vector2(0, 40)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;
        UIKit.Ribbon(panel, T("UI-new/test/settings"), width: 580f);
        PopOnClick(UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28)));

        string[] rows = ["UI-new/test/music", "UI-new/test/sound", "UI-new/test/notifications"];
        // The music and sound toggles are the game's switches by their names.
        string[] toggles = ["Toggle Music", "Toggle SFX", "Toggle"];
        // The rows and toggles arrays are read by the same index and must stay equally long. Rows
        // start at 150, 320 and 490, and the last ends at 626. The Done button covers 690 to 850
        // of the 920 high panel, so a fourth row, 660 to 796, would run into it.
        for (var i = 0; i < rows.Length; i++)
        {
            var row = UIKit.Child(panel, "Row " + (i + 1)).Place(new Vector2(0.5f, 0), new Vector2(760, 136), new Vector2(0, 150 + i * 170), new Vector2(0.5f, 0)).GameObject;
            row.AddComponent<Image>().Panel = PanelStyle.Inset;
            var label = UIKit.Label(row, "Label", T(rows[i]), TextStyle.Body with { Size = 50f }, title: true);
            label.Alignment = TextAlign.Left;
            // The right margin of 260 keeps the text off the toggle, which takes 210 there (170
            // wide plus 40 of inset).
            label.RectTransform.Stretch(44, 0, 260, 0);
            var toggle = UIKit.Child(row, toggles[i]).Place(new Vector2(1, 0.5f), new Vector2(170, 86), new Vector2(-40, 0), new Vector2(1, 0.5f)).GameObject.AddComponent<Toggle>();
            // Music and sound start on, notifications start off.
            toggle.IsOn = i != 2;
        }

        var done = UIKit.Button(panel, "Done", ButtonStyle.Primary, T("UI-new/test/done"), IconKind.Check, 62f);
        done.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(500, 160), new Vector2(0, -70), new Vector2(0.5f, 1));
        PopOnClick(done);
        UIKit.PopAnimations(window, dim, panel);
    }

    /// <summary>
    /// targetState is left unset, because a pop request is sent with None whatever the target is.
    /// </summary>
    private static void PopOnClick(Button button)
    {
        var behaviour = button.GameObject.AddComponent<UIButtonBehaviour>();
        behaviour.stateTransitionBehavior = EnumButtonBehavior.PopState;
    }
}

/// <summary>The test menu's inbox: an empty inbox says so in a notification that closes itself.</summary>
public sealed class UITestInboxButton : Component
{
    [Inject] private UIEvent _uiEvent = null!;
    [Inject] private BookKeepingUiData _ui = null!;

    /// <summary>
    /// Needs a Button on the same object; without one nothing is hooked up and a click does
    /// nothing.
    /// </summary>
    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(Open);

    public void Open()
    {
        // UIEventHandler clears this flag while a state change is animating, so a tap during that
        // time is dropped, not queued.
        if (!_ui.IsInteractable) return;
        _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Modal, new ModalStruct(UITestScene.InboxModalId, null, null, null));
    }
}
