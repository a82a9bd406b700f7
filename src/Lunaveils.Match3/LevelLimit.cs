namespace Lunaveils.Match3;

/// <summary>What the clock of a time level does on one frame.</summary>
public enum ClockTick
{
    /// <summary>The clock stands: no move yet, or a state it does not run in, or time out during a cascade (the turn's end decides).</summary>
    Hold,

    /// <summary>The frame's time comes off the counter (which may end a little below 0).</summary>
    Run,

    /// <summary>Time is out on the player's turn: the level is lost now.</summary>
    Lose,
}

/// <summary>
/// The level's limit, moves or seconds left: how a move and a frame count it, when it is used up, and what the rest
/// is worth in bonus explosives at a win.
/// </summary>
public static class LevelLimit
{
    /// <summary>What one bonus explosive costs of a move counter.</summary>
    public const float MoveExplosiveCost = 1f;

    /// <summary>What one bonus explosive costs of a clock, in seconds.</summary>
    public const float TimeExplosiveCost = 5f;

    /// <summary>Out of moves or out of time.</summary>
    public static bool Lost(float counter) => counter <= 0;

    /// <summary>A move counts against the moves left: one that uses the turn, while any are left.</summary>
    public static bool MoveCounts(float movesLeft, bool useTurn) => movesLeft > 0 && useTurn;

    /// <summary>The clock starts with the first move and runs only on the player's turn and while tiles fall.</summary>
    public static ClockTick Clock(bool playerMoved, LevelState state, float secondsLeft)
    {
        if (!playerMoved) return ClockTick.Hold;
        if (state != LevelState.ON_PLAYER_CHOOSE && state != LevelState.ON_ANIMATION) return ClockTick.Hold;
        if (secondsLeft > 0) return ClockTick.Run;
        return state == LevelState.ON_PLAYER_CHOOSE ? ClockTick.Lose : ClockTick.Hold;
    }

    /// <summary>Bonus explosives the moves left are worth: one each.</summary>
    public static int MoveExplosiveBonus(float movesLeft) => (int)movesLeft / (int)MoveExplosiveCost;

    /// <summary>Bonus explosives the seconds left are worth: one per whole cost.</summary>
    public static int TimeExplosiveBonus(float secondsLeft) => (int)MathF.Floor(secondsLeft / TimeExplosiveCost);

    /// <summary>The counter once one bonus explosive is paid; a rest below one cost counts as nothing.</summary>
    public static float AfterBonusExplosive(float counter, float cost)
    {
        var rest = counter - cost;
        return RestCountsAsNothing(rest, cost) ? 0f : rest;
    }

    /// <summary>What is left after paying a bonus explosive buys none more.</summary>
    public static bool RestCountsAsNothing(float rest, float cost) => rest < cost;
}
