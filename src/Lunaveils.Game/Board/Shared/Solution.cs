namespace Orvani.Lunaveils.Board;

/// <summary>One match group, its tiles in the order they were found; the level's <c>MatchScanner</c> does the grouping.</summary>
public sealed class Solution : List<Tile>
{
    public Solution()
    {
    }

    public Solution(int capacity) : base(capacity)
    {
    }

    public bool Intersect(Solution other)
    {
        foreach (var tile in this)
        {
            if (other.Contains(tile)) return true;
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
}
