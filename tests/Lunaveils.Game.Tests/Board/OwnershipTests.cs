/*
 * Cuts short things that borrow from the board, such as a popping or flying tile, a running
 * explosion or a clover absorption, and checks that what was borrowed is returned. Each of those
 * tests starts the owner, confirms the loan in the pull counts, the game state or the expected
 * tile count, and then interrupts it or lets it end. A loan left open would keep cells from
 * pulling or the board from settling. The last test checks the bookkeeping of two tiles swapped in
 * place.
 */
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.Tests.Specials;
using static Orvani.Lunaveils.Tests.Board.Elements.ElementLevels;

namespace Orvani.Lunaveils.Tests.Board;

/// <summary>
/// Whatever ends the owner of a hold on a cell's pull, of a running explosion or of an extra expected tile, the board
/// gets it back and settles again.
/// </summary>
public class OwnershipTests
{
    [Theory]
    [InlineData("its animation is installed again")]
    [InlineData("it is taken back to its pool")]
    public void A_framed_tile_popping_when_its_pop_is_cut_short_leaves_its_cell_free(string interruption)
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var tile = f.TileAt(2, 2)!;
        // The case concerns tiles that pop by a frame animation, so the test first makes sure it
        // has one.
        Assert.True(tile.IsUseFrame);
        f.Board.Remove(2, 2);
        // While it pops, the tile holds the cell it is leaving, so that nothing falls in too
        // early.
        Assert.Equal(1, f.Cell(2, 2).pullStack);

        switch (interruption)
        {
            // A stripe crossed by another stripe's projectile while it goes off is turned and re-dressed.
            case "its animation is installed again": tile.tileFrameAnimator!.SetRuntimeAnimator(TileFrameAnimations.Get(tile.tileData!.frameAnimator)); break;
            case "it is taken back to its pool": f.Board.Board.DestroyTile(tile); break;
        }

        // The hold may end at once or within a few steps, but not later than 60; on failure the
        // message names whoever still holds the cell.
        Assert.True(f.Host.StepUntil(() => f.Cell(2, 2).pullStack == 0, 60), $"the cell is still held by {f.Cell(2, 2).DescribeHolders()}");
        Assert.Equal(0, f.Board.BookKeeping.totalPullStack);
    }

    [Fact]
    public void A_pop_that_starts_again_in_a_new_animation_still_removes_the_tile()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var tile = f.TileAt(2, 2)!;
        f.Board.Remove(2, 2);
        // Three steps take the pop under way before its animation is replaced. The removal must
        // not depend on the first animation reaching its end.
        f.Host.Step(3);
        tile.tileFrameAnimator!.SetRuntimeAnimator(TileFrameAnimations.Get(tile.tileData!.frameAnimator));

        Assert.True(f.Host.StepUntil(() => !tile.GameObject.ActiveSelf, 60));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_gathered_tile_holds_the_cell_it_left_while_it_flies_and_lets_go_however_the_flight_ends(bool stopped)
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var flier = f.TileAt(2, 2)!;
        // The tile is told to gather into its neighbour before it is removed, so the removal
        // becomes a flight to (3, 2) instead of a pop on the spot.
        flier.Gather(f.TileAt(3, 2)!);
        f.Board.Remove(2, 2);
        Assert.Equal(1, f.Cell(2, 2).pullStack);

        // In the stopped case the flight never arrives, so the hold has to be released by the stop
        // itself and not by the landing.
        if (stopped) flier.StopAllSequences();

        Assert.True(f.Host.StepUntil(() => f.Cell(2, 2).pullStack == 0, 120));
        Assert.Equal(0, f.Board.BookKeeping.totalPullStack);
    }

    [Fact]
    public void An_explosion_taken_back_to_its_pool_before_its_end_hands_the_board_back()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var area = f.Place(4, 4, ExplosiveType.AREA);
        f.SetOff(area);
        var radius = f.Board.World.FindAll<AreaBombRadius>().Single(r => r.IsRunning);
        Assert.Equal(GameState.ON_EXPLODE, f.Controller.currentGameState);

        // Despawning the running object skips the normal end of the explosion. The running count
        // and the game state must be right at once, before the board takes another step.
        radius.dynamicPoolObject!.DespawnPoolObject();

        Assert.Equal(0, f.Running);
        Assert.Equal(GameState.ON_ANIMATION, f.Controller.currentGameState);
        // Only the pops of the tiles it hit still hold their cells, for a moment.
        Assert.True(f.Host.StepUntil(() => f.Board.BookKeeping.totalPullStack == 0, 60));
    }

    [Fact]
    public void A_clover_absorption_cut_short_gives_back_the_extra_expected_tile()
    {
        using var f = new BoardFixture(Build(["o", "o", "k"], specials: List(Special("CloverReceiver", 0, 2))));
        var receiver = f.Pool.specialTiles.OfType<CloverReceiver>().Single();
        var expected = f.Pool.expectedTileCount;
        receiver.TryToPullClover();
        // The absorption announces one more tile than the board had expected, and that extra must
        // be taken back if the absorption does not finish.
        Assert.Equal(expected + 1, f.Pool.expectedTileCount);

        receiver.StopAllSequences();

        Assert.False(receiver.isAbsorbing);
        Assert.Equal(expected, f.Pool.expectedTileCount);
    }

    [Fact]
    public void Tiles_swapped_in_place_are_what_their_new_cells_expect()
    {
        using var f = new BoardFixture(FixtureLevels.Build(["RB", "GY"]));
        var (red, blue) = (f.Cell(0, 0).tile!, f.Cell(1, 0).tile!);

        // As the reshuffle does: the two landed tiles leave the count, and landing in place brings them back.
        f.Pool.AddOnTiled(-2);
        Tile.SwapTilePosition(red, blue, warp: true);

        Assert.Same(blue, f.Cell(0, 0).tile);
        // A cell's target must change along with its tile; otherwise the cell would go on waiting
        // for the tile that was swapped away.
        Assert.Same(blue, f.Cell(0, 0).targetTile);
        Assert.Same(red, f.Cell(1, 0).targetTile);
        f.Context.Resolve<BoardInvariants>().CheckSettled();
    }
}
