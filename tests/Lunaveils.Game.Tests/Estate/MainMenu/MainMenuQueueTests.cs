using Lunaveils.Game.Tests.LiveOps.Windows;
using Orvani.Lunaveils.Analytics;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Tests.Estate.Screen;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Tests.Estate.MainMenu;

/// <summary>The pop-up queue that greets the player in the estate, from the book-keeping the player comes back with.</summary>
[Collection(RoadCollection.Name)]
public sealed class MainMenuQueueTests
{
    /// <summary>The shipped configuration asks for a rating at level 16 and every 10 levels after it.</summary>
    private const int RateUsLevel = 16;

    private static readonly OfferBundle Offer = new() { ID = "offer-spring", duration = 86400 };

    /// <summary>Back in the estate from a level; the daily quest window has already greeted the player unless asked for.</summary>
    private static EstateLivesRoad Back(int level, GameState left, bool rated = false, string? folder = null, bool questWindowDue = false) => new(e =>
    {
        e.Resolve<PlayerStateDataMutator>().SetLevel(level);
        e.Resolve<BookKeepingLoadData>().lastGameState = left;
        if (rated) e.Resolve<PlayerSaveMetaDataMutator>().SetEverRateUs(true);
        if (!questWindowDue) e.Resolve<PlayerQuestDataMutator>().SetLastDayQuestShownToCurrentDay();
        // An offer already shown in this run: the queue only gives it its widget.
        var offers = e.Resolve<Orvani.Lunaveils.Shop.SegmentedOfferStore>();
        offers.activeOfferBundle = Offer;
        offers.shownOfferBundleInThisSession = Offer;
    }, dataFolder: folder);

    private static int WidgetsShown(EstateLivesRoad e) => e.Road.World.FindAll<WidgetLayoutElementViewController>().Count(w => w.GameObject.ActiveInHierarchy);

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

        Assert.Equal(asks, e.Resolve<BookKeepingMiscData>().ShouldShowRateUs);
        Assert.Equal(asks ? EnumState.MainMenu_RateUs : EnumState.MainMenu, e.UIState);
    }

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
        Assert.Equal(0, WidgetsShown(e));

        e.Tap(e.Road.Find<RateUsView>().buttonLater);

        Assert.Equal(EnumState.MainMenu, e.UIState);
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

        Assert.Equal(1, WidgetsShown(e));
    }

    [Fact]
    public void Once_rated_the_main_menu_never_asks_again_after_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-rated-").FullName;
        try
        {
            using (var first = Back(RateUsLevel, GameState.ON_WIN, folder: folder))
            {
                first.Tap(first.Road.Find<RateUsView>().buttonRateUs);
                first.Road.Host.Step(30);
            }

            using var again = Back(RateUsLevel + 10, GameState.ON_WIN, folder: folder);

            Assert.True(again.Resolve<PlayerSaveMetaData>().everRateus.Value);
            Assert.Equal(EnumState.MainMenu, again.UIState);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void After_a_win_the_quest_window_then_rate_us_open_one_after_the_other_and_the_widgets_come_last()
    {
        using var e = Back(RateUsLevel, GameState.ON_WIN, questWindowDue: true);
        var quests = e.Resolve<PlayerQuestData>();
        Assert.Equal(EnumState.Encyclopedia_Quest, e.UIState);
        Assert.NotEqual(-1, quests.lastDayQuestShown.Value);
        Assert.Equal(0, WidgetsShown(e));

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
        estate.Road.Resolve<BookKeepingLoadData>().lastGameState = GameState.ON_WIN;
        estate.Road.Open(Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions.ENVIRONMENT);
        estate.Host.Step(2);

        var queue = estate.Road.Find<MainMenuWindowGroupViewController>();
        Assert.Contains(queue.queueData, d => d.enumState == EnumState.Encyclopedia_Quest);
        Assert.Equal(-1, estate.Road.Resolve<PlayerQuestData>().lastDayQuestShown.Value);
    }

    [Fact]
    public void At_level_one_the_first_conversation_starts_and_nothing_after_it_opens_in_that_visit()
    {
        using var estate = new EstateScreen(level: 1, open: false);
        var started = 0;
        estate.World.ProjectContext.Signals.Subscribe<GlobalSignal.FirstDialogueStartSignal>(_ => started++);
        estate.Road.Resolve<BookKeepingLoadData>().AddIapOfferWidget(Offer);
        estate.Road.Open(Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions.ENVIRONMENT);
        estate.Host.Step(2);

        var queue = estate.Road.Find<MainMenuWindowGroupViewController>();
        Assert.Equal(EnvironmentStates.FirstInit, estate.States.CurrentStateEnum);
        Assert.Equal(1, started);
        Assert.Equal(UIQueueType.ENVIRONMENT, queue.currentUIQueueData!.uiQueueType);
        Assert.Single(queue.queueData);
        Assert.Empty(estate.Road.World.FindAll<WidgetLayoutElementViewController>());
    }

    [Fact]
    public void Past_level_one_the_estate_is_idle_before_the_first_window_opens()
    {
        using var e = Back(RateUsLevel, GameState.ON_WIN);

        var estate = e.World.Scenes.ActiveScene!.Context!.Resolve<EnvironmentStateHandler>();
        Assert.Equal(EnvironmentStates.Default, estate.CurrentStateEnum);
        Assert.Equal(EnumState.MainMenu_RateUs, e.UIState);
    }
}
