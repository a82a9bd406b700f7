using Orvani.Lunaveils.Config;

namespace Orvani.Lunaveils.Analytics;

/// <summary>
/// What the configuration stage and the level patch record for the analytics events of the start-up. No event is
/// sent until analytics is built; the values are kept for the run.
/// </summary>
public sealed class ConfigCheckAnalyticsData : IConfigCheckAnalytics
{
    public ConfigCheckResult configCheckResult { get; set; } = ConfigCheckResult.NO_UPDATE;

    public ConfigVersionContainer version { get; set; } = new();

    public LevelUpdateCondition levelUpdateCondition { get; set; }

    /// <summary>Whether new level files were found; none until the check has run.</summary>
    public bool? levelUpdateAvailable { get; private set; }

    public bool levelUpdateError { get; private set; }

    public bool? levelUpdateResult { get; private set; }

    public void SetLevelUpdateAvailable(bool available, bool error)
    {
        levelUpdateAvailable = available;
        levelUpdateError = error;
    }

    public void SetLevelUpdateResult(bool success) => levelUpdateResult = success;
}
