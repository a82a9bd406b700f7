/*
 * Builds the story's UI entirely in code: a builder receives an empty root GameObject and fills it
 * with child objects, components and painter lambdas. Register is the way in; it pairs the
 * template ids with the private builders, which are handed to the registry as delegates. A window
 * builder adds its view component, sets that view's fields to the parts it creates, and ends with
 * the animations, written as closures over the same parts. Picture, Term and Pill are the shared
 * shortcuts for drawn decorations, localised labels and capsule shapes. No state passes between
 * builds; the constants, the portrait places and the shade colour are all they share.
 */
using System.Numerics;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation.Style;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Story;

/// <summary>
/// The looks of the story's windows, built in code in the game's style: the dialogue screen and its portraits, the
/// new-task banner, the quest window with its rows and tick marks, the not-enough-stars window, the new-task pop-up
/// and the estate's quest button.
/// </summary>
public static class StoryTemplates
{
    /// <summary>
    /// Template ids, the keys under which Register files the builders. They must stay distinct: Add
    /// skips an id that is already taken, so of two equal ids the second builder would be dropped
    /// without an error.
    /// </summary>
    public const string DialogueWindow = "Story/Window/Dialogue";
    public const string Portrait = "Story/Portrait";
    public const string NewTaskBanner = "Story/Banner/NewTask";
    public const string QuestWindow = "Story/Window/Quest";
    public const string QuestRow = "Story/Row/Quest";
    public const string QuestTick = "Story/Row/QuestTick";
    public const string NotEnoughDustWindow = "Story/Window/NotEnoughDust";
    public const string NewTaskPopUp = "Story/PopUp/NewTask";
    public const string QuestButton = "Story/Button/Quest";

    /// <summary>The id the tutorials find the quest button by.</summary>
    public const string QuestButtonId = "ESTATE_QUEST_BUTTON";

    /// <summary>
    /// Localisation terms, not display text. They end up on a Localize component or, for the four
    /// AdsRow and AdsReward terms, in string fields of the quest view, so a changed value must
    /// match a term in the localisation data.
    /// </summary>
    public const string QuestTitleTerm = "UI-new/encyclopedia/quest/title";
    public const string QuestEmptyTerm = "UI-new/encyclopedia/quest/empty";
    public const string AdsRowDescriptionTerm = "UI-new/encyclopedia/quest/ads_description";
    public const string AdsRowInfoTerm = "UI-new/encyclopedia/quest/ads_info";
    public const string AdsRowButtonTerm = "UI-new/encyclopedia/quest/ads_button";
    public const string AdsRewardTitleTerm = "UI-new/window/title/rewards";
    public const string DustTitleTerm = "UI-new/encyclopedia/dust/title";
    public const string DustInfoTerm = "UI-new/encyclopedia/dust/info";
    public const string SkipTerm = "UI-new/dialogue/skip";
    public const string NewTaskTerm = "UI-new/dialogue/new_task";
    public const string QuestButtonTerm = "UI-new/environment/button/quests";
    public const string OkTerm = "UI-new/general/button/ok";
    public const string PlayTerm = "UI-new/environment/button/play";

    /// <summary>The places of the portraits: left, right, then the two inner places a little further back.</summary>
    private static readonly (float Anchor, float Lift)[] Places = [(0.23f, 0f), (0.77f, 0f), (0.43f, 40f), (0.6f, 40f)];

    /// <summary>
    /// Base colour of the dialogue shade. The painter in BuildDialogue makes its clear, half-faded
    /// and opaque variants from it, so a change of hue here recolours all three bands together.
    /// </summary>
    private static readonly Color DialogueShade = new(10, 6, 34, 200);

    /// <summary>
    /// An id registered before this call keeps its earlier builder, so a different look for one of
    /// these templates has to be registered first.
    /// </summary>
    public static void Register(TemplateRegistry templates)
    {
        Add(templates, DialogueWindow, BuildDialogue);
        Add(templates, Portrait, BuildPortrait);
        Add(templates, NewTaskBanner, BuildBanner);
        Add(templates, QuestWindow, BuildQuestWindow);
        Add(templates, QuestRow, BuildRow);
        Add(templates, QuestTick, BuildTick);
        Add(templates, NotEnoughDustWindow, BuildNotEnoughDust);
        Add(templates, NewTaskPopUp, BuildPopUp);
        Add(templates, QuestButton, BuildQuestButton);
        UITemplates.Register(templates);
    }

    /// <summary>
    /// Checks before registering, so the first builder for an id wins and a taken id is passed over
    /// quietly.
    /// </summary>
    private static void Add(TemplateRegistry templates, string id, Action<GameObject> build)
    {
        if (!templates.IsRegistered(id)) templates.Register(id, build);
    }

    /// <summary>
    /// Adds a child Image that is drawn by code instead of from a sprite. Raycasts are switched
    /// off, so a decoration lying on a button or a tap area does not take the tap. The painters
    /// passed in are static lambdas and work only from the rectangle they get, so size and position
    /// belong in the arguments here. A null pivot is handed on to Place unchanged.
    /// </summary>
    private static Image Picture(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, SpritePainter painter, Vector2? pivot = null)
    {
        var image = UIKit.Child(parent, name).Place(anchor, size, offset, pivot).GameObject.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Painter = painter;
        return image;
    }

    /// <summary>
    /// Puts a Localize on the label's own object and returns the same label, so a caller can wrap
    /// the creation and go on placing it. That is why such labels are created with an empty string.
    /// </summary>
    private static Text Term(Text text, string term)
    {
        text.GameObject.AddComponent<Localize>().Term = term;
        return text;
    }

    /// <summary>
    /// Paints a capsule from back to front: shadow, outline, coloured face, then a faint white
    /// sheen on the upper part. The face is inset by 5 and its radius shrinks by the same 5, which
    /// keeps the outline evenly wide round the ends. For a height of 86 the radii are 43 and 38,
    /// and the sheen is about 32 high (86 - 9 - 44.7).
    /// </summary>
    private static void Pill(IRenderBackend b, Rect r, Color top, Color bottom)
    {
        b.FillShadow(r.Offset(0, 8f), r.Height / 2f, 12f, Palette.Shadow);
        b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
        b.FillRoundedRectGradient(r.Inset(5f), r.Height / 2f - 5f, top, bottom);
        b.FillRoundedRectGradient(r.Inset(12f, 9f, 12f, r.Height * 0.52f), r.Height / 4f, new Color(255, 255, 255, 90), new Color(255, 255, 255, 5));
    }

    // ---- the dialogue screen ------------------------------------------------------------------

    private static void BuildDialogue(GameObject root)
    {
        // Children are stacked in the order they are added: shade, portraits, box, Skip. The box
        // therefore covers the portraits' feet, and Skip lies above the full-screen tap area and
        // gets its own taps.
        var window = UIKit.WindowRoot(root, EnumWindowName.Conversation);
        var view = root.AddComponent<ViewCanvasDialogue>();

        var shade = UIKit.Child(root, "Shade").Stretch().GameObject.AddComponent<Image>();
        // The tint is the image's Color, which the enter and exit clips animate. Only its alpha is
        // used, as a factor from 0 to 1, so the whole shade fades although its colours are fixed
        // here.
        shade.Painter = static (b, r, tint) =>
        {
            var fade = tint.A / 255f;
            // Dense behind the portraits' feet and the box, so the estate's own buttons do not show between them.
            var solid = DialogueShade.WithAlpha(1f);
            // Three bands meet edge to edge: a gradient from 35% to 70% of the height, a steeper
            // one to 77%, then a flat fill to the bottom. The end colour of one is the start
            // colour of the next, so moving a boundary or changing an alpha means changing its
            // neighbour too, or a seam appears. The top 35% stays undrawn.
            b.FillRectGradientV(new Rect(r.X, r.Y + r.Height * 0.35f, r.Width, r.Height * 0.35f), DialogueShade.WithAlpha(0f), DialogueShade.Fade(0.75f * fade));
            b.FillRectGradientV(new Rect(r.X, r.Y + r.Height * 0.7f, r.Width, r.Height * 0.07f), DialogueShade.Fade(0.75f * fade), solid.Fade(0.96f * fade));
            b.FillRect(new Rect(r.X, r.Y + r.Height * 0.77f, r.Width, r.Height * 0.23f), solid.Fade(0.96f * fade));
        };
        // A tap anywhere goes on with the dialogue; the estate under it gets nothing.
        var tapArea = shade.GameObject.AddComponent<Button>();
        view.lineButton = tapArea;

        var portraits = UIKit.Child(root, "Portraits").Stretch().GameObject;
        // One group over all the places and the pool lets the clips fade every portrait with a
        // single value.
        var portraitsGroup = portraits.AddComponent<CanvasGroup>();
        foreach (var (anchor, lift) in Places)
        {
            // The count is read before the place is added, so the names run from Place 1 to Place
            // 4. Places hang from the bottom edge: their lower side is 360 above it, or 400 for
            // the inner two with a lift of 40.
            var place = UIKit.Child(portraits, "Place " + (view.portraitPositions.Count + 1))
                .Place(new Vector2(anchor, 1), new Vector2(560, 640), new Vector2(0, -360 - lift), new Vector2(0.5f, 1)).GameObject;
            // The index in this list is the actor's slot. The name plates below are added in the
            // same order, so the two lists have to keep matching positions.
            view.portraitPositions.Add(place);
        }
        var pool = UIKit.Child(portraits, "Portrait Pool").Stretch().GameObject.AddComponent<DynamicPoolManager>();
        pool.poolInitialSize = 2;
        view.portraitPool = pool;

        // The box stands 34 above the bottom edge and is 360 high, so its top is at 394. The outer
        // portraits, ending at 360, reach 34 behind it, while the inner ones, ending at 400, stop
        // just above it.
        var box = UIKit.Child(root, "Box").Place(new Vector2(0.5f, 1), new Vector2(1020, 360), new Vector2(0, -34), new Vector2(0.5f, 1)).GameObject;
        var boxImage = box.AddComponent<Image>();
        boxImage.Panel = PanelStyle.Paper;
        // Taps on the box reach the tap area under it.
        boxImage.RaycastTarget = false;
        var boxGroup = box.AddComponent<CanvasGroup>();
        // The name plates reach 44 down into the box (96 high, starting 52 above it), so the top
        // margin of 78 keeps the first line of text clear of them.
        var line = UIKit.Child(box, "Line").Stretch(60, 78, 60, 64).GameObject.AddComponent<Text>();
        line.Styled(TextStyle.Body with { Size = 50f, Color = Palette.TextDark, Shadow = default });
        line.Wrap = true;
        // Long lines wrap and shrink from size 50, but not below 30.
        line.BestFit = true;
        line.MinFontSize = 30f;
        line.Alignment = TextAlign.Left;
        line.VerticalAlignment = VerticalAlign.Top;
        // The view is given the AnimatedText rather than the Text, so a line is shown through the
        // animation and not set directly on the label.
        var animated = line.GameObject.AddComponent<AnimatedText>();
        animated.TextAnimated = line;
        view.lineText = animated;
        view.continueMark = Picture(box, "Continue", new Vector2(1, 1), new Vector2(54, 44), new Vector2(-52, -34), static (b, r, _) =>
        {
            // A downward triangle with a smaller gold one on top; the outer one stays visible as
            // its outline. The corners are listed as left, right, bottom tip, with y growing
            // downwards.
            Span<Vector2> arrow = [new(r.X, r.Y), new(r.Right, r.Y), new(r.Center.X, r.Bottom)];
            b.FillPolygon(arrow, Palette.Outline);
            Span<Vector2> inner = [new(r.X + 9f, r.Y + 5f), new(r.Right - 9f, r.Y + 5f), new(r.Center.X, r.Bottom - 9f)];
            b.FillPolygon(inner, Palette.Gold);
        }, new Vector2(1, 1)).GameObject;

        // One plate for each portrait place, so a place added to the table gets its plate as well.
        for (var i = 0; i < Places.Length; i++)
        {
            // Even slots sit on the left and odd ones on the right. This relies on the order of
            // Places: anchors 0.23 and 0.43 have the indices 0 and 2, 0.77 and 0.6 have 1 and 3.
            // Reordering that table without this rule would put a name on the wrong side.
            var onLeft = i % 2 == 0;
            var plate = UIKit.Child(box, "Name Plate " + (i + 1))
                .Place(new Vector2(onLeft ? 0 : 1, 0), new Vector2(380, 96), new Vector2(onLeft ? 46 : -46, -52), new Vector2(onLeft ? 0 : 1, 0)).GameObject;
            var plateImage = plate.AddComponent<Image>();
            plateImage.RaycastTarget = false;
            plateImage.Painter = static (b, r, _) => Pill(b, r, Palette.GoldLight, Palette.GoldDark);
            var name = UIKit.Label(plate, "Name", "", TextStyle.Title with { Size = 54f, Outline = Palette.GoldDeep, Shadow = Palette.GoldDeep.WithAlpha(0.6f) }, title: true);
            name.RectTransform.Stretch(24, 4, 24, 10);
            name.BestFit = true;
            view.actorNamePlates.Add(plate);
            view.actorNameTextList.Add(name);
            // Plates start hidden, so the box shows no empty plate for a slot without a speaker.
            plate.SetActive(false);
        }

        var skip = UIKit.Button(root, "Skip", ButtonStyle.Secondary, null, IconKind.Play, 50f);
        skip.RectTransform.Place(new Vector2(1, 0), new Vector2(260, 116), new Vector2(-36, 70), new Vector2(1, 0));
        skip.IconShare = 0.42f;
        // The Localize goes on the button object itself, not on a label, so Term, which takes a
        // Text, is not used.
        skip.GameObject.AddComponent<Localize>().Term = SkipTerm;
        view.skipButton = skip;
        var skipGroup = skip.GameObject.AddComponent<CanvasGroup>();

        // Each clip gets its progress n from 0 to 1. On entering, the parts arrive staggered
        // through their factors: the box is opaque at n = 0.4, the shade at 0.5, the portraits at
        // about 0.67 and Skip only at the end.
        window.UseAnimations(root,
            new WindowClip("Conversation@Enter", 0.35f, (_, n) =>
            {
                shade.Color = Color.White.WithAlpha(Math.Min(1f, n * 2f));
                portraitsGroup.Alpha = Math.Min(1f, n * 1.5f);
                boxGroup.Alpha = Math.Min(1f, n * 2.5f);
                skipGroup.Alpha = n;
                // The box rises from 380 below its resting place. The -34 repeats the offset given
                // to Place above; the two must agree, or the box comes to rest somewhere else.
                box.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -34 + 380f * (1f - Easing.Evaluate(Ease.OutCubic, n)));
            }),
            new WindowClip("Conversation@Exit", 0.22f, (_, n) =>
            {
                // Starts from the values the enter clip ends with, full alpha and the box at -34,
                // so closing begins without a jump.
                shade.Color = Color.White.WithAlpha(1f - n);
                portraitsGroup.Alpha = 1f - n;
                boxGroup.Alpha = 1f - n;
                skipGroup.Alpha = 1f - n;
                box.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -34 + 380f * Easing.Evaluate(Ease.InQuad, n));
            }));
    }

    private static void BuildPortrait(GameObject root)
    {
        // The portrait has no size of its own; it fills whatever object it is parented to. The
        // DynamicPoolObject beside it is the component that goes with the portrait pool.
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<DialoguePortrait>();
        root.AddComponent<DynamicPoolObject>();
    }

    private static void BuildBanner(GameObject root)
    {
        var canvas = root.AddComponent<Canvas>();
        // Above the new-task pop-up, which uses 110, so the banner is drawn over it if both are on
        // screen. The canvas starts disabled, so building the banner shows nothing.
        canvas.SortOrder = 120;
        canvas.Enabled = false;
        var window = root.AddComponent<UIWindowBehaviour>();
        window.canvas = canvas;
        var view = root.AddComponent<NewTaskBannerView>();
        // The window and the view hold the same canvas, so switching it through either one affects
        // both.
        view.Window = window;
        view.BannerCanvas = canvas;

        var card = UIKit.Child(root, "Card").Place(new Vector2(0.5f, 0), new Vector2(860, 250), new Vector2(0, 250), new Vector2(0.5f, 0)).GameObject;
        var cardImage = card.AddComponent<Image>();
        cardImage.RaycastTarget = false;
        cardImage.Panel = PanelStyle.Night;
        Picture(card, "Glow", new Vector2(0, 0.5f), new Vector2(300, 300), new Vector2(-40, 0), static (b, r, _) =>
            b.FillRadialGradient(r.Center, r.Width / 2f, Palette.GoldLight.WithAlpha(0.55f), Palette.GoldLight.WithAlpha(0f)), new Vector2(0, 0.5f));
        var icon = UIKit.Child(card, "Icon").Place(new Vector2(0, 0.5f), new Vector2(190, 190), new Vector2(36, 8), new Vector2(0, 0.5f)).GameObject.AddComponent<Image>();
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        view.icon = icon;
        var title = Term(UIKit.Label(card, "Title", "", TextStyle.Title with { Size = 64f, Color = Palette.GoldLight }, title: true), NewTaskTerm);
        // Title and task text start at 250, to the right of the icon that ends at 226 (36 + 190),
        // and their width of 580 leaves 30 free at the card's right edge.
        title.RectTransform.Place(new Vector2(0, 0), new Vector2(580, 90), new Vector2(250, 30), new Vector2(0, 0));
        title.Alignment = TextAlign.Left;
        title.BestFit = true;
        var text = UIKit.Label(card, "Task", "", TextStyle.Body with { Size = 44f });
        text.RectTransform.Place(new Vector2(0, 0), new Vector2(580, 110), new Vector2(250, 122), new Vector2(0, 0));
        text.Alignment = TextAlign.Left;
        text.Wrap = true;
        text.BestFit = true;
        view.description = text;
        UIKit.SlideAnimations(window, card, distance: -420f, enter: 0.32f, exit: 0.24f);
    }

    // ---- the quest window --------------------------------------------------------------------

    private static void BuildQuestWindow(GameObject root)
    {
        var window = UIKit.WindowRoot(root, EnumWindowName.Encyclopedia);
        var view = root.AddComponent<QuestViewController>();
        // These go to the controller as terms, because no object built in this window displays
        // them.
        view.adsQuestDescription = AdsRowDescriptionTerm;
        view.adsQuestInfo = AdsRowInfoTerm;
        view.adsQuestButtonString = AdsRowButtonTerm;
        view.strReward = AdsRewardTitleTerm;
        var dim = UIKit.Dim(root);
        // The dimmed background is also a button, added before the panel so that it lies beneath
        // it and only gets taps beside it.
        view.blockerButton = dim.AddComponent<Button>();
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(960, 1500), new Vector2(0, 50)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;
        Term(UIKit.Ribbon(panel, "", width: 600f), QuestTitleTerm);
        view.closeButton = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-30, 30));

        var day = Picture(panel, "Day", new Vector2(0.5f, 0), new Vector2(420, 86), new Vector2(0, 108), static (b, r, _) => Pill(b, r, Palette.PanelInset.Lighten(0.18f), Palette.PanelInset), new Vector2(0.5f, 0)).GameObject;
        var dayText = UIKit.Label(day, "Text", "", TextStyle.Heading with { Size = 48f, Color = Palette.GoldLight }, title: true);
        dayText.RectTransform.Stretch(20, 0, 20, 6);
        dayText.BestFit = true;
        view.dayText = dayText;

        // The frame is a picture of its own behind the slider. It is 790 by 86 at 218 and the
        // slider 770 by 66 at 228, with the same x, which leaves an even border of 10. Move or
        // resize the two together.
        Picture(panel, "Bar Frame", new Vector2(0.5f, 0), new Vector2(790, 86), new Vector2(-30, 218), static (b, r, _) =>
        {
            b.FillShadow(r.Offset(0, 8f), r.Height / 2f, 12f, Palette.Shadow);
            b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
        }, new Vector2(0.5f, 0));
        var slider = UIKit.Child(panel, "Progress").Place(new Vector2(0.5f, 0), new Vector2(770, 66), new Vector2(-30, 228), new Vector2(0.5f, 0)).GameObject.AddComponent<Slider>();
        // The bar only displays progress: it takes no input, and its value comes from the view
        // through progressSlider.
        slider.Interactable = false;
        slider.RaycastTarget = false;
        slider.FillColor = Palette.TileGreen;
        view.progressSlider = slider;
        var percent = UIKit.Label(slider.GameObject, "Percent", "0%", TextStyle.Counter with { Size = 44f }, title: true);
        percent.RectTransform.Stretch();
        view.percentageText = percent;
        // Added after the slider because it overlaps the bar's right end: the star spans 310 to
        // 460 and the frame ends at 365. Both are centred vertically at 261 (186 + 75 and 218 +
        // 43).
        Picture(panel, "Star", new Vector2(0.5f, 0), new Vector2(150, 150), new Vector2(385, 186), static (b, r, _) =>
        {
            b.FillRadialGradient(r.Center, r.Width * 0.6f, Palette.GoldLight.WithAlpha(0.5f), Palette.GoldLight.WithAlpha(0f));
            Icons.Star(b, r.Center, r.Width * 0.8f, Palette.Gold, Palette.Outline);
        }, new Vector2(0.5f, 0));

        var listBox = UIKit.Child(panel, "Tasks").Place(new Vector2(0.5f, 0), new Vector2(880, 1110), new Vector2(0, 340), new Vector2(0.5f, 0)).GameObject;
        var listImage = listBox.AddComponent<Image>();
        listImage.Panel = PanelStyle.Inset;
        listImage.RaycastTarget = false;
        var scroll = UIKit.Child(listBox, "Scroll").Stretch(0, 8, 0, 8).GameObject.AddComponent<ScrollList>();
        // Rows belong under this object, where the layout stacks them. With rows 212 high, four
        // take 932 (18 + 4 x 212 + 3 x 22) of the 1094 visible, while a fifth makes 1166 and has
        // to be scrolled to.
        var content = UIKit.Child(scroll.GameObject, "Content").GameObject;
        var layout = content.AddComponent<VerticalLayout>();
        layout.Spacing = 22f;
        layout.PaddingTop = 18f;
        layout.PaddingSide = 18f;
        view.rowsParent = content;
        // The hint is a child of the list box, not of Content, so it neither takes a place in the
        // layout nor scrolls. The view gets the whole object, so it can show or hide it.
        var empty = Term(UIKit.Label(listBox, "Empty", "", TextStyle.Body with { Size = 46f, Color = Palette.TextMuted }), QuestEmptyTerm);
        empty.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(720, 200), Vector2.Zero);
        empty.Wrap = true;
        view.emptyText = empty.GameObject;
        UIKit.PopAnimations(window, dim, panel);
    }

    private static void BuildRow(GameObject root)
    {
        // Only the height is given; the width is left to the layout the row is put in.
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(0, 212);
        var row = root.AddComponent<QuestLayoutElementViewController>();
        // All visible parts hang on this inner panel, and the animations move the panel instead of
        // the root. The root's position belongs to the list layout, which would otherwise compete
        // with the slide.
        var panel = UIKit.Child(root, "Panel").Stretch().GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Paper;
        row.panelGroup = panel.AddComponent<CanvasGroup>();
        var panelRect = panel.GetComponent<RectTransform>()!;

        Picture(panel, "Icon Glow", new Vector2(0, 0.5f), new Vector2(200, 200), new Vector2(8, 0), static (b, r, _) =>
            b.FillRadialGradient(r.Center, r.Width / 2f, Palette.GoldLight.WithAlpha(0.6f), Palette.GoldLight.WithAlpha(0f)), new Vector2(0, 0.5f));
        var icon = UIKit.Child(panel, "Icon").Place(new Vector2(0, 0.5f), new Vector2(168, 168), new Vector2(24, 0), new Vector2(0, 0.5f)).GameObject.AddComponent<Image>();
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        row.iconImage = icon;

        var text = UIKit.Label(panel, "Description", "", TextStyle.Body with { Size = 44f, Color = Palette.TextDark, Shadow = default });
        // The margins keep the text between its neighbours: the icon ends at 192 (24 + 168) and
        // the Finish button begins 248 from the right edge (24 + 224).
        text.RectTransform.Stretch(212, 24, 262, 24);
        text.Alignment = TextAlign.Left;
        text.Wrap = true;
        text.BestFit = true;
        text.MinFontSize = 28f;
        row.descriptionText = text;

        var info = UIKit.Label(panel, "Info", "", TextStyle.Body with { Size = 34f, Color = Palette.TextBrown, Shadow = default });
        info.RectTransform.Place(new Vector2(0, 1), new Vector2(460, 58), new Vector2(212, -20), new Vector2(0, 1));
        info.Alignment = TextAlign.Left;
        info.BestFit = true;
        info.MinFontSize = 24f;
        row.infoText = info;
        // Hidden at first, like the progress strip and the time below. The info line and the
        // progress strip occupy the same spot at the lower left, so showing both would print one
        // over the other.
        info.GameObject.SetActive(false);

        var progress = UIKit.Child(panel, "Progress").Place(new Vector2(0, 1), new Vector2(380, 50), new Vector2(212, -18), new Vector2(0, 1)).GameObject;
        row.progressContainer = progress;
        // A separate parent for the tick marks, which are built from a template of their own; at
        // 46 high they fit the strip's 50.
        row.ticksParent = UIKit.Child(progress, "Ticks").Stretch().GameObject;
        var steps = UIKit.Label(progress, "Steps", "", TextStyle.Counter with { Size = 36f, Color = Palette.TextBrown, Outline = default, OutlineWidth = 0f }, title: true);
        steps.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(110, 50), new Vector2(0, 0), new Vector2(0, 0.5f));
        steps.Alignment = TextAlign.Left;
        row.progressText = steps;
        progress.SetActive(false);
        text.RectTransform.Stretch(212, 24, 262, 24);

        var time = UIKit.Child(panel, "Time").Place(new Vector2(1, 1), new Vector2(200, 44), new Vector2(-30, -10), new Vector2(1, 1)).GameObject;
        row.timeText = UIKit.Label(time, "Text", "", TextStyle.Counter with { Size = 32f, Color = Palette.TextBrown, Outline = default, OutlineWidth = 0f }, title: true);
        row.timeText.RectTransform.Stretch();
        row.timeContainer = time;
        time.SetActive(false);

        var finish = UIKit.Button(panel, "Finish", ButtonStyle.Primary);
        finish.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(224, 134), new Vector2(-24, 0), new Vector2(1, 0.5f));
        row.finishButton = finish;
        // The style's depth takes up the lower part of the button's rectangle. The star is raised
        // by half of it and the cost gets it as a bottom margin, so both stay centred on the face
        // if the style's depth changes.
        var depth = ButtonStyle.Primary.Depth;
        row.costStarIcon = Picture(finish.GameObject, "Star", new Vector2(0, 0.5f), new Vector2(86, 86), new Vector2(20, -depth / 2f), static (b, r, _) =>
            Icons.Star(b, r.Center, r.Width, Palette.Gold, Palette.Outline), new Vector2(0, 0.5f)).GameObject;
        var cost = UIKit.Child(finish.GameObject, "Cost").Stretch(100, 0, 18, depth + 4).GameObject.AddComponent<Text>();
        cost.Styled(TextStyle.Title with { Size = 66f, Color = Palette.TextLight, Outline = Color.FromHex("#237A1D"), OutlineWidth = 5f });
        cost.Title = true;
        cost.BestFit = true;
        row.costText = cost;

        var animator = root.AddComponent<Animator>();
        // Idle has no Sample and leaves the row as it is. Enter returns to Idle through Next; Exit
        // has no Next, so the row stays shifted by -900 and transparent once it has left.
        var controller = new AnimatorController("Idle",
            new AnimationClipState("Idle", 0f),
            new AnimationClipState("Enter", 0.38f)
            {
                Sample = (_, n) =>
                {
                    // Slides in from 900 to the right. OutBack rises above 1 before settling, so
                    // the panel runs a little past its place to the left and swings back to
                    // exactly 0.
                    panelRect.AnchoredPosition = new Vector2(900f * (1f - Easing.Evaluate(Ease.OutBack, n)), 0);
                    row.panelGroup.Alpha = Math.Min(1f, n * 2f);
                },
                Next = "Idle",
            },
            new AnimationClipState("Exit", 0.34f)
            {
                Sample = (_, n) =>
                {
                    // InBack first dips below 0, so the panel draws back slightly to the right
                    // before it leaves to the left.
                    panelRect.AnchoredPosition = new Vector2(-900f * Easing.Evaluate(Ease.InBack, n), 0);
                    row.panelGroup.Alpha = 1f - Easing.Evaluate(Ease.InQuad, n);
                },
            });
        // The trigger names come from the row controller's constants. BuildTick and BuildPopUp use
        // the same constants, so a change to them reaches all three animators.
        controller.AddTransition(new AnimatorTransition { To = "Enter", Trigger = QuestLayoutElementViewController.TriggerEnter });
        controller.AddTransition(new AnimatorTransition { To = "Exit", Trigger = QuestLayoutElementViewController.TriggerExit });
        animator.Controller = controller;
        row.animator = animator;
    }

    private static void BuildTick(GameObject root)
    {
        root.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(46, 46), Vector2.Zero, new Vector2(0, 0.5f));
        var mark = root.AddComponent<QuestCountLayoutElementViewController>();
        var box = root.AddComponent<Image>();
        box.RaycastTarget = false;
        // The root paints the empty mark: a dark disc of radius 23 with a paper one of radius 18
        // on it. The Tick child has the same size and covers it completely once it is active.
        box.Painter = static (b, r, _) =>
        {
            b.FillCircle(r.Center, r.Width / 2f, Palette.Outline);
            b.FillCircle(r.Center, r.Width / 2f - 5f, Palette.PaperBottom.Darken(0.12f));
        };
        var tick = Picture(root, "Tick", new Vector2(0.5f, 0.5f), new Vector2(46, 46), Vector2.Zero, static (b, r, _) =>
        {
            b.FillCircle(r.Center, r.Width / 2f, Palette.Outline);
            b.FillCircle(r.Center, r.Width / 2f - 5f, Palette.TileGreen);
            Icons.Check(b, r.Center, r.Width * 0.72f, Color.White, Palette.Outline);
        }).GameObject;
        mark.tick = tick;
        tick.SetActive(false);
        var animator = root.AddComponent<Animator>();
        var controller = new AnimatorController("Idle",
            new AnimationClipState("Idle", 0f),
            new AnimationClipState("Enter", 0.35f)
            {
                Sample = (_, n) =>
                {
                    // Grows from 0.3 to 1 with a brief overshoot. Only the tick is scaled, so the
                    // empty mark behind it stands still. Scaling does not activate the tick, so it
                    // has to be active for the effect to be seen.
                    var s = 0.3f + 0.7f * Easing.Evaluate(Ease.OutBack, n);
                    tick.Transform.LocalScale = new Vector3(s, s, 1);
                },
                Next = "Idle",
            });
        controller.AddTransition(new AnimatorTransition { To = "Enter", Trigger = QuestLayoutElementViewController.TriggerEnter });
        animator.Controller = controller;
        mark.animator = animator;
    }

    private static void BuildNotEnoughDust(GameObject root)
    {
        var window = UIKit.WindowRoot(root, EnumWindowName.NotEnoughDust);
        var view = root.AddComponent<NotEnoughDustView>();
        var dim = UIKit.Dim(root);
        view.closeButton = dim.AddComponent<Button>();
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(860, 760), new Vector2(0, 40)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Paper;
        Term(UIKit.Ribbon(panel, "", width: 640f), DustTitleTerm);
        // The view's closeButton field is already taken by the dimmed background, so the corner
        // button is connected to Close directly.
        UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28)).OnClick.AddListener(view.Close);

        var stars = Picture(panel, "Stars", new Vector2(0.5f, 0), new Vector2(360, 150), new Vector2(0, 120), static (b, r, _) =>
        {
            // The capsule starts 40 in from the left, and the star is centred 60 in at 90% of the
            // height, so it hangs over the capsule's end. In the 360 by 150 picture the star is
            // 135 wide and ends near 128, hence the count's left margin of 130.
            Pill(b, new Rect(r.X + 40f, r.Y + 30f, r.Width - 40f, r.Height - 60f), Palette.PanelInset.Lighten(0.12f), Palette.PanelInset);
            Icons.Star(b, new Vector2(r.X + 60f, r.Center.Y), r.Height * 0.9f, Palette.Gold, Palette.Outline);
        }, new Vector2(0.5f, 0)).GameObject;
        var count = UIKit.Label(stars, "Count", "0", TextStyle.Counter with { Size = 60f }, title: true);
        count.RectTransform.Stretch(130, 30, 30, 34);
        view.starsText = count;
        var info = Term(UIKit.Label(panel, "Info", "", TextStyle.Body with { Size = 48f, Color = Palette.TextDark, Shadow = default }), DustInfoTerm);
        info.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(740, 220), new Vector2(0, 300), new Vector2(0.5f, 0));
        info.Wrap = true;
        info.BestFit = true;
        // The view gets the Localize, not the Text, so the message is changed by setting another
        // term.
        view.infoText = info.GetComponent<Localize>();
        // Winning levels earns stars: Play is the way on, OK the way back.
        var ok = UIKit.Button(panel, "OK", ButtonStyle.Secondary);
        // The two buttons are 340 wide with centres at -190 and 190, which leaves a gap of 40
        // between them.
        ok.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(340, 150), new Vector2(-190, -56), new Vector2(0.5f, 1));
        Term(UIKit.FaceLabel(ok), OkTerm);
        view.okButton = ok;
        var play = UIKit.Button(panel, "Play", ButtonStyle.Primary, null, IconKind.Play, 64f);
        play.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(340, 150), new Vector2(190, -56), new Vector2(0.5f, 1));
        play.IconShare = 0.45f;
        play.GameObject.AddComponent<Localize>().Term = PlayTerm;
        // Play goes to a second component on the same root, while the buttons for going back are
        // held by the view.
        root.AddComponent<NotEnoughDustViewController>().buttonPlay = play;
        UIKit.PopAnimations(window, dim, panel);
    }

    private static void BuildPopUp(GameObject root)
    {
        var canvas = root.AddComponent<Canvas>();
        // Below the banner's 120. The canvas starts disabled, so something has to enable it before
        // the card can be seen.
        canvas.SortOrder = 110;
        canvas.Enabled = false;
        var view = root.AddComponent<NewTaskWindowView>();
        view.popupCanvas = canvas;
        root.AddComponent<NewTaskWindowViewController>().view = view;

        var card = UIKit.Child(root, "Card").Place(new Vector2(0.5f, 0), new Vector2(720, 220), new Vector2(0, 330), new Vector2(0.5f, 0)).GameObject;
        var cardImage = card.AddComponent<Image>();
        cardImage.RaycastTarget = false;
        cardImage.Panel = PanelStyle.Paper;
        // Lets the animator's clips fade the whole card, icon and texts included, with one value.
        var group = card.AddComponent<CanvasGroup>();
        var icon = UIKit.Child(card, "Icon").Place(new Vector2(0, 0.5f), new Vector2(170, 170), new Vector2(24, 0), new Vector2(0, 0.5f)).GameObject.AddComponent<Image>();
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        view.taskImage = icon;
        var title = Term(UIKit.Label(card, "Title", "", TextStyle.Title with { Size = 54f, Color = Palette.GoldLight, Outline = Palette.GoldDeep }, title: true), NewTaskTerm);
        title.RectTransform.Place(new Vector2(0, 0), new Vector2(500, 80), new Vector2(210, 22), new Vector2(0, 0));
        title.Alignment = TextAlign.Left;
        var text = UIKit.Label(card, "Task", "", TextStyle.Body with { Size = 40f, Color = Palette.TextDark, Shadow = default });
        text.RectTransform.Place(new Vector2(0, 0), new Vector2(490, 100), new Vector2(210, 104), new Vector2(0, 0));
        text.Alignment = TextAlign.Left;
        text.Wrap = true;
        text.BestFit = true;
        view.taskText = text;

        var rect = card.GetComponent<RectTransform>()!;
        var animator = root.AddComponent<Animator>();
        var controller = new AnimatorController("Idle",
            new AnimationClipState("Idle", 0f) { Sample = (_, _) => group.Alpha = 0f },
            new AnimationClipState("Enter", 0.4f)
            {
                Sample = (_, n) =>
                {
                    group.Alpha = Math.Min(1f, n * 2f);
                    var s = 0.6f + 0.4f * Easing.Evaluate(Ease.OutBack, n);
                    card.Transform.LocalScale = new Vector3(s, s, 1);
                },
            },
            new AnimationClipState("Exit", 0.3f)
            {
                Sample = (_, n) =>
                {
                    group.Alpha = 1f - n;
                    // Rises by 120, from 330 to 210, while fading. The 330 repeats the card's
                    // offset in Place, and the two must agree or the exit starts with a jump.
                    rect.AnchoredPosition = new Vector2(0, 330 - 120f * Easing.Evaluate(Ease.InQuad, n));
                },
            });
        controller.AddTransition(new AnimatorTransition { To = "Enter", Trigger = QuestLayoutElementViewController.TriggerEnter });
        controller.AddTransition(new AnimatorTransition { To = "Exit", Trigger = QuestLayoutElementViewController.TriggerExit });
        animator.Controller = controller;
        view.animator = animator;
    }

    // ---- the quest button of the estate -------------------------------------------------------

    private static void BuildQuestButton(GameObject root)
    {
        var button = root.AddComponent<Button>();
        button.Style = ButtonStyle.Gold;
        root.AddComponent<RectTransform>();
        root.AddComponent<GameObjectIdentifier>().Id = QuestButtonId;
        var behaviour = root.AddComponent<UIButtonBehaviour>();
        // The tap is described as data, a move to the quest state, so no click listener is
        // attached here.
        behaviour.stateTransitionBehavior = EnumButtonBehavior.GoToState;
        behaviour.targetState = EnumState.Encyclopedia_Quest;
        var depth = ButtonStyle.Gold.Depth;
        Picture(root, "Scroll", new Vector2(0.5f, 0), new Vector2(104, 104), new Vector2(0, 10), static (b, r, _) => DrawScroll(b, r), new Vector2(0.5f, 0));
        var label = UIKit.FaceLabel(button, 40f);
        // Lifted by the style's depth plus 6, so the label sits on the button's face and follows a
        // change of the depth.
        label.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(200, 52), new Vector2(0, -depth - 6), new Vector2(0.5f, 1));
        label.Outline = Palette.GoldDeep;
        Term(label, QuestButtonTerm);
    }

    /// <summary>A rolled task scroll with a star seal.</summary>
    private static void DrawScroll(IRenderBackend b, Rect r)
    {
        var paper = Palette.PaperTop;
        // Positions and sizes are fractions of the rectangle and scale with it, while the outline
        // width of 5 and the line thickness do not. At 104 by 104 the sheet is about 67 by 75 and
        // runs from y 14.6 to 89.4.
        var body = new Rect(r.X + r.Width * 0.18f, r.Y + r.Height * 0.14f, r.Width * 0.64f, r.Height * 0.72f);
        b.FillRoundedRect(body.Inset(-5f), 10f, Palette.Outline);
        b.FillRoundedRectGradient(body, 8f, paper, Palette.PaperBottom);
        // Three lines of writing at 30%, 48% and 66% of the sheet's height, which is y 37, 50.5
        // and 64 at size 104, clear of both rolls.
        for (var i = 0; i < 3; i++)
            b.DrawLine(new Vector2(body.X + body.Width * 0.18f, body.Y + body.Height * (0.3f + i * 0.18f)), new Vector2(body.Right - body.Width * 0.18f, body.Y + body.Height * (0.3f + i * 0.18f)), 5f, Palette.TextBrown.WithAlpha(0.55f));
        // The rolls are centred on the sheet's top and bottom edges and painted after it, so they
        // hide its ends. At 80% of the width against the sheet's 64% they stick out on both sides.
        foreach (var y in (ReadOnlySpan<float>)[body.Y, body.Bottom])
        {
            var roll = new Rect(r.X + r.Width * 0.1f, y - r.Height * 0.07f, r.Width * 0.8f, r.Height * 0.14f);
            // The negative inset enlarges the shape by 5 on each side, and the radius grows by the
            // same 5 to keep the outline even.
            b.FillRoundedRect(roll.Inset(-5f), roll.Height / 2f + 5f, Palette.Outline);
            b.FillRoundedRectGradient(roll, roll.Height / 2f, Palette.PaperTop, Palette.PaperBorder);
        }
        // Painted last, so the seal lies over the sheet's corner and the lower roll.
        Icons.Star(b, new Vector2(body.Right - body.Width * 0.05f, body.Bottom - body.Height * 0.12f), r.Width * 0.38f, Palette.Heart, Palette.Outline);
    }
}
