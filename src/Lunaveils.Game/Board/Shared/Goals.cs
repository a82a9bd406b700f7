using Lunaveils.Match3;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

/// <summary>One goal of a level: a count of board objects of one kind to remove.</summary>
public sealed class Goal
{
    public Goal(AbstractAssetData dataTarget, int target)
    {
        this.dataTarget = dataTarget ?? throw new ArgumentNullException(nameof(dataTarget));
        this.target = target;
        goalType = dataTarget.goalType;
        goalIcon = dataTarget.Sprite;
    }

    public GoalType goalType { get; }
    public AssetSprite? goalIcon { get; }
    public AbstractAssetData dataTarget { get; }
    public int target { get; internal set; }
}

/// <summary>The goals a level file names.</summary>
public static class LevelGoals
{
    /// <summary>One goal per member of the level's to-match table, in its order, each asset looked up in the registry.</summary>
    /// <exception cref="InvalidOperationException">A goal names an asset the registry lacks.</exception>
    public static List<Goal> GetGoals(this LevelData level, TileDataCenter registry)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(registry);
        var goals = new List<Goal>(level.ToMatchTileIdDict.Count);
        foreach (var (name, count) in level.ToMatchTileIdDict)
        {
            var asset = registry.GetData<AbstractAssetData>(name)
                ?? throw new InvalidOperationException($"Level '{level.LevelName}': the goal '{name}' names no board asset.");
            goals.Add(new Goal(asset, count));
        }
        return goals;
    }
}

/// <summary>How far one goal has come; the progress never exceeds the target.</summary>
public sealed class GoalProgress(Goal goal)
{
    public Goal goal { get; } = goal ?? throw new ArgumentNullException(nameof(goal));
    public int progress { get; private set; }

    public int Target => goal.target;

    /// <summary>The progress and the target as the core's goal rules count them.</summary>
    public GoalTally Tally => new(progress, goal.target);

    public bool IsCompleted => Tally.IsCompleted;
    public AssetSprite? GoalIcon => goal.dataTarget.Sprite ?? goal.goalIcon;

    public void AddProgress(int n) => SetProgress(progress + n);

    public void SetProgress(int n) => progress = Tally.Set(n).Progress;

    public void AddTarget(int n) => goal.target += n;

    /// <summary>Whether the object is this goal's target (the very asset).</summary>
    public bool IsGoalObjectEqual(IGoalObject? goalObject) => ReferenceEquals(goalObject, goal.dataTarget);
}
