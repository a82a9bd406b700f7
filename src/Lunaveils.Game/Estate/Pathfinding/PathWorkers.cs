using System.Collections.Concurrent;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The worker threads path searches run on. They are the searches' own, so a thread pool busy with other work
/// (or blocked waits) never holds a walk back; they sleep while there is nothing to search.
/// </summary>
internal static class PathWorkers
{
    private const int Count = 2;

    private static readonly BlockingCollection<(Action<object> Work, object State)> Queue = new(new ConcurrentQueue<(Action<object>, object)>());

    static PathWorkers()
    {
        for (var i = 0; i < Count; i++)
        {
            var thread = new Thread(Run) { IsBackground = true, Name = "Path search " + (i + 1) };
            thread.Start();
        }
    }

    /// <summary>Queues <paramref name="work"/>; it runs on one of the workers, in queue order across them.</summary>
    public static void Post(Action<object> work, object state) => Queue.Add((work, state));

    private static void Run()
    {
        foreach (var (work, state) in Queue.GetConsumingEnumerable()) work(state);
    }
}
