namespace Lunaveils.Match3;

/// <summary>What a level's win does to the player's lives and streaks.</summary>
public readonly record struct WinPayBack(bool GiveLifeBack, bool RaiseStreak, bool CountEventStreak);

/// <summary>
/// What a level costs: the first move takes one life (nothing with unlimited lives) and breaks the streak; a win after
/// it gives back the life that was taken and raises the streak once; the live event's streak counts once per level.
/// Until the first move the level costs nothing.
/// </summary>
public struct LevelCost
{
    /// <summary>The level's life has been taken (or waived).</summary>
    public bool Paid { get; private set; }

    /// <summary>The level's life has been given back.</summary>
    public bool PaidBack { get; private set; }

    /// <summary>The first move found unlimited lives, so no life was taken.</summary>
    public bool Waived { get; private set; }

    /// <summary>The win has counted for the live event's streak.</summary>
    public bool StreakCounted { get; private set; }

    /// <summary>The player's first move; answers whether it charges the level (only the first time).</summary>
    public bool FirstMove(bool unlimitedLives)
    {
        var charge = !Paid;
        if (charge) Waived = unlimitedLives;
        Paid = true;
        return charge;
    }

    /// <summary>A win (asked at success, at the final win and by the win's own road): what it pays back this time.</summary>
    public WinPayBack Win()
    {
        var payBack = Paid && !PaidBack;
        if (payBack) PaidBack = true;
        var countEvent = !StreakCounted;
        StreakCounted = true;
        return new WinPayBack(payBack && !Waived, payBack, countEvent);
    }

    /// <summary>The streak after a win: one above the streak the level started with, however often the win is asked.</summary>
    public static int StreakAfterWin(int originStreak) => originStreak + 1;

    /// <summary>The live event's streak after a win: one higher only while the event runs.</summary>
    public static int EventStreakAfterWin(int originStreak, bool eventRunning) => originStreak + (eventRunning ? 1 : 0);
}
