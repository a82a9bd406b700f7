/*
 * Builds window and widget templates in code: a Build method receives a root object, fills it with
 * pictures, labels and buttons, and hands the parts that change at run time to a view or
 * controller component. Register ties these builders to string ids, and the States and Windows
 * methods supply the UI state and the window entry that lead to such an id, so a scene needs all
 * three to show a window. Apart from constants and the term list the class holds no state. In the
 * layout y grows downward: offsets from an anchor at y 0 count from the top, and negative offsets
 * from an anchor at y 1 lift a part off the bottom.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation.Style;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumWindowBehavior;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>
/// The looks of the lives and reward windows, the life bar's units, the reward elements and the header's lives,
/// built in code in the game's style, and the UI states a scene adds to show them.
/// </summary>
public static class LiveOpsWindowViews
{
    /// <summary>
    /// These ids are the keys under which Register stores the builders, and window entries refer to
    /// a template by the same string. LivesWindow and LivesEventWindow are alternatives for one
    /// window name, EnumWindowName.Lives, so a scene chooses between them through the argument of
    /// LivesWindows.
    /// </summary>
    public const string LivesWindow = "LiveOps/Window/Lives";
    public const string LivesEventWindow = "LiveOps/Window/LivesEvent";
    public const string RewardElement = "LiveOps/Element/Reward";
    public const string LifeBarElement = "LiveOps/Element/LifeBar";
    public const string TryBarElement = "LiveOps/Element/TryBar";
    public const string HeaderLifeWidget = "LiveOps/Widget/HeaderLife";

    /// <summary>
    /// The term list below is written out by hand, so a term added here needs its own entry there
    /// as well.
    /// </summary>
    public const string LivesTitleTerm = "UI-new/lives/window/title";
    public const string NextLifeTerm = "UI-new/lives/window/next_life";
    public const string FullLivesTerm = "UI-new/lives/window/full";
    public const string UnlimitedLivesTerm = "UI-new/lives/window/unlimited";
    public const string RefillTerm = "UI-new/lives/window/refill";
    public const string AskFriendsTerm = "UI-new/lives/window/ask";
    public const string SendFriendsTerm = "UI-new/lives/window/send";
    public const string DoneTerm = "UI-new/general/button/ok";
    public const string TriesTitleTerm = "UI-new/lives_event/window/title";
    public const string NextTryTerm = "UI-new/lives_event/window/next_try";
    public const string TriesInfoTerm = "UI-new/lives_event/window/info";
    public const string DayCompleteTitleTerm = "UI-new/day_complete/window/title";
    public const string DayCompleteInfoTerm = "UI-new/day_complete/window/info";
    public const string DayCompleteContinueTerm = "UI-new/day_complete/button/continue";

    /// <summary>Every term the windows show.</summary>
    public static IReadOnlyList<string> Terms { get; } =
    [
        LivesTitleTerm, NextLifeTerm, FullLivesTerm, UnlimitedLivesTerm, RefillTerm, AskFriendsTerm, SendFriendsTerm, DoneTerm, TriesTitleTerm, NextTryTerm, TriesInfoTerm,
        DayCompleteTitleTerm, DayCompleteInfoTerm, DayCompleteContinueTerm, RewardWindowView.ClaimTerm, RewardViewData.FullLifeTerm,
        LifeSystem.LIFE_FULL_KEY,
    ];

    /// <summary>
    /// Can run again on the same registry, because Add passes over ids that are already present.
    /// For the same reason a scene that wants its own look for one of these ids has to register it
    /// before this call.
    /// </summary>
    public static void Register(TemplateRegistry templates)
    {
        Add(templates, RewardElement, BuildRewardElement);
        Add(templates, RewardWindowView.TemplateId, BuildRewardWindow);
        Add(templates, DayCompleteView.TemplateId, BuildDayComplete);
        // Both bar units come from one builder; the lambda fixes the flag that chooses between
        // hearts and flags, since the registry accepts only an action on the root.
        Add(templates, LifeBarElement, root => BuildBarUnit(root, tries: false));
        Add(templates, TryBarElement, root => BuildBarUnit(root, tries: true));
        Add(templates, LivesWindow, BuildLives);
        Add(templates, LivesEventWindow, BuildLivesEvent);
        Add(templates, HeaderLifeWidget, BuildHeaderLife);
        DailyWindowViews.Register(templates);
    }

    /// <summary>The lives window of a menu scene whose level button opens it.</summary>
    public static UIState[] LivesStates() => [UIModelSettings.State(EnumState.Lives, Overlay, EnumWindowName.Lives)];

    /// <summary>
    /// The template has to be one whose root is built for EnumWindowName.Lives, the name
    /// LivesStates asks for; LivesWindow and LivesEventWindow both are.
    /// </summary>
    public static WindowStruct[] LivesWindows(string template = LivesWindow) => [new WindowStruct { windowPrefab = template, orderInLayer = 72 }];

    /// <summary>The day-complete window; the scene adds the new-day state it leads to.</summary>
    public static UIState[] DayCompleteStates() => [UIModelSettings.State(EnumState.MainMenu_DayComplete, Overlay, EnumWindowName.DayComplete)];

    /// <summary>
    /// The order of 74 ranks this window higher than the lives window with its 72, should a scene
    /// hold both.
    /// </summary>
    public static WindowStruct[] DayCompleteWindows() => [new WindowStruct { windowPrefab = DayCompleteView.TemplateId, orderInLayer = 74 }];

    private static void Add(TemplateRegistry templates, string id, Action<GameObject> build)
    {
        // The first registration of an id wins, and a later one is dropped without an error.
        if (!templates.IsRegistered(id)) templates.Register(id, build);
    }

    // ---- pieces ---------------------------------------------------------------------------------

    /// <summary>A reward picture, drawn once into its cache.</summary>
    private static GameObject Icon(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, IAPPrizeType type, Vector2 pivot)
    {
        var image = UIKit.Child(parent, name).Place(anchor, size, offset, pivot).GameObject.AddComponent<Image>();
        // A picture is decoration only, so it must not catch presses meant for a control around or
        // beneath it.
        image.RaycastTarget = false;
        image.Sprite = RewardArt.Sprites[type];
        return image.GameObject;
    }

    private static Text Term(GameObject parent, string name, string term, TextStyle style, Vector2 size, float y, bool wrap = false)
        => TermLabels.Placed(parent, name, term, style, size, y, wrap);

    /// <summary>
    /// Lays down the frame shared by the lives, tries and reward windows. The dim is made before
    /// the panel so that it lies behind it. All three parts are returned because the caller passes
    /// them to UIKit.PopAnimations after filling the panel.
    /// </summary>
    private static (UIWindowBehaviour Window, GameObject Dim, GameObject Panel) Window(GameObject root, EnumWindowName name, Vector2 size, float y = 20f)
    {
        var window = UIKit.WindowRoot(root, name);
        var dim = UIKit.Dim(root);
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), size, new Vector2(0, y)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;
        return (window, dim, panel);
    }

    /// <summary>
    /// Closing goes through the UI state stack: the button pops the current state instead of hiding
    /// the window itself, so the state and what is on screen stay in step. The anchor (1, 0) is the
    /// panel's top right corner, and the inset pulls the button 28 in from both edges.
    /// </summary>
    private static Button CloseButton(GameObject panel)
    {
        var close = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));
        var pop = close.GameObject.AddComponent<UIButtonBehaviour>();
        pop.stateTransitionBehavior = EnumButtonBehavior.PopState;
        return close;
    }

    /// <summary>
    /// The ribbon starts with empty text because its words come from the Localize component and its
    /// term. A title that is set at run time must not go through here; BuildRewardWindow calls
    /// UIKit.Ribbon directly for that reason.
    /// </summary>
    private static Text Ribbon(GameObject panel, string term, float width)
    {
        var title = UIKit.Ribbon(panel, "", width);
        title.GameObject.AddComponent<Localize>().Term = term;
        return title;
    }

    /// <summary>Slow rays and a glow behind what a window gives.</summary>
    private static void Rays(GameObject parent, Vector2 size, float y, int count = 14)
        => UIKit.Picture(parent, "Rays", new Vector2(0.5f, 0), size, new Vector2(0, y), (b, r, _) =>
        {
            // Radii follow the width alone. At a width of 820 the glow fades out at 451 from the
            // centre and the rays end at about 394, so the rays stay inside the glow.
            b.FillRadialGradient(r.Center, r.Width * 0.55f, Palette.Glow.WithAlpha(0.65f), Palette.Glow.WithAlpha(0f));
            for (var i = 0; i < count; i++)
            {
                // The cast matters: with whole-number division every i below count would give 0
                // and all rays would point the same way. With 14 rays the step is about 25.7
                // degrees.
                var a = i / (float)count * MathF.Tau;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                // The direction turned by a quarter, 28 long. Added and subtracted at the far end
                // it makes a ray 56 wide there, while the near end is a single point 70 from the
                // centre.
                var side = new Vector2(-dir.Y, dir.X) * 28f;
                b.FillTriangle(r.Center + dir * 70f, r.Center + dir * (r.Width * 0.48f) + side, r.Center + dir * (r.Width * 0.48f) - side, Palette.GoldLight.WithAlpha(0.1f));
            }
        }, new Vector2(0.5f, 0));

    /// <summary>A countdown pill with a clock at its left.</summary>
    private static Text Countdown(GameObject parent, Vector2 size, float y)
    {
        // Shapes are painted back to front: shadow, outline, face, then the clock, so moving a
        // call changes what covers what.
        var pill = UIKit.Picture(parent, "Countdown Pill", new Vector2(0.5f, 0), size, new Vector2(0, y), static (b, r, _) =>
        {
            b.FillShadow(r.Offset(0, 8f), r.Height / 2f, 14f, Palette.Shadow.Fade(0.6f));
            b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
            // The face is inset by 5 and its corner radius shrinks by the same 5, which keeps the
            // outline equally thick around the ends. At a height of 120 the radii are 60 and 55.
            b.FillRoundedRectGradient(r.Inset(5f), r.Height / 2f - 5f, Palette.PanelInset.Lighten(0.12f), Palette.PanelInset);
            Clock(b, new Vector2(r.X + r.Height * 0.56f, r.Center.Y), r.Height * 0.62f);
        }, new Vector2(0.5f, 0)).GameObject;
        var text = UIKit.Label(pill, "Countdown", "", TextStyle.Title with { Size = 64f }, title: true);
        // The left margin grows with the height so that the text clears the clock. At a height of
        // 120 the clock's centre is 67.2 from the left and its radius 37.2, so it ends at 104.4,
        // and the text begins at 126.
        text.RectTransform.Stretch(size.Y * 1.05f, 0, 30, 4);
        text.BestFit = true;
        return text;
    }

    /// <summary>
    /// Draws a clock face around c, with size as its diameter. The rim is a fixed 5 wide, so a face
    /// remains only while size is above 10. The long hand points up and the short one to the right,
    /// which reads as three o'clock.
    /// </summary>
    public static void Clock(IRenderBackend b, Vector2 c, float size)
    {
        b.FillCircle(c, size / 2f, Palette.Outline);
        b.FillCircle(c, size / 2f - 5f, Palette.TextCream);
        b.FillCircle(c, size * 0.06f, Palette.Outline);
        b.DrawLine(c, c + new Vector2(0, -size * 0.3f), size * 0.08f, Palette.Outline);
        b.DrawLine(c, c + new Vector2(size * 0.22f, 0), size * 0.08f, Palette.Outline);
    }

    /// <summary>A gold button with a coin and the price on its face.</summary>
    private static (Button Button, Text Price) CoinButton(GameObject parent, Vector2 size, float bottom)
    {
        // Returns the price label along with the button because the label is left empty here, and
        // the window's view fills it in.
        var button = UIKit.Button(parent, "Buy", ButtonStyle.Gold);
        button.RectTransform.Place(new Vector2(0.5f, 1), size, new Vector2(0, bottom), new Vector2(0.5f, 1));
        var depth = ButtonStyle.Gold.Depth;
        // The coin is raised by half the button's depth, which centres it on the face and not on
        // the whole button with its lower edge. For a height of 172 it is about 107 wide and spans
        // roughly 45 to 151 from the left, so the price, which starts at 172, does not touch it.
        UIKit.Picture(button.GameObject, "Coin", new Vector2(0, 0.5f), new Vector2(size.Y * 0.62f, size.Y * 0.62f), new Vector2(size.Y * 0.26f, -depth / 2f),
            static (b, r, _) => Icons.Coin(b, r.Center, r.Width, Palette.Gold.Lighten(0.1f), Palette.Outline), new Vector2(0, 0.5f));
        // The bottom margin includes the depth, so the price is centred on the face like the coin.
        var price = UIKit.Child(button.GameObject, "Price").Stretch(size.Y * 1.0f, 0, 30, depth + 4).GameObject.AddComponent<Text>();
        price.Styled(TextStyle.Title with { Size = 72f, Color = Palette.TextLight, Outline = Palette.GoldDeep, OutlineWidth = 5f });
        price.Title = true;
        price.BestFit = true;
        return (button, price);
    }

    // ---- reward element ---------------------------------------------------------------------------

    private static void BuildRewardElement(GameObject root)
    {
        // This is only the starting size. The children are stretched with margins and have no
        // fixed width, so they adapt when the element is made narrower.
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(RewardElements.ElementWidth, RewardElements.ElementHeight));
        // Everything follows the element's width: a row of many rewards gives each a narrower slot.
        var card = UIKit.Child(root, "Card").Stretch(0, 0, 0, 80).GameObject;
        var cardImage = card.AddComponent<Image>();
        cardImage.RaycastTarget = false;
        cardImage.Painter = static (b, r, _) =>
        {
            b.FillShadow(r.Offset(0, 10f), 40f, 18f, Palette.Shadow);
            b.FillRoundedRect(r, 40f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(6f), 34f, Palette.PanelInset.Lighten(0.22f), Palette.PanelInset);
            // The smaller side sets the radius, so the glow reaches the nearest edges of the card
            // and does not spill over them when the slot is narrow.
            b.FillRadialGradient(r.Center, MathF.Min(r.Width, r.Height) * 0.5f, Palette.GoldLight.WithAlpha(0.45f), Palette.GoldLight.WithAlpha(0f));
            b.StrokeRoundedRect(r.Inset(6f), 34f, 3f, Palette.GoldLight.WithAlpha(0.35f));
        };
        var icon = UIKit.Child(card, "Icon").Stretch(18, 18, 18, 22).GameObject.AddComponent<Image>();
        icon.RaycastTarget = false;
        // A narrowed slot changes the proportions of this box; without this the reward picture
        // would be squeezed with it.
        icon.PreserveAspect = true;
        // The pill starts 204 below the element's top and runs to its bottom, while the card stops
        // 80 above the bottom. The pill therefore overlaps the card by the element height less
        // 284, and it comes after the card so as to lie on top.
        var pill = UIKit.Child(root, "Amount Pill").Stretch(8, 204, 8, 0).GameObject;
        var pillImage = pill.AddComponent<Image>();
        pillImage.RaycastTarget = false;
        pillImage.Painter = static (b, r, _) =>
        {
            b.FillShadow(r.Offset(0, 6f), r.Height / 2f, 12f, Palette.Shadow.Fade(0.6f));
            b.FillRoundedRect(r, r.Height / 2f, Palette.GoldDeep);
            b.FillRoundedRectGradient(r.Inset(5f), r.Height / 2f - 5f, Palette.GoldLight, Palette.GoldDark);
        };
        var amount = UIKit.Label(pill, "Amount", "", TextStyle.Title with { Size = 60f, Outline = Palette.GoldDeep }, title: true);
        amount.RectTransform.Stretch(14, 0, 14, 6);
        amount.BestFit = true;
        // Unlike the window views below, this one is given no references here, so check how it
        // finds its parts before renaming a child.
        root.AddComponent<DayCompleteRewardView>();
        root.AddComponent<DayCompleteRewardViewController>();
    }

    // ---- reward window --------------------------------------------------------------------------

    private static void BuildRewardWindow(GameObject root)
    {
        var (window, dim, panel) = Window(root, EnumWindowName.MainMenu_Reward, new Vector2(900, 860));
        var view = root.AddComponent<RewardWindowView>();
        Rays(panel, new Vector2(820, 560), 120);
        // No Localize is added, because the title belongs to the view; wrapping lets a long one
        // run over several lines.
        view.title = UIKit.Ribbon(panel, "", width: 680f);
        view.title.Wrap = true;
        // The row begins 210 from the top of a panel 860 high, and the claim button covers 634 to
        // 800. That leaves 424 for RewardElements.ElementHeight before the two would collide.
        view.elementContainer = UIKit.Child(panel, "Rewards").Place(new Vector2(0.5f, 0), new Vector2(820, RewardElements.ElementHeight), new Vector2(0, 210), new Vector2(0.5f, 0)).GameObject;
        var claim = UIKit.Button(panel, "Claim", ButtonStyle.Primary);
        claim.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(500, 166), new Vector2(0, -60), new Vector2(0.5f, 1));
        UIKit.FaceLabel(claim, 68f).GameObject.AddComponent<Localize>().Term = RewardWindowView.ClaimTerm;
        view.buttonTapToContinue = claim;
        // The controller gets its view directly, so the two sit on the same root and need no
        // search for each other.
        root.AddComponent<RewardWindowViewController>().view = view;
        UIKit.PopAnimations(window, dim, panel);
    }

    // ---- day-complete window ----------------------------------------------------------------------

    private static void BuildDayComplete(GameObject root)
    {
        // The shared Window helper makes dim and panel in one go. Here the celebration picture has
        // to lie between them, so the steps are written out in that order.
        var window = UIKit.WindowRoot(root, EnumWindowName.DayComplete);
        var dim = UIKit.Dim(root);
        var view = root.AddComponent<DayCompleteView>();
        UIKit.Picture(root, "Celebration", new Vector2(0.5f, 0.5f), new Vector2(1500, 1500), new Vector2(0, -80), static (b, r, _) =>
        {
            b.FillRadialGradient(r.Center, r.Width * 0.5f, Palette.Glow.WithAlpha(0.5f), Palette.Glow.WithAlpha(0f));
            for (var i = 0; i < 18; i++)
            {
                // Dividing by 18f keeps the fraction; the rays stand 20 degrees apart. At a width
                // of 1500 they run from 120 to 750 from the centre and are 88 wide at the far end.
                var a = i / 18f * MathF.Tau;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var side = new Vector2(-dir.Y, dir.X) * 44f;
                b.FillTriangle(r.Center + dir * 120f, r.Center + dir * (r.Width * 0.5f) + side, r.Center + dir * (r.Width * 0.5f) - side, Palette.GoldLight.WithAlpha(0.08f));
            }
        });
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(920, 1180), new Vector2(0, 60)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;
        Ribbon(panel, DayCompleteTitleTerm, 700f);
        // The panel is stacked from the top by hand: crest 70 to 390, info 390 to 530, tray 550 to
        // 910, continue button 960 to 1130 of 1180. Changing one height means moving the parts
        // below it.
        UIKit.Picture(panel, "Crest", new Vector2(0.5f, 0), new Vector2(520, 320), new Vector2(0, 70), static (b, r, _) => Crest(b, r), new Vector2(0.5f, 0));
        Term(panel, "Info", DayCompleteInfoTerm, TextStyle.Body with { Size = 46f, Color = Palette.TextCream }, new Vector2(800, 140), 390, wrap: true);
        var tray = UIKit.Child(panel, "Tray").Place(new Vector2(0.5f, 0), new Vector2(840, 360), new Vector2(0, 550), new Vector2(0.5f, 0)).GameObject;
        var trayImage = tray.AddComponent<Image>();
        trayImage.Panel = PanelStyle.Inset;
        trayImage.RaycastTarget = false;
        // The container sits inside the tray and is centred there, so it moves with the tray. The
        // tray is 360 high, which bounds the height of a reward element that still fits.
        view.elementContainer = UIKit.Child(tray, "Rewards").Place(new Vector2(0.5f, 0.5f), new Vector2(800, RewardElements.ElementHeight)).GameObject;
        var next = UIKit.Button(panel, "Continue", ButtonStyle.Primary);
        next.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(560, 170), new Vector2(0, -50), new Vector2(0.5f, 1));
        UIKit.FaceLabel(next, 70f).GameObject.AddComponent<Localize>().Term = DayCompleteContinueTerm;
        view.buttonTapToContinue = next;
        root.AddComponent<DayCompleteViewController>().view = view;
        UIKit.PopAnimations(window, dim, panel, enter: 0.45f);
    }

    /// <summary>A finished day's crest: a gold star in its glow, with small stars about it.</summary>
    private static void Crest(IRenderBackend b, Rect r)
    {
        var c = r.Center + new Vector2(0, 10f);
        // Sizes follow the shorter side, so the crest keeps its shape in any box. In the 520 by
        // 320 box used here size is 320, the rays reach about 186 from the centre and the star is
        // about 230 across.
        var size = MathF.Min(r.Width, r.Height);
        b.FillRadialGradient(c, size * 0.62f, Palette.GoldLight.WithAlpha(0.6f), Palette.GoldLight.WithAlpha(0f));
        for (var i = 0; i < 12; i++)
        {
            var a = i / 12f * MathF.Tau;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X) * size * 0.05f;
            b.FillTriangle(c + dir * size * 0.2f, c + dir * size * 0.58f + side, c + dir * size * 0.58f - side, Palette.Gold.WithAlpha(0.22f));
        }
        Icons.Star(b, c, size * 0.72f, Palette.Gold, Palette.Outline);
        b.FillEllipse(c + new Vector2(-size * 0.1f, -size * 0.12f), new Vector2(size * 0.07f, size * 0.04f), Palette.Highlight);
        for (var i = 0; i < 5; i++)
        {
            // The five stars fan out around straight up, which is minus a quarter turn because y
            // grows downward. The step of 0.62 is about 35.5 degrees, so the outermost stars stand
            // 71 degrees to either side.
            var a = -MathF.PI / 2f + (i - 2) * 0.62f;
            // The arc is an ellipse, 1.45 times wider than high, lowered by a tenth of size. For
            // size 320 the middle star, i of 2, lies 128 above c, and the first one about 219 to
            // the left and 20 above. The middle star is also drawn larger, at 0.13 against 0.1.
            var at = c + new Vector2(MathF.Cos(a) * size * 0.5f * 1.45f, MathF.Sin(a) * size * 0.5f + size * 0.1f);
            Icons.Star(b, at, size * (i == 2 ? 0.13f : 0.1f), Palette.GoldLight, Palette.Outline);
        }
    }

    // ---- life bar units -----------------------------------------------------------------------------

    private static void BuildBarUnit(GameObject root, bool tries)
    {
        // The size comes from LifeBarViewController, as does the height of the bar in LifeBar, so
        // units and bar stay matched when that constant changes.
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(LifeBarViewController.UnitSize, LifeBarViewController.UnitSize));
        // The empty slot comes first and the full picture lies over it in a child of its own.
        // Turning off that child leaves the slot visible, so one unit can show both a held and a
        // spent life or try.
        UIKit.Picture(root, "Slot", new Vector2(0.5f, 0.5f), new Vector2(LifeBarViewController.UnitSize, LifeBarViewController.UnitSize), Vector2.Zero, tries
            ? static (b, r, _) =>
            {
                b.FillCircle(r.Center, r.Width * 0.46f, Palette.Outline);
                b.FillCircle(r.Center, r.Width * 0.46f - 5f, Palette.PanelInset.Darken(0.1f));
            }
            : static (b, r, _) => Icons.Heart(b, r.Center, r.Width * 0.92f, Palette.PanelInset.Lighten(0.08f), Palette.Outline));
        // The holder fills the unit and contains the picture, so whatever is added to it later is
        // shown and hidden together with the heart or flag.
        var life = UIKit.Child(root, "Life").Stretch().GameObject;
        UIKit.Picture(life, "Heart", new Vector2(0.5f, 0.5f), new Vector2(LifeBarViewController.UnitSize, LifeBarViewController.UnitSize), Vector2.Zero, tries
            ? static (b, r, _) => RewardArt.Flag(b, r.Center, r.Width * 0.86f)
            : static (b, r, _) =>
            {
                Icons.Heart(b, r.Center, r.Width * 0.92f, Palette.Heart, Palette.Outline);
                b.FillEllipse(r.Center + new Vector2(-r.Width * 0.17f, -r.Height * 0.16f), new Vector2(r.Width * 0.1f, r.Height * 0.06f), Palette.Highlight);
            });
        root.AddComponent<LifeBarLayoutElementViewController>();
    }

    /// <summary>
    /// Makes an empty bar that is its own container for units. The unit template stays at the
    /// controller's default unless the caller sets lifeLayoutElementPrefab, as BuildLivesEvent
    /// does.
    /// </summary>
    private static LifeBarViewController LifeBar(GameObject parent, float y, float width)
    {
        var bar = UIKit.Child(parent, "Life Bar").Place(new Vector2(0.5f, 0), new Vector2(width, LifeBarViewController.UnitSize), new Vector2(0, y), new Vector2(0.5f, 0)).GameObject;
        var controller = bar.AddComponent<LifeBarViewController>();
        controller.lifeLayoutElementContainer = bar;
        return controller;
    }

    // ---- the lives window -------------------------------------------------------------------------

    private static void BuildLives(GameObject root)
    {
        var (window, dim, panel) = Window(root, EnumWindowName.Lives, new Vector2(900, 1220));
        var view = root.AddComponent<LivesViewController>();
        Ribbon(panel, LivesTitleTerm, 600f);
        CloseButton(panel);

        UIKit.Picture(panel, "Glow", new Vector2(0.5f, 0), new Vector2(560, 420), new Vector2(0, 70), static (b, r, _) =>
            b.FillRadialGradient(r.Center, r.Width * 0.5f, Palette.Heart.WithAlpha(0.42f), Palette.Heart.WithAlpha(0f)), new Vector2(0.5f, 0));
        // The amount label is a child of this heart, so hiding the heart hides the number too.
        view.lifeHeart = UIKit.Picture(panel, "Heart", new Vector2(0.5f, 0), new Vector2(320, 320), new Vector2(0, 110), static (b, r, _) =>
        {
            Icons.Heart(b, r.Center, r.Width, Palette.Heart, Palette.Outline);
            b.FillEllipse(r.Center + new Vector2(-r.Width * 0.18f, -r.Height * 0.17f), new Vector2(r.Width * 0.1f, r.Height * 0.06f), Palette.Highlight);
        }, new Vector2(0.5f, 0)).GameObject;
        view.lifeAmountLabel = UIKit.Label(view.lifeHeart, "Amount", "", TextStyle.Title with { Size = 150f, OutlineWidth = 8f }, title: true);
        // The bottom margin of 70 against 30 at the top lifts the number 20 above the middle,
        // towards the wide part of the heart.
        view.lifeAmountLabel.RectTransform.Stretch(40, 30, 40, 70);
        view.lifeAmountLabel.BestFit = true;
        // Shares its centre with the ordinary heart: 110 plus half of 320 and 105 plus half of 330
        // both give 270. The two are meant to replace each other, and the view holds both.
        view.imageUnlimitedIcon = Icon(panel, "Unlimited Heart", new Vector2(0.5f, 0), new Vector2(330, 330), new Vector2(0, 105), IAPPrizeType.UNLIMITED_LIVES, new Vector2(0.5f, 0));
        view.lifeBar = LifeBar(panel, 450, 620);

        var caption = TextStyle.Heading with { Size = 50f, Color = Palette.GoldLight };
        // The three captions stand in the same place, so no more than one may be visible at a
        // time. The view receives each as a game object to be able to switch them.
        view.timeToNextLife = Term(panel, "Next Life", NextLifeTerm, caption, new Vector2(760, 70), 590).GameObject;
        view.textInfoFullLives = Term(panel, "Full Lives", FullLivesTerm, caption, new Vector2(780, 70), 590).GameObject;
        view.textInfoUnlimitedLives = Term(panel, "Unlimited Lives", UnlimitedLivesTerm, caption, new Vector2(780, 70), 590).GameObject;
        view.lifeCountdownLabel = Countdown(panel, new Vector2(440, 120), 680);

        // The refill button and the Done button below occupy the same spot, 992 to 1164 and 994 to
        // 1160 of a panel 1220 high, so they are alternatives and must not show together.
        var (buy, price) = CoinButton(panel, new Vector2(560, 172), -56);
        // The caption stands above its button and goes with it.
        Term(buy.GameObject, "Refill Caption", RefillTerm, TextStyle.Body with { Size = 44f, Color = Palette.TextCream }, new Vector2(760, 64), -100);
        view.buyButton = buy;
        view.buyPriceText = price;
        var done = UIKit.Button(panel, "Done", ButtonStyle.Primary);
        done.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(500, 166), new Vector2(0, -60), new Vector2(0.5f, 1));
        UIKit.FaceLabel(done, 68f).GameObject.AddComponent<Localize>().Term = DoneTerm;
        // Pops the state just as the close button does, so both ways out of the window follow the
        // same path.
        done.GameObject.AddComponent<UIButtonBehaviour>().stateTransitionBehavior = EnumButtonBehavior.PopState;
        view.doneButton = done.GameObject;
        // Asking and sending flank the big heart: friends are a way to lives as well as the refill.
        view.askLifeButton = FriendsButton(panel, "Ask Friends", AskFriendsTerm, new Vector2(0, 0), new Vector2(36, 150), ask: true);
        view.sendLifeButton = FriendsButton(panel, "Send Lives", SendFriendsTerm, new Vector2(1, 0), new Vector2(-36, 150), ask: false);
        UIKit.PopAnimations(window, dim, panel);
    }

    /// <summary>A square button beside the heart: a heart with an arrow in or out, and its words under it.</summary>
    private static Button FriendsButton(GameObject parent, string name, string term, Vector2 anchor, Vector2 offset, bool ask)
    {
        var style = ButtonStyle.Secondary;
        var button = UIKit.Button(parent, name, style);
        // The anchor serves as pivot too, so the offset is measured from the panel's corner to the
        // same corner of the button.
        button.RectTransform.Place(anchor, new Vector2(210, 210), offset, anchor);
        UIKit.Picture(button.GameObject, "Heart", new Vector2(0.5f, 0), new Vector2(110, 110), new Vector2(0, 18), ask
            ? static (b, r, _) =>
            {
                Icons.Heart(b, r.Center, r.Width * 0.86f, Palette.Heart, Palette.Outline);
                Icons.Arrow(b, r.Center + new Vector2(r.Width * 0.3f, r.Height * 0.3f), r.Width * 0.46f, 180f, Palette.GoldLight, Palette.Outline);
            }
            : static (b, r, _) =>
            {
                Icons.Heart(b, r.Center, r.Width * 0.86f, Palette.Heart, Palette.Outline);
                Icons.Arrow(b, r.Center + new Vector2(r.Width * 0.3f, r.Height * 0.3f), r.Width * 0.46f, 0f, Palette.Success, Palette.Outline);
            }, new Vector2(0.5f, 0));
        var label = UIKit.FaceLabel(button, 40f);
        // Moves the label from its usual place to the lower part of the button, since the heart
        // takes the top. Lifting it by the style's depth and 8 more keeps it on the face, clear of
        // the lower edge.
        label.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(196, 62), new Vector2(0, -style.Depth - 8), new Vector2(0.5f, 1));
        label.GameObject.AddComponent<Localize>().Term = term;
        return button;
    }

    // ---- the challenge tries window -----------------------------------------------------------------

    private static void BuildLivesEvent(GameObject root)
    {
        // Uses the same window name as BuildLives, which lets this template stand in for the lives
        // window under the same UI state.
        var (window, dim, panel) = Window(root, EnumWindowName.Lives, new Vector2(900, 1200));
        var view = root.AddComponent<LivesEventViewController>();
        Ribbon(panel, TriesTitleTerm, 640f);
        CloseButton(panel);
        UIKit.Picture(panel, "Glow", new Vector2(0.5f, 0), new Vector2(520, 380), new Vector2(0, 70), static (b, r, _) =>
            b.FillRadialGradient(r.Center, r.Width * 0.5f, Palette.GoldLight.WithAlpha(0.4f), Palette.GoldLight.WithAlpha(0f)), new Vector2(0.5f, 0));
        Icon(panel, "Flag", new Vector2(0.5f, 0), new Vector2(280, 280), new Vector2(0, 110), IAPPrizeType.SPECIAL_LIFE, new Vector2(0.5f, 0));
        var bar = LifeBar(panel, 420, 700);
        // Swaps hearts for flags in an otherwise identical bar; BuildLives leaves this property
        // alone.
        bar.lifeLayoutElementPrefab = TryBarElement;
        view.lifeBar = bar;
        // A holder for caption and countdown, so that switching off timeToNextLife hides both at
        // once. It fills the whole panel, which keeps the offsets of 560 and 650 measured from the
        // panel's top.
        var next = UIKit.Child(panel, "Next Try").Stretch().GameObject;
        Term(next, "Caption", NextTryTerm, TextStyle.Heading with { Size = 50f, Color = Palette.GoldLight }, new Vector2(760, 70), 560);
        view.lifeCountdownLabel = Countdown(next, new Vector2(440, 120), 650);
        view.timeToNextLife = next;
        view.textInfo = Term(panel, "Info", TriesInfoTerm, TextStyle.Body with { Size = 42f, Color = Palette.TextCream }, new Vector2(760, 110), 790, wrap: true).GameObject;
        var (buy, price) = CoinButton(panel, new Vector2(560, 172), -56);
        view.buyButton = buy;
        view.buyPriceText = price;
        UIKit.PopAnimations(window, dim, panel);
    }

    // ---- the header's lives -------------------------------------------------------------------------

    private static void BuildHeaderLife(GameObject root)
    {
        // Sits in the top left corner, 28 in from both edges. The pill starts at 50 and ends at
        // the full width of 380, while the heart covers the first 120 and so overlaps the pill's
        // left end.
        root.AddComponent<RectTransform>().Place(new Vector2(0, 0), new Vector2(380, 120), new Vector2(28, 28), new Vector2(0, 0));
        // The button is on the root and the plus is just a picture, so there is one control for
        // the widget, and it opens the lives window through HeaderLifeWidgetViewController.
        var button = root.AddComponent<Button>();
        UIKit.Picture(root, "Pill", new Vector2(0, 0.5f), new Vector2(330, 92), new Vector2(50, 0), static (b, r, _) =>
        {
            b.FillShadow(r.Offset(0f, 8f), r.Height / 2f, 16f, Palette.Shadow.Fade(0.6f));
            b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(5f), r.Height / 2f - 5f, Palette.PanelInset.Lighten(0.12f), Palette.PanelInset);
        }, new Vector2(0, 0.5f));
        UIKit.Picture(root, "Plus", new Vector2(1, 0.5f), new Vector2(64, 64), new Vector2(-14, 0), static (b, r, _) =>
        {
            b.FillCircle(r.Center, r.Width / 2f, Palette.Outline);
            b.FillCircle(r.Center, r.Width / 2f - 5f, Palette.Success);
            Icons.Plus(b, r.Center, r.Width * 0.56f, Palette.TextLight, Palette.Outline);
        }, new Vector2(1, 0.5f));
        var heart = UIKit.Picture(root, "Heart", new Vector2(0, 0.5f), new Vector2(120, 120), Vector2.Zero, static (b, r, _) =>
        {
            Icons.Heart(b, r.Center, r.Width, Palette.Heart, Palette.Outline);
            b.FillEllipse(r.Center + new Vector2(-r.Width * 0.18f, -r.Height * 0.17f), new Vector2(r.Width * 0.1f, r.Height * 0.06f), Palette.Highlight);
        }, new Vector2(0, 0.5f)).GameObject;
        // HeaderLifeWidgetView.Reset finds this label, the Countdown label and the Unlimited Heart
        // by child name. If a name here changes without the one there, the property stays null and
        // the controller skips that part without an error.
        var count = UIKit.Label(heart, "Life Count", "", TextStyle.Title with { Size = 58f, OutlineWidth = 5f }, title: true);
        count.RectTransform.Stretch(16, 14, 16, 26);
        count.BestFit = true;
        // Starts hidden until UpdateView decides between it and the count. UpdateView switches off
        // only the count label, so the ordinary heart stays in place, and this picture has to
        // match its position and size to cover it.
        Icon(root, "Unlimited Heart", new Vector2(0, 0.5f), new Vector2(120, 120), Vector2.Zero, IAPPrizeType.UNLIMITED_LIVES, new Vector2(0, 0.5f)).SetActive(false);
        var countdown = UIKit.Label(root, "Countdown", "", TextStyle.Counter with { Size = 50f }, title: true);
        // The margins leave room for the neighbours: the heart ends at 120 and the text starts at
        // 128, the text ends at 296 and the plus begins at 302.
        countdown.RectTransform.Stretch(128, 18, 84, 18);
        countdown.BestFit = true;
        var view = root.AddComponent<HeaderLifeWidgetView>();
        // Only the button is handed over directly; the labels and the unlimited heart are left to
        // the name lookup.
        view.buttonLife = button;
        root.AddComponent<HeaderLifeWidgetViewController>().view = view;
    }
}
