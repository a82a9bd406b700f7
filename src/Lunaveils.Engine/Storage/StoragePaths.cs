namespace Lunaveils.Engine.Storage;

/// <summary>
/// Where the save files live. The folder comes from the environment (or a test's temp folder), under the name and
/// the override variable the program gives; the file names are fixed here and never built from outside input.
/// </summary>
public sealed class StoragePaths
{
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

    /// <summary>The user's data folder for a program as this process's environment gives it.</summary>
    public static StoragePaths FromEnvironment(string appFolderName, string overrideVariable)
        => new(ResolveDataDirectory(Environment.GetEnvironmentVariable, appFolderName, overrideVariable));

    /// <summary>
    /// The override variable's folder when set, else $XDG_DATA_HOME/<paramref name="appFolderName"/> (only an absolute
    /// one counts, as the XDG rules say), else ~/.local/share/<paramref name="appFolderName"/>.
    /// </summary>
    public static string ResolveDataDirectory(Func<string, string?> variable, string appFolderName, string overrideVariable)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appFolderName);
        ArgumentException.ThrowIfNullOrWhiteSpace(overrideVariable);
        var overridden = variable(overrideVariable);
        if (!string.IsNullOrWhiteSpace(overridden)) return Path.GetFullPath(overridden);

        var xdg = variable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, appFolderName);

        var home = variable("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home))
            throw new InvalidOperationException($"No home folder to keep save data in; set {overrideVariable}.");
        return Path.Combine(home, ".local", "share", appFolderName);
    }
}
