using System.Numerics;

namespace Lunaveils.Engine.Rendering;

/// <summary>A backend whose screen keeps the last frame it drew until it is drawn again.</summary>
public interface IRetainedScreen
{
    /// <summary>True when the kept frame no longer fits what would be drawn (the window changed size), so the next frame must be drawn whole.</summary>
    bool ScreenStale { get; }
}

/// <summary>
/// Holds back a frame's screen calls until its end and draws them only when they differ from the last frame drawn:
/// a still screen then costs its game logic and nothing on the GPU. The calls are compared by value (texts by content,
/// textures by handle), so whatever changes what is drawn (a tween, a text, a camera, a colour) draws the frame.
/// Drawing into a render texture, or releasing a texture, during a frame sends it on at once, as does anything the
/// backend reports (see <see cref="IRetainedScreen"/>); a frame after render textures were painted or released is
/// always drawn, as their pictures may have changed under the same handles.
/// </summary>
public sealed class KeptFrameBackend : IRenderBackend
{
    private enum Op : byte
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
        ResumeRenderTexture,
        EndRenderTexture,
    }

    /// <summary>One call and its arguments; what a field holds depends on <see cref="Op"/> (see the recording methods).</summary>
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

        public readonly bool SameAs(in Call o)
            => Op == o.Op && A == o.A && B == o.B && U == o.U && V == o.V && C0 == o.C0 && C1 == o.C1 && C2 == o.C2 && C3 == o.C3
               && Id == o.Id && W == o.W && H == o.H && string.Equals(Text, o.Text, StringComparison.Ordinal);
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

        public bool SameAs(Frame o)
        {
            if (Count != o.Count || Clear != o.Clear) return false;
            for (var i = 0; i < Count; i++)
            {
                ref readonly var a = ref Calls[i];
                if (!a.SameAs(o.Calls[i])) return false;
                if (a.Op == Op.FillPolygon && !Points.AsSpan(a.Id, a.W).SequenceEqual(o.Points.AsSpan(o.Calls[i].Id, a.W))) return false;
            }
            return true;
        }
    }

    private readonly IRenderBackend _inner;
    private Frame _current = new();
    private Frame _drawn = new();
    private bool _inFrame;
    private bool _sending;
    private bool _mustDraw = true;
    private bool _paintedInFrame;
    private int _targetsOutsideFrame;

    public KeptFrameBackend(IRenderBackend inner)
    {
        ArgumentNullException.ThrowIfNull(inner);
        _inner = inner;
    }

    public IRenderBackend Inner => _inner;

    /// <summary>Frames sent to the backend.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Frames that looked the same as the last one drawn, so were not sent.</summary>
    public int FramesKept { get; private set; }

    /// <summary>False when the frame just ended was kept rather than drawn.</summary>
    public bool LastFrameDrawn { get; private set; }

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
        _current.Reset(clear);
    }

    public void EndFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("EndFrame called without BeginFrame.");
        if (!_sending && (_mustDraw || (_inner is IRetainedScreen { ScreenStale: true }) || !_current.SameAs(_drawn)))
        {
            _inner.BeginFrame(_current.Clear);
            Send(_current, 0);
            _sending = true;
        }
        _inFrame = false;
        LastFrameDrawn = _sending;
        if (_sending)
        {
            // When the backend refuses the frame, the next one is drawn whatever it holds.
            _mustDraw = true;
            _inner.EndFrame();
            _mustDraw = _paintedInFrame;
            (_drawn, _current) = (_current, _drawn);
            FramesDrawn++;
        }
        else FramesKept++;
        _sending = false;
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
        Record(Op.PushClip).A = rect;
    }

    public void PopClip()
    {
        if (Direct) _inner.PopClip();
        if (!_inFrame) return;
        Record(Op.PopClip);
    }

    public void PushCamera(in CameraTransform camera)
    {
        if (Direct) _inner.PushCamera(camera);
        if (!_inFrame) return;
        ref var c = ref Record(Op.PushCamera);
        c.U = new Vector4(camera.Offset, camera.Target.X, camera.Target.Y);
        c.V = new Vector4(camera.Rotation, camera.Zoom, 0f, 0f);
    }

    public void PopCamera()
    {
        if (Direct) _inner.PopCamera();
        if (!_inFrame) return;
        Record(Op.PopCamera);
    }

    public RenderTextureHandle CreateRenderTexture(int width, int height) => _inner.CreateRenderTexture(width, height);

    public void BeginRenderTexture(RenderTextureHandle target, Color clear)
    {
        Touched();
        _inner.BeginRenderTexture(target, clear);
        if (_inFrame)
        {
            ref var c = ref _current.Add();
            c.Op = Op.BeginRenderTexture;
            c.Id = target.Id;
            c.C0 = clear;
        }
        else _targetsOutsideFrame++;
    }

    public void ResumeRenderTexture(RenderTextureHandle target)
    {
        Touched();
        _inner.ResumeRenderTexture(target);
        if (_inFrame)
        {
            ref var c = ref _current.Add();
            c.Op = Op.ResumeRenderTexture;
            c.Id = target.Id;
        }
        else _targetsOutsideFrame++;
    }

    public void EndRenderTexture()
    {
        _inner.EndRenderTexture();
        if (_inFrame) _current.Add().Op = Op.EndRenderTexture;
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
        return ref c;
    }

    /// <summary>A texture's picture changes: what the frame drew so far reaches the backend first, and the next frame is drawn too.</summary>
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
        Send(_current, 0);
        _sending = true;
    }

    private void Send(Frame frame, int from)
    {
        var b = _inner;
        for (var i = from; i < frame.Count; i++)
        {
            ref readonly var c = ref frame.Calls[i];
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
                case Op.FillPolygon: b.FillPolygon(frame.Points.AsSpan(c.Id, c.W), c.C0); break;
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
}
