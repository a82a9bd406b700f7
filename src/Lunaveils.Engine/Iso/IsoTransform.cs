using System.Numerics;
using Lunaveils.Engine.Core;

namespace Lunaveils.Engine.Iso;

/// <summary>
/// Something that stands in iso space as a box: a scene object's <see cref="IsoTransform"/>, or a plain record from
/// stored map data. <see cref="IsoPosition"/> is the box's centre.
/// </summary>
public interface IIsoObject
{
    Vector3 IsoPosition { get; }
    Vector3 IsoSize { get; }

    /// <summary>False once the object behind it has been destroyed.</summary>
    bool IsAlive { get; }
}

/// <summary>An iso box given as data, alive for as long as it is referenced.</summary>
public sealed record IsoBlock(Vector3 IsoPosition, Vector3 IsoSize) : IIsoObject
{
    public bool IsAlive => true;
}

/// <summary>
/// A scene object's place in iso space: the centre and size of its box. Setting the position moves the object's
/// transform to the projected world point (its own z is kept).
/// </summary>
public sealed class IsoTransform : Component, IIsoObject
{
    private Vector3 _position;

    /// <summary>The projection between iso and world space; the shared default when not set.</summary>
    public IsoProjection Projection { get; set; } = IsoProjection.Default;

    public Vector3 Position
    {
        get => _position;
        set
        {
            _position = value;
            var world = Projection.IsoToWorld(value);
            Transform.Position = new Vector3(world.X, world.Y, Transform.Position.Z);
        }
    }

    public Vector3 Size { get; set; } = Vector3.One;

    public IsoBox Box => new(_position, Size);

    public Vector3 IsoPosition => _position;
    public Vector3 IsoSize => Size;
    public bool IsAlive => !IsDestroyed && !GameObject.IsDestroyed;

    public void Translate(Vector3 delta) => Position = _position + delta;

    /// <summary>The world point of an iso point under this object's projection.</summary>
    public Vector2 ToWorld(Vector3 iso) => Projection.IsoToWorld(iso);

    /// <summary>The iso point at <paramref name="height"/> that projects onto a world point.</summary>
    public Vector3 ToIso(Vector2 world, float height) => Projection.WorldToIso(world, height);
}
