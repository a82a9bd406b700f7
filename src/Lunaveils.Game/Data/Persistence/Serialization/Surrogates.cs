using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;

namespace Orvani.Lunaveils.Data;

/// <summary>A plain record of what matters of a scene component, which the component itself cannot be.</summary>
public interface ISurrogateClass<in TComponent>
{
    /// <summary>Copies the component's data into the surrogate.</summary>
    void SetSerializedData(TComponent component);

    /// <summary>Applies the surrogate's data to the component.</summary>
    void GetSerializedData(TComponent component);
}

/// <summary>Three floats, written as "x", "y", "z".</summary>
public struct SurrogateVector3
{
    public float x;
    public float y;
    public float z;

    public SurrogateVector3(Vector3 v)
    {
        x = v.X;
        y = v.Y;
        z = v.Z;
    }

    public readonly Vector3 ToVector3() => new(x, y, z);
}

/// <summary>A rotation as a quaternion, written as "x", "y", "z", "w".</summary>
public struct SurrogateQuaternion
{
    public float x;
    public float y;
    public float z;
    public float w;

    /// <summary>The rotation of <paramref name="degrees"/> about the z axis.</summary>
    public static SurrogateQuaternion FromZDegrees(float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        return new SurrogateQuaternion { x = q.X, y = q.Y, z = q.Z, w = q.W };
    }

    /// <summary>The turn about the z axis, in degrees, the only rotation a 2D transform has.</summary>
    public readonly float ToZDegrees()
    {
        var radians = MathF.Atan2(2f * (w * z + x * y), 1f - 2f * (y * y + z * z));
        return radians * 180f / MathF.PI;
    }
}

/// <summary>A sprite renderer as its sprite's name ("Empty" when it has none) and its sorting order.</summary>
public sealed class SpriteRendererSurrogate : ISurrogateClass<SpriteRenderer>
{
    public const string EmptyTextureName = "Empty";

    public string TextureName = EmptyTextureName;
    public int Order;

    public void SetSerializedData(SpriteRenderer component)
    {
        TextureName = component.Sprite?.Name ?? EmptyTextureName;
        Order = component.SortingOrder;
    }

    /// <summary>The sprite has to be looked up; <see cref="SpriteSerializationProcessor"/> applies this surrogate.</summary>
    public void GetSerializedData(SpriteRenderer component)
        => throw new NotImplementedException("A sprite surrogate is applied by the sprite processor.");
}

/// <summary>A transform as its world position, local scale and world rotation.</summary>
public struct TransformSurrogate : ISurrogateClass<Transform>
{
    public SurrogateVector3 Position;
    public SurrogateVector3 Scale;
    public SurrogateQuaternion Rotation;

    public void SetSerializedData(Transform component)
    {
        Position = new SurrogateVector3(component.Position);
        Scale = new SurrogateVector3(component.LocalScale);
        Rotation = SurrogateQuaternion.FromZDegrees(component.Rotation);
    }

    public readonly void GetSerializedData(Transform component)
    {
        component.Position = Position.ToVector3();
        component.Rotation = Rotation.ToZDegrees();
        component.LocalScale = Scale.ToVector3();
    }
}
