using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.Tests.Specials;

namespace Orvani.Lunaveils.Tests.Level.Soak;

/// <summary>
/// A clown swapped by the player allocates nothing from the swap until the turn comes back: its explosions, what they
/// set off (area specials and archers made from a whole colour, the archers' rockets), the refill with its cascades
/// and the specials they make, the combo praise and every goal pop's flight to its panel. Counted on the test's own
/// thread, which runs every frame, once a clown pair has cleared the board and the same swap has been made once.
/// </summary>
[Collection(AllocationCollection.Name)]
public class ClownAllocationTests : AllocationCountTest
{
    [ReleaseTheory]
    [InlineData(ExplosiveType.NONE)]
    [InlineData(ExplosiveType.AREA)]
    [InlineData(ExplosiveType.FLYING)]
    [InlineData(ExplosiveType.RAINBOW)]
    public void A_swapped_clown_allocates_nothing_until_the_turn_comes_back(ExplosiveType partner)
    {
        // Every colour is a goal, so each tile the clown takes pops and flies to its panel.
        // The game's texts, as the game's start binds them; the praise at the end of a turn reads them.
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine, spawners: true, goals: "{\"TileRed\":900,\"TileGreen\":900,\"TileBlue\":900,\"TileYellow\":900}",
            project: Orvani.Lunaveils.Tests.Board.BoardFixture.GameTexts);
        // Resolved once: a resolve allocates.
        var pops = f.Context.Resolve<IGoalObjectPool>() as GoalObjectPool ?? throw new InvalidOperationException("no goal pops");
        var removed = 0;
        using var counting = f.Context.Signals.Subscribe<MatchThreeSignal.TileDespawnedSignal>(_ => removed++);
        var arrived = 0;
        using var counted = f.Context.Signals.Subscribe<MatchThreeSignal.GoalRefreshSignal>(_ => arrived++);
        bool TurnBack() => f.Controller.currentGameState == GameState.ON_PLAYER_CHOOSE && pops.flying.Count == 0;

        // The clown on (column, row) swapped with what lies above it: a plain tile, or a special of the partner's kind.
        long Swap(int column, int row, ExplosiveType kind)
        {
            f.Place(column, row, ExplosiveType.RAINBOW);
            if (kind != ExplosiveType.NONE) f.Place(column, row + 1, kind);
            var from = HeadlessPlay.OnScreen(f.Board.World, f.Cell(column, row));
            var to = HeadlessPlay.OnScreen(f.Board.World, f.Cell(column, row + 1));
            var meter = Count(f.Host.World, () => f.Controller.currentGameState);
            f.Host.Drag(from, to);
            var bytes = meter.Stop();
            var left = false;
            for (var frame = 0; frame < 3000 && !(left && TurnBack()); frame++)
            {
                meter = Count(f.Host.World, () => f.Controller.currentGameState);
                f.Host.Step();
                bytes += meter.Stop();
                left |= f.Controller.currentGameState != GameState.ON_PLAYER_CHOOSE;
            }
            Assert.True(left && TurnBack(), $"the turn never came back: {f.Controller.currentGameState}, {pops.flying.Count} pops in flight");
            return bytes;
        }

        // Warmed up by two clowns clearing the board, a clown with a plain tile (a clown can go off that way in any
        // of the chains), then one with this partner.
        Swap(3, 3, ExplosiveType.RAINBOW);
        Swap(2, 2, ExplosiveType.NONE);
        Swap(1, 1, partner);
        // Past the first hint and blink of the idle board.
        f.Host.Step(900);

        (removed, arrived) = (0, 0);
        ForgetPieces();
        var allocated = Swap(5, 5, partner);

        Assert.True(removed >= 10, $"the clown took {removed} tiles");
        Assert.True(arrived >= 10, $"{arrived} pops reached their panels");
        AssertNothingAllocated(allocated);
    }
}
