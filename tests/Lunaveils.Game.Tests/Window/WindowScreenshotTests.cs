using System.Diagnostics;

namespace Orvani.Lunaveils.Tests.Window;

/// <summary>Runs the real program in a window under a virtual display and looks at what it drew.</summary>
public class WindowScreenshotTests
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

    /// <summary>Runs the program under a fresh virtual display; a display that fails to start (two runs picking one number) is tried again.</summary>
    internal static (int ExitCode, string Output) RunUnderXvfb(params string[] args)
    {
        for (var attempt = 1; ; attempt++)
        {
            // A display number of our own each time: parallel runs picking numbers with -a can collide.
            var display = Random.Shared.Next(200, 60000);
            var result = RunOnce(display, args);
            var displayTrouble = result.Output.Contains("Xvfb failed to start") || result.Output.Contains("Failed to open display")
                                 || result.Output.Contains("No display");
            if (result.ExitCode == 0 || attempt == 5 || !displayTrouble) return result;
            Thread.Sleep(300 * attempt);
        }
    }

    private static (int ExitCode, string Output) RunOnce(int display, string[] args)
    {
        var xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists)
                   ?? throw new InvalidOperationException("xvfb-run is needed for window tests (apt-get install xvfb).");
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-n", display.ToString(), "-s", "-screen 0 1280x1024x24", "dotnet", ProgramPath() }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["LUNAVEILS_DATA_DIR"] = Directory.CreateTempSubdirectory("lunaveils-window-").FullName;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The program did not finish within two minutes.");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void The_sandbox_opens_in_a_window_and_draws_a_colourful_frame()
    {
        var shot = Path.Combine(Directory.CreateTempSubdirectory("lunaveils-shot-").FullName, "sandbox.png");
        var (code, output) = RunUnderXvfb("--scene", "Sandbox", "--screenshot", shot, "--frames", "20");
        Assert.True(code == 0, output);
        var image = PngImage.Read(shot);
        Assert.Equal(1080, image.Width);
        Assert.Equal(1920, image.Height);
        Assert.True(image.CountColours() > 200, $"only {image.CountColours()} colours: the frame looks blank");
    }
}
