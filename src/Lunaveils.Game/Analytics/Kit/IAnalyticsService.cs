namespace Orvani.Lunaveils.Analytics;

/// <summary>An adapter that translates events into the calls of one outside analytics service.</summary>
public interface IAnalyticsService
{
    void SendCustomEvent(string eventName, AnalyticsEventData eventData);

    void SendIAPEvent(string storeName, string productId, decimal price, string currency, string transactionId, string signature,
        AnalyticsEventData extraData);
}
