/*
 * Plays the estate's tutorials as a player would, by tapping the screen, and checks the lit step,
 * the input it blocks, the record of finished tutorials and the analytics signals. Estate prepares
 * the save and the subscriptions before it opens the scene, because a tutorial can start while the
 * scene opens. From there Step names the step on the overlay, TapHole presses the control it
 * lights, and AssertBubbleClear checks the layout. The later tests skip the walk-through and fire
 * signals or add trigger components directly, to reach cases that taps do not.
 */
using System.Numerics;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.Tests.Cutscenes;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;
using Result = Orvani.Lunaveils.Contracts.AnalyticsConst.TutorialResult;

namespace Orvani.Lunaveils.Tests.Estate.Screen;

/// <summary>
/// The estate's tutorials on the real estate screen: a new player is walked through the first task, the quest
/// window and the decorate window, and through each booster at its first pre-level window, by taps on the screen.
/// </summary>
[LongRunning]
public sealed class EstateTutorialTests
{
    /// <summary>The estate of a player at <paramref name="level"/> with <paramref name="stars"/> stars, opened and settled.</summary>
    /// <param name="reports">Gets the analytics' start and finish signals of the tutorials, as "start NAME" and "finish NAME RESULT".</param>
    /// <param name="finished">Tasks already finished, the tasks they open then active.</param>
    /// <param name="developmentBuild">The world is a development build, where the diagnostics write.</param>
    private static EstateScreen Estate(int level, int stars = 1, string? dataFolder = null, List<string>? reports = null, string[]? finished = null, int coins = 0,
        bool developmentBuild = false)
    {
        // The empty list means no estate tutorial counts as seen, so the ones that fit the level
        // can start. The scene stays closed until the save below is ready.
        var estate = new EstateScreen(level, new Startup.RoadOptions { SeenEstateTutorials = [] }, open: false, dataFolder: dataFolder);
        estate.Road.World.IsDevelopmentBuild = developmentBuild;
        if (finished is not null)
        {
            // The active tasks are cleared so that LoadStory works them out again from the
            // finished ones. The first task's decoration is bought with look 0 whenever a list is
            // given, so the list should contain A01-D01-01 for the save to make sense.
            var record = estate.Road.Resolve<PlayerQuestData>();
            foreach (var id in finished) record.finishedQuest.Add(id);
            record.activeQuest.Clear();
            estate.Road.Resolve<PlayerDecorationDataMutator>().PurchaseDecoration("A01-D01-01", 0);
        }
        estate.Road.Resolve<PlayerStateDataMutator>().SetCoin(coins);
        if (reports is not null)
        {
            // Has to happen before the scene opens, or the start signal of a tutorial that begins
            // with the estate would be missed.
            var signals = estate.Road.Resolve<SignalBus>();
            signals.Subscribe<GlobalSignal.TutorialStartSignal>(s => reports.Add("start " + s.TutorialId));
            signals.Subscribe<GlobalSignal.TutorialFinishedSignal>(s => reports.Add("finish " + s.TutorialId + " " + s.Result));
        }
        estate.Road.Resolve<PlayerStateDataMutator>().SetStar(stars);
        ShippedQuestCutscenes.AllowMissing(estate.Road.Log);
        estate.LoadStory();
        estate.Road.Open(Productions.ENVIRONMENT);
        estate.Settle();
        estate.Road.Settle();
        return estate;
    }

    private static IEnumerable<string> Info(EstateScreen estate) => estate.Road.Lines(global::Lunaveils.Engine.Logging.LogLevel.Info);

    private static EnvironmentTutorialController Controller(EstateScreen estate) => estate.Context.Resolve<EnvironmentTutorialController>();

    private static EnvironmentTutorialView Overlay(EstateScreen estate) => estate.Road.Find<EnvironmentTutorialView>();

    private static UIModel Ui(EstateScreen estate) => estate.Context.Resolve<UIModel>();

    /// <summary>
    /// Null while the overlay is hidden, whatever step it last held.
    /// </summary>
    private static string? Step(EstateScreen estate) => Overlay(estate).IsShown ? Overlay(estate).shownStep?.Id : null;

    /// <summary>
    /// Returns a copy, so a list taken earlier does not change as more tutorials finish.
    /// </summary>
    private static List<string> Done(EstateScreen estate) => estate.Road.Resolve<PlayerTutorialData>().tutorialDoneKeys.ToList();

    private static void TapAt(EstateScreen estate, Vector2 point)
    {
        // The settle after the tap lets windows and steps change, so callers can check the result
        // at once.
        estate.Host.Tap(point);
        estate.Road.Settle();
    }

    /// <summary>Taps the middle of the overlay's see-through hole: what the player sees lit.</summary>
    private static void TapHole(EstateScreen estate)
    {
        // Fails unless exactly one hole is open, so it does not suit a step that lights nothing,
        // such as ENVIRONMENT_REDECORATE_1C.
        var hole = Assert.Single(Overlay(estate).HoleRects());
        TapAt(estate, hole.Center);
    }

    [Fact]
    public void A_new_player_is_walked_through_the_first_task_the_quest_window_and_the_decorate_window_and_not_again_after_a_restart()
    {
        // Both estates below use this folder, which is how the second one gets to read what the
        // first one saved.
        var data = Directory.CreateTempSubdirectory("lunaveils-tutorial-").FullName;
        try
        {
            var reports = new List<string>();
            // The block disposes the first estate before the second opens on the same folder, as a
            // restart would.
            using (var estate = Estate(level: 2, dataFolder: data, reports: reports, developmentBuild: true))
            {
                Assert.Equal("ENVIRONMENT_DECORATE_1A", Step(estate));
                Assert.Contains(MainMenuWindowGroupViewController.StartingTutorialLog + "FIRST_QUEST", Info(estate));
                var overlay = Overlay(estate);
                var shade = overlay.blackMaskScaled.GetComponent<TutorialShade>()!;
                // The id alone may fit more than one object, so only one that is active in the
                // hierarchy counts; Single fails if there are none or several.
                var quests = estate.World.FindAll<Orvani.Lunaveils.Foundation.GameObjectIdentifier>().Single(g => g.Id == StoryTemplates.QuestButtonId && g.GameObject.ActiveInHierarchy).GetComponent<RectTransform>()!;
                // The estate is dark but for a window over the quest button, and the camera stands still.
                Assert.True(shade.IsActiveAndEnabled);
                Assert.Equal(quests.ScreenRect, Assert.Single(overlay.HoleRects()));
                // The shade is made of pieces around the hole, so an empty list would mean nothing
                // is darkened although the component is active.
                Assert.NotEmpty(shade.pieces);
                Assert.True(estate.PanAndZoom.IsHeld);
                Assert.False(estate.Road.Resolve<BookKeepingUiData>().IsBackButtonEnabled);
                Assert.True(estate.Road.Resolve<BookKeepingTutorialData>().isInTutorial);

                // A tap on the dark estate (on the level's Play button) reaches nothing.
                TapAt(estate, estate.Road.Find<EnvironmentViewController>().playButton!.ScreenRect.Center);
                Assert.Equal(EnumState.MainMenu, Ui(estate).activeState.Name);
                Assert.Equal("ENVIRONMENT_DECORATE_1A", Step(estate));

                // The lit quest button opens the quest window; the next step lights the task's finish button.
                TapHole(estate);
                Assert.Equal(EnumState.Encyclopedia_Quest, Ui(estate).activeState.Name);
                Assert.Equal("ENVIRONMENT_DECORATE_1B", Step(estate));
                var finish = estate.Road.Find<QuestViewController>().questItemDict["A01-D01-01"].finishButton!;
                Assert.Equal(finish.ScreenRect, Assert.Single(Overlay(estate).HoleRects()));

                // Finishing the task opens the decorate window, where a look is picked and confirmed.
                TapHole(estate);
                // Gives the camera time to travel to the decoration, since the decorate window
                // opens once it has arrived.
                estate.Host.Advance(1.6);
                estate.Road.Settle();
                Assert.IsType<EnvironmentStateDecorate>(estate.States.CurrentState);
                Assert.Equal("ENVIRONMENT_DECORATE_1C", Step(estate));
                var window = estate.Context.Resolve<DecorateWindowController>();
                // Confirm stays hidden until a look is chosen. The hole of this step lies on the
                // second item, so tapping it turns on Items[1] and brings the button up.
                Assert.False(window.ButtonConfirm!.GameObject.ActiveSelf);
                TapHole(estate);
                Assert.True(window.Items[1].Toggle.IsOn);
                Assert.True(window.ButtonConfirm.GameObject.ActiveSelf);
                Assert.Equal("ENVIRONMENT_DECORATE_1D", Step(estate));
                TapAt(estate, window.ButtonConfirm.ScreenRect.Center);

                Assert.False(Overlay(estate).IsShown);
                // The record holds the sequence's id once, without the letter of a step, while the
                // analytics signals below use a separate name for the same tutorial.
                Assert.Equal(["ENVIRONMENT_DECORATE_1"], Done(estate));
                Assert.Equal(["start FIRST_QUEST", "finish FIRST_QUEST YES"], reports);
                Assert.False(estate.Road.Resolve<BookKeepingTutorialData>().isInTutorial);
                // The fountain's cutscene plays next; tapped through, it gives the camera and the back key back, and the
                // tutorial holds neither.
                for (var i = 0; i < 40 && estate.PanAndZoom.IsHeld; i++)
                {
                    // Each round lets a second pass and taps a fixed point on the screen to move
                    // the dialogue on. The limit of 40 rounds turns a camera that is not released
                    // into a failed check instead of an endless loop.
                    estate.Host.Advance(1);
                    TapAt(estate, new Vector2(540, 960));
                }
                Assert.False(estate.PanAndZoom.IsHeld);
                Assert.True(estate.Road.Resolve<BookKeepingUiData>().IsBackButtonEnabled);
                // The main menu's queue waits on the tutorial until a dialogue closes, and says so when one does.
                var menu = estate.Road.Find<MainMenuWindowGroupViewController>();
                // Kept to compare by reference: the queue has moved on once its current entry is
                // another object.
                var tutorialEntry = menu.currentUIQueueData;
                Assert.DoesNotContain(MainMenuWindowGroupViewController.DialogueClosedLog, Info(estate));
                // Closes a dialogue by signal alone, without one on screen. The log line is absent
                // before and appears once after, which ties it to this event.
                Orvani.Lunaveils.Contracts.SlateCutsceneEvent.Of(estate.World).Fire_CloseDialogue("", false);
                Assert.NotSame(tutorialEntry, menu.currentUIQueueData);
                Assert.Single(Info(estate), l => l == MainMenuWindowGroupViewController.DialogueClosedLog);
            }
            using (var again = Estate(level: 2, dataFolder: data))
            {
                Assert.Equal(["ENVIRONMENT_DECORATE_1"], Done(again));
                // The controller is running, so the hidden overlay means the tutorial was
                // recognized as done and not that nothing has started yet.
                Assert.True(Controller(again).IsActivated);
                Assert.False(Overlay(again).IsShown);
                Assert.False(Controller(again).IsAnyTutorialPlaying);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    // finished tasks, stars, the task lit, whether the star pays for it
    [InlineData(new[] { "A01-D01-01" }, 1, "A01-D01-04", true)]
    // A player who met Hector before the tutorial came: the first task there is lit, here one too dear.
    [InlineData(new[] { "A01-D01-01", "A01-D01-04" }, 0, "A01-D01-02", false)]
    public void At_the_second_task_the_player_is_walked_from_the_quest_button_to_the_first_tasks_finish_button(string[] finished, int stars, string lit, bool paid)
    {
        var reports = new List<string>();
        // With A01-D01-01 finished the next task is A01-D01-04; with that finished too, A01-D01-02
        // is the one lit. The level is the same in both rows, so the finished tasks make the
        // difference.
        using var estate = Estate(level: 3, stars: stars, reports: reports, finished: finished);
        Assert.Equal("ENVIRONMENT_DECORATE_2A", Step(estate));
        Assert.True(estate.PanAndZoom.IsHeld);
        AssertBubbleClear(estate);

        TapHole(estate);
        Assert.Equal(EnumState.Encyclopedia_Quest, Ui(estate).activeState.Name);
        Assert.Equal("ENVIRONMENT_DECORATE_2B", Step(estate));
        var finish = estate.Road.Find<QuestViewController>().questItemDict[lit].finishButton!;
        Assert.Equal(finish.ScreenRect, Assert.Single(Overlay(estate).HoleRects()));
        AssertBubbleClear(estate);

        TapHole(estate);
        Assert.False(Overlay(estate).IsShown);
        // Tapping the finish button ends the tutorial in both rows, even where the star is missing
        // and the task itself stays open. The result is NONE either way, so it says nothing about
        // the payment.
        Assert.Equal(["ENVIRONMENT_DECORATE_2"], Done(estate));
        Assert.Equal(["start SECOND_QUEST", "finish SECOND_QUEST NONE"], reports);
        if (paid)
        {
            // The task's story plays; read through, the estate is the player's again.
            estate.Road.UntilTappingThroughCutscenes(() => estate.States.CurrentState is EnvironmentStateDefault && !estate.PanAndZoom.IsHeld);
            // Checked after the story has been tapped through and the machine is back in Default
            // with the camera free.
            Assert.Contains(lit, estate.Road.Resolve<QuestSystem>().GetFinishedQuestIds());
        }
        else Assert.Equal(EnumState.Encyclopedia_NotEnoughDust, Ui(estate).activeState.Name);
        // Holds for both endings: the tutorial must give the back key back even when the player
        // lands in the window for missing stars.
        Assert.True(estate.Road.Resolve<BookKeepingUiData>().IsBackButtonEnabled);
    }

    [Fact]
    public void At_the_edit_modes_level_the_player_is_walked_into_the_edit_mode_to_the_fountain_through_a_new_look_and_out()
    {
        var reports = new List<string>();
        // The finished list gives the player a fountain to change, and the coins are there to pay
        // for its new look.
        using var estate = Estate(level: 5, stars: 2, reports: reports, finished: ["A01-D01-01", "A01-D01-04"], coins: 1000);
        Assert.Equal("ENVIRONMENT_REDECORATE_1A", Step(estate));
        var footer = estate.World.FindAll<Orvani.Lunaveils.Foundation.GameObjectIdentifier>().Single(g => g.Id == EstateTutorialTemplates.DecorateButtonId).GetComponent<RectTransform>()!;
        Assert.Equal(footer.ScreenRect, Assert.Single(Overlay(estate).HoleRects()));
        AssertBubbleClear(estate);

        TapHole(estate);
        Assert.IsType<EnvironmentStateDecorateEdit>(estate.States.CurrentState);
        Assert.Equal("ENVIRONMENT_REDECORATE_1B", Step(estate));
        // The fountain is the one decoration this save has bought, so the edit mode offers a
        // single button.
        var fountain = Assert.Single(estate.Context.Resolve<DecorateEditViewModel>().DecorateEditButtons).Button!;
        Assert.Equal(fountain.ScreenRect, Assert.Single(Overlay(estate).HoleRects()));
        AssertBubbleClear(estate);

        TapHole(estate);
        estate.Host.Advance(1.6);
        estate.Road.Settle();
        Assert.IsType<EnvironmentStateDecorate>(estate.States.CurrentState);
        Assert.Equal("ENVIRONMENT_REDECORATE_1C", Step(estate));
        // No window over the choice: the player picks a new look and pays for it.
        Assert.Empty(Overlay(estate).HoleRects());
        var window = estate.Context.Resolve<DecorateWindowController>();
        // This step opens no hole, so the bubble check would have nothing to compare with. The
        // looks and both buttons are handed in by hand to keep them uncovered.
        AssertBubbleClear(estate, [.. window.Items.Select(i => i.Toggle.ScreenRect), window.ButtonConfirm!.ScreenRect, window.ButtonCancel!.ScreenRect]);
        // Item 2 differs from look 0, which the save started with, so the index read below proves
        // that a new look was bought and stored.
        TapAt(estate, window.Items[2].Toggle.ScreenRect.Center);
        TapAt(estate, window.ButtonConfirm!.ScreenRect.Center);
        Assert.Equal("ENVIRONMENT_REDECORATE_1D", Step(estate));
        Assert.Equal(2, estate.Road.Resolve<PlayerDecorationDataMutator>().GetDecorationIndex("A01-D01-01"));

        // Back in the edit mode once the fountain has changed, Done is lit and leaves it.
        for (var i = 0; i < 20 && estate.States.CurrentState is not EnvironmentStateDecorateEdit; i++) estate.Road.Settle();
        var done = estate.World.FindAll<Orvani.Lunaveils.Foundation.GameObjectIdentifier>().Single(g => g.Id == EstateTutorialTemplates.EditBackId).GetComponent<RectTransform>()!;
        Assert.Equal(done.ScreenRect, Assert.Single(Overlay(estate).HoleRects()));
        AssertBubbleClear(estate);
        TapHole(estate);
        Assert.False(Overlay(estate).IsShown);
        Assert.IsType<EnvironmentStateDefault>(estate.States.CurrentState);
        Assert.Equal(["ENVIRONMENT_REDECORATE_1"], Done(estate));
        Assert.Equal(["start EDIT_DECORATION", "finish EDIT_DECORATION YES"], reports);
        // Leaving the edit mode has to release both the camera and the back key, or the player
        // would be stuck in an estate that looks idle.
        Assert.False(estate.PanAndZoom.IsHeld);
        Assert.True(estate.Road.Resolve<BookKeepingUiData>().IsBackButtonEnabled);
    }

    /// <summary>The shown step's bubble covers neither its arrow nor the control it teaches, nor anything else named.</summary>
    private static void AssertBubbleClear(EstateScreen estate, params Rect[] alsoClear)
    {
        // Read first so that the failure messages can name the step.
        var step = Step(estate);
        var bubble = estate.Road.Find<TutorialStepGraphic>().bubbleRect;
        // A step without an arrow, or with one that has found no target, passes this part; an
        // arrow without a target has no place on screen worth comparing.
        if (estate.World.FindFirst<AdjustArrowToGameObject>() is { HasTarget: true } arrow)
            Assert.False(bubble.Intersects(arrow.Rect.ScreenRect), $"the bubble of {step} covers its arrow");
        // With no hole open the loop does nothing, so a caller that wants the check at such a step
        // has to pass rectangles in alsoClear.
        foreach (var hole in Overlay(estate).HoleRects()) Assert.False(bubble.Intersects(hole), $"the bubble of {step} covers the control it teaches");
        foreach (var rect in alsoClear) Assert.False(bubble.Intersects(rect), $"the bubble of {step} covers {rect}");
    }

    [Fact]
    public void No_bubble_of_the_first_task_tutorial_covers_its_arrow_or_what_it_points_at()
    {
        using var estate = Estate(level: 2);
        AssertBubbleClear(estate);
        TapHole(estate);
        AssertBubbleClear(estate);
        TapHole(estate);
        estate.Host.Advance(1.6);
        estate.Road.Settle();
        // Makes sure the decorate window's step is really up, so the check after it does not
        // measure the bubble of an earlier one.
        Assert.Equal("ENVIRONMENT_DECORATE_1C", Step(estate));
        AssertBubbleClear(estate);
        TapHole(estate);
        Assert.Equal("ENVIRONMENT_DECORATE_1D", Step(estate));
        AssertBubbleClear(estate);
    }

    /// <summary>
    /// These are the levels at which the three boosters are first given, so each row shows a
    /// different tutorial in the same window.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(8)]
    public void The_booster_tips_of_the_pre_level_window_leave_the_levels_goals_and_their_arrows_in_view(int level)
    {
        using var estate = Estate(level);
        TapAt(estate, estate.Road.Find<EnvironmentViewController>().playButton!.ScreenRect.Center);
        // Measured once and used for both steps, as the goals keep their place while the tutorial
        // moves on.
        var goals = estate.Road.Find<CanvasGUILoadoutBooster>().goalPanels.Select(p => p.GetComponent<RectTransform>()!.ScreenRect).ToArray();
        Assert.NotEmpty(goals);
        // Each level has its own sequence, so the test compares the letter at the end of the
        // step's id and not the whole id.
        Assert.EndsWith("_A", Step(estate));
        AssertBubbleClear(estate, goals);
        TapHole(estate);
        Assert.EndsWith("_B", Step(estate));
        AssertBubbleClear(estate, goals);
    }

    /// <summary>How the player leaves the pre-level window at a booster's first level.</summary>
    public enum Leave
    {
        /// <summary>
        /// The card is turned on by the lit tap and stays on, which is reported as YES.
        /// </summary>
        PlayWithTheBooster,
        /// <summary>
        /// The card is turned on by the lit tap and off again before Play, which is reported as NO.
        /// </summary>
        PlayWithoutIt,
        /// <summary>
        /// The window is closed with the card still on. No level starts, so the result is QUIT and
        /// not YES.
        /// </summary>
        CloseTheWindow,
    }

    /// <summary>
    /// Each row pairs one booster with one way of leaving. The sequence id goes into the player's
    /// record, while the analytics name goes into the signals, and the two differ.
    /// </summary>
    [Theory]
    [InlineData(4, "STRIPE_AREA", "ENVIRONMENT_BOOSTER_STRIPE_AREA", "BOOSTER_WIZARD_MUSICIAN", Leave.PlayWithTheBooster, Result.YES)]
    [InlineData(6, "RAINBOW", "ENVIRONMENT_BOOSTER_RAINBOW", "BOOSTER_CLOWN", Leave.PlayWithoutIt, Result.NO)]
    [InlineData(8, "DOUBLE_FLYING", "ENV_BOOSTER_W_FLYING", "BOOSTER_DOUBLE_ARCHER", Leave.CloseTheWindow, Result.QUIT)]
    public void The_pre_level_window_at_a_boosters_first_level_gives_it_and_teaches_it_and_reports_how_the_player_left(
        int level, string booster, string sequence, string analyticsName, Leave leave, Result result)
    {
        var reports = new List<string>();
        using var estate = Estate(level, reports: reports);
        var type = Enum.Parse<BoosterType>(booster);
        // Reaching the level is not enough: until the pre-level window opens, the booster is
        // locked and no tutorial shows.
        Assert.False(Overlay(estate).IsShown);
        Assert.False(estate.Road.Resolve<PlayerBoosterDataMutator>().IsBoosterUnlock(type));

        TapAt(estate, estate.Road.Find<EnvironmentViewController>().playButton!.ScreenRect.Center);
        Assert.Equal(EnumState.Generic_Loadout, Ui(estate).activeState.Name);
        var loadout = estate.Road.Find<CanvasGUILoadoutBooster>();
        var toggle = loadout.toggleBoosters.Single(t => t.boosterData!.boosterType == type);
        // The booster is given, and its card is the one lit.
        Assert.True(estate.Road.Resolve<PlayerBoosterDataMutator>().IsBoosterUnlock(type));
        Assert.Equal(1, estate.Road.Resolve<PlayerBoosterDataMutator>().GetBoosterAmount(type));
        Assert.False(toggle.isLocked);
        // The hole frames the whole card, which is two parents above the toggle component, and not
        // the toggle's own rectangle.
        Assert.Equal(toggle.GameObject.Parent!.Parent!.GetComponent<RectTransform>()!.ScreenRect, Assert.Single(Overlay(estate).HoleRects()));

        TapHole(estate);
        Assert.True(toggle.isOn);
        Assert.EndsWith("_B", Step(estate));
        if (leave == Leave.PlayWithoutIt)
        {
            // The tap through the hole has just turned the card on, so a second tap on the toggle
            // takes the booster out again.
            TapAt(estate, toggle.toggle!.ScreenRect.Center);
            Assert.False(toggle.isOn);
        }
        if (leave == Leave.CloseTheWindow) TapAt(estate, loadout.buttonClose!.ScreenRect.Center);
        else TapAt(estate, loadout.buttonPlay!.ScreenRect.Center);

        // The result is joined as text, so the enum member's name is what gets compared, for
        // example "finish BOOSTER_CLOWN NO". Comparing the whole list also rules out a second
        // report.
        Assert.Equal(["start " + analyticsName, "finish " + analyticsName + " " + result], reports);
        Assert.Equal([sequence], Done(estate));
    }

    /// <summary>
    /// Each signal carries a success and a fail action, and answers notes which of them ran and in
    /// what order.
    /// </summary>
    private static void FireStep(EstateScreen estate, string sequence, string step, List<string> answers)
        => estate.Context.Signals.Fire(new EnvironmentTutorialSignals.SignalOnTriggerStep(sequence, step, () => answers.Add("success"), () => answers.Add("fail")));

    [Fact]
    public void Unknown_or_other_level_tutorials_do_not_start_and_a_mismatched_step_runs_its_fail_action_while_the_tutorial_stays()
    {
        using var estate = Estate(level: 2);
        var signals = estate.Context.Signals;

        signals.Fire(new EnvironmentTutorialSignals.SignalOnTriggerSequence("NO_SUCH_TUTORIAL"));
        // This tutorial exists but belongs to level 6, so at level 2 it is refused with a warning
        // of its own, unlike the unknown key above.
        signals.Fire(new EnvironmentTutorialSignals.SignalOnTriggerSequence("ENVIRONMENT_BOOSTER_RAINBOW"));
        Assert.Contains("Can't find TutorialSequenceData with key: NO_SUCH_TUTORIAL", estate.Road.Lines(global::Lunaveils.Engine.Logging.LogLevel.Warning));
        Assert.Contains("Tutorial Level Not Valid", estate.Road.Lines(global::Lunaveils.Engine.Logging.LogLevel.Warning));
        Assert.Equal("ENVIRONMENT_DECORATE_1", Controller(estate).currentSequence!.Id);
        Assert.Equal("ENVIRONMENT_DECORATE_1A", Step(estate));

        var answers = new List<string>();
        // The first call has the right tutorial but names step 1B while 1A is shown; the second
        // has the right step but another tutorial. Each mismatch is enough on its own to run the
        // fail action.
        FireStep(estate, "ENVIRONMENT_DECORATE_1", "ENVIRONMENT_DECORATE_1B", answers);
        FireStep(estate, "ENVIRONMENT_BOOSTER_RAINBOW", "ENVIRONMENT_DECORATE_1A", answers);
        Assert.Equal(["fail", "fail"], answers);
        Assert.Equal("ENVIRONMENT_DECORATE_1A", Step(estate));

        // An empty tutorial id is matched by the step alone.
        FireStep(estate, "", "ENVIRONMENT_DECORATE_1A", answers);
        Assert.Equal(["fail", "fail", "success"], answers);
        Assert.Equal("ENVIRONMENT_DECORATE_1B", Step(estate));
    }

    [Fact]
    public void A_target_that_is_not_there_keeps_its_mask_out_of_view_until_it_shows()
    {
        using var estate = Estate(level: 2);
        // The finish button's step comes up while the quest window is closed: there is nothing to light yet.
        FireStep(estate, "", "ENVIRONMENT_DECORATE_1A", []);
        // Far more frames than a target in view would need, so a step that gave up or moved on by
        // itself would show here.
        estate.Host.Step(300);
        Assert.Equal("ENVIRONMENT_DECORATE_1B", Step(estate));
        Assert.Empty(Overlay(estate).HoleRects());
        // The one active child is the mask of the current step; the masks of other steps are
        // switched off.
        var mask = Overlay(estate).containerTransparentMaskScaled.Children.Single(c => c.ActiveSelf);
        Assert.False(mask.GetComponent<AdjustUIToGameObject>()!.HasTarget);
        // The mask waits far outside the screen, so it neither opens a hole nor lets a tap
        // through. The tap below confirms it by changing nothing.
        Assert.True(mask.GetComponent<RectTransform>()!.ScreenRect.X > 5000f);
        TapAt(estate, new Vector2(540, 960));
        Assert.Equal(EnumState.MainMenu, Ui(estate).activeState.Name);
        Assert.Equal("ENVIRONMENT_DECORATE_1B", Step(estate));

        // Opens the quest window by event, since the overlay blocks the button. The waiting mask
        // then finds its target without the step being started again.
        estate.Context.Resolve<UIEvent>().TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Encyclopedia_Quest);
        estate.Road.Settle();
        var finish = estate.Road.Find<QuestViewController>().questItemDict["A01-D01-01"].finishButton!;
        Assert.Equal(finish.ScreenRect, Assert.Single(Overlay(estate).HoleRects()));
    }

    [Fact]
    public void A_tutorial_without_steps_finishes_at_once_and_a_finished_tutorial_is_recorded_once()
    {
        using var estate = Estate(level: 2);
        var controller = Controller(estate);
        // The level requirement equals the player's level; with another one the sequence would be
        // refused before its missing steps came into play.
        var empty = new EnvironmentTutorialSequenceData { name = "EMPTY", levelRequirement = 2 };

        controller.TriggerSequence(empty);
        controller.TriggerSequence(empty);

        Assert.False(controller.IsAnyTutorialPlaying);
        Assert.False(Overlay(estate).IsShown);
        // Two runs leave one entry. The first-task tutorial that was on screen at level 2 is not
        // in the record either, as it was replaced and not finished.
        Assert.Equal(["EMPTY"], Done(estate));
        Assert.True(estate.Road.Resolve<BookKeepingUiData>().IsBackButtonEnabled);
    }

    [Fact]
    public void A_pointer_over_a_quests_edit_mode_button_finds_it_once_it_shows_and_passes_its_click_to_it()
    {
        var estate = new EstateScreen(level: 3, open: false);
        using var _ = estate;
        var record = estate.Road.Resolve<PlayerQuestData>();
        // The record is written by hand so that the first task, whose decoration the pointer looks
        // for, is done and the next one is active.
        record.finishedQuest.Add("A01-D01-01");
        record.activeQuest.Clear();
        record.activeQuest.Add("A01-D01-04");
        ShippedQuestCutscenes.AllowMissing(estate.Road.Log);
        estate.LoadStory();
        estate.Road.Open(Productions.ENVIRONMENT);
        estate.Settle();
        estate.Road.Settle();
        var canvas = estate.Scene.CreateObject("Pointer Canvas");
        // Uses the overlay's own sort order, so the pointer lies above the estate's interface and
        // takes the tap as it would in a real step.
        canvas.AddComponent<Canvas>().SortOrder = EnvironmentTutorialView.SORT_ORDER;
        var go = canvas.UIChild("Pointer").GameObject;
        go.AddComponent<Button>();
        var pointer = go.AddComponent<AdjustUIToDecorateEditButton>();
        pointer.questId = "A01-D01-01";
        var found = 0;
        pointer.eventOnObjectFirstFound.Add(() => found++);
        go.AddComponent<PassClickEventOnClickDecorateButton>().questId = "A01-D01-01";
        // The edit mode is closed, so its buttons do not exist yet; half a second of frames must
        // bring neither a target nor the event.
        estate.Host.Step(30);
        Assert.False(pointer.HasTarget);
        Assert.Equal(0, found);

        estate.Context.Resolve<UIEvent>().TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.DecorateEdit);
        estate.Road.Settle();
        var button = Assert.Single(estate.Context.Resolve<DecorateEditViewModel>().DecorateEditButtons).Button!;
        // The pointer takes on the button's exact rectangle, which is why the tap below, aimed at
        // the pointer, is also a tap on the button's place.
        Assert.Equal(button.ScreenRect, go.GetComponent<RectTransform>()!.ScreenRect);
        Assert.Equal(1, found);

        TapAt(estate, go.GetComponent<RectTransform>()!.ScreenRect.Center);
        // The pointer lies on top and receives the tap, so reaching the Decorate state shows that
        // the click was passed on to the edit button.
        Assert.IsType<EnvironmentStateDecorate>(estate.States.CurrentState);
        Assert.Equal(1, found);
    }

    /// <summary>A component on a new object of the estate, given the estate's services.</summary>
    private static T Add<T>(EstateScreen estate, Action<T>? setUp = null, string name = "Trigger") where T : global::Lunaveils.Engine.Core.Component, new()
    {
        var go = estate.Scene.CreateObject(name);
        go.AddComponent<RectTransform>();
        // Switched off before the component is added and on again at the end, so whatever runs on
        // activation finds the services injected and the setUp values set.
        go.SetActive(false);
        var component = go.AddComponent<T>();
        estate.Context.Inject(component);
        setUp?.Invoke(component);
        go.SetActive(true);
        return component;
    }

    [Fact]
    public void Scene_triggers_start_a_tutorial_by_a_button_remove_themselves_when_it_is_done_and_named_moments_and_level_gates_reach_their_objects()
    {
        using var estate = Estate(level: 4);
        // The player is at level 4, the level this booster's tutorial asks for, so a refused level
        // cannot be why a click does nothing.
        var booster = Controller(estate).Data.GetLevelBasedTutorialSequenceData("ENVIRONMENT_BOOSTER_STRIPE_AREA")!;
        var button = Add<Button>(estate);
        var trigger = button.GameObject.AddComponent<LevelBasedTriggerTutorialSequence>();
        estate.Context.Inject(trigger);
        trigger.tutorialSequenceData = booster;
        trigger.triggerMethod = TriggerMethod.Button;
        // The trigger was added to an object that was already active, before its data and method
        // were set. Switching the object off and on enables it again with both in place.
        button.GameObject.SetActive(false);
        button.GameObject.SetActive(true);
        estate.Host.Step(2);

        button.Click();
        estate.Host.Step(2);
        Assert.Equal("ENVIRONMENT_BOOSTER_STRIPE_AREA", Controller(estate).currentSequence?.Id);
        // Ends the tutorial by hand, which records it as done. The next click therefore starts
        // nothing and makes the trigger remove itself.
        Controller(estate).FinishSequence();
        button.Click();
        estate.Host.Step(2);
        Assert.True(trigger.IsDestroyed);
        Assert.False(Controller(estate).IsAnyTutorialPlaying);

        var heard = new List<string>();
        var alert = Add<TutorialSignalAlert>(estate, a => a.stepId = "ENVIRONMENT_REDECORATE_1A");
        alert.onTutorialSignal.Add(() => heard.Add("redecorate"));
        estate.Host.Step(1);
        // The first id differs from the alert's stepId and must be ignored, so the list below
        // holds one entry and not two.
        estate.Context.Signals.Fire(new EnvironmentTutorialSignals.SignalTriggerTutorialStep("SOMETHING_ELSE"));
        estate.Context.Signals.Fire(new EnvironmentTutorialSignals.SignalTriggerTutorialStep("ENVIRONMENT_REDECORATE_1A"));
        Assert.Equal(["redecorate"], heard);

        // The gate asks for level 6 and the player is at 4, so the object hides itself after its
        // first frame.
        var gate = Add<UnlockGameObjectAtEnvironmentTutorial>(estate, g => g.environmentTutorial = new EnvironmentTutorialSequenceData { levelRequirement = 6 });
        estate.Host.Step(1);
        Assert.False(gate.GameObject.ActiveSelf);
        estate.Road.Resolve<PlayerLevelProgressSystem>().SetLevel(6);
        // No frame passes between the new level and this check: the gate answers the change
        // itself, even though its object is inactive at that moment.
        Assert.True(gate.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_step_hides_and_shows_the_edit_modes_back_button_through_its_window()
    {
        using var estate = Estate(level: 3);
        var window = estate.Road.Find<EnvironmentEditModeWindowController>();
        var back = window.backButton!;
        Assert.True(back.GameObject.ActiveSelf);

        // Hides the button through a direct call on the component. The line after next shows it
        // again through Run, the way a step's stored call does it, so both routes are seen to
        // reach the same window.
        estate.Road.Find<EnvironmentTutorialActions>().ShowEditModeBackButton(false);
        Assert.False(back.GameObject.ActiveSelf);
        EnvironmentTutorialActionsBase.Run(estate.World, new EnvironmentTutorialCall(EnvironmentTutorialAction.ShowEditModeBackButton, true));
        Assert.True(back.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_step_actions_run_on_the_estates_one_live_instance_and_it_lets_the_camera_go_when_the_estate_ends()
    {
        using var estate = Estate(level: 3);
        var live = estate.Road.Find<EnvironmentTutorialActions>();
        // A second instance in the same world gives way by destroying itself within a frame, while
        // the first stays the registered one.
        var second = Add<EnvironmentTutorialActions>(estate, name: "Second Actions");
        estate.Host.Step(1);
        Assert.True(second.IsDestroyed);
        Assert.Same(live, live.Instance);

        // A call on the other instance is carried out by the live one, which the authored calls reach too.
        second.SetCameraPanAndZoomEnabled(false);
        Assert.True(estate.PanAndZoom.IsHeld);
        EnvironmentTutorialActionsBase.Run(estate.World, new EnvironmentTutorialCall(EnvironmentTutorialAction.SetCameraPanAndZoomEnabled, true));
        Assert.False(estate.PanAndZoom.IsHeld);

        // Takes the hold again and leaves it in place, so that destroying the object is the only
        // thing left that can release it.
        live.SetCameraPanAndZoomEnabled(false);
        // Kept in a variable so that the same component is checked before and after the object is
        // gone.
        var zoom = estate.PanAndZoom;
        estate.World.Destroy(live.GameObject);
        estate.Host.Step(1);
        Assert.False(zoom.IsHeld);
        // The registration has to go with the object; otherwise a later authored call would be
        // sent to a destroyed component.
        Assert.Null(EnvironmentTutorialActionsBase.InstanceOf(estate.World));
    }
}
