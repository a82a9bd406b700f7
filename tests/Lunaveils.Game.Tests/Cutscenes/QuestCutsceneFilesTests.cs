using Lunaveils.Engine.Content;
using Lunaveils.Engine.Cutscenes;
using Lunaveils.Engine.Logging;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.Tests.Estate.Screen;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Orvani.Lunaveils.Tests.Cutscenes;

/// <summary>
/// The shipped quest cutscenes: every quest whose story has a dialogue for a cutscene has its file, and every file
/// reads cleanly and only shows lines and names that both languages translate.
/// </summary>
public sealed class QuestCutsceneFilesTests
{
    private static readonly ResourceStore Resources = new(new EngineLogger());

    public static TheoryData<string> Requested()
    {
        var data = new TheoryData<string>();
        foreach (var path in ShippedQuestCutscenes.Requested()) data.Add(path);
        return data;
    }

    public static TheoryData<string> Shipped()
    {
        var data = new TheoryData<string>();
        foreach (var path in ShippedQuestCutscenes.Files()) data.Add(path);
        return data;
    }

    [Fact]
    public void Later_quests_of_both_areas_request_cutscenes()
    {
        var requested = ShippedQuestCutscenes.Requested();
        Assert.Contains("Cutscene/Area 01/Day 03/Cutscene_A01-D03-04-1", requested);
        Assert.Contains("Cutscene/Area 02/Day 01/Cutscene_A02-D01-04-0", requested);
        Assert.Contains("Cutscene/Area 02/Day 03/Cutscene_A02-D03-05-1", requested);
    }

    [Theory]
    [MemberData(nameof(Requested))]
    public void A_requested_cutscene_has_its_file(string path)
        => Assert.True(File.Exists(ShippedQuestCutscenes.FileOf(path)), $"{path} has no file.");

    [Theory]
    [MemberData(nameof(Shipped))]
    public void A_shipped_cutscene_loads_cleanly_and_every_line_is_translated(string path)
    {
        var sink = new MemoryLogSink();
        var text = File.ReadAllText(ShippedQuestCutscenes.FileOf(path));

        var asset = CutsceneAsset.Parse(text, path, GameCutsceneKinds.Create(EstateCutsceneKinds.Add), new EngineLogger(sink));

        var complaints = string.Join("\n", sink.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message));
        Assert.True(complaints.Length == 0, complaints);
        Assert.Equal(path[(path.LastIndexOf('/') + 1)..], asset.Name);
        var doc = JObject.Parse(text);
        var type = (int)doc["properties"]!["cutsceneType"]!;
        Assert.Equal(path[^1] - '0', type);

        var clips = doc.SelectTokens("$..clips[*]").OfType<JObject>().ToList();
        // Every text a clip marks as a dialogue id names a line.
        using var world = new global::Lunaveils.Engine.Core.World(new global::Lunaveils.Engine.Core.WorldOptions { Logger = new EngineLogger(sink) });
        var director = asset.AddDirector(world.CreateObject(asset.Name));
        var lines = director.Groups.Prepend(director.DirectorGroup).SelectMany(g => g.Tracks).SelectMany(t => t.Clips)
            .SelectMany(c => c.GetType().GetProperties().Where(p => p.IsDefined(typeof(DialogueIDAttribute), inherit: true)).Select(p => (string)p.GetValue(c)!))
            .Select(id => "Dialogues/" + id.Replace('_', '/')).ToList();
        Assert.Equal(clips.Count(c => (string?)c["kind"] == "ShowDialogueClip"), lines.Count);
        var names = clips.Where(c => (string?)c["kind"] == "DialogueNameClip").Select(c => (string)c["params"]!["nameToShow"]!).ToList();
        Assert.NotEmpty(lines);
        Assert.Equal(lines.Count, names.Count);
        foreach (var table in Tables())
            Assert.All(lines.Concat(names), term => Assert.True(table.TryGet(term, out _), $"{table.LanguageCode} lacks {term}"));
    }

    private static IEnumerable<TermTable> Tables()
        => Resources.LoadAllTexts(LocalizationManager.TermsFolder).Select(t => TermTable.Parse(t.Path[(t.Path.LastIndexOf('/') + 1)..], t.Text));
}

/// <summary>The quest cutscenes the shipped story asks for and the files the content holds.</summary>
internal static class ShippedQuestCutscenes
{
    private static readonly ResourceStore Resources = new(new EngineLogger());

    public static IReadOnlyList<Quest> Quests()
        => QuestFiles.ReadQuests(Resources.LoadText(QuestSystem.QuestDataPath)!, QuestSystem.QuestDataPath);

    /// <summary>
    /// Paths of the cutscenes the story needs: the closing one of every dialogue quest, and every quest cutscene the
    /// story has dialogue lines for.
    /// </summary>
    public static SortedSet<string> Requested()
    {
        var english = TermTable.Parse("en-US", Resources.LoadText(LocalizationManager.TermsFolder + "/en-US")!);
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var quest in Quests())
        {
            if (quest.goal == Quest.GoalType.Dialogue) paths.Add(DecorateCinematicManager.CutscenePath(quest.questId, CutsceneType.PostDecorate)!);
            foreach (var type in new[] { CutsceneType.PreDecorate, CutsceneType.PostDecorate })
                if (english.TryGet($"Dialogues/{quest.questId}-{(int)type}/01", out _))
                    paths.Add(DecorateCinematicManager.CutscenePath(quest.questId, type)!);
        }
        return paths;
    }

    /// <summary>Paths of the quest cutscene files the content holds (the stored cinematics beside them are another format).</summary>
    public static List<string> Files()
    {
        var root = Path.Combine(ResourceStore.DefaultRootFolder, "Cutscene");
        return Directory.EnumerateFiles(root, "Cutscene_*.json", SearchOption.AllDirectories)
            .Select(f => "Cutscene/" + Path.GetRelativePath(root, f).Replace('\\', '/')[..^".json".Length])
            .Order(StringComparer.Ordinal).ToList();
    }

    public static string FileOf(string path) => Path.Combine(ResourceStore.DefaultRootFolder, path + ".json");

    /// <summary>
    /// Lets an estate fixture log "Cutscene not found!!!" for the quest cutscenes the content has no file for, and
    /// for no other: a shipped file that fails to load still fails the test.
    /// </summary>
    public static void AllowMissing(MemoryLogSink log)
    {
        foreach (var quest in Quests())
            foreach (var type in new[] { CutsceneType.PreDecorate, CutsceneType.PostDecorate })
            {
                var path = DecorateCinematicManager.CutscenePath(quest.questId, type)!;
                if (!File.Exists(FileOf(path))) log.AllowError($"{SlateCutsceneManager.NotFoundMessage} {path}");
            }
    }

    /// <summary>Skips, with the skip button as a player would, every cutscene that plays on the estate until none does.</summary>
    public static void SkipPlaying(EstateScreen estate)
    {
        for (var i = 0; i < 10; i++)
        {
            estate.Host.Step(3);
            if (estate.World.FindFirst<CutsceneDirector, int>(0, static (d, _) => d.IsActive) is null) return;
            estate.Road.Tap(estate.World.FindFirst<SkipCutsceneButtonHandler>()!);
        }
        Assert.Fail("A cutscene still plays after ten skips.");
    }
}
