/*
 * Tiles that need several hits or hold something are checked here: layered cakes, producers with
 * their items, and gnomes under covers. Tests load a drawn level into a BoardFixture, call Despawn
 * on a tile or DespawnLastDecoration on a cell directly, and collect the signals fired. No turns
 * are played, so each call stands for exactly one hit. Signal subscriptions have to be made before
 * the first hit, or its events are missed.
 */
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using static Orvani.Lunaveils.Tests.Board.Elements.ElementLevels;

namespace Orvani.Lunaveils.Tests.Board.Elements;

public class MultiLayerTileTests
{
    [Fact]
    public void A_three_layer_tile_takes_three_hits_showing_fewer_layers_and_counts_once()
    {
        using var f = new BoardFixture(Build(["oao", "ooo"]));
        var cake = (MultiLayerTileEntityBehaviour)f.Cell(1, 0).tile!;
        // Each entry pairs the hit points left after a hit with the change it made.
        var changes = new List<(int, int)>();
        var goals = 0;
        var despawnEvents = 0;
        f.Context.Signals.Subscribe<MatchThreeSignal.TileHpChangedSignal>(s => changes.Add((s.hp, s.change)));
        f.Context.Signals.Subscribe<GoalObjectSignal>(_ => goals++);
        cake.OnDespawnEvent += () => despawnEvents++;
        Assert.Equal("tile.cake.3", cake.spriteRenderer!.Sprite!.Name);

        cake.Despawn(null, true, true, true, NeighbourDirection.SELF, null);
        Assert.Equal("tile.cake.2", cake.spriteRenderer!.Sprite!.Name);
        cake.Despawn(null, true, true, true, NeighbourDirection.SELF, null);
        Assert.Equal("tile.cake.1", cake.spriteRenderer!.Sprite!.Name);
        Assert.Same(cake, f.Cell(1, 0).tile);
        Assert.Equal(0, goals);

        cake.Despawn(null, true, true, true, NeighbourDirection.SELF, null);

        Assert.Equal([(2, -1), (1, -1), (0, -1)], changes);
        Assert.Equal(1, goals);
        // The despawn event is raised for each hit, also when the tile stays, while the goal
        // signal comes only with the last layer. Code that listens for a tile's removal can't rely
        // on this event alone.
        Assert.Equal(3, despawnEvents);
        Assert.NotSame(cake, f.Cell(1, 0).tile);
    }

    [Fact]
    public void A_decoration_on_a_layered_tile_takes_the_hit_and_every_layer_stays()
    {
        using var f = new BoardFixture(Build(["oAo", "ooo"]));
        var cake = (MultiLayerTileEntityBehaviour)f.Cell(1, 0).tile!;

        // The same call takes a layer from a bare cake; here the decoration absorbs it, so the hit
        // points stay at 3.
        cake.Despawn(null, true, true, true, NeighbourDirection.SELF, null);

        Assert.False(cake.HasDecoration);
        Assert.Equal(3, cake.Hp);
    }
}

public class TileProducerTests
{
    /// <summary>
    /// The level data stores the fill type as a number, hence the cast.
    /// </summary>
    private static string Producer(string kind, int hp, ProducerFillType fill)
        => Record("TileProducerEntityData", kind, $"\"Hp\":{hp},\"fillType\":{(int)fill}");

    /// <summary>
    /// Keys are case-sensitive: F, ? and E are pancakes that are filled, random and not filled, f
    /// and r are filled and random waffles, and 3 is a filled pancake with three hit points.
    /// </summary>
    private static Dictionary<char, string> Fills => new()
    {
        ['F'] = Producer("TileProducerPancake", 1, ProducerFillType.FILLED),
        ['?'] = Producer("TileProducerPancake", 1, ProducerFillType.RANDOM),
        ['E'] = Producer("TileProducerPancake", 1, ProducerFillType.NOT_FILLED),
        ['f'] = Producer("TileProducerWaffle", 1, ProducerFillType.FILLED),
        ['r'] = Producer("TileProducerWaffle", 1, ProducerFillType.RANDOM),
        ['3'] = Producer("TileProducerPancake", 3, ProducerFillType.FILLED),
    };

    /// <summary>
    /// OfType also drops the nulls of empty cells, so no separate check is needed.
    /// </summary>
    private static List<TileProducerEntityBehaviour> Producers(BoardFixture f)
        => f.Board.Columns.SelectMany(c => c).Select(c => c.tile).OfType<TileProducerEntityBehaviour>().ToList();

    [Fact]
    public void Random_producers_are_filled_until_the_goal_of_the_produced_kind_can_be_reached()
    {
        using var f = new BoardFixture(Build(["FF?", "??E", "ooo"], goals: "{\"TileCherry\":5}", tiles: Fills));

        // Two producers are filled from the start and three are random: 2 + 3 = 5 meets the goal
        // exactly, so every random one must be filled.
        Assert.Equal(5, Producers(f).Count(p => p.isFilled));
        // The producer marked as not filled stays empty even though the goal needs cherries.
        Assert.False(((TileProducerEntityBehaviour)f.Cell(2, 1).tile!).isFilled);
    }

    [Fact]
    public void Too_few_random_producers_for_the_goal_are_reported_and_none_of_them_is_filled()
    {
        using var f = new BoardFixture(Build(["FF?", "?Eo", "ooo"], goals: "{\"TileCherry\":5}", tiles: Fills));

        // Two filled and two random producers reach only 4 of 5. Filling is all or nothing, so
        // just the two fixed ones count.
        Assert.Equal(2, Producers(f).Count(p => p.isFilled));
        Assert.Contains(TileProducerEntityBehaviour.NOT_VALID_LOG, f.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_second_producer_kind_counts_its_own_producers_and_fills_too()
    {
        // Pancakes: one filled, two random; waffles: one filled, one random. Each kind alone fills up to the goal of two.
        using var f = new BoardFixture(Build(["F??", "frE", "ooo"], goals: "{\"TileCherry\":2}", tiles: Fills));
        // Counting per kind is the point: pooled together, the filled pancake and the filled
        // waffle would already meet the goal of two and leave both kinds at one.
        var byKind = Producers(f).GroupBy(p => p.tileData!.dataName).ToDictionary(g => g.Key, g => g.Count(p => p.isFilled));

        Assert.Equal(2, byKind["TileProducerPancake"]);
        Assert.Equal(2, byKind["TileProducerWaffle"]);
    }

    [Fact]
    public void A_producer_with_hit_points_and_a_decoration_delivers_itself_and_its_item_at_the_last_hit()
    {
        using var f = new BoardFixture(Build(["o3o", "ooo"], tiles: Fills));
        var producer = (TileProducerEntityBehaviour)f.Cell(1, 0).tile!;
        var ice = f.World.Templates.Instantiate(BoardTemplates.TILE_DECORATION, producer.GameObject, f.Context).GetComponent<TileDecoration>()!;
        // The decoration adds one hit in front of the producer's three hit points, so four hits
        // are needed in total.
        producer.AddDecoration(ice, new TileDecorationEntityData(f.Registry.GetData<TileDecorationData>("TileDecoIce"), 1));
        var changes = new List<int>();
        var goals = new List<string>();
        // Signals that report no change in hit points are left out, so the list holds real losses
        // only.
        f.Context.Signals.Subscribe<MatchThreeSignal.TileHpChangedSignal>(s => { if (s.change != 0) changes.Add(s.hp); });
        f.Context.Signals.Subscribe<GoalObjectSignal>(s => goals.Add(((AbstractAssetData)s.goalObject).dataName));

        // The first hit breaks the ice, and the next two bring the hit points from 3 to 2 and then
        // 1, so the producer is still in its cell.
        for (var i = 0; i < 3; i++) producer.Despawn(null, true, true, true, NeighbourDirection.SELF, null);
        Assert.Same(producer, f.Cell(1, 0).tile);
        Assert.Equal([2, 1], changes);
        Assert.Equal("tile.pancake.1", producer.spriteRenderer!.Sprite!.Name);

        producer.Despawn(null, true, true, true, NeighbourDirection.SELF, null);

        Assert.Equal([2, 1, 0], changes);
        // The order matters: the ice counts at the first hit, then the producer and the cherry it
        // held both count at the fourth.
        Assert.Equal(["TileDecoIce", "TileProducerPancake", "TileCherry"], goals);
        Assert.NotSame(producer, f.Cell(1, 0).tile);
    }

    [Fact]
    public void A_produced_item_without_a_decoration_survives_every_hit_and_leaves_with_its_last_decoration()
    {
        using var f = new BoardFixture(Build(["ono", "ooo"]));
        var cherry = f.Cell(1, 0).tile!;

        // This cherry is drawn with a decoration, and the hit that breaks it takes the cherry
        // along.
        cherry.Despawn(null, true, true, true, NeighbourDirection.SELF, null);
        Assert.NotSame(cherry, f.Cell(1, 0).tile);

        using var g = new BoardFixture(Build(["oGo", "ooo"], tiles: new Dictionary<char, string> { ['G'] = Edn("TileCherry") }));
        var bare = g.Cell(1, 0).tile!;
        bare.Despawn(null, true, true, true, NeighbourDirection.SELF, null);
        // With no decoration to lose, the hit has nothing to trigger the cherry's departure, so
        // the same instance stays.
        Assert.Same(bare, g.Cell(1, 0).tile);
    }
}

public class GnomeTests
{
    [Fact]
    public void A_gnome_is_freed_when_the_last_cover_over_it_breaks_and_counts_once()
    {
        using var f = new BoardFixture(Build(["ooo", "jjo", "ooo"], specials: List(Gnome(0, 1, 2, 1)), goals: "{\"Gnome\":1}"));
        var gnome = f.Pool.specialTiles.OfType<Gnome>().Single();
        var goals = 0;
        f.Context.Signals.Subscribe<GoalObjectSignal>(s => { if (((AbstractAssetData)s.goalObject).dataName == "Gnome") goals++; });
        // The gnome starts at column 0, row 1 and is two cells wide and one high, so it tracks (0,
        // 1) and (1, 1), the two covered cells.
        Assert.Equal(2, gnome.grids!.Count);

        f.Cell(0, 1).DespawnLastDecoration();
        Assert.False(gnome.isFreed);

        f.Cell(1, 1).DespawnLastDecoration();
        Assert.True(gnome.isFreed);
        Assert.Equal(1, goals);
        // isFreed is set as soon as the last cover breaks, but the object goes away some frames
        // later, so the host is stepped for up to 120 frames.
        Assert.True(f.Host.StepUntil(() => gnome.IsDestroyed, 120));
        Assert.DoesNotContain(gnome, f.Pool.specialTiles);
    }

    [Fact]
    public void A_gnome_none_of_whose_cells_holds_a_cover_is_never_freed()
    {
        using var f = new BoardFixture(Build(["ooo", "ooo"], specials: List(Gnome(0, 0, 1, 2))));
        var gnome = f.Pool.specialTiles.OfType<Gnome>().Single();

        // Fires the cell's signal by hand, since there is no cover to break; the signal alone must
        // not free the gnome.
        f.Context.Signals.Fire(new GridSignal(f.Cell(0, 0)));

        // Without covers no cell list is kept, so code reading grids has to handle null.
        Assert.Null(gnome.grids);
        Assert.False(gnome.isFreed);
        // One cell wide and two high selects the vertical sprite.
        Assert.Equal("special.gnome.vertical", gnome.entityBehaviourData.Sprite!.key);
    }
}
