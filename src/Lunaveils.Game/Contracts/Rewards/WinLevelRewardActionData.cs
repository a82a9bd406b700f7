namespace Orvani.Lunaveils.Contracts;

/// <summary>The payload of a win-level (gown) event announcement: its end and its check-point rows, ascending.</summary>
public class WinLevelRewardActionData : ActionData
{
    public DateTime expiryDate { get; set; }
    public List<WinLevelRewardData> winCountRewardData { get; set; } = new();

    /// <summary>The count of the last check-point; 0 without rows.</summary>
    public int TopWinLevel => winCountRewardData is { Count: > 0 } rows ? rows[^1].winLevelCount : 0;

    /// <summary>The end as written, less the device's local time: the date carries no time zone of its own.</summary>
    public TimeSpan GetRemaningTime(TimeProvider clock) => expiryDate - clock.GetLocalNow().DateTime;

    public bool IsDateValid(TimeProvider clock) => GetRemaningTime(clock) > TimeSpan.Zero;

    /// <summary>Refuses rows with a negative count or amount: the payload comes from outside.</summary>
    /// <exception cref="FormatException">A row is negative; the message names it.</exception>
    public void Validate()
    {
        for (var i = 0; i < winCountRewardData.Count; i++)
        {
            var row = winCountRewardData[i] ?? throw new FormatException($"win-level row {i} is missing");
            if (row.winLevelCount < 0) throw new FormatException($"win-level row {i}: the win count {row.winLevelCount} is negative");
            foreach (var reward in row.rewards ?? throw new FormatException($"win-level row {i} has no reward list"))
                if (reward.amount < 0) throw new FormatException($"win-level row {i}: the {reward.rewardType} amount {reward.amount} is negative");
        }
    }
}

/// <summary>One check-point: the number of won levels that reaches it and what it gives.</summary>
public class WinLevelRewardData
{
    public int winLevelCount { get; set; } = 1;
    public List<WinLevelRewardAmountData> rewards { get; set; } = new();
}

public class WinLevelRewardAmountData : IRewardData
{
    public WinLevelRewardAmountData()
    {
    }

    public WinLevelRewardAmountData(IAPPrizeType type, int amount)
    {
        rewardType = type;
        this.amount = amount;
    }

    public IAPPrizeType rewardType { get; set; }
    public int amount { get; set; }

    public IAPPrizeType RewardType
    {
        get => rewardType;
        set => rewardType = value;
    }

    public int Amount
    {
        get => amount;
        set => amount = value;
    }
}
