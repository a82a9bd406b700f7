/*
 * Checks how requests made through the UI event object change the state model and start window
 * transitions. The model keeps a stack, a modal stack and histories; the handler derives which
 * windows leave and enter, plays them, waits, and reports a hide and a show event. The fixture
 * records requests, transitions and finished events, which the tests compare. Model changes are
 * visible right after a request, while window exits, finished events and the return of
 * interactivity need time, which is why many checks come after a settle.
 */
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumButtonBehavior;
using W = Orvani.Lunaveils.UI.EnumWindowName;
using S = Orvani.Lunaveils.UI.EnumState;

namespace Orvani.Lunaveils.Tests.UI;

public class UIEventHandlerTests
{
    /// <summary>
    /// Looks at the latest recorded transition, so it has to follow the request it checks before
    /// another one is sent. The order of the windows counts too.
    /// </summary>
    private static void AssertTransition(UIFixture ui, W[] hides, W[] shows)
    {
        var (h, s) = ui.Transitions[^1];
        Assert.Equal(hides, h);
        Assert.Equal(shows, s);
    }

    /// <summary>
    /// One long script in which every step starts from the state the previous one left, so steps
    /// cannot be moved or removed without changing the expected stacks and histories below.
    /// </summary>
    [Fact]
    public void Scripted_requests_change_the_model_run_their_transitions_and_report_each_change()
    {
        using var ui = UIStates.Fixture();
        var uiEvent = ui.Event;
        var model = ui.Model;
        Assert.True(ui.Window(W.HeaderUI).IsCanvasEnabled);
        Assert.False(ui.Window(W.Settings).IsCanvasEnabled);

        // Overlay on top of the main menu: only its own window enters.
        uiEvent.TriggerChangeActiveState(GoToState, S.Settings);
        Assert.Equal([(GoToState, S.Settings)], ui.Changes);
        AssertTransition(ui, [], [W.Settings]);
        Assert.Equal([S.MainMenu, S.Settings], UIFixture.Names(model.stateStack));
        Assert.Equal([S.MainMenu, S.Settings], UIFixture.Names(model.stateHistory));
        Assert.False(ui.Ui.IsInteractable);
        Assert.True(ui.Window(W.Settings).IsCanvasEnabled);
        ui.Settle();
        // Both events are reported even though no window left: they name the states involved, not
        // windows.
        Assert.Equal(["hide:MainMenu", "show:Settings"], ui.Finished.Select(f => f.Event));
        Assert.True(ui.Ui.IsInteractable);

        // A pop arrives as PopState with None; the main menu was never covered, so it does not enter again.
        uiEvent.TriggerChangeActiveState(PopState, S.None);
        Assert.Equal((PopState, S.None), ui.Changes[^1]);
        AssertTransition(ui, [W.Settings], []);
        Assert.Equal([S.MainMenu], UIFixture.Names(model.stateStack));
        Assert.Equal([S.MainMenu, S.Settings, S.MainMenu], UIFixture.Names(model.stateHistory));
        Assert.True(ui.Window(W.Settings).IsCanvasEnabled); // still playing its exit
        ui.Settle();
        Assert.False(ui.Window(W.Settings).IsCanvasEnabled);

        // Replace: the main menu's windows leave, except the header that the shop shares.
        uiEvent.TriggerChangeActiveState(PushState, S.IAP_Shop);
        Assert.Equal((PushState, S.IAP_Shop), ui.Changes[^1]);
        // The leaving list is the old state's windows minus those the new state also uses: header,
        // footer and core loop minus shop and header. The entering list is not reduced in the same
        // way, so the header appears there although it is already on screen.
        AssertTransition(ui, [W.FooterUI, W.CoreLoop], [W.Shop, W.HeaderUI]);
        ui.Settle();
        Assert.False(ui.Window(W.FooterUI).IsCanvasEnabled);
        Assert.True(ui.Window(W.HeaderUI).IsCanvasEnabled);

        // A modal state over the shop; the shop stays active.
        uiEvent.ShowModal(S.Transition_BlockerModal);
        Assert.Equal((GoToState, S.Transition_BlockerModal), ui.Changes[^1]);
        AssertTransition(ui, [], [W.Transition_BlockerModal]);
        Assert.Equal([S.Transition_BlockerModal], UIFixture.Names(model.modalStack));
        Assert.Equal(S.IAP_Shop, model.activeState.Name);
        // Both fields name the shop, because a modal state goes on its own stack and does not
        // become the active state.
        Assert.Equal(S.IAP_Shop, model.prevState.Name);
        ui.Settle();

        // Closing the modals fires no change signal.
        var changes = ui.Changes.Count;
        uiEvent.CloseModal();
        AssertTransition(ui, [W.Transition_BlockerModal], []);
        Assert.Empty(model.modalStack);
        Assert.Equal(changes, ui.Changes.Count);
        ui.Settle();

        // Back down to the main menu, which the shop had replaced: it enters again.
        uiEvent.TriggerChangeActiveState(GoToState, S.MainMenu);
        // Here too the header is listed as entering though it never left, and only the shop is
        // listed as leaving.
        AssertTransition(ui, [W.Shop], [W.HeaderUI, W.FooterUI, W.CoreLoop]);
        Assert.Equal([S.MainMenu], UIFixture.Names(model.stateStack));
        // The history has six entries against five actions: the starting main menu came from no
        // action, and closing the modal added to neither list.
        Assert.Equal([S.MainMenu, S.Settings, S.MainMenu, S.IAP_Shop, S.Transition_BlockerModal, S.MainMenu], UIFixture.Names(model.stateHistory));
        Assert.Equal(
            [new UIActionState(GoToState, S.Settings), new UIActionState(PopState, S.MainMenu), new UIActionState(PushState, S.IAP_Shop),
             new UIActionState(GoToState, S.Transition_BlockerModal), new UIActionState(GoToState, S.MainMenu)],
            model.actionHistory);
        ui.Settle();
        Assert.All([W.HeaderUI, W.FooterUI, W.CoreLoop], w => Assert.True(ui.Window(w).IsCanvasEnabled));
        Assert.False(ui.Window(W.Shop).IsCanvasEnabled);
        // The pop is reported here with None, as it was requested, while the action history above
        // holds the main menu, the state it led to.
        Assert.Equal([(GoToState, S.Settings), (PopState, S.None), (PushState, S.IAP_Shop), (GoToState, S.Transition_BlockerModal), (GoToState, S.MainMenu)], ui.Changes);
    }

    /// <summary>
    /// These calls go past the state model: the stack stays as it was, no change is reported, and
    /// the UI remains interactive even while the window is entering.
    /// </summary>
    [Fact]
    public void Single_windows_show_and_hide_without_a_change_signal_and_leave_interactivity_alone()
    {
        using var ui = UIStates.Fixture();

        ui.Event.ShowUIOnly(S.Lives);
        AssertTransition(ui, [], [W.Lives]);
        Assert.True(ui.Ui.IsInteractable);
        ui.Settle();
        Assert.True(ui.Window(W.Lives).IsCanvasEnabled);

        ui.Event.HideUIOnly(S.Lives);
        AssertTransition(ui, [W.Lives], []);
        ui.Settle();
        Assert.False(ui.Window(W.Lives).IsCanvasEnabled);
        Assert.Empty(ui.Changes);
        Assert.Equal([S.MainMenu], UIFixture.Names(ui.Model.stateStack));
    }

    [Fact]
    public void A_transition_completes_two_tenths_of_a_second_after_its_windows_have_shown()
    {
        using var ui = UIStates.Fixture();
        var settings = ui.Window(W.Settings);

        ui.Event.TriggerChangeActiveState(GoToState, S.Settings);
        // Waits for the end of the clip first, so that the delay after it can be measured
        // separately from the clip's own 0.3 seconds.
        Assert.True(ui.Host.StepUntil(() => !settings.isPlayingAnimation));
        var shown = ui.World.Time.UnscaledTime;
        Assert.InRange(shown, 0.3, 0.3 + 2 * ui.Host.FrameSeconds); // the enter clip ran to its end
        Assert.Empty(ui.Finished);
        Assert.False(ui.Ui.IsInteractable);

        Assert.True(ui.Host.StepUntil(() => ui.Finished.Count == 2));
        var finished = ui.Finished[^1].Time - shown;
        // The end can only fall on a frame, so up to one frame more than 0.2 s is allowed; the
        // tiny margin absorbs rounding.
        Assert.InRange(finished, 0.2 - 1e-6, 0.2 + ui.Host.FrameSeconds + 1e-6);
        Assert.True(ui.Ui.IsInteractable);
    }

    /// <summary>
    /// Asks for a transition without changing the state, so no window moves. The wait of 0.2 s
    /// still applies: nothing has been reported at 0.18 s, and both events have by 0.23 s. The hide
    /// event names None because there was no earlier state.
    /// </summary>
    [Fact]
    public void A_transition_with_nothing_to_do_still_ends_with_both_events_after_the_wait()
    {
        using var ui = UIStates.Fixture();
        ui.Event.TriggerChangeActiveWindow(true);
        AssertTransition(ui, [], []);
        Assert.False(ui.Ui.IsInteractable);
        ui.Host.Advance(0.18);
        Assert.Empty(ui.Finished);
        ui.Host.Advance(0.05);
        Assert.Equal(["hide:None", "show:MainMenu"], ui.Finished.Select(f => f.Event));
        Assert.True(ui.Ui.IsInteractable);
    }

    [Fact]
    public void A_failing_window_or_listener_still_ends_the_transition_and_gives_interactivity_back()
    {
        using var ui = UIStates.Fixture();
        // Two failures at different stages: one while the window is shown, one while the hide
        // event is being reported. Each must be logged and passed over, or the show event would be
        // lost and the UI would stay blocked.
        ui.Window(W.Settings).OnWindowActive_Evt += () => throw new InvalidOperationException("window broke");
        UIGlobalEvents.Of(ui.World).OnUiHideFinishedEvent += _ => throw new InvalidOperationException("listener broke");

        ui.Event.TriggerChangeActiveState(GoToState, S.Settings);
        ui.Settle();

        ui.Log.ExpectError("UI transition: window broke");
        ui.Log.ExpectError("UI transition: listener broke");
        Assert.Contains("show:Settings", ui.Finished.Select(f => f.Event));
        Assert.True(ui.Ui.IsInteractable);
    }

    /// <summary>
    /// The first transition ends near 0.5 s (0.3 enter plus 0.2 wait). The second starts at 0.1 s
    /// and needs 1.2 s, so it ends near 1.3 s. In between, the first one must not hand
    /// interactivity back. The final count is two events for each transition.
    /// </summary>
    [Fact]
    public void With_overlapping_transitions_the_ui_becomes_interactive_when_the_last_one_ends()
    {
        using var ui = UIStates.Fixture();
        ui.Event.TriggerChangeActiveState(GoToState, S.Settings); // 0.3 s enter
        ui.Host.Advance(0.1);
        ui.Event.TriggerChangeActiveState(GoToState, S.Lives);    // 1 s enter

        Assert.True(ui.Host.StepUntil(() => ui.Finished.Count == 2)); // the first has ended
        Assert.Single(ui.Handler.RunningTransitions);
        Assert.False(ui.Ui.IsInteractable);

        ui.Settle();
        Assert.True(ui.Ui.IsInteractable);
        Assert.Equal(4, ui.Finished.Count);
    }

    [Fact]
    public void A_hide_that_starts_while_the_window_is_still_entering_ends_both_transitions()
    {
        using var ui = UIStates.Fixture();
        var settings = ui.Window(W.Settings);
        ui.Event.TriggerChangeActiveState(GoToState, S.Settings);
        // A few frames in, the enter clip is still running when the pop cuts it short. The first
        // transition must not go on waiting for a clip that no longer plays, so all four events
        // are expected.
        ui.Host.Step(3);
        ui.Event.TriggerChangeActiveState(PopState, S.None);

        ui.Settle();
        Assert.Equal(4, ui.Finished.Count);
        Assert.False(settings.IsCanvasEnabled);
        Assert.True(ui.Ui.IsInteractable);
    }

    [Fact]
    public void A_show_that_starts_while_the_window_is_still_leaving_keeps_it_on_screen()
    {
        using var ui = UIStates.Fixture();
        var settings = ui.Window(W.Settings);
        ui.Event.TriggerChangeActiveState(GoToState, S.Settings);
        ui.Settle();
        ui.Event.TriggerChangeActiveState(PopState, S.None);
        // The exit is still playing when the window is asked for again. The end of that older exit
        // must not disable the canvas, because by then the window belongs to the new state.
        ui.Host.Step(2);
        ui.Event.TriggerChangeActiveState(GoToState, S.Settings);

        ui.Settle();
        Assert.True(settings.IsCanvasEnabled);
        Assert.Equal(S.Settings, ui.Model.activeState.Name);
    }

    [Fact]
    public void The_main_canvas_hides_through_its_groups_and_the_ui_is_not_interactable_meanwhile()
    {
        using var ui = UIStates.Fixture();
        var groups = ui.Model.canvasGroup;
        // There is one canvas group per window, and visibility is switched through alpha,
        // interaction and raycast blocking together.
        Assert.Equal(UIStates.Windows().Length, groups.Count);

        ui.Event.TriggerSetMainCanvasVsibility(false);
        Assert.All(groups, g => Assert.True(g is { Alpha: 0f, Interactable: false, BlocksRaycasts: false }));
        Assert.False(ui.Ui.IsInteractable);

        ui.Event.TriggerSetMainCanvasVsibility(true);
        Assert.All(groups, g => Assert.True(g is { Alpha: 1f, Interactable: true, BlocksRaycasts: true }));
        Assert.True(ui.Ui.IsInteractable);
    }

    [Fact]
    public void An_unregistered_state_is_refused_by_name_and_nothing_changes()
    {
        using var ui = UIStates.Fixture();
        ui.Event.TriggerChangeActiveState(GoToState, S.IAP_VIP);

        ui.Log.ExpectError("EnumState \"IAP_VIP\" is either EnumState.None, or has not been registered in UIModel");
        Assert.Equal([S.MainMenu], UIFixture.Names(ui.Model.stateStack));
        Assert.Single(ui.Model.stateHistory);
        Assert.Empty(ui.Model.actionHistory);
        // The latest transition moves no windows, so the main menu's three windows are still
        // enabled after settling.
        AssertTransition(ui, [], []);
        ui.Settle();
        Assert.All([W.HeaderUI, W.FooterUI, W.CoreLoop], w => Assert.True(ui.Window(w).IsCanvasEnabled));
    }

    [Fact]
    public void A_modal_request_without_a_modal_id_is_refused_with_its_message()
    {
        using var ui = UIStates.Fixture(modal: UIModals.Settings());
        var requests = 0;
        // Both signal types feed one counter, so a count of zero shows that neither was fired.
        ui.Scene.Context!.Signals.Subscribe<ChangeStateSignal>(() => requests++);
        ui.Scene.Context!.Signals.Subscribe<SetModalSignal>(() => requests++);

        ui.Event.TriggerChangeActiveState(GoToState, S.Modal);
        // An empty modal id is treated like a missing request. Both are stopped before any signal
        // goes out, and each logs the same message, hence the count of two.
        ui.Event.TriggerChangeActiveState(GoToState, S.Modal, new ModalStruct("", null, null, null));

        Assert.Equal(2, ui.Log.Lines.Count(l => l is { Level: LogLevel.Error, Message: UIEvent.ModalStructRequiredError }));
        ui.Log.ExpectError(UIEvent.ModalStructRequiredError);
        Assert.Equal(0, requests);
        Assert.Equal(S.MainMenu, ui.Model.activeState.Name);
    }
}
