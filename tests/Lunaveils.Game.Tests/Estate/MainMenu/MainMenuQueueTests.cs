/*
 * Checks which windows the main menu queues when the player returns to the estate, in what order
 * they open, and what lets the queue move on. Helpers write the player's state and book-keeping
 * into an estate being set up, and the tests then read the entry now open together with those
 * waiting behind it. Windows open one at a time, and the step that rebuilds the widgets comes
 * last, so the number of visible widgets tells whether the queue has run to its end. How the last
 * level was left decides which entries are allowed at all.
 */
using Lunaveils.Game.Tests.LiveOps.Windows;
using Orvani.Lunaveils.Analytics;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.Tests.Estate.Screen;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Estate.MainMenu;

/// <summary>The pop-up queue that greets the player in the estate, from the book-keeping the player comes back with.</summary>
public sealed class MainMenuQueueTests
{
    /// <summary>The shipped configuration asks for a rating at level 16 and every 10 levels after it.</summary>
    private const int RateUsLevel = 16;

    /// <summary>
    /// One shared instance: Back stores it as both the active offer and the one already shown,
    /// while EveryCheckDue stores it as active alone and so gets the offer window.
    /// </summary>
    private static readonly OfferBundle Offer = new() { ID = "offer-spring", duration = 86400 };

    /// <summary>Back in the estate from a level; the daily quest window has already greeted the player unless asked for.</summary>
    private static EstateLivesRoad Back(int level, GameState left, bool rated = false, string? folder = null, bool questWindowDue = false) => new(e =>
    {
        e.Resolve<PlayerStateDataMutator>().SetLevel(level);
        e.Resolve<BookKeepingLoadData>().lastGameState = left;
        if (rated) e.Resolve<PlayerSaveMetaDataMutator>().SetEverRateUs(true);
        // Unless the day is marked, the quest window opens ahead of the others after a win and
        // would hide the window under test.
        if (!questWindowDue) e.Resolve<PlayerQuestDataMutator>().SetLastDayQuestShownToCurrentDay();
        // An offer already shown in this run: the queue only gives it its widget.
        var offers = e.Resolve<SegmentedOfferStore>();
        offers.activeOfferBundle = Offer;
        offers.shownOfferBundleInThisSession = Offer;
    }, dataFolder: folder);

    /// <summary>
    /// Hours may be negative: -1 gives a challenge that ended an hour ago. The expiry is in UTC
    /// here, whereas the streak and gown events below use local time.
    /// </summary>
    private static PeriodicChallengeActionData Challenge(EstateLivesRoad e, string id, double hours) => new()
    {
        expiryDate = e.World.TimeProvider.GetUtcNow().UtcDateTime.AddHours(hours),
        periodicChallengeData = new PeriodicChallengeData
        {
            configData = new PeriodicChallengeConfigData { periodicChallengeId = id, maxTryCountAmount = 2, tryCountRegenAmount = 1, tryCountRegenThreshold = 1, tryCountRegenTime = 900, tryCountCost = 100 },
            levelRewardData = [new LevelRewardData { levelID = id + "-01" }],
        },
    };

    /// <summary>A win-streak event whose one step the player's streak of 2 has just reached.</summary>
    private static void StreakStepReached(EstateLivesRoad e)
    {
        var load = e.Resolve<BookKeepingLoadData>();
        load.currentBloomTheFlowerWinStreakId = "streak-1";
        load.bloomTheFlowerWinStreakData = new WinStreakRewardActionData
        {
            expiryDate = e.World.TimeProvider.GetLocalNow().DateTime.AddHours(24),
            winStreakData = [new WinStreakRewardData { winStreakCount = 2, rewards = [new() { rewardType = WinStreakRewardType.ADD_MOVE, amount = 2 }] }],
        };
        // The event data must be in place before the refresh, and the count is set after it, so
        // the streak changes with the event already taken up. The count of 2 equals the step's
        // winStreakCount, so the step is reached.
        e.Resolve<GlobalWinStreakRewardSystem>().RefreshWinStreak();
        e.Resolve<PlayerStateDataMutator>().SetWinStreakResetableCount(2);
    }

    /// <summary>A running gown event of three wins: new in this run (its start screen is due), or seen before and finished (its end screen is due).</summary>
    private static void GownScreenDue(EstateLivesRoad e, bool finished)
    {
        var state = e.Resolve<PlayerStateDataMutator>();
        // Recording the running event's id as the last one seen makes it an old event, so its
        // start screen is no longer due. Without this the event counts as new.
        if (finished) state.SetPlayerGownWinLevelLastEventId("gown-1");
        var load = e.Resolve<BookKeepingLoadData>();
        load.currentGownEventId = "gown-1";
        load.gownEventData = new WinLevelRewardActionData
        {
            expiryDate = e.World.TimeProvider.GetLocalNow().DateTime.AddHours(24),
            winCountRewardData = [new WinLevelRewardData { winLevelCount = 3, rewards = [new(IAPPrizeType.COIN, 50)] }],
        };
        e.Resolve<GlobalWinLevelRewardSystem>().RefreshWinLevelReward();
        // Three wins equal the reward's winLevelCount of 3, which finishes the event. As with the
        // streak, the count follows the refresh.
        if (finished) state.SetPlayerGownWinLevelCount(3);
    }

    private static void DealsLeft(EstateLivesRoad e) => e.Resolve<BookKeepingDailyDealData>().SetDailyDealDataFromJson(Daily.DailyReplies.Deals());

    /// <summary>
    /// Back in the estate at a level every check is open to (a rate-us level past the gown event's gate), with the
    /// condition of every check met at once and no life left: what is queued then depends only on how the last level
    /// was left.
    /// </summary>
    private static EstateLivesRoad EveryCheckDue(GameState left) => new(e =>
    {
        var state = e.Resolve<PlayerStateDataMutator>();
        // Level 36 is a rating level: 16 plus two repeats of 10.
        state.SetLevel(RateUsLevel + 20);
        state.SetStar(100);
        // No life left makes the Lives window due, though the expected lists have it only after a
        // loss or a level the player chose to leave.
        state.SetLife(0);
        var load = e.Resolve<BookKeepingLoadData>();
        load.lastGameState = left;
        // The local and the remote announcement each get an entry of their own, hence two
        // MainMenu_Announcement names in a row in the expected lists.
        load.localAnnouncementData.Add(new LocalAnnouncement("{ \"id\": \"welcome\", \"imageLocalPath\": { \"en\": \"welcome.png\" }, \"action\": { \"type\": \"\" } }"));
        load.announcementData.Add(new Announcement("{ \"id\": \"notice\", \"action\": { \"type\": \"NOTICE\" } }"));
        e.Resolve<BookKeepingDailyRewardData>().SetDailyRewardDataFromJson(Daily.DailyReplies.Calendar(7, 2));
        // The offer is not marked as shown in this session, so its window is queued and not just
        // its widget.
        e.Resolve<SegmentedOfferStore>().activeOfferBundle = Offer;
        var challenges = e.Resolve<PeriodicChallengeSystem>();
        // One challenge is still running and recorded as the last one won, the other is already
        // over. The expected lists hold two PeriodicChallengeMenu entries.
        var won = Challenge(e, "pc-won", 24);
        challenges.AddPeriodicChallengeData(won);
        challenges.AddPeriodicChallengeData(Challenge(e, "pc-over", -1));
        challenges.lastWinPeriodicChallengeData.Value = won;
        StreakStepReached(e);
        GownScreenDue(e, finished: false);
        DealsLeft(e);
    });

    /// <summary>The entries of the visit in the order the player meets them: the one open now, then those waiting.</summary>
    private static string[] Entries(EstateLivesRoad e)
    {
        // The open entry has left queueData, so it is put back in front. An entry must be open
        // when this is called. Window entries read as their UI state and others as their queue
        // type, so the closing widget step reads "OTHER".
        var queue = e.Road.Find<MainMenuWindowGroupViewController>();
        return queue.queueData.Prepend(queue.currentUIQueueData!)
            .Select(d => d.uiQueueType == UIQueueType.UI ? d.enumState.ToString() : d.uiQueueType.ToString()).ToArray();
    }

    /// <summary>
    /// A win gives the longest list, 12 entries, and is the one case with the quest, rating and
    /// streak windows. A loss and a level left by choice give the same 10, with Lives added.
    /// ON_START gives 8, with neither Lives nor the daily deal.
    /// </summary>
    [Theory]
    [InlineData(GameState.ON_WIN, new[]
    {
        nameof(EnumState.Encyclopedia_Quest), nameof(EnumState.MainMenu_Announcement), nameof(EnumState.MainMenu_Announcement), nameof(EnumState.DailyReward),
        nameof(EnumState.IAP_SpecialOffer), nameof(EnumState.MainMenu_RateUs), nameof(EnumState.PeriodicChallengeMenu), nameof(EnumState.PeriodicChallengeMenu),
        nameof(EnumState.WinStreak_Info), nameof(EnumState.WinLevel_Info), nameof(EnumState.DailyDeal), nameof(UIQueueType.OTHER),
    })]
    [InlineData(GameState.ON_LOSE, new[]
    {
        nameof(EnumState.MainMenu_Announcement), nameof(EnumState.MainMenu_Announcement), nameof(EnumState.DailyReward), nameof(EnumState.IAP_SpecialOffer),
        nameof(EnumState.Lives), nameof(EnumState.PeriodicChallengeMenu), nameof(EnumState.PeriodicChallengeMenu), nameof(EnumState.WinLevel_Info),
        nameof(EnumState.DailyDeal), nameof(UIQueueType.OTHER),
    })]
    [InlineData(GameState.ON_PLAYER_CHOOSE, new[]
    {
        nameof(EnumState.MainMenu_Announcement), nameof(EnumState.MainMenu_Announcement), nameof(EnumState.DailyReward), nameof(EnumState.IAP_SpecialOffer),
        nameof(EnumState.Lives), nameof(EnumState.PeriodicChallengeMenu), nameof(EnumState.PeriodicChallengeMenu), nameof(EnumState.WinLevel_Info),
        nameof(EnumState.DailyDeal), nameof(UIQueueType.OTHER),
    })]
    [InlineData(GameState.ON_START, new[]
    {
        nameof(EnumState.MainMenu_Announcement), nameof(EnumState.MainMenu_Announcement), nameof(EnumState.DailyReward), nameof(EnumState.IAP_SpecialOffer),
        nameof(EnumState.PeriodicChallengeMenu), nameof(EnumState.PeriodicChallengeMenu), nameof(EnumState.WinLevel_Info), nameof(UIQueueType.OTHER),
    })]
    public void With_every_check_due_the_entries_come_in_the_fixed_order_and_only_those_the_way_the_level_was_left_allows(GameState left, string[] expected)
    {
        using var e = EveryCheckDue(left);

        Assert.Equal(expected, Entries(e));
        // The queue's own record is not enough: the first entry must also be the window on screen.
        Assert.Equal(expected[0], e.UIState.ToString());
    }

    /// <summary>
    /// False is a new gown event, whose start screen is due; true is a finished one, whose end
    /// screen is due.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_for_a_level_from_an_earlier_window_keeps_the_gown_screen_and_the_deal_for_the_next_visit(bool gownFinished)
    {
        using var e = new EstateLivesRoad(e =>
        {
            // The rating is ruled out twice, since level 40 is not a rating level (16, 26, 36, 46)
            // and the player has already rated. The quest window and the offer are settled too,
            // leaving the three windows this test is about.
            e.Resolve<PlayerStateDataMutator>().SetLevel(40);
            e.Resolve<PlayerSaveMetaDataMutator>().SetEverRateUs(true);
            e.Resolve<PlayerQuestDataMutator>().SetLastDayQuestShownToCurrentDay();
            var offers = e.Resolve<SegmentedOfferStore>();
            offers.activeOfferBundle = Offer;
            offers.shownOfferBundleInThisSession = Offer;
            e.Resolve<BookKeepingLoadData>().lastGameState = GameState.ON_WIN;
            StreakStepReached(e);
            GownScreenDue(e, gownFinished);
            DealsLeft(e);
        });
        // The starting order matters: the streak window has to be in front of the other two for
        // its play button to cut them off.
        Assert.Equal([nameof(EnumState.WinStreak_Info), nameof(EnumState.WinLevel_Info), nameof(EnumState.DailyDeal), nameof(UIQueueType.OTHER)], Entries(e));

        // The streak window's play button leads into the next level before the gown screen and the deal have opened.
        e.Tap(e.Road.Find<WinStreakWindowView>().buttonPlay);
        Assert.Equal(EnumState.Generic_Loadout, e.UIState);
        e.Tap(e.Road.Find<CanvasGUILoadoutBooster>().buttonPlay);
        // The scene loads over many frames, so the wait covers its context and controller too; the
        // next line resolves from that context without a check.
        e.Road.Until(() => e.Road.Active == Productions.GAMEPLAY && e.World.Scenes.GetScene(Productions.GAMEPLAY)?.Context?.TryResolve<GameController>() is not null);
        var level = e.World.Scenes.GetScene(Productions.GAMEPLAY)!.Context!;
        // The level opens on the how-to-play pages of its new piece: the player closes them, then quits the level.
        e.Road.Until(() => e.UIState == EnumState.MatchThree_HowToPlay);
        e.Road.Settle();
        e.Tap(e.Road.Find<CanvasGUITutorial>().buttonClose);
        // Quitting is tried only after play has begun, and a level that never starts fails here
        // with its own message.
        Assert.True(Orvani.Lunaveils.Tests.Level.HeadlessPlay.StartPlay(e.Road.Host, () => level.Resolve<GameController>().currentGameState, 3000), "play never started");
        level.Resolve<QuitSystem>().TryToQuit();
        // The estate being active is not enough: the level and loading scenes must also be gone
        // before the new visit is examined.
        e.Road.Until(() => e.Road.Active == Productions.ENVIRONMENT && !e.Road.Loaded.Contains(Productions.GAMEPLAY) && !e.Road.Loaded.Contains(Productions.LOADING));
        e.Road.Settle();

        // The gown screen is now first: it was still waiting when the player left, so it was not
        // used up by the earlier visit.
        Assert.Equal(EnumState.WinLevel_Info, e.UIState);
        var gown = e.Road.Find<WinLevelGownInfoWindowView>();
        // Exactly one half of the window may show. For a new event the pair is (true, false), for
        // a finished one (false, true).
        Assert.Equal((!gownFinished, gownFinished), (gown.gownObjectStart!.ActiveSelf, gown.gownObjectEnd!.ActiveSelf));
        e.Road.Host.PressBack();
        e.Road.Settle();
        Assert.Equal(EnumState.DailyDeal, e.UIState);
    }

    /// <summary>
    /// Widgets that exist but are hidden are not counted.
    /// </summary>
    private static int WidgetsShown(EstateLivesRoad e) => e.Road.World.FindAll<WidgetLayoutElementViewController>().Count(w => w.GameObject.ActiveInHierarchy);

    /// <summary>
    /// With a start of 16 and a repeat of 10, levels 16, 26 and 36 ask, while 15, 17 and 25 do not.
    /// The rows sit on both sides of each edge.
    /// </summary>
    [Theory]
    [InlineData(RateUsLevel - 1, false)]
    [InlineData(RateUsLevel, true)]
    [InlineData(RateUsLevel + 1, false)]
    [InlineData(RateUsLevel + 9, false)]
    [InlineData(RateUsLevel + 10, true)]
    [InlineData(RateUsLevel + 20, true)]
    public void The_rate_us_rule_asks_at_the_start_level_and_every_repeat_after_it(int level, bool asks)
    {
        using var e = Back(level, GameState.ON_WIN);

        // The rule itself and the window it leads to are checked separately, so a failure shows
        // which of them went wrong.
        Assert.Equal(asks, e.Resolve<BookKeepingMiscData>().ShouldShowRateUs);
        Assert.Equal(asks ? EnumState.MainMenu_RateUs : EnumState.MainMenu, e.UIState);
    }

    /// <summary>
    /// Each row breaks one condition at a level that would otherwise ask: the first two were not
    /// won, and the third was won by a player who has already rated.
    /// </summary>
    [Theory]
    [InlineData(GameState.ON_LOSE, false)]
    [InlineData(GameState.ON_START, false)]
    [InlineData(GameState.ON_WIN, true)]
    public void Rate_us_is_offered_only_after_a_win_and_never_once_the_player_has_rated(GameState left, bool rated)
    {
        using var e = Back(RateUsLevel, left, rated);

        Assert.Equal(EnumState.MainMenu, e.UIState);
    }

    [Fact]
    public void The_widgets_are_rebuilt_only_once_the_window_before_them_has_been_closed()
    {
        using var e = Back(RateUsLevel, GameState.ON_WIN);
        Assert.Equal(EnumState.MainMenu_RateUs, e.UIState);
        // The offer's widget is due but waits while the rating window is open.
        Assert.Equal(0, WidgetsShown(e));

        e.Tap(e.Road.Find<RateUsView>().buttonLater);

        Assert.Equal(EnumState.MainMenu, e.UIState);
        // The one widget is that of the offer Back put in place.
        Assert.Equal(1, WidgetsShown(e));
        Assert.Empty(e.Road.Find<MainMenuWindowGroupViewController>().queueData);
    }

    [Fact]
    public void A_window_left_by_a_way_its_entry_does_not_watch_still_lets_the_queue_go_on()
    {
        using var e = Back(RateUsLevel, GameState.ON_WIN);
        Assert.Equal(EnumState.MainMenu_RateUs, e.UIState);

        // The estate's own flows bring the main menu back by going to it, not by closing the window.
        e.GoTo(EnumState.MainMenu);

        // The widget step is the last in the queue, so seeing its widget proves the queue moved
        // past the rating entry although no button closed the window.
        Assert.Equal(1, WidgetsShown(e));
    }

    [Fact]
    public void Once_rated_the_main_menu_never_asks_again_after_a_restart()
    {
        // Both runs share this folder, which stands for the saved data that outlives a restart.
        var folder = Directory.CreateTempSubdirectory("lunaveils-rated-").FullName;
        try
        {
            // The inner block disposes the first run before the second one opens the same folder.
            using (var first = Back(RateUsLevel, GameState.ON_WIN, folder: folder))
            {
                first.Tap(first.Road.Find<RateUsView>().buttonRateUs);
                first.Road.Host.Step(30);
            }

            // Level 26 would ask again, and this call does not set the rated flag, so the flag
            // found below can only have come from the folder.
            using var again = Back(RateUsLevel + 10, GameState.ON_WIN, folder: folder);

            Assert.True(again.Resolve<PlayerSaveMetaData>().everRateus.Value);
            Assert.Equal(EnumState.MainMenu, again.UIState);
        }
        finally
        {
            // The second run is disposed on leaving the try block, before this deletes the folder
            // it was using.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void After_a_win_the_quest_window_then_rate_us_open_one_after_the_other_and_the_widgets_come_last()
    {
        using var e = Back(RateUsLevel, GameState.ON_WIN, questWindowDue: true);
        var quests = e.Resolve<PlayerQuestData>();
        Assert.Equal(EnumState.Encyclopedia_Quest, e.UIState);
        // The value -1 means no day has been marked, so any other value shows that opening the
        // window marked it.
        Assert.NotEqual(-1, quests.lastDayQuestShown.Value);
        Assert.Equal(0, WidgetsShown(e));

        // The two windows are left in different ways, this one by the back key and the next by its
        // close button, and the queue goes on after both.
        e.Road.Host.PressBack();
        e.Road.Settle();
        Assert.Equal(EnumState.MainMenu_RateUs, e.UIState);
        Assert.Equal(0, WidgetsShown(e));

        e.Tap(e.Road.Find<RateUsView>().buttonClose);
        Assert.Equal(EnumState.MainMenu, e.UIState);
        Assert.Equal(1, WidgetsShown(e));
    }

    [Fact]
    public void The_daily_quest_window_is_marked_shown_only_when_it_is_shown()
    {
        // At level 1 the first conversation holds the queue: the quest window waits behind it and the day stays unmarked.
        using var estate = new EstateScreen(level: 1, open: false);
        // The estate is created unopened so that the win is on record before the scene loads and
        // the queue is filled.
        estate.Road.Resolve<BookKeepingLoadData>().lastGameState = GameState.ON_WIN;
        estate.Road.Open(Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions.ENVIRONMENT);
        estate.Host.Step(2);

        var queue = estate.Road.Find<MainMenuWindowGroupViewController>();
        // The quest window is among those waiting, not the open one, so the unmarked day below is
        // not due to a missing entry.
        Assert.Contains(queue.queueData, d => d.enumState == EnumState.Encyclopedia_Quest);
        Assert.Equal(-1, estate.Road.Resolve<PlayerQuestData>().lastDayQuestShown.Value);
    }

    [Fact]
    public void At_level_one_the_first_conversation_starts_and_nothing_after_it_opens_in_that_visit()
    {
        using var estate = new EstateScreen(level: 1, open: false);
        var started = 0;
        // The subscription is made before the estate opens, or a signal sent while it opens would
        // be missed.
        estate.World.ProjectContext.Signals.Subscribe<GlobalSignal.FirstDialogueStartSignal>(_ => started++);
        // A widget is made due on purpose: finding none at the end then means the widget step has
        // not run, not that it had nothing to show.
        estate.Road.Resolve<BookKeepingLoadData>().AddIapOfferWidget(Offer);
        estate.Road.Open(Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions.ENVIRONMENT);
        estate.Host.Step(2);

        var queue = estate.Road.Find<MainMenuWindowGroupViewController>();
        Assert.Equal(EnvironmentStates.FirstInit, estate.States.CurrentStateEnum);
        Assert.Equal(1, started);
        // The conversation is itself the current entry and holds the queue, with one more entry
        // left waiting behind it.
        Assert.Equal(UIQueueType.ENVIRONMENT, queue.currentUIQueueData!.uiQueueType);
        Assert.Single(queue.queueData);
        Assert.Empty(estate.Road.World.FindAll<WidgetLayoutElementViewController>());
    }

    [Fact]
    public void Past_level_one_the_estate_is_idle_before_the_first_window_opens()
    {
        using var e = Back(RateUsLevel, GameState.ON_WIN);

        var estate = e.World.Scenes.ActiveScene!.Context!.Resolve<EnvironmentStateHandler>();
        // At level 1 the state at this point is FirstInit. Here it must already be Default while
        // the rating window is open.
        Assert.Equal(EnvironmentStates.Default, estate.CurrentStateEnum);
        Assert.Equal(EnumState.MainMenu_RateUs, e.UIState);
    }
}
