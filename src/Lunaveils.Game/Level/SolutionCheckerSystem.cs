using Orvani.Lunaveils.Board;

namespace Orvani.Lunaveils.Level;

/// <summary>One match group: an ordered list of tiles without repeats.</summary>
public sealed class Solution : List<Tile>
{
    public void TryToAddTile(Tile tile)
    {
        if (!Contains(tile)) Add(tile);
    }

    public void Combine(Solution? other)
    {
        if (other is null) return;
        foreach (var tile in other) TryToAddTile(tile);
    }

    public bool Intersect(Solution other)
    {
        foreach (var tile in this)
        {
            if (other.Contains(tile)) return true;
        }
        return false;
    }

    /// <summary>The tile belongs here when it is the same as an adjacent tile of the group, or its line match shares a tile with the group.</summary>
    public bool ValidForCombine(Tile tile)
    {
        if (Count == 0) return false;
        var line = tile.CheckMatch(false);
        if (line is null) return false;
        foreach (var member in this)
        {
            if (member.IsTileSame(tile) && member.IsAdjacentWith(tile)) return true;
        }
        if (Contains(tile)) return true;
        foreach (var other in line)
        {
            if (Contains(other)) return true;
        }
        return false;
    }
}

/// <summary>The match groups of one board scan.</summary>
public sealed class SolutionList : List<Solution>
{
    public bool ContainsTile(Tile tile)
    {
        foreach (var group in this)
        {
            if (group.Contains(tile)) return true;
        }
        return false;
    }

    /// <summary>Into the first group that holds it or takes it; otherwise a new group.</summary>
    public void AddTile(Tile tile)
    {
        foreach (var group in this)
        {
            if (group.Contains(tile)) return;
        }
        foreach (var group in this)
        {
            if (!group.ValidForCombine(tile)) continue;
            group.Add(tile);
            return;
        }
        Add(new Solution { tile });
    }
}

