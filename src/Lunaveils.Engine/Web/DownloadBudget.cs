namespace Lunaveils.Engine.Web;

/// <summary>
/// The memory that the bodies of downloads in flight may hold together. Each download takes from it what it allocates
/// for its body before allocating, and gives it back when it ends; a download that would take the total past
/// <see cref="Capacity"/> fails at once as a failed download, so many large or endless downloads at the same time
/// cannot grow memory beyond it (each one is also bounded by its own size cap). Thread-safe.
/// </summary>
public sealed class DownloadBudget
{
    /// <summary>Four bodies at the game's own download cap, or many ordinary ones.</summary>
    public const long DefaultCapacity = 64L * 1024 * 1024;

    private long _held;
    private long _peak;

    public DownloadBudget(long capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        Capacity = capacity;
    }

    /// <summary>The one budget of every request that names none.</summary>
    public static DownloadBudget Shared { get; } = new();

    public long Capacity { get; }

    /// <summary>Bytes held by downloads in flight now.</summary>
    public long Held => Interlocked.Read(ref _held);

    /// <summary>The most that downloads in flight have held at once since the budget was made.</summary>
    public long PeakHeld => Interlocked.Read(ref _peak);

    /// <summary>Takes <paramref name="bytes"/> when they fit within the capacity with what is held; false, taking nothing, when not.</summary>
    public bool TryTake(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        while (true)
        {
            var held = Interlocked.Read(ref _held);
            if (held + bytes > Capacity) return false;
            if (Interlocked.CompareExchange(ref _held, held + bytes, held) != held) continue;
            var now = held + bytes;
            for (var peak = Interlocked.Read(ref _peak); now > peak; peak = Interlocked.Read(ref _peak))
                if (Interlocked.CompareExchange(ref _peak, now, peak) == peak) break;
            return true;
        }
    }

    /// <summary>Gives back bytes taken before.</summary>
    public void Give(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        if (Interlocked.Add(ref _held, -bytes) < 0) throw new InvalidOperationException("More bytes were given back to the download budget than were taken.");
    }
}
