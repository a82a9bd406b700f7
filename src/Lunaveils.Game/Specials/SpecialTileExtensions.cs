using Orvani.Lunaveils.Board;

namespace Orvani.Lunaveils.Specials;

/// <summary>Tile helpers of the specials.</summary>
public static class SpecialTileExtensions
{
    /// <summary>Switches the selected animation of the tile's framed picture, when it has one.</summary>
    public static void AnimateSelected(this Tile tile, bool on) => tile.tileFrameAnimator?.SetSelected(on);
}
