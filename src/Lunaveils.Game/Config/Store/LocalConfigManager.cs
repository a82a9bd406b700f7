using Lunaveils.Engine.Content;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.Data;

namespace Orvani.Lunaveils.Config;

/// <summary>What became of a save of the stored configuration.</summary>
public enum ConfigSaveResult
{
    /// <summary>Handed to the save queue, which writes it later.</summary>
    Queued,

    /// <summary>The queue refused an unforced save: the player data has not loaded properly.</summary>
    Dropped,

    /// <summary>Queuing raised an error.</summary>
    Failed,
}

/// <summary>The two places the stored configuration copy can be: the save file and the older legacy copy.</summary>
public sealed record ConfigStoreLocations(ISaveStore Current, ISaveStore Legacy);

/// <summary>Keeps the stored copy of the configuration document and reads the built-in default.</summary>
public sealed class LocalConfigManager(ISaveActionQueue saveQueue, ConfigStoreLocations stores, ResourceStore resources, ILogger log)
{
    public const string APP_CONFIG_KEY = "configJson/appConfig";
    public const string DEFAULT_CONFIG_PATH = "Global Settings/appConfig";

    /// <summary>
    /// Queues an unforced save of the text under <see cref="APP_CONFIG_KEY"/>. True when queued; false when the
    /// queue dropped it (the player data has not loaded properly yet) or queuing failed.
    /// </summary>
    public bool SaveLocalConfig(string configJson) => TrySaveLocalConfig(configJson) == ConfigSaveResult.Queued;

    /// <summary>As <see cref="SaveLocalConfig"/>, telling a save the queue dropped from one that could not be queued.</summary>
    public ConfigSaveResult TrySaveLocalConfig(string configJson)
    {
        ArgumentNullException.ThrowIfNull(configJson);
        try
        {
            if (saveQueue.CallSaveAction(APP_CONFIG_KEY, () => stores.Current.Save(APP_CONFIG_KEY, configJson), force: false))
                return ConfigSaveResult.Queued;
            log.Warning("[AppConfig] Stored configuration not saved: the player data has not loaded yet.");
            return ConfigSaveResult.Dropped;
        }
        catch (Exception error)
        {
            log.Exception(error, "[AppConfig] ERROR: Cannot queue the save of the configuration");
            return ConfigSaveResult.Failed;
        }
    }

    /// <summary>
    /// The stored text from the save file, else from the legacy copy (which is then queued for the save file);
    /// false and none when neither holds it.
    /// </summary>
    public bool LoadLocalConfig(out string? configJson)
    {
        if (TryRead(stores.Current, out configJson)) return true;
        // No stored copy is every first start's case, not a failure.
        log.Warning("[AppConfig] ERROR: No Local AppConfig Detected in NewSettings. Checking in LegacySettings");
        if (!TryRead(stores.Legacy, out configJson)) return false;
        SaveLocalConfig(configJson!);
        return true;
    }

    /// <summary>The stored copy parsed, or none when there is no stored copy.</summary>
    /// <exception cref="global::Lunaveils.Engine.Json.JsonDocumentException">The stored text is not a configuration document.</exception>
    public AppConfigUnified? LoadLocalConfigObject()
    {
        if (LoadLocalConfig(out var text)) return AppConfigParser.ParseJson(text!, log, APP_CONFIG_KEY);
        log.Warning("[AppConfig] ERROR: Cannot parse null local AppConfig");
        return null;
    }

    /// <exception cref="InvalidOperationException">The program ships without its built-in configuration.</exception>
    public string LoadDefaultConfig()
        => resources.LoadText(DEFAULT_CONFIG_PATH) ?? throw new InvalidOperationException($"The built-in configuration '{DEFAULT_CONFIG_PATH}' is missing.");

    public AppConfigUnified LoadDefaultConfigObject() => AppConfigParser.ParseJson(LoadDefaultConfig(), log, DEFAULT_CONFIG_PATH);

    private bool TryRead(ISaveStore store, out string? text)
    {
        try
        {
            return store.TryLoad(APP_CONFIG_KEY, out text);
        }
        catch (Exception error) when (error is CorruptValueException or ValueKindMismatchException)
        {
            // An unreadable copy counts as none: the built-in default takes its place.
            log.Exception(error, "[AppConfig] ERROR: Stored configuration unreadable");
            text = null;
            return false;
        }
    }
}
