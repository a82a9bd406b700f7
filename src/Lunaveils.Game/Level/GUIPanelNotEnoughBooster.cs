using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Level;

/// <summary>The panel shown when the player lacks a booster.</summary>
public sealed class GUIPanelNotEnoughBooster : Component
{
    [Inject(Optional = true)] private UIEvent? _uiEvent = null;
    private Action? _closeListeners;

    /// <summary>Opened from the pre-level booster window, whose state it then pops on close.</summary>
    public bool OpenedFromLoadout { get; set; }

    public void AddCloseListener(Action listener) => _closeListeners += listener;

    public void Close()
    {
        if (OpenedFromLoadout) _uiEvent?.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
        var listeners = _closeListeners;
        _closeListeners = null;
        listeners?.Invoke();
    }
}
