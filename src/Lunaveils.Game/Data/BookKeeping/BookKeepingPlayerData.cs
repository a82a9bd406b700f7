using System.Diagnostics.CodeAnalysis;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// Run-time state, never saved: the configuration and version-check flags, the feature gates that follow the
/// player's level, the last coin movement for analytics and the loadout's rewarded-ad bonus flag.
/// </summary>
public sealed class BookKeepingPlayerData
{
    private readonly PlayerStateData _playerStateData;
    private readonly IPlayerDataConfig _config;
    private readonly IQuestTotals _quests;
    private readonly ILevelAvailability _levels;
    private readonly IPlayerLifeStatus _lives;

    public BookKeepingPlayerData(PlayerStateData playerStateData, IPlayerDataConfig config, IQuestTotals quests, ILevelAvailability levels, IPlayerLifeStatus lives)
    {
        _playerStateData = playerStateData;
        _config = config;
        _quests = quests;
        _levels = levels;
        _lives = lives;
        Init();
    }

    public ObscuredBoolReactiveProperty isConfigDefault { get; private set; }
    public ObscuredBoolReactiveProperty isConfigVersionOutOfDate { get; private set; }
    public ObscuredBoolReactiveProperty isAppVersionOutOfDate { get; private set; }
    public ObscuredBoolReactiveProperty isAppVersionMandatoryUpdate { get; private set; }
    public ObscuredBoolReactiveProperty isUsingLoadoutAdsBonus { get; private set; }

    /// <summary>Lives added by the last refill, for the refill-lives event.</summary>
    public int refillLive_liveAdd { get; set; }

    public AnalyticsConst.CoinUsageGoal coin_usageGoal { get; private set; }
    public int coin_coinSpentCount { get; private set; }
    public AnalyticsConst.CoinSource coin_source { get; private set; }
    public int coin_coinGotCount { get; private set; }

    [MemberNotNull(nameof(isConfigDefault), nameof(isConfigVersionOutOfDate), nameof(isAppVersionOutOfDate),
        nameof(isAppVersionMandatoryUpdate), nameof(isUsingLoadoutAdsBonus))]
    public void Init()
    {
        isConfigDefault = new ObscuredBoolReactiveProperty(false);
        isConfigVersionOutOfDate = new ObscuredBoolReactiveProperty(true);
        isAppVersionOutOfDate = new ObscuredBoolReactiveProperty(false);
        isAppVersionMandatoryUpdate = new ObscuredBoolReactiveProperty(false);
        isUsingLoadoutAdsBonus = new ObscuredBoolReactiveProperty(false);
        refillLive_liveAdd = 0;
        coin_usageGoal = default;
        coin_coinSpentCount = 0;
        coin_source = default;
        coin_coinGotCount = 0;
    }

    public void SetIsConfigVersionOutOfDate(bool value) => isConfigVersionOutOfDate.Value = value;

    public void SetIsAppVersionOutOfDate(bool value) => isAppVersionOutOfDate.Value = value;

    public void SetIsAppVersionMandatoryUpdate(bool value) => isAppVersionMandatoryUpdate.Value = value;

    public void SetIsUsingLoadoutAdsBonus(bool value) => isUsingLoadoutAdsBonus.Value = value;

    public void SetCoinUsed(int coins, AnalyticsConst.CoinUsageGoal goal)
    {
        coin_coinSpentCount = coins;
        coin_usageGoal = goal;
    }

    /// <summary>A coin spend on a booster, under the booster's usage goal (SHOVEL for a kind outside the six).</summary>
    public void SetCoinUsed(int coins, BoosterType booster) => SetCoinUsed(coins, BoosterAnalytics.Booster_GetCoinUsageBooster(booster));

    public void SetCoinGet(int coins, AnalyticsConst.CoinSource source)
    {
        coin_coinGotCount = coins;
        coin_source = source;
    }

    private int Level => _playerStateData.level.Value;

    // Level gates, read against the configuration at the moment they are asked.

    public bool ShouldShowPeriodicChallenge => Level >= _config.GameConfig_Misc_GetPeriodicChallengeUILevel();

    public bool ShouldDownloadMissingLevels => Level >= _config.GameConfig_Misc_GetPeriodicChallengeUILevel();

    public bool ShouldShowAnnouncementReward => Level >= _config.GameConfig_Misc_GetAnnouncementRewardUILevel();

    public bool ShouldShowAnnouncement => Level >= _config.GameConfig_Misc_GetAnnouncementUILevel();

    public bool ShouldShowRemoteIAP => Level >= _config.GameConfig_Misc_GetRemoteIAPUILevel();

    public bool ShouldShowForcedAds => Level >= _config.GameConfig_Misc_GetForcedAdsUILevel();

    public bool ShouldShowWinStreakBuff => Level >= _config.GameConfig_Misc_GetWinStreakLiveOpsLevel();

    /// <summary>Wins count for the win-streak event only above its level.</summary>
    public bool ShouldAddWinStreak => Level > _config.GameConfig_Misc_GetWinStreakLiveOpsLevel();

    public bool ShouldShowWinLevelGown => Level >= _config.GameConfig_Misc_GetWinLevelGownLiveOpsLevel();

    /// <summary>The player is past the last playable level, or no level data exists for the current level.</summary>
    public bool IsMaxLevelReached => Level > _config.GameConfig_Gameplay_GetMaxPlayableLevelLimit() || !_levels.HasLevel(Level);

    public bool IsMaxQuestReached => _quests.FinishedQuestCount >= _quests.TotalQuestCount;

    public bool IsPlayerLifeEmpty => _playerStateData.life.Value < 1;

    public bool IsPlayerLifeMaximum => _lives.IsPlayerLifeMaximum("");

    public bool IsPlayerLifeUnlimited => _lives.IsPlayerLifeUnlimited("");

    public bool CanPlayAgain => _playerStateData.life.Value > 0;
}
