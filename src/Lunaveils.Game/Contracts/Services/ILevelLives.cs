namespace Orvani.Lunaveils.Contracts;

/// <summary>
/// What a level needs of the lives service: the pool it is paid from (the empty id is the player's own lives, a
/// periodic challenge's id its tries), taking and giving back a life, and the pool's regeneration clock.
/// </summary>
public interface ILevelLives
{
    /// <summary>The lives of the pool now; 0 for a pool that does not exist.</summary>
    int CurrentLife(string poolId);

    bool IsPlayerLifeUnlimited(string poolId);

    /// <summary>Takes lives unless the pool's lives are unlimited; without <paramref name="notify"/> the pool's countdown flag is cleared.</summary>
    void DecreaseLife(string poolId, int amount, bool notify);

    void IncreaseLife(string poolId, int amount);

    void TryResetLastChangedToNow(string poolId);

    void TrySaveLifeLastChangedToNow(string poolId);

    void CheckLifeCountdown(string poolId);
}
