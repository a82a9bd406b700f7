/*
 * Checks the arithmetic that links window pixels, design pixels and world units, together with
 * Color and Rect. Letterbox fits the design area into a window, and Camera2D maps between world,
 * viewport and screen. Many tests go there and back or reach one point by two routes, so a sign or
 * offset changed in only one direction shows up. Screen Y grows downwards while world and viewport
 * Y grow upwards.
 */
using System.Numerics;
using Lunaveils.Engine.Rendering;

namespace Lunaveils.Engine.Tests.Rendering;

public class LetterboxTests
{
    private static readonly Vector2 Design = DesignResolution.Default;

    /// <summary>
    /// The scale is the smaller of the two side ratios, for a design of 1080 by 1920. At 1920 by
    /// 1080 it is 0.5625, the picture is 607.5 wide, and half the rest is 656.25, expected as 656.
    /// Offsets are whole pixels: 230.5 likewise becomes 230.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1920, 1080, 0.5625f, 656f, 0f)]
    [InlineData(1080, 2400, 1f, 0f, 240f)]
    [InlineData(1001, 960, 0.5f, 230f, 0f)]
    public void Fits_the_design_whole_and_centred(int w, int h, float scale, float offsetX, float offsetY)
    {
        var box = Letterbox.Fit(Design, new Vector2(w, h));

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(new Vector2(offsetX, offsetY), box.Offset);
        Assert.True(box.Destination.Right <= w + 0.01f && box.Destination.Bottom <= h + 0.01f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void Window_and_design_points_map_both_ways(int w, int h)
    {
        var box = Letterbox.Fit(Design, new Vector2(w, h));

        foreach (var p in new[] { Vector2.Zero, Design, new Vector2(123f, 1500f) })
        {
            var back = box.WindowToDesign(box.DesignToWindow(p));
            Assert.Equal(p.X, back.X, 2);
            Assert.Equal(p.Y, back.Y, 2);
        }
        Assert.Equal(Vector2.Zero, box.WindowToDesign(box.Offset));
    }

    [Fact]
    public void A_click_on_a_bar_is_outside_the_design_area()
    {
        var box = Letterbox.Fit(Design, new Vector2(1920, 1080));

        Assert.False(box.IsInsideDesign(new Vector2(100f, 500f)));
        Assert.True(box.IsInsideDesign(new Vector2(960f, 540f)));
        // Points on a bar are converted without clamping: (100 - 656) / 0.5625 is about -988, so
        // callers can tell they lie outside.
        Assert.True(box.WindowToDesign(new Vector2(100f, 500f)).X < 0f);
    }

    [Fact]
    public void A_minimised_window_maps_nothing_and_never_divides_by_zero()
    {
        // An empty window gives nothing to scale by, yet the conversion must return a finite
        // point, and one that falls outside the design area.
        var box = Letterbox.Fit(Design, Vector2.Zero);

        var p = box.WindowToDesign(new Vector2(10f, 10f));
        Assert.False(float.IsNaN(p.X) || float.IsInfinity(p.X));
        Assert.False(new Rect(Vector2.Zero, Design).Contains(p));
        Assert.False(box.IsInsideDesign(Vector2.Zero));
    }
}

public class Camera2DTests
{
    /// <summary>
    /// The last row moves and narrows the viewport, which exposes conversions that forget its
    /// offset or assume the full width.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Cameras => new()
    {
        // position x, y, size, viewport x, y, w (height 1920)
        { 0f, 0f, 5f, 0f, 0f, 1080f },
        { 12.5f, -3f, 2.5f, 0f, 0f, 1080f },
        { -4f, 7f, 10f, 100f, 300f, 500f },
    };

    private static Camera2D Make(float px, float py, float size, float vx, float vy, float vw)
        => new(new Rect(vx, vy, vw, 1920f)) { Position = new Vector2(px, py), OrthographicSize = size };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Conversions_round_trip(float px, float py, float size, float vx, float vy, float vw)
    {
        var cam = Make(px, py, size, vx, vy, vw);
        foreach (var w in new[] { new Vector2(px, py), new Vector2(px + 1.25f, py - 3f), new Vector2(-50f, 80f) })
        {
            AssertNear(w, cam.ScreenToWorld(cam.WorldToScreen(w)));
            AssertNear(w, cam.ViewportToWorld(cam.WorldToViewport(w)));
            // Going through the viewport must give the same pixel as the direct conversion.
            AssertNear(cam.WorldToScreen(w), cam.ViewportToScreen(cam.WorldToViewport(w)));
        }
        var s = new Vector2(vx + 40f, vy + 700f);
        AssertNear(s, cam.ViewportToScreen(cam.ScreenToViewport(s)));
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void The_render_transform_puts_world_points_where_picking_expects_them(float px, float py, float size, float vx, float vy, float vw)
    {
        var cam = Make(px, py, size, vx, vy, vw);
        var t = cam.GetRenderTransform();
        foreach (var w in new[] { new Vector2(px, py), new Vector2(px + 2f, py + 1f), new Vector2(-3f, 9f) })
        {
            // Drawing applies the transform to a render-space point, while picking uses
            // WorldToScreen; if they differed, clicks would miss what is seen.
            AssertNear(cam.WorldToScreen(w), t.Apply(Camera2D.ToRenderSpace(w)));
        }
    }

    [Fact]
    public void World_is_y_up_and_viewport_starts_bottom_left()
    {
        var cam = new Camera2D { Position = new Vector2(10f, 20f), OrthographicSize = 5f };

        // OrthographicSize is half the visible height: 1920 pixels over 2 * 5 units gives 192.
        Assert.Equal(192f, cam.PixelsPerUnit, 3);
        Assert.True(cam.WorldToScreen(new Vector2(10f, 21f)).Y < cam.WorldToScreen(new Vector2(10f, 20f)).Y);
        AssertNear(cam.VisibleWorld.Min, cam.ViewportToWorld(Vector2.Zero));
        AssertNear(cam.VisibleWorld.Max, cam.ViewportToWorld(Vector2.One));
        AssertNear(new Vector2(0f, 1f), cam.ScreenToViewport(Vector2.Zero));
        Assert.Equal(10f, cam.ViewSize.Y, 4);
        Assert.Equal(10f * 1080f / 1920f, cam.ViewSize.X, 4);
    }

    /// <summary>
    /// The half view is 5 high and 5 * 1080 / 1920 = 2.8125 wide. So x = -100 is pulled to 0 +
    /// 2.8125 and y = 200 to 100 - 5 = 95.
    /// </summary>
    [Theory]
    [InlineData(50f, 50f, 50f, 50f)]      // inside: unchanged
    [InlineData(-100f, 200f, 2.8125f, 95f)] // beyond a corner: pulled in
    public void Clamping_keeps_the_view_inside_the_bounds(float x, float y, float expectX, float expectY)
    {
        var cam = new Camera2D { OrthographicSize = 5f, Position = new Vector2(x, y), Bounds = new Rect(0f, 0f, 100f, 100f) };

        cam.ClampToBounds();

        AssertNear(new Vector2(expectX, expectY), cam.Position);
        // The bounds are widened by 0.001 to absorb float rounding.
        Assert.True(new Rect(-0.001f, -0.001f, 100.002f, 100.002f).Contains(cam.VisibleWorld));
    }

    [Fact]
    public void A_view_larger_than_its_bounds_is_centred_on_them()
    {
        // The view is 40 high and 22.5 wide against bounds of 10, so neither axis can fit and both
        // take the middle, 5.
        var cam = new Camera2D { OrthographicSize = 20f, Position = new Vector2(3f, -9f), Bounds = new Rect(0f, 0f, 10f, 10f) };

        cam.ClampToBounds();

        AssertNear(new Vector2(5f, 5f), cam.Position);
        // Height allows a size of 5 and width about 8.9; the smaller one wins.
        Assert.Equal(5f, cam.MaxSizeWithin(new Rect(0f, 0f, 10f, 10f)), 3);
    }

    /// <summary>
    /// NaN needs its own case because a plain size &lt;= 0 test is false for it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Orthographic_size_must_be_positive(float size)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new Camera2D { OrthographicSize = size });

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }
}

public class ColorAndRectTests
{
    /// <summary>
    /// Three digits are doubled, so F becomes FF. The hash, letter case and surrounding spaces do
    /// not matter, alpha comes last, and without it the colour is opaque.
    /// </summary>
    [Theory]
    [InlineData("#FFF", 255, 255, 255, 255)]
    [InlineData("ff8800", 255, 136, 0, 255)]
    [InlineData("#11223344", 0x11, 0x22, 0x33, 0x44)]
    [InlineData("  #0a0B0c ", 10, 11, 12, 255)]
    public void Parses_hex_forms(string hex, int r, int g, int b, int a)
        => Assert.Equal(new Color((byte)r, (byte)g, (byte)b, (byte)a), Color.FromHex(hex));

    /// <summary>
    /// Covers wrong lengths, including seven digits between the valid six and eight, and a right
    /// length with letters that are not hex.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12")]
    [InlineData("#GGGGGG")]
    [InlineData("#1234567")]
    public void Rejects_text_that_is_not_a_colour(string hex) => Assert.Throws<FormatException>(() => Color.FromHex(hex));

    [Fact]
    public void Hex_round_trips_and_lerp_clamps()
    {
        var c = new Color(1, 2, 3, 4);
        Assert.Equal(c, Color.FromHex(c.ToHex()));
        Assert.Equal(Color.Black, Color.Lerp(Color.Black, Color.White, -1f));
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 2f));
        // Halfway is 127.5, which rounds up to 128.
        Assert.Equal(new Color(128, 128, 128), Color.Lerp(Color.Black, Color.White, 0.5f));
        // Fade multiplies the alpha already there: half of 255 and half again gives 64, where
        // replacing it would give 128.
        Assert.Equal(64, Color.White.WithAlpha(0.5f).Fade(0.5f).A);
    }

    [Fact]
    public void Neighbouring_rects_never_both_contain_their_shared_edge()
    {
        var left = new Rect(0f, 0f, 10f, 10f);
        var right = new Rect(10f, 0f, 10f, 10f);
        var edge = new Vector2(10f, 5f);

        // Only the minimum edges belong to a rect, so a point on a shared border is not counted
        // twice, and touching rects do not intersect.
        Assert.False(left.Contains(edge) && right.Contains(edge));
        Assert.True(left.Contains(Vector2.Zero));
        Assert.False(left.Intersects(right));
        Assert.True(left.Intersect(right).IsEmpty);
        Assert.Equal(new Rect(5f, 5f, 5f, 5f), left.Intersect(new Rect(5f, 5f, 20f, 20f)));
        // Taking 8 from each side of a width of 10 would give -6; the width stops at 0.
        Assert.Equal(0f, left.Inset(8f).Width);
    }
}
