using System.Text;
using BenchmarkDotNet.Attributes;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Level;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Lunaveils.Bench;

/// <summary>
/// The match scan and the possible-move search on built 9 x 9 and 12 x 12 boards (settled with no match, striped
/// with many groups, and a board without any move), and one whole turn from a swap to the settled board.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
public class MatchBench
{
    private static readonly TileDataCenter Registry = TileDataCenterLoader.Load(new ResourceStore(new EngineLogger(new MemoryLogSink())));

    [Params(9, 12)]
    public int Size { get; set; }

    private HeadlessHost _host = null!;
    private SolutionCheckerSystem _checker = null!;
    private SolutionCheckerSystem _stripedChecker = null!;
    private SolutionCheckerSystem _stuckChecker = null!;
    private readonly List<HeadlessHost> _hosts = new();

    [GlobalSetup(Targets = [nameof(SnapshotOnly), nameof(ScanSettled), nameof(ScanStriped), nameof(MoveSearchFirst), nameof(MoveSearchBest), nameof(MoveSearchBestTiles), nameof(MoveSearchNoMove),
        nameof(FlipBestTile), nameof(ShuffleAndPlant)])]
    public void SetupBoards()
    {
        _checker = Load(RandomLevel(Size)).Checker;
        _stripedChecker = Load(FixedLevel(Size, (c, r) => "RBGY"[(c / 3 + r / 3 * 2) % 4])).Checker;
        _stuckChecker = Load(FixedLevel(Size, (c, r) => (r % 2 == 0 ? "RBGY" : "GYRB")[c % 4])).Checker;
        if (_stuckChecker.HasPossibleMove() || _stuckChecker.HasMatch()) throw new InvalidOperationException("The stuck board has a move.");
        if (_stripedChecker.ScanBoard() == 0) throw new InvalidOperationException("The striped board has no group.");
        // Each kind flips to the next, so the chain search has lines to count.
        var setting = Context(_hosts[0]).Resolve<MatchThreeSetting>();
        for (var i = 0; i < 4; i++)
            setting.flipPairs.Add(new FlipPair { tileDataOrigin = Registry.GetData<TileData>(Name("RBGY"[i])), tileDataFlip = Registry.GetData<TileData>(Name("RBGY"[(i + 1) % 4])) });
        _reshuffle = Context(_hosts[^1]).Resolve<ReshuffleSystem>();
    }

    private ReshuffleSystem _reshuffle = null!;

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var host in _hosts) host.World.Dispose();
        _hosts.Clear();
    }

    /// <summary>Copying the board into the scanner, the part every scan and search starts with.</summary>
    [Benchmark]
    public void SnapshotOnly() => _stripedChecker.TakeSnapshot();

    /// <summary>The per-frame scan of a settled board: no match stands.</summary>
    [Benchmark]
    public int ScanSettled() => _checker.ScanBoard();

    /// <summary>A scan that finds a group in every 3 x 3 block.</summary>
    [Benchmark]
    public int ScanStriped() => _stripedChecker.ScanBoard();

    /// <summary>Whether any move exists (the end-of-turn question), on a settled random board.</summary>
    [Benchmark]
    public bool MoveSearchFirst() => _checker.HasPossibleMove();

    /// <summary>The best move (the hint), on a settled random board.</summary>
    [Benchmark]
    public SwapTilePair? MoveSearchBest() => _checker.GetBestSwapTile(false);

    /// <summary>The best move as the hint asks for it, the two tiles without a pair made for them.</summary>
    [Benchmark]
    public bool MoveSearchBestTiles() => _checker.TryGetBestSwap(false, out _, out _);

    /// <summary>The whole search on a board without any move (the reshuffle trigger).</summary>
    [Benchmark]
    public bool MoveSearchNoMove() => _stuckChecker.HasPossibleMove();

    /// <summary>The chain mechanic's move on a settled random board.</summary>
    [Benchmark]
    public Tile? FlipBestTile() => _checker.GetBestTile();

    /// <summary>A whole SWAP reshuffle's board work (shuffle, planting, match removal) on the scene; each call shuffles the last one's board.</summary>
    [Benchmark]
    public int ShuffleAndPlant()
    {
        _reshuffle.ShuffleAndPlant();
        return _reshuffle.plantedCount;
    }

    private int _turnFrames;

    [IterationSetup(Target = nameof(WholeTurn))]
    public void SetupTurn()
    {
        Cleanup();
        var (host, checker) = Load(RandomLevel(Size), seed: 3);
        _host = host;
        _checker = checker;
        var game = Context(host).Resolve<GameController>();
        host.StepUntil(() => game.currentGameState == GameState.ON_PLAYER_CHOOSE, 5000);
    }

    /// <summary>One move from the swap to the player's next turn: the swap, its matches, every cascade and refill.</summary>
    [Benchmark]
    public int WholeTurn()
    {
        var context = Context(_host);
        var game = context.Resolve<GameController>();
        var pair = _checker.GetBestSwapTile(false)!;
        var camera = _host.World.FindFirst<CameraView>()!;
        var from = camera.WorldToScreen(new System.Numerics.Vector2(pair.tile1.Transform.Position.X, pair.tile1.Transform.Position.Y));
        var to = camera.WorldToScreen(new System.Numerics.Vector2(pair.tile2!.Transform.Position.X, pair.tile2.Transform.Position.Y));
        var start = _host.World.Time.FrameCount;
        _host.Drag(from, to, moveFrames: 2);
        _host.StepUntil(() => game.currentGameState != GameState.ON_PLAYER_CHOOSE, 200);
        _host.StepUntil(() => game.currentGameState is GameState.ON_PLAYER_CHOOSE or GameState.ON_WIN or GameState.ON_LOSE, 5000);
        _turnFrames = (int)(_host.World.Time.FrameCount - start);
        return _turnFrames;
    }

    [IterationCleanup(Target = nameof(WholeTurn))]
    public void ReportTurn() => Console.WriteLine($"// whole turn on {Size} x {Size}: {_turnFrames} frames");

    private (HeadlessHost Host, SolutionCheckerSystem Checker) Load(string levelJson, int seed = 11)
    {
        var world = new World(new WorldOptions { Logger = new EngineLogger(new MemoryLogSink()) });
        var host = new HeadlessHost(world);
        _hosts.Add(host);
        var resources = new ResourceStore(world.Log);
        world.CreateProjectContext([new LevelProjectInstaller(bindRandom: false), new SilentAudioInstaller(resources)], b => b.BindInstance<IRandom>(new SeededRandom(seed)));
        world.ProjectContext.Resolve<BookKeepingMatchThreeLoadData>().levelContentData = new LevelContentData { levelName = "Bench", levelContent = levelJson };
        world.Scenes.Register(new MatchThreeScene(world, resources, Registry));
        world.Scenes.LoadScene(MatchThreeScene.SceneName);
        host.Step(2);
        var pool = Context(host).Resolve<BoardPool>();
        host.StepUntil(() => pool.IsSettled, 5000);
        return (host, Context(host).Resolve<SolutionCheckerSystem>());
    }

    private static Lunaveils.Engine.DI.Context Context(HeadlessHost host) => host.World.Scenes.ActiveScene!.Context!;

    private static string RandomLevel(int size) => Level(size, (_, _) => 'o');

    private static string FixedLevel(int size, Func<int, int, char> kind) => Level(size, kind);

    private static string Level(int size, Func<int, int, char> kind)
    {
        var sb = new StringBuilder("{\"LevelName\":\"Bench\",\"RuleLimit\":99,\"TilePropertiesArray\":[");
        for (var c = 0; c < size; c++)
        {
            if (c > 0) sb.Append(',');
            sb.Append('[');
            for (var r = 0; r < size; r++)
            {
                if (r > 0) sb.Append(',');
                var k = kind(c, r);
                var tile = k == 'o' ? "TileRandom" : Name(k);
                sb.Append($"{{\"ted\":{{\"edn\":\"{tile}\",\"y\":{r},\"x\":{c}}},\"ged\":{{\"edn\":\"Grid\",\"y\":{r},\"x\":{c}}},\"tdd\":[],\"gdd\":[],\"spw\":{(r == 0 ? "true" : "false")},\"rnd\":{(k == 'o' ? "true" : "false")}}}");
            }
            sb.Append(']');
        }
        sb.Append("],\"RandomTileDatas\":[{\"TileDataName\":\"TileRed\"},{\"TileDataName\":\"TileBlue\"},{\"TileDataName\":\"TileGreen\"},{\"TileDataName\":\"TileYellow\"}],\"SpecialEntities\":[],\"ToMatchTileIds\":{\"TileRed\":999}}");
        return sb.ToString();
    }

    private static string Name(char k) => k switch { 'R' => "TileRed", 'B' => "TileBlue", 'G' => "TileGreen", _ => "TileYellow" };
}
