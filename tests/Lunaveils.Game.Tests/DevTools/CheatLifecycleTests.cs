/*
 * Follows the cheat objects through their lives on two roads into the game. CheatRoad opens the
 * developer first scene, where the mediator, cheat script and analytics log exist and outlast a
 * scene change, whereas the frame rate counter is made on demand and goes with its scene.
 * RoadWorld walks the player's road to Play, where none of them exists. Tests change scene with Go
 * and let frames pass with Host.Step before they look at the world again.
 */
using Orvani.Lunaveils.Analytics;
using Orvani.Lunaveils.DevTools;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;
using Developments = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Developments;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.DevTools;

/// <summary>Who makes the cheat objects, how long they live, and the two debug toggles.</summary>
public sealed class CheatLifecycleTests
{
    [Fact]
    public void The_developer_first_scene_makes_one_mediator_and_one_cheat_script_that_outlive_scene_changes()
    {
        using var road = CheatRoad.Open();
        var mediator = road.Mediator();
        var script = TempCheatScript.Instance(road.World);

        // Both objects are fetched before the scene change so that the later checks compare
        // instances; a pair made anew in the next scene would fail them.
        road.Go(UITestScene.SceneName);

        Assert.Equal([UITestScene.SceneName], road.Loaded);
        Assert.Same(mediator, road.Mediator());
        Assert.False(mediator.IsDestroyed);
        Assert.NotNull(script);
        Assert.Same(script, TempCheatScript.Instance(road.World));
        Assert.Equal((1, 1), (road.World.Count<SRDebuggerCheatMediator>(), road.World.Count<TempCheatScript>()));
        Assert.Equal((false, false, false), (mediator.adsStreamRunning, mediator.fpsCounterState, mediator.canvasAnalyticsState));
    }

    [Fact]
    public void The_cheat_installer_binds_the_two_authored_objects_in_its_container()
    {
        using var road = CheatRoad.Open();
        var mediator = road.Mediator();
        var script = TempCheatScript.Instance(road.World)!;

        // The installer is given the live objects, and the child container hands back those same
        // instances, so resolving does not yield a second mediator or script.
        using var context = road.World.ProjectContext.CreateChild("Cheats", [new CheatInstaller { cheatMediatorPrefab = mediator, cheatScript = script }]);

        Assert.Same(mediator, context.Resolve<SRDebuggerCheatMediator>());
        Assert.Same(script, context.Resolve<TempCheatScript>());
    }

    [Fact]
    public void A_second_cheat_script_removes_itself_when_it_wakes()
    {
        using var road = CheatRoad.Open();
        var first = TempCheatScript.Instance(road.World);

        var second = road.World.Templates.Instantiate(CheatTemplates.CheatScript, road.World.Scenes.PersistentScene, road.World.ProjectContext);
        // The checks come after a step of the host. It is the newcomer that goes, so references to
        // the first script stay valid.
        road.Host.Step();

        Assert.True(second.IsDestroyed);
        Assert.Same(first, TempCheatScript.Instance(road.World));
        Assert.Equal(1, road.World.Count<TempCheatScript>());
    }

    [Fact]
    public void The_analytics_log_starts_hidden_and_each_toggle_flips_it()
    {
        using var road = CheatRoad.Open();
        var canvas = CanvasAnalytics.Instance(road.World);
        Assert.NotNull(canvas);
        Assert.False(canvas.IsShown);

        road.Mediator().ToggleCanvasAnalytics();
        Assert.True(canvas.IsShown);
        road.Go(UITestScene.SceneName);
        Assert.True(canvas.IsShown);
        road.Mediator().ToggleCanvasAnalytics();

        Assert.False(canvas.IsShown);
        // Two toggles bring the log back to hidden, and the mediator's flag has to end in step
        // with it.
        Assert.False(road.Mediator().canvasAnalyticsState);
    }

    [Fact]
    public void The_frame_rate_counter_is_made_on_first_use_and_made_again_after_it_went_with_its_scene()
    {
        using var road = CheatRoad.Open();
        var mediator = road.Mediator();
        Assert.Null(road.World.FindObject(SRDebuggerCheatMediator.FPS_COUNTER_NAME));

        mediator.ToggleFPSCounter();
        var counter = mediator.fpsCounter!;
        Assert.Equal(SRDebuggerCheatMediator.FPS_COUNTER_NAME, counter.Name);
        road.Host.Step(60);
        var rate = counter.GetComponent<FrameRateCounter>()!;
        // The rate after 60 steps may lie a little either side of 60, but the label must repeat
        // the exact number held in shownFramesPerSecond.
        Assert.InRange(rate.shownFramesPerSecond, 50, 70);
        Assert.Equal(rate.shownFramesPerSecond + " FPS", rate.label!.Value);

        mediator.ToggleFPSCounter();
        // Toggling off only deactivates the counter, so the same object comes back on the next
        // toggle.
        Assert.Same(counter, mediator.fpsCounter);
        Assert.False(counter.ActiveSelf);
        mediator.ToggleFPSCounter();
        Assert.True(counter.ActiveSelf);

        // It belongs to the scene it was made in; the next toggle after that scene makes a new one, which the flag hides.
        road.Go(UITestScene.SceneName);
        Assert.True(counter.IsDestroyed);
        // The flag lives on the mediator, which survives the scene, so it still reads true here.
        // This fourth toggle turns it to false, and the new counter ends up inactive.
        mediator.ToggleFPSCounter();
        Assert.NotSame(counter, mediator.fpsCounter);
        Assert.Equal((false, false), (mediator.fpsCounterState, mediator.fpsCounter!.ActiveSelf));
    }
}

/// <summary>The player's build never passes the developer first scene, so none of the cheat objects exists.</summary>
public sealed class PlayerRoadHasNoCheatsTests
{
    [Fact]
    public void The_player_road_to_Play_makes_no_mediator_script_log_or_counter_and_the_lookup_finds_none()
    {
        using var road = new RoadWorld();
        road.RunToPlay();
        Assert.Equal([Productions.SPLASH], road.Loaded);

        // The developer scene is not even registered in this world, so the scene that makes the
        // cheat objects is out of reach.
        Assert.False(road.World.Scenes.IsRegistered(Developments.APP_SETUP));
        Assert.Equal((0, 0, 0, 0), (road.World.Count<SRDebuggerCheatMediator>(), road.World.Count<TempCheatScript>(),
            road.World.Count<CanvasAnalytics>(), road.World.Count<FrameRateCounter>()));
        Assert.Null(TempCheatScript.Instance(road.World));
        // The lookup's error goes to the log, which a production run keeps shut.
        Assert.Null(SRDebuggerCheatMediator.Instance(road.World));
    }
}
