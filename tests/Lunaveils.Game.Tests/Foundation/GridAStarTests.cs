/*
 * Checks the AStar path search on small grids drawn as text. Grid turns the drawings into the
 * number array that the search reads, the Paths theory compares whole routes, and the last test
 * calls the search's steps one at a time to fix their costs, order and bounds.
 */
using Quenlo;

namespace Orvani.Lunaveils.Tests.Foundation;

public class GridAStarTests
{
    /// <summary>A grid drawn row by row, y down the rows and x along them: '.' walks, '#' blocks.</summary>
    private static int[,] Grid(params string[] rows)
    {
        // The width comes from the first row. A longer later row would run out of bounds, and a
        // shorter one would leave walkable cells at its end.
        var grid = new int[rows[0].Length, rows.Length];
        for (var y = 0; y < rows.Length; y++)
            for (var x = 0; x < rows[y].Length; x++) grid[x, y] = rows[y][x] == '#' ? 1 : 0;
        return grid;
    }

    private static readonly string[] Open = ["......", "......", "......", "......", "......"];
    /// <summary>
    /// The wall fills x = 2 on rows 1 to 3, leaving gaps at the top and bottom rows.
    /// </summary>
    private static readonly string[] Wall = ["......", "..#...", "..#...", "..#...", "......"];
    private static readonly string[] Closed = ["..#...", "..#...", "..#...", "..#...", "..#..."];

    /// <summary>
    /// Round the wall, the ways through row 0 and row 4 both take seven cells, so the expected text
    /// also fixes which of two equal paths wins. An empty text means an empty path, not null.
    /// </summary>
    public static TheoryData<string, string[], int, int, int, int, string> Paths => new()
    {
        { "the same cell is a path of one", Open, 3, 4, 3, 4, "3,4" },
        { "a straight way along a row", Open, 3, 4, 5, 4, "3,4 4,4 5,4" },
        { "round a wall", Wall, 1, 2, 3, 2, "1,2 1,1 1,0 2,0 3,0 3,1 3,2" },
        { "no way through a closed wall", Closed, 0, 0, 5, 0, "" },
        { "a blocked destination", Wall, 0, 0, 2, 2, "" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_path_runs_from_the_start_to_the_destination_over_walkable_side_steps(string why, string[] rows, int fromX, int fromY, int toX, int toY, string expected)
    {
        var path = new AStar().FindPath(fromX, fromY, toX, toY, Grid(rows));

        Assert.True(expected == string.Join(" ", path.Select(n => n.Coord.x + "," + n.Coord.y)), why);
        // Every node carries the nodes before it.
        for (var i = 0; i < path.Count; i++) Assert.Equal(path.Take(i).Select(n => n.Coord), path[i].PathToNode.Select(n => n.Coord));
    }

    [Fact]
    public void Steps_cost_ten_and_the_estimate_is_the_side_distance_in_steps()
    {
        var search = new AStar();
        var grid = Grid(Wall);
        var node = new AStarNode(1, 1, [], 10, 0);

        // The distance is |3 - 0| + |4 - 2| = 5 steps, and 5 × 10 = 50.
        Assert.Equal(50, search.CalculateHeuristic(3, 4, 0, 2));
        var next = search.ValidAdjacentNodes(node, grid);
        // (2, 1) is a wall; the others are one step on, at cost 20, with this node on their path.
        Assert.Equal(["0,1", "1,0", "1,2"], next.Select(n => n.Coord.x + "," + n.Coord.y));
        // The parent's cost of 10 plus one step gives 20. F equals G because no destination is
        // passed in, so no estimate is added yet.
        Assert.All(next, n => Assert.Equal((20, 20, node), (n.G, n.F, n.PathToNode.Single())));
        // The look-up goes by coordinates: this new node has other costs and is still found at
        // index 1. A cell not in the list gives -1.
        Assert.Equal(1, search.IndexInList(next, new AStarNode(1, 0, [], 0, 0)));
        Assert.Equal(-1, search.IndexInList(next, new AStarNode(2, 1, [], 0, 0)));
        Assert.False(search.IsValidNode(new Vector2Int(-1, 0), grid));
        // The grid is six cells wide, so x = 5 is the last valid column.
        Assert.False(search.IsValidNode(new Vector2Int(6, 0), grid));
    }
}
