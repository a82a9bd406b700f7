namespace Lunaveils.Match3;

/// <summary>What the bonus phase reads of the won level, asked in the order the step needs it.</summary>
public interface IBonusPhase
{
    /// <summary>Scans the board and removes what matches; true when something matched.</summary>
    bool ResolveMatches();

    /// <summary>A pass that sets off the specials on the board is running.</summary>
    bool Detonating { get; }

    /// <summary>A special the pass may set off stands on the board.</summary>
    bool HasSpecialToSetOff();

    /// <summary>The last spawn step has been closed (the turn loop's turn end).</summary>
    bool StepClosed { get; }

    /// <summary>The first spawn step has begun.</summary>
    bool SpawnStarted { get; }

    /// <summary>Bonus explosives still owed.</summary>
    int Owed { get; }
}

/// <summary>One step of the bonus phase.</summary>
public enum BonusStep
{
    /// <summary>A match was resolved: one more cascade.</summary>
    CountCascade,

    /// <summary>A pass or the step in hand is still running.</summary>
    Wait,

    /// <summary>The specials left on the board go off, one pass (the cascade count goes back to 0).</summary>
    SetOffSpecials,

    /// <summary>The step is closed and nothing is owed: the level is won after a pause.</summary>
    Win,

    /// <summary>The step is closed and bonus explosives are owed: the next spawn step starts.</summary>
    SpawnStep,
}

/// <summary>
/// The bonus phase of a won level, one settled frame at a time: matches resolve first, then the specials left go off,
/// then the moves or seconds left become bonus explosives; when none are owed after a spawn step the level is won.
/// </summary>
public static class BonusPhase
{
    /// <summary>The step to take; on <see cref="BonusStep.Win"/> and <see cref="BonusStep.SpawnStep"/> the step in hand is closed (cascade count 0, turn end set).</summary>
    public static BonusStep Next<TPhase>(TPhase phase) where TPhase : IBonusPhase
    {
        if (phase.ResolveMatches()) return BonusStep.CountCascade;
        if (phase.Detonating) return BonusStep.Wait;
        if (phase.HasSpecialToSetOff()) return BonusStep.SetOffSpecials;
        if (phase.StepClosed && phase.SpawnStarted) return BonusStep.Wait;
        return phase.SpawnStarted && phase.Owed < 1 ? BonusStep.Win : BonusStep.SpawnStep;
    }
}
