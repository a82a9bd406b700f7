using System.Numerics;
using Lunaveils.Engine.Rendering;

namespace Lunaveils.Engine.Graphics;

/// <summary>A polyline through world points (local to the object when <see cref="UseWorldSpace"/> is off).</summary>
public sealed class LineRenderer : WorldDrawable
{
    private readonly List<Vector3> _points = new();

    public bool UseWorldSpace { get; set; } = true;
    public float Width { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public bool Loop { get; set; }

    public int PositionCount => _points.Count;
    public void SetPositions(IEnumerable<Vector3> points)
    {
        _points.Clear();
        _points.AddRange(points);
    }

    public void SetPosition(int index, Vector3 point)
    {
        while (_points.Count <= index) _points.Add(Vector3.Zero);
        _points[index] = point;
    }

    public Vector3 GetPosition(int index) => _points[index];

    public override void Draw(in WorldDrawContext context)
    {
        var n = _points.Count;
        if (n < 2) return;
        var segments = Loop ? n : n - 1;
        for (var i = 0; i < segments; i++)
        {
            var a = Point(i);
            var b = Point((i + 1) % n);
            var t = segments == 1 ? 0f : i / (float)(segments - 1);
            var color = Color.Lerp(StartColor, EndColor, t).Fade(Alpha);
            context.Backend.DrawLine(context.ToScreen(a), context.ToScreen(b), Width * context.Scale, color);
        }
    }

    private Vector3 Point(int i) => UseWorldSpace ? _points[i] : Transform.TransformPoint(_points[i]);
}

/// <summary>A fading ribbon behind a moving object: it records positions and drops them after <c>Time</c> seconds.</summary>
public sealed class TrailRenderer : WorldDrawable
{
    // Sized for a trail of the usual lifetimes at high frame rates, so a pooled trail never grows its list in play.
    private readonly List<(Vector3 Position, double At)> _points = new(64);

    public float Lifetime { get; set; } = 0.35f;
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }
    public Color Color { get; set; } = Color.White;
    public float MinVertexDistance { get; set; } = 0.02f;
    public bool Emitting { get; set; } = true;

    public int PointCount => _points.Count;

    public void Clear() => _points.Clear();

    protected internal override void LateUpdate()
    {
        var now = Time.Time;
        // Points are kept oldest first, so the expired ones are a run at the start.
        var expired = 0;
        while (expired < _points.Count && now - _points[expired].At > Lifetime) expired++;
        if (expired > 0) _points.RemoveRange(0, expired);
        if (!Emitting) return;
        var pos = Transform.Position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, pos) >= MinVertexDistance) _points.Add((pos, now));
    }

    public override void Draw(in WorldDrawContext context)
    {
        if (_points.Count < 2) return;
        var now = Time.Time;
        for (var i = 0; i < _points.Count - 1; i++)
        {
            var age = (float)((now - _points[i].At) / Math.Max(0.0001f, Lifetime));
            var life = Math.Clamp(1f - age, 0f, 1f);
            var width = EndWidth + (StartWidth - EndWidth) * life;
            context.Backend.DrawLine(context.ToScreen(_points[i].Position), context.ToScreen(_points[i + 1].Position),
                Math.Max(1f, width * context.Scale), Color.Fade(life * Alpha));
        }
    }
}
