using System.Reflection;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Shop;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// The authoring check of product ids, in place of an editor's drop-down lists: every field marked
/// <see cref="IAPProductCatalogAttribute"/> must hold one of the ids its list offers (for a field that may name none,
/// "None" or the empty text), and the shop's configured lists only ids of <see cref="IAPRow.ValidBundleIds"/>.
/// </summary>
public static class IAPProductCatalogCheck
{
    /// <summary>What is wrong with one authored object, one line per field; empty when nothing is.</summary>
    public static List<string> Check(object authored, string name, ProductCatalog catalog)
    {
        var problems = new List<string>();
        const BindingFlags members = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        var type = authored.GetType();
        foreach (var member in type.GetFields(members).Cast<MemberInfo>().Concat(type.GetProperties(members)))
        {
            if (member.GetCustomAttribute<IAPProductCatalogAttribute>() is not { } marked) continue;
            var value = member switch
            {
                FieldInfo f => f.GetValue(authored) as string,
                PropertyInfo p => p.GetValue(authored) as string,
                _ => null,
            };
            marked.LoadProductIds(catalog);
            var none = marked.includeNone && (string.IsNullOrEmpty(value) || marked.IsBundleNone(value));
            if (none || (value is not null && !marked.IsBundleNone(value) && marked.productIds.Contains(value))) continue;
            problems.Add(name + ": " + member.Name + " \"" + value + "\" is not one of " + string.Join(", ", marked.productIds));
        }
        return problems;
    }

    /// <summary>What is wrong with the shop's configured lists of products.</summary>
    public static List<string> Check(IAPRow row, ProductCatalog catalog)
    {
        var valid = IAPRow.ValidBundleIds(catalog);
        var problems = new List<string>();
        void List(string name, IEnumerable<string>? ids)
        {
            foreach (var id in ids ?? [])
                if (!valid.Contains(id)) problems.Add("iap: " + name + " lists \"" + id + "\", which the store catalogue does not sell");
        }
        List(nameof(IAPRow.normalViewStandardIds), row.normalViewStandardIds);
        List(nameof(IAPRow.normalViewBundleIds), row.normalViewBundleIds);
        List(nameof(IAPRow.moreViewStandardIds), row.moreViewStandardIds);
        List(nameof(IAPRow.moreViewBundleIds), row.moreViewBundleIds);
        return problems;
    }

    /// <summary>What is wrong with the shipped product definitions and the shop's lists of <paramref name="row"/>.</summary>
    public static List<string> CheckShipped(ResourceStore resources, ILogger log, IAPRow row)
    {
        var catalog = ProductCatalog.LoadDefault(resources, log);
        var problems = new List<string>();
        foreach (var definition in IAPPrizeDataLoader.Load(resources, log))
            problems.AddRange(Check(definition, IAPPrizeDataLoader.RESOURCE_FOLDER + "/" + definition.productId, catalog));
        problems.AddRange(Check(row, catalog));
        return problems;
    }
}
