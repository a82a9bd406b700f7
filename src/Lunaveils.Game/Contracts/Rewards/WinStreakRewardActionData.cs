namespace Orvani.Lunaveils.Contracts;

/// <summary>The payload of a win-streak event announcement. Its reward rows come with the win-streak event.</summary>
public class WinStreakRewardActionData : ActionData
{
    public DateTime expiryDate { get; set; }
}
