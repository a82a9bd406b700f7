using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Specials;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// The turn loop, run every frame by the board controller. On a settled board it resolves cascades, lets the board's
/// end-of-turn actors act once per turn and then closes the turn through the decision of the mechanic controller.
/// </summary>
public sealed class MatchThreeRunningSystem : BaseSystem, ITurnLoop
{
    private readonly BoardPool _boardPool;
    private readonly GameController _gameController;
    private readonly Lazy<GameMechanicController> _gameMechanicController;
    private readonly Lazy<CoroutineManager> _coroutineManager;
    private readonly Lazy<ReshuffleSystem> _reshuffleSystem;
    private readonly Lazy<BonusBombSystem> _bonusBombSystem;
    private readonly Lazy<SolutionCheckerSystem> _solutionCheckerSystem;
    private readonly BookKeepingMatchThreeData _bookKeeping;
    private readonly BoardInvariants _invariants;

    public MatchThreeRunningSystem(BoardPool boardPool, GameController gameController, Lazy<GameMechanicController> gameMechanicController,
        Lazy<CoroutineManager> coroutineManager, Lazy<ReshuffleSystem> reshuffleSystem, Lazy<BonusBombSystem> bonusBombSystem,
        Lazy<SolutionCheckerSystem> solutionCheckerSystem, BookKeepingMatchThreeData bookKeeping, BoardInvariants invariants)
    {
        _invariants = invariants;
        _boardPool = boardPool;
        _gameController = gameController;
        _gameMechanicController = gameMechanicController;
        _coroutineManager = coroutineManager;
        _reshuffleSystem = reshuffleSystem;
        _bonusBombSystem = bonusBombSystem;
        _solutionCheckerSystem = solutionCheckerSystem;
        _bookKeeping = bookKeeping;
    }

    /// <summary>The current turn has been closed; cleared by <see cref="AnimateTime"/>, and read and set by the bonus phase.</summary>
    public bool turnEnd { get; set; }

    /// <summary>The end-of-turn actors have acted for this turn.</summary>
    public bool waitSpecialEndTurnBegin { get; private set; }

    public bool hasSpecialEndTurn => _boardPool.specialEndTurns.Count > 0;

    /// <summary>Hands the board back to the loop after tiles were set moving.</summary>
    public void AnimateTime()
    {
        turnEnd = false;
        _gameController.ChangeGameState(_bookKeeping.Win ? GameState.ON_FINISHING : GameState.ON_ANIMATION);
    }

    protected override void ExecuteSystem()
    {
        if (_invariants.Enabled) _invariants.CheckHolds();
        if (!_boardPool.IsSettled) return;
        switch (_gameController.currentGameState)
        {
            case GameState.ON_ANIMATION:
                RunAnimation();
                break;
            case GameState.ON_FINISHING:
                _bonusBombSystem.Value.Execute();
                break;
        }
    }

    private void RunAnimation()
    {
        if (_solutionCheckerSystem.Value.CheckSolution(null, null, false))
        {
            _bookKeeping.solutionComboCount++;
            return;
        }
        if (turnEnd || _reshuffleSystem.Value.isShuffling) return;
        turnEnd = true;
        if (hasSpecialEndTurn && !_bookKeeping.currentMoveUseBooster)
        {
            if (waitSpecialEndTurnBegin || _bookKeeping.endTurnTriggered || !_gameController.gameStarted)
            {
                waitSpecialEndTurnBegin = false;
            }
            else
            {
                StartSpecialEndTurn();
                return;
            }
        }
        if (_invariants.Enabled) _invariants.CheckSettled();
        _gameMechanicController.Value.CheckGoal();
        _bookKeeping.solutionComboCount = 0;
    }

    private EndTurnRoutine? _endTurn;
    private SequenceHandle? _endTurnHandle;

    private void StartSpecialEndTurn()
    {
        _gameController.ChangeGameState(GameState.ON_SPECIAL_EFFECT);
        _bookKeeping.endTurnTriggered = true;
        waitSpecialEndTurnBegin = true;
        // Runs once per turn: the routine and its handle are reused (a second one is made only while the first still runs).
        if (_endTurn is not { Running: false }) _endTurn = new EndTurnRoutine(this);
        _endTurnHandle = _coroutineManager.Value.RestartSequence(_endTurnHandle, _endTurn.Begin());
    }

    /// <summary>
    /// The end-of-turn actors act group by group, in their order: each group as it stood when the turn ended starts
    /// at once, and the next starts once each actor of it has finished (checked once a frame); then the board is
    /// handed back.
    /// </summary>
    private sealed class EndTurnRoutine(MatchThreeRunningSystem system) : Routine
    {
        private readonly List<List<ISpecialEndTurn>> _groups = new();
        private int _group;
        private bool _waiting;

        public new Routine Begin()
        {
            var groups = system._boardPool.specialEndTurns.Values;
            for (var i = 0; i < groups.Count; i++) _groups.Add(groups[i]);
            _group = 0;
            return base.Begin();
        }

        protected override bool Advance(out object? wait)
        {
            wait = null;
            while (true)
            {
                switch (Step)
                {
                    case 0:
                        if (_group >= _groups.Count)
                        {
                            system.AnimateTime();
                            return false;
                        }
                        var group = _groups[_group];
                        var count = group.Count;
                        for (var i = 0; i < count && i < group.Count; i++) group[i].OnSpecialEndTurn();
                        Step = 1;
                        continue;
                    case 1:
                        _waiting = false;
                        var actors = _groups[_group];
                        for (var i = 0; i < actors.Count; i++)
                        {
                            if (actors[i].finishSpecial) continue;
                            _waiting = true;
                            break;
                        }
                        Step = 2;
                        return true;
                    default:
                        if (_waiting)
                        {
                            Step = 1;
                            continue;
                        }
                        _group++;
                        Step = 0;
                        continue;
                }
            }
        }

        protected override void OnEnd() => _groups.Clear();
    }
}
