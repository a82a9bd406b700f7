/*
 * Checks how area explosions spread over a headless 9-wide board and when they give the board back
 * to the turn loop. A typical test builds a SpecialsFixture, places a special, starts recording
 * hits, sets the special off and steps the game until the explosions end. Recording has to start
 * before the special goes off, or the first hits are missed. The recorded hits are then grouped by
 * game time into rings and compared with cell sets computed independently by Diamond. The settle
 * tests in the second class look at the final state of a refilling board instead of the timing.
 */
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Specials;

namespace Orvani.Lunaveils.Tests.Specials;

public class ExplosionTests
{
    /// <summary>
    /// One step at 60 frames a second plus a sliver for rounding. A pause can only end on a step,
    /// so it may overrun its delay by up to this much, and the upper time bounds below allow for
    /// it.
    /// </summary>
    private const double Frame = 1.0 / 60.0 + 1e-6;

    /// <summary>The hits grouped by game time, earliest first, as rings of (column, row).</summary>
    private static List<HashSet<(int, int)>> Rings(IEnumerable<(int Column, int Row, double Time, Tile Tile)> hits)
        => hits.GroupBy(h => Math.Round(h.Time, 4)).OrderBy(g => g.Key).Select(g => g.Select(h => (h.Column, h.Row)).ToHashSet()).ToList();

    /// <summary>
    /// Computes expected cells without the game's own code: those whose step distance from the
    /// centre lies between from and to, cut by a square of the given half-width and by the board
    /// edges. Around (4, 4) with distances 1 to 3 and square 3 it gives 4 + 8 + 12 = 24 cells;
    /// around (0, 0) distance 1 gives only 2.
    /// </summary>
    private static HashSet<(int, int)> Diamond(int column, int row, int from, int to, int square, int columns = 9, int rows = 9)
    {
        var set = new HashSet<(int, int)>();
        for (var c = column - square; c <= column + square; c++)
        for (var r = row - square; r <= row + square; r++)
        {
            // Distance in horizontal plus vertical steps, so a diagonal neighbour is 2 away, not
            // 1.
            var d = Math.Abs(c - column) + Math.Abs(r - row);
            if (c >= 0 && r >= 0 && c < columns && r < rows && d >= from && d <= to) set.Add((c, r));
        }
        return set;
    }

    /// <summary>Range 3 reaches 7 steps, but its square's corners are only 6 away: the seventh ring is empty and still pauses.</summary>
    [Theory]
    [InlineData(1, 4, 1, 1)]
    [InlineData(2, 20, 3, 3)]
    [InlineData(3, 48, 6, 7)]
    public void The_plain_explosion_reaches_the_square_of_its_range_cut_by_its_diamond_ring_by_ring_with_a_pause_after_each(int range, int cells, int rings, int pauses)
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var special = (ExplosiveTile)f.PlaceKind(4, 4, f.CustomSpecial("Range" + range, range));
        // Recording starts before the special is set off, and the start time is read before it
        // too, so that neither the first ring nor the first pause is lost.
        var hits = f.RecordHits();
        var start = f.Board.World.Time.Time;

        f.SetOff(special);
        Assert.True(f.RunExplosions());
        var end = f.Board.World.Time.Time;

        // The special's own hit is left out because it belongs to no ring; kept in, it could add a
        // cell to a ring or form a group of its own and shift the indices below.
        var byRing = Rings(hits.Where(h => !ReferenceEquals(h.Tile, special)));
        // For range 2 the 5 by 5 square has 24 cells besides the centre, and the cut at 3 steps
        // drops its four corners at distance 4, leaving 20. For range 3 the cut at 7 steps drops
        // nothing, so 7 × 7 − 1 = 48 remain.
        Assert.Equal(cells, byRing.Sum(r => r.Count));
        Assert.Equal(rings, byRing.Count);
        // Index 0 holds distance 1, as the centre is not a ring. The range is passed as the
        // square, so for range 3 the ring at distance 4 has 12 cells instead of the 16 of an uncut
        // one.
        for (var i = 0; i < rings; i++) Assert.Equal(Diamond(4, 4, i + 1, i + 1, range), byRing[i]);
        var ringTimes = hits.Where(h => !ReferenceEquals(h.Tile, special)).Select(h => h.Time).Distinct().Order().ToArray();
        var delay = f.Setting.explodeDelay;
        // The lower bound shows that no ring comes early, the upper one that it comes on the first
        // step after its delay.
        for (var i = 1; i < ringTimes.Length; i++) Assert.InRange(ringTimes[i] - ringTimes[i - 1], delay - 1e-6, delay + Frame);
        // The total counts pauses, not rings: for range 3 it must span 7 delays though only 6
        // rings have hits. Overruns add up, hence one frame for each pause and one more for the
        // end.
        Assert.InRange(end - start, pauses * delay - 1e-6, pauses * (delay + Frame) + Frame);
        Assert.Equal(1, f.TurnLoop.handBackCount);
    }

    /// <summary>
    /// Ring sizes follow from the geometry: away from the edges the ring at distance d has 4d
    /// cells, while from a corner only d + 1 are on the board. Two area specials reach one ring
    /// further, and from (4, 4) that fourth ring of 16 still just fits a 9 by 9 board.
    /// </summary>
    public static TheoryData<string, int, int, bool, int[]> Areas() => new()
    {
        { "middle of the board", 4, 4, false, [4, 8, 12] },
        { "corner", 0, 0, false, [2, 3, 4] },
        { "two area specials", 4, 4, true, [4, 8, 12, 16] },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void The_area_special_clears_its_diamond_ring_by_ring_and_never_its_own_cell(string where, int column, int row, bool doubled, int[] ringSizes)
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var area = f.Place(column, row, ExplosiveType.AREA);
        // Placed directly to the right, so the partner's cell falls in the first ring.
        var partner = doubled ? f.Place(column + 1, row, ExplosiveType.AREA) : null;
        var combos = new List<MatchThreeSignal.BombComboExecutedSignal>();
        using var _ = f.Context.Signals.Subscribe<MatchThreeSignal.BombComboExecutedSignal>(combos.Add);
        var hits = f.RecordHits();

        f.SetOff(area, partner);
        Assert.True(f.RunExplosions());

        // The reach comes from the settings while the ring sizes are fixed in the table, so
        // changing either setting means updating the table as well.
        var reach = doubled ? f.SpecialSetting.doubleAreaBombRange : f.SpecialSetting.areaBombRange;
        var rings = Rings(hits.Where(h => !ReferenceEquals(h.Tile, area)));
        if (partner is not null)
        {
            // The partner goes with the larger area instead of exploding itself; its cell is hit empty.
            Assert.False(partner.IsAlive);
            Assert.DoesNotContain(hits, h => ReferenceEquals(h.Tile, partner));
            // The first ring is expected to have 4 cells including the partner's, so that cell is
            // put in by hand. As the ring is a set, adding it cannot count it twice.
            rings[0].Add((column + 1, row));
            Assert.Single(combos);
        }
        Assert.True(ringSizes.SequenceEqual(rings.Select(r => r.Count)), where);
        for (var i = 0; i < rings.Count; i++) Assert.Equal(Diamond(column, row, i + 1, i + 1, reach), rings[i]);
        // A hit on the centre is allowed only if it is the special's own; a hit on any other tile
        // there would mean that the explosion struck its own cell.
        Assert.DoesNotContain(hits, h => (h.Column, h.Row) == (column, row) && !ReferenceEquals(h.Tile, area));
        Assert.Equal(1, f.TurnLoop.handBackCount);
    }

    [Fact]
    public void Holes_in_the_board_are_absent_from_the_rings_but_every_ring_still_pauses()
    {
        // The dots are holes: column 4 in row 2 and columns 3 to 5 in row 3. The board has only 7
        // rows, so the explosion is cut at the bottom as well.
        using var f = new SpecialsFixture(["RRBRGYRBG", "GYRBGYRBG", "RBGY.BGYR", "GYR...RBG", "RBGYRBGYR", "GYRBGYRBG", "RBGYRBGYR"]);
        var area = f.Place(4, 4, ExplosiveType.AREA);
        var hits = f.RecordHits();
        var start = f.Board.World.Time.Time;

        f.SetOff(area);
        Assert.True(f.RunExplosions());

        var holes = new[] { (4, 2), (3, 3), (4, 3), (5, 3) };
        Assert.DoesNotContain(hits, h => holes.Contains((h.Column, h.Row)));
        // Of the 24 cells within 3 steps, (4, 7) lies below the last row and four are holes, so 19
        // are expected.
        var expected = Diamond(4, 4, 1, 3, 3, 9, 7);
        expected.ExceptWith(holes);
        Assert.Equal(expected, hits.Where(h => !ReferenceEquals(h.Tile, area)).Select(h => (h.Column, h.Row)).ToHashSet());
        Assert.InRange(f.Board.World.Time.Time - start, 3 * f.Setting.explodeDelay - 1e-6, 3 * (f.Setting.explodeDelay + Frame) + Frame);
    }

    [Fact]
    public void A_special_inside_the_diamond_goes_off_when_its_ring_is_reached_and_the_board_resumes_once_after_the_last()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var area = f.Place(4, 4, ExplosiveType.AREA);
        var stripe = (StripeExplosiveTile)f.Place(4, 6, ExplosiveType.STRIPE, StripeDirection.HORIZONTAL);
        var hits = f.RecordHits();
        var states = new List<(GameState State, int Running)>();
        // The number of running explosions is noted at the moment of the signal, since by the time
        // of the assertions it would be zero anyway.
        using var _ = f.Context.Signals.Subscribe<GameStateSignal>(s => states.Add((s.state, f.Running)));

        f.SetOff(area);
        f.Host.Step(2);
        // Two steps in, the second ring has not been reached, so a stripe that is gone already
        // would have been set off with the area special and not by its ring.
        Assert.True(stripe.IsAlive);
        Assert.True(f.RunExplosions());

        var ring2 = hits.First(h => (h.Column, h.Row) == (4, 6)).Time;
        // The stripe at (4, 6) is two steps from the centre, so its first hit must coincide with
        // the earliest hit at distance 2.
        Assert.Equal(ring2, hits.Where(h => Math.Abs(h.Column - 4) + Math.Abs(h.Row - 4) == 2).Min(h => h.Time), 6);
        // The stripe's row goes too, to both edges.
        for (var c = 0; c < 9; c++) Assert.Contains(hits, h => (h.Column, h.Row) == (c, 6));
        Assert.Equal(1, f.TurnLoop.handBackCount);
        // Single also fails if the animation state is announced twice; the zero shows that both
        // explosions had ended by then.
        Assert.Equal((GameState.ON_ANIMATION, 0), states.Single(s => s.State == GameState.ON_ANIMATION));
    }

    [Fact]
    public void Two_explosions_started_together_hand_the_board_back_only_when_the_later_ends()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var quick = (ExplosiveTile)f.PlaceKind(1, 1, f.CustomSpecial("Quick", 1));
        var slow = f.Place(6, 6, ExplosiveType.AREA);
        // Minus one means not handed back yet.
        var handBackAt = -1;
        var frames = 0;
        using var _ = f.Context.Signals.Subscribe<GameStateSignal>(s =>
        {
            // The signal arrives inside a step, before the loop has counted that step, hence the
            // plus one.
            if (s.state == GameState.ON_ANIMATION) handBackAt = frames + 1;
        });

        f.SetOff(quick);
        f.SetOff(slow);
        // The cap keeps a never-ending explosion from hanging the test; the check on the hand-back
        // frame then fails instead.
        while (f.Running > 0 && frames < 500)
        {
            f.Host.Step();
            frames++;
            // With one explosion left, the end of the first must not have handed the board back.
            if (f.Running == 1) Assert.Equal(-1, handBackAt);
        }

        Assert.Equal(frames, handBackAt);
        Assert.Equal(1, f.TurnLoop.handBackCount);
    }

    [Fact]
    public void A_special_under_a_decoration_loses_it_and_stays_and_a_fresh_special_is_spared()
    {
        using var f = new SpecialsFixture(["RRBRGYRBG", "GYRBGYRBG", "RBGYRBGYR", "GYRIGYRBG", "RBGYRBGYR", "GYRBGYRBG", "RBGYRBGYR"]);
        var area = f.Place(3, 4, ExplosiveType.AREA);
        // The cell is kept so that it can be checked later that the very same tile still sits in
        // it.
        var decoratedCell = f.Cell(3, 3);
        var underIce = f.Place(3, 3, ExplosiveType.STRIPE);
        Assert.False(underIce.HasDecoration);
        var fresh = f.Place(5, 4, ExplosiveType.STRIPE);
        // This flag is what spares the tile: at two steps from the area special it lies within
        // reach and would otherwise go off.
        fresh.immortal = true;
        // The ice sits on the tile, so a special placed there afterwards takes a new layer.
        var ice = f.Board.Registry.GetData<TileDecorationData>("TileDecoIce")!;
        var layer = f.Board.World.Templates.Instantiate(ice.dataPrefab ?? BoardTemplates.TILE_DECORATION, underIce.GameObject, f.Context);
        underIce.AddDecoration(layer.GetComponent<TileDecoration>()!, new Orvani.Lunaveils.Config.TileDecorationEntityData(ice, 1) { col = 3, row = 3 });

        f.SetOff(area);
        Assert.True(f.RunExplosions());

        Assert.Same(underIce, decoratedCell.tile);
        // The one hit is used up by the ice: the layer is gone, while the stripe beneath is
        // neither replaced nor exploded.
        Assert.False(underIce.HasDecoration);
        Assert.False(underIce.isExploded);
        Assert.Same(fresh, f.TileAt(5, 4));
        Assert.False(fresh.isExploded);
    }
}

/// <summary>
/// Runs a chain of specials on a board with spawners and checks the state it settles into: full
/// cells, and no pull still counted.
/// </summary>
public class ExplosionSettleTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void After_a_chain_on_a_board_that_refills_every_cell_is_full_again_and_no_pull_is_held(int seed)
    {
        using var f = new SpecialsFixture(["RRBRGYRBG", "GYRBGYRBG", "RBGYRBGYR", "GYRBGYRBG", "RBGYRBGYR", "GYRBGYRBG", "RBGYRBGYR"], spawners: true);
        // The seed only moves the stripes and feeds no random source here: with 2 they lie at (3,
        // 2), (3, 5) and (5, 4). The first two share a column, so the one set off reaches the
        // other.
        var stripe = f.Place(1 + seed, 2, ExplosiveType.STRIPE, StripeDirection.VERTICAL);
        f.Place(1 + seed, 5, ExplosiveType.STRIPE, StripeDirection.VERTICAL);
        f.Place(6, 4, ExplosiveType.AREA);
        f.Place(7 - seed, 4, ExplosiveType.STRIPE, StripeDirection.VERTICAL);

        f.SetOff(stripe);
        Assert.True(f.RunExplosions());
        // The end of the explosions is not enough, as tiles are still falling in; both the settled
        // pool and the return to the player's choice are awaited before cells are inspected.
        Assert.True(f.Host.StepUntil(() => f.Board.Pool.IsSettled && f.Controller.currentGameState == GameState.ON_PLAYER_CHOOSE, 3000));

        // A pull that is taken but not released would leave this total above zero even on a full
        // board.
        Assert.Equal(0, f.Board.BookKeeping.totalPullStack);
        Assert.All(f.Board.Board.Columns.SelectMany(c => c), cell => Assert.True(cell.HasTile(), $"{cell} is empty"));
        Assert.True(f.TurnLoop.handBackCount >= 1);
    }
}
