/*
 * Turns the UI signals of a scene into model changes and window transitions. A state or modal
 * handler first changes UIModel, which queues the states to hide and show, and then asks UIEvent
 * for a window change; that comes back here as a ChangeWindowSignal, and HandleChangeActiveWindow
 * turns the queues into one UIWindowTransition. Transitions may overlap, so a list holds the
 * running ones and a counter decides when the UI accepts input again. The back key is answered
 * from the active state: by a state change, a dialog, a scene load, a route supplied by the scene,
 * or nothing.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.UI;

/// <summary>
/// Applies the UI signals to the scene's <see cref="UIModel"/>, runs the window transitions the model has
/// queued, fires <see cref="UIModelStateChangedSignal"/> and decides what the back key does in each state.
/// </summary>
public sealed class UIEventHandler : Component
{
    public const string QuitModalId = "choice-mainmenu-quit";

    [Inject] private UIModel uiModel = null!;
    [Inject] private UIEvent uiEvent = null!;
    [Inject] private BookKeepingUiData bookkeepingUIData = null!;
    [Inject] private SignalBus _signals = null!;

    /// <summary>
    /// Filled on enable and disposed on disable, so a disabled handler hears no signals and
    /// enabling it again does not subscribe twice.
    /// </summary>
    private readonly List<IDisposable> _subscriptions = new();
    /// <summary>
    /// LevelUIRequests holds back its queue while this list has entries, so a transition that
    /// stayed in it would block those requests.
    /// </summary>
    private readonly List<UIWindowTransition> _running = new();
    /// <summary>
    /// How many calls of BeginNonInteractive have not yet been matched by EndNonInteractive.
    /// </summary>
    private int _nonInteractive;

    /// <summary>Transitions started and not yet finished, oldest first.</summary>
    internal IReadOnlyList<UIWindowTransition> RunningTransitions => _running;

    /// <summary>Raised with every transition as it starts (its hide and show lists are final by then).</summary>
    internal event Action<UIWindowTransition>? TransitionStarted;

    /// <summary>
    /// Listeners are kept by the world's UIGlobalEvents, not by this component, so they must remove
    /// themselves; disabling the handler does not drop them.
    /// </summary>
    public event OnUiTransitionEvent? OnUiShowFinishedEvent
    {
        add => UIGlobalEvents.Of(World).OnUiShowFinishedEvent += value;
        remove => UIGlobalEvents.Of(World).OnUiShowFinishedEvent -= value;
    }

    public event OnUiTransitionEvent? OnUiHideFinishedEvent
    {
        add => UIGlobalEvents.Of(World).OnUiHideFinishedEvent += value;
        remove => UIGlobalEvents.Of(World).OnUiHideFinishedEvent -= value;
    }

    /// <summary>
    /// Read only when a back key route is found, and the scene must have a context by then.
    /// </summary>
    private Context container => GameObject.Scene.Context!;

    /// <summary>
    /// What the back key does in the states whose windows live in the features above the UI (the level's
    /// windows, the intro story): each route finds its window in the scene's container when the key is pressed,
    /// and does nothing in a scene without it. Given by the scene's <see cref="UIFrameworkSetup"/>.
    /// </summary>
    internal IReadOnlyDictionary<EnumState, Action<Context>> backKeyRoutes { get; init; } = UIFrameworkSetup.NoBackKeyRoutes;

    protected override void OnEnable()
    {
        _subscriptions.Add(_signals.Subscribe<ChangeStateSignal>(s => HandleChangeActiveState(s.ButtonBehavior, s.State)));
        _subscriptions.Add(_signals.Subscribe<ChangeWindowSignal>(s => HandleChangeActiveWindow(s.ShouldAffectInteractable)));
        _subscriptions.Add(_signals.Subscribe<ChangeTabSignal>(s => HandleChangeActiveTab(s.Tab)));
        _subscriptions.Add(_signals.Subscribe<SetMainCanvasVisibilitySignal>(s => HandleSetCanvasMainVisibility(s.IsVisible)));
        _subscriptions.Add(_signals.Subscribe<PlayerBackButtonSignal>(HandleBackButton));
        _subscriptions.Add(_signals.Subscribe<ShowModalSignal>(s => HandleShowModal(s.State)));
        _subscriptions.Add(_signals.Subscribe<CloseModalSignal>(HandleCloseModal));
        _subscriptions.Add(_signals.Subscribe<ShowUISignal>(s => HandleShowUI(s.State)));
        _subscriptions.Add(_signals.Subscribe<HideUISignal>(s => HandleHideUI(s.State)));
    }

    protected override void OnDisable()
    {
        foreach (var subscription in _subscriptions) subscription.Dispose();
        _subscriptions.Clear();
    }

    /// <summary>
    /// The model changes first, because the window change that follows reads its queues. The state
    /// is passed on as requested: after a pop sent by this class listeners get None, not the state
    /// that became active, which they must read from the model.
    /// </summary>
    public void HandleChangeActiveState(EnumButtonBehavior behavior, EnumState state)
    {
        switch (behavior)
        {
            case EnumButtonBehavior.PushState:
            case EnumButtonBehavior.GoToState:
                uiModel.GoToState(behavior, state);
                break;
            case EnumButtonBehavior.PopState:
                uiModel.PopState();
                break;
        }
        uiEvent.TriggerChangeActiveWindow(true);
        _signals.Fire(new UIModelStateChangedSignal(behavior, state));
    }

    public void HandleShowModal(EnumState state)
    {
        uiModel.ShowModal(state);
        uiEvent.TriggerChangeActiveWindow(true);
        _signals.Fire(new UIModelStateChangedSignal(EnumButtonBehavior.GoToState, state));
    }

    /// <summary>
    /// Unlike HandleShowModal, this fires no UIModelStateChangedSignal.
    /// </summary>
    public void HandleCloseModal()
    {
        uiModel.ClearModal();
        uiEvent.TriggerChangeActiveWindow(true);
    }

    /// <summary>
    /// Passing false leaves input alone while the windows animate, and no state change is reported.
    /// </summary>
    public void HandleShowUI(EnumState state)
    {
        uiModel.ShowUIWindow(state);
        uiEvent.TriggerChangeActiveWindow(false);
    }

    public void HandleHideUI(EnumState state)
    {
        uiModel.HideUIWindow(state);
        uiEvent.TriggerChangeActiveWindow(false);
    }

    public void HandleChangeActiveTab(UITabBehaviour tab) => tab.UpdateGameObject();

    /// <summary>
    /// Hiding also makes the groups transparent and lets pointer hits through, which
    /// SetUIInteractable does not. The shared flag follows, because UIButtonBehaviour tests it
    /// before it sends a request.
    /// </summary>
    public void HandleSetCanvasMainVisibility(bool visible)
    {
        foreach (var group in LiveGroups())
        {
            group.BlocksRaycasts = visible;
            group.Interactable = visible;
            group.Alpha = visible ? 1f : 0f;
        }
        bookkeepingUIData.IsInteractable = visible;
    }

    public void SetUIInteractable(bool interactable)
    {
        foreach (var group in LiveGroups()) group.Interactable = interactable;
        bookkeepingUIData.IsInteractable = interactable;
    }

    /// <summary>
    /// The model's list can still hold groups whose windows are destroyed, so they are skipped. The
    /// query is lazy and filters afresh in each loop.
    /// </summary>
    private IEnumerable<CanvasGroup> LiveGroups() => uiModel.canvasGroup.Where(g => !g.IsDestroyed);

    /// <summary>Runs the transition the model has queued: hides, then shows, then the completion wait.</summary>
    public void HandleChangeActiveWindow(bool shouldAffectInteractable)
    {
        var previous = uiModel.prevState;
        var active = uiModel.activeState;
        if (shouldAffectInteractable) BeginNonInteractive();

        // These must be copies: the queues are emptied below by comparing them with what was taken
        // here.
        var modalRemove = uiModel.PendingAnimateModalRemoveStates.ToList();
        var remove = uiModel.PendingAnimateRemoveStates.ToList();
        var enter = uiModel.PendingAnimateEnterState.ToList();

        var activeWindows = active.WindowBehaviours;
        // Windows that the active state also uses are not hidden. Going from a state with windows
        // Header and A to one with Header and B hides only A, so Header does not flicker out.
        var hides = WindowsNotIn(modalRemove, activeWindows);
        // Kept as a list of its own because the show filter below tests it alone. A window hidden
        // for a modal may therefore also be shown again in the same transition, while one hidden
        // with its state may not.
        var stateHides = WindowsNotIn(remove, activeWindows);
        hides.AddRange(stateHides);
        var shows = new List<UIWindowBehaviour>();
        foreach (var state in enter)
            foreach (var window in state.WindowBehaviours)
                if (!shows.Contains(window) && !stateHides.Contains(window)) shows.Add(window);

        // Entries queued after the snapshot stay for the next transition.
        uiModel.PendingAnimateModalRemoveStates.RemoveAll(modalRemove.Contains);
        // The queues are cleared before the transition starts, so a window change triggered by one
        // of its listeners does not take up the same states again.
        uiModel.PendingAnimateRemoveStates.RemoveAll(remove.Contains);
        uiModel.PendingAnimateEnterState.RemoveAll(enter.Contains);

        var transition = new UIWindowTransition(this, previous, active, shouldAffectInteractable, hides, shows);
        // Added before anything is told or run. A listener then already sees it as running, and a
        // transition that ends at once is found by TransitionEnded; added afterwards, it would
        // stay in the list.
        _running.Add(transition);
        TransitionStarted?.Invoke(transition);
        transition.Run();
    }

    /// <summary>
    /// Returns a new list, which the caller may extend. The order follows the states, and a window
    /// listed by two of them appears twice.
    /// </summary>
    private static List<UIWindowBehaviour> WindowsNotIn(List<UIState> states, List<UIWindowBehaviour> staying)
    {
        var windows = new List<UIWindowBehaviour>();
        foreach (var state in states)
            foreach (var window in state.WindowBehaviours)
                if (!staying.Contains(window)) windows.Add(window);
        return windows;
    }

    // Overlapping transitions each switch interactivity off; it comes back when the last of them ends.
    private void BeginNonInteractive()
    {
        // With two overlapping transitions the count goes 1, 2, then 1 when the first ends, which
        // leaves input off, and 0 when the second ends, which turns it on.
        _nonInteractive++;
        SetUIInteractable(false);
    }

    internal void EndNonInteractive()
    {
        // The guard keeps a surplus call from taking the count below zero, which would upset the
        // pairing of later transitions.
        if (_nonInteractive > 0) _nonInteractive--;
        if (_nonInteractive == 0) SetUIInteractable(true);
    }

    internal void TransitionEnded(UIWindowTransition transition) => _running.Remove(transition);

    public void HandleBackButton()
    {
        if (!bookkeepingUIData.IsBackButtonEnabled) return;
        switch (uiModel.activeState.Name)
        {
            case EnumState.MainMenu:
                // In the event scene the back key leads to the environment scene; in any other
                // scene the main menu asks whether to quit.
                if (GameObject.Scene.Name == Productions.MAIN_MENU_EVENT) LoadEnvironment();
                else AskToQuit();
                break;
            case EnumState.MainMenu_DayComplete:
                ChangeState(EnumButtonBehavior.GoToState, EnumState.MainMenu_NewDay);
                break;
            case EnumState.MainMenu_Dialog:
            case EnumState.Generic_Loadout:
            case EnumState.IAP_SpecialOffer:
                RouteBackKey(uiModel.activeState.Name);
                break;
            case EnumState.Modal:
                // Raised before the state is checked, so the dialog can run its own close action
                // first. The active state is then read again, not taken from the switch.
                UIGlobalEvents.Of(World).RaiseModalBackButton();
                // A dialog whose close action already popped the Modal state is not popped a second time.
                if (uiModel.activeState.Name == EnumState.Modal) Pop();
                break;
            // These states swallow the key on purpose of their own case; without it they would
            // fall to the default and be popped.
            case EnumState.Empty:
            case EnumState.Decorate:
            case EnumState.Transition_BlockerModal:
            case EnumState.Splash_Update_Required:
                break;
            case EnumState.MatchThree_Result:
            case EnumState.MatchThree_Lose:
            case EnumState.MatchThree_OutOfMoves:
            case EnumState.MatchThree_Quit:
            case EnumState.MatchThree_Advice:
            case EnumState.MatchThree_InGame:
                RouteBackKey(uiModel.activeState.Name);
                break;
            // Together with MainMenu_DayComplete this forms a chain: one press leads to
            // MainMenu_NewDay, the next to Empty, and there the key does nothing.
            case EnumState.MainMenu_NewDay:
                ChangeState(EnumButtonBehavior.GoToState, EnumState.Empty);
                break;
            case EnumState.MoreHammer:
            case EnumState.Splash_IntroCutscene:
            case EnumState.Cloud_Save_Synchronization:
                RouteBackKey(uiModel.activeState.Name);
                break;
            case EnumState.Splash_MainMenu:
                ChangeState(EnumButtonBehavior.GoToState, EnumState.Splash_Quit);
                break;
            // A state without a case of its own is popped, such as the test scene's Settings. A
            // new state that must not close on the back key needs a case above.
            default:
                Pop();
                break;
        }
    }

    /// <summary>The back key of the states whose windows belong to the features: asks the scene's route, if it has one.</summary>
    private void RouteBackKey(EnumState state)
    {
        // Without a route the key press is used up: there is no fallback to a pop.
        if (backKeyRoutes.TryGetValue(state, out var route)) route(container);
    }

    /// <summary>
    /// Fires the signal directly and so skips the dialog check in UIEvent. A change to Modal must
    /// go through uiEvent, as AskToQuit does.
    /// </summary>
    private void ChangeState(EnumButtonBehavior behavior, EnumState state) => _signals.Fire(new ChangeStateSignal(behavior, state));

    private void Pop() => ChangeState(EnumButtonBehavior.PopState, EnumState.None);

    /// <summary>
    /// The yes and close buttons only pop the dialog and keep the game running; the no button pops
    /// it and then quits.
    /// </summary>
    private void AskToQuit()
        => uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Modal, new ModalStruct(QuitModalId,
            onYesButtonClicked: Pop,
            onNoButtonClicked: () =>
            {
                Pop();
                World.Quit();
            },
            onCloseButtonClicked: Pop));

    private void LoadEnvironment() => Foundation.SceneLoaderWrapper.For(World).LoadLoadingScreenToScene(Productions.ENVIRONMENT);
}
