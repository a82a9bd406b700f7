using BenchmarkDotNet.Attributes;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Lunaveils.Match3;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Level;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Lunaveils.Bench;

/// <summary>Board building, fixed steps of pull gravity, moving a tile between cells, taking a tile from its pool and returning it, the collapse after a match and a full refill, on 9 x 9 built-in levels.</summary>
[MemoryDiagnoser]
public class BoardBench
{
    private static readonly TileDataCenter Registry = TileDataCenterLoader.Load(new ResourceStore(new EngineLogger(new MemoryLogSink())));

    private HeadlessHost _host = null!;
    private MatchThreeBoard _board = null!;
    private BoardPool _pool = null!;
    private MatchThreeBoardIniatorSystem _initiator = null!;

    private void Load(int level, bool build)
    {
        _host?.World.Dispose();
        var world = new World(new WorldOptions { Logger = new EngineLogger(new MemoryLogSink()) });
        _host = new HeadlessHost(world);
        var resources = new ResourceStore(world.Log);
        world.CreateProjectContext([new LevelProjectInstaller(startLevel: level, bindRandom: false), new SilentAudioInstaller(resources)], b => b.BindInstance<IRandom>(new SeededRandom(level)));
        var scene = new MatchThreeScene(world, resources, Registry);
        world.Scenes.Register(scene);
        world.Scenes.LoadScene(MatchThreeScene.SceneName);
        var context = world.Scenes.ActiveScene!.Context!;
        _board = context.Resolve<MatchThreeBoard>();
        _pool = context.Resolve<BoardPool>();
        _initiator = context.Resolve<MatchThreeBoardIniatorSystem>();
        // The controller would build on its first frame; the benchmarks build or step themselves.
        world.FindFirst<TileController>()!.Enabled = false;
        if (build)
        {
            _initiator.Execute();
            _host.Step(2);
        }
    }

    [IterationSetup(Target = nameof(BuildDecorated9x9))]
    public void SetupBuild() => Load(20, build: false);

    /// <summary>Level 20: 9 x 9 with jelly, ice, locks and crates.</summary>
    [Benchmark]
    public void BuildDecorated9x9() => _initiator.Execute();

    [GlobalSetup(Target = nameof(GravityStep9x9With20Blockers))]
    public void SetupGravity()
    {
        Load(5, build: true);
        var blockers = _host.World.Scenes.ActiveScene!.Context!.Resolve<BoardBlockers>();
        // Nine blockers under the spawner row cut the supply; eleven more stand between columns lower down.
        for (var c = 0; c < 9; c++) blockers.AddBlocker(c, 0, c, 1);
        for (var i = 0; i < 11; i++) blockers.AddBlocker(i % 8, 2 + i % 6, i % 8 + 1, 2 + i % 6);
        for (var c = 0; c < 9; c++) _board[c][8].tile!.Despawn(null, true, true, true, NeighbourDirection.SELF, null);
        _host.StepUntil(() => _pool.IsSettled, 5000);
    }

    /// <summary>One pull step of every cell: nine empty cells without supply run every check, the rest hold tiles.</summary>
    [Benchmark]
    public void GravityStep9x9With20Blockers() => _board.PullStep();

    [IterationSetup(Target = nameof(CollapseAfterMatch9x9))]
    public void SetupMatch()
    {
        Load(5, build: true);
        _host.StepUntil(() => _pool.IsSettled, 5000);
        // A row of three in the middle goes, as a match takes it: three columns have a hole each.
        for (var c = 3; c < 6; c++) _board[c][4].tile!.Despawn(null, true, true, true, NeighbourDirection.SELF, null);
    }

    /// <summary>From a 3-match's tiles going to the settled board: whole frames of 1/60 s with their fixed steps.</summary>
    [Benchmark]
    public int CollapseAfterMatch9x9()
    {
        var frames = 0;
        while (!_pool.IsSettled && frames < 5000)
        {
            _host.Step(1);
            frames++;
        }
        return frames;
    }

    private Tile _moved = null!;
    private GridTile _home = null!, _below = null!;

    [GlobalSetup(Target = nameof(MoveTileBetweenCells9x9))]
    public void SetupMove()
    {
        Load(5, build: true);
        _host.StepUntil(() => _pool.IsSettled, 5000);
        _home = _board[4][4];
        _below = _board[4][5];
        _moved = _home.tile!;
    }

    /// <summary>A tile taken into the cell below and back, as the pull hands it on, in a built level with its pools filled.</summary>
    [Benchmark]
    public void MoveTileBetweenCells9x9()
    {
        _moved.Transform.SetParent(_below.Transform, worldPositionStays: true);
        _moved.Transform.SetParent(_home.Transform, worldPositionStays: true);
    }

    private DynamicPoolManager _tilePool = null!;
    private string _tileTemplate = "";

    [GlobalSetup(Target = nameof(TakeAndReturnPooledTile9x9))]
    public void SetupPooled()
    {
        Load(5, build: true);
        _host.StepUntil(() => _pool.IsSettled, 5000);
        var spawner = _host.World.Scenes.ActiveScene!.Context!.Resolve<TileSpawnerSystem>();
        _tilePool = spawner.TilePool;
        _tileTemplate = spawner.TemplateOf(_board[4][4].tile!.tileData!);
        // One taken and returned first, so the pool holds a parked copy.
        TakeAndReturnPooledTile9x9();
    }

    /// <summary>A tile copy taken from the board's tile pool (switched on under the pool) and returned (switched off and parked), in a built level.</summary>
    [Benchmark]
    public void TakeAndReturnPooledTile9x9()
    {
        var copy = _tilePool.SpawnObject(_tileTemplate, TileSpawnerSystem.PoolPosition)!;
        copy.GetComponent<DynamicPoolObject>()!.DespawnAndPark();
    }

    [IterationSetup(Target = nameof(FullRefill9x9))]
    public void SetupRefill()
    {
        Load(5, build: true);
        _host.StepUntil(() => _pool.IsSettled, 5000);
        foreach (var column in _board.Columns)
        {
            foreach (var cell in column) cell.tile?.Despawn(null, true, true, true, NeighbourDirection.SELF, null);
        }
    }

    /// <summary>From an empty 9 x 9 board to settled: frames of 1/60 s with their fixed steps.</summary>
    [Benchmark]
    public int FullRefill9x9()
    {
        var frames = 0;
        _host.Step(1);
        while (!_pool.IsSettled && frames < 5000)
        {
            _host.Step(1);
            frames++;
        }
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.World.Dispose();
}

/// <summary>Building a board of random cells at the size of the shipped levels and at the largest a level may be: the cost per cell stays flat.</summary>
[MemoryDiagnoser]
public class BoardBuildScalingBench
{
    private static readonly TileDataCenter Registry = TileDataCenterLoader.Load(new ResourceStore(new EngineLogger(new MemoryLogSink())));

    private HeadlessHost _host = null!;
    private MatchThreeBoardIniatorSystem _initiator = null!;

    /// <summary>Columns and rows of the square board.</summary>
    [Params(8, 16)]
    public int Size { get; set; }

    [IterationSetup]
    public void Setup()
    {
        _host?.World.Dispose();
        var world = new World(new WorldOptions { Logger = new EngineLogger(new MemoryLogSink()) });
        _host = new HeadlessHost(world);
        var resources = new ResourceStore(world.Log);
        world.CreateProjectContext([new LevelProjectInstaller(bindRandom: false), new SilentAudioInstaller(resources)], b => b.BindInstance<IRandom>(new SeededRandom(Size)));
        world.ProjectContext.Resolve<BookKeepingMatchThreeLoadData>().levelContentData =
            new LevelContentData { levelName = "Scaling", levelContent = RandomBoard(Size) };
        world.Scenes.Register(new MatchThreeScene(world, resources, Registry));
        world.Scenes.LoadScene(MatchThreeScene.SceneName);
        _initiator = world.Scenes.ActiveScene!.Context!.Resolve<MatchThreeBoardIniatorSystem>();
        world.FindFirst<TileController>()!.Enabled = false;
    }

    [Benchmark]
    public void BuildRandomBoard() => _initiator.Execute();

    [GlobalCleanup]
    public void Cleanup() => _host?.World.Dispose();

    private static string RandomBoard(int size)
    {
        var cells = string.Join(",", Enumerable.Range(0, size).Select(c => "[" + string.Join(",", Enumerable.Range(0, size).Select(r =>
            $"{{\"ted\":{{\"edn\":\"TileRandom\",\"y\":{r},\"x\":{c}}},\"ged\":{{\"edn\":\"Grid\",\"y\":{r},\"x\":{c}}},\"spw\":{(r == 0 ? "true" : "false")},\"rnd\":true}}")) + "]"));
        return "{\"TilePropertiesArray\":[" + cells + "],\"RandomTileDatas\":[{\"TileDataName\":\"TileRed\"},{\"TileDataName\":\"TileBlue\"},"
               + "{\"TileDataName\":\"TileGreen\"},{\"TileDataName\":\"TileYellow\"}],\"SpecialEntities\":[]}";
    }
}
