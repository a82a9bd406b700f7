using System.Globalization;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.Contracts.AnalyticsConst;

namespace Orvani.Lunaveils.Contracts;

// The booster tables, the click-log page of a UI state, the unordered pair test and the quest id parts.
public static partial class AnalyticsUtility
{
    public static CoinUsageGoal Booster_GetCoinUsageBooster(BoosterType type) => BoosterAnalytics.Booster_GetCoinUsageBooster(type);

    public static IAPSource IAP_GetIAPSourceForBooster(BoosterType type) => BoosterAnalytics.IAP_GetIAPSourceForBooster(type);

    public static BoosterValueType Booster_GetBoosterAnalyticsType(BoosterType type) => type switch
    {
        BoosterType.RAINBOW => BoosterValueType.CLOWN,
        BoosterType.STRIPE_AREA => BoosterValueType.MUSICIAN_WIZARD,
        BoosterType.DOUBLE_FLYING => BoosterValueType.DOUBLE_ARCHER,
        BoosterType.SHOVEL_STRIPE => BoosterValueType.SHOVEL_STRIPE,
        BoosterType.SHOVEL_AREA => BoosterValueType.SHOVEL_AREA,
        _ => BoosterValueType.SHOVEL,
    };

    /// <summary>The page and source of entering <paramref name="target"/> from <paramref name="previous"/>; none when the state is not a logged page.</summary>
    public static ClickLogData? ConvertClickLogData(EnumState target, EnumState previous)
    {
        if (!TranslateString.ClickLogPageIdMap.TryGetValue(target, out var page)) return null;
        if (!TranslateString.ClickLogSourceMap.TryGetValue(previous, out var source))
            source = page == ClickLogPageId.COIN_SHOP ? ClickLogSource.NOT_ENOUGH_COIN : ClickLogSource.TOP_BAR;
        return new ClickLogData(page, source);
    }

    /// <summary>Whether two specials' analytics kinds are the pair (a, b), in either order.</summary>
    public static bool CheckBombsComboExplosionTypes(BombType first, BombType second, BombType a, BombType b)
        => (first == a && second == b) || (second == a && first == b);

    /// <summary>The area of a quest id such as "A01-D01-01"; a malformed id throws, as it is the caller's data.</summary>
    public static int GetAreaFromQuestID(string questId) => Part(questId, 0, "A");

    public static int GetDayFromQuestID(string questId) => Part(questId, 1, "D");

    public static int GetQuestNumberFromQuestID(string questId) => Part(questId, 2, null);

    private static int Part(string questId, int index, string? letter)
    {
        var parts = questId.Split('-');
        if (parts.Length < 3) throw new FormatException($"Quest id '{questId}' has no area, day and number.");
        var text = letter is null ? parts[index] : parts[index].Replace(letter, "", StringComparison.Ordinal);
        return int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
    }
}
