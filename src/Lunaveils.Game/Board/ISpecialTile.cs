using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

/// <summary>
/// A special tile as the board meets it: the specials' classes live above the board, so a tile turning into a special,
/// and the elements that recolour tiles, reach the special through this.
/// </summary>
public interface ISpecialTile
{
    /// <summary>The special's own colour, which its kind does not carry.</summary>
    TileData? tileColor { get; }

    void SetColorTile(TileData? color);

    /// <summary>A special just made on a tile's cell takes its colour and, from the match record when there is one, a stripe's direction and its source.</summary>
    void TakeMatch(TileData? colour, SmartBomb? smartBomb);
}
