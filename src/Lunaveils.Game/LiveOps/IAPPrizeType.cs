/*
 * Tells kinds of prize apart, for instance to pick a picture from RewardArt.Sprites; the explicit
 * numbers survive a reordering of members.
 */
namespace Orvani.Lunaveils.LiveOps;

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
    /// <summary>Amount in seconds.</summary>
    UNLIMITED_LIVES = 8,
    REPLENISH_LIFE = 9,
    SPECIAL_LIFE = 10,
}
