using System.Numerics;
using Lunaveils.Match3;

namespace Orvani.Lunaveils.Board;

internal static class Motion
{
    /// <summary>At most <paramref name="maxDistance"/> from <paramref name="current"/> towards the target, landing on it when that close.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance) => TileFall.MoveTowards(current, target, maxDistance);
}
