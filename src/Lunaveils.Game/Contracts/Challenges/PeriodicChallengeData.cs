namespace Orvani.Lunaveils.Contracts;

/// <summary>One periodic challenge: its settings and one row per challenge level, in play order.</summary>
public class PeriodicChallengeData
{
    public PeriodicChallengeConfigData configData { get; set; } = new();

    /// <summary>Row i is challenge level i + 1.</summary>
    public List<LevelRewardData> levelRewardData { get; set; } = new();

    /// <summary>The challenge's last level: the number of level rows.</summary>
    public int MaxLevel => levelRewardData?.Count ?? 0;

    public bool HasReward => levelRewardData is { Count: > 0 };

    public override string ToString() => $"{configData} ({MaxLevel} levels)";
}
