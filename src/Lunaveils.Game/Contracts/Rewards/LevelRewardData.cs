namespace Orvani.Lunaveils.Contracts;

/// <summary>One level of a periodic challenge: its level file, what winning it gives, and where progress falls back to.</summary>
public class LevelRewardData
{
    /// <summary>The level file's name; also what the claimed list records.</summary>
    public string levelID { get; set; } = "";

    /// <summary>Absent or empty when the level gives nothing; a level with a reward is a milestone.</summary>
    public GenericReward[]? rewards { get; set; }

    /// <summary>The level the progress falls back to when the tries run out while this level is next.</summary>
    public int checkpointLevel { get; set; } = 1;

    public bool HasReward => rewards is { Length: > 0 };
}
