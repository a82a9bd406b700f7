using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.Level;

/// <summary>The quit-level window.</summary>
public sealed class CanvasGUIQuitMatchThree : Component
{
    /// <summary>Hides the quit-level window.</summary>
    public void Close() => GameObject.SetActive(false);
}
