namespace Orvani.Lunaveils.Level;

/// <summary>
/// The match scan and move search over a snapshot of the board: per cell a kind number (-1 where nothing can match),
/// cells numbered column by column (index = column × rows + row, row 0 on top). Works on reused buffers, so a scan
/// allocates nothing once the buffers have grown to the board.
/// </summary>
public sealed class MatchScanner
{
    private int _columns;
    private int _rows;
    private int[] _kind = [];
    private int[] _moverKind = [];
    private bool[] _interactable = [];
    private bool[] _movable = [];
    private int[] _groupOf = [];
    private readonly List<List<int>> _groups = new();
    private int _groupCount;
    private readonly int[] _match = new int[64];
    private readonly int[] _vertical = new int[32];
    private readonly int[] _horizontal = new int[32];

    public int Columns => _columns;
    public int Rows => _rows;
    public int GroupCount => _groupCount;

    /// <summary>The cells of group <paramref name="group"/> in the order they joined it.</summary>
    public IReadOnlyList<int> Group(int group) => _groups[group];

    /// <summary>Sizes the snapshot; every cell starts empty.</summary>
    public void Reset(int columns, int rows)
    {
        _columns = columns;
        _rows = rows;
        var n = columns * rows;
        if (_kind.Length < n)
        {
            _kind = new int[n];
            _moverKind = new int[n];
            _interactable = new bool[n];
            _movable = new bool[n];
            _groupOf = new int[n];
            // As many groups as the board can hold at once (three cells each), each with room for a row and a column.
            _groups.EnsureCapacity(n / 3);
            while (_groups.Count < n / 3) _groups.Add(new List<int>(Math.Max(16, columns + rows)));
        }
        Array.Fill(_kind, -1, 0, n);
        Array.Fill(_moverKind, -1, 0, n);
        Array.Clear(_interactable, 0, n);
        Array.Clear(_movable, 0, n);
    }

    /// <summary>
    /// One cell: <paramref name="matchKind"/> is the kind when the tile can match (else -1); <paramref name="ownKind"/>
    /// the kind it carries into a swap (-1 without a tile); <paramref name="interactable"/> whether it can be swapped
    /// with; <paramref name="movable"/> whether it may start a move (no tile decoration).
    /// </summary>
    public void SetCell(int column, int row, int matchKind, int ownKind, bool interactable, bool movable)
    {
        var i = column * _rows + row;
        _kind[i] = matchKind;
        _moverKind[i] = ownKind;
        _interactable[i] = interactable;
        _movable[i] = movable;
    }

    public int Index(int column, int row) => column * _rows + row;

    // ---- the match scan ---------------------------------------------------------------------------

    /// <summary>
    /// Finds every match: per cell in column order, a tile in no group yet whose column run or row run holds two or
    /// more others, or which closes a 2 x 2 square, joins the groups with every tile of its match. A tile joins the first
    /// group that holds a tile of its kind next to it or shares a tile with its line match; otherwise it starts a group.
    /// </summary>
    public int Scan()
    {
        var n = _columns * _rows;
        Array.Fill(_groupOf, -1, 0, n);
        for (var g = 0; g < _groupCount; g++) _groups[g].Clear();
        _groupCount = 0;
        for (var c = 0; c < _columns; c++)
        {
            for (var r = 0; r < _rows; r++)
            {
                var i = c * _rows + r;
                if (_kind[i] < 0 || _groupOf[i] >= 0) continue;
                var count = CellMatch(c, r, includeSquare: true);
                if (count <= 1) continue;
                AddTile(i);
                for (var k = 0; k < count; k++) AddTile(_match[k]);
            }
        }
        return _groupCount;
    }

    /// <summary>Whether some match stands on the board, without grouping.</summary>
    public bool HasMatch()
    {
        for (var c = 0; c < _columns; c++)
        {
            for (var r = 0; r < _rows; r++)
            {
                if (_kind[c * _rows + r] >= 0 && CellMatch(c, r, includeSquare: true) > 1) return true;
            }
        }
        return false;
    }

    /// <summary>The others that match with the cell's tile into <see cref="_match"/>: runs of two or more, or a 2 x 2 square.</summary>
    private int CellMatch(int c, int r, bool includeSquare)
    {
        var kind = _kind[c * _rows + r];
        var v = Run(c, r, 0, -1, kind, _vertical, 0);
        v = Run(c, r, 0, 1, kind, _vertical, v);
        var h = Run(c, r, -1, 0, kind, _horizontal, 0);
        h = Run(c, r, 1, 0, kind, _horizontal, h);
        if (includeSquare && v == 1 && h == 1)
        {
            var other = _vertical[0];
            var dr = other % _rows < r ? -1 : 1;
            var side = _horizontal[0];
            var sc = side / _rows;
            var sr = side % _rows + dr;
            if (sr >= 0 && sr < _rows && _kind[sc * _rows + sr] == kind)
            {
                _match[0] = other;
                _match[1] = side;
                _match[2] = sc * _rows + sr;
                return 3;
            }
        }
        var count = 0;
        if (v > 1)
            for (var k = 0; k < v; k++) _match[count++] = _vertical[k];
        if (h > 1)
            for (var k = 0; k < h; k++) _match[count++] = _horizontal[k];
        return count;
    }

    /// <summary>Appends the unbroken run of <paramref name="kind"/> outward from (c, r) in one direction.</summary>
    private int Run(int c, int r, int dc, int dr, int kind, int[] into, int count)
    {
        c += dc;
        r += dr;
        while (c >= 0 && c < _columns && r >= 0 && r < _rows)
        {
            var i = c * _rows + r;
            if (_kind[i] != kind) break;
            if (count < into.Length) into[count++] = i;
            c += dc;
            r += dr;
        }
        return count;
    }

    private void AddTile(int i)
    {
        if (_groupOf[i] >= 0) return;
        for (var g = 0; g < _groupCount; g++)
        {
            if (!ValidForCombine(g, i)) continue;
            _groupOf[i] = g;
            _groups[g].Add(i);
            return;
        }
        if (_groups.Count == _groupCount) _groups.Add(new List<int>(16));
        _groups[_groupCount].Add(i);
        _groupOf[i] = _groupCount;
        _groupCount++;
    }

    private bool ValidForCombine(int g, int i)
    {
        var kind = _kind[i];
        if (kind < 0) return false;
        var c = i / _rows;
        var r = i % _rows;
        if (SameIn(g, c, r - 1, kind) || SameIn(g, c, r + 1, kind) || SameIn(g, c - 1, r, kind) || SameIn(g, c + 1, r, kind)) return true;
        var v = Run(c, r, 0, -1, kind, _vertical, 0);
        v = Run(c, r, 0, 1, kind, _vertical, v);
        if (v > 1)
            for (var k = 0; k < v; k++)
                if (_groupOf[_vertical[k]] == g) return true;
        var h = Run(c, r, -1, 0, kind, _horizontal, 0);
        h = Run(c, r, 1, 0, kind, _horizontal, h);
        if (h > 1)
            for (var k = 0; k < h; k++)
                if (_groupOf[_horizontal[k]] == g) return true;
        return false;
    }

    private bool SameIn(int g, int c, int r, int kind)
    {
        if (c < 0 || c >= _columns || r < 0 || r >= _rows) return false;
        var i = c * _rows + r;
        return _groupOf[i] == g && _kind[i] == kind;
    }

    // ---- the move search --------------------------------------------------------------------------

    /// <summary>
    /// The swap that makes the largest match: cells in column order, each tried towards TOP, BOTTOM, LEFT, RIGHT
    /// (earlier directions and earlier cells win ties); with <paramref name="firstOnly"/> the first move found.
    /// Answers the size of its match (0 for none) with the two cells.
    /// </summary>
    public int FindBestSwap(bool firstOnly, out int from, out int to)
    {
        from = -1;
        to = -1;
        var best = 0;
        var mover = _moverKind;
        var movable = _movable;
        for (var c = 0; c < _columns; c++)
        {
            for (var r = 0; r < _rows; r++)
            {
                var i = c * _rows + r;
                if (mover[i] < 0 || !movable[i]) continue;
                var size = BestSwapOf(c, r, out var partner);
                if (size <= 1 || partner < 0) continue;
                if (firstOnly)
                {
                    from = i;
                    to = partner;
                    return size;
                }
                if (size > best)
                {
                    best = size;
                    from = i;
                    to = partner;
                }
            }
        }
        return best;
    }

    /// <summary>The size of the best match one swap of the cell's tile makes, and the partner cell.</summary>
    public int BestSwapOf(int c, int r, out int partner)
    {
        partner = -1;
        var best = -1;
        var bestSize = 0;
        for (var d = 0; d < 4; d++)
        {
            var size = SwapMatchSize(c, r, d);
            if (size < 0) continue;
            if (best < 0 || size > bestSize)
            {
                best = d;
                bestSize = size;
            }
        }
        if (bestSize < 1) return bestSize;
        partner = (c + StepColumn[best]) * _rows + r + StepRow[best];
        return bestSize;
    }

    /// <summary>
    /// The number of tiles that match with the cell's tile once it is swapped with its neighbour towards
    /// <paramref name="direction"/> (0 TOP, 1 BOTTOM, 2 LEFT, 3 RIGHT): its lines of two or more others, or the three
    /// others of the 2 x 2 square it closes, as the match scan counts them; -1 when there is no neighbour to swap with.
    /// </summary>
    public int SwapMatchSize(int c, int r, int direction)
    {
        var kind = _moverKind[c * _rows + r];
        var pc = c + StepColumn[direction];
        var pr = r + StepRow[direction];
        if (pc < 0 || pc >= _columns || pr < 0 || pr >= _rows) return -1;
        var p = pc * _rows + pr;
        if (_moverKind[p] < 0 || !_interactable[p]) return -1;
        if (kind < 0) return 0;
        // The runs walk away from the tile's own cell (which the partner then holds): never towards it.
        var rows = _rows;
        var up = direction != 1 ? Run(p, -1, pr, kind) : 0;
        var down = direction != 0 ? Run(p, 1, rows - 1 - pr, kind) : 0;
        var left = direction != 3 ? Run(p, -rows, pc, kind) : 0;
        var right = direction != 2 ? Run(p, rows, _columns - 1 - pc, kind) : 0;
        var v = up + down;
        var h = left + right;
        if (v == 1 && h == 1)
        {
            // One same tile above or below and one beside: the tile diagonal between them closes a square.
            var corner = p + (up == 1 ? -1 : 1) + (left == 1 ? -rows : rows);
            return _kind[corner] == kind ? 3 : 0;
        }
        return (v > 1 ? v : 0) + (h > 1 ? h : 0);
    }

    /// <summary>How many cells of <paramref name="kind"/> follow cell <paramref name="from"/> unbroken, a step of <paramref name="step"/> at a time, at most <paramref name="cells"/>.</summary>
    private int Run(int from, int step, int cells, int kind)
    {
        var kinds = _kind;
        var count = 0;
        for (var i = from + step; count < cells && kinds[i] == kind; i += step) count++;
        return count;
    }

    // TOP, BOTTOM, LEFT, RIGHT as the board names them: TOP is the row above.
    private static ReadOnlySpan<int> StepColumn => [0, 0, -1, 1];
    private static ReadOnlySpan<int> StepRow => [-1, 1, 0, 0];
}
