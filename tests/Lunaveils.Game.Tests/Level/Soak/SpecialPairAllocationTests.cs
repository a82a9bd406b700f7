using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Tests.Specials;

namespace Orvani.Lunaveils.Tests.Level.Soak;

/// <summary>
/// Two specials swapped together allocate nothing from the swap to the end of their last explosion, once the same pair
/// has gone off twice on the board (with the refills and cascades after), so the level's pools and kept lists have
/// held such a combination once. Every colour is a goal, so each tile taken pops and flies to its panel. Each kind is
/// swapped with each, both ways round where the moved one decides (the stripe's sweep with an area special is centred
/// on the stripe, a flying special carries the other).
/// </summary>
[Collection(AllocationCollection.Name)]
public class SpecialPairAllocationTests : AllocationCountTest
{
    [ReleaseTheory]
    [InlineData(ExplosiveType.STRIPE, StripeDirection.HORIZONTAL, ExplosiveType.STRIPE)]
    [InlineData(ExplosiveType.STRIPE, StripeDirection.HORIZONTAL, ExplosiveType.AREA)]
    [InlineData(ExplosiveType.AREA, StripeDirection.VERTICAL, ExplosiveType.STRIPE)]
    [InlineData(ExplosiveType.AREA, StripeDirection.HORIZONTAL, ExplosiveType.AREA)]
    [InlineData(ExplosiveType.FLYING, StripeDirection.VERTICAL, ExplosiveType.STRIPE)]
    [InlineData(ExplosiveType.STRIPE, StripeDirection.HORIZONTAL, ExplosiveType.FLYING)]
    [InlineData(ExplosiveType.FLYING, StripeDirection.HORIZONTAL, ExplosiveType.AREA)]
    [InlineData(ExplosiveType.FLYING, StripeDirection.HORIZONTAL, ExplosiveType.FLYING)]
    public void Two_specials_swapped_together_allocate_nothing_once_warmed_up(ExplosiveType moved, StripeDirection line, ExplosiveType partner)
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine, spawners: true, goals: "{\"TileRed\":900,\"TileGreen\":900,\"TileBlue\":900,\"TileYellow\":900}");
        // Resolved and made once: a resolve or a lambda made per swap would be counted with it.
        var controller = f.Controller;
        var running = f.Shared.activeExplosionRadii;
        var world = f.Board.World;
        Func<bool> moving = () => controller.currentGameState != GameState.ON_PLAYER_CHOOSE;
        Func<bool> choosing = () => controller.currentGameState == GameState.ON_PLAYER_CHOOSE;
        Func<bool> exploding = () => running.Count > 0;
        Func<bool> exploded = () => running.Count == 0;
        Func<object?> state = () => controller.currentGameState;
        var removed = 0;
        using var counting = f.Context.Signals.Subscribe<MatchThreeSignal.TileDespawnedSignal>(_ => removed++);
        // The move reports its pair once it has set them off together.
        var pair = AnalyticsUtility.GetBombComboType(moved, partner);
        var combined = 0;
        using var reported = f.Context.Signals.Subscribe<MatchThreeSignal.BombDespawnedSignal>(s => combined += s.bombType == pair ? 1 : 0);
        long Swap(int column, int row)
        {
            f.Place(column, row, moved, line);
            f.Place(column + 1, row, partner, line);
            var pairs = combined;
            var (from, to) = (HeadlessPlay.OnScreen(world, f.Cell(column, row)), HeadlessPlay.OnScreen(world, f.Cell(column + 1, row)));
            var count = Count(world, state);
            f.Host.Drag(from, to);
            var started = f.Host.StepUntil(moving, 120) && f.Host.StepUntil(exploding, 120);
            var ended = f.Host.StepUntil(exploded, 3000);
            var bytes = count.Stop();
            Assert.True(started && ended, "the pair never went off, or its explosions never ended");
            Assert.True(f.Host.StepUntil(choosing, 3000), "the turn never came back");
            Assert.Equal(pairs + 1, combined);
            return bytes;
        }

        Swap(3, 3);
        Swap(2, 5);
        removed = 0;
        ForgetPieces();
        var allocated = Swap(4, 6);

        Assert.True(removed >= 9, $"the pair took {removed} tiles");
        AssertNothingAllocated(allocated);
    }
}
