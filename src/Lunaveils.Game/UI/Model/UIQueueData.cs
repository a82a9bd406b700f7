using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.UI;

/// <summary>
/// One entry of the estate main menu's pop-up queue: a UI state to go to, an estate state to enter, or neither, with
/// an action run when the entry is taken (<see cref="actionOnDequeue"/>) and one run when the next is taken
/// (<see cref="actionOnBeforeDequeue"/>).
/// </summary>
public sealed class UIQueueData
{
    /// <summary>An entry that only runs its actions.</summary>
    public UIQueueData()
    {
        uiQueueType = UIQueueType.OTHER;
    }

    /// <summary>An entry that changes the UI state.</summary>
    public UIQueueData(EnumButtonBehavior buttonBehaviour, EnumState state)
    {
        enumButtonBehaviour = buttonBehaviour;
        enumState = state;
        uiQueueType = UIQueueType.UI;
    }

    /// <summary>An entry that enters an estate state.</summary>
    public UIQueueData(EnvironmentStates state)
    {
        environmentState = state;
        uiQueueType = UIQueueType.ENVIRONMENT;
    }

    public EnumButtonBehavior enumButtonBehaviour { get; }
    public EnumState enumState { get; }
    public EnvironmentStates environmentState { get; }
    public UIQueueType uiQueueType { get; }
    public Action? actionOnBeforeDequeue { get; private set; }
    public Action? actionOnDequeue { get; private set; }

    public void SetDequeueAction(Action? beforeDequeue, Action? onDequeue)
    {
        actionOnBeforeDequeue = beforeDequeue;
        actionOnDequeue = onDequeue;
    }

    public void ExecuteBeforeDequeueAction() => actionOnBeforeDequeue?.Invoke();

    public void ExecuteDequeueAction() => actionOnDequeue?.Invoke();
}
