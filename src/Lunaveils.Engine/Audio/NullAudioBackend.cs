namespace Lunaveils.Engine.Audio;

/// <summary>
/// A silent device for headless runs and machines without sound. Voices play for their clip's length on the clock
/// given to <see cref="Update"/> (scaled by pitch), so "is it still playing" answers as on a real device; every play is
/// recorded with the name of its clip, so tests can read what was heard.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, (double Duration, string? Name)> _clips = new();
    private readonly Dictionary<int, Track> _voices = new();
    private readonly Dictionary<int, Track> _music = new();
    private readonly PlayLog _played = new(PlayLogCapacity);
    private readonly Stack<Track> _freeTracks = new();
    private readonly List<int> _ended = new();
    private int _nextId = 1;

    /// <summary>How many of the latest plays <see cref="Played"/> keeps.</summary>
    public const int PlayLogCapacity = 512;

    public readonly record struct PlayRecord(AudioClipHandle Clip, AudioVoice Voice, float Volume, float Pitch, bool Loop, string? ClipName = null);

    private sealed class Track(double duration)
    {
        public double Duration = duration;
        public double Elapsed;
        public float Volume = 1f;
        public float Pitch = 1f;
        public bool Loop;
        public bool Playing;
        public bool Paused;
        public float LowPass;
    }

    public bool IsAvailable => false;

    /// <summary>The latest plays (at most <see cref="PlayLogCapacity"/>), oldest first.</summary>
    public IReadOnlyList<PlayRecord> Played => _played;

    public int ActiveVoiceCount => _voices.Count;

    public float? VolumeOf(AudioVoice voice) => _voices.TryGetValue(voice.Id, out var t) ? t.Volume : null;

    public float? VolumeOf(MusicHandle music) => _music.TryGetValue(music.Id, out var t) ? t.Volume : null;

    /// <summary>The cutoff of a playing voice's low-pass filter (0 without one); null when the voice is not playing.</summary>
    public float? LowPassOf(AudioVoice voice) => _voices.TryGetValue(voice.Id, out var t) ? t.LowPass : null;

    /// <summary>The names of the clips of <see cref="Played"/>, in order.</summary>
    public IEnumerable<string?> PlayedNames => _played.Select(static p => p.ClipName);

    public AudioClipHandle LoadClip(PcmClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = _nextId++;
        _clips[id] = (clip.Duration, clip.Name);
        return new AudioClipHandle(id);
    }

    public void UnloadClip(AudioClipHandle clip) => _clips.Remove(clip.Id);

    public AudioVoice Play(AudioClipHandle clip, float volume, float pitch, bool loop)
    {
        if (!_clips.TryGetValue(clip.Id, out var entry)) return default;
        var voice = new AudioVoice(_nextId++);
        // Sounds start on busy frames: their tracks come back to a free list.
        var track = _freeTracks.Count > 0 ? _freeTracks.Pop() : new Track(0);
        track.Duration = entry.Duration;
        track.Elapsed = 0;
        track.Volume = volume;
        track.Pitch = pitch;
        track.Loop = loop;
        track.Playing = true;
        track.Paused = false;
        track.LowPass = 0;
        _voices[voice.Id] = track;
        _played.Add(new PlayRecord(clip, voice, volume, pitch, loop, entry.Name));
        return voice;
    }

    public void Stop(AudioVoice voice)
    {
        if (_voices.Remove(voice.Id, out var track)) _freeTracks.Push(track);
    }

    public bool IsPlaying(AudioVoice voice) => _voices.ContainsKey(voice.Id);

    public void SetVolume(AudioVoice voice, float volume)
    {
        if (_voices.TryGetValue(voice.Id, out var t)) t.Volume = volume;
    }

    public void SetPitch(AudioVoice voice, float pitch)
    {
        if (_voices.TryGetValue(voice.Id, out var t)) t.Pitch = pitch;
    }

    public void SetLowPass(AudioVoice voice, float cutoffHz)
    {
        if (_voices.TryGetValue(voice.Id, out var t)) t.LowPass = MathF.Max(0f, cutoffHz);
    }

    public MusicHandle LoadMusic(PcmClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = _nextId++;
        _music[id] = new Track(clip.Duration);
        return new MusicHandle(id);
    }

    public void UnloadMusic(MusicHandle music) => _music.Remove(music.Id);

    public void PlayMusic(MusicHandle music, bool loop)
    {
        if (!_music.TryGetValue(music.Id, out var t)) return;
        t.Elapsed = 0;
        t.Loop = loop;
        t.Playing = true;
        t.Paused = false;
    }

    public void StopMusic(MusicHandle music)
    {
        if (_music.TryGetValue(music.Id, out var t)) t.Playing = t.Paused = false;
    }

    public void PauseMusic(MusicHandle music)
    {
        if (_music.TryGetValue(music.Id, out var t) && t.Playing) t.Paused = true;
    }

    public void ResumeMusic(MusicHandle music)
    {
        if (_music.TryGetValue(music.Id, out var t)) t.Paused = false;
    }

    public void SetMusicVolume(MusicHandle music, float volume)
    {
        if (_music.TryGetValue(music.Id, out var t)) t.Volume = volume;
    }

    public bool IsMusicPlaying(MusicHandle music) => _music.TryGetValue(music.Id, out var t) && t.Playing && !t.Paused;

    public void Update(float deltaSeconds)
    {
        foreach (var (id, t) in _voices)
        {
            if (Advance(t, deltaSeconds)) _ended.Add(id);
        }
        for (var i = 0; i < _ended.Count; i++) Stop(new AudioVoice(_ended[i]));
        _ended.Clear();
        foreach (var t in _music.Values)
        {
            if (t.Playing && !t.Paused && Advance(t, deltaSeconds)) t.Playing = false;
        }
    }

    public void Dispose()
    {
        _voices.Clear();
        _music.Clear();
        _clips.Clear();
    }

    /// <summary>True when a one-shot track has reached its end.</summary>
    private static bool Advance(Track t, float dt)
    {
        t.Elapsed += dt * t.Pitch;
        if (t.Elapsed < t.Duration) return false;
        if (!t.Loop || t.Duration <= 0) return true;
        t.Elapsed %= t.Duration;
        return false;
    }
}

/// <summary>The latest plays in a ring of fixed size, oldest first: a long session keeps a bounded record and adds without allocating.</summary>
internal sealed class PlayLog(int capacity) : IReadOnlyList<NullAudioBackend.PlayRecord>
{
    private readonly NullAudioBackend.PlayRecord[] _items = new NullAudioBackend.PlayRecord[capacity];
    private int _start;

    public int Count { get; private set; }

    public NullAudioBackend.PlayRecord this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            return _items[(_start + index) % _items.Length];
        }
    }

    public void Add(NullAudioBackend.PlayRecord record)
    {
        if (Count < _items.Length)
        {
            _items[(_start + Count++) % _items.Length] = record;
            return;
        }
        _items[_start] = record;
        _start = (_start + 1) % _items.Length;
    }

    public IEnumerator<NullAudioBackend.PlayRecord> GetEnumerator()
    {
        for (var i = 0; i < Count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
