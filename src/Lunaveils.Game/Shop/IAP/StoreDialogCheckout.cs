/*
 * Puts the store's payment and approval questions on screen as sheets and hands each press back
 * through a callback. StoreDialogCheckout opens a StoreCheckoutDialog for a question and remembers
 * it in current; the dialog's Create builds the object tree, wires the buttons to Answer and sets
 * the starting pose, after which Update slides the sheet in. Answer and OnDestroy share the flag
 * _answered, so a sheet reports at most once, whichever of them runs first.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Shop.IAP;

/// <summary>
/// The simulated store's checkout in the game's window: a payment sheet over everything, kept across scene changes,
/// that asks Buy, Cancel, Fail or Ask to buy, and the approver's sheet of a deferred purchase (Approve or Decline).
/// The sheets are the store's, not the game's: nothing under them can be touched while one is up.
/// </summary>
public sealed class StoreDialogCheckout(World world, LocalizationWrapper texts) : IStoreCheckout
{
    public const int SortOrder = 950;

    /// <summary>The sheet on show, if any.</summary>
    public StoreCheckoutDialog? current { get; private set; }

    /// <summary>
    /// Returns as soon as the sheet is built; the answer comes later, from a button or from the
    /// sheet's destruction.
    /// </summary>
    public void Ask(StoreProduct product, Action<CheckoutAnswer> answer)
    {
        current = StoreCheckoutDialog.Create(world, texts, product, approval: false, a =>
        {
            // Cleared before the answer goes out, so a caller that opens another sheet from inside
            // its callback does not have the new one wiped from current.
            current = null;
            answer(a);
        });
    }

    public void AskApproval(StoreProduct product, Action<bool> approved)
    {
        current = StoreCheckoutDialog.Create(world, texts, product, approval: true, a =>
        {
            current = null;
            // Two outcomes are folded into a flag: Buy, which the Approve button sends, gives true
            // and any other answer gives false. The store then pays and delivers the order, or
            // drops it from its ledger.
            approved(a == CheckoutAnswer.Buy);
        });
    }
}

/// <summary>
/// One sheet for one question, gone once it is answered. Make it through Create: a component added
/// by hand has no callback, sheet or dim, and its first Update would fail on them.
/// </summary>
public sealed class StoreCheckoutDialog : Component
{
    /// <summary>
    /// These keys are repeated by hand in Terms, so a key added here has to be added there too.
    /// </summary>
    public const string TitleTerm = "Store/checkout/title";
    public const string NoteTerm = "Store/checkout/note";
    public const string BuyTerm = "Store/checkout/buy";
    public const string CancelTerm = "Store/checkout/cancel";
    public const string FailTerm = "Store/checkout/fail";
    public const string AskToBuyTerm = "Store/checkout/ask_to_buy";
    public const string ApprovalTitleTerm = "Store/approval/title";
    public const string ApprovalNoteTerm = "Store/approval/note";
    public const string ApproveTerm = "Store/approval/approve";
    public const string DeclineTerm = "Store/approval/decline";
    public const float SlideSeconds = 0.25f;

    /// <summary>Every term the sheets show.</summary>
    public static IReadOnlyList<string> Terms { get; } =
        [TitleTerm, NoteTerm, BuyTerm, CancelTerm, FailTerm, AskToBuyTerm, ApprovalTitleTerm, ApprovalNoteTerm, ApproveTerm, DeclineTerm];

    private Action<CheckoutAnswer> _answer = null!;
    private RectTransform _sheet = null!;
    private CanvasGroup _dim = null!;
    /// <summary>
    /// Progress of the slide, from 0 (hidden) to 1 (in place), before easing.
    /// </summary>
    private float _shown;
    /// <summary>
    /// Set once by whichever ends the sheet first, a press or its destruction; from then on the
    /// callback is not called again.
    /// </summary>
    private bool _answered;

    /// <summary>The approver's sheet of a deferred purchase: Buy approves, Cancel declines.</summary>
    public bool isApproval { get; private set; }

    /// <summary>Buy, or Approve on the approver's sheet.</summary>
    public Button buyButton { get; private set; } = null!;

    /// <summary>Cancel, or Decline on the approver's sheet.</summary>
    public Button cancelButton { get; private set; } = null!;

    /// <summary>None on the approver's sheet.</summary>
    public Button? failButton { get; private set; }

    /// <summary>None on the approver's sheet.</summary>
    public Button? askToBuyButton { get; private set; }
    public string productTitle { get; private set; } = "";
    public string priceText { get; private set; } = "";

    internal static StoreCheckoutDialog Create(World world, LocalizationWrapper texts, StoreProduct product, bool approval, Action<CheckoutAnswer> answer)
    {
        var root = world.Scenes.PersistentScene.CreateObject(approval ? "Store Approval" : "Store Checkout");
        root.AddComponent<Canvas>().SortOrder = StoreDialogCheckout.SortOrder;
        var view = root.AddComponent<StoreCheckoutDialog>();
        view._answer = answer;
        view.isApproval = approval;
        // The game's own translation for this product id wins; the store's title is the fallback.
        // A product the store no longer knows comes with an empty title and price, so without a
        // translation both labels stay blank.
        view.productTitle = texts.TryGetTranslation(LocalizationWrapper.IAPTitlePrefix + product.id, out var title) ? title : product.localizedTitle;
        view.priceText = product.localizedPriceString;

        var dim = UIKit.Child(root, "Dim").Stretch().GameObject;
        dim.AddComponent<Image>().Color = UIKit.DimColor;
        // The group sits on the dim alone, a sibling of the sheet, so the backdrop fades while the
        // sheet slides in at full opacity.
        view._dim = dim.AddComponent<CanvasGroup>();

        // Anchor and pivot are both at the bottom centre, so an offset of zero rests the sheet on
        // the bottom edge of the screen.
        view._sheet = UIKit.Child(root, "Sheet").Place(new Vector2(0.5f, 1), new Vector2(1080, 900), Vector2.Zero, new Vector2(0.5f, 1));
        var sheet = view._sheet.GameObject;
        var body = sheet.AddComponent<Image>();
        body.Painter = static (b, r, _) => DrawSheet(b, r);

        var header = UIKit.Label(sheet, "Store", texts.GetTranslation(approval ? ApprovalTitleTerm : TitleTerm), TextStyle.Heading with { Size = 44f, Color = Palette.TextDark, Outline = default, OutlineWidth = 0f, Shadow = default });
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

        var note = UIKit.Label(sheet, "Note", texts.GetTranslation(approval ? ApprovalNoteTerm : NoteTerm), TextStyle.Body with { Size = 36f, Color = Palette.Locked, Shadow = default });
        note.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(940, 60), new Vector2(0, 400), new Vector2(0.5f, 0));
        note.Wrap = true;
        note.BestFit = true;

        view.buyButton = UIKit.Button(sheet, approval ? "Approve" : "Buy", ButtonStyle.Primary, texts.GetTranslation(approval ? ApproveTerm : BuyTerm), IconKind.Check, 60f);
        view.buyButton.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(880, 150), new Vector2(0, 490), new Vector2(0.5f, 0));
        view.buyButton.OnClick.AddListener(() => view.Answer(CheckoutAnswer.Buy));
        view.cancelButton = UIKit.Button(sheet, approval ? "Decline" : "Cancel", ButtonStyle.Secondary, texts.GetTranslation(approval ? DeclineTerm : CancelTerm), null, 46f);
        view.cancelButton.OnClick.AddListener(() => view.Answer(CheckoutAnswer.Cancel));
        if (approval)
        {
            view.cancelButton.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(560, 130), new Vector2(0, 670), new Vector2(0.5f, 0));
        }
        else
        {
            // Three answers in a row under Buy: cancel, ask someone to approve, or let the payment fail.
            view.cancelButton.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(280, 130), new Vector2(-300, 670), new Vector2(0.5f, 0));
            view.askToBuyButton = UIKit.Button(sheet, "Ask To Buy", ButtonStyle.Secondary, texts.GetTranslation(AskToBuyTerm), null, 46f);
            view.askToBuyButton.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(280, 130), new Vector2(0, 670), new Vector2(0.5f, 0));
            view.askToBuyButton.OnClick.AddListener(() => view.Answer(CheckoutAnswer.AskToBuy));
            view.failButton = UIKit.Button(sheet, "Fail", ButtonStyle.Close, texts.GetTranslation(FailTerm), null, 46f);
            view.failButton.Round = false;
            view.failButton.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(280, 130), new Vector2(300, 670), new Vector2(0.5f, 0));
            view.failButton.OnClick.AddListener(() => view.Answer(CheckoutAnswer.Fail));
        }
        // Applies progress 0 at once; otherwise the sheet could be drawn in its resting place
        // before the first Update and then jump down.
        view.Place();
        return view;
    }

    /// <summary>
    /// The buttons all end here. The first answer wins: after Buy, a second press of any button is
    /// ignored.
    /// </summary>
    public void Answer(CheckoutAnswer answer)
    {
        if (_answered) return;
        // Must be set before the object is destroyed, or OnDestroy would take the sheet for
        // unanswered and send a cancel as well.
        _answered = true;
        World.Destroy(GameObject);
        _answer(answer);
    }

    protected override void Update()
    {
        if (_shown >= 1f) return;
        // Unscaled time keeps the slide moving when game time is slowed or stopped. A frame of
        // 0.05 s adds 0.05 / 0.25 = 0.2, and the cap at 1 lets the check above end the work.
        _shown = MathF.Min(1f, _shown + Time.UnscaledDeltaTime / SlideSeconds);
        Place();
    }

    // The world went before the player answered (the program is closing): the store hears a cancel. An approval
    // is not decided by closing: the purchase stays deferred and is asked about at the next start.
    protected override void OnDestroy()
    {
        if (_answered) return;
        _answered = true;
        if (!isApproval) _answer(CheckoutAnswer.Cancel);
    }

    /// <summary>
    /// Poses sheet and dim from _shown. Halfway, at 0.5, the cubic ease-out gives 0.875, so the
    /// sheet is still 900 * 0.125 = 112.5 below its place and the dim is at 0.875. The 900 is the
    /// sheet's height in Create; change both together or the sheet no longer starts just out of
    /// view.
    /// </summary>
    private void Place()
    {
        var n = Easing.Evaluate(Ease.OutCubic, _shown);
        _sheet.AnchoredPosition = new Vector2(0, 900f * (1f - n));
        _dim.Alpha = n;
    }

    private static void DrawSheet(IRenderBackend b, Rect r)
    {
        // Drawn 60 taller than the sheet, more than the corner radius of 56, so the rounded bottom
        // corners fall past the lower edge and only the top ones show.
        var card = new Rect(r.X, r.Y, r.Width, r.Height + 60f);
        b.FillShadow(card.Offset(0f, -16f), 56f, 40f, Palette.Shadow);
        b.FillRoundedRect(card, 56f, Color.FromHex("#FFFFFF"));
        b.FillRoundedRectGradient(card.Inset(0f, 140f, 0f, 0f), 0f, Color.FromHex("#FFFFFF"), Color.FromHex("#F1EEF8"));
        b.FillRoundedRect(Rect.FromCenter(new Vector2(r.Center.X, r.Y + 28f), new Vector2(120f, 12f)), 6f, Color.FromHex("#D5D0E4"));
        // The two rules follow the layout in Create: the header ends at 130, above the rule at
        // 136, and art and price end at 360, above the rule at 380, with the note starting at 400.
        // Move them along with those labels.
        b.FillRect(new Rect(r.X + 60f, r.Y + 136f, r.Width - 120f, 3f), Color.FromHex("#E4E0EE"));
        b.FillRect(new Rect(r.X + 60f, r.Y + 380f, r.Width - 120f, 3f), Color.FromHex("#E4E0EE"));
    }

    /// <summary>
    /// Takes nothing from the product, so the same badge stands for whatever is sold.
    /// </summary>
    private static void DrawProductBadge(IRenderBackend b, Rect r)
    {
        b.FillRoundedRect(r, 40f, Palette.PanelInset);
        // Inset by 6 with the radius cut from 40 to 34, which keeps the border evenly wide round
        // the corners.
        b.FillRoundedRectGradient(r.Inset(6f), 34f, Palette.PanelTop, Palette.PanelBottom);
        b.FillRadialGradient(r.Center, r.Width * 0.5f, Palette.Glow.WithAlpha(0.7f), Palette.Glow.WithAlpha(0f));
        Icons.Coin(b, r.Center + new Vector2(-18f, 14f), r.Width * 0.5f, Palette.Gold, Palette.Outline);
        Icons.Coin(b, r.Center + new Vector2(22f, -16f), r.Width * 0.5f, Palette.GoldLight, Palette.Outline);
    }
}
