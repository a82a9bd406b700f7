/*
 * Checks the win-streak window, its widget, and the gown start, end and progress screens as the
 * estate shows them. Estate and GownEstate write the event records during start-up, and what opens
 * first depends on the stored count, the event id and how the last level ended. The tests then
 * move between windows by taps, back presses or GoTo and read flowers, cells and timers from the
 * views. The start and end screens are remembered between runs, so that test reopens one data
 * folder several times and must dispose each estate before the next.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Game.Tests.LiveOps.Windows;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.Contracts.WinStreakRewardType;

namespace Orvani.Lunaveils.Tests.LiveEvents;

/// <summary>The win-streak and gown windows on the estate, driven by taps.</summary>
public sealed class LiveEventWindowTests
{
    /// <summary>
    /// The ADD_MOVE amount equals the step's count, so a cell reading "+2" can only come from the
    /// step at 2. The second reward of each step has amount 1.
    /// </summary>
    private static WinStreakRewardActionData Streak(World world, double hours, params int[] counts)
    {
        var payload = new WinStreakRewardActionData { expiryDate = LiveEventRoad.In(world, hours) };
        foreach (var count in counts)
            payload.winStreakData.Add(new WinStreakRewardData { winStreakCount = count, rewards = [new() { rewardType = ADD_MOVE, amount = count }, new() { rewardType = EXPLOSIVE_STRIPE, amount = 1 }] });
        return payload;
    }

    private static WinLevelRewardActionData Gown(World world, double hours, params int[] counts)
    {
        var payload = new WinLevelRewardActionData { expiryDate = LiveEventRoad.In(world, hours) };
        foreach (var count in counts) payload.winCountRewardData.Add(new WinLevelRewardData { winLevelCount = count, rewards = [new(IAPPrizeType.COIN, 50)] });
        return payload;
    }

    /// <summary>
    /// ON_START is the default so that the streak window does not open by itself; a test that wants
    /// the greeting passes ON_WIN.
    /// </summary>
    private static EstateLivesRoad Estate(int streak, int[] rows, GameState last = GameState.ON_START, double hours = 24)
        => new(e =>
        {
            e.Resolve<PlayerStateDataMutator>().SetLevel(40);
            e.Resolve<PlayerStateDataMutator>().SetWinStreakResetableCount(streak);
            var load = e.Resolve<BookKeepingLoadData>();
            load.lastGameState = last;
            load.currentBloomTheFlowerWinStreakId = "streak-1";
            load.bloomTheFlowerWinStreakData = Streak(e.World, hours, rows);
            // The widget carries the same id and expiry date as the event, so its countdown and
            // the window's run to the same moment.
            load.widgetWinStreakRewardList.Add(new WidgetViewModelData("streak-1", true, load.bloomTheFlowerWinStreakData.expiryDate, WidgetType.WIN_STREAK_REWARD));
        });

    /// <summary>
    /// One tuple per flower, in window order. Complete and bloom can both be on, so the flags are
    /// read separately instead of being folded into one state.
    /// </summary>
    private static (bool Bloom, bool Done, bool Bud, int Bonuses)[] Flowers(EstateLivesRoad e)
        => e.Road.Find<WinStreakWindowView>().Flowers().Select(f => (f.winStreakFlowerObject!.ActiveSelf, f.winStreakCompleteObject!.ActiveSelf,
            f.winStreakNormalObject!.ActiveSelf, f.bonusCells.Count)).ToArray();

    [Fact]
    public void The_widget_opens_the_streak_window_with_the_passed_flowers_complete_the_reached_one_in_bloom_and_the_rest_in_bud()
    {
        // A streak of 2 over steps 1, 2 and 3 leaves step 1 passed, step 2 reached and step 3
        // ahead. The passed flower loses its bonus cells; the other two keep both.
        using var e = Estate(2, [1, 2, 3]);
        e.Tap(e.World.FindAll<WidgetLayoutElementViewController>().Single(w => w.widgetViewModelData?.widgetType == WidgetType.WIN_STREAK_REWARD).GetComponent<global::Lunaveils.Engine.UI.Button>());

        Assert.Equal(EnumState.WinStreak_Info, e.UIState);
        Assert.Equal([(true, true, false, 0), (true, false, false, 2), (false, false, true, 2)], Flowers(e));
        var bonuses = e.Road.Find<WinStreakWindowView>().Flowers()[1].bonusCells.Select(c => c.GetComponent<WinStreakBonusLayoutElementViewController>()!.textRewardAmount!).ToArray();
        // The add-move cell shows its amount, while the stripe cell has its amount text switched
        // off.
        Assert.Equal(("+2", true), (bonuses[0].Value, bonuses[0].Enabled));
        Assert.False(bonuses[1].Enabled);

        e.Tap(e.Road.Find<WinStreakWindowView>().buttonClose);
        Assert.Equal(EnumState.MainMenu, e.UIState);
    }

    [Theory]
    [InlineData("en-US", "30d 2h")]
    [InlineData("id", "30h 2j")]
    public void A_streak_weeks_from_its_end_counts_down_in_days_and_hours_on_its_widget_and_in_its_window(string language, string shown)
    {
        // 722.5 hours are 30 days and 2.5 hours. The spare half hour keeps the text at 2 hours
        // despite the time spent starting up.
        using var e = Estate(1, [1, 2, 3], hours: 30 * 24 + 2.5);
        e.Resolve<Orvani.Lunaveils.Localisation.LocalizationSystem>().SetLanguage(language);
        // The language changes after the widget is built, so one second is let pass for its timer
        // to write the text anew. In the Indonesian form h marks days and j marks hours.
        e.Road.Host.Advance(1.0);
        var widget = e.World.FindAll<WidgetLayoutElementViewController>().Single(w => w.widgetViewModelData?.widgetType == WidgetType.WIN_STREAK_REWARD);
        Assert.Equal(shown, ((WidgetLayoutElementView)widget.widgetLayoutElementView!).textTimer!.Value);
        e.Tap(widget.GetComponent<global::Lunaveils.Engine.UI.Button>());
        Assert.Equal(shown, e.Road.Find<WinStreakWindowView>().timer!.textTimer!.Value);
    }

    [Fact]
    public void Past_the_last_step_the_last_flower_stays_in_bloom_and_play_opens_the_pre_level_window()
    {
        // A streak of 7 is past the last step at 3. The first two flowers are complete, but the
        // last stays in bloom with its two bonuses, because it is still the one in force.
        using var e = Estate(7, [1, 2, 3]);
        // GoTo opens the window without a widget tap, so the event data it shows has to be put in
        // place first.
        e.Resolve<BookKeepingUiData>().currentWinStreakActionData.Value = e.Resolve<BookKeepingLoadData>().bloomTheFlowerWinStreakData;
        e.GoTo(EnumState.WinStreak_Info);

        Assert.Equal([(true, true, false, 0), (true, true, false, 0), (true, false, false, 2)], Flowers(e));
        e.Tap(e.Road.Find<WinStreakWindowView>().buttonPlay);
        Assert.Equal(EnumState.Generic_Loadout, e.UIState);
    }

    /// <summary>
    /// A streak of 2 matches a step and opens the window. A streak of 4 matches none of 1, 2 and 3,
    /// so the main menu stays even though every step lies behind it.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(4, false)]
    public void After_a_win_that_reaches_a_step_the_main_menu_shows_the_streak_window(int streak, bool shown)
    {
        using var e = Estate(streak, [1, 2, 3], GameState.ON_WIN);
        // The quest window and rate-us come first after a win.
        for (var i = 0; i < 3 && e.UIState is EnumState.Encyclopedia_Quest or EnumState.MainMenu_RateUs; i++)
        {
            // Each back press closes one window. The "or" joins the two state names into one
            // pattern, so the limit of three presses holds for both.
            e.Road.Host.PressBack();
            e.Road.Settle();
        }
        Assert.Equal(shown ? EnumState.WinStreak_Info : EnumState.MainMenu, e.UIState);
    }

    /// <summary>
    /// A null payload stands for check-points at 3, 5 and 10 with 24 hours left. A negative count
    /// leaves the stored win count alone, which lets a reused folder keep its own.
    /// </summary>
    private static EstateLivesRoad GownEstate(WinLevelRewardActionData? payload, string id, int count, string? dataFolder = null)
        => new(e =>
        {
            e.Resolve<PlayerStateDataMutator>().SetLevel(40);
            var load = e.Resolve<BookKeepingLoadData>();
            load.currentGownEventId = id;
            load.gownEventData = payload ?? Gown(e.World, 24, 3, 5, 10);
            e.Resolve<GlobalWinLevelRewardSystem>().RefreshWinLevelReward();
            // The count is written after the refresh, so the number the test asked for is the one
            // that stands.
            if (count >= 0) e.Resolve<PlayerStateDataMutator>().SetPlayerGownWinLevelCount(count);
        }, dataFolder: dataFolder);

    [Fact]
    public void The_gown_start_screen_shows_once_per_event_and_its_end_once_when_the_gown_is_finished()
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-gown-info-").FullName;
        try
        {
            // The block disposes this estate before the next opens the same folder, as a player
            // closing and restarting the game would.
            using (var first = GownEstate(null, "gown-1", -1, folder))
            {
                Assert.Equal(EnumState.WinLevel_Info, first.UIState);
                var info = first.Road.Find<WinLevelGownInfoWindowView>();
                Assert.True(info.gownObjectStart!.ActiveSelf);
                Assert.False(info.gownObjectEnd!.ActiveSelf);
            }
            // With the same id and folder the start screen has been seen, so the player lands in
            // the main menu.
            using (var same = GownEstate(null, "gown-1", -1, folder)) Assert.Equal(EnumState.MainMenu, same.UIState);
            // Ten wins reach the last check-point, so the window opens again, now with the end
            // picture.
            using (var finished = GownEstate(null, "gown-1", 10, folder))
            {
                Assert.Equal(EnumState.WinLevel_Info, finished.UIState);
                Assert.True(finished.Road.Find<WinLevelGownInfoWindowView>().gownObjectEnd!.ActiveSelf);
            }
            // Disposed when the try block ends, before the finally deletes the folder it works in.
            using var after = GownEstate(null, "gown-1", 10, folder);
            Assert.Equal(EnumState.MainMenu, after.UIState);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_gown_bar_shows_over_the_pre_level_window_with_a_cell_per_check_point_and_marks_between_and_goes_with_it()
    {
        // Four wins lie past the check-point at 3 and before the one at 5, so one cell of three is
        // complete.
        using var e = GownEstate(null, "gown-1", 4);
        // The start screen first.
        e.Tap(e.Road.Find<WinLevelGownInfoWindowView>().buttonLetsGo);
        Assert.Equal(EnumState.Generic_Loadout, e.UIState);

        var view = e.Road.Find<WinLevelGownWindowView>();
        Assert.True(view.GetComponent<UIWindowBehaviour>()!.canvas!.Enabled);
        Assert.Equal(["3", "5", "10"], view.checkpointList.Select(c => c.textProgress!.Value));
        Assert.Equal([true, false, false], view.checkpointList.Select(c => c.completedObject!.ActiveSelf));
        // The bar runs to 10 and three of those places are check-points, which leaves 10 - 3 = 7
        // plain marks.
        Assert.Equal(7, view.checkPointContainer!.Children.Count - view.checkpointList.Count);
        Assert.Equal(10f, view.progressSlider!.MaxValue);
        // With one check-point passed, the first of the four gown pictures is the one shown.
        Assert.Equal([true, false, false, false], view.gownLevelObjects.Select(p => p.GameObject.ActiveSelf));

        e.Tap(e.Road.Find<CanvasGUILoadoutBooster>().buttonClose);
        Assert.Equal(EnumState.WinLevel_Info, e.UIState);
        // The gown view still exists after the pre-level window closes; its canvas is switched
        // off, so that is what tells whether the bar is visible.
        Assert.False(view.GetComponent<UIWindowBehaviour>()!.canvas!.Enabled);
    }
}
