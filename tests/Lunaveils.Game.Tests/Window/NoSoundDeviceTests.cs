namespace Orvani.Lunaveils.Tests.Window;

/// <summary>The program on a machine without a sound device, as CI is.</summary>
public class NoSoundDeviceTests
{
    [Fact]
    public void Without_a_sound_device_a_level_plays_on_silently_after_one_line_in_the_log()
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-nosound-").FullName;
        var shot = Path.Combine(folder, "level.png");
        // A sound system that names a card nobody has, and a sound server nobody runs.
        var config = Path.Combine(folder, "asound.conf");
        File.WriteAllText(config, "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        var environment = new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = config, ["PULSE_SERVER"] = "unix:" + Path.Combine(folder, "no-server") };

        var (code, output) = ProgramRunner.RunUnderXvfb(environment, "--scene", "05-Match-Three", "--screenshot", shot, "--frames", "30");

        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), output);
        Assert.Single(output.Split('\n'), l => l.Contains("No audio device found", StringComparison.Ordinal));
        Assert.DoesNotContain("ALSA lib", output);
        Assert.DoesNotContain("AUDIO:", output);
    }
}
