using Orvani.Lunaveils.Contracts;
using System.Diagnostics;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;

namespace Orvani.Lunaveils.Shop.IAP;

/// <summary>A store adapter as the kit's module uses it.</summary>
public interface IIAPService
{
    void Purchase(string productId);

    void Restore();

    event Action<IAPResult, IAPReceipt>? onPurchaseComplete;

    event Action<IAPResult, List<IAPReceipt>?>? onRestoreComplete;

    /// <summary>The game has credited the purchase: the store may finish its transaction.</summary>
    void ConfirmPendingPurchase(IAPReceipt receipt);
}

/// <summary>
/// The adapter between the kit and the platform's store: it starts the store with the product catalogue, turns the
/// store's callbacks into the kit's records and results, and forwards purchases, restores and confirmations.
/// A delivered purchase is answered as pending: the store keeps it (and delivers it again at the next start) until
/// the game has credited it and confirms it. A receipt whose signature the store does not own is refused.
/// </summary>
public sealed class UIAPService : IIAPService, IStoreListener
{
    public const string ProcessingLog = "UIAPService: Processing purchase ";
    public const string FailedLog = "UIAPService: Purchase failed for ";

    private readonly IStorePurchasing _store;
    private readonly ProductCatalog _catalog;
    private readonly ILogger _log;
    private AppStoreType _appStore;

    public UIAPService(IStorePurchasing store, ProductCatalog catalog, ILogger log)
    {
        _store = store;
        _catalog = catalog;
        _log = log;
    }

    public event Action<IAPResult, IAPReceipt>? onPurchaseComplete;

    public event Action<IAPResult, List<IAPReceipt>?>? onRestoreComplete;

    public event Action<IAPResult, List<IAPPrice>?>? onInit;

    /// <summary>Starts the store with every product of the catalogue; it answers through the listener.</summary>
    public void Init()
    {
        _appStore = Convert(_store.appStore);
        _store.Initialize(this, ProductDefinition.Of(_catalog));
    }

    public void Purchase(string productId)
    {
        DebugLog("UIAPService: Purchasing IAP " + productId);
        _store.InitiatePurchase(productId);
    }

    public void Restore()
    {
        _log.Info("UIAPService: Restoring transactions..");
        if (_store.appStore == PlatformAppStore.AppleAppStore)
        {
            _store.RestoreTransactions(success => onRestoreComplete?.Invoke(new IAPResult(success, false, null), null));
            return;
        }
        onRestoreComplete?.Invoke(IAPResult.Succeeded(), null);
    }

    public void ConfirmPendingPurchase(IAPReceipt receipt) => _store.ConfirmPendingPurchase(receipt.ItemId, receipt.TransactionId);

    public void OnInitialized(IReadOnlyList<StoreProduct> products)
    {
        var catalog = new List<IAPPrice>(products.Count);
        foreach (var p in products)
            catalog.Add(new IAPPrice(p.id, p.localizedTitle, p.localizedDescription, p.availableToPurchase, Convert(p.type),
                p.localizedPrice, p.localizedPriceString, p.isoCurrencyCode));
        DebugLog("UIAPService: store purchasing initialised with " + catalog.Count + " products");
        onInit?.Invoke(IAPResult.Succeeded(), catalog);
    }

    public void OnInitializeFailed(InitializationFailureReason reason)
    {
        _log.Error("UIAPService: The store's initialisation failed: " + reason);
        onInit?.Invoke(IAPResult.Failed(InitFailureMessage(reason)), null);
    }

    public static string InitFailureMessage(InitializationFailureReason reason) => reason switch
    {
        InitializationFailureReason.PurchasingUnavailable => "Billing is disabled by the device.",
        InitializationFailureReason.NoProductsAvailable => "There is no available products to purchase. Please set up IAP items in the corresponding store first.",
        InitializationFailureReason.AppNotKnown => "Application has not been uploaded to publisher console.",
        _ => "An unknown error occurred while the store was initialising (" + reason + ").",
    };

    public PurchaseProcessingResult ProcessPurchase(StoreProduct product, string receipt)
    {
        _log.Info(ProcessingLog + product.id);
        var (transactionId, purchaseData, signature) = ReadReceipt(receipt);
        if (!_store.IsSignatureValid(purchaseData, signature))
        {
            // Not the store's own receipt: nothing is recorded or credited, and the store is not told it is done.
            _log.Error("UIAPService: The receipt of " + product.id + " does not carry the store's signature; the purchase is refused");
            onPurchaseComplete?.Invoke(IAPResult.Failed(nameof(PurchaseFailureReason.SignatureInvalid)), Record(product, "", "", "", ""));
            return PurchaseProcessingResult.Pending;
        }
        onPurchaseComplete?.Invoke(IAPResult.Succeeded(), Record(product, transactionId, receipt, purchaseData, signature));
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
    {
        _log.Info(FailedLog + product.id);
        var result = IAPResult.Failed(reason.ToString(), reason == PurchaseFailureReason.UserCancelled);
        onPurchaseComplete?.Invoke(result, Record(product, "", "", "", ""));
    }

    public void OnDeferred(StoreProduct product) => _log.Info("UIAPService: Apple purchase deferred: " + product.id);

    /// <summary>The transaction id, the purchase data and the signature of a receipt text; empty where it does not parse.</summary>
    public static (string TransactionId, string PurchaseData, string Signature) ReadReceipt(string? receipt)
    {
        PurchaseReceipt? outer;
        try
        {
            outer = string.IsNullOrEmpty(receipt) ? null : Json.Parse<PurchaseReceipt>(receipt, "receipt");
        }
        catch (JsonDocumentException)
        {
            return ("", "", "");
        }
        var transactionId = outer?.TransactionId ?? "";
        try
        {
            var payload = string.IsNullOrEmpty(outer?.Payload) ? null : Json.Parse<GooglePayloadData>(outer.Payload, "receipt payload");
            return (transactionId, payload?.json ?? "", payload?.signature ?? "");
        }
        catch (JsonDocumentException)
        {
            return (transactionId, "", "");
        }
    }

    private IAPReceipt Record(StoreProduct product, string transactionId, string rawReceipt, string purchaseData, string signature)
        => new(product.id, product.localizedTitle, product.localizedDescription, Convert(product.type), product.localizedPrice,
            product.localizedPriceString, product.isoCurrencyCode, _appStore, transactionId, rawReceipt, purchaseData, signature);

    public static ItemType Convert(ProductType type) => type switch
    {
        ProductType.NonConsumable => ItemType.NonConsumable,
        ProductType.Subscription => ItemType.Subscription,
        _ => ItemType.Consumable,
    };

    public static AppStoreType Convert(PlatformAppStore store) => store switch
    {
        PlatformAppStore.GooglePlay => AppStoreType.GooglePlay,
        PlatformAppStore.AppleAppStore => AppStoreType.iTunes,
        _ => AppStoreType.Other,
    };

    [Conditional("DEBUG")]
    private void DebugLog(string line) => _log.Info(line);
}
