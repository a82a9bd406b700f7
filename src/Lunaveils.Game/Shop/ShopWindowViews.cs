/*
 * Builds the object trees of the coin shop and wires their parts into the view controllers'
 * fields; what the products show is filled in elsewhere. Register puts four builders into the
 * template registry under string ids, which the window struct and the bundle cell then use to name
 * their prefabs. The window builder makes two scroll views whose cell parents start with no
 * height, since ShopLayout.Arrange sizes and places them. Coin, bundle and show-more cells share
 * one animated body, and the first two also share the price, amount and banner helpers.
 * OpenShopButton stands apart: it changes a counter that already exists.
 */
using System.Numerics;
using Quenlo.Extension;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumWindowBehavior;

namespace Orvani.Lunaveils.Shop;

/// <summary>
/// The looks of the coin shop, built in code in the game's style: the window with its coin counter, bonus seal and
/// two scrolling views, the short coin cell, the long bundle cell, the show-more cell and the bundles' reward
/// element.
/// </summary>
public static class ShopWindowViews
{
    /// <summary>
    /// The same id as ShopWindow.TemplateId. Add keeps the first builder registered, so the order
    /// of the two Register calls decides which window a shared registry builds.
    /// </summary>
    public const string TemplateId = "Shop/Window/Shop";
    public const string CoinCell = "Shop/Cell/Coin";
    public const string BundleCell = "Shop/Cell/Bundle";
    public const string RewardElement = "Shop/Element/Reward";

    /// <summary>
    /// These four keys go to Localize components in the builders below and are listed again in
    /// Terms; a new key has to be added in both places.
    /// </summary>
    public const string TitleTerm = "UI-new/shop/window/title";
    public const string BonusTerm = "UI-new/shop/window/bonus";
    public const string MoreTerm = "UI-new/shop/window/more";
    public const string MoreInfoTerm = "UI-new/shop/window/more_info";

    /// <summary>
    /// Lengths of the cells' Enter and Exit clips. The fade-in is done at 40% of Enter, about 0.1
    /// s, while the scale goes on to the end.
    /// </summary>
    private const float EnterSeconds = 0.26f;
    private const float ExitSeconds = 0.14f;

    /// <summary>The terms the shop's own parts show (the products' titles and banners come with the products).</summary>
    public static IReadOnlyList<string> Terms { get; } = [TitleTerm, BonusTerm, MoreTerm, MoreInfoTerm];

    /// <summary>
    /// Can be called again on the same registry: ids already present are skipped, not replaced.
    /// </summary>
    public static void Register(TemplateRegistry templates)
    {
        Add(templates, TemplateId, BuildWindow);
        Add(templates, CoinCell, BuildCoinCell);
        Add(templates, BundleCell, BuildBundleCell);
        Add(templates, RewardElement, BuildRewardElement);
    }

    /// <summary>The shop's state in a scene whose UI holds the shop.</summary>
    public static UIState State() => UIModelSettings.State(EnumState.IAP_Shop, Overlay, EnumWindowName.Shop);

    /// <summary>
    /// The prefab is named by template id, so Register has to have run before the window is made
    /// from this struct.
    /// </summary>
    public static WindowStruct Window(int orderInLayer) => new() { windowPrefab = TemplateId, orderInLayer = orderInLayer };

    private static void Add(TemplateRegistry templates, string id, Action<GameObject> build)
    {
        if (!templates.IsRegistered(id)) templates.Register(id, build);
    }

    // ---- the window ---------------------------------------------------------------------------------

    private static void BuildWindow(GameObject root)
    {
        // The view controller is added before its parts exist and its fields are filled as they
        // are made, so code that reads those fields has to wait until the builder returns.
        var window = UIKit.WindowRoot(root, EnumWindowName.Shop);
        var dim = UIKit.Dim(root);
        var view = root.AddComponent<IAPShopWindowViewController>();
        root.AddComponent<IAPShopWindowDataShowHolder>();
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 1700), new Vector2(0, 50)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;
        // The ribbon is made without text; Localize gets the term to show instead.
        UIKit.Ribbon(panel, "", width: 560f).GameObject.AddComponent<Localize>().Term = TitleTerm;
        view.buttonClose = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));

        view.textCoin = CoinCounter(panel);

        // Fits the 1000 by 1700 panel with 30 left at each side and at the bottom: 250 + 1420 =
        // 1670. The coin counter ends at 118 + 96 = 214, so 36 stay free above the well.
        var well = UIKit.Child(panel, "Well").Place(new Vector2(0.5f, 0), new Vector2(940, 1420), new Vector2(0, 250), new Vector2(0.5f, 0)).GameObject;
        // The two backgrounds share one size and place. Both go to the view, and the builder
        // switches neither off.
        view.panelImageNormal = UIKit.Picture(well, "Panel Normal", new Vector2(0.5f, 0.5f), new Vector2(940, 1420), Vector2.Zero, static (b, r, _) =>
        {
            b.FillRoundedRect(r, 34f, Palette.PanelInset.WithAlpha(0.9f));
            // A gloss on the top part alone: the lower inset of 0.7 * 1420 = 994 leaves a band 422
            // high that fades to clear.
            b.FillRoundedRectGradient(r.Inset(4f, 4f, 4f, r.Height * 0.7f), 30f, new Color(255, 255, 255, 22), new Color(255, 255, 255, 0));
        }).GameObject;
        view.panelImageSpecial = UIKit.Picture(well, "Panel Special", new Vector2(0.5f, 0.5f), new Vector2(940, 1420), Vector2.Zero, static (b, r, _) =>
        {
            b.FillRoundedRect(r, 34f, Palette.PanelInset.WithAlpha(0.9f));
            b.FillRadialGradient(new Vector2(r.Center.X, r.Y + 60f), r.Width * 0.75f, Palette.Gold.WithAlpha(0.28f), Palette.Gold.WithAlpha(0f));
            b.StrokeRoundedRect(r.Inset(3f), 32f, 5f, Palette.Gold.WithAlpha(0.7f));
        }).GameObject;

        (view.normalContainer, view.scrollRectNormal, view.coinShopItemLongParentNormal, view.coinShopItemParentNormal) = View(well, "Normal View");
        (view.moreContainer, view.scrollRectMore, view.coinShopItemLongParentMore, view.coinShopItemParentMore) = View(well, "More View");
        // Both views fill the same area of the well, so the more view starts hidden. It is
        // switched off after its parts are made and handed over.
        view.moreContainer.SetActive(false);
        // ShopLayout.Arrange places cells in child order, and here the show-more cell is its
        // parent's first child. To stand last it has to come after the product cells in that order
        // once they are added.
        var (more, moreAnimator, moreButton) = MoreCell(view.coinShopItemParentNormal);
        view.moreLayoutElement = more;
        view.animatorMoreButton = moreAnimator;
        view.buttonShowMore = moreButton;

        (view.specialBanner, view.textBonusPercentage) = BonusSeal(panel);
        UIKit.PopAnimations(window, dim, panel);
    }

    /// <summary>
    /// Turns a bar's coin counter into the way to the shop: tapping it opens the shop and tells analytics it was
    /// opened from <paramref name="source"/>. A plus at its right end says so; its value keeps clear of the plus.
    /// </summary>
    public static TriggerOpenIAPWindowOnClick OpenShopButton(GameObject counter, AnalyticsConst.IAPSource source)
    {
        // Call it once per counter: each call adds another button, behaviour, plus and trigger.
        // UIButtonBehaviour holds the state change and the trigger holds the analytics source, so
        // changing one leaves the other as it is.
        var button = counter.AddComponent<Button>();
        var behaviour = counter.AddComponent<UIButtonBehaviour>();
        behaviour.stateTransitionBehavior = EnumButtonBehavior.GoToState;
        // The same state that State() describes; the two have to stay equal for the tap to reach
        // this window.
        behaviour.targetState = EnumState.IAP_Shop;
        // The plus hangs from the right edge by its own right side, so it takes up 14 to 78 from
        // that edge. The value's right inset of 84 below leaves 6 between them; a bigger plus
        // needs a bigger inset. A counter without a "Value" child keeps its layout.
        UIKit.Picture(counter, "Plus", new Vector2(1, 0.5f), new Vector2(64, 64), new Vector2(-14, 0), static (b, r, _) =>
        {
            b.FillCircle(r.Center, r.Width / 2f, Palette.Outline);
            b.FillCircle(r.Center, r.Width / 2f - 5f, Palette.Success);
            Icons.Plus(b, r.Center, r.Width * 0.56f, Palette.TextLight, Palette.Outline);
        }, new Vector2(1, 0.5f));
        // The counter's value starts right of its icon (UIKit.Counter) and now ends left of the plus.
        counter.Transform.FindDeepChild("Value")?.GameObject.GetComponent<RectTransform>()?.Stretch(78, 0, 84, 0);
        var trigger = counter.AddComponent<TriggerOpenIAPWindowOnClick>();
        trigger.button = button;
        trigger.iapSource = source;
        return trigger;
    }

    /// <summary>
    /// Returns the label alone, which becomes the view's textCoin; the pill and its painted coin
    /// need no later access.
    /// </summary>
    private static Text CoinCounter(GameObject panel)
    {
        var pill = UIKit.Child(panel, "Coins").Place(new Vector2(0, 0), new Vector2(330, 96), new Vector2(48, 118), new Vector2(0, 0)).GameObject;
        var image = pill.AddComponent<Image>();
        image.RaycastTarget = false;
        // The coin is drawn at 118 on a pill 96 high, so it is larger than the pill on purpose of
        // size alone and is centred 20 in from the left edge.
        image.Painter = static (b, r, _) =>
        {
            b.FillShadow(r.Offset(0f, 8f), r.Height / 2f, 16f, Palette.Shadow.Fade(0.6f));
            b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(5f), r.Height / 2f - 5f, Palette.PanelInset.Lighten(0.12f), Palette.PanelInset);
            Icons.Coin(b, new Vector2(r.X + 20f, r.Center.Y), 118f, Palette.Gold, Palette.Outline);
        };
        var text = UIKit.Label(pill, "Value", "", TextStyle.Counter with { Size = 52f }, title: true);
        // Leaves 330 - 86 - 24 = 220 for the number, clear of the coin on the left; BestFit
        // shrinks longer amounts into it.
        text.RectTransform.Stretch(86, 0, 24, 0);
        text.BestFit = true;
        return text;
    }

    /// <summary>The seal of the coin bonus: its percent, and the word under it.</summary>
    private static (GameObject Seal, Text Percent) BonusSeal(GameObject panel)
    {
        var seal = UIKit.Child(panel, "Bonus Seal").Place(new Vector2(1, 0), new Vector2(250, 250), new Vector2(-60, 60), new Vector2(1, 0)).GameObject;
        var image = seal.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Painter = static (b, r, _) =>
        {
            var c = r.Center;
            // With a width of 250 the radius is 115. The glow reaches 1.35 times that, about 155,
            // and so paints past the seal's own rectangle, whose half width is 125.
            var radius = r.Width * 0.46f;
            b.FillRadialGradient(c, radius * 1.35f, Palette.GoldLight.WithAlpha(0.55f), Palette.GoldLight.WithAlpha(0f));
            // Even points lie at 115 and odd ones at about 97, which gives 16 tips. The count has
            // to stay even, or two tips would meet where the ring closes.
            Span<Vector2> star = stackalloc Vector2[32];
            for (var i = 0; i < star.Length; i++)
            {
                // Spreads the points over a full turn: point 8 of 32 lies at a quarter turn, point
                // 16 at half.
                var a = i / (float)star.Length * MathF.Tau;
                var reach = i % 2 == 0 ? radius : radius * 0.84f;
                star[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * reach;
            }
            // Fills the star as a fan from its centre; the modulo joins point 31 back to point 0.
            // The red fan after it is the same star at 95%, which leaves a rim about 6 wide at the
            // tips.
            for (var i = 0; i < star.Length; i++) b.FillTriangle(c, star[i], star[(i + 1) % star.Length], Palette.Outline);
            for (var i = 0; i < star.Length; i++) b.FillTriangle(c, c + (star[i] - c) * 0.95f, c + (star[(i + 1) % star.Length] - c) * 0.95f, Palette.TileRed);
            // The lighter disc is slightly smaller and sits 4 higher, so the dark one shows as a
            // crescent about 6 wide at the bottom and the face looks raised.
            b.FillCircle(c, radius * 0.72f, Palette.TileRed.Darken(0.25f));
            b.FillCircle(c - new Vector2(0, 4f), radius * 0.7f, Palette.TileRed.Lighten(0.08f));
            b.FillEllipse(c - new Vector2(radius * 0.2f, radius * 0.4f), new Vector2(radius * 0.3f, radius * 0.12f), Palette.Highlight);
        };
        // The plus and the percent sign are labels of their own, so the text returned from here
        // takes the bare number.
        var plus = UIKit.Label(seal, "Plus", "+", TextStyle.Title with { Size = 56f }, title: true);
        plus.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(60, 70), new Vector2(-78, -34));
        var percent = UIKit.Label(seal, "Percent", "", TextStyle.Title with { Size = 80f }, title: true);
        percent.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(140, 90), new Vector2(4, -30));
        percent.BestFit = true;
        var sign = UIKit.Label(seal, "Percent Sign", "%", TextStyle.Heading with { Size = 46f }, title: true);
        sign.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(50, 60), new Vector2(84, -22));
        var word = UIKit.Label(seal, "Bonus", "", TextStyle.Heading with { Size = 40f, Color = Palette.GoldLight }, title: true);
        word.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(170, 56), new Vector2(0, 38));
        word.BestFit = true;
        word.GameObject.AddComponent<Localize>().Term = BonusTerm;
        return (seal, percent);
    }

    /// <summary>A scrolling view: its list, and in its content the long cells' parent above the short cells' one.</summary>
    private static (GameObject Container, ScrollList List, GameObject LongParent, GameObject ShortParent) View(GameObject well, string name)
    {
        // Insets of 20 turn the 940 wide well into 900, which is ShopLayout.ViewWidth. Changing
        // the well, the insets or that constant means changing the others.
        var container = UIKit.Child(well, name).Stretch(20, 20, 20, 20).GameObject;
        var list = container.AddComponent<ScrollList>();
        var content = UIKit.Child(container, "Content").GameObject;
        // The content starts with no size. ShopLayout.Arrange later sets its height and keeps its
        // width at 0, which works because the cell parents are centred on its top middle.
        content.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 0), Vector2.Zero, new Vector2(0.5f, 0));
        // Both parents start at height 0 on the same spot; Arrange gives them heights and moves
        // the short cells below the long ones.
        var longParent = UIKit.Child(content, "Long Cells").Place(new Vector2(0.5f, 0), new Vector2(ShopLayout.ViewWidth, 0), Vector2.Zero, new Vector2(0.5f, 0)).GameObject;
        var shortParent = UIKit.Child(content, "Short Cells").Place(new Vector2(0.5f, 0), new Vector2(ShopLayout.ViewWidth, 0), Vector2.Zero, new Vector2(0.5f, 0)).GameObject;
        return (container, list, longParent, shortParent);
    }

    // ---- cells ---------------------------------------------------------------------------------------

    /// <summary>A picture the cell's product fills in (its sprite), letting the pointer through.</summary>
    private static Image SpriteImage(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Vector2 pivot)
    {
        var image = UIKit.Child(parent, name).Place(anchor, size, offset, pivot).GameObject.AddComponent<Image>();
        image.RaycastTarget = false;
        // Keeps the sprite's proportions inside the box, so product pictures of other shapes are
        // not stretched.
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>The part of a cell that enters and leaves: its animator pops it in and out, its canvas group fades it.</summary>
    private static (GameObject Body, Animator Animator) AnimatedBody(GameObject root)
    {
        // The animation works on a child because ShopLayout sizes and places the cell's root;
        // scaling the body leaves that placement alone.
        var body = UIKit.Child(root, "Body").Stretch().GameObject;
        var group = body.AddComponent<CanvasGroup>();
        var animator = body.AddComponent<Animator>();
        // Keeps cells animating while the game's time scale is slowed or zero.
        animator.UseUnscaledTime = true;
        // Sets opacity and scale together, so no state inherits half a pose from the one before.
        // It captures this body's own group, which ties the clips to this one cell.
        void Pose(GameObject go, float scale, float alpha)
        {
            group.Alpha = alpha;
            go.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
        // Starting in Shown keeps a cell visible when no trigger is ever fired. Enter runs on into
        // Shown and Exit into Hidden, and the poses meet: Exit ends at scale 1 - 0.3 = 0.7 and
        // alpha 0, just what Hidden holds. Enter goes from scale 0.5 to 1, with OutBack
        // overshooting on the way, and is opaque from n = 0.4.
        animator.Controller = new AnimatorController("Shown",
            new AnimationClipState("Shown", 0f, loop: true) { Sample = (go, _) => Pose(go, 1f, 1f) },
            new AnimationClipState("Enter", EnterSeconds) { Next = "Shown", Sample = (go, n) => Pose(go, 0.5f + 0.5f * Easing.Evaluate(Ease.OutBack, n), MathF.Min(1f, n * 2.5f)) },
            new AnimationClipState("Exit", ExitSeconds) { Next = "Hidden", Sample = (go, n) => Pose(go, 1f - 0.3f * Easing.Evaluate(Ease.InQuad, n), 1f - n) },
            new AnimationClipState("Hidden", 0f, loop: true) { Sample = (go, _) => Pose(go, 0.7f, 0f) });
        // The trigger keys come from CoinShopViewController, yet bundle and show-more cells use
        // this controller too, so whoever animates those has to fire the same keys.
        animator.Controller.AddTransition(new AnimatorTransition { To = "Enter", Trigger = CoinShopViewController.ANIMATE_KEY_TRIGGER_ENTER });
        animator.Controller.AddTransition(new AnimatorTransition { To = "Exit", Trigger = CoinShopViewController.ANIMATE_KEY_TRIGGER_EXIT });
        return (body, animator);
    }

    /// <summary>The price on a green buy button; the button is the cell's.</summary>
    private static (Button Button, Text Price) PriceButton(GameObject parent, Vector2 anchor, Vector2 size, Vector2 offset, Vector2 pivot)
    {
        // The label comes back without a price; the cell's controller gets both it and the button.
        var button = UIKit.Button(parent, "Buy", ButtonStyle.Primary);
        button.RectTransform.Place(anchor, size, offset, pivot);
        var price = UIKit.FaceLabel(button, 50f);
        return (button, price);
    }

    /// <summary>The amount texts: the plain amount alone, or (with a bonus) struck through above the bonus amount.</summary>
    private static (GameObject Normal, GameObject Special, Text Plain, Text Origin, Text Bonus) Amounts(GameObject parent, Vector2 anchor, Vector2 size, Vector2 offset, Vector2 pivot, float textSize)
    {
        // Normal and Special both fill this box, so they would overlap if shown together. The
        // builder leaves both active and returns them for the cell's controller to switch.
        var box = UIKit.Child(parent, "Amounts").Place(anchor, size, offset, pivot).GameObject;
        var normal = UIKit.Child(box, "Normal").Stretch().GameObject;
        var plain = UIKit.Label(normal, "Amount", "", TextStyle.Title with { Size = textSize, Color = Palette.GoldLight, Outline = Palette.GoldDeep }, title: true);
        plain.RectTransform.Stretch();
        plain.BestFit = true;
        var special = UIKit.Child(box, "Special").Stretch().GameObject;
        // The old amount is half the size of the new one, 31 against 62 in a coin cell. Its strike
        // is 42% of the box wide, 105 of 250, and does not follow the text's length.
        var origin = UIKit.Label(special, "Origin", "", TextStyle.Heading with { Size = textSize * 0.5f, Color = Palette.TextMuted }, title: true);
        origin.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(size.X, size.Y * 0.38f), Vector2.Zero, new Vector2(0.5f, 0));
        origin.BestFit = true;
        // The plain amount struck through: it is what the product gives without the bonus.
        UIKit.Picture(origin.GameObject, "Strike", new Vector2(0.5f, 0.5f), new Vector2(size.X * 0.42f, 8f), Vector2.Zero, static (b, r, _) =>
            b.FillRoundedRect(r, 4f, Palette.TileRed.WithAlpha(0.85f)));
        var bonus = UIKit.Label(special, "Bonus", "", TextStyle.Title with { Size = textSize, Color = Palette.GoldLight, Outline = Palette.GoldDeep }, title: true);
        // Hangs from the bottom while the old amount hangs from the top. Their heights add up to
        // 104%, so in a box 96 high they overlap by about 4.
        bonus.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(size.X, size.Y * 0.66f), Vector2.Zero, new Vector2(0.5f, 1));
        bonus.BestFit = true;
        return (normal, special, plain, origin, bonus);
    }

    /// <summary>The banner across a cell's top: the ribbon picture and its text.</summary>
    private static (GameObject Banner, Image Panel, Text Text) Banner(GameObject parent, Vector2 anchor, Vector2 size, Vector2 offset, Vector2 pivot)
    {
        var banner = UIKit.Child(parent, "Banner").Place(anchor, size, offset, pivot).GameObject;
        var panel = banner.AddComponent<Image>();
        panel.RaycastTarget = false;
        // A default ribbon, so the banner has a picture before a product sets its own through the
        // returned image.
        panel.Sprite = ShopArt.SpriteOf(new Contracts.AssetSprite("banner.default", "ribbon", "#FF4458"));
        var text = UIKit.Label(banner, "Text", "", TextStyle.Heading with { Size = 38f }, title: true);
        // The side insets grow with the banner's height to keep text off the ribbon's ends: 0.45 *
        // 82 is about 37 a side, leaving about 226 of 300.
        text.RectTransform.Stretch(size.Y * 0.45f, 4, size.Y * 0.45f, 18);
        text.BestFit = true;
        // Stops BestFit from shrinking a long banner text below 20.
        text.MinFontSize = 20f;
        return (banner, panel, text);
    }

    /// <summary>
    /// The parts share the 480 of height from top to bottom: picture 70 to 260, amounts 258 to 354,
    /// buy button 360 to 464. Making one taller means moving the next.
    /// </summary>
    private static void BuildCoinCell(GameObject root)
    {
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(ShopLayout.ShortWidth, ShopLayout.ShortHeight);
        var (body, animator) = AnimatedBody(root);
        UIKit.Picture(body, "Card", new Vector2(0.5f, 0.5f), new Vector2(ShopLayout.ShortWidth, ShopLayout.ShortHeight), Vector2.Zero, static (b, r, _) =>
        {
            // The card starts 14 below the cell's top, so the banner, placed at -6, rises above
            // the card's edge.
            var card = r.Inset(0f, 14f, 0f, 0f);
            b.FillShadow(card.Offset(0, 12f), 36f, 18f, Palette.Shadow);
            b.FillRoundedRect(card, 36f, Palette.Outline);
            b.FillRoundedRectGradient(card.Inset(5f), 31f, Palette.PanelTop.Lighten(0.1f), Palette.PanelBottom);
            b.FillRadialGradient(new Vector2(card.Center.X, card.Y + card.Height * 0.36f), card.Width * 0.55f, Palette.Glow.WithAlpha(0.55f), Palette.Glow.WithAlpha(0f));
            b.FillRoundedRectGradient(card.Inset(12f, 10f, 12f, card.Height * 0.72f), 24f, new Color(255, 255, 255, 40), new Color(255, 255, 255, 0));
        });
        // The controller sits on the root but the animator on the body, so it has to be handed
        // over; the root has none of its own.
        var view = root.AddComponent<CoinShopViewController>();
        view.animator = animator;
        view.image = SpriteImage(body, "Picture", new Vector2(0.5f, 0), new Vector2(210, 190), new Vector2(0, 70), new Vector2(0.5f, 0));
        (view.normalPanel, view.specialPanel, view.iapNormalRewardText, view.iapOriginRewardText, view.iapBonusRewardText) =
            Amounts(body, new Vector2(0.5f, 0), new Vector2(250, 96), new Vector2(0, 258), new Vector2(0.5f, 0), 62f);
        (view.button, view.iapPriceText) = PriceButton(body, new Vector2(0.5f, 1), new Vector2(252, 104), new Vector2(0, -16), new Vector2(0.5f, 1));
        (view.banner, view.bannerPanel, view.bannerText) = Banner(body, new Vector2(0.5f, 0), new Vector2(300, 82), new Vector2(0, -6), new Vector2(0.5f, 0));
    }

    /// <summary>
    /// Laid out in columns across 900: picture 30 to 280, rewards 290 to 620, then amounts and buy
    /// button 626 to 866. Just 6 separate the rewards from the amounts, so neither can grow alone.
    /// </summary>
    private static void BuildBundleCell(GameObject root)
    {
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(ShopLayout.ViewWidth, ShopLayout.LongHeight);
        var (body, animator) = AnimatedBody(root);
        UIKit.Picture(body, "Card", new Vector2(0.5f, 0.5f), new Vector2(ShopLayout.ViewWidth, ShopLayout.LongHeight), Vector2.Zero, static (b, r, _) =>
        {
            var card = r.Inset(0f, 14f, 0f, 0f);
            b.FillShadow(card.Offset(0, 12f), 40f, 18f, Palette.Shadow);
            b.FillRoundedRect(card, 40f, Palette.GoldDeep);
            b.FillRoundedRectGradient(card.Inset(6f), 34f, Palette.GoldLight, Palette.GoldDark);
            b.FillRoundedRectGradient(card.Inset(14f), 28f, Palette.PanelTop.Lighten(0.05f), Palette.PanelBottom.Darken(0.1f));
            b.FillRadialGradient(new Vector2(card.X + 150f, card.Center.Y), 220f, Palette.GoldLight.WithAlpha(0.5f), Palette.GoldLight.WithAlpha(0f));
            b.FillRoundedRectGradient(card.Inset(20f, 18f, 20f, card.Height * 0.7f), 24f, new Color(255, 255, 255, 36), new Color(255, 255, 255, 0));
        });
        var view = root.AddComponent<BundleShopViewController>();
        view.animator = animator;
        view.image = SpriteImage(body, "Picture", new Vector2(0, 0.5f), new Vector2(250, 250), new Vector2(30, 14), new Vector2(0, 0.5f));
        view.textTitle = UIKit.Label(body, "Title", "", TextStyle.Title with { Size = 60f }, title: true);
        view.textTitle.RectTransform.Place(new Vector2(0, 0), new Vector2(560, 80), new Vector2(296, 40), new Vector2(0, 0));
        view.textTitle.Alignment = TextAlign.Left;
        view.textTitle.BestFit = true;
        // ShopLayout.Row would fit three rewards in this size at a step of min(140, 330 / 3) =
        // 110, each 100 wide; two would get a step of 140 and a width of 130.
        view.rewardParent = UIKit.Child(body, "Rewards").Place(new Vector2(0, 0), new Vector2(330, 130), new Vector2(290, 150), new Vector2(0, 0)).GameObject;
        // A template id, not an object: the reward element has to be registered under it before
        // rewards are made.
        view.rewardLayoutElementPrefab = RewardElement;
        (view.normalPanel, view.specialPanel, view.iapNormalRewardText, view.iapOriginRewardText, view.iapBonusRewardText) =
            Amounts(body, new Vector2(1, 0), new Vector2(240, 96), new Vector2(-34, 104), new Vector2(1, 0), 60f);
        (view.button, view.iapPriceText) = PriceButton(body, new Vector2(1, 1), new Vector2(240, 100), new Vector2(-34, -26), new Vector2(1, 1));
        (view.banner, view.bannerPanel, view.bannerText) = Banner(body, new Vector2(0, 0), new Vector2(300, 82), new Vector2(-16, -8), new Vector2(0, 0));
    }

    /// <summary>The last cell of the normal view: it opens the more view.</summary>
    private static (GameObject Cell, Animator Animator, Button Button) MoreCell(GameObject parent)
    {
        // Built straight into the view instead of through a template, as the window has one such
        // cell. It has the size of a coin cell, so it takes a normal place in the grid.
        var cell = UIKit.Child(parent, "Show More").GameObject;
        cell.GetComponent<RectTransform>()!.SizeDelta = new Vector2(ShopLayout.ShortWidth, ShopLayout.ShortHeight);
        var (body, animator) = AnimatedBody(cell);
        UIKit.Picture(body, "Card", new Vector2(0.5f, 0.5f), new Vector2(ShopLayout.ShortWidth, ShopLayout.ShortHeight), Vector2.Zero, static (b, r, _) =>
        {
            var card = r.Inset(0f, 14f, 0f, 0f);
            b.FillRoundedRect(card, 36f, Palette.GoldLight.WithAlpha(0.5f));
            b.FillRoundedRect(card.Inset(6f), 31f, Palette.PanelInset);
            var c = new Vector2(card.Center.X, card.Y + card.Height * 0.36f);
            b.FillRadialGradient(c, 130f, Palette.Glow.WithAlpha(0.6f), Palette.Glow.WithAlpha(0f));
            // The two lower coins are drawn first so that the third, higher and larger, lies over
            // both.
            Icons.Coin(b, c + new Vector2(-46f, 18f), 96f, Palette.Gold, Palette.Outline);
            Icons.Coin(b, c + new Vector2(46f, 18f), 96f, Palette.Gold, Palette.Outline);
            Icons.Coin(b, c + new Vector2(0f, -22f), 110f, Palette.GoldLight, Palette.Outline);
            Icons.Plus(b, c + new Vector2(64f, -64f), 70f, Palette.TileGreen, Palette.Outline);
        });
        var info = UIKit.Label(body, "Info", "", TextStyle.Heading with { Size = 40f, Color = Palette.TextCream }, title: true);
        info.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(250, 100), new Vector2(0, 246), new Vector2(0.5f, 0));
        info.Wrap = true;
        info.BestFit = true;
        info.GameObject.AddComponent<Localize>().Term = MoreInfoTerm;
        // No click handler is attached here; the button is returned and becomes the view's
        // buttonShowMore.
        var button = UIKit.Button(body, "More", ButtonStyle.Secondary);
        button.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(252, 104), new Vector2(0, -16), new Vector2(0.5f, 1));
        UIKit.FaceLabel(button, 48f).GameObject.AddComponent<Localize>().Term = MoreTerm;
        return (cell, animator, button);
    }

    private static void BuildRewardElement(GameObject root)
    {
        // A starting size. ShopLayout.Row gives elements a new one, so the icon stretches with the
        // root while the pill keeps its size and stays at the lower right corner.
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(110, 120);
        var icon = UIKit.Child(root, "Icon").Stretch(4, 0, 4, 14).GameObject.AddComponent<Image>();
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        // Fixed to the bottom right and pushed 4 past the right edge, so it covers little of the
        // icon.
        var pill = UIKit.Picture(root, "Amount Pill", new Vector2(1, 1), new Vector2(74, 48), new Vector2(4, 0), static (b, r, _) =>
        {
            b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(4f), r.Height / 2f - 4f, Palette.GoldLight, Palette.GoldDark);
        }, new Vector2(1, 1)).GameObject;
        var amount = UIKit.Label(pill, "Amount", "", TextStyle.Counter with { Size = 34f, Outline = Palette.GoldDeep }, title: true);
        amount.RectTransform.Stretch(6, 0, 6, 4);
        amount.BestFit = true;
        // Wired here, not on wake: the more view's elements are made while their view is hidden.
        var view = root.AddComponent<DayCompleteRewardView>();
        view.rewardImage = icon;
        view.rewardAmountText = amount;
        // The controller comes last, so the view it is given already has its image and text.
        root.AddComponent<DayCompleteRewardViewController>().view = view;
    }
}
