/*
 * Defines the developer bench scenes as rows of one table, each pairing a scene name with its
 * installers and a build method, and registers them with the world. A build method first calls
 * TestBench.Build for the backdrop, panel and title, then adds test components to Host and
 * controls to Panel, and calls Finish last. The bench lays its parts out from top to bottom
 * through one running cursor, so the order of calls in a builder is the order on screen. BenchLog,
 * attached by Finish, shows recent log lines, and DrawnDigit paints the digits of the Numbers
 * bench in the world instead of on the canvas.
 */
using System.Numerics;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// The test and sandbox scenes of the developer build: each a bench with a title, a button per action of its test
/// components, what they show, and the last lines they wrote to the log.
/// </summary>
public static class TestBenchScenes
{
    /// <summary>
    /// The constants serve as the scene names in All, and Register passes those names on, so a
    /// bench is best referred to through its constant.
    /// </summary>
    public const string Announcement = "Sandbox Announcement";
    public const string ConfigPatching = "Sandbox Config Patching";
    public const string DownloadImage = "Sandbox Download Image";
    public const string PeriodicChallenge = "Sandbox Periodic Challenge";
    public const string AssetLoader = "Test Asset Loader";
    public const string Ads = "Test Ads";
    public const string SavePlayerData = "Test Save Player Data";
    public const string ReactiveValues = "Test Reactive Values";
    public const string Numbers = "Test Numbers";
    public const string Tools = "Test Tools";
    public const string Purchases = "Test Purchases";
    public const string SpineSamples = "Test Spine Samples";

    /// <summary>The portrait the animation sample plays, and the animation it plays.</summary>
    public const string SamplePortrait = Estate.EstatePortraits.PathPrefix + Estate.EstatePortraits.PlayerActor;
    /// <summary>
    /// Goes into both the bench's subtitle and the sample component, so the animation named on
    /// screen is the one played.
    /// </summary>
    public const string SampleAnimation = "happy";
    /// <summary>
    /// Key of a template that BuildPurchases registers and then hands to the store canvas as its
    /// button prefab; both uses must agree.
    /// </summary>
    public const string PurchaseButtonTemplate = "DevTools/Test Purchases/Button";

    /// <summary>
    /// Key of the digit template, used by BuildNumbers to register it and to tell the number
    /// renderer what to draw with.
    /// </summary>
    public const string DigitTemplate = "DevTools/Test Numbers/Digit";

    /// <summary>Every bench scene with its installers and its build.</summary>
    public static IReadOnlyList<(string Name, Func<IEnumerable<Installer>> Installers, Action<SceneBuildContext> Build)> All { get; } =
    [
        (Announcement, () => [new Sandbox.Announcement.SandboxAnnouncementInstaller()], BuildAnnouncement),
        (ConfigPatching, () => [new Sandbox.ConfigPatching.SandboxConfigPatchingInstaller()], BuildConfigPatching),
        (DownloadImage, () => [new Sandbox.DownloadImage.SandboxImageDownloader()], BuildDownloadImage),
        (PeriodicChallenge, () => [new Sandbox.SandboxPeriodicChallengeInstaller()], BuildPeriodicChallenge),
        (AssetLoader, () => [new TestAssetLoaderInstaller()], BuildAssetLoader),
        (Ads, () => [], BuildAds),
        (SavePlayerData, () => [new TestCloudSaveInstaller()], BuildSavePlayerData),
        (ReactiveValues, () => [], BuildReactiveValues),
        (Purchases, () => [], BuildPurchases),
        (Numbers, () => [], BuildNumbers),
        (SpineSamples, () => [], BuildSpineSamples),
        (MatchSoundsScene.Name, MatchSoundsScene.Installers, MatchSoundsScene.Build),
        (Tools, () => [new TestMultiplierSystemInstaller(), new ActionInstaller(b =>
        {
            // The settings are read when this lambda runs, not when the table is built.
            b.BindInstance(RemoteContentCipherSettings.FromEnvironment());
            b.BindInterfacesAndSelfTo<ZorCrypto>();
        })], BuildTools),
    ];

    /// <summary>
    /// Hands over delegates alone: the installers and layouts in the table are created when a scene
    /// definition invokes them, so registering builds no scene objects.
    /// </summary>
    public static void Register(World world)
    {
        foreach (var (name, installers, build) in All) world.Scenes.Register(new DelegateSceneDefinition(name, build, installers));
    }

    private static void BuildAnnouncement(SceneBuildContext ctx)
    {
        var bench = TestBench.Build(ctx, "Announcements", "The announcement service on its own");
        // The starter is resolved from the scene's context on each press, not while the layout is
        // being built.
        bench.Action("Download", () => ctx.Context.Resolve<Sandbox.Announcement.Start>().Download());
        bench.Finish();
    }

    private static void BuildConfigPatching(SceneBuildContext ctx)
    {
        var bench = TestBench.Build(ctx, "Config Patching", "The patch system, the app version and the live economy");
        // These three components look up their Text with GetComponent on their own object, so they
        // go through Output and not onto Host, where they would find no text to write to.
        bench.Output<Sandbox.ConfigPatching.AppVersionPrinter>("App Version");
        bench.Output<Sandbox.ConfigPatching.PatchedBaseCoinPerNormalLevel>("Base Coin");
        bench.Output<Sandbox.ConfigPatching.ProgressText>("Progress");
        bench.Finish();
    }

    private static void BuildDownloadImage(SceneBuildContext ctx)
    {
        var bench = TestBench.Build(ctx, "Download Image", "One picture from the content host, kept in the picture cache");
        var frame = UIKit.Child(bench.Panel, "Frame").Place(new Vector2(0.5f, 0), new Vector2(760, 560), new Vector2(0, bench.Cursor), new Vector2(0.5f, 0)).GameObject;
        frame.AddComponent<Image>().Panel = PanelStyle.Inset;
        // The name is a contract with the sandbox installer, which walks the scene's objects for
        // this name and takes the Image on it; without a match it throws
        // InvalidOperationException. The 200 by 200 size is a starting value, since the starter
        // resizes the rectangle to the picture's width and height once it arrives.
        var target = UIKit.Child(frame, Sandbox.DownloadImage.SandboxImageDownloader.TargetImageId).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200), Vector2.Zero).GameObject.AddComponent<Image>();
        target.PreserveAspect = true;
        target.RaycastTarget = false;
        // The frame was placed by hand at the cursor, so the bench doesn't know of it: 560 for its
        // height and 40 for the gap.
        bench.Skip(600);
        bench.Finish();
    }

    private static void BuildPeriodicChallenge(SceneBuildContext ctx)
    {
        var bench = TestBench.Build(ctx, "Periodic Challenge", "The way to the periodic challenge's menu");
        var go = bench.Host.AddComponent<TestGotoPeriodicChallenge>();
        bench.Host.AddComponent<TestPeriodicChallengeController>();
        bench.Action("Go to the Challenge", go.LoadScenePeriodicChallenge);
        bench.Finish();
    }

    private static void BuildAssetLoader(SceneBuildContext ctx)
    {
        var bench = TestBench.Build(ctx, "Asset Loader", "Resources, folders, bundles and downloads");
        var loader = bench.Host.AddComponent<TestAssetLoader>();
        // The inputs are set while the scene is being built, before a button can be pressed.
        loader.resourcesPath = "Global Settings/appConfig";
        loader.allResourcesPath = "ScriptableObject/Booster Data";
        loader.assetBundleName = "estate";
        loader.assetName = "readme";
        loader.url = "https://content.lunaveils.invalid/config/manifest.json";
        bench.Action("Load Resource", loader.TestLoadResources);
        bench.Action("Load Folder", loader.TestLoadAllResources);
        bench.Action("Stream Bundle", loader.TestAssetBundle);
        bench.Action("Download", loader.TestStreamWWW);
        bench.Finish();
    }

    private static void BuildAds(SceneBuildContext ctx)
    {
        var bench = TestBench.Build(ctx, "Ads", "Rewarded videos and interstitials on the game's own ad network");
        var ads = bench.Host.AddComponent<TestAds>();
        bench.Action("Rewarded Video", ads.ShowAds);
        bench.Action("Interstitial", ads.ShowInterstitial);
        bench.Action("Cache", ads.Cache);
        bench.Finish();
    }

    private static void BuildSavePlayerData(SceneBuildContext ctx)
    {
        var bench = TestBench.Build(ctx, "Player Data", "The whole save as JSON, and the balances it holds");
        var save = bench.Host.AddComponent<TestSavePlayerData>();
        bench.Action("Save Minified", save.SavePlayerDataMinified);
        bench.Action("Save Indented", save.SavePlayerDataIndented);
        bench.Action("Load From JSON", save.LoadPlayerDataFromJSON);
        bench.Action("Save To Cloud", save.SaveToCloud);
        // Comes after the buttons because Text closes the button block. Four buttons fill rows at
        // 230 and 360, the block ends at 510, and this row is 20 + 6 * 48 = 308 high.
        save.textProgress = bench.Text("Balances", 6);
        bench.Finish();
    }

    /// <summary>A small notification card with a title, for the notification sample to fill.</summary>
    private static NotificationWindow BuildNotice(GameObject panel, float top)
    {
        // The card is 90 high and does not move the bench's cursor; the caller passes the cursor
        // as top and must skip past the card itself.
        var card = UIKit.Child(panel, "Notice").Place(new Vector2(0.5f, 0), new Vector2(760, 90), new Vector2(0, top), new Vector2(0.5f, 0)).GameObject;
        card.AddComponent<Image>().Panel = PanelStyle.Paper;
        var title = UIKit.Label(card, "Title", "", TextStyle.Heading with { Size = 40f }, title: true);
        title.RectTransform.Stretch(20, 6, 20, 6);
        var window = card.AddComponent<NotificationWindow>();
        window.labelTitle = title;
        return window;
    }

    private static void BuildPurchases(SceneBuildContext ctx)
    {
        var world = ctx.World;
        // Templates are kept by the world, which outlives one build of this scene, so opening the
        // bench again must not register the same key twice.
        if (!world.Templates.IsRegistered(PurchaseButtonTemplate))
        {
            world.Templates.Register(PurchaseButtonTemplate, root =>
            {
                root.AddComponent<RectTransform>().SizeDelta = new Vector2(440, 96);
                root.AddComponent<Button>().Style = ButtonStyle.Gold;
                var label = UIKit.Label(root, "Label", "", TextStyle.Heading with { Size = 34f }, title: true);
                // The bottom inset keeps the label clear of the button's lower edge, whose
                // thickness is the style's Depth.
                label.RectTransform.Stretch(16, 0, 16, ButtonStyle.Gold.Depth + 4);
                label.BestFit = true;
                root.AddComponent<IAPAddCurrencyOnPurchaseComplete>();
                root.AddComponent<StorePurchaseButton>();
            });
        }
        // The desktop build's store is the game's own simulated one, with its checkout sheet.
        var bench = TestBench.Build(ctx, "Purchases", "Every product through the game's store layer, and the balances");
        // A width of 920 takes two 440-wide cells with 40 to spare. The cell size below repeats
        // the size the template gives its root, so change them together.
        var list = UIKit.Child(bench.Panel, "Products").Place(new Vector2(0.5f, 0), new Vector2(920, 560), new Vector2(0, bench.Cursor), new Vector2(0.5f, 0)).GameObject;
        list.AddComponent<LevelGrid>().cellSize = new Vector2(440, 96);
        // Moves past the hand-placed list: 560 for its height and 20 for the gap.
        bench.Skip(580);
        var canvas = bench.Host.AddComponent<CanvasTestIAP>();
        // Takes the template's key, not an object, so the template must be registered by now.
        canvas.buttonIAPPrefabs = PurchaseButtonTemplate;
        canvas.buttonIAPParent = list;
        canvas.textProgress = bench.Text("Balances", 6);
        canvas.textDebug = bench.Text("Last", 1);
        // With no log the panel ends 40 below the last row: 230 + 580 for the list, 322 for the
        // balances and 82 for the last line give 1214, so the panel is 1254 high.
        bench.Finish(log: false);
    }

    private static void BuildReactiveValues(SceneBuildContext ctx)
    {
        var bench = TestBench.Build(ctx, "Reactive Values", "Five reactive values and a list, saved and read back");
        var values = bench.Host.AddComponent<TestObscuredReactiveProperty>();
        var counter = bench.Host.AddComponent<ObscuredReactivePropertyTest>();
        bench.Action("Same Bool", values.SameBool);
        bench.Action("Reverse Bool", values.ReverseBool);
        bench.Action("Save", values.Save);
        bench.Action("Load", values.Load);
        bench.Action("Add One", counter.AddInt);
        // The list is read from the component at each press, so the item goes to whichever list it
        // holds at that moment.
        bench.Action("Add To List", () => values.myCollection.Add("item"));
        // The texts are assigned after all the buttons, because the first Text call closes the
        // button block and moves the cursor beneath it.
        values.textInt = bench.Text("Int", 1);
        values.textBool = bench.Text("Bool", 1);
        values.textFloat = bench.Text("Float", 1);
        values.textDouble = bench.Text("Double", 1);
        values.textString = bench.Text("String", 1);
        values.textCollection = bench.Text("List Count", 1);
        counter.uiText = bench.Text("Counter", 1);
        bench.Finish();
    }

    private static void BuildNumbers(SceneBuildContext ctx)
    {
        var world = ctx.World;
        // The same guard as in BuildPurchases: the world keeps the template between visits to the
        // scene.
        if (!world.Templates.IsRegistered(DigitTemplate)) world.Templates.Register(DigitTemplate, root =>
        {
            root.AddComponent<DrawnDigit>();
            root.AddComponent<SpriteNumber>();
        });
        // The score and the backdrop are drawn in the world and not on the canvas, so this bench
        // creates a camera for them.
        var camera = ctx.CreateObject("Main Camera").AddComponent<CameraView>();
        camera.OrthographicSize = 9.6f;
        // A short panel: the score is drawn in the world below it.
        var bench = TestBench.Build(ctx, "Numbers", "A score drawn digit by digit, never below zero", 660f, worldBackdrop: true);
        var renderer = ctx.CreateObject("The Score").AddComponent<NumberRenderer>();
        renderer.genaricNumber = DigitTemplate;
        renderer.Transform.Position = new Vector3(0, -4.2f, 0);
        var example = bench.Host.AddComponent<NumberExample>();
        example.theScore = renderer;
        // The label's line break is flattened to one space to suit a single-line button. The loop
        // variables are fresh on each pass, so each handler keeps its own step.
        foreach (var (label, step) in NumberExample.Buttons) bench.Action(label.Replace(" \n ", " ", StringComparison.Ordinal), () => example.Press(step));
        bench.Finish(log: false);
    }

    private static void BuildSpineSamples(SceneBuildContext ctx)
    {
        var bench = TestBench.Build(ctx, "Portrait Animation", "Press Return to play the portrait's \"" + SampleAnimation + "\" animation once");
        var frame = UIKit.Child(bench.Panel, "Frame").Place(new Vector2(0.5f, 0), new Vector2(560, 620), new Vector2(0, bench.Cursor), new Vector2(0.5f, 0)).GameObject;
        var well = frame.AddComponent<Image>();
        well.Panel = PanelStyle.Inset;
        well.RaycastTarget = false;
        // Must come before the TryGet below, which looks the portrait up in the library; when the
        // lookup fails the portrait gets no skeleton.
        Estate.EstatePortraits.Register();
        var portrait = UIKit.Child(frame, "Portrait").Place(new Vector2(0.5f, 0.5f), new Vector2(480, 540), Vector2.Zero).GameObject.AddComponent<DialoguePortrait>();
        portrait.skeletonDataAsset = PortraitLibrary.TryGet(SamplePortrait, out var skeleton) ? skeleton : null;
        portrait.initialSkinName = Estate.EstatePortraits.Skin;
        // Called after the skeleton and skin are set, so that the portrait is built from them.
        portrait.Initialize(overwrite: true);
        // Covers the hand-placed frame: 620 for its height and 20 for the gap.
        bench.Skip(640);
        var sample = bench.Host.AddComponent<PlaySpineGraphicsAnimationSamples>();
        sample.spineGraphic = portrait;
        sample.skeletonAnimation = SampleAnimation;
        sample.isLoop = false;
        bench.Finish();
    }

    private static void BuildTools(SceneBuildContext ctx)
    {
        var bench = TestBench.Build(ctx, "Tools", "Level parsing, hashes, multipliers, messages and small samples");
        var parser = bench.Host.AddComponent<TestJsonPartialParser>();
        // Resolved from the project's context, not from the scene's own.
        var resources = ctx.World.ProjectContext.Resolve<ResourceStore>();
        // When the level text can't be loaded, the parser's asset is left as it was, and the rest
        // of the bench is still built.
        if (resources.LoadText(LevelDataContainer.LEVEL_PREFIX + "17") is { } level) parser.levelTextAsset = new ResourceText(LevelDataContainer.LEVEL_PREFIX + "17", level);
        var md5 = bench.Host.AddComponent<TestMD5>();
        md5.input = "Lunaveils";
        var multiplier = bench.Host.AddComponent<TestMultiplier>();
        var message = bench.Host.AddComponent<TestMessage>();
        var reset = bench.Host.AddComponent<TestReset>();
        bench.Host.AddComponent<TestInspector>();
        var inherit = bench.Host.AddComponent<TestVariableInherit>();
        var trigger = bench.Host.AddComponent<TriggerTutorialStep>();
        // A sample step of a tutorial that is never done, so the trigger stays unless the script takes it away.
        trigger.tutorialSequence = new EnvironmentTutorialSequenceData { id = "DEVTOOLS_SAMPLE" };
        bench.Host.AddComponent<StupidScript>().TriggerTutorialStep = trigger;
        // Declared ahead of its text because the MD5 handler captures the variable, while the text
        // can't be created until all the buttons are placed. It is assigned further down, before
        // the layout is finished, so the handler sees the real text when pressed.
        var hash = default(Text);
        var hero = default(Text);
        bench.Action("Partial Parse", parser.TryPartialParse);
        bench.Action("Full Parse", parser.TryFullParse);
        bench.Action("MD5", () =>
        {
            // Hashes first, since the next line reads the output this call leaves on the
            // component.
            md5.TestHash();
            hash!.Value = md5.input + " : " + md5.output;
        });
        bench.Action("Normal Dust", multiplier.ShowNormalDustMultiplier);
        bench.Action("Message", () => message.Message(true));
        bench.Action("Test Msg", message.TestMsg);
        bench.Action("Reset", reset.Reset);
        bench.Action("Assign D", inherit.AssignD);
        var group = bench.Host.AddComponent<SandboxGUIWindowGroupTest>();
        // The click action given to the bench is empty; the component receives the Button itself.
        group.button = bench.Action("Window Group", () => { });
        var fill = bench.Host.AddComponent<TestCreateNotificationData>();
        fill.notificationData = new NotificationData { Title = "A notice from the tools" };
        bench.Action("Say Yes", fill.SayYes);
        // The stand-alone buttons of the meta windows: rate us opens the store page, contact us is hooked and does nothing.
        bench.Action("Rate Us", static () => { }).GameObject.AddComponent<Estate.ButtonRateUs>();
        bench.Action("Contact Us", static () => { }).GameObject.AddComponent<Estate.ButtonContactUs>();
        hash = bench.Text("MD5", 1);
        hero = bench.Text("Hero", 1);
        // Placed after the texts, when the button block is closed and the cursor marks free space.
        // The skip that follows covers the 90-high card and a gap of 20.
        fill.window = BuildNotice(bench.Panel, bench.Cursor);
        bench.Skip(110);
        // Subscribed once hero holds its text. GetType gives the run-time type, so the line shows
        // which class was assigned and not the declared type of the variable.
        inherit.OnDataChanged += () => hero.Value = inherit.someVariable.GetType().Name + " : " + inherit.someVariable.name + ", " + inherit.someVariable.hp + " HP";
        bench.Finish();
    }
}

/// <summary>The layout of a test bench: the backdrop, a panel with a title, buttons two to a row, labelled texts and the log.</summary>
internal sealed class TestBench
{
    /// <summary>
    /// Base width for the rows, inside the 1000-wide panel. Text and log rows take 900 of it, and a
    /// value text takes 580 from x = 300, which leaves 20 at the row's right edge.
    /// </summary>
    private const float Width = 960f;
    /// <summary>
    /// Buttons placed in the open block; zero means no block is open.
    /// </summary>
    private int _buttons;
    /// <summary>
    /// Starts 20 below the subtitle, which runs from 110 to 210. While a button block is open this
    /// is the top of its current row, not the free space beneath it.
    /// </summary>
    private float _cursor = 230f;

    private TestBench(GameObject host, GameObject panel)
    {
        Host = host;
        Panel = panel;
    }

    /// <summary>Where the test components go.</summary>
    public GameObject Host { get; }

    public GameObject Panel { get; }

    /// <summary>How far down the panel the next part goes.</summary>
    public float Cursor => _cursor;

    /// <param name="worldBackdrop">The sky is drawn in the world, behind what the scene draws there, instead of on the panel's canvas.</param>
    public static TestBench Build(SceneBuildContext ctx, string title, string subtitle, float height = 1720f, bool worldBackdrop = false)
    {
        var canvas = ctx.CreateObject("Canvas Test Bench").AddComponent<Canvas>();
        if (!worldBackdrop)
        {
            DevScreenArt.Backdrop(canvas.GameObject, ctx.World);
        }
        else
        {
            // The sky is an object of its own on the Background layer, so world drawings such as
            // the score stay in front of it.
            var sky = ctx.CreateObject("Backdrop").AddComponent<CustomDrawable>();
            sky.SortingLayerName = "Background";
            sky.Painter = static (c, _) =>
            {
                // Read at each paint, so the gradient follows the camera's current viewport. The
                // glow is centred 72% of the way down, at 720 in a view 1000 high that starts at
                // 0.
                var view = c.Camera.Viewport;
                c.Backend.FillRectGradientV(view, Palette.NightTop, Palette.NightBottom);
                c.Backend.FillRadialGradient(new Vector2(view.Center.X, view.Y + view.Height * 0.72f), view.Width * 0.5f, Palette.Glow.WithAlpha(0.4f), Palette.Glow.WithAlpha(0f));
            };
        }
        // The height is an upper limit: Finish shrinks the panel to its content but never
        // stretches it.
        var panel = UIKit.Child(canvas.GameObject, "Panel").Place(new Vector2(0.5f, 0), new Vector2(1000, height), new Vector2(0, 120), new Vector2(0.5f, 0)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;
        UIKit.Ribbon(panel, title, 680f);
        var line = UIKit.Label(panel, "Subtitle", subtitle, TextStyle.Body with { Size = 38f, Color = Palette.TextMuted });
        line.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(900, 100), new Vector2(0, 110), new Vector2(0.5f, 0));
        line.Wrap = true;
        line.BestFit = true;
        // Host is created apart from the canvas, so test components don't sit among the panel's
        // controls.
        return new TestBench(ctx.CreateObject("Test Components"), panel);
    }

    /// <summary>
    /// Places the button in a two-column block and returns it, so callers can add components to it
    /// or pass it on. The cursor moves down before the first button of each later row and not after
    /// a row fills: five buttons from 230 use rows at 230, 360 and 490.
    /// </summary>
    public Button Action(string label, Action onClick)
    {
        var column = _buttons % 2;
        if (column == 0 && _buttons > 0) _cursor += 130f;
        // Integer division gives the row, so both buttons of a row share a style and rows
        // alternate: buttons 0 and 1 are Secondary, 2 and 3 Gold.
        var style = (_buttons / 2 % 2 == 0) ? ButtonStyle.Secondary : ButtonStyle.Gold;
        var button = UIKit.Button(Panel, "Button " + label, style, label, labelSize: 40f);
        // Column 0 is centred at -230 and column 1 at 230; with 440-wide buttons that leaves 20
        // between them.
        button.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(440, 112), new Vector2((column - 0.5f) * 460f, _cursor), new Vector2(0.5f, 0));
        button.OnClick.AddListener(onClick);
        _buttons++;
        return button;
    }

    /// <summary>
    /// Moves past the last row, 112 for the button and 38 for the gap, and resets the count so that
    /// a later button starts a new block on the left. With no open block it does nothing, so Text
    /// and Finish can both call it without adding space twice.
    /// </summary>
    private void EndButtons()
    {
        if (_buttons == 0) return;
        _cursor += 150f;
        _buttons = 0;
    }

    /// <summary>
    /// Moves the cursor without closing a button block, so call it when none is open: before the
    /// first button, or after a Text.
    /// </summary>
    public void Skip(float height) => _cursor += height;

    /// <summary>A labelled text the components write into, so many lines high.</summary>
    public Text Text(string label, int lines)
    {
        // The cursor may still be at the top of a button row; without this the text would cover
        // the buttons.
        EndButtons();
        // One line gives 68 and six give 308; a further 14 separates the row from the next part.
        var height = 20f + lines * 48f;
        var row = UIKit.Child(Panel, "Row " + label).Place(new Vector2(0.5f, 0), new Vector2(Width - 60f, height), new Vector2(0, _cursor), new Vector2(0.5f, 0)).GameObject;
        var well = row.AddComponent<Image>();
        well.Panel = PanelStyle.Inset;
        well.RaycastTarget = false;
        var name = UIKit.Label(row, "Label", label, TextStyle.Body with { Size = 36f, Color = Palette.GoldLight });
        name.Alignment = TextAlign.Left;
        name.RectTransform.Place(new Vector2(0, 0), new Vector2(260, 56), new Vector2(24, 8));
        var value = UIKit.Label(row, "Value", "", TextStyle.Body with { Size = 36f });
        value.Alignment = TextAlign.Left;
        value.Wrap = true;
        value.RectTransform.Place(new Vector2(0, 0), new Vector2(Width - 380f, height - 16f), new Vector2(300, 8));
        _cursor += height + 14f;
        return value;
    }

    /// <summary>A component that writes into a text of its own object, in a labelled row.</summary>
    public T Output<T>(string label) where T : Component, new()
    {
        var text = Text(label, 1);
        // Added to the object that already carries the value text, so the component's own
        // GetComponent<Text> finds it.
        return text.GameObject.AddComponent<T>();
    }

    /// <summary>Closes the layout: the log of the scene's last lines at the foot of the panel.</summary>
    public void Finish(bool log = true)
    {
        // Brings the cursor below the last buttons before the panel is measured. The log's 520 is
        // made of the 420-high box, 40 under it and 60 above. One lone button ends at 380 and
        // gives a panel of 900, while content that would need 1734 is held at the default 1720.
        EndButtons();
        // The panel fits what it holds.
        if (Panel.GetComponent<RectTransform>() is { } rect) rect.SizeDelta = new Vector2(rect.SizeDelta.X, MathF.Min(rect.SizeDelta.Y, _cursor + (log ? 520f : 40f)));
        if (!log) return;
        // Anchored to the panel's bottom edge, so it lands correctly whatever height was just set.
        var box = UIKit.Child(Panel, "Log").Place(new Vector2(0.5f, 1), new Vector2(Width - 60f, 420), new Vector2(0, -40), new Vector2(0.5f, 1)).GameObject;
        var well = box.AddComponent<Image>();
        well.Panel = PanelStyle.Inset;
        well.RaycastTarget = false;
        var title = UIKit.Label(box, "Title", "Log", TextStyle.Body with { Size = 34f, Color = Palette.GoldLight });
        title.Alignment = TextAlign.Left;
        title.RectTransform.Place(new Vector2(0, 0), new Vector2(300, 50), new Vector2(24, 8));
        var lines = UIKit.Label(box, "Lines", "", TextStyle.Body with { Size = 30f });
        lines.Alignment = TextAlign.Left;
        lines.VerticalAlignment = VerticalAlign.Top;
        lines.Wrap = true;
        lines.RectTransform.Stretch(24, 60, 24, 12);
        // The text is assigned once AddComponent has returned; until then the component may gather
        // lines but shows none.
        box.AddComponent<BenchLog>().text = lines;
    }
}

/// <summary>Shows the last lines the log was given while the bench is open.</summary>
public sealed class BenchLog : Component, ILogSink
{
    private const int Kept = 7;
    /// <summary>
    /// Also the lock object: the queue and _changed are touched only while it is held.
    /// </summary>
    private readonly Queue<string> _lines = new();
    /// <summary>
    /// Set by Write and cleared by LateUpdate, so the joined string is rebuilt only after new lines
    /// arrive.
    /// </summary>
    private bool _changed;

    public Text? text { get; set; }

    /// <summary>
    /// Sinks can be added only to the engine's Logger class; with another log type the box stays
    /// empty. The global:: prefix is needed because inside this namespace the name Lunaveils
    /// resolves to Orvani.Lunaveils.
    /// </summary>
    protected override void OnEnable() => (World.Log as global::Lunaveils.Engine.Logging.Logger)?.AddSink(this);

    /// <summary>
    /// Pairs with OnEnable, so a disabled or closed bench stops receiving lines.
    /// </summary>
    protected override void OnDisable() => (World.Log as global::Lunaveils.Engine.Logging.Logger)?.RemoveSink(this);

    // A sink may be written from another thread (a download's answer); the text is set on the main thread.
    public void Write(LogLevel level, string message)
    {
        // Keeps a message's first line alone, so a long stack trace takes one of the seven places.
        var first = message.Split('\n')[0];
        lock (_lines)
        {
            // Info lines are stored plain; other levels get their name in capitals in front.
            _lines.Enqueue(level == LogLevel.Info ? first : level.ToString().ToUpperInvariant() + "  " + first);
            while (_lines.Count > Kept) _lines.Dequeue();
            _changed = true;
        }
    }

    protected override void LateUpdate()
    {
        // Returns before the flag is cleared, so lines gathered while there is no text appear once
        // one is set.
        if (text is null) return;
        lock (_lines)
        {
            if (!_changed) return;
            _changed = false;
            text.Value = string.Join("\n", _lines);
        }
    }
}

/// <summary>One digit of the score, drawn as seven glowing segments.</summary>
public sealed class DrawnDigit : Component, IDigitRenderer
{
    // Which of the segments a, b, c, d, e, f, g each digit lights.
    private static readonly byte[] Segments = [0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F];
    private CustomDrawable? _drawable;
    /// <summary>
    /// Index into the ten Segments entries, so it must be 0 to 9; another value makes Draw throw.
    /// </summary>
    private int _digit;

    /// <summary>
    /// A drawn digit spans 1.26 units, two half-widths of 0.5 and one stroke of 0.26, which leaves
    /// 0.14 free within this width.
    /// </summary>
    public float Width => 1.4f;

    public int SortingOrder { get; set; }

    /// <summary>
    /// Stores the digit alone; the next paint picks it up.
    /// </summary>
    public void ShowDigit(int digit) => _digit = digit;

    protected override void Awake()
    {
        _drawable = GameObject.AddComponent<CustomDrawable>();
        _drawable.SortingLayerName = "Effects";
        // The position is read at each paint, so the digit follows its object when it moves.
        _drawable.Painter = (c, self) => Draw(c, self.Transform.Position);
    }

    private void Draw(WorldDrawContext c, Vector3 at)
    {
        var center = c.ToScreen(at);
        var s = c.Scale;
        // Half the distance between the left and right strokes; h is half the length of an upright
        // and t the stroke's thickness. At a scale of 100 they are 50, 62 and 26, so the top bar
        // begins 137 above the centre and the digit is 274 high. Screen y grows downwards.
        var w = 0.5f * s;
        var h = 0.62f * s;
        var t = 0.26f * s;
        var lit = Segments[_digit];
        // a: top, b: upper right, c: lower right, d: bottom, e: lower left, f: upper left, g: middle.
        Segment(c, lit, 0, new Rect(center.X - w, center.Y - 2 * h - t / 2, 2 * w, t));
        Segment(c, lit, 1, new Rect(center.X + w - t / 2, center.Y - 2 * h, t, 2 * h));
        Segment(c, lit, 2, new Rect(center.X + w - t / 2, center.Y, t, 2 * h));
        Segment(c, lit, 3, new Rect(center.X - w, center.Y + 2 * h - t / 2, 2 * w, t));
        Segment(c, lit, 4, new Rect(center.X - w - t / 2, center.Y, t, 2 * h));
        Segment(c, lit, 5, new Rect(center.X - w - t / 2, center.Y - 2 * h, t, 2 * h));
        Segment(c, lit, 6, new Rect(center.X - w, center.Y - t / 2, 2 * w, t));
    }

    private static void Segment(WorldDrawContext c, byte lit, int index, Rect r)
    {
        // Bit index of the mask decides the segment: index 6, the middle bar, tests the value 64.
        var on = (lit & (1 << index)) != 0;
        // The base is drawn for lit and unlit segments alike, 3 larger on each side. Lit ones then
        // get the gold fill on top, leaving a rim, while unlit ones stay a faint shape. Half the
        // shorter side as the radius rounds the ends fully.
        c.Backend.FillRoundedRect(r.Inset(-3f), r.Width < r.Height ? r.Width / 2f : r.Height / 2f, on ? Palette.Outline : Palette.NightDeep.WithAlpha(0.5f));
        if (on) c.Backend.FillRoundedRectGradient(r, (r.Width < r.Height ? r.Width : r.Height) / 2f, Palette.GoldLight, Palette.Gold);
    }
}
