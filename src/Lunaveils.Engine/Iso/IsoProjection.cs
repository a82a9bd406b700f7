using System.Numerics;
using Lunaveils.Engine.Rendering;

namespace Lunaveils.Engine.Iso;

/// <summary>
/// An axis-aligned box in iso space: X and Z span the ground, Y is height. <see cref="Center"/> is the box's middle.
/// </summary>
public readonly record struct IsoBox(Vector3 Center, Vector3 Size)
{
    public static IsoBox FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2f, max - min);

    public Vector3 Min => Center - Size / 2f;
    public Vector3 Max => Center + Size / 2f;
    public float Bottom => Center.Y - Size.Y / 2f;
    public float Top => Center.Y + Size.Y / 2f;

    public IsoBox Translate(Vector3 delta) => this with { Center = Center + delta };

    public bool Contains(Vector3 p)
    {
        var min = Min;
        var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    public bool Intersects(IsoBox other)
    {
        Vector3 a0 = Min, a1 = Max, b0 = other.Min, b1 = other.Max;
        return a0.X < b1.X && b0.X < a1.X && a0.Y < b1.Y && b0.Y < a1.Y && a0.Z < b1.Z && b0.Z < a1.Z;
    }
}

/// <summary>
/// The 2:1 diamond projection between iso space (X, Z on the ground, Y up) and the Y-up world. A ground cell is a
/// diamond <see cref="TileWidth"/> wide and half as high; +X runs up-right, +Z up-left, so larger X + Z is further back.
/// </summary>
public sealed class IsoProjection
{
    /// <summary>World height of one iso unit of height for a true 2:1 view (sqrt(6)/4 of the tile width).</summary>
    public const float TrueHeightShare = 0.6123724f;

    /// <summary>Tile width 1 world unit at the true 2:1 height.</summary>
    public static IsoProjection Default { get; } = new();

    public IsoProjection(float tileWidth = 1f, float? heightUnit = null)
    {
        if (!(tileWidth > 0f)) throw new ArgumentOutOfRangeException(nameof(tileWidth), tileWidth, "Tile width must be positive.");
        TileWidth = tileWidth;
        HeightUnit = heightUnit ?? tileWidth * TrueHeightShare;
    }

    public float TileWidth { get; }
    public float TileHeight => TileWidth / 2f;
    public float HeightUnit { get; }

    public Vector2 IsoToWorld(Vector3 iso)
        => new((iso.X - iso.Z) * TileWidth / 2f, (iso.X + iso.Z) * TileHeight / 2f + iso.Y * HeightUnit);

    /// <summary>The iso point at height <paramref name="height"/> that projects onto <paramref name="world"/>.</summary>
    public Vector3 WorldToIso(Vector2 world, float height = 0f)
    {
        var a = world.X / (TileWidth / 2f);
        var b = (world.Y - height * HeightUnit) / (TileHeight / 2f);
        return new Vector3((a + b) / 2f, height, (b - a) / 2f);
    }

    /// <summary>World rectangle (min/max) covering the projected box.</summary>
    public Rect WorldBounds(IsoBox box)
    {
        var min = box.Min;
        var max = box.Max;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var w = IsoToWorld(corner);
            lo = Vector2.Min(lo, w);
            hi = Vector2.Max(hi, w);
        }
        return Rect.FromMinMax(lo, hi);
    }
}
