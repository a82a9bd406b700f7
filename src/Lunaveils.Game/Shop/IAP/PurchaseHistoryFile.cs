using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Shop.IAP;

/// <summary>
/// The kit's purchase history, "OVIAP-UIAP.dat" in the data folder: the latest purchase record of each product,
/// read and written whole (a write replaces the file in one step, so a crash keeps the one before). A file that
/// cannot be read is moved aside, kept for a look later (and the player is told), and the history starts empty.
/// </summary>
public sealed class PurchaseHistoryFile(StoragePaths paths, TimeProvider clock, ILogger log, DamagedFileNotices damagedFiles)
{
    public const string FileName = "OVIAP-UIAP.dat";
    public const string CorruptCopyPrefix = "OVIAP-UIAP-corrupt-";

    public string FilePath => Path.Combine(paths.DataDirectory, FileName);

    /// <summary>The stored history, or none when there is no file or it could not be read.</summary>
    public Dictionary<string, IAPReceipt>? Load()
    {
        try
        {
            var history = BinarySave<Dictionary<string, IAPReceipt>>.Load(FileName, paths);
            if (history is null) return null;
            // An entry without a record, or filed under another product than its own, is not a purchase of that product.
            foreach (var (id, receipt) in history.ToArray())
                if (receipt is null || receipt.ItemId != id) history.Remove(id);
            return history;
        }
        catch (JsonDocumentException e)
        {
            // Where reading stopped, not what it read: the file holds receipts.
            KeepAside("line " + e.LineNumber + ", position " + e.LinePosition);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepAside(e.Message);
            return null;
        }
    }

    public void Save(Dictionary<string, IAPReceipt> history) => BinarySave<Dictionary<string, IAPReceipt>>.Save(history, FileName, paths);

    private void KeepAside(string why)
    {
        var kept = damagedFiles.SetAside(FilePath, KeptFilePart.Purchases, clock, log, why);
        log.Error("[ZOR:IAP] The purchase history cannot be read (" + why + "); it is kept as " + (kept?.CopyName ?? "(not moved)")
                  + " and the history starts empty");
    }
}
