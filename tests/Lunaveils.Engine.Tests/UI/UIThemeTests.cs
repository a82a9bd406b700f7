/*
 * Checks that UI controls hand the drawing of their bodies to the theme held by their world's UI
 * context. The first test installs a recording theme, renders one frame and compares the recorded
 * calls as text, together with the colours taken from the theme. The second installs none and
 * looks at what the neutral theme sends to the render backend. Both place their controls through
 * the same helper, one above another without overlap.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Tests.Core;
using Lunaveils.Engine.UI;
using Lunaveils.Engine.Frame;

namespace Lunaveils.Engine.Tests.UI;

/// <summary>The controls draw their bodies through their world's theme, the neutral one until another is set.</summary>
public class UIThemeTests
{
    /// <summary>
    /// One record serves as both a button style and a panel style, so the recording theme can tell
    /// by name which style reached it.
    /// </summary>
    private sealed record Look(string Name) : IButtonStyle, IPanelStyle;

    /// <summary>Records what each control asked it to draw, and draws nothing.</summary>
    private sealed class RecordingTheme : UITheme
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// The overridden colours differ from one another, so a value found in the results shows
        /// which theme property it came from.
        /// </summary>
        public override Color ClearColor => new(1, 2, 3);

        public override Color IconOutline => new(9, 9, 9);

        public override Color SliderFill => new(7, 7, 7);

        /// <summary>
        /// Hands the rectangle back unchanged, as if the body had no inset or pressed offset.
        /// </summary>
        public override Rect DrawButton(IRenderBackend b, Rect rect, IButtonStyle? style, bool interactable, bool pressed, string? label, FontHandle font, float labelSize)
        {
            Calls.Add($"button {Name(style)} interactable={interactable} pressed={pressed} label={label}");
            return rect;
        }

        public override void DrawRoundButton(IRenderBackend b, Rect rect, IButtonStyle? style, bool pressed) => Calls.Add($"round {Name(style)}");

        public override void DrawPanel(IRenderBackend b, Rect rect, IPanelStyle style) => Calls.Add($"panel {Name(style)}");

        public override void DrawToggle(in UIDrawContext ctx, bool on, string? label) => Calls.Add($"toggle on={on} label={label}");

        public override void DrawSlider(in UIDrawContext ctx, float normalizedValue, Color fill, bool interactable)
            => Calls.Add($"slider {normalizedValue} fill={fill.R}");

        public override void DrawInputField(in UIDrawContext ctx, string text, string placeholder, bool focused, bool caret)
            => Calls.Add($"field '{text}' '{placeholder}' focused={focused}");

        /// <summary>
        /// A missing style, or one that is not a Look, is recorded as "none".
        /// </summary>
        private static string Name(object? style) => (style as Look)?.Name ?? "none";
    }

    /// <summary>
    /// Every control is 300 by 80 and centred at x 200. Callers space y by at least 100, which
    /// leaves gaps between neighbours.
    /// </summary>
    private static T Add<T>(Canvas canvas, string name, float y) where T : Component, new()
    {
        var go = canvas.GameObject.UIChild(name, out var rect);
        rect.Place(Vector2.Zero, new Vector2(300, 80), new Vector2(200, y), new Vector2(0.5f, 0.5f));
        return go.AddComponent<T>();
    }

    [Fact]
    public void Every_control_draws_its_body_through_the_theme_its_world_was_given()
    {
        using var host = TestWorld.Create();
        var world = host.World;
        var theme = new RecordingTheme();
        UIContext.For(world).Theme = theme;
        var backend = new RecordingRenderBackend();
        var pass = new RenderPass(world, backend);
        var canvas = world.CreateCanvas("ui");
        var iconOutlines = new List<Color>();
        var play = Add<Button>(canvas, "play", 100);
        play.Style = new Look("primary");
        play.Label = "Play";
        // Keeps only the outline colour passed to the icon, to be compared with the theme's
        // IconOutline at the end. The locked button's icon records nothing, so a single entry is
        // expected.
        play.Icon = (_, _, _, _, outline) => iconOutlines.Add(outline);
        var locked = Add<Button>(canvas, "locked", 200);
        locked.Icon = (_, _, _, _, _) => { };
        locked.Interactable = false;
        var close = Add<Button>(canvas, "close", 300);
        close.Style = new Look("close");
        close.Round = true;
        // With no style, label or icon, this button is invisible: it takes up space but must add
        // no call to the list below.
        Add<Button>(canvas, "hit area", 400);
        Add<Image>(canvas, "panel", 500).Panel = new Look("paper");
        var toggle = Add<Toggle>(canvas, "toggle", 600);
        toggle.IsOn = true;
        toggle.Label = "Music";
        // No fill colour is set on the slider, so the recorded fill of 7 has to come from the
        // theme's SliderFill.
        Add<Slider>(canvas, "slider", 700).Value = 0.25f;
        Add<InputField>(canvas, "field", 800).Placeholder = "Name";
        var password = Add<InputField>(canvas, "password", 900);
        password.Masked = true;
        password.Text = "secret";

        pass.Render();

        // The whole list is compared, so an extra, missing or reordered call fails the test. The
        // calls are expected in the order the controls were created. An unset label is recorded as
        // nothing after "label=".
        Assert.Equal(
        [
            "button primary interactable=True pressed=False label=Play",
            "button none interactable=False pressed=False label=", // a locked icon button shows the disabled body
            "round close",
            "panel paper",
            "toggle on=True label=Music",
            "slider 0.25 fill=7",
            "field '' 'Name' focused=False",
            "field '******' '' focused=False", // a password shows one mark a character
        ], theme.Calls);
        // Masking affects only what is drawn: the theme receives six asterisks while the field
        // keeps the real text.
        Assert.Equal("secret", password.Text);
        Assert.Equal([new Color(9, 9, 9)], iconOutlines);
        // The pass has no clear colour of its own here, so the theme's is used.
        Assert.Equal(new Color(1, 2, 3), backend.LastClearColor);
    }

    [Fact]
    public void Without_a_theme_the_controls_draw_the_neutral_look_and_a_set_clear_colour_wins()
    {
        using var host = TestWorld.Create();
        var world = host.World;
        var backend = new RecordingRenderBackend();
        // A clear colour set on the pass takes precedence over the theme's, unlike in the test
        // above where none was set.
        var pass = new RenderPass(world, backend) { ClearColor = new Color(40, 0, 0) };
        var canvas = world.CreateCanvas("ui");
        var button = Add<Button>(canvas, "button", 100);
        button.Style = new Look("any");
        button.Label = "OK";
        Add<Image>(canvas, "panel", 300).Panel = new Look("any");
        Add<Toggle>(canvas, "toggle", 500);

        pass.Render();

        Assert.Same(UITheme.Neutral, UIContext.For(world).Theme);
        Assert.Contains("OK", backend.Texts);
        // Only a lower bound is checked, so the neutral look may change its details without
        // breaking the test. On failure the message lists the kinds of commands drawn.
        Assert.True(backend.Commands.Count >= 5, string.Join(", ", backend.Commands.Select(c => c.Kind)));
        Assert.Equal(new Color(40, 0, 0), backend.LastClearColor);
    }
}
