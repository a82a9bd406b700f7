using System.Runtime.CompilerServices;

namespace Orvani.Lunaveils.Tests;

/// <summary>
/// The play-heavy tests (soak, win rates, recorded plays, content fuzz) start together at the head of the run. Their
/// parallel loops share one pool of workers, two cores short of the machine, so the tests beside them that time a
/// server's answer or wait for a pool thread are not starved.
/// </summary>
internal static class HeavyPlay
{
    private static readonly int Workers = Math.Max(1, Environment.ProcessorCount - 2);

    private static readonly TaskScheduler Scheduler = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, Workers).ConcurrentScheduler;

    /// <summary>Options for one heavy loop; every loop's workers come from the shared pool.</summary>
    public static ParallelOptions Options => new() { MaxDegreeOfParallelism = Workers, TaskScheduler = Scheduler };

    // Blocking play loops hold pool threads for minutes; the pool would otherwise add threads for everyone else slowly.
    [ModuleInitializer]
    internal static void RaisePoolFloor()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, Environment.ProcessorCount * 4), io);
    }
}
