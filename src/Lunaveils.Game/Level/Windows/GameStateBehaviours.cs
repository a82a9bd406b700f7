/*
 * Ties scene objects to what happens in the level by switching events, a canvas, other components,
 * an animation or the pause. Four components subscribe to GameStateSignal and test the new state
 * against a list set from outside; none asks for the current state, so each keeps its authored
 * condition until a signal arrives. ToggleBoosterUsed follows the tool signal instead, and
 * ToggleBoosterUsedAnimator hooks into its events. PauseOnEnabled needs no signal, only its own
 * enabling and disabling.
 */
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Level;

/// <summary>Raises an event on entering chosen states and another on leaving chosen states; listens from start to destruction.</summary>
[Kept]
public sealed class EventOnGameState : Component
{
    [Inject] private SignalBus _signals = null!;
    private readonly List<IDisposable> _subscriptions = new();

    public List<GameState> gameStateEnterList { get; set; } = new();
    public List<GameState> gameStateExitList { get; set; } = new();
    public Action? eventOnStateEnter { get; set; }
    public Action? eventOnStateExit { get; set; }

    protected override void Start()
    {
        if (_signals is null) return;
        // Leaving is judged by the signal that carries the previous state, entering by the one
        // that carries the new state, so the two lists work independently.
        _subscriptions.Add(_signals.Subscribe<GameStateBeforeSignal>(s => OnGameStateBeforeChanged(s.previous, s.next)));
        _subscriptions.Add(_signals.Subscribe<GameStateSignal>(s => OnGameStateChanged(s.state)));
    }

    protected override void OnDestroy()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
    }

    public void OnGameStateBeforeChanged(GameState current, GameState next)
    {
        // The next state is not considered: going from one listed state to another listed one
        // still raises the exit event.
        if (gameStateExitList.Contains(current)) eventOnStateExit?.Invoke();
    }

    public void OnGameStateChanged(GameState state)
    {
        if (gameStateEnterList.Contains(state)) eventOnStateEnter?.Invoke();
    }
}

/// <summary>The canvas of its object is enabled exactly in the chosen states; listens from start to destruction.</summary>
[Kept]
public sealed class ShowCanvasOnGameState : Component
{
    [Inject] private SignalBus _signals = null!;
    private IDisposable? _subscription;
    private Canvas? _canvas;

    public List<GameState> desiredGameState { get; set; } = new();

    protected override void Awake() => _canvas = GetComponent<Canvas>();

    /// <summary>
    /// Subscribed until destruction and not only while enabled, so the canvas can be brought back
    /// after it was hidden. Only the canvas is switched, not the object.
    /// </summary>
    protected override void Start() => _subscription = _signals?.Subscribe<GameStateSignal>(s => OnGameStateAfterChanged(s.state));

    protected override void OnDestroy() => _subscription?.Dispose();

    public void OnGameStateAfterChanged(GameState state)
    {
        // An empty list hides the canvas at the first state signal.
        if (_canvas is not null) _canvas.Enabled = desiredGameState.Contains(state);
    }
}

/// <summary>Enables its components exactly in the chosen states; listens only while enabled and does not catch up.</summary>
[Kept]
public sealed class EnableBehaviorOnGameState : Component
{
    [Inject] private SignalBus _signals = null!;
    private IDisposable? _subscription;

    /// <summary>
    /// Leave this component out of the array: disabling itself would end its subscription, and
    /// nothing here would enable it again.
    /// </summary>
    public Component[] behaviours { get; set; } = [];
    public List<GameState> desiredGameStates { get; set; } = new();

    protected override void OnEnable() => _subscription = _signals?.Subscribe<GameStateSignal>(s => OnGameStateChangeHandler(s.state));

    protected override void OnDisable()
    {
        _subscription?.Dispose();
        // Cleared so that a disabled component holds no dead subscription; the next OnEnable makes
        // a new one.
        _subscription = null;
    }

    public void OnGameStateChangeHandler(GameState state)
    {
        var on = desiredGameStates.Contains(state);
        foreach (var behaviour in behaviours) behaviour.Enabled = on;
    }
}

/// <summary>Its animation runs only in the chosen states and holds at speed 0 outside them.</summary>
[Kept]
public sealed class AnimationGameState : Component
{
    [Inject] private SignalBus _signals = null!;
    private IDisposable? _subscription;
    private Animator? _animator;
    private float _originAnimationSpeed = 1f;

    public List<GameState> desiredGameStates { get; set; } = new();

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        // Read in Awake, before a handler can set the speed to 0; read later, it could store 0 and
        // the animation would never resume. An authored speed of 1.5 goes to 0 outside the chosen
        // states and back to 1.5 inside them.
        if (_animator is not null) _originAnimationSpeed = _animator.Speed;
    }

    protected override void OnEnable() => _subscription = _signals?.Subscribe<GameStateSignal>(s => OnGameStateChangeHandler(s.state));

    protected override void OnDisable()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    public void OnGameStateChangeHandler(GameState state)
    {
        if (_animator is null) return;
        _animator.Speed = desiredGameStates.Contains(state) ? _originAnimationSpeed : 0f;
    }
}

/// <summary>Raises an event when an in-level tool is picked and another when it is dropped; listens while enabled.</summary>
public class ToggleBoosterUsed : Component
{
    [Inject] private SignalBus _signals = null!;
    private IDisposable? _subscription;

    public event Action? eventOnBoosterActivated;
    public event Action? eventOnBoosterDeactivated;

    protected override void OnEnable() => _subscription = _signals?.Subscribe<GlobalSignal.InGameBoosterActivatedSignal>(s => HandleInGameBoosterActivated(s.Booster));

    protected override void OnDisable()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    /// <summary>
    /// One signal serves both cases, with NONE meaning that no tool is held. Changing straight from
    /// one tool to another raises the activated event again with no deactivated event between.
    /// </summary>
    public void HandleInGameBoosterActivated(BoosterType type)
    {
        if (type == BoosterType.NONE) eventOnBoosterDeactivated?.Invoke();
        else eventOnBoosterActivated?.Invoke();
    }
}

/// <summary>A <see cref="ToggleBoosterUsed"/> that also sets triggers on the animation of its object.</summary>
[Kept]
public sealed class ToggleBoosterUsedAnimator : ToggleBoosterUsed
{
    private Animator? _animator;

    /// <summary>
    /// Both names must match triggers defined in the animator of this object.
    /// </summary>
    public string triggerOnParameterName { get; set; } = "Trigger-Enter";
    public string triggerOffParameterName { get; set; } = "Trigger-Exit";

    protected override void Awake() => _animator = GetComponent<Animator>();

    protected override void OnEnable()
    {
        base.OnEnable();
        // Added on enabling and removed on disabling, so switching the object off and on does not
        // leave a handler attached twice and set a trigger twice.
        eventOnBoosterActivated += HandleBoosterActivated;
        eventOnBoosterDeactivated += HandleBoosterDeactivated;
    }

    protected override void OnDisable()
    {
        eventOnBoosterActivated -= HandleBoosterActivated;
        eventOnBoosterDeactivated -= HandleBoosterDeactivated;
        base.OnDisable();
    }

    public void HandleBoosterActivated() => _animator?.SetTrigger(triggerOnParameterName);

    public void HandleBoosterDeactivated() => _animator?.SetTrigger(triggerOffParameterName);
}

/// <summary>Keeps the level paused while its object is shown.</summary>
[Kept]
public sealed class PauseOnEnabled : Component
{
    [Inject] private GameController _gameController = null!;

    /// <summary>
    /// Pause and unpause are tied to the enabled state as a pair, so hiding the object is enough to
    /// resume the level; no other call is needed.
    /// </summary>
    protected override void OnEnable() => _gameController?.PauseGame();

    protected override void OnDisable() => _gameController?.UnPauseGame();
}
