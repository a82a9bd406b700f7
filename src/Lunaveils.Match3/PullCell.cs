namespace Lunaveils.Match3;

/// <summary>The side a diagonal pull came from.</summary>
public enum PullSide : byte
{
    None = 0,
    Left = 1,
    Right = 2,
}

/// <summary>Where a cell's refill comes from.</summary>
public enum SpawnSource : byte
{
    /// <summary>The cell takes from the cell above it.</summary>
    None = 0,

    /// <summary>New tiles of a drawn kind drop in from above the board.</summary>
    Draw = 1,

    /// <summary>Tiles come through a link from another cell (<see cref="PullCell.SpawnFrom"/>).</summary>
    Link = 2,
}

/// <summary>Whether a cell's landed tile may be pulled away diagonally.</summary>
public enum DiagonalRule : byte
{
    Always = 0,
    Never = 1,

    /// <summary>Unless the landed tile is of <see cref="PullCell.DiagonalKind"/>.</summary>
    UnlessKind = 2,
}

/// <summary>
/// What the pull reads of one cell besides <see cref="BoardCell"/>: the landed tile, the tile given to the cell, the
/// cell's own flags and its refill. Kinds are numbers as in <see cref="BoardCell.Kind"/>.
/// </summary>
public struct PullCell : IEquatable<PullCell>
{
    /// <summary>A cell without a tile, flags or refill.</summary>
    public static readonly PullCell Empty = new() { TileKind = -1, SpawnFrom = -1, DiagonalKind = -1, WayoutKind = -1 };

    /// <summary>A tile has landed on the cell.</summary>
    public bool HasTile;

    /// <summary>The landed tile's kind, whatever the cell; -1 without a tile or a kind.</summary>
    public int TileKind;

    /// <summary>The landed tile's kind is precious: it slides past blocked cells diagonally.</summary>
    public bool Precious;

    /// <summary>The cell's kind, or its top decoration, lets tiles move through it.</summary>
    public bool CellMovable;

    /// <summary>A tile is given to the cell, landed or on its way.</summary>
    public bool HasTarget;

    /// <summary>The tile given to the cell may be claimed onward: it is movable and not locked.</summary>
    public bool TargetFree;

    public bool Numb;

    /// <summary>No other cell may take this cell's tile.</summary>
    public bool LockPull;

    /// <summary>Holds on the cell's pull now outstanding.</summary>
    public int Holds;

    /// <summary>The side this cell last pulled diagonally from.</summary>
    public PullSide LastPull;

    /// <summary>The side this cell's tile was last pulled diagonally to.</summary>
    public PullSide LastPulled;

    public SpawnSource Spawn;

    /// <summary>The cell a linked refill takes from; -1 for none.</summary>
    public int SpawnFrom;

    public DiagonalRule Diagonal;
    public int DiagonalKind;

    /// <summary>A way out takes only this kind, from straight above; -1 for a plain cell.</summary>
    public int WayoutKind;

    /// <summary>A way out pulls only while tiles animate.</summary>
    public bool WayoutOpen;

    public readonly bool Equals(PullCell o)
        => HasTile == o.HasTile && TileKind == o.TileKind && Precious == o.Precious && CellMovable == o.CellMovable && HasTarget == o.HasTarget
           && TargetFree == o.TargetFree && Numb == o.Numb && LockPull == o.LockPull && Holds == o.Holds && LastPull == o.LastPull
           && LastPulled == o.LastPulled && Spawn == o.Spawn && SpawnFrom == o.SpawnFrom && Diagonal == o.Diagonal && DiagonalKind == o.DiagonalKind
           && WayoutKind == o.WayoutKind && WayoutOpen == o.WayoutOpen;

    public override readonly bool Equals(object? obj) => obj is PullCell other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(TileKind, HasTarget, Numb, Holds, SpawnFrom, WayoutKind);

    public override readonly string ToString()
        => $"tile {(HasTile ? TileKind.ToString() : "none")}{(Precious ? " precious" : "")}, cell {(CellMovable ? "movable" : "fixed")}, "
           + $"target {(HasTarget ? TargetFree ? "free" : "locked" : "none")}, numb {Numb}, lock {LockPull}, holds {Holds}, last {LastPull}/{LastPulled}, "
           + $"spawn {Spawn} {SpawnFrom}, diagonal {Diagonal} {DiagonalKind}, way out {WayoutKind} {(WayoutOpen ? "open" : "shut")}";
}
