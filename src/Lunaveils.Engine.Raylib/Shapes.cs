/*
 * Turns 2D shapes into coloured triangles with soft edges and hands them to rlgl. A caller picks a
 * colour rule, builds an outline from a rectangle, ellipse or polygon, and has it filled or
 * stroked; rings and lines compute their own points instead. Each shape becomes nested rows of
 * points, and the strips between neighbouring rows carry a different alpha on each side, which
 * makes the fade. Colours are worked out at the vertices only, and the GPU blends between them.
 * The pixel arguments give the size of one target pixel in the shape's own units, so fade width
 * and segment count follow the drawing scale.
 */
using System.Numerics;
using Lunaveils.Engine.Rendering;
using Raylib_cs;
using Color = Lunaveils.Engine.Rendering.Color;

namespace Lunaveils.Engine.Raylib;

/// <summary>How a shape is coloured at a point: flat, top-to-bottom, or centre-to-rim.</summary>
internal readonly struct Shade
{
    private readonly Color _a;
    private readonly Color _b;
    /// <summary>
    /// 0 is flat, 1 runs down from _origin.Y over _extent, and any other value runs outwards from
    /// _origin over _extent.
    /// </summary>
    private readonly int _mode;
    private readonly Vector2 _origin;
    private readonly float _extent;

    private Shade(Color a, Color b, int mode, Vector2 origin, float extent)
    {
        _a = a;
        _b = b;
        _mode = mode;
        _origin = origin;
        _extent = extent;
    }

    /// <summary>
    /// Stores the colour in both slots, so that IsInvisible, which tests both alphas, also holds
    /// for a flat shade.
    /// </summary>
    public static Shade Solid(Color c) => new(c, c, 0, default, 1f);

    /// <summary>Fully transparent everywhere: drawing it would change no pixel, yet a software renderer still shades them all.</summary>
    public bool IsInvisible => _a.A == 0 && _b.A == 0;
    /// <summary>
    /// The lower bound on height keeps At from dividing by zero for a flat shape.
    /// </summary>
    public static Shade Vertical(Color top, Color bottom, float y0, float height) => new(top, bottom, 1, new Vector2(0f, y0), MathF.Max(height, 0.0001f));
    public static Shade Radial(Color inner, Color outer, Vector2 center, float radius) => new(inner, outer, 2, center, MathF.Max(radius, 0.0001f));

    /// <summary>
    /// The blend factor is not clamped here: with y0 100 and height 50, y 125 gives 0.5, but a rim
    /// vertex at y 99.5 gives -0.01.
    /// </summary>
    public Color At(Vector2 p) => _mode switch
    {
        0 => _a,
        1 => Color.Lerp(_a, _b, (p.Y - _origin.Y) / _extent),
        _ => Color.Lerp(_a, _b, Vector2.Distance(p, _origin) / _extent),
    };
}

/// <summary>
/// The outline of a convex shape, recomputed at any offset along its outward normals, so edges can be feathered:
/// every filled shape gets a band about one target pixel wide that fades to transparent, which anti-aliases it.
/// </summary>
internal ref struct Outline
{
    private int _kind;
    private Rect _rect;
    private float _radius;
    private int _perCorner;
    private Vector2 _center;
    private Vector2 _radii;
    /// <summary>
    /// These spans view the caller's buffers without copying them, so the points and normals must
    /// stay unchanged while the outline is in use.
    /// </summary>
    private ReadOnlySpan<Vector2> _points;
    private ReadOnlySpan<Vector2> _normals;

    public int Count { get; private set; }

    public static Outline RoundedRect(Rect rect, float radius, float pixel)
    {
        // A radius above half the shorter side would make neighbouring corner arcs overlap.
        radius = Math.Clamp(radius, 0f, MathF.Min(rect.Width, rect.Height) / 2f);
        // A quarter of a full circle's segments goes to each corner: at 100 pixels radius Segments
        // gives 39, so 9 segments and 10 points a corner, 40 in all. The minimum of 2 also keeps
        // Corner's division by _perCorner - 1 valid.
        var segs = Math.Clamp(Shapes.Segments(radius, pixel) / 4, 2, 48);
        return new Outline { _kind = 0, _rect = rect, _radius = radius, _perCorner = segs + 1, Count = 4 * (segs + 1) };
    }

    public static Outline Ellipse(Vector2 center, Vector2 radii, float pixel)
        => new() { _kind = 1, _center = center, _radii = radii, Count = Math.Clamp(Shapes.Segments(MathF.Max(radii.X, radii.Y), pixel), 12, 360) };

    public static Outline Polygon(ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> normals)
        => new() { _kind = 2, _points = points, _normals = normals, Count = points.Length };

    /// <summary>
    /// Writes Count points into dest, which must hold that many. Point i belongs to the same place
    /// on the shape at any offset, which lets Band join two calls index by index. Positive offsets
    /// go outwards.
    /// </summary>
    public readonly void At(float offset, Span<Vector2> dest)
    {
        switch (_kind)
        {
            case 0:
                {
                    var r = _rect.Inset(-offset);
                    // The radius moves with the offset and stops at 0, where all points of a
                    // corner fall together and the corner is sharp.
                    var radius = MathF.Max(0f, _radius + offset);
                    var i = 0;
                    Corner(dest, ref i, new Vector2(r.Right - radius, r.Top + radius), radius, -90f);
                    Corner(dest, ref i, new Vector2(r.Right - radius, r.Bottom - radius), radius, 0f);
                    Corner(dest, ref i, new Vector2(r.Left + radius, r.Bottom - radius), radius, 90f);
                    Corner(dest, ref i, new Vector2(r.Left + radius, r.Top + radius), radius, 180f);
                    break;
                }
            case 1:
                for (var i = 0; i < Count; i++)
                {
                    var a = i * MathF.Tau / Count;
                    var (s, c) = MathF.SinCos(a);
                    // The outward normal of an ellipse is not the direction from its centre unless
                    // both radii are equal; dividing by the radii gives the true one. The lower
                    // bounds avoid dividing by a zero radius.
                    var n = Vector2.Normalize(new Vector2(c / MathF.Max(_radii.X, 0.0001f), s / MathF.Max(_radii.Y, 0.0001f)));
                    dest[i] = _center + new Vector2(c * _radii.X, s * _radii.Y) + n * offset;
                }
                break;
            default:
                for (var i = 0; i < Count; i++) dest[i] = _points[i] + _normals[i] * offset;
                break;
        }
    }

    /// <summary>
    /// Emits a quarter turn including both ends, so the straight sides arise from joining one
    /// corner's last point to the next one's first. With y pointing down, -90 degrees is straight
    /// up and the order is clockwise on screen.
    /// </summary>
    private readonly void Corner(Span<Vector2> dest, ref int i, Vector2 c, float radius, float startDeg)
    {
        for (var k = 0; k < _perCorner; k++)
        {
            var a = (startDeg + 90f * k / (_perCorner - 1)) * (MathF.PI / 180f);
            var (s, co) = MathF.SinCos(a);
            dest[i++] = c + new Vector2(co, s) * radius;
        }
    }
}

/// <summary>Feathered triangles emitted straight into rlgl's batch (it is flushed by rlgl when full).</summary>
internal static class Shapes
{
    public const int MaxOutline = 400;

    /// <summary>Segments for a full circle of <paramref name="radius"/> with chord error under a third of a pixel.</summary>
    public static int Segments(float radius, float pixel)
    {
        var r = radius / pixel;
        if (r <= 1f) return 8;
        // A chord over half-angle t strays r(1 - cos t) from the circle; setting that to 0.33
        // pixel gives t, and pi / t segments. Just above one pixel this yields 4, fewer than the 8
        // returned below it, so callers apply their own minimum.
        return (int)MathF.Ceiling(MathF.PI / MathF.Acos(MathF.Max(-1f, 1f - 0.33f / r)));
    }

    /// <summary>
    /// Fills the outline: a fan over the ring at the first offset, then bands between successive offsets with
    /// the given alpha factors (the last is normally 0, the feathered rim).
    /// </summary>
    public static void Fill(in Outline outline, Vector2 center, in Shade shade, ReadOnlySpan<float> offsets, ReadOnlySpan<float> alphas)
    {
        if (shade.IsInvisible) return;
        var n = outline.Count;
        Span<Vector2> a = stackalloc Vector2[n];
        Span<Vector2> b = stackalloc Vector2[n];
        outline.At(offsets[0], a);
        Begin();
        var cc = shade.At(center).Fade(alphas[0]);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Tri(center, cc, a[i], shade.At(a[i]).Fade(alphas[0]), a[j], shade.At(a[j]).Fade(alphas[0]));
        }
        for (var k = 1; k < offsets.Length; k++)
        {
            outline.At(offsets[k], b);
            Band(a, alphas[k - 1], b, alphas[k], shade, closed: true);
            // The outer ring becomes the inner ring of the next band.
            b.CopyTo(a);
        }
        End();
    }

    /// <summary>The band between an outline at two offsets (a stroke), feathered on both sides.</summary>
    public static void Stroke(in Outline outline, float inner, float outer, float pixel, in Shade shade)
    {
        if (shade.IsInvisible) return;
        var n = outline.Count;
        var f = pixel;
        var width = outer - inner;
        var fade = width < f ? width / f : 1f;
        var mid = (inner + outer) / 2f;
        // A stroke thinner than a pixel has no solid core: both inner rows meet at the middle and
        // its alpha drops instead. With pixel 1, a stroke from 0 to 3 has rows at -0.5, 0.5, 2.5
        // and 3.5 at full alpha; one from 0 to 0.25 has rows at -0.5, 0.125, 0.125 and 0.75 at
        // alpha 0.25.
        var solidIn = width < f ? mid : inner + f / 2f;
        var solidOut = width < f ? mid : outer - f / 2f;
        Span<Vector2> p0 = stackalloc Vector2[n];
        Span<Vector2> p1 = stackalloc Vector2[n];
        Span<Vector2> p2 = stackalloc Vector2[n];
        Span<Vector2> p3 = stackalloc Vector2[n];
        outline.At(inner - f / 2f, p0);
        outline.At(solidIn, p1);
        outline.At(solidOut, p2);
        outline.At(outer + f / 2f, p3);
        Begin();
        Band(p0, 0f, p1, fade, shade, true);
        if (width >= f) Band(p1, 1f, p2, 1f, shade, true);
        Band(p2, fade, p3, 0f, shade, true);
        End();
    }

    /// <summary>Ring or arc between two radii, feathered at both radii (the ends of an arc are left sharp).</summary>
    public static void Ring(Vector2 c, float innerRadius, float outerRadius, float startDeg, float endDeg, float pixel, in Shade shade)
    {
        if (shade.IsInvisible) return;
        var sweep = endDeg - startDeg;
        var full = MathF.Abs(sweep) >= 360f;
        if (full) sweep = 360f;
        var n = Math.Clamp((int)MathF.Ceiling(Segments(outerRadius, pixel) * MathF.Abs(sweep) / 360f), 3, MaxOutline);
        // An open arc needs a point at both ends, while a full ring wraps round to its first. With
        // 39 segments to the circle, a 90 degree arc takes 10 segments and 11 points.
        var count = full ? n : n + 1;
        var f = pixel;
        var width = outerRadius - innerRadius;
        var fade = width < f ? width / f : 1f;
        var mid = (innerRadius + outerRadius) / 2f;
        Span<float> radii = [MathF.Max(0f, innerRadius - f / 2f), width < f ? mid : innerRadius + f / 2f, width < f ? mid : outerRadius - f / 2f, outerRadius + f / 2f];
        // Without a hole there is no inner edge to feather: both inner radii collapse to the
        // centre, and the first alpha below is raised so that the middle is not faded out.
        if (innerRadius <= 0f) radii[0] = radii[1] = 0f;
        Span<float> alphas = [innerRadius <= 0f ? fade : 0f, fade, fade, 0f];
        Span<Vector2> a = stackalloc Vector2[count];
        Span<Vector2> b = stackalloc Vector2[count];
        Circle(c, radii[0], startDeg, sweep, a, n);
        Begin();
        for (var k = 1; k < 4; k++)
        {
            Circle(c, radii[k], startDeg, sweep, b, n);
            // Equal radii enclose nothing, as in a disc's centre or a thin ring's core. The copy
            // below still runs, so a holds the previous radius.
            if (radii[k] > radii[k - 1]) Band(a, alphas[k - 1], b, alphas[k], shade, full);
            b.CopyTo(a);
        }
        End();
    }

    /// <summary>A thick segment with feathered long sides.</summary>
    public static void Line(Vector2 from, Vector2 to, float thickness, float pixel, in Shade shade)
    {
        if (shade.IsInvisible) return;
        var d = to - from;
        var len = d.Length();
        if (len <= 0f) return;
        var n = new Vector2(-d.Y, d.X) / len;
        var f = pixel;
        var half = thickness / 2f;
        var fade = thickness < f ? thickness / f : 1f;
        // With thickness 3 and pixel 1, full alpha reaches 1 either side of the axis and fades out
        // at 2.
        var solid = thickness < f ? 0f : half - f / 2f;
        var edge = half + f / 2f;
        Span<Vector2> s0 = [from + n * edge, to + n * edge];
        Span<Vector2> s1 = [from + n * solid, to + n * solid];
        Span<Vector2> s2 = [from - n * solid, to - n * solid];
        Span<Vector2> s3 = [from - n * edge, to - n * edge];
        Begin();
        Band(s0, 0f, s1, fade, shade, false);
        if (solid > 0f) Band(s1, fade, s2, fade, shade, false);
        Band(s2, fade, s3, 0f, shade, false);
        End();
    }

    /// <summary>Outward unit normals at the corners of a convex polygon of either winding.</summary>
    public static void VertexNormals(ReadOnlySpan<Vector2> points, Span<Vector2> normals)
    {
        var n = points.Length;
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % n];
            area += p.X * q.Y - p.Y * q.X;
        }
        // The sum above is twice the signed area, and its sign tells the winding. For the square
        // (0,0), (1,0), (1,1), (0,1) it is 2, and Perp turns the top edge (1,0) into (0,-1), which
        // points out of the square.
        var sign = area >= 0f ? 1f : -1f;
        for (var i = 0; i < n; i++)
        {
            var e1 = points[i] - points[(i + n - 1) % n];
            var e2 = points[(i + 1) % n] - points[i];
            var n1 = Perp(e1, sign);
            var n2 = Perp(e2, sign);
            var m = n1 + n2;
            // The result has unit length along the bisector, so at a right angle an offset of 1
            // moves the adjoining sides by about 0.71. Opposite normals cancel out and leave no
            // bisector, hence n1.
            normals[i] = m.LengthSquared() > 1e-12f ? Vector2.Normalize(m) : n1;
        }
    }

    private static Vector2 Perp(Vector2 e, float sign)
    {
        var l = e.Length();
        // A repeated point gives a zero-length edge; its zero normal leaves the other edge to
        // decide the direction.
        return l > 0f ? new Vector2(e.Y, -e.X) / l * sign : Vector2.Zero;
    }

    private static void Circle(Vector2 c, float radius, float startDeg, float sweep, Span<Vector2> dest, int n)
    {
        for (var i = 0; i < dest.Length; i++)
        {
            // Dividing by n rather than by the point count puts the last of n + 1 points exactly
            // on the end angle.
            var a = (startDeg + sweep * i / n) * (MathF.PI / 180f);
            var (s, co) = MathF.SinCos(a);
            dest[i] = c + new Vector2(co, s) * radius;
        }
    }

    /// <summary>
    /// Both rows need equal length and matching order. Each pair of neighbours forms a quad, cut in
    /// two along a[i] to b[j]; an open band leaves out the quad from last point to first.
    /// </summary>
    private static void Band(ReadOnlySpan<Vector2> a, float alphaA, ReadOnlySpan<Vector2> b, float alphaB, in Shade shade, bool closed)
    {
        var n = a.Length;
        var last = closed ? n : n - 1;
        for (var i = 0; i < last; i++)
        {
            var j = (i + 1) % n;
            var ca = shade.At(a[i]).Fade(alphaA);
            var cb = shade.At(b[i]).Fade(alphaB);
            var caj = shade.At(a[j]).Fade(alphaA);
            var cbj = shade.At(b[j]).Fade(alphaB);
            Tri(a[i], ca, b[i], cb, b[j], cbj);
            Tri(a[i], ca, b[j], cbj, a[j], caj);
        }
    }

    private static void Begin()
    {
        // rlgl's default texture is plain white, so the vertex colours come through unaltered.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
    }

    private static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Tri(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc)
    {
        V(a, ca);
        V(b, cb);
        V(c, cc);
    }

    private static void V(Vector2 p, Color c)
    {
        // rlgl gives a vertex the colour current when it is added, so the colour must be set
        // first.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
