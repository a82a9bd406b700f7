using System.Collections;

namespace Lunaveils.Engine.Core;

/// <summary>What a timed sequence can wait for: yield one of these (or null for the next frame).</summary>
public abstract class WaitInstruction;

public static class Wait
{
    /// <summary>Scaled seconds: stops while the time scale is 0.</summary>
    public static WaitInstruction Seconds(double seconds) => Shared((seconds, true), static k => new WaitSeconds(k.Seconds, k.Scaled));

    /// <summary>Real seconds, whatever the time scale.</summary>
    public static WaitInstruction RealSeconds(double seconds) => Shared((seconds, false), static k => new WaitSeconds(k.Seconds, k.Scaled));

    public static WaitInstruction Frames(int frames) => frames is >= 0 and < 64 ? FrameWaits[frames] : new WaitFrames(frames);

    // A wait holds only its length, so equal waits are one object: sequences that yield the same delays on busy
    // frames allocate none. Computed lengths (a walk's time, say) would fill the table without end, so a full table
    // starts afresh: waits already handed out stay valid, and the delays that recur are shared again after one new
    // object each (a table that merely stopped growing would leave every delay first asked for later unshared).
    // The table is one per thread: a world runs on one thread, and other worlds' threads cannot fill it mid-play.
    [ThreadStatic] private static Dictionary<(double Seconds, bool Scaled), WaitInstruction>? _secondWaits;
    private const int MaxSharedWaits = 1024;
    private static readonly WaitInstruction[] FrameWaits = MakeFrameWaits();

    private static WaitInstruction Shared((double Seconds, bool Scaled) key, Func<(double Seconds, bool Scaled), WaitInstruction> make)
    {
        var table = _secondWaits ??= new Dictionary<(double Seconds, bool Scaled), WaitInstruction>(MaxSharedWaits);
        if (table.TryGetValue(key, out var wait)) return wait;
        if (table.Count >= MaxSharedWaits) table.Clear();
        wait = make(key);
        table.Add(key, wait);
        return wait;
    }

    /// <summary>
    /// Empties this thread's table of shared waits. A run that counts what its frames allocate starts with this, so what
    /// earlier runs on the thread asked for cannot fill the table and make it start afresh in the middle of the count.
    /// </summary>
    public static void ForgetSharedWaits() => _secondWaits?.Clear();

    private static WaitInstruction[] MakeFrameWaits()
    {
        var waits = new WaitInstruction[64];
        for (var i = 0; i < waits.Length; i++) waits[i] = new WaitFrames(i);
        return waits;
    }

    /// <summary>Next frame; the same as yielding null.</summary>
    public static WaitInstruction NextFrame { get; } = new WaitFrames(1);

    public static WaitInstruction Until(Func<bool> condition) => new WaitCondition(condition, until: true);

    public static WaitInstruction While(Func<bool> condition) => new WaitCondition(condition, until: false);

    /// <summary>The end of the current frame, after late updates.</summary>
    public static WaitInstruction EndOfFrame { get; } = new WaitEndOfFrame();

    /// <summary>Waits for a task (a web request, say) to end; its result is read from the task afterwards.</summary>
    public static WaitInstruction ForTask(Task task) => new WaitCondition(() => task.IsCompleted, until: true);
}

/// <summary>
/// A routine's own scaled wait of a length that seldom changes, made once per length: a routine that yields the same
/// delay on every run allocates nothing even once the shared table of waits is full.
/// </summary>
public struct SecondsWait
{
    private double _seconds;
    private WaitInstruction? _wait;

    public WaitInstruction For(double seconds)
    {
        if (_wait is null || _seconds != seconds) (_wait, _seconds) = (Wait.Seconds(seconds), seconds);
        return _wait;
    }
}

internal sealed class WaitSeconds(double seconds, bool scaled) : WaitInstruction
{
    public readonly double Seconds = seconds;
    public readonly bool Scaled = scaled;
}

internal sealed class WaitFrames(int frames) : WaitInstruction
{
    public readonly int Frames = Math.Max(1, frames);
}

internal sealed class WaitCondition(Func<bool> condition, bool until) : WaitInstruction
{
    public bool Done() => condition() == until;
}

internal sealed class WaitEndOfFrame : WaitInstruction;

/// <summary>A running timed sequence. Stop it by handle; it also stops with its owner.</summary>
public sealed class SequenceHandle
{
    /// <summary>The routine that runs now; the routines it was yielded from wait below it (made only when nesting).</summary>
    internal IEnumerator? Top;
    private Stack<IEnumerator>? _below;
    internal WaitKind Kind;
    internal double Target;
    internal long TargetFrame;
    internal WaitCondition? Condition;
    internal SequenceHandle? Awaited;

    /// <summary>A routine of this sequence is running its step: a stop meanwhile unwinds once the step returns.</summary>
    internal bool Stepping;
    private Action? _completed;

    internal SequenceHandle(object? owner, SequenceRunner runner)
    {
        Owner = owner;
        Runner = runner;
    }

    /// <summary>Makes an ended handle a fresh one for the next sequence of the same owner.</summary>
    internal void Renew()
    {
        IsRunning = true;
        IsCompleted = false;
        Top = null;
        _below?.Clear();
        Kind = WaitKind.Frame;
        Target = 0;
        TargetFrame = 0;
        Condition = null;
        Awaited = null;
        _completed = null;
    }

    /// <summary>A handle made for later use: ended without having run.</summary>
    internal void MarkEnded() => IsRunning = false;

    internal SequenceRunner Runner { get; }
    public object? Owner { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>Ended by itself, not stopped.</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>Runs when the sequence ends by itself (not when stopped); at once if it already has.</summary>
    public event Action Completed
    {
        add
        {
            if (IsCompleted) value();
            else if (IsRunning) _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Ends the sequence where it waits; its routines are disposed, so their <c>finally</c> blocks run.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _completed = null;
        Runner.Forget(this);
        if (!Stepping) Unwind();
    }

    /// <summary>Disposes the routines still on the stack, innermost first.</summary>
    internal void Unwind()
    {
        while (Top is not null)
        {
            var popped = Top;
            Pop();
            if (popped is IDisposable routine)
            {
                try { routine.Dispose(); }
                catch (Exception e) { Runner.ReportUnwindFailure(this, e); }
            }
        }
    }

    internal void Push(IEnumerator routine)
    {
        if (Top is not null) (_below ??= new Stack<IEnumerator>()).Push(Top);
        Top = routine;
    }

    /// <summary>Drops the running routine; the one it was yielded from runs on. False when none is left.</summary>
    internal bool Pop()
    {
        Top = _below is { Count: > 0 } below ? below.Pop() : null;
        return Top is not null;
    }

    internal void Complete()
    {
        IsRunning = false;
        IsCompleted = true;
        var c = _completed;
        _completed = null;
        c?.Invoke();
    }
}

internal enum WaitKind
{
    Frame,
    ScaledTime,
    RealTime,
    Condition,
    EndOfFrame,
    Sequence,
}

/// <summary>Runs the world's timed sequences (coroutines written as iterators).</summary>
public sealed class SequenceRunner
{
    private readonly World _world;
    private readonly List<SequenceHandle> _running = new();
    private readonly List<SequenceHandle> _snapshot = new();

    internal SequenceRunner(World world)
    {
        _world = world;
    }

    public int RunningCount => _running.Count;

    /// <summary>
    /// Room for <paramref name="count"/> sequences running at once, made now (at a level's load, say) for a moment known
    /// to start many together, so that its first coming does not grow the lists in play.
    /// </summary>
    public void EnsureCapacity(int count)
    {
        _running.EnsureCapacity(count);
        _snapshot.EnsureCapacity(count);
    }

    /// <summary>The sequence whose step runs at this moment; none between steps.</summary>
    public SequenceHandle? Current { get; private set; }

    /// <summary>Starts a sequence; it runs at once up to its first wait.</summary>
    public SequenceHandle Start(IEnumerator routine, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new SequenceHandle(owner, this);
        handle.Push(routine);
        Add(handle);
        Advance(handle);
        return handle;
    }

    /// <summary>
    /// An ended handle of <paramref name="owner"/>, made now (when the owner is set up, say) for its first
    /// <see cref="Restart"/>, so even the owner's first sequence in play makes no handle.
    /// </summary>
    public SequenceHandle Reserve(object? owner)
    {
        var handle = new SequenceHandle(owner, this);
        handle.MarkEnded();
        // Each reserved handle keeps a place in the running list and its copy, so sequences that start on reserved
        // handles never grow them in play, however many run at once; the spare room is for sequences started without
        // one (those make their handle anyway).
        _reserved++;
        _running.EnsureCapacity(_reserved + SpareRoom);
        _snapshot.EnsureCapacity(_reserved + SpareRoom);
        return handle;
    }

    /// <summary>
    /// Adds a started sequence; the frame's copy of the list grows with the list, in the same moment. Sequences started
    /// inside steps grow the list after that frame's copy was taken, and the copy would otherwise grow on whichever
    /// later frame first had that many running at once.
    /// </summary>
    private void Add(SequenceHandle handle)
    {
        _running.Add(handle);
        if (_snapshot.Capacity < _running.Capacity) _snapshot.Capacity = _running.Capacity;
    }

    private const int SpareRoom = 16;
    private int _reserved;

    /// <summary>
    /// Starts a routine on the handle of an ended sequence of the same owner, so an owner that runs one sequence after
    /// another (and keeps its routine object to run again) allocates nothing per start. A handle that still runs, is
    /// still unwinding, or has another owner or runner is left alone and a new one is made. Only the owner may keep
    /// the handle: from now on it stands for the new sequence.
    /// </summary>
    public SequenceHandle Restart(SequenceHandle? ended, IEnumerator routine, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (ended is not { IsRunning: false, Stepping: false, Top: null } || !ReferenceEquals(ended.Owner, owner) || !ReferenceEquals(ended.Runner, this))
            return Start(routine, owner);
        ended.Renew();
        ended.Push(routine);
        Add(ended);
        Advance(ended);
        return ended;
    }

    public void StopOwnedBy(object owner)
    {
        for (var i = _running.Count - 1; i >= 0; i--)
            if (i < _running.Count && ReferenceEquals(_running[i].Owner, owner)) _running[i].Stop();
    }

    public void StopAll()
    {
        foreach (var h in _running.ToArray()) h.Stop();
    }

    internal void Forget(SequenceHandle handle) => _running.Remove(handle);

    internal void ReportUnwindFailure(SequenceHandle handle, Exception e)
        => _world.Log.Exception(e, $"Ending the timed sequence of {handle.Owner?.ToString() ?? "the host"} failed");

    /// <summary>Resumes every sequence whose wait is over (the end-of-frame ones only when asked).</summary>
    internal void Resume(bool endOfFrame)
    {
        if (_running.Count == 0) return;
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        foreach (var h in _snapshot)
        {
            if (!h.IsRunning) continue;
            if (endOfFrame != (h.Kind == WaitKind.EndOfFrame)) continue;
            if (!Ready(h)) continue;
            Advance(h);
        }
        _snapshot.Clear();
    }

    private bool Ready(SequenceHandle h)
    {
        var time = _world.Time;
        return h.Kind switch
        {
            WaitKind.Frame => time.FrameCount >= h.TargetFrame,
            WaitKind.ScaledTime => time.Time + 1e-6 >= h.Target,
            WaitKind.RealTime => time.UnscaledTime + 1e-6 >= h.Target,
            WaitKind.Condition => h.Condition!.Done(),
            WaitKind.EndOfFrame => true,
            WaitKind.Sequence => !h.Awaited!.IsRunning,
            _ => true,
        };
    }

    private void Advance(SequenceHandle h)
    {
        var outer = Current;
        Current = h;
        try { Step(h); }
        finally { Current = outer; }
    }

    private void Step(SequenceHandle h)
    {
        while (h.IsRunning)
        {
            var top = h.Top!;
            bool moved;
            h.Stepping = true;
            var probe = _world.Probe;
            probe?.Enter(top, "sequence");
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                probe?.Leave(top, "sequence");
                h.Stepping = false;
                h.Stop();
                h.Unwind();
                _world.ReportError(e, $"Timed sequence of {h.Owner?.ToString() ?? "the host"} failed");
                return;
            }
            probe?.Leave(top, "sequence");
            h.Stepping = false;
            if (!h.IsRunning)
            {
                // Stopped from inside its own step (its owner went, or it stopped itself).
                h.Unwind();
                return;
            }
            if (!moved)
            {
                if (!h.Pop())
                {
                    _running.Remove(h);
                    h.Complete();
                    return;
                }
                continue;
            }
            if (!SetWait(h, top.Current)) continue;
            // The wait may already be over (a zero-second wait, a condition already true): it still yields once.
            return;
        }
    }

    /// <summary>Records what the sequence waits for; false when the yielded value is a nested routine to run at once.</summary>
    private bool SetWait(SequenceHandle h, object? yielded)
    {
        var time = _world.Time;
        switch (yielded)
        {
            case null:
                h.Kind = WaitKind.Frame;
                h.TargetFrame = time.NextFrame;
                return true;
            case WaitFrames f:
                h.Kind = WaitKind.Frame;
                h.TargetFrame = time.NextFrame + f.Frames - 1;
                return true;
            case WaitSeconds s:
                h.Kind = s.Scaled ? WaitKind.ScaledTime : WaitKind.RealTime;
                h.Target = (s.Scaled ? time.Time : time.UnscaledTime) + s.Seconds;
                return true;
            case WaitCondition c:
                h.Kind = WaitKind.Condition;
                h.Condition = c;
                return true;
            case WaitEndOfFrame:
                h.Kind = WaitKind.EndOfFrame;
                return true;
            case SequenceHandle other:
                h.Kind = WaitKind.Sequence;
                h.Awaited = other;
                return true;
            case IEnumerator nested:
                h.Push(nested);
                return false;
            default:
                h.Kind = WaitKind.Frame;
                h.TargetFrame = time.NextFrame;
                return true;
        }
    }
}
