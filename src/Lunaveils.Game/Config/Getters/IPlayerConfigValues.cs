namespace Orvani.Lunaveils.Config;

/// <summary>
/// The configuration values the player records and their mutators read: defaults of a new player, the
/// lives cap, the feature-unlock levels and the rewarded-ad watch budgets. Read afresh on every call.
/// </summary>
public interface IPlayerConfigValues
{
    int InitialCoin { get; }
    int LifeMaximum { get; }
    int MaxPlayableLevelLimit { get; }
    int PeriodicChallengeUILevel { get; }
    int AnnouncementUILevel { get; }
    int AnnouncementRewardUILevel { get; }
    int RemoteIAPUILevel { get; }
    int ForcedAdsUILevel { get; }
    int WinStreakLiveOpsLevel { get; }
    int WinLevelGownLiveOpsLevel { get; }

    /// <summary>Watch budget of a rewarded-ad placement (1 for an id the configuration lacks).</summary>
    int GetRewardedAdsMaxWatch(string placementId);

    /// <summary>Seconds before a rewarded-ad placement may be watched again (3600 for an id the configuration lacks).</summary>
    int GetRewardedAdsCooldown(string placementId);
}
