namespace Orvani.Lunaveils.Data;

/// <summary>
/// The configuration values that the player records and their mutators read, each read afresh on every call
/// (never cached). Each member stands for the configuration getter of the same name and answers that getter's
/// integer value.
/// </summary>
public interface IPlayerDataConfig
{
    /// <summary>Misc <c>initialCoin</c>: the coins of a new player.</summary>
    int GameConfig_Misc_GetInitialCoin();

    /// <summary>Misc <c>lifeMaximum</c>: the cap of the player's own lives.</summary>
    int GameConfig_Misc_GetLifeMaximum();

    /// <summary>Misc <c>lifeRefreshSeconds</c>: seconds for one of the player's lives to come back.</summary>
    int GameConfig_Misc_GetLifeRefreshSeconds();

    /// <summary>Misc <c>coinForReplenishLife</c>: the coin price of refilling the player's lives.</summary>
    int GameConfig_Misc_GetCoinForReplenishLife();

    /// <summary>The placement row's <c>maxWatch</c> (1 for a placement the configuration lacks).</summary>
    int GameConfig_RewardedAds_GetMaxWatch(string rewardedAdsId);

    /// <summary>The placement row's <c>cooldown</c> in seconds (3600 for a placement the configuration lacks).</summary>
    int GameConfig_RewardedAds_GetCooldown(string rewardedAdsId);

    int GameConfig_Misc_GetPeriodicChallengeUILevel();

    int GameConfig_Misc_GetAnnouncementRewardUILevel();

    int GameConfig_Misc_GetAnnouncementUILevel();

    int GameConfig_Misc_GetRemoteIAPUILevel();

    int GameConfig_Misc_GetForcedAdsUILevel();

    int GameConfig_Misc_GetWinStreakLiveOpsLevel();

    int GameConfig_Misc_GetWinLevelGownLiveOpsLevel();

    /// <summary>The highest playable level of the main progression.</summary>
    int GameConfig_Gameplay_GetMaxPlayableLevelLimit();
}
