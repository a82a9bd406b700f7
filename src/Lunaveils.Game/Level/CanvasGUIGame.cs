using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.Level;

/// <summary>The level's HUD.</summary>
public sealed class CanvasGUIGame : Component
{
    /// <summary>The on state of the in-level settings toggle.</summary>
    public bool IsSettingsOn { get; private set; }

    /// <summary>Opens or closes the in-level settings.</summary>
    public void ToggleSettings() => IsSettingsOn = !IsSettingsOn;
}
