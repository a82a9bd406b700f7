/*
 * Checks that claimed rewards reach the right balance of the player and no other.
 * RewardClaimerSystem gets an amount from a RewardAmountClaimer rule, then credits coins through
 * the player mutator, lives and unlimited time through LifeSystem, and boosters through the
 * booster mutator, which also fires a signal. The constructor wires these to one LivesWorld and
 * one PlayerBoosterData, and the small properties below read the balances back. No time is run
 * between claim and check, so unlimited seconds can be compared exactly.
 */
using Lunaveils.Engine.Logging;
using Lunaveils.Game.Tests.LiveOps.Lives;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.LiveOps;

namespace Lunaveils.Game.Tests.LiveOps.Rewards;

/// <summary>The claimer over the lives world: the player's coins, lives, unlimited time and booster stocks.</summary>
public sealed class RewardClaimerTests : IDisposable
{
    private readonly LivesWorld _w;
    private readonly PlayerBoosterData _boosters = new();
    private readonly RewardClaimerSystem _claimer;
    private readonly List<GlobalSignal.BoosterGetSignal> _boosterSignals = new();

    public RewardClaimerTests()
    {
        // Two lives leave room below the maximum of five, so added, capped and refilled lives give
        // different results.
        _w = new LivesWorld(LivesWorld.Record(2));
        _w.State.coin.Value = 1000;
        _claimer = new RewardClaimerSystem(_w.Mutator, new PlayerBoosterDataMutator(_boosters, _w.Signals), new RewardAmountClaimer(), _w.Lives, _w.World.Log);
        // Subscribed before any claim, so the list holds the booster signals in the order they are
        // fired.
        _w.Signals.Subscribe<GlobalSignal.BoosterGetSignal>(_boosterSignals.Add);
    }

    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts from these balances
    /// and disposes its own world.
    /// </summary>
    public void Dispose() => _w.Dispose();

    private int Coins => _w.State.coin.Value;
    private int Lives => _w.State.life.Value;
    private double Unlimited => _w.State.unlimitedLifeRemainingTime.Value;
    /// <summary>
    /// A fresh mutator can read the stock because the amounts live in _boosters, which the
    /// claimer's mutator shares.
    /// </summary>
    private int Booster(BoosterType type, PlayerBoosterSource source = PlayerBoosterSource.PLAYER) => new PlayerBoosterDataMutator(_boosters, _w.Signals).GetBoosterAmount(type, source);

    /// <summary>
    /// Filtered by the reward prefix, so warnings logged by other systems of the world do not
    /// disturb the counts.
    /// </summary>
    private string[] Warnings => _w.Lines(LogLevel.Warning).Where(l => l.StartsWith("[ZOR:Reward] ", StringComparison.Ordinal)).ToArray();

    /// <summary>Coins, lives, unlimited seconds and every booster stock, to see what a claim changed.</summary>
    private (int Coins, int Lives, double Unlimited, int[] Boosters) Balances()
        => (Coins, Lives, Unlimited, Enum.GetValues<BoosterType>().Where(b => b != BoosterType.NONE).Select(b => Booster(b)).ToArray());

    [Theory]
    // type, amount -> coins, lives, unlimited seconds, booster that grows (NONE: none)
    [InlineData(IAPPrizeType.COIN, 250, 1250, 2, 0, BoosterType.NONE)]
    [InlineData(IAPPrizeType.LIFE, 2, 1000, 4, 0, BoosterType.NONE)]
    [InlineData(IAPPrizeType.LIFE, 9, 1000, 5, 0, BoosterType.NONE)]
    [InlineData(IAPPrizeType.UNLIMITED_LIVES, 3600, 1000, 5, 3600, BoosterType.NONE)]
    [InlineData(IAPPrizeType.REPLENISH_LIFE, 0, 1000, 5, 0, BoosterType.NONE)]
    [InlineData(IAPPrizeType.REPLENISH_LIFE, 1, 1000, 5, 0, BoosterType.NONE)]
    [InlineData(IAPPrizeType.BOOSTER_RAINBOW, 2, 1000, 2, 0, BoosterType.RAINBOW)]
    [InlineData(IAPPrizeType.BOOSTER_STRIPE_AREA, 2, 1000, 2, 0, BoosterType.STRIPE_AREA)]
    [InlineData(IAPPrizeType.BOOSTER_DOUBLE_FLYING, 2, 1000, 2, 0, BoosterType.DOUBLE_FLYING)]
    [InlineData(IAPPrizeType.BOOSTER_SHOVEL, 2, 1000, 2, 0, BoosterType.SHOVEL)]
    [InlineData(IAPPrizeType.BOOSTER_SHOVEL_STRIPE, 2, 1000, 2, 0, BoosterType.SHOVEL_STRIPE)]
    [InlineData(IAPPrizeType.BOOSTER_SHOVEL_AREA, 2, 1000, 2, 0, BoosterType.SHOVEL_AREA)]
    public void Each_reward_type_credits_its_balance_by_the_default_rule(IAPPrizeType type, int amount, int coins, int lives, double unlimited, BoosterType booster)
    {
        // LIFE with 9 would make 11 and stops at 5. UNLIMITED_LIVES also fills the lives from 2 to
        // 5, and REPLENISH_LIFE fills them whatever its amount, even 0.
        _claimer.ClaimReward(new GenericReward(type, amount));

        Assert.Equal((coins, lives, unlimited), (Coins, Lives, Unlimited));
        // Goes through all booster kinds, so a credit to a wrong one is caught, and checks that
        // the SYSTEM stock stays untouched.
        foreach (var kind in Enum.GetValues<BoosterType>().Where(b => b != BoosterType.NONE))
        {
            Assert.Equal(kind == booster ? amount : 0, Booster(kind));
            Assert.Equal(0, Booster(kind, PlayerBoosterSource.SYSTEM));
        }
        Assert.Equal(booster == BoosterType.NONE ? [] : [new GlobalSignal.BoosterGetSignal(booster, amount)], _boosterSignals);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_list_is_claimed_in_order_and_an_empty_one_changes_nothing()
    {
        var before = Balances();
        _claimer.ClaimRewardList(new List<GenericReward>());
        // The booster array is compared apart from the rest because a tuple's own equality would
        // compare arrays by reference.
        Assert.Equal(before.Boosters, Balances().Boosters);
        Assert.Equal((before.Coins, before.Lives, before.Unlimited), (Coins, Lives, Unlimited));

        // Announcement rewards come as their own record.
        _claimer.ClaimRewardList(new[]
        {
            new RewardModel { rewardID = IAPPrizeType.COIN, amount = 100 },
            new RewardModel { rewardID = IAPPrizeType.BOOSTER_RAINBOW, amount = 2 },
            new RewardModel { rewardID = IAPPrizeType.UNLIMITED_LIVES, amount = 3600 },
        });

        // 1000 + 100 coins. The lives are 5 and not 2 because the unlimited reward at the end of
        // the list fills them.
        Assert.Equal((1100, 5, 3600d), (Coins, Lives, Unlimited));
        Assert.Equal([new GlobalSignal.BoosterGetSignal(BoosterType.RAINBOW, 2)], _boosterSignals);
    }

    [Fact]
    public void A_reward_s_type_and_amount_are_its_two_fields_and_its_json_names_only_them()
    {
        var reward = new GenericReward { RewardType = IAPPrizeType.BOOSTER_SHOVEL, Amount = 3 };
        // The properties and the fields share one storage: setting one side is visible on the
        // other.
        Assert.Equal((IAPPrizeType.BOOSTER_SHOVEL, 3), (reward.rewardType, reward.amount));

        var json = global::Lunaveils.Engine.Json.Json.Serialize(reward);
        // The type is written as its number, so renumbering the enum would change the meaning of
        // stored rewards. Only the lower-case field names appear; the properties would otherwise
        // repeat both values.
        Assert.Equal("""{"rewardType":5,"amount":3}""", json);
        var read = global::Lunaveils.Engine.Json.Json.Parse<GenericReward>("""{"rewardType":1,"amount":4}""", "reward")!;
        Assert.Equal((IAPPrizeType.LIFE, 4), (read.RewardType, read.Amount));

        _claimer.ClaimReward(reward);
        Assert.Equal(3, Booster(BoosterType.SHOVEL));
    }

    [Fact]
    public void A_booster_reward_of_nothing_adds_nothing_and_says_nothing()
    {
        _claimer.ClaimReward(new GenericReward(IAPPrizeType.BOOSTER_SHOVEL, 0));

        Assert.Equal(0, Booster(BoosterType.SHOVEL));
        // A zero amount stops before the signal, so listeners are not told of a booster that was
        // not given.
        Assert.Empty(_boosterSignals);
    }

    [Theory]
    [InlineData(IAPPrizeType.SPECIAL_LIFE, 3, "SPECIAL_LIFE")]
    [InlineData((IAPPrizeType)11, 3, "11")]
    [InlineData((IAPPrizeType)(-1), 3, "-1")]
    public void A_type_that_credits_nothing_is_skipped_with_a_warning(IAPPrizeType type, int amount, string named)
    {
        var before = Balances();

        // The coin reward behind the unknown one shows that the list goes on after a skip.
        _claimer.ClaimRewardList([new GenericReward(type, amount), new GenericReward(IAPPrizeType.COIN, 5)]);

        Assert.Equal(before.Boosters, Balances().Boosters);
        Assert.Equal((before.Coins + 5, before.Lives, before.Unlimited), (Coins, Lives, Unlimited));
        // An undefined enum value prints as its number, so the warning still tells which type
        // arrived, such as 11 or -1.
        Assert.Contains(named, Assert.Single(Warnings));
    }

    [Theory]
    [InlineData(IAPPrizeType.COIN)]
    [InlineData(IAPPrizeType.LIFE)]
    [InlineData(IAPPrizeType.UNLIMITED_LIVES)]
    [InlineData(IAPPrizeType.BOOSTER_RAINBOW)]
    public void A_negative_amount_is_refused_with_a_warning(IAPPrizeType type)
    {
        _w.State.unlimitedLifeRemainingTime.Value = 0;
        var before = Balances();

        _claimer.ClaimReward(new GenericReward(type, -50));

        Assert.Equal(before.Boosters, Balances().Boosters);
        // Without this refusal, -50 coins would turn the reward into a charge and leave 950.
        Assert.Equal((before.Coins, before.Lives, before.Unlimited), (Coins, Lives, Unlimited));
        Assert.Contains("-50", Assert.Single(Warnings));
    }

    /// <summary>An amount rule of a store that pays double for coins.</summary>
    private sealed class DoubleCoins : RewardAmountClaimer
    {
        /// <summary>
        /// Only coins are changed; other types fall back to the default rule.
        /// </summary>
        public override int GetAmount(IRewardData reward) => reward.RewardType == IAPPrizeType.COIN ? reward.Amount * 2 : base.GetAmount(reward);
    }

    [Fact]
    public void A_rule_decides_the_amount_of_every_reward_of_a_list_and_an_explicit_amount_ignores_the_reward_s_own()
    {
        _claimer.ClaimRewardList([new GenericReward(IAPPrizeType.COIN, 100), new GenericReward(IAPPrizeType.LIFE, 1)], new DoubleCoins());
        // The rule is asked for each entry: 1000 + 2 × 100 coins, while the life keeps its amount,
        // 2 + 1.
        Assert.Equal((1200, 3), (Coins, Lives));

        _claimer.ClaimReward(new GenericReward(IAPPrizeType.COIN, 100), 7);
        // The explicit 7 replaces the reward's own 100, so the coins go from 1200 to 1207.
        Assert.Equal(1207, Coins);
    }
}
