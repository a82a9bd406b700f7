using System.Collections.Concurrent;

namespace Lunaveils.Engine.Reactive;

/// <summary>
/// Runs posted actions on the main thread in posting order, in the next frame's dispatch phase.
/// Posting is safe from any thread (path-finding workers hand results back this way).
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int PendingCount => _queue.Count;

    private int _awaited;

    /// <summary>
    /// Work started off the main thread whose answer will come through <see cref="PostAwaited"/>. A host that moves
    /// the clock by frames faster than real time waits for these answers, so a time-out cannot fire in between.
    /// </summary>
    public int AwaitedCount => Volatile.Read(ref _awaited);

    public void Await() => Interlocked.Increment(ref _awaited);

    /// <summary>Posts the answer of work announced by <see cref="Await"/>.</summary>
    public void PostAwaited(Action action)
    {
        _queue.Enqueue(action);
        Interlocked.Decrement(ref _awaited);
    }

    /// <summary>Runs what was posted before this call; posts made while running wait for the next drain.</summary>
    internal void Drain(Action<Exception> onError)
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { onError(e); }
        }
    }
}
