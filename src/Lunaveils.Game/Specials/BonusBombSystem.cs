using Orvani.Lunaveils.Level;

namespace Orvani.Lunaveils.Specials;

/// <summary>
/// The bonus phase after a win. Until specials exist it has no explosives to place, so its first step ends it and
/// the level is won.
/// </summary>
public sealed class BonusBombSystem(Lazy<WinSystem> winSystem, GameController gameController) : BaseSystem
{
    protected override void ExecuteSystem()
    {
        if (gameController.currentGameState == GameState.ON_FINISHING) winSystem.Value.OnWin();
    }

    public void StopCoroutineBonusBomb()
    {
    }
}
