using Lunaveils.Engine.Audio;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Scenes = Orvani.Lunaveils.Foundation.ZORConstants.Scenes;

namespace Orvani.Lunaveils.Audio;

/// <summary>
/// The music: the stored switch (applied through the mixer's "Music Volume"), the track each scene starts, the music
/// road of a level and the estate's day jingles. Music keeps playing while switched off; only the mixer silences it.
/// </summary>
public sealed class BGMControlManager : Component
{
    [Inject] public PlayerLevelProgressSystem playerLevelProgressSystem = null!;

    // The settings may be missing (the music then counts as on) and the mutator too (the switch then only sets the mixer).
    [Inject(Optional = true)] public PlayerAudioSettingData? playerAudioSettingData;
    [Inject(Optional = true)] public PlayerAudioSettingDataMutator? playerAudioSettingDataMutator;

    private bool _listening;

    public AudioController? audioController { get; private set; }
    public AudioMixer? gameAudioMixer => audioController?.Mixer;

    public string musicString { get; set; } = AudioMixer.MusicVolume;
    public float musicAudioMixerOnVolume { get; set; }
    public float musicAudioMixerOffVolume { get; set; } = AudioMixer.MinDecibels;
    public AudioMixerSnapshot? defaultSnapshot { get; set; } = AudioNames.DefaultSnapshot;
    public AudioMixerSnapshot? resultWinSnapshot { get; set; } = AudioNames.ResultWinSnapshot;

    public string firstTimePlayAudioItemName { get; set; } = AudioNames.TITLE_THEME;
    public string initialAudioItemName { get; set; } = AudioNames.TITLE_THEME;
    public string splashAudioItemName { get; set; } = AudioNames.TITLE_THEME;
    public string decorationAudioItemName { get; set; } = AudioNames.ESTATE_THEME;
    public string matchThreeAudioItemName { get; set; } = AudioNames.LEVEL_THEME;
    public string jingleMatchThreeAudioItemName { get; set; } = AudioNames.LEVEL_START_JINGLE;
    public string sugarRushAudioItemName { get; set; } = AudioNames.BONUS_THEME;
    public string jingleSugarRushAudioItemName { get; set; } = AudioNames.LEVEL_COMPLETE_JINGLE;
    public string winFanfareAudioItemName { get; set; } = AudioNames.WIN_FANFARE;
    public string loseContinueAudioItemName { get; set; } = AudioNames.OUT_OF_MOVES;
    public string loseRetryAudioItemName { get; set; } = AudioNames.LEVEL_LOST;
    public string quitAudioItemName { get; set; } = "";
    public string dayCompletedAudioItemName { get; set; } = AudioNames.DAY_COMPLETE_JINGLE;
    public string areaRestoredAudioItemName { get; set; } = AudioNames.AREA_RESTORED_JINGLE;
    public string newDayAudioItemName { get; set; } = AudioNames.NEW_DAY_JINGLE;

    /// <summary>The stored music switch; on when the player's audio settings are missing.</summary>
    public bool IsMusicOn
    {
        get
        {
            if (playerAudioSettingData is null)
            {
                World.Log.Error("Missing BGM Control Manager");
                return true;
            }
            return playerAudioSettingData.isMusicOn.Value;
        }
    }

    /// <summary>Stores the switch (saved under "Music") and sets the mixer's music volume.</summary>
    public void SetMusic(bool isOn)
    {
        playerAudioSettingDataMutator?.SetMusicOn(isOn);
        gameAudioMixer?.SetFloat(musicString, isOn ? musicAudioMixerOnVolume : musicAudioMixerOffVolume);
    }

    /// <summary>Keeps the toolkit, applies the stored switch, starts the first music and follows the scene loads.</summary>
    public void Init(AudioController controller)
    {
        audioController = controller;
        SetMusic(IsMusicOn);
        controller.PlayMusic(playerLevelProgressSystem.GetLevelValue() == 1 ? firstTimePlayAudioItemName : initialAudioItemName);
        if (_listening) return;
        World.Scenes.SceneLoaded += OnSceneLoaded;
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening) World.Scenes.SceneLoaded -= OnSceneLoaded;
        _listening = false;
    }

    /// <summary>Plays the item on the music channel unless it plays already, then fades the music in.</summary>
    public void PlayMusic(string itemName)
    {
        if (audioController is null || audioController.IsPlaying(itemName)) return;
        audioController.PlayMusic(itemName);
        FadeInBGM();
    }

    public void FadeInBGM() => FadeInCategory(AudioNames.BGM);

    /// <summary>Plays the item as a sound, optionally fading the music out first, so the music keeps its place.</summary>
    public void PlayAmbient(string itemName, bool fadeOutMusic)
    {
        if (fadeOutMusic) FadeOutCategory(AudioNames.BGM);
        audioController?.Play(itemName);
    }

    public void FadeInCategory(string category)
    {
        if (audioController is null || !IsMusicOn) return;
        audioController.FadeInCategory(category, audioController.MusicCrossFadeTime, stopFadeOut: true);
    }

    public void FadeOutCategory(string category)
    {
        if (audioController is null || !IsMusicOn) return;
        audioController.FadeOutCategory(category, audioController.MusicCrossFadeTime);
    }

    /// <summary>The estate's music, unless the splash music still plays.</summary>
    public void TransitionToDecoration()
    {
        if (audioController?.IsPlaying(splashAudioItemName) == true) return;
        PlayMusic(decorationAudioItemName);
    }

    public void PlayJingleMatchThreeAudio() => PlayMusic(jingleMatchThreeAudioItemName);
    public void TransitionToMatchThree() => PlayMusic(matchThreeAudioItemName);
    public void PlayJingleSugarRushAudio() => PlayMusic(jingleSugarRushAudioItemName);
    public void TransitionToSugarRush() => PlayMusic(sugarRushAudioItemName);

    public void TransitionToWin()
    {
        if (resultWinSnapshot is not null) gameAudioMixer?.TransitionToSnapshot(resultWinSnapshot, 0.1f);
        PlayMusic(winFanfareAudioItemName);
    }

    public void TransitionToLoseContinue() => PlayAmbient(loseContinueAudioItemName, fadeOutMusic: true);
    public void ReplayMatchThree() => FadeInBGM();
    public void TransitionToLoseRetry() => PlayMusic(loseRetryAudioItemName);
    public void PlayNewDayAudio() => PlayAmbient(newDayAudioItemName, fadeOutMusic: false);
    public void PlayDayCompletedAudio() => PlayAmbient(dayCompletedAudioItemName, fadeOutMusic: true);
    public void PlayAreaRestoredAudio() => PlayAmbient(areaRestoredAudioItemName, fadeOutMusic: true);

    /// <summary>Every scene load (added scenes too): the default mix, then the estate's or the level's music.</summary>
    public void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (defaultSnapshot is not null) gameAudioMixer?.TransitionToSnapshot(defaultSnapshot, 0.1f);
        if (scene.Name is Scenes.Productions.ENVIRONMENT or Scenes.Productions.MAIN_MENU_EVENT or Scenes.Developments.CHOOSE_LEVEL)
            TransitionToDecoration();
        else if (SceneLoaderWrapper.IsMatchThreeScene(scene.Name))
            PlayMusic(jingleMatchThreeAudioItemName);
    }
}
