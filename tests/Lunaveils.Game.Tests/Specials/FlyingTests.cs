/*
 * Checks the flying special: its hits on neighbouring cells, the number and targets of its
 * rockets, and what a rocket does on arrival. Launch sets the special off, alone or as a combo,
 * and steps only until its explosions have stopped running, so rockets can be inspected while
 * still on their way. The tests then usually call RunExplosions to let the rockets land and look
 * at the hits, the reserved targets and the hand-back count.
 */
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Specials;

namespace Orvani.Lunaveils.Tests.Specials;

public class FlyingTests
{
    /// <summary>
    /// Replaces the level's whole list of starting boosters, so it has to be called before the
    /// special goes off.
    /// </summary>
    private static void DoubleFlyingBooster(SpecialsFixture f)
        => f.Board.LoadData.initBoosters = [new BoosterData { boosterType = BoosterType.DOUBLE_FLYING }];

    /// <summary>Sets the flying special off (with its partner, as a swap would) and runs until its explosions have launched.</summary>
    private static List<FlyingBombRadius> Launch(SpecialsFixture f, ExplosiveTile flying, ExplosiveTile? partner)
    {
        if (partner is null) f.SetOff(flying);
        else f.Board.Checker.ExecuteExplosiveCombo(flying, partner);
        // Copied to a list before stepping, so the explosions and their rockets can still be read
        // after leaving the shared active list.
        var radii = f.Shared.activeExplosionRadii.OfType<FlyingBombRadius>().ToList();
        Assert.True(f.Host.StepUntil(() => radii.All(r => !r.IsRunning), 600));
        return radii;
    }

    /// <summary>
    /// Rockets per case: alone 1, with a stripe or an area special 1 carrying, with another flying special 2 for the
    /// carrier and 1 for the partner going off alone; the double-flying booster adds one wherever it applies.
    /// </summary>
    [Theory]
    [InlineData(ExplosiveType.NONE, false, 1)]
    [InlineData(ExplosiveType.NONE, true, 2)]
    [InlineData(ExplosiveType.STRIPE, false, 1)]
    [InlineData(ExplosiveType.STRIPE, true, 2)]
    [InlineData(ExplosiveType.AREA, false, 1)]
    [InlineData(ExplosiveType.FLYING, false, 3)]
    [InlineData(ExplosiveType.FLYING, true, 4)]
    public void It_launches_its_rockets_to_different_goal_cells(ExplosiveType partnerKind, bool booster, int rockets)
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        if (booster) DoubleFlyingBooster(f);
        var flying = f.Place(4, 4, ExplosiveType.FLYING);
        var partner = partnerKind == ExplosiveType.NONE ? null : f.Place(5, 4, partnerKind);

        var radii = Launch(f, flying, partner);

        // Two flying specials make two explosions, so the rockets are summed over both: 2 + 1 = 3.
        // The booster raises that total by one to 4, not by one for each special.
        Assert.Equal(rockets, radii.Sum(r => r.rockets.Count));
        var targets = radii.SelectMany(r => r.rockets).Select(r => r.importantGrid).ToList();
        // The null-conditional chain turns a rocket without a target into a failed comparison
        // instead of an exception.
        Assert.All(targets, t => Assert.Equal("TileRed", t?.tile?.tileData?.dataName));
        Assert.Equal(rockets, targets.Distinct().Count());
        Assert.True(f.RunExplosions());
        // Targets are reserved while rockets fly, which keeps two from choosing the same cell; a
        // reservation left behind would block that cell for later rockets.
        Assert.Empty(f.Shared.rocketTargets);
        Assert.Equal(1, f.TurnLoop.handBackCount);
    }

    [Fact]
    public void It_hits_its_existing_neighbours_and_a_plain_rocket_hits_its_target()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        // In column 0 there is no left neighbour, so three cells are expected instead of four.
        var flying = f.Place(0, 4, ExplosiveType.FLYING);
        var hits = f.RecordHits();

        var radius = Launch(f, flying, null).Single();
        var target = radius.rockets.Single().importantGrid!;
        // The tile is fetched before the rocket lands, because the cell no longer holds it
        // afterwards.
        var aimed = target.tile!;
        Assert.True(f.RunExplosions());

        var neighbours = hits.Where(h => h.Tile is not ExplosiveTile && !ReferenceEquals(h.Tile, aimed)).Select(h => (h.Column, h.Row)).ToHashSet();
        Assert.Equal(new HashSet<(int, int)> { (0, 3), (0, 5), (1, 4) }, neighbours);
        Assert.Contains(hits, h => ReferenceEquals(h.Tile, aimed));
    }

    [Fact]
    public void A_board_without_a_target_ends_the_rocket_at_once_and_the_neighbour_hits_still_happen()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var flying = f.Place(4, 4, ExplosiveType.FLYING);
        // Adding the full target amount meets every goal, so no cell is worth aiming at for a
        // goal's sake.
        foreach (var goal in f.Board.BookKeeping.goalProgresses) goal.AddProgress(goal.Target);
        // Every other tile is iced, the neighbours twice: none is a plain target, even after the neighbours' hits.
        var neighbours = new[] { (4, 3), (4, 5), (3, 4), (5, 4) };
        f.Board.Board.ExecuteActionOnAllTile(t =>
        {
            if (ReferenceEquals(t, flying)) return;
            f.Ice(t);
            if (neighbours.Contains((t.column, t.row))) f.Ice(t);
        });

        var radius = Launch(f, flying, null).Single();

        Assert.Null(radius.rockets.Single().importantGrid);
        // Checked straight after the launch, with no further run: a rocket without a target must
        // not keep an explosion alive.
        Assert.Equal(0, f.Running);
        // Two layers less one hit leaves one. The tile at (0, 0) started with one and keeps it,
        // which shows that nothing was hit beyond the neighbours.
        foreach (var (c, r) in neighbours) Assert.Single(f.TileAt(c, r)!.tileDecorations);
        Assert.Single(f.TileAt(0, 0)!.tileDecorations);
        Assert.Equal(1, f.TurnLoop.handBackCount);
    }

    [Theory]
    [InlineData(ExplosiveType.STRIPE)]
    [InlineData(ExplosiveType.AREA)]
    public void A_rocket_carrying_a_special_sets_it_off_at_its_target_and_not_where_it_lay(ExplosiveType carried)
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var flying = f.Place(4, 4, ExplosiveType.FLYING);
        var partner = f.Place(5, 4, carried, StripeDirection.HORIZONTAL);
        var hits = f.RecordHits();

        var rocket = Launch(f, flying, partner).Single().rockets.Single();
        var target = rocket.importantGrid!;
        Assert.Same(partner, rocket.reservedExplosiveData);
        Assert.True(f.RunExplosions(4000));

        // The partner travels with the rocket, so it must not be hit as a tile in the cell where
        // it lay.
        Assert.DoesNotContain(hits, h => ReferenceEquals(h.Tile, partner));
        if (carried == ExplosiveType.STRIPE)
        {
            // A horizontal stripe's line along the target's row.
            for (var c = 0; c < 9; c++) Assert.Contains(hits, h => (h.Column, h.Row) == (c, target.row));
        }
        else
        {
            Assert.Contains(hits, h => (h.Column, h.Row) == (target.column, target.row));
            // Only some hit at distance 1 is required, since the target is chosen by the game and
            // may lie at an edge, where the ring is incomplete.
            var ring = hits.Where(h => Math.Abs(h.Column - target.column) + Math.Abs(h.Row - target.row) == 1).ToList();
            Assert.NotEmpty(ring);
        }
        Assert.Equal(1, f.TurnLoop.handBackCount);
    }
}
