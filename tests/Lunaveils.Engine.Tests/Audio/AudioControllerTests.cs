/*
 * Tests sound playback from the controller through the mixer to a NullAudioBackend, which records
 * starts, volumes and filter settings, so results are read from the device and need no hearing.
 * The controller tests play items from a small catalogue over clips written to a temporary folder,
 * and time passes only through Update, mostly by way of Run. A second class drives the mixer alone
 * to check snapshots, and a third feeds sine waves to the low-pass filter and measures what is
 * left.
 */
using System.Numerics;
using Lunaveils.Engine.Audio;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Logging;

namespace Lunaveils.Engine.Tests.Audio;

/// <summary>
/// xUnit makes a new instance for each test, so the folder, log, device and controller start fresh,
/// and entries such as Played[0] belong to the running test alone.
/// </summary>
public sealed class AudioControllerTests : IDisposable
{
    /// <summary>
    /// At 1000 samples a second one sample lasts a millisecond: Beep has 500 samples and each theme
    /// 4000.
    /// </summary>
    private const int Rate = 1000;
    private readonly string _root = Directory.CreateTempSubdirectory("lunaveils-audio-").FullName;
    private readonly MemoryLogSink _log = new();
    private readonly NullAudioBackend _device = new();
    private readonly AudioMixer _mixer;
    private readonly AudioController _audio;

    /// <summary>
    /// Clips are written before the store is made over their folder, and the catalogue is loaded
    /// last. The expected volumes and waits in the tests come from its numbers: Beep at 0.8 with
    /// 0.2 s between starts, Theme B at 0.5, and a cross-fade of 1 s.
    /// </summary>
    public AudioControllerTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Audio"));
        Clip("Beep", 0.5f);
        Clip("Theme A", 4f);
        Clip("Theme B", 4f);
        // The file exists and opens with the RIFF and WAVE marks, but no format or samples follow.
        // It therefore fails on reading, unlike Missing, whose clip has no file.
        File.WriteAllText(Path.Combine(_root, "Audio", "Broken.wav"), "RIFF....WAVEjunk");
        _mixer = new AudioMixer(_device);
        _audio = new AudioController(_mixer, new ResourceStore(new Logger(_log), _root), new Logger(_log));
        _audio.Load(new AudioCatalogue
        {
            MusicCrossFadeTime = 1f,
            Categories =
            [
                new AudioCategoryData
                {
                    Name = "BGM",
                    Group = MixerGroup.Music,
                    Items =
                    [
                        new AudioItemData { Name = "Theme A", Clip = "Audio/Theme A", Loop = true },
                        new AudioItemData { Name = "Theme B", Clip = "Audio/Theme B", Loop = true, Volume = 0.5f },
                    ],
                },
                new AudioCategoryData
                {
                    Name = "UI",
                    Items =
                    [
                        new AudioItemData { Name = "Beep", Clip = "Audio/Beep", Volume = 0.8f, MinTimeBetweenPlays = 0.2f },
                        new AudioItemData { Name = "Broken", Clip = "Audio/Broken" },
                        new AudioItemData { Name = "Missing", Clip = "Audio/Nowhere" },
                    ],
                },
            ],
        });
    }

    public void Dispose()
    {
        _audio.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The samples are all zero; the tests look at the volume given to the device, so only the
    /// clip's length matters.
    /// </summary>
    private void Clip(string name, float seconds)
        => WavFile.Write(Path.Combine(_root, "Audio", name + ".wav"), new PcmClip(new short[(int)(seconds * Rate)], Rate));

    /// <summary>
    /// A voice for which the device has no volume also counts as 0, so a zero here does not tell a
    /// faded sound from an ended one. Tests that care ask IsPlaying too.
    /// </summary>
    private float VolumeOf(AudioObject? o) => _device.VolumeOf(o!.Voice) ?? 0f;

    /// <summary>
    /// Calls Update in steps of 0.05 s, so 0.5 s makes ten calls. The slack of 1e-4 keeps rounding
    /// in the running sum from adding an eleventh.
    /// </summary>
    private void Run(float seconds, float step = 0.05f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += step) _audio.Update(step);
    }

    private IEnumerable<string> Lines(LogLevel level) => _log.Lines.Where(l => l.Level == level).Select(l => l.Message);

    [Fact]
    public void An_item_plays_its_clip_at_its_volume_and_is_read_once()
    {
        var first = _audio.Play("Beep");
        // 0.6 s outlasts both the half-second clip and the 0.2 s gap, so the second play is
        // neither skipped nor overlapping.
        Run(0.6f);
        _audio.Play("Beep", volume: 0.5f);

        Assert.Equal(["Beep", "Beep"], _device.PlayedNames);
        Assert.Equal(0.8f, _device.Played[0].Volume, 3);
        // The caller's volume multiplies the item's own: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, _device.Played[1].Volume, 3);
        // The same clip handle in both starts shows that the file was loaded a single time.
        Assert.Equal(_device.Played[0].Clip, _device.Played[1].Clip);
        Assert.False(first!.IsPlaying);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_one_shot_plays_like_a_sound_ends_with_its_clip_and_its_next_start_allocates_nothing()
    {
        Assert.True(_audio.PlayOneShot("Beep", volume: 0.5f));
        Assert.True(_audio.IsPlaying("Beep"));
        // Too soon after the last start: skipped, as a plain play is.
        Assert.False(_audio.PlayOneShot("Beep"));
        Run(0.6f);
        Assert.False(_audio.IsPlaying("Beep"));

        // The earlier start has already loaded the clip, so only a repeated start and its updates
        // are measured. The counter covers the current thread, and the difference is taken before
        // Assert.Equal is entered, so the assertion's own allocations stay out.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(_audio.PlayOneShot("Beep"));
        Run(0.6f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Two entries, not three: the start refused for coming too soon did not reach the device.
        Assert.Equal([0.4f, 0.8f], _device.Played.Select(p => MathF.Round(p.Volume, 3)));
        Assert.False(_audio.IsPlaying("Beep"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_one_shot_is_stopped_by_its_item_name()
    {
        Assert.True(_audio.PlayOneShot("Beep"));
        // A one-shot returns only whether it started, so its voice has to be taken from the
        // device's record.
        var voice = _device.Played[^1].Voice;

        _audio.Stop("Beep");

        Assert.False(_audio.IsPlaying("Beep"));
        Assert.False(_device.IsPlaying(voice));
    }

    [Fact]
    public void Preloading_reads_the_clips_before_the_first_play_and_reports_what_cannot_be_read()
    {
        _audio.PreloadCategory("UI");
        _audio.Preload("Theme A");

        // Preloading the category tries all of its items, so Broken and Missing give one error
        // each while Beep still loads.
        Assert.Equal(2, Lines(LogLevel.Error).Count());
        Assert.True(_audio.GetItem("Broken")!.IsBroken);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(_audio.PlayOneShot("Beep"));
        Assert.True(_audio.PlayOneShot("Theme A"));
        // The allowance covers small first-use allocations. Reading Theme A again would exceed it
        // by far, as its 4000 samples of 16 bits take 8000 bytes.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024, "a preloaded clip was read again on its first play");
    }

    [Theory]
    [InlineData("Broken", "cannot be read")]
    [InlineData("Missing", "is missing")]
    public void A_clip_that_cannot_be_had_is_reported_once_by_its_item_and_plays_silence(string item, string reason)
    {
        Assert.Null(_audio.Play(item));
        // The second attempt takes the music path, so the single error expected below shows that
        // the item's failure is remembered across both ways of playing.
        Assert.Null(_audio.PlayMusic(item));

        Assert.Empty(_device.Played);
        var line = Assert.Single(Lines(LogLevel.Error));
        Assert.Contains("'" + item + "'", line);
        Assert.Contains(reason, line);
        Assert.True(_audio.GetItem(item)!.IsBroken);
        Assert.False(_audio.IsPlaying(item));
    }

    [Fact]
    public void An_unknown_item_plays_silence_with_one_warning()
    {
        Assert.Null(_audio.Play("Nobody"));
        Assert.Null(_audio.PlayMusic("Nobody"));
        // Stopping an unknown name must not throw, and the three calls together leave a single
        // warning.
        _audio.Stop("Nobody");

        Assert.Empty(_device.Played);
        Assert.Contains("'Nobody'", Assert.Single(Lines(LogLevel.Warning)));
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public void A_new_track_takes_the_music_channel_while_the_old_one_fades_out()
    {
        var a = _audio.PlayMusic("Theme A");
        Run(0.5f);
        var b = _audio.PlayMusic("Theme B");

        // The new track starts at its full item volume of 0.5 with no fade-in; only the old track
        // is faded.
        Assert.Equal(0.5f, VolumeOf(b), 3);
        Assert.Same(_audio.GetItem("Theme B"), _audio.CurrentMusic);
        Run(0.5f);
        // Half of the 1 s cross-fade has passed, so Theme A stands at half of its volume of 1 and
        // still sounds.
        Assert.Equal(0.5f, VolumeOf(a), 2);
        Assert.True(_audio.IsPlaying("Theme A"));
        // The extra step brings the fade to 1.05 s, past its end, where the old track must be
        // stopped on the device and not merely silent.
        Run(0.55f);
        Assert.False(_audio.IsPlaying("Theme A"));
        Assert.False(_device.IsPlaying(a!.Voice));
        Assert.True(_audio.IsPlaying("Theme B"));
        Assert.True(_device.Played.All(p => p.Loop));
    }

    [Fact]
    public void A_category_fades_out_and_back_in_over_the_cross_fade_time()
    {
        var music = _audio.PlayMusic("Theme A");
        _audio.FadeOutCategory("BGM", 1f);
        Run(0.5f);
        Assert.Equal(0.5f, VolumeOf(music), 2);
        Run(0.5f);
        Assert.Equal(0f, VolumeOf(music));
        // A faded category is silent but its sounds keep running, which lets the later fade-in
        // bring back the same voice.
        Assert.True(_audio.IsPlaying("Theme A"));

        _audio.FadeInCategory("BGM", 1f);
        Run(1f);
        Assert.Equal(1f, VolumeOf(music), 3);

        _audio.FadeOutCategory("BGM", 1f);
        Run(0.5f);
        // With stopFadeOut false the running fade-out goes on to its end. It had half a second
        // left, so the music is at 0 after the next run despite the fade-in.
        _audio.FadeInCategory("BGM", 1f, stopFadeOut: false);
        Run(0.5f);
        Assert.Equal(0f, VolumeOf(music));
    }

    [Fact]
    public void Starts_too_close_together_are_skipped_and_delayed_starts_wait()
    {
        Assert.NotNull(_audio.Play("Beep"));
        Run(0.1f);
        // Only 0.1 s has passed since the last start, less than the 0.2 s Beep asks for. After the
        // next run it is 0.25 s, and a start is accepted again.
        Assert.Null(_audio.Play("Beep"));
        Run(0.15f);
        var late = _audio.Play("Beep", delay: 0.3f);

        Assert.Single(_device.Played);
        // A delayed start counts as playing while it waits, although the device has received only
        // the first sound. The second arrives once the 0.3 s are over.
        Assert.True(late!.IsPlaying);
        Run(0.35f);
        Assert.Equal(2, _device.Played.Count);
    }

    [Fact]
    public void Stopping_with_a_fade_lowers_the_sound_then_ends_it()
    {
        var music = _audio.PlayMusic("Theme A");
        _audio.Stop("Theme A", fadeOut: 0.2f);
        Run(0.1f);
        Assert.Equal(0.5f, VolumeOf(music), 2);
        // In total 0.25 s have passed against a fade of 0.2 s, so the sound has ended, and the
        // current music is cleared with it.
        Run(0.15f);
        Assert.False(_audio.IsPlaying("Theme A"));
        Assert.Null(_audio.CurrentMusic);
    }

    [Fact]
    public void A_clip_added_as_an_item_keeps_the_loop_flag_it_was_made_with()
    {
        var category = _audio.GetCategory("UI")!;
        // The clip is given as samples in memory, so no file stands behind Chime. The loop flag
        // has to reach both the item and the device.
        var item = _audio.AddItem(category, "Chime", new PcmClip(new short[100], Rate), loop: false);

        _audio.Play("Chime");

        Assert.Same(item, category.Find("Chime"));
        Assert.False(item.Loop);
        Assert.Equal("Chime", _device.Played.Single().ClipName);
        Assert.False(_device.Played.Single().Loop);
    }

    [Fact]
    public void Placed_sounds_fall_off_with_distance_and_attached_ones_follow_and_take_the_filter_above_them()
    {
        var world = new World();
        try
        {
            var parent = world.CreateObject("Garden");
            var filter = parent.AddComponent<AudioLowPassFilter>();
            filter.CutoffFrequency = 3000f;
            var speaker = parent.CreateChild("Speaker");
            _audio.ListenerPosition = Vector3.Zero;

            var near = _audio.PlayAt("Beep", new Vector3(0, 0, 10));
            // Each wait of 0.25 s clears Beep's 0.2 s gap, yet is shorter than the clip, so the
            // earlier sound is still playing when the next one starts.
            Run(0.25f);
            var far = _audio.PlayAt("Beep", new Vector3(0, 0, 20));
            Run(0.25f);
            var attached = _audio.PlayAttached("Beep", speaker);

            Assert.Equal(0.8f, _device.Played[0].Volume, 3);
            // The level halves as the distance doubles: 0.8 at 10, 0.4 at 20, and 0.2 once the
            // speaker has moved to 40.
            Assert.Equal(0.4f, _device.Played[1].Volume, 3);
            // The filter sits on the parent, not on the speaker, so an attached sound must search
            // upwards for it. The sound placed at a bare position has no object and gets no
            // cutoff.
            Assert.Equal(3000f, _device.LowPassOf(attached!.Voice));
            Assert.Equal(0f, _device.LowPassOf(far!.Voice) ?? 0f);
            speaker.Transform.Position = new Vector3(40, 0, 0);
            filter.CutoffFrequency = 2000f;
            // The new position and cutoff take effect on an update, so the checks have to follow
            // it.
            _audio.Update(0.05f);
            Assert.Equal(0.2f, VolumeOf(attached), 3);
            Assert.Equal(2000f, _device.LowPassOf(attached.Voice));
            filter.Enabled = false;
            _audio.Update(0.05f);
            // A cutoff of 0 on the device means that no filter is applied.
            Assert.Equal(0f, _device.LowPassOf(attached.Voice));
            Assert.False(near!.IsPlaying);
        }
        finally
        {
            world.Dispose();
        }
    }

    /// <summary>
    /// A placed start the caller keeps is played again on the same object once it has ended and an update has let it
    /// go, allocating nothing; while it sounds, or has ended in this very frame, a new start is made instead.
    /// </summary>
    [Fact]
    public void A_kept_placed_start_is_played_again_once_let_go_and_a_busy_one_is_left_alone()
    {
        _audio.ListenerPosition = Vector3.Zero;
        var kept = _audio.PlayAt("Beep", new Vector3(0, 0, 20), reuse: null)!;
        Run(0.25f);
        // No update follows this stop, so the object has not been let go yet and the next call
        // must hand back a different one.
        _audio.Stop(kept);
        var justEnded = _audio.PlayAt("Beep", Vector3.Zero, reuse: kept);
        Assert.NotNull(justEnded);
        Assert.NotSame(kept, justEnded);
        // These updates release the kept object and let the other sound run out, which makes the
        // next start a true reuse.
        Run(0.6f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = _audio.PlayAt("Beep", new Vector3(0, 0, 10), reuse: kept);
        // The difference is stored before any assertion runs, so only the call to PlayAt is
        // counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(kept, again);
        Assert.Equal(0, allocated);
        Assert.True(kept.IsPlaying);

        // 0.25 s is past the minimum gap but inside the half-second clip, so the kept object is
        // still busy when asked for again.
        Run(0.25f);
        var busy = _audio.PlayAt("Beep", new Vector3(0, 0, 10), reuse: kept);
        Assert.NotNull(busy);
        Assert.NotSame(kept, busy);
        Assert.True(kept.IsPlaying);
        // The starts were made at distances 20, 0, 10 and 10. The first is halved, and anything
        // within 10 plays at the full 0.8.
        Assert.Equal([0.4f, 0.8f, 0.8f, 0.8f], _device.Played.Select(p => MathF.Round(p.Volume, 3)));
        Run(0.6f);
        Assert.False(kept.IsPlaying);
        Assert.Empty(_log.Lines);
    }
}

public class AudioMixerSnapshotTests
{
    [Fact]
    public void A_snapshot_moves_the_groups_over_its_transition_and_never_wakes_a_switched_off_group()
    {
        var device = new NullAudioBackend();
        var mixer = new AudioMixer(device);
        mixer.DefineCategory("BGM", MixerGroup.Music);
        var clip = device.LoadClip(new PcmClip(new short[1000], 100));
        // No group was defined for "UI", and the checks below show it following the effects level
        // of the snapshot.
        var effect = mixer.Play(clip, "UI", loop: true);
        var music = mixer.Play(clip, "BGM", loop: true);
        // At -80 dB the music group counts as switched off. The snapshot asks for +6 dB, and the
        // music must stay at exactly 0 all the same.
        mixer.SetFloat(AudioMixer.MusicVolume, -80f);

        mixer.TransitionToSnapshot(new AudioMixerSnapshot("Win", MusicDecibels: 6f, SfxDecibels: -6.0206f), 0.1f);
        mixer.Update(0.05f);
        // The change runs evenly in decibels, not in linear volume: halfway to -6.0206 dB is
        // -3.0103 dB, about 0.707, where a linear blend would give 0.75.
        Assert.Equal(AudioMixer.DecibelsToLinear(-3.0103f), device.VolumeOf(effect)!.Value, 3);
        mixer.Update(0.05f);
        Assert.Equal(0.5f, device.VolumeOf(effect)!.Value, 3);
        Assert.Equal(0f, device.VolumeOf(music));

        // A transition of zero length applies at once, as no update comes before the check.
        mixer.TransitionToSnapshot(new AudioMixerSnapshot("Default"), 0f);
        Assert.Equal(1f, device.VolumeOf(effect)!.Value, 3);
    }
}

public class LowPassFilterTests
{
    /// <summary>
    /// Takes the root mean square of one channel from interleaved samples. The first frames can be
    /// skipped to leave out the filter's settling: skipping 480 stereo frames for channel 1 starts
    /// at index 961. At least one frame must remain, or the division gives NaN.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s, int channels, int channel, int skipFrames)
    {
        double sum = 0;
        var n = 0;
        for (var i = skipFrames * channels + channel; i < s.Length; i += channels, n++) sum += s[i] * s[i];
        return (float)Math.Sqrt(sum / n);
    }

    /// <summary>
    /// Every channel after the first is at half strength, so a filter that mixes the channels or
    /// their memories gives a wrong level.
    /// </summary>
    private static float[] Sine(float hz, int frames, int channels, float rate)
    {
        var s = new float[frames * channels];
        for (var f = 0; f < frames; f++)
        for (var c = 0; c < channels; c++)
            s[f * channels + c] = MathF.Sin(2 * MathF.PI * hz * f / rate) * (c == 0 ? 1f : 0.5f);
        return s;
    }

    /// <summary>
    /// An untouched sine of height 1 measures about 0.707. At the cutoff it should fall to about
    /// 0.5, and at five times the cutoff to under 0.04, which a first-order filter, at about 0.14,
    /// would miss. A cutoff of 30000 lies above half the sample rate and must leave the tone
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(200f, 2000f, 0.69f, 0.72f)]
    [InlineData(2000f, 2000f, 0.48f, 0.52f)]
    [InlineData(10000f, 2000f, 0f, 0.04f)]
    [InlineData(10000f, 30000f, 0.70f, 0.71f)]
    public void It_passes_what_lies_below_the_cutoff_and_takes_away_what_lies_above(float tone, float cutoff, float min, float max)
    {
        var filter = new LowPassFilter(48000f, cutoff);
        // 4800 stereo frames make 9600 values, or ten blocks of 960. The filter has to carry its
        // state from one block to the next, or each border would disturb the wave.
        var samples = Sine(tone, 4800, 2, 48000f);

        // In blocks, as the device hands them over.
        for (var at = 0; at < samples.Length; at += 960) filter.Process(samples.AsSpan(at, Math.Min(960, samples.Length - at)), 2);

        Assert.InRange(Rms(samples, 2, 0, 480), min, max);
        // The second channel went in at half strength, so its limits are halved too, with a little
        // room for rounding.
        Assert.InRange(Rms(samples, 2, 1, 480), min / 2f, max / 2f + 0.001f);
    }
}
