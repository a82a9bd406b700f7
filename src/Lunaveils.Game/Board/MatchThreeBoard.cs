using Lunaveils.Engine.Core;
using Lunaveils.Match3;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Board;

/// <summary>
/// The board: a list of columns of cells, addressed [column][row] with row 0 at the top, so downward is row + 1.
/// Every operation over all cells goes column by column from column 0 and row by row from row 0.
/// </summary>
public sealed partial class MatchThreeBoard(BoardBlockers blockers)
{
    private readonly List<List<GridTile>> _columns = new();

    /// <summary>Set by board building: the match checker's flag that the running resolution holds an explosion.</summary>
    public Action? onExplosiveDespawned { get; set; }

    public int Column => _columns.Count;
    public int Row => _columns.Count == 0 ? 0 : _columns[0].Count;

    public List<GridTile> this[int column] => _columns[column];

    /// <summary>The columns as a view whose foreach needs no enumerator object (the board is walked on busy frames).</summary>
    public global::Lunaveils.Engine.Core.ReadOnlyListView<List<GridTile>> Columns => new(_columns);

    public void Clear()
    {
        _columns.Clear();
        _stateBuilt = false;
        _state.Reset(0, 0);
    }

    private readonly BoardState _state = new();
    private Tile?[] _cellTiles = [];
    private bool _stateBuilt;

    /// <summary>
    /// The board as data, numbered as the match scanner numbers cells. The cells and tiles write into it where they
    /// change, so it is current at every step without copying the board.
    /// </summary>
    public BoardState State => _state;

    /// <summary>The board's questions about moves, answered from <see cref="State"/>.</summary>
    public MatchScanner Queries { get; } = new();

    private PullRules? _pull;

    /// <summary>Pull gravity's choices, answered from <see cref="State"/>.</summary>
    public PullRules Pull => _pull ??= new PullRules(_state, blockers);

    /// <summary>The cell of an index in <see cref="State"/>.</summary>
    public GridTile CellAt(int index) => _columns[index / _state.Rows][index % _state.Rows];

    /// <summary>The cell's index in <see cref="State"/>; -1 for a cell not (yet) on the built board.</summary>
    public int StateIndex(GridTile cell)
    {
        if (!_stateBuilt) return -1;
        var (c, r) = (cell.column, cell.row);
        return _state.Contains(c, r) && ReferenceEquals(_columns[c][r], cell) ? _state.Index(c, r) : -1;
    }

    /// <summary>
    /// Whether <see cref="Queries"/> answer for the tile: a one-cell tile landed on a cell of the board's shape.
    /// Others (a larger tile, one on its way, one on a none cell) are asked of the cells.
    /// </summary>
    internal bool AnswersFor(Tile tile, out int column, out int row)
    {
        (column, row) = (tile.column, tile.row);
        return _stateBuilt && tile.entityBehaviourData.width <= 1 && tile.entityBehaviourData.height <= 1
               && _state.Contains(column, row) && ReferenceEquals(_cellTiles[_state.Index(column, row)], tile) && _state.HasCell[_state.Index(column, row)];
    }

    /// <summary>The landed tile of a cell by its index in <see cref="State"/>.</summary>
    public Tile? TileAt(int index) => _cellTiles[index];

    /// <summary>Sizes the state to the board as built and writes every cell once.</summary>
    private void BuildState()
    {
        _state.Reset(Column, Row);
        ResetGoalCheck();
        if (_cellTiles.Length < Column * Row) _cellTiles = new Tile?[Column * Row];
        Array.Clear(_cellTiles);
        _stateBuilt = true;
        Queries.Use(_state);
        for (var c = 0; c < _columns.Count; c++)
        {
            var column = _columns[c];
            for (var r = 0; r < column.Count; r++) WriteState(column[r]);
        }
    }

    /// <summary>Writes the cell into the state; a cell not (yet) on the built board is left out.</summary>
    internal void WriteState(GridTile cell)
    {
        if (!_stateBuilt) return;
        var (c, r) = (cell.column, cell.row);
        if (!_state.Contains(c, r) || !ReferenceEquals(_columns[c][r], cell)) return;
        var i = _state.Index(c, r);
        _state.Set(i, BoardMirror.Read(cell));
        _state.SetOccupant(i, cell.tile?.Occupant ?? 0);
        _state.Pull[i] = BoardMirror.ReadPull(cell, this);
        _cellTiles[i] = cell.tile;
    }

    /// <summary>Writes what the pull reads of the cell; a cell not (yet) on the built board is left out.</summary>
    internal void WritePull(GridTile cell)
    {
        var i = StateIndex(cell);
        if (i >= 0) _state.Pull[i] = BoardMirror.ReadPull(cell, this);
    }

    /// <summary>Whether readers of the state check it against the cells first: as the world's self-checks are set.</summary>
    public bool SelfChecks { get; set; }

    /// <summary>
    /// Compares the state with the cells and their tiles and throws <see cref="BoardInvariantException"/> at the first
    /// cell that differs: a change that was not written.
    /// </summary>
    public void VerifyState()
    {
        if (!_stateBuilt) return;
        for (var c = 0; c < _columns.Count; c++)
        {
            var column = _columns[c];
            for (var r = 0; r < column.Count; r++)
            {
                var cell = column[r];
                var i = _state.Index(c, r);
                var kept = _state.Get(i);
                var now = BoardMirror.Read(cell);
                if (!kept.Equals(now))
                    throw new BoardInvariantException($"Board rule broken: the state of {cell} holds {kept} but the cell has {now}.");
                if (!ReferenceEquals(_cellTiles[i], cell.tile))
                    throw new BoardInvariantException($"Board rule broken: the state of {cell} holds {_cellTiles[i]?.ToString() ?? "no tile"} but the cell has {cell.tile?.ToString() ?? "none"}.");
                var pull = BoardMirror.ReadPull(cell, this);
                if (!_state.Pull[i].Equals(pull))
                    throw new BoardInvariantException($"Board rule broken: the pull state of {cell} holds {_state.Pull[i]} but the cell has {pull}.");
                if (Pull.CanBePulled(i) != cell.CanBePulled || Pull.ValidDiagonal(i) != cell.ValidDiagonal)
                    throw new BoardInvariantException($"Board rule broken: the pull rules see {cell} as {(Pull.CanBePulled(i) ? "" : "not ")}pullable with diagonal {Pull.ValidDiagonal(i)}, the cell as {(cell.CanBePulled ? "" : "not ")}pullable with diagonal {cell.ValidDiagonal}.");
                var velocity = cell.targetTile?.currentVelocity ?? 0;
                if (_state.Velocity[i] != velocity)
                    throw new BoardInvariantException($"Board rule broken: the state of {cell} moves its tile by {_state.Velocity[i]} but {cell.targetTile} moves by {velocity}.");
            }
        }
    }

    /// <summary>Writes where the tile given to the cell stands and how fast it moves.</summary>
    internal void WriteMotion(GridTile cell, Tile? tile)
    {
        if (!_stateBuilt) return;
        var (c, r) = (cell.column, cell.row);
        if (!_state.Contains(c, r) || !ReferenceEquals(_columns[c][r], cell)) return;
        var p = tile?.Transform.Position ?? default;
        _state.SetMotion(_state.Index(c, r), p.X, p.Y, tile?.currentVelocity ?? 0);
    }

    /// <summary>Working lists for the tiles' swap questions, which run on the frame and must not allocate.</summary>
    internal List<Tile> SwapVertical { get; } = new();
    internal List<Tile> SwapHorizontal { get; } = new();
    internal List<Tile> SwapAnswer { get; } = new();

    public void AddColumn(List<GridTile> column) => _columns.Add(column);

    /// <summary>Sizes the working lists (a run of one kind is at most a side of the board long) and the state for the board as built.</summary>
    public void SizeWorkingLists()
    {
        SwapVertical.EnsureCapacity(Row);
        SwapHorizontal.EnsureCapacity(Column);
        SwapAnswer.EnsureCapacity(Row + Column);
        BuildState();
    }

    public bool Contains(int column, int row) => column >= 0 && column < Column && row >= 0 && row < Row;

    /// <summary>The cell, or none off the board.</summary>
    public GridTile? GetGrid(int column, int row) => Contains(column, row) ? _columns[column][row] : null;

    public Tile? GetTileOn(int column, int row) => GetGrid(column, row)?.tile;

    public List<TileDecoration>? GetTileDecorationsOn(int column, int row) => GetTileOn(column, row)?.tileDecorations;

    public List<GridDecoration>? GetGridDecorationsOn(int column, int row) => GetGrid(column, row)?.gridDecorationList;

    public void ExecuteActionOnGrid(int column, int row, Action<GridTile> action)
    {
        if (GetGrid(column, row) is { } grid) action(grid);
    }

    public void ExecuteActionOnAllGrid(Action<GridTile> action)
    {
        for (var c = 0; c < _columns.Count; c++)
        {
            var column = _columns[c];
            for (var r = 0; r < column.Count; r++) action(column[r]);
        }
    }

    public void ExecuteActionOnAllTile(Action<Tile> action)
    {
        for (var c = 0; c < _columns.Count; c++)
        {
            var column = _columns[c];
            for (var r = 0; r < column.Count; r++)
            {
                if (column[r].HasTile()) action(column[r].tile!);
            }
        }
    }

    /// <summary>Every tile decoration, bottom layer first; the action may take a layer away.</summary>
    public void ExecuteActionOnAllTileDecoration(Action<TileDecoration> action)
    {
        for (var c = 0; c < _columns.Count; c++)
        {
            var column = _columns[c];
            for (var r = 0; r < column.Count; r++)
            {
                if (column[r].tile is not { } tile) continue;
                WalkCopy(tile.tileDecorations, action);
            }
        }
    }

    /// <summary>Every grid decoration, bottom layer first; the action may take a layer away.</summary>
    public void ExecuteActionOnAllGridDecoration(Action<GridDecoration> action)
    {
        for (var c = 0; c < _columns.Count; c++)
        {
            var column = _columns[c];
            for (var r = 0; r < column.Count; r++) WalkCopy(column[r].gridDecorationList, action);
        }
    }

    /// <summary>Walks a copy of the list, in a kept array.</summary>
    private static void WalkCopy<T>(List<T> items, Action<T> action)
    {
        if (items.Count == 0) return;
        var copy = CopyBuffers<T>.Copy(items, out var count);
        try
        {
            for (var i = 0; i < count; i++) action(copy[i]);
        }
        finally { CopyBuffers<T>.Return(copy, count); }
    }

    /// <summary>
    /// Files the tile under the cell of its own coordinates: landed at once with <paramref name="warp"/>, otherwise
    /// incoming. A tile landed at once is the cell's incoming tile too, so the cell never waits for the tile it held before.
    /// </summary>
    public void RearrangeTileIndexPosition(Tile tile, bool warp)
    {
        var grid = GetGrid(tile.column, tile.row);
        if (grid is null) return;
        grid.SetTile(tile);
        if (warp) grid.AssignTile(tile);
    }

    /// <summary>Returns the tile's object to the tile pool.</summary>
    public void DestroyTile(Tile tile)
    {
        if (tile.GetComponent<DynamicPoolObject>() is { } pooled) pooled.DespawnAndPark();
    }

    public void SetAllTileSelectable(bool selectable)
        => ExecuteActionOnAllTile(tile => tile.SetSelectable(selectable && tile.grid is { } g && g.IsInteractable()));

    public void DespawnAllTiles() => ExecuteActionOnAllGrid(grid => OnDespawnedAllGrid(grid, null, false));

    public void OnDespawnedAllGrid(GridTile grid, Config.TileEntityData? despawner, bool includeEmpty)
    {
        if (grid.HasTile())
        {
            var tile = grid.tile!;
            if (tile.IsExplosive && !tile.HasDecoration) onExplosiveDespawned?.Invoke();
            tile.Despawn(despawner, selfOnly: true, force: true, disappear: true, NeighbourDirection.SELF, null);
        }
        else if (includeEmpty)
        {
            grid.Despawn(gridOnly: true);
        }
    }

    private int _lastHoldId;

    internal int NextHoldId() => ++_lastHoldId;

    /// <summary>Holds the pull of every cell at once, as one hold on each; disposing the result releases them all.</summary>
    public PullHold HoldAllPulls(object owner)
    {
        var id = NextHoldId();
        for (var c = 0; c < _columns.Count; c++)
        {
            var column = _columns[c];
            for (var r = 0; r < column.Count; r++) column[r].AddPullHold(id, owner);
        }
        return new PullHold(null, this, id);
    }

    internal void ReleasePull(int id)
    {
        for (var c = 0; c < _columns.Count; c++)
        {
            var column = _columns[c];
            for (var r = 0; r < column.Count; r++) column[r].ReleasePull(id);
        }
    }

    internal bool HoldsPull(int id)
    {
        for (var c = 0; c < _columns.Count; c++)
        {
            var column = _columns[c];
            for (var r = 0; r < column.Count; r++)
            {
                if (column[r].HoldsPull(id)) return true;
            }
        }
        return false;
    }

    /// <summary>One fixed step of pull gravity: every cell that may pull asks for a tile.</summary>
    public void PullStep()
    {
        for (var c = 0; c < _columns.Count; c++)
        {
            var column = _columns[c];
            for (var r = 0; r < column.Count; r++)
            {
                var grid = column[r];
                if (grid.enablePull && grid.IsPulling) grid.RequestTile();
            }
        }
    }
}
