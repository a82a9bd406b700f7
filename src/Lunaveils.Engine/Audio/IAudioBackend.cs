namespace Lunaveils.Engine.Audio;

public readonly record struct AudioClipHandle(int Id)
{
    public bool IsValid => Id != 0;
}

/// <summary>One playing instance of a clip.</summary>
public readonly record struct AudioVoice(int Id)
{
    public bool IsValid => Id != 0;
}

/// <summary>A streamed track, for music and long loops.</summary>
public readonly record struct MusicHandle(int Id)
{
    public bool IsValid => Id != 0;
}

/// <summary>
/// The sound device. Volumes are linear gains 0..1 (the mixer turns decibels into these), pitch 1 is normal speed.
/// Unknown or finished handles are ignored, so callers never need to check before stopping or changing a voice.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when there is no device: everything still works, silently.</summary>
    bool IsAvailable { get; }

    AudioClipHandle LoadClip(PcmClip clip);
    void UnloadClip(AudioClipHandle clip);

    AudioVoice Play(AudioClipHandle clip, float volume, float pitch, bool loop);
    void Stop(AudioVoice voice);
    bool IsPlaying(AudioVoice voice);
    void SetVolume(AudioVoice voice, float volume);
    void SetPitch(AudioVoice voice, float pitch);

    /// <summary>Muffles a voice through a low-pass filter at <paramref name="cutoffHz"/>; 0 or less takes the filter off.</summary>
    void SetLowPass(AudioVoice voice, float cutoffHz);

    MusicHandle LoadMusic(PcmClip clip);
    void UnloadMusic(MusicHandle music);
    void PlayMusic(MusicHandle music, bool loop);
    void StopMusic(MusicHandle music);
    void PauseMusic(MusicHandle music);
    void ResumeMusic(MusicHandle music);
    void SetMusicVolume(MusicHandle music, float volume);
    bool IsMusicPlaying(MusicHandle music);

    /// <summary>Once a frame: feeds streams and retires voices that have ended.</summary>
    void Update(float deltaSeconds);
}
