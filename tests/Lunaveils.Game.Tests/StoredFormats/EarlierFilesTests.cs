using Lunaveils.Engine.Logging;
using Lunaveils.Game.Tests.Data.Persistence;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Tests.Config;

namespace Lunaveils.Game.Tests.StoredFormats;

/// <summary>
/// Files written by an earlier build (under Fixtures/Earlier, never regenerated): moving or renaming the game's
/// types must not change what a stored level or save means.
/// </summary>
public sealed class EarlierFilesTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Earlier", name);

    // Together these hold every record class the shipped levels name in "$type".
    [Theory]
    [InlineData("Level 29.json")]
    [InlineData("Level 44.json")]
    [InlineData("Level 56.json")]
    [InlineData("Level 58.json")]
    [InlineData("Level 59.json")]
    public void An_earlier_level_file_reads_its_records_as_the_classes_it_names(string file)
    {
        var text = File.ReadAllText(Fixture(file));
        var container = new LevelDataContainer(ContentFixture.Registry);

        // The writer names each record by its class, so a record read as another class comes back renamed.
        var written = JToken.Parse(container.SerializeLevelData(container.GetLevelData(text)!));

        var typed = JToken.Parse(text).SelectTokens("$..[?(@.$type)]").Cast<JObject>().ToList();
        Assert.NotEmpty(typed);
        foreach (var record in typed)
            Assert.Equal((string?)record["$type"], (string?)written.SelectToken(record.Path)?["$type"]);
    }

    [Fact]
    public void An_earlier_save_loads_every_value_it_held()
    {
        using var folder = new TempDataFolder();
        File.Copy(Fixture("save.db"), folder.Paths.SaveFile);

        using var game = new PersistenceHarness(folder.Paths);

        Assert.True(game.LoadedProperly);
        Assert.DoesNotContain(game.Log.Lines, l => l.Level >= LogLevel.Warning);
        var expected = JToken.Parse(File.ReadAllText(Fixture("save.json")));
        var loaded = JToken.Parse(game.Manager.LoadLocalPlayerDataJSON());
        Assert.True(JToken.DeepEquals(expected, loaded), loaded.ToString());
    }
}
