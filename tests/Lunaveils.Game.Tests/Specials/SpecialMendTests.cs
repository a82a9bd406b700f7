using Lunaveils.Engine.Pools;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.Tests.Board;

namespace Orvani.Lunaveils.Tests.Specials;

public class SpecialMendTests
{
    [Fact]
    public void A_stripe_projectile_stopped_by_a_blocker_leaves_the_running_explosions_at_once_and_hits_nothing_beyond()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var blockerKind = f.Board.Registry.GetData<TileBombBlockerData>("TileBombBlocker")!;
        var blocker = f.PlaceKind(5, 4, blockerKind);
        var stripe = f.Place(1, 4, ExplosiveType.STRIPE, StripeDirection.HORIZONTAL);
        var hits = f.RecordHits();

        f.SetOff(stripe);
        var right = f.Board.World.FindAll<StripeBombRadius>().Single(p => p.isExploded && p.reservedVelocity.X > 0);
        Assert.True(f.Host.StepUntil(() => !right.activeStripe, 60));

        Assert.False(right.IsRunning);
        Assert.True(f.RunExplosions(120));
        Assert.Equal(1, f.TurnLoop.handBackCount);
        Assert.Same(blocker, f.TileAt(5, 4));
        Assert.DoesNotContain(hits, h => h.Row == 4 && h.Column > 4);
        Assert.Contains(hits, h => (h.Column, h.Row) == (4, 4));
        // Off the screen it goes back to its pool.
        Assert.True(f.Host.StepUntil(() => !right.GameObject.ActiveSelf, 600));
    }

    /// <summary>The shield's record lists the stripe and the flying special: an archer's rocket heading for it stops there, a musician's ring takes it.</summary>
    [Theory]
    [InlineData(ExplosiveType.FLYING, true)]
    [InlineData(ExplosiveType.AREA, false)]
    public void A_shield_stops_every_blast_its_record_lists_and_only_those(ExplosiveType type, bool stopped)
    {
        // The shield is the only goal, so the archer's rocket flies to it.
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine, goals: "{\"TileBombBlocker\":1}");
        var blockerKind = f.Board.Registry.GetData<TileBombBlockerData>("TileBombBlocker")!;
        var shield = f.PlaceKind(5, 4, blockerKind);
        var special = type == ExplosiveType.FLYING ? f.Place(1, 7, type) : f.Place(4, 4, type);
        var hits = f.RecordHits();

        f.SetOff(special);
        Assert.True(f.RunExplosions(), "the explosion never ended");

        Assert.Equal(stopped, ReferenceEquals(f.TileAt(5, 4), shield) && shield.IsAlive);
        Assert.Equal(stopped, !hits.Exists(h => ReferenceEquals(h.Tile, shield)));
        Assert.Equal(1, f.TurnLoop.handBackCount);
    }

    [Fact]
    public void A_framed_tile_holds_its_cell_while_it_pops_and_one_without_an_animation_goes_at_once()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var red = f.Board.Registry.GetData<TileData>("TileRed")!;
        var unanimated = new TileData
        {
            dataName = "TileRedStill",
            dataPrefab = red.dataPrefab,
            frameAnimator = "Frames/None",
            dataSprite = red.dataSprite,
            desiredEntityClass = red.desiredEntityClass,
            matchExplosionPrefab = red.matchExplosionPrefab,
        };
        var framed = f.TileAt(2, 2)!;
        var still = f.PlaceKind(6, 6, unanimated);
        var bookKeeping = f.Board.BookKeeping;
        Assert.True(framed.IsUseFrame);
        Assert.True(still.IsUseFrame);

        framed.Despawn(framed.tileEntityData, selfOnly: true, force: false, disappear: true, NeighbourDirection.SELF, null);
        Assert.Equal(1, f.Cell(2, 2).pullStack);
        Assert.False(f.Board.Pool.IsSettled);
        Assert.True(framed.GameObject.ActiveSelf);

        still.Despawn(still.tileEntityData, selfOnly: true, force: false, disappear: true, NeighbourDirection.SELF, null);
        Assert.Equal(0, f.Cell(6, 6).pullStack);
        Assert.False(still.GameObject.ActiveSelf);

        Assert.True(f.Host.StepUntil(() => !framed.GameObject.ActiveSelf, 60));
        Assert.Equal(0, f.Cell(2, 2).pullStack);
        Assert.Equal(0, bookKeeping.totalPullStack);
    }

    [Fact]
    public void An_indestructible_special_keeps_its_collider_and_stays_until_a_forced_removal_sets_it_off()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        // A coloured special counts as its colour; only a colourless one is as sturdy as its asset.
        var sturdy = (ExplosiveTile)f.PlaceKind(4, 4, f.CustomSpecial("Sturdy", 1, destroyAble: false, requireColor: false));

        sturdy.Despawn(null, selfOnly: true, force: false, disappear: true, NeighbourDirection.SELF, null);

        Assert.True(sturdy.colliderEnabled);
        Assert.True(sturdy.IsAlive);
        Assert.False(sturdy.isExploded);
        Assert.Equal(0, f.Running);

        sturdy.Despawn(null, selfOnly: true, force: true, disappear: true, NeighbourDirection.SELF, null);
        Assert.True(sturdy.isExploded);
        Assert.False(sturdy.colliderEnabled);
        Assert.True(f.RunExplosions());
        Assert.Equal(1, f.TurnLoop.handBackCount);
    }

    [Fact]
    public void A_special_whose_explosion_template_has_no_pool_marker_stays_on_the_board_and_the_pool_error_is_logged()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine,
            beforeLoad: w => w.Templates.Register("Explosions/Unpooled", go => go.AddComponent<ExplosionRadius>()));
        var special = (ExplosiveTile)f.PlaceKind(4, 4, f.CustomSpecial("Unpooled", 1, "Explosions/Unpooled"));

        f.SetOff(special);
        f.Host.Step(3);

        f.Log.ExpectError("DynamicPoolObject");
        Assert.Same(special, f.TileAt(4, 4));
        Assert.True(special.IsAlive);
        Assert.False(special.isExploded);
        Assert.Equal(0, f.Running);
    }

    [Fact]
    public void A_level_naming_an_unknown_special_asset_is_refused_with_the_name()
    {
        var json = FixtureLevels.Build(["RB", "GY"]).Replace("{\"edn\":\"TileBlue\",\"y\":0,\"x\":1}",
            "{\"$type\":\"Orvani.Lunaveils.StripeExplosiveEntityData, Lunaveils\",\"edn\":\"ExplosiveMystery\",\"TileColorDataName\":\"TileRed\",\"y\":0,\"x\":1}");
        Assert.Contains("ExplosiveMystery", json);

        using var f = new BoardFixture(json, levelName: "Level 7", build: false);

        Assert.NotNull(f.Scene.Refusal);
        Assert.Contains("ExplosiveMystery", f.Scene.Refusal);
        f.Log.ExpectError("Level refused: " + f.Scene.Refusal);
    }

    [Fact]
    public void A_special_placed_by_the_level_lies_on_its_cell_in_its_colour_and_direction()
    {
        var json = FixtureLevels.Build(["RRBRGY", "GYRBGY", "RBGYRB"], goals: "{\"TileRed\":99}").Replace("{\"edn\":\"TileYellow\",\"y\":1,\"x\":1}",
            "{\"$type\":\"Orvani.Lunaveils.StripeExplosiveEntityData, Lunaveils\",\"edn\":\"ExplosiveStripe\",\"TileColorDataName\":\"TileGreen\",\"stripeDirection\":1,\"y\":1,\"x\":1}");

        using var f = new BoardFixture(json);

        var stripe = Assert.IsType<StripeExplosiveTile>(f.Cell(1, 1).tile);
        Assert.Equal(StripeDirection.HORIZONTAL, stripe.stripeDirection);
        Assert.Equal("TileGreen", stripe.tileData?.dataName);
        Assert.True(stripe.IsMatchable);
    }
}

public class ExplosionPoolTests
{
    private static (int Total, PoolExpandMethod Expand)? Pool(SpecialsFixture f, string template)
        => f.Pools.GetPool(template) is { } pool ? (pool.NumTotal, pool.Expand) : null;

    [Fact]
    public void Pools_are_sized_from_the_built_board_and_the_first_request_decides()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);

        // 81 fillable cells shared by the four random kinds, whose removal effect is one template: the share asked
        // first decides its growth, and it holds one for each of the board's 81 tiles.
        Assert.Equal((81, PoolExpandMethod.Double), Pool(f, SpecialTemplates.TILE_MATCH));
        // A clown with a partner can turn a whole colour into specials that all go off, each with its removal effect.
        Assert.Equal((81, PoolExpandMethod.Double), Pool(f, SpecialTemplates.SPECIAL_MATCH));
        // A clown with an area partner can turn every cell into an area special that goes off.
        foreach (var special in f.Assets.explosives)
            Assert.Equal((special.explosiveType == ExplosiveType.AREA ? 81 : MatchThreeExplosionPoolIniator.SPECIAL_POOL_SIZE, PoolExpandMethod.Double), Pool(f, special.explosiveRadiusPrefab!));
        Assert.Equal(81, f.Context.Resolve<MatchThreeExplosionPoolIniator>().optimizedExplosionCount[SpecialTemplates.TILE_MATCH]);
    }

    [Fact]
    public void What_chained_specials_need_at_once_is_made_at_load_at_the_boards_size()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var tiles = f.Context.Resolve<TileSpawnerSystem>();

        // A clown can turn every cell into a special of its partner's kind; clowns themselves are only ever made a few at once.
        foreach (var special in f.Assets.explosives)
            Assert.True(tiles.TilePool.GetPool(tiles.TemplateOf(special))!.NumTotal >= (special.explosiveType == ExplosiveType.RAINBOW ? MatchThreeExplosionPoolIniator.SPECIAL_POOL_SIZE : 81), special.dataName);
        // Every cell's tile can be in flight while the refill comes.
        Assert.Equal(81, tiles.TilePool.GetPool(f.Assets.tilePrefab)?.NumTotal);
        // A projectile pair for every cell's stripe, a trail for every cell, a rocket and its target for every archer a clown makes.
        Assert.Equal(162, Pool(f, SpecialTemplates.STRIPE_PROJECTILE)?.Total);
        Assert.Equal(81, Pool(f, ComboTemplates.RAINBOW_TRAIL)?.Total);
        Assert.Equal(81, Pool(f, ComboTemplates.FLYING_ROCKET)?.Total);
        Assert.Equal(81, Pool(f, ComboTemplates.ROCKET_TARGET)?.Total);
    }

    /// <summary>The limit asks first, so the pool grows one at a time; it holds the larger of the limit and the board's 81 tiles.</summary>
    [Theory]
    [InlineData(30, 81)]
    [InlineData(120, 120)]
    public void A_limited_random_tile_sizes_the_pool_of_its_effect_by_its_limit_one_at_a_time(int limit, int size)
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine,
            editLevel: level => level.Replace("{\"TileDataName\":\"TileRed\"}", "{\"TileDataName\":\"TileRed\",\"Limit\":" + limit + "}"));

        Assert.Equal(limit, f.Board.Level.RandomTilesList[0].Limit);
        Assert.Equal((size, PoolExpandMethod.OneAtATime), Pool(f, SpecialTemplates.TILE_MATCH));
    }

    [Fact]
    public void A_level_without_random_tiles_still_gets_its_special_and_counted_pools()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine, randomKinds: "");

        Assert.Empty(f.Board.Level.RandomTilesList);
        Assert.Equal((81, PoolExpandMethod.OneAtATime), Pool(f, SpecialTemplates.TILE_MATCH));
        Assert.Equal((MatchThreeExplosionPoolIniator.SPECIAL_POOL_SIZE, PoolExpandMethod.Double), Pool(f, SpecialTemplates.STRIPE_EXPLOSION));
    }
}
