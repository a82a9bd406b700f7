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
/// A voice's gain = group gain x category volume x its own volume, re-applied whenever one of them changes.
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

    private sealed record VoiceEntry(AudioVoice Voice, string Category)
    {
        public float Volume;
    }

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
        => Math.Clamp(DecibelsToLinear(group == MixerGroup.Music ? _musicDb : _sfxDb) * GetCategoryVolume(category) * volume, 0f, 1f);

    public AudioVoice Play(AudioClipHandle clip, string category, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        var voice = Backend.Play(clip, GainFor(GroupOf(category), category, volume), pitch, loop);
        if (voice.IsValid) _voices.Add(new VoiceEntry(voice, category) { Volume = volume });
        return voice;
    }

    public void SetVoiceVolume(AudioVoice voice, float volume)
    {
        var entry = _voices.Find(v => v.Voice == voice);
        if (entry is null) return;
        entry.Volume = volume;
        Backend.SetVolume(voice, GainFor(GroupOf(entry.Category), entry.Category, volume));
    }

    public void Stop(AudioVoice voice)
    {
        Backend.Stop(voice);
        _voices.RemoveAll(v => v.Voice == voice);
    }

    public void StopCategory(string category)
    {
        foreach (var v in _voices.Where(v => v.Category == category)) Backend.Stop(v.Voice);
        _voices.RemoveAll(v => v.Category == category);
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

    /// <summary>Once a frame: advances the device and forgets voices that have ended.</summary>
    public void Update(float deltaSeconds)
    {
        Backend.Update(deltaSeconds);
        _voices.RemoveAll(v => !Backend.IsPlaying(v.Voice));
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
