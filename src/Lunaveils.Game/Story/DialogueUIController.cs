using System.Collections;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Story;

/// <summary>
/// Shows the estate's dialogues: walks through the lines of one or more dialogues (a dialogue opened while another
/// is shown follows it as a further chunk), opens the dialogue screen and closes it after the last line or a skip,
/// and announces the task a pre-quest dialogue has just introduced. The view lays the lines out.
/// </summary>
public sealed class DialogueUIController : Component
{
    /// <summary>The section digit of a pre-quest dialogue, which introduces its quest as a new task.</summary>
    public const char ID_CHUNK_PREQUEST = '0';

    /// <summary>Seconds after the screen opens before the main canvases are shown again.</summary>
    public const float CanvasDelaySeconds = 1f;

    [Inject] private UIEvent _uiEvent = null!;
    [Inject] private DialogueSystem _dialogues = null!;
    [Inject] private QuestSystem _quests = null!;
    [Inject] private BookKeepingQuestData _questBookKeeping = null!;

    private bool _open;
    private SequenceHandle? _canvasDelay;

    /// <summary>One chunk: a dialogue id and that dialogue's lines.</summary>
    public readonly record struct CurrentDialogueStruct(string DialogueId, List<DialogueItem> Lines);

    /// <summary>The chunks being shown.</summary>
    public List<CurrentDialogueStruct> currentDialogue { get; private set; } = new();

    public int dialogueChunkIdx { get; private set; }
    public int dialogueLineIdx { get; private set; } = -1;

    /// <summary>The view the lines are shown in; it hands itself over when it starts.</summary>
    public ViewCanvasDialogue? View { get; set; }

    /// <summary>A pre-quest dialogue has introduced a task (by quest id).</summary>
    public event Action<string>? onNewTaskShown;

    /// <summary>The record of the dialogue being shown.</summary>
    public BookKeepingDialogueData? DialogueData { get; private set; }

    public string CurrentDialogueId => dialogueChunkIdx < currentDialogue.Count ? currentDialogue[dialogueChunkIdx].DialogueId : "";

    /// <summary>The line shown, or none.</summary>
    public DialogueItem? CurrentLine
        => dialogueChunkIdx < currentDialogue.Count && dialogueLineIdx >= 0 && dialogueLineIdx < currentDialogue[dialogueChunkIdx].Lines.Count
            ? currentDialogue[dialogueChunkIdx].Lines[dialogueLineIdx]
            : null;

    /// <summary>The dialogue screen is up; the estate ignores taps on its objects meanwhile.</summary>
    public bool IsDialogueOpen() => _open;

    /// <summary>Shows the dialogue of that id.</summary>
    public void ShowDialogue(string dialogueId)
    {
        World.Log.Info("------ Show Dialogue UI Controller : " + dialogueId);
        InternalShowDialogue(dialogueId);
        ShowDialogueUI();
    }

    /// <summary>Shows the quest's dialogue of that section (the quest id, "-" and the section).</summary>
    public void ShowDialogue(string questId, int section)
    {
        World.Log.Info("------ Show Dialogue UI Controller : " + questId + " " + section);
        InternalShowDialogue(questId + "-" + section);
        ShowDialogueUI();
    }

    /// <summary>Shows a dialogue picked at random (the fairy's chatter).</summary>
    public void ShowRandomDialogue() => ShowDialogue(_dialogues.GetRandomDialogueId());

    private void InternalShowDialogue(string dialogueId)
    {
        if (_dialogues.GetDialogue(dialogueId) is not { } dialogue) return;
        var chunk = new CurrentDialogueStruct(dialogueId, dialogue.GetDialogueItem());
        if (!_open)
        {
            currentDialogue = [chunk];
            dialogueChunkIdx = 0;
            dialogueLineIdx = -1;
            DialogueData = new BookKeepingDialogueData { dialogueId = dialogueId, actorIdList = GetCurrentActorList() };
            ContinueDialogueLine();
            return;
        }
        World.Log.Info("Create dialogue struct with id " + dialogueId + " " + string.Join(" | ", chunk.Lines.Select(l => l.localizedLine)));
        currentDialogue.Add(chunk);
        DialogueData = new BookKeepingDialogueData { dialogueId = dialogueId, actorIdList = GetCurrentActorList() };
    }

    /// <summary>Opens the dialogue screen, unless it is open; the main canvases come back a second later.</summary>
    public void ShowDialogueUI()
    {
        if (_open || currentDialogue.Count == 0) return;
        _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.MainMenu_Dialog);
        _open = true;
        _canvasDelay?.Stop();
        _canvasDelay = StartSequence(ShowCanvasLater());
    }

    private IEnumerator ShowCanvasLater()
    {
        yield return Wait.Seconds(CanvasDelaySeconds);
        _uiEvent.TriggerSetMainCanvasVsibility(true);
    }

    /// <summary>Moves to the next line, the next chunk's first line, or closes after the last line of the last chunk.</summary>
    public void ContinueDialogueLine()
    {
        if (currentDialogue.Count == 0) return;
        var chunk = currentDialogue[dialogueChunkIdx];
        if (dialogueLineIdx < chunk.Lines.Count - 1)
        {
            dialogueLineIdx++;
            World.Log.Info("Change Dialogue ID");
            if (dialogueLineIdx == 0) View?.SetDialogueView(DialogueData!);
        }
        else if (dialogueChunkIdx < currentDialogue.Count - 1)
        {
            dialogueChunkIdx++;
            dialogueLineIdx = 0;
            World.Log.Info("Change Dialogue Chunk");
            View?.SetDialogueView(DialogueData!);
        }
        else
        {
            HideDialogueUI(false);
            if (_quests.GetFinishedQuestIds().Count == 0) _quests.AddQuest();
            return;
        }
        World.Log.Warning("dialogueChunkIdx : " + dialogueChunkIdx + " dialogueLineIdx : " + dialogueLineIdx);
        var line = CurrentLine!;
        World.Log.Warning("Send new dialogue Text " + line.localizedLine);
        View?.UpdateDialogue(CurrentDialogueId, line);
        OnDialogueUpdated(CurrentDialogueId, line);
    }

    /// <summary>Jumps to the end of the last chunk and closes.</summary>
    public void SkipDialogue()
    {
        if (currentDialogue.Count > 0)
        {
            dialogueChunkIdx = currentDialogue.Count - 1;
            dialogueLineIdx = currentDialogue[dialogueChunkIdx].Lines.Count - 1;
        }
        HideDialogueUI(true);
        if (_quests.GetFinishedQuestIds().Count == 0) _quests.AddQuest();
    }

    /// <summary>Goes back to the main menu's state and marks the screen closed.</summary>
    public void HideDialogueUI(bool skipped)
    {
        var id = CurrentDialogueId;
        _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.MainMenu);
        _open = false;
        View?.OnDialogueClosed(id, skipped);
    }

    /// <summary>The distinct actors of every line of every chunk, in order of first appearance.</summary>
    public List<string> GetCurrentActorList()
    {
        var actors = new List<string>();
        foreach (var chunk in currentDialogue)
            foreach (var line in chunk.Lines)
                if (line.actorId.Length > 0 && !actors.Contains(line.actorId)) actors.Add(line.actorId);
        return actors;
    }

    /// <summary>
    /// At the last line of a pre-quest dialogue (not the prologue's), its quest becomes the new task; a task that is
    /// the second step or later of a task of several is not announced again.
    /// </summary>
    public void OnDialogueUpdated(string dialogueId, DialogueItem line)
    {
        var chunk = currentDialogue[dialogueChunkIdx];
        if (dialogueLineIdx != chunk.Lines.Count - 1 || dialogueId.StartsWith(DialogueSystem.ID_INITIAL, StringComparison.Ordinal)) return;
        if (dialogueId.Length == 0 || dialogueId[^1] != ID_CHUNK_PREQUEST || dialogueId.Length < QuestIds.Length) return;
        var questId = dialogueId[..QuestIds.Length];
        var quest = _quests.GetQuest(questId);
        _questBookKeeping.questNewTask.Value = quest;
        if (quest is not null && (!quest.HasGroup || quest.groupId.StartsWith('1'))) onNewTaskShown?.Invoke(questId);
    }
}
