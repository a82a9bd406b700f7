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
    [Saved(1, PLAYER_IAP_SCHEDULE_DATE_ENCOUNTER_KEY)] public Dictionary<string, string> iapScheduleEndDate { get; internal set; } = new();
    [Saved(2, PLAYER_IAP_SCHEDULE_LEVEL_ENCOUNTER_KEY)] public Dictionary<string, int> iapLastLevelMet { get; internal set; } = new();
    /// <summary>Ids of announcement rewards already claimed.</summary>
    [Saved(3, PLAYER_IAP_CLAIM_REWARD)] public ObscuredStringReactiveCollection claimRewardList { get; internal set; } = new();
    /// <summary>The player's purchase segment.</summary>
    [Saved(4, PLAYER_IAP_TYPE, Watch = WatchRule.Value)] public ObscuredStringReactiveProperty playerIAPType { get; private set; } = new();
    [Saved(5, PLAYER_SHOWED_OFFERS, KeptOnRestore = true)] public List<string> showedOffers { get; internal set; } = new();
    [Saved(6, PLAYER_REJECTED_OFFERS, KeptOnRestore = true)] public List<string> rejectedOffers { get; internal set; } = new();
    [Saved(7, PLAYER_BOUGHT_OFFERS, KeptOnRestore = true)] public List<string> boughtOffers { get; internal set; } = new();
    [Saved(8, PLAYER_LAST_TIME_SHOW_OFFER, KeptOnRestore = true)] public DateTime lastTimeShowOffer { get; internal set; }
    /// <summary>Total spent, in US dollars.</summary>
    [Saved(9, PLAYER_SUM_IAP_TRANSACTION, KeptOnRestore = true)] public float sumIapTransaction { get; internal set; }
    [Saved(10, PLAYER_TOTAL_IAP_TRANSACTION_COUNT, KeptOnRestore = true)] public int totalIapTransactionCount { get; internal set; }
    /// <summary>Id of the offer currently active; none for none.</summary>
    [Saved(11, PLAYER_ACTIVE_OFFER_BUNDLE, KeptOnRestore = true)] public string? activeOfferBundleId { get; internal set; }
    /// <summary>Offer id to the times that offer was bought.</summary>
    [Saved(12, PLAYER_IAP_BUY_COUNT_KEY)] public Dictionary<string, int> buyIAPCountList { get; internal set; } = new();
}
