using System.Numerics;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Board;

/// <summary>Makes tiles: as free objects the caller places, or directly as the landed tile of a cell.</summary>
public sealed class TileSpawnerSystem : BaseSystem
{
    /// <summary>Where a tile taken from its pool stands until it is placed.</summary>
    public static readonly Vector3 PoolPosition = new(1f, 1f, 1f);

    private readonly MatchThreeAssets _matchThreeAsset;
    private readonly MatchThreeBoard _grids;
    private readonly Lazy<DynamicPoolManager> _dynamicPoolTileManager;
    private readonly SignalBus _signals;

    public TileSpawnerSystem(MatchThreeAssets assets, MatchThreeBoard grids, Resolver scope, SignalBus signals)
    {
        _matchThreeAsset = assets;
        _grids = grids;
        _dynamicPoolTileManager = new Lazy<DynamicPoolManager>(() => scope.ResolveKeyed<DynamicPoolManager>(BoardIds.TILE_POOL));
        _signals = signals;
    }

    /// <summary>The pools of the level's tiles, one per template.</summary>
    public DynamicPoolManager TilePool => _dynamicPoolTileManager.Value;

    protected override void ExecuteSystem()
    {
    }

    /// <summary>The template a kind's tiles are made from: its own, else the plain tile.</summary>
    public string TemplateOf(TileData kind) => kind.dataPrefab ?? _matchThreeAsset.tilePrefab;

    /// <summary>A tile of the kind from the pool, set up, not yet placed.</summary>
    /// <exception cref="InvalidOperationException">The kind's template is not a poolable tile.</exception>
    public Tile ReusingTileForTileData(TileData kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        var go = TilePool.SpawnObject(TemplateOf(kind), PoolPosition)
                 ?? throw new InvalidOperationException($"The template '{TemplateOf(kind)}' of tile kind '{kind.dataName}' cannot be pooled.");
        var tile = go.GetComponent<Tile>() ?? throw new InvalidOperationException($"The template '{TemplateOf(kind)}' has no tile.");
        return tile.Init(kind);
    }

    /// <summary>A tile of the kind on cell (column, row); with <paramref name="assignGrid"/> the cell holds it landed at once.</summary>
    public Tile SpawnTileOn(int column, int row, TileData kind, bool assignGrid)
    {
        var tile = ReusingTileForTileData(kind);
        _grids.Emit(global::Lunaveils.Match3.BoardEventKind.Spawned, column, row, kind.ScanKind);
        tile.SetCoordinate(column, row, warp: true, assignGrid);
        if (assignGrid && _grids.GetGrid(column, row) is { } cell)
        {
            cell.SetTile(tile);
            cell.AssignTile(tile);
        }
        _signals.Fire(new MatchThreeSignal.TileSpawnedSignal(tile));
        return tile;
    }
}
