/*
 * Checks the volume arithmetic and voice bookkeeping of AudioMixer against a NullAudioBackend,
 * which plays no sound but can be asked what it would be playing. The constructor wires a fresh
 * mixer to a fresh device, and both are shared by the helpers of a test. Tests act through the
 * mixer, or on the device directly, and then read the result from the device: VolumeOf for a live
 * voice, Played for the volume a voice was started with. Time moves only when a test calls Update,
 * so lengths and steps are exact numbers.
 */
using Lunaveils.Engine.Audio;

namespace Lunaveils.Engine.Tests.Audio;

public class AudioMixerTests
{
    private readonly NullAudioBackend _device = new();
    private readonly AudioMixer _mixer;
    private readonly AudioClipHandle _clip;

    public AudioMixerTests()
    {
        _mixer = new AudioMixer(_device);
        // Only BGM is put in the music group; the tests use UI, Environment and others undefined,
        // and those follow SfxVolume.
        _mixer.DefineCategory("BGM", MixerGroup.Music);
        // 4410 samples at 44100 Hz last 0.1 s, and the Update steps in the tests are chosen around
        // that length.
        _clip = _device.LoadClip(new PcmClip(new short[4410], 44100));
    }

    [Theory]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    public void Decibels_map_to_gain_with_minus_80_as_silence(float db, float gain)
        => Assert.Equal(gain, AudioMixer.DecibelsToLinear(db), 3);

    [Fact]
    public void The_silent_device_keeps_the_latest_plays_in_order_and_ends_finished_voices()
    {
        var extra = 88;
        // The volume doubles as a serial number, so the log's content shows which plays were kept.
        // With 88 plays too many, entries 0 to 87 drop out and Played[0] holds volume 88.
        for (var i = 0; i < NullAudioBackend.PlayLogCapacity + extra; i++) _device.Play(_clip, volume: i, pitch: 1f, loop: false);

        Assert.Equal(NullAudioBackend.PlayLogCapacity, _device.Played.Count);
        Assert.Equal(extra, _device.Played[0].Volume);
        Assert.Equal(NullAudioBackend.PlayLogCapacity + extra - 1, _device.Played[^1].Volume);
        Assert.Equal(Enumerable.Range(extra, NullAudioBackend.PlayLogCapacity).Select(i => (float)i), _device.Played.Select(p => p.Volume));
        // Kept entries are indexed from 0 to capacity - 1, so the capacity itself must be refused
        // although more plays than that were made.
        Assert.Throws<ArgumentOutOfRangeException>(() => _device.Played[NullAudioBackend.PlayLogCapacity]);

        // 0.2 s is past the clip's 0.1 s, so all the non-looping voices end and their tracks
        // become reusable.
        _device.Update(0.2f);
        Assert.Equal(0, _device.ActiveVoiceCount);
        // Voices after the first rounds reuse the ended ones' tracks.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var voice = _device.Play(_clip, 1f, 1f, loop: false);
        // Starting a voice on a reused track must allocate nothing on this thread; the loop above
        // has already run the same path many times.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(_device.IsPlaying(voice));
    }

    [Fact]
    public void The_exposed_parameters_are_known_by_name_and_clamped()
    {
        // A value under the floor is accepted and stored as -80, so SetFloat returns true for it;
        // false means that the name is unknown.
        Assert.True(_mixer.SetFloat("Music Volume", -100f));
        Assert.True(_mixer.TryGetFloat("Music Volume", out var db));
        Assert.Equal(-80f, db);
        Assert.False(_mixer.SetFloat("Master", 0f));
        Assert.False(_mixer.TryGetFloat("Master", out _));
        // The logarithm of zero has no finite value, so a silent gain maps to the -80 dB floor.
        Assert.Equal(-80f, AudioMixer.LinearToDecibels(0f));
        Assert.Equal(-6.02f, AudioMixer.LinearToDecibels(0.5f), 2);
    }

    [Fact]
    public void Music_volume_reaches_playing_music_voices_but_not_effects()
    {
        var bgm = _mixer.Play(_clip, "BGM", volume: 0.8f, loop: true);
        var pop = _mixer.Play(_clip, "Match Three Explosion", volume: 0.5f);
        var music = _device.LoadMusic(new PcmClip(new short[100], 44100));
        _mixer.PlayMusic(music, "BGM", volume: 1f);

        // -6.0206 dB is a gain of 0.5: the looping voice goes from 0.8 to 0.4 and the music track
        // from 1 to 0.5, while the effect keeps its 0.5.
        _mixer.SetFloat(AudioMixer.MusicVolume, -6.0206f);

        Assert.Equal(0.4f, _device.VolumeOf(bgm)!.Value, 3);
        Assert.Equal(0.5f, _device.VolumeOf(pop)!.Value, 3);
        Assert.Equal(0.5f, _device.VolumeOf(music)!.Value, 3);

        _mixer.SetFloat(AudioMixer.SfxVolume, -80f);
        // Compared without a tolerance, because the floor must give exactly zero and not merely a
        // very small gain.
        Assert.Equal(0f, _device.VolumeOf(pop)!.Value);
        Assert.Equal(0.4f, _device.VolumeOf(bgm)!.Value, 3);
    }

    [Fact]
    public void A_category_fade_scales_its_sounds_only()
    {
        var ui = _mixer.Play(_clip, "UI", volume: 1f);
        var env = _mixer.Play(_clip, "Environment", volume: 1f);

        _mixer.SetCategoryVolume("UI", 0.25f);

        Assert.Equal(0.25f, _device.VolumeOf(ui)!.Value, 3);
        Assert.Equal(1f, _device.VolumeOf(env)!.Value, 3);
        // The category volume also applies to sounds started after it was set: 0.5 * 0.25 = 0.125.
        var later = _mixer.Play(_clip, "UI", volume: 0.5f);
        Assert.Equal(0.125f, _device.VolumeOf(later)!.Value, 3);
    }

    [Fact]
    public void New_sounds_start_at_the_current_volumes_and_gain_never_exceeds_one()
    {
        // +20 dB on its own would be a gain of 10, yet the device must receive no more than 1.
        _mixer.SetFloat(AudioMixer.SfxVolume, 20f);
        var v = _mixer.Play(_clip, "UI", volume: 1f);

        Assert.Equal(1f, _device.VolumeOf(v)!.Value);
        Assert.Equal(1f, _device.Played[^1].Volume);
        _mixer.SetFloat(AudioMixer.SfxVolume, -20f);
        _mixer.Play(_clip, "UI", volume: 0.5f);
        // The log holds the volume passed at the start, so this shows that the voice does not
        // begin loud and get corrected later: 0.5 * 0.1 = 0.05.
        Assert.Equal(0.05f, _device.Played[^1].Volume, 3);
    }

    [Fact]
    public void Finished_voices_are_forgotten_and_looping_ones_go_on()
    {
        var once = _mixer.Play(_clip, "UI");
        var loop = _mixer.Play(_clip, "UI", loop: true);
        // At double pitch the 0.1 s clip is over after 0.05 s.
        var fast = _mixer.Play(_clip, "UI", pitch: 2f);

        // 0.06 s lies between the fast voice's end at 0.05 s and the normal one's at 0.1 s; the
        // second step brings the total to 0.12 s.
        _mixer.Update(0.06f);
        Assert.False(_device.IsPlaying(fast));
        Assert.True(_device.IsPlaying(once));

        _mixer.Update(0.06f);
        Assert.False(_device.IsPlaying(once));
        Assert.True(_device.IsPlaying(loop));

        // The mixer must still know the looping voice after dropping the finished ones, or this
        // change would not reach it.
        _mixer.SetFloat(AudioMixer.SfxVolume, -6.0206f);
        Assert.Equal(0.5f, _device.VolumeOf(loop)!.Value, 3);
        _mixer.StopCategory("UI");
        Assert.False(_device.IsPlaying(loop));
        Assert.Equal(0, _device.ActiveVoiceCount);
    }

    [Fact]
    public void Music_stops_at_its_end_unless_looping_and_pauses_hold_it()
    {
        var track = _device.LoadMusic(new PcmClip(new short[44100], 44100));
        _device.PlayMusic(track, loop: false);
        _device.PauseMusic(track);
        // The track lasts 1 s. Five seconds spent paused must not use it up, so after resuming it
        // still needs its full second.
        _device.Update(5f);
        Assert.False(_device.IsMusicPlaying(track));
        _device.ResumeMusic(track);
        Assert.True(_device.IsMusicPlaying(track));
        _device.Update(1.01f);
        Assert.False(_device.IsMusicPlaying(track));

        _device.PlayMusic(track, loop: true);
        // 3.5 s runs past the end of the track three times.
        _device.Update(3.5f);
        Assert.True(_device.IsMusicPlaying(track));
    }

    [Fact]
    public void Unknown_handles_are_ignored()
    {
        // No voice with this number was started, so Stop and SetVoiceVolume have nothing to act on
        // and must return without throwing.
        var ghost = new AudioVoice(12345);
        _mixer.Stop(ghost);
        _mixer.SetVoiceVolume(ghost, 1f);
        Assert.False(_device.IsPlaying(ghost));
        Assert.False(_device.Play(new AudioClipHandle(999), 1f, 1f, false).IsValid);
    }
}
