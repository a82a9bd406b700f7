using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;

namespace Lunaveils.Engine.Graphics;

/// <summary>What a world drawable gets when drawn: the backend and the camera's mapping.</summary>
public readonly struct WorldDrawContext
{
    public WorldDrawContext(IRenderBackend backend, Camera2D camera)
    {
        Backend = backend;
        Camera = camera;
    }

    public IRenderBackend Backend { get; }
    public Camera2D Camera { get; }

    /// <summary>Design units per world unit.</summary>
    public float Scale => Camera.PixelsPerUnit;

    public Vector2 ToScreen(Vector3 world) => Camera.WorldToScreen(new Vector2(world.X, world.Y));
    public Vector2 ToScreen(Vector2 world) => Camera.WorldToScreen(world);
}

/// <summary>
/// A component drawn in world space by the main camera, ordered by sorting layer, then sorting order,
/// then hierarchy order.
/// </summary>
public abstract class WorldDrawable : Component
{
    private string _layerName = SortingLayers.DefaultName;
    private SortingLayers? _resolvedIn;
    private int _layer;

    public string SortingLayerName
    {
        get => _layerName;
        set
        {
            _layerName = value;
            _resolvedIn = null;
        }
    }

    /// <summary>The layer's place in its world's order, looked up again when the world's order is replaced.</summary>
    public int SortingLayer
    {
        get
        {
            var order = World.SortingLayers;
            if (!ReferenceEquals(order, _resolvedIn))
            {
                _layer = order.IndexOf(_layerName);
                _resolvedIn = order;
            }
            return _layer;
        }
    }
    public int SortingOrder { get; set; }

    /// <summary>Multiplies the drawable's colour alpha (fades).</summary>
    public float Alpha { get; set; } = 1f;

    public abstract void Draw(in WorldDrawContext context);
}

/// <summary>Draws a sprite at the object's position, scale and rotation.</summary>
public class SpriteRenderer : WorldDrawable
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Draw size in world units instead of the sprite's own.</summary>
    public Vector2? Size { get; set; }

    /// <summary>The sprite's rectangle in world space (min is bottom-left).</summary>
    public Rect Bounds
    {
        get
        {
            var size = (Size ?? Sprite?.Size ?? Vector2.Zero) * new Vector2(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Y));
            var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
            var p = Transform.Position;
            return new Rect(p.X - size.X * pivot.X, p.Y - size.Y * pivot.Y, size.X, size.Y);
        }
    }

    public override void Draw(in WorldDrawContext context)
    {
        if (Sprite is null) return;
        var bounds = Bounds;
        if (bounds.IsEmpty) return;
        var scale = context.Scale;
        var topLeft = context.ToScreen(new Vector2(bounds.X, bounds.Y + bounds.Height));
        var dest = new Rect(topLeft.X, topLeft.Y, bounds.Width * scale, bounds.Height * scale);
        var flip = (FlipX ? SpriteFlip.Horizontal : SpriteFlip.None) | (FlipY ? SpriteFlip.Vertical : SpriteFlip.None);
        var tint = Alpha >= 1f ? Color : Color.Fade(Alpha);
        Sprite.Draw(context.Backend, dest, tint, -Transform.Rotation, flip);
    }
}

/// <summary>A world drawable painted by a delegate (board backgrounds, highlights).</summary>
public sealed class CustomDrawable : WorldDrawable
{
    public Action<WorldDrawContext, CustomDrawable>? Painter { get; set; }

    public override void Draw(in WorldDrawContext context) => Painter?.Invoke(context, this);
}
