/*
 * Plays the lives flow through the estate's interface and checks what the player sees, pays and
 * receives. The callback given to the EstateLivesRoad constructor sets lives, coins or the last
 * game state before the estate picks its opening state; a test then taps or steps frames and
 * asserts. Countdown texts are predictable because game time moves with the host's frames. The
 * restart test passes a data folder and a clock time from one road to the next.
 */
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;

namespace Lunaveils.Game.Tests.LiveOps.Windows;

/// <summary>The header's lives and the lives window in the estate, on the game's own configuration (5 lives, 30 minutes, 900 coins).</summary>
public sealed class LivesWindowTests
{
    /// <summary>
    /// Translates with parse on, so a term embedded in the text is expanded and the expected text
    /// follows the game's own term files instead of being copied here.
    /// </summary>
    private static string T(EstateLivesRoad e, string term) => e.Resolve<LocalizationWrapper>().GetTranslation(term, parse: true);

    [Fact]
    public void The_header_counts_down_from_29_59_once_a_life_is_spent()
    {
        using var e = new EstateLivesRoad();
        Assert.Equal(("5", T(e, LifeSystem.LIFE_FULL_KEY)), (e.Header.labelLife!.Value, e.Header.labelLifeCountdown!.Value));
        Assert.False(e.Header.unlimitedHeartCount!.ActiveSelf);

        e.Resolve<ILevelLives>().DecreaseLife("", 1, true);
        // Sixty frames make one second here: 30 minutes is 1800 s, less one is 1799 s, shown as
        // 29:59, and the next sixty frames give 29:58.
        e.Road.Host.Step(60);

        Assert.Equal(("4", "29:59"), (e.Header.labelLife.Value, e.Header.labelLifeCountdown.Value));
        e.Road.Host.Step(60);
        Assert.Equal("29:58", e.Header.labelLifeCountdown.Value);
    }

    [Fact]
    public void With_no_life_left_the_level_button_opens_the_lives_window_and_the_back_key_closes_it()
    {
        using var e = new EstateLivesRoad(e => e.Player.life.Value = 0);

        e.Tap(e.Road.Find<Orvani.Lunaveils.Estate.EnvironmentViewController>().playButton);

        Assert.Equal(EnumState.Lives, e.UIState);
        var window = e.LivesWindow;
        Assert.Equal("0", window.lifeAmountLabel!.Value);
        Assert.Equal([false, false, false, false, false], EstateLivesRoad.Hearts(window.lifeBar));
        Assert.True(window.buyButton!.GameObject.ActiveInHierarchy);
        e.Road.Host.PressBack();
        e.Road.Settle();
        Assert.Equal(EnumState.MainMenu, e.UIState);
    }

    [Fact]
    public void The_header_opens_the_window_that_refills_two_of_five_for_900_coins_and_shows_three_lives_as_the_reward()
    {
        // Three of the five lives are missing, yet 900 is the price of the whole refill and not of
        // one life, so 1000 coins are enough and 100 remain.
        using var e = new EstateLivesRoad(e =>
        {
            e.Player.life.Value = 2;
            e.Player.coin.Value = 1000;
        });
        var used = new List<GlobalSignal.CoinUseSignal>();
        e.World.ProjectContext.Signals.Subscribe<GlobalSignal.CoinUseSignal>(used.Add);

        e.Tap(e.Header.buttonLife);

        Assert.Equal(EnumState.Lives, e.UIState);
        var window = e.LivesWindow;
        Assert.Equal(("2", "900"), (window.lifeAmountLabel!.Value, window.buyPriceText!.Value));
        Assert.Equal([true, true, false, false, false], EstateLivesRoad.Hearts(window.lifeBar));
        Assert.True(window.timeToNextLife!.ActiveInHierarchy);
        Assert.Equal(e.Lives.TimeUntilRegenString().CurrentValue, window.lifeCountdownLabel!.Value);
        // Just the minutes are checked, since opening the window uses up some frames and the
        // seconds depend on how many.
        Assert.StartsWith("29:", window.lifeCountdownLabel.Value, StringComparison.Ordinal);
        Assert.False(window.textInfoFullLives!.ActiveInHierarchy);

        e.Tap(window.buyButton);

        Assert.Equal((100, 5), (e.Player.coin.Value, e.Player.life.Value));
        Assert.Equal([new GlobalSignal.CoinUseSignal(900, AnalyticsConst.CoinUsageGoal.REPLENISH_LIFE)], used);
        Assert.Equal(EnumState.MainMenu_Reward, e.UIState);
        Assert.Equal(T(e, ZORConstants.RewardTitle.ThankYouForYourPurchase), e.RewardWindow.title!.Value);
        // The reward counts the lives added, 5 - 2 = 3, not the new total.
        Assert.Equal(["3"], EstateLivesRoad.Amounts(e.RewardWindow.elementContainer));

        e.Tap(e.RewardWindow.buttonTapToContinue);

        // Closing the reward returns to the lives window it was opened from, and the same window
        // object now shows the full state.
        Assert.Equal(EnumState.Lives, e.UIState);
        Assert.Equal("5", window.lifeAmountLabel.Value);
        Assert.True(window.textInfoFullLives.ActiveInHierarchy);
        Assert.False(window.buyButton!.GameObject.ActiveInHierarchy);
        Assert.False(window.timeToNextLife.ActiveInHierarchy);
        e.Tap(window.doneButton!.GetComponent<global::Lunaveils.Engine.UI.Button>());
        Assert.Equal(EnumState.MainMenu, e.UIState);
    }

    [Fact]
    public void Too_few_coins_open_the_coin_shop_and_take_nothing()
    {
        using var e = new EstateLivesRoad(e =>
        {
            e.Player.life.Value = 2;
            // One coin below the price of 900, the closest amount that must be refused.
            e.Player.coin.Value = 899;
        });
        var opened = new List<GlobalSignal.IAPWindowOpenedSignal>();
        e.World.ProjectContext.Signals.Subscribe<GlobalSignal.IAPWindowOpenedSignal>(opened.Add);
        e.Tap(e.Header.buttonLife);

        e.Tap(e.LivesWindow.buyButton);

        Assert.Equal(EnumState.IAP_Shop, e.UIState);
        Assert.Equal((899, 2), (e.Player.coin.Value, e.Player.life.Value));
        Assert.Equal([new GlobalSignal.IAPWindowOpenedSignal(AnalyticsConst.IAPSource.REPLENISH_LIFE)], opened);
    }

    [Fact]
    public void Unlimited_lives_show_the_unlimited_heart_and_their_time_in_the_header_and_the_window()
    {
        // Two lives would normally show a countdown and a refill offer, so their absence below is
        // due to the unlimited time.
        using var e = new EstateLivesRoad(e => e.Player.life.Value = 2);

        // The amount is in seconds: 3600 less the first frame falls just under an hour and shows
        // as 59:59.
        e.Resolve<RewardClaimerSystem>().ClaimReward(new GenericReward(IAPPrizeType.UNLIMITED_LIVES, 3600));
        e.Road.Host.Step();

        Assert.Equal("59:59", e.Header.labelLifeCountdown!.Value);
        Assert.True(e.Header.unlimitedHeartCount!.ActiveSelf);
        Assert.False(e.Header.labelLife!.GameObject.ActiveSelf);
        e.Tap(e.Header.buttonLife);
        var window = e.LivesWindow;
        Assert.True(window.textInfoUnlimitedLives!.ActiveInHierarchy);
        Assert.True(window.imageUnlimitedIcon!.ActiveInHierarchy);
        Assert.False(window.lifeHeart!.ActiveInHierarchy);
        Assert.False(window.textInfoFullLives!.ActiveInHierarchy);
        Assert.False(window.buyButton!.GameObject.ActiveInHierarchy);
        Assert.StartsWith("59:", window.lifeCountdownLabel!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unlimited_grant_survives_a_restart_less_the_time_the_game_was_closed()
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-unlimited-").FullName;
        try
        {
            DateTimeOffset closedAt;
            double left;
            using (var first = new EstateLivesRoad(dataFolder: folder))
            {
                first.Resolve<RewardClaimerSystem>().ClaimReward(new GenericReward(IAPPrizeType.UNLIMITED_LIVES, 3600));
                first.Road.Host.Step();
                Assert.Equal("59:59", first.Header.labelLifeCountdown!.Value);
                first.Road.Host.FrameSeconds = 1f;
                // With one-second frames, 600 steps spend 600 of the 3600 seconds, leaving about
                // 3000; the range allows for a few seconds spent by other frames.
                first.Road.Host.Step(600);
                first.World.SetFocus(false);
                first.Road.Host.Step();
                left = first.Player.unlimitedLifeRemainingTime.Value;
                Assert.InRange(left, 2990, 3000);
                closedAt = first.World.TimeProvider.GetUtcNow();
            }

            using var again = new EstateLivesRoad(dataFolder: folder, start: closedAt.AddSeconds(1000));

            // The 1000 seconds closed come off the remaining time, with up to 2 seconds more for
            // frames run while starting.
            Assert.InRange(again.Player.unlimitedLifeRemainingTime.Value, left - 1000 - 2, left - 1000);
            Assert.True(again.Header.unlimitedHeartCount!.ActiveSelf);
            Assert.Equal(DateTimeUtility.ToTimeString(TimeSpan.FromSeconds(again.Lives.UnlimitedLifeRemaining)), again.Header.labelLifeCountdown!.Value);
            // The lowest value allowed above is 2990 - 1000 - 2 = 1988 s or 33:08 and the highest
            // is 2000 s or 33:20, so the minutes are 33 at both ends.
            Assert.StartsWith("33:", again.Header.labelLifeCountdown.Value, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The window greets the player when the level was lost or left during a turn and no life
    /// remains. The last three rows break one condition each: a life is left, the level was won, or
    /// it had just started.
    /// </summary>
    [Theory]
    [InlineData(GameState.ON_LOSE, 0, EnumState.Lives)]
    [InlineData(GameState.ON_PLAYER_CHOOSE, 0, EnumState.Lives)]
    [InlineData(GameState.ON_LOSE, 1, EnumState.MainMenu)]
    [InlineData(GameState.ON_WIN, 0, EnumState.MainMenu)]
    [InlineData(GameState.ON_START, 0, EnumState.MainMenu)]
    public void Back_from_a_level_lost_or_left_during_a_turn_with_no_life_the_lives_window_opens(GameState left, int lives, EnumState shown)
    {
        using var e = new EstateLivesRoad(e =>
        {
            // Has to be written in the setup callback: no tap follows, so the state asserted is
            // the one the estate chose while starting.
            e.Resolve<BookKeepingLoadData>().lastGameState = left;
            e.Player.life.Value = lives;
            // The quest window greets a winner first once a day; here it has already.
            e.Resolve<PlayerQuestDataMutator>().SetLastDayQuestShownToCurrentDay();
        });

        Assert.Equal(shown, e.UIState);
    }
}
