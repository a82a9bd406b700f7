/*
 * Drives a RoadWorld through the disclaimer, splash, loading, estate and level scenes and checks
 * which scenes are loaded, which signals fire and what is stored. Tests open the world, tap real
 * buttons and step it with Until or Host.Step, since scene changes and fades take several frames.
 * The player's level is set before Play is tapped, because it decides between the intro and the
 * estate. The language tests pick the device language through RoadOptions, and the restart test
 * gives two worlds one folder to share stored data.
 */
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Level;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Startup;

/// <summary>The player's road from the first scene to the estate, and from the estate into a level.</summary>
public sealed class StartupRoadTests
{
    [Fact]
    public void Play_goes_from_the_splash_through_the_loading_scene_to_the_estate_with_its_events_and_timings()
    {
        using var road = new RoadWorld();
        var switcher = SceneLoaderWrapper.For(road.World);
        var events = new List<string>();
        // The finish callback overwrites this with the unscaled time, from which the canvas's
        // remaining life is measured at the end of the test.
        double finishedAt = -1;
        switcher.eventOnLoadingStart += (from, to) => events.Add($"start {from} -> {to}");
        switcher.eventOnLoadingFinish += () =>
        {
            events.Add("finish");
            finishedAt = road.World.Time.UnscaledTime;
        };

        road.Open();
        Assert.Equal(Productions.DISCLAIMER, road.Active);
        Assert.Same(LunaveilsTheme.Instance, UIContext.For(road.World).Theme); // the screens wear the game's look
        road.RunToPlay();
        Assert.Equal([Productions.SPLASH], road.Loaded);
        Assert.Equal(SplashState.MAIN, road.Splash.splashState.Value);
        // A returning player's level leads to the estate, not the intro.
        road.Resolve<PlayerStateDataMutator>().SetLevel(3);
        road.Tap(road.Menu.playButton!);
        Assert.False(road.Menu.playButton!.GameObject.ActiveSelf);

        // While the loading scene is up, only the start event has fired, and it names the final
        // target, the estate, rather than the loading scene in between.
        road.Until(() => road.Loaded.Contains(Productions.LOADING));
        Assert.Equal([$"start {Productions.SPLASH} -> {Productions.ENVIRONMENT}"], events);
        road.Until(() => road.Active == Productions.ENVIRONMENT);
        Assert.Equal([Productions.ENVIRONMENT], road.Loaded);
        Assert.Equal(["start " + Productions.SPLASH + " -> " + Productions.ENVIRONMENT, "finish"], events);

        // The loading canvas has its tip, outlives the change and goes 3 s after the estate has loaded.
        var canvas = road.World.FindAll<LoadingViewController>().Single();
        Assert.NotNull(canvas.CurrentTip);
        road.Until(() => canvas.IsDestroyed);
        // The canvas must stay for at least 3.0 s; the extra 0.2 s leaves room for time advancing
        // in whole steps.
        Assert.InRange(road.World.Time.UnscaledTime - finishedAt, 3.0, 3.2);
        Assert.Equal("Level 3", road.Find<EnvironmentViewController>().levelText!.Value);
    }

    [Fact]
    public void The_loading_cover_shows_its_words_only_once_it_hides_the_screen_being_left()
    {
        using var road = new RoadWorld();
        road.RunToPlay();
        road.Resolve<PlayerStateDataMutator>().SetLevel(3);
        road.Tap(road.Menu.playButton!);
        road.Until(() => road.TryFind<LoadingViewController>() is not null);
        var view = road.Find<LoadingViewController>();
        var cover = view.GameObject.GetComponent<global::Lunaveils.Engine.UI.CanvasGroup>()!;
        var words = view.GameObject.FindChild("Content")!.GetComponent<global::Lunaveils.Engine.UI.CanvasGroup>()!;
        // The check on the words runs only in frames where the cover is still translucent. Without
        // this flag the test would pass untested if the cover were opaque from the start.
        var seenTranslucent = false;

        // Ends early once cover and words are both opaque, and gives up after 90 frames. Running
        // out of frames with the words still faded fails the last assertion.
        for (var i = 0; i < 90 && !(cover.Alpha >= 1f && words.Alpha >= 1f); i++)
        {
            road.Host.Step();
            // With the cover at 0.40 the words must be at 0.01 or less; from 0.99 upwards the old
            // screen counts as hidden and the words may have any alpha.
            if (cover.Alpha < 0.99f)
            {
                seenTranslucent = true;
                Assert.True(words.Alpha <= 0.01f, $"the loading words show at {words.Alpha:0.00} over the old screen under a cover at {cover.Alpha:0.00}");
            }
        }

        Assert.True(seenTranslucent, "the cover never faded in");
        Assert.Equal(1f, words.Alpha);
    }

    [Fact]
    public void At_the_first_level_Play_passes_through_the_intro_story_to_the_estate()
    {
        using var road = new RoadWorld();
        var intro = new List<string>();
        road.RunToPlay();
        // Both subscriptions are made before Play is tapped, so the begin signal cannot be missed.
        var signals = road.World.ProjectContext.Signals;
        signals.Subscribe<GlobalSignal.IntroCutsceneBeginSignal>(_ => intro.Add("begin"));
        signals.Subscribe<GlobalSignal.IntroCutsceneFinishedSignal>(s => intro.Add("finished skipped=" + s.Skipped));
        // No SetLevel call here: a new player stands at level 1, and that value sends Play into
        // the intro. The tests that want the estate directly set level 3 first.
        Assert.Equal(1, road.Resolve<PlayerLevelProgressSystem>().GetLevelValue());

        road.Tap(road.Menu.playButton!);
        // The story is read to its end, which is why the finished signal must carry Skipped as
        // False.
        road.ReadThroughIntro();
        road.Until(() => road.Active == Productions.ENVIRONMENT);

        Assert.Equal(["begin", "finished skipped=False"], intro);
    }

    [Fact]
    public void The_estate_Play_asks_for_the_current_level_and_goes_to_the_level_scene_through_the_loading_scene()
    {
        using var road = new RoadWorld();
        road.Resolve<PlayerStateDataMutator>().SetLevel(2);
        // Past the first task's tutorial, which would otherwise hold the estate.
        road.Resolve<PlayerTutorialDataMutator>().ClearTutorialEnvironment("ENVIRONMENT_DECORATE_1");
        road.Open(Productions.ENVIRONMENT);
        road.Host.Step(2);
        var requests = new List<GlobalSignal.PlayerPlayMatchThreeSignal>();
        road.World.ProjectContext.Signals.Subscribe<GlobalSignal.PlayerPlayMatchThreeSignal>(requests.Add);
        var view = road.Find<EnvironmentViewController>();

        // The level button opens the pre-level window; its Play asks for the level, once however often it is pressed.
        road.Tap(view.playButton!);
        // After 60 frames the pre-level window can be found, yet no request has been sent: the
        // estate's own button opens the window and asks for nothing.
        road.Host.Step(60);
        Assert.Empty(requests);
        var loadout = road.Find<Orvani.Lunaveils.Level.CanvasGUILoadoutBooster>();
        road.Tap(loadout.buttonPlay!);
        road.Tap(loadout.buttonPlay!);

        var request = Assert.Single(requests);
        // The expected content is looked up separately by number 2, the level set above, so a
        // request for another level's content would fail here.
        Assert.Equal(road.Resolve<Orvani.Lunaveils.Config.LevelDataLoader>().GetLevelContentFromLevelNumber(2).levelContent, request.LevelContent.levelContent);
        Assert.Empty(request.Boosters!);
        Assert.Equal("", request.StateId);
        // The book-keeping object must hold the very instance that the signal carried, not an
        // equal copy.
        Assert.Same(request.LevelContent, road.Resolve<BookKeepingMatchThreeLoadData>().levelContentData);
        road.Until(() => road.Active == Productions.GAMEPLAY);
        // Only error lines containing "refused" fail the test; other errors do not matter here.
        Assert.DoesNotContain(road.Lines(LogLevel.Error), l => l.Contains("refused", StringComparison.Ordinal));
        // The origin stays the estate, although the loading scene lies between it and the level.
        Assert.Equal(Productions.ENVIRONMENT, road.Resolve<BookKeepingMatchThreeLoadData>().originScene);
    }

    [Fact]
    public void A_first_run_on_an_offered_device_language_takes_that_language_without_a_window()
    {
        using var road = new RoadWorld(new RoadOptions { DeviceLanguage = "Indonesian" });

        road.Open();
        // Nothing is tapped on the way, so reaching the splash shows that no window waited for an
        // answer.
        road.Until(() => road.Loaded.Contains(Productions.SPLASH));

        Assert.Equal("id", road.Resolve<PlayerStateData>().currentLanguage.Value);
        Assert.Equal("id", road.Resolve<LocalizationManager>().CurrentLanguage);
        // EndsWith compares the message and ignores whatever the log line carries in front of it.
        Assert.Contains(road.Lines(LogLevel.Info), l => l.EndsWith("Auto System Language : id", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both rows select "id" in the window. With true, OK stores "id"; with false, the close button
    /// leaves "en-US". Either way the road goes on to the splash.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_first_run_on_another_language_opens_the_language_window_over_English_and_OK_alone_applies_the_choice(bool ok)
    {
        using var road = new RoadWorld(new RoadOptions { DeviceLanguage = "French" });
        road.Open();
        road.Host.Step(2);
        var controller = road.Find<DisclaimerSceneController>();
        var window = controller.changeLanguageWindow!;
        Assert.Equal(DisclaimerSceneController.State.CHANGE_LANGUAGE, controller.state);
        Assert.True(window.GameObject.ActiveInHierarchy);
        // English is already stored while the window is open, so leaving without OK still ends
        // with a valid language.
        Assert.Equal("en-US", road.Resolve<PlayerStateData>().currentLanguage.Value);
        Assert.Equal(["en-US", "id"], window.Rows.Select(r => r.languageData!.languageCode));
        Assert.True(window.Rows[0].toggleLanguage!.IsOn);

        // The back key does nothing here.
        road.Host.PressBack();
        road.Host.Step(2);
        Assert.Equal([Productions.DISCLAIMER], road.Loaded);

        road.Host.Step(30);
        road.Tap(window.Rows[1].toggleLanguage!);
        // The rows exclude each other: turning on row 1 must turn off row 0, which was on when the
        // window opened.
        Assert.True(window.Rows[1].toggleLanguage!.IsOn);
        Assert.False(window.Rows[0].toggleLanguage!.IsOn);
        road.Tap(ok ? window.buttonOK! : window.buttonClose!);
        road.Until(() => road.Loaded.Contains(Productions.SPLASH));

        var expected = ok ? "id" : "en-US";
        Assert.Equal(expected, road.Resolve<PlayerStateData>().currentLanguage.Value);
        Assert.Equal(expected, road.Resolve<LocalizationManager>().CurrentLanguage);
    }

    [Fact]
    public void The_chosen_language_survives_a_restart_and_the_next_run_goes_straight_on()
    {
        // Both worlds get this folder, so the second knows the first one's choice through what was
        // stored there. The finally block removes it even when an assertion fails.
        var folder = Directory.CreateTempSubdirectory("lunaveils-restart-").FullName;
        try
        {
            // The inner block disposes the first world before the second opens the same folder, as
            // quitting the program would.
            using (var first = new RoadWorld(new RoadOptions { DeviceLanguage = "French" }, folder))
            {
                first.Open();
                first.Host.Step(30);
                var window = first.Find<DisclaimerSceneController>().changeLanguageWindow!;
                first.Tap(window.Rows[1].toggleLanguage!);
                first.Tap(window.buttonOK!);
                first.Until(() => first.Loaded.Contains(Productions.SPLASH));
            }

            // The device language is French again, which would bring the window back if the stored
            // choice had been lost.
            using var second = new RoadWorld(new RoadOptions { DeviceLanguage = "French" }, folder);
            second.Open();
            second.Host.Step(2);
            // No window this time: the disclaimer has already made way for the splash.
            Assert.Equal([Productions.SPLASH], second.Loaded);
            second.RunToPlay();
            Assert.Equal("id", second.Resolve<PlayerStateData>().currentLanguage.Value);
            Assert.Equal("id", second.Resolve<LocalizationManager>().CurrentLanguage);
            // "Main" is Indonesian for "Play", so the stored language has reached the visible
            // label and not just the data.
            Assert.Equal("Main", second.Menu.playButton!.Label);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_resume_during_the_move_to_the_splash_does_not_load_it_twice()
    {
        using var road = new RoadWorld();
        var loads = 0;
        var unloads = 0;
        // Counting starts before Open, so no load or unload of the splash escapes the two
        // counters.
        road.World.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name == Productions.SPLASH) loads++;
        };
        road.World.Scenes.SceneUnloaded += scene =>
        {
            if (scene.Name == Productions.SPLASH) unloads++;
        };
        road.Open();
        var controller = road.Find<DisclaimerSceneController>();

        // A resume before the scene's own start begins a move; its start then asks for the move again.
        road.World.SetPaused(true);
        road.World.SetPaused(false);
        // The flag is read without a step in between: the resume itself must start the move, not
        // the following frame.
        Assert.True(controller.IsMoving);
        road.Until(() => road.Loaded.Contains(Productions.SPLASH));
        // Ten more frames give a second, queued load the time to show up in the counters.
        road.Host.Step(10);

        // A second load would have built a splash and replaced it at once.
        Assert.Equal((1, 0), (loads, unloads));
    }

    [Fact]
    public void A_resume_while_the_language_window_is_open_moves_on_in_English()
    {
        using var road = new RoadWorld(new RoadOptions { DeviceLanguage = "French" });
        road.Open();
        road.Host.Step(2);

        // Nobody answers the window here. The resume moves on by itself, and the English stored
        // when the window opened stays in force.
        road.World.SetPaused(true);
        road.World.SetPaused(false);
        road.Until(() => road.Loaded.Contains(Productions.SPLASH));

        Assert.Equal("en-US", road.Resolve<PlayerStateData>().currentLanguage.Value);
    }

    [Fact]
    public void The_first_permission_flag_reads_true_when_absent_or_one()
    {
        using var road = new RoadWorld();
        road.Open();
        var controller = road.Find<DisclaimerSceneController>();
        var preferences = road.Resolve<IPreferences>();

        // Nothing is stored under the key yet, so the getter falls back to true.
        Assert.True(controller.IsFirstPermissionRequest);
        preferences.SetInt("android.isFirstPermissionRequest", 1);
        Assert.True(controller.IsFirstPermissionRequest);
        // A stored 2 reads as false, so the getter does not treat every non-zero value as true.
        preferences.SetInt("android.isFirstPermissionRequest", 2);
        Assert.False(controller.IsFirstPermissionRequest);
        // The setter writes to the same preference key, with false stored as 0.
        controller.IsFirstPermissionRequest = false;
        Assert.Equal(0, preferences.GetInt("android.isFirstPermissionRequest"));
    }
}
