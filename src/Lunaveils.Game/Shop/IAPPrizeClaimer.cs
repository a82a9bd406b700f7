using Lunaveils.Engine.Content;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.LiveOps;

namespace Orvani.Lunaveils.Shop;

/// <summary>The amount rule of purchased prizes: coins under the shop's coin bonus; anything else under a multiplier of NONE, which has none.</summary>
public sealed class IAPPrizeGetter(MultiplierSystem multiplierSystem) : RewardAmountClaimer
{
    public override int GetAmount(IRewardData reward)
    {
        var factor = multiplierSystem.GetMultiplier(GetTargetKey(reward.RewardType), false);
        return (int)(reward.Amount * factor);
    }

    /// <summary>The multiplier a prize type is scaled by: the shop's coin bonus for coins, none for anything else.</summary>
    public MultiplierTargetKey GetTargetKey(IAPPrizeType type) => type == IAPPrizeType.COIN ? MultiplierTargetKey.IAP_COIN : MultiplierTargetKey.NONE;
}

/// <summary>Credits a product's prizes through the reward claimer, under the purchase amount rule, with boosters reported as bought.</summary>
public sealed class IAPPrizeClaimer(IAPPrizeGetter iapPrizeGetter, RewardClaimerSystem rewardClaimerSystem, BookKeepingAnalyticsData bookKeepingAnalyticsData)
{
    /// <summary>The prizes with the amounts they credit: purchased coins under the coin bonus.</summary>
    public List<GenericReward> Credited(IAPPrize[] prizes)
    {
        var credited = new List<GenericReward>(prizes.Length);
        foreach (var prize in prizes) credited.Add(new GenericReward(prize.RewardType, iapPrizeGetter.GetAmount(prize)));
        return credited;
    }

    /// <summary>Credits rewards as listed (the default amount rule), with boosters reported as bought.</summary>
    public void ClaimRewards(IReadOnlyList<GenericReward> rewards)
    {
        bookKeepingAnalyticsData.boosterFrom = AnalyticsConst.BoosterFrom.IAP;
        rewardClaimerSystem.ClaimRewardList(rewards);
    }

    public void ClaimPrize(IAPPrizeData definition)
    {
        bookKeepingAnalyticsData.boosterFrom = AnalyticsConst.BoosterFrom.IAP;
        rewardClaimerSystem.ClaimRewardList(definition.iapPrizes, iapPrizeGetter);
    }

    public void ClaimPrize(IAPPrize prize)
    {
        bookKeepingAnalyticsData.boosterFrom = AnalyticsConst.BoosterFrom.IAP;
        rewardClaimerSystem.ClaimReward(prize, iapPrizeGetter);
    }
}

/// <summary>Reads the product definitions, one file per product in "ScriptableObject/IAP Prize Data", in file-name order.</summary>
public static class IAPPrizeDataLoader
{
    public const string RESOURCE_FOLDER = "ScriptableObject/IAP Prize Data";

    /// <summary>Every readable definition; a file that cannot be read, or names no product, is skipped with an error.</summary>
    public static IAPPrizeData[] Load(ResourceStore resources, ILogger log)
    {
        var definitions = new List<IAPPrizeData>();
        foreach (var file in resources.LoadAllTexts(RESOURCE_FOLDER))
        {
            try
            {
                var definition = Json.Parse<IAPPrizeData>(file.Text, file.Path);
                if (definition is not { productId.Length: > 0 })
                {
                    log.Error("[ZOR:IAP] The product definition '" + file.Path + "' names no product");
                    continue;
                }
                definition.iapPrizes ??= [];
                definition.parentProductId ??= "";
                definition.bannerText ??= "";
                definitions.Add(definition);
            }
            catch (JsonDocumentException e)
            {
                log.Error("[ZOR:IAP] The product definition '" + file.Path + "' cannot be read: " + e.Message);
            }
        }
        return definitions.ToArray();
    }
}
