/*
 * Converts world positions to canvas positions measured from the canvas centre.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.UI;

[Kept]
public static class UguiUtils
{
    /// <summary>A world point as seen by the main camera, relative to the canvas' centre.</summary>
    public static Vector2 GetCanvasSpacePosition(Canvas canvas, Vector3 worldPosition)
    {
        var camera = canvas.World.FindFirst<CameraView>();
        var world = new Vector2(worldPosition.X, worldPosition.Y);
        // Without a camera the world X and Y are used as screen coordinates.
        var screen = camera?.WorldToScreen(world) ?? world;
        // On a 1000 by 600 canvas, screen point (700, 300) becomes (200, 0).
        return screen - canvas.CanvasRect.Size / 2f;
    }

    public static Vector2 GetCanvasSpacePosition(Canvas canvas, Transform transform) => GetCanvasSpacePosition(canvas, transform.Position);
}
