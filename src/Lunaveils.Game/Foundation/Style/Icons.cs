/*
 * Turns an icon kind, a centre and a size into fill calls on the render backend, without textures
 * or stored shapes. A control gets a delegate from Painter, which leads to Draw and from there to
 * the method of that kind; callers may also call these methods directly. They split the size into
 * a body radius and an outline width with Metrics, then build the picture from shape helpers in
 * units of that radius, with y growing downwards. Later fills cover earlier ones, so the order of
 * calls is part of each picture. The only shared state is the painter table, filled once.
 */
using System.Numerics;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;

namespace Orvani.Lunaveils.Foundation.Style;

/// <summary>
/// The numeric value doubles as the index into the painter table, so the kinds must run from 0
/// without gaps. A new kind also needs a case in Draw; without one its painter is still handed out
/// and throws only when it draws.
/// </summary>
public enum IconKind
{
    Star,
    Heart,
    Coin,
    Gear,
    Close,
    Arrow,
    Lock,
    Play,
    Check,
    Plus,
    Hand,
}

/// <summary>
/// Glyphs drawn from primitives, each fitting the square of side <c>size</c> centred on <c>center</c>
/// (outline included). Every icon is drawn twice: grown by the outline width in the outline colour, then in its own colour.
/// </summary>
public static class Icons
{
    /// <summary>Outline width as a share of the icon size.</summary>
    public const float OutlineShare = 0.055f;

    /// <summary>
    /// GetValues returns the kinds sorted by value, which puts each delegate at the index of its
    /// own kind. Building them once means that Painter hands out the same delegate for a kind each
    /// time.
    /// </summary>
    private static readonly IconPainter[] Painters = Enum.GetValues<IconKind>()
        .Select(kind => (IconPainter)((b, center, size, color, outline) => Draw(kind, b, center, size, color, outline)))
        .ToArray();

    /// <summary>The icon as a control draws it (a button's <c>Lunaveils.Engine.UI.Button.Icon</c>); none for none.</summary>
    public static IconPainter? Painter(IconKind? kind) => kind is { } k ? Painters[(int)k] : null;

    public static void Draw(IconKind kind, IRenderBackend b, Vector2 center, float size, Color color, Color outline)
    {
        switch (kind)
        {
            case IconKind.Star: Star(b, center, size, color, outline); break;
            case IconKind.Heart: Heart(b, center, size, color, outline); break;
            case IconKind.Coin: Coin(b, center, size, color, outline); break;
            case IconKind.Gear: Gear(b, center, size, color, outline); break;
            case IconKind.Close: Close(b, center, size, color, outline); break;
            // The angle is fixed at 0, so an arrow chosen by kind points right. For another
            // direction call Arrow itself.
            case IconKind.Arrow: Arrow(b, center, size, 0f, color, outline); break;
            case IconKind.Lock: Lock(b, center, size, color, outline); break;
            case IconKind.Play: Play(b, center, size, color, outline); break;
            case IconKind.Check: Check(b, center, size, color, outline); break;
            case IconKind.Plus: Plus(b, center, size, color, outline); break;
            case IconKind.Hand: Hand(b, center, size, color, outline); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    public static void Star(IRenderBackend b, Vector2 center, float size, Color color, Color outline)
    {
        var (r, g) = Metrics(size);
        // The top tip reaches a full radius up but the lower tips only about 0.81 of it down, so
        // the star moves down a little to look centred. At size 100 the outlined top tip then ends
        // about 49.7 above the centre, inside the half size of 50.
        var c = center + new Vector2(0f, r * 0.08f);
        StarShape(b, c, r, g, outline);
        StarShape(b, c, r, 0f, color);
        StarShape(b, c - new Vector2(0f, r * 0.06f), r * 0.5f, 0f, color.Lighten(0.35f));
    }

    public static void Heart(IRenderBackend b, Vector2 center, float size, Color color, Color outline)
    {
        var (r, g) = Metrics(size);
        HeartShape(b, center, r, g, outline);
        HeartShape(b, center, r, 0f, color);
        b.FillEllipse(center + new Vector2(-0.45f, -0.42f) * r, new Vector2(0.2f, 0.14f) * r, new Color(255, 255, 255, 150));
    }

    public static void Coin(IRenderBackend b, Vector2 center, float size, Color color, Color outline)
    {
        var (r, g) = Metrics(size);
        b.FillEllipse(center, new Vector2(r + g), outline);
        b.FillEllipse(center, new Vector2(r), color.Darken(0.22f));
        // The face is smaller than the rim and sits higher: 0.08 of the radius stays visible as
        // rim at the top and 0.20 at the bottom, which makes the coin look thick.
        b.FillEllipse(center - new Vector2(0f, r * 0.06f), new Vector2(r * 0.86f), color);
        b.FillRing(center - new Vector2(0f, r * 0.06f), r * 0.62f, r * 0.7f, 0f, 360f, color.Darken(0.18f));
        // The dark star lies 0.05 of the radius lower than the light one drawn over it, and the
        // strip left showing reads as a shadow.
        StarShape(b, center - new Vector2(0f, r * 0.02f), r * 0.42f, 0f, color.Darken(0.25f));
        StarShape(b, center - new Vector2(0f, r * 0.07f), r * 0.42f, 0f, color.Lighten(0.4f));
        b.FillEllipse(center + new Vector2(-0.42f, -0.46f) * r, new Vector2(0.16f, 0.1f) * r, new Color(255, 255, 255, 170));
    }

    public static void Gear(IRenderBackend b, Vector2 center, float size, Color color, Color outline)
    {
        var (r, g) = Metrics(size);
        GearShape(b, center, r, g, outline);
        GearShape(b, center, r, 0f, color);
        // The hole is painted, not cut out, so the background does not show through. Its border
        // adds only half the outline width.
        b.FillEllipse(center, new Vector2(r * 0.3f + g * 0.5f), outline);
        b.FillEllipse(center, new Vector2(r * 0.3f), color.Darken(0.45f));
    }

    public static void Close(IRenderBackend b, Vector2 center, float size, Color color, Color outline)
    {
        var (r, g) = Metrics(size);
        var t = r * 0.3f;
        // Subtracting half the thickness makes the round ends stop at 0.62 of the radius on both
        // axes: 0.62 - 0.15 puts the end points at 0.47.
        var d = r * 0.62f - t / 2f;
        // Both strokes get their outline before either gets its colour. Finishing one stroke at a
        // time would draw the second outline across the first stroke.
        for (var pass = 0; pass < 2; pass++)
        {
            var (grow, col) = pass == 0 ? (g, outline) : (0f, color);
            RoundLine(b, center + new Vector2(-d, -d), center + new Vector2(d, d), t + 2f * grow, col);
            RoundLine(b, center + new Vector2(-d, d), center + new Vector2(d, -d), t + 2f * grow, col);
        }
    }

    /// <summary>An arrow; <paramref name="angle"/> 0 points right, 90 down.</summary>
    public static void Arrow(IRenderBackend b, Vector2 center, float size, float angle, Color color, Color outline)
    {
        var (r, g) = Metrics(size);
        var rot = Matrix3x2.CreateRotation(angle * MathF.PI / 180f, center);
        // Maps a point in radius units, given for an arrow pointing right, to its rotated place on
        // screen.
        Vector2 P(float x, float y) => Vector2.Transform(center + new Vector2(x, y) * r, rot);
        Span<Vector2> head = [P(0.84f, 0f), P(0.02f, 0.68f), P(0.02f, -0.68f)];
        Span<Vector2> grown = stackalloc Vector2[3];
        Grow(head, g, grown);
        var t = r * 0.4f;
        // The shaft starts at -0.75 because its round end adds 0.2, reaching -0.95. It ends at
        // 0.1, inside the head that begins at 0.02, and its fill comes after the head's outline,
        // so no border remains at the joint.
        RoundLine(b, P(-0.95f + 0.2f, 0f), P(0.1f, 0f), t + 2f * g, outline);
        b.FillPolygon(grown, outline);
        RoundLine(b, P(-0.95f + 0.2f, 0f), P(0.1f, 0f), t, color);
        b.FillPolygon(head, color);
    }

    public static void Lock(IRenderBackend b, Vector2 center, float size, Color color, Color outline)
    {
        var (r, g) = Metrics(size);
        var shackle = Color.Lerp(color, new Color(200, 200, 215), 0.6f);
        for (var pass = 0; pass < 2; pass++)
        {
            var (grow, col) = pass == 0 ? (g, outline) : (0f, shackle);
            var arc = center + new Vector2(0f, -0.3f * r);
            // The half ring forms the top of the shackle. Its radii, 0.3 and 0.5, match the inner
            // and outer sides of the two legs below, so the pieces join flush, and the outline
            // pass widens it on both sides.
            b.FillRing(arc, 0.3f * r - grow, 0.5f * r + grow, 180f, 360f, col);
            b.FillRect(Rect.FromMinMax(center + new Vector2(-0.5f, -0.3f) * r, center + new Vector2(-0.3f, 0.05f) * r).Inset(-grow), col);
            b.FillRect(Rect.FromMinMax(center + new Vector2(0.3f, -0.3f) * r, center + new Vector2(0.5f, 0.05f) * r).Inset(-grow), col);
        }
        // Drawn after the shackle to hide the lower ends of the legs, which reach 0.05 while the
        // body starts at -0.08.
        var body = Rect.FromMinMax(center + new Vector2(-0.75f, -0.08f) * r, center + new Vector2(0.75f, 0.95f) * r);
        // The corner radius grows with the rectangle, which keeps the border equally wide around
        // the corners.
        b.FillRoundedRect(body.Inset(-g), 0.2f * r + g, outline);
        b.FillRoundedRectGradient(body, 0.2f * r, color.Lighten(0.2f), color.Darken(0.1f));
        var hole = color.Darken(0.6f);
        b.FillEllipse(center + new Vector2(0f, 0.33f * r), new Vector2(0.15f * r), hole);
        b.FillTriangle(center + new Vector2(0f, 0.3f) * r, center + new Vector2(0.1f, 0.68f) * r, center + new Vector2(-0.1f, 0.68f) * r, hole);
    }

    public static void Play(IRenderBackend b, Vector2 center, float size, Color color, Color outline)
    {
        var (r, g) = Metrics(size);
        var c = center + new Vector2(r * 0.06f, 0f);
        Span<Vector2> tri = [c + new Vector2(-0.55f, -0.74f) * r, c + new Vector2(0.7f, 0f) * r, c + new Vector2(-0.55f, 0.74f) * r];
        Span<Vector2> grown = stackalloc Vector2[3];
        Grow(tri, g, grown);
        b.FillPolygon(grown, outline);
        b.FillPolygon(tri, color);
    }

    public static void Check(IRenderBackend b, Vector2 center, float size, Color color, Color outline)
    {
        var (r, g) = Metrics(size);
        var t = r * 0.36f;
        var p0 = center + new Vector2(-0.62f, 0.02f) * r;
        var p1 = center + new Vector2(-0.2f, 0.48f) * r;
        var p2 = center + new Vector2(0.66f, -0.5f) * r;
        for (var pass = 0; pass < 2; pass++)
        {
            var (grow, col) = pass == 0 ? (g, outline) : (0f, color);
            // The two strokes share p1, where their round ends fill the corner of the tick.
            RoundLine(b, p0, p1, t + 2f * grow, col);
            RoundLine(b, p1, p2, t + 2f * grow, col);
        }
    }

    public static void Plus(IRenderBackend b, Vector2 center, float size, Color color, Color outline)
    {
        var (r, g) = Metrics(size);
        var arm = new Vector2(0.88f * r, 0.19f * r);
        for (var pass = 0; pass < 2; pass++)
        {
            var (grow, col) = pass == 0 ? (g, outline) : (0f, color);
            b.FillRoundedRect(Rect.FromCenter(center, arm * 2f).Inset(-grow), 0.12f * r + grow, col);
            // Swapping the half extents of the arm gives the upright bar from the level one.
            b.FillRoundedRect(Rect.FromCenter(center, new Vector2(arm.Y, arm.X) * 2f).Inset(-grow), 0.12f * r + grow, col);
        }
    }

    /// <summary>A pointing hand (index finger up), as tutorials use.</summary>
    public static void Hand(IRenderBackend b, Vector2 center, float size, Color color, Color outline)
    {
        var (r, g) = Metrics(size);
        // Skin and cuff both take the outline colour here, so the parts merge into one dark
        // silhouette, and no border appears between the fingers once the coloured hand covers it.
        HandShape(b, center, r, g, outline, outline);
        HandShape(b, center, r, 0f, color, Color.Lerp(color, Palette.TileBlue, 0.85f));
        b.FillEllipse(center + new Vector2(-0.06f, -0.72f) * r, new Vector2(0.06f, 0.09f) * r, new Color(255, 255, 255, 140));
    }

    /// <summary>
    /// The outline width is taken off the half size so that radius plus outline gives the half size
    /// again. For size 100 the outline is 5.5 and the radius 44.5.
    /// </summary>
    private static (float Radius, float Grow) Metrics(float size)
    {
        var g = size * OutlineShare;
        return (size / 2f - g, g);
    }

    /// <summary>
    /// A grow of 0 gives the plain star. The tips move out by 1.6 times grow and the notches by
    /// grow alone, because a sharp corner must move further than its edges to keep the border even.
    /// </summary>
    private static void StarShape(IRenderBackend b, Vector2 c, float r, float grow, Color color)
    {
        // Five points around a pentagon; the point triangles reach a little into the pentagon so no seam shows.
        var outer = r + grow * 1.6f;
        var inner = r * 0.46f + grow;
        Span<Vector2> pentagon = stackalloc Vector2[5];
        for (var i = 0; i < 5; i++) pentagon[i] = c + Dir(-90f + 36f + 72f * i) * inner;
        b.FillPolygon(pentagon, color);
        for (var i = 0; i < 5; i++)
        {
            var tip = c + Dir(-90f + 72f * i) * outer;
            var left = c + Dir(-90f - 36f + 72f * i) * inner * 0.94f;
            var right = c + Dir(-90f + 36f + 72f * i) * inner * 0.94f;
            b.FillTriangle(tip, right, left, color);
        }
    }

    private static void HeartShape(IRenderBackend b, Vector2 center, float r, float grow, Color color)
    {
        var c = center + new Vector2(0f, -0.06f * r);
        var lobe = 0.52f * r;
        b.FillEllipse(c + new Vector2(-0.47f, -0.28f) * r, new Vector2(lobe + grow), color);
        b.FillEllipse(c + new Vector2(0.47f, -0.28f) * r, new Vector2(lobe + grow), color);
        // The two upper corners are the lobe centres, so the polygon fills the gap between the
        // circles. The side corners lie about 0.53 from those centres, just at the lobe's edge of
        // 0.52, where the slanted sides continue the curve without a visible step.
        Span<Vector2> lower = [c + new Vector2(-0.84f, 0.1f) * r, c + new Vector2(-0.47f, -0.28f) * r, c + new Vector2(0.47f, -0.28f) * r, c + new Vector2(0.84f, 0.1f) * r, c + new Vector2(0f, 0.94f) * r];
        Span<Vector2> grown = stackalloc Vector2[5];
        Grow(lower, grow, grown);
        b.FillPolygon(grown, color);
    }

    private static void GearShape(IRenderBackend b, Vector2 c, float r, float grow, Color color)
    {
        b.FillEllipse(c, new Vector2(0.7f * r + grow), color);
        Span<Vector2> tooth = stackalloc Vector2[4];
        for (var i = 0; i < 8; i++)
        {
            var a = i * 45f;
            var along = Dir(a);
            var across = new Vector2(-along.Y, along.X);
            // Teeth start at 0.55, well under the disc of 0.7, so their roots are hidden and only
            // the outer end needs to grow.
            var inner = c + along * (0.55f * r);
            var outer = c + along * (r + grow);
            tooth[0] = inner - across * (0.2f * r + grow);
            tooth[1] = outer - across * (0.14f * r + grow);
            tooth[2] = outer + across * (0.14f * r + grow);
            tooth[3] = inner + across * (0.2f * r + grow);
            b.FillPolygon(tooth, color);
        }
    }

    private static void HandShape(IRenderBackend b, Vector2 c, float r, float grow, Color skin, Color cuff)
    {
        // Takes corners in radius units; the negative inset enlarges the rectangle by the outline
        // width on every side.
        Rect R(float x0, float y0, float x1, float y1) => Rect.FromMinMax(c + new Vector2(x0, y0) * r, c + new Vector2(x1, y1) * r).Inset(-grow);
        RoundLine(b, c + new Vector2(-0.32f, 0.3f) * r, c + new Vector2(-0.62f, -0.02f) * r, 0.28f * r + 2f * grow, skin);
        b.FillRoundedRect(R(-0.2f, -0.98f, 0.1f, 0.2f), 0.15f * r + grow, skin);
        b.FillRoundedRect(R(0.06f, -0.3f, 0.34f, 0.2f), 0.14f * r + grow, skin);
        b.FillRoundedRect(R(0.3f, -0.2f, 0.58f, 0.25f), 0.14f * r + grow, skin);
        // The palm overlaps the lower ends of the three fingers and the root of the thumb, which
        // joins them into one shape.
        b.FillRoundedRect(R(-0.36f, -0.02f, 0.58f, 0.7f), 0.24f * r + grow, skin);
        b.FillRoundedRect(R(-0.3f, 0.68f, 0.56f, 0.96f), 0.08f * r + grow, cuff);
    }

    /// <summary>A thick line with round ends.</summary>
    private static void RoundLine(IRenderBackend b, Vector2 from, Vector2 to, float thickness, Color color)
    {
        // The round ends reach half the thickness beyond both points. Callers add twice the
        // outline width to the thickness, once for each side.
        b.DrawLine(from, to, thickness, color);
        b.FillEllipse(from, new Vector2(thickness / 2f), color);
        b.FillEllipse(to, new Vector2(thickness / 2f), color);
    }

    /// <summary>Offsets every edge of a convex polygon outwards by <paramref name="amount"/> (mitred corners).</summary>
    private static void Grow(ReadOnlySpan<Vector2> points, float amount, Span<Vector2> result)
    {
        var n = points.Length;
        var area = 0f;
        for (var i = 0; i < n; i++) area += Cross(points[i], points[(i + 1) % n]);
        // The sum is twice the signed area, so its sign tells the winding, and the points may be
        // given in either direction.
        var sign = area >= 0f ? 1f : -1f;
        for (var i = 0; i < n; i++)
        {
            var prev = points[(i + n - 1) % n];
            var cur = points[i];
            var next = points[(i + 1) % n];
            var n1 = Outward(prev, cur, sign);
            var n2 = Outward(cur, next, sign);
            var m = Vector2.Normalize(n1 + n2);
            var d = Vector2.Dot(m, n1);
            // Dividing by the cosine between the mitre and the edge normal moves the edges by the
            // full amount. At a right angle the cosine is 0.707, so 5 becomes 7.07 along the
            // diagonal, which is 5 on each axis. The floor of 0.5 limits spikes at sharp corners
            // to twice the amount.
            result[i] = cur + m * (amount / MathF.Max(d, 0.5f));
        }
    }

    private static Vector2 Outward(Vector2 a, Vector2 b, float sign)
    {
        var e = Vector2.Normalize(b - a);
        return new Vector2(e.Y, -e.X) * sign;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// With y growing downwards, 0 is right, 90 is down and -90 is up, which is why the star counts
    /// its tips from -90.
    /// </summary>
    private static Vector2 Dir(float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }
}
