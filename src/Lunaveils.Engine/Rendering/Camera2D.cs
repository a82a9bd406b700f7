using System.Numerics;

namespace Lunaveils.Engine.Rendering;

/// <summary>
/// An orthographic camera over a Y-up world. <see cref="OrthographicSize"/> is half the visible height in world
/// units; the width follows from the aspect of <see cref="Viewport"/>, the part of the design screen it draws to.
/// Spaces: world (Y up), screen (design units, Y down, as pointer input arrives), viewport (0..1 over the
/// viewport rectangle, origin at its bottom-left, Y up).
/// </summary>
public sealed class Camera2D
{
    private float _size = 5f;

    public Camera2D() : this(new Rect(Vector2.Zero, DesignResolution.Default)) { }

    public Camera2D(Rect viewport)
    {
        Viewport = viewport;
    }

    /// <summary>The world point at the centre of the view.</summary>
    public Vector2 Position { get; set; }

    public float OrthographicSize
    {
        get => _size;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Orthographic size must be a positive number.");
            _size = value;
        }
    }

    /// <summary>The design-screen rectangle the camera draws into.</summary>
    public Rect Viewport { get; set; }

    /// <summary>World area (min/max) the view should stay inside; see <see cref="ClampToBounds"/>.</summary>
    public Rect? Bounds { get; set; }

    public float Aspect => Viewport.Height > 0f ? Viewport.Width / Viewport.Height : 1f;

    /// <summary>Design units per world unit.</summary>
    public float PixelsPerUnit => Viewport.Height / (2f * _size);

    public Vector2 ViewSize => new(2f * _size * Aspect, 2f * _size);

    /// <summary>The visible world area; <see cref="Rect.Min"/> is its bottom-left corner.</summary>
    public Rect VisibleWorld => Rect.FromCenter(Position, ViewSize);

    public Vector2 WorldToScreen(Vector2 world)
    {
        var ppu = PixelsPerUnit;
        var c = Viewport.Center;
        return new Vector2(c.X + (world.X - Position.X) * ppu, c.Y - (world.Y - Position.Y) * ppu);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var ppu = PixelsPerUnit;
        var c = Viewport.Center;
        return new Vector2(Position.X + (screen.X - c.X) / ppu, Position.Y - (screen.Y - c.Y) / ppu);
    }

    public Vector2 WorldToViewport(Vector2 world)
    {
        var view = VisibleWorld;
        return new Vector2((world.X - view.X) / view.Width, (world.Y - view.Y) / view.Height);
    }

    public Vector2 ViewportToWorld(Vector2 viewport)
    {
        var view = VisibleWorld;
        return new Vector2(view.X + viewport.X * view.Width, view.Y + viewport.Y * view.Height);
    }

    public Vector2 ScreenToViewport(Vector2 screen)
        => new((screen.X - Viewport.X) / Viewport.Width, 1f - (screen.Y - Viewport.Y) / Viewport.Height);

    public Vector2 ViewportToScreen(Vector2 viewport)
        => new(Viewport.X + viewport.X * Viewport.Width, Viewport.Y + (1f - viewport.Y) * Viewport.Height);

    /// <summary>
    /// The transform to push on the render backend for world drawing. Under it, draw a world point at
    /// <see cref="ToRenderSpace"/> of it and turn things by <see cref="ToRenderRotation"/>: only positions are
    /// mirrored, so textures and text stay upright.
    /// </summary>
    public CameraTransform GetRenderTransform() => new(Viewport.Center, ToRenderSpace(Position), 0f, PixelsPerUnit);

    public static Vector2 ToRenderSpace(Vector2 world) => new(world.X, -world.Y);

    /// <summary>World rotation (counter-clockwise, Y up) as a screen rotation (clockwise, Y down).</summary>
    public static float ToRenderRotation(float worldDegrees) => -worldDegrees;

    /// <summary>Moves <see cref="Position"/> so the view stays inside <see cref="Bounds"/>; centred on an axis where the view is the larger.</summary>
    public void ClampToBounds()
    {
        if (Bounds is { } b) Position = ClampPosition(Position, b);
    }

    public Vector2 ClampPosition(Vector2 position, Rect bounds)
    {
        var half = ViewSize / 2f;
        return new Vector2(ClampAxis(position.X, bounds.X, bounds.Right, half.X), ClampAxis(position.Y, bounds.Y, bounds.Bottom, half.Y));
    }

    /// <summary>The largest orthographic size whose view still fits inside <paramref name="bounds"/>.</summary>
    public float MaxSizeWithin(Rect bounds) => MathF.Min(bounds.Height / 2f, bounds.Width / (2f * Aspect));

    private static float ClampAxis(float value, float min, float max, float half)
        => max - min <= 2f * half ? (min + max) / 2f : Math.Clamp(value, min + half, max - half);
}
