/*
 * Checks how the grid graph turns iso boxes into walkable gaps, links neighbouring gaps and
 * answers closest-node and destination queries. Most tests pass tiles or boxes to the fixture's
 * LoadGrid and then read Gaps and each gap's NextNodes. The later ones feed walkables in through
 * PathfindingController or PathScanner and look at the graph after a rebuild. Link checks go
 * through Links and Pair, which reduce the two-way graph to a set of unordered cell pairs.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Iso;
using Orvani.Lunaveils.Estate;
using static Orvani.Lunaveils.Tests.Estate.EstateFixture;

namespace Orvani.Lunaveils.Tests.Estate;

public class WalkGridTests
{
    /// <summary>Boxes of one cell as (bottom, top) pairs in the order they are added, and the gaps expected as (floor, ceiling).</summary>
    public static TheoryData<string, float[], float[]> CellGaps => new()
    {
        { "one box from 0 to 1", [0, 1], [1, 20] },
        { "a box 0.05 above another leaves no gap between them", [0, 1, 1.05f, 2], [2, 20] },
        { "a free half unit between two boxes is a gap", [0, 1, 1.5f, 2], [1, 1.5f, 2, 20] },
        { "overlapping boxes leave no gap between them", [0, 2, 1, 3], [3, 20] },
        { "a top at the scan height leaves nothing above", [0, 20], [] },
        { "a top above the scan height leaves nothing above", [2, 21], [] },
        { "the ground below the lowest box is no gap", [5, 6], [6, 20] },
        { "the order added does not matter for distinct bottoms", [1.5f, 2, 0, 1], [1, 1.5f, 2, 20] },
        // Equal bottoms: the box added first counts as the lower one.
        { "equal bottoms, the low box added first", [0, 1, 0, 2], [2, 20] },
        { "equal bottoms, the tall box added first", [0, 2, 0, 1], [1, 20] },
    };

    /// <summary>
    /// A gap runs from one box's top to the next box's bottom, and the last one up to the scan
    /// height of 20. Boxes 0 to 1 and 1.5 to 2 give the gaps 1 to 1.5 and 2 to 20. In the last row
    /// the box ending at 1 counts as the upper one, so the gap starts at 1 although the other box
    /// reaches 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(CellGaps))]
    public void The_free_spans_of_a_cell_become_its_gaps(string why, float[] boxes, float[] expected)
    {
        using var f = new EstateFixture();
        var objects = new List<IIsoObject>();
        // Two array entries make one box, hence the step of two; every box goes into the same
        // cell, x 3 and z 5.
        for (var i = 0; i < boxes.Length; i += 2) objects.Add(Box(3, 5, boxes[i], boxes[i + 1]));

        var grid = f.LoadGrid([.. objects]);

        // Flattening keeps the grid's own order, so gaps listed in another order than bottom to
        // top fail as well.
        var actual = grid.Gaps.SelectMany(g => new[] { g.MinY, g.MaxY }).ToArray();
        Assert.True(expected.SequenceEqual(actual), $"{why}: got [{string.Join(", ", actual)}]");
        // A gap's position is the middle of its cell at floor height, not the middle of the free
        // span.
        Assert.All(grid.Gaps, g => Assert.Equal(new Vector3(3, g.MinY, 5), g.Position));
    }

    /// <summary>Two neighbouring cells: the first gap's floor and ceiling, the second's floor (its ceiling is the scan height), and whether they link.</summary>
    [Theory]
    [InlineData(1f, 20f, 3f, true)]      // floors 2 apart, 17 shared: no height limit on links
    [InlineData(0f, 1f, 0.6f, false)]    // 0.4 shared
    [InlineData(0f, 1f, 0.5f, true)]     // exactly 0.5 shared
    [InlineData(0f, 1f, 1f, false)]      // touching spans share nothing
    public void Neighbouring_gaps_link_when_they_share_half_a_unit(float floorA, float ceilingA, float floorB, bool linked)
    {
        using var f = new EstateFixture();
        // Cell (0, 0) gets one box ending at floorA and one starting at ceilingA, which leaves the
        // gap under test between them. With 0 and 1 the boxes are -1 to 0 and 1 to 2.
        var grid = f.LoadGrid(Box(0, 0, floorA - 1, floorA), Box(0, 0, ceilingA, ceilingA + 1), Box(1, 0, floorB - 1, floorB));

        // The floor is part of the match because the cell can hold a second gap above the ceiling
        // box, for example from 2 to 20.
        var a = grid.Gaps.Single(g => g._gridPos == Vector2.Zero && g.MinY == floorA);
        var b = grid.Gaps.Single(g => g._gridPos == new Vector2(1, 0));

        // Links are stored on both gaps, so each direction is checked separately.
        Assert.Equal(linked, a.NextNodes.Contains(b));
        Assert.Equal(linked, b.NextNodes.Contains(a));
    }

    /// <summary>
    /// In a block of four cells every side pair links and exactly one diagonal: the one through the cell met first,
    /// whose two sides are both unprocessed when its turn comes.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 1, 0, 0, 1, 1, 1 }, 0, 0, 1, 1)]
    [InlineData(new[] { 1, 1, 0, 0, 1, 0, 0, 1 }, 1, 1, 0, 0)]
    [InlineData(new[] { 1, 0, 0, 0, 1, 1, 0, 1 }, 1, 0, 0, 1)]
    [InlineData(new[] { 0, 1, 1, 1, 0, 0, 1, 0 }, 0, 1, 1, 0)]
    public void A_block_of_four_gets_the_diagonal_of_its_first_cell(int[] order, int ax, int az, int bx, int bz)
    {
        using var f = new EstateFixture();
        var tiles = new List<IIsoObject>();
        // The order array holds x and z in turn, and the sequence of tiles is what decides which
        // cell the grid meets first.
        for (var i = 0; i < order.Length; i += 2) tiles.Add(Tile(order[i], order[i + 1]));

        var grid = f.LoadGrid([.. tiles]);

        var links = Links(grid);
        // Four sides and one diagonal make five. With the sides and the expected diagonal all
        // found below, this count rules out the other diagonal.
        Assert.Equal(5, links.Count);
        foreach (var (x, z, ox, oz) in new[] { (0, 0, 1, 0), (0, 0, 0, 1), (1, 0, 1, 1), (0, 1, 1, 1) })
            Assert.Contains(Pair(x, z, ox, oz), links);
        Assert.Contains(Pair(ax, az, bx, bz), links);
    }

    [Fact]
    public void Shown_the_graph_draws_each_gap_as_a_box_in_its_colour_and_an_arrow_to_each_gap_it_links_to()
    {
        using var f = new EstateFixture();
        var grid = f.LoadGrid(Tile(0, 0), Tile(1, 0), Tile(4, 4));
        // Blocking a gap after the load leaves its links in place, so its arrow is still drawn,
        // and the lines must follow the flag's current value.
        grid.Gaps.Single(g => g._gridPos == new Vector2(1, 0)).Passable = false;
        f.World.Scenes.ActiveScene!.CreateObject("Camera").AddComponent<global::Lunaveils.Engine.Graphics.CameraView>();

        int Lines(global::Lunaveils.Engine.Rendering.Color color)
        {
            // A new recorder for each call keeps the count to one frame; a shared one would add up
            // the lines of earlier frames.
            var screen = new global::Lunaveils.Engine.Rendering.RecordingRenderBackend();
            new global::Lunaveils.Engine.Frame.RenderPass(f.World, screen).Render();
            return screen.OfKind(global::Lunaveils.Engine.Rendering.RenderCommandKind.Line).Count(c => c.Color == color);
        }

        Assert.False(grid.ShowGraph);
        Assert.Equal(0, Lines(GridGraphView.PassableColor) + Lines(GridGraphView.BlockedColor));

        grid.ShowGraph = true;
        // A box is twelve edges; an arrow is its shaft and two strokes of its head. The two linked gaps point at each other.
        Assert.Equal(12 + 12 + 3, Lines(GridGraphView.PassableColor));
        Assert.Equal(12 + 3, Lines(GridGraphView.BlockedColor));

        grid.ShowGraph = false;
        Assert.Equal(0, Lines(GridGraphView.PassableColor) + Lines(GridGraphView.BlockedColor));
    }

    [Fact]
    public void Cells_that_touch_only_at_a_corner_are_never_linked()
    {
        using var f = new EstateFixture();
        // The tile at (1, 1) meets both others at a corner, but the cells beside those corners are
        // empty. In the block of four the diagonal appears with both side cells present.
        var grid = f.LoadGrid(Tile(0, 0), Tile(1, 1), Tile(2, 0));

        Assert.Empty(Links(grid));
    }

    [Fact]
    public void The_closest_node_is_the_nearest_gap_and_the_earlier_cell_on_a_tie()
    {
        using var f = new EstateFixture();
        var grid = f.LoadGrid(Tile(4, 0), Tile(2, 0), Tile(0, 0, top: 3));
        // Blocked on purpose: the second query below still returns this cell, so the search does
        // not skip impassable gaps.
        grid.Gaps.Single(g => g._gridPos == new Vector2(2, 0)).Passable = false;

        // The point is one unit from both x 4 and x 2, and the tile at x 4 was added first.
        Assert.Equal(new Vector3(4, 0, 0), grid.ClosestNode(new Vector3(3, 0, 0))!.Position);
        Assert.Equal(new Vector3(2, 0, 0), grid.ClosestNode(new Vector3(2.1f, 0, 0))!.Position);
        // The raised floor at height 3 is 1 away, against about 2.83 for the gap at (2, 0, 0).
        Assert.Equal(new Vector3(0, 3, 0), grid.ClosestNode(new Vector3(0, 2, 0))!.Position);
    }

    [Fact]
    public void An_empty_grid_has_no_closest_node_and_no_destination()
    {
        using var f = new EstateFixture();
        var grid = f.LoadGrid();

        Assert.Null(grid.ClosestNode(Vector3.Zero));
        // With nothing to draw from, the search returns the zero vector and does not throw.
        Assert.Equal(Vector3.Zero, grid.GetComponent<PathfindingController>()!.SearchNewPath());
    }

    [Fact]
    public void Walkables_are_added_once_and_destinations_drawn_among_them()
    {
        using var f = new EstateFixture();
        var a = Tile(1, 1);
        var b = Tile(5, 2, top: 1);
        // The repeat of a tests duplicates within one load, and the later AddWalkables call tests
        // a duplicate of something already held.
        var grid = f.LoadGrid(a, b, a);
        var controller = grid.GetComponent<PathfindingController>()!;
        controller.AddWalkables(b);

        Assert.Equal([a, b], grid.Walkables);
        // Both tiles must turn up for the sets to match. If the two are equally likely, forty
        // draws miss one of them only about twice in 2 to the power of 40 runs.
        var drawn = Enumerable.Range(0, 40).Select(_ => controller.SearchNewPath()).ToHashSet();
        Assert.Equal(new HashSet<Vector3> { a.IsoPosition, b.IsoPosition }, drawn);
    }

    [Fact]
    public void A_rebuild_leaves_out_destroyed_walkables_and_leaves_the_old_graph_as_it_was()
    {
        using var f = new EstateFixture();
        var grid = f.LoadGrid();
        var scene = f.World.Scenes.ActiveScene!;
        var tiles = Enumerable.Range(0, 3).Select(x =>
        {
            var iso = scene.CreateObject("Tile " + x).AddComponent<IsoTransform>();
            // The walking surface lies half a unit above the iso position, so -0.5 puts the floor
            // at 0.
            iso.Position = new Vector3(x, -0.5f, 0);
            return iso;
        }).ToArray();
        var controller = grid.GetComponent<PathfindingController>()!;
        controller.AddWalkables(tiles);
        controller.Scan();
        // Copies of the gap list and of the middle gap's links are kept, because the rebuild
        // replaces what the grid itself returns.
        var before = grid.Gaps.ToArray();
        var middleLinks = before[1].NextNodes.ToArray();

        // Immediate destruction makes sure the tile is already gone when the scan runs.
        f.World.DestroyImmediate(tiles[1].GameObject);
        controller.Scan();

        Assert.Equal([new Vector3(0, 0, 0), new Vector3(2, 0, 0)], grid.Gaps.Select(g => g.Position));
        // The tiles left at x 0 and x 2 are not neighbours, so removing the middle one removes
        // every link.
        Assert.Empty(Links(grid));
        // The old middle gap still holds its two links, so whoever kept the earlier graph sees it
        // unchanged.
        Assert.Equal(middleLinks, before[1].NextNodes);
        Assert.Equal(2, middleLinks.Length);
    }

    [Fact]
    public void The_scanner_takes_every_active_iso_object_of_its_group_and_rebuilds()
    {
        using var f = new EstateFixture();
        PathScanner scanner = null!;
        f.Load(ctx =>
        {
            var pathfinding = ctx.CreateObject("Pathfinding");
            pathfinding.AddComponent<GridGraph>();
            pathfinding.AddComponent<PathfindingController>();
            var group = ctx.CreateObject("Nodes");
            group.AddComponent<IsoTransform>().Position = new Vector3(0, -0.5f, 0);
            Place(group.CreateChild("Near"), new Vector3(1, -0.5f, 0));
            var hidden = group.CreateChild("Hidden");
            // Placed right beside the near tile, so if inactive objects were taken in, a gap at
            // (2, 0, 0) would appear.
            Place(hidden, new Vector3(2, -0.5f, 0));
            hidden.SetActive(false);
            // The parent has no iso transform of its own, which shows that the search goes deeper
            // than direct children.
            Place(group.CreateChild("Far").CreateChild("Deep"), new Vector3(5, 0.5f, 5));
            scanner = pathfinding.AddComponent<PathScanner>();
            scanner.PathGroup = group.Transform;
        });
        // Nothing here asks for a scan; the scanner must have filled the grid by the end of this
        // one step.
        f.Host.Step();

        var grid = scanner.GetComponent<GridGraph>()!;
        // The three are the group object itself, the near tile and the deep one.
        Assert.Equal(3, grid.Walkables.Count);
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(5, 1, 5)], grid.Gaps.Select(g => g.Position));
    }

    private static void Place(GameObject go, Vector3 iso) => go.AddComponent<IsoTransform>().Position = iso;

    private static (Vector2, Vector2) Pair(int x, int z, int ox, int oz)
    {
        var a = new Vector2(x, z);
        var b = new Vector2(ox, oz);
        // Sorting by x and then by z gives (0, 0) to (1, 0) the same tuple from either end, so the
        // set holds each link once.
        return a.X < b.X || (a.X == b.X && a.Y < b.Y) ? (a, b) : (b, a);
    }

    /// <summary>Every link once, as an ordered pair of cells; a link seen from only one side fails.</summary>
    private static HashSet<(Vector2, Vector2)> Links(GridGraph grid)
    {
        var links = new HashSet<(Vector2, Vector2)>();
        foreach (var gap in grid.Gaps)
            foreach (var next in gap.NextNodes.Cast<GridGraph.Gap>())
            {
                Assert.Contains(gap, next.NextNodes);
                links.Add(Pair((int)gap._gridPos.X, (int)gap._gridPos.Y, (int)next._gridPos.X, (int)next._gridPos.Y));
            }
        return links;
    }
}
