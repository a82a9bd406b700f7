using System.Numerics;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Rendering.Style;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Board.View;

namespace Orvani.Lunaveils.Specials;

/// <summary>
/// Draws the specials and their parts in code: the wizard's starry hat, the musician's note on a drum, the archer's
/// arrow, the clown's rainbow ball, the wizard's staffs and the effects' sparks. Each painter fills its rectangle
/// (screen units, y down) and takes the colour of its asset's key.
/// </summary>
public static class SpecialArt
{
    public static void Paint(IRenderBackend b, Rect dest, Color tint, AssetSprite sprite)
    {
        var color = BoardArt.ColorFor(sprite).Multiply(tint);
        var c = dest.Center;
        var s = MathF.Min(dest.Width, dest.Height);
        switch (sprite.shape)
        {
            case "wizardHat":
                Wizard(b, c, s, color, tint);
                break;
            case "note":
                Musician(b, c, s, color, tint);
                break;
            case "arrow":
                Archer(b, c, s, color, tint);
                break;
            case "clownFace":
                Clown(b, c, s, tint);
                break;
            case "staffH":
                Staff(b, c, s, horizontal: true, tint);
                break;
            case "staffV":
                Staff(b, c, s, horizontal: false, tint);
                break;
            default:
                BoardArt.Paint(b, dest, tint, sprite);
                break;
        }
    }

    /// <summary>A glossy candy disc: shadow, dark rim, body, light core and a highlight.</summary>
    private static void Orb(IRenderBackend b, Vector2 c, float s, Color color, Color tint)
    {
        var r = s * 0.44f;
        b.FillCircle(c + new Vector2(0f, s * 0.05f), r, new Color(20, 8, 40, 100).Multiply(tint));
        b.FillCircle(c, r, color.Darken(0.45f));
        b.FillRadialGradient(c + new Vector2(-s * 0.04f, -s * 0.06f), r * 0.9f, color.Lighten(0.35f), color.Darken(0.05f));
        b.FillEllipse(c + new Vector2(-s * 0.15f, -s * 0.22f), new Vector2(s * 0.12f, s * 0.06f), new Color(255, 255, 255, 170).Multiply(tint));
    }

    private static void Wizard(IRenderBackend b, Vector2 c, float s, Color color, Color tint)
    {
        Orb(b, c, s, color, tint);
        var brim = c + new Vector2(0f, s * 0.13f);
        var hat = Palette.Glow.Darken(0.35f).Multiply(tint);
        var band = Palette.Gold.Multiply(tint);
        b.FillEllipse(brim, new Vector2(s * 0.3f, s * 0.075f), hat.Darken(0.3f));
        b.FillTriangle(brim + new Vector2(-s * 0.2f, 0f), brim + new Vector2(s * 0.2f, 0f), c + new Vector2(s * 0.08f, -s * 0.32f), hat);
        b.FillTriangle(brim + new Vector2(-s * 0.06f, 0f), brim + new Vector2(s * 0.2f, 0f), c + new Vector2(s * 0.08f, -s * 0.32f), hat.Lighten(0.15f));
        b.FillRect(new Rect(brim.X - s * 0.17f, brim.Y - s * 0.07f, s * 0.34f, s * 0.045f), band);
        Icons.Star(b, c + new Vector2(-s * 0.02f, -s * 0.08f), s * 0.13f, Palette.GoldLight.Multiply(tint), band);
    }

    private static void Musician(IRenderBackend b, Vector2 c, float s, Color color, Color tint)
    {
        Orb(b, c, s, color, tint);
        var ring = Color.White.WithAlpha(0.55f).Multiply(tint);
        b.FillRing(c, s * 0.3f, s * 0.335f, 0f, 360f, ring);
        var ink = Palette.Outline.Multiply(tint);
        var head = c + new Vector2(-s * 0.07f, s * 0.12f);
        b.FillEllipse(head, new Vector2(s * 0.1f, s * 0.075f), ink);
        b.FillRect(new Rect(head.X + s * 0.065f, c.Y - s * 0.22f, s * 0.045f, s * 0.34f), ink);
        b.FillTriangle(new Vector2(head.X + s * 0.11f, c.Y - s * 0.22f), new Vector2(head.X + s * 0.24f, c.Y - s * 0.1f),
            new Vector2(head.X + s * 0.11f, c.Y - s * 0.12f), ink);
        b.FillEllipse(head + new Vector2(-s * 0.03f, -s * 0.025f), new Vector2(s * 0.035f, s * 0.02f), Color.White.WithAlpha(0.6f).Multiply(tint));
    }

    private static void Archer(IRenderBackend b, Vector2 c, float s, Color color, Color tint)
    {
        Orb(b, c, s, color, tint);
        var shaft = Palette.TextCream.Multiply(tint);
        var from = c + new Vector2(-s * 0.22f, s * 0.22f);
        var to = c + new Vector2(s * 0.2f, -s * 0.2f);
        b.DrawLine(from, to, s * 0.06f, Palette.Outline.Multiply(tint));
        b.DrawLine(from, to, s * 0.035f, shaft);
        b.FillTriangle(to + new Vector2(s * 0.1f, -s * 0.1f), to + new Vector2(-s * 0.1f, -s * 0.02f), to + new Vector2(s * 0.02f, s * 0.1f), Palette.Gold.Multiply(tint));
        b.FillTriangle(from, from + new Vector2(-s * 0.08f, -s * 0.02f), from + new Vector2(s * 0.02f, -s * 0.1f), Palette.Heart.Multiply(tint));
    }

    private static readonly Color[] Rainbow =
        [Palette.TileRed, Palette.TileOrange, Palette.TileYellow, Palette.TileGreen, Palette.TileBlue, Palette.TilePurple];

    private static void Clown(IRenderBackend b, Vector2 c, float s, Color tint)
    {
        var r = s * 0.44f;
        b.FillCircle(c + new Vector2(0f, s * 0.05f), r, new Color(20, 8, 40, 100).Multiply(tint));
        b.FillCircle(c, r, Palette.Outline.Multiply(tint));
        for (var i = 0; i < Rainbow.Length; i++)
        {
            var start = i * 60f;
            b.FillRing(c, 0f, r * 0.92f, start, start + 60f, Rainbow[i].Multiply(tint));
        }
        b.FillRadialGradient(c, r * 0.5f, Color.White.Multiply(tint), Color.White.WithAlpha(0f));
        b.FillEllipse(c + new Vector2(-s * 0.15f, -s * 0.22f), new Vector2(s * 0.12f, s * 0.06f), new Color(255, 255, 255, 190).Multiply(tint));
    }

    /// <summary>The wizard's staff across the tile, pointing both ways along the line it clears.</summary>
    private static void Staff(IRenderBackend b, Vector2 c, float s, bool horizontal, Color tint)
    {
        var axis = horizontal ? new Vector2(1f, 0f) : new Vector2(0f, 1f);
        var side = new Vector2(-axis.Y, axis.X);
        var half = s * 0.42f;
        var glow = Palette.GoldLight.WithAlpha(0.35f).Multiply(tint);
        b.DrawLine(c - axis * half, c + axis * half, s * 0.16f, glow);
        b.DrawLine(c - axis * (half - s * 0.06f), c + axis * (half - s * 0.06f), s * 0.07f, Palette.Outline.Multiply(tint));
        b.DrawLine(c - axis * (half - s * 0.06f), c + axis * (half - s * 0.06f), s * 0.04f, Palette.TextCream.Multiply(tint));
        foreach (var sign in new[] { -1f, 1f })
        {
            var tip = c + axis * (half * sign);
            var back = c + axis * ((half - s * 0.13f) * sign);
            b.FillTriangle(tip, back + side * (s * 0.085f), back - side * (s * 0.085f), Palette.Gold.Multiply(tint));
        }
    }

    /// <summary>A four-pointed spark: the shine of specials and the sparks of explosions.</summary>
    public static void Spark(IRenderBackend b, Vector2 c, float r, Color color)
    {
        var t = r * 0.22f;
        b.FillTriangle(c + new Vector2(0, -r), c + new Vector2(t, 0), c + new Vector2(-t, 0), color);
        b.FillTriangle(c + new Vector2(0, r), c + new Vector2(-t, 0), c + new Vector2(t, 0), color);
        b.FillTriangle(c + new Vector2(-r, 0), c + new Vector2(0, -t), c + new Vector2(0, t), color);
        b.FillTriangle(c + new Vector2(r, 0), c + new Vector2(0, t), c + new Vector2(0, -t), color);
    }
}
