using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.Tests.Specials;
using Orvani.Lunaveils.Tests.Board;

namespace Orvani.Lunaveils.Tests.Level.Soak;

/// <summary>
/// Frames allocate nothing once the level has warmed up. Allocations are counted exactly on the test's own thread,
/// which runs every frame, so the figure does not depend on the machine's load. They run alone, each from an empty
/// table of shared waits (see <see cref="AllocationCountTest"/>).
/// </summary>
[Collection(AllocationCollection.Name)]
public class FrameAllocationTests : AllocationCountTest
{
    [Theory]
    [InlineData(5)]
    [InlineData(20)]
    public void The_players_turn_allocates_nothing_once_warmed_up(int level)
    {
        using var player = new LevelPlayer(FixtureLevels.BuiltIn(level), seed: level, PlayStyle.Hint, $"Level {level}");
        Assert.True(player.WaitForTurn(5000, out _));
        // The hint shows after five idle seconds and the tiles blink every ten: both have happened once.
        player.Board.Host.Step(900);

        var meter = Count(player.Board.Host.World, () => player.State);
        // Long enough for the hint to stay up and the tiles to blink twice more.
        player.Board.Host.Step(1500);
        var allocated = meter.Stop();

        Assert.Equal(GameState.ON_PLAYER_CHOOSE, player.State);
        AssertNothingAllocated(allocated);
    }

    /// <summary>
    /// Busy stretches of endless levels played by the hint player: level 20 with locks, ice, crates and jelly, level 52
    /// with tile producers and chocolate acting at the end of every turn. Each stretch holds several moves, specials
    /// made (their tiles fly in) and set off, cascades with refills and the moves counter counting down. The play is
    /// seeded and stepped at a fixed frame time, so the stretch is the same on every run.
    /// </summary>
    [ReleaseTheory]
    [InlineData(20, 6714, 263)]
    [InlineData(52, 4207, 652)]
    public void Busy_play_allocates_nothing_once_warmed_up(int level, int warmUpFrames, int busyFrames)
    {
        using var player = new LevelPlayer(FixtureLevels.Endless(level), seed: level, PlayStyle.Hint, $"Level {level}");
        Assert.True(player.WaitForTurn(5000, out _));
        var specialsMade = 0;
        using var made = player.Board.Context.Resolve<SignalBus>().Subscribe<MatchThreeSignal.ExplosiveTileSpawnedSignal>(_ => specialsMade++);
        var bookKeeping = player.Board.BookKeeping;
        var cascades = 0;
        var combo = 0;
        Func<object?> state = () => player.State;
        // Only the frame is counted: the player choosing its move (the hint search, the touch's position) is not the game's.
        long Frame()
        {
            player.PrepareFrame();
            var meter = Count(player.Board.Host.World, state);
            player.Board.Host.Step();
            var bytes = meter.Stop();
            if (bookKeeping.solutionComboCount > combo) cascades++;
            combo = bookKeeping.solutionComboCount;
            return bytes;
        }
        for (var frame = 0; frame < warmUpFrames; frame++) Frame();
        ForgetPieces();
        var (moves, specials, cascadesBefore) = (player.MovesMade, specialsMade, cascades);

        var allocated = 0L;
        for (var frame = 0; frame < busyFrames; frame++) allocated += Frame();

        Assert.True(player.MovesMade - moves >= 5, $"{player.MovesMade - moves} moves");
        Assert.True(specialsMade - specials >= 1, "no special was made");
        Assert.True(cascades - cascadesBefore >= 1, "no cascade");
        AssertNothingAllocated(allocated);
    }

    [Fact]
    public void A_swap_that_matches_nothing_allocates_nothing_once_warmed_up()
    {
        // Swapping (0, 0) with (1, 0) matches nothing: the pair goes there and back and the turn comes back.
        using var f = new PlayFixture(FixtureLevels.Build(["BGYRB", "GYRBG", "RRGRY", "YBYGB", "BGBYG"], goals: "{\"TileRed\":30}"));
        var (from, to) = (f.Screen(0, 0), f.Screen(1, 0));
        f.Host.Drag(from, to);
        f.Host.Step(120);

        var meter = Count(f.Host.World, () => f.State);
        f.Host.Drag(from, to);
        f.Host.Step(120);
        var allocated = meter.Stop();

        Assert.Equal(("TileBlue", "TileGreen"), (f.Kind(0, 0), f.Kind(1, 0)));
        Assert.Empty(f.Moves);
        AssertNothingAllocated(allocated);
    }

    /// <summary>
    /// A clown going off alone (trails to every tile of one colour, then they all go) and with a stripe (the tiles of
    /// its colour become stripes that then go off in turn) allocates nothing from its start to the end of its last
    /// explosion, once two clowns have cleared the whole board, so the level's pools and lists have held a whole board
    /// of effects once. Every colour is a goal, so each tile it takes pops and flies to its panel. With an area special
    /// the colour's tiles all become area specials that go off together: the pools made at load hold them all.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(ExplosiveType.STRIPE, 0)]
    [InlineData(ExplosiveType.AREA, 0)]
    public void A_clown_going_off_allocates_nothing_once_warmed_up(ExplosiveType? partner, long mostBytes)
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine, spawners: true, goals: "{\"TileRed\":900,\"TileGreen\":900,\"TileBlue\":900,\"TileYellow\":900}");
        // Resolved once: a resolve allocates.
        var running = f.Shared.activeExplosionRadii;
        var pool = f.Context.Resolve<IGoalObjectPool>() as GoalObjectPool ?? throw new InvalidOperationException("no goal pops");
        var arrived = 0;
        using var counted = f.Context.Signals.Subscribe<MatchThreeSignal.GoalRefreshSignal>(_ => arrived++);
        var removed = 0;
        using var counting = f.Context.Signals.Subscribe<MatchThreeSignal.TileDespawnedSignal>(_ => removed++);
        Func<object?> state = () => f.Controller.currentGameState;
        long SetOff(int column, int row, ExplosiveType? kind)
        {
            var clown = f.Place(column, row, ExplosiveType.RAINBOW);
            var pair = kind switch
            {
                null => null,
                { } special => f.Place(column, row + 1, special),
            };
            var meter = Count(f.Host.World, state);
            f.SetOff(clown, pair);
            for (var frame = 0; frame < 2000 && running.Count > 0; frame++) f.Host.Step();
            var bytes = meter.Stop();
            Assert.Empty(running);
            Assert.True(f.Host.StepUntil(() => f.Controller.currentGameState == GameState.ON_PLAYER_CHOOSE && pool.flying.Count == 0, 2000), "the turn never came back");
            return bytes;
        }

        SetOff(3, 3, ExplosiveType.RAINBOW);
        SetOff(1, 1, partner);
        // Past the first hint and blink of the idle board.
        f.Host.Step(900);

        removed = 0;
        arrived = 0;
        ForgetPieces();
        var allocated = SetOff(6, 6, partner);

        Assert.True(removed >= 10, $"the clown took {removed} tiles");
        Assert.True(arrived >= 10, $"{arrived} pops reached their panels");
        AssertAllocatedAtMost(mostBytes, allocated);
    }
}

/// <summary>
/// Allocation counts start with an empty table of shared waits: the table is one per thread, and what the tests run
/// before on the thread asked for could fill it so that it starts afresh, allocating, in the middle of a count.
/// </summary>
public abstract class AllocationCountTest
{
    private readonly AllocationProbe _probe = new();
    private long _counted;

    protected AllocationCountTest() => global::Lunaveils.Engine.Core.Wait.ForgetSharedWaits();

    /// <summary>
    /// Starts counting what this thread allocates, with a probe on the world's frames so a failed count can say
    /// which pieces allocated (in <paramref name="state"/>, the game's state, read only when one did). The pieces of
    /// every count add up until <see cref="ForgetPieces"/>.
    /// </summary>
    protected AllocationCount Count(global::Lunaveils.Engine.Core.World world, Func<object?>? state = null)
    {
        _probe.StateOf = state;
        _probe.Overhead = 0;
        world.Probe = _probe;
        return new AllocationCount(this, world, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>Forgets the pieces of the counts so far (the warm-up's), so a failure lists only those counted after.</summary>
    protected void ForgetPieces()
    {
        _probe.Forget();
        _counted = 0;
    }

    /// <summary>Fails, listing the pieces that allocated, unless <paramref name="allocated"/> is nothing.</summary>
    protected void AssertNothingAllocated(long allocated) => AssertAllocatedAtMost(0, allocated);

    protected void AssertAllocatedAtMost(long most, long allocated)
    {
        Assert.True(allocated >= 0 && allocated <= most, $"{allocated} B allocated{(most == 0 ? "" : $", more than {most} B")}; {_probe.Report(_counted)}");
    }

    /// <summary>Bytes the frames allocate until <paramref name="done"/> holds, which is checked between frames.</summary>
    protected long CountFrames(global::Lunaveils.Engine.Hosting.HeadlessHost host, Func<bool> done, int maxFrames, string what)
    {
        var allocated = 0L;
        for (var frames = 0; frames < maxFrames && !done(); frames++)
        {
            var meter = Count(host.World);
            host.Step();
            allocated += meter.Stop();
        }
        Assert.True(done(), what + " never ended");
        return allocated;
    }

    private long Stop(global::Lunaveils.Engine.Core.World world, long before)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before - _probe.Overhead;
        world.Probe = null;
        _counted += bytes;
        return bytes;
    }

    /// <summary>A count begun by <see cref="Count"/>: <see cref="Stop"/> ends it and gives the bytes, the probe's own left out.</summary>
    protected readonly struct AllocationCount(AllocationCountTest test, global::Lunaveils.Engine.Core.World world, long before)
    {
        public long Stop() => test.Stop(world, before);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation counts";
}
