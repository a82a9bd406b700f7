/*
 * Builds small UI scenes in a test world and checks hit testing, clicks, layout, toggles, sliders,
 * drawing order, text fitting and list scrolling. Each test creates its own host, sets up canvases
 * and elements in code, then reads the result directly or sends pointer input through the host.
 * Pointer input other than a tap is followed by a step, which gives the world a frame to act on
 * it. Screen coordinates grow to the right and downwards, so the expected rectangles can be worked
 * out by hand from the sizes and positions given.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Tests.Core;
using Lunaveils.Engine.UI;
using Lunaveils.Engine.Frame;

namespace Lunaveils.Engine.Tests.UI;

public class UITests
{
    /// <summary>
    /// Anchors at the parent's zero corner with a centred pivot, so the given centre is measured
    /// from that corner. A centre of (500, 500) with size (300, 300) covers 350 to 650 on both
    /// axes.
    /// </summary>
    private static (Button Button, RectTransform Rect) AddButton(GameObject parent, string name, Vector2 center, Vector2 size)
    {
        var go = parent.UIChild(name, out var rect);
        rect.Place(Vector2.Zero, size, center, new Vector2(0.5f, 0.5f));
        var button = go.AddComponent<Button>();
        return (button, rect);
    }

    [Fact]
    public void Hit_testing_picks_the_topmost_interactable_element_and_skips_blocked_groups()
    {
        using var host = TestWorld.Create();
        var world = host.World;
        var low = world.CreateCanvas("low", sortOrder: 0);
        var high = world.CreateCanvas("high", sortOrder: 5);
        // Three squares share one centre: "under" covers 350 to 650, "first" 400 to 600 and
        // "second" 450 to 550. Each probe below leaves one more square out: 500 is in all three,
        // 420 misses "second", 370 is only in "under", and 50 is in none.
        var (under, _) = AddButton(low.GameObject, "under", new(500, 500), new(300, 300));
        var (first, _) = AddButton(high.GameObject, "first", new(500, 500), new(200, 200));
        var (second, _) = AddButton(high.GameObject, "second", new(500, 500), new(100, 100)); // drawn last: on top
        var clicks = new List<string>();
        under.OnClick.AddListener(() => clicks.Add("under"));
        first.OnClick.AddListener(() => clicks.Add("first"));
        second.OnClick.AddListener(() => clicks.Add("second"));

        var events = UIContext.For(world).Events;
        Assert.Same(second, events.HitTest(new(500, 500)));
        Assert.Same(first, events.HitTest(new(420, 420)));
        Assert.Same(under, events.HitTest(new(370, 370)));
        Assert.Null(events.HitTest(new(50, 50)));

        host.Tap(new(500, 500));
        Assert.Equal(["second"], clicks);

        // A group that does not block lets the pointer through to what lies beneath.
        high.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.Same(under, events.HitTest(new(500, 500)));
        host.Tap(new(500, 500));
        Assert.Equal(["second", "under"], clicks);

        // A non-interactable element still blocks, but nothing reacts.
        under.Interactable = false;
        // HandlerAt and IsPointerOverUI answer different questions: nothing handles the press
        // here, yet the pointer still counts as being over the UI.
        Assert.Null(events.HandlerAt(new(500, 500)));
        host.Tap(new(500, 500));
        Assert.Equal(["second", "under"], clicks);
        Assert.True(events.IsPointerOverUI(new(500, 500)));
    }

    [Fact]
    public void A_canvas_sorting_on_its_own_inside_another_takes_its_turn_by_its_own_order_yet_keeps_the_outer_layout_and_blocking()
    {
        using var host = TestWorld.Create();
        var world = host.World;
        var low = world.CreateCanvas("low", sortOrder: 0);
        var high = world.CreateCanvas("high", sortOrder: 5);
        var panel = low.GameObject.UIChild("panel", out var panelRect);
        // With a zero pivot the panel's corner sits at (300, 300), so it covers 300 to 700. The
        // inner button's centre at (200, 200) within it lands on (500, 500) on screen, the same
        // point as the centre of "over".
        panelRect.Place(Vector2.Zero, new Vector2(400, 400), new Vector2(300, 300), Vector2.Zero);
        var nested = panel.AddComponent<Canvas>();
        var (inner, _) = AddButton(panel, "inner", new(200, 200), new(100, 100));
        var (over, _) = AddButton(high.GameObject, "over", new(500, 500), new(300, 300));
        var events = UIContext.For(world).Events;

        // Nested without its own sorting, it draws with the low canvas, under the high one.
        Assert.Same(over, events.HitTest(new(500, 500)));

        // Both settings matter: the order of 10 beats the high canvas's 5 only because the nested
        // canvas is told to sort by itself.
        nested.OverrideSorting = true;
        nested.SortOrder = 10;
        // Its button, laid out inside the panel at (300, 300), now lies over the high canvas.
        Assert.Same(inner, events.HitTest(new(500, 500)));
        Assert.Null(events.HitTest(new(50, 50)));

        // What lies above it still decides whether it takes the pointer, and whether it shows at all.
        low.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.Same(over, events.HitTest(new(500, 500)));
        low.GameObject.GetComponent<CanvasGroup>()!.BlocksRaycasts = true;
        // Blocking is restored first, so that only the disabled outer canvas can explain why the
        // inner button is no longer hit.
        low.Enabled = false;
        Assert.Same(over, events.HitTest(new(500, 500)));
    }

    [Fact]
    public void A_press_released_outside_does_not_click()
    {
        using var host = TestWorld.Create();
        var canvas = host.World.CreateCanvas("ui");
        var (button, _) = AddButton(canvas.GameObject, "b", new(200, 200), new(100, 100));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Each pointer change gets its own step, so the button sees the press, the move out of its
        // bounds and the release in separate frames. The button covers 150 to 250, which puts
        // (600, 600) well outside.
        host.PointerDown(new(200, 200));
        host.Step();
        Assert.True(button.IsPressed);
        host.PointerMove(new(600, 600));
        host.Step();
        host.PointerUp();
        host.Step();
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// Two canvas sizes show that the expected rectangles follow the parent's size. At 1080 by 1920
    /// the panel is (40, 100, 1000, 1760) and the corner box starts at (950, 110).
    /// </summary>
    [Theory]
    [InlineData(1080f, 1920f)]
    [InlineData(720f, 1280f)]
    public void Anchors_lay_rectangles_out_in_their_parent(float width, float height)
    {
        using var host = TestWorld.Create();
        var canvas = host.World.CreateCanvas("ui");
        canvas.Area = new Rect(0, 0, width, height);
        var panel = canvas.GameObject.UIChild("panel").Stretch(left: 40, top: 100, right: 40, bottom: 60);
        // Anchored to the top right corner, the box is pushed 10 inwards on both axes. Its right
        // edge lies at width - 40 - 10, so its left edge is a further 80 to the left.
        var corner = panel.GameObject.UIChild("corner").Place(new Vector2(1, 0), new Vector2(80, 50), new Vector2(-10, 10));
        var centred = panel.GameObject.UIChild("centre").Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100));

        Assert.Equal(new Rect(40, 100, width - 80, height - 160), panel.ScreenRect);
        Assert.Equal(new Rect(width - 40 - 10 - 80, 100 + 10, 80, 50), corner.ScreenRect);
        var c = centred.ScreenRect;
        Assert.Equal(40 + (width - 80) / 2f, c.Center.X, 3);
        Assert.Equal(100 + (height - 160) / 2f, c.Center.Y, 3);

        // Scaling a parent scales its children about the parent's pivot.
        panel.GameObject.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var scaled = centred.ScreenRect;
        Assert.Equal(100f, scaled.Width, 3);
        Assert.Equal(c.Center.X, scaled.Center.X, 3);
    }

    [Fact]
    public void Toggle_groups_keep_one_on_and_sliders_clamp()
    {
        using var host = TestWorld.Create();
        var canvas = host.World.CreateCanvas("ui");
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = canvas.GameObject.UIChild("t" + i).GameObject.AddComponent<Toggle>();
            t.Group = group;
            return t;
        }).ToArray();
        // Turning on the third toggle switches the first one off through the shared group, which
        // leaves false, false, true.
        toggles[0].IsOn = true;
        toggles[2].IsOn = true;
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        toggles[2].IsOn = false; // switching off the only one is refused
        Assert.True(toggles[2].IsOn);

        var slider = canvas.GameObject.UIChild("s").GameObject.AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var seen = new List<float>();
        // The listener is added after the range is set, so the list holds only what the two
        // assignments below report: 3.6 rounds to 4, and 42 is clamped to 10. The reported values
        // are the adjusted ones, not those assigned.
        slider.OnValueChanged.AddListener(seen.Add);
        slider.Value = 3.6f;
        slider.Value = 42;
        Assert.Equal([4f, 10f], seen);
    }

    /// <summary>
    /// Layers outrank the order within them: "bg" has order 100 yet is painted first, as its layer
    /// comes before Tiles. Within Tiles, 1 comes before 5. The objects are created in a different
    /// order, so creation order cannot pass the test by accident.
    /// </summary>
    [Fact]
    public void Render_pass_draws_world_in_sorting_order_and_then_canvases()
    {
        using var host = TestWorld.Create();
        var world = host.World;
        var backend = new RecordingRenderBackend();
        var pass = new RenderPass(world, backend);
        var camGo = world.CreateObject("camera");
        camGo.AddComponent<CameraView>().OrthographicSize = 10;
        var order = new List<string>();
        CustomDrawable Add(string name, string layer, int sortingOrder)
        {
            var d = world.CreateObject(name).AddComponent<CustomDrawable>();
            d.SortingLayerName = layer;
            d.SortingOrder = sortingOrder;
            // Painting only notes the object's name, which turns the drawing sequence into a list
            // to compare.
            d.Painter = (_, self) => order.Add(self.GameObject.Name);
            return d;
        }
        Add("effect", "Effects", 0);
        Add("tile-high", "Tiles", 5);
        Add("tile-low", "Tiles", 1);
        Add("bg", "Background", 100);
        var hidden = Add("hidden", "Tiles", 0);
        hidden.GameObject.SetActive(false);
        var canvas = world.CreateCanvas("ui");
        canvas.GameObject.UIChild("label").GameObject.AddComponent<Text>().Value = "Hello";

        pass.Render();
        Assert.Equal(["bg", "tile-low", "tile-high", "effect"], order);
        Assert.Contains("Hello", backend.Texts);
        // The label's text is the one element counted; the canvas holding it adds nothing.
        Assert.Equal(1, pass.LastUIElementCount);
    }

    [Fact]
    public void Text_best_fit_shrinks_until_it_fits_and_wrap_breaks_lines()
    {
        using var host = TestWorld.Create();
        var text = host.World.CreateCanvas("ui").GameObject.UIChild("t").GameObject.AddComponent<Text>();
        var metrics = new ApproximateFontMetrics();
        text.Value = "A rather long title that cannot fit";
        text.FontSize = 80;
        text.BestFit = true;
        var box = new Rect(0, 0, 400, 90);
        var (lines, size) = text.LayoutFor(box, metrics);
        Assert.Single(lines);
        Assert.True(size < 80);
        // Half a unit of slack allows for rounding in the measured width. A line that is still too
        // wide is accepted only at the minimum font size, where shrinking has to stop.
        Assert.True(metrics.MeasureText(FontHandle.Builtin, lines[0], size).X <= 400.5f || size == text.MinFontSize);

        text.BestFit = false;
        text.Wrap = true;
        text.FontSize = 40;
        var (wrapped, _) = text.LayoutFor(new Rect(0, 0, 300, 500), metrics);
        Assert.True(wrapped.Count > 1);
        // A line may exceed 300 only if it holds no space, since wrapping between words cannot
        // break a single long word.
        Assert.All(wrapped, l => Assert.True(metrics.MeasureText(FontHandle.Builtin, l, 40).X <= 300 || !l.Contains(' ')));
    }
}

public class ScrollListTests
{
    [Fact]
    public void A_list_filled_and_scrolled_to_its_top_while_hidden_keeps_its_contents_height_and_scrolls_by_wheel_and_drag_once_shown()
    {
        using var host = TestWorld.Create();
        var canvas = host.World.CreateCanvas("ui", sortOrder: 0);
        var view = canvas.GameObject.UIChild("view", out var viewRect);
        // The view covers 0 to 400 across and 0 to 300 down, so the pointer positions used below
        // are inside it. With content 1000 high, the largest scroll offset is 1000 - 300 = 700.
        viewRect.Place(Vector2.Zero, new Vector2(400, 300), new Vector2(200, 150), new Vector2(0.5f, 0.5f));
        view.SetActive(false);
        var list = view.AddComponent<ScrollList>();
        view.UIChild("content", out var content);
        content.SizeDelta = new Vector2(0, 1000);

        // As a window does when it opens: the list goes back to its top before it has ever run a frame.
        list.ScrollTo(0);
        view.SetActive(true);
        host.Step();
        Assert.Equal(1000f, list.ContentHeight);

        host.PointerMove(new Vector2(200, 150));
        // A negative wheel step moves towards the end of the list, raising the offset by one
        // WheelStep.
        host.Scroll(-1);
        host.Step();
        Assert.Equal(list.WheelStep, list.ScrollOffset);
        // Dragging up from y 250 to y 50 pulls the content along and adds 200 to the offset. The
        // check below allows a difference of 1.
        host.Drag(new Vector2(200, 250), new Vector2(200, 50));
        host.Step();
        Assert.Equal(list.WheelStep + 200f, list.ScrollOffset, 1f);
        // No further than the content's end.
        list.ScrollBy(5000);
        Assert.Equal(700f, list.ScrollOffset);
    }
}
