/*
 * Numbers the booster kinds; the zero default is RAINBOW, not NONE.
 */
namespace Orvani.Lunaveils.Contracts;

public enum BoosterType
{
    RAINBOW = 0,
    STRIPE_AREA = 1,
    DOUBLE_FLYING = 2,
    SHOVEL = 3,
    SHOVEL_STRIPE = 4,
    SHOVEL_AREA = 5,
    NONE = 6,
}
