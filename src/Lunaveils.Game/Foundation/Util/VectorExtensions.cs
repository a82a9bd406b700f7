using System.Numerics;
using Orvani.Lunaveils.Foundation;

namespace Quenlo.Extension;

/// <summary>Copies of a vector with one coordinate replaced or shifted; the argument is never changed.</summary>
[Kept]
public static class VectorExtensions
{
    public static Vector2 xy(this Vector3 v) => new(v.X, v.Y);

    public static Vector3 WithX(this Vector3 v, float x) => new(x, v.Y, v.Z);
    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);
    public static Vector3 WithZ(this Vector3 v, float z) => new(v.X, v.Y, z);

    public static Vector3 ByX(this Vector3 v, float delta) => new(v.X + delta, v.Y, v.Z);
    public static Vector3 ByY(this Vector3 v, float delta) => new(v.X, v.Y + delta, v.Z);
    public static Vector3 ByZ(this Vector3 v, float delta) => new(v.X, v.Y, v.Z + delta);

    public static Vector2 WithX(this Vector2 v, float x) => new(x, v.Y);
    public static Vector2 WithY(this Vector2 v, float y) => new(v.X, y);

    /// <summary>The 2D vector lifted to 3D with the given z.</summary>
    public static Vector3 WithZ(this Vector2 v, float z) => new(v.X, v.Y, z);

    public static Vector2 ByX(this Vector2 v, float delta) => new(v.X + delta, v.Y);
    public static Vector2 ByY(this Vector2 v, float delta) => new(v.X, v.Y + delta);
}
