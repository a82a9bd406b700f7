using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;

namespace Lunaveils.Engine.UI;

/// <summary>
/// The layout of a UI element inside its parent's rectangle, in design units with Y down: anchors
/// (0..1 of the parent, from its top-left), a pivot, a size added to the anchored span, and an offset
/// of the pivot from the anchor point. The object's local scale scales it about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Fills the parent, inset by a margin on each side.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        return this;
    }

    /// <summary>A fixed size at one anchor point of the parent.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    /// <summary>The rectangle inside a parent rectangle, before this element's scale.</summary>
    public Rect Layout(Rect parent)
    {
        var min = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
        var max = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
        var size = max - min + SizeDelta;
        var anchorRef = new Vector2(min.X + (max.X - min.X) * Pivot.X, min.Y + (max.Y - min.Y) * Pivot.Y);
        var pivotPos = anchorRef + AnchoredPosition;
        return new Rect(pivotPos.X - size.X * Pivot.X, pivotPos.Y - size.Y * Pivot.Y, size.X, size.Y);
    }

    /// <summary>Where the element lies on the design screen now, with every ancestor's layout and scale.</summary>
    public Rect ScreenRect => UIGeometry.Resolve(GameObject).Rect;

    public bool Contains(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);
}

/// <summary>A scale and offset from an element's local layout space to the screen.</summary>
public readonly record struct UISpace(float Scale, Vector2 Offset)
{
    public static UISpace Identity => new(1f, Vector2.Zero);

    public Vector2 Apply(Vector2 p) => p * Scale + Offset;

    public Rect Apply(Rect r) => new(r.X * Scale + Offset.X, r.Y * Scale + Offset.Y, r.Width * Scale, r.Height * Scale);

    /// <summary>This space followed by a scale about a pivot point given in this space's coordinates.</summary>
    public UISpace ScaledAbout(Vector2 pivot, float scale) => new(Scale * scale, Offset + Scale * pivot * (1 - scale));
}

/// <summary>Resolves UI rectangles through the hierarchy up to the canvas.</summary>
public static class UIGeometry
{
    /// <summary>The element's screen rectangle and the space its children are laid out in.</summary>
    public static (Rect Rect, Rect LocalRect, UISpace ChildSpace) Resolve(GameObject go)
    {
        if (go.GetComponent<Canvas>() is { } canvas && (go.Parent?.GetComponentInParent<Canvas>() is null))
        {
            var full = canvas.CanvasRect;
            return (full, full, UISpace.Identity);
        }
        Rect parentLocal;
        UISpace parentSpace;
        if (go.Parent is null)
        {
            parentLocal = new Rect(Vector2.Zero, DesignResolution.Default);
            parentSpace = UISpace.Identity;
        }
        else
        {
            var parent = Resolve(go.Parent);
            parentLocal = parent.LocalRect;
            parentSpace = parent.ChildSpace;
        }
        var (local, space) = Place(go, parentLocal, parentSpace);
        return (space.Apply(local), local, space);
    }

    /// <summary>An element's rectangle in its parent's layout space, and the space it and its children draw in.</summary>
    internal static (Rect Local, UISpace Space) Place(GameObject go, Rect parentLocal, UISpace parentSpace)
    {
        // A plain object inside the UI (no rect of its own) passes its parent's rectangle through.
        var rt = go.GetComponent<RectTransform>();
        var local = rt?.Layout(parentLocal) ?? parentLocal;
        var scale = go.Transform.LocalScale.X;
        if (scale == 1f) return (local, parentSpace);
        var pivot = rt is null ? local.Center : new Vector2(local.X + local.Width * rt.Pivot.X, local.Y + local.Height * rt.Pivot.Y);
        return (local, parentSpace.ScaledAbout(pivot, scale));
    }
}
