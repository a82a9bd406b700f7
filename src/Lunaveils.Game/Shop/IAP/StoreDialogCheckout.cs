using System.Numerics;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Shop.IAP;

/// <summary>
/// The simulated store's checkout in the game's window: a payment sheet over everything, kept across scene changes,
/// that asks Buy, Cancel or Fail. The sheet is the store's, not the game's: nothing under it can be touched while
/// it is up.
/// </summary>
public sealed class StoreDialogCheckout(World world, LocalizationWrapper texts) : IStoreCheckout
{
    public const int SortOrder = 950;

    /// <summary>The sheet on show, if any.</summary>
    public StoreCheckoutDialog? current { get; private set; }

    public void Ask(StoreProduct product, Action<CheckoutAnswer> answer)
    {
        current = StoreCheckoutDialog.Create(world, texts, product, a =>
        {
            current = null;
            answer(a);
        });
    }
}

public sealed class StoreCheckoutDialog : Component
{
    public const string TitleTerm = "Store/checkout/title";
    public const string NoteTerm = "Store/checkout/note";
    public const string BuyTerm = "Store/checkout/buy";
    public const string CancelTerm = "Store/checkout/cancel";
    public const string FailTerm = "Store/checkout/fail";
    public const float SlideSeconds = 0.25f;

    private Action<CheckoutAnswer> _answer = null!;
    private RectTransform _sheet = null!;
    private CanvasGroup _dim = null!;
    private float _shown;
    private bool _answered;

    public Button buyButton { get; private set; } = null!;
    public Button cancelButton { get; private set; } = null!;
    public Button failButton { get; private set; } = null!;
    public string productTitle { get; private set; } = "";
    public string priceText { get; private set; } = "";

    internal static StoreCheckoutDialog Create(World world, LocalizationWrapper texts, StoreProduct product, Action<CheckoutAnswer> answer)
    {
        var root = world.Scenes.PersistentScene.CreateObject("Store Checkout");
        root.AddComponent<Canvas>().SortOrder = StoreDialogCheckout.SortOrder;
        var view = root.AddComponent<StoreCheckoutDialog>();
        view._answer = answer;
        view.productTitle = texts.TryGetTranslation(LocalizationWrapper.IAPTitlePrefix + product.id, out var title) ? title : product.localizedTitle;
        view.priceText = product.localizedPriceString;

        var dim = UIKit.Child(root, "Dim").Stretch().GameObject;
        dim.AddComponent<Image>().Color = UIKit.DimColor;
        view._dim = dim.AddComponent<CanvasGroup>();

        view._sheet = UIKit.Child(root, "Sheet").Place(new Vector2(0.5f, 1), new Vector2(1080, 900), Vector2.Zero, new Vector2(0.5f, 1));
        var sheet = view._sheet.GameObject;
        var body = sheet.AddComponent<Image>();
        body.Painter = static (b, r, _) => DrawSheet(b, r);

        var header = UIKit.Label(sheet, "Store", texts.GetTranslation(TitleTerm), TextStyle.Heading with { Size = 44f, Color = Palette.TextDark, Outline = default, OutlineWidth = 0f, Shadow = default });
        header.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(900, 70), new Vector2(0, 60), new Vector2(0.5f, 0));

        UIKit.Child(sheet, "Product Art").Place(new Vector2(0, 0), new Vector2(200, 200), new Vector2(90, 160)).GameObject
            .AddComponent<Image>().Painter = static (b, r, _) => DrawProductBadge(b, r);
        var name = UIKit.Label(sheet, "Product", view.productTitle, TextStyle.Heading with { Size = 56f, Color = Palette.TextDark, Outline = default, OutlineWidth = 0f, Shadow = default }, title: true);
        name.RectTransform.Place(new Vector2(0, 0), new Vector2(560, 90), new Vector2(320, 170));
        name.Alignment = TextAlign.Left;
        name.BestFit = true;
        var price = UIKit.Label(sheet, "Price", view.priceText, TextStyle.Title with { Size = 76f, Color = Palette.TextDark, Outline = default, OutlineWidth = 0f, Shadow = default }, title: true);
        price.RectTransform.Place(new Vector2(0, 0), new Vector2(560, 100), new Vector2(320, 260));
        price.Alignment = TextAlign.Left;
        price.BestFit = true;

        var note = UIKit.Label(sheet, "Note", texts.GetTranslation(NoteTerm), TextStyle.Body with { Size = 36f, Color = Palette.Locked, Shadow = default });
        note.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(940, 60), new Vector2(0, 400), new Vector2(0.5f, 0));
        note.Wrap = true;
        note.BestFit = true;

        view.buyButton = UIKit.Button(sheet, "Buy", ButtonStyle.Primary, texts.GetTranslation(BuyTerm), IconKind.Check, 60f);
        view.buyButton.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(880, 150), new Vector2(0, 490), new Vector2(0.5f, 0));
        view.cancelButton = UIKit.Button(sheet, "Cancel", ButtonStyle.Secondary, texts.GetTranslation(CancelTerm), null, 50f);
        view.cancelButton.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(430, 130), new Vector2(-225, 670), new Vector2(0.5f, 0));
        view.failButton = UIKit.Button(sheet, "Fail", ButtonStyle.Close, texts.GetTranslation(FailTerm), null, 50f);
        view.failButton.Round = false;
        view.failButton.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(430, 130), new Vector2(225, 670), new Vector2(0.5f, 0));

        view.buyButton.OnClick.AddListener(() => view.Answer(CheckoutAnswer.Buy));
        view.cancelButton.OnClick.AddListener(() => view.Answer(CheckoutAnswer.Cancel));
        view.failButton.OnClick.AddListener(() => view.Answer(CheckoutAnswer.Fail));
        view.Place();
        return view;
    }

    public void Answer(CheckoutAnswer answer)
    {
        if (_answered) return;
        _answered = true;
        World.Destroy(GameObject);
        _answer(answer);
    }

    protected override void Update()
    {
        if (_shown >= 1f) return;
        _shown = MathF.Min(1f, _shown + Time.UnscaledDeltaTime / SlideSeconds);
        Place();
    }

    // The world went before the player answered (the program is closing): the store hears a cancel.
    protected override void OnDestroy()
    {
        if (_answered) return;
        _answered = true;
        _answer(CheckoutAnswer.Cancel);
    }

    private void Place()
    {
        var n = Easing.Evaluate(Ease.OutCubic, _shown);
        _sheet.AnchoredPosition = new Vector2(0, 900f * (1f - n));
        _dim.Alpha = n;
    }

    private static void DrawSheet(IRenderBackend b, Rect r)
    {
        var card = new Rect(r.X, r.Y, r.Width, r.Height + 60f);
        b.FillShadow(card.Offset(0f, -16f), 56f, 40f, Palette.Shadow);
        b.FillRoundedRect(card, 56f, Color.FromHex("#FFFFFF"));
        b.FillRoundedRectGradient(card.Inset(0f, 140f, 0f, 0f), 0f, Color.FromHex("#FFFFFF"), Color.FromHex("#F1EEF8"));
        b.FillRoundedRect(Rect.FromCenter(new Vector2(r.Center.X, r.Y + 28f), new Vector2(120f, 12f)), 6f, Color.FromHex("#D5D0E4"));
        b.FillRect(new Rect(r.X + 60f, r.Y + 136f, r.Width - 120f, 3f), Color.FromHex("#E4E0EE"));
        b.FillRect(new Rect(r.X + 60f, r.Y + 380f, r.Width - 120f, 3f), Color.FromHex("#E4E0EE"));
    }

    private static void DrawProductBadge(IRenderBackend b, Rect r)
    {
        b.FillRoundedRect(r, 40f, Palette.PanelInset);
        b.FillRoundedRectGradient(r.Inset(6f), 34f, Palette.PanelTop, Palette.PanelBottom);
        b.FillRadialGradient(r.Center, r.Width * 0.5f, Palette.Glow.WithAlpha(0.7f), Palette.Glow.WithAlpha(0f));
        Icons.Coin(b, r.Center + new Vector2(-18f, 14f), r.Width * 0.5f, Palette.Gold, Palette.Outline);
        Icons.Coin(b, r.Center + new Vector2(22f, -16f), r.Width * 0.5f, Palette.GoldLight, Palette.Outline);
    }
}
