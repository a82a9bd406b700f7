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
}
