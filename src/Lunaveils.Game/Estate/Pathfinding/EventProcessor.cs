using System.Runtime.CompilerServices;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Reactive;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Hands work from path-search threads to the main thread: queued actions run once per frame in queue order, on the
/// main thread, through the world's dispatcher. An action that throws is logged and the next one runs; an action
/// queued while the queue runs waits for the next frame. One per world, made on first use.
/// </summary>
public sealed class EventProcessor
{
    private static readonly ConditionalWeakTable<World, EventProcessor> Instances = new();
    private readonly MainThreadDispatcher _dispatcher;
    private readonly ILogger _log;
    private int _running;

    private EventProcessor(MainThreadDispatcher dispatcher, ILogger log)
    {
        _dispatcher = dispatcher;
        _log = log;
    }

    /// <summary>The world's processor; call it on the main thread.</summary>
    public static EventProcessor For(World world) => Instances.GetValue(world, static w => new EventProcessor(w.Dispatcher, w.Log));

    /// <summary>Callable from any thread.</summary>
    public void QueueEvent(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // The queue's own rule, in every build: a failing action is logged and the next one runs.
        _dispatcher.Post(() =>
        {
            try { action(); }
            catch (Exception e) { _log.Exception(e, "Queued event"); }
        });
    }

    /// <summary>Actions queued and not yet run.</summary>
    public int PendingCount => _dispatcher.PendingCount;

    /// <summary>Work on other threads that has not queued its result yet.</summary>
    public int Running => Volatile.Read(ref _running);

    internal void WorkStarted() => Interlocked.Increment(ref _running);

    internal void WorkEnded() => Interlocked.Decrement(ref _running);
}
