namespace Orvani.Lunaveils.Contracts;

/// <summary>Application-wide signals of the periodic challenges.</summary>
public static partial class PeriodicChallengeSignal
{
    /// <summary>Lives were added to a registered pool other than the player's own.</summary>
    public sealed record LifeChangedSignal(string LivesPoolId);

    /// <summary>The level of the periodic challenge with this state id advanced.</summary>
    public sealed record LevelChangedSignal(string StateId);

    public sealed record PeriodicChallengeClaimRewardSignal;

    /// <summary>A won level finished the periodic challenge with this state id.</summary>
    public sealed record PeriodicChallengeFinishedSignal(string StateId);

    public sealed record PeriodicLevelCheckSignal;

    public sealed record PeriodicLevelCheckResultSignal;

    public sealed record PeriodicLevelUpdateConditionSignal;
}
