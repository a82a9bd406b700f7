namespace Orvani.Lunaveils.Contracts;

/// <summary>One level of a periodic challenge. Its rewards and checkpoint come with the live events.</summary>
public class LevelRewardData
{
    /// <summary>The level file's name.</summary>
    public string levelID { get; set; } = "";
}
