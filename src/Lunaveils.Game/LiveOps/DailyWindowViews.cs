/*
 * Builds the daily-reward calendar, the daily-deal window and the smaller pieces inside them as
 * object trees made in code. A scene calls Register to put the builders into the template registry
 * under string ids, and takes from States and Windows the entries that tie the windows to the UI.
 * A builder lays out its objects, paints their pictures, then hands references to view and
 * controller components, which are left to fill in numbers, rewards and prices. Windows name their
 * days, deals and rewards by template id, so those ids must be registered before a window asks for
 * them. The deal icons are the one piece of state kept between builds: they are made once, on
 * first use, and shared. Two small components at the end tie one object's look to whether another
 * is shown.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumWindowBehavior;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>
/// The looks of the daily-reward calendar and the daily-deal window, with their day, deal and reward elements,
/// built in code in the game's style; and the UI states a menu scene adds to show them.
/// </summary>
public static class DailyWindowViews
{
    /// <summary>
    /// These ids are used twice: Register files a builder under them, and the builders below write
    /// them into template fields such as rewardTemplate and dealTemplate. Using the constant in
    /// both places keeps the two sides equal.
    /// </summary>
    public const string DailyRewardWindow = "LiveOps/Window/DailyReward";
    public const string DailyDealWindow = "LiveOps/Window/DailyDeal";
    public const string SmallDayMoon = "LiveOps/Element/DailyDay/Moon";
    public const string SmallDayDusk = "LiveOps/Element/DailyDay/Dusk";
    public const string LargeDay = "LiveOps/Element/DailyDay/Large";
    public const string DealElement = "LiveOps/Element/DailyDeal";
    public const string SmallReward = "LiveOps/Element/SmallReward";

    /// <summary>
    /// Localisation keys, not display text. They end up in the Term of a Localize component, while
    /// the label itself is created empty.
    /// </summary>
    public const string DailyRewardTitleTerm = "UI-new/daily_reward/window/title";
    public const string DailyRewardInfoTerm = "UI-new/daily_reward/window/info";
    public const string DayTerm = "UI-new/daily_reward/window/day";
    public const string ClaimTerm = "UI-new/daily_reward/button/claim";
    public const string DailyDealTitleTerm = "UI-new/daily_deal/window/title";
    public const string EndsInTerm = "UI-new/daily_deal/window/ends_in";
    public const string FreeTerm = "UI-new/daily_deal/button/free";
    public const string HotTerm = "UI-new/daily_deal/window/hot";
    public const string BoughtTerm = "UI-new/daily_deal/window/bought";

    /// <summary>
    /// Lists all nine term constants by hand. A new term constant does not appear here by itself,
    /// so add it in both places.
    /// </summary>
    public static IReadOnlyList<string> Terms { get; } =
        [DailyRewardTitleTerm, DailyRewardInfoTerm, DayTerm, ClaimTerm, DailyDealTitleTerm, EndsInTerm, FreeTerm, HotTerm, BoughtTerm];

    public static UIState[] States() =>
    [
        UIModelSettings.State(EnumState.DailyReward, Overlay, EnumWindowName.DailyReward),
        UIModelSettings.State(EnumState.DailyDeal, Overlay, EnumWindowName.DailyDeal),
    ];

    /// <summary>
    /// The prefab names are the same ids that Register uses. Both windows have order 73, so this
    /// number alone does not put one above the other.
    /// </summary>
    public static WindowStruct[] Windows() =>
    [
        new WindowStruct { windowPrefab = DailyRewardWindow, orderInLayer = 73 },
        new WindowStruct { windowPrefab = DailyDealWindow, orderInLayer = 73 },
    ];

    /// <summary>
    /// Stores builders rather than finished objects. The three day templates share BuildDay and
    /// differ in the flag and accent passed: the two small ones differ in colour alone, while the
    /// large one also changes size and reward spacing.
    /// </summary>
    public static void Register(TemplateRegistry templates)
    {
        Add(templates, SmallReward, BuildSmallReward);
        Add(templates, SmallDayMoon, root => BuildDay(root, large: false, Palette.TileBlue));
        Add(templates, SmallDayDusk, root => BuildDay(root, large: false, Palette.TilePurple));
        Add(templates, LargeDay, root => BuildDay(root, large: true, Palette.Gold));
        Add(templates, DailyRewardWindow, BuildDailyReward);
        Add(templates, DealElement, BuildDeal);
        Add(templates, DailyDealWindow, BuildDailyDeal);
    }

    /// <summary>
    /// The first registration of an id wins. Calling Register again is therefore harmless, but a
    /// builder already filed under one of these ids stays in place and the one given here is
    /// ignored.
    /// </summary>
    private static void Add(TemplateRegistry templates, string id, Action<GameObject> build)
    {
        if (!templates.IsRegistered(id)) templates.Register(id, build);
    }

    /// <summary>
    /// Makes a label whose words come from the localisation term. The text is empty at build time
    /// and its final length depends on the language, so BestFit is set to fit it to the box that
    /// the caller gives afterwards.
    /// </summary>
    private static Text Term(GameObject parent, string name, string term, TextStyle style)
    {
        var text = UIKit.Label(parent, name, "", style, title: true);
        text.BestFit = true;
        text.GameObject.AddComponent<Localize>().Term = term;
        return text;
    }

    // ---- a small reward -----------------------------------------------------------------------------

    private static void BuildSmallReward(GameObject root)
    {
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(110, 130));
        // The icon and amount split the 130-unit height: the icon leaves 40 free at the bottom and
        // so ends at 90, and the amount starts at 88. Changing the root's height means changing
        // both insets.
        var icon = UIKit.Child(root, "Icon").Stretch(6, 0, 6, 40).GameObject.AddComponent<Image>();
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        var amount = UIKit.Label(root, "Amount", "", TextStyle.Title with { Size = 40f, OutlineWidth = 4f }, title: true);
        amount.RectTransform.Stretch(0, 88, 0, 0);
        amount.BestFit = true;
        root.AddComponent<DayCompleteRewardView>();
        root.AddComponent<DayCompleteRewardViewController>();
    }

    // ---- a calendar day -------------------------------------------------------------------------------

    private static void BuildDay(GameObject root, bool large, Color accent)
    {
        // The other measures of the day follow from this size. The large size must match the
        // "Large Day" slot in BuildDailyReward, and the small one has to fit the "Small Days" slot
        // there.
        var size = large ? new Vector2(790, 250) : new Vector2(250, 300);
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), size);
        var day = root.AddComponent<DailyRewardLayoutElementViewController>();

        // The pulse sits behind the card: a warm halo while the day is the one just claimed.
        var glow = UIKit.Picture(root, "Target Glow", new Vector2(0.5f, 0.5f), size + new Vector2(60, 60), Vector2.Zero, static (b, r, _) =>
        {
            // The picture is 30 units larger than the card on every side, so an inset of 24 leaves
            // the halo 6 units outside the card's edge and an inset of 22 leaves the stroke 8
            // outside. With smaller margins the card would cover them.
            b.FillShadow(r.Inset(24f), 40f, 30f, Palette.GoldLight.WithAlpha(0.9f));
            b.StrokeRoundedRect(r.Inset(22f), 40f, 8f, Palette.GoldLight);
        });
        var pulse = root.AddComponent<DailyRewardTargetPulse>();
        pulse.glow = glow.GameObject.AddComponent<CanvasGroup>();
        // The halo starts hidden. The pulse already holds its CanvasGroup, and the day controller
        // reaches the pulse through its animator field.
        glow.GameObject.SetActive(false);
        day.animator = pulse;

        var closed = UIKit.Picture(root, "Closed", new Vector2(0.5f, 0.5f), size, Vector2.Zero, (b, r, _) =>
        {
            b.FillShadow(r.Offset(0, 10f), 34f, 16f, Palette.Shadow);
            b.FillRoundedRect(r, 34f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(6f), 28f, accent.Lighten(0.15f), accent.Darken(0.35f));
            // The 70-unit top inset leaves a band of accent colour for the caption, which is 60
            // high and starts at 8, so it ends at 68, just inside the band.
            b.FillRoundedRectGradient(r.Inset(14f, 70f, 14f, 14f), 22f, Palette.PanelInset.Lighten(0.1f), Palette.PanelInset);
            // A gloss over the caption band, white fading to clear. Its bottom inset is a share of
            // the height: on a 300-high card that is 234, which with the 8 on top leaves a strip
            // 58 high.
            b.FillRoundedRectGradient(r.Inset(12f, 8f, 12f, r.Height * 0.78f), 18f, new Color(255, 255, 255, 90), new Color(255, 255, 255, 0));
        }).GameObject;
        // The opened card ignores the accent, so a claimed day has the same colours in all three
        // templates. That is also why this painter can be static while the closed one captures its
        // colour.
        var opened = UIKit.Picture(root, "Opened", new Vector2(0.5f, 0.5f), size, Vector2.Zero, static (b, r, _) =>
        {
            b.FillShadow(r.Offset(0, 8f), 34f, 14f, Palette.Shadow.Fade(0.6f));
            b.FillRoundedRect(r, 34f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(6f), 28f, Palette.Locked.Darken(0.1f), Palette.PanelInset.Darken(0.2f));
            b.FillRoundedRectGradient(r.Inset(14f, 70f, 14f, 14f), 22f, Palette.PanelInset.Darken(0.1f), Palette.NightDeep);
        }).GameObject;
        day.closedObject = closed;
        day.openedObject = opened;

        var caption = UIKit.Child(root, "Caption").Place(new Vector2(0.5f, 0), new Vector2(size.X - 30, 60), new Vector2(0, 8), new Vector2(0.5f, 0)).GameObject;
        // The word and the number are separate labels that meet near the middle: the word is
        // right-aligned in the left part, the number left-aligned in the right part. On a small
        // day the caption is 220 wide, the word ends at 101 and the number starts at 127. The gap
        // is 26 at either size, because both insets come from size.X.
        var label = Term(caption, "Day", DayTerm, TextStyle.Heading with { Size = 40f });
        label.Alignment = TextAlign.Right;
        label.RectTransform.Stretch(0, 0, size.X * 0.5f - 6f, 0);
        day.dayText = UIKit.Label(caption, "Number", "", TextStyle.Heading with { Size = 44f, Color = Palette.GoldLight }, title: true);
        day.dayText.Alignment = TextAlign.Left;
        day.dayText.RectTransform.Stretch(size.X * 0.5f + 2f, 0, 0, 0);

        // The container starts below the caption band and stops short of the lower edge: 84 to 284
        // on a 300-high small day, 76 to 236 on a 250-high large one.
        var rewards = UIKit.Child(root, "Rewards").Place(new Vector2(0.5f, 0), new Vector2(size.X - 40, large ? 160 : 200), new Vector2(0, large ? 76 : 84), new Vector2(0.5f, 0)).GameObject;
        day.rewardContainer = rewards;
        day.rewardTemplate = SmallReward;
        day.rewardWidth = large ? 170f : 115f;
        day.rewardHeight = large ? 150f : 140f;

        // A claimed day: its rewards fade and a check stands over them.
        var check = UIKit.Picture(root, "Check", new Vector2(0.5f, 0.5f), new Vector2(large ? 130 : 110, large ? 130 : 110), new Vector2(0, 30), static (b, r, _) =>
        {
            b.FillCircle(r.Center, r.Width / 2f, Palette.Outline);
            b.FillCircle(r.Center, r.Width / 2f - 6f, Palette.Success);
            Icons.Check(b, r.Center, r.Width * 0.6f, Palette.TextLight, Palette.Outline);
        });
        // The opened card drives the claimed look. Showing it shows the check and dims the
        // rewards, and hiding it undoes both, so code that switches openedObject need not touch
        // the check or the rewards.
        opened.AddComponent<ToggleWith>().target = check.GameObject;
        opened.AddComponent<FadeWhileShown>().target = rewards.AddComponent<CanvasGroup>();
    }

    // ---- the calendar window ------------------------------------------------------------------------

    private static void BuildDailyReward(GameObject root)
    {
        var window = UIKit.WindowRoot(root, EnumWindowName.DailyReward);
        var dim = UIKit.Dim(root);
        // The shade around the panel closes the calendar, as its button does.
        var blocker = dim.AddComponent<Button>();
        // Without a style the button adds no look of its own, so the shade stays a plain dim.
        blocker.Style = null;
        var view = root.AddComponent<DailyRewardWindowView>();
        view.blockerButton = blocker;
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(960, 1420), new Vector2(0, 10)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;
        // The panel gets an unstyled button of its own with no action attached here. A press on
        // the panel then belongs to the panel and not to the shade's button, which closes the
        // window.
        panel.AddComponent<Button>().Style = null;
        UIKit.Ribbon(panel, "", 680f).GameObject.AddComponent<Localize>().Term = DailyRewardTitleTerm;
        var info = Term(panel, "Info", DailyRewardInfoTerm, TextStyle.Body with { Size = 40f });
        info.Wrap = true;
        info.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(840, 100), new Vector2(0, 96), new Vector2(0.5f, 0));
        // Offsets run down the 1420-high panel: info 96 to 196, small days 210 to 850, large day
        // 880 to 1130, claim button 1194 to 1364. The slot has room for three 250-wide days across
        // and two 300-high rows. Growing one block means moving those below it.
        view.smallDaySlot = UIKit.Child(panel, "Small Days").Place(new Vector2(0.5f, 0), new Vector2(840, 640), new Vector2(0, 210), new Vector2(0.5f, 0)).GameObject;
        view.largeDaySlot = UIKit.Child(panel, "Large Day").Place(new Vector2(0.5f, 0), new Vector2(790, 250), new Vector2(0, 880), new Vector2(0.5f, 0)).GameObject;
        view.smallDayTemplates = [SmallDayMoon, SmallDayDusk];
        view.largeDayTemplate = LargeDay;
        var claim = UIKit.Button(panel, "Claim", ButtonStyle.Primary);
        claim.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, 170), new Vector2(0, -56), new Vector2(0.5f, 1));
        UIKit.FaceLabel(claim, 68f).GameObject.AddComponent<Localize>().Term = ClaimTerm;
        view.claimButton = claim;
        // The view is handed over after its slots, templates and buttons have been set, so the
        // controller receives a filled view.
        root.AddComponent<DailyRewardWindowViewController>().view = view;
        UIKit.PopAnimations(window, dim, panel);
    }

    // ---- one deal ------------------------------------------------------------------------------------

    private static void BuildDeal(GameObject root)
    {
        // The height of 300 is repeated as dealHeight in BuildDailyDeal. Change the two together,
        // or the window's figure no longer matches the element.
        var size = new Vector2(860, 300);
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), size);
        var deal = root.AddComponent<DailyDealLayoutElementController>();
        // Paints one full-size card. The free, paid and hot cards lie on the same spot and differ
        // in three colours, and the controller gets all three so that it can choose between them.
        GameObject Card(string name, Color top, Color bottom, Color rim) => UIKit.Picture(root, name, new Vector2(0.5f, 0.5f), size, Vector2.Zero, (b, r, _) =>
        {
            b.FillShadow(r.Offset(0, 10f), 36f, 18f, Palette.Shadow);
            b.FillRoundedRect(r, 36f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(6f), 30f, top, bottom);
            b.StrokeRoundedRect(r.Inset(6f), 30f, 3f, rim);
            b.FillRoundedRectGradient(r.Inset(12f, 8f, 12f, r.Height * 0.7f), 22f, new Color(255, 255, 255, 60), new Color(255, 255, 255, 0));
        }).GameObject;
        deal.freePanel = Card("Free Panel", Palette.TileGreen.Darken(0.35f), Palette.PanelInset, Palette.TileGreen.WithAlpha(0.6f));
        deal.paidPanel = Card("Paid Panel", Palette.PanelTop.Darken(0.1f), Palette.PanelInset, Palette.GoldLight.WithAlpha(0.35f));
        deal.hotPanel = Card("Hot Panel", Palette.TileOrange.Darken(0.3f), Palette.Heart.Darken(0.55f), Palette.Gold);

        // Shared by the free and paid icons, so the picture keeps its place, 30 to 250 from the
        // left, whichever kind of deal is shown.
        var iconSlot = new Vector2(220, 220);
        var iconAt = new Vector2(30, 0);
        deal.freeContainer = UIKit.Child(root, "Free").Stretch().GameObject;
        deal.freeIcon = UIKit.Child(deal.freeContainer, "Icon").Place(new Vector2(0, 0.5f), iconSlot, iconAt, new Vector2(0, 0.5f)).GameObject.AddComponent<Image>();
        deal.freeIcon.PreserveAspect = true;
        deal.freeIcon.RaycastTarget = false;
        var coin = UIKit.Picture(deal.freeContainer, "Coin", new Vector2(0, 0.5f), new Vector2(110, 110), new Vector2(270, 0), static (b, r, _) =>
            Icons.Coin(b, r.Center, r.Width * 0.9f, Palette.Gold, Palette.Outline), new Vector2(0, 0.5f));
        deal.freeCoinText = UIKit.Label(deal.freeContainer, "Coins", "", TextStyle.Title with { Size = 80f, Color = Palette.GoldLight }, title: true);
        deal.freeCoinText.Alignment = TextAlign.Left;
        deal.freeCoinText.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(200, 110), new Vector2(392, 0), new Vector2(0, 0.5f));
        // The discard has no effect at run time. The coin needs no field on the controller because
        // it is a child of the free container and is shown or hidden with it.
        _ = coin;

        deal.paidContainer = UIKit.Child(root, "Paid").Stretch().GameObject;
        deal.paidIcon = UIKit.Child(deal.paidContainer, "Icon").Place(new Vector2(0, 0.5f), iconSlot, iconAt, new Vector2(0, 0.5f)).GameObject.AddComponent<Image>();
        deal.paidIcon.PreserveAspect = true;
        deal.paidIcon.RaycastTarget = false;
        // Runs from 245 to 575, which keeps the rewards clear of the buy button: that is 250 wide
        // with a margin of 24 on the right of an 860-wide card, so it begins at 586.
        deal.rewardContainer = UIKit.Child(deal.paidContainer, "Rewards").Place(new Vector2(0, 0.5f), new Vector2(330, 170), new Vector2(245, 0), new Vector2(0, 0.5f)).GameObject;
        deal.rewardTemplate = SmallReward;
        deal.rewardWidth = 112f;
        deal.rewardHeight = 150f;

        var buttons = UIKit.Child(root, "Buy").Place(new Vector2(1, 0.5f), new Vector2(250, 150), new Vector2(-24, 0), new Vector2(1, 0.5f)).GameObject;
        deal.purchaseButtonContainer = buttons;
        var buy = UIKit.Button(buttons, "Button", ButtonStyle.Gold);
        buy.RectTransform.Stretch();
        deal.purchaseButton = buy;
        // The depth is read from the button style and added to the bottom insets, which keeps the
        // price and the free label above the button's lower edge. If the style's depth changes,
        // both move with it.
        var depth = ButtonStyle.Gold.Depth;
        var price = UIKit.Child(buy.GameObject, "Price").Stretch(96, 0, 16, depth + 4).GameObject;
        // The coin hangs to the left of the price box, outside it. The box starts at 96 and the
        // coin is set back 80, so it covers 16 to 86 of the button and leaves 10 before the text.
        UIKit.Picture(price, "Coin", new Vector2(0, 0.5f), new Vector2(70, 70), new Vector2(-80, -depth / 2f), static (b, r, _) =>
            Icons.Coin(b, r.Center, r.Width, Palette.Gold.Lighten(0.1f), Palette.Outline), new Vector2(0, 0.5f));
        deal.priceText = price.AddComponent<Text>();
        deal.priceText.Styled(TextStyle.Title with { Size = 64f, Color = Palette.TextLight, Outline = Palette.GoldDeep, OutlineWidth = 5f });
        deal.priceText.Title = true;
        deal.priceText.BestFit = true;
        // The free deal's face says so instead of a price.
        var free = Term(buy.GameObject, "Free Label", FreeTerm, TextStyle.Title with { Size = 64f, Outline = Palette.GoldDeep });
        free.RectTransform.Stretch(16, 0, 16, depth + 4);
        // The free label sits under the button, not under the free container, so it would not
        // follow the container by itself. This component makes it do so.
        deal.freeContainer.AddComponent<ToggleWith>().target = free.GameObject;

        // The negative offsets push the banner 14 units past the card's left edge and 20 above its
        // top, so it overhangs the corner.
        deal.hotBanner = UIKit.Picture(root, "Hot Banner", new Vector2(0, 0), new Vector2(200, 70), new Vector2(-14, -20), static (b, r, _) =>
        {
            b.FillShadow(r.Offset(0, 6f), 20f, 10f, Palette.Shadow);
            b.FillRoundedRect(r, 20f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(4f), 16f, Palette.TileOrange, Palette.Danger);
        }, new Vector2(0, 0)).GameObject;
        var hot = Term(deal.hotBanner, "Hot", HotTerm, TextStyle.Title with { Size = 44f, OutlineWidth = 4f });
        hot.RectTransform.Stretch(10, 2, 10, 6);

        // Takes the same place and size as the buy button's container, so the bought mark can
        // stand where the button was. Keep the two placements equal.
        deal.checkMark = UIKit.Child(root, "Bought").Place(new Vector2(1, 0.5f), new Vector2(250, 150), new Vector2(-24, 0), new Vector2(1, 0.5f)).GameObject;
        UIKit.Picture(deal.checkMark, "Check", new Vector2(0.5f, 0), new Vector2(96, 96), Vector2.Zero, static (b, r, _) =>
        {
            b.FillCircle(r.Center, r.Width / 2f, Palette.Outline);
            b.FillCircle(r.Center, r.Width / 2f - 6f, Palette.Success);
            Icons.Check(b, r.Center, r.Width * 0.6f, Palette.TextLight, Palette.Outline);
        }, new Vector2(0.5f, 0));
        var bought = Term(deal.checkMark, "Label", BoughtTerm, TextStyle.Heading with { Size = 40f, Color = Palette.Success.Lighten(0.3f) });
        bought.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(250, 50), Vector2.Zero, new Vector2(0.5f, 1));
        // A new element starts as not bought. The mark is hidden after its children are built, and
        // the controller holds the reference needed to show it.
        deal.checkMark.SetActive(false);
    }

    // ---- the deal window -----------------------------------------------------------------------------

    /// <summary>A chest: closed and calm, or (hot) open with gold spilling light.</summary>
    public static void PaintChest(IRenderBackend b, Rect r, bool hot) => Chest(b, r, hot);

    /// <summary>
    /// Paints from back to front, so the order of calls matters: halo, body, lid, band, lock,
    /// coins. The lid keeps its place in both looks; hot changes its colour and adds the halo and
    /// the coins.
    /// </summary>
    private static void Chest(IRenderBackend b, Rect r, bool hot)
    {
        var c = r.Center;
        // Nearly all measures are shares of w, so the chest scales with the shorter side of the
        // rectangle. For 256 by 256, w is about 220 and the body is about 110 high. Outline insets
        // and corner radii are fixed units and weigh more at small sizes.
        var w = MathF.Min(r.Width, r.Height) * 0.86f;
        if (hot) b.FillRadialGradient(c, w * 0.62f, Palette.GoldLight.WithAlpha(0.75f), Palette.GoldLight.WithAlpha(0f));
        var body = Rect.FromCenter(c + new Vector2(0, w * 0.14f), new Vector2(w, w * 0.5f));
        b.FillRoundedRect(body, 14f, Palette.Outline);
        b.FillRoundedRectGradient(body.Inset(6f), 10f, Palette.TileOrange.Darken(0.15f), Palette.GoldDeep);
        var lid = Rect.FromCenter(c + new Vector2(0, -w * 0.2f), new Vector2(w, w * 0.28f));
        b.FillRoundedRect(lid, 18f, Palette.Outline);
        b.FillRoundedRectGradient(lid.Inset(6f), 14f, hot ? Palette.Heart : Palette.TilePurple, hot ? Palette.Heart.Darken(0.4f) : Palette.TilePurple.Darken(0.45f));
        b.FillRect(Rect.FromCenter(c + new Vector2(0, 0f), new Vector2(w, w * 0.07f)), Palette.Gold);
        // A dark plate under a smaller light one makes the lock. The difference leaves a rim of
        // 0.03 w on every side.
        b.FillRoundedRect(Rect.FromCenter(c + new Vector2(0, w * 0.02f), new Vector2(w * 0.16f, w * 0.2f)), 6f, Palette.Outline);
        b.FillRoundedRect(Rect.FromCenter(c + new Vector2(0, w * 0.02f), new Vector2(w * 0.1f, w * 0.14f)), 4f, Palette.GoldLight);
        if (!hot) return;
        // The offset i - 1 gives -1, 0 and 1, which spreads three coins evenly about the centre.
        // The middle one is raised by a further 0.06 w, to 0.44 w above the centre against 0.38 w
        // for its neighbours.
        for (var i = 0; i < 3; i++)
            Icons.Coin(b, c + new Vector2((i - 1) * w * 0.22f, -w * 0.38f - (i == 1 ? w * 0.06f : 0f)), w * 0.2f, Palette.Gold, Palette.Outline);
    }

    /// <summary>A gift bag for the free deal; the hot look sparkles.</summary>
    private static void Gift(IRenderBackend b, Rect r, bool hot)
    {
        var c = r.Center;
        var w = MathF.Min(r.Width, r.Height) * 0.8f;
        // This halo is the one thing hot changes here: its centre is light gold instead of green.
        // The box, lid and bow are the same in both looks.
        b.FillRadialGradient(c, w * 0.6f, (hot ? Palette.GoldLight : Palette.TileGreen).WithAlpha(0.5f), Palette.TileGreen.WithAlpha(0f));
        var box = Rect.FromCenter(c + new Vector2(0, w * 0.1f), new Vector2(w * 0.8f, w * 0.62f));
        b.FillRoundedRect(box, 14f, Palette.Outline);
        b.FillRoundedRectGradient(box.Inset(6f), 10f, Palette.TileGreen, Palette.TileGreen.Darken(0.45f));
        // Taking 12 off the height matches the 6-unit inset at both ends, so the ribbon stays
        // within the dark outline. The lid's ribbon does the same with 10 for its inset of 5.
        b.FillRect(Rect.FromCenter(box.Center, new Vector2(w * 0.14f, box.Height - 12f)), Palette.GoldLight);
        var top = Rect.FromCenter(c + new Vector2(0, -w * 0.24f), new Vector2(w * 0.9f, w * 0.18f));
        b.FillRoundedRect(top, 10f, Palette.Outline);
        b.FillRoundedRectGradient(top.Inset(5f), 8f, Palette.TileGreen.Lighten(0.2f), Palette.TileGreen.Darken(0.2f));
        b.FillRect(Rect.FromCenter(top.Center, new Vector2(w * 0.14f, top.Height - 10f)), Palette.GoldLight);
        b.FillEllipse(c + new Vector2(-w * 0.14f, -w * 0.38f), new Vector2(w * 0.14f, w * 0.09f), Palette.Gold);
        b.FillEllipse(c + new Vector2(w * 0.14f, -w * 0.38f), new Vector2(w * 0.14f, w * 0.09f), Palette.Gold);
    }


    /// <summary>
    /// Makes the normal and hot sprites of one deal from the same painter. Their names join the
    /// index and the look, for example "daily-deal.0.hot", and leave out the gift choice, so two
    /// sets need different indexes to have different names.
    /// </summary>
    private static DailyDealSpriteData IconSet(int index, bool gift)
    {
        Sprite Make(bool hot) => Sprite.FromPainter("daily-deal." + index + (hot ? ".hot" : ".normal"), Vector2.One,
            gift ? (b, r, _) => Gift(b, r, hot) : (b, r, _) => Chest(b, r, hot), new Vector2(256, 256));
        return new DailyDealSpriteData { spriteNormal = Make(false), spriteHot = Make(true) };
    }

    /// <summary>
    /// Made when a deal window is first built, then reused by later ones. They all receive the same
    /// array, so changing an entry through one view would change it for the others. Entry 0 is the
    /// gift and entries 1 and 2 are chests.
    /// </summary>
    private static readonly Lazy<DailyDealSpriteData[]> IconSets = new(() => [IconSet(0, gift: true), IconSet(1, gift: false), IconSet(2, gift: false)]);

    private static void BuildDailyDeal(GameObject root)
    {
        var window = UIKit.WindowRoot(root, EnumWindowName.DailyDeal);
        var dim = UIKit.Dim(root);
        var view = root.AddComponent<DailyDealWindowView>();
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(960, 1320), new Vector2(0, 20)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;
        UIKit.Ribbon(panel, "", 640f).GameObject.AddComponent<Localize>().Term = DailyDealTitleTerm;
        var close = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));
        // Closing is set up as data: the behaviour pops the current UI state. Unlike the calendar,
        // this builder puts no button on the shade.
        close.GameObject.AddComponent<UIButtonBehaviour>().stateTransitionBehavior = EnumButtonBehavior.PopState;

        // The countdown and the player's coins share one strip under the ribbon.
        var strip = UIKit.Child(panel, "Strip").Place(new Vector2(0.5f, 0), new Vector2(860, 110), new Vector2(0, 110), new Vector2(0.5f, 0)).GameObject;
        // The strip is 860 wide: this label takes 0 to 220, the timer pill 226 to 526, and the
        // coin pill the last 280, from 580. A longer translation has to shrink into its 220 units.
        var ends = Term(strip, "Ends In", EndsInTerm, TextStyle.Heading with { Size = 40f, Color = Palette.GoldLight });
        ends.Alignment = TextAlign.Left;
        ends.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(220, 80), Vector2.Zero, new Vector2(0, 0.5f));
        var pill = UIKit.Picture(strip, "Timer Pill", new Vector2(0, 0.5f), new Vector2(300, 96), new Vector2(226, 0), static (b, r, _) =>
        {
            b.FillShadow(r.Offset(0, 6f), r.Height / 2f, 12f, Palette.Shadow.Fade(0.6f));
            b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(5f), r.Height / 2f - 5f, Palette.PanelInset.Lighten(0.12f), Palette.PanelInset);
            LiveOpsWindowViews.Clock(b, new Vector2(r.X + r.Height * 0.52f, r.Center.Y), r.Height * 0.6f);
        }, new Vector2(0, 0.5f)).GameObject;
        view.timerText = UIKit.Label(pill, "Time", "", TextStyle.Counter with { Size = 52f }, title: true);
        // The left inset equals the pill's height of 96 and keeps the time clear of the clock,
        // which is centred about 50 units in. The coin pill below uses the same inset for its
        // coin.
        view.timerText.RectTransform.Stretch(96, 4, 20, 6);
        view.timerText.BestFit = true;
        var coins = UIKit.Picture(strip, "Coin Pill", new Vector2(1, 0.5f), new Vector2(280, 96), Vector2.Zero, static (b, r, _) =>
        {
            b.FillShadow(r.Offset(0, 6f), r.Height / 2f, 12f, Palette.Shadow.Fade(0.6f));
            b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(5f), r.Height / 2f - 5f, Palette.PanelInset.Lighten(0.12f), Palette.PanelInset);
            Icons.Coin(b, new Vector2(r.X + r.Height * 0.52f, r.Center.Y), r.Height * 0.72f, Palette.Gold, Palette.Outline);
        }, new Vector2(1, 0.5f)).GameObject;
        view.coinText = UIKit.Label(coins, "Coins", "", TextStyle.Counter with { Size = 52f }, title: true);
        view.coinText.RectTransform.Stretch(96, 4, 20, 6);
        view.coinText.BestFit = true;

        // Three deals of 300 take 900 of the 1000 units, leaving 100 for gaps. The container
        // starts at 260, below the strip's end at 220, and ends at 1260 in a panel 1320 high.
        view.dealContainer = UIKit.Child(panel, "Deals").Place(new Vector2(0.5f, 0), new Vector2(860, 1000), new Vector2(0, 260), new Vector2(0.5f, 0)).GameObject;
        view.dealTemplate = DealElement;
        view.dealHeight = 300f;
        view.dealIconData = IconSets.Value;
        root.AddComponent<DailyDealWindowController>().view = view;
        UIKit.PopAnimations(window, dim, panel);
    }
}

/// <summary>Fades its target while its own object is shown: a claimed day's rewards behind its check.</summary>
public sealed class FadeWhileShown : Component
{
    public CanvasGroup? target { get; set; }
    /// <summary>
    /// Read at the moment the component is enabled. A value set while the object is already shown
    /// has no effect until it is next hidden and shown.
    /// </summary>
    public float alpha { get; set; } = 0.28f;

    protected override void OnEnable()
    {
        if (target is not null) target.Alpha = alpha;
    }

    /// <summary>
    /// Restores full opacity, not the value the target had before. A target meant to rest at
    /// another alpha would lose it here.
    /// </summary>
    protected override void OnDisable()
    {
        if (target is not null) target.Alpha = 1f;
    }
}

/// <summary>Shows its target exactly while its own object is shown.</summary>
public sealed class ToggleWith : Component
{
    public GameObject? target { get; set; }

    /// <summary>
    /// The target's state is set when this object is shown or hidden, not watched in between. Other
    /// code may switch the target meanwhile, and the next change here overrides it. With no target,
    /// both methods do nothing.
    /// </summary>
    protected override void OnEnable() => target?.SetActive(true);

    protected override void OnDisable() => target?.SetActive(false);
}
