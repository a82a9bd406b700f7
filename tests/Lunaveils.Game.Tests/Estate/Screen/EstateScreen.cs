using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Tests.Startup;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Estate.Screen;

/// <summary>
/// The estate screen as the game opens it, headless: the whole program's project container over a fresh save at
/// the given level, "04-Environment" loaded, and the road's log, which fails the test on any error it did not say it
/// expected.
/// </summary>
internal sealed class EstateScreen : IDisposable
{
    public EstateScreen(int level = 3, RoadOptions? options = null, bool open = true, string? dataFolder = null)
    {
        Road = new RoadWorld(options, dataFolder);
        Road.Resolve<PlayerStateDataMutator>().SetLevel(level);
        if (!open) return;
        LoadStory();
        Road.Open(Productions.ENVIRONMENT);
        Host.Step(2);
    }

    public RoadWorld Road { get; }
    public HeadlessHost Host => Road.Host;
    public World World => Road.World;
    public Scene Scene => World.Scenes.GetScene(Productions.ENVIRONMENT)!;
    public Context Context => Scene.Context!;
    public CameraView Camera => Context.Resolve<NewCinematicsController.SceneSettings>().gameCamera;
    public Camera2DPanAndZoom PanAndZoom => Camera.GetComponent<Camera2DPanAndZoom>()!;
    public EnvironmentStateHandler States => Context.Resolve<EnvironmentStateHandler>();
    public PlayerMovementController Player => Context.Resolve<PlayerMovementController>();

    /// <summary>Loads the dialogues and the quests as the splash does before the estate opens.</summary>
    public void LoadStory()
    {
        Road.Resolve<Orvani.Lunaveils.Story.DialogueSystem>().Init("en-US", (ok, error) => Assert.True(ok, error));
        Road.Resolve<Orvani.Lunaveils.Story.QuestSystem>().Init((ok, error) => Assert.True(ok, error));
    }

    /// <summary>
    /// One frame, once the path searches of this world under way have handed their results back. Searches run on
    /// worker threads that every world of the test run shares, so without the wait a busy machine starts a walk
    /// hundreds of frames later than a quiet one, or not within the test's frames at all. The bound is a hang guard.
    /// </summary>
    public void StepAfterSearches()
    {
        WaitForSearches();
        Host.Step();
    }

    /// <summary>Waits until the path searches of this world under way have handed their results back (allocating nothing, so counts may wrap a frame after it).</summary>
    public void WaitForSearches()
    {
        var searches = EventProcessor.For(World);
        World.WaitOffMainThread(() => searches.Running == 0, TimeSpan.FromSeconds(30));
    }

    /// <summary>Long enough for the opening camera move to hand the camera back and the fade-in to end.</summary>
    public void Settle() => Host.Advance(1.2);

    public Vector2 ScreenOf(Vector2 world) => Camera.WorldToScreen(world);

    public Vector2 ScreenOfIso(Vector3 iso) => ScreenOf(IsoProjection.Default.IsoToWorld(iso));

    /// <summary>The visible world area now.</summary>
    public global::Lunaveils.Engine.Rendering.Rect View
    {
        get
        {
            var camera = Camera;
            camera.ScreenToWorld(Vector2.Zero);
            return camera.Camera.VisibleWorld;
        }
    }

    public void ExpectError(string contains) => Road.Log.ExpectError(contains);

    public void Dispose() => Road.Dispose();
}
