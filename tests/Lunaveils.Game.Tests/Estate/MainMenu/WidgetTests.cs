/*
 * Checks the widget columns of the main menu by filling the book-keeping's widget list and reading
 * back what the window built. Show adds the data and runs one frame; Column and Widget then find
 * the result by its ID, column 0 being the left one and column 1 the right. The factories Reward,
 * Offer and Event make the smallest data each kind needs. Tests then advance the clock, tap a
 * widget or fire a signal, and look at the columns, the player's data and the analytics sent.
 */
using Lunaveils.Game.Tests.Analytics;
using Lunaveils.Game.Tests.LiveOps.Windows;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Tests.Estate.MainMenu;

/// <summary>The main menu's widget columns: what they build from the book-keeping, countdowns, presses and removals.</summary>
public sealed class WidgetTests
{
    private static EstateLivesRoad Estate() => new();

    private static WidgetWindowView Window(EstateLivesRoad e) => e.Road.Find<WidgetWindowView>();

    /// <summary>
    /// The window builds its widgets from the list within a frame, so the step is needed before a
    /// caller looks for them.
    /// </summary>
    private static void Show(EstateLivesRoad e, params WidgetViewModelData[] widgets)
    {
        foreach (var widget in widgets) e.Resolve<BookKeepingLoadData>().widgetList.Add(widget);
        e.Road.Host.Step();
    }

    /// <summary>
    /// Hidden children are left out. Every active child must carry a
    /// WidgetLayoutElementViewController, so a column headed by rewarded-ad widgets cannot be read
    /// with this.
    /// </summary>
    private static string[] Column(EstateLivesRoad e, int index)
        => Window(e).widgetLayoutElementContainer[index]!.Children.Where(c => c.ActiveSelf)
            .Select(c => c.GetComponent<WidgetLayoutElementViewController>()!.widgetViewModelData!.ID).ToArray();

    /// <summary>
    /// Single makes the lookup fail when no active widget has the ID and also when two have it, so
    /// a widget built twice is noticed.
    /// </summary>
    private static WidgetLayoutElementViewController Widget(EstateLivesRoad e, string id)
        => e.Road.World.FindAll<WidgetLayoutElementViewController>().Single(w => w.GameObject.ActiveInHierarchy && w.widgetViewModelData?.ID == id);

    private static RewardWidgetViewModelData Reward(string id, int coins = 100)
        => new() { ID = id, rewardID = id, widgetType = WidgetType.REWARD, rewardModel = [new RewardModel { rewardID = IAPPrizeType.COIN, amount = coins }] };

    private static IapOfferWidgetViewModelData Offer(string id, int variant = 0)
        => new() { ID = id, widgetType = WidgetType.IAP_OFFER, widgetVariant = variant, offerBundle = new OfferBundle { ID = id } };

    /// <summary>
    /// The end is counted from the world's own clock, which the tests move with Host.Advance, so no
    /// real time has to pass.
    /// </summary>
    private static WidgetViewModelData Event(EstateLivesRoad e, string id, WidgetType type, double seconds)
        => new(id, true, e.World.TimeProvider.GetLocalNow().DateTime.AddSeconds(seconds), type);

    [Fact]
    public void Rewards_and_win_streaks_go_left_offers_and_challenges_right_each_in_list_order()
    {
        using var e = Estate();

        Show(e, Reward("gift"), Offer("spring"), Event(e, "weekly", WidgetType.PERIODIC_CHALLENGE, 3600), Event(e, "streak", WidgetType.WIN_STREAK_REWARD, 3600), Offer("summer"));

        Assert.Equal(["gift", "streak"], Column(e, 0));
        Assert.Equal(["spring", "weekly", "summer"], Column(e, 1));
    }

    [Fact]
    public void The_rewarded_ad_widgets_head_the_first_column_before_the_rewards_and_win_streaks()
    {
        // Past the level the rewarded ads are unlocked at, with the coin video ready.
        using var e = new EstateLivesRoad(e => e.Resolve<PlayerStateDataMutator>().SetLevel(20));
        // Makes sure an ad may be shown at all, so that a missing ad widget further down points to
        // the window and not to the setup.
        Assert.True(e.Resolve<Orvani.Lunaveils.Shop.AdsMainMenuSystem>().CheckValidShowAds("COINS"));

        Show(e, Reward("gift"), Event(e, "streak", WidgetType.WIN_STREAK_REWARD, 3600));

        var column = Window(e).widgetLayoutElementContainer[0]!.Children.Where(c => c.ActiveSelf).ToArray();
        // Counts the ad widgets at the head without fixing their number. What follows them must be
        // exactly the gift and the streak, so an ad widget further down would fail the test.
        var ads = column.TakeWhile(c => c.GetComponent<Orvani.Lunaveils.Shop.WidgetAdsLayoutElementViewController>() is not null).Count();
        Assert.True(ads > 0, "no rewarded-ad widget");
        Assert.Equal(["gift", "streak"], column.Skip(ads).Select(c => c.GetComponent<WidgetLayoutElementViewController>()!.widgetViewModelData!.ID));
    }

    [Fact]
    public void A_time_based_widget_counts_down_every_frame_and_removes_itself_after_its_end()
    {
        using var e = Estate();
        // With 3.5 seconds left the timer drops the fraction and shows 00:03. One second later it
        // shows 00:02, and three more seconds pass the end. The half second leaves room for the
        // frame that Show runs.
        Show(e, Event(e, "weekly", WidgetType.PERIODIC_CHALLENGE, 3.5), Reward("gift"));
        var widget = Widget(e, "weekly");
        var view = (WidgetLayoutElementView)widget.widgetLayoutElementView!;
        Assert.True(view.timerObject!.ActiveSelf);
        Assert.Equal("00:03", view.textTimer!.Value);

        e.Road.Host.Advance(1.0);
        Assert.Equal("00:02", view.textTimer.Value);
        e.Road.Host.Advance(3.0);

        Assert.True(widget.IsDestroyed || widget.GameObject.IsDestroyed);
        Assert.Equal(["gift"], Column(e, 0));
        Assert.Empty(Column(e, 1));
        var gift = (WidgetLayoutElementView)Widget(e, "gift").widgetLayoutElementView!;
        Assert.False(gift.timerObject!.ActiveSelf);
    }

    /// <summary>
    /// The variant is held within the three looks 0 to 2: -1 gives 0 and 7 gives 2.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(7, 2)]
    public void An_offer_shows_its_look_the_last_for_a_larger_variant_the_first_for_a_negative_one(int variant, int shown)
    {
        using var e = Estate();
        Show(e, Offer("spring", variant));

        var view = (WidgetLayoutElementView)Widget(e, "spring").widgetLayoutElementView!;

        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == shown), view.widgetSpecialOffer.Select(o => o.ActiveSelf));
        Assert.False(view.widgetReward!.ActiveSelf);
    }

    [Fact]
    public void An_offer_widget_without_looks_shows_none()
    {
        using var e = Estate();
        Show(e, Offer("spring"));
        var view = (WidgetLayoutElementView)Widget(e, "spring").widgetLayoutElementView!;
        // The looks are emptied after the widget was built and the data is set again with variant
        // 2, so picking a look must cope with an empty array.
        view.widgetSpecialOffer = [];

        view.SetWidgetViewModelData(Offer("spring", 2));

        Assert.False(view.widgetReward!.ActiveSelf);
    }

    [Fact]
    public void A_missing_widget_template_logs_its_error_and_skips_only_that_widget()
    {
        using var e = Estate();
        // The path is swapped before Show because the template is fetched when the widget is
        // built. The error is announced to the log beforehand as expected.
        Window(e).widgetLayoutElementWinStreakPrefab = "Estate/MainMenu/Widget/Missing";
        e.Road.Log.ExpectError(WidgetWindowView.TemplateMissingError + "Estate/MainMenu/Widget/Missing");

        Show(e, Event(e, "streak", WidgetType.WIN_STREAK_REWARD, 3600), Reward("gift"));

        Assert.Equal(["gift"], Column(e, 0));
    }

    [Fact]
    public void Pressing_a_gift_reports_its_boosters_as_a_daily_login_gift_and_its_claim()
    {
        using var e = Estate();
        var load = e.Resolve<BookKeepingLoadData>();
        // The widget comes from an announcement here, so the step from its reward action to the
        // widget data is covered too.
        load.AddRewardWidget(new Announcement("gift", new AnnouncementAction(AnnouncementAction.GET_REWARD,
            new GetRewardActionData { rewards = [new RewardModel { rewardID = IAPPrizeType.BOOSTER_RAINBOW, amount = 2 }] })));
        Show(e, load.widgetGetRewardList[0]);

        e.Tap(Widget(e, "gift").GetComponent<global::Lunaveils.Engine.UI.Button>());

        var gained = Assert.Single(e.Road.AnalyticsSent("boosterGet"));
        // The rainbow booster goes by the name CLOWN in the analytics, and the amount is sent as
        // text.
        Assert.Equal(("CLOWN", "DAILY_LOGIN", "2"), ((string?)gained["boosterID"], (string?)gained["boosterFrom"], (string?)gained["boosterAmount"]));
        Assert.Equal(["gift"], e.Road.AnalyticsSent("claimRewards", "rewardId"));
    }

    [Fact]
    public void Pressing_a_reward_claims_it_opens_the_reward_window_and_removes_the_widget()
    {
        using var e = Estate();
        var reward = Reward("gift", coins: 250);
        // Show fills only widgetList, so the reward is also put on the list of rewards to fetch;
        // otherwise its removal from there would prove nothing.
        e.Resolve<BookKeepingLoadData>().widgetGetRewardList.Add(reward);
        var coins = e.Player.coin.Value;
        Show(e, reward);

        e.Tap(Widget(e, "gift").GetComponent<global::Lunaveils.Engine.UI.Button>());

        Assert.Equal(coins + 250, e.Player.coin.Value);
        Assert.True(e.Resolve<PlayerIAPDataMutator>().IsRewardClaimed("gift"));
        Assert.Empty(e.Resolve<BookKeepingLoadData>().widgetGetRewardList);
        Assert.Equal(EnumState.MainMenu_Reward, e.UIState);
        Assert.Empty(Column(e, 0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Any_purchase_or_the_end_of_the_active_offer_removes_every_offer_widget_and_keeps_the_rest(bool offerEnds)
    {
        using var e = Estate();
        Show(e, Offer("spring"), Reward("gift"), Offer("summer"), Event(e, "weekly", WidgetType.PERIODIC_CHALLENGE, 3600));

        // The purchase carries empty prize data and names neither offer, yet both must go.
        if (offerEnds) e.Resolve<Orvani.Lunaveils.Shop.SegmentedOfferStore>().ResetActiveOffer();
        else e.World.ProjectContext.Signals.Fire(new IAPSuccessSignal(new IAPPrizeData()));
        e.Road.Host.Step();

        Assert.Equal(["gift"], Column(e, 0));
        Assert.Equal(["weekly"], Column(e, 1));
    }
}
