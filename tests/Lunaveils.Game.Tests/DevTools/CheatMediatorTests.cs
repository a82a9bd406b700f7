/*
 * Checks the cheats that change the player's values, from coins and lives to boosters, streaks and
 * offers. The Cases table gives each cheat a name, three delegates and an expected result, and one
 * theory runs every row the same way: open a new CheatRoad, arrange, act through its mediator,
 * read back, compare. The helpers above the table resolve the player's data from the road they are
 * given. Unlocking the boosters has a test of its own, which also checks the signals sent.
 */
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.DevTools;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.Tests.Startup;

namespace Orvani.Lunaveils.Tests.DevTools;

/// <summary>The cheat actions on the player's values, through the mediator the developer first scene made.</summary>
public sealed class CheatMediatorTests
{
    /// <summary>One cheat: the state before, the action, what is read afterwards and what it must be.</summary>
    private sealed record Case(Action<RoadWorld> Arrange, Action<SRDebuggerCheatMediator> Act, Func<RoadWorld, object> Read, object Expected);

    /// <summary>
    /// The state is resolved from the given road on each call and not kept, so a case does not read
    /// the state of another case's road.
    /// </summary>
    private static PlayerStateData State(RoadWorld road) => road.Resolve<PlayerStateData>();
    private static PlayerIAPData Iap(RoadWorld road) => road.Resolve<PlayerIAPData>();
    private static PlayerSocialData Social(RoadWorld road) => road.Resolve<BookKeepingSocialData>().playerSocialData;
    private static PlayerBoosterDataMutator Boosters(RoadWorld road) => road.Resolve<PlayerBoosterDataMutator>();
    /// <summary>
    /// The maximum is asked of the life system, so the cases that expect full lives do not depend
    /// on its number. They compare inside Read and expect true, since the table's expected values
    /// are fixed before a road exists.
    /// </summary>
    private static int LifeMax(RoadWorld road) => road.Resolve<LifeSystem>().LifeAmountMax();
    /// <summary>
    /// The arrange step for cases that can start from the state a new road gives.
    /// </summary>
    private static void Nothing(RoadWorld road) { }

    /// <summary>
    /// Gives the road a challenge for SetPCLevel to work on; setting a level for an id that was not
    /// added leaves no record of it. The expiry is 24 hours ahead on the world's own clock, so it
    /// does not depend on the machine's time.
    /// </summary>
    internal static void Challenge(RoadWorld road, string id) => road.Resolve<PeriodicChallengeSystem>().AddPeriodicChallengeData(new PeriodicChallengeActionData
    {
        expiryDate = road.World.TimeProvider.GetUtcNow().UtcDateTime.AddHours(24),
        periodicChallengeData = new PeriodicChallengeData { configData = new PeriodicChallengeConfigData { periodicChallengeId = id, maxTryCountAmount = 3 } },
    });

    /// <summary>
    /// Coins and stars may go below zero (250 - 400 = -150), but lives stop at the maximum. The
    /// shovel cheat lifts a negative amount to zero before adding, so -3 and 2 give 2, whereas the
    /// rainbow row adds 1 + 5 = 6 in the PLAYER source and leaves SYSTEM at 0. Unlimited time is
    /// kept in seconds: 1 hour and 30 minutes are 3600 + 1800 = 5400, and 90.9 keeps its fraction.
    /// The delegates run only inside the test, so building the table touches no world.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["Add Coin steps by the amount"] = new(r => State(r).coin.Value = 250, m => m.AddCoinMethod(100000), r => State(r).coin.Value, 100250),
        ["Add Coin with a negative amount subtracts below zero"] = new(r => State(r).coin.Value = 250, m => m.AddCoinMethod(-400), r => State(r).coin.Value, -150),
        ["Add Life is capped at the maximum"] = new(r => State(r).life.Value = 1, m => m.AddLifeMethod(99), r => State(r).life.Value == LifeMax(r), true),
        ["Add Life adds"] = new(r => State(r).life.Value = 1, m => m.AddLifeMethod(2), r => State(r).life.Value, 3),
        ["Add Dust adds stars, a negative amount below zero"] = new(r => State(r).star.Value = 3, m => m.AddDustMethod(-5), r => State(r).star.Value, -2),
        ["Set Level"] = new(Nothing, m => m.SetLevel(12), r => State(r).level.Value, 12),
        ["Set Area"] = new(Nothing, m => m.SetArea(3), r => State(r).currentAreaProgress.Value, 3),
        ["Set Periodic Challenge Level"] = new(r => Challenge(r, "pc-spring"), m => m.SetPCLevel("pc-spring", 4),
            r => r.Resolve<PlayerPeriodicChallengeDataMutator>().GetPeriodicChallengeData("pc-spring").level.Value, 4),
        ["Set Periodic Challenge Level of a challenge not loaded changes nothing"] = new(r => Challenge(r, "pc-spring"), m => m.SetPCLevel("pc-autumn", 4),
            r => r.Resolve<PlayerPeriodicChallengeDataContainer>().playerPeriodicChallengeDataList.Any(c => c.challengeID.Value == "pc-autumn"), false),
        ["Add Magic Wand unlocks and first repairs a negative amount"] = new(
            r => Boosters(r).SetBoosterAmount(BoosterType.SHOVEL, -3, PlayerBoosterSource.PLAYER, false), m => m.AddShovelMethod(BoosterType.SHOVEL, 2),
            r => (Boosters(r).IsBoosterUnlock(BoosterType.SHOVEL), Boosters(r).GetBoosterAmount(BoosterType.SHOVEL, PlayerBoosterSource.PLAYER)), (true, 2)),
        ["Add Rainbow unlocks and adds to the player's amount only"] = new(
            r => Boosters(r).SetBoosterAmount(BoosterType.RAINBOW, 1, PlayerBoosterSource.PLAYER, false), m => m.AddBoosterMethod(BoosterType.RAINBOW, 5),
            r => (Boosters(r).IsBoosterUnlock(BoosterType.RAINBOW), Boosters(r).GetBoosterAmount(BoosterType.RAINBOW, PlayerBoosterSource.PLAYER),
                Boosters(r).GetBoosterAmount(BoosterType.RAINBOW, PlayerBoosterSource.SYSTEM)), (true, 6, 0)),
        ["Set Win Streak sets both counters"] = new(Nothing, m => m.SetWinStreak(4),
            r => (State(r).playerWinStreakCount.Value, State(r).playerWinStreakResetableCount.Value), (4, 4)),
        ["Set Win Level Count"] = new(Nothing, m => m.SetWinLevelCount(6), r => State(r).playerGownWinLevelCount.Value, 6),
        ["Set Lose Streak"] = new(Nothing, m => m.SetLoseStreakCount(2), r => State(r).playerLoseStreakCount.Value, 2),
        ["Reset Last Loadout Ads Time"] = new(r => State(r).lastLoadoutAds.Value = 12345, m => m.ResetLastLoadoutAds(), r => State(r).lastLoadoutAds.Value, 0d),
        ["Add Unlimited Life adds the exact seconds and fills the lives"] = new(r => State(r).life.Value = 1, m => m.AddUnlimitedLifeTime(0, 0, 90.9),
            r => (State(r).unlimitedLifeRemainingTime.Value, State(r).life.Value == LifeMax(r)), (90.9, true)),
        ["Add Unlimited Life widens hours and minutes"] = new(Nothing, m => m.AddUnlimitedLifeTime(1, 30, 0),
            r => State(r).unlimitedLifeRemainingTime.Value, 5400d),
        ["Revive Reward Ads Widget sets four lives"] = new(r => State(r).life.Value = 0, m => m.ReviveRewardAdsWidget(),
            r => State(r).life.Value, 4),
        ["Reset Ask Life Friend List"] = new(r => Social(r).askedLifeFriendList = ["ana"], m => m.ResetAskLifeFriendList(), r => Social(r).askedLifeFriendList!.Count, 0),
        ["Reset Send Life Friend List"] = new(r => Social(r).sentLifeFriendList = ["ben"], m => m.ResetSendLifeFriendList(), r => Social(r).sentLifeFriendList!.Count, 0),
        ["Reset Last Ask Life Time"] = new(r => Social(r).lastAskLifeTime = new DateTime(2026, 3, 1), m => m.ResetLastAskLifeTime(), r => Social(r).lastAskLifeTime, DateTime.MinValue),
        ["Reset Last Send Life Time"] = new(r => Social(r).lastSendLifeTime = new DateTime(2026, 3, 1), m => m.ResetLastSendLifeTime(), r => Social(r).lastSendLifeTime, DateTime.MinValue),
        ["Set Sum Iap Transaction stores a float"] = new(Nothing, m => m.SetSumIapTransaction(7), r => Iap(r).sumIapTransaction, 7f),
        ["Set Iap Buy Count"] = new(Nothing, m => m.SetIapBuyCount(3), r => Iap(r).totalIapTransactionCount, 3),
        ["Reset Last Shown Offer Timer"] = new(Nothing, m => m.ResetLastShownOfferTimer(), r => Iap(r).lastTimeShowOffer, DateTime.MinValue),
        ["Reset Showed Offer History"] = new(r => Iap(r).showedOffers.Add("o1"), m => m.ResetShowedOfferHistory(), r => Iap(r).showedOffers.Count, 0),
        ["Reset Rejected Offer History"] = new(r => Iap(r).rejectedOffers.Add("o1"), m => m.ResetRejectedOfferHistory(), r => Iap(r).rejectedOffers.Count, 0),
        ["Reset Bought Offer History"] = new(r => Iap(r).boughtOffers.Add("o1"), m => m.ResetBoughtOfferHistory(), r => Iap(r).boughtOffers.Count, 0),
        ["Create Dummy Online Offer Bundle"] = new(Nothing, m => m.CreateDummyOnlineOfferBundle(), r => r.Resolve<SegmentedOfferStore>().onlineOfferBundle is { } o
            ? (o.ID, o.offerBundleType, o.duration, o.maxTransaction, o.rewards.Single().rewardType, o.rewards.Single().amount, o.expiryDate)
            : default, ("dummy_online_bundle", OfferBundleTypes.ONLINE, 172800f, -1, IAPPrizeType.COIN, 2, (DateTime?)null)),
        ["Remove Current Active Offer"] = new(r => r.Resolve<SegmentedOfferStore>().activeOfferBundle = new OfferBundle { ID = "starter" }, m => m.RemoveCurrentActiveOffer(),
            r => r.Resolve<SegmentedOfferStore>().activeOfferBundle is null, true),
        ["Remove Online Offer"] = new(r => r.Resolve<SegmentedOfferStore>().onlineOfferBundle = new OfferBundle { ID = "spring" }, m => m.RemoveOnlineOffer(),
            r => r.Resolve<SegmentedOfferStore>().onlineOfferBundle is null, true),
    };

    /// <summary>
    /// Only the names go to the theory, because delegates do not serialize as test data; a row
    /// added to Cases is picked up without another change. Names must differ: the initializer
    /// assigns by key, so a repeated name would silently replace the earlier row.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_cheat_changes_its_player_value(string name)
    {
        var cheat = Cases[name];
        // A new road for each case keeps one cheat's changes out of the next.
        using var road = CheatRoad.Open();
        cheat.Arrange(road);

        cheat.Act(road.Mediator());

        // Both sides are boxed, so the type counts as well as the number: an int 0 would not match
        // a double 0, hence 0d, 7f and 5400d in the table.
        Assert.Equal(cheat.Expected, cheat.Read(road));
    }

    [Fact]
    public void Unlock_all_boosters_sets_each_of_the_six_to_three_even_above_and_announces_each()
    {
        using var road = CheatRoad.Open();
        var boosters = Boosters(road);
        // One booster starts above the target, which tells setting from topping up: 9 has to come
        // down to 3.
        boosters.SetBoosterAmount(BoosterType.SHOVEL_AREA, 9, PlayerBoosterSource.PLAYER, false);
        var got = new List<(BoosterType, int)>();
        // Subscribed after the amount is arranged, so the list holds only what the cheat
        // announces.
        using var _ = road.World.ProjectContext.Signals.Subscribe<GlobalSignal.BoosterGetSignal>(s => got.Add((s.Booster, s.Amount)));

        road.Mediator().UnlockAllBooster();

        BoosterType[] six = [BoosterType.SHOVEL, BoosterType.SHOVEL_STRIPE, BoosterType.SHOVEL_AREA, BoosterType.STRIPE_AREA, BoosterType.RAINBOW, BoosterType.DOUBLE_FLYING];
        Assert.All(six, kind => Assert.Equal((true, 3), (boosters.IsBoosterUnlock(kind), boosters.GetBoosterAmount(kind, PlayerBoosterSource.PLAYER))));
        // Each signal carries the new amount, 3, and not the difference, even for the booster that
        // dropped from 9. The order counts too: the signals have to come in the order of the array
        // above.
        Assert.Equal(six.Select(kind => (kind, 3)), got);
    }
}
