/*
 * Checks which IsoTransform a tap on the estate reports through
 * TapPlayerController.OnIsoTransformClicked, and which presses must report none. xUnit makes a new
 * instance for each case, so each one gets its own opened and settled estate and an empty _tapped
 * list. A typical test takes a visible tile from OpenTile, turns it into a screen point with
 * TopOf, plays the gesture with Press and compares _tapped. A screen point is good only while the
 * camera stands still, so tests look the tile up again after the camera has moved.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Physics;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Tests.Estate.Screen;

/// <summary>Taps on the estate: the ground tile or the decoration tapped is named; anything else is not a tap on the ground.</summary>
public sealed class EstateTapTests : IDisposable
{
    /// <summary>
    /// Has no behavior of its own: its presence on an object is what marks that object as handling
    /// touches itself.
    /// </summary>
    private sealed class Picker : Component, IInteractablePicker;

    private readonly EstateScreen _estate = new();
    private readonly List<IsoTransform> _tapped = new();
    private readonly TapPlayerController _tap;

    public EstateTapTests()
    {
        // The opening camera move has to be over first, or a screen point worked out for a tile
        // would be stale by the time it is pressed.
        _estate.Settle();
        _tap = _estate.Road.Find<TapPlayerController>();
        _tap.OnIsoTransformClicked += _tapped.Add;
    }

    public void Dispose() => _estate.Dispose();

    /// <summary>A walk tile of the open area that nothing stands in front of, in the middle of the view.</summary>
    private IsoTransform OpenTile()
    {
        // Throws when no tile fits, so a test fails here with a clear reason and not later on an
        // empty list.
        var view = _estate.View;
        foreach (var node in _estate.Context.Resolve<AreasManager.SceneSettings>().NodesContainer.GameObject.GetComponentsInChildren<IsoTransform>())
        {
            // The middle of the tile's top face: half its height above its position, so a tile of
            // height 1 at height 0 is aimed at 0.5.
            var top = IsoProjection.Default.IsoToWorld(node.Position + new Vector3(0, node.Size.Y / 2f, 0));
            // Keeps the middle half of the view in each direction: with a view 20 wide, a tile may
            // lie up to 5 from the center. That leaves room for the drags and keeps clear of the
            // edges.
            if (Math.Abs(top.X - view.Center.X) > view.Width / 4f || Math.Abs(top.Y - view.Center.Y) > view.Height / 4f) continue;
            var ray = IsoRay.FromWorldPoint(top, IsoProjection.Default);
            // The tile counts only if the ray meets it first; otherwise something else on the
            // ground layers covers that point and would be named in its place.
            if (IsoPhysics.Raycast(_estate.World, ray, float.PositiveInfinity, EstateLayers.GroundMask, out var hit) && hit.Collider.IsoTransform == node) return node;
        }
        throw new InvalidOperationException("No open walk tile in the view.");
    }

    private Vector2 TopOf(IsoTransform tile) => _estate.ScreenOfIso(tile.Position + new Vector3(0, tile.Size.Y / 2f, 0));

    /// <summary>
    /// The press lasts heldFrames frames, at least one, since the first step follows the pointer
    /// going down. A releaseAt move gets no frame of its own: move and release are both seen in the
    /// next step. The two steps at the end let the tap be handled before the caller looks.
    /// </summary>
    private void Press(Vector2 at, int heldFrames, Vector2? releaseAt = null)
    {
        _estate.Host.PointerDown(at);
        _estate.Host.Step();
        for (var i = 1; i < heldFrames; i++) _estate.Host.Step();
        if (releaseAt is { } to) _estate.Host.PointerMove(to);
        _estate.Host.PointerUp();
        _estate.Host.Step(2);
    }

    [Theory]
    [InlineData(6, true)] // 0.1 s
    [InlineData(14, true)] // 0.23 s
    [InlineData(18, false)] // 0.3 s: a long press, not a tap
    public void A_quick_press_and_release_on_the_ground_names_that_tile_once(int heldFrames, bool tap)
    {
        var tile = OpenTile();
        Press(TopOf(tile), heldFrames);
        // Comparing whole lists also catches a tile named twice.
        Assert.Equal(tap ? [tile] : [], _tapped);
    }

    [Fact]
    public void A_tap_on_a_decoration_names_the_decoration_standing_there()
    {
        var fountain = _estate.World.FindObject("A01_Fountain")!.GetComponent<IsoTransform>()!;
        Press(_estate.ScreenOfIso(fountain.Position + new Vector3(0, 1f, 0)), 4);
        Assert.Equal([fountain], _tapped);
    }

    [Fact]
    public void A_drag_of_the_camera_is_not_a_tap_but_a_press_that_wobbles_a_little_is()
    {
        var tile = OpenTile();
        // The release lies 120 pixels away, against about 11 for the wobble below (10 across and 5
        // down), with the same four frames held.
        Press(TopOf(tile), 4, releaseAt: TopOf(tile) + new Vector2(120, 0));
        Assert.Empty(_tapped);
        // Lets the camera come to rest after the drag; the tile is then looked up anew because the
        // view may have shifted.
        _estate.Host.Advance(0.6);
        tile = OpenTile();
        Press(TopOf(tile), 4, releaseAt: TopOf(tile) + new Vector2(10, 5));
        Assert.Equal([tile], _tapped);
    }

    [Fact]
    public void Taps_name_nothing_while_camera_cinematics_play()
    {
        var spot = _estate.Scene.CreateObject("Cinematic Spot");
        // The spot is the camera's own position, so the view hardly changes while the cinematic
        // plays and open tiles stay in reach.
        spot.Transform.Position = _estate.Camera.Transform.Position;
        var ended = false;
        _estate.Context.Resolve<Orvani.Lunaveils.Cutscenes.NewCinematicsController>().Play([spot.Transform], () => ended = true);

        Press(TopOf(OpenTile()), 4);
        Assert.Empty(_tapped);
        _estate.Host.Advance(1.2);
        Assert.True(ended);
        var tile = OpenTile();
        Press(TopOf(tile), 4);
        Assert.Equal([tile], _tapped);
    }

    [Fact]
    public void While_camera_cinematics_play_the_player_cannot_walk_and_the_camera_has_neither_bounds_nor_pan_and_zoom_and_all_comes_back_after()
    {
        var older = _estate.Camera.GetComponent<CinematicsController>()!;
        var agent = _estate.Player.GetComponent<PathfindingAgent>()!;
        var bounds = _estate.Camera.GetComponent<CameraGeometryColliderPositionOverrider>()!;
        var spots = new[] { new Vector3(1, 1, 0), new Vector3(-1, 0, 0) }.Select(p =>
        {
            var spot = _estate.Scene.CreateObject("Cinematic Spot");
            spot.Transform.Position = _estate.Camera.Transform.Position + p;
            return spot.Transform;
        }).ToArray();
        // The older controller's targets are sized against the default camera size.
        _estate.Camera.OrthographicSize = 7.5f;
        Assert.Equal(1.5f, older.CreateTarget(spots[0], 1f, 1f, global::Lunaveils.Engine.Graphics.CinematicEaseType.EaseOut).Zoom);
        var reached = false;
        // Subscribed before Play so that neither of the two arrivals can be missed; the 2 matches
        // the number of spots.
        using var waiting = R3.ObservableSubscribeExtensions.Subscribe(older.WaitTargetsReached(2), _ => reached = true);

        _estate.Context.Resolve<Orvani.Lunaveils.Cutscenes.NewCinematicsController>().Play(spots, null);
        _estate.Host.Step();

        // Play was called on the newer controller, yet the older one on the camera reports playing
        // too, so code that asks either gets the same answer.
        Assert.True(older.IsPlaying);
        Assert.False(agent.CanMove);
        Assert.False(bounds.Enabled);
        Assert.True(_estate.PanAndZoom.IsHeld);

        _estate.Host.Advance(2.5);

        Assert.True(reached);
        Assert.Contains("Cinematic target reached: 1", _estate.Road.Lines(global::Lunaveils.Engine.Logging.LogLevel.Info));
        Assert.False(older.IsPlaying);
        Assert.True(agent.CanMove);
        Assert.True(bounds.Enabled);
        Assert.False(_estate.PanAndZoom.IsHeld);
    }

    [Fact]
    public void The_older_cinematics_model_lists_every_quest_once_by_id_and_finds_one()
    {
        var model = _estate.Camera.GetComponent<CinematicsModel>()!;
        // One entry exists before the fetch and its id is also in the JSON, which is out of order.
        // One plus three less the duplicate gives three sorted entries, and the second fetch must
        // add none.
        model.cinematicsDatas.Add(new CinematicsData { Id = "A01-D01-02" });
        model.jsonData = """[{"questID":"A01-D02-01","require":[]},{"questID":"A01-D01-02","require":[]},{"questID":"A01-D01-01","require":[]}]""";

        model.FetchData();
        model.FetchData();

        Assert.Equal(["A01-D01-01", "A01-D01-02", "A01-D02-01"], model.cinematicsDatas.Select(d => d.Id));
        Assert.Empty(model.GetData("A01-D02-01")!.CinematicsTargets);
        Assert.Null(model.GetData("A09-D09-09"));
    }

    [Fact]
    public void A_tap_on_the_level_button_or_on_the_window_it_opens_names_nothing()
    {
        // Found before the window opens, because the same screen point is pressed again once the
        // window lies over it.
        var tile = OpenTile();
        var play = _estate.Road.Find<EnvironmentViewController>().playButton!.RectTransform.ScreenRect.Center;
        Press(play, 3);
        _estate.Host.Advance(1);
        Assert.NotNull(_estate.Road.TryFind<Orvani.Lunaveils.Level.CanvasGUILoadoutBooster>());
        Press(TopOf(tile), 3);
        Assert.Empty(_tapped);
    }

    [Theory]
    [InlineData(true, false, false)] // an object that handles touches itself
    [InlineData(false, true, false)] // an interactable object while a dialogue is open
    [InlineData(false, false, true)] // an interactable object that handles nothing: the ground under it
    public void An_interactable_object_under_the_tap_keeps_it_from_the_ground_when_it_handles_it_or_a_dialogue_is_open(bool picker, bool dialogue, bool ground)
    {
        var tile = OpenTile();
        var at = TopOf(tile);
        var world = _estate.Camera.ScreenToWorld(at);
        var go = _estate.Scene.CreateObject("Interactable");
        go.Transform.Position = new Vector3(world, 0);
        go.AddComponent<BoxCollider2D>().Layer = EstateLayers.Interactable;
        if (picker) go.AddComponent<Picker>();
        if (dialogue) _estate.Context.Resolve<DialogueUIController>().ShowRandomDialogue();
        // One frame for the new collider, and the dialogue if there is one, to take effect before
        // the press.
        _estate.Host.Step();

        Press(at, 4);
        Assert.Equal(ground ? [tile] : [], _tapped);

        // With nothing interactable under it the tap reaches the ground, unless a dialogue is open: its screen takes
        // every tap for its own lines.
        _estate.World.Destroy(go);
        _estate.Host.Step();
        _tapped.Clear();
        Press(at, 4);
        Assert.Equal(dialogue ? [] : [tile], _tapped);
    }

    [Fact]
    public void During_camera_cinematics_a_tap_names_nothing()
    {
        var playing = true;
        // The check is replaced by a local flag, so the rule is tested without a real cinematic.
        // The lambda reads the flag when it is called, so changing the variable below is enough.
        _tap.cinematicsPlaying = () => playing;
        var tile = OpenTile();
        Press(TopOf(tile), 4);
        Assert.Empty(_tapped);
        playing = false;
        Press(TopOf(tile), 4);
        Assert.Equal([tile], _tapped);
    }
}
