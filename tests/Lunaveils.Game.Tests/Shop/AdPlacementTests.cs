/*
 * Tests the rules the game lays over the ad service: how many rewarded videos a placement allows,
 * from which player level, what the menu reports back, and after which levels an interstitial
 * appears. Where a show is involved, the real ads, menu and pacing classes run on a
 * ScriptedAdNetwork, whose callbacks the test plays by hand. Errors that a case will log are
 * announced with ExpectError before the step that logs them.
 */
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Shop;

namespace Orvani.Lunaveils.Tests.Shop;

public class AdPlacementTests
{
    /// <summary>
    /// The first registration gives coins three views. The second runs against a table with a
    /// single coins row, so that budget must change to 5 views and 600 seconds, and the lives
    /// budget, which has no row any more, must be gone rather than linger.
    /// </summary>
    [Fact]
    public void A_newer_configuration_replaces_the_budgets_of_the_older_one_in_the_same_run()
    {
        using var r = new ShopRoad();
        var economy = r.Resolve<GameEconomyConfig>();
        var budgets = r.Resolve<AdsLifeSystem>();
        var lives = r.Resolve<LifeSystem>();
        budgets.RegisterAdsLifeModel();
        Assert.Equal(3, lives.LifeAmountMax(BookKeepingAdsData.REWARD_ADS_ID_COINS));

        economy.RewardedAdsCurrencyConstant = [new RewardedAdsRow { ID = BookKeepingAdsData.REWARD_ADS_ID_COINS, maxWatch = 5, cooldown = 600 }];
        budgets.RegisterAdsLifeModel();

        Assert.Equal(5, lives.LifeAmountMax(BookKeepingAdsData.REWARD_ADS_ID_COINS));
        Assert.Equal(600, lives.LifeRefreshSeconds(BookKeepingAdsData.REWARD_ADS_ID_COINS));
        Assert.Null(lives.CurrentLife(BookKeepingAdsData.REWARD_ADS_ID_LIVES));
        Assert.DoesNotContain(r.Road.Lines(global::Lunaveils.Engine.Logging.LogLevel.Error), l => l.Contains("Already Have Life Id"));
    }

    /// <summary>
    /// GEMS matches no row, so the default row decides: refused at level 4, allowed at level 5.
    /// </summary>
    [Fact]
    public void An_unknown_kind_uses_the_default_row_and_logs_its_error()
    {
        using var r = new ShopRoad();
        r.Road.Log.ExpectError("[ZOR:Rewarded Ads] Rewarded Ads ID Not Found");
        r.Player.level.Value = 4;
        var menu = r.Resolve<AdsMainMenuSystem>();
        Assert.False(menu.CheckValidShowAds("GEMS"));
        r.Player.level.Value = 5;
        Assert.True(menu.CheckValidShowAds("GEMS"));
    }

    /// <summary>
    /// Words in the script are callbacks in order, except for "not ready", where the network has no
    /// video and no callback follows. Reward then close gives (true, false), a close alone (false,
    /// true), and both failures (false, false).
    /// </summary>
    [Theory]
    [InlineData("reward close", true, false)]
    [InlineData("close", false, true)]
    [InlineData("error", false, false)]
    [InlineData("not ready", false, false)]
    public void The_menu_show_answers_once_for_every_ending(string script, bool success, bool skipped)
    {
        using var r = new ShopRoad();
        var network = new ScriptedAdNetwork { RewardedReady = script != "not ready" };
        var ads = new AdsService(network, r.World);
        var menu = new AdsMainMenuSystem(ads, r.Resolve<GameConfigGetter>(), r.Player, r.Resolve<PlayerStateDataMutator>(), r.Resolve<LifeSystem>(),
            r.Resolve<AdsLifeSystem>(), r.World.Log);
        if (script == "error")
        {
            r.Road.Log.ExpectError("Rewarded video failed");
            r.Road.Log.ExpectError("[ZOR:Ads] Error : ");
        }
        if (script == "not ready") r.Road.Log.ExpectError("Reward Video Ads Not Ready");
        var answers = new List<(bool, bool)>();

        using var show = menu.ShowRewardedAds((s, k) => answers.Add((s, k)));
        if (script != "not ready")
            foreach (var callback in script.Split(' ')) network.Report(callback);
        // A closed video is answered after the close delay, so time must run past it. Comparing
        // the whole list then also catches a second answer.
        r.Road.Host.Advance(AdsService.CloseDelaySeconds + 0.1);

        Assert.Equal([(success, skipped)], answers);
    }
}

public class InterstitialPacingTests
{
    private const string Estate = "04-Environment";

    /// <summary>
    /// At level 12 without purchases an interstitial comes on leaving the 4th and 8th level, so the
    /// interval is 4. Level 11 is still below the threshold, and one purchase stops them even at
    /// level 30.
    /// </summary>
    [Theory]
    // player level, purchases -> interstitials shown on leaving levels 1 to 10
    [InlineData(12, 0, new[] { 4, 8 })]
    [InlineData(11, 0, new int[0])]
    [InlineData(30, 1, new int[0])]
    public void Non_payers_see_an_interstitial_on_leaving_every_counted_interval(int level, int purchases, int[] expected)
    {
        using var r = new ShopRoad();
        using var host = new HeadlessHost();
        host.World.Scenes.Register(new DelegateSceneDefinition(ZORConstants.Scenes.Productions.GAMEPLAY, _ => { }));
        host.World.Scenes.Register(new DelegateSceneDefinition(Estate, _ => { }));
        using var project = Context.CreateRoot("project", [new ActionInstaller(b => b.DeclareSignal<GlobalSignal.ForceAdsShowSignal>())]);
        var network = new ScriptedAdNetwork();
        var ads = new AdsService(network, host.World);
        var analytics = new PlayerAnalyticsData();
        analytics.iapCount.Value = purchases;
        r.Player.level.Value = level;
        var pacing = new AdsGameplaySystem(new InterstitialAdsService(ads, project.Signals, analytics), r.Resolve<BookKeepingPlayerData>(),
            r.Resolve<GameConfigGetter>(), host.World, host.World.Log);
        pacing.Initialize();
        var shown = new List<int>();
        var back = 0;

        for (var played = 1; played <= 10; played++)
        {
            host.World.Scenes.LoadScene(ZORConstants.Scenes.Productions.GAMEPLAY);
            var before = network.Calls.Count;
            // When the result is true the caller must wait and the callback runs once; when false
            // the callback does not run and the caller goes on by itself. At the 4th level the
            // call reaches the network, the close is reported, and back is 1.
            var waits = pacing.TryToShowAdsInGameplay(() => back++);
            if (network.Calls.Count > before)
            {
                shown.Add(played);
                network.Report("close", AdFormat.Interstitial);
            }
            // A payer's refused interstitial still lets the level go at once.
            Assert.Equal(waits ? 1 : 0, back);
            back = 0;
            host.World.Scenes.LoadScene(Estate);
        }
        pacing.Dispose();

        Assert.Equal(expected, shown);
    }
}
