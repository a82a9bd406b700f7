/*
 * Plays the rewarded-video move bonus from its offer in the pre-level window to the extra moves in
 * the level. BonusRoad drives the menu scene by taps on the screen and exposes the player state,
 * configuration and ad network the tests check. A watched video sets a pending flag in the
 * bookkeeping data, and the next level started reads that flag. The last tests use the level
 * fixture directly, because there the same window opens after a loss inside a level.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.Tests.Level.Windows;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Tests.Shop;

/// <summary>
/// The pre-level move bonus in the menu scene and the level after it, over the on-screen ad network: the player
/// taps the bonus in the pre-level window, then Watch in the booster watch-ads window, and plays the level.
/// </summary>
internal sealed class BonusRoad : IDisposable
{
    /// <summary>
    /// The hook runs after the default player level is set and before the menu loads, so a test can
    /// override that level and have its state in place when the windows are created.
    /// </summary>
    public BonusRoad(int ruleLimit = 5, string rule = "1", Action<BonusRoad>? before = null)
    {
        F = new LevelWindowsFixture(loadLevel: false, ruleLimit: ruleLimit, rule: rule);
        Player.level.Value = MinimumLevel;
        before?.Invoke(this);
        F.World.Scenes.LoadScene(LevelWindowsFixture.Menu);
        F.SettleUI();
        // Subscribed before a test taps anything, so each reward earned on the road is recorded.
        Project.Signals.Subscribe<GlobalSignal.BoosterRewardedAdsWatchSuccessfulSignal>(s => Watched.Add(s.RewardType));
    }

    public LevelWindowsFixture F { get; }
    public Context Project => F.Project;
    public PlayerStateData Player => F.Player;
    public BookKeepingPlayerData BookKeeping => Project.Resolve<BookKeepingPlayerData>();
    /// <summary>
    /// Read from the game configuration, as is the number of moves below, so the tests follow a
    /// change of these values.
    /// </summary>
    public int MinimumLevel => F.Config.GameConfig_LoadoutRewardedAds_GetMinimumLevelRequirement().Value;
    public int Moves => F.Config.GameConfig_LoadoutRewardedAds_GetMoveAddedAmount().Value;
    public long Now => F.World.TimeProvider.GetUtcNow().ToUnixTimeSeconds();
    /// <summary>
    /// The cast throws if the project is set up with another ad network, since the tests need the
    /// on-screen one to skip or fail a video.
    /// </summary>
    public OnScreenAdNetwork Network => (OnScreenAdNetwork)Project.Resolve<AdsService>().network;
    public CanvasGUILoadoutBooster Loadout => F.Get<CanvasGUILoadoutBooster>();
    public WatchAdsBoosterWindowView Window => F.World.FindFirst<WatchAdsBoosterWindowView>()!;
    public WatchAdsBoosterWindowViewController Controller => Window.GetComponent<WatchAdsBoosterWindowViewController>()!;
    public List<AnalyticsConst.BoosterRvRewardType> Watched { get; } = new();
    /// <summary>
    /// Null both when there is no modal and when it exists but is hidden, so a modal that was
    /// closed does not count.
    /// </summary>
    public string? Modal => F.World.FindFirst<ModalViewController>() is { GameObject.ActiveInHierarchy: true } m ? m.modalId : null;
    /// <summary>
    /// Counted from the log, so it also covers videos that have already closed.
    /// </summary>
    public int VideosShown => F.Log.Lines.Count(l => l.Message.EndsWith(" OnShow", StringComparison.Ordinal));

    /// <summary>Opens the pre-level window for the fixture board.</summary>
    public CanvasGUILoadoutBooster OpenLoadout()
    {
        var opener = F.World.FindFirst<UIOpenLoadout>()!;
        // The opener is given the fixture's own board as the next level, so the window does not
        // depend on the player's progress.
        opener.nextLevel = () => LevelGoalModelParser.ParseLevelGoalModel("Fixture", F.LevelJson);
        opener.OpenLoadoutWindow();
        F.SettleUI();
        Assert.Equal(EnumState.Generic_Loadout, F.UIState);
        return Loadout;
    }

    /// <summary>Taps a component where it is on screen, then lets the UI settle.</summary>
    public void Tap(Component? target)
    {
        // A missing or hidden target fails here with a clear message, before a tap could land on
        // whatever else is at that point.
        Assert.NotNull(target);
        Assert.True(target!.GameObject.ActiveInHierarchy, $"'{target.GameObject.Name}' is not shown");
        F.Host.Tap(target.GetComponent<global::Lunaveils.Engine.UI.RectTransform>()!.ScreenRect.Center);
        F.SettleUI();
    }

    /// <summary>From the pre-level window to the booster watch-ads window.</summary>
    public void PickBonus()
    {
        Tap(Loadout.buttonBonus);
        Assert.Equal(EnumState.WatchAds_Booster, F.UIState);
    }

    /// <summary>Taps Watch and sits through the whole video, or taps its Skip.</summary>
    public void Watch(bool skip = false)
    {
        Tap(Window.buttonOK);
        Assert.NotNull(Network.currentVideo);
        if (skip) Tap(Network.currentVideo!.skipButton);
        // A full video runs for its length plus the close delay, a skipped one only for the delay.
        // The extra 0.2 seconds carry the clock past the moment of closing.
        F.Host.Advance((skip ? 0 : Network.videoSeconds) + AdsService.CloseDelaySeconds + 0.2);
        F.SettleUI();
    }

    public void Dispose() => F.Dispose();
}

public class LoadoutBonusTests
{
    [Fact]
    public void A_watched_bonus_video_makes_the_bonus_pending_and_the_next_level_starts_with_its_moves()
    {
        using var r = new BonusRoad(ruleLimit: 5);
        var loadout = r.OpenLoadout();
        Assert.True(loadout.buttonBonus!.GameObject.ActiveSelf);

        r.PickBonus();
        var cell = r.Window.offeredBonus!.GetComponentInChildren<WinStreakBonusLayoutElementViewController>();
        Assert.Equal("+" + r.Moves, cell!.textRewardAmount!.Value);
        // The cells are filled on opening, so a second child would mean that the bonus is listed
        // twice.
        Assert.Single(r.Window.offeredBonus.Children);
        r.Watch();

        Assert.Equal(EnumState.Generic_Loadout, r.F.UIState);
        Assert.True(r.BookKeeping.isUsingLoadoutAdsBonus.Value);
        // The time is stored in Unix seconds. One second of tolerance allows for the clock moving
        // on between the reward and this check.
        Assert.Equal(r.Now, r.Player.lastLoadoutAds.Value, 1.0);
        Assert.Equal([AnalyticsConst.BoosterRvRewardType.ADD_MOVES], r.Watched);
        Assert.False(loadout.buttonBonus.GameObject.ActiveSelf);
        Assert.True(loadout.activatedBonus!.ActiveSelf);

        // Play: the level hears the bonus as it starts and counts the moves up.
        var added = new List<MatchThreeSignal.AddBonusMoveSignal>();
        var used = new List<bool>();
        r.Tap(loadout.buttonPlay);
        // The level's signals can be subscribed to only once its scene has a context, and this has
        // to happen before play starts or the bonus signals would be missed. That is why the wait
        // is split in two.
        Assert.True(r.F.Host.StepUntil(() => r.F.InLevel && r.F.World.Scenes.ActiveScene?.Context is not null, 3000));
        r.F.Signals.Subscribe<MatchThreeSignal.AddBonusMoveSignal>(added.Add);
        r.F.Signals.Subscribe<MatchThreeSignal.UseBoosterRvSignal>(s => used.Add(s.used));
        Assert.True(r.F.Host.StepUntil(() => r.F.State == GameState.ON_PLAYER_CHOOSE, 3000), "play never started");

        // The fixture level allows 5 moves, and the bonus is added on top of them.
        Assert.Equal(5 + r.Moves, r.F.Rule.currentProgress);
        Assert.Equal([new MatchThreeSignal.AddBonusMoveSignal(MatchThreeSignal.AddBonusMoveSource.LOADOUT_ADS, r.Moves)], added);
        Assert.Equal([true], used);
        // The flag is cleared on use, so one video pays for one level.
        Assert.False(r.BookKeeping.isUsingLoadoutAdsBonus.Value);
    }

    [Theory]
    [InlineData("skipped")]
    [InlineData("failed")]
    [InlineData("not ready")]
    public void A_bonus_video_not_watched_to_its_end_wins_nothing_and_never_leaves_the_blocker_up(string how)
    {
        using var r = new BonusRoad();
        r.OpenLoadout();
        r.PickBonus();

        if (how == "skipped")
        {
            // A skipped video was shown and closed by the player, so the road leads straight back
            // to the pre-level window without a failure message.
            r.Watch(skip: true);
            Assert.Equal(EnumState.Generic_Loadout, r.F.UIState);
            Assert.Null(r.Modal);
        }
        else
        {
            if (how == "failed")
            {
                r.F.Log.ExpectError("Rewarded video failed");
                r.F.Log.ExpectError("[ZOR:Ads] Error : ");
                r.Network.FailNextAd("no fill");
            }
            else
            {
                r.F.Log.ExpectError("Reward Video Ads Not Ready");
                r.Network.SetRewardedAdsReady(false);
            }
            // Tapped directly and not through Watch, because that helper insists on a video being
            // shown and here none may start.
            r.Tap(r.Window.buttonOK);
            Assert.Null(r.Network.currentVideo);
            Assert.Equal(WatchAdsBoosterWindowViewController.AdsFailedModalId, r.Modal);
        }

        Assert.False(r.BookKeeping.isUsingLoadoutAdsBonus.Value);
        // The time of the last watch stays at zero, so a failed attempt does not start the waiting
        // interval for the next offer.
        Assert.Equal(0, r.Player.lastLoadoutAds.Value);
        Assert.Empty(r.Watched);
        Assert.False(r.Controller.isWatching);
        // The blocker covers the UI while the ad is awaited. If it stayed up after a failure the
        // player could not go on.
        Assert.NotEqual(EnumState.Transition_BlockerModal, r.F.UIState);
    }

    [Theory]
    [InlineData("later")]
    [InlineData("close")]
    public void Later_and_close_go_back_to_the_pre_level_window_without_a_video(string button)
    {
        using var r = new BonusRoad();
        r.OpenLoadout();
        r.PickBonus();

        r.Tap(button == "later" ? r.Window.buttonCancel : r.Window.buttonClose);

        Assert.Equal(EnumState.Generic_Loadout, r.F.UIState);
        Assert.Equal(0, r.VideosShown);
        // Turning the video down does not use up the offer.
        Assert.True(r.Loadout.buttonBonus!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Opened_a_second_time_the_window_starts_exactly_one_video_and_a_second_tap_while_it_plays_starts_none()
    {
        using var r = new BonusRoad();
        r.OpenLoadout();
        r.PickBonus();
        // Closing and reopening would expose a button handler that was attached twice: one tap
        // would then start two videos.
        r.Tap(r.Window.buttonCancel);
        r.PickBonus();

        r.Tap(r.Window.buttonOK);
        // Click goes to the button itself, without Tap's check that it is shown and without
        // settling the UI, so it arrives while the first video is playing.
        r.Window.buttonOK!.Click();
        r.F.Host.Advance(r.Network.videoSeconds + AdsService.CloseDelaySeconds + 0.2);
        r.F.SettleUI();

        Assert.Equal(1, r.VideosShown);
        Assert.Equal([AnalyticsConst.BoosterRvRewardType.ADD_MOVES], r.Watched);
        Assert.Equal(EnumState.Generic_Loadout, r.F.UIState);
    }

    /// <summary>
    /// Rows one and two fix the edge of the interval: one second past it the bonus is offered, at
    /// exactly the interval it is not. In rows three and four the interval has 600 seconds left,
    /// and three losses open the offer early while two do not. The last three rows show that losses
    /// do not help below the minimum level, with a bonus pending or without a video ready.
    /// </summary>
    [Theory]
    // level above the minimum, seconds since the last bonus watch beyond the interval, lose streak, pending, video ready, offered
    [InlineData(0, 1, 0, false, true, true)]
    [InlineData(0, 0, 0, false, true, false)]
    [InlineData(0, -600, 3, false, true, true)]
    [InlineData(0, -600, 2, false, true, false)]
    [InlineData(-1, 1, 5, false, true, false)]
    [InlineData(0, 1, 5, true, true, false)]
    [InlineData(0, 1, 5, false, false, false)]
    public void The_bonus_is_offered_from_its_level_after_its_interval_or_a_run_of_losses_and_never_while_one_is_pending(
        int levelAbove, int secondsBeyond, int loseStreak, bool pending, bool ready, bool offered)
    {
        using var r = new BonusRoad(before: r =>
        {
            r.Player.level.Value = r.MinimumLevel + levelAbove;
            var interval = r.F.Config.GameConfig_LoadoutRewardedAds_GetOfferIntervalInSeconds().Value;
            // Counts back from now: with secondsBeyond at 1 the last watch lies one second more
            // than the interval in the past, and with -600 it lies ten minutes less.
            r.Player.lastLoadoutAds.Value = r.Now - interval - secondsBeyond;
            r.Player.playerLoseStreakCount.Value = loseStreak;
            r.BookKeeping.SetIsUsingLoadoutAdsBonus(pending);
            r.Network.SetRewardedAdsReady(ready);
        });
        // The rows with 2 and 3 losses rest on this configured value. If it changes, the test
        // stops here and points to the cause.
        Assert.Equal(3, r.F.Config.GameConfig_LoadoutRewardedAds_GetOfferIntervalInLoseCount().Value);

        var loadout = r.OpenLoadout();

        Assert.Equal(offered, loadout.buttonBonus!.GameObject.ActiveSelf);
        // While a bonus is pending the window shows the activated mark in place of the button.
        Assert.Equal(pending, loadout.activatedBonus!.ActiveSelf);
    }

    /// <summary>
    /// In the second row the level is limited by time, so no moves are added and the bonus stays
    /// pending for a later level.
    /// </summary>
    [Theory]
    // rule (1 moves, 0 time), bonus pending, moves added, still pending after the start
    [InlineData("1", true, true, false)]
    [InlineData("0", true, false, true)]
    [InlineData("1", false, false, false)]
    public void A_pending_bonus_is_added_to_a_move_limited_level_only_and_otherwise_waits_for_the_next(string rule, bool pending, bool added, bool stillPending)
    {
        using var r = new BonusRoad(ruleLimit: 20, rule: rule, before: r => r.BookKeeping.SetIsUsingLoadoutAdsBonus(pending));
        var moves = new List<MatchThreeSignal.AddBonusMoveSignal>();
        var used = new List<bool>();
        // The level is handed over and loaded directly, so the pending flag alone decides the
        // result and no window takes part.
        r.F.LoadData.levelContentData = new LevelContentData { levelName = "Fixture", levelContent = r.F.LevelJson };
        r.F.World.Scenes.LoadScene(MatchThreeScene.SceneName);
        Assert.True(r.F.Host.StepUntil(() => r.F.InLevel && r.F.World.Scenes.ActiveScene?.Context is not null, 3000));
        r.F.Signals.Subscribe<MatchThreeSignal.AddBonusMoveSignal>(moves.Add);
        r.F.Signals.Subscribe<MatchThreeSignal.UseBoosterRvSignal>(s => used.Add(s.used));
        Assert.True(r.F.Host.StepUntil(() => r.F.State == GameState.ON_PLAYER_CHOOSE, 3000), "play never started");

        Assert.Equal(20 + (added ? r.Moves : 0), r.F.Rule.currentProgress);
        Assert.Equal(added ? 1 : 0, moves.Count);
        // The signal reports true whenever a bonus was pending, even in the timed level that adds
        // no moves.
        Assert.Equal(pending ? [true] : [], used);
        Assert.Equal(stillPending, r.BookKeeping.isUsingLoadoutAdsBonus.Value);
    }

    [Fact]
    public void After_a_loss_the_retry_window_in_the_level_offers_the_bonus_and_the_retried_level_gets_its_moves()
    {
        using var f = new LevelWindowsFixture(ruleLimit: 1, beforeLoad: w => w.ProjectContext.Resolve<PlayerStateData>().level.Value = 40);
        f.NoAdPlayOn();
        var moves = f.Config.GameConfig_LoadoutRewardedAds_GetMoveAddedAmount().Value;
        // With a limit of one move this match spends the last one. The level is lost, and the
        // pre-level window opens for a retry inside the level scene.
        f.MatchFour();
        f.SettleUI();
        var loadout = f.Get<CanvasGUILoadoutBooster>();
        Assert.Equal(EnumState.Generic_Loadout, f.UIState);
        Assert.True(loadout.buttonBonus!.GameObject.ActiveInHierarchy);

        f.Click(loadout.buttonBonus);
        Assert.Equal(EnumState.WatchAds_Booster, f.UIState);
        f.Click(f.World.FindFirst<WatchAdsBoosterWindowView>()!.buttonOK);
        f.Host.Advance(f.AdScreen.videoSeconds + AdsService.CloseDelaySeconds + 0.2);
        f.SettleUI();
        Assert.Equal(EnumState.Generic_Loadout, f.UIState);
        f.Click(loadout.buttonPlay);

        // The lost level is a level too, but has no moves left. Asking for more than zero keeps
        // the wait from ending on it before the retry has started.
        Assert.True(f.Host.StepUntil(() => f.InLevel && f.State == GameState.ON_PLAYER_CHOOSE && f.Rule.currentProgress > 0, 3000));
        Assert.Equal(1 + moves, f.Rule.currentProgress);
        Assert.False(f.Project.Resolve<BookKeepingPlayerData>().isUsingLoadoutAdsBonus.Value);
    }

    [Fact]
    public void A_level_scene_without_the_booster_watch_ads_window_does_not_offer_the_bonus()
    {
        // Takes the ads window out of the full set. Player level and loss are the same as in the
        // test before, where the bonus is offered, so the missing window is what hides the button.
        using var f = new LevelWindowsFixture(ruleLimit: 1, windows: LevelWindowSet.All & ~LevelWindowSet.Ads,
            beforeLoad: w => w.ProjectContext.Resolve<PlayerStateData>().level.Value = 40);
        f.NoAdPlayOn();
        f.MatchFour();
        f.SettleUI();

        Assert.Equal(EnumState.Generic_Loadout, f.UIState);
        Assert.False(f.Get<CanvasGUILoadoutBooster>().buttonBonus!.GameObject.ActiveSelf);
        // Confirms that the window is really absent from the scene, since the hidden button could
        // otherwise have another reason.
        Assert.Null(f.World.FindFirst<WatchAdsBoosterWindowView>());
    }
}
