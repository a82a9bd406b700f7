using System.Numerics;
using Lunaveils.Engine.Audio;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Data;

namespace Orvani.Lunaveils.Audio;

/// <summary>
/// The sound effects: named effect items, and loose clips turned into items of fixed categories (the item bears the
/// clip's name, is made on the clip's first play and kept for the run). The stored switch sets "SFX Volume"; sounds
/// still play while it is off, silenced by the mixer.
/// </summary>
public sealed class SFXControlManager : Component
{
    public const string environmentCategoryName = AudioNames.ENVIRONMENT;
    public const string explosionCategoryName = AudioNames.EXPLOSION;
    public const string tileDecorationCategoryName = AudioNames.TILE_DECORATION;
    public const string voiceOverCategoryName = AudioNames.VOICE_OVER;

    // Missing settings count as effects on; without the mutator the switch only sets the mixer.
    [Inject(Optional = true)] public PlayerAudioSettingData? playerAudioSettingData;
    [Inject(Optional = true)] public PlayerAudioSettingDataMutator? playerAudioSettingDataMutator;

    public AudioController? audioController { get; set; }
    public AudioMixer? gameAudioMixer => audioController?.Mixer;

    public string sfxString { get; set; } = AudioMixer.SfxVolume;
    public float sfxAudioMixerOnVolume { get; set; }
    public float sfxAudioMixerOffVolume { get; set; } = AudioMixer.MinDecibels;

    public string audioItemSwapSound1 { get; set; } = AudioNames.SWAP;
    public string audioItemSwapSound2 { get; set; } = AudioNames.SWAP_BACK;
    public string audioItemReshuffle { get; set; } = AudioNames.RESHUFFLE;
    public string audioItemReshuffleMove { get; set; } = AudioNames.RESHUFFLE_MOVE;
    public string audioItemTileSelected { get; set; } = AudioNames.TILE_SELECT;
    public string audioItemTileDrop { get; set; } = AudioNames.TILE_LAND;

    /// <summary>The stored effects switch; on when the settings record is missing.</summary>
    public bool IsSFXOn
    {
        get
        {
            if (playerAudioSettingData is null)
            {
                World.Log.Error("Missing SFX Control Manager");
                return true;
            }
            return playerAudioSettingData.isSfxOn.Value;
        }
    }

    /// <summary>Stores the switch (saved under "SFX") and sets the mixer's effects volume.</summary>
    public void SetSFX(bool isOn)
    {
        playerAudioSettingDataMutator?.SetSFXOn(isOn);
        gameAudioMixer?.SetFloat(sfxString, isOn ? sfxAudioMixerOnVolume : sfxAudioMixerOffVolume);
    }

    public void Init(AudioController controller)
    {
        audioController = controller;
        SetSFX(IsSFXOn);
    }

    public void PlaySFX(string itemName) => audioController?.PlayOneShot(itemName);

    public void PlaySwapSound(bool swapBack) => PlaySFX(swapBack ? audioItemSwapSound2 : audioItemSwapSound1);
    public void PlayTileSelectedSound() => PlaySFX(audioItemTileSelected);
    public void PlayReshuffleSound() => PlaySFX(audioItemReshuffle);
    public void PlayReshuffleMoveSound() => PlaySFX(audioItemReshuffleMove);

    /// <summary>Plays the drop item <paramref name="count"/> times in a row.</summary>
    public void PlayDropSound(int count)
    {
        for (var i = 0; i < count; i++) PlaySFX(audioItemTileDrop);
    }

    /// <summary>An explosion clip: only one at a time, never looped.</summary>
    public void PlayExplosionEffect(AudioClip clip)
    {
        if (PlayEffectForCategory(clip, explosionCategoryName, onlyPlayOne: true, loop: false) is { } item) audioController!.PlayOneShot(item);
    }

    /// <summary>An explosion clip whose item may not start again within <paramref name="minTimeBetweenPlay"/> seconds.</summary>
    public void PlayExplosionEffect(AudioClip clip, float minTimeBetweenPlay, bool onlyPlayOne)
    {
        if (PlayEffectForCategory(clip, explosionCategoryName, onlyPlayOne, loop: false) is not { } item) return;
        item.MinTimeBetweenPlays = minTimeBetweenPlay;
        audioController!.PlayOneShot(item);
    }

    public void PlayTileDecorationEffect(AudioClip clip, bool onlyPlayOne, bool loop)
    {
        if (PlayEffectForCategory(clip, tileDecorationCategoryName, onlyPlayOne, loop) is { } item) audioController!.PlayOneShot(item);
    }

    public void PlayVOEffect(AudioClip clip, bool onlyPlayOne, bool loop)
    {
        if (PlayEffectForCategory(clip, voiceOverCategoryName, onlyPlayOne, loop) is { } item) audioController!.PlayOneShot(item);
    }

    /// <summary>An estate sound heard everywhere, never skipped, at the given volume.</summary>
    public AudioObject? PlayEnvironmentEffect(AudioClip clip, float volume, bool loop)
        => EnvironmentItem(clip, loop) is { } item ? audioController!.Play(item, volume) : null;

    /// <summary>An estate sound attached to <paramref name="parent"/>, following it.</summary>
    public AudioObject? PlayEnvironmentEffect(AudioClip clip, GameObject parent, float volume, bool loop)
        => EnvironmentItem(clip, loop) is { } item ? audioController!.PlayAttached(item, parent, volume) : null;

    /// <summary>An estate sound at a world position.</summary>
    public AudioObject? PlayEnvironmentEffect(AudioClip clip, Vector3 worldPosition, float volume, bool loop)
        => EnvironmentItem(clip, loop) is { } item ? audioController!.PlayAt(item, worldPosition, volume) : null;

    private AudioItem? EnvironmentItem(AudioClip clip, bool loop)
    {
        if (PlayEffectForCategory(clip, environmentCategoryName, onlyPlayOne: false, loop) is not { } item) return null;
        item.MinTimeBetweenPlays = 0f;
        return item;
    }

    /// <summary>
    /// The item of the category named after the clip, made from the clip the first time; none when it plays already
    /// and only one may play (the caller then plays nothing).
    /// </summary>
    public AudioItem? PlayEffectForCategory(AudioClip clip, string categoryName, bool onlyPlayOne, bool loop)
    {
        if (audioController is null) return null;
        var category = audioController.GetCategory(categoryName) ?? audioController.AddCategory(categoryName, MixerGroup.Sfx);
        var item = category.Find(clip.name);
        if (item is null) return audioController.AddItem(category, clip.name, clip.path, loop);
        return onlyPlayOne && audioController.IsPlaying(item) ? null : item;
    }

    public void StopSFX(string itemName) => audioController?.Stop(itemName);

    /// <summary>Stops the clip's item when it plays.</summary>
    public void StopAudioClip(AudioClip clip)
    {
        if (audioController?.IsPlaying(clip.name) == true) audioController.Stop(clip.name);
    }
}
