namespace Orvani.Lunaveils.Story;

/// <summary>The rewarded coin video that the quest window's advert row offers, on the main menu's coin budget.</summary>
public interface IQuestWindowAds
{
    /// <summary>Whether the main menu may offer a coin video now.</summary>
    bool CheckValidShowCoinAds();

    /// <summary>Shows one rewarded video and answers (success, skipped) once; disposing gives up the answer.</summary>
    IDisposable ShowRewardedAds(Action<bool, bool> callback);

    /// <summary>Credits one watched coin video: a watch off the coin budget, the coins added as an incentive video's; the coins given.</summary>
    int CreditCoinWatch();

    /// <summary>Makes the reward window show <paramref name="amount"/> coins under the title <paramref name="titleKey"/>.</summary>
    void SetCoinReward(string titleKey, int amount);
}
