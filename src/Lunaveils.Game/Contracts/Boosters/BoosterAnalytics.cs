/*
 * Translates a booster kind into its analytics names through two independent switches that keep no
 * state. AnalyticsUtility forwards its methods of the same names here. SHOVEL, NONE and undefined
 * numbers all take the last arm and report SHOVEL, so a new kind needs an arm in both.
 */
namespace Orvani.Lunaveils.Contracts;

/// <summary>The analytics names of a booster purchase: what the coins went to and where the shop was opened from.</summary>
public static class BoosterAnalytics
{
    public static AnalyticsConst.CoinUsageGoal Booster_GetCoinUsageBooster(BoosterType type) => type switch
    {
        BoosterType.RAINBOW => AnalyticsConst.CoinUsageGoal.CLOWN,
        BoosterType.STRIPE_AREA => AnalyticsConst.CoinUsageGoal.MUSICIAN_WIZARD,
        BoosterType.DOUBLE_FLYING => AnalyticsConst.CoinUsageGoal.DOUBLE_ARCHER,
        BoosterType.SHOVEL_STRIPE => AnalyticsConst.CoinUsageGoal.SHOVEL_STRIPE,
        BoosterType.SHOVEL_AREA => AnalyticsConst.CoinUsageGoal.SHOVEL_AREA,
        _ => AnalyticsConst.CoinUsageGoal.SHOVEL,
    };

    /// <summary>
    /// RAINBOW gives CLOWN, numbered 3 in this enumeration but 1 in CoinUsageGoal.
    /// </summary>
    public static AnalyticsConst.IAPSource IAP_GetIAPSourceForBooster(BoosterType type) => type switch
    {
        BoosterType.RAINBOW => AnalyticsConst.IAPSource.CLOWN,
        BoosterType.STRIPE_AREA => AnalyticsConst.IAPSource.MUSICIAN_WIZARD,
        BoosterType.DOUBLE_FLYING => AnalyticsConst.IAPSource.DOUBLE_ARCHER,
        BoosterType.SHOVEL_STRIPE => AnalyticsConst.IAPSource.SHOVEL_STRIPE,
        BoosterType.SHOVEL_AREA => AnalyticsConst.IAPSource.SHOVEL_AREA,
        _ => AnalyticsConst.IAPSource.SHOVEL,
    };
}
