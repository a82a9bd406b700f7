/*
 * Feeds the application-wide analytics listener with project signals and checks the events it
 * passes on. Create binds a RecordingModule into the scene of an AnalyticsWorld; a test fires on
 * the project bus and compares the recorded names in order. The listener reports userIdentifier as
 * soon as the world is up, so most checks skip the first recorded event. Some signals only trigger
 * a report whose values come from the bookkeeping data, which therefore has to be filled before
 * the signal is fired.
 */
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Analytics;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using static Orvani.Lunaveils.Contracts.AnalyticsConst;

namespace Lunaveils.Game.Tests.Analytics;

/// <summary>The application-wide listener, fed through the project's signals.</summary>
public sealed class AnalyticsListenerTests
{
    /// <summary>
    /// The optional scene action can add further bindings after the recording module.
    /// </summary>
    private static (AnalyticsWorld World, RecordingModule Module) Create(Action<Binder>? scene = null)
    {
        var module = new RecordingModule();
        return (new AnalyticsWorld(scene: b =>
        {
            b.BindInstance<IAnalyticsModule>(module);
            scene?.Invoke(b);
        }), module);
    }

    private static SignalBus Signals(AnalyticsWorld w) => w.World.ProjectContext.Signals;

    [Fact]
    public void The_listener_starts_with_the_user_identifier_and_counts_a_session()
    {
        var (w, module) = Create();
        using var _ = w;

        // Single also proves that nothing else is sent at the start. The session counter is at 1
        // because this first event raises it.
        Assert.Equal("userIdentifier", Assert.Single(module.Events).Name);
        Assert.Equal(1, w.Resolve<PlayerAnalyticsData>().sessionCount.Value);
    }

    [Theory]
    [InlineData(0, CoinUsageGoal.ADD_MOVE, new[] { "tutorial_start", "tutorial_finish" })]
    [InlineData(0, CoinUsageGoal.SHOVEL, new string[0])]
    [InlineData(40, CoinUsageGoal.SHOVEL, new[] { "coinUsage" })]
    public void A_free_continue_is_reported_as_its_tutorial_and_other_free_spends_not_at_all(int amount, CoinUsageGoal goal, string[] expected)
    {
        var (w, module) = Create();
        using var _ = w;

        // The amount and the goal decide together: 0 coins for ADD_MOVE becomes a tutorial start
        // and finish, 0 coins for SHOVEL sends nothing, and 40 coins for SHOVEL is an ordinary
        // coinUsage.
        Signals(w).Fire(new GlobalSignal.CoinUseSignal(amount, goal));

        Assert.Equal(expected, module.Names.Skip(1));
        // Only the free continue has a tutorial to look at; for the other cases Last would have no
        // such event to return.
        if (amount == 0 && goal == CoinUsageGoal.ADD_MOVE)
            Assert.Equal(("FREE_CONTINUE", "YES"), (module.Last("tutorial_finish")["tutorialID"].AsText, module.Last("tutorial_finish")["result"].AsText));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void A_coin_gain_is_reported_from_one_coin_on(int amount, int reports)
    {
        var (w, module) = Create();
        using var _ = w;

        // Zero is the boundary: a gain of 0 coins is dropped, a gain of 1 is reported.
        Signals(w).Fire(new GlobalSignal.CoinGetSignal(amount, CoinSource.COMPLETE_LEVEL));

        Assert.Equal(reports, module.Names.Count(n => n == "coinGet"));
    }

    [Theory]
    [InlineData("FIRST_QUEST", TutorialResult.YES)]
    [InlineData("BASIC", TutorialResult.NONE)]
    public void A_tutorial_start_records_its_result_and_sends_its_id(string id, TutorialResult result)
    {
        var (w, module) = Create();
        using var _ = w;

        Signals(w).Fire(new GlobalSignal.TutorialStartSignal(id));

        // The result depends on the id: FIRST_QUEST is recorded as YES at its start already, BASIC
        // as NONE. It is kept in the tutorial data, where a later finish event reads it.
        Assert.Equal(result, w.Resolve<Orvani.Lunaveils.Story.BookKeepingTutorialData>().tutorial_result);
        Assert.Equal(id, module.Last("tutorial_start")["tutorialID"].AsText);
    }

    [Theory]
    [InlineData(BoosterType.SHOVEL_STRIPE, "magicScepterBought")]
    [InlineData(BoosterType.RAINBOW, null)]
    public void An_in_level_booster_bought_sets_the_coin_origin_and_only_the_shovels_are_reported(BoosterType booster, string? expected)
    {
        var (w, module) = Create();
        using var _ = w;
        // Starts from IAP, so that the COIN expected at the end can only come from the bought
        // signal.
        w.Resolve<BookKeepingAnalyticsData>().boosterFrom = BoosterFrom.IAP;

        // The order matters: the purchase sets the origin, and the boosterGet that follows reports
        // it.
        Signals(w).Fire(new GlobalSignal.InGameBoosterBoughtSignal(booster, 1));
        Signals(w).Fire(new GlobalSignal.BoosterGetSignal(booster, 1));

        // A null expectation stands for a booster whose purchase has no event of its own, such as
        // RAINBOW; its boosterGet is still sent.
        Assert.Equal(expected is null ? ["boosterGet"] : [expected, "boosterGet"], module.Names.Skip(1));
        Assert.Equal("COIN", module.Last("boosterGet")["boosterFrom"].AsText);
    }

    [Fact]
    public void A_click_log_without_a_page_is_ignored()
    {
        var (w, module) = Create();
        using var _ = w;

        Signals(w).Fire(new GlobalSignal.ClickLogSignal(null));
        Signals(w).Fire(new GlobalSignal.ClickLogSignal(new ClickLogData(ClickLogPageId.COIN_SHOP, ClickLogSource.NOT_ENOUGH_COIN)));

        // Single covers both signals: the one with null adds no event and does not stop the next
        // from being reported.
        var log = Assert.Single(module.Events, e => e.Name == "clickLog").Data;
        Assert.Equal(("COIN_SHOP", "NOT_ENOUGH_COIN"), (log["pageId"].AsText, log["source"].AsText));
    }

    [Theory]
    // The offer signals in turn -> the events sent: every view, one follow-up per view, every taking as a purchase.
    [InlineData(new[] { IAPOfferType.OFFER_VIEW, IAPOfferType.OFFER_TAKEN }, new[] { "iapOffer:OFFER_VIEW", "inAppPurchase", "iapOffer:OFFER_TAKEN" })]
    [InlineData(new[] { IAPOfferType.OFFER_TAKEN, IAPOfferType.OFFER_TAKEN }, new[] { "inAppPurchase", "inAppPurchase" })]
    [InlineData(new[] { IAPOfferType.OFFER_VIEW, IAPOfferType.OFFER_IGNORED, IAPOfferType.OFFER_REJECTED }, new[] { "iapOffer:OFFER_VIEW", "iapOffer:OFFER_IGNORED" })]
    public void Each_offer_view_is_reported_with_one_follow_up_and_each_taking_as_a_purchase_of_the_offer(IAPOfferType[] signals, string[] expected)
    {
        var (w, module) = Create();
        using var _ = w;

        // The same offer is used for each signal, so only the order of the types differs between
        // the cases. A view allows one follow-up: after VIEW and IGNORED, the REJECTED sends
        // nothing, and a TAKEN without a view sends just its purchase.
        foreach (var type in signals) Signals(w).Fire(new GlobalSignal.IAPOfferSignal(new IAPOfferData(type, "bundle_starter", "starter")));

        // Adds the type to the iapOffer names, so that a view and its follow-up can be told apart
        // in one flat list.
        Assert.Equal(expected, module.Events.Skip(1).Select(e => e.Name == "iapOffer" ? "iapOffer:" + e.Data["type"].AsText : e.Name));
        Assert.All(module.Events.Where(e => e.Name == "inAppPurchase"), e => Assert.Equal(("bundle_starter", "IAP_OFFER"), (e.Data["bundleID"].AsText, e.Data["source"].AsText)));
    }

    [Fact]
    public void A_taken_offers_crediting_is_the_same_purchase_and_a_later_one_of_the_product_is_another()
    {
        var (w, module) = Create();
        using var _ = w;
        // Holds a coin prize, so each crediting leaves a coinGet whether or not it also counts as
        // a purchase.
        var product = new IAPPrizeData { productId = "bundle_starter", iapPrizes = [new IAPPrize(IAPPrizeType.COIN, 2500)] };

        Signals(w).Fire(new GlobalSignal.IAPOfferSignal(new IAPOfferData(IAPOfferType.OFFER_TAKEN, "bundle_starter", "starter")));
        Signals(w).Fire(new IAPSuccessSignal(product));
        Signals(w).Fire(new IAPSuccessSignal(product));

        // The taking sends the first inAppPurchase. The first crediting belongs to it and adds
        // only coinGet; the second finds no taking left to match, so it sends coinGet and a
        // purchase of its own.
        Assert.Equal(["inAppPurchase", "coinGet", "coinGet", "inAppPurchase"], module.Names.Skip(1));
    }

    [Fact]
    public void A_daily_reward_claim_without_a_claimed_day_sends_nothing()
    {
        var (w, module) = Create();
        using var _ = w;
        var calendar = w.Resolve<Orvani.Lunaveils.LiveOps.BookKeepingDailyRewardData>();

        // Fired twice: first with no calendar loaded, then with one whose claimed day is -1.
        // Neither may send an event.
        Signals(w).Fire(new GlobalSignal.ClaimDailyRewardSignal());
        calendar.SetDailyRewardDataFromJson(Orvani.Lunaveils.Tests.Daily.DailyReplies.Calendar(7, -1));
        Signals(w).Fire(new GlobalSignal.ClaimDailyRewardSignal());

        Assert.Equal(["userIdentifier"], module.Names);
    }

    [Fact]
    public void The_level_update_result_is_sent_only_while_an_update_was_found()
    {
        var (w, module) = Create();
        using var _ = w;
        var check = w.Resolve<BookKeepingAnalyticsData>();

        // The first signal comes before an update was found and must send nothing; Single below
        // would fail if both signals were reported.
        Signals(w).Fire(new GlobalSignal.LevelUpdateResultSignal());
        check.SetLevelUpdateAvailable(true, false);
        check.SetLevelUpdateResult(true);
        Signals(w).Fire(new GlobalSignal.LevelUpdateResultSignal());

        Assert.Equal("SUCCESS", Assert.Single(module.Events, e => e.Name == "levelUpdateResult").Data["levelUpdateResult"].AsText);
    }

    [Fact]
    public void Leaving_the_scene_removes_every_subscription()
    {
        var (w, _) = Create();
        using var __ = w;
        // Counted while the scene is alive. The project bus outlives the scene, so it can be asked
        // again after the unload.
        var before = Signals(w).ListenerCount<GlobalSignal.CoinGetSignal>();

        w.World.Scenes.UnloadScene(AnalyticsWorld.SceneName);
        // The count is taken after a frame has passed, by which time the unloaded scene has given
        // up its subscriptions.
        w.Host.Step();

        // Exactly one fewer: the listener held one subscription to this signal, and those of
        // others stay.
        Assert.Equal(before - 1, Signals(w).ListenerCount<GlobalSignal.CoinGetSignal>());
    }

    [Fact]
    public void A_removal_that_fails_is_logged_and_the_later_ones_still_run()
    {
        var log = new MemoryLogSink();
        log.ExpectError("Dispose Analytics Event Listener Exception: gone");
        var ran = new List<int>();

        // Called directly with three removals, the middle one throwing. The expected list 1, 3
        // shows that the exception neither escapes nor ends the loop.
        AnalyticsEventListener.RemoveAll([() => ran.Add(1), () => throw new InvalidOperationException("gone"), () => ran.Add(3)], new Logger(log));

        Assert.Equal([1, 3], ran);
        // Confirms that the error announced above was really logged.
        log.CheckErrors();
    }
}
