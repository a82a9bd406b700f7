/*
 * Drives the challenge window on the estate and the challenge menu scene behind it, from the
 * widget tap to the pre-level window, and through expiry, failed downloads and missing banners.
 * Estate builds a running game with one two-level challenge in a chosen state, TapWidget opens its
 * window, and Shown reads the window's buttons and texts in one tuple. Which look appears depends
 * on the time left and on the player's level in the record. Tests that skip the widget must first
 * make the challenge current by its id, because the window and the menu scene show the current
 * challenge. Time comes from the world's own clock, so advancing the host is what makes a
 * challenge expire.
 */
using Lunaveils.Engine.UI;
using Lunaveils.Game.Tests.Analytics;
using Lunaveils.Game.Tests.LiveOps.Windows;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Challenges;

/// <summary>The challenge window on the estate and the challenge menu scene, driven by taps.</summary>
public sealed class ChallengeWindowTests
{
    private const string Id = "PC-W";

    /// <summary>
    /// Negative hours give a challenge that has already expired. Only the second of the two levels
    /// has a reward, so a progress bar shows one check-point. The "builtin:" banner addresses name
    /// pictures in ChallengeBannerArt.Banners, which lets the tests compare the painter itself.
    /// </summary>
    private static PeriodicChallengeActionData Payload(EstateLivesRoad e, double hours, string id = Id) => new()
    {
        expiryDate = e.World.TimeProvider.GetUtcNow().UtcDateTime.AddHours(hours),
        startImageURL = "builtin:moonlit-garden/start",
        endImageURL = "builtin:moonlit-garden/end",
        expiryImageURL = "builtin:moonlit-garden/expired",
        periodicChallengeData = new PeriodicChallengeData
        {
            configData = new PeriodicChallengeConfigData { periodicChallengeId = id, maxTryCountAmount = 2, tryCountRegenAmount = 1, tryCountRegenThreshold = 1, tryCountRegenTime = 900, tryCountCost = 100 },
            levelRewardData =
            [
                new LevelRewardData { levelID = "pc-moonlit-01" },
                new LevelRewardData { levelID = "pc-moonlit-02", rewards = [new(IAPPrizeType.COIN, 50)] },
            ],
        },
    };

    /// <summary>The estate at level 40 with one challenge, its widget and (unless told) its level files stored.</summary>
    private static EstateLivesRoad Estate(double hours, int level = 1, bool storeLevels = true, int tries = 2, Action<EstateLivesRoad>? tweak = null)
        => new(e =>
        {
            e.Resolve<PlayerStateDataMutator>().SetLevel(40);
            var challenge = Payload(e, hours);
            var system = e.Resolve<PeriodicChallengeSystem>();
            system.AddPeriodicChallengeData(challenge);
            var record = e.Resolve<PlayerPeriodicChallengeDataMutator>().GetPeriodicChallengeData(Id);
            // With two levels in the challenge, 1 and 2 are playable and 3 means that it is
            // finished.
            record.level.Value = level;
            record.life.Value = tries;
            // An expired challenge gets no widget, so tests with negative hours have to reach the
            // window by another way than TapWidget.
            if (hours > 0) e.Resolve<BookKeepingLoadData>().AddPeriodicChallengeWidget(new Announcement(Id, new AnnouncementAction("PERIODIC_CHALLENGE", challenge)));
            // Runs after the challenge and its record exist, so a test can look them up and change
            // them before the estate is shown.
            tweak?.Invoke(e);
            // Leaving here keeps the level files out of the store, which makes the window's level
            // check try to download them.
            if (!storeLevels) return;
            foreach (var row in challenge.periodicChallengeData.levelRewardData)
                e.Resolve<LevelConfigManager>().SaveLevelData(row.levelID, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Remote", "levels", row.levelID + ".json")));
        });

    /// <summary>
    /// Single makes this fail when the challenge's widget is missing or there twice, rather than
    /// tap some other one.
    /// </summary>
    private static void TapWidget(EstateLivesRoad e)
        => e.Tap(e.World.FindAll<WidgetLayoutElementViewController>().Single(w => w.widgetViewModelData?.widgetType == WidgetType.PERIODIC_CHALLENGE).GetComponent<Button>());

    /// <summary>
    /// The order of the tuple is the order of the expected values in the tests: go, OK, timer, then
    /// the start, finish and expired texts.
    /// </summary>
    private static (bool Go, bool Ok, bool Timer, bool Start, bool Finish, bool Expired) Shown(PeriodicChallengeWindowView w)
        => (w.buttonLetsGo!.GameObject.ActiveSelf, w.buttonOK!.GameObject.ActiveSelf, w.timerObject!.ActiveSelf,
            w.textStartChallenge!.ActiveSelf, w.textFinishChallenge!.ActiveSelf, w.textExpiredChallenge!.ActiveSelf);

    [Fact]
    public void The_widget_opens_a_running_challenge_with_its_countdown_and_when_the_time_runs_out_only_the_banner_changes()
    {
        // 0.02 hours are 72 seconds. The advances of 2 and 80 seconds add up to 82, so the first
        // leaves the challenge running and the second carries it past its end.
        using var e = Estate(hours: 0.02);
        TapWidget(e);
        Assert.Equal(EnumState.PeriodicChallengeMenu, e.UIState);
        var logged = Assert.Single(e.Road.AnalyticsSent("clickLog"));
        Assert.Equal(("WIDGET_PERIODIC_CHALLANGE", "TOP_BAR"), ((string?)logged["pageId"], (string?)logged["source"]));
        var window = e.Road.Find<PeriodicChallengeWindowView>();
        Assert.Equal((true, false, true, true, false, false), Shown(window));
        Assert.Same(ChallengeBannerArt.Banners["moonlit-garden/start"], window.imageBanner!.Painter);
        Assert.False(window.imageBannerLoading!.GameObject.ActiveSelf);
        var first = window.textTimer!.Value;
        e.Road.Host.Advance(2);
        Assert.NotEqual(first, window.textTimer.Value);

        e.Road.Host.Advance(80);

        Assert.Same(ChallengeBannerArt.Banners["moonlit-garden/expired"], window.imageBanner.Painter);
        // The same values as before the time ran out: an open window keeps its button, timer and
        // start text, and only the picture is exchanged.
        Assert.Equal((true, false, true, true, false, false), Shown(window));
    }

    [Fact]
    public void Closing_the_challenge_window_by_its_close_button_writes_its_click_log()
    {
        using var e = Estate(hours: 24);
        TapWidget(e);
        var window = e.Road.Find<PeriodicChallengeWindowView>();

        e.Tap(window.buttonClose);

        Assert.Equal(EnumState.MainMenu, e.UIState);
        Assert.Equal([("WIDGET_PERIODIC_CHALLANGE", "TOP_BAR"), ("CLOSE_PERIODIC_CHALLANGE", "TOP_BAR")],
            e.Road.AnalyticsSent("clickLog").Select(l => ((string?)l["pageId"], (string?)l["source"])));
    }

    [Theory]
    [InlineData("en-US", "62d 4h")]
    [InlineData("id", "62h 4j")]
    public void A_challenge_weeks_from_its_end_counts_down_in_days_and_hours_on_its_widget_and_in_its_window(string language, string shown)
    {
        // 62 days and 4.5 hours. The spare half hour keeps the display at 4 hours while the test
        // lets some seconds pass; with exactly 4 hours it would drop to 3 at once.
        using var e = Estate(hours: 62 * 24 + 4.5);
        e.Resolve<Orvani.Lunaveils.Localisation.LocalizationSystem>().SetLanguage(language);
        // The language changes after the estate is up, so the widget needs a moment to write its
        // countdown again.
        e.Road.Host.Advance(1.0);
        var widget = e.World.FindAll<WidgetLayoutElementViewController>().Single(w => w.widgetViewModelData?.widgetType == WidgetType.PERIODIC_CHALLENGE);
        Assert.Equal(shown, ((WidgetLayoutElementView)widget.widgetLayoutElementView!).textTimer!.Value);
        TapWidget(e);
        Assert.Equal(shown, e.Road.Find<PeriodicChallengeWindowView>().textTimer!.Value);
    }

    /// <summary>
    /// Level 3 is past the last level. The first row is finished in time; the second is both
    /// finished and expired and must show expired; the third has expired unfinished.
    /// </summary>
    [Theory]
    [InlineData(24, 3, "end", false)]
    [InlineData(-1, 3, "expired", true)]
    [InlineData(-1, 1, "expired", true)]
    public void A_finished_or_expired_challenge_shows_its_text_and_ok_and_expiry_wins_over_finishing(double hours, int level, string banner, bool expired)
    {
        using var e = Estate(hours, level);
        // Two of the rows have no widget to tap, so the challenge is made current by hand and the
        // window's state is entered directly.
        e.Resolve<PeriodicChallengeSystem>().SetCurrentPeriodicChallengeData(Id);
        e.GoTo(EnumState.PeriodicChallengeMenu);
        var window = e.Road.Find<PeriodicChallengeWindowView>();

        Assert.Equal((false, true, false, false, !expired, expired), Shown(window));
        Assert.Same(ChallengeBannerArt.Banners["moonlit-garden/" + banner], window.imageBanner!.Painter);
        e.Tap(window.buttonOK);
        Assert.Equal(EnumState.MainMenu, e.UIState);
    }

    [Fact]
    public void A_banner_that_cannot_be_had_keeps_the_loading_look()
    {
        using var e = Estate(hours: 24);
        // Changed before the window opens, because the window asks for its picture on opening.
        // This one cannot be fetched here, so the banner must stay hidden behind the dark loading
        // frame.
        e.Resolve<PeriodicChallengeSystem>().GetPeriodicChallengeData(Id).startImageURL = "https://images.example/banner.png";
        TapWidget(e);
        var window = e.Road.Find<PeriodicChallengeWindowView>();

        Assert.False(window.imageBanner!.GameObject.ActiveSelf);
        Assert.True(window.imageBannerLoadingDark!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// A null address leaves the built-in picture in place, which does come; the other address
    /// brings none.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("https://images.example/banner.png", false)]
    public void The_challenge_menus_banner_place_keeps_the_loading_frame_until_its_picture_comes(string? address, bool comes)
    {
        using var e = Estate(hours: 24, level: 2);
        if (address is not null) e.Resolve<PeriodicChallengeSystem>().GetPeriodicChallengeData(Id).startImageURL = address;
        TapWidget(e);
        e.Tap(e.Road.Find<PeriodicChallengeWindowView>().buttonLetsGo);
        // The scene becomes active before its UI is ready, so the wait is for an initialised
        // UIModel too. Taps and lookups made earlier could find nothing.
        e.Road.Until(() => e.Road.Active == Productions.MAIN_MENU_EVENT && e.World.FindFirst<UIModel>() is { IsInitialized: true }, 60);
        e.Road.Settle();

        var banner = e.Road.Find<ChallengeMenuBanner>();
        Assert.Equal((comes, !comes), (banner.image!.GameObject.ActiveInHierarchy, banner.loading!.ActiveInHierarchy));
    }

    [Fact]
    public void A_challenge_that_expired_since_the_last_visit_loses_its_widget_and_the_estate_shows_it_once()
    {
        // 0.01 hours are 36 seconds, so the 60 seconds that follow go well past the end.
        using var e = Estate(hours: 0.01);
        e.Road.Host.Advance(60);
        // Opening the estate again stands for the next visit, when the expired challenge is
        // noticed and its widget taken away.
        e.Road.Open(Productions.ENVIRONMENT);
        e.Road.Settle();

        Assert.Equal(EnumState.PeriodicChallengeMenu, e.UIState);
        Assert.Equal((false, true, false, false, false, true), Shown(e.Road.Find<PeriodicChallengeWindowView>()));
        Assert.Empty(e.Resolve<BookKeepingLoadData>().widgetPeriodicChallengeList);
        e.Tap(e.Road.Find<PeriodicChallengeWindowView>().buttonOK);
        // A third visit: the expiry was used up when its window was shown, so the estate stays on
        // its main screen.
        e.Road.Open(Productions.ENVIRONMENT);
        e.Road.Settle();
        Assert.Equal(EnumState.MainMenu, e.UIState);
    }

    [Fact]
    public void A_won_and_an_expired_challenge_in_one_visit_each_open_the_window_on_their_own_challenge()
    {
        const string expiredId = "PC-X";
        // Level 3 of two makes the first challenge a finished one. The tweak marks it as the last
        // win and adds a second challenge that ended an hour ago, so both notices are due on the
        // same visit.
        using var e = Estate(hours: 24, level: 3, tweak: e =>
        {
            var system = e.Resolve<PeriodicChallengeSystem>();
            system.AddPeriodicChallengeData(Payload(e, -1, expiredId));
            system.lastWinPeriodicChallengeData.Value = system.GetPeriodicChallengeData(Id);
        });
        var system = e.Resolve<PeriodicChallengeSystem>();
        var window = e.Road.Find<PeriodicChallengeWindowView>();

        // The won challenge comes first. Its OK opens the window again for the expired one, and
        // the current challenge id must change with it, or the second window would show the first
        // challenge's texts.
        Assert.Equal((EnumState.PeriodicChallengeMenu, Id), (e.UIState, system.CurrentChallengeID));
        Assert.Equal((false, true, false, false, true, false), Shown(window));
        e.Tap(window.buttonOK);

        Assert.Equal((EnumState.PeriodicChallengeMenu, expiredId), (e.UIState, system.CurrentChallengeID));
        Assert.Equal((false, true, false, false, false, true), Shown(window));
        e.Tap(window.buttonOK);
        Assert.Equal(EnumState.MainMenu, e.UIState);
        // Both pending notices are cleared once shown, so neither window returns on a later visit.
        Assert.Null(system.lastWinPeriodicChallengeData.Value);
        Assert.Null(system.expiryPeriodicChallengeData.Value);
    }

    [Fact]
    public void Levels_that_cannot_be_downloaded_end_in_the_retry_window_and_spend_nothing()
    {
        using var e = Estate(hours: 24, storeLevels: false);
        // The failed download is logged as an error, which is expected here and has to be allowed
        // by name.
        e.Road.Log.AllowError("Level download failed");
        // Outside the splash no stage report follows an answer: the road need not wait for one.
        e.Road.Web.OnRequest = null;
        TapWidget(e);
        var window = e.Road.Find<PeriodicChallengeWindowView>();
        e.Tap(window.buttonLetsGo);
        Assert.Equal(EnumState.DownloadPeriodicChallengeLevelPending, e.UIState);

        // Each failed attempt is answered off the main thread: give it real time between frames.
        e.Road.Host.RunUntil(() => e.UIState == EnumState.DownloadPeriodicChallengeLevelFailed, TimeSpan.FromSeconds(20), e.Road.Host.FrameSeconds);
        e.Road.Settle();

        Assert.Equal(EnumState.DownloadPeriodicChallengeLevelFailed, e.UIState);
        Assert.Equal(Productions.ENVIRONMENT, e.Road.Active);
        // Both tries are still there: a challenge that could not be entered costs nothing.
        Assert.Equal(2, e.Resolve<PlayerPeriodicChallengeDataMutator>().GetPeriodicChallengeData(Id).life.Value);
        Assert.Equal(AnalyticsConst.PeriodicLevelCheckResult.ERROR, e.Resolve<BookKeepingAnalyticsData>().periodicLevelCheckResult);
        e.Tap(e.Road.Find<DownloadPeriodicChallengeLevelFailedController>().buttonClose);
        Assert.Equal(EnumState.PeriodicChallengeMenu, e.UIState);
    }

    [Fact]
    public void Lets_go_enters_the_challenge_menu_whose_level_button_opens_the_challenge_pre_level_window()
    {
        using var e = Estate(hours: 24, level: 2);
        TapWidget(e);
        e.Tap(e.Road.Find<PeriodicChallengeWindowView>().buttonLetsGo);
        e.Road.Until(() => e.Road.Active == Productions.MAIN_MENU_EVENT && e.World.FindFirst<UIModel>() is { IsInitialized: true }, 60);
        e.Road.Settle();
        // The level files are already stored, so the check finds nothing to fetch and the menu
        // opens without a download.
        Assert.Equal(AnalyticsConst.PeriodicLevelCheckResult.NO_UPDATE, e.Resolve<BookKeepingAnalyticsData>().periodicLevelCheckResult);
        var header = e.Road.Find<HeaderUIEventViewController>();
        Assert.Equal([true, true], header.lifeBarViewController!.lifeElements.Select(t => t.lifeUIObject!.ActiveSelf));
        var bar = e.Road.Find<ProgressEventUIViewController>().progressBar!;
        // One level won out of two, and one check-point, because only the second level carries a
        // reward.
        Assert.Equal((1f, 2f, 1), (bar.Value, bar.sliderFill!.MaxValue, bar.checkPointList.Count));

        e.Tap(e.Road.Find<FooterUIEventViewController>().buttonLevel);

        Assert.Equal(EnumState.Generic_Loadout, e.UIState);
        var request = Assert.IsType<LoadoutEventData>(e.Resolve<BookKeepingMatchThreeLoadData>().currentLoadoutData);
        Assert.Equal((Productions.GAMEPLAY_EVENT, "Level 2/2"), (request.targetScene, request.titleString));
        Assert.Equal("pc-moonlit-02", request.levelGoalModel.levelContentData.levelName);
        var loadout = e.Road.Find<CanvasGUILoadoutEvent>();
        Assert.Equal(Id, loadout.StateId);
        Assert.Single(loadout.progressBarPlayerProgress!.checkPointList);
    }

    /// <summary>
    /// With no tries left the menu opens straight on the tries window; with two it stays on its
    /// main screen.
    /// </summary>
    [Theory]
    [InlineData(0, EnumState.Lives)]
    [InlineData(2, EnumState.MainMenu)]
    public void The_challenge_menu_opens_the_tries_window_only_without_tries(int tries, EnumState shown)
    {
        using var e = Estate(hours: 24, tries: tries);
        // The scene is opened without passing through the challenge window, so nothing else has
        // made the challenge current.
        e.Resolve<PeriodicChallengeSystem>().SetCurrentPeriodicChallengeData(Id);
        e.Road.Open(Productions.MAIN_MENU_EVENT);
        e.Road.Settle();

        Assert.Equal(shown, e.UIState);
    }

    [Fact]
    public void The_challenge_menus_coin_counter_opens_the_shop_from_the_top_bar()
    {
        using var e = Estate(hours: 24);
        e.Resolve<PeriodicChallengeSystem>().SetCurrentPeriodicChallengeData(Id);
        e.Road.Open(Productions.MAIN_MENU_EVENT);
        e.Road.Settle();
        var opened = new List<AnalyticsConst.IAPSource>();
        // Listens on the project's signals and not on a scene's, and the subscription ends with
        // the test.
        using var _ = e.World.ProjectContext.Signals.Subscribe<GlobalSignal.IAPWindowOpenedSignal>(s => opened.Add(s.Source));

        e.Tap(e.Road.Find<Orvani.Lunaveils.Shop.TriggerOpenIAPWindowOnClick>().button);

        Assert.Equal(EnumState.IAP_Shop, e.UIState);
        Assert.Equal([AnalyticsConst.IAPSource.TOP_BAR], opened);
    }

    [Fact]
    public void The_challenge_expiring_in_its_menu_shows_one_notice_whose_button_leads_home()
    {
        using var e = Estate(hours: 24);
        var system = e.Resolve<PeriodicChallengeSystem>();
        system.SetCurrentPeriodicChallengeData(Id);
        e.Road.Open(Productions.MAIN_MENU_EVENT);
        e.Road.Settle();
        // The end is moved to 20 seconds from now only once the menu is open, so that the expiry
        // happens inside it.
        system.GetPeriodicChallengeData(Id).expiryDate = e.World.TimeProvider.GetUtcNow().UtcDateTime.AddSeconds(20);

        // 18 seconds are still before the end and 21 are past it, which holds the checker to the
        // time set and not to a rough guess.
        e.Road.Host.Advance(18);
        Assert.False(e.Road.Find<PeriodicChallengeTimeChecker>().isExpired);
        e.Road.Host.Advance(3);
        e.Road.Settle();

        Assert.True(e.Road.Find<PeriodicChallengeTimeChecker>().isExpired);
        // Single over the active modals: the checker keeps running after the expiry and must not
        // stack a second notice.
        var notice = Assert.Single(e.World.FindAll<ModalViewController>(), m => m.GameObject.ActiveInHierarchy);
        Assert.Equal(PeriodicChallengeTimeChecker.ExpiredModalId, notice.modalId);
        // Taps the yes button when the notice shows one, and otherwise its close button; either
        // has to lead back to the estate.
        e.Tap(notice.yesButton is { GameObject.ActiveInHierarchy: true } ? notice.yesButton : notice.closeButton);
        e.Road.Until(() => e.Road.Active == Productions.ENVIRONMENT, 60);
    }
}
