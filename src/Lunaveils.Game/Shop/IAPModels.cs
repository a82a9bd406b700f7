using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Shop;

/// <summary>The reference product of a shop item: its id and its store price.</summary>
public sealed class ParentIAPViewModel(string iapId, string? localPrice)
{
    public string IapID { get; } = iapId;
    public string? LocalPrice { get; } = localPrice;
}

/// <summary>What one shop cell shows: the product, its store price, its prizes and its look.</summary>
public sealed class IAPShopItemViewModel
{
    public string IapID { get; init; } = "";
    public string? LocalPrice { get; init; }
    public ParentIAPViewModel parentIap { get; init; } = new("", null);
    public IAPPrize[] IapPrizes { get; init; } = [];
    public string BannerText { get; init; } = "";
    public AssetSprite? BannerPanelImage { get; init; }
    public IAPPrizeDataType Type { get; init; }
    public AssetSprite? Image { get; init; }

    public bool HasBanner => !string.IsNullOrEmpty(BannerText);
    public bool HasBannerPanelImage => BannerPanelImage is not null;
}

/// <summary>
/// The answer of a shop request. It is a success only without an error, not cancelled, and for a product.
/// </summary>
public class IAPResult
{
    public IAPResult(Exception? error, bool? cancelled, string iapId)
    {
        Error = error;
        Cancelled = cancelled;
        IapID = iapId ?? "";
    }

    public string IapID { get; }
    public Exception? Error { get; }

    /// <summary>Unset, false or true.</summary>
    public bool? Cancelled { get; }

    public bool IsSuccess => Error is null && Cancelled != true && !string.IsNullOrEmpty(IapID);
}

/// <summary>A purchase's answer, with the store's price and currency of the purchase.</summary>
public sealed class IAPPurchaseResult(Exception? error, bool? cancelled, decimal price, string? currencyCode, string? iapId)
    : IAPResult(error, cancelled, iapId ?? "")
{
    public decimal Price { get; } = price;
    public string? CurrencyCode { get; } = currencyCode;
}

/// <summary>A restore's answer; it names no product, so callers read its error and cancel flag.</summary>
public sealed class IAPRestoreResult(Exception? error, bool? cancelled) : IAPResult(error, cancelled, "");

/// <summary>A product's store price; it names no product, so it is never a success.</summary>
public sealed class IAPLocalizedPriceResult(Exception? error, bool? cancelled, string currencyCode, string price, string localPrice)
    : IAPResult(error, cancelled, "")
{
    public string CurrencyCode { get; } = currencyCode;
    public string Price { get; } = price;
    public string LocalPrice { get; } = localPrice;
}

/// <summary>A store purchase the shop has credited; <see cref="Awaited"/> is false when no purchase stream was still waiting for it.</summary>
public sealed record IAPCreditedPurchase(IAPPrizeData Prize, string TransactionId, bool Awaited)
{
    /// <summary>What was credited, with the amounts credited.</summary>
    public IReadOnlyList<GenericReward> Rewards { get; init; } = [];
}

/// <summary>
/// What the purchase of an offer credits in place of its product's prizes (the offer's own rewards, unmultiplied),
/// and the offer whose purchase it records (taken, counted toward its cap). It is kept with the pending order, so
/// an order the store delivers again after a crash is credited and recorded the same way.
/// </summary>
public sealed class IAPPurchaseClaim
{
    public IAPPurchaseClaim(OfferBundle offer)
    {
        ArgumentNullException.ThrowIfNull(offer);
        Offer = Kept(offer);
        Rewards = Offer.rewards;
    }

    /// <summary>What of the offer its purchase needs: its id, product, time, cap and rewards.</summary>
    public OfferBundle Offer { get; }

    public IReadOnlyList<GenericReward> Rewards { get; }

    /// <summary>The product's definition with these rewards as its prizes: what the purchase is reported to have brought.</summary>
    public IAPPrizeData AsDefinition(IAPPrizeData product)
    {
        var prizes = new IAPPrize[Rewards.Count];
        for (var i = 0; i < prizes.Length; i++) prizes[i] = new IAPPrize(Rewards[i].rewardType, Rewards[i].amount);
        return new IAPPrizeData
        {
            productId = product.productId, parentProductId = product.parentProductId, iapPrizes = prizes, bannerText = product.bannerText,
            type = product.type, image = product.image, bannerImage = product.bannerImage,
        };
    }

    /// <summary>The claim as it is stored with the pending order.</summary>
    public string ToStoredText() => global::Lunaveils.Engine.Json.Json.Serialize(Offer);

    /// <summary>A stored claim; none when the text is not one.</summary>
    public static IAPPurchaseClaim? FromStoredText(string text)
    {
        try
        {
            return global::Lunaveils.Engine.Json.Json.Parse<OfferBundle>(text, "purchase claim") is { ID.Length: > 0 } offer ? new IAPPurchaseClaim(offer) : null;
        }
        catch (global::Lunaveils.Engine.Json.JsonDocumentException)
        {
            return null;
        }
    }

    private static OfferBundle Kept(OfferBundle offer) => new()
    {
        ID = offer.ID,
        iapID = offer.iapID,
        duration = offer.duration,
        maxTransaction = offer.maxTransaction,
        expiryDate = offer.expiryDate,
        offerBundleType = offer.offerBundleType,
        rewards = offer.rewards.Select(r => new GenericReward(r.rewardType, r.amount)).ToList(),
    };
}
