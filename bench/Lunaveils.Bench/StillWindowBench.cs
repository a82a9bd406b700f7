using System.Diagnostics;
using System.Globalization;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Data;
using EngineLogger = Lunaveils.Engine.Logging.Logger;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Lunaveils.Bench;

/// <summary>
/// What a window left alone costs: the real program in its window on a virtual screen of its own (the software
/// renderer), on the estate and in a level waiting for a move, left until only its small animations move, and then
/// its CPU time (user and system, every thread) read from /proc over a span, in cores.
/// Run: <c>still [settle seconds] [span seconds] [runs] [--program PATH] [--shots FOLDER]</c>; with a folder of shots, each
/// run's window is saved there (xwd) at the end of its span, to see what was measured.
/// </summary>
internal static class StillWindowBench
{
    /// <summary>A level that opens on its board, with no tutorial or how-to-play over it.</summary>
    private const int WaitingLevel = 7;

    /// <summary>The estate's player: past the first visit's tutorial, so nothing talks.</summary>
    private const int EstateLevel = 3;

    private sealed record Case(string Name, string Scene, IReadOnlyDictionary<string, string> Environment, Action<string>? Prepare);

    public static int Run(string[] args)
    {
        var numbers = args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).Select(a => double.Parse(a, CultureInfo.InvariantCulture)).ToArray();
        var settle = numbers.Length > 0 ? numbers[0] : 15;
        var span = numbers.Length > 1 ? numbers[1] : 10;
        var runs = numbers.Length > 2 ? (int)numbers[2] : 3;
        var at = Array.IndexOf(args, "--program");
        var program = at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : ProgramPath();
        var shotsAt = Array.IndexOf(args, "--shots");
        var shots = shotsAt >= 0 && shotsAt + 1 < args.Length ? Directory.CreateDirectory(args[shotsAt + 1]).FullName : null;
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"No program at {program}: build the solution in Release first.");
            return 1;
        }
        Case[] cases =
        [
            new("estate, still", Productions.ENVIRONMENT, new Dictionary<string, string>(), PlayerAtLevel),
            new($"level {WaitingLevel}, waiting for a move", Productions.GAMEPLAY,
                new Dictionary<string, string> { ["LUNAVEILS_LEVEL"] = WaitingLevel.ToString(CultureInfo.InvariantCulture) }, null),
        ];
        Console.WriteLine($"{program}: settle {settle} s, span {span} s, {runs} runs each");
        foreach (var c in cases)
        {
            var figures = new List<double>();
            for (var run = 0; run < runs; run++)
            {
                var shot = shots is null ? null : Path.Combine(shots, $"{c.Scene}-{run}.xwd");
                var cores = Measure(program, c, settle, span, shot, out var load);
                figures.Add(cores);
                Console.WriteLine($"  {c.Name}: {cores:0.000} cores (load average {load})");
            }
            figures.Sort();
            Console.WriteLine($"{c.Name}: median {figures[figures.Count / 2]:0.000} cores, {figures[0]:0.000} to {figures[^1]:0.000}");
        }
        return 0;
    }

    private static double Measure(string program, Case c, double settle, double span, string? shot, out string load)
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-bench-still-").FullName;
        var display = Random.Shared.Next(200, 60000);
        using var server = Process.Start(new ProcessStartInfo("Xvfb", [$":{display}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
                                         { RedirectStandardOutput = true, RedirectStandardError = true })!;
        Process? game = null;
        try
        {
            c.Prepare?.Invoke(folder);
            for (var i = 0; i < 200 && !File.Exists($"/tmp/.X11-unix/X{display}"); i++) Thread.Sleep(50);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(program);
            psi.ArgumentList.Add("--scene");
            psi.ArgumentList.Add(c.Scene);
            psi.Environment["DISPLAY"] = $":{display}";
            psi.Environment["LUNAVEILS_DATA_DIR"] = folder;
            foreach (var (name, value) in c.Environment) psi.Environment[name] = value;
            game = Process.Start(psi)!;
            game.OutputDataReceived += (_, _) => { };
            game.ErrorDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            if (game.HasExited) throw new InvalidOperationException($"The program ended with {game.ExitCode} before it settled.");
            var before = CpuTicks(game.Id);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(span));
            var ticks = CpuTicks(game.Id) - before;
            load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            if (shot is not null) SaveWindow($":{display}", shot);
            return ticks / TicksPerSecond / clock.Elapsed.TotalSeconds;
        }
        finally
        {
            if (game is { HasExited: false }) game.Kill(entireProcessTree: true);
            game?.WaitForExit();
            game?.Dispose();
            server.Kill();
            server.WaitForExit();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The whole screen as xwd shows it (the window sits in its top-left corner).</summary>
    private static void SaveWindow(string display, string path)
    {
        var psi = new ProcessStartInfo("xwd", ["-silent", "-root", "-out", path]) { RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        using var xwd = Process.Start(psi)!;
        xwd.WaitForExit();
    }

    /// <summary>The kernel's clock ticks in /proc (USER_HZ, 100 on Linux).</summary>
    private const double TicksPerSecond = 100;

    /// <summary>User and system time of the whole process so far, in clock ticks.</summary>
    private static long CpuTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The name in parentheses may hold spaces; the fields after it are counted from the state (field 3).
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    /// <summary>A player at <see cref="EstateLevel"/>, saved in the folder the program then starts over.</summary>
    private static void PlayerAtLevel(string folder)
    {
        using var host = new HeadlessHost(new World(new WorldOptions { Logger = new EngineLogger(new MemoryLogSink()) }));
        var world = host.World;
        GameApp.Register(world, new GameLaunchOptions(), GameHostServices.Headless() with { Project = new ProjectSetup { Storage = new StoragePaths(folder) } });
        world.Scenes.LoadScene(Productions.ENVIRONMENT);
        for (var i = 0; i < 60; i++) host.Step();
        world.ProjectContext.Resolve<PlayerStateDataMutator>().SetLevel(EstateLevel);
        for (var i = 0; i < 5; i++) host.Step();
    }

    private static string ProgramPath()
    {
        // bench/Lunaveils.Bench/bin/<Configuration>/net10.0 -> src/Lunaveils.Desktop/bin/Release/net10.0
        var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var root = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
        return Path.Combine(root, "src", "Lunaveils.Desktop", "bin", "Release", "net10.0", "Lunaveils.dll");
    }
}
