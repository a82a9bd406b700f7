using System.Diagnostics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Hosting;
using Orvani.Lunaveils.Online;
using R3;

namespace Orvani.Lunaveils.Tests;

/// <summary>
/// The one way a test waits for work off the main thread (the back-end's answers, downloads, path searches): frames
/// run until the condition holds, and between two frames the test thread sleeps until the next post to the main
/// thread, or for a moment when nothing posts (a file being written, a worker's counter). Real time only bounds the
/// wait as a hang guard; by default the clock stands still, so no time-out of the game can fire while it waits.
/// </summary>
internal static class Waits
{
    /// <summary>Long enough for the slowest answer on a loaded machine; only a hang ends a wait by it.</summary>
    public static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(90);

    // How long a frame waits for a post before it looks again at a condition that nothing posts for.
    private static readonly TimeSpan Idle = TimeSpan.FromMilliseconds(1);

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until the condition holds; false at the hang guard.</summary>
    public static bool RunUntil(this HeadlessHost host, Func<bool> condition, TimeSpan? hangGuard = null, float frameSeconds = 0f)
    {
        var dispatcher = host.World.Dispatcher;
        var limit = hangGuard ?? HangGuard;
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed >= limit) return false;
            host.StepSeconds(frameSeconds);
            // Read before the queue is looked at: a post between the two wakes the wait at once.
            var seen = dispatcher.PostedCount;
            if (dispatcher.PendingCount == 0 && !condition()) dispatcher.WaitForPost(seen, Idle);
        }
        return true;
    }

    /// <summary>
    /// Blocks without running frames until <paramref name="done"/> holds (work off the main thread has finished or
    /// handed something over); false at the hang guard.
    /// </summary>
    public static bool WaitOffMainThread(this World world, Func<bool> done, TimeSpan? hangGuard = null)
    {
        var dispatcher = world.Dispatcher;
        var limit = hangGuard ?? HangGuard;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var seen = dispatcher.PostedCount;
            if (done()) return true;
            if (clock.Elapsed >= limit) return false;
            dispatcher.WaitForPost(seen, Idle);
        }
    }

    /// <summary>As <see cref="RunUntil"/>, failing the test with <paramref name="why"/> when the condition never came true.</summary>
    public static void Until(this HeadlessHost host, Func<bool> condition, Func<string>? why = null, TimeSpan? hangGuard = null, float frameSeconds = 0f)
    {
        if (!host.RunUntil(condition, hangGuard, frameSeconds)) Assert.Fail(why?.Invoke() ?? "the condition did not come true");
    }

    /// <summary>Subscribes to a stream of one value and waits for it: null on the value, the error otherwise.</summary>
    public static Exception? RunToEnd<T>(this HeadlessHost host, Observable<T> stream, TimeSpan? hangGuard = null)
    {
        var ended = false;
        Exception? error = null;
        using var _ = stream.SubscribeOnce(_ => ended = true, e =>
        {
            error = e;
            ended = true;
        });
        host.Until(() => ended, () => "the stream did not end", hangGuard);
        return error;
    }
}
