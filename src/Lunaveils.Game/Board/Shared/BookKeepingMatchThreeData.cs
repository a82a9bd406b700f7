using Lunaveils.Match3;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using R3;

namespace Orvani.Lunaveils.Board;

/// <summary>
/// The scratch state of the level being played, reset at every level start; its values stay after the level ends
/// until the next start, for the result windows and analytics.
/// </summary>
public sealed class BookKeepingMatchThreeData : IInitializable
{
    public BookKeepingMatchThreeData()
    {
        CommonReset();
    }

    public int solutionComboCount { get; set; }
    public int coinBegin { get; set; }
    public ReactiveProperty<int> collectedCoin { get; } = new(0);
    public ReactiveProperty<int> collectedCoinText { get; } = new(0);
    public List<GoalProgress> goalProgresses { get; } = new();
    public float bombRushBegin { get; set; }
    public bool Win { get; set; }
    public bool endTurnTriggered { get; set; }
    public bool playerAlreadyMove { get; set; }
    public bool onInGameBooster { get; set; }
    public bool currentMoveUseBooster { get; set; }
    public bool tutorialEnd { get; set; } = true;
    public bool hasLevelTutorial { get; set; }
    public bool hasUnseenEntityTutorial { get; set; }
    public int unseenTutorialIndex { get; set; } = -1;
    public int playOnCount { get; set; }
    public int loseCount { get; set; }
    public bool forceLose { get; set; }
    public bool bombSpawnerStart { get; set; }
    public bool despawnBombStarted { get; set; }
    public int sugarRushCalculatedCoin { get; set; }
    public bool isUsingPlayOnRewardedAds { get; set; }
    public int originLevel { get; set; } = 1;
    public int originWinStreakCount { get; set; }
    public int originWinStreakResetableCount { get; set; }

    /// <summary>Outstanding pull freezes of every cell together; the board is not settled while it is above 0.</summary>
    public int totalPullStack { get; set; }

    /// <summary>Every booster kind, from the booster assets.</summary>
    public BoosterData[] boosterData { get; private set; } = [];

    public void SetBoosterData(IEnumerable<BoosterData> boosters) => boosterData = boosters.ToArray();

    public void Initialize()
    {
    }

    /// <summary>A level start: everything per level back to its start value, and the coins the player starts with.</summary>
    public void Reset(int playerCoins = 0)
    {
        CommonReset();
        coinBegin = playerCoins;
    }

    public void CommonReset()
    {
        solutionComboCount = 0;
        coinBegin = 0;
        collectedCoin.Value = 0;
        collectedCoinText.Value = 0;
        sugarRushCalculatedCoin = 0;
        isUsingPlayOnRewardedAds = false;
        totalPullStack = 0;
        currentMoveUseBooster = false;
        Win = false;
        endTurnTriggered = false;
        playerAlreadyMove = false;
        onInGameBooster = false;
        bombRushBegin = 0;
        playOnCount = 0;
        loseCount = 0;
        forceLose = false;
        bombSpawnerStart = false;
        despawnBombStarted = false;
    }

    public void ClearGoal() => goalProgresses.Clear();

    /// <summary>One progress of 0 per goal of the level, in the level's goal order.</summary>
    public void ReInitGoal(LevelData level, TileDataCenter registry)
    {
        goalProgresses.Clear();
        foreach (var goal in level.GetGoals(registry)) goalProgresses.Add(new GoalProgress(goal));
    }

    public bool GoalContainData(AbstractAssetData? asset) => GetGoal(asset) is not null;

    public bool ContainGoal(TileData? kind) => GoalContainData(kind);

    public GoalProgress? GetGoal(AbstractAssetData? asset)
    {
        if (asset is null) return null;
        foreach (var goal in goalProgresses)
        {
            if (ReferenceEquals(goal.goal.dataTarget, asset)) return goal;
        }
        return null;
    }

    public int GetGoalLeftCount()
    {
        var left = 0;
        foreach (var goal in goalProgresses) left += goal.Tally.Left;
        return left;
    }

    /// <summary>What is left of all goals as a whole percentage; 0 when the targets sum to 0.</summary>
    public int GetGoalLeftPercentage()
    {
        var left = 0;
        var total = 0;
        foreach (var goal in goalProgresses)
        {
            left += goal.Tally.Left;
            total += goal.Target;
        }
        return GoalShare.LeftPercentage(left, total);
    }

    public List<GoalProgress> GetAllUncompletedGoals()
    {
        var list = new List<GoalProgress>();
        foreach (var goal in goalProgresses)
        {
            if (!goal.IsCompleted) list.Add(goal);
        }
        return list;
    }

    /// <summary>Adds flying bonus coins to the shown figure once they arrive, only while the level is won and not yet over.</summary>
    public void TryToAddBonusBombGoldText(int coins, GameState currentState)
    {
        if (currentState != GameState.ON_WIN && Win) collectedCoinText.Value += coins;
    }
}
