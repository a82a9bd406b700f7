/*
 * Paints eight portrait cards as PNG files, then hands the remote announcements folder to
 * Calendar.Write. Main picks the content folder and calls Banner once per picture with a path, two
 * background colours and a motif method. Banner lays down frame, sky, sparkles, glow and rays,
 * lets the motif draw around a centre point, then puts the ribbon over the foot and saves. Later
 * shapes cover earlier ones, so the order of the drawing calls is part of the picture. The motifs
 * share the palette fields and keep no state between calls.
 */
using System.Numerics;
using static Lunaveils.AnnouncementArt.Canvas;

namespace Lunaveils.AnnouncementArt;

/// <summary>
/// Draws the banners of the sample announcements and writes the live events' rounds and the dated manifest of the
/// shipped remote content. Usage: Lunaveils.AnnouncementArt [content folder]; the repository's content/ by default.
/// </summary>
internal static class Program
{
    /// <summary>
    /// The motifs use fixed pixel offsets from the centre, so changing the size moves them but does
    /// not scale them.
    /// </summary>
    private const int W = 720, H = 900;

    /// <summary>
    /// Shapes are drawn twice, first in Outline and then some 8 to 12 pixels smaller in their own
    /// colour; what stays uncovered is the dark rim.
    /// </summary>
    private static readonly Vector4 Outline = Hex("#24104F");
    private static readonly Vector4 Gold = Hex("#FFC93C");
    private static readonly Vector4 GoldLight = Hex("#FFE98A");
    private static readonly Vector4 GoldDark = Hex("#C98512");
    private static readonly Vector4 Cream = Hex("#FFF3D6");

    public static int Main(string[] args)
    {
        var content = args.Length > 0 ? args[0] : FindContent();
        var remote = Path.Combine(content, "Remote", "announcements");
        Banner(Path.Combine(remote, "images", "spring-notice.png"), "#3B1F73", "#121A4D", Scroll);
        Banner(Path.Combine(remote, "images", "moonlit-news.png"), "#1F4F8C", "#121A4D", Letter);
        Banner(Path.Combine(remote, "images", "gift-of-stars.png"), "#6E2D8C", "#2C1A66", Gift);
        Banner(Path.Combine(remote, "images", "lantern-bundle.png"), "#8C5A1F", "#3A1F40", Lantern);
        Banner(Path.Combine(remote, "images", "moon-trials.png"), "#2D6E8C", "#121A4D", Trophy);
        Banner(Path.Combine(remote, "images", "win-streak-bloom.png"), "#2D8C5A", "#12304D", Flower);
        Banner(Path.Combine(remote, "images", "moonlit-gown.png"), "#8C2D6E", "#2C1A66", Gown);
        Banner(Path.Combine(content, "Resources", "Announcement Local Data", "Textures", "welcome.png"), "#6E4DD1", "#2C1A66", Moon);
        // Runs after the banners; an exception in an earlier step leaves Main, so neither this
        // call nor the closing message is reached.
        Calendar.Write(remote);
        Console.WriteLine("Wrote the sample announcement banners, the live events' rounds and the manifest under " + content);
        return 0;
    }

    private static string FindContent()
    {
        // Climbs from the program's own folder, not the working directory, and stops at the
        // nearest folder holding the solution file. Parent is null at the root, which ends the
        // loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lunaveils.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("No repository above the program; give the content folder.");
    }

    /// <summary>A night-sky card in the game's panel style with a motif in the middle.</summary>
    private static void Banner(string path, string top, string bottom, Action<Canvas, Vector2> motif)
    {
        var c = new Canvas(W, H);
        c.RoundedRect(0, 0, W, H, 56, Outline, Outline);
        c.RoundedRect(10, 10, W - 20, H - 20, 48, Hex(top), Hex(bottom));
        // A sheen over the top 120 pixels: white at 10% opacity fading to nothing.
        c.RoundedRect(10, 10, W - 20, 120, 48, Hex("#FFFFFF", 0.10f), Hex("#FFFFFF", 0f));
        // The seed mixes the length of the whole path with the first digit of the top colour, so
        // the same arguments repeat the same sky, while a content folder with a longer path
        // scatters the sparkles differently.
        var rng = new Random(path.Length * 31 + top[1]);
        // The draws are taken in the order x, y, size, opacity; reordering them or adding one
        // changes the rest of the sky. Positions keep 40 pixels from the edges, and opacity runs
        // from 0.25 up to 0.75.
        for (var i = 0; i < 40; i++)
            c.Sparkle(new Vector2(rng.Next(40, W - 40), rng.Next(40, H - 40)), rng.Next(4, 12), Hex("#FFE98A", 0.25f + (float)rng.NextDouble() * 0.5f));
        // At 720 by 900 this is (360, 414), a little above the middle, which leaves 316 pixels
        // down to the ribbon's top at 730.
        var centre = new Vector2(W / 2f, H * 0.46f);
        c.Glow(centre, 330, Hex("#FFE98A", 0.35f));
        // Twelve faint rays 30 degrees apart, from 120 pixels out to 330, the same radius as the
        // glow.
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6;
            c.Line(centre + Dir(a) * 120, centre + Dir(a) * 330, 26, Hex("#FFF3D6", 0.07f));
        }
        // Drawn after the sky so that it covers the rays, and before the ribbon, which therefore
        // hides whatever reaches below y = 730.
        motif(c, centre);
        // A golden ribbon along the foot, where the window's buttons sit.
        c.RoundedRect(60, H - 170, W - 120, 96, 48, Outline, Outline);
        c.RoundedRect(68, H - 162, W - 136, 80, 40, GoldLight, GoldDark);
        // The stars sit at x = 180, 270, 360, 450 and 540 on y = 778, the middle of the inner
        // ribbon (738 plus half of 80). The middle one is opaque, the others 70%.
        for (var i = 0; i < 5; i++) c.Star(new Vector2(W / 2f + (i - 2) * 90, H - 122), 26, 11, i == 2 ? Cream : Hex("#FFF3D6", 0.7f));
        c.Save(path);
    }

    /// <summary>
    /// A unit vector; y grows downwards on the canvas, so angles turn clockwise: 0 points right and
    /// a quarter turn points down.
    /// </summary>
    private static Vector2 Dir(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));

    private static void Scroll(Canvas c, Vector2 o)
    {
        c.RoundedRect(o.X - 200, o.Y - 190, 400, 380, 30, Outline, Outline);
        c.RoundedRect(o.X - 190, o.Y - 180, 380, 360, 24, Hex("#FFF6E2"), Hex("#F6DDB0"));
        // Five bars of writing 52 pixels apart; the last is 160 wide instead of 280 but starts at
        // the same left edge, like the end of a paragraph.
        for (var i = 0; i < 5; i++) c.RoundedRect(o.X - 140, o.Y - 110 + i * 52, i == 4 ? 160 : 280, 18, 9, Hex("#B9824A", 0.7f), Hex("#B9824A", 0.7f));
        // The rolled ends come after the sheet so that they cover its top and bottom edges.
        c.Ellipse(new Vector2(o.X, o.Y - 190), new Vector2(230, 34), Outline);
        c.Ellipse(new Vector2(o.X, o.Y - 190), new Vector2(220, 26), GoldDark);
        c.Ellipse(new Vector2(o.X, o.Y + 190), new Vector2(230, 34), Outline);
        c.Ellipse(new Vector2(o.X, o.Y + 190), new Vector2(220, 26), GoldDark);
    }

    private static void Letter(Canvas c, Vector2 o)
    {
        c.RoundedRect(o.X - 230, o.Y - 150, 460, 310, 26, Outline, Outline);
        c.RoundedRect(o.X - 220, o.Y - 140, 440, 290, 20, Hex("#FFF6E2"), Hex("#F6DDB0"));
        c.Polygon([new(o.X - 220, o.Y - 130), new(o.X, o.Y + 30), new(o.X + 220, o.Y - 130)], Hex("#E8C58E"));
        c.Line(new(o.X - 215, o.Y - 130), new(o.X, o.Y + 30), 10, Outline);
        c.Line(new(o.X + 215, o.Y - 130), new(o.X, o.Y + 30), 10, Outline);
        // The seal is centred on the tip of the flap, (0, +30) from the centre, and hides the
        // point where the two fold lines meet.
        c.Circle(new Vector2(o.X, o.Y + 30), 54, Outline);
        c.CircleGradient(new Vector2(o.X, o.Y + 30), 46, Hex("#FF6F86"), Hex("#C2304B"));
        c.Star(new Vector2(o.X, o.Y + 30), 30, 13, Cream);
        // An arrow that says "go and look".
        c.Polygon([new(o.X + 150, o.Y + 170), new(o.X + 250, o.Y + 230), new(o.X + 150, o.Y + 290)], Outline);
        c.Polygon([new(o.X + 160, o.Y + 186), new(o.X + 234, o.Y + 230), new(o.X + 160, o.Y + 274)], Gold);
    }

    private static void Gift(Canvas c, Vector2 o)
    {
        c.RoundedRect(o.X - 190, o.Y - 60, 380, 260, 22, Outline, Outline);
        c.RoundedRect(o.X - 180, o.Y - 50, 360, 240, 16, Hex("#FF6F86"), Hex("#B52A45"));
        c.RoundedRect(o.X - 215, o.Y - 130, 430, 100, 22, Outline, Outline);
        c.RoundedRect(o.X - 205, o.Y - 120, 410, 80, 16, Hex("#FF8FA2"), Hex("#D8405C"));
        // Drawn after box and lid because it runs over both, from 128 above the centre to 198
        // below.
        c.RoundedRect(o.X - 38, o.Y - 128, 76, 326, 10, GoldLight, GoldDark);
        c.Ellipse(new Vector2(o.X - 80, o.Y - 170), new Vector2(86, 50), Outline);
        c.Ellipse(new Vector2(o.X + 80, o.Y - 170), new Vector2(86, 50), Outline);
        c.Ellipse(new Vector2(o.X - 80, o.Y - 170), new Vector2(74, 38), Gold);
        c.Ellipse(new Vector2(o.X + 80, o.Y - 170), new Vector2(74, 38), Gold);
        // The knot covers the middle, where the outlines of the two loops overlap by 12 pixels and
        // their gold parts leave a gap as wide.
        c.Circle(new Vector2(o.X, o.Y - 160), 40, Outline);
        c.CircleGradient(new Vector2(o.X, o.Y - 160), 32, GoldLight, GoldDark);
        for (var i = 0; i < 3; i++) c.Sparkle(new Vector2(o.X - 250 + i * 250, o.Y - 260 + (i % 2) * 40), 34, Cream);
    }

    private static void Lantern(Canvas c, Vector2 o)
    {
        c.Line(new(o.X, o.Y - 300), new(o.X, o.Y - 200), 12, Outline);
        c.RoundedRect(o.X - 110, o.Y - 215, 220, 50, 18, Outline, Outline);
        c.RoundedRect(o.X - 100, o.Y - 207, 200, 34, 12, GoldLight, GoldDark);
        c.Glow(o, 260, Hex("#FFB347", 0.7f));
        c.Ellipse(o, new Vector2(170, 200), Outline);
        // The ellipse test passes when the scaled squares sum to at most 1. Half-axes of 158 and
        // 188 lie 12 inside the outline's 170 and 200, and the colour mix runs from 0 at the top
        // (y = -188) to 1 at the bottom (+188).
        c.Fill(p => Math.Pow((p.X - o.X) / 158, 2) + Math.Pow((p.Y - o.Y) / 188, 2) <= 1, p => Mix(Hex("#FFE98A"), Hex("#FF8A1F"), (p.Y - o.Y + 188) / 376));
        // The outer ribs stand 80 from the middle, where the lit body is about 162 high on either
        // side and the outline about 176, so their ends at 170 finish inside the dark rim.
        for (var i = -1; i <= 1; i++) c.Line(new(o.X + i * 80, o.Y - 170), new(o.X + i * 80, o.Y + 170), 8, Hex("#C98512", 0.6f));
        c.RoundedRect(o.X - 90, o.Y + 180, 180, 46, 16, Outline, Outline);
        c.RoundedRect(o.X - 80, o.Y + 188, 160, 30, 10, GoldLight, GoldDark);
        c.Circle(new Vector2(o.X + 210, o.Y + 180), 70, Outline);
        c.CircleGradient(new Vector2(o.X + 210, o.Y + 180), 60, GoldLight, GoldDark);
        c.Circle(new Vector2(o.X + 210, o.Y + 180), 38, Hex("#FFE98A", 0.6f));
        c.Circle(new Vector2(o.X - 220, o.Y + 160), 56, Outline);
        c.CircleGradient(new Vector2(o.X - 220, o.Y + 160), 47, GoldLight, GoldDark);
    }

    private static void Trophy(Canvas c, Vector2 o)
    {
        c.Ellipse(new Vector2(o.X - 150, o.Y - 90), new Vector2(80, 90), Outline);
        c.Ellipse(new Vector2(o.X + 150, o.Y - 90), new Vector2(80, 90), Outline);
        // The handles' openings are painted, not cut out, in the top colour Main passes for this
        // banner; change both together. The cup comes later and covers the handles' inner halves.
        c.Ellipse(new Vector2(o.X - 150, o.Y - 90), new Vector2(54, 64), Hex("#2D6E8C"));
        c.Ellipse(new Vector2(o.X + 150, o.Y - 90), new Vector2(54, 64), Hex("#2D6E8C"));
        // A cup narrowing by 0.35 pixels a side for each pixel down: the half-width is 194 at the
        // top and 180 - 77 + 14 = 117 at the bottom.
        c.Fill(p => p.Y >= o.Y - 200 && p.Y <= o.Y + 20 && Math.Abs(p.X - o.X) <= 180 - (p.Y - (o.Y - 200)) * 0.35f + 14, _ => Outline);
        // The same slope inside the outline, 170 narrowing to 100, which leaves a rim of 20.5 at
        // the sides and 10 above and below. The mix runs from left to right, so the metal looks
        // lit from the left.
        c.Fill(p => p.Y >= o.Y - 190 && p.Y <= o.Y + 10 && Math.Abs(p.X - o.X) <= 170 - (p.Y - (o.Y - 190)) * 0.35f, p => Mix(GoldLight, GoldDark, (p.X - o.X + 170) / 340));
        c.RoundedRect(o.X - 40, o.Y, 80, 120, 10, Outline, Outline);
        c.RoundedRect(o.X - 30, o.Y, 60, 116, 8, Gold, GoldDark);
        c.RoundedRect(o.X - 150, o.Y + 110, 300, 80, 20, Outline, Outline);
        c.RoundedRect(o.X - 140, o.Y + 120, 280, 60, 14, Hex("#6E4DD1"), Hex("#4A2C9C"));
        c.Star(new Vector2(o.X, o.Y - 110), 60, 26, Cream);
        c.Circle(new Vector2(o.X + 230, o.Y - 230), 60, Cream);
        // A second disc in the background colour, shifted right and up, leaves a crescent open on
        // that side.
        c.Circle(new Vector2(o.X + 256, o.Y - 248), 56, Hex("#2D6E8C"));
    }

    private static void Flower(Canvas c, Vector2 o)
    {
        c.Line(new(o.X, o.Y + 60), new(o.X, o.Y + 290), 26, Outline);
        c.Line(new(o.X, o.Y + 60), new(o.X, o.Y + 290), 14, Hex("#52D35A"));
        c.Ellipse(new Vector2(o.X - 70, o.Y + 200), new Vector2(76, 34), Outline);
        c.Ellipse(new Vector2(o.X - 70, o.Y + 200), new Vector2(66, 24), Hex("#52D35A"));
        c.Ellipse(new Vector2(o.X + 70, o.Y + 160), new Vector2(76, 34), Outline);
        c.Ellipse(new Vector2(o.X + 70, o.Y + 160), new Vector2(66, 24), Hex("#52D35A"));
        // The outlines need their own pass. Neighbouring petals are about 92 pixels apart with a
        // radius of 72, so they overlap, and in a single loop each outline would cut into the
        // petal painted before it.
        for (var i = 0; i < 8; i++)
        {
            var p = o + Dir(i * MathF.PI / 4) * 120;
            c.Circle(p, 82, Outline);
        }
        for (var i = 0; i < 8; i++)
        {
            var p = o + Dir(i * MathF.PI / 4) * 120;
            c.CircleGradient(p, 72, Hex("#FF9FD0"), Hex("#D84C9A"));
        }
        c.Circle(o, 86, Outline);
        c.CircleGradient(o, 76, GoldLight, GoldDark);
        for (var i = 0; i < 3; i++) c.Circle(new Vector2(o.X - 250 + i * 250, o.Y + 310 - (i % 2) * 30), 24, Hex("#FFE98A", 0.8f));
    }

    private static void Gown(Canvas c, Vector2 o)
    {
        c.Polygon([new(o.X - 70, o.Y - 220), new(o.X + 70, o.Y - 220), new(o.X + 95, o.Y - 40), new(o.X + 250, o.Y + 250), new(o.X - 250, o.Y + 250), new(o.X - 95, o.Y - 40)], Outline);
        // The fill tests pixels with InGown, whose edges lie inside the polygon above; the mix
        // runs from 0 at y = -210 to 1 at the hem, y = 240.
        c.Fill(p => InGown(p, o), p => Mix(Hex("#B3A0FF"), Hex("#5B3ACB"), (p.Y - o.Y + 210) / 450));
        // The belt lies over the height where bodice and skirt meet, y = -40, and hides the bend
        // in the silhouette.
        c.Ellipse(new Vector2(o.X, o.Y - 40), new Vector2(110, 22), Gold);
        for (var i = 0; i < 9; i++) c.Sparkle(new Vector2(o.X - 160 + i * 40, o.Y + 120 + (i % 3) * 36), 14, Cream);
        c.Circle(new Vector2(o.X, o.Y - 250), 40, Outline);
        c.CircleGradient(new Vector2(o.X, o.Y - 250), 32, GoldLight, GoldDark);
    }

    private static bool InGown(Vector2 p, Vector2 o)
    {
        var y = p.Y - o.Y;
        if (y < -210 || y > 240) return false;
        // The half-width grows in two straight pieces: 62 to 87 over the 170 pixels of the bodice,
        // then 87 to 237 over the 280 of the skirt. Both give 87 at y = -40, so the edge has no
        // step; keep that when changing either. At y = 100 it is 87 + 140 / 280 * 150 = 162.
        var half = y < -40 ? 62 + (y + 210) / 170f * 25 : 87 + (y + 40) / 280f * 150;
        return Math.Abs(p.X - o.X) <= half;
    }

    private static void Moon(Canvas c, Vector2 o)
    {
        c.Glow(o, 300, Hex("#FFF3D6", 0.5f));
        c.Circle(o, 190, Outline);
        c.CircleGradient(o, 180, Hex("#FFF6E2"), Hex("#F6DDB0"));
        // Bites the crescent out of the disc with a flat colour between the card's two background
        // colours. The bite is centred 100 pixels away with radius 170, so along that line it
        // starts 70 past the moon's centre and leaves 110 lit pixels at the thickest.
        c.Circle(new Vector2(o.X + 80, o.Y - 60), 170, Hex("#4A2C9C"));
        c.Star(new Vector2(o.X + 150, o.Y + 120), 50, 21, Gold);
        c.Star(new Vector2(o.X - 210, o.Y - 200), 34, 14, GoldLight);
        c.Star(new Vector2(o.X + 230, o.Y - 230), 28, 12, GoldLight);
    }
}
