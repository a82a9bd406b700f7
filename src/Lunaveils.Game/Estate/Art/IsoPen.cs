using System.Numerics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Draws iso shapes in a sprite's own picture: points are given in cells from the sprite's foot (x up-right, z up-left)
/// and height in iso units, the way the estate projects the world, so every picture shares one light and one outline.
/// </summary>
internal readonly struct IsoPen(IRenderBackend b, Vector2 foot, float unit)
{
    /// <summary>World height of one iso unit of height.</summary>
    private const float HeightShare = 0.6123724f;

    public IRenderBackend B => b;
    public Vector2 Foot => foot;
    public float U => unit;

    /// <summary>The outline every estate picture shares.</summary>
    public static Color Ink => Palette.Outline;

    public float Line => unit * 0.028f;

    public Vector2 P(float x, float z, float y = 0f) => foot + new Vector2((x - z) * 0.5f * unit, -((x + z) * 0.25f + y * HeightShare) * unit);

    /// <summary>A point given in world units from the foot (x right, y up).</summary>
    public Vector2 W(float x, float y) => foot + new Vector2(x * unit, -y * unit);

    public void Poly(ReadOnlySpan<Vector2> points, Color fill, bool outline = true)
    {
        b.FillPolygon(points, fill);
        if (!outline) return;
        for (var i = 0; i < points.Length; i++) b.DrawLine(points[i], points[(i + 1) % points.Length], Line, Ink);
    }

    /// <summary>A box centred on (cx, cz) with half sizes (hx, hz) from height y0 to y1: its top and its two faces towards the viewer.</summary>
    public void Box(float cx, float cz, float hx, float hz, float y0, float y1, Color top, Color side, bool outline = true)
    {
        var f0 = P(cx - hx, cz - hz, y0);
        var r0 = P(cx + hx, cz - hz, y0);
        var l0 = P(cx - hx, cz + hz, y0);
        var f1 = P(cx - hx, cz - hz, y1);
        var r1 = P(cx + hx, cz - hz, y1);
        var l1 = P(cx - hx, cz + hz, y1);
        var k1 = P(cx + hx, cz + hz, y1);
        Poly([f0, l0, l1, f1], side, outline);
        Poly([f0, r0, r1, f1], side.Darken(0.2f), outline);
        Poly([f1, r1, k1, l1], top, outline);
    }

    /// <summary>The ground diamond of a square of half size h round (cx, cz) at height y.</summary>
    public void Diamond(float cx, float cz, float h, float y, Color fill, bool outline = false)
        => Poly([P(cx - h, cz - h, y), P(cx + h, cz - h, y), P(cx + h, cz + h, y), P(cx - h, cz + h, y)], fill, outline);

    /// <summary>An upright round column: radius in cells, from y0 to y1, lit from the left.</summary>
    public void Cylinder(float cx, float cz, float radius, float y0, float y1, Color top, Color side, bool outline = true)
    {
        var rx = radius * 0.707f * unit;
        var ry = rx * 0.5f;
        var bottom = P(cx, cz, y0);
        var upper = P(cx, cz, y1);
        if (outline)
        {
            b.FillEllipse(bottom, new Vector2(rx + Line, ry + Line), Ink);
            b.FillRect(new Rect(upper.X - rx - Line, upper.Y, 2 * (rx + Line), bottom.Y - upper.Y), Ink);
        }
        b.FillEllipse(bottom, new Vector2(rx, ry), side.Darken(0.15f));
        b.FillRectGradientH(new Rect(upper.X - rx, upper.Y, 2 * rx, bottom.Y - upper.Y), side.Lighten(0.1f), side.Darken(0.22f));
        if (outline) b.FillEllipse(upper, new Vector2(rx + Line, ry + Line), Ink);
        b.FillEllipse(upper, new Vector2(rx, ry), top);
    }

    public void Disc(float cx, float cz, float y, float radius, Color fill, bool outline = true)
    {
        var rx = radius * 0.707f * unit;
        var c = P(cx, cz, y);
        if (outline) b.FillEllipse(c, new Vector2(rx + Line, rx * 0.5f + Line), Ink);
        b.FillEllipse(c, new Vector2(rx, rx * 0.5f), fill);
    }

    /// <summary>A soft shadow on the ground under an object.</summary>
    public void Shadow(float radius, float cx = 0, float cz = 0)
    {
        var c = P(cx, cz);
        b.FillEllipse(c, new Vector2(radius * 0.75f * unit, radius * 0.36f * unit), Palette.Shadow.WithAlpha(0.3f));
    }

    /// <summary>A round blob of leaves or a flower head with an outline, a shade underneath and a highlight.</summary>
    public void Blob(Vector2 c, float r, Color fill)
    {
        b.FillCircle(c, r + Line, Ink);
        b.FillCircle(c, r, fill.Darken(0.12f));
        b.FillCircle(c + new Vector2(-r * 0.12f, -r * 0.14f), r * 0.82f, fill);
        b.FillCircle(c + new Vector2(-r * 0.32f, -r * 0.38f), r * 0.3f, fill.Lighten(0.25f));
    }

    public void Stroke(Vector2 a, Vector2 c, float width, Color fill)
    {
        b.DrawLine(a, c, width + 2 * Line, Ink);
        b.DrawLine(a, c, width, fill);
    }
}
