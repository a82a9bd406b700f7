namespace Orvani.Lunaveils.Tests.Window;

/// <summary>Runs the real program in a window under a virtual display and looks at what it drew.</summary>
public class WindowScreenshotTests
{
    [Fact]
    public void The_sandbox_opens_in_a_window_and_draws_a_colourful_frame()
    {
        var shot = Path.Combine(Directory.CreateTempSubdirectory("lunaveils-shot-").FullName, "sandbox.png");
        var (code, output) = ProgramRunner.RunUnderXvfb("--scene", "Sandbox", "--screenshot", shot, "--frames", "20");
        Assert.True(code == 0, output);
        var image = PngImage.Read(shot);
        Assert.Equal(1080, image.Width);
        Assert.Equal(1920, image.Height);
        Assert.True(image.CountColours() > 200, $"only {image.CountColours()} colours: the frame looks blank");
    }

    // A few seconds: the display resets between starts, and before the fix about one start in six crashed in raylib.
    [Fact]
    public void Starts_one_after_another_on_a_display_that_resets_between_them_all_open_their_window()
    {
        var runs = ProgramRunner.RunOnResettingDisplay(5, "--scene", "Sandbox", "--frames", "2");
        Assert.All(runs, run => Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Output}"));
    }
}
