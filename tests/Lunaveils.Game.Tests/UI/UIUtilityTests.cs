/*
 * Checks the small UI helpers apart from the window framework: timers, image variants, floating
 * and delayed buttons, toggle companions, the simple window, sprite lookup, typed text and canvas
 * placement. Tests that need a world take a bare one from UIFixture.NewHost, add just the objects
 * concerned, then run frames or advance time and read the result. The snapping and sprite lookup
 * tests work without a world. No state is shared between tests. Where time matters, the amounts
 * advanced fall clearly before or after the moment under test.
 */
using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.UI;
using Quenlo.UI;

namespace Orvani.Lunaveils.Tests.UI;

public class UIUtilityTests
{
    /// <summary>
    /// Deadlines have to come from the world's clock, the one host.Advance moves; the machine's
    /// clock would not follow the test.
    /// </summary>
    private static DateTime Now(HeadlessHost host) => host.World.TimeProvider.GetLocalNow().DateTime;

    [Fact]
    public void A_countdown_writes_the_time_left_every_frame_and_expires_once()
    {
        using var host = UIFixture.NewHost(out _);
        var go = host.World.CreateObject("Timer");
        var timer = go.AddComponent<UITimer>();
        timer.textTimer = go.AddComponent<Text>();
        var updates = 0;
        var expired = 0;
        timer.onTimerUpdate = _ => updates++;
        timer.onTimerExpired = () => expired++;

        // 65 seconds is 1 minute and 5 seconds, and the text is there before any frame has run.
        timer.StartTimer(Now(host).AddSeconds(65));
        Assert.Equal("01:05", timer.textTimer.Value);
        host.Advance(10);
        Assert.Equal("00:55", timer.textTimer.Value);
        // One update a second would give about 10 by now, so a count over 500 shows that the
        // callback runs per frame.
        Assert.True(updates > 500);
        // 10 + 56 = 66 seconds, one past the deadline.
        host.Advance(56);

        Assert.Equal(1, expired);
        // Expiring clears both the callback and the coroutine, so a timer that is started again
        // needs its callback set again.
        Assert.Null(timer.onTimerExpired);
        Assert.Null(timer.coroutineTimer);
        Assert.Equal("00:00", timer.textTimer.Value);
    }

    [Fact]
    public void A_countdown_already_over_expires_at_once_without_text_and_a_stopped_one_never_does()
    {
        using var host = UIFixture.NewHost(out _);
        var go = host.World.CreateObject("Timer");
        var timer = go.AddComponent<UITimer>();
        timer.textTimer = go.AddComponent<Text>();
        timer.textTimer.Value = "untouched";
        var expired = 0;
        timer.onTimerExpired = () => expired++;

        // The deadline is a second in the past, so the callback runs inside StartTimer itself and
        // the text is never written.
        timer.StartTimer(Now(host).AddSeconds(-1));
        Assert.Equal(1, expired);
        Assert.Equal("untouched", timer.textTimer.Value);

        // The first expiry cleared the callback. Without setting it again, a timer that wrongly
        // expired below would go unnoticed.
        timer.onTimerExpired = () => expired++;
        timer.StartTimer(Now(host).AddSeconds(2));
        timer.StopTimer();
        // Three seconds goes past the two-second deadline, so a countdown still running would
        // raise the count to 2.
        host.Advance(3);
        timer.StartTimer(Now(host).AddSeconds(2));
        // Destroying the object must end a running countdown just as StopTimer does.
        host.World.DestroyImmediate(go);
        host.Advance(3);
        Assert.Equal(1, expired);
    }

    /// <summary>
    /// With three sprites, index 7 loops to 7 mod 3 = 1 and clamps to the last index, 2. An index
    /// of -1 gives 0 in both modes; looping does not wrap it round to 2.
    /// </summary>
    [Theory]
    [InlineData(7, VariantOverlapMode.LOOP, 1)]
    [InlineData(7, VariantOverlapMode.CLAMP_MAX, 2)]
    [InlineData(-1, VariantOverlapMode.LOOP, 0)]
    [InlineData(-1, VariantOverlapMode.CLAMP_MAX, 0)]
    [InlineData(1, VariantOverlapMode.CLAMP_MAX, 1)]
    public void An_image_variant_loops_or_clamps_its_index(int index, VariantOverlapMode mode, int shown)
    {
        using var host = UIFixture.NewHost(out _);
        var sprites = Enumerable.Range(0, 3).Select(i => Sprite.FromPainter("v" + i, Vector2.One, static (_, _, _) => { })).ToArray();
        var setter = host.World.CreateObject("Variant").AddComponent<ImageVariantSetter>();
        // The test never assigns setter.image: the setter has to find this component on its own
        // object.
        setter.GameObject.AddComponent<Image>();
        setter.spritesVariant = sprites;
        setter.overlapMode = mode;

        setter.SetVariant(index);

        Assert.Same(sprites[shown], setter.image!.Sprite);
    }

    /// <summary>
    /// Half the 120-wide button is 60, so its centre rests at x 60 or 1020 on the 1080-wide area.
    /// The halves meet at 540, which sends 539 to the left. Height is kept, except in the outer
    /// tenths of 1920: 100 is below 192 and goes to 60, 1800 is above 1728 and goes to 1860.
    /// </summary>
    [Theory]
    [InlineData(900, 960, 1020, 960)]   // right half, middle height: the right edge at that height
    [InlineData(900, 1800, 1020, 1860)] // right half, bottom tenth: the lower-right corner
    [InlineData(200, 100, 60, 60)]      // left half, top tenth: the upper-left corner
    [InlineData(539, 500, 60, 500)]
    public void A_released_floating_button_rests_against_the_nearest_edge(float x, float y, float restX, float restY)
        => Assert.Equal(new Vector2(restX, restY), FloatingDraggableUI.SnapTarget(new Vector2(x, y), new Vector2(1080, 1920), new Vector2(120, 120)));

    [Fact]
    public void Dragging_the_floating_button_moves_it_without_pressing_it_and_lets_it_snap()
    {
        using var host = UIFixture.NewHost(out _);
        var canvas = host.World.CreateCanvas("HUD");
        var rect = canvas.GameObject.UIChild("Floating").Place(Vector2.Zero, new Vector2(120, 120), new Vector2(300, 600), new Vector2(0.5f, 0.5f));
        var button = rect.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var floating = rect.GameObject.AddComponent<FloatingDraggableUI>();
        // So fast that the button keeps up with the pointer, and lag while following does not
        // affect where it is released.
        floating.followSpeed = 100_000;
        host.Step();

        // The release at x 800 is in the right half, so the button should end at 1020 with its
        // height of 900 kept.
        host.Drag(new Vector2(300, 600), new Vector2(800, 900), moveFrames: 6);
        // Gives the snap the frames it needs to reach the edge before the position is read.
        host.Step(10);

        Assert.Equal(0, clicks);
        Assert.Equal(new Vector2(1020, 900), floating.Position);
        Assert.False(floating.isMoving);
        Assert.True(button.Interactable);
        // The drag must not leave the button dead: a plain tap where it now rests counts as the
        // first click.
        host.Tap(floating.Position);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_delayed_button_cannot_be_pressed_in_its_first_three_seconds_of_game_time()
    {
        using var host = UIFixture.NewHost(out _);
        var button = host.World.CreateCanvas("C").GameObject.UIChild("B").GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.GameObject.AddComponent<DelayedEnableButton>();
        host.Step();

        // 2.9 seconds stays short of the three and the further 0.2 goes past them, so the two
        // clicks fall on either side of the limit.
        host.Advance(2.9);
        button.Click();
        Assert.Equal(0, clicks);
        host.Advance(0.2);
        button.Click();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Toggle_companions_follow_their_toggle()
    {
        using var host = UIFixture.NewHost(out _);
        var go = host.World.CreateCanvas("C").GameObject.UIChild("Toggle").GameObject;
        var toggle = go.AddComponent<Toggle>();
        var on = go.CreateChild("On");
        var off = go.CreateChild("Off");
        var switcher = go.AddComponent<ActivateObjectOnToggle>();
        switcher.activeGameObject = on;
        switcher.inActiveGameObject = off;
        var text = go.CreateChild("Text").AddComponent<Text>();
        // The object is off while the label is added, so toggleText is set before the component
        // wakes. Switching the object on then writes the text for the toggle's present state.
        go.SetActive(false);
        var label = go.AddComponent<ChangeTextOnToggle>();
        label.toggleText = text;
        go.SetActive(true);
        Assert.Equal("OFF", text.Value);
        host.Step();

        // No frame runs between setting IsOn and the checks, so both companions must react within
        // the assignment.
        toggle.IsOn = true;
        Assert.Equal("ON", text.Value);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        toggle.IsOn = false;
        Assert.Equal("OFF", text.Value);
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
    }

    [Fact]
    public void The_simple_window_shows_and_hides_by_its_active_flag_with_events_around_both()
    {
        using var host = UIFixture.NewHost(out _);
        var window = host.World.CreateObject("Window").AddComponent<UIWindow>();
        // Starts hidden, so that the first ToggleShow is a show.
        window.GameObject.SetActive(false);
        var blocker = host.World.CreateObject("Blocker");
        blocker.SetActive(false);
        window.collisionBlocker = blocker;
        var journal = new List<string>();
        window.OnShowBegins += _ => journal.Add("show begins");
        window.OnShowComplete += _ => journal.Add("show complete");
        window.OnHideBegins += _ => journal.Add("hide begins");
        window.OnHideComplete += _ => journal.Add("hide complete");

        window.ToggleShow();
        Assert.True(blocker.ActiveSelf);
        window.OnBackButton();
        Assert.False(window.GameObject.ActiveSelf);
        Assert.True(blocker.ActiveSelf); // the blocker keeps its state on hide
        // The back button has left the window inactive, so this toggle shows it a second time.
        window.ToggleShow();

        // The test runs no frames, so each begin and complete pair is raised within the call that
        // caused it.
        Assert.Equal(["show begins", "show complete", "hide begins", "hide complete", "show begins", "show complete"], journal);
    }

    [Fact]
    public void A_missing_sprite_key_is_reported_and_gives_none()
    {
        var log = new MemoryLogSink();
        var settings = new SpriteDictionarySettings(new global::Lunaveils.Engine.Logging.Logger(log));
        var sprite = Sprite.FromPainter("coin", Vector2.One, static (_, _, _) => { });
        settings.spritesDictionary["coin"] = sprite;

        Assert.Same(sprite, settings.GetSprite("coin"));
        // An unknown key gives null and a warning naming the key, not an exception.
        Assert.Null(settings.GetSprite("gem"));
        Assert.Contains(log.Lines, l => l is { Level: LogLevel.Warning, Message: "No sprite found in dictionary with key gem" });
    }

    [Fact]
    public void Typed_text_appears_letter_by_letter()
    {
        using var host = UIFixture.NewHost(out _);
        var text = host.World.CreateObject("Line").AddComponent<Text>();
        var done = 0;
        var writer = text.SetTypeText("Hello there", 10);
        // Subscribing after the call is early enough, because no letter appears until time passes.
        writer.Completed += () => done++;
        Assert.Same(writer, text.GetComponent<TypewriterText>());
        Assert.Equal("", text.Value);

        // At 10 letters a second, 0.52 seconds gives 5 letters; the extra 0.02 keeps the check off
        // the exact boundary. All 11 letters need 1.1 seconds, which the next advance passes.
        host.Advance(0.52);
        Assert.Equal("Hello", text.Value);
        host.Advance(1);
        Assert.Equal("Hello there", text.Value);
        Assert.Equal(1, done);
        // A second call reuses the writer already on the object, and a speed of 0 writes the whole
        // text at once.
        Assert.Same(writer, text.SetTypeText("Again", 0));
        Assert.Equal("Again", text.Value);
    }

    [Fact]
    public void A_world_point_is_placed_relative_to_the_canvas_centre()
    {
        using var host = UIFixture.NewHost(out _);
        var camera = host.World.CreateObject("Camera").AddComponent<CameraView>();
        var canvas = host.World.CreateCanvas("UI");
        var at = host.World.CreateObject("Target");
        // A target at the camera's own position must land on the canvas centre, which is zero
        // whatever the canvas size.
        at.Transform.Position = new Vector3(camera.Camera.Position, 0);

        Assert.Equal(Vector2.Zero, UguiUtils.GetCanvasSpacePosition(canvas, at.Transform));
    }
}
