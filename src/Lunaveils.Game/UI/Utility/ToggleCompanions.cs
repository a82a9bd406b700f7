/*
 * Keeps scene objects or a label in step with a toggle by listening to its value changes. Both
 * components subscribe in Start and unsubscribe in OnDestroy, so being disabled in between does
 * not detach them. The label is also rewritten on each enable, while the objects wait for a change
 * or a direct call.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.UI;

/// <summary>Shows one object while its toggle is on and another while it is off.</summary>
public sealed class ActivateObjectOnToggle : Component
{
    public Toggle? toggle { get; set; }
    public GameObject? activeGameObject { get; set; }
    public GameObject? inActiveGameObject { get; set; }

    /// <summary>
    /// Only subscribes and applies no state: until SetToggle first runs, both objects keep the
    /// active state they already had.
    /// </summary>
    protected override void Start()
    {
        toggle ??= GetComponent<Toggle>();
        toggle?.OnValueChanged.AddListener(SetToggle);
    }

    public void SetToggle(bool on)
    {
        activeGameObject?.SetActive(on);
        inActiveGameObject?.SetActive(!on);
    }

    protected override void OnDestroy() => toggle?.OnValueChanged.RemoveListener(SetToggle);
}

/// <summary>Writes "ON" or "OFF" (or its own texts) for its toggle's state.</summary>
[Kept]
public sealed class ChangeTextOnToggle : Component
{
    public Toggle? _toggle { get; private set; }
    public Text? toggleText { get; set; }
    public string textOn { get; set; } = "ON";
    public string textOff { get; set; } = "OFF";

    protected override void Awake() => _toggle = GetComponent<Toggle>();

    /// <summary>
    /// Relies on the toggle found in Awake.
    /// </summary>
    protected override void OnEnable()
    {
        if (_toggle is not null) OnToggle(_toggle.IsOn);
    }

    protected override void Start() => _toggle?.OnValueChanged.AddListener(OnToggle);

    public void OnToggle(bool on)
    {
        if (toggleText is not null) toggleText.Value = on ? textOn : textOff;
    }

    protected override void OnDestroy() => _toggle?.OnValueChanged.RemoveListener(OnToggle);
}
