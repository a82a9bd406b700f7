/*
 * Draws booster badges from plain shapes and keeps no state between calls. `Paint` sizes the
 * badge, picks its colour and stacks the discs, then `Emblem` chooses the drawing for the type.
 * Shapes are painted back to front, so the order of calls decides what covers what, and outlines
 * are mostly larger dark shapes laid underneath. The emblem helpers place their points as
 * fractions of a size `s` around a centre, with y growing downward, so they scale as a whole. When
 * locked, `Grey` replaces their fill colours.
 */
using System.Numerics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.UI;

/// <summary>
/// The booster pictures, drawn in code: a round candy badge in the booster's colour with its emblem (the clown's
/// rainbow ball, the wizard's hat with the musician's note, two archer's arrows, the three shovels).
/// </summary>
public static class BoosterArt
{
    /// <summary>
    /// A type not listed gets orange here and a plain shovel in `Emblem`, so a new type needs a
    /// case in both. Two types share purple and are told apart by their emblems.
    /// </summary>
    public static Color ColorOf(BoosterType type) => type switch
    {
        BoosterType.RAINBOW => Palette.TileRed,
        BoosterType.STRIPE_AREA => Palette.TilePurple,
        BoosterType.DOUBLE_FLYING => Palette.TileGreen,
        BoosterType.SHOVEL_STRIPE => Palette.TileBlue,
        BoosterType.SHOVEL_AREA => Palette.TilePurple,
        _ => Palette.TileOrange,
    };

    /// <summary>Paints the booster's badge filling <paramref name="r"/>; a locked booster is grey.</summary>
    public static void Paint(IRenderBackend b, Rect r, BoosterType type, bool locked = false)
    {
        var c = r.Center;
        // Half the shorter side less a margin of 4: a 100 by 80 rectangle gives 36. The shorter
        // side must exceed 8 for a positive radius.
        var radius = MathF.Min(r.Width, r.Height) / 2f - 4f;
        var body = locked ? Palette.Locked : ColorOf(type);
        b.FillCircle(c + new Vector2(0, radius * 0.07f), radius, Palette.Shadow);
        b.FillCircle(c, radius, Palette.Outline);
        b.FillCircle(c, radius * 0.93f, body.Darken(0.3f));
        // Shifted up so the darker disc beneath shows more at the bottom: 0.93 - (0.86 - 0.05) =
        // 0.12 of the radius there, against 0.02 at the top.
        b.FillCircle(c - new Vector2(0, radius * 0.05f), radius * 0.86f, body);
        // Fades to the same colour at zero alpha, so the glow has no visible edge.
        b.FillRadialGradient(c - new Vector2(radius * 0.2f, radius * 0.3f), radius * 0.7f, body.Lighten(0.35f), body.Lighten(0.35f).WithAlpha(0f));
        Emblem(b, c, radius * 0.7f, type, locked);
        // Painted after the emblem so that the gloss lies over it.
        b.FillEllipse(c - new Vector2(radius * 0.25f, radius * 0.55f), new Vector2(radius * 0.32f, radius * 0.12f), Palette.Highlight);
    }

    private static void Emblem(IRenderBackend b, Vector2 c, float s, BoosterType type, bool locked)
    {
        switch (type)
        {
            case BoosterType.RAINBOW:
                RainbowBall(b, c, s, locked);
                break;
            case BoosterType.STRIPE_AREA:
                WizardHat(b, c + new Vector2(-s * 0.22f, s * 0.02f), s * 0.9f, locked);
                // Drawn after the hat, so the note covers the hat where they overlap.
                Note(b, c + new Vector2(s * 0.42f, s * 0.12f), s * 0.62f, locked);
                break;
            case BoosterType.DOUBLE_FLYING:
                // Angles are in radians, about -45 and -135 degrees. As y grows downward, these
                // point up right and up left, and the arrows cross at the centre.
                Arrow(b, c, s, -0.78f, locked);
                Arrow(b, c, s, -2.36f, locked);
                break;
            // Takes the shovel types and any type without a case. The extra marks are left out
            // when locked, so all locked badges that land here look alike.
            default:
                Shovel(b, c, s, locked);
                if (type == BoosterType.SHOVEL_STRIPE && !locked)
                {
                    // Ends at 1.05, between the heads' bases at 0.9 and their points at 1.2, so no
                    // gap shows. From `Paint`, where `s` is 0.7 of the radius, the points lie
                    // about 0.98 of the radius from the centre, just inside the badge.
                    b.DrawLine(c + new Vector2(-s * 1.05f, s * 0.72f), c + new Vector2(s * 1.05f, s * 0.72f), s * 0.11f, Palette.TextLight);
                    b.FillTriangle(c + new Vector2(-s * 1.2f, s * 0.72f), c + new Vector2(-s * 0.9f, s * 0.52f), c + new Vector2(-s * 0.9f, s * 0.92f), Palette.TextLight);
                    // The last two corners are swapped against the left head, which keeps the same
                    // winding in the mirrored shape.
                    b.FillTriangle(c + new Vector2(s * 1.2f, s * 0.72f), c + new Vector2(s * 0.9f, s * 0.92f), c + new Vector2(s * 0.9f, s * 0.52f), Palette.TextLight);
                }
                else if (type == BoosterType.SHOVEL_AREA && !locked)
                {
                    b.StrokeRoundedRect(Rect.FromCenter(c + new Vector2(0, s * 0.1f), new Vector2(s * 1.9f, s * 1.9f)), s * 0.25f, s * 0.09f, Palette.TextLight.WithAlpha(0.85f));
                }
                break;
        }
    }

    private static Color Grey(Color color, bool locked) => locked ? Palette.TextMuted.Lighten(0.2f) : color;

    private static void RainbowBall(IRenderBackend b, Vector2 c, float s, bool locked)
    {
        Color[] bands = [Palette.TileRed, Palette.TileOrange, Palette.TileYellow, Palette.TileGreen, Palette.TileBlue, Palette.TilePurple];
        b.FillCircle(c, s * 0.78f, Palette.Outline);
        for (var i = 0; i < bands.Length; i++)
        {
            var from = -90f + i * 60f;
            // An inner radius of 0 turns each ring piece into a wedge, and six of 60 degrees close
            // the circle; another colour would need a different step. Locked wedges share one
            // grey.
            b.FillRing(c, 0f, s * 0.7f, from, from + 60f, Grey(bands[i], locked));
        }
        b.FillCircle(c, s * 0.3f, Palette.Outline);
        b.FillCircle(c, s * 0.24f, Grey(Palette.TextLight, locked));
        b.FillCircle(c + new Vector2(-s * 0.07f, -s * 0.07f), s * 0.08f, Palette.Highlight);
    }

    private static void WizardHat(IRenderBackend b, Vector2 c, float s, bool locked)
    {
        var hat = Grey(Color.FromHex("#4B3BC9"), locked);
        var tip = c + new Vector2(s * 0.12f, -s * 0.9f);
        var left = c + new Vector2(-s * 0.52f, s * 0.45f);
        var right = c + new Vector2(s * 0.5f, s * 0.45f);
        b.FillTriangle(tip + new Vector2(0, -s * 0.08f), left + new Vector2(-s * 0.09f, s * 0.05f), right + new Vector2(s * 0.09f, s * 0.05f), Palette.Outline);
        b.FillTriangle(tip, left, right, hat);
        // The brim comes after the cone to cover its lower edge, and the star after both.
        b.FillEllipse(c + new Vector2(0, s * 0.48f), new Vector2(s * 0.72f, s * 0.2f), Palette.Outline);
        b.FillEllipse(c + new Vector2(0, s * 0.46f), new Vector2(s * 0.64f, s * 0.14f), hat.Lighten(0.15f));
        Icons.Star(b, c + new Vector2(-s * 0.02f, -s * 0.05f), s * 0.36f, Grey(Palette.GoldLight, locked), Palette.Outline);
    }

    private static void Note(IRenderBackend b, Vector2 c, float s, bool locked)
    {
        var ink = Grey(Palette.GoldLight, locked);
        var head = c + new Vector2(-s * 0.2f, s * 0.45f);
        b.FillEllipse(head, new Vector2(s * 0.34f, s * 0.26f), Palette.Outline);
        b.FillEllipse(head, new Vector2(s * 0.26f, s * 0.19f), ink);
        // The dark stroke is twice as wide as the ink on top, leaving a rim of 0.05 `s` on each
        // side and at the top.
        b.DrawLine(head + new Vector2(s * 0.2f, 0), head + new Vector2(s * 0.2f, -s * 1.05f), s * 0.2f, Palette.Outline);
        b.DrawLine(head + new Vector2(s * 0.2f, 0), head + new Vector2(s * 0.2f, -s * 1.0f), s * 0.1f, ink);
        Span<Vector2> flag = [head + new Vector2(s * 0.2f, -s * 1.05f), head + new Vector2(s * 0.62f, -s * 0.7f), head + new Vector2(s * 0.5f, -s * 0.55f), head + new Vector2(s * 0.22f, -s * 0.78f)];
        b.FillPolygon(flag, ink);
    }

    private static void Arrow(IRenderBackend b, Vector2 c, float s, float angle, bool locked)
    {
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        // `dir` turned by a quarter. Building head and feathers from these two unit vectors lets
        // one drawing serve any angle.
        var side = new Vector2(-dir.Y, dir.X);
        var tail = c - dir * s * 0.85f;
        var tip = c + dir * s * 0.85f;
        var shaft = Grey(Color.FromHex("#F3E9D2"), locked);
        b.DrawLine(tail, tip, s * 0.2f, Palette.Outline);
        b.DrawLine(tail, tip, s * 0.1f, shaft);
        // The head reaches past the shaft's end, to 0.85 + 0.35 = 1.2 `s` from the centre.
        b.FillTriangle(tip + dir * s * 0.35f, tip + side * s * 0.28f - dir * s * 0.05f, tip - side * s * 0.28f - dir * s * 0.05f, Palette.Outline);
        b.FillTriangle(tip + dir * s * 0.26f, tip + side * s * 0.19f, tip - side * s * 0.19f, Grey(Palette.GoldLight, locked));
        var feather = Grey(Palette.TileRed.Lighten(0.1f), locked);
        b.FillTriangle(tail + dir * s * 0.3f, tail + side * s * 0.25f, tail, feather);
        b.FillTriangle(tail + dir * s * 0.3f, tail - side * s * 0.25f, tail, feather);
    }

    /// <summary>A shovel of size <paramref name="s"/> about <paramref name="c"/>, grey when locked.</summary>
    public static void Shovel(IRenderBackend b, Vector2 c, float s, bool locked)
    {
        var handle = Grey(Palette.GoldLight, locked);
        var blade = locked ? Palette.TextMuted.Lighten(0.2f) : new Color(220, 228, 240, 255);
        // The shovel lies diagonally, from the grip at upper right through `neck` to the blade's
        // tip at lower left.
        var top = c + new Vector2(s * 0.55f, -s * 0.75f);
        var neck = c + new Vector2(-s * 0.1f, s * 0.1f);
        b.DrawLine(top, neck, s * 0.22f, Palette.Outline);
        b.DrawLine(top, neck, s * 0.13f, handle);
        b.FillRoundedRect(Rect.FromCenter(top, new Vector2(s * 0.5f, s * 0.2f)), s * 0.08f, handle);
        var tip = c + new Vector2(-s * 0.6f, s * 0.75f);
        Span<Vector2> outline = [neck + new Vector2(s * 0.32f, -s * 0.05f), neck + new Vector2(-s * 0.05f, -s * 0.32f), tip + new Vector2(-s * 0.08f, -s * 0.08f), tip + new Vector2(s * 0.08f, s * 0.08f)];
        b.FillPolygon(outline, Palette.Outline);
        // Lists its corners in the same order around the blade as the outline, but closer in, so a
        // dark rim remains.
        Span<Vector2> face = [neck + new Vector2(s * 0.22f, -s * 0.03f), neck + new Vector2(-s * 0.03f, -s * 0.22f), tip, tip + new Vector2(s * 0.02f, s * 0.02f)];
        b.FillPolygon(face, blade);
    }
}
