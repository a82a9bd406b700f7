using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Shop;

/// <summary>The condition types of the offer table; each constant's text is its name.</summary>
public static class ConditionTypes
{
    public const string HAS_ONLINE_OFFER = nameof(HAS_ONLINE_OFFER);
    public const string DONT_SHOW_IF_REJECTED = nameof(DONT_SHOW_IF_REJECTED);
    public const string SHOWED_OFFERS_MAX_AMOUNT = nameof(SHOWED_OFFERS_MAX_AMOUNT);
    public const string PLAYER_LEVEL = nameof(PLAYER_LEVEL);
    public const string FINISHED_AREA = nameof(FINISHED_AREA);
    public const string PLAYER_COINS = nameof(PLAYER_COINS);
    public const string PLAYER_LIVES = nameof(PLAYER_LIVES);
    public const string HAS_INFINITE_LIVES = nameof(HAS_INFINITE_LIVES);
    public const string TOTAL_IAP_COUNT = nameof(TOTAL_IAP_COUNT);
    public const string TOTAL_IAP_TRANSACTION = nameof(TOTAL_IAP_TRANSACTION);
    public const string IS_MAGIC_WAND_UNLOCKED = nameof(IS_MAGIC_WAND_UNLOCKED);
    public const string MAGIC_WAND_AMOUNT = nameof(MAGIC_WAND_AMOUNT);
    public const string IS_RAINBOW_UNLOCKED = nameof(IS_RAINBOW_UNLOCKED);
    public const string RAINBOW_AMOUNT = nameof(RAINBOW_AMOUNT);
    public const string IS_URN_SCEPTER_UNLOCKED = nameof(IS_URN_SCEPTER_UNLOCKED);
    public const string URN_SCEPTER_AMOUNT = nameof(URN_SCEPTER_AMOUNT);
    public const string IS_DOUBLE_ARCHER_UNLOCKED = nameof(IS_DOUBLE_ARCHER_UNLOCKED);
    public const string DOUBLE_ARCHER_AMOUNT = nameof(DOUBLE_ARCHER_AMOUNT);
    public const string ANY_UNLOCKED_BOOSTER_AMOUNT = nameof(ANY_UNLOCKED_BOOSTER_AMOUNT);

    /// <summary>The types compared with a number; their payload has "operatorType" and "value".</summary>
    public static readonly IReadOnlySet<string> Comparisons = new HashSet<string>(StringComparer.Ordinal)
    {
        PLAYER_COINS, PLAYER_LEVEL, PLAYER_LIVES, FINISHED_AREA, RAINBOW_AMOUNT, TOTAL_IAP_COUNT, MAGIC_WAND_AMOUNT,
        URN_SCEPTER_AMOUNT, DOUBLE_ARCHER_AMOUNT, TOTAL_IAP_TRANSACTION, ANY_UNLOCKED_BOOSTER_AMOUNT, SHOWED_OFFERS_MAX_AMOUNT,
    };

    /// <summary>The types that hold or not by themselves; their payload is not read.</summary>
    public static readonly IReadOnlySet<string> Flags = new HashSet<string>(StringComparer.Ordinal)
    {
        HAS_ONLINE_OFFER, HAS_INFINITE_LIVES, IS_RAINBOW_UNLOCKED, IS_MAGIC_WAND_UNLOCKED, IS_URN_SCEPTER_UNLOCKED,
        IS_DOUBLE_ARCHER_UNLOCKED, DONT_SHOW_IF_REJECTED,
    };
}

/// <summary>The comparison operators; each constant's text is its name, matched exactly.</summary>
public static class OperatorConst
{
    public const string EQ = nameof(EQ);
    public const string GTE = nameof(GTE);
    public const string LTE = nameof(LTE);
    public const string GT = nameof(GT);
    public const string LT = nameof(LT);
}

public static class RelationalOperatorHelper
{
    public static bool DoComparison(int left, RelationalOperatorOfferPayload payload) => DoComparison(left, payload.operatorType, payload.value);

    public static bool DoComparison(float left, RelationalOperatorOfferPayload payload) => DoComparison(left, payload.operatorType, (float)payload.value);

    /// <summary>The fact on the left, the number on the right; no operator, or any other text, is false.</summary>
    public static bool DoComparison<T>(T left, string? op, T right) where T : System.Numerics.INumber<T> => op switch
    {
        OperatorConst.EQ => left == right,
        OperatorConst.GTE => left >= right,
        OperatorConst.LTE => left <= right,
        OperatorConst.LT => left < right,
        OperatorConst.GT => left > right,
        _ => false,
    };
}

/// <summary>Reads conditions from the offer table.</summary>
public static class OfferConditionParser
{
    /// <summary>The conditions in array order.</summary>
    public static List<SegmentedOfferCondition> ParseConditionList(JArray array)
    {
        var list = new List<SegmentedOfferCondition>(array.Count);
        foreach (var item in array)
        {
            if (item is not JObject condition) throw new FormatException($"An offer condition is not an object: {item}");
            list.Add(ParseCondition(condition));
        }
        return list;
    }

    /// <summary>
    /// One condition. A known type without a "payload" object fails the table (the table is wrong, not the player);
    /// an unknown type gets an empty payload and never holds.
    /// </summary>
    public static SegmentedOfferCondition ParseCondition(JObject json)
    {
        var type = json["type"] is JValue { Type: JTokenType.String } text ? (string?)text : null;
        if (type is null || (!ConditionTypes.Comparisons.Contains(type) && !ConditionTypes.Flags.Contains(type)))
            return new SegmentedOfferCondition(type, new OfferPayload());
        if (json["payload"] is not JObject payload)
            throw new FormatException($"The offer condition \"{type}\" has no \"payload\" object.");
        if (ConditionTypes.Flags.Contains(type)) return new SegmentedOfferCondition(type, new OfferPayload());
        var compared = new RelationalOperatorOfferPayload
        {
            operatorType = payload["operatorType"] is JValue { Type: JTokenType.String } op ? (string)op! : "",
            value = payload["value"] switch
            {
                null => 0,
                JValue { Type: JTokenType.Integer } number => checked((int)(long)number),
                var other => throw new FormatException($"The offer condition \"{type}\" has a \"value\" that is not a whole number: {other}"),
            },
        };
        return new SegmentedOfferCondition(type, compared);
    }
}

/// <summary>Decides whether one condition holds for the player, through the offer data adapter.</summary>
public sealed class ConditionEvaluator(ISegmentedOfferDataAdapter adapter)
{
    /// <summary>True when the condition holds for the inspected offer; an unknown type or operator never holds.</summary>
    public bool Evaluate(SegmentedOfferCondition condition, OfferBundle offer)
    {
        var payload = condition.payload as RelationalOperatorOfferPayload;
        switch (condition.type)
        {
            case ConditionTypes.HAS_ONLINE_OFFER: return adapter.HasOnlineOffer();
            case ConditionTypes.DONT_SHOW_IF_REJECTED: return !adapter.RejectedOffers().Contains(offer.ID);
            case ConditionTypes.SHOWED_OFFERS_MAX_AMOUNT:
                if (payload is null) return false;
                var shown = 0;
                foreach (var id in adapter.ShowedOffers())
                    if (id == offer.ID) shown++;
                return shown == 0 || RelationalOperatorHelper.DoComparison(shown, payload);
            case ConditionTypes.PLAYER_LEVEL: return Compare(adapter.PlayerLevel(), payload);
            case ConditionTypes.FINISHED_AREA: return Compare(adapter.PlayerArea(), payload);
            case ConditionTypes.PLAYER_COINS: return Compare(adapter.PlayerCoins(), payload);
            case ConditionTypes.PLAYER_LIVES: return Compare(adapter.PlayerLives(), payload);
            case ConditionTypes.HAS_INFINITE_LIVES: return adapter.HasInfiniteLives();
            case ConditionTypes.TOTAL_IAP_COUNT: return Compare(adapter.TotalIapCount(), payload);
            case ConditionTypes.TOTAL_IAP_TRANSACTION:
                return payload is not null && RelationalOperatorHelper.DoComparison(adapter.TotalIapTransaction(), payload);
            case ConditionTypes.IS_MAGIC_WAND_UNLOCKED: return adapter.IsMagicWandBoosterUnlocked();
            case ConditionTypes.MAGIC_WAND_AMOUNT: return Compare(adapter.MagicWandBoosterAmount(), payload);
            case ConditionTypes.IS_RAINBOW_UNLOCKED: return adapter.IsRainbowBoosterUnlocked();
            case ConditionTypes.RAINBOW_AMOUNT: return Compare(adapter.RainbowBoosterAmount(), payload);
            case ConditionTypes.IS_URN_SCEPTER_UNLOCKED: return adapter.IsUrnScepterBoosterUnlocked();
            case ConditionTypes.URN_SCEPTER_AMOUNT: return Compare(adapter.UrnScepterBoosterAmount(), payload);
            case ConditionTypes.IS_DOUBLE_ARCHER_UNLOCKED: return adapter.IsDoubleArcherBoosterUnlocked();
            case ConditionTypes.DOUBLE_ARCHER_AMOUNT: return Compare(adapter.DoubleArcherBoosterAmount(), payload);
            case ConditionTypes.ANY_UNLOCKED_BOOSTER_AMOUNT:
                if (payload is null) return false;
                var any = adapter.IsRainbowBoosterUnlocked() && Compare(adapter.RainbowBoosterAmount(), payload);
                any |= adapter.IsUrnScepterBoosterUnlocked() && Compare(adapter.UrnScepterBoosterAmount(), payload);
                any |= adapter.IsDoubleArcherBoosterUnlocked() && Compare(adapter.DoubleArcherBoosterAmount(), payload);
                any |= adapter.IsMagicWandBoosterUnlocked() && Compare(adapter.MagicWandBoosterAmount(), payload);
                return any;
            default: return false;
        }
    }

    private static bool Compare(int fact, RelationalOperatorOfferPayload? payload)
        => payload is not null && RelationalOperatorHelper.DoComparison(fact, payload);
}
