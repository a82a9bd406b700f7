namespace Orvani.Lunaveils.Contracts;

/// <summary>The reward types; a booster reward's booster kind is its value minus 2.</summary>
public enum IAPPrizeType
{
    COIN = 0,
    LIFE = 1,
    BOOSTER_RAINBOW = 2,
    BOOSTER_STRIPE_AREA = 3,
    BOOSTER_DOUBLE_FLYING = 4,
    BOOSTER_SHOVEL = 5,
    BOOSTER_SHOVEL_STRIPE = 6,
    BOOSTER_SHOVEL_AREA = 7,
    UNLIMITED_LIVES = 8,
    REPLENISH_LIFE = 9,
    /// <summary>Credits nothing; stands for periodic-challenge tries in reward views.</summary>
    SPECIAL_LIFE = 10,
}
