/*
 * Builds the ground pictures of the estate, such as grass, soil, paths, water and a bridge, and
 * holds the helpers that other pictures use as well. AddGround registers one sprite per key; each
 * goes through Tile, which paints the block of earth and its top, then hands the pen to a detail
 * painter for that surface. Tile in turn rests on Picture, which sets the sprite's size, foot and
 * scale, so painters work in cells and not in pixels. Scatter comes from Hash and not from a
 * random generator, so a repaint gives the same picture.
 */
using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.Estate;

public static partial class EstateSprites
{
    /// <summary>Cache pixels per world unit.</summary>
    private const float Ppu = 128f;

    /// <summary>How far the earth of a ground tile reaches below its top.</summary>
    private const float Depth = 0.42f;

    /// <summary>
    /// Base colours from which tiles and scenery derive their lighter and darker shades. Changing
    /// GrassTop shifts all three grass tiles together, while colours written as hex inside a
    /// painter stay as they are.
    /// </summary>
    internal static readonly Color GrassTop = Color.FromHex("#5DBA64");
    internal static readonly Color Soil = Color.FromHex("#8E5D3D");
    internal static readonly Color Stone = Color.FromHex("#E4DCEB");
    internal static readonly Color Wood = Color.FromHex("#B0733F");
    internal static readonly Color Roof = Color.FromHex("#6A3F9A");
    internal static readonly Color Gold = Palette.Gold;

    /// <summary>A picture whose foot (where it stands) lies <paramref name="below"/> world units above its bottom edge, centred.</summary>
    private static Sprite Picture(string name, float width, float height, float below, Action<IsoPen> paint)
        => Sprite.FromPainter(name, new Vector2(width, height), (b, r, _) =>
        {
            // Scale comes from the width alone, so the rectangle must keep the width to height
            // ratio or the foot drifts from the pivot. A tile is 1 by 0.92 units, cached at 128 by
            // 118 pixels, with its foot 0.67 units above the bottom edge.
            var u = r.Width / width;
            paint(new IsoPen(b, new Vector2(r.X + r.Width / 2f, r.Bottom - below * u), u));
        }, new Vector2(MathF.Ceiling(width * Ppu), MathF.Ceiling(height * Ppu)), new Vector2(0.5f, below / height));

    /// <summary>A ground tile: its top diamond at the foot and the earth under its two front edges.</summary>
    private static Sprite Tile(string name, Color top, Color side, Action<IsoPen>? detail = null)
        => Picture(name, 1f, 0.5f + Depth, 0.25f + Depth, pen =>
        {
            var b = pen.B;
            // Corners of the top, half a cell from the foot: f is nearest the viewer, r and l lie
            // to the sides and k is farthest. On screen f is 0.25 units below the foot and k 0.25
            // above, so with Depth the block fills the 0.92 units of height exactly.
            var f = pen.P(-0.5f, -0.5f);
            var r = pen.P(0.5f, -0.5f);
            var l = pen.P(-0.5f, 0.5f);
            var k = pen.P(0.5f, 0.5f);
            var drop = new Vector2(0, Depth * pen.U);
            b.FillPolygon([l, f, f + drop, l + drop], side);
            b.FillPolygon([f, r, r + drop, f + drop], side.Darken(0.22f));
            // The darker lower earth starts 45% of the way down and is painted over the full side
            // faces; the lip below covers the first 14% in the colour of the top.
            var band = drop * 0.45f;
            b.FillPolygon([l + band, f + band, f + drop, l + drop], side.Darken(0.2f));
            b.FillPolygon([f + band, r + band, r + drop, f + drop], side.Darken(0.38f));
            var lip = drop * 0.14f;
            b.FillPolygon([l, f, f + lip, l + lip], top.Darken(0.2f));
            b.FillPolygon([f, r, r + lip, f + lip], top.Darken(0.32f));
            b.FillPolygon([f, r, k, l], top);
            // Detail goes over the finished top but under the edge lines. Nothing here clips it to
            // the diamond, so a painter has to keep its points within half a cell of the foot.
            detail?.Invoke(pen);
            var edge = Palette.Outline.WithAlpha(0.35f);
            b.DrawLine(l, f, 1.5f, edge);
            b.DrawLine(f, r, 1.5f, edge);
        });

    private static float Hash(int i)
    {
        // Mixes the bits of the index with wrapping 32-bit arithmetic and scales the result to 0
        // to 1, both ends possible. It keeps no state: equal indices give equal values, so callers
        // shift the index to get a different spread.
        var h = (uint)i * 374761393u + 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }

    private static void Tufts(IsoPen pen, Color top, int seed, int count = 4)
    {
        for (var i = 0; i < count; i++)
        {
            // Places each tuft within 0.35 cells of the centre. Depth uses indices 9 further on,
            // so up to 9 tufts share no index between the two axes; with seed 3 and four tufts
            // these are 3 to 6 and 12 to 15.
            var p = pen.P(-0.35f + Hash(seed + i) * 0.7f, -0.35f + Hash(seed + i + 9) * 0.7f);
            var s = pen.U * 0.035f;
            pen.B.FillEllipse(p, new Vector2(s * 1.4f, s * 0.6f), top.Darken(0.14f));
            pen.B.FillEllipse(p + new Vector2(-s * 0.3f, -s * 0.3f), new Vector2(s * 0.7f, s * 0.3f), top.Lighten(0.22f));
        }
    }

    static partial void AddGround(Dictionary<string, Sprite> sprites)
    {
        // Stores by the sprite's own name, so a repeated name silently replaces the earlier
        // picture, including one from another Add step that ran before.
        void Add(Sprite s) => sprites[s.Name] = s;
        Add(Tile("Ground_Grass", GrassTop, Soil, pen =>
        {
            pen.Diamond(0, 0, 0.38f, 0, GrassTop.Lighten(0.05f));
            Tufts(pen, GrassTop, 3);
        }));
        Add(Tile("Ground_GrassLight", GrassTop.Lighten(0.08f), Soil, pen => Tufts(pen, GrassTop.Lighten(0.08f), 17, 5)));
        Add(Tile("Ground_Meadow", GrassTop.Lighten(0.04f), Soil, pen =>
        {
            ReadOnlySpan<Color> petals = [Color.FromHex("#FF7FA8"), Color.FromHex("#FFE066"), Color.White, Color.FromHex("#B889FF")];
            for (var i = 0; i < 7; i++)
            {
                var p = pen.P(-0.36f + Hash(i + 40) * 0.72f, -0.36f + Hash(i + 60) * 0.72f);
                var s = pen.U * 0.035f;
                pen.B.FillEllipse(p + new Vector2(0, s * 0.6f), new Vector2(s * 1.2f, s * 0.45f), GrassTop.Darken(0.2f));
                // Seven flowers cycle through four petal colours, so the first three colours
                // appear twice and the last once.
                pen.B.FillCircle(p, s, petals[i % petals.Length]);
                pen.B.FillCircle(p, s * 0.4f, Palette.GoldLight);
            }
        }));
        Add(Tile("Ground_Soil", Color.FromHex("#9A6A45"), Soil.Darken(0.05f), pen =>
        {
            for (var i = 0; i < 3; i++)
            {
                // Furrows at x -0.4, -0.1 and 0.2 run along z and stop 0.1 cells short of the
                // tile's edges.
                var a = pen.P(-0.4f + i * 0.3f, -0.4f);
                var c = pen.P(-0.4f + i * 0.3f, 0.4f);
                pen.B.DrawLine(a, c, pen.U * 0.05f, Color.FromHex("#7E5334"));
            }
        }));
        Add(Tile("Path_Stone", Color.FromHex("#E9D7AE"), Color.FromHex("#9C7350"), pen =>
        {
            for (var i = 0; i < 5; i++)
            {
                // Lays three stones in the front row and two behind: i = 4 gives column 1, row 1,
                // so x starts at 0 and z at 0.22. The hash then nudges each by at most 0.06 and
                // 0.08 cells to break the grid.
                var p = pen.P(-0.3f + (i % 3) * 0.3f + Hash(i) * 0.06f, -0.28f + (i / 3) * 0.5f + Hash(i + 3) * 0.08f);
                var s = pen.U * (0.1f + Hash(i + 11) * 0.035f);
                pen.B.FillEllipse(p + new Vector2(0, s * 0.16f), new Vector2(s, s * 0.5f), Color.FromHex("#C9B38A"));
                pen.B.FillEllipse(p, new Vector2(s * 0.9f, s * 0.43f), Color.FromHex("#F6EACB"));
            }
        }));
        Add(Tile("Path_Gravel", Color.FromHex("#D9C29A"), Color.FromHex("#9C7350"), pen =>
        {
            for (var i = 0; i < 12; i++)
            {
                var p = pen.P(-0.42f + Hash(i + 70) * 0.84f, -0.42f + Hash(i + 90) * 0.84f);
                pen.B.FillEllipse(p, new Vector2(pen.U * 0.025f, pen.U * 0.014f), i % 2 == 0 ? Color.FromHex("#B99F76") : Color.FromHex("#F2E2BF"));
            }
        }));
        Add(Tile("Floor_Patio", Color.FromHex("#EDE3F0"), Color.FromHex("#B6A6BF"), pen =>
        {
            var line = Color.FromHex("#C8B9D2");
            for (var i = -1; i <= 1; i += 2)
            {
                pen.B.DrawLine(pen.P(i * 0.0f - 0.5f, i * 0.0f), pen.P(0.5f, 0), pen.U * 0.018f, line);
                pen.B.DrawLine(pen.P(0, -0.5f), pen.P(0, 0.5f), pen.U * 0.018f, line);
            }
            // The joints split the top into four slabs of half size 0.25; the nearest and the
            // farthest get a paler inset of 0.18, which leaves a 0.07 margin beside the joints.
            pen.Diamond(-0.25f, -0.25f, 0.18f, 0, Color.FromHex("#F7F1F8"));
            pen.Diamond(0.25f, 0.25f, 0.18f, 0, Color.FromHex("#F7F1F8"));
        }));
        Add(Tile("Water", Color.FromHex("#49A9EE"), Color.FromHex("#2A5E9C"), pen =>
        {
            pen.Diamond(0, 0, 0.4f, 0, Color.FromHex("#5CB8F2"));
            for (var i = 0; i < 3; i++)
            {
                var p = pen.P(-0.25f + i * 0.22f, -0.15f + Hash(i + 5) * 0.3f);
                pen.B.FillEllipse(p, new Vector2(pen.U * 0.11f, pen.U * 0.022f), Color.FromHex("#B9E4FF").WithAlpha(0.8f));
            }
        }));
        Add(Tile("Bridge_Plank", Color.FromHex("#C98B54"), Color.FromHex("#7A4A2C"), pen =>
        {
            for (var i = 0; i < 4; i++)
            {
                // Centres of four planks a quarter cell wide: -0.375, -0.125, 0.125 and 0.375.
                // Each joint lies half a plank before its centre, so the first falls on the tile's
                // front left edge.
                var x = -0.5f + (i + 0.5f) * 0.25f;
                pen.B.DrawLine(pen.P(x - 0.125f, -0.5f), pen.P(x - 0.125f, 0.5f), pen.U * 0.016f, Color.FromHex("#8A5530"));
                pen.B.FillCircle(pen.P(x, -0.4f), pen.U * 0.012f, Color.FromHex("#6B3F22"));
            }
        }));
    }
}
