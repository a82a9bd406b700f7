namespace Orvani.Lunaveils.Contracts;

/// <summary>Kind of special; the player knows them as wizard, archer, musician and clown.</summary>
public enum ExplosiveType
{
    NONE = 0,
    STRIPE = 1,
    FLYING = 2,
    AREA = 3,
    RAINBOW = 4,
}
