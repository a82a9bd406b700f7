/*
 * Drives the dialogue screen through its presenter and through taps, then reads back what the
 * view, the presenter, the quest data and the banner hold. A test starts either from the shipped
 * content, through Shipped, or from a StoryFixture given a few small files of its own; the story
 * is loaded before StoryScreen.Load builds the screen on it. From there ShowDialogue opens a
 * dialogue, ContinueDialogueLine or a tap moves through its lines, and Settle or Step lets the
 * screen catch up before the view is checked. AssertSpeaker holds the shared rule for how the
 * highlighted actor differs from the rest.
 */
using System.Numerics;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Tests.Story;

public sealed class DialoguePresentationTests
{
    /// <summary>
    /// The load is asserted with its error as the message, so content that does not load fails here
    /// with its reason and not later on the screen. The caller owns the fixture and has to dispose
    /// it, which the tests do with "using var _ = f".
    /// </summary>
    private static (StoryFixture F, StoryScreen Screen) Shipped()
    {
        var f = new StoryFixture(shipped: true);
        var (ok, error) = f.LoadStory();
        Assert.True(ok, error);
        return (f, StoryScreen.Load(f));
    }

    /// <summary>
    /// Gives the text as it stands at this moment, so while a line is being typed this is only its
    /// beginning.
    /// </summary>
    private static string Line(StoryScreen screen) => screen.View.lineText!.TextAnimated!.Value;

    [Fact]
    public void A_dialogue_shows_its_actors_highlights_the_speaker_types_each_line_and_a_tap_goes_on()
    {
        var (f, screen) = Shipped();
        using var _ = f;

        screen.Presenter.ShowDialogue("A01-D01-04", 1);
        screen.Settle();

        Assert.Equal(EnumState.MainMenu_Dialog, screen.State);
        Assert.True(screen.Presenter.IsDialogueOpen());
        var view = screen.View;
        Assert.Equal(["Hector", "Amelia", "Player"], view.actorNameList);
        Assert.Equal(3, view.actorInstances.Count);
        // Each portrait hangs under the place with its own index, so one index serves for names,
        // portraits, name plates and places. AssertSpeaker depends on this.
        for (var i = 0; i < 3; i++) Assert.Same(view.portraitPositions[i], view.actorInstances[i].GameObject.Parent);
        Assert.All(view.actorInstances, p => Assert.NotNull(p.skeletonDataAsset));
        AssertSpeaker(screen, 0, "Hector", "shocked");

        // The line types letter by letter; a tap shows it whole, the next tap goes to the next line.
        var full = "Goodness! Is that the fountain running? I have not heard that sound in years.";
        Assert.True(Line(screen).Length < full.Length);
        // The shown text is passed as the expected start and the full line as the text to search,
        // so however many letters have appeared, they must be the first ones of the line.
        Assert.StartsWith(Line(screen), full);
        screen.Tap(new Vector2(540, 1700));
        Assert.Equal(full, Line(screen));
        screen.Tap(new Vector2(540, 1700));
        // The presenter has moved on with the tap; the step lets the view follow before the
        // portraits are read.
        f.Step();
        AssertSpeaker(screen, 1, "Amelia", "happy");
        Assert.Equal(1, screen.Presenter.dialogueLineIdx);

        screen.Tap(screen.View.skipButton!);
        screen.Settle();

        Assert.Equal(EnumState.MainMenu, screen.State);
        Assert.False(screen.Presenter.IsDialogueOpen());
        Assert.Empty(view.actorNameList);
        // No portrait or name plate may be left active. The portrait objects themselves may stay
        // in the list, hidden, while the names above must be gone.
        Assert.All(view.actorInstances, p => Assert.False(p.GameObject.ActiveSelf));
        Assert.All(view.actorNamePlates, p => Assert.False(p.ActiveSelf));
    }

    /// <summary>
    /// Checks the whole highlight for one actor: only the portrait at the index has the active
    /// colour and scale, it plays the given animation, and its name plate is the only one on. With
    /// a single actor there are no others to compare, so that check passes and the helper serves
    /// the one-actor test too.
    /// </summary>
    private static void AssertSpeaker(StoryScreen screen, int index, string name, string animation)
    {
        var view = screen.View;
        var speaker = view.actorInstances[index];
        Assert.Equal((view.activeColor, view.activeScale, animation), (speaker.Color, speaker.Transform.LocalScale, speaker.AnimationName));
        Assert.All(view.actorInstances.Where(p => p != speaker), p => Assert.Equal((view.inactiveColor, view.inactiveScale), (p.Color, p.Transform.LocalScale)));
        // Plates are paired with their index before the filter, so what is left is the indexes of
        // the active ones. For the second of three actors this must be exactly [1], which rules
        // out a missing plate as well as a second one.
        Assert.Equal([index], view.actorNamePlates.Select((p, i) => (p, i)).Where(x => x.p.ActiveSelf).Select(x => x.i));
        Assert.Equal(name, view.actorNameTextList[index].Value);
        // The speaker's place is drawn last, in front of the others.
        Assert.Same(view.portraitPositions[index], view.portraitPositions[index].Parent!.Children.Last(c => view.portraitPositions.Contains(c)));
    }

    [Fact]
    public void A_dialogue_of_one_actor_shows_one_portrait_at_the_first_place_highlighted_on_every_line()
    {
        using var g = new StoryFixture();
        // Both line ids share the part before the underscore, A01-D01-01-1, and so make one
        // dialogue of two lines. The text file below has to use the same line ids.
        g.Write("Dialogue/Dialogues/Metadata/A01-D01.json", """[{"lineID":"A01-D01-01-1_1","actor":"Tommy","expression":"Happy"},{"lineID":"A01-D01-01-1_2","actor":"Tommy","expression":"Sad"}]""");
        g.Write("Dialogue/Dialogues/Localization/A01-D01.json", """[{"lineID":"A01-D01-01-1_1","en-US":"a","id":"a"},{"lineID":"A01-D01-01-1_2","en-US":"b","id":"b"}]""");
        // The expression dictionary turns the expression of a line into the name of an animation:
        // "Happy" in the metadata becomes the "happy" that AssertSpeaker looks for, and "Sad"
        // becomes "sad".
        g.Settings("""{"languages":["en-US","id"],"actorPortraitDictionary":{"Tommy":{"spineStruct":{"skeletonDataAssetPath":"Dialogue/Portraits/Tommy","initialSkinName":"default"},"expressionDict":{"Happy":"happy","Sad":"sad"}}}}""");
        g.QuestFile("[]");
        Assert.True(g.LoadStory().Ok);
        var one = StoryScreen.Load(g);
        // With one argument the full dialogue id is given. With two, the quest id and the section
        // are joined to it, as "A01-D01-01" and 0 make "A01-D01-01-0".
        one.Presenter.ShowDialogue("A01-D01-01-1");
        one.Settle();
        g.Step();
        Assert.Single(one.View.actorInstances);
        AssertSpeaker(one, 0, "Tommy", "happy");
        one.Presenter.ContinueDialogueLine();
        g.Step();
        AssertSpeaker(one, 0, "Tommy", "sad");
    }

    [Fact]
    public void A_dialogue_opened_while_one_is_shown_follows_it_as_a_further_chunk_without_entering_the_screen_again()
    {
        var (f, screen) = Shipped();
        using var _ = f;
        screen.Presenter.ShowDialogue("A01-D01-01", 0);
        screen.Settle();
        // Counted after the screen has settled, so the opening is already in the number and a
        // second entry would raise it.
        var entered = screen.Changes.Count;

        // Which dialogue comes is left to chance, so the checks below compare with
        // currentDialogue[1] and not with a fixed id.
        screen.Presenter.ShowRandomDialogue();

        Assert.Equal(2, screen.Presenter.currentDialogue.Count);
        Assert.Equal((0, 0), (screen.Presenter.dialogueChunkIdx, screen.Presenter.dialogueLineIdx));
        Assert.Equal(entered, screen.Changes.Count);
        // The first dialogue has two lines: the first call goes from (0, 0) to (0, 1), and the
        // second leaves that chunk for the first line of the next, (1, 0).
        screen.Presenter.ContinueDialogueLine();
        screen.Presenter.ContinueDialogueLine();
        Assert.Equal((1, 0), (screen.Presenter.dialogueChunkIdx, screen.Presenter.dialogueLineIdx));
        Assert.Equal(screen.Presenter.currentDialogue[1].DialogueId, screen.Presenter.CurrentDialogueId);
    }

    /// <summary>
    /// The four rows pair a finished or unfinished quest with both ways of closing, because
    /// skipping must have the same effect as reading to the end.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Closing_a_dialogue_activates_the_first_quests_only_while_no_quest_is_finished(bool questFinished, bool skip)
    {
        var (f, screen) = Shipped();
        using var _ = f;
        if (questFinished)
        {
            // Taking the quest out is how this case comes to have a finished quest.
            f.Quests.RemoveQuest("A01-D01-01");
        }
        // What the first-visit flow would activate after the opening dialogue is not active yet.
        f.Quests.GetActiveQuests().Clear();
        screen.Presenter.ShowDialogue("A00-D00-00", 0);
        screen.Settle();

        // Five calls are enough to run past the last line of this dialogue, which closes it as
        // reading it through would.
        if (skip) screen.Presenter.SkipDialogue();
        else
            for (var i = 0; i < 5; i++) screen.Presenter.ContinueDialogueLine();
        screen.Settle();

        Assert.False(screen.Presenter.IsDialogueOpen());
        Assert.Equal(EnumState.MainMenu, screen.State);
        // With nothing finished the quest is back although the list was emptied above; with a
        // finished one the list stays empty, whichever way the dialogue was closed.
        Assert.Equal(questFinished ? [] : ["A01-D01-01"], f.Quests.GetActiveQuests());
    }

    [Fact]
    public void The_back_key_skips_the_dialogue()
    {
        var (f, screen) = Shipped();
        using var _ = f;
        screen.Presenter.ShowDialogue("A01-D01-04", 1);
        screen.Settle();

        // The key goes in through the host and not the presenter, so the way from the key to the
        // skip is tested as well.
        f.Host.PressBack();
        f.Step(2);
        screen.Settle();

        Assert.False(screen.Presenter.IsDialogueOpen());
        Assert.Equal(EnumState.MainMenu, screen.State);
    }

    [Fact]
    public void The_last_line_of_a_pre_quest_dialogue_makes_its_quest_the_new_task_and_the_banner_shows_it_for_a_while()
    {
        var (f, screen) = Shipped();
        using var _ = f;
        var announced = new List<string>();
        // Listening starts before the dialogue opens, so a task announced too early, on the first
        // line, would be caught by the check for an empty list.
        screen.Presenter.onNewTaskShown += announced.Add;
        screen.Presenter.ShowDialogue("A01-D01-01", 0);
        screen.Settle();
        Assert.Empty(announced);

        // This reaches the second and last line, and only that sets the task.
        screen.Presenter.ContinueDialogueLine();

        Assert.Equal(["A01-D01-01"], announced);
        Assert.Equal("A01-D01-01", f.Project<BookKeepingQuestData>().questNewTask.Value?.questId);
        var banner = screen.Banner;
        Assert.True(banner.IsCanvasOn);
        Assert.Equal(("icon_fountain", "Bring the fountain back to life"), (banner.icon!.Sprite?.Name, banner.description!.Value));
        Assert.True(f.StepUntil(() => !banner.IsCanvasOn, 200));

        // The prologue introduces no task, nor does a dialogue that is no pre-quest one.
        announced.Clear();
        // The dialogue has to be closed first, since one opened while another is shown is only
        // added behind it as a further chunk.
        screen.Presenter.SkipDialogue();
        screen.Settle();
        // Each pair fails the rule in its own way: the first has section 0, like a pre-quest
        // dialogue, but is the prologue, and the second belongs to a real quest but has section 1.
        foreach (var (quest, section) in new[] { ("A00-D00-00", 0), ("A01-D01-04", 1) })
        {
            screen.Presenter.ShowDialogue(quest, section);
            for (var i = 0; i < 4; i++) screen.Presenter.ContinueDialogueLine();
        }
        Assert.Empty(announced);
    }

    [Fact]
    public void A_pre_quest_dialogue_of_a_later_step_sets_the_new_task_without_a_banner()
    {
        using var f = new StoryFixture();
        // The group id "2/3" is what makes this quest a later step.
        f.QuestFile("""[{"questID":"A01-D01-01","groupID":"2/3","require":[]}]""");
        f.Write("Dialogue/Dialogues/Metadata/A01-D01.json", """[{"lineID":"A01-D01-01-0_1","actor":"Amelia","expression":"Happy"}]""");
        f.Write("Dialogue/Dialogues/Localization/A01-D01.json", """[{"lineID":"A01-D01-01-0_1","en-US":"a","id":"a"}]""");
        Assert.True(f.LoadStory().Ok);
        var screen = StoryScreen.Load(f);
        var announced = new List<string>();
        screen.Presenter.onNewTaskShown += announced.Add;

        // The dialogue has a single line, so its first line is also its last: the task is set on
        // opening, without any call to ContinueDialogueLine.
        screen.Presenter.ShowDialogue("A01-D01-01", 0);

        Assert.Equal("A01-D01-01", f.Project<BookKeepingQuestData>().questNewTask.Value?.questId);
        Assert.Empty(announced);
        Assert.False(screen.Banner.IsCanvasOn);
        // An actor without portrait data is warned about and shown as a plain figure.
        f.Step();
        Assert.Null(screen.View.actorInstances.Single().skeletonDataAsset);
        Assert.Contains("Portrait data for actor \"Amelia\" not found", f.Lines(LogLevel.Warning));
    }

    [Fact]
    public void More_actors_than_places_are_warned_about_and_only_as_many_as_places_are_shown()
    {
        using var f = new StoryFixture();
        f.QuestFile("[]");
        string[] actors = ["Amelia", "Hector", "Alex", "Tommy", "Gracia"];
        // In these strings doubled braces hold C# values and single ones are plain JSON. Counting
        // from i + 1 gives the line ids _1 to _5, one line for each actor.
        f.Write("Dialogue/Dialogues/Metadata/A01-D01.json", "[" + string.Join(",", actors.Select((a, i) => $$"""{"lineID":"A01-D01-01-1_{{i + 1}}","actor":"{{a}}","expression":"Happy"}""")) + "]");
        f.Write("Dialogue/Dialogues/Localization/A01-D01.json", "[" + string.Join(",", actors.Select((_, i) => $$"""{"lineID":"A01-D01-01-1_{{i + 1}}","en-US":"a","id":"a"}""")) + "]");
        Assert.True(f.LoadStory().Ok);
        var screen = StoryScreen.Load(f);

        screen.Presenter.ShowDialogue("A01-D01-01-1");
        for (var i = 0; i < 4; i++) screen.Presenter.ContinueDialogueLine();
        f.Step();

        Assert.Equal(4, screen.View.actorInstances.Count);
        Assert.Contains("ViewCanvasDialogue: There are 5 actors, exceeding max value which is 4", f.Lines(LogLevel.Warning));
        Assert.Equal(4, screen.Presenter.dialogueLineIdx);
    }

    [Fact]
    public void An_unknown_dialogue_opens_nothing()
    {
        var (f, screen) = Shipped();
        using var _ = f;
        screen.Presenter.ShowDialogue("A09-D09-09", 1);
        // Settling gives a screen that opened by mistake the time to appear, so the checks cannot
        // pass just by coming too early.
        screen.Settle();
        Assert.False(screen.Presenter.IsDialogueOpen());
        Assert.Equal(EnumState.MainMenu, screen.State);
    }
}
