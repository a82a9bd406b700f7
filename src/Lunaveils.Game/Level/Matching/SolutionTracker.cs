using System.Collections;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Match3;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// Shows the best move after the player has been idle on their turn for <see cref="solutionInterval"/> seconds, and
/// answers the turn loop whether any move exists (no move means a reshuffle).
/// </summary>
public sealed class SolutionTracker : Component
{
    [Inject] public SignalBus signals = null!;
    [Inject] public MatchThreeSetting matchThreeSetting = null!;
    [Inject] public GameController gameController = null!;
    [Inject] public SolutionCheckerSystem solutionCheckerSystem = null!;
    [Inject] public BookKeepingMatchThreeData bookKeepingMatchThreeData = null!;
    [Inject] public PlayerInputController playerInputController = null!;
    [Inject] public BoardPool boardPool = null!;
    [Inject] public ILogger log = null!;

    private readonly List<IDisposable> _subscriptions = new();
    private SequenceHandle? _coroutineTracker;
    private Tile? _chosenTile;
    private SwapTilePair? _chosenPair;

    private readonly HintSequence _sequence = new();

    /// <summary>Idle seconds on the player's turn before the hint shows.</summary>
    public float solutionInterval { get => _sequence.Interval; set => _sequence.Interval = value; }

    public float currentTimer => _sequence.Elapsed;

    /// <summary>The hint on show (both tiles of a swap, one tile of a chain); empty while none shows.</summary>
    public IReadOnlyList<Tile> shownHint => _shown;

    private readonly List<Tile> _shown = new();

    /// <summary>Raised when the hint shows or hides.</summary>
    public event Action<IReadOnlyList<Tile>>? HintChanged;

    protected override void Start()
    {
        HideEffects();
        _subscriptions.Add(signals.Subscribe<GameStateBeforeSignal>(OnGameStateBeforeChanged));
        _subscriptions.Add(signals.Subscribe<GameStateSignal>(OnGameStateAfterChanged));
    }

    protected override void OnDestroy()
    {
        foreach (var subscription in _subscriptions) subscription.Dispose();
        _subscriptions.Clear();
    }

    private void OnGameStateBeforeChanged(GameStateBeforeSignal signal)
    {
        if (signal.previous == GameState.ON_PLAYER_CHOOSE) StopTracking();
    }

    private void OnGameStateAfterChanged(GameStateSignal signal)
    {
        if (signal.state == GameState.ON_RESHUFFLE) StopTracking();
        else if (signal.state == GameState.ON_PLAYER_CHOOSE) StartTracking();
    }

    public void StartTracking()
    {
        _coroutineTracker?.Stop();
        // Every turn starts the hint again: the routine and its handle are reused.
        _hint ??= new HintRoutine(this);
        _coroutineTracker = RestartSequence(_coroutineTracker, _hint.Begin());
    }

    private HintRoutine? _hint;

    // The pair the hint shows; one object, filled again for every hint.
    private readonly SwapTilePair _pair = new(null!, null);

    public void StopTracking()
    {
        // The ended handle is kept for the next turn's hint.
        _coroutineTracker?.Stop();
        HideEffects();
    }

    public bool CheckSolvable()
    {
        switch (matchThreeSetting.mechanicType)
        {
            case MechanicType.SWAP:
                return solutionCheckerSystem.HasPossibleMove();
            case MechanicType.FLIP:
                _chosenTile = solutionCheckerSystem.GetBestTile();
                return _chosenTile is not null;
            default:
                return false;
        }
    }

    /// <summary>The level tutorial chooses the pair to hint.</summary>
    public void SetChosenPair(SwapTilePair? pair, bool forceTimer) => _chosenPair = pair;

    /// <summary>The hint for this turn: for FLIP the tile already chosen or the best one, for SWAP the best swap; none logs.</summary>
    private bool ChooseHint()
    {
        if (matchThreeSetting.mechanicType == MechanicType.FLIP)
        {
            _chosenTile ??= solutionCheckerSystem.GetBestTile();
            return _chosenTile is not null;
        }
        ChooseSwap();
        return _chosenPair is not null;
    }

    private void ChooseSwap()
    {
        if (solutionCheckerSystem.TryGetBestSwap(false, out var first, out var second))
        {
            _pair.tile1 = first;
            _pair.tile2 = second;
            _chosenPair = _pair;
        }
        else
        {
            _chosenPair = null;
        }
    }

    /// <summary>
    /// The hint sequence as a reusable routine: the hint is chosen at once, then the sequence's rules decide each frame
    /// when it shows; the routine carries out what they decide.
    /// </summary>
    private sealed class HintRoutine(SolutionTracker tracker) : IEnumerator
    {
        private bool _begun;

        public object? Current => null;

        public IEnumerator Begin()
        {
            _begun = false;
            return this;
        }

        public bool MoveNext()
        {
            var t = tracker;
            var sequence = t._sequence;
            if (!_begun)
            {
                _begun = true;
                sequence.Begin();
                t.HideEffects();
                if (!t.ChooseHint())
                {
                    t.log.Info("No Solution Bro!!!");
                    sequence.Stop();
                    return false;
                }
            }
            if (!sequence.Running) return false;
            var counts = t.bookKeepingMatchThreeData.tutorialEnd && t.gameController.currentGameState == GameState.ON_PLAYER_CHOOSE;
            // A swap in play has to go through or back first: meanwhile tiles stand in each other's cells.
            var settled = t.playerInputController.canInput && t.boardPool.IsSettled;
            var chain = t.matchThreeSetting.mechanicType == MechanicType.FLIP;
            switch (sequence.Next(t.Time.DeltaTime, counts, chain, settled, t.PairState()))
            {
                case HintAction.Wait:
                    return true;
                case HintAction.ChooseAgain:
                    t.log.Error("Invalid Swap Found");
                    t.ChooseSwap();
                    return true;
                case HintAction.ShowTile:
                    t.Show(t._chosenTile!, null);
                    return false;
                case HintAction.ShowPair:
                    t.Show(t._chosenPair!.tile1, t._chosenPair.tile2);
                    return false;
                case HintAction.NoSwap:
                    t.log.Error("No Swap Found");
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _begun = false;
    }

    private HintPair PairState()
    {
        if (_chosenPair is not { } pair) return HintPair.None;
        if (!IsSwapValid(pair)) return HintPair.Stale;
        return pair.tile1.IsExplosive && pair.tile2!.IsExplosive ? HintPair.BothSpecials : HintPair.Showable;
    }

    private static bool IsSwapValid(SwapTilePair pair)
        => pair.tile2 is { } second && pair.tile1.IsAlive && second.IsAlive && pair.tile1.IsAdjacentWith(second);

    private void Show(Tile first, Tile? second)
    {
        _shown.Clear();
        _shown.Add(first);
        if (second is not null) _shown.Add(second);
        HintChanged?.Invoke(_shown);
    }

    private void HideEffects()
    {
        if (_shown.Count == 0) return;
        _shown.Clear();
        HintChanged?.Invoke(_shown);
    }
}

/// <summary>Tells the HUD when the level is close to being won with the shovel: few moves left and as many goal items left.</summary>
public sealed class HammerSuggestionSystem : BaseSystem, IInitializable, IDisposable
{
    private readonly SignalBus _signals;
    private readonly GameRule _gameRule;
    private readonly MatchThreeSetting _setting;
    private readonly BookKeepingMatchThreeData _bookKeeping;
    private IDisposable? _subscription;

    public HammerSuggestionSystem(SignalBus signals, GameRule gameRule, MatchThreeSetting setting, BookKeepingMatchThreeData bookKeeping)
    {
        _signals = signals;
        _gameRule = gameRule;
        _setting = setting;
        _bookKeeping = bookKeeping;
    }

    public void Initialize() => _subscription = _signals.Subscribe<GameStateSignal>(OnGameStateChanged);

    public void Dispose() => _subscription?.Dispose();

    protected override void ExecuteSystem()
    {
    }

    private void OnGameStateChanged(GameStateSignal signal)
    {
        var left = _gameRule.currentProgress;
        var show = signal.state == GameState.ON_PLAYER_CHOOSE && left <= _setting.minimalHammerSuggestion && _bookKeeping.GetGoalLeftCount() == left;
        _signals.Fire(new MatchThreeSignal.HammerSuggestionSignal(show));
    }
}
