using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Tests.Board;
using Orvani.Lunaveils.Tests.Specials;

namespace Orvani.Lunaveils.Tests.Level.Soak;

/// <summary>
/// What every turn does with its tiles allocates nothing: a tile taken again from its pool for a refill (also the
/// first time for the tiles the level file placed), tiles handed back to their pool, and many tiles running their kept
/// sequences at once.
/// </summary>
[Collection(AllocationCollection.Name)]
public class TurnAllocationTests : AllocationCountTest
{
    /// <summary>
    /// A tile of the board built from the level file leaves the board and its object comes straight back from the pool
    /// (the last copy returned is the first taken) as another kind, as a refill takes it.
    /// </summary>
    [Fact]
    public void A_tile_the_level_file_placed_takes_no_new_record_for_its_next_life()
    {
        using var f = new BoardFixture(FixtureLevels.Build(["BGYRB", "GYRBG", "RRGRY", "YBYGB", "BGBYG"], goals: "{\"TileRed\":30}"));
        var spawner = f.Context.Resolve<TileSpawnerSystem>();
        var board = f.Board;
        var cell = f.Cell(2, 2);
        var placed = cell.tile ?? throw new InvalidOperationException("no tile placed");
        var fromFile = placed.tileEntityData ?? throw new InvalidOperationException("no record placed");
        var kind = f.Registry.GetData<TileData>("TileBlue") ?? throw new InvalidOperationException("no blue tiles");
        var (fileColumn, fileRow, fileKind) = (fromFile.col, fromFile.row, fromFile.TileData);
        cell.SetTile(null);
        board.DestroyTile(placed);

        var meter = Count(f.Host.World);
        var again = spawner.ReusingTileForTileData(kind);
        var allocated = meter.Stop();

        Assert.Same(placed, again);
        Assert.Same(kind, again.tileData);
        // The level file's record is left as it was.
        Assert.NotSame(fromFile, again.tileEntityData);
        Assert.Equal((fileColumn, fileRow, fileKind), (fromFile.col, fromFile.row, fromFile.TileData));
        AssertNothingAllocated(allocated);
    }

    /// <summary>
    /// Every free copy and then some (the pool grows while the board's tiles are out) taken at once, as a large
    /// cascade's refill takes them, each lands on the same cell and leaves it: a returned copy waits under its pool,
    /// not under the cell it left, so a cell never gathers the copies returned from it, and the pool has room for all
    /// its copies at once; neither child list grows in play.
    /// </summary>
    [Fact]
    public void Tiles_that_leave_a_cell_for_their_pool_wait_under_the_pool()
    {
        using var f = new BoardFixture(FixtureLevels.Build(["BGYRB", "GYRBG", "RRGRY", "YBYGB", "BGBYG"], goals: "{\"TileRed\":30}"));
        // Resolved once: a resolve allocates.
        var board = f.Board;
        var spawner = f.Context.Resolve<TileSpawnerSystem>();
        var pool = spawner.TilePool.GameObject;
        var kind = f.Registry.GetData<TileData>("TileBlue") ?? throw new InvalidOperationException("no blue tiles");
        var cells = board.Columns.SelectMany(column => column).ToList();
        var tiles = cells.Select(cell => cell.tile).OfType<Tile>().ToList();
        var copies = spawner.TilePool.GetPool(spawner.TemplateOf(kind)) ?? throw new InvalidOperationException("no tile pool");
        for (var i = copies.NumInactive + 40; i > 0; i--) tiles.Add(spawner.ReusingTileForTileData(kind));
        var cell = f.Cell(2, 2);

        var meter = Count(f.Host.World);
        foreach (var landed in cells)
        {
            if (landed.tile is not { } tile) continue;
            landed.SetTile(null);
            board.DestroyTile(tile);
        }
        for (var i = 0; i < tiles.Count; i++)
        {
            if (!tiles[i].GameObject.ActiveSelf) continue;
            cell.SetTile(tiles[i]);
            Assert.Same(cell.GameObject, tiles[i].GameObject.Parent);
            cell.SetTile(null);
            board.DestroyTile(tiles[i]);
        }
        var allocated = meter.Stop();

        AssertNothingAllocated(allocated);
        Assert.Equal(0, copies.NumActive);
        Assert.All(tiles, tile => Assert.Same(pool, tile.GameObject.Parent));
    }

    /// <summary>
    /// Every tile of a 9 x 9 board pops at once, each on the sequence it keeps: more sequences run together than the
    /// level has run before, and the runner's lists already have room for them.
    /// </summary>
    [Fact]
    public void A_whole_board_of_tiles_running_their_kept_sequences_at_once_allocates_nothing()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var tiles = f.Board.Board.Columns.SelectMany(column => column).Select(cell => cell.tile).OfType<Tile>().ToList();
        var runner = f.Board.World.Sequences;
        // Past the idle board's first hint and blink, and one pop.
        f.Host.Step(900);
        ElementPop.Play(tiles[0]);
        f.Host.Step(60);
        var idle = runner.RunningCount;

        var meter = Count(f.Host.World, () => f.Controller.currentGameState);
        foreach (var tile in tiles) ElementPop.Play(tile);
        var together = runner.RunningCount - idle;
        f.Host.Step(60);
        var allocated = meter.Stop();

        Assert.Equal(tiles.Count, together);
        Assert.Equal(idle, runner.RunningCount);
        AssertNothingAllocated(allocated);
    }
}
