using System.Numerics;
using System.Runtime.CompilerServices;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;

namespace Lunaveils.Engine.Physics;

/// <summary>A set of collision layers (0 to 31), one bit each.</summary>
public readonly record struct LayerMask(int Value)
{
    public static LayerMask Everything => new(-1);
    public static LayerMask Nothing => new(0);

    public static LayerMask Of(params ReadOnlySpan<int> layers)
    {
        var value = 0;
        foreach (var layer in layers) value |= Bit(layer);
        return new LayerMask(value);
    }

    public bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

    public static int Bit(int layer)
        => (uint)layer < 32 ? 1 << layer : throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
}

/// <summary>Where a ray met a collider: the point, how far along the ray, and the surface's normal there.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, float Distance, Vector2 Normal);

/// <summary>
/// A shape in the world's plane that rays and point queries can meet, on one collision layer. It takes part in the
/// queries of <see cref="Physics2D"/> while it is enabled on an active object. A ray that starts inside a solid shape
/// does not meet that shape.
/// </summary>
public abstract class Collider2D : Component
{
    private int _layer;

    /// <summary>The collision layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = (uint)value < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
    }

    /// <summary>The world rectangle the shape lies in.</summary>
    public abstract Rect Bounds { get; }

    /// <summary>The first point along the ray (a unit direction) within <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal);

    public abstract bool OverlapPoint(Vector2 point);

    protected internal override void OnEnable() => Physics2D.Of(World).Add(this);

    protected internal override void OnDisable() => Physics2D.Of(World).Remove(this);

    protected internal override void OnDestroy() => Physics2D.Of(World).Remove(this);

    /// <summary>The object's position and scale in the plane.</summary>
    protected (Vector2 Origin, Vector2 Scale) Placement()
    {
        var p = Transform.Position;
        var s = Transform.LossyScale;
        return (new Vector2(p.X, p.Y), new Vector2(s.X, s.Y));
    }
}

/// <summary>An upright rectangle around the object's position (turning is ignored), scaled with the object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;

    public override Rect Bounds
    {
        get
        {
            var (origin, scale) = Placement();
            var size = Vector2.Abs(Size * scale);
            return Rect.FromCenter(origin + Offset * scale, size);
        }
    }

    public override bool OverlapPoint(Vector2 point)
    {
        var b = Bounds;
        return point.X >= b.X && point.X <= b.Right && point.Y >= b.Y && point.Y <= b.Bottom;
    }

    public override bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = default;
        var b = Bounds;
        if (OverlapPoint(origin)) return false;
        var tMin = 0f;
        var tMax = maxDistance;
        var hitNormal = Vector2.Zero;
        if (!Slab(origin.X, direction.X, b.X, b.Right, ref tMin, ref tMax, ref hitNormal, Vector2.UnitX)) return false;
        if (!Slab(origin.Y, direction.Y, b.Y, b.Bottom, ref tMin, ref tMax, ref hitNormal, Vector2.UnitY)) return false;
        distance = tMin;
        normal = hitNormal;
        return true;
    }

    private static bool Slab(float o, float d, float min, float max, ref float tMin, ref float tMax, ref Vector2 normal, Vector2 axis)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        var t1 = (min - o) / d;
        var t2 = (max - o) / d;
        var n = -axis;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
            n = axis;
        }
        if (t1 > tMin)
        {
            tMin = t1;
            normal = n;
        }
        tMax = MathF.Min(tMax, t2);
        return tMin <= tMax;
    }
}

/// <summary>
/// A line through points given relative to the object's position (scaled with it); closed into a loop when
/// <see cref="Loop"/> is set, and a loop also answers point queries for its inside.
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = [];

    public IReadOnlyList<Vector2> Points
    {
        get => _points;
        set => _points = value is null ? [] : [.. value];
    }

    public bool Loop { get; set; }

    public override Rect Bounds
    {
        get
        {
            if (_points.Length == 0) return new Rect(Placement().Origin, Vector2.Zero);
            var placement = Placement();
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            for (var i = 0; i < _points.Length; i++)
            {
                var p = At(i, placement);
                lo = Vector2.Min(lo, p);
                hi = Vector2.Max(hi, p);
            }
            return Rect.FromMinMax(lo, hi);
        }
    }

    private Vector2 At(int i, (Vector2 Origin, Vector2 Scale) placement) => placement.Origin + _points[i] * placement.Scale;

    private int SegmentCount => _points.Length < 2 ? 0 : Loop ? _points.Length : _points.Length - 1;

    public override bool OverlapPoint(Vector2 point)
    {
        if (!Loop || _points.Length < 3) return false;
        var placement = Placement();
        var inside = false;
        for (int i = 0, j = _points.Length - 1; i < _points.Length; j = i++)
        {
            var a = At(i, placement);
            var b = At(j, placement);
            if ((a.Y > point.Y) != (b.Y > point.Y) && point.X < (b.X - a.X) * (point.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    public override bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = float.MaxValue;
        normal = default;
        var found = false;
        var count = SegmentCount;
        var placement = Placement();
        for (var i = 0; i < count; i++)
        {
            var a = At(i, placement);
            var b = At((i + 1) % _points.Length, placement);
            if (!SegmentHit(origin, direction, a, b, out var t) || t > maxDistance || t >= distance) continue;
            distance = t;
            var edge = b - a;
            var n = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
            normal = Vector2.Dot(n, direction) > 0f ? -n : n;
            found = true;
        }
        if (!found) distance = 0f;
        return found;
    }

    /// <summary>The distance along the ray to segment a-b, when they cross.</summary>
    private static bool SegmentHit(Vector2 o, Vector2 d, Vector2 a, Vector2 b, out float t)
    {
        t = 0f;
        var e = b - a;
        var denominator = Cross(d, e);
        if (MathF.Abs(denominator) < 1e-12f) return false;
        var ao = a - o;
        t = Cross(ao, e) / denominator;
        var u = Cross(ao, d) / denominator;
        return t >= 0f && u >= 0f && u <= 1f;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}

/// <summary>The queries against a world's enabled colliders.</summary>
public sealed class Physics2D
{
    private static readonly ConditionalWeakTable<World, Physics2D> PerWorld = new();
    private readonly List<Collider2D> _colliders = new();

    private Physics2D() { }

    public static Physics2D Of(World world) => PerWorld.GetValue(world, static _ => new Physics2D());

    public int ColliderCount => _colliders.Count;

    internal void Add(Collider2D collider)
    {
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
    }

    internal void Remove(Collider2D collider) => _colliders.Remove(collider);

    /// <summary>
    /// The nearest collider on <paramref name="mask"/> that the ray meets within <paramref name="maxDistance"/>. The
    /// direction need not be of unit length; a zero direction is a point query.
    /// </summary>
    public static bool Raycast(World world, Vector2 origin, Vector2 direction, float maxDistance, LayerMask mask, out RaycastHit2D hit)
        => Of(world).Raycast(origin, direction, maxDistance, mask, out hit);

    public bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, LayerMask mask, out RaycastHit2D hit)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f)
        {
            if (OverlapPoint(origin, mask) is not { } under) return false;
            hit = new RaycastHit2D(under, origin, 0f, Vector2.Zero);
            return true;
        }
        var unit = Vector2.Normalize(direction);
        var best = float.MaxValue;
        Collider2D? nearest = null;
        var bestNormal = Vector2.Zero;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!mask.Contains(c.Layer)) continue;
            if (!c.Raycast(origin, unit, maxDistance, out var distance, out var normal) || distance >= best) continue;
            best = distance;
            nearest = c;
            bestNormal = normal;
        }
        if (nearest is null) return false;
        hit = new RaycastHit2D(nearest, origin + unit * best, best, bestNormal);
        return true;
    }

    /// <summary>The collider on <paramref name="mask"/> under the point that was enabled last, or none.</summary>
    public static Collider2D? OverlapPoint(World world, Vector2 point, LayerMask mask) => Of(world).OverlapPoint(point, mask);

    public Collider2D? OverlapPoint(Vector2 point, LayerMask mask)
    {
        for (var i = _colliders.Count - 1; i >= 0; i--)
        {
            var c = _colliders[i];
            if (mask.Contains(c.Layer) && c.OverlapPoint(point)) return c;
        }
        return null;
    }
}
