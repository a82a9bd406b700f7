using System.Numerics;
using Lunaveils.Engine.Rendering;

namespace Lunaveils.Engine.UI;

/// <summary>A button's look; the engine only hands it to the theme that draws it.</summary>
public interface IButtonStyle;

/// <summary>A panel's look; the engine only hands it to the theme that draws it.</summary>
public interface IPanelStyle;

/// <summary>A glyph fitting the square of side <paramref name="size"/> centred on <paramref name="center"/>, outline included.</summary>
public delegate void IconPainter(IRenderBackend backend, Vector2 center, float size, Color color, Color outline);

/// <summary>
/// How the engine's controls look: every control draws its body through the theme of its world's
/// <see cref="UIContext"/>. This base is the neutral default (flat shapes in greys); a game gives its world a
/// theme of its own at start.
/// </summary>
public class UITheme
{
    private static readonly Color Ink = new(24, 24, 28);
    private static readonly Color Face = new(200, 200, 206);
    private static readonly Color Well = new(70, 70, 78);
    private static readonly Color Accent = new(120, 150, 220);

    public static UITheme Neutral { get; } = new();

    /// <summary>What the screen is cleared to before anything is drawn.</summary>
    public virtual Color ClearColor => new(16, 16, 20);

    /// <summary>The outline of a button's icon.</summary>
    public virtual Color IconOutline => Ink;

    /// <summary>
    /// Draws a button's body (the disabled look when it is not interactable, whatever its style) with its label,
    /// and returns its face: where an icon is centred.
    /// </summary>
    public virtual Rect DrawButton(IRenderBackend b, Rect rect, IButtonStyle? style, bool interactable, bool pressed, string? label, FontHandle font, float labelSize)
    {
        var face = pressed ? rect.Inset(2f) : rect;
        b.FillRoundedRect(face, MathF.Min(12f, face.Height / 4f), interactable ? Face : Well);
        if (label is not null) b.DrawTextInBox(font, label, face, labelSize, Ink, TextAlign.Center);
        return face;
    }

    /// <summary>
    /// Draws a button whose icon sits at the left end of its face: the label keeps to the face right of
    /// <paramref name="iconRoom"/> (a share of the face's height). A theme that lays labels out itself overrides this.
    /// </summary>
    public virtual Rect DrawButton(IRenderBackend b, Rect rect, IButtonStyle? style, bool interactable, bool pressed, string? label, FontHandle font, float labelSize, float iconRoom)
        => DrawButton(b, rect, style, interactable, pressed, label, font, labelSize);

    /// <summary>Draws a round button (a close button) filling <paramref name="rect"/>.</summary>
    public virtual void DrawRoundButton(IRenderBackend b, Rect rect, IButtonStyle? style, bool pressed)
    {
        var radius = MathF.Min(rect.Width, rect.Height) / 2f;
        b.FillCircle(rect.Center, pressed ? radius * 0.94f : radius, Face);
        var arm = radius * 0.4f;
        b.DrawLine(rect.Center - new Vector2(arm, arm), rect.Center + new Vector2(arm, arm), radius * 0.16f, Ink);
        b.DrawLine(rect.Center + new Vector2(-arm, arm), rect.Center + new Vector2(arm, -arm), radius * 0.16f, Ink);
    }

    /// <summary>How far a panel's look reaches outside its rectangle (its shadow).</summary>
    public virtual float PanelMargin(IPanelStyle style) => 0f;

    public virtual void DrawPanel(IRenderBackend b, Rect rect, IPanelStyle style)
        => b.FillRoundedRect(rect, MathF.Min(16f, MathF.Min(rect.Width, rect.Height) / 2f), Well);

    /// <summary>An on/off switch: its track, its knob and its label beside it.</summary>
    public virtual void DrawToggle(in UIDrawContext ctx, bool on, string? label)
    {
        var b = ctx.Backend;
        var r = ctx.Rect;
        var h = r.Height;
        var track = new Rect(r.X, r.Y + h * 0.15f, h * 1.8f, h * 0.7f);
        b.FillRoundedRect(track, track.Height / 2f, ctx.Fade(on ? Accent : Well));
        var knob = new Vector2(on ? track.Right - track.Height / 2f : track.X + track.Height / 2f, track.Center.Y);
        b.FillCircle(knob, track.Height * 0.5f, ctx.Fade(Face));
        if (label is null) return;
        var box = new Rect(track.Right + h * 0.3f, r.Y, Math.Max(0, r.Right - track.Right - h * 0.3f), h);
        b.DrawTextInBox(ctx.UI.DefaultFont, label, box, h * 0.55f, ctx.Fade(Color.White), TextAlign.Left);
    }

    /// <summary>The colour a slider fills with when it is given none.</summary>
    public virtual Color SliderFill => Accent;

    /// <summary>A slider: its track, filled up to <paramref name="normalizedValue"/>, and a knob when it can be dragged.</summary>
    public virtual void DrawSlider(in UIDrawContext ctx, float normalizedValue, Color fill, bool interactable)
    {
        var b = ctx.Backend;
        var r = ctx.Rect;
        var radius = r.Height / 2f;
        b.FillRoundedRect(r, radius, ctx.Fade(Well));
        var filled = new Rect(r.X, r.Y, Math.Max(r.Height, r.Width * normalizedValue), r.Height);
        b.FillRoundedRect(filled, radius, ctx.Fade(fill));
        if (interactable) b.FillCircle(new Vector2(filled.Right - radius, r.Center.Y), radius * 1.1f, ctx.Fade(Face));
    }

    /// <summary>A text field: its box, the text (or the placeholder when empty) and, when <paramref name="caret"/>, the caret after the text.</summary>
    public virtual void DrawInputField(in UIDrawContext ctx, string text, string placeholder, bool focused, bool caret)
    {
        var b = ctx.Backend;
        var r = ctx.Rect;
        b.FillRoundedRect(r, r.Height * 0.25f, ctx.Fade(Color.White));
        b.StrokeRoundedRect(r, r.Height * 0.25f, 3f * ctx.Scale, ctx.Fade(focused ? Accent : Well));
        var inner = new Rect(r.X + r.Height * 0.3f, r.Y, r.Width - r.Height * 0.6f, r.Height);
        var size = r.Height * 0.5f;
        b.DrawTextInBox(ctx.UI.DefaultFont, text.Length == 0 ? placeholder : text, inner, size, ctx.Fade(text.Length == 0 ? Well : Ink), TextAlign.Left);
        if (!caret) return;
        var w = text.Length == 0 ? 0 : b.MeasureText(ctx.UI.DefaultFont, text, size).X;
        b.FillRect(new Rect(inner.X + w + 2, r.Y + r.Height * 0.22f, 3f * ctx.Scale, r.Height * 0.56f), ctx.Fade(Ink));
    }
}
