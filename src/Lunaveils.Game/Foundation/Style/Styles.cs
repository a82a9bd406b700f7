using System.Numerics;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;

namespace Orvani.Lunaveils.Foundation.Style;

/// <summary>A rounded panel: soft drop shadow, shaded body, border and a thin inner highlight.</summary>
public sealed record PanelStyle(
    Color Top,
    Color Bottom,
    Color Border,
    float BorderWidth,
    float Radius,
    Color Highlight,
    Color Shadow,
    Vector2 ShadowOffset,
    float ShadowSoftness) : IPanelStyle
{
    public static PanelStyle Night { get; } = new(Palette.PanelTop, Palette.PanelBottom, Palette.PanelBorder, 6f, 44f,
        Palette.Highlight, Palette.Shadow, new Vector2(0f, 18f), 36f);

    public static PanelStyle Paper { get; } = new(Palette.PaperTop, Palette.PaperBottom, Palette.PaperBorder, 6f, 36f,
        new Color(255, 255, 255, 160), Palette.Shadow, new Vector2(0f, 14f), 28f);

    /// <summary>A recessed well inside a panel (lists, counters).</summary>
    public static PanelStyle Inset { get; } = new(Palette.PanelInset.WithAlpha(0.85f), Palette.PanelInset.Darken(0.2f).WithAlpha(0.85f),
        new Color(0, 0, 0, 0), 0f, 28f, new Color(255, 255, 255, 28), new Color(0, 0, 0, 0), Vector2.Zero, 0f);
}

/// <summary>
/// A chunky candy button: a face over a darker lip of <see cref="Depth"/> units; pressed, the face sinks onto the lip.
/// </summary>
public sealed record ButtonStyle(
    Color Top,
    Color Bottom,
    Color Lip,
    Color Outline,
    Color Label,
    Color LabelShadow,
    float Radius,
    float Depth,
    float OutlineWidth) : IButtonStyle
{
    public static ButtonStyle Primary { get; } = new(Color.FromHex("#8BE84A"), Color.FromHex("#3DB02E"), Color.FromHex("#237A1D"),
        Color.FromHex("#1B4D16"), Palette.TextLight, Color.FromHex("#1F6A18"), 40f, 14f, 5f);

    public static ButtonStyle Secondary { get; } = new(Color.FromHex("#5EC4FF"), Color.FromHex("#2A78E4"), Color.FromHex("#1B4FA6"),
        Color.FromHex("#142F6B"), Palette.TextLight, Color.FromHex("#173F88"), 40f, 14f, 5f);

    public static ButtonStyle Gold { get; } = new(Palette.GoldLight, Palette.Gold, Palette.GoldDark,
        Palette.GoldDeep, Palette.TextLight, Palette.GoldDeep, 40f, 14f, 5f);

    public static ButtonStyle Orange { get; } = new(Color.FromHex("#FFB35C"), Color.FromHex("#F07A12"), Color.FromHex("#B8520A"),
        Color.FromHex("#6B2E05"), Palette.TextLight, Color.FromHex("#8A3D08"), 40f, 14f, 5f);

    /// <summary>The button of a hard level: a hot red with the candy buttons' corners.</summary>
    public static ButtonStyle Hard { get; } = new(Color.FromHex("#FF8A6E"), Color.FromHex("#E8334A"), Color.FromHex("#A31F35"),
        Color.FromHex("#5E0F1E"), Palette.TextLight, Color.FromHex("#8A1A2C"), 40f, 14f, 5f);

    public static ButtonStyle Close { get; } = new(Color.FromHex("#FF7A7A"), Color.FromHex("#E8334A"), Color.FromHex("#A31F35"),
        Color.FromHex("#5E0F1E"), Palette.TextLight, Color.FromHex("#8A1A2C"), 999f, 10f, 5f);

    public static ButtonStyle Disabled { get; } = new(Color.FromHex("#B8B4CC"), Color.FromHex("#8E89A8"), Color.FromHex("#625D7E"),
        Color.FromHex("#3B3752"), Color.FromHex("#EDEAF5"), Color.FromHex("#55506E"), 40f, 14f, 5f);
}

/// <summary>How a label is dressed: outline and drop shadow are optional (alpha 0 switches them off).</summary>
public sealed record TextStyle(float Size, Color Color, Color Outline, float OutlineWidth, Color Shadow, Vector2 ShadowOffset)
{
    public static TextStyle Title { get; } = new(84f, Palette.TextLight, Palette.Outline, 5f, new Color(0, 0, 0, 110), new Vector2(0f, 7f));
    public static TextStyle Heading { get; } = new(60f, Palette.TextLight, Palette.Outline, 4f, new Color(0, 0, 0, 90), new Vector2(0f, 5f));
    public static TextStyle Body { get; } = new(42f, Palette.TextCream, default, 0f, new Color(0, 0, 0, 80), new Vector2(0f, 3f));
    public static TextStyle Counter { get; } = new(48f, Palette.TextLight, Palette.Outline, 3f, default, Vector2.Zero);
}
