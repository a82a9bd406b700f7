using Orvani.Lunaveils.Config;
using static Orvani.Lunaveils.Contracts.AnalyticsConst;

namespace Orvani.Lunaveils.Analytics;

/// <summary>
/// What the configuration stage and the level patch record for the analytics events of the start-up: the version of
/// the applied document, the configuration check and the level-update check. Kept for the run, never saved.
/// </summary>
public sealed class ConfigCheckAnalyticsData : IConfigCheckAnalytics
{
    public ConfigCheckAnalyticsData() => Init();

    public ConfigCheckResult configCheckResult { get; set; }

    /// <summary>"0.0.0" and "default" until a configuration document has been applied.</summary>
    public ConfigVersionContainer version { get; set; } = new();

    public LevelUpdateCondition levelUpdateCondition { get; set; }

    public LevelUpdateCheck levelUpdateCheck { get; private set; }

    public LevelUpdateResult levelUpdateResult { get; private set; }

    public void Init()
    {
        version = new ConfigVersionContainer();
        levelUpdateCheck = LevelUpdateCheck.NO_UPDATE;
        levelUpdateResult = LevelUpdateResult.NO_UPDATE;
        levelUpdateCondition = LevelUpdateCondition.SUCCESS;
        configCheckResult = ConfigCheckResult.NO_UPDATE;
    }

    public void SetLevelUpdateAvailable(bool available, bool error)
    {
        if (error) levelUpdateCheck = LevelUpdateCheck.ERROR;
        else if (available) levelUpdateCheck = LevelUpdateCheck.UPDATE_AVAILABLE;
        else
        {
            // Dashboards count a check without files as a failed update; kept as reported so far.
            levelUpdateCheck = LevelUpdateCheck.NO_UPDATE;
            levelUpdateResult = LevelUpdateResult.FAIL;
        }
    }

    public void SetLevelUpdateResult(bool success) => levelUpdateResult = success ? LevelUpdateResult.SUCCESS : LevelUpdateResult.FAIL;
}
