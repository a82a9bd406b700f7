/*
 * Tests which offer the player is given, using the services of a RoadWorld. A test fills the
 * store's offer table, shapes the player's history through the store, the mutators or fired
 * signals, moves the host's clock and then asks GetActiveOffer. That call also writes: it saves
 * the chosen id and records expired offers as rejected, so the order of calls matters. The second
 * class runs the whole start-up over a copied resource folder to see what a malformed table does.
 */
using R3;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.Tests.Startup;

namespace Orvani.Lunaveils.Tests.Shop;

public sealed class OfferSelectionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test case, so table, clock and history start
    /// afresh.
    /// </summary>
    private readonly RoadWorld _road = new();

    /// <summary>
    /// These resolve again on each use. The tests write through one call and read through another,
    /// so the container must return the same store and player data each time.
    /// </summary>
    private SegmentedOfferSystem System => _road.Resolve<SegmentedOfferSystem>();
    private SegmentedOfferStore Store => _road.Resolve<SegmentedOfferStore>();
    private DateTime Now => _road.Resolve<TimeProvider>().GetUtcNow().UtcDateTime;

    public void Dispose() => _road.Dispose();

    /// <summary>
    /// Defaults give an offer of 600 seconds that can be bought once and has no conditions. The
    /// conditions and reset arguments are pasted in as raw JSON, so the caller supplies the quotes,
    /// as in "\"a\"".
    /// </summary>
    private static string Offer(string id, int priority, string conditions = "", string reset = "", float duration = 600, int max = 1)
        => $$"""{"ID":"{{id}}","iapID":"bundle_starter","duration":{{duration}},"maxTransaction":{{max}},"imagePath":"starter","widgetID":0,"displayedDiscountValue":"","priority":{{priority}},"conditions":[{{conditions}}],"rewards":[{"rewardType":0,"amount":100}],"resetRejectedOffers":[{{reset}}]}""";

    /// <summary>
    /// Goes through OfferTable.Parse, so the stored list has the parser's order and not the order
    /// of the arguments.
    /// </summary>
    private void Table(params string[] offers) => Store.localOfferBundlesDB = OfferTable.Parse("[" + string.Join(",", offers) + "]");

    private void Fire(AnalyticsConst.IAPOfferType type)
        => _road.Resolve<global::Lunaveils.Engine.DI.SignalBus>().Fire(new GlobalSignal.IAPOfferSignal(new IAPOfferData(type, "", "")));

    private const string Rejected = """{"type":"DONT_SHOW_IF_REJECTED","payload":{}}""";

    [Fact]
    public void The_default_table_loads_sorted_by_priority_and_covers_every_condition_type()
    {
        System.InitSystem().Subscribe(_ => { });

        var offers = Store.localOfferBundlesDB;
        Assert.Equal("starter_welcome", offers[0].ID);
        Assert.True(offers.Zip(offers.Skip(1)).All(p => p.First.priority <= p.Second.priority));
        var used = offers.SelectMany(o => o.conditions).Select(c => c.type!).ToHashSet();
        Assert.Superset(ConditionTypes.Comparisons.Concat(ConditionTypes.Flags).ToHashSet(), used);
        // The superset check would let the table use further types; the count pins the total, so
        // this number changes when a condition type is added.
        Assert.Equal(19, used.Count);
    }

    [Fact]
    public void Local_offers_are_tried_by_priority_then_file_order_and_all_conditions_must_hold()
    {
        // Sorting gives blocked, first-of-equal, second-of-equal (all 0, in file order) and then
        // late (1). "blocked" asks for level 50, which the player has not reached, so the choice
        // falls to the next one.
        Table(Offer("late", 1), Offer("blocked", 0, """{"type":"PLAYER_LEVEL","payload":{"operatorType":"GTE","value":50}}"""),
              Offer("first-of-equal", 0), Offer("second-of-equal", 0));

        Assert.Equal(["blocked", "first-of-equal", "second-of-equal", "late"], Store.localOfferBundlesDB.Select(o => o.ID));
        Assert.Equal("first-of-equal", System.GetActiveOffer()?.ID);
        Assert.Equal("first-of-equal", _road.Resolve<PlayerIAPData>().activeOfferBundleId);
    }

    /// <summary>
    /// The cooldown is 1380 minutes, or 82,800 seconds. At exactly that age the offer is still held
    /// back; one second more releases it.
    /// </summary>
    [Theory]
    [InlineData(1380 * 60, false)]
    [InlineData(1380 * 60 + 1, true)]
    public void A_local_offer_waits_out_the_cooldown_since_the_last_show(int secondsAgo, bool offered)
    {
        Table(Offer("a", 0));
        Store.lastTimeShowOffer = Now.AddSeconds(-secondsAgo);

        Assert.Equal(offered ? "a" : null, System.GetActiveOffer()?.ID);
    }

    [Fact]
    public void The_cooldown_runs_on_the_clock_after_a_show()
    {
        // "a" carries the rejection condition, so once its id is in the rejected list it cannot be
        // picked again and "b" is left.
        Table(Offer("a", 0, Rejected, duration: 60), Offer("b", 1));
        var shown = System.GetActiveOffer();
        Assert.Equal("a", shown?.ID);
        // As the main menu does when it shows the offer: its timer starts and the cooldown restarts.
        _road.Resolve<PlayerIAPDataMutator>().IapOfferBundle_OnIapShownToPlayer(shown!, false);
        Store.lastTimeShowOffer = Now;

        _road.Host.Advance(61);               // "a" runs out: recorded as rejected, none until the cooldown ends
        Assert.Null(System.GetActiveOffer());
        Assert.Equal(["a"], Store.rejectedOffers);

        // Together with the 61 seconds above, 82,861 seconds have passed since the show, just over
        // the 82,800 of the cooldown.
        _road.Host.Jump(1380 * 60);
        Assert.Equal("b", System.GetActiveOffer()?.ID);
    }

    [Fact]
    public void The_saved_offer_comes_before_the_online_offer_which_comes_before_local_ones()
    {
        // Level 28 admits the online offer; the next test shows that 27 does not.
        _road.Resolve<PlayerStateDataMutator>().SetLevel(28);
        // "saved" has the worse priority, 5 against 0, so it can win only through its saved id.
        Table(Offer("local", 0), Offer("saved", 5, duration: 120));
        System.AddOnlineOffers(new OfferBundle { ID = "online", iapID = "bundle_mega", duration = 3600, maxTransaction = 2 });
        _road.Resolve<PlayerIAPDataMutator>().SetActiveOfferBundleId("saved");

        Assert.Equal("saved", System.GetActiveOffer()?.ID);

        // One second past the 120 that "saved" lasts, so it gives way and its id moves to the
        // rejected list.
        _road.Host.Advance(121);
        Assert.Equal("online", System.GetActiveOffer()?.ID);
        Assert.Equal(["saved"], Store.rejectedOffers);

        // Bought twice it reaches its cap; the local table is next.
        Fire(AnalyticsConst.IAPOfferType.OFFER_TAKEN);
        Assert.Equal("online", System.GetActiveOffer()?.ID);
        Fire(AnalyticsConst.IAPOfferType.OFFER_TAKEN);
        Assert.Equal("local", System.GetActiveOffer()?.ID);
    }

    [Fact]
    public void Below_the_remote_offer_level_the_online_offer_is_never_chosen()
    {
        _road.Resolve<PlayerStateDataMutator>().SetLevel(27);
        // With no purchase cap and an hour to run, neither limit explains a refusal; the level
        // does.
        System.AddOnlineOffers(new OfferBundle { ID = "online", duration = 3600, maxTransaction = -1 });

        Assert.Null(System.GetActiveOffer());
    }

    [Fact]
    public void A_saved_id_no_offer_carries_is_emptied()
    {
        // The level 99 condition keeps "a" out, so no new choice overwrites the saved id and the
        // clearing itself can be seen.
        Table(Offer("a", 0, """{"type":"PLAYER_LEVEL","payload":{"operatorType":"GTE","value":99}}"""));
        _road.Resolve<PlayerIAPDataMutator>().SetActiveOfferBundleId("gone");

        Assert.Null(System.GetActiveOffer());
        Assert.Equal("", _road.Resolve<PlayerIAPData>().activeOfferBundleId);
    }

    /// <summary>
    /// Follows one offer through its events. "a" starts out rejected, so "b" is chosen; two views
    /// add two history entries and ignoring it adds no rejection. Buying "b" removes both copies of
    /// "a", which its reset list names, but leaves "x". "a" then qualifies again and wins by
    /// priority.
    /// </summary>
    [Fact]
    public void Events_build_the_history_and_a_purchase_forgives_listed_rejections()
    {
        Table(Offer("a", 0, Rejected), Offer("b", 1, Rejected, reset: "\"a\"", max: -1));
        Store.rejectedOffers.AddRange(["a", "x", "a"]);
        var resets = 0;
        using var _ = Store.OnSegmentedOfferStoreReset_Evt.Subscribe(_ => resets++);

        Assert.Equal("b", System.GetActiveOffer()?.ID);
        Fire(AnalyticsConst.IAPOfferType.OFFER_VIEW);
        Fire(AnalyticsConst.IAPOfferType.OFFER_VIEW);
        Fire(AnalyticsConst.IAPOfferType.OFFER_IGNORED);
        Assert.Equal(["b", "b"], Store.showedOffers);
        Assert.Equal("b", Store.activeOfferBundle?.ID);
        // Asking for the end date stores an entry for "b", so the empty check further down proves
        // that the purchase removed it.
        _road.Resolve<PlayerIAPDataMutator>().IapOffer_GetEndDate(Store.activeOfferBundle!);

        Fire(AnalyticsConst.IAPOfferType.OFFER_TAKEN);

        Assert.Equal(["b"], Store.boughtOffers);
        Assert.Equal(["x"], Store.rejectedOffers);
        Assert.Null(Store.activeOfferBundle);
        Assert.Empty(_road.Resolve<PlayerIAPData>().iapScheduleEndDate);
        Assert.Equal(1, resets);
        Assert.Equal("a", System.GetActiveOffer()?.ID);
    }

    [Fact]
    public void A_local_offer_bought_up_to_its_cap_is_passed_over()
    {
        Table(Offer("a", 0, max: 1), Offer("b", 1));
        // Written straight to the store's purchase list, without a signal: one entry meets the cap
        // of 1.
        Store.boughtOffers.Add("a");

        Assert.Equal("b", System.GetActiveOffer()?.ID);
    }

    /// <summary>
    /// The last two rows are complete entries with one bad field, a reward type of 99 or an amount
    /// of -5, so the message can come from that field alone.
    /// </summary>
    [Theory]
    [InlineData("{}", "not a JSON array")]
    [InlineData("[1]", "not an object")]
    [InlineData("[{", "not valid JSON")]
    [InlineData("""[{"ID":"a"}]""", "\"iapID\" is missing")]
    [InlineData("""[{"ID":"a","iapID":"p","duration":1,"maxTransaction":1,"imagePath":"","widgetID":0,"displayedDiscountValue":"","priority":0,"conditions":[],"rewards":[{"rewardType":99,"amount":1}],"resetRejectedOffers":[]}]""", "unknown reward type")]
    [InlineData("""[{"ID":"a","iapID":"p","duration":1,"maxTransaction":1,"imagePath":"","widgetID":0,"displayedDiscountValue":"","priority":0,"conditions":[],"rewards":[{"rewardType":0,"amount":-5}],"resetRejectedOffers":[]}]""", "negative reward amount")]
    public void A_malformed_table_is_rejected_with_a_clear_error(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => OfferTable.Parse(text));
        Assert.Contains(message, e.Message);
    }
}

public sealed class OfferStageTests
{
    /// <summary>
    /// A null table keeps the shipped file with its 5 offers. The other two fail at different
    /// depths, one as valid JSON with fields missing and one as no JSON at all, and both leave the
    /// list empty while the start-up still reaches play.
    /// </summary>
    [Theory]
    [InlineData(null, 5)]
    [InlineData("""[{"ID":"half an offer"}]""", 0)]
    [InlineData("not json", 0)]
    public void The_start_up_loads_the_offer_table_and_goes_on_without_offers_when_it_is_malformed(string? table, int offers)
    {
        // Works on a private copy, so overwriting the table does not touch the build output that
        // other tests read.
        var resources = Directory.CreateTempSubdirectory("lunaveils-offers-").FullName;
        try
        {
            var from = Path.Combine(AppContext.BaseDirectory, "content", "Resources");
            // Folders come first because File.Copy does not create them.
            foreach (var directory in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
                Directory.CreateDirectory(Path.Combine(resources, Path.GetRelativePath(from, directory)));
            foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
                File.Copy(file, Path.Combine(resources, Path.GetRelativePath(from, file)));
            // Must follow the copying, since File.Copy without its overwrite argument throws when
            // the target exists.
            if (table is not null) File.WriteAllText(Path.Combine(resources, "Global Settings", "segmentedOfferDB.json"), table);
            // Declared inside the try block, so the world is disposed before the finally block
            // deletes its resource folder.
            using var road = new RoadWorld(new RoadOptions { ResourcesRoot = resources });
            // A development build, which writes the start-up's log.
            var environment = road.Resolve<AppEnvironmentData>();
            environment.ENV = AppENV.STAGING;
            environment.patchConfigPath = ZORConstants.RemoteAssetsConfigsPath.STAGING;
            road.Log.AllowError("[Downloading Config Stream]"); // the host is down
            if (table is not null) road.Log.ExpectError("[ZOR:Offers] The offer stage failed: ");

            road.RunToPlay();

            Assert.Equal(offers, road.Resolve<SegmentedOfferStore>().localOfferBundlesDB.Count);
        }
        finally
        {
            Directory.Delete(resources, true);
        }
    }
}
