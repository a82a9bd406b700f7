using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

public static partial class MatchThreeSignal
{
    /// <summary>A special came onto the board (not reported after a win).</summary>
    public readonly record struct BombSpawnedSignal(AnalyticsConst.BombType bombType, AnalyticsConst.BombSource bombSource);

    /// <summary>A special went off (not reported after a win, nor for a special that went off with a special).</summary>
    public readonly record struct BombDespawnedSignal(AnalyticsConst.BombType bombType, AnalyticsConst.BombSource bombSource);
}
