/*
 * Steps a headless level 20 in two modes, busy and idle, to show what a frame costs. Frames only
 * times the steps and attaches no listener of its own, while Run plays both modes in turn and
 * pairs the bytes allocated per frame with a tally of sampled types. The tally comes from Sampler,
 * which listens from its creation to its disposal, so Run creates a new one for each mode, after
 * 3000 warm-up frames.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using Orvani.Lunaveils.Tests.Level.Soak;

namespace Lunaveils.Bench;

/// <summary>
/// Which types the busy and idle frames allocate, from the runtime's allocation samples (one about every 100 KB).
/// Run with <c>dotnet run -c Release --project bench/Lunaveils.Bench -- allocs [frames]</c>.
/// </summary>
public static class AllocationProfile
{
    /// <summary>Plays frames without sampling, for a profiler: <c>frames busy|idle [count]</c>.</summary>
    public static int Frames(string[] args)
    {
        // The mode is read from index 1: with none given it is busy, and any word other than
        // "busy" means idle.
        var busy = args.Length < 2 || args[1] == "busy";
        var frames = args.Length > 2 ? int.Parse(args[2]) : 20_000;
        using var player = new LevelPlayer(BusyLevelBench.Endless(20), 20, PlayStyle.Hint, "Level 20");
        player.WaitForTurn(5000, out _);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var stepping = TimeSpan.Zero;
        for (var i = 0; i < frames; i++)
        {
            if (busy) player.PrepareFrame();
            // The clock is read after PrepareFrame, so preparing the input stays out of the sum.
            var start = clock.Elapsed;
            player.Board.Host.Step();
            stepping += clock.Elapsed - start;
        }
        Console.WriteLine($"{(busy ? "busy" : "idle")}: {stepping.TotalMilliseconds * 1000 / frames:0.0} us per frame over {frames} frames; {player.Board.World.Sequences.RunningCount} sequences run");
        return 0;
    }

    public static int Run(string[] args)
    {
        var frames = args.Length > 1 ? int.Parse(args[1]) : 20_000;
        foreach (var busy in new[] { true, false })
        {
            using var player = new LevelPlayer(BusyLevelBench.Endless(20), 20, PlayStyle.Hint, "Level 20");
            player.WaitForTurn(5000, out _);
            for (var i = 0; i < 3000; i++)
            {
                if (busy) player.PrepareFrame();
                player.Board.Host.Step();
            }
            using var listener = new Sampler();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                if (busy) player.PrepareFrame();
                player.Board.Host.Step();
            }
            // This counter covers only the calling thread, PrepareFrame included, while the
            // samples come from the whole process.
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"{(busy ? "busy" : "idle")}: {bytes / (double)frames:0} B per frame over {frames} frames; samples by type:");
            foreach (var (type, count) in listener.Counts.OrderByDescending(p => p.Value).Take(40)) Console.WriteLine($"  {count,6}  {type}");
        }
        return 0;
    }

    private sealed class Sampler : EventListener
    {
        /// <summary>
        /// Initializers run before the base constructor, which can already call
        /// OnEventSourceCreated, so the dictionary exists before the first event.
        /// </summary>
        public ConcurrentDictionary<string, int> Counts { get; } = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName != "GCAllocationTick_V4" && e.EventName != "GCAllocationTick_V3") return;
            var index = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            if (index < 0 || e.Payload?[index] is not string type) return;
            // Events can arrive on several threads, hence the atomic update; the number counts
            // samples, not objects.
            Counts.AddOrUpdate(type, 1, (_, n) => n + 1);
        }
    }
}
