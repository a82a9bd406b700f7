using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

/// <summary>Two tile kinds that the flip mechanic turns into each other.</summary>
public sealed class FlipPair
{
    public TileData? tileDataOrigin { get; set; }
    public TileData? tileDataFlip { get; set; }

    /// <summary>The other kind of the pair, compared by name; none when the kind is in neither place.</summary>
    public TileData? GetFlipPair(TileData? kind)
    {
        if (kind is null) return null;
        if (TileData.Equals(kind, tileDataOrigin)) return tileDataFlip;
        if (TileData.Equals(kind, tileDataFlip)) return tileDataOrigin;
        return null;
    }
}
