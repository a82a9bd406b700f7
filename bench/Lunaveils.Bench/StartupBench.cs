using System.Diagnostics;

namespace Lunaveils.Bench;

/// <summary>
/// The real program's start, run many times as a child process over a fresh data folder each (a player's first start):
/// process start to the first frame, headless; and process start to the moment the splash's Play can be pressed, in a
/// window on the display the bench runs on (under <c>xvfb-run -a</c> on a machine without one), on the real clock so
/// the splash's own waits pass as they do for a player. Prints the median and the spread of each.
/// <c>startup [runs] [program ...]</c>; the programs default to the one <c>./run.sh</c> starts and the normal build.
/// </summary>
public static class StartupBench
{
    /// <summary>What the splash waits for on purpose: the bar's final fill (1 s) and the menu's entrance (0.75 s).</summary>
    public const double SplashWaitsSeconds = 1.0 + 0.75;

    private static readonly TimeSpan RunGuard = TimeSpan.FromSeconds(60);

    public static int Run(string[] args)
    {
        var runs = args.Length > 1 ? int.Parse(args[1]) : 15;
        var root = RepositoryRoot();
        var programs = args.Length > 2
            ? args[2..]
            : [Path.Combine(root, "artifacts", "game", "Lunaveils"), Path.Combine(root, "src", "Lunaveils.Desktop", "bin", "Release", "net10.0", "Lunaveils")];
        var display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}; {Environment.ProcessorCount} cores");
        var built = programs.Where(p =>
        {
            if (File.Exists(p)) return true;
            Console.WriteLine($"{p}: not built (./run.sh builds the precompiled one, dotnet build the normal one)");
            return false;
        }).ToArray();
        var spawned = built.ToDictionary(p => p, _ => new List<double>());
        var own = built.ToDictionary(p => p, _ => new List<double>());
        var windowFirst = built.ToDictionary(p => p, _ => new List<double>());
        var play = built.ToDictionary(p => p, _ => new List<double>());
        // One run each first, untimed: the first start after a build also fills the system's file cache.
        foreach (var program in built) Start(program, headless: true, "first-frame");
        // The programs take turns, so a change in the machine's load falls on all of them alike.
        for (var i = 0; i < runs; i++)
        {
            foreach (var program in built)
            {
                var headless = Start(program, headless: true, "first-frame");
                spawned[program].Add(headless.SinceSpawn);
                own[program].Add(headless.Marks["first-frame"]);
                if (!display) continue;
                var window = Start(program, headless: false, "play");
                windowFirst[program].Add(window.Marks["first-frame"]);
                play[program].Add(window.Marks["play"]);
            }
        }
        foreach (var program in built)
        {
            Console.WriteLine(program);
            Console.WriteLine($"  first frame, headless, from the spawn:         {Summary(spawned[program])}   (target under 500 ms)");
            Console.WriteLine($"  first frame, headless, from the process start: {Summary(own[program])}");
            if (display)
            {
                Console.WriteLine($"  first frame, in a window:                      {Summary(windowFirst[program])}");
                Console.WriteLine($"  splash Play, in a window:                      {Summary(play[program])}   (target under {(SplashWaitsSeconds + 0.3) * 1000:F0} ms: the splash's waits of {SplashWaitsSeconds * 1000:F0} ms plus 300 ms)");
                Console.WriteLine($"  splash Play less those waits:                  {Summary(play[program].Select(p => p - SplashWaitsSeconds * 1000).ToList())}");
            }
            else
            {
                Console.WriteLine("  splash Play: needs a display (run the bench under xvfb-run -a)");
            }
        }
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }

    /// <summary>
    /// Starts the program and waits for its mark <paramref name="mark"/>; milliseconds from the spawn to it, and every
    /// mark the program printed until then, in milliseconds from its own start.
    /// </summary>
    private static (double SinceSpawn, Dictionary<string, double> Marks) Start(string program, bool headless, string mark)
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-bench-start-").FullName;
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A window run without --frames, which would step the clock by a fixed sixtieth of a second a frame.
        foreach (var a in (string[])(headless ? ["--headless", "--timings", "--frames", "100000000"] : ["--timings"])) info.ArgumentList.Add(a);
        info.Environment["LUNAVEILS_DATA_DIR"] = folder;
        // The language the disclaimer settles on its own, so the first start goes on to the splash.
        info.Environment["LANG"] = "en_US.UTF-8";
        var found = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var marks = new Dictionary<string, double>();
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            // "timing NAME MS ms"
            if (e.Data is not { } line || !line.StartsWith("timing ", StringComparison.Ordinal)) return;
            var parts = line.Split(' ');
            lock (marks) marks[parts[1]] = double.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
            if (parts[1] == mark) found.TrySetResult(clock.Elapsed.TotalMilliseconds);
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Exited += (_, _) => found.TrySetException(new InvalidOperationException($"{program} ended (code {process.ExitCode}) before its {mark} mark"));
        process.EnableRaisingEvents = true;
        try
        {
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!found.Task.Wait(RunGuard)) throw new TimeoutException($"{program} showed no {mark} mark within {RunGuard.TotalSeconds} s");
            lock (marks) return (found.Task.Result, new Dictionary<string, double>(marks));
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Summary(List<double> values)
    {
        var sorted = values.Order().ToArray();
        double At(double q) => sorted[(int)Math.Round(q * (sorted.Length - 1))];
        return $"median {At(0.5),5:F0} ms, min {sorted[0],5:F0}, p10 {At(0.1),5:F0}, p90 {At(0.9),5:F0}, max {sorted[^1],5:F0} ({sorted.Length} runs)";
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lunaveils.sln"))) return dir.FullName;
        }
        return Directory.GetCurrentDirectory();
    }
}
