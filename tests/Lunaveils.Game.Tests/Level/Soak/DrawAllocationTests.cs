using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.Tests.Board;
using Lunaveils.Engine.Frame;

namespace Orvani.Lunaveils.Tests.Level.Soak;

/// <summary>
/// What the player sees of busy play allocates nothing once the level has warmed up: goal pieces landing on their
/// panel (whose count comes down by one each time, from the endless levels' 9,999 too), the combo praise showing, and
/// every frame drawn by the render pass. Endless levels played by the hint player, seeded and stepped at a fixed frame
/// time, so each stretch is the same on every run. A piece's bytes are counted by a probe on the world, leaving out the
/// pieces run inside it, so what the rest of the frame allocates does not count here.
/// </summary>
[Collection(AllocationCollection.Name)]
public class DrawAllocationTests : AllocationCountTest
{
    public enum Counted
    {
        /// <summary>A goal piece's flight to its panel, with the panel counting it in.</summary>
        GoalPiecesLanding,

        /// <summary>The combo praise coming on.</summary>
        ComboTexts,

        /// <summary>The render pass drawing the world and the HUD after each frame.</summary>
        FramesDrawn,
    }

    [Theory]
    [InlineData(Counted.GoalPiecesLanding, 2, 3000, 2000, 100)]
    [InlineData(Counted.ComboTexts, 20, 3000, 4000, 8)]
    [InlineData(Counted.FramesDrawn, 20, 3000, 1500, 1500)]
    [InlineData(Counted.FramesDrawn, 43, 3000, 1500, 1500)]
    public void Busy_play_shows_allocate_nothing_once_warmed_up(Counted counted, int level, int warmUpFrames, int busyFrames, int leastTimes)
    {
        using var player = new LevelPlayer(FixtureLevels.Endless(level), seed: level, PlayStyle.Hint, $"Level {level}");
        var world = player.Board.World;
        var pass = counted == Counted.FramesDrawn ? new RenderPass(world, new RecordingRenderBackend { RecordCommands = false }) : null;
        var probe = new PieceProbe(counted switch
        {
            Counted.GoalPiecesLanding => static (owner, _) => owner.GetType().DeclaringType == typeof(GoalObjectPop),
            Counted.ComboTexts => static (owner, stage) => owner is ComboTextEffect && stage == "OnEnable",
            _ => static (_, _) => false,
        });
        world.Probe = probe;
        var landed = 0;
        using var landing = player.Board.Context.Signals.Subscribe<MatchThreeSignal.GoalRefreshSignal>(_ => landed++);
        Assert.True(player.WaitForTurn(5000, out _));
        // Frames whose drawing held the board and the HUD.
        var fullFrames = 0;
        long Frame()
        {
            player.PrepareFrame();
            player.Board.Host.Step();
            if (pass is null) return 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            pass.Render();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (pass.LastDrawableCount > 100 && pass.LastUIElementCount > 5) fullFrames++;
            return bytes;
        }
        for (var frame = 0; frame < warmUpFrames; frame++) Frame();
        probe.Reset();
        var (moves, drawn) = (player.MovesMade, 0L);
        (landed, fullFrames) = (0, 0);

        for (var frame = 0; frame < busyFrames; frame++) drawn += Frame();

        Assert.True(player.MovesMade - moves >= 5, $"{player.MovesMade - moves} moves");
        var times = counted switch
        {
            Counted.GoalPiecesLanding => landed,
            Counted.ComboTexts => probe.Times,
            _ => fullFrames,
        };
        Assert.True(times >= leastTimes, $"{times} times");
        Assert.Equal(0, pass is null ? probe.Bytes : drawn);
    }

    /// <summary>
    /// Counts what the pieces it is asked about allocate by themselves (nested pieces left out) and how often they
    /// ran; its own bookkeeping allocates nothing.
    /// </summary>
    private sealed class PieceProbe(Func<object, string, bool> counts) : IFrameProbe
    {
        private readonly (long Start, long Nested, bool Counted)[] _open = new (long, long, bool)[256];
        private int _depth;

        public long Bytes { get; private set; }
        public int Times { get; private set; }

        public void Reset() => (Bytes, Times) = (0, 0);

        public void Enter(object owner, string stage) => _open[_depth++] = (GC.GetAllocatedBytesForCurrentThread(), 0, counts(owner, stage));

        public void Leave(object owner, string stage)
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            var (start, nested, counted) = _open[--_depth];
            if (counted)
            {
                Bytes += now - start - nested;
                Times++;
            }
            if (_depth > 0) _open[_depth - 1].Nested += now - start;
        }
    }
}
