/*
 * Runs the splash's start-up chain from end to end in a RoadWorld and compares the recorded stages
 * with the expected road. The chain loads dialogue and quest data first, then goes through
 * configuration, log-in and announcements to the level checks. Other tests break one part, such as
 * the host, the save file or a loader, and check which stages still run, which error window
 * appears and whether Play is reached. Tests that need stored data seed a temporary folder before
 * the world opens it, and delete the folder once the world is disposed.
 */
using System.Text.RegularExpressions;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Lunaveils.Game.Tests.Data.Persistence;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.Tests.Startup;

/// <summary>Dialogue and quest loaders that call back as told, or never.</summary>
internal sealed class ScriptedStory(bool? dialogueOk, string? dialogueError, bool? questOk, string? questError) : IDialogueDataLoader, IQuestDataLoader
{
    /// <summary>
    /// Holds the calls to both loaders in one list, so their order relative to each other can be
    /// checked.
    /// </summary>
    public List<string> Calls { get; } = new();

    public void Init(string languageCode, GenericCallback callback)
    {
        Calls.Add("dialogue " + languageCode);
        // A null flag records the call but never answers, which is how a test makes the chain run
        // into its time limit.
        if (dialogueOk is { } ok) callback(ok, dialogueError);
    }

    public void SetLanguage(string languageCode) => Calls.Add("language " + languageCode);

    public void Init(GenericCallback callback)
    {
        Calls.Add("quests");
        if (questOk is { } ok) callback(ok, questError);
    }
}

/// <summary>The start-up chain of the splash: its stages, their signals and progress, and how it ends when a stage fails.</summary>
public sealed class StartupPipelineTests
{
    /// <summary>
    /// Compared as a whole sequence, so a stage that is missing, repeated or moved fails the test.
    /// A reload is expected to add the same sequence once more.
    /// </summary>
    private static readonly string[] HappyRoad =
    [
        "loading start",
        "PatchSystemSignal start", "config check result", "PatchSystemSignal end",
        "CheckLoginSystemSignal start", "CheckLoginSystemSignal end",
        "AnnouncementSystemSignal start", "AnnouncementSystemSignal end",
        "level check result", "level update result",
        "loading finish",
    ];

    /// <summary>
    /// Moves the world to staging, where the log stays on after the chain is built, so that a test
    /// can expect logged errors. It must be called before the run, since the chain reads the
    /// environment, and the configuration path has to change along with it.
    /// </summary>
    private static void Staging(RoadWorld road)
    {
        var environment = road.Resolve<AppEnvironmentData>();
        environment.ENV = AppENV.STAGING;
        environment.patchConfigPath = ZORConstants.RemoteAssetsConfigsPath.STAGING;
    }

    [Fact]
    public void The_stages_run_in_order_and_every_stage_progress_reaches_the_bar_as_the_stage_own_record()
    {
        using var road = new RoadWorld();

        road.RunToPlay();

        var recorder = road.Recorder;
        Assert.Equal(HappyRoad, recorder.Stages);
        // The relay hands on the very record each stage fired, so a stage's bar shows that stage's own fraction.
        Assert.NotEmpty(recorder.Progress);
        // Compares the two records in order, so progress that the relay dropped, doubled or
        // reordered would show.
        Assert.Equal(recorder.FamilyProgress.Select(p => p.Notifier), recorder.Progress);
        // Distinct reduces the progress to pairs of family and total. A family that changed its
        // total midway would add a fourth pair and fail.
        Assert.Equal(
            [(nameof(InitialLoadSignal.PatchSystemSignal), 11), (nameof(InitialLoadSignal.CheckLoginSystemSignal), 2), (nameof(InitialLoadSignal.AnnouncementSystemSignal), 11)],
            recorder.FamilyProgress.Select(p => (p.Family, p.Notifier.Total)).Distinct());
        Assert.Equal(1f, recorder.FamilyProgress[^1].Notifier.CurrentPercent);
        // Checks the values the bar itself showed, since correct signals alone would not prove
        // that it moved.
        Assert.True(recorder.BarValues.Distinct().Count() > 5, "the bar did not move: " + string.Join(", ", recorder.BarValues));
        Assert.Equal(1f, road.Splash.splashLoadingValue.Value);
        Assert.Equal("News ready", road.Splash.splashInfoText.Value);
        Assert.Equal("Loading...", road.Splash.splashLoadingText.Value);
        Assert.Equal("1.0.0-1.0.0-P", road.Menu.textClientVersionNumber!.Value);
    }

    /// <summary>Nothing turns the first-time mark off, so the signed-out mark alone keeps the start-up from asking again.</summary>
    [Theory]
    [InlineData(false, true, true, 1, false, true)]
    [InlineData(true, false, true, 0, true, false)]
    [InlineData(true, true, true, 0, true, false)]
    [InlineData(false, true, false, 1, true, false)]
    public void The_platform_sign_in_is_skipped_once_the_player_signed_out_and_a_refusal_sets_the_mark(
        bool signedOutBefore, bool firstTime, bool answer, int signIns, bool signedOutAfter, bool signedIn)
    {
        using var road = new RoadWorld();
        var profile = (LocalGameServiceProfile)road.Resolve<IGameServicePlatform>();
        // The refusal and both marks are set before the run, because the sign-in step reads them
        // during the chain.
        profile.RefuseSignIn = !answer;
        var mutator = road.Resolve<PlayerStateDataMutator>();
        mutator.SetSignOutGoogleServiceValue(signedOutBefore);
        mutator.SetIsFirstTime(firstTime);

        road.RunToPlay();

        // In the first case nobody signed out, so there is one request, and it succeeds. With the
        // signed-out mark set there are no requests, whatever the first-time mark says. In the
        // last case the one request is refused, which sets the mark and leaves the player signed
        // out.
        Assert.Equal(signIns, profile.SignInRequests);
        Assert.Equal(signedOutAfter, road.Resolve<PlayerStateData>().isEverSignOutGoogleServices.Value);
        // The platform profile and the leaderboard must agree, so both are compared with the same
        // expected value.
        Assert.Equal((signedIn, signedIn), (profile.IsAuthenticated, OVLeaderboard.Instance(road.World)!.IsSignedIn));
        // A skipped or refused sign-in is no failure of the chain, so the full road is expected in
        // all four cases.
        Assert.Equal(HappyRoad, road.Recorder.Stages);
    }

    /// <summary>A captive portal's page in place of the configuration is a failed download, as a 500 or a time-out is.</summary>
    [Theory]
    [InlineData(AppENV.STAGING, true)]
    [InlineData(AppENV.PRODUCTION, false)]
    public void A_page_in_place_of_the_configuration_keeps_the_stored_configuration_and_the_start_up_goes_on_to_the_log_in(AppENV env, bool logged)
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-portal-").FullName;
        try
        {
            // Starts from the built-in configuration to keep the document complete, then changes
            // the version and the starting coins. Finding 1.1.0 and 1234 later proves that the
            // stored copy was used.
            var builtIn = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Resources", "Global Settings", "appConfig.json")));
            builtIn["ver"]!["configVersion"] = "1.1.0";
            builtIn["misc"]!["initialCoin"] = 1234;
            // Seeded before the world is built, so the configuration is already in the save file
            // when the start-up looks for it.
            SaveFileSql.Seed(new StoragePaths(folder), store => store.Save(LocalConfigManager.APP_CONFIG_KEY, builtIn.ToString()));
            using var road = new RoadWorld(new RoadOptions { Host = HostMode.Garbage }, folder);
            if (env == AppENV.STAGING) Staging(road);
            // Only staging expects the line, because the production chain has switched the log off
            // by then.
            if (logged) road.Log.ExpectError("Cannot read JSON from 'remote appConfig'");

            road.RunToPlay();

            Assert.Equal(HappyRoad, road.Recorder.Stages);
            // Shows that the download was tried. Otherwise the stored values could have survived
            // simply because nothing was asked for.
            Assert.NotEmpty(road.Web.Requests);
            Assert.Equal("1.1.0", road.Resolve<AppEnvironmentData>().configVersion);
            Assert.Equal(1234, road.Resolve<GameConfigGetter>().GameConfig_Misc_GetInitialCoin().Value);
            Assert.Empty(road.Recorder.Errors);
            Assert.Null(road.Splash.modalErrorData.Value);
            Assert.Equal(EnumState.Splash_MainMenu, road.SplashUI.activeState.Name);
        }
        finally
        {
            // The world is declared inside the try block, so it is disposed before this runs and
            // no longer holds the folder's files.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The project's static log facade writes to the engine log; the production switch of the chain silences it too.</summary>
    [Theory]
    [InlineData(AppENV.STAGING, true)]
    [InlineData(AppENV.PRODUCTION, false)]
    public void The_log_facade_writes_to_the_engine_log_until_the_production_switch(AppENV env, bool afterChain)
    {
        using var road = new RoadWorld(new RoadOptions { Host = HostMode.Garbage });
        if (env == AppENV.STAGING)
        {
            Staging(road);
            road.Log.ExpectError("Cannot read JSON from 'remote appConfig'");
        }
        // Opened by hand instead of going straight to RunToPlay, to get a moment when the
        // controller exists and the log still writes in both environments.
        road.Open();
        road.Until(() => road.TryFind<NewSplashController>() is not null);
        Orvani.Lunaveils.Logger.LogTempWarning("before the chain");

        road.RunToPlay();
        Orvani.Lunaveils.Logger.LogTempWarningFormat("after the chain in {0}", env);

        Assert.Contains("before the chain", road.Lines(LogLevel.Warning));
        // The first warning is expected in both environments, the second only in staging, where
        // the switch is not thrown.
        Assert.Equal(afterChain, road.Lines(LogLevel.Warning).Contains($"after the chain in {env}"));
        Assert.Equal(afterChain, Orvani.Lunaveils.Logger.IsEnabled);
    }

    [Fact]
    public void The_production_build_writes_nothing_to_the_log_once_the_chain_is_built()
    {
        using var road = new RoadWorld(new RoadOptions { Host = HostMode.Garbage });
        road.Open();
        road.Until(() => road.TryFind<NewSplashController>() is not null);
        // The switch is thrown when the chain is built; the splash's own warm-up before it may still log.
        road.Until(() => !road.World.Log.Enabled);
        // Counted only after the switch, so lines from the warm-up are part of the baseline.
        var before = road.Log.Lines.Count;

        road.RunToPlay();
        // Goes on through the intro to the environment scene, so the silence is proved beyond the
        // start-up itself.
        road.Tap(road.Menu.playButton!);
        road.ReadThroughIntro();
        road.Until(() => road.Active == ZORConstants.Scenes.Productions.ENVIRONMENT);

        Assert.Equal(before, road.Log.Lines.Count);
        Assert.False(road.World.Log.Enabled);
    }

    [Fact]
    public void A_slow_host_leaves_the_configuration_stage_silent_until_the_time_out_ends_the_chain_with_its_error()
    {
        // The content time-out is set to 600 seconds so that the stage's own limit is what ends
        // the wait, not the download's.
        using var road = new RoadWorld(new RoadOptions { Host = HostMode.Slow, RemoteContentTimeOutSeconds = 600 });
        Staging(road);

        road.RunToPlay();

        // The failed stage still sends its end signal after the error. Log-in and announcements
        // never start, and the level checks come after "loading finish" instead of before it.
        Assert.Equal(
            ["loading start", "PatchSystemSignal start", "PatchSystemSignal error", "PatchSystemSignal end", "loading finish", "level check result",
             "level update result"],
            road.Recorder.Stages);
        Assert.IsType<TimeoutException>(Assert.Single(road.Recorder.Errors).error);
        // Shows that the chain really waited out the stage limit and did not fail early for some
        // other reason.
        Assert.True(road.World.Time.UnscaledTime >= InitialLoadSystem.StageTimeOut.TotalSeconds);
        road.Log.ExpectError("remote configuration stage did not answer");
    }

    [Fact]
    public void A_player_data_load_that_fails_shows_the_restart_window_with_its_code_offers_no_Play_and_overwrites_nothing()
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-loadfail-").FullName;
        try
        {
            // Both values differ from what a fresh game would hold, so a save made over them would
            // be noticed when the file is read again at the end.
            SaveFileSql.Seed(new StoragePaths(folder), store =>
            {
                store.Save(PlayerStateData.PLAYER_LEVEL_KEY, 7);
                store.Save(PlayerStateData.PLAYER_COIN_KEY, 4321);
            });
            // Only the coin key fails, and its failure count is int.MaxValue so that repeated
            // reads cannot get past it. The block form disposes the world before the file is read
            // below.
            using (var road = new RoadWorld(new RoadOptions
                   {
                       WrapStore = inner => new ScriptedStore(inner) { FailingLoads = { [PlayerStateData.PLAYER_COIN_KEY] = int.MaxValue } },
                   }, folder))
            {
                // Already false before the scene is opened, since the player data is loaded while
                // the world is being built.
                Assert.False(road.Resolve<BookKeepingLoadData>().playerDataLoadedProperly);
                road.Log.ExpectError("LOADING LOCAL PLAYER DATA INIT FAILED");
                road.Log.ExpectError("scripted read failure of PlayerGameCoin");
                road.Log.ExpectError("Failed Load PlayerGameCoin : LoadDataFailedException");
                road.Log.ExpectError("LOAD STREAM ERROR LoadDataFailedException");
                road.Log.ExpectError("[Init Load] Error : We could not read your saved progress.");
                road.Open();
                // Play never becomes ready in this test, so it waits for the end of loading and
                // then steps on, to give a late change time to appear.
                road.Until(() => road.Loaded.Contains(ZORConstants.Scenes.Productions.SPLASH) && road.Recorder.Lines.Contains("loading finish"));
                road.Host.Step(120);

                var error = road.Splash.modalErrorData.Value!;
                Assert.Equal("S-001", error.ErrorCode);
                Assert.True(error.shouldShowErrorWindow);
                Assert.Equal(EnumState.Splash_Modal, road.SplashUI.activeState.Name);
                var window = road.Find<SplashModalWindowViewController>();
                Assert.True(window.canvas!.Enabled);
                Assert.EndsWith("(S-001)", window.textMessage!.Value, StringComparison.Ordinal);
                Assert.Equal(["Report", "Continue"], window.Buttons.Select(b => b.textButton!.Value));
                Assert.Equal(SplashState.INIT, road.Splash.splashState.Value);
                Assert.False(road.PlayReady);
                // The chain has to stop before its first stage. Going on without the player's data
                // could end in writing over it.
                Assert.DoesNotContain("PatchSystemSignal start", road.Recorder.Lines);

                // Continue only closes the window; Play never comes.
                road.Tap(window.Buttons[1].button!);
                Assert.False(window.canvas.Enabled);
                road.Host.Step(120);
                Assert.False(road.PlayReady);
            }
            // A missing key reads as -1 and fails the comparison. The check comes after disposal,
            // so it also covers whatever is written when the world closes.
            Assert.Equal(7, PersistenceHarness.TryReadStored<int>(new StoragePaths(folder), PlayerStateData.PLAYER_LEVEL_KEY, out var level) ? level : -1);
            Assert.Equal(4321, PersistenceHarness.TryReadStored<int>(new StoragePaths(folder), PlayerStateData.PLAYER_COIN_KEY, out var coins) ? coins : -1);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Runs in two languages, as the message is translated. The last argument is advice to restart,
    /// which must be absent because the game carries on by itself.
    /// </summary>
    [Theory]
    [InlineData("English", "We kept the damaged file exactly as it was", "start it again")]
    [InlineData("Indonesian", "file yang rusak itu persis seperti semula", "buka kembali")]
    public void A_damaged_save_file_is_kept_as_it_is_the_window_says_so_and_the_game_starts_afresh_instead_of_stopping(string language, string told, string notTold)
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-damaged-").FullName;
        try
        {
            var paths = new StoragePaths(folder);
            // A repeating pattern of 3, 10, 17 and so on, wrapped to a byte. It has no SQLite
            // header, so opening it fails, and being known in full it can be compared byte for
            // byte later.
            var damaged = Enumerable.Range(0, 4096).Select(i => (byte)(i * 7 + 3)).ToArray();
            File.WriteAllBytes(paths.SaveFile, damaged);
            using (var road = new RoadWorld(new RoadOptions { DeviceLanguage = language }, folder))
            {
                road.Log.ExpectError("file is not a database");
                road.Log.ExpectError("LOADING LOCAL PLAYER DATA INIT FAILED");
                // Anchored at the start and with the sentence escaped, so the line must be the
                // chain's own error and hold these words literally.
                road.Log.ExpectError(new Regex(@"^\[Init Load\] Error : .*" + Regex.Escape(told)));
                road.RunToPlay();

                Assert.Equal("S-002", road.Splash.modalErrorData.Value!.ErrorCode);
                var text = road.Find<SplashModalWindowViewController>().textMessage!.Value;
                Assert.Contains(told, text, StringComparison.Ordinal);
                Assert.DoesNotContain(notTold, text, StringComparison.Ordinal);
                // The fresh save counts as a proper load, which is why Play is offered here
                // although an error window is shown.
                Assert.True(road.Resolve<BookKeepingLoadData>().playerDataLoadedProperly);
            }
            // Exactly one copy must exist, with the same bytes as the file that was damaged.
            Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(DamagedFolder.CopiesOf(folder, StoragePaths.SaveFileName))));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_corrupt_value_found_by_the_load_shows_its_window_with_its_code_and_the_start_up_goes_on_to_Play()
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-corrupt-").FullName;
        try
        {
            var paths = new StoragePaths(folder);
            // A valid value is saved first so that the key has a row, whose stored bytes are then
            // replaced with ones that cannot be read as a number.
            SaveFileSql.Seed(paths, store => store.Save(PlayerStateData.PLAYER_COIN_KEY, 4321));
            SaveFileSql.SetRawValue(paths, PlayerStateData.PLAYER_COIN_KEY, [0xFF, 0x01, 0x02]);
            using var road = new RoadWorld(dataFolder: folder);
            road.Log.ExpectError("LOADING LOCAL PLAYER DATA INIT FAILED");
            road.Log.ExpectError("PlayerGameCoin: Lunaveils.Engine.Storage.CorruptValueException");
            road.Log.ExpectError("[Init Load] Error : Part of your saved progress was damaged");

            road.RunToPlay();

            Assert.Equal("S-002", road.Splash.modalErrorData.Value!.ErrorCode);
            // Looks through the state stack instead of at the active state, because the window is
            // expected without stopping the way to Play.
            Assert.Contains(EnumState.Splash_Modal, road.SplashUI.stateStack.Select(s => s.Name));
            Assert.EndsWith("(S-002)", road.Find<SplashModalWindowViewController>().textMessage!.Value, StringComparison.Ordinal);
            Assert.Equal(["Report", "Continue"], road.Find<SplashModalWindowViewController>().Buttons.Select(b => b.textButton!.Value));
            // One damaged value still counts as a proper load, unlike a failed read with code
            // S-001, which leaves this false and withholds Play.
            Assert.True(road.Resolve<BookKeepingLoadData>().playerDataLoadedProperly);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_reload_asked_for_while_the_chain_runs_waits_for_the_chain_to_end()
    {
        using var road = new RoadWorld();
        road.Open();
        road.Until(() => road.TryFind<NewSplashController>() is { IsLoading: true });
        // The level update is the last step before "loading finish", so the reload is asked for
        // while the first chain is still running.
        road.Until(() => road.Recorder.Lines.Contains("level update result"));
        var signals = road.World.ProjectContext.Signals;

        // Asked for twice, to show that requests made during one run are merged into a single
        // reload.
        signals.Fire(new GlobalSignal.InitialReloadSingal());
        signals.Fire(new GlobalSignal.InitialReloadSingal());
        road.Until(() => road.Recorder.Lines.Count(l => l == "loading finish") == 2);
        // The extra frames would let a third run show itself, if the second request had been
        // queued separately.
        road.Host.Step(300);

        // Two whole roads one after the other prove that the reload neither cut into the first run
        // nor skipped any of its stages.
        Assert.Equal([.. HappyRoad, .. HappyRoad], road.Recorder.Stages);
        road.Until(() => road.PlayReady);
    }

    /// <summary>
    /// The cases are a dialogue failure with a message, one without, which falls back to a general
    /// text, a quest failure, and loaders that never answer. The last one ends by the stage's limit
    /// of 45 seconds.
    /// </summary>
    [Theory]
    [InlineData(false, "boom", true, null, "[LUNAVEILS-DIALOGUE]: boom")]
    [InlineData(false, null, true, null, "[LUNAVEILS-DIALOGUE]: Init dialogue and quest error")]
    [InlineData(true, null, false, "no quests", "[LUNAVEILS-QUEST]: no quests")]
    [InlineData(null, null, null, null, "The dialogue and quest stage did not answer within 45 seconds.")]
    public void Dialogue_or_quest_data_that_fail_end_the_chain_before_the_pipeline_and_the_menu_still_enters(
        bool? dialogueOk, string? dialogueError, bool? questOk, string? questError, string logged)
    {
        var story = new ScriptedStory(dialogueOk, dialogueError, questOk, questError);
        // One object stands for both loaders, so its single list shows the calls in their true
        // order.
        using var road = new RoadWorld(new RoadOptions
        {
            SplashBindings = b => b.BindInstance<IDialogueDataLoader>(story).BindInstance<IQuestDataLoader>(story),
        });

        road.RunToPlay();

        // No stage signal may appear between start and finish. RunToPlay has returned by now, so
        // the menu was reached all the same.
        Assert.Equal(["loading start", "loading finish"], road.Recorder.Stages);
        road.Log.ExpectError(logged);
        Assert.Equal("dialogue en-US", story.Calls[0]);
    }

    [Fact]
    public void Dialogue_and_quest_data_load_in_turn_before_the_pipeline()
    {
        var story = new ScriptedStory(true, null, true, null);
        using var road = new RoadWorld(new RoadOptions
        {
            SplashBindings = b => b.BindInstance<IDialogueDataLoader>(story).BindInstance<IQuestDataLoader>(story),
        });

        road.RunToPlay();

        // The dialogue loader must answer before its language is set, and the quests come last.
        // Only then does the usual road begin.
        Assert.Equal(["dialogue en-US", "language en-US", "quests"], story.Calls);
        Assert.Equal(HappyRoad, road.Recorder.Stages);
    }
}
