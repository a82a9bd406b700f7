using Lunaveils.Engine.Rendering;

namespace Orvani.Lunaveils.Foundation.Style;

/// <summary>The game's sorting layers in draw order: the board's own between the engine's default and its effects.</summary>
public static class GameSortingLayers
{
    public static SortingLayers Order { get; } =
        new(["Background", SortingLayers.DefaultName, "Board", "Tiles", "Specials", "Explosion", "Effects", "Foreground", "Overlay"]);
}
