/*
 * Names a stripe's axis; an unset field reads as VERTICAL, being 0.
 */
namespace Orvani.Lunaveils.Contracts;

public enum StripeDirection
{
    VERTICAL = 0,
    HORIZONTAL = 1,
}
