/*
 * Drives the quest system through a story fixture: a test writes a quest file, loads the story and
 * finishes quests by hand. Finishing takes two calls in order: RemoveQuest pays the stars and
 * records the quest as finished, then AddQuest activates what that unlocked and can move the day
 * on. The player record behind the fixture holds the active, finished and unseen lists, and
 * loading rebuilds a stale active list from the finished one. Further tests cover icons, ids,
 * files that fail the load, cutscene events and a restart on the same data folder.
 */
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Tests.Story;

public sealed class QuestSystemTests
{
    /// <summary>
    /// Two days: day 1 is a (weight 1), then b and c (weights 1 and 2) after a, then its end after both; day 2 is d
    /// after the end, then e (a second quest without prerequisites in between is f).
    /// </summary>
    private static readonly (string, string, string[], int, float)[] TwoDays =
    [
        ("A01-D01-01", "Decorate", [], 2, 1),
        ("A01-D01-02", "Fix", ["A01-D01-01"], 3, 1),
        ("A01-D01-03", "Dialogue", ["A01-D01-01"], 0, 2),
        ("A01-D01-04", "End Day", ["A01-D01-02", "A01-D01-03"], 0, 5),
        ("A01-D02-01", "Decorate", ["A01-D01-04"], 4, 1),
        ("A01-D02-02", "End Day", ["A01-D02-01"], 0, 1),
    ];

    /// <summary>
    /// Without arguments the two-day story is written, so an empty quest file can't be asked for
    /// here. The load is asserted at once, so a broken setup fails before the test's own checks.
    /// The caller disposes the fixture.
    /// </summary>
    private static StoryFixture Loaded(params (string, string, string[], int, float)[] quests)
    {
        var f = new StoryFixture();
        f.QuestFile(quests.Length == 0 ? TwoDays : quests);
        var (ok, error) = f.LoadStory();
        Assert.True(ok, error);
        return f;
    }

    /// <summary>
    /// Runs both halves of a finish. Between the two calls the quest has left the active list but
    /// its successors have not joined it yet, which is why some tests make the calls separately.
    /// </summary>
    private static void Finish(StoryFixture f, string questId)
    {
        f.Quests.RemoveQuest(questId);
        f.Quests.AddQuest(questId);
    }

    [Fact]
    public void A_new_player_gets_the_quests_without_prerequisites_in_file_order_on_day_0_and_none_counts_as_new()
    {
        using var f = new StoryFixture();
        f.QuestFile(("A01-D01-01", "Decorate", [], 1, 1), ("A01-D01-02", "Decorate", ["A01-D01-01"], 1, 1), ("A01-D01-03", "Dialogue", [], 1, 1));
        var added = new List<string>();
        // Attached before the load, because the quests are announced while it runs.
        f.Quests.onQuestAdded += (id, _) => added.Add(id);

        Assert.True(f.LoadStory().Ok);

        var quests = f.Quests;
        Assert.True(quests.IsLoaded);
        Assert.Equal(["A01-D01-01", "A01-D01-03"], quests.GetActiveQuests());
        // GetActiveQuests hands out the record's own list, not a copy, so a caller who changes it
        // changes the player's data.
        Assert.Same(quests.GetActiveQuests(), f.Record.activeQuest);
        // Activated while the list is rebuilt, then announced again for the adopted list.
        Assert.Equal(["A01-D01-01", "A01-D01-03", "A01-D01-01", "A01-D01-03"], added);
        // The day index counts from zero while the id counts from one: index 0 goes with prefix
        // A01D01.
        Assert.Equal((0, "A01D01", 0f), (quests.CurrentDayIndex, quests.CurrentDayPrefix, quests.TotalFinishedQuestsCurrentDayWeight));
        // Starting quests are not marked as unseen, unlike those a finish unlocks.
        Assert.Empty(f.Record.unseenNewQuest);
        // The count takes in the locked quest A01-D01-02 as well as the two active ones.
        Assert.Equal(3, quests.TotalQuestCount);
    }

    [Fact]
    public void Finishing_a_quest_pays_its_stars_records_it_and_the_next_quests_become_active_and_new()
    {
        using var f = Loaded();
        f.Project<PlayerStateDataMutator>().SetStar(30);
        var signals = 0;
        using var listening = f.Project<global::Lunaveils.Engine.DI.SignalBus>().Subscribe<GlobalSignal.QuestFinishedSignal>(() => signals++);
        var removed = new List<string>();
        f.Quests.onQuestRemoved += removed.Add;

        // Only the first half of the finish, so that payment and bookkeeping can be checked before
        // anything new is activated.
        f.Quests.RemoveQuest("A01-D01-01");

        // A01-D01-01 costs 2, so 30 stars become 28.
        Assert.Equal(28, f.State.star.Value);
        Assert.Equal(["A01-D01-01"], f.Record.finishedQuest);
        Assert.Equal("A01-D01-01", f.Record.previousQuestId.Value);
        Assert.Empty(f.Record.activeQuest);
        Assert.Equal(1, signals);
        Assert.Equal(["A01-D01-01"], removed);
        Assert.Equal("A01-D01-01", f.Project<BookKeepingQuestData>().lastFinishedQuestId);

        f.Quests.AddQuest("A01-D01-01");

        // Both quests had A01-D01-01 as their one prerequisite. They enter the active and the
        // unseen list in file order, and the day stays at index 0 because they belong to it.
        Assert.Equal(["A01-D01-02", "A01-D01-03"], f.Record.activeQuest);
        Assert.Equal(["A01-D01-02", "A01-D01-03"], f.Record.unseenNewQuest);
        Assert.Equal(0, f.Quests.CurrentDayIndex);
    }

    [Fact]
    public void A_saved_active_list_that_the_quest_file_has_outgrown_is_rebuilt_from_the_finished_quests()
    {
        using var f = new StoryFixture();
        f.QuestFile(TwoDays);
        f.Record.finishedQuest.Add("A01-D01-01");
        f.Record.finishedQuest.Add("A01-D01-02");
        // The saved list is stale in two ways: A01-D01-02 is already finished and A00-D00-09 is
        // not in the file. The rebuild drops both and adds A01-D01-03, whose prerequisite is
        // finished. The end of the day stays locked because it also needs A01-D01-03.
        f.Record.activeQuest.Add("A01-D01-02");
        f.Record.activeQuest.Add("A00-D00-09");

        Assert.True(f.LoadStory().Ok);

        Assert.Equal(["A01-D01-03"], f.Record.activeQuest);
        Assert.Equal(0, f.Quests.CurrentDayIndex);
        // The finished weight is worked out again on load: 1 for A01-D01-01 plus 1 for A01-D01-02.
        Assert.Equal(2f, f.Quests.TotalFinishedQuestsCurrentDayWeight);
    }

    [Fact]
    public void The_day_progress_is_the_finished_weight_over_the_weight_of_the_day_without_its_end_and_the_end_starts_the_next_day()
    {
        using var f = Loaded();
        var quests = f.Quests;
        Assert.Equal(0f, quests.QuestProgressCurrentDay());

        Finish(f, "A01-D01-01");
        // The day weighs 1 + 1 + 2 = 4, as the end's own 5 is left out. With A01-D01-01 finished
        // that is 1 / 4 = 0.25.
        Assert.Equal(0.25f, quests.QuestProgressCurrentDay());
        // Progress before a quest takes that quest's weight off again: (1 - 1) / 4 = 0. The
        // window's bar starts its fill from the progress before the finish.
        Assert.Equal(0f, quests.QuestProgressBeforeCurrentDay("A01-D01-01"));
        Assert.Equal(1f, quests.GetQuestProgress(3f));
        // An unknown id gives zero progress and doesn't throw.
        Assert.Equal(0f, quests.QuestProgressBeforeCurrentDay("nothing"));

        Finish(f, "A01-D01-03");
        Finish(f, "A01-D01-02");
        // All three ordinary quests are finished, so 4 / 4 = 1 although the end of the day is
        // still open. Before A01-D01-02, of weight 1, it was 3 / 4 = 0.75.
        Assert.Equal(1f, quests.QuestProgressCurrentDay());
        Assert.Equal(0.75f, quests.QuestProgressBeforeCurrentDay("A01-D01-02"));

        // The end of the day clears the weight, whatever its own; the next day's quests move the day on by one.
        f.Quests.RemoveQuest("A01-D01-04");
        Assert.Equal(0f, quests.TotalFinishedQuestsCurrentDayWeight);
        // AddQuest also works without an id and still finds the quests that are now unlocked.
        f.Quests.AddQuest();
        Assert.Equal((1, "A01D02", 0f), (quests.CurrentDayIndex, quests.CurrentDayPrefix, quests.QuestProgressCurrentDay()));

        // After the very last quest the day index is the number of days and nothing moves it again.
        Finish(f, "A01-D02-01");
        Finish(f, "A01-D02-02");
        // With two days the index ends at 2, one past the last entry of the day list, so code that
        // uses it to look up a day has to allow for the finished story. Progress reads as 0 there.
        Assert.Equal(2, quests.CurrentDayIndex);
        Assert.Equal(0f, quests.QuestProgressCurrentDay());
        Assert.Empty(quests.GetActiveQuests());
    }

    [Fact]
    public void Loading_picks_up_the_day_of_the_first_active_quest_and_the_weight_already_finished_in_it()
    {
        using var f = new StoryFixture();
        f.QuestFile(TwoDays);
        // All of day 1 and the first quest of day 2 are finished, while the saved active list is
        // empty, so the load has to find both the active quest and the day.
        foreach (var id in new[] { "A01-D01-01", "A01-D01-03", "A01-D01-02", "A01-D01-04", "A01-D02-01" }) f.Record.finishedQuest.Add(id);

        Assert.True(f.LoadStory().Ok);

        // The remaining active quest lies in the second day, hence index 1. The weight covers that
        // day alone: 1 for A01-D02-01, with nothing carried over from day 1.
        Assert.Equal((1, "A01D02", 1f), (f.Quests.CurrentDayIndex, f.Quests.CurrentDayPrefix, f.Quests.TotalFinishedQuestsCurrentDayWeight));
        Assert.Equal(["A01-D02-02"], f.Quests.GetActiveQuests());
    }

    [Fact]
    public void The_story_days_hold_every_quest_of_the_file_finished_or_not_and_finishing_one_leaves_them_as_they_are()
    {
        using var f = new StoryFixture();
        f.QuestFile(TwoDays);
        f.Record.finishedQuest.Add("A01-D01-01");
        Assert.True(f.LoadStory().Ok);
        string[][] days = [["A01-D01-01", "A01-D01-02", "A01-D01-03", "A01-D01-04"], ["A01-D02-01", "A01-D02-02"]];

        // Finishing changes the record's lists, not these day dictionaries, whose keys stay in
        // file order.
        Assert.Equal(days, f.Quests.allQuests.Select(d => d.Keys.ToArray()));
        Finish(f, "A01-D01-02");
        Assert.Equal(days, f.Quests.allQuests.Select(d => d.Keys.ToArray()));
        // The day dictionary and GetQuest share one quest object.
        Assert.Same(f.Quests.allQuests[0]["A01-D01-02"], f.Quests.GetQuest("A01-D01-02"));

        // The icon set is every quest icon by its sprite name, the goals' own icons among them.
        Assert.All(new[] { QuestSystem.IconDecorate, QuestSystem.IconFix, QuestSystem.IconNewDay, QuestSystem.IconDialogue, QuestSystem.IconWatchAds },
            name => Assert.Equal(name, f.Quests.questIconDict[name].Name));
        Assert.Same(f.Quests.questIconDict[QuestSystem.IconFix], f.Quests.GetQuestIcon("", Quest.GoalType.Fix));
    }

    [Fact]
    public void The_quests_a_finish_unlocks_are_those_it_was_the_last_missing_prerequisite_of()
    {
        // Quests 03 and 05 need only 01, while 04 needs both 01 and 02.
        using var f = Loaded(
            ("A01-D01-01", "Decorate", [], 1, 1), ("A01-D01-02", "Decorate", [], 1, 1),
            ("A01-D01-03", "Decorate", ["A01-D01-01"], 1, 1), ("A01-D01-04", "Decorate", ["A01-D01-01", "A01-D01-02"], 1, 1),
            ("A01-D01-05", "Decorate", ["A01-D01-01"], 1, 1));

        // The quest asked about counts as if finished although it is still active. 04 is left out
        // here because 02 is missing too.
        Assert.Equal(["A01-D01-03", "A01-D01-05"], f.Quests.GetNextQuests("A01-D01-01"));
        f.Quests.RemoveQuest("A01-D01-02");
        // Once 02 is finished, 01 is the last thing 04 waits for. It appears between 03 and 05, so
        // the result follows file order.
        Assert.Equal(["A01-D01-03", "A01-D01-04", "A01-D01-05"], f.Quests.GetNextQuests("A01-D01-01"));
        // An empty list of prerequisites counts as fulfilled, which is what makes a story's first
        // quests available.
        Assert.True(f.Quests.IsPrereqFulfilled([]));
        // One finished prerequisite isn't enough: 02 is done but 01 is not.
        Assert.False(f.Quests.IsPrereqFulfilled(["A01-D01-02", "A01-D01-01"]));
    }

    /// <summary>
    /// A name found in the icon set wins. Null, empty and unknown names fall back to the icon of
    /// the goal, and the goal None falls back to the decorate icon, so a wrong icon name still
    /// shows a picture.
    /// </summary>
    [Theory]
    [InlineData("icon_fountain", Quest.GoalType.Fix, "icon_fountain")]
    [InlineData("", Quest.GoalType.Fix, QuestSystem.IconFix)]
    [InlineData("no_such_icon", Quest.GoalType.Fix, QuestSystem.IconFix)]
    [InlineData("no_such_icon", Quest.GoalType.None, QuestSystem.IconDecorate)]
    [InlineData(null, Quest.GoalType.Decorate, QuestSystem.IconDecorate)]
    [InlineData("", Quest.GoalType.EndDay, QuestSystem.IconNewDay)]
    [InlineData("", Quest.GoalType.Dialogue, QuestSystem.IconDialogue)]
    public void A_quest_without_an_icon_of_its_own_shows_its_goal_icon(string? icon, Quest.GoalType goal, string shown)
    {
        using var f = Loaded();
        Assert.Equal(shown, f.Quests.GetQuestIcon(icon, goal)?.Name);
    }

    [Fact]
    public void Unknown_ids_are_warned_about_and_give_nothing()
    {
        using var f = Loaded();
        Assert.Null(f.Quests.GetQuest("A09-D09-09"));
        Assert.Equal(-1, f.Quests.GetQuestDayIndex("A09-D09-09"));
        Assert.Null(f.Quests.GetQuestIcon(null));
        // GetQuest and GetQuestDayIndex each log the missing id once. The null icon lookup adds no
        // line of this kind.
        Assert.Equal(2, f.Lines(LogLevel.Warning).Count(l => l == "Missing questId in allQuest: A09-D09-09"));
    }

    /// <summary>
    /// The columns are the group id, the step, the number of steps and whether this is the last
    /// step. A part that isn't a number reads as 0, and so does a missing total. The last step is
    /// the one where both numbers agree, so an empty id, read as 0 of 0, counts as final while a
    /// lone "4", read as 4 of 0, does not.
    /// </summary>
    [Theory]
    [InlineData("2/3", 2, 3, false)]
    [InlineData("3/3", 3, 3, true)]
    [InlineData("x/3", 0, 3, false)]
    [InlineData("4", 4, 0, false)]
    [InlineData("", 0, 0, true)]
    public void A_group_id_reads_as_its_step_and_its_steps(string group, int current, int total, bool final)
    {
        var quest = new Quest { questId = "A01-D01-01", groupId = group };
        Assert.Equal((current, total, final, group.Length > 0), (quest.CurrentProgress, quest.TotalProgress, quest.IsFinalProgress, quest.HasGroup));
        Assert.Equal(current, new FinishedQuest(quest).Step);
    }

    [Fact]
    public void A_finished_quest_summary_reads_its_id_and_goal()
    {
        // The id splits into area 12, day 3 and number 7. The goal comes out as the file's
        // spelling, "End Day" with a space, not as the enum name.
        var summary = new FinishedQuest(new Quest { questId = "A12-D03-07", goal = Quest.GoalType.EndDay, Cost = 4, WaitingTime = 30, EnvironmentId = "Well" });
        Assert.Equal((12, 3, 7, "End Day", 4, true, false), (summary.Area, summary.Day, summary.QuestNumber, summary.Goal, summary.StarDust, summary.IsWaitingTime, summary.IsGoalDecoration));
        // The day prefix is the id without its dash and its quest number: A01-D02-03 gives A01D02.
        Assert.Equal(("A01D02", 2), (QuestSystem.GetDayPrefixFromQuestID("A01-D02-03"), QuestSystem.GetDayFromQuestID("A01-D02-03")));
    }

    /// <summary>
    /// Pairs a quest file with the start of the message it must cause. Records are counted from 1,
    /// and goal names must match in case, so "decorate" is refused. A record without a goal is
    /// accepted: in both two-record cases the first one has none and the message is about the
    /// second.
    /// </summary>
    public static TheoryData<string, string> BadQuestFiles => new()
    {
        { "[{\"questID\":", "Cannot read JSON from 'Quest/Quests/Quest'" },
        { "{\"questID\":\"A01-D01-01\"}", "'Quest/Quests/Quest' is not a JSON array." },
        { "[{\"questID\":\"A01-D01-01\",\"require\":[],\"goal\":\"Decor\"}]", "'Quest/Quests/Quest', record 1 (A01-D01-01): \"Decor\" is not a goal." },
        { "[{\"questID\":\"A01-D01-01\",\"require\":[],\"goal\":\"decorate\"}]", "'Quest/Quests/Quest', record 1 (A01-D01-01): \"decorate\" is not a goal." },
        { "[{\"questID\":\"A01-D01-01\",\"require\":[]},{\"questID\":\"A01-D01-02\"}]", "'Quest/Quests/Quest', record 2 (A01-D01-02): \"require\" is missing." },
        { "[{\"questID\":\"A01-D01-01\",\"require\":[]},{\"questID\":\"A01-D01-01\",\"require\":[]}]", "'Quest/Quests/Quest', record 2 (A01-D01-01): the quest id is used twice." },
        { "[{\"questID\":\"A01-D01-01\",\"require\":[\"A01-D00-09\"]}]", "'Quest/Quests/Quest' (A01-D01-01): it requires \"A01-D00-09\", which is no quest of the file." },
        { "[{\"questID\":\"A01-D01-01\",\"require\":[],\"cost\":\"two\"}]", "'Quest/Quests/Quest', record 1 (A01-D01-01): \"cost\" is not a whole number." },
    };

    [Theory]
    [MemberData(nameof(BadQuestFiles))]
    public void A_quest_file_that_cannot_be_used_fails_the_load_with_a_message_naming_the_file_and_the_record(string file, string message)
    {
        using var f = new StoryFixture();
        f.QuestFile(file);
        f.ExpectError(message);

        var (ok, error) = f.LoadStory();

        Assert.False(ok);
        // Compares the beginning alone, since a message may go on with details such as the JSON
        // reader's own text.
        Assert.StartsWith(message, error);
        Assert.False(f.Quests.IsLoaded);
    }

    [Fact]
    public void A_quest_text_without_one_of_the_languages_or_two_icons_of_one_name_fail_the_load()
    {
        using (var f = new StoryFixture())
        {
            f.QuestFile(TwoDays);
            // The first record has both languages and the second lacks "id". The quest file itself
            // is good, so the failure can come from the texts alone.
            f.Write("Quest/Quests/Localization/Quest.json", """[{"Keys":"A01-D01-01","en-US":"Fountain","id":"Air mancur"},{"Keys":"A01-D01-02","en-US":"Bench"}]""");
            f.ExpectError("record 2 (A01-D01-02)");
            var (ok, error) = f.LoadStory();
            Assert.False(ok);
            Assert.Equal("'Quest/Quests/Localization/Quest', record 2 (A01-D01-02): \"id\" is missing.", error);
        }

        var sprite = Sprite.FromPainter("same", System.Numerics.Vector2.One, static (_, _, _) => { });
        using (var f = new StoryFixture())
        {
            f.QuestFile(TwoDays);
            // Built by hand to pass in an icon source that repeats a name; its other collaborators
            // come from the fixture.
            var quests = new QuestSystem(f.Record, f.Project<PlayerQuestDataMutator>(), f.Project<PlayerStateDataMutator>(), f.Project<global::Lunaveils.Engine.DI.SignalBus>(),
                f.Project<global::Lunaveils.Engine.Content.ResourceStore>(), f.Project<DialogueSettings>(), new Icons([("same", sprite), ("same", sprite)]), f.World, f.World.Log);
            f.ExpectError("Two quest icons are named \"same\".");
            string? error = null;
            // The error is read right after Init, so the callback must have run by the time the
            // call returns.
            quests.Init((_, e) => error = e);
            Assert.Equal("Two quest icons are named \"same\".", error);
            Assert.False(quests.IsLoaded);
        }
    }

    /// <summary>
    /// Serves the given pairs unchanged, so a test can supply names that clash.
    /// </summary>
    private sealed class Icons((string, Sprite)[] icons) : IQuestIconSource
    {
        public IEnumerable<(string Name, Sprite Sprite)> LoadIcons() => icons;
    }

    [Fact]
    public void The_new_task_window_event_fills_the_pop_up_data_with_the_quest_and_its_icon()
    {
        using var f = Loaded();
        var hub = SlateCutsceneEvent.Of(f.World);
        var data = DataForCutscene.Of(f.World);

        // The event carries just an id; the quest and its icon are looked up and stored in the
        // data of the same world. A01-D01-02 names no icon of its own, so the icon of its goal,
        // Fix, is expected.
        hub.Fire_NewTaskWindowEnter("A01-D01-02");
        Assert.Equal(("A01-D01-02", QuestSystem.IconFix), (data.quest?.questId, data.taskIcon?.Name));

        // An unknown id clears both fields, so the task announced before doesn't linger in the
        // pop-up.
        hub.Fire_NewTaskWindowEnter("A09-D09-09");
        Assert.Null(data.quest);
        Assert.Null(data.taskIcon);

        // A second world's hub is another one.
        using var other = Loaded();
        // The event does go off, but in the other world, so this world's data keeps its null.
        SlateCutsceneEvent.Of(other.World).Fire_NewTaskWindowEnter("A01-D01-01");
        Assert.Null(data.quest);
    }

    [Fact]
    public void The_quest_lists_and_the_unseen_quests_survive_a_restart()
    {
        // One folder serves two fixtures in turn. The first is disposed before the second opens,
        // so what the second finds was written to disk.
        var data = Directory.CreateTempSubdirectory("lunaveils-story-restart-").FullName;
        try
        {
            using (var f = new StoryFixture(dataFolder: data))
            {
                f.QuestFile(TwoDays);
                Assert.True(f.LoadStory().Ok);
                f.Project<PlayerStateDataMutator>().SetStar(10);
                Finish(f, "A01-D01-01");
                f.Step(5);
            }
            using (var f = new StoryFixture(dataFolder: data))
            {
                f.QuestFile(TwoDays);
                // The saved player data has to be in the record before the story loads, because
                // the load works out the active quests from the finished ones.
                Assert.True(f.Project<PlayerDataManager>().LoadLocalPlayerData());
                Assert.True(f.LoadStory().Ok);

                Assert.Equal(["A01-D01-01"], f.Quests.GetFinishedQuestIds());
                Assert.Equal(["A01-D01-02", "A01-D01-03"], f.Quests.GetActiveQuests());
                // Of the 10 stars, 2 were paid for A01-D01-01 before the restart.
                Assert.Equal(8, f.State.star.Value);
                // This is a new fixture's bookkeeping, so the finished and added ids come from the
                // saved data, and the window can still animate them after a restart.
                var unseen = f.Project<BookKeepingQuestData>();
                Assert.Equal("A01-D01-01", unseen.lastFinishedQuestId);
                Assert.Equal(["A01-D01-02", "A01-D01-03"], unseen.lastAddedQuestId);
                Assert.True(unseen.HavePendingAnimatedQuest);
                // Recomputed on load from the finished list: weight 1 of 4.
                Assert.Equal(0.25f, f.Quests.QuestProgressCurrentDay());
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
