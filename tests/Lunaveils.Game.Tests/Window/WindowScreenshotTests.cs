namespace Orvani.Lunaveils.Tests.Window;

/// <summary>Runs the real program in a window under a virtual display and looks at what it drew.</summary>
public class WindowScreenshotTests
{
    [Fact]
    public void The_sandbox_opens_in_a_window_and_draws_a_colourful_frame_at_the_windows_own_size()
    {
        var shot = Path.Combine(Directory.CreateTempSubdirectory("lunaveils-shot-").FullName, "sandbox.png");
        var (code, output) = ProgramRunner.RunUnderXvfb("--scene", "Sandbox", "--screenshot", shot, "--frames", "20");
        Assert.True(code == 0, output);
        var image = PngImage.Read(shot);
        // The window opens at 540 x 960, and the frame is drawn at that size, not at the design's 1080 x 1920.
        Assert.Equal(540, image.Width);
        Assert.Equal(960, image.Height);
        Assert.True(image.CountColours() > 200, $"only {image.CountColours()} colours: the frame looks blank");
    }

    // A few seconds: the display resets between starts, and before the fix about one start in six crashed in raylib.
    [Fact]
    public void Starts_one_after_another_on_a_display_that_resets_between_them_all_open_their_window()
    {
        var runs = ProgramRunner.RunOnResettingDisplay(5, "--scene", "Sandbox", "--frames", "2");
        Assert.All(runs, run => Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Output}"));
    }

    [Fact]
    public void A_picture_cached_in_the_middle_of_a_frame_keeps_what_the_frame_drew_before_it()
    {
        // The drawing demo paints its sky, then caches its tile pictures on first use, in the same frame.
        var shot = Path.Combine(Directory.CreateTempSubdirectory("lunaveils-shot-").FullName, "demo.png");
        var (code, output) = ProgramRunner.RunUnderXvfb("--gfx-demo", "--screenshot", shot, "--frames", "1");
        Assert.True(code == 0, output);
        var image = PngImage.Read(shot);
        // The sky's top is its gradient's top colour, not the colour the frame was cleared to.
        var (r, g, b) = image.Pixel(image.Width / 2, 2);
        Assert.True(Math.Abs(r - 0x3B) < 12 && Math.Abs(g - 0x1F) < 12 && Math.Abs(b - 0x73) < 12, $"the top of the sky is #{r:X2}{g:X2}{b:X2}");
    }
}
