/*
 * Picks a run by the first argument and returns that run's exit code; all other arguments go to
 * BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace Lunaveils.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // The back-end's load test is a timed run of its own, not a micro-benchmark.
        if (args is ["load", ..]) return BackendLoadTest.RunAsync(args[1..]).GetAwaiter().GetResult();
        // SoakRun reads its options from args[1] on, so it gets the whole array, where "load" and
        // "still" pass theirs without the first word.
        if (args.Length > 0 && args[0] == "soak") return SoakRun.Run(args);
        if (args.Length > 0 && args[0] == "allocs") return FrameProfile.Run(args);
        if (args.Length > 0 && args[0] == "frames") return FrameProfile.Frames(args);
        if (args.Length > 0 && args[0] == "startup") return StartupBench.Run(args);
        if (args is ["still", ..]) return StillWindowBench.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
