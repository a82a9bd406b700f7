/*
 * Drives the estate scene's state machine through direct ChangeState calls, UI signals, finished
 * quests and the level 1 first launch, then reads back which state is current. Most tests open an
 * EstateScreen and compare the previous and current state enums, with
 * EnvironmentQuestController.IsActive as the sign that Default is listening. The first-launch
 * tests create the screen unopened, since the log's expectations, the subscriptions and the story
 * or cutscene folder have to be in place before the scene runs its first frames. Where a temporary
 * cutscene folder is used, the screen is disposed at the end of the try block, before the finally
 * block deletes the folder.
 */
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Cutscenes;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Estate.Screen;

/// <summary>The estate's state machine in the estate scene: its transitions, the states' entry arguments, the first launch.</summary>
public sealed class EstateStateTests
{
    /// <summary>
    /// Fires the state-change signal straight into the scene's own signals, so the machine's
    /// listeners react without a button being tapped.
    /// </summary>
    private static void UI(EstateScreen estate, EnumButtonBehavior behavior, EnumState state)
        => estate.Context.Signals.Fire(new UIModelStateChangedSignal(behavior, state));

    [Fact]
    public void Above_level_1_the_estate_starts_in_Default_whose_quest_and_edit_listeners_live_only_while_it_is_current()
    {
        using var estate = new EstateScreen(level: 3);
        var states = estate.States;
        var quests = estate.Context.Resolve<EnvironmentQuestController>();
        var edit = estate.Context.Resolve<DecorateEditController>();
        Assert.IsType<EnvironmentStateDefault>(states.CurrentState);
        Assert.True(quests.IsActive && edit.IsActive);

        // Entering Default again makes a new object; the old one's listeners go, the new one's come: one of each.
        var first = states.CurrentState;
        states.ChangeState(EnvironmentStates.Default);
        Assert.NotSame(first, states.CurrentState);
        // A freshly opened estate already reads Default for both values, so this pair alone would
        // not prove the re-entry; the NotSame check above does.
        Assert.Equal((EnvironmentStates.Default, EnvironmentStates.Default), (states.PrevStateEnum, states.CurrentStateEnum));
        UI(estate, EnumButtonBehavior.GoToState, EnumState.DecorateEdit);
        Assert.Equal((EnvironmentStates.Default, EnvironmentStates.DecorateEditMode), (states.PrevStateEnum, states.CurrentStateEnum));
        Assert.False(quests.IsActive || edit.IsActive);

        // The pop carries None instead of a target, so the machine has to find its own way from
        // DecorateEditMode back to Default.
        UI(estate, EnumButtonBehavior.PopState, EnumState.None);
        Assert.Equal((EnvironmentStates.DecorateEditMode, EnvironmentStates.Default), (states.PrevStateEnum, states.CurrentStateEnum));
        Assert.True(quests.IsActive && edit.IsActive);
    }

    /// <summary>
    /// Arguments fill the entry values from the left: none gives an empty quest id and false, one
    /// gives the id and false, two give both, as in "A01-D02-01" with true.
    /// </summary>
    [Theory]
    [InlineData(EnvironmentStates.Decorate, new object[0], "", false)]
    [InlineData(EnvironmentStates.Decorate, new object[] { "A01-D02-01" }, "A01-D02-01", false)]
    [InlineData(EnvironmentStates.Decorate, new object[] { "A01-D02-01", true }, "A01-D02-01", true)]
    [InlineData(EnvironmentStates.Fix, new object[] { "A01-D01-03" }, "A01-D01-03", false)]
    [InlineData(EnvironmentStates.EndDay, new object[0], "", false)]
    [InlineData(EnvironmentStates.Dialogue, new object[] { "A02-D01-01" }, "A02-D01-01", false)]
    public void A_state_gets_its_entry_arguments_in_order_and_the_defaults_for_those_not_given(EnvironmentStates state, object[] args, string questId, bool triggered)
    {
        using var estate = new EstateScreen();
        // The factory only makes the state here and the machine does not enter it, so the
        // arguments can be read off the object while Default stays current.
        var made = estate.Context.Resolve<EnvironmentStateFactory>().Create(state, args);
        // Decorate alone has the second value; the other states answer false to fit the same
        // expected pair. A state of another type throws, so a new row in the data also needs an
        // arm here.
        var (id, byQuest) = made switch
        {
            EnvironmentStateDecorate d => (d.QuestId, d.IsTriggeredByQuest),
            EnvironmentStateFix f => (f.QuestId, false),
            EnvironmentStateEndDay e => (e.QuestId, false),
            EnvironmentStateDialogue d => (d.QuestId, false),
            _ => throw new InvalidOperationException(made.GetType().Name),
        };
        Assert.Equal((questId, triggered), (id, byQuest));
    }

    /// <summary>
    /// The first two rows are numbers outside the enum, which print as plain digits in the message.
    /// The last two name real states with arguments that do not fit: a number where the quest id
    /// goes, and a third argument where Decorate takes two.
    /// </summary>
    [Theory]
    [InlineData(7, new object[0], "Error creating EnvironmentState: 7")]
    [InlineData(-1, new object[0], "Error creating EnvironmentState: -1")]
    [InlineData((int)EnvironmentStates.Fix, new object[] { 5 }, "Error creating EnvironmentState: Fix")]
    [InlineData((int)EnvironmentStates.Decorate, new object[] { "A", true, "B" }, "Error creating EnvironmentState: Decorate")]
    public void A_state_that_cannot_be_made_is_an_error_before_the_current_state_is_left(int state, object[] args, string message)
    {
        using var estate = new EstateScreen();
        var states = estate.States;
        var current = states.CurrentState;

        var error = Assert.Throws<InvalidOperationException>(() => states.ChangeState((EnvironmentStates)state, args));

        // Only the start is compared, which leaves room for further detail after the state's name.
        Assert.StartsWith(message, error.Message);
        Assert.Same(current, states.CurrentState);
        // Both values were Default before the call, so the failed change has written neither of
        // them.
        Assert.Equal((EnvironmentStates.Default, EnvironmentStates.Default), (states.PrevStateEnum, states.CurrentStateEnum));
        // The new state has to be made before the old one is left. In the reverse order a failure
        // would leave the estate in a state whose listeners are already gone.
        Assert.True(estate.Context.Resolve<EnvironmentQuestController>().IsActive);
    }

    [Fact]
    public void A_finished_quest_starts_its_goals_state_and_a_goal_of_none_starts_nothing()
    {
        using var estate = new EstateScreen();
        var states = estate.States;
        var quests = estate.Context.Resolve<EnvironmentQuestController>();
        var first = states.CurrentState;

        // The goal type passed in picks the state: None keeps the very same Default object, while
        // Fix below moves the machine on and so turns the quest listener off.
        quests.StartGoal("A01-D01-01", Orvani.Lunaveils.Story.Quest.GoalType.None);
        Assert.Same(first, states.CurrentState);
        quests.StartGoal("A01-D02-04", Orvani.Lunaveils.Story.Quest.GoalType.Fix);
        Assert.Equal((EnvironmentStates.Default, EnvironmentStates.Fix), (states.PrevStateEnum, states.CurrentStateEnum));
        Assert.False(quests.IsActive);
    }

    [Fact]
    public void Disposing_a_machine_that_never_entered_a_state_does_nothing_and_the_scenes_end_disposes_the_current_one()
    {
        using var estate = new EstateScreen();
        // This second machine shares the factory with the scene's own one but has no current state
        // to dispose. The check after it shows that the scene's live Default state was not
        // touched.
        new EnvironmentStateHandler(estate.Context.Resolve<EnvironmentStateFactory>()).Dispose();

        // Resolved before the scene changes and kept, because the estate's context belongs to the
        // scene that is about to end.
        var quests = estate.Context.Resolve<EnvironmentQuestController>();
        Assert.True(quests.IsActive);
        estate.World.Scenes.LoadScene(Productions.LOADING);
        estate.Host.Step();
        Assert.False(quests.IsActive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_level_1_the_first_launch_plays_both_opening_cutscenes_then_starts_level_1_and_adds_the_first_quest_only_for_a_new_story(bool finishedBefore)
    {
        // Left unopened so that the finished quest, the story and both subscriptions are in place
        // before the first launch begins.
        using var estate = new EstateScreen(level: 1, open: false);
        var road = estate.Road;
        if (finishedBefore) road.Resolve<PlayerQuestData>().finishedQuest.Add("A00-D00-01");
        estate.LoadStory();
        var events = new List<string>();
        CutsceneEvents.Of(estate.World).CutsceneStopped += d => events.Add("stopped " + d.GameObject.Name);
        road.World.ProjectContext.Signals.Subscribe<GlobalSignal.PlayerPlayMatchThreeSignal>(s => events.Add("play " + s.LevelContent.levelName + " [" + s.StateId + "]" + (s.Boosters is null ? " no boosters" : "")));

        road.Open(Productions.ENVIRONMENT);
        estate.Host.Step();
        Assert.IsType<EnvironmentStateFirstInit>(estate.States.CurrentState);
        Assert.False(estate.Context.Resolve<EnvironmentQuestController>().IsActive);
        Assert.True(road.UntilTappingThroughCutscenes(() => road.Active == Productions.GAMEPLAY) >= 6);

        // Both subscriptions write to one list, so this checks the order across cutscenes and
        // level start as well as the absence of further events. The empty brackets mean the
        // signal's StateId printed as nothing.
        Assert.Equal(["stopped Cutscene_A00-D00-00-0", "stopped Cutscene_A01-D01-01-0", "play Level 1 [] no boosters"], events);
        var loadout = road.Resolve<BookKeepingMatchThreeLoadData>().currentLoadoutData!;
        Assert.False(loadout.retry);
        Assert.Equal("Level 1", loadout.levelGoalModel.levelContentData.levelName);
        // The story's first quest needs nothing finished: it is active either way once the story has loaded.
        Assert.Equal(["A01-D01-01"], road.Resolve<PlayerQuestData>().activeQuest.ToList());
    }

    /// <summary>A folder of cutscene files: the second opening cutscene plays on its own for <paramref name="seconds"/>; the first is missing.</summary>
    private static string LongOpening(float seconds)
    {
        // The caller owns the returned folder and has to delete it.
        var folder = Directory.CreateTempSubdirectory("lunaveils-cutscenes-").FullName;
        var day = Path.Combine(folder, "Cutscene", "Area 01", "Day 01");
        Directory.CreateDirectory(day);
        // The invariant culture keeps the JSON valid on a machine with decimal commas: 2.5 seconds
        // must be written as 2.5, not 2,5.
        File.WriteAllText(Path.Combine(day, "Cutscene_A01-D01-01-0.json"), "{\"name\":\"Cutscene_A01-D01-01-0\",\"properties\":{\"isAutoPlay\":true},\"length\":" + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");
        return folder;
    }

    /// <summary>The estate at level 1, its cutscenes read from <paramref name="folder"/>, up to its first frame.</summary>
    private static EstateScreen FirstLaunch(string folder, List<int>? requests = null)
    {
        var estate = new EstateScreen(level: 1, open: false);
        // Has to come before the scene opens, as the road's log fails the test on an error that
        // was not announced.
        estate.ExpectError("Cutscene not found!!!");
        if (requests is not null) estate.World.ProjectContext.Signals.Subscribe<GlobalSignal.PlayerPlayMatchThreeSignal>(_ => requests.Add(1));
        estate.Road.Open(Productions.ENVIRONMENT);
        // The manager can be found only once the scene is open, and it needs the test's folder
        // before the step below, in which the first launch is under way.
        estate.Road.Find<SlateCutsceneManager>().Resources = new ResourceStore(estate.World.Log, folder);
        estate.Host.Step();
        return estate;
    }

    [Fact]
    public void Pan_and_zoom_are_off_through_the_first_launch_and_its_cutscenes_and_back_once_the_estate_is_idle()
    {
        var folder = LongOpening(30f);
        try
        {
            var requests = new List<int>();
            using var estate = FirstLaunch(folder, requests);
            Assert.IsType<EnvironmentStateFirstInit>(estate.States.CurrentState);
            // Past the opening camera placement's own hold: the first launch and its cutscene hold pan and zoom.
            estate.Host.Advance(1.5);
            var player = estate.Road.Find<SlateCutsceneManager>();
            Assert.Equal("Cutscene_A01-D01-01-0", player.cutscene?.GameObject.Name);
            // Of the 30 seconds only 1.5 have passed, so the cutscene is still running when the
            // state is changed by hand below.
            Assert.True(player.cutscene!.IsActive);
            Assert.False(estate.PanAndZoom.Enabled);

            // Leaving the first launch lets go of the camera; the cutscene still playing holds it until it stops.
            estate.States.ChangeState(EnvironmentStates.Default);
            Assert.False(estate.PanAndZoom.Enabled);
            player.cutscene!.SkipAll();
            Assert.True(estate.PanAndZoom.Enabled);
            // Ten more frames give a late request the chance to show up. The first launch was left
            // before its cutscene ended, so that end must no longer start level 1.
            estate.Host.Step(10);
            Assert.Empty(requests);
            Assert.Equal(Productions.ENVIRONMENT, estate.Road.Active);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Opening_cutscenes_that_are_missing_hold_nobody_the_first_level_starts_once_nothing_has_played_for_a_while()
    {
        // The folder stays empty, so both opening cutscenes fail to load, which accounts for the
        // two errors counted below.
        var folder = Directory.CreateTempSubdirectory("lunaveils-cutscenes-").FullName;
        try
        {
            var requests = new List<int>();
            using var estate = FirstLaunch(folder, requests);

            // Stops one second short of the timeout, where no level may have been requested; the
            // two seconds added below end one second past it.
            estate.Host.Advance(EnvironmentStateFirstInit.CutsceneTimeoutSeconds - 1);
            Assert.Empty(requests);
            Assert.Equal(2, estate.Road.Lines(LogLevel.Error).Count(l => l.Contains("Cutscene not found!!!", StringComparison.Ordinal)));
            estate.Host.Advance(2);
            Assert.Single(requests);
            Assert.Contains(estate.Road.Lines(LogLevel.Warning), l => l.Contains("has not ended; the first level starts", StringComparison.Ordinal));
            estate.Road.Until(() => estate.Road.Active == Productions.GAMEPLAY);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
