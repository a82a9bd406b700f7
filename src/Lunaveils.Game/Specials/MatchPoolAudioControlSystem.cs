using Lunaveils.Engine.Audio;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Specials;

/// <summary>The strength of a move's match sound; the order of the values is the order of strength.</summary>
public enum AudioMatchType
{
    NONE = 0,
    NORMAL_MATCH = 1,
    MAKE_EXPLOSIVE = 2,
}

/// <summary>
/// The match and explosion sounds of the board. A move that resolves several matches sounds once: the evaluation
/// reserves the strongest sound asked for (a special made beats a plain match; an explosion silences both) and plays
/// it at its end. An explosion sound does not start again while it plays, except when forced or once the level is won.
/// </summary>
public sealed class MatchPoolAudioControlSystem(Board.BookKeepingMatchThreeData bookKeepingMatchThreeData, AudioController audio,
    MatchSoundControlController normalMatchSoundController)
{
    public Board.BookKeepingMatchThreeData bookKeepingMatchThreeData { get; } = bookKeepingMatchThreeData;
    public MatchSoundControlController normalMatchSoundController { get; } = normalMatchSoundController;

    public string audioItemMakeExplosive { get; set; } = "Make Special";

    /// <summary>The flying, rainbow and other specials.</summary>
    public string audioItemMatchBomb1 { get; set; } = "Special Blast";

    /// <summary>The stripe and area specials.</summary>
    public string audioItemMatchBomb2 { get; set; } = "Line Blast";

    public string audioItemArrowArrive { get; set; } = "Rocket Arrive";

    /// <summary>The sound of moves being added to the counter (the same item as the interface's play-on sound).</summary>
    public string audioItemPlayOnEffect { get; set; } = "Moves Added";

    public AudioMatchType reservedMatchAudioType { get; private set; } = AudioMatchType.NONE;

    /// <summary>NONE clears the reservation; any other kind takes it unless a stronger kind is reserved.</summary>
    public void ReserveMatchAudio(AudioMatchType type)
    {
        if (type == AudioMatchType.NONE) reservedMatchAudioType = AudioMatchType.NONE;
        else if (reservedMatchAudioType <= type) reservedMatchAudioType = type;
    }

    /// <summary>Reads the clips of the board's match and explosion sounds, so none is read in the middle of a cascade.</summary>
    public void PreloadSounds()
    {
        audio.Preload(audioItemMakeExplosive);
        audio.Preload(audioItemMatchBomb1);
        audio.Preload(audioItemMatchBomb2);
        audio.Preload(audioItemArrowArrive);
        audio.Preload(audioItemPlayOnEffect);
        foreach (var step in normalMatchSoundController.audioItemsMatchSound) audio.Preload(step.audioItemName);
    }

    /// <summary>Plays what is reserved (nothing for NONE) and clears the reservation.</summary>
    public void PlayReservedMatchType()
    {
        switch (reservedMatchAudioType)
        {
            case AudioMatchType.MAKE_EXPLOSIVE:
                audio.PlayOneShot(audioItemMakeExplosive);
                break;
            case AudioMatchType.NORMAL_MATCH:
                normalMatchSoundController.PlayMatchSound();
                break;
        }
        reservedMatchAudioType = AudioMatchType.NONE;
    }

    public void PlayExplosiveAudio(ExplosiveType type, bool forcePlay)
    {
        var item = type is ExplosiveType.STRIPE or ExplosiveType.AREA ? audioItemMatchBomb2 : audioItemMatchBomb1;
        if (!audio.IsPlaying(item) || bookKeepingMatchThreeData.Win || forcePlay) audio.PlayOneShot(item);
    }

    public void PlayArrowArriveAudio()
    {
        if (!audio.IsPlaying(audioItemArrowArrive)) audio.PlayOneShot(audioItemArrowArrive);
    }

    public void PlayAudioPlayOnEffect() => audio.PlayOneShot(audioItemPlayOnEffect);
}

/// <summary>One authored match sound: the item of a combo step.</summary>
public sealed record AudioItemMatchData(string audioItemName);

/// <summary>The normal match sound, one step higher for each cascade of a move; cascades past the last step repeat it.</summary>
public sealed class MatchSoundControlController(Board.BookKeepingMatchThreeData _bookKeepingMatchThreeData, AudioController audio)
{
    /// <summary>The match sounds from the first step of a combo upward.</summary>
    public List<AudioItemMatchData> audioItemsMatchSound { get; } =
        [new("Match 1"), new("Match 2"), new("Match 3"), new("Match 4"), new("Match 5"), new("Match 6")];

    /// <summary>The sound of the current combo count.</summary>
    public void PlayMatchSound()
    {
        if (audioItemsMatchSound.Count == 0) return;
        PlayMatchSound(Math.Clamp(_bookKeepingMatchThreeData.solutionComboCount, 0, audioItemsMatchSound.Count - 1));
    }

    /// <summary>The sound of a step (the sound test panel); a step outside the list plays nothing.</summary>
    public void PlayMatchSound(int step)
    {
        if (step >= 0 && step < audioItemsMatchSound.Count) audio.PlayOneShot(audioItemsMatchSound[step].audioItemName);
    }
}
