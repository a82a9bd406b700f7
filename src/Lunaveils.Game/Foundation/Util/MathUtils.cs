using System.Numerics;

namespace Quenlo.Utilities;

public static class MathUtils
{
    /// <summary>An integer from min to max, both inclusive; min itself when the two are equal (nothing is drawn).</summary>
    public static int RandomRange(int min, int max) => RandomRange(min, max, Random.Shared);

    public static int RandomRange(int min, int max, Random random)
        => min == max ? min : (int)random.NextInt64(min, (long)max + 1);

    /// <summary>
    /// Degrees (0 to 180) between +x and the direction from <paramref name="from"/> to <paramref name="to"/>,
    /// negative when <paramref name="to"/> lies below; 0 when the points coincide.
    /// </summary>
    public static float AngleBetweenVector2(Vector2 from, Vector2 to)
    {
        var direction = to - from;
        double length = direction.Length();
        if (length < 1e-15) return 0f;
        var cos = Math.Clamp(direction.X / length, -1.0, 1.0);
        var angle = (float)(Math.Acos(cos) * (180.0 / Math.PI));
        return to.Y < from.Y ? -angle : angle;
    }
}
