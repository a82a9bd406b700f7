namespace Orvani.Lunaveils.Contracts;

/// <summary>One reward: a type and an amount.</summary>
public interface IRewardData
{
    IAPPrizeType RewardType { get; set; }
    int Amount { get; set; }
}
