/*
 * Turns drawing calls into a list of plain records instead of pixels, so a caller can inspect a
 * frame without a GPU. Each drawing, clip, camera and render-texture call packs its arguments into
 * a RenderCommand and hands it to Add, which counts it and, if recording is on, stores it stamped
 * with the target, clip and transform held by the shared RenderState. That state also throws on
 * bad nesting, so calls must come between BeginFrame or BeginFrameOver and EndFrame, or inside a
 * begun render texture. The list and counts last until the next frame begins. Texture handles
 * carry ids and sizes only.
 */
using System.Buffers.Binary;
using System.Numerics;
using Lunaveils.Engine.Logging;

namespace Lunaveils.Engine.Rendering;

/// <summary>
/// The values index the backend's count array, which is sized by the number of members, so they
/// must stay contiguous from 0.
/// </summary>
public enum RenderCommandKind
{
    FillRect,
    StrokeRect,
    FillRoundedRect,
    StrokeRoundedRect,
    FillShadow,
    FillEllipse,
    FillRing,
    FillTriangle,
    FillPolygon,
    Line,
    RectGradient,
    RoundedRectGradient,
    RadialGradient,
    Texture,
    Text,
    PushClip,
    PopClip,
    PushCamera,
    PopCamera,
    BeginRenderTexture,
    EndRenderTexture,
    ResumeRenderTexture,
}

/// <summary>
/// One recorded call. <see cref="Bounds"/> is the primitive's box in the units it was drawn in (before any camera);
/// <see cref="Transform"/> is the camera transform in force, <see cref="Clip"/> the clip, <see cref="Target"/> the
/// render texture id (0 = design screen).
/// </summary>
public readonly record struct RenderCommand(
    RenderCommandKind Kind,
    Rect Bounds,
    Color Color,
    Color Color2 = default,
    float Size = 0f,
    float Rotation = 0f,
    string? Text = null,
    FontHandle Font = default,
    TextureHandle Texture = default,
    Rect Source = default,
    SpriteFlip Flip = SpriteFlip.None,
    int Target = 0,
    Rect? Clip = null,
    Matrix3x2 Transform = default)
{
    /// <summary>The bounds' corners through <see cref="Transform"/>: where it lands on the target.</summary>
    public Rect TransformedBounds
    {
        // All four corners are needed because a camera may rotate. A 10 x 10 box at the origin
        // turned by 45 degrees sends (0, 0) and (10, 10) to (0, 0) and about (0, 14.1), a box of
        // no width; the other two corners, at about x = 7.1 and x = -7.1, give the true extent.
        get
        {
            // A command built by hand without a transform holds an all-zero matrix, which would
            // collapse every corner to the origin. Commands stored by the backend carry at least
            // the identity.
            var m = Transform == default ? Matrix3x2.Identity : Transform;
            var a = Vector2.Transform(Bounds.Min, m);
            var b = Vector2.Transform(Bounds.Max, m);
            var c = Vector2.Transform(new Vector2(Bounds.Right, Bounds.Top), m);
            var d = Vector2.Transform(new Vector2(Bounds.Left, Bounds.Bottom), m);
            return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }
}

/// <summary>
/// A backend with no GPU: keeps the calls of the current frame (and counts) for tests, benchmarks and headless runs.
/// It enforces the same nesting rules as the window backend and measures text with <see cref="ApproximateFontMetrics"/>.
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend, IRetainedScreen
{
    public const int PlaceholderSize = 64;

    private readonly ILogger? _log;
    private readonly RenderState _state = new();
    private readonly List<RenderCommand> _commands = new();
    private readonly int[] _counts = new int[Enum.GetValues<RenderCommandKind>().Length];
    /// <summary>
    /// Ids from NewTexture that are not yet released, for plain and render textures alike.
    /// DrawTexture and the render-texture calls check handles against it.
    /// </summary>
    private readonly HashSet<int> _liveTextures = new();
    /// <summary>
    /// One counter serves textures, the placeholder and fonts. It starts at 1 because target 0
    /// means the design screen.
    /// </summary>
    private int _nextId = 1;
    private TextureHandle _placeholder;

    public RecordingRenderBackend(Vector2? designSize = null, ILogger? log = null)
    {
        DesignSize = designSize ?? DesignResolution.Default;
        _log = log;
    }

    public Vector2 DesignSize { get; }

    /// <summary>When false only counts are kept (cheaper, for benchmarks).</summary>
    public bool RecordCommands { get; set; } = true;

    /// <summary>Frames ended so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>
    /// Set by BeginFrame alone; a frame begun over the previous picture leaves the earlier colour
    /// here.
    /// </summary>
    public Color LastClearColor { get; private set; }

    /// <summary>Calls since the last <see cref="BeginFrame"/> (render textures drawn outside a frame included).</summary>
    public IReadOnlyList<RenderCommand> Commands => _commands;

    /// <summary>
    /// Reads the stored list, so it is null for a frame drawn with RecordCommands off even though
    /// the counts have risen.
    /// </summary>
    public RenderCommand? Last => _commands.Count > 0 ? _commands[^1] : null;

    public int Count(RenderCommandKind kind) => _counts[(int)kind];

    /// <summary>
    /// Includes clip, camera and render-texture commands, not just primitives.
    /// </summary>
    public int TotalCount => _counts.Sum();

    /// <summary>
    /// Evaluated lazily over the live list: enumerate it before the next frame begins, and do not
    /// draw while enumerating, or the enumerator throws. Use ToList to keep a result.
    /// </summary>
    public IEnumerable<RenderCommand> OfKind(RenderCommandKind kind) => _commands.Where(c => c.Kind == kind);

    /// <summary>The texts drawn, in order.</summary>
    public IEnumerable<string> Texts => _commands.Where(c => c.Kind == RenderCommandKind.Text).Select(c => c.Text!);

    /// <summary>Textures and render textures created and not released (the placeholder excluded).</summary>
    public int LiveTextureCount => _liveTextures.Count;

    public TextureHandle Placeholder
    {
        // Made on first use, which takes an id from the shared counter. It bypasses NewTexture, so
        // it stays out of the live set.
        get
        {
            if (!_placeholder.IsValid) _placeholder = new TextureHandle(_nextId++, PlaceholderSize, PlaceholderSize);
            return _placeholder;
        }
    }

    /// <summary>Set to act as a window that changed size: the next frame is drawn whole.</summary>
    public bool ScreenStale { get; set; }

    /// <summary>True when the current (or last) frame was begun over the previous picture rather than cleared.</summary>
    public bool FrameDrawnOver { get; private set; }

    /// <summary>The areas the last frame begun over the previous picture said it would paint.</summary>
    public IReadOnlyList<Rect> AreasOver => _areasOver;

    /// <summary>
    /// A copy of the caller's list. BeginFrame does not clear it, so FrameDrawnOver tells whether
    /// it belongs to the current frame.
    /// </summary>
    private readonly List<Rect> _areasOver = new();

    /// <summary>
    /// The state check comes first: if a frame or render texture is still open it throws, and the
    /// recording so far is kept.
    /// </summary>
    public void BeginFrame(Color clear)
    {
        _state.BeginFrame();
        _commands.Clear();
        Array.Clear(_counts);
        LastClearColor = clear;
        FrameDrawnOver = false;
    }

    public void BeginFrameOver(IReadOnlyList<Rect> areas)
    {
        _areasOver.Clear();
        _areasOver.AddRange(areas);
        _state.BeginFrame();
        _commands.Clear();
        Array.Clear(_counts);
        FrameDrawnOver = true;
    }

    /// <summary>
    /// The state throws on a clip, camera or render texture left open, so only balanced frames are
    /// counted. The commands stay readable afterwards.
    /// </summary>
    public void EndFrame()
    {
        _state.EndFrame();
        FrameCount++;
    }

    public Vector2 MeasureText(FontHandle font, string text, float size) => ApproximateFontMetrics.Instance.MeasureText(font, text, size);

    public void FillRect(Rect rect, Color color) => Add(new RenderCommand(RenderCommandKind.FillRect, rect, color));

    public void StrokeRect(Rect rect, float thickness, Color color) => Add(new RenderCommand(RenderCommandKind.StrokeRect, rect, color, Size: thickness));

    public void FillRoundedRect(Rect rect, float radius, Color color) => Add(new RenderCommand(RenderCommandKind.FillRoundedRect, rect, color, Size: radius));

    /// <summary>
    /// Thickness takes Size here, so the corner radius travels in Rotation; FillRoundedRect keeps
    /// its radius in Size.
    /// </summary>
    public void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color)
        => Add(new RenderCommand(RenderCommandKind.StrokeRoundedRect, rect, color, Size: thickness, Rotation: radius));

    /// <summary>
    /// The bounds grow by half the softness on each side: a 100 x 40 rect with softness 10 is
    /// recorded as 110 x 50.
    /// </summary>
    public void FillShadow(Rect rect, float radius, float softness, Color color)
        => Add(new RenderCommand(RenderCommandKind.FillShadow, rect.Inset(-softness / 2f), color, Size: radius));

    /// <summary>
    /// Size holds the horizontal radius only; the vertical one is half the height of the bounds.
    /// </summary>
    public void FillEllipse(Vector2 center, Vector2 radii, Color color)
        => Add(new RenderCommand(RenderCommandKind.FillEllipse, Rect.FromCenter(center, radii * 2f), color, Size: radii.X));

    /// <summary>
    /// The bounds enclose the full outer circle even for a short arc. Rotation holds the sweep, so
    /// angles 30 to 120 are recorded as 90 and the start angle is not kept.
    /// </summary>
    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color)
        => Add(new RenderCommand(RenderCommandKind.FillRing, Rect.FromCenter(center, new Vector2(outerRadius * 2f)), color, Size: innerRadius, Rotation: endAngle - startAngle));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
        => Add(new RenderCommand(RenderCommandKind.FillTriangle, Rect.FromMinMax(Vector2.Min(a, Vector2.Min(b, c)), Vector2.Max(a, Vector2.Max(b, c))), color));

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        // An empty polygon still counts as a call; returning here avoids reading points[0].
        if (points.Length == 0)
        {
            Add(new RenderCommand(RenderCommandKind.FillPolygon, default, color));
            return;
        }
        // Starting from the first point rather than zero keeps the origin out of the box. Size
        // later records the number of points.
        Vector2 min = points[0], max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        Add(new RenderCommand(RenderCommandKind.FillPolygon, Rect.FromMinMax(min, max), color, Size: points.Length));
    }

    /// <summary>
    /// Growing by half the thickness gives a level line some height: (0, 0) to (10, 0) at thickness
    /// 2 becomes (-1, -1, 12 x 2), longer at both ends as well.
    /// </summary>
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
        => Add(new RenderCommand(RenderCommandKind.Line, Rect.FromMinMax(Vector2.Min(from, to), Vector2.Max(from, to)).Inset(-thickness / 2f), color, Size: thickness));

    /// <summary>
    /// Only the top-left and bottom-right colours are recorded.
    /// </summary>
    public void FillRectGradient(Rect rect, Color topLeft, Color topRight, Color bottomRight, Color bottomLeft)
        => Add(new RenderCommand(RenderCommandKind.RectGradient, rect, topLeft, bottomRight));

    public void FillRoundedRectGradient(Rect rect, float radius, Color top, Color bottom)
        => Add(new RenderCommand(RenderCommandKind.RoundedRectGradient, rect, top, bottom, Size: radius));

    public void FillRadialGradient(Vector2 center, float radius, Color inner, Color outer)
        => Add(new RenderCommand(RenderCommandKind.RadialGradient, Rect.FromCenter(center, new Vector2(radius * 2f)), inner, outer, Size: radius));

    public void DrawTexture(TextureHandle texture, Rect source, Rect destination, Vector2 origin, float rotation, Color tint, SpriteFlip flip = SpriteFlip.None)
    {
        // An invalid, released or unknown handle is recorded as the placeholder. The placeholder
        // needs its own test because it is never in the live set.
        if (!texture.IsValid || (texture != _placeholder && !_liveTextures.Contains(texture.Id))) texture = Placeholder;
        // The origin shifts the box: a destination at (100, 50) with origin (16, 16) is recorded
        // at (84, 34). The sprite's rotation is stored but not applied to the bounds.
        Add(new RenderCommand(RenderCommandKind.Texture, destination.Offset(-origin), tint, Rotation: rotation, Texture: texture, Source: source, Flip: flip));
    }

    public void DrawText(FontHandle font, string text, Vector2 position, float size, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Measuring is skipped when only counts are kept, since Add would discard the bounds.
        var bounds = RecordCommands ? new Rect(position, MeasureText(font, text, size)) : default;
        Add(new RenderCommand(RenderCommandKind.Text, bounds, color, Size: size, Text: text, Font: font));
    }

    public void PushClip(Rect rect)
    {
        // The recorded box is the clip in force, not the argument: (50, 50, 100 x 100) inside (0,
        // 0, 100 x 100) is stored as (50, 50, 50 x 50).
        var effective = _state.PushClip(rect);
        Add(new RenderCommand(RenderCommandKind.PushClip, effective, default));
    }

    public void PopClip()
    {
        // Popping before Add stamps the command with the enclosing clip, or none.
        _state.PopClip();
        Add(new RenderCommand(RenderCommandKind.PopClip, default, default));
    }

    public void PushCamera(in CameraTransform camera)
    {
        // Pushed before Add, so the command's Transform already includes this camera composed with
        // the enclosing ones.
        _state.PushCamera(camera);
        Add(new RenderCommand(RenderCommandKind.PushCamera, default, default, Size: camera.Zoom, Rotation: camera.Rotation));
    }

    public void PopCamera()
    {
        _state.PopCamera();
        Add(new RenderCommand(RenderCommandKind.PopCamera, default, default));
    }

    public RenderTextureHandle CreateRenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size must be positive, got {width} x {height}.");
        return new RenderTextureHandle(NewTexture(width, height));
    }

    public void BeginRenderTexture(RenderTextureHandle target, Color clear)
    {
        if (!_liveTextures.Contains(target.Id)) throw new ArgumentException("Not a live render texture of this backend.", nameof(target));
        // The new layer must exist before Add: it lets a render texture be drawn outside a frame
        // and gives the command its own target id.
        _state.BeginTarget(target.Id);
        Add(new RenderCommand(RenderCommandKind.BeginRenderTexture, new Rect(0f, 0f, target.Width, target.Height), clear, Texture: target.Texture));
    }

    public void ResumeRenderTexture(RenderTextureHandle target)
    {
        if (!_liveTextures.Contains(target.Id)) throw new ArgumentException("Not a live render texture of this backend.", nameof(target));
        _state.BeginTarget(target.Id);
        Add(new RenderCommand(RenderCommandKind.ResumeRenderTexture, new Rect(0f, 0f, target.Width, target.Height), default, Texture: target.Texture));
    }

    public void EndRenderTexture()
    {
        if (_state.Target == 0) throw new InvalidOperationException("EndRenderTexture called without BeginRenderTexture.");
        // Recorded before the layer is popped, so it carries the ended texture's id. Outside a
        // frame, popping first would leave no layer and Add would throw.
        Add(new RenderCommand(RenderCommandKind.EndRenderTexture, default, default));
        _state.EndTarget();
    }

    public TextureHandle LoadTexture(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                Span<byte> header = stackalloc byte[24];
                using var f = File.OpenRead(path);
                // A file shorter than 24 bytes gives a short slice, which TryReadSize rejects, so
                // it ends in the warning and placeholder like a missing file.
                var n = f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
                if (TryReadSize(header[..n], out var w, out var h)) return NewTexture(w, h);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        _log?.Warning($"Texture not found or unreadable: {path}; drawing a placeholder.");
        return Placeholder;
    }

    public bool TryLoadTexture(byte[] encoded, string fileType, out TextureHandle texture)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        // Unlike LoadTexture, failure is reported to the caller with a default handle rather than
        // the placeholder.
        if (TryReadSize(encoded, out var w, out var h))
        {
            texture = NewTexture(w, h);
            return true;
        }
        texture = default;
        return false;
    }

    /// <summary>
    /// Unknown ids and the placeholder are ignored. Later draws with a released handle record the
    /// placeholder.
    /// </summary>
    public void ReleaseTexture(TextureHandle texture) => _liveTextures.Remove(texture.Id);

    public FontHandle LoadFont(string path)
    {
        // Only the file's existence is checked; its contents are not read, and each call returns a
        // new id.
        if (File.Exists(path)) return new FontHandle(_nextId++);
        _log?.Warning($"Font not found: {path}; using the built-in font.");
        return FontHandle.Builtin;
    }

    private TextureHandle NewTexture(int width, int height)
    {
        var t = new TextureHandle(_nextId++, width, height);
        _liveTextures.Add(t.Id);
        return t;
    }

    private void Add(in RenderCommand command)
    {
        // Checked before counting, so a rejected call leaves the counts and list unchanged.
        _state.EnsureDrawing();
        _counts[(int)command.Kind]++;
        if (RecordCommands) _commands.Add(command with { Target = _state.Target, Clip = _state.Clip, Transform = _state.Transform });
    }

    /// <summary>Reads the size of a PNG from its header; other formats are not decoded here.</summary>
    private static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        ReadOnlySpan<byte> png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        width = height = 0;
        // The 24 bytes cover the 8-byte signature, the header chunk's length and type, then width
        // at 16 and height at 20.
        if (data.Length < 24 || !data[..8].SequenceEqual(png)) return false;
        // PNG stores sizes with the high byte first: 00 00 01 00 reads as 256.
        width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
        // Zero is refused, as is a value with its top bit set, which reads as negative.
        return width > 0 && height > 0;
    }
}
