using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Data;

// The start-up load of every row of the save table into its record.
public sealed partial class PlayerDataManager
{
    /// <summary>
    /// Loads every key of the table, in table order, into its record. True when all loaded; at the first
    /// failure it stops (keys before keep their loaded values, the rest what their records held) and is false.
    /// </summary>
    public bool LoadLocalPlayerData()
    {
        foreach (var value in table)
        {
            try
            {
                value.Load(this);
            }
            catch (Exception e)
            {
                log.Error("LOADING LOCAL PLAYER DATA INIT FAILED");
                log.Exception(e, LogPrefix.Zor(nameof(PlayerDataManager)) + value.Key);
                return false;
            }
        }
        log.Info("<color=orange>LOADING LOCAL PLAYER DATA INIT SUCCESS</color>");
        return true;
    }

    /// <summary>The store keys of the start-up loads, in the order of the synchronous load.</summary>
    public IReadOnlyList<string> StartupKeys => table.Select(v => v.Key).ToArray();
}
