using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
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

    /// <summary>Idle seconds on the player's turn before the hint shows.</summary>
    public float solutionInterval { get; set; } = 5f;

    public float currentTimer { get; private set; }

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
        _coroutineTracker = StartSequence(DelayTrackSolution());
    }

    public void StopTracking()
    {
        _coroutineTracker?.Stop();
        _coroutineTracker = null;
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

    private IEnumerator DelayTrackSolution()
    {
        currentTimer = 0f;
        HideEffects();
        if (matchThreeSetting.mechanicType == MechanicType.FLIP)
        {
            _chosenTile ??= solutionCheckerSystem.GetBestTile();
            if (_chosenTile is null)
            {
                log.Info("No Solution Bro!!!");
                yield break;
            }
        }
        else
        {
            _chosenPair = solutionCheckerSystem.GetBestSwapTile(false);
            if (_chosenPair is null)
            {
                log.Info("No Solution Bro!!!");
                yield break;
            }
        }
        while (currentTimer < solutionInterval)
        {
            if (bookKeepingMatchThreeData.tutorialEnd && gameController.currentGameState == GameState.ON_PLAYER_CHOOSE) currentTimer += Time.DeltaTime;
            yield return null;
        }
        if (matchThreeSetting.mechanicType == MechanicType.FLIP)
        {
            Show(_chosenTile!, null);
            yield break;
        }
        // The pair is judged once a swap in play has gone through or back: meanwhile tiles stand in each other's cells.
        while (!playerInputController.canInput || !boardPool.IsSettled) yield return null;
        while (_chosenPair is not null && !IsSwapValid(_chosenPair))
        {
            log.Error("Invalid Swap Found");
            _chosenPair = solutionCheckerSystem.GetBestSwapTile(false);
            yield return null;
        }
        if (_chosenPair is null)
        {
            log.Error("No Swap Found");
            yield break;
        }
        if (_chosenPair.tile2 is { } second && !(_chosenPair.tile1.IsExplosive && second.IsExplosive)) Show(_chosenPair.tile1, second);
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
