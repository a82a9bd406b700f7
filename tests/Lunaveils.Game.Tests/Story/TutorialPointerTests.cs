/*
 * Checks the tutorial components that place a mask or an arrow over a target and pass a click on
 * to a named control. The World helper builds a headless host with a known camera and canvas, so
 * expected positions can be worked out by hand in pixels. Each test adds a component, sets its
 * fields, steps a few frames so it can find its target and lay itself out, and compares the
 * result. Some then move the target or the camera and step again to see what is followed.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Tests.Story;

/// <summary>The tutorials' masks and arrows: where they sit on the screen over a point of the world or a UI element.</summary>
public sealed class TutorialPointerTests
{
    /// <summary>A world with a main camera (5 units high) drawing to <paramref name="viewport"/>, and a full-screen canvas.</summary>
    private static (HeadlessHost Host, CameraView Camera, GameObject Canvas) World(Rect viewport)
    {
        var host = new HeadlessHost();
        var camera = host.World.CreateObject("Main Camera").AddComponent<CameraView>();
        // This is half the visible height, so the view spans 10 world units from top to bottom;
        // the pixel sums in the tests depend on that.
        camera.OrthographicSize = 5f;
        camera.Camera.Viewport = viewport;
        // Off the origin on purpose, so a mask that ignored the camera's position would land in
        // the wrong place.
        camera.Transform.Position = new Vector3(1f, -2f, 0f);
        var canvas = host.World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        return (host, camera, canvas);
    }

    /// <summary>
    /// One portrait and one landscape viewport, to show that the scale comes from the height alone.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1920f)]
    [InlineData(1500f, 1000f)]
    public void A_mask_on_a_scene_object_sits_over_its_screen_point_at_its_world_size_and_keeps_the_first_position(float width, float height)
    {
        var (host, camera, canvas) = World(new Rect(0, 0, width, height));
        // The discard-like name still holds the host, which is disposed when the test ends, even
        // after a failed assertion.
        using var _ = host;
        var fountain = host.World.CreateObject("Fountain");
        fountain.Transform.Position = new Vector3(3f, 1f, 0f);
        var go = canvas.UIChild("Mask").GameObject;
        var mask = go.AddComponent<MaskPositionAdjusterExtended>();
        mask.gameObjectName = "Fountain";
        mask.offset = new Vector2(0f, 0.5f);
        mask.SetWorldScale(2f, 1f);

        host.Step(3);

        var rect = go.GetComponent<RectTransform>()!;
        // Pixels per world unit: the viewport height over the 10 visible units, so 192 for 1920
        // and 100 for 1000.
        var ppu = height / 10f;
        Assert.True(mask.found);
        Assert.Equal(camera.WorldToScreen(new Vector2(3f, 1.5f)), rect.AnchoredPosition);
        Assert.Equal(new Vector2(2f * ppu, ppu), rect.SizeDelta);
        // The same point worked out without the camera's own conversion. The target (3, 1.5) lies
        // 2 right of and 3.5 above the camera at (1, -2), and screen y grows downwards. For 1080
        // by 1920 that is 540 + 384 = 924 and 960 - 672 = 288.
        Assert.Equal(new Vector2(width / 2f + 2f * ppu, height / 2f - 3.5f * ppu), rect.AnchoredPosition);

        // Found once: the mask stays where the fountain was, but still follows the camera.
        fountain.Transform.Position = new Vector3(-4f, 0f, 0f);
        camera.Transform.Position = new Vector3(0f, -2f, 0f);
        host.Step(2);
        // Expects the old world point (3, 1.5) through the moved camera: following the fountain to
        // (-4, 0) would fail, and so would freezing the screen position.
        Assert.Equal(camera.WorldToScreen(new Vector2(3f, 1.5f)), rect.AnchoredPosition);
    }

    [Fact]
    public void A_mask_whose_object_never_appears_keeps_looking_and_stays_at_its_stored_place()
    {
        var (host, camera, canvas) = World(new Rect(0, 0, 1080, 1920));
        using var _ = host;
        var go = canvas.UIChild("Mask").GameObject;
        var mask = go.AddComponent<MaskPositionAdjusterExtended>();
        mask.findById = true;
        mask.gameObjectId = "NOWHERE";
        host.Step(120);
        Assert.False(mask.found);
        // With no target and no offset set, the stored place is the world origin, which this
        // camera shows at (348, 576).
        Assert.Equal(camera.WorldToScreen(Vector2.Zero), go.GetComponent<RectTransform>()!.AnchoredPosition);

        // Created after 120 fruitless frames, so it is found only if the search is still being
        // repeated.
        var late = host.World.CreateObject("Late");
        late.AddComponent<Orvani.Lunaveils.Foundation.GameObjectIdentifier>().Id = "NOWHERE";
        late.Transform.Position = new Vector3(1f, 1f, 0f);
        host.Step(2);
        Assert.True(mask.found);
    }

    /// <summary>
    /// The direction is where the arrow points, so the arrow stands on the opposite side: Left puts
    /// it to the right of the target (dx 1), and Up puts it below in sense but at a smaller screen
    /// y.
    /// </summary>
    [Theory]
    [InlineData(ArrowDirection.None, 0f, 0f, 0f)]
    [InlineData(ArrowDirection.Left, 1f, 0f, 180f)]
    [InlineData(ArrowDirection.Right, -1f, 0f, 0f)]
    [InlineData(ArrowDirection.Up, 0f, -1f, 90f)]
    [InlineData(ArrowDirection.Down, 0f, 1f, -90f)]
    public void An_arrow_stands_beside_its_target_on_the_named_side_and_points_at_it(ArrowDirection direction, float dx, float dy, float angle)
    {
        var (host, _, canvas) = World(new Rect(0, 0, 1080, 1920));
        using var __ = host;
        var target = canvas.UIChild("Button").Place(Vector2.Zero, new Vector2(200, 100), new Vector2(400, 800), Vector2.Zero).GameObject;
        var go = canvas.UIChild("Arrow").GameObject;
        var view = go.AddComponent<TutorialArrowView>();
        // An odd starting angle, so the None case can show that the angle is left alone instead of
        // being reset to zero.
        view.angle = 33f;
        var arrow = go.AddComponent<AdjustArrowToGameObject>();
        arrow.targetGameObject = target;
        arrow.arrowPosition = direction;
        arrow.arrowSprite = view;
        arrow.size = new Vector2(120, 120);
        arrow.offsetDistance = 10f;

        host.Step(3);

        var rect = go.GetComponent<RectTransform>()!.ScreenRect;
        // The button's centre is (400, 800) plus half of 200 by 100. The arrow's centre is away
        // from it by half the button, half the arrow and the gap: 170 pixels sideways or 120 up or
        // down. Left therefore gives (670, 850), and None stays on the centre.
        var centre = new Vector2(500, 850) + new Vector2(dx * (100f + 60f + 10f), dy * (50f + 60f + 10f));
        Assert.Equal(centre, rect.Center);
        Assert.Equal(new Vector2(120, 120), rect.Size);
        Assert.Equal(direction == ArrowDirection.None ? 33f : angle, view.angle);

        // It follows the target.
        target.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(300, 700);
        host.Step(1);
        // The target went from (400, 800) to (300, 700), so the arrow must shift by the same 100
        // pixels on both axes.
        Assert.Equal(centre - new Vector2(100, 100), go.GetComponent<RectTransform>()!.ScreenRect.Center);
    }

    [Theory]
    [InlineData(InteractableType.BUTTON, "Play", 1, false)]
    [InlineData(InteractableType.TOGGLE, "Booster", 0, true)]
    [InlineData(InteractableType.BUTTON, "Nothing", 0, false)]
    public void A_passed_click_works_only_the_named_control(InteractableType type, string name, int clicks, bool toggled)
    {
        var (host, _, canvas) = World(new Rect(0, 0, 1080, 1920));
        using var _ = host;
        var play = canvas.UIChild("Play").GameObject.AddComponent<Button>();
        var other = canvas.UIChild("Other").GameObject.AddComponent<Button>();
        var booster = canvas.UIChild("Booster").GameObject;
        // The toggle sits on a child called Card while the test names Booster, so the control has
        // to be found beneath the named object.
        var toggle = booster.UIChild("Card").GameObject.AddComponent<Toggle>();
        var clicked = 0;
        var otherClicked = 0;
        play.OnClick.AddListener(() => clicked++);
        other.OnClick.AddListener(() => otherClicked++);
        var passer = canvas.UIChild("Mask").GameObject;
        passer.AddComponent<Button>();
        var pass = passer.AddComponent<PassClickEventOnClick>();
        pass.interactableType = type;
        pass.interactableName = name;
        // Gives the components a frame to start before the click is made.
        host.Step(1);

        passer.GetComponent<Button>()!.Click();

        // One comparison covers the named control, the bystander button that must stay at zero,
        // and the toggle. With the name Nothing, the click must pass without effect or exception.
        Assert.Equal((clicks, 0, toggled), (clicked, otherClicked, toggle.IsOn));
    }
}
