namespace Orvani.Lunaveils.Contracts;

/// <summary>The kind of a product in the shop.</summary>
public enum IAPPrizeDataType
{
    STANDARD = 0,
    BUNDLE = 1,
    VIP = 2,
    REFERENCE = 3,
    OTHER = 4,
    PACK = 5,
}

/// <summary>One prize of a product: a reward type and an amount.</summary>
public class IAPPrize : IRewardData
{
    public IAPPrizeType iapPrizeType;
    public int amount;

    public IAPPrize()
    {
    }

    public IAPPrize(IAPPrizeType iapPrizeType, int amount)
    {
        this.iapPrizeType = iapPrizeType;
        this.amount = amount;
    }

    public virtual IAPPrizeType RewardType
    {
        get => iapPrizeType;
        set => iapPrizeType = value;
    }

    public virtual int Amount
    {
        get => amount;
        set => amount = value;
    }
}

/// <summary>
/// A product definition: the store product it is and the prizes it grants, with how its shop cell looks. The
/// definitions are built-in resources; the game never writes them.
/// </summary>
public class IAPPrizeData
{
    /// <summary>The store product id.</summary>
    [IAPProductCatalog]
    public string productId = "";

    /// <summary>The product whose store price shows beside this one as its price before the discount (bundles and others).</summary>
    [IAPProductCatalog(includeNone: true)]
    public string parentProductId = "";

    /// <summary>The prizes in authored order; the first is the one the coin cells show.</summary>
    public IAPPrize[] iapPrizes = [];

    /// <summary>The term of the banner on the product's cell; empty for no banner.</summary>
    public string bannerText = "";

    public IAPPrizeDataType type;

    /// <summary>The cell's picture (standard products and packs).</summary>
    public AssetSprite? image;

    /// <summary>The picture of the banner panel; none for none.</summary>
    public AssetSprite? bannerImage;

    /// <summary>The authoring tool shows the picture only for standard products and packs.</summary>
    public bool IsImageFieldShown() => type is IAPPrizeDataType.STANDARD or IAPPrizeDataType.PACK;

    /// <summary>The authoring tool shows the reference product only for bundles and others.</summary>
    public bool IsParentIAPShown() => type is IAPPrizeDataType.BUNDLE or IAPPrizeDataType.OTHER;
}
