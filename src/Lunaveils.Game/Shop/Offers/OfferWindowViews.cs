/*
 * Builds the starter pack and special offer windows in code, and supplies the template keys, UI
 * states and window records used to open them. Register hands the two Build methods to the
 * template registry under the same keys that the window methods put in windowPrefab, which is what
 * ties a window to its look. A Build method fills the root it is given with a dim, a panel,
 * pictures and labels, and stores the changeable parts on a component of that root. Amounts,
 * prices, discounts and the countdown start as empty text, while fixed wording is set through
 * localisation terms. Positions are offsets from an anchor with y growing downwards, so anchor y 0
 * is the top edge and 1 the bottom.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumWindowBehavior;

namespace Orvani.Lunaveils.Shop;

/// <summary>The looks of the offer windows, built in code in the shop's style.</summary>
public static class OfferWindowViews
{
    public const string StarterPackTemplate = "Shop/Window/StarterPack";
    public const string StarterTitleTerm = "UI-new/offer/starter/title";
    public const string StarterInfoTerm = "UI-new/offer/starter/info";
    public const string SpecialOfferTemplate = "Shop/Window/SpecialOffer";
    public const string SpecialTitleTerm = "UI-new/offer/special/title";
    public const string SpecialEndsInTerm = "UI-new/offer/special/ends_in";
    public const string SpecialContentsTerm = "UI-new/offer/special/contents";

    /// <summary>
    /// Filled by hand: a term constant added above is missing from this list until it is named here
    /// too.
    /// </summary>
    public static IReadOnlyList<string> Terms { get; } = [StarterTitleTerm, StarterInfoTerm, SpecialTitleTerm, SpecialEndsInTerm, SpecialContentsTerm];

    public static void Register(TemplateRegistry templates)
    {
        // The check keeps whatever is already registered under the key, so a second call changes
        // nothing. Only the method is handed over; no window is built at this point.
        if (!templates.IsRegistered(StarterPackTemplate)) templates.Register(StarterPackTemplate, BuildStarterPack);
        if (!templates.IsRegistered(SpecialOfferTemplate)) templates.Register(SpecialOfferTemplate, BuildSpecialOffer);
    }

    public static UIState SpecialOfferState() => UIModelSettings.State(EnumState.IAP_SpecialOffer, Overlay, EnumWindowName.IAP_SpecialOffer);

    /// <summary>
    /// The key must be the one Register used, because windowPrefab carries the template's name
    /// rather than an object.
    /// </summary>
    public static WindowStruct SpecialOfferWindow(int orderInLayer) => new() { windowPrefab = SpecialOfferTemplate, orderInLayer = orderInLayer };

    /// <summary>The back key on the special offer closes it as its close button does.</summary>
    public static void BackKey(Context context) => context.Resolve<World>().FindFirst<SpecialOfferViewController>()?.Close();

    public static UIState StarterPackState() => UIModelSettings.State(EnumState.IAP_StarterPack, Overlay, EnumWindowName.StarterPack);

    public static WindowStruct StarterPackWindow(int orderInLayer) => new() { windowPrefab = StarterPackTemplate, orderInLayer = orderInLayer };

    /// <summary>The red rosette a discount sits on, drawn for a 220-unit square and scaled to the rectangle.</summary>
    private static void Seal(IRenderBackend b, Rect r)
    {
        var c = r.Center;
        // Lengths below are multiplied by k, taken from the width alone, so the rectangle should
        // be square. The starter pack's 220 gives k = 1; the special offer's 200 gives about 0.91,
        // and an 84-unit radius becomes about 76.
        var k = r.Width / 220f;
        // Sixteen circles, 22.5 degrees apart, make the scalloped rim. Their centres lie 84 out
        // and their radius is 26, so the rim reaches 110, exactly half of 220; larger values would
        // leave the rectangle.
        for (var i = 0; i < 16; i++)
        {
            var angle = i * MathF.PI / 8f;
            b.FillCircle(c + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 84f * k, 26f * k, Palette.Outline);
        }
        b.FillCircle(c, 92f * k, Palette.Outline);
        // The red scallops reach 80 + 22 = 102, which leaves 8 units of outline showing around
        // them. They must follow the outline shapes, or the dark disc would cover their inner
        // parts.
        for (var i = 0; i < 16; i++)
        {
            var angle = i * MathF.PI / 8f;
            b.FillCircle(c + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 80f * k, 22f * k, Palette.TileRed);
        }
        b.FillCircle(c, 86f * k, Palette.TileRed);
        b.FillCircle(c, 70f * k, Palette.TileRed.Lighten(0.15f));
    }

    private static void BuildStarterPack(GameObject root)
    {
        var window = UIKit.WindowRoot(root, EnumWindowName.StarterPack);
        var dim = UIKit.Dim(root);
        // The controller itself holds this window's parts, whereas the special offer keeps them on
        // a separate SpecialOfferView.
        var view = root.AddComponent<StarterPackViewController>();
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(900, 1180), new Vector2(0, 30)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;
        UIKit.Ribbon(panel, "", width: 620f).GameObject.AddComponent<Localize>().Term = StarterTitleTerm;
        view.closeButton = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));

        // The treasure: a chest of coins under a glow, drawn once into the sprite cache.
        UIKit.Picture(panel, "Treasure", new Vector2(0.5f, 0), new Vector2(760, 470), new Vector2(0, 150), static (b, r, _) =>
        {
            var c = r.Center;
            b.FillRoundedRect(r, 40f, Palette.PanelInset.WithAlpha(0.9f));
            b.FillRadialGradient(c, r.Width * 0.5f, Palette.Glow.WithAlpha(0.65f), Palette.Glow.WithAlpha(0f));
            // Twelve rays at 30-degree steps. Their length of 230 ends just inside half the
            // picture's height, 235. Rays, chest and icons use fixed units from the centre, so
            // resizing the picture alters only the backing and the glow.
            for (var i = 0; i < 12; i++)
            {
                var angle = i * MathF.PI / 6f;
                var tip = c + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 230f;
                b.DrawLine(c, tip, 10f, Palette.GoldLight.WithAlpha(0.16f));
            }
            var chest = new Rect(c.X - 170f, c.Y - 20f, 340f, 170f);
            b.FillShadow(chest.Offset(0f, 14f), 26f, 18f, Palette.Shadow);
            b.FillRoundedRect(chest, 26f, Palette.Outline);
            b.FillRoundedRectGradient(chest.Inset(7f), 20f, Palette.TilePurple.Lighten(0.15f), Palette.TilePurple.Darken(0.25f));
            // The band starts 7 in and is 14 narrower than the chest, matching the Inset(7) of the
            // body above, so it meets the outline without covering it.
            b.FillRect(new Rect(chest.X + 7f, chest.Y + 52f, chest.Width - 14f, 22f), Palette.GoldDark);
            b.FillRoundedRect(new Rect(c.X - 30f, chest.Y + 40f, 60f, 64f), 12f, Palette.GoldLight);
            Icons.Lock(b, new Vector2(c.X, chest.Y + 74f), 40f, Palette.GoldDeep, Palette.Outline);
            Icons.Coin(b, c + new Vector2(-100f, -56f), 110f, Palette.Gold, Palette.Outline);
            Icons.Coin(b, c + new Vector2(96f, -60f), 104f, Palette.GoldLight, Palette.Outline);
            // Drawn after the two side coins so that it lies in front where they overlap.
            Icons.Coin(b, c + new Vector2(0f, -96f), 126f, Palette.Gold, Palette.Outline);
            Icons.Star(b, c + new Vector2(-250f, -120f), 70f, Palette.GoldLight, Palette.Outline);
            Icons.Star(b, c + new Vector2(260f, -40f), 56f, Palette.GoldLight, Palette.Outline);
            Icons.Heart(b, c + new Vector2(236f, 118f), 84f, Palette.Heart, Palette.Outline);
        });

        // Heights down the 1180-unit panel: coins 640 to 750, info 770 to 880, usual price 906 to
        // 970, buy button 984 to 1120. The last two hang from the bottom edge, so changing the
        // panel's height moves them against the others.
        var coins = UIKit.Child(panel, "Coins").Place(new Vector2(0.5f, 0), new Vector2(560, 110), new Vector2(0, 640), new Vector2(0.5f, 0)).GameObject;
        UIKit.Picture(coins, "Coin Icon", new Vector2(0, 0.5f), new Vector2(110, 110), Vector2.Zero, static (b, r, _) =>
            Icons.Coin(b, r.Center, r.Width, Palette.Gold, Palette.Outline), new Vector2(0, 0.5f));
        view.coinAmountText = UIKit.Label(coins, "Amount", "", TextStyle.Title with { Size = 96f, Color = Palette.GoldLight, Outline = Palette.GoldDeep }, title: true);
        // Keeps 130 units free on the left: 110 for the coin icon and a gap of 20.
        view.coinAmountText.RectTransform.Stretch(130, 0, 0, 0);
        view.coinAmountText.BestFit = true;

        var info = UIKit.Label(panel, "Info", "", TextStyle.Heading with { Size = 42f, Color = Palette.TextCream });
        info.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(760, 110), new Vector2(0, 770), new Vector2(0.5f, 0));
        info.Wrap = true;
        info.BestFit = true;
        info.GameObject.AddComponent<Localize>().Term = StarterInfoTerm;

        view.basePriceText = UIKit.Label(panel, "Base Price", "", TextStyle.Heading with { Size = 52f, Color = Palette.TextMuted }, title: true);
        view.basePriceText.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(300, 64), new Vector2(0, -210), new Vector2(0.5f, 1));
        // The usual price, struck through.
        UIKit.Picture(view.basePriceText.GameObject, "Strike", new Vector2(0.5f, 0.5f), new Vector2(190, 8), Vector2.Zero, static (b, r, _) =>
            b.FillRoundedRect(r, 4f, Palette.TileRed.WithAlpha(0.9f)));

        view.buyButton = UIKit.Button(panel, "Buy", ButtonStyle.Primary);
        view.buyButton.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(440, 136), new Vector2(0, -60), new Vector2(0.5f, 1));
        view.discountedPriceText = UIKit.FaceLabel(view.buyButton, 64f);

        var seal = UIKit.Picture(panel, "Discount Seal", new Vector2(1, 0), new Vector2(220, 220), new Vector2(-30, 110), static (b, r, _) => Seal(b, r), new Vector2(1, 0)).GameObject;
        view.discountText = UIKit.Label(seal, "Discount", "", TextStyle.Title with { Size = 64f, Color = Palette.TextCream, Outline = Palette.Outline }, title: true);
        // The insets leave 160 by 140 inside the 220 square, keeping the figure off the scalloped
        // rim.
        view.discountText.RectTransform.Stretch(30, 40, 30, 40);
        view.discountText.BestFit = true;
        view.discountSeal = seal;

        UIKit.PopAnimations(window, dim, panel);
    }

    private static void BuildSpecialOffer(GameObject root)
    {
        var window = UIKit.WindowRoot(root, EnumWindowName.IAP_SpecialOffer);
        var dim = UIKit.Dim(root);
        // The controller looks up SpecialOfferView and UIWindowBehaviour once, in Awake, so both
        // have to be on the root by then; without the window behaviour it never subscribes to
        // opening and closing.
        var view = root.AddComponent<SpecialOfferView>();
        root.AddComponent<SpecialOfferViewController>();
        // A tap beside the panel closes the offer, like its close button.
        var blocker = dim.AddComponent<Button>();
        blocker.Style = null;
        view.blockerButton = blocker;

        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(900, 1210), new Vector2(0, 20)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;
        UIKit.Ribbon(panel, "", width: 640f).GameObject.AddComponent<Localize>().Term = SpecialTitleTerm;
        view.closeButton = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));

        var banner = UIKit.Child(panel, "Banner").Place(new Vector2(0.5f, 0), OfferBanners.Size, new Vector2(0, 130), new Vector2(0.5f, 0)).GameObject;
        // The loading look: a dark card, and a bar that fills as an online picture arrives.
        view.loadingImage = UIKit.Picture(banner, "Loading", new Vector2(0.5f, 0.5f), OfferBanners.Size, Vector2.Zero, static (b, r, _) =>
        {
            b.FillRoundedRect(r, 44f, Palette.Outline);
            b.FillRoundedRect(r.Inset(4f), 40f, Palette.PanelInset);
            Icons.Star(b, r.Center - new Vector2(0, 30f), 120f, Palette.PanelTop, Palette.Outline);
            b.FillRoundedRect(Rect.FromCenter(r.Center + new Vector2(0, 90f), new Vector2(440, 34)), 17f, Palette.Outline);
        }).GameObject;
        // Lies in the 440 by 34 track drawn on the loading card, with the same centre and 6 units
        // of margin all round; change both together. It is a sibling of the card, not a child, so
        // SetTexture switches the two separately.
        var fill = UIKit.Child(banner, "Loading Fill").Place(new Vector2(0.5f, 0.5f), new Vector2(428, 22), new Vector2(0, 90)).GameObject.AddComponent<Image>();
        fill.Color = Palette.Gold;
        fill.CornerRadius = 11f;
        fill.FillMethod = FillMethod.Horizontal;
        // SetProgress later writes the download's share here, clamped to 0 to 1.
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        view.loadingFillImage = fill;
        // Has no sprite yet. SetTexture with a picture shows this and hides the loading card and
        // bar; with null it does the reverse, so a failed download leaves the loading look in
        // place.
        var picture = UIKit.Child(banner, "Offer Image").Stretch().GameObject.AddComponent<Image>();
        picture.RaycastTarget = false;
        view.offerImage = picture;

        // Anchored and pivoted at the banner's top right corner, then pushed 30 right and 40 up,
        // so it overhangs the banner.
        var seal = UIKit.Picture(banner, "Discount Seal", new Vector2(1, 0), new Vector2(200, 200), new Vector2(30, -40), static (b, r, _) => Seal(b, r), new Vector2(1, 0)).GameObject;
        view.discountText = UIKit.Label(seal, "Discount", "", TextStyle.Title with { Size = 60f, Color = Palette.TextCream, Outline = Palette.Outline }, title: true);
        view.discountText.RectTransform.Stretch(34, 50, 34, 50);
        view.discountText.BestFit = true;
        // The controller hides this object when the offer's discount text is empty, and the label
        // goes with it as its child.
        view.discountSeal = seal;

        // What the offer brings.
        var contents = TermLabels.Label(panel, "Contents Caption", SpecialContentsTerm, TextStyle.Heading with { Size = 42f, Color = Palette.TextMuted }, title: true);
        // Heights down the 1210-unit panel: caption 580 to 636, shelf 640 to 830, timer 862 to
        // 958, buy button 1018 to 1158, the last measured from the bottom edge.
        contents.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(700, 56), new Vector2(0, 580), new Vector2(0.5f, 0));
        var shelf = UIKit.Picture(panel, "Rewards Shelf", new Vector2(0.5f, 0), new Vector2(780, 190), new Vector2(0, 640), static (b, r, _) =>
        {
            b.FillRoundedRect(r, 34f, Palette.Outline.WithAlpha(0.7f));
            b.FillRoundedRectGradient(r.Inset(4f), 30f, Palette.PanelInset.Lighten(0.08f), Palette.PanelInset);
        }, new Vector2(0.5f, 0)).GameObject;
        // Must hold nothing but rewards: for each offer shown, the controller destroys all its
        // children and makes new ones from rewardElementPrefab. The shelf is its parent, so it
        // survives.
        view.rewardParent = UIKit.Child(shelf, "Rewards").Place(new Vector2(0.5f, 0.5f), new Vector2(720, 150), Vector2.Zero).GameObject;
        view.rewardElementPrefab = ShopWindowViews.RewardElement;

        // The time left, under a clock.
        var timer = UIKit.Picture(panel, "Timer", new Vector2(0.5f, 0), new Vector2(600, 96), new Vector2(0, 862), static (b, r, _) =>
        {
            b.FillShadow(r.Offset(0, 6f), r.Height / 2f, 10f, Palette.Shadow.Fade(0.6f));
            b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(5f), r.Height / 2f - 5f, Palette.PanelInset.Lighten(0.14f), Palette.PanelInset);
            var clock = new Vector2(r.X + 52f, r.Center.Y);
            b.FillCircle(clock, 34f, Palette.Outline);
            b.FillCircle(clock, 28f, Palette.TextCream);
            b.DrawLine(clock, clock + new Vector2(0, -19f), 6f, Palette.Outline);
            b.DrawLine(clock, clock + new Vector2(14f, 6f), 6f, Palette.Outline);
        }, new Vector2(0.5f, 0)).GameObject;
        var endsIn = TermLabels.Label(timer, "Ends In", SpecialEndsInTerm, TextStyle.Body with { Size = 36f, Color = Palette.TextMuted }, title: false);
        endsIn.Alignment = TextAlign.Left;
        // Starts at 96 to clear the clock, whose right edge is at 52 + 34 = 86. The 290 on the
        // right leaves room for the time.
        endsIn.RectTransform.Stretch(96, 0, 290, 0);
        endsIn.BestFit = true;
        // Written by the controller's Tick only when the whole second changes, and it stays at
        // zero time once the offer has run out.
        view.timerText = UIKit.Label(timer, "Time", "", TextStyle.Counter with { Size = 50f }, title: true);
        view.timerText.Alignment = TextAlign.Right;
        view.timerText.RectTransform.Stretch(300, 2, 34, 4);
        view.timerText.BestFit = true;

        // SpecialOfferView hooks its three buttons in OnEnable and skips any that are null, so
        // they must be assigned before it runs.
        view.buyButton = UIKit.Button(panel, "Buy", ButtonStyle.Primary);
        view.buyButton.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(460, 140), new Vector2(0, -52), new Vector2(0.5f, 1));
        // Stays empty while the store has no price; if the catalogue was not there at opening, the
        // controller fills it when it arrives.
        view.currentPriceText = UIKit.FaceLabel(view.buyButton, 64f);

        UIKit.PopAnimations(window, dim, panel);
    }
}
