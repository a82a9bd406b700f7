/*
 * Drives the quest window's rewarded-video row through a whole estate screen, from the offer to
 * the credited coins or the failure modal. Each test starts with Open, which loads the story and
 * the environment scene and switches the UI to the quest state. Advert then makes the window add
 * its row, and Watch taps the row's button and moves the host clock past the video. The outcomes
 * are read back from the screen's own container and windows: UI state, coin balance, watch budget
 * and coin signals.
 */
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.Tests.Cutscenes;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Estate.Screen;

/// <summary>The quest window's advert row on the real estate screen, over the on-screen ad network.</summary>
public sealed class QuestWindowAdvertTests
{
    /// <summary>The estate at <paramref name="level"/> with the quest window open.</summary>
    private static EstateScreen Open(int level)
    {
        // The screen is created unopened so that the log's allowance for missing cutscenes is in
        // place before the story loads and the scene opens.
        var estate = new EstateScreen(level, open: false);
        ShippedQuestCutscenes.AllowMissing(estate.Road.Log);
        estate.LoadStory();
        estate.Road.Open(Productions.ENVIRONMENT);
        estate.Settle();
        estate.Road.Settle();
        estate.Context.Resolve<UIEvent>().TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Encyclopedia_Quest);
        estate.Road.Settle();
        Assert.Equal(EnumState.Encyclopedia_Quest, State(estate));
        return estate;
    }

    private static EnumState State(EstateScreen estate) => estate.Context.Resolve<UIModel>().activeState.Name;

    private static OnScreenAdNetwork Network(EstateScreen estate) => (OnScreenAdNetwork)estate.Road.Resolve<AdsService>().network;

    private static QuestViewController Window(EstateScreen estate) => estate.Road.Find<QuestViewController>();

    private static QuestLayoutElementViewController Advert(EstateScreen estate)
    {
        var window = Window(estate);
        // The row object exists only once this call has returned true, so a level without the
        // offer fails here and not on a null row below.
        Assert.True(window.TryShowRewardedAds());
        estate.Road.Settle();
        return window.adsQuestGO!.GetComponent<QuestLayoutElementViewController>()!;
    }

    /// <summary>Taps the advert's button and sits through the video.</summary>
    private static void Watch(EstateScreen estate, QuestLayoutElementViewController row)
    {
        estate.Road.Tap(row.finishButton!);
        // Without a running video the clock would move on for nothing, and the failure would only
        // show up later as missing coins.
        Assert.NotNull(Network(estate).currentVideo);
        // The extra 0.2 seconds carries the clock past the end of the close delay, so the closing
        // does not depend on landing exactly on the boundary.
        estate.Host.Advance(Network(estate).videoSeconds + AdsService.CloseDelaySeconds + 0.2);
        estate.Road.Settle();
    }

    [Fact]
    public void The_advert_row_offers_a_coin_video_whose_watch_credits_the_coins_once_and_shows_them_in_the_reward_window()
    {
        using var estate = Open(level: 9);
        var coins = estate.Road.Resolve<PlayerStateData>().coin;
        // Payouts are checked as differences from this balance, so the player's starting coins do
        // not matter.
        var before = coins.Value;
        var sources = new List<AnalyticsConst.CoinSource>();
        estate.Road.Resolve<SignalBus>().Subscribe<GlobalSignal.CoinGetSignal>(s => sources.Add(s.Source));

        var row = Advert(estate);

        Assert.True(row.IsAdsRow);
        Assert.Equal((QuestSystem.IconWatchAds, "Get FREE REWARDS!", "Watch a video ad, get some FREE coins!", "Watch"),
            (row.iconImage!.Sprite?.Name, row.descriptionText!.Value, row.infoText!.Value, row.costText!.Value));
        Assert.True(row.infoText.GameObject.ActiveSelf);
        Assert.False(row.costStarIcon!.ActiveSelf);
        Assert.Equal(QuestLayoutElementViewController.AdsButtonFontSize, row.costText.FontSize);
        Assert.Same(ButtonStyle.Orange, row.finishButton!.Style);
        // The tasks' rows are not touched.
        Assert.All(Window(estate).Rows, r => Assert.False(r.IsAdsRow));

        Watch(estate, row);

        Assert.Equal(EnumState.MainMenu_Reward, State(estate));
        Assert.Equal("Rewards", estate.Road.Find<RewardWindowView>().title!.Value);
        Assert.InRange(coins.Value - before, 50, 150);
        // Comparing the whole list also catches a second credit from the same video, which would
        // add another entry.
        Assert.Equal([AnalyticsConst.CoinSource.INCENTIVE_VIDEO], sources);
        // This collection is fetched once and read again after each watch below, so the test
        // relies on it showing the live budget.
        var watchesLeft = estate.Road.Resolve<PlayerStateData>().watchRewardAdsTryCount;
        Assert.Equal(2, watchesLeft[BookKeepingAdsData.REWARD_ADS_ID_COINS]);

        // Each watch comes off the coin videos' budget; the row goes with the last one.
        for (var left = 1; left >= 0; left--)
        {
            // The reward window has to be dismissed first; only then is the quest window back in
            // front and its row ready for another tap.
            estate.Road.Tap(estate.Road.Find<RewardWindowView>().buttonTapToContinue!);
            estate.Road.Settle();
            Assert.Equal(EnumState.Encyclopedia_Quest, State(estate));
            Watch(estate, row);
            Assert.Equal(left, watchesLeft[BookKeepingAdsData.REWARD_ADS_ID_COINS]);
        }
        // Three payouts of 50 to 150 each add up to between 150 and 450.
        Assert.InRange(coins.Value - before, 150, 450);
        Assert.Equal(Enumerable.Repeat(AnalyticsConst.CoinSource.INCENTIVE_VIDEO, 3), sources);
        // With the budget at 0 the row is gone, and asking for it again is refused.
        Assert.Null(Window(estate).adsQuestGO);
        Assert.False(Window(estate).TryShowRewardedAds());
    }

    [Fact]
    public void A_failed_video_says_so_and_credits_nothing_and_below_the_coin_videos_level_no_row_is_offered()
    {
        using (var estate = Open(level: 9))
        {
            var before = estate.Road.Resolve<PlayerStateData>().coin.Value;
            var row = Advert(estate);
            // Both errors are announced to the log before the tap that raises them.
            estate.Road.Log.ExpectError("Rewarded video failed");
            estate.Road.Log.ExpectError("[ZOR:Ads] Error : ");
            Network(estate).FailNextAd("no fill");
            estate.Road.Tap(row.finishButton!);
            // No clock advance is needed here: the failure arrives by settling alone, since no
            // video plays.
            estate.Road.Settle();

            Assert.Equal(EnumState.Modal, State(estate));
            Assert.Equal(QuestViewController.AdsFailedModalId, estate.Road.Find<ModalViewController>().modalId);
            Assert.Equal(before, estate.Road.Resolve<PlayerStateData>().coin.Value);
            // A failed video uses up nothing visible to the player: the row is still there.
            Assert.NotNull(Window(estate).adsQuestGO);
        }

        using (var estate = Open(level: 3))
        {
            // The count is taken before the refused call, so a row that was added in spite of the
            // false result would be noticed.
            var rows = Window(estate).rowsParent!.Children.Count;
            Assert.False(Window(estate).TryShowRewardedAds());
            Assert.Null(Window(estate).adsQuestGO);
            Assert.Equal(rows, Window(estate).rowsParent!.Children.Count);
        }
    }
}
