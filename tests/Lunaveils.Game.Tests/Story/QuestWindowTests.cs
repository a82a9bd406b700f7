/*
 * Plays the quest window on the shipped story, from the tap on a task to the animation at the next
 * opening. The window doesn't finish a quest itself: it stores a summary in the bookkeeping data,
 * raises a pending signal and closes, and PlayGoal then does the estate's part by paying the stars
 * and unlocking what follows. The ids this leaves in the bookkeeping data are what the next
 * opening animates. Further tests cover too few stars, tasks of several steps, a tutorial, texts
 * and the cutscene pop-up.
 */
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Tests.Story;

public sealed class QuestWindowTests
{
    /// <summary>
    /// Stars are set after the load, and with the default of 0 the first task can't be paid. The
    /// caller has to dispose the returned fixture, which the tests do with their discard-named
    /// using.
    /// </summary>
    private static (StoryFixture F, StoryScreen Screen) Shipped(int stars = 0)
    {
        var f = new StoryFixture(shipped: true);
        var (ok, error) = f.LoadStory();
        Assert.True(ok, error);
        f.Project<PlayerStateDataMutator>().SetStar(stars);
        return (f, StoryScreen.Load(f));
    }

    /// <summary>What the estate's goal state does with a finish the window handed over.</summary>
    private static void PlayGoal(StoryFixture f)
    {
        // The id comes from the summary the window stored, so this has to run after a finish
        // through the window. Before one the id is empty.
        var id = f.Project<BookKeepingQuestData>().finishedQuest.Id;
        f.Quests.RemoveQuest(id);
        f.Quests.AddQuest(id);
    }

    /// <summary>Opens the window; its rows and animation start at once, while its own enter animation plays.</summary>
    private static QuestViewController Open(StoryScreen screen)
    {
        // Doesn't settle the screen, so a test can look at the animation from its first moment.
        screen.Event.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Encyclopedia_Quest);
        return screen.Quests;
    }

    /// <summary>
    /// Taps the row's button as a player would. Where the screen ends up depends on the stars: the
    /// main menu if the task can be paid, the not-enough-stars window if not.
    /// </summary>
    private static void FinishThroughTheWindow(StoryScreen screen, string questId)
    {
        screen.GoTo(EnumState.Encyclopedia_Quest);
        var row = screen.Quests.questItemDict[questId];
        screen.Tap(row.finishButton!);
        screen.Settle();
    }

    [Fact]
    public void The_window_lists_the_active_tasks_with_their_icons_texts_costs_and_the_day()
    {
        var (f, screen) = Shipped();
        using var _ = f;

        screen.GoTo(EnumState.Encyclopedia_Quest);

        var window = screen.Quests;
        var row = Assert.Single(window.Rows);
        // The last value just checks that CostTime has text: a filled one is turned into the
        // expected empty string, an empty one into "no time".
        Assert.Equal(("A01-D01-01", "icon_fountain", "Bring the fountain back to life", "1", ""),
            (row.QuestId, row.iconImage!.Sprite?.Name, row.descriptionText!.Value, row.costText!.Value, row.CostTime.Length > 0 ? "" : "no time"));
        Assert.Equal("Day 1", window.dayText!.Value);
        Assert.Equal("0%", window.percentageText!.Value);
        // An empty bar stands at bottomRange, which need not be zero.
        Assert.Equal(window.bottomRange, window.progressSlider!.Value);
        Assert.False(window.emptyText!.ActiveSelf);
        Assert.True(row.IsShown);
        Assert.False(row.PlaysClickSound);

        // The close button and a tap beside the panel close it.
        screen.Tap(window.closeButton!);
        screen.Settle();
        Assert.Equal(EnumState.MainMenu, screen.State);
    }

    [Fact]
    public void A_finish_with_enough_stars_closes_the_window_and_hands_the_quest_to_the_estate_and_the_next_opening_animates_it()
    {
        var (f, screen) = Shipped(stars: 5);
        using var _ = f;
        var pending = 0;
        using var listening = f.Project<global::Lunaveils.Engine.DI.SignalBus>().Subscribe<GlobalSignal.QuestFinishedPendingSignal>(() => pending++);

        FinishThroughTheWindow(screen, "A01-D01-01");

        Assert.Equal(EnumState.MainMenu, screen.State);
        Assert.Equal(1, pending);
        var summary = f.Project<BookKeepingQuestData>().finishedQuest;
        Assert.Equal(("A01-D01-01", "Decorate", 1), (summary.Id, summary.Goal, summary.StarDust));
        // The goal state pays the stars.
        Assert.Equal(5, f.State.star.Value);
        // The window left all 5 stars alone; the task's cost of 1 is taken here.
        PlayGoal(f);
        Assert.Equal(4, f.State.star.Value);

        // Noted before the opening, because the animation delay below is measured from this
        // moment.
        var opened = f.World.Time.Time;
        var window = Open(screen);
        Assert.True(window.isAnimating);
        // Back is switched off while the animation runs, and the pending mark is already cleared
        // when the window opens, not when the animation ends.
        Assert.False(f.Project<BookKeepingUiData>().IsBackButtonEnabled);
        Assert.False(f.Project<BookKeepingQuestData>().HavePendingAnimatedQuest);
        var finished = window.questItemDict["A01-D01-01"];
        // The row of the new task exists from the start but stays hidden until the finished one
        // has gone.
        var next = window.questItemDict["A01-D01-04"];
        Assert.False(next.IsShown);

        // The finished task slides out and the day's bar fills from before the finish to now.
        Assert.Equal("Exit", finished.animator!.GetCurrentAnimatorStateInfo().Name);
        // Closing does nothing while it plays.
        screen.Settle();
        screen.Tap(window.closeButton!);
        Assert.Equal(EnumState.Encyclopedia_Quest, screen.State);
        // Moves to 0.15 seconds past the check delay, less the time that settling has already
        // used, so the bar is caught in the middle of its fill.
        f.Host.Advance(opened + window.checkAnimationDelay + 0.15 - f.World.Time.Time);
        var during = window.progressSlider!.Value;
        Assert.True(during > window.bottomRange && window.percentageText!.Value != "28%", window.percentageText!.Value);
        // The order matters: the finished row is removed, then the new row slides in, and the
        // animation ends last, giving the back button back. The bounded waits let a stuck
        // animation fail the test instead of hanging it.
        Assert.True(f.StepUntil(() => !window.questItemDict.ContainsKey("A01-D01-01"), 100));
        Assert.Equal("28%", window.percentageText!.Value);
        Assert.True(f.StepUntil(() => next.IsShown, 20));
        Assert.Equal("Enter", next.animator!.GetCurrentAnimatorStateInfo().Name);
        Assert.True(f.StepUntil(() => !window.isAnimating, 100));
        Assert.True(f.Project<BookKeepingUiData>().IsBackButtonEnabled);
        Assert.Equal(["A01-D01-04"], window.Rows.Select(r => r.QuestId));

        // Opened again, nothing is pending: no animation.
        screen.Tap(window.closeButton!);
        screen.Settle();
        screen.GoTo(EnumState.Encyclopedia_Quest);
        Assert.False(screen.Quests.isAnimating);
        Assert.True(screen.Quests.questItemDict["A01-D01-04"].IsShown);
    }

    [Fact]
    public void Too_few_stars_open_the_not_enough_stars_window_and_nothing_is_paid_or_handed_on()
    {
        var (f, screen) = Shipped(stars: 0);
        using var _ = f;
        var pending = 0;
        using var listening = f.Project<global::Lunaveils.Engine.DI.SignalBus>().Subscribe<GlobalSignal.QuestFinishedPendingSignal>(() => pending++);

        FinishThroughTheWindow(screen, "A01-D01-01");

        Assert.Equal(EnumState.Encyclopedia_NotEnoughDust, screen.State);
        Assert.Equal((0, 0), (pending, f.State.star.Value));
        // The summary stays empty too, so there is no finish the estate could play.
        Assert.Equal("", f.Project<BookKeepingQuestData>().finishedQuest.Id);
        var dust = f.World.FindFirst<NotEnoughDustView>()!;
        Assert.Equal("0", dust.starsText!.Value);

        screen.Tap(dust.okButton!);
        screen.Settle();
        Assert.Equal(EnumState.Encyclopedia_Quest, screen.State);
    }

    [Fact]
    public void A_task_of_several_steps_keeps_its_row_across_a_step_and_slides_out_after_the_last()
    {
        var (f, screen) = Shipped(stars: 50);
        using var _ = f;
        // Finishes the first two days outright, paying for them from the 50 stars, and then
        // activates day 3. After A01-D03-02, the first step, the second step becomes active.
        foreach (var id in f.Quests.GetAllQuests().Take(2).SelectMany(d => d.Keys)) f.Quests.RemoveQuest(id);
        f.Quests.AddQuest();
        f.Quests.RemoveQuest("A01-D03-02");
        f.Quests.AddQuest();
        // These finishes went past the window, so their ids are wiped. Left in place, they would
        // count as pending and the first opening would animate them.
        f.Project<BookKeepingQuestData>().lastAddedQuestId.Clear();
        f.Project<BookKeepingQuestData>().lastFinishedQuestId = "";

        // Step 2 of 3 is shown as 1/3 with one tick.
        screen.GoTo(EnumState.Encyclopedia_Quest);
        var step2 = screen.Quests.questItemDict["A01-D03-03"];
        // The label counts the steps already done, not the one in hand, so the quest with group
        // 2/3 reads 1/3 and has one of three ticks on.
        Assert.Equal(("1/3", 3, 1), (step2.progressText!.Value, step2.checkProgressList.Count, step2.checkProgressList.Count(t => t.IsOn)));
        screen.Tap(step2.finishButton!);
        screen.Settle();
        PlayGoal(f);

        var window = Open(screen);
        // The next step is another quest id, yet it takes over the row of the step before: it is
        // shown at once, its second tick (index 1) pops, and the row rests at Idle without
        // sliding.
        Assert.False(window.questItemDict.ContainsKey("A01-D03-03"));
        var step3 = window.questItemDict["A01-D03-01"];
        Assert.True(step3.IsShown);
        Assert.Equal("2/3", step3.progressText!.Value);
        Assert.Equal(2, step3.checkProgressList.Count(t => t.IsOn));
        Assert.Equal("Enter", step3.checkProgressList[1].animator!.GetCurrentAnimatorStateInfo().Name);
        Assert.True(f.StepUntil(() => !window.isAnimating, 200));
        Assert.Equal("Idle", step3.animator!.GetCurrentAnimatorStateInfo().Name);

        // The last step: its row shows 3/3, its last tick pops and it slides out.
        screen.Tap(window.closeButton!);
        screen.Settle();
        FinishThroughTheWindow(screen, "A01-D03-01");
        PlayGoal(f);
        var last = Open(screen).questItemDict["A01-D03-01"];
        Assert.Equal("3/3", last.progressText!.Value);
        Assert.Equal("Enter", last.checkProgressList[2].animator!.GetCurrentAnimatorStateInfo().Name);
        Assert.Equal("Exit", last.animator!.GetCurrentAnimatorStateInfo().Name);
    }

    [Fact]
    public void During_a_tutorial_the_window_shows_the_new_tasks_without_the_animation_and_keeps_it_for_later()
    {
        var (f, screen) = Shipped(stars: 5);
        using var _ = f;
        FinishThroughTheWindow(screen, "A01-D01-01");
        PlayGoal(f);
        // Set between the finish and the opening, so a finish is pending that the window must not
        // animate now.
        f.Project<BookKeepingTutorialData>().isInTutorial = true;

        screen.GoTo(EnumState.Encyclopedia_Quest);

        var window = screen.Quests;
        Assert.False(window.isAnimating);
        Assert.Equal(["A01-D01-04"], window.Rows.Select(r => r.QuestId));
        Assert.True(window.questItemDict["A01-D01-04"].IsShown);
        // The mark survives this opening, unlike a normal one, so the animation can play at a
        // later opening.
        Assert.True(f.Project<BookKeepingQuestData>().HavePendingAnimatedQuest);
    }

    /// <summary>
    /// The percentage is cut off, not rounded: 0.999 shows 99%, so 100% appears when the day is
    /// really complete.
    /// </summary>
    [Theory]
    [InlineData(0.999f, "99%")]
    [InlineData(0f, "0%")]
    [InlineData(0.5f, "50%")]
    [InlineData(1f, "100%")]
    public void The_bar_shows_the_progress_between_its_ends_and_the_whole_percent(float progress, string shown)
    {
        var (f, screen) = Shipped();
        using var _ = f;
        var window = screen.Quests;
        window.UpdateProgressBar(progress);
        Assert.Equal(shown, window.percentageText!.Value);
        // The slider moves evenly between its two ends, so 0.5 stands halfway between bottomRange
        // and topRange.
        Assert.Equal(window.bottomRange + (window.topRange - window.bottomRange) * progress, window.progressSlider!.Value, 4);
    }

    /// <summary>
    /// Minutes are not padded: 65 is 1 hour and 5 minutes and reads 1:5:00. The seconds are a fixed
    /// 00.
    /// </summary>
    [Theory]
    [InlineData(90, "1:30:00")]
    [InlineData(65, "1:5:00")]
    [InlineData(15, "0:15:00")]
    public void Waiting_minutes_read_as_hours_minutes_and_zero_seconds(int minutes, string text)
        => Assert.Equal(text, QuestLayoutElementViewController.FormatMinutes(minutes));

    [Fact]
    public void A_row_shows_a_cost_below_one_as_0_and_follows_the_language()
    {
        var (f, screen) = Shipped();
        using var _ = f;
        // Adds to the record's own active list, which puts the end of the day in the window
        // although its prerequisites are unfinished.
        f.Quests.GetActiveQuests().Add("A01-D01-05");
        screen.GoTo(EnumState.Encyclopedia_Quest);
        var end = screen.Quests.questItemDict["A01-D01-05"];
        Assert.Equal(("0", QuestSystem.IconNewDay), (end.costText!.Value, end.iconImage!.Sprite?.Name));

        f.Project<LocalizationSystem>().SetLanguage("id");
        // One step lets the open window take up the new language before its label is read.
        f.Step();
        // The window stays open: the row's label follows the language, not only its text.
        Assert.Equal(EnumState.Encyclopedia_Quest, screen.State);
        const string rest = "Beristirahat setelah hari pertama yang indah";
        Assert.Equal((rest, rest), (end.Detail.Value, end.descriptionText!.Value));
    }

    [Fact]
    public void A_task_a_cutscene_announces_shows_in_the_pop_up_for_a_while()
    {
        var (f, screen) = Shipped();
        using var _ = f;
        var popUp = screen.PopUp;

        SlateCutsceneEvent.Of(f.World).Fire_OnAddNewTask("A01-D01-02");

        Assert.True(popUp.popupCanvas!.Enabled);
        Assert.Equal(("icon_bench", "Put new benches by the fountain"), (popUp.taskImage!.Sprite?.Name, popUp.taskText!.Value));
        // The pop-up is still there after 4.9 seconds and gone after 5.2, so it lasts about five
        // seconds.
        f.Host.Advance(4.9);
        Assert.True(popUp.popupCanvas.Enabled);
        f.Host.Advance(0.3);
        Assert.False(popUp.popupCanvas.Enabled);
    }
}
