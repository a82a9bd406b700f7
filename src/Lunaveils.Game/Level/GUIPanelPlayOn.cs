using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Level;

/// <summary>The play-on panel offered when the moves or the time have run out.</summary>
public sealed class GUIPanelPlayOn : Component
{
    [Inject(Optional = true)] private UIEvent? _uiEvent = null;

    /// <summary>A play-on confirmation window is configured.</summary>
    public bool HasConfirmationWindow { get; set; }

    /// <summary>Raised when the player gives up the play-on: the level is lost.</summary>
    public event Action? GaveUp;

    public void OnBackButtonPressed()
    {
        if (HasConfirmationWindow)
        {
            _uiEvent?.ShowModal(EnumState.MatchThree_Confirm_PlayOn);
            return;
        }
        GaveUp?.Invoke();
        GameObject.SetActive(false);
    }
}
