namespace Lunaveils.Engine.Randomness;

/// <summary>
/// <see cref="IRandom"/> over a seeded <see cref="System.Random"/>: the same seed gives the same sequence.
/// Not thread-safe; it belongs to the main thread.
/// </summary>
public sealed class SeededRandom : IRandom
{
    private const float FloatUnit = 1f / (1 << 24);

    private readonly Random _random;

    public SeededRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>A fresh seed; read <see cref="Seed"/> to replay the run.</summary>
    public SeededRandom() : this(Random.Shared.Next())
    {
    }

    public int Seed { get; }

    public int Next(int maxExclusive) => _random.Next(maxExclusive);

    public int Next(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);

    public int NextInclusive(int minInclusive, int maxInclusive)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minInclusive, maxInclusive);
        // Through long, so int.MaxValue can be an upper bound.
        return (int)_random.NextInt64(minInclusive, (long)maxInclusive + 1);
    }

    // 24 random bits fill a float's mantissa exactly; a cast of a double sample could round up to 1.
    public float NextFloat() => (_random.Next() >> 7) * FloatUnit;

    public float Range(float min, float max) => min + (max - min) * NextFloat();

    public void Shuffle<T>(IList<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        for (var i = items.Count - 1; i > 0; i--)
        {
            var j = _random.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    public T Pick<T>(IReadOnlyList<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (items.Count == 0) throw new ArgumentException("Cannot pick from an empty list.", nameof(items));
        return items[_random.Next(items.Count)];
    }
}
