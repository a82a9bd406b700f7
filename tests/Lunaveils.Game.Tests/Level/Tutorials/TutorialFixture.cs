using System.Numerics;
using System.Text.RegularExpressions;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.Tests.Board;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Orvani.Lunaveils.Tests.Level.Tutorials;

/// <summary>The player's tutorial flags in memory: the older per-tutorial flags it is given, and every save of the dictionary.</summary>
internal sealed class RecordingTutorialStore : IMatchThreeTutorialStore
{
    public Dictionary<string, bool> OlderFlags { get; } = new();
    public List<Dictionary<string, bool>> Saves { get; } = new();

    public IReadOnlyDictionary<string, bool> Saved => Saves.Count == 0 ? new Dictionary<string, bool>() : Saves[^1];

    public bool IsTutorialClear(string tutorialId) => OlderFlags.GetValueOrDefault(tutorialId);

    public void SaveMatchThreeTutorialData(Dictionary<string, bool> data) => Saves.Add(new Dictionary<string, bool>(data));
}

/// <summary>A content folder of its own holding tutorial assets written by the test.</summary>
internal sealed class TutorialContent : IDisposable
{
    public TutorialContent()
    {
        Root = Directory.CreateTempSubdirectory("lunaveils-tutorials-").FullName;
        Directory.CreateDirectory(Path.Combine(Root, "ScriptableObject", "Tutorial Data", "Entity Specific Tutorial"));
    }

    public string Root { get; }

    public TutorialContent Sequence(string name, string json)
    {
        File.WriteAllText(Path.Combine(Root, "ScriptableObject", "Tutorial Data", name + ".json"), json);
        return this;
    }

    public TutorialContent Entity(string name, string kind, string picture = "generic")
    {
        File.WriteAllText(Path.Combine(Root, "ScriptableObject", "Tutorial Data", "Entity Specific Tutorial", name + ".json"),
            $"{{\"expectedEntityData\":\"{kind}\",\"picture\":\"{picture}\"}}");
        return this;
    }

    /// <summary>A sequence of text steps, each with a continue button.</summary>
    public static string Info(int level, string comparer = "\"EQUAL_TO\"", int steps = 1)
        => $"{{\"levelNumber\":{level},\"tutorialLevelComparer\":{comparer},\"tutorialDataList\":[" +
           string.Join(",", Enumerable.Range(0, steps).Select(i => $"{{\"id\":\"STEP_{i}\",\"graphic\":{{\"text\":\"Tutorial/level-1/goal\",\"continue\":\"Tutorial/button/continue\"}}}}")) +
           "]}";

    /// <summary>A swap step followed by a text step, for a player at <paramref name="level"/>.</summary>
    public static string Swap(int level, (int c, int r) from, (int c, int r) to, string candidates, string? expected1 = null, string? expected2 = null)
        => $"{{\"levelNumber\":{level},\"tutorialLevelComparer\":\"EQUAL_TO\",\"tutorialDataList\":[" +
           $"{{\"stepType\":\"SwapTutorialData\",\"id\":\"SWAP\",\"swapTile1\":{{\"x\":{from.c},\"y\":{from.r}}},\"swapTile2\":{{\"x\":{to.c},\"y\":{to.r}}}," +
           $"\"matchCandidates\":[{candidates}],\"handPrefab\":\"Tutorial/Hand\"," +
           (expected1 is null ? "" : $"\"expectedTileSwap1\":\"{expected1}\",") + (expected2 is null ? "" : $"\"expectedTileSwap2\":\"{expected2}\",") +
           "\"graphic\":{\"text\":\"Tutorial/level-1/swap\",\"hideOnPlayerAction\":true}}," +
           "{\"id\":\"AFTER\",\"graphic\":{\"text\":\"Tutorial/level-1/goal\",\"continue\":\"Tutorial/button/continue\"}}]}";

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// A level played headless with its tutorials: the player's tutorial record lives in the project container over a
/// recording store, the tutorial assets come from <c>contentRoot</c> (the shipped content when none).
/// </summary>
internal sealed class TutorialFixture : IDisposable
{
    public TutorialFixture(string levelJson, int playerLevel = 1, string? contentRoot = null, RecordingTutorialStore? store = null,
        Action<Binder>? project = null, bool withRecord = true, int seed = 7)
    {
        Log = new MemoryLogSink();
        Host = new HeadlessHost(new World(new WorldOptions { Logger = new EngineLogger(Log) })) { CheckedLog = Log };
        Store = store ?? new RecordingTutorialStore();
        var resources = new ResourceStore(World.Log, contentRoot);
        // A content folder of the test's own holds no audio items: the level plays silence without asking for them.
        Installer audio = contentRoot is null
            ? new SilentAudioInstaller(resources)
            : new ActionInstaller(b => b.BindInstance(new global::Lunaveils.Engine.Audio.AudioController(
                new global::Lunaveils.Engine.Audio.AudioMixer(new global::Lunaveils.Engine.Audio.NullAudioBackend()), null, World.Log)));
        World.CreateProjectContext([new LevelProjectInstaller(startLevel: playerLevel, bindRandom: false, tutorialRecord: !withRecord), audio], b =>
        {
            b.BindInstance<IRandom>(new SeededRandom(seed));
            if (withRecord)
            {
                b.BindInstance<IMatchThreeTutorialStore>(Store);
                b.Bind<PlayerTutorialData>();
                b.Bind<PlayerTutorialDataMutator>();
            }
            project?.Invoke(b);
        });
        var load = World.ProjectContext.Resolve<BookKeepingMatchThreeLoadData>();
        load.levelContentData = new LevelContentData { levelName = "Fixture", levelContent = levelJson };
        World.Scenes.Register(new MatchThreeScene(World, resources, FixtureLevels.SharedRegistry));
        World.Scenes.LoadScene(MatchThreeScene.SceneName);
        Host.Step(2);
        Signals.Subscribe<GameStateSignal>(s => States.Add(s.state));
        Signals.Subscribe<PlayerMoveSignal>(_ => Moves++);
        Signals.Subscribe<TutorialEndSignal>(() => TutorialEnds++);
        Signals.Subscribe<MatchThreeSignal.MatchThreeTutorialSequenceStartSignal>(s => Started.Add(s.sequence.name));
        Signals.Subscribe<MatchThreeSignal.MatchThreeTutorialSequenceFinishedSignal>(s => Finished.Add(s.sequence.name));
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public MemoryLogSink Log { get; }
    public RecordingTutorialStore Store { get; }
    public List<GameState> States { get; } = new();
    public List<string> Started { get; } = new();
    public List<string> Finished { get; } = new();
    public int Moves { get; private set; }
    public int TutorialEnds { get; private set; }

    public Context Context => World.Scenes.ActiveScene!.Context!;
    public SignalBus Signals => Context.Signals;
    public GameplayTutorialManager Manager => Context.Resolve<GameplayTutorialManager>();
    public CanvasTutorialStep View => Context.Resolve<CanvasTutorialStep>();
    public CanvasGUITutorial Window => (CanvasGUITutorial)Context.Resolve<IHowToPlayWindow>();
    public BookKeepingMatchThreeData BookKeeping => Context.Resolve<BookKeepingMatchThreeData>();
    public BookKeepingTutorialData TutorialBookKeeping => Context.Resolve<BookKeepingTutorialData>();
    public GameController Game => Context.Resolve<GameController>();
    public MatchThreeBoard Board => Context.Resolve<MatchThreeBoard>();
    public GameState State => Game.currentGameState;

    public IEnumerable<string> Lines(LogLevel level) => Log.Lines.Where(l => l.Level == level).Select(l => l.Message);

    /// <summary>Runs through the goal introduction until the player's turn; false if it never came.</summary>
    public bool StartPlay(int maxFrames = 3000) => HeadlessPlay.StartPlay(Host, () => State, maxFrames);

    /// <summary>Runs until a move has left the player's turn and the turn comes back.</summary>
    public bool SettleTurn(int maxFrames = 3000) => HeadlessPlay.SettleTurn(Host, () => State, maxFrames);

    public Vector2 Screen(int column, int row) => HeadlessPlay.OnScreen(World, Board[column][row]);

    public void Drag((int c, int r) from, (int c, int r) to) => Host.Drag(Screen(from.c, from.r), Screen(to.c, to.r));

    public string Kind(int column, int row) => Board[column][row].tile?.tileData?.dataName ?? "-";

    /// <summary>The cells whose tiles may be picked now.</summary>
    public List<(int, int)> SelectableCells()
    {
        var cells = new List<(int, int)>();
        Board.ExecuteActionOnAllTile(t =>
        {
            if (t.IsSelectable) cells.Add((t.column, t.row));
        });
        return cells;
    }

    /// <summary>Clicks the continue button of the step on show.</summary>
    public void Continue()
    {
        Host.Step(1);
        var button = View.additionalGraphicsContainer.GetComponentInChildren<TutorialStepGraphic>()?.continueButton
                     ?? throw new InvalidOperationException("The step on show has no continue button.");
        button.Click();
        Host.Step(1);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Boards for the tutorial tests.</summary>
internal static class TutorialBoards
{
    /// <summary>
    /// No match on the board; swapping (2, 3) up with (2, 2) lines up three reds on row 2 (the taught move, with (0, 2)
    /// and (1, 2) as its candidates), and swapping (3, 3) down with (3, 4) lines up three blues on row 4.
    /// </summary>
    public static readonly string[] Taught = ["BGYBG", "GYBGY", "RRYGB", "YBRBG", "BGBYB"];

    public static string Level(string[] rows, bool special = false)
        => FixtureLevels.Build(rows, goals: "{\"TileRed\":30}")
            .Replace("\"LevelName\":\"Fixture\"", "\"LevelName\":\"Fixture\",\"RuleLimit\":20,\"RuleType\":1" + (special ? ",\"IsSpecialLevel\":true" : ""));

    /// <summary>The board with a jelly under the cell at (0, 0) and, when asked, a crate on the tile at (1, 0); 'I' cells hold ice.</summary>
    public static string WithCovers(string[] rows, bool crate = false)
    {
        var json = Level(rows);
        json = new Regex(Regex.Escape("\"gdd\":[]")).Replace(json, "\"gdd\":[{\"edn\":\"GridDecoJelly\",\"y\":0,\"x\":0}]", 1);
        if (crate) json = json.Replace("{\"edn\":\"TileBlue\",\"y\":0,\"x\":1},\"ged\":{\"edn\":\"Grid\",\"y\":0,\"x\":1},\"tdd\":[]",
            "{\"edn\":\"TileBlue\",\"y\":0,\"x\":1},\"ged\":{\"edn\":\"Grid\",\"y\":0,\"x\":1},\"tdd\":[{\"edn\":\"TileDecoCrate\",\"y\":0,\"x\":1,\"Hp\":1}]");
        return json;
    }
}
