using System.Collections;

namespace Lunaveils.Engine.Core;

/// <summary>
/// A timed sequence written as an object that runs again and again: its owner keeps it and its handle and starts it
/// with <see cref="SequenceRunner.Restart"/>, so a routine run on every move allocates nothing. <see cref="OnEnd"/>
/// runs once however a run ends (finished, stopped, its owner gone), so what the run holds is let go there.
/// </summary>
public abstract class Routine : IEnumerator, IDisposable
{
    /// <summary>Where the run stands; -1 when it does not run.</summary>
    protected int Step = -1;

    public bool Running => Step >= 0;

    /// <summary>What the routine waits for now (null for the next frame).</summary>
    public object? Current { get; private set; }

    /// <summary>Marks a fresh run; a subclass sets its arguments and then calls this. A routine runs once at a time.</summary>
    /// <exception cref="InvalidOperationException">The routine still runs.</exception>
    protected Routine Begin()
    {
        if (Step >= 0) throw new InvalidOperationException($"{GetType().Name} still runs: it cannot start again before it ends.");
        Step = 0;
        Current = null;
        return this;
    }

    /// <summary>One step of the run: true with <paramref name="wait"/> set to yield it, false when the run is over.</summary>
    protected abstract bool Advance(out object? wait);

    public bool MoveNext()
    {
        if (Step < 0) return false;
        if (Advance(out var wait))
        {
            Current = wait;
            return true;
        }
        End();
        return false;
    }

    /// <summary>Stopped where it waits: the run ends as if finished, without its remaining steps.</summary>
    public void Dispose()
    {
        if (Step >= 0) End();
    }

    private void End()
    {
        Step = -1;
        Current = null;
        OnEnd();
    }

    /// <summary>Lets go of what the run held; called once per run.</summary>
    protected virtual void OnEnd() { }

    void IEnumerator.Reset() => throw new NotSupportedException();
}
