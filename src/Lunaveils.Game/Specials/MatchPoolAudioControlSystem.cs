using Lunaveils.Engine.Audio;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Specials;

/// <summary>
/// The explosion sounds of the board: one sound for the line and area specials, another for the other kinds, and
/// the rocket's arrival. A sound does not start again while it is playing, except when forced or after a win.
/// Silent (but still keeping count) when the level has no mixer.
/// </summary>
public sealed class MatchPoolAudioControlSystem : IDisposable
{
    public const string CATEGORY = "Match Three Explosion";

    private readonly AudioMixer? _mixer;
    private readonly Board.BookKeepingMatchThreeData _bookKeeping;
    private readonly Dictionary<string, AudioClipHandle> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioVoice> _voices = new(StringComparer.Ordinal);

    public MatchPoolAudioControlSystem(Board.BookKeepingMatchThreeData bookKeeping, AudioMixer? mixer = null)
    {
        _bookKeeping = bookKeeping;
        _mixer = mixer;
    }

    public const string LINE_EXPLOSION = "explosion-line";
    public const string EXPLOSION = "explosion";
    public const string ARROW_ARRIVE = "arrow-arrive";
    public const string PLAY_ON_EFFECT = "play-on-effect";

    /// <summary>Plays so far, by sound, for the level's own checks.</summary>
    public Dictionary<string, int> PlayCount { get; } = new(StringComparer.Ordinal);

    public void PlayExplosiveAudio(ExplosiveType type, bool forcePlay)
    {
        var sound = type is ExplosiveType.STRIPE or ExplosiveType.AREA ? LINE_EXPLOSION : EXPLOSION;
        if (IsPlaying(sound) && !forcePlay && !_bookKeeping.Win) return;
        Play(sound);
    }

    public void PlayArrowArriveAudio()
    {
        if (IsPlaying(ARROW_ARRIVE)) return;
        Play(ARROW_ARRIVE);
    }

    /// <summary>The UI sound of moves being added to the counter.</summary>
    public void PlayAudioPlayOnEffect() => Play(PLAY_ON_EFFECT);

    private bool IsPlaying(string sound)
        => _mixer is not null && _voices.TryGetValue(sound, out var voice) && _mixer.Backend.IsPlaying(voice);

    private void Play(string sound)
    {
        PlayCount[sound] = PlayCount.GetValueOrDefault(sound) + 1;
        if (_mixer is null || !_mixer.Backend.IsAvailable) return;
        if (!_clips.TryGetValue(sound, out var clip))
        {
            clip = _mixer.Backend.LoadClip(Synth.ToClip(Tone(sound)));
            _clips[sound] = clip;
        }
        _voices[sound] = _mixer.Play(clip, CATEGORY, 0.6f);
    }

    private static Tone Tone(string sound) => sound switch
    {
        LINE_EXPLOSION => new Tone(Waveform.Noise, 900f, 0.35f, 0.5f, 120f) { Envelope = Envelope.Hit },
        ARROW_ARRIVE => new Tone(Waveform.Triangle, 1200f, 0.12f, 0.45f, 500f),
        PLAY_ON_EFFECT => new Tone(Waveform.Sine, 880f, 0.1f, 0.4f, 1320f),
        _ => new Tone(Waveform.Noise, 500f, 0.3f, 0.55f, 80f) { Envelope = Envelope.Hit },
    };

    public void Dispose()
    {
        if (_mixer is null) return;
        foreach (var clip in _clips.Values) _mixer.Backend.UnloadClip(clip);
        _clips.Clear();
    }
}
