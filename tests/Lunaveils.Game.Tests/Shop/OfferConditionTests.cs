/*
 * Checks the path from an offer condition's JSON to a yes or no for one player.
 * OfferConditionParser.ParseCondition turns the JSON into a condition, and ConditionEvaluator,
 * built over a fake player, judges it for a given offer. A case names a setup that changes a fresh
 * Player, so cases share no player state, just the offer "o1" and the lookup tables. Further tests
 * call the condition's own test methods directly, and separate JSON that parses but does not hold
 * from JSON that makes the parser throw.
 */
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Shop;

namespace Lunaveils.Game.Tests.Shop;

public sealed class OfferConditionTests
{
    /// <summary>
    /// Answers the adapter's questions from plain fields that a setup can overwrite. The expected
    /// results in the rows are worked out from these defaults (level 20, 5 lives, 500 coins, area
    /// 2, nothing bought), so changing a default changes what the "default" rows test.
    /// </summary>
    private sealed class Player : ISegmentedOfferDataAdapter
    {
        public bool Online, Infinite;
        public List<string> Rejected = new(), Showed = new();
        public int Lives = 5, Coins = 500, Level = 20, Area = 2, IapCount;
        public float IapSum;
        public readonly Dictionary<BoosterType, (bool Unlocked, int Amount)> Boosters = new();

        public bool HasActiveOffer() => false;
        public bool HasOnlineOffer() => Online;
        public IReadOnlyList<string> RejectedOffers() => Rejected;
        public IReadOnlyList<string> ShowedOffers() => Showed;
        public bool CanShowLocalOffer() => true;
        public int PlayerLives() => Lives;
        public int PlayerCoins() => Coins;
        public int PlayerLevel() => Level;
        public int PlayerArea() => Area;
        public bool HasInfiniteLives() => Infinite;
        public int TotalIapCount() => IapCount;
        public float TotalIapTransaction() => IapSum;
        /// <summary>
        /// A booster with no entry gives the tuple's default, (false, 0), so it reads as locked
        /// with an amount of zero.
        /// </summary>
        private (bool Unlocked, int Amount) B(BoosterType t) => Boosters.GetValueOrDefault(t);
        /// <summary>
        /// Interface and enum name the boosters differently: the magic wand is read from SHOVEL,
        /// the urn scepter from STRIPE_AREA and the double archer from DOUBLE_FLYING. A setup must
        /// fill the entry under the enum's name.
        /// </summary>
        public bool IsMagicWandBoosterUnlocked() => B(BoosterType.SHOVEL).Unlocked;
        public int MagicWandBoosterAmount() => B(BoosterType.SHOVEL).Amount;
        public bool IsRainbowBoosterUnlocked() => B(BoosterType.RAINBOW).Unlocked;
        public int RainbowBoosterAmount() => B(BoosterType.RAINBOW).Amount;
        public bool IsUrnScepterBoosterUnlocked() => B(BoosterType.STRIPE_AREA).Unlocked;
        public int UrnScepterBoosterAmount() => B(BoosterType.STRIPE_AREA).Amount;
        public bool IsDoubleArcherBoosterUnlocked() => B(BoosterType.DOUBLE_FLYING).Unlocked;
        public int DoubleArcherBoosterAmount() => B(BoosterType.DOUBLE_FLYING).Amount;
    }

    /// <summary>
    /// The setups for rejected and shown offers rely on this id: "o1" entries concern the offer
    /// under test, "o2" entries do not.
    /// </summary>
    private static readonly OfferBundle Offer = new() { ID = "o1" };

    /// <summary>
    /// Attribute arguments must be constants, so a row passes a setup's name and the test looks up
    /// the action here. A name that is not a key throws KeyNotFoundException.
    /// </summary>
    private static readonly Dictionary<string, Action<Player>> Setups = new()
    {
        ["default"] = _ => { },
        ["online"] = p => p.Online = true,
        ["infinite"] = p => p.Infinite = true,
        ["rejected"] = p => p.Rejected.AddRange(["o2", "o1"]),
        ["rejected other"] = p => p.Rejected.Add("o2"),
        ["shown twice"] = p => p.Showed.AddRange(["o1", "o2", "o1"]),
        ["shown 3 times"] = p => p.Showed.AddRange(["o1", "o1", "o1"]),
        ["level 19"] = p => p.Level = 19,
        ["no lives, 899 coins, area 0"] = p => (p.Lives, p.Coins, p.Area) = (0, 899, 0),
        ["spent 4.99 in 2"] = p => (p.IapSum, p.IapCount) = (4.99f, 2),
        ["spent 4.0"] = p => p.IapSum = 4f,
        ["wand 1 locked rest"] = p => p.Boosters[BoosterType.SHOVEL] = (true, 1),
        ["rainbow 0"] = p => p.Boosters[BoosterType.RAINBOW] = (true, 0),
        ["scepter 2"] = p => p.Boosters[BoosterType.STRIPE_AREA] = (true, 2),
        ["archer 3"] = p => p.Boosters[BoosterType.DOUBLE_FLYING] = (true, 3),
        ["locked at 0"] = p =>
        {
            // With every amount at zero, EQ 0 would match if the lock were ignored; the row that
            // uses this setup expects false.
            foreach (var t in new[] { BoosterType.RAINBOW, BoosterType.STRIPE_AREA, BoosterType.DOUBLE_FLYING, BoosterType.SHOVEL }) p.Boosters[t] = (false, 0);
        },
        ["scepter 0 unlocked, others 4"] = p =>
        {
            // The scepter is the one unlocked booster at zero, so EQ 0 holds through it alone,
            // which shows that a single matching booster is enough.
            foreach (var t in new[] { BoosterType.RAINBOW, BoosterType.DOUBLE_FLYING, BoosterType.SHOVEL }) p.Boosters[t] = (true, 4);
            p.Boosters[BoosterType.STRIPE_AREA] = (true, 0);
        },
    };

    /// <summary>
    /// Columns are type, operator, value, setup and expected result. Some rows rule out a near
    /// miss. 4.99 spent is GT 4, which would fail if the sum were cut to a whole 4. "shown twice"
    /// lists o1, o2, o1: that counts as 2 and passes LT 3, while counting the whole list would give
    /// 3 and fail. With no shows GT 5 still holds although 0 is not above 5, so a plain comparison
    /// of the count is not enough.
    /// </summary>
    [Theory]
    // Flags.
    [InlineData("HAS_ONLINE_OFFER", null, 0, "default", false)]
    [InlineData("HAS_ONLINE_OFFER", null, 0, "online", true)]
    [InlineData("HAS_INFINITE_LIVES", null, 0, "default", false)]
    [InlineData("HAS_INFINITE_LIVES", null, 0, "infinite", true)]
    [InlineData("DONT_SHOW_IF_REJECTED", null, 0, "rejected other", true)]
    [InlineData("DONT_SHOW_IF_REJECTED", null, 0, "rejected", false)]
    [InlineData("IS_MAGIC_WAND_UNLOCKED", null, 0, "wand 1 locked rest", true)]
    [InlineData("IS_MAGIC_WAND_UNLOCKED", null, 0, "default", false)]
    [InlineData("IS_RAINBOW_UNLOCKED", null, 0, "rainbow 0", true)]
    [InlineData("IS_RAINBOW_UNLOCKED", null, 0, "wand 1 locked rest", false)]
    [InlineData("IS_URN_SCEPTER_UNLOCKED", null, 0, "scepter 2", true)]
    [InlineData("IS_URN_SCEPTER_UNLOCKED", null, 0, "locked at 0", false)]
    [InlineData("IS_DOUBLE_ARCHER_UNLOCKED", null, 0, "archer 3", true)]
    [InlineData("IS_DOUBLE_ARCHER_UNLOCKED", null, 0, "rainbow 0", false)]
    // Each operator, on the edge.
    [InlineData("PLAYER_LEVEL", "GTE", 20, "default", true)]
    [InlineData("PLAYER_LEVEL", "GTE", 20, "level 19", false)]
    [InlineData("PLAYER_LEVEL", "GT", 19, "default", true)]
    [InlineData("PLAYER_LEVEL", "GT", 20, "default", false)]
    [InlineData("PLAYER_LEVEL", "LTE", 20, "default", true)]
    [InlineData("PLAYER_LEVEL", "LTE", 19, "default", false)]
    [InlineData("PLAYER_LEVEL", "LT", 21, "default", true)]
    [InlineData("PLAYER_LEVEL", "LT", 20, "default", false)]
    [InlineData("PLAYER_LEVEL", "EQ", 20, "default", true)]
    [InlineData("PLAYER_LEVEL", "EQ", 21, "default", false)]
    // An operator is matched exactly; a missing or unknown one never holds.
    [InlineData("PLAYER_LEVEL", "gte", 1, "default", false)]
    [InlineData("PLAYER_LEVEL", "NE", 1, "default", false)]
    [InlineData("PLAYER_LEVEL", "", 1, "default", false)]
    // The other comparison facts.
    [InlineData("FINISHED_AREA", "GT", 0, "default", true)]
    [InlineData("FINISHED_AREA", "GT", 0, "no lives, 899 coins, area 0", false)]
    [InlineData("PLAYER_COINS", "LT", 900, "no lives, 899 coins, area 0", true)]
    [InlineData("PLAYER_COINS", "LT", 500, "default", false)]
    [InlineData("PLAYER_LIVES", "EQ", 0, "no lives, 899 coins, area 0", true)]
    [InlineData("PLAYER_LIVES", "EQ", 0, "default", false)]
    [InlineData("TOTAL_IAP_COUNT", "EQ", 0, "default", true)]
    [InlineData("TOTAL_IAP_COUNT", "EQ", 0, "spent 4.99 in 2", false)]
    [InlineData("TOTAL_IAP_TRANSACTION", "GT", 4, "spent 4.99 in 2", true)]
    [InlineData("TOTAL_IAP_TRANSACTION", "GT", 4, "spent 4.0", false)]
    [InlineData("MAGIC_WAND_AMOUNT", "EQ", 1, "wand 1 locked rest", true)]
    [InlineData("RAINBOW_AMOUNT", "LTE", 0, "rainbow 0", true)]
    [InlineData("RAINBOW_AMOUNT", "GT", 0, "rainbow 0", false)]
    [InlineData("URN_SCEPTER_AMOUNT", "GTE", 2, "scepter 2", true)]
    [InlineData("DOUBLE_ARCHER_AMOUNT", "LT", 3, "archer 3", false)]
    // Counting the offer's own shows: never shown always holds.
    [InlineData("SHOWED_OFFERS_MAX_AMOUNT", "LT", 3, "default", true)]
    [InlineData("SHOWED_OFFERS_MAX_AMOUNT", "LT", 3, "shown twice", true)]
    [InlineData("SHOWED_OFFERS_MAX_AMOUNT", "LT", 3, "shown 3 times", false)]
    [InlineData("SHOWED_OFFERS_MAX_AMOUNT", "GT", 5, "default", true)]
    // Any unlocked booster: only unlocked ones count.
    [InlineData("ANY_UNLOCKED_BOOSTER_AMOUNT", "EQ", 0, "scepter 0 unlocked, others 4", true)]
    [InlineData("ANY_UNLOCKED_BOOSTER_AMOUNT", "EQ", 0, "locked at 0", false)]
    [InlineData("ANY_UNLOCKED_BOOSTER_AMOUNT", "GTE", 3, "archer 3", true)]
    // Unknown types never hold.
    [InlineData("PLAYER_GEMS", "GTE", 0, "default", false)]
    [InlineData("player_level", "GTE", 0, "default", false)]
    public void A_condition_holds_as_its_type_and_operator_say(string type, string? op, int value, string setup, bool holds)
    {
        var player = new Player();
        Setups[setup](player);
        // The payload object is present even when empty, because the parser throws for a known
        // type without one. A null operator leaves out the value as well.
        var json = new JObject { ["type"] = type, ["payload"] = op is null ? new JObject() : new JObject { ["operatorType"] = op, ["value"] = value } };

        var condition = OfferConditionParser.ParseCondition(json);

        Assert.Equal(holds, new ConditionEvaluator(player).Evaluate(condition, Offer));
    }

    /// <summary>
    /// Joined from the production lists, so a type added to either one is also tried against the
    /// kind tests below.
    /// </summary>
    private static readonly string[] AllTypes = [.. ConditionTypes.Comparisons, .. ConditionTypes.Flags];

    /// <summary>Each kind's test, asked of a condition, for a player for whom every kind holds.</summary>
    private static readonly Dictionary<string, Func<SegmentedOfferCondition, Player, bool>> KindTests = new()
    {
        ["exist"] = (c, _) => c.Evaluate_Exist(ConditionTypes.HAS_ONLINE_OFFER, true),
        ["rejected"] = (c, p) => c.Evaluate_RejectedOffers(p, Offer),
        ["showed"] = (c, p) => c.Evaluate_MaxCountShowedOffers(p, Offer),
        ["whole"] = (c, p) => c.Evaluate_RelationalComparison(ConditionTypes.PLAYER_LEVEL, p.PlayerLevel()),
        ["float"] = (c, p) => c.Evaluate_RelationalComparison(ConditionTypes.TOTAL_IAP_TRANSACTION, p.TotalIapTransaction()),
        ["any booster"] = (c, p) => c.Evaluate_AnyUnlockedBoosterAmount(p),
    };

    /// <summary>
    /// A row takes one kind's test and asks it of a condition of every known type. Player and
    /// payload are chosen so that the facts satisfy the test, which leaves the type check as the
    /// reason for a false answer. Without that check a PLAYER_LEVEL condition, for example, could
    /// also be judged by the money spent.
    /// </summary>
    [Theory]
    [InlineData("exist", "HAS_ONLINE_OFFER")]
    [InlineData("rejected", "DONT_SHOW_IF_REJECTED")]
    [InlineData("showed", "SHOWED_OFFERS_MAX_AMOUNT")]
    [InlineData("whole", "PLAYER_LEVEL")]
    [InlineData("float", "TOTAL_IAP_TRANSACTION")]
    [InlineData("any booster", "ANY_UNLOCKED_BOOSTER_AMOUNT")]
    public void Each_kind_test_holds_only_for_a_condition_of_its_own_type(string kind, string ownType)
    {
        var player = new Player { Online = true, IapSum = 4.99f };
        // The "any booster" kind needs an unlocked booster, since locked ones do not count; an
        // amount of 0 still meets GTE 0.
        player.Boosters[BoosterType.RAINBOW] = (true, 0);
        var payload = new RelationalOperatorOfferPayload { operatorType = OperatorConst.GTE, value = 0 };

        // The type doubles as the assertion's message, so a failure names the type that was
        // wrongly accepted or refused.
        foreach (var type in AllTypes)
            Assert.True(KindTests[kind](new SegmentedOfferCondition(type, payload), player) == (type == ownType), type);
    }

    /// <summary>
    /// The player is at level 20, so the row without an operator fails for that lack and not
    /// because of its value of 1. None of these rows may throw while parsing.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"PLAYER_LEVEL","payload":{"value":1}}""", false)]          // no operator
    [InlineData("""{"type":"PLAYER_LEVEL","payload":{"operatorType":"GTE"}}""", true)] // no value: compared with 0
    [InlineData("""{"payload":{"operatorType":"GTE","value":0}}""", false)]            // no type
    [InlineData("""{"type":7,"payload":{}}""", false)]                                 // a type that is not text
    [InlineData("""{"type":"SOMETHING_NEW"}""", false)]                                // unknown type, payload unread
    public void Incomplete_conditions_parse_and_hold_only_as_their_parts_allow(string json, bool holds)
    {
        var condition = OfferConditionParser.ParseCondition(JObject.Parse(json));

        Assert.Equal(holds, new ConditionEvaluator(new Player()).Evaluate(condition, Offer));
    }

    /// <summary>
    /// Flag types need a payload too, as the HAS_INFINITE_LIVES row shows, and it must be an
    /// object: 3 is reported like a missing one. A value of 2.5 is refused, not rounded.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"PLAYER_LEVEL"}""", "no \"payload\"")]
    [InlineData("""{"type":"HAS_INFINITE_LIVES","payload":3}""", "no \"payload\"")]
    [InlineData("""{"type":"PLAYER_LEVEL","payload":{"operatorType":"GTE","value":"ten"}}""", "not a whole number")]
    [InlineData("""{"type":"PLAYER_LEVEL","payload":{"operatorType":"GTE","value":2.5}}""", "not a whole number")]
    public void A_known_type_with_a_broken_payload_is_an_error_of_the_table(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => OfferConditionParser.ParseCondition(JObject.Parse(json)));
        Assert.Contains(message, e.Message);
    }
}
