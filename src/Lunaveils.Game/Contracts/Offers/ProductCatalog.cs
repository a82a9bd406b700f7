using Lunaveils.Engine.Content;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;

namespace Orvani.Lunaveils.Contracts;

/// <summary>The kind of a product in the store's catalogue.</summary>
public enum ProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

/// <summary>
/// The store's default product catalogue: every product the game sells, by id and kind, with the ids some stores
/// give it. It also holds each product's default title and description and its prices in several currencies,
/// which the simulated store sells at; a real store answers with its own.
/// </summary>
public sealed class ProductCatalog
{
    public const string RESOURCE_PATH = "IAP/IAPProductCatalog";

    public List<ProductCatalogItem> products { get; set; } = new();

    /// <summary>The shipped catalogue; an empty one, with an error, when it is missing or unreadable.</summary>
    public static ProductCatalog LoadDefault(ResourceStore resources, ILogger log)
    {
        try
        {
            if (resources.LoadJson<ProductCatalog>(RESOURCE_PATH) is { } catalog) return catalog.Checked(log);
            log.Error("[ZOR:IAP] The product catalogue '" + RESOURCE_PATH + "' is missing");
        }
        catch (JsonDocumentException e)
        {
            log.Error("[ZOR:IAP] The product catalogue cannot be read: " + e.Message);
        }
        return new ProductCatalog();
    }

    public ProductCatalogItem? Find(string productId)
    {
        foreach (var item in products)
            if (item.id == productId) return item;
        return null;
    }

    // An entry without an id, or an id given twice, cannot be sold; the first of two is kept.
    private ProductCatalog Checked(ILogger log)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        products = (products ?? []).Where(item =>
        {
            if (item is { id.Length: > 0 } && seen.Add(item.id)) return true;
            log.Error("[ZOR:IAP] The product catalogue has an entry without an id or with an id given before: '" + item?.id + "'");
            return false;
        }).ToList();
        return this;
    }
}

public sealed class ProductCatalogItem
{
    public string id { get; set; } = "";
    public ProductType type { get; set; } = ProductType.Consumable;
    public List<StoreID>? storeIDs { get; set; }
    public LocalizedProductDescription defaultDescription { get; set; } = new();

    /// <summary>The prices the simulated store sells at, one per currency.</summary>
    public List<CatalogPrice> prices { get; set; } = new();
}

public sealed class StoreID
{
    public string store { get; set; } = "";
    public string id { get; set; } = "";
}

public sealed class LocalizedProductDescription
{
    public string title { get; set; } = "";
    public string description { get; set; } = "";
}

/// <summary>A price in one currency and the way the store writes it.</summary>
public sealed class CatalogPrice
{
    public string currency { get; set; } = "";
    public decimal price { get; set; }
    public string text { get; set; } = "";
}
