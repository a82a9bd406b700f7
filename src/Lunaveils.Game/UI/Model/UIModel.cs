using Lunaveils.Engine.Core;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.UI;

/// <summary>
/// The bookkeeping of a scene's screens: the active state, the state and modal stacks, the history, and the
/// states whose windows enter or exit at the next transition. It animates nothing; the event handler applies
/// requests to it and then runs the transition it has queued.
/// </summary>
public sealed class UIModel : Component
{
    private UIState _activeState;

    public UIModelSettings? uiModelSettings { get; set; }

    /// <summary>The scene's main UI canvas groups, used for interactivity and visibility.</summary>
    public List<CanvasGroup> canvasGroup { get; } = new();

    public EnumState initStateSplash { get; set; } = EnumState.Splash_MainMenu;
    public EnumState initStateEnvironment { get; set; } = EnumState.MainMenu;
    public EnumState initStateMatchThree { get; set; } = EnumState.MatchThree_InGame;
    public EnumState initStatePeriodicChallenge { get; set; } = EnumState.PeriodicChallengeMenu;

    public List<UIState> stateList { get; private set; } = new();
    public List<UIState> stateStack { get; private set; } = new();
    public List<UIState> stateHistory { get; private set; } = new();
    public List<UIState> animateEnterTarget { get; private set; } = new();
    public List<UIState> animateRemoveTarget { get; private set; } = new();
    public List<UIState> animateModalRemoveTarget { get; private set; } = new();
    public List<UIState> modalStack { get; private set; } = new();
    public List<UIActionState> actionHistory { get; private set; } = new();

    /// <summary>Every window of the scene by its name; kept across <see cref="Init"/>.</summary>
    public Dictionary<EnumWindowName, UIWindowBehaviour> windowDict { get; } = new();

    public bool IsInitialized { get; private set; }

    public UIState activeState => _activeState;

    /// <summary>The state reached before the latest one (second from the end of the history).</summary>
    public UIState prevState => stateHistory.Count < 2 ? UIState.None : stateHistory[^2];

    public UIState TopStackState => stateStack.Count == 0 ? UIState.None : stateStack[^1];
    public UIState TopModalStackState => modalStack.Count == 0 ? UIState.None : modalStack[^1];
    public UIState prevStateStack => stateStack.Count < 2 ? UIState.None : stateStack[^2];

    public List<UIState> PendingAnimateEnterState => animateEnterTarget;
    public List<UIState> PendingAnimateRemoveStates => animateRemoveTarget;
    public List<UIState> PendingAnimateModalRemoveStates => animateModalRemoveTarget;

    private ILogger Log => World.Log;


    /// <summary>Builds the model from its settings; the hierarchy calls it once, after registering every window.</summary>
    /// <exception cref="UISettingsException">No settings, or the scene's initial state is not registered.</exception>
    public void Init()
    {
        if (uiModelSettings is null) throw new UISettingsException($"The UI model of scene \"{GameObject.Scene.Name}\" has no state settings.");
        stateList = new();
        stateStack = new();
        modalStack = new();
        animateEnterTarget = new();
        animateRemoveTarget = new();
        animateModalRemoveTarget = new();
        stateHistory = new();
        actionHistory = new();

        foreach (var definition in uiModelSettings.states)
            stateList.Add(new UIState(definition.Name, definition.Windows, definition.RenderBehavior));

        foreach (var state in stateList)
            foreach (var windowName in state.Windows)
                if (windowDict.TryGetValue(windowName, out var window))
                    state.WindowBehaviours.Add(window);

        var sceneName = GameObject.Scene.Name;
        var initial = InitialStateFor(sceneName);
        var found = Lookup(initial);
        if (found.Name == EnumState.None)
            throw new UISettingsException($"The initial UI state \"{initial}\" of scene \"{sceneName}\" is not registered in the UI model settings.");
        _activeState = found;
        stateStack.Add(found);
        stateHistory.Add(found);
        IsInitialized = true;
    }

    public EnumState InitialStateFor(string sceneName) => sceneName switch
    {
        Productions.SPLASH => initStateSplash,
        Productions.ENVIRONMENT => initStateEnvironment,
        Productions.MAIN_MENU_EVENT => initStatePeriodicChallenge,
        Productions.GAMEPLAY or Productions.GAMEPLAY_EVENT => initStateMatchThree,
        _ => initStateEnvironment,
    };

    /// <summary>Registers a window under its name.</summary>
    /// <exception cref="UISettingsException">Another window is registered under the same name.</exception>
    public void AddWindowBehaviour(UIWindowBehaviour window)
    {
        if (windowDict.TryGetValue(window.name, out var existing) && !ReferenceEquals(existing, window))
            throw new UISettingsException($"Two windows are named \"{window.name}\" in scene \"{GameObject.Scene.Name}\": '{existing.GameObject.Name}' and '{window.GameObject.Name}'.");
        windowDict[window.name] = window;
    }

    /// <summary>Attaches a window created after <see cref="Init"/> to every registered state that lists it.</summary>
    public void AddWindowBehaviourOnRuntime(UIWindowBehaviour window)
    {
        foreach (var state in stateList)
            foreach (var windowName in state.Windows)
                if (windowName == window.name)
                    state.WindowBehaviours.Add(window);
    }

    public EnumWindowBehavior GetEnumWindowBehavior(EnumState state) => Lookup(state).RenderBehavior;

    public void ClearAnimateList()
    {
        animateEnterTarget.Clear();
        animateRemoveTarget.Clear();
        animateModalRemoveTarget.Clear();
    }

    /// <summary>Every modal state goes into the modal remove list, bottom first, and the modal stack empties.</summary>
    public void ClearModal()
    {
        animateModalRemoveTarget = new List<UIState>(modalStack);
        modalStack.Clear();
    }

    public void GoToState(EnumButtonBehavior behavior, EnumState target)
    {
        // Every state change closes every modal state, even when it stops early.
        ClearModal();
        if (!TryLookup(target, out var state)) return;

        if (stateStack.Count > 0 && stateStack[^1].Name == target)
        {
            DebugLog("UI Model Self Top Stack");
            return;
        }

        MoveTo(stateStack, animateRemoveTarget, state);

        _activeState = state;
        stateHistory.Add(state);
        actionHistory.Add(new UIActionState(behavior, target));
    }

    /// <summary>The state second from the top becomes active.</summary>
    public void PopState()
    {
        if (stateStack.Count == 0)
        {
            Log.Warning("No more state in stack, Noop");
            return;
        }
        GoToState(EnumButtonBehavior.PopState, prevStateStack.Name);
        DebugLog("Pop State");
    }

    /// <summary>Shows a modal state over the active one, which stays active.</summary>
    public void ShowModal(EnumState target)
    {
        if (!TryLookup(target, out var state)) return;
        if (stateStack.Count > 0 && stateStack[^1].Name == target)
        {
            Log.Info("Modal : UI Model Self Top Stack");
            return;
        }
        if (modalStack.Count > 0 && modalStack[^1].Name == target)
        {
            Log.Info("Modal : UI Model Self Top Modal Stack " + modalStack[^1].Name + " == " + target);
            return;
        }

        MoveTo(modalStack, animateModalRemoveTarget, state);

        stateHistory.Add(state);
        actionHistory.Add(new UIActionState(EnumButtonBehavior.GoToState, target));
    }

    /// <summary>Queues one state's windows to enter, over whatever is active.</summary>
    public void ShowUIWindow(EnumState target)
    {
        if (!TryLookup(target, out var state)) return;
        AddOnce(animateEnterTarget, state);
    }

    /// <summary>Queues one state's windows to exit.</summary>
    public void HideUIWindow(EnumState target)
    {
        if (!TryLookup(target, out var state)) return;
        animateRemoveTarget ??= new List<UIState>();
        if (animateRemoveTarget.Contains(state))
        {
            Log.Error($"EnumState \"{state.Name}\" is already listed on animate remove target");
            return;
        }
        animateRemoveTarget.Add(state);
    }

    public void DebugStack() => DebugLog("Stack: " + string.Join(", ", stateStack) + " | Modal: " + string.Join(", ", modalStack));
    public void DebugCurrentStack() => DebugLog("Top of stack: " + TopStackState);
    public void DebugCurrentModalStack() => DebugLog("Top of modal stack: " + TopModalStackState);

    private UIState Lookup(EnumState name)
    {
        foreach (var state in stateList)
            if (state.Name == name) return state;
        return UIState.None;
    }

    private bool TryLookup(EnumState name, out UIState state)
    {
        state = Lookup(name);
        if (state.Name != EnumState.None) return true;
        Log.Error($"EnumState \"{name}\" is either EnumState.None, or has not been registered in UIModel");
        return false;
    }

    /// <summary>
    /// Brings a state to the top of a stack. A new state is pushed and enters, sending out the state under it
    /// when it replaces it. A state lower in the stack has the states above it sent out, top first, and enters
    /// again only when the last state queued to go had replaced it.
    /// </summary>
    private void MoveTo(List<UIState> stack, List<UIState> removed, UIState state)
    {
        var index = stack.FindIndex(s => s.Name == state.Name);
        if (index < 0)
        {
            if (state.RenderBehavior == EnumWindowBehavior.Replace && stack.Count > 0) AddOnce(removed, stack[^1]);
            stack.Add(state);
            AddOnce(animateEnterTarget, state);
            return;
        }
        for (var i = stack.Count - 1; i > index; i--) AddOnce(removed, stack[i]);
        if (removed.Count > 0 && removed[^1].RenderBehavior == EnumWindowBehavior.Replace) AddOnce(animateEnterTarget, state);
        stack.RemoveRange(index + 1, stack.Count - index - 1);
    }

    private static void AddOnce(List<UIState> list, UIState state)
    {
        if (!list.Contains(state)) list.Add(state);
    }

    [System.Diagnostics.Conditional("DEBUG")]
    private void DebugLog(string message) => Log.Info(message);
}
