using System.Collections;
using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// What the goal states do with a finished quest until their own flows (the decorate window, the fix and end-of-day
/// sequences) exist: a decorate or fix quest shows its first variant, a dialogue quest plays its dialogue, the end of a
/// day opens the area it restores and introduces the next day; then the quest is finished and the next ones activate.
/// </summary>
public sealed class QuestGoalShortcut(QuestSystem quests, DecorationsManager decorations, DecorationUtils decorationUtils,
    PlayerDecorationDataMutator decorationData, AreaLockController areaLock, AreasManager areas, DialogueUIController dialogues, AsyncProcessor host)
{
    /// <summary>The section of a quest's own dialogue; "0" is the dialogue that introduces it.</summary>
    public const int QuestDialogueSection = 1;

    /// <summary>Shows the quest's first variant on every object bound to it, finishes the quest and calls back.</summary>
    public void Decorate(string questId, Action done)
    {
        if (decorations.IsIndexed)
        {
            var objects = decorations.GetSceneObjectsByQuestId(questId);
            decorationUtils.SetDecorationObjectsActiveQuest(objects, questId);
            foreach (var obj in objects) obj.SetSelectedIndex(0);
        }
        decorationData.SaveDecorationIndex(questId, 0);
        Finish(questId);
        done();
    }

    /// <summary>Plays the quest's dialogue (when it has one), then finishes the quest and calls back.</summary>
    public void Dialogue(string questId, Action done) => host.StartSequence(PlayDialogueThenFinish(questId, done));

    private IEnumerator PlayDialogueThenFinish(string questId, Action done)
    {
        dialogues.ShowDialogue(questId, QuestDialogueSection);
        while (dialogues.IsDialogueOpen()) yield return null;
        Finish(questId);
        done();
    }

    /// <summary>Ends the day: opens the next area when the quest restores its own, finishes it, then introduces the next day.</summary>
    public void EndDay(string questId, Action done)
    {
        if (quests.GetQuest(questId) is { IsAreaRestored: true } && areaLock.LastUnlockedAreaIndex + 1 < areas.Areas.Count)
            areaLock.UnlockArea(areaLock.LastUnlockedAreaIndex + 1, save: true, reveal: true);
        Finish(questId);
        done();
        if (quests.GetActiveQuests().Count > 0) dialogues.ShowDialogue(quests.GetActiveQuests()[0], 0);
    }

    private void Finish(string questId)
    {
        if (quests.GetQuest(questId) is not { } quest) return;
        quests.RemoveQuest(quest);
        quests.AddQuest(questId);
    }
}
