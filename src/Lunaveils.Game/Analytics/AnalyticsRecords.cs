using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Data;
using static Orvani.Lunaveils.Contracts.AnalyticsConst;

namespace Orvani.Lunaveils.Analytics;

/// <summary>The purchase or offer being reported; written by the application-wide listener, never saved.</summary>
public sealed class BookKeepingIAPData
{
    public string iap_bundleID { get; set; } = "";

    /// <summary>Where the shop was last opened from.</summary>
    public IAPSource iap_source { get; set; }

    /// <summary>An offer view was reported and its follow-up not yet.</summary>
    public bool systemOffer { get; set; }

    public IAPOfferType iapOffer_iapOfferType { get; set; }

    public string iapOffer_bundleID { get; set; } = "";

    public string iapOffer_scheduleID { get; set; } = "";

    public void IAP_SetBundleId(string bundleId) => iap_bundleID = bundleId ?? "";

    public void IAP_SetIAPSource(IAPSource source) => iap_source = source;
}

/// <summary>Estate rewards, dialogues and the click log being reported, and the rate-us rule; never saved.</summary>
public sealed class BookKeepingMiscData(PlayerLevelProgressSystem playerLevelProgressSystem, GameConfigGetter gameConfigGetter)
{
    public int rewardDay_coinGet { get; set; }

    /// <summary>Rainbow boosters of the end-of-day reward.</summary>
    public int rewardDay_clown { get; set; }

    public bool firstDialogue_isSkipped { get; set; }

    public bool dialogue_isSkipped { get; set; }

    public string dialogueQuestId { get; set; } = "";

    public ClickLogPageId clickLog_pageId { get; set; }

    public ClickLogSource clickLog_source { get; set; }

    /// <summary>From the start level on, every repeat-th level offers the rate-us window; a repeat of 0 never does.</summary>
    public bool ShouldShowRateUs()
    {
        var level = playerLevelProgressSystem.GetLevelValue();
        var start = gameConfigGetter.GameConfig_Misc_GetRateUsStartLevel().Value;
        var repeat = gameConfigGetter.GameConfig_Misc_GetRateUsRepeatLevel().Value;
        if (level < start) return false;
        var x = (float)(level - (start - repeat)) / repeat;
        return x >= 0 && float.IsFinite(x) && x == MathF.Floor(x);
    }
}
