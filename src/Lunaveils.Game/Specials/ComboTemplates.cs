namespace Orvani.Lunaveils.Specials;

/// <summary>
/// The template ids of the archer and the clown, their rockets, trails and markers, the tools' explosions and the bonus
/// phase's flying specials and coins; the level's templates build them (<c>ComboKindTemplates</c>).
/// </summary>
public static class ComboTemplates
{
    /// <summary>The base ring-by-ring explosion, for a kind without an explosion of its own.</summary>
    public const string PLAIN_EXPLOSION = "Explosions/Plain";
    public const string FLYING_ROCKET = "Explosions/FlyingRocket";
    public const string ROCKET_TARGET = "Effects/RocketTarget";
    public const string RAINBOW_TRAIL = "Effects/RainbowTrail";
    public const string RAINBOW_LINE = "Effects/RainbowLine";
    public const string SHOVEL_STRIPE_EXPLOSION = "Explosions/ShovelStripe";
    public const string SHOVEL_AREA_EXPLOSION = "Explosions/ShovelArea";
    public const string BONUS_BOMB_PARTICLE = "Effects/BonusBomb";
    public const string BONUS_COIN = "Effects/BonusCoin";
}
