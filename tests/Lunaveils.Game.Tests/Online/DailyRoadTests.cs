/*
 * Plays the daily reward and the daily deal through the whole game client, from start-up to the
 * windows the player taps. A restart is played by disposing one RoadWorld and opening another on
 * the same folder, so the local save carries over while the back-end keeps its own record of
 * claims and purchases. Expected prices, rewards and ids come from DailyBatches, and the clock is
 * moved between runs to choose the server day. The last test runs without a back-end and checks
 * what the start-up does when neither batch can be sent.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Game.Tests.Analytics;
using Lunaveils.Server.Cloud;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>The daily reward and the daily deal on the player's road, against the real back-end on a loopback port with its own clock.</summary>
public sealed class DailyRoadTests
{
    /// <summary>
    /// Resolved from the active scene at each call, because the model belongs to that scene's
    /// context and the tests move between scenes.
    /// </summary>
    private static EnumState UIState(RoadWorld road) => road.World.Scenes.ActiveScene!.Context!.Resolve<UIModel>().activeState.Name;

    /// <summary>
    /// A modal that exists but is hidden counts as none, so a window closed earlier is not taken
    /// for an open one.
    /// </summary>
    private static string? Modal(RoadWorld road) => road.TryFind<ModalViewController>() is { GameObject.ActiveInHierarchy: true } m ? m.modalId : null;

    /// <summary>
    /// A missing button fails as an assertion here. Settling after the tap lets its effects arrive
    /// before the caller reads any state.
    /// </summary>
    private static void Tap(RoadWorld road, Component? target)
    {
        Assert.NotNull(target);
        road.Tap(target!);
        road.Settle();
    }

    private static int Booster(RoadWorld road, BoosterType type) => road.Resolve<PlayerBoosterDataMutator>().GetBoosterAmount(type, PlayerBoosterSource.PLAYER);

    [Theory]
    [InlineData(TestStorage.Sqlite)]
    [OnPostgres]
    public async Task From_the_configured_level_the_start_up_claims_the_day_once_also_across_a_restart_and_the_deal_widget_buys_a_deal(TestStorage storage)
    {
        var clock = new ServerClock(new DateTimeOffset(2026, 3, 2, 12, 0, 0, TimeSpan.Zero));
        await using var backend = await TestBackend.StartAsync(storage, clock: clock);
        var folder = Directory.CreateTempSubdirectory("lunaveils-daily-road-").FullName;
        var day = DailyBatches.ServerDay(clock.Now);
        // The deal with index 1 costs coins, so buying it changes the balance. It is taken from
        // the server's own catalogue for the day, which keeps the price and reward checks below in
        // step with it.
        var paidOffer = DailyBatches.DealsOf(day)[1];
        try
        {
            using (var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address) }, folder))
            {
                // Level and coins must be set before the start-up runs, since the claim happens
                // during it and only from the configured level on. The 1000 coins then become 1050
                // with the first day's 50.
                road.Resolve<PlayerStateDataMutator>().SetLevel(16);
                road.Resolve<PlayerStateDataMutator>().SetCoin(1000);
                LoginRoadTests.RunToPlay(road);

                // Day 1 of the calendar is credited during the start-up, before any window.
                Assert.Equal(1050, road.Resolve<PlayerStateData>().coin.Value);
                Assert.True(road.Resolve<BookKeepingDailyDealData>().IsDailyDealValid);
                Tap(road, road.Menu.playButton);
                // The calendar greets the player once the loading cover has gone.
                road.Until(() => road.Active == Productions.ENVIRONMENT && UIState(road) == EnumState.DailyReward && road.TryFind<Orvani.Lunaveils.App.LoadingViewController>() is null);
                road.Settle();
                var calendar = road.Find<DailyRewardWindowView>();
                // The first child is day 1, index 0, the day claimed a moment ago during the
                // start-up.
                Assert.True(calendar.smallDaySlot!.Children[0].GetComponent<DailyRewardLayoutElementViewController>()!.isClaimTarget);
                // The button only leads to the reward window. The coins were credited at start-up,
                // so the balance must still be 1050 once the windows are closed.
                Tap(road, calendar.claimButton);
                Assert.Equal(EnumState.MainMenu_Reward, UIState(road));
                Tap(road, road.Find<RewardWindowView>().buttonTapToContinue);
                Assert.NotEqual(EnumState.DailyReward, road.Find<MainMenuWindowGroupViewController>().currentUIQueueData?.enumState);
                // The pop-ups after the calendar (the special offer at this level) are closed with the back key.
                for (var i = 0; i < 5 && UIState(road) != EnumState.MainMenu; i++)
                {
                    road.Host.PressBack();
                    road.Settle();
                }
                Assert.Equal(EnumState.MainMenu, UIState(road));
                Assert.Equal(1050, road.Resolve<PlayerStateData>().coin.Value);

                // Straight after the start-up the deal window waits; its widget opens it.
                Tap(road, ((WidgetLayoutElementView)road.Find<WidgetDailyDealLayoutElementViewController>().widgetLayoutElementView!).buttonWidget);
                Assert.Equal(EnumState.DailyDeal, UIState(road));
                // The window lists the deals in the server's order, so child 1 is the offer chosen
                // above.
                var paid = road.Find<DailyDealWindowView>().dealContainer!.Children[1].GetComponent<DailyDealLayoutElementController>()!;
                Assert.Equal(paidOffer.CoinCost.ToString(System.Globalization.CultureInfo.InvariantCulture), paid.priceText!.Value);
                Tap(road, paid.purchaseButton);
                // The purchase asks for confirmation first; nothing is bought until the yes button
                // is tapped.
                Assert.Equal("choice-general", Modal(road));
                Tap(road, road.Find<ModalViewController>().yesButton);
                // The purchase travels over HTTP, so the reward window comes some frames later and
                // has to be waited for.
                road.Until(() => UIState(road) == EnumState.MainMenu_Reward);
                road.Settle();

                Assert.Equal(1050 - paidOffer.CoinCost, road.Resolve<PlayerStateData>().coin.Value);
                var first = paidOffer.Rewards[0];
                // The reward's type is text on the server and is mapped to a booster by way of
                // IAPPrizeType. Comparing with the plain amount relies on the player owning none
                // of that booster before.
                Assert.Equal(first.Amount, Booster(road, RewardClaimerSystem.BoosterOf(Enum.Parse<IAPPrizeType>(first.RewardType))));
                Tap(road, road.Find<RewardWindowView>().buttonTapToContinue);
                // The server's new list shows the deal bought.
                var bought = road.Find<DailyDealWindowView>().dealContainer!.Children[1].GetComponent<DailyDealLayoutElementController>()!;
                Assert.True(bought.checkMark!.ActiveSelf);
                Assert.False(bought.purchaseButtonContainer!.ActiveSelf);

                // Each reward of the day claimed at start-up and of the deal bought is reported.
                var day1 = road.Resolve<BookKeepingDailyRewardData>().dailyRewardResultData.Value!.GetCurrentDayReward!.rewards;
                // The reported day counts from one, so the claim with index 0 is sent as "1".
                // Whole sequences are compared, so a reward reported twice or left out fails.
                Assert.Equal(day1.Select(r => (r.rewardType.ToString(), r.amount.ToString(System.Globalization.CultureInfo.InvariantCulture), "1")),
                    road.AnalyticsSent("dailyRewards").Select(v => ((string)v["rewardName"]!, (string)v["rewardAmount"]!, (string)v["day"]!)));
                // The deal is reported under its id, which includes the server day, with one event
                // for each of its rewards.
                Assert.Equal(paidOffer.Rewards.Select(r => (DailyBatches.DealId(day, paidOffer), r.RewardType, r.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture))),
                    road.AnalyticsSent("coinDeal").Select(v => ((string)v["dealName"]!, (string)v["rewardName"]!, (string)v["rewardAmount"]!)));
            }

            // Later the same server day the game starts again: nothing more is credited and the calendar does not come.
            clock.Now = clock.Now.AddHours(3);
            // 15:00 UTC is still 2 March for the server, so neither the calendar nor the deals
            // have moved on. Level and coins are not set again; they come from the folder.
            using (var again = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address) }, folder))
            {
                LoginRoadTests.RunToPlay(again);
                Assert.Equal(1050 - paidOffer.CoinCost, again.Resolve<PlayerStateData>().coin.Value);
                Assert.Equal(-1, again.Resolve<BookKeepingDailyRewardData>().dailyRewardResultData.Value!.claimTarget);
                Assert.True(again.Resolve<BookKeepingDailyDealData>().GetDealData(DailyBatches.DealId(day, paidOffer))!.isPurchased);
                Tap(again, again.Menu.playButton);
                again.Until(() => again.Active == Productions.ENVIRONMENT && again.TryFind<Orvani.Lunaveils.App.LoadingViewController>() is null);
                again.Settle();
                var queue = again.Find<MainMenuWindowGroupViewController>();
                Assert.NotEqual(EnumState.DailyReward, UIState(again));
                // The queue is checked as well as the visible state, because a calendar waiting
                // behind another window would come up later.
                Assert.DoesNotContain(queue.queueData, q => q.enumState == EnumState.DailyReward);
            }
        }
        finally
        {
            // Each game has been disposed at the end of its using block by now, so none still
            // works in the folder.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The first run ends after the claim but before its window. The coins must neither be lost nor
    /// added a second time on the next start.
    /// </summary>
    [Fact]
    public async Task A_claim_made_just_before_the_game_stopped_is_credited_once_and_its_calendar_is_not_shown_again()
    {
        var clock = new ServerClock(new DateTimeOffset(2026, 3, 2, 12, 0, 0, TimeSpan.Zero));
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite, clock: clock);
        var folder = Directory.CreateTempSubdirectory("lunaveils-daily-road-").FullName;
        try
        {
            using (var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address) }, folder))
            {
                road.Resolve<PlayerStateDataMutator>().SetLevel(12);
                road.Resolve<PlayerStateDataMutator>().SetCoin(500);
                LoginRoadTests.RunToPlay(road);
                Assert.Equal(550, road.Resolve<PlayerStateData>().coin.Value);
                // The claim's result is held as unseen until the player has been shown it. Here
                // the game stops with it still set.
                Assert.NotNull(road.Resolve<BookKeepingDailyRewardData>().unseenDailyRewardResultData);
                // The game stops here, between the claim and its window.
            }
            using (var again = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address) }, folder))
            {
                LoginRoadTests.RunToPlay(again);
                // The second start finds the day already claimed, so the balance stays at 550
                // rather than rising to 600, and the unseen result is gone.
                Assert.Equal(550, again.Resolve<PlayerStateData>().coin.Value);
                Assert.Null(again.Resolve<BookKeepingDailyRewardData>().unseenDailyRewardResultData);
            }
            // The next server day the calendar moves on to day 2.
            clock.Now = clock.Now.AddDays(1);
            using (var tomorrow = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address) }, folder))
            {
                LoginRoadTests.RunToPlay(tomorrow);
                // The second day is worth 75, giving 625. An index of 1 shows that the stop and
                // restart did not break the run of days.
                Assert.Equal(550 + 75, tomorrow.Resolve<PlayerStateData>().coin.Value);
                Assert.Equal(1, tomorrow.Resolve<BookKeepingDailyRewardData>().dailyRewardResultData.Value!.claimTarget);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Offline_a_claim_that_cannot_reach_the_server_still_lets_the_start_up_fetch_the_deals_and_neither_is_an_error()
    {
        // Without a cloud option there is no login, so both batches fail with NotLoggedInError.
        using var road = new RoadWorld();
        road.Resolve<PlayerStateDataMutator>().SetLevel(12);
        // A development build, which writes its log.
        var environment = road.Resolve<AppEnvironmentData>();
        environment.ENV = AppENV.STAGING;
        environment.patchConfigPath = ZORConstants.RemoteAssetsConfigsPath.STAGING;
        // The content host is down too: the configuration stage says so and goes on with the local copy.
        road.Log.ExpectError("[Downloading Config Stream]");

        road.RunToPlay();

        // Both stages ran, the claim first; the fixture fails the test on any other error line.
        var warnings = road.Lines(global::Lunaveils.Engine.Logging.LogLevel.Warning).ToList();
        // IndexOf compares whole lines. The claim logs the bare error while the deals log it
        // behind their prefix, which tells the two warnings apart.
        var claim = warnings.IndexOf(ServerBatchClient.NotLoggedInError);
        Assert.True(claim >= 0, string.Join("\n", warnings));
        // Proves presence and order at once: a missing deals warning would give -1, which cannot
        // exceed the claim's index of zero or more.
        Assert.True(warnings.IndexOf(DailyDealService.ErrorLogPrefix + ServerBatchClient.NotLoggedInError) > claim);
        Assert.Null(road.Resolve<BookKeepingDailyRewardData>().dailyRewardResultData.Value);
        Assert.False(road.Resolve<BookKeepingDailyDealData>().IsDailyDealExist);
    }
}
