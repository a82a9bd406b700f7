using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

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
[Kept]
public static class OperatorConst
{
    public const string EQ = nameof(EQ);
    public const string GTE = nameof(GTE);
    public const string LTE = nameof(LTE);
    public const string GT = nameof(GT);
    public const string LT = nameof(LT);
}

/// <summary>The comparisons of the conditions: the fact on the left, the number on the right.</summary>
public static class RelationalOperatorHelper
{
    public static bool DoComparison(int left, RelationalOperatorOfferPayload payload) => DoComparison(left, payload.operatorType, payload.value);

    public static bool DoComparison(int left, string? operatorType, int right) => Compare(left, operatorType, right);

    /// <summary>The floating-point form: the payload's whole number is compared as a float.</summary>
    public static bool DoComparison(float left, RelationalOperatorOfferPayload payload) => DoComparison(left, payload.operatorType, (float)payload.value);

    public static bool DoComparison(float left, string? operatorType, float right) => Compare(left, operatorType, right);

    // No operator, or any other text (other letter cases too), is false.
    private static bool Compare<T>(T left, string? op, T right) where T : System.Numerics.INumber<T> => op switch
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

/// <summary>
/// The tests of the condition kinds, each false unless the condition's type is its own (and then whether it holds).
/// </summary>
public static class ConditionEvaluatorExtensions
{
    /// <summary>A flag condition of <paramref name="type"/>: holds when the flag does.</summary>
    public static bool Evaluate_Exist(this SegmentedOfferCondition condition, string type, bool flag) => condition.type == type && flag;

    /// <summary>"DONT_SHOW_IF_REJECTED": the inspected offer has not been turned down.</summary>
    public static bool Evaluate_RejectedOffers(this SegmentedOfferCondition condition, ISegmentedOfferDataAdapter adapter, OfferBundle offer)
        => condition.type == ConditionTypes.DONT_SHOW_IF_REJECTED && !adapter.RejectedOffers().Contains(offer.ID);

    /// <summary>"SHOWED_OFFERS_MAX_AMOUNT": the inspected offer was never shown, or the times it was satisfy the comparison.</summary>
    public static bool Evaluate_MaxCountShowedOffers(this SegmentedOfferCondition condition, ISegmentedOfferDataAdapter adapter, OfferBundle offer)
    {
        if (condition.type != ConditionTypes.SHOWED_OFFERS_MAX_AMOUNT || condition.payload is not RelationalOperatorOfferPayload payload) return false;
        var shown = 0;
        foreach (var id in adapter.ShowedOffers())
            if (id == offer.ID) shown++;
        return shown == 0 || RelationalOperatorHelper.DoComparison(shown, payload);
    }

    /// <summary>A comparison condition of <paramref name="type"/>: the fact satisfies the payload's comparison.</summary>
    public static bool Evaluate_RelationalComparison(this SegmentedOfferCondition condition, string type, int fact)
        => condition.type == type && condition.payload is RelationalOperatorOfferPayload payload && RelationalOperatorHelper.DoComparison(fact, payload);

    /// <summary>The floating-point form (the dollars spent).</summary>
    public static bool Evaluate_RelationalComparison(this SegmentedOfferCondition condition, string type, float fact)
        => condition.type == type && condition.payload is RelationalOperatorOfferPayload payload && RelationalOperatorHelper.DoComparison(fact, payload);

    /// <summary>"ANY_UNLOCKED_BOOSTER_AMOUNT": one of the four boosters is unlocked and its amount satisfies the comparison.</summary>
    public static bool Evaluate_AnyUnlockedBoosterAmount(this SegmentedOfferCondition condition, ISegmentedOfferDataAdapter adapter)
    {
        if (condition.type != ConditionTypes.ANY_UNLOCKED_BOOSTER_AMOUNT || condition.payload is not RelationalOperatorOfferPayload payload) return false;
        // Each booster is tested on its own; any one that holds is enough.
        var any = adapter.IsRainbowBoosterUnlocked() && RelationalOperatorHelper.DoComparison(adapter.RainbowBoosterAmount(), payload);
        any |= adapter.IsUrnScepterBoosterUnlocked() && RelationalOperatorHelper.DoComparison(adapter.UrnScepterBoosterAmount(), payload);
        any |= adapter.IsDoubleArcherBoosterUnlocked() && RelationalOperatorHelper.DoComparison(adapter.DoubleArcherBoosterAmount(), payload);
        any |= adapter.IsMagicWandBoosterUnlocked() && RelationalOperatorHelper.DoComparison(adapter.MagicWandBoosterAmount(), payload);
        return any;
    }
}

/// <summary>Decides whether one condition holds for the player, through the offer data adapter.</summary>
public sealed class ConditionEvaluator(ISegmentedOfferDataAdapter adapter)
{
    /// <summary>
    /// True when the condition holds for the inspected offer. The kinds are tried in the table's order and the first
    /// whose type matches decides; an unknown type or operator never holds.
    /// </summary>
    public bool Evaluate(SegmentedOfferCondition condition, OfferBundle offer) => condition.type switch
    {
        ConditionTypes.HAS_ONLINE_OFFER => condition.Evaluate_Exist(ConditionTypes.HAS_ONLINE_OFFER, adapter.HasOnlineOffer()),
        ConditionTypes.DONT_SHOW_IF_REJECTED => condition.Evaluate_RejectedOffers(adapter, offer),
        ConditionTypes.SHOWED_OFFERS_MAX_AMOUNT => condition.Evaluate_MaxCountShowedOffers(adapter, offer),
        ConditionTypes.PLAYER_LEVEL => condition.Evaluate_RelationalComparison(ConditionTypes.PLAYER_LEVEL, adapter.PlayerLevel()),
        ConditionTypes.FINISHED_AREA => condition.Evaluate_RelationalComparison(ConditionTypes.FINISHED_AREA, adapter.PlayerArea()),
        ConditionTypes.PLAYER_COINS => condition.Evaluate_RelationalComparison(ConditionTypes.PLAYER_COINS, adapter.PlayerCoins()),
        ConditionTypes.PLAYER_LIVES => condition.Evaluate_RelationalComparison(ConditionTypes.PLAYER_LIVES, adapter.PlayerLives()),
        ConditionTypes.HAS_INFINITE_LIVES => condition.Evaluate_Exist(ConditionTypes.HAS_INFINITE_LIVES, adapter.HasInfiniteLives()),
        ConditionTypes.TOTAL_IAP_COUNT => condition.Evaluate_RelationalComparison(ConditionTypes.TOTAL_IAP_COUNT, adapter.TotalIapCount()),
        ConditionTypes.TOTAL_IAP_TRANSACTION => condition.Evaluate_RelationalComparison(ConditionTypes.TOTAL_IAP_TRANSACTION, adapter.TotalIapTransaction()),
        ConditionTypes.IS_MAGIC_WAND_UNLOCKED => condition.Evaluate_Exist(ConditionTypes.IS_MAGIC_WAND_UNLOCKED, adapter.IsMagicWandBoosterUnlocked()),
        ConditionTypes.MAGIC_WAND_AMOUNT => condition.Evaluate_RelationalComparison(ConditionTypes.MAGIC_WAND_AMOUNT, adapter.MagicWandBoosterAmount()),
        ConditionTypes.IS_RAINBOW_UNLOCKED => condition.Evaluate_Exist(ConditionTypes.IS_RAINBOW_UNLOCKED, adapter.IsRainbowBoosterUnlocked()),
        ConditionTypes.RAINBOW_AMOUNT => condition.Evaluate_RelationalComparison(ConditionTypes.RAINBOW_AMOUNT, adapter.RainbowBoosterAmount()),
        ConditionTypes.IS_URN_SCEPTER_UNLOCKED => condition.Evaluate_Exist(ConditionTypes.IS_URN_SCEPTER_UNLOCKED, adapter.IsUrnScepterBoosterUnlocked()),
        ConditionTypes.URN_SCEPTER_AMOUNT => condition.Evaluate_RelationalComparison(ConditionTypes.URN_SCEPTER_AMOUNT, adapter.UrnScepterBoosterAmount()),
        ConditionTypes.IS_DOUBLE_ARCHER_UNLOCKED => condition.Evaluate_Exist(ConditionTypes.IS_DOUBLE_ARCHER_UNLOCKED, adapter.IsDoubleArcherBoosterUnlocked()),
        ConditionTypes.DOUBLE_ARCHER_AMOUNT => condition.Evaluate_RelationalComparison(ConditionTypes.DOUBLE_ARCHER_AMOUNT, adapter.DoubleArcherBoosterAmount()),
        ConditionTypes.ANY_UNLOCKED_BOOSTER_AMOUNT => condition.Evaluate_AnyUnlockedBoosterAmount(adapter),
        _ => false,
    };
}
