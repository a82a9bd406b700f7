/*
 * Paints the main menu's pictures from filled shapes, with no image files. Sprite painters fill a
 * given rectangle, while icon painters work from a centre, a size and two colours. Within a
 * painter the order of calls is the layering: shadow and outline come first, fills next,
 * highlights and stars last. Most measures are fractions of the given size, but rims and some
 * details are fixed, so they look heavier when the picture is small. Plate, Drop and Banner are
 * shared by several painters, and no state is kept between calls.
 */
using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.Estate;

/// <summary>The main menu's own pictures, drawn from primitives with the game's outline and palette.</summary>
internal static class MainMenuArt
{
    private static Color O => Palette.Outline;

    /// <summary>The quest book: a night-blue cover with a gold corner trim, the pages' edge and a star on the cover.</summary>
    public static SpritePainter QuestBook => static (b, r, _) =>
    {
        // The book takes 72% of the width and 80% of the height; in a 220 square that is 158.4 by
        // 176.
        var book = new Rect(r.X + r.Width * 0.14f, r.Y + r.Height * 0.1f, r.Width * 0.72f, r.Height * 0.8f);
        b.FillShadow(book.Offset(0, 8f), 16f, 14f, Palette.Shadow.Fade(0.6f));
        b.FillRoundedRect(book.Inset(-6f), 20f, O);
        // The pages end 6 past the book's right edge and the cover ends 16 before it, so a strip
        // 22 wide stays visible. The darker band drawn next lies within that strip.
        b.FillRoundedRect(new Rect(book.X + 10f, book.Y + 8f, book.Width - 4f, book.Height - 8f), 14f, Palette.TextCream);
        b.FillRect(new Rect(book.Right - 14f, book.Y + 18f, 8f, book.Height - 30f), Palette.PaperBorder);
        var cover = new Rect(book.X, book.Y, book.Width - 16f, book.Height - 10f);
        b.FillRoundedRectGradient(cover, 16f, Palette.TileBlue.Lighten(0.1f), Palette.PanelBottom);
        b.FillRect(new Rect(cover.X + 14f, cover.Y, 10f, cover.Height), Palette.Outline.WithAlpha(0.35f));
        b.StrokeRoundedRect(cover.Inset(10f), 10f, 4f, Palette.GoldLight.WithAlpha(0.8f));
        // Moved 6 to the right, away from the spine band at the cover's left.
        Icons.Star(b, cover.Center + new Vector2(6f, 0), cover.Width * 0.55f, Palette.Gold, O);
    };

    /// <summary>The red mark with "!" that says quests wait.</summary>
    public static SpritePainter Exclamation => static (b, r, _) =>
    {
        var c = r.Center;
        var radius = r.Width / 2f;
        b.FillCircle(c, radius, O);
        b.FillCircle(c, radius - 5f, Palette.Danger);
        b.FillEllipse(c + new Vector2(-radius * 0.3f, -radius * 0.35f), new Vector2(radius * 0.28f, radius * 0.16f), Palette.Highlight);
        // With a radius of 50 the bar runs from 29 above the centre to 7 below it, and the dot
        // from 13.5 to 28.5, which leaves a gap of 6.5.
        b.FillRoundedRect(new Rect(c.X - radius * 0.13f, c.Y - radius * 0.58f, radius * 0.26f, radius * 0.72f), radius * 0.12f, Palette.TextLight);
        b.FillCircle(c + new Vector2(0, radius * 0.42f), radius * 0.15f, Palette.TextLight);
    };

    /// <summary>A wrapped present on a round night plate.</summary>
    public static SpritePainter Gift(Color box, Color ribbon) => (b, r, _) =>
    {
        // This painter closes over box and ribbon, so it can't be static like its neighbours; each
        // call of Gift gives one bound to its own colours.
        Plate(b, r);
        var w = r.Width * 0.56f;
        var body = new Rect(r.Center.X - w / 2f, r.Y + r.Height * 0.42f, w, r.Height * 0.36f);
        // The lid overlaps the box so that no gap shows between them. At a height of 100 the body
        // runs from 42 to 78 and the lid from 29 to 44.
        var lid = new Rect(body.X - 8f, body.Y - r.Height * 0.13f, w + 16f, r.Height * 0.15f);
        b.FillRoundedRect(body.Inset(-5f), 10f, O);
        b.FillRoundedRectGradient(body, 8f, box.Lighten(0.15f), box);
        b.FillRoundedRect(lid.Inset(-5f), 10f, O);
        b.FillRoundedRectGradient(lid, 8f, box.Lighten(0.3f), box.Lighten(0.05f));
        b.FillRect(new Rect(r.Center.X - 9f, lid.Y, 18f, body.Bottom - lid.Y), ribbon);
        var knot = new Vector2(r.Center.X, lid.Y - 4f);
        // Both outlines come before both loops. The loops reach 2 past the middle, so an outline
        // drawn later would cut into its neighbour.
        b.FillEllipse(knot + new Vector2(-20f, -12f), new Vector2(22f, 14f), O);
        b.FillEllipse(knot + new Vector2(20f, -12f), new Vector2(22f, 14f), O);
        b.FillEllipse(knot + new Vector2(-20f, -12f), new Vector2(17f, 10f), ribbon);
        b.FillEllipse(knot + new Vector2(20f, -12f), new Vector2(17f, 10f), ribbon);
        b.FillCircle(knot, 9f, ribbon.Lighten(0.2f));
    };

    /// <summary>A gold cup on a round night plate.</summary>
    public static SpritePainter Trophy => static (b, r, _) =>
    {
        Plate(b, r);
        var c = r.Center;
        var s = r.Width;
        // Each handle is a half ring, 90 to 270 degrees on the left and -90 to 90 on the right.
        // They are drawn before the bowl, which covers their inner ends.
        b.FillRing(c + new Vector2(-s * 0.2f, -s * 0.08f), s * 0.06f, s * 0.11f, 90f, 270f, O);
        b.FillRing(c + new Vector2(s * 0.2f, -s * 0.08f), s * 0.06f, s * 0.11f, -90f, 90f, O);
        b.FillEllipse(c + new Vector2(0, -s * 0.1f), new Vector2(s * 0.22f, s * 0.2f), O);
        b.FillEllipse(c + new Vector2(0, -s * 0.1f), new Vector2(s * 0.18f, s * 0.16f), Palette.Gold);
        // Squares off the top of the oval bowl, giving the cup a straight rim.
        b.FillRect(new Rect(c.X - s * 0.2f, c.Y - s * 0.28f, s * 0.4f, s * 0.16f), Palette.Gold);
        b.FillRect(new Rect(c.X - s * 0.05f, c.Y + s * 0.05f, s * 0.1f, s * 0.12f), O);
        b.FillRoundedRect(new Rect(c.X - s * 0.16f, c.Y + s * 0.15f, s * 0.32f, s * 0.1f), 6f, O);
        b.FillRoundedRect(new Rect(c.X - s * 0.13f, c.Y + s * 0.17f, s * 0.26f, s * 0.06f), 4f, Palette.GoldDark);
        Icons.Star(b, c + new Vector2(0, -s * 0.13f), s * 0.16f, Palette.GoldLight, Palette.GoldDeep);
    };

    /// <summary>A flame on a round night plate: the win streak.</summary>
    public static SpritePainter Flame => static (b, r, _) =>
    {
        Plate(b, r);
        var c = r.Center + new Vector2(0, r.Height * 0.04f);
        var s = r.Width;
        // Three drops of shrinking radius make the outline, the flame and its core. The core is
        // also moved down, so it sits low in the flame.
        Drop(b, c, s * 0.3f, O);
        Drop(b, c, s * 0.25f, Palette.TileOrange);
        Drop(b, c + new Vector2(0, s * 0.07f), s * 0.15f, Palette.TileYellow);
    };

    /// <summary>
    /// A drop is a circle with a triangle on top. The triangle's base lies 0.25 radius above the
    /// circle's centre, where the circle is about 0.968 radius wide on each side; the base's 0.96
    /// stays just inside, so the sides join without a step.
    /// </summary>
    private static void Drop(IRenderBackend b, Vector2 c, float radius, Color color)
    {
        b.FillCircle(c + new Vector2(0, radius * 0.3f), radius, color);
        b.FillTriangle(c + new Vector2(-radius * 0.96f, radius * 0.05f), c + new Vector2(0, -radius * 1.6f), c + new Vector2(radius * 0.96f, radius * 0.05f), color);
    }

    /// <summary>
    /// The radius comes from the width alone, so the rectangle should be square; in a lower one the
    /// plate would stick out above and below.
    /// </summary>
    private static void Plate(IRenderBackend b, Rect r)
    {
        var c = r.Center;
        var radius = r.Width / 2f;
        b.FillShadow(new Rect(c.X - radius, c.Y - radius + 8f, radius * 2f, radius * 2f), radius, 14f, Palette.Shadow.Fade(0.7f));
        // The falling radii leave an outline and a gold rim, each 6 wide: at a width of 100 the
        // circles have radii 48, 42 and 36.
        b.FillCircle(c, radius - 2f, O);
        b.FillCircle(c, radius - 8f, Palette.GoldDark);
        b.FillCircle(c, radius - 14f, Palette.PanelInset.Lighten(0.1f));
        b.FillRadialGradient(c, radius * 0.9f, Palette.Glow.WithAlpha(0.55f), Palette.Glow.WithAlpha(0f));
    }

    public static IconPainter Note => static (b, c, s, color, outline) =>
    {
        // The first pass draws all shapes enlarged in the outline colour, the second draws them at
        // true size in the fill colour. Outlining shape by shape would leave dark lines where the
        // stems, heads and beam meet.
        for (var pass = 0; pass < 2; pass++)
        {
            var grow = pass == 0 ? s * 0.05f : 0f;
            var fill = pass == 0 ? outline : color;
            b.FillEllipse(c + new Vector2(-s * 0.2f, s * 0.24f), new Vector2(s * 0.15f + grow, s * 0.11f + grow), fill);
            b.FillEllipse(c + new Vector2(s * 0.22f, s * 0.16f), new Vector2(s * 0.15f + grow, s * 0.11f + grow), fill);
            // The top moves up by grow and the height gains the same, so the lower end stays put;
            // it is hidden inside the note's head.
            b.FillRect(new Rect(c.X - s * 0.09f - grow, c.Y - s * 0.32f - grow, s * 0.07f + grow * 2f, s * 0.56f + grow), fill);
            b.FillRect(new Rect(c.X + s * 0.33f - grow, c.Y - s * 0.4f - grow, s * 0.07f + grow * 2f, s * 0.56f + grow), fill);
            b.FillPolygon([c + new Vector2(-s * 0.09f - grow, -s * 0.32f - grow), c + new Vector2(s * 0.4f + grow, -s * 0.44f - grow),
                c + new Vector2(s * 0.4f + grow, -s * 0.28f + grow), c + new Vector2(-s * 0.09f - grow, -s * 0.16f + grow)], fill);
        }
    };

    public static IconPainter Speaker => static (b, c, s, color, outline) =>
    {
        for (var pass = 0; pass < 2; pass++)
        {
            // Growth of the current pass, on the same two-pass scheme as Note.
            var g = pass == 0 ? s * 0.05f : 0f;
            var fill = pass == 0 ? outline : color;
            b.FillRect(new Rect(c.X - s * 0.38f - g, c.Y - s * 0.14f - g, s * 0.2f + 2 * g, s * 0.28f + 2 * g), fill);
            b.FillPolygon([c + new Vector2(-s * 0.2f - g, -s * 0.14f - g), c + new Vector2(s * 0.06f + g, -s * 0.38f - g),
                c + new Vector2(s * 0.06f + g, s * 0.38f + g), c + new Vector2(-s * 0.2f - g, s * 0.14f + g)], fill);
            // The waves widen both inwards and outwards in the outline pass. At size 100 they fill
            // 18 to 25 and 32 to 39, while their outlines cover 13 to 30 and 27 to 44 and so run
            // together.
            b.FillRing(c + new Vector2(s * 0.08f, 0), s * 0.18f - g, s * 0.25f + g, -50f, 50f, fill);
            b.FillRing(c + new Vector2(s * 0.08f, 0), s * 0.32f - g, s * 0.39f + g, -50f, 50f, fill);
        }
    };

    /// <summary>A gold cup on a short stem: the game service's achievements.</summary>
    public static IconPainter Cup => static (b, c, s, color, outline) =>
    {
        // Drawn a little larger than the row's other icons, whose shapes fill more of their square.
        s *= 1.35f;
        // Uses the enlarged size: an s of 100 has become 135 here, so the cup moves down by 5.4.
        c += new Vector2(0, s * 0.04f);
        var cup = new Rect(c.X - s * 0.24f, c.Y - s * 0.34f, s * 0.48f, s * 0.4f);
        foreach (var side in new[] { -1f, 1f })
        {
            var handle = new Vector2(c.X + side * s * 0.27f, c.Y - s * 0.2f);
            b.FillCircle(handle, s * 0.12f, outline);
            // The handle's opening is painted, not cut out, so it looks open only on a background
            // of the PanelInset colour. The cup is drawn afterwards and hides the inner part of
            // both handles.
            b.FillCircle(handle, s * 0.065f, Palette.PanelInset);
        }
        b.FillRoundedRect(cup.Inset(-s * 0.04f), s * 0.16f, outline);
        // The caller's colour reaches only the lower end of this gradient; the other golds are
        // fixed by the palette.
        b.FillRoundedRectGradient(cup, s * 0.14f, Palette.GoldLight, color.Darken(0.25f));
        var stem = new Rect(c.X - s * 0.06f, cup.Bottom - s * 0.02f, s * 0.12f, s * 0.16f);
        b.FillRect(stem.Inset(-s * 0.035f), outline);
        b.FillRect(stem, Palette.GoldDark);
        var foot = new Rect(c.X - s * 0.2f, stem.Bottom, s * 0.4f, s * 0.12f);
        b.FillRoundedRect(foot.Inset(-s * 0.04f), s * 0.06f, outline);
        b.FillRoundedRect(foot, s * 0.05f, Palette.Gold);
        Icons.Star(b, cup.Center + new Vector2(0, -s * 0.01f), s * 0.2f, Palette.TextCream, outline);
    };

    public static IconPainter Globe => static (b, c, s, color, outline) =>
    {
        var radius = s * 0.4f;
        b.FillCircle(c, radius + s * 0.05f, outline);
        // Sea and land have fixed colours, and the caller's colour tints only the rim and the two
        // crossing lines. Those lines stay 3 thick at every size.
        b.FillCircle(c, radius, Palette.TileBlue);
        b.FillEllipse(c + new Vector2(-radius * 0.3f, -radius * 0.25f), new Vector2(radius * 0.35f, radius * 0.25f), Palette.TileGreen);
        b.FillEllipse(c + new Vector2(radius * 0.35f, radius * 0.3f), new Vector2(radius * 0.3f, radius * 0.22f), Palette.TileGreen);
        b.FillRing(c, radius * 0.95f, radius * 1.02f, 0f, 360f, color.WithAlpha(0.6f));
        b.DrawLine(c + new Vector2(-radius, 0), c + new Vector2(radius, 0), 3f, color.WithAlpha(0.6f));
        b.DrawLine(c + new Vector2(0, -radius), c + new Vector2(0, radius), 3f, color.WithAlpha(0.6f));
    };

    public static IconPainter Friends => static (b, c, s, color, outline) =>
    {
        // Order matters here: the second figure, in the caller's colour, is drawn over the first.
        // The bodies overlap by 0.08 of the size, and the second one's outline is what separates
        // them, so each figure is finished before the next begins.
        foreach (var (dx, tint) in new[] { (-s * 0.16f, Palette.TileBlue.Lighten(0.3f)), (s * 0.16f, color) })
        {
            var head = c + new Vector2(dx, -s * 0.14f);
            b.FillCircle(head, s * 0.17f, outline);
            b.FillCircle(head, s * 0.12f, tint);
            var body = new Rect(c.X + dx - s * 0.2f, c.Y + s * 0.04f, s * 0.4f, s * 0.32f);
            b.FillRoundedRect(body.Inset(-s * 0.04f), s * 0.16f, outline);
            b.FillRoundedRect(body, s * 0.13f, tint);
        }
    };

    /// <summary>Two sheets, one over the other.</summary>
    public static SpritePainter CopyIcon => static (b, r, _) =>
    {
        var w = r.Width * 0.62f;
        var back = new Rect(r.X + r.Width * 0.1f, r.Y + r.Height * 0.06f, w, r.Height * 0.7f);
        // Offset so that the front sheet ends at 96% of both sides: 0.1 + 0.62 + 0.24 across and
        // 0.06 + 0.7 + 0.2 down.
        var front = back.Offset(r.Width * 0.24f, r.Height * 0.2f);
        b.FillRoundedRect(back.Inset(-4f), 8f, O);
        b.FillRoundedRect(back, 6f, Palette.TextMuted);
        b.FillRoundedRect(front.Inset(-4f), 8f, O);
        b.FillRoundedRect(front, 6f, Palette.TextCream);
    };

    /// <summary>Five stars in a gentle arc under a glow.</summary>
    public static SpritePainter FiveStars => static (b, r, _) =>
    {
        b.FillRadialGradient(r.Center, r.Width * 0.5f, Palette.GoldLight.WithAlpha(0.4f), Palette.GoldLight.WithAlpha(0f));
        for (var i = 0; i < 5; i++)
        {
            // Runs from -0.5 to 0.5 in steps of 0.25, with the middle star at 0. Its absolute
            // value lowers the outer stars: at a height of 100 the drops are 18, 9, 0, 9 and 18.
            var t = i / 4f - 0.5f;
            var size = i == 2 ? r.Height * 0.62f : i is 1 or 3 ? r.Height * 0.5f : r.Height * 0.4f;
            var p = new Vector2(r.Center.X + t * r.Width * 0.78f, r.Center.Y + MathF.Abs(t) * r.Height * 0.36f);
            Icons.Star(b, p, size, Palette.Gold, O);
        }
    };

    /// <summary>The road ahead: a sign post with a star at the end of a path under the moon.</summary>
    public static SpritePainter LevelBanner => static (b, r, _) =>
    {
        Banner(b, r);
        var ground = r.Y + r.Height * 0.78f;
        // The path narrows from 120 at the bottom to 24 at the ground line, which makes it seem to
        // lead away.
        b.FillPolygon([new Vector2(r.Center.X - 60f, r.Bottom - 14f), new Vector2(r.Center.X + 60f, r.Bottom - 14f), new Vector2(r.Center.X + 12f, ground), new Vector2(r.Center.X - 12f, ground)], Palette.PaperBorder);
        var post = new Rect(r.Center.X + 110f, r.Y + r.Height * 0.32f, 18f, r.Height * 0.5f);
        b.FillRect(post.Inset(-4f), O);
        b.FillRect(post, Palette.TextBrown);
        // The sign is 150 wide and starts 120 left of the 18 wide post, so it reaches 12 past the
        // post on the right.
        var sign = new Rect(post.X - 120f, post.Y - 10f, 150f, 64f);
        b.FillRoundedRect(sign.Inset(-5f), 10f, O);
        b.FillRoundedRectGradient(sign, 8f, Palette.PaperTop, Palette.PaperBottom);
        Icons.Arrow(b, sign.Center, 48f, 0f, Palette.GoldDark, O);
        Icons.Star(b, new Vector2(r.Center.X, ground - 26f), 56f, Palette.Gold, O);
    };

    /// <summary>The book closed for now: the quest book under the moon with a ribbon mark.</summary>
    public static SpritePainter QuestBanner => static (b, r, _) =>
    {
        Banner(b, r);
        // Calls the other painter directly with a 220 square. The white is only there to fill the
        // third argument, which QuestBook ignores.
        QuestBook(b, new Rect(r.Center.X - 110f, r.Y + r.Height * 0.2f, 220f, 220f), Color.White);
        // The middle lower point is at 84% of the height and its neighbours are at 90%, which
        // gives the ribbon its notched end.
        b.FillPolygon([new Vector2(r.Center.X + 40f, r.Y + r.Height * 0.74f), new Vector2(r.Center.X + 70f, r.Y + r.Height * 0.74f),
            new Vector2(r.Center.X + 70f, r.Y + r.Height * 0.9f), new Vector2(r.Center.X + 55f, r.Y + r.Height * 0.84f), new Vector2(r.Center.X + 40f, r.Y + r.Height * 0.9f)], Palette.Heart);
    };

    /// <summary>
    /// Common night background, to be drawn before a banner's own motif because it fills the whole
    /// rectangle.
    /// </summary>
    private static void Banner(IRenderBackend b, Rect r)
    {
        b.FillShadow(r.Offset(0, 10f), 30f, 18f, Palette.Shadow);
        b.FillRoundedRect(r, 30f, O);
        b.FillRoundedRectGradient(r.Inset(6f), 24f, Palette.NightTop.Lighten(0.08f), Palette.NightBottom);
        b.FillRadialGradient(new Vector2(r.X + r.Width * 0.2f, r.Y + r.Height * 0.25f), r.Width * 0.3f, Palette.GoldLight.WithAlpha(0.35f), Palette.GoldLight.WithAlpha(0f));
        b.FillCircle(new Vector2(r.X + r.Width * 0.2f, r.Y + r.Height * 0.25f), 30f, Color.FromHex("#FFF4C7"));
        // Each star takes its place and size from a hash of its index, with a different second
        // number for x, y and radius so that they don't move in step. A hash of 0 puts x 30 from
        // the left edge, a hash of 1 puts it 30 from the right.
        for (var i = 0; i < 14; i++)
            b.FillCircle(new Vector2(r.X + 30f + EstateArt.Hash(i, 3) * (r.Width - 60f), r.Y + 20f + EstateArt.Hash(i, 5) * r.Height * 0.5f), 2f + EstateArt.Hash(i, 9) * 2.5f, Palette.TextCream.WithAlpha(0.6f));
        // The hill's ellipse is wider than the banner and centred below it, so it must be clipped.
        // At a height of 400 it rises 56 above the bottom edge. The clip has to be popped again,
        // or it would also limit what is drawn next.
        b.PushClip(r.Inset(6f));
        b.FillEllipse(new Vector2(r.Center.X, r.Bottom + r.Height * 0.28f), new Vector2(r.Width * 0.7f, r.Height * 0.42f), Palette.TileGreen.Darken(0.35f));
        b.PopClip();
        b.StrokeRoundedRect(r.Inset(6f), 24f, 3f, Palette.GoldLight.WithAlpha(0.4f));
    }

    /// <summary>A crescent moon with two small stars.</summary>
    public static SpritePainter Crescent => static (b, r, _) =>
    {
        var c = r.Center;
        var radius = r.Width * 0.4f;
        b.FillRadialGradient(c, radius * 1.4f, Palette.Gold.WithAlpha(0.35f), Palette.Gold.WithAlpha(0f));
        b.FillCircle(c, radius + 5f, O);
        b.FillCircle(c, radius, Palette.GoldLight);
        // The crescent comes from painting a second disc over the moon, so it suits only a
        // PaperTop background. The stars follow because their centres lie within that disc and it
        // would cover them.
        b.FillCircle(c + new Vector2(radius * 0.45f, -radius * 0.25f), radius * 0.85f, Palette.PaperTop);
        Icons.Star(b, c + new Vector2(radius * 0.7f, radius * 0.55f), radius * 0.45f, Palette.Gold, O);
        Icons.Star(b, c + new Vector2(radius * 1.05f, -radius * 0.6f), radius * 0.3f, Palette.Gold, O);
    };
}
