using System.Globalization;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.Contracts.AnalyticsConst;

namespace Orvani.Lunaveils.Analytics;

/// <summary>Pure conversions into the analytics words, for the level, the shop windows and the listeners.</summary>
public static class AnalyticsUtility
{
    /// <summary>The UI states that are logged as a page when entered.</summary>
    public static readonly IReadOnlyDictionary<EnumState, ClickLogPageId> ClickLogPageIdMap = new Dictionary<EnumState, ClickLogPageId>
    {
        [EnumState.Encyclopedia_Quest] = ClickLogPageId.QUEST_MENU,
        [EnumState.Generic_Loadout] = ClickLogPageId.LEVEL_SELECT,
        [EnumState.IAP_Shop] = ClickLogPageId.COIN_SHOP,
        [EnumState.Lives] = ClickLogPageId.MORE_LIVES,
    };

    /// <summary>The UI states that name the source of a logged page.</summary>
    public static readonly IReadOnlyDictionary<EnumState, ClickLogSource> ClickLogSourceMap = new Dictionary<EnumState, ClickLogSource>
    {
        [EnumState.MainMenu] = ClickLogSource.TOP_BAR,
        [EnumState.Encyclopedia_NotEnoughDust] = ClickLogSource.NOT_ENOUGH_DUST,
    };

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

    /// <summary>The page and source of entering <paramref name="target"/>; none when the state is not a logged page.</summary>
    public static ClickLogData? ConvertClickLogData(EnumState target, EnumState previous)
    {
        if (!ClickLogPageIdMap.TryGetValue(target, out var page)) return null;
        if (!ClickLogSourceMap.TryGetValue(previous, out var source))
            source = page == ClickLogPageId.COIN_SHOP ? ClickLogSource.NOT_ENOUGH_COIN : ClickLogSource.TOP_BAR;
        return new ClickLogData(page, source);
    }

    private static readonly (BombType A, BombType B, BombType Combo)[] ComboRows =
    [
        (BombType.WIZARD, BombType.WIZARD, BombType.WIZARD_WIZARD),
        (BombType.MUSICIAN, BombType.WIZARD, BombType.MUSICIAN_WIZARD),
        (BombType.MUSICIAN, BombType.MUSICIAN, BombType.MUSICIAN_MUSICIAN),
        (BombType.ARCHER, BombType.WIZARD, BombType.ARCHER_WIZARD),
        (BombType.ARCHER, BombType.MUSICIAN, BombType.ARCHER_MUSICIAN),
        (BombType.ARCHER, BombType.ARCHER, BombType.ARCHER_ARCHER),
        (BombType.CLOWN, BombType.WIZARD, BombType.CLOWN_WIZARD),
        (BombType.CLOWN, BombType.MUSICIAN, BombType.CLOWN_MUSICIAN),
        (BombType.CLOWN, BombType.ARCHER, BombType.CLOWN_ARCHER),
        (BombType.CLOWN, BombType.CLOWN, BombType.CLOWN_CLOWN),
    ];

    /// <summary>The analytics name of two specials swapped into each other, whichever comes first.</summary>
    public static BombType GetBombComboType(ExplosiveTile first, ExplosiveTile second)
        => GetBombComboType(first.analytics_bombType, second.analytics_bombType);

    public static BombType GetBombComboType(BombType first, BombType second)
    {
        foreach (var (a, b, combo) in ComboRows)
            if (IsPair(first, second, a, b)) return combo;
        return BombType.ARCHER_ARCHER;
    }

    public static bool CheckBombsComboExplosionTypes(ExplosiveTile first, ExplosiveTile second, BombType a, BombType b)
        => IsPair(first.analytics_bombType, second.analytics_bombType, a, b);

    private static bool IsPair(BombType first, BombType second, BombType a, BombType b)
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
