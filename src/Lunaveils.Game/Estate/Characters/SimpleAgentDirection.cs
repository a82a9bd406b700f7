using System.Numerics;
using Orvani.Lunaveils.Foundation;
using Quenlo.Utilities;

namespace Orvani.Lunaveils.Estate;

/// <summary>Turns a movement on screen (world x and y, y up) into a facing, and remembers the last one.</summary>
public sealed class SimpleAgentDirection
{
    public Direction Direction { get; set; } = Direction.East;

    /// <summary>The last angle taken into account, in degrees from the x axis, [0, 360).</summary>
    public float currentRotation { get; private set; }

    /// <summary>The facing among eight whose 45-degree sector holds the movement; equal points face East.</summary>
    public Direction GetEightWayDirection(Vector2 from, Vector2 target)
    {
        var d = target - from;
        var angle = MathF.Atan2(d.Y, d.X) * 57.29578f;
        if (angle < 0f) angle += 360f;
        currentRotation = angle;
        Direction = angle switch
        {
            >= 337.5f or < 22.5f => Direction.East,
            < 67.5f => Direction.NorthEast,
            < 112.5f => Direction.North,
            < 157.5f => Direction.NorthWest,
            < 202.5f => Direction.West,
            < 247.5f => Direction.SouthWest,
            < 292.5f => Direction.South,
            _ => Direction.SouthEast,
        };
        return Direction;
    }

    /// <summary>
    /// The facing among four; a movement less than 30 degrees off the last one taken into account keeps the facing
    /// (the comparison does not wrap round: 359 and 1 are 358 apart).
    /// </summary>
    public Direction GetFourWayDirection(Vector2 from, Vector2 target)
    {
        var angle = MathUtils.AngleBetweenVector2(from, target) % 360f;
        if (angle < 0f) angle += 360f;
        if (MathF.Abs(currentRotation - angle) < 30f) return Direction;
        currentRotation = angle;
        Direction = angle switch
        {
            < 45f or >= 315f => Direction.East,
            < 135f => Direction.North,
            < 225f => Direction.West,
            _ => Direction.South,
        };
        return Direction;
    }
}
