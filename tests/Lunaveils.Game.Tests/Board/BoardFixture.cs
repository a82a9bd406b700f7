using System.Text;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Lunaveils.Match3;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Level;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Orvani.Lunaveils.Tests.Board;

/// <summary>
/// A headless world of its own with the level scene loaded on a level given as text, a seeded random source and
/// the log in memory. The board is built by the first frame.
/// </summary>
internal sealed class BoardFixture : IDisposable
{
    /// <param name="level">The main progression's level the text is, for what the game authors per level (its mechanic).</param>
    /// <param name="checkRules">The board checks its rules after each frame and settled turn; off only where a build without the checks is measured.</param>
    /// <param name="project">More bindings of the project container (<see cref="GameTexts"/>, for one).</param>
    /// <param name="registry">The tile kinds; by default the one parsed registry every fixture shares, as every level of a game shares its own.</param>
    public BoardFixture(string levelJson, int seed = 7, string levelName = "Fixture", Action<World>? beforeLoad = null, bool build = true, int? level = null,
        bool checkRules = true, Action<Binder>? project = null, TileDataCenter? registry = null)
    {
        // Room for a long play's lines: the allocation counts see the play, not the log growing.
        Log = new MemoryLogSink(capacity: 4096);
        Host = new HeadlessHost(new World(new WorldOptions { Logger = new EngineLogger(Log), SelfChecks = checkRules })) { CheckedLog = Log };
        // Fixture boards are small pictures that often hold no move: building and the reshuffle then give up
        // with these errors, as they are meant to.
        Log.AllowError("ZOR ERROR : Reinit Failed. Level Not Valid. No Solution");
        Log.AllowError("Cannot reshuffle magic swap. Give Up!");
        var resources = new ResourceStore(World.Log);
        World.CreateProjectContext([new LevelProjectInstaller(bindRandom: false), new SilentAudioInstaller(resources)], b =>
        {
            b.BindInstance<IRandom>(new SeededRandom(seed));
            project?.Invoke(b);
        });
        LoadData = World.ProjectContext.Resolve<BookKeepingMatchThreeLoadData>();
        LoadData.levelContentData = new LevelContentData { levelName = levelName, levelContent = levelJson };
        Registry = registry ?? FixtureLevels.SharedRegistry;
        Scene = new MatchThreeScene(World, resources, Registry, chosenLevel: level);
        World.Scenes.Register(Scene);
        beforeLoad?.Invoke(World);
        World.Scenes.LoadScene(MatchThreeScene.SceneName);
        // The board is built in the first frame; its cells start (and pull) from the second.
        if (build) Host.Step(2);
    }

    /// <summary>The game's texts in the project, as the game's start binds them: the level's praise and windows read its terms.</summary>
    public static void GameTexts(Binder b)
        => b.BindFactory(c =>
        {
            var log = c.Resolve<World>().Log;
            return new Orvani.Lunaveils.Foundation.LocalizationWrapper(new Orvani.Lunaveils.Foundation.LocalizationManager(new ResourceStore(log), log, new Orvani.Lunaveils.Tests.Localisation.MemoryPreferences()));
        });

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public MemoryLogSink Log { get; }
    public BookKeepingMatchThreeLoadData LoadData { get; }
    public TileDataCenter Registry { get; }
    public MatchThreeScene Scene { get; }

    public Context Context => World.Scenes.ActiveScene!.Context!;
    public MatchThreeBoard Board => Context.Resolve<MatchThreeBoard>();
    public BoardPool Pool => Context.Resolve<BoardPool>();
    public BoardBlockers Blockers => Context.Resolve<BoardBlockers>();
    public SolutionCheckerSystem Checker => Context.Resolve<SolutionCheckerSystem>();
    public BookKeepingMatchThreeData BookKeeping => Context.Resolve<BookKeepingMatchThreeData>();
    public LevelData Level => Context.Resolve<LevelData>();

    public GridTile Cell(int column, int row) => Board[column][row];

    public IEnumerable<string> Lines(LogLevel level) => Log.Lines.Where(l => l.Level == level).Select(l => l.Message);

    /// <summary>Removes the landed tile of a cell as a plain removal would (forced, no neighbour damage).</summary>
    public Tile Remove(int column, int row)
    {
        var tile = Cell(column, row).tile ?? throw new InvalidOperationException($"No tile on ({column}, {row}).");
        tile.Despawn(null, selfOnly: true, force: true, disappear: true, NeighbourDirection.SELF, null);
        return tile;
    }

    /// <summary>Runs frames (each with its fixed steps) until the board has settled; false if it did not.</summary>
    public bool Settle(int maxFrames = 2000)
    {
        Host.Step(1);
        return Host.StepUntil(() => Pool.IsSettled && NothingMoving(), maxFrames);
    }

    private bool NothingMoving()
    {
        foreach (var column in Board.Columns)
        {
            foreach (var cell in column)
            {
                if (cell.targetTile is { } t && !ReferenceEquals(cell.tile, t)) return false;
            }
        }
        return true;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Level files written from a picture of the board: one string per row, one character per cell.</summary>
internal static class FixtureLevels
{
    private static readonly Lazy<string> RegistryText = new(() => File.ReadAllText(Path.Combine(ResourceStore.DefaultRootFolder, "ScriptableObject", "TileDataCenter 1.json")));

    private static readonly Lazy<TileDataCenter> Shared = new(Registry);

    /// <summary>The shipped tile registry, parsed afresh: for a test that changes kinds; the file is read once.</summary>
    public static TileDataCenter Registry() => TileDataCenterLoader.Parse(RegistryText.Value, "registry");

    /// <summary>
    /// The shipped tile registry parsed once for the whole run. Its kinds are only read in play (the game keeps one
    /// registry for all its levels too), so worlds on any thread share it; a test that changes a kind takes <see cref="Registry"/>.
    /// </summary>
    public static TileDataCenter SharedRegistry => Shared.Value;

    /// <summary>
    /// 'o' random cell, '.' no cell, '_' empty slot, 'R' 'B' 'G' 'Y' 'P' 'O' fixed colour tiles, '#' a rock (immovable,
    /// indestructible), 'C' a clover (movable, not destroyable), 'T' a treasure (precious), 'I' a random tile under ice,
    /// 'r' 'b' 'g' 'y' a tile of that colour under ice.
    /// Real cells of row 0 are spawners unless <paramref name="spawners"/> says otherwise.
    /// </summary>
    public static string Build(string[] rows, string randomKinds = "RBGY", Func<int, int, bool>? spawners = null, string? extraCells = null,
        string specials = "[]", string goals = "{}")
    {
        var columns = rows[0].Length;
        var sb = new StringBuilder();
        sb.Append("{\"LevelName\":\"Fixture\",\"TilePropertiesArray\":[");
        for (var c = 0; c < columns; c++)
        {
            if (c > 0) sb.Append(',');
            sb.Append('[');
            for (var r = 0; r < rows.Length; r++)
            {
                if (r > 0) sb.Append(',');
                var ch = rows[r][c];
                var grid = ch == '.' ? "GridNone" : "Grid";
                var (tile, random) = ch switch
                {
                    'o' or 'I' => ("TileRandom", true),
                    '.' or '_' => ("TileNone", false),
                    '#' => ("TileRock", false),
                    'C' => ("TileClover", false),
                    'T' => ("TileTreasure", false),
                    'r' or 'b' or 'g' or 'y' => (KindName(char.ToUpperInvariant(ch)), false),
                    _ => (KindName(ch), false),
                };
                var spawner = ch != '.' && (spawners?.Invoke(c, r) ?? r == 0);
                var tdd = ch is 'I' or 'r' or 'b' or 'g' or 'y' ? "[{\"edn\":\"TileDecoIce\",\"Hp\":1}]" : "[]";
                sb.Append($"{{\"ted\":{{\"edn\":\"{tile}\",\"y\":{r},\"x\":{c}}},\"ged\":{{\"edn\":\"{grid}\",\"y\":{r},\"x\":{c}}},\"tdd\":{tdd},\"gdd\":[],\"spw\":{Lower(spawner)},\"rnd\":{Lower(random)}}}");
            }
            sb.Append(']');
        }
        sb.Append("],\"RandomTileDatas\":[");
        sb.Append(string.Join(",", randomKinds.Select(k => $"{{\"TileDataName\":\"{KindName(k)}\"}}")));
        sb.Append($"],\"SpecialEntities\":{specials},\"ToMatchTileIds\":{goals}}}");
        return sb.ToString();
    }

    public static string KindName(char c) => c switch
    {
        'R' => "TileRed",
        'B' => "TileBlue",
        'G' => "TileGreen",
        'Y' => "TileYellow",
        'P' => "TilePurple",
        'O' => "TileOrange",
        _ => throw new ArgumentOutOfRangeException(nameof(c), c, "no tile kind"),
    };

    private static string Lower(bool value) => value ? "true" : "false";

    /// <summary>The built-in level file of that number.</summary>
    public static string BuiltIn(int number) => File.ReadAllText(Path.Combine(ResourceStore.DefaultRootFolder, "Data", "LevelData", $"Level {number}.json"));

    /// <summary>A built-in level made endless: every goal asks for far more than can be had and the moves hardly run out (the most a level allows).</summary>
    public static string Endless(int number)
    {
        var json = BuiltIn(number);
        json = System.Text.RegularExpressions.Regex.Replace(json, "\"RuleLimit\"\\s*:\\s*\\d+", "\"RuleLimit\":999");
        return System.Text.RegularExpressions.Regex.Replace(json, "\"ToMatchTileIds\"\\s*:\\s*\\{[^}]*\\}",
            m => System.Text.RegularExpressions.Regex.Replace(m.Value, ":\\s*\\d+", ":9999"));
    }
}
