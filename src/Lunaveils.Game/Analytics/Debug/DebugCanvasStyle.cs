using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Localisation;

namespace Orvani.Lunaveils.Analytics;

/// <summary>The look of the developer overlays: see-through night glass over the game, small candy buttons.</summary>
public static class DebugCanvasStyle
{
    public static PanelStyle Glass { get; } = new(Palette.NightTop.WithAlpha(0.80f), Palette.NightDeep.WithAlpha(0.86f),
        Palette.Glow.WithAlpha(0.55f), 4f, 36f, new Color(255, 255, 255, 40), new Color(8, 4, 28, 90), new Vector2(0f, 12f), 28f);

    /// <summary>A small pill for the badges and labels along the screen's edges.</summary>
    public static PanelStyle Pill { get; } = new(Palette.NightTop.WithAlpha(0.84f), Palette.NightDeep.WithAlpha(0.88f),
        Palette.Glow.WithAlpha(0.6f), 3f, 30f, new Color(255, 255, 255, 36), new Color(8, 4, 28, 80), new Vector2(0f, 8f), 18f);

    /// <summary>A button of 90 units' height placed by its top-left corner.</summary>
    public static Button SmallButton(GameObject parent, string name, string term, ButtonStyle style, Vector2 topLeft, float width)
    {
        var go = parent.UIChild(name).Place(Vector2.Zero, new Vector2(width, 90), topLeft, Vector2.Zero).GameObject;
        var button = go.AddComponent<Button>();
        button.Style = style;
        button.LabelSize = 36;
        go.AddComponent<Localize>().Term = term;
        return button;
    }
}
