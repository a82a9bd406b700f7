using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Localisation;

/// <summary>The UI kit's labels and buttons with their words from a term, following the language.</summary>
public static class TermLabels
{
    public static Text Label(GameObject parent, string name, string term, TextStyle style, bool title = true)
    {
        var text = UIKit.Label(parent, name, "", style, title);
        text.BestFit = true;
        text.GameObject.AddComponent<Localize>().Term = term;
        return text;
    }

    /// <summary>A label centred across its parent, its top <paramref name="y"/> below the parent's top.</summary>
    public static Text Placed(GameObject parent, string name, string term, TextStyle style, Vector2 size, float y, bool wrap = false)
    {
        var text = Label(parent, name, term, style);
        text.RectTransform.Place(new Vector2(0.5f, 0), size, new Vector2(0, y), new Vector2(0.5f, 0));
        text.Wrap = wrap;
        return text;
    }

    public static Button Button(GameObject parent, string name, ButtonStyle style, string term, float size)
    {
        var button = UIKit.Button(parent, name, style);
        UIKit.FaceLabel(button, size).GameObject.AddComponent<Localize>().Term = term;
        return button;
    }
}
