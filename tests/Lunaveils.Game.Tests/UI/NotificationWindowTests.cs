/*
 * Checks notification windows that are filled from a data record: keyed texts, images and buttons,
 * a lifetime, and generated ids. A helper builds the window inactive, the test hands over the
 * record, and a second helper activates the window and shows it. That order matters, since the
 * lifetime counts from the moment of enabling. One test instead lets a model component deliver its
 * authored record when it is activated.
 */
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Tests.UI;

public class NotificationWindowTests
{
    /// <summary>A notification window with one label, one image and two buttons, built inactive so data comes first.</summary>
    private static NotificationWindow Build(HeadlessHost host, out Button ok, out Button later)
    {
        var go = host.World.CreateObject("Notification");
        // Switched off before any component is added, so nothing is enabled until a test shows the
        // window.
        go.SetActive(false);
        var window = go.AddComponent<NotificationWindow>();
        window.canvas = go.AddComponent<Canvas>();
        window.labelTitle = go.UIChild("Title").GameObject.AddComponent<Text>();
        window.Labels["body"] = go.UIChild("Body").GameObject.AddComponent<Text>();
        window.Images["icon"] = go.UIChild("Icon").GameObject.AddComponent<Image>();
        ok = go.UIChild("Ok").GameObject.AddComponent<Button>();
        // The caption sits on a child object, where the test later finds it by searching the
        // button's children. The other button has no text, which matches its null caption in the
        // record.
        ok.GameObject.UIChild("Caption").GameObject.AddComponent<Text>().Value = "OK";
        later = go.UIChild("Later").GameObject.AddComponent<Button>();
        window.Buttons["ok"] = ok;
        window.Buttons["later"] = later;
        window.closeButton = go.UIChild("Close").GameObject.AddComponent<Button>();
        return window;
    }

    /// <summary>
    /// Activates first, because the window was built inactive and its lifetime starts with
    /// enabling.
    /// </summary>
    private static void Show(NotificationWindow window)
    {
        window.GameObject.SetActive(true);
        UIWindowGroup.ShowWindow(window, null);
    }

    [Fact]
    public void A_record_fills_the_keyed_texts_images_and_buttons()
    {
        using var host = UIFixture.NewHost(out _);
        var window = Build(host, out var ok, out var later);
        var sprite = Sprite.FromPainter("gift", new System.Numerics.Vector2(10, 10), static (_, _, _) => { });
        var journal = new List<string>();
        // These listeners are added before the data and stand for wiring done in an editor.
        // Setting up the data replaces them, unless a button's record turns OverrideButtonActions
        // off, in which case the record's action runs after the existing listener.
        ok.OnClick.AddListener(() => journal.Add("editor ok"));
        later.OnClick.AddListener(() => journal.Add("editor later"));

        window.SetupData(new NotificationData(-1, "New!",
            new StringStringDictionary { ["body"] = "A gift arrived" },
            [new NotificationButton("ok", "Open", hideOnClick: true, () => journal.Add("open")),
             new NotificationButton("later", null, hideOnClick: false, () => journal.Add("later")) { OverrideButtonActions = false }],
            new StringNotificationSpriteDictionary { ["icon"] = new NotificationSprite(sprite, default) }));
        Show(window);

        Assert.Equal("New!", window.labelTitle!.Value);
        Assert.Equal("A gift arrived", window.Labels["body"].Value);
        Assert.Same(sprite, window.Images["icon"].Sprite);
        Assert.Equal(Color.White, window.Images["icon"].Color); // an unset colour shows the sprite in white
        Assert.Equal("Open", ok.GetComponentInChildren<Text>()!.Value);

        // This button is clicked first because its record does not hide the window; the other one
        // does, which would spoil the check that the canvas is still enabled.
        later.Click();
        Assert.Equal(["editor later", "later"], journal); // kept its own listener
        Assert.True(window.IsCanvasEnabled);
        ok.Click();
        Assert.Equal(["editor later", "later", "open"], journal); // its editor listener was replaced
        Assert.False(window.IsCanvasEnabled); // and the window hid
    }

    /// <summary>
    /// Zero and negative lifetimes mean no limit. With 3 seconds, the window is still there at 2.9
    /// and gone at 3.1; had the 5 seconds before enabling counted, it would have been gone at the
    /// first check.
    /// </summary>
    [Theory]
    [InlineData(-1f, false)]
    [InlineData(0f, false)]
    [InlineData(3f, true)]
    public void A_lifetime_hides_the_window_that_many_seconds_after_it_was_enabled(float lifetime, bool hides)
    {
        using var host = UIFixture.NewHost(out _);
        var window = Build(host, out _, out _);
        window.SetupData(new NotificationData { LifeTime = lifetime });
        host.Advance(5); // time before the window is enabled does not count
        Show(window);

        host.Advance(2.9);
        Assert.True(window.IsCanvasEnabled);
        host.Advance(0.2);
        Assert.Equal(!hides, window.IsCanvasEnabled);
    }

    [Fact]
    public void The_close_button_hides_it_and_a_key_the_window_lacks_is_reported_by_name()
    {
        using var host = UIFixture.NewHost(out var log);
        var window = Build(host, out _, out _);
        // The window has a "body" label but no "footer". The unknown key is logged by name instead
        // of throwing, and the window stays usable, as the close click shows.
        window.SetupData(new NotificationData { Messages = new StringStringDictionary { ["footer"] = "x" } });
        Show(window);

        log.ExpectError("has no label \"footer\"");
        window.closeButton!.Click();
        Assert.False(window.IsCanvasEnabled);
    }

    [Fact]
    public void Authored_data_reaches_its_window_when_the_model_is_created()
    {
        using var host = UIFixture.NewHost(out _);
        var window = Build(host, out _, out _);
        var holder = host.World.CreateObject("Model");
        // Kept inactive while its fields are assigned, so that activating it below runs the model
        // with both the record and the window in place. The window itself stays inactive, yet
        // still receives the data.
        holder.SetActive(false);
        var model = holder.AddComponent<SimpleNotificationModel>();
        model.notificationData = new NotificationData { Title = "Hello", LifeTime = 2 };
        model.notificationWindow = window;

        holder.SetActive(true);

        Assert.Equal("Hello", window.labelTitle!.Value);
        Assert.Equal(2, window.lifeTime);
        Assert.StartsWith("Notification", window.Id);
        // Two reads must agree: a generated id is kept, and reading it again does not draw a new
        // number.
        Assert.Equal(window.Id, window.Id);
    }

    [Fact]
    public void Windows_without_an_id_are_numbered_within_their_own_world()
    {
        using var first = UIFixture.NewHost(out _);
        var a = Build(first, out _, out _);
        var b = Build(first, out _, out _);
        Assert.Equal(["Notification1", "Notification2"], new[] { a.Id, b.Id });

        // A second world counts from the start again, whatever the first one made.
        using var second = UIFixture.NewHost(out _);
        var c = Build(second, out _, out _);
        Assert.Equal("Notification1", c.Id);

        var named = Build(second, out _, out _);
        named.Id = "daily-gift";
        Assert.Equal("daily-gift", named.Id);
        // The second world gave out number 1 before the named window was made, so the next unnamed
        // window gets 2 and not 3.
        Assert.Equal("Notification2", Build(second, out _, out _).Id); // a given id takes no number
    }
}
