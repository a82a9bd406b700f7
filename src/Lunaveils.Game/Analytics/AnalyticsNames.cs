namespace Orvani.Lunaveils.Analytics;

/// <summary>Member names of enumeration values, looked up without allocating once a type has been seen.</summary>
public static class AnalyticsNames
{
    public static string Name<T>(T value) where T : struct, Enum => Cache<T>.Get(value);

    private static class Cache<T> where T : struct, Enum
    {
        private static readonly Dictionary<T, string> Names = Enum.GetValues<T>().Distinct().ToDictionary(v => v, v => v.ToString());

        public static string Get(T value) => Names.TryGetValue(value, out var name) ? name : value.ToString();
    }
}
