/*
 * Paints the challenge banners, a row of gift boxes and a loading bar straight onto a render
 * backend with shapes and palette colours. Each banner entry passes its theme and mood to one
 * shared painter, which layers sky, moon, hills and decorations inside a clip and then sets a
 * badge on top. The gift boxes are built once as sprites, during type initialisation, from the
 * colour list. Painters keep no state between calls, and later shapes cover earlier ones, so the
 * order of draw calls is part of the picture.
 */
using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// The banners of the challenges shipped with the game, drawn in code: one scene per challenge, in three moods
/// (running, won, over), named "&lt;challenge&gt;/start", "/end" and "/expired".
/// </summary>
public static class ChallengeBannerArt
{
    private enum Mood { Start, End, Expired }

    /// <summary>
    /// Lanterns also decides the moon and the ground: true keeps a full disc and hangs lanterns,
    /// false cuts a crescent and sets flower-like discs near the bottom edge.
    /// </summary>
    private readonly record struct Theme(Color Top, Color Bottom, Color Hill, Color Accent, bool Lanterns);

    private static readonly Theme Moonlit = new(new Color(44, 36, 110), new Color(120, 74, 160), new Color(36, 70, 84), Palette.GoldLight, Lanterns: false);
    private static readonly Theme Lantern = new(new Color(92, 40, 84), new Color(226, 126, 96), new Color(70, 44, 70), new Color(255, 196, 92), Lanterns: true);

    /// <summary>
    /// Keys match exactly, case included. A new challenge needs a theme and one entry for each of
    /// the three moods.
    /// </summary>
    public static IReadOnlyDictionary<string, SpritePainter> Banners { get; } = new Dictionary<string, SpritePainter>(StringComparer.Ordinal)
    {
        ["moonlit-garden/start"] = (b, r, _) => Paint(b, r, Moonlit, Mood.Start),
        ["moonlit-garden/end"] = (b, r, _) => Paint(b, r, Moonlit, Mood.End),
        ["moonlit-garden/expired"] = (b, r, _) => Paint(b, r, Moonlit, Mood.Expired),
        ["lantern-festival/start"] = (b, r, _) => Paint(b, r, Lantern, Mood.Start),
        ["lantern-festival/end"] = (b, r, _) => Paint(b, r, Lantern, Mood.End),
        ["lantern-festival/expired"] = (b, r, _) => Paint(b, r, Lantern, Mood.Expired),
    };

    /// <summary>
    /// One gift box is made per colour, in this order. The array must stay declared above
    /// GiftBoxes: static initialisers run in textual order, so below it GiftVariants would find
    /// null here.
    /// </summary>
    private static readonly Color[] GiftColors = [Palette.TileBlue, Palette.TilePurple, Palette.TileRed, Palette.Gold];

    /// <summary>The result window's gift box, richer with each milestone section the player has reached.</summary>
    public static Sprite[] GiftBoxes { get; } = GiftVariants();

    private static Sprite[] GiftVariants()
    {
        var sprites = new Sprite[GiftColors.Length];
        for (var i = 0; i < sprites.Length; i++)
        {
            // The painter runs after the loop has moved on, so it needs its own copy. Capturing i
            // itself would leave every painter with 4, past the end of GiftColors.
            var index = i;
            sprites[i] = Sprite.FromPainter("challenge.gift" + i, Vector2.One, (b, r, _) => Gift(b, r, index), new Vector2(256, 256));
        }
        return sprites;
    }

    private static void Gift(IRenderBackend b, Rect r, int index)
    {
        var box = GiftColors[index];
        var c = r.Center;
        var w = r.Width * 0.62f;
        // The glow strengthens with the index, from alpha 0.25 for the first box to 0.55 for the
        // fourth.
        b.FillRadialGradient(c, r.Width * 0.5f, Palette.GoldLight.WithAlpha(0.25f + index * 0.1f), Palette.GoldLight.WithAlpha(0f));
        var body = new Rect(c.X - w / 2f, c.Y - w * 0.1f, w, w * 0.62f);
        b.FillRoundedRect(body.Inset(-6f), 10f, Palette.Outline);
        b.FillRoundedRectGradient(body, 8f, box.Lighten(0.25f), box.Darken(0.1f));
        // The lid starts 0.26w above the body and is 0.28w tall, so it overlaps the body by 0.02w
        // and leaves no gap between them.
        var lid = new Rect(body.X - 12f, body.Y - w * 0.26f, w + 24f, w * 0.28f);
        b.FillRoundedRect(lid.Inset(-6f), 10f, Palette.Outline);
        b.FillRoundedRectGradient(lid, 8f, box.Lighten(0.4f), box.Lighten(0.1f));
        b.FillRect(new Rect(c.X - 10f, lid.Y, 20f, body.Bottom - lid.Y), Palette.GoldLight);
        b.FillEllipse(new Vector2(c.X - 24f, lid.Y - 12f), new Vector2(28f, 16f), Palette.GoldLight);
        b.FillEllipse(new Vector2(c.X + 24f, lid.Y - 12f), new Vector2(28f, 16f), Palette.GoldLight);
        // Draws index + 1 stars centred on the box: index 3 gives offsets of -57, -19, 19 and 57.
        for (var i = 0; i < index + 1; i++)
            Icons.Star(b, new Vector2(c.X + (i - index / 2f) * 38f, body.Bottom - 28f), 30f, Palette.GoldLight, Palette.GoldDeep);
    }

    /// <summary>The dark frame and bar the banner loads into.</summary>
    public static SpritePainter LoadingDark => static (b, r, _) =>
    {
        b.FillRoundedRect(r, 36f, Palette.Outline);
        b.FillRoundedRectGradient(r.Inset(6f), 30f, Palette.PanelInset.Lighten(0.08f), Palette.NightDeep);
        for (var i = 0; i < 3; i++)
            b.FillCircle(new Vector2(r.Center.X + (i - 1) * 44f, r.Center.Y - 30f), 12f, Palette.TextMuted.WithAlpha(0.6f));
    };

    public static SpritePainter LoadingFill => static (b, r, _) =>
    {
        b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
        // The radius shrinks by the same 4 as the inset, which keeps the border even around the
        // rounded ends.
        b.FillRoundedRect(r.Inset(4f), r.Height / 2f - 4f, Palette.GoldLight);
    };

    private static void Paint(IRenderBackend b, Rect r, Theme theme, Mood mood)
    {
        var grey = mood == Mood.Expired;
        // Expired banners move each toned colour 65% towards grey and keep its alpha. Colours used
        // without Tone, such as the frame and badge, are not greyed.
        Color Tone(Color c) => grey ? Color.Lerp(c, new Color(96, 92, 112, c.A), 0.65f) : c;

        b.FillShadow(r.Offset(0, 8f), 36f, 14f, Palette.Shadow.Fade(0.6f));
        b.FillRoundedRect(r, 36f, Palette.Outline);
        var inner = r.Inset(6f);
        b.PushClip(inner);
        b.FillRoundedRectGradient(inner, 30f, Tone(theme.Top), Tone(theme.Bottom));
        // Stars, placed by a fixed pattern so the banner is the same every frame.
        for (var i = 0; i < 18; i++)
        {
            // The remainder runs from 0 to 16, so x stays 30 inside both edges. Star 1 gives 97 %
            // 17 = 12, three quarters of the way across.
            var x = inner.X + 30f + (i * 97 % 17) / 16f * (inner.Width - 60f);
            var y = inner.Y + 24f + (i * 53 % 7) / 6f * inner.Height * 0.42f;
            b.FillCircle(new Vector2(x, y), 2f + i % 3, Tone(Palette.GoldLight).WithAlpha(grey ? 0.25f : 0.7f));
        }
        var moon = new Vector2(inner.X + inner.Width * 0.78f, inner.Y + inner.Height * 0.3f);
        b.FillRadialGradient(moon, 120f, Tone(theme.Accent).WithAlpha(grey ? 0.1f : 0.35f), Tone(theme.Accent).WithAlpha(0f));
        b.FillCircle(moon, 46f, Tone(theme.Accent));
        // Covers part of the moon with a sky-coloured disc to leave a crescent. The 0.3 blend
        // matches the moon's height in the sky, so change both together.
        if (!theme.Lanterns) b.FillCircle(moon + new Vector2(18f, -10f), 40f, Tone(Color.Lerp(theme.Top, theme.Bottom, 0.3f)));
        // Two hills and the estate's little tower on the nearer one.
        b.FillEllipse(new Vector2(inner.X + inner.Width * 0.25f, inner.Bottom + 40f), new Vector2(inner.Width * 0.45f, inner.Height * 0.42f), Tone(theme.Hill.Lighten(0.1f)));
        b.FillEllipse(new Vector2(inner.X + inner.Width * 0.8f, inner.Bottom + 60f), new Vector2(inner.Width * 0.5f, inner.Height * 0.45f), Tone(theme.Hill));
        var tower = new Rect(inner.X + inner.Width * 0.2f, inner.Bottom - inner.Height * 0.5f, 54f, inner.Height * 0.3f);
        b.FillRect(tower, Tone(Palette.Outline));
        b.FillTriangle(new Vector2(tower.X - 12f, tower.Y), new Vector2(tower.Right + 12f, tower.Y), new Vector2(tower.Center.X, tower.Y - 52f), Tone(Palette.Outline));
        // The tower window glows in the accent colour, and turns a muted grey once the challenge
        // has expired.
        b.FillRoundedRect(new Rect(tower.Center.X - 9f, tower.Y + 18f, 18f, 26f), 8f, grey ? Tone(Palette.TextMuted) : theme.Accent);
        if (theme.Lanterns)
        {
            for (var i = 0; i < 5; i++)
            {
                var c = new Vector2(inner.X + inner.Width * (0.38f + i * 0.1f), inner.Y + inner.Height * (0.36f + (i % 2) * 0.14f));
                b.FillRadialGradient(c, 34f, Tone(theme.Accent).WithAlpha(grey ? 0.05f : 0.4f), Tone(theme.Accent).WithAlpha(0f));
                b.FillRoundedRect(new Rect(c.X - 14f, c.Y - 18f, 28f, 36f), 12f, Tone(i % 2 == 0 ? Palette.TileRed : Palette.TileOrange));
                b.FillRect(new Rect(c.X - 10f, c.Y - 22f, 20f, 6f), Tone(Palette.Outline));
            }
        }
        else
        {
            for (var i = 0; i < 6; i++)
            {
                var c = new Vector2(inner.X + inner.Width * (0.36f + i * 0.085f), inner.Bottom - 36f - (i % 2) * 18f);
                b.FillCircle(c, 18f, Tone(i % 2 == 0 ? Palette.TilePurple : Palette.TileBlue).Lighten(0.2f));
                b.FillCircle(c, 7f, Tone(Palette.GoldLight));
            }
        }
        // Must balance the PushClip above, or later drawing stays clipped. The badge and win stars
        // are placed from the full rect, outside the clip.
        b.PopClip();
        var badge = new Vector2(r.X + 110f, r.Y + 100f);
        switch (mood)
        {
            case Mood.Start:
                Medal(b, badge, Palette.Gold, Palette.GoldDeep);
                Icons.Star(b, badge, 58f, Palette.GoldLight, Palette.GoldDeep);
                break;
            case Mood.End:
                Medal(b, badge, Palette.Success, Palette.Outline);
                Icons.Check(b, badge, 62f, Palette.TextLight, Palette.Outline);
                for (var i = 0; i < 7; i++)
                {
                    // Seven stars sit at equal angle steps on an ellipse around the centre, the
                    // first one directly to the right.
                    var angle = i * MathF.Tau / 7f;
                    Icons.Star(b, r.Center + new Vector2(MathF.Cos(angle) * r.Width * 0.36f, MathF.Sin(angle) * r.Height * 0.3f), 26f, Palette.GoldLight, Palette.GoldDeep);
                }
                break;
            // Takes Expired and any mood added later, though such a mood would keep its full
            // colours because the greying tests for Expired alone.
            default:
                Medal(b, badge, Palette.Locked, Palette.Outline);
                Hourglass(b, badge);
                break;
        }
    }

    private static void Medal(IRenderBackend b, Vector2 c, Color fill, Color rim)
    {
        b.FillCircle(c + new Vector2(0, 6f), 62f, Palette.Shadow.Fade(0.5f));
        // Discs of radius 62, 55 and 48 are stacked largest first, leaving an outline and a rim
        // each 7 wide.
        b.FillCircle(c, 62f, Palette.Outline);
        b.FillCircle(c, 55f, rim);
        b.FillCircle(c, 48f, fill);
    }

    private static void Hourglass(IRenderBackend b, Vector2 c)
    {
        b.FillRect(new Rect(c.X - 26f, c.Y - 34f, 52f, 8f), Palette.Outline);
        b.FillRect(new Rect(c.X - 26f, c.Y + 26f, 52f, 8f), Palette.Outline);
        // Both glass halves meet with their tips at c. The bars' corners lie about 43 from c,
        // within the medal's inner disc of 48.
        b.FillTriangle(new Vector2(c.X - 20f, c.Y - 26f), new Vector2(c.X + 20f, c.Y - 26f), c, Palette.TextCream);
        b.FillTriangle(c, new Vector2(c.X + 20f, c.Y + 26f), new Vector2(c.X - 20f, c.Y + 26f), Palette.TextCream);
        b.FillTriangle(new Vector2(c.X - 10f, c.Y + 26f), new Vector2(c.X + 10f, c.Y + 26f), new Vector2(c.X, c.Y + 12f), Palette.GoldDark);
    }
}
