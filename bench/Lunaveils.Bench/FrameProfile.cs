using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using Orvani.Lunaveils.Tests.Level.Soak;

namespace Lunaveils.Bench;

/// <summary>
/// What the busy and idle frames of a level cost: their times (<c>frames</c>) and which types they allocate, from the
/// runtime's allocation samples (one about every 100 KB, <c>allocs</c>).
/// Run with <c>dotnet run -c Release --project bench/Lunaveils.Bench -- allocs [frames]</c>.
/// </summary>
public static class FrameProfile
{
    /// <summary>
    /// Plays frames without sampling, for a profiler, and prints their times and allocations with the states of the
    /// frames over 300 us: <c>frames busy|idle [count] [level]</c>, or every level with <c>frames sweep</c>; the
    /// estate's frames with <c>frames estate</c> (see <see cref="EstateFrames"/>).
    /// </summary>
    public static int Frames(string[] args)
    {
        if (args.Length > 1 && args[1] == "sweep") return Sweep(args);
        if (args.Length > 1 && args[1] == "where") return Where(args);
        if (args.Length > 1 && args[1] is "draw" or "draw-kept") return Draw(args);
        if (args.Length > 1 && args[1] == "estate") return EstateFrames.Run(args);
        var busy = args.Length < 2 || args[1] == "busy";
        var frames = args.Length > 2 ? int.Parse(args[2]) : 20_000;
        var level = args.Length > 3 ? int.Parse(args[3]) : 20;
        using var player = BusyLevelBench.NewPlayer(BusyLevelBench.Endless(level), level, $"Level {level}");
        player.WaitForTurn(5000, out _);
        // Warm-up: the pools grow to what the level needs.
        for (var i = 0; i < 3000; i++)
        {
            if (busy) player.PrepareFrame();
            player.Board.Host.Step();
        }
        var stats = new FrameStats();
        var slow = new Dictionary<string, int>();
        for (var i = 0; i < frames; i++)
        {
            if (busy) player.PrepareFrame();
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            stats.Begin();
            player.Board.Host.Step();
            stats.End();
            var t = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            if (t * 1e6 / System.Diagnostics.Stopwatch.Frequency > 300) slow[player.State.ToString()] = slow.GetValueOrDefault(player.State.ToString()) + 1;
        }
        Console.WriteLine($"{(busy ? "busy" : "idle")}: {stats.Report()}");
        Console.WriteLine("  frames over 300 us by state: " + string.Join(", ", slow.OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value}")));
        return 0;
    }

    /// <summary>
    /// Every shipped level, made endless, played busy by the hint player after a warm-up: which of them still
    /// allocate, and in which game states: <c>frames sweep [count] [first] [last]</c>.
    /// </summary>
    public static int Sweep(string[] args)
    {
        var frames = args.Length > 2 ? int.Parse(args[2]) : 5_000;
        var first = args.Length > 3 ? int.Parse(args[3]) : 1;
        var last = args.Length > 4 ? int.Parse(args[4]) : 60;
        for (var level = first; level <= last; level++)
        {
            using var player = BusyLevelBench.NewPlayer(BusyLevelBench.Endless(level), level, $"Level {level}");
            player.WaitForTurn(5000, out _);
            for (var i = 0; i < 3000; i++)
            {
                player.PrepareFrame();
                player.Board.Host.Step();
            }
            var stats = new FrameStats();
            var byState = new Dictionary<string, long>();
            var moves = player.MovesMade;
            for (var i = 0; i < frames; i++)
            {
                player.PrepareFrame();
                var state = player.State.ToString();
                stats.Begin();
                player.Board.Host.Step();
                var bytes = stats.End();
                if (bytes > 0) byState[state] = byState.GetValueOrDefault(state) + bytes;
            }
            Console.WriteLine($"level {level,2}: {player.MovesMade - moves,3} moves; {stats.AllocationReport()}"
                              + (byState.Count == 0 ? "" : "; by state: " + string.Join(", ", byState.OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value} B"))));
        }
        return 0;
    }

    /// <summary>
    /// What drawing busy frames costs: after each frame's logic the engine's render pass draws the level's world and
    /// canvases into a recording backend that keeps only counts, as a window would after the frame. The logic is
    /// timed apart from the drawing: <c>frames draw [count] [level ...]</c>. With <c>draw-kept</c> the calls go
    /// through the window's kept-frame backend first, which compares each frame with the last.
    /// </summary>
    public static int Draw(string[] args)
    {
        var frames = args.Length > 2 ? int.Parse(args[2]) : 20_000;
        var levels = args.Length > 3 ? args.Skip(3).Select(int.Parse).ToArray() : [20];
        foreach (var level in levels)
        {
            using var player = BusyLevelBench.NewPlayer(BusyLevelBench.Endless(level), level, $"Level {level}");
            Lunaveils.Engine.Rendering.IRenderBackend backend = new Lunaveils.Engine.Rendering.RecordingRenderBackend { RecordCommands = false };
            if (args[1] == "draw-kept") backend = new Lunaveils.Engine.Rendering.KeptFrameBackend(backend);
            var pass = new Lunaveils.Engine.Frame.RenderPass(player.Board.Host.World, backend);
            player.WaitForTurn(5000, out _);
            for (var i = 0; i < 3000; i++)
            {
                player.PrepareFrame();
                player.Board.Host.Step();
                pass.Render();
            }
            var logic = new FrameStats();
            var draw = new FrameStats();
            var byState = new Dictionary<string, long>();
            int drawables = 0, elements = 0;
            for (var i = 0; i < frames; i++)
            {
                player.PrepareFrame();
                logic.Begin();
                player.Board.Host.Step();
                logic.End();
                draw.Begin();
                pass.Render();
                var bytes = draw.End();
                if (bytes > 0) byState[player.State.ToString()] = byState.GetValueOrDefault(player.State.ToString()) + bytes;
                drawables = Math.Max(drawables, pass.LastDrawableCount);
                elements = Math.Max(elements, pass.LastUIElementCount);
            }
            Console.WriteLine($"level {level}: up to {drawables} world drawables and {elements} UI elements a frame");
            Console.WriteLine($"  logic: {logic.Report()}");
            Console.WriteLine($"  draw:  {draw.Report()}"
                              + (byState.Count == 0 ? "" : "; by state: " + string.Join(", ", byState.OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value} B"))));
            WalkCosts(player.Board.Host.World, Orvani.Lunaveils.Tests.Level.HeadlessPlay.OnScreen(player.Board.World, player.Board.Cell(0, 0)));
        }
        return 0;
    }

    /// <summary>What the walks over the whole component order cost that each frame makes: the camera look-up, the render pass's gathering of drawables and canvases, a pointer hit test.</summary>
    private static void WalkCosts(Lunaveils.Engine.Core.World world, System.Numerics.Vector2 point)
    {
        const int Repeats = 2000;
        var order = world.EnsureOrder();
        var events = Lunaveils.Engine.UI.UIContext.For(world).Events;
        double Time(Action walk)
        {
            walk();
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            for (var i = 0; i < Repeats; i++) walk();
            return (System.Diagnostics.Stopwatch.GetTimestamp() - t0) * 1e6 / System.Diagnostics.Stopwatch.Frequency / Repeats;
        }
        var found = 0;
        var camera = Time(() => found += world.FindFirst<Lunaveils.Engine.Graphics.CameraView>() is null ? 0 : 1);
        var gather = Time(() =>
        {
            foreach (var c in world.EnsureOrder())
                if (c is Lunaveils.Engine.Graphics.WorldDrawable { IsActiveAndEnabled: true }) found++;
        });
        var hit = Time(() => found += events.HitTest(point) is null ? 0 : 1);
        Console.WriteLine($"  walks over {order.Count} components: camera look-up {camera:0.0} us, drawables gathered {gather:0.0} us, pointer hit test {hit:0.0} us");
    }

    /// <summary>
    /// Which pieces of busy frames allocate (a component's update, a sequence's step, a tick hook, counted without the
    /// pieces they run inside them), after the warm-up: <c>frames where [count] [level ...]</c>.
    /// </summary>
    public static int Where(string[] args)
    {
        var frames = args.Length > 2 ? int.Parse(args[2]) : 20_000;
        var levels = args.Length > 3 ? args.Skip(3).Select(int.Parse).ToArray() : [20];
        foreach (var level in levels)
        {
            using var player = BusyLevelBench.NewPlayer(BusyLevelBench.Endless(level), level, $"Level {level}");
            player.WaitForTurn(5000, out _);
            for (var i = 0; i < 3000; i++)
            {
                player.PrepareFrame();
                player.Board.Host.Step();
            }
            var probe = new AllocationProbe();
            var world = player.Board.Host.World;
            world.Probe = probe;
            long outside = 0, total = 0;
            for (var i = 0; i < frames; i++)
            {
                player.PrepareFrame();
                probe.State = player.State.ToString();
                var attributed = probe.Attributed;
                var before = GC.GetAllocatedBytesForCurrentThread();
                player.Board.Host.Step();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before - probe.Overhead;
                probe.Overhead = 0;
                total += bytes;
                outside += bytes - (probe.Attributed - attributed);
            }
            world.Probe = null;
            Console.WriteLine($"level {level}: {total} B in {frames} busy frames; outside any piece {outside} B");
            foreach (var (key, (bytes, times)) in probe.Bytes.OrderByDescending(p => p.Value.Bytes).Take(40))
                Console.WriteLine($"  {bytes,8} B {times,5}x  {key}");
        }
        return 0;
    }

    public static int Run(string[] args)
    {
        var frames = args.Length > 1 ? int.Parse(args[1]) : 20_000;
        foreach (var busy in new[] { true, false })
        {
            using var player = BusyLevelBench.NewPlayer(BusyLevelBench.Endless(20), 20, "Level 20");
            player.WaitForTurn(5000, out _);
            for (var i = 0; i < 3000; i++)
            {
                if (busy) player.PrepareFrame();
                player.Board.Host.Step();
            }
            using var listener = new Sampler();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                if (busy) player.PrepareFrame();
                player.Board.Host.Step();
            }
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"{(busy ? "busy" : "idle")}: {bytes / (double)frames:0} B per frame over {frames} frames; samples by type:");
            foreach (var (type, count) in listener.Counts.OrderByDescending(p => p.Value).Take(40)) Console.WriteLine($"  {count,6}  {type}");
        }
        return 0;
    }

    private sealed class Sampler : EventListener
    {
        public ConcurrentDictionary<string, int> Counts { get; } = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName != "GCAllocationTick_V4" && e.EventName != "GCAllocationTick_V3") return;
            var index = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            if (index < 0 || e.Payload?[index] is not string type) return;
            Counts.AddOrUpdate(type, 1, (_, n) => n + 1);
        }
    }
}
