using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Match3;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Level;

/// <summary>Closes a settled turn: win, loss, reshuffle, the first start of play or the next turn, in that order.</summary>
public sealed class GameMechanicController : IInitializable, IDisposable
{
    /// <summary>Reshuffles a board may take before the first turn; a board that still has no move then cannot be played.</summary>
    public const int MaxReshufflesBeforePlay = TurnEnd.MaxReshufflesBeforePlay;

    private readonly GameRule _gameRule;
    private readonly GameController _gameController;
    private readonly Lazy<SolutionTracker> _solutionTracker;
    private readonly SignalBus _signals;
    private readonly BookKeepingMatchThreeData _bookKeeping;
    private readonly MatchThreeGoalController _goalController;
    private readonly Lazy<ReshuffleSystem> _reshuffleSystem;
    private readonly Lazy<WinSystem> _winSystem;
    private readonly Lazy<LoseSystem> _loseSystem;
    private readonly ILogger _log;
    // Walked at the end of every turn: kept as an array, which a foreach walks without an enumerator object.
    private readonly Lazy<GameplayTutorialManager>[] _tutorials;
    private readonly LevelData _levelData;
    private IDisposable? _subscription;

    public GameMechanicController(GameRule gameRule, GameController gameController, Lazy<SolutionTracker> solutionTracker, SignalBus signals,
        BookKeepingMatchThreeData bookKeeping, MatchThreeGoalController goalController, Lazy<ReshuffleSystem> reshuffleSystem,
        Lazy<WinSystem> winSystem, Lazy<LoseSystem> loseSystem, ILogger log, IEnumerable<Lazy<GameplayTutorialManager>> tutorials, LevelData levelData)
    {
        _levelData = levelData;
        _tutorials = tutorials.ToArray();
        _gameRule = gameRule;
        _gameController = gameController;
        _solutionTracker = solutionTracker;
        _signals = signals;
        _bookKeeping = bookKeeping;
        _goalController = goalController;
        _reshuffleSystem = reshuffleSystem;
        _winSystem = winSystem;
        _loseSystem = loseSystem;
        _log = log;
    }

    public void Initialize() => _subscription = _signals.Subscribe<GameStateSignal>(OnGameStateChanged);

    public void Dispose() => _subscription?.Dispose();

    /// <summary>The decision at the end of a settled turn; the first that applies is taken.</summary>
    /// <exception cref="BoardBuildException">Before the first turn, the board still has no move after <see cref="MaxReshufflesBeforePlay"/> reshuffles.</exception>
    public void CheckGoal()
    {
        switch (TurnEnd.Decide(new Facts(this)))
        {
            case TurnOutcome.Win:
                _winSystem.Value.OnSuccess();
                return;
            case TurnOutcome.Lose:
                _loseSystem.Value.Execute();
                return;
            case TurnOutcome.Refuse:
                // Reshuffling is the road of a board without a move; one that never gets a move is never played.
                throw new BoardBuildException(_levelData.LevelName, "board", $"no move can be made, even after {MaxReshufflesBeforePlay} reshuffles");
            case TurnOutcome.Reshuffle:
                _reshuffleSystem.Value.Execute();
                return;
            case TurnOutcome.StartPlay:
                _gameController.StartGame();
                return;
        }
        _signals.Fire(new EndTurnSignal());
        if (CheckForceLose()) return;
        foreach (var tutorial in _tutorials) tutorial.Value.ShowingTutorial();
        _bookKeeping.endTurnTriggered = false;
        _gameController.ChangeGameState(GameState.ON_PLAYER_CHOOSE);
    }

    /// <summary>The level as the decision reads it; the possible-move search runs only when the decision gets to it.</summary>
    private readonly struct Facts(GameMechanicController controller) : ITurnEnd
    {
        public bool GoalsMet => controller._goalController.CheckWin();
        public bool Won => controller._bookKeeping.Win;
        public bool RuleLost => controller._gameRule.CheckLose();
        public bool GameStarted => controller._gameController.gameStarted;
        public int Reshuffles => controller._reshuffleSystem.Value.reshuffleCount;
        public bool HasPossibleMove() => controller._solutionTracker.Value.CheckSolvable();
    }

    /// <summary>A quit was confirmed or a board element forced the loss: the level is lost now.</summary>
    public bool CheckForceLose()
    {
        if (!_bookKeeping.forceLose) return false;
        _loseSystem.Value.Execute();
        return true;
    }

    private void OnGameStateChanged(GameStateSignal signal)
    {
        if (signal.state == GameState.ON_LOSE) _log.Info("YOU LOSE !!!");
        else if (signal.state == GameState.ON_WIN) _log.Info("YOU WIN !!!");
    }
}
