using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// Prepares the per-level record when the level scene initialises (reset, goals, the level and win streak as they
/// were at the start) and saves the player data once per end of play.
/// </summary>
public sealed class MatchThreeDataInitiator : IInitializable, IDisposable
{
    private readonly SignalBus _signals;
    private readonly LevelData _levelData;
    private readonly TileDataCenter _registry;
    private readonly PlayerStateData _playerStateData;
    private readonly BookKeepingMatchThreeData _bookKeeping;
    private readonly BookKeepingMatchThreeLoadData _loadData;
    private readonly PlayerLevelProgressSystem _levelProgress;
    private readonly PlayerDataManager? _playerDataManager;
    private readonly LaunchedLevel? _launchedLevel;
    private IDisposable? _subscription;

    public MatchThreeDataInitiator(SignalBus signals, LevelData levelData, TileDataCenter registry, PlayerStateData playerStateData,
        BookKeepingMatchThreeData bookKeeping, BookKeepingMatchThreeLoadData loadData, PlayerLevelProgressSystem levelProgress, PlayerDataManager? playerDataManager = null,
        LaunchedLevel? launchedLevel = null)
    {
        _launchedLevel = launchedLevel;
        _signals = signals;
        _levelData = levelData;
        _registry = registry;
        _playerStateData = playerStateData;
        _bookKeeping = bookKeeping;
        _loadData = loadData;
        _levelProgress = levelProgress;
        _playerDataManager = playerDataManager;
    }

    /// <summary>How often the end of play saved the player data in this level.</summary>
    public int saveCount { get; private set; }

    public void Initialize()
    {
        SetInitialData();
        _subscription = _signals.Subscribe<MatchThreeSignal.EndPlaySignal>(OnEndPlay);
    }

    public void Dispose() => _subscription?.Dispose();

    public void SetInitialData()
    {
        _bookKeeping.Reset(_playerStateData.coin.Value);
        _bookKeeping.ReInitGoal(_levelData, _registry);
        _bookKeeping.originWinStreakCount = _playerStateData.playerWinStreakCount.Value;
        _bookKeeping.originWinStreakResetableCount = _playerStateData.playerWinStreakResetableCount.Value;
        _bookKeeping.originLevel = _launchedLevel?.Number ?? _levelProgress.GetLevelValue(_loadData.currentStateId);
    }

    private void OnEndPlay()
    {
        saveCount++;
        _playerDataManager?.SavePlayerData();
    }
}
