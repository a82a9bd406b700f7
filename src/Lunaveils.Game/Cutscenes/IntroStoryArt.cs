/*
 * Builds the intro story's pages as sprites that paint themselves when drawn, with no image files
 * behind them. CreatePages wraps the entries of the Pages table in sprites; when one is drawn, its
 * painter asks LookCache for the still picture and then lays the moving glow and sparkles from
 * Live over it. The still painters work from back to front, so the order of their calls decides
 * what hides what. Positions are fractions of the page's rectangle, mostly turned into points by
 * At, and scattered details come from Hash, which keeps a repainted still the same as the one
 * before.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Cutscenes;

/// <summary>
/// The intro story's pages, drawn from code in the game's night palette: the letter, the journey, the manor asleep
/// and the light among the roses. Each page's still picture is painted once and kept; only its glow and sparkles
/// are drawn every frame.
/// </summary>
public static class IntroStoryArt
{
    /// <summary>The design size of a page (the portrait screen).</summary>
    public static readonly Vector2 PageSize = new(1080, 1920);

    /// <summary>
    /// A still painter gets neither time nor alpha, because its result is kept between frames;
    /// whatever moves or fades belongs in Live or Painter. Outline widths and other plain numbers
    /// inside the painters do not scale with r, unlike the fractions.
    /// </summary>
    private delegate void PagePainter(IRenderBackend b, Rect r);

    /// <summary>
    /// Glow is a point in fractions of the page and GlowRadius a fraction of its width: 0.16 on a
    /// page 1080 wide gives 172.8.
    /// </summary>
    private sealed record Page(string Name, PagePainter Still, Vector2 Glow, float GlowRadius, Color GlowColor);

    /// <summary>
    /// The order here is the story order. The glow centres repeat places chosen in the painters, so
    /// move both together: pages 2 and 3 use the point given to Moon, page 4 the orb's, and page 1
    /// lies near the flame, which Candle puts at about 0.49 of the height.
    /// </summary>
    private static readonly Page[] Pages =
    [
        new("Intro Page 1 Letter", Letter, new Vector2(0.2f, 0.5f), 0.16f, Palette.Gold),
        new("Intro Page 2 Journey", Journey, new Vector2(0.3f, 0.17f), 0.2f, Palette.GoldLight),
        new("Intro Page 3 Manor", Manor, new Vector2(0.2f, 0.15f), 0.16f, Palette.GoldLight),
        new("Intro Page 4 Light", Light, new Vector2(0.5f, 0.42f), 0.22f, Palette.GoldLight),
    ];

    /// <summary>The pages in story order, each a picture of <see cref="PageSize"/>.</summary>
    public static List<IntroCutsceneData> CreatePages(World world)
    {
        var pages = new List<IntroCutsceneData>();
        // Painter only builds a delegate here and draws nothing yet. That delegate holds on to the
        // world, so the world stays reachable for as long as the sprite does.
        foreach (var page in Pages)
            pages.Add(new IntroCutsceneData { cutsceneSprite = Sprite.FromPainter(page.Name, PageSize, Painter(world, page)) });
        return pages;
    }

    /// <summary>
    /// Runs at draw time, still picture first and live layer second, so that the glow lies over the
    /// painting.
    /// </summary>
    private static SpritePainter Painter(World world, Page page) => (b, r, tint) =>
    {
        // Only the tint's alpha is used, its colour is ignored. An alpha of 128 gives about 0.5,
        // and the same factor goes to the still and to Live so that both layers fade together.
        var alpha = tint.A / 255f;
        // The lambda is static and captures nothing, so the page has to reach it as the argument
        // p; it must draw with the backend and rectangle it is handed, not with b and r.
        LookCache.For(b).Draw(page, r, 1f, 0f, alpha, page, static (cb, cr, p) => p.Still(cb, cr));
        Live(b, r, page, (float)world.Time.UnscaledTime, alpha);
    };

    /// <summary>The page's breathing glow and a few twinkling sparkles.</summary>
    private static void Live(IRenderBackend b, Rect r, Page page, float time, float alpha)
    {
        var c = At(r, page.Glow.X, page.Glow.Y);
        // The pulse swings between 0.6 and 1.0 with a period of 2π / 2.2, about 2.9 seconds. The
        // radius then varies only from 0.96 to 1.0 of its full size while the alpha goes from
        // 0.132 to 0.22, so the glow brightens more than it grows.
        var pulse = 0.8f + 0.2f * MathF.Sin(time * 2.2f);
        b.FillRadialGradient(c, r.Width * page.GlowRadius * (0.9f + 0.1f * pulse), page.GlowColor.WithAlpha(0.22f * pulse).Fade(alpha), page.GlowColor.WithAlpha(0f));
        for (var i = 0; i < 9; i++)
        {
            // The length of the page's name is part of the salt, which sets the columns: "Intro
            // Page 1 Letter" has 19 characters and gives salt 30. Renaming a page to a different
            // length therefore moves its sparkles.
            var x = r.X + Hash(i, 11 + page.Name.Length) * r.Width;
            // The factor 0.62 keeps the sparkles in the upper part of the page, above 1190 on a
            // page 1920 high, as the arithmetic reads Hash as a fraction from 0 to 1.
            var y = r.Y + Hash(i, 23) * r.Height * 0.62f;
            // The negative half of the sine is cut to zero, so a sparkle is dark for half of its
            // cycle. The hashed speed (0.9 to 2.5 radians a second) and the i * 1.7 phase keep the
            // nine from blinking in step.
            var twinkle = MathF.Max(0f, MathF.Sin(time * (0.9f + Hash(i, 5) * 1.6f) + i * 1.7f));
            Sparkle(b, new Vector2(x, y), r.Width * 0.03f * twinkle, Palette.GoldLight.WithAlpha(0.85f * twinkle).Fade(alpha));
        }
    }

    // ---- page 1: a letter with a moon seal on a rainy night ------------------------------------------------------

    private static void Letter(IRenderBackend b, Rect r)
    {
        // Painted from back to front: the room's wall, the window with its night view, curtains,
        // sill, desk, and last the candle and letter that stand on the desk.
        b.FillRectGradientV(r, Color.FromHex("#2E1C66"), Color.FromHex("#160F3D"));

        // The window: an arch of night over the city, rain on the glass.
        var frame = new Rect(r.X + r.Width * 0.14f, r.Y + r.Height * 0.07f, r.Width * 0.72f, r.Height * 0.44f);
        var wood = Color.FromHex("#5A3418");
        var woodLight = Color.FromHex("#8A5528");
        b.FillShadow(frame.Offset(0, 18), 60f, 40f, Palette.Shadow);
        b.FillRoundedRect(frame, 44f, Palette.Outline);
        // On a 1080 wide page the glass starts 37.8 inside the frame. The wood starts 8 inside it,
        // which leaves an outline 8 wide and about 30 of visible wood around the glass.
        var glass = frame.Inset(r.Width * 0.035f);
        b.FillRoundedRectGradient(frame.Inset(8f), 36f, woodLight, wood);
        // The moon's halo, the outer houses and the rain can reach past the glass, so they are
        // clipped to it. PopClip must follow before the bars and curtains, or the curtains would
        // be cut off too.
        b.PushClip(glass);
        b.FillRectGradientV(glass, Palette.NightTop, Palette.NightBottom);
        for (var i = 0; i < 40; i++)
            b.FillCircle(new Vector2(glass.X + Hash(i, 1) * glass.Width, glass.Y + Hash(i, 2) * glass.Height * 0.6f), 2f + Hash(i, 3) * 3f, Palette.TextCream.WithAlpha(0.6f));
        Moon(b, new Vector2(glass.X + glass.Width * 0.7f, glass.Y + glass.Height * 0.24f), glass.Width * 0.09f);
        City(b, glass);
        for (var i = 0; i < 70; i++)
        {
            var p = new Vector2(glass.X + Hash(i, 7) * glass.Width, glass.Y + Hash(i, 8) * glass.Height);
            // A streak is 3 to 7 percent of the glass height long, about 23 to 54 on a full-size
            // page, and drifts left by a quarter of its length.
            var len = glass.Height * (0.03f + Hash(i, 9) * 0.04f);
            b.DrawLine(p, p + new Vector2(-len * 0.25f, len), 3f, Color.FromHex("#BFD8FF").WithAlpha(0.28f));
        }
        b.PopClip();
        // The window's bars over the glass: an arch's top needs its own cut.
        b.FillRect(new Rect(glass.Center.X - 9f, glass.Y, 18f, glass.Height), wood);
        b.FillRect(new Rect(glass.X, glass.Y + glass.Height * 0.52f, glass.Width, 18f), wood);
        // A lighter strip within the upright bar, drawn after the crossbar so that it runs
        // unbroken over it.
        b.FillRect(new Rect(glass.Center.X - 4f, glass.Y, 5f, glass.Height), woodLight.WithAlpha(0.6f));
        // Curtains drawn back on either side.
        Curtain(b, frame, left: true);
        Curtain(b, frame, left: false);
        // The sill.
        var sill = new Rect(frame.X - r.Width * 0.04f, frame.Bottom - 10f, frame.Width + r.Width * 0.08f, r.Height * 0.025f);
        b.FillRoundedRect(sill.Inset(-6f), 14f, Palette.Outline);
        b.FillRoundedRectGradient(sill, 10f, woodLight, wood);

        // The desk, seen from the front, warm in the candle light.
        var top = r.Y + r.Height * 0.56f;
        var deskTop = new Rect(r.X, top, r.Width, r.Height * 0.1f);
        b.FillRectGradientV(deskTop, Color.FromHex("#9A5E2A"), Color.FromHex("#6E3E18"));
        // This band straddles the desk's back edge, from 6 above to 4 below, and so covers the
        // seam between wall and wood. The band at the front edge does the same.
        b.FillRect(new Rect(r.X, top - 6f, r.Width, 10f), Palette.Outline);
        b.FillRectGradientV(new Rect(r.X, deskTop.Bottom, r.Width, r.Bottom - deskTop.Bottom), Color.FromHex("#4A2A12"), Color.FromHex("#24140A"));
        b.FillRect(new Rect(r.X, deskTop.Bottom - 4f, r.Width, 10f), Palette.Outline);

        // Both feet lie within the desk top, which runs from 0.56 to 0.66 of the page height, so
        // the things seem to stand on it.
        Candle(b, At(r, 0.2f, 0.6f), r.Width * 0.075f);
        Envelope(b, At(r, 0.58f, 0.615f), r.Width * 0.5f);
    }

    /// <summary>
    /// Draws one curtain, its tie and the whole rod. The shape is described once and mirrored by P
    /// for the other side.
    /// </summary>
    private static void Curtain(IRenderBackend b, Rect frame, bool left)
    {
        var side = left ? -1f : 1f;
        var edge = left ? frame.X : frame.Right;
        var w = frame.Width * 0.2f;
        var top = frame.Y - frame.Height * 0.05f;
        var bottom = frame.Bottom + frame.Height * 0.06f;
        // Positive x points away from the window on either side. With the frame from 151.2 to
        // 928.8 and w about 155.5, P(w * 0.7f, y) lands near 42 on the left and 1038 on the right.
        // Mirroring also reverses the winding of the points.
        Vector2 P(float x, float y) => new(edge + side * x, y);
        // The third point pulls the outward edge in at 55 percent of the frame's height, where the
        // tie sits, which makes the polygon concave.
        Span<Vector2> outer = [P(-w * 0.55f, top), P(w * 0.7f, top), P(w * 0.1f, frame.Y + frame.Height * 0.55f), P(w * 0.35f, bottom), P(-w * 0.55f, bottom)];
        // The outline is the same five points pushed out by hand, by 8 to 10. A change to a point
        // of the curtain needs the same change here, or the border becomes uneven.
        Span<Vector2> grown = [P(-w * 0.55f - 8f, top - 8f), P(w * 0.7f + 10f, top - 8f), P(w * 0.1f + 8f, frame.Y + frame.Height * 0.55f), P(w * 0.35f + 8f, bottom + 8f), P(-w * 0.55f - 8f, bottom + 8f)];
        b.FillPolygon(grown, Palette.Outline);
        b.FillPolygon(outer, Palette.PanelBottom);
        Span<Vector2> fold = [P(-w * 0.2f, top), P(w * 0.25f, top), P(-w * 0.02f, frame.Y + frame.Height * 0.55f), P(w * 0.05f, bottom), P(-w * 0.2f, bottom)];
        b.FillPolygon(fold, Palette.PanelTop);
        var tie = P(w * 0.08f, frame.Y + frame.Height * 0.58f);
        b.FillRoundedRect(Rect.FromCenter(tie, new Vector2(w * 0.9f, 26f)), 13f, Palette.Outline);
        b.FillRoundedRect(Rect.FromCenter(tie, new Vector2(w * 0.9f - 10f, 16f)), 8f, Palette.Gold);
        // The rod spans the full window, so both calls draw it in the same place. It comes after
        // the fabric to cover the 8 by which the curtain's outline rises above top.
        b.FillRect(new Rect(frame.X - w * 0.7f, top - 22f, frame.Width + w * 1.4f, 22f), Palette.Outline);
        b.FillRect(new Rect(frame.X - w * 0.7f + 6f, top - 17f, frame.Width + w * 1.4f - 12f, 12f), Palette.GoldDark);
    }

    /// <summary>
    /// Two rows of houses standing on the glass's lower edge, the paler far row first. It relies on
    /// the caller's clip, since the end houses hang over the sides.
    /// </summary>
    private static void City(IRenderBackend b, Rect glass)
    {
        var ground = glass.Bottom;
        var far = Color.FromHex("#2A1E6E");
        var near = Color.FromHex("#1A1348");
        for (var i = 0; i < 9; i++)
        {
            var w = glass.Width * (0.08f + Hash(i, 30) * 0.08f);
            // Dividing by 8 for nine houses centres the first on the left edge and the last on the
            // right edge, so the row has no gap at either end.
            var x = glass.X + glass.Width * (i / 8f) - w / 2f;
            var h = glass.Height * (0.18f + Hash(i, 31) * 0.2f);
            b.FillRect(new Rect(x, ground - h, w, h), far);
        }
        for (var i = 0; i < 7; i++)
        {
            var w = glass.Width * (0.1f + Hash(i, 40) * 0.08f);
            var x = glass.X + glass.Width * (i / 6f) - w / 2f + glass.Width * 0.03f;
            var h = glass.Height * (0.1f + Hash(i, 41) * 0.16f);
            var block = new Rect(x, ground - h, w, h);
            b.FillRect(block, near);
            for (var k = 0; k < 6; k++)
            {
                // Leaves a window dark when its hash is below 0.45. As k stays below 6, i * 7 + k
                // is different for each pair, and no two windows share a hash input.
                if (Hash(i * 7 + k, 42) < 0.45f) continue;
                // k % 2 is the column and the whole-number k / 2 the row: k = 5 gives column 1 and
                // row 2, at 0.65 of the block's width and 0.65 of its height.
                var wx = block.X + block.Width * (0.2f + (k % 2) * 0.45f);
                var wy = block.Y + block.Height * (0.15f + (k / 2) * 0.25f);
                b.FillRect(new Rect(wx, wy, block.Width * 0.16f, block.Height * 0.1f), Palette.Gold.WithAlpha(0.75f));
            }
        }
    }

    /// <summary>
    /// The foot is the point on the desk and the width sets the other sizes. The glow is drawn
    /// first so that it stays behind the wax.
    /// </summary>
    private static void Candle(IRenderBackend b, Vector2 foot, float width)
    {
        b.FillRadialGradient(foot - new Vector2(0, width * 2.6f), width * 4.5f, Palette.Gold.WithAlpha(0.3f), Palette.Gold.WithAlpha(0f));
        var holder = new Rect(foot.X - width * 0.9f, foot.Y - width * 0.18f, width * 1.8f, width * 0.3f);
        b.FillEllipse(holder.Center + new Vector2(0, 6f), new Vector2(holder.Width / 2f + 6f, holder.Height / 2f + 6f), Palette.Outline);
        b.FillEllipse(holder.Center, new Vector2(holder.Width / 2f, holder.Height / 2f), Palette.GoldDark);
        // The body ends 0.1 widths above the foot, inside the holder, whose top is at 0.18. It
        // rises to 2.1 widths, just past the flame's lower tip at 2.05, so the flame touches the
        // wax.
        var body = new Rect(foot.X - width / 2f, foot.Y - width * 2.1f, width, width * 2f);
        b.FillRoundedRect(body.Inset(-6f), 12f, Palette.Outline);
        b.FillRectGradientH(body, Palette.TextCream, Palette.PaperBottom);
        var flame = foot - new Vector2(0, width * 2.55f);
        b.FillEllipse(flame, new Vector2(width * 0.3f, width * 0.5f), Palette.Gold);
        b.FillEllipse(flame + new Vector2(0, width * 0.12f), new Vector2(width * 0.15f, width * 0.28f), Color.FromHex("#FFF8E0"));
    }

    private static void Envelope(IRenderBackend b, Vector2 center, float width)
    {
        var h = width * 0.56f;
        // The tilt shifts the upper corners right and the lower ones left: for a width of 540 that
        // is 32.4 either way. The corner order is top left, top right, bottom right, bottom left,
        // and the shadow, edge, flap and creases below index by it.
        var tilt = width * 0.06f;
        // Lying on the desk: a parallelogram leaning back.
        Span<Vector2> paper =
        [
            center + new Vector2(-width / 2f + tilt, -h / 2f),
            center + new Vector2(width / 2f + tilt, -h / 2f),
            center + new Vector2(width / 2f - tilt, h / 2f),
            center + new Vector2(-width / 2f - tilt, h / 2f),
        ];
        Span<Vector2> shadow = [paper[0] + new Vector2(0, 16), paper[1] + new Vector2(0, 16), paper[2] + new Vector2(0, 16), paper[3] + new Vector2(0, 16)];
        b.FillPolygon(shadow, Palette.Shadow);
        // The signs follow the corner order, so that the four corners move outward by 7 and form a
        // border.
        Span<Vector2> edge = [paper[0] + new Vector2(-7, -7), paper[1] + new Vector2(7, -7), paper[2] + new Vector2(7, 7), paper[3] + new Vector2(-7, 7)];
        b.FillPolygon(edge, Palette.PaperBorder);
        b.FillPolygon(paper, Palette.PaperTop);
        var tip = center + new Vector2(0, h * 0.08f);
        b.FillTriangle(paper[0], paper[1], tip, Palette.PaperBottom);
        b.DrawLine(paper[0], tip, 4f, Palette.PaperBorder);
        b.DrawLine(paper[1], tip, 4f, Palette.PaperBorder);
        // The two lower creases stop about 0.083 widths from the flap's tip. The seal has a radius
        // of 0.11 widths and is drawn later, so it hides their ends.
        b.DrawLine(paper[3], center + new Vector2(-width * 0.08f, h * 0.12f), 3f, Palette.PaperBorder.WithAlpha(0.5f));
        b.DrawLine(paper[2], center + new Vector2(width * 0.08f, h * 0.12f), 3f, Palette.PaperBorder.WithAlpha(0.5f));

        // The wax seal with its crescent moon.
        var seal = tip;
        var sr = width * 0.11f;
        b.FillCircle(seal + new Vector2(0, 6), sr, Palette.Shadow);
        b.FillCircle(seal, sr, Color.FromHex("#6C2BB8"));
        b.FillCircle(seal, sr * 0.78f, Color.FromHex("#8C46D8"));
        b.FillCircle(seal + new Vector2(-sr * 0.05f, 0), sr * 0.5f, Palette.GoldLight);
        // This disc cuts the gold one into a crescent by covering its right side. It must have the
        // same colour as the seal's face drawn before it, and stay within that face, or the cut
        // would show.
        b.FillCircle(seal + new Vector2(sr * 0.2f, -sr * 0.12f), sr * 0.44f, Color.FromHex("#8C46D8"));
        Icons.Star(b, seal + new Vector2(sr * 0.3f, sr * 0.25f), sr * 0.32f, Palette.GoldLight, Color.FromHex("#4A1A86"));
    }

    // ---- page 2: the last train to the hills -----------------------------------------------------------------------

    private static void Journey(IRenderBackend b, Rect r)
    {
        // Painted by distance: sky, far hills with the manor, the valley, the bridge with the
        // train, and the dark foreground.
        NightSky(b, r, 70, 0.55f);
        Moon(b, At(r, 0.3f, 0.17f), r.Width * 0.12f);
        Veils(b, r, 0.27f);

        var far = Color.FromHex("#2A1A63");
        var mid = Color.FromHex("#21155A");
        var near = Color.FromHex("#150E3C");
        b.FillEllipse(At(r, 0.15f, 0.5f), new Vector2(r.Width * 0.6f, r.Height * 0.12f), far);
        b.FillEllipse(At(r, 0.85f, 0.47f), new Vector2(r.Width * 0.5f, r.Height * 0.12f), far);
        // The manor's foot at 0.372 lies a little below the hill's crest, which is near 0.35
        // there, so that no sky shows under its walls. It must come after the hill, which would
        // otherwise cover its base.
        ManorHouse(b, At(r, 0.8f, 0.372f), r.Width * 0.2f, lit: true, detail: false);
        b.FillRect(new Rect(r.X, r.Y + r.Height * 0.5f, r.Width, r.Height * 0.5f), mid);
        // Rounds off the flat upper edge of the rectangle before it, in the same colour.
        b.FillEllipse(At(r, 0.5f, 0.5f), new Vector2(r.Width * 0.8f, r.Height * 0.05f), mid);

        // The bridge of arches across the valley, and the little train on it.
        var deck = r.Y + r.Height * 0.53f;
        var stone = Color.FromHex("#3A2A7A");
        b.FillRect(new Rect(r.X, deck, r.Width, r.Height * 0.025f), stone);
        b.FillRect(new Rect(r.X, deck - 6f, r.Width, 8f), Palette.Outline);
        for (var i = 0; i < 6; i++)
        {
            // Piers are 0.05 of the width wide and start 0.2 apart, which leaves openings of 0.15.
            // The arch's centre at 0.125 is the middle of the opening, and its inner radius of
            // 0.075 is exactly half of it; the outer radius reaches into the piers so that no gap
            // shows.
            var x = r.X + r.Width * (0.02f + i * 0.2f);
            b.FillRect(new Rect(x, deck, r.Width * 0.05f, r.Height * 0.2f), stone.Darken(0.15f));
            b.FillRing(new Vector2(x + r.Width * 0.125f, deck + r.Height * 0.1f), r.Width * 0.075f, r.Width * 0.1f, 180f, 360f, stone.Darken(0.15f));
        }
        Train(b, new Vector2(r.X + r.Width * 0.22f, deck - 4f), r.Width * 0.56f);

        // The foreground hides the ends of the piers, which stop at 0.73 of the page height while
        // these hills rise to about 0.68.
        b.FillEllipse(At(r, 0.3f, 0.8f), new Vector2(r.Width * 0.75f, r.Height * 0.12f), near);
        b.FillEllipse(At(r, 0.9f, 0.78f), new Vector2(r.Width * 0.5f, r.Height * 0.1f), near);
        b.FillRect(new Rect(r.X, r.Y + r.Height * 0.8f, r.Width, r.Height * 0.2f), near);
        for (var i = 0; i < 7; i++)
            Pine(b, At(r, 0.05f + i * 0.15f + Hash(i, 60) * 0.05f, 0.76f + Hash(i, 61) * 0.04f), r.Width * (0.07f + Hash(i, 62) * 0.04f), Color.FromHex("#0F0A30"));
    }

    /// <summary>
    /// Takes the left end of the train at rail height and draws two carriages and an engine,
    /// heading right. Three cars and two gaps fill 0.88 of the length: 532 of the 604.8 that
    /// Journey passes.
    /// </summary>
    private static void Train(IRenderBackend b, Vector2 rail, float length)
    {
        var h = length * 0.13f;
        var car = length * 0.27f;
        var gap = length * 0.035f;
        var body = Color.FromHex("#B3403F");
        var bodyDark = Color.FromHex("#7E2630");
        // Smoke puffs drifting back from the chimney.
        var engineX = rail.X + (car + gap) * 2f;
        for (var i = 0; i < 5; i++)
        {
            // Puffs start over the chimney and step left and up. From the first to the fifth the
            // radius grows from 0.35 to 0.83 of h while the alpha falls from 0.45 to 0.17. They
            // are drawn before the cars, which therefore cover them.
            var p = new Vector2(engineX + car * 0.75f - i * car * 0.35f, rail.Y - h * 1.9f - i * h * 0.35f);
            b.FillCircle(p, h * (0.35f + i * 0.12f), Palette.TextMuted.WithAlpha(0.45f - i * 0.07f));
        }
        for (var c = 0; c < 3; c++)
        {
            var x = rail.X + c * (car + gap);
            var box = new Rect(x, rail.Y - h * 1.25f, car, h);
            b.FillRoundedRect(box.Inset(-6f), 18f, Palette.Outline);
            b.FillRoundedRectGradient(box, 14f, body, bodyDark);
            // The first two cars get a roof and three lit windows, the last one is the engine.
            if (c < 2)
            {
                b.FillRoundedRect(new Rect(box.X - 8f, box.Y - h * 0.16f, box.Width + 16f, h * 0.2f), 10f, Palette.Outline);
                for (var w = 0; w < 3; w++)
                {
                    var win = new Rect(box.X + box.Width * (0.1f + w * 0.3f), box.Y + h * 0.22f, box.Width * 0.2f, h * 0.4f);
                    b.FillRadialGradient(win.Center, win.Width * 1.4f, Palette.Gold.WithAlpha(0.35f), Palette.Gold.WithAlpha(0f));
                    b.FillRoundedRect(win, 6f, Palette.Gold);
                }
            }
            else
            {
                // The engine: a boiler with its chimney and a lamp in front.
                var cab = new Rect(box.X, box.Y - h * 0.45f, box.Width * 0.38f, h * 0.5f);
                b.FillRoundedRect(cab.Inset(-6f), 10f, Palette.Outline);
                b.FillRect(cab, bodyDark);
                b.FillRoundedRect(new Rect(cab.X + 10f, cab.Y + 10f, cab.Width - 20f, cab.Height - 14f), 6f, Palette.Gold);
                var chimney = new Rect(box.X + box.Width * 0.68f, box.Y - h * 0.55f, box.Width * 0.13f, h * 0.6f);
                b.FillRect(chimney.Inset(-6f), Palette.Outline);
                b.FillRect(chimney, Color.FromHex("#3A2A55"));
                var lamp = new Vector2(box.Right + 4f, box.Y + h * 0.5f);
                b.FillRadialGradient(lamp, h * 1.5f, Palette.GoldLight.WithAlpha(0.55f), Palette.GoldLight.WithAlpha(0f));
                b.FillCircle(lamp, h * 0.16f, Palette.GoldLight);
            }
            for (var k = 0; k < 2; k++)
            {
                // The wheels come after the body because they overlap its lower edge: the body
                // ends 0.25 h above the rail, and the wheel centres lie at 0.2 h.
                var wheel = new Vector2(box.X + box.Width * (0.25f + k * 0.5f), rail.Y - h * 0.2f);
                b.FillCircle(wheel, h * 0.24f, Palette.Outline);
                b.FillCircle(wheel, h * 0.15f, Color.FromHex("#4A3A75"));
            }
        }
    }

    // ---- page 3: the manor asleep in its weeds ---------------------------------------------------------------------

    private static void Manor(IRenderBackend b, Rect r)
    {
        NightSky(b, r, 60, 0.5f);
        Moon(b, At(r, 0.2f, 0.15f), r.Width * 0.08f);
        Veils(b, r, 0.2f);
        Veils(b, r, 0.34f);

        var ground = Color.FromHex("#1C2A4A");
        b.FillEllipse(At(r, 0.5f, 0.62f), new Vector2(r.Width * 0.9f, r.Height * 0.1f), ground);
        b.FillRect(new Rect(r.X, r.Y + r.Height * 0.62f, r.Width, r.Height * 0.38f), ground);
        // Two pines stand on the left at 0.06 and 0.16, three on the right from 0.72 to 0.92,
        // which leaves the middle to the house. They are painted first, so the house hides what it
        // overlaps.
        for (var i = 0; i < 5; i++)
            Pine(b, At(r, i < 2 ? 0.06f + i * 0.1f : 0.72f + (i - 2) * 0.1f, 0.6f), r.Width * 0.09f, Color.FromHex("#111A36"));
        ManorHouse(b, At(r, 0.5f, 0.6f), r.Width * 0.66f, lit: false, detail: true);

        // The broken fountain before the door.
        var fountain = At(r, 0.5f, 0.69f);
        // These are radii, not a full size. The outline, stone rim and dark hollow are the same
        // ellipse grown, plain and shrunk.
        var basin = new Vector2(r.Width * 0.17f, r.Height * 0.025f);
        b.FillEllipse(fountain + new Vector2(0, 10f), basin + new Vector2(8f, 10f), Palette.Outline);
        b.FillEllipse(fountain, basin, Color.FromHex("#6E6A94"));
        b.FillEllipse(fountain - new Vector2(0, 6f), basin * 0.82f, Color.FromHex("#2C3358"));
        var column = new Rect(fountain.X - r.Width * 0.02f, fountain.Y - r.Height * 0.07f, r.Width * 0.04f, r.Height * 0.065f);
        b.FillRect(column.Inset(-5f), Palette.Outline);
        b.FillRect(column, Color.FromHex("#8A86AE"));
        b.DrawLine(column.Min + new Vector2(6f, column.Height * 0.2f), new Vector2(column.Right - 4f, column.Y + column.Height * 0.55f), 4f, Palette.Outline);
        b.FillTriangle(new Vector2(column.X - 12f, column.Y), new Vector2(column.Right + 18f, column.Y - 10f), new Vector2(column.Right + 4f, column.Y + 14f), Color.FromHex("#8A86AE"));

        // This row of weeds goes behind the fence and the later, taller one in front, which sets
        // the fence among them.
        Weeds(b, r, 0.66f, 40, 0.1f);
        // A crooked fence along the front.
        var fence = Color.FromHex("#3B2C5A");
        for (var i = 0; i < 9; i++)
        {
            var x = r.X + r.Width * (0.04f + i * 0.12f);
            // Shifts the top of a post by up to 15 to either side while its foot stays in line.
            var lean = (Hash(i, 70) - 0.5f) * 30f;
            var top = r.Y + r.Height * (0.66f + Hash(i, 71) * 0.02f);
            b.DrawLine(new Vector2(x, r.Y + r.Height * 0.76f), new Vector2(x + lean, top), 16f, Palette.Outline);
            b.DrawLine(new Vector2(x, r.Y + r.Height * 0.76f), new Vector2(x + lean, top), 10f, fence);
        }
        // The two rails stop at 0.45 and start again at 0.55, leaving an opening in front of the
        // door.
        b.DrawLine(At(r, 0f, 0.7f), At(r, 0.45f, 0.715f), 10f, fence);
        b.DrawLine(At(r, 0.55f, 0.72f), At(r, 1f, 0.7f), 10f, fence);
        Weeds(b, r, 0.78f, 36, 0.16f);
    }

    /// <summary>
    /// Draws the house with the foot at the middle of its base, scaled by the width. With lit it is
    /// a dark shape with gold windows; with detail it gains outlines, ivy, a door and a second row
    /// of windows. With neither it is a plain shape, as on page 4.
    /// </summary>
    private static void ManorHouse(IRenderBackend b, Vector2 foot, float width, bool lit, bool detail)
    {
        var wall = lit ? Color.FromHex("#1E1450") : Color.FromHex("#5A5482");
        var wallDark = lit ? wall : Color.FromHex("#433D6A");
        var roof = lit ? Color.FromHex("#150E3C") : Color.FromHex("#3A2470");
        var windowColor = lit ? Palette.Gold : Color.FromHex("#1E2244");
        // An edge of zero makes Block and Roof skip their outlines, which keeps the small distant
        // houses free of heavy borders.
        var edge = detail ? 8f : 0f;
        var h = width * 0.42f;
        var main = new Rect(foot.X - width * 0.3f, foot.Y - h, width * 0.6f, h);
        // The wing reaches 0.02 widths into the main block, so the main block has to be painted
        // after it to give a clean corner. The tower starts just where the main block ends.
        var wing = new Rect(foot.X - width * 0.5f, foot.Y - h * 0.7f, width * 0.22f, h * 0.7f);
        var tower = new Rect(foot.X + width * 0.3f, foot.Y - h * 1.35f, width * 0.17f, h * 1.35f);
        void Block(Rect block, Color face)
        {
            if (edge > 0f) b.FillRect(block.Inset(-edge), Palette.Outline);
            b.FillRect(block, face);
        }
        void Roof(Rect under, float rise, float overhang)
        {
            var left = new Vector2(under.X - overhang, under.Y);
            var peak = new Vector2(under.Center.X, under.Y - rise);
            var right = new Vector2(under.Right + overhang, under.Y);
            if (edge > 0f) b.FillTriangle(left + new Vector2(-edge * 1.5f, edge * 0.6f), peak - new Vector2(0, edge * 1.4f), right + new Vector2(edge * 1.5f, edge * 0.6f), Palette.Outline);
            b.FillTriangle(left, peak, right, roof);
        }
        Block(wing, wallDark);
        Block(main, wall);
        Block(tower, wallDark);
        // Roofs follow the walls because their outlines dip slightly below the wall tops and must
        // lie over them.
        Roof(main, h * 0.55f, width * 0.04f);
        Roof(wing, h * 0.35f, width * 0.02f);
        Roof(tower, h * 0.6f, width * 0.02f);
        if (detail)
        {
            // Ivy climbing the walls, and a dark door.
            var ivy = Color.FromHex("#2E5A3A");
            // Ivy keeps to the left 30 percent of the main wall and is painted before the windows,
            // so that the panes stay uncovered.
            for (var i = 0; i < 14; i++)
                b.FillCircle(new Vector2(main.X + Hash(i, 80) * main.Width * 0.3f, main.Bottom - Hash(i, 81) * main.Height * 0.9f), width * (0.015f + Hash(i, 82) * 0.02f), ivy);
            for (var i = 0; i < 10; i++)
                b.FillCircle(new Vector2(tower.X + Hash(i, 83) * tower.Width, tower.Bottom - Hash(i, 84) * tower.Height * 0.6f), width * (0.015f + Hash(i, 85) * 0.015f), ivy.Lighten(0.08f));
            var door = new Rect(foot.X - width * 0.045f, foot.Y - h * 0.36f, width * 0.09f, h * 0.36f);
            b.FillRoundedRect(door.Inset(-6f), door.Width * 0.5f, Palette.Outline);
            b.FillRoundedRect(door, door.Width * 0.5f, Color.FromHex("#2A1A3A"));
        }
        var w = width * 0.05f;
        for (var row = 0; row < (detail ? 2 : 1); row++)
        {
            for (var i = 0; i < 3; i++)
            {
                // Leaves out the middle window of the lower row, since the door stands there.
                if (detail && row == 1 && i == 1) continue;
                var wr = new Rect(main.X + main.Width * (0.2f + i * 0.3f) - w / 2, main.Y + h * (0.18f + row * 0.38f), w, w * 1.4f);
                if (lit) b.FillRadialGradient(wr.Center, w * 1.8f, Palette.Gold.WithAlpha(0.35f), Palette.Gold.WithAlpha(0f));
                if (detail) b.FillRoundedRect(wr.Inset(-5f), w * 0.4f, Palette.Outline);
                b.FillRoundedRect(wr, w * 0.4f, windowColor);
                // Puts a board across the windows where i + row is even: the two outer ones of the
                // upper row. In the lower row only the middle one would qualify, and it has been
                // skipped.
                if (detail && (i + row) % 2 == 0)
                    b.DrawLine(wr.Min + new Vector2(-6f, wr.Height * 0.3f), new Vector2(wr.Right + 6f, wr.Y + wr.Height * 0.6f), 7f, Color.FromHex("#6B4A2A"));
            }
        }
        var tw = new Rect(tower.Center.X - w / 2, tower.Y + h * 0.25f, w, w * 1.4f);
        if (detail) b.FillRoundedRect(tw.Inset(-5f), w * 0.4f, Palette.Outline);
        b.FillRoundedRect(tw, w * 0.4f, windowColor);
    }

    // ---- page 4: a tiny light among the roses ----------------------------------------------------------------------

    private static void Light(IRenderBackend b, Rect r)
    {
        NightSky(b, r, 50, 0.45f);
        Veils(b, r, 0.22f);
        // The manor far behind, its shape only.
        ManorHouse(b, At(r, 0.5f, 0.5f), r.Width * 0.5f, lit: false, detail: false);
        // The ground comes after the house on purpose: its rounded top reaches 0.04 of the page
        // height above the house's foot and covers about the lower third of the main wall.
        var ground = Color.FromHex("#17213F");
        b.FillRect(new Rect(r.X, r.Y + r.Height * 0.5f, r.Width, r.Height * 0.5f), ground);
        b.FillEllipse(At(r, 0.5f, 0.5f), new Vector2(r.Width * 0.8f, r.Height * 0.04f), ground);

        // The light itself, and the glow it throws on the roses.
        var orb = At(r, 0.5f, 0.42f);
        // A wide faint glow, a narrower strong one and a small bright disc add up to the light.
        // Live pulses over the same point.
        b.FillRadialGradient(orb, r.Width * 0.55f, Palette.Glow.WithAlpha(0.35f), Palette.Glow.WithAlpha(0f));
        b.FillRadialGradient(orb, r.Width * 0.2f, Palette.GoldLight.WithAlpha(0.55f), Palette.GoldLight.WithAlpha(0f));
        b.FillCircle(orb, r.Width * 0.035f, Color.FromHex("#FFF8E0"));
        for (var i = 0; i < 8; i++)
        {
            // Spaces the eight sparkles 45 degrees apart, turned by 0.3 radians so that none sits
            // straight beside the orb. They belong to the still picture and do not twinkle.
            var a = i * MathF.Tau / 8f + 0.3f;
            var d = r.Width * (0.08f + Hash(i, 90) * 0.1f);
            Sparkle(b, orb + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d, r.Width * (0.02f + Hash(i, 91) * 0.025f), Palette.GoldLight.WithAlpha(0.9f));
        }

        // The last argument picks the random shape of a bush. Bushes drawn later cover earlier
        // ones, so the lower, nearer ones come last.
        RoseBush(b, At(r, 0.12f, 0.62f), r.Width * 0.34f, 1);
        RoseBush(b, At(r, 0.9f, 0.6f), r.Width * 0.3f, 2);
        RoseBush(b, At(r, 0.5f, 0.72f), r.Width * 0.38f, 3);
        RoseBush(b, At(r, 0.02f, 0.82f), r.Width * 0.4f, 4);
        RoseBush(b, At(r, 0.98f, 0.84f), r.Width * 0.4f, 5);
        b.FillRect(new Rect(r.X, r.Y + r.Height * 0.86f, r.Width, r.Height * 0.14f), Color.FromHex("#0E1530"));
    }

    /// <summary>
    /// A bush uses the salts from seed * 10 to seed * 10 + 6, so seed 3 takes 30 to 36.
    /// Whole-number seeds thus never share a salt, as long as fewer than ten are used per bush.
    /// </summary>
    private static void RoseBush(IRenderBackend b, Vector2 c, float size, int seed)
    {
        var leaf = Color.FromHex("#1F4A3A");
        var leafLight = Color.FromHex("#2F6B4A");
        // The outlines get a loop of their own: drawn together with the leaves, the outline of one
        // clump would cut across the clump before it. Only the outer border of the whole bush
        // remains visible.
        for (var i = 0; i < 9; i++)
        {
            var p = c + new Vector2((Hash(i, seed * 10) - 0.5f) * size, (Hash(i, seed * 10 + 1) - 0.5f) * size * 0.5f);
            var rr = size * (0.18f + Hash(i, seed * 10 + 2) * 0.12f);
            b.FillCircle(p + new Vector2(0, 8f), rr + 8f, Palette.Outline);
        }
        for (var i = 0; i < 9; i++)
        {
            // These two lines must match the ones in the outline loop, salts included, or the
            // leaves would no longer sit on their outlines.
            var p = c + new Vector2((Hash(i, seed * 10) - 0.5f) * size, (Hash(i, seed * 10 + 1) - 0.5f) * size * 0.5f);
            var rr = size * (0.18f + Hash(i, seed * 10 + 2) * 0.12f);
            b.FillCircle(p, rr, leaf);
            b.FillCircle(p - new Vector2(rr * 0.25f, rr * 0.3f), rr * 0.55f, leafLight);
        }
        for (var i = 0; i < 6; i++)
        {
            // Subtracting 0.6 instead of 0.5 moves the roses upward: they lie from 0.24 sizes
            // above the centre to 0.16 below it.
            var p = c + new Vector2((Hash(i, seed * 10 + 3) - 0.5f) * size * 0.9f, (Hash(i, seed * 10 + 4) - 0.6f) * size * 0.4f);
            Rose(b, p, size * (0.06f + Hash(i, seed * 10 + 5) * 0.03f), Hash(i, seed * 10 + 6) < 0.5f ? Palette.TileRed : Color.FromHex("#FF7AA8"));
        }
    }

    private static void Rose(IRenderBackend b, Vector2 c, float radius, Color color)
    {
        b.FillCircle(c, radius + 5f, Palette.Outline);
        b.FillCircle(c, radius, color.Darken(0.2f));
        b.FillCircle(c + new Vector2(-radius * 0.15f, -radius * 0.15f), radius * 0.7f, color);
        // An open ring from 30 to 300 degrees, whose gap of 90 degrees makes it read as a curled
        // petal.
        b.FillRing(c, radius * 0.22f, radius * 0.36f, 30f, 300f, color.Darken(0.35f));
        b.FillCircle(c + new Vector2(-radius * 0.35f, -radius * 0.4f), radius * 0.2f, Color.White.WithAlpha(0.35f));
    }

    // ---- shared pieces --------------------------------------------------------------------------------------------

    private static void NightSky(IRenderBackend b, Rect r, int stars, float depth)
    {
        // Fills the whole rectangle, so it has to be a page's first step. The depth is the share
        // of the height that holds stars: 0.55 on a page 1920 high keeps them above 1056.
        b.FillRectGradientV(r, Palette.NightTop, Palette.NightBottom);
        b.FillRadialGradient(At(r, 0.5f, 0.35f), r.Width * 0.9f, Palette.Glow.WithAlpha(0.25f), Palette.Glow.WithAlpha(0f));
        for (var i = 0; i < stars; i++)
        {
            // The salts are fixed, so star i has the same column on the pages that use this sky;
            // only its height changes with depth.
            var p = new Vector2(r.X + Hash(i, 1) * r.Width, r.Y + Hash(i, 2) * r.Height * depth);
            b.FillCircle(p, 1.8f + Hash(i, 4) * 3.4f, Palette.TextCream.WithAlpha(0.35f + 0.5f * Hash(i, 3)));
        }
    }

    private static void Moon(IRenderBackend b, Vector2 c, float radius)
    {
        // The halo reaches 3.4 radii and goes behind the disc. The three spots stay within about
        // 0.66 radii of the centre, so none breaks the moon's edge.
        b.FillRadialGradient(c, radius * 3.4f, Palette.GoldLight.WithAlpha(0.3f), Palette.GoldLight.WithAlpha(0f));
        b.FillCircle(c, radius, Color.FromHex("#FFF4C7"));
        b.FillCircle(c + new Vector2(-radius * 0.35f, -radius * 0.2f), radius * 0.22f, Color.FromHex("#F1DE9C"));
        b.FillCircle(c + new Vector2(radius * 0.3f, radius * 0.35f), radius * 0.15f, Color.FromHex("#F1DE9C"));
        b.FillCircle(c + new Vector2(radius * 0.42f, -radius * 0.38f), radius * 0.09f, Color.FromHex("#F1DE9C"));
    }

    /// <summary>Soft bands of moonlit mist across the sky at a height.</summary>
    private static void Veils(IRenderBackend b, Rect r, float y)
    {
        for (var k = 0; k < 4; k++)
        {
            // Puffs are 0.34 of the width wide but 0.27 apart, so neighbours overlap into a band,
            // and odd ones sit slightly lower to make it uneven. A blurred shadow in a pale colour
            // serves as mist.
            var puff = Rect.FromCenter(At(r, 0.12f + k * 0.27f, y + (k % 2) * 0.015f), new Vector2(r.Width * 0.34f, r.Height * 0.03f));
            b.FillShadow(puff, puff.Height / 2f, puff.Height, Palette.TextMuted.WithAlpha(0.12f));
        }
    }

    /// <summary>
    /// Three tiers narrow from full to half width and overlap by 0.2 h, which closes the outline.
    /// The top one ends exactly h above the foot, at 2.4 widths.
    /// </summary>
    private static void Pine(IRenderBackend b, Vector2 foot, float width, Color color)
    {
        var h = width * 2.4f;
        for (var i = 0; i < 3; i++)
        {
            var y = foot.Y - h * (0.25f + i * 0.25f);
            var w = width * (1f - i * 0.25f);
            b.FillTriangle(new Vector2(foot.X - w / 2f, y + h * 0.2f), new Vector2(foot.X, y - h * 0.25f), new Vector2(foot.X + w / 2f, y + h * 0.2f), color);
        }
        b.FillRect(new Rect(foot.X - width * 0.06f, foot.Y - h * 0.1f, width * 0.12f, h * 0.12f), color);
    }

    /// <summary>
    /// Scatters count blades along a line at y; y and height are fractions of the page height, and
    /// a blade gets 40 to 100 percent of that height.
    /// </summary>
    private static void Weeds(IRenderBackend b, Rect r, float y, int count, float height)
    {
        var dark = Color.FromHex("#173A2E");
        var light = Color.FromHex("#25553E");
        for (var i = 0; i < count; i++)
        {
            // The salt comes from y, so rows at different heights get different columns and do not
            // line up behind one another.
            var x = r.X + Hash(i, (int)(y * 100)) * r.Width;
            var foot = r.Y + r.Height * (y + Hash(i, 51) * 0.03f);
            var tall = r.Height * height * (0.4f + Hash(i, 52) * 0.6f);
            var lean = (Hash(i, 53) - 0.5f) * tall * 0.5f;
            var w = r.Width * 0.012f;
            b.FillTriangle(new Vector2(x - w, foot), new Vector2(x + lean, foot - tall), new Vector2(x + w, foot), i % 3 == 0 ? light : dark);
        }
    }

    /// <summary>
    /// Turns page fractions into a point: 0.5 and 0.42 on a page of 1080 by 1920 at the origin give
    /// 540 and 806.4. Values are not clamped.
    /// </summary>
    private static Vector2 At(Rect r, float x, float y) => new(r.X + r.Width * x, r.Y + r.Height * y);

    private static void Sparkle(IRenderBackend b, Vector2 c, float size, Color color)
    {
        // Skips sizes of half a unit or less, which includes the zero that Live passes while a
        // sparkle is dark.
        if (size > 0.5f) LoadingScreenArt.Sparkle(b, c, size, color);
    }

    /// <summary>
    /// The drawing code relies on the same i and salt giving the same value, as RoseBush asks twice
    /// for one place. Different salts separate the choices made for one item, such as its column
    /// and its height.
    /// </summary>
    private static float Hash(int i, int salt) => LoadingScreenArt.Hash(i, salt);
}
