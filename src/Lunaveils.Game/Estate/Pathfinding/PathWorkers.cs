namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The worker threads path searches run on. They are the searches' own, so a thread pool busy with other work
/// (or blocked waits) never holds a walk back; they sleep while there is nothing to search. Posting and taking
/// work allocate nothing once the queue has grown to the most work waiting at once.
/// </summary>
internal static class PathWorkers
{
    private const int Count = 2;

    private static readonly Queue<(Action<object> Work, object State)> Queue = new(16);
    private static long _allocated;
    private static int _busy;

    static PathWorkers()
    {
        for (var i = 0; i < Count; i++)
        {
            var thread = new Thread(Run) { IsBackground = true, Name = "Path search " + (i + 1) };
            thread.Start();
        }
    }

    /// <summary>Queues <paramref name="work"/>; it runs on one of the workers, in queue order across them.</summary>
    public static void Post(Action<object> work, object state)
    {
        lock (Queue)
        {
            Queue.Enqueue((work, state));
            _busy++;
            Monitor.Pulse(Queue);
        }
    }

    /// <summary>What the work run so far allocated on the workers, in bytes: searches are meant to allocate nothing once warm.</summary>
    public static long AllocatedBytes => Interlocked.Read(ref _allocated);

    /// <summary>Work posted and not yet finished, across every world.</summary>
    public static int Busy
    {
        get
        {
            lock (Queue) return _busy;
        }
    }

    private static void Run()
    {
        while (true)
        {
            (Action<object> Work, object State) item;
            lock (Queue)
            {
                while (Queue.Count == 0) Monitor.Wait(Queue);
                item = Queue.Dequeue();
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                item.Work(item.State);
            }
            finally
            {
                Interlocked.Add(ref _allocated, GC.GetAllocatedBytesForCurrentThread() - before);
                lock (Queue) _busy--;
            }
        }
    }
}
