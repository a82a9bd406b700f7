/*
 * Draws the board's element pictures straight onto a render backend, from filled circles,
 * ellipses, polygons, lines and rounded rectangles. TryPaint picks a painter by the sprite's shape
 * name and passes it either the centre and shorter side of the destination, for pictures that stay
 * square, or the whole rectangle, for those that follow its proportions. Painters layer opaque and
 * translucent shapes from back to front, so the order of the draw calls is part of the picture.
 * Positions and sizes are fractions of the given size, which lets one painter serve any scale. The
 * only shared state is constant: a few colours and the table of digit bars.
 */
using System.Numerics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.Board.View;

/// <summary>
/// The pictures of the board's element kinds, drawn in code in the board's candy style: a dark outline, a glossy
/// body and a soft highlight. Each painter fills the destination rectangle (screen units, y down).
/// </summary>
public static class ElementArt
{
    /// <summary>
    /// Translucent, about a third opaque (90 of 255), so whatever lies beneath still shows through.
    /// Painters that use it draw it before the body, slightly lower, so that only a dark edge stays
    /// visible under the figure.
    /// </summary>
    private static readonly Color Shade = new(20, 8, 40, 90);
    private static readonly Color Shine = new(255, 255, 255, 170);
    private static readonly Color Cream = Color.FromHex("#FFF4DC");
    private static readonly Color Choco = Color.FromHex("#6B3F22");
    private static readonly Color Leaf = Color.FromHex("#3FAE4F");

    /// <summary>Paints the shapes of the element kinds; false for a shape this painter does not know.</summary>
    public static bool TryPaint(IRenderBackend b, Rect dest, Color color, AssetSprite sprite)
    {
        // The square painters work from the centre and the shorter side, so a destination of 200 x
        // 100 gives a 100 x 100 picture in its middle, not a stretched one.
        var c = dest.Center;
        var s = MathF.Min(dest.Width, dest.Height);
        switch (sprite.shape)
        {
            case "bar": Chocolate(b, c, s, color); break;
            case "ribbonBox": GiftBox(b, c, s, color); break;
            case "bomb": Bomb(b, c, s, color); break;
            case "box": ColourBox(b, c, s, color, four: false); break;
            case "box4": ColourBox(b, c, s, color, four: true); break;
            // The last character of the name is the number of tiers: "cake2" gives '2' - '0' = 2.
            // The pattern lists the accepted names, so the painter gets 1, 2 or 3; the pancakes
            // and waffles work the same way.
            case "cake1" or "cake2" or "cake3": Cake(b, c, s, color, sprite.shape[^1] - '0'); break;
            // The key, not the shape, decides whether the bee gets its golden backing: a key
            // starting with "tile." is drawn on the disc, and another key with the same shape
            // gives the bare flyer.
            case "bee": Bee(b, c, s, color, asTile: sprite.key.StartsWith("tile.", StringComparison.Ordinal)); break;
            case "clover": CloverCoin(b, c, s, color); break;
            case "pancake1" or "pancake2" or "pancake3": Pancakes(b, c, s, color, sprite.shape[^1] - '0'); break;
            case "waffle1" or "waffle2" or "waffle3": Waffles(b, c, s, color, sprite.shape[^1] - '0'); break;
            case "cherry": Cherry(b, c, s, color); break;
            case "shield": Shield(b, c, s, color); break;
            case "hourglass": Hourglass(b, c, s, color); break;
            case "portalIn": Portal(b, dest, color, entrance: true); break;
            case "portalOut" or "portal": Portal(b, dest, color, entrance: false); break;
            // The prism takes no colour, as its rainbow comes from the palette; the sprite's own
            // colour has no effect here.
            case "prism": Prism(b, c, s); break;
            case "basket": Basket(b, dest, color); break;
            case "gnomeStanding": Gnome(b, dest, color, lying: false); break;
            // The name alone does not lay the gnome down: the rectangle must also be more than 1.3
            // times as wide as it is high. 200 x 100 gives a lying figure, while 100 x 100 gives
            // an upright one that fits the square better.
            case "gnomeLying": Gnome(b, dest, color, lying: dest.Width > dest.Height * 1.3f); break;
            case "lotus": Lotus(b, c, s, color); break;
            case "wave": Wave(b, dest, color); break;
            case "part": Part(b, c, s, color); break;
            case "sparkle": b.FillCircle(c, s * 0.3f, color); b.FillCircle(c, s * 0.15f, Color.White); break;
            default:
                // Accepts just "digit" plus one digit character, six characters in all: "digit7"
                // paints 7, while "digit" and "digit12" fall through to false. The length test
                // comes before the index, so sprite.shape[5] exists when it is read.
                if (sprite.shape.StartsWith("digit", StringComparison.Ordinal) && sprite.shape.Length == 6 && char.IsDigit(sprite.shape[5]))
                {
                    Digit(b, dest, color, sprite.shape[5] - '0');
                    break;
                }
                // Nothing has been drawn when this is reached, so the caller can still paint the
                // shape in another way.
                return false;
        }
        return true;
    }

    /// <summary>
    /// Turns a position in fractions of the size into a screen point, with (0, 0) at the centre and
    /// y growing downwards. The square thus runs from -0.5 to 0.5: with c = (80, 80) and s = 160,
    /// P(c, s, 0.25, -0.5) is (120, 0), on the top edge.
    /// </summary>
    private static Vector2 P(Vector2 c, float s, float x, float y) => c + new Vector2(x, y) * s;

    /// <summary>
    /// The last two values are the radii of the highlight, not its full width and height, and like
    /// the position they are fractions of s. It is translucent, so it has to be drawn after the
    /// surface it lights.
    /// </summary>
    private static void Gloss(IRenderBackend b, Vector2 c, float s, float x, float y, float w, float h)
        => b.FillEllipse(P(c, s, x, y), new Vector2(w, h) * s, Shine);

    // ---- tiles --------------------------------------------------------------------------------

    /// <summary>A bar of four squares with bevelled edges and a bitten corner of cream filling.</summary>
    private static void Chocolate(IRenderBackend b, Vector2 c, float s, Color color)
    {
        var body = Rect.FromCenter(c, new Vector2(s * 0.86f));
        b.FillShadow(body.Offset(0f, s * 0.04f), s * 0.12f, s * 0.08f, Shade);
        b.FillRoundedRect(body, s * 0.12f, color.Darken(0.5f));
        var inner = body.Inset(s * 0.045f);
        // One half serves both axes because the body is square. Its side of 0.86 s less the rim of
        // 0.045 s on each side leaves 0.77 s, so each of the four squares gets 0.385 s before its
        // own inset opens the dark grooves between them.
        var half = inner.Width / 2f;
        for (var i = 0; i < 2; i++)
        {
            for (var j = 0; j < 2; j++)
            {
                // i counts columns and j rows. The inset is taken from each square separately, so
                // neighbouring squares end up 0.036 s apart and the dark base shows as a cross.
                var cell = new Rect(inner.X + i * half, inner.Y + j * half, half, half).Inset(s * 0.018f);
                b.FillRoundedRect(cell, s * 0.06f, color.Darken(0.2f));
                b.FillRoundedRectGradient(cell.Inset(s * 0.035f), s * 0.045f, color.Lighten(0.22f), color.Darken(0.05f));
                b.FillRect(new Rect(cell.X + s * 0.05f, cell.Y + s * 0.045f, cell.Width * 0.45f, s * 0.03f), new Color(255, 255, 255, 60));
            }
        }
        // A drip of chocolate over the lower edge.
        b.FillCircle(P(c, s, 0.2f, 0.43f), s * 0.06f, color.Darken(0.3f));
        // Joins the drop to the bar: it is 0.12 s wide, the same as the circle's diameter, and
        // ends at the circle's centre at 0.43 s, so the two read as one shape with a round end
        // that hangs 0.06 s below the body.
        b.FillRoundedRect(Rect.FromCenter(P(c, s, 0.2f, 0.37f), new Vector2(s * 0.12f, s * 0.12f)), s * 0.05f, color.Darken(0.3f));
    }

    /// <summary>A gift box in its colour with a cream ribbon and bow: plays as the colour, counts as a gift.</summary>
    private static void GiftBox(IRenderBackend b, Vector2 c, float s, Color color)
    {
        var body = Rect.FromCenter(P(c, s, 0f, 0.07f), new Vector2(s * 0.8f, s * 0.68f));
        b.FillShadow(body.Offset(0f, s * 0.04f), s * 0.1f, s * 0.08f, Shade);
        b.FillRoundedRect(body, s * 0.12f, color.Darken(0.45f));
        b.FillRoundedRectGradient(body.Inset(s * 0.04f), s * 0.09f, color.Lighten(0.18f), color.Darken(0.1f));
        // The lid is wider than the box (0.88 s against 0.8 s) and runs from -0.32 s to -0.12 s,
        // covering the body's top edge at -0.27 s. It must follow the body and come before the
        // ribbon.
        var lid = Rect.FromCenter(P(c, s, 0f, -0.22f), new Vector2(s * 0.88f, s * 0.2f));
        b.FillRoundedRect(lid, s * 0.08f, color.Darken(0.45f));
        b.FillRoundedRectGradient(lid.Inset(s * 0.03f), s * 0.06f, color.Lighten(0.3f), color);
        var ribbon = Cream;
        // The ribbon reaches from -0.37 s to 0.41 s: its lower end meets the bottom of the body,
        // and its upper end stands 0.05 s above the lid, where the bow then covers it. The wider
        // dark strip goes first and leaves a thin edge on both sides of the cream one.
        b.FillRect(Rect.FromCenter(P(c, s, 0f, 0.02f), new Vector2(s * 0.14f, s * 0.78f)), ribbon.Darken(0.15f));
        b.FillRect(Rect.FromCenter(P(c, s, 0f, 0.02f), new Vector2(s * 0.08f, s * 0.78f)), ribbon);
        // The bow: two loops and a knot.
        b.FillEllipse(P(c, s, -0.13f, -0.36f), new Vector2(s * 0.13f, s * 0.08f), ribbon.Darken(0.2f));
        b.FillEllipse(P(c, s, 0.13f, -0.36f), new Vector2(s * 0.13f, s * 0.08f), ribbon.Darken(0.2f));
        b.FillEllipse(P(c, s, -0.13f, -0.37f), new Vector2(s * 0.09f, s * 0.05f), ribbon);
        b.FillEllipse(P(c, s, 0.13f, -0.37f), new Vector2(s * 0.09f, s * 0.05f), ribbon);
        b.FillCircle(P(c, s, 0f, -0.34f), s * 0.065f, ribbon.Darken(0.1f));
        Gloss(b, c, s, -0.24f, 0.08f, 0.07f, 0.12f);
    }

    /// <summary>A round bomb in its colour with a fuse and a spark; its counter is drawn over the middle.</summary>
    private static void Bomb(IRenderBackend b, Vector2 c, float s, Color color)
    {
        // Everything round is hung from this lowered centre, which frees the upper right for the
        // cap and fuse. The shadow circle then ends at 0.06 + 0.04 + 0.4 = 0.5 s, exactly on the
        // square's lower edge, so a larger radius would spill out of it.
        var centre = P(c, s, 0f, 0.06f);
        b.FillCircle(centre + new Vector2(0f, s * 0.04f), s * 0.4f, Shade);
        b.FillCircle(centre, s * 0.4f, color.Darken(0.5f));
        b.FillCircle(centre, s * 0.35f, color);
        // The lighter circle is moved up and left inside the body, which makes the light seem to
        // come from there, in line with the gloss spot drawn last.
        b.FillCircle(centre + new Vector2(-s * 0.04f, -s * 0.05f), s * 0.25f, color.Lighten(0.18f));
        // A cream disc carries the counter.
        b.FillCircle(centre, s * 0.23f, Cream.WithAlpha(0.94f));
        b.StrokeCircle(centre, s * 0.23f, s * 0.025f, color.Darken(0.4f));
        var cap = Rect.FromCenter(P(c, s, 0.22f, -0.28f), new Vector2(s * 0.16f, s * 0.12f));
        b.FillRoundedRect(cap, s * 0.03f, Color.FromHex("#4A4F5C"));
        b.DrawLine(P(c, s, 0.26f, -0.33f), P(c, s, 0.33f, -0.41f), s * 0.035f, Color.FromHex("#8D6E63"));
        BoardArt.Shape(b, "star", P(c, s, 0.35f, -0.43f), s * 0.09f, Palette.Gold);
        b.FillCircle(P(c, s, 0.35f, -0.43f), s * 0.03f, Color.White);
        Gloss(b, c, s, -0.2f, -0.14f, 0.08f, 0.05f);
    }

    /// <summary>A wooden box whose colour parts are drawn by its parts; the four-colour one has brass corners.</summary>
    private static void ColourBox(IRenderBackend b, Vector2 c, float s, Color color, bool four)
    {
        var body = Rect.FromCenter(c, new Vector2(s * 0.9f));
        b.FillShadow(body.Offset(0f, s * 0.04f), s * 0.1f, s * 0.08f, Shade);
        b.FillRoundedRect(body, s * 0.1f, color.Darken(0.55f));
        var inner = body.Inset(s * 0.05f);
        b.FillRoundedRectGradient(inner, s * 0.07f, color.Lighten(0.15f), color.Darken(0.12f));
        // The well is 0.62 s wide: 0.9 s less the rim of 0.05 s and the frame of 0.09 s on each
        // side. The frame therefore lies between 0.31 s and 0.4 s from the centre, and the corner
        // dots at 0.36 s below sit in the middle of it.
        var well = inner.Inset(s * 0.09f);
        b.FillRoundedRect(well, s * 0.06f, color.Darken(0.35f));
        b.FillRoundedRectGradient(well.Inset(s * 0.02f), s * 0.05f, color.Darken(0.15f), color.Darken(0.3f));
        // The plain box gets four small dark studs and returns here, so details meant for both
        // kinds belong above this test.
        if (!four)
        {
            foreach (var x in new[] { -0.36f, 0.36f })
            {
                foreach (var y in new[] { -0.36f, 0.36f }) b.FillCircle(P(c, s, x, y), s * 0.03f, color.Darken(0.5f));
            }
            return;
        }
        var brass = Palette.Gold;
        foreach (var x in new[] { -0.36f, 0.36f })
        {
            foreach (var y in new[] { -0.36f, 0.36f })
            {
                b.FillCircle(P(c, s, x, y), s * 0.07f, brass.Darken(0.35f));
                b.FillCircle(P(c, s, x, y), s * 0.05f, brass);
            }
        }
    }

    /// <summary>One colour part of a box: a small candy of the part's colour on a cream plate.</summary>
    private static void Part(IRenderBackend b, Vector2 c, float s, Color color)
    {
        // Here s is the side of the part's own rectangle, not of the box. Four circles shrink from
        // 0.46 s to 0.25 s, each covering the middle of the one before: plate edge, plate, candy
        // edge, candy.
        b.FillCircle(c, s * 0.46f, Cream.Darken(0.35f));
        b.FillCircle(c, s * 0.4f, Cream);
        b.FillCircle(c, s * 0.3f, color.Darken(0.4f));
        b.FillCircle(c, s * 0.25f, color);
        b.FillEllipse(c + new Vector2(-s * 0.08f, -s * 0.1f), new Vector2(s * 0.1f, s * 0.06f), Shine);
    }

    /// <summary>A cake of one to three tiers with pink icing dripping down each tier.</summary>
    private static void Cake(IRenderBackend b, Vector2 c, float s, Color color, int tiers)
    {
        var sponge = Color.FromHex("#F6D39A");
        b.FillEllipse(P(c, s, 0f, 0.4f), new Vector2(s * 0.44f, s * 0.07f), Shade);
        b.FillEllipse(P(c, s, 0f, 0.38f), new Vector2(s * 0.46f, s * 0.08f), Color.FromHex("#E8E8F0"));
        for (var i = 0; i < tiers; i++)
        {
            // Tiers are built from the bottom up, each 0.2 s narrower and 0.24 s higher than the
            // last. For three tiers the widths are 0.84, 0.64 and 0.44 s and the lower edges lie
            // at 0.36, 0.12 and -0.12 s, so each tier stands exactly on the one below.
            var width = 0.84f - i * 0.2f;
            var bottom = 0.36f - i * 0.24f;
            var tier = new Rect(c.X - s * width / 2f, c.Y + s * (bottom - 0.24f), s * width, s * 0.24f);
            b.FillRoundedRect(tier, s * 0.06f, sponge.Darken(0.45f));
            b.FillRoundedRectGradient(tier.Inset(s * 0.025f), s * 0.05f, sponge.Lighten(0.1f), sponge.Darken(0.1f));
            var icing = new Rect(tier.X, tier.Y, tier.Width, s * 0.09f);
            b.FillRoundedRect(icing, s * 0.05f, color.Darken(0.2f));
            b.FillRoundedRect(icing.Inset(s * 0.015f), s * 0.04f, color.Lighten(0.1f));
            for (var d = 0; d < 3; d++)
            {
                // The three drips hang at 22, 50 and 78 percent of the tier's width, so they close
                // up as tiers get narrower. The d % 2 term lets the middle one hang 0.02 s lower
                // than its neighbours.
                var x = tier.X + tier.Width * (0.22f + d * 0.28f);
                b.FillCircle(new Vector2(x, tier.Y + s * (0.1f + 0.02f * (d % 2))), s * 0.035f, color.Lighten(0.1f));
            }
        }
        // The upper edge of the highest tier. With three tiers it is 0.36 - 0.72 = -0.36 s, and
        // the cherry above it reaches to -0.49 s, just inside the square; a fourth tier would not
        // fit without changing the step.
        var top = c.Y + s * (0.36f - tiers * 0.24f);
        b.FillCircle(new Vector2(c.X, top - s * 0.06f), s * 0.07f, Color.FromHex("#D81B60"));
        b.FillCircle(new Vector2(c.X - s * 0.02f, top - s * 0.08f), s * 0.02f, Color.White.WithAlpha(0.8f));
    }

    /// <summary>A round striped flyer with wings; as a tile it sits in a golden honey drop.</summary>
    private static void Bee(IRenderBackend b, Vector2 c, float s, Color color, bool asTile)
    {
        if (asTile)
        {
            b.FillCircle(c + new Vector2(0f, s * 0.04f), s * 0.44f, Shade);
            b.FillCircle(c, s * 0.44f, Palette.GoldDark);
            b.FillRadialGradient(c, s * 0.4f, Palette.GoldLight.WithAlpha(0.9f), Palette.Gold.WithAlpha(0.9f));
        }
        // The body's centre is set a little low to leave height for the wings. Wings, stripes and
        // face are placed from this point, so moving it moves the whole bee and leaves the golden
        // disc where it is.
        var body = c + new Vector2(0f, s * 0.06f);
        var wing = new Color(235, 248, 255, 215);
        // Wings come before the body, which then hides their lower parts and makes them look
        // attached behind it. The darker, larger pair drawn first serves as their outline.
        b.FillEllipse(body + new Vector2(-s * 0.17f, -s * 0.26f), new Vector2(s * 0.15f, s * 0.11f), wing.Darken(0.15f));
        b.FillEllipse(body + new Vector2(s * 0.17f, -s * 0.26f), new Vector2(s * 0.15f, s * 0.11f), wing.Darken(0.15f));
        b.FillEllipse(body + new Vector2(-s * 0.17f, -s * 0.27f), new Vector2(s * 0.12f, s * 0.08f), wing);
        b.FillEllipse(body + new Vector2(s * 0.17f, -s * 0.27f), new Vector2(s * 0.12f, s * 0.08f), wing);
        var stripe = Color.FromHex("#3A2A1A");
        b.FillEllipse(body, new Vector2(s * 0.3f, s * 0.24f), stripe);
        b.FillEllipse(body, new Vector2(s * 0.27f, s * 0.21f), color);
        // The stripes are plain rectangles on a round body, so their height is limited: at the
        // outer side, 0.105 s from the middle, the dark outline is still about 0.22 s high each
        // way, and the half-height of 0.2 s keeps the square corners within it.
        b.FillRect(Rect.FromCenter(body + new Vector2(-s * 0.07f, 0f), new Vector2(s * 0.07f, s * 0.4f)), stripe);
        b.FillRect(Rect.FromCenter(body + new Vector2(s * 0.07f, 0f), new Vector2(s * 0.07f, s * 0.38f)), stripe);
        // Face on the right end.
        b.FillCircle(body + new Vector2(s * 0.2f, -s * 0.03f), s * 0.035f, Color.White);
        b.FillCircle(body + new Vector2(s * 0.21f, -s * 0.03f), s * 0.018f, stripe);
        b.FillEllipse(body + new Vector2(-s * 0.1f, -s * 0.1f), new Vector2(s * 0.08f, s * 0.04f), Shine);
    }

    /// <summary>A lucky clover on a gold-rimmed cream medallion, so it never passes for a green candy.</summary>
    private static void CloverCoin(IRenderBackend b, Vector2 c, float s, Color color)
    {
        b.FillCircle(c + new Vector2(0f, s * 0.04f), s * 0.45f, Shade);
        b.FillCircle(c, s * 0.45f, Palette.GoldDark);
        b.FillCircle(c, s * 0.4f, Palette.Gold);
        b.FillRadialGradient(c, s * 0.35f, Color.White, Cream);
        // At 0.78 of the size the leaves reach about 0.3 s from the coin's centre, within the
        // cream disc of 0.35 s, so they stay clear of the gold rim.
        Clover(b, c + new Vector2(0f, s * 0.02f), s * 0.78f, color);
        b.FillEllipse(c + new Vector2(-s * 0.18f, -s * 0.24f), new Vector2(s * 0.1f, s * 0.05f), new Color(255, 255, 255, 200));
    }

    /// <summary>A four-leaf clover on a short stem.</summary>
    private static void Clover(IRenderBackend b, Vector2 c, float s, Color color)
    {
        // The stem is drawn first so that the leaves cover its upper end. All measures scale with
        // s, which lets the coin and the basket use the same clover at different sizes.
        b.DrawLine(P(c, s, 0f, 0.05f), P(c, s, 0.12f, 0.42f), s * 0.07f, color.Darken(0.45f));
        b.DrawLine(P(c, s, 0f, 0.05f), P(c, s, 0.12f, 0.42f), s * 0.04f, color.Darken(0.1f));
        for (var i = 0; i < 4; i++)
        {
            // Leaves point along the diagonals, at 45, 135, 225 and 315 degrees. As y grows
            // downwards, the first one points to the lower right.
            var a = MathF.PI / 4f + i * MathF.PI / 2f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The leaf's direction turned by a quarter, used to set the two round lobes on either
            // side of its tip.
            var side = new Vector2(-dir.Y, dir.X);
            var root = c + new Vector2(0f, -s * 0.04f);
            var tip = root + dir * s * 0.23f;
            b.FillCircle(tip + side * s * 0.08f, s * 0.13f, color.Darken(0.45f));
            b.FillCircle(tip - side * s * 0.08f, s * 0.13f, color.Darken(0.45f));
            b.FillCircle(tip + side * s * 0.08f, s * 0.11f, color);
            b.FillCircle(tip - side * s * 0.08f, s * 0.11f, color);
            // Fills the gap between the root and the two lobes, which makes the leaf heart-shaped.
            // The base corners lie 0.17 s to the side, 0.09 s from the lobe centres, so they
            // disappear inside circles of 0.11 s and no sharp point sticks out.
            b.FillTriangle(root, tip + side * s * 0.17f, tip - side * s * 0.17f, color);
            b.DrawLine(root, tip, s * 0.018f, color.Lighten(0.35f));
        }
        b.FillCircle(c + new Vector2(0f, -s * 0.04f), s * 0.06f, color.Lighten(0.2f));
        Gloss(b, c, s, -0.2f, -0.24f, 0.06f, 0.035f);
    }

    /// <summary>A stack of pancakes with butter on top.</summary>
    private static void Pancakes(IRenderBackend b, Vector2 c, float s, Color color, int layers)
    {
        b.FillEllipse(P(c, s, 0f, 0.36f), new Vector2(s * 0.45f, s * 0.09f), Color.FromHex("#E6E9F0"));
        b.FillEllipse(P(c, s, 0f, 0.36f), new Vector2(s * 0.38f, s * 0.065f), Color.White);
        for (var i = 0; i < layers; i++)
        {
            // Stacked from the bottom up, with centres at 0.27, 0.1 and -0.07 s for three layers.
            // Each pancake overlaps the one below, so drawing them from the top down would put the
            // lower ones in front.
            var y = 0.27f - i * 0.17f;
            b.FillEllipse(P(c, s, 0f, y + 0.03f), new Vector2(s * 0.4f, s * 0.1f), color.Darken(0.5f));
            b.FillEllipse(P(c, s, 0f, y), new Vector2(s * 0.39f, s * 0.1f), color.Darken(0.15f));
            b.FillEllipse(P(c, s, 0f, y - 0.03f), new Vector2(s * 0.37f, s * 0.075f), color.Lighten(0.15f));
        }
        // Counts layers - 1 steps because y is the middle of a pancake, unlike the cake, which
        // measures from a tier's edge. For three layers this gives 0.27 - 0.34 - 0.05 = -0.12 s,
        // on the upper face of the last pancake.
        var top = 0.27f - (layers - 1) * 0.17f - 0.05f;
        var syrup = Color.FromHex("#B5651D");
        b.FillEllipse(P(c, s, 0f, top), new Vector2(s * 0.24f, s * 0.05f), syrup.WithAlpha(0.8f));
        b.FillRoundedRect(Rect.FromCenter(P(c, s, 0.02f, top - 0.01f), new Vector2(s * 0.14f, s * 0.07f)), s * 0.02f, Color.FromHex("#FFE082"));
    }

    /// <summary>A stack of square waffles, each with its grid of pockets, a dab of cream on top.</summary>
    private static void Waffles(IRenderBackend b, Vector2 c, float s, Color color, int layers)
    {
        b.FillEllipse(P(c, s, 0f, 0.37f), new Vector2(s * 0.45f, s * 0.08f), Shade);
        for (var i = 0; i < layers; i++)
        {
            var y = 0.25f - i * 0.17f;
            // A slab is as high as the step between layers (0.17 s), so the waffles touch without
            // overlapping. Each is 0.06 s narrower than the one under it.
            var slab = Rect.FromCenter(P(c, s, 0f, y), new Vector2(s * (0.8f - i * 0.06f), s * 0.17f));
            b.FillRoundedRect(slab, s * 0.05f, color.Darken(0.5f));
            b.FillRoundedRectGradient(slab.Inset(s * 0.02f), s * 0.04f, color.Lighten(0.18f), color.Darken(0.12f));
            // Four upright lines at fifths of the width and one level line through the middle give
            // two rows of five pockets. The lines stop 0.03 s short of the slab's edges, which
            // keeps its rim whole.
            for (var k = 1; k < 5; k++)
            {
                var x = slab.X + slab.Width * k / 5f;
                b.DrawLine(new Vector2(x, slab.Y + s * 0.03f), new Vector2(x, slab.Bottom - s * 0.03f), s * 0.02f, color.Darken(0.3f));
            }
            b.DrawLine(new Vector2(slab.X + s * 0.03f, slab.Center.Y), new Vector2(slab.Right - s * 0.03f, slab.Center.Y), s * 0.02f, color.Darken(0.3f));
        }
        var top = 0.25f - (layers - 1) * 0.17f - 0.1f;
        b.FillEllipse(P(c, s, 0f, top), new Vector2(s * 0.14f, s * 0.06f), Cream.Darken(0.1f));
        b.FillEllipse(P(c, s, 0f, top - 0.02f), new Vector2(s * 0.1f, s * 0.045f), Cream);
    }

    /// <summary>Two cherries on joined stems with a leaf.</summary>
    private static void Cherry(IRenderBackend b, Vector2 c, float s, Color color)
    {
        var stem = Color.FromHex("#5D7B2F");
        // Both stems meet at (0.06, -0.34). Their lower ends lie inside the fruits drawn
        // afterwards, so they need not end exactly on the skin.
        b.DrawLine(P(c, s, -0.16f, 0.1f), P(c, s, 0.06f, -0.34f), s * 0.04f, stem);
        b.DrawLine(P(c, s, 0.18f, 0.12f), P(c, s, 0.06f, -0.34f), s * 0.04f, stem);
        b.FillEllipse(P(c, s, 0.17f, -0.33f), new Vector2(s * 0.13f, s * 0.06f), Leaf);
        // The fruits are 0.34 s apart with a radius of 0.19 s, so they overlap by 0.04 s, and the
        // right one, drawn second, lies in front.
        foreach (var x in new[] { -0.16f, 0.18f })
        {
            var p = P(c, s, x, 0.18f);
            b.FillCircle(p + new Vector2(0f, s * 0.03f), s * 0.19f, Shade);
            b.FillCircle(p, s * 0.19f, color.Darken(0.45f));
            b.FillCircle(p, s * 0.16f, color);
            b.FillEllipse(p + new Vector2(-s * 0.06f, -s * 0.07f), new Vector2(s * 0.05f, s * 0.035f), Shine);
        }
    }

    /// <summary>A shield with a silver rim and a crest.</summary>
    private static void Shield(IRenderBackend b, Vector2 c, float s, Color color)
    {
        // One stack buffer holds the outline of all three layers, so each polygon has to be filled
        // before ShieldPoints overwrites the points for the next, smaller one.
        Span<Vector2> outline = stackalloc Vector2[6];
        ShieldPoints(outline, c, s * 0.42f);
        b.FillPolygon(outline, Color.FromHex("#C7CFDD"));
        ShieldPoints(outline, c, s * 0.36f);
        b.FillPolygon(outline, color);
        ShieldPoints(outline, c + new Vector2(-s * 0.02f, -s * 0.02f), s * 0.24f);
        b.FillPolygon(outline, color.Lighten(0.2f));
        BoardArt.Shape(b, "star", c + new Vector2(0f, -s * 0.02f), s * 0.14f, Palette.Gold);
        Gloss(b, c, s, -0.14f, -0.2f, 0.08f, 0.05f);
    }

    /// <summary>
    /// Writes six corners clockwise from the upper left, so the span must hold at least six points
    /// or indexing throws. r is the half-width at the top; the shape reaches 1.12 r above c and
    /// 1.05 r below it, which for r = 0.42 s is about 0.47 s and 0.44 s.
    /// </summary>
    private static void ShieldPoints(Span<Vector2> points, Vector2 c, float r)
    {
        points[0] = c + new Vector2(-1f, -0.95f) * r;
        points[1] = c + new Vector2(0f, -1.12f) * r;
        points[2] = c + new Vector2(1f, -0.95f) * r;
        points[3] = c + new Vector2(0.92f, 0.1f) * r;
        points[4] = c + new Vector2(0f, 1.05f) * r;
        points[5] = c + new Vector2(-0.92f, 0.1f) * r;
    }

    /// <summary>An hourglass on a bubble: removing it gives more moves (its number is drawn below).</summary>
    private static void Hourglass(IRenderBackend b, Vector2 c, float s, Color color)
    {
        b.FillCircle(c + new Vector2(0f, s * 0.04f), s * 0.44f, Shade);
        b.FillCircle(c, s * 0.44f, color.Darken(0.45f));
        b.FillRadialGradient(c, s * 0.4f, color.Lighten(0.35f), color);
        var wood = Color.FromHex("#8D5A2B");
        b.FillRoundedRect(Rect.FromCenter(P(c, s, 0f, -0.27f), new Vector2(s * 0.4f, s * 0.07f)), s * 0.03f, wood);
        b.FillRoundedRect(Rect.FromCenter(P(c, s, 0f, 0.17f), new Vector2(s * 0.4f, s * 0.07f)), s * 0.03f, wood);
        var glass = new Color(255, 255, 255, 200);
        // The two glass triangles share the point (0, -0.05), the neck, which lies halfway between
        // the wooden bars at -0.27 and 0.17 s. Sand follows the glass: the upper part narrows
        // towards the neck, the lower part is a heap with its tip up.
        b.FillTriangle(P(c, s, -0.15f, -0.23f), P(c, s, 0.15f, -0.23f), P(c, s, 0f, -0.05f), glass);
        b.FillTriangle(P(c, s, -0.15f, 0.13f), P(c, s, 0.15f, 0.13f), P(c, s, 0f, -0.05f), glass);
        var sand = Palette.Gold;
        b.FillTriangle(P(c, s, -0.08f, -0.14f), P(c, s, 0.08f, -0.14f), P(c, s, 0f, -0.06f), sand);
        b.FillTriangle(P(c, s, -0.12f, 0.12f), P(c, s, 0.12f, 0.12f), P(c, s, 0f, 0.03f), sand);
        b.FillCircle(P(c, s, 0.27f, -0.27f), s * 0.11f, Palette.Success.Darken(0.3f));
        // Two crossed bars make the white plus sign on the green badge.
        b.FillRect(Rect.FromCenter(P(c, s, 0.27f, -0.27f), new Vector2(s * 0.13f, s * 0.04f)), Color.White);
        b.FillRect(Rect.FromCenter(P(c, s, 0.27f, -0.27f), new Vector2(s * 0.04f, s * 0.13f)), Color.White);
        Gloss(b, c, s, -0.18f, -0.2f, 0.08f, 0.05f);
    }

    /// <summary>A swirling portal lying flat at a cell's edge: the entrance is a dark hole, the exit a bright ring.</summary>
    private static void Portal(IRenderBackend b, Rect dest, Color color, bool entrance)
    {
        var c = dest.Center;
        // The radii follow width and height separately, so a flat rectangle gives a flat ellipse;
        // this is why the portal takes the rectangle and not the shorter side.
        var rx = dest.Width * 0.46f;
        var ry = dest.Height * 0.42f;
        b.FillEllipse(c, new Vector2(rx, ry), color.Darken(0.5f));
        b.FillEllipse(c, new Vector2(rx * 0.9f, ry * 0.82f), color.Lighten(0.25f));
        b.FillEllipse(c, new Vector2(rx * 0.74f, ry * 0.62f), entrance ? Color.FromHex("#1B0B3A") : color.Lighten(0.55f));
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.Tau / 6f;
            // The dots run along the bright band: 0.82 and 0.72 are the middles between the inner
            // ellipse (0.74 and 0.62) and the outer one (0.9 and 0.82). Changing those factors
            // means changing these too.
            var p = c + new Vector2(MathF.Cos(a) * rx * 0.82f, MathF.Sin(a) * ry * 0.72f);
            b.FillCircle(p, dest.Height * 0.07f, Color.White.WithAlpha(0.75f));
        }
        var arrow = entrance ? Color.FromHex("#D1B3FF") : Color.White;
        var h = dest.Height * 0.3f;
        var w = rx * 0.35f;
        // The arrow points down for both kinds; entrance and exit differ just in the colour of the
        // arrow and of the middle.
        b.FillTriangle(c + new Vector2(-w, -h * 0.5f), c + new Vector2(w, -h * 0.5f), c + new Vector2(0f, h * 0.6f), arrow);
    }

    /// <summary>A rainbow frame with a gem at each corner, open in the middle so the tile shows through.</summary>
    private static void Prism(IRenderBackend b, Vector2 c, float s)
    {
        // The loop below gives each colour a sixth of the ring, and the gems index it modulo 6, so
        // the array must keep six entries.
        Color[] colours = [Palette.TileRed, Palette.TileOrange, Palette.TileYellow, Palette.TileGreen, Palette.TileBlue, Palette.TilePurple];
        var outer = s * 0.5f;
        var inner = s * 0.39f;
        b.FillRing(c, inner * 0.92f, outer, 0f, 360f, Color.White.WithAlpha(0.35f));
        for (var i = 0; i < 6; i++)
        {
            var start = i * 60f;
            // Ring angles are in degrees, with 60 for each colour, whereas the gem positions below
            // are worked out in radians for Cos and Sin.
            b.FillRing(c, inner, outer, start, start + 60f, colours[i]);
        }
        b.StrokeCircle(c, outer, s * 0.02f, Color.White.WithAlpha(0.8f));
        b.StrokeCircle(c, inner, s * 0.015f, Color.White.WithAlpha(0.6f));
        for (var i = 0; i < 4; i++)
        {
            var a = MathF.PI / 4f + i * MathF.PI / 2f;
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * s * 0.46f;
            BoardArt.Shape(b, "diamond", p, s * 0.08f, Color.White);
            // Steps through every second colour: i = 0 to 3 picks entries 1, 3, 5 and again 1, so
            // the first and last gems are both orange.
            BoardArt.Shape(b, "diamond", p, s * 0.055f, colours[(i * 2 + 1) % 6].Lighten(0.3f));
        }
    }

    /// <summary>A wicker basket with a clover on its front.</summary>
    private static void Basket(IRenderBackend b, Rect dest, Color color)
    {
        var c = dest.Center;
        var w = dest.Width;
        var h = dest.Height;
        // The handle comes first; its lower ends at -0.05 h are later hidden by the rim, which
        // covers -0.14 h to 0.
        b.DrawLine(new Vector2(c.X - w * 0.3f, c.Y - h * 0.05f), new Vector2(c.X - w * 0.2f, c.Y - h * 0.45f), w * 0.05f, color.Darken(0.3f));
        b.DrawLine(new Vector2(c.X + w * 0.3f, c.Y - h * 0.05f), new Vector2(c.X + w * 0.2f, c.Y - h * 0.45f), w * 0.05f, color.Darken(0.3f));
        b.DrawLine(new Vector2(c.X - w * 0.2f, c.Y - h * 0.45f), new Vector2(c.X + w * 0.2f, c.Y - h * 0.45f), w * 0.05f, color.Darken(0.3f));
        Span<Vector2> body = [new(c.X - w * 0.44f, c.Y - h * 0.08f), new(c.X + w * 0.44f, c.Y - h * 0.08f), new(c.X + w * 0.32f, c.Y + h * 0.46f), new(c.X - w * 0.32f, c.Y + h * 0.46f)];
        b.FillPolygon(body, color.Darken(0.4f));
        Span<Vector2> front = [new(c.X - w * 0.4f, c.Y - h * 0.02f), new(c.X + w * 0.4f, c.Y - h * 0.02f), new(c.X + w * 0.3f, c.Y + h * 0.4f), new(c.X - w * 0.3f, c.Y + h * 0.4f)];
        b.FillPolygon(front, color);
        for (var i = 1; i < 4; i++)
        {
            var y = c.Y - h * 0.02f + h * 0.42f * i / 4f;
            // The half-width shrinks with the slanted sides of the front, from 0.4 w at the top to
            // 0.3 w at the bottom. The middle band (i = 2) lies halfway down, so it gets 0.35 w
            // and ends on the edge.
            b.DrawLine(new Vector2(c.X - w * (0.4f - 0.1f * i / 4f), y), new Vector2(c.X + w * (0.4f - 0.1f * i / 4f), y), h * 0.03f, color.Darken(0.25f));
        }
        b.FillRoundedRect(new Rect(c.X - w * 0.46f, c.Y - h * 0.14f, w * 0.92f, h * 0.14f), h * 0.06f, color.Lighten(0.2f));
        Clover(b, new Vector2(c.X, c.Y + h * 0.2f), h * 0.36f, Leaf);
    }

    /// <summary>A gnome with a red pointed hat and a white beard, standing or lying across its rectangle.</summary>
    private static void Gnome(IRenderBackend b, Rect dest, Color color, bool lying)
    {
        // The figure is drawn upright in a box of 1 x 2; lying, that box is turned to 2 x 1 by swapping the axes.
        var box = lying ? FitBox(dest, 2f, 1f) : FitBox(dest, 1f, 2f);
        // Maps the figure's own coordinates to the screen: u runs 0 to 1 across it, v runs 0 to 2
        // from hat to boots. Lying, the figure is turned a quarter to the left: in a 200 x 100 box
        // at the origin, the hat's tip (0.5, 0.08) lands at (8, 50) and the left boot (0.33, 1.88)
        // at (188, 67).
        Vector2 At(float u, float v) => lying ? new Vector2(box.X + v * box.Width / 2f, box.Y + (1f - u) * box.Height) : new Vector2(box.X + u * box.Width, box.Y + v * box.Height / 2f);
        var unit = lying ? box.Height : box.Width;
        // Sizes need the same swap of axes as positions, but no mirroring. A part added with plain
        // vectors in place of At and R would be wrong once the figure lies down.
        Vector2 R(float ru, float rv) => lying ? new Vector2(rv, ru) * unit : new Vector2(ru, rv) * unit;
        var coat = Color.FromHex("#3E6FD8");
        var skin = Color.FromHex("#F5C6A0");
        b.FillEllipse(At(0.5f, 1.93f), R(0.4f, 0.05f), Shade);
        // Boots and coat.
        b.FillEllipse(At(0.33f, 1.88f), R(0.13f, 0.07f), Color.FromHex("#4E342E"));
        b.FillEllipse(At(0.67f, 1.88f), R(0.13f, 0.07f), Color.FromHex("#4E342E"));
        b.FillEllipse(At(0.5f, 1.5f), R(0.36f, 0.38f), coat.Darken(0.4f));
        b.FillEllipse(At(0.5f, 1.5f), R(0.32f, 0.34f), coat);
        // For rectangles the result of R is the full width and height, while for ellipses it is
        // the radii, so this belt is 0.66 units wide in all.
        b.FillRect(Rect.FromCenter(At(0.5f, 1.62f), R(0.66f, 0.07f).Abs()), Color.FromHex("#5D4037"));
        b.FillRect(Rect.FromCenter(At(0.5f, 1.62f), R(0.1f, 0.09f).Abs()), Palette.Gold);
        // Face and beard.
        b.FillEllipse(At(0.5f, 1.0f), R(0.3f, 0.26f), skin.Darken(0.3f));
        b.FillEllipse(At(0.5f, 1.0f), R(0.27f, 0.23f), skin);
        b.FillEllipse(At(0.5f, 1.2f), R(0.3f, 0.24f), Color.FromHex("#E0E0E0"));
        b.FillEllipse(At(0.5f, 1.18f), R(0.26f, 0.2f), Color.White);
        b.FillEllipse(At(0.5f, 1.04f), R(0.07f, 0.06f), Color.FromHex("#EF9A9A"));
        b.FillCircle(At(0.38f, 0.94f), unit * 0.035f, Color.FromHex("#3A2A1A"));
        b.FillCircle(At(0.62f, 0.94f), unit * 0.035f, Color.FromHex("#3A2A1A"));
        // The pointed hat.
        b.FillTriangle(At(0.14f, 0.86f), At(0.86f, 0.86f), At(0.5f, 0.08f), color.Darken(0.35f));
        b.FillTriangle(At(0.2f, 0.84f), At(0.8f, 0.84f), At(0.5f, 0.14f), color);
        // The brim goes over the hat's triangles to hide their straight lower edge, and over the
        // face to cover the brow.
        b.FillEllipse(At(0.5f, 0.84f), R(0.38f, 0.07f), color.Darken(0.2f));
        b.FillCircle(At(0.5f, 0.1f), unit * 0.06f, Color.White);
        b.FillEllipse(At(0.38f, 0.5f), R(0.05f, 0.14f), Color.White.WithAlpha(0.35f));
    }

    private static Vector2 Abs(this Vector2 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));

    /// <summary>The largest box of the given aspect centred in the rectangle.</summary>
    private static Rect FitBox(Rect dest, float w, float h)
    {
        // Takes the tighter of the two fits and keeps a 6 percent margin. A 100 x 100 rectangle
        // with aspect 1 x 2 gives min(100, 50) * 0.94 = 47, so a box of 47 x 94.
        var scale = MathF.Min(dest.Width / w, dest.Height / h) * 0.94f;
        return Rect.FromCenter(dest.Center, new Vector2(w * scale, h * scale));
    }

    /// <summary>A lily pad with a pink lotus: it peeks out around the tile that stands on it.</summary>
    private static void Lotus(IRenderBackend b, Vector2 c, float s, Color color)
    {
        var pad = Color.FromHex("#4CAF50");
        b.FillCircle(c, s * 0.49f, pad.Darken(0.4f));
        b.FillCircle(c, s * 0.46f, pad);
        // A wedge in the rim's dark green, from the centre to past the right edge, that reads as
        // the notch in the leaf.
        b.FillTriangle(c, P(c, s, 0.5f, -0.12f), P(c, s, 0.5f, 0.12f), pad.Darken(0.4f));
        for (var i = 0; i < 6; i++)
        {
            // The turn of 0.3 radians keeps the veins out of the notch, whose sides lie about 0.24
            // radians above and below the horizontal; without it the first vein would run straight
            // through it.
            var a = i * MathF.Tau / 6f + 0.3f;
            b.DrawLine(c, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * s * 0.42f, s * 0.015f, pad.Lighten(0.25f));
        }
        // Petals at the four corners show around a tile on the pad.
        foreach (var (x, y) in new[] { (-0.34f, -0.34f), (0.34f, -0.34f), (-0.34f, 0.34f), (0.34f, 0.34f) })
        {
            var p = P(c, s, x, y);
            b.FillEllipse(p, new Vector2(s * 0.1f, s * 0.1f), color.Darken(0.3f));
            b.FillEllipse(p, new Vector2(s * 0.08f, s * 0.08f), color);
            b.FillCircle(p, s * 0.03f, Palette.GoldLight);
        }
        for (var i = 0; i < 5; i++)
        {
            // Starts at -90 degrees, which is straight up with y downwards, so the flower has one
            // petal at the top and is symmetrical.
            var a = -MathF.PI / 2f + i * MathF.Tau / 5f;
            var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * s * 0.22f;
            b.FillEllipse(Vector2.Lerp(c, tip, 0.55f), new Vector2(s * 0.09f, s * 0.09f), color.Lighten(0.15f));
        }
        b.FillCircle(c, s * 0.07f, Palette.Gold);
    }

    /// <summary>A band of water flowing to the right; the stream's object turns it along the flow.</summary>
    private static void Wave(IRenderBackend b, Rect dest, Color color)
    {
        // Takes 16 percent off the top and the bottom, so the band is 68 percent of the
        // rectangle's height. Its fill is a little over half opaque and leaves what lies beneath
        // visible.
        var band = dest.Inset(dest.Width * 0.02f, dest.Height * 0.16f, dest.Width * 0.02f, dest.Height * 0.16f);
        b.FillRoundedRectGradient(band, band.Height * 0.3f, color.WithAlpha(0.55f), color.Darken(0.25f).WithAlpha(0.55f));
        for (var i = 0; i < 3; i++)
        {
            var x = band.X + band.Width * (0.25f + i * 0.25f);
            var cy = band.Center.Y;
            var hh = band.Height * 0.28f;
            var ww = band.Height * 0.2f;
            // With the next line this forms a ">" whose tip lies to the right of x, giving the
            // direction of flow. Its size comes from the band's height alone, so a longer band
            // spreads the three marks apart without stretching them.
            b.DrawLine(new Vector2(x - ww, cy - hh), new Vector2(x + ww * 0.4f, cy), band.Height * 0.09f, Color.White.WithAlpha(0.75f));
            b.DrawLine(new Vector2(x - ww, cy + hh), new Vector2(x + ww * 0.4f, cy), band.Height * 0.09f, Color.White.WithAlpha(0.75f));
        }
    }

    // ---- digits -------------------------------------------------------------------------------

    private static readonly bool[][] Segments =
    [
        [true, true, true, false, true, true, true],
        [false, false, true, false, false, true, false],
        [true, false, true, true, true, false, true],
        [true, false, true, true, false, true, true],
        [false, true, true, true, false, true, false],
        [true, true, false, true, false, true, true],
        [true, true, false, true, true, true, true],
        [true, false, true, false, false, true, false],
        [true, true, true, true, true, true, true],
        [true, true, true, true, false, true, true],
    ];

    /// <summary>A bold rounded digit with a white outline, from seven bars.</summary>
    public static void Digit(IRenderBackend b, Rect dest, Color color, int digit)
    {
        // The extra shrinking makes room for the white outline, which reaches beyond the box. In a
        // 100 x 100 rectangle the box is about 46 x 77 and a bar 14 thick, so the outline adds
        // under 6 on each side.
        var box = FitBox(dest, 0.6f, 1f).ScaleFromCenter(0.82f);
        var t = box.Width * 0.3f;
        // A value outside 0 to 9 is drawn as the nearest digit, not rejected: 12 shows as 9 and -1
        // as 0. Entries of the row stand in the same order as the bars below; for 1, just the
        // third and sixth are set, the two bars on the right.
        var seg = Segments[Math.Clamp(digit, 0, 9)];
        // top, upper left, upper right, middle, lower left, lower right, bottom
        (Vector2 A, Vector2 B)[] bars =
        [
            (new(box.X + t / 2, box.Y + t / 2), new(box.Right - t / 2, box.Y + t / 2)),
            (new(box.X + t / 2, box.Y + t / 2), new(box.X + t / 2, box.Center.Y)),
            (new(box.Right - t / 2, box.Y + t / 2), new(box.Right - t / 2, box.Center.Y)),
            (new(box.X + t / 2, box.Center.Y), new(box.Right - t / 2, box.Center.Y)),
            (new(box.X + t / 2, box.Center.Y), new(box.X + t / 2, box.Bottom - t / 2)),
            (new(box.Right - t / 2, box.Center.Y), new(box.Right - t / 2, box.Bottom - t / 2)),
            (new(box.X + t / 2, box.Bottom - t / 2), new(box.Right - t / 2, box.Bottom - t / 2)),
        ];
        // The whole digit is drawn in white first and then in colour. Doing both bar by bar would
        // let the outline of a later bar cut into the colour of an earlier one where they meet.
        foreach (var outline in new[] { true, false })
        {
            for (var i = 0; i < 7; i++)
            {
                if (!seg[i]) continue;
                var (a, z) = bars[i];
                var width = outline ? t * 1.8f : t;
                var paint = outline ? Color.White : color;
                b.DrawLine(a, z, width, paint);
                // Circles as wide as the bar round off its ends and fill the corner where two bars
                // share an end point.
                b.FillCircle(a, width / 2f, paint);
                b.FillCircle(z, width / 2f, paint);
            }
        }
    }
}
