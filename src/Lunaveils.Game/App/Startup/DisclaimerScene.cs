/*
 * Builds the first scene and runs the small state machine that chooses a language and then loads
 * the splash. Register adds the window templates and the scene to the world; Build creates the
 * background, the spinner and the windows, and hands them to the controller. The controller's
 * Start picks the first state, and each write to its state property runs that state's handler,
 * which may write the next state in turn. The language window is the one state that waits for the
 * player: its OK and close events both lead back to INIT and from there to the move. The simple
 * windows at the end turn button clicks into events.
 */
using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.Storage;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.App;

/// <summary>
/// "01-Disclaimer", the first scene of the player's build: on the first run it settles the language (the
/// device's when offered, otherwise the language window over English), then moves on to "02-Splash" behind a
/// spinner. Every later run goes straight on.
/// </summary>
public sealed class DisclaimerScene : SceneDefinition
{
    public const string DisclaimerWindow = "Disclaimer/Window/Disclaimer";
    public const string WarningWindow = "Disclaimer/Window/Warning";
    public const string SuggestionWindow = "Disclaimer/Window/Suggestion";
    public const string QuitWindow = "Disclaimer/Window/Quit";

    public override string Name => Productions.DISCLAIMER;

    /// <summary>
    /// Build instantiates the windows by these template names, so this has to run before the scene
    /// is built. The last argument of each simple window stores its first button in the property
    /// that window type uses.
    /// </summary>
    public static void Register(World world)
    {
        LanguageWindowTemplates.Register(world.Templates);
        world.Templates.Register(DisclaimerWindow, root => BuildSimpleWindow<UIDisclaimerWindow>(root, "UI-new/disclaimer/window", "UI-new/disclaimer/window/button/agree", (w, b) => w.okButton = b));
        world.Templates.Register(WarningWindow, root => BuildSimpleWindow<UIWarningWindow>(root, "UI-new/warning/window", "UI-new/general/button/ok", (w, b) => w.okButton = b));
        world.Templates.Register(SuggestionWindow, root => BuildSimpleWindow<UISuggestionWindow>(root, "UI-new/suggestion/window", "UI-new/suggestion/window/button/settings", (w, b) => w.gotoSettingsButton = b));
        world.Templates.Register(QuitWindow, SplashTemplates.BuildQuit);
        world.Scenes.Register(new DisclaimerScene());
    }

    public override void Build(SceneBuildContext context)
    {
        var world = context.World;
        var canvas = context.CreateObject("Canvas Disclaimer").AddComponent<Canvas>();
        var root = canvas.GameObject;
        var sky = root.UIChild("Sky").Stretch().GameObject.AddComponent<Image>();
        // The sky and the emblem are decoration, so they take no touches.
        sky.RaycastTarget = false;
        sky.Painter = LoadingScreenArt.NightSky(world);
        var emblem = root.UIChild("Emblem").Place(new Vector2(0.5f, 0), new Vector2(460, 460), new Vector2(0, 330), new Vector2(0.5f, 0))
            .GameObject.AddComponent<Image>();
        emblem.RaycastTarget = false;
        emblem.Painter = StartupArt.Emblem(world);
        StartupArt.Title(root, new Vector2(0.5f, 0), new Vector2(980, 200), new Vector2(0, 910));

        var spinner = root.UIChild("Spinner").Place(new Vector2(0.5f, 0.76f), new Vector2(170, 170)).GameObject;
        var spinnerImage = spinner.AddComponent<Image>();
        spinnerImage.RaycastTarget = false;
        spinnerImage.Painter = LoadingScreenArt.Spinner(world);
        // Stays hidden until InitState shows it, so the language window opens without a spinner.
        spinner.SetActive(false);

        var controller = context.CreateObject("Disclaimer Controller").AddComponent<DisclaimerSceneController>();
        controller.widgetSpinner = spinner;
        // The last argument is the canvas sort order: the three simple windows use 20 to 22, the
        // language window 30, and the quit prompt 40, the highest of them.
        controller.disclaimerWindow = Window(context, DisclaimerWindow, 20).GetComponent<UIDisclaimerWindow>();
        controller.warningWindow = Window(context, WarningWindow, 21).GetComponent<UIWarningWindow>();
        controller.suggestionWindow = Window(context, SuggestionWindow, 22).GetComponent<UISuggestionWindow>();
        controller.quitConfirmationViewController = Window(context, QuitWindow, 40).GetComponent<SplashQuitConfirmationViewController>();
        controller.changeLanguageWindow = Window(context, LanguageWindowTemplates.FirstRunWindow, 30).GetComponent<UIChangeLanguageWindow>();
        // Nothing shows until the controller has decided.
        controller.DisableAllUIs();
        context.CreateObject("Quality Settings").AddComponent<Foundation.QualitySettings>();
    }

    /// <summary>
    /// The template's root must carry a Canvas, since its sort order is set here without a null
    /// check.
    /// </summary>
    private static GameObject Window(SceneBuildContext context, string template, int order)
    {
        var window = context.Instantiate(template);
        window.GetComponent<Canvas>()!.SortOrder = order;
        return window;
    }

    /// <summary>
    /// Builds the layout the three simple windows share. The terms prefix gives both texts:
    /// "UI-new/warning/window" yields "UI-new/warning/window/title" for the ribbon and
    /// "UI-new/warning/window/info" for the message. The first button goes through wireFirst
    /// because its property differs by type, okButton or gotoSettingsButton, while closeButton
    /// belongs to the common base.
    /// </summary>
    private static void BuildSimpleWindow<T>(GameObject root, string terms, string firstButtonTerm, Action<T, Button> wireFirst)
        where T : SimpleChoiceWindow, new()
    {
        root.AddComponent<Canvas>();
        UIKit.Dim(root);
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(900, 820), new Vector2(0, 40)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Paper;
        UIKit.Ribbon(panel, "", width: 600f).GameObject.AddComponent<Localize>().Term = terms + "/title";
        var close = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));
        StartupArt.PanelMessage(panel, 140, 400, terms + "/info");
        var first = StartupArt.Button(panel, "First", ButtonStyle.Primary, firstButtonTerm);
        first.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(500, 156), new Vector2(0, -62), new Vector2(0.5f, 1));
        var window = root.AddComponent<T>();
        wireFirst(window, first);
        window.closeButton = close;
    }
}

/// <summary>
/// The first scene's controller. It settles the language on the first run and moves to the splash once, behind the
/// spinner; a resume during the move starts no second move.
/// </summary>
public sealed class DisclaimerSceneController : Component
{
    public enum State
    {
        INIT = 0,
        SHOW_QUIT_PROMPT = 1,
        GOTO_TARGET_SCENE = 2,
        CHANGE_LANGUAGE = 3,
    }

    private const string _saveKey = "android.isFirstPermissionRequest";

    [Inject] private PlayerStateDataMutator playerStateDataMutator = null!;
    [Inject] private LocalizationSystem localizationSystem = null!;
    [Inject] private IPreferences _preferences = null!;

    /// <summary>
    /// Set directly on the field, so no handler runs until Start writes the property.
    /// </summary>
    private State _state = State.INIT;
    private Action? backButtonAction;
    /// <summary>
    /// The handler now subscribed to the language window, kept so that the same delegate can be
    /// removed; null when none is.
    /// </summary>
    private Action? _languageExit;
    /// <summary>
    /// Set when the move starts and not cleared again, which is what limits the controller to one
    /// move.
    /// </summary>
    private bool _moving;

    public UIDisclaimerWindow? disclaimerWindow { get; set; }
    public UIWarningWindow? warningWindow { get; set; }
    public UISuggestionWindow? suggestionWindow { get; set; }
    public SplashQuitConfirmationViewController? quitConfirmationViewController { get; set; }
    public UIChangeLanguageWindow? changeLanguageWindow { get; set; }
    public GameObject? widgetSpinner { get; set; }

    public State prevState { get; private set; } = State.INIT;

    /// <summary>Writing a state runs its handler, even when it is the state already in force.</summary>
    public State state
    {
        get => _state;
        // The field is assigned before the handler runs, because the handler switches on it.
        // Writes nest: when Start writes INIT, InitState writes GOTO_TARGET_SCENE before the outer
        // call returns, so the state is then GOTO_TARGET_SCENE and prevState is INIT. Code placed
        // after a write must not assume that the value it wrote is still in force.
        set
        {
            prevState = _state;
            _state = value;
            Logger.LogTemp("[Disclaimer] " + value);
            StateMachineHandler();
        }
    }

    /// <summary>Whether the first permission request is still to come (the key absent or holding 1).</summary>
    public bool IsFirstPermissionRequest
    {
        get => !_preferences.HasKey(_saveKey) || _preferences.GetInt(_saveKey, 1) == 1;
        set => _preferences.SetInt(_saveKey, value ? 1 : 0);
    }

    /// <summary>The move to the splash has started (it starts once).</summary>
    public bool IsMoving => _moving;

    /// <summary>
    /// Tries three sources in order: the language saved with the player, the device's language when
    /// the game offers it, and last the player's choice. The first two go straight to INIT.
    /// </summary>
    protected override void Start()
    {
        if (playerStateDataMutator.IsLanguageSaved())
        {
            // The package keeps its language in the preferences; when those started afresh, the saved one comes back.
            var saved = playerStateDataMutator.GetSafeCurrentLanguage();
            // A saved language the package doesn't know leaves the current one in place, and one
            // already in force is not set again.
            if (localizationSystem.Package.TryFindLanguage(saved, out var known) && known != localizationSystem.Package.CurrentLanguage)
                localizationSystem.SetLanguage(known);
            state = State.INIT;
            return;
        }
        if (localizationSystem.SystemLanguageExists())
        {
            localizationSystem.SetAutoSystemLanguage();
            state = State.INIT;
            return;
        }
        // A language is set before the window opens, so one is in force even if the player closes
        // it without choosing.
        localizationSystem.SetLanguage(playerStateDataMutator.GetSafeCurrentLanguage());
        state = State.CHANGE_LANGUAGE;
    }

    public void StateMachineHandler()
    {
        switch (_state)
        {
            case State.INIT:
                InitState();
                break;
            case State.GOTO_TARGET_SCENE:
                GotoTargetSceneState();
                break;
            case State.CHANGE_LANGUAGE:
                ShowChooseLanguageState();
                break;
        }
    }

    /// <summary>
    /// A pass-through state: it clears the windows, shows the spinner and at once asks for the
    /// move.
    /// </summary>
    public void InitState()
    {
        DisableAllUIs();
        widgetSpinner?.SetActive(true);
        state = State.GOTO_TARGET_SCENE;
    }

    public void ShowChooseLanguageState()
    {
        DisableAllUIs();
        // Without a language window there is nothing to wait for, so the start-up goes on with the
        // language already set.
        if (changeLanguageWindow is null)
        {
            state = State.INIT;
            return;
        }
        changeLanguageWindow.GameObject.SetActive(true);
        _languageExit = ExitLanguageWindow;
        // OK and close share one exit, so either of them continues the start-up.
        changeLanguageWindow.onOKClickedEvent += _languageExit;
        changeLanguageWindow.onCloseClickedEvent += _languageExit;
    }

    private void ExitLanguageWindow()
    {
        // Both subscriptions are removed before the state changes, so a later click on either
        // button can't run the exit again.
        if (changeLanguageWindow is not null && _languageExit is not null)
        {
            changeLanguageWindow.onOKClickedEvent -= _languageExit;
            changeLanguageWindow.onCloseClickedEvent -= _languageExit;
        }
        _languageExit = null;
        state = State.INIT;
    }

    /// <summary>Starts the move to the splash, once: a second request (a resume during the move) is ignored.</summary>
    public void GotoTargetSceneState()
    {
        if (_moving) return;
        _moving = true;
        // The flag is already set here, so a request that arrives while the sequence is waiting
        // returns early.
        StartSequence(GotoTargetSceneSeq());
    }

    public IEnumerator GotoTargetSceneSeq()
    {
        DisableAllUIs();
        widgetSpinner?.SetActive(true);
        // Waits for the end of the frame before the load starts, so the spinner is already
        // switched on by then.
        yield return Wait.EndOfFrame;
        var load = World.Scenes.LoadSceneAsync(Productions.SPLASH, LoadSceneMode.Single);
        while (!load.IsDone) yield return null;
    }

    /// <summary>
    /// Hides the windows but leaves the spinner alone, so callers set it themselves. Windows that
    /// were not assigned are skipped. The quit prompt is hidden through its own HideWindow instead
    /// of by deactivating its object here.
    /// </summary>
    public void DisableAllUIs()
    {
        disclaimerWindow?.GameObject.SetActive(false);
        warningWindow?.GameObject.SetActive(false);
        suggestionWindow?.GameObject.SetActive(false);
        changeLanguageWindow?.GameObject.SetActive(false);
        quitConfirmationViewController?.HideWindow();
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        // Only a resume acts. During the move it runs the handler again, and GotoTargetSceneState
        // ignores the request because _moving is set.
        if (!pauseStatus) state = State.GOTO_TARGET_SCENE;
    }

    protected override void Update()
    {
        if (Input.BackKeyReleased) HandleBackButton();
    }

    public void HandleBackButton()
    {
        switch (_state)
        {
            case State.INIT:
            case State.GOTO_TARGET_SCENE:
                // Back does nothing in these two states, and any action left from an earlier one
                // is dropped.
                backButtonAction = null;
                break;
            case State.SHOW_QUIT_PROMPT:
                backButtonAction = () =>
                {
                    // Writing the earlier state back also runs its handler again, as every write
                    // to the property does.
                    state = prevState;
                    quitConfirmationViewController?.HideWindow();
                };
                backButtonAction();
                break;
            case State.CHANGE_LANGUAGE:
                backButtonAction?.Invoke();
                break;
        }
    }
}

/// <summary>
/// The shape of the first scene's simple windows: a first button and the close button, each raising its event
/// through an action made when the window starts.
/// </summary>
public abstract class SimpleChoiceWindow : Component
{
    private Action? _firstAction;
    private Action? _closeAction;

    public Button? closeButton { get; set; }

    public event Action? onCloseClickedEvent;

    /// <summary>
    /// Subclasses supply the button and the event it raises; this base does the subscribing. A null
    /// button is allowed and is simply not wired.
    /// </summary>
    protected abstract Button? FirstButton { get; }
    protected abstract void RaiseFirst();

    protected override void Start()
    {
        // Until Start has run both actions are null, and First and Close ignore clicks.
        _firstAction = RaiseFirst;
        _closeAction = () => onCloseClickedEvent?.Invoke();
    }

    protected override void OnEnable()
    {
        // The listeners are the methods First and Close, not the action fields, so they don't
        // depend on Start having filled the fields. Delegates made from the same method and
        // instance compare equal, so OnDisable can name the methods again to remove them.
        FirstButton?.OnClick.AddListener(First);
        closeButton?.OnClick.AddListener(Close);
    }

    protected override void OnDisable()
    {
        FirstButton?.OnClick.RemoveListener(First);
        closeButton?.OnClick.RemoveListener(Close);
    }

    private void First() => _firstAction?.Invoke();

    private void Close() => _closeAction?.Invoke();
}

/// <summary>A simple window whose first button is OK.</summary>
public abstract class OkCloseWindow : SimpleChoiceWindow
{
    public Button? okButton { get; set; }

    public event Action? onOKClickedEvent;

    /// <summary>
    /// Read each time the window is enabled or disabled, so okButton should not be swapped while
    /// the window is enabled, or the old button would keep its listener.
    /// </summary>
    protected override Button? FirstButton => okButton;
    protected override void RaiseFirst() => onOKClickedEvent?.Invoke();
}

/// <summary>The disclaimer: OK and close.</summary>
public sealed class UIDisclaimerWindow : OkCloseWindow;

/// <summary>The warning: OK and close.</summary>
public sealed class UIWarningWindow : OkCloseWindow;

/// <summary>The suggestion: go to the settings, or close.</summary>
public sealed class UISuggestionWindow : SimpleChoiceWindow
{
    public Button? gotoSettingsButton { get; set; }

    public event Action? onGotoSettingsClickedEvent;

    /// <summary>
    /// Uses its own property and event in place of the OK pair; close still comes from the base
    /// class.
    /// </summary>
    protected override Button? FirstButton => gotoSettingsButton;
    protected override void RaiseFirst() => onGotoSettingsClickedEvent?.Invoke();
}
