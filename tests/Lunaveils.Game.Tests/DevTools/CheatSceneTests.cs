/*
 * Runs the scene-dependent cheats of the mediator and checks what they ask of the UI. Estate takes
 * a developer run to the environment scene and records the state, modal, show and hide signals
 * sent there, so tests compare recorded requests instead of looking at screens. Blocker and Pop
 * name the pair of requests that open and close the blocking screen around a server call. The last
 * two tests stay in the date scene, where cheats either throw for lack of a binding or do nothing.
 */
using Lunaveils.Engine.DI;
using Lunaveils.Game.Tests.Analytics;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.DevTools;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;
using R3;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.DevTools;

/// <summary>The cheats that act on the open scene: its UI, its services and the server calls behind the blocking screen.</summary>
public sealed class CheatSceneTests
{
    /// <summary>The developer road on to the estate, with every UI request of the estate's scene recorded.</summary>
    private sealed class Estate : IDisposable
    {
        /// <param name="offers">At level 20 with the shipped offer table, whose starter offer greets the player.</param>
        public Estate(bool offers = false)
        {
            // Road is set by its property initializer, so the developer run is already open here.
            // The level has to be set before the estate loads, because the scene reads it on
            // starting.
            Road.Resolve<PlayerStateDataMutator>().SetLevel(offers ? 20 : 3);
            if (offers)
            {
                Road.Resolve<PlayerQuestDataMutator>().SetLastDayQuestShownToCurrentDay();
                // The offer system has to be set up before the scene loads, or no offer would
                // greet the player.
                Road.Resolve<SegmentedOfferSystem>().InitSystem().Subscribe(_ => { });
            }
            Road.Go(Productions.ENVIRONMENT);
            Road.Settle();
            // Taken after the scene has loaded and settled: these signals belong to its own
            // context, and the requests of its start stay out of the lists.
            var bus = Road.World.Scenes.ActiveScene!.Context!.Signals;
            _subscriptions.Add(bus.Subscribe<ChangeStateSignal>(s => Requests.Add((s.ButtonBehavior, s.State))));
            _subscriptions.Add(bus.Subscribe<SetModalSignal>(s => Modals.Add(s.ModalStruct.modalId)));
            _subscriptions.Add(bus.Subscribe<ShowUISignal>(s => Shown.Add(s.State)));
            _subscriptions.Add(bus.Subscribe<HideUISignal>(s => Hidden.Add(s.State)));
        }

        private readonly List<IDisposable> _subscriptions = new();

        public RoadWorld Road { get; } = CheatRoad.Open();
        /// <summary>
        /// Looked up on each use, and throws if the run has no mediator.
        /// </summary>
        public SRDebuggerCheatMediator Mediator => Road.Mediator();
        public List<(EnumButtonBehavior, EnumState)> Requests { get; } = new();
        public List<string?> Modals { get; } = new();
        public List<EnumState> Shown { get; } = new();
        public List<EnumState> Hidden { get; } = new();
        /// <summary>
        /// Read from the active scene each time, so it tells the state at the moment of the call.
        /// </summary>
        public EnumState UIState => Road.World.Scenes.ActiveScene!.Context!.Resolve<UIModel>().activeState.Name;

        /// <summary>
        /// The subscriptions go first, while the context they listen to still exists.
        /// </summary>
        public void Dispose()
        {
            foreach (var s in _subscriptions) s.Dispose();
            Road.Dispose();
        }
    }

    /// <summary>
    /// What a server cheat sends before its call; Pop below is sent once the answer is in.
    /// </summary>
    private static readonly (EnumButtonBehavior, EnumState) Blocker = (EnumButtonBehavior.GoToState, EnumState.Transition_BlockerModal);
    private static readonly (EnumButtonBehavior, EnumState) Pop = (EnumButtonBehavior.PopState, EnumState.None);

    [Fact]
    public void Unlimited_lives_with_a_UI_show_the_whole_seconds_as_a_cheat_reward_and_add_the_exact_ones()
    {
        using var e = new Estate();

        // The fraction separates the two paths: the reward window shows 90 whole seconds, while
        // the player's timer receives 90.9.
        e.Mediator.AddUnlimitedLifeTime(0, 0, 90.9);
        e.Road.Settle();

        Assert.Equal([(EnumButtonBehavior.GoToState, EnumState.MainMenu_Reward)], e.Requests);
        var rewards = e.Road.Resolve<BookKeepingRewardData>();
        Assert.Equal(SRDebuggerCheatMediator.CHEAT_REWARD_TITLE, rewards.rewardTitleKey.Value);
        var item = Assert.Single(rewards.rewardViewData);
        // The expected picture and amount come from the same sprite data the game uses, asked for
        // 90 seconds.
        var ninety = e.Road.Resolve<RewardSpriteData>().GetRewardViewData(IAPPrizeType.UNLIMITED_LIVES, 90).Single();
        Assert.Equal((ninety.RewardSprite, ninety.RewardAmount), (item.RewardSprite, item.RewardAmount));
        Assert.Equal(90.9, e.Road.Resolve<PlayerStateData>().unlimitedLifeRemainingTime.Value);
    }

    [Fact]
    public void Show_and_hide_UI_pass_the_state_to_the_scene_without_a_state_change()
    {
        using var e = new Estate();

        // Two different states, so a mix-up of the show and hide signals would be noticed.
        e.Mediator.ShowUI(EnumState.Settings);
        e.Mediator.HideUI(EnumState.MainMenu);

        Assert.Equal([EnumState.Settings], e.Shown);
        Assert.Equal([EnumState.MainMenu], e.Hidden);
        Assert.Empty(e.Requests);
    }

    /// <summary>
    /// Null picks the normal claim and a date picks the custom one; the estate is at level 3 in
    /// both cases.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("2026-03-02")]
    public void A_daily_reward_the_level_does_not_allow_opens_and_closes_the_blocking_screen_and_shows_no_window(string? claimDate)
    {
        using var e = new Estate();

        if (claimDate is null) e.Mediator.ClaimDailyReward();
        else e.Mediator.CustomClaimDailyReward(claimDate);
        e.Road.Settle();

        // The blocker must be closed even though nothing is granted, or the player would be stuck
        // behind it.
        Assert.Equal([Blocker, Pop], e.Requests);
        Assert.Equal(EnumState.MainMenu, e.UIState);
    }

    /// <summary>
    /// Zeros, a thirteenth month and no text at all are refused before the blocker opens, so no
    /// request is recorded.
    /// </summary>
    [Theory]
    [InlineData("0000-00-00")]
    [InlineData("2026-13-01")]
    [InlineData("")]
    public void A_custom_claim_date_that_is_no_date_changes_nothing_and_shows_no_screen(string date)
    {
        using var e = new Estate();
        var before = e.Road.Resolve<PlayerStateData>().coin.Value;

        e.Mediator.CustomClaimDailyReward(date);
        e.Road.Settle();

        Assert.Empty(e.Requests);
        Assert.Equal(before, e.Road.Resolve<PlayerStateData>().coin.Value);
    }

    [Fact]
    public void A_daily_deal_that_cannot_reach_the_server_closes_the_blocker_and_shows_the_no_connection_notice()
    {
        using var e = new Estate();

        e.Mediator.GetDailyDeal();
        e.Road.Settle();

        // The blocker is popped before the notice opens, so the pop takes away the blocker and not
        // the notice.
        Assert.Equal([Blocker, Pop, (EnumButtonBehavior.GoToState, EnumState.Modal)], e.Requests);
        Assert.Equal([SRDebuggerCheatMediator.NO_CONNECTION_MODAL], e.Modals);
    }

    [Fact]
    public void Expiring_the_challenges_ends_each_challenge_and_widget_now_and_rebuilds_the_widget_bar_once_over()
    {
        using var e = new Estate();
        CheatMediatorTests.Challenge(e.Road, "pc-spring");
        var widgets = e.Road.Resolve<BookKeepingLoadData>();
        // Ends two days from now, so only the cheat can make it run out within the test.
        widgets.widgetPeriodicChallengeList.Add(new WidgetViewModelData("pc-spring", true, DateTime.Now.AddDays(2), WidgetType.PERIODIC_CHALLENGE));
        var counts = new List<int>();
        // Subscribed after the setup, so the counts come from the cheat alone.
        using var _ = widgets.widgetList.ObserveCountChanged().Subscribe(counts.Add);
        var before = widgets.widgetList.Count;

        e.Mediator.SetPeriodicChallengeExpired();

        var clock = e.Road.World.TimeProvider;
        Assert.False(e.Road.Resolve<PeriodicChallengeSystem>().periodicChallengeData["pc-spring"].IsDateValid(clock));
        Assert.True(widgets.widgetPeriodicChallengeList.Single().GetRemainingTime(clock) <= TimeSpan.Zero);
        // The widget bar grows by one and shrinks back: with 2 widgets the counts are 3, then 2.
        // The length is unchanged, but whoever watches the count is told to rebuild.
        Assert.Equal([before + 1, before], counts);
    }

    [Fact]
    public void Rejecting_the_offer_reports_it_and_drops_it_and_with_no_offer_reports_nothing()
    {
        using var e = new Estate();
        var store = e.Road.Resolve<SegmentedOfferStore>();
        var reported = new List<(AnalyticsConst.IAPOfferType, string, string)>();
        using var _ = e.Road.World.ProjectContext.Signals.Subscribe<GlobalSignal.IAPOfferSignal>(s => reported.Add((s.Offer.iapOfferType, s.Offer.bundleId, s.Offer.scheduleId)));
        store.activeOfferBundle = new OfferBundle { ID = "starter" };

        e.Mediator.RejectCurrentOffer();
        // The second call finds no offer, since the first one cleared it, so the list below holds
        // a single report.
        e.Mediator.RejectCurrentOffer();

        Assert.Equal([(AnalyticsConst.IAPOfferType.OFFER_REJECTED, "starter", "")], reported);
        Assert.Null(store.activeOfferBundle);
    }

    [Fact]
    public void Rejecting_the_offer_the_estate_is_showing_is_reported_as_that_showings_follow_up()
    {
        using var e = new Estate(offers: true);
        // Makes sure the offer is really on screen, so that the rejection follows a view already
        // reported.
        Assert.Equal(EnumState.IAP_SpecialOffer, e.UIState);

        e.Mediator.RejectCurrentOffer();
        e.Road.Host.Step(2);

        // One view and then one rejection: the cheat must not report a second view.
        Assert.Equal(["OFFER_VIEW", "OFFER_REJECTED"], e.Road.AnalyticsSent("iapOffer", "type"));
    }

    [Fact]
    public void The_notification_cheats_schedule_the_leaving_reminders_of_the_scene_and_cancel_them()
    {
        using var e = new Estate();
        var plugin = (Orvani.Lunaveils.Online.DesktopLocalNotifications)e.Road.Resolve<Orvani.Lunaveils.Online.ILocalNotificationPlugin>();
        Assert.Empty(plugin.Pending);

        e.Mediator.PushAllNotifications();
        // The ids are copied before the clearing, as a lazy query would be read afterwards and
        // come out empty.
        var pushed = plugin.Pending.Select(p => p.Id).ToList();
        e.Mediator.ClearNotifications();

        // Lives are full at this point: the one-, three- and seven-day reminders.
        Assert.Equal([1, 3, 7], pushed.Order());
        Assert.Empty(plugin.Pending);
    }

    [Fact]
    public void A_scene_that_binds_no_such_service_stops_the_cheat_before_any_change()
    {
        using var road = CheatRoad.Open();
        var mediator = road.Mediator();
        var goals = road.Resolve<BookKeepingMatchThreeData>().goalProgresses;
        // A goal at 0 of 10 gives the goal cheats something they could change.
        goals.Add(new GoalProgress(new Goal(new TileData { dataName = "leaf" }, 10)));

        // The date scene has a container, but no UI, no notifications and no level signals.
        Assert.Throws<BindingException>(() => mediator.ShowUI(EnumState.Settings));
        Assert.Throws<BindingException>(() => mediator.PushAllNotifications());
        Assert.Throws<SignalNotDeclaredException>(() => mediator.SetGoalMethod(0));
        Assert.Throws<SignalNotDeclaredException>(() => mediator.AddGoalMethod(3));

        // Still 0, so both goal cheats stopped before they wrote any progress.
        Assert.Equal(0, goals.Single().progress);
    }

    [Fact]
    public void Server_and_level_cheats_with_no_UI_or_level_to_act_on_do_nothing()
    {
        using var road = CheatRoad.Open();
        var mediator = road.Mediator();
        // Counted after the start, so any line written by the cheats below makes the two counts
        // differ.
        var lines = road.Log.Lines.Count;

        mediator.ClaimDailyReward();
        mediator.CustomClaimDailyReward("2026-03-02");
        mediator.GetDailyDeal();
        mediator.GetCustomDailyDeal();
        mediator.ReshuffleMatchThree();
        TempCheatScript.Instance(road.World)!.WinMatch();
        // Gives work put off to a later frame the chance to show itself before the checks.
        road.Host.Step(2);

        // No server call was made (each one logs its answer) and no screen was asked for.
        Assert.Null(road.World.FindFirst<UIEvent>());
        Assert.Equal(lines, road.Log.Lines.Count);
    }
}
