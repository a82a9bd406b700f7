/*
 * Checks how scenes are switched, both directly with LoadScene and through the loading scene with
 * LoadLoadingScreenToScene. A request only records its target; the work happens as the test steps
 * the host, so most tests request, step or advance time, then compare the loaded scenes. On the
 * longer path the loading scene is added over the current one, its enter animation plays, the
 * target replaces both, and the canvas outlives its scene until the exit animation ends. A
 * non-empty targetLoadingSceneName marks a switch as pending, so the tests of refused and failed
 * switches check that it is cleared and that a later switch still works.
 */
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Foundation;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;
using Developments = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Developments;

namespace Orvani.Lunaveils.Tests.Startup;

public sealed class SceneSwitcherTests
{
    /// <summary>
    /// The two flags are the expected answers with the loading scene excluded and included. Only
    /// LOADING differs between them; the other names are accepted or refused either way, and the
    /// empty name is refused.
    /// </summary>
    [Theory]
    [InlineData(Productions.ENVIRONMENT, true, true)]
    [InlineData(Developments.CHOOSE_LEVEL, true, true)]
    [InlineData(Productions.SPLASH, true, true)]
    [InlineData(Productions.MAIN_MENU_EVENT, true, true)]
    [InlineData(Productions.GAMEPLAY, true, true)]
    [InlineData(Productions.GAMEPLAY_EVENT, true, true)]
    [InlineData(Productions.LOADING, false, true)]
    [InlineData(Productions.DISCLAIMER, false, false)]
    [InlineData(Developments.APP_SETUP, false, false)]
    [InlineData("04-environment", false, false)]
    [InlineData("", false, false)]
    public void Scene_names_are_recognised_exactly(string name, bool excludingLoading, bool includingLoading)
    {
        Assert.Equal(excludingLoading, SceneLoaderWrapper.IsSceneRecognized(name, excludeLoading: true));
        Assert.Equal(includingLoading, SceneLoaderWrapper.IsSceneRecognized(name, excludeLoading: false));
    }

    [Theory]
    [InlineData(Productions.GAMEPLAY, true)]
    [InlineData(Productions.GAMEPLAY_EVENT, true)]
    [InlineData(Productions.MAIN_MENU_EVENT, false)]
    [InlineData(Productions.LOADING, false)]
    public void Only_the_two_level_scenes_are_match_three(string name, bool matchThree)
    {
        Assert.Equal(matchThree, SceneLoaderWrapper.IsMatchThreeScene(name));
        // The expected value is worked out from the name, so each row also checks that only
        // LOADING counts as the loading scene.
        Assert.Equal(name == Productions.LOADING, SceneLoaderWrapper.IsLoadingScene(name));
    }

    [Fact]
    public void A_switch_goes_through_the_loading_scene_with_its_events_and_timings()
    {
        using var w = new StartupWorld();
        w.Scenes.LoadScene(Productions.GAMEPLAY);
        var events = new List<string>();
        // Minus one means not finished yet; the wait below ends once the handler stores a time of
        // zero or more.
        double finishedAt = -1;
        w.Switcher.eventOnLoadingStart += (from, to) => events.Add($"start {from} -> {to}");
        w.Switcher.eventOnLoadingFinish += () =>
        {
            // The loaded scenes are read while the event fires, so the later comparison proves
            // that the old scene and the loading scene were already gone at that moment.
            events.Add($"finish with {string.Join(",", w.Loaded)}");
            finishedAt = w.T.World.Time.UnscaledTime;
        };

        w.Switcher.LoadLoadingScreenToScene(Productions.ENVIRONMENT);
        // Before any frame has run, the request shows only in the target name: no event has fired
        // and no scene has changed.
        Assert.Equal(Productions.ENVIRONMENT, w.Switcher.targetLoadingSceneName);
        Assert.Empty(events);
        Assert.Equal([Productions.GAMEPLAY], w.Loaded);

        // Next frame the loading scene is added on top; the scene left behind stays active.
        w.T.Host.Step();
        Assert.Equal([$"start {Productions.GAMEPLAY} -> {Productions.ENVIRONMENT}"], events);
        Assert.Equal([Productions.GAMEPLAY, Productions.LOADING], w.Loaded);
        Assert.Equal(Productions.GAMEPLAY, w.Scenes.ActiveScene!.Name);
        // The load of the loading scene itself is over, so isLoading is false although the switch
        // is not. The target name is what still marks it as pending.
        Assert.False(w.Switcher.isLoading);
        Assert.Equal(Productions.ENVIRONMENT, w.Switcher.targetLoadingSceneName);

        // A tip, the enter animation, then the target replaces both scenes; the canvas survives.
        w.T.Host.Step();
        var view = w.T.World.FindAll<LoadingViewController>().Single();
        Assert.NotNull(view.CurrentTip);
        Assert.True(w.T.Host.StepUntil(() => finishedAt >= 0, 600));
        Assert.Equal([$"start {Productions.GAMEPLAY} -> {Productions.ENVIRONMENT}", $"finish with {Productions.ENVIRONMENT}"], events);
        Assert.Equal("", w.Switcher.targetLoadingSceneName);
        Assert.True(finishedAt >= LoadingAnimations.EnterSeconds, $"the target loaded at {finishedAt} s, before the enter animation ended");
        // The loading scene is unloaded by now, yet this is the same canvas object that was found
        // while it was loaded.
        Assert.Same(view.GameObject, w.LoadingCanvas);
        Assert.True(view.blackBackground!.ActiveSelf);

        // 1 s later the cover is off and the exit plays; 3 s after the load the canvas is gone.
        w.T.Host.Advance(LoadingViewController.ExitDelaySeconds - 0.05);
        Assert.True(view.blackBackground.ActiveSelf);
        w.T.Host.Advance(0.1);
        Assert.False(view.blackBackground.ActiveSelf);
        Assert.Equal(LoadingViewController.LOADING_EXIT_ANIM_KEY, view.animator!.GetCurrentAnimatorStateInfo().Name);
        w.T.Host.Advance(LoadingViewController.ExitDurationSeconds - 0.15);
        Assert.NotNull(w.LoadingCanvas);
        w.T.Host.Advance(0.15);
        Assert.Null(w.LoadingCanvas);
        Assert.Equal([Productions.ENVIRONMENT], w.Loaded);
        Assert.Single(events, e => e.StartsWith("finish", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_request_while_one_is_pending_is_ignored_and_one_after_the_load_is_accepted()
    {
        using var w = new StartupWorld();
        w.Scenes.LoadScene(Productions.ENVIRONMENT);
        var targets = new List<string>();
        w.Switcher.eventOnLoadingStart += (_, to) => targets.Add(to);

        w.Switcher.LoadLoadingScreenToScene(Productions.GAMEPLAY);
        // The first request has not run a frame yet, but its target is already recorded, so this
        // one is dropped and GAMEPLAY stays the target.
        w.Switcher.LoadLoadingScreenToScene(Productions.MAIN_MENU_EVENT);
        // Waiting for the target alone is not enough: the loading scene must be gone too before
        // the next request is made.
        Assert.True(w.T.Host.StepUntil(() => w.Scenes.IsLoaded(Productions.GAMEPLAY) && !w.Scenes.IsLoaded(Productions.LOADING), 600));
        w.Switcher.LoadLoadingScreenToScene(Productions.MAIN_MENU_EVENT);
        Assert.True(w.T.Host.StepUntil(() => w.Scenes.IsLoaded(Productions.MAIN_MENU_EVENT), 600));

        Assert.Equal([Productions.GAMEPLAY, Productions.MAIN_MENU_EVENT], targets);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_match_three_shortcut_switches_to_the_level_scene()
    {
        using var w = new StartupWorld();
        w.Scenes.LoadScene(Productions.ENVIRONMENT);

        w.Switcher.LoadLoadingScreenToMatchThree();

        Assert.True(w.T.Host.StepUntil(() => w.Scenes.IsLoaded(Productions.GAMEPLAY), 600));
    }

    /// <summary>
    /// LOADING is refused here although it is a known scene, since it cannot be the target of a
    /// switch that passes through itself. The other two names are not recognised at all.
    /// </summary>
    [Theory]
    [InlineData(Productions.DISCLAIMER)]
    [InlineData("Unknown")]
    [InlineData(Productions.LOADING)]
    public void An_unrecognised_target_is_refused_with_an_error_and_leaves_nothing_pending(string target)
    {
        using var w = new StartupWorld();
        w.Scenes.LoadScene(Productions.ENVIRONMENT);

        w.Switcher.LoadLoadingScreenToScene(target);
        // A few frames run so that a request accepted by mistake would have time to add the
        // loading scene and show up in the loaded list.
        w.T.Host.Step(3);

        w.T.Log.ExpectError($"[ZOR:Scene] Scene name {target} is not allowed to load using this method overload");
        Assert.Equal("", w.Switcher.targetLoadingSceneName);
        Assert.Equal([Productions.ENVIRONMENT], w.Loaded);
        // A target left pending would make this request be ignored, so its success proves that the
        // refusal cleaned up.
        w.Switcher.LoadLoadingScreenToScene(Productions.GAMEPLAY);
        Assert.True(w.T.Host.StepUntil(() => w.Scenes.IsLoaded(Productions.GAMEPLAY), 600));
    }

    [Fact]
    public void The_developer_level_chooser_is_reached_through_the_loading_scene()
    {
        using var w = new StartupWorld();
        w.Scenes.LoadScene(Productions.ENVIRONMENT);

        w.Switcher.LoadLoadingScreenToScene(Developments.CHOOSE_LEVEL);

        Assert.True(w.T.Host.StepUntil(() => w.Scenes.IsLoaded(Developments.CHOOSE_LEVEL) && !w.Scenes.IsLoaded(Productions.LOADING), 600));
        Assert.Equal("", w.Switcher.targetLoadingSceneName);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// SPLASH passes the name check, so the switch starts and the cover appears. It is the loading
    /// scene that then declines the target, which is why the error comes later than for an
    /// unrecognised name.
    /// </summary>
    [Theory]
    [InlineData(Productions.SPLASH)]
    public void A_target_the_loading_scene_does_not_load_gives_the_switch_up_and_the_cover_goes(string target)
    {
        using var w = new StartupWorld();
        w.Scenes.LoadScene(Productions.ENVIRONMENT);
        var finished = 0;
        w.Switcher.eventOnLoadingFinish += () => finished++;

        w.Switcher.LoadLoadingScreenToScene(target);
        w.T.Host.Step(2);
        Assert.NotNull(w.LoadingCanvas);
        w.T.Host.Advance(LoadingAnimations.EnterSeconds + LoadingAnimations.ExitSeconds + 0.2);

        Assert.Equal("", w.Switcher.targetLoadingSceneName);
        Assert.Null(w.LoadingCanvas);
        Assert.Equal([Productions.ENVIRONMENT], w.Loaded);
        // Giving up is not finishing: the cover goes and the old scene stays, but listeners to the
        // finish event hear nothing.
        Assert.Equal(0, finished);
        w.T.Log.ExpectError($"does not load {target}");
        w.Switcher.LoadLoadingScreenToScene(Productions.GAMEPLAY);
        Assert.True(w.T.Host.StepUntil(() => w.Scenes.IsLoaded(Productions.GAMEPLAY), 600));
    }

    [Fact]
    public void A_target_that_is_not_built_yet_fails_its_load_and_later_switches_still_work()
    {
        // MAIN_MENU_EVENT is left out of this list, so its name is recognised but no scene is
        // registered under it. Unlike SPLASH, the load is tried and fails, which gives two errors:
        // one for the missing scene and one for the abandoned switch.
        using var w = new StartupWorld(standIns: [Productions.ENVIRONMENT, Productions.GAMEPLAY]);
        w.Scenes.LoadScene(Productions.ENVIRONMENT);
        // Both messages spell out the value of MAIN_MENU_EVENT, so they must change along with
        // that constant.
        w.T.Log.ExpectError("[ZOR:Scene] No scene is registered under the name '06-Periodic-Challenge-Menu'.");
        w.T.Log.ExpectError("[ZOR:Scene] The loading scene does not load 06-Periodic-Challenge-Menu; the switch is given up");

        w.Switcher.LoadLoadingScreenToScene(Productions.MAIN_MENU_EVENT);
        w.T.Host.Advance(LoadingAnimations.EnterSeconds + LoadingAnimations.ExitSeconds + 0.3);

        Assert.Equal("", w.Switcher.targetLoadingSceneName);
        Assert.False(w.Switcher.isLoading);
        Assert.Null(w.LoadingCanvas);
        Assert.Equal([Productions.ENVIRONMENT], w.Loaded);
        w.Switcher.LoadLoadingScreenToScene(Productions.GAMEPLAY);
        Assert.True(w.T.Host.StepUntil(() => w.Scenes.IsLoaded(Productions.GAMEPLAY), 600));
    }

    [Fact]
    public void An_empty_tips_folder_shows_no_tip_and_the_switch_still_completes()
    {
        var empty = Directory.CreateTempSubdirectory("lunaveils-no-tips-").FullName;
        using var w = new StartupWorld(resourcesRoot: empty);
        // The empty folder holds no term files either.
        w.T.Log.ExpectError("No term file for en-US");
        w.Scenes.LoadScene(Productions.ENVIRONMENT);

        w.Switcher.LoadLoadingScreenToScene(Productions.GAMEPLAY);
        // The first frame adds the loading scene and the second lets its view choose a tip, so a
        // missing tip is a result here and not just too early a look.
        w.T.Host.Step(2);
        var view = w.T.World.FindAll<LoadingViewController>().Single();

        Assert.Null(view.CurrentTip);
        Assert.Empty(view.tipsSlot!.Children);
        Assert.True(w.T.Host.StepUntil(() => w.Scenes.IsLoaded(Productions.GAMEPLAY), 600));
        Directory.Delete(empty, recursive: true);
    }

    [Fact]
    public void A_direct_load_while_another_runs_is_ignored()
    {
        using var w = new StartupWorld();
        w.Scenes.LoadScene(Productions.ENVIRONMENT);

        // LoadScene returns whether the request was taken. The first load waits for the next
        // frame, so the second call finds it running and gets false.
        Assert.True(w.Switcher.LoadScene(Productions.GAMEPLAY));
        Assert.False(w.Switcher.LoadScene(Productions.MAIN_MENU_EVENT));
        w.T.Host.Step();

        Assert.Equal([Productions.GAMEPLAY], w.Loaded);
        Assert.Equal(Productions.ENVIRONMENT, w.Switcher.previousSceneName);
        // ToLoadSceneName keeps its value after the load has ended, so it cannot tell whether a
        // load is running; isLoading does that.
        Assert.Equal(Productions.GAMEPLAY, w.Switcher.ToLoadSceneName);
        Assert.False(w.Switcher.isLoading);
        Assert.True(w.Switcher.LoadScene(Productions.MAIN_MENU_EVENT));
    }

    [Fact]
    public void A_direct_load_of_an_unknown_scene_is_refused_without_blocking_later_loads()
    {
        using var w = new StartupWorld();
        w.T.Log.ExpectError("No scene is registered under the name 'No Such Scene'.");

        Assert.False(w.Switcher.LoadScene("No Such Scene"));

        // No frame is stepped here: the refusal is immediate and must leave isLoading false, or
        // the next load would be turned away.
        Assert.False(w.Switcher.isLoading);
        Assert.True(w.Switcher.LoadScene(Productions.ENVIRONMENT));
    }

    [Fact]
    public void A_scene_added_by_others_under_another_name_leaves_the_switcher_alone()
    {
        using var w = new StartupWorld();
        w.Scenes.LoadScene(Productions.ENVIRONMENT);
        var finished = 0;
        w.Switcher.eventOnLoadingFinish += () => finished++;
        w.Switcher.LoadScene(Productions.GAMEPLAY);

        // This load goes round the switcher and completes while GAMEPLAY is still waiting for its
        // frame. The switcher must not take it for its own, so isLoading stays true and the finish
        // event waits for GAMEPLAY.
        w.Scenes.LoadScene("Other", LoadSceneMode.Additive);

        Assert.True(w.Switcher.isLoading);
        Assert.Equal(0, finished);
        w.T.Host.Step();
        Assert.False(w.Switcher.isLoading);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void The_scene_left_behind_is_unloaded_only_when_it_is_no_longer_active_and_still_loaded()
    {
        using var w = new StartupWorld();
        w.Scenes.LoadScene(Productions.ENVIRONMENT);
        w.Switcher.LoadScene(Productions.GAMEPLAY);
        w.T.Host.Step();

        // The scene left behind is gone already: nothing to do, the new scene stays.
        w.Switcher.UnloadPreviousScene();
        w.T.Host.Step();
        Assert.Equal([Productions.GAMEPLAY], w.Loaded);

        // Still loaded beside the active scene: it goes.
        w.Scenes.LoadScene(Productions.ENVIRONMENT, LoadSceneMode.Additive);
        w.Switcher.UnloadPreviousScene();
        w.T.Host.Step();
        Assert.Equal([Productions.GAMEPLAY], w.Loaded);

        // The active scene itself is never unloaded.
        w.Switcher.LoadScene("Other", null);
        w.T.Host.Step();
        w.Scenes.LoadScene(Productions.GAMEPLAY, LoadSceneMode.Additive);
        w.Scenes.SetActiveScene(w.Scenes.GetScene(Productions.GAMEPLAY)!);
        w.Switcher.UnloadPreviousScene();
        w.T.Host.Step();
        Assert.Contains(Productions.GAMEPLAY, w.Loaded);
    }

    [Fact]
    public void The_unload_timer_finds_the_scene_left_behind_still_active_under_the_loading_scene()
    {
        using var w = new StartupWorld();
        w.Scenes.LoadScene(Productions.ENVIRONMENT);

        // The loading scene alone, with no target: the cover stays up past the 1 s timer.
        w.Switcher.LoadScene(Productions.LOADING, null);
        // Runs 0.2 s past the unload delay. ENVIRONMENT is both the scene left behind and still
        // the active one, so the timer must leave it loaded.
        w.T.Host.Advance(SceneLoaderWrapper.UnloadPreviousSceneDelaySeconds + 0.2);

        Assert.Equal([Productions.ENVIRONMENT, Productions.LOADING], w.Loaded);
    }
}
