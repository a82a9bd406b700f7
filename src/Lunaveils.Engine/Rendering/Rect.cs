using System.Numerics;

namespace Lunaveils.Engine.Rendering;

/// <summary>
/// An axis-aligned rectangle. On screen (design units) Y grows downwards, so <see cref="Top"/> is the smaller Y;
/// in the y-up world use <see cref="Min"/> and <see cref="Max"/> instead of the screen names.
/// </summary>
public readonly struct Rect : IEquatable<Rect>
{
    public readonly float X;
    public readonly float Y;
    public readonly float Width;
    public readonly float Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect FromCenter(Vector2 center, Vector2 size) => new(center.X - size.X / 2f, center.Y - size.Y / 2f, size.X, size.Y);

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool IsEmpty => Width <= 0f || Height <= 0f;

    /// <summary>Min edges inclusive, max edges exclusive, so neighbouring rectangles never both claim a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public bool Contains(Rect r) => r.X >= X && r.Y >= Y && r.Right <= Right && r.Bottom <= Bottom;

    public bool Intersects(Rect r) => r.X < Right && X < r.Right && r.Y < Bottom && Y < r.Bottom;

    /// <summary>The overlap; an empty rectangle (zero size) when there is none.</summary>
    public Rect Intersect(Rect r)
    {
        var x0 = MathF.Max(X, r.X);
        var y0 = MathF.Max(Y, r.Y);
        var x1 = MathF.Min(Right, r.Right);
        var y1 = MathF.Min(Bottom, r.Bottom);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0f, 0f) : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public Rect Union(Rect r) => FromMinMax(Vector2.Min(Min, r.Min), Vector2.Max(Max, r.Max));

    /// <summary>Shrinks every side by <paramref name="amount"/> (negative grows); never below zero size.</summary>
    public Rect Inset(float amount) => Inset(amount, amount, amount, amount);

    public Rect Inset(float left, float top, float right, float bottom)
        => new(X + left, Y + top, MathF.Max(0f, Width - left - right), MathF.Max(0f, Height - top - bottom));

    public Rect Offset(Vector2 delta) => new(X + delta.X, Y + delta.Y, Width, Height);

    public Rect Offset(float dx, float dy) => new(X + dx, Y + dy, Width, Height);

    /// <summary>Scaled about its centre.</summary>
    public Rect ScaleFromCenter(float factor) => FromCenter(Center, Size * factor);

    public bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => $"({X}, {Y}, {Width} x {Height})";
}
