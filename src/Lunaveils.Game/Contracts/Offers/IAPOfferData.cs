/*
 * Carries one offer event as its kind and two ids; the parameterless constructor leaves both ids
 * empty, not null, and the kind at its zero value.
 */
namespace Orvani.Lunaveils.Contracts;

/// <summary>An offer event (shown, taken, closed, rejected).</summary>
public class IAPOfferData
{
    public IAPOfferData() { }

    public IAPOfferData(AnalyticsConst.IAPOfferType iapOfferType, string bundleId, string scheduleId)
    {
        this.iapOfferType = iapOfferType;
        this.bundleId = bundleId;
        this.scheduleId = scheduleId;
    }

    public AnalyticsConst.IAPOfferType iapOfferType { get; set; }
    public string bundleId { get; set; } = "";
    public string scheduleId { get; set; } = "";
}
