using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Contracts;

public enum OfferBundleTypes
{
    ONLINE = 0,
    LOCAL = 1,
}

/// <summary>One offer, local or online: a store product sold as a bundle for a limited time.</summary>
public class OfferBundle
{
    public string ID { get; set; } = "";

    /// <summary>The store product id sold.</summary>
    public string iapID { get; set; } = "";

    /// <summary>Seconds the offer lasts from the moment it is first met; above 0 makes the offer time-based.</summary>
    public float duration { get; set; }

    /// <summary>Purchases allowed; negative for no limit.</summary>
    public int maxTransaction { get; set; }

    /// <summary>The banner: a built-in banner name for a local offer, an image address for an online one.</summary>
    public string imagePath { get; set; } = "";

    /// <summary>Which look the offer's widget takes.</summary>
    public int widgetID { get; set; }

    /// <summary>A discount label carried for display.</summary>
    public string displayedDiscountValue { get; set; } = "";

    /// <summary>Lower is tried first.</summary>
    public int priority { get; set; }

    /// <summary>All must hold for a local offer to be chosen.</summary>
    public List<SegmentedOfferCondition> conditions { get; set; } = new();

    /// <summary>What buying the offer credits (the offer's own list, not the product's prizes).</summary>
    public List<GenericReward> rewards { get; set; } = new();

    public OfferBundleTypes offerBundleType { get; set; } = OfferBundleTypes.LOCAL;

    /// <summary>A fixed end, when the offer has one.</summary>
    public DateTime? expiryDate { get; set; }

    /// <summary>Offers whose rejections buying this one forgives.</summary>
    public List<string> resetRejectedOffers { get; set; } = new();

    /// <summary>The online offer of an open-offer announcement: its id, product, times, rewards and "en" banner.</summary>
    /// <exception cref="ArgumentException">The announcement carries no open-offer payload.</exception>
    public static OfferBundle CreateOnlineOffer(Announcement announcement)
    {
        ArgumentNullException.ThrowIfNull(announcement);
        if (announcement.GetAction().actionData is not OpenIAPActionData payload)
            throw new ArgumentException($"Announcement '{announcement.GetId()}' carries no offer.", nameof(announcement));
        return new OfferBundle
        {
            ID = announcement.GetId(),
            iapID = payload.iapBundleName,
            duration = payload.encounterTime,
            maxTransaction = payload.maximumTransactionCount,
            imagePath = announcement.GetLocalizedImageURL() ?? "",
            widgetID = payload.widgetID,
            priority = 0,
            rewards = new List<GenericReward>(payload.rewards),
            offerBundleType = OfferBundleTypes.ONLINE,
            expiryDate = payload.expiryDate,
        };
    }
}

/// <summary>One fact about the player an offer is aimed at; see <c>ConditionTypes</c>.</summary>
public sealed class SegmentedOfferCondition(string? type, OfferPayload payload)
{
    public string? type { get; } = type;
    public OfferPayload payload { get; } = payload;
}

/// <summary>The payload of a condition without comparison.</summary>
public class OfferPayload
{
}

/// <summary>A comparison of the condition's fact (left) with <see cref="value"/> (right).</summary>
public sealed class RelationalOperatorOfferPayload : OfferPayload
{
    public string operatorType { get; set; } = "";
    public int value { get; set; }
}

/// <summary>An authored record of a local offer: the product it refers to, its definition and its banner. Nothing reads it.</summary>
[Kept]
public sealed class IAPLocalOfferData
{
    [IAPProductCatalog]
    public string referredBundleId = "";

    public IAPPrizeData? iapPrizeData;

    public AssetSprite? iapOfferBannerSprite;
}
