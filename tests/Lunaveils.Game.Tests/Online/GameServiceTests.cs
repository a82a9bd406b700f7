/*
 * Follows achievement unlocks, scores and sign-in from the game's signals and buttons to the local
 * game-service profile that plays the platform. The first class calls the OVLeaderboard front
 * directly on a headless world and compares the callback answers with what the profile recorded.
 * The second fires signals into a small hand-built container whose store only notes the
 * achievement ids it is sent. The third runs the game itself through its road fixtures, so a win,
 * a finished day or a tap in the settings has to reach the profile bound in that world. Calls
 * count only after an accepted sign-in, so most road tests sign in before they play.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Game.Tests.LiveOps.Windows;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.Tests.LiveEvents;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>The leaderboard kit's front and component over the local game-service profile, on a bare world.</summary>
public sealed class LeaderboardKitTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly HeadlessHost _host;
    private readonly LocalGameServiceProfile _profile;

    /// <summary>
    /// One log sink serves both the world's logger and the host, so Warnings sees what the
    /// leaderboard code writes. The profile is bound in the project context before a test first
    /// touches Front, so the calls made through the front end up at the very instance the
    /// assertions read.
    /// </summary>
    public LeaderboardKitTests()
    {
        var world = new World(new WorldOptions { Logger = new EngineLogger(_log) });
        _host = new HeadlessHost(world) { CheckedLog = _log };
        _profile = new LocalGameServiceProfile(null, world.Log, world.TimeProvider, new Orvani.Lunaveils.Foundation.DamagedFileNotices());
        world.CreateProjectContext([new ActionInstaller(b => b.BindInstance<IGameServicePlatform>(_profile))]);
        OnlineTemplates.Register(world);
    }

    private World World => _host.World;

    /// <summary>
    /// Looked up anew on each use. The tests rely on getting the same front back, as a sign-in made
    /// through one use must still hold at the next.
    /// </summary>
    private OVLeaderboard Front => OVLeaderboard.Instance(World)!;

    /// <summary>
    /// Matches level and whole text, so other warnings in the log do not disturb the count.
    /// </summary>
    private int Warnings => _log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message == ULeaderboard.SignInFirstWarning);

    /// <summary>
    /// Callbacks append here in the order they answer. Comparing the whole list therefore checks
    /// the value, the order and that each callback ran exactly once, with no frame stepped in
    /// between.
    /// </summary>
    private List<bool> Answers { get; } = new();

    [Fact]
    public void Before_a_sign_in_every_call_is_refused_at_once_with_a_warning_and_the_platform_is_not_asked()
    {
        Front.UnlockAchievement(AchievementIds.Slot(3), Answers.Add);
        Front.ReportScore("board", 12, Answers.Add);
        // Starts as an empty list, so the null asserted below can only come from the callback
        // having run with null.
        IReadOnlyList<GameServiceAchievement>? loaded = [];
        Front.LoadAchievements(list => loaded = list);

        Assert.Equal([false, false], Answers);
        Assert.Null(loaded);
        // One warning for each of the three refused calls: unlock, report and load.
        Assert.Equal(3, Warnings);
        Assert.Empty(_profile.UnlockRequests);
    }

    [Fact]
    public void A_refused_sign_in_keeps_the_calls_shut_a_later_accepted_one_opens_them_and_a_sign_out_shuts_them_again()
    {
        _profile.RefuseSignIn = true;
        Front.SignIn(Answers.Add);
        Assert.False(Front.IsSignedIn);
        Front.UnlockAchievement(AchievementIds.Slot(1), Answers.Add);

        _profile.RefuseSignIn = false;
        Front.SignIn(Answers.Add);
        Front.UnlockAchievement(AchievementIds.Slot(1), Answers.Add);
        Front.ReportScore("board", 40, Answers.Add);
        Assert.True(Front.IsSignedIn);

        Front.SignOut();
        Front.ReportScore("board", 90, Answers.Add);

        // In order: refused sign-in false, unlock while shut false, accepted sign-in true, unlock
        // true, score 40 true, score 90 after the sign-out false.
        Assert.Equal([false, false, true, true, true, false], Answers);
        Assert.False(Front.IsSignedIn);
        Assert.False(_profile.IsAuthenticated);
        Assert.Equal([AchievementIds.Slot(1)], _profile.Unlocked);
        IReadOnlyList<GameServiceScore>? scores = null;
        // Read from the profile itself, because the front is shut again by now. A single score of
        // 40 shows that the 90 was not merely answered with false but never stored.
        _profile.LoadScores("board", list => scores = list);
        Assert.Equal(40, Assert.Single(scores!).Value);
    }

    [Fact]
    public void The_front_makes_its_component_once_and_a_second_init_makes_no_second_adapter()
    {
        var front = Front;
        _host.Step();
        var component = (ULeaderboard)front._leaderboardService!;
        // Init is run a second time by hand on a component already in use; AdaptersCreated staying
        // at 1 shows that a repeat does nothing more.
        component.Init();

        Assert.Same(component, OVLeaderboard.Instance(World)!._leaderboardService);
        Assert.Equal(1, component.AdaptersCreated);
        Assert.Single(World.FindAll<ULeaderboard>());
    }

    [Fact]
    public void A_front_without_its_template_counts_as_signed_out_and_refuses_every_call()
    {
        // Built by hand instead of through Instance, so that the template can be taken away before
        // the first call.
        var front = World.Scenes.PersistentScene.CreateObject("Front").AddComponent<OVLeaderboard>();
        front.leaderboardPrefab = null;

        front.SignIn(Answers.Add);
        front.UnlockAchievement(AchievementIds.Slot(4), Answers.Add);

        Assert.Equal([false, false], Answers);
        Assert.False(front.IsSignedIn);
        // Zero requests show that the false answer to SignIn came from the front and not from a
        // refusing platform.
        Assert.Equal(0, _profile.SignInRequests);
    }

    public void Dispose() => _host.Dispose();
}

/// <summary>The level's and the estate's achievement events in a container of their own, fired by their signals.</summary>
public sealed class AchievementEventTests : IDisposable
{
    /// <summary>
    /// Replaces the sending step without calling the base, so ids are noted in order, repeats
    /// included, and no sign-in is needed.
    /// </summary>
    private sealed class RecordingStore(World world) : AppStoreServices(world)
    {
        public List<string> Sent { get; } = new();

        public override void TriggerAchievement(string achievementId) => Sent.Add(achievementId);
    }

    private readonly World _world = new(new WorldOptions());
    private readonly RecordingStore _store;
    private readonly Context _level;

    public AchievementEventTests()
    {
        _store = new RecordingStore(_world);
        _level = Context.CreateRoot("level", [new ActionInstaller(b =>
        {
            b.DeclareSignal<GameStateSignal>();
            b.DeclareSignal<ChangeStateSignal>();
            b.DeclareSignal<MatchThreeSignal.BombSpawnedSignal>();
            b.DeclareSignal<RuleLimitChanged>();
            // Bound under the base type, which is how the achievement system receives the
            // recording store in place of the real one.
            b.BindInstance<AppStoreServices>(_store);
            b.Bind<BookKeepingMatchThreeData>();
            b.BindFactory(c => new BookKeepingMatchThreeLoadData(c.Resolve<SignalBus>(), _world.Scenes));
            b.BindFactory<GameRule>(c => new MoveLimitRule(new LevelData(), c.Resolve<SignalBus>()));
            b.BindInterfacesAndSelfTo<MatchThreeSceneAchievementSystem>();
        })]);
        // The tests fire signals straight after construction, so the container must be fully
        // started here.
        _level.Initialize();
    }

    /// <summary>
    /// The level and state are written before the signal is fired, because the listener reads them
    /// while handling it. Leaving stateId out gives the main-progression case.
    /// </summary>
    private void Win(int level, string stateId = "")
    {
        _level.Resolve<BookKeepingMatchThreeData>().originLevel = level;
        _level.Resolve<BookKeepingMatchThreeLoadData>().currentStateId = stateId;
        _level.Signals.Fire(new GameStateSignal(GameState.ON_WIN));
    }

    private static string[] Slots(params int[] slots) => slots.Select(AchievementIds.Slot).ToArray();

    [Fact]
    public void Winning_levels_5_20_50_and_75_of_the_main_progression_unlocks_their_slots_every_time()
    {
        // Level 4 sends nothing, 5 sends slot 3, 20 slot 4, 50 slot 5, 75 slot 6, and the second 5
        // sends slot 3 again. The lost game that follows still has level 5 set, and the challenge
        // win is also at level 5, so only the outcome and the state id can hold those two back.
        foreach (var level in new[] { 4, 5, 20, 50, 75, 5 }) Win(level);
        _level.Signals.Fire(new GameStateSignal(GameState.ON_LOSE));
        Win(5, stateId: "challenge-1");

        Assert.Equal(Slots(3, 4, 5, 6, 3), _store.Sent);
    }

    [Fact]
    public void The_5th_and_10th_special_of_a_level_unlock_their_slots_once_each()
    {
        // Twelve spawns go past both marks: the fifth sends slot 7, the tenth slot 8, and the
        // eleventh and twelfth must send nothing.
        for (var i = 0; i < 12; i++) _level.Signals.Fire(new MatchThreeSignal.BombSpawnedSignal(AnalyticsConst.BombType.ARCHER, AnalyticsConst.BombSource.MATCH_PIECE));

        Assert.Equal(Slots(7, 8), _store.Sent);
    }

    /// <summary>
    /// The 7 and 4 rows show that the count must match exactly: 7 is under 10 and 4 is under 5, yet
    /// neither unlocks. The Settings row has a matching count but asks for another screen.
    /// </summary>
    [Theory]
    [InlineData(10f, EnumState.MatchThree_Result, new[] { 10 })]
    [InlineData(5f, EnumState.MatchThree_Result, new[] { 9 })]
    [InlineData(7f, EnumState.MatchThree_Result, new int[0])]
    [InlineData(4f, EnumState.MatchThree_Result, new int[0])]
    [InlineData(10f, EnumState.Settings, new int[0])]
    public void Exactly_5_or_10_moves_left_when_the_result_screen_is_asked_for_unlocks_that_slot(float left, EnumState state, int[] slots)
    {
        // Set on the resolved rule, which works only because the container hands the achievement
        // system the same instance.
        _level.Resolve<GameRule>().currentProgress = left;

        _level.Signals.Fire(new ChangeStateSignal(EnumButtonBehavior.GoToState, state));

        Assert.Equal(Slots(slots), _store.Sent);
    }

    /// <summary>
    /// The container goes first, since its bindings use the world's scenes and store.
    /// </summary>
    public void Dispose()
    {
        _level.Dispose();
        _world.Dispose();
    }
}

/// <summary>The achievements, the sign-in and the settings' sign-in button through the whole game.</summary>
public sealed class GameServiceRoadTests
{
    /// <summary>
    /// The cast fails the test at once if the game binds another platform than the local profile.
    /// </summary>
    private static LocalGameServiceProfile Profile(RoadWorld road) => (LocalGameServiceProfile)road.Resolve<IGameServicePlatform>();

    private static void SignIn(RoadWorld road) => OVLeaderboard.Instance(road.World)!.SignIn(null);

    [Fact]
    public void Winning_level_5_records_its_achievement_in_the_game_service_profile()
    {
        using var game = new LiveEventRoad(level: 5);
        // Signing in comes before the win, as an unlock made while signed out is refused and not
        // kept for later.
        SignIn(game.Road);

        game.Play();
        game.Win();

        Assert.Equal([AchievementIds.Slot(3)], Profile(game.Road).Unlocked);
        // Reading the file while the game is still running shows that the unlock was written at
        // the win and not first on shutdown.
        Assert.Contains("lunaveils.achievement.03", File.ReadAllText(Path.Combine(game.Road.DataFolder, LocalGameServiceProfile.FileName)));
    }

    [Fact]
    public void A_refused_sign_in_leaves_unlocks_unsent_and_nothing_asks_again()
    {
        using var game = new LiveEventRoad(level: 5);
        var profile = Profile(game.Road);
        profile.RefuseSignIn = true;
        SignIn(game.Road);

        game.Play();
        game.Win();
        // Gives a late retry the chance to happen before the requests are counted; the one request
        // expected is the test's own.
        game.Road.Settle();

        Assert.Empty(profile.Unlocked);
        Assert.Equal(1, profile.SignInRequests);
        Assert.Contains(game.Road.Lines(LogLevel.Warning), l => l == ULeaderboard.SignInFirstWarning);
    }

    /// <summary>
    /// The second value is the slot expected for the finished quest; 0 in the last row marks a
    /// quest that unlocks nothing.
    /// </summary>
    [Theory]
    [InlineData("A01-D01-04", 1)]
    [InlineData("A02-D01-02", 2)]
    [InlineData("A02-D02-03", 11)]
    [InlineData("A01-D02-01", 0)]
    public void Asking_for_the_day_complete_screen_unlocks_the_finished_day_once_also_after_the_estate_opens_again(string questId, int slot)
    {
        using var estate = new EstateLivesRoad();
        SignIn(estate.Road);
        void DayComplete()
        {
            // Resolved on each call, because opening the estate again brings a new scene context.
            // The finished quest has to be in place before the signal asks for the screen.
            estate.Resolve<BookKeepingQuestData>().finishedQuest = new FinishedQuest(new Quest { questId = questId });
            estate.World.Scenes.ActiveScene!.Context!.Signals.Fire(new ChangeStateSignal(EnumButtonBehavior.GoToState, EnumState.MainMenu_DayComplete));
        }

        DayComplete();
        estate.Road.Open(Productions.ENVIRONMENT);
        estate.Road.Settle();
        DayComplete();

        var profile = Profile(estate.Road);
        if (slot == 0) Assert.Empty(profile.UnlockRequests);
        else Assert.Equal(new Dictionary<string, int> { [AchievementIds.Slot(slot)] = 2 }, profile.UnlockRequests);
    }

    private static void OpenSettings(EstateLivesRoad e)
    {
        e.Tap(e.Road.Find<FooterUIViewController>().GameObject.Transform.Find("Settings")!.GameObject.GetComponent<global::Lunaveils.Engine.UI.Button>());
        // Checked here so that a missed tap fails at this point and not later at a button that
        // cannot be found.
        Assert.Equal(EnumState.Settings, e.UIState);
    }

    [Fact]
    public void Signing_out_in_the_settings_sets_the_mark_at_once_and_the_next_start_does_not_sign_in_again()
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-gpgs-").FullName;
        try
        {
            // The first game must be closed before the second start opens the same folder, hence
            // the inner block.
            using (var e = new EstateLivesRoad(dataFolder: folder))
            {
                SignIn(e.Road);
                OpenSettings(e);
                var button = e.Road.Find<GpgsButtonViewController>();
                Assert.True(button.ShowsSignedIn);
                Assert.True(button.gpgsToggle!.activeGameObject!.ActiveSelf);

                e.Tap(button.button);

                Assert.False(button.ShowsSignedIn);
                Assert.True(button.gpgsToggle.inActiveGameObject!.ActiveSelf);
                Assert.False(Profile(e.Road).IsAuthenticated);
                // Asserted before Settle, so the mark has to be set by the tap itself.
                Assert.True(e.Player.isEverSignOutGoogleServices.Value);
                e.Road.Settle();
            }
            using var next = new RoadWorld(dataFolder: folder, start: RoadWorld.Start.AddHours(1));
            next.RunToPlay();

            // The second start has a profile of its own, so any automatic sign-in during RunToPlay
            // would show up as a request here.
            Assert.Equal(0, Profile(next).SignInRequests);
            Assert.False(OVLeaderboard.Instance(next.World)!.IsSignedIn);
        }
        finally
        {
            // The second world is disposed at the end of the try block, before this runs, so no
            // game is still using the folder.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Signing_in_from_the_settings_keeps_the_mark_and_a_refused_sign_in_shows_the_signed_out_look_again()
    {
        using var e = new EstateLivesRoad();
        // Sets the mark by hand, giving the state of a player who has signed out before, without
        // playing through a sign-out.
        e.Resolve<PlayerStateDataMutator>().SetSignOutGoogleServiceValue(true);
        var profile = Profile(e.Road);
        OpenSettings(e);
        var button = e.Road.Find<GpgsButtonViewController>();
        Assert.False(button.ShowsSignedIn);

        profile.RefuseSignIn = true;
        e.Tap(button.button);
        Assert.False(button.ShowsSignedIn);
        profile.RefuseSignIn = false;
        e.Tap(button.button);

        Assert.True(button.ShowsSignedIn);
        Assert.Equal(2, profile.SignInRequests);
        // Still true after the accepted sign-in: signing in from the settings does not take the
        // mark back.
        Assert.True(e.Player.isEverSignOutGoogleServices.Value);
    }
}
