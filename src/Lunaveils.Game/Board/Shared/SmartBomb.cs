using Lunaveils.Match3;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

public enum MatchDirection
{
    VERTICAL = 0,
    HORIZONTAL = 1,
    BOTH = 2,
}

/// <summary>A special to be made from a match: its kind, the tiles it consumes, the tile and cell that receive it, its colour and the match's direction.</summary>
public sealed class SmartBomb
{
    public SmartBomb()
    {
    }

    /// <summary>An empty record with room for <paramref name="room"/> tiles.</summary>
    internal SmartBomb(int room)
    {
        solution = new Solution(room);
    }

    public SmartBomb(ExplosiveType explosiveType, Solution solution, IReadOnlyList<Tile>? pickedTiles)
    {
        this.explosiveType = explosiveType;
        SetSolution(solution, pickedTiles);
    }

    public ExplosiveType explosiveType { get; set; } = ExplosiveType.NONE;

    public Solution solution { get; private set; } = new();

    public GridTile? chosenGrid { get; private set; }

    public Tile? chosenTile { get; private set; }

    /// <summary>The chosen tile's kind: the colour of the new special.</summary>
    public TileData? tileColor { get; private set; }

    public MatchDirection matchDirection { get; set; }

    /// <summary>The chosen tile is one the player picked or swapped.</summary>
    public bool fromSwap { get; private set; }

    /// <summary>
    /// Stores the tiles and chooses the one that receives the special: the first of them the player moved, else the
    /// first without a tile decoration, else the first.
    /// </summary>
    public void SetSolution(Solution newSolution, IReadOnlyList<Tile>? pickedTiles)
    {
        solution = newSolution;
        var n = newSolution.Count;
        // A shape holds at most a row and a column: the flags fit on the stack.
        Span<bool> picked = n <= 256 ? stackalloc bool[n] : new bool[n];
        Span<bool> decorated = n <= 256 ? stackalloc bool[n] : new bool[n];
        var anyPicked = pickedTiles is { Count: > 0 };
        for (var i = 0; i < n; i++)
        {
            var tile = newSolution[i];
            picked[i] = anyPicked && pickedTiles!.Contains(tile);
            decorated[i] = tile.HasDecoration;
        }
        var chosen = SpecialShapes.Receiver(picked, decorated, out var moved);
        SetChosenTile(chosen < 0 ? null : newSolution[chosen]);
        fromSwap = moved;
    }

    public void SetChosenTile(Tile? tile)
    {
        chosenTile = tile;
        if (tile is null)
        {
            chosenGrid = null;
            return;
        }
        tileColor = tile.tileData;
        chosenGrid = tile.grid;
    }

    public bool HasExplosion
    {
        get
        {
            foreach (var tile in solution)
            {
                if (tile.IsExplosive) return true;
            }
            return false;
        }
    }

    /// <summary>Lent out by the pool of the specials' maker, which takes it back when its special is made.</summary>
    internal bool Rented { get; set; }

    /// <summary>Back to a record of nothing, its tile list kept for its next use.</summary>
    internal void Clear()
    {
        Rented = false;
        explosiveType = ExplosiveType.NONE;
        solution.Clear();
        chosenTile = null;
        chosenGrid = null;
        tileColor = null;
        matchDirection = default;
        fromSwap = false;
    }

    public override string ToString() => $"{explosiveType} of {solution.Count} on {chosenTile}";
}

public sealed class SmartBombList : List<SmartBomb>
{
    public bool ContainChosenTile(Tile tile)
    {
        foreach (var bomb in this)
        {
            if (ReferenceEquals(bomb.chosenTile, tile)) return true;
        }
        return false;
    }
}
