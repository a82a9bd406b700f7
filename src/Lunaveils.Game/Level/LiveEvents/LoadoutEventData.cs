using Orvani.Lunaveils.Config;

namespace Orvani.Lunaveils.Level;

/// <summary>The pre-level request of a periodic-challenge level: also the player's way through the challenge's levels and milestones.</summary>
public sealed class LoadoutEventData : LoadoutData
{
    public LoadoutEventData(LevelGoalModel levelGoalModel, bool retry = false) : base(levelGoalModel, retry) { }

    public ProgressCheckPointViewData progressCheckPointData { get; private set; } = new();

    public LoadoutEventData WithRewardedLevelList(int currentProgress, IReadOnlyList<Contracts.LevelRewardData> rewardLevels, IEnumerable<string> claimedRewardIds)
    {
        progressCheckPointData = new ProgressCheckPointViewData(currentProgress, rewardLevels, claimedRewardIds);
        return this;
    }

    public void SetProgress(int progress) => progressCheckPointData.levelProgress = progress;
}
