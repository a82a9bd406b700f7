/*
 * Checks that SeededRandom repeats its sequence for a given seed and keeps to its ranges. Run
 * turns a mix of draws into text so that whole sequences can be compared. The other tests sample
 * from a fixed seed, which makes their outcome repeatable instead of a matter of chance.
 */
using Lunaveils.Engine.Randomness;

namespace Lunaveils.Engine.Tests.Randomness;

public sealed class SeededRandomTests
{
    /// <summary>A run that uses every operation, so any that ignores the seed shows up.</summary>
    private static List<string> Run(IRandom random)
    {
        var log = new List<string>();
        // The deck is not reset between rounds, so a difference in one shuffle carries on into the
        // later entries.
        var deck = Enumerable.Range(0, 10).ToList();
        for (var i = 0; i < 20; i++)
        {
            log.Add($"{random.Next(100)} {random.Next(-5, 5)} {random.NextInclusive(1, 6)} {random.NextFloat()} {random.Range(2f, 4f)}");
            random.Shuffle(deck);
            log.Add(string.Join(",", deck));
            log.Add(random.Pick(["a", "b", "c"]));
        }
        return log;
    }

    [Fact]
    public void Same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        Assert.Equal(Run(new SeededRandom(42)), Run(new SeededRandom(42)));
        Assert.NotEqual(Run(new SeededRandom(42)), Run(new SeededRandom(43)));
    }

    [Fact]
    public void Unseeded_instance_tells_its_seed_for_a_replay()
    {
        var first = new SeededRandom();

        // first has already been drawn from, so Seed must still hold the starting value rather
        // than the current state.
        Assert.Equal(Run(first), Run(new SeededRandom(first.Seed)));
    }

    /// <summary>
    /// The last two cases sit at the limits of int: computing max + 1 for int.MaxValue would
    /// overflow. With 7 and 7 only one value is possible.
    /// </summary>
    [Theory]
    [InlineData(3, 5)]
    [InlineData(-2, 0)]
    [InlineData(7, 7)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 1)]
    public void Inclusive_range_reaches_both_ends_and_nothing_beyond(int min, int max)
    {
        var random = new SeededRandom(1);
        // Ranges here hold at most three values, so 500 draws reach them all with near certainty.
        var seen = Enumerable.Range(0, 500).Select(_ => random.NextInclusive(min, max)).ToHashSet();

        Assert.Equal(Enumerable.Range(0, max - min + 1).Select(i => min + i).ToHashSet(), seen);
    }

    [Fact]
    public void Exclusive_range_never_gives_its_maximum()
    {
        var random = new SeededRandom(1);
        var seen = Enumerable.Range(0, 500).Select(_ => random.Next(3, 6)).ToHashSet();

        Assert.Equal([3, 4, 5], seen.Order());
    }

    [Fact]
    public void Inclusive_range_with_min_above_max_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new SeededRandom(1).NextInclusive(5, 4));
    }

    [Fact]
    public void Floats_stay_in_their_range()
    {
        var random = new SeededRandom(7);
        for (var i = 0; i < 10_000; i++)
        {
            var unit = random.NextFloat();
            // InRange includes its ends, so the upper limit is the largest float below 1, which
            // keeps 1 itself out.
            Assert.InRange(unit, 0f, 0.99999994f);
            Assert.InRange(random.Range(-1f, 1f), -1f, 1f);
        }
    }

    [Fact]
    public void Shuffle_keeps_every_item()
    {
        var items = Enumerable.Range(0, 50).ToList();

        new SeededRandom(3).Shuffle(items);

        Assert.Equal(Enumerable.Range(0, 50), items.Order());
        // Compared unsorted, to show that the order did change; the fixed seed rules out an
        // occasional identity shuffle.
        Assert.NotEqual(Enumerable.Range(0, 50), items);
    }

    [Fact]
    public void Pick_reaches_every_item_and_refuses_an_empty_list()
    {
        var random = new SeededRandom(5);
        string[] items = ["a", "b", "c"];

        Assert.Equal(items, Enumerable.Range(0, 200).Select(_ => random.Pick(items)).ToHashSet().Order());
        Assert.Throws<ArgumentException>(() => random.Pick(Array.Empty<string>()));
    }
}
