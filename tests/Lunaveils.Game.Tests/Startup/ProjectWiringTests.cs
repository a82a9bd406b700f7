/*
 * Runs the real project container and the application's lifecycle through RoadWorld, a headless
 * program over a data folder with a scripted content host. Several tests resolve services straight
 * after construction, with no scene open; those that need a scene call Open and step frames before
 * they look for its components. A test that passes its own data folder also deletes it, once the
 * world using it is disposed; without one, RoadWorld creates and removes a temporary folder. The
 * build tag and first scene theories need no world at all.
 */
using Lunaveils.Engine.Storage;
using Lunaveils.Game.Tests.Data.Persistence;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.DevTools;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.UI;
using Developments = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Developments;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Startup;

/// <summary>The project container the program starts with, and the application's lifecycle.</summary>
public sealed class ProjectWiringTests
{
    [Fact]
    public void The_online_installers_declare_the_cloud_save_start_up_signals_and_bind_one_social_service_over_the_run_records()
    {
        using var road = new RoadWorld();
        road.World.IsDevelopmentBuild = true;
        // This log is also the host's CheckedLog, so the error fired further down is announced
        // before it is written.
        road.Log.ExpectError(CloudSaveSystemDebugger.Tag + "@Error\nno cloud");
        var signals = road.World.ProjectContext.Signals;
        var starts = 0;
        InitialLoadSignal.CloudSaveSystemSignal.Family.SubscribeStart(signals, () => starts++);

        InitialLoadSignal.CloudSaveSystemSignal.Family.FireStart(signals);

        Assert.Equal(1, starts);
        // The class and its interface must lead to one object, or callers using different keys
        // would each work on their own state.
        Assert.Same(road.Resolve<SocialService>(), road.Resolve<ISocialService>());
        Assert.Same(road.Resolve<BookKeepingSocialData>(), road.Resolve<BookKeepingSocialData>());

        // In a development build its debugger logs a failed stage's start, error and end, never a success or the progress.
        var family = InitialLoadSignal.CloudSaveSystemSignal.Family;
        family.FireProgress(signals, new ProgressNotifier(2, 1, "half"));
        family.FireError(signals, new InitialLoadError(new InvalidOperationException("no cloud")));
        family.FireEnd(signals);
        // The whole filtered list is compared, so a line for the progress report would fail the
        // test. The START entry belongs to the FireStart made before the failure.
        Assert.Equal([CloudSaveSystemDebugger.Tag + "@START ", CloudSaveSystemDebugger.Tag + "@Error\nno cloud", CloudSaveSystemDebugger.Tag + "@END"],
            road.Log.Lines.Select(l => l.Message).Where(l => l.StartsWith(CloudSaveSystemDebugger.Tag, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_project_container_holds_the_game_services_and_starts_in_production_on_the_built_in_configuration()
    {
        using var road = new RoadWorld();

        // One shared instance each, for the whole run.
        Assert.Same(road.Resolve<PlayerDataManager>(), road.Resolve<PlayerDataManager>());
        // Code that asks for the interface and code that asks for the concrete class must read the
        // same configuration object.
        Assert.Same(road.Resolve<IPlayerDataConfig>(), road.Resolve<GameConfigGetter>());
        Assert.Same(road.Resolve<Data.IPlayerLifeStatus>(), road.Resolve<LifeSystem>());
        Assert.IsType<CloudSaveService>(road.Resolve<ICloudSaveService>());
        Assert.NotNull(road.Resolve<BookKeepingMatchThreeLoadData>());
        Assert.NotNull(road.Resolve<BookKeepingUiData>());
        Assert.NotNull(road.Resolve<LocalizationSystem>());
        Assert.NotNull(road.Resolve<PlayerLevelProgressSystem>());
        Assert.NotNull(road.Resolve<AnnouncementDateData>());
        Assert.Equal(AppBuildIdentifier.DEFAULT_BUILD_TAG, road.Resolve<AppBuildIdentifier>().BuildTag);

        // No scene has been opened yet, so these are the values the container itself starts with.
        var environment = road.Resolve<AppEnvironmentData>();
        Assert.Equal((AppENV.PRODUCTION, ZORConstants.RemoteAssetsConfigsPath.PRODUCTION), (environment.ENV, environment.patchConfigPath));
        Assert.Equal("1.0.0", environment.configVersion);
        Assert.True(road.Resolve<BookKeepingLoadData>().playerDataLoadedProperly);
        // RoadWorld was given no folder, so the save is a new one and 1000 is the balance a new
        // player starts with.
        Assert.Equal(1000, road.Resolve<PlayerStateData>().coin.Value);

        // The static facades forward to the container's objects.
        Assert.Same(road.Resolve<LocalizationWrapper>(), LocalizationWrapper.Current);
        Assert.Same(road.Resolve<ProjectLogger>(), Orvani.Lunaveils.Logger.Current);
        // With the line above, this closes the chain: text written through the static logger
        // reaches the world's log, where tests can read it.
        Assert.Same(road.World.Log, Orvani.Lunaveils.Logger.Current.Output);
    }

    [Fact]
    public void The_lives_catch_up_from_the_saved_values_once_they_are_loaded()
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-lives-").FullName;
        try
        {
            var refresh = 1800;
            // The save is written before the world is built, so the container finds these values
            // when it loads.
            SaveFileSql.Seed(new StoragePaths(folder), store =>
            {
                store.Save(PlayerStateData.PLAYER_LIFE_KEY, 1);
                // The last life dates from 1810 seconds before the world's clock starts. One
                // refresh of 1800 seconds fits in that, with 10 to spare, so one life is due and
                // the stored 1 becomes 2.
                store.Save(PlayerStateData.PLAYER_LIFE_LAST_ADDED_KEY, (double)RoadWorld.Start.ToUnixTimeSeconds() - refresh - 10);
            });

            using var road = new RoadWorld(dataFolder: folder);

            // Guards the number used for seeding: if the built-in refresh time changes, this fails
            // first and explains why the life count would differ.
            Assert.Equal(refresh, road.Resolve<IPlayerDataConfig>().GameConfig_Misc_GetLifeRefreshSeconds());
            Assert.Equal(2, road.Resolve<PlayerStateData>().life.Value);
        }
        finally
        {
            // The world declared inside the try block is disposed as that block ends, so its files
            // are released before the folder goes.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Focus_pause_and_quit_become_their_signals_with_the_engine_value()
    {
        using var road = new RoadWorld();
        var heard = new List<string>();
        var signals = road.World.ProjectContext.Signals;
        signals.Subscribe<GlobalSignal.OnApplicationFocusSignal>(s => heard.Add("focus " + s.HasFocus));
        signals.Subscribe<GlobalSignal.OnApplicationPauseSignal>(s => heard.Add("pause " + s.Paused));
        signals.Subscribe<GlobalSignal.OnApplicationQuitSignal>(_ => heard.Add("quit"));

        // Focus and pause are each sent both ways, so a signal carrying a fixed value, or sent for
        // one direction alone, would fail the comparison.
        road.World.SetFocus(false);
        road.World.SetFocus(true);
        road.World.SetPaused(true);
        road.World.SetPaused(false);
        road.World.Quit();

        Assert.Equal(["focus False", "focus True", "pause True", "pause False", "quit"], heard);
    }

    [Fact]
    public void Closing_the_program_saves_a_change_made_in_its_last_frame()
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-quit-").FullName;
        try
        {
            // The block form matters: leaving it disposes the world, which is the closing under
            // test, before the files are read below.
            using (var road = new RoadWorld(dataFolder: folder))
            {
                road.Open();
                road.Host.Step(3);
                // No frame is stepped after these two changes, so a save that waits for a later
                // frame would lose them.
                road.Resolve<PlayerStateDataMutator>().SetCoin(777);
                road.Resolve<PlayerStateDataMutator>().SetLevel(9);
            }

            // The values are read from the folder after the world is gone, so they cannot come
            // from its memory.
            var paths = new StoragePaths(folder);
            Assert.True(PersistenceHarness.TryReadStored<int>(paths, PlayerStateData.PLAYER_COIN_KEY, out var coins));
            Assert.True(PersistenceHarness.TryReadStored<int>(paths, PlayerStateData.PLAYER_LEVEL_KEY, out var level));
            Assert.Equal((777, 9), (coins, level));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Blank covers both empty text and spaces alone. Other tags are not trimmed: the spaces around
    /// beta stay.
    /// </summary>
    [Theory]
    [InlineData("", "default")]
    [InlineData("   ", "default")]
    [InlineData(" beta ", " beta ")]
    [InlineData("release", "release")]
    public void A_blank_build_tag_reads_as_default_and_any_other_is_kept_as_stored(string stored, string tag)
        => Assert.Equal(tag, new AppBuildIdentifier { BuildTag = stored }.BuildTag);

    /// <summary>
    /// A start scene given explicitly wins over the player build's default, as the third case
    /// shows; without one, the developer flag decides.
    /// </summary>
    [Theory]
    [InlineData(false, null, Productions.DISCLAIMER)]
    [InlineData(true, null, Developments.APP_SETUP)]
    [InlineData(false, Productions.ENVIRONMENT, Productions.ENVIRONMENT)]
    public void The_player_build_starts_at_the_disclaimer_and_the_developer_build_at_the_environment_choice(bool developer, string? scene, string first)
        => Assert.Equal(first, GameApp.FirstScene(new GameLaunchOptions { Developer = developer, StartScene = scene }));

    [Fact]
    public void The_developer_build_chooses_the_environment_then_goes_the_player_road_to_Play()
    {
        using var road = new RoadWorld(new RoadOptions { Developer = true });
        road.Open();
        road.Host.Step(2);
        Assert.Equal(Developments.APP_SETUP, road.Active);

        road.Tap(road.Find<UISelectAppEnv>().buttonSandbox!);
        road.Host.Step(2);
        Assert.Equal(Developments.ANNOUNCEMENT_DATE_SETTER, road.Active);
        var setter = road.Find<CanvasDateSetter>();
        // The choice is made before submitting, because the submit button moves the road on from
        // this scene.
        road.Tap(setter.toggleServer!);
        road.Tap(setter.buttonSubmit!);
        road.Host.Step(2);

        // The sandbox's content host does not answer here: the configuration goes on with the held copy.
        road.Log.ExpectError("[Downloading Config Stream]");
        // A scene is already loaded, so RunToPlay does not open the first one again; it runs
        // frames until Play can be pressed.
        road.RunToPlay();
        Assert.Equal(AppENV.SANDBOX, road.Resolve<AppEnvironmentData>().ENV);
        Assert.Equal("1.0.0-1.0.0-T", road.Menu.textClientVersionNumber!.Value);
        // The scripted host records a request before answering it, so the address asked for is
        // listed even though the download fails.
        Assert.Contains(road.Web.Requests, r => r.StartsWith("http://127.0.0.1:5080/", StringComparison.Ordinal));
        Assert.True(road.World.Log.Enabled);
    }
}
