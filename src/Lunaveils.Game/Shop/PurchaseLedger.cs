using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Data;

namespace Orvani.Lunaveils.Shop;

/// <summary>
/// Which store transactions the shop has credited and the store may not have finished yet. A credit and its
/// entry are stored together, so a purchase the store delivers again after a crash is credited once.
/// </summary>
public interface IPurchaseLedger
{
    /// <summary>The player's data is there to credit into; before that nothing is credited.</summary>
    bool IsReady { get; }

    bool IsCredited(string transactionId);

    /// <summary>Records the transaction as credited; <paramref name="whenStored"/> runs once the entry and the credit are stored.</summary>
    void RecordCredited(string transactionId, Action whenStored);

    /// <summary>The store has finished the transaction: it will never come again.</summary>
    void Forget(string transactionId);

    /// <summary>The claim stored for the next order of the product (see <see cref="IAPPurchaseClaim"/>); none when there is none.</summary>
    string? PendingClaim(string productId);

    /// <summary>
    /// Stores the claim for the next order of the product, or clears it (none); <paramref name="whenStored"/> runs once
    /// it is stored. False when it cannot be stored (the player's data has not loaded): nothing is stored then.
    /// </summary>
    bool KeepClaim(string productId, string? claim, Action whenStored);
}

/// <summary>
/// The ledger in the player's save, under "IAPCreditedTransactions". Its writes go through the save queue, so an
/// entry recorded while a purchase is credited lands in the same store transaction as the credited values, and the
/// store hears of the credit only after that transaction is committed.
/// </summary>
public sealed class SavedPurchaseLedger(ISaveActionQueue queue, PlayerSaveStores stores, BookKeepingLoadData load, ILogger log) : IPurchaseLedger
{
    public const string SaveKey = "IAPCreditedTransactions";

    /// <summary>The claims of orders not credited yet, by product id.</summary>
    public const string ClaimsKey = "IAPPendingClaims";

    private List<string>? _ids;
    private Dictionary<string, string>? _claims;

    public bool IsReady => load.playerDataLoadedProperly;

    private List<string> Ids => _ids ??= Load();

    public bool IsCredited(string transactionId) => Ids.Contains(transactionId);

    public void RecordCredited(string transactionId, Action whenStored)
    {
        if (!Ids.Contains(transactionId)) Ids.Add(transactionId);
        var snapshot = Ids.ToList();
        var queued = queue.CallSaveAction(SaveKey, () =>
        {
            stores.Current.Save(SaveKey, snapshot);
            stores.Current.WhenStored(whenStored);
        }, force: false);
        if (!queued) log.Error("[ZOR:IAP] The credit of transaction " + transactionId + " could not be queued for saving; the store keeps it pending");
    }

    public void Forget(string transactionId)
    {
        if (!Ids.Remove(transactionId)) return;
        var snapshot = Ids.ToList();
        queue.CallSaveAction(SaveKey, () => stores.Current.Save(SaveKey, snapshot), force: false);
    }

    public string? PendingClaim(string productId) => Claims.GetValueOrDefault(productId);

    public bool KeepClaim(string productId, string? claim, Action whenStored)
    {
        if (!IsReady) return false;
        if (claim is null) Claims.Remove(productId);
        else Claims[productId] = claim;
        var snapshot = new Dictionary<string, string>(Claims, StringComparer.Ordinal);
        return queue.CallSaveAction(ClaimsKey, () =>
        {
            stores.Current.Save(ClaimsKey, snapshot);
            stores.Current.WhenStored(whenStored);
        }, force: false);
    }

    private Dictionary<string, string> Claims => _claims ??= LoadClaims();

    private List<string> Load()
    {
        try
        {
            return stores.Current.TryLoad<List<string>>(SaveKey, out var ids) ? ids : new List<string>();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Starting empty may credit a purchase the store delivers again once more; refusing every delivery
            // would leave paid purchases uncredited for good.
            log.Exception(e, "[ZOR:IAP] The ledger of credited purchases cannot be read; it starts empty");
            return new List<string>();
        }
    }

    private Dictionary<string, string> LoadClaims()
    {
        try
        {
            return stores.Current.TryLoad<Dictionary<string, string>>(ClaimsKey, out var claims)
                ? new Dictionary<string, string>(claims, StringComparer.Ordinal)
                : new Dictionary<string, string>(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An order delivered again then credits its product's prizes, as one bought without an offer does.
            log.Exception(e, "[ZOR:IAP] The claims of pending purchases cannot be read; they start empty");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }
}
