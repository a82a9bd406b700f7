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

    // Left out of the JSON, so the record keeps its two field names.
    [Newtonsoft.Json.JsonIgnore]
    public IAPPrizeType RewardType
    {
        get => rewardType;
        set => rewardType = value;
    }

    [Newtonsoft.Json.JsonIgnore]
    public int Amount
    {
        get => amount;
        set => amount = value;
    }
}
