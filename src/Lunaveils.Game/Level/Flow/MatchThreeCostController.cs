using Lunaveils.Match3;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// Charges the level: the first move takes one life from the level's pool and breaks the win streak (a challenge's
/// last try sends its progress back to the level's check-point instead); a win gives
/// back the life that was taken and raises the streak; a final loss restarts the pool's regeneration clock. Until the
/// first move the level costs nothing.
/// </summary>
public sealed class MatchThreeCostController : IInitializable, IDisposable
{
    private readonly SignalBus _signals;
    private readonly ILevelLives _lives;
    private readonly PlayerStateDataMutator _playerStateDataMutator;
    private readonly BookKeepingPlayerData? _bookKeepingPlayerData;
    private readonly BookKeepingLoadData? _bookKeepingLoadData;
    private readonly BookKeepingMatchThreeData _bookKeeping;
    private readonly BookKeepingMatchThreeLoadData _loadData;
    private readonly BookKeepingMatchThreeAnalyticsData _analytics;
    private readonly PlayerAnalyticsDataMutator _playerAnalyticsDataMutator;
    private readonly PlayerPeriodicChallengeDataMutator _challengeMutator;
    private readonly List<IDisposable> _subscriptions = new();

    public MatchThreeCostController(SignalBus signals, ILevelLives lives, PlayerStateDataMutator playerStateDataMutator,
        BookKeepingMatchThreeData bookKeeping, BookKeepingMatchThreeLoadData loadData, BookKeepingMatchThreeAnalyticsData analytics,
        PlayerAnalyticsDataMutator playerAnalyticsDataMutator, PlayerPeriodicChallengeDataMutator challengeMutator, BookKeepingPlayerData? bookKeepingPlayerData = null,
        BookKeepingLoadData? bookKeepingLoadData = null)
    {
        _signals = signals;
        _lives = lives;
        _playerStateDataMutator = playerStateDataMutator;
        _bookKeeping = bookKeeping;
        _loadData = loadData;
        _analytics = analytics;
        _playerAnalyticsDataMutator = playerAnalyticsDataMutator;
        _challengeMutator = challengeMutator;
        _bookKeepingPlayerData = bookKeepingPlayerData;
        _bookKeepingLoadData = bookKeepingLoadData;
    }

    private LevelCost _cost;

    /// <summary>The level's life has been taken.</summary>
    public bool costPaid => _cost.Paid;

    /// <summary>The level's life has been given back.</summary>
    public bool costPaidBack => _cost.PaidBack;

    /// <summary>The first move found unlimited lives, so no life was taken.</summary>
    public bool costWaived => _cost.Waived;

    private string StateId => _loadData.currentStateId;

    public void Initialize()
    {
        _subscriptions.Add(_signals.Subscribe<GameStateSignal>(OnGameStateChange));
        _subscriptions.Add(_signals.Subscribe<MatchThreeSignal.PlayerFirstMoveSignal>(OnFirstMove));
        _subscriptions.Add(_signals.Subscribe<MatchThreeSignal.PlayerLoseSignal>(OnPlayerLose));
    }

    public void Dispose()
    {
        foreach (var subscription in _subscriptions) subscription.Dispose();
        _subscriptions.Clear();
    }

    public void OnFirstMove()
    {
        if (costPaid) return;
        var normal = StateId.Length == 0;
        _lives.TryResetLastChangedToNow(StateId);
        // Unlimited lives take nothing, so there is nothing to give back at a win either.
        _cost.FirstMove(_lives.IsPlayerLifeUnlimited(StateId));
        _lives.DecreaseLife(StateId, 1, notify: normal);
        if (normal)
        {
            _playerStateDataMutator.SetWinStreakCount(0);
            _playerStateDataMutator.SetWinStreakResetableCount(0);
            _playerAnalyticsDataMutator.SetLastWinStreakId("");
        }
        // The last try of a challenge is spent: its progress falls back to the check-point of this level.
        else if (_lives.CurrentLife(StateId) < 1) _challengeMutator.ResetProgress(StateId);
    }

    public void OnWin()
    {
        var payBack = _cost.Win();
        if (payBack.GiveLifeBack) _lives.IncreaseLife(StateId, 1);
        if (payBack.RaiseStreak)
        {
            _playerStateDataMutator.SetWinStreakCount(LevelCost.StreakAfterWin(_bookKeeping.originWinStreakCount));
            _playerStateDataMutator.SetPlayerLoseStreakCount(0);
        }
        // A win passes here at ON_SUCCESS and again at ON_WIN, by which time the level has moved on: the event
        // streak counts once, against the level as it was when it was played.
        if (!payBack.CountEventStreak) return;
        if (StateId.Length == 0 && _bookKeepingPlayerData is { ShouldAddWinStreak: true })
        {
            var running = _bookKeepingLoadData?.IsWinStreakExists ?? false;
            _playerStateDataMutator.SetWinStreakResetableCount(LevelCost.EventStreakAfterWin(_bookKeeping.originWinStreakResetableCount, running));
        }
        _playerAnalyticsDataMutator.SetLastWinStreakIdFromPreviousWinStreakId(_analytics.lastWinStreakId);
    }

    private void OnGameStateChange(GameStateSignal signal)
    {
        if (signal.state is GameState.ON_SUCCESS or GameState.ON_WIN) OnWin();
    }

    private void OnPlayerLose()
    {
        if (StateId.Length != 0) _lives.TrySaveLifeLastChangedToNow(StateId);
        _lives.CheckLifeCountdown(StateId);
    }
}
