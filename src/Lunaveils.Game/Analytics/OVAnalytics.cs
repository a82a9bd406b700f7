using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Shop.IAP;

namespace Orvani.Lunaveils.Analytics;

/// <summary>
/// The analytics front as far as the purchase kit reaches it: each successful purchase is logged by product and
/// handed to the configured analytics back-ends, of which the game has none yet. The signature and the
/// transaction are for the back-ends; they are never logged.
/// </summary>
public sealed class OVAnalytics(ILogger log) : IIAPAnalytics
{
    public const string IAPEventLog = "OVAnalytics: Sending IAP event ";

    public void SendIAPEvent(string storeName, string productId, decimal price, string currencyCode, string transactionId, string signature, bool flag)
        => log.Info(IAPEventLog + productId);
}
