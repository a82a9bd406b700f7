/*
 * Paints the live events' flowers, bonus badges, plates and gown from shapes. Blooms, Buds and
 * BonusSprites are built once, when the class is initialised, by wrapping Flower and Bonus in
 * sprites; the remaining members hand out painters for the caller to run, with the gown's going
 * through Piece and Shape. Layouts scale with the given rectangle, apart from some outline widths
 * and insets in fixed units. Later calls cover earlier ones, so the order of drawing is the
 * layering: outlines come first, then smaller fills, then highlights.
 */
using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Level;

/// <summary>The live events' pictures, drawn from primitives with the game's outline and palette: the streak's flowers, its bonuses and the gown.</summary>
internal static class LiveEventArt
{
    /// <summary>
    /// PetalColors holds as many entries, so each step has a colour of its own.
    /// </summary>
    public const int FlowerVariants = 5;
    /// <summary>
    /// Must stay above Blooms, Buds and BonusSprites: static initialisers run in textual order, and
    /// theirs read this size. Placed below them, it would still be a zero vector at that moment.
    /// </summary>
    private static readonly Vector2 CachePixels = new(320, 320);

    private static Color O => Palette.Outline;

    /// <summary>The bloom of each streak step: more petals and warmer colours as the streak grows.</summary>
    public static Sprite[] Blooms { get; } = Variants("flower.bloom", (b, r, i) => Flower(b, r, i, bloom: true));

    /// <summary>The closed bud of each step not yet reached.</summary>
    public static Sprite[] Buds { get; } = Variants("flower.bud", (b, r, i) => Flower(b, r, i, bloom: false));

    public static Dictionary<WinStreakRewardType, Sprite> BonusSprites { get; } = Bonuses();

    private static Sprite[] Variants(string name, Action<IRenderBackend, Rect, int> paint)
    {
        var sprites = new Sprite[FlowerVariants];
        for (var i = 0; i < FlowerVariants; i++)
        {
            // A for loop shares one variable among its closures; without this copy, a painter run
            // after the loop would see step 5.
            var index = i;
            sprites[i] = Sprite.FromPainter(name + i, Vector2.One, (b, r, _) => paint(b, r, index), CachePixels);
        }
        return sprites;
    }

    private static readonly Color[] PetalColors = [Palette.TilePurple, Palette.TileBlue, Palette.TileRed, Palette.TileOrange, Palette.Gold];

    private static void Flower(IRenderBackend b, Rect r, int step, bool bloom)
    {
        // Measuring by the shorter side keeps the flower's proportions in a rectangle that is not
        // square.
        var s = MathF.Min(r.Width, r.Height);
        var head = new Vector2(r.Center.X, r.Y + s * 0.4f);
        // Stem and leaves.
        b.DrawLine(head, new Vector2(r.Center.X, r.Bottom - s * 0.04f), s * 0.09f, O);
        // Narrower and slightly shorter than the outline stroke beneath, which stays visible at
        // both sides and at the foot: for s = 100 the widths are 9 and 5, leaving 2 on each side.
        b.DrawLine(head, new Vector2(r.Center.X, r.Bottom - s * 0.06f), s * 0.05f, bloom ? Palette.TileGreen.Darken(0.1f) : Palette.Locked.Darken(0.1f));
        foreach (var side in new[] { -1f, 1f })
        {
            var leaf = new Vector2(r.Center.X + side * s * 0.13f, r.Bottom - s * 0.22f);
            b.FillEllipse(leaf, new Vector2(s * 0.13f, s * 0.07f), O);
            b.FillEllipse(leaf, new Vector2(s * 0.1f, s * 0.045f), bloom ? Palette.TileGreen : Palette.Locked);
        }
        // The remainder keeps a step beyond the last colour in range by starting the colours
        // again.
        var color = bloom ? PetalColors[step % PetalColors.Length] : Palette.Locked;
        if (!bloom)
        {
            b.FillEllipse(head, new Vector2(s * 0.16f, s * 0.21f), O);
            b.FillEllipse(head, new Vector2(s * 0.12f, s * 0.17f), color.Lighten(0.1f));
            // Comes last so that it lies over the bud; its tip points up, as y grows downwards.
            b.FillTriangle(head + new Vector2(-s * 0.14f, s * 0.08f), head + new Vector2(0, -s * 0.06f), head + new Vector2(s * 0.14f, s * 0.08f), Palette.TileGreen.Darken(0.35f).Lighten(0.2f));
            return;
        }
        // Step 0 has 5 petals and a radius of 0.2 s; step 4 has 9 petals and 0.272 s.
        var petals = 5 + step;
        var radius = s * (0.2f + step * 0.018f);
        // All outlines are painted before any fill. In a single pass, each petal's outline would
        // cut across the neighbour already coloured.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var p = 0; p < petals; p++)
            {
                // Petals are spread evenly over the full turn, 72 degrees apart for five; the
                // quarter turn subtracted puts the first at the top.
                var angle = p * MathF.Tau / petals - MathF.PI / 2f;
                var at = head + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius * 0.85f;
                var size = new Vector2(radius * 0.62f, radius * 0.62f);
                if (pass == 0) b.FillEllipse(at, size + new Vector2(5f, 5f), O);
                else
                {
                    b.FillEllipse(at, size, color);
                    // The lighter spot is shifted 18 percent of the way back towards the flower's
                    // centre.
                    b.FillEllipse(at - (at - head) * 0.18f, size * 0.55f, color.Lighten(0.3f));
                }
            }
        }
        // The centre discs follow the petals to cover their inner ends.
        b.FillCircle(head, radius * 0.55f, O);
        b.FillCircle(head, radius * 0.46f, Palette.GoldLight);
        b.FillCircle(head + new Vector2(-radius * 0.12f, -radius * 0.14f), radius * 0.16f, Palette.Highlight);
        // The glow comes last and tints the whole bloom, fading to nothing at its rim.
        b.FillRadialGradient(head, radius * 2.2f, Palette.Glow.WithAlpha(0.25f), Palette.Glow.WithAlpha(0f));
    }

    private static Dictionary<WinStreakRewardType, Sprite> Bonuses()
    {
        var sprites = new Dictionary<WinStreakRewardType, Sprite>();
        // Walking the enum gives each value a sprite, so a lookup by any defined type succeeds. A
        // value without its own case in Bonus gets the plus badge.
        foreach (var type in Enum.GetValues<WinStreakRewardType>())
        {
            var kind = type;
            sprites[type] = Sprite.FromPainter("winstreak.bonus." + type, Vector2.One, (b, r, _) => Bonus(b, r, kind), CachePixels);
        }
        return sprites;
    }

    private static void Bonus(IRenderBackend b, Rect r, WinStreakRewardType type)
    {
        // The explosive types borrow the matching booster's picture and return; whatever is left
        // falls through to the badge below.
        switch (type)
        {
            case WinStreakRewardType.EXPLOSIVE_RAINBOW:
                BoosterArt.Paint(b, r, BoosterType.RAINBOW);
                return;
            case WinStreakRewardType.EXPLOSIVE_ARCHER:
                BoosterArt.Paint(b, r, BoosterType.DOUBLE_FLYING);
                return;
            case WinStreakRewardType.EXPLOSIVE_AREA:
                BoosterArt.Paint(b, r, BoosterType.SHOVEL_AREA);
                return;
            case WinStreakRewardType.EXPLOSIVE_STRIPE:
                BoosterArt.Paint(b, r, BoosterType.SHOVEL_STRIPE);
                return;
        }
        // Extra moves: a green badge with a plus.
        var c = r.Center;
        var radius = MathF.Min(r.Width, r.Height) / 2f - 4f;
        b.FillCircle(c + new Vector2(0, radius * 0.07f), radius, Palette.Shadow);
        b.FillCircle(c, radius, O);
        b.FillCircle(c, radius * 0.93f, Palette.TileGreen.Darken(0.3f));
        // Raised a little, so the darker disc beneath shows as a thicker rim at the bottom (0.12
        // of the radius) than at the top (0.02).
        b.FillCircle(c - new Vector2(0, radius * 0.05f), radius * 0.86f, Palette.TileGreen);
        Icons.Plus(b, c, radius * 1.05f, Palette.TextLight, O);
        b.FillEllipse(c - new Vector2(radius * 0.25f, radius * 0.55f), new Vector2(radius * 0.32f, radius * 0.12f), Palette.Highlight);
    }

    /// <summary>A check mark in a green disc: a step passed.</summary>
    public static SpritePainter Done => static (b, r, _) =>
    {
        var c = r.Center;
        var radius = MathF.Min(r.Width, r.Height) / 2f;
        b.FillCircle(c, radius, O);
        b.FillCircle(c, radius - 5f, Palette.Success);
        Icons.Check(b, c, radius * 1.1f, Palette.TextLight, O);
    };

    /// <summary>The round night plate a flower stands on; the one reached now glows gold.</summary>
    public static SpritePainter Plate(bool active) => (b, r, _) =>
    {
        var c = r.Center;
        var radius = MathF.Min(r.Width, r.Height) / 2f;
        b.FillShadow(new Rect(c.X - radius, c.Y - radius + 8f, radius * 2f, radius * 2f), radius, 14f, Palette.Shadow.Fade(0.7f));
        b.FillCircle(c, radius - 2f, O);
        // The discs shrink by 6 units each: a 100-unit plate has radii 48, 42 and 36. The insets
        // are fixed, so the radius must exceed 14 for the innermost disc to have any size.
        b.FillCircle(c, radius - 8f, active ? Palette.Gold : Palette.PanelBorder.Lighten(0.2f));
        b.FillCircle(c, radius - 14f, Palette.PanelInset.Lighten(active ? 0.2f : 0.05f));
        if (active) b.FillRadialGradient(c, radius * 0.95f, Palette.GoldLight.WithAlpha(0.55f), Palette.GoldLight.WithAlpha(0f));
    };

    // ---- the gown --------------------------------------------------------------------------------

    public const int GownPieces = 4;

    private static readonly Color Silk = Palette.TileBlue.Lighten(0.25f);

    /// <summary>The whole gown as a faint outline, the pieces still to sew.</summary>
    public static SpritePainter GownGhost => static (b, r, _) =>
    {
        // Uses the same shapes as GownPiece, so a coloured piece painted in the same rectangle
        // lands exactly on its outline.
        for (var i = 0; i < GownPieces; i++) Piece(b, r, i, ghost: true);
    };

    /// <summary>One piece of the gown, in colour: bodice, sleeves, skirt, then the starry train.</summary>
    public static SpritePainter GownPiece(int index) => (b, r, _) => Piece(b, r, index, ghost: false);

    private static void Piece(IRenderBackend b, Rect r, int index, bool ghost)
    {
        var w = r.Width;
        var h = r.Height;
        // Maps fractions of the rectangle to a point: (0.5, 0.2) in a 200 by 400 rectangle at the
        // origin is (100, 80).
        Vector2 P(float x, float y) => new(r.X + w * x, r.Y + h * y);
        var fill = ghost ? Palette.PanelInset.Lighten(0.15f) : Silk;
        var edge = ghost ? Palette.PanelBorder.Lighten(0.35f) : O;
        switch (index)
        {
            case 0:
                // The lower edge, 0.4 to 0.6 at height 0.36, is also the skirt's upper edge.
                // Neighbouring pieces share such corners, so change them together or the seams
                // open.
                Shape(b, [P(0.38f, 0.12f), P(0.62f, 0.12f), P(0.6f, 0.36f), P(0.4f, 0.36f)], fill, edge, 8f);
                if (!ghost) b.FillEllipse(P(0.5f, 0.2f), new Vector2(w * 0.05f, h * 0.03f), Palette.GoldLight);
                break;
            case 1:
                Shape(b, [P(0.38f, 0.12f), P(0.28f, 0.16f), P(0.22f, 0.34f), P(0.3f, 0.36f), P(0.38f, 0.22f)], fill, edge, 8f);
                // Mirrors the first sleeve: each x becomes 1 - x.
                Shape(b, [P(0.62f, 0.12f), P(0.72f, 0.16f), P(0.78f, 0.34f), P(0.7f, 0.36f), P(0.62f, 0.22f)], fill, edge, 8f);
                break;
            case 2:
                Shape(b, [P(0.4f, 0.36f), P(0.6f, 0.36f), P(0.8f, 0.9f), P(0.2f, 0.9f)], ghost ? fill : Palette.TilePurple.Lighten(0.15f), edge, 8f);
                break;
            // Piece 3, and also any index outside 0 to 2.
            default:
                Shape(b, [P(0.2f, 0.9f), P(0.8f, 0.9f), P(0.9f, 0.97f), P(0.1f, 0.97f)], ghost ? fill : Palette.Gold, edge, 8f);
                if (!ghost)
                {
                    // This band covers the seam at the waist, and the stars below lie on the
                    // skirt, so this piece has to be painted after the skirt.
                    b.FillRect(new Rect(r.X + w * 0.4f, r.Y + h * 0.355f, w * 0.2f, h * 0.03f), Palette.Gold);
                    foreach (var (x, y) in new[] { (0.4f, 0.55f), (0.58f, 0.66f), (0.34f, 0.76f), (0.66f, 0.8f), (0.5f, 0.46f) })
                        Icons.Star(b, P(x, y), w * 0.08f, Palette.GoldLight, Palette.GoldDeep);
                }
                break;
        }
    }

    private static void Shape(IRenderBackend b, Vector2[] points, Color fill, Color edge, float width)
    {
        b.FillPolygon(points, fill);
        // The remainder joins the last corner to the first. The stroke is drawn after the fill, so
        // the fill does not hide its inner half.
        for (var i = 0; i < points.Length; i++) b.DrawLine(points[i], points[(i + 1) % points.Length], width, edge);
    }

    /// <summary>The gown's dress form: a stand and a round base under the gown.</summary>
    public static SpritePainter Stand => static (b, r, _) =>
    {
        // The base is centred at 0.96 of the height, where the train also reaches, so the stand
        // has to be painted before the gown.
        var c = new Vector2(r.Center.X, r.Bottom - r.Height * 0.04f);
        b.FillEllipse(c, new Vector2(r.Width * 0.22f, r.Height * 0.035f), Palette.Outline);
        b.FillEllipse(c, new Vector2(r.Width * 0.19f, r.Height * 0.025f), Palette.GoldDark);
        b.FillCircle(new Vector2(r.Center.X, r.Y + r.Height * 0.07f), r.Width * 0.05f, Palette.Outline);
        b.FillCircle(new Vector2(r.Center.X, r.Y + r.Height * 0.07f), r.Width * 0.035f, Palette.GoldLight);
    };
}
