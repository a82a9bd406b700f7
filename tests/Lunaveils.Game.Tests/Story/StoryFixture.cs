using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Tests.Story;

/// <summary>
/// A headless world with the real project container over a data folder of its own and a resource folder that holds
/// the shipped resources except the story's, which the test writes (or, with <c>shipped</c>, the shipped story too).
/// Its log fails the test on any error the test did not say it expected.
/// </summary>
internal sealed class StoryFixture : IDisposable
{
    public const float Frame = 1f / 16f;

    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content", "Resources");
    private static readonly string[] StoryFolders = ["Quest", "Dialogue"];

    private readonly List<string> _expected = new();
    private readonly string _data;
    private readonly bool _ownResources;
    private readonly bool _ownData;
    private int _scenes;

    /// <param name="dataFolder">A save folder the caller keeps (to start again over the same save); one of the fixture's own otherwise.</param>
    /// <param name="terms">Term files of the test's own (language code, text) in place of the shipped ones.</param>
    public StoryFixture(bool shipped = false, string? dataFolder = null, (string Language, string Text)[]? terms = null)
    {
        _ownData = dataFolder is null;
        _data = dataFolder ?? Directory.CreateTempSubdirectory("lunaveils-story-data-").FullName;
        if (shipped) Resources = Shipped;
        else
        {
            Resources = Directory.CreateTempSubdirectory("lunaveils-story-").FullName;
            _ownResources = true;
            // Everything but the story is the shipped resources, linked rather than copied.
            foreach (var entry in Directory.EnumerateFileSystemEntries(Shipped))
            {
                var name = Path.GetFileName(entry);
                if (StoryFolders.Contains(name) || (terms is not null && name == "Localization")) continue;
                var link = Path.Combine(Resources, name);
                if (Directory.Exists(entry)) Directory.CreateSymbolicLink(link, entry);
                else File.CreateSymbolicLink(link, entry);
            }
            Settings("""{"languages":["en-US","id"],"dialogueVariables":[{"key":"PLAYER","value":"Mira"}],"actorPortraitDictionary":{}}""");
            Write("Quest/Quests/Localization/Quest.json", "[]");
            foreach (var (language, text) in terms ?? []) Write("Localization/" + language + ".txt", text);
        }
        Log = new MemoryLogSink();
        Host = new HeadlessHost(new World(new WorldOptions
        {
            Logger = new global::Lunaveils.Engine.Logging.Logger(Log),
            StartTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero),
        }), Frame);
        GameProject.Create(World, new ProjectSetup
        {
            Storage = new StoragePaths(_data),
            ResourcesRoot = Resources,
            BundlesRoot = Path.Combine(AppContext.BaseDirectory, "content", "Bundles"),
            Random = new SeededRandom(5),
        });
    }

    public string Resources { get; }
    public string DataFolder => _data;
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public MemoryLogSink Log { get; }

    public QuestSystem Quests => Project<QuestSystem>();
    public DialogueSystem Dialogues => Project<DialogueSystem>();
    public PlayerQuestData Record => Project<PlayerQuestData>();
    public PlayerStateData State => Project<PlayerStateData>();

    public T Project<T>() where T : notnull => World.ProjectContext.Resolve<T>();

    /// <summary>An error line containing this text is part of what the test checks.</summary>
    public void ExpectError(string contains) => _expected.Add(contains);

    public IEnumerable<string> Lines(LogLevel level) => Log.Lines.Where(l => l.Level == level).Select(l => l.Message);

    /// <summary>Writes a file under the test's resources ("Quest/Quests/Quest.json").</summary>
    public void Write(string relative, string text)
    {
        if (!_ownResources) throw new InvalidOperationException("The shipped resources are read only.");
        var path = Path.Combine(Resources, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Settings(string json) => Write("Dialogue/DialogueSettings.json", json);

    public void QuestFile(string json) => Write("Quest/Quests/Quest.json", json);

    /// <summary>A quest file of records given as (id, goal, require, cost, weight).</summary>
    public void QuestFile(params (string Id, string Goal, string[] Require, int Cost, float Weight)[] quests)
        => QuestFile("[" + string.Join(",", quests.Select(q =>
            $$"""{"questID":"{{q.Id}}","goal":"{{q.Goal}}","require":[{{string.Join(",", q.Require.Select(r => "\"" + r + "\""))}}],"cost":{{q.Cost}},"weight":{{q.Weight.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}""")) + "]");

    /// <summary>Loads the dialogues, then the quests, as the splash does; the two reports.</summary>
    public (bool Ok, string? Error) LoadStory()
    {
        (bool, string?) dialogue = (false, "no report");
        Dialogues.Init("en-US", (ok, error) => dialogue = (ok, error));
        if (!dialogue.Item1) return dialogue;
        (bool, string?) quests = (false, "no report");
        Quests.Init((ok, error) => quests = (ok, error));
        return quests;
    }

    /// <summary>Loads a scene built by <paramref name="build"/> with <paramref name="installers"/>.</summary>
    public Scene Load(Action<SceneBuildContext> build, params Installer[] installers)
    {
        var name = "Story test " + ++_scenes;
        World.Scenes.Register(new DelegateSceneDefinition(name, build, () => installers));
        return World.Scenes.LoadScene(name);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until the condition holds, at most <paramref name="frames"/> frames.</summary>
    public bool StepUntil(Func<bool> condition, int frames = 400)
    {
        for (var i = 0; i < frames && !condition(); i++) Host.Step();
        return condition();
    }

    private void DeleteResources()
    {
        try
        {
            // The links go first, so nothing of the shipped resources is touched.
            foreach (var entry in new DirectoryInfo(Resources).EnumerateFileSystemInfos())
                if (entry.LinkTarget is not null) entry.Delete();
            Directory.Delete(Resources, recursive: true);
        }
        catch (IOException) { }
    }

    public void Dispose()
    {
        var errors = Lines(LogLevel.Error).ToList();
        Host.Dispose();
        if (_ownData)
            try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
        if (_ownResources) DeleteResources();
        var unexpected = errors.Where(e => !_expected.Any(e.Contains)).ToList();
        Assert.True(unexpected.Count == 0, "Unexpected errors in the log:\n" + string.Join("\n", unexpected));
    }
}
