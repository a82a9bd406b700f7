using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.Tests.Specials;

namespace Orvani.Lunaveils.Tests.Level.Soak;

/// <summary>
/// The special maker's seldom moments allocate nothing in play, even the first time in a level: a cascade group that
/// earns more specials than any group before it, and the specials owed while a clown fires, made when it has chosen
/// its targets. Counted on the test's own thread, right after the level's load.
/// </summary>
[Collection(AllocationCollection.Name)]
public class LeftoverAllocationTests : AllocationCountTest
{
    public enum Moment
    {
        /// <summary>Three rows of five in one group: three clowns from the first group of the level.</summary>
        ManySpecialsAtOnce,

        /// <summary>An owed stripe made after a clown has chosen its colour.</summary>
        OwedSpecialMade,
    }

    [Theory]
    [InlineData(Moment.ManySpecialsAtOnce)]
    [InlineData(Moment.OwedSpecialMade)]
    public void A_seldom_moment_of_the_special_maker_allocates_nothing_the_first_time(Moment moment)
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var allocated = moment switch
        {
            Moment.ManySpecialsAtOnce => ManySpecials(f),
            _ => OwedSpecial(f),
        };
        Assert.Equal(0, allocated);
    }

    private static long ManySpecials(SpecialsFixture f)
    {
        var group = new Solution(15);
        foreach (var line in new[] { 0, 2, 4 })
        {
            for (var column = 0; column < 5; column++) group.Add(f.TileAt(column, line)!);
        }
        var bombs = f.Bombs;
        // One clown first, as the level's first long match: the maker's own first run is not counted.
        var row = new Solution(5);
        for (var column = 0; column < 5; column++) row.Add(f.TileAt(column, 6)!);
        foreach (var record in bombs.GetBestExplosiveForSolution(row, null)) bombs.Recycle(record);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var records = bombs.GetBestExplosiveForSolution(group, null);
        var count = records.Count;
        var allRainbows = true;
        foreach (var record in records)
        {
            allRainbows &= record.explosiveType == ExplosiveType.RAINBOW && record.solution.Count == 5;
            bombs.Recycle(record);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(3, count);
        Assert.True(allRainbows, "each row of five makes one clown of its five tiles");
        return allocated;
    }

    private static long OwedSpecial(SpecialsFixture f)
    {
        var checker = f.Context.Resolve<SolutionCheckerSystem>();
        var chosen = f.TileAt(4, 4)!;
        var record = new SmartBomb { explosiveType = ExplosiveType.STRIPE };
        record.SetChosenTile(chosen);
        checker.pendingSmartBombList.Add(record);
        // The level's first stripe is made before the count: it may take its copy from the pool of specials.
        var other = new SmartBomb { explosiveType = ExplosiveType.STRIPE };
        other.SetChosenTile(f.TileAt(2, 2)!);
        checker.pendingSmartBombList.Add(other);
        checker.RecreatePendingSmartBomb();

        var owed = new SmartBomb { explosiveType = ExplosiveType.STRIPE };
        owed.SetChosenTile(f.TileAt(6, 6)!);
        checker.pendingSmartBombList.Add(owed);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var made = checker.RecreatePendingSmartBomb();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Single(made);
        Assert.Same(made[0], f.TileAt(6, 6));
        Assert.IsType<StripeExplosiveTile>(made[0]);
        return allocated;
    }
}
