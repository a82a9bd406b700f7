/*
 * Tests the two session records kept beside the saved player data. BookKeepingPlayerData answers
 * level, quest and life questions by combining the player state, the configuration and three small
 * query interfaces, while BookKeepingLoadData holds the announcement queues, the current offer and
 * the widget lists, and uses the player record to decide which widgets show. The constructor wires
 * both around shared objects, so a test changes _state, _config, _world or _iap and then reads the
 * result through _player or _load. Offer timing goes through a mutator on a fake clock, which
 * makes end dates exact.
 */
using Lunaveils.Engine.DI;
using Lunaveils.Game.Tests.Foundation;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;

namespace Lunaveils.Game.Tests.Data;

public sealed class BookKeepingTests
{
    /// <summary>
    /// The fixed time that the fake clock reports, so end dates can be compared for equality
    /// instead of within a tolerance.
    /// </summary>
    private static readonly DateTime Now = new(2024, 5, 1, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// One object plays all three query interfaces that BookKeepingPlayerData takes, and tests set
    /// its answers through plain properties.
    /// </summary>
    private sealed class World : IQuestTotals, ILevelAvailability, IPlayerLifeStatus
    {
        public int FinishedQuestCount { get; set; }
        public int TotalQuestCount { get; set; } = 10;
        public int LastLevelWithData { get; set; } = 1000;
        /// <summary>
        /// Notes the pool id of each life question in the order asked, so a test can tell whether
        /// and for which pool the status was queried.
        /// </summary>
        public List<string> LifeQuestions { get; } = new();
        public bool LifeMaximum { get; set; }
        public bool LifeUnlimited { get; set; }

        /// <summary>
        /// Levels count from 1 and the upper bound is included: with LastLevelWithData at 49, level
        /// 49 exists and level 50 does not.
        /// </summary>
        public bool HasLevel(int levelNumber) => levelNumber >= 1 && levelNumber <= LastLevelWithData;

        public bool IsPlayerLifeMaximum(string poolId)
        {
            LifeQuestions.Add(poolId);
            return LifeMaximum;
        }

        public bool IsPlayerLifeUnlimited(string poolId)
        {
            LifeQuestions.Add(poolId);
            return LifeUnlimited;
        }
    }

    private readonly FakePlayerDataConfig _config = new();
    private readonly World _world = new();
    /// <summary>
    /// The player record keeps reading this same object, so setting level or life here takes effect
    /// on the next property read without rebuilding anything.
    /// </summary>
    private readonly PlayerStateData _state = new(TimeProvider.System);
    private readonly PlayerIAPData _iap = new();
    /// <summary>
    /// Static, so the root context is created once for the class, while xUnit gives each test case
    /// new instances of the other fields. Anything subscribed to it would outlive a single test.
    /// </summary>
    private static readonly SignalBus Signals = Context.CreateRoot("project", [new GlobalSignalsInstaller()]).Signals;
    private readonly PlayerIAPDataMutator _iapMutator;
    private readonly BookKeepingPlayerData _player;
    private readonly BookKeepingLoadData _load;

    /// <summary>
    /// The order matters: the load record needs both the mutator and the player record, so it is
    /// built last. The mutator writes into _iap, where tests can inspect or change what it stores.
    /// </summary>
    public BookKeepingTests()
    {
        _iapMutator = new PlayerIAPDataMutator(_iap, new FakeClock(Now, 0), Signals);
        _player = new BookKeepingPlayerData(_state, _config, _world, _world, _world);
        _load = new BookKeepingLoadData(_iapMutator, _player);
    }

    [Fact]
    public void Both_records_start_from_their_initial_values()
    {
        Assert.False(_load.playerDataLoadedProperly);
        Assert.Null(_load.cloudPlayerData);
        Assert.False(_load.cloudPlayerDataConflict);
        Assert.Equal(GameState.ON_START, _load.lastGameState);
        Assert.Null(_load.currentIAPOffer.Value);
        Assert.Null(_load.currentAnnouncement.Value);
        Assert.Empty(_load.announcementData);
        Assert.Empty(_load.localAnnouncementData);
        Assert.Empty(_load.iapOnlineScheduleQueueData);
        Assert.Empty(_load.widgetList);
        Assert.Null(_load.levelDataManifestContainer);
        Assert.Equal(("", ""), (_load.currentBloomTheFlowerWinStreakId, _load.currentGownEventId));
        Assert.False(_load.IsWinStreakExists);
        Assert.False(_load.IsWinLevelRewardExists);
        Assert.False(_load.IsAnnouncementDataExists);
        Assert.Equal("", _load.GetCurrentIAPOfferBundleId());

        Assert.False(_player.isConfigDefault.Value);
        // Starts as true, unlike the flags checked around it, so the configuration counts as out
        // of date until something clears it.
        Assert.True(_player.isConfigVersionOutOfDate.Value);
        Assert.False(_player.isAppVersionOutOfDate.Value);
        Assert.False(_player.isAppVersionMandatoryUpdate.Value);
        Assert.False(_player.isUsingLoadoutAdsBonus.Value);
        Assert.Equal((0, 0, 0), (_player.refillLive_liveAdd, _player.coin_coinSpentCount, _player.coin_coinGotCount));
    }

    /// <summary>
    /// The fake configuration puts both gates at level 10, and the bound is inclusive: 9 is closed
    /// and 10 is open.
    /// </summary>
    [Theory]
    [InlineData(9, false, false)]
    [InlineData(10, true, true)]
    [InlineData(11, true, true)]
    public void Periodic_challenge_gates_open_at_their_configured_level(int level, bool show, bool download)
    {
        _state.level.Value = level;

        Assert.Equal(show, _player.ShouldShowPeriodicChallenge);
        Assert.Equal(download, _player.ShouldDownloadMissingLevels);
    }

    /// <summary>
    /// Both checks use the configured level 17 but compare differently. The buff shows from 17 on,
    /// whereas a win is added only above it, so at exactly 17 the buff is visible and the streak
    /// does not grow yet.
    /// </summary>
    [Theory]
    [InlineData(16, false, false)]
    [InlineData(17, true, false)]
    [InlineData(18, true, true)]
    public void The_win_streak_counts_only_above_its_level_while_its_buff_shows_from_it(int level, bool buff, bool add)
    {
        _state.level.Value = level;

        Assert.Equal(buff, _player.ShouldShowWinStreakBuff);
        Assert.Equal(add, _player.ShouldAddWinStreak);
    }

    /// <summary>
    /// The configured levels change after the player record was built, which shows that each gate
    /// looks its level up on every read and caches nothing. With the player at 30, a gate set to 31
    /// is closed and one set to 30 is open.
    /// </summary>
    [Fact]
    public void Each_gate_reads_its_own_configured_level_when_asked()
    {
        // Pairs each gate with the setter of its own configuration value. A gate that read another
        // one's level would fail to follow its setter.
        var gates = new (Func<bool> Gate, Action<int> Configure)[]
        {
            (() => _player.ShouldShowAnnouncementReward, v => _config.AnnouncementRewardUILevel = v),
            (() => _player.ShouldShowAnnouncement, v => _config.AnnouncementUILevel = v),
            (() => _player.ShouldShowRemoteIAP, v => _config.RemoteIAPUILevel = v),
            (() => _player.ShouldShowForcedAds, v => _config.ForcedAdsUILevel = v),
            (() => _player.ShouldShowWinLevelGown, v => _config.WinLevelGownLiveOpsLevel = v),
        };
        _state.level.Value = 30;

        foreach (var (gate, configure) in gates)
        {
            configure(31);
            Assert.False(gate());
            configure(30);
            Assert.True(gate());
        }
    }

    /// <summary>
    /// Two independent conditions. The limit itself is still playable, so 100 of 100 is not the end
    /// but 101 is. Level 50 is well under the limit yet counts as reached because data stops at 49.
    /// </summary>
    [Theory]
    [InlineData(100, 1000, false)]
    [InlineData(101, 1000, true)]
    [InlineData(50, 49, true)]
    public void The_last_level_is_reached_past_the_limit_or_where_no_level_data_exists(int level, int lastWithData, bool reached)
    {
        _config.MaxPlayableLevelLimit = 100;
        _world.LastLevelWithData = lastWithData;
        _state.level.Value = level;

        Assert.Equal(reached, _player.IsMaxLevelReached);
    }

    /// <summary>
    /// The comparison is finished &gt;= total, so a total of zero counts as done with nothing
    /// finished.
    /// </summary>
    [Theory]
    [InlineData(9, 10, false)]
    [InlineData(10, 10, true)]
    [InlineData(0, 0, true)]
    public void Every_quest_is_done_once_the_finished_count_reaches_the_total(int finished, int total, bool reached)
    {
        _world.FinishedQuestCount = finished;
        _world.TotalQuestCount = total;

        Assert.Equal(reached, _player.IsMaxQuestReached);
    }

    /// <summary>
    /// LifeMaximum is true even in the case with no lives, so the empty and can-play answers can
    /// only be right if they come from the player's own life count and not from the status object.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    public void Life_checks_read_the_player_own_lives(int lives, bool empty, bool canPlay)
    {
        _state.life.Value = lives;
        _world.LifeMaximum = true;

        Assert.Equal(empty, _player.IsPlayerLifeEmpty);
        Assert.Equal(canPlay, _player.CanPlayAgain);
        Assert.True(_player.IsPlayerLifeMaximum);
        Assert.False(_player.IsPlayerLifeUnlimited);
        // Over the four checks the status object is asked exactly twice, so a check that starts or
        // stops asking it changes this list.
        Assert.Equal(["", ""], _world.LifeQuestions);
    }

    /// <summary>
    /// Goals do not always share the booster's name: RAINBOW is booked as CLOWN, for example. NONE
    /// has no goal of its own and falls back to SHOVEL.
    /// </summary>
    [Theory]
    [InlineData(BoosterType.RAINBOW, AnalyticsConst.CoinUsageGoal.CLOWN)]
    [InlineData(BoosterType.STRIPE_AREA, AnalyticsConst.CoinUsageGoal.MUSICIAN_WIZARD)]
    [InlineData(BoosterType.DOUBLE_FLYING, AnalyticsConst.CoinUsageGoal.DOUBLE_ARCHER)]
    [InlineData(BoosterType.SHOVEL, AnalyticsConst.CoinUsageGoal.SHOVEL)]
    [InlineData(BoosterType.SHOVEL_STRIPE, AnalyticsConst.CoinUsageGoal.SHOVEL_STRIPE)]
    [InlineData(BoosterType.SHOVEL_AREA, AnalyticsConst.CoinUsageGoal.SHOVEL_AREA)]
    [InlineData(BoosterType.NONE, AnalyticsConst.CoinUsageGoal.SHOVEL)]
    public void A_coin_spend_on_a_booster_is_recorded_under_its_usage_goal(BoosterType booster, AnalyticsConst.CoinUsageGoal goal)
    {
        // Spending and gaining are stored in separate pairs of amount and reason, so the second
        // call must leave the 40 and its goal untouched.
        _player.SetCoinUsed(40, booster);
        _player.SetCoinGet(25, AnalyticsConst.CoinSource.INCENTIVE_VIDEO);

        Assert.Equal((40, goal), (_player.coin_coinSpentCount, _player.coin_usageGoal));
        Assert.Equal((25, AnalyticsConst.CoinSource.INCENTIVE_VIDEO), (_player.coin_coinGotCount, _player.coin_source));
    }

    /// <summary>
    /// Applying only shows the head of the queue, so doing it twice keeps "a" on show and both
    /// entries queued. Dequeuing is what moves the queue on.
    /// </summary>
    [Fact]
    public void Applying_shows_the_first_announcement_and_dequeuing_removes_it()
    {
        var a = NewAnnouncement("a");
        var b = NewAnnouncement("b");
        _load.announcementData.AddRange([a, b]);

        _load.ApplyAnnouncement();
        _load.ApplyAnnouncement();
        Assert.Same(a, _load.currentAnnouncement.Value);
        Assert.Equal(2, _load.announcementData.Count);

        _load.DequeueAnnouncement();
        // Removing the head does not clear what is on show, so "a" remains current after it has
        // left the queue.
        Assert.Same(a, _load.currentAnnouncement.Value);
        Assert.Equal([b], _load.announcementData);

        _load.DequeueAnnouncement();
        // This dequeue runs on an empty queue. It must not throw, and by then the current
        // announcement is null.
        _load.DequeueAnnouncement();
        Assert.Null(_load.currentAnnouncement.Value);
        Assert.False(_load.IsAnnouncementDataExists);
    }

    /// <summary>
    /// The local queue is a separate list but writes to the same currentAnnouncement as the other
    /// one. Applying it when it is empty clears the announcement on show.
    /// </summary>
    [Fact]
    public void The_local_announcement_queue_works_the_same_way()
    {
        var local = NewAnnouncement("local");
        _load.localAnnouncementData.Add(local);

        Assert.True(_load.IsLocalAnnouncementDataExists);
        _load.ApplyLocalAnnouncement();
        Assert.Same(local, _load.currentAnnouncement.Value);
        _load.DequeueLocalAnnouncement();
        _load.ApplyLocalAnnouncement();
        Assert.Null(_load.currentAnnouncement.Value);
    }

    /// <summary>
    /// The result is the offer's iapID and not its ID, and the two differ here so that a mix-up
    /// would show.
    /// </summary>
    [Fact]
    public void The_offer_on_show_gives_its_store_product_id()
    {
        _load.SetCurrentIapOffer(new OfferBundle { ID = "o1", iapID = "com.lunaveils.coins1" });

        Assert.Equal("com.lunaveils.coins1", _load.GetCurrentIAPOfferBundleId());
    }

    /// <summary>
    /// The duration is in seconds, so 600 puts the end date ten minutes after Now. Adding the
    /// widget also has a side effect: the mutator records the end date in _iap under the offer's
    /// ID.
    /// </summary>
    [Fact]
    public void An_offer_widget_carries_the_offer_end_date_and_variant_and_starts_its_timer()
    {
        var offer = new OfferBundle { ID = "o1", duration = 600, widgetID = 2 };

        _load.AddIapOfferWidget(offer);

        var widget = Assert.IsType<IapOfferWidgetViewModelData>(Assert.Single(_load.widgetIapOfferList));
        Assert.Equal(("o1", true, Now.AddMinutes(10), WidgetType.IAP_OFFER, 2), (widget.ID, widget.timeBased, widget.endDate, widget.widgetType, widget.widgetVariant));
        Assert.Same(offer, widget.offerBundle);
        Assert.True(_iap.iapScheduleEndDate.ContainsKey("o1"));
    }

    [Fact]
    public void Revalidating_keeps_a_valid_offer_widget_and_removes_one_whose_purchases_are_used_up()
    {
        var offer = new OfferBundle { ID = "o1", duration = 600, maxTransaction = 1 };
        _load.AddIapOfferWidget(offer);

        _load.RevalidateIAPWidget(offer);
        Assert.Single(_load.widgetIapOfferList);

        // The stored purchase count reaches maxTransaction, 1 of 1, so the offer is no longer
        // valid although its ten minutes are still running.
        _iap.buyIAPCountList["o1"] = 1;
        _load.RevalidateIAPWidget(offer);
        Assert.Empty(_load.widgetIapOfferList);
    }

    [Fact]
    public void Revalidating_removes_an_offer_widget_whose_time_is_over()
    {
        var offer = new OfferBundle { ID = "o1", duration = 600, maxTransaction = -1 };
        _load.AddIapOfferWidget(offer);
        // A second mutator over the same _iap sees the end date already stored, 08:10, from a
        // clock that reads 09:00. The offer is thus over without any waiting.
        var expired = new BookKeepingLoadData(new PlayerIAPDataMutator(_iap, new FakeClock(Now.AddHours(1), 0), Signals), _player);
        // The second record starts with its own empty list, so the widget is carried over by hand.
        // Revalidating has to be what removes it.
        expired.widgetIapOfferList.Add(_load.widgetIapOfferList[0]);

        expired.RevalidateIAPWidget(offer);

        Assert.Empty(expired.widgetIapOfferList);
    }

    /// <summary>
    /// The widget ids come from different places. A periodic challenge uses the challenge id from
    /// its configuration, while win streak and reward widgets use the announcement's id. Later
    /// removal must therefore pass that same id.
    /// </summary>
    [Fact]
    public void Event_widgets_are_built_from_their_announcements_and_removed_by_id()
    {
        var expiry = new DateTime(2024, 6, 1, 0, 0, 0, DateTimeKind.Utc);
        var challenge = new PeriodicChallengeActionData { expiryDate = expiry };
        challenge.periodicChallengeData.configData.periodicChallengeId = "PC-007";
        var rewards = new GetRewardActionData { rewards = [new RewardModel { rewardID = IAPPrizeType.COIN, amount = 50 }] };

        _load.AddPeriodicChallengeWidget(NewAnnouncement("an-pc", challenge));
        _load.AddWinStreakWidget(NewAnnouncement("an-ws", new WinStreakRewardActionData { expiryDate = expiry }));
        _load.AddRewardWidget(NewAnnouncement("an-rw", rewards));

        var pc = Assert.Single(_load.widgetPeriodicChallengeList);
        Assert.Equal(("PC-007", true, challenge.ExpiryDate, WidgetType.PERIODIC_CHALLENGE), (pc.ID, pc.timeBased, pc.endDate, pc.widgetType));
        var ws = Assert.Single(_load.widgetWinStreakRewardList);
        Assert.Equal(("an-ws", true, expiry, WidgetType.WIN_STREAK_REWARD), (ws.ID, ws.timeBased, ws.endDate, ws.widgetType));
        var rw = Assert.IsType<RewardWidgetViewModelData>(Assert.Single(_load.widgetGetRewardList));
        Assert.Equal(("an-rw", "an-rw", false, WidgetType.REWARD), (rw.ID, rw.rewardID, rw.timeBased, rw.widgetType));
        // The widget refers to the same reward list as the action and not to a copy, so later
        // changes to that list show in the widget too.
        Assert.Same(rewards.rewards, rw.rewardModel);

        // An id that no widget has must be tolerated without an exception.
        _load.RemovePeriodicChallengeWidget("missing");
        _load.RemoveWinStreakWidget("an-ws");
        _load.RemovePeriodicChallengeWidget("PC-007");
        Assert.Empty(_load.widgetPeriodicChallengeList);
        Assert.Empty(_load.widgetWinStreakRewardList);
    }

    /// <summary>
    /// Each widget builder needs its own type of action data. Handing win streak data to the reward
    /// builder throws an ArgumentException instead of adding a half-filled widget.
    /// </summary>
    [Fact]
    public void An_announcement_without_the_matching_action_is_refused()
        => Assert.Throws<ArgumentException>(() => _load.AddRewardWidget(NewAnnouncement("an", new WinStreakRewardActionData())));

    /// <summary>
    /// The offer is listed already at level 1, the periodic challenge joins at 10, the reward at 11
    /// and the win streak at 17. The output order stays challenge, reward, offer, win streak,
    /// although the lists are filled in a different order.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "o" })]
    [InlineData(10, new[] { "pc", "o" })]
    [InlineData(11, new[] { "pc", "rw", "o" })]
    [InlineData(17, new[] { "pc", "rw", "o", "ws" })]
    public void Refreshing_lists_the_widgets_behind_their_level_gates_in_a_fixed_order(int level, string[] expected)
    {
        _load.widgetWinStreakRewardList.Add(new WidgetViewModelData("ws", true, Now, WidgetType.WIN_STREAK_REWARD));
        _load.widgetIapOfferList.Add(new WidgetViewModelData("o", true, Now, WidgetType.IAP_OFFER));
        _load.widgetGetRewardList.Add(new WidgetViewModelData("rw", false, Now, WidgetType.REWARD));
        _load.widgetPeriodicChallengeList.Add(new WidgetViewModelData("pc", true, Now, WidgetType.PERIODIC_CHALLENGE));
        // Sits in the combined list before the refresh and must be gone afterwards, because
        // refreshing rebuilds that list from the four source lists instead of adding to it.
        _load.widgetList.Add(new WidgetViewModelData("stale", false, Now, WidgetType.REWARD));
        _state.level.Value = level;

        _load.RefreshWidget();

        Assert.Equal(expected, _load.widgetList.Select(w => w.ID));
    }

    /// <summary>
    /// Every announcement gets the same action name, so the widget builders can only be telling
    /// actions apart by the type of their data. Tests that deal with the queues alone leave the
    /// data null.
    /// </summary>
    private static Announcement NewAnnouncement(string id, ActionData? data = null) => new(id, new AnnouncementAction("TEST", data));
}
