/*
 * Checks the quest cheats against a four-quest story in which the third quest needs the first two
 * and the fourth needs the third. Story writes and loads that file, and each test then calls a
 * cheat on the loaded quest system. Adding a quest finishes its prerequisites, while finishing one
 * fills the book-keeping data and raises a pending signal.
 */
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.DevTools;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.Tests.Story;

namespace Orvani.Lunaveils.Tests.DevTools;

/// <summary>The quest cheats of the mediator and the cheat script over a small story.</summary>
public sealed class CheatQuestTests
{
    /// <summary>
    /// Fails at once with the loader's message if the quest file is rejected, so later checks can
    /// rely on a loaded story. The caller disposes the fixture.
    /// </summary>
    private static StoryFixture Story()
    {
        var f = new StoryFixture();
        f.QuestFile(
            ("A01-D01-01", "Decorate", [], 2, 1),
            ("A01-D01-02", "Fix", [], 3, 1),
            ("A01-D01-03", "Dialogue", ["A01-D01-01", "A01-D01-02"], 0, 2),
            ("A01-D01-04", "End Day", ["A01-D01-03"], 0, 1));
        var (ok, error) = f.LoadStory();
        Assert.True(ok, error);
        return f;
    }

    [Fact]
    public void Add_quest_finishes_each_prerequisite_and_the_quest_becomes_active_unfinished()
    {
        using var f = Story();
        f.World.Templates.Register(Analytics.CanvasAnalytics.Template, go => go.AddComponent<Analytics.CanvasAnalytics>());
        var mediator = f.World.Scenes.PersistentScene.CreateObject("Mediator").AddComponent<SRDebuggerCheatMediator>();
        mediator.questSystem = f.Quests;

        mediator.AddQuest("A01-D01-03");

        // Quests 01 and 02 are finished for the caller, 03 opens but stays unfinished, and 04
        // still waits for 03.
        Assert.Equal(["A01-D01-01", "A01-D01-02"], f.Quests.GetFinishedQuestIds());
        Assert.Equal(["A01-D01-03"], f.Quests.GetActiveQuests());
    }

    [Fact]
    public void Add_quest_with_an_id_that_names_no_quest_only_warns()
    {
        using var f = Story();
        // Copied, so the later comparison is with the state before the call.
        var active = f.Quests.GetActiveQuests().ToList();

        SRDebuggerCheatMediator.FinishPrerequisites(f.Quests, "Axx-Dxx-xx");

        Assert.Equal(active, f.Quests.GetActiveQuests());
        Assert.Empty(f.Quests.GetFinishedQuestIds());
        Assert.Contains("Missing questId in allQuest: Axx-Dxx-xx", f.Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData("A01-D01-02", true)]
    [InlineData("A09-D09-09", false)]
    public void Finish_quest_sends_a_known_quest_into_the_finishing_road_and_refuses_an_unknown_one(string questId, bool known)
    {
        using var f = Story();
        var script = f.World.Scenes.PersistentScene.CreateObject("Cheat Script").AddComponent<TempCheatScript>();
        script.questSystem = f.Quests;
        script.bookKeepingQuestData = f.Project<BookKeepingQuestData>();
        script.signalBus = f.World.ProjectContext.Signals;
        // FinishQuest takes no argument and reads the id from this field.
        script.toFinishQuestId = questId;
        var pending = 0;
        using var _ = script.signalBus.Subscribe<GlobalSignal.QuestFinishedPendingSignal>(() => pending++);

        // An unknown id must throw before the signal is raised, which the count of 0 below
        // confirms.
        if (known) script.FinishQuest();
        else Assert.Equal(TempCheatScript.NULL_QUEST_MESSAGE, Assert.Throws<InvalidOperationException>(script.FinishQuest).Message);

        Assert.Equal(known ? 1 : 0, pending);
        Assert.Equal(known ? questId : "", script.bookKeepingQuestData.finishedQuest.Id);
    }
}
