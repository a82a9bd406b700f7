/*
 * Keeps the level's goals in step with the board through two signals: GoalObjectSignal adds
 * progress and TileSpawnedSignal may raise a target. Both handlers change the goalProgresses of
 * the shared book-keeping data, which CheckWin reads, so goals follow the board only between
 * Initialize and Dispose. GoalTexts adds the target's label and the remaining count as extension
 * methods.
 */
using System.Globalization;
using Lunaveils.Engine.DI;
using Lunaveils.Match3;
using Orvani.Lunaveils.Board;

namespace Orvani.Lunaveils.Level;

/// <summary>Counts removed objects for the goals and grows clear-all goals with the tiles of their kind that enter later.</summary>
public sealed class MatchThreeGoalController : IInitializable, IDisposable
{
    private readonly BookKeepingMatchThreeData _bookKeeping;
    private readonly SignalBus _signals;
    private readonly List<IDisposable> _subscriptions = new();

    public MatchThreeGoalController(BookKeepingMatchThreeData bookKeeping, SignalBus signals)
    {
        _bookKeeping = bookKeeping;
        _signals = signals;
    }

    public void Initialize()
    {
        _subscriptions.Add(_signals.Subscribe<GoalObjectSignal>(OnGoalObject));
        _subscriptions.Add(_signals.Subscribe<MatchThreeSignal.TileSpawnedSignal>(OnTileSpawned));
    }

    public void Dispose()
    {
        foreach (var subscription in _subscriptions) subscription.Dispose();
        _subscriptions.Clear();
    }

    /// <summary>Every goal is complete; a level without goals is won at once.</summary>
    public bool CheckWin()
    {
        foreach (var goal in _bookKeeping.goalProgresses)
        {
            if (!goal.IsCompleted) return false;
        }
        return true;
    }

    private void OnGoalObject(GoalObjectSignal signal)
    {
        // No early exit: one removed object counts for each goal it equals, so two goals on the
        // same object both advance.
        foreach (var goal in _bookKeeping.goalProgresses)
        {
            if (goal.IsGoalObjectEqual(signal.goalObject)) goal.AddProgress(1);
        }
    }

    private void OnTileSpawned(MatchThreeSignal.TileSpawnedSignal signal)
    {
        if (signal.tile.tileData is not { } asset) return;
        foreach (var goal in _bookKeeping.goalProgresses)
        {
            // The target must be the very same data instance as the tile's, not merely an equal
            // one.
            if ((GoalKind)goal.goal.goalType != GoalKind.ClearTile || !ReferenceEquals(goal.goal.dataTarget, asset)) continue;
            // A target of 12 becomes 13, so the newcomer has to be cleared too. The signal comes
            // after the raise, so its listeners read the new target.
            goal.AddTarget(1);
            _signals.Fire(new MatchThreeSignal.GoalRefreshSignal(goal.goal.dataTarget));
        }
    }
}

public static class GoalTexts
{
    /// <summary>"X" and the target: "X 12".</summary>
    public static string GetGoalDescription(this Goal goal) => string.Format(CultureInfo.InvariantCulture, "X {0:0}", goal.target);

    public static string GetGoalDescription(this GoalProgress progress) => progress.goal.GetGoalDescription();

    /// <summary>Units still to collect, never below 0.</summary>
    public static int Left(this GoalProgress progress) => Math.Max(0, progress.Tally.Left);
}
