namespace Orvani.Lunaveils.Tests.Startup;

/// <summary>
/// The whole-road tests each run a world on a fast fake clock whose downloads are answered through the thread
/// pool; run side by side they keep each other's answers waiting, so they take turns.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RoadCollection
{
    public const string Name = "Start-up road";
}
