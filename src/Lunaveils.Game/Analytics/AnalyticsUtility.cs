using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.Contracts.AnalyticsConst;

namespace Orvani.Lunaveils.Analytics;

/// <summary>The UI states logged as pages when a scene's UI enters them, and where they were opened from.</summary>
public static class AnalyticsClickLog
{
    public static readonly IReadOnlyDictionary<EnumState, ClickLogPageId> ClickLogPageIdMap = new Dictionary<EnumState, ClickLogPageId>
    {
        [EnumState.Encyclopedia_Quest] = ClickLogPageId.QUEST_MENU,
        [EnumState.Generic_Loadout] = ClickLogPageId.LEVEL_SELECT,
        [EnumState.IAP_Shop] = ClickLogPageId.COIN_SHOP,
        [EnumState.Lives] = ClickLogPageId.MORE_LIVES,
    };

    public static readonly IReadOnlyDictionary<EnumState, ClickLogSource> ClickLogSourceMap = new Dictionary<EnumState, ClickLogSource>
    {
        [EnumState.MainMenu] = ClickLogSource.TOP_BAR,
        [EnumState.Encyclopedia_NotEnoughDust] = ClickLogSource.NOT_ENOUGH_DUST,
    };

    /// <summary>The page and source of entering <paramref name="target"/>; none when the state is not a logged page.</summary>
    public static ClickLogData? ConvertClickLogData(EnumState target, EnumState previous)
    {
        if (!ClickLogPageIdMap.TryGetValue(target, out var page)) return null;
        if (!ClickLogSourceMap.TryGetValue(previous, out var source))
            source = page == ClickLogPageId.COIN_SHOP ? ClickLogSource.NOT_ENOUGH_COIN : ClickLogSource.TOP_BAR;
        return new ClickLogData(page, source);
    }
}
