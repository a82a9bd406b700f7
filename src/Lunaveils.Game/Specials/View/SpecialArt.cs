/*
 * Draws the pictures of specials from simple shapes and hands other shape names to BoardArt. Paint
 * is the entry for them: it works out the tinted colour, the centre and the shorter side of the
 * rectangle, then calls one private painter. The hat, note and arrow are laid over the disc from
 * Orb, while the clown and the staffs bring their own base. Offsets are fractions of that shorter
 * side, so a picture scales as a whole, and the order of the draw calls is the layering, back to
 * front. Spark stands apart and takes a radius and a finished colour from its caller.
 */
using System.Numerics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation.Style;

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
        // The painters receive this colour already tinted; the fixed palette colours they add must
        // still be multiplied by the tint themselves.
        var color = BoardArt.ColorFor(sprite).Multiply(tint);
        var c = dest.Center;
        // The shorter side keeps a picture undistorted and inside its rectangle: 160 by 100 gives
        // s = 100, centred.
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
                // The clown and the staffs are given no asset colour, so only the tint can change
                // their look.
                Clown(b, c, s, tint);
                break;
            case "staffH":
                Staff(b, c, s, horizontal: true, tint);
                break;
            case "staffV":
                Staff(b, c, s, horizontal: false, tint);
                break;
            default:
                // This painter gets the sprite with the plain tint and the whole rectangle, not
                // the colour and square worked out above.
                BoardArt.Paint(b, dest, tint, sprite);
                break;
        }
    }

    /// <summary>A glossy candy disc with a halo: shadow, glow, dark rim, body, light core and a highlight.</summary>
    private static void Orb(IRenderBackend b, Vector2 c, float s, Color color, Color tint)
    {
        var r = s * 0.45f;
        b.FillRadialGradient(c, s * 0.5f, color.Lighten(0.55f).WithAlpha(0.75f).Multiply(tint), color.WithAlpha(0f));
        // The shadow reaches 0.045 + 0.45 = 0.495 of the side below the centre, just inside the
        // half side where the halo ends.
        b.FillCircle(c + new Vector2(0f, s * 0.045f), r, new Color(20, 8, 40, 110).Multiply(tint));
        b.FillCircle(c, r, color.Darken(0.5f));
        b.FillCircle(c, r * 0.9f, color.Darken(0.1f));
        b.FillRadialGradient(c + new Vector2(-s * 0.05f, -s * 0.07f), r * 0.86f, color.Lighten(0.45f), color.Darken(0.05f));
        // The ring covers exactly the rim left between the body, at 0.9 of the radius, and the
        // disc's edge, so the two factors belong together.
        b.FillRing(c, r * 0.9f, r, 0f, 360f, Palette.GoldLight.WithAlpha(0.9f).Multiply(tint));
        b.FillEllipse(c + new Vector2(-s * 0.15f, -s * 0.23f), new Vector2(s * 0.13f, s * 0.065f), new Color(255, 255, 255, 180).Multiply(tint));
    }

    /// <summary>
    /// The asset's colour reaches only the orb; hat, band and star keep their palette colours.
    /// </summary>
    private static void Wizard(IRenderBackend b, Vector2 c, float s, Color color, Color tint)
    {
        Orb(b, c, s, color, tint);
        var brim = c + new Vector2(0f, s * 0.17f);
        var hat = Palette.Glow.Darken(0.45f).Multiply(tint);
        var band = Palette.Gold.Multiply(tint);
        var tip = c + new Vector2(s * 0.12f, -s * 0.36f);
        b.FillEllipse(brim, new Vector2(s * 0.33f, s * 0.085f), hat.Darken(0.35f));
        b.FillTriangle(brim + new Vector2(-s * 0.23f, 0f), brim + new Vector2(s * 0.23f, 0f), tip, hat);
        // Sharing the right corner and the tip with the triangle before it, this one starts
        // further right and so lights one side of the hat.
        b.FillTriangle(brim + new Vector2(-s * 0.05f, 0f), brim + new Vector2(s * 0.23f, 0f), tip, hat.Lighten(0.18f));
        b.FillRect(new Rect(brim.X - s * 0.2f, brim.Y - s * 0.085f, s * 0.4f, s * 0.055f), band);
        Icons.Star(b, c + new Vector2(-s * 0.01f, -s * 0.06f), s * 0.15f, Palette.GoldLight.Multiply(tint), band);
    }

    private static void Musician(IRenderBackend b, Vector2 c, float s, Color color, Color tint)
    {
        Orb(b, c, s, color, tint);
        b.FillRing(c, s * 0.29f, s * 0.32f, 0f, 360f, Color.White.WithAlpha(0.5f).Multiply(tint));
        var ink = Palette.Outline.Multiply(tint);
        var head = c + new Vector2(-s * 0.08f, s * 0.14f);
        b.FillEllipse(head, new Vector2(s * 0.12f, s * 0.09f), ink);
        // The stem ends at the height of the head's centre and overlaps its right edge, so no gap
        // shows between them.
        b.FillRect(new Rect(head.X + s * 0.075f, c.Y - s * 0.26f, s * 0.055f, s * 0.4f), ink);
        // The flag starts at the stem's right edge, 0.075 + 0.055 = 0.13, and must move if the
        // stem's place or width changes.
        b.FillTriangle(new Vector2(head.X + s * 0.13f, c.Y - s * 0.26f), new Vector2(head.X + s * 0.29f, c.Y - s * 0.11f),
            new Vector2(head.X + s * 0.13f, c.Y - s * 0.14f), ink);
        b.FillEllipse(head + new Vector2(-s * 0.03f, -s * 0.025f), new Vector2(s * 0.035f, s * 0.02f), Color.White.WithAlpha(0.6f).Multiply(tint));
    }

    private static void Archer(IRenderBackend b, Vector2 c, float s, Color color, Color tint)
    {
        Orb(b, c, s, color, tint);
        var shaft = Palette.TextCream.Multiply(tint);
        // With y down, the arrow runs from the lower left to the upper right.
        var from = c + new Vector2(-s * 0.22f, s * 0.22f);
        var to = c + new Vector2(s * 0.2f, -s * 0.2f);
        b.DrawLine(from, to, s * 0.06f, Palette.Outline.Multiply(tint));
        // The thinner line over the dark one leaves an outline of 0.0125 of the side along each
        // edge.
        b.DrawLine(from, to, s * 0.035f, shaft);
        b.FillTriangle(to + new Vector2(s * 0.1f, -s * 0.1f), to + new Vector2(-s * 0.1f, -s * 0.02f), to + new Vector2(s * 0.02f, s * 0.1f), Palette.Gold.Multiply(tint));
        b.FillTriangle(from, from + new Vector2(-s * 0.08f, -s * 0.02f), from + new Vector2(s * 0.02f, -s * 0.1f), Palette.Heart.Multiply(tint));
    }

    /// <summary>
    /// Clown gives each entry a fixed 60 degrees, so six colours close the circle; another count
    /// needs another angle there.
    /// </summary>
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
            // An inner radius of zero turns the ring into a pie slice; the last one runs from 300
            // to 360 degrees.
            b.FillRing(c, 0f, r * 0.92f, start, start + 60f, Rainbow[i].Multiply(tint));
        }
        b.FillRadialGradient(c, r * 0.5f, Color.White.Multiply(tint), Color.White.WithAlpha(0f));
        b.FillEllipse(c + new Vector2(-s * 0.15f, -s * 0.22f), new Vector2(s * 0.12f, s * 0.06f), new Color(255, 255, 255, 190).Multiply(tint));
    }

    /// <summary>The wizard's staff across the tile, pointing both ways along the line it clears.</summary>
    private static void Staff(IRenderBackend b, Vector2 c, float s, bool horizontal, Color tint)
    {
        var axis = horizontal ? new Vector2(1f, 0f) : new Vector2(0f, 1f);
        // The axis turned by a quarter gives the width direction of the arrowheads, so one body of
        // code serves both staffs.
        var side = new Vector2(-axis.Y, axis.X);
        var half = s * 0.47f;
        b.DrawLine(c - axis * half, c + axis * half, s * 0.22f, Palette.GoldLight.WithAlpha(0.28f).Multiply(tint));
        // The shaft stops at 0.37 of the side while the arrowheads begin at 0.30, so the heads,
        // drawn later, hide its ends.
        b.DrawLine(c - axis * (half - s * 0.1f), c + axis * (half - s * 0.1f), s * 0.1f, Palette.Outline.Multiply(tint));
        b.DrawLine(c - axis * (half - s * 0.1f), c + axis * (half - s * 0.1f), s * 0.06f, Palette.TextCream.Multiply(tint));
        foreach (var sign in new[] { -1f, 1f })
        {
            var tip = c + axis * (half * sign);
            var back = c + axis * ((half - s * 0.17f) * sign);
            // The outline's point goes 0.02 past the gold one, reaching 0.49 of the side and
            // staying inside the square.
            b.FillTriangle(tip + axis * (s * 0.02f * sign), back + side * (s * 0.13f), back - side * (s * 0.13f), Palette.Outline.Multiply(tint));
            b.FillTriangle(tip, back + side * (s * 0.1f), back - side * (s * 0.1f), Palette.Gold.Multiply(tint));
        }
        b.FillCircle(c, s * 0.07f, Palette.GoldLight.Multiply(tint));
    }

    /// <summary>A four-pointed spark: the shine of specials and the sparks of explosions.</summary>
    public static void Spark(IRenderBackend b, Vector2 c, float r, Color color)
    {
        // Half the width of an arm at its base: a radius of 10 gives 2.2. The four triangles meet
        // base to base around the centre.
        var t = r * 0.22f;
        b.FillTriangle(c + new Vector2(0, -r), c + new Vector2(t, 0), c + new Vector2(-t, 0), color);
        b.FillTriangle(c + new Vector2(0, r), c + new Vector2(-t, 0), c + new Vector2(t, 0), color);
        b.FillTriangle(c + new Vector2(-r, 0), c + new Vector2(0, -t), c + new Vector2(0, t), color);
        b.FillTriangle(c + new Vector2(r, 0), c + new Vector2(0, t), c + new Vector2(0, -t), color);
    }
}
