/*
 * Times LevelDataContainer turning level text into LevelData, for one shipped level and one
 * densely filled level. Setup prepares both texts once: the first is loaded from the resources,
 * the second is built in memory by BuildDense and serialised by the same container that later
 * parses it. The benchmarks therefore measure parsing alone, with no file reading or level
 * building in them.
 */
using BenchmarkDotNet.Attributes;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Lunaveils.Bench;

/// <summary>Reading a level file into its LevelData, with every asset name resolved through the registry.</summary>
[MemoryDiagnoser]
public class LevelParseBench
{
    private LevelDataContainer _container = null!;
    private string _builtIn = "";
    private string _dense = "";

    [GlobalSetup]
    public void Setup()
    {
        var resources = new ResourceStore(new Logger());
        var registry = TileDataCenterLoader.Load(resources);
        _container = new LevelDataContainer(registry);
        _builtIn = resources.LoadText("Data/LevelData/Level 20")!;
        _dense = _container.SerializeLevelData(BuildDense(registry));
    }

    /// <summary>The last built-in level: 9 x 9 with jelly, ice, locks and crates.</summary>
    [Benchmark(Baseline = true)]
    public LevelData BuiltIn9x9() => _container.GetLevelData("Level 20", _builtIn)!;

    /// <summary>9 x 9 where every cell has a tile layer and a cover, a third of the tiles typed records, plus special entities.</summary>
    [Benchmark]
    public LevelData Decorated9x9() => _container.GetLevelData("Dense", _dense)!;

    private static LevelData BuildDense(TileDataCenter registry)
    {
        var level = new LevelData();
        // Comes first because the loop below fills cells of the board made here.
        level.GenerateNewBoard(9, 9, registry.GetData<TileData>("TileRandom"), registry.GetData<GridData>("Grid"));
        var colored = registry.GetData<TileData>("TileColored");
        var red = registry.GetData<TileData>("TileRed");
        for (var c = 0; c < 9; c++)
        {
            for (var r = 0; r < 9; r++)
            {
                // Indexed by column, then row; the col and row written into each record follow the
                // same order.
                var cell = level.TilePropertiesArray![c][r];
                // True for 27 of the 81 cells: column 0 gets rows 0, 3 and 6, column 1 gets rows
                // 2, 5 and 8.
                if ((c + r) % 3 == 0) cell.TileEntityData = new ColoredTileEntityData(colored) { col = c, row = r, tileColor = red };
                cell.TileDecorationDatas.Add(new TileDecorationEntityData(registry.GetData<TileDecorationData>("TileDecoIce"), 2) { col = c, row = r });
                cell.GridDecorationDatas.Add(new GridDecorationEntityData(registry.GetData<GridDecorationData>("GridDecoJellyDouble")) { col = c, row = r });
            }
        }
        // Must stay ahead of the additions below, which use specialEntities as a list that already
        // exists.
        level.InitSpecialTiles();
        // Indices start at 0, so column 8, row 8 is the last cell of the board.
        level.specialEntities!.Add(new TeleporterData { entityData = registry.GetData<AbstractAssetData>("Teleporter"), spawnerColumn = 8, spawnerRow = 8 });
        level.specialEntities.Add(new WaterStreamEntityData { entityData = registry.GetData<AbstractAssetData>("WaterStream"), col = 1, nextColumn = 2 });
        foreach (var colour in new[] { "TileRed", "TileBlue", "TileGreen", "TileYellow", "TilePurple" })
            level.RandomTilesList.Add(new RandomTileData { TileData = registry.GetData<TileData>(colour) });
        // 81 is 9 x 9, matching the one ice cover that the loop puts on each cell.
        level.ToMatchTileIdDict["TileDecoIce"] = 81;
        level.ToMatchTileIdDict["GridDecoJelly"] = 81;
        return level;
    }
}
