/*
 * Lets the player choose the game language in two separate windows, one for the first run and one
 * for settings. Both share one piece of state, currentChosenLanguageCode in the book-keeping data:
 * a row writes its code there when its toggle turns on, and OK hands that code to
 * LocalizationSystem.SetLanguage. Until OK, a choice is only pending, and close overwrites it with
 * the saved language. The first-run window handles widgets and logic in one class per level, while
 * the settings window splits them: views own the widgets and raise events, and controllers on the
 * same object subscribe and act.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Localisation;

/// <summary>
/// The first-run language window of the first scene: a row per offered language, the saved language's row on.
/// OK applies the chosen language and raises <see cref="onOKClickedEvent"/>; close keeps the saved language and
/// raises <see cref="onCloseClickedEvent"/>.
/// </summary>
public sealed class UIChangeLanguageWindow : PrefabBasedMono
{
    [Inject] private LocalizationSystem localizationSystem = null!;
    [Inject] private PlayerStateDataMutator playerStateDataMutator = null!;
    [Inject] private BookKeepingUiData bookKeepingUiData = null!;

    /// <summary>
    /// Both actions stay null until the first OnEnable, so a handler called before then still
    /// updates the language state but raises no event.
    /// </summary>
    private Action? closeButtonAction;
    private Action? okButtonAction;
    /// <summary>
    /// InitLanguageData appends to Rows without emptying it, so this flag limits OnEnable to a
    /// single build however often the window is shown.
    /// </summary>
    private bool _rowsBuilt;

    /// <summary>The offered languages, in row order: only those whose terms can be shown.</summary>
    public List<LanguageData> languageDataList { get; } = new();

    public event Action? onOKClickedEvent;
    public event Action? onCloseClickedEvent;

    public Button? buttonClose { get; set; }
    public Button? buttonOK { get; set; }
    /// <summary>
    /// Template name given to Instantiate; the template must carry a UIChangeLanguageLayoutElement,
    /// because AddLanguageData uses that component without a null check.
    /// </summary>
    public string changeLanguageLayoutElementPrefab { get; set; } = LanguageWindowTemplates.FirstRunRow;
    public GameObject? layoutElementContainer { get; set; }
    public ToggleGroup? toggleLanguageGroup { get; set; }

    /// <summary>The rows, in the order of the language list.</summary>
    public List<UIChangeLanguageLayoutElement> Rows { get; } = new();

    /// <summary>
    /// Looks the group up on the window's own object only when none is assigned, so an explicit
    /// assignment wins.
    /// </summary>
    public override void Reset() => toggleLanguageGroup ??= GetComponent<ToggleGroup>();

    protected override void OnEnable()
    {
        // Listeners are added on each enable, ahead of the early return below, because OnDisable
        // removes them; placed after that return, the buttons would be dead from the second
        // showing on.
        buttonClose?.OnClick.AddListener(HandleOnCloseButtonClicked);
        buttonOK?.OnClick.AddListener(HandleOnOkButtonClicked);
        // Built when first shown: the rows mark the language saved by then.
        if (_rowsBuilt) return;
        _rowsBuilt = true;
        // The lambda reads the event when it is invoked, so subscribers that join after the window
        // was first enabled are still called.
        okButtonAction = () => onOKClickedEvent?.Invoke();
        closeButtonAction = () => onCloseClickedEvent?.Invoke();
        InitLanguageData();
    }

    protected override void OnDisable()
    {
        buttonClose?.OnClick.RemoveListener(HandleOnCloseButtonClicked);
        buttonOK?.OnClick.RemoveListener(HandleOnOkButtonClicked);
    }

    public void InitLanguageData()
    {
        languageDataList.Clear();
        // Copies the entries into the window's own list, so a later reload of the service's list
        // does not alter this one. The service must have loaded its languages by now, or no rows
        // appear.
        languageDataList.AddRange(localizationSystem.languageDataList);
        foreach (var language in languageDataList) AddLanguageData(language);
    }

    public void AddLanguageData(LanguageData languageData)
    {
        // Without a container there is nowhere to put a row, so the language is skipped and Rows
        // ends up shorter than languageDataList.
        if (layoutElementContainer is null) return;
        var row = World.Templates.Instantiate(changeLanguageLayoutElementPrefab, layoutElementContainer, GameObject.Scene.Context)
            .GetComponent<UIChangeLanguageLayoutElement>()!;
        // The group is set before the data because SetLanguageData may turn the toggle on, and the
        // toggle should already belong to its group at that moment.
        if (toggleLanguageGroup is not null) row.SetToggleGroup(toggleLanguageGroup);
        row.SetLanguageData(languageData);
        Rows.Add(row);
    }

    public void HandleOnOkButtonClicked()
    {
        // SetLanguage saves the code and makes it current if the package knows it; otherwise it
        // logs an error and switches to "en-US" without saving. The event follows, so subscribers
        // run after the language has changed.
        localizationSystem.SetLanguage(bookKeepingUiData.currentChosenLanguageCode);
        okButtonAction?.Invoke();
    }

    public void HandleOnCloseButtonClicked()
    {
        // Drops the pending choice by writing the saved code over it. For example, with "en-US"
        // saved and another row picked, the shared code returns to "en-US" before the event is
        // raised.
        bookKeepingUiData.currentChosenLanguageCode = playerStateDataMutator.GetSafeCurrentLanguage();
        closeButtonAction?.Invoke();
    }
}

/// <summary>One row of the first-run language window: flag, name and toggle; turning it on chooses its language.</summary>
public sealed class UIChangeLanguageLayoutElement : PrefabBasedMono
{
    [Inject] private PlayerStateDataMutator playerStateDataMutator = null!;
    [Inject] private BookKeepingUiData bookKeepingUiData = null!;

    public LanguageData? languageData { get; private set; }
    public Toggle? toggleLanguage { get; set; }
    public Image? imageLanguageIcon { get; set; }
    public Text? textLanguageName { get; set; }
    public GameObject? activePanel { get; set; }
    public GameObject? inactivePanel { get; set; }

    public override void Reset() => toggleLanguage ??= GetComponent<Toggle>();

    protected override void OnEnable() => toggleLanguage?.OnValueChanged.AddListener(HandleToggleChanged);

    protected override void OnDisable() => toggleLanguage?.OnValueChanged.RemoveListener(HandleToggleChanged);

    public void SetToggleOn(bool on)
    {
        if (toggleLanguage is not null) toggleLanguage.IsOn = on;
    }

    public void SetToggleGroup(ToggleGroup group)
    {
        if (toggleLanguage is not null) toggleLanguage.Group = group;
    }

    public void SetLanguageData(LanguageData data)
    {
        // Must be stored before SetToggleOn below: the toggle handler ignores a change while
        // languageData is null, and the row's code would then not be recorded as the choice.
        languageData = data;
        LanguageWindowTemplates.ShowLanguage(data, imageLanguageIcon, textLanguageName);
        // The codes are compared exactly, including case: with "en-US" saved, the "en-US" row
        // turns on and the others turn off.
        SetToggleOn(playerStateDataMutator.GetSafeCurrentLanguage() == data.languageCode);
    }

    private void HandleToggleChanged(bool on)
    {
        activePanel?.SetActive(on);
        inactivePanel?.SetActive(!on);
        // Only a row turning on writes the shared code. When the player moves from one row to
        // another, the row going off leaves it alone, so the result does not depend on which of
        // the two changes is reported first.
        if (on && languageData is not null) bookKeepingUiData.currentChosenLanguageCode = languageData.languageCode;
    }
}

/// <summary>The settings language window's widgets: its buttons, the rows and their toggle group.</summary>
public sealed class ChangeLanguageView : PrefabBasedMono
{
    /// <summary>
    /// The view changes no language state itself; it forwards clicks through these events, and
    /// ChangeLanguageViewController decides what they do.
    /// </summary>
    public event Action? onCloseButtonClicked;
    public event Action? onOKButtonClicked;

    public Button? buttonClose { get; set; }
    public Button? buttonOK { get; set; }
    /// <summary>
    /// The template must carry a ChangeLanguageLayoutElementViewController, which AddLanguageData
    /// uses without a null check.
    /// </summary>
    public string changeLanguageLayoutElementPrefab { get; set; } = LanguageWindowTemplates.SettingsRow;
    public GameObject? layoutElementContainer { get; set; }
    public ToggleGroup? toggleLanguageGroup { get; set; }

    public override void Reset() => toggleLanguageGroup ??= GetComponent<ToggleGroup>();

    protected override void OnEnable()
    {
        buttonClose?.OnClick.AddListener(CloseClicked);
        buttonOK?.OnClick.AddListener(OkClicked);
    }

    protected override void OnDisable()
    {
        buttonClose?.OnClick.RemoveListener(CloseClicked);
        buttonOK?.OnClick.RemoveListener(OkClicked);
    }

    private void CloseClicked() => onCloseButtonClicked?.Invoke();

    private void OkClicked() => onOKButtonClicked?.Invoke();

    /// <summary>A new row for the language, in the window's toggle group.</summary>
    public ChangeLanguageLayoutElementViewController? AddLanguageData(LanguageData languageData)
    {
        // Returns null when there is no container, and the caller then adds nothing to its list.
        if (layoutElementContainer is null) return null;
        var row = World.Templates.Instantiate(changeLanguageLayoutElementPrefab, layoutElementContainer, GameObject.Scene.Context)
            .GetComponent<ChangeLanguageLayoutElementViewController>()!;
        if (toggleLanguageGroup is not null) row.SetToggleGroup(toggleLanguageGroup);
        row.SetLanguageData(languageData);
        return row;
    }
}

/// <summary>
/// The settings language window (UI state ChangeLanguage): OK applies the chosen language and pops the state;
/// close forgets the choice, puts every row back on the saved language and pops the state.
/// </summary>
public sealed class ChangeLanguageViewController : Component
{
    [Inject] private UIEvent _uiEvent = null!;
    [Inject] private LocalizationSystem localizationSystem = null!;
    [Inject] private PlayerStateDataMutator playerStateDataMutator = null!;
    [Inject] private BookKeepingUiData bookKeepingUiData = null!;

    /// <summary>
    /// Kept so that close can put the toggles back; a row missing from this list would go on
    /// showing the abandoned choice.
    /// </summary>
    public List<ChangeLanguageLayoutElementViewController> layoutElements { get; private set; } = new();
    public ChangeLanguageView? changeLanguageView { get; private set; }

    protected override void Awake()
    {
        // OnEnable, OnDisable and InitLanguageData do nothing while this is null, so the view has
        // to be found before they run and must sit on the same object.
        changeLanguageView = GetComponent<ChangeLanguageView>();
        layoutElements = new List<ChangeLanguageLayoutElementViewController>();
    }

    protected override void OnEnable()
    {
        if (changeLanguageView is null) return;
        changeLanguageView.onCloseButtonClicked += HandleOnCloseButtonClicked;
        changeLanguageView.onOKButtonClicked += HandleOnOkButtonClicked;
    }

    protected override void OnDisable()
    {
        if (changeLanguageView is null) return;
        changeLanguageView.onCloseButtonClicked -= HandleOnCloseButtonClicked;
        changeLanguageView.onOKButtonClicked -= HandleOnOkButtonClicked;
    }

    /// <summary>
    /// The rows are built here rather than in OnEnable, so reopening the window reuses them along
    /// with their toggle states.
    /// </summary>
    protected override void Start() => InitLanguageData();

    public void InitLanguageData()
    {
        if (changeLanguageView is null) return;
        foreach (var language in localizationSystem.languageDataList)
            if (changeLanguageView.AddLanguageData(language) is { } row) layoutElements.Add(row);
    }

    public void HandleOnOkButtonClicked()
    {
        // Applied before the state is popped, so the language has already changed when the window
        // is asked to close.
        localizationSystem.SetLanguage(bookKeepingUiData.currentChosenLanguageCode);
        _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
    }

    public void HandleOnCloseButtonClicked()
    {
        bookKeepingUiData.currentChosenLanguageCode = playerStateDataMutator.GetSafeCurrentLanguage();
        // The rows outlive the closing, so they are reset now for the next opening. Each compares
        // its code with the saved language, not with the pending one.
        foreach (var row in layoutElements) row.RefreshToggleToCurrentLanguage();
        _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
    }
}

/// <summary>A settings row's widgets: it shows its toggle's state in its panels and passes the change on.</summary>
public sealed class ChangeLanguageLayoutElementView : PrefabBasedMono
{
    public event Action<bool>? onToggleLanguageValueChanged;

    public Toggle? toggleLanguage { get; set; }
    public Image? imageLanguageIcon { get; set; }
    public Text? textLanguageName { get; set; }
    public GameObject? activePanel { get; set; }
    public GameObject? inactivePanel { get; set; }

    public override void Reset() => toggleLanguage ??= GetComponent<Toggle>();

    protected override void OnEnable() => toggleLanguage?.OnValueChanged.AddListener(HandleToggleChanged);

    protected override void OnDisable() => toggleLanguage?.OnValueChanged.RemoveAllListeners();

    public void SetToggleOn(bool on)
    {
        if (toggleLanguage is not null) toggleLanguage.IsOn = on;
    }

    /// <summary>
    /// Fills in only the flag and name; the toggle is set separately by the controller, which knows
    /// the saved language.
    /// </summary>
    public void SetLanguageData(LanguageData data) => LanguageWindowTemplates.ShowLanguage(data, imageLanguageIcon, textLanguageName);

    public void SetToggleGroup(ToggleGroup group)
    {
        if (toggleLanguage is not null) toggleLanguage.Group = group;
    }

    private void HandleToggleChanged(bool on)
    {
        // Raised for both on and off; the controller filters out the off case, while the two
        // panels below need both, as exactly one of them should be active.
        onToggleLanguageValueChanged?.Invoke(on);
        activePanel?.SetActive(on);
        inactivePanel?.SetActive(!on);
    }
}

/// <summary>A settings row: its language, chosen when its toggle turns on.</summary>
public sealed class ChangeLanguageLayoutElementViewController : Component
{
    [Inject] private PlayerStateDataMutator playerStateDataMutator = null!;
    [Inject] private BookKeepingUiData bookKeepingUiData = null!;

    public ChangeLanguageLayoutElementView? changeLanguageLayoutElementView { get; private set; }
    public LanguageData? languageData { get; private set; }

    protected override void Awake() => changeLanguageLayoutElementView = GetComponent<ChangeLanguageLayoutElementView>();

    protected override void OnEnable()
    {
        // Links the row's toggle to the shared choice: the view's toggle handler raises this
        // event, and HandleToggleChanged below records the code. Awake must have found the view
        // first, or nothing is subscribed.
        if (changeLanguageLayoutElementView is not null) changeLanguageLayoutElementView.onToggleLanguageValueChanged += HandleToggleChanged;
    }

    protected override void OnDisable()
    {
        if (changeLanguageLayoutElementView is not null) changeLanguageLayoutElementView.onToggleLanguageValueChanged -= HandleToggleChanged;
    }

    public void SetToggleOn(bool on) => changeLanguageLayoutElementView?.SetToggleOn(on);

    /// <summary>On exactly when the row's language is the saved one.</summary>
    public void RefreshToggleToCurrentLanguage()
    {
        // A row that has not been given its language yet has nothing to compare, so its toggle is
        // left as it is.
        if (languageData is null) return;
        SetToggleOn(playerStateDataMutator.GetSafeCurrentLanguage() == languageData.languageCode);
    }

    public void SetLanguageData(LanguageData data)
    {
        // Stored first because both the refresh below and the toggle handler it can trigger return
        // without effect while languageData is null.
        languageData = data;
        changeLanguageLayoutElementView?.SetLanguageData(data);
        RefreshToggleToCurrentLanguage();
    }

    public void SetToggleGroup(ToggleGroup group) => changeLanguageLayoutElementView?.SetToggleGroup(group);

    private void HandleToggleChanged(bool on)
    {
        if (on && languageData is not null) bookKeepingUiData.currentChosenLanguageCode = languageData.languageCode;
    }
}
