/*
 * Puts together a tool scene of stacked canvases and ties their controllers to one another.
 * ChooseLevelScene hands its build context to ChooseLevelArt.Build, which registers the level
 * button template and then makes the loadout, the chooser and the menu, in an order that lets the
 * menu receive the chooser. The art code creates objects and fills in the controllers' properties;
 * after that, clicks reach the controllers through OnClick listeners and an animator bool drives
 * the transitions. The small components at the end work frame by frame: grid layout, visibility
 * tied to a toggle, the sparkle clock, and a scripted walk through the buttons.
 */
using System.Globalization;
using System.Numerics;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;
using Developments = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Developments;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// "Choose Level", the developer's way into any built-in level: a menu with Play, a chooser of the level files ten to a
/// page, and a loadout with the pre-level boosters that starts the chosen level.
/// </summary>
public sealed class ChooseLevelScene : SceneDefinition
{
    public override string Name => Developments.CHOOSE_LEVEL;

    public override IEnumerable<Installer> GetInstallers() => [new ChooseSceneInstaller()];

    public override void Build(SceneBuildContext ctx) => ChooseLevelArt.Build(ctx);
}

/// <summary>The look of "Choose Level", built in code in the game's night style.</summary>
public static class ChooseLevelArt
{
    /// <summary>
    /// The key under which Build registers the button template and which BuildChooser hands to the
    /// chooser as its prefab name, so both sides have to use this one constant.
    /// </summary>
    public const string LevelButtonTemplate = "DevTools/Choose Level/Button Level";
    public const string MenuEnterState = "Enter";
    /// <summary>
    /// Prefix of the translation terms used here. It ends in a slash because the last part is
    /// appended directly, as in Terms + "play".
    /// </summary>
    public const string Terms = "DevTools/choose-level/";

    /// <summary>The pre-level boosters the loadout offers, in the order of its toggles.</summary>
    public static readonly BoosterType[] LoadoutBoosters = [BoosterType.STRIPE_AREA, BoosterType.RAINBOW, BoosterType.DOUBLE_FLYING];

    /// <summary>
    /// Shared by the template's own size and the grid's cell size. The level container is measured
    /// for it: two columns need 2 * 410 + 20 = 840 of its 880 width, and each row takes 150 + 20 =
    /// 170.
    /// </summary>
    private static readonly Vector2 LevelButtonSize = new(410, 150);

    /// <summary>
    /// Fills the translated pattern by plain text replacement, not string.Format, so a translation
    /// that lacks a placeholder just shows without that number. Both numbers are printed as passed,
    /// with no shift from a zero-based index, and in the invariant culture.
    /// </summary>
    public static string PageText(World world, int page, int pages)
        => Texts(world).GetTranslation(Terms + "page")
            .Replace("{0}", page.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{1}", pages.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>
    /// Translations come from the project context, while BuildLoadout takes its controller from the
    /// scene's own context.
    /// </summary>
    private static LocalizationWrapper Texts(World world) => world.ProjectContext.Resolve<LocalizationWrapper>();

    public static void Build(SceneBuildContext ctx)
    {
        var world = ctx.World;
        // Templates are held by the world, not by this scene, so a second build in the same world
        // finds the key taken and skips the registration.
        if (!world.Templates.IsRegistered(LevelButtonTemplate)) world.Templates.Register(LevelButtonTemplate, BuildLevelButton);

        var backdrop = ctx.CreateObject("Canvas Backdrop").AddComponent<Canvas>().GameObject;
        DevScreenArt.Backdrop(backdrop, world);

        var loadout = BuildLoadout(ctx);
        var chooser = BuildChooser(ctx);
        // The menu and the chooser refer to each other. The chooser is built first so that the
        // menu can be given it, and its own link to the menu's animator is filled in on the next
        // line, once that animator exists.
        var menu = BuildMainMenu(ctx, chooser);
        chooser._mainMenuAnimator = menu.animator;
        ctx.CreateObject("Choose Level Dev Hook").AddComponent<ChooseLevelDevHook>().Set(menu, chooser, loadout);
    }

    // ---- the menu ----------------------------------------------------------------------------

    private static CanvasMainMenu BuildMainMenu(SceneBuildContext ctx, CanvasChooseLevel chooser)
    {
        var canvas = ctx.CreateObject("Canvas Main Menu").AddComponent<Canvas>();
        // The sort orders form the stack of screens: menu 5, the chooser's veil 9, chooser 10,
        // loadout 20. A new canvas has to take a number that fits between them.
        canvas.SortOrder = 5;
        var root = canvas.GameObject;
        var content = UIKit.Child(root, "Content").Stretch().GameObject;
        var group = content.AddComponent<CanvasGroup>();

        UIKit.Picture(content, "Emblem", new Vector2(0.5f, 0), new Vector2(560, 560), new Vector2(0, 250), static (b, r, _) =>
        {
            b.FillRadialGradient(r.Center, r.Width * 0.5f, Palette.Glow.WithAlpha(0.6f), Palette.Glow.WithAlpha(0f));
            b.FillCircle(r.Center, r.Width * 0.27f, Palette.Outline);
            b.FillCircle(r.Center, r.Width * 0.27f - 7f, Palette.NightBottom);
            // The corner radius is half the side, so this rounded rectangle is really a circle. At
            // the emblem's width of 560 the side is 302.4 - 28 = 274.4 and the radius 151.2 - 14 =
            // 137.2.
            b.StrokeRoundedRect(new Rect(r.Center.X - r.Width * 0.27f + 14f, r.Center.Y - r.Width * 0.27f + 14f, r.Width * 0.54f - 28f, r.Width * 0.54f - 28f), r.Width * 0.27f - 14f, 5f, Palette.GoldDark);
            Icons.Star(b, r.Center, r.Width * 0.36f, Palette.GoldLight, Palette.Outline);
            Icons.Star(b, r.Center + new Vector2(-r.Width * 0.33f, -r.Width * 0.24f), 46f, Palette.GoldLight, Palette.Outline);
            Icons.Star(b, r.Center + new Vector2(r.Width * 0.34f, r.Width * 0.18f), 34f, Palette.GoldLight, Palette.Outline);
            Icons.Star(b, r.Center + new Vector2(r.Width * 0.28f, -r.Width * 0.31f), 26f, Palette.GoldLight, Palette.Outline);
        }, new Vector2(0.5f, 0));
        var title = UIKit.Label(content, "Title", "", TextStyle.Title with { Size = 120f, Color = Palette.GoldLight }, title: true);
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(960, 170), new Vector2(0, 800), new Vector2(0.5f, 0));
        title.GameObject.AddComponent<Localize>().Term = Terms + "title";
        var subtitle = UIKit.Label(content, "Subtitle", "", TextStyle.Body with { Size = 48f, Color = Palette.TextMuted });
        subtitle.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(900, 80), new Vector2(0, 970), new Vector2(0.5f, 0));
        subtitle.GameObject.AddComponent<Localize>().Term = Terms + "subtitle";

        // Shares its centre with the Play button: 1170 + 420 / 2 = 1380 and 1290 + 180 / 2 = 1380.
        // Moving one means moving the other.
        var effect = UIKit.Child(content, "Play Effect").Place(new Vector2(0.5f, 0), new Vector2(760, 420), new Vector2(0, 1170), new Vector2(0.5f, 0)).GameObject;
        var sparkles = effect.AddComponent<PlayButtonSparkles>();
        var sparkleImage = effect.AddComponent<Image>();
        sparkleImage.RaycastTarget = false;
        // The component keeps the clock and the image supplies the drawing surface, so the painter
        // only passes the call on. Activating the effect object restarts the burst through
        // OnEnable.
        sparkleImage.Painter = (b, r, _) => sparkles.Draw(b, r);
        effect.SetActive(false);

        var play = UIKit.Button(content, "Button Play", ButtonStyle.Primary, labelSize: 76f);
        play.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(560, 180), new Vector2(0, 1290), new Vector2(0.5f, 0));
        play.GameObject.AddComponent<Localize>().Term = Terms + "play";
        // Play starts inactive, like its effect, and both are handed to CanvasMainMenu below.
        play.GameObject.SetActive(false);

        var animator = root.AddComponent<Animator>();
        // OutBack runs past 1 before it settles, so the content briefly goes above its resting
        // place: a value of 1.1 puts it 16 units too high. The alpha uses the plain progress and
        // so does not overshoot.
        var enter = new AnimationClipState(MenuEnterState, 0.6f) { Next = "Shown", Sample = (_, n) => Pose(content, group, Easing.Evaluate(Ease.OutBack, n), n) };
        enter.Events.Add((1f, CanvasMainMenu.AnimationEndEvent));
        var exit = new AnimationClipState("Exit", 0.45f) { Next = "Hidden", Sample = (_, n) => Pose(content, group, 1f - Easing.Evaluate(Ease.InCubic, n), 1f - n) };
        // Enter and Exit raise the same event at their end, so a listener can't tell from the
        // event alone which of the two has finished.
        exit.Events.Add((1f, CanvasMainMenu.AnimationEndEvent));
        // The resting state loops a slow sway of 0.012 * 160, about 2 units either way. Its sine
        // starts at 0, which gives the same pose as the end of Enter, so the change of state shows
        // no jump.
        var controller = new AnimatorController(MenuEnterState, enter, exit,
            new AnimationClipState("Shown", 3f, loop: true) { Sample = (_, n) => Pose(content, group, 1f + 0.012f * MathF.Sin(n * MathF.Tau), 1f) },
            new AnimationClipState("Hidden", 1f, loop: true) { Sample = (_, _) => Pose(content, group, 0f, 0f) });
        // These two transitions start from the resting states alone. A bool switched during Enter
        // or Exit therefore takes effect after that clip has moved on to Shown or Hidden.
        controller.AddTransition(new AnimatorTransition { From = "Shown", To = "Exit", Bool = CanvasMainMenu.OnParameter, BoolValue = false });
        controller.AddTransition(new AnimatorTransition { From = "Hidden", To = MenuEnterState, Bool = CanvasMainMenu.OnParameter, BoolValue = true });
        // The bool has to be true from the start, because Shown leaves for Exit when it is false
        // and the menu would go away right after entering.
        animator.SetBool(CanvasMainMenu.OnParameter, true);
        animator.Controller = controller;

        var menu = root.AddComponent<CanvasMainMenu>();
        menu.animator = animator;
        menu.canvasSelectLevel = chooser;
        menu.buttonPlay = play;
        menu.particlePlayButton = effect;
        return menu;
    }

    // The menu rises into place and fades in; the exit runs it backwards.
    private static void Pose(GameObject content, CanvasGroup group, float shown, float alpha)
    {
        // Y grows downwards, so a shown of 0 puts the content 160 units low and 1 puts it in
        // place. Halfway through Exit, InCubic gives 0.125, so shown is 0.875 and the content is
        // 20 units down while alpha is already 0.5.
        content.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, (1f - shown) * 160f);
        group.Alpha = Math.Clamp(alpha, 0f, 1f);
        // Input is cut at half alpha, so a menu that is leaving stops taking clicks before it has
        // faded out, and an entering one takes them only from the second half.
        group.BlocksRaycasts = alpha > 0.5f;
    }

    // ---- the chooser -------------------------------------------------------------------------

    private static CanvasChooseLevel BuildChooser(SceneBuildContext ctx)
    {
        var host = ctx.CreateObject("Choose Level");
        var blur = UIKit.Child(host, "Blur").Stretch().GameObject;
        blur.AddComponent<Canvas>().SortOrder = 9;
        var veil = blur.AddComponent<Image>();
        // The veil sits between the menu and the chooser and takes the raycasts, which keeps
        // clicks beside the chooser's panel from reaching the menu underneath.
        veil.RaycastTarget = true;
        veil.Painter = static (b, r, _) =>
        {
            b.FillRect(r, UIKit.DimColor);
            b.FillRadialGradient(new Vector2(r.Center.X, r.Y + r.Height * 0.35f), r.Width * 0.8f, Palette.Glow.WithAlpha(0.18f), Palette.Glow.WithAlpha(0f));
        };
        blur.SetActive(false);

        var canvasObject = UIKit.Child(host, "Canvas Choose Level").Stretch().GameObject;
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        // The canvas is switched off while its object stays active, since the animator and
        // CanvasChooseLevel live on that same object. ChooseLevelDevHook also reads this flag to
        // learn that the chooser has opened.
        canvas.Enabled = false;
        var content = UIKit.Child(canvasObject, "Content").Stretch().GameObject;
        var group = content.AddComponent<CanvasGroup>();

        var panel = UIKit.Child(content, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 1400), new Vector2(0, 20)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;
        var ribbon = UIKit.Ribbon(panel, "", 700f);
        ribbon.GameObject.AddComponent<Localize>().Term = Terms + "choose";
        var page = UIKit.Label(panel, "Text Page", "", TextStyle.Body with { Size = 44f, Color = Palette.TextCream });
        page.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(700, 64), new Vector2(0, 120), new Vector2(0.5f, 0));

        // Room for five rows of 170, which with two columns makes ten buttons. LevelGrid starts 10
        // units down, so the fifth row ends at 10 + 4 * 170 + 150 = 840 of 850.
        var container = UIKit.Child(panel, "Level Container").Place(new Vector2(0.5f, 0), new Vector2(880, 5 * 170), new Vector2(0, 210), new Vector2(0.5f, 0)).GameObject;
        container.AddComponent<LevelGrid>().cellSize = LevelButtonSize;
        var inset = container.AddComponent<Image>();
        inset.Panel = PanelStyle.Inset;
        inset.RaycastTarget = false;

        // Both arrows use one drawing, turned by 180 degrees for the previous page. They flank the
        // Back button closely: it reaches 160 units from the centre and the arrows begin at 250 -
        // 75 = 175.
        var prev = ArrowButton(panel, "Button Arrow Prev", new Vector2(-250, -70), 180f);
        var next = ArrowButton(panel, "Button Arrow Next", new Vector2(250, -70), 0f);
        var back = UIKit.Button(panel, "Button Back", ButtonStyle.Secondary, labelSize: 52f);
        back.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(320, 130), new Vector2(0, -60), new Vector2(0.5f, 1));
        back.GameObject.AddComponent<Localize>().Term = Terms + "back";

        var animator = canvasObject.AddComponent<Animator>();
        var shown = new AnimationClipState("Shown", 0.35f) { Sample = (_, n) => Fade(content, group, Easing.Evaluate(Ease.OutCubic, n)), Next = "Idle" };
        // Hidden is also the start state, and its clip runs from fully shown to gone. The canvas
        // is disabled when the scene is built, which keeps that first fade out of sight.
        var hidden = new AnimationClipState("Hidden", 0.3f) { Sample = (_, n) => Fade(content, group, 1f - n) };
        var chooserAnimation = new AnimatorController("Hidden", hidden, shown,
            new AnimationClipState("Idle", 1f, loop: true) { Sample = (_, _) => Fade(content, group, 1f) });
        chooserAnimation.AddTransition(new AnimatorTransition { From = "Hidden", To = "Shown", Bool = CanvasMainMenu.OnParameter, BoolValue = true });
        chooserAnimation.AddTransition(new AnimatorTransition { From = "Shown", To = "Hidden", Bool = CanvasMainMenu.OnParameter, BoolValue = false });
        // Both Shown and Idle need a way to Hidden: with the one from Idle alone, closing the
        // chooser during its 0.35 second entrance would have to wait for the clip to end.
        chooserAnimation.AddTransition(new AnimatorTransition { From = "Idle", To = "Hidden", Bool = CanvasMainMenu.OnParameter, BoolValue = false });
        animator.Controller = chooserAnimation;

        var chooser = canvasObject.AddComponent<CanvasChooseLevel>();
        chooser.animator = animator;
        chooser.canvas = canvas;
        chooser.buttonChooseLevelPrefab = LevelButtonTemplate;
        chooser.buttonLevelParent = container;
        chooser.blurEffect = blur;
        chooser.buttonPrev = prev;
        chooser.buttonNext = next;
        chooser.textPage = page;
        back.OnClick.AddListener(chooser.BackToMainMenu);
        return chooser;
    }

    /// <summary>
    /// Drives alpha and a 60 unit rise from one value: at 0.5 the content is half transparent and
    /// 30 units low. Unlike Pose it leaves BlocksRaycasts alone.
    /// </summary>
    private static void Fade(GameObject content, CanvasGroup group, float shown)
    {
        group.Alpha = Math.Clamp(shown, 0f, 1f);
        content.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, (1f - shown) * 60f);
    }

    private static Button ArrowButton(GameObject panel, string name, Vector2 offset, float angle)
    {
        var button = UIKit.Button(panel, name, ButtonStyle.Gold);
        button.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(150, 130), offset, new Vector2(0.5f, 1));
        var style = ButtonStyle.Gold;
        // The painter captures the button and reads Interactable whenever it paints, so the
        // arrow's colour follows the button's state with no extra wiring. The offset of minus half
        // the depth lifts the picture to the middle of the button's raised face.
        UIKit.Picture(button.GameObject, "Arrow", new Vector2(0.5f, 0.5f), new Vector2(74, 74), new Vector2(0, -style.Depth / 2f), (b, r, _) =>
        {
            var dim = !button.Interactable;
            Icons.Arrow(b, r.Center, r.Width, angle, dim ? Palette.TextMuted : Palette.TextLight, Palette.Outline);
        });
        return button;
    }

    /// <summary>
    /// Builds one level button on the root object it is given. It runs through the template
    /// registry and not from BuildChooser, so it can use nothing from the scene being built; what
    /// the chooser needs to reach is exposed through the ButtonChooseLevel added last.
    /// </summary>
    private static void BuildLevelButton(GameObject root)
    {
        root.AddComponent<RectTransform>().SizeDelta = LevelButtonSize;
        var button = root.AddComponent<Button>();
        button.Style = ButtonStyle.Secondary;
        var style = ButtonStyle.Secondary;
        UIKit.Picture(root, "Badge", new Vector2(0, 0.5f), new Vector2(96, 96), new Vector2(22, -style.Depth / 2f), static (b, r, _) =>
        {
            b.FillCircle(r.Center, r.Width / 2f, Palette.Outline);
            b.FillCircle(r.Center, r.Width / 2f - 5f, Palette.NightTop);
            Icons.Star(b, r.Center, r.Width * 0.62f, Palette.GoldLight, Palette.Outline);
        }, new Vector2(0, 0.5f));
        var label = UIKit.Label(root, "Text Level", "", TextStyle.Heading with { Size = 50f }, title: true);
        // The left margin of 130 clears the badge, which ends at 22 + 96 = 118. The bottom margin
        // keeps the text off the button's depth edge.
        label.RectTransform.Stretch(130, 0, 20, style.Depth + 4);
        label.BestFit = true;
        var lockIcon = UIKit.Picture(root, "Lock", new Vector2(1, 0), new Vector2(64, 64), new Vector2(8, -8), static (b, r, _) =>
            Icons.Lock(b, r.Center, r.Width, Palette.GoldLight, Palette.Outline), new Vector2(1, 0)).GameObject;
        lockIcon.SetActive(false);
        var entry = root.AddComponent<ButtonChooseLevel>();
        entry.button = button;
        entry.textLevel = label;
        entry.lockIcon = lockIcon;
    }

    // ---- the loadout -------------------------------------------------------------------------

    private static CanvasLoadoutBooster BuildLoadout(SceneBuildContext ctx)
    {
        var texts = Texts(ctx.World);
        var canvas = ctx.CreateObject("Canvas Loadout Booster").AddComponent<Canvas>();
        canvas.SortOrder = 20;
        canvas.Enabled = false;
        var root = canvas.GameObject;
        UIKit.Dim(root);
        // The controller is resolved from the scene's context and then attached, instead of being
        // created by AddComponent, so a binding for it must be in place before the scene is built.
        var loadout = ctx.Context.Resolve<CanvasLoadoutBooster>();
        root.AddComponent(loadout);
        loadout.canvas = canvas;

        var panel = UIKit.Child(root, "Panel Loadout").Place(new Vector2(0.5f, 0.5f), new Vector2(940, 960), new Vector2(0, 0)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;
        loadout.panelLoadout = panel;
        var container = UIKit.Child(panel, "Panel Container").Stretch().GameObject;
        var level = UIKit.Child(container, "Panel Level").Place(new Vector2(0.5f, 0), new Vector2(700, 130), new Vector2(0, -40), new Vector2(0.5f, 0)).GameObject;
        level.AddComponent<Image>().Painter = static (b, r, _) =>
        {
            b.FillShadow(r.Offset(0, 8f), r.Height / 2f, 12f, Palette.Shadow);
            b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(5f), r.Height / 2f - 5f, Palette.GoldLight, Palette.Gold);
        };
        var name = UIKit.Label(level, "Text Level Name", "", TextStyle.Heading with { Size = 64f }, title: true);
        name.RectTransform.Stretch(30, 0, 30, 8);
        name.BestFit = true;
        loadout.textLevelName = name;

        var caption = UIKit.Label(container, "Caption", "", TextStyle.Body with { Size = 44f, Color = Palette.TextCream });
        caption.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(820, 70), new Vector2(0, 150), new Vector2(0.5f, 0));
        caption.GameObject.AddComponent<Localize>().Term = Terms + "boosters";

        var boosters = UIKit.Child(container, "Panel Boosters").Place(new Vector2(0.5f, 0), new Vector2(860, 360), new Vector2(0, 250), new Vector2(0.5f, 0)).GameObject;
        // Made before the toggles because each of them is given this one shared panel. It hangs on
        // the canvas root, beside the loadout panel and not inside it.
        var notEnough = BuildNotEnoughPanel(root, boosters);
        loadout.panelNotEnoughBooster = notEnough;
        // The toggles and their data go into two lists in step, so index i means the same booster
        // in both. The offset i - 1 centres exactly three cards at -280, 0 and 280. A fourth would
        // sit at 560 and reach to 680, far outside the area's half width of 430, so a longer
        // LoadoutBoosters needs a new layout here.
        for (var i = 0; i < LoadoutBoosters.Length; i++)
        {
            var toggle = BoosterToggle(boosters, LoadoutBoosters[i], new Vector2((i - 1) * 280f, 0), texts);
            toggle.panelNotEnoughBooster = notEnough;
            loadout.toggleBoosters.Add(toggle);
            loadout.boosterData.Add(toggle.boosterData!);
        }

        var play = UIKit.Button(container, "Button Play", ButtonStyle.Primary, labelSize: 72f);
        play.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, 170), new Vector2(0, -120), new Vector2(0.5f, 1));
        play.GameObject.AddComponent<Localize>().Term = Terms + "play";
        play.OnClick.AddListener(loadout.ClickPlayButton);
        var close = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));
        close.OnClick.AddListener(loadout.Close);
        return loadout;
    }

    /// <summary>
    /// Makes one booster card. The clickable Toggle sits on the face inside the mask, while the
    /// ToggleBooster that controls the card sits on the outer object and is handed the parts it
    /// works with.
    /// </summary>
    private static ToggleBooster BoosterToggle(GameObject parent, BoosterType type, Vector2 offset, LocalizationWrapper texts)
    {
        var card = UIKit.Child(parent, "Toggle " + type).Place(new Vector2(0.5f, 0), new Vector2(240, 330), offset, new Vector2(0.5f, 0)).GameObject;
        var mask = UIKit.Child(card, "Mask").Stretch().GameObject;
        mask.AddComponent<RectMask>();
        var face = UIKit.Child(mask, "Face").Stretch().GameObject;
        var widget = face.AddComponent<Toggle>();
        var background = UIKit.Child(face, "Background").Stretch().GameObject;
        var look = background.AddComponent<Image>();
        look.RaycastTarget = false;
        look.Painter = (b, r, _) =>
        {
            b.FillRoundedRect(r, 34f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(6f), 28f, Palette.PanelInset.Lighten(0.18f), Palette.PanelInset);
            // An unselected card ends with its plain base; the golden tint and border are added
            // only while the toggle is on.
            if (!widget.IsOn) return;
            b.FillRoundedRectGradient(r.Inset(6f), 28f, Palette.GoldLight.WithAlpha(0.35f), Palette.Gold.WithAlpha(0.12f));
            b.StrokeRoundedRect(r.Inset(4f), 30f, 8f, Palette.GoldLight);
        };
        // The picture starts with a painter that draws nothing and is passed on as boosterIcon, so
        // this method settles only its place and size.
        var icon = UIKit.Picture(background, "Booster Icon", new Vector2(0.5f, 0), new Vector2(180, 180), new Vector2(0, 24), static (_, _, _) => { }, new Vector2(0.5f, 0));
        // The name is translated once, while the card is built, with parsing switched on; the
        // fixed captions use a Localize component instead.
        var label = UIKit.Label(face, "Name", texts.GetTranslation(GUIPanelNotEnoughBooster.BoosterNameTermPrefix + LevelWindowViews.BoosterName(type), parse: true),
            TextStyle.Body with { Size = LevelWindowViews.BoosterNameSize, Color = Palette.TextCream }, title: true);
        label.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(224, 90), new Vector2(0, -20), new Vector2(0.5f, 1));
        label.Wrap = true;
        label.BestFit = true;
        label.MinFontSize = LevelWindowViews.BoosterNameMinSize;
        // The count badge and the check mark belong to the card and not to the masked face,
        // because they stick out past its corners (12 to the right and 14 up for the badge) and
        // the mask would cut them off.
        var amount = UIKit.Child(card, "Panel Amount").Place(new Vector2(1, 0), new Vector2(88, 88), new Vector2(12, -14), new Vector2(1, 0)).GameObject;
        amount.AddComponent<Image>().Painter = static (b, r, _) =>
        {
            b.FillCircle(r.Center, r.Width / 2f, Palette.Outline);
            b.FillCircle(r.Center, r.Width / 2f - 5f, Palette.Heart);
        };
        var count = UIKit.Label(amount, "Text Amount", "0", TextStyle.Counter with { Size = 44f }, title: true);
        count.RectTransform.Stretch(4, 4, 4, 6);
        count.BestFit = true;
        var check = UIKit.Picture(card, "Check", new Vector2(0, 0), new Vector2(76, 76), new Vector2(-10, -10), static (b, r, _) =>
        {
            b.FillCircle(r.Center, r.Width / 2f, Palette.Outline);
            b.FillCircle(r.Center, r.Width / 2f - 5f, Palette.Success);
            Icons.Check(b, r.Center, r.Width * 0.6f, Palette.TextLight, Palette.Outline);
        }, new Vector2(0, 0)).GameObject;
        var toggle = card.AddComponent<ToggleBooster>();
        toggle.toggle = widget;
        toggle.boosterData = new BoosterData { boosterType = type, name = LevelWindowViews.BoosterName(type) };
        toggle.boosterIcon = icon;
        toggle.textAmount = count;
        check.AddComponent<ShowWhenOn>().toggle = widget;
        return toggle;
    }

    /// <summary>
    /// Builds the purchase panel and leaves it inactive. The booster area is not changed here; it
    /// is only passed to the view, next to the icon, amount and price that the view fills in.
    /// </summary>
    private static PanelNotEnoughBooster BuildNotEnoughPanel(GameObject root, GameObject boosterArea)
    {
        var panel = UIKit.Child(root, "Panel Not Enough Booster").Place(new Vector2(0.5f, 0.5f), new Vector2(800, 820), new Vector2(0, 40)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Paper;
        var ribbon = UIKit.Ribbon(panel, "", 560f);
        ribbon.GameObject.AddComponent<Localize>().Term = Terms + "not-enough";
        UIKit.Picture(panel, "Glow", new Vector2(0.5f, 0), new Vector2(460, 340), new Vector2(0, 90), static (b, r, _) =>
            b.FillRadialGradient(r.Center, r.Width * 0.5f, Palette.GoldLight.WithAlpha(0.6f), Palette.GoldLight.WithAlpha(0f)), new Vector2(0.5f, 0));
        var icon = UIKit.Picture(panel, "Booster Icon", new Vector2(0.5f, 0), new Vector2(260, 260), new Vector2(0, 130), static (_, _, _) => { }, new Vector2(0.5f, 0));
        var amount = UIKit.Label(panel, "Text Amount", "", TextStyle.Title with { Size = 78f, Color = Palette.TextLight }, title: true);
        amount.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(400, 100), new Vector2(0, 400), new Vector2(0.5f, 0));

        var buy = UIKit.Button(panel, "Button Buy", ButtonStyle.Gold);
        buy.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(460, 160), new Vector2(0, -70), new Vector2(0.5f, 1));
        var depth = ButtonStyle.Gold.Depth;
        UIKit.Picture(buy.GameObject, "Coin", new Vector2(0, 0.5f), new Vector2(100, 100), new Vector2(36, -depth / 2f),
            static (b, r, _) => Icons.Coin(b, r.Center, r.Width, Palette.Gold.Lighten(0.1f), Palette.Outline), new Vector2(0, 0.5f));
        var price = UIKit.Label(buy.GameObject, "Text Cost", "", TextStyle.Title with { Size = 70f, Color = Palette.TextLight, Outline = Palette.GoldDeep, OutlineWidth = 5f }, title: true);
        // The left margin of 150 leaves room for the coin, which ends at 36 + 100 = 136.
        price.RectTransform.Stretch(150, 0, 24, depth + 4);
        price.BestFit = true;

        var view = panel.AddComponent<PanelNotEnoughBooster>();
        view.boosterImage = icon;
        view.textAmountBooster = amount;
        view.buttonBuy = buy;
        view.textCost = price;
        view.panelBoosterContainer = boosterArea;
        buy.OnClick.AddListener(view.ClickBuyButton);
        UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-24, 24)).OnClick.AddListener(view.Close);
        panel.SetActive(false);
        return view;
    }
}

/// <summary>Lays its children out in a grid of two columns, top to bottom, left to right.</summary>
public sealed class LevelGrid : Component
{
    public Vector2 cellSize { get; set; } = new(410, 150);
    public float gap { get; set; } = 20f;

    /// <summary>
    /// The layout is redone every frame, so buttons that are added, shown or hidden fall into place
    /// without anyone calling the grid.
    /// </summary>
    protected override void LateUpdate()
    {
        var i = 0;
        foreach (var child in GameObject.Children)
        {
            // Skipped children do not advance the index, so hidden buttons leave no holes.
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rect) continue;
            var column = i % 2;
            var row = i / 2;
            // With the default sizes the columns are centred at -215 and 215, which leaves the 20
            // unit gap in the middle. The third visible child has i = 2, so column 0 and row 1, at
            // 10 + 170 = 180 from the top. Place also sets the size, so a child's own size gives
            // way to cellSize.
            rect.Place(new Vector2(0.5f, 0), cellSize, new Vector2((column - 0.5f) * (cellSize.X + gap), 10f + row * (cellSize.Y + gap)), new Vector2(0.5f, 0));
            i++;
        }
    }
}

/// <summary>Shows its object only while a toggle is on.</summary>
public sealed class ShowWhenOn : Component
{
    /// <summary>
    /// While this is null, the object is left as it stands.
    /// </summary>
    public Toggle? toggle { get; set; }

    protected override void LateUpdate()
    {
        if (toggle is null) return;
        foreach (var child in GameObject.Children) child.SetActive(toggle.IsOn);
        // The component hides its own picture by disabling the Image and leaves its object active,
        // so that it can go on watching the toggle.
        if (GameObject.GetComponent<Image>() is { } image) image.Enabled = toggle.IsOn;
    }
}

/// <summary>The Play button's burst: gold stars circling out from the button while the menu leaves.</summary>
public sealed class PlayButtonSparkles : Component
{
    private float _time;

    /// <summary>
    /// Each activation starts the burst from the beginning, because Draw derives everything from
    /// this clock.
    /// </summary>
    protected override void OnEnable() => _time = 0f;

    protected override void Update() => _time += Time.UnscaledDeltaTime;

    public void Draw(IRenderBackend b, Rect r)
    {
        var c = r.Center;
        b.FillRadialGradient(c, r.Width * 0.5f, Palette.Glow.WithAlpha(0.5f), Palette.Glow.WithAlpha(0f));
        for (var i = 0; i < 12; i++)
        {
            // Twelve stars stand 30 degrees apart and turn together at 1.6 radians a second, about
            // 3.9 seconds for a full circle.
            var a = i / 12f * MathF.Tau + _time * 1.6f;
            // The stars fly from 150 out to 370 in the first half second and then hold there, with
            // a wobble of up to 18 that is shifted by i so they don't pulse in unison.
            var reach = 150f + 220f * MathF.Min(1f, _time * 2f) + 18f * MathF.Sin(_time * 6f + i);
            // The factor 0.55 flattens the circle to match the wide effect area: a reach of 370
            // gives about 203 vertically, against half sizes of 380 and 210.
            var at = c + new Vector2(MathF.Cos(a) * reach, MathF.Sin(a) * reach * 0.55f);
            Icons.Star(b, at, i % 2 == 0 ? 44f : 30f, Palette.GoldLight.WithAlpha(0.9f), Palette.Outline.WithAlpha(0.6f));
        }
    }
}

/// <summary>
/// For looking at the screens without a pointer: the environment variable LUNAVEILS_DEV_CHOOSE_LEVEL, its words split
/// by commas, presses the real buttons: "chooser" presses Play, "next" then turns to the next page, "loadout" picks the
/// page's first level, "buy" turns on a booster the player has none of (the purchase panel opens).
/// </summary>
public sealed class ChooseLevelDevHook : Component
{
    public const string VARIABLE = "LUNAVEILS_DEV_CHOOSE_LEVEL";

    private CanvasMainMenu? _menu;
    private CanvasChooseLevel? _chooser;
    private CanvasLoadoutBooster? _loadout;

    /// <summary>
    /// Has to be called before Start, since the sequence works on these references. Build does so
    /// right after adding the component.
    /// </summary>
    public void Set(CanvasMainMenu menu, CanvasChooseLevel chooser, CanvasLoadoutBooster loadout)
    {
        _menu = menu;
        _chooser = chooser;
        _loadout = loadout;
    }

    /// <summary>
    /// Words must match exactly, including case, and are not trimmed: "chooser, next" does not ask
    /// for "next". An unset variable counts as empty text and asks for nothing.
    /// </summary>
    private static bool Asked(string word) => (Environment.GetEnvironmentVariable(VARIABLE) ?? "").Split(',').Contains(word);

    protected override void Start()
    {
        // The other words count only together with "chooser", because without it the sequence
        // never starts.
        if (Asked("chooser")) StartSequence(Run());
    }

    private System.Collections.IEnumerator Run()
    {
        // The waits are longer than the animations before them: 0.8 seconds against the menu's 0.6
        // second entrance, and later 0.6 against the chooser's 0.35.
        yield return Wait.Seconds(0.8);
        _menu?.buttonPlay?.OnClick.Invoke();
        // The time the menu takes to leave is not assumed; the sequence waits until the chooser's
        // canvas is really enabled.
        yield return Wait.Until(() => _chooser?.canvas is { Enabled: true });
        yield return Wait.Seconds(0.6);
        if (Asked("next")) _chooser!.buttonNext?.OnClick.Invoke();
        yield return Wait.Seconds(0.3);
        if (!Asked("loadout")) yield break;
        // Takes the first entry of the chooser's button list, which must hold at least one button
        // by now.
        _chooser!.buttonChooseLevelList[0].button?.OnClick.Invoke();
        yield return Wait.Seconds(0.3);
        // Finds the empty booster by its displayed text, so the amount has to read exactly "0". If
        // no toggle matches, the pattern fails and nothing is switched on.
        if (Asked("buy") && _loadout!.toggleBoosters.Find(t => t.textAmount?.Value == "0") is { toggle: { } empty }) empty.IsOn = true;
    }
}
