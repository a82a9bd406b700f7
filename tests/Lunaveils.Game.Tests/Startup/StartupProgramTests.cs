/*
 * Launches the program through ProgramRunner and judges it from outside, by exit code, console
 * output and a screenshot read back from disk. The scene tests run headless, while the drawing
 * test needs a display and so runs under Xvfb. Each run is bounded by a --frames count, so the
 * program ends without anyone closing it.
 */
using Orvani.Lunaveils.Tests.Window;

namespace Orvani.Lunaveils.Tests.Startup;

/// <summary>The real program: which scenes each build offers, and the loading screen in a window.</summary>
public sealed class StartupProgramTests
{
    [Theory]
    [InlineData("App-Dev-Setup")]
    [InlineData("Announcement Date Setter")]
    public void The_player_build_offers_no_developer_scene(string scene)
    {
        var (code, output) = ProgramRunner.RunHeadless("--headless", "--scene", scene, "--frames", "2");

        Assert.Equal(64, code);
        Assert.Contains($"Unknown scene '{scene}'", output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_developer_build_starts_by_choosing_the_run_environment()
    {
        var (code, output) = ProgramRunner.RunHeadless("--dev", "--headless", "--frames", "5");

        Assert.True(code == 0, output);
        Assert.DoesNotContain("ERROR", output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_loading_screen_draws_a_full_colourful_frame()
    {
        var shot = Path.Combine(Directory.CreateTempSubdirectory("lunaveils-shot-").FullName, "loading.png");
        var (code, output) = ProgramRunner.RunUnderXvfb("--scene", "03-Loading", "--screenshot", shot, "--frames", "45");

        Assert.True(code == 0, output);
        var image = PngImage.Read(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        // The size check would also pass on an empty frame; a count above 200 distinct colours
        // rules out a flat fill.
        Assert.True(image.CountColours() > 200, $"only {image.CountColours()} colours: the loading screen looks blank");
    }
}
