using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Data;

/// <summary>Run-time analytics state of the level being played.</summary>
public sealed class BookKeepingMatchThreeAnalyticsData
{
    /// <summary>The win-streak id reported when a level is won; empty when none.</summary>
    public string lastWinStreakId { get; set; } = "";

    /// <summary>The bonus phase of the last won level was skipped.</summary>
    public bool isSugarRushSkipped { get; set; }

    public BoosterType adviceBoosterId { get; private set; } = BoosterType.NONE;

    /// <summary>Keeps an advised booster kind (RAINBOW to SHOVEL_AREA); other values are ignored.</summary>
    public void Advice_SetAdviceBoosterId(BoosterType type)
    {
        if (type is >= BoosterType.RAINBOW and <= BoosterType.SHOVEL_AREA) adviceBoosterId = type;
    }
}
