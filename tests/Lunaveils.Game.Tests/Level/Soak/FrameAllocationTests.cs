using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Tests.Board;

namespace Orvani.Lunaveils.Tests.Level.Soak;

/// <summary>
/// Frames allocate nothing once the level has warmed up. Allocations are counted exactly on the test's own thread,
/// which runs every frame, so the figure does not depend on the machine's load.
/// </summary>
public class FrameAllocationTests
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

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Long enough for the hint to stay up and the tiles to blink twice more.
        player.Board.Host.Step(1500);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(GameState.ON_PLAYER_CHOOSE, player.State);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_swap_that_matches_nothing_allocates_nothing_once_warmed_up()
    {
        // Swapping (0, 0) with (1, 0) matches nothing: the pair goes there and back and the turn comes back.
        using var f = new PlayFixture(FixtureLevels.Build(["BGYRB", "GYRBG", "RRGRY", "YBYGB", "BGBYG"], goals: "{\"TileRed\":30}"));
        var (from, to) = (f.Screen(0, 0), f.Screen(1, 0));
        f.Host.Drag(from, to);
        f.Host.Step(120);

        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.Drag(from, to);
        f.Host.Step(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(("TileBlue", "TileGreen"), (f.Kind(0, 0), f.Kind(1, 0)));
        Assert.Empty(f.Moves);
        Assert.Equal(0, allocated);
    }
}
