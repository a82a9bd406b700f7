/*
 * Checks what the back key does in each UI state, how often it may fire, and when it is ignored.
 * Fixture brings the UI to a starting state and empties the recorded changes, Back presses the key
 * and runs a frame, and the tests then compare the recorded changes, signals or scene switches.
 * Time is advanced by hand between presses, because a press too soon after the last one is
 * swallowed and would hide the rule under test.
 */
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumButtonBehavior;
using S = Orvani.Lunaveils.UI.EnumState;

namespace Orvani.Lunaveils.Tests.UI;

public class BackKeyTests
{
    private static UIFixture Fixture(S state, Action<global::Lunaveils.Engine.DI.Binder>? bindMore = null,
        Action<SceneBuildContext>? buildMore = null, string sceneName = "04-Environment")
    {
        var ui = UIStates.Fixture(bindMore: bindMore, buildMore: buildMore, sceneName: sceneName);
        // A fixture for MainMenu is returned as it was built. Any other state is entered and
        // settled first, and its own change is cleared so that only changes caused by the key are
        // compared.
        if (state != S.MainMenu)
        {
            ui.Event.TriggerChangeActiveState(GoToState, state);
            ui.Settle();
            ui.Changes.Clear();
        }
        return ui;
    }

    private static void Back(UIFixture ui)
    {
        // The press is only queued input until a frame runs, so the two belong together.
        ui.Host.PressBack();
        ui.Host.Step();
    }

    /// <summary>
    /// A gap of 0.1 falls inside the 0.2 second limit and drops the second press, while 0.3 lets it
    /// through. Time scale 0 gives the same counts, so a paused game does not block the key.
    /// </summary>
    [Theory]
    [InlineData(0.1, 1f, 1)]
    [InlineData(0.3, 1f, 2)]
    [InlineData(0.1, 0f, 1)]
    [InlineData(0.3, 0f, 2)]
    public void The_back_key_fires_at_most_once_per_two_tenths_of_a_second_of_real_time(double gap, float timeScale, int expected)
    {
        using var ui = Fixture(S.Empty); // the key does nothing here, so only the signal is counted
        var fired = 0;
        ui.Scene.Context!.Signals.Subscribe<PlayerBackButtonSignal>(() => fired++);
        ui.World.Time.TimeScale = timeScale;

        Back(ui);
        ui.Host.Advance(gap);
        Back(ui);
        // Runs well past the limit, so that the ready flag checked below has had time to return.
        ui.Host.Advance(0.5);

        Assert.Equal(expected, fired);
        Assert.True(ui.Event.isBackButtonReady);
    }

    /// <summary>
    /// A pop names no target and so is recorded with None, while GoToState carries the state to
    /// enter.
    /// </summary>
    [Theory]
    [InlineData(S.Settings, PopState, S.None)]
    [InlineData(S.Lives, PopState, S.None)]
    [InlineData(S.MainMenu_DayComplete, GoToState, S.MainMenu_NewDay)]
    [InlineData(S.MainMenu_NewDay, GoToState, S.Empty)]
    [InlineData(S.Splash_MainMenu, GoToState, S.Splash_Quit)]
    public void The_back_key_changes_state_by_the_active_state(S active, EnumButtonBehavior behavior, S target)
    {
        using var ui = Fixture(active);
        Back(ui);
        Assert.Equal([(behavior, target)], ui.Changes);
    }

    [Theory]
    [InlineData(S.Empty)]
    [InlineData(S.Decorate)]
    [InlineData(S.Transition_BlockerModal)]
    public void The_back_key_does_nothing_on_screens_that_must_not_be_left(S active)
    {
        using var ui = Fixture(active);
        Back(ui);
        // Waits beyond the limit so that a delayed change would also be seen.
        ui.Host.Advance(0.3);
        Assert.Empty(ui.Changes);
        Assert.Equal(active, ui.Model.activeState.Name);
    }

    [Fact]
    public void The_back_key_is_ignored_while_switched_off_or_while_a_transition_holds_the_ui()
    {
        using var ui = Fixture(S.Settings);
        ui.Ui.IsBackButtonEnabled = false;
        Back(ui);
        Assert.Empty(ui.Changes);

        ui.Ui.IsBackButtonEnabled = true;
        // Not settled on purpose: the next press has to arrive while this transition is still
        // running.
        ui.Event.TriggerChangeActiveState(GoToState, S.Lives); // non-interactive while it runs
        ui.Changes.Clear();
        // Clears the 0.2 second limit but not the transition, so the ignored press can be put down
        // to the transition alone.
        ui.Host.Advance(0.3);
        Back(ui);
        Assert.Empty(ui.Changes);

        ui.Settle();
        ui.Host.Advance(0.3);
        Back(ui);
        Assert.Equal([(PopState, S.None)], ui.Changes);
    }

    [Fact]
    public void In_the_periodic_challenge_menu_the_back_key_returns_to_the_estate_through_the_loading_scene()
    {
        using var ui = Fixture(S.MainMenu, sceneName: "06-Periodic-Challenge-Menu");
        // Empty scenes under the names the switch loads, so that it can run without the real
        // content.
        ui.World.Scenes.Register(new DelegateSceneDefinition("04-Environment", _ => { }));
        ui.World.Scenes.Register(new DelegateSceneDefinition("03-Loading", _ => { }));
        var switcher = Orvani.Lunaveils.Foundation.SceneLoaderWrapper.For(ui.World);
        var switches = new List<(string From, string To)>();
        switcher.eventOnLoadingStart += (from, to) => switches.Add((from, to));

        Back(ui);
        ui.Host.Step();

        Assert.Equal("04-Environment", switcher.targetLoadingSceneName);
        Assert.Equal([("06-Periodic-Challenge-Menu", "04-Environment")], switches);
        Assert.True(ui.World.Scenes.IsLoaded("03-Loading"));
        // The way back is a scene switch, so no UI state change may be recorded alongside it.
        Assert.Empty(ui.Changes);
    }
}
