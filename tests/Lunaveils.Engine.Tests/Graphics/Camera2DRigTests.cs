/*
 * Covers the camera rig, pan and zoom, and transitions, run on a headless host. The rig passes the
 * asked position through its overriders on each update, so the tests plug in Shift and Script to
 * see the order of calls or to dictate the outcome. Pan and zoom is driven by simulated pointer
 * input and checked by asking which world point lies under a screen point. The transition test
 * uses a bare object without a rig and moves time with Advance.
 */
using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Tests.Core;

namespace Lunaveils.Engine.Tests.Graphics;

public class Camera2DRigTests
{
    /// <summary>
    /// Adds a fixed offset and notes its own order, so the journal shows the sequence of calls and
    /// the final position shows that the offsets add up.
    /// </summary>
    private sealed class Shift(int order, Vector3 by, List<int> journal) : IPositionOverrider
    {
        public int POOrder { get; set; } = order;

        public Vector3 OverridePosition(float deltaTime, Vector3 originalPosition)
        {
            journal.Add(POOrder);
            return originalPosition + by;
        }
    }

    /// <summary>Returns the next of <paramref name="positions"/> each update, whatever was asked.</summary>
    private sealed class Script(params Vector3[] positions) : IPositionOverrider
    {
        /// <summary>
        /// Goes on counting past the end of the script; the index is clamped when read, so the last
        /// position repeats.
        /// </summary>
        private int _next;

        public int POOrder { get; set; }

        public Vector3 OverridePosition(float deltaTime, Vector3 originalPosition) => positions[Math.Min(_next++, positions.Length - 1)];
    }

    private static (CameraView View, Camera2DRig Rig, Camera2DPanAndZoom Pan) Camera(HeadlessHost host, float size = 5f)
    {
        var go = host.World.CreateObject("Camera");
        var view = go.AddComponent<CameraView>();
        view.OrthographicSize = size;
        return (view, go.AddComponent<Camera2DRig>(), go.AddComponent<Camera2DPanAndZoom>());
    }

    [Fact]
    public void Every_update_the_asked_position_goes_through_the_overriders_in_their_order()
    {
        using var host = TestWorld.Create();
        var (view, rig, _) = Camera(host);
        var journal = new List<int>();
        // Added in the reverse of their orders, so a journal of 1000, 2000 proves the rig sorts by
        // POOrder and not by time of adding.
        rig.AddPositionOverrider(new Shift(2000, new Vector3(0, 1, 0), journal));
        rig.AddPositionOverrider(new Shift(1000, new Vector3(1, 0, 0), journal));
        view.Transform.Position = new Vector3(0, 0, -10);

        rig.Translate(new Vector2(3, 0));
        host.Step();
        Assert.Equal([1000, 2000], journal);
        // The move of 3 plus the first offset gives x = 4, the second offset gives y = 1, and the
        // depth of -10 is kept.
        Assert.Equal(new Vector3(4, 1, -10), view.Transform.Position);

        // Switched off, the camera is left to whoever moves it.
        rig.Enabled = false;
        host.Step();
        Assert.Equal(new Vector3(4, 1, -10), view.Transform.Position);
    }

    [Fact]
    public void A_drag_keeps_the_world_point_under_the_pointer_and_the_wheel_zooms_towards_it_within_the_limits()
    {
        using var host = TestWorld.Create();
        var (view, _, pan) = Camera(host);
        pan.MinOrthographicSize = 2f;
        pan.MaxOrthographicSize = 8f;
        host.Step();
        var grab = new Vector2(300, 900);
        // The world point under the pointer before the drag; afterwards the same point must lie
        // under the pointer's new place.
        var under = view.ScreenToWorld(grab);

        host.Drag(grab, grab + new Vector2(-200, 150));
        host.Step();
        Assert.Equal(under.X, view.ScreenToWorld(grab + new Vector2(-200, 150)).X, 3);
        Assert.Equal(under.Y, view.ScreenToWorld(grab + new Vector2(-200, 150)).Y, 3);

        var point = new Vector2(800, 400);
        var before = view.ScreenToWorld(point);
        // The pointer has to be over the point before the wheel turns, since the zoom keeps the
        // world point under the pointer fixed.
        host.PointerMove(point);
        host.Scroll(3);
        host.Step(2);
        Assert.True(view.OrthographicSize < 5f);
        Assert.Equal(before.X, view.ScreenToWorld(point).X, 3);
        Assert.Equal(before.Y, view.ScreenToWorld(point).Y, 3);

        // Far more wheel than needed either way, so the size must stop exactly at the limits of 2
        // and 8.
        host.Scroll(40);
        host.Step(2);
        Assert.Equal(2f, view.OrthographicSize, 4);
        host.Scroll(-80);
        host.Step(2);
        Assert.Equal(8f, view.OrthographicSize, 4);
    }

    [Fact]
    public void Pan_and_zoom_stay_off_while_anything_holds_them_and_come_back_with_the_last_release()
    {
        using var host = TestWorld.Create();
        var (view, _, pan) = Camera(host);
        object cutscene = new(), window = new();

        pan.Hold(cutscene);
        pan.Hold(window);
        // The same holder holding twice counts once: a single Release(window) below is enough to
        // switch pan and zoom back on.
        pan.Hold(window);
        pan.Release(cutscene);
        Assert.False(pan.Enabled);
        host.Scroll(5);
        host.Step(2);
        // Compared exactly, as the wheel must have no effect at all while something holds the
        // component.
        Assert.Equal(5f, view.OrthographicSize);

        pan.Release(window);
        Assert.True(pan.Enabled);
        host.Scroll(5);
        host.Step(2);
        Assert.True(view.OrthographicSize < 5f);
    }

    [Fact]
    public void A_transition_reports_its_end_once_over_its_real_time_duration_and_covers_what_it_says()
    {
        using var host = TestWorld.Create();
        var transitions = host.World.CreateObject("Camera").AddComponent<Camera2DTransitions>();
        transitions.DurationEnter = 0.5f;
        // With the world's time stopped, a transition that followed scaled time would never end.
        host.World.Time.TimeScale = 0f;
        var ended = new List<string>();
        transitions.OnTransitionEnterEnded += () => ended.Add("enter");
        transitions.OnTransitionExitEnded += () => ended.Add("exit");

        transitions.TransitionEnter();
        // Entering starts fully covered, before any time has passed, and uncovers from there.
        Assert.Equal(1f, transitions.Cover);
        host.Advance(0.25);
        // Half of the 0.5 s has passed; the wide range leaves the shape of the fade open.
        Assert.InRange(transitions.Cover, 0.2f, 0.8f);
        // Brings the total to 0.55 s, just past the duration, so the cover is exactly 0 and the
        // event has been raised.
        host.Advance(0.3);
        Assert.Equal(0f, transitions.Cover);
        host.Step(10);
        Assert.Equal(["enter"], ended);

        // With no duration the exit finishes inside the call: full cover and the event, without a
        // step.
        transitions.DurationExit = 0f;
        transitions.TransitionExit();
        Assert.Equal(1f, transitions.Cover);
        Assert.Equal(["enter", "exit"], ended);
    }

    [Fact]
    public void A_camera_held_by_its_overriders_does_not_tremble_by_rounding_but_glides_and_jumps_as_asked()
    {
        using var host = TestWorld.Create();
        var (view, rig, _) = Camera(host);
        const float rest = -3.3f;
        // The floats next to rest. Near 3.3 they lie about 2.4e-7 apart, so going from one to the
        // other is a move of about 4.8e-7.
        var up = MathF.BitIncrement(rest);
        var down = MathF.BitDecrement(rest);
        // A glide far below a pixel a step, one way: every step is made.
        var glide = new[] { rest - 4e-7f, rest - 3e-7f, rest - 2e-7f, rest - 1e-7f, rest };
        // Then the overrider pushes to and fro by a rounding error, then asks for a real move.
        rig.AddPositionOverrider(new Script([.. glide.Select(y => new Vector3(0, y, 0)), new(0, up, 0), new(0, down, 0), new(0, up, 0), new(0, rest + 1f, 0)]));
        view.Transform.Position = new Vector3(0, rest - 5e-7f, -10);

        foreach (var y in glide)
        {
            host.Step();
            Assert.Equal(y, view.Transform.Position.Y);
        }
        // One float further up is still the glide's direction, so even this smallest of moves is
        // made.
        host.Step();
        Assert.Equal(up, view.Transform.Position.Y);
        // Turning back by a rounding error is a tremble: the camera keeps still.
        host.Step();
        Assert.Equal(up, view.Transform.Position.Y);
        // The script asks for up again, where the camera already stands, because the step down was
        // not followed.
        host.Step();
        Assert.Equal(up, view.Transform.Position.Y);
        // A whole unit is far beyond rounding, so the rig makes the move at once and in full.
        host.Step();
        Assert.Equal(rest + 1f, view.Transform.Position.Y);
        // The script returns a depth of 0, yet the camera keeps its own.
        Assert.Equal(-10f, view.Transform.Position.Z);
    }
}
