using System.Runtime.InteropServices;
using Lunaveils.Engine.Audio;
using Lunaveils.Engine.Logging;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Lunaveils.Engine.Raylib;

/// <summary>
/// raylib's audio device. One-shot voices are aliases of a loaded sound (so a clip can overlap itself); looping
/// voices and music are streams read from a WAV image of the clip in native memory, which gives gapless loops.
/// A muffled voice gets a low-pass filter as a processor of its stream, run in the device's mixing callback.
/// Without a device every call goes to a <see cref="NullAudioBackend"/>: the game runs on, silent, after one line
/// in the log (what the sound libraries print while they look for a device is kept off the console).
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Overlapping plays of one clip beyond this cut off its oldest play.</summary>
    public const int MaxVoicesPerClip = 12;

    private readonly NullAudioBackend? _silent;
    private readonly Dictionary<int, ClipEntry> _clips = new();
    private readonly Dictionary<int, VoiceEntry> _voices = new();
    private readonly Dictionary<int, StreamEntry> _music = new();
    private int _nextId = 1;
    private bool _disposed;

    private sealed class ClipEntry(PcmClip pcm, Sound sound)
    {
        public readonly PcmClip Pcm = pcm;
        public readonly Sound Sound = sound;
        public readonly List<Sound> FreeAliases = new();
        public readonly List<int> Voices = new();
    }

    /// <summary>raylib mixes every stream in 32-bit float stereo at the device's rate, which is 48 kHz unless the device asks otherwise.</summary>
    private const float MixingSampleRate = 48000f;

    private const int MixingChannels = 2;

    private sealed class VoiceEntry
    {
        public int Clip;
        public Sound Alias;
        public StreamEntry? Stream;
        public VoiceFilter? Filter;

        public AudioStream AudioStream => Stream is not null ? Stream.Music.Stream : Alias.Stream;
    }

    /// <summary>
    /// A voice's low-pass filter as a stream processor. raylib calls processors without a context, so each filter is
    /// its own delegate (and so its own native entry point), kept alive for as long as it is attached.
    /// </summary>
    private sealed class VoiceFilter
    {
        public readonly LowPassFilter Filter = new(MixingSampleRate, 0f);
        public readonly ProcessorCallback Callback;
        public readonly IntPtr Entry;

        public VoiceFilter()
        {
            Callback = Process;
            Entry = Marshal.GetFunctionPointerForDelegate(Callback);
        }

        private unsafe void Process(IntPtr buffer, uint frames)
        {
            try
            {
                Filter.Process(new Span<float>((void*)buffer, (int)frames * MixingChannels), MixingChannels);
            }
            catch
            {
                // Nothing may escape into the device's thread; the block simply stays as it was.
            }
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ProcessorCallback(IntPtr buffer, uint frames);

    /// <summary>A music stream and the WAV bytes it reads from (raylib keeps reading them while it plays).</summary>
    private sealed class StreamEntry(Music music, IntPtr data)
    {
        public Music Music = music;
        public readonly IntPtr Data = data;
        public bool Paused;
    }

    public RaylibAudioBackend(ILogger log)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        QuietStandardError.While(Rl.InitAudioDevice);
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Rl.IsAudioDeviceReady())
        {
            log.Warning("No audio device found; the game runs without sound.");
            _silent = new NullAudioBackend();
        }
    }

    public bool IsAvailable => _silent is null;

    public AudioClipHandle LoadClip(PcmClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_silent is not null) return _silent.LoadClip(clip);
        var sound = default(Sound);
        if (clip.FrameCount > 0)
        {
            unsafe
            {
                fixed (short* samples = clip.Samples)
                {
                    var wave = new Wave { SampleCount = (uint)clip.FrameCount, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = (uint)clip.Channels, Data = samples };
                    sound = Rl.LoadSoundFromWave(wave);
                }
            }
        }
        var id = _nextId++;
        _clips[id] = new ClipEntry(clip, sound);
        return new AudioClipHandle(id);
    }

    public void UnloadClip(AudioClipHandle clip)
    {
        if (_silent is not null) { _silent.UnloadClip(clip); return; }
        if (!_clips.TryGetValue(clip.Id, out var entry)) return;
        // Its voices go first: stopping one returns its alias to the clip.
        foreach (var v in entry.Voices.ToArray()) Stop(new AudioVoice(v));
        _clips.Remove(clip.Id);
        foreach (var alias in entry.FreeAliases) Rl.UnloadSoundAlias(alias);
        if (entry.Sound.FrameCount > 0) Rl.UnloadSound(entry.Sound);
    }

    public AudioVoice Play(AudioClipHandle clip, float volume, float pitch, bool loop)
    {
        if (_silent is not null) return _silent.Play(clip, volume, pitch, loop);
        if (!_clips.TryGetValue(clip.Id, out var entry) || entry.Sound.FrameCount == 0) return default;
        var voice = new VoiceEntry { Clip = clip.Id };
        if (loop)
        {
            voice.Stream = OpenStream(entry.Pcm);
            voice.Stream.Music.Looping = true;
            Rl.SetMusicVolume(voice.Stream.Music, volume);
            Rl.SetMusicPitch(voice.Stream.Music, pitch);
            Rl.PlayMusicStream(voice.Stream.Music);
        }
        else
        {
            if (entry.Voices.Count(v => _voices[v].Stream is null) >= MaxVoicesPerClip)
                Stop(new AudioVoice(entry.Voices.First(v => _voices[v].Stream is null)));
            voice.Alias = entry.FreeAliases.Count > 0 ? Take(entry.FreeAliases) : Rl.LoadSoundAlias(entry.Sound);
            Rl.SetSoundVolume(voice.Alias, volume);
            Rl.SetSoundPitch(voice.Alias, pitch);
            Rl.PlaySound(voice.Alias);
        }
        var id = _nextId++;
        _voices[id] = voice;
        entry.Voices.Add(id);
        return new AudioVoice(id);
    }

    public void Stop(AudioVoice voice)
    {
        if (_silent is not null) { _silent.Stop(voice); return; }
        if (!_voices.Remove(voice.Id, out var v)) return;
        var clip = _clips[v.Clip];
        clip.Voices.Remove(voice.Id);
        Unfilter(v);
        if (v.Stream is not null) CloseStream(v.Stream);
        else
        {
            Rl.StopSound(v.Alias);
            clip.FreeAliases.Add(v.Alias);
        }
    }

    public bool IsPlaying(AudioVoice voice)
    {
        if (_silent is not null) return _silent.IsPlaying(voice);
        return _voices.TryGetValue(voice.Id, out var v) && (v.Stream is not null ? Rl.IsMusicStreamPlaying(v.Stream.Music) : Rl.IsSoundPlaying(v.Alias));
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        if (_silent is not null) { _silent.SetVolume(voice, volume); return; }
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        if (v.Stream is not null) Rl.SetMusicVolume(v.Stream.Music, volume);
        else Rl.SetSoundVolume(v.Alias, volume);
    }

    public void SetPitch(AudioVoice voice, float pitch)
    {
        if (_silent is not null) { _silent.SetPitch(voice, pitch); return; }
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        if (v.Stream is not null) Rl.SetMusicPitch(v.Stream.Music, pitch);
        else Rl.SetSoundPitch(v.Alias, pitch);
    }

    public void SetLowPass(AudioVoice voice, float cutoffHz)
    {
        if (_silent is not null) { _silent.SetLowPass(voice, cutoffHz); return; }
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        if (!(cutoffHz > 0f))
        {
            Unfilter(v);
            return;
        }
        if (v.Filter is null)
        {
            v.Filter = new VoiceFilter();
            v.Filter.Filter.Cutoff = cutoffHz;
            unsafe
            {
                Rl.AttachAudioStreamProcessor(v.AudioStream, (delegate* unmanaged[Cdecl]<void*, uint, void>)v.Filter.Entry);
            }
            return;
        }
        v.Filter.Filter.Cutoff = cutoffHz;
    }

    private static void Unfilter(VoiceEntry v)
    {
        if (v.Filter is null) return;
        unsafe
        {
            Rl.DetachAudioStreamProcessor(v.AudioStream, (delegate* unmanaged[Cdecl]<void*, uint, void>)v.Filter.Entry);
        }
        // Detaching takes the device's lock, so the callback has stopped using the delegate by now.
        v.Filter = null;
    }

    public MusicHandle LoadMusic(PcmClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_silent is not null) return _silent.LoadMusic(clip);
        var id = _nextId++;
        _music[id] = OpenStream(clip);
        return new MusicHandle(id);
    }

    public void UnloadMusic(MusicHandle music)
    {
        if (_silent is not null) { _silent.UnloadMusic(music); return; }
        if (_music.Remove(music.Id, out var s)) CloseStream(s);
    }

    public void PlayMusic(MusicHandle music, bool loop)
    {
        if (_silent is not null) { _silent.PlayMusic(music, loop); return; }
        if (!_music.TryGetValue(music.Id, out var s)) return;
        s.Music.Looping = loop;
        s.Paused = false;
        Rl.StopMusicStream(s.Music);
        Rl.PlayMusicStream(s.Music);
    }

    public void StopMusic(MusicHandle music)
    {
        if (_silent is not null) { _silent.StopMusic(music); return; }
        if (_music.TryGetValue(music.Id, out var s)) Rl.StopMusicStream(s.Music);
    }

    public void PauseMusic(MusicHandle music)
    {
        if (_silent is not null) { _silent.PauseMusic(music); return; }
        if (!_music.TryGetValue(music.Id, out var s)) return;
        s.Paused = true;
        Rl.PauseMusicStream(s.Music);
    }

    public void ResumeMusic(MusicHandle music)
    {
        if (_silent is not null) { _silent.ResumeMusic(music); return; }
        if (!_music.TryGetValue(music.Id, out var s)) return;
        s.Paused = false;
        Rl.ResumeMusicStream(s.Music);
    }

    public void SetMusicVolume(MusicHandle music, float volume)
    {
        if (_silent is not null) { _silent.SetMusicVolume(music, volume); return; }
        if (_music.TryGetValue(music.Id, out var s)) Rl.SetMusicVolume(s.Music, volume);
    }

    public bool IsMusicPlaying(MusicHandle music)
    {
        if (_silent is not null) return _silent.IsMusicPlaying(music);
        return _music.TryGetValue(music.Id, out var s) && !s.Paused && Rl.IsMusicStreamPlaying(s.Music);
    }

    public void Update(float deltaSeconds)
    {
        if (_silent is not null) { _silent.Update(deltaSeconds); return; }
        foreach (var s in _music.Values) Rl.UpdateMusicStream(s.Music);
        List<int>? ended = null;
        foreach (var (id, v) in _voices)
        {
            if (v.Stream is not null) Rl.UpdateMusicStream(v.Stream.Music);
            else if (!Rl.IsSoundPlaying(v.Alias)) (ended ??= new()).Add(id);
        }
        if (ended is not null) foreach (var id in ended) Stop(new AudioVoice(id));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_silent is not null) { _silent.Dispose(); return; }
        foreach (var id in _music.Keys.ToArray()) UnloadMusic(new MusicHandle(id));
        foreach (var id in _clips.Keys.ToArray()) UnloadClip(new AudioClipHandle(id));
        Rl.CloseAudioDevice();
    }

    private static Sound Take(List<Sound> list)
    {
        var s = list[^1];
        list.RemoveAt(list.Count - 1);
        return s;
    }

    private static unsafe StreamEntry OpenStream(PcmClip clip)
    {
        var bytes = WavFile.ToBytes(clip);
        var data = Marshal.AllocHGlobal(bytes.Length);
        Marshal.Copy(bytes, 0, data, bytes.Length);
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        var music = Rl.LoadMusicStreamFromMemory(type, (byte*)data, bytes.Length);
        return new StreamEntry(music, data);
    }

    private static void CloseStream(StreamEntry s)
    {
        Rl.StopMusicStream(s.Music);
        Rl.UnloadMusicStream(s.Music);
        Marshal.FreeHGlobal(s.Data);
    }
}

/// <summary>
/// Keeps what native libraries print to the process's standard error off the console while an action runs (the
/// sound system's probing for devices prints pages of it on a machine without one). Only on Linux; elsewhere, or
/// when the C library cannot be reached, the action simply runs.
/// </summary>
internal static class QuietStandardError
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    public static void While(Action action)
    {
        var saved = -1;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                saved = dup(StandardError);
                var sink = open("/dev/null", WriteOnly);
                if (saved >= 0 && sink >= 0) dup2(sink, StandardError);
                if (sink >= 0) close(sink);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                saved = -1;
            }
        }
        try
        {
            action();
        }
        finally
        {
            if (saved >= 0)
            {
                dup2(saved, StandardError);
                close(saved);
            }
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int fd, int fd2);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
