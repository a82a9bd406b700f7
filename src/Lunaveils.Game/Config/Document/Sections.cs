/*
 * Holds the sections of the configuration document as plain records with public fields, whose
 * names are the JSON names. The initialisers are the defaults: FillMissingSections creates whole
 * records from them when a required section is absent. AppConfigRules then checks filled sections
 * like those that were read, so a default outside its rules would make such a document fail.
 * GameConfigGetter reads the values afterwards.
 */
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Config;

public class AdsRow
{
    public string ID = "";
    public int interstitialAdsInterval = 5;
}

public class RewardedAdsRow
{
    /// <summary>
    /// Ids are compared with their case, so a document has to spell these exactly.
    /// </summary>
    public const string REWARD_ADS_ID_COINS = "COINS";
    public const string REWARD_ADS_ID_LIVES = "LIVES";

    /// <summary>
    /// The empty default does not pass AppConfigRules, so a row in a document must name its
    /// placement. It remains in the substitute row that GameConfigGetter makes for an unknown id.
    /// </summary>
    public string ID = "";
    public IAPPrizeType rewardType = IAPPrizeType.COIN;
    /// <summary>
    /// May not exceed rewardMax: raising this default alone to 250 would break the rule for a row
    /// that relies on both defaults.
    /// </summary>
    public int rewardMin = 100;
    public int rewardMax = 200;

    /// <summary>Seconds.</summary>
    public int cooldown = 3600;

    public int unlockedAtLevel = 5;
    public int maxWatch = 1;
}

public class RewardedAdsPlayOnRow
{
    /// <summary>Seconds.</summary>
    public int offerIntervalInSeconds = 14400;

    /// <summary>
    /// A share from 0 to 1, both included; 0.5 is half.
    /// </summary>
    public float goalRequirementForPlayOnAds = 0.5f;
    public bool isPlayOnAdsEnabled = true;
    /// <summary>
    /// Starts as an offer of zeros without explosives. Null is refused by AppConfigRules.
    /// </summary>
    public PlayOnRewardData? adsPlayOnRewardData = new();
}

public class RewardedAdsLoadoutRow
{
    public int moveAddedAmount = 3;

    /// <summary>Seconds.</summary>
    public int offerIntervalInSeconds = 900;

    public int offerIntervalInLoseCount = 3;
    public int minimumLevelRequirement = 17;
}

public class AnalyticsRow
{
    public int analyticsVersion;

    /// <summary>Seconds; 0 or less switches the idle rule off.</summary>
    public float playerIdleThreshold = float.PositiveInfinity;

    /// <summary>
    /// Null and empty mean the same to the getter: no level triggers.
    /// </summary>
    public List<int>? levelFinishTriggerList = new();
}

public class BoostersRow
{
    public string ID = "";
    public int shovelCoinCost = 900;
    public int shovelStripeCoinCost = 3500;
    public int shovelAreaCoinCost = 3500;
    public int boosterAmountPerPurchase = 3;

    /// <summary>STRIPE_AREA.</summary>
    public int booster1CoinCost = 1300;

    /// <summary>RAINBOW.</summary>
    public int booster2CoinCost = 1500;

    /// <summary>DOUBLE_FLYING.</summary>
    public int booster3CoinCost = 1900;
}

public class GameplayRow
{
    public string ID = "";
    public int baseCoinPerNormalLevel = 50;
    public int baseCoinPerHardLevel = 100;
    public int sugarRushCoinPerBomb = 5;
    public int addTurnPerContinue = 5;
    public int starPerNormalLevel = 1;
    public int starPerHardLevel = 1;
    public int maxPlayableLevelLimit = 50;
    public int sugarRushCoinPerBombMin = 1;
    /// <summary>
    /// With the minimum of 1 above, the default draw gives 1 or 2 coins.
    /// </summary>
    public int sugarRushCoinPerBombMax = 2;
    public List<BonusBombCoinData>? sugarRushCoinData = new();
}

public class BonusBombCoinData
{
    /// <summary>
    /// An entry that names no kind stands for NONE and is found just by a query for NONE.
    /// </summary>
    public ExplosiveType explosiveType = ExplosiveType.NONE;
    public int coin = 1;
}

public class MiscRow
{
    public string ID = "";

    /// <summary>Seconds.</summary>
    public int lifeRefreshSeconds = 1800;

    public int lifeMaximum = 5;
    public int coinForReplenishLife = 900;
    public int coinPerQuestWaitSeconds = 1;
    public int coinChangeDecor = 50;
    public int coinConnectFB = 1000;
    public int initialCoin = 1000;
    public int rateUsStartLevel = 16;
    public int rateUsRepeatLevel = 10;
    public int dailyRewardUILevel = 10;
    public int announcementUILevel = 12;
    public int remoteIAPUILevel = 28;
    public int forcedAdsUILevel = 12;
    public int winStreakLiveOpsLevel = 17;
    public int periodicChallengeLevel = 16;

    /// <summary>Seconds.</summary>
    public int timeOutOperationDuration = 30;

    public int winLevelGownLiveOpsLevel = 32;
    public int announcementRewardLevel = 16;
    public int dailyDealLevel = 16;
}

public class RewardsRow
{
    /// <summary>Null when the document leaves it out (not an empty list).</summary>
    public List<GenericReward>? firstFacebookLinkRewardList;
}

public class IAPRow
{
    /// <summary>
    /// An empty list and a null one read alike through GameConfigGetter.
    /// </summary>
    public List<string>? normalViewStandardIds = new();
    public List<string>? normalViewBundleIds = new();
    public List<string>? moreViewStandardIds = new();
    public List<string>? moreViewBundleIds = new();

    /// <summary>The ids the four lists may hold: the catalogue's products, without "None".</summary>
    public static List<string> ValidBundleIds(ProductCatalog catalog) => IAPUtility.GetAllProductIdsFromIAPCatalog(catalog, includeNone: false);
}

public class PlayOnConfigData
{
    public bool isPlayOnUnlimited = true;
    /// <summary>
    /// The order matters: the lose count is the index, and the last offer serves the higher counts.
    /// </summary>
    public List<PlayOnRewardData>? playOnRewardDataList = new();
}

public class PlayOnRewardData
{
    /// <summary>
    /// The amounts of an offer start at 0, so it gives and costs nothing beyond what the document
    /// sets.
    /// </summary>
    public int moveRuleExtend;

    /// <summary>Seconds.</summary>
    public int timeRuleExtend;

    public int playOnCost;
    public List<ExplosiveAmountData>? explosives = new();
}
