/*
 * Checks the recording backend, which notes drawing calls instead of painting them, and the way
 * fonts are picked from candidate files. The first class drives _b through frames and render
 * textures, then reads back counts, commands and texts, or expects an exception for unbalanced
 * calls. The second gives FontLocator short lists of paths and loads a FontSet through a recording
 * backend. Both classes work with a temporary folder and a log held in memory, and their Dispose
 * deletes the folder and then checks the log for errors.
 */
using System.Numerics;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Rendering;

namespace Lunaveils.Engine.Tests.Rendering;

public sealed class RecordingRenderBackendTests : IDisposable
{
    /// <summary>
    /// The system adds a unique ending to the prefix, so tests running side by side do not share a
    /// folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lunaveils-render-").FullName;
    private readonly MemoryLogSink _lines = new();
    private readonly RecordingRenderBackend _b;

    public RecordingRenderBackendTests()
    {
        _b = new RecordingRenderBackend(log: new Logger(_lines));
    }

    public void Dispose()
    {
        // Some tests leave files behind, and a plain delete refuses a folder that is not empty. It
        // comes before the log check so the folder goes even if that check throws.
        Directory.Delete(_dir, recursive: true);
        _lines.CheckErrors();
    }

    [Fact]
    public void Counts_the_calls_of_the_current_frame()
    {
        _b.BeginFrame(Color.Black);
        _b.FillRect(new Rect(0, 0, 10, 10), Color.White);
        _b.FillRoundedRect(new Rect(0, 0, 10, 10), 3, Color.White);
        _b.FillRoundedRect(new Rect(0, 0, 10, 10), 3, Color.White);
        _b.DrawText(FontHandle.Builtin, "hi", Vector2.Zero, 20, Color.White);
        _b.EndFrame();

        Assert.Equal(2, _b.Count(RenderCommandKind.FillRoundedRect));
        // One rectangle, two rounded ones and one text make 4; beginning and ending the frame are
        // not counted.
        Assert.Equal(4, _b.TotalCount);
        Assert.Equal(["hi"], _b.Texts);
        Assert.Equal(1, _b.FrameCount);

        // Counts and commands stay readable after EndFrame and are reset by the next BeginFrame,
        // so results must be read before another frame starts.
        _b.BeginFrame(Color.Black);
        Assert.Equal(0, _b.TotalCount);
        Assert.Empty(_b.Commands);
        _b.EndFrame();
    }

    [Fact]
    public void Counting_only_mode_keeps_counts_without_commands()
    {
        _b.RecordCommands = false;
        _b.BeginFrame(Color.Black);
        _b.DrawText(FontHandle.Builtin, "x", Vector2.Zero, 20, Color.White);
        _b.EndFrame();

        Assert.Equal(1, _b.Count(RenderCommandKind.Text));
        Assert.Empty(_b.Commands);
    }

    /// <summary>
    /// Each entry pairs a label with a sequence of calls that has to be refused. The backend is
    /// passed in because this data is static while _b belongs to one test instance.
    /// </summary>
    public static TheoryData<string, Action<IRenderBackend>> Misuse => new()
    {
        { "draw outside a frame", b => b.FillRect(default, Color.White) },
        { "end without begin", b => b.EndFrame() },
        { "begin twice", b => { b.BeginFrame(Color.Black); b.BeginFrame(Color.Black); } },
        { "pop clip without push", b => { b.BeginFrame(Color.Black); b.PopClip(); } },
        { "pop camera without push", b => { b.BeginFrame(Color.Black); b.PopCamera(); } },
        { "frame ends with a clip", b => { b.BeginFrame(Color.Black); b.PushClip(default); b.EndFrame(); } },
        { "frame ends with a camera", b => { b.BeginFrame(Color.Black); b.PushCamera(CameraTransform.Identity); b.EndFrame(); } },
        { "frame ends inside a render texture", b => { var rt = b.CreateRenderTexture(4, 4); b.BeginFrame(Color.Black); b.BeginRenderTexture(rt, Color.Black); b.EndFrame(); } },
        { "end render texture without begin", b => { b.BeginFrame(Color.Black); b.EndRenderTexture(); } },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Unbalanced_use_is_refused(string what, Action<IRenderBackend> misuse)
    {
        // The label serves to tell the cases apart in the test output; the misuse itself does not
        // depend on it.
        Assert.NotNull(what);
        Assert.Throws<InvalidOperationException>(() => misuse(_b));
    }

    [Fact]
    public void Nested_clips_intersect_and_cameras_compose()
    {
        var outer = new CameraTransform(new Vector2(100, 0), Vector2.Zero, 0f, 2f);
        var inner = new CameraTransform(new Vector2(0, 10), Vector2.Zero, 0f, 3f);
        _b.BeginFrame(Color.Black);
        _b.PushClip(new Rect(0, 0, 100, 100));
        // The second clip reaches from 50 to 150 and the first ends at 100, so 50 by 50 is left.
        _b.PushClip(new Rect(50, 50, 100, 100));
        _b.PushCamera(outer);
        _b.PushCamera(inner);
        _b.FillRect(new Rect(1, 1, 1, 1), Color.White);
        _b.PopCamera();
        _b.PopCamera();
        _b.PopClip();
        // Drawn after both cameras and the inner clip are popped, so it must show the outer clip
        // and no transform.
        _b.FillRect(new Rect(1, 1, 1, 1), Color.White);
        _b.PopClip();
        _b.EndFrame();

        var rects = _b.OfKind(RenderCommandKind.FillRect).ToArray();
        Assert.Equal(new Rect(50, 50, 50, 50), rects[0].Clip);
        // inner first: (1,1)*3 + (0,10) = (3,13); then outer: *2 + (100,0) = (106,26)
        Assert.Equal(new Vector2(106, 26), rects[0].TransformedBounds.Min);
        // A side of 1 grows by 3 in the inner camera and by 2 in the outer one, giving 6; offsets
        // do not affect size.
        Assert.Equal(new Vector2(6, 6), rects[0].TransformedBounds.Size);
        Assert.Equal(new Rect(0, 0, 100, 100), rects[1].Clip);
        Assert.Equal(new Rect(1, 1, 1, 1), rects[1].TransformedBounds);
    }

    [Fact]
    public void A_render_texture_has_its_own_stacks_and_is_drawn_as_a_texture()
    {
        var rt = _b.CreateRenderTexture(64, 32);
        _b.BeginFrame(Color.Black);
        // The camera and the clip are still pushed when the render texture begins, so either would
        // show up on the circle if the texture shared the frame's stacks.
        _b.PushCamera(new CameraTransform(Vector2.Zero, Vector2.Zero, 0f, 5f));
        _b.PushClip(new Rect(0, 0, 10, 10));
        _b.BeginRenderTexture(rt, Color.Transparent);
        _b.FillCircle(new Vector2(32, 16), 10, Color.White);
        _b.EndRenderTexture();
        _b.DrawTexture(rt, new Rect(0, 0, 64, 32), Color.White);
        _b.PopClip();
        _b.PopCamera();
        _b.EndFrame();

        // A circle is recorded as an ellipse, so it has to be looked up under that kind.
        var circle = _b.OfKind(RenderCommandKind.FillEllipse).Single();
        Assert.Equal(rt.Id, circle.Target);
        Assert.Null(circle.Clip);
        Assert.Equal(Matrix3x2.Identity, circle.Transform);
        var quad = _b.OfKind(RenderCommandKind.Texture).Single();
        Assert.Equal(0, quad.Target);
        Assert.Equal(rt.Texture, quad.Texture);
        // The clip pushed before the render texture is in force again after it ends, without being
        // pushed a second time.
        Assert.Equal(new Rect(0, 0, 10, 10), quad.Clip);
    }

    [Fact]
    public void Render_textures_can_be_filled_outside_a_frame()
    {
        var rt = _b.CreateRenderTexture(8, 8);
        _b.BeginRenderTexture(rt, Color.Transparent);
        _b.FillRect(new Rect(0, 0, 8, 8), Color.White);
        _b.EndRenderTexture();

        Assert.Equal(1, _b.Count(RenderCommandKind.FillRect));
        // Only the render texture made here is counted; the placeholder is not part of the number.
        Assert.Equal(1, _b.LiveTextureCount);
        _b.ReleaseTexture(rt.Texture);
        Assert.Equal(0, _b.LiveTextureCount);
    }

    [Fact]
    public void A_missing_texture_gives_the_placeholder_and_one_log_line()
    {
        var tex = _b.LoadTexture(Path.Combine(_dir, "nope.png"));

        Assert.Equal(_b.Placeholder, tex);
        Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Warning, _lines.Lines[0].Level);

        _b.BeginFrame(Color.Black);
        _b.DrawTexture(tex, new Rect(0, 0, 8, 8), Color.White);
        // No texture was made under this id. Drawing with it is not refused but recorded with the
        // placeholder.
        _b.DrawTexture(new TextureHandle(999, 8, 8), new Rect(0, 0, 8, 8), Color.White);
        _b.EndFrame();
        Assert.All(_b.OfKind(RenderCommandKind.Texture), c => Assert.Equal(_b.Placeholder, c.Texture));
        // Still the one line from loading: drawing the placeholder or an unknown handle adds
        // nothing to the log, which would otherwise grow with each frame.
        Assert.Single(_lines.Lines);
    }

    [Fact]
    public void A_png_on_disk_loads_with_its_size_and_garbage_bytes_do_not()
    {
        var path = Path.Combine(_dir, "a.png");
        File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 40, 0, 0, 0, 30, 8, 6, 0, 0, 0]);

        var tex = _b.LoadTexture(path);

        // The 40 and 30 among the bytes written above come back as width and height, so the size
        // is read from the file's contents.
        Assert.Equal((40, 30), (tex.Width, tex.Height));
        Assert.NotEqual(_b.Placeholder, tex);
        // Bad bytes are reported through the return value alone; the empty log below shows that
        // this path writes no warning, unlike loading a missing file.
        Assert.False(_b.TryLoadTexture("not a picture"u8.ToArray(), ".png", out _));
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void Text_is_measured_the_same_way_every_time()
    {
        var one = _b.MeasureText(FontHandle.Builtin, "Play", 50);
        var two = _b.MeasureText(FontHandle.Builtin, "Play\nPlay now", 50);

        // Handle 7 was never loaded here and measures the same, so sizes in this backend do not
        // depend on the font.
        Assert.Equal(one, _b.MeasureText(new FontHandle(7), "Play", 50));
        Assert.Equal(50f, one.Y);
        // The first line takes the font size, and the second adds the size times LineHeight.
        Assert.Equal(50f + 50f * TextLayout.LineHeight, two.Y);
        // The width is that of the widest line, here "Play now".
        Assert.True(two.X > one.X);
        // Width grows in step with font size; three decimals allow for float rounding.
        Assert.Equal(2 * one.X, _b.MeasureText(FontHandle.Builtin, "Play", 100).X, 3);
    }

    [Fact]
    public void Text_in_a_box_is_centred_on_the_box()
    {
        var box = new Rect(100, 200, 400, 120);
        _b.BeginFrame(Color.Black);
        _b.DrawTextInBox(FontHandle.Builtin, "Level 12", box, 60, Color.White);
        _b.DrawTextInBox(FontHandle.Builtin, "Level 12", box, 60, Color.White, TextAlign.Right);
        _b.EndFrame();

        var texts = _b.OfKind(RenderCommandKind.Text).ToArray();
        // The box runs from 100 to 500 and from 200 to 320, so its centre is (300, 260). The first
        // call names no alignment and gets centring; the second must end at x 500.
        Assert.Equal(box.Center.X, texts[0].Bounds.Center.X, 3);
        Assert.Equal(box.Center.Y, texts[0].Bounds.Center.Y, 3);
        Assert.Equal(box.Right, texts[1].Bounds.Right, 3);
    }
}

/// <summary>
/// Font lookup runs against files made in a temporary folder, with useFontConfig off so that fonts
/// installed on the machine cannot change the outcome.
/// </summary>
public sealed class FontTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lunaveils-fonts-").FullName;
    private readonly MemoryLogSink _lines = new();

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
        _lines.CheckErrors();
    }

    /// <summary>
    /// Creates a file that exists but holds only four bytes. That is enough here, since the
    /// recording backend gives a font handle for it that is not the builtin one.
    /// </summary>
    private string Touch(string name)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, [0, 1, 0, 0]);
        return path;
    }

    [Fact]
    public void No_font_anywhere_gives_the_builtin_font_and_one_log_line()
    {
        var locator = new FontLocator([Path.Combine(_dir, "missing.ttf")], [], useFontConfig: false);

        var set = FontSet.Load(new RecordingRenderBackend(), new Logger(_lines), locator);

        Assert.Equal(FontSet.Builtin, set);
        // Both weights lack a file, yet a single line is logged for the whole set.
        Assert.Single(_lines.Lines);
    }

    [Fact]
    public void The_first_existing_candidate_wins_and_a_missing_bold_reuses_regular()
    {
        var regular = Touch("b.ttf");
        // a.ttf is never written, so b.ttf is the first path that exists, and c.ttf, which exists
        // too, must lose to it by order.
        var locator = new FontLocator([Path.Combine(_dir, "a.ttf"), regular, Touch("c.ttf")], [Touch("bold.otf")], useFontConfig: false);

        Assert.Equal(regular, locator.Find(FontWeight.Regular));
        // bold.otf has been written and stands in the second list, yet the lookup gives null for
        // Bold. The set then uses the regular handle for both weights and logs nothing.
        Assert.Null(locator.Find(FontWeight.Bold));
        var set = FontSet.Load(new RecordingRenderBackend(), new Logger(_lines), locator);
        Assert.False(set.Regular.IsBuiltin);
        Assert.Equal(set.Regular, set.Bold);
        Assert.Empty(_lines.Lines);
    }
}
