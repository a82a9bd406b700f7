namespace Orvani.Lunaveils.Shop;

/// <summary>A purchase's prizes were credited.</summary>
public sealed record IAPSuccessSignal(IAPPrizeData Prize);
