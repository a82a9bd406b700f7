using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Match3;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// The level's state machine: holds the current and previous state and announces every change twice, before
/// (listeners still read the old state) and after. Nothing leaves ON_WIN.
/// </summary>
public sealed class GameController : IGameController
{
    private readonly SignalBus _signals;
    private readonly EngineTime _time;
    private readonly BookKeepingMatchThreeLoadData _loadData;
    private readonly Lazy<BoosterSystem> _boosterSystem;
    private readonly IEnumerable<Lazy<GameplayTutorialManager>> _tutorials;
    private readonly LevelStates _states = new();

    public GameController(SignalBus signals, EngineTime time, BookKeepingMatchThreeLoadData loadData, Lazy<BoosterSystem> boosterSystem,
        IEnumerable<Lazy<GameplayTutorialManager>> tutorials)
    {
        _tutorials = tutorials;
        _signals = signals;
        _time = time;
        _loadData = loadData;
        _boosterSystem = boosterSystem;
    }

    public GameState prevGameState => (GameState)_states.Previous;
    public GameState currentGameState => (GameState)_states.Current;

    /// <summary>Play has started: the first settled board found no win and no loss.</summary>
    public bool gameStarted { get; private set; }

    public void ChangeGameState(GameState newState)
    {
        if (!_states.Accepts((LevelState)newState)) return;
        _signals.Fire(new GameStateBeforeSignal(currentGameState, newState));
        _states.Enter((LevelState)newState);
        _signals.Fire(new GameStateSignal(newState));
    }

    /// <summary>Places the chosen pre-level boosters and hands the board to the player.</summary>
    public void StartGame()
    {
        gameStarted = true;
        _boosterSystem.Value.SpawnInitBooster(_loadData.initBoosters);
        foreach (var tutorial in _tutorials) tutorial.Value.ShowingTutorial();
        ChangeGameState(GameState.ON_PLAYER_CHOOSE);
    }

    /// <summary>Stops game time and enters ON_PAUSE, remembering the state to come back to.</summary>
    public void PauseGame()
    {
        _time.TimeScale = 0f;
        _states.Pausing();
        ChangeGameState(GameState.ON_PAUSE);
    }

    /// <summary>
    /// Restores game time and the state held when the pause began. Always restores the time: a pause that another
    /// path ended (or that a won level ignored) must not leave the game frozen.
    /// </summary>
    public void UnPauseGame()
    {
        _time.TimeScale = 1f;
        if (_states.ResumeTo is { } resume) ChangeGameState((GameState)resume);
    }

    /// <summary>Back to the previous state (a level tutorial step closes).</summary>
    public void BackToPreviousGameState() => ChangeGameState(prevGameState);
}

/// <summary>When its object starts, the level enters its initial state (ON_START: the goal introduction plays).</summary>
public sealed class MatchThreeStateIniator : Component
{
    [Inject] public GameController gameController = null!;

    public GameState initialGameState { get; set; } = GameState.ON_START;

    protected override void Start() => gameController?.ChangeGameState(initialGameState);
}
