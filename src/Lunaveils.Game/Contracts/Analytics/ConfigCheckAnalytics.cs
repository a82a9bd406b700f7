namespace Orvani.Lunaveils.Contracts;

/// <summary>The version record of a configuration document ("ver"); the defaults stand until a document is applied.</summary>
public class ConfigVersionContainer
{
    public string configVersion = "0.0.0";
    public string liveAppVersion = "0.0.0";
    public string clientCompatibilityVersion = "0.0.0";
    public string configTag = "default";
}

/// <summary>What the configuration stage and the level patch record for analytics (the analytics book-keeping).</summary>
public interface IConfigCheckAnalytics
{
    AnalyticsConst.ConfigCheckResult configCheckResult { get; set; }

    /// <summary>The version record of the document in force.</summary>
    ConfigVersionContainer version { get; set; }

    AnalyticsConst.LevelUpdateCondition levelUpdateCondition { get; set; }

    /// <summary>The level-update check: error, update available, or no update.</summary>
    void SetLevelUpdateAvailable(bool available, bool error);

    void SetLevelUpdateResult(bool success);
}
