using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Plays a finished decorate quest, or a redecoration from the edit mode or a gesture. Until the decorate flow
/// exists a quest's decoration takes its first variant and the quest is finished; a redecoration ends at once. Then
/// back to the edit mode when it came from there, else to Default.
/// </summary>
public sealed class EnvironmentStateDecorate(EnvironmentStateHandler stateHandler, QuestGoalShortcut shortcut, string questId = "", bool isTriggeredByQuest = false)
    : EnvironmentState(stateHandler)
{
    /// <summary>The decorate window's scene references.</summary>
    public sealed record SceneSettings(UIWindowBehaviour? uiWindow);

    public string QuestId { get; } = questId;
    public bool IsTriggeredByQuest { get; } = isTriggeredByQuest;

    public override void Activate()
    {
        if (IsTriggeredByQuest && QuestId.Length > 0)
        {
            shortcut.Decorate(QuestId, Return);
            return;
        }
        Return();
    }

    private void Return()
        => stateHandler.ChangeState(stateHandler.PrevStateEnum == EnvironmentStates.DecorateEditMode ? EnvironmentStates.DecorateEditMode : EnvironmentStates.Default);
}

/// <summary>Plays a finished fix quest; until the fix flow exists the fixed look shows, the quest is finished and Default returns.</summary>
public sealed class EnvironmentStateFix(EnvironmentStateHandler stateHandler, QuestGoalShortcut shortcut, string questId = "") : EnvironmentState(stateHandler)
{
    public string QuestId { get; } = questId;

    public override void Activate() => shortcut.Decorate(QuestId, () => stateHandler.ChangeState(EnvironmentStates.Default));
}

/// <summary>Plays the end of a day; until that flow exists the day's quest is finished, the next day introduced and Default returns.</summary>
public sealed class EnvironmentStateEndDay(EnvironmentStateHandler stateHandler, QuestGoalShortcut shortcut, string questId = "") : EnvironmentState(stateHandler)
{
    public string QuestId { get; } = questId;

    public override void Activate() => shortcut.EndDay(QuestId, () => stateHandler.ChangeState(EnvironmentStates.Default));
}

/// <summary>Plays a finished dialogue quest: its dialogue, then the quest is finished and Default returns.</summary>
public sealed class EnvironmentStateDialogue(EnvironmentStateHandler stateHandler, QuestGoalShortcut shortcut, string questId = "") : EnvironmentState(stateHandler)
{
    public string QuestId { get; } = questId;

    public override void Activate() => shortcut.Dialogue(QuestId, () => stateHandler.ChangeState(EnvironmentStates.Default));
}

/// <summary>
/// The decoration edit mode: an edit-mode button's <see cref="EnvironmentSignal.DecorateEditSignal"/> redecorates
/// that quest, and the UI leaving its edit state returns to Default.
/// </summary>
public sealed class EnvironmentStateDecorateEdit(EnvironmentStateHandler stateHandler, SignalBus signals) : EnvironmentState(stateHandler)
{
    private readonly List<IDisposable> _listening = new();

    /// <summary>The templates of the edit mode's button layer, one button and the estate's pool.</summary>
    public sealed record DataSettings(string decorateEditViewModelPrefab, string editButtonPrefab, string environmentPoolManager)
    {
        public string DecorateEditViewModelPrefab => decorateEditViewModelPrefab;
        public string EditButtonPrefab => editButtonPrefab;
        public string EnvironmentPoolManager => environmentPoolManager;
    }

    public override void Activate()
    {
        _listening.Add(signals.Subscribe<EnvironmentSignal.DecorateEditSignal>(s => stateHandler.ChangeState(EnvironmentStates.Decorate, s.QuestId)));
        _listening.Add(signals.Subscribe<UIModelStateChangedSignal>(s =>
        {
            if (s.ButtonBehavior == EnumButtonBehavior.PopState) stateHandler.ChangeState(EnvironmentStates.Default);
        }));
    }

    public override void Deactivate()
    {
        foreach (var l in _listening) l.Dispose();
        _listening.Clear();
    }
}

/// <summary>
/// Starts the state of a finished quest's goal while the estate is in Default: Decorate (triggered by the quest),
/// Fix, EndDay or Dialogue; any other goal starts nothing. The quest is the one the quest window has just handed over.
/// </summary>
public sealed class EnvironmentQuestController(EnvironmentStateHandler stateHandler, SignalBus signals, BookKeepingQuestData questBookKeeping)
    : IActivatable, IDeactivatable, IDisposable
{
    private IDisposable? _listening;

    public bool IsActive => _listening is not null;

    public void Activate()
    {
        if (_listening is null && signals.IsDeclared<GlobalSignal.QuestFinishedPendingSignal>())
            _listening = signals.Subscribe<GlobalSignal.QuestFinishedPendingSignal>(_ => OnQuestFinishedPending());
    }

    public void Deactivate()
    {
        _listening?.Dispose();
        _listening = null;
    }

    /// <summary>Enters the state of the goal of the quest being finished.</summary>
    public void OnQuestFinishedPending()
    {
        var finished = questBookKeeping.finishedQuest;
        if (finished.Quest is { } quest) StartGoal(finished.Id, quest.goal);
    }

    /// <summary>Enters the state of the quest's goal.</summary>
    public void StartGoal(string questId, Quest.GoalType goal)
    {
        switch (goal)
        {
            case Quest.GoalType.Decorate: stateHandler.ChangeState(EnvironmentStates.Decorate, questId, true); break;
            case Quest.GoalType.Fix: stateHandler.ChangeState(EnvironmentStates.Fix, questId); break;
            case Quest.GoalType.EndDay: stateHandler.ChangeState(EnvironmentStates.EndDay, questId); break;
            case Quest.GoalType.Dialogue: stateHandler.ChangeState(EnvironmentStates.Dialogue, questId); break;
        }
    }

    public void Dispose() => Deactivate();
}

/// <summary>While active, the UI entering its decoration edit state puts the estate into the edit mode.</summary>
public sealed class DecorateEditController(EnvironmentStateHandler stateHandler, SignalBus signals) : IActivatable, IDeactivatable, IDisposable
{
    private IDisposable? _listening;

    public bool IsActive => _listening is not null;

    public void Activate()
    {
        if (_listening is not null || !signals.IsDeclared<UIModelStateChangedSignal>()) return;
        _listening = signals.Subscribe<UIModelStateChangedSignal>(s =>
        {
            if (s.ButtonBehavior != EnumButtonBehavior.PopState && s.State == EnumState.DecorateEdit) stateHandler.ChangeState(EnvironmentStates.DecorateEditMode);
        });
    }

    public void Deactivate()
    {
        _listening?.Dispose();
        _listening = null;
    }

    public void Dispose() => Deactivate();
}

/// <summary>The quest state of a pending decoration change; nothing in the estate reads or writes it.</summary>
public sealed class PendingChangeDecorationData
{
    public QuestState? ActiveQuestState { get; set; }
}

/// <summary>A quest id and its unlocked flag, authored on a scene object; nothing in the estate reads them.</summary>
public sealed class EnvironmentQuestContainer : global::Lunaveils.Engine.Core.Component
{
    public string questId { get; set; } = "";
    public bool unlocked { get; set; }
}
