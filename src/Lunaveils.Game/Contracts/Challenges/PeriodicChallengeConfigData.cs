namespace Orvani.Lunaveils.Contracts;

/// <summary>The settings of one periodic challenge: its id and its tries pool, which works as a lives pool.</summary>
public class PeriodicChallengeConfigData
{
    /// <summary>The challenge id: the key of the challenge everywhere (table, saved record, pool, state id, widget id).</summary>
    public string periodicChallengeId { get; set; } = "PC-001";

    /// <summary>Maximum number of tries, and the tries of a new record.</summary>
    public int maxTryCountAmount { get; set; }

    /// <summary>Tries added per regeneration step.</summary>
    public int tryCountRegenAmount { get; set; }

    /// <summary>The pool regenerates while it holds this many tries or fewer.</summary>
    public int tryCountRegenThreshold { get; set; }

    /// <summary>Seconds per regeneration step.</summary>
    public int tryCountRegenTime { get; set; }

    /// <summary>Coins for a refill of the tries.</summary>
    public int tryCountCost { get; set; }

    public override string ToString() => periodicChallengeId;
}
