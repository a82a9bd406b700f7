namespace Lunaveils.Match3;

/// <summary>The board's fall (pull, spawners, blockers) as a fixed step over the board's state.</summary>
public interface IBoardFall
{
    /// <summary>One frame of the fall; true while a tile still moves or a cell still pulls.</summary>
    bool Step(BoardState board);
}

/// <summary>What resolving the scanner's match groups does to the board: the hits and removals, and the goal objects they collect.</summary>
public interface IMatchHits
{
    void Resolve(BoardState board, MatchScanner scanner, GoalSet goals);
}

/// <summary>How a played turn went: whether the move was taken, how the turn ended, its cascades and frames.</summary>
public readonly record struct TurnReport(bool Moved, TurnOutcome? Outcome, int Cascades, int Frames, LevelState State);

/// <summary>
/// Plays turns of a moves level on a board's state without a world: the move, then frames of fall and turn loop until
/// the turn closes and the end-of-turn decision is taken. The fall and the hits are handed in. It stops where the
/// level leaves plain play: at the success (the bonus phase is the scene's), the loss, or a needed reshuffle.
/// </summary>
public sealed class TurnDriver
{
    /// <summary>Frames a turn may take before it is taken for one that never settles.</summary>
    public const int MaxFrames = 100_000;

    private readonly BoardState _board;
    private readonly IBoardFall _fall;
    private readonly IMatchHits _hits;
    private readonly GoalSet _goals;
    private readonly MatchScanner _scanner = new();
    private readonly TurnLoop _loop = new();
    private readonly LevelStates _states = new();
    private bool _moving;
    private bool _gameStarted;
    private bool _won;

    public TurnDriver(BoardState board, IBoardFall fall, IMatchHits hits, GoalSet goals, int moves)
    {
        _board = board ?? throw new ArgumentNullException(nameof(board));
        _fall = fall ?? throw new ArgumentNullException(nameof(fall));
        _hits = hits ?? throw new ArgumentNullException(nameof(hits));
        _goals = goals ?? throw new ArgumentNullException(nameof(goals));
        MovesLeft = moves;
        _scanner.Use(board);
    }

    public float MovesLeft { get; private set; }
    public LevelState State => _states.Current;
    public bool GameStarted => _gameStarted;

    /// <summary>The board settles and the first pseudo-turn closes: play starts, or the level ends or reshuffles first.</summary>
    /// <exception cref="InvalidOperationException">Play has started already.</exception>
    public TurnReport Start()
    {
        if (_gameStarted) throw new InvalidOperationException("Play has started already.");
        Enter(_loop.HandBack(_won));
        return Run(moved: false);
    }

    /// <summary>The player swaps two cells: a swap that matches nothing goes back and costs nothing.</summary>
    /// <exception cref="InvalidOperationException">It is not the player's turn.</exception>
    public TurnReport Swap(int from, int to)
    {
        if (State != LevelState.ON_PLAYER_CHOOSE) throw new InvalidOperationException($"A move is made on the player's turn, not in {State}.");
        SwapCells(from, to);
        if (_scanner.Scan() == 0)
        {
            SwapCells(from, to);
            return new TurnReport(false, null, 0, 0, State);
        }
        if (LevelLimit.MoveCounts(MovesLeft, useTurn: true)) MovesLeft -= 1;
        Enter(_loop.HandBack(_won));
        return Run(moved: true);
    }

    private TurnReport Run(bool moved)
    {
        var cascades = 0;
        for (var frame = 1; frame <= MaxFrames; frame++)
        {
            _moving = _fall.Step(_board);
            var decision = _loop.Step(new Board(this));
            switch (decision)
            {
                case TurnDecision.CountCascade:
                    cascades++;
                    break;
                case TurnDecision.CheckGoals:
                    var outcome = TurnEnd.Decide(new Facts(this));
                    Close(outcome);
                    return new TurnReport(moved, outcome, cascades, frame, State);
                case TurnDecision.Wait or TurnDecision.StartEndTurnGroups or TurnDecision.BonusPhase:
                    throw new InvalidOperationException($"The turn met {decision}, which a board without end-of-turn actors or bonus phase never meets.");
            }
        }
        throw new InvalidOperationException($"The turn did not settle in {MaxFrames} frames.");
    }

    private void Close(TurnOutcome outcome)
    {
        switch (outcome)
        {
            case TurnOutcome.Win:
                _won = true;
                Enter(LevelState.ON_SUCCESS);
                break;
            case TurnOutcome.Lose:
                Enter(LevelState.ON_LOSE);
                break;
            case TurnOutcome.Reshuffle:
            case TurnOutcome.Refuse:
                Enter(LevelState.ON_RESHUFFLE);
                break;
            case TurnOutcome.StartPlay:
                _gameStarted = true;
                Enter(LevelState.ON_PLAYER_CHOOSE);
                break;
            case TurnOutcome.NextTurn:
                Enter(LevelState.ON_PLAYER_CHOOSE);
                break;
        }
    }

    private void Enter(LevelState next)
    {
        if (_states.Accepts(next)) _states.Enter(next);
    }

    private void SwapCells(int a, int b)
    {
        var first = _board.Get(a);
        _board.Set(a, _board.Get(b));
        _board.Set(b, first);
    }

    private readonly struct Board(TurnDriver driver) : ITurnBoard
    {
        public bool Settled => !driver._moving;
        public LevelState State => driver.State;

        public bool ResolveMatches()
        {
            if (driver._scanner.Scan() == 0) return false;
            driver._hits.Resolve(driver._board, driver._scanner, driver._goals);
            return true;
        }

        public bool Shuffling => false;
        public bool HasEndTurnActors => false;
        public bool BoosterMove => false;
        public bool EndTurnTriggered => false;
        public bool GameStarted => driver._gameStarted;
    }

    private readonly struct Facts(TurnDriver driver) : ITurnEnd
    {
        public bool GoalsMet => driver._goals.AllCompleted;
        public bool Won => driver._won;
        public bool RuleLost => LevelLimit.Lost(driver.MovesLeft);
        public bool GameStarted => driver._gameStarted;
        public int Reshuffles => 0;
        public bool HasPossibleMove() => driver._scanner.FindBestSwap(true, out _, out _) > 0;
    }
}
