using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;

namespace Lunaveils.Engine.Graphics;

/// <summary>A sphere in world space; only its x and y matter to a 2D camera.</summary>
public readonly record struct BoundingSphere(Vector3 Position, float Radius);

/// <summary>
/// A set of bounding spheres tested against one camera once per frame (after the late updates): each sphere whose
/// visibility changed since the last test is reported with its index and whether it became visible. A new group
/// counts every sphere as not visible, so its first test reports the ones in view.
/// </summary>
public sealed class VisibilityGroup : IDisposable
{
    private readonly World _world;
    private readonly IDisposable _updater;
    private BoundingSphere[] _spheres = [];
    private bool[] _visible = [];
    private int _count;

    public VisibilityGroup(World world)
    {
        _world = world;
        _updater = world.AddLateUpdater(_ => Check());
    }

    /// <summary>The camera the spheres are tested against; the main camera of the world when not set.</summary>
    public CameraView? TargetCamera { get; set; }

    /// <summary>Called with (sphere index, became visible) for each change, in index order.</summary>
    public Action<int, bool>? onStateChanged { get; set; }

    public bool IsDisposed { get; private set; }

    public int Count => _count;

    /// <summary>The spheres to test: the first <paramref name="count"/> of the array, which the group keeps.</summary>
    public void SetBoundingSpheres(BoundingSphere[] spheres, int count)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, spheres.Length);
        _spheres = spheres;
        _count = count;
        _visible = new bool[count];
    }

    public bool IsVisible(int index) => _visible[index];

    /// <summary>Tests every sphere now (the frame loop does this once a frame).</summary>
    public void Check()
    {
        if (IsDisposed || _count == 0) return;
        var camera = TargetCamera ?? _world.FindFirst<CameraView>();
        if (camera is null || camera.IsDestroyed) return;
        var view = camera.Sync().VisibleWorld;
        for (var i = 0; i < _count; i++)
        {
            var s = _spheres[i];
            var visible = Touches(view, s);
            if (visible == _visible[i]) continue;
            _visible[i] = visible;
            onStateChanged?.Invoke(i, visible);
            if (IsDisposed) return;
        }
    }

    private static bool Touches(Rect view, BoundingSphere s)
    {
        var dx = MathF.Max(MathF.Max(view.X - s.Position.X, 0f), s.Position.X - view.Right);
        var dy = MathF.Max(MathF.Max(view.Y - s.Position.Y, 0f), s.Position.Y - view.Bottom);
        return dx * dx + dy * dy <= s.Radius * s.Radius;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        onStateChanged = null;
        _updater.Dispose();
    }
}
