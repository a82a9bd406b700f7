namespace Lunaveils.Match3;

/// <summary>
/// What a tile answers about the tiles around it, read from a <see cref="BoardState"/>. A walk steps cell by cell
/// away from the tile, passes the cells the tile covers itself (a larger tile), and ends at the edge or at a cell
/// without a tile; none cells are not told apart, only whether a tile stands there counts. The tile is named by its
/// place and its occupant number, so it need not have landed. Directions: 0 TOP, 1 BOTTOM, 2 LEFT, 3 RIGHT.
/// </summary>
public static class TileQueries
{
    public const int Top = 0;
    public const int Bottom = 1;
    public const int Left = 2;
    public const int Right = 3;

    /// <summary>The cell of the first tile other than <paramref name="self"/> towards the direction; -1 at the edge or an empty cell.</summary>
    public static int NextTile(BoardState state, int column, int row, int self, int direction)
    {
        var dc = StepColumn[direction];
        var dr = StepRow[direction];
        var occupant = state.Occupant;
        int columns = state.Columns, rows = state.Rows;
        while (true)
        {
            column += dc;
            row += dr;
            if ((uint)column >= (uint)columns || (uint)row >= (uint)rows) return -1;
            var o = occupant[column * rows + row];
            if (o == 0) return -1;
            if (o != self) return column * rows + row;
        }
    }

    /// <summary>
    /// The cells of the tiles that match with a tile of <paramref name="kind"/> at (column, row), itself not counted:
    /// its vertical and horizontal runs of two or more, or, with <paramref name="includeSquare"/>, the three others of
    /// a 2 x 2 square. Written to <paramref name="into"/> (room for columns + rows); answers how many.
    /// </summary>
    public static int CheckMatch(BoardState state, int column, int row, int self, int kind, bool includeSquare, Span<int> into)
    {
        if (kind < 0) return 0;
        Span<int> vertical = stackalloc int[state.Rows + 1];
        Span<int> horizontal = stackalloc int[state.Columns + 1];
        // The first run of a line keeps a larger tile once per cell it shows in; the second adds only tiles not there yet.
        var v = Run(state, column, row, self, kind, Top, vertical, 0, distinct: false);
        v = Run(state, column, row, self, kind, Bottom, vertical, v, distinct: true);
        var h = Run(state, column, row, self, kind, Left, horizontal, 0, distinct: false);
        h = Run(state, column, row, self, kind, Right, horizontal, h, distinct: true);
        if (includeSquare && v == 1 && h == 1)
        {
            var rows = state.Rows;
            var side = horizontal[0];
            var towards = vertical[0] % rows < row ? Top : Bottom;
            var corner = NextTile(state, side / rows, side % rows, state.Occupant[side], towards);
            if (corner >= 0 && state.TileMatchKind[corner] == kind)
            {
                into[0] = vertical[0];
                into[1] = side;
                into[2] = corner;
                return 3;
            }
        }
        var count = 0;
        if (v > 1) count = Union(state, into, count, vertical[..v]);
        if (h > 1) count = Union(state, into, count, horizontal[..h]);
        return count;
    }

    /// <summary>
    /// Whether a tile of <paramref name="kind"/> at (column, row) would line up two or more others of that kind in a
    /// column or a row; a tile that cannot be swapped with lines up nothing.
    /// </summary>
    public static bool WouldLineUpWith(BoardState state, int column, int row, int self, bool interactable, int kind)
    {
        if (!interactable || kind < 0) return false;
        Span<int> line = stackalloc int[Math.Max(state.Rows, state.Columns) + 1];
        var v = Run(state, column, row, self, kind, Top, line, 0, distinct: true);
        if (Run(state, column, row, self, kind, Bottom, line, v, distinct: true) > 1) return true;
        var h = Run(state, column, row, self, kind, Left, line, 0, distinct: true);
        return Run(state, column, row, self, kind, Right, line, h, distinct: true) > 1;
    }

    /// <summary>Whether a tile may move: its kind moves, and unless <paramref name="tileOnly"/> its top decoration (if any) moves too.</summary>
    public static bool IsMoveable(bool kindMovable, bool decorated, bool topDecorationMovable, bool tileOnly)
        => kindMovable && (tileOnly || !decorated || topDecorationMovable);

    /// <summary>Whether a tile of <paramref name="kind"/> counts for one of the goals, each given by its target's kind (-1 for a target that is no tile kind).</summary>
    public static bool CountsForGoal(ReadOnlySpan<int> goalKinds, int kind)
    {
        if (kind < 0) return false;
        foreach (var goal in goalKinds)
        {
            if (goal == kind) return true;
        }
        return false;
    }

    /// <summary>
    /// Appends the unbroken run of tiles that match as <paramref name="kind"/> from (column, row) towards the direction;
    /// with <paramref name="distinct"/> a tile already held is not added again. Answers the new count.
    /// </summary>
    private static int Run(BoardState state, int column, int row, int self, int kind, int direction, Span<int> into, int count, bool distinct)
    {
        var match = state.TileMatchKind;
        var occupant = state.Occupant;
        var c = column;
        var r = row;
        while (true)
        {
            var cell = NextTile(state, c, r, self, direction);
            if (cell < 0 || match[cell] != kind) return count;
            (c, r) = (cell / state.Rows, cell % state.Rows);
            if (distinct && Holds(occupant, into[..count], occupant[cell])) continue;
            into[count++] = cell;
        }
    }

    private static int Union(BoardState state, Span<int> into, int count, ReadOnlySpan<int> more)
    {
        var occupant = state.Occupant;
        foreach (var cell in more)
        {
            if (!Holds(occupant, into[..count], occupant[cell])) into[count++] = cell;
        }
        return count;
    }

    private static bool Holds(int[] occupant, ReadOnlySpan<int> cells, int tile)
    {
        foreach (var cell in cells)
        {
            if (occupant[cell] == tile) return true;
        }
        return false;
    }

    private static ReadOnlySpan<int> StepColumn => [0, 0, -1, 1];
    private static ReadOnlySpan<int> StepRow => [-1, 1, 0, 0];
}
