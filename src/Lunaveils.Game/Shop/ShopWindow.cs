using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Rendering.Style;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Shop;

/// <summary>
/// The coin shop's screen (UI state IAP_Shop) until the shop sells anything: it says the shop is not open yet and
/// returns to the screen before. Whoever sent the player here does not wait for a result.
/// </summary>
public sealed class ShopWindow : Component
{
    public const string TemplateId = "Shop/Window/Shop";
    public const string TitleTerm = "UI-new/shop/window/title";
    public const string InfoTerm = "UI-new/shop/window/not_open";
    public const string OkTerm = "UI-new/general/button/ok";

    [Inject(Optional = true)] private UIEvent? _uiEvent = null;
    [Inject(Optional = true)] private LocalizationWrapper? _localization = null;
    private Text _title = null!;
    private Text _info = null!;
    private Button _ok = null!;
    private Button _close = null!;

    public Button okButton => _ok;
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
        stall.Painter = static (b, r, _) =>
        {
            // A closed market stall: the awning, the counter and a hanging sign.
            var awning = new Rect(r.X + 20f, r.Y + 30f, r.Width - 40f, 90f);
            b.FillShadow(awning.Offset(0, 10f), 20f, 16f, Palette.Shadow.Fade(0.5f));
            for (var i = 0; i < 6; i++)
            {
                var w = awning.Width / 6f;
                var stripe = new Rect(awning.X + i * w, awning.Y, w, awning.Height);
                b.FillRect(stripe, i % 2 == 0 ? Palette.TileRed : Palette.PaperTop);
                b.FillCircle(new Vector2(stripe.Center.X, stripe.Bottom), w / 2f, i % 2 == 0 ? Palette.TileRed.Darken(0.1f) : Palette.PaperBottom);
            }
            var counter = new Rect(r.X + 50f, r.Y + 170f, r.Width - 100f, 140f);
            b.FillRoundedRect(counter, 18f, Palette.PaperBorder);
            b.FillRoundedRectGradient(counter.Inset(8f), 12f, Palette.GoldDark.Lighten(0.2f), Palette.GoldDeep);
            var sign = Rect.FromCenter(new Vector2(r.Center.X, counter.Center.Y + 6f), new Vector2(250f, 84f));
            b.DrawLine(new Vector2(sign.X + 40f, counter.Y - 40f), new Vector2(sign.X + 40f, sign.Y), 6f, Palette.Outline);
            b.DrawLine(new Vector2(sign.Right - 40f, counter.Y - 40f), new Vector2(sign.Right - 40f, sign.Y), 6f, Palette.Outline);
            b.FillRoundedRect(sign, 14f, Palette.Outline);
            b.FillRoundedRectGradient(sign.Inset(6f), 10f, Palette.PaperTop, Palette.PaperBottom);
            Icons.Coin(b, new Vector2(sign.X + 50f, sign.Center.Y), 58f, Palette.Gold, Palette.Outline);
            Icons.Lock(b, new Vector2(sign.Right - 50f, sign.Center.Y), 58f, Palette.Locked, Palette.Outline);
        };

        view._info = UIKit.Label(panel, "Info", "", TextStyle.Body with { Size = 50f, Color = Palette.TextBrown, Shadow = default }, title: true);
        view._info.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(740, 160), new Vector2(0, 460), new Vector2(0.5f, 0));
        view._info.Wrap = true;
        view._info.BestFit = true;
        view._ok = UIKit.Button(panel, "OK", ButtonStyle.Primary, "", IconKind.Check, 60f);
        view._ok.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(420, 150), new Vector2(0, -56), new Vector2(0.5f, 1));
        UIKit.PopAnimations(window, dim, panel);
    }

    protected override void Awake()
    {
        _ok.OnClick.AddListener(Close);
        _close.OnClick.AddListener(Close);
        var texts = _localization ?? LocalizationWrapper.Current;
        _title.Value = texts.GetTranslation(TitleTerm);
        _info.Value = texts.GetTranslation(InfoTerm);
        _ok.Label = texts.GetTranslation(OkTerm);
    }

    public void Close() => _uiEvent?.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
}
