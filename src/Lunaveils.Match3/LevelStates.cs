namespace Lunaveils.Match3;

/// <summary>The states of a running level, numbered as the game's own state enumeration numbers them.</summary>
public enum LevelState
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

/// <summary>
/// The level's current and previous state and the state a pause returns to. A change is asked first
/// (<see cref="Accepts"/>) and stored after the caller has announced it, so listeners told before the change still
/// read the old state. Nothing leaves ON_WIN.
/// </summary>
public sealed class LevelStates
{
    public LevelState Current { get; private set; } = LevelState.ON_BEFORE_START;
    public LevelState Previous { get; private set; } = LevelState.ON_BEFORE_START;

    /// <summary>The state the last pause began in.</summary>
    public LevelState BeforePause { get; private set; } = LevelState.ON_BEFORE_START;

    /// <summary>A change to <paramref name="next"/> happens: not from ON_WIN, and not to the state already held.</summary>
    public bool Accepts(LevelState next) => Current != LevelState.ON_WIN && Current != next;

    public void Enter(LevelState next)
    {
        Previous = Current;
        Current = next;
    }

    /// <summary>A pause is asked: remembers where to come back, unless the level already stands paused.</summary>
    public void Pausing()
    {
        if (Current != LevelState.ON_PAUSE) BeforePause = Current;
    }

    /// <summary>Where a resume goes: the state before the pause while paused, else nowhere.</summary>
    public LevelState? ResumeTo => Current == LevelState.ON_PAUSE ? BeforePause : null;
}
