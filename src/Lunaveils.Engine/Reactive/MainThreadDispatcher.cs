using System.Collections.Concurrent;

namespace Lunaveils.Engine.Reactive;

/// <summary>
/// Runs posted actions on the main thread in posting order, in the next frame's dispatch phase.
/// Posting is safe from any thread (path-finding workers hand results back this way).
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly object _gate = new();
    private long _posted;
    private int _waiting;

    public void Post(Action action)
    {
        _queue.Enqueue(action);
        Posted();
    }

    public int PendingCount => _queue.Count;

    /// <summary>Posts made so far, awaited or not.</summary>
    public long PostedCount => Interlocked.Read(ref _posted);

    /// <summary>
    /// Blocks the calling thread until more than <paramref name="seen"/> posts have been made, or the time is up; true
    /// if they were. A host that has nothing to do until work off the main thread answers waits here instead of spinning.
    /// </summary>
    public bool WaitForPost(long seen, TimeSpan timeout)
    {
        if (PostedCount > seen) return true;
        var deadline = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        lock (_gate)
        {
            Interlocked.Increment(ref _waiting);
            try
            {
                while (PostedCount <= seen)
                {
                    var left = deadline - System.Diagnostics.Stopwatch.GetTimestamp();
                    if (left <= 0) return false;
                    Monitor.Wait(_gate, TimeSpan.FromSeconds((double)left / System.Diagnostics.Stopwatch.Frequency));
                }
                return true;
            }
            finally
            {
                Interlocked.Decrement(ref _waiting);
            }
        }
    }

    // The count is raised before the waiters are looked at, and a waiter registers before it reads the count, so no
    // post slips between the two; nobody waiting (the game itself), the gate is never taken.
    private void Posted()
    {
        Interlocked.Increment(ref _posted);
        if (Volatile.Read(ref _waiting) == 0) return;
        lock (_gate) Monitor.PulseAll(_gate);
    }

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
        Posted();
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
