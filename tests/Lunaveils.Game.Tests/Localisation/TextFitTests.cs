/*
 * Measures shipped texts against the user interface that shows them, without a screen. The first
 * test lays out each decoration name in the card's own text box using approximate font metrics.
 * The second renders real buttons into a recording backend and works out from the recorded draw
 * commands where label, face and icon ended up. Both take their texts from the term file of the
 * language under test.
 */
using System.Numerics;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Frame;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Orvani.Lunaveils.Tests.Localisation;

/// <summary>Texts measured against the boxes they are drawn in, for every language the game ships.</summary>
public sealed class TextFitTests
{
    private static readonly ResourceStore Resources = new(new EngineLogger());

    /// <summary>
    /// Throws when the language has no term file, so a missing file can't pass as an empty table.
    /// </summary>
    private static TermTable Table(string language)
        => TermTable.Parse(language, Resources.LoadText(LocalizationManager.TermsFolder + "/" + language) ?? throw new InvalidOperationException("No terms for " + language));

    /// <summary>The smallest size a card's name is read at on a phone-sized window.</summary>
    private const float ReadableName = 24f;

    [Theory]
    [InlineData("en-US")]
    [InlineData("id")]
    public void Every_decoration_name_fits_its_card_large_enough_to_read(string language)
    {
        using var t = new Foundation.Objects.TestWorld();
        DecorateViews.Register(t.World.Templates);
        var canvas = t.World.CreateCanvas("ui");
        // The box and text settings come from the registered card template, so a change to the
        // card's layout is measured here too.
        var text = t.World.Templates.Instantiate(DecorateViews.PreviewItem, canvas.GameObject).GetComponent<DecoratePreviewItemView>()!.nameText!;
        var box = new Rect(Vector2.Zero, text.RectTransform.SizeDelta);
        var metrics = ApproximateFontMetrics.Instance;
        var names = Table(language).Terms.Where(term => term.Key.StartsWith(DecorationsManager.LocalizationKeyDecorationNames + "/", StringComparison.Ordinal)).ToList();
        // Guards against a passing loop over nothing, should the key prefix change.
        Assert.NotEmpty(names);

        var overflowing = new List<string>();
        foreach (var (_, name) in names)
        {
            text.Value = name;
            // LayoutFor picks both the line breaks and the font size for the box. A long name may
            // therefore fit only by shrinking, which is why the size is checked as well as the
            // bounds.
            var (lines, size) = text.LayoutFor(box, metrics);
            var width = lines.Max(l => metrics.MeasureText(FontHandle.Builtin, l, size).X);
            // Half a unit of overflow is tolerated for rounding. Failing names are collected
            // rather than asserted one by one, so a single run lists them all.
            if (width > box.Width + 0.5f || TextLayout.BlockHeight(lines.Count, size) > box.Height + 0.5f || size < ReadableName)
                overflowing.Add($"{name} ({width:0} wide, {lines.Count} lines at {size:0})");
        }
        Assert.True(overflowing.Count == 0, $"{language}: names past their {box.Width} x {box.Height} box or too small to read: " + string.Join(", ", overflowing));
    }

    /// <summary>
    /// The smallest rectangle holding all the given ones. An empty set fails the assert first, as
    /// Min and Max would throw on it.
    /// </summary>
    private static Rect Around(IEnumerable<Rect> rects)
    {
        var all = rects.ToList();
        Assert.NotEmpty(all);
        return Rect.FromMinMax(new Vector2(all.Min(r => r.X), all.Min(r => r.Y)), new Vector2(all.Max(r => r.Right), all.Max(r => r.Bottom)));
    }

    /// <summary>The label's bounds, the body's and the icon's, as the button's look draws them: body, label, then icon.</summary>
    private static (Rect Label, Rect Body, Rect Icon) Drawn(Button button, string label)
    {
        var backend = new RecordingRenderBackend();
        new RenderPass(button.World, backend).Render();
        var commands = backend.Commands.ToList();
        // The label is drawn over its shadow and outline copies; the last copy is the label itself.
        var first = commands.FindIndex(c => c.Kind == RenderCommandKind.Text && c.Text == label);
        // Checked before the first index is used: if the label was never drawn, both searches give
        // -1.
        var at = commands.FindLastIndex(c => c.Kind == RenderCommandKind.Text && c.Text == label);
        Assert.True(at >= 0, $"'{label}' is not drawn");
        var target = commands[at].Target;
        // The face is made of the filled rectangles drawn before the first copy of the label, on
        // the same target as the label.
        var body = commands.Take(first).Where(c => c.Target == target && c.Kind is RenderCommandKind.FillRoundedRect or RenderCommandKind.RoundedRectGradient).Select(c => c.Bounds);
        // The icon is whatever follows the label directly, up to the next text or a change of
        // target. A look that drew the icon before the label would leave this empty and fail in
        // Around.
        var icon = commands.Skip(at + 1).TakeWhile(c => c.Target == target && c.Kind != RenderCommandKind.Text).Select(c => c.Bounds);
        return (commands[at].Bounds, Around(body), Around(icon));
    }

    public static TheoryData<string, string> IconButtons() => new()
    {
        { "en-US", StoryTemplates.SkipTerm },
        { "id", StoryTemplates.SkipTerm },
        { "en-US", "UI-new/environment/button/play" },
        { "id", "UI-new/environment/button/play" },
    };

    [Theory]
    [MemberData(nameof(IconButtons))]
    public void A_buttons_label_keeps_clear_of_its_icon_and_inside_its_face(string language, string term)
    {
        using var t = new Foundation.Objects.TestWorld();
        UIContext.For(t.World).Theme = LunaveilsTheme.Instance;
        var label = Table(language).Terms[term];
        var canvas = t.World.CreateCanvas("ui");
        // The skip buttons' shape and the estate play button's.
        foreach (var (size, share, text) in new[] { (new Vector2(260, 116), 0.42f, 50f), (new Vector2(520, 170), 0.5f, 72f) })
        {
            var button = UIKit.Button(canvas.GameObject, "Button", ButtonStyle.Secondary, label, IconKind.Play, text);
            button.IconShare = share;
            button.RectTransform.Place(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
            var (drawn, body, icon) = Drawn(button, label);
            // The icon stands to the left, so the label must start at or after its right edge,
            // give or take half a unit.
            Assert.True(drawn.X >= icon.Right - 0.5f, $"{language} '{label}' starts at {drawn.X:0}, under its icon that ends at {icon.Right:0}");
            Assert.True(drawn.Right <= body.Right, $"{language} '{label}' ends at {drawn.Right:0}, past its face at {body.Right:0}");
            // Removed at once, since the next button carries the same label and Drawn searches all
            // the commands for that text.
            t.World.DestroyImmediate(button.GameObject);
        }
    }
}
