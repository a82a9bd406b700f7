using Newtonsoft.Json;

namespace Orvani.Lunaveils.Data;

/// <summary>The player's purchases and offers: spend, offer history, offer timers, purchase counts, claimed rewards.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class PlayerIAPData
{
    public const string PLAYER_IAP_SCHEDULE_DATE_ENCOUNTER_KEY = "PlayerIAPScheduleDateEncounter";
    public const string PLAYER_IAP_SCHEDULE_LEVEL_ENCOUNTER_KEY = "PlayerIAPScheduleLevelEncounter";
    public const string PLAYER_IAP_CLAIM_REWARD = "PlayerClaimReward";
    public const string PLAYER_IAP_TYPE = "PlayerIAPType";
    public const string PLAYER_SHOWED_OFFERS = "PlayerShowedOffers";
    public const string PLAYER_REJECTED_OFFERS = "PlayerRejectedOffers";
    public const string PLAYER_BOUGHT_OFFERS = "PlayerBoughtOffers";
    public const string PLAYER_LAST_TIME_SHOW_OFFER = "PlayerLastTimeShowOffer";
    public const string PLAYER_SUM_IAP_TRANSACTION = "PlayerSumIapTransaction";
    public const string PLAYER_TOTAL_IAP_TRANSACTION_COUNT = "PlayerTotalIapTransactionCount";
    public const string PLAYER_ACTIVE_OFFER_BUNDLE = "PlayerActiveOfferBundle";
    public const string PLAYER_IAP_BUY_COUNT_KEY = "PlayerIAPBuyCount";

    /// <summary>Offer id to the end date of that offer's timer, as date-time text.</summary>
    [JsonProperty(Order = 1)] public Dictionary<string, string> iapScheduleEndDate { get; internal set; } = new();
    [JsonProperty(Order = 2)] public Dictionary<string, int> iapLastLevelMet { get; internal set; } = new();
    /// <summary>Ids of announcement rewards already claimed.</summary>
    [JsonProperty(Order = 3)] public ObscuredStringReactiveCollection claimRewardList { get; internal set; } = new();
    /// <summary>The player's purchase segment.</summary>
    [JsonProperty(Order = 4)] public ObscuredStringReactiveProperty playerIAPType { get; private set; } = new();
    [JsonProperty(Order = 5)] public List<string> showedOffers { get; internal set; } = new();
    [JsonProperty(Order = 6)] public List<string> rejectedOffers { get; internal set; } = new();
    [JsonProperty(Order = 7)] public List<string> boughtOffers { get; internal set; } = new();
    [JsonProperty(Order = 8)] public DateTime lastTimeShowOffer { get; internal set; }
    /// <summary>Total spent, in US dollars.</summary>
    [JsonProperty(Order = 9)] public float sumIapTransaction { get; internal set; }
    [JsonProperty(Order = 10)] public int totalIapTransactionCount { get; internal set; }
    /// <summary>Id of the offer currently active; none for none.</summary>
    [JsonProperty(Order = 11)] public string? activeOfferBundleId { get; internal set; }
    /// <summary>Offer id to the times that offer was bought.</summary>
    [JsonProperty(Order = 12)] public Dictionary<string, int> buyIAPCountList { get; internal set; } = new();
}
