namespace Lunaveils.Engine.Audio;

public enum MixerGroup
{
    Music,
    Sfx,
}

/// <summary>
/// The game's mixer in front of the device. Two exposed parameters, <see cref="MusicVolume"/> and
/// <see cref="SfxVolume"/>, in decibels (-80 is off, 0 is full); categories group sounds for fades and belong to
/// one of the two groups (undeclared categories count as effects; music streams always count as music).
/// A voice's gain = group gain x category volume x its own volume, re-applied whenever one of them changes. A snapshot
/// adds its own decibels to each group on top of the exposed parameters, moving there over a short transition.
/// </summary>
public sealed class AudioMixer
{
    public const string MusicVolume = "Music Volume";
    public const string SfxVolume = "SFX Volume";
    public const float MinDecibels = -80f;
    public const float MaxDecibels = 20f;

    private readonly Dictionary<string, MixerGroup> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _categoryVolume = new(StringComparer.Ordinal);
    private readonly List<VoiceEntry> _voices = new();
    private readonly Dictionary<MusicHandle, MusicEntry> _music = new();
    private float _musicDb;
    private float _sfxDb;
    private float _musicOffsetDb;
    private float _sfxOffsetDb;
    private (float Music, float Sfx) _snapshotFrom;
    private float _snapshotElapsed;
    private float _snapshotSeconds;

    // A value, not an object: a voice starts with every sound.
    private record struct VoiceEntry(AudioVoice Voice, string Category, float Volume);

    private sealed record MusicEntry(string Category)
    {
        public float Volume;
    }

    public AudioMixer(IAudioBackend backend)
    {
        Backend = backend;
    }

    public IAudioBackend Backend { get; }

    /// <summary>Sets an exposed parameter (clamped to -80..20 dB); false for an unknown name.</summary>
    public bool SetFloat(string name, float decibels)
    {
        decibels = Math.Clamp(float.IsNaN(decibels) ? MinDecibels : decibels, MinDecibels, MaxDecibels);
        switch (name)
        {
            case MusicVolume: _musicDb = decibels; break;
            case SfxVolume: _sfxDb = decibels; break;
            default: return false;
        }
        Reapply();
        return true;
    }

    public bool TryGetFloat(string name, out float decibels)
    {
        decibels = name switch { MusicVolume => _musicDb, SfxVolume => _sfxDb, _ => float.NaN };
        return !float.IsNaN(decibels);
    }

    /// <summary>The snapshot in force (or being moved to); none until the first transition.</summary>
    public AudioMixerSnapshot? Snapshot { get; private set; }

    /// <summary>Moves the groups to <paramref name="snapshot"/>'s levels over <paramref name="seconds"/> (at once for 0).</summary>
    public void TransitionToSnapshot(AudioMixerSnapshot snapshot, float seconds)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        Snapshot = snapshot;
        _snapshotFrom = (_musicOffsetDb, _sfxOffsetDb);
        _snapshotElapsed = 0f;
        _snapshotSeconds = MathF.Max(0f, seconds);
        AdvanceSnapshot(0f);
    }

    public void DefineCategory(string category, MixerGroup group) => _groups[category] = group;

    public MixerGroup GroupOf(string category) => _groups.TryGetValue(category, out var g) ? g : MixerGroup.Sfx;

    /// <summary>A category's own volume, linear 0..1 (1 unless faded).</summary>
    public float GetCategoryVolume(string category) => _categoryVolume.TryGetValue(category, out var v) ? v : 1f;

    public void SetCategoryVolume(string category, float volume)
    {
        _categoryVolume[category] = Math.Clamp(volume, 0f, 1f);
        Reapply();
    }

    /// <summary>The linear gain a sound of <paramref name="group"/>/<paramref name="category"/> at <paramref name="volume"/> gets.</summary>
    public float GainFor(MixerGroup group, string category, float volume)
        => Math.Clamp(DecibelsToLinear(GroupDecibels(group)) * GetCategoryVolume(category) * volume, 0f, 1f);

    /// <summary>A group's level: its exposed parameter, moved by the snapshot; off stays off whatever the snapshot says.</summary>
    private float GroupDecibels(MixerGroup group)
    {
        var exposed = group == MixerGroup.Music ? _musicDb : _sfxDb;
        if (exposed <= MinDecibels) return MinDecibels;
        return Math.Clamp(exposed + (group == MixerGroup.Music ? _musicOffsetDb : _sfxOffsetDb), MinDecibels, MaxDecibels);
    }

    public AudioVoice Play(AudioClipHandle clip, string category, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        var voice = Backend.Play(clip, GainFor(GroupOf(category), category, volume), pitch, loop);
        if (voice.IsValid) _voices.Add(new VoiceEntry(voice, category, volume));
        return voice;
    }

    public void SetVoiceVolume(AudioVoice voice, float volume)
    {
        var index = IndexOf(voice);
        if (index < 0) return;
        var entry = _voices[index];
        entry.Volume = volume;
        _voices[index] = entry;
        Backend.SetVolume(voice, GainFor(GroupOf(entry.Category), entry.Category, volume));
    }

    /// <summary>Muffles a voice (see <see cref="IAudioBackend.SetLowPass"/>).</summary>
    public void SetVoiceLowPass(AudioVoice voice, float cutoffHz) => Backend.SetLowPass(voice, cutoffHz);

    public void Stop(AudioVoice voice)
    {
        Backend.Stop(voice);
        var index = IndexOf(voice);
        if (index >= 0) _voices.RemoveAt(index);
    }

    public void StopCategory(string category)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Category != category) continue;
            Backend.Stop(_voices[i].Voice);
            _voices.RemoveAt(i);
        }
    }

    public void PlayMusic(MusicHandle music, string category, float volume = 1f, bool loop = true)
    {
        _music[music] = new MusicEntry(category) { Volume = volume };
        Backend.SetMusicVolume(music, GainFor(MixerGroup.Music, category, volume));
        Backend.PlayMusic(music, loop);
    }

    public void SetMusicVolume(MusicHandle music, float volume)
    {
        if (!_music.TryGetValue(music, out var entry)) return;
        entry.Volume = volume;
        Backend.SetMusicVolume(music, GainFor(MixerGroup.Music, entry.Category, volume));
    }

    public void StopMusic(MusicHandle music)
    {
        Backend.StopMusic(music);
        _music.Remove(music);
    }

    /// <summary>Once a frame: advances the device and the snapshot transition, and forgets voices that have ended.</summary>
    public void Update(float deltaSeconds)
    {
        Backend.Update(deltaSeconds);
        if (_snapshotElapsed < _snapshotSeconds) AdvanceSnapshot(deltaSeconds);
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (!Backend.IsPlaying(_voices[i].Voice)) _voices.RemoveAt(i);
        }
    }

    private void AdvanceSnapshot(float deltaSeconds)
    {
        if (Snapshot is null) return;
        _snapshotElapsed = MathF.Min(_snapshotSeconds, _snapshotElapsed + deltaSeconds);
        var t = _snapshotSeconds <= 0f ? 1f : _snapshotElapsed / _snapshotSeconds;
        _musicOffsetDb = _snapshotFrom.Music + (Snapshot.MusicDecibels - _snapshotFrom.Music) * t;
        _sfxOffsetDb = _snapshotFrom.Sfx + (Snapshot.SfxDecibels - _snapshotFrom.Sfx) * t;
        Reapply();
    }

    private int IndexOf(AudioVoice voice)
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Voice == voice) return i;
        }
        return -1;
    }

    /// <summary>-80 dB and below is silence.</summary>
    public static float DecibelsToLinear(float decibels) => decibels <= MinDecibels ? 0f : MathF.Pow(10f, decibels / 20f);

    public static float LinearToDecibels(float linear) => linear <= 0.0001f ? MinDecibels : MathF.Max(MinDecibels, 20f * MathF.Log10(linear));

    private void Reapply()
    {
        foreach (var v in _voices) Backend.SetVolume(v.Voice, GainFor(GroupOf(v.Category), v.Category, v.Volume));
        foreach (var (music, entry) in _music) Backend.SetMusicVolume(music, GainFor(MixerGroup.Music, entry.Category, entry.Volume));
    }
}

/// <summary>A named mix: decibels added to the music and effects groups while it is in force.</summary>
public sealed record AudioMixerSnapshot(string Name, float MusicDecibels = 0f, float SfxDecibels = 0f);
