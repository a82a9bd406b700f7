using Lunaveils.Engine.Core;
using Lunaveils.Match3;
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

    private readonly TurnLoop _loop = new();

    /// <summary>The current turn has been closed; cleared by <see cref="AnimateTime"/>, and read and set by the bonus phase.</summary>
    public bool turnEnd
    {
        get => _loop.TurnEnd;
        set => _loop.TurnEnd = value;
    }

    /// <summary>The end-of-turn actors have acted for this turn.</summary>
    public bool waitSpecialEndTurnBegin => _loop.WaitSpecialEndTurnBegin;

    public bool hasSpecialEndTurn => _boardPool.specialEndTurns.Count > 0;

    /// <summary>Hands the board back to the loop after tiles were set moving.</summary>
    public void AnimateTime() => _gameController.ChangeGameState((GameState)_loop.HandBack(_bookKeeping.Win));

    protected override void ExecuteSystem()
    {
        if (_invariants.Enabled) _invariants.CheckHolds();
        switch (_loop.Step(new Board(this)))
        {
            case TurnDecision.CountCascade:
                _bookKeeping.solutionComboCount++;
                break;
            case TurnDecision.StartEndTurnGroups:
                StartSpecialEndTurn();
                break;
            case TurnDecision.CheckGoals:
                if (_invariants.Enabled) _invariants.CheckSettled();
                _gameMechanicController.Value.CheckGoal();
                _bookKeeping.solutionComboCount = 0;
                break;
            case TurnDecision.BonusPhase:
                _bonusBombSystem.Value.Execute();
                break;
        }
    }

    /// <summary>The level as the loop reads it, each fact asked only when the loop gets to it.</summary>
    private readonly struct Board(MatchThreeRunningSystem system) : ITurnBoard
    {
        public bool Settled => system._boardPool.IsSettled;
        public LevelState State => (LevelState)system._gameController.currentGameState;
        public bool ResolveMatches() => system._solutionCheckerSystem.Value.CheckSolution(null, null, false);
        public bool Shuffling => system._reshuffleSystem.Value.isShuffling;
        public bool HasEndTurnActors => system.hasSpecialEndTurn;
        public bool BoosterMove => system._bookKeeping.currentMoveUseBooster;
        public bool EndTurnTriggered => system._bookKeeping.endTurnTriggered;
        public bool GameStarted => system._gameController.gameStarted;
    }

    private EndTurnRoutine? _endTurn;
    private SequenceHandle? _endTurnHandle;

    private void StartSpecialEndTurn()
    {
        _gameController.ChangeGameState(GameState.ON_SPECIAL_EFFECT);
        _bookKeeping.endTurnTriggered = true;
        // Runs once per turn: the routine and its handle are reused (a second one is made only while the first still runs).
        if (_endTurn is not { Running: false }) _endTurn = new EndTurnRoutine(this);
        _endTurnHandle = _coroutineManager.Value.RestartSequence(_endTurnHandle, _endTurn.Begin());
    }

    /// <summary>
    /// Plays the end-of-turn sequence on the board's groups of actors as they stood when the turn ended, one step a
    /// frame; then the board is handed back.
    /// </summary>
    private sealed class EndTurnRoutine(MatchThreeRunningSystem system) : Routine, IEndTurnGroups
    {
        private readonly List<List<ISpecialEndTurn>> _groups = new();
        private EndTurnSequence _sequence;

        public new Routine Begin()
        {
            var groups = system._boardPool.specialEndTurns.Values;
            for (var i = 0; i < groups.Count; i++) _groups.Add(groups[i]);
            _sequence.Begin();
            return base.Begin();
        }

        public int GroupCount => _groups.Count;
        public int ActorCount(int group) => _groups[group].Count;
        public void Act(int group, int actor) => _groups[group][actor].OnSpecialEndTurn();
        public bool Finished(int group, int actor) => _groups[group][actor].finishSpecial;

        protected override bool Advance(out object? wait)
        {
            wait = null;
            if (_sequence.Advance(this)) return true;
            system.AnimateTime();
            return false;
        }

        protected override void OnEnd() => _groups.Clear();
    }
}
