using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Shop.IAP;

/// <summary>The store the platform's purchasing talks to.</summary>
public enum PlatformAppStore
{
    NotSpecified = 0,
    GooglePlay = 1,
    AppleAppStore = 2,
    /// <summary>Our own stand-in store of the desktop build.</summary>
    SimulatedStore = 3,
}

public enum InitializationFailureReason
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
    Other = 3,
}

/// <summary>Why the store refused or failed a purchase; the names are the texts the kit reports.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}

/// <summary>What the listener answers a delivered purchase: done with it, or keep it until it is confirmed.</summary>
public enum PurchaseProcessingResult
{
    Complete = 0,
    Pending = 1,
}

/// <summary>A product the game asks the store for: its id, its kind and, for some stores, the store's own id.</summary>
public sealed record ProductDefinition(string id, ProductType type, IReadOnlyDictionary<string, string>? storeSpecificIds = null)
{
    /// <summary>The products of the catalogue, in catalogue order.</summary>
    public static IReadOnlyList<ProductDefinition> Of(ProductCatalog catalog)
    {
        var definitions = new List<ProductDefinition>(catalog.products.Count);
        foreach (var item in catalog.products)
        {
            var ids = item.storeIDs is { Count: > 0 } stores ? stores.ToDictionary(s => s.store, s => s.id, StringComparer.Ordinal) : null;
            definitions.Add(new ProductDefinition(item.id, item.type, ids));
        }
        return definitions;
    }
}

/// <summary>A product as the store sells it to this player: title, description and price in the player's currency.</summary>
public sealed record StoreProduct(string id, ProductType type, bool availableToPurchase, string localizedTitle, string localizedDescription,
    decimal localizedPrice, string localizedPriceString, string isoCurrencyCode);

/// <summary>
/// Hears the platform's store. Every call comes on the main thread. A purchase is delivered (again at every
/// start while it is pending) until its listener confirms it.
/// </summary>
public interface IStoreListener
{
    void OnInitialized(IReadOnlyList<StoreProduct> products);

    void OnInitializeFailed(InitializationFailureReason reason);

    /// <summary>A paid purchase with the store's receipt text ({"Store", "TransactionID", "Payload"}).</summary>
    PurchaseProcessingResult ProcessPurchase(StoreProduct product, string receipt);

    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);

    /// <summary>A purchase that awaits approval; its outcome comes later.</summary>
    void OnDeferred(StoreProduct product);
}

/// <summary>
/// The platform's store purchasing, as the kit's store adapter uses it. The desktop build has none of its own:
/// <see cref="SimulatedStore"/> stands in; a real store comes behind this interface.
/// </summary>
public interface IStorePurchasing
{
    PlatformAppStore appStore { get; }

    /// <summary>Starts the store with its listener; the answer comes later, to the listener.</summary>
    void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products);

    void InitiatePurchase(string productId);

    /// <summary>The listener has done with a purchase it answered as pending: the store finishes its transaction.</summary>
    void ConfirmPendingPurchase(string productId, string transactionId);

    /// <summary>The store's signature of the purchase data is its own.</summary>
    bool IsSignatureValid(string purchaseData, string signature);

    /// <summary>Asks the store to hand back earlier purchases (Apple's stores only); the flag tells success.</summary>
    void RestoreTransactions(Action<bool> done);
}
