using Orvani.Lunaveils.Config;

namespace Orvani.Lunaveils.Shop;

/// <summary>
/// The watch budgets of rewarded ads, one lives pool per placement. No rewarded ad can be watched until the ads
/// are built, so no budget is registered.
/// </summary>
public sealed class AdsLifeSystem : IAdsLifeRegistry
{
    public void RegisterAdsLifeModel()
    {
    }
}
