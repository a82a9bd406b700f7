namespace Lunaveils.Match3;

/// <summary>
/// The blockers that lie between cells, as counts on the edges of the grid, so the L-shaped tests of pulls, numbness
/// and picks are answered in steps of the path length instead of by casting lines against colliders. A blocker
/// stands on the edge between two side-by-side cells; several may stand on one edge.
/// </summary>
public sealed class BoardBlockers
{
    private int[] _below = [];
    private int[] _right = [];
    private int _rows;
    private int _columns;

    public int Count { get; private set; }

    /// <summary>Empties the table for a board of that size.</summary>
    public void Reset(int columns, int rows)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(columns);
        ArgumentOutOfRangeException.ThrowIfNegative(rows);
        _columns = columns;
        _rows = rows;
        _below = new int[columns * rows];
        _right = new int[columns * rows];
        Count = 0;
    }

    /// <summary>Puts a blocker on the edge between two cells that share a side.</summary>
    public void AddBlocker(int colA, int rowA, int colB, int rowB) => Change(colA, rowA, colB, rowB, +1);

    /// <summary>Takes one blocker off that edge; nothing when it has none.</summary>
    public void RemoveBlocker(int colA, int rowA, int colB, int rowB) => Change(colA, rowA, colB, rowB, -1);

    public bool HasBlocker(int colA, int rowA, int colB, int rowB)
    {
        ref var slot = ref Edge(colA, rowA, colB, rowB, out var exists);
        return exists && slot > 0;
    }

    /// <summary>
    /// Whether a blocker lies on the L from <c>from</c> to <c>to</c>: the leg along the
    /// starting row to the target's column, then the leg along the target's column to the target's row.
    /// </summary>
    public bool IsBlockedBetween(int fromCol, int fromRow, int toCol, int toRow)
    {
        if (Count == 0) return false;
        var step = toRow > fromRow ? 1 : -1;
        for (var r = fromRow; r != toRow; r += step)
        {
            if (HasBlocker(toCol, r, toCol, r + step)) return true;
        }
        step = toCol > fromCol ? 1 : -1;
        for (var c = fromCol; c != toCol; c += step)
        {
            if (HasBlocker(c, fromRow, c + step, fromRow)) return true;
        }
        return false;
    }

    private void Change(int colA, int rowA, int colB, int rowB, int delta)
    {
        ref var slot = ref Edge(colA, rowA, colB, rowB, out var exists);
        if (!exists) throw new ArgumentException($"Cells ({colA}, {rowA}) and ({colB}, {rowB}) do not share a side on a {_columns} x {_rows} board.");
        if (delta < 0 && slot == 0) return;
        slot += delta;
        Count += delta;
    }

    private ref int Edge(int colA, int rowA, int colB, int rowB, out bool exists)
    {
        exists = false;
        if (colA == colB && Math.Abs(rowA - rowB) == 1)
        {
            var top = Math.Min(rowA, rowB);
            if (colA >= 0 && colA < _columns && top >= 0 && top + 1 < _rows)
            {
                exists = true;
                return ref _below[colA * _rows + top];
            }
        }
        else if (rowA == rowB && Math.Abs(colA - colB) == 1)
        {
            var left = Math.Min(colA, colB);
            if (rowA >= 0 && rowA < _rows && left >= 0 && left + 1 < _columns)
            {
                exists = true;
                return ref _right[left * _rows + rowA];
            }
        }
        return ref _none;
    }

    private int _none;
}
