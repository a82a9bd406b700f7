namespace Orvani.Lunaveils.Contracts;

/// <summary>The main-menu widget of a reward announcement; never time-based.</summary>
public class RewardWidgetViewModelData : WidgetViewModelData
{
    public RewardWidgetViewModelData() { }

    public RewardWidgetViewModelData(Announcement announcement, GetRewardActionData action)
        : base(announcement.GetId(), false, default, WidgetType.REWARD)
    {
        rewardID = announcement.GetId();
        rewardModel = action.rewards;
    }

    /// <summary>The announcement id.</summary>
    public string rewardID { get; set; } = "";

    public RewardModel[] rewardModel { get; set; } = [];
}
