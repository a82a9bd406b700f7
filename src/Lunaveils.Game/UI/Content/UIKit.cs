/*
 * Builds the common parts of windows by adding children and components to a GameObject the caller
 * owns, and returns the main component so the caller can go on setting it up. Some helpers place
 * what they make, while Label and Button leave placing to the caller. PopAnimations and
 * SlideAnimations come last: they take the window from WindowRoot and content that already exists,
 * and hand the window enter and exit clips. Those clips hold on to the groups and transforms found
 * at that moment and write to them as they play.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.UI;

/// <summary>The pieces the UI's windows and dialogs are drawn from, in the game's palette.</summary>
internal static class UIKit
{
    /// <summary>
    /// The shade's own opacity is 165 of 255, about 65 per cent; PopAnimations fades it through the
    /// CanvasGroup and leaves this colour alone.
    /// </summary>
    public static readonly Color DimColor = new(10, 6, 34, 165);

    /// <summary>A window's root: its canvas and its behaviour.</summary>
    public static UIWindowBehaviour WindowRoot(GameObject root, EnumWindowName name)
    {
        var canvas = root.AddComponent<Canvas>();
        var window = root.AddComponent<UIWindowBehaviour>();
        // The name must be set before the animation helpers run, because they build their clip
        // names from it, such as "Modal@Enter".
        window.name = name;
        window.canvas = canvas;
        return window;
    }

    public static RectTransform Child(GameObject parent, string name) => parent.UIChild(name);

    /// <summary>A picture drawn in code that lets the pointer through.</summary>
    public static Image Picture(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, SpritePainter painter, Vector2? pivot = null)
    {
        var image = Child(parent, name).Place(anchor, size, offset, pivot).GameObject.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Painter = painter;
        return image;
    }

    /// <summary>Centres the entries side by side in their parent, each slot at most <paramref name="width"/> wide, all within <paramref name="maxWidth"/>.</summary>
    public static void Row(IReadOnlyList<GameObject> entries, float width, float height, float maxWidth, float gap = 12f)
    {
        if (entries.Count == 0) return;
        // Entries move closer together when they would not fit. Four entries with width 200 and
        // maxWidth 600 get a step of 150; with the default gap each is 138 wide, centred at -225,
        // -75, 75 and 225. The gap comes out of the step, so it must stay smaller than the step.
        var step = MathF.Min(width, maxWidth / entries.Count);
        for (var i = 0; i < entries.Count; i++)
        {
            var rect = entries[i].GetComponent<RectTransform>() ?? entries[i].AddComponent<RectTransform>();
            rect.Place(new Vector2(0.5f, 0.5f), new Vector2(step - gap, height), new Vector2((i - (entries.Count - 1) / 2f) * step, 0));
        }
    }

    /// <summary>A full-screen shade behind a window's panel; it also stops the pointer reaching what lies under it.</summary>
    public static GameObject Dim(GameObject parent)
    {
        var dim = Child(parent, "Dim").Stretch().GameObject;
        dim.AddComponent<Image>().Color = DimColor;
        // PopAnimations looks for this group on the shade; without it the shade would not fade.
        dim.AddComponent<CanvasGroup>();
        return dim;
    }

    /// <summary>
    /// The text comes back unplaced; Ribbon and Counter, for example, stretch its RectTransform
    /// themselves.
    /// </summary>
    public static Text Label(GameObject parent, string name, string value, TextStyle style, bool title = false)
    {
        var text = Child(parent, name).GameObject.AddComponent<Text>();
        text.Value = value;
        text.Title = title;
        text.Styled(style);
        return text;
    }

    /// <summary>
    /// The button comes back unplaced. Leave label null when FaceLabel is to supply the caption, or
    /// the button would carry two.
    /// </summary>
    public static Button Button(GameObject parent, string name, ButtonStyle style, string? label = null, IconKind? icon = null, float labelSize = 56f)
    {
        var button = Child(parent, name).GameObject.AddComponent<Button>();
        button.Style = style;
        button.Label = label;
        button.Icon = Icons.Painter(icon);
        button.LabelSize = labelSize;
        return button;
    }

    /// <summary>A separate label on a button's face, for texts that others write (localised button captions).</summary>
    public static Text FaceLabel(Button button, float size = 64f)
    {
        // A button with no style, or with another kind of IButtonStyle, gets the Primary colours.
        // They are copied once here, so a later change of the button's style does not recolour
        // this label.
        var style = button.Style as ButtonStyle ?? ButtonStyle.Primary;
        // The last inset grows with the style's depth, leaving the caption less room on a deeper
        // button.
        var rect = Child(button.GameObject, "Label").Stretch(24, 0, 24, style.Depth + 4);
        var text = rect.GameObject.AddComponent<Text>();
        text.Title = true;
        text.FontSize = size;
        text.BestFit = true;
        text.MinFontSize = 26f;
        text.Color = style.Label;
        text.Outline = style.Outline;
        text.OutlineWidth = 3f;
        text.Shadow = style.LabelShadow;
        return text;
    }

    /// <summary>The round red close button, centred on a corner of its parent.</summary>
    public static Button CloseButton(GameObject parent, Vector2 corner, float size = 118f, Vector2 inset = default)
    {
        // The pivot is the button's middle, so inset moves that middle away from the corner. From
        // the top right corner (1, 0), an inset of (-28, 28) brings it left and down, into the
        // parent.
        var button = Child(parent, "Close").Place(corner, new Vector2(size, size), inset, new Vector2(0.5f, 0.5f)).GameObject.AddComponent<Button>();
        button.Style = ButtonStyle.Close;
        button.Round = true;
        return button;
    }

    /// <summary>A gold ribbon with a title across the top edge of a panel.</summary>
    public static Text Ribbon(GameObject panel, string title, float width = 640f)
    {
        // The ribbon is 132 high and starts 58 above the panel's top edge, so 74 of it lies over
        // the panel. Content below must leave that much free.
        var ribbon = Child(panel, "Ribbon").Place(new Vector2(0.5f, 0), new Vector2(width, 132), new Vector2(0, -58), new Vector2(0.5f, 0));
        var image = ribbon.GameObject.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Painter = static (b, r, _) => DrawRibbon(b, r);
        // The with expression makes a changed copy, so the shared Title style stays as it is.
        var text = Label(ribbon.GameObject, "Title", title, TextStyle.Title with { Size = 70f, Outline = Palette.GoldDeep, Shadow = Palette.GoldDeep.WithAlpha(0.6f) }, title: true);
        text.RectTransform.Stretch(40, 6, 40, 10);
        text.BestFit = true;
        return text;
    }

    private static void DrawRibbon(IRenderBackend b, Rect rect)
    {
        var tail = Palette.GoldDark.Darken(0.25f);
        foreach (var side in new[] { -1f, 1f })
        {
            // The tails start 26 inside the rectangle, so the body painted later hides the join.
            // They reach 96 from there, which leaves 70 showing on each side.
            var x = side < 0 ? rect.X + 26f : rect.Right - 26f;
            var y0 = rect.Y + 44f;
            var y1 = rect.Bottom + 16f;
            // The third point is the notch, 36 units in from the tail's two tips. It makes the
            // outline concave, so the three fills below cover it as triangles that meet at the
            // notch.
            Span<Vector2> back = [new(x, y0), new(x + side * 96f, y0), new(x + side * 60f, (y0 + y1) / 2f), new(x + side * 96f, y1), new(x, y1)];
            b.FillPolygon(back[..3], tail);
            b.FillPolygon(back[2..], tail);
            b.FillPolygon([back[0], back[2], back[4]], tail);
        }
        b.FillShadow(rect.Offset(0f, 12f), 30f, 22f, Palette.Shadow);
        b.FillRoundedRect(rect, 30f, Palette.GoldDeep);
        b.FillRoundedRectGradient(rect.Inset(6f), 24f, Palette.GoldLight, Palette.GoldDark);
        // The sheen covers the upper part only: on a ribbon 132 high, insets of 10 and 72.6 leave
        // a strip 49.4 high.
        b.FillRoundedRectGradient(rect.Inset(14f, 10f, 14f, rect.Height * 0.55f), 18f, new Color(255, 255, 255, 130), new Color(255, 255, 255, 10));
    }

    /// <summary>A window that pops in: the shade fades in while the panel grows past its size and settles.</summary>
    public static void PopAnimations(UIWindowBehaviour window, GameObject? dim, GameObject panel, float enter = 0.34f, float exit = 0.2f)
    {
        // Both a null shade and one without a CanvasGroup are allowed; the panel then animates
        // alone.
        var dimGroup = dim?.GetComponent<CanvasGroup>();
        var panelGroup = panel.GetComponent<CanvasGroup>() ?? panel.AddComponent<CanvasGroup>();
        window.UseAnimations(window.GameObject,
            new WindowClip(window.name + "@Enter", enter, (_, n) =>
            {
                // The shade is fully in at n = 0.625 and the panel at n = 0.4, so the panel is
                // solid while it is still growing.
                if (dimGroup is not null) dimGroup.Alpha = Math.Min(1f, n * 1.6f);
                panelGroup.Alpha = Math.Min(1f, n * 2.5f);
                // OutBack runs past 1 before it settles, which carries the scale from 0.6 to a
                // little over full size and back to 1.
                var s = 0.6f + 0.4f * Easing.Evaluate(Ease.OutBack, n);
                panel.Transform.LocalScale = new Vector3(s, s, 1);
            }),
            new WindowClip(window.name + "@Exit", exit, (_, n) =>
            {
                if (dimGroup is not null) dimGroup.Alpha = 1f - n;
                panelGroup.Alpha = 1f - Easing.Evaluate(Ease.InQuad, n);
                // The exit starts from the open state and shrinks only to 0.8; the fade is what
                // makes the panel vanish.
                var s = 1f - 0.2f * Easing.Evaluate(Ease.InQuad, n);
                panel.Transform.LocalScale = new Vector3(s, s, 1);
            }));
    }

    /// <summary>A window that slides in from above (or below) and fades.</summary>
    public static void SlideAnimations(UIWindowBehaviour window, GameObject content, float distance, float enter = 0.3f, float exit = 0.2f)
    {
        var group = content.GetComponent<CanvasGroup>() ?? content.AddComponent<CanvasGroup>();
        var rect = content.GetComponent<RectTransform>()!;
        // The resting place is read once, here, so the content must have its RectTransform and
        // final position before this call. A later move would be overwritten when a clip plays.
        var rest = rect.AnchoredPosition;
        window.UseAnimations(window.GameObject,
            new WindowClip(window.name + "@Enter", enter, (_, n) =>
            {
                group.Alpha = Math.Min(1f, n * 2f);
                // A negative distance starts above and a positive one below. With -300, the
                // content is 300 above its place at n = 0 and 37.5 above at n = 0.5. The exit goes
                // back the same way.
                rect.AnchoredPosition = rest + new Vector2(0, distance * (1f - Easing.Evaluate(Ease.OutCubic, n)));
            }),
            new WindowClip(window.name + "@Exit", exit, (_, n) =>
            {
                group.Alpha = 1f - n;
                rect.AnchoredPosition = rest + new Vector2(0, distance * Easing.Evaluate(Ease.InQuad, n));
            }));
    }

    /// <summary>A rounded pill with an icon at its left end and a value: the header's counters.</summary>
    public static void Counter(GameObject parent, string name, Vector2 anchor, Vector2 offset, float width, IconKind icon, Color iconColor, string value)
    {
        // The value is written once and nothing is returned, so code that updates it must find the
        // "Value" child under this pill.
        var pill = Child(parent, name).Place(anchor, new Vector2(width, 92), offset, new Vector2(0.5f, 0));
        var image = pill.GameObject.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Painter = (b, r, _) =>
        {
            b.FillShadow(r.Offset(0f, 8f), r.Height / 2f, 16f, Palette.Shadow.Fade(0.6f));
            b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(5f), r.Height / 2f - 5f, Palette.PanelInset.Lighten(0.12f), Palette.PanelInset);
            Icons.Draw(icon, b, new Vector2(r.X + 18f, r.Center.Y), 112f, iconColor, Palette.Outline);
        };
        var text = Label(pill.GameObject, "Value", value, TextStyle.Counter, title: true);
        // The left inset of 78 keeps the number clear of the icon, which is centred 18 from the
        // pill's left end.
        text.RectTransform.Stretch(78, 0, 22, 0);
    }
}
