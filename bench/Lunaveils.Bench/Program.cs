using BenchmarkDotNet.Running;

namespace Lunaveils.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "soak") return SoakRun.Run(args);
        if (args.Length > 0 && args[0] == "allocs") return FrameProfile.Run(args);
        if (args.Length > 0 && args[0] == "frames") return FrameProfile.Frames(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
