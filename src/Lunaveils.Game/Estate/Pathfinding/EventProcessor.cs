using System.Runtime.CompilerServices;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Reactive;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Hands work from path-search threads to the main thread: queued actions run once per frame in queue order, on the
/// main thread, in the world's dispatch phase. An action that throws is logged and the next one runs; an action
/// queued while the queue runs waits for the next frame. One per world, made on first use. Queueing an action that
/// is kept (a search's own result delivery) allocates nothing once the lists have grown to the most queued at once.
/// </summary>
public sealed class EventProcessor
{
    private static readonly ConditionalWeakTable<World, EventProcessor> Instances = new();
    private readonly MainThreadDispatcher _dispatcher;
    private readonly ILogger _log;
    private readonly Action _drain;
    private readonly object _mQueueLock = new();
    private List<Action> _mQueuedEvents = new(8);
    private List<Action> _mExecutingEvents = new(8);

    // Whether a drain waits in the dispatcher; guarded by the lock.
    private bool _drainPosted;
    private int _running;

    private EventProcessor(MainThreadDispatcher dispatcher, ILogger log)
    {
        _dispatcher = dispatcher;
        _log = log;
        _drain = Drain;
    }

    /// <summary>The world's processor; call it on the main thread.</summary>
    public static EventProcessor For(World world) => Instances.GetValue(world, static w => new EventProcessor(w.Dispatcher, w.Log));

    /// <summary>Callable from any thread.</summary>
    public void QueueEvent(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_mQueueLock)
        {
            _mQueuedEvents.Add(action);
            if (_drainPosted) return;
            // One drain per frame that has work: it is posted under the lock, so it cannot miss an action.
            _drainPosted = true;
            _dispatcher.Post(_drain);
        }
    }

    /// <summary>Actions queued and not yet run.</summary>
    public int PendingCount
    {
        get
        {
            lock (_mQueueLock) return _mQueuedEvents.Count;
        }
    }

    /// <summary>Work on other threads that has not queued its result yet.</summary>
    public int Running => Volatile.Read(ref _running);

    internal void WorkStarted() => Interlocked.Increment(ref _running);

    internal void WorkEnded() => Interlocked.Decrement(ref _running);

    /// <summary>Runs, outside the lock, the actions queued before it began; those they queue wait for the next drain.</summary>
    private void Drain()
    {
        List<Action> executing;
        lock (_mQueueLock)
        {
            (executing, _mQueuedEvents, _mExecutingEvents) = (_mQueuedEvents, _mExecutingEvents, _mQueuedEvents);
            _drainPosted = false;
        }
        try
        {
            for (var i = 0; i < executing.Count; i++)
            {
                try { executing[i](); }
                catch (Exception e) { _log.Exception(e, "Queued event"); }
            }
        }
        finally { executing.Clear(); }
    }
}
