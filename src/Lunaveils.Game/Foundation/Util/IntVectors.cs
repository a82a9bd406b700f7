/*
 * Both integer position classes compare by value through Equals but by reference through ==, since
 * neither overloads that operator. The hash is computed from settable coordinates, so an instance
 * must not change while it is a key in a hash-based set or dictionary, or lookups can miss it.
 */
using System.Globalization;
using Orvani.Lunaveils.Foundation;

namespace Quenlo;

/// <summary>A mutable integer grid position, shared by reference (the path-finder's grid cells).</summary>
public sealed class Vector2Int
{
    public Vector2Int() { }

    public Vector2Int(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public int x { get; set; }
    public int y { get; set; }

    public override bool Equals(object? obj) => obj is Vector2Int other && other.x == x && other.y == y;

    /// <summary>
    /// Swapped coordinates collide, (1,2) and (2,1) both giving 3, and Equals then tells them
    /// apart.
    /// </summary>
    public override int GetHashCode() => unchecked(x + y);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Vector2Int({x},{y})");
}

/// <summary>A mutable integer 3D position, filled through its properties.</summary>
[Kept]
public sealed class Vector3Int
{
    public int x { get; set; }
    public int y { get; set; }
    public int z { get; set; }

    public override bool Equals(object? obj) => obj is Vector3Int other && other.x == x && other.y == y && other.z == z;

    public override int GetHashCode() => unchecked(x + y + z);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Vector3int({x},{y},{z})");
}
