namespace Lunaveils.Engine.Randomness;

/// <summary>The game's one source of chance, so a run can be replayed from its seed.</summary>
public interface IRandom
{
    /// <summary>0 &lt;= result &lt; <paramref name="maxExclusive"/> (0 when it is 0).</summary>
    int Next(int maxExclusive);

    /// <summary><paramref name="minInclusive"/> &lt;= result &lt; <paramref name="maxExclusive"/> (min when both are equal).</summary>
    int Next(int minInclusive, int maxExclusive);

    /// <summary><paramref name="minInclusive"/> &lt;= result &lt;= <paramref name="maxInclusive"/>.</summary>
    int NextInclusive(int minInclusive, int maxInclusive);

    /// <summary>0 &lt;= result &lt; 1.</summary>
    float NextFloat();

    /// <summary>A value between <paramref name="min"/> and <paramref name="max"/>; <paramref name="max"/> itself only through rounding.</summary>
    float Range(float min, float max);

    /// <summary>Puts the items in a uniformly random order, in place.</summary>
    void Shuffle<T>(IList<T> items);

    /// <summary>One item, each equally likely.</summary>
    /// <exception cref="ArgumentException">The list is empty.</exception>
    T Pick<T>(IReadOnlyList<T> items);
}
