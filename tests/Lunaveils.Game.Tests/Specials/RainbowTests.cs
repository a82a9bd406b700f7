/*
 * Checks the rainbow special, also called the clown: alone, with a plain or special partner, and
 * paired with a second one. The tests set it off, fetch the active explosion through Running while
 * it is still listed, step until it ends and then compare its chosen targets with the board.
 * TilesOf supplies the expected tiles and has to be read before the explosion, or again afterwards
 * to see what remains. Further tests cover the colour pick on its own and the trail and line
 * effects.
 */
using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.Tests.Level;
using Orvani.Lunaveils.Level;

namespace Orvani.Lunaveils.Tests.Specials;

public class RainbowTests
{
    private static TileData Kind(SpecialsFixture f, string name) => f.Board.Registry.GetData<TileData>(name)!;

    /// <summary>Every tile on the board of that kind, column by column from the top.</summary>
    private static List<Tile> TilesOf(SpecialsFixture f, TileData kind)
    {
        // Tiles that cannot be matched are skipped, while decorated ones and specials carrying the
        // colour can appear. Callers that want only plain tiles filter the list themselves.
        var list = new List<Tile>();
        f.Board.Board.ExecuteActionOnAllGrid(cell =>
        {
            if (cell.tile is { IsMatchable: true } t && TileData.Equals(t.tileData, kind)) list.Add(t);
        });
        return list;
    }

    /// <summary>
    /// Has to be called after the special is set off and before the explosions are run, since
    /// finished ones leave the list. Single fails if there is none or more than one.
    /// </summary>
    private static RainbowRadius Running(SpecialsFixture f) => f.Shared.activeExplosionRadii.OfType<RainbowRadius>().Single();

    [Fact]
    public void Alone_it_takes_one_colour_of_the_board_and_every_tile_of_it_decorated_ones_losing_their_layer()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var rainbow = f.Place(4, 4, ExplosiveType.RAINBOW);
        var hits = f.RecordHits();

        f.SetOff(rainbow);
        var radius = Running(f);
        Assert.True(f.RunExplosions());

        var colour = radius.chosenColour!;
        // The pick is random, so the test accepts any of the four colours and derives the rest
        // from the one chosen.
        Assert.Contains(colour.dataName, new[] { "TileRed", "TileBlue", "TileGreen", "TileYellow" });
        Assert.NotEmpty(radius.targets);
        Assert.All(radius.targets, t => Assert.Equal(colour.dataName, t.tileData?.dataName));
        Assert.Empty(TilesOf(f, colour));
        Assert.Contains(hits, h => ReferenceEquals(h.Tile, rainbow));
        Assert.Null(f.Cell(4, 4).tile);
        Assert.Equal(1, f.TurnLoop.handBackCount);
    }

    /// <summary>
    /// Swapped up into the clown's place, the red lines up four on its row: the stripe that match earns is made on its
    /// chosen tile while the clown takes every other red.
    /// </summary>
    [Fact]
    public void A_special_the_swap_earns_while_a_clown_fires_is_made_once_the_clowns_targets_are_chosen()
    {
        string[] rows =
        [
            "GYRBGYRBG", "RRBRGYRBG", "GYRBGYRBG", "RBGYRBGYR", "GYRBGYRBG", "RBGYRBGYR", "GYRBGYRBG", "RBGYRBGYR", "GYRBGYRBG",
        ];
        using var f = new SpecialsFixture(rows);
        var red = Kind(f, "TileRed");
        f.Place(2, 1, ExplosiveType.RAINBOW);
        var spawned = new List<Tile>();
        f.Context.Signals.Subscribe<MatchThreeSignal.ExplosiveTileSpawnedSignal>(s => spawned.Add(s.tile));

        // The red at (2, 2) moves up to (2, 1), between the reds in columns 0, 1 and 3 of row 1,
        // while the clown goes down. One swap thus sets the clown off and earns a stripe.
        f.Host.Drag(HeadlessPlay.OnScreen(f.Board.World, f.Cell(2, 2)), HeadlessPlay.OnScreen(f.Board.World, f.Cell(2, 1)));
        // The explosion starts only after the swap has played, so steps are needed before there is
        // anything to run.
        Assert.True(f.Host.StepUntil(() => f.Running > 0, 120), "the clown never went off");
        Assert.True(f.RunExplosions());

        var made = Assert.Single(spawned.OfType<StripeExplosiveTile>());
        Assert.Equal(1, made.row);
        // The stripe may be made on any of the four matched reds, columns 0 to 3.
        Assert.InRange(made.column, 0, 3);
        Assert.True(made.IsAlive && ReferenceEquals(f.TileAt(made.column, made.row), made), "the stripe was not left on the board");
        Assert.Equal(red.dataName, made.tileColor?.dataName);
        // An entry left pending would be a special that was earned but never made.
        Assert.Empty(f.Context.Resolve<SolutionCheckerSystem>().pendingSmartBombList);
    }

    [Fact]
    public void With_a_plain_partner_it_takes_the_partners_colour_the_partner_and_decorated_tiles_included()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var rainbow = f.Place(4, 4, ExplosiveType.RAINBOW);
        var partner = f.TileAt(5, 4)!;
        // Another tile than the partner is iced, so the two cases stay apart.
        var iced = TilesOf(f, partner.tileData!).First(t => !ReferenceEquals(t, partner));
        f.Ice(iced);
        // Read after icing and before the special goes off. The comparison with the targets
        // includes their order, column by column.
        var expected = TilesOf(f, partner.tileData!);

        f.SetOff(rainbow, partner);
        var radius = Running(f);
        Assert.True(f.RunExplosions());

        Assert.Equal(expected, radius.targets);
        Assert.Contains(partner, radius.targets);
        Assert.Contains(iced, radius.targets);
        Assert.False(iced.HasDecoration);
        Assert.Same(iced, f.Cell(iced.column, iced.row).tile);
        // Just the iced tile is left: its hit took the layer, while the other tiles of the colour
        // went.
        Assert.Single(TilesOf(f, partner.tileData!));
    }

    [Fact]
    public void With_a_special_partner_the_undecorated_tiles_of_its_colour_become_that_special_and_go_off_one_by_one()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var red = Kind(f, "TileRed");
        var rainbow = f.Place(4, 4, ExplosiveType.RAINBOW);
        var stripe = f.Place(5, 4, ExplosiveType.STRIPE);
        // The stripe's colour is set by hand, as it decides which tiles the rainbow converts.
        stripe.SetColorTile(red);
        var iced = TilesOf(f, red)[0];
        f.Ice(iced);
        var keptRed = f.Place(8, 8, ExplosiveType.AREA);
        keptRed.SetColorTile(red);
        // Taken before the explosion, since these tiles are replaced by stripes during it.
        var plainReds = TilesOf(f, red).Where(t => !t.HasDecoration && !t.IsExplosive).ToList();
        var made = new List<MatchThreeSignal.BombSpawnedSignal>();
        using var _ = f.Context.Signals.Subscribe<MatchThreeSignal.BombSpawnedSignal>(made.Add);

        f.SetOff(rainbow, stripe);
        var radius = Running(f);
        Assert.True(f.RunExplosions(6000));

        Assert.Contains(stripe, radius.targets);
        Assert.DoesNotContain(iced, radius.targets);
        Assert.Contains(keptRed, radius.targets);
        // The two beyond the plain reds are the partner stripe and the area special of the same
        // colour; the iced red is not among them.
        Assert.Equal(plainReds.Count + 2, radius.targets.Count);
        // Every plain red became a clown-made stripe; the area special of that colour was not converted.
        Assert.Equal(plainReds.Count, made.Count(s => s.bombSource == AnalyticsConst.BombSource.CLOWN_WIZARD));
        Assert.True(keptRed.isExploded);
        // Nothing converted may stay behind unexploded, and the original specials must be gone as
        // well.
        Assert.DoesNotContain(f.Board.Board.Columns.SelectMany(c => c), c => c.tile is ExplosiveTile);
    }

    [Fact]
    public void A_special_the_players_own_match_owes_keeps_its_tile_and_is_made_before_the_colour_goes()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var red = Kind(f, "TileRed");
        // The swap brought the red at (2, 0) into a row of four reds, next to the clown.
        var swapped = f.PlaceKind(2, 0, red);
        var rainbow = f.Place(2, 1, ExplosiveType.RAINBOW);

        // The checker is called directly with both tiles, as though a swap had just ended, so the
        // match and the rainbow are resolved in one pass.
        Assert.True(f.Board.Checker.CheckSolution([rainbow], [swapped], false));
        // The stripe is owed but not yet made at this point; it appears only while the explosions
        // run.
        Assert.Single(f.Board.Checker.pendingSmartBombList);
        var radius = Running(f);
        Assert.True(f.RunExplosions());

        Assert.Contains(swapped, radius.targets);
        // The red was a target, yet its cell ends up holding the stripe: the owed special is
        // neither lost nor swept away with its colour.
        var made = Assert.IsAssignableFrom<StripeExplosiveTile>(f.TileAt(2, 0));
        Assert.Equal("TileRed", made.tileData?.dataName);
        Assert.Empty(f.Board.Checker.pendingSmartBombList);
        Assert.DoesNotContain(TilesOf(f, red), t => !t.IsExplosive);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(0)]
    public void Two_rainbows_hit_every_other_cell_once_ring_by_ring_from_the_first(int effectType)
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var first = f.Place(4, 4, ExplosiveType.RAINBOW);
        var second = f.Place(4, 5, ExplosiveType.RAINBOW);
        var iced = f.TileAt(0, 0)!;
        f.Ice(iced);
        var combos = new List<MatchThreeSignal.BombComboExecutedSignal>();
        using var _ = f.Context.Signals.Subscribe<MatchThreeSignal.BombComboExecutedSignal>(combos.Add);
        var hits = f.RecordHits();

        f.SetOff(first, second);
        // The effect type is overwritten after the start but before the first step, so the
        // explosion runs with the tested value.
        Running(f).doubleRainbowEffectType = effectType;
        Assert.True(f.RunExplosions(6000));

        Assert.Single(combos);
        // The hits of the two rainbows on themselves are dropped, so that what remains are the
        // cells they struck.
        var cells = hits.Where(h => h.Tile is not ExplosiveTile { explosiveType: ExplosiveType.RAINBOW }).Select(h => (h.Column, h.Row)).ToList();
        Assert.Equal(9 * 9 - 2 - 1, cells.Count);
        // Equal counts with and without duplicates mean that no cell was hit twice.
        Assert.Equal(cells.Count, cells.Distinct().Count());
        Assert.DoesNotContain((4, 4), cells);
        Assert.DoesNotContain((4, 5), cells);
        // Ring by ring: the hit times never go down as the distance from the first rainbow grows.
        var byDistance = hits.Where(h => h.Tile is not ExplosiveTile).GroupBy(h => Math.Abs(h.Column - 4) + Math.Abs(h.Row - 4)).OrderBy(g => g.Key).ToList();
        // The earliest hit of a ring must come strictly after the latest of the ring inside it, so
        // rings may not overlap even by a shared moment.
        for (var i = 1; i < byDistance.Count; i++) Assert.True(byDistance[i].Min(h => h.Time) > byDistance[i - 1].Max(h => h.Time));
        // The iced tile only lost its layer.
        Assert.False(iced.HasDecoration);
        Assert.Same(iced, f.Cell(0, 0).tile);
        Assert.Null(f.Cell(4, 4).tile);
        Assert.Null(f.Cell(4, 5).tile);
        Assert.Equal(1, f.TurnLoop.handBackCount);
    }

    [Fact]
    public void The_colour_pick_takes_the_boards_kinds_then_the_levels_and_answers_none_when_neither_has_one()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        // A fixed seed makes the picks repeatable from run to run.
        var random = new SeededRandom(3);
        var onBoard = RainbowColour.Pick(f.Board.Board, f.Board.Level, random);
        Assert.NotNull(onBoard);

        f.Board.Board.ExecuteActionOnAllGrid(cell =>
        {
            if (!TileData.Equals(cell.tile?.tileData, Kind(f, "TileBlue"))) cell.tile?.DespawnTileOnly();
        });
        // A single pick could be blue by luck, so twenty are drawn from a board where only blue is
        // left.
        for (var i = 0; i < 20; i++) Assert.Equal("TileBlue", RainbowColour.Pick(f.Board.Board, f.Board.Level, random)!.dataName);

        f.Board.Board.ExecuteActionOnAllGrid(cell => cell.tile?.DespawnTileOnly());
        // With the board empty the pick falls back on the level's list of random tiles, which
        // still has the four colours.
        Assert.Contains(RainbowColour.Pick(f.Board.Board, f.Board.Level, random)!.dataName, new[] { "TileRed", "TileBlue", "TileGreen", "TileYellow" });

        f.Board.Level.RandomTilesList.Clear();
        // Both sources are empty now, and the answer is null rather than an exception, so callers
        // have to handle a missing colour.
        Assert.Null(RainbowColour.Pick(f.Board.Board, f.Board.Level, random));
    }

    [Fact]
    public void A_rainbow_that_finds_no_colour_takes_nothing_and_still_hands_the_board_back()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var rainbow = f.Place(4, 4, ExplosiveType.RAINBOW);
        f.Board.Board.ExecuteActionOnAllGrid(cell =>
        {
            if (!ReferenceEquals(cell.tile, rainbow)) cell.tile?.DespawnTileOnly();
        });
        // Clearing the board is not enough, as the pick would fall back on the level's list.
        f.Board.Level.RandomTilesList.Clear();

        f.SetOff(rainbow);
        var radius = Running(f);
        Assert.True(f.RunExplosions());

        Assert.Null(radius.chosenColour);
        Assert.Empty(radius.targets);
        // Without targets the explosion still has to end properly, or the player would never get
        // the board back.
        Assert.Equal(1, f.TurnLoop.handBackCount);
    }

    [Fact]
    public void A_second_summon_of_a_flying_trail_changes_nothing()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var go = f.Board.World.Templates.Instantiate(ComboTemplates.RAINBOW_TRAIL, f.Board.World.Scenes.ActiveScene!, f.Context);
        var trail = go.GetComponent<RainbowTrailEffect>()!;
        trail.Summon(new(0, 0, 0), new(4, 0, 0));
        f.Host.Step(10);
        var timer = trail.currentTimer;

        trail.Summon(new(9, 9, 0), new(-9, -9, 0));

        // No step lies between the two readings, so any difference could come only from the second
        // summon restarting the timer.
        Assert.Equal(timer, trail.currentTimer);
        Assert.True(f.Host.StepUntil(() => trail.finishAnimating, 200));
        // The trail ends at the first summon's target, which shows that the second did not
        // redirect it either.
        Assert.InRange(System.Numerics.Vector3.Distance(new(4, 0, 0), trail.Transform.Position), 0f, 0.1f);
    }

    /// <summary>A clown's trails fly over the board: on the explosion layer, above the tiles and specials and below the effects.</summary>
    [Fact]
    public void A_clowns_trails_are_drawn_on_the_explosion_layer_above_the_tiles()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var rainbow = f.Place(4, 4, ExplosiveType.RAINBOW);
        f.SetOff(rainbow, f.TileAt(5, 4));
        // Trails exist only while the rainbow picks off its targets, so the test steps until one
        // is in flight before reading its renderer.
        Assert.True(f.Host.StepUntil(() => f.Board.World.FindAll<RainbowTrailEffect>().Any(t => t.isAnimating), 300));

        var trail = f.Board.World.FindAll<RainbowTrailEffect>().First(t => t.isAnimating)._trailRenderer!;
        var tile = f.TileAt(0, 0)!.tileFrameAnimator!.GetComponent<global::Lunaveils.Engine.Graphics.SpriteRenderer>()!;

        Assert.Equal("Explosion", trail.SortingLayerName);
        Assert.True(trail.SortingLayer > tile.SortingLayer);
        // Layers are compared by their index in the world's list, where a higher one is drawn
        // later and so on top.
        Assert.True(trail.SortingLayer > trail.World.SortingLayers.IndexOf("Specials"));
        Assert.True(trail.SortingLayer < trail.World.SortingLayers.IndexOf("Effects"));
        Assert.True(f.RunExplosions());
    }

    [Fact]
    public void A_rainbow_line_grows_from_its_start_to_its_target_and_stays()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var line = SpecialPools.Spawn(f.Pools, f.Board.World, ComboTemplates.RAINBOW_LINE, default)!.GetComponent<RainbowLine>()!;
        var from = new System.Numerics.Vector3(-2, 1, 0);
        var to = new System.Numerics.Vector3(3, -1, 0);
        f.Host.Step();

        line.Summon(from, to);
        f.Host.StepSeconds(line.animationTime / 2f);
        var renderer = line.lineRenderer!;
        // The last point is the moving tip of the line.
        var half = renderer.GetPosition(renderer.PositionCount - 1);
        Assert.True(line.isAnimating);
        // Start and target are about 5.39 apart, so halfway through the tip must be between 0.5
        // and about 4.89 from the start: clearly on its way, at neither end.
        Assert.InRange(System.Numerics.Vector3.Distance(half, from), 0.5f, System.Numerics.Vector3.Distance(from, to) - 0.5f);
        Assert.True(f.Host.StepUntil(() => line.finishAnimating, 60));

        Assert.Equal("Explosion", renderer.SortingLayerName);
        Assert.Equal(from, renderer.GetPosition(0));
        Assert.Equal(to, renderer.GetPosition(renderer.PositionCount - 1));
        // Finishing does not hide the line or give it back to its pool; that is left to whoever
        // summoned it.
        Assert.True(renderer.GameObject.ActiveInHierarchy);
    }
}
