namespace Orvani.Lunaveils.Contracts;

/// <summary>The payload of a reward announcement: what claiming it gives.</summary>
public class GetRewardActionData : ActionData
{
    public RewardModel[] rewards { get; set; } = [];
}
