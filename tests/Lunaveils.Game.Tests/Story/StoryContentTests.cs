/*
 * Checks that the parts of the shipped story agree: quest list, quest models, area maps, level
 * files, dialogues and term tables. The story is loaded through a fixture, while area maps, level
 * files and term tables are read directly from one shared resource store. The quest id ties them
 * together: it names the model, the text term, the decorations bound to the quest and its
 * dialogues. A quest that is renamed or added therefore needs matching changes in those places, or
 * a test here fails.
 */
using Lunaveils.Engine.Content;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Story;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Orvani.Lunaveils.Tests.Story;

/// <summary>The story the game ships, walked whole: quests, days, costs, models, decorations, characters, dialogues and texts.</summary>
public sealed class StoryContentTests
{
    private static readonly ResourceStore Resources = new(new EngineLogger());

    /// <summary>
    /// Keyed by the last part of the path, which is the language code: a path ending in /en-US
    /// gives en-US. The tests match these keys against the languages in the quest texts and the
    /// dialogue settings.
    /// </summary>
    private static Dictionary<string, TermTable> Terms()
        => Resources.LoadAllTexts(LocalizationManager.TermsFolder).ToDictionary(t => t.Path[(t.Path.LastIndexOf('/') + 1)..], t => TermTable.Parse(t.Path, t.Text));

    private static StoryFixture Loaded()
    {
        var f = new StoryFixture(shipped: true);
        var (ok, error) = f.LoadStory();
        Assert.True(ok, error);
        return f;
    }

    /// <summary>Per area map: the quest ids its decorations are bound to, and the characters it places.</summary>
    private static Dictionary<int, (HashSet<string> Quests, HashSet<GameConstants.NpcId> Npcs)> Areas()
    {
        var areas = new Dictionary<int, (HashSet<string>, HashSet<GameConstants.NpcId>)>();
        // Files with an underscore in their path are skipped and don't count as area maps.
        foreach (var file in Resources.LoadAllTexts("Estate/Areas").Where(t => !t.Path.Contains('_')))
        {
            var map = JObject.Parse(file.Text)["map"]!;
            // A structure without a decoration object or without quest states adds nothing instead
            // of failing.
            var quests = map["goStructs"]!.SelectMany(g => g["decorationObject"]?["QuestStates"]?.Select(s => (string)s["QuestId"]!) ?? []).ToHashSet();
            var npcs = map["npcData"]!.Select(n => (GameConstants.NpcId)(int)n["Id"]!).ToHashSet();
            // The area number is read from the last two characters of the path, so a map's name
            // has to end in two digits: 07 gives area 7.
            areas[int.Parse(file.Path[^2..])] = (quests, npcs);
        }
        return areas;
    }

    [Fact]
    public void Every_quest_is_reached_by_finishing_the_active_ones_and_every_day_closes_with_its_end_of_day()
    {
        using var f = Loaded();
        var quests = f.Quests;
        var days = quests.GetAllQuests();
        var order = new List<string>();
        var dayIndexes = new List<int>();
        // Plays the story by finishing the first active quest until none is left. If prerequisites
        // can't be met the loop simply ends early, and the count below then comes out too small.
        while (quests.GetActiveQuests().Count > 0)
        {
            var id = quests.GetActiveQuests()[0];
            dayIndexes.Add(quests.CurrentDayIndex);
            order.Add(id);
            quests.RemoveQuest(id);
            quests.AddQuest(id);
        }

        Assert.Equal(days.Sum(d => d.Count), order.Count);
        // After the last quest the index equals the number of days.
        Assert.Equal(days.Count, quests.CurrentDayIndex);
        // The days come in file order, one after another, each finished before the next begins.
        Assert.Equal(Enumerable.Range(0, days.Count), dayIndexes.Distinct());
        // The end of a day must be its last quest in file order and its only one of that goal.
        foreach (var (day, index) in days.Select((d, i) => (d, i)))
        {
            Assert.InRange(day.Count, 4, 8);
            Assert.Equal(Quest.GoalType.EndDay, day.GetAt(day.Count - 1).Value.goal);
            Assert.Single(day.Values, q => q.goal == Quest.GoalType.EndDay);
            Assert.All(day.Values, q => Assert.Equal(index, quests.GetQuestDayIndex(q.questId)));
            Assert.All(day.Values, q => Assert.True(q.goal != Quest.GoalType.EndDay || q.Prerequisite.Count > 0));
            // Day progress is divided by this weight, which leaves the end of the day out, so it
            // has to be above zero.
            Assert.True(day.Values.Where(q => q.goal != Quest.GoalType.EndDay).Sum(q => q.Weight) > 0);
        }
        // The area and day in the id must match those the quest reports, and ids have one fixed
        // length, which the dialogue test relies on to cut a quest id out of a dialogue id.
        Assert.All(days.SelectMany(d => d.Values), q => Assert.Equal((QuestIds.Length, q.Area, q.Day), (q.questId.Length, QuestIds.AreaNumber(q.questId), QuestIds.DayNumber(q.questId))));
    }

    [Fact]
    public void Each_area_has_three_days_or_more_and_only_the_task_before_its_closing_day_restores_it()
    {
        using var f = Loaded();
        var all = f.Quests.GetAllQuests().SelectMany(d => d.Values).ToList();
        foreach (var area in all.GroupBy(q => q.Area))
        {
            Assert.True(area.Select(q => q.Day).Distinct().Count() >= 3, $"area {area.Key}");
            // The closing day unlocks the next area when the task finished before it restored this one.
            var last = area.Last();
            Assert.Equal(Quest.GoalType.EndDay, last.goal);
            // Compares whole lists: the prerequisites of the area's last quest must be exactly the
            // quests marked as restoring it. A mark on an earlier task, or a second prerequisite
            // without the mark, fails here.
            Assert.Equal(last.Prerequisite, area.Where(q => q.IsAreaRestored).Select(q => q.questId));
        }
    }

    [Fact]
    public void The_levels_earn_more_stars_than_the_whole_story_costs()
    {
        using var f = Loaded();
        var config = f.Project<Orvani.Lunaveils.Config.GameConfigGetter>();
        // Counts each level file once, with the star reward for hard or normal levels taken from
        // the game config.
        var stars = Resources.LoadAllTexts("Data/LevelData").Sum(l => JObject.Parse(l.Text).Value<bool>("IsHardLevel")
            ? config.GameConfig_Gameplay_GetStarPerHardLevel().Value
            : config.GameConfig_Gameplay_GetStarPerNormalLevel().Value);
        var costs = f.Quests.GetAllQuests().SelectMany(d => d.Values).Select(q => q.Cost).ToList();
        // Checked one by one because a negative cost would lower the sum and could hide a story
        // that is too expensive.
        Assert.All(costs, c => Assert.True(c >= 0));
        Assert.True(costs.Sum() <= stars, $"the story costs {costs.Sum()} stars, the levels give {stars}");
        // The first task can be paid after the first level.
        Assert.True(f.Quests.GetAllQuests()[0].GetAt(0).Value.Cost <= config.GameConfig_Gameplay_GetStarPerNormalLevel().Value);
    }

    [Fact]
    public void Every_quest_has_a_model_matching_its_record_whose_decorations_and_characters_the_estate_has()
    {
        using var f = Loaded();
        var gateway = new QuestGateway(new AssetBundleStore(), new DecorationModelStore(new AssetBundleStore(), f.World.Log), f.World.Log);
        var areas = Areas();
        // The ids bound in all areas together, used to find decorations tied to the wrong quest.
        var bound = areas.Values.SelectMany(a => a.Quests).ToHashSet();
        var all = f.Quests.GetAllQuests().SelectMany(d => d.Values).ToList();
        foreach (var quest in all)
        {
            var model = gateway.GetItemById(quest.questId);
            Assert.NotNull(model);
            // Record and model hold these values separately, so a change to one of them has to be
            // repeated in the other.
            Assert.Equal((quest.questId, quest.goal, quest.groupId, quest.Area, quest.Day, quest.Cost, quest.WaitingTime, quest.IsAreaRestored, quest.Weight),
                (model.QuestId, model.Goal, model.GroupId, model.Area, model.Day, model.Cost, model.WaitingTime, model.IsAreaRestored, model.Weight));
            Assert.Equal(quest.Prerequisite, model.Prerequisite);
            Assert.Equal(quest.ActiveNpcs, model.ActiveNpcs);
            // Decorate and Fix quests need a filled Main group and a decoration in their own
            // area's map. Quests with other goals must not be bound to a decoration in any area.
            if (quest.goal is Quest.GoalType.Decorate or Quest.GoalType.Fix)
            {
                Assert.NotEmpty(model.GetMainGroup().Value);
                Assert.Contains(quest.questId, areas[quest.Area].Quests);
            }
            else Assert.DoesNotContain(quest.questId, bound);
            foreach (var name in quest.ActiveNpcs)
            {
                // The names must be members of NpcId, because the area map places characters by
                // number and the two are compared as enum values.
                Assert.True(Enum.TryParse<GameConstants.NpcId>(name, out var npc), name);
                Assert.Contains(npc, areas[quest.Area].Npcs);
            }
            // An unknown icon name would quietly fall back to the goal's icon, so the name of the
            // icon found is compared with the one asked for.
            if (quest.QuestIcon.Length > 0) Assert.Equal(quest.QuestIcon, f.Quests.GetQuestIcon(quest)?.Name);
        }
        // Every decoration the estate binds to a quest belongs to one.
        Assert.Subset(all.Select(q => q.questId).ToHashSet(), bound);
    }

    [Fact]
    public void Every_quest_reads_in_both_languages()
    {
        using var f = Loaded();
        var terms = Terms();
        var table = f.Quests.questLocalization.localizationDict;
        foreach (var quest in f.Quests.GetAllQuests().SelectMany(d => d.Values))
        {
            foreach (var (language, texts) in terms)
            {
                Assert.True(texts.TryGet("Quest/" + quest.questId, out var text) && text.Length > 0, $"{language}: Quest/{quest.questId}");
                // The text is kept twice, as a term such as Quest/A01-D01-01 and in the quest
                // localisation table, and both must agree in each language.
                Assert.Equal(text, table[quest.questId][language]);
            }
        }
        foreach (var term in new[] { QuestViewController.DayTerm, StoryTemplates.QuestTitleTerm, StoryTemplates.QuestEmptyTerm, StoryTemplates.DustTitleTerm,
                     StoryTemplates.DustInfoTerm, StoryTemplates.SkipTerm, StoryTemplates.NewTaskTerm, StoryTemplates.QuestButtonTerm,
                     StoryTemplates.AdsRowDescriptionTerm, StoryTemplates.AdsRowInfoTerm, StoryTemplates.AdsRowButtonTerm, StoryTemplates.AdsRewardTitleTerm })
            Assert.All(terms.Values, t => Assert.True(t.TryGet(term, out _), t.LanguageCode + ": " + term));
        // Without the placeholder in the text there would be no place to put the day number.
        Assert.All(terms.Values, t => Assert.Contains(QuestViewController.DayPlaceholder, t.Terms[QuestViewController.DayTerm]));
    }

    [Fact]
    public void Every_dialogue_quest_and_every_day_opening_has_its_dialogue_whose_lines_read_in_both_languages_with_portraits()
    {
        using var f = Loaded();
        var dialogues = f.Dialogues;
        var settings = dialogues.settings;
        var terms = Terms();
        Assert.Equal(terms.Keys.Order(StringComparer.Ordinal), settings.languages.Order(StringComparer.Ordinal));
        foreach (var day in f.Quests.GetAllQuests())
        {
            // The suffix tells the dialogues apart: -0 opens the day and hangs on its first quest,
            // as in A01-D01-01-0, while -1 belongs to a quest whose goal is a dialogue.
            Assert.True(dialogues.IsDialogueExist(day.GetAt(0).Key + "-0"), day.GetAt(0).Key + "-0");
            foreach (var quest in day.Values.Where(q => q.goal == Quest.GoalType.Dialogue))
                Assert.True(dialogues.IsDialogueExist(quest.questId + "-1"), quest.questId + "-1");
        }
        Assert.True(dialogues.IsDialogueExist(DialogueSystem.ID_INITIAL + "-0"));

        // Called ahead of the loop, which looks up the skeleton of each speaking actor.
        EstatePortraits.Register();
        foreach (var dialogue in dialogues.dialogueDict.Values)
        {
            // A dialogue id begins with a quest id of fixed length or with the initial id, so a
            // dialogue left behind by a removed quest is found here.
            Assert.True(dialogue.DialogueId[..QuestIds.Length] == DialogueSystem.ID_INITIAL || f.Quests.GetQuest(dialogue.DialogueId[..QuestIds.Length]) is not null, dialogue.DialogueId);
            foreach (var (language, table) in terms)
            {
                // The slash keeps a category from matching a longer one that starts the same way.
                // Lines are sorted by plain character order, in which 10 comes before 2, so
                // numbers in the term keys need leading zeros to keep the spoken order.
                var lines = table.Terms.Keys.Where(k => k.StartsWith(dialogue.Category + "/", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
                Assert.Equal(dialogue.dialogueItems.Count, lines.Count);
                // The shown texts are the text files' lines.
                Assert.Equal(dialogue.lineDict[language], lines.Select(l => dialogue.NormalizeString(table.Terms[l])));
                // A brace left in a shown line would mean that a placeholder was not filled in.
                Assert.All(dialogue.lineDict[language], l => Assert.DoesNotContain('{', l));
            }
            foreach (var line in dialogue.dialogueItems)
            {
                Assert.True(Enum.TryParse<ActorExpression>(line.expressionId, out _), line.expressionId);
                var spine = settings.GetActorSpineStruct(line.actorId);
                Assert.NotNull(spine);
                Assert.NotNull(spine.skeletonDataAsset);
                // The portrait depends on actor and expression together, so each pair a line uses
                // needs its own animation in that actor's skeleton, next to the shared start
                // animation.
                Assert.NotNull(spine.skeletonDataAsset.FindAnimation(settings.GetActorPortrait(line.actorId, line.Expression)));
                Assert.NotNull(spine.skeletonDataAsset.FindAnimation(PortraitSkeletonData.StartAnimation));
                Assert.All(terms.Values, t => Assert.True(t.TryGet("Actors/" + line.actorId, out _), "Actors/" + line.actorId));
            }
        }
        // Checked last, so that warnings logged by the lookups above are included.
        Assert.DoesNotContain(f.Lines(global::Lunaveils.Engine.Logging.LogLevel.Warning), l => l.Contains("Portrait") || l.Contains("actor"));
    }
}
