using System.Numerics;
using Op = Lunaveils.Engine.Rendering.RenderCommandKind;

namespace Lunaveils.Engine.Rendering;

/// <summary>A backend whose screen keeps the last frame it drew until it is drawn again.</summary>
public interface IRetainedScreen
{
    /// <summary>True when the kept frame no longer fits what would be drawn (the window changed size), so the next frame must be drawn whole.</summary>
    bool ScreenStale { get; }

    /// <summary>
    /// As <see cref="IRenderBackend.BeginFrame"/>, keeping what the screen holds: the frame paints over the given areas
    /// of it (design units) and nowhere else, so only they need showing anew.
    /// </summary>
    void BeginFrameOver(IReadOnlyList<Rect> areas);
}

/// <summary>
/// Holds back a frame's screen calls until its end and compares them with the last frame drawn. A frame that would
/// look the same is not drawn at all; one where only some calls changed is drawn only where those calls were and are
/// (on a backend that keeps its screen, see <see cref="IRetainedScreen"/>): each such area is cleared and redrawn,
/// clipped, with every call that reaches it, in order, so it comes out as a whole frame would. Calls are compared by
/// value (texts by content, textures by handle, with the camera and clip in force), so whatever changes what is drawn
/// (a tween, a text, a camera, a colour) is drawn. Drawing into a render texture, or releasing a texture, during a
/// frame sends the frame on whole at once; the frame after render textures were painted or released is drawn whole,
/// as their pictures may have changed under the same handles.
/// </summary>
public sealed class KeptFrameBackend : IRenderBackend
{
    /// <summary>Above this share of the screen changed, the frame is drawn whole.</summary>
    public const float WholeFrameShare = 0.5f;

    /// <summary>At most this many separate areas are redrawn; more are drawn as a whole frame.</summary>
    public const int MaxAreas = 128;

    /// <summary>Areas closer than this (in pixels) are redrawn as one.</summary>
    private const float MergeGapPixels = 8f;

    /// <summary>Pixels every call's box is grown by (its soft rim and the clip's rounding to pixels).</summary>
    private const float PadPixels = 2f;

    /// <summary>
    /// One call, its arguments (what a field holds depends on <see cref="Op"/>, see the recording methods), the camera
    /// and clip in force, and where it lands on the screen.
    /// </summary>
    private struct Call
    {
        public Op Op;
        public Rect A;
        public Rect B;
        public Vector4 U;
        public Vector4 V;
        public Color C0, C1, C2, C3;
        public int Id, W, H;
        public string? Text;
        public Matrix3x2 Transform;
        public Rect Clip;
        public bool Clipped;
        /// <summary>Drawn into a render texture, not the screen.</summary>
        public bool Offscreen;
        /// <summary>The screen area it can touch (design units); empty when none. Worked out when first asked (<see cref="Located"/>).</summary>
        public Rect Bounds;
        public bool Located;
        /// <summary>Index of the innermost clip or camera push in force (for a push: the one around it); -1 for none.</summary>
        public int Scope;

        public readonly bool IsTarget => Op is Op.BeginRenderTexture or Op.ResumeRenderTexture or Op.EndRenderTexture;

        public readonly bool IsDraw => !IsTarget && Op is not (Op.PushClip or Op.PopClip or Op.PushCamera or Op.PopCamera);

        public readonly bool SameAs(in Call o)
            => Op == o.Op && A == o.A && B == o.B && U == o.U && V == o.V && C0 == o.C0 && C1 == o.C1 && C2 == o.C2 && C3 == o.C3
               && Id == o.Id && W == o.W && H == o.H && string.Equals(Text, o.Text, StringComparison.Ordinal)
               && Transform == o.Transform && Clipped == o.Clipped && Clip == o.Clip && Offscreen == o.Offscreen;
    }

    private sealed class Frame
    {
        public Call[] Calls = new Call[1024];
        public int Count;
        public Vector2[] Points = new Vector2[256];
        public int PointCount;
        public Color Clear;

        public void Reset(Color clear)
        {
            // Texts are held only until the frame after.
            Array.Clear(Calls, 0, Count);
            Count = 0;
            PointCount = 0;
            Clear = clear;
        }

        public ref Call Add()
        {
            if (Count == Calls.Length) Array.Resize(ref Calls, Calls.Length * 2);
            return ref Calls[Count++];
        }

        public int AddPoints(ReadOnlySpan<Vector2> points)
        {
            var start = PointCount;
            if (PointCount + points.Length > Points.Length) Array.Resize(ref Points, Math.Max(Points.Length * 2, PointCount + points.Length));
            points.CopyTo(Points.AsSpan(PointCount));
            PointCount += points.Length;
            return start;
        }

        public ReadOnlySpan<Vector2> PointsOf(in Call c) => Points.AsSpan(c.Id, c.W);
    }

    private enum Change
    {
        None,
        Areas,
        Whole,
    }

    private readonly IRenderBackend _inner;
    private readonly IRetainedScreen? _retained;
    private readonly List<Matrix3x2> _cameras = new();
    private readonly List<Rect> _clips = new();
    private readonly List<int> _scopes = new();
    private readonly List<Rect> _areas = new();
    private readonly List<int> _wanted = new();
    private readonly List<int> _emitted = new();
    private Frame _current = new();
    private Frame _drawn = new();
    private bool _inFrame;
    private bool _sending;
    private bool _mustDraw = true;
    private bool _paintedInFrame;
    private int _offscreen;
    private int _targetsOutsideFrame;

    public KeptFrameBackend(IRenderBackend inner)
    {
        ArgumentNullException.ThrowIfNull(inner);
        _inner = inner;
        _retained = inner as IRetainedScreen;
    }

    public IRenderBackend Inner => _inner;

    /// <summary>Frames sent to the backend whole.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Frames sent only where they changed.</summary>
    public int FramesPatched { get; private set; }

    /// <summary>Frames that looked the same as the last one drawn, so were not sent.</summary>
    public int FramesKept { get; private set; }

    /// <summary>The areas (design units, whole pixels) the last patched frame redrew.</summary>
    public IReadOnlyList<Rect> LastAreas => _areas;

    public Vector2 DesignSize => _inner.DesignSize;

    public float PixelsPerUnit => _inner.PixelsPerUnit;

    /// <summary>The next frame is drawn whatever it holds (what the screen shows was lost or changed outside these calls).</summary>
    public void Invalidate() => _mustDraw = true;

    public Vector2 MeasureText(FontHandle font, string text, float size) => _inner.MeasureText(font, text, size);

    public void BeginFrame(Color clear)
    {
        if (_inFrame) throw new InvalidOperationException("BeginFrame called twice without EndFrame.");
        if (_targetsOutsideFrame > 0) throw new InvalidOperationException("BeginFrame called while a render texture is still begun.");
        _inFrame = true;
        _sending = false;
        _paintedInFrame = false;
        _offscreen = 0;
        _cameras.Clear();
        _clips.Clear();
        _scopes.Clear();
        _current.Reset(clear);
    }

    public void EndFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("EndFrame called without BeginFrame.");
        var sent = _sending;
        var change = sent ? Change.Whole : Compare();
        _inFrame = false;
        _sending = false;
        if (change == Change.None)
        {
            FramesKept++;
            return;
        }
        // When the backend refuses the frame, the next one is drawn whole.
        _mustDraw = true;
        if (change == Change.Areas)
        {
            _retained!.BeginFrameOver(_areas);
            foreach (var area in _areas) SendArea(area);
            FramesPatched++;
        }
        else
        {
            if (!sent)
            {
                _inner.BeginFrame(_current.Clear);
                Send(_current);
            }
            FramesDrawn++;
        }
        _inner.EndFrame();
        _mustDraw = _paintedInFrame;
        (_drawn, _current) = (_current, _drawn);
    }

    public void FillRect(Rect rect, Color color)
    {
        if (Direct) _inner.FillRect(rect, color);
        if (!_inFrame) return;
        ref var c = ref Record(Op.FillRect);
        c.A = rect;
        c.C0 = color;
    }

    public void StrokeRect(Rect rect, float thickness, Color color)
    {
        if (Direct) _inner.StrokeRect(rect, thickness, color);
        if (!_inFrame) return;
        ref var c = ref Record(Op.StrokeRect);
        c.A = rect;
        c.U.X = thickness;
        c.C0 = color;
    }

    public void FillRoundedRect(Rect rect, float radius, Color color)
    {
        if (Direct) _inner.FillRoundedRect(rect, radius, color);
        if (!_inFrame) return;
        ref var c = ref Record(Op.FillRoundedRect);
        c.A = rect;
        c.U.X = radius;
        c.C0 = color;
    }

    public void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color)
    {
        if (Direct) _inner.StrokeRoundedRect(rect, radius, thickness, color);
        if (!_inFrame) return;
        ref var c = ref Record(Op.StrokeRoundedRect);
        c.A = rect;
        c.U = new Vector4(radius, thickness, 0f, 0f);
        c.C0 = color;
    }

    public void FillShadow(Rect rect, float radius, float softness, Color color)
    {
        if (Direct) _inner.FillShadow(rect, radius, softness, color);
        if (!_inFrame) return;
        ref var c = ref Record(Op.FillShadow);
        c.A = rect;
        c.U = new Vector4(radius, softness, 0f, 0f);
        c.C0 = color;
    }

    public void FillEllipse(Vector2 center, Vector2 radii, Color color)
    {
        if (Direct) _inner.FillEllipse(center, radii, color);
        if (!_inFrame) return;
        ref var c = ref Record(Op.FillEllipse);
        c.U = new Vector4(center, radii.X, radii.Y);
        c.C0 = color;
    }

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color)
    {
        if (Direct) _inner.FillRing(center, innerRadius, outerRadius, startAngle, endAngle, color);
        if (!_inFrame) return;
        ref var c = ref Record(Op.FillRing);
        c.U = new Vector4(center, innerRadius, outerRadius);
        c.V = new Vector4(startAngle, endAngle, 0f, 0f);
        c.C0 = color;
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (Direct) _inner.FillTriangle(a, b, c, color);
        if (!_inFrame) return;
        ref var r = ref Record(Op.FillTriangle);
        r.U = new Vector4(a, b.X, b.Y);
        r.V = new Vector4(c, 0f, 0f);
        r.C0 = color;
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (Direct) _inner.FillPolygon(points, color);
        if (!_inFrame) return;
        var start = _current.AddPoints(points);
        ref var c = ref Record(Op.FillPolygon);
        c.Id = start;
        c.W = points.Length;
        c.C0 = color;
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        if (Direct) _inner.DrawLine(from, to, thickness, color);
        if (!_inFrame) return;
        ref var c = ref Record(Op.Line);
        c.U = new Vector4(from, to.X, to.Y);
        c.V.X = thickness;
        c.C0 = color;
    }

    public void FillRectGradient(Rect rect, Color topLeft, Color topRight, Color bottomRight, Color bottomLeft)
    {
        if (Direct) _inner.FillRectGradient(rect, topLeft, topRight, bottomRight, bottomLeft);
        if (!_inFrame) return;
        ref var c = ref Record(Op.RectGradient);
        c.A = rect;
        c.C0 = topLeft;
        c.C1 = topRight;
        c.C2 = bottomRight;
        c.C3 = bottomLeft;
    }

    public void FillRoundedRectGradient(Rect rect, float radius, Color top, Color bottom)
    {
        if (Direct) _inner.FillRoundedRectGradient(rect, radius, top, bottom);
        if (!_inFrame) return;
        ref var c = ref Record(Op.RoundedRectGradient);
        c.A = rect;
        c.U.X = radius;
        c.C0 = top;
        c.C1 = bottom;
    }

    public void FillRadialGradient(Vector2 center, float radius, Color inner, Color outer)
    {
        if (Direct) _inner.FillRadialGradient(center, radius, inner, outer);
        if (!_inFrame) return;
        ref var c = ref Record(Op.RadialGradient);
        c.U = new Vector4(center, radius, 0f);
        c.C0 = inner;
        c.C1 = outer;
    }

    public void DrawTexture(TextureHandle texture, Rect source, Rect destination, Vector2 origin, float rotation, Color tint, SpriteFlip flip = SpriteFlip.None)
    {
        if (Direct) _inner.DrawTexture(texture, source, destination, origin, rotation, tint, flip);
        if (!_inFrame) return;
        ref var c = ref Record(Op.Texture);
        c.A = destination;
        c.B = source;
        c.U = new Vector4(origin, rotation, (float)flip);
        c.C0 = tint;
        c.Id = texture.Id;
        c.W = texture.Width;
        c.H = texture.Height;
    }

    public void DrawText(FontHandle font, string text, Vector2 position, float size, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Direct) _inner.DrawText(font, text, position, size, color);
        if (!_inFrame) return;
        ref var c = ref Record(Op.Text);
        c.U = new Vector4(position, size, 0f);
        c.C0 = color;
        c.Id = font.Id;
        c.Text = text;
    }

    public void PushClip(Rect rect)
    {
        if (Direct) _inner.PushClip(rect);
        if (!_inFrame) return;
        ref var c = ref Record(Op.PushClip);
        c.A = rect;
        if (_offscreen > 0) return;
        _clips.Add(_clips.Count > 0 ? _clips[^1].Intersect(rect) : rect);
        _scopes.Add(_current.Count - 1);
    }

    public void PopClip()
    {
        if (Direct) _inner.PopClip();
        if (!_inFrame) return;
        if (_offscreen == 0 && _clips.Count == 0) throw new InvalidOperationException("PopClip without PushClip.");
        Record(Op.PopClip);
        if (_offscreen > 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        PopScope(Op.PushClip);
    }

    public void PushCamera(in CameraTransform camera)
    {
        if (Direct) _inner.PushCamera(camera);
        if (!_inFrame) return;
        ref var c = ref Record(Op.PushCamera);
        c.U = new Vector4(camera.Offset, camera.Target.X, camera.Target.Y);
        c.V = new Vector4(camera.Rotation, camera.Zoom, 0f, 0f);
        if (_offscreen > 0) return;
        _cameras.Add(_cameras.Count > 0 ? camera.ToMatrix() * _cameras[^1] : camera.ToMatrix());
        _scopes.Add(_current.Count - 1);
    }

    public void PopCamera()
    {
        if (Direct) _inner.PopCamera();
        if (!_inFrame) return;
        if (_offscreen == 0 && _cameras.Count == 0) throw new InvalidOperationException("PopCamera without PushCamera.");
        Record(Op.PopCamera);
        if (_offscreen > 0) return;
        _cameras.RemoveAt(_cameras.Count - 1);
        PopScope(Op.PushCamera);
    }

    public RenderTextureHandle CreateRenderTexture(int width, int height) => _inner.CreateRenderTexture(width, height);

    public void BeginRenderTexture(RenderTextureHandle target, Color clear)
    {
        Touched();
        _inner.BeginRenderTexture(target, clear);
        if (_inFrame)
        {
            ref var c = ref Record(Op.BeginRenderTexture);
            c.Id = target.Id;
            c.C0 = clear;
            _offscreen++;
        }
        else _targetsOutsideFrame++;
    }

    public void ResumeRenderTexture(RenderTextureHandle target)
    {
        Touched();
        _inner.ResumeRenderTexture(target);
        if (_inFrame)
        {
            Record(Op.ResumeRenderTexture).Id = target.Id;
            _offscreen++;
        }
        else _targetsOutsideFrame++;
    }

    public void EndRenderTexture()
    {
        _inner.EndRenderTexture();
        if (_inFrame)
        {
            _offscreen = Math.Max(0, _offscreen - 1);
            Record(Op.EndRenderTexture);
        }
        else _targetsOutsideFrame = Math.Max(0, _targetsOutsideFrame - 1);
    }

    public TextureHandle LoadTexture(string path) => _inner.LoadTexture(path);

    public bool TryLoadTexture(byte[] encoded, string fileType, out TextureHandle texture) => _inner.TryLoadTexture(encoded, fileType, out texture);

    public void ReleaseTexture(TextureHandle texture)
    {
        // What was drawn with it this frame must reach the backend first.
        Touched();
        _inner.ReleaseTexture(texture);
    }

    public FontHandle LoadFont(string path) => _inner.LoadFont(path);

    /// <summary>Calls go straight to the backend outside a frame (into a render texture) and once this frame is being sent; in a frame they are recorded too, for the next comparison.</summary>
    private bool Direct => !_inFrame || _sending;

    private ref Call Record(Op op)
    {
        ref var c = ref _current.Add();
        c.Op = op;
        c.Scope = _scopes.Count > 0 ? _scopes[^1] : -1;
        if (_offscreen > 0)
        {
            c.Offscreen = true;
            c.Transform = Matrix3x2.Identity;
            return ref c;
        }
        c.Transform = _cameras.Count > 0 ? _cameras[^1] : Matrix3x2.Identity;
        if (_clips.Count > 0)
        {
            c.Clipped = true;
            c.Clip = _clips[^1];
        }
        return ref c;
    }

    private void PopScope(Op push)
    {
        var calls = _current.Calls;
        for (var i = _scopes.Count - 1; i >= 0; i--)
        {
            if (calls[_scopes[i]].Op != push) continue;
            // Clips and cameras nest apart, so the innermost of the kind goes.
            _scopes.RemoveAt(i);
            return;
        }
    }

    /// <summary>A texture's picture changes: what the frame drew so far reaches the backend first, and the next frame is drawn whole too.</summary>
    private void Touched()
    {
        if (!_inFrame)
        {
            _mustDraw = true;
            return;
        }
        StartSending();
        _paintedInFrame = true;
    }

    /// <summary>Sends what this frame recorded so far; the rest of it goes straight through, and is still recorded for the next comparison.</summary>
    private void StartSending()
    {
        if (_sending) return;
        _inner.BeginFrame(_current.Clear);
        Send(_current);
        _sending = true;
    }

    /// <summary>What changed since the frame on the screen: nothing, some areas (in <see cref="_areas"/>), or too much to patch.</summary>
    private Change Compare()
    {
        _areas.Clear();
        if (_mustDraw || _retained is { ScreenStale: true } || _current.Clear != _drawn.Clear) return Change.Whole;
        var cur = _current;
        var old = _drawn;
        int n = cur.Count, m = old.Count, i = 0;
        // Calls are paired in order from the start, then from the end; what lies between on either side is new or gone.
        for (; i < n && i < m && cur.Calls[i].Op == old.Calls[i].Op; i++)
            if (!Same(cur, i, old, i) && !Changed(cur, i, old, i)) return Change.Whole;
        var j = 0;
        for (; j < n - i && j < m - i && cur.Calls[n - 1 - j].Op == old.Calls[m - 1 - j].Op; j++)
            if (!Same(cur, n - 1 - j, old, m - 1 - j) && !Changed(cur, n - 1 - j, old, m - 1 - j)) return Change.Whole;
        for (var k = i; k < n - j; k++)
            if (!Changed(cur, k, null, 0)) return Change.Whole;
        for (var k = i; k < m - j; k++)
            if (!Changed(old, k, null, 0)) return Change.Whole;
        if (_areas.Count == 0) return Change.None;
        // Clearing an area fills it with the clear colour, which only an opaque one does as a clear would.
        if (_retained is null || cur.Clear.A != 255) return Change.Whole;
        return MergeAreas() ? Change.Areas : Change.Whole;
    }

    private static bool Same(Frame a, int i, Frame b, int j)
    {
        ref readonly var x = ref a.Calls[i];
        ref readonly var y = ref b.Calls[j];
        if (!x.SameAs(y)) return false;
        return x.Op != Op.FillPolygon || a.PointsOf(x).SequenceEqual(b.PointsOf(y));
    }

    /// <summary>Notes where a changed call was and is; false when that cannot be patched (the screen's state changed, or a render texture was drawn).</summary>
    private bool Changed(Frame a, int i, Frame? b, int j)
    {
        if (!Note(a, i)) return false;
        return b is null || Note(b, j);
    }

    private bool Note(Frame f, int i)
    {
        ref var c = ref f.Calls[i];
        if (c.Offscreen || c.IsTarget) return false;
        // A clip or camera that changed shows in the calls under it.
        if (!c.IsDraw) return true;
        var box = BoundsOf(f, i).Intersect(new Rect(Vector2.Zero, DesignSize));
        if (box.IsEmpty) return true;
        var ppu = MathF.Max(_inner.PixelsPerUnit, 1e-3f);
        box = Rect.FromMinMax(
            new Vector2(MathF.Floor(box.Left * ppu), MathF.Floor(box.Top * ppu)) / ppu,
            new Vector2(MathF.Ceiling(box.Right * ppu), MathF.Ceiling(box.Bottom * ppu)) / ppu);
        var gap = MergeGapPixels / ppu;
        for (var k = 0; k < _areas.Count; k++)
        {
            if (!_areas[k].Inset(-gap).Intersects(box)) continue;
            _areas[k] = _areas[k].Union(box);
            return true;
        }
        if (_areas.Count >= 4 * MaxAreas) return false;
        _areas.Add(box);
        return true;
    }

    /// <summary>
    /// Joins areas that touch or nearly do (each is already in whole pixels). False when they cover too much of the
    /// screen or stay too many to be worth patching.
    /// </summary>
    private bool MergeAreas()
    {
        var gap = MergeGapPixels / MathF.Max(_inner.PixelsPerUnit, 1e-3f);
        for (var merged = true; merged;)
        {
            merged = false;
            for (var i = 0; i < _areas.Count; i++)
            {
                for (var k = _areas.Count - 1; k > i; k--)
                {
                    if (!_areas[i].Inset(-gap).Intersects(_areas[k])) continue;
                    _areas[i] = _areas[i].Union(_areas[k]);
                    _areas.RemoveAt(k);
                    merged = true;
                }
            }
        }
        for (var i = _areas.Count - 1; i >= 0; i--)
            if (_areas[i].IsEmpty) _areas.RemoveAt(i);
        if (_areas.Count > MaxAreas) return false;
        var area = 0f;
        foreach (var a in _areas) area += a.Width * a.Height;
        return area <= WholeFrameShare * DesignSize.X * DesignSize.Y;
    }

    /// <summary>The screen area a draw call can touch: its shape's box through its camera, grown by its rim, cut by its clip.</summary>
    private Rect BoundsOf(Frame f, int i)
    {
        ref var c = ref f.Calls[i];
        if (!c.Located)
        {
            c.Bounds = Locate(f, c);
            c.Located = true;
        }
        return c.Bounds;
    }

    private Rect Locate(Frame f, in Call c)
    {
        var pad = PadPixels / MathF.Max(_inner.PixelsPerUnit, 1e-3f);
        Rect local;
        var grow = 0f;
        switch (c.Op)
        {
            case Op.FillShadow:
                local = c.A;
                grow = c.U.Y;
                break;
            case Op.FillEllipse:
                local = Rect.FromCenter(new Vector2(c.U.X, c.U.Y), new Vector2(c.U.Z, c.U.W) * 2f);
                break;
            case Op.FillRing:
                local = Rect.FromCenter(new Vector2(c.U.X, c.U.Y), new Vector2(c.U.W * 2f));
                break;
            case Op.RadialGradient:
                local = Rect.FromCenter(new Vector2(c.U.X, c.U.Y), new Vector2(c.U.Z * 2f));
                break;
            case Op.FillTriangle:
            {
                var p0 = new Vector2(c.U.X, c.U.Y);
                var p1 = new Vector2(c.U.Z, c.U.W);
                var p2 = new Vector2(c.V.X, c.V.Y);
                local = Rect.FromMinMax(Vector2.Min(p0, Vector2.Min(p1, p2)), Vector2.Max(p0, Vector2.Max(p1, p2)));
                break;
            }
            case Op.FillPolygon:
            {
                var points = f.PointsOf(c);
                if (points.Length == 0) return default;
                Vector2 min = points[0], max = points[0];
                foreach (var p in points)
                {
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
                local = Rect.FromMinMax(min, max);
                break;
            }
            case Op.Line:
            {
                var p0 = new Vector2(c.U.X, c.U.Y);
                var p1 = new Vector2(c.U.Z, c.U.W);
                local = Rect.FromMinMax(Vector2.Min(p0, p1), Vector2.Max(p0, p1));
                grow = c.V.X;
                break;
            }
            case Op.Texture:
                return Clipped(c, TextureBox(c).Inset(-pad), pad);
            case Op.Text:
            {
                var size = _inner.MeasureText(new FontHandle(c.Id), c.Text!, c.U.Z);
                local = new Rect(new Vector2(c.U.X, c.U.Y), size);
                // Glyphs may reach past their advance box.
                grow = c.U.Z * 0.5f;
                break;
            }
            default:
                local = c.A;
                break;
        }
        return Clipped(c, Through(c.Transform, local.Inset(-grow)).Inset(-pad), pad);
    }

    /// <summary>A sprite's corners: the destination moved by its origin and turned about its position.</summary>
    private static Rect TextureBox(in Call c)
    {
        var d = c.A;
        var origin = new Vector2(c.U.X, c.U.Y);
        var turn = Matrix3x2.CreateRotation(c.U.Z * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(d.Position);
        return Through(turn * c.Transform, new Rect(-origin, d.Size));
    }

    private static Rect Through(in Matrix3x2 m, Rect r)
    {
        if (m.IsIdentity) return r;
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        var c = Vector2.Transform(new Vector2(r.Right, r.Top), m);
        var d = Vector2.Transform(new Vector2(r.Left, r.Bottom), m);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>Cut by the call's clip, which the backend rounds out to whole pixels.</summary>
    private static Rect Clipped(in Call c, Rect box, float pad)
    {
        if (float.IsNaN(box.X) || float.IsNaN(box.Y) || float.IsNaN(box.Width) || float.IsNaN(box.Height)) return new Rect(-1e9f, -1e9f, 2e9f, 2e9f);
        return c.Clipped ? box.Intersect(c.Clip.Inset(-pad)) : box;
    }

    /// <summary>Clears <paramref name="area"/> and draws into it, clipped to it, every call that reaches it, under the clips and cameras it was drawn with.</summary>
    private void SendArea(Rect area)
    {
        var b = _inner;
        var frame = _current;
        var pad = PadPixels / MathF.Max(_inner.PixelsPerUnit, 1e-3f);
        var reach = area.Inset(-pad);
        b.PushClip(area);
        // The frame's clear colour is opaque (see Compare): filling with it clears.
        b.FillRect(reach.Inset(-pad), frame.Clear);
        _emitted.Clear();
        for (var i = 0; i < frame.Count; i++)
        {
            ref readonly var c = ref frame.Calls[i];
            if (!c.IsDraw || !BoundsOf(frame, i).Intersects(reach)) continue;
            Enter(frame, c.Scope);
            SendCall(frame, c);
        }
        Enter(frame, -1);
        b.PopClip();
    }

    /// <summary>Brings the backend's clips and cameras to those of <paramref name="scope"/>, popping and pushing only what differs.</summary>
    private void Enter(Frame frame, int scope)
    {
        _wanted.Clear();
        for (var s = scope; s >= 0; s = frame.Calls[s].Scope) _wanted.Add(s);
        _wanted.Reverse();
        var common = 0;
        while (common < _wanted.Count && common < _emitted.Count && _wanted[common] == _emitted[common]) common++;
        for (var k = _emitted.Count - 1; k >= common; k--)
        {
            if (frame.Calls[_emitted[k]].Op == Op.PushClip) _inner.PopClip();
            else _inner.PopCamera();
            _emitted.RemoveAt(k);
        }
        for (var k = common; k < _wanted.Count; k++)
        {
            SendCall(frame, frame.Calls[_wanted[k]]);
            _emitted.Add(_wanted[k]);
        }
    }

    private void Send(Frame frame)
    {
        for (var i = 0; i < frame.Count; i++) SendCall(frame, frame.Calls[i]);
    }

    private void SendCall(Frame frame, in Call c)
    {
        var b = _inner;
        switch (c.Op)
        {
            case Op.FillRect: b.FillRect(c.A, c.C0); break;
            case Op.StrokeRect: b.StrokeRect(c.A, c.U.X, c.C0); break;
            case Op.FillRoundedRect: b.FillRoundedRect(c.A, c.U.X, c.C0); break;
            case Op.StrokeRoundedRect: b.StrokeRoundedRect(c.A, c.U.X, c.U.Y, c.C0); break;
            case Op.FillShadow: b.FillShadow(c.A, c.U.X, c.U.Y, c.C0); break;
            case Op.FillEllipse: b.FillEllipse(new Vector2(c.U.X, c.U.Y), new Vector2(c.U.Z, c.U.W), c.C0); break;
            case Op.FillRing: b.FillRing(new Vector2(c.U.X, c.U.Y), c.U.Z, c.U.W, c.V.X, c.V.Y, c.C0); break;
            case Op.FillTriangle: b.FillTriangle(new Vector2(c.U.X, c.U.Y), new Vector2(c.U.Z, c.U.W), new Vector2(c.V.X, c.V.Y), c.C0); break;
            case Op.FillPolygon: b.FillPolygon(frame.PointsOf(c), c.C0); break;
            case Op.Line: b.DrawLine(new Vector2(c.U.X, c.U.Y), new Vector2(c.U.Z, c.U.W), c.V.X, c.C0); break;
            case Op.RectGradient: b.FillRectGradient(c.A, c.C0, c.C1, c.C2, c.C3); break;
            case Op.RoundedRectGradient: b.FillRoundedRectGradient(c.A, c.U.X, c.C0, c.C1); break;
            case Op.RadialGradient: b.FillRadialGradient(new Vector2(c.U.X, c.U.Y), c.U.Z, c.C0, c.C1); break;
            case Op.Texture:
                b.DrawTexture(new TextureHandle(c.Id, c.W, c.H), c.B, c.A, new Vector2(c.U.X, c.U.Y), c.U.Z, c.C0, (SpriteFlip)(int)c.U.W);
                break;
            case Op.Text: b.DrawText(new FontHandle(c.Id), c.Text!, new Vector2(c.U.X, c.U.Y), c.U.Z, c.C0); break;
            case Op.PushClip: b.PushClip(c.A); break;
            case Op.PopClip: b.PopClip(); break;
            case Op.PushCamera:
                b.PushCamera(new CameraTransform(new Vector2(c.U.X, c.U.Y), new Vector2(c.U.Z, c.U.W), c.V.X, c.V.Y));
                break;
            case Op.PopCamera: b.PopCamera(); break;
            // Render textures are painted as they are begun, never held back.
            case Op.BeginRenderTexture:
            case Op.ResumeRenderTexture:
            case Op.EndRenderTexture:
                break;
        }
    }
}
