namespace Orvani.Lunaveils.Tests.Window;

/// <summary>The developer scene of the estate's walkers, run in a window (their walking is tested headless).</summary>
public class EstateWalkWindowTests
{
    [Fact]
    public void The_estate_walk_scene_draws_its_garden_and_walkers_without_errors()
    {
        var shot = Path.Combine(Directory.CreateTempSubdirectory("lunaveils-shot-").FullName, "estate-walk.png");
        var (code, output) = ProgramRunner.RunUnderXvfb("--dev", "--scene", "Estate Walk", "--screenshot", shot, "--frames", "30");

        Assert.True(code == 0, output);
        Assert.DoesNotContain("ERROR", output);
        var image = PngImage.Read(shot);
        Assert.True(image.CountColours() > 300, $"only {image.CountColours()} colours: the frame looks blank");
    }
}
