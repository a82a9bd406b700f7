using Lunaveils.Engine.Content;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>The rewards of one story day of one area.</summary>
public sealed class EndDayRewardData
{
    public int areaIndex { get; set; }
    public int dayIndex { get; set; }
    public List<GenericReward> Rewards { get; set; } = new();
}

/// <summary>The end-of-day reward table of the estate: a row per area and day, and the rewards of any other day.</summary>
public sealed class EndDayRewardDataContainer
{
    public const string ResourcePath = "ScriptableObject/EndDayRewardDataContainer";

    public List<GenericReward> defaultRewards { get; set; } = new();
    public List<EndDayRewardData> endDayRewardDataList { get; set; } = new();

    /// <summary>The rewards of the first row for the area and day; the default rewards when none matches.</summary>
    public List<GenericReward> GetEndDayReward(int area, int day)
    {
        foreach (var row in endDayRewardDataList)
            if (row.areaIndex == area && row.dayIndex == day) return row.Rewards;
        return defaultRewards;
    }

    /// <summary>
    /// The shipped table. A missing or unreadable table, or one with a reward the claimer would refuse, gives an
    /// empty table: the day ends without rewards rather than with wrong ones.
    /// </summary>
    public static EndDayRewardDataContainer Load(ResourceStore resources, ILogger log)
    {
        var text = resources.LoadText(ResourcePath);
        if (text is null)
        {
            log.Error(LogPrefix.Zor("Reward") + "The end-of-day reward table '" + ResourcePath + "' is missing");
            return new EndDayRewardDataContainer();
        }
        EndDayRewardDataContainer table;
        try
        {
            table = Json.Parse<EndDayRewardDataContainer>(text, ResourcePath) ?? new EndDayRewardDataContainer();
        }
        catch (JsonDocumentException e)
        {
            log.Exception(e, LogPrefix.Zor("Reward") + "The end-of-day reward table is unreadable");
            return new EndDayRewardDataContainer();
        }
        table.defaultRewards ??= new List<GenericReward>();
        table.endDayRewardDataList ??= new List<EndDayRewardData>();
        if (Rows(table).Any(r => r is null || r.amount < 0 || !Enum.IsDefined(r.rewardType)))
        {
            log.Error(LogPrefix.Zor("Reward") + "The end-of-day reward table has a missing reward, an unknown type or a negative amount");
            return new EndDayRewardDataContainer();
        }
        return table;
    }

    private static IEnumerable<GenericReward?> Rows(EndDayRewardDataContainer table)
        => table.defaultRewards.Concat(table.endDayRewardDataList.SelectMany(r => r?.Rewards ?? [null!]));
}

/// <summary>What the analytics of a finished day report: the day's coin and clown amounts.</summary>
public sealed record RewardDayData(int coin, int clown)
{
    /// <summary>The amount of the last COIN reward and of the last BOOSTER_RAINBOW reward of the list; 0 without one.</summary>
    public static RewardDayData From(IEnumerable<GenericReward> rewards)
    {
        var coin = 0;
        var clown = 0;
        foreach (var reward in rewards)
        {
            if (reward.rewardType == IAPPrizeType.COIN) coin = reward.amount;
            else if (reward.rewardType == IAPPrizeType.BOOSTER_RAINBOW) clown = reward.amount;
        }
        return new RewardDayData(coin, clown);
    }
}
