using System.Text;
using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.Tests.Level.Soak;

/// <summary>
/// Counts what each piece of a world's frames allocates by itself on this thread (a component's update, a sequence's
/// step, a tick hook, ...): a piece's count leaves out the pieces nested in it and the probe's own bookkeeping, which
/// <see cref="Overhead"/> adds up so a count around the frames can take it off again.
/// </summary>
public sealed class AllocationProbe : IFrameProbe
{
    // Deep enough for any nesting of pieces, so opening one never grows it.
    private readonly (long Start, long Nested)[] _open = new (long, long)[256];
    private int _depth;

    public Dictionary<string, (long Bytes, int Times)> Bytes { get; } = new();

    /// <summary>The game's state, read only when a piece has allocated.</summary>
    public Func<object?>? StateOf { get; set; }

    /// <summary>The state set by hand, where there is no <see cref="StateOf"/>.</summary>
    public string State { get; set; } = "";

    /// <summary>What the pieces allocated by themselves, in all.</summary>
    public long Attributed { get; private set; }

    /// <summary>What the probe's bookkeeping allocated since this was last set to 0.</summary>
    public long Overhead { get; set; }

    public void Enter(object owner, string stage)
    {
        if (_depth == _open.Length) throw new InvalidOperationException("pieces nested deeper than the probe follows");
        _open[_depth++] = (GC.GetAllocatedBytesForCurrentThread(), 0);
    }

    public void Leave(object owner, string stage)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        var (start, nested) = _open[--_depth];
        var own = now - start - nested;
        if (own > 0)
        {
            var state = StateOf is { } of ? of()?.ToString() ?? "" : State;
            var key = $"{stage,-10} {Name(owner)}  [{state}]";
            Bytes[key] = Bytes.TryGetValue(key, out var v) ? (v.Bytes + own, v.Times + 1) : (own, 1);
            Attributed += own;
        }
        var after = GC.GetAllocatedBytesForCurrentThread();
        Overhead += after - now;
        // The parent counts this piece and the bookkeeping just done as nested, not as its own.
        if (_depth > 0) _open[_depth - 1].Nested += after - start;
    }

    /// <summary>Forgets the pieces counted so far.</summary>
    public void Forget()
    {
        Bytes.Clear();
        Attributed = 0;
    }

    /// <summary>The pieces that allocated, most first, and what <paramref name="total"/> leaves outside them.</summary>
    public string Report(long total, int most = 30)
    {
        var text = new StringBuilder();
        text.Append("by piece: ");
        var shown = 0;
        foreach (var (key, (bytes, times)) in Bytes.OrderByDescending(p => p.Value.Bytes))
        {
            if (shown++ == most) break;
            text.Append($"\n  {bytes,8} B {times,5}x  {key}");
        }
        if (shown == 0) text.Append("none");
        text.Append($"\n  outside any piece {total - Attributed} B");
        return text.ToString();
    }

    private static string Name(object owner) => owner switch
    {
        System.Reflection.MethodInfo m => $"{m.DeclaringType?.Name}.{m.Name}",
        _ => owner.GetType().FullName is { } full ? full[(full.LastIndexOf('.') + 1)..] : owner.GetType().Name,
    };
}
