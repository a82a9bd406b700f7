/*
 * Builds the estate's decoration and day's-end screens from code. Register files a builder under
 * each template id, while States and Windows tell the UI which states exist, which window a state
 * opens and at what order a window lies. A builder receives the root object, adds its pictures,
 * labels and buttons as children, and hands the parts that change later to a view or controller
 * component. Children added later lie over earlier ones, so the order of the calls matters.
 * Pictures are painted by callbacks that work from the rectangle they are given, with y growing
 * downwards.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumWindowBehavior;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The estate's decoration screens, built in code in the game's style: the decorate window and its variant cards, the
/// edit mode's banner and its buttons over the estate, the long-press ring, and the area-restored and new-day windows
/// that the quest goals open; with the UI states the estate adds to show them.
/// </summary>
public static class DecorateViews
{
    /// <summary>
    /// The window ids are used twice, as the template id in Register and as windowPrefab in
    /// Windows; both places must keep using the same constant, or the UI asks for a template that
    /// nobody filed.
    /// </summary>
    public const string DecorateWindow = "Estate/Window/Decorate";
    public const string PreviewItem = "Estate/Element/DecorateItem";
    public const string DecorateEditWindow = "Estate/Window/DecorateEdit";
    public const string AreaRestoredWindow = "Estate/Window/AreaRestored";
    public const string NewDayWindow = "Estate/Window/NewDay";
    public const string EditLayer = "Estate Decorate Edit Layer";
    public const string EditButton = "Estate Decorate Edit Button";
    public const string FillBar = "Estate/Element/DecorateFillBar";

    public const string DecorateTitleTerm = "UI-new/decorate/window/title";
    public const string OwnedTerm = "UI-new/decorate/item/owned";
    public const string EditHintTerm = "UI-new/decorate_edit/hint";
    public const string EditDoneTerm = "UI-new/decorate_edit/button/done";
    public const string EditButtonTerm = "UI-new/environment/button/decorate";
    public const string AreaRestoredTitleTerm = "UI-new/area_restored/window/title";
    public const string AreaRestoredInfoTerm = "UI-new/area_restored/window/info";
    public const string NewDayTitleTerm = "UI-new/new_day/window/title";
    public const string NewDayInfoTerm = "UI-new/new_day/window/info";
    public const string ContinueTerm = "UI-new/day_complete/button/continue";

    /// <summary>
    /// The card's root, its painted face and the row in the decorate window take their size from
    /// these two, so a change here also moves the layout of the sheet.
    /// </summary>
    public const float ItemWidth = 250f;
    public const float ItemHeight = 330f;

    /// <summary>The box of a card's name.</summary>
    public static readonly Vector2 NameBox = new(ItemWidth - 24, 56);
    /// <summary>
    /// Leaves 50 free on either side of the 1080-wide sheet. Three cards of 250 take 750 and leave
    /// 230 for gaps; four would need 1000 and not fit at full size.
    /// </summary>
    public const float ItemsWidth = 980f;

    /// <summary>Every term the screens show.</summary>
    public static IReadOnlyList<string> Terms { get; } =
    [
        DecorateTitleTerm, OwnedTerm, EditHintTerm, EditDoneTerm, EditButtonTerm, AreaRestoredTitleTerm, AreaRestoredInfoTerm,
        NewDayTitleTerm, NewDayInfoTerm,
    ];

    /// <summary>The UI states of the decoration screens and of the end of a day.</summary>
    public static UIState[] States() =>
    [
        UIModelSettings.State(EnumState.Decorate, Replace, EnumWindowName.Decorate),
        UIModelSettings.State(EnumState.DecorateEdit, Replace, EnumWindowName.DecorateEdit),
        UIModelSettings.State(EnumState.Empty, Replace),
        UIModelSettings.State(EnumState.MainMenu_AreaRestored, Overlay, EnumWindowName.AreaRestored),
        // The new day takes the day-complete window's place.
        UIModelSettings.State(EnumState.MainMenu_NewDay, Replace, EnumWindowName.MainMenu_NewDay),
        .. LiveOps.LiveOpsWindowViews.DayCompleteStates(),
    ];

    /// <summary>
    /// The entries written out here use ids that Register files; those spliced in from
    /// LiveOpsWindowViews are not registered by this class. The edit window ranks just above the
    /// decorate window, 31 against 30, and the new day above the restored area, 75 against 73.
    /// </summary>
    public static WindowStruct[] Windows() =>
    [
        new WindowStruct { windowPrefab = DecorateWindow, orderInLayer = 30 },
        new WindowStruct { windowPrefab = DecorateEditWindow, orderInLayer = 31 },
        new WindowStruct { windowPrefab = AreaRestoredWindow, orderInLayer = 73 },
        .. LiveOps.LiveOpsWindowViews.DayCompleteWindows(),
        new WindowStruct { windowPrefab = NewDayWindow, orderInLayer = 75 },
    ];

    /// <summary>
    /// Four of the eight templates are windows that also stand in Windows. The card, the edit
    /// layer, the edit button and the long-press ring have no entry there and are reached by their
    /// id alone.
    /// </summary>
    public static void Register(TemplateRegistry templates)
    {
        Add(templates, DecorateWindow, BuildDecorateWindow);
        Add(templates, PreviewItem, BuildPreviewItem);
        Add(templates, DecorateEditWindow, BuildEditWindow);
        Add(templates, AreaRestoredWindow, BuildAreaRestored);
        Add(templates, NewDayWindow, BuildNewDay);
        Add(templates, EditLayer, BuildEditLayer);
        Add(templates, EditButton, BuildEditButton);
        Add(templates, FillBar, BuildFillBar);
    }

    /// <summary>
    /// The first registration of an id wins: a second call of Register changes nothing, and a
    /// template filed earlier under the same id is kept in place of the builder given here.
    /// </summary>
    private static void Add(TemplateRegistry templates, string id, Action<GameObject> build)
    {
        if (!templates.IsRegistered(id)) templates.Register(id, build);
    }

    /// <summary>
    /// Prefers the instance bound in the scene's container, so that code which resolves T and the
    /// window work on the same object. That instance is attached only while it sits on no object
    /// yet; if it is already attached, or the scene has no container or no binding, a new T is
    /// added.
    /// </summary>
    private static T Bound<T>(GameObject root) where T : Component, new()
    {
        var bound = root.Scene.Context?.TryResolve<T>();
        return bound is not null && bound.GameObject is null ? root.AddComponent(bound) : root.AddComponent<T>();
    }

    private static Text Term(GameObject parent, string name, string term, TextStyle style)
        => TermLabels.Label(parent, name, term, style);

    // ---- decorate window -------------------------------------------------------------------------

    private static void BuildDecorateWindow(GameObject root)
    {
        var canvas = root.AddComponent<Canvas>();
        // The other window builders get this component from UIKit.WindowRoot; here a UIDecorate
        // takes its place, so its name and canvas have to be set by hand.
        var window = root.AddComponent<UIDecorate>();
        window.name = EnumWindowName.Decorate;
        window.canvas = canvas;
        var controller = Bound<DecorateWindowController>(root);
        var content = UIKit.Child(root, "Content").Stretch().GameObject;
        // The group sits above the sheet, so what the controller sets on it reaches the title, the
        // cards and both buttons at once.
        controller.visibilityGroup = content.AddComponent<CanvasGroup>();

        // A sheet along the bottom edge, so the decoration above it stays in view while the player chooses.
        var sheet = UIKit.Child(content, "Sheet").Place(new Vector2(0.5f, 1), new Vector2(1080, 640), new Vector2(0, 0), new Vector2(0.5f, 1)).GameObject;
        var sheetImage = sheet.AddComponent<Image>();
        sheetImage.Painter = static (b, r, _) => Sheet(b, r);
        var title = UIKit.Ribbon(sheet, "", 640f);
        title.GameObject.AddComponent<Localize>().Term = DecorateTitleTerm;

        // Measured from the sheet's top, the row runs from 96 to 426, and the confirm button below
        // it starts at 640 - 40 - 150 = 450. A card can therefore grow by 24 before the two touch.
        var items = UIKit.Child(sheet, "Items").Place(new Vector2(0.5f, 0), new Vector2(ItemsWidth, ItemHeight), new Vector2(0, 96), new Vector2(0.5f, 0)).GameObject;
        // Sits on the parent of the cards, so that their toggles have one common group to join and
        // choosing one card can release another.
        items.AddComponent<ToggleGroup>();
        controller.itemsParent = items;

        var confirm = UIKit.Button(sheet, "Confirm", ButtonStyle.Primary, null, IconKind.Check);
        confirm.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(420, 150), new Vector2(0, -40), new Vector2(0.5f, 1));
        confirm.IconShare = 0.62f;
        controller.buttonConfirm = confirm;
        // The id is shared with the tutorial's templates, so it has to stay on the object that
        // carries the button.
        confirm.GameObject.AddComponent<GameObjectIdentifier>().Id = EstateTutorialTemplates.DecorateConfirmId;

        // The offset of -115 is the height of the confirm button's middle: 40 up from the sheet's
        // lower edge plus half of its 150.
        var cancel = UIKit.CloseButton(sheet, new Vector2(0, 1), 130f, new Vector2(130, -115));
        controller.buttonCancel = cancel;

        // The sheet is 640 high, so a slide of 700 takes its top edge 60 below the screen's lower
        // edge. The distance has to grow along with the sheet.
        UIKit.SlideAnimations(window, sheet, 700f, enter: 0.32f, exit: 0.22f);
    }

    /// <summary>The decorate sheet: a night panel with a gold rim along its top and rounded top corners.</summary>
    private static void Sheet(IRenderBackend b, Rect r)
    {
        // The body is 60 taller than the rectangle, which pushes the lower corners, rounded by 60
        // as well, below the screen's edge; only the upper ones show. A sheet of 640 is painted
        // 700 high.
        var body = new Rect(r.X, r.Y, r.Width, r.Height + 60f);
        b.FillShadow(body.Offset(0, -10f), 60f, 40f, Palette.Shadow);
        b.FillRoundedRect(body, 60f, Palette.GoldDeep);
        b.FillRoundedRectGradient(body.Inset(6f), 56f, Palette.GoldLight, Palette.GoldDark);
        b.FillRoundedRectGradient(body.Inset(14f), 50f, Palette.PanelTop, Palette.PanelBottom);
        // A faint gloss that fades out downwards. The last inset cuts off the lower 70 percent, so
        // on a body of 700 it runs from 14 to 210.
        b.FillRoundedRectGradient(body.Inset(14f, 14f, 14f, body.Height * 0.7f), 46f, new Color(255, 255, 255, 40), new Color(255, 255, 255, 0));
    }

    private static void BuildPreviewItem(GameObject root)
    {
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(ItemWidth, ItemHeight));
        var view = root.AddComponent<DecoratePreviewItemView>();
        // The toggle takes the taps; the card drawn over it shows whether it is on.
        var toggle = UIKit.Child(root, "Toggle").Stretch().GameObject.AddComponent<Toggle>();
        // The switch the theme draws for a toggle stays unseen; it still takes the taps.
        toggle.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        view.toggle = toggle;
        // The painter captures the toggle and reads IsOn at each paint, so the card keeps no copy
        // of the choice. This is why the toggle is made first and why the callback cannot be
        // static like the others.
        var card = UIKit.Picture(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(ItemWidth, ItemHeight), Vector2.Zero, (b, r, _) => Card(b, r, toggle.IsOn));
        card.RectTransform.Stretch();
        // Down the 330-high card the icon takes 18 to 194, the name 196 to 252 and the price tag,
        // centred 46 above the lower edge, 253 to 315. None of them can grow without running into
        // the next.
        var icon = UIKit.Child(root, "Icon").Place(new Vector2(0.5f, 0), new Vector2(176, 176), new Vector2(0, 18), new Vector2(0.5f, 0)).GameObject.AddComponent<Image>();
        // The icon lies over the toggle and would otherwise catch the taps meant for it.
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        view.icon = icon;
        var name = UIKit.Label(root, "Name", "", TextStyle.Body with { Size = 30f, Color = Palette.TextCream }, title: true);
        // Between the picture and the price: a long name takes two lines, and shrinks when even they are too short.
        name.RectTransform.Place(new Vector2(0.5f, 0), NameBox, new Vector2(0, 196), new Vector2(0.5f, 0));
        name.Wrap = true;
        name.BestFit = true;
        view.nameText = name;

        var tag = UIKit.Child(root, "Price").Place(new Vector2(0.5f, 1), new Vector2(170, 62), new Vector2(0, -46), new Vector2(0.5f, 0.5f)).GameObject;
        UIKit.Picture(tag, "Pill", new Vector2(0.5f, 0.5f), new Vector2(170, 62), Vector2.Zero, static (b, r, _) =>
        {
            b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(4f), r.Height / 2f - 4f, Palette.PanelInset.Lighten(0.15f), Palette.PanelInset);
            Icons.Coin(b, new Vector2(r.X + r.Height * 0.5f, r.Center.Y), r.Height * 0.9f, Palette.Gold, Palette.Outline);
        });
        var price = UIKit.Label(tag, "Value", "", TextStyle.Counter with { Size = 40f }, title: true);
        // The left margin of 58 keeps the number off the coin, which is drawn at a size of 55.8
        // around a point 31 from the left end.
        price.RectTransform.Stretch(58, 0, 12, 0);
        view.priceText = price;
        // The view gets the whole tag besides its text, so that pill, coin and number can be
        // hidden together.
        view.priceTag = tag;

        // Added last because it overlaps the icon: the badge covers 170 to 240 across the card and
        // the icon 37 to 213.
        var owned = UIKit.Picture(root, "Owned", new Vector2(1, 0), new Vector2(70, 70), new Vector2(-10, 10), static (b, r, _) =>
        {
            b.FillCircle(r.Center, r.Width * 0.46f, Palette.Outline);
            b.FillCircle(r.Center, r.Width * 0.4f, Color.FromHex("#3DB02E"));
            Icons.Check(b, r.Center, r.Width * 0.62f, Palette.TextLight, Palette.Outline);
        }, new Vector2(1, 0));
        view.ownedTag = owned.GameObject;
    }

    /// <summary>A variant's card: a deep inset, lit up with a gold rim and a glow while chosen.</summary>
    private static void Card(IRenderBackend b, Rect r, bool on)
    {
        b.FillShadow(r.Offset(0, 8f), 30f, 16f, Palette.Shadow);
        if (on)
        {
            // The glow's radius is 187.5 on a 250-wide card, past the half width of 125 and the
            // half height of 165, so it shows around the edges. It has to be painted before the
            // rim and the face, which cover its middle.
            b.FillRadialGradient(r.Center, r.Width * 0.75f, Palette.GoldLight.WithAlpha(0.45f), Palette.GoldLight.WithAlpha(0f));
            b.FillRoundedRect(r, 30f, Palette.GoldDeep);
            b.FillRoundedRectGradient(r.Inset(5f), 26f, Palette.GoldLight, Palette.GoldDark);
        }
        else
        {
            b.FillRoundedRect(r, 30f, Palette.Outline);
        }
        // The chosen card's rim is 12 wide instead of 6 and grows inwards, so the outer size stays
        // the same and the icon and texts, being objects of their own, do not shift.
        var inner = r.Inset(on ? 12f : 6f);
        b.FillRoundedRectGradient(inner, 24f, on ? Palette.PanelTop.Lighten(0.12f) : Palette.PanelInset.Lighten(0.1f), on ? Palette.PanelBottom : Palette.PanelInset);
        // A shade under the decoration's picture. Its 184 is tied to the icon's place, whose box
        // ends at 18 + 176 = 194; move the two together.
        b.FillEllipse(new Vector2(r.Center.X, r.Y + 184f), new Vector2(r.Width * 0.34f, 16f), new Color(0, 0, 0, 60));
    }

    // ---- edit mode -------------------------------------------------------------------------------

    private static void BuildEditWindow(GameObject root)
    {
        var window = UIKit.WindowRoot(root, EnumWindowName.DecorateEdit);
        var banner = UIKit.Child(root, "Banner").Place(new Vector2(0.5f, 0), new Vector2(960, 150), new Vector2(0, 150), new Vector2(0.5f, 0)).GameObject;
        var image = banner.AddComponent<Image>();
        image.Panel = PanelStyle.Night;
        // The banner is there to be read; without this it would catch taps aimed at what lies
        // behind it.
        image.RaycastTarget = false;
        UIKit.Picture(banner, "Brush", new Vector2(0, 0.5f), new Vector2(120, 120), new Vector2(30, 0), static (b, r, _) => Brush(b, r), new Vector2(0, 0.5f));
        var hint = Term(banner, "Hint", EditHintTerm, TextStyle.Body with { Size = 44f, Color = Palette.TextCream });
        // The left margin of 160 clears the brush, which covers 30 to 150 of the banner.
        hint.RectTransform.Stretch(160, 14, 30, 14);
        hint.Wrap = true;
        var done = UIKit.Button(root, "Done", ButtonStyle.Primary);
        done.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(460, 160), new Vector2(0, -110), new Vector2(0.5f, 1));
        UIKit.FaceLabel(done, 64f).GameObject.AddComponent<Localize>().Term = EditDoneTerm;
        // The behaviour carries the transition itself: a tap pops the edit state, so no click
        // handler is wired here.
        done.GameObject.AddComponent<UIButtonBehaviour>().stateTransitionBehavior = EnumButtonBehavior.PopState;
        done.GameObject.AddComponent<GameObjectIdentifier>().Id = EstateTutorialTemplates.EditBackId;
        root.AddComponent<EnvironmentEditModeWindowController>().backButton = done;
        // The negative distance brings the banner in from above, where the decorate sheet, with a
        // positive one, comes from below.
        UIKit.SlideAnimations(window, banner, -260f);
    }

    private static void BuildEditLayer(GameObject root)
    {
        var canvas = root.AddComponent<Canvas>();
        // Lower than the long-press ring's 45, so the ring is drawn over whatever this layer
        // shows.
        canvas.SortOrder = 25;
        root.AddComponent<DecorateEditViewModel>();
    }

    private static void BuildEditButton(GameObject root)
    {
        // Anchored at the parent's top left corner with the pivot in its middle, so a position
        // given to the button later is where the medallion's centre lands.
        root.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(150, 150), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var button = root.AddComponent<DecorateEditButton>();
        // A gold medallion with the quest's icon; the button over it only takes the tap.
        UIKit.Picture(root, "Medallion", new Vector2(0.5f, 0.5f), new Vector2(150, 150), Vector2.Zero, static (b, r, _) =>
        {
            var c = r.Center;
            var radius = r.Width * 0.46f;
            b.FillCircle(c + new Vector2(0, 8f), radius, Palette.Shadow);
            // The pointer under the medallion. Its upper corners lie about 0.87 of the radius from
            // the centre, so the disc painted next hides them and only the tip, at 1.18 of the
            // radius, sticks out.
            b.FillTriangle(c + new Vector2(-radius * 0.34f, radius * 0.8f), c + new Vector2(radius * 0.34f, radius * 0.8f), c + new Vector2(0, radius * 1.18f), Palette.GoldDeep);
            b.FillCircle(c, radius, Palette.GoldDeep);
            b.FillRadialGradient(c - new Vector2(0, radius * 0.2f), radius * 0.92f, Palette.GoldLight, Palette.GoldDark);
            b.FillCircle(c, radius * 0.8f, Palette.PanelInset);
        });
        UIKit.Child(root, "Button").Stretch().GameObject.AddComponent<Button>();
        var icon = UIKit.Child(root, "Icon").Place(new Vector2(0.5f, 0.5f), new Vector2(118, 118)).GameObject.AddComponent<Image>();
        // The icon is added after the button and lies over it, so it must let the tap through.
        icon.RaycastTarget = false;
        button.icon = icon;
        UIKit.Picture(root, "Brush", new Vector2(1, 1), new Vector2(70, 70), new Vector2(6, 6), static (b, r, _) =>
        {
            b.FillCircle(r.Center, r.Width * 0.48f, Palette.Outline);
            b.FillCircle(r.Center, r.Width * 0.42f, Color.FromHex("#2A78E4"));
            Brush(b, r.Inset(r.Width * 0.16f));
        }, new Vector2(1, 1));
    }

    /// <summary>The long-press ring: a dark ring that fills with gold around a brush.</summary>
    private static void BuildFillBar(GameObject root)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 45;
        var ring = UIKit.Child(root, "Ring").Place(Vector2.Zero, new Vector2(170, 170)).GameObject;
        UIKit.Picture(ring, "Back", new Vector2(0.5f, 0.5f), new Vector2(170, 170), Vector2.Zero, static (b, r, _) =>
        {
            b.FillCircle(r.Center + new Vector2(0, 6f), r.Width * 0.5f, Palette.Shadow);
            b.FillCircle(r.Center, r.Width * 0.5f, Palette.Outline);
            b.FillCircle(r.Center, r.Width * 0.46f, Palette.PanelInset);
        });
        // With a radius of 78 the gold just fills the back's inner disc of 78.2, and the face
        // added next covers the middle 60, so a band 18 wide is left to be seen.
        var fill = UIKit.Child(ring, "Fill").Place(new Vector2(0.5f, 0.5f), new Vector2(156, 156)).GameObject.AddComponent<Image>();
        fill.RaycastTarget = false;
        fill.Color = Palette.Gold;
        fill.FillMethod = FillMethod.Radial360;
        // Starts empty; the bar component gets this image below and can show the progress of the
        // press through its fill amount.
        fill.FillAmount = 0f;
        UIKit.Picture(ring, "Face", new Vector2(0.5f, 0.5f), new Vector2(120, 120), Vector2.Zero, static (b, r, _) =>
        {
            b.FillCircle(r.Center, r.Width * 0.5f, Palette.Outline);
            b.FillRadialGradient(r.Center - new Vector2(0, r.Height * 0.08f), r.Width * 0.46f, Palette.PanelTop, Palette.PanelBottom);
            Brush(b, r.Inset(r.Width * 0.2f));
        });
        // The component sits on the ring, not on the root, and so is handed the root's canvas.
        var bar = ring.AddComponent<NewDecorateFillBar>();
        bar.canvas = canvas;
        bar.fillImage = fill;
    }

    /// <summary>A paint brush, tip down to the left: the sign of changing a decoration.</summary>
    public static void Brush(IRenderBackend b, Rect r)
    {
        // All lengths are shares of the shorter side, so the same brush fits the banner, the small
        // badge and the ring.
        var s = MathF.Min(r.Width, r.Height);
        var c = r.Center;
        // Points up and to the right, since y grows downwards. At a size of 100 the handle ends
        // about 30 right of the centre and 30 above it, and the tip lies the opposite way.
        var dir = Vector2.Normalize(new Vector2(1f, -1f));
        var side = new Vector2(-dir.Y, dir.X);
        var handleEnd = c + dir * s * 0.42f;
        var ferrule = c - dir * s * 0.02f;
        // Parts are painted twice, the dark and wider one first: 0.2 under 0.12 leaves an outline
        // of 0.04 of the size on each side. The order handle, ferrule, bristles lets each part
        // cover the end of the one before.
        b.DrawLine(ferrule, handleEnd, s * 0.2f, Palette.Outline);
        b.DrawLine(ferrule, handleEnd, s * 0.12f, Color.FromHex("#C0702A"));
        var tipBase = c - dir * s * 0.08f;
        b.DrawLine(tipBase, ferrule, s * 0.24f, Palette.Outline);
        b.DrawLine(tipBase, ferrule, s * 0.16f, Color.FromHex("#D6CFC6"));
        var tip = c - dir * s * 0.44f;
        b.FillTriangle(tipBase + side * s * 0.13f, tipBase - side * s * 0.13f, tip, Palette.Outline);
        b.FillTriangle(tipBase + side * s * 0.08f, tipBase - side * s * 0.08f, tip + dir * s * 0.05f, Palette.Heart);
    }

    // ---- area restored, new day, coming soon ----------------------------------------------------------

    private static (UIWindowBehaviour Window, GameObject Dim, GameObject Panel) Window(GameObject root, EnumWindowName name, Vector2 size)
    {
        // Dim, glow and panel are added in this order, so the panel ends up on top. Dim and panel
        // are returned because the callers pass them to the pop animation after filling the panel.
        var window = UIKit.WindowRoot(root, name);
        var dim = UIKit.Dim(root);
        UIKit.Picture(root, "Glow", new Vector2(0.5f, 0.5f), new Vector2(1500, 1500), new Vector2(0, -60), static (b, r, _) =>
        {
            b.FillRadialGradient(r.Center, r.Width * 0.5f, Palette.Glow.WithAlpha(0.45f), Palette.Glow.WithAlpha(0f));
            for (var i = 0; i < 16; i++)
            {
                // Sixteen rays stand 22.5 degrees apart. At the rim, 750 from the centre, that is
                // about 295 from ray to ray, and a ray is 96 wide there, so clear gaps remain
                // between them.
                var a = i / 16f * MathF.Tau;
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var side = new Vector2(-d.Y, d.X) * 48f;
                b.FillTriangle(r.Center + d * 120f, r.Center + d * (r.Width * 0.5f) + side, r.Center + d * (r.Width * 0.5f) - side, Palette.GoldLight.WithAlpha(0.07f));
            }
        });
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), size, new Vector2(0, 40)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;
        return (window, dim, panel);
    }

    /// <summary>
    /// Adds no transition of its own; the caller attaches one to the returned button, a pop for the
    /// restored area and a jump to another state for the new day.
    /// </summary>
    private static Button WindowButton(GameObject panel, string term, ButtonStyle style)
    {
        var button = UIKit.Button(panel, "Continue", style);
        button.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, 166), new Vector2(0, -50), new Vector2(0.5f, 1));
        UIKit.FaceLabel(button, 68f).GameObject.AddComponent<Localize>().Term = term;
        return button;
    }

    /// <summary>
    /// The y is measured from the panel's top and has to clear the picture above: the crest ends at
    /// 450 and its text starts at 480, the sunrise ends at 430 and its text starts at 450. The box
    /// is 170 high.
    /// </summary>
    private static void Info(GameObject panel, string term, float y)
    {
        var info = Term(panel, "Info", term, TextStyle.Body with { Size = 46f, Color = Palette.TextCream });
        info.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(780, 170), new Vector2(0, y), new Vector2(0.5f, 0));
        info.Wrap = true;
    }

    private static void BuildAreaRestored(GameObject root)
    {
        var (window, dim, panel) = Window(root, EnumWindowName.AreaRestored, new Vector2(900, 1000));
        root.AddComponent<AreaRestoredView>();
        UIKit.Ribbon(panel, "", 700f).GameObject.AddComponent<Localize>().Term = AreaRestoredTitleTerm;
        UIKit.Picture(panel, "Crest", new Vector2(0.5f, 0), new Vector2(520, 360), new Vector2(0, 90), static (b, r, _) => Garden(b, r), new Vector2(0.5f, 0));
        Info(panel, AreaRestoredInfoTerm, 480);
        // The area-restored state is an overlay, so popping it uncovers the state it was opened
        // over.
        WindowButton(panel, ContinueTerm, ButtonStyle.Primary).GameObject.AddComponent<UIButtonBehaviour>().stateTransitionBehavior = EnumButtonBehavior.PopState;
        UIKit.PopAnimations(window, dim, panel, enter: 0.45f);
    }

    private static void BuildNewDay(GameObject root)
    {
        var (window, dim, panel) = Window(root, EnumWindowName.MainMenu_NewDay, new Vector2(900, 960));
        root.AddComponent<NewDayWindowView>();
        UIKit.Ribbon(panel, "", 700f).GameObject.AddComponent<Localize>().Term = NewDayTitleTerm;
        UIKit.Picture(panel, "Sunrise", new Vector2(0.5f, 0), new Vector2(560, 340), new Vector2(0, 90), static (b, r, _) => Sunrise(b, r), new Vector2(0.5f, 0));
        Info(panel, NewDayInfoTerm, 450);
        var next = WindowButton(panel, ContinueTerm, ButtonStyle.Primary).GameObject.AddComponent<UIButtonBehaviour>();
        next.stateTransitionBehavior = EnumButtonBehavior.GoToState;
        // The Empty state is declared without a window, so going there closes the new day and
        // opens nothing in its place.
        next.targetState = EnumState.Empty;
        UIKit.PopAnimations(window, dim, panel, enter: 0.45f);
    }

    /// <summary>A restored garden: a green mound of flowers inside a gold ring, with stars on the ring.</summary>
    private static void Garden(IRenderBackend b, Rect r)
    {
        var s = MathF.Min(r.Width, r.Height);
        var c = r.Center;
        var ring = s * 0.42f;
        b.FillRadialGradient(c, s * 0.62f, Palette.GoldLight.WithAlpha(0.45f), Palette.GoldLight.WithAlpha(0f));
        // Four nested discs make the ring: dark, gold, dark, then the sky. Each is smaller than
        // the last, so only a narrow band of each of the first three is left showing.
        b.FillCircle(c, ring, Palette.Outline);
        b.FillCircle(c, ring - s * 0.03f, Palette.Gold);
        b.FillCircle(c, ring - s * 0.06f, Palette.Outline);
        b.FillRadialGradient(c - new Vector2(0, s * 0.08f), ring - s * 0.07f, Color.FromHex("#9FE3FF"), Color.FromHex("#4A8FD8"));
        var mound = c + new Vector2(0, s * 0.2f);
        // Painted after the ring on purpose: in the 360-high crest the mound's half width is 139,
        // while the ring is 133 wide to each side at that height, so the mound laps slightly over
        // it.
        b.FillEllipse(mound, new Vector2(ring * 0.92f, s * 0.16f), Palette.Outline);
        b.FillEllipse(mound, new Vector2(ring * 0.88f, s * 0.13f), Color.FromHex("#4FBF4A"));
        b.FillEllipse(mound - new Vector2(0, s * 0.04f), new Vector2(ring * 0.66f, s * 0.06f), Color.FromHex("#7EDB63"));
        ReadOnlySpan<float> xs = [-0.56f, -0.28f, 0f, 0.28f, 0.56f];
        for (var i = 0; i < xs.Length; i++)
        {
            // Odd flowers stand 0.03 of the size higher than even ones and take the other colour,
            // which breaks up the row.
            var p = mound + new Vector2(xs[i] * ring, -s * (0.03f + (i % 2) * 0.03f));
            var color = i % 2 == 0 ? Palette.Heart : Palette.GoldLight;
            for (var k = 0; k < 5; k++)
            {
                var a = k / 5f * MathF.Tau;
                // The five petals are 0.026 in radius and lie 0.03 from the middle, so neighbours
                // overlap; the gold dot painted after them closes the centre.
                b.FillCircle(p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * s * 0.03f, s * 0.026f, color);
            }
            b.FillCircle(p, s * 0.02f, Palette.Gold);
        }
        Icons.Star(b, c - new Vector2(0, ring), s * 0.2f, Palette.Gold, Palette.Outline);
        // The factors 0.72 and 0.7 give a distance of about 1.004 ring radii, which sets the side
        // stars on the ring itself.
        Icons.Star(b, c + new Vector2(-ring * 0.72f, -ring * 0.7f), s * 0.1f, Palette.GoldLight, Palette.Outline);
        Icons.Star(b, c + new Vector2(ring * 0.72f, -ring * 0.7f), s * 0.1f, Palette.GoldLight, Palette.Outline);
    }

    /// <summary>The sun rising behind two rounded hills, all within the picture.</summary>
    private static void Sunrise(IRenderBackend b, Rect r)
    {
        var s = MathF.Min(r.Width, r.Height);
        var sun = new Vector2(r.Center.X, r.Bottom - s * 0.42f);
        b.FillRadialGradient(sun, s * 0.62f, Color.FromHex("#FFB36B").WithAlpha(0.55f), Color.FromHex("#FFB36B").WithAlpha(0f));
        for (var i = 0; i < 9; i++)
        {
            // Runs from 198 to 342 degrees in steps of 18. The sine is negative over that range,
            // which is upwards here, and the fifth ray, at 270 degrees, points straight up.
            var a = MathF.PI * (1.1f + i * 0.1f);
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The rays start at 0.3 of the size, clear of the sun's dark disc, which ends at 0.24.
            b.DrawLine(sun + d * s * 0.3f, sun + d * s * 0.42f, s * 0.035f, Palette.GoldLight.WithAlpha(0.9f));
        }
        b.FillCircle(sun, s * 0.24f, Palette.Outline);
        b.FillRadialGradient(sun - new Vector2(0, s * 0.05f), s * 0.22f, Palette.GoldLight, Palette.Gold);
        var ground = r.Bottom - s * 0.04f;
        // The hills come after the sun so that they hide its lower part: the disc reaches down to
        // 0.18 of the size above the picture's lower edge, and this hill stands about 0.295 high
        // at the sun's middle. The front hill goes last, over the feet of the other two.
        Hill(b, new Vector2(r.Center.X - s * 0.32f, ground - s * 0.14f), new Vector2(s * 0.5f, s * 0.15f), Color.FromHex("#3E9A45"));
        Hill(b, new Vector2(r.Center.X + s * 0.34f, ground - s * 0.11f), new Vector2(s * 0.46f, s * 0.12f), Color.FromHex("#62C255"));
        Hill(b, new Vector2(r.Center.X, ground - s * 0.06f), new Vector2(s * 0.7f, s * 0.07f), Color.FromHex("#4FBF4A"));
    }

    private static void Hill(IRenderBackend b, Vector2 center, Vector2 radii, Color color)
    {
        // The outline is a fixed 6 wide and does not scale with the picture, unlike the radii the
        // caller passes in.
        b.FillEllipse(center, radii + new Vector2(6f, 6f), Palette.Outline);
        b.FillEllipse(center, radii, color);
        // A pale highlight up and to the left of the middle, painted last because it is
        // translucent and needs the hill's colour beneath it.
        b.FillEllipse(center - new Vector2(radii.X * 0.2f, radii.Y * 0.45f), new Vector2(radii.X * 0.4f, radii.Y * 0.22f), Color.White.WithAlpha(0.18f));
    }
}
