/*
 * Checks how the data folder is chosen from environment variables and which file names sit inside
 * it, with the variables supplied through a lookup built from test data.
 */
using Lunaveils.Engine.Storage;

namespace Lunaveils.Engine.Tests.Storage;

public sealed class StoragePathsTests
{
    /// <summary>
    /// An empty override counts as unset, and a relative XDG path is skipped: "relative/xdg" with
    /// home "/home/p" gives "/home/p/.local/share/Game". The override is returned as it stands,
    /// without "Game" appended.
    /// </summary>
    [Theory]
    [InlineData("/games/saves", "/xdg", "/home/p", "/games/saves")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/Game")]
    [InlineData("", "/xdg", "/home/p", "/xdg/Game")]
    [InlineData(null, "relative/xdg", "/home/p", "/home/p/.local/share/Game")]
    [InlineData(null, null, "/home/p", "/home/p/.local/share/Game")]
    public void DataFolderComesFromTheOverrideThenXdgThenHome(string? overridden, string? xdg, string home, string expected)
    {
        var variables = new Dictionary<string, string?>
        {
            ["GAME_DATA_DIR"] = overridden,
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = home,
        };
        Assert.Equal(expected, StoragePaths.ResolveDataDirectory(name => variables.GetValueOrDefault(name), "Game", "GAME_DATA_DIR"));
    }

    [Fact]
    public void FileNamesAreFixedInsideTheFolder()
    {
        var paths = new StoragePaths("/data/lv");
        Assert.Equal("/data/lv/save.db", paths.SaveFile);
        Assert.Equal("/data/lv/legacy-save.db", paths.LegacySaveFile);
        Assert.Equal("/data/lv/preferences.db", paths.PreferencesFile);
    }
}
