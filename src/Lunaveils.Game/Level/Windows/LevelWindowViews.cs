/*
 * Builds the level's windows in code: Register stores one builder per template id, and a builder
 * run on a root object adds the window root, shade, panel and parts, then writes the parts into
 * the fields of the window's component. That component is taken from the scene's container when it
 * is free, so the scene's own instance is the one that gets wired. Positions are an anchor, size,
 * offset and pivot with y growing downwards: anchor y 0 is the parent's top, and a negative offset
 * from anchor y 1 lifts a part off the bottom. The small components at the end animate or mirror
 * state frame by frame, and the success banner's painter reads its view's presence and time
 * whenever it draws.
 */
using System.Globalization;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// The looks of the level's windows, built in code in the game's style: each template makes a window root (its
/// canvas and window behaviour), its shade, its panel and parts, and hands the parts to the window's component.
/// The component is the one the scene bound, when it bound one, so that others reach it through the container.
/// </summary>
public static class LevelWindowViews
{
    /// <summary>
    /// These ids are the registry keys that Register pairs with the builders, so code opening a
    /// window should use the constants; a literal copy of one would stop matching if the text
    /// changed here.
    /// </summary>
    public const string LoadoutWindow = "Level/Window/Loadout";
    public const string PlayOnWindow = "Level/Window/PlayOn";
    public const string ResultWindow = "Level/Window/Result";
    public const string QuitWindow = "Level/Window/Quit";
    public const string MoreHammerWindow = "Level/Window/MoreHammer";
    public const string AdviceWindow = "Level/Window/Advice";
    public const string BlockerWindow = "Level/Window/Blocker";

    private static readonly Color HardRed = Color.FromHex("#E8334A");

    /// <summary>
    /// The order counts for the seven level windows: they go through Add, which skips a taken id,
    /// so an id that the live-event or challenge views registered first keeps their builder.
    /// </summary>
    public static void Register(TemplateRegistry templates)
    {
        LiveEventViews.Register(templates);
        ChallengeViews.Register(templates);
        ChallengeLevelViews.Register(templates);
        Add(templates, LoadoutWindow, BuildLoadout);
        Add(templates, PlayOnWindow, BuildPlayOn);
        Add(templates, ResultWindow, BuildResult);
        Add(templates, QuitWindow, BuildQuit);
        Add(templates, MoreHammerWindow, BuildMoreHammer);
        Add(templates, AdviceWindow, BuildAdvice);
        Add(templates, BlockerWindow, BuildBlocker);
        UITemplates.Register(templates);
        LiveOps.LiveOpsWindowViews.Register(templates);
        ShopWindowViews.Register(templates);
        WatchAdsWindowViews.Register(templates, LiveEventViews.WinStreakBonus);
        OfferWindowViews.Register(templates);
    }

    /// <summary>
    /// The first registration of an id wins and a later one is dropped silently. This lets another
    /// set of views replace a level window by registering its id earlier.
    /// </summary>
    private static void Add(TemplateRegistry templates, string id, Action<GameObject> build)
    {
        if (!templates.IsRegistered(id)) templates.Register(id, build);
    }

    /// <summary>The component the scene bound for this window, else a new one.</summary>
    internal static T Bound<T>(GameObject root) where T : Component, new()
    {
        // The bound instance is used only while it has no GameObject, because a component belongs
        // to one object; a second root built from the same template gets a fresh one. The bound
        // instance may also be a subclass of T, which BuildLoadout relies on for challenge levels.
        // A scene without a context falls through to a new component.
        var bound = root.Scene.Context?.TryResolve<T>();
        return bound is not null && bound.GameObject is null ? root.AddComponent(bound) : root.AddComponent<T>();
    }

    /// <summary>
    /// Unlike Bound, this needs a scene context that has a LocalizationWrapper, so builders that
    /// translate captions can run only in such a scene.
    /// </summary>
    private static LocalizationWrapper Texts(GameObject root) => root.Scene.Context!.Resolve<LocalizationWrapper>();

    /// <summary>What a level window opens with: its window root, its component, its shade and its panel.</summary>
    private static (UIWindowBehaviour Window, T View, GameObject Dim, GameObject Panel) Open<T>(GameObject root, EnumWindowName name, Vector2 size, PanelStyle style)
        where T : Component, new()
    {
        // The component is on the root before the panel exists, and its fields are filled only as
        // the builder goes on. The returned window, shade and panel are what the builder passes to
        // PopAnimations at its end.
        var window = UIKit.WindowRoot(root, name);
        var view = Bound<T>(root);
        var dim = UIKit.Dim(root);
        return (window, view, dim, Panel(root, size, style));
    }

    /// <summary>
    /// Anchor (1, 0) is the panel's top right corner, so the inset moves the button 28 left and 28
    /// down from it.
    /// </summary>
    private static Button CornerClose(GameObject panel) => UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));

    /// <summary>
    /// The panel is anchored to the root's middle and pushed down by y: 20 for the windows made
    /// through Open, 60 for the result window.
    /// </summary>
    private static GameObject Panel(GameObject root, Vector2 size, PanelStyle style, float y = 20f)
    {
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), size, new Vector2(0, y)).GameObject;
        panel.AddComponent<Image>().Panel = style;
        return panel;
    }

    /// <summary>
    /// Anchor and pivot are both top centre, so y is the distance from the parent's top to the
    /// caption's top. The box is 1.5 times the text size high, 72 for the default 48, and BestFit
    /// shrinks a translation that is too long for it. The colour defaults to null because a palette
    /// colour is not a compile-time constant.
    /// </summary>
    private static Text Caption(GameObject parent, string name, string text, float y, float width = 780f, float size = 48f, Color? color = null)
    {
        var label = UIKit.Label(parent, name, text, TextStyle.Heading with { Size = size, Color = color ?? Palette.GoldLight }, title: true);
        label.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(width, size * 1.5f), new Vector2(0, y), new Vector2(0.5f, 0));
        label.BestFit = true;
        return label;
    }

    /// <summary>
    /// A sunken box measured from the parent's top like Caption. It gives up pointer hits, since it
    /// is only a backdrop for what is put in it.
    /// </summary>
    private static GameObject Inset(GameObject parent, string name, Vector2 size, float y)
    {
        var box = UIKit.Child(parent, name).Place(new Vector2(0.5f, 0), size, new Vector2(0, y), new Vector2(0.5f, 0)).GameObject;
        var image = box.AddComponent<Image>();
        image.Panel = PanelStyle.Inset;
        image.RaycastTarget = false;
        return box;
    }

    /// <summary>
    /// The painter draws within the rect r it is given, so most shapes are written as fractions of
    /// r and follow the size; a null pivot is passed on for UIKit.Picture to settle.
    /// </summary>
    private static Image Picture(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, SpritePainter painter, Vector2? pivot = null)
        => UIKit.Picture(parent, name, anchor, size, offset, painter, pivot);

    /// <summary>A pill-shaped badge with a heading on it.</summary>
    private static GameObject Badge(GameObject parent, string name, Vector2 size, float y, Color top, Color bottom, string text)
    {
        // A radius of half the height makes round ends, and the face's radius shrinks by the same
        // 5 as its inset so that the rim keeps one thickness: at 82 high the outline has radius 41
        // and the face 36. The painter captures the two colours, so it cannot be a static lambda.
        var badge = Picture(parent, name, new Vector2(0.5f, 0), size, new Vector2(0, y), (b, r, _) =>
        {
            b.FillShadow(r.Offset(0, 8f), r.Height / 2f, 12f, Palette.Shadow);
            b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(5f), r.Height / 2f - 5f, top, bottom);
        }, new Vector2(0.5f, 0)).GameObject;
        var label = UIKit.Label(badge, "Text", text, TextStyle.Heading with { Size = 44f }, title: true);
        label.RectTransform.Stretch(20, 0, 20, 6);
        label.BestFit = true;
        return badge;
    }

    /// <summary>A big button whose caption is a text of its own (others write it).</summary>
    private static (Button Button, Text Caption) CaptionButton(GameObject parent, string name, ButtonStyle style, Vector2 size, Vector2 offset, float textSize = 64f)
    {
        // Bottom centre is both anchor and pivot, so an offset of (0, -50) leaves 50 free under
        // the button. Place can be called again by a builder that wants it elsewhere, as the bonus
        // button does.
        var button = UIKit.Button(parent, name, style);
        button.RectTransform.Place(new Vector2(0.5f, 1), size, offset, new Vector2(0.5f, 1));
        return (button, UIKit.FaceLabel(button, textSize));
    }

    /// <summary>A caption button with a play mark at its left.</summary>
    private static (Button Button, Text Caption) PlayButton(GameObject parent, string name, ButtonStyle style, Vector2 size, Vector2 offset, float textSize)
    {
        var (button, caption) = CaptionButton(parent, name, style, size, offset, textSize);
        // The mark's size and position come from the button's height. At 104 high it is 58 wide
        // and spans about 29 to 87 from the left, and the caption below starts at 99, clear of it.
        // It is raised by half the style's Depth to sit centred on the face above the button's
        // lower edge.
        Picture(button.GameObject, "Play Mark", new Vector2(0, 0.5f), new Vector2(size.Y * 0.56f, size.Y * 0.56f), new Vector2(size.Y * 0.28f, -style.Depth / 2f),
            static (b, r, _) =>
            {
                b.FillCircle(r.Center, r.Width / 2f, Palette.Outline);
                b.FillCircle(r.Center, r.Width / 2f - 5f, Palette.TextLight);
                Icons.Play(b, r.Center + new Vector2(r.Width * 0.05f, 0), r.Width * 0.55f, Palette.TileBlue, Palette.Outline);
            }, new Vector2(0, 0.5f));
        // Replaces the full-width stretch of the face label, which would run under the mark. The
        // bottom margin includes Depth, so changing the style keeps the text on the face.
        caption.RectTransform.Stretch(size.Y * 0.95f, 0, 24, style.Depth + 4);
        return (button, caption);
    }

    /// <summary>A gold button with a coin at its left and a price beside it.</summary>
    private static (Button Button, Text Price) CoinButton(GameObject parent, string name, Vector2 size, Vector2 offset)
    {
        // Laid out by height like PlayButton: at 176 high the coin spans about 39 to 148 from the
        // left and the price starts at 167. The price is left empty here; builders hand it to
        // their component as textCost, and BestFit shrinks a long number.
        var button = UIKit.Button(parent, name, ButtonStyle.Gold);
        button.RectTransform.Place(new Vector2(0.5f, 1), size, offset, new Vector2(0.5f, 1));
        var depth = ButtonStyle.Gold.Depth;
        Picture(button.GameObject, "Coin", new Vector2(0, 0.5f), new Vector2(size.Y * 0.62f, size.Y * 0.62f), new Vector2(size.Y * 0.22f, -depth / 2f),
            static (b, r, _) => Icons.Coin(b, r.Center, r.Width, Palette.Gold.Lighten(0.1f), Palette.Outline), new Vector2(0, 0.5f));
        var rect = UIKit.Child(button.GameObject, "Price").Stretch(size.Y * 0.95f, 0, 24, depth + 4);
        var price = rect.GameObject.AddComponent<Text>();
        price.Styled(TextStyle.Title with { Size = 70f, Color = Palette.TextLight, Outline = Palette.GoldDeep, OutlineWidth = 5f });
        price.Title = true;
        price.BestFit = true;
        return (button, price);
    }

    // ---- the pre-level window ---------------------------------------------------------------

    private static void BuildLoadout(GameObject root)
    {
        var texts = Texts(root);
        // Tall enough for the rewarded-video row between the booster cards and Play.
        var (window, view, dim, panel) = Open<CanvasGUILoadoutBooster>(root, EnumWindowName.Loadout, new Vector2(940, 1460), PanelStyle.Night);
        // The shade itself becomes a button, so the component can react to a tap outside the
        // panel.
        view.buttonBlocker = dim.AddComponent<Button>();

        // The normal and hard sets are laid over the same area at the panel's top, so one of them
        // should be visible at a time. The window starts as a normal level, with the hard set
        // switched off below.
        view.normalPanelSet = UIKit.Child(panel, "Normal").Stretch().GameObject;
        Picture(view.normalPanelSet, "Stars", new Vector2(0.5f, 0), new Vector2(720, 60), new Vector2(0, 92), static (b, r, _) =>
        {
            // Each star stands in the middle of a fifth of the width: with r 720 wide the centres
            // are 72, 216, 360, 504 and 648. Even ones sit 6 lower and odd ones 6 higher, which
            // gives the row its wave.
            for (var i = 0; i < 5; i++) Icons.Star(b, new Vector2(r.X + r.Width * (i + 0.5f) / 5f, r.Center.Y + (i % 2 == 0 ? 6f : -6f)), 34f, Palette.GoldLight.WithAlpha(0.55f), Palette.Outline.WithAlpha(0.4f));
        }, new Vector2(0.5f, 0));
        view.hardPanelSet = UIKit.Child(panel, "Hard").Stretch().GameObject;
        Badge(view.hardPanelSet, "Badge", new Vector2(420, 82), 84, HardRed.Lighten(0.2f), HardRed.Darken(0.2f), texts.GetTranslation("UI-new/loadout/window/hard"));
        view.hardPanelSet.SetActive(false);

        view.textLevelName = UIKit.Ribbon(panel, "", width: 580f);
        view.buttonClose = CornerClose(panel);

        // The character and what it says: a hint, or what the lost try cost.
        view.characterSpine = MoonCharacter.Create(panel, new Vector2(0, 0), new Vector2(230, 230), new Vector2(60, 170));
        // With the pivot moved to the top left corner, the offset (60, 170) is where the
        // character's corner goes, so it covers x 60 to 290 of the panel.
        view.characterSpine.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        // The border shapes are drawn first and the paper shapes over them; the last triangle
        // covers the border where the tail joins the body. The bubble's left edge is at 940 - 56 -
        // 560 = 324, and the tail's tip reaches 34 further left, to 290, which is the character's
        // right edge. Moving either one means adjusting the other.
        var bubble = Picture(panel, "Bubble", new Vector2(1, 0), new Vector2(560, 190), new Vector2(-56, 190), static (b, r, _) =>
        {
            b.FillShadow(r.Offset(0, 8f), 36f, 16f, Palette.Shadow.Fade(0.6f));
            b.FillTriangle(new Vector2(r.X + 8f, r.Center.Y - 20f), new Vector2(r.X - 34f, r.Center.Y + 16f), new Vector2(r.X + 8f, r.Center.Y + 34f), Palette.PaperBorder);
            b.FillRoundedRect(r, 36f, Palette.PaperBorder);
            b.FillRoundedRectGradient(r.Inset(6f), 30f, Palette.PaperTop, Palette.PaperBottom);
            b.FillTriangle(new Vector2(r.X + 12f, r.Center.Y - 12f), new Vector2(r.X - 22f, r.Center.Y + 16f), new Vector2(r.X + 12f, r.Center.Y + 26f), Palette.PaperBottom);
        }, new Vector2(1, 0)).GameObject;
        var hint = UIKit.Label(bubble, "Hint", texts.GetTranslation("UI-new/loadout/window/hint"), TextStyle.Body with { Size = 44f, Color = Palette.TextBrown, Shadow = default }, title: true);
        hint.RectTransform.Stretch(30, 16, 30, 16);
        hint.Wrap = true;
        hint.BestFit = true;
        // Both cost panels fill the same bubble as the hint and are returned hidden, so the hint
        // is what shows until the component turns one on.
        view.panelLoseHeart = LoseHeartPanel(bubble, "Lose Heart", texts.GetTranslation("UI-new/loadout/window/lose_heart"), unlimited: false);
        view.panelLoseHeartUnlimited = LoseHeartPanel(bubble, "Lose Heart Unlimited", texts.GetTranslation("UI-new/loadout/window/lose_heart_unlimited"), unlimited: true);
        var hintObject = hint.GameObject;
        var heart = view.panelLoseHeart;
        // The bubble's own component watches the two panels, so code that shows a cost panel need
        // not hide the hint itself.
        var unlimitedHeart = view.panelLoseHeartUnlimited;
        // The hint gives way to what the lost try cost.
        bubble.AddComponent<LoadoutBubble>().Set(hintObject, heart, unlimitedHeart);

        // Rows are placed by hand from the panel's top, so a change in one must be carried down:
        // the goals box covers 468 to 718, the cards 804 to 1104, the bonus row 1120 to 1230 and
        // Play 1234 to 1410 of the 1460 high panel.
        Caption(panel, "Goals Caption", texts.GetTranslation("UI-new/loadout/window/goals"), 400, size: 46f);
        var goals = Inset(panel, "Goals", new Vector2(820, 250), 468);
        view.goalPanelListContainer = UIKit.Child(goals, "Goal List").Stretch().GameObject;

        Caption(panel, "Boosters Caption", texts.GetTranslation("UI-new/loadout/window/boosters"), 736, size: 46f);
        BoosterType[] kinds = [BoosterType.STRIPE_AREA, BoosterType.RAINBOW, BoosterType.DOUBLE_FLYING];
        // The middle kind is centred and its neighbours are 270 to either side, leaving 30 between
        // cards 240 wide. A fourth entry would be centred 540 to the right, past the panel's edge
        // at 470.
        for (var i = 0; i < kinds.Length; i++)
            view.toggleBoosters.Add(BoosterToggle(panel, kinds[i], new Vector2((i - 1) * 270f, 804), texts));

        // The row holds either the offer, a Watch button with the offered bonus beside it, or the
        // activated bonus in the middle. The button ends at 610 and the offered holder starts at
        // 620 of the 820. Both holders begin empty.
        var bonusRow = UIKit.Child(panel, "Bonus").Place(new Vector2(0.5f, 1), new Vector2(820, 110), new Vector2(0, -230), new Vector2(0.5f, 1)).GameObject;
        view.offeredBonus = UIKit.Child(bonusRow, "Offered").Place(new Vector2(1, 0.5f), new Vector2(190, 100), new Vector2(-10, 0), new Vector2(1, 0.5f)).GameObject;
        view.activatedBonus = UIKit.Child(bonusRow, "Activated").Place(new Vector2(0.5f, 0.5f), new Vector2(520, 100)).GameObject;
        var (bonus, bonusCaption) = PlayButton(bonusRow, "Watch", ButtonStyle.Secondary, new Vector2(600, 104), Vector2.Zero, 46f);
        // Moves the button from the helper's bottom centre to the row's left middle. The size must
        // stay equal to the one passed to PlayButton, because the mark and the caption's margin
        // were worked out from that height.
        bonus.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(600, 104), new Vector2(10, 0), new Vector2(0, 0.5f));
        bonusCaption.Value = texts.GetTranslation("UI-new/loadout/button/bonus");
        view.buttonBonus = bonus;
        view.buttonBonusController = bonus.GameObject.AddComponent<GUILoadoutRewardedVideo>();
        // The offer starts hidden, so it takes code holding buttonBonus to show it.
        bonus.GameObject.SetActive(false);

        var (play, playCaption) = CaptionButton(panel, "Play", ButtonStyle.Primary, new Vector2(600, 176), new Vector2(0, -50), 76f);
        view.buttonPlay = play;
        // The booster tutorials point at it by this id.
        play.GameObject.AddComponent<GameObjectIdentifier>().Id = CanvasGUILoadoutBooster.PlayButtonId;
        view.textPlay = playCaption;
        // A second caption on the same button face, hidden so that only the Play caption shows at
        // first. It gets its own object name so that it can be told apart from the first label.
        view.textTryAgain = UIKit.FaceLabel(play, 72f);
        view.textTryAgain.GameObject.Name = "Try Again";
        view.textTryAgain.GameObject.SetActive(false);
        // Bound was asked for the base type, but a scene may have bound a CanvasGUILoadoutEvent
        // under it, and then this same template grows the challenge bar. The stars are hidden here
        // because both occupy the top of the panel.
        if (view is CanvasGUILoadoutEvent challenge)
        {
            // A challenge level: its bar stands where the stars of a normal level are.
            view.normalPanelSet.FindByPath("Stars")?.SetActive(false);
            challenge.progressBarPlayerProgress = ChallengeLevelViews.ProgressBar(panel, "Challenge Progress", new Vector2(0.5f, 0), new Vector2(0, 70), 720f);
        }
        UIKit.PopAnimations(window, dim, panel);
    }

    /// <summary>
    /// The unlimited flag is captured by the painter, so each panel keeps its look for good: two
    /// rings on the heart for unlimited lives, a crack for a lost one. The panel is returned
    /// hidden.
    /// </summary>
    private static GameObject LoseHeartPanel(GameObject bubble, string name, string text, bool unlimited)
    {
        var panel = UIKit.Child(bubble, name).Stretch().GameObject;
        Picture(panel, "Heart", new Vector2(0, 0.5f), new Vector2(130, 130), new Vector2(26, 0), (b, r, _) =>
        {
            Icons.Heart(b, r.Center, r.Width, Palette.Heart, Palette.Outline);
            if (unlimited)
            {
                // Infinity: two rings side by side on the heart.
                b.FillRing(r.Center + new Vector2(-r.Width * 0.12f, 0), r.Width * 0.06f, r.Width * 0.13f, 0f, 360f, Palette.TextLight);
                // The outer radius, 0.13 of the width, is a little more than the 0.12 offset, so
                // the rings overlap slightly at the heart's centre and read as one sign.
                b.FillRing(r.Center + new Vector2(r.Width * 0.12f, 0), r.Width * 0.06f, r.Width * 0.13f, 0f, 360f, Palette.TextLight);
            }
            else
            {
                // The crack is two strokes meeting at (0.08, -0.05) of the width from the centre.
                // That point is written in both calls and must be changed in both, or the line
                // breaks apart.
                var top = r.Center + new Vector2(-r.Width * 0.02f, -r.Width * 0.3f);
                b.DrawLine(top, r.Center + new Vector2(r.Width * 0.08f, -r.Width * 0.05f), r.Width * 0.07f, Palette.Outline);
                b.DrawLine(r.Center + new Vector2(r.Width * 0.08f, -r.Width * 0.05f), r.Center + new Vector2(-r.Width * 0.06f, r.Width * 0.14f), r.Width * 0.07f, Palette.Outline);
            }
        }, new Vector2(0, 0.5f));
        var label = UIKit.Label(panel, "Text", text, TextStyle.Body with { Size = 44f, Color = Palette.TextBrown, Shadow = default }, title: true);
        // The heart covers 26 to 156 from the left, so a left margin of 170 keeps the text 14
        // clear of it.
        label.RectTransform.Stretch(170, 16, 26, 16);
        label.Wrap = true;
        label.BestFit = true;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Builds a card in two layers. The slot is the unclipped outer object and carries the shadow,
    /// check mark and amount badge, which reach past the card's edge; the card with its faces,
    /// icon, name and lock is inside a mask. Something that should stick out must be a child of
    /// slot, or the mask cuts it.
    /// </summary>
    private static GUIToggleBooster BoosterToggle(GameObject panel, BoosterType type, Vector2 offset, LocalizationWrapper texts)
    {
        var slot = UIKit.Child(panel, "Toggle " + type).Place(new Vector2(0.5f, 0), new Vector2(240, 300), offset, new Vector2(0.5f, 0)).GameObject;
        Picture(slot, "Shadow", new Vector2(0.5f, 0.5f), new Vector2(240, 300), Vector2.Zero, static (b, r, _) => b.FillShadow(r.Offset(0, 10f), 34f, 18f, Palette.Shadow));
        // The mask keeps the toggle's own switch drawing inside the card, where the card's face covers it.
        var mask = UIKit.Child(slot, "Mask").Stretch().GameObject;
        mask.AddComponent<RectMask>();
        var card = UIKit.Child(mask, "Card").Stretch().GameObject;
        // The switch and the GUIToggleBooster added further down share this object, while the off,
        // on and locked looks are child objects for that component to switch between.
        var toggleWidget = card.AddComponent<Toggle>();
        var background = UIKit.Child(card, "Background").Stretch().GameObject;
        var face = background.AddComponent<Image>();
        // The face is decoration; the pointer hits are meant for the Toggle on the card.
        face.RaycastTarget = false;
        face.Painter = static (b, r, _) =>
        {
            b.FillRoundedRect(r, 34f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(6f), 28f, Palette.PanelInset.Lighten(0.18f), Palette.PanelInset);
        };
        var inactive = UIKit.Child(card, "Off").Stretch().GameObject;
        Picture(inactive, "Rim", new Vector2(0.5f, 0.5f), new Vector2(240, 300), Vector2.Zero, static (b, r, _) => b.StrokeRoundedRect(r.Inset(6f), 28f, 4f, Palette.PanelBorder.Lighten(0.3f)));
        var active = UIKit.Child(card, "On").Stretch().GameObject;
        Picture(active, "Glow", new Vector2(0.5f, 0.5f), new Vector2(240, 300), Vector2.Zero, static (b, r, _) =>
        {
            b.FillRoundedRectGradient(r.Inset(6f), 28f, Palette.GoldLight.WithAlpha(0.35f), Palette.Gold.WithAlpha(0.12f));
            b.StrokeRoundedRect(r.Inset(4f), 30f, 8f, Palette.GoldLight);
        });
        // Placed 10 outside the card's top left corner, so it has to hang on the slot rather than
        // inside the masked "On" object.
        var check = Picture(slot, "Check", new Vector2(0, 0), new Vector2(76, 76), new Vector2(-10, -10), static (b, r, _) =>
        {
            b.FillCircle(r.Center, r.Width / 2f, Palette.Outline);
            b.FillCircle(r.Center, r.Width / 2f - 5f, Palette.Success);
            Icons.Check(b, r.Center, r.Width * 0.6f, Palette.TextLight, Palette.Outline);
        }, new Vector2(0, 0)).GameObject;
        // Being outside "On", the check would not follow it when it is switched, so ShowWith
        // copies that object's visibility to it.
        check.AddComponent<ShowWith>().target = active;
        // The painter draws nothing until the booster's picture is set through boosterIcon.
        var icon = Picture(background, "Booster Icon", new Vector2(0.5f, 0), new Vector2(180, 180), new Vector2(0, 22), static (_, _, _) => { }, new Vector2(0.5f, 0));
        // The term is the shared prefix plus the asset name, for example one ending in
        // "StripeArea" for STRIPE_AREA. A type that BoosterName does not list would leave the bare
        // prefix.
        var name = UIKit.Label(card, "Name", texts.GetTranslation(GUIPanelNotEnoughBooster.BoosterNameTermPrefix + BoosterName(type), parse: true),
            TextStyle.Body with { Size = BoosterNameSize, Color = Palette.TextCream }, title: true);
        // A long name goes onto two lines before it is made smaller, and never below a readable size.
        name.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(224, 76), new Vector2(0, -16), new Vector2(0.5f, 1));
        name.Wrap = true;
        name.BestFit = true;
        name.MinFontSize = BoosterNameMinSize;

        var amount = UIKit.Child(slot, "Panel Amount").Place(new Vector2(1, 0), new Vector2(84, 84), new Vector2(12, -14), new Vector2(1, 0)).GameObject;
        var amountBadge = amount.AddComponent<Image>();
        amountBadge.RaycastTarget = false;
        var text = UIKit.Label(amount, "Text Amount", "0", TextStyle.Counter with { Size = 44f }, title: true);
        text.RectTransform.Stretch(4, 4, 4, 6);
        // The plus is a separate object over the count, with its own green disc, so the component
        // can show one or the other in the same badge.
        var plus = UIKit.Child(amount, "Plus").Stretch().GameObject;
        Picture(plus, "Plus Icon", new Vector2(0.5f, 0.5f), new Vector2(84, 84), Vector2.Zero, static (b, r, _) =>
        {
            b.FillCircle(r.Center, r.Width / 2f, Palette.Outline);
            b.FillCircle(r.Center, r.Width / 2f - 5f, Palette.Success);
            Icons.Plus(b, r.Center, r.Width * 0.56f, Palette.TextLight, Palette.Outline);
        });
        // Decided at each draw from what is visible: the red disc appears only while the count is
        // shown and the plus is not, and with both hidden the badge draws nothing. It is assigned
        // only now because it captures both objects, so no extra flag has to be kept in step.
        amountBadge.Painter = (b, r, _) =>
        {
            if (plus.ActiveSelf || !text.GameObject.ActiveSelf) return;
            b.FillCircle(r.Center, r.Width / 2f, Palette.Outline);
            b.FillCircle(r.Center, r.Width / 2f - 5f, Palette.Heart);
        };
        var locked = UIKit.Child(card, "Locked").Stretch().GameObject;
        Picture(locked, "Veil", new Vector2(0.5f, 0.5f), new Vector2(240, 300), Vector2.Zero, static (b, r, _) =>
        {
            // Alpha 110 of 255 is about 43 percent, so the booster stays recognisable under the
            // veil.
            b.FillRoundedRect(r.Inset(6f), 28f, new Color(20, 12, 50, 110));
            b.StrokeRoundedRect(r.Inset(6f), 28f, 4f, Palette.Locked);
        });
        // The lock is its own object and is handed over separately from the veil, so the component
        // can address it alone.
        var lockIcon = Picture(locked, "Lock", new Vector2(0.5f, 0), new Vector2(90, 90), new Vector2(0, 70), static (b, r, _) => Icons.Lock(b, r.Center, r.Width, Palette.GoldLight, Palette.Outline), new Vector2(0.5f, 0)).GameObject;

        var toggle = card.AddComponent<GUIToggleBooster>();
        // The data carries the same asset name that made the translated label, so the type, name
        // and caption agree.
        toggle.boosterData = new BoosterData { boosterType = type, name = BoosterName(type) };
        toggle.boosterIcon = icon;
        toggle.textAmount = text;
        toggle.plusIcon = plus;
        toggle.inactiveToggle = inactive;
        toggle.activeToggle = active;
        toggle.lockedToggle = locked;
        toggle.lockIcon = lockIcon;
        toggleWidget.RaycastTarget = true;
        // The card starts off and unlocked: "Off" stays visible and the other two looks are hidden
        // until the component sets the real state.
        active.SetActive(false);
        locked.SetActive(false);
        return toggle;
    }

    /// <summary>The size of a booster's name on its pre-level card.</summary>
    public const float BoosterNameSize = 34f;

    /// <summary>The smallest size a booster's name is drawn at on its pre-level card.</summary>
    public const float BoosterNameMinSize = 26f;

    /// <summary>The name of a booster's asset, as the booster files are named.</summary>

    public static string BoosterName(BoosterType type) => type switch
    {
        BoosterType.RAINBOW => "Rainbow",
        BoosterType.STRIPE_AREA => "StripeArea",
        BoosterType.DOUBLE_FLYING => "DoubleFlying",
        BoosterType.SHOVEL => "Shovel",
        BoosterType.SHOVEL_STRIPE => "ShovelStripe",
        BoosterType.SHOVEL_AREA => "ShovelArea",
        _ => "",
    };

    // ---- the play-on window -----------------------------------------------------------------

    private static void BuildPlayOn(GameObject root)
    {
        var texts = Texts(root);
        var (window, view, dim, panel) = Open<GUIPanelPlayOn>(root, EnumWindowName.MatchThree_OutOfMoves, new Vector2(920, 1260), PanelStyle.Night);
        // The title is left empty, as are the rule's unit and the price below; the component
        // writes them through the fields set here.
        view.textTitle = UIKit.Ribbon(panel, "", width: 640f);
        view.buttonClose = CornerClose(panel);

        view.skeletonGraphic = MoonCharacter.Create(panel, new Vector2(0, 0), new Vector2(250, 250), new Vector2(70, 120));
        view.skeletonGraphic.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        // Drawn from back to front: glow, shadow, outline, gold face and a pale shine on the upper
        // part. With r 250 high the pill is 195 high, and the shine runs from 12 to about 88 below
        // its top, since the bottom inset takes 55 percent.
        var burst = Picture(panel, "Extender", new Vector2(1, 0), new Vector2(480, 250), new Vector2(-70, 120), static (b, r, _) =>
        {
            var c = r.Center;
            b.FillRadialGradient(c, r.Height * 0.9f, Palette.Glow.WithAlpha(0.6f), Palette.Glow.WithAlpha(0f));
            var pill = Rect.FromCenter(c, new Vector2(r.Width * 0.92f, r.Height * 0.78f));
            b.FillShadow(pill.Offset(0, 10f), pill.Height / 2f, 18f, Palette.Shadow);
            b.FillRoundedRect(pill, pill.Height / 2f, Palette.Outline);
            b.FillRoundedRectGradient(pill.Inset(7f), pill.Height / 2f - 7f, Palette.GoldLight, Palette.GoldDark);
            b.FillRoundedRectGradient(pill.Inset(18f, 12f, 18f, pill.Height * 0.55f), pill.Height / 4f, new Color(255, 255, 255, 120), new Color(255, 255, 255, 10));
        }, new Vector2(1, 0)).GameObject;
        // "+5" is only the starting text; the label is handed over so the component can write the
        // real amount.
        view.textRuleExtender = UIKit.Label(burst, "Amount", "+5", TextStyle.Title with { Size = 130f, Outline = Palette.GoldDeep, OutlineWidth = 8f }, title: true);
        view.textRuleExtender.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(240, 170), new Vector2(36, -4), new Vector2(0, 0.5f));
        view.textRuleExtender.BestFit = true;
        view.textRuleUnit = UIKit.Label(burst, "Unit", "", TextStyle.Heading with { Size = 58f, Outline = Palette.GoldDeep }, title: true);
        view.textRuleUnit.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(200, 90), new Vector2(-36, 0), new Vector2(1, 0.5f));
        view.textRuleUnit.BestFit = true;

        Caption(panel, "Info", texts.GetTranslation("UI-new/playon/window/info"), 400, size: 46f, color: Palette.TextCream);
        var goals = Inset(panel, "Goals", new Vector2(820, 260), 500);
        view.goalPanelListContainer = UIKit.Child(goals, "Goal List").Stretch().GameObject;
        // At 462 with a height of 84, the badge lies across the top edge of the goals box at 500.
        // It starts hidden and is shown by whoever holds almostThereObject.
        view.almostThereObject = Badge(panel, "Almost There", new Vector2(460, 84), 462, Palette.Success.Lighten(0.2f), Palette.Success.Darken(0.25f),
            texts.GetTranslation("UI-new/playon/window/almost_there"));
        view.almostThereObject.SetActive(false);

        view.boosterContainer = UIKit.Child(panel, "Boosters").Place(new Vector2(0.5f, 0), new Vector2(700, 160), new Vector2(0, 790), new Vector2(0.5f, 0)).GameObject;
        // The container begins with this one zero-sized child, so code that counts or clears its
        // children has to allow for it.
        UIKit.Child(view.boosterContainer, "Spacer").Place(new Vector2(0.5f, 0.5f), Vector2.Zero);

        var (coins, price) = CoinButton(panel, "Play On", new Vector2(600, 176), new Vector2(0, -50));
        view.buttonPlayOn = coins;
        view.textCost = price;
        // Takes exactly the place and size of the coin button, so the two are alternatives: the ad
        // button starts hidden, and showing it calls for hiding the other.
        var (ads, adsCaption) = PlayButton(panel, "Play On Ads", ButtonStyle.Secondary, new Vector2(600, 176), new Vector2(0, -50), 60f);
        adsCaption.Value = texts.GetTranslation("UI-new/playon/button/ads");
        view.buttonPlayOnAds = ads;
        ads.GameObject.SetActive(false);
        UIKit.PopAnimations(window, dim, panel);
    }

    // ---- the result window ------------------------------------------------------------------

    private static void BuildResult(GameObject root)
    {
        var texts = Texts(root);
        // Repeats the steps of Open instead of calling it, because here the panel hangs under a
        // container of its own rather than the root. The currency header stays outside that
        // container, so the two can be shown or hidden independently.
        var window = UIKit.WindowRoot(root, EnumWindowName.MatchThree_Result);
        var view = Bound<CanvasGUIResult>(root);
        var dim = UIKit.Dim(root);

        view.canvasUICurrency = UIKit.Child(root, "Header").Place(new Vector2(0.5f, 0), new Vector2(1080, 200), Vector2.Zero, new Vector2(0.5f, 0)).GameObject;
        Picture(view.canvasUICurrency, "Bar", new Vector2(0.5f, 0), new Vector2(1080, 190), Vector2.Zero, static (b, r, _) =>
        {
            b.FillShadow(r.Offset(0, 10f), 0f, 24f, Palette.Shadow);
            b.FillRectGradientV(r, Palette.PanelBottom.Darken(0.3f), Palette.PanelInset);
            b.FillRect(new Rect(r.X, r.Bottom - 6f, r.Width, 6f), Palette.PanelBorder);
        }, new Vector2(0.5f, 0));
        UIKit.Counter(view.canvasUICurrency, "Coins", new Vector2(0.32f, 0), new Vector2(0, 60), 330, IconKind.Coin, Palette.Gold, "0");
        UIKit.Counter(view.canvasUICurrency, "Stars", new Vector2(0.72f, 0), new Vector2(0, 60), 250, IconKind.Star, Palette.Gold, "0");
        // The lookups depend on the counter names given just above and on UIKit.Counter naming its
        // text "Value". A mismatch raises no error here; it leaves the field null.
        view.textCoin = view.canvasUICurrency.FindByPath("Coins/Value")?.GetComponent<Text>();
        view.textStar = view.canvasUICurrency.FindByPath("Stars/Value")?.GetComponent<Text>();

        view.resultWindowContainer = UIKit.Child(root, "Result").Stretch().GameObject;
        // The component keeps the time and the picture supplies the area to draw in. Because the
        // component is on the container, hiding particleWin stops the drawing but not the clock.
        var sparkle = view.resultWindowContainer.AddComponent<WinSparkles>();
        view.particleWin = Picture(view.resultWindowContainer, "Particles", new Vector2(0.5f, 0.5f), new Vector2(1080, 1400), new Vector2(0, 40), (b, r, _) => sparkle.Draw(b, r)).GameObject;
        var panel = Panel(view.resultWindowContainer, new Vector2(900, 1060), PanelStyle.Night, 60f);
        UIKit.Ribbon(panel, texts.GetTranslation("UI-new/result/window/title"), width: 680f);
        var character = MoonCharacter.Create(panel, new Vector2(0.5f, 0), new Vector2(260, 260), new Vector2(0, 90));
        character.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0);
        character.Play(MoonCharacter.HappyAnimation, loop: true);
        view.textLevel = Caption(panel, "Level", "", 370, size: 56f);

        var rewards = Inset(panel, "Rewards", new Vector2(780, 250), 470);
        // Icon and amount share one anchor and are pushed apart by their offsets: 0.22 of the 780
        // wide box is about 172, with the star 60 left of it and its number 80 right. The coin
        // pair does the same around 0.66, about 515.
        Picture(rewards, "Star", new Vector2(0.22f, 0.5f), new Vector2(140, 140), new Vector2(-60, -14), static (b, r, _) =>
        {
            b.FillRadialGradient(r.Center, r.Width * 0.8f, Palette.GoldLight.WithAlpha(0.5f), Palette.GoldLight.WithAlpha(0f));
            Icons.Star(b, r.Center, r.Width, Palette.Gold, Palette.Outline);
        });
        view.textStars = UIKit.Label(rewards, "Stars", "+0", TextStyle.Title with { Size = 82f }, title: true);
        view.textStars.RectTransform.Place(new Vector2(0.22f, 0.5f), new Vector2(150, 110), new Vector2(80, -14));
        view.textStars.BestFit = true;
        Picture(rewards, "Coin", new Vector2(0.66f, 0.5f), new Vector2(130, 130), new Vector2(-60, -14), static (b, r, _) =>
        {
            b.FillRadialGradient(r.Center, r.Width * 0.8f, Palette.GoldLight.WithAlpha(0.5f), Palette.GoldLight.WithAlpha(0f));
            Icons.Coin(b, r.Center, r.Width, Palette.Gold, Palette.Outline);
        });
        view.textCollectedCoin = UIKit.Label(rewards, "Coins", "0", TextStyle.Title with { Size = 82f }, title: true);
        view.textCollectedCoin.RectTransform.Place(new Vector2(0.66f, 0.5f), new Vector2(230, 110), new Vector2(110, -14));
        view.textCollectedCoin.BestFit = true;
        var caption = UIKit.Label(rewards, "Caption", texts.GetTranslation("UI-new/result/window/rewards"), TextStyle.Body with { Size = 36f, Color = Palette.TextMuted });
        caption.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(700, 56), new Vector2(0, -12), new Vector2(0.5f, 1));

        var tap = Caption(panel, "Tap To Continue", texts.GetTranslation("UI-new/result/window/tap_to_continue"), 760, size: 44f, color: Palette.TextCream);
        // Blink rewrites the text's alpha at each update, so an alpha set from elsewhere on this
        // label will not last.
        tap.GameObject.AddComponent<Blink>();
        view.textTapToContinue = tap.GameObject;
        var (button, label) = CaptionButton(panel, "Continue", ButtonStyle.Primary, new Vector2(560, 170), new Vector2(0, -56), 70f);
        label.Value = texts.GetTranslation("UI-new/result/button/continue");
        view.buttonBackToEnvironment = button;
        UIKit.PopAnimations(window, dim, panel);
    }

    // ---- the quit window --------------------------------------------------------------------

    private static void BuildQuit(GameObject root)
    {
        var texts = Texts(root);
        var (window, view, dim, panel) = Open<CanvasGUIQuitMatchThree>(root, EnumWindowName.MatchThree_Quit, new Vector2(900, 1000), PanelStyle.Night);
        UIKit.Ribbon(panel, texts.GetTranslation("UI-new/quit/window/title_level"), width: 600f);
        view.buttonClose = CornerClose(panel);
        // The crack's three points are named so that both strokes use the same middle one and stay
        // joined.
        Picture(panel, "Broken Heart", new Vector2(0.5f, 0), new Vector2(190, 190), new Vector2(0, 96), static (b, r, _) =>
        {
            b.FillRadialGradient(r.Center, r.Width * 0.8f, Palette.Heart.WithAlpha(0.35f), Palette.Heart.WithAlpha(0f));
            Icons.Heart(b, r.Center, r.Width * 0.9f, Palette.Heart, Palette.Outline);
            var top = r.Center + new Vector2(-r.Width * 0.02f, -r.Width * 0.28f);
            var mid = r.Center + new Vector2(r.Width * 0.08f, -r.Width * 0.05f);
            var low = r.Center + new Vector2(-r.Width * 0.06f, r.Width * 0.14f);
            b.DrawLine(top, mid, r.Width * 0.06f, Palette.Outline);
            b.DrawLine(mid, low, r.Width * 0.06f, Palette.Outline);
        }, new Vector2(0.5f, 0));
        var info = Caption(panel, "Info", "", 300, width: 780f, size: 48f, color: Palette.TextCream);
        info.Wrap = true;
        // Caption made the box one line high, 72; this message may wrap, so the box grows to 130.
        // With the pivot at the top it grows downwards, from 300 to 430, and still ends above the
        // goals box at 450.
        info.RectTransform.SizeDelta = new Vector2(780, 130);
        // The message depends on the situation, so the component gets the Localize object instead
        // of a text translated here.
        view.textInfoLocalization = info.GameObject.AddComponent<Localize>();
        var goals = Inset(panel, "Goals", new Vector2(800, 260), 450);
        view.goalPanelListContainer = UIKit.Child(goals, "Goal List").Stretch().GameObject;
        // The two buttons are 390 wide and centred 205 to either side of the middle, which leaves
        // 20 between them and 50 to each panel edge.
        var (keep, keepLabel) = CaptionButton(panel, "Continue", ButtonStyle.Primary, new Vector2(390, 160), new Vector2(-205, -56), 58f);
        keepLabel.Value = texts.GetTranslation("UI-new/quit/button/continue");
        view.buttonContinue = keep;
        var (quit, quitLabel) = CaptionButton(panel, "Quit", ButtonStyle.Close, new Vector2(390, 160), new Vector2(205, -56), 58f);
        quitLabel.Value = texts.GetTranslation("UI-new/quit/button/quit");
        view.buttonQuit = quit;
        UIKit.PopAnimations(window, dim, panel);
    }

    // ---- the not-enough-booster panel -------------------------------------------------------

    private static void BuildMoreHammer(GameObject root)
    {
        // No translations are fetched, because the name, advice and price all depend on the
        // booster and are written later by the component.
        var (window, view, dim, panel) = Open<GUIPanelNotEnoughBooster>(root, EnumWindowName.MoreHammer, new Vector2(880, 940), PanelStyle.Paper);
        view.boosterName = UIKit.Ribbon(panel, "", width: 600f);
        view.buttonClose = CornerClose(panel);
        Picture(panel, "Glow", new Vector2(0.5f, 0), new Vector2(520, 380), new Vector2(0, 90), static (b, r, _) =>
        {
            b.FillRadialGradient(r.Center, r.Width * 0.5f, Palette.GoldLight.WithAlpha(0.9f), Palette.GoldLight.WithAlpha(0f));
            // Twelve rays, 30 degrees apart. Each starts as a point 70 from the centre and is 44
            // wide at 250, side being the perpendicular of the direction. The upright rays end 60
            // beyond the half height of 190, so the burst is larger than its rect.
            for (var i = 0; i < 12; i++)
            {
                var a = i / 12f * MathF.Tau;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var side = new Vector2(-dir.Y, dir.X) * 22f;
                b.FillTriangle(r.Center + dir * 70f, r.Center + dir * 250f + side, r.Center + dir * 250f - side, Palette.Gold.WithAlpha(0.22f));
            }
        }, new Vector2(0.5f, 0));
        // Draws nothing until the component gives it the booster's picture.
        view.boosterImage = Picture(panel, "Booster", new Vector2(0.5f, 0), new Vector2(280, 280), new Vector2(0, 140), static (_, _, _) => { }, new Vector2(0.5f, 0));
        view.adviceText = UIKit.Label(panel, "Advice", "", TextStyle.Body with { Size = 48f, Color = Palette.TextBrown, Shadow = default }, title: true);
        view.adviceText.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(760, 200), new Vector2(0, 470), new Vector2(0.5f, 0));
        view.adviceText.Wrap = true;
        view.adviceText.BestFit = true;
        var (buy, price) = CoinButton(panel, "Buy", new Vector2(520, 170), new Vector2(0, -56));
        view.buttonBuy = buy;
        view.textCost = price;
        UIKit.PopAnimations(window, dim, panel);
    }

    // ---- the advice window ------------------------------------------------------------------

    private static void BuildAdvice(GameObject root)
    {
        var texts = Texts(root);
        var (window, view, dim, panel) = Open<CanvasGUIAdviceWindow>(root, EnumWindowName.MatchThree_Advice, new Vector2(900, 1080), PanelStyle.Night);
        UIKit.Ribbon(panel, texts.GetTranslation("UI-new/advice/window/title"), width: 620f);
        view.buttonClose = CornerClose(panel);
        var character = MoonCharacter.Create(panel, new Vector2(0, 0), new Vector2(230, 230), new Vector2(70, 110));
        character.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        // The glow and the booster picture are anchored to the same corner with different sizes,
        // and their offsets give them one centre, 270 from the right and 240 from the top. Moving
        // one needs the same shift in the other.
        Picture(panel, "Glow", new Vector2(1, 0), new Vector2(420, 360), new Vector2(-60, 60), static (b, r, _) =>
            b.FillRadialGradient(r.Center, r.Width * 0.5f, Palette.Glow.WithAlpha(0.8f), Palette.Glow.WithAlpha(0f)), new Vector2(1, 0));
        view.boosterImage = Picture(panel, "Booster", new Vector2(1, 0), new Vector2(260, 260), new Vector2(-140, 110), static (_, _, _) => { }, new Vector2(1, 0));
        view.textBoosterAmount = UIKit.Label(panel, "Amount", "", TextStyle.Title with { Size = 70f }, title: true);
        view.textBoosterAmount.RectTransform.Place(new Vector2(1, 0), new Vector2(160, 90), new Vector2(-90, 320), new Vector2(1, 0));
        view.informationText = UIKit.Label(panel, "Info", "", TextStyle.Body with { Size = 48f, Color = Palette.TextCream }, title: true);
        view.informationText.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(780, 300), new Vector2(0, 430), new Vector2(0.5f, 0));
        view.informationText.Wrap = true;
        view.informationText.BestFit = true;
        // Buy and Use are whole sections over the same area, with their buttons in the same spot,
        // so the component switches sections rather than single parts. The window starts with Buy
        // shown and Use hidden.
        view.buySection = UIKit.Child(panel, "Buy Section").Stretch().GameObject;
        var (buy, price) = CoinButton(view.buySection, "Buy", new Vector2(540, 170), new Vector2(0, -56));
        view.buttonBuy = buy;
        view.textCost = price;
        view.useSection = UIKit.Child(panel, "Use Section").Stretch().GameObject;
        var (use, useLabel) = CaptionButton(view.useSection, "Use", ButtonStyle.Primary, new Vector2(540, 170), new Vector2(0, -56), 68f);
        useLabel.Value = texts.GetTranslation("UI-new/advice/button/use");
        view.buttonUse = use;
        view.useSection.SetActive(false);
        UIKit.PopAnimations(window, dim, panel);
    }

    // ---- the blocker while an ad plays --------------------------------------------------------

    private static void BuildBlocker(GameObject root)
    {
        // Only a window root and a full-size tinted image: there is no component to bind, no panel
        // and no animation. Alpha 90 of 255 darkens the screen by about a third, and RaycastTarget
        // is left as Image sets it, unlike the decorative images that turn it off.
        UIKit.WindowRoot(root, EnumWindowName.Transition_BlockerModal);
        var blocker = UIKit.Child(root, "Blocker").Stretch().GameObject.AddComponent<Image>();
        blocker.Color = new Color(8, 4, 28, 90);
    }
}

/// <summary>The loadout's speech bubble: the hint, unless a lose-heart panel has something to say.</summary>
public sealed class LoadoutBubble : Component
{
    private GameObject? _hint;
    private GameObject? _heart;
    private GameObject? _unlimited;

    /// <summary>
    /// Until this is called the fields are null and LateUpdate does nothing.
    /// </summary>
    public void Set(GameObject hint, GameObject heart, GameObject unlimited)
    {
        _hint = hint;
        _heart = heart;
        _unlimited = unlimited;
    }

    /// <summary>
    /// Runs after the frame's updates, so a cost panel shown in an Update hides the hint in the
    /// same frame. The component sits on the bubble and not on the hint, so hiding the hint does
    /// not hide the watcher with it. A missing panel counts as hidden.
    /// </summary>
    protected override void LateUpdate() => _hint?.SetActive(!(_heart?.ActiveSelf ?? false) && !(_unlimited?.ActiveSelf ?? false));
}

/// <summary>The move bonus as the pre-level window shows it: "+N" moves, offered or already won.</summary>
public static class LoadoutBonusElement
{
    /// <summary>
    /// Adds a new child on each call and removes nothing, so the caller must clear the holder
    /// before showing another amount. The offered or won look is captured by the painter; changing
    /// it takes a new element.
    /// </summary>
    public static GameObject Create(GameObject holder, LocalizationWrapper texts, int moves, bool active)
    {
        var root = UIKit.Child(holder, "Bonus Element").Stretch().GameObject;
        var image = root.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Painter = (b, r, _) =>
        {
            var fill = active ? Palette.Success : Palette.Gold;
            b.FillShadow(r.Offset(0, 6f), r.Height / 2f, 12f, Palette.Shadow.Fade(0.6f));
            b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(5f), r.Height / 2f - 5f, fill.Lighten(0.25f), fill.Darken(0.2f));
            if (active) Icons.Check(b, new Vector2(r.X + r.Height * 0.55f, r.Center.Y), r.Height * 0.55f, Palette.TextLight, Palette.Outline);
        };
        var text = texts.GetTranslation(active ? "UI-new/loadout/window/bonus_active" : "UI-new/loadout/window/bonus_moves");
        // The number is put in with the invariant culture, so its digits do not depend on the
        // device's settings. A translation without {0} is shown unchanged, without the amount.
        var label = UIKit.Label(root, "Moves", text.Replace("{0}", moves.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal),
            TextStyle.Heading with { Size = 44f, Outline = Palette.Outline }, title: true);
        // Leaves room for the check mark when active: in a holder 100 high the mark is 55 wide
        // around x 55, so it ends at 82.5 and the text starts at 90.
        label.RectTransform.Stretch(active ? 90 : 14, 0, 14, 6);
        label.BestFit = true;
        return root;
    }
}

/// <summary>Fades its object's text in and out, for "tap to continue".</summary>
public sealed class Blink : Component
{
    private float _time;

    protected override void Update()
    {
        // Unscaled time keeps the text pulsing while the game's time scale is zero.
        _time += Time.UnscaledDeltaTime;
        // The cosine term runs from 0 to 1, so alpha swings between 0.55 and 1 and the text stays
        // readable, with a full cycle about every 1.6 seconds. Only the alpha is replaced, and an
        // object without a Text is left alone.
        if (GetComponent<Text>() is { } text) text.Color = text.Color.WithAlpha(0.55f + 0.45f * (0.5f + 0.5f * MathF.Cos(_time * 4f)));
    }
}

/// <summary>The result window's celebration: stars and glitter drifting up behind the panel.</summary>
public sealed class WinSparkles : Component
{
    /// <summary>
    /// Sizes the array and bounds the drawing loop, so the two cannot drift apart.
    /// </summary>
    private const int MoteCount = 34;

    // Each mote's start, rise speed and size: fixed, so drawn from the seed once rather than every frame.
    private static readonly (float X, float Speed, float Y, float Size)[] Motes = MakeMotes();

    private float _time;

    protected override void Update() => _time += Time.UnscaledDeltaTime;

    private static (float X, float Speed, float Y, float Size)[] MakeMotes()
    {
        // A fixed seed gives the same motes for each window. The values are taken in the order x,
        // speed, y, size, so adding or reordering a draw changes the whole pattern. X and y are
        // fractions of the area, speed is 40 to 120 units a second and size 14 to 40.
        var random = new Random(23);
        var motes = new (float X, float Speed, float Y, float Size)[MoteCount];
        for (var i = 0; i < MoteCount; i++)
        {
            var x = random.NextSingle();
            var speed = 40f + random.NextSingle() * 80f;
            var y = random.NextSingle();
            motes[i] = (x, speed, y, 14f + random.NextSingle() * 26f);
        }
        return motes;
    }

    /// <summary>
    /// Reads the time but does not advance it, so drawing more than once in a frame shows the same
    /// picture. Update moves it on by unscaled time.
    /// </summary>
    public void Draw(IRenderBackend b, Rect r)
    {
        b.FillRadialGradient(r.Center - new Vector2(0, r.Height * 0.12f), r.Width * 0.62f, Palette.Glow.WithAlpha(0.55f), Palette.Glow.WithAlpha(0f));
        for (var i = 0; i < 16; i++)
        {
            // Sixteen rays 22.5 degrees apart, turning together at 0.25 radians a second, which is
            // one turn in about 25 seconds.
            var a = i / 16f * MathF.Tau + _time * 0.25f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X) * 40f;
            var c = r.Center - new Vector2(0, r.Height * 0.12f);
            b.FillTriangle(c + dir * 120f, c + dir * 760f + side, c + dir * 760f - side, Palette.GoldLight.WithAlpha(0.07f));
        }
        for (var i = 0; i < MoteCount; i++)
        {
            var mote = Motes[i];
            var x = r.X + mote.X * r.Width;
            // The modulo brings a mote that reaches the top back in at the bottom. In an area 1400
            // high, a mote with Y 0.5 and speed 100 has risen 1000 after 3 seconds and is at the
            // bottom again after 7. The height must be above zero, since a float modulo zero is
            // not a number.
            var y = r.Bottom - (mote.Y * r.Height + _time * mote.Speed) % r.Height;
            var size = mote.Size;
            // Adding the index shifts each mote's phase so that they do not flash in step. Every
            // third one is a star, 12 of the 34, and the rest are plain dots.
            var twinkle = 0.5f + 0.5f * MathF.Sin(_time * 3f + i);
            if (i % 3 == 0) Icons.Star(b, new Vector2(x, y), size * 1.4f, Palette.GoldLight.WithAlpha(0.5f + 0.5f * twinkle), Palette.Outline.WithAlpha(0.5f));
            else b.FillCircle(new Vector2(x, y), size * 0.22f, Palette.GoldLight.WithAlpha(0.3f + 0.6f * twinkle));
        }
    }
}

/// <summary>The success banner's look: rays, a gold banner with the title, and the cheering character.</summary>
public static class SuccessBannerView
{
    /// <summary>
    /// Builds the banner on a canvas of its own and returns the component that drives it. The
    /// painter reads the view's presence and time at each draw, so growing, shrinking and turning
    /// need no rebuilding.
    /// </summary>
    public static GUISuccessMessage Build(GameObject root)
    {
        root.AddComponent<Canvas>().SortOrder = 58;
        var view = root.AddComponent<GUISuccessMessage>();
        var banner = UIKit.Child(root, "Banner").Stretch().GameObject;
        view.banner = banner;
        var rays = banner.AddComponent<Image>();
        rays.RaycastTarget = false;
        rays.Painter = (b, r, _) =>
        {
            // Presence is the scale of the whole picture. At zero or below nothing is drawn, not
            // even the shade; above 1 the ribbon and rays overshoot their size, while the shade's
            // alpha stops at 0.45.
            var p = view.presence;
            if (p <= 0f) return;
            var c = new Vector2(r.Center.X, r.Height * 0.46f);
            b.FillRect(r, UIKit.DimColor.WithAlpha(0.45f * MathF.Min(1f, p)));
            b.FillRadialGradient(c, 620f * p, Palette.Glow.WithAlpha(0.75f), Palette.Glow.WithAlpha(0f));
            for (var i = 0; i < 18; i++)
            {
                // Eighteen rays 20 degrees apart, turning at 0.6 radians a second, about ten
                // seconds for a turn. Their length and width grow with the presence.
                var a = i / 18f * MathF.Tau + view.time * 0.6f;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var side = new Vector2(-dir.Y, dir.X) * 46f * p;
                b.FillTriangle(c + dir * 80f, c + dir * 700f * p + side, c + dir * 700f * p - side, Palette.GoldLight.WithAlpha(0.14f));
            }
            var ribbon = Rect.FromCenter(c + new Vector2(0, 170f), new Vector2(820f * p, 200f * p));
            // Below a presence of about 0.005 the ribbon is narrower than 4 units and is left out.
            // The insets and radii further on are also multiplied by p, so the layers keep their
            // proportions while it grows.
            if (ribbon.Width < 4f) return;
            var tail = Palette.GoldDark.Darken(0.25f);
            // The loop draws the left tail and then its mirror image. Each is an upper and a lower
            // polygon sharing the notch point 80 out at mid height, which makes a forked end. The
            // tails start 30 inside the ribbon's edge and are drawn before it, so the ribbon
            // covers their roots.
            foreach (var s in new[] { -1f, 1f })
            {
                var x = s < 0 ? ribbon.X + 30f * p : ribbon.Right - 30f * p;
                var y0 = ribbon.Y + 60f * p;
                var y1 = ribbon.Bottom + 26f * p;
                b.FillPolygon([new Vector2(x, y0), new Vector2(x + s * 130f * p, y0), new Vector2(x + s * 80f * p, (y0 + y1) / 2f)], tail);
                b.FillPolygon([new Vector2(x, y0), new Vector2(x + s * 80f * p, (y0 + y1) / 2f), new Vector2(x + s * 130f * p, y1), new Vector2(x, y1)], tail);
            }
            b.FillShadow(ribbon.Offset(0, 16f), 40f * p, 26f, Palette.Shadow);
            b.FillRoundedRect(ribbon, 44f * p, Palette.GoldDeep);
            b.FillRoundedRectGradient(ribbon.Inset(8f * p), 38f * p, Palette.GoldLight, Palette.GoldDark);
            b.FillRoundedRectGradient(ribbon.Inset(20f * p, 14f * p, 20f * p, ribbon.Height * 0.55f), 24f * p, new Color(255, 255, 255, 130), new Color(255, 255, 255, 10));
        };
        view.skeletonGraphic = MoonCharacter.Create(banner, new Vector2(0.5f, 0), new Vector2(330, 330), new Vector2(0, 560));
        view.skeletonGraphic.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0);
        var title = UIKit.Label(banner, "Title", "", TextStyle.Title with { Size = 120f, Outline = Palette.GoldDeep, OutlineWidth = 8f }, title: true);
        // The title has to sit on the painted ribbon, whose centre is 0.46 of the height plus 170:
        // on a root 1920 high that is 1053. A change to either number in the painter needs this
        // one changed too. The centred pivot lets FollowPresence scale the title about its own
        // middle.
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(820, 170), new Vector2(0, 1053), new Vector2(0.5f, 0.5f));
        title.BestFit = true;
        title.GameObject.AddComponent<FollowPresence>().view = view;
        view.title = title;
        return view;
    }
}

/// <summary>Scales its object with the success banner's grow and shrink.</summary>
public sealed class FollowPresence : Component
{
    public GUISuccessMessage? view { get; set; }

    protected override void LateUpdate()
    {
        // The floor of 0.001 keeps the scale from reaching zero or going negative when the
        // presence does, and without a view the object stays at full size. LateUpdate picks up a
        // presence changed in the same frame's Update.
        var p = MathF.Max(0.001f, view?.presence ?? 1f);
        Transform.LocalScale = new Vector3(p, p, 1f);
    }
}

/// <summary>Keeps its object shown exactly while another object is.</summary>
public sealed class ShowWith : Component
{
    public GameObject? target { get; set; }

    protected override void LateUpdate()
    {
        if (target is null) return;
        // Switches the children and the image but leaves its own object active, so this component
        // is not turned off along with what it hides. ActiveInHierarchy also hides them when a
        // parent of the target is off. Without a target nothing is changed.
        foreach (var child in GameObject.Children) child.SetActive(target.ActiveInHierarchy);
        if (GetComponent<Image>() is { } image) image.Enabled = target.ActiveInHierarchy;
    }
}
