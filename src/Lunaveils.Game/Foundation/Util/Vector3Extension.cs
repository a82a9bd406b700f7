using System.Numerics;
using Orvani.Lunaveils.Foundation;

namespace Quenlo;

[Kept]
public static class Vector3Extension
{
    /// <summary>Inclusive box test; z counts only with <paramref name="includeZ"/>. A NaN coordinate is never between.</summary>
    public static bool IsBetween(this Vector3 v, Vector3 vMin, Vector3 vMax, bool includeZ)
        => vMin.X <= v.X && v.X <= vMax.X
           && vMin.Y <= v.Y && v.Y <= vMax.Y
           && (!includeZ || (vMin.Z <= v.Z && v.Z <= vMax.Z));
}
