/*
 * Checks the look-ups that turn game values into analytics names, the records that collect counts
 * and dates for the events, and an older static wrapper that sends events itself. The look-up
 * tests call static methods and constants, and one of them also reads the authored tutorial files.
 * The record tests mostly fill a record by hand and read it back, without a world. The wrapper
 * tests need an AnalyticsWorld: they send events, step the host and then read the attribution
 * sink. Where days or durations matter, a test passes in the date or advances the world's clock.
 */
using Lunaveils.Game.Tests.Data;
using System.Reflection;
using Orvani.Lunaveils.Analytics;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.Contracts.AnalyticsConst;

namespace Lunaveils.Game.Tests.Analytics;

public sealed class AnalyticsVocabularyTests
{
    /// <summary>
    /// The letters and leading zeros are dropped, so "A12-D03-07" becomes 12, 3 and 7.
    /// </summary>
    [Theory]
    [InlineData("A01-D01-01", 1, 1, 1)]
    [InlineData("A12-D03-07", 12, 3, 7)]
    public void Quest_ids_give_their_area_day_and_number(string id, int area, int day, int number)
        => Assert.Equal((area, day, number),
            (AnalyticsUtility.GetAreaFromQuestID(id), AnalyticsUtility.GetDayFromQuestID(id), AnalyticsUtility.GetQuestNumberFromQuestID(id)));

    /// <summary>
    /// The first id lacks its third part and the second has a day that is no number. Adding the two
    /// results puts both calls in one expression, so a case passes whichever call rejects the id.
    /// Assert.Throws wants exactly FormatException, so an index error from a missing part would
    /// fail.
    /// </summary>
    [Theory]
    [InlineData("A01-D01")]
    [InlineData("A01-Dx-01")]
    public void A_malformed_quest_id_is_the_callers_error(string id)
        => Assert.Throws<FormatException>(() => AnalyticsUtility.GetDayFromQuestID(id) + AnalyticsUtility.GetQuestNumberFromQuestID(id));

    /// <summary>
    /// The source depends on the previous state as well as on the page: the same coin shop is
    /// NOT_ENOUGH_COIN when entered from Settings and NOT_ENOUGH_DUST when entered from
    /// Encyclopedia_NotEnoughDust.
    /// </summary>
    [Theory]
    [InlineData(EnumState.IAP_Shop, EnumState.Settings, ClickLogPageId.COIN_SHOP, ClickLogSource.NOT_ENOUGH_COIN)]
    [InlineData(EnumState.Lives, EnumState.Settings, ClickLogPageId.MORE_LIVES, ClickLogSource.TOP_BAR)]
    [InlineData(EnumState.Encyclopedia_Quest, EnumState.MainMenu, ClickLogPageId.QUEST_MENU, ClickLogSource.TOP_BAR)]
    [InlineData(EnumState.IAP_Shop, EnumState.Encyclopedia_NotEnoughDust, ClickLogPageId.COIN_SHOP, ClickLogSource.NOT_ENOUGH_DUST)]
    public void Entering_a_logged_page_names_the_page_and_where_it_was_opened_from(EnumState target, EnumState previous, ClickLogPageId page, ClickLogSource source)
    {
        var data = AnalyticsUtility.ConvertClickLogData(target, previous)!;
        Assert.Equal((page, source), (data.pageId, data.source));
    }

    /// <summary>
    /// Null is the normal answer for such a state, so callers have to check for it before they read
    /// the page.
    /// </summary>
    [Fact]
    public void A_state_that_is_no_logged_page_gives_no_click_record() => Assert.Null(AnalyticsUtility.ConvertClickLogData(EnumState.Settings, EnumState.MainMenu));

    /// <summary>
    /// BoosterType.NONE is not rejected: all three tables answer it with their shovel entry. A
    /// caller that passes no booster is therefore reported as using a shovel.
    /// </summary>
    [Theory]
    [InlineData(BoosterType.RAINBOW, CoinUsageGoal.CLOWN, BoosterValueType.CLOWN, IAPSource.CLOWN)]
    [InlineData(BoosterType.STRIPE_AREA, CoinUsageGoal.MUSICIAN_WIZARD, BoosterValueType.MUSICIAN_WIZARD, IAPSource.MUSICIAN_WIZARD)]
    [InlineData(BoosterType.SHOVEL_AREA, CoinUsageGoal.SHOVEL_AREA, BoosterValueType.SHOVEL_AREA, IAPSource.SHOVEL_AREA)]
    [InlineData(BoosterType.NONE, CoinUsageGoal.SHOVEL, BoosterValueType.SHOVEL, IAPSource.SHOVEL)]
    public void Boosters_have_their_names_in_the_three_booster_tables(BoosterType booster, CoinUsageGoal goal, BoosterValueType value, IAPSource source)
        => Assert.Equal((goal, value, source),
            (AnalyticsUtility.Booster_GetCoinUsageBooster(booster), AnalyticsUtility.Booster_GetBoosterAnalyticsType(booster), AnalyticsUtility.IAP_GetIAPSourceForBooster(booster)));

    /// <summary>
    /// The first two cases are one pair in both orders. In the last, NONE beside a STRIPE still
    /// gives the name for two archers, so an empty first slot is no error.
    /// </summary>
    [Theory]
    [InlineData(ExplosiveType.RAINBOW, ExplosiveType.STRIPE, BombType.CLOWN_WIZARD)]
    [InlineData(ExplosiveType.STRIPE, ExplosiveType.RAINBOW, BombType.CLOWN_WIZARD)]
    [InlineData(ExplosiveType.STRIPE, ExplosiveType.AREA, BombType.MUSICIAN_WIZARD)]
    [InlineData(ExplosiveType.NONE, ExplosiveType.STRIPE, BombType.ARCHER_ARCHER)]
    public void Two_specials_swapped_together_have_one_combined_name_whichever_comes_first(ExplosiveType first, ExplosiveType second, BombType expected)
        => Assert.Equal(expected, AnalyticsUtility.GetBombComboType(first, second));

    /// <summary>
    /// The first four constants send a text that differs from their own name, and the last sends
    /// its own name. Reading the field by reflection with no instance works because the constants
    /// belong to the type.
    /// </summary>
    [Theory]
    [InlineData(nameof(AnalyticsParameters.iapSource), "source")]
    [InlineData(nameof(AnalyticsParameters.tutorialResult), "result")]
    [InlineData(nameof(AnalyticsParameters.matchThreeGoal), "Goal")]
    [InlineData(nameof(AnalyticsParameters.perioidicLevelUpdateCondition), "levelUpdateCondition")]
    [InlineData(nameof(AnalyticsParameters.levelID), "levelID")]
    public void Parameter_names_send_their_values(string constant, string sent)
        => Assert.Equal(sent, typeof(AnalyticsParameters).GetField(constant)!.GetValue(null));

    [Fact]
    public void Every_authored_level_tutorial_names_an_analytics_id_its_field_offers()
    {
        // The permitted ids come from the attribute on the property itself, so adding a tutorial
        // id means extending that list and not this test.
        var offered = typeof(TutorialFinishAnalyticsData).GetProperty(nameof(TutorialFinishAnalyticsData.tutorialAnalyticsId))!
            .GetCustomAttribute<AnalyticsTutorialIdListAttribute>()!.tutorialIds;
        // The files are read through a content store of their own, so the test needs no world and
        // covers every file in the tutorial folder.
        var authored = new global::Lunaveils.Engine.Content.ResourceStore(new global::Lunaveils.Engine.Logging.Logger())
            .LoadAllTexts(MatchThreeTutorialAnalyticsManager.Folder)
            .Select(file => (file.Path, Newtonsoft.Json.JsonConvert.DeserializeObject<TutorialFinishAnalyticsData>(file.Text)!.tutorialAnalyticsId))
            .ToList();

        // Assert.All passes on an empty list, so without this line a moved or empty folder would
        // go unnoticed.
        Assert.NotEmpty(authored);
        Assert.All(authored, asset => Assert.True(offered.Contains(asset.tutorialAnalyticsId), asset.Path + " names " + asset.tutorialAnalyticsId));
    }

    [Fact]
    public void The_tutorial_ids_that_differ_from_their_names_are_sent_as_the_events_know_them()
        => Assert.Equal(("RAINBOW", "FLOWER", "FIRST_QUEST"), (TutorialID._07_CLOWN, TutorialID._15_PANCAKE, TranslateString.EnvironmentTutorialDictionary["ENVIRONMENT_DECORATE_1"]));
}

public sealed class AnalyticsRecordsTests
{
    /// <summary>
    /// An error takes precedence in the check, even when an update is marked available. The result
    /// follows availability alone in these cases: FAIL without an update, NO_UPDATE with one.
    /// </summary>
    [Theory]
    [InlineData(false, false, LevelUpdateCheck.NO_UPDATE, LevelUpdateResult.FAIL)]
    [InlineData(true, false, LevelUpdateCheck.UPDATE_AVAILABLE, LevelUpdateResult.NO_UPDATE)]
    [InlineData(true, true, LevelUpdateCheck.ERROR, LevelUpdateResult.NO_UPDATE)]
    public void The_level_update_check_records_its_outcome(bool available, bool error, LevelUpdateCheck check, LevelUpdateResult result)
    {
        var record = AnalyticsBookKeeping.Over(new PlayerAnalyticsData(), TimeProvider.System);
        record.SetLevelUpdateAvailable(available, error);
        Assert.Equal((check, result), (record.levelUpdateCheck, record.levelUpdateResult));
    }

    [Theory]
    [InlineData(false, false, "")]
    [InlineData(true, false, "streak-1")]
    [InlineData(false, true, "gown-1")]
    [InlineData(true, true, "streak-1#gown-1")]
    public void The_live_ops_name_joins_the_running_win_streak_and_win_level_events(bool streak, bool gown, string expected)
    {
        var load = AnalyticsBookKeeping.LoadData(TimeProvider.System);
        // An id without its event is no running event.
        load.currentBloomTheFlowerWinStreakId = "streak-1";
        load.currentGownEventId = "gown-1";
        if (streak) load.bloomTheFlowerWinStreakData = new WinStreakRewardActionData();
        if (gown) load.gownEventData = new WinLevelRewardActionData();

        // Both ids are set in every case, so only the presence of the event data decides. Two
        // running events are joined by "#" with the win streak first, and none gives an empty
        // text.
        Assert.Equal(expected, AnalyticsBookKeeping.Over(new PlayerAnalyticsData(), TimeProvider.System, load).GetCurrentMatchThreeLiveOpsName());
    }

    [Fact]
    public void Bomb_counts_add_up_per_kind_in_the_order_first_counted()
    {
        var record = new BookKeepingMatchThreeAnalyticsData();
        record.Match3_AddBombUsed(BombType.CLOWN_WIZARD, 1);
        record.Match3_AddBombUsed(BombType.WIZARD, 1);
        record.Match3_AddBombUsed(BombType.CLOWN_WIZARD, 1);

        // The second CLOWN_WIZARD adds to the entry that is already there, giving 2, and does not
        // move it behind WIZARD.
        Assert.Equal([new(BombType.CLOWN_WIZARD, 2), new KeyValuePair<BombType, int>(BombType.WIZARD, 1)], record.bombUsedCounts);
        record.Reset();
        Assert.Empty(record.bombUsedCounts);
    }

    [Fact]
    public void Only_removed_obstacles_and_unmatchable_pieces_count_as_destroyed_objects()
    {
        var record = new BookKeepingMatchThreeAnalyticsData();
        record.Match3_AddSpecialPieceExploded(new TileData { matchable = true }, 1);
        record.Match3_AddSpecialPieceExploded(new ExplosiveData(), 1);
        record.Match3_AddSpecialPieceExploded(new TileData { matchable = false }, 2);
        record.Match3_AddSpecialPieceExploded(null, 1);

        // The second argument is an amount and not a flag: the four calls carry 5 in all, and 3 of
        // them are kept. A null piece is accepted as well.
        Assert.Equal(3, record.specialPieceExplodedCount);
    }

    [Fact]
    public void Pre_level_boosters_mark_only_the_three_specials_and_no_list_clears_them()
    {
        var record = new BookKeepingMatchThreeAnalyticsData();
        // RAINBOW is counted as the clown booster, while SHOVEL touches none of the three
        // counters.
        record.SetInitBoosterCount([new BoosterData { boosterType = BoosterType.RAINBOW }, new BoosterData { boosterType = BoosterType.SHOVEL }]);
        Assert.Equal((1, 0, 0), (record.activeClownBoosterCount, record.activeMusicianWizardBoosterCount, record.activeDoubleArcherBoosterCount));
        // Passing null resets the counters, so marks from an earlier level do not carry over.
        record.SetInitBoosterCount(null);
        Assert.Equal(0, record.activeClownBoosterCount);
    }

    [Fact]
    public void An_unreadable_first_play_date_gives_day_zero_and_is_stamped_again()
    {
        var data = new PlayerAnalyticsData();
        data.firstPlayDate.Value = "31/31/31 99:99";
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        var days = AnalyticsBookKeeping.Over(data, TimeProvider.System);

        // The call has a side effect: finding no readable date, it stores the given time as the
        // first play. The two checks below rely on that stamp, so this one must come first. From
        // there, 25 hours later is a little over one day and counts as 1.
        Assert.Equal(0, days.GetDayCount(now));
        Assert.Equal(Orvani.Lunaveils.Foundation.DateTimeUtility.ToDateTimeText(now), data.firstPlayDate.Value);
        Assert.Equal(1, days.GetDayCount(now.AddHours(25)));
    }

    [Fact]
    public void The_win_streak_key_is_sent_only_for_a_win()
    {
        var data = new PlayerAnalyticsData();
        data.lastWinStreakId.Value = "streak";
        var days = AnalyticsBookKeeping.Over(data, TimeProvider.System);

        // The stored id stays the same for both calls; only the end result decides whether it is
        // handed out.
        Assert.Equal(("streak", ""), (days.GetWinStreakKey(EndResult.END_WIN), days.GetWinStreakKey(EndResult.END_QUIT)));
    }

    /// <summary>
    /// The level must be at or above the start, and its distance from the start a multiple of the
    /// repeat. With start 10 and repeat 5, level 10 has distance 0 and level 15 distance 5, so both
    /// show the window, while level 12 with distance 2 does not. A repeat of zero turns the window
    /// off, even at the start level.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 9, false)]
    [InlineData(10, 5, 10, true)]
    [InlineData(10, 5, 12, false)]
    [InlineData(10, 5, 15, true)]
    [InlineData(10, 0, 10, false)]
    public void The_rate_us_window_is_offered_from_the_start_level_every_repeat_levels(int start, int repeat, int level, bool shown)
    {
        using var w = new AnalyticsWorld(load: false);
        // The limits are changed in place on this world's config object, and must be set before
        // the property is read.
        var misc = w.Resolve<Orvani.Lunaveils.Config.GameEconomyConfig>().MiscCurrencyConstant;
        misc.rateUsStartLevel = start;
        misc.rateUsRepeatLevel = repeat;
        w.Resolve<PlayerStateDataMutator>().SetLevel(level);

        Assert.Equal(shown, w.Resolve<BookKeepingMiscData>().ShouldShowRateUs);
    }

    [Fact]
    public void The_analytics_log_empties_once_it_reaches_its_length_limit()
    {
        using var w = new AnalyticsWorld(load: false);
        var canvas = CanvasAnalytics.Create(w.World);
        canvas.DebugAnalytics(new string('x', 999));
        canvas.DebugAnalytics("y");
        // The length is tested before a text is added. At 999 characters the log still takes the
        // line break and "y", which makes 1001, and only the next call finds the limit reached and
        // starts again with its own text.
        Assert.Equal(new string('x', 999) + "\ny", canvas.textLog);

        canvas.DebugAnalytics("z");

        Assert.Equal("z", canvas.textLog);
        Assert.Same(canvas, CanvasAnalytics.Instance(w.World));
    }

    [Fact]
    public void The_debug_message_lists_the_event_and_its_parameters_in_order()
    {
        // The order in which the map is filled is the order of the printed lines, and the number 2
        // is written as plain text.
        var map = new AnalyticsEventData { ["levelID"] = "1.0.0-3", ["bombCount"] = 2 };
        Assert.Equal("<color=\"#FFAA00\"><b>EVENT NAME</b></color> : bombUsed\nParameters:\nlevelID : 1.0.0-3\nbombCount : 2",
            AnalyticsDebug.FormatMessage("bombUsed", map));
    }
}

public sealed class GameAnalyticsTests
{
    [Fact]
    public void The_older_wrapper_counts_days_from_its_own_first_play_date_and_sends_through_the_front()
    {
        using var w = new AnalyticsWorld(load: false);
        var context = new GameAnalytics.Context(w.World, w.Resolve<global::Lunaveils.Engine.Storage.IPreferences>(), new PlayerProgress(w.Resolve<PlayerSaveStores>(), w.World.TimeProvider, w.World.Log), w.World.TimeProvider);

        // This first event fixes the wrapper's first play date, so it reports day 0. After 36
        // hours, which is one and a half days, the next one reports day 1.
        GameAnalytics.CustomEvent_ShovelUsed(context, "7");
        w.World.TimeProvider.Advance(TimeSpan.FromHours(36));
        GameAnalytics.CustomEvent_ShovelBought(context, "7");
        w.Host.Step();

        var events = w.Attribution();
        Assert.Equal(["shovelUsed", "shovelBought"], events.Select(e => e.Name));
        Assert.Equal(("0", "1"), ((string)events[0].Values["dayCount"]!, (string)events[1].Values["dayCount"]!));
        // The wrapper writes its own short header, not the 22 entries of AnalyticsWorld.Header,
        // though the session id still comes first and the advertising id last.
        Assert.Equal(["session_id", "UTC", "logTime", "eventCount", "dayCount", "sessionCount", "levelID", "playID", "AAID"],
            events[0].Values.Properties().Select(p => p.Name));
    }

    /// <summary>
    /// Everything in the context comes from the one world passed in, so two contexts have separate
    /// stores and clocks.
    /// </summary>
    private static GameAnalytics.Context ContextOf(AnalyticsWorld w)
        => new(w.World, w.Resolve<global::Lunaveils.Engine.Storage.IPreferences>(), new PlayerProgress(w.Resolve<PlayerSaveStores>(), w.World.TimeProvider, w.World.Log), w.World.TimeProvider);

    [Fact]
    public void Each_world_counts_its_own_plays_and_times_its_own_play()
    {
        using var a = new AnalyticsWorld(load: false);
        using var b = new AnalyticsWorld(load: false);
        var (inA, inB) = (ContextOf(a), ContextOf(b));

        // The plays are interleaved on purpose. A starts, its clock moves 40 seconds, and B starts
        // twice before A ends. With a counter shared between worlds, B's first play would be
        // number 2 instead of 1, and A's end would no longer belong to play 1.
        GameAnalytics.CustomEvent_StartPlay(inA, "3");
        a.World.TimeProvider.Advance(TimeSpan.FromSeconds(40));
        GameAnalytics.CustomEvent_StartPlay(inB, "5");
        GameAnalytics.CustomEvent_StartPlay(inB, "5");
        GameAnalytics.CustomEvent_EndPlay(inA, "3", GameAnalytics.EndResult.END_QUIT, 0, RuleType.LIMITED_MOVE, 0, 0, 0, 0, 0f);
        a.Host.Step();
        b.Host.Step();

        var ended = a.Attribution().Single(e => e.Name == "endPlay").Values;
        Assert.Equal(("1", 40f), ((string)ended["playID"]!, (float)ended["durationPlay"]!));
        Assert.Equal(["1", "2"], b.Attribution().Where(e => e.Name == "startPlay").Select(e => (string)e.Values["playID"]!));
    }
}
