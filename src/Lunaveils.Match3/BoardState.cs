namespace Lunaveils.Match3;

/// <summary>
/// What the rules read of one cell: the cell, the landed tile's kind and flags, the layers on both, and where the tile
/// is and how fast it moves. A kind of -1 means no tile (or a cell that takes no part in matching).
/// </summary>
public struct BoardCell : IEquatable<BoardCell>
{
    public BoardCell()
    {
    }

    /// <summary>A cell of the board's shape: neither off the board nor a none cell.</summary>
    public bool HasCell;

    /// <summary>The kind the tile carries into a swap; -1 without a tile.</summary>
    public int Kind;

    /// <summary>The kind when the tile can match, else -1.</summary>
    public int MatchKind;

    /// <summary>The tile can be swapped with.</summary>
    public bool Interactable;

    /// <summary>No tile decoration: the tile may start a move.</summary>
    public bool Free;

    /// <summary>The tile may move (its kind and its top decoration allow it).</summary>
    public bool Movable;

    /// <summary>The tile is a special.</summary>
    public bool Special;

    public int TileLayers;
    public int GridLayers;

    /// <summary>Hit points of the top tile decoration; 0 without one.</summary>
    public int TileHp;

    /// <summary>
    /// The kind when the tile itself can match, on any cell (a none cell too), else -1: what the tiles' neighbour
    /// questions compare, where the scan reads <see cref="MatchKind"/>.
    /// </summary>
    public int TileMatchKind = -1;

    /// <summary>The tile's kind may move, whatever its decorations say.</summary>
    public bool KindMovable;

    public readonly bool Equals(BoardCell other)
        => HasCell == other.HasCell && Kind == other.Kind && MatchKind == other.MatchKind && Interactable == other.Interactable
           && Free == other.Free && Movable == other.Movable && Special == other.Special && TileLayers == other.TileLayers
           && GridLayers == other.GridLayers && TileHp == other.TileHp && TileMatchKind == other.TileMatchKind
           && KindMovable == other.KindMovable;

    public override readonly bool Equals(object? obj) => obj is BoardCell other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Kind, MatchKind, TileLayers, GridLayers, TileHp);

    public override readonly string ToString()
        => $"cell {(HasCell ? "on" : "off")}, kind {Kind}, match {MatchKind}, interactable {Interactable}, free {Free}, movable {Movable}, special {Special}, "
           + $"layers {TileLayers}/{GridLayers}, hp {TileHp}, matching as {TileMatchKind}, kind movable {KindMovable}";
}

/// <summary>
/// The board as data: per cell what the rules read, in arrays numbered column by column (index = column × rows + row,
/// row 0 on top), the numbering <see cref="MatchScanner"/> uses. The board's owner writes each cell where it changes,
/// so the state is current without copying the board; the scanner reads it in place.
/// </summary>
public sealed class BoardState
{
    private int _columns;
    private int _rows;

    public int Columns => _columns;
    public int Rows => _rows;
    public int Count => _columns * _rows;

    public bool[] HasCell { get; private set; } = [];
    public int[] Kind { get; private set; } = [];
    public int[] MatchKind { get; private set; } = [];
    public bool[] Interactable { get; private set; } = [];
    public bool[] Free { get; private set; } = [];
    public bool[] Movable { get; private set; } = [];
    public bool[] Special { get; private set; } = [];
    public int[] TileLayers { get; private set; } = [];
    public int[] GridLayers { get; private set; } = [];
    public int[] TileHp { get; private set; } = [];
    /// <summary>Which tile stands on the cell, 0 for none: the cells one larger tile covers share its number. Written by <see cref="SetOccupant"/>, apart from the cell's facts.</summary>
    public int[] Occupant { get; private set; } = [];
    public int[] TileMatchKind { get; private set; } = [];
    public bool[] KindMovable { get; private set; } = [];

    /// <summary>
    /// The position (world units, y up) and the distance per frame of the tile given to the cell, landed or on its way
    /// there, as its fall last left them.
    /// </summary>
    public float[] X { get; private set; } = [];
    public float[] Y { get; private set; } = [];
    public float[] Velocity { get; private set; } = [];

    /// <summary>What changed in the step <see cref="EventStep"/>, in order.</summary>
    public BoardEvents Events { get; } = new();

    /// <summary>The step the events belong to; a step before any event is <see cref="long.MinValue"/>.</summary>
    public long EventStep { get; private set; } = long.MinValue;

    /// <summary>Records a change of the step numbered <paramref name="step"/>; the first change of a new step drops the last step's.</summary>
    public void Emit(long step, in BoardEvent e)
    {
        if (step != EventStep)
        {
            Events.Clear();
            EventStep = step;
        }
        Events.Add(e);
    }

    /// <summary>What the pull reads of each cell.</summary>
    public PullCell[] Pull { get; private set; } = [];

    /// <summary>Sizes the state; every cell starts off the board, without a tile, and no event is kept.</summary>
    public void Reset(int columns, int rows)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(columns);
        ArgumentOutOfRangeException.ThrowIfNegative(rows);
        _columns = columns;
        _rows = rows;
        Events.Reset();
        EventStep = long.MinValue;
        var n = columns * rows;
        if (Kind.Length < n)
        {
            HasCell = new bool[n];
            Kind = new int[n];
            MatchKind = new int[n];
            Interactable = new bool[n];
            Free = new bool[n];
            Movable = new bool[n];
            Special = new bool[n];
            TileLayers = new int[n];
            GridLayers = new int[n];
            TileHp = new int[n];
            Occupant = new int[n];
            TileMatchKind = new int[n];
            KindMovable = new bool[n];
            X = new float[n];
            Y = new float[n];
            Velocity = new float[n];
            Pull = new PullCell[n];
        }
        Array.Clear(HasCell, 0, n);
        Array.Fill(Kind, -1, 0, n);
        Array.Fill(MatchKind, -1, 0, n);
        Array.Clear(Interactable, 0, n);
        Array.Clear(Free, 0, n);
        Array.Clear(Movable, 0, n);
        Array.Clear(Special, 0, n);
        Array.Clear(TileLayers, 0, n);
        Array.Clear(GridLayers, 0, n);
        Array.Clear(TileHp, 0, n);
        Array.Clear(Occupant, 0, n);
        Array.Fill(TileMatchKind, -1, 0, n);
        Array.Clear(KindMovable, 0, n);
        Array.Clear(X, 0, n);
        Array.Clear(Y, 0, n);
        Array.Clear(Velocity, 0, n);
        Array.Fill(Pull, PullCell.Empty, 0, n);
    }

    public int Index(int column, int row) => column * _rows + row;

    public bool Contains(int column, int row) => column >= 0 && column < _columns && row >= 0 && row < _rows;

    public void Set(int index, in BoardCell cell)
    {
        HasCell[index] = cell.HasCell;
        Kind[index] = cell.Kind;
        MatchKind[index] = cell.MatchKind;
        Interactable[index] = cell.Interactable;
        Free[index] = cell.Free;
        Movable[index] = cell.Movable;
        Special[index] = cell.Special;
        TileLayers[index] = cell.TileLayers;
        GridLayers[index] = cell.GridLayers;
        TileHp[index] = cell.TileHp;
        TileMatchKind[index] = cell.TileMatchKind;
        KindMovable[index] = cell.KindMovable;
    }

    public BoardCell Get(int index) => new()
    {
        HasCell = HasCell[index],
        Kind = Kind[index],
        MatchKind = MatchKind[index],
        Interactable = Interactable[index],
        Free = Free[index],
        Movable = Movable[index],
        Special = Special[index],
        TileLayers = TileLayers[index],
        GridLayers = GridLayers[index],
        TileHp = TileHp[index],
        TileMatchKind = TileMatchKind[index],
        KindMovable = KindMovable[index],
    };

    public void SetOccupant(int index, int occupant) => Occupant[index] = occupant;

    /// <summary>Where the cell's tile stands and how fast it moves.</summary>
    public void SetMotion(int index, float x, float y, float velocity)
    {
        X[index] = x;
        Y[index] = y;
        Velocity[index] = velocity;
    }
}
