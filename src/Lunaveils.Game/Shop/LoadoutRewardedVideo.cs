using System.Collections;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.Shop;

/// <summary>The pre-level window's move-bonus button: offered when an ad is ready, the bonus is not already won and the player's level is high enough.</summary>
public sealed class GUILoadoutRewardedVideo : Component
{
    [Inject] private AdsService _ads = null!;
    [Inject] private BookKeepingPlayerData _bookKeepingPlayerData = null!;
    [Inject] private PlayerStateData _playerStateData = null!;
    [Inject] private GameConfigGetter _config = null!;

    public bool isAvailable
        => _ads is { isRewardedAdsReady: true }
           && _bookKeepingPlayerData is { isUsingLoadoutAdsBonus.Value: false }
           && _config is not null
           && (_playerStateData?.level.Value ?? 0) >= _config.GameConfig_LoadoutRewardedAds_GetMinimumLevelRequirement().Value;
}

/// <summary>
/// The ad behind the pre-level move bonus: when the player asks for it, the rewarded ad plays; only an ad watched to
/// its end wins the bonus, which the next level start then pays out. Anything else says the video failed.
/// </summary>
public sealed class LoadoutRewardedAdsFlow : IInitializable, IDisposable
{
    public const string AdsFailedModalId = "notif-ads-failed";

    private readonly SignalBus _signals;
    private readonly AdsService _ads;
    private readonly BookKeepingPlayerData? _bookKeepingPlayerData;
    private readonly PlayerStateDataMutator? _playerStateDataMutator;
    private readonly LevelUIRequests? _requests;
    private readonly TimeProvider _clock;
    private IDisposable? _subscription;
    private IDisposable? _ad;

    public LoadoutRewardedAdsFlow(SignalBus signals, AdsService ads, TimeProvider clock, BookKeepingPlayerData? bookKeepingPlayerData = null,
        PlayerStateDataMutator? playerStateDataMutator = null, LevelUIRequests? requests = null)
    {
        _signals = signals;
        _ads = ads;
        _clock = clock;
        _bookKeepingPlayerData = bookKeepingPlayerData;
        _playerStateDataMutator = playerStateDataMutator;
        _requests = requests;
    }

    public void Initialize()
    {
        if (_signals.IsDeclared<GlobalSignal.BoosterRewardedAdsSelectedSignal>())
            _subscription = _signals.Subscribe<GlobalSignal.BoosterRewardedAdsSelectedSignal>(Watch);
    }

    public void Dispose()
    {
        _subscription?.Dispose();
        _ad?.Dispose();
    }

    public void Watch()
    {
        if (_ad is not null) return;
        _ad = _ads.Watch(result =>
        {
            _ad = null;
            if (result.IsRewarded) Grant();
            else Failed();
        }, _ =>
        {
            _ad = null;
            Failed();
        });
    }

    private void Grant()
    {
        _bookKeepingPlayerData?.SetIsUsingLoadoutAdsBonus(true);
        _playerStateDataMutator?.SetLastLoadoutAdsTime(_clock.GetUtcNow().ToUnixTimeSeconds());
        if (_signals.IsDeclared<GlobalSignal.BoosterRewardedAdsWatchSuccessfulSignal>())
            _signals.Fire(new GlobalSignal.BoosterRewardedAdsWatchSuccessfulSignal(AnalyticsConst.BoosterRvRewardType.ADD_MOVES));
    }

    private void Failed() => _requests?.GoToState(EnumState.Modal, new ModalStruct(AdsFailedModalId, null, null, null));
}

/// <summary>A post-start system: a level started with the won move bonus gets the bonus moves, once.</summary>
public sealed class LoadoutBonusRewardSystem : MatchThreePostStartBaseSystem
{
    private readonly BookKeepingPlayerData? _bookKeepingPlayerData;
    private readonly GameRule _gameRule;
    private readonly GameConfigGetter _config;
    private readonly SignalBus _signals;

    public LoadoutBonusRewardSystem(MatchThreePostStartManager postStartManager, GameRule gameRule, GameConfigGetter config, SignalBus signals,
        BookKeepingPlayerData? bookKeepingPlayerData = null) : base(postStartManager)
    {
        _gameRule = gameRule;
        _config = config;
        _signals = signals;
        _bookKeepingPlayerData = bookKeepingPlayerData;
    }

    public override void OnSystemStart()
    {
        if (_bookKeepingPlayerData is not { isUsingLoadoutAdsBonus.Value: true } bookKeeping) return;
        bookKeeping.SetIsUsingLoadoutAdsBonus(false);
        var moves = _config.GameConfig_LoadoutRewardedAds_GetMoveAddedAmount().Value;
        _gameRule.currentProgress += moves;
        _signals.Fire(new MatchThreeSignal.AddBonusMoveSignal(MatchThreeSignal.AddBonusMoveSource.LOADOUT_ADS, moves));
    }

    public override IEnumerator OnSystemRunning()
    {
        StopAction();
        yield return null;
    }

    public override void OnSystemFinished()
    {
    }
}
