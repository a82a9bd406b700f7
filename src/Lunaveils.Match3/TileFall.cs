using System.Numerics;

namespace Lunaveils.Match3;

/// <summary>How fast a falling tile starts, speeds up and may go, in world units per frame and per second.</summary>
public readonly record struct FallSettings(float Speed, float Acceleration, float MaxSpeed);

/// <summary>
/// One fixed step of a falling tile: it starts at the speed times the step, gains the acceleration times the step
/// each step after, never exceeds the top speed, and moves that far towards its cell, landing on it when that close.
/// </summary>
public static class TileFall
{
    /// <summary>The distance the tile moves in this step, from the distance it moved in the last one (0: it stood).</summary>
    public static float NextVelocity(float velocity, float dt, in FallSettings settings)
    {
        velocity = velocity == 0 ? settings.Speed * dt : velocity + settings.Acceleration * dt;
        return MathF.Min(velocity, settings.MaxSpeed);
    }

    /// <summary>At most <paramref name="maxDistance"/> from <paramref name="current"/> towards the target, landing on it when that close.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var delta = target - current;
        var distance = delta.Length();
        return distance <= maxDistance || distance == 0f ? target : current + delta / distance * maxDistance;
    }

    /// <summary>The tile's position after a step towards <paramref name="target"/>; <paramref name="velocity"/> becomes this step's distance.</summary>
    public static Vector3 Step(Vector3 position, Vector3 target, ref float velocity, float dt, in FallSettings settings)
    {
        velocity = NextVelocity(velocity, dt, settings);
        return MoveTowards(position, target, velocity);
    }
}
