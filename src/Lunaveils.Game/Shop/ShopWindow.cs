/*
 * Builds the screen shown while the coin shop is closed: a paper panel with a painted market
 * stall, a message and two ways out. Register hands Build to the template registry, and Build
 * makes the object tree and stores the labels and buttons in the component's private fields. Awake
 * then fills in the translated texts and wires both buttons to Close. Awake uses those fields
 * without null checks, so Build has to have finished before it runs. Close asks UIEvent to pop the
 * current state.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Shop;

/// <summary>
/// The coin shop's screen (UI state IAP_Shop) until the shop sells anything: it says the shop is not open yet and
/// returns to the screen before. Whoever sent the player here does not wait for a result.
/// </summary>
public sealed class ShopWindow : Component
{
    /// <summary>
    /// ShopWindowViews.TemplateId holds the same string and both Register methods skip an id
    /// already taken, so on one registry whichever registers first supplies the window.
    /// </summary>
    public const string TemplateId = "Shop/Window/Shop";
    public const string TitleTerm = "UI-new/shop/window/title";
    public const string InfoTerm = "UI-new/shop/window/not_open";
    public const string OkTerm = "UI-new/general/button/ok";

    [Inject] private UIEvent _uiEvent = null!;
    [Inject] private LocalizationWrapper _localization = null!;
    /// <summary>
    /// Set by Build, not by injection; null! merely quiets the compiler until then.
    /// </summary>
    private Text _title = null!;
    private Text _info = null!;
    private Button _ok = null!;
    private Button _close = null!;

    public Button okButton => _ok;
    /// <summary>
    /// Reads the label itself, so it gives the translated message only once Awake has run.
    /// </summary>
    public string info => _info.Value;

    public static void Register(TemplateRegistry templates)
    {
        if (!templates.IsRegistered(TemplateId)) templates.Register(TemplateId, Build);
    }

    private static void Build(GameObject root)
    {
        var window = UIKit.WindowRoot(root, EnumWindowName.Shop);
        var dim = UIKit.Dim(root);
        var view = root.AddComponent<ShopWindow>();
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(860, 820), new Vector2(0, 20)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Paper;
        view._title = UIKit.Ribbon(panel, "", width: 560f);
        view._close = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));

        var stall = UIKit.Child(panel, "Stall").Place(new Vector2(0.5f, 0), new Vector2(520, 330), new Vector2(0, 110), new Vector2(0.5f, 0)).GameObject.AddComponent<Image>();
        stall.RaycastTarget = false;
        // The painter is static and captures nothing: all positions come from r, so the stall
        // moves with its rectangle.
        stall.Painter = static (b, r, _) =>
        {
            // A closed market stall: posts, a striped awning with scalloped edge, the counter and a hanging sign.
            var awning = new Rect(r.X + 30f, r.Y + 20f, r.Width - 60f, 96f);
            var counter = new Rect(r.X + 60f, r.Y + 190f, r.Width - 120f, 130f);
            // Posts go first, so the awning and counter cover their ends. In a 520 by 330
            // rectangle the awning ends at 116 and the counter starts at 190, so a post is 190 -
            // 116 + 10 = 84 tall, its last 10 behind the counter.
            foreach (var x in new[] { awning.X + 40f, awning.Right - 40f })
            {
                b.FillRect(new Rect(x - 12f, awning.Bottom, 24f, counter.Y - awning.Bottom + 10f), Palette.Outline);
                b.FillRect(new Rect(x - 7f, awning.Bottom, 14f, counter.Y - awning.Bottom + 10f), Palette.GoldDark);
            }
            b.FillShadow(counter.Offset(0, 10f), 18f, 16f, Palette.Shadow.Fade(0.5f));
            b.FillRoundedRect(counter, 18f, Palette.Outline);
            b.FillRoundedRectGradient(counter.Inset(6f), 13f, Palette.GoldDark.Lighten(0.25f), Palette.GoldDeep);
            b.FillRect(new Rect(counter.X + 6f, counter.Y + 36f, counter.Width - 12f, 6f), Palette.GoldDeep.Darken(0.2f));
            // An odd count puts red at both ends, as even indexes are red: 0 and 6 here. A 460
            // wide awning gives stripes of about 65.7.
            const int stripes = 7;
            var w = awning.Width / stripes;
            b.FillShadow(awning.Offset(0, 14f), 20f, 16f, Palette.Shadow.Fade(0.5f));
            b.FillRoundedRect(awning.Inset(-6f, -6f, -6f, -6f), 22f, Palette.Outline);
            for (var i = 0; i < stripes; i++)
            {
                var stripe = new Rect(awning.X + i * w, awning.Y, w, awning.Height);
                var color = i % 2 == 0 ? Palette.TileRed : Palette.TextLight;
                // Order makes the scallop: the stripe hides the upper part of the larger outline
                // circle, then the coloured circle leaves a 5 wide rim showing below.
                b.FillCircle(new Vector2(stripe.Center.X, stripe.Bottom), w / 2f + 5f, Palette.Outline);
                b.FillRect(stripe, color);
                b.FillCircle(new Vector2(stripe.Center.X, stripe.Bottom), w / 2f, color);
            }
            b.FillRect(new Rect(awning.X, awning.Y, awning.Width, 18f), Palette.TileRed.Darken(0.25f));
            var sign = Rect.FromCenter(new Vector2(r.Center.X, counter.Center.Y + 6f), new Vector2(260f, 88f));
            b.FillRoundedRect(sign, 16f, Palette.Outline);
            b.FillRoundedRectGradient(sign.Inset(6f), 11f, Palette.PaperTop, Palette.PaperBottom);
            Icons.Coin(b, new Vector2(sign.X + 56f, sign.Center.Y), 60f, Palette.Gold, Palette.Outline);
            Icons.Lock(b, new Vector2(sign.Right - 56f, sign.Center.Y), 60f, Palette.Locked, Palette.Outline);
            b.DrawLine(new Vector2(sign.Center.X - 24f, sign.Center.Y), new Vector2(sign.Center.X + 24f, sign.Center.Y), 8f, Palette.PaperBorder);
        };

        view._info = UIKit.Label(panel, "Info", "", TextStyle.Body with { Size = 50f, Color = Palette.TextBrown, Shadow = default }, title: true);
        view._info.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(740, 150), new Vector2(0, 470), new Vector2(0.5f, 0));
        view._info.Wrap = true;
        view._info.BestFit = true;
        view._ok = UIKit.Button(panel, "OK", ButtonStyle.Primary, "", IconKind.Check, 60f);
        view._ok.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(420, 150), new Vector2(0, -56), new Vector2(0.5f, 1));
        UIKit.PopAnimations(window, dim, panel);
    }

    /// <summary>
    /// Looks each text up once, on wake, so the injected localization has to be there by then.
    /// </summary>
    protected override void Awake()
    {
        _ok.OnClick.AddListener(Close);
        _close.OnClick.AddListener(Close);
        var texts = _localization;
        _title.Value = texts.GetTranslation(TitleTerm);
        _info.Value = texts.GetTranslation(InfoTerm);
        _ok.Label = texts.GetTranslation(OkTerm);
    }

    /// <summary>
    /// PopState goes back to the screen before, so no target is named and None is passed. Without
    /// an injected UIEvent the call does nothing.
    /// </summary>
    public void Close() => _uiEvent?.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
}
