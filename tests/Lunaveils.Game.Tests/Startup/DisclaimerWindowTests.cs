/*
 * Opens the first scene and checks its disclaimer, warning and suggestion windows in turn, one for
 * each theory case. Hear subscribes to the event only that window type has, while the close event
 * comes from their shared SimpleChoiceWindow base. Both buttons are pressed once with the window
 * shown and once with it hidden, and the list of heard events must hold just the first pair.
 */
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.App;

namespace Orvani.Lunaveils.Tests.Startup;

/// <summary>The first scene's three simple windows: each button raises its own event while the window shows.</summary>
public sealed class DisclaimerWindowTests
{
    public static TheoryData<string> Windows() => new("disclaimer", "warning", "suggestion");

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_shown_window_raises_the_event_of_the_button_pressed_and_a_hidden_one_none(string name)
    {
        // A device language the game does not offer keeps the first scene on its language window.
        using var road = new RoadWorld(new RoadOptions { DeviceLanguage = "French" });
        road.Open();
        road.Host.Step(2);
        var controller = road.Find<DisclaimerSceneController>();
        var heard = new List<string>();
        (SimpleChoiceWindow window, Button first) = name switch
        {
            "disclaimer" => Hear(controller.disclaimerWindow!, w => w.okButton!, w => w.onOKClickedEvent += () => heard.Add("ok")),
            "warning" => Hear(controller.warningWindow!, w => w.okButton!, w => w.onOKClickedEvent += () => heard.Add("ok")),
            _ => Hear(controller.suggestionWindow!, w => w.gotoSettingsButton!, w => w.onGotoSettingsClickedEvent += () => heard.Add("settings")),
        };
        window.onCloseClickedEvent += () => heard.Add("close");
        controller.changeLanguageWindow!.GameObject.SetActive(false);

        window.GameObject.SetActive(true);
        road.Settle();
        road.Tap(first);
        road.Tap(window.closeButton!);
        window.GameObject.SetActive(false);
        // A hidden button cannot be reached by a tap, so the click is invoked directly; the window
        // itself has to keep quiet.
        first.OnClick.Invoke();
        window.closeButton!.OnClick.Invoke();

        Assert.Equal([name == "suggestion" ? "settings" : "ok", "close"], heard);
    }

    /// <summary>
    /// Generic so that each caller can reach its own window's button and event, while the result is
    /// handed back as the shared base type.
    /// </summary>
    private static (SimpleChoiceWindow, Button) Hear<T>(T window, Func<T, Button> first, Action<T> listen) where T : SimpleChoiceWindow
    {
        listen(window);
        return (window, first(window));
    }
}
