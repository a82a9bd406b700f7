using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Tests.Board;
using Orvani.Lunaveils.Tests.Specials;
using static Orvani.Lunaveils.Tests.Board.Elements.ElementLevels;

namespace Orvani.Lunaveils.Tests.Level.Soak;

/// <summary>
/// Board elements and specials going off allocate nothing once one of their kind has gone off on the board: what the
/// first one grew or made is kept for the next. Only the frames from the hit until the board settles are counted, on
/// the test's own thread.
/// </summary>
[Collection(AllocationCollection.Name)]
public class ElementAllocationTests : AllocationCountTest
{
    /// <summary>
    /// What goes off, on a board made for it: a hoppler freed when its cake breaks (it leaves the board and its view is
    /// destroyed); the bottom tile of a column without a spawner removed again and again, so the tiles above fall
    /// through that cell one by one and each removed one goes back to its pool.
    /// </summary>
    public static TheoryData<string> Elements => new()
    {
        "hoppler freed",
        "column emptied through one cell",
    };

    [Theory]
    [MemberData(nameof(Elements))]
    public void An_element_going_off_allocates_nothing_once_one_has_gone_off(string element)
    {
        var allocated = element switch
        {
            "hoppler freed" => HopplerFreed(),
            _ => ColumnEmptied(),
        };
        AssertNothingAllocated(allocated);
    }

    /// <summary>Two hopplers on their cakes; the first one's cake is broken, then the second's is counted.</summary>
    private long HopplerFreed()
    {
        using var f = new BoardFixture(Build(["ooo", "ooo", "aoa"], specials: List(Special("Hoppler", 0, 2), Special("Hoppler", 2, 2)), goals: "{\"TileRed\":999}"));
        var hopplers = f.Pool.specialTiles.OfType<Hoppler>().ToList();
        Assert.Equal(2, hopplers.Count);
        f.Host.Step(60);
        long Free(int column)
        {
            var cake = f.Cell(column, 2).tile!;
            var meter = Count(f.Host.World);
            // A cake takes three hits, each one's pop played out before the next.
            for (var i = 0; i < 3; i++)
            {
                cake.Despawn(null, selfOnly: true, force: true, disappear: true, NeighbourDirection.SELF, null);
                f.Host.Step(60);
            }
            var bytes = meter.Stop();
            Assert.Equal("TileHoppler", f.Cell(column, 2).tile?.tileData?.dataName);
            return bytes;
        }

        Free(0);
        ForgetPieces();
        var allocated = Free(2);

        Assert.All(hopplers, hoppler => Assert.False(hoppler.alive));
        Assert.Empty(f.Pool.specialTiles.OfType<Hoppler>());
        return allocated;
    }

    /// <summary>
    /// A 9 x 9 board without spawners: its bottom-middle tile is removed once to warm the fall, then seven times more,
    /// each time the column above falling one cell.
    /// </summary>
    private long ColumnEmptied()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine, goals: "{\"TilePurple\":999}");
        var cell = f.Cell(4, 8);
        var removed = new List<Tile>(8);
        long Remove()
        {
            var tile = cell.tile!;
            var meter = Count(f.Host.World, () => f.Controller.currentGameState);
            tile.Despawn(null, selfOnly: true, force: false, disappear: true, NeighbourDirection.SELF, null);
            var bytes = meter.Stop();
            // Until the removed tile has gone back to its pool and the one above has landed.
            bytes += CountFrames(f.Host, () => !tile.GameObject.ActiveSelf && cell.tile is { } landed && ReferenceEquals(cell.targetTile, landed) && landed.IsGrounded, 600, "the fall");
            Assert.NotSame(tile, cell.tile);
            removed.Add(tile);
            return bytes;
        }

        Remove();
        ForgetPieces();
        var allocated = 0L;
        for (var i = 0; i < 7; i++) allocated += Remove();

        Assert.Equal(8, removed.Count(tile => !tile.GameObject.ActiveSelf));
        // Parked under their pool, not under the cell they left.
        Assert.DoesNotContain(cell.GameObject.Children, child => child.GetComponent<Tile>() is not null && !child.ActiveSelf);
        return allocated;
    }
}
