namespace Orvani.Lunaveils.Tests.Startup;

/// <summary>
/// The whole-road tests each run a world on a fast fake clock whose downloads are answered through the thread
/// pool. The clock holds while an answer is on its way, so a busy machine only slows them; they still take turns
/// among themselves, which keeps the pool free enough for them to end in good time, beside the rest of the run.
/// </summary>
[CollectionDefinition(Name)]
[LongRunning]
public sealed class RoadCollection
{
    public const string Name = "Start-up road";
}
