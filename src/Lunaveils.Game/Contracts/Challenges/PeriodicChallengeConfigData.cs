namespace Orvani.Lunaveils.Contracts;

/// <summary>The settings of one periodic challenge. Its tries-pool settings come with the live events.</summary>
public class PeriodicChallengeConfigData
{
    /// <summary>The challenge id: the key of the challenge everywhere (table, saved record, state id, widget id).</summary>
    public string periodicChallengeId { get; set; } = "PC-001";

    /// <summary>Maximum number of tries, and the tries of a new record.</summary>
    public int maxTryCountAmount { get; set; }
}
