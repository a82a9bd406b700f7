/*
 * Checks the estate's cameras and the helpers around them: the view size, the bounds, pan and
 * zoom, focusing, following by id and the painted sky. Small cases build a HeadlessHost with just
 * the components they need, while the others open a full EstateScreen and let it settle first.
 * Input and changed positions take effect when the host steps, so the tests step before they read
 * a result. Calls such as SizeFor, OverridePosition and ZoomChange are checked directly on their
 * return values.
 */
using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Input;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Physics;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Estate;
using Lunaveils.Engine.Frame;

namespace Orvani.Lunaveils.Tests.Estate.Screen;

/// <summary>The estate camera: size by aspect ratio, the view kept inside the bounds, the player's pan and zoom, the touch helpers.</summary>
public sealed class EstateCameraTests
{
    /// <summary>
    /// Each entry is a size followed by its aspect ratio, in rising order of ratio. At 0.75,
    /// halfway from 0.5 to 1, the size is 10 - 4 × 0.5 = 8. Outside the table the nearest segment
    /// is extended: 0.25 gives 10 + 4 × 0.5 = 12, and 3 gives 6 - 2 × 2 = 2.
    /// </summary>
    private static readonly OrthographicResolutionData[] Table = [new(10f, 0.5f), new(6f, 1f), new(4f, 2f)];

    [Theory]
    [InlineData(0.5f, 10f)] // on an entry: its size
    [InlineData(1f, 6f)]
    [InlineData(2f, 4f)]
    [InlineData(0.75f, 8f)] // between two entries: the line between them
    [InlineData(1.5f, 5f)]
    [InlineData(0.25f, 12f)] // below the first: along the first segment
    [InlineData(3f, 2f)] // above the last: along the last segment
    public void The_orthographic_size_follows_the_aspect_ratio_along_the_table(float aspect, float size)
        => Assert.Equal(size, CameraResolutionOrthographicResolver.SizeFor(aspect, Table), 4);

    /// <summary>
    /// One entry gives no segment to read a size from, and two entries at one ratio would divide by
    /// a width of zero. The second message must contain the repeated ratio, 0.5.
    /// </summary>
    [Fact]
    public void A_table_with_one_entry_or_two_neighbours_at_one_ratio_is_refused_by_name()
    {
        Assert.Contains("at least two", Assert.Throws<InvalidOperationException>(() => CameraResolutionOrthographicResolver.SizeFor(1f, [new(5f, 1f)])).Message);
        Assert.Contains("0.5", Assert.Throws<InvalidOperationException>(() => CameraResolutionOrthographicResolver.SizeFor(0.5f, [new(5f, 0.5f), new(4f, 0.5f), new(3f, 1f)])).Message);
    }

    [Fact]
    public void A_camera_takes_the_size_of_its_own_aspect_when_it_starts()
    {
        using var host = new HeadlessHost();
        var go = host.World.CreateObject("Camera");
        var view = go.AddComponent<CameraView>();
        // 1500 / 1000 is a ratio of 1.5, halfway between the entries for 1 and 2, so the size
        // becomes 5. The viewport must be set before the step in which the resolver starts.
        view.Camera.Viewport = new Rect(0, 0, 1500, 1000);
        go.AddComponent<CameraResolutionOrthographicResolver>().orthographicResolutionData = [.. Table];
        host.Step();
        Assert.Equal(5f, view.OrthographicSize, 4);

        using var estate = new EstateScreen();
        estate.Host.Step();
        Assert.Equal(EnvironmentScene.AspectTable[1].orthographicSize, estate.Camera.OrthographicSize, 4);
    }

    /// <summary>A camera (5 high, 9:16) with the bounds overrider on layer 10, inside a 40 x 40 square.</summary>
    private static (HeadlessHost Host, CameraView View, CameraGeometryColliderPositionOverrider Bounds) BoundedCamera(params Vector2[][] walls)
    {
        var host = new HeadlessHost();
        var go = host.World.CreateObject("Camera");
        var view = go.AddComponent<CameraView>();
        view.OrthographicSize = 5f;
        go.AddComponent<Camera2DRig>();
        var bounds = go.AddComponent<CameraGeometryColliderPositionOverrider>();
        bounds.ColliderLayer = LayerMask.Of(10);
        foreach (var points in walls)
        {
            var edge = host.World.CreateObject("Wall").AddComponent<EdgeCollider2D>();
            edge.Points = points;
            // An outline of more than two points is closed into a loop, while two points stay a
            // single open wall.
            edge.Loop = points.Length > 2;
            // Must match the overrider's ColliderLayer, or the wall would not count as a boundary.
            // The caller disposes of the returned host.
            edge.Layer = 10;
        }
        host.Step();
        return (host, view, bounds);
    }

    private static readonly Vector2[] Square = [new(-20, -20), new(20, -20), new(20, 20), new(-20, 20)];

    [Fact]
    public void The_right_probe_pulls_a_view_beyond_a_boundary_back_by_as_much_and_a_disabled_overrider_leaves_it()
    {
        var (host, view, bounds) = BoundedCamera(Square);
        using var _ = host;
        var halfWidth = view.Camera.ViewSize.X / 2f;
        // Puts the right edge of the view 0.4 beyond the wall at x = 20, while the centre stays
        // inside, so the move is corrected and not refused.
        var proposed = new Vector3(20f - halfWidth + 0.4f, 3f, 0f);

        var taken = bounds.OverridePosition(0.016f, proposed);
        Assert.Equal(proposed.X - 0.4f, taken.X, 4);
        Assert.Equal(3f, taken.Y, 4);
        // The probe keeps the place it had for the proposed position, 20.4, not the corrected one.
        // It is read before the next OverridePosition call, which uses the probes again.
        Assert.Equal(20.4f, bounds.Right.X, 4);

        // Well inside: nothing to correct.
        Assert.Equal(new Vector3(2, -1, 0), bounds.OverridePosition(0.016f, new Vector3(2, -1, 0)));
        bounds.Enabled = false;
        Assert.Equal(proposed, bounds.OverridePosition(0.016f, proposed));
    }

    [Fact]
    public void A_move_whose_path_from_the_centre_crosses_a_boundary_leaves_the_camera_where_it_is()
    {
        // The second wall is a short one at x = 5, from y = -1 to 1. The way from (0, 0) to (10,
        // 0) crosses it, although the view at x = 10 would lie well inside the square; the way up
        // to (0, 4) misses it.
        var (host, view, bounds) = BoundedCamera(Square, [new(5, -1), new(5, 1)]);
        using var _ = host;
        // The path is tested from where the camera stands now, so its position has to be set
        // before the calls.
        view.Transform.Position = new Vector3(0, 0, -10);

        Assert.Equal(new Vector3(0, 0, -10), bounds.OverridePosition(0.016f, new Vector3(10, 0, -10)));
        Assert.Equal(new Vector3(0, 4, -10), bounds.OverridePosition(0.016f, new Vector3(0, 4, -10)));
    }

    [Fact]
    public void At_every_zoom_dragging_the_view_anywhere_keeps_it_inside_the_estate_bounds()
    {
        using var estate = new EstateScreen();
        estate.Settle();
        var b = EnvironmentScene.CameraBounds;
        var bounds = Rect.FromMinMax(b[0], b[2]);
        var centre = new Vector2(540, 960);
        Vector2[] pulls = [new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(1, 1), new(-1, 1), new(1, -1), new(-1, -1)];
        var sizes = new List<float>();
        estate.Host.PointerMove(centre);
        // Zooms in as far as it goes, so the loop starts at the smallest size, which the check on
        // `sizes[0]` confirms.
        estate.Host.Scroll(20);
        estate.Host.Step(2);

        // The size is recorded and dragged before the condition is tested again, so the largest
        // size gets its pulls too. The limit of 40 ends the loop if that size is not reached, and
        // the check on the last size then fails.
        for (var step = 0; step < 40 && (sizes.Count == 0 || sizes[^1] < EnvironmentScene.MaxZoomSize); step++)
        {
            sizes.Add(estate.Camera.OrthographicSize);
            foreach (var pull in pulls)
            {
                // 2500 pixels is far more than the way from the centre to a screen edge, so a pull
                // presses the view against the bounds. The view is not centred again, so the next
                // pull starts from where the last one left it.
                estate.Host.Drag(centre, centre + pull * 2500f, moveFrames: 6);
                estate.Host.Step();
                var view = estate.View;
                Assert.True(view.X >= bounds.X - 1e-3f && view.Right <= bounds.Right + 1e-3f && view.Y >= bounds.Y - 1e-3f && view.Bottom <= bounds.Bottom + 1e-3f,
                    $"size {estate.Camera.OrthographicSize}, pull {pull}: the view {view} leaves the bounds {bounds}");
            }
            estate.Host.Scroll(-1);
            estate.Host.Step(2);
        }
        Assert.Equal(EnvironmentScene.MinZoomSize, sizes[0], 3);
        Assert.Equal(EnvironmentScene.MaxZoomSize, sizes[^1], 3);
        // Guards against a zoom that jumps from the smallest size to the largest and so skips the
        // sizes between.
        Assert.True(sizes.Count >= 6);
    }

    [Fact]
    public void A_drag_over_the_estate_pans_it_and_a_drag_begun_on_the_level_button_does_not()
    {
        using var estate = new EstateScreen();
        estate.Settle();
        var before = estate.Camera.Transform.Position;

        // The camera moves against the finger, so X falls as the finger goes right. Its Y falls
        // too while the screen Y falls from 700 to 600, because screen Y runs downwards.
        estate.Host.Drag(new Vector2(540, 700), new Vector2(740, 600));
        estate.Host.Step();
        var panned = estate.Camera.Transform.Position;
        Assert.True(panned.X < before.X && panned.Y < before.Y, $"{before} -> {panned}");

        var play = estate.Road.Find<EnvironmentViewController>().playButton!.RectTransform.ScreenRect.Center;
        estate.Host.Drag(play, play + new Vector2(-300, -300));
        estate.Host.Step();
        // Exact equality also requires that the first pan has no glide left over, since that would
        // move the camera during the second drag.
        Assert.Equal(panned, estate.Camera.Transform.Position);
    }

    [Fact]
    public void Two_fingers_spreading_from_200_to_300_apart_shrink_the_size_by_5_and_a_finger_drags_an_iso_object_against_it()
    {
        // The deltas give the earlier places: 100 + 50 = 150 and 400 - 50 = 350, which are 200
        // apart against 300 now. The change of -100 gives -5, or 0.05 a pixel at the default
        // speed.
        var a = new Touch(0, new Vector2(100, 500), new Vector2(-50, 0), TouchPhase.Moved, 0);
        var b = new Touch(1, new Vector2(400, 500), new Vector2(50, 0), TouchPhase.Moved, 0);
        Assert.Equal(-5f, PinchZoom.ZoomChange(a, b, PinchZoom.DefaultOrthoZoomSpeed), 4);

        using var host = new HeadlessHost();
        var iso = host.World.CreateObject("Crate").AddComponent<IsoTransform>();
        iso.GameObject.AddComponent<TouchController>();
        host.Step();
        // Press, move and release each get a step of their own, so the controller sees them in
        // separate frames. Ten pixels to the right move the crate by -1 along x, or 0.1 a pixel.
        host.PointerDown(new Vector2(500, 500));
        host.Step();
        host.PointerMove(new Vector2(510, 500));
        host.Step();
        host.PointerUp();
        host.Step();
        Assert.Equal(new Vector3(-1, 0, 0), iso.Position);
    }

    [Fact]
    public void The_pinch_zooms_of_one_world_share_their_speed_and_another_world_keeps_its_own()
    {
        using var first = new HeadlessHost();
        using var second = new HeadlessHost();
        var a = first.World.CreateObject("Zoom A").AddComponent<PinchZoom>();
        var b = first.World.CreateObject("Zoom B").AddComponent<PinchZoom>();
        var other = second.World.CreateObject("Zoom").AddComponent<PinchZoom>();

        // Set on one component and read back from its neighbour: the speed belongs to the world,
        // so neither a static field nor a field of each component would pass.
        a.orthoZoomSpeed = 0.2f;

        Assert.Equal(0.2f, b.orthoZoomSpeed);
        Assert.Equal(PinchZoom.DefaultOrthoZoomSpeed, other.orthoZoomSpeed);
    }

    [Fact]
    public void A_canvas_helper_whose_id_has_no_camera_leaves_its_canvas_as_it_is()
    {
        using var estate = new EstateScreen();
        var canvas = estate.Scene.CreateObject("Other Canvas").AddComponent<Canvas>();
        // The helper is added inside a construction scope so that it is built with the estate's
        // context, and its id is set before the first step can use it.
        using (estate.World.BeginConstruction(estate.Context)) canvas.GameObject.AddComponent<CanvasCameraAssignHelper>().id = "No Such Camera";
        estate.Host.Step(2);
        Assert.Null(canvas.WorldCamera);
    }
}

/// <summary>The camera helpers that move things by code: focusing on an object, following an object by its id.</summary>
public sealed class EstateCameraHelperTests
{
    [Fact]
    public void Focusing_on_an_object_moves_the_camera_there_with_pan_and_zoom_off_and_says_so_when_it_has_arrived()
    {
        using var estate = new EstateScreen();
        estate.Settle();
        var target = estate.Scene.CreateObject("Gazebo Spot");
        target.Transform.Position = new Vector3(4, -2, 0);
        var focus = target.AddComponent<FocusCameraOnGameObject>();
        focus.newCinematicsController = estate.Context.Resolve<Orvani.Lunaveils.Cutscenes.NewCinematicsController>();
        // The offset is added to the target's place: (4, -2) + (0, 1) gives the (4, -1) checked at
        // the end.
        focus.offset = new Vector3(0, 1, 0);
        focus.duration = 0.5f;
        var arrived = 0;
        focus.eventOnCameraArrive = new UIAction();
        focus.eventOnCameraArrive.AddListener(() => arrived++);

        focus.FocusCameraOnTarget();
        Assert.False(estate.PanAndZoom.Enabled);
        estate.Host.Advance(0.6);
        // After 0.6 s the camera has not arrived although `duration` is 0.5, so the duration does
        // not cover the whole way to the event. Arrival falls between 0.6 and 1.2 s, and pan and
        // zoom are back on by then.
        Assert.Equal(0, arrived);
        estate.Host.Advance(0.6);
        Assert.Equal(1, arrived);
        Assert.True(estate.PanAndZoom.Enabled);
        var at = estate.Camera.Transform.Position;
        Assert.Equal((4f, -1f), (at.X, at.Y));
    }

    [Fact]
    public void A_follower_stays_put_until_an_object_carries_its_id_and_then_keeps_to_it_at_its_offset()
    {
        using var host = new HeadlessHost();
        var follower = host.World.CreateObject("Label").AddComponent<FollowTransform>();
        follower.targetId = "Hector";
        follower.offset = new Vector2(0, 1.5f);
        follower.Transform.Position = new Vector3(9, 9, 0);
        // With no object of that id the follower keeps its place. Hector is created only
        // afterwards, so a single lookup at the start would not find him.
        host.Step(3);
        Assert.Equal(new Vector3(9, 9, 0), follower.Transform.Position);

        var hector = host.World.CreateObject("Hector");
        hector.AddComponent<Orvani.Lunaveils.Foundation.GameObjectIdentifier>().Id = "Hector";
        hector.Transform.Position = new Vector3(2, 3, 0);
        host.Step();
        // (2, 3) plus the offset (0, 1.5) gives (2, 4.5); one step is enough to catch up, without
        // easing.
        Assert.Equal(new Vector3(2, 4.5f, 0), follower.Transform.Position);
        hector.Transform.Position = new Vector3(-1, 0, 0);
        host.Step();
        Assert.Equal(new Vector3(-1, 1.5f, 0), follower.Transform.Position);
    }
}

/// <summary>The night sky behind the estate: its still layers come from one kept picture, wherever the camera is.</summary>
public sealed class EstateSkyTests
{
    [Fact]
    public void The_still_sky_is_painted_once_and_then_drawn_as_one_full_screen_picture_while_the_camera_zooms()
    {
        using var estate = new EstateScreen();
        estate.Settle();
        var screen = new RecordingRenderBackend();
        var pass = new RenderPass(estate.World, screen);
        var full = new Rect(Vector2.Zero, screen.DesignSize);

        pass.Render();
        // A target other than 0 is a picture off the screen, so this finds the gradient being
        // painted into the kept picture.
        Assert.Contains(screen.Commands, c => c.Kind == RenderCommandKind.RectGradient && c.Target != 0);

        // The zoom changes what the camera sees. A sky drawn in world space would change its size
        // on the screen, while the kept picture must still cover it exactly.
        estate.PanAndZoom.ZoomTo(estate.Camera.OrthographicSize * 1.3f, screen.DesignSize / 2f);
        estate.Host.Step(3);
        pass.Render();
        // Gradients narrower than the screen are still allowed on target 0, since other parts of
        // the scene may draw them.
        Assert.DoesNotContain(screen.Commands, c => c.Kind is RenderCommandKind.RectGradient or RenderCommandKind.RadialGradient
            && c.Target == 0 && c.TransformedBounds.Width >= full.Width);
        // The sky lies behind the rest, so its picture is the first texture drawn. The sizes are
        // compared to the whole pixel.
        var sky = screen.Commands.First(c => c.Kind == RenderCommandKind.Texture);
        Assert.Equal(full.Width, sky.TransformedBounds.Width, 0);
        Assert.Equal(full.Height, sky.TransformedBounds.Height, 0);
    }
}
