using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Reactive;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// The one way the running game writes into the save store. A request is a key and an action that writes it;
/// requests run on the main thread, in request order, at the next dispatcher phase, and the writes of one such
/// phase are committed in one store transaction. A failing write is tried again 20 ms later, 5 attempts in all.
/// A newer request for a key cancels the key's earlier run if that one is still waiting to retry. Until the
/// player data has loaded properly only forced requests are taken. Outcomes are told only by the save signals.
/// </summary>
public sealed class PlayerDataSaveQueueManager : IInitializable, IDisposable, ISaveActionQueue
{
    public const int MAX_RETRY_SAVE_COUNT = 5;
    public const int RETRY_DELAY_IN_MILLISECOND = 20;

    private static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(RETRY_DELAY_IN_MILLISECOND);

    private readonly BookKeepingLoadData bookKeepingLoadData;
    private readonly SignalBus signals;
    private readonly MainThreadDispatcher dispatcher;
    private readonly TimeProvider clock;
    private readonly ILogger log;
    private readonly BatchingSaveStore store;
    private readonly Action pump;
    private Dictionary<string, SaveRun>? saveStream;
    private List<SaveRun> requests = new();
    private List<SaveRun> running = new();
    private readonly List<SaveRun> awaitingCommit = new();
    private bool pumpPosted;
    private bool disposed;

    public PlayerDataSaveQueueManager(
        BookKeepingLoadData bookKeepingLoadData,
        SignalBus signals,
        MainThreadDispatcher dispatcher,
        TimeProvider clock,
        ILogger log,
        PlayerSaveStores stores)
    {
        this.bookKeepingLoadData = bookKeepingLoadData;
        this.signals = signals;
        this.dispatcher = dispatcher;
        this.clock = clock;
        this.log = log;
        store = stores.Current;
        pump = Pump;
    }

    /// <summary>Some key has a registered run (running, waiting to retry, or not yet finished).</summary>
    public bool IsSaveStreamRunning => saveStream is { Count: > 0 };

    /// <summary>Requests taken but not started yet, plus runs waiting to retry.</summary>
    public bool HasPendingSaves
    {
        get
        {
            if (requests.Count > 0) return true;
            if (saveStream is null) return false;
            foreach (var run in saveStream.Values)
                if (run.IsWaiting) return true;
            return false;
        }
    }

    public void Initialize() => saveStream ??= new Dictionary<string, SaveRun>(StringComparer.Ordinal);

    /// <summary>
    /// Requests a save of <paramref name="key"/>. False when it was not taken: unforced while the player data
    /// has not loaded properly (dropped without a signal), no action, or the queue is gone.
    /// </summary>
    public bool CallSaveAction(string key, Action? saveAction, bool force)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (!force && !bookKeepingLoadData.playerDataLoadedProperly) return false;
        if (saveAction is null || disposed) return false;
        requests.Add(new SaveRun(key, saveAction));
        if (!pumpPosted)
        {
            pumpPosted = true;
            dispatcher.Post(pump);
        }
        return true;
    }

    /// <summary>
    /// Runs every request now and tries every waiting retry at once (without the wait), until nothing is left:
    /// used when the application quits, so no change is lost with the process.
    /// </summary>
    public void Flush()
    {
        for (var guard = 0; guard < 100_000; guard++)
        {
            if (requests.Count > 0)
            {
                Pump();
                continue;
            }
            var waiting = FirstWaiting();
            if (waiting is null) return;
            waiting.StopTimer();
            Attempt(waiting);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        requests.Clear();
        if (saveStream is not { Count: > 0 }) return;
        foreach (var run in saveStream.Values.ToArray()) End(run);
        saveStream.Clear();
    }

    public void OnRetrySave(string key, int tryCount) => log.Warning("Retry Save " + key + " " + tryCount + "/" + MAX_RETRY_SAVE_COUNT);

    public void OnErrorSave(string key, Exception exception) => log.Error("Failed Save " + key + "\n" + exception.StackTrace);

    // The start steps of everything requested since the last pump, then one commit for all their writes.
    private void Pump()
    {
        pumpPosted = false;
        if (disposed || requests.Count == 0) return;
        (requests, running) = (running, requests);
        store.OpenBatch();
        try
        {
            foreach (var run in running)
            {
                try
                {
                    Start(run);
                }
                catch (Exception e)
                {
                    log.Exception(e, LogPrefix.Zor(nameof(PlayerDataSaveQueueManager)) + "Save of " + run.Key);
                }
            }
        }
        finally
        {
            running.Clear();
            Commit();
        }
    }

    private void Start(SaveRun run)
    {
        saveStream ??= new Dictionary<string, SaveRun>(StringComparer.Ordinal);
        if (saveStream.Remove(run.Key, out var earlier)) End(earlier);
        signals.Fire(new GlobalSignal.SaveLoadProgressSignal(run.Key, AnalyticsConst.SaveLoadType.SAVE));
        saveStream[run.Key] = run;
        Attempt(run);
    }

    private void Attempt(SaveRun run)
    {
        if (run.Ended) return;
        try
        {
            run.SaveAction();
        }
        catch (Exception e)
        {
            Failed(run, e);
            return;
        }
        if (store.IsBatchOpen) awaitingCommit.Add(run);
        else End(run);
    }

    private void Commit()
    {
        try
        {
            store.CommitBatch();
        }
        catch (Exception e)
        {
            // Nothing of the frame was stored: every write in it counts as a failed attempt.
            var failed = awaitingCommit.ToArray();
            awaitingCommit.Clear();
            foreach (var run in failed)
                if (!run.Ended) Failed(run, e);
            return;
        }
        foreach (var run in awaitingCommit) End(run);
        awaitingCommit.Clear();
    }

    private void Failed(SaveRun run, Exception error)
    {
        run.TryCount++;
        if (run.TryCount < MAX_RETRY_SAVE_COUNT)
        {
            OnRetrySave(run.Key, run.TryCount);
            run.RetryTimer = clock.CreateTimer(static state =>
            {
                var (queue, waiting) = ((PlayerDataSaveQueueManager, SaveRun))state!;
                waiting.StopTimer();
                queue.Attempt(waiting);
            }, (this, run), RetryDelay, Timeout.InfiniteTimeSpan);
            return;
        }
        signals.Fire(new GlobalSignal.SaveLoadFailSignal(run.Key, AnalyticsConst.SaveLoadType.SAVE));
        OnErrorSave(run.Key, error);
        End(run);
    }

    // Success, the last failure and cancellation all end here; a run ends once and makes no attempt after.
    private void End(SaveRun run)
    {
        if (run.Ended) return;
        run.Ended = true;
        run.StopTimer();
        dispatcher.Post(() => Finish(run));
    }

    private void Finish(SaveRun run)
    {
        signals.Fire(new GlobalSignal.SaveLoadFinishSignal(run.Key, AnalyticsConst.SaveLoadType.SAVE));
        // Only the run's own entry goes: a newer run of the key keeps its entry and so stays cancellable.
        if (saveStream is not null && saveStream.TryGetValue(run.Key, out var current) && ReferenceEquals(current, run))
            saveStream.Remove(run.Key);
    }

    private SaveRun? FirstWaiting()
    {
        if (saveStream is null) return null;
        foreach (var run in saveStream.Values)
            if (run.IsWaiting) return run;
        return null;
    }

    private sealed class SaveRun(string key, Action saveAction)
    {
        public string Key { get; } = key;
        public Action SaveAction { get; } = saveAction;
        public int TryCount { get; set; }
        public ITimer? RetryTimer { get; set; }
        public bool Ended { get; set; }
        public bool IsWaiting => !Ended && RetryTimer is not null;

        public void StopTimer()
        {
            RetryTimer?.Dispose();
            RetryTimer = null;
        }
    }
}
