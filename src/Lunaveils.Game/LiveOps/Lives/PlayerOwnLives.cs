using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Level;

namespace Orvani.Lunaveils.LiveOps.Lives;

/// <summary>
/// The player's own lives straight from the player records, for a run without the lives service: no challenge
/// pools, no regeneration clock. Unlimited lives last while their remaining time is above 0.
/// </summary>
public sealed class PlayerOwnLives(PlayerStateData playerStateData, PlayerStateDataMutator playerStateDataMutator) : ILevelLives
{
    public int CurrentLife(string poolId) => poolId.Length == 0 ? playerStateData.life.Value : 0;

    public bool IsPlayerLifeUnlimited(string poolId) => poolId.Length == 0 && playerStateData.unlimitedLifeRemainingTime.Value > 0;

    public void DecreaseLife(string poolId, int amount, bool notify)
    {
        if (poolId.Length != 0 || IsPlayerLifeUnlimited(poolId)) return;
        playerStateDataMutator.AddLife(-amount);
    }

    public void IncreaseLife(string poolId, int amount)
    {
        if (poolId.Length == 0) playerStateDataMutator.AddLife(amount);
    }

    public void TryResetLastChangedToNow(string poolId)
    {
    }

    public void TrySaveLifeLastChangedToNow(string poolId)
    {
    }

    public void CheckLifeCountdown(string poolId)
    {
    }
}
