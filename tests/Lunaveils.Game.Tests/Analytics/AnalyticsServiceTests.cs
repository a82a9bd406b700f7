/*
 * Checks the names and values the analytics service gives its events. Create supplies a world
 * whose scene records the events; a test sets the player or bookkeeping data, calls a Trigger
 * method on the service and reads the map that arrives. Maps begin with a common header that is
 * built at the moment of the call, so data must be set first. The conversions for the time offset,
 * social id, remaining seconds and combo id are static and are tested without a world.
 */
using Orvani.Lunaveils.Analytics;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Story;
using static Orvani.Lunaveils.Contracts.AnalyticsConst;

namespace Lunaveils.Game.Tests.Analytics;

public sealed class AnalyticsServiceTests
{
    /// <summary>
    /// The expected header keys in their order; comparing them with a map's keys checks both
    /// presence and sequence.
    /// </summary>
    private static readonly string[] Header = AnalyticsWorld.Header;

    private static (AnalyticsWorld World, RecordingModule Module) Create()
    {
        var module = new RecordingModule();
        return (new AnalyticsWorld(scene: b => b.BindInstance<IAnalyticsModule>(module)), module);
    }

    [Fact]
    public void Every_event_starts_with_the_header_read_when_it_is_built()
    {
        var (w, module) = Create();
        using var _ = w;
        // Puts the same booster into two stores, 2 from the player and 1 from the system, so that
        // the header has to add them up to the 3 expected for currClown.
        w.Resolve<PlayerBoosterDataMutator>().SetBoosterAmount(BoosterType.RAINBOW, 2, PlayerBoosterSource.PLAYER, fireSignal: false);
        w.Resolve<PlayerBoosterDataMutator>().SetBoosterAmount(BoosterType.RAINBOW, 1, PlayerBoosterSource.SYSTEM, fireSignal: false);
        // A tag of one blank counts as no tag, and the header then says default.
        w.Resolve<AppBuildIdentifier>().BuildTag = " ";

        w.Service.Trigger_SplashPlayButton();

        var map = module.Last("playButton");
        // This event adds nothing of its own, so its keys are exactly the header.
        Assert.Equal(Header, map.Keys);
        Assert.Equal(AnalyticsService.HeaderCount, map.Count);
        // A fresh install: day 0, the built-in configuration's version, no social log-in, no periodic challenge.
        Assert.Equal(0, map["dayCount"].AsInt);
        Assert.False(string.IsNullOrEmpty(w.Resolve<PlayerAnalyticsData>().firstPlayDate.Value));
        Assert.Equal(("0.0.0", "default", "default"), (map["configVersion"].AsText, map["configTag"].AsText, map["buildTag"].AsText));
        Assert.Equal("PRODUCTION", map["applicationEnvironment"].AsText);
        Assert.Equal(3, map["currClown"].AsInt);
        Assert.False(map["facebookLogin"].AsBool);
        // Missing ids are sent as entries of kind None and not left out, so the header keeps its
        // length for a player without a log-in.
        Assert.Equal((AnalyticsValueKind.None, AnalyticsValueKind.None), (map["facebookId"].Kind, map["xtralifeId"].Kind));
        // With no periodic challenge the lives are -1, which cannot be mistaken for a player who
        // has 0 lives left.
        Assert.Equal(-1, map["currPeriodicLives"].AsInt);
        Assert.Equal(AnalyticsValueKind.Float, map["UTC"].Kind);
    }

    [Fact]
    public void Events_a_day_and_more_after_the_first_count_one_day()
    {
        var (w, module) = Create();
        using var _ = w;
        // 25 hours after the first play is one full day and an hour, which counts as day 1.
        w.World.TimeProvider.Advance(TimeSpan.FromHours(25));

        w.Service.Trigger_SplashPlayButton();

        Assert.Equal(1, module.Last("playButton")["dayCount"].AsInt);
    }

    /// <summary>
    /// The entry is not a decimal fraction of an hour: 5 h 45 min gives 5 + 45/100 = 5.45, not
    /// 5.75. West of UTC both parts are negative, so -3 h -30 min gives -3.3.
    /// </summary>
    [Theory]
    [InlineData(5, 30, 5.3f)]
    [InlineData(5, 45, 5.45f)]
    [InlineData(-3, -30, -3.3f)]
    [InlineData(0, 0, 0f)]
    public void The_UTC_entry_is_hours_and_minutes_over_a_hundred_with_the_offset_sign(int hours, int minutes, float expected)
        => Assert.Equal(expected, AnalyticsService.UtcOffset(new TimeSpan(hours, minutes, 0)), 4);

    [Fact]
    public void The_counting_events_raise_their_counter_before_the_header_is_built()
    {
        var (w, module) = Create();
        using var _ = w;
        var counters = w.Resolve<PlayerAnalyticsData>();
        // Read first because the world's start has already counted a session; only the difference
        // is checked.
        var sessions = counters.sessionCount.Value;
        counters.playId.Value = 4;

        w.Service.Trigger_StartPlay();
        w.Service.Trigger_InAppPurchase();
        w.Service.Trigger_UserIdentifier();

        // The play counter went in as 4 and the event says 5, so it is raised before the values
        // are read. The first purchase is numbered 1 in the same way.
        Assert.Equal(5, module.Last("startPlay")["playID"].AsInt);
        Assert.Equal(1, module.Last("inAppPurchase")["iapID"].AsInt);
        Assert.Equal(sessions + 1, counters.sessionCount.Value);
    }

    [Fact]
    public void A_tutorial_finish_is_sent_once_per_player_and_the_flag_is_kept()
    {
        var (w, module) = Create();
        using var _ = w;
        var tutorials = w.Resolve<BookKeepingTutorialData>();
        // The event takes its id and result from this data, since the trigger has no parameters.
        tutorials.Tutorial_SetFinishedTutorialId("BASIC");
        tutorials.Tutorial_SetTutorialResult(TutorialResult.YES);

        w.Service.Trigger_TutorialFinish();
        w.Service.Trigger_TutorialFinish();

        // The second call is held back by a flag stored per tutorial id in the player data, which
        // the last assertion reads.
        var finish = Assert.Single(module.Events, e => e.Name == "tutorial_finish").Data;
        Assert.Equal(("BASIC", "YES"), (finish["tutorialID"].AsText, finish["result"].AsText));
        Assert.True(w.Resolve<PlayerDataManager>().Tutorial_IsTutorialFinishTriggered("BASIC"));
    }

    [Fact]
    public void A_forced_ad_sends_one_header_only_map_twice_and_the_level_finish_names_its_level()
    {
        var (w, module) = Create();
        using var _ = w;

        w.Service.Trigger_ForcedAds();
        w.Service.Trigger_FinishLevel(12);

        Assert.Equal(["forcedAds", "showAds", "finishLevel12"], module.Names.Skip(1));
        // One map object goes out under both names, so whatever a receiver adds for forcedAds is
        // also in the map of showAds.
        Assert.Same(module.Last("forcedAds"), module.Last("showAds"));
        // The level number is part of the event's name only; the map holds nothing beyond the
        // header.
        Assert.Equal(AnalyticsService.HeaderCount, module.Last("finishLevel12").Count);
    }

    [Fact]
    public void Enumerations_and_flags_go_out_as_the_catalogue_spells_them()
    {
        var (w, module) = Create();
        using var _ = w;
        w.Resolve<BookKeepingMatchThreeAnalyticsData>().isSugarRushSkipped = true;
        w.Resolve<BookKeepingMiscData>().dialogue_isSkipped = false;

        w.Service.Trigger_EndPlay();
        w.Service.Trigger_DialogueFinish();
        w.Service.Trigger_FirstCutSceneEnd(true);
        w.Service.Trigger_BombUsed(BombType.CLOWN_WIZARD, 2);

        // Flags have no common form: endPlay reads True, dialogue_finish sends the text FALSE, and
        // firstCutScene_end a real boolean. Making them uniform would change the values that are
        // sent.
        Assert.Equal("True", module.Last("endPlay")["isSugarRushSkip"].AsText);
        Assert.Equal("FALSE", module.Last("dialogue_finish")["isSkipped"].AsText);
        Assert.Equal(AnalyticsValueKind.Bool, module.Last("firstCutScene_end")["isSkipped"].Kind);
        Assert.Equal(("CLOWN_WIZARD", 2), (module.Last("bombUsed")["bombID"].AsText, module.Last("bombUsed")["bombCount"].AsInt));
    }

    [Fact]
    public void The_announcement_events_need_a_current_announcement()
    {
        var (w, module) = Create();
        using var _ = w;

        // No announcement is set yet, so this call must pass without an event and without an
        // exception.
        w.Service.Trigger_AnnouncementStart();
        w.Resolve<BookKeepingLoadData>().currentAnnouncement.Value = new Announcement("spring", new AnnouncementAction());
        w.Service.Trigger_AnnouncementClicked();

        Assert.DoesNotContain("announcement_start", module.Names);
        Assert.Equal("spring", module.Last("announcement_clicked")["announcementId"].AsText);
    }

    /// <summary>
    /// A numeric id passes unchanged; an e-mail address or a missing id both become null.
    /// </summary>
    [Theory]
    [InlineData("1234567890", "1234567890")]
    [InlineData("alice@example.com", null)]
    [InlineData(null, null)]
    public void An_e_mail_address_is_never_sent_as_the_social_network_id(string? stored, string? sent) => Assert.Equal(sent, AnalyticsService.SocialId(stored));

    /// <summary>
    /// Halves go to the even neighbour, so 10.5 gives 10 but 11.5 gives 12. Negative time left is
    /// held at 0.
    /// </summary>
    [Theory]
    [InlineData(10.5, 10)]
    [InlineData(11.5, 12)]
    [InlineData(-3, 0)]
    public void Offer_seconds_left_round_halves_to_even(double seconds, int expected) => Assert.Equal(expected, AnalyticsService.RemainingSeconds(seconds));

    /// <summary>
    /// Without an offer the fields are still present and take fixed values: an empty schedule id,
    /// LOCAL as the source and 0 seconds.
    /// </summary>
    [Fact]
    public void A_purchase_without_a_current_offer_reports_a_local_offer_with_no_time_left()
    {
        var (w, module) = Create();
        using var _ = w;

        w.Service.Trigger_InAppPurchase();

        var map = module.Last("inAppPurchase");
        Assert.Equal(("", "LOCAL", 0), (map["iapScheduleId"].AsText, map["dataSource"].AsText, map["remainingTime"].AsInt));
    }

    /// <summary>
    /// The cases rank RAINBOW before FLYING, FLYING before AREA and AREA before STRIPE, whichever
    /// was passed first: STRIPE with AREA gives AREA_STRIPE. Two of a kind give DOUBLE_ and the
    /// name, and a pair with NONE is no combo and gives the empty text.
    /// </summary>
    [Theory]
    [InlineData(ExplosiveType.STRIPE, ExplosiveType.STRIPE, "DOUBLE_STRIPE")]
    [InlineData(ExplosiveType.STRIPE, ExplosiveType.AREA, "AREA_STRIPE")]
    [InlineData(ExplosiveType.AREA, ExplosiveType.FLYING, "FLYING_AREA")]
    [InlineData(ExplosiveType.FLYING, ExplosiveType.RAINBOW, "RAINBOW_FLYING")]
    [InlineData(ExplosiveType.STRIPE, ExplosiveType.NONE, "")]
    public void The_combo_id_puts_the_rarer_special_first(ExplosiveType first, ExplosiveType second, string expected)
        => Assert.Equal(expected, AnalyticsService.GetBombComboID(first, second));
}
