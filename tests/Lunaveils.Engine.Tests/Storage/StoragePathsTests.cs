using Lunaveils.Engine.Storage;

namespace Lunaveils.Engine.Tests.Storage;

public sealed class StoragePathsTests
{
    [Theory]
    [InlineData("/games/saves", "/xdg", "/home/p", "/games/saves")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/Lunaveils")]
    [InlineData("", "/xdg", "/home/p", "/xdg/Lunaveils")]
    [InlineData(null, "relative/xdg", "/home/p", "/home/p/.local/share/Lunaveils")]
    [InlineData(null, null, "/home/p", "/home/p/.local/share/Lunaveils")]
    public void DataFolderComesFromTheOverrideThenXdgThenHome(string? overridden, string? xdg, string home, string expected)
    {
        var variables = new Dictionary<string, string?>
        {
            [StoragePaths.DataDirectoryVariable] = overridden,
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = home,
        };
        Assert.Equal(expected, StoragePaths.ResolveDataDirectory(name => variables.GetValueOrDefault(name)));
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
