/*
 * Paints the loading screen's pictures through SpritePainter delegates, each handed a backend, a
 * rectangle and a tint at paint time. NightSky and Spinner read the world's unscaled clock on each
 * call, so they move without storing any state, while Ribbon and Medallion hold still. Later
 * shapes cover earlier ones, so the order of the fill calls is the depth order. NightSky leans on
 * Hash for fixed star positions, on Sparkle for the larger stars and on Manor for the house. Only
 * the alpha of the tint is used; its colour has no effect.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.UI;

/// <summary>The loading screen's pictures, drawn from code in the game's palette.</summary>
internal static class LoadingScreenArt
{
    /// <summary>A moonlit night over the estate's hills; the stars twinkle with the clock.</summary>
    public static SpritePainter NightSky(World world) => (b, r, tint) =>
    {
        var alpha = tint.A / 255f;
        Color F(Color c) => c.Fade(alpha);
        b.FillRectGradientV(r, F(Palette.NightTop), F(Palette.NightBottom));
        b.FillRadialGradient(new Vector2(r.Center.X, r.Y + r.Height * 0.36f), r.Width * 0.85f, F(Palette.Glow.WithAlpha(0.33f)), Palette.Glow.WithAlpha(0f));

        var time = (float)world.Time.UnscaledTime;
        // Hash depends only on the star's index, so each star keeps its place from frame to frame
        // and only its brightness moves. The salts 1 to 4 give x, y, speed and size separate
        // values; reusing one would tie two of them together.
        for (var i = 0; i < 80; i++)
        {
            var x = r.X + Hash(i, 1) * r.Width;
            var y = r.Y + Hash(i, 2) * r.Height * 0.72f;
            // The sine keeps this within 0.1 to 1, so a star dims but never goes out: its alpha
            // below runs from 0.405 to 0.9. Adding i shifts the phase, so the stars do not pulse
            // in step.
            var twinkle = 0.55f + 0.45f * MathF.Sin(time * (1.2f + Hash(i, 3) * 2.2f) + i);
            var size = 1.5f + Hash(i, 4) * 3.5f;
            b.FillCircle(new Vector2(x, y), size, F(Palette.TextCream.WithAlpha(0.35f + 0.55f * twinkle)));
            // Indices 0, 9, 18 and so on up to 72 get a sparkle, nine in all. Twinkle scales both
            // its size and its alpha, so the rays shrink as they fade.
            if (i % 9 == 0) Sparkle(b, new Vector2(x, y), size * 4.5f * twinkle, F(Palette.GoldLight.WithAlpha(0.8f * twinkle)));
        }

        var moon = new Vector2(r.X + r.Width * 0.8f, r.Y + r.Height * 0.11f);
        var moonR = r.Width * 0.085f;
        b.FillRadialGradient(moon, moonR * 3.4f, F(Palette.GoldLight.WithAlpha(0.32f)), Palette.GoldLight.WithAlpha(0f));
        b.FillCircle(moon, moonR, F(Color.FromHex("#FFF4C7")));
        // The three spots are placed in fractions of the moon's radius and stay inside its disc;
        // the last, for instance, reaches about 0.66 of the radius from the centre.
        b.FillCircle(moon + new Vector2(-moonR * 0.35f, -moonR * 0.2f), moonR * 0.22f, F(Color.FromHex("#F1DE9C")));
        b.FillCircle(moon + new Vector2(moonR * 0.3f, moonR * 0.35f), moonR * 0.15f, F(Color.FromHex("#F1DE9C")));
        b.FillCircle(moon + new Vector2(moonR * 0.42f, -moonR * 0.38f), moonR * 0.09f, F(Color.FromHex("#F1DE9C")));

        // Soft veils of cloud drifting slowly across the sky.
        for (var i = 0; i < 3; i++)
        {
            var span = r.Width * 1.7f;
            // The remainder wraps the drift into a run from -0.35 to 1.35 widths. A cloud's puffs
            // reach at most 0.23 widths either side of it, so the jump back happens while they lie
            // outside the picture. Each later cloud moves faster, at 6, 10 and 14 units a second,
            // and starts 0.55 widths further on.
            var drift = (time * (6f + i * 4f) + i * r.Width * 0.55f) % span - r.Width * 0.35f;
            var cy = r.Y + r.Height * (0.19f + i * 0.085f);
            var veil = Palette.TextMuted.WithAlpha(0.09f - i * 0.018f);
            // Three overlapping puffs make one cloud; the middle one (k == 1) is wider, taller and
            // slightly raised.
            for (var k = 0; k < 3; k++)
            {
                var puff = Rect.FromCenter(new Vector2(r.X + drift + (k - 1) * r.Width * 0.13f, cy - (k == 1 ? r.Height * 0.012f : 0f)),
                    new Vector2(r.Width * (k == 1 ? 0.26f : 0.2f), r.Height * (k == 1 ? 0.05f : 0.035f)));
                b.FillShadow(puff, puff.Height / 2f, puff.Height * 0.9f, F(veil));
            }
        }

        // Two ranges of hills, and the manor on the nearer one with its windows lit.
        var far = Color.FromHex("#2A1A63");
        var near = Color.FromHex("#1A1147");
        b.FillEllipse(new Vector2(r.X + r.Width * 0.18f, r.Bottom + r.Height * 0.02f), new Vector2(r.Width * 0.62f, r.Height * 0.16f), F(far));
        b.FillEllipse(new Vector2(r.X + r.Width * 0.9f, r.Bottom + r.Height * 0.03f), new Vector2(r.Width * 0.6f, r.Height * 0.15f), F(far));
        // The manor goes between the far and near hills, so the near ellipse covers whatever part
        // of the house it overlaps.
        Manor(b, new Vector2(r.X + r.Width * 0.84f, r.Bottom - r.Height * 0.112f), r.Width * 0.2f, alpha, time);
        b.FillEllipse(new Vector2(r.X + r.Width * 0.42f, r.Bottom + r.Height * 0.06f), new Vector2(r.Width * 0.8f, r.Height * 0.12f), F(near));
        b.FillRectGradientV(new Rect(r.X, r.Bottom - r.Height * 0.05f, r.Width, r.Height * 0.05f), F(near.WithAlpha(0f)), F(Palette.NightDeep));
    };

    /// <summary>
    /// Sizes follow from width, and baseCenter is the middle of the ground line, with y growing
    /// downwards. At width 200 the main block is 84 high, the left wing 58.8 and the tower 113.4.
    /// Alpha comes in separately because NightSky's local fade helper is out of reach here.
    /// </summary>
    private static void Manor(IRenderBackend b, Vector2 baseCenter, float width, float alpha, float time)
    {
        var body = Color.FromHex("#1E1450").Fade(alpha);
        var roof = Color.FromHex("#150E3C").Fade(alpha);
        var h = width * 0.42f;
        var main = new Rect(baseCenter.X - width * 0.3f, baseCenter.Y - h, width * 0.6f, h);
        var left = new Rect(baseCenter.X - width * 0.5f, baseCenter.Y - h * 0.7f, width * 0.22f, h * 0.7f);
        var tower = new Rect(baseCenter.X + width * 0.3f, baseCenter.Y - h * 1.35f, width * 0.16f, h * 1.35f);
        b.FillRect(main, body);
        b.FillRect(left, body);
        b.FillRect(tower, body);
        b.FillTriangle(new Vector2(main.X - width * 0.04f, main.Y), new Vector2(main.Center.X, main.Y - h * 0.55f), new Vector2(main.Right + width * 0.04f, main.Y), roof);
        b.FillTriangle(new Vector2(left.X - width * 0.02f, left.Y), new Vector2(left.Center.X, left.Y - h * 0.35f), new Vector2(left.Right + width * 0.02f, left.Y), roof);
        b.FillTriangle(new Vector2(tower.X - width * 0.02f, tower.Y), new Vector2(tower.Center.X, tower.Y - h * 0.6f), new Vector2(tower.Right + width * 0.02f, tower.Y), roof);
        // The lit windows share one slow flicker between 0.7 and 1, so they brighten together.
        var glow = 0.85f + 0.15f * MathF.Sin(time * 2.3f);
        var window = Palette.Gold.WithAlpha(glow).Fade(alpha);
        var w = width * 0.05f;
        for (var i = 0; i < 3; i++)
        {
            // The windows are centred at 0.2, 0.45 and 0.7 of the main block's width. Their halos
            // reach 0.09 of the manor's width against a spacing of 0.15, so no halo washes over a
            // neighbouring window.
            var wr = new Rect(main.X + main.Width * (0.2f + i * 0.25f) - w / 2, main.Y + h * 0.3f, w, w * 1.4f);
            b.FillRadialGradient(wr.Center, w * 1.8f, Palette.Gold.WithAlpha(0.35f * glow).Fade(alpha), Palette.Gold.WithAlpha(0f));
            b.FillRoundedRect(wr, w * 0.4f, window);
        }
        var tw = new Rect(tower.Center.X - w / 2, tower.Y + h * 0.25f, w, w * 1.4f);
        b.FillRoundedRect(tw, w * 0.4f, window);
    }

    /// <summary>A ring of candy-coloured dots chasing each other round.</summary>
    public static SpritePainter Spinner(World world) => (b, r, tint) =>
    {
        var alpha = tint.A / 255f;
        var time = (float)world.Time.UnscaledTime;
        var center = r.Center;
        var radius = MathF.Min(r.Width, r.Height) * 0.36f;
        const int dots = 8;
        // The head moves on nine dots a second, so a full round of eight takes about 0.89 seconds.
        var head = time * 9f;
        for (var i = 0; i < dots; i++)
        {
            var angle = i * MathF.Tau / dots - MathF.PI / 2f;
            var p = center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            // Gives how many steps dot i trails the head, in 0 to 8. The second remainder is
            // needed because % keeps the sign: with head 1 and i 3 the first gives -2, and adding
            // 8 turns it into 6. The dot's strength k is then 0.25.
            var behind = ((head - i) % dots + dots) % dots;
            var k = 1f - behind / dots;
            var color = Palette.TileColors[i % Palette.TileColors.Count];
            // The largest dot is 0.3 of the ring's radius, which with the ring at 0.36 of the
            // shorter side keeps dots and shadows inside the rectangle.
            var size = radius * (0.16f + 0.14f * k);
            b.FillCircle(p + new Vector2(0, size * 0.18f), size, Palette.Shadow.Fade(alpha * 0.6f));
            b.FillCircle(p, size, color.Fade(alpha * (0.45f + 0.55f * k)));
            b.FillCircle(p - new Vector2(size * 0.3f, size * 0.3f), size * 0.32f, new Color(255, 255, 255, 140).Fade(alpha * k));
        }
    };

    /// <summary>The gold ribbon that carries a card's title.</summary>
    public static SpritePainter Ribbon => (b, r, tint) =>
    {
        var alpha = tint.A / 255f;
        // The tails reach 0.55 of the height beyond each side and 0.15 below, so the ribbon needs
        // free space around its rectangle.
        var tail = r.Height * 0.55f;
        var tailColor = Palette.GoldDark.Fade(alpha);
        b.FillTriangle(new Vector2(r.X - tail, r.Y + r.Height * 0.2f), new Vector2(r.X + tail * 0.6f, r.Y + r.Height * 0.2f), new Vector2(r.X - tail * 0.3f, r.Bottom + r.Height * 0.15f), tailColor);
        b.FillTriangle(new Vector2(r.Right + tail, r.Y + r.Height * 0.2f), new Vector2(r.Right - tail * 0.6f, r.Y + r.Height * 0.2f), new Vector2(r.Right + tail * 0.3f, r.Bottom + r.Height * 0.15f), tailColor);
        b.FillShadow(r.Offset(0, 8), r.Height * 0.3f, 14f, Palette.Shadow.Fade(alpha));
        // The border is the same shape grown by 4, with 4 added to the radius so that its corners
        // stay concentric with the face drawn over it.
        b.FillRoundedRect(r.Inset(-4), r.Height * 0.3f + 4, Palette.GoldDeep.Fade(alpha));
        b.FillRoundedRectGradient(r, r.Height * 0.3f, Palette.GoldLight.Fade(alpha), Palette.Gold.Fade(alpha));
        b.FillRoundedRect(new Rect(r.X + 14, r.Y + 8, r.Width - 28, r.Height * 0.28f), r.Height * 0.14f, new Color(255, 255, 255, 90).Fade(alpha));
    };

    /// <summary>A round medallion with an icon.</summary>
    public static SpritePainter Medallion(IconKind icon, Color accent) => (b, r, tint) =>
    {
        var alpha = tint.A / 255f;
        var c = r.Center;
        // The rim and inner ring are fixed widths, 7 and 16 units in from the edge, so the radius
        // must be well above 16.
        var radius = MathF.Min(r.Width, r.Height) / 2f;
        b.FillCircle(c + new Vector2(0, 8), radius, Palette.Shadow.Fade(alpha));
        b.FillCircle(c, radius, Palette.PaperBorder.Fade(alpha));
        b.FillRadialGradient(c, radius - 7, accent.Lighten(0.35f).Fade(alpha), accent.Darken(0.1f).Fade(alpha));
        b.StrokeCircle(c, radius - 16, 4, new Color(255, 255, 255, 110).Fade(alpha));
        Icons.Draw(icon, b, c, radius * 1.05f, Palette.TextLight.Fade(alpha), Palette.Outline.Fade(alpha));
    };

    /// <summary>A four-pointed twinkle.</summary>
    internal static void Sparkle(IRenderBackend b, Vector2 c, float size, Color color)
    {
        var s = size / 2f;
        var w = size * 0.12f;
        // Two thin diamonds cross at the centre. At size 20 each arm reaches 10 units out and is
        // 2.4 to either side at its widest.
        b.FillPolygon([c + new Vector2(0, -s), c + new Vector2(w, 0), c + new Vector2(0, s), c + new Vector2(-w, 0)], color);
        b.FillPolygon([c + new Vector2(-s, 0), c + new Vector2(0, -w), c + new Vector2(s, 0), c + new Vector2(0, w)], color);
    }

    /// <summary>A fixed scatter in 0..1 for item <paramref name="i"/>, different per <paramref name="salt"/>.</summary>
    internal static float Hash(int i, int salt)
    {
        // The products overflow int even for small indices and rely on C#'s default unchecked
        // arithmetic to wrap; in a checked context they would throw.
        var h = (uint)(i * 374761393 + salt * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        h ^= h >> 16;
        // Keeps the low 24 bits, which a float holds exactly, so the result can be 0 but never
        // reaches 1.
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
