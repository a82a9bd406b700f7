/*
 * Checks that LookRandom keeps one random generator for each world, and that separate worlds draw
 * the same sequence.
 */
using Lunaveils.Engine.Core;
using Quenlo.Utilities;

namespace Lunaveils.Game.Tests.Foundation;

public class LookRandomTests
{
    private static float[] Draw(Random random, int n) => Enumerable.Range(0, n).Select(_ => random.NextSingle()).ToArray();

    [Fact]
    public void A_world_draws_the_same_looks_whatever_other_worlds_drew_before_it()
    {
        using var first = new World(new WorldOptions { Logger = new Lunaveils.Engine.Logging.Logger() });
        using var second = new World(new WorldOptions { Logger = new Lunaveils.Engine.Logging.Logger() });

        Assert.Same(LookRandom.For(first), LookRandom.For(first));
        var firstLooks = Draw(LookRandom.For(first), 20);
        var secondLooks = Draw(LookRandom.For(second), 20);

        // The second world draws after the first has taken 20 values, so a shared generator would
        // fail here.
        Assert.Equal(firstLooks, secondLooks);
        // Rules out a generator that repeats one value.
        Assert.Equal(20, firstLooks.Distinct().Count());
    }
}
