using System.Numerics;

namespace Lunaveils.Engine.Rendering;

/// <summary>
/// A 2D view transform in screen convention (Y down): the point <see cref="Target"/> lands on <see cref="Offset"/>,
/// scaled by <see cref="Zoom"/> and turned by <see cref="Rotation"/> degrees (clockwise on screen) about it.
/// Nested transforms compose: the inner one is applied first.
/// </summary>
public readonly struct CameraTransform
{
    public readonly Vector2 Offset;
    public readonly Vector2 Target;
    public readonly float Rotation;
    public readonly float Zoom;

    public CameraTransform(Vector2 offset, Vector2 target, float rotation = 0f, float zoom = 1f)
    {
        Offset = offset;
        Target = target;
        Rotation = rotation;
        Zoom = zoom;
    }

    public static CameraTransform Identity => new(Vector2.Zero, Vector2.Zero, 0f, 1f);

    /// <summary>Row-vector matrix (System.Numerics convention): screen = Vector2.Transform(point, matrix).</summary>
    public Matrix3x2 ToMatrix()
        => Matrix3x2.CreateTranslation(-Target)
           * Matrix3x2.CreateScale(Zoom)
           * Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f))
           * Matrix3x2.CreateTranslation(Offset);

    public Vector2 Apply(Vector2 point) => Vector2.Transform(point, ToMatrix());

    public Vector2 Invert(Vector2 screenPoint)
        => Matrix3x2.Invert(ToMatrix(), out var inverse) ? Vector2.Transform(screenPoint, inverse) : Target;
}
