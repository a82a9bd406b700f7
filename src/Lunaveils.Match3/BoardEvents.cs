namespace Lunaveils.Match3;

/// <summary>What changed on the board in one step.</summary>
public enum BoardEventKind : byte
{
    /// <summary>A cell was given a tile that now moves to it (Cell: the cell; Other: where the tile stood, or -1).</summary>
    Moved,

    /// <summary>A tile came to rest in its cell.</summary>
    Landed,

    /// <summary>A tile took part in a match (Amount: the match's size).</summary>
    Matched,

    /// <summary>A new tile was made on its cell.</summary>
    Spawned,

    /// <summary>Something on the cell lost a point (Part says what; Amount: the points it has left).</summary>
    Hit,

    /// <summary>A special's blast went off on its cell.</summary>
    Exploded,

    /// <summary>A piece counted for the goals (TileKind: a tile's kind, -1 for a layer's kind).</summary>
    GoalCollected,
}

/// <summary>Which thing on a cell an event is about.</summary>
public enum BoardPart : byte
{
    Tile,

    /// <summary>The top decoration of the cell's tile.</summary>
    TileLayer,

    /// <summary>A decoration lying on the cell itself.</summary>
    CellLayer,

    /// <summary>One of a layered tile's own layers.</summary>
    TileHp,
}

/// <summary>One change, as a value: cells are indices of <see cref="BoardState"/> (-1 for none).</summary>
public readonly record struct BoardEvent(BoardEventKind Kind, int Cell, int Other = -1, int TileKind = -1, int Amount = 0, BoardPart Part = BoardPart.Tile);

/// <summary>
/// The events of the current step, in the order they happened, in a buffer that is reused from step to step: once it
/// has grown to a busy step's size, recording allocates nothing. Totals per kind run on across steps until a reset.
/// </summary>
public sealed class BoardEvents
{
    private BoardEvent[] _items = new BoardEvent[64];
    private readonly long[] _totals = new long[Enum.GetValues<BoardEventKind>().Length];
    private int _count;

    public int Count => _count;

    public ref readonly BoardEvent this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[index];
        }
    }

    public ReadOnlySpan<BoardEvent> AsSpan() => _items.AsSpan(0, _count);

    public void Add(in BoardEvent e)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = e;
        _totals[(int)e.Kind]++;
    }

    /// <summary>Starts the next step; the totals run on.</summary>
    public void Clear() => _count = 0;

    /// <summary>How many events of the kind were recorded since the last <see cref="Reset"/>.</summary>
    public long Total(BoardEventKind kind) => _totals[(int)kind];

    /// <summary>How many events of the kind the current step holds.</summary>
    public int CountOf(BoardEventKind kind)
    {
        var n = 0;
        foreach (ref readonly var e in AsSpan())
        {
            if (e.Kind == kind) n++;
        }
        return n;
    }

    public void Reset()
    {
        _count = 0;
        Array.Clear(_totals);
    }
}
