namespace Orvani.Lunaveils.Contracts;

/// <summary>One offer, local or online. Its display, conditions and rewards come with the offers.</summary>
public class OfferBundle
{
    public string ID { get; set; } = "";

    /// <summary>The store product id sold.</summary>
    public string iapID { get; set; } = "";

    /// <summary>Seconds the offer lasts from the moment it is first met; above 0 makes the offer time-based.</summary>
    public float duration { get; set; }

    /// <summary>Purchases allowed; negative for no limit.</summary>
    public int maxTransaction { get; set; }

    /// <summary>Which look the offer's widget takes.</summary>
    public int widgetID { get; set; }

    /// <summary>A fixed end, when the offer has one.</summary>
    public DateTime? expiryDate { get; set; }
}
