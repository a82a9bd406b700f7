namespace Orvani.Lunaveils.Contracts;

/// <summary>One entry of every reward list: a reward type and an amount, written as "rewardType" and "amount".</summary>
public class GenericReward : IRewardData
{
    public IAPPrizeType rewardType;
    public int amount;

    public GenericReward()
    {
    }

    public GenericReward(IAPPrizeType rewardType, int amount)
    {
        this.rewardType = rewardType;
        this.amount = amount;
    }

    // Explicit, so the record's JSON keeps its two field names.
    IAPPrizeType IRewardData.RewardType
    {
        get => rewardType;
        set => rewardType = value;
    }

    int IRewardData.Amount
    {
        get => amount;
        set => amount = value;
    }
}
