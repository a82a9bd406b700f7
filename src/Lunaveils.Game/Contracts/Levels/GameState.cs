/*
 * Numbers the states a running level can be in; a field left unset reads as 0, which is
 * ON_PLAYER_CHOOSE.
 */
namespace Orvani.Lunaveils.Contracts;

/// <summary>The states of a running level.</summary>
public enum GameState
{
    ON_PLAYER_CHOOSE = 0,
    ON_ANIMATION = 1,
    ON_RESHUFFLE = 2,
    ON_WIN = 3,
    ON_LOSE = 4,
    ON_FINISHING = 5,
    ON_EXTRA_BOMB = 6,
    ON_PAUSE = 7,
    ON_TUTORIAL = 8,
    ON_START = 9,
    ON_SUCCESS = 10,
    ON_EXPLODE = 11,
    ON_SPECIAL_EFFECT = 12,
    ON_BEFORE_START = 13,
    ON_AFTER_START = 14,
}
