/*
 * Builds in code the object trees of three windows: the choice between cloud and local data, the
 * confirmation of a cloud load, and a blocker. Register files one builder per template name, and
 * each builder fills the root object it is given. The two dialogs start from Dialog, which makes
 * the panel, then place their parts on it and hand the controls to a view component. Offsets are
 * measured from the anchored edge, with y growing downwards. No state is kept here; pictures are
 * painter callbacks whose shapes scale with the rectangle they receive.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Online;

/// <summary>The templates of the cloud-save conflict windows and of the blocker shown while a cloud copy is restored.</summary>
public static class CloudSaveTemplates
{
    public const string SynchronizationWindow = "CloudSave/Window/Synchronization";
    public const string ConfirmLoadWindow = "CloudSave/Window/ConfirmLoad";
    public const string BlockerWindow = "CloudSave/Window/Blocker";

    /// <summary>
    /// These are localisation keys, not texts to show. Each goes to a Localize component, and the
    /// level and coins captions serve both cards, so changing one of those two alters both sides.
    /// </summary>
    public const string SyncTitleTerm = "UI-new/cloud_save/sync/title";
    public const string SyncInfoTerm = "UI-new/cloud_save/sync/info";
    public const string CloudTerm = "UI-new/cloud_save/sync/cloud";
    public const string LocalTerm = "UI-new/cloud_save/sync/local";
    public const string LevelTerm = "UI-new/cloud_save/label/level";
    public const string CoinsTerm = "UI-new/cloud_save/label/coins";
    public const string LoadCloudTerm = "UI-new/cloud_save/sync/button/cloud";
    public const string KeepLocalTerm = "UI-new/cloud_save/sync/button/local";
    public const string ConfirmTitleTerm = "UI-new/cloud_save/confirm/title";
    public const string ConfirmInfoTerm = "UI-new/cloud_save/confirm/info";
    public const string ConfirmOkTerm = "UI-new/cloud_save/confirm/button/ok";
    public const string ConfirmCancelTerm = "UI-new/cloud_save/confirm/button/cancel";

    /// <param name="mainMenuState">Where a restored cloud copy leaves the UI: the main menu of the scene the windows are in.</param>
    public static void Register(World world, EnumState mainMenuState)
    {
        world.Templates.Register(SynchronizationWindow, BuildSynchronization);
        // The builder callback receives only the root, so the lambda captures the menu state and
        // carries it to the window's controller.
        world.Templates.Register(ConfirmLoadWindow, root => BuildConfirmLoad(root, mainMenuState));
        world.Templates.Register(BlockerWindow, BuildBlocker);
    }

    /// <summary>
    /// The panel's 1240 units of height are shared out by hand: message 110 to 310, cards 330 to
    /// 930, buttons 1010 to 1170. Changing one height means checking the others. The controller is
    /// added before the view's fields are set, so it would find them empty if it read them while
    /// being added.
    /// </summary>
    private static void BuildSynchronization(GameObject root)
    {
        var panel = Dialog(root, EnumWindowName.Cloud_Save_Synchronization, SyncTitleTerm, new Vector2(980, 1240));
        var view = root.AddComponent<SynchronizationWindowView>();
        root.AddComponent<SynchronizationWindowViewController>();
        view.buttonClose = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));
        Message(panel, SyncInfoTerm, 110, 200);

        (view.textCloudLevel, view.textCloudCoin, view.buttonCloudLoad) = Side(panel, "Cloud", -232, CloudTerm, LoadCloudTerm, ButtonStyle.Gold, DrawCloud);
        (view.textLocalLevel, view.textLocalCoin, view.buttonLocalLoad) = Side(panel, "Local", 232, LocalTerm, KeepLocalTerm, ButtonStyle.Primary, DrawDevice);
    }

    /// <summary>One copy's card: its name and picture, level and coins, and the button that picks it.</summary>
    private static (Text Level, Text Coin, Button Pick) Side(GameObject panel, string name, float x, string titleTerm, string buttonTerm, ButtonStyle style,
        Action<IRenderBackend, Rect> picture)
    {
        // Cards 420 wide centred at -232 and 232 span -442 to -22 and 22 to 442. That leaves 44
        // between them and 48 to each edge of the 980-wide panel.
        var card = UIKit.Child(panel, name).Place(new Vector2(0.5f, 0), new Vector2(420, 600), new Vector2(x, 330), new Vector2(0.5f, 0)).GameObject;
        card.AddComponent<Image>().Panel = PanelStyle.Night;
        var title = Label(card, "Title", titleTerm, TextStyle.Heading with { Size = 52f });
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(380, 80), new Vector2(0, 24), new Vector2(0.5f, 0));
        var art = UIKit.Child(card, "Picture").Place(new Vector2(0.5f, 0), new Vector2(190, 190), new Vector2(0, 112), new Vector2(0.5f, 0))
            .GameObject.AddComponent<Image>();
        art.RaycastTarget = false;
        // The glow is painted first so that the picture lies over it. Its radius of 0.62 of the
        // width is about 118 for a 190-wide picture, more than the half width of 95, so it reaches
        // past the picture's sides.
        art.Painter = (b, r, _) =>
        {
            b.FillRadialGradient(r.Center, r.Width * 0.62f, Palette.Glow.WithAlpha(0.55f), Palette.Glow.WithAlpha(0f));
            picture(b, r);
        };
        var level = Row(card, "Level", 330, IconKind.Star, Palette.Gold, LevelTerm);
        var coin = Row(card, "Coins", 440, IconKind.Coin, Palette.Gold, CoinsTerm);
        // The button is a child of the panel, not of the card, so its offset counts from the
        // panel's bottom edge. It reuses the card's x to stay centred beneath it.
        var pick = UIKit.Button(panel, name + " Button", style, null, null, 60f);
        pick.GameObject.AddComponent<Localize>().Term = buttonTerm;
        pick.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(400, 160), new Vector2(x, -70), new Vector2(0.5f, 1));
        return (level, coin, pick);
    }

    /// <summary>A row of a card: icon, caption and the value, which the view writes.</summary>
    private static Text Row(GameObject card, string name, float top, IconKind icon, Color color, string captionTerm)
    {
        var row = UIKit.Child(card, name).Place(new Vector2(0.5f, 0), new Vector2(370, 96), new Vector2(0, top), new Vector2(0.5f, 0)).GameObject;
        row.AddComponent<Image>().Panel = PanelStyle.Inset;
        UIKit.Picture(row, "Icon", new Vector2(0, 0.5f), new Vector2(72, 72), new Vector2(52, 0),
            (b, r, _) => Icons.Draw(icon, b, r.Center, r.Width, color, Palette.Outline), new Vector2(0.5f, 0.5f));
        var caption = Label(row, "Caption", captionTerm, TextStyle.Body with { Size = 40f, Color = Palette.TextMuted });
        caption.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(130, 70), new Vector2(100, 0), new Vector2(0, 0.5f));
        caption.Alignment = TextAlign.Left;
        // Made with UIKit.Label directly and without a Localize component, because this text is a
        // number set at run time rather than a translated term.
        var value = UIKit.Label(row, "Value", "", TextStyle.Counter with { Size = 56f });
        value.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(150, 76), new Vector2(-22, 0), new Vector2(1, 0.5f));
        value.Alignment = TextAlign.Right;
        value.BestFit = true;
        return value;
    }

    /// <summary>
    /// The 900-high panel holds the badge at 96 to 266, the message at 280 to 480, the input at 500
    /// to 620 and the buttons at 682 to 838. The controller gets its menu state here, as nothing
    /// else in this builder passes it on.
    /// </summary>
    private static void BuildConfirmLoad(GameObject root, EnumState mainMenuState)
    {
        var panel = Dialog(root, EnumWindowName.Cloud_Save_Confirm_Load, ConfirmTitleTerm, new Vector2(900, 900));
        var view = root.AddComponent<ConfirmLoadView>();
        root.AddComponent<ConfirmLoadViewController>().mainMenuState = mainMenuState;
        view.buttonClose = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));
        var badge = UIKit.Child(panel, "Badge").Place(new Vector2(0.5f, 0), new Vector2(170, 170), new Vector2(0, 96), new Vector2(0.5f, 0))
            .GameObject.AddComponent<Image>();
        badge.RaycastTarget = false;
        // Later fills cover earlier ones, so the order runs from shadow to rim, face and cloud.
        // The shadow is the rim's circle moved down by 0.04 of the width, 6.8 units at 170.
        badge.Painter = static (b, r, _) =>
        {
            b.FillCircle(r.Center + new Vector2(0, r.Width * 0.04f), r.Width * 0.46f, Palette.Shadow);
            b.FillCircle(r.Center, r.Width * 0.46f, Palette.Outline);
            b.FillRadialGradient(r.Center - new Vector2(0, r.Width * 0.08f), r.Width * 0.42f, Palette.PanelTop.Lighten(0.25f), Palette.PanelBottom);
            DrawCloud(b, r.Inset(r.Width * 0.12f));
        };
        Message(panel, ConfirmInfoTerm, 280, 200);
        var field = UIKit.Child(panel, "Input").Place(new Vector2(0.5f, 0), new Vector2(520, 120), new Vector2(0, 500), new Vector2(0.5f, 0))
            .GameObject.AddComponent<InputField>();
        field.Placeholder = ConfirmLoadViewController.CONFIRM_INPUT;
        // The limit also bounds the placeholder word: one longer than 12 characters could not be
        // typed back in full.
        field.CharacterLimit = 12;
        view.inputField = field;
        var cancel = UIKit.Button(panel, "Cancel", ButtonStyle.Secondary, null, null, 60f);
        cancel.GameObject.AddComponent<Localize>().Term = ConfirmCancelTerm;
        cancel.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(370, 156), new Vector2(-200, -62), new Vector2(0.5f, 1));
        var ok = UIKit.Button(panel, "OK", ButtonStyle.Gold, null, null, 60f);
        ok.GameObject.AddComponent<Localize>().Term = ConfirmOkTerm;
        ok.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(370, 156), new Vector2(200, -62), new Vector2(0.5f, 1));
        view.buttonCancel = cancel;
        view.buttonOK = ok;
    }

    /// <summary>
    /// Skips Dialog, so this window has no panel, title, close button or pop animation, only a
    /// tinted image stretched over the root.
    /// </summary>
    private static void BuildBlocker(GameObject root)
    {
        UIKit.WindowRoot(root, EnumWindowName.Transition_BlockerModal);
        UIKit.Child(root, "Blocker").Stretch().GameObject.AddComponent<Image>().Color = new Color(8, 4, 28, 90);
    }

    /// <summary>A paper dialog with a shade and a ribbon title, popping in and out like the game's windows; its panel.</summary>
    private static GameObject Dialog(GameObject root, EnumWindowName name, string titleTerm, Vector2 size)
    {
        var window = UIKit.WindowRoot(root, name);
        var dim = UIKit.Dim(root);
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), size, new Vector2(0, 30)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Paper;
        // The ribbon keeps 120 units free on each side of the panel, up to a width of 680: a
        // 980-wide panel gives 680 (740 capped), a 900-wide one 660.
        UIKit.Ribbon(panel, "", width: Math.Min(680f, size.X - 240f)).GameObject.AddComponent<Localize>().Term = titleTerm;
        UIKit.PopAnimations(window, dim, panel);
        return panel;
    }

    /// <summary>
    /// Takes its width from the panel's SizeDelta, which is the real width only because Dialog
    /// places the panel with a fixed size: 980 gives 850, 900 gives 770. A panel without a
    /// RectTransform would fail here.
    /// </summary>
    private static void Message(GameObject panel, string term, float top, float height)
    {
        var text = Label(panel, "Message", term, TextStyle.Body with { Size = 48f, Color = Palette.TextDark, Shadow = default, OutlineWidth = 0f });
        text.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(panel.GetComponent<RectTransform>()!.SizeDelta.X - 130f, height), new Vector2(0, top),
            new Vector2(0.5f, 0));
        text.Wrap = true;
    }

    /// <summary>
    /// The text starts empty and the Localize component supplies it from the term. BestFit lets
    /// translations of different lengths fit the box the caller places afterwards.
    /// </summary>
    private static Text Label(GameObject parent, string name, string term, TextStyle style)
    {
        var text = UIKit.Label(parent, name, "", style);
        text.BestFit = true;
        text.GameObject.AddComponent<Localize>().Term = term;
        return text;
    }

    private static void DrawCloud(IRenderBackend b, Rect r)
    {
        var c = r.Center + new Vector2(0, r.Height * 0.06f);
        var w = r.Width;
        // Draws the whole silhouette, three circles on a rounded bar, enlarged by grow on every
        // side. The bar's corner radius is half its height at any grow, so its ends stay fully
        // round.
        void Puffs(float grow, Color color)
        {
            b.FillCircle(c + new Vector2(-w * 0.2f, w * 0.05f), w * 0.17f + grow, color);
            b.FillCircle(c + new Vector2(w * 0.02f, -w * 0.08f), w * 0.23f + grow, color);
            b.FillCircle(c + new Vector2(w * 0.24f, w * 0.06f), w * 0.15f + grow, color);
            b.FillRoundedRect(new Rect(c.X - w * 0.36f - grow, c.Y + w * 0.02f - grow, w * 0.72f + 2 * grow, w * 0.2f + 2 * grow), w * 0.1f + grow, color);
        }
        // The full outline must come before the full fill. Outlining shape by shape would leave
        // dark lines where the puffs overlap. At a width of 190 the rim is 6.65 units.
        Puffs(w * 0.035f, Palette.Outline);
        Puffs(0, Palette.TextCream);
        b.FillCircle(c + new Vector2(-w * 0.02f, -w * 0.14f), w * 0.08f, Color.White.WithAlpha(0.8f));
    }

    private static void DrawDevice(IRenderBackend b, Rect r)
    {
        var body = Rect.FromCenter(r.Center, new Vector2(r.Width * 0.46f, r.Height * 0.74f));
        // A negative inset enlarges the body, leaving an even rim around it once the body is
        // painted on top.
        b.FillRoundedRect(body.Inset(-r.Width * 0.035f), r.Width * 0.1f, Palette.Outline);
        b.FillRoundedRectGradient(body, r.Width * 0.08f, Palette.PanelTop.Lighten(0.35f), Palette.PanelBottom);
        // The bottom margin is the largest, 0.12 of the width, to make room for the round button,
        // whose centre sits halfway up it at 0.06.
        var screen = body.Inset(r.Width * 0.04f, r.Width * 0.07f, r.Width * 0.04f, r.Width * 0.12f);
        b.FillRoundedRectGradient(screen, r.Width * 0.03f, Palette.TileBlue.Lighten(0.3f), Palette.TileBlue.Darken(0.25f));
        Icons.Star(b, screen.Center, screen.Width * 0.6f, Palette.Gold, Palette.Outline);
        b.FillCircle(new Vector2(body.Center.X, body.Bottom - r.Width * 0.06f), r.Width * 0.03f, Palette.TextCream);
    }
}
