/*
 * Runs the rewarded-ad flow from widget to reward and checks coins, remaining watches, windows and
 * analytics. AdsRoad wraps a ShopRoad, places one widget for one kind of reward in the active
 * scene and offers the steps of a player. The tests tap the widget to open the watch window, call
 * Watch to play or skip the video, then CloseReward to leave the reward window; Watch needs the
 * first window open and CloseReward needs a paid reward. Game time moves only when the host is
 * advanced or stepped, so video length and cool-down pass without real waiting.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Tests.Shop;

/// <summary>
/// The whole game at a menu scene with a rewarded-ad widget for one kind, over the on-screen ad network: the
/// player taps the widget, then Watch, then sits through (or skips) the video.
/// </summary>
internal sealed class AdsRoad : IDisposable
{
    /// <summary>
    /// The shop comes first because World, Player and Resolve all read through it. The widget gets
    /// its row before the game settles, so it is already set up when the first tap arrives.
    /// </summary>
    public AdsRoad(string kind = BookKeepingAdsData.REWARD_ADS_ID_COINS, int level = 20, Action<global::Lunaveils.Engine.DI.Binder>? scene = null)
    {
        Shop = new ShopRoad(scene: scene);
        Player.level.Value = level;
        Row = Resolve<GameConfigGetter>().GameConfig_RewardedAds_GetRewardAdsData(kind);
        // The column gives the widget a canvas and a placed rectangle of 200 by 220, so that it
        // has a position on screen for the taps.
        var column = World.Scenes.ActiveScene!.CreateObject("Widget Column");
        column.AddComponent<Canvas>();
        column.AddComponent<RectTransform>().Place(new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(200, 220), new System.Numerics.Vector2(120, 0));
        Widget = World.Templates.Instantiate(WatchAdsWindowViews.WidgetTemplate, column).GetComponent<WidgetAdsLayoutElementViewController>()!;
        Widget.SetRewardAdsData(Row);
        Shop.Road.Settle();
    }

    public ShopRoad Shop { get; }
    public World World => Shop.World;
    public RewardedAdsRow Row { get; }
    public WidgetAdsLayoutElementViewController Widget { get; }
    public T Resolve<T>() where T : notnull => Shop.Resolve<T>();
    public PlayerStateData Player => Shop.Player;
    /// <summary>
    /// The cast throws if the ads service runs over any other network, so a wrong setup fails here.
    /// </summary>
    public OnScreenAdNetwork Network => (OnScreenAdNetwork)Resolve<AdsService>().network;
    public WatchAdsWindowView Window => Shop.Road.Find<WatchAdsWindowView>();
    public WatchAdsWindowViewController WindowController => Shop.Road.Find<WatchAdsWindowViewController>();
    public EnumState UIState => Shop.UIState;
    public string? Modal => Shop.Modal;
    /// <summary>
    /// A kind without an entry has its full budget. With a maxWatch of 3, no entry gives 3, while a
    /// stored 0 gives 0.
    /// </summary>
    public int WatchesLeft => Player.watchRewardAdsTryCount.TryGetValue(Row.ID, out var n) ? n : Row.maxWatch;

    public void Tap(Component? target) => Shop.Tap(target);

    /// <summary>Taps Watch and sits through the whole video, or taps its Skip.</summary>
    public void Watch(bool skip = false)
    {
        Tap(Window.buttonOK);
        Assert.NotNull(Network.currentVideo);
        // Time is advanced by the video's length plus the delay before it closes, and 0.2 seconds
        // more to land clearly past the close. A skip needs no advance.
        if (skip) Tap(Network.currentVideo!.skipButton);
        else Shop.Road.Host.Advance(Network.videoSeconds + AdsService.CloseDelaySeconds + 0.2);
        Shop.Road.Settle();
    }

    /// <summary>Claims the reward window the watch opened, back to the watch-ads window or the menu.</summary>
    public void CloseReward()
    {
        // Fails at once if the last watch paid nothing, since only a paid watch leads to the
        // reward state.
        Assert.Equal(EnumState.MainMenu_Reward, UIState);
        Tap(Shop.Road.Find<RewardWindowView>().buttonTapToContinue);
    }

    public void Dispose() => Shop.Dispose();
}

public class WatchAdsWindowTests
{
    [Fact]
    public void A_watched_video_credits_coins_uses_one_watch_and_keeps_the_window_open_for_another()
    {
        using var r = new AdsRoad();
        var coins = r.Player.coin.Value;
        var credited = new List<int>();
        r.Resolve<global::Lunaveils.Engine.DI.SignalBus>().Subscribe<GlobalSignal.CoinGetSignal>(s => credited.Add((int)s.Source));

        r.Tap(r.Widget.view!.buttonWidgetAds);
        Assert.Equal(EnumState.WatchAds, r.UIState);
        Assert.True(r.Window.iconCoin!.ActiveSelf);
        Assert.False(r.Window.iconHeart!.ActiveSelf);
        r.Watch();

        var gained = r.Player.coin.Value - coins;
        // The row gives only bounds for the reward, so the gain is checked against the range, both
        // ends included.
        Assert.InRange(gained, r.Row.rewardMin, r.Row.rewardMax);
        Assert.Equal([(int)AnalyticsConst.CoinSource.INCENTIVE_VIDEO], credited);
        Assert.Equal(r.Row.maxWatch - 1, r.WatchesLeft);
        r.CloseReward();
        Assert.Equal(EnumState.WatchAds, r.UIState);
        Assert.True(r.Window.watchMoreText!.ActiveSelf);
        Assert.False(r.Window.textCoin!.ActiveSelf);
        // The window must accept a click again before the second watch, which is why this is
        // checked first.
        Assert.True(r.WindowController.validToClickWatchAds);

        r.Watch();
        // The second watch from the same open window is credited under a different source than the
        // first. The exact list also shows one credit signal for each watch.
        Assert.Equal([(int)AnalyticsConst.CoinSource.INCENTIVE_VIDEO, (int)AnalyticsConst.CoinSource.MORE_INCENTIVE_VIDEO], credited);
    }

    [Fact]
    public void The_last_watch_closes_the_window_removes_the_widget_and_the_kind_comes_back_after_its_cool_down()
    {
        using var r = new AdsRoad();
        r.Tap(r.Widget.view!.buttonWidgetAds);
        // The bound is the row's fixed maxWatch, not the shrinking WatchesLeft. Each pass but the
        // last has to come back to the watch window, or the next Watch finds no button to tap.
        for (var i = 0; i < r.Row.maxWatch; i++)
        {
            r.Watch();
            r.CloseReward();
        }

        Assert.Equal(EnumState.MainMenu, r.UIState);
        // Either the component or its whole object may be the part marked destroyed; both count as
        // removed.
        Assert.True(r.Widget.IsDestroyed || r.Widget.GameObject.IsDestroyed);
        Assert.Equal(0, r.WatchesLeft);
        Assert.True(r.Player.validWatchAds.ContainsKey(r.Row.ID));
        var menu = r.Resolve<AdsMainMenuSystem>();
        Assert.False(menu.CheckValidShowAds(r.Row));

        // The budget refills like lives: one watch a cool-down after the row's first watch.
        r.Shop.Road.Host.StepSeconds(r.Row.cooldown);
        // Three more steps after the cool-down let the game notice that the time is up. One watch
        // comes back, not the whole budget, and that is enough for the kind to be offered again.
        r.Shop.Road.Host.Step(3);
        Assert.Equal(1, r.WatchesLeft);
        Assert.True(menu.CheckValidShowAds(r.Row));
    }

    [Theory]
    [InlineData("skipped")]
    [InlineData("failed")]
    [InlineData("not ready")]
    public void A_video_not_watched_to_its_end_credits_nothing_and_leaves_the_budget(string how)
    {
        using var r = new AdsRoad();
        var coins = r.Player.coin.Value;
        r.Tap(r.Widget.view!.buttonWidgetAds);

        // A skipped video does start, so it goes through Watch, which insists on a current video.
        // The other two cases never get one and tap the button directly.
        if (how == "skipped")
        {
            r.Watch(skip: true);
            Assert.Equal(EnumState.WatchAds, r.UIState);
            Assert.Null(r.Modal);
        }
        else
        {
            if (how == "failed")
            {
                // A failed ad logs two errors, and both are announced before the tap that causes
                // them.
                r.Shop.Road.Log.ExpectError("Rewarded video failed");
                r.Shop.Road.Log.ExpectError("[ZOR:Ads] Error : ");
                r.Network.FailNextAd("no fill");
            }
            else
            {
                r.Network.SetRewardedAdsReady(false);
            }
            r.Tap(r.Window.buttonOK);
            Assert.Null(r.Network.currentVideo);
            r.Shop.Road.Settle();
            // Only the failed case has its modal checked.
            if (how == "failed") Assert.Equal(WatchAdsWindowViewController.AdsFailedModalId, r.Modal);
        }

        Assert.Equal(coins, r.Player.coin.Value);
        Assert.Equal(r.Row.maxWatch, r.WatchesLeft);
        Assert.True(r.WindowController.validToClickWatchAds);
        Assert.NotEqual(EnumState.Transition_BlockerModal, r.UIState);
    }

    [Fact]
    public void Lives_are_not_offered_while_full_and_a_watch_gives_lives()
    {
        using var r = new AdsRoad(BookKeepingAdsData.REWARD_ADS_ID_LIVES);
        var menu = r.Resolve<AdsMainMenuSystem>();
        Assert.False(menu.CheckValidShowAds(r.Row));
        // The widget was placed by AdsRoad without asking the menu system, so it can be tapped
        // although lives are not on offer. The refusal then comes from the window: a modal and no
        // video.
        r.Tap(r.Widget.view!.buttonWidgetAds);
        Assert.True(r.Window.iconHeart!.ActiveSelf);
        r.Tap(r.Window.buttonOK);
        Assert.Equal(WatchAdsWindowViewController.LifeFullModalId, r.Modal);
        Assert.Null(r.Network.currentVideo);
    }

    [Theory]
    [InlineData(BookKeepingAdsData.REWARD_ADS_ID_COINS)]
    [InlineData(BookKeepingAdsData.REWARD_ADS_ID_LIVES)]
    public void Each_paid_watch_reports_what_it_paid_and_where_it_was_offered_as_incentAds_then_showAds(string kind)
    {
        var module = new global::Lunaveils.Game.Tests.Analytics.RecordingModule();
        // The recording module is bound while the scene is built, so that the events of the whole
        // run reach it.
        using var r = new AdsRoad(kind, scene: b => b.BindInstance<global::Orvani.Lunaveils.Analytics.IAnalyticsModule>(module));
        // With full lives the lives kind would be refused before any video, so the count is
        // lowered first. The coins kind does not depend on it.
        r.Player.life.Value = 1;
        var paid = new List<int>();
        r.Resolve<global::Lunaveils.Engine.DI.SignalBus>().Subscribe<GlobalSignal.IncentAdsShowSignal>(s => paid.Add(s.RewardAmount));
        r.Tap(r.Widget.view!.buttonWidgetAds);
        r.Watch();
        r.CloseReward();
        // Coins are watched a second time to get the event pair whose source is MORE_COIN. The
        // lives kind is watched once and gives a single pair.
        if (kind == BookKeepingAdsData.REWARD_ADS_ID_COINS) r.Watch();

        // Other events are filtered out and the order of sending is kept, so the comparison also
        // proves that incentAds comes before showAds.
        var sent = module.Events.Where(e => e.Name is "incentAds" or "showAds")
            .Select(e => (e.Name, CoinGet: e.Data["coinGet"].AsInt, Source: e.Data["source"].AsText)).ToList();
        if (kind == BookKeepingAdsData.REWARD_ADS_ID_COINS)
            Assert.Equal([("incentAds", paid[0], "COIN_WIDGET"), ("showAds", paid[0], "COIN_WIDGET"), ("incentAds", paid[1], "MORE_COIN"), ("showAds", paid[1], "MORE_COIN")], sent);
        else
            Assert.Equal([("incentAds", 0, "LIFE_WIDGET"), ("showAds", 0, "LIFE_WIDGET")], sent);
        // The bookkeeping holds the amount of the latest watch, not a sum: payments of 10 and then
        // 20 would leave 20.
        Assert.Equal(r.Resolve<BookKeepingAdsData>().incentAds_coinGet, paid[^1]);
    }
}
