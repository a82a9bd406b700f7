namespace Orvani.Lunaveils.Data;

/// <summary>The per-key save queue of the player data, as the configuration store uses it.</summary>
public interface ISaveActionQueue
{
    /// <summary>
    /// Queues <paramref name="saveAction"/> under <paramref name="key"/>: true when queued, false when dropped
    /// (an unforced save before the player data has loaded properly).
    /// </summary>
    bool CallSaveAction(string key, Action saveAction, bool force);
}
