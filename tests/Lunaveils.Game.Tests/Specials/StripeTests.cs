/*
 * Sets off stripe specials, alone or swapped with another special, and checks which cells they
 * clear, how many projectiles fly and that the turn is handed back once. A test places specials
 * through SpecialsFixture, starts recording hits, triggers the blast and then lets RunExplosions
 * play it out. Recording has to start before the trigger, or early removals are missed. Cells
 * reduces the recorded hits to a set of coordinates, which is compared with lines built by Row and
 * Column. Projectiles are looked up in the board's world right after the trigger, before the
 * explosions run.
 */
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Specials;

namespace Orvani.Lunaveils.Tests.Specials;

public class StripeTests
{
    /// <summary>
    /// The set folds repeated hits on a cell into one, so a caller that cares about double hits
    /// must also compare hits.Count. The excluded tile is matched by reference, not by position.
    /// </summary>
    private static HashSet<(int, int)> Cells(IEnumerable<(int Column, int Row, double Time, Tile Tile)> hits, Tile? except = null)
        => hits.Where(h => !ReferenceEquals(h.Tile, except)).Select(h => (h.Column, h.Row)).ToHashSet();

    /// <summary>
    /// The default of nine matches the NineByNine board: Row(4) yields (0, 4) to (8, 4).
    /// </summary>
    private static IEnumerable<(int, int)> Row(int row, int columns = 9) => Enumerable.Range(0, columns).Select(c => (c, row));

    private static IEnumerable<(int, int)> Column(int column, int rows = 9) => Enumerable.Range(0, rows).Select(r => (column, r));

    [Theory]
    [InlineData(StripeDirection.HORIZONTAL, 0, 4)]
    [InlineData(StripeDirection.HORIZONTAL, 4, 4)]
    [InlineData(StripeDirection.VERTICAL, 3, 8)]
    public void A_stripe_sends_two_projectiles_along_its_line_that_clear_it_to_both_edges_once(StripeDirection direction, int column, int row)
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var stripe = f.Place(column, row, ExplosiveType.STRIPE, direction);
        var hits = f.RecordHits();

        f.SetOff(stripe);
        // ToList fixes the selection now; a lazy query would be evaluated again after the run,
        // when the projectiles' state has changed.
        var projectiles = f.Board.World.FindAll<StripeBombRadius>().Where(p => p.isExploded).ToList();
        Assert.True(f.RunExplosions());

        Assert.Equal(2, projectiles.Count);
        var line = (direction == StripeDirection.HORIZONTAL ? Row(row) : Column(column)).Where(c => c != (column, row)).ToHashSet();
        Assert.Equal(line, Cells(hits, stripe));
        // On a line of nine there must be nine hits: eight different cells and one for the stripe
        // itself. A cell hit twice would raise hits.Count but not the set.
        Assert.Equal(hits.Count - 1, Cells(hits, stripe).Count);
        // The special's own cell is the second projectile's exception: every cell of the line is in one hit list, the own cell in both.
        var own = f.Cell(column, row);
        Assert.All(projectiles, p => Assert.Contains(own, p.despawnedGridTile));
        // With eight other cells the two lists hold 8 + 2 = 10 entries, as the own cell counts
        // once in each.
        Assert.Equal(line.Count + 2, projectiles.Sum(p => p.despawnedGridTile.Count));
        Assert.Equal(1, f.TurnLoop.handBackCount);
    }

    [Fact]
    public void A_stripe_on_the_left_edge_loses_its_left_projectile_at_once_and_clears_the_row_with_the_right_one()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var stripe = f.Place(0, 4, ExplosiveType.STRIPE, StripeDirection.HORIZONTAL);

        f.SetOff(stripe);
        var projectiles = f.Board.World.FindAll<StripeBombRadius>().Where(p => p.isExploded).ToList();
        // Direction is read from reservedVelocity, and Single also proves that just one projectile
        // is headed left.
        var left = projectiles.Single(p => p.reservedVelocity.X < 0);
        f.Host.Step(6);

        Assert.True(left.reachEndOfBoard);
        // The left projectile has no cells to cross from column 0, so after six steps the right
        // one alone is still running.
        Assert.Equal(1, f.Running);
    }

    [Fact]
    public void A_stripe_crossed_by_a_horizontal_line_turns_upright_and_clears_its_column()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var first = f.Place(1, 4, ExplosiveType.STRIPE, StripeDirection.HORIZONTAL);
        // It starts horizontal in the same row as the first, so column 6 can be cleared only if
        // the hit turns it.
        var crossed = (StripeExplosiveTile)f.Place(6, 4, ExplosiveType.STRIPE, StripeDirection.HORIZONTAL);
        var hits = f.RecordHits();

        f.SetOff(first);
        Assert.True(f.RunExplosions());

        Assert.Equal(StripeDirection.VERTICAL, crossed.stripeDirection);
        // No tile is excluded here, so both stripes' own cells must be among the hits for row 4 to
        // be complete.
        var cleared = Cells(hits);
        Assert.Superset(Row(4).ToHashSet(), cleared);
        Assert.Superset(Column(6).ToHashSet(), cleared);
        Assert.Equal(1, f.TurnLoop.handBackCount);
    }

    [Fact]
    public void Two_stripes_swapped_clear_the_full_row_and_column_through_the_first_and_the_second_never_goes_off_itself()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var first = f.Place(4, 4, ExplosiveType.STRIPE, StripeDirection.VERTICAL);
        var second = f.Place(5, 4, ExplosiveType.STRIPE, StripeDirection.VERTICAL);
        var hits = f.RecordHits();

        f.Bombs.ExecuteExplosiveCombo(first, second);
        // Two projectiles for the row and two for the column, all launched by the one combo call.
        Assert.Equal(4, f.Board.World.FindAll<StripeBombRadius>().Count(p => p.isExploded));
        Assert.True(f.RunExplosions());

        // The second stripe leaves with the cross, so its own cell shows no removal of its own.
        var cleared = Cells(hits);
        Assert.Superset(Row(4).Where(c => c != (5, 4)).ToHashSet(), cleared);
        Assert.Superset(Column(4).ToHashSet(), cleared);
        // The second stripe is vertical, so going off by itself would have cleared column 5. A hit
        // there outside row 4 would give it away.
        Assert.DoesNotContain(cleared, c => c.Item1 == 5 && c.Item2 != 4);
        Assert.True(second.isExploded);
        Assert.False(second.IsAlive);
        Assert.Equal(1, f.TurnLoop.handBackCount);
    }

    /// <summary>
    /// The last number is two projectiles for each swept line that lies on the board. In the middle
    /// that is (3 + 3) * 2 = 12, at the left edge (3 + 2) * 2 = 10, and in the corner (2 + 2) * 2 =
    /// 8.
    /// </summary>
    public static TheoryData<string, int, int, int> Sweeps() => new()
    {
        { "middle", 4, 4, 12 },
        { "left edge", 0, 4, 10 },
        { "corner", 0, 0, 8 },
    };

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void A_stripe_swapped_with_an_area_special_sweeps_three_rows_then_three_columns_from_its_own_cell(string where, int column, int row, int projectiles)
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var stripe = f.Place(column, row, ExplosiveType.STRIPE, StripeDirection.HORIZONTAL);
        var area = f.Place(column + 1, row, ExplosiveType.AREA);
        var combos = new List<MatchThreeSignal.BombComboExecutedSignal>();
        using var _ = f.Context.Signals.Subscribe<MatchThreeSignal.BombComboExecutedSignal>(combos.Add);
        var hits = f.RecordHits();

        // The area special is the first of the pair: the stripe still sweeps from where it stands.
        f.Bombs.ExecuteExplosiveCombo(area, stripe);
        // Counts active objects, so the column projectiles are included although they are still
        // waiting for their delay.
        Assert.Equal(projectiles, f.Board.World.FindAll<StripeBombRadius>().Count(p => p.IsActiveAndEnabledObject()));
        Assert.True(f.RunExplosions());

        // Lines off the board are dropped: row 0 gives -1, 0, 1 and keeps 0 and 1.
        var rows = Enumerable.Range(row - 1, 3).Where(r => r is >= 0 and < 9).ToArray();
        var columns = Enumerable.Range(column - 1, 3).Where(c => c is >= 0 and < 9).ToArray();
        var cleared = Cells(hits);
        // The area special's cell is added by hand, so the line checks do not depend on a recorded
        // hit for it.
        cleared.Add((column + 1, row));
        foreach (var r in rows) Assert.Superset(Row(r).ToHashSet(), cleared);
        foreach (var c in columns) Assert.Superset(Column(c).ToHashSet(), cleared);
        // The columns start a pause and a second announcement after the rows.
        var firstRowHit = hits.Where(h => rows.Contains(h.Row) && !columns.Contains(h.Column)).Min(h => h.Time);
        var firstColumnHit = hits.Where(h => columns.Contains(h.Column) && !rows.Contains(h.Row)).Min(h => h.Time);
        var s = f.SpecialSetting;
        Assert.True(firstColumnHit - firstRowHit >= s.stripeAreaComboDelay + s.stripeAreaComboInitialDelay, where);
        // One signal for the rows and one for the columns, both naming the stripe's cell even
        // though the area special was passed first.
        Assert.Equal(2, combos.Count);
        Assert.All(combos, c => Assert.Same(f.Cell(column, row), c.grid));
        Assert.True(area.isExploded);
        Assert.Equal(1, f.TurnLoop.handBackCount);
    }

    [Fact]
    public void With_the_stripe_delay_off_the_projectiles_fly_in_the_frame_of_the_launch()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var stripe = f.Place(4, 4, ExplosiveType.STRIPE, StripeDirection.HORIZONTAL);
        // Guards the precondition: with the delay on, the check below would be about another case.
        Assert.False(f.SpecialSetting.stripeEnableDelay);

        f.SetOff(stripe);

        // No frame is stepped after SetOff, so the velocity must have been set during the launch
        // itself.
        Assert.All(f.Board.World.FindAll<StripeBombRadius>().Where(p => p.isExploded), p => Assert.NotEqual(0f, p.velocity.X));
    }
}

/// <summary>
/// Asks whether the object is active in the hierarchy, so it also finds projectiles that are
/// launched but not yet moving, where a check on velocity would miss them.
/// </summary>
internal static class ProjectileQueries
{
    /// <summary>Out of its pool (active) and flying or about to fly.</summary>
    public static bool IsActiveAndEnabledObject(this StripeBombRadius projectile) => projectile.GameObject.ActiveInHierarchy;
}
