using System.Numerics;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Match3;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

/// <summary>
/// One cell of the board: its grid decorations, at most one tile (landed, or on its way here), an optional spawner
/// above it and receiver below it. How an empty cell gets a tile is in the pull step.
/// </summary>
public partial class GridTile : EntityBehaviour, IImportantGrid
{
    [Inject] public GridInjectContainer gridInjectContainer = null!;

    private SpriteRenderer? _spriteRenderer;
    private GridBorder? _gridBorder;
    private IDisposable? _stateBeforeSubscription;
    private IDisposable? _stateSubscription;

    public ITileReceiver? tileReceiver { get; private set; }
    public ITileSpawner? tileSpawner { get; private set; }

    /// <summary>Whether the cell takes touches (the collider of a touch target).</summary>
    public bool colliderEnabled { get; private set; }

    public List<GridDecoration> gridDecorationList { get; private set; } = new();

    public bool isNumb { get; private set; }

    /// <summary>No other cell may take this cell's tile.</summary>
    public bool lockPull
    {
        get => _lockPull;
        set
        {
            _lockPull = value;
            Board.WritePull(this);
        }
    }

    public PullDirection lastPulledDirection
    {
        get => _lastPulledDirection;
        set
        {
            _lastPulledDirection = value;
            Board.WritePull(this);
        }
    }

    public PullDirection lastPullDirection
    {
        get => _lastPullDirection;
        set
        {
            _lastPullDirection = value;
            Board.WritePull(this);
        }
    }

    private bool _lockPull;
    private PullDirection _lastPulledDirection;
    private PullDirection _lastPullDirection;

    /// <summary>The landed tile.</summary>
    public Tile? tile { get; private set; }

    /// <summary>The tile given to this cell, in flight towards it or landed.</summary>
    public Tile? targetTile { get; private set; }

    public bool IsMoved { get; set; }
    public Tile? oldTile { get; set; }
    public List<GridDecoration>? oldGridDecorators { get; set; }

    /// <summary>The cell pulls: nothing holds it (see <see cref="HoldPull"/>).</summary>
    public bool enablePull => _pullHolds.Count == 0;

    /// <summary>Holds on the cell's pull now outstanding.</summary>
    public int pullStack => _pullHolds.Count;

    /// <summary>The cell has started and takes part in the pull step.</summary>
    public bool IsPulling { get; private set; }

    public int row
    {
        get => entityBehaviourData.row;
        set => entityBehaviourData.row = value;
    }

    public int column
    {
        get => entityBehaviourData.col;
        set => entityBehaviourData.col = value;
    }

    public GridData? gridData
    {
        get => entityBehaviourData.entityData as GridData;
        set => entityBehaviourData.entityData = value;
    }

    public GridBorder? Border => _gridBorder;
    public SpriteRenderer? SpriteRenderer => _spriteRenderer;

    public bool IsSpawner => tileSpawner is not null;
    public bool IsReceiver => tileReceiver is not null;
    public virtual bool ValidDiagonal => tileReceiver?.ValidPullDiaognal ?? true;
    public virtual bool CanBePulled => IsMoveAble(false, true);
    public bool IsNone => ReferenceEquals(gridData, gridInjectContainer._matchThreeAsset.gridNone);

    protected MatchThreeBoard Board => gridInjectContainer.grids;
    protected BoardPool BoardPool => gridInjectContainer._boardPool;

    protected override void Awake()
    {
        _spriteRenderer = GetComponent<SpriteRenderer>();
        _gridBorder = GetComponent<GridBorder>();
    }

    protected override void Start()
    {
        var signals = gridInjectContainer.signals;
        _stateBeforeSubscription = signals.Subscribe<GameStateBeforeSignal>(OnGameStateBeforeChanged);
        _stateSubscription = signals.Subscribe<GameStateSignal>(OnGameStateChanged);
        IsPulling = true;
    }

    protected override void OnDestroy()
    {
        _stateBeforeSubscription?.Dispose();
        _stateSubscription?.Dispose();
        _stateHold.Dispose();
        IsPulling = false;
    }

    // ---- queries ------------------------------------------------------------------------------

    public virtual bool HasTile() => tile is not null;

    public bool HasTargetTile() => targetTile is not null;

    public bool HasTileDecoration() => tile is { HasDecoration: true };

    public bool HasDestroyableGridDecoration()
    {
        foreach (var decoration in gridDecorationList)
        {
            if (decoration.IsDestroyable) return true;
        }
        return false;
    }

    /// <summary>
    /// The cell kind's moveable flag, which a top decoration can only turn on; with a landed tile (and not
    /// <paramref name="gridOnly"/>) the tile must be movable too.
    /// </summary>
    public virtual bool IsMoveAble(bool gridOnly, bool includeGridDecoration)
    {
        var m = gridData?.moveable ?? false;
        if (includeGridDecoration && !m && gridDecorationList.Count > 0) m = gridDecorationList[^1].gridDecorationData?.moveable ?? false;
        if (gridOnly || tile is null) return m;
        return m && tile.IsMoveable(false);
    }

    public bool IsInteractable()
    {
        var i = gridData?.interactable ?? false;
        if (!i && gridDecorationList.Count > 0) i = gridDecorationList[^1].gridDecorationData?.interactable ?? false;
        return tile is null ? i : i && tile.IsInteractable;
    }

    /// <summary>The landed tile's match, or none for an empty or none cell.</summary>
    public List<Tile>? CheckMatch(bool includeSquare) => IsNone || tile is null ? null : tile.CheckMatch(includeSquare);

    public int GetGridDistance(GridTile other) => Math.Abs(row - other.row) + Math.Abs(column - other.column);

    public bool IsGridAdjacent(GridTile? other, bool includeTeleporter)
    {
        if (other is null) return false;
        if (includeTeleporter)
        {
            if (tileSpawner is not null && ReferenceEquals(tileSpawner.TopGrid, other)) return true;
            if (tileReceiver is not null && ReferenceEquals(tileReceiver.BottomGrid, other)) return true;
        }
        return Math.Abs(column - other.column) + Math.Abs(row - other.row) == 1;
    }

    public bool IsGridAdjacentDiagonal(GridTile? other)
        => other is not null && Math.Abs(column - other.column) == 1 && Math.Abs(row - other.row) == 1;

    public virtual bool IsValidToPull(GridTile other) => IsGridAdjacent(other, false) && other.CanBePulled;

    // ---- neighbours ---------------------------------------------------------------------------

    /// <summary>The side neighbour in the array, none off the board or for SELF.</summary>
    public GridTile? GetNeighbourGridFromArray(NeighbourDirection direction)
    {
        if (direction == NeighbourDirection.SELF) return null;
        var (dc, dr) = NeighbourDirections.Step(direction);
        return Board.GetGrid(column + dc, row + dr);
    }

    public List<GridTile> GetAllNeighbourGrid(NeighbourDirection direction, bool includeNone, bool includeTeleporter, int limit)
    {
        var list = new List<GridTile>();
        if (direction == NeighbourDirection.SELF) return list;
        var (dc, dr) = NeighbourDirections.Step(direction);
        Walk(dc, -dr, includeNone, includeTeleporter, limit, list);
        return list;
    }

    /// <summary>The first cell of the neighbour walk in that direction, or none.</summary>
    public GridTile? GetNeighbourGrid(NeighbourDirection direction, bool includeNone, bool includeTeleporter, int limit)
    {
        if (direction == NeighbourDirection.SELF) return null;
        var (dc, dr) = NeighbourDirections.Step(direction);
        return Walk(dc, -dr, includeNone, includeTeleporter, limit, null);
    }

    /// <summary>The neighbour walk along a unit vector (x right, y up).</summary>
    public List<GridTile> GetTargetNeighbour(int x, int y, bool includeNone, bool includeTeleporter, int limit)
    {
        var list = new List<GridTile>();
        Walk(x, y, includeNone, includeTeleporter, limit, list);
        return list;
    }

    /// <summary>
    /// Walks from this cell; with no list it stops at the first cell it would append and returns it. Cells that are
    /// not adjacent to the previous one (past a skipped none cell, or after a jump that does not link) end the walk.
    /// </summary>
    private GridTile? Walk(int x, int y, bool includeNone, bool includeTeleporter, int limit, List<GridTile>? into)
    {
        var board = Board;
        var col = column;
        var r = row;
        var steps = 0;
        GridTile previous = this;
        while (board.Contains(col, r))
        {
            var cell = board[col][r];
            if (!ReferenceEquals(cell, this) && (includeNone || !cell.IsNone))
            {
                if (!cell.IsGridAdjacent(previous, includeTeleporter)) break;
                if (into is null) return cell;
                into.Add(cell);
                previous = cell;
            }
            if (includeTeleporter)
            {
                var jump = y > 0 ? cell.tileSpawner?.TopGrid : y < 0 ? cell.tileReceiver?.BottomGrid : null;
                if (jump is not null)
                {
                    col = jump.column;
                    r = jump.row;
                    steps++;
                    continue;
                }
            }
            col += x;
            r -= y;
            if (limit >= 1 && ++steps > limit) break;
        }
        return null;
    }

    // ---- tile assignment ----------------------------------------------------------------------

    /// <summary>Gives the cell a tile, which then moves here; none lets the landed tile go.</summary>
    public void SetTile(Tile? newTile)
    {
        targetTile = newTile;
        Board.WriteMotion(this, newTile);
        Board.WritePull(this);
        if (ReferenceEquals(newTile, tile)) return;
        if (newTile is null)
        {
            AssignTile(null);
            return;
        }
        newTile.Transform.SetParent(Transform, worldPositionStays: true);
        newTile.SetGrid(this);
        RecordMoved(newTile);
    }

    /// <summary>Lands a tile: a different tile than the landed one moves the landed count by one.</summary>
    public virtual void AssignTile(Tile? newTile)
    {
        var landed = newTile is not null && !ReferenceEquals(newTile, tile);
        if (!ReferenceEquals(newTile, tile)) BoardPool.AddOnTiled(newTile is null ? -1 : 1);
        tile = newTile;
        Board.WriteState(this);
        if (landed) RecordLanded(newTile!);
        newTile?.SetSelectable(IsInteractable());
    }

    public void SetTileSpawner(ITileSpawner? spawner)
    {
        tileSpawner = spawner;
        Board.WritePull(this);
    }

    public void SetTileReceiver(ITileReceiver? receiver)
    {
        tileReceiver = receiver;
        Board.WritePull(this);
    }

    // ---- moving content -----------------------------------------------------------------------

    /// <summary>Hands the landed tile to another cell at once (teleporters).</summary>
    public void TeleportContentTo(GridTile target)
    {
        if (tile is not { } moving) return;
        moving.SetGrid(target);
        target.SetTile(moving);
        moving.WarpToGrid(target);
        moving.SetIsOnTile(false);
        SetTile(null);
    }

    /// <summary>Moves this cell's tile and decorations to the next cell of a stream; this cell is overwritten by its own predecessor.</summary>
    public void MoveTileAndGridDecoratorsTo(GridTile target)
    {
        var animate = IsGridAdjacent(target, false);
        target.oldTile = target.tile;
        target.oldGridDecorators = target.gridDecorationList;
        var movingTile = IsMoved ? oldTile : tile;
        var decorations = IsMoved ? oldGridDecorators ?? new List<GridDecoration>() : gridDecorationList;
        target.SetGridDecorations(decorations, animate);
        if (movingTile is not null)
        {
            movingTile.forceMove = true;
            target.AssignTile(null);
            target.SetTile(movingTile);
            if (!animate) movingTile.WarpToGrid(target);
        }
        target.IsMoved = true;
    }

    // ---- decorations --------------------------------------------------------------------------

    public void AddGridDecoration(GridDecoration decoration)
    {
        gridDecorationList.Add(decoration);
        TouchByTopDecoration();
        Board.WriteState(this);
    }

    public void SetGridDecorations(List<GridDecoration> decorations, bool animate)
    {
        gridDecorationList = decorations;
        foreach (var decoration in decorations)
        {
            decoration.Transform.SetParent(Transform, worldPositionStays: true);
            if (animate) decoration.MoveToTargetPosition(Transform.Position);
            else decoration.Transform.LocalPosition = Vector3.Zero;
        }
        if (decorations.Count > 0) TouchByTopDecoration();
        Board.WriteState(this);
    }

    /// <summary>A cell that takes no touches of its own takes them when its top decoration does.</summary>
    private void TouchByTopDecoration()
        => colliderEnabled = (gridData?.interactable ?? false) || (gridDecorationList[^1].gridDecorationData?.interactable ?? false);

    /// <summary>Hits the topmost destroyable decoration; a decoration that is gone leaves the list.</summary>
    public void DespawnLastDecoration()
    {
        var count = gridDecorationList.Count;
        if (count == 0) return;
        Span<bool> destroyable = count <= 16 ? stackalloc bool[count] : new bool[count];
        for (var d = 0; d < count; d++) destroyable[d] = gridDecorationList[d].IsDestroyable;
        var i = TileHits.CellLayer(destroyable);
        if (i < 0) return;
        var decoration = gridDecorationList[i];
        var gone = decoration.TryDestroyDecoration();
        if (gone) gridDecorationList.RemoveAt(i);
        Board.WriteState(this);
        RecordLayerHit(decoration);
        gridInjectContainer.signals.Fire(new GridSignal(this));
    }

    /// <summary>Damages what lies on the cell: nothing while its tile is decorated; otherwise forgets the tile (unless <paramref name="gridOnly"/>) and hits a decoration.</summary>
    public bool Despawn(bool gridOnly)
    {
        if (HasTileDecoration()) return false;
        if (!gridOnly) SetTile(null);
        DespawnLastDecoration();
        return true;
    }

    // ---- appearance and position --------------------------------------------------------------

    public void SetGridData(GridData? data)
    {
        gridData = data;
        Board.WriteState(this);
        if (IsNone || data is null)
        {
            colliderEnabled = false;
            if (_spriteRenderer is not null) _spriteRenderer.Enabled = false;
            return;
        }
        if (_spriteRenderer is not null)
        {
            _spriteRenderer.Enabled = true;
            _spriteRenderer.Sprite = gridInjectContainer.sprites.Get(data.GetSprite(column + row));
            _spriteRenderer.SortingOrder = data.sortingIndex;
        }
        colliderEnabled = data.interactable;
        if (data.borderData is not null) _gridBorder?.SetBorder(data.borderData);
    }

    public void SetGridEntityData(GridEntityData entityData)
    {
        SetEntityData(entityData);
        if (IsNone || gridData is null || _spriteRenderer is null) return;
        _spriteRenderer.Sprite = gridInjectContainer.sprites.Get(gridData.Sprite);
    }

    public void SetCoordinate(int newColumn, int newRow)
    {
        column = newColumn;
        row = newRow;
        Transform.Position = _mTSetting.GetTilePosition(newColumn, newRow);
    }

    // ---- goal relation ------------------------------------------------------------------------

    public GridTile? GetImportantTargetGrid(IReadOnlyList<GridTile>? excludedGrids) => this;

    public bool IsInGoal(IReadOnlyList<GoalProgress> goalProgresses)
    {
        for (var g = 0; g < goalProgresses.Count; g++)
        {
            var goal = goalProgresses[g];
            var target = goal.goal.dataTarget;
            if (ReferenceEquals(target, gridData)) return true;
            if (target is GridDecorationData decorationTarget)
            {
                foreach (var decoration in gridDecorationList)
                {
                    if (decoration.gridDecorationData?.IsSameGridDecoration(decorationTarget) == true) return true;
                }
            }
        }
        return false;
    }

    public override string ToString() => $"cell ({column}, {row})";
}
