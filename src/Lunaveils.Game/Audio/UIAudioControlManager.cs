using Lunaveils.Engine.Audio;
using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.Audio;

/// <summary>The interface's sounds: one item per button kind, window clips, and the play-on effect's sound.</summary>
public sealed class UIAudioControlManager : Component
{
    public const string UI_CATEGORY_NAME = AudioNames.UI;

    public AudioController? audioController { get; private set; }

    /// <summary>The item of each button kind; the first entry of a kind decides.</summary>
    public List<UIAudioItemData> uiAudioItemDataList { get; } =
    [
        new(ButtonSoundType.NORMAL_BUTTON, AudioNames.BUTTON_CLICK),
        new(ButtonSoundType.CLOSE_BUTTON, AudioNames.BUTTON_CLOSE),
        new(ButtonSoundType.OPEN_WINDOW, AudioNames.WINDOW_OPEN),
        new(ButtonSoundType.HAMMER_BUTTON, AudioNames.HAMMER_TAP),
        new(ButtonSoundType.CONFIRM_DECORATION_BUTTON, AudioNames.DECORATION_CONFIRM),
        new(ButtonSoundType.TOGGLE_BOOSTER_BUTTON, AudioNames.BOOSTER_TOGGLE),
    ];

    public string audioItemPlayOnEffect { get; set; } = AudioNames.MOVES_ADDED;

    public void Init(AudioController controller) => audioController = controller;

    public void PlayUISound(string itemName) => audioController?.Play(itemName);

    /// <summary>The item of the first list entry of that kind; nothing without one.</summary>
    public void PlayClickButtonSound(ButtonSoundType type)
    {
        foreach (var entry in uiAudioItemDataList)
        {
            if (entry.buttonSoundType != type) continue;
            PlayUISound(entry.audioItemUIName);
            return;
        }
    }

    public void PlayClickButtonSound() => PlayClickButtonSound(ButtonSoundType.NORMAL_BUTTON);
    public void PlayOpenMenuSound() => PlayClickButtonSound(ButtonSoundType.OPEN_WINDOW);
    public void PlayCloseMenuSound() => PlayClickButtonSound(ButtonSoundType.CLOSE_BUTTON);
    public void PlayToggleButtonSound() => PlayClickButtonSound(ButtonSoundType.NORMAL_BUTTON);
    public void PlayHammerButtonSound() => PlayClickButtonSound(ButtonSoundType.HAMMER_BUTTON);
    public void PlayConfirmDecorationButtonSound() => PlayClickButtonSound(ButtonSoundType.CONFIRM_DECORATION_BUTTON);
    public void PlayAudioPlayOnEffect() => PlayUISound(audioItemPlayOnEffect);

    /// <summary>A window's clip as an item of "UI", made on its first play; not restarted while it plays.</summary>
    public void PlayUIClip(AudioClip clip)
    {
        World.Log.Info("Test UI CLip CLIP");
        if (audioController is null) return;
        var category = audioController.GetCategory(UI_CATEGORY_NAME) ?? audioController.AddCategory(UI_CATEGORY_NAME, MixerGroup.Sfx);
        var item = category.Find(clip.name) ?? audioController.AddItem(category, clip.name, clip.path, loop: false);
        if (!audioController.IsPlaying(item)) audioController.Play(item);
    }
}
