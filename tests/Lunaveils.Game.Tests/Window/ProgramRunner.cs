using System.Diagnostics;

namespace Orvani.Lunaveils.Tests.Window;

/// <summary>Runs the real program, headless or in a window under a virtual display, each run over a data folder of its own.</summary>
internal static class ProgramRunner
{
    internal static string ProgramPath()
    {
        // tests/Lunaveils.Game.Tests/bin/<Configuration>/net10.0 -> src/Lunaveils.Desktop/bin/<Configuration>/net10.0
        var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var framework = Path.GetFileName(here);
        var configuration = Path.GetFileName(Path.GetDirectoryName(here)!);
        var root = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
        return Path.Combine(root, "src", "Lunaveils.Desktop", "bin", configuration, framework, "Lunaveils.dll");
    }

    /// <summary>Runs the program without a window; it has a minute.</summary>
    internal static (int ExitCode, string Output) RunHeadless(params string[] args)
        => Run("dotnet", [ProgramPath(), .. args], TimeSpan.FromMinutes(1));

    /// <summary>
    /// Runs the program without a window as a user who is not the super-user (the unprivileged "nobody" when the tests run
    /// as root, so file permissions hold for it), with environment variables of its own; it has a minute. Whatever it
    /// should write must be that user's: <see cref="GiveToUnprivilegedUser"/>.
    /// </summary>
    internal static (int ExitCode, string Output) RunHeadlessUnprivileged(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        if (Environment.UserName != "root") return Run("dotnet", [ProgramPath(), .. args], TimeSpan.FromMinutes(1), environment);
        var home = Directory.CreateTempSubdirectory("lunaveils-home-").FullName;
        GiveToUnprivilegedUser(home);
        var withHome = new Dictionary<string, string>(environment) { ["HOME"] = home };
        return Run("setpriv", [$"--reuid={UnprivilegedId}", $"--regid={UnprivilegedId}", "--clear-groups", "dotnet", ProgramPath(), .. args],
            TimeSpan.FromMinutes(1), withHome);
    }

    /// <summary>The user and group id of "nobody".</summary>
    private const int UnprivilegedId = 65534;

    /// <summary>Makes a folder and everything in it the unprivileged user's (nothing to do when the tests do not run as root).</summary>
    internal static void GiveToUnprivilegedUser(string folder)
    {
        if (Environment.UserName != "root") return;
        using var chown = Process.Start(new ProcessStartInfo("chown", ["-R", $"{UnprivilegedId}:{UnprivilegedId}", folder]))!;
        chown.WaitForExit();
        if (chown.ExitCode != 0) throw new InvalidOperationException("chown failed for " + folder);
    }

    /// <summary>Runs the program under a fresh virtual display; a display that fails to start (two runs picking one number) is tried again.</summary>
    internal static (int ExitCode, string Output) RunUnderXvfb(params string[] args) => RunUnderXvfb(new Dictionary<string, string>(), args);

    /// <summary>The same, with environment variables of the program's own.</summary>
    internal static (int ExitCode, string Output) RunUnderXvfb(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists)
                   ?? throw new InvalidOperationException("xvfb-run is needed for window tests (apt-get install xvfb).");
        for (var attempt = 1; ; attempt++)
        {
            // A display number of our own each time: parallel runs picking numbers with -a can collide.
            var display = Random.Shared.Next(200, 60000);
            var result = Run(xvfb, ["-n", display.ToString(), "-s", "-screen 0 1280x1024x24", "dotnet", ProgramPath(), .. args], TimeSpan.FromMinutes(2), environment);
            var displayTrouble = result.Output.Contains("Xvfb failed to start") || result.Output.Contains("Failed to open display")
                                 || result.Output.Contains("No display");
            if (result.ExitCode == 0 || attempt == 5 || !displayTrouble) return result;
            Thread.Sleep(300 * attempt);
        }
    }

    /// <summary>
    /// Runs the program <paramref name="starts"/> times in a row on one virtual display started without -noreset, which
    /// resets whenever its last client leaves; the exit codes and outputs of the runs.
    /// </summary>
    internal static List<(int ExitCode, string Output)> RunOnResettingDisplay(int starts, params string[] args)
    {
        var display = Random.Shared.Next(200, 60000);
        using var server = Process.Start(new ProcessStartInfo("Xvfb", [$":{display}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
                           { RedirectStandardOutput = true, RedirectStandardError = true })!;
        try
        {
            var socket = $"/tmp/.X11-unix/X{display}";
            for (var i = 0; i < 100 && !File.Exists(socket); i++) Thread.Sleep(50);
            var runs = new List<(int, string)>();
            for (var i = 0; i < starts; i++) runs.Add(Run("dotnet", [ProgramPath(), .. args], TimeSpan.FromMinutes(1), new Dictionary<string, string> { ["DISPLAY"] = $":{display}" }));
            return runs;
        }
        finally
        {
            server.Kill();
        }
    }

    /// <summary>Starts the program headless over the given data folder and leaves it running; its outputs are dropped.</summary>
    internal static Process Start(string dataFolder, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(ProgramPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LUNAVEILS_DATA_DIR"] = dataFolder;
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        var p = Process.Start(psi)!;
        // Read and dropped, so a full pipe never holds the program up.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>Sends a POSIX signal (15 for SIGTERM, 2 for SIGINT) to a running program.</summary>
    internal static void Signal(Process program, int signal)
    {
        if (SendSignal(program.Id, signal) != 0) throw new InvalidOperationException($"Signal {signal} could not be sent to {program.Id}.");
    }

    /// <summary>The exit code and everything written to both outputs; a run over its time is killed.</summary>
    private static (int ExitCode, string Output) Run(string fileName, IEnumerable<string> args, TimeSpan limit, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(fileName) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LUNAVEILS_DATA_DIR"] = Directory.CreateTempSubdirectory("lunaveils-program-").FullName;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program did not finish within {limit.TotalSeconds:0} s.");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
