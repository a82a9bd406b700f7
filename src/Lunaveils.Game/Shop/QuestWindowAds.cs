using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Shop;

/// <summary>The quest window's coin video, through the main menu's ads and the reward window.</summary>
public sealed class QuestWindowAds(AdsMainMenuSystem adsMainMenuSystem, BookKeepingAdsData bookKeepingAdsData, BookKeepingRewardData bookKeepingRewardData,
    RewardSpriteData rewardSpriteData) : IQuestWindowAds
{
    public bool CheckValidShowCoinAds() => adsMainMenuSystem.CheckValidShowAds(BookKeepingAdsData.REWARD_ADS_ID_COINS);

    public IDisposable ShowRewardedAds(Action<bool, bool> callback) => adsMainMenuSystem.ShowRewardedAds(callback);

    public int CreditCoinWatch()
    {
        // One watch of its own: it takes from the coin budget and starts the coin video's cooldown like any other.
        bookKeepingAdsData.WatchCoinRewardAds(out var amount);
        bookKeepingAdsData.EndWatchRewardedAds(BookKeepingAdsData.REWARD_ADS_ID_COINS);
        return amount;
    }

    public void SetCoinReward(string titleKey, int amount)
    {
        bookKeepingRewardData.SetRewardTitle(titleKey);
        bookKeepingRewardData.SetRewardViewData(rewardSpriteData.GetRewardViewData(IAPPrizeType.COIN, amount));
    }
}
