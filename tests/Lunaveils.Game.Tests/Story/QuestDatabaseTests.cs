/*
 * Checks that QuestDatabase brings a folder of quest models into line with the quest file, both
 * directly and through QuestModelsCommand. The direct tests work on a temporary copy of the
 * shipped models, made in the constructor and deleted in Dispose, so they can write and delete
 * freely. Database opens that copy with the quest text a test passes in, and Model reads a written
 * file back for comparison. What is logged goes to _log, where the tests look for warnings or
 * their absence.
 */
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Logging;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.MapTool;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Tests.Story;

/// <summary>The authoring-time quest models: written from the quest file into a copy of the shipped "questdata" folder.</summary>
public sealed class QuestDatabaseTests : IDisposable
{
    private static readonly string ShippedBundles = Path.Combine(AppContext.BaseDirectory, "content", "Bundles");
    private static readonly string ShippedResources = Path.Combine(AppContext.BaseDirectory, "content", "Resources");

    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each one has a fresh
    /// folder and an empty log.
    /// </summary>
    private readonly string _models = Directory.CreateTempSubdirectory("lunaveils-quest-models-").FullName;
    private readonly MemoryLogSink _log = new();

    public QuestDatabaseTests()
    {
        foreach (var file in Directory.EnumerateFiles(Path.Combine(ShippedBundles, QuestGateway.BundleName))) File.Copy(file, Path.Combine(_models, Path.GetFileName(file)));
    }

    public void Dispose() => Directory.Delete(_models, recursive: true);

    private static string ShippedQuestFile => File.ReadAllText(Path.Combine(ShippedResources, "Quest", "Quests", "Quest.json"));

    private QuestDatabase Database(string questFile)
    {
        // The full name from the global root is needed because inside this namespace "Lunaveils"
        // would mean Orvani.Lunaveils.
        var log = new global::Lunaveils.Engine.Logging.Logger(_log);
        // Quest models are read and written in the copy, while the decoration models come from the
        // shipped bundles.
        return new QuestDatabase(questFile, new QuestIconArt(), _models, new DecorationModelStore(new AssetBundleStore(ShippedBundles), log), log);
    }

    private string Model(string id) => File.ReadAllText(Path.Combine(_models, id + ".json"));

    [Fact]
    public void The_shipped_models_agree_with_the_quest_file_and_bringing_them_up_to_date_touches_none()
    {
        // Read before the database is made, so a change made while opening it would be noticed
        // too.
        var before = Directory.EnumerateFiles(_models).ToDictionary(f => Path.GetFileName(f), File.ReadAllText);
        var database = Database(ShippedQuestFile);

        Assert.Empty(database.Missing());
        Assert.Empty(database.AddAll());
        Assert.All(before, file => Assert.Equal(file.Value, File.ReadAllText(Path.Combine(_models, file.Key))));
        Assert.DoesNotContain(_log.Lines, l => l.Level >= LogLevel.Warning);

        var fountain = database.GetItemById("A01-D01-01")!;
        Assert.Equal((Quest.GoalType.Decorate, 1, "icon_fountain", "Main"), (fountain.Goal, fountain.Cost, fountain.DecorateEditIcon, fountain.GetMainGroup().Key));
    }

    [Fact]
    public void A_changed_quest_rewrites_only_its_record_values_a_new_one_gets_a_model_and_a_removed_one_loses_it()
    {
        var quests = JArray.Parse(ShippedQuestFile);
        var fountain = (JObject)quests.First(q => (string?)q["questID"] == "A01-D01-01");
        fountain["cost"] = 7;
        fountain["activeNPC"] = new JArray("Amelia", "Tommy");
        // No art has this name, so the model must keep "icon_fountain" and a warning must name the
        // missing icon.
        fountain["decorateEditIcon"] = "icon_missing";
        quests.Add(JObject.Parse("""{"questID":"A09-D01-01","require":["A01-D01-01"],"area":9,"day":1,"cost":3,"goal":"Fix","weight":1.5,"decorateEditIcon":"icon_well"}"""));
        // Kept from before the update, to show that rewriting the record values leaves the
        // decoration groups as they were.
        var groupsBefore = JObject.Parse(Model("A01-D01-01"))["DecorationModelsGroup"];
        var database = Database(quests.ToString());

        Assert.Equal(["A09-D01-01"], database.Missing());
        // AddAll returns the ids of all models it wrote, the changed one and the new one, while
        // Missing names only quests without a model.
        Assert.Equal(["A01-D01-01", "A09-D01-01"], database.AddAll());

        var written = JObject.Parse(Model("A01-D01-01"));
        Assert.Equal((7, "icon_fountain"), ((int)written["Cost"]!, (string?)written["DecorateEditIcon"]));
        Assert.Equal(["Amelia", "Tommy"], written["ActiveNpcs"]!.Values<string>());
        Assert.True(JToken.DeepEquals(groupsBefore, written["DecorationModelsGroup"]));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("icon_missing", StringComparison.Ordinal));
        var added = database.GetItemById("A09-D01-01")!;
        Assert.Equal(("A09-D01-01", Quest.GoalType.Fix, 9, 3, 1.5f, "icon_well"), (added.QuestId, added.Goal, added.Area, added.Cost, added.Weight, added.DecorateEditIcon));
        Assert.Equal(["A01-D01-01"], added.Prerequisite);

        database.RemoveData("A09-D01-01");
        Assert.Null(database.GetItemById("A09-D01-01"));
        // The quest text still holds the quest, so once its model is gone it counts as missing
        // again.
        Assert.Equal(["A09-D01-01"], database.Missing());
        // The id becomes a file name, and one that would lead out of the folder is refused.
        Assert.Throws<ArgumentException>(() => database.AddData("../A09-D01-01", QuestDatabase.Structure(new Quest { questId = "A09-D01-01" })));
    }

    [Fact]
    public void The_map_tool_checks_the_shipped_models_without_writing_and_brings_a_folder_up_to_date()
    {
        Assert.Equal(0, QuestModelsCommand.Run(["--root", ShippedResources, "--bundles", ShippedBundles, "--check"]));

        var bundles = Directory.CreateTempSubdirectory("lunaveils-quest-bundles-").FullName;
        try
        {
            // The quest folder exists but is empty, so every quest lacks its model: the check
            // returns 1 and must write nothing, and the run without --check then writes one file
            // for each quest.
            Directory.CreateDirectory(Path.Combine(bundles, QuestGateway.BundleName));
            Assert.Equal(1, QuestModelsCommand.Run(["--root", ShippedResources, "--bundles", bundles, "--check"]));
            Assert.Empty(Directory.EnumerateFiles(Path.Combine(bundles, QuestGateway.BundleName)));
            Assert.Equal(0, QuestModelsCommand.Run(["--root", ShippedResources, "--bundles", bundles]));
            Assert.Equal(JArray.Parse(ShippedQuestFile).Count, Directory.EnumerateFiles(Path.Combine(bundles, QuestGateway.BundleName)).Count());
            // Leaving out --bundles gives a result of its own, apart from the 1 of a failed check.
            Assert.Equal(64, QuestModelsCommand.Run(["--root", ShippedResources]));
        }
        finally
        {
            Directory.Delete(bundles, recursive: true);
        }
    }
}
