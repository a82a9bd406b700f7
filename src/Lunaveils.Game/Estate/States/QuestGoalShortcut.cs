using System.Collections;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Cutscenes;
using R3;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// What the goal states do with a finished quest until their own flows (the decorate window, the fix and end-of-day
/// sequences) exist: a decorate or fix quest plays its stored cinematic, in which each object takes its first variant at
/// its change time (any the cinematic leaves out take it at the end), a dialogue quest plays its dialogue, the end of a
/// day opens the area it restores and introduces the next day; then the quest is finished and the next ones activate.
/// A decorate, fix or dialogue goal is announced as the decorate state's begin and finish, so the quests' characters
/// stand again for the quests that follow.
/// </summary>
public sealed class QuestGoalShortcut(QuestSystem quests, DecorationsManager decorations, DecorationUtils decorationUtils,
    PlayerDecorationDataMutator decorationData, AreaLockController areaLock, AreasManager areas, DialogueUIController dialogues, AsyncProcessor host,
    EnvironmentCinematicController cinematics, SignalBus signals)
{
    /// <summary>The section of a quest's own dialogue; "0" is the dialogue that introduces it.</summary>
    public const int QuestDialogueSection = 1;

    /// <summary>Plays the quest's cinematic over the objects bound to it, shows its first variant on each, finishes the quest and calls back.</summary>
    public void Decorate(string questId, Action done)
    {
        signals.Fire(new EnvironmentSignal.DecorateStateBeginSignal(questId));
        var objects = decorations.IsIndexed ? decorations.GetSceneObjectsByQuestId(questId) : [];
        decorationUtils.SetDecorationObjectsActiveQuest(objects, questId);
        var targets = new CinematicObject[objects.Length];
        for (var i = 0; i < objects.Length; i++) targets[i] = new CinematicObject(objects[i].ID, objects[i].sceneObject);
        var changes = CinematicDecorationChange.Of(host.World);
        void Change(string id)
        {
            foreach (var obj in objects)
                if (string.Equals(obj.ID, id, StringComparison.Ordinal)) obj.SetSelectedIndex(0);
        }
        changes.OnChangeDecoration += Change;
        cinematics.CacheCinematic(questId, targets)
            .SelectMany(_ => cinematics.PlayCachedCinematic())
            .Take(1)
            .Subscribe(_ =>
            {
                changes.OnChangeDecoration -= Change;
                foreach (var obj in objects) obj.SetSelectedIndex(0);
                decorationData.SaveDecorationIndex(questId, 0);
                Finish(questId);
                signals.Fire(new EnvironmentSignal.DecorateStateFinishSignal(questId));
                done();
            });
    }

    /// <summary>Plays the quest's dialogue (when it has one), then finishes the quest and calls back.</summary>
    public void Dialogue(string questId, Action done) => host.StartSequence(PlayDialogueThenFinish(questId, done));

    private IEnumerator PlayDialogueThenFinish(string questId, Action done)
    {
        signals.Fire(new EnvironmentSignal.DecorateStateBeginSignal(questId));
        dialogues.ShowDialogue(questId, QuestDialogueSection);
        while (dialogues.IsDialogueOpen()) yield return null;
        Finish(questId);
        signals.Fire(new EnvironmentSignal.DecorateStateFinishSignal(questId));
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

    // Only an active quest is finished: a state entered for any other id plays nothing for the story.
    private void Finish(string questId)
    {
        if (!quests.GetActiveQuests().Contains(questId) || quests.GetQuest(questId) is not { } quest) return;
        quests.RemoveQuest(quest);
        quests.AddQuest(questId);
    }
}
