using Lunaveils.Match3;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

// Pull gravity: every fixed step an empty cell asks the cells above it for a tile; with no possible supplier it
// goes numb and leaves the expected count, so a board with unreachable holes still settles.
public partial class GridTile
{
    private readonly List<(int Id, object Owner)> _pullHolds = new(2);
    private PullHold _stateHold;

    /// <summary>The pull step of one cell: the board's pull rules choose, the cell hands the tile.</summary>
    public virtual void RequestTile()
    {
        var draw = new RefillDraw(this);
        if (Index() is var i and >= 0) Apply(Board.Pull.Decide(i, ref draw), draw.Drawn);
    }

    /// <summary>Tries the suppliers in order of preference; success wakes the cell, failure may make it numb.</summary>
    public virtual void CheckOtherGrid()
    {
        var draw = new RefillDraw(this);
        if (Index() is var i and >= 0) Apply(Board.Pull.Choose(i, ref draw), draw.Drawn);
    }

    /// <summary>A precious tile diagonally above a blocked, empty side cell slides down past it.</summary>
    public bool CheckDiagonalPreciousGrid(PullDirection side)
        => Index() is var i and >= 0 && Board.Pull.Precious(i, (PullSide)side, out var d) && Act(d, null);

    /// <summary>A spawner drops a new tile in; any other cell takes from the cell straight above.</summary>
    public bool CheckTopGrid()
    {
        var draw = new RefillDraw(this);
        return Index() is var i and >= 0 && Board.Pull.Top(i, ref draw, out var d) && Act(d, draw.Drawn);
    }

    public bool CheckTopLeftGrid() => CheckTopDiagonalGrid(PullDirection.LEFT);

    public bool CheckTopRightGrid() => CheckTopDiagonalGrid(PullDirection.RIGHT);

    private bool CheckTopDiagonalGrid(PullDirection side)
        => Index() is var i and >= 0 && Board.Pull.TopDiagonal(i, (PullSide)side, out var d) && Act(d, null);

    private int Index() => Board.StateIndex(this);

    private void Apply(in PullDecision decision, TileData? drawn)
    {
        if (decision.Act == PullAct.None) return;
        Act(decision, drawn);
        SetNumb(decision.Numb, false);
    }

    /// <summary>Does what the pull rules chose; a diagonal take marks the side it came from.</summary>
    private bool Act(in PullDecision decision, TileData? drawn)
    {
        switch (decision.Act)
        {
            case PullAct.Take:
            {
                var source = Board.CellAt(decision.Source);
                MarkDiagonal(source, (PullDirection)decision.Side);
                return source.RequestedBy(this, decision.LockTile);
            }
            case PullAct.TakeIncoming:
            {
                var source = Board.CellAt(decision.Source);
                MarkDiagonal(source, (PullDirection)decision.Side);
                return source.RequestedBy(this, source.targetTile!, decision.LockTile);
            }
            case PullAct.Wait:
                return true;
            case PullAct.Spawn:
                ((TileSpawner)tileSpawner!).Drop(this, drawn!);
                return true;
            case PullAct.Link:
                return tileSpawner!.RespawnTileForGrid(this);
            default:
                return false;
        }
    }

    /// <summary>The refill's draw for this cell, kept for the drop that follows it.</summary>
    private struct RefillDraw(GridTile cell) : ITileDraw
    {
        public TileData? Drawn;

        public int Draw(int index)
        {
            Drawn = (cell.tileSpawner as TileSpawner)?.DrawFor(cell);
            return Drawn?.ScanKind ?? -1;
        }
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
        if (Index() is var i and >= 0) SetNumb(Board.Pull.NumbWithoutSupplier(i), false);
    }

    /// <summary>A change of numbness moves the expected tile count by one, except while the board is built.</summary>
    public void SetNumb(bool numb, bool init)
    {
        if (isNumb == numb) return;
        isNumb = numb;
        Board.WritePull(this);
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
        Board.WritePull(this);
        gridInjectContainer._bookKeepingMatchThreeData.totalPullStack++;
    }

    internal void ReleasePull(int id)
    {
        for (var i = _pullHolds.Count - 1; i >= 0; i--)
        {
            if (_pullHolds[i].Id != id) continue;
            _pullHolds.RemoveAt(i);
            Board.WritePull(this);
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
