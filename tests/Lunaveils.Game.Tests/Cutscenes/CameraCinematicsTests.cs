/*
 * Tests NewCinematicsController, which moves a camera to a point or takes it through a list of
 * targets. Either way it holds pan and zoom while it works, then hands the camera back and runs
 * the callback. The constructor builds a world with one camera and its components; each test
 * starts a move or visit, advances the fake clock in chosen steps and looks at the camera between
 * them. Most of the numbers are sums of durations and waits, so a changed duration in the
 * controller shifts them.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Tests.Foundation.Objects;

namespace Orvani.Lunaveils.Tests.Cutscenes;

/// <summary>The estate's camera moves and camera cinematics, on the fake clock over a camera with the estate's components.</summary>
public sealed class CameraCinematicsTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly CameraView _camera;
    private readonly NewCinematicsController _controller;

    public CameraCinematicsTests()
    {
        // The camera gets its size, position and components before the controller is initialised,
        // since the controller takes the starting size as its reference for zoom. The z of -10
        // lets the tests see that moves leave depth alone.
        var go = _t.World.CreateObject("Main Camera");
        _camera = go.AddComponent<CameraView>();
        _camera.OrthographicSize = 5f;
        _camera.Transform.Position = new Vector3(0, 0, -10);
        go.AddComponent<Camera2DRig>();
        go.AddComponent<Camera2DTargets>();
        go.AddComponent<Camera2DCinematics>();
        go.AddComponent<Camera2DPanAndZoom>();
        _controller = new NewCinematicsController(new NewCinematicsController.SceneSettings(_camera));
        _controller.Initialize();
        _t.Host.Step();
    }

    /// <summary>
    /// The controller goes first, as it works on a camera that belongs to the world.
    /// </summary>
    public void Dispose()
    {
        _controller.Dispose();
        _t.Dispose();
    }

    private Camera2DPanAndZoom PanAndZoom => _camera.GetComponent<Camera2DPanAndZoom>()!;
    private Camera2DCinematics Cinematics => _camera.GetComponent<Camera2DCinematics>()!;
    private double Now => _t.World.Time.UnscaledTime;

    private Transform Spot(float x, float y)
    {
        var go = _t.World.CreateObject("Spot");
        go.Transform.Position = new Vector3(x, y, 0);
        return go.Transform;
    }

    [Fact]
    public void A_one_second_move_eases_in_on_the_fixed_steps_and_hands_the_camera_back_half_a_second_after_it_arrives()
    {
        var start = Now;
        var fixedStart = _t.World.Time.FixedTime;
        // Minus one stands for "not called yet" and cannot be confused with an elapsed time.
        double calledAt = -1;
        Vector3 calledWith = default;
        // The target's z of 3 is ignored: the camera is expected to end at z -10.
        _controller.MoveCameraTo(new Vector3(8, -4, 3), 1f, () =>
        {
            calledAt = Now - start;
            calledWith = _camera.Transform.Position;
        });

        // Quadratic ease-in: a quarter of the way at half the time, on the fixed steps of 0.02 s.
        _t.Host.Advance(0.5);
        // The camera moves on fixed steps, so progress is read from the fixed clock and may lag
        // the 0.5 s by a step. At 0.5 the expected x is 8 × 0.25 = 2; at 0.48 it is about 1.843.
        var progress = (float)(_t.World.Time.FixedTime - fixedStart);
        Assert.InRange(progress, 0.48f, 0.52f);
        Assert.Equal(8f * progress * progress, _camera.Transform.Position.X, 3);
        Assert.True(PanAndZoom.IsHeld);
        Assert.False(_camera.GetComponent<Camera2DRig>()!.Enabled);

        // This brings the clock to 1.4 s: the camera arrived at 1 s, but the wait runs until 1.5
        // s. The next 0.2 s cross that point.
        _t.Host.Advance(0.9);
        Assert.Equal(-1, calledAt);
        Assert.True(PanAndZoom.IsHeld, "pan and zoom came back before the half-second wait was over");
        _t.Host.Advance(0.2);
        Assert.InRange(calledAt, 1.45, 1.55);
        Assert.Equal(new Vector3(8, -4, -10), calledWith);
        Assert.False(PanAndZoom.IsHeld);
        Assert.True(_camera.GetComponent<Camera2DRig>()!.Enabled);
        Assert.False(_controller.IsMoving);
    }

    [Fact]
    public void A_later_move_takes_over_and_only_it_hands_the_camera_back()
    {
        var calls = new List<string>();
        _controller.MoveCameraTo(new Vector3(8, 0, 0), 1f, () => calls.Add("first"));
        // At 1.2 s the first move has arrived and its callback is due at 1.5 s, so the second move
        // has to cancel a wait and not just a motion.
        _t.Host.Advance(1.2);
        // A duration of zero places the camera within the call itself, which is why the position
        // is checked before the clock moves.
        _controller.MoveCameraTo(new Vector3(-2, 1, 0), 0f, () => calls.Add("second"));
        Assert.Equal((-2f, 1f), (_camera.Transform.Position.X, _camera.Transform.Position.Y));
        _t.Host.Advance(1);
        Assert.Equal(["second"], calls);
        Assert.False(PanAndZoom.IsHeld);
    }

    [Fact]
    public void Two_targets_are_visited_with_pan_and_zoom_off_and_the_callback_runs_the_frame_after_the_second_is_reached()
    {
        var reachedAt = new List<(int Index, long Frame)>();
        // Frame numbers are recorded because the callback's place is fixed by frame, not by time.
        Cinematics.OnCinematicTargetReached += i => reachedAt.Add((i, _t.World.Time.FrameCount));
        long calledFrame = -1;
        _controller.Play([Spot(3, 0), Spot(3, 3)], () => calledFrame = _t.World.Time.FrameCount);

        Assert.True(PanAndZoom.IsHeld);
        // Follow smoothing is zero during the visit, so that the eased path is not smoothed a
        // second time, and returns to 1 / FollowSmoothTime afterwards.
        Assert.Equal(0f, _camera.GetComponent<Camera2DTargets>()!.FollowSmoothness);
        Assert.All(Cinematics.CinematicTargets, t => Assert.Equal((1f, 1f, CinematicEaseType.EaseOut), (t.EaseInDuration, t.Zoom, t.EaseType)));
        // Two targets with an ease-in of 1 s each need 2 s; the rest leaves room for the closing
        // frame.
        _t.Host.Advance(2.2);

        Assert.Equal([0, 1], reachedAt.Select(r => r.Index));
        Assert.Equal(reachedAt[1].Frame + 1, calledFrame);
        Assert.Equal((3f, 3f), (_camera.Transform.Position.X, _camera.Transform.Position.Y));
        Assert.False(PanAndZoom.IsHeld);
        Assert.Equal(1f / NewCinematicsController.FollowSmoothTime, _camera.GetComponent<Camera2DTargets>()!.FollowSmoothness);
        Assert.Contains("Cinematics started", _t.Lines(global::Lunaveils.Engine.Logging.LogLevel.Info));
        Assert.Contains("Cinematics finished", _t.Lines(global::Lunaveils.Engine.Logging.LogLevel.Info));
    }

    [Fact]
    public void A_new_visit_takes_over_and_only_its_callback_runs()
    {
        var calls = new List<string>();
        _controller.Play([Spot(3, 0), Spot(3, 3)], () => calls.Add("first"));
        // Half a second in, the first target has not been reached. The new visit then needs 2 s of
        // the 2.5 s that follow.
        _t.Host.Advance(0.5);
        _controller.Play([Spot(-2, 0), Spot(-2, 2)], () => calls.Add("second"));
        _t.Host.Advance(2.5);

        Assert.Equal(["second"], calls);
        Assert.Equal((-2f, 2f), (_camera.Transform.Position.X, _camera.Transform.Position.Y));
        Assert.False(PanAndZoom.IsHeld);
    }

    [Fact]
    public void A_move_stops_running_cinematics_and_keeps_pan_and_zoom_off_until_it_is_over()
    {
        _controller.Play([Spot(3, 0)], null);
        _t.Host.Advance(0.3);
        // Stopping the cinematics would normally release pan and zoom, but the move has its own
        // hold, which must outlast that release.
        _controller.MoveCameraTo(new Vector3(-3, 0, 0), 0.5f, null);

        Assert.False(Cinematics.IsPlaying);
        Assert.True(PanAndZoom.IsHeld, "the end of the cinematics handed back a camera the move holds");
        // The move takes 0.5 s and the wait after it another 0.5 s, so 1.2 s covers both.
        _t.Host.Advance(1.2);
        Assert.False(PanAndZoom.IsHeld);
        Assert.Equal(-3f, _camera.Transform.Position.X, 3);
    }

    /// <summary>
    /// The expected zoom is zoom × current / initial: 1 × 7.5 / 5 = 1.5, 2 × 5 / 5 = 2 and 1 × 4 /
    /// 8 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(5f, 7.5f, 1f, 1.5f)]
    [InlineData(5f, 5f, 2f, 2f)]
    [InlineData(8f, 4f, 1f, 0.5f)]
    public void A_targets_zoom_is_relative_to_the_size_the_camera_started_with(float initial, float current, float zoom, float expected)
    {
        using var t = new TestWorld();
        var camera = t.World.CreateObject("Camera").AddComponent<CameraView>();
        camera.OrthographicSize = initial;
        using var controller = new NewCinematicsController(new NewCinematicsController.SceneSettings(camera));
        controller.Initialize();
        // The size changes after Initialize, so the controller must have kept the earlier value to
        // get the ratio right.
        camera.OrthographicSize = current;

        var target = controller.CreateTarget(camera.Transform, 2f, zoom, CinematicEaseType.Linear);

        Assert.Equal(expected, target.Zoom, 4);
        Assert.Equal((2f, CinematicEaseType.Linear), (target.EaseInDuration, target.EaseType));
    }
}
