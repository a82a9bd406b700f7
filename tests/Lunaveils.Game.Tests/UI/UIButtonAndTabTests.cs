/*
 * Checks two components that tie widgets to the UI state: a button behaviour that turns a click
 * into a state request, and a tab behaviour that keeps its looks and pane in step with its toggle.
 * Both are built on inactive objects, injected from the scene's context and then activated, so
 * their dependencies are in place when they are enabled. Results are read from the change requests
 * the fixture recorded, or from which objects are active.
 */
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumButtonBehavior;
using S = Orvani.Lunaveils.UI.EnumState;

namespace Orvani.Lunaveils.Tests.UI;

public class UIButtonAndTabTests
{
    private static Button StateButton(UIFixture ui, EnumButtonBehavior behavior, S target)
    {
        var go = ui.World.CreateCanvas("Buttons").GameObject.UIChild("Button").GameObject;
        // Must stay inactive until the behaviour's fields are set and the tree is injected;
        // activating it earlier would enable the behaviour without them.
        go.SetActive(false);
        var button = go.AddComponent<Button>();
        var behaviour = go.AddComponent<UIButtonBehaviour>();
        behaviour.stateTransitionBehavior = behavior;
        behaviour.targetState = target;
        ui.World.InjectTree(go, ui.Scene.Context!);
        go.SetActive(true);
        return button;
    }

    /// <summary>
    /// The request sent can differ from the one configured: a push goes out as a go-to with the
    /// same target, and a pop drops its target, so IAP_Shop becomes None.
    /// </summary>
    [Theory]
    [InlineData(PushState, S.Settings, GoToState, S.Settings)] // a push is sent as a go-to
    [InlineData(GoToState, S.Lives, GoToState, S.Lives)]
    [InlineData(PopState, S.IAP_Shop, PopState, S.None)]
    public void A_state_button_asks_for_its_change(EnumButtonBehavior behavior, S target, EnumButtonBehavior sent, S sentState)
    {
        using var ui = UIStates.Fixture();
        var button = StateButton(ui, behavior, target);
        // A pop from the only state asks for None, which is refused by name.
        if (sent == PopState) ui.Log.ExpectError("EnumState \"None\" is either EnumState.None");
        button.Click();
        Assert.Equal([(sent, sentState)], ui.Changes);
    }

    [Fact]
    public void A_state_button_does_nothing_while_the_ui_is_not_interactable_or_without_a_behaviour()
    {
        using var ui = UIStates.Fixture();
        var button = StateButton(ui, GoToState, S.Settings);
        ui.Ui.IsInteractable = false;
        button.Click();
        // Restored before the next click, so that the behaviour None is the one reason left for
        // nothing happening.
        ui.Ui.IsInteractable = true;
        StateButton(ui, EnumButtonBehavior.None, S.Settings).Click();
        Assert.Empty(ui.Changes);

        StateButton(ui, GoToState, S.Modal).Click(); // no modal request can come from a button
        ui.Log.ExpectError(UIEvent.ModalStructRequiredError);
        Assert.Empty(ui.Changes);
    }

    [Fact]
    public void A_tab_shows_the_look_of_its_flags_and_takes_its_toggle_when_enabled()
    {
        using var ui = UIStates.Fixture();
        var go = ui.World.CreateCanvas("Tabs").GameObject.UIChild("Tab").GameObject;
        go.SetActive(false);
        var toggle = go.AddComponent<Toggle>();
        // The look objects carry the names the tab behaviour declares as constants, and exist
        // before it is added.
        var looks = go.CreateChild(UITabBehaviour.TweenableGameObjectName);
        var disabled = looks.CreateChild(UITabBehaviour.DisabledConst);
        var inactive = looks.CreateChild(UITabBehaviour.InactiveConst);
        var active = looks.CreateChild(UITabBehaviour.ActiveConst);
        var pane = ui.World.CreateObject("Pane");
        var tab = go.AddComponent<UITabBehaviour>();
        tab.PaneGameObject = pane;
        ui.World.InjectTree(go, ui.Scene.Context!);
        go.SetActive(true);
        ui.Host.Step();
        (bool, bool, bool, bool) Looks() => (active.ActiveSelf, inactive.ActiveSelf, disabled.ActiveSelf, pane.ActiveSelf);
        Assert.Equal((false, true, false, false), Looks());

        toggle.IsOn = true;
        Assert.True(tab.Active);
        Assert.Equal((true, false, false, true), Looks());

        // Disabled outranks active: the tab's Active flag stays true, yet the disabled look shows
        // and the pane hides. The test calls UpdateGameObject after changing the flag to refresh
        // the looks.
        tab.TabEnabled = false;
        tab.UpdateGameObject();
        Assert.Equal((false, false, true, false), Looks());
        toggle.IsOn = false; // ignored while the tab is disabled
        Assert.True(tab.Active);

        // Deactivation puts TabEnabled back to true and Active back to false, and the toggle
        // follows, although it was switched off without effect just before.
        go.SetActive(false); // leaving restores the flags it started with
        Assert.True(tab.TabEnabled);
        Assert.False(tab.Active);
        Assert.False(toggle.IsOn);
    }
}
