using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>
/// Opens the lives window when the player comes back to a menu scene from a level left during a turn or lost,
/// with no life left. The estate's queue of pop-ups takes this over once it exists.
/// </summary>
public sealed class LivesWindowOnReturn : Component
{
    [Inject] private BookKeepingLoadData _bookKeepingLoadData = null!;
    [Inject] private BookKeepingPlayerData _bookKeepingPlayerData = null!;
    [Inject] private UIEvent _uiEvent = null!;

    protected override void Start()
    {
        if (_bookKeepingLoadData.lastGameState is not (GameState.ON_PLAYER_CHOOSE or GameState.ON_LOSE)) return;
        if (_bookKeepingPlayerData.IsPlayerLifeEmpty) _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Lives);
    }
}
