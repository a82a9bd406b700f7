using System.Runtime.CompilerServices;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Cutscenes;

namespace Orvani.Lunaveils.Contracts;

/// <summary>Which of a quest's two cutscenes: the one that introduces it, or the one after it is done. Its number is part of the cutscene's name.</summary>
public enum CutsceneType
{
    PreDecorate = 0,
    PostDecorate = 1,
}

/// <summary>
/// The event hub through which the estate, the quest service, the windows and the cutscenes' own tracks and clips
/// talk without references. One set of listener lists per world, so two worlds (two tests) never hear each other.
/// Firing calls every listener at once, in the order they were added; firing an event nobody hears does nothing.
/// </summary>
public sealed class SlateCutsceneEvent
{
    public delegate void LoadCutscene(string questId, CutsceneType type);
    public delegate void CutsceneDelegate();
    public delegate void CutsceneDelegate_Arg(CutsceneDirector cutscene);
    public delegate void CutsceneDelegate_Bool(bool setActiveGO);
    public delegate void CutsceneDelegate_QuestID(string questId);
    public delegate void DialogueDelegate(string dialogueId, bool skipped);
    public delegate void ChangeDialogueDelegate(string text);

    private static readonly ConditionalWeakTable<World, SlateCutsceneEvent> PerWorld = new();

    private SlateCutsceneEvent() { }

    public static SlateCutsceneEvent Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return PerWorld.GetValue(world, static _ => new SlateCutsceneEvent());
    }

    /// <summary>A quest's cutscene of one type is asked for (by quest id).</summary>
    public event LoadCutscene? OnLoadCutsceneEvent;

    /// <summary>A cutscene's skip button asks for that cutscene to be skipped.</summary>
    public event CutsceneDelegate_Arg? OnSkipCutsceneEvent;

    /// <summary>The estate's sequence around a cutscene begins (false: hide the characters) or ends (true: show them).</summary>
    public event CutsceneDelegate_Bool? OnCutsceneBeginEvent;

    /// <summary>A cutscene stopped.</summary>
    public event CutsceneDelegate? OnCutsceneFinishedEvent;

    /// <summary>A cutscene announces a task (by quest id) for the new-task pop-up.</summary>
    public event CutsceneDelegate_QuestID? OnAddNewTaskEvent;

    /// <summary>The new-task pop-up is about to show a quest: the quest service prepares its record and icon first.</summary>
    public event CutsceneDelegate_QuestID? OnNewTaskWindowEnter;

    /// <summary>The player closed a finished line of a cutscene's dialogue.</summary>
    public event DialogueDelegate? OnCloseDialogueEvent;

    /// <summary>The player tapped a line of a cutscene's dialogue that is still typing.</summary>
    public event DialogueDelegate? OnFinishDialogueEvent;

    /// <summary>A cutscene's dialogue shows a new line.</summary>
    public event ChangeDialogueDelegate? OnChangeDialogueEvent;

    public void Fire_OnLoadCutscene(string questId, CutsceneType type) => OnLoadCutsceneEvent?.Invoke(questId, type);

    public void Fire_OnSkipCutscene(CutsceneDirector cutscene) => OnSkipCutsceneEvent?.Invoke(cutscene);

    public void Fire_CutsceneBegin(bool setActiveGO) => OnCutsceneBeginEvent?.Invoke(setActiveGO);

    public void Fire_CutsceneFinished() => OnCutsceneFinishedEvent?.Invoke();

    public void Fire_OnAddNewTask(string questId) => OnAddNewTaskEvent?.Invoke(questId);

    public void Fire_NewTaskWindowEnter(string questId) => OnNewTaskWindowEnter?.Invoke(questId);

    public void Fire_CloseDialogue(string dialogueId, bool skipped) => OnCloseDialogueEvent?.Invoke(dialogueId, skipped);

    public void Fire_FinishDialogue(string dialogueId, bool skipped) => OnFinishDialogueEvent?.Invoke(dialogueId, skipped);

    public void Fire_ChangeDialogue(string text) => OnChangeDialogueEvent?.Invoke(text);
}
