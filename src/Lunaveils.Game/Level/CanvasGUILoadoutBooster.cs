using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.Level;

/// <summary>The pre-level booster window.</summary>
public sealed class CanvasGUILoadoutBooster : Component
{
    private Action? _closeListeners;

    public void AddCloseListener(Action listener) => _closeListeners += listener;

    /// <summary>Closes the window: runs its close listeners once and forgets them.</summary>
    public void Close()
    {
        var listeners = _closeListeners;
        _closeListeners = null;
        listeners?.Invoke();
    }
}
