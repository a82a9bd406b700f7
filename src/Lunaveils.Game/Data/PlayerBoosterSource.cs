namespace Orvani.Lunaveils.Data;

/// <summary>Who owns a booster amount: the player (bought, rewarded) or the game (granted in a level).</summary>
public enum PlayerBoosterSource
{
    PLAYER = 0,
    SYSTEM = 1,
}
