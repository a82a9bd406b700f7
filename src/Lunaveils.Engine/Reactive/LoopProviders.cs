/*
 * Drives R3's frame and time based work by explicit calls instead of real time. One provider holds
 * work items that Run steps once per call until they finish or throw; the other holds timers that
 * fire inside Advance as its clock reaches their due ticks. Locks guard only the list accesses, so
 * callbacks run outside them, on the calling thread, and may register work or change timers.
 */
using R3;

namespace Lunaveils.Engine.Reactive;

/// <summary>R3 frame provider run by the world's loop, once per frame in the dispatch phase.</summary>
public sealed class LoopFrameProvider : FrameProvider
{
    private readonly List<IFrameRunnerWorkItem> _items = new();
    private readonly List<IFrameRunnerWorkItem> _adding = new();
    private bool _running;
    private long _frame;

    public override long GetFrameCount() => _frame;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        // Waits in a separate list until the next Run, so an item registered by a running callback
        // is first stepped on the following pass.
        lock (_adding) _adding.Add(callback);
    }

    public int RegisteredCount => _items.Count + _adding.Count;

    internal void Run(long frame, Action<Exception> onError)
    {
        // A nested call from inside a callback does nothing and leaves the frame number as it was.
        if (_running) return;
        _running = true;
        _frame = frame;
        try
        {
            lock (_adding)
            {
                _items.AddRange(_adding);
                _adding.Clear();
            }
            for (var i = 0; i < _items.Count; i++)
            {
                bool keep;
                try { keep = _items[i].MoveNext(frame); }
                catch (Exception e) { onError(e); keep = false; }
                // Nulling the slot keeps the indexes steady during the loop; the nulls are swept
                // out afterwards.
                if (!keep) _items[i] = null!;
            }
            _items.RemoveAll(static x => x is null);
        }
        finally { _running = false; }
    }
}

/// <summary>
/// A time provider whose clock moves only when the world's loop advances it, so timers, delays and
/// time-outs of streams fire on the main thread and tests can move a fake clock.
/// </summary>
public sealed class LoopTimeProvider : TimeProvider
{
    private readonly List<LoopTimer> _timers = new();
    private DateTimeOffset _now;
    /// <summary>
    /// Elapsed ticks that due times are measured in; setting the wall clock leaves them alone.
    /// </summary>
    private long _ticks;

    public LoopTimeProvider(DateTimeOffset start)
    {
        _now = start;
    }

    public override DateTimeOffset GetUtcNow() => _now;
    public override long GetTimestamp() => _ticks;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>Sets the wall clock without moving timers (for a clock set back or forward).</summary>
    public void SetUtcNow(DateTimeOffset now) => _now = now;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new LoopTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    public int ActiveTimerCount
    {
        get { lock (_timers) return _timers.Count; }
    }

    /// <summary>Moves the clock and fires every timer that falls due, in due order.</summary>
    public void Advance(TimeSpan delta, Action<Exception>? onError = null)
    {
        if (delta < TimeSpan.Zero) delta = TimeSpan.Zero;
        var target = _ticks + delta.Ticks;
        var start = _now;
        var startTicks = _ticks;
        // Searches afresh after each firing, because a callback may add, move or remove timers.
        // With a timer due at 10 and a period of 10, advancing from 0 to 25 fires at 10 and 20 and
        // leaves it due at 30.
        while (true)
        {
            LoopTimer? next = null;
            lock (_timers)
            {
                foreach (var t in _timers)
                    if (t.DueTicks <= target && (next is null || t.DueTicks < next.DueTicks)) next = t;
            }
            if (next is null) break;
            _ticks = Math.Max(_ticks, next.DueTicks);
            _now = start + TimeSpan.FromTicks(_ticks - startTicks);
            next.Fire(onError);
        }
        _ticks = target;
        _now = start + delta;
    }

    private void Add(LoopTimer t)
    {
        lock (_timers) if (!_timers.Contains(t)) _timers.Add(t);
    }

    private void Remove(LoopTimer t)
    {
        lock (_timers) _timers.Remove(t);
    }

    private sealed class LoopTimer(LoopTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public long DueTicks;
        private long _period;
        private bool _disposed;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (_disposed) return false;
            if (dueTime == Timeout.InfiniteTimeSpan)
            {
                owner.Remove(this);
                return true;
            }
            DueTicks = owner._ticks + Math.Max(0, dueTime.Ticks);
            // Zero marks a one-shot timer, which Fire removes.
            _period = period == Timeout.InfiniteTimeSpan ? 0 : period.Ticks;
            owner.Add(this);
            return true;
        }

        public void Fire(Action<Exception>? onError)
        {
            // Rescheduled or removed before the callback runs, so a Change or Dispose made inside
            // it has the last word. Adding to the due time, not the current time, keeps periods
            // from drifting.
            if (_period > 0) DueTicks += _period;
            else owner.Remove(this);
            try { callback(state); }
            catch (Exception e) when (onError is not null) { onError(e); }
        }

        public void Dispose()
        {
            _disposed = true;
            owner.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
