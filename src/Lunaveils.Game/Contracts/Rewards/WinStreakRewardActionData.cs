namespace Orvani.Lunaveils.Contracts;

/// <summary>The payload of a win-streak event announcement: its end and its reward rows, one per streak step.</summary>
public class WinStreakRewardActionData : ActionData
{
    public DateTime expiryDate { get; set; }
    public List<WinStreakRewardData> winStreakData { get; set; } = new();

    /// <summary>The end as written, less the device's local time: the date carries no time zone of its own.</summary>
    public TimeSpan GetRemaningTime(TimeProvider clock) => expiryDate - clock.GetLocalNow().DateTime;

    public bool IsDateValid(TimeProvider clock) => GetRemaningTime(clock) > TimeSpan.Zero;

    /// <summary>Refuses rows with a negative streak count or amount: the payload comes from outside.</summary>
    /// <exception cref="FormatException">A row is negative; the message names it.</exception>
    public void Validate()
    {
        for (var i = 0; i < winStreakData.Count; i++)
        {
            var row = winStreakData[i] ?? throw new FormatException($"win-streak row {i} is missing");
            if (row.winStreakCount < 0) throw new FormatException($"win-streak row {i}: the streak count {row.winStreakCount} is negative");
            foreach (var reward in row.rewards ?? throw new FormatException($"win-streak row {i} has no reward list"))
            {
                if (reward.amount < 0) throw new FormatException($"win-streak row {i}: the {reward.rewardType} amount {reward.amount} is negative");
                if (!Enum.IsDefined(reward.rewardType)) throw new FormatException($"win-streak row {i}: the reward type {(int)reward.rewardType} is unknown");
            }
        }
    }
}

/// <summary>One streak step: the streak at which it applies (also the flower shown for it) and its bonuses.</summary>
public class WinStreakRewardData
{
    public int winStreakCount { get; set; } = 1;
    public List<WinStreakRewardAmountData> rewards { get; set; } = new();
}

/// <summary>One level-start bonus of a streak step.</summary>
public class WinStreakRewardAmountData
{
    public WinStreakRewardType rewardType { get; set; }
    public int amount { get; set; }
}

public enum WinStreakRewardType
{
    EXPLOSIVE_RAINBOW = 0,
    EXPLOSIVE_AREA = 1,
    EXPLOSIVE_ARCHER = 2,
    EXPLOSIVE_STRIPE = 3,
    ADD_MOVE = 4,
}

public static class WinStreakRewardTypeExtension
{
    public static bool IsExplosiveType(this WinStreakRewardType type) => (uint)type <= (uint)WinStreakRewardType.EXPLOSIVE_STRIPE;

    public static ExplosiveType GetExplosiveType(this WinStreakRewardType type) => type switch
    {
        WinStreakRewardType.EXPLOSIVE_RAINBOW => ExplosiveType.RAINBOW,
        WinStreakRewardType.EXPLOSIVE_AREA => ExplosiveType.AREA,
        WinStreakRewardType.EXPLOSIVE_ARCHER => ExplosiveType.FLYING,
        WinStreakRewardType.EXPLOSIVE_STRIPE => ExplosiveType.STRIPE,
        _ => ExplosiveType.NONE,
    };
}
