/*
 * Paints the test garden's cells and the props standing on them from plain filled shapes, with no
 * textures. Each view projects its iso position to screen points and then paints back to front, so
 * the order of the calls decides what covers what. The tile view paints side faces, then a lip,
 * the top face and its ground pattern; the prop view paints a shadow and then a tree, hedge or
 * lamp. Sizes are multiples of the context's scale. Tile details are scattered through Hashes, fed
 * by the tile's Seed, so they stay put from frame to frame, while water, trees and lamps also move
 * with the world's unscaled time.
 */
using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation.Style;
using Ground = Orvani.Lunaveils.DevTools.TestWalkMap.Ground;
using Prop = Orvani.Lunaveils.DevTools.TestWalkMap.Prop;

namespace Orvani.Lunaveils.DevTools;

/// <summary>One cell of the test garden drawn as an iso block: its top by ground kind, its two front faces shaded.</summary>
internal sealed class GardenTileView : WorldDrawable
{
    public Ground Ground { get; set; }
    public IsoBox Box { get; set; }
    public IsoProjection Projection { get; set; } = IsoProjection.Default;
    /// <summary>
    /// Shifts the tile's hashed positions, its petal colours and the water's phase. Keep it at 0 or
    /// above for flower tiles, because it also goes into an array index there.
    /// </summary>
    public int Seed { get; set; }

    public override void Draw(in WorldDrawContext context)
    {
        var b = context.Backend;
        // A local function may not capture an in parameter, so P works on this copy.
        var ctx = context;
        var projection = Projection;
        Vector2 P(float x, float y, float z) => ctx.ToScreen(projection.IsoToWorld(new Vector3(x, y, z)));
        var min = Box.Min;
        var max = Box.Max;
        var scale = context.Scale;

        var (top, side) = Colours(Ground);
        // The four corners of the top face: a is nearest the viewer, r lies up-right along x, l
        // up-left along z, and c is the far corner.
        var a = P(min.X, max.Y, min.Z);
        var r = P(max.X, max.Y, min.Z);
        var c = P(max.X, max.Y, max.Z);
        var l = P(min.X, max.Y, max.Z);
        // The screen offset from the top's near corner down to the underside. Adding it to l or r
        // gives their lower corners as well, so the side faces need no further projection.
        var drop = P(min.X, min.Y, min.Z) - a;

        // The two faces towards the viewer: light from the upper left.
        Span<Vector2> left = [a, l, l + drop, a + drop];
        Span<Vector2> right = [a, r, r + drop, a + drop];
        b.FillPolygon(left, side);
        b.FillPolygon(right, side.Darken(0.22f));
        // Raised ground gets masonry, the rest gets earth. Both go on before the lip and the top
        // face, which then cover whatever reaches into the upper edge.
        if (Ground is Ground.Terrace or Ground.HighTerrace or Ground.Steps) Bricks(b, a, l, r, drop, side, scale);
        else Soil(b, a, l, r, drop, side, scale);
        var lipColour = Ground == Ground.Water ? Color.FromHex("#2B6FB8") : top.Darken(0.18f);
        // Scales drop to a length of 0.09 of the scale, but no longer than the face itself. At
        // scale 100 a drop 60 long gives a lip of 9, while a drop 5 long gives a factor of 1.8,
        // cut to 1. The inner Max avoids a division by zero on a flat box.
        var lip = drop * MathF.Min(1f, 0.09f * scale / MathF.Max(1f, drop.Length()));
        b.FillPolygon([a, l, l + lip, a + lip], lipColour);
        b.FillPolygon([a, r, r + lip, a + lip], lipColour.Darken(0.15f));

        Span<Vector2> face = [a, r, c, l];
        b.FillPolygon(face, top);
        switch (Ground)
        {
            case Ground.Water: Water(b, a, r, c, l, scale); break;
            case Ground.Path or Ground.Steps: Stones(b, a, r, c, l, top, scale); break;
            // Grass, flower beds and both terrace heights land here; a flower bed then gets its
            // blooms on top of the lawn.
            default: Lawn(b, a, r, c, l, top, scale); break;
        }
        if (Ground == Ground.Flowers) Flowers(b, a, r, c, l, scale);
        var edge = Palette.Outline.WithAlpha(0.35f);
        b.DrawLine(a, r, 2f, edge);
        b.DrawLine(a, l, 2f, edge);
        b.DrawLine(a, a + drop, 2f, edge.WithAlpha(0.25f));
    }

    /// <summary>
    /// Callers add different offsets to i so that a detail's two coordinates come from different
    /// hash inputs and do not line up on a diagonal.
    /// </summary>
    private float Hash(int i) => Hashes.Unit(Seed * 31 + i);

    /// <summary>
    /// Grass and flower beds share the last arm, as would a new ground kind without an arm of its
    /// own.
    /// </summary>
    private static (Color Top, Color Side) Colours(Ground ground) => ground switch
    {
        Ground.Path => (Color.FromHex("#E7D3A6"), Color.FromHex("#9C7350")),
        Ground.Steps => (Color.FromHex("#D9C6A0"), Color.FromHex("#B5A08A")),
        Ground.Water => (Color.FromHex("#3FA4EE"), Color.FromHex("#2A5E9C")),
        Ground.Terrace => (Color.FromHex("#67C36A"), Color.FromHex("#BCA98F")),
        Ground.HighTerrace => (Color.FromHex("#72CC6E"), Color.FromHex("#C3B197")),
        _ => (Color.FromHex("#5DBA64"), Color.FromHex("#8E5D3D")),
    };

    /// <summary>
    /// Maps face coordinates to the screen: u runs from a towards r and v from a towards l. (0, 0)
    /// is the near corner and (0.5, 0.5) the middle of the top.
    /// </summary>
    private static Vector2 On(Vector2 a, Vector2 r, Vector2 l, float u, float v) => a + (r - a) * u + (l - a) * v;

    private void Lawn(IRenderBackend b, Vector2 a, Vector2 r, Vector2 c, Vector2 l, Color top, float scale)
    {
        // A lighter inner diamond, then tufts.
        Span<Vector2> inner = [On(a, r, l, 0.12f, 0.12f), On(a, r, l, 0.88f, 0.12f), On(a, r, l, 0.88f, 0.88f), On(a, r, l, 0.12f, 0.88f)];
        b.FillPolygon(inner, top.Lighten(0.07f));
        for (var i = 0; i < 4; i++)
        {
            // Both coordinates stay within 0.18 to 0.82, which keeps the tuft centres inside the
            // lighter diamond.
            var p = On(a, r, l, 0.18f + Hash(i) * 0.64f, 0.18f + Hash(i + 7) * 0.64f);
            var s = scale * 0.035f;
            b.FillEllipse(p, new Vector2(s * 1.3f, s * 0.6f), top.Darken(0.14f));
            b.FillEllipse(p + new Vector2(-s * 0.3f, -s * 0.25f), new Vector2(s * 0.6f, s * 0.3f), top.Lighten(0.2f));
        }
    }

    private void Stones(IRenderBackend b, Vector2 a, Vector2 r, Vector2 c, Vector2 l, Color top, float scale)
    {
        for (var i = 0; i < 5; i++)
        {
            // A loose grid: i % 3 picks the column and i / 3 the row, so three stones lie in front
            // and two behind. Stone 4 sits at u 0.5 and v 0.67 before the hash nudges it by up to
            // 0.08 and 0.1.
            var p = On(a, r, l, 0.2f + (i % 3) * 0.3f + Hash(i) * 0.08f, 0.22f + (i / 3) * 0.45f + Hash(i + 3) * 0.1f);
            var s = scale * (0.1f + Hash(i + 11) * 0.04f);
            b.FillEllipse(p + new Vector2(0, s * 0.15f), new Vector2(s, s * 0.5f), top.Darken(0.18f));
            b.FillEllipse(p, new Vector2(s * 0.92f, s * 0.44f), top.Lighten(0.1f));
        }
    }

    private void Water(IRenderBackend b, Vector2 a, Vector2 r, Vector2 c, Vector2 l, float scale)
    {
        var t = (float)(GameObject.World.Time.UnscaledTime * 0.8);
        for (var i = 0; i < 3; i++)
        {
            // The glints start a quarter of the tile apart and drift by 0.05 either way, so the
            // first stays within 0.2 to 0.3 and never meets the second at 0.45 to 0.55.
            var u = 0.25f + 0.25f * i + 0.05f * MathF.Sin(t + i + Seed);
            var p = On(a, r, l, u, 0.3f + Hash(i) * 0.4f);
            b.FillEllipse(p, new Vector2(scale * 0.12f, scale * 0.025f), Color.FromHex("#9FD8FF").WithAlpha(0.55f + 0.25f * MathF.Sin(t * 1.7f + i)));
        }
    }

    private void Flowers(IRenderBackend b, Vector2 a, Vector2 r, Vector2 c, Vector2 l, float scale)
    {
        ReadOnlySpan<Color> petals = [Color.FromHex("#FF6F9C"), Color.FromHex("#FFD84D"), Color.FromHex("#FFFFFF"), Color.FromHex("#B77CFF")];
        for (var i = 0; i < 7; i++)
        {
            var p = On(a, r, l, 0.15f + Hash(i + 20) * 0.7f, 0.15f + Hash(i + 40) * 0.7f);
            var s = scale * 0.04f;
            b.FillEllipse(p + new Vector2(0, s * 0.5f), new Vector2(s * 1.2f, s * 0.5f), Color.FromHex("#3F8F47"));
            // Steps through the four colours from a start set by Seed: with Seed 2 the first bloom
            // is white and the third pink. A negative sum would give a negative remainder and an
            // index out of range.
            b.FillCircle(p, s, petals[(Seed + i) % petals.Length]);
            b.FillCircle(p, s * 0.4f, Palette.GoldLight);
        }
    }

    private void Soil(IRenderBackend b, Vector2 a, Vector2 l, Vector2 r, Vector2 drop, Color side, float scale)
    {
        for (var i = 0; i < 3; i++)
        {
            // One speck for the left face, then one for the right below. Their centres lie 0.35 to
            // 0.85 of the way down, mostly clear of the lip on a tall face.
            var p = a + (l - a) * (0.2f + Hash(i + 60) * 0.6f) + drop * (0.35f + Hash(i + 70) * 0.5f);
            b.FillEllipse(p, new Vector2(scale * 0.04f, scale * 0.025f), side.Darken(0.25f));
            var q = a + (r - a) * (0.2f + Hash(i + 80) * 0.6f) + drop * (0.35f + Hash(i + 90) * 0.5f);
            b.FillEllipse(q, new Vector2(scale * 0.035f, scale * 0.022f), side.Darken(0.4f));
        }
    }

    private static void Bricks(IRenderBackend b, Vector2 a, Vector2 l, Vector2 r, Vector2 drop, Color side, float scale)
    {
        var mortar = side.Darken(0.3f).WithAlpha(0.6f);
        // Fits whole courses of about 0.16 of the scale into the face, and at least one. At scale
        // 100 a drop 80 long gives 5 courses, with mortar lines at 16, 32, 48 and 64.
        var rows = Math.Max(1, (int)MathF.Round(drop.Length() / (scale * 0.16f)));
        for (var k = 1; k < rows; k++)
        {
            var d = drop * (k / (float)rows);
            b.DrawLine(a + d, l + d, 1.5f, mortar);
            b.DrawLine(a + d, r + d, 1.5f, mortar);
        }
        for (var k = 0; k < rows; k++)
        {
            var d0 = drop * (k / (float)rows);
            var d1 = drop * ((k + 1) / (float)rows);
            // Staggers the upright joints: even courses have them at 0.25 and 0.75, odd ones at
            // 0.5, since the next step would reach 1 and end the loop.
            var s = (k % 2) * 0.25f + 0.25f;
            for (var u = s; u < 1f; u += 0.5f)
            {
                b.DrawLine(a + (l - a) * u + d0, a + (l - a) * u + d1, 1.5f, mortar);
                b.DrawLine(a + (r - a) * u + d0, a + (r - a) * u + d1, 1.5f, mortar);
            }
        }
    }
}

/// <summary>A tree, a hedge or a lamp standing on a garden cell.</summary>
internal sealed class GardenPropView : WorldDrawable
{
    public Prop Prop { get; set; }
    /// <summary>
    /// The foot of the prop in iso space, not on screen; everything below is placed relative to its
    /// projection.
    /// </summary>
    public Vector3 Stand { get; set; }
    public IsoProjection Projection { get; set; } = IsoProjection.Default;
    public int Seed { get; set; }

    public override void Draw(in WorldDrawContext context)
    {
        var b = context.Backend;
        var s = context.Scale;
        var foot = context.ToScreen(Projection.IsoToWorld(Stand));
        var outline = Palette.Outline;
        var shadow = Prop == Prop.Lamp ? new Vector2(0.16f, 0.06f) : new Vector2(0.32f, 0.12f);
        b.FillEllipse(foot, shadow * s, Palette.Shadow.WithAlpha(0.35f));
        // Prop.None matches no case and would leave a bare shadow, so give this view a real prop.
        switch (Prop)
        {
            case Prop.Tree:
            {
                // Moves the crown sideways by at most 0.01 of the scale while the trunk stands
                // still. Seed shifts the phase so that trees with different seeds do not swing in
                // step.
                var sway = MathF.Sin((float)GameObject.World.Time.UnscaledTime * 0.9f + Seed) * s * 0.01f;
                b.FillRoundedRect(new Rect(foot.X - s * 0.08f, foot.Y - s * 0.62f, s * 0.16f, s * 0.64f), s * 0.05f, outline);
                b.FillRoundedRect(new Rect(foot.X - s * 0.06f, foot.Y - s * 0.62f, s * 0.12f, s * 0.6f), s * 0.04f, Color.FromHex("#7A4A2C"));
                // X and Y are the offset right of and above the foot, Z is the radius. At scale
                // 100 the third blob is centred 105 above the foot with radius 30.
                ReadOnlySpan<Vector3> blobs = [new(-0.2f, 0.78f, 0.26f), new(0.2f, 0.8f, 0.25f), new(0f, 1.05f, 0.3f), new(0f, 0.72f, 0.24f)];
                // The larger dark circles must be finished before the leaf pass starts; drawn blob
                // by blob, outlines would show inside the crown.
                foreach (var blob in blobs) b.FillCircle(foot + new Vector2(blob.X * s + sway, -blob.Y * s), (blob.Z + 0.025f) * s, outline);
                var leaf = Color.FromHex("#2E8F52");
                foreach (var blob in blobs) b.FillCircle(foot + new Vector2(blob.X * s + sway, -blob.Y * s), blob.Z * s, leaf);
                b.FillCircle(foot + new Vector2(-0.08f * s + sway, -1.12f * s), 0.14f * s, leaf.Lighten(0.18f));
                b.FillCircle(foot + new Vector2(-0.22f * s + sway, -0.85f * s), 0.1f * s, leaf.Lighten(0.12f));
                b.FillCircle(foot + new Vector2(0.14f * s + sway, -0.95f * s), 0.05f * s, Color.FromHex("#FF6F7F"));
                b.FillCircle(foot + new Vector2(-0.05f * s + sway, -0.78f * s), 0.045f * s, Color.FromHex("#FF6F7F"));
                break;
            }
            case Prop.Hedge:
            {
                var green = Color.FromHex("#3BA55C");
                var box = new Rect(foot.X - s * 0.36f, foot.Y - s * 0.42f, s * 0.72f, s * 0.46f);
                // The negative inset grows the box, leaving a dark rim around the hedge painted
                // over it.
                b.FillRoundedRect(box.Inset(-s * 0.025f), s * 0.2f, outline);
                b.FillRoundedRectGradient(box, s * 0.18f, green.Lighten(0.12f), green.Darken(0.2f));
                for (var i = 0; i < 3; i++)
                    b.FillCircle(new Vector2(box.X + box.Width * (0.25f + 0.25f * i), box.Y + s * 0.08f), s * 0.07f, green.Lighten(0.25f));
                break;
            }
            case Prop.Lamp:
            {
                // Runs between 0.7 and 1, so the glow's centre alpha moves between 0.245 and 0.35.
                var flicker = 0.85f + 0.15f * MathF.Sin((float)GameObject.World.Time.UnscaledTime * 3f + Seed);
                var head = foot + new Vector2(0, -s * 0.95f);
                // The glow goes first so that the post, casing and roof stay crisp in front of it.
                b.FillRadialGradient(head, s * 0.9f, Palette.Gold.WithAlpha(0.35f * flicker), Palette.Gold.WithAlpha(0f));
                b.FillRect(new Rect(foot.X - s * 0.035f, head.Y, s * 0.07f, foot.Y - head.Y), outline);
                b.FillRoundedRect(new Rect(foot.X - s * 0.11f, foot.Y - s * 0.06f, s * 0.22f, s * 0.08f), s * 0.03f, outline);
                b.FillRoundedRect(new Rect(head.X - s * 0.1f, head.Y - s * 0.13f, s * 0.2f, s * 0.24f), s * 0.05f, outline);
                b.FillRoundedRect(new Rect(head.X - s * 0.07f, head.Y - s * 0.1f, s * 0.14f, s * 0.18f), s * 0.04f, Palette.GoldLight);
                b.FillTriangle(head + new Vector2(-s * 0.13f, -s * 0.12f), head + new Vector2(s * 0.13f, -s * 0.12f), head + new Vector2(0, -s * 0.24f), outline);
                break;
            }
        }
    }
}

internal static class Hashes
{
    /// <summary>A repeatable value in [0, 1) for an integer.</summary>
    public static float Unit(int i)
    {
        // Negative inputs work too: the cast wraps them to large unsigned values, and the
        // multiplications rely on the same wraparound to mix the bits.
        var h = (uint)i * 374761393u + 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }
}

