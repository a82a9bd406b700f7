using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Orvani.Lunaveils.Tests.LongRunningFirst", "Lunaveils.Game.Tests")]

namespace Orvani.Lunaveils.Tests;

/// <summary>
/// A test class (or collection definition) that runs for tens of seconds: it is started before the others, so the
/// short classes fill the cores around it instead of it running alone at the end of the run.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LongRunningAttribute : Attribute;

/// <summary>Starts the collections of <see cref="LongRunningAttribute"/> classes first; the rest keep xunit's own order.</summary>
public sealed class LongRunningFirst : ITestCollectionOrderer
{
    private const string PerClassPrefix = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
        => testCollections.OrderBy(c => IsLong(c) ? 0 : 1).ThenBy(c => c.UniqueID.ToString(), StringComparer.Ordinal);

    private static bool IsLong(ITestCollection collection)
    {
        var type = collection.CollectionDefinition
                   ?? (collection.DisplayName.StartsWith(PerClassPrefix, StringComparison.Ordinal)
                       ? collection.TestAssembly.Assembly.GetType(collection.DisplayName[PerClassPrefix.Length..])
                       : null);
        return type?.GetCustomAttributes(typeof(LongRunningAttribute)).Any() == true;
    }
}
