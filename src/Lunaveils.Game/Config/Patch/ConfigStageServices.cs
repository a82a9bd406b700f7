namespace Orvani.Lunaveils.Config;

/// <summary>The run environment as the configuration stage uses it: where to look, and the version put in force.</summary>
public interface IConfigStageEnvironment : IRemoteContentEnvironment
{
    /// <summary>Version text of the configuration document in force.</summary>
    string configVersion { get; set; }
}

/// <summary>Outcome of the configuration check, as analytics reports it.</summary>
public enum ConfigCheckResult
{
    SUCCESS = 0,
    NO_UPDATE = 1,
    ERROR = 2,
}

/// <summary>Whether the player's level allowed the level download.</summary>
public enum LevelUpdateCondition
{
    SUCCESS = 0,
    FAIL = 1,
}

/// <summary>What the configuration stage and the level patch record for analytics (the analytics book-keeping).</summary>
public interface IConfigCheckAnalytics
{
    ConfigCheckResult configCheckResult { get; set; }

    /// <summary>The version record of the document in force.</summary>
    ConfigVersionContainer version { get; set; }

    LevelUpdateCondition levelUpdateCondition { get; set; }

    /// <summary>The level-update check: error, update available, or no update.</summary>
    void SetLevelUpdateAvailable(bool available, bool error);

    void SetLevelUpdateResult(bool success);
}

/// <summary>The reward multipliers take the applied document's multiplier rows.</summary>
public interface IMultiplierDataSink
{
    void SetMultiplierData(AppConfigUnified document);
}

/// <summary>The rewarded-ad watch budgets, registered anew from the live configuration.</summary>
public interface IAdsLifeRegistry
{
    void RegisterAdsLifeModel();
}

/// <summary>Values the application fetches from its remote settings service; none when it has no such value.</summary>
public interface IRemoteSettings
{
    bool TryGetString(string key, out string? value);
}

/// <summary>No remote settings service: every look-up finds nothing.</summary>
public sealed class NoRemoteSettings : IRemoteSettings
{
    public bool TryGetString(string key, out string? value)
    {
        value = null;
        return false;
    }
}
