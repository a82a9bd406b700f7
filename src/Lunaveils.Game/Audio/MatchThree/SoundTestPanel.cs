using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Specials;

namespace Orvani.Lunaveils.Audio;

/// <summary>
/// One button of the developers' sound test panel: a match step, a special made, an explosion, or the obstacle clips
/// its switched-on toggles name.
/// </summary>
public sealed class TileDecorationAudioButton : Component
{
    public List<TileDecorationAudioToggle> tileDecorAudioToggles { get; private set; } = new();
    public MatchPoolAudioControlSystem? matchPoolAudio { get; set; }
    public int matchLevel { get; set; }
    public AudioMatchType audioMatchType { get; set; } = AudioMatchType.NORMAL_MATCH;

    /// <summary>0 none, 1 the flying special's explosion, 2 the area special's.</summary>
    public int explosive { get; set; }

    protected override void Awake() => tileDecorAudioToggles = GameObject.GetComponentsInChildren<TileDecorationAudioToggle>(includeInactive: true);

    public void PlayMatchSound()
    {
        if (explosive != 0 || matchPoolAudio is null) return;
        switch (audioMatchType)
        {
            // Only reserved: it sounds at the next play of the reservation.
            case AudioMatchType.MAKE_EXPLOSIVE:
                matchPoolAudio.ReserveMatchAudio(AudioMatchType.MAKE_EXPLOSIVE);
                break;
            case AudioMatchType.NORMAL_MATCH:
                matchPoolAudio.normalMatchSoundController.PlayMatchSound(matchLevel);
                break;
        }
    }

    public void PlayExplosive()
    {
        switch (explosive)
        {
            case 1: matchPoolAudio?.PlayExplosiveAudio(ExplosiveType.FLYING, forcePlay: false); break;
            case 2: matchPoolAudio?.PlayExplosiveAudio(ExplosiveType.AREA, forcePlay: false); break;
        }
    }

    public void PlayObstaclesAudio()
    {
        var effects = AudioControlManager.Instance(World).sfxManager;
        foreach (var toggle in tileDecorAudioToggles)
        {
            if (toggle.IsToggleOn() && toggle.clip is { } clip) effects.PlayTileDecorationEffect(clip, onlyPlayOne: true, loop: false);
        }
    }
}

/// <summary>One obstacle clip of the sound test panel, shown by name, played while its toggle is on.</summary>
public sealed class TileDecorationAudioToggle : Component
{
    public Toggle? toggle { get; private set; }
    public AudioClip? clip { get; set; }
    public Text? textLabel { get; set; }

    protected override void Awake() => toggle = GetComponent<Toggle>();

    protected override void Start()
    {
        if (clip is null) return;
        if (textLabel is not null) textLabel.Value = clip.name;
        GameObject.Name = "Toggle " + clip.name;
    }

    public bool IsToggleOn() => toggle?.IsOn ?? false;
}
