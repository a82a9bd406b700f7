/*
 * Holds back the start of play until registered features have had their turn. Features add
 * themselves to the manager's list when initialized and leave it on disposal. When the state
 * signal reports ON_AFTER_START, the manager starts a coroutine that runs each feature's own loop
 * in registration order, then moves the game to ON_ANIMATION and may open the how-to-play window.
 * A feature must therefore be initialized before that signal to be included.
 */
using System.Collections;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Board;

/// <summary>
/// A feature that runs after the goal introduction and before play starts. It runs from <see cref="OnSystemStart"/>
/// until it calls <see cref="StopAction"/>, waiting for what <see cref="OnSystemRunning"/> gives at each step.
/// </summary>
public abstract class MatchThreePostStartBaseSystem : IInitializable, IDisposable
{
    protected MatchThreePostStartBaseSystem(MatchThreePostStartManager postStartManager)
    {
        this.postStartManager = postStartManager;
    }

    protected MatchThreePostStartManager postStartManager { get; }
    public bool isSystemRunning { get; private set; }

    public virtual void Initialize() => postStartManager.RegisterPostStartSystem(this);

    public virtual void Dispose() => postStartManager.RemovePostStartSystem(this);

    public abstract void OnSystemStart();

    public abstract IEnumerator OnSystemRunning();

    public abstract void OnSystemFinished();

    /// <summary>
    /// Only clears the flag, which the loop reads between steps, so a step already under way still
    /// runs to its end before OnSystemFinished is called.
    /// </summary>
    public void StopAction() => isSystemRunning = false;

    public IEnumerator ExecuteSystem()
    {
        // Set before OnSystemStart so that a feature with nothing to do can call StopAction there;
        // the loop then finishes without running a step.
        isSystemRunning = true;
        OnSystemStart();
        while (true)
        {
            if (!isSystemRunning)
            {
                OnSystemFinished();
                isSystemRunning = false;
                yield break;
            }
            // Asks for a new enumerator on each pass, so a step starts from its beginning again
            // until StopAction is called; a feature that never calls it keeps the level from
            // reaching ON_ANIMATION.
            yield return OnSystemRunning();
        }
    }
}

/// <summary>Runs the post-start systems one after the other at ON_AFTER_START, then starts play.</summary>
public sealed class MatchThreePostStartManager : IInitializable, IDisposable
{
    private readonly SignalBus _signals;
    private readonly IGameController _gameController;
    private readonly BookKeepingMatchThreeData _bookKeeping;
    private readonly Lazy<CoroutineManager> _coroutineManager;
    private readonly Resolver _container;
    private readonly List<MatchThreePostStartBaseSystem> _postStartSystems = new();
    private IDisposable? _subscription;

    public MatchThreePostStartManager(SignalBus signals, IGameController gameController, BookKeepingMatchThreeData bookKeeping,
        Lazy<CoroutineManager> coroutineManager, Resolver container)
    {
        _signals = signals;
        _gameController = gameController;
        _bookKeeping = bookKeeping;
        _coroutineManager = coroutineManager;
        _container = container;
    }

    public IReadOnlyList<MatchThreePostStartBaseSystem> postStartSystems => _postStartSystems;

    public void Initialize() => _subscription = _signals.Subscribe<GameStateSignal>(OnGameStateChanged);

    public void Dispose() => _subscription?.Dispose();

    public void RegisterPostStartSystem(MatchThreePostStartBaseSystem system)
    {
        if (!_postStartSystems.Contains(system)) _postStartSystems.Add(system);
    }

    public void RemovePostStartSystem(MatchThreePostStartBaseSystem system) => _postStartSystems.Remove(system);

    private void OnGameStateChanged(GameStateSignal signal)
    {
        if (signal.state == GameState.ON_AFTER_START) _coroutineManager.Value.StartSequence(RunSystems());
    }

    private IEnumerator RunSystems()
    {
        // Fixed at the start, so features registered during the run are not run; the second bound
        // keeps the index valid if the list shrinks, e.g. from 3 to 2 entries, where index 2 is no
        // longer read.
        var count = _postStartSystems.Count;
        for (var i = 0; i < count && i < _postStartSystems.Count; i++) yield return _postStartSystems[i].ExecuteSystem();
        _gameController.ChangeGameState(GameState.ON_ANIMATION);
        // The how-to-play page opens only for an unseen element in a level without its own
        // tutorial.
        if (!_bookKeeping.hasUnseenEntityTutorial || _bookKeeping.hasLevelTutorial) yield break;
        if (_container.ResolveOptional<UI.UIEvent>() is { } ui) ui.TriggerChangeActiveState(UI.EnumButtonBehavior.GoToState, UI.EnumState.MatchThree_HowToPlay);
        // A scene without a UI root opens the window itself.
        else _container.ResolveOptional<IHowToPlayWindow>()?.Open();
    }
}
