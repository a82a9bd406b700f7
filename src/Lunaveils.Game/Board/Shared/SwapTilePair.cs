namespace Orvani.Lunaveils.Board;

/// <summary>Two tiles to exchange; a pair without a second tile names a place that is to get one kind.</summary>
public sealed class SwapTilePair(Tile tile1, Tile? tile2)
{
    public Tile tile1 { get; set; } = tile1;
    public Tile? tile2 { get; set; } = tile2;
}

/// <summary>An ordered list of swap pairs.</summary>
public sealed class SwapTilePairList : List<SwapTilePair>
{
    /// <summary>Whether a tile of one list is a tile of the other (the very same object).</summary>
    public bool Intersect(SwapTilePairList other)
    {
        foreach (var pair in this)
        {
            foreach (var theirs in other)
            {
                if (ReferenceEquals(pair.tile1, theirs.tile1) || ReferenceEquals(pair.tile1, theirs.tile2)
                    || (pair.tile2 is not null && (ReferenceEquals(pair.tile2, theirs.tile1) || ReferenceEquals(pair.tile2, theirs.tile2))))
                    return true;
            }
        }
        return false;
    }
}
