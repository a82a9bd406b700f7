/*
 * Turns the text of the offer table into a priority-sorted list of OfferBundle objects. Parse
 * reads the JSON tree and hands each element to CreateLocalOffer, which fills one offer through
 * the small checking helpers and OfferConditionParser. The helpers throw short reasons, and
 * CreateLocalOffer adds which offer was at fault. One bad offer fails the whole table, so a caller
 * never gets a partial list.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Shop;

/// <summary>Reads the local offer table: a JSON array of offers, every key required.</summary>
public static class OfferTable
{
    /// <summary>
    /// Parse does not use this path; it takes text that is already loaded.
    /// </summary>
    public const string RESOURCE_PATH = "Global Settings/segmentedOfferDB";

    /// <summary>The offers sorted by priority; equal priorities keep their order in the file.</summary>
    /// <exception cref="FormatException">The text is not an array of complete offers.</exception>
    public static List<OfferBundle> Parse(string text)
    {
        JToken root;
        try
        {
            // Without this setting Json.NET turns date-like text into date tokens, which Text
            // would refuse as not being a string.
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
            root = JToken.ReadFrom(reader);
        }
        catch (JsonReaderException e)
        {
            throw new FormatException("The offer table is not valid JSON: " + e.Message, e);
        }
        if (root is not JArray array) throw new FormatException("The offer table is not a JSON array.");
        var offers = new List<OfferBundle>(array.Count);
        for (var i = 0; i < array.Count; i++)
        {
            if (array[i] is not JObject item) throw new FormatException($"Offer {i} of the offer table is not an object.");
            offers.Add(CreateLocalOffer(item, i));
        }
        // A stable sort: equal priorities keep their order in the file.
        return offers.OrderBy(o => o.priority).ToList();
    }

    /// <summary>
    /// The index serves only the error message.
    /// </summary>
    public static OfferBundle CreateLocalOffer(JObject json, int index = 0)
    {
        var offer = new OfferBundle { offerBundleType = OfferBundleTypes.LOCAL };
        try
        {
            offer.ID = Text(json, "ID");
            offer.iapID = Text(json, "iapID");
            // Value converts rather than checks the type: the text "5" is accepted as 5, and
            // unusable values throw into the catch below.
            offer.duration = Required(json, "duration").Value<float>();
            offer.maxTransaction = Required(json, "maxTransaction").Value<int>();
            offer.imagePath = Text(json, "imagePath");
            offer.widgetID = Required(json, "widgetID").Value<int>();
            offer.displayedDiscountValue = Text(json, "displayedDiscountValue");
            offer.priority = Required(json, "priority").Value<int>();
            offer.conditions = OfferConditionParser.ParseConditionList(Array(json, "conditions"));
            offer.rewards = Rewards(Array(json, "rewards"));
            // A null entry becomes empty text instead of failing the offer.
            offer.resetRejectedOffers = Array(json, "resetRejectedOffers").Select(t => t.Value<string>() ?? "").ToList();
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            // Only the exceptions expected from bad data are wrapped; others pass through
            // unchanged.
            throw new FormatException($"Offer {index} (\"{json["ID"]}\") of the offer table: {e.Message}", e);
        }
        return offer;
    }

    private static List<GenericReward> Rewards(JArray array)
    {
        var rewards = new List<GenericReward>(array.Count);
        foreach (var item in array)
        {
            if (item is not JObject reward) throw new FormatException("a reward is not an object");
            var type = Required(reward, "rewardType").Value<int>();
            var amount = Required(reward, "amount").Value<int>();
            // The cast accepts any number, so undefined values must be refused here. An amount of
            // zero is allowed.
            if (!Enum.IsDefined((IAPPrizeType)type)) throw new FormatException($"unknown reward type {type}");
            if (amount < 0) throw new FormatException($"negative reward amount {amount}");
            rewards.Add(new GenericReward((IAPPrizeType)type, amount));
        }
        return rewards;
    }

    /// <summary>
    /// An explicit null counts as missing, and key case matters.
    /// </summary>
    private static JToken Required(JObject json, string key)
        => json.TryGetValue(key, StringComparison.Ordinal, out var token) && token.Type != JTokenType.Null
            ? token
            : throw new FormatException($"the key \"{key}\" is missing");

    /// <summary>
    /// Stricter than Value: a number is refused, but empty text passes.
    /// </summary>
    private static string Text(JObject json, string key)
        => Required(json, key) is JValue { Type: JTokenType.String } value ? (string)value! : throw new FormatException($"\"{key}\" is not text");

    /// <summary>
    /// An empty array is valid, so an offer without conditions must still list the key.
    /// </summary>
    private static JArray Array(JObject json, string key)
        => Required(json, key) as JArray ?? throw new FormatException($"\"{key}\" is not an array");
}
