using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.Shop;

/// <summary>
/// The starter pack (UI state IAP_StarterPack): the first bundle of the store catalogue with its coins, its base
/// price struck through, its own price and the discount. The shop service credits the purchase; on success the
/// window closes, otherwise it stays. Without a bundle in the catalogue there is nothing to buy and the buy button
/// stays unusable.
/// </summary>
public sealed class StarterPackViewController : PrefabBasedMono
{
    public const string ErrorLog = "Error IAP Transaction";

    [Inject] private IAPService _iapService = null!;
    [Inject] private IAPPrizeGetter _iapPrizeGetter = null!;
    [Inject] private LevelUIRequests _uiEvent = null!;
    [Inject] private SignalBus _signals = null!;

    private UIWindowBehaviour? _window;
    private IDisposable? _purchase;
    private bool _listening;

    public Text? coinAmountText { get; set; }
    public Text? basePriceText { get; set; }
    public Text? discountedPriceText { get; set; }
    public Text? discountText { get; set; }

    /// <summary>The seal around the discount, shown only when the bundle has a base product to be cheaper than.</summary>
    public GameObject? discountSeal { get; set; }
    public Button? buyButton { get; set; }
    public Button? closeButton { get; set; }

    /// <summary>The product shown, or none when the catalogue has no bundle.</summary>
    public IAPShopItemViewModel? product { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        _window = GetComponent<UIWindowBehaviour>();
        if (_window is null) return;
        _window.OnWindowActive_Evt += Opened;
        _window.OnWindowBeforeInactive_Evt += Closing;
    }

    protected override void OnDestroy()
    {
        if (_window is not null)
        {
            _window.OnWindowActive_Evt -= Opened;
            _window.OnWindowBeforeInactive_Evt -= Closing;
        }
        Closing();
    }

    private void Opened()
    {
        var bundles = _iapService.BundleIapViewModels;
        product = bundles.Count > 0 ? bundles[0] : null;
        if (product is { } shown)
        {
            var prize = shown.IapPrizes.Length > 0 ? shown.IapPrizes[0] : null;
            Set(coinAmountText, prize is null ? "" : _iapPrizeGetter.GetAmount(prize).ToString("N0", System.Globalization.CultureInfo.InvariantCulture).Replace(",", " "));
            Set(basePriceText, shown.parentIap.LocalPrice ?? _iapService.GetLocalizedPriceFromIAPCatalog(shown.parentIap.IapID) ?? "");
            Set(discountedPriceText, shown.LocalPrice ?? "");
            var discount = _iapService.GetDiscountValueString(shown.parentIap.IapID, shown.IapID);
            Set(discountText, discount.Length == 0 ? "" : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}%", discount));
        }
        else
        {
            Set(coinAmountText, "");
            Set(basePriceText, "");
            Set(discountedPriceText, "");
            Set(discountText, "");
        }
        // A bundle without a base product has no usual price to strike through and no discount.
        basePriceText?.GameObject.SetActive(basePriceText.Value.Length > 0);
        discountSeal?.SetActive(discountText is { Value.Length: > 0 });
        if (buyButton is not null) buyButton.Interactable = product is not null;
        if (!_listening)
        {
            buyButton?.OnClick.AddListener(Buy);
            closeButton?.OnClick.AddListener(Close);
            _listening = true;
        }
        if (product is null) return;
        _signals.Fire(new GlobalSignal.IAPOfferSignal(new IAPOfferData(AnalyticsConst.IAPOfferType.OFFER_VIEW, product.IapID, "")));
        _signals.Fire(new GlobalSignal.IAPWindowOpenedSignal(AnalyticsConst.IAPSource.OFFER));
    }

    private void Closing()
    {
        if (!_listening) return;
        buyButton?.OnClick.RemoveListener(Buy);
        closeButton?.OnClick.RemoveListener(Close);
        _listening = false;
    }

    private void Close() => _uiEvent.PopStateIfActive(EnumState.IAP_StarterPack);

    private void Buy()
    {
        if (product is null || _purchase is not null) return;
        var purchase = new SingleAssignmentDisposable();
        _purchase = purchase;
        purchase.Disposable = _iapService.Purchase(product.IapID).Subscribe(result =>
        {
            // The service has credited the bundle's prizes and counted the purchase already.
            if (result.IsSuccess) _uiEvent.PopStateIfActive(EnumState.IAP_StarterPack);
            else World.Log.Error("[ZOR:IAP] " + ErrorLog + ": " + (result.Error?.Message ?? "cancelled"));
            _purchase = null;
        }, ended =>
        {
            if (ended.IsFailure) World.Log.Error("[ZOR:IAP] " + ErrorLog + ": " + ended.Exception.Message);
            _purchase = null;
        });
    }

    private static void Set(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }
}

/// <summary>
/// The estate's way to the starter pack: shown while the catalogue has a bundle to sell and the player has bought
/// nothing in the store yet (a first purchase of any kind ends the starter offer); the button's own behaviour opens
/// the pack.
/// </summary>
public sealed class StarterPackButton : Component
{
    [Inject] private IAPService _iapService = null!;
    [Inject] private Data.PlayerIAPData _purchases = null!;

    public GameObject? button { get; set; }

    public bool IsOffered => _purchases.totalIapTransactionCount == 0 && _iapService.HasCatalog && _iapService.BundleIapViewModels.Count > 0;

    // What the offer was last decided on: the bundle list is read again only when one of them changes.
    private int _seenPurchases = -1;
    private bool _seenCatalog;

    protected override void OnEnable()
    {
        _seenPurchases = -1;
        Refresh();
    }

    // A purchase may come from any window while the estate is open.
    protected override void Update() => Refresh();

    private void Refresh()
    {
        var purchases = _purchases.totalIapTransactionCount;
        var catalog = _iapService.HasCatalog;
        if (purchases == _seenPurchases && catalog == _seenCatalog) return;
        _seenPurchases = purchases;
        _seenCatalog = catalog;
        var offered = IsOffered;
        if (button is not null && button.ActiveSelf != offered) button.SetActive(offered);
    }
}
