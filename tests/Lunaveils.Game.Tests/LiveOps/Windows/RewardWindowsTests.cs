/*
 * Checks the windows that present rewards and the one that sells challenge tries. Reward tests put
 * view data and a title into the shared reward model, move the interface to the matching state and
 * read the window's elements back. The tries tests go through the Tries helper, which registers a
 * life pool for a challenge, makes that challenge current and opens the window, so a tap on the
 * buy button can be followed into the pool, the coins and the next state.
 */
using Lunaveils.Engine.Content;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;
using R3;

namespace Lunaveils.Game.Tests.LiveOps.Windows;

/// <summary>The reward window, the day-complete window and the challenge tries window, driven through their buttons.</summary>
public sealed class RewardWindowsTests
{
    private static List<IRewardViewData> Items(EstateLivesRoad e, params (IAPPrizeType Type, int Amount)[] rewards)
        => e.Resolve<RewardSpriteData>().ConvertRewardsToRewardViewDatas(rewards.Select(r => new GenericReward(r.Type, r.Amount)));

    [Fact]
    public void The_reward_window_shows_what_was_granted_rebuilding_at_each_change_of_the_count()
    {
        using var e = new EstateLivesRoad();
        var window = e.RewardWindow;
        var counts = new List<int>();
        // The window's own count is read at each change, so the list also shows that the window
        // had already rebuilt when this later subscriber ran.
        using var watch = e.Rewards.rewardViewData.ObserveCountChanged().Subscribe(_ => counts.Add(window.elementCount));
        e.Rewards.SetRewardViewData(Items(e, (IAPPrizeType.COIN, 50), (IAPPrizeType.LIFE, 1)));

        e.Rewards.SetRewardTitle(ZORConstants.RewardTitle.Reward);
        e.Rewards.SetRewardViewData(Items(e, (IAPPrizeType.LIFE, 3), (IAPPrizeType.COIN, 500), (IAPPrizeType.BOOSTER_RAINBOW, 2), (IAPPrizeType.UNLIMITED_LIVES, 3600)));
        e.GoTo(EnumState.MainMenu_Reward);

        // The first set adds two items to an empty list (1, 2); the second clears it (0) and adds
        // four (1 to 4).
        Assert.Equal([1, 2, 0, 1, 2, 3, 4], counts);
        Assert.Equal(["3", "500", "2", "1h"], EstateLivesRoad.Amounts(window.elementContainer));
        var sprites = e.Resolve<RewardSpriteData>();
        Assert.Equal(new[] { IAPPrizeType.LIFE, IAPPrizeType.COIN, IAPPrizeType.BOOSTER_RAINBOW, IAPPrizeType.UNLIMITED_LIVES }.Select(sprites.SpriteOf),
            window.elementContainer!.Children.Select(c => c.GetComponent<DayCompleteRewardView>()!.rewardImage!.Sprite));
        Assert.Equal(e.Resolve<LocalizationWrapper>().GetTranslation(ZORConstants.RewardTitle.Reward), window.title!.Value);

        e.Tap(window.buttonTapToContinue);
        Assert.Equal(EnumState.MainMenu, e.UIState);
    }

    [Fact]
    public void A_flow_can_keep_the_reward_window_open_by_hiding_its_button_after_setting_the_rewards()
    {
        using var e = new EstateLivesRoad();
        e.Rewards.SetRewardViewData(Items(e, (IAPPrizeType.COIN, 50)));
        // Has to follow SetRewardViewData, which switches the button on; the other way round the
        // hidden state would be lost.
        e.Rewards.rewardBlockerEnabled.Value = false;
        e.GoTo(EnumState.MainMenu_Reward);

        Assert.False(e.RewardWindow.buttonTapToContinue!.GameObject.ActiveSelf);

        // New rewards bring the button back.
        e.Rewards.SetRewardViewData(Items(e, (IAPPrizeType.COIN, 60)));
        Assert.True(e.RewardWindow.buttonTapToContinue.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_day_complete_window_shows_the_day_s_rewards_from_the_end_of_day_table_and_leads_to_the_new_day()
    {
        using var e = new EstateLivesRoad(scene: EstateLivesRoad.DayScene);
        // The expected amounts come from the game's own table, so new amounts in the data need no
        // change here.
        var table = EndDayRewardDataContainer.Load(e.Resolve<ResourceStore>(), e.World.Log);
        var day = table.GetEndDayReward(1, 2);
        var view = e.Road.Find<DayCompleteView>();

        e.Rewards.SetDayCompleteRewardViewData(e.Resolve<RewardSpriteData>().ConvertRewardsToRewardViewDatas(day));
        e.GoTo(EnumState.MainMenu_DayComplete);

        Assert.Equal(EnumState.MainMenu_DayComplete, e.UIState);
        Assert.Equal(day.Select(r => r.amount.ToString(System.Globalization.CultureInfo.InvariantCulture)), EstateLivesRoad.Amounts(view.elementContainer));
        e.Tap(view.buttonTapToContinue);
        Assert.Equal(EnumState.MainMenu_NewDay, e.UIState);
    }

    /// <summary>
    /// Registered with the life model and repeated in the current challenge's data; the two must
    /// match for the window to find its pool.
    /// </summary>
    private const string Challenge = "PC-TRIES";

    /// <summary>The tries window over a registered challenge pool of 5 tries that regenerate up to 3 (threshold 2), refilled for 300 coins.</summary>
    private static (EstateLivesRoad Road, ObscuredIntReactiveProperty Tries) Tries(int tries, int coins)
    {
        var pool = new ObscuredIntReactiveProperty(tries);
        var e = new EstateLivesRoad(e =>
        {
            // The last change is set to now on the game's clock, so no regeneration time has built
            // up when the window opens.
            var changed = new ObscuredDoubleReactiveProperty(e.Road.World.TimeProvider.GetUtcNow().ToUnixTimeSeconds());
            // Saving writes back into pool and changed, as a new value, a difference or a time;
            // that is how a refill reaches the pool the tests assert on.
            e.Lives.RegisterLifeModel(Challenge, new LifeModel(pool, changed)
                .WithConstant(5, 600, 1, 2, 300)
                .WithSaveAction((_, v) => pool.Value = v, (_, d) => pool.Value += d, (_, t) => changed.Value = t));
            e.Resolve<PeriodicChallengeSystem>().currentPeriodicChallengeData.Value = new PeriodicChallengeActionData
            {
                periodicChallengeData = new PeriodicChallengeData
                {
                    configData = new PeriodicChallengeConfigData { periodicChallengeId = Challenge, maxTryCountAmount = 5 },
                },
            };
            e.Player.coin.Value = coins;
        }, EstateLivesRoad.TriesScene);
        // The state is the same as for ordinary lives; in this scene LivesEventViewController is
        // the window that shows it.
        e.GoTo(EnumState.Lives);
        return (e, pool);
    }

    /// <summary>
    /// The boundary is the threshold 2: two tries still regenerate and can be refilled, while three
    /// do not, though the pool could hold five.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    public void The_tries_window_offers_a_refill_only_while_the_tries_regenerate(int tries, bool offered)
    {
        var (e, _) = Tries(tries, 0);
        // A deconstructed variable cannot be declared with using, so this second name makes the
        // test dispose the road.
        using var _e = e;
        var window = e.Road.Find<LivesEventViewController>();

        Assert.Equal(offered, window.buyButton!.GameObject.ActiveSelf);
        Assert.Equal(offered, window.timeToNextLife!.ActiveSelf);
        Assert.Equal(offered, window.textInfo!.ActiveSelf);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < tries), EstateLivesRoad.Hearts(window.lifeBar));
        Assert.Equal("300", window.buyPriceText!.Value);
    }

    [Fact]
    public void A_refill_of_tries_takes_the_pool_s_price_and_shows_the_tries_as_full()
    {
        var (e, pool) = Tries(1, 500);
        using var _e = e;
        var window = e.Road.Find<LivesEventViewController>();

        e.Tap(window.buyButton);

        // The pool goes from 1 to 5 and 500 - 300 = 200 coins are left; the player's ordinary
        // lives are separate and stay at 5.
        Assert.Equal((200, 5, 5), (e.Player.coin.Value, pool.Value, e.Player.life.Value));
        Assert.Equal(EnumState.MainMenu_Reward, e.UIState);
        // A refill of tries is shown as the full-life text, unlike the ordinary refill, which
        // shows the number of lives added.
        Assert.Equal([e.Resolve<LocalizationWrapper>().GetTranslation(RewardViewData.FullLifeTerm, parse: true)], EstateLivesRoad.Amounts(e.RewardWindow.elementContainer));
        Assert.False(window.buyButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_the_coins_the_tries_window_opens_the_shop()
    {
        // One coin short of 300, so neither coins nor tries may change.
        var (e, pool) = Tries(1, 299);
        using var _e = e;

        e.Tap(e.Road.Find<LivesEventViewController>().buyButton);

        Assert.Equal(EnumState.IAP_Shop, e.UIState);
        Assert.Equal((299, 1), (e.Player.coin.Value, pool.Value));
    }
}
