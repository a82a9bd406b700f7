using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Board;

/// <summary>
/// The refill of a spawner cell: when the cell pulls and nothing is above it, a new tile of a random kind drops in,
/// chosen so that limits, goals and repetition are respected.
/// </summary>
public sealed class TileSpawner : Component, ITileSpawner
{
    [Inject] public MatchThreeSetting _matchThreeSetting = null!;
    [Inject] public LevelData _levelData = null!;
    [Inject] public BookKeepingMatchThreeData bookKeepingMatchThreeData = null!;
    [Inject] public BoardPool _boardPool = null!;
    [Inject] public TileSpawnerSystem _tileSpawnerSystem = null!;
    [Inject] public IRandom random = null!;
    [Inject] public ILogger log = null!;

    private readonly List<TileData?> _exclusions = new();

    /// <summary>The kind of the last tile this spawner made.</summary>
    public TileData? lastSpawnedTileData { get; private set; }

    /// <summary>A plain spawner has no cell to pull from.</summary>
    public GridTile? TopGrid => null;

    /// <summary>
    /// Drops a new tile into the cell. When the exclusions leave no kind the draw is tried without them; when even
    /// that finds none, nothing drops this step and the answer is false.
    /// </summary>
    public bool RespawnTileForGrid(GridTile grid)
    {
        if (DrawFor(grid) is not { } kind) return false;
        Drop(grid, kind);
        return true;
    }

    /// <summary>The kind of the next tile for the cell, from the level's random; none (with a warning) when no kind may drop now.</summary>
    public TileData? DrawFor(GridTile grid)
    {
        var kind = DrawKind();
        if (kind is null) log.Warning(LogPrefix.Zor("Level") + $"Refill of {grid} skipped: the level's random tiles offer no kind now.");
        return kind;
    }

    /// <summary>A new tile of the drawn kind starts above the cell and falls into it, locked until it lands.</summary>
    public void Drop(GridTile grid, TileData kind)
    {
        var tile = _tileSpawnerSystem.ReusingTileForTileData(kind);
        lastSpawnedTileData = kind;
        _boardPool.AddTileOnBoardCount(kind, 1);
        var up = Transform.Up * MathF.Abs(_matchThreeSetting.spawnGap);
        tile.Transform.Position = grid.Transform.Position + up;
        tile.tileInjectContainer.grids.Emit(global::Lunaveils.Match3.BoardEventKind.Spawned, grid.column, grid.row, kind.ScanKind);
        tile.SetCoordinate(grid.column, grid.row, warp: false, assignGrid: true);
        tile.pullLocked = true;
        grid.SetTile(tile);
    }

    private TileData? DrawKind()
    {
        _exclusions.Clear();
        if (lastSpawnedTileData is not null) _exclusions.Add(lastSpawnedTileData);
        foreach (var entry in _levelData.RandomTilesList)
        {
            if (_boardPool.TileOnBoardAlreadyMax(entry.TileData) && !_exclusions.Contains(entry.TileData)) _exclusions.Add(entry.TileData);
        }
        foreach (var goal in bookKeepingMatchThreeData.goalProgresses)
        {
            if (goal.goal.dataTarget is TileData target && _boardPool.onBoardTileCount.TryGetValue(target, out var onBoard)
                && onBoard >= goal.Target - goal.progress)
                _exclusions.Add(target);
        }
        var win = bookKeepingMatchThreeData.Win;
        return _levelData.GetRandomTileData(random, init: false, _exclusions, win, includeNotMatchable: true)
               ?? (_exclusions.Count > 0 ? _levelData.GetRandomTileData(random, init: false, null, win, includeNotMatchable: true) : null);
    }
}
