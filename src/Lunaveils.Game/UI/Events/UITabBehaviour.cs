/*
 * Switches a tab's look objects and its pane from two flags, TabEnabled and Active. Awake fills in
 * references that were not assigned, Start records the flags as the initial state, and a toggle
 * change stores the new Active value and hands the tab to the UI event. Disabling the component
 * puts the recorded flags back, so the tab returns in its initial state.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;

namespace Orvani.Lunaveils.UI;

/// <summary>A tab: shows its active, inactive or disabled look (and its pane) from its two flags.</summary>
public sealed class UITabBehaviour : Component
{
    public const string TweenableGameObjectName = "Tweenable";
    public const string DisabledConst = "Disabled";
    public const string InactiveConst = "Inactive";
    public const string ActiveConst = "Active";

    [Inject] private UIEvent _UIEvent = null!;

    public bool TabEnabled { get; set; } = true;
    public bool Active { get; set; }
    public GameObject? DisabledGameObject { get; set; }
    public GameObject? InactiveGameObject { get; set; }
    public GameObject? ActiveGameObject { get; set; }
    public GameObject? PaneGameObject { get; set; }
    public Toggle? toggle { get; set; }

    public bool enabledInitValue { get; private set; }
    public bool activeInitValue { get; private set; }

    public void UpdateGameObject()
    {
        // Disabled wins over active: with TabEnabled false and Active true, only the disabled look
        // shows and the pane stays hidden.
        ActiveGameObject?.SetActive(TabEnabled && Active);
        InactiveGameObject?.SetActive(TabEnabled && !Active);
        DisabledGameObject?.SetActive(!TabEnabled);
        PaneGameObject?.SetActive(TabEnabled && Active);
    }

    protected override void Start()
    {
        enabledInitValue = TabEnabled;
        activeInitValue = Active;
        UpdateGameObject();
    }

    protected override void Awake()
    {
        // References assigned beforehand are kept. The pane has no lookup by name, so it must be
        // assigned.
        toggle ??= GetComponent<Toggle>();
        var looks = GameObject.FindChild(TweenableGameObjectName);
        DisabledGameObject ??= looks?.FindChild(DisabledConst);
        InactiveGameObject ??= looks?.FindChild(InactiveConst);
        ActiveGameObject ??= looks?.FindChild(ActiveConst);
    }

    protected override void OnEnable() => toggle?.OnValueChanged.AddListener(OnToggleChanged);

    /// <summary>The tab's toggle changed: an enabled tab takes the value and asks the handler to update it.</summary>
    public void OnToggleChanged(bool on)
    {
        if (!TabEnabled) return;
        Active = on;
        // The looks are not refreshed here; they change when UpdateGameObject is next called.
        _UIEvent?.TriggerChangeActiveTab(this);
    }

    protected override void OnDisable()
    {
        toggle?.OnValueChanged.RemoveListener(OnToggleChanged);
        TabEnabled = enabledInitValue;
        Active = activeInitValue;
        if (toggle is not null)
        {
            toggle.Enabled = TabEnabled;
            // Set without notifying, so the reset does not reach the toggle's other listeners as a
            // change.
            toggle.SetIsOnWithoutNotify(Active);
        }
        UpdateGameObject();
    }
}
