/*
 * Plays the server cheats as a developer would and checks that a cheat's answer reaches the
 * player's data and opens the matching window. Both tests start a back-end on a clock they
 * control, then call InTheEstate, which goes through RunToPlay and closes the start-up windows.
 * After that they record ChangeStateSignal requests in a list and wait for three: the blocker
 * going up, the blocker being popped and the result window. The subscription comes after the
 * set-up, so the start-up's own state changes are not counted.
 */
using Lunaveils.Server.Cloud;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.DevTools;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Tests.Online;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;

using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.DevTools;

/// <summary>The server cheats of a developer run logged in to the real back-end on a loopback port.</summary>
public sealed class CheatServerTests
{
    /// <summary>The developer road through the set-up and date scenes to the splash menu, logged in.</summary>
    private static void RunToPlay(RoadWorld road)
    {
        road.Open();
        road.Host.Step(2);
        road.Tap(road.Find<UISelectAppEnv>().buttonDevelopment!);
        road.Host.Step(2);
        var setter = road.Find<CanvasDateSetter>();
        road.Tap(setter.toggleServer!);
        road.Tap(setter.buttonSubmit!);
        LoginRoadTests.UntilPlayReady(road);
    }

    /// <summary>
    /// Resolved anew at each call from the scene that is active then, so it must be asked only
    /// while a scene with a context is up.
    /// </summary>
    private static EnumState UIState(RoadWorld road) => road.World.Scenes.ActiveScene!.Context!.Resolve<UIModel>().activeState.Name;

    /// <summary>A developer run at level 16 (daily rewards and deals allowed) on the back-end, in the estate's main menu.</summary>
    private static RoadWorld InTheEstate(TestBackend backend)
    {
        var road = new RoadWorld(new RoadOptions { Developer = true, Cloud = TestCloud.For(backend.Address) });
        // The level is raised before the run starts, so the start-up already sees level 16 when it
        // decides what to offer.
        road.Resolve<PlayerStateDataMutator>().SetLevel(16);
        RunToPlay(road);
        road.Tap(road.Menu.playButton!);
        // The scene can be active while the loading view still covers it, so both conditions are
        // needed before input is sent.
        road.Until(() => road.Active == Productions.ENVIRONMENT && road.TryFind<Orvani.Lunaveils.App.LoadingViewController>() is null);
        road.Settle();
        // The start-up's calendar and the pop-ups after it are closed with the back key.
        for (var i = 0; i < 8 && UIState(road) != EnumState.MainMenu; i++)
        {
            // One back press per round, settled before the state is read again. The loop ends at
            // the main menu, so no press lands there, and it gives up after eight rounds.
            road.Host.PressBack();
            road.Settle();
        }
        // Turns a loop that ran out of presses into a failure here, not into a confusing one later
        // in the test.
        Assert.Equal(EnumState.MainMenu, UIState(road));
        return road;
    }

    [Fact]
    public async Task On_a_back_end_in_development_mode_the_custom_claim_takes_the_named_day_and_the_custom_deals_open_their_window()
    {
        var clock = new ServerClock(new DateTimeOffset(2026, 3, 2, 12, 0, 0, TimeSpan.Zero));
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite, o => o with { DevelopmentMode = true }, clock);
        using var road = InTheEstate(backend);
        var requests = new List<(EnumButtonBehavior, EnumState)>();
        using var _ = road.World.Scenes.ActiveScene!.Context!.Signals.Subscribe<ChangeStateSignal>(s => requests.Add((s.ButtonBehavior, s.State)));
        // Read before the claim, because the expected balance is this amount plus the reward.
        var coins = road.Resolve<PlayerStateData>().coin.Value;

        // The start-up claimed the server's day; the day after it is the calendar's second.
        road.Mediator().CustomClaimDailyReward("2026-03-03");
        // The answer travels over a real connection, so the wait is on the third request and not
        // on a fixed number of steps.
        road.Until(() => requests.Count >= 3, maxSeconds: 30);
        road.Settle();
        Assert.Equal(EnumState.DailyReward, UIState(road));
        // The calendar counts from zero, so index 1 is the second day; Single also demands exactly
        // one COIN reward on it.
        Assert.Equal(coins + DailyBatches.Calendar[1].Single(r => r.RewardType == "COIN").Amount, road.Resolve<PlayerStateData>().coin.Value);

        road.Host.PressBack();
        road.Settle();
        // Without this the claim's three requests would still be in the list and the next wait
        // would return at once.
        requests.Clear();
        // Emptied first, so that the validity checked at the end can come only from the answer to
        // this cheat.
        road.Resolve<BookKeepingDailyDealData>().dailyDealResultData.Value = null;
        road.Mediator().GetCustomDailyDeal();
        road.Until(() => requests.Count >= 3, maxSeconds: 30);
        road.Settle();
        Assert.Equal(EnumState.DailyDeal, UIState(road));
        Assert.True(road.Resolve<BookKeepingDailyDealData>().IsDailyDealValid);
    }

    [Fact]
    public async Task Logged_in_the_server_cheats_fetch_the_deals_and_claim_the_next_day_each_ending_in_its_window()
    {
        var clock = new ServerClock(new DateTimeOffset(2026, 3, 2, 12, 0, 0, TimeSpan.Zero));
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite, clock: clock);
        using var road = InTheEstate(backend);
        var deals = road.Resolve<BookKeepingDailyDealData>();
        deals.dailyDealResultData.Value = null;
        var requests = new List<(EnumButtonBehavior, EnumState)>();
        using var _ = road.World.Scenes.ActiveScene!.Context!.Signals.Subscribe<ChangeStateSignal>(s => requests.Add((s.ButtonBehavior, s.State)));

        road.Mediator().GetDailyDeal();
        road.Until(() => requests.Count >= 3, maxSeconds: 30);
        road.Settle();
        Assert.True(deals.IsDailyDealValid);
        Assert.Equal(EnumState.DailyDeal, UIState(road));
        // The whole list is compared, so a fourth request or another order fails: the blocker must
        // be popped before the window is asked for.
        Assert.Equal([(EnumButtonBehavior.GoToState, EnumState.Transition_BlockerModal), (EnumButtonBehavior.PopState, EnumState.None),
            (EnumButtonBehavior.GoToState, EnumState.DailyDeal)], requests);

        // The next server day's claim: the calendar opens on its result.
        road.Host.PressBack();
        road.Settle();
        Assert.Equal(EnumState.MainMenu, UIState(road));
        requests.Clear();
        // The back-end runs on this same clock object, so moving it from 2 to 3 March makes the
        // next claim a new day's claim.
        clock.Now = clock.Now.AddDays(1);
        var coins = road.Resolve<PlayerStateData>().coin.Value;
        road.Mediator().ClaimDailyReward();
        road.Until(() => requests.Count >= 3, maxSeconds: 30);
        road.Settle();
        Assert.NotNull(road.Resolve<BookKeepingDailyRewardData>().unseenDailyRewardResultData);
        Assert.Equal([(EnumButtonBehavior.GoToState, EnumState.Transition_BlockerModal), (EnumButtonBehavior.PopState, EnumState.None),
            (EnumButtonBehavior.GoToState, EnumState.DailyReward)], requests);
        Assert.Equal(EnumState.DailyReward, UIState(road));
        // The calendar's second day is credited with the claim.
        Assert.Equal(coins + DailyBatches.Calendar[1].Single(r => r.RewardType == "COIN").Amount, road.Resolve<PlayerStateData>().coin.Value);
    }
}
