/*
 * Names a stripe's axis: a column for VERTICAL, the default, or a row.
 */
namespace Orvani.Lunaveils.Specials;

public enum StripeDirection
{
    VERTICAL = 0,
    HORIZONTAL = 1,
}
