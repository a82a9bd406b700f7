/*
 * Builds a widget from an OfferBundle, copying its ID and widgetID once, so later changes to the
 * offer show only through offerBundle.
 */
namespace Orvani.Lunaveils.Contracts;

/// <summary>The main-menu widget of an offer.</summary>
public class IapOfferWidgetViewModelData : WidgetViewModelData
{
    public IapOfferWidgetViewModelData() { }

    /// <summary>
    /// A duration of 0 gives timeBased false, yet endDate is still stored; IAP_OFFER makes the base
    /// subtract UTC now, so endDate must be UTC.
    /// </summary>
    public IapOfferWidgetViewModelData(OfferBundle offer, DateTime endDate)
        : base(offer.ID, offer.duration > 0, endDate, WidgetType.IAP_OFFER)
    {
        offerBundle = offer;
        widgetVariant = offer.widgetID;
    }

    public OfferBundle? offerBundle { get; set; }

    /// <summary>The offer's <see cref="OfferBundle.widgetID"/>.</summary>
    public int widgetVariant { get; set; }
}
