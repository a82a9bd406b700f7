using static Orvani.Lunaveils.Contracts.AnalyticsConst;

namespace Orvani.Lunaveils.Analytics;

/// <summary>The purchase or offer being reported; written by the application-wide listener, never saved.</summary>
public sealed class BookKeepingIAPData
{
    public string iap_bundleID { get; set; } = "";

    /// <summary>Where the shop was last opened from.</summary>
    public IAPSource iap_source { get; set; }

    /// <summary>An offer view was reported and its follow-up not yet.</summary>
    public bool systemOffer { get; set; }

    public IAPOfferType iapOffer_iapOfferType { get; set; }

    public string iapOffer_bundleID { get; set; } = "";

    public string iapOffer_scheduleID { get; set; } = "";

    public void IAP_SetBundleId(string bundleId) => iap_bundleID = bundleId ?? "";

    public void IAP_SetIAPSource(IAPSource source) => iap_source = source;
}
