using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.App;

/// <summary>The start-up screens' pictures and pieces, drawn from code in the game's palette.</summary>
internal static class StartupArt
{
    public const string TitleTerm = "UI-new/loading/title";

    /// <summary>The game's emblem: a gold-rimmed night disc with the crescent moon, stars and the manor on its hill.</summary>
    public static SpritePainter Emblem(World world) => (b, r, tint) =>
    {
        var alpha = tint.A / 255f;
        Color F(Color c) => c.Fade(alpha);
        var time = (float)world.Time.UnscaledTime;
        var c = r.Center;
        var radius = MathF.Min(r.Width, r.Height) / 2f;
        var pulse = 0.85f + 0.15f * MathF.Sin(time * 1.6f);

        b.FillRadialGradient(c, radius * 1.3f, F(Palette.Glow.WithAlpha(0.55f * pulse)), Palette.Glow.WithAlpha(0f));
        b.FillCircle(c + new Vector2(0, radius * 0.06f), radius * 0.86f, F(Palette.Shadow));
        b.FillCircle(c, radius * 0.86f, F(Palette.Outline));
        // A flat night inside the rim, so the veil that makes the crescent melts into it.
        var night = Color.FromHex("#33207A");
        var inner = radius * 0.7f;
        b.FillCircle(c, inner, F(night));

        // Stars in the disc, twinkling.
        for (var i = 0; i < 14; i++)
        {
            var a = i * 2.4f;
            var d = radius * (0.25f + 0.38f * ((i * 37 % 11) / 11f));
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a) * 0.7f - 0.25f) * d;
            var tw = 0.5f + 0.5f * MathF.Sin(time * 2.1f + i);
            b.FillCircle(p, radius * (0.012f + 0.01f * tw), F(Palette.TextCream.WithAlpha(0.45f + 0.5f * tw)));
        }

        // The crescent: the night's veil slides over the moon.
        var moon = c + new Vector2(-radius * 0.12f, -radius * 0.14f);
        b.FillRadialGradient(moon, radius * 0.5f, F(Palette.GoldLight.WithAlpha(0.25f)), night.WithAlpha(0f));
        b.FillCircle(moon, radius * 0.34f, F(Palette.GoldLight));
        b.FillCircle(moon + new Vector2(-radius * 0.06f, -radius * 0.06f), radius * 0.26f, F(Color.FromHex("#FFF4C7")));
        b.FillCircle(moon + new Vector2(radius * 0.17f, -radius * 0.09f), radius * 0.3f, F(night));

        // The manor on its hill at the foot of the disc: the part of the hill inside the disc.
        Span<Vector2> hill = stackalloc Vector2[66];
        var count = HillInDisc(hill, c, inner, c + new Vector2(0, radius * 0.78f), new Vector2(radius * 0.95f, radius * 0.4f));
        b.FillPolygon(hill[..count], F(Color.FromHex("#1A1147")));
        var house = new Rect(c.X - radius * 0.18f, c.Y + radius * 0.26f, radius * 0.36f, radius * 0.2f);
        b.FillRect(house, F(Color.FromHex("#150E3C")));
        b.FillTriangle(new Vector2(house.X - radius * 0.04f, house.Y), new Vector2(house.Center.X, house.Y - radius * 0.15f),
            new Vector2(house.Right + radius * 0.04f, house.Y), F(Color.FromHex("#150E3C")));
        var window = radius * 0.045f;
        for (var i = 0; i < 3; i++)
        {
            var wr = new Rect(house.X + house.Width * (0.2f + i * 0.3f) - window / 2f, house.Y + house.Height * 0.3f, window, window * 1.3f);
            b.FillRadialGradient(wr.Center, window * 2f, F(Palette.Gold.WithAlpha(0.4f * pulse)), Palette.Gold.WithAlpha(0f));
            b.FillRoundedRect(wr, window * 0.3f, F(Palette.Gold));
        }

        // The gold rim over the disc's edge.
        b.FillRing(c, inner, radius * 0.82f, 0f, 360f, F(Palette.GoldDark));
        b.FillRing(c, radius * 0.72f, radius * 0.8f, 200f, 340f, F(Palette.GoldLight));
        b.FillRing(c, radius * 0.72f, radius * 0.8f, 20f, 160f, F(Palette.Gold));

        Icons.Star(b, c + new Vector2(radius * 0.36f, -radius * 0.4f), radius * 0.2f, F(Palette.Gold), F(Palette.Outline));
        Icons.Star(b, c + new Vector2(radius * 0.5f, -radius * 0.08f), radius * 0.12f, F(Palette.GoldLight), F(Palette.Outline));
        Icons.Star(b, c + new Vector2(-radius * 0.52f, radius * 0.1f), radius * 0.1f, F(Palette.GoldLight), F(Palette.Outline));
        // Candy gems on the rim: the match-three side of the game.
        for (var i = 0; i < 6; i++)
        {
            var a = (200f + i * 28f) * MathF.PI / 180f;
            var p = c + new Vector2(MathF.Cos(a), -MathF.Sin(a)) * radius * 0.76f;
            var gem = Palette.TileColors[i];
            b.FillCircle(p, radius * 0.075f, F(Palette.Outline));
            b.FillRadialGradient(p - new Vector2(radius * 0.015f, radius * 0.02f), radius * 0.062f, F(gem.Lighten(0.35f)), F(gem));
            b.FillCircle(p - new Vector2(radius * 0.025f, radius * 0.028f), radius * 0.02f, F(new Color(255, 255, 255, 170)));
        }
    };

    /// <summary>
    /// The outline of the part of an ellipse that lies inside a circle (a convex shape), clockwise: the ellipse's top
    /// where it is inside the circle, then back along the circle's foot. Returns the number of points written.
    /// </summary>
    private static int HillInDisc(Span<Vector2> points, Vector2 centre, float radius, Vector2 ellipseCentre, Vector2 radii)
    {
        const int steps = 32;
        var n = 0;
        for (var i = 0; i <= steps; i++)
        {
            var x = -radius + 2f * radius * i / steps;
            var circleHalf = MathF.Sqrt(Math.Max(0f, radius * radius - x * x));
            var dx = (centre.X + x - ellipseCentre.X) / radii.X;
            if (dx * dx >= 1f) continue;
            var top = ellipseCentre.Y - radii.Y * MathF.Sqrt(1f - dx * dx);
            var bottom = centre.Y + circleHalf;
            if (top >= bottom) continue;
            points[n++] = new Vector2(centre.X + x, Math.Max(top, centre.Y - circleHalf));
        }
        var upper = n;
        for (var i = upper - 1; i >= 0; i--)
        {
            var x = points[i].X - centre.X;
            points[n++] = new Vector2(points[i].X, centre.Y + MathF.Sqrt(Math.Max(0f, radius * radius - x * x)));
        }
        return n;
    }

    /// <summary>The frame around the loading bar, with a glint that runs along the filled part.</summary>
    public static SpritePainter BarFrame => static (b, r, tint) =>
    {
        var alpha = tint.A / 255f;
        b.FillShadow(r.Offset(0, 8), r.Height / 2f, 18f, Palette.Shadow.Fade(alpha));
        b.FillRoundedRect(r, r.Height / 2f, Palette.Outline.Fade(alpha));
        b.FillRoundedRectGradient(r.Inset(6), r.Height / 2f - 6, Palette.PanelBorder.Fade(alpha), Palette.PanelInset.Darken(0.2f).Fade(alpha));
    };

    /// <summary>The game's name in big gold letters.</summary>
    public static Text Title(GameObject parent, Vector2 anchor, Vector2 size, Vector2 offset, float fontSize = 150f)
    {
        var go = parent.UIChild("Title").Place(anchor, size, offset, new Vector2(0.5f, 0.5f)).GameObject;
        var text = go.AddComponent<Text>();
        text.Title = true;
        text.Styled(TextStyle.Title);
        text.FontSize = fontSize;
        text.BestFit = true;
        text.Color = Palette.GoldLight;
        text.OutlineWidth = 7;
        go.AddComponent<Localize>().Term = TitleTerm;
        return text;
    }

    /// <summary>A text on a term of its own, refreshed with the language.</summary>
    public static Text Label(GameObject parent, string name, string? term, TextStyle style, bool title = false)
    {
        var text = parent.UIChild(name).GameObject.AddComponent<Text>();
        text.Title = title;
        text.Styled(style);
        text.BestFit = true;
        if (term is not null)
        {
            var localize = text.GameObject.AddComponent<Localize>();
            localize.Term = term;
            text.GameObject.AddComponent<LocalizationDynamicParser>();
        }
        return text;
    }

    /// <summary>A big button whose label is a term, refreshed with the language.</summary>
    public static Button Button(GameObject parent, string name, ButtonStyle style, string term, IconKind? icon = null, float labelSize = 60f)
    {
        var button = UIKit.Button(parent, name, style, null, icon, labelSize);
        button.GameObject.AddComponent<Localize>().Term = term;
        return button;
    }

    /// <summary>
    /// A dialog window of the start-up: its canvas and behaviour, a shade, a paper panel with a gold ribbon title and
    /// a close button when asked for; returns the window and its panel. It pops in and out like the game's windows.
    /// </summary>
    public static (UIWindowBehaviour Window, GameObject Panel) Dialog(GameObject root, EnumWindowName name, string titleTerm, Vector2 size, bool withClose = false)
    {
        var window = UIKit.WindowRoot(root, name);
        var dim = UIKit.Dim(root);
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), size, new Vector2(0, 40)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Paper;
        var ribbon = UIKit.Ribbon(panel, "", width: Math.Min(640f, size.X - 240f));
        ribbon.GameObject.AddComponent<Localize>().Term = titleTerm;
        if (withClose) UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));
        UIKit.PopAnimations(window, dim, panel);
        return (window, panel);
    }

    /// <summary>The dark body text of a paper panel.</summary>
    public static Text PanelMessage(GameObject panel, float top, float height, string? term = null)
    {
        var text = Label(panel, "Message", term, TextStyle.Body with { Size = 52f, Color = Palette.TextDark, Shadow = default, OutlineWidth = 0f });
        text.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(Math.Max(200f, panel.GetComponent<RectTransform>()!.SizeDelta.X - 130f), height),
            new Vector2(0, top), new Vector2(0.5f, 0));
        text.Wrap = true;
        return text;
    }

    /// <summary>A round badge with a picture, over a panel's top half.</summary>
    public static Image Badge(GameObject panel, float top, float size, Action<IRenderBackend, Rect> draw)
    {
        var image = UIKit.Child(panel, "Badge").Place(new Vector2(0.5f, 0), new Vector2(size, size), new Vector2(0, top), new Vector2(0.5f, 0))
            .GameObject.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Painter = (b, r, _) =>
        {
            b.FillRadialGradient(r.Center, r.Width * 0.7f, Palette.Gold.WithAlpha(0.35f), Palette.Gold.WithAlpha(0f));
            b.FillCircle(r.Center + new Vector2(0, r.Width * 0.04f), r.Width * 0.42f, Palette.Shadow);
            b.FillCircle(r.Center, r.Width * 0.42f, Palette.Outline);
            b.FillRadialGradient(r.Center - new Vector2(0, r.Width * 0.08f), r.Width * 0.38f, Palette.PanelTop.Lighten(0.25f), Palette.PanelBottom);
            draw(b, r);
        };
        return image;
    }
}
