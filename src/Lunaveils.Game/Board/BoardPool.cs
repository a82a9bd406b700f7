using Lunaveils.Engine.Core;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Board;

/// <summary>
/// The per-level registry of the board: counts of limited tile kinds, landed against expected tiles (the settled
/// test), the special entities, the end-of-turn actors by order and the asset kinds the level uses.
/// </summary>
public sealed class BoardPool
{
    /// <summary>Draws from the level's table before a matchable kind is given up as absent.</summary>
    private const int MatchableDraws = 64;

    private readonly Scene _scene;
    private readonly LevelData _newLevelData;
    private readonly MatchThreeBoard _grids;
    private readonly BookKeepingMatchThreeData _bookKeepingMatchThreeData;
    private readonly IRandom _random;
    private readonly ILogger _log;
    private readonly Dictionary<TileData, int> _onBoardTileCount = new(ReferenceEqualityComparer.Instance);
    private int _onTiledTile;

    public BoardPool(Scene scene, LevelData levelData, MatchThreeBoard grids, BookKeepingMatchThreeData bookKeeping, IRandom random, ILogger log)
    {
        _scene = scene;
        _newLevelData = levelData;
        _grids = grids;
        _bookKeepingMatchThreeData = bookKeeping;
        _random = random;
        _log = log;
    }

    /// <summary>Tiles of each limited kind now on the board (kinds the level does not limit have no entry).</summary>
    public IReadOnlyDictionary<TileData, int> onBoardTileCount => _onBoardTileCount;

    public List<EntityBehaviour> specialTiles { get; private set; } = new();

    /// <summary>End-of-turn actors grouped by order, keys ascending, each group in the order its actors were added.</summary>
    public SortedList<int, List<ISpecialEndTurn>> specialEndTurns { get; private set; } = new();

    public List<AbstractAssetData>? globalEntityTypeList { get; private set; }

    /// <summary>Cells whose landed tile is set; never below 0.</summary>
    public int OnTiledTile => _onTiledTile;

    /// <summary>Cells that must hold a landed tile for the board to count as settled.</summary>
    public int expectedTileCount { get; set; }

    /// <summary>Every expected cell holds a landed tile, there is at least one, and no cell holds its pull back.</summary>
    public bool IsSettled => _onTiledTile == expectedTileCount && expectedTileCount != 0 && _bookKeepingMatchThreeData.totalPullStack == 0;

    public void ResetTileCount() => _onBoardTileCount.Clear();

    public void AddTileOnBoardCount(TileData? kind, int addition)
    {
        if (kind is null || _newLevelData.GetTileDataLimit(kind) == -1) return;
        _onBoardTileCount.TryGetValue(kind, out var count);
        _onBoardTileCount[kind] = Math.Max(0, count + addition);
    }

    public bool TileOnBoardAlreadyMax(TileData? kind)
    {
        if (kind is null) return false;
        var limit = _newLevelData.GetTileDataLimit(kind);
        if (limit == -1 || !_onBoardTileCount.TryGetValue(kind, out var count)) return false;
        return count >= limit;
    }

    public int GetOnBoardCount(TileData kind) => _onBoardTileCount.GetValueOrDefault(kind);

    public void AddOnTiled(int addition) => _onTiledTile = Math.Max(0, _onTiledTile + addition);

    /// <summary>
    /// A random kind among the matchable kinds on the board, each kind equally likely; with none on the board a
    /// matchable kind from the level's table, or none when a bounded number of draws finds no matchable kind.
    /// </summary>
    public TileData? GetRandomMatchable()
    {
        var kinds = _kindScratch;
        kinds.Clear();
        foreach (var column in _grids.Columns)
        {
            foreach (var cell in column)
            {
                if (cell.tile is not { IsMatchable: true, tileData: { } kind } || ContainsKind(kinds, kind)) continue;
                kinds.Add(kind);
            }
        }
        if (kinds.Count > 0) return kinds[_random.Next(kinds.Count)];
        for (var i = 0; i < MatchableDraws; i++)
        {
            var kind = _newLevelData.GetRandomTileData(_random, init: true, null, isWin: false, includeNotMatchable: true);
            if (kind is { matchable: true }) return kind;
        }
        _log.Warning(LogPrefix.Zor("Level") + "No matchable tile kind in the level's random tiles.");
        return null;
    }

    private static bool ContainsKind(List<TileData> kinds, TileData kind)
    {
        foreach (var known in kinds)
        {
            if (TileData.Equals(known, kind)) return true;
        }
        return false;
    }

    // The walks over the board run while specials go off: they are plain loops with kept scratch lists.
    private readonly List<TileData> _kindScratch = new();
    private readonly List<IImportantGrid> _candidates = new();
    private readonly List<GridTile> _fallback = new();
    private readonly List<GridTile> _targets = new();
    private readonly List<GoalProgress> _openGoals = new();

    /// <summary>
    /// Sizes the target search's lists from the built board (each cell and its tile, and the board's entities), so the
    /// first rocket over a full board finds room in them.
    /// </summary>
    public void ReserveTargetRoom()
    {
        var cells = _grids.Column * _grids.Row;
        _candidates.EnsureCapacity(2 * cells + specialTiles.Count);
        _fallback.EnsureCapacity(cells);
        _targets.EnsureCapacity(2 * cells + specialTiles.Count);
        _openGoals.EnsureCapacity(_bookKeepingMatchThreeData.goalProgresses.Count);
    }

    public List<Tile> GetAllTileWithTileData(TileData kind, bool excludeDecoration) => GetAllTileWithTileData(kind, excludeDecoration, new List<Tile>());

    /// <summary>The same into a list the caller keeps (cleared first), so a special going off in play allocates none.</summary>
    public List<Tile> GetAllTileWithTileData(TileData kind, bool excludeDecoration, List<Tile> list)
    {
        list.Clear();
        foreach (var column in _grids.Columns)
        {
            foreach (var cell in column)
            {
                if (cell.tile is { IsMatchable: true } tile && TileData.Equals(tile.tileData, kind) && !(excludeDecoration && tile.HasDecoration)) list.Add(tile);
            }
        }
        return list;
    }

    public bool BoardHasExplosive()
    {
        foreach (var column in _grids.Columns)
        {
            foreach (var cell in column)
            {
                if (cell.tile is { IsExplosive: true }) return true;
            }
        }
        return false;
    }

    public List<Tile> GetAllAnimatableTile() => GetAllAnimatableTile(new List<Tile>());

    /// <summary>Fills <paramref name="list"/> (cleared first) with every undecorated, matchable tile, column by column.</summary>
    public List<Tile> GetAllAnimatableTile(List<Tile> list)
    {
        list.Clear();
        foreach (var column in _grids.Columns)
        {
            foreach (var cell in column)
            {
                if (cell.tile is { HasDecoration: false, IsEntityMatchable: true } tile) list.Add(tile);
            }
        }
        return list;
    }

    /// <summary>The cell a flying special aims at: a goal target when one exists, else a plain movable tile's cell.</summary>
    public GridTile? GetImportantGrid(bool sendExplosive, IReadOnlyList<GridTile>? excludedGrid)
    {
        var goals = _openGoals;
        goals.Clear();
        foreach (var goal in _bookKeepingMatchThreeData.goalProgresses)
        {
            if (!goal.IsCompleted) goals.Add(goal);
        }
        var candidates = _candidates;
        var fallback = _fallback;
        var targets = _targets;
        candidates.Clear();
        fallback.Clear();
        targets.Clear();
        foreach (var column in _grids.Columns)
        {
            foreach (var grid in column)
            {
                if (!grid.HasTile()) continue;
                var tile = grid.tile!;
                if (tile.IsDestroyable)
                {
                    if (!sendExplosive ? !tile.HasDecoration || !tile.IsTileHidden : !tile.HasDecoration) candidates.Add(tile);
                }
                else if (tile.tileData is { immortal: true })
                {
                    candidates.Add(tile);
                }
                if (!(sendExplosive && tile.HasDecoration)) candidates.Add(grid);
                if (!grid.IsNone && grid.IsMoveAble(false, true) && tile.IsDestroyable && !tile.HasDecoration && (!sendExplosive || tile.IsMatchable))
                    fallback.Add(grid);
            }
        }
        foreach (var special in specialTiles)
        {
            if (special is IImportantGrid important && !special.IsDestroyed) candidates.Add(important);
        }
        if (goals.Count > 0)
        {
            foreach (var candidate in candidates)
            {
                var target = candidate.GetImportantTargetGrid(excludedGrid);
                if (target is not null && candidate.IsInGoal(goals) && (excludedGrid is null || !Contains(excludedGrid, target))) targets.Add(target);
            }
        }
        var list = targets.Count > 0 ? targets : fallback;
        var chosen = list.Count == 0 ? null : list[_random.Next(list.Count)];
        candidates.Clear();
        fallback.Clear();
        targets.Clear();
        goals.Clear();
        if (chosen is null) _log.Info("Important Grid None");
        return chosen;
    }

    private static bool Contains(IReadOnlyList<GridTile> cells, GridTile cell)
    {
        for (var i = 0; i < cells.Count; i++)
        {
            if (ReferenceEquals(cells[i], cell)) return true;
        }
        return false;
    }

    public void SetSpecialTiles(List<EntityBehaviour> specials) => specialTiles = specials;

    public void ResetSpecialEndTurns() => specialEndTurns = new SortedList<int, List<ISpecialEndTurn>>();

    public void AddSpecialEndTurn(ISpecialEndTurn actor)
    {
        if (!specialEndTurns.TryGetValue(actor.endTurnOrder, out var group))
        {
            group = new List<ISpecialEndTurn>();
            specialEndTurns[actor.endTurnOrder] = group;
        }
        if (!group.Contains(actor)) group.Add(actor);
    }

    public void RemoveSpecialEndTurn(ISpecialEndTurn actor)
    {
        if (!specialEndTurns.TryGetValue(actor.endTurnOrder, out var group)) return;
        if (group.Remove(actor) && group.Count == 0) specialEndTurns.Remove(actor.endTurnOrder);
    }

    public void ExecuteActionOnAllSpecials(Action<EntityBehaviour> action)
    {
        foreach (var special in specialTiles.ToArray())
        {
            if (!special.IsDestroyed) action(special);
        }
    }

    public void RemoveSpecialTile(EntityBehaviour entity) => specialTiles.Remove(entity);

    /// <summary>Every asset kind the level's cells and special entities use, without repeats.</summary>
    public void CheckGlobalEntityType()
    {
        if (_newLevelData.TilePropertiesArray is { } board)
        {
            foreach (var column in board)
            {
                foreach (var cell in column)
                {
                    AddGlobalEntityType(cell.GridEntityData?.entityData);
                    foreach (var decoration in cell.GridDecorationDatas) AddGlobalEntityType(decoration.entityData);
                    AddGlobalEntityType(cell.TileEntityData?.entityData);
                    foreach (var decoration in cell.TileDecorationDatas) AddGlobalEntityType(decoration.entityData);
                }
            }
        }
        foreach (var special in _newLevelData.specialEntities ?? []) AddGlobalEntityType(special.entityData);
    }

    public void AddGlobalEntityType(AbstractAssetData? kind)
    {
        if (kind is null) return;
        globalEntityTypeList ??= new List<AbstractAssetData>();
        if (!globalEntityTypeList.Contains(kind)) globalEntityTypeList.Add(kind);
    }

    public bool BoardHasEntityType(AbstractAssetData? kind) => kind is not null && globalEntityTypeList is not null && globalEntityTypeList.Contains(kind);

    public void SetSpawnerOnGrid(GridTile grid, ITileSpawner spawner) => grid.SetTileSpawner(spawner);

    public void SetReceiverOnGrid(GridTile grid, ITileReceiver receiver) => grid.SetTileReceiver(receiver);

    /// <summary>Creates a spawner component of that class on the cell through the level container and makes it the cell's spawner.</summary>
    public T SetSpawnerOnGrid<T>(GridTile grid) where T : Component, ITileSpawner, new()
    {
        T spawner;
        using (grid.World.BeginConstruction(_scene.Context)) spawner = grid.GameObject.AddComponent<T>();
        grid.SetTileSpawner(spawner);
        return spawner;
    }
}
