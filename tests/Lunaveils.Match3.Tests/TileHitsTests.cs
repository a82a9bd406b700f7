/*
 * Checks the rules for what a hit does to a tile, its decorations, its own layers, its neighbours
 * and the layers of its cell. Most tests start from Plain or Decorated, change a few facts, and
 * pass them with a HitCall to TileHits.On, which answers with a step and its consequences.
 * OnNeighbour builds the call for a tile next to a match, and Record turns a finished answer into
 * board events, so the last test runs both halves together.
 */
namespace Lunaveils.Match3.Tests;

public class TileHitsTests
{
    /// <summary>A plain coloured tile in its cell: destroyable, matchable, no decoration.</summary>
    private static TileFacts Plain() => new() { OnCell = true, KindDestroyable = true, KindMatchable = true };

    /// <summary>
    /// Only the top decoration has points and flags; the count merely says how many there are,
    /// which matters when the last one goes.
    /// </summary>
    private static TileFacts Decorated(int hp, bool blastProof = false, bool topMatchable = false, int count = 1)
    {
        var t = Plain();
        t.Decorations = count;
        t.TopHp = hp;
        t.TopBlastProof = blastProof;
        t.TopMatchable = topMatchable;
        return t;
    }

    /// <summary>
    /// SelfOnly is left unset, which is what lets a matched plain tile hurt its neighbours; the
    /// blast call below sets it.
    /// </summary>
    private static HitCall Match => new() { Disappear = true };
    private static HitCall Blast => new() { ByBlast = true, SelfOnly = true, Disappear = true };

    /// <summary>
    /// The hit is refused only for a blast on a blast-proof layer or when no points are left. A
    /// refused layer with 2 points keeps 2, while one with -1 reports 0 and is not removed, so it
    /// cannot go twice.
    /// </summary>
    [Theory]
    [InlineData(3, false, false, true, 2, false)]
    [InlineData(1, false, false, true, 0, true)]
    [InlineData(1, false, true, true, 0, true)]
    // A layer that resists blasts ignores a special but not a match.
    [InlineData(2, true, true, false, 2, false)]
    [InlineData(2, true, false, true, 1, false)]
    // A layer with no points left takes nothing.
    [InlineData(0, false, false, false, 0, false)]
    [InlineData(-1, false, true, false, 0, false)]
    public void A_decoration_loses_one_point_per_hit_and_goes_with_its_last(int hp, bool blastProof, bool byBlast, bool taken, int left, bool removed)
        => Assert.Equal(new LayerHit(taken, left, removed), TileHits.OnDecoration(hp, blastProof, byBlast));

    /// <summary>
    /// The order of the checks shows here. Decorations come before the cell check, so a decorated
    /// tile in no cell still answers TopLayer. Force overcomes a kind that is not destroyable, but
    /// not an immortal tile.
    /// </summary>
    public static TheoryData<string, TileFacts, HitCall, TileHitStep> Steps()
    {
        var exploded = Plain();
        exploded.Exploded = true;
        var offBoard = Plain();
        offBoard.OnCell = false;
        var blocker = Plain();
        blocker.KindDestroyable = false;
        blocker.KindMatchable = false;
        var immortal = Plain();
        immortal.Immortal = true;
        return new()
        {
            { "a tile already going", exploded, Match, TileHitStep.Ignored },
            { "a tile in no cell", offBoard, Match, TileHitStep.Ignored },
            { "a decorated tile, even in no cell", WithoutCell(Decorated(1)), Match, TileHitStep.TopLayer },
            { "a plain tile", Plain(), Match, TileHitStep.Goes },
            { "a blocker", blocker, Match, TileHitStep.Refused },
            { "a blocker, forced", blocker, new HitCall { Force = true, Disappear = true }, TileHitStep.Goes },
            { "an immortal tile", immortal, Match, TileHitStep.Refused },
            { "an immortal tile, forced", immortal, new HitCall { Force = true, Disappear = true }, TileHitStep.Refused },
        };
    }

    private static TileFacts WithoutCell(TileFacts t)
    {
        t.OnCell = false;
        return t;
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_hit_is_passed_by_taken_by_the_top_layer_refused_or_ends_the_tile(string what, TileFacts tile, HitCall call, TileHitStep step)
        => Assert.True(TileHits.On(tile, call).Step == step, what);

    /// <summary>
    /// Neighbours are hurt only by a plain going tile whose call is not SelfOnly; a special
    /// explodes instead, and a tile that breaks by adjacency does neither and spares its cell.
    /// Without Disappear the tile still goes, but hits the cell only and does not count.
    /// </summary>
    public static TheoryData<string, TileFacts, HitCall, bool, bool, bool, bool, bool> Goings()
    {
        var special = Plain();
        special.Explosive = true;
        var box = Plain();
        box.KindBreaksByAdjacency = true;
        box.KindMatchable = false;
        var hidden = Plain();
        hidden.Hidden = true;
        // what, tile, call: hits cell, cell only, explodes, hurts neighbours, counts
        return new()
        {
            { "a matched plain tile", Plain(), Match, true, false, false, true, true },
            { "a plain tile alone", Plain(), new HitCall { SelfOnly = true, Disappear = true }, true, false, false, false, true },
            { "a special", special, Match, true, false, true, false, true },
            { "a tile that breaks by adjacency", box, Match, false, false, false, false, true },
            { "a tile taken without its pop", Plain(), new HitCall(), true, true, false, true, false },
            // Hidden is about decorations, which a going tile has none of: its kind decides.
            { "a matchable kind once hidden", hidden, Match, true, false, false, true, true },
        };
    }

    [Theory]
    [MemberData(nameof(Goings))]
    public void A_tile_that_goes_hits_its_cell_explodes_or_hurts_neighbours_and_counts_when_it_pops(
        string what, TileFacts tile, HitCall call, bool hitsCell, bool cellOnly, bool explodes, bool hurts, bool counts)
    {
        var hit = TileHits.On(tile, call);
        Assert.True(hit.Step == TileHitStep.Goes, what);
        Assert.Equal((hitsCell, cellOnly, explodes, hurts, counts), (hit.HitsCell, hit.CellOnly, hit.Explodes, hit.HurtsNeighbours, hit.CountsTile));
        Assert.Equal(counts ? 1 : 0, hit.Goals);
    }

    /// <summary>
    /// The none tile goes only if one decoration is left, it has its last point, and the tile is
    /// not layered. Two decorations with 1 point on top lose the top one and the tile stays.
    /// </summary>
    [Theory]
    // decorations, top hp, none kind, layered: the none tile goes only with its last decoration.
    [InlineData(1, 1, true, false, true)]
    [InlineData(2, 1, true, false, false)]
    [InlineData(1, 2, true, false, false)]
    [InlineData(1, 1, false, false, false)]
    [InlineData(1, 1, true, true, false)]
    public void A_decorated_tile_loses_only_its_top_layer_and_a_none_tile_goes_with_the_last(int decorations, int hp, bool none, bool layered, bool noneGoes)
    {
        var tile = Decorated(hp, count: decorations);
        tile.NoneKind = none;
        tile.Layered = layered;
        // Set in every row, so the check on LosesLayer below has layers to lose in the layered
        // one.
        tile.Layers = 3;
        var hit = TileHits.On(tile, Match);
        Assert.Equal(TileHitStep.TopLayer, hit.Step);
        Assert.Equal(new LayerHit(true, hp - 1, hp == 1), hit.Layer);
        Assert.Equal(noneGoes, hit.NoneTileGoes);
        // A decorated layered tile keeps every layer of its own.
        Assert.False(hit.LosesLayer);
        // The goal is for the removed decoration; a none tile that goes along with it adds no
        // second one.
        Assert.Equal(hp == 1 ? 1 : 0, hit.Goals);
    }

    /// <summary>
    /// The step is still TopLayer, so a resisting cover also shields the tile below it.
    /// </summary>
    [Fact]
    public void A_blast_passes_a_blast_proof_top_layer_by_while_the_tile_stays()
    {
        var hit = TileHits.On(Decorated(2, blastProof: true), Blast);
        Assert.Equal(TileHitStep.TopLayer, hit.Step);
        Assert.False(hit.Layer.Taken);
        Assert.Equal(0, hit.Goals);
    }

    /// <summary>
    /// The layer is taken before the cell is checked, so a tile off the board drops from 1 to 0 yet
    /// is Ignored and not counted. The count is not held at zero: 0 becomes -1, and the tile goes.
    /// </summary>
    [Theory]
    // layers before, on a cell: the step and the layers left
    [InlineData(3, true, TileHitStep.Stays, 2)]
    [InlineData(2, true, TileHitStep.Stays, 1)]
    [InlineData(1, true, TileHitStep.Goes, 0)]
    // A tile set up with no layers goes with the next hit.
    [InlineData(0, true, TileHitStep.Goes, -1)]
    // The last layer is lost even where the tile itself cannot go.
    [InlineData(1, false, TileHitStep.Ignored, 0)]
    public void A_layered_tile_loses_a_layer_per_hit_and_goes_with_the_last(int layers, bool onCell, TileHitStep step, int left)
    {
        var tile = Plain();
        tile.Layered = true;
        tile.Layers = layers;
        tile.OnCell = onCell;
        var hit = TileHits.On(tile, Match);
        Assert.Equal((step, true, left), (hit.Step, hit.LosesLayer, hit.LayersLeft));
        Assert.Equal(step == TileHitStep.Goes, hit.CountsTile);
    }

    /// <summary>
    /// A cover is judged first: one that does not match is hit, one that matches is not. Without a
    /// cover the kind must break by adjacency. Force is added where the neighbour is
    /// indestructible, immortal or under a blast-proof cover.
    /// </summary>
    public static TheoryData<string, TileFacts, bool, bool> Neighbours()
    {
        var box = Plain();
        box.KindBreaksByAdjacency = true;
        // The rows need this to be a copy: if it shared its facts with box, the changes below
        // would alter the box row too.
        var fixedBox = box;
        fixedBox.KindDestroyable = false;
        var immortalBox = box;
        immortalBox.Immortal = true;
        // what, neighbour: hit, forced
        return new()
        {
            { "a plain tile", Plain(), false, false },
            { "a destroyable kind that breaks by adjacency", box, true, false },
            { "an indestructible one", fixedBox, true, true },
            { "an immortal one", immortalBox, true, true },
            { "a tile under a cover that does not match", Decorated(1), true, false },
            { "a tile under a blast-proof cover", Decorated(1, blastProof: true), true, true },
            // The cover decides, not the kind below it.
            { "a box under a cover that matches", WithTopMatchable(box), false, false },
        };
    }

    private static TileFacts WithTopMatchable(TileFacts t)
    {
        t.Decorations = 1;
        t.TopHp = 1;
        t.TopMatchable = true;
        return t;
    }

    [Theory]
    [MemberData(nameof(Neighbours))]
    public void A_match_hits_the_neighbours_that_break_by_adjacency_forcing_those_that_would_refuse(string what, TileFacts neighbour, bool hit, bool forced)
    {
        Assert.True(TileHits.OnNeighbour(neighbour, byBlast: true, out var call) == hit, what);
        Assert.True(call.Force == forced, what);
        // The call is filled in even when the neighbour is not hit, so the return value alone says
        // whether to use it.
        Assert.True(call is { SelfOnly: true, Disappear: true, ByBlast: true }, what);
    }

    /// <summary>
    /// Layers are listed bottom first, so the highest true index wins: true, true, false gives 1.
    /// An empty list or one with nothing destroyable gives -1.
    /// </summary>
    [Theory]
    [InlineData(new bool[0], -1)]
    [InlineData(new[] { false, false }, -1)]
    [InlineData(new[] { true, false }, 0)]
    [InlineData(new[] { true, true, false }, 1)]
    [InlineData(new[] { false, true, true }, 2)]
    public void A_cell_hit_takes_the_topmost_destroyable_layer(bool[] destroyable, int layer)
        => Assert.Equal(layer, TileHits.CellLayer(destroyable));

    /// <summary>
    /// The special gives Hit and then Exploded, in that order, both with its 3 and 7. The refused
    /// blocker leaves no event at all. The none tile answers TopLayer rather than Goes, but losing
    /// its last decoration ends it, so it is recorded as a Hit as well.
    /// </summary>
    [Fact]
    public void A_hit_records_the_tile_going_and_its_blast_but_not_a_refusal()
    {
        var state = new BoardState();
        state.Reset(2, 2);
        var special = Plain();
        special.Explosive = true;
        TileHits.Record(state, 5, 3, 7, TileHits.On(special, Match));
        var blocker = Plain();
        blocker.KindDestroyable = false;
        TileHits.Record(state, 5, 1, 8, TileHits.On(blocker, Match));
        var none = Decorated(1);
        none.NoneKind = true;
        TileHits.Record(state, 5, 2, 9, TileHits.On(none, Match));

        Assert.Equal(
            [new BoardEvent(BoardEventKind.Hit, 3, TileKind: 7), new BoardEvent(BoardEventKind.Exploded, 3, TileKind: 7), new BoardEvent(BoardEventKind.Hit, 2, TileKind: 9)],
            state.Events.AsSpan().ToArray());
    }
}
