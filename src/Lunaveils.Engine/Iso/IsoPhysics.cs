using System.Numerics;
using System.Runtime.CompilerServices;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Physics;

namespace Lunaveils.Engine.Iso;

/// <summary>
/// A box in iso space that rays can meet, on one collision layer: the iso box of the <see cref="IsoTransform"/> on the
/// same object, or a box of its own placed relative to that transform's position. It takes part in
/// <see cref="IsoPhysics"/> while enabled on an active object.
/// </summary>
public sealed class IsoCollider : Component
{
    private int _layer;
    private IsoTransform? _iso;

    public int Layer
    {
        get => _layer;
        set => _layer = (uint)value < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
    }

    /// <summary>The box's centre relative to the iso position.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The box's size; the iso transform's own size when not set.</summary>
    public Vector3? Size { get; set; }

    /// <exception cref="InvalidOperationException">The object has no iso transform.</exception>
    public IsoTransform IsoTransform => _iso ??= GetComponent<IsoTransform>()
        ?? throw new InvalidOperationException($"The iso collider on '{Name}' needs an iso transform on its object.");

    public IsoBox Box
    {
        get
        {
            var iso = IsoTransform;
            return new IsoBox(iso.Position + Center, Size ?? iso.Size);
        }
    }

    protected internal override void OnEnable() => IsoPhysics.Of(World).Add(this);

    protected internal override void OnDisable() => IsoPhysics.Of(World).Remove(this);

    protected internal override void OnDestroy() => IsoPhysics.Of(World).Remove(this);
}

/// <summary>A ray in iso space: an origin and a unit direction.</summary>
public readonly record struct IsoRay(Vector3 Origin, Vector3 Direction)
{
    /// <summary>How high above the ground a ray from a screen point starts.</summary>
    public const float StartHeight = 100f;

    /// <summary>
    /// The line of sight through a world point: it comes down from high above, towards the back of the scene, through
    /// every iso point that the projection draws at that world point.
    /// </summary>
    public static IsoRay FromWorldPoint(Vector2 world, IsoProjection projection)
    {
        var top = projection.WorldToIso(world, StartHeight);
        var below = projection.WorldToIso(world, StartHeight - 1f);
        return new IsoRay(top, Vector3.Normalize(below - top));
    }

    public Vector3 At(float distance) => Origin + Direction * distance;
}

public readonly record struct IsoRaycastHit(IsoCollider Collider, Vector3 Point, float Distance);

/// <summary>Ray queries against a world's enabled iso colliders.</summary>
public sealed class IsoPhysics
{
    private static readonly ConditionalWeakTable<World, IsoPhysics> PerWorld = new();
    private readonly List<IsoCollider> _colliders = new();

    private IsoPhysics() { }

    public static IsoPhysics Of(World world) => PerWorld.GetValue(world, static _ => new IsoPhysics());

    public int ColliderCount => _colliders.Count;

    internal void Add(IsoCollider collider)
    {
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
    }

    internal void Remove(IsoCollider collider) => _colliders.Remove(collider);

    /// <summary>The first box on <paramref name="mask"/> that the ray enters within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(World world, IsoRay ray, float maxDistance, LayerMask mask, out IsoRaycastHit hit)
        => Of(world).Raycast(ray, maxDistance, mask, out hit);

    public bool Raycast(IsoRay ray, float maxDistance, LayerMask mask, out IsoRaycastHit hit)
    {
        hit = default;
        IsoCollider? nearest = null;
        var best = float.MaxValue;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!mask.Contains(c.Layer) || !c.IsoTransform.IsAlive) continue;
            if (!Enter(ray, c.Box, out var t) || t > maxDistance || t >= best) continue;
            best = t;
            nearest = c;
        }
        if (nearest is null) return false;
        hit = new IsoRaycastHit(nearest, ray.At(best), best);
        return true;
    }

    /// <summary>Where the ray enters the box (0 when it starts inside).</summary>
    public static bool Enter(IsoRay ray, IsoBox box, out float distance)
    {
        var min = box.Min;
        var max = box.Max;
        var tMin = 0f;
        var tMax = float.MaxValue;
        distance = 0f;
        if (!Slab(ray.Origin.X, ray.Direction.X, min.X, max.X, ref tMin, ref tMax)) return false;
        if (!Slab(ray.Origin.Y, ray.Direction.Y, min.Y, max.Y, ref tMin, ref tMax)) return false;
        if (!Slab(ray.Origin.Z, ray.Direction.Z, min.Z, max.Z, ref tMin, ref tMax)) return false;
        distance = tMin;
        return true;
    }

    private static bool Slab(float o, float d, float min, float max, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= min && o <= max;
        var t1 = (min - o) / d;
        var t2 = (max - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        tMin = MathF.Max(tMin, t1);
        tMax = MathF.Min(tMax, t2);
        return tMin <= tMax;
    }
}
