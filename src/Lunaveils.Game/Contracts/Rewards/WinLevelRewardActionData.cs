namespace Orvani.Lunaveils.Contracts;

/// <summary>The payload of a win-level event announcement. Its reward rows come with the win-level event.</summary>
public class WinLevelRewardActionData : ActionData
{
    public DateTime expiryDate { get; set; }
}
