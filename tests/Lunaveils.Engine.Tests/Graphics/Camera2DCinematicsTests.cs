/*
 * Plays camera cinematics on a headless host and checks position, zoom and events at chosen
 * moments. The Camera helper builds an object with a view, a rig and the cinematics component, and
 * wires the three events to a journal. Each test then adds targets, calls Play and steps the host
 * by exact fractions of a second, so the expected values follow from the easing.
 */
using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Tests.Core;

namespace Lunaveils.Engine.Tests.Graphics;

public class Camera2DCinematicsTests
{
    private static (CameraView View, Camera2DCinematics Cinematics, List<string> Journal) Camera(HeadlessHost host)
    {
        var go = host.World.CreateObject("Camera");
        var view = go.AddComponent<CameraView>();
        view.OrthographicSize = 5f;
        go.AddComponent<Camera2DRig>();
        var cinematics = go.AddComponent<Camera2DCinematics>();
        var journal = new List<string>();
        cinematics.OnCinematicStarted += () => journal.Add("started");
        cinematics.OnCinematicTargetReached += i => journal.Add("reached " + i);
        cinematics.OnCinematicFinished += () => journal.Add("finished");
        host.Step();
        return (view, cinematics, journal);
    }

    private static Lunaveils.Engine.Core.Transform Spot(HeadlessHost host, float x, float y)
    {
        var go = host.World.CreateObject("Spot");
        go.Transform.Position = new Vector3(x, y, 0);
        return go.Transform;
    }

    [Fact]
    public void The_camera_visits_each_target_in_turn_along_its_ease_and_zooms_from_the_starting_size()
    {
        using var host = TestWorld.Create();
        var (view, cinematics, journal) = Camera(host);
        cinematics.AddCinematicTarget(Spot(host, 4, 0), 0.5f, 2f, CinematicEaseType.Linear);
        cinematics.AddCinematicTarget(Spot(host, 4, 3), 0.25f, 1f, CinematicEaseType.EaseIn);

        cinematics.Play();
        Assert.Equal(["started"], journal);
        // Four steps of 0.0625 s make 0.25 s, half of the 0.5 s leg: x is half of 4, and the size
        // is half way from 5 to 5 / 2, which is 3.75.
        for (var i = 0; i < 4; i++) host.StepSeconds(0.0625f);
        Assert.Equal(2f, view.Transform.Position.X, 3);
        Assert.Equal(3.75f, view.OrthographicSize, 3);
        for (var i = 0; i < 4; i++) host.StepSeconds(0.0625f);
        Assert.Equal(["started", "reached 0"], journal);
        Assert.Equal((4f, 0f), (view.Transform.Position.X, view.Transform.Position.Y));
        Assert.Equal(2.5f, view.OrthographicSize, 3);

        // Half way through an ease-in leg is a quarter of the way there.
        host.StepSeconds(0.125f);
        // Half of the 0.25 s leg eases to 0.5 * 0.5 = 0.25, so y is 3 * 0.25 = 0.75 and the size
        // is 2.5 + 2.5 * 0.25 = 3.125.
        Assert.Equal(0.75f, view.Transform.Position.Y, 3);
        Assert.Equal(3.125f, view.OrthographicSize, 3);
        host.StepSeconds(0.125f);
        Assert.Equal(["started", "reached 0", "reached 1", "finished"], journal);
        Assert.False(cinematics.IsPlaying);
        // Zoom 1 brings back the size of 5 from before Play, as each zoom divides that size and
        // not the previous leg's 2.5.
        Assert.Equal((4f, 3f, 5f), (view.Transform.Position.X, view.Transform.Position.Y, view.OrthographicSize));

        // Once over, the camera is the player's again: nothing holds it at the last target.
        view.GetComponent<Camera2DRig>()!.Translate(new Vector2(1, 0));
        host.Step();
        Assert.Equal(5f, view.Transform.Position.X, 3);
    }

    [Fact]
    public void Stop_ends_a_playing_cinematic_where_the_camera_stands_and_an_empty_one_ends_at_once()
    {
        using var host = TestWorld.Create();
        var (view, cinematics, journal) = Camera(host);
        cinematics.AddCinematicTarget(Spot(host, 4, 0), 1f, 1f, CinematicEaseType.Linear);
        cinematics.Play();
        host.StepSeconds(0.25f);

        cinematics.Stop();
        // Stopping again must not raise a second "finished".
        cinematics.Stop();
        host.StepSeconds(0.25f);
        Assert.Equal(["started", "finished"], journal);
        // A quarter of the one-second leg to x = 4 was played, and the time after Stop moves the
        // camera no further.
        Assert.Equal(1f, view.Transform.Position.X, 3);

        journal.Clear();
        cinematics.CinematicTargets.Clear();
        cinematics.Play();
        // With no targets both events are raised inside Play itself, without a host step.
        Assert.Equal(["started", "finished"], journal);
    }
}
