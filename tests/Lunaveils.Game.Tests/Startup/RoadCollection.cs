namespace Orvani.Lunaveils.Tests.Startup;

/// <summary>
/// The whole-road tests each run a world with a content host over real HTTP on a fast fake clock; run side by
/// side they starve each other's servers, so they take turns.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RoadCollection
{
    public const string Name = "Start-up road";
}
