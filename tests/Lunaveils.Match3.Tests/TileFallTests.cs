/*
 * Checks how a falling tile approaches its cell: Step is called repeatedly with the same velocity
 * variable, which carries the fall from one step to the next, and MoveTowards is checked alone on
 * a diagonal.
 */
using System.Numerics;

namespace Lunaveils.Match3.Tests;

public class TileFallTests
{
    /// <summary>Start height, settings (speed, acceleration, top speed), step, and the heights and distances of each step to the cell at 0.</summary>
    public static TheoryData<string, float, float, float, float, float, float[], float[]> Falls => new()
    {
        { "starts at speed times step, then speeds up, lands exactly", 3f, 2f, 1f, 10f, 0.5f, [2f, 0.5f, 0f], [1f, 1.5f, 2f] },
        { "the top speed caps each step", 8f, 2f, 100f, 3f, 0.5f, [7f, 4f, 1f, 0f], [1f, 3f, 3f, 3f] },
        { "a short way lands in the first step", 0.25f, 2f, 1f, 10f, 0.5f, [0f], [1f] },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void A_falling_tile_steps_towards_its_cell(string name, float from, float speed, float acceleration, float top, float dt, float[] heights, float[] distances)
    {
        var settings = new FallSettings(speed, acceleration, top);
        var position = new Vector3(1f, from, 0f);
        var velocity = 0f;
        for (var i = 0; i < heights.Length; i++)
        {
            // Velocity is a distance per step, not per second. From 0 it becomes 2 * 0.5 = 1, then
            // grows by 1 * 0.5 to 1.5. The top speed caps that distance directly, and the landing
            // step still reports the full distance, even where less was left.
            position = TileFall.Step(position, new Vector3(1f, 0f, 0f), ref velocity, dt, settings);
            Assert.True(heights[i] == position.Y && distances[i] == velocity && position.X == 1f, $"{name}, step {i}: at {position}, moved {velocity}");
        }
    }

    [Fact]
    public void A_diagonal_move_keeps_its_direction_and_ends_on_the_target()
    {
        var target = new Vector3(0f, 0f, 0f);
        // The way is 5 long, so 2.5 covers half of it; the next 2.5 lands exactly.
        var next = TileFall.MoveTowards(new Vector3(3f, 4f, 0f), target, 2.5f);
        Assert.Equal(new Vector3(1.5f, 2f, 0f), next);
        Assert.Equal(target, TileFall.MoveTowards(next, target, 2.5f));
    }
}
