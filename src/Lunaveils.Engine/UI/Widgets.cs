using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;

namespace Lunaveils.Engine.UI;

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>
/// A rectangle of colour, a gradient, a panel in its theme's look, a sprite or a code-drawn picture, with an
/// optional fill amount (progress bars, timers).
/// </summary>
public sealed class Image : UIElement
{
    public Color Color { get; set; } = Color.White;
    public Sprite? Sprite { get; set; }
    public SpritePainter? Painter { get; set; }
    public IPanelStyle? Panel { get; set; }
    public float CornerRadius { get; set; }
    public Color? GradientBottom { get; set; }

    /// <summary>0..1 of the picture shown, cut from its left, bottom or twelve o'clock.</summary>
    public float FillAmount { get; set; } = 1f;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public override void Draw(in UIDrawContext ctx)
    {
        var b = ctx.Backend;
        var rect = ctx.Rect;
        var fill = Math.Clamp(FillAmount, 0f, 1f);
        if (fill <= 0f) return;
        var color = ctx.Fade(Color);
        if (FillMethod == FillMethod.Radial360 && fill < 1f)
        {
            var r = MathF.Min(rect.Width, rect.Height) / 2f;
            b.FillRing(rect.Center, 0f, r, -90f, -90f + 360f * fill, color);
            return;
        }
        var clipped = fill < 1f;
        if (clipped)
        {
            var part = FillMethod == FillMethod.Vertical
                ? new Rect(rect.X, rect.Bottom - rect.Height * fill, rect.Width, rect.Height * fill)
                : new Rect(rect.X, rect.Y, rect.Width * fill, rect.Height);
            b.PushClip(part);
        }
        try
        {
            if (Panel is not null)
            {
                // A panel's layers are drawn once per size and kept.
                var theme = ctx.UI.Theme;
                LookCache.For(b).Draw(Panel, rect, ctx.Scale, theme.PanelMargin(Panel), ctx.Alpha, (Theme: theme, Panel),
                    static (cb, r, s) => s.Theme.DrawPanel(cb, r, s.Panel));
            }
            else if (Painter is not null)
            {
                Painter(b, rect, color);
            }
            else if (Sprite is not null)
            {
                var dest = rect;
                if (PreserveAspect && Sprite.Size.X > 0 && Sprite.Size.Y > 0)
                {
                    var k = MathF.Min(rect.Width / Sprite.Size.X, rect.Height / Sprite.Size.Y);
                    dest = Rect.FromCenter(rect.Center, Sprite.Size * k);
                }
                Sprite.Draw(b, dest, color);
            }
            else if (GradientBottom is { } bottom)
            {
                var radius = CornerRadius * ctx.Scale;
                if (radius > 0) b.FillRoundedRectGradient(rect, radius, color, ctx.Fade(bottom));
                else b.FillRectGradient(rect, color, color, ctx.Fade(bottom), ctx.Fade(bottom));
            }
            else if (CornerRadius > 0)
            {
                b.FillRoundedRect(rect, CornerRadius * ctx.Scale, color);
            }
            else
            {
                b.FillRect(rect, color);
            }
        }
        finally
        {
            if (clipped) b.PopClip();
        }
    }
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>Text in a rectangle: alignment, wrapping, best fit, outline and shadow.</summary>
public sealed class Text : UIElement
{
    public Text()
    {
        RaycastTarget = false;
    }

    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 42f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;
    public bool Wrap { get; set; }

    /// <summary>Shrinks the text (down to <see cref="MinFontSize"/>) until it fits its rectangle.</summary>
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 18f;
    public FontHandle? Font { get; set; }
    public bool Title { get; set; }
    public Color? Outline { get; set; }
    public float OutlineWidth { get; set; } = 3f;
    public Color? Shadow { get; set; }
    public Vector2 ShadowOffset { get; set; } = new(0, 4);

    /// <summary>The lines and size the text is drawn with inside a rectangle.</summary>
    public (List<string> Lines, float Size) LayoutFor(Rect rect, IFontMetrics metrics, float scale = 1f)
    {
        var lines = new List<string>();
        return (lines, LayOut(lines, rect, metrics, scale));
    }

    /// <summary>Fills <paramref name="lines"/> with the lines of the text inside a rectangle and returns their size.</summary>
    private float LayOut(List<string> lines, Rect rect, IFontMetrics metrics, float scale)
    {
        var font = ResolveFont();
        var size = FontSize * scale;
        var min = Math.Min(MinFontSize * scale, size);
        while (true)
        {
            lines.Clear();
            if (Wrap) lines.AddRange(WrapLines(Value, rect.Width, size, font, metrics));
            else SplitLines(Value, lines);
            if (!BestFit || size <= min) return size;
            var height = TextLayout.BlockHeight(lines.Count, size);
            var width = 0f;
            foreach (var line in lines) width = MathF.Max(width, metrics.MeasureText(font, line, size).X);
            if (width <= rect.Width + 0.5f && height <= rect.Height + 0.5f) return size;
            size = Math.Max(min, size * 0.92f);
        }
    }

    /// <summary>The text cut at each line break; a text of one line is its own line, so a changing counter copies nothing.</summary>
    private static void SplitLines(string text, List<string> lines)
    {
        var start = 0;
        for (var i = text.IndexOf('\n'); i >= 0; i = text.IndexOf('\n', start))
        {
            lines.Add(text[start..i]);
            start = i + 1;
        }
        lines.Add(start == 0 ? text : text[start..]);
    }

    public override void Draw(in UIDrawContext ctx)
    {
        if (string.IsNullOrEmpty(Value)) return;
        if (Outline is null && Shadow is null)
        {
            DrawLines(ctx.Backend, ctx.UI, ctx.Rect, ctx.Scale, ctx.Alpha);
            return;
        }
        // Outlined or shadowed text is drawn many times over; it is drawn once per look and size and kept.
        var b = ctx.Backend;
        var unscaled = new Rect(0f, 0f, ctx.Rect.Width / ctx.Scale, ctx.Rect.Height / ctx.Scale);
        var (lines, size) = CachedLayout(unscaled, b, 1f);
        var widest = 0f;
        foreach (var line in lines) widest = MathF.Max(widest, b.MeasureText(ResolveFont(ctx.UI), line, size).X);
        var overflow = MathF.Max(0f, MathF.Max(widest - unscaled.Width, TextLayout.BlockHeight(lines.Count, size) - unscaled.Height));
        var margin = overflow + OutlineWidth + MathF.Max(MathF.Abs(ShadowOffset.X), MathF.Abs(ShadowOffset.Y)) + 4f;
        // The text itself tells the pictures of one look apart, so a counter that changes makes no new look.
        LookCache.For(b).Draw(LookKey(ctx.UI), Value, ctx.Rect, ctx.Scale, margin, ctx.Alpha, (Text: this, ctx.UI),
            static (cb, r, s) => s.Text.DrawLines(cb, s.UI, r, 1f, 1f));
    }

    private object? _lookKey;
    private int _lookHash;

    /// <summary>An object standing for the text's current style; a new one whenever anything it is drawn with but the text changes.</summary>
    private object LookKey(UIContext ui)
    {
        var hash = HashCode.Combine(HashCode.Combine(FontSize, Color, Alignment, VerticalAlignment, Wrap, BestFit, MinFontSize, ResolveFont(ui)),
            Outline, OutlineWidth, Shadow, ShadowOffset);
        if (_lookKey is null || hash != _lookHash)
        {
            _lookKey = new object();
            _lookHash = hash;
        }
        return _lookKey;
    }

    private void DrawLines(IRenderBackend b, UIContext ui, Rect rect, float scale, float alpha)
    {
        var font = ResolveFont(ui);
        var (lines, size) = CachedLayout(rect, b, scale);
        var lineStep = size * TextLayout.LineHeight;
        var total = size + (lines.Count - 1) * lineStep;
        var y = VerticalAlignment switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Bottom - total,
            _ => rect.Y + (rect.Height - total) / 2f,
        };
        foreach (var line in lines)
        {
            var w = b.MeasureText(font, line, size).X;
            var x = Alignment switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.Right - w,
                _ => rect.X + (rect.Width - w) / 2f,
            };
            var pos = new Vector2(x, y);
            if (Shadow is { } shadow) b.DrawText(font, line, pos + ShadowOffset * scale, size, Fade(shadow, alpha));
            if (Outline is { } outline)
            {
                var o = OutlineWidth * scale;
                var oc = Fade(outline, alpha);
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4f;
                    b.DrawText(font, line, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, size, oc);
                }
            }
            b.DrawText(font, line, pos, size, Fade(Color, alpha));
            y += lineStep;
        }
    }

    private static Color Fade(Color c, float alpha) => alpha >= 1f ? c : c.Fade(alpha);

    private readonly record struct LayoutKey(
        string Value, bool Wrap, bool BestFit, float FontSize, float MinFontSize, float Scale, float Width, float Height, FontHandle Font, IFontMetrics Metrics);

    private LayoutKey? _layoutKey;
    // Laid out again into the same list whenever the text or its box changes.
    private readonly List<string> _lines = new();
    private float _layoutSize;

    /// <summary>The layout of the last draw while nothing it depends on changed: wrapping and fitting measure every word.</summary>
    private (List<string> Lines, float Size) CachedLayout(Rect rect, IFontMetrics metrics, float scale)
    {
        var key = new LayoutKey(Value, Wrap, BestFit, FontSize, MinFontSize, scale, rect.Width, rect.Height, ResolveFont(), metrics);
        if (_layoutKey != key)
        {
            _layoutSize = LayOut(_lines, rect, metrics, scale);
            _layoutKey = key;
        }
        return (_lines, _layoutSize);
    }

    private FontHandle ResolveFont(UIContext? ui = null)
    {
        if (Font is { } f) return f;
        ui ??= GameObject is null ? null : UIContext.For(World);
        if (ui is null) return FontHandle.Builtin;
        return Title ? ui.TitleFont : ui.DefaultFont;
    }

    private static List<string> WrapLines(string text, float width, float size, FontHandle font, IFontMetrics metrics)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var words = paragraph.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && metrics.MeasureText(font, candidate, size).X > width)
                {
                    result.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            result.Add(line);
        }
        return result;
    }
}
