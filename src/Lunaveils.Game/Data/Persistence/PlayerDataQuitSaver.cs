using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// When the application quits (on the desktop: the window is closed, with no pause before it), saves the whole
/// player data and writes everything still queued before the process ends.
/// </summary>
public sealed class PlayerDataQuitSaver(World world, PlayerDataManager playerDataManager, PlayerDataSaveQueueManager saveQueue)
    : IInitializable, IDisposable
{
    public void Initialize() => world.Quitting += SaveAll;

    public void Dispose() => world.Quitting -= SaveAll;

    public void SaveAll()
    {
        playerDataManager.SavePlayerData();
        saveQueue.Flush();
    }
}
