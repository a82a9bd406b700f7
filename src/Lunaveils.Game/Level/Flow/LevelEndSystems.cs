using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Scenes;
using Lunaveils.Match3;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.UI;
using Scenes = Orvani.Lunaveils.Foundation.ZORConstants.Scenes;

namespace Orvani.Lunaveils.Level;

/// <summary>What a periodic challenge gives and decides when one of its levels ends; bound only where challenges run.</summary>
public interface ILevelChallenge
{
    /// <summary>Grants the rewards of that level of the challenge, if it has any, and answers whether it did.</summary>
    bool ClaimRewardLevel(string challengeId, LevelData level);

    /// <summary>The challenge is known and still has time left.</summary>
    bool IsRunning(string challengeId);

    /// <summary>The last won challenge becomes the current one (its last level was won).</summary>
    void FinishChallenge(string challengeId);

    /// <summary>The expired challenge becomes the current one (the way back after its time ran out).</summary>
    void ExpireChallenge(string challengeId);
}

/// <summary>Offers to play the lost level again (the pre-level window does so in a full build).</summary>
public interface IRetryOffer
{
    void ShowRetry();
}

/// <summary>The window that opens when a level is lost with no life left; only event levels bind one.</summary>
public interface ILoseWindow
{
    void ShowLoseWindow();
}

/// <summary>Takes the level from met goals to the win: base coins, success, the final ON_WIN, rewards and the level advance.</summary>
public sealed class WinSystem : BaseSystem, IInitializable, IDisposable, ILevelWin
{
    private readonly LevelData _levelData;
    private readonly MatchThreeCostController _costController;
    private readonly GameConfigGetter _config;
    private readonly PlayerLevelProgressSystem _levelProgress;
    private readonly PlayerStateDataMutator _playerStateDataMutator;
    private readonly BookKeepingMatchThreeData _bookKeeping;
    private readonly BookKeepingMatchThreeLoadData _loadData;
    private readonly SignalBus _signals;
    private readonly GameController _gameController;
    private readonly ILevelChallenge? _challenge;
    private readonly LaunchedLevel? _launchedLevel;
    private IDisposable? _subscription;

    public WinSystem(LevelData levelData, MatchThreeCostController costController, GameConfigGetter config, PlayerLevelProgressSystem levelProgress,
        PlayerStateDataMutator playerStateDataMutator, BookKeepingMatchThreeData bookKeeping, BookKeepingMatchThreeLoadData loadData,
        SignalBus signals, GameController gameController, ILevelChallenge? challenge = null, LaunchedLevel? launchedLevel = null)
    {
        _launchedLevel = launchedLevel;
        _levelData = levelData;
        _costController = costController;
        _config = config;
        _levelProgress = levelProgress;
        _playerStateDataMutator = playerStateDataMutator;
        _bookKeeping = bookKeeping;
        _loadData = loadData;
        _signals = signals;
        _gameController = gameController;
        _challenge = challenge;
    }

    public void Initialize() => _subscription = _signals.Subscribe<GameStateSignal>(OnGameStateChanged);

    public void Dispose() => _subscription?.Dispose();

    protected override void ExecuteSystem()
    {
    }

    /// <summary>Every goal is met: the base coins are added and the success message takes over.</summary>
    public void OnSuccess()
    {
        _bookKeeping.Win = true;
        if (LevelEnd.WinsAtOnce(_levelData.IsSpecialLevel, _levelData.HasSugarRush))
        {
            OnWin();
            return;
        }
        _bookKeeping.collectedCoin.Value += BaseCoins();
        _bookKeeping.collectedCoinText.Value = _bookKeeping.collectedCoin.Value;
        _gameController.ChangeGameState(GameState.ON_SUCCESS);
    }

    public void OnWin() => _gameController.ChangeGameState(GameState.ON_WIN);

    /// <summary>The base coins of the level: the hard-level amount for a hard level.</summary>
    public int BaseCoins() => _levelData.IsHardLevel
        ? _config.GameConfig_Gameplay_GetBaseCoinPerHardLevel().Value
        : _config.GameConfig_Gameplay_GetBaseCoinPerNormalLevel().Value;

    private void OnGameStateChanged(GameStateSignal signal)
    {
        if (signal.state != GameState.ON_WIN) return;
        _costController.OnWin();
        GiveReward();
        _signals.Fire(new MatchThreeSignal.EndPlaySignal(MatchThreeSignal.EndPlaySignal.EndPlaySource.WIN));
    }

    private void GiveReward()
    {
        var stateId = _loadData.currentStateId;
        if (_levelData.IsSpecialLevel)
        {
            if (_challenge?.ClaimRewardLevel(stateId, _levelData) == true) _signals.Fire(new Contracts.PeriodicChallengeSignal.PeriodicChallengeClaimRewardSignal());
        }
        else
        {
            _playerStateDataMutator.AddStar(_levelData.IsHardLevel
                ? _config.GameConfig_Gameplay_GetStarPerHardLevel().Value
                : _config.GameConfig_Gameplay_GetStarPerNormalLevel().Value);
            _playerStateDataMutator.AddCoin(_bookKeeping.collectedCoin.Value, AnalyticsConst.CoinSource.COMPLETE_LEVEL);
        }
        // A level asked for at launch is played beside the player's own progress, which it leaves alone.
        if (_launchedLevel?.Number is null) _levelProgress.SetLevel(stateId, _bookKeeping.originLevel + 1);
        if (stateId.Length != 0 && _levelProgress.IsLeveMax(stateId))
        {
            _challenge?.FinishChallenge(stateId);
            _loadData.SetOriginSceneName(Scenes.Productions.ENVIRONMENT);
            _signals.Fire(new Contracts.PeriodicChallengeSignal.PeriodicChallengeFinishedSignal(stateId));
        }
    }
}

/// <summary>
/// A lost level: it may offer a play-on after a short delay; a final loss counts the lose streak and either offers
/// a retry or leaves the level.
/// </summary>
public sealed class LoseSystem : BaseSystem
{
    private readonly Lazy<IGameController> _gameController;
    private readonly ILevelLives _lives;
    private readonly Lazy<QuitSystem> _quitSystem;
    private readonly Lazy<CoroutineManager> _coroutineManager;
    private readonly BookKeepingMatchThreeData _bookKeeping;
    private readonly BookKeepingMatchThreeLoadData _loadData;
    private readonly SignalBus _signals;
    private readonly PlayerStateDataMutator _playerStateDataMutator;
    private readonly MatchThreeSetting _setting;
    private readonly GameConfigGetter _config;
    private readonly SceneManager _scenes;
    private readonly Resolver _container;
    private readonly ILogger _log;

    public LoseSystem(Lazy<IGameController> gameController, ILevelLives lives, Lazy<QuitSystem> quitSystem, Lazy<CoroutineManager> coroutineManager,
        BookKeepingMatchThreeData bookKeeping, BookKeepingMatchThreeLoadData loadData, SignalBus signals, PlayerStateDataMutator playerStateDataMutator,
        MatchThreeSetting setting, GameConfigGetter config, SceneManager scenes, Resolver container, ILogger log)
    {
        _gameController = gameController;
        _lives = lives;
        _quitSystem = quitSystem;
        _coroutineManager = coroutineManager;
        _bookKeeping = bookKeeping;
        _loadData = loadData;
        _signals = signals;
        _playerStateDataMutator = playerStateDataMutator;
        _setting = setting;
        _config = config;
        _scenes = scenes;
        _container = container;
        _log = log;
    }

    protected override void ExecuteSystem() => Lose();

    public void Lose()
    {
        if (!LevelEnd.LossCounts((LevelState)_gameController.Value.currentGameState)) return;
        _bookKeeping.loseCount++;
        _gameController.Value.ChangeGameState(GameState.ON_LOSE);
        OnLose();
    }

    /// <summary>A play-on offer exists for this loss (configuration) and the loss was not forced.</summary>
    public bool CanPlayOn()
        => !_bookKeeping.forceLose && _config.GameConfig_PlayOn_GetPlayOnRewardData(_bookKeeping.loseCount, _bookKeeping.isUsingPlayOnRewardedAds) is not null;

    private void OnLose()
    {
        CheckRewardedAdsPlayOn();
        // A scene without the play-on window cannot offer one: the loss is final.
        if (CanPlayOn() && Optional<GUIPanelPlayOn>() is not null)
        {
            _coroutineManager.Value.StartDelayCoroutine(() => _signals.Fire(new MatchThreeSignal.PlayOnTriggerSignal()), _setting.delayShowLoseUI);
            return;
        }
        var source = _quitSystem.Value.quitSurrendered ? MatchThreeSignal.EndPlaySignal.EndPlaySource.QUIT : MatchThreeSignal.EndPlaySignal.EndPlaySource.LOSE;
        _signals.Fire(new MatchThreeSignal.EndPlaySignal(source));
        OnPlayOnNotAvailable();
    }

    /// <summary>
    /// The play-on by rewarded ad is offered only when the configuration enables it, on the level's first loss,
    /// with an ad ready, in the main progression, with enough of the goals still to do and long enough after the last.
    /// </summary>
    private void CheckRewardedAdsPlayOn()
    {
        _bookKeeping.isUsingPlayOnRewardedAds = LevelEnd.OffersAdPlayOn(new AdPlayOnFacts(this));
    }

    /// <summary>The offer's facts, each read only when the offer gets to it (an ad service is looked up only on a first loss).</summary>
    private readonly struct AdPlayOnFacts(LoseSystem system) : IAdPlayOnFacts
    {
        // Offering the ad when the configuration gives the coin offer would show an ad button on a coin offer.
        public bool AdsEnabled => system._config.GameConfig_PlayOn_IsPlayOnAdsEnabled();
        public int LoseCount => system._bookKeeping.loseCount;
        public bool AdReady => system.Optional<Shop.AdsService>() is { isRewardedAdsReady: true };
        public bool MainProgression => system._loadData.currentStateId.Length == 0;
        public int GoalLeftPercentage => system._bookKeeping.GetGoalLeftPercentage();
        public float GoalRequirement => system._config.GameConfig_PlayOnRewardedAds_GetGoalRequirementForPlayOnAds().Value;

        public double SecondsSinceLastAdPlayOn
            => (system.Optional<TimeProvider>() ?? TimeProvider.System).GetUtcNow().ToUnixTimeSeconds() - (system.Optional<PlayerStateData>()?.lastPlayOnAds.Value ?? 0);

        public double OfferIntervalSeconds => system._config.GameConfig_PlayOnRewardedAds_GetOfferIntervalInSeconds().Value;
    }

    /// <summary>The player declines the play-on offer: the loss is final.</summary>
    public void SurrenderPlayOn()
    {
        _signals.Fire(new MatchThreeSignal.EndPlaySignal(MatchThreeSignal.EndPlaySignal.EndPlaySource.SURRENDER_PLAY_ON));
        OnPlayOnNotAvailable();
    }

    private void OnPlayOnNotAvailable()
    {
        if (_scenes.ActiveScene?.Name == Scenes.Productions.GAMEPLAY) _playerStateDataMutator.AddPlayerLoseStreakCount(1);
        var lives = _lives.CurrentLife(_loadData.currentStateId);
        _signals.Fire(new MatchThreeSignal.PlayerLoseSignal());
        var unlimited = lives < 1 && _lives.IsPlayerLifeUnlimited(_loadData.currentStateId);
        var loseWindow = lives < 1 && !unlimited ? Optional<ILoseWindow>() : null;
        switch (LevelEnd.AfterFinalLoss(lives, unlimited, loseWindow is not null))
        {
            case LossRoad.LoseWindow:
                Optional<UIEvent>()?.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.MatchThree_Lose);
                loseWindow!.ShowLoseWindow();
                break;
            case LossRoad.Leave:
                _quitSystem.Value.QuitFromMatchThree();
                break;
            default:
                OnCanPlayAgain();
                break;
        }
    }

    private void OnCanPlayAgain()
    {
        if (Optional<IRetryOffer>() is { } retry)
        {
            retry.ShowRetry();
            return;
        }
        _log.Info(LogPrefix.Zor("Level") + "No retry offer in this scene; leaving the level.");
        _quitSystem.Value.QuitFromMatchThree();
    }

    private T? Optional<T>() where T : class => _container.ResolveOptional<T>();
}

/// <summary>The quit button, the confirmed quit and the way back to the scene the level came from.</summary>
public sealed class QuitSystem : BaseSystem
{
    private readonly World _world;
    private readonly GameController _gameController;
    private readonly BookKeepingMatchThreeData _bookKeeping;
    private readonly BookKeepingMatchThreeLoadData _loadData;
    private readonly Lazy<LoseSystem> _loseSystem;
    private readonly SignalBus _signals;
    private readonly Resolver _container;
    private readonly ILogger _log;

    public QuitSystem(World world, GameController gameController, BookKeepingMatchThreeData bookKeeping, BookKeepingMatchThreeLoadData loadData,
        Lazy<LoseSystem> loseSystem, SignalBus signals, Resolver container, ILogger log)
    {
        _world = world;
        _gameController = gameController;
        _bookKeeping = bookKeeping;
        _loadData = loadData;
        _loseSystem = loseSystem;
        _signals = signals;
        _container = container;
        _log = log;
    }

    /// <summary>The way back has started.</summary>
    public bool quitting { get; private set; }

    /// <summary>The player confirmed quitting after moving.</summary>
    public bool quitSurrendered { get; private set; }

    /// <summary>Where the way back went, once it started.</summary>
    public string? targetScene { get; private set; }

    protected override void ExecuteSystem()
    {
    }

    /// <summary>The quit button: free before the first move, a confirmation after it; ignored once won or lost.</summary>
    public void TryToQuit()
    {
        switch (LevelEnd.Quit(_bookKeeping.Win, (LevelState)_gameController.currentGameState, quitting, _bookKeeping.playerAlreadyMove))
        {
            case QuitRoad.Ignore:
                return;
            case QuitRoad.Confirm:
                if (Optional<CanvasGUIQuitMatchThree>() is { } window) window.SetCanvasActive(true);
                else QuitSurrender();
                return;
        }
        _signals.Fire(new MatchThreeSignal.EndPlaySignal(MatchThreeSignal.EndPlaySignal.EndPlaySource.QUIT_NO_MOVE));
        QuitFromMatchThree();
    }

    /// <summary>The quit is confirmed: the level is lost, with no play-on.</summary>
    public void QuitSurrender()
    {
        quitSurrendered = true;
        _bookKeeping.forceLose = true;
        _loseSystem.Value.Execute();
    }

    /// <summary>Leaves the level, once per level scene.</summary>
    public void QuitFromMatchThree()
    {
        if (quitting) return;
        if (Optional<BookKeepingUiData>() is { } ui) ui.IsBackButtonEnabled = true;
        if (Optional<BookKeepingLoadData>() is { } load) load.lastGameState = _gameController.currentGameState;
        quitting = true;
        // A level continued by a play-on ad has had its ad; otherwise a due interstitial plays before the level goes.
        var continuedByAd = _bookKeeping.isUsingPlayOnRewardedAds && _bookKeeping.playOnCount > 0;
        if (!continuedByAd && Optional<Shop.AdsGameplaySystem>() is { } ads && ads.TryToShowAdsInGameplay(BackToPreviousScene)) return;
        BackToPreviousScene();
    }

    private void BackToPreviousScene()
    {
        var target = _loadData.originScene;
        var stateId = _loadData.currentStateId;
        if (stateId.Length != 0 && Optional<ILevelChallenge>() is { } challenge && !challenge.IsRunning(stateId))
        {
            challenge.ExpireChallenge(stateId);
            target = Scenes.Productions.ENVIRONMENT;
        }
        if (!_world.Scenes.IsRegistered(target))
        {
            _log.Warning(LogPrefix.Zor("Level") + "The scene '" + target + "' the level came from is not part of this build; the level scene opens again.");
            target = Scenes.Productions.GAMEPLAY;
        }
        targetScene = target;
        _world.Scenes.LoadSceneAsync(target);
    }

    private T? Optional<T>() where T : class => _container.ResolveOptional<T>();
}

/// <summary>Computes at the start of the bonus phase what the whole phase would pay, so that skipping it pays the same.</summary>
public sealed class SkipSugarRushSystem : IInitializable, ITickable, IDisposable
{
    private readonly Orvani.Lunaveils.Board.MatchThreeBoard _board;
    private readonly Lazy<WinSystem> _winSystem;
    private readonly GameRule _gameRule;
    private readonly Lazy<BonusBombSystem> _bonusBombSystem;
    private readonly GameController _gameController;
    private readonly GameConfigGetter _config;
    private readonly BookKeepingMatchThreeData _bookKeeping;
    private readonly BookKeepingMatchThreeAnalyticsData _analytics;
    private readonly MatchThreeSetting _setting;
    private readonly MatchThreeAssets _assets;
    private readonly SignalBus _signals;
    private readonly ILogger _log;
    private IDisposable? _subscription;

    public SkipSugarRushSystem(Orvani.Lunaveils.Board.MatchThreeBoard board, Lazy<WinSystem> winSystem, GameRule gameRule, Lazy<BonusBombSystem> bonusBombSystem,
        GameController gameController, GameConfigGetter config, BookKeepingMatchThreeData bookKeeping, BookKeepingMatchThreeAnalyticsData analytics,
        MatchThreeSetting setting, MatchThreeAssets assets, SignalBus signals, ILogger log)
    {
        _board = board;
        _winSystem = winSystem;
        _gameRule = gameRule;
        _bonusBombSystem = bonusBombSystem;
        _gameController = gameController;
        _config = config;
        _bookKeeping = bookKeeping;
        _analytics = analytics;
        _setting = setting;
        _assets = assets;
        _signals = signals;
        _log = log;
    }

    public void Initialize() => _subscription = _signals.Subscribe<MatchThreeSignal.SugarRushBeginSignal>(OnSugarRushBegin);

    public void Dispose() => _subscription?.Dispose();

    public void Tick()
    {
        if (skipRequested && (_bookKeeping.bombSpawnerStart || _bookKeeping.despawnBombStarted)) SkipSugarRush();
    }

    /// <summary>The coins of the whole bonus phase: base coins, the specials left on the board and the bonus explosives the counter buys.</summary>
    public int CalculateCoin()
    {
        var baseCoins = _winSystem.Value.BaseCoins();
        var specials = 0;
        _board.ExecuteActionOnAllTile(tile =>
        {
            // A coloured special's kind is its colour; its asset says which special it is.
            if (tile is ExplosiveTile { ExplosiveData: { } special } && !tile.HasDecoration)
                specials += _config.GameConfig_Gameplay_GetSugarRushCoinPerBomb(special.explosiveType).Value;
        });
        // A kind the level's list lacks pays nothing.
        var third = _assets.GetExplosiveDataIndex(2) is { } levelTwo ? _config.GameConfig_Gameplay_GetSugarRushCoinPerBomb(levelTwo.explosiveType).Value : 0;
        var first = _assets.GetExplosiveDataIndex(0) is { } levelOne ? _config.GameConfig_Gameplay_GetSugarRushCoinPerBomb(levelOne.explosiveType).Value : 0;
        return LevelEnd.BonusPhaseCoins(baseCoins, specials, _gameRule.GetExplosiveBonus(), _setting.bonusExplosionLevelTwoPercentage, third, first);
    }

    private void OnSugarRushBegin()
    {
        _bookKeeping.sugarRushCalculatedCoin = CalculateCoin();
        _log.Info("CALCULATED COIN " + _bookKeeping.sugarRushCalculatedCoin);
    }

    /// <summary>A tap came while the phase could not be skipped yet (its first pass was still setting off the specials left).</summary>
    public bool skipRequested { get; private set; }

    /// <summary>
    /// The tap-to-skip button: only while the bonus phase places or removes its explosives. A tap before that is kept
    /// and skips as soon as it may, so the button never swallows the player's tap.
    /// </summary>
    public void SkipSugarRush()
    {
        if (!_bookKeeping.Win || _gameController.currentGameState == GameState.ON_WIN)
        {
            skipRequested = false;
            return;
        }
        if (!(_bookKeeping.bombSpawnerStart || _bookKeeping.despawnBombStarted))
        {
            skipRequested = true;
            return;
        }
        skipRequested = false;
        _bonusBombSystem.Value.StopCoroutineBonusBomb();
        _bookKeeping.collectedCoin.Value = _bookKeeping.sugarRushCalculatedCoin;
        _bookKeeping.collectedCoinText.Value = _bookKeeping.sugarRushCalculatedCoin;
        _analytics.isSugarRushSkipped = true;
        _winSystem.Value.OnWin();
    }
}
