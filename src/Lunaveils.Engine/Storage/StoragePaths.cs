namespace Lunaveils.Engine.Storage;

/// <summary>
/// Where the save files live. The folder comes from the environment (or a test's temp folder);
/// the file names are fixed here and never built from outside input.
/// </summary>
public sealed class StoragePaths
{
    public const string DataDirectoryVariable = "LUNAVEILS_DATA_DIR";
    public const string AppFolderName = "Lunaveils";
    public const string SaveFileName = "save.db";
    public const string LegacySaveFileName = "legacy-save.db";
    public const string PreferencesFileName = "preferences.db";

    public StoragePaths(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        DataDirectory = Path.GetFullPath(dataDirectory);
    }

    public string DataDirectory { get; }
    public string SaveFile => Path.Combine(DataDirectory, SaveFileName);
    public string LegacySaveFile => Path.Combine(DataDirectory, LegacySaveFileName);
    public string PreferencesFile => Path.Combine(DataDirectory, PreferencesFileName);

    /// <summary>The user's data folder as this process's environment gives it.</summary>
    public static StoragePaths FromEnvironment() => new(ResolveDataDirectory(Environment.GetEnvironmentVariable));

    /// <summary>
    /// $LUNAVEILS_DATA_DIR when set, else $XDG_DATA_HOME/Lunaveils (only an absolute one counts,
    /// as the XDG rules say), else ~/.local/share/Lunaveils.
    /// </summary>
    public static string ResolveDataDirectory(Func<string, string?> variable)
    {
        var overridden = variable(DataDirectoryVariable);
        if (!string.IsNullOrWhiteSpace(overridden)) return Path.GetFullPath(overridden);

        var xdg = variable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);

        var home = variable("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home))
            throw new InvalidOperationException($"No home folder to keep save data in; set {DataDirectoryVariable}.");
        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
