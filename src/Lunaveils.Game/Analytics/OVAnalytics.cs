using Lunaveils.Engine.Core;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Shop.IAP;

namespace Orvani.Lunaveils.Analytics;

/// <summary>
/// Where the purchase kit reports each successful purchase: the analytics kit's front, which hands it to every
/// back-end. The signature and the transaction are for the back-ends; they are never logged.
/// </summary>
public sealed class KitIAPAnalytics(World world, ILogger log) : IIAPAnalytics
{
    public const string IAPEventLog = "OVAnalytics: Sending IAP event ";

    public void SendIAPEvent(string storeName, string productId, decimal price, string currencyCode, string transactionId, string signature, bool flag)
    {
        log.Info(IAPEventLog + productId);
        OVAnalytics.Instance(world)?.SendIAPEvent(storeName, productId, price, currencyCode, transactionId, signature);
    }
}
