namespace Orvani.Lunaveils.Data;

/// <summary>Store prices in US dollars, by a fixed table of rates.</summary>
public static class IAPHelper
{
    /// <summary>
    /// US dollars per unit of each currency (ISO 4217), at one fixed reference date. It holds the currencies the
    /// store catalogue prices in and the currencies pegged to or standing beside them; a code it lacks counts at rate 1.
    /// </summary>
    public static IReadOnlyDictionary<string, float> CurrencyConverterTable { get; } = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        ["USD"] = 1f,
        ["EUR"] = 1.1286681f,
        ["GBP"] = 1.2967019f,
        ["AUD"] = 0.7052423f,
        ["JPY"] = 0.0087865f,
        ["IDR"] = 0.0000676f,
        ["KWD"] = 3.2853563f,
        ["XAU"] = 1201.1985f,
        ["BBD"] = 0.5f,
        ["CUC"] = 1f,
        ["BMD"] = 1f,
        ["PAB"] = 1f,
        ["GIP"] = 1.2967019f,
        ["XPD"] = 1110.7854f,
        ["BSD"] = 1f,
        ["SPL"] = 6f,
        ["FKP"] = 1.2967019f,
        ["SHP"] = 1.2967019f,
        ["JEP"] = 1.2967019f,
        ["IMP"] = 1.2967019f,
        ["GGP"] = 1.2967019f,
    };

    /// <summary>The price in US dollars: rate × price for a known code (exact, case-sensitive), the price itself otherwise.</summary>
    public static float ConvertLocalizedPriceToDolarPrice(string? currencyCode, float localPrice)
        => currencyCode is not null && CurrencyConverterTable.TryGetValue(currencyCode, out var rate) ? rate * localPrice : localPrice;
}
