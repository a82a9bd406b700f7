/*
 * Checks UIModel's navigation rules: how going to, pushing and popping states changes the state
 * stack, how modal states stack apart from it, and which states are queued to animate in or out.
 * Fixture turns a short text into registered states and creates a model that starts in MainMenu
 * with no windows. Tests bring the model to a starting position, usually call ClearAnimateList so
 * that only the step under test fills the queues, then make one call and compare stacks, queues
 * and histories. The last tests cover scene start states, UIState equality and UIQueueData.
 */
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumState;
using static Orvani.Lunaveils.UI.EnumWindowBehavior;

namespace Orvani.Lunaveils.Tests.UI;

public class UIModelTests
{
    // Letters stand for states in the tables below.
    private static readonly Dictionary<char, EnumState> Letters = new() { ['A'] = MainMenu, ['B'] = Settings, ['C'] = Lives, ['D'] = IAP_Shop };

    /// <summary>
    /// Reads entries such as "A:R": the first character is the state's letter, the third its
    /// behaviour, where R means Replace and anything else Overlay. The two modal states are added
    /// each time so that a test can show one without defining it. A has to be in the text, as the
    /// model starts there.
    /// </summary>
    private static UIFixture Fixture(string definitions)
    {
        var states = definitions.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => UIModelSettings.State(Letters[d[0]], d[2] == 'R' ? Replace : Overlay))
            .Append(UIModelSettings.State(Modal, Overlay))
            .Append(UIModelSettings.State(Transition_BlockerModal, Overlay));
        return UIFixture.Create(new UIModelSettings(states), []);
    }

    /// <summary>
    /// Characters that are not letters are skipped and an empty string gives no states; a letter
    /// missing from Letters throws.
    /// </summary>
    private static EnumState[] Parse(string letters) => letters.Where(char.IsLetter).Select(c => Letters[c]).ToArray();

    /// <summary>
    /// Stacks read bottom to top, removals in exit order. In the last row the stack is A, B, C;
    /// going to A sends out C and then B, and as B, the last exit, is Replace, A is queued to enter
    /// again. In the fourth row the overlay B simply goes on top, so nothing leaves.
    /// </summary>
    [Theory]
    [InlineData("A:R B:O C:R", "BC", 'A', "A", "CB", "")]   // the last queued exit (B) is not Replace: A is not re-entered
    [InlineData("A:R B:R", "B", 'A', "A", "B", "A")]         // B replaced A, so A comes back
    [InlineData("A:O B:O C:R", "B", 'C', "ABC", "B", "C")]   // a Replace sends out only the state directly under it
    [InlineData("A:R B:O", "", 'B', "AB", "", "B")]
    [InlineData("A:O B:R C:O", "BC", 'A', "A", "CB", "A")]
    public void Going_to_a_state_queues_exits_and_entries_by_render_behaviour(string definitions, string pushes, char target,
        string stack, string removed, string entered)
    {
        using var ui = Fixture(definitions);
        var model = ui.Model;
        foreach (var push in Parse(pushes)) model.GoToState(EnumButtonBehavior.PushState, push);
        // The pushes queued animations of their own, which would otherwise mix with those of the
        // step under test.
        model.ClearAnimateList();

        model.GoToState(EnumButtonBehavior.GoToState, Letters[target]);

        Assert.Equal(Parse(stack), UIFixture.Names(model.stateStack));
        Assert.Equal(Parse(removed), UIFixture.Names(model.PendingAnimateRemoveStates));
        Assert.Equal(Parse(entered), UIFixture.Names(model.PendingAnimateEnterState));
        Assert.Equal(Letters[target], model.activeState.Name);
        // The top of the stack is its last element and must be the active state.
        Assert.Equal(model.stateStack[^1], model.activeState);
    }

    [Fact]
    public void Going_to_the_state_on_top_changes_nothing_but_still_closes_every_modal_state()
    {
        using var ui = Fixture("A:R B:O");
        var model = ui.Model;
        model.GoToState(EnumButtonBehavior.GoToState, Settings);
        model.ShowModal(Transition_BlockerModal);
        model.ClearAnimateList();
        // Taken after ShowModal, because showing a modal adds to stateHistory as well.
        var history = model.stateHistory.Count;

        model.GoToState(EnumButtonBehavior.GoToState, Settings);

        Assert.Equal([MainMenu, Settings], UIFixture.Names(model.stateStack));
        Assert.Equal(history, model.stateHistory.Count);
        Assert.Empty(model.modalStack);
        Assert.Equal([Transition_BlockerModal], UIFixture.Names(model.PendingAnimateModalRemoveStates));
        Assert.Empty(model.PendingAnimateEnterState);
    }

    /// <summary>
    /// Fixture registers neither value, so both take the same path: the error is logged and the
    /// modals are closed, but neither stack nor histories record the attempt.
    /// </summary>
    [Theory]
    [InlineData(EnumState.None)]
    [InlineData(IAP_VIP)]
    public void Going_to_an_unregistered_state_logs_its_name_closes_the_modals_and_changes_nothing_else(EnumState target)
    {
        using var ui = Fixture("A:R B:O");
        var model = ui.Model;
        model.GoToState(EnumButtonBehavior.PushState, Settings);
        model.ShowModal(Transition_BlockerModal);
        model.ClearAnimateList();
        var history = UIFixture.Names(model.stateHistory);
        // A copy, so that an entry added by the failing call would show up as a difference.
        var actions = model.actionHistory.ToArray();

        model.GoToState(EnumButtonBehavior.GoToState, target);

        ui.Log.ExpectError($"EnumState \"{target}\" is either EnumState.None, or has not been registered in UIModel");
        Assert.Equal([MainMenu, Settings], UIFixture.Names(model.stateStack));
        Assert.Equal(history, UIFixture.Names(model.stateHistory));
        Assert.Equal(actions, model.actionHistory);
        Assert.Equal(Settings, model.activeState.Name);
        Assert.Empty(model.modalStack);
        Assert.Empty(model.PendingAnimateEnterState);
        Assert.Empty(model.PendingAnimateRemoveStates);
    }

    [Fact]
    public void Popping_makes_the_state_under_the_top_active_and_a_single_state_cannot_be_popped()
    {
        using var ui = Fixture("A:R B:O");
        var model = ui.Model;
        model.GoToState(EnumButtonBehavior.PushState, Settings);

        model.PopState();
        Assert.Equal(MainMenu, model.activeState.Name);
        // The recorded action names the state that was reached, not the one that was popped.
        Assert.Equal(new UIActionState(EnumButtonBehavior.PopState, MainMenu), model.actionHistory[^1]);
        // stateHistory grows on a pop too, so it is a log of visits and not a mirror of the stack.
        Assert.Equal([MainMenu, Settings, MainMenu], UIFixture.Names(model.stateHistory));
        Assert.Equal(Settings, model.prevState.Name);

        model.ShowModal(Transition_BlockerModal);
        // Only MainMenu is left, so there is no state to return to: the call logs the error for
        // None and keeps the stack, but still closes the modal.
        model.PopState();
        ui.Log.ExpectError("EnumState \"None\" is either EnumState.None");
        Assert.Equal([MainMenu], UIFixture.Names(model.stateStack));
        Assert.Empty(model.modalStack);
    }

    [Fact]
    public void A_modal_state_is_shown_over_the_active_state_which_stays_active()
    {
        using var ui = Fixture("A:R B:O");
        var model = ui.Model;
        model.GoToState(EnumButtonBehavior.GoToState, Settings);
        model.ClearAnimateList();

        model.ShowModal(Transition_BlockerModal);

        Assert.Equal(Settings, model.activeState.Name);
        // prevState becomes the active state itself, since the modal does not take its place.
        Assert.Equal(Settings, model.prevState.Name);
        Assert.Equal(Transition_BlockerModal, model.stateHistory[^1].Name);
        Assert.Equal(Transition_BlockerModal, model.TopModalStackState.Name);
        // ShowModal is recorded as a GoToState action.
        Assert.Equal(new UIActionState(EnumButtonBehavior.GoToState, Transition_BlockerModal), model.actionHistory[^1]);
        Assert.Equal([Transition_BlockerModal], UIFixture.Names(model.PendingAnimateEnterState));

        // Showing the modal that is already on top, or the state that is active on the main stack,
        // only logs an information line; modalStack keeps its single entry.
        model.ShowModal(Transition_BlockerModal);
        Assert.True(ui.LogHas(LogLevel.Info, "Modal : UI Model Self Top Modal Stack Transition_BlockerModal == Transition_BlockerModal"));
        model.ShowModal(Settings);
        Assert.True(ui.LogHas(LogLevel.Info, "Modal : UI Model Self Top Stack"));
        Assert.Single(model.modalStack);
    }

    [Fact]
    public void Modal_states_stack_by_render_behaviour_and_going_back_to_a_lower_one_removes_those_above()
    {
        using var ui = Fixture("A:R B:O C:O D:R");
        var model = ui.Model;
        model.ShowModal(Settings);
        model.ShowModal(IAP_Shop); // Replace: the modal under it exits
        Assert.Equal([Settings], UIFixture.Names(model.PendingAnimateModalRemoveStates));
        model.ShowModal(Lives);
        model.ClearAnimateList();

        // The stack is Settings, IAP_Shop, Lives. Settings is already in it, so it is not added
        // again: the states above it leave from the top down, and it becomes the top.
        model.ShowModal(Settings);

        Assert.Equal([Settings], UIFixture.Names(model.modalStack));
        Assert.Equal([Lives, IAP_Shop], UIFixture.Names(model.PendingAnimateModalRemoveStates));
        Assert.Equal([Settings], UIFixture.Names(model.PendingAnimateEnterState)); // IAP_Shop, the last exit, replaced it
        Assert.Equal(MainMenu, model.activeState.Name);

        model.ClearModal();
        Assert.Empty(model.modalStack);
        // Before ClearModal this queue held Lives and IAP_Shop. Now it holds only Settings, so
        // ClearModal does not append to earlier removals.
        Assert.Equal([Settings], UIFixture.Names(model.PendingAnimateModalRemoveStates));
    }

    [Fact]
    public void Single_windows_are_queued_without_touching_the_stacks()
    {
        using var ui = Fixture("A:R B:O");
        var model = ui.Model;

        // A repeated call adds no second entry to its queue, and the second hide also logs an
        // error. Hiding does not cancel the pending show: Settings stays in both queues.
        model.ShowUIWindow(Settings);
        model.ShowUIWindow(Settings);
        model.HideUIWindow(Settings);
        model.HideUIWindow(Settings);

        Assert.Equal([Settings], UIFixture.Names(model.PendingAnimateEnterState));
        Assert.Equal([Settings], UIFixture.Names(model.PendingAnimateRemoveStates));
        ui.Log.ExpectError("EnumState \"Settings\" is already listed on animate remove target");
        Assert.Equal([MainMenu], UIFixture.Names(model.stateStack));
        Assert.Single(model.stateHistory);
        Assert.Equal(MainMenu, model.activeState.Name);
        Assert.Equal(Overlay, model.GetEnumWindowBehavior(Settings));
        // An unregistered state yields None instead of an exception.
        Assert.Equal(EnumWindowBehavior.None, model.GetEnumWindowBehavior(IAP_VIP));
    }

    [Fact]
    public void Windows_made_after_init_reach_their_states_only_when_attached_at_run_time()
    {
        using var ui = Fixture("A:R B:O");
        var go = ui.World.CreateObject("late window");
        var window = go.AddComponent<UIWindowBehaviour>();
        window.name = EnumWindowName.Settings;
        // This local holds model settings, not a UIModel. The Settings state lists its window
        // twice to show what a double listing does.
        var model = new UIModelSettings([UIModelSettings.State(MainMenu, Replace), UIModelSettings.State(Settings, Overlay, EnumWindowName.Settings, EnumWindowName.Settings)]);
        ui.Model.uiModelSettings = model;
        // Init builds the states from uiModelSettings, so the new settings must be assigned first.
        ui.Model.Init();

        ui.Model.AddWindowBehaviour(window);
        // Single requires exactly one Settings state, so those from the fixture's own setup must
        // not remain beside the new ones.
        var settings = ui.Model.stateList.Single(s => s.Name == Settings);
        Assert.Empty(settings.WindowBehaviours);

        // AddWindowBehaviour left the finished states alone; this call looks up the states that
        // list the window and attaches it.
        ui.Model.AddWindowBehaviourOnRuntime(window);
        Assert.Equal([window, window], settings.WindowBehaviours); // once per listing
    }

    /// <summary>
    /// Both match-three scenes share one start state, and a scene name such as "UI-Test" also
    /// starts in MainMenu.
    /// </summary>
    [Theory]
    [InlineData("02-Splash", Splash_MainMenu)]
    [InlineData("04-Environment", MainMenu)]
    [InlineData("05-Match-Three", MatchThree_InGame)]
    [InlineData("07-Match-Three-Event", MatchThree_InGame)]
    [InlineData("06-Periodic-Challenge-Menu", PeriodicChallengeMenu)]
    [InlineData("UI-Test", MainMenu)]
    public void The_initial_state_follows_the_scene(string scene, EnumState expected)
    {
        var model = new UIModel
        {
            initStateSplash = Splash_MainMenu,
            initStateEnvironment = MainMenu,
            initStateMatchThree = MatchThree_InGame,
            initStatePeriodicChallenge = PeriodicChallengeMenu,
        };
        Assert.Equal(expected, model.InitialStateFor(scene));
    }

    [Fact]
    public void State_values_equal_by_their_registered_entry_and_print_their_name()
    {
        var windows = new List<EnumWindowName> { EnumWindowName.Settings };
        var a = new UIState(Settings, windows, Overlay);
        var copy = a;
        // Same name, behaviour and source list, yet not equal: each constructed state has its own
        // window list, and equality depends on that list's identity.
        var other = new UIState(Settings, windows, Overlay); // a new, separate window list

        Assert.Equal(a, copy);
        Assert.NotEqual(a, other);
        Assert.Equal(UIState.None, default);
        Assert.Equal("Settings", a.ToString());
        // Windows is empty and not null on None, so it can be enumerated without a check.
        Assert.Empty(UIState.None.Windows);
    }

    [Fact]
    public void A_queue_entry_is_a_ui_state_an_estate_state_or_neither_and_runs_each_of_its_actions_when_told()
    {
        var ui = new UIQueueData(EnumButtonBehavior.GoToState, EnumState.Lives);
        var estate = new UIQueueData(EnvironmentStates.EndDay);
        var other = new UIQueueData();
        var ran = new List<string>();
        // The first argument is the action for ExecuteBeforeDequeueAction, the second the one for
        // ExecuteDequeueAction.
        ui.SetDequeueAction(() => ran.Add("leave"), () => ran.Add("start"));

        Assert.Equal((UIQueueType.UI, EnumButtonBehavior.GoToState, EnumState.Lives), (ui.uiQueueType, ui.enumButtonBehaviour, ui.enumState));
        Assert.Equal((UIQueueType.ENVIRONMENT, EnvironmentStates.EndDay), (estate.uiQueueType, estate.environmentState));
        Assert.Equal(UIQueueType.OTHER, other.uiQueueType);
        // Called in the reverse of the argument order, so the result "start", "leave" shows which
        // method runs which action. The entry without actions must do nothing and not throw.
        ui.ExecuteDequeueAction();
        ui.ExecuteBeforeDequeueAction();
        other.ExecuteDequeueAction();
        other.ExecuteBeforeDequeueAction();
        Assert.Equal(["start", "leave"], ran);
    }
}
