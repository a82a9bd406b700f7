/*
 * Keeps a scene object's placement relative to its parent and derives world values on demand.
 * Nothing derived is cached here, so a change to a parent shows in its descendants at the next
 * read. Reading a world position climbs the parent chain, Position and TransformPoint calling each
 * other one level up until a root, whose local values are its world values. Hierarchy calls go
 * through to the GameObject.
 */
using System.Numerics;

namespace Lunaveils.Engine.Core;

/// <summary>Position, rotation (degrees about z) and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner)
    {
        GameObject = owner;
    }

    public GameObject GameObject { get; }
    public Transform? Parent => GameObject.Parent?.Transform;

    public Vector3 LocalPosition { get; set; }

    /// <summary>Rotation about the z axis in degrees, counter-clockwise.</summary>
    public float LocalRotation { get; set; }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public Vector3 Position
    {
        get => Parent is { } p ? p.TransformPoint(LocalPosition) : LocalPosition;
        set => LocalPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    public float Rotation
    {
        // Angles add up the chain without wrapping: a parent at 350 and a local 20 read as 370.
        get => (Parent?.Rotation ?? 0f) + LocalRotation;
        set => LocalRotation = value - (Parent?.Rotation ?? 0f);
    }

    /// <summary>Scale in world space (rotation ignored).</summary>
    public Vector3 LossyScale => Parent is { } p ? p.LossyScale * LocalScale : LocalScale;

    /// <summary>A point of this transform's space in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        // The order is scale, rotate, then move; InverseTransformPoint undoes it backwards, so
        // change both together. With scale 2, rotation 90 and origin (5,0,0), local (1,0,0)
        // becomes (2,0,0), then about (0,2,0), then (5,2,0).
        var scaled = local * LossyScale;
        var r = Rotate(new Vector2(scaled.X, scaled.Y), Rotation);
        var origin = Position;
        return new Vector3(origin.X + r.X, origin.Y + r.Y, origin.Z + scaled.Z);
    }

    /// <summary>A world point in this transform's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var origin = Position;
        var d = world - origin;
        var r = Rotate(new Vector2(d.X, d.Y), -Rotation);
        var s = LossyScale;
        return new Vector3(Div(r.X, s.X), Div(r.Y, s.Y), Div(d.Z, s.Z));
    }

    public Vector3 Right => new(Rotate(Vector2.UnitX, Rotation), 0);
    public Vector3 Up => new(Rotate(Vector2.UnitY, Rotation), 0);

    /// <summary>
    /// The delta is in world axes: under an unscaled parent turned 90 degrees, (1,0,0) changes
    /// LocalPosition by about (0,-1,0).
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;

    public int ChildCount => GameObject.Children.Count;
    public Transform GetChild(int index) => GameObject.Children[index].Transform;

    /// <summary>A descendant by child path ("Panel/Title"), or null.</summary>
    public Transform? Find(string path) => GameObject.FindByPath(path)?.Transform;

    public void SetParent(Transform? parent, bool worldPositionStays = true)
        => GameObject.SetParent(parent?.GameObject, worldPositionStays);

    public int GetSiblingIndex() => GameObject.SiblingIndex;
    public void SetSiblingIndex(int index) => GameObject.SetSiblingIndex(index);
    public void SetAsLastSibling() => GameObject.SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => GameObject.SetSiblingIndex(0);

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        var rad = degrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(rad);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>
    /// An axis scaled to zero maps back to 0 instead of infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? 0 : a / b;
}
