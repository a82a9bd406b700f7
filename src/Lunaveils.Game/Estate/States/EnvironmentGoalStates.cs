using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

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
            if (s.State == EnumState.DecorateEdit) stateHandler.ChangeState(EnvironmentStates.DecorateEditMode);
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
[Kept]
public sealed class PendingChangeDecorationData
{
    public QuestState? ActiveQuestState { get; set; }
}

/// <summary>A quest id and its unlocked flag, authored on a scene object; nothing in the estate reads them.</summary>
[Kept]
public sealed class EnvironmentQuestContainer : global::Lunaveils.Engine.Core.Component
{
    public string questId { get; set; } = "";
    public bool unlocked { get; set; }
}
