namespace Orvani.Lunaveils.Contracts;

/// <summary>A reward as announcement reward actions write it.</summary>
public class RewardModel : IRewardData
{
    public IAPPrizeType rewardID { get; set; }
    public int amount { get; set; }

    public IAPPrizeType RewardType
    {
        get => rewardID;
        set => rewardID = value;
    }

    public int Amount
    {
        get => amount;
        set => amount = value;
    }
}
