/*
 * Turns a store price in a local currency into US dollars by one lookup and one multiplication,
 * with no network call, so results don't follow the market. The table is built once, when the
 * class is first initialised, and is exposed through a read-only interface. Its entries use the
 * indexer form, so a code entered twice would silently keep the later rate instead of throwing.
 * The Try method does the lookup and reports whether the currency was known; the plain method
 * wraps it and folds an unknown currency into 0. Callers that must tell a free item from an
 * unknown currency therefore need the Try method.
 */
namespace Orvani.Lunaveils.Data;

/// <summary>Store prices in US dollars, by a fixed table of rates.</summary>
public static class IAPHelper
{
    /// <summary>
    /// US dollars per unit of each currency (ISO 4217, with the precious metals, the special drawing right and the
    /// island pounds beside them), at one fixed reference date in late 2018; 167 codes.
    /// </summary>
    public static IReadOnlyDictionary<string, float> CurrencyConverterTable { get; } = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        ["USD"] = 1f, ["EUR"] = 1.1286681f, ["GBP"] = 1.2967019f, ["INR"] = 0.01379691f, ["AUD"] = 0.7052423f,
        ["CAD"] = 0.7588405f, ["SGD"] = 0.7269555f, ["CHF"] = 0.99751f, ["MYR"] = 0.2389201f, ["JPY"] = 0.0087865f,
        ["CNY"] = 0.1442065f, ["NZD"] = 0.6763154f, ["THB"] = 0.03034901f, ["HUF"] = 0.003500175f, ["AED"] = 0.2722941f,
        ["HKD"] = 0.1277384f, ["MXN"] = 0.04914005f, ["ZAR"] = 0.07107321f, ["PHP"] = 0.01899335f, ["SEK"] = 0.1103144f,
        ["IDR"] = 0.0000676f, ["SAR"] = 0.2666524f, ["BRL"] = 0.2628121f, ["TRY"] = 0.1858736f, ["KES"] = 0.009746589f,
        ["KRW"] = 0.0008837826f, ["EGP"] = 0.05577245f, ["IQD"] = 0.0008403361f, ["NOK"] = 0.1168088f, ["KWD"] = 3.2853563f,
        ["RUB"] = 0.01504438f, ["DKK"] = 0.151263f, ["PKR"] = 0.00746826f, ["ILS"] = 0.2686006f, ["PLN"] = 0.262743f,
        ["QAR"] = 0.2746498f, ["XAU"] = 1201.1985f, ["OMR"] = 2.597403f, ["COP"] = 0.0003100775f, ["CLP"] = 0.00147167f,
        ["TWD"] = 0.03238342f, ["ARS"] = 0.02723312f, ["CZK"] = 0.04374453f, ["VND"] = 0.0000428817f, ["MAD"] = 0.105241f,
        ["JOD"] = 1.409443f, ["BHD"] = 2.65252f, ["XOF"] = 0.001720643f, ["LKR"] = 0.00567215f, ["UAH"] = 0.03565062f,
        ["NGN"] = 0.002758621f, ["TND"] = 0.3387534f, ["UGX"] = 0.0002699055f, ["RON"] = 0.242483f, ["BDT"] = 0.01190476f,
        ["PEN"] = 0.295683f, ["GEL"] = 0.3725782f, ["XAF"] = 0.001720643f, ["FJD"] = 0.4699248f, ["VEF"] = 0.0000040243f,
        ["VES"] = 0.01333333f, ["BYN"] = 0.4692633f, ["HRK"] = 0.1521838f, ["UZS"] = 0.0001206273f, ["BGN"] = 0.5770788f,
        ["DZD"] = 0.008431703f, ["IRR"] = 0.0000238095f, ["DOP"] = 0.0199005f, ["ISK"] = 0.008097166f, ["XAG"] = 14.41f,
        ["CRC"] = 0.001656178f, ["SYP"] = 0.001941748f, ["LYD"] = 0.7204611f, ["JMD"] = 0.007849294f, ["MUR"] = 0.02894356f,
        ["GHS"] = 0.2057613f, ["AOA"] = 0.003247808f, ["UYU"] = 0.03081664f, ["AFN"] = 0.01322751f, ["LBP"] = 0.0006633499f,
        ["XPF"] = 0.009458239f, ["TTD"] = 0.147929f, ["TZS"] = 0.0004363002f, ["ALL"] = 0.009242144f, ["XCD"] = 0.3703704f,
        ["GTQ"] = 0.1292825f, ["NPR"] = 0.008628128f, ["BOB"] = 0.1447178f, ["ZWD"] = 0.002763194f, ["BBD"] = 0.5f,
        ["CUC"] = 1f, ["LAK"] = 0.0001168907f, ["BND"] = 0.7269555f, ["BWP"] = 0.09337068f, ["HNL"] = 0.04125413f,
        ["PYG"] = 0.0001687764f, ["ETB"] = 0.03565062f, ["NAD"] = 0.07107321f, ["PGK"] = 0.2970885f, ["SDG"] = 0.02105263f,
        ["MOP"] = 0.1240079f, ["NIO"] = 0.03095017f, ["BMD"] = 1f, ["KZT"] = 0.00269324f, ["PAB"] = 1f, ["BAM"] = 0.5770788f,
        ["GYD"] = 0.004796163f, ["YER"] = 0.003996803f, ["MGA"] = 0.0002840909f, ["KYD"] = 1.219512f, ["MZN"] = 0.01636661f,
        ["RSD"] = 0.009550415f, ["SCR"] = 0.07309942f, ["AMD"] = 0.002060581f, ["SBD"] = 0.1256281f, ["AZN"] = 0.5882353f,
        ["SLL"] = 0.0001191895f, ["TOP"] = 0.4401408f, ["BZD"] = 0.5f, ["MWK"] = 0.001373626f, ["GMD"] = 0.02018163f,
        ["BIF"] = 0.0005617978f, ["SOS"] = 0.001730104f, ["HTG"] = 0.01422475f, ["GNF"] = 0.0001098298f, ["MVR"] = 0.06485084f,
        ["MNT"] = 0.0003816794f, ["CDF"] = 0.0006127451f, ["STN"] = 0.04597701f, ["TJS"] = 0.1060445f, ["KPW"] = 0.001111111f,
        ["MMK"] = 0.0006285355f, ["LSL"] = 0.07107321f, ["LRD"] = 0.006426735f, ["KGS"] = 0.01433692f, ["GIP"] = 1.2967019f,
        ["XPT"] = 848.5f, ["MDL"] = 0.05841121f, ["CUP"] = 0.03773585f, ["KHR"] = 0.0002472188f, ["MKD"] = 0.01836547f,
        ["VUV"] = 0.00890472f, ["MRU"] = 0.02793296f, ["ANG"] = 0.5586592f, ["SZL"] = 0.07107321f, ["CVE"] = 0.01023596f,
        ["SRD"] = 0.1340483f, ["XPD"] = 1110.7854f, ["SVC"] = 0.1142857f, ["BSD"] = 1f, ["XDR"] = 1.3849f,
        ["RWF"] = 0.001138952f, ["AWG"] = 0.5586592f, ["DJF"] = 0.005626829f, ["BTN"] = 0.01379691f, ["KMF"] = 0.002294191f,
        ["WST"] = 0.3810976f, ["SPL"] = 6f, ["ERN"] = 0.06666667f, ["FKP"] = 1.2967019f, ["SHP"] = 1.2967019f,
        ["JEP"] = 1.2967019f, ["TMT"] = 0.2857143f, ["TVD"] = 0.7052423f, ["IMP"] = 1.2967019f, ["GGP"] = 1.2967019f,
        ["ZMW"] = 0.08389262f,
    };

    /// <summary>
    /// The price in US dollars, rate × price, for a code of the table (exact, case-sensitive). A code it lacks has no
    /// known worth: that price is not dollars, so it is not counted as any (false, and 0).
    /// </summary>
    public static bool TryConvertLocalizedPriceToDolarPrice(string? currencyCode, float localPrice, out float dollars)
    {
        // The null test has to come first: a dictionary lookup throws on a null key, while here a
        // missing code takes the same path as an unlisted one. Keys compare ordinally, so "EUR" is
        // found but "eur" or "EUR " is not; no trimming or case folding is done.
        if (currencyCode is not null && CurrencyConverterTable.TryGetValue(currencyCode, out var rate))
        {
            // Rates are dollars per one unit of the currency, hence multiply, not divide: 4.99 EUR
            // gives 1.1286681 × 4.99, about 5.63, and 600 JPY gives 0.0087865 × 600, about 5.27.
            // The price must be in whole units, not cents. The product is not rounded to cents,
            // and a negative price stays negative.
            dollars = rate * localPrice;
            // True says that the currency was found, not that the amount is positive: a price of 0
            // in a listed currency gives true with 0 dollars.
            return true;
        }
        // An out parameter must be set on every returning path; 0 leaves a sum unchanged if a
        // caller adds it without checking the result.
        dollars = 0f;
        // The plain method supplies its own 0 on this result and ignores the out value, so a
        // different fallback has to be changed in both methods.
        return false;
    }

    /// <summary>The price in US dollars; 0 for a currency the table lacks.</summary>
    public static float ConvertLocalizedPriceToDolarPrice(string? currencyCode, float localPrice)
        => TryConvertLocalizedPriceToDolarPrice(currencyCode, localPrice, out var dollars) ? dollars : 0f;
}
