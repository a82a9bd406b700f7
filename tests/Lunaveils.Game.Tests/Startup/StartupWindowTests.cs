/*
 * Starts the program without --dev and checks its console and its picture. One run draws in a
 * window under Xvfb, and the others go headless for 240 frames, from the first scene or directly
 * from the estate. A failed exit-code check prints the program's whole output as its message.
 */
using Orvani.Lunaveils.Tests.Window;

namespace Orvani.Lunaveils.Tests.Startup;

/// <summary>The player's build as the README starts it: in a window, and headless with the content host unreachable.</summary>
public sealed class StartupWindowTests
{
    [Fact]
    public void The_player_build_draws_its_first_screens_in_a_window()
    {
        var shot = Path.Combine(Directory.CreateTempSubdirectory("lunaveils-shot-").FullName, "road.png");
        // No --scene is given, so the run begins at the program's own first scene, and the
        // screenshot shows how far the road has come.
        var (code, output) = ProgramRunner.RunUnderXvfb("--screenshot", shot, "--frames", "150");

        Assert.True(code == 0, output);
        var image = PngImage.Read(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(image.CountColours() > 200, $"only {image.CountColours()} colours: the start-up looks blank");
    }

    [Fact]
    public void The_console_shows_plain_lines_and_says_once_that_the_cloud_save_waits_for_a_log_in()
    {
        var (code, output) = ProgramRunner.RunHeadless("--headless", "--scene", "04-Environment", "--frames", "240");

        Assert.True(code == 0, output);
        // Rich-text markup must not reach the console; the two checks catch opening colour tags
        // and any closing tag.
        Assert.DoesNotContain("<color", output, StringComparison.Ordinal);
        Assert.DoesNotContain("</", output, StringComparison.Ordinal);
        Assert.Contains("LOADING LOCAL PLAYER DATA INIT SUCCESS", output, StringComparison.Ordinal);
        // Assert.Single fails on no matching line as well as on two, so the notice must appear and
        // must not repeat.
        Assert.Single(output.Split('\n'), l => l.Contains("Not logged in", StringComparison.Ordinal));
    }

    [Fact]
    public void The_player_build_goes_its_road_headless_without_an_error()
    {
        var (code, output) = ProgramRunner.RunHeadless("--headless", "--frames", "240");

        Assert.True(code == 0, output);
        Assert.DoesNotContain("ERROR", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled", output, StringComparison.Ordinal);
    }
}
