using System.Numerics;
using Lunaveils.Engine.Rendering;

namespace Orvani.Lunaveils.Foundation.Style;

/// <summary>Draws the kit's panels, buttons and dressed text through any <see cref="IRenderBackend"/>.</summary>
public static class StyleKit
{
    public static void DrawPanel(IRenderBackend b, Rect rect, PanelStyle style)
    {
        var radius = MathF.Min(style.Radius, MathF.Min(rect.Width, rect.Height) / 2f);
        if (style.Shadow.A > 0) b.FillShadow(rect.Offset(style.ShadowOffset), radius, style.ShadowSoftness, style.Shadow);
        var body = rect;
        if (style.BorderWidth > 0f && style.Border.A > 0)
        {
            b.FillRoundedRect(rect, radius, style.Border);
            body = rect.Inset(style.BorderWidth);
            radius = MathF.Max(0f, radius - style.BorderWidth);
        }
        b.FillRoundedRectGradient(body, radius, style.Top, style.Bottom);
        if (style.Highlight.A > 0)
        {
            b.StrokeRoundedRect(body.Inset(2f), MathF.Max(0f, radius - 2f), 3f, style.Highlight);
            var gloss = body.Inset(10f, 8f, 10f, body.Height * 0.62f);
            b.FillRoundedRectGradient(gloss, MathF.Max(0f, radius - 8f), style.Highlight.Fade(0.7f), style.Highlight.WithAlpha(0f));
        }
    }

    /// <summary>Where the face of a button sits (what the label and icons are centred on).</summary>
    public static Rect ButtonFace(Rect rect, ButtonStyle style, bool pressed)
    {
        var sink = pressed ? style.Depth * 0.75f : 0f;
        return new Rect(rect.X, rect.Y + sink, rect.Width, MathF.Max(0f, rect.Height - style.Depth));
    }

    /// <summary>The button body; returns its face so the caller can put an icon on it.</summary>
    public static Rect DrawButton(IRenderBackend b, Rect rect, ButtonStyle style, bool pressed)
    {
        var face = ButtonFace(rect, style, pressed);
        var radius = MathF.Min(style.Radius, MathF.Min(face.Width, face.Height) / 2f);
        var lip = new Rect(rect.X, rect.Y + style.Depth, rect.Width, face.Height);
        if (!pressed) b.FillShadow(lip.Offset(0f, 8f), radius, 14f, Palette.Shadow.Fade(0.6f));
        var ow = style.OutlineWidth;
        var whole = Rect.FromMinMax(face.Min, lip.Max).Inset(-ow);
        b.FillRoundedRect(whole, radius + ow, style.Outline);
        b.FillRoundedRect(lip, radius, style.Lip);
        b.FillRoundedRectGradient(face, radius, style.Top, style.Bottom);
        var gloss = face.Inset(face.Width > 3f * radius ? radius * 0.6f : face.Width * 0.16f, face.Height * 0.08f, face.Width > 3f * radius ? radius * 0.6f : face.Width * 0.16f, face.Height * 0.52f);
        b.FillRoundedRectGradient(gloss, MathF.Min(radius, gloss.Height / 2f), new Color(255, 255, 255, 120), new Color(255, 255, 255, 18));
        return face;
    }

    /// <summary>A button with a centred label; the label is shrunk to fit the face.</summary>
    /// <summary>
    /// A button with its label; with <paramref name="iconRoom"/> (a share of the face's height) kept free at the
    /// face's left for an icon, the label is fitted and centred in what is left.
    /// </summary>
    public static Rect DrawButton(IRenderBackend b, Rect rect, ButtonStyle style, string label, FontHandle font, float size, bool pressed, float iconRoom = 0f)
    {
        var face = DrawButton(b, rect, style, pressed);
        var room = MathF.Min(face.Width * 0.6f, face.Height * iconRoom);
        var box = new Rect(face.X + room, face.Y, face.Width - room, face.Height);
        // Beside an icon the label's margins are its own: a small one at the icon's side, the usual one at the end.
        var width = room > 0f ? box.Width - face.Width * 0.1f : face.Width * 0.86f;
        var fit = FitSize(b, font, label, size, width);
        var text = new TextStyle(MathF.Min(fit, face.Height * 0.62f), style.Label, style.Outline, 3f, style.LabelShadow, new Vector2(0f, 4f));
        var centre = room > 0f ? new Vector2(box.X + (box.Width - face.Width * 0.07f) / 2f + face.Width * 0.015f, box.Center.Y) : face.Center;
        DrawTextCentered(b, font, label, centre + new Vector2(0f, 2f), text);
        return face;
    }

    /// <summary>The round red close button with its cross.</summary>
    public static void DrawCloseButton(IRenderBackend b, Vector2 center, float radius, bool pressed)
    {
        var style = ButtonStyle.Close;
        var rect = Rect.FromCenter(center, new Vector2(radius * 2f, radius * 2f + style.Depth));
        var face = DrawButton(b, rect, style, pressed);
        Icons.Close(b, face.Center, MathF.Min(face.Width, face.Height) * 0.58f, Palette.TextLight, style.Outline);
    }

    public static void DrawText(IRenderBackend b, FontHandle font, string text, Vector2 position, TextStyle style)
    {
        if (style.Shadow.A > 0)
        {
            var shadowPos = position + style.ShadowOffset;
            if (style.OutlineWidth > 0f && style.Outline.A > 0) DrawOutline(b, font, text, shadowPos, style.Size, style.OutlineWidth, style.Shadow);
            else b.DrawText(font, text, shadowPos, style.Size, style.Shadow);
        }
        if (style.OutlineWidth > 0f && style.Outline.A > 0) DrawOutline(b, font, text, position, style.Size, style.OutlineWidth, style.Outline);
        b.DrawText(font, text, position, style.Size, style.Color);
    }

    public static void DrawTextCentered(IRenderBackend b, FontHandle font, string text, Vector2 center, TextStyle style)
        => DrawText(b, font, text, center - b.MeasureText(font, text, style.Size) / 2f, style);

    public static void DrawTextInBox(IRenderBackend b, FontHandle font, string text, Rect box, TextStyle style, TextAlign align = TextAlign.Center)
        => DrawText(b, font, text, b.TextPosition(font, text, box, style.Size, align), style);

    /// <summary>The largest size up to <paramref name="size"/> at which <paramref name="text"/> is no wider than <paramref name="maxWidth"/>.</summary>
    public static float FitSize(IFontMetrics metrics, FontHandle font, string text, float size, float maxWidth)
    {
        var w = metrics.MeasureText(font, text, size).X;
        return w > maxWidth && w > 0f ? size * maxWidth / w : size;
    }

    private static void DrawOutline(IRenderBackend b, FontHandle font, string text, Vector2 position, float size, float width, Color color)
    {
        var steps = width >= 4f ? 12 : 8;
        for (var i = 0; i < steps; i++)
        {
            var a = i * MathF.Tau / steps;
            b.DrawText(font, text, position + new Vector2(MathF.Cos(a), MathF.Sin(a)) * width, size, color);
        }
    }
}
