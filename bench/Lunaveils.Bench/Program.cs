using BenchmarkDotNet.Running;

namespace Lunaveils.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // The back-end's load test is a timed run of its own, not a micro-benchmark.
        if (args is ["load", ..]) return BackendLoadTest.RunAsync(args[1..]).GetAwaiter().GetResult();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
