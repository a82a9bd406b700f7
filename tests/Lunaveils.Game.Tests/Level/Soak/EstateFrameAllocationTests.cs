using System.Numerics;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Tests.Estate.Screen;
using R3;

namespace Orvani.Lunaveils.Tests.Level.Soak;

/// <summary>
/// The estate's frames allocate nothing once warm, on the main thread and on the path-search workers: with the
/// player standing alone, with the six story characters wandering, and with all of them and the player walking
/// without a pause, path request after path request. Each frame is counted once the searches asked for in the frame
/// before have answered, so every walk starts in the frame after its request, on every run.
/// </summary>
[Collection(AllocationCollection.Name)]
public class EstateFrameAllocationTests : AllocationCountTest
{
    public enum Walkers
    {
        /// <summary>The player stands; no story character is shown.</summary>
        PlayerStanding,

        /// <summary>The six story characters wander with their idling between walks.</summary>
        SixWandering,

        /// <summary>The six walk again as soon as a walk ends, and the player walks back and forth across the estate.</summary>
        AllWalking,
    }

    private static readonly GameConstants.NpcId[] Six =
    [
        GameConstants.NpcId.Hector, GameConstants.NpcId.Natalie, GameConstants.NpcId.Alex,
        GameConstants.NpcId.Amelia, GameConstants.NpcId.Tommy, GameConstants.NpcId.Gracia,
    ];

    /// <param name="leastWalksEach">Walks that each character who walks starts while the frames are counted.</param>
    [Theory]
    [InlineData(Walkers.PlayerStanding, 0)]
    [InlineData(Walkers.SixWandering, 1)]
    [InlineData(Walkers.AllWalking, 2)]
    public void Estate_frames_allocate_nothing_once_warm(Walkers walkers, int leastWalksEach)
    {
        using var estate = new EstateScreen();
        estate.Settle();
        var npcs = estate.Context.ResolveId<NpcsController>(NpcsController.GameId);
        var gaps = estate.World.FindFirst<GridGraph>()!.Gaps;
        // Hidden characters stop wandering for good, so only the standing player's estate hides them.
        if (walkers == Walkers.PlayerStanding) npcs.ActivateNpcs(false);
        var walks = new Dictionary<string, int>();
        void Counting(PathfindingAgent agent)
        {
            walks[agent.Name] = 0;
            agent.OnMoveStartedEvent += () => walks[agent.Name]++;
        }
        if (walkers != Walkers.PlayerStanding)
        {
            for (var i = 0; i < Six.Length; i++)
            {
                var gap = gaps[(i + 1) * gaps.Count / (Six.Length + 1)];
                npcs.SetupNpc(Six[i], default, Direction.South, show: true);
                var npc = npcs.GetNpcInstance(Six[i]);
                npc.SetIsoTransformPosition(gap.Position);
                Counting(npc.GetComponent<PathfindingAgent>()!);
                if (walkers == Walkers.AllWalking) npc.GetComponent<PathSeeker>()!.DelayPerMove = 0f;
            }
        }
        var player = estate.Player.GetComponent<PathfindingAgent>()!;
        if (walkers == Walkers.AllWalking) Counting(player);
        // The player crosses between two far ends of the grid; the walk is asked for between frames, as a tap would.
        var ends = (gaps[0].Position, gaps[^1].Position);
        var arrived = true;
        void WalkThePlayer()
        {
            if (walkers != Walkers.AllWalking || !arrived) return;
            arrived = false;
            ends = (ends.Item2, ends.Item1);
            player.MoveTo(ends.Item1).Subscribe(_ => arrived = true);
        }
        long Frame()
        {
            WalkThePlayer();
            estate.WaitForSearches();
            var meter = Count(estate.World);
            estate.Host.Step();
            return meter.Stop();
        }

        // Long enough for every character to have walked several times, so the kept requests, paths and routines are there.
        for (var frame = 0; frame < 60 * 40; frame++) Frame();
        ForgetPieces();
        foreach (var name in walks.Keys) walks[name] = 0;
        var workerBytes = WorkerBytes();

        var allocated = 0L;
        for (var frame = 0; frame < 60 * 30; frame++) allocated += Frame();
        estate.WaitForSearches();

        Assert.Equal(walkers switch { Walkers.PlayerStanding => 0, Walkers.SixWandering => 6, _ => 7 }, walks.Count);
        Assert.All(walks, w => Assert.True(w.Value >= leastWalksEach, $"{w.Key} walked {w.Value} times"));
        Assert.False(player.IsMoving && walkers != Walkers.AllWalking);
        AssertNothingAllocated(allocated);
        Assert.Equal(0, WorkerBytes() - workerBytes);
    }

    /// <summary>The player's touches on the estate: a drag that pans the camera, a zoom of the wheel and back, and a tap.</summary>
    [ReleaseFact]
    public void Panning_zooming_and_tapping_the_estate_allocate_nothing_once_warm()
    {
        using var estate = new EstateScreen();
        estate.Settle();
        // Nobody walks: a character's first steps on a ground read its footstep sound, which is not the touches'.
        estate.Context.ResolveId<NpcsController>(NpcsController.GameId).ActivateNpcs(false);
        var host = estate.Host;
        var camera = estate.Camera.Transform;
        var moved = 0f;
        long Touches()
        {
            var allocated = 0L;
            void Frame()
            {
                var meter = Count(estate.World);
                host.Step();
                allocated += meter.Stop();
            }
            var from = camera.Position;
            host.PointerDown(new Vector2(540, 900));
            for (var i = 1; i <= 30; i++)
            {
                host.PointerMove(new Vector2(540 + i * 5, 900 + i * 3));
                Frame();
            }
            host.PointerUp();
            for (var i = 0; i < 60; i++) Frame();
            moved = Vector3.Distance(from, camera.Position);
            host.Scroll(-3);
            for (var i = 0; i < 30; i++) Frame();
            host.Scroll(3);
            for (var i = 0; i < 30; i++) Frame();
            host.PointerDown(new Vector2(540, 1100));
            Frame();
            host.PointerUp();
            for (var i = 0; i < 30; i++) Frame();
            return allocated;
        }
        for (var round = 0; round < 3; round++) Touches();
        ForgetPieces();

        var allocated = Touches();

        Assert.True(moved > 0.5f, $"the camera moved {moved}");
        AssertNothingAllocated(allocated);
    }

    /// <summary>What the path-search workers have allocated so far, once they have finished the work posted to them.</summary>
    private static long WorkerBytes()
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (PathWorkers.Busy > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start) < TimeSpan.FromSeconds(30)) Thread.Sleep(1);
        return PathWorkers.AllocatedBytes;
    }
}
