using System.Collections;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Shop;

/// <summary>
/// The pre-level window's move-bonus button. It is offered when a video is ready, no bonus is pending and the
/// player's level is high enough, and then only a while after the last bonus watch or after a run of losses.
/// Picking it opens the booster watch-ads window.
/// </summary>
public sealed class GUILoadoutRewardedVideo : Component
{
    [Inject] private AdsService _ads = null!;
    [Inject] private GameConfigGetter _config = null!;
    [Inject] private BookKeepingPlayerData _bookKeepingPlayerData = null!;
    [Inject] private PlayerStateData _playerStateData = null!;
    [Inject] private PlayerLevelProgressSystem _levelProgress = null!;
    [Inject] private LevelUIRequests _requests = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private TimeProvider _clock = null!;

    private IDisposable? _selected;

    public bool isAvailable
    {
        get
        {
            // A scene without the booster watch-ads window has nowhere to show the offer.
            if (!_requests.HasState(EnumState.WatchAds_Booster)) return false;
            if (!_ads.isRewardedAdsReady || _bookKeepingPlayerData.isUsingLoadoutAdsBonus.Value) return false;
            if (_levelProgress.GetLevelValue() < _config.GameConfig_LoadoutRewardedAds_GetMinimumLevelRequirement().Value) return false;
            var sinceLastWatch = _clock.GetUtcNow().ToUnixTimeSeconds() - _playerStateData.lastLoadoutAds.Value;
            return sinceLastWatch > _config.GameConfig_LoadoutRewardedAds_GetOfferIntervalInSeconds().Value
                   || _playerStateData.playerLoseStreakCount.Value >= _config.GameConfig_LoadoutRewardedAds_GetOfferIntervalInLoseCount().Value;
        }
    }

    protected override void OnEnable()
    {
        if (_signals.IsDeclared<GlobalSignal.BoosterRewardedAdsSelectedSignal>())
            _selected = _signals.Subscribe<GlobalSignal.BoosterRewardedAdsSelectedSignal>(PlayRewardedAds);
    }

    protected override void OnDisable()
    {
        _selected?.Dispose();
        _selected = null;
    }

    /// <summary>Opens the booster watch-ads window.</summary>
    public void PlayRewardedAds() => _requests.GoToState(EnumState.WatchAds_Booster);
}

/// <summary>
/// A post-start step: a pending move bonus is added to a move-limited level of the main progression, once, with
/// time for the moves counter to count it up. In a timed level or an event level the bonus waits for the next level.
/// </summary>
public sealed class LoadoutBonusRewardSystem : MatchThreePostStartBaseSystem
{
    private readonly BookKeepingPlayerData _bookKeepingPlayerData;
    private readonly GameRule _gameRule;
    private readonly GameConfigGetter _config;
    private readonly SignalBus _signals;
    private readonly MatchThreeSetting _setting;
    private readonly SceneManager _scenes;

    public LoadoutBonusRewardSystem(MatchThreePostStartManager postStartManager, GameRule gameRule, GameConfigGetter config, SignalBus signals,
        BookKeepingPlayerData bookKeepingPlayerData, MatchThreeSetting setting, World world) : base(postStartManager)
    {
        _gameRule = gameRule;
        _config = config;
        _signals = signals;
        _bookKeepingPlayerData = bookKeepingPlayerData;
        _setting = setting;
        _scenes = world.Scenes;
    }

    /// <summary>Seconds the bonus is shown after the count-up.</summary>
    public float viewDuration { get; set; } = 1f;

    public override void OnSystemStart()
    {
    }

    public override IEnumerator OnSystemRunning()
    {
        if (_bookKeepingPlayerData.isUsingLoadoutAdsBonus.Value && _scenes.ActiveScene?.Name == ZORConstants.Scenes.Productions.GAMEPLAY)
        {
            _signals.Fire(new MatchThreeSignal.UseBoosterRvSignal(true));
            var moves = _config.GameConfig_LoadoutRewardedAds_GetMoveAddedAmount().Value;
            if (_gameRule is MoveLimitRule)
            {
                _gameRule.currentProgress += moves;
                _signals.Fire(new MatchThreeSignal.AddBonusMoveSignal(MatchThreeSignal.AddBonusMoveSource.LOADOUT_ADS, moves));
                _bookKeepingPlayerData.SetIsUsingLoadoutAdsBonus(false);
            }
            yield return Wait.Seconds(_setting.ruleLimitDelay * moves + viewDuration);
        }
        yield return null;
        StopAction();
    }

    public override void OnSystemFinished()
    {
    }
}
