using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

// Pull gravity: every fixed step an empty cell asks the cells above it for a tile; with no possible supplier it
// goes numb and leaves the expected count, so a board with unreachable holes still settles.
public partial class GridTile
{
    private readonly List<(int Id, object Owner)> _pullHolds = new(2);
    private PullHold _stateHold;

    /// <summary>The pull step of one cell.</summary>
    public virtual void RequestTile()
    {
        if (targetTile is not null || !IsMoveAble(false, true)) return;
        CheckOtherGrid();
    }

    /// <summary>Tries the suppliers in order of preference; success wakes the cell, failure may make it numb.</summary>
    public virtual void CheckOtherGrid()
    {
        if (CheckDiagonalPreciousGrid(PullDirection.LEFT) || CheckDiagonalPreciousGrid(PullDirection.RIGHT)
            || CheckTopGrid() || CheckTopLeftGrid() || CheckTopRightGrid())
        {
            SetNumb(false, false);
        }
        else
        {
            CheckNumb();
        }
    }

    /// <summary>A precious tile diagonally above a blocked, empty side cell slides down past it.</summary>
    public bool CheckDiagonalPreciousGrid(PullDirection side)
    {
        var s = GetNeighbourGridFromArray(side == PullDirection.LEFT ? NeighbourDirection.LEFT : NeighbourDirection.RIGHT);
        if (s is null || s.IsMoveAble(false, true) || s.HasTile()) return false;
        var d = s.GetNeighbourGridFromArray(NeighbourDirection.TOP);
        if (d is null || !IsGridAdjacentDiagonal(d) || !d.HasTile() || !d.IsMoveAble(false, true) || d.isNumb) return false;
        if (!d.ValidDiagonal || d.tile!.tileData is not { isPrecious: true }) return false;
        return RequestTileFromOtherGrid(d, includeTargetTile: false, setTileLockPull: true, PullDirection.NONE);
    }

    /// <summary>A spawner drops a new tile in; any other cell takes from the cell straight above.</summary>
    public bool CheckTopGrid()
    {
        if (tileSpawner is not null) return IsMoveAble(false, true) && tileSpawner.RespawnTileForGrid(this);
        var t = GetNeighbourGridFromArray(NeighbourDirection.TOP);
        if (t is null || !IsValidToPull(t) || t.isNumb) return false;
        return RequestTileFromOtherGrid(t, includeTargetTile: true, setTileLockPull: false, PullDirection.NONE);
    }

    public bool CheckTopLeftGrid() => CheckTopDiagonalGrid(PullDirection.LEFT);

    public bool CheckTopRightGrid() => CheckTopDiagonalGrid(PullDirection.RIGHT);

    /// <summary>
    /// Takes the tile of the cell diagonally above on <paramref name="side"/>, unless it should fall straight into the
    /// cell below it, or the other diagonal's turn has come, or the source's other lower side needs it more.
    /// </summary>
    private bool CheckTopDiagonalGrid(PullDirection side)
    {
        var near = side == PullDirection.LEFT ? NeighbourDirection.LEFT : NeighbourDirection.RIGHT;
        var far = side == PullDirection.LEFT ? NeighbourDirection.RIGHT : NeighbourDirection.LEFT;
        var t = GetNeighbourGridFromArray(NeighbourDirection.TOP);
        var d = t?.GetNeighbourGridFromArray(near);
        if (t is null || d is null) return false;
        if (!d.IsMoveAble(false, true) || d.isNumb || !d.ValidDiagonal) return false;
        if (!d.HasTile()) return true;

        var o = t.GetNeighbourGridFromArray(far);
        if (o is not null && o.CanBePulled && !o.isNumb && o.ValidDiagonal && lastPullDirection == side) return false;

        var l = GetNeighbourGrid(near, false, false, 1);
        if (l is not null)
        {
            if (l.IsMoveAble(true, true) && !l.HasTile()) return true;
            var l2 = l.GetNeighbourGrid(near, false, false, 1);
            if (l2 is not null && l2.IsMoveAble(false, true) && !l2.HasTile() && d.lastPulledDirection == side)
            {
                var a = l2.GetNeighbourGrid(NeighbourDirection.TOP, false, false, 1);
                if (a is null || !a.CanBePulled || a.isNumb) return true;
            }
        }
        return RequestTileFromOtherGrid(d, includeTargetTile: false, setTileLockPull: true, side);
    }

    /// <summary>
    /// Takes the source's landed tile, or (with <paramref name="includeTargetTile"/>) a movable tile still falling into
    /// it; a source with neither is a live supplier and the pull waits. A diagonal pull marks the side it came from.
    /// </summary>
    private bool RequestTileFromOtherGrid(GridTile source, bool includeTargetTile, bool setTileLockPull, PullDirection diagonalSide)
    {
        if (CheckBlockerBetweenGrid(source) || source.lockPull) return false;
        if (source.HasTile())
        {
            MarkDiagonal(source, diagonalSide);
            return source.RequestedBy(this, setTileLockPull);
        }
        if (includeTargetTile && source.targetTile is { pullLocked: false } incoming && incoming.IsMoveable(false))
        {
            MarkDiagonal(source, diagonalSide);
            return source.RequestedBy(this, incoming, setTileLockPull);
        }
        return true;
    }

    private void MarkDiagonal(GridTile source, PullDirection side)
    {
        if (side == PullDirection.NONE) return;
        source.lastPulledDirection = side;
        lastPullDirection = side;
    }

    /// <summary>Hands the landed tile to <paramref name="other"/>.</summary>
    public virtual bool RequestedBy(GridTile other, bool setTileLockPull) => tile is not null && RequestedBy(other, tile, setTileLockPull);

    /// <summary>Hands <paramref name="handed"/> to <paramref name="other"/>: a locked tile may not be claimed again before it lands.</summary>
    public virtual bool RequestedBy(GridTile other, Tile handed, bool setTileLockPull)
    {
        handed.pullLocked = setTileLockPull;
        other.SetTile(handed);
        SetTile(null);
        return true;
    }

    /// <summary>Whether a blocker lies on the L from this cell along its row to the other's column, then to the other.</summary>
    public bool CheckBlockerBetweenGrid(GridTile other)
        => gridInjectContainer.blockers.IsBlockedBetween(column, row, other.column, other.row);

    /// <summary>An empty cell with no supplier above it, straight or diagonal, goes numb.</summary>
    public void CheckNumb()
    {
        if (HasTile())
        {
            SetNumb(false, false);
            return;
        }
        if (isNumb) return;
        var t = GetNeighbourGridFromArray(NeighbourDirection.TOP);
        if (t is not null)
        {
            if (IsValidToPull(t) && !t.isNumb && !CheckBlockerBetweenGrid(t)) return;
            if (IsDiagonalSupplier(t.GetNeighbourGridFromArray(NeighbourDirection.LEFT))) return;
            if (IsDiagonalSupplier(t.GetNeighbourGridFromArray(NeighbourDirection.RIGHT))) return;
        }
        SetNumb(true, false);
    }

    private bool IsDiagonalSupplier(GridTile? d)
        => d is not null && IsGridAdjacentDiagonal(d) && d.IsMoveAble(false, true) && !CheckBlockerBetweenGrid(d) && d.ValidDiagonal && !d.isNumb;

    /// <summary>A change of numbness moves the expected tile count by one, except while the board is built.</summary>
    public void SetNumb(bool numb, bool init)
    {
        if (isNumb == numb) return;
        isNumb = numb;
        if (init) return;
        BoardPool.expectedTileCount += numb ? -1 : 1;
    }

    /// <summary>Takes one hold on this cell's pull for <paramref name="owner"/>; disposing the result releases it.</summary>
    public PullHold HoldPull(object owner)
    {
        var id = Board.NextHoldId();
        AddPullHold(id, owner);
        return new PullHold(this, null, id);
    }

    internal void AddPullHold(int id, object owner)
    {
        _pullHolds.Add((id, owner));
        gridInjectContainer._bookKeepingMatchThreeData.totalPullStack++;
    }

    internal void ReleasePull(int id)
    {
        for (var i = _pullHolds.Count - 1; i >= 0; i--)
        {
            if (_pullHolds[i].Id != id) continue;
            _pullHolds.RemoveAt(i);
            gridInjectContainer._bookKeepingMatchThreeData.totalPullStack--;
            return;
        }
    }

    internal bool HoldsPull(int id)
    {
        foreach (var (held, _) in _pullHolds)
        {
            if (held == id) return true;
        }
        return false;
    }

    /// <summary>The owner of the first hold on this cell whose owner no longer runs; none when every owner runs.</summary>
    public object? FindStaleHolder()
    {
        foreach (var (_, owner) in _pullHolds)
        {
            if (!PullHold.OwnerRuns(owner)) return owner;
        }
        return null;
    }

    /// <summary>Who holds this cell's pull, for messages.</summary>
    public string DescribeHolders()
    {
        var names = new string[_pullHolds.Count];
        for (var i = 0; i < names.Length; i++) names[i] = _pullHolds[i].Owner.ToString() ?? "?";
        return string.Join(", ", names);
    }

    // The explosion states hold every cell: leaving one releases the cell's hold, entering one takes it.
    protected virtual void OnGameStateBeforeChanged(GameStateBeforeSignal change)
    {
        if (change.previous is GameState.ON_EXPLODE or GameState.ON_SPECIAL_EFFECT) _stateHold.Dispose();
    }

    protected virtual void OnGameStateChanged(GameStateSignal change)
    {
        if (change.state is GameState.ON_EXPLODE or GameState.ON_SPECIAL_EFFECT && !_stateHold.IsHeld) _stateHold = HoldPull(this);
    }
}
