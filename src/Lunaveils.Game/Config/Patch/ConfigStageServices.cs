namespace Orvani.Lunaveils.Config;

/// <summary>The run environment as the configuration stage uses it: where to look, and the version put in force.</summary>
public interface IConfigStageEnvironment : IRemoteContentEnvironment
{
    /// <summary>Version text of the configuration document in force.</summary>
    string configVersion { get; set; }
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
