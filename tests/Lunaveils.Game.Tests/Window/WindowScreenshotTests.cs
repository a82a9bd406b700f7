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

    [Fact]
    public void The_window_takes_the_systems_faces_that_were_rasterised_while_it_opened()
    {
        var (code, output) = ProgramRunner.RunUnderXvfb("--scene", "Sandbox", "--frames", "2");
        Assert.True(code == 0, output);
        // A face that could not be read, packed or uploaded falls back to the built-in font with one of these lines.
        Assert.DoesNotContain("built-in font", output);
        Assert.DoesNotContain("Font atlas", output);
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

    [Fact]
    public void A_window_drawn_and_shown_in_parts_shows_what_the_same_frame_drawn_whole_shows()
    {
        // The demo's stars twinkle and its tiles bob, so after the first frames only parts of it change; at the end the
        // screen is read as the display shows it, then the same frame is drawn whole and the screen read again.
        var folder = Directory.CreateTempSubdirectory("lunaveils-shot-").FullName;
        var shown = Path.Combine(folder, "shown.png");
        var (code, output) = ProgramRunner.RunUnderXvfb("--gfx-demo", "--screenshot", Path.Combine(folder, "demo.png"), "--frames", "40", "--shown-picture", shown);
        Assert.True(code == 0, output);
        var counts = System.Text.RegularExpressions.Regex.Match(output, @"Frames drawn whole (\d+), in parts (\d+), kept \d+; shown in parts: (\w+)");
        Assert.True(counts.Success, output);
        Assert.True(int.Parse(counts.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) > 30, output);
        Assert.Equal("True", counts.Groups[3].Value);

        var parts = PngImage.Read(shown);
        var whole = PngImage.Read(Path.Combine(folder, "shown-whole.png"));
        Assert.Equal((whole.Width, whole.Height), (parts.Width, parts.Height));
        var differing = 0;
        var first = (X: -1, Y: -1);
        for (var y = 0; y < whole.Height; y++)
        for (var x = 0; x < whole.Width; x++)
        {
            if (whole.Pixel(x, y) == parts.Pixel(x, y)) continue;
            if (differing++ == 0) first = (x, y);
        }
        if (differing > 0)
            Assert.Fail($"{differing} pixels differ, the first at {first}: {parts.Pixel(first.X, first.Y)} shown in parts, {whole.Pixel(first.X, first.Y)} whole");
    }
}
