/*
 * Checks a backend that stands in front of another one and skips or narrows a frame when its calls
 * match what the screen already shows. Drawing calls go to _kept, which passes on what is needed
 * to the recording backend _inner; the tests then read _inner's frame count, commands and
 * drawn-over flag beside _kept's own counters and areas. Several tests draw the same small scene
 * through Screen, first plain to set what the screen shows, then with one named change. xUnit
 * builds a new instance for each test case, so no drawn frame carries over from one to the next.
 */
using System.Numerics;
using Lunaveils.Engine.Rendering;

namespace Lunaveils.Engine.Tests.Rendering;

public sealed class KeptFrameBackendTests
{
    private static readonly Color Night = new(10, 8, 30);
    private static readonly Color Rose = new(230, 60, 90);
    private static readonly Rect Board = new(100, 600, 880, 880);
    /// <summary>
    /// Puts local (0, 0) at (540, 1040), the centre of Board, and doubles lengths, so an ellipse
    /// with radii 20 covers 80 by 80 on the screen.
    /// </summary>
    private static readonly CameraTransform Zoomed = new(new Vector2(540, 1040), new Vector2(0, 0), 0f, 2f);

    private readonly RecordingRenderBackend _inner = new();
    private readonly KeptFrameBackend _kept;
    private readonly TextureHandle _tile;
    private readonly TextureHandle _other;

    public KeptFrameBackendTests()
    {
        _kept = new KeptFrameBackend(_inner);
        _tile = _kept.CreateRenderTexture(32, 32).Texture;
        // Same size as _tile, so swapping the two changes the handle in the call and nothing else.
        _other = _kept.CreateRenderTexture(32, 32).Texture;
    }

    /// <summary>What a small screen draws; <paramref name="change"/> names one thing drawn otherwise.</summary>
    private void Screen(string change = "")
    {
        var b = _kept;
        // The changed colour differs by a single step of blue, 30 to 31, so a comparison with any
        // tolerance would miss it.
        b.BeginFrame(change == "clear" ? new Color(10, 8, 31) : Night);
        b.FillRect(new Rect(0, 0, 1080, 1920), change == "backdrop" ? new Color(20, 8, 30) : new Color(12, 10, 40));
        b.DrawTexture(change == "texture" ? _other : _tile, new Rect(0, 0, 32, 32), new Rect(change == "position" ? 120 : 100, 100, 64, 64), Vector2.Zero, 0f, Color.White);
        // Both strings have the same length, so the characters themselves have to be compared.
        b.DrawText(FontHandle.Builtin, change == "text" ? "Moves 11" : "Moves 12", new Vector2(700, 120), 40, change == "colour" ? Color.Black : Color.White);
        b.PushClip(change == "clip" ? Board.Inset(10) : Board);
        b.FillRoundedRect(Board, 24, new Color(40, 30, 90));
        b.PushCamera(change == "camera" ? new CameraTransform(new Vector2(540, 1040), Vector2.Zero, 0f, 2.5f) : Zoomed);
        // This call is the same whether or not the camera changes; the "camera" case is noticed
        // only if the pushed transform is compared too.
        b.FillEllipse(Vector2.Zero, new Vector2(20, 20), change == "under camera" ? Rose : Color.White);
        b.PopCamera();
        b.PopClip();
        // The points are built anew for each frame, so two frames match only when the point values
        // are compared, not the identity of the list.
        b.FillPolygon([new(900, 1700), new(1000, 1700), new(950, change == "polygon" ? 1790 : 1780)], Color.White);
        // Comes last, so the calls before it match the earlier frame entirely and only the extra
        // call tells the two apart.
        if (change == "one more") b.FillRect(new Rect(40, 1800, 20, 20), Color.White);
        b.EndFrame();
    }

    [Fact]
    public void A_frame_that_draws_what_the_screen_shows_is_not_drawn_again()
    {
        Screen();
        Screen();
        Screen();
        Assert.Equal(1, _inner.FrameCount);
        // The first frame has nothing to match and is drawn whole; the two after it are kept, and
        // none is patched.
        Assert.Equal((1, 0, 2), (_kept.FramesDrawn, _kept.FramesPatched, _kept.FramesKept));
    }

    [Theory]
    [InlineData("position")]
    [InlineData("texture")]
    [InlineData("text")]
    [InlineData("colour")]
    [InlineData("clip")]
    [InlineData("camera")]
    [InlineData("under camera")]
    [InlineData("polygon")]
    [InlineData("one more")]
    [InlineData("backdrop")]
    [InlineData("clear")]
    public void Any_change_to_what_is_drawn_is_drawn(string change)
    {
        Screen();
        Screen(change);
        // FrameCount rises for a patched frame as well as a whole one, so this holds whichever way
        // the change is drawn.
        Assert.Equal(2, _inner.FrameCount);
        // And back: the screen shows the changed frame now, so the first one is drawn again.
        Screen();
        Assert.Equal(3, _inner.FrameCount);
    }

    [Fact]
    public void A_small_change_redraws_only_where_it_was_and_is_with_every_call_that_reaches_there()
    {
        Screen();
        Screen("position");

        Assert.True(_inner.FrameDrawnOver);
        var area = Assert.Single(_kept.LastAreas);
        // The screen is told where it is painted, so it can show only there.
        Assert.Equal([area], _inner.AreasOver);
        // The sprite covered x 100 to 164 and now covers 120 to 184, so old and new place together
        // are 84 wide and 64 high. Without the old place a strip of the former sprite would stay
        // on the screen.
        Assert.True(area.Contains(new Rect(100, 100, 84, 64)), $"{area} misses the sprite's old or new place");
        // The change itself is 84 * 64 = 5376 square units; the limit of 40000 leaves room for a
        // margin but not for a redraw of much of the screen.
        Assert.True(area.Width * area.Height < 200 * 200, $"{area} is far larger than the change");
        var c = _inner.Commands;
        Assert.Equal(RenderCommandKind.PushClip, c[0].Kind);
        Assert.Equal(area, c[0].Bounds);
        // Cleared with the frame's colour, then the backdrop and the sprite, clipped to the area; the text, the board and the rest are not touched.
        Assert.Equal([RenderCommandKind.FillRect, RenderCommandKind.FillRect, RenderCommandKind.Texture, RenderCommandKind.PopClip], c.Skip(1).Select(x => x.Kind));
        Assert.Equal(Night, c[1].Color);
        // In a patched frame the clear arrives as an ordinary filled rectangle under the area's
        // clip, because clearing the whole target would wipe what is to be kept.
        Assert.True(c[1].Bounds.Contains(area));
        // Index 3 is the sprite: the clip is 0, the clear 1 and the backdrop 2. Its bounds stay
        // whole, and the clip alone limits what is painted.
        Assert.Equal(new Rect(120, 100, 64, 64), c[3].Bounds);
        Assert.All(c.Skip(1).SkipLast(1), x => Assert.Equal(area, x.Clip));

        // After a patch the changed frame counts as what the screen shows, so drawing it again
        // must add no frame.
        Screen("position");
        Assert.Equal(2, _inner.FrameCount);
    }

    [Fact]
    public void A_call_redrawn_in_an_area_keeps_the_clip_and_camera_it_was_drawn_under()
    {
        Screen();
        Screen("under camera");

        Assert.True(_inner.FrameDrawnOver);
        var area = Assert.Single(_kept.LastAreas);
        // The dot is at the camera's offset, twice its size.
        Assert.True(area.Contains(Rect.FromCenter(new Vector2(540, 1040), new Vector2(80, 80))), area.ToString());
        var dot = Assert.Single(_inner.OfKind(RenderCommandKind.FillEllipse));
        Assert.Equal(Rose, dot.Color);
        Assert.Equal(Zoomed.ToMatrix(), dot.Transform);
        // The area's clip is pushed around the replayed calls, so the board's own clip is narrowed
        // by it instead of replacing it.
        Assert.Equal(area.Intersect(Board), dot.Clip);
        // The board lies under the dot and has to be painted again, or the old dot would show
        // around the new one's soft or moved edges.
        Assert.Contains(_inner.Commands, x => x.Kind == RenderCommandKind.FillRoundedRect);
        // The sprite and text near the top and the polygon from y 1700 down lie well away from the
        // dot around (540, 1040).
        Assert.DoesNotContain(_inner.Commands, x => x.Kind is RenderCommandKind.Text or RenderCommandKind.Texture or RenderCommandKind.FillPolygon);
    }

    [Theory]
    [InlineData("backdrop")]
    [InlineData("clear")]
    public void A_change_over_much_of_the_screen_draws_the_whole_frame(string change)
    {
        Screen();
        Screen(change);
        Assert.False(_inner.FrameDrawnOver);
        // The sprite and the text did not change, so finding them among the commands shows that
        // the frame was sent whole.
        Assert.Equal(1, _inner.Count(RenderCommandKind.Texture));
        Assert.Equal(1, _inner.Count(RenderCommandKind.Text));
        Assert.Equal(2, _kept.FramesDrawn);
    }

    [Fact]
    public void Changes_close_together_share_an_area_and_many_scattered_ones_draw_the_whole_frame()
    {
        // Draws dots of radius 3 that wrap in x after 1040 and drift down 40 for each 1040
        // travelled. With spacing 400, the dot at i = 2 lies at x 820 and y about 50.8. Two calls
        // that differ only in alpha change each dot without moving it.
        void Dots(int count, float spacing, byte alpha)
        {
            _kept.BeginFrame(Night);
            for (var i = 0; i < count; i++) _kept.FillEllipse(new Vector2(20 + i * spacing % 1040, 20 + i * spacing / 1040 * 40), new Vector2(3, 3), new Color(255, 255, 255, alpha));
            _kept.EndFrame();
        }

        Dots(3, 400, 100);
        Dots(3, 400, 120);
        // The dots stand at x 20, 420 and 820, too far apart to be joined, so each gets an area of
        // its own.
        Assert.Equal(3, _kept.LastAreas.Count);
        // Sets the base picture for the next call; its own areas are not checked, as it differs
        // from the frame before in position as well.
        Dots(3, 10, 100);
        Dots(3, 10, 120);
        // At x 20, 30 and 40 the dots leave gaps of only 4 between their edges, so their areas
        // merge into one.
        Assert.Single(_kept.LastAreas);
        Dots(300, 97, 100);
        Dots(300, 97, 120);
        Assert.False(_inner.FrameDrawnOver);
        Assert.Equal(300, _inner.Count(RenderCommandKind.FillEllipse));
    }

    /// <summary>
    /// A patch wipes its area by filling it with the clear colour. A transparent fill would leave
    /// the old pixels there, here the strip from x 0 to 5, so even this tiny change has to go
    /// through a whole frame.
    /// </summary>
    [Fact]
    public void A_see_through_clear_colour_is_never_patched()
    {
        void Draw(float x)
        {
            _kept.BeginFrame(Color.Transparent);
            _kept.FillRect(new Rect(x, 0, 10, 10), Color.White);
            _kept.EndFrame();
        }

        Draw(0);
        Draw(5);
        Assert.Equal(2, _inner.FrameCount);
        Assert.False(_inner.FrameDrawnOver);
    }

    [Theory]
    [InlineData("paint in the frame")]
    [InlineData("paint between frames")]
    [InlineData("release between frames")]
    [InlineData("screen stale")]
    [InlineData("invalidate")]
    public void The_kept_picture_is_drawn_again_whole_when_what_it_shows_may_have_changed_under_the_same_calls(string cause)
    {
        Screen();
        if (cause == "paint between frames") Paint();
        // _other is not drawn by Screen, yet releasing it still makes the kept picture count as
        // out of date.
        if (cause == "release between frames") _kept.ReleaseTexture(_other);
        if (cause == "screen stale") _inner.ScreenStale = true;
        if (cause == "invalidate") _kept.Invalidate();
        if (cause == "paint in the frame")
        {
            _kept.BeginFrame(Night);
            _kept.FillRect(new Rect(0, 0, 1080, 1920), new Color(12, 10, 40));
            Paint();
            _kept.EndFrame();
        }
        // Read after the cause has run, because the "paint in the frame" case draws a frame of its
        // own.
        var before = _inner.FrameCount;
        Screen();
        Assert.Equal(before + 1, _inner.FrameCount);
        Assert.False(_inner.FrameDrawnOver);
        // Lowered by hand, so that the last Screen call tests an ordinary repeat: one whole redraw
        // is enough and the next equal frame is kept.
        _inner.ScreenStale = false;
        var drawn = _inner.FrameCount;
        Screen();
        Assert.Equal(drawn, _inner.FrameCount);

        // Repaints _tile. The later DrawTexture call carries the same handle and looks unchanged,
        // though the texture's contents are different.
        void Paint()
        {
            _kept.BeginRenderTexture(new RenderTextureHandle(_tile), Color.Transparent);
            _kept.FillRect(new Rect(0, 0, 32, 32), Rose);
            _kept.EndRenderTexture();
        }
    }

    [Fact]
    public void Painting_a_render_texture_mid_frame_sends_the_frame_in_its_order()
    {
        _kept.BeginFrame(Night);
        _kept.FillRect(new Rect(0, 0, 1080, 1920), Color.Black);
        _kept.BeginRenderTexture(new RenderTextureHandle(_tile), Color.Transparent);
        _kept.FillEllipse(new Vector2(16, 16), new Vector2(8, 8), Rose);
        _kept.EndRenderTexture();
        _kept.DrawTexture(_tile, new Rect(0, 0, 32, 32), new Rect(10, 10, 32, 32), Vector2.Zero, 0f, Color.White);
        _kept.EndFrame();

        // The backdrop must reach the inner backend before the texture is begun, and the quad
        // after it has ended, or the quad would show the tile unpainted.
        Assert.Equal(
            [RenderCommandKind.FillRect, RenderCommandKind.BeginRenderTexture, RenderCommandKind.FillEllipse, RenderCommandKind.EndRenderTexture, RenderCommandKind.Texture],
            _inner.Commands.Select(c => c.Kind));
        Assert.Equal(_tile.Id, _inner.Commands[2].Target);
        // Target 0 is the frame itself, so the quad went to the screen again once the render
        // texture had ended.
        Assert.Equal(0, _inner.Commands[4].Target);
    }

    /// <summary>
    /// The faults run one after another on one instance, so a refused call must leave the open
    /// frame usable: PushCamera still works after two of them.
    /// </summary>
    [Fact]
    public void Nesting_faults_are_reported_as_the_backend_reports_them()
    {
        Assert.Throws<InvalidOperationException>(() => _kept.EndFrame());
        _kept.BeginFrame(Night);
        Assert.Throws<InvalidOperationException>(() => _kept.BeginFrame(Night));
        Assert.Throws<InvalidOperationException>(() => _kept.PopClip());
        _kept.PushCamera(Zoomed);
        Assert.Throws<InvalidOperationException>(() => _kept.EndFrame());
    }
}
