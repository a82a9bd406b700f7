using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.UI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Audio;

/// <summary>While enabled, every click of its object's button plays the sound of its kind.</summary>
public sealed class PlayButtonSoundOnClick : Component
{
    private Button? _button;

    public ButtonSoundType buttonSoundType { get; set; } = ButtonSoundType.NORMAL_BUTTON;

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void OnEnable() => _button?.OnClick.AddListener(Play);

    protected override void OnDisable() => _button?.OnClick.RemoveListener(Play);

    private void Play() => AudioControlManager.Instance(World).uiAudioManager.PlayClickButtonSound(buttonSoundType);
}

/// <summary>
/// While enabled, every change of its object's toggle plays a button kind: one kind both ways, or one for on and one
/// for off. The first change after it was made only arms it (a toggle's first change is its set-up).
/// </summary>
public sealed class PlayToggleSoundOnClick : Component
{
    private Toggle? _toggle;

    public bool isInited { get; private set; }
    public ToggleSoundType toggleSoundType { get; set; } = ToggleSoundType.SAME;
    public ButtonSoundType buttonSoundType { get; set; } = ButtonSoundType.NORMAL_BUTTON;
    public ButtonSoundType toggleOnSoundType { get; set; } = ButtonSoundType.NORMAL_BUTTON;
    public ButtonSoundType toggleOffSoundType { get; set; } = ButtonSoundType.NORMAL_BUTTON;

    /// <summary>For the authoring tools: the one kind is shown.</summary>
    public bool CheckToggleSoundTypeIsSame() => toggleSoundType == ToggleSoundType.SAME;

    /// <summary>For the authoring tools: the on and off kinds are shown.</summary>
    public bool CheckToggleSoundTypeIsOnOff() => toggleSoundType == ToggleSoundType.ON_OFF;

    protected override void Awake() => _toggle = GetComponent<Toggle>();

    protected override void OnEnable() => _toggle?.OnValueChanged.AddListener(OnChanged);

    protected override void OnDisable() => _toggle?.OnValueChanged.RemoveListener(OnChanged);

    private void OnChanged(bool isOn)
    {
        if (!isInited)
        {
            isInited = true;
            return;
        }
        var kind = toggleSoundType == ToggleSoundType.SAME ? buttonSoundType : isOn ? toggleOnSoundType : toggleOffSoundType;
        AudioControlManager.Instance(World).uiAudioManager.PlayClickButtonSound(kind);
    }
}

/// <summary>From its start until it is destroyed, every click of its button plays its authored item.</summary>
public sealed class PlayAudioItemOnClick : Component
{
    private Button? _listening;

    public Button? button { get; set; }
    public AudioCategoryItemData audioID { get; set; } = new();

    protected override void Start()
    {
        _listening = button ?? GetComponent<Button>();
        _listening?.OnClick.AddListener(Play);
    }

    protected override void OnDestroy() => _listening?.OnClick.RemoveListener(Play);

    private void Play() => AudioControlManager.Instance(World).audioController.Play(audioID.audioItem);
}

/// <summary>While enabled, every time its window is shown (as its enter animation starts) its clip plays.</summary>
[Kept]
public sealed class PlayUIWindowAudioOnEnable : Component
{
    private UIWindowBehaviour? _window;

    public UIModel? uiModel { get; set; }
    public UIWindowBehaviour? uiWindowBehavior => _window;
    public AudioClip? audioClip { get; set; }

    protected override void Awake() => _window = GetComponent<UIWindowBehaviour>();

    protected override void OnEnable()
    {
        if (_window is not null) _window.OnWindowActive_Evt += Play;
    }

    protected override void OnDisable()
    {
        if (_window is not null) _window.OnWindowActive_Evt -= Play;
    }

    private void Play()
    {
        if (audioClip is not null) AudioControlManager.Instance(World).uiAudioManager.PlayUIClip(audioClip);
    }
}

/// <summary>
/// A settings switch of the music or the effects: at its start it shows the stored switch without telling anyone
/// (so opening the settings writes nothing), then every change stores the new value and applies it to the mixer.
/// </summary>
public abstract class GUIToggleAudioSwitch : Component
{
    private bool _listening;
    private Toggle? _toggle;

    protected abstract bool Stored(AudioControlManager audio);

    protected abstract void Store(AudioControlManager audio, bool isOn);

    protected override void Awake() => _toggle = GetComponent<Toggle>();

    protected override void Start()
    {
        if (_toggle is null) return;
        _toggle.SetIsOnWithoutNotify(Stored(AudioControlManager.Instance(World)));
        _toggle.OnValueChanged.AddListener(OnChanged);
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening) _toggle?.OnValueChanged.RemoveListener(OnChanged);
    }

    private void OnChanged(bool isOn) => Store(AudioControlManager.Instance(World), isOn);
}

/// <summary>The settings switch of the music.</summary>
public sealed class GUIToggleMusic : GUIToggleAudioSwitch
{
    protected override bool Stored(AudioControlManager audio) => audio.bgmManager.IsMusicOn;

    protected override void Store(AudioControlManager audio, bool isOn) => audio.bgmManager.SetMusic(isOn);
}

/// <summary>The settings switch of the sound effects.</summary>
public sealed class GUIToggleSFX : GUIToggleAudioSwitch
{
    protected override bool Stored(AudioControlManager audio) => audio.sfxManager.IsSFXOn;

    protected override void Store(AudioControlManager audio, bool isOn) => audio.sfxManager.SetSFX(isOn);
}
