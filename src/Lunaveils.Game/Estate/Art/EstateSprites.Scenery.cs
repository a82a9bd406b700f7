/*
 * Paints what stands on the ground of the estate: houses, trees, a bush, a rock, reeds, a hedge
 * and a fence. AddScenery registers each one through Picture, with a size in world units and a
 * foot 0.3 units above the bottom edge; larger shapes have their own painter and small ones are
 * painted in place. There is no depth test, so later strokes cover earlier ones and the order of
 * calls decides what appears in front. Painters mix two measures: P and Box take cells and iso
 * height, W takes plain world units.
 */
using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.Estate;

public static partial class EstateSprites
{
    static partial void AddScenery(Dictionary<string, Sprite> sprites)
    {
        void Add(Sprite s) => sprites[s.Name] = s;
        // The height must leave room for the tallest part. The manor's chimney ends at iso height
        // 3.85 on the far side of the roof, about 3.24 world units above the foot, and the picture
        // offers 4.0 - 0.3 = 3.7.
        Add(Picture("House_Manor", 3.4f, 4.0f, 0.3f, pen => House(pen, manor: true)));
        Add(Picture("House_Cottage", 3.4f, 3.4f, 0.3f, pen => House(pen, manor: false)));
        Add(Picture("Tree_Oak", 1.5f, 2.3f, 0.3f, pen => Tree(pen, Color.FromHex("#2E8F52"), Color.FromHex("#FF6F7F"), 0)));
        Add(Picture("Tree_Blossom", 1.5f, 2.3f, 0.3f, pen => Tree(pen, Color.FromHex("#F59AC0"), Color.White, 1)));
        Add(Picture("Tree_Pine", 1.2f, 2.5f, 0.3f, Pine));
        Add(Picture("Bush_Round", 1.0f, 1.0f, 0.3f, pen =>
        {
            pen.Shadow(0.5f);
            pen.Blob(pen.W(-0.18f, 0.28f), 0.22f * pen.U, Color.FromHex("#3BA55C"));
            pen.Blob(pen.W(0.18f, 0.3f), 0.2f * pen.U, Color.FromHex("#3BA55C"));
            // Painted last so that it covers the inner outlines of the two lower blobs and the
            // three read as one bush.
            pen.Blob(pen.W(0f, 0.45f), 0.24f * pen.U, Color.FromHex("#46B566"));
            pen.B.FillCircle(pen.W(0.1f, 0.5f), pen.U * 0.04f, Color.FromHex("#FFD84D"));
        }));
        Add(Picture("Rock_Mossy", 1.0f, 0.9f, 0.3f, pen =>
        {
            pen.Shadow(0.45f);
            pen.Blob(pen.W(-0.1f, 0.2f), 0.24f * pen.U, Color.FromHex("#A89BB8"));
            pen.Blob(pen.W(0.17f, 0.14f), 0.16f * pen.U, Color.FromHex("#968AA7"));
            // The moss sits on the upper part of the larger stone: that blob tops out at 0.2 +
            // 0.24 = 0.44, and the ellipse spans 0.32 to 0.44.
            pen.B.FillEllipse(pen.W(-0.14f, 0.38f), new Vector2(pen.U * 0.16f, pen.U * 0.06f), Color.FromHex("#6CBF5B"));
        }));
        Add(Picture("Reeds", 1.0f, 1.1f, 0.3f, pen =>
        {
            for (var i = 0; i < 7; i++)
            {
                var x = -0.3f + i * 0.1f;
                // The sine bends each tip by at most 0.05 sideways and the hash varies its height
                // from 0.5 to 0.85, so the evenly spaced stems don't look alike. Even indices
                // carry a brown head, which makes four out of seven.
                var top = pen.W(x + 0.05f * MathF.Sin(i * 2.1f), 0.5f + Hash(i + 5) * 0.35f);
                pen.Stroke(pen.W(x, 0.02f), top, pen.U * 0.03f, Color.FromHex("#5BAE52"));
                if (i % 2 == 0) pen.B.FillEllipse(top, new Vector2(pen.U * 0.035f, pen.U * 0.09f), Color.FromHex("#8A5A3C"));
            }
        }));
        Add(Picture("Hedge_Wall", 1.1f, 1.2f, 0.3f, pen =>
        {
            // Height here is in iso units, so 0.9 comes out as about 0.55 world units on screen.
            pen.Box(0, 0, 0.45f, 0.45f, 0, 0.9f, Color.FromHex("#4DB86A"), Color.FromHex("#3BA55C"));
            pen.Blob(pen.P(0, 0, 0.95f), pen.U * 0.12f, Color.FromHex("#5CC777"));
        }));
        Add(Picture("Fence_Wood", 1.1f, 1.1f, 0.3f, pen =>
        {
            // The posts stand at z -0.4, along the cell's front right edge. The rail follows them
            // so that it passes in front, at 0.5 of their 0.7 height.
            for (var i = -1; i <= 1; i++) pen.Box(i * 0.4f, -0.4f, 0.05f, 0.05f, 0, 0.7f, Wood.Lighten(0.1f), Wood);
            pen.Stroke(pen.P(-0.45f, -0.4f, 0.5f), pen.P(0.45f, -0.4f, 0.5f), pen.U * 0.05f, Wood.Lighten(0.05f));
        }));
    }

    /// <summary>A house of three cells by three: walls, a roof, windows aglow, a door at its front corner, a chimney.</summary>
    private static void House(IsoPen pen, bool manor)
    {
        var wall = manor ? Color.FromHex("#F2E4CD") : Color.FromHex("#F6E7C4");
        var roof = manor ? Roof : Color.FromHex("#D9644A");
        var wallTop = manor ? 2.4f : 1.8f;
        var peak = manor ? 3.7f : 3.0f;
        pen.Shadow(1.9f, 1f, 1f);
        // The house stands on its three cells; its front cell is the foot.
        const float c = 1f;
        // With its centre at (1, 1) the house covers cells 0 to 2 on both axes. The plinth reaches
        // 1.45 from the centre, the walls 1.35 and the roof 1.5, so the eaves overhang the walls
        // by 0.15. The walls start at 0.25, where the plinth ends.
        pen.Box(c, c, 1.45f, 1.45f, 0, 0.25f, Stone, Stone.Darken(0.2f));
        pen.Box(c, c, 1.35f, 1.35f, 0.25f, wallTop, wall, wall.Darken(0.08f));
        // A hipped roof over the walls.
        var f = pen.P(c - 1.5f, c - 1.5f, wallTop);
        var r = pen.P(c + 1.5f, c - 1.5f, wallTop);
        var l = pen.P(c - 1.5f, c + 1.5f, wallTop);
        var k = pen.P(c + 1.5f, c + 1.5f, wallTop);
        var ridgeA = pen.P(c - 0.4f, c + 0.4f, peak);
        var ridgeB = pen.P(c + 0.4f, c - 0.4f, peak);
        var top = pen.P(c, c, peak);
        pen.Poly([l, f, top], roof);
        pen.Poly([f, r, top], roof.Darken(0.18f));
        // The back slope barely shows: above the middle of the eaves the far corner k lies 0.75
        // units up on screen, the peak 0.80 for the manor and 0.73 for the cottage. What remains
        // is a thin light sliver beside the upper left edge.
        pen.Poly([k, l, top], roof.Lighten(0.1f), outline: false);
        _ = ridgeA;
        _ = ridgeB;
        for (var i = 1; i <= 3; i++)
        {
            // Rows of tiles at a quarter, half and three quarters of the way to the peak;
            // interpolating both ends towards it keeps the lines parallel to the eaves.
            var t = i / 4f;
            pen.B.DrawLine(Vector2.Lerp(l, top, t), Vector2.Lerp(f, top, t), pen.U * 0.02f, roof.Darken(0.25f));
            pen.B.DrawLine(Vector2.Lerp(f, top, t), Vector2.Lerp(r, top, t), pen.U * 0.02f, roof.Darken(0.35f));
        }
        // Chimney at the back.
        pen.Box(c + 0.7f, c + 0.5f, 0.16f, 0.16f, wallTop + 0.6f, peak + 0.15f, Color.FromHex("#B86A56"), Color.FromHex("#9C5646"));
        // Windows on both faces and the door at the front corner.
        void Window(float x, float z, float y, bool right)
        {
            // The right face uses only x and the left face only z, so callers pass 0 for the
            // other. Panes lie at 1.36 from the centre, 0.01 in front of the wall.
            var h = 0.5f;
            var w = 0.34f;
            Vector2 a, bb, cc, d;
            if (right)
            {
                a = pen.P(x - w / 2, c - 1.36f, y); bb = pen.P(x + w / 2, c - 1.36f, y); cc = pen.P(x + w / 2, c - 1.36f, y + h); d = pen.P(x - w / 2, c - 1.36f, y + h);
            }
            else
            {
                a = pen.P(c - 1.36f, z - w / 2, y); bb = pen.P(c - 1.36f, z + w / 2, y); cc = pen.P(c - 1.36f, z + w / 2, y + h); d = pen.P(c - 1.36f, z - w / 2, y + h);
            }
            // The glow fades to nothing over the wall and has to come before the pane, which
            // covers its middle. The corners run round the pane, so the midpoints of opposite
            // sides give the upright and the cross bar.
            pen.B.FillRadialGradient((a + cc) / 2f, pen.U * 0.45f, Palette.Gold.WithAlpha(0.35f), Palette.Gold.WithAlpha(0f));
            pen.Poly([a, bb, cc, d], Palette.GoldLight);
            pen.B.DrawLine((a + bb) / 2f, (cc + d) / 2f, pen.U * 0.03f, Color.White);
            pen.B.DrawLine((a + d) / 2f, (bb + cc) / 2f, pen.U * 0.03f, Color.White);
        }
        // Lower edges of the window rows. With a pane height of 0.5 the manor's upper row ends at
        // 2.05, below the wall's top at 2.4.
        var rows = manor ? new[] { 0.6f, 1.55f } : new[] { 0.7f };
        foreach (var y in rows)
        {
            Window(c + 0.45f, 0, y, true);
            Window(c + 1.05f, 0, y, true);
            Window(0, c + 0.45f, y, false);
            Window(0, c + 1.05f, y, false);
        }
        // Door on the left face near the front.
        var d0 = pen.P(c - 1.36f, c - 0.6f, 0.25f);
        var d1 = pen.P(c - 1.36f, c - 0.15f, 0.25f);
        var d2 = pen.P(c - 1.36f, c - 0.15f, 1.1f);
        var d3 = pen.P(c - 1.36f, c - 0.6f, 1.1f);
        pen.Poly([d0, d1, d2, d3], Color.FromHex("#7A4328"));
        pen.B.FillCircle(Vector2.Lerp(d1, d2, 0.45f) + new Vector2(-pen.U * 0.05f, 0), pen.U * 0.025f, Palette.GoldLight);
        if (manor)
        {
            // Centred above the door. The dark disc shows as a rim of 0.03 round the face, and the
            // hands, drawn flat on the screen, point up and right.
            var clock = pen.P(c - 1.36f, c - 0.37f, 1.55f);
            pen.B.FillCircle(clock, pen.U * 0.14f, Palette.Outline);
            pen.B.FillCircle(clock, pen.U * 0.11f, Palette.GoldLight);
            pen.B.DrawLine(clock, clock + new Vector2(0, -pen.U * 0.07f), pen.U * 0.02f, Palette.Outline);
            pen.B.DrawLine(clock, clock + new Vector2(pen.U * 0.05f, 0), pen.U * 0.02f, Palette.Outline);
        }
    }

    private static void Tree(IsoPen pen, Color leaf, Color fruit, int seed)
    {
        pen.Shadow(0.6f);
        pen.Stroke(pen.W(0, 0.02f), pen.W(0, 0.9f), pen.U * 0.14f, Color.FromHex("#7A4A2C"));
        // X and Y are world units from the foot and Z is the radius. The low middle blob comes
        // last and reaches down to 0.7, so it hides the end of the trunk at 0.9.
        ReadOnlySpan<Vector3> blobs = [new(-0.3f, 1.1f, 0.34f), new(0.3f, 1.12f, 0.33f), new(0f, 1.45f, 0.4f), new(0f, 1.0f, 0.3f)];
        foreach (var blob in blobs) pen.Blob(pen.W(blob.X, blob.Y), blob.Z * pen.U, leaf);
        // The seed shifts the hash indices, so the two trees bear their five fruits in different
        // places: sideways indices are 0 to 4 for seed 0 and 13 to 17 for seed 1.
        for (var i = 0; i < 5; i++)
            pen.B.FillCircle(pen.W(-0.35f + Hash(i + seed * 13) * 0.7f, 0.95f + Hash(i + 30 + seed) * 0.65f), pen.U * 0.05f, fruit);
    }

    private static void Pine(IsoPen pen)
    {
        pen.Shadow(0.5f);
        pen.Stroke(pen.W(0, 0.02f), pen.W(0, 0.5f), pen.U * 0.12f, Color.FromHex("#6B3F22"));
        var green = Color.FromHex("#2C7D55");
        for (var i = 0; i < 3; i++)
        {
            // Tiers rise by 0.55 but are 0.85 tall, so each starts 0.3 below the tip of the one
            // beneath and, painted later, covers it. Half widths shrink from 0.5 to 0.38 to 0.26.
            var y = 0.35f + i * 0.55f;
            var w = 0.5f - i * 0.12f;
            pen.Poly([pen.W(-w, y), pen.W(w, y), pen.W(0, y + 0.85f)], green.Lighten(i * 0.06f));
            // Shades the right side to match light from the left; it is inset from the tier's
            // edges so that the outline stays visible.
            pen.B.FillPolygon([pen.W(-w * 0.1f, y + 0.05f), pen.W(w * 0.85f, y + 0.05f), pen.W(0, y + 0.8f)], green.Darken(0.15f));
        }
    }
}
