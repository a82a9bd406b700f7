using System.Numerics;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Rendering;
using Raylib_cs;
using Color = Lunaveils.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

namespace Lunaveils.Engine.Raylib;

/// <summary>
/// Draws into a render texture the size of the letter-boxed design area in window pixels (design units are scaled
/// down or up to it as they are drawn) and, at the end of each frame, copies it pixel for pixel into the window.
/// Shapes are tessellated here with a one-pixel feathered rim, so edges are smooth without multisampling.
/// Render textures hold premultiplied colour (what alpha blending into a transparent target yields) and are drawn back that way.
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend, IRetainedScreen, IDisposable
{
    /// <summary>Size the TrueType atlases are rasterised at; text is drawn scaled from it.</summary>
    public const int FontBaseSize = 96;

    private readonly ILogger _log;
    private readonly RenderState _state = new();
    private readonly Dictionary<int, TextureEntry> _textures = new();
    private readonly Dictionary<int, Font> _fonts = new();
    private readonly Stack<RenderTexture2D> _targets = new();
    private readonly Color _barColor;
    private RenderTexture2D _frame;
    private Matrix3x2 _frameScale = Matrix3x2.Identity;
    private TextureHandle _placeholder;
    private int _nextId = 1;
    private bool _transformPushed;
    private bool? _premultipliedBlend;
    private float _pixel = 1f;
    private readonly SubBufferCopy? _showByParts;
    private readonly List<Rect> _parts = new();
    private bool _drawnByParts;
    /// <summary>The back buffer holds the picture last shown, at this window size; none until shown whole.</summary>
    private (int Width, int Height)? _backBufferHolds;

    private readonly record struct TextureEntry(Texture2D Texture, bool IsRenderTexture, RenderTexture2D Target);

    internal RaylibRenderBackend(Vector2 designSize, ILogger log, Color barColor)
    {
        DesignSize = designSize;
        _log = log;
        _barColor = barColor;
        _showByParts = SubBufferCopy.ForCurrentWindow();
        FitFrame();
    }

    /// <summary>True when a frame drawn in parts is also shown in those parts only (the driver can show part of the window).</summary>
    public bool ShowsByParts => _showByParts is not null;

    public Vector2 DesignSize { get; }

    /// <summary>The current fit of the design area into the window.</summary>
    public Letterbox Letterbox => Letterbox.Fit(DesignSize, new Vector2(Rl.GetScreenWidth(), Rl.GetScreenHeight()));

    internal bool PresentedThisFrame { get; set; }

    /// <summary>When the frame being made should be shown (<see cref="RaylibWindow"/> paces frames with it).</summary>
    internal double ShowAt { get; set; }

    /// <summary>When the window last showed a frame.</summary>
    internal double LastPresent { get; private set; } = double.NegativeInfinity;

    /// <summary>The window changed size since the design buffer was made, so what it holds no longer fits.</summary>
    public bool ScreenStale
    {
        get
        {
            var dst = Letterbox.Destination;
            return _frame.Texture.Width != Math.Max(1, (int)MathF.Round(dst.Width)) || _frame.Texture.Height != Math.Max(1, (int)MathF.Round(dst.Height));
        }
    }

    public float PixelsPerUnit => _frameScale.M11;

    /// <summary>Pixel size of the frame the design area is drawn into (the window's, without the bars).</summary>
    public Vector2 FrameSize => new(_frame.Texture.Width, _frame.Texture.Height);

    public void BeginFrame(Color clear)
    {
        _drawnByParts = false;
        _state.BeginFrame();
        FitFrame();
        BeginTarget(_frame, clear);
    }

    public void BeginFrameOver(IReadOnlyList<Rect> areas)
    {
        _state.BeginFrame();
        FitFrame();
        _parts.Clear();
        // Design units to the frame's pixels; the areas lie on whole pixels already.
        // By index: a foreach over the read-only list would box its enumerator on every frame drawn in parts.
        for (var i = 0; i < areas.Count; i++)
        {
            var a = areas[i];
            _parts.Add(new Rect(a.X * _frameScale.M11, a.Y * _frameScale.M22, a.Width * _frameScale.M11, a.Height * _frameScale.M22));
        }
        _drawnByParts = true;
        BeginTarget(_frame, null);
    }

    public void EndFrame()
    {
        _state.EndFrame();
        PopTransform();
        Rl.EndTextureMode();
        _targets.Clear();
        if (_drawnByParts && _showByParts is not null && _backBufferHolds == WindowSize()) PresentParts();
        else Present();
        _drawnByParts = false;
    }

    private static (int, int) WindowSize() => (Rl.GetScreenWidth(), Rl.GetScreenHeight());

    /// <summary>Shows the design buffer in the window (also used when a frame drew nothing, so the window keeps polling).</summary>
    internal void Present()
    {
        var box = Letterbox;
        Rl.BeginDrawing();
        Rl.ClearBackground(ToRl(_barColor));
        SetBlend(premultiplied: false);
        var w = _frame.Texture.Width;
        var h = _frame.Texture.Height;
        var src = new Rectangle(0, 0, w, -h);
        // The frame covers its area whole, so it is copied without blending: a software renderer then reads nothing back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rl.DrawTexturePro(_frame.Texture, src, new Rectangle(box.Offset.X, box.Offset.Y, w, h), Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        WaitForShowTime();
        if (_showByParts is { } copy)
        {
            var (width, height) = WindowSize();
            copy.Show(0, 0, width, height, height);
            Rl.PollInputEvents();
            _backBufferHolds = (width, height);
        }
        else Rl.EndDrawing();
        LastPresent = Rl.GetTime();
        PresentedThisFrame = true;
    }

    /// <summary>
    /// Copies into the back buffer, and shows, only the parts of the frame drawn this time: the back buffer holds the
    /// rest from the pictures shown before. Each part is the whole frame's copy cut by a scissor, so its pixels are
    /// those a whole copy gives.
    /// </summary>
    private void PresentParts()
    {
        var box = Letterbox;
        var (width, height) = WindowSize();
        Rl.BeginDrawing();
        SetBlend(premultiplied: false);
        var w = _frame.Texture.Width;
        var h = _frame.Texture.Height;
        var src = new Rectangle(0, 0, w, -h);
        var dst = new Rectangle(box.Offset.X, box.Offset.Y, w, h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        foreach (var part in _parts)
        {
            var (x, y, pw, ph) = WindowPixels(part, box, width, height);
            if (pw <= 0 || ph <= 0) continue;
            Rl.BeginScissorMode(x, y, pw, ph);
            Rl.DrawTexturePro(_frame.Texture, src, dst, Vector2.Zero, 0f, RlColor.White);
        }
        Rl.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        WaitForShowTime();
        foreach (var part in _parts)
        {
            var (x, y, pw, ph) = WindowPixels(part, box, width, height);
            _showByParts!.Show(x, y, pw, ph, height);
        }
        Rl.PollInputEvents();
        LastPresent = Rl.GetTime();
        PresentedThisFrame = true;
    }

    /// <summary>A part of the frame in window pixels, a pixel wider all round (the frame may sit between pixels), cut to the window.</summary>
    private static (int X, int Y, int Width, int Height) WindowPixels(Rect part, Letterbox box, int width, int height)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(part.X + box.Offset.X) - 1);
        var y0 = Math.Max(0, (int)MathF.Floor(part.Y + box.Offset.Y) - 1);
        var x1 = Math.Min(width, (int)MathF.Ceiling(part.Right + box.Offset.X) + 1);
        var y1 = Math.Min(height, (int)MathF.Ceiling(part.Bottom + box.Offset.Y) + 1);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>A turn that shows nothing new: the window keeps its picture and only takes the input in, at the same pace.</summary>
    internal void KeepShowing()
    {
        WaitForShowTime();
        Rl.PollInputEvents();
    }

    /// <summary>Sleeps until the frame is due: raylib's own wait spins through the end of it, which a still window would pay for on every turn.</summary>
    private void WaitForShowTime()
    {
        var wait = ShowAt - Rl.GetTime();
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    public Vector2 MeasureText(FontHandle font, string text, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        var f = FontOf(font);
        var spacing = Spacing(font, size);
        if (!text.Contains('\n')) return new Vector2(text.Length == 0 ? 0f : Rl.MeasureTextEx(f, text, size, spacing).X, size);
        var lines = text.Split('\n');
        var width = lines.Max(l => l.Length == 0 ? 0f : Rl.MeasureTextEx(f, l, size, spacing).X);
        return new Vector2(width, TextLayout.BlockHeight(lines.Length, size));
    }

    public void FillRect(Rect rect, Color color)
    {
        Span<Vector2> quad = [rect.Min, new Vector2(rect.Right, rect.Top), rect.Max, new Vector2(rect.Left, rect.Bottom)];
        FillConvex(quad, Shade.Solid(color));
    }

    public void StrokeRect(Rect rect, float thickness, Color color) => StrokeRoundedRect(rect, 0f, thickness, color);

    public void FillRoundedRect(Rect rect, float radius, Color color) => FillRounded(rect, radius, Shade.Solid(color));

    public void FillRoundedRectGradient(Rect rect, float radius, Color top, Color bottom)
        => FillRounded(rect, radius, Shade.Vertical(top, bottom, rect.Y, rect.Height));

    public void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color)
    {
        Prepare();
        Shapes.Stroke(Outline.RoundedRect(rect, radius, _pixel), -thickness, 0f, _pixel, Shade.Solid(color));
    }

    public void FillShadow(Rect rect, float radius, float softness, Color color)
    {
        Prepare();
        var s = MathF.Max(softness, _pixel);
        Span<float> offsets = [-s / 2f, -s / 6f, s / 6f, s / 2f];
        Span<float> alphas = [1f, 0.8f, 0.2f, 0f];
        Shapes.Fill(Outline.RoundedRect(rect, radius, _pixel), rect.Center, Shade.Solid(color), offsets, alphas);
    }

    public void FillEllipse(Vector2 center, Vector2 radii, Color color)
    {
        Prepare();
        Shapes.Fill(Outline.Ellipse(center, radii, _pixel), center, Shade.Solid(color), Feather, FeatherAlpha);
    }

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color)
    {
        Prepare();
        Shapes.Ring(center, innerRadius, outerRadius, startAngle, endAngle, _pixel, Shade.Solid(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Span<Vector2> tri = [a, b, c];
        FillConvex(tri, Shade.Solid(color));
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        FillConvex(points, Shade.Solid(color));
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        Prepare();
        Shapes.Line(from, to, thickness, _pixel, Shade.Solid(color));
    }

    public void FillRectGradient(Rect rect, Color topLeft, Color topRight, Color bottomRight, Color bottomLeft)
    {
        Prepare();
        if ((topLeft.A | topRight.A | bottomRight.A | bottomLeft.A) == 0) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Vertex(rect.Min, topLeft);
        Vertex(new Vector2(rect.Left, rect.Bottom), bottomLeft);
        Vertex(rect.Max, bottomRight);
        Vertex(rect.Min, topLeft);
        Vertex(rect.Max, bottomRight);
        Vertex(new Vector2(rect.Right, rect.Top), topRight);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void FillRadialGradient(Vector2 center, float radius, Color inner, Color outer)
    {
        Prepare();
        Shapes.Fill(Outline.Ellipse(center, new Vector2(radius), _pixel), center, Shade.Radial(inner, outer, center, radius), Feather, FeatherAlpha);
    }

    public void DrawTexture(TextureHandle texture, Rect source, Rect destination, Vector2 origin, float rotation, Color tint, SpriteFlip flip = SpriteFlip.None)
    {
        _state.EnsureDrawing();
        if (!texture.IsValid || !_textures.TryGetValue(texture.Id, out var entry)) entry = _textures[Placeholder.Id];
        var src = new Rectangle(source.X, source.Y, source.Width, source.Height);
        if (entry.IsRenderTexture)
        {
            src.Y = entry.Texture.Height - source.Y - source.Height;
            src.Height = -source.Height;
        }
        if ((flip & SpriteFlip.Horizontal) != 0) src.Width = -src.Width;
        if ((flip & SpriteFlip.Vertical) != 0) src.Height = -src.Height;
        if (tint.A == 0) return;
        SetBlend(entry.IsRenderTexture);
        var rlTint = entry.IsRenderTexture ? Premultiply(tint) : ToRl(tint);
        Rl.DrawTexturePro(entry.Texture, src, new Rectangle(destination.X, destination.Y, destination.Width, destination.Height), origin, rotation, rlTint);
    }

    public void DrawText(FontHandle font, string text, Vector2 position, float size, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        Prepare();
        if (text.Length == 0 || color.A == 0) return;
        var f = FontOf(font);
        var spacing = Spacing(font, size);
        var tint = ToRl(color);
        if (!text.Contains('\n'))
        {
            Rl.DrawTextEx(f, text, position, size, spacing, tint);
            return;
        }
        var y = position.Y;
        foreach (var line in text.Split('\n'))
        {
            if (line.Length > 0) Rl.DrawTextEx(f, line, new Vector2(position.X, y), size, spacing, tint);
            y += size * TextLayout.LineHeight;
        }
    }

    public void PushClip(Rect rect) => ApplyClip(_state.PushClip(rect));

    public void PopClip()
    {
        var clip = _state.PopClip();
        if (clip is { } c) ApplyClip(c);
        else Rl.EndScissorMode();
    }

    public void PushCamera(in CameraTransform camera) => ApplyTransform(_state.PushCamera(camera));

    public void PopCamera()
    {
        _state.PopCamera();
        ApplyTransform(_state.Transform);
    }

    public RenderTextureHandle CreateRenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size must be positive, got {width} x {height}.");
        var rt = LoadTarget(width, height);
        Rl.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        var handle = Register(new TextureEntry(rt.Texture, true, rt));
        return new RenderTextureHandle(handle);
    }

    public void BeginRenderTexture(RenderTextureHandle target, Color clear) => BeginRenderTexture(target, (Color?)clear);

    public void ResumeRenderTexture(RenderTextureHandle target) => BeginRenderTexture(target, null);

    private void BeginRenderTexture(RenderTextureHandle target, Color? clear)
    {
        if (!_textures.TryGetValue(target.Id, out var entry) || !entry.IsRenderTexture) throw new ArgumentException("Not a live render texture of this backend.", nameof(target));
        if (_state.IsDrawing) LeaveTarget();
        _state.BeginTarget(target.Id);
        BeginTarget(entry.Target, clear);
    }

    public void EndRenderTexture()
    {
        _state.EndTarget();
        LeaveTarget();
        _targets.Pop();
        if (_targets.Count == 0) return;
        Rl.BeginTextureMode(_targets.Peek());
        SetBlend(false, force: true);
        if (_state.Clip is { } clip) ApplyClip(clip);
        ApplyTransform(_state.Transform);
    }

    public TextureHandle LoadTexture(string path)
    {
        if (File.Exists(path))
        {
            var tex = Rl.LoadTexture(path);
            if (tex.Id != 0)
            {
                Rl.SetTextureFilter(tex, TextureFilter.Bilinear);
                return Register(new TextureEntry(tex, false, default));
            }
        }
        _log.Warning($"Texture not found or unreadable: {path}; drawing a placeholder.");
        return Placeholder;
    }

    public bool TryLoadTexture(byte[] encoded, string fileType, out TextureHandle texture)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        texture = default;
        if (encoded.Length == 0) return false;
        var image = Rl.LoadImageFromMemory(fileType, encoded);
        unsafe
        {
            if (image.Data == null || image.Width <= 0) return false;
        }
        var tex = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        if (tex.Id == 0) return false;
        Rl.SetTextureFilter(tex, TextureFilter.Bilinear);
        texture = Register(new TextureEntry(tex, false, default));
        return true;
    }

    public void ReleaseTexture(TextureHandle texture)
    {
        if (texture == _placeholder || !_textures.Remove(texture.Id, out var entry)) return;
        Unload(entry);
    }

    public FontHandle LoadFont(string path)
    {
        if (File.Exists(path))
        {
            var codepoints = FontCodepoints();
            var font = Rl.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.Texture.Id != Rl.GetFontDefault().Texture.Id && font.GlyphCount > 0)
            {
                Rl.GenTextureMipmaps(ref font.Texture);
                Rl.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                var id = _nextId++;
                _fonts[id] = font;
                return new FontHandle(id);
            }
        }
        _log.Warning($"Font not found or unreadable: {path}; using the built-in font.");
        return FontHandle.Builtin;
    }

    /// <summary>Uploads a face rasterised off the main thread; the built-in font when it holds none.</summary>
    public unsafe FontHandle LoadFont(PreparedFont prepared)
    {
        if (!prepared.Take(out var font, out var atlas))
        {
            _log.Warning($"Font not found or unreadable: {prepared.Path}; using the built-in font.");
            return FontHandle.Builtin;
        }
        font.Texture = Rl.LoadTextureFromImage(atlas);
        Rl.UnloadImage(atlas);
        if (font.Texture.Id == 0)
        {
            Rl.UnloadFont(font);
            _log.Warning($"Font atlas of {prepared.Path} could not be uploaded; using the built-in font.");
            return FontHandle.Builtin;
        }
        if (font.Texture.Mipmaps <= 1) Rl.GenTextureMipmaps(ref font.Texture);
        Rl.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        var id = _nextId++;
        _fonts[id] = font;
        return new FontHandle(id);
    }

    /// <summary>Writes the last frame (the design area at the window's size, without the bars) as an opaque PNG.</summary>
    public bool SaveDesignBuffer(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Rl.LoadImageFromTexture(_frame.Texture);
        Rl.ImageFlipVertical(ref image);
        Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        var ok = (bool)Rl.ExportImage(image, path);
        Rl.UnloadImage(image);
        if (!ok) _log.Error($"Could not write the screenshot to {path}.");
        return ok;
    }

    public void Dispose()
    {
        foreach (var entry in _textures.Values) Unload(entry);
        _textures.Clear();
        foreach (var font in _fonts.Values) Rl.UnloadFont(font);
        _fonts.Clear();
        Rl.UnloadRenderTexture(_frame);
    }

    private readonly float[] _feather = [-0.5f, 0.5f];
    private ReadOnlySpan<float> Feather => _feather;
    private static ReadOnlySpan<float> FeatherAlpha => [1f, 0f];

    private TextureHandle Placeholder
    {
        get
        {
            if (_placeholder.IsValid) return _placeholder;
            var image = Rl.GenImageChecked(64, 64, 8, 8, new RlColor(255, 0, 255, 255), new RlColor(30, 0, 30, 255));
            var tex = Rl.LoadTextureFromImage(image);
            Rl.UnloadImage(image);
            _placeholder = Register(new TextureEntry(tex, false, default));
            return _placeholder;
        }
    }

    private void FillRounded(Rect rect, float radius, in Shade shade)
    {
        Prepare();
        Shapes.Fill(Outline.RoundedRect(rect, radius, _pixel), rect.Center, shade, Feather, FeatherAlpha);
    }

    private void FillConvex(ReadOnlySpan<Vector2> points, in Shade shade)
    {
        Prepare();
        Span<Vector2> normals = points.Length <= 256 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
        Shapes.VertexNormals(points, normals);
        var centroid = Vector2.Zero;
        foreach (var p in points) centroid += p;
        centroid /= points.Length;
        Shapes.Fill(Outline.Polygon(points, normals), centroid, shade, Feather, FeatherAlpha);
    }

    private void Prepare()
    {
        _state.EnsureDrawing();
        SetBlend(false);
    }

    /// <summary>Keeps the frame texture the size of the design area in the window; remade when the window changes size.</summary>
    private void FitFrame()
    {
        var dst = Letterbox.Destination;
        var w = Math.Max(1, (int)MathF.Round(dst.Width));
        var h = Math.Max(1, (int)MathF.Round(dst.Height));
        if (_frame.Id != 0 && _frame.Texture.Width == w && _frame.Texture.Height == h) return;
        if (_frame.Id != 0) Rl.UnloadRenderTexture(_frame);
        _frame = LoadTarget(w, h);
        Rl.SetTextureFilter(_frame.Texture, TextureFilter.Bilinear);
        _frameScale = Matrix3x2.CreateScale(w / DesignSize.X, h / DesignSize.Y);
    }

    /// <summary>
    /// A new framebuffer. Making one binds the default framebuffer without drawing what is batched, so the batch is
    /// drawn into the target being drawn first and that target is bound again after.
    /// </summary>
    private RenderTexture2D LoadTarget(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var rt = Rl.LoadRenderTexture(width, height);
        if (_targets.Count > 0) Rlgl.EnableFramebuffer(_targets.Peek().Id);
        return rt;
    }

    /// <summary>Design units are scaled to the frame's pixels; render textures are drawn in their own pixels.</summary>
    private bool OnFrame => _targets.Count > 0 && _targets.Peek().Id == _frame.Id;

    private void BeginTarget(RenderTexture2D target, Color? clear)
    {
        _targets.Push(target);
        Rl.BeginTextureMode(target);
        if (clear is { } c) Rl.ClearBackground(ToRl(c));
        SetBlend(false, force: true);
        _transformPushed = false;
        ApplyTransform(Matrix3x2.Identity);
    }

    /// <summary>Undoes this target's scissor and transform in rlgl before switching targets (its stacks stay in <see cref="RenderState"/>).</summary>
    private void LeaveTarget()
    {
        PopTransform();
        Rl.EndScissorMode();
        Rl.EndTextureMode();
    }

    private void ApplyClip(Rect clip)
    {
        if (OnFrame) clip = new Rect(clip.X * _frameScale.M11, clip.Y * _frameScale.M22, clip.Width * _frameScale.M11, clip.Height * _frameScale.M22);
        var x0 = (int)MathF.Floor(clip.X);
        var y0 = (int)MathF.Floor(clip.Y);
        var x1 = (int)MathF.Ceiling(clip.Right);
        var y1 = (int)MathF.Ceiling(clip.Bottom);
        Rl.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void PopTransform()
    {
        if (!_transformPushed) return;
        Rlgl.PopMatrix();
        _transformPushed = false;
    }

    private void ApplyTransform(Matrix3x2 m)
    {
        PopTransform();
        if (OnFrame) m *= _frameScale;
        SetPixel(1f);
        if (m.IsIdentity) return;
        // rlgl keeps raylib's column-major layout in System.Numerics fields: M14/M24 carry the translation.
        var raylibLayout = new Matrix4x4(
            m.M11, m.M21, 0f, m.M31,
            m.M12, m.M22, 0f, m.M32,
            0f, 0f, 1f, 0f,
            0f, 0f, 0f, 1f);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(raylibLayout);
        _transformPushed = true;
        var scale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        SetPixel(scale > 1e-6f ? 1f / scale : 1f);
    }

    /// <summary>One target pixel in the units being drawn: the width of the feathered rim.</summary>
    private void SetPixel(float pixel)
    {
        _pixel = pixel;
        _feather[0] = -pixel / 2f;
        _feather[1] = pixel / 2f;
    }

    /// <summary>Straight alpha for everything but render textures, whose content is premultiplied. Alpha always accumulates (one, 1 - src alpha).</summary>
    private void SetBlend(bool premultiplied, bool force = false)
    {
        if (!force && _premultipliedBlend == premultiplied) return;
        Rlgl.SetBlendFactorsSeparate(premultiplied ? Rlgl.ONE : Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
        _premultipliedBlend = premultiplied;
    }

    private TextureHandle Register(TextureEntry entry)
    {
        var id = _nextId++;
        _textures[id] = entry;
        return new TextureHandle(id, entry.Texture.Width, entry.Texture.Height);
    }

    private static void Unload(TextureEntry entry)
    {
        if (entry.IsRenderTexture) Rl.UnloadRenderTexture(entry.Target);
        else Rl.UnloadTexture(entry.Texture);
    }

    private Font FontOf(FontHandle font) => font.IsBuiltin || !_fonts.TryGetValue(font.Id, out var f) ? Rl.GetFontDefault() : f;

    /// <summary>The built-in bitmap font needs raylib's usual gap of a tenth of the size; TrueType faces carry their own.</summary>
    private float Spacing(FontHandle font, float size) => font.IsBuiltin || !_fonts.ContainsKey(font.Id) ? size / 10f : 0f;

    internal static int[] FontCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x00D7]);
        return list.Distinct().ToArray();
    }

    private static void Vertex(Vector2 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    internal static RlColor ToRl(Color c) => new(c.R, c.G, c.B, c.A);

    private static RlColor Premultiply(Color c) => new((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);
}
