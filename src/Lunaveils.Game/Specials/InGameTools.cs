using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Specials;

/// <summary>An in-level tool: used on a tile, it calls <see cref="OnAnimationSmash"/> when its blow lands.</summary>
public interface IInGameBooster
{
    BoosterType Type { get; }

    /// <summary>The tile the tool was used on.</summary>
    Tile? SmashedTile { get; }

    /// <summary>Called when the blow lands: false when the hit tile was an undecorated special that fires by itself, true when the board must resolve.</summary>
    Action<bool>? OnAnimationSmash { get; set; }

    void Use(Tile tile);
}
