using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Data;

namespace Orvani.Lunaveils.Analytics;

/// <summary>
/// Run-time values of the estate and the click log for their analytics events, and the rule of when the main menu offers the rate-us
/// window. Never saved.
/// </summary>
public sealed class BookKeepingMiscData(PlayerLevelProgressSystem playerLevelProgressSystem, GameConfigGetter gameConfigGetter)
{
    public int rewardDay_coinGet { get; set; }
    public int rewardDay_clown { get; set; }
    public bool firstDialogue_isSkipped { get; set; }
    public bool dialogue_isSkipped { get; set; }
    public string dialogueQuestId { get; set; } = "";

    /// <summary>The click being reported, written by the application-wide listener.</summary>
    public Contracts.AnalyticsConst.ClickLogPageId clickLog_pageId { get; set; }

    public Contracts.AnalyticsConst.ClickLogSource clickLog_source { get; set; }

    /// <summary>At the configuration's start level and every repeat levels after it; a repeat of 0 never.</summary>
    public bool ShouldShowRateUs
    {
        get
        {
            var level = playerLevelProgressSystem.GetLevelValue();
            var start = gameConfigGetter.GameConfig_Misc_GetRateUsStartLevel().Value;
            var repeat = gameConfigGetter.GameConfig_Misc_GetRateUsRepeatLevel().Value;
            if (level < start) return false;
            var x = (float)(level - (start - repeat)) / repeat;
            return x >= 0f && float.IsFinite(x) && x == MathF.Floor(x);
        }
    }
}
