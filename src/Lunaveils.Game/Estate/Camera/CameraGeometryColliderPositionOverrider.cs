using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Physics;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Keeps the 2D camera's view inside the boundary colliders: eight probes at the view's edges and corners are cast
/// from its centre, each pulled back by the part of its ray that lies beyond a boundary, and a move whose path from
/// the camera's centre would cross a boundary is not made. It joins the 2D camera on its object when created.
/// </summary>
public sealed class CameraGeometryColliderPositionOverrider : Component, IPositionOverrider
{
    private Camera2DRig? _rig;
    private RaycastHit2D raycastHit;
    private int _PMOrder = 1000;

    /// <summary>The layers whose colliders bound the camera.</summary>
    public LayerMask ColliderLayer { get; set; }

    // The probe points of the last computation.
    public Vector3 BottomLeft { get; private set; }
    public Vector3 TopLeft { get; private set; }
    public Vector3 BottomRight { get; private set; }
    public Vector3 TopRight { get; private set; }
    public Vector3 Top { get; private set; }
    public Vector3 Right { get; private set; }
    public Vector3 Bottom { get; private set; }
    public Vector3 Left { get; private set; }

    /// <summary>The view's size in world units at the last computation.</summary>
    public Vector2 CameraSize { get; private set; }

    public int POOrder
    {
        get => _PMOrder;
        set => _PMOrder = value;
    }

    protected override void Awake()
    {
        _rig = GetComponent<Camera2DRig>();
        _rig?.AddPositionOverrider(this);
    }

    protected override void OnDestroy() => _rig?.RemovePositionOverrider(this);

    public Vector3 OverridePosition(float deltaTime, Vector3 originalPosition)
    {
        if (!Enabled || _rig is null) return originalPosition;
        var p = originalPosition;
        CameraSize = _rig.ScreenSizeInWorldCoordinates;
        var w = CameraSize.X / 2f;
        var h = CameraSize.Y / 2f;
        Top = new Vector3(p.X, p.Y + h, 0f);
        Bottom = new Vector3(p.X, p.Y - h, 0f);
        Left = new Vector3(p.X - w, p.Y, 0f);
        Right = new Vector3(p.X + w, p.Y, 0f);
        TopRight = new Vector3(p.X + w, p.Y + h, 0f);
        TopLeft = new Vector3(p.X - w, p.Y + h, 0f);
        BottomLeft = new Vector3(p.X - w, p.Y - h, 0f);
        BottomRight = new Vector3(p.X + w, p.Y - h, 0f);

        var origin = new Vector3(p.X, p.Y, 0f);
        var correction = Vector3.Zero;
        ModifyDeltaPositionOnRaycastHit(origin, Top, ref correction);
        ModifyDeltaPositionOnRaycastHit(origin, Bottom, ref correction);
        ModifyDeltaPositionOnRaycastHit(origin, Left, ref correction);
        ModifyDeltaPositionOnRaycastHit(origin, Right, ref correction);
        ModifyDeltaPositionOnRaycastHit(origin, TopRight, ref correction);
        ModifyDeltaPositionOnRaycastHit(origin, TopLeft, ref correction);
        ModifyDeltaPositionOnRaycastHit(origin, BottomLeft, ref correction);
        ModifyDeltaPositionOnRaycastHit(origin, BottomRight, ref correction);

        var target = p + correction;
        return IsCameraCenterClipping(target) ? Transform.Position : target;
    }

    /// <summary>Whether the straight path from the camera's centre to <paramref name="target"/> crosses a boundary.</summary>
    public bool IsCameraCenterClipping(Vector3 target)
    {
        var c = Transform.Position;
        var from = new Vector2(c.X, c.Y);
        var path = new Vector2(target.X, target.Y) - from;
        var length = path.Length();
        if (length < 1e-6f) return false;
        return Physics2D.Raycast(World, from, path / length, length, ColliderLayer, out raycastHit);
    }

    /// <summary>
    /// Casts from <paramref name="origin"/> to <paramref name="target"/> (both moved by the correction so far); on a hit,
    /// the correction takes off the part of the ray beyond the hit.
    /// </summary>
    public void ModifyDeltaPositionOnRaycastHit(Vector3 origin, Vector3 target, ref Vector3 correction)
    {
        var o = origin + correction;
        var t = target + correction;
        var ray = new Vector2(t.X - o.X, t.Y - o.Y);
        var length = ray.Length();
        if (length < 1e-6f) return;
        var direction = ray / length;
        if (!Physics2D.Raycast(World, new Vector2(o.X, o.Y), direction, length, ColliderLayer, out raycastHit)) return;
        var beyond = Vector2.Distance(raycastHit.Point, new Vector2(t.X, t.Y));
        correction -= new Vector3(direction * beyond, 0f);
    }
}
