using Lunaveils.Engine.Physics;

namespace Orvani.Lunaveils.Estate;

/// <summary>The estate's collision layers.</summary>
public static class EstateLayers
{
    /// <summary>The ground a tap can name: the walk tiles and the decorations standing on them.</summary>
    public const int Ground = 8;

    /// <summary>Objects that handle a touch themselves.</summary>
    public const int Interactable = 9;

    /// <summary>The lines the camera's view stays inside.</summary>
    public const int CameraBounds = 10;

    public static LayerMask GroundMask => LayerMask.Of(Ground);
    public static LayerMask InteractableMask => LayerMask.Of(Interactable);
    public static LayerMask CameraBoundsMask => LayerMask.Of(CameraBounds);
}
