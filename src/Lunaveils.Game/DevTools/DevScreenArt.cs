/*
 * Builds the interface pieces that developer scenes share, each as a child object placed under a
 * canvas or panel. A scene calls Backdrop first and Panel next, then hands the returned panel to
 * Button and Label to fill it. Texts are set through localisation terms, and the created component
 * is returned so that the caller can wire it up or restyle it.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.DevTools;

/// <summary>The shared look of the developer scenes: the night backdrop, a panel with a title, big buttons.</summary>
internal static class DevScreenArt
{
    public static void Backdrop(GameObject canvasRoot, World world)
        => canvasRoot.UIChild("Backdrop").Stretch().GameObject.AddComponent<Image>().Painter = LoadingScreenArt.NightSky(world);

    /// <summary>A night panel in the middle of the screen with a title and a line below it; returns the panel.</summary>
    public static GameObject Panel(GameObject canvasRoot, string titleTerm, string subtitleTerm, float height)
    {
        var panel = canvasRoot.UIChild("Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(940, height), new Vector2(0, -40)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;

        var title = panel.UIChild("Title").Place(new Vector2(0.5f, 0), new Vector2(860, 110), new Vector2(0, 40), new Vector2(0.5f, 0)).GameObject;
        var titleText = title.AddComponent<Text>();
        titleText.Title = true;
        titleText.Styled(TextStyle.Heading);
        // Size and colour follow Styled because a text style carries both, and these values are
        // meant to win over the heading's own.
        titleText.FontSize = 70;
        titleText.BestFit = true;
        titleText.Color = Palette.GoldLight;
        title.AddComponent<Localize>().Term = titleTerm;

        var subtitle = panel.UIChild("Subtitle").Place(new Vector2(0.5f, 0), new Vector2(840, 90), new Vector2(0, 160), new Vector2(0.5f, 0)).GameObject;
        var subtitleText = subtitle.AddComponent<Text>();
        subtitleText.Styled(TextStyle.Body);
        subtitleText.Wrap = true;
        subtitleText.BestFit = true;
        subtitleText.Color = Palette.TextMuted;
        subtitle.AddComponent<Localize>().Term = subtitleTerm;
        return panel;
    }

    /// <summary>
    /// The top value counts down from the panel's upper edge. Panel's subtitle ends at 160 + 90 =
    /// 250, so a button at 280 clears it and, being 130 high, ends at 410.
    /// </summary>
    public static Button Button(GameObject panel, string name, string term, ButtonStyle style, float top, float width = 640)
    {
        var go = panel.UIChild(name).Place(new Vector2(0.5f, 0), new Vector2(width, 130), new Vector2(0, top), new Vector2(0.5f, 0)).GameObject;
        var button = go.AddComponent<Button>();
        button.Style = style;
        button.LabelSize = 54;
        go.AddComponent<Localize>().Term = term;
        return button;
    }

    public static Text Label(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, string? term = null)
    {
        var go = parent.UIChild(name).Place(anchor, size, offset, new Vector2(0.5f, 0)).GameObject;
        var text = go.AddComponent<Text>();
        text.Styled(TextStyle.Body);
        // Without a term no Localize is attached, and the caller fills in the text itself.
        if (term is not null) go.AddComponent<Localize>().Term = term;
        return text;
    }
}
