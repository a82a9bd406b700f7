using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lunaveils.Match3;

/// <summary>
/// The match scan and move search over a board's state: per cell a kind number (-1 where nothing can match),
/// cells numbered column by column (index = column × rows + row, row 0 on top). Reads a <see cref="BoardState"/> in
/// place (<see cref="Use"/>) or a snapshot of its own (<see cref="Reset"/>, <see cref="SetCell"/>). Works on reused
/// buffers, so a scan allocates nothing once the buffers have grown to the board.
/// </summary>
public sealed class MatchScanner
{
    private int _columns;
    private int _rows;
    private readonly BoardState _own = new();
    private BoardState _state;
    private int[] _kind = [];
    private int[] _moverKind = [];
    private bool[] _interactable = [];
    private bool[] _movable = [];
    private int[] _groupOf = [];
    private readonly List<List<int>> _groups = new();
    private int _groupCount;
    private int[] _match = [];

    // Per cell, how many tiles of its kind follow it unbroken above, below, to the left and to the right: measured
    // once per scan, so no cell walks its lines again.
    private int[] _up = [];
    private int[] _down = [];
    private int[] _left = [];
    private int[] _right = [];

    public MatchScanner() => _state = _own;

    public int Columns => _state.Columns;
    public int Rows => _state.Rows;
    public int GroupCount => _groupCount;

    /// <summary>The state the scanner reads.</summary>
    public BoardState State => _state;

    /// <summary>The cells of group <paramref name="group"/> in the order they joined it.</summary>
    public IReadOnlyList<int> Group(int group) => _groups[group];

    /// <summary>Sizes a snapshot of the scanner's own; every cell starts empty.</summary>
    public void Reset(int columns, int rows)
    {
        _own.Reset(columns, rows);
        Use(_own);
    }

    /// <summary>
    /// Reads <paramref name="state"/> in place from now on: no copy, so its owner keeps it current and the scan sees
    /// the board as it is. Call again when the state was resized.
    /// </summary>
    public void Use(BoardState state)
    {
        _state = state;
        _columns = state.Columns;
        _rows = state.Rows;
        _kind = state.MatchKind;
        _moverKind = state.Kind;
        _interactable = state.Interactable;
        _movable = state.Free;
        var n = _columns * _rows;
        if (_groupOf.Length < n)
        {
            _groupOf = new int[n];
            _up = new int[n];
            _down = new int[n];
            _left = new int[n];
            _right = new int[n];
            // As many groups as the board can hold at once (three cells each), each with room for a row and a column.
            _groups.EnsureCapacity(n / 3);
            while (_groups.Count < n / 3) _groups.Add(new List<int>(Math.Max(16, _columns + _rows)));
        }
        if (_match.Length < _columns + _rows) _match = new int[_columns + _rows];
    }

    // A state resized since it was taken holds new arrays or a new shape: take it again.
    private void Follow()
    {
        var s = _state;
        if (!ReferenceEquals(_kind, s.MatchKind) || _columns != s.Columns || _rows != s.Rows) Use(s);
    }

    /// <summary>
    /// One cell of the scanner's own snapshot: <paramref name="matchKind"/> is the kind when the tile can match (else
    /// -1); <paramref name="ownKind"/> the kind it carries into a swap (-1 without a tile); <paramref name="interactable"/>
    /// whether it can be swapped with; <paramref name="movable"/> whether it may start a move (no tile decoration).
    /// </summary>
    public void SetCell(int column, int row, int matchKind, int ownKind, bool interactable, bool movable)
    {
        if (!ReferenceEquals(_state, _own)) throw new InvalidOperationException("The scanner reads a board's state; its owner writes the cells.");
        var i = column * _rows + row;
        _kind[i] = matchKind;
        _moverKind[i] = ownKind;
        _interactable[i] = interactable;
        _movable[i] = movable;
    }

    public int Index(int column, int row) => column * _state.Rows + row;

    // ---- the match scan ---------------------------------------------------------------------------

    /// <summary>
    /// Finds every match: per cell in column order, a tile in no group yet whose column run or row run holds two or
    /// more others, or which closes a 2 x 2 square, joins the groups with every tile of its match. A tile joins the first
    /// group that holds a tile of its kind next to it or shares a tile with its line match; otherwise it starts a group.
    /// </summary>
    public int Scan()
    {
        Follow();
        var n = _columns * _rows;
        for (var g = 0; g < _groupCount; g++) _groups[g].Clear();
        _groupCount = 0;
        // A settled board, the common case on every frame, holds no line of three and no square: nothing to group.
        if (!AnyMatchShape()) return 0;
        Array.Fill(_groupOf, -1, 0, n);
        MeasureRuns();
        for (var i = 0; i < n; i++)
        {
            if (_kind[i] < 0 || _groupOf[i] >= 0) continue;
            var count = CellMatch(i);
            if (count <= 1) continue;
            AddTile(i);
            for (var k = 0; k < count; k++) AddTile(_match[k]);
        }
        return _groupCount;
    }

    /// <summary>Whether some match stands on the board, without grouping.</summary>
    public bool HasMatch()
    {
        Follow();
        return AnyMatchShape();
    }

    /// <summary>
    /// Whether some tile lies in a line of three of its kind or in a 2 x 2 square of it: a cell matches exactly then
    /// (a square's top-left tile closes it, unless a line through one of its tiles is longer), read in one pass.
    /// </summary>
    private bool AnyMatchShape()
    {
        int columns = _columns, rows = _rows;
        ref var kinds = ref MemoryMarshal.GetArrayDataReference(_kind);
        for (var c = 0; c < columns; c++)
        {
            var right = c + 1 < columns;
            var right2 = c + 2 < columns;
            var start = c * rows;
            for (var r = 0; r < rows; r++)
            {
                var i = start + r;
                var k = Unsafe.Add(ref kinds, i);
                if (k < 0) continue;
                var below = r + 1 < rows && Unsafe.Add(ref kinds, i + 1) == k;
                if (below && r + 2 < rows && Unsafe.Add(ref kinds, i + 2) == k) return true;
                if (!right || Unsafe.Add(ref kinds, i + rows) != k) continue;
                if (right2 && Unsafe.Add(ref kinds, i + 2 * rows) == k) return true;
                if (below && Unsafe.Add(ref kinds, i + rows + 1) == k) return true;
            }
        }
        return false;
    }

    /// <summary>Fills the run lengths of every cell, one pass per direction.</summary>
    private void MeasureRuns()
    {
        var rows = _rows;
        var n = _columns * rows;
        if (n == 0) return;
        // The arrays hold at least n cells (sized in Use): read and written without bounds checks.
        ref var kind = ref MemoryMarshal.GetArrayDataReference(_kind);
        ref var up = ref MemoryMarshal.GetArrayDataReference(_up);
        ref var down = ref MemoryMarshal.GetArrayDataReference(_down);
        ref var left = ref MemoryMarshal.GetArrayDataReference(_left);
        ref var right = ref MemoryMarshal.GetArrayDataReference(_right);
        for (var start = 0; start < n; start += rows)
        {
            var end = start + rows - 1;
            Unsafe.Add(ref up, start) = 0;
            var before = Unsafe.Add(ref kind, start);
            for (var i = start + 1; i <= end; i++)
            {
                var k = Unsafe.Add(ref kind, i);
                Unsafe.Add(ref up, i) = k >= 0 && before == k ? Unsafe.Add(ref up, i - 1) + 1 : 0;
                before = k;
            }
            Unsafe.Add(ref down, end) = 0;
            var after = Unsafe.Add(ref kind, end);
            for (var i = end - 1; i >= start; i--)
            {
                var k = Unsafe.Add(ref kind, i);
                Unsafe.Add(ref down, i) = k >= 0 && after == k ? Unsafe.Add(ref down, i + 1) + 1 : 0;
                after = k;
            }
        }
        for (var i = 0; i < rows; i++) Unsafe.Add(ref left, i) = 0;
        for (var i = rows; i < n; i++)
        {
            var k = Unsafe.Add(ref kind, i);
            Unsafe.Add(ref left, i) = k >= 0 && Unsafe.Add(ref kind, i - rows) == k ? Unsafe.Add(ref left, i - rows) + 1 : 0;
        }
        for (var i = n - rows; i < n; i++) Unsafe.Add(ref right, i) = 0;
        for (var i = n - rows - 1; i >= 0; i--)
        {
            var k = Unsafe.Add(ref kind, i);
            Unsafe.Add(ref right, i) = k >= 0 && Unsafe.Add(ref kind, i + rows) == k ? Unsafe.Add(ref right, i + rows) + 1 : 0;
        }
    }

    /// <summary>
    /// The others that match with the cell's tile into <see cref="_match"/>: its column run (upward, then downward)
    /// when it holds two or more, then its row run (leftward, then rightward) likewise; or the three others of a 2 x 2
    /// square when the tile has one of its kind above or below and one beside.
    /// </summary>
    private int CellMatch(int i)
    {
        int up = _up[i], down = _down[i], left = _left[i], right = _right[i];
        var rows = _rows;
        if (up + down == 1 && left + right == 1)
        {
            var other = up == 1 ? i - 1 : i + 1;
            var side = left == 1 ? i - rows : i + rows;
            var corner = side + (other - i);
            if (_kind[corner] == _kind[i])
            {
                _match[0] = other;
                _match[1] = side;
                _match[2] = corner;
                return 3;
            }
        }
        var count = 0;
        if (up + down > 1)
        {
            for (var k = 1; k <= up; k++) _match[count++] = i - k;
            for (var k = 1; k <= down; k++) _match[count++] = i + k;
        }
        if (left + right > 1)
        {
            for (var k = 1; k <= left; k++) _match[count++] = i - k * rows;
            for (var k = 1; k <= right; k++) _match[count++] = i + k * rows;
        }
        return count;
    }

    private void AddTile(int i)
    {
        if (_groupOf[i] >= 0) return;
        // The first group the tile may join is the lowest group of its candidates, read once around the tile
        // instead of asking every group in turn.
        var g = FirstGroupToJoin(i);
        if (g < 0)
        {
            if (_groups.Count == _groupCount) _groups.Add(new List<int>(16));
            g = _groupCount++;
        }
        _groupOf[i] = g;
        _groups[g].Add(i);
    }

    /// <summary>
    /// The lowest group that holds a neighbour of the tile's kind, or a tile of one of its column or row runs of two
    /// or more others; -1 for none.
    /// </summary>
    private int FirstGroupToJoin(int i)
    {
        if (_kind[i] < 0) return -1;
        int up = _up[i], down = _down[i], left = _left[i], right = _right[i];
        var rows = _rows;
        var first = int.MaxValue;
        if (up > 0) first = Lower(first, _groupOf[i - 1]);
        if (down > 0) first = Lower(first, _groupOf[i + 1]);
        if (left > 0) first = Lower(first, _groupOf[i - rows]);
        if (right > 0) first = Lower(first, _groupOf[i + rows]);
        if (up + down > 1)
            for (var j = i - up; j <= i + down; j++) first = Lower(first, _groupOf[j]);
        if (left + right > 1)
            for (var j = i - left * rows; j <= i + right * rows; j += rows) first = Lower(first, _groupOf[j]);
        return first == int.MaxValue ? -1 : first;
    }

    // Cells in no group hold -1, which never counts; the tile itself is in no group yet.
    private static int Lower(int first, int group) => group >= 0 && group < first ? group : first;

    // ---- the move search --------------------------------------------------------------------------

    /// <summary>
    /// The swap that makes the largest match: cells in column order, each tried towards TOP, BOTTOM, LEFT, RIGHT
    /// (earlier directions and earlier cells win ties); with <paramref name="firstOnly"/> the first move found.
    /// Answers the size of its match (0 for none) with the two cells.
    /// </summary>
    public int FindBestSwap(bool firstOnly, out int from, out int to)
    {
        Follow();
        from = -1;
        to = -1;
        if (_columns * _rows == 0) return 0;
        if (!firstOnly) return FindLargestSwap(out from, out to);
        var mover = _moverKind;
        var movable = _movable;
        // The first move is mostly found within a few cells: walking its lines costs less than measuring the board.
        for (var c = 0; c < _columns; c++)
        {
            for (var r = 0; r < _rows; r++)
            {
                var i = c * _rows + r;
                if (mover[i] < 0 || !movable[i]) continue;
                var size = BestSwapOfCell(c, r, out var partner);
                if (size <= 1 || partner < 0) continue;
                from = i;
                to = partner;
                return size;
            }
        }
        return 0;
    }

    // The kinds with a border of empty cells around the board, and the runs measured on them: every neighbour read
    // of the search then stays inside without testing the edges. Index = (column + 1) x (rows + 2) + row + 1.
    private int[] _padKind = [];
    private int[] _padUp = [];
    private int[] _padDown = [];
    private int[] _padLeft = [];
    private int[] _padRight = [];
    private int _padColumns = -1;
    private int _padRows = -1;

    /// <summary>Copies the kinds inside the border and measures the runs there; the border stays empty and without runs.</summary>
    private void MeasurePaddedRuns()
    {
        int columns = _columns, rows = _rows, stride = rows + 2;
        var size = (columns + 2) * stride;
        if (_padColumns != columns || _padRows != rows)
        {
            if (_padKind.Length < size)
            {
                _padKind = new int[size];
                _padUp = new int[size];
                _padDown = new int[size];
                _padLeft = new int[size];
                _padRight = new int[size];
            }
            // A new shape moves the border: clear what an earlier shape left.
            Array.Fill(_padKind, -1, 0, size);
            Array.Clear(_padUp, 0, size);
            Array.Clear(_padDown, 0, size);
            Array.Clear(_padLeft, 0, size);
            Array.Clear(_padRight, 0, size);
            (_padColumns, _padRows) = (columns, rows);
        }
        ref var kind = ref MemoryMarshal.GetArrayDataReference(_kind);
        ref var pk = ref MemoryMarshal.GetArrayDataReference(_padKind);
        ref var up = ref MemoryMarshal.GetArrayDataReference(_padUp);
        ref var down = ref MemoryMarshal.GetArrayDataReference(_padDown);
        ref var left = ref MemoryMarshal.GetArrayDataReference(_padLeft);
        ref var right = ref MemoryMarshal.GetArrayDataReference(_padRight);
        for (var c = 0; c < columns; c++)
        {
            Unsafe.CopyBlockUnaligned(ref Unsafe.As<int, byte>(ref Unsafe.Add(ref pk, (c + 1) * stride + 1)),
                ref Unsafe.As<int, byte>(ref Unsafe.Add(ref kind, c * rows)), (uint)(rows * sizeof(int)));
        }
        for (var c = 1; c <= columns; c++)
        {
            var first = c * stride + 1;
            var last = first + rows - 1;
            for (var q = first; q <= last; q++)
            {
                var k = Unsafe.Add(ref pk, q);
                Unsafe.Add(ref up, q) = k >= 0 && Unsafe.Add(ref pk, q - 1) == k ? Unsafe.Add(ref up, q - 1) + 1 : 0;
            }
            for (var q = last; q >= first; q--)
            {
                var k = Unsafe.Add(ref pk, q);
                Unsafe.Add(ref down, q) = k >= 0 && Unsafe.Add(ref pk, q + 1) == k ? Unsafe.Add(ref down, q + 1) + 1 : 0;
            }
        }
        var firstCell = stride + 1;
        var lastCell = columns * stride + rows;
        for (var q = firstCell; q <= lastCell; q++)
        {
            var k = Unsafe.Add(ref pk, q);
            Unsafe.Add(ref left, q) = k >= 0 && Unsafe.Add(ref pk, q - stride) == k ? Unsafe.Add(ref left, q - stride) + 1 : 0;
        }
        for (var q = lastCell; q >= firstCell; q--)
        {
            var k = Unsafe.Add(ref pk, q);
            Unsafe.Add(ref right, q) = k >= 0 && Unsafe.Add(ref pk, q + stride) == k ? Unsafe.Add(ref right, q + stride) + 1 : 0;
        }
    }

    /// <summary>
    /// The largest move as <see cref="BestSwapOfCell"/> decides it for every cell (the earliest cell, then the earliest
    /// direction, on ties), each swap read from the runs next to the partner's place instead of walking them.
    /// </summary>
    private int FindLargestSwap(out int from, out int to)
    {
        from = -1;
        to = -1;
        MeasurePaddedRuns();
        int columns = _columns, rows = _rows, stride = rows + 2;
        ref var mover = ref MemoryMarshal.GetArrayDataReference(_moverKind);
        ref var movable = ref MemoryMarshal.GetArrayDataReference(_movable);
        ref var interactable = ref MemoryMarshal.GetArrayDataReference(_interactable);
        var runs = new PaddedRuns(_padKind, _padUp, _padDown, _padLeft, _padRight, stride);
        var best = 0;
        for (var c = 0; c < columns; c++)
        {
            for (var r = 0; r < rows; r++)
            {
                var i = c * rows + r;
                var kind = Unsafe.Add(ref mover, i);
                if (kind < 0 || !Unsafe.Add(ref movable, i)) continue;
                var q = (c + 1) * stride + r + 1;
                var size = 0;
                var partner = -1;
                // TOP, BOTTOM, LEFT, RIGHT: a later direction wins only when strictly larger. The run back towards
                // the tile's own place is never counted (the partner takes that place).
                if (r > 0 && Partner(ref mover, ref interactable, i - 1)) Take(runs.Size(q - 1, kind, skip: 1), i - 1, ref size, ref partner);
                if (r + 1 < rows && Partner(ref mover, ref interactable, i + 1)) Take(runs.Size(q + 1, kind, skip: 0), i + 1, ref size, ref partner);
                if (c > 0 && Partner(ref mover, ref interactable, i - rows)) Take(runs.Size(q - stride, kind, skip: 3), i - rows, ref size, ref partner);
                if (c + 1 < columns && Partner(ref mover, ref interactable, i + rows)) Take(runs.Size(q + stride, kind, skip: 2), i + rows, ref size, ref partner);
                if (size <= 1 || size <= best) continue;
                best = size;
                from = i;
                to = partner;
            }
        }
        return best;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Partner(ref int mover, ref bool interactable, int p) => Unsafe.Add(ref mover, p) >= 0 && Unsafe.Add(ref interactable, p);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Take(int size, int cell, ref int best, ref int partner)
    {
        if (size <= best) return;
        best = size;
        partner = cell;
    }

    private readonly ref struct PaddedRuns(int[] kind, int[] up, int[] down, int[] left, int[] right, int stride)
    {
        private readonly ref int _kind = ref MemoryMarshal.GetArrayDataReference(kind);
        private readonly ref int _up = ref MemoryMarshal.GetArrayDataReference(up);
        private readonly ref int _down = ref MemoryMarshal.GetArrayDataReference(down);
        private readonly ref int _left = ref MemoryMarshal.GetArrayDataReference(left);
        private readonly ref int _right = ref MemoryMarshal.GetArrayDataReference(right);

        /// <summary>
        /// What a tile of <paramref name="kind"/> matches at padded place <paramref name="q"/>, as <see cref="SwapMatchSizeOf"/>
        /// counts it; <paramref name="skip"/> is the side its own place lies on (0 up, 1 down, 2 left, 3 right).
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Size(int q, int kind, int skip)
        {
            var up = skip != 0 && Unsafe.Add(ref _kind, q - 1) == kind ? Unsafe.Add(ref _up, q - 1) + 1 : 0;
            var down = skip != 1 && Unsafe.Add(ref _kind, q + 1) == kind ? Unsafe.Add(ref _down, q + 1) + 1 : 0;
            var left = skip != 2 && Unsafe.Add(ref _kind, q - stride) == kind ? Unsafe.Add(ref _left, q - stride) + 1 : 0;
            var right = skip != 3 && Unsafe.Add(ref _kind, q + stride) == kind ? Unsafe.Add(ref _right, q + stride) + 1 : 0;
            var v = up + down;
            var h = left + right;
            if (v == 1 && h == 1)
                return Unsafe.Add(ref _kind, q + (up == 1 ? -1 : 1) + (left == 1 ? -stride : stride)) == kind ? 3 : 0;
            return (v > 1 ? v : 0) + (h > 1 ? h : 0);
        }
    }

    /// <summary>The size of the best match one swap of the cell's tile makes, and the partner cell.</summary>
    public int BestSwapOf(int c, int r, out int partner)
    {
        Follow();
        return BestSwapOfCell(c, r, out partner);
    }

    private int BestSwapOfCell(int c, int r, out int partner)
    {
        partner = -1;
        var best = -1;
        var bestSize = 0;
        for (var d = 0; d < 4; d++)
        {
            var size = SwapMatchSizeOf(c, r, d);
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
        Follow();
        return SwapMatchSizeOf(c, r, direction);
    }

    private int SwapMatchSizeOf(int c, int r, int direction)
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
