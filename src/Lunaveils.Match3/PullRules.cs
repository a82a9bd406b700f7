namespace Lunaveils.Match3;

/// <summary>The refill's draw of a new tile's kind, made by the level's seeded random.</summary>
public interface ITileDraw
{
    /// <summary>The kind of a new tile for the cell; -1 when no kind may drop now.</summary>
    int Draw(int cell);
}

/// <summary>What a cell does in one pull step.</summary>
public enum PullAct : byte
{
    /// <summary>The cell does not pull this step.</summary>
    None,

    /// <summary>The cell takes the source's landed tile.</summary>
    Take,

    /// <summary>The cell takes the tile still falling into the source.</summary>
    TakeIncoming,

    /// <summary>A supplier is live but has nothing to give yet.</summary>
    Wait,

    /// <summary>A new tile of the drawn kind drops in.</summary>
    Spawn,

    /// <summary>The linked cell's tile is sent through to this one.</summary>
    Link,

    /// <summary>No supplier answered.</summary>
    Fail,
}

/// <summary>
/// One cell's pull: what it does, from which cell, whether the tile it takes is locked until it lands, the side of a
/// diagonal take, the drawn kind of a spawn, and the cell's numbness afterwards.
/// </summary>
public readonly record struct PullDecision(PullAct Act, int Source, bool LockTile, PullSide Side, int Kind, bool Numb)
{
    /// <summary>The cell got a tile or a live supplier.</summary>
    public bool Succeeded => Act is not (PullAct.None or PullAct.Fail);
}

/// <summary>
/// Pull gravity's choices, read from the board's state: an empty cell asks the cells above it for a tile, in the
/// order precious diagonal left and right, straight above (or its refill), then above-left and above-right; with no
/// supplier at all it goes numb, so a board with unreachable holes still settles. Cells are numbered as in
/// <see cref="BoardState"/> (row 0 on top).
/// </summary>
public sealed class PullRules(BoardState state, BoardBlockers blockers)
{
    public BoardState State => state;

    /// <summary>The pull of one cell: none when it already has a tile given to it or cannot take one.</summary>
    public PullDecision Decide<TDraw>(int cell, ref TDraw draw) where TDraw : ITileDraw
    {
        ref readonly var p = ref state.Pull[cell];
        if (p.HasTarget || !CanBePulled(cell)) return new PullDecision(PullAct.None, -1, false, PullSide.None, -1, p.Numb);
        return Choose(cell, ref draw);
    }

    /// <summary>Tries the suppliers in order; a way out only takes from straight above while open, and never goes numb.</summary>
    public PullDecision Choose<TDraw>(int cell, ref TDraw draw) where TDraw : ITileDraw
    {
        ref readonly var p = ref state.Pull[cell];
        PullDecision d;
        if (p.WayoutKind >= 0)
        {
            if (!p.WayoutOpen || !Top(cell, ref draw, out d) || !d.Succeeded) return new PullDecision(PullAct.None, -1, false, PullSide.None, -1, p.Numb);
            return d with { Numb = p.Numb };
        }
        if (Precious(cell, PullSide.Left, out d) || Precious(cell, PullSide.Right, out d) || Top(cell, ref draw, out d)
            || TopDiagonal(cell, PullSide.Left, out d) || TopDiagonal(cell, PullSide.Right, out d))
            return d with { Numb = false };
        return new PullDecision(PullAct.Fail, -1, false, PullSide.None, -1, NumbWithoutSupplier(cell));
    }

    /// <summary>A precious tile diagonally above a blocked, empty side cell slides down past it.</summary>
    public bool Precious(int cell, PullSide side, out PullDecision d)
    {
        d = default;
        var (c, r) = At(cell);
        var s = Cell(c + Step(side), r);
        if (s < 0 || CanBePulled(s) || state.Pull[s].HasTile) return false;
        var src = Cell(c + Step(side), r - 1);
        if (src < 0) return false;
        ref readonly var q = ref state.Pull[src];
        if (!q.HasTile || !CanBePulled(src) || q.Numb) return false;
        if (!ValidDiagonal(src) || !q.Precious) return false;
        return TakeFrom(cell, src, includeIncoming: false, lockTile: true, PullSide.None, out d);
    }

    /// <summary>A refill cell asks its refill; any other cell takes from the cell straight above.</summary>
    public bool Top<TDraw>(int cell, ref TDraw draw, out PullDecision d) where TDraw : ITileDraw
    {
        d = default;
        ref readonly var p = ref state.Pull[cell];
        if (p.Spawn != SpawnSource.None) return CanBePulled(cell) && Refill(cell, ref draw, out d);
        var (c, r) = At(cell);
        var t = Cell(c, r - 1);
        if (t < 0 || !IsValidToPull(cell, t) || state.Pull[t].Numb) return false;
        return TakeFrom(cell, t, includeIncoming: true, lockTile: false, PullSide.None, out d);
    }

    /// <summary>
    /// Takes the tile of the cell diagonally above on <paramref name="side"/>, unless it should fall straight into the
    /// cell below it, or the other diagonal's turn has come, or the source's other lower side needs it more.
    /// </summary>
    public bool TopDiagonal(int cell, PullSide side, out PullDecision d)
    {
        d = default;
        var (c, r) = At(cell);
        var near = Step(side);
        if (Cell(c, r - 1) < 0) return false;
        var src = Cell(c + near, r - 1);
        if (src < 0) return false;
        ref readonly var q = ref state.Pull[src];
        if (!CanBePulled(src) || q.Numb || !ValidDiagonal(src)) return false;
        if (!q.HasTile) return Waits(out d);

        var o = Cell(c - near, r - 1);
        if (o >= 0 && CanBePulled(o) && !state.Pull[o].Numb && ValidDiagonal(o) && state.Pull[cell].LastPull == side) return false;

        var l = OnBoard(c + near, r);
        if (l >= 0)
        {
            if (state.Pull[l].CellMovable && !state.Pull[l].HasTile) return Waits(out d);
            var l2 = OnBoard(c + 2 * near, r);
            if (l2 >= 0 && CanBePulled(l2) && !state.Pull[l2].HasTile && q.LastPulled == side)
            {
                var a = OnBoard(c + 2 * near, r - 1);
                if (a < 0 || !CanBePulled(a) || state.Pull[a].Numb) return Waits(out d);
            }
        }
        return TakeFrom(cell, src, includeIncoming: false, lockTile: true, side, out d);
    }

    /// <summary>Whether an empty cell with no supplier above it, straight or diagonal, is numb after a pull that found none.</summary>
    public bool NumbWithoutSupplier(int cell)
    {
        ref readonly var p = ref state.Pull[cell];
        if (p.HasTile) return false;
        if (p.Numb) return true;
        var (c, r) = At(cell);
        var t = Cell(c, r - 1);
        if (t >= 0)
        {
            if (IsValidToPull(cell, t) && !state.Pull[t].Numb && !Blocked(cell, t)) return false;
            if (IsDiagonalSupplier(cell, Cell(c - 1, r - 1))) return false;
            if (IsDiagonalSupplier(cell, Cell(c + 1, r - 1))) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether a tile landing on the cell comes to rest: nothing lies below it to fall on into, straight down, or
    /// diagonally past a blocked side.
    /// </summary>
    public bool Grounded(int cell)
    {
        var (c, r) = At(cell);
        var below = OnBoard(c, r + 1);
        if (BlockedOrFull(below)) return true;
        return (Blocked(OnBoard(c - 1, r)) && BlockedOrFull(OnBoard(c - 1, r + 1)))
               || (Blocked(OnBoard(c + 1, r)) && BlockedOrFull(OnBoard(c + 1, r + 1)));
    }

    private bool Blocked(int cell) => cell < 0 || !CanBePulled(cell);

    private bool BlockedOrFull(int cell) => Blocked(cell) || state.Pull[cell].HasTile;

    /// <summary>The cell lets tiles through and its landed tile, if any, may move.</summary>
    public bool CanBePulled(int cell)
    {
        ref readonly var p = ref state.Pull[cell];
        return p.CellMovable && (!p.HasTile || state.Movable[cell]);
    }

    /// <summary>Whether the cell's landed tile may be pulled away diagonally.</summary>
    public bool ValidDiagonal(int cell)
    {
        ref readonly var p = ref state.Pull[cell];
        return p.Diagonal switch
        {
            DiagonalRule.Never => false,
            DiagonalRule.UnlessKind => !(p.HasTile && p.TileKind == p.DiagonalKind),
            _ => true,
        };
    }

    /// <summary>Whether a blocker lies on the L from one cell along its row to the other's column, then to the other.</summary>
    public bool Blocked(int from, int to)
    {
        var (c, r) = At(from);
        var (c2, r2) = At(to);
        return blockers.IsBlockedBetween(c, r, c2, r2);
    }

    private bool IsValidToPull(int cell, int other)
    {
        if (!CanBePulled(other)) return false;
        var wanted = state.Pull[cell].WayoutKind;
        return wanted < 0 || (state.Pull[other].HasTile && state.Pull[other].TileKind == wanted);
    }

    private bool IsDiagonalSupplier(int cell, int d)
        => d >= 0 && CanBePulled(d) && !Blocked(cell, d) && ValidDiagonal(d) && !state.Pull[d].Numb;

    private bool Refill<TDraw>(int cell, ref TDraw draw, out PullDecision d) where TDraw : ITileDraw
    {
        d = default;
        ref readonly var p = ref state.Pull[cell];
        if (p.Spawn == SpawnSource.Draw)
        {
            var kind = draw.Draw(cell);
            if (kind < 0) return false;
            d = new PullDecision(PullAct.Spawn, -1, true, PullSide.None, kind, false);
            return true;
        }
        var from = p.SpawnFrom;
        if (from < 0) return false;
        if (!state.Pull[from].HasTile) return !state.Pull[from].Numb && Waits(out d);
        if (!CanBePulled(from)) return false;
        d = new PullDecision(PullAct.Link, from, true, PullSide.None, -1, false);
        return true;
    }

    /// <summary>
    /// Takes the source's landed tile, or (with <paramref name="includeIncoming"/>) a free tile still falling into it;
    /// a source with neither is a live supplier and the pull waits.
    /// </summary>
    private bool TakeFrom(int cell, int source, bool includeIncoming, bool lockTile, PullSide side, out PullDecision d)
    {
        d = default;
        ref readonly var q = ref state.Pull[source];
        if (Blocked(cell, source) || q.LockPull) return false;
        if (q.HasTile)
        {
            d = new PullDecision(PullAct.Take, source, lockTile, side, -1, false);
            return true;
        }
        if (includeIncoming && q.HasTarget && q.TargetFree)
        {
            d = new PullDecision(PullAct.TakeIncoming, source, lockTile, side, -1, false);
            return true;
        }
        return Waits(out d);
    }

    private static bool Waits(out PullDecision d)
    {
        d = new PullDecision(PullAct.Wait, -1, false, PullSide.None, -1, false);
        return true;
    }

    private static int Step(PullSide side) => side == PullSide.Left ? -1 : 1;

    private (int Column, int Row) At(int cell) => (cell / state.Rows, cell % state.Rows);

    /// <summary>The cell at (column, row), or -1 off the board.</summary>
    private int Cell(int column, int row) => state.Contains(column, row) ? state.Index(column, row) : -1;

    /// <summary>As <see cref="Cell"/>, and -1 for a cell that is not of the board's shape.</summary>
    private int OnBoard(int column, int row)
    {
        var i = Cell(column, row);
        return i >= 0 && state.HasCell[i] ? i : -1;
    }
}
