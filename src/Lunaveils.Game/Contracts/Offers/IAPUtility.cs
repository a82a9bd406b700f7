using Lunaveils.Engine.Content;
using Lunaveils.Engine.Logging;

namespace Orvani.Lunaveils.Contracts;

/// <summary>Authoring aids over the store's product catalogue: which product ids an authored product-id field may name.</summary>
public static class IAPUtility
{
    /// <summary>The choice of a product-id field that names no product.</summary>
    public const string BUNDLE_ID_NONE = "None";

    /// <summary>The catalogue's product ids in catalogue order, after "None" when <paramref name="includeNone"/>.</summary>
    public static List<string> GetAllProductIdsFromIAPCatalog(ProductCatalog catalog, bool includeNone)
    {
        var ids = new List<string>(catalog.products.Count + 1);
        if (includeNone) ids.Add(BUNDLE_ID_NONE);
        foreach (var item in catalog.products) ids.Add(item.id);
        return ids;
    }

    /// <summary>The same list from the shipped catalogue.</summary>
    public static List<string> GetAllProductIdsFromIAPCatalog(ResourceStore resources, ILogger log, bool includeNone)
        => GetAllProductIdsFromIAPCatalog(ProductCatalog.LoadDefault(resources, log), includeNone);

    public static bool IsBundleNone(string? id) => id == BUNDLE_ID_NONE;
}

/// <summary>
/// Marks an authored text field as a store product id: the authoring tools offer the catalogue's ids for it (with
/// "None" first when <see cref="includeNone"/>), and the product-id check refuses any other value.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class IAPProductCatalogAttribute(bool includeNone = false) : Attribute
{
    public bool includeNone { get; } = includeNone;

    /// <summary>The ids offered; empty until <see cref="LoadProductIds"/> has read a catalogue.</summary>
    public List<string> productIds { get; private set; } = new();

    public IAPProductCatalogAttribute LoadProductIds(ProductCatalog catalog)
    {
        productIds = IAPUtility.GetAllProductIdsFromIAPCatalog(catalog, includeNone);
        return this;
    }

    public bool IsBundleNone(string? id) => IAPUtility.IsBundleNone(id);
}
