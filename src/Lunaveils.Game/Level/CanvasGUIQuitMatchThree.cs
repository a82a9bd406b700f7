using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;

namespace Orvani.Lunaveils.Level;

/// <summary>The quit-level window: the level pauses while it is open; confirming loses the level.</summary>
public sealed class CanvasGUIQuitMatchThree : Component
{
    [Inject(Optional = true)] private GameController? _gameController = null;
    [Inject(Optional = true)] private QuitSystem? _quitSystem = null;

    public bool IsOpen => GameObject.ActiveSelf;

    public void Open()
    {
        GameObject.SetActive(true);
        _gameController?.PauseGame();
    }

    /// <summary>Hides the quit-level window and lets the level go on.</summary>
    public void Close()
    {
        GameObject.SetActive(false);
        _gameController?.UnPauseGame();
    }

    /// <summary>The player confirms: the level is left as lost.</summary>
    public void ConfirmQuit()
    {
        GameObject.SetActive(false);
        _gameController?.UnPauseGame();
        _quitSystem?.QuitSurrender();
    }
}
