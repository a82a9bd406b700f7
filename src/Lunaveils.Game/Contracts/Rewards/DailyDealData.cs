using Newtonsoft.Json;

namespace Orvani.Lunaveils.Contracts;

/// <summary>One daily deal of the server's list: its id there, whether the player has bought it, and what it is.</summary>
public class DailyDealData
{
    public string id = "";
    public bool isPurchased;
    public string purchaseDate = "";
    public DealDetailData dealData = new();
}

/// <summary>A deal's price in coins (below 1: free), its hot look and its rewards.</summary>
public class DealDetailData
{
    public int coinCost;
    public bool isHot;
    public GenericReward[] dailyDealRewardList = [];

    [JsonIgnore]
    public bool IsFree => coinCost < 1;
}
