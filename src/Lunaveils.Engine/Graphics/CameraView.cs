using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;

namespace Lunaveils.Engine.Graphics;

/// <summary>An orthographic camera on a scene object; the main one draws the world.</summary>
public sealed class CameraView : Component
{
    public Camera2D Camera { get; } = new();
    public bool IsMain { get; set; } = true;

    /// <summary>Colour behind the world; null leaves the frame's clear colour.</summary>
    public Color? Background { get; set; }

    public float OrthographicSize
    {
        get => Camera.OrthographicSize;
        set => Camera.OrthographicSize = value;
    }

    /// <summary>Follows the object's position; bounds, when set, keep the view inside them.</summary>
    internal Camera2D Sync()
    {
        var p = Transform.Position;
        Camera.Position = new Vector2(p.X, p.Y);
        if (Camera.Bounds is not null)
        {
            Camera.ClampToBounds();
            var c = Camera.Position;
            Transform.Position = new Vector3(c.X, c.Y, p.Z);
        }
        return Camera;
    }

    public Vector2 ScreenToWorld(Vector2 screen) => Sync().ScreenToWorld(screen);
    public Vector2 WorldToScreen(Vector2 world) => Sync().WorldToScreen(world);
}
