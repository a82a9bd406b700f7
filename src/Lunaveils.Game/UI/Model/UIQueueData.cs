namespace Orvani.Lunaveils.UI;

/// <summary>
/// One entry of the estate main menu's pop-up queue: a UI state to go to, an estate state to enter, or only its
/// actions. The leave action runs when the next entry is taken, the start action when this one is.
/// </summary>
public sealed class UIQueueData
{
    /// <summary>An entry that only runs its actions.</summary>
    public UIQueueData() => uiQueueType = UIQueueType.OTHER;

    public UIQueueData(EnumButtonBehavior behaviour, EnumState state)
    {
        enumButtonBehaviour = behaviour;
        enumState = state;
        uiQueueType = UIQueueType.UI;
    }

    /// <summary>An entry that enters an estate state, by its number (the estate's states live above the UI).</summary>
    public UIQueueData(int environmentState)
    {
        this.environmentState = environmentState;
        uiQueueType = UIQueueType.ENVIRONMENT;
    }

    public EnumButtonBehavior enumButtonBehaviour { get; }
    public EnumState enumState { get; }
    public int environmentState { get; }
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
