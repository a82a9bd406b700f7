using BenchmarkDotNet.Attributes;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.Tests.Level;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Lunaveils.Bench;

/// <summary>
/// Ten chained specials on a 9 x 9 board, headless: nine stripes in a zigzag, each projectile line meeting the next
/// stripe and turning it, and an area special at the end.
/// </summary>
public abstract class SpecialChainHarness
{
    private static readonly TileDataCenter Registry = TileDataCenterLoader.Load(new ResourceStore(new EngineLogger(new MemoryLogSink())));

    private static readonly (int Column, int Row, ExplosiveType Type, StripeDirection Direction)[] Chain =
    [
        (0, 0, ExplosiveType.STRIPE, StripeDirection.HORIZONTAL),
        (2, 0, ExplosiveType.STRIPE, StripeDirection.HORIZONTAL),
        (2, 2, ExplosiveType.STRIPE, StripeDirection.VERTICAL),
        (4, 2, ExplosiveType.STRIPE, StripeDirection.HORIZONTAL),
        (4, 4, ExplosiveType.STRIPE, StripeDirection.VERTICAL),
        (6, 4, ExplosiveType.STRIPE, StripeDirection.HORIZONTAL),
        (6, 6, ExplosiveType.STRIPE, StripeDirection.VERTICAL),
        (8, 6, ExplosiveType.STRIPE, StripeDirection.HORIZONTAL),
        (8, 8, ExplosiveType.STRIPE, StripeDirection.VERTICAL),
        (1, 8, ExplosiveType.AREA, StripeDirection.HORIZONTAL),
    ];

    private HeadlessHost _host = null!;
    private GameController _controller = null!;
    private BoardSharedState _shared = null!;
    private BoardPool _pool = null!;
    private MatchThreeBoard _board = null!;
    private TileSpawnerSystem _spawner = null!;
    private MatchThreeAssets _assets = null!;
    private LevelExplosionTurnLoop _turnLoop = null!;
    private TileData _colour = null!;

    /// <summary>Frames of one chain run, which the idle run steps too.</summary>
    protected int ChainFrames { get; private set; }

    /// <summary>The board has no tiles: the explosions find nothing to clear.</summary>
    protected abstract bool EmptyBoard { get; }

    private bool Done => EmptyBoard ? _shared.activeExplosionRadii.Count == 0 : Settled();

    private bool Settled() => _shared.activeExplosionRadii.Count == 0 && _pool.IsSettled && _controller.currentGameState == GameState.ON_PLAYER_CHOOSE;

    /// <summary>A 9 x 9 level of empty slots and a goal the chain cannot meet.</summary>
    private static string EmptyLevel()
    {
        var columns = Enumerable.Range(0, 9).Select(c => "[" + string.Join(",", Enumerable.Range(0, 9).Select(r =>
            $"{{\"ted\":{{\"edn\":\"TileNone\",\"y\":{r},\"x\":{c}}},\"ged\":{{\"edn\":\"Grid\",\"y\":{r},\"x\":{c}}},\"tdd\":[],\"gdd\":[],\"spw\":false,\"rnd\":false}}")) + "]");
        return "{\"LevelName\":\"Empty\",\"TilePropertiesArray\":[" + string.Join(",", columns)
               + "],\"RandomTileDatas\":[{\"TileDataName\":\"TileRed\"}],\"SpecialEntities\":[],\"ToMatchTileIds\":{\"TileBlue\":99999}}";
    }

    protected void Load()
    {
        var world = new World(new WorldOptions { Logger = new EngineLogger(new MemoryLogSink()) });
        _host = new HeadlessHost(world);
        var resources = new ResourceStore(world.Log);
        world.CreateProjectContext([new LevelProjectInstaller(startLevel: 5, bindRandom: false), new SilentAudioInstaller(resources)], b => b.BindInstance<IRandom>(new SeededRandom(5)));
        // Level 5's own goal would be met by the chain; a large one keeps the board in play.
        var level = EmptyBoard ? EmptyLevel() : resources.LoadText(MatchThreeScene.BUILT_IN_LEVEL_PATH + 5)!.Replace("\"GridDecoJelly\":9", "\"GridDecoJelly\":99999");
        world.ProjectContext.Resolve<BookKeepingMatchThreeLoadData>().levelContentData = new LevelContentData { levelName = "Chain", levelContent = level };
        world.Scenes.Register(new MatchThreeScene(world, resources, Registry));
        world.Scenes.LoadScene(MatchThreeScene.SceneName);
        var context = world.Scenes.ActiveScene!.Context!;
        _controller = context.Resolve<GameController>();
        _shared = context.Resolve<BoardSharedState>();
        _pool = context.Resolve<BoardPool>();
        _board = context.Resolve<MatchThreeBoard>();
        _spawner = context.Resolve<TileSpawnerSystem>();
        _assets = context.Resolve<MatchThreeAssets>();
        _turnLoop = (LevelExplosionTurnLoop)context.Resolve<IExplosionTurnLoop>();
        _colour = Registry.GetData<TileData>("TileRed")!;
        _host.StepUntil(() => EmptyBoard ? world.Time.FrameCount > 300 : Settled(), 5000);
        // A first chain warms the pools and the code; the next one gives the frame count both runs use.
        RunChain();
        ChainFrames = RunChain();
        Console.WriteLine($"// {GetType().Name}: {ChainFrames} frames, {_turnLoop.handBackCount} hand-backs after two chains.");
    }

    /// <summary>Puts the ten specials on the board in place of what lies there.</summary>
    protected ExplosiveTile PlaceChain()
    {
        foreach (var (column, row, type, direction) in Chain)
        {
            var old = _board.GetTileOn(column, row);
            var colour = old is null || old.IsExplosive ? _colour : old.tileData;
            old?.DespawnTileOnly();
            var special = (ExplosiveTile)_spawner.SpawnTileOn(column, row, _assets.GetExplosiveData(type)!, assignGrid: true);
            special.SetColorTile(colour);
            if (special is StripeExplosiveTile stripe) stripe.SetDirection(direction);
        }
        return (ExplosiveTile)_board.GetTileOn(Chain[0].Column, Chain[0].Row)!;
    }

    protected int RunChain()
    {
        var first = PlaceChain();
        first.Despawn(first.tileEntityData, false, false, true, NeighbourDirection.SELF, null);
        var frames = 0;
        while (!Done && frames < 5000)
        {
            _host.Step();
            frames++;
        }
        return frames;
    }

    protected int Idle()
    {
        PlaceChain();
        for (var i = 0; i < ChainFrames; i++) _host.Step();
        return ChainFrames;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.World.Dispose();
}

/// <summary>
/// On level 5's board, from the first explosion to the settled board: the explosions, the tiles they clear and their
/// effects, the refill and the turn loop's scans. The idle run steps as many frames with the specials lying still.
/// </summary>
[MemoryDiagnoser]
public class SpecialChainBench : SpecialChainHarness
{
    protected override bool EmptyBoard => false;

    [GlobalSetup]
    public void Setup() => Load();

    [Benchmark]
    public int ChainOfTenToSettled() => RunChain();

    [Benchmark(Baseline = true)]
    public int IdleFrames() => Idle();
}

/// <summary>
/// The same chain on a board of empty cells, from the first explosion to the last hand-back: the hits find nothing,
/// so beyond the idle frames what is measured is the explosions' own bookkeeping (the running list, ring sets,
/// projectile sweeps, the turning of the stripes met, the hand-back) with the specials' own removal and effects.
/// </summary>
[MemoryDiagnoser]
public class SpecialBookkeepingBench : SpecialChainHarness
{
    protected override bool EmptyBoard => true;

    [GlobalSetup]
    public void Setup() => Load();

    [Benchmark]
    public int ChainOfTenBookkeeping() => RunChain();

    [Benchmark(Baseline = true)]
    public int IdleFrames() => Idle();
}
