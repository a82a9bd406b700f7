namespace Orvani.Lunaveils.Data;

/// <summary>What the book-keeping reads of the lives system; the empty pool id is the player's own lives.</summary>
public interface IPlayerLifeStatus
{
    bool IsPlayerLifeMaximum(string poolId);

    bool IsPlayerLifeUnlimited(string poolId);
}
