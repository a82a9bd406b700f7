/*
 * Loads the estate in a headless host once per scenario, warms it up, then steps the requested
 * number of frames under a timer and an allocation probe and prints the results. The public Run
 * reads the arguments and calls the private one, which owns the host and a temporary data folder.
 * Path requests are counted through callbacks on the main side, while WorkerBytes reads what the
 * search workers allocated, so the two can be set against each other.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Tests.Level.Soak;
using R3;
using EngineLogger = Lunaveils.Engine.Logging.Logger;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Lunaveils.Bench;

/// <summary>
/// What the estate's frames cost once warm, headless, as the game opens it at level 3: with the player standing alone,
/// with the six story characters wandering, and with all of them and the player walking without a pause. Prints the
/// frames' times and main-thread allocations, the path requests and what the search workers allocated for them, and
/// the pieces of the frames that allocated: <c>frames estate [count] [standing|wandering|walking]</c>.
/// </summary>
public static class EstateFrames
{
    private static readonly GameConstants.NpcId[] Six =
    [
        GameConstants.NpcId.Hector, GameConstants.NpcId.Natalie, GameConstants.NpcId.Alex,
        GameConstants.NpcId.Amelia, GameConstants.NpcId.Tommy, GameConstants.NpcId.Gracia,
    ];

    public static int Run(string[] args)
    {
        // The first two arguments are the command words, so the count is the third and must be
        // present for scenarios to be named after it. Without it, 20,000 frames run.
        var frames = args.Length > 2 ? int.Parse(args[2]) : 20_000;
        string[] scenarios = args.Length > 3 ? args[3..] : ["standing", "wandering", "walking"];
        foreach (var scenario in scenarios) Run(scenario, frames);
        return 0;
    }

    private static void Run(string scenario, int frames)
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-bench-estate-frames-").FullName;
        try
        {
            using var host = new HeadlessHost(new World(new WorldOptions { Logger = new EngineLogger(new MemoryLogSink()) }));
            var world = host.World;
            GameApp.Register(world, new GameLaunchOptions(), GameHostServices.Headless() with { Project = new ProjectSetup { Storage = new StoragePaths(folder) } });
            world.ProjectContext.Resolve<PlayerStateDataMutator>().SetLevel(3);
            world.Scenes.LoadScene(Productions.ENVIRONMENT);
            for (var i = 0; i < 120; i++) host.Step();
            var context = world.Scenes.GetScene(Productions.ENVIRONMENT)!.Context!;
            var npcs = context.ResolveId<NpcsController>(NpcsController.GameId);
            var gaps = world.FindFirst<GridGraph>()!.Gaps;
            var requests = 0;
            if (scenario == "standing") npcs.ActivateNpcs(false);
            else
            {
                for (var i = 0; i < Six.Length; i++)
                {
                    npcs.SetupNpc(Six[i], default, Direction.South, show: true);
                    var npc = npcs.GetNpcInstance(Six[i]);
                    // Spreads the six evenly over the list of gaps and leaves out its start: with
                    // 700 gaps they stand at indices 100, 200 and so on to 600.
                    npc.SetIsoTransformPosition(gaps[(i + 1) * gaps.Count / (Six.Length + 1)].Position);
                    var seeker = npc.GetComponent<PathSeeker>()!;
                    seeker.OnNextPathUpdated += _ => requests++;
                    if (scenario == "walking") seeker.DelayPerMove = 0f;
                }
            }
            var player = world.FindFirst<PlayerMovementController>()!.GetComponent<PathfindingAgent>()!;
            var ends = (gaps[0].Position, gaps[^1].Position);
            var arrived = true;
            // Sends the player back and forth between the first and the last gap, starting a new
            // walk only once the previous one has reported its arrival.
            void WalkThePlayer()
            {
                if (scenario != "walking" || !arrived) return;
                // Cleared before MoveTo, because a walk that completes during Subscribe would
                // otherwise have its arrival overwritten and the player would never set off again.
                arrived = false;
                requests++;
                // The swap comes first, so the first walk heads for the last gap and the next one
                // for the first gap.
                ends = (ends.Item2, ends.Item1);
                player.MoveTo(ends.Item1).Subscribe(_ => arrived = true);
            }

            // These 2,400 unmeasured frames let first-use costs and early path searches pass
            // before counting starts.
            for (var i = 0; i < 60 * 40; i++)
            {
                WalkThePlayer();
                host.Step();
            }
            var stats = new FrameStats();
            var probe = new AllocationProbe();
            world.Probe = probe;
            // WorkerBytes waits for the workers to go idle, so searches left from the warm-up are
            // counted in the starting figure and not in the result.
            var (requestsBefore, workerBefore) = (requests, WorkerBytes());
            for (var i = 0; i < frames; i++)
            {
                // Called before the frame's timing begins, so the cost of issuing the player's
                // walk stays out of the frame times.
                WalkThePlayer();
                probe.Overhead = 0;
                stats.Begin();
                host.Step();
                stats.End();
            }
            world.Probe = null;
            var searched = requests - requestsBefore;
            var workerBytes = WorkerBytes() - workerBefore;
            Console.WriteLine($"estate, {scenario}: {gaps.Count} walk-grid gaps; {stats.Report()}");
            Console.WriteLine($"  {searched} path requests, {workerBytes} B on the search workers"
                              + (searched == 0 ? "" : $" ({workerBytes / (double)searched:0.0} B per request)"));
            foreach (var (key, (bytes, times)) in probe.Bytes.OrderByDescending(p => p.Value.Bytes).Take(20))
                Console.WriteLine($"  {bytes,8} B {times,5}x  {key}");
        }
        finally
        {
            // The host is disposed when the try block ends, before this delete. An IOException
            // here is ignored so that a folder still in use does not stop the remaining scenarios.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns a running total, so callers subtract two readings. It sleeps until no worker is
    /// busy, since a search still under way would leave its allocations out.
    /// </summary>
    private static long WorkerBytes()
    {
        while (PathWorkers.Busy > 0) Thread.Sleep(1);
        return PathWorkers.AllocatedBytes;
    }
}
