/*
 * Checks which daily window greets the player in the estate, what it shows, and what its buttons
 * do to the stored records. Estate writes level, coins and the JSON replies into the records
 * through a callback, so a test finds the greeting window already open, or the main menu, once
 * construction returns. From there the tests tap, press back or advance the host's clock, then
 * compare the UI state and views with those same records. The helpers Days, Deals, Modal and Queue
 * search the scene afresh on each call, so a result taken before a layout is rebuilt can be stale.
 */
using System.Numerics;
using Lunaveils.Engine.UI;
using Lunaveils.Game.Tests.LiveOps.Windows;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Tests.Daily;

/// <summary>The calendar, the deal window and the deal widget in the estate, from the records the start-up leaves, driven by taps.</summary>
public sealed class DailyWindowsTests
{
    /// <summary>The estate with the records set; as after leaving a level unless said otherwise.</summary>
    private static EstateLivesRoad Estate(int level, string? calendar = null, string? deals = null, int coins = 1000, GameState last = GameState.ON_PLAYER_CHOOSE)
        => new(e =>
        {
            // The last game state matters to the deal window: the same deals that greet the player
            // after ON_PLAYER_CHOOSE stay hidden after ON_START. A null calendar or deals argument
            // leaves that record as it was, so a test gets just the window it asks for.
            e.Resolve<BookKeepingLoadData>().lastGameState = last;
            e.Resolve<PlayerStateDataMutator>().SetLevel(level);
            e.Resolve<PlayerStateDataMutator>().SetCoin(coins);
            if (calendar is not null) e.Resolve<BookKeepingDailyRewardData>().SetDailyRewardDataFromJson(calendar);
            if (deals is not null) e.Resolve<BookKeepingDailyDealData>().SetDailyDealDataFromJson(deals);
        });

    /// <summary>
    /// Small slots come first and the large slot last, so index i holds day i + 1 as long as the
    /// large slot holds the final day.
    /// </summary>
    private static DailyRewardLayoutElementViewController[] Days(DailyRewardWindowView view)
        => [.. view.smallDaySlot!.Children.Concat(view.largeDaySlot!.Children).Select(c => c.GetComponent<DailyRewardLayoutElementViewController>()!)];

    /// <summary>
    /// Gives access to the queue of windows waiting over the main menu; its current entry tells
    /// whether the calendar still holds its place.
    /// </summary>
    private static MainMenuWindowGroupViewController Queue(EstateLivesRoad e) => e.Road.Find<MainMenuWindowGroupViewController>();

    /// <summary>
    /// The calendar's second number is a zero-based index: 2 of 7 marks day 3, so the third
    /// animator runs and days 1 and 2 are open.
    /// </summary>
    [Fact]
    public void The_calendar_greets_the_player_with_the_claimed_day_pulsing_and_closing_it_shows_that_days_rewards_without_crediting_again()
    {
        using var e = Estate(12, DailyReplies.Calendar(7, 2));
        Assert.Equal(EnumState.DailyReward, e.UIState);
        var view = e.Road.Find<DailyRewardWindowView>();

        var days = Days(view);
        Assert.Equal(7, days.Length);
        // Six small days from the two small templates in turn, the last day large.
        Assert.Equal([DailyWindowViews.SmallDayMoon, DailyWindowViews.SmallDayDusk, DailyWindowViews.SmallDayMoon, DailyWindowViews.SmallDayDusk,
            DailyWindowViews.SmallDayMoon, DailyWindowViews.SmallDayDusk], view.smallDaySlot!.Children.Select(c => c.Name));
        Assert.Equal(DailyWindowViews.LargeDay, Assert.Single(view.largeDaySlot!.Children).Name);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], days.Select(d => d.day));
        Assert.Equal(["1", "7"], new[] { days[0].dayText!.Value, days[6].dayText!.Value });
        Assert.Equal([false, false, true, false, false, false, false], days.Select(d => d.animator!.isOn));
        // Days before the claimed one are open; the claimed one shows closed while it pulses.
        Assert.Equal([true, true, false, false, false, false, false], days.Select(d => d.openedObject!.ActiveSelf));
        // These amounts belong to the claimed day and are compared again with the reward window
        // below, which ties the two windows to the same day.
        Assert.Equal(["300", "1"], EstateLivesRoad.Amounts(days[2].rewardContainer));

        e.Tap(view.claimButton);

        Assert.Equal(EnumState.MainMenu_Reward, e.UIState);
        Assert.Equal(["300", "1"], EstateLivesRoad.Amounts(e.RewardWindow.elementContainer));
        Assert.Equal(e.Resolve<LocalizationWrapper>().GetTranslation(ZORConstants.RewardTitle.DailyReward), e.RewardWindow.title!.Value);
        // Closing the calendar clears the unseen result, which keeps the same claim from greeting
        // the player twice. The coins stay at the 1000 set by Estate, so the reward window
        // displays the day's amounts without adding them.
        Assert.Null(e.Resolve<BookKeepingDailyRewardData>().unseenDailyRewardResultData);
        Assert.Equal(1000, e.Player.coin.Value);
        // The calendar keeps its queue entry while the reward window is open; the entry goes when
        // that window is tapped away.
        Assert.Equal(EnumState.DailyReward, Queue(e).currentUIQueueData!.enumState);

        e.Tap(e.RewardWindow.buttonTapToContinue);
        Assert.Equal(EnumState.MainMenu, e.UIState);
        // The null-conditional lets this pass both when the queue is empty and when another window
        // has moved up.
        Assert.NotEqual(EnumState.DailyReward, Queue(e).currentUIQueueData?.enumState);
    }

    /// <summary>
    /// The three rows cover no claim (-1), a level below the gate (9), and a claim that is shown.
    /// In the last one index 7 lies past the five days, yet the calendar still opens, because an
    /// unseen claim is enough.
    /// </summary>
    [Theory]
    // level, claimed day -> the calendar greets the player
    [InlineData(12, -1, false)]
    [InlineData(9, 2, false)]
    [InlineData(12, 7, true)]
    public void The_calendar_waits_only_for_a_claim_not_yet_seen_at_the_levels_it_is_for(int level, int target, bool shown)
    {
        using var e = Estate(level, DailyReplies.Calendar(5, target));

        Assert.Equal(shown ? EnumState.DailyReward : EnumState.MainMenu, e.UIState);
    }

    /// <summary>Closes the calendar: its button, the shade's corner outside the panel, or the back key.</summary>
    private static void CloseCalendar(EstateLivesRoad e, string how)
    {
        // An unknown word falls through to the back key, so a misspelt "button" or "shade" would
        // quietly test the wrong route.
        var view = e.Road.Find<DailyRewardWindowView>();
        switch (how)
        {
            case "button": e.Road.Tap(view.claimButton!); break;
            // Eight units in from the rectangle's corner lands on the shade but clear of the
            // panel. Tapping the blocker component itself could hit the panel drawn over it.
            case "shade": e.Road.Host.Tap(view.blockerButton!.GetComponent<RectTransform>()!.ScreenRect.Position + new Vector2(8, 8)); break;
            default: e.Road.Host.PressBack(); break;
        }
        // The shade and back routes act on the host directly, so the UI must settle before the
        // caller reads its state.
        e.Road.Settle();
    }

    [Theory]
    [InlineData("shade")]
    [InlineData("back key")]
    public void However_the_calendar_closes_its_claimed_day_shows_in_the_reward_window(string how)
    {
        // Index 1 of five days is day 2, whose amounts are the 200 and 1 expected below.
        using var e = Estate(12, DailyReplies.Calendar(5, 1));

        CloseCalendar(e, how);

        Assert.Equal(EnumState.MainMenu_Reward, e.UIState);
        Assert.Equal(["200", "1"], EstateLivesRoad.Amounts(e.RewardWindow.elementContainer));
        e.Tap(e.RewardWindow.buttonTapToContinue);
        Assert.NotEqual(EnumState.DailyReward, Queue(e).currentUIQueueData?.enumState);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("back key")]
    public void A_calendar_whose_claimed_day_is_not_in_it_closes_with_no_reward_window_and_the_queue_goes_on(string how)
    {
        // Five days have indices 0 to 4, so target 7 matches none of them and no day is marked as
        // claimed.
        using var e = Estate(12, DailyReplies.Calendar(5, 7));
        var view = e.Road.Find<DailyRewardWindowView>();
        Assert.Equal(5, Days(view).Length);
        Assert.All(Days(view), d => Assert.False(d.isClaimTarget));

        CloseCalendar(e, how);

        Assert.Equal(EnumState.MainMenu, e.UIState);
        Assert.NotEqual(EnumState.DailyReward, Queue(e).currentUIQueueData?.enumState);
        // The unseen record is cleared even though there was no reward to show; otherwise the
        // calendar would have a reason to open again.
        Assert.Null(e.Resolve<BookKeepingDailyRewardData>().unseenDailyRewardResultData);
    }

    /// <summary>
    /// Follows the order of the container's children, which for the test replies is free, paid,
    /// hot. Calling it again after the list is replaced picks up the controllers now in the
    /// container.
    /// </summary>
    private static DailyDealLayoutElementController[] Deals(EstateLivesRoad e)
        => [.. e.Road.Find<DailyDealWindowView>().dealContainer!.Children.Select(c => c.GetComponent<DailyDealLayoutElementController>()!)];

    /// <summary>
    /// Null stands for both no modal at all and one that is present but inactive, so a closed modal
    /// cannot be taken for an open one.
    /// </summary>
    private static string? Modal(EstateLivesRoad e) => e.Road.TryFind<ModalViewController>() is { GameObject.ActiveInHierarchy: true } m ? m.modalId : null;

    [Fact]
    public void The_deal_window_shows_the_free_paid_and_hot_deals_the_coins_and_the_countdown_as_it_runs()
    {
        // The 600 seconds are 10:00 on the timer. Some time has passed by the first reading, so
        // the test accepts 09:50 to 09:59 by prefix instead of an exact text.
        using var e = Estate(20, deals: DailyReplies.Deals(remaining: 600), coins: 1234);
        Assert.Equal(EnumState.DailyDeal, e.UIState);
        var view = e.Road.Find<DailyDealWindowView>();
        var (free, paid, hot) = (Deals(e)[0], Deals(e)[1], Deals(e)[2]);

        Assert.Equal("1234", view.coinText!.Value);
        Assert.Equal("75", free.freeCoinText!.Value);
        // The flags are the free panel, paid panel, price text and hot banner: a free deal shows
        // its own panel and no price.
        Assert.Equal([true, false, false, false], new[] { free.freePanel!.ActiveSelf, free.paidPanel!.ActiveSelf, free.priceText!.GameObject.ActiveSelf, free.hotBanner!.ActiveSelf });
        Assert.Equal("300", paid.priceText!.Value);
        Assert.Equal(["2", "1"], EstateLivesRoad.Amounts(paid.rewardContainer));
        Assert.Equal([false, true, false], new[] { paid.freePanel!.ActiveSelf, paid.paidPanel!.ActiveSelf, paid.hotBanner!.ActiveSelf });
        Assert.Equal([true, true], new[] { hot.hotPanel!.ActiveSelf, hot.hotBanner!.ActiveSelf });
        // Icons are picked by the deal's position and kind: the third deal takes the hot sprite of
        // entry 2, the first the normal sprite of entry 0.
        Assert.Same(view.dealIconData[2].spriteHot, hot.paidIcon!.Sprite);
        Assert.Same(view.dealIconData[0].spriteNormal, free.freeIcon!.Sprite);
        var at = view.timerText!.Value;
        Assert.StartsWith("09:5", at);

        // Moving on 61 seconds changes the minute whatever the exact start: 09:59 becomes 08:58
        // and 09:51 becomes 08:50, both within the next prefix.
        e.Road.Host.Advance(61);
        Assert.StartsWith("08:5", view.timerText.Value);
        // A list with every deal bought lays the window out again: check marks, no buttons.
        e.Resolve<BookKeepingDailyDealData>().SetDailyDealDataFromJson(DailyReplies.Deals(freeBought: true, paidBought: true, hotBought: true));
        // The window is still open here, so the new list must reach it through the record alone.
        // Deals is then called again, since the controllers read earlier may belong to the old
        // layout.
        e.Road.Settle();
        Assert.All(Deals(e), d => Assert.Equal([true, false], new[] { d.checkMark!.ActiveSelf, d.purchaseButtonContainer!.ActiveSelf }));
    }

    [Fact]
    public void A_deal_the_player_cannot_afford_opens_the_shop_and_one_the_server_refuses_spends_and_credits_nothing()
    {
        // With 299 coins the player is one short of the paid deal's price of 300, the closest
        // balance that must lead to the shop.
        using var e = Estate(20, deals: DailyReplies.Deals(), coins: 299);
        var (free, paid) = (Deals(e)[0], Deals(e)[1]);

        e.Tap(paid.purchaseButton);
        Assert.Equal(EnumState.IAP_Shop, e.UIState);
        e.GoTo(EnumState.DailyDeal);

        // No keeps the deal on offer.
        e.Tap(free.purchaseButton);
        Assert.Equal("choice-general", Modal(e));
        // The button is locked while the choice is open, so a second tap cannot start another
        // purchase; both No and a failed call must unlock it.
        Assert.False(free.purchaseButton!.Interactable);
        e.Tap(e.Road.Find<ModalViewController>().noButton);
        Assert.True(free.purchaseButton.Interactable);

        // Not logged in, the server call fails: the failure notice, and nothing spent or given.
        e.Tap(free.purchaseButton);
        Assert.Equal("choice-general", Modal(e));
        e.Tap(e.Road.Find<ModalViewController>().yesButton);
        // The call ends some frames after Yes, so the test polls until the failure notice replaces
        // the choice.
        e.Road.Until(() => Modal(e) == DailyDealLayoutElementController.FailedModalId);
        // Any price taken would lower 299, and the free deal's 75 credited by mistake would raise
        // it to 374, so one number covers both.
        Assert.Equal(299, e.Player.coin.Value);
        Assert.Equal(0, e.Resolve<PlayerBoosterDataMutator>().GetBoosterAmount(BoosterType.SHOVEL, PlayerBoosterSource.PLAYER));
        Assert.True(free.purchaseButton.Interactable);
        Assert.False(e.Resolve<BookKeepingDailyDealData>().GetDealData("d-free")!.isPurchased);
    }

    /// <summary>
    /// The first row is the case that shows the window; each later row changes one input (level,
    /// time left, purchases, last state), so a failure points to the condition at fault.
    /// </summary>
    [Theory]
    // level, seconds left, every deal bought, how the last level was left -> the window greets the player
    [InlineData(20, 600f, false, GameState.ON_PLAYER_CHOOSE, true)]
    [InlineData(15, 600f, false, GameState.ON_PLAYER_CHOOSE, false)]
    [InlineData(20, 0f, false, GameState.ON_PLAYER_CHOOSE, false)]
    [InlineData(20, 600f, true, GameState.ON_PLAYER_CHOOSE, false)]
    [InlineData(20, 600f, false, GameState.ON_START, false)]
    public void The_deal_window_greets_the_player_back_from_a_level_while_deals_are_left_to_buy_at_the_levels_it_is_for(int level, float remaining, bool allBought,
        GameState last, bool shown)
    {
        using var e = Estate(level, deals: DailyReplies.Deals(remaining, allBought, allBought, allBought), last: last);

        Assert.Equal(shown ? EnumState.DailyDeal : EnumState.MainMenu, e.UIState);
        // The shown flag must agree with the window: it stays false when the player goes straight
        // to the main menu.
        Assert.Equal(shown, e.Resolve<BookKeepingDailyDealData>().isUIShown);
    }

    [Fact]
    public void The_deal_widget_counts_down_opens_the_window_and_leaves_when_the_deals_end()
    {
        // Ninety seconds leave time to close the window, read the widget and reopen the window
        // before the deals run out.
        using var e = Estate(20, deals: DailyReplies.Deals(remaining: 90));
        e.Tap(e.Road.Find<DailyDealWindowView>().GameObject.FindChild("Panel")!.FindChild("Close")!.GetComponent<Button>());
        Assert.Equal(EnumState.MainMenu, e.UIState);
        var widget = e.Road.Find<WidgetDailyDealLayoutElementViewController>();
        var timer = ((WidgetLayoutElementView)widget.widgetLayoutElementView!).textTimer!;
        // Compares with the shared time string instead of a fixed text, so the check holds however
        // many seconds start-up took.
        Assert.Equal(e.Resolve<BookKeepingDailyDealData>().dealRemainingTimeString.Value, timer.Value);

        e.Tap(((WidgetLayoutElementView)widget.widgetLayoutElementView!).buttonWidget);
        Assert.Equal(EnumState.DailyDeal, e.UIState);
        e.GoTo(EnumState.MainMenu);

        // 95 seconds exceed the 90 set at the start, so the deals have ended whatever time the
        // steps above used.
        e.Road.Host.Advance(95);
        e.Road.Settle();
        // The widget is destroyed, not just hidden, which is why the reference found earlier is
        // checked instead of a new search.
        Assert.True(widget.IsDestroyed);
    }
}
