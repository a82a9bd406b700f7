/*
 * Gives the engine's controls their look through one shared theme object that holds no state of
 * its own. Buttons and panels arrive with an engine style interface, which is resolved to the
 * game's own record or a default and handed to `StyleKit` for drawing. Toggles, sliders and input
 * fields are painted here straight onto the backend, back to front, with most sizes taken as
 * shares of the control's height and colours passed through `ctx.Fade`. `TextStyling` carries the
 * same style records over to retained `Text` elements.
 */
using System.Numerics;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;

namespace Orvani.Lunaveils.Foundation.Style;

/// <summary>The game's look for the engine's controls: candy buttons, night and paper panels, gold accents.</summary>
public sealed class LunaveilsTheme : UITheme
{
    public static LunaveilsTheme Instance { get; } = new();

    private LunaveilsTheme()
    {
    }

    public override Color ClearColor => Palette.NightDeep;

    public override Color IconOutline => Palette.Outline;

    public override Rect DrawButton(IRenderBackend b, Rect rect, IButtonStyle? style, bool interactable, bool pressed, string? label, FontHandle font, float labelSize)
    {
        // A disabled button ignores the style it was given. The `as` cast yields null both for a
        // missing style and for another `IButtonStyle` type, so either falls back to `Primary`.
        var look = interactable ? style as ButtonStyle ?? ButtonStyle.Primary : ButtonStyle.Disabled;
        return label is null
            ? StyleKit.DrawButton(b, rect, look, pressed)
            : StyleKit.DrawButton(b, rect, look, label, font, labelSize, pressed);
    }

    /// <summary>
    /// `iconRoom` is a share of the face's height that shifts and narrows only the label's box, so
    /// it has no effect when the label is null.
    /// </summary>
    public override Rect DrawButton(IRenderBackend b, Rect rect, IButtonStyle? style, bool interactable, bool pressed, string? label, FontHandle font, float labelSize, float iconRoom)
    {
        var look = interactable ? style as ButtonStyle ?? ButtonStyle.Primary : ButtonStyle.Disabled;
        return label is null
            ? StyleKit.DrawButton(b, rect, look, pressed)
            : StyleKit.DrawButton(b, rect, look, label, font, labelSize, pressed, iconRoom);
    }

    /// <summary>
    /// The passed style is not used. The radius is half the shorter side, so a 100 by 80 rect gives
    /// 40; `StyleKit` then adds the lip's depth of 10, making the body 80 by 90 before its outline.
    /// </summary>
    public override void DrawRoundButton(IRenderBackend b, Rect rect, IButtonStyle? style, bool pressed)
        => StyleKit.DrawCloseButton(b, rect.Center, MathF.Min(rect.Width, rect.Height) / 2f, pressed);

    public override float PanelMargin(IPanelStyle style)
    {
        var panel = style as PanelStyle ?? PanelStyle.Night;
        // The larger shadow offset is used for a single margin that covers all sides: `Night`
        // gives 36 + 18 + 2 = 56.
        return panel.ShadowSoftness + MathF.Max(MathF.Abs(panel.ShadowOffset.X), MathF.Abs(panel.ShadowOffset.Y)) + 2f;
    }

    public override void DrawPanel(IRenderBackend b, Rect rect, IPanelStyle style)
        => StyleKit.DrawPanel(b, rect, style as PanelStyle ?? PanelStyle.Night);

    public override void DrawToggle(in UIDrawContext ctx, bool on, string? label)
    {
        var b = ctx.Backend;
        var r = ctx.Rect;
        var h = r.Height;
        var track = new Rect(r.X, r.Y + h * 0.15f, h * 1.8f, h * 0.7f);
        b.FillShadow(track, track.Height / 2f, 6f * ctx.Scale, ctx.Fade(Palette.Shadow));
        b.FillRoundedRectGradient(track, track.Height / 2f,
            ctx.Fade(on ? Color.FromHex("#8BE84A") : Palette.PanelInset.Lighten(0.1f)),
            ctx.Fade(on ? Color.FromHex("#3DB02E") : Palette.PanelInset));
        // Half a track height from either end keeps the knob concentric with the rounded cap. At
        // height 100 the track is 180 by 70 and the knob sits 35 or 145 from its left.
        var knobX = on ? track.Right - track.Height / 2f : track.X + track.Height / 2f;
        var knob = new Vector2(knobX, track.Center.Y);
        b.FillCircle(knob, track.Height * 0.58f, ctx.Fade(Palette.Outline));
        b.FillRadialGradient(knob, track.Height * 0.5f, ctx.Fade(Color.White), ctx.Fade(Palette.PaperBottom));
        if (label is not null)
        {
            // Track and gap take 2.1 heights, so in a narrower rect the label's width is held at
            // zero instead of going negative.
            var box = new Rect(track.Right + h * 0.3f, r.Y, Math.Max(0, r.Right - track.Right - h * 0.3f), h);
            b.DrawTextInBox(ctx.UI.DefaultFont, label, box, h * 0.55f, ctx.Fade(Palette.TextCream), TextAlign.Left);
        }
    }

    public override Color SliderFill => Palette.Gold;

    public override void DrawSlider(in UIDrawContext ctx, float normalizedValue, Color fill, bool interactable)
    {
        var b = ctx.Backend;
        var r = ctx.Rect;
        var radius = r.Height / 2f;
        b.FillRoundedRect(r, radius, ctx.Fade(Palette.PanelInset));
        // The fill is never narrower than the bar's height, so its round ends stay whole and the
        // knob stays inside at zero: a 400 by 40 bar at 0.05 fills 40, not 20.
        var filled = new Rect(r.X, r.Y, Math.Max(r.Height, r.Width * normalizedValue), r.Height);
        b.FillRoundedRectGradient(filled, radius, ctx.Fade(fill.Lighten(0.3f)), ctx.Fade(fill.Darken(0.15f)));
        b.FillRoundedRect(new Rect(filled.X + radius * 0.5f, filled.Y + r.Height * 0.12f, Math.Max(0, filled.Width - radius), r.Height * 0.22f), r.Height * 0.11f, ctx.Fade(Palette.Highlight));
        if (interactable)
        {
            var knob = new Vector2(filled.Right - radius, r.Center.Y);
            b.FillCircle(knob, radius * 1.25f, ctx.Fade(Palette.Outline));
            b.FillRadialGradient(knob, radius * 1.1f, ctx.Fade(Color.White), ctx.Fade(Palette.PaperBottom));
        }
    }

    public override void DrawInputField(in UIDrawContext ctx, string text, string placeholder, bool focused, bool caret)
    {
        var b = ctx.Backend;
        var r = ctx.Rect;
        b.FillRoundedRect(r, r.Height * 0.25f, ctx.Fade(focused ? Color.White : Palette.PaperTop));
        b.StrokeRoundedRect(r, r.Height * 0.25f, 4f * ctx.Scale, ctx.Fade(focused ? Palette.Gold : Palette.PaperBorder));
        var inner = new Rect(r.X + r.Height * 0.3f, r.Y, r.Width - r.Height * 0.6f, r.Height);
        var size = r.Height * 0.5f;
        var shown = text.Length == 0 ? placeholder : text;
        var color = text.Length == 0 ? Palette.TextBrown.WithAlpha(0.5f) : Palette.TextDark;
        b.DrawTextInBox(ctx.UI.DefaultFont, shown, inner, size, ctx.Fade(color), TextAlign.Left);
        if (caret)
        {
            // The caret follows the typed text, not the placeholder, and must be measured with the
            // font and size used for drawing to line up.
            var w = text.Length == 0 ? 0 : b.MeasureText(ctx.UI.DefaultFont, text, size).X;
            b.FillRect(new Rect(inner.X + w + 2, r.Y + r.Height * 0.22f, 3f * ctx.Scale, r.Height * 0.56f), ctx.Fade(Palette.TextDark));
        }
    }
}

/// <summary>Dressing a label in one of the game's text styles.</summary>
public static class TextStyling
{
    /// <summary>
    /// Overwrites the element's styling and returns the same instance for chaining. Zero outline
    /// width or zero shadow alpha becomes null, as with the outline of `Body` and the shadow of
    /// `Counter`.
    /// </summary>
    public static Text Styled(this Text text, TextStyle style)
    {
        text.FontSize = style.Size;
        text.Color = style.Color;
        text.Outline = style.OutlineWidth > 0 ? style.Outline : null;
        text.OutlineWidth = style.OutlineWidth;
        text.Shadow = style.Shadow.A > 0 ? style.Shadow : null;
        text.ShadowOffset = style.ShadowOffset;
        return text;
    }
}
