namespace Orvani.Lunaveils.Contracts;

/// <summary>One entry of every reward list.</summary>
public class GenericReward
{
    public IAPPrizeType rewardType;
    public int amount;
}
