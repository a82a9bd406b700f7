/*
 * Holds the shared colours that the theme, `StyleKit` and the style presets draw from. The presets
 * read these values once, when their own static properties are initialised, so a colour changed
 * here reaches panels, buttons and text styles together.
 */
using Lunaveils.Engine.Rendering;

namespace Orvani.Lunaveils.Foundation.Style;

/// <summary>The game's one palette: night-violet backdrops, gold accents, candy tiles.</summary>
public static class Palette
{
    public static readonly Color NightTop = Color.FromHex("#3B1F73");
    public static readonly Color NightBottom = Color.FromHex("#121A4D");
    public static readonly Color NightDeep = Color.FromHex("#0B0E2B");
    public static readonly Color Glow = Color.FromHex("#8C5CFF");

    /// <summary>
    /// Top and bottom are the two ends of the `Night` panel's vertical shading, so they should be
    /// tuned as a pair.
    /// </summary>
    public static readonly Color PanelTop = Color.FromHex("#6E4DD1");
    public static readonly Color PanelBottom = Color.FromHex("#4A2C9C");
    public static readonly Color PanelInset = Color.FromHex("#2C1A66");
    public static readonly Color PanelBorder = Color.FromHex("#2A165E");
    /// <summary>
    /// Beyond the `Paper` panel, these also colour the input field, and `PaperBottom` shades the
    /// rim of toggle and slider knobs.
    /// </summary>
    public static readonly Color PaperTop = Color.FromHex("#FFF6E2");
    public static readonly Color PaperBottom = Color.FromHex("#F6DDB0");
    public static readonly Color PaperBorder = Color.FromHex("#B9824A");

    /// <summary>
    /// In the `Gold` button these run from light to deep: face top, face bottom, lip, outline.
    /// </summary>
    public static readonly Color Gold = Color.FromHex("#FFC93C");
    public static readonly Color GoldLight = Color.FromHex("#FFE98A");
    public static readonly Color GoldDark = Color.FromHex("#C98512");
    public static readonly Color GoldDeep = Color.FromHex("#8A5508");

    public static readonly Color TextLight = Color.FromHex("#FFFFFF");
    public static readonly Color TextCream = Color.FromHex("#FFF3D6");
    public static readonly Color TextMuted = Color.FromHex("#BFAEF0");
    public static readonly Color TextDark = Color.FromHex("#3A1F66");
    public static readonly Color TextBrown = Color.FromHex("#6B3E16");
    public static readonly Color Outline = Color.FromHex("#24104F");

    /// <summary>
    /// The fourth component is alpha; drawing code skips a panel's shadow or highlight when it is
    /// 0.
    /// </summary>
    public static readonly Color Shadow = new(8, 4, 28, 150);
    public static readonly Color Highlight = new(255, 255, 255, 70);

    public static readonly Color Heart = Color.FromHex("#FF4D6D");
    public static readonly Color Success = Color.FromHex("#5CD65C");
    public static readonly Color Danger = Color.FromHex("#FF4D5E");
    public static readonly Color Locked = Color.FromHex("#8C86A8");

    /// <summary>
    /// These must stay declared above `TileColors`: static initialisers run in textual order, so a
    /// field placed below it would be copied into the list while still unset.
    /// </summary>
    public static readonly Color TileRed = Color.FromHex("#FF4458");
    public static readonly Color TileOrange = Color.FromHex("#FF8A1F");
    public static readonly Color TileYellow = Color.FromHex("#FFD83A");
    public static readonly Color TileGreen = Color.FromHex("#52D35A");
    public static readonly Color TileBlue = Color.FromHex("#35A6FF");
    public static readonly Color TilePurple = Color.FromHex("#B35CFF");

    /// <summary>Tile colours in a fixed order: red, orange, yellow, green, blue, purple.</summary>
    public static IReadOnlyList<Color> TileColors { get; } = [TileRed, TileOrange, TileYellow, TileGreen, TileBlue, TilePurple];
}
