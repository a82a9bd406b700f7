/*
 * Builds the intro story's window as a tree of UI objects under a given root, and paints its parts
 * with code instead of pictures. Build runs once and sets the layers, the texts and the button
 * wiring; TextBox, NextFace and PageDots are handed over as painters and run later, when the
 * elements are drawn. The painters hold no state: they work from the rectangle and tint they are
 * given, and the page dots also read the page list and current page from the ViewIntroCutscene on
 * the root.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Cutscenes;

/// <summary>
/// The intro story's window: the page picture over the whole screen, a paper text box at the foot with the next
/// button on its corner and the page dots above it, the black fader, and Skip at the top. A tap anywhere goes on.
/// </summary>
public static class IntroStoryWindow
{
    /// <summary>Letters per second of the typed lines.</summary>
    public const float LettersPerSecond = 32f;

    /// <summary>
    /// The order of creation is the layer order: backdrop, story picture, shade, tap area, text
    /// box, fader, Skip. Moving a block changes what covers what; the fader must come after the box
    /// to darken it and before Skip to leave that visible.
    /// </summary>
    public static void Build(GameObject root)
    {
        UIKit.WindowRoot(root, EnumWindowName.Splash_IntroCutscene);
        var night = UIKit.Child(root, "Night").Stretch().GameObject.AddComponent<Image>();
        night.Color = Palette.NightDeep;
        night.RaycastTarget = false;

        var story = UIKit.Child(root, ViewIntroCutscene.StoryImageName).Stretch().GameObject.AddComponent<Image>();
        story.RaycastTarget = false;
        var shade = UIKit.Child(root, "Shade").Stretch().GameObject.AddComponent<Image>();
        shade.RaycastTarget = false;
        shade.Painter = static (b, r, tint) =>
        {
            // The tint's alpha byte becomes a 0 to 1 factor, so fading the image's colour fades
            // the painted shade too. At alpha 128 the factor is about 0.5 and the foot of the
            // screen gets 0.4 instead of 0.8.
            var fade = tint.A / 255f;
            var from = r.Y + r.Height * 0.6f;
            b.FillRectGradientV(new Rect(r.X, from, r.Width, r.Bottom - from), Palette.NightDeep.WithAlpha(0f), Palette.NightDeep.WithAlpha(0.8f * fade));
            b.FillRectGradientV(new Rect(r.X, r.Y, r.Width, r.Height * 0.12f), Palette.NightDeep.WithAlpha(0.55f * fade), Palette.NightDeep.WithAlpha(0f));
        };

        var tap = UIKit.Child(root, "Tap Area").Stretch().GameObject;
        // Invisible, but unlike the other full-screen images it stays a raycast target, which
        // gives the button a surface to be pressed on.
        tap.AddComponent<Image>().Color = Color.White.WithAlpha(0f);
        var tapButton = tap.AddComponent<Button>();

        var box = UIKit.Child(root, ViewIntroCutscene.TextBoxName).Place(new Vector2(0.5f, 1), new Vector2(960, 340), new Vector2(0, -130), new Vector2(0.5f, 1)).GameObject;
        var boxImage = box.AddComponent<Image>();
        boxImage.RaycastTarget = false;
        boxImage.Painter = static (b, r, tint) => TextBox(b, r, tint.A / 255f);
        var line = UIKit.Child(box, "Line").Stretch(60, 54, 60, 70).GameObject.AddComponent<Text>();
        line.Styled(TextStyle.Body with { Size = 50f, Color = Palette.TextDark, Shadow = default });
        line.Wrap = true;
        line.BestFit = true;
        line.MinFontSize = 30f;
        line.Alignment = TextAlign.Left;
        line.VerticalAlignment = VerticalAlign.Top;
        var text = box.AddComponent<TextDialogueAnimatorIntro>();
        text.textDialogue = line;
        text.buttonHitArea = tapButton;
        // The animator takes seconds per letter, so the rate is inverted: 32 letters a second
        // gives 0.03125.
        text.printDelay = 1f / LettersPerSecond;

        var next = UIKit.Child(box, ViewIntroCutscene.NextButtonName).Place(new Vector2(1, 1), new Vector2(128, 128), new Vector2(-34, 34), new Vector2(1, 1)).GameObject.AddComponent<Button>();
        next.Icon = NextFace;
        next.IconShare = 1f;
        next.OnClick.AddListener(text.FinishDialogue);

        // The strip ends 58 above the box, clear of the crescent, which rises 28 above the same
        // edge.
        var dots = UIKit.Child(box, "Page Dots").Place(new Vector2(0.5f, 0), new Vector2(300, 40), new Vector2(0, -58), new Vector2(0.5f, 1)).GameObject.AddComponent<Image>();
        dots.RaycastTarget = false;
        // The view is looked up at each paint, not captured here, so it may be added to the root
        // after Build.
        dots.Painter = (b, r, tint) => PageDots(b, r, tint.A / 255f, root.GetComponent<ViewIntroCutscene>());

        var fader = UIKit.Child(root, ViewIntroCutscene.DarkFaderName).Stretch().GameObject.AddComponent<Image>();
        fader.Color = Color.Black.WithAlpha(0f);
        fader.RaycastTarget = false;

        var skip = UIKit.Button(root, ViewIntroCutscene.SkipButtonName, ButtonStyle.Secondary, null, IconKind.Play, 46f);
        skip.RectTransform.Place(new Vector2(1, 0), new Vector2(250, 100), new Vector2(-40, 70), new Vector2(1, 0));
        skip.IconShare = 0.42f;
        skip.GameObject.AddComponent<Localize>().Term = StoryTemplates.SkipTerm;
    }

    private static void TextBox(IRenderBackend b, Rect r, float fade)
    {
        const float radius = 48f;
        b.FillShadow(r.Offset(0, 14f), radius, 26f, Palette.Shadow.Fade(fade));
        // Each layer's radius changes by the same amount as its inset, which keeps the rounded
        // corners concentric: 54 for the outline, 48 for the border, 40 for the paper.
        b.FillRoundedRect(r.Inset(-6f), radius + 6f, Palette.Outline.Fade(fade));
        b.FillRoundedRect(r, radius, Palette.PaperBorder.Fade(fade));
        b.FillRoundedRectGradient(r.Inset(8f), radius - 8f, Palette.PaperTop.Fade(fade), Palette.PaperBottom.Fade(fade));
        b.FillRoundedRectGradient(r.Inset(18f, 14f, 18f, r.Height * 0.62f), radius - 18f, Color.White.WithAlpha(0.5f * fade), Color.White.WithAlpha(0f));
        // A gold crescent on the top edge, the story's mark.
        var c = new Vector2(r.Center.X, r.Y + 2f);
        b.FillCircle(c, 30f, Palette.Outline.Fade(fade));
        b.FillCircle(c, 24f, Palette.GoldLight.Fade(fade));
        // An outline-coloured disc, shifted right and up, covers part of the gold one and leaves
        // the crescent at the lower left. It has to be drawn last.
        b.FillCircle(c + new Vector2(10f, -6f), 20f, Palette.Outline.Fade(fade));
    }

    /// <summary>A gold disc with the arrow that turns the page.</summary>
    private static void NextFace(IRenderBackend b, Vector2 center, float size, Color color, Color outline)
    {
        var radius = size / 2f;
        b.FillCircle(center + new Vector2(0, 7f), radius, Palette.Shadow);
        b.FillCircle(center, radius, Palette.Outline);
        // The discs shrink in steps of 6, leaving two rings: a size of 128 gives radii 64, 58 and
        // 52.
        b.FillCircle(center, radius - 6f, Palette.GoldDark);
        b.FillRadialGradient(center - new Vector2(0, radius * 0.2f), radius - 12f, Palette.GoldLight, Palette.Gold);
        b.FillCircle(center - new Vector2(radius * 0.3f, radius * 0.36f), radius * 0.18f, Color.White.WithAlpha(0.45f));
        Icons.Play(b, center, size * 0.48f, Palette.TextLight, Palette.Outline);
    }

    private static void PageDots(IRenderBackend b, Rect r, float fade, ViewIntroCutscene? view)
    {
        // A missing view or a single page draws no dots.
        if (view is null || view.storyIntroCutsceneDatas.Count < 2) return;
        var count = view.storyIntroCutsceneDatas.Count;
        const float gap = 46f;
        // Centres the row: three pages span 92, so the dots sit at -46, 0 and 46 from the middle.
        var x0 = r.Center.X - gap * (count - 1) / 2f;
        for (var i = 0; i < count; i++)
        {
            var c = new Vector2(x0 + i * gap, r.Center.Y);
            var current = i == view.currPage;
            b.FillCircle(c, current ? 15f : 11f, Palette.Outline.Fade(fade));
            b.FillCircle(c, current ? 10f : 7f, (current ? Palette.Gold : Palette.TextMuted.WithAlpha(0.8f)).Fade(fade));
        }
    }
}
