using System.Collections;
using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// The win-level event in a main-progression level: a win raises the event's count and credits the check-point
/// it reaches at once (so a restart before the reward window cannot lose or repeat it); the result window animates
/// the count, and leaving the result window shows what the check-point gave, whose own button then leaves the level.
/// Registered only while the event runs and its last check-point is not reached.
/// </summary>
public sealed class MatchThreeWinLevelRewardSystem : MatchThreePostWinBaseSystem
{
    public const string RewardTitleTerm = "UI-new/reward/window/title";

    private readonly GlobalWinLevelRewardSystem _event;
    private readonly RewardClaimerSystem _rewardClaimer;
    private readonly LevelUIRequests _requests;
    private readonly WinLevelUISystem _winLevelUISystem;
    private readonly CoroutineManager _runner;
    private readonly MatchThreeSpecialUISetting _uiSetting;
    private readonly PlayerStateDataMutator _playerStateDataMutator;
    private readonly BookKeepingPlayerData _bookKeepingPlayerData;
    private readonly BookKeepingLoadData _bookKeepingLoadData;
    private readonly BookKeepingMatchThreeLoadData _loadData;
    private readonly BookKeepingRewardData _bookKeepingRewardData;
    private readonly BookKeepingUIWinLevelData _uiData;
    private readonly RewardSpriteData _rewardSpriteData;
    private readonly World _world;
    private bool _inited;

    public MatchThreeWinLevelRewardSystem(MatchThreePostWinManager postWinManager, RewardClaimerSystem rewardClaimer, LevelUIRequests requests,
        WinLevelUISystem winLevelUISystem, CoroutineManager runner, MatchThreeSpecialUISetting uiSetting, PlayerStateDataMutator playerStateDataMutator,
        BookKeepingPlayerData bookKeepingPlayerData, BookKeepingLoadData bookKeepingLoadData, BookKeepingMatchThreeLoadData loadData,
        BookKeepingRewardData bookKeepingRewardData, BookKeepingUIWinLevelData uiData, RewardSpriteData rewardSpriteData, World world,
        GlobalWinLevelRewardSystem winLevelEvent) : base(postWinManager)
    {
        _event = winLevelEvent;
        _rewardClaimer = rewardClaimer;
        _requests = requests;
        _winLevelUISystem = winLevelUISystem;
        _runner = runner;
        _uiSetting = uiSetting;
        _playerStateDataMutator = playerStateDataMutator;
        _bookKeepingPlayerData = bookKeepingPlayerData;
        _bookKeepingLoadData = bookKeepingLoadData;
        _loadData = loadData;
        _bookKeepingRewardData = bookKeepingRewardData;
        _uiData = uiData;
        _rewardSpriteData = rewardSpriteData;
        _world = world;
    }

    /// <summary>The check-point this level's win reaches (before the win) or reached (after it); none between check-points.</summary>
    public Contracts.WinLevelRewardData? currReward { get; private set; }

    public bool isRegistered { get; private set; }

    public override void Initialize()
    {
        if (!_loadData.IsCurrentStateNormalLevel || !_event.IsEventActive || _event.IsWinLevelCountCompleted()) return;
        currReward = _event.GetWinLevelReward(_event.Count + 1);
        isRegistered = true;
        postWinManager.RegisterPostWinSystem(this, queued: currReward is not null);
        _uiData.playerWinLevelProgress.Value = _event.Count;
        _winLevelUISystem.OnResultShown += OnResultShown;
        _inited = true;
    }

    public override void Dispose()
    {
        if (_inited) _winLevelUISystem.OnResultShown -= OnResultShown;
    }

    public override void OnWin()
    {
        if (!_loadData.IsCurrentStateNormalLevel || !_bookKeepingLoadData.IsWinLevelRewardExists || !_bookKeepingPlayerData.ShouldShowWinLevelGown) return;
        _playerStateDataMutator.AddPlayerGownWinLevelCount(1);
        currReward = _event.GetWinLevelReward(_event.Count);
        if (currReward is not null) _rewardClaimer.ClaimRewardList(currReward.rewards);
    }

    public override IEnumerator OnSystemStart()
    {
        yield return Wait.Seconds(1f);
        if (currReward is null) yield break;
        _bookKeepingRewardData.SetRewardTitle(RewardTitleTerm);
        _bookKeepingRewardData.SetRewardViewData(_rewardSpriteData.ConvertRewardsToRewardViewDatas(currReward.rewards));
        _bookKeepingRewardData.rewardBlockerEnabled.Value = false;
        _requests.GoToState(EnumState.MainMenu_Reward);
    }

    public override IEnumerator OnSystemRunning()
    {
        StopAction();
        yield return null;
    }

    /// <summary>The reward window, kept open while the step ran, may now be closed; closing it leaves the level.</summary>
    public override IEnumerator OnSystemFinished()
    {
        yield return null;
        if (currReward is not null) _bookKeepingRewardData.rewardBlockerEnabled.Value = true;
    }

    private void OnResultShown()
    {
        _winLevelUISystem.SetUIShown(true);
        _runner.StartSequence(AnimateProgress());
    }

    private IEnumerator AnimateProgress()
    {
        yield return Wait.Seconds(_uiSetting.winLevelUIIncreaseInitialDelay);
        var target = (float)_event.Count;
        var origin = target - 1f;
        var t = 0f;
        while (t < 1f)
        {
            var duration = _uiSetting.winLevelUIIncreaseDuration;
            t = duration > 0f ? Math.Min(1f, t + _world.Time.DeltaTime / duration) : 1f;
            _uiData.playerWinLevelProgress.Value = origin + (target - origin) * t;
            if (t < 1f) yield return null;
        }
    }
}
