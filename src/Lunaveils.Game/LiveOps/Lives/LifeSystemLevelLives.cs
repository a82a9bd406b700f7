/*
 * Passes each lives call from the level to the lives service with the pool id unchanged, keeping
 * no state or rules of its own.
 */
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>The lives service as the level pays with it.</summary>
public sealed class LifeSystemLevelLives(LifeSystem lifeSystem) : ILevelLives
{
    /// <summary>
    /// An id without a pool gives null, which becomes 0 here, so the level can't tell a missing
    /// pool from an empty one.
    /// </summary>
    public int CurrentLife(string poolId) => lifeSystem.CurrentLife(poolId)?.Value ?? 0;

    public bool IsPlayerLifeUnlimited(string poolId) => lifeSystem.IsPlayerLifeUnlimited(poolId);

    public void DecreaseLife(string poolId, int amount, bool notify) => lifeSystem.DecreaseLife(poolId, amount, notify);

    public void IncreaseLife(string poolId, int amount) => lifeSystem.IncreaseLife(poolId, amount);

    public void TryResetLastChangedToNow(string poolId) => lifeSystem.TryResetLastChangedToNow(poolId);

    public void TrySaveLifeLastChangedToNow(string poolId) => lifeSystem.TrySaveLifeLastChangedToNow(poolId);

    public void CheckLifeCountdown(string poolId) => lifeSystem.CheckLifeCountdown(poolId);
}
