using Newtonsoft.Json;

namespace Orvani.Lunaveils.Shop.IAP;

public enum ItemType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

public enum AppStoreType
{
    Other = 0,
    GooglePlay = 1,
    iTunes = 2,
}

/// <summary>A product as the store describes it.</summary>
public class IAPItem
{
    [JsonConstructor]
    public IAPItem(string itemId, string itemTitle, string itemDescription, bool isActive)
    {
        ItemId = itemId ?? "";
        ItemTitle = itemTitle ?? "";
        ItemDescription = itemDescription ?? "";
        IsActive = isActive;
    }

    /// <summary>The store product id.</summary>
    public string ItemId { get; }

    public string ItemTitle { get; }

    public string ItemDescription { get; }

    /// <summary>The store offers the product for sale.</summary>
    public bool IsActive { get; }
}

/// <summary>One entry of the store catalogue: a product with its localised price.</summary>
public class IAPPrice : IAPItem
{
    [JsonConstructor]
    public IAPPrice(string itemId, string itemTitle, string itemDescription, bool isActive,
        ItemType type, decimal price, string localPrice, string currencyCode)
        : base(itemId, itemTitle, itemDescription, isActive)
    {
        Type = type;
        Price = price;
        LocalPrice = localPrice ?? "";
        CurrencyCode = currencyCode ?? "";
    }

    public ItemType Type { get; }

    /// <summary>The localised price as a number.</summary>
    public decimal Price { get; }

    /// <summary>The store's formatted price, currency sign included.</summary>
    public string LocalPrice { get; }

    /// <summary>ISO 4217 code.</summary>
    public string CurrencyCode { get; }
}

/// <summary>
/// One purchase record. <see cref="Receipt"/>, <see cref="RawReceipt"/> and <see cref="Signature"/> are the store's
/// proof of the purchase: they are kept, never written to a log.
/// </summary>
public sealed class IAPReceipt : IAPPrice
{
    public IAPReceipt(string itemId, string itemTitle, string itemDescription, ItemType type, decimal price, string localPrice,
        string currencyCode, AppStoreType appStore, string transactionId, string rawReceipt, string receipt, string signature)
        : base(itemId, itemTitle, itemDescription, true, type, price, localPrice, currencyCode)
    {
        AppStore = appStore;
        TransactionId = transactionId ?? "";
        RawReceipt = rawReceipt ?? "";
        Receipt = receipt ?? "";
        Signature = signature ?? "";
    }

    // The stored history names every field; IsActive is always true for a purchase.
    [JsonConstructor]
    private IAPReceipt(string itemId, string itemTitle, string itemDescription, bool isActive, ItemType type, decimal price,
        string localPrice, string currencyCode, AppStoreType appStore, string transactionId, string rawReceipt, string receipt, string signature)
        : this(itemId, itemTitle, itemDescription, type, price, localPrice, currencyCode, appStore, transactionId, rawReceipt, receipt, signature)
    {
    }

    public string TransactionId { get; }

    /// <summary>The store's purchase data.</summary>
    public string Receipt { get; }

    /// <summary>The store's whole receipt text.</summary>
    public string RawReceipt { get; }

    public AppStoreType AppStore { get; }

    /// <summary>The store's signature of the purchase data.</summary>
    public string Signature { get; }

    /// <summary>Product and transaction, for logs: nothing of the receipt itself.</summary>
    public override string ToString() => ItemId + " (transaction " + (TransactionId.Length == 0 ? "none" : TransactionId) + ")";
}

/// <summary>The kit's answer to one request.</summary>
public sealed class IAPResult
{
    public IAPResult(bool success, bool cancelled, Exception? error)
    {
        IsSuccess = success;
        IsCancelled = cancelled;
        Error = error;
    }

    public bool IsSuccess { get; }

    public Exception? Error { get; }

    public bool IsCancelled { get; }

    public static IAPResult Succeeded() => new(true, false, null);

    public static IAPResult Failed(string message, bool cancelled = false) => new(false, cancelled, new IAPException(message));
}

/// <summary>A failure the kit or the store reports; its message is the kit's text or the store's reason name.</summary>
public sealed class IAPException(string message) : Exception(message);

/// <summary>The store's receipt text: an object with the members "Store", "TransactionID" and "Payload".</summary>
public sealed class PurchaseReceipt
{
    public string? Store { get; set; }

    [JsonProperty("TransactionID")]
    public string? TransactionId { get; set; }

    /// <summary>JSON text of a <see cref="GooglePayloadData"/>.</summary>
    public string? Payload { get; set; }
}

/// <summary>The receipt's payload: the purchase data and the store's signature of it.</summary>
public sealed class GooglePayloadData
{
    public string? signature { get; set; }
    public string? json { get; set; }
}
