using Orvani.Lunaveils.Foundation;

namespace Quenlo;

/// <summary>A cell of an integer grid and the cells a path passes before reaching it.</summary>
public class MapNode
{
    private Vector2Int coord;
    private List<MapNode> pathToNode;

    public MapNode(Vector2Int coord, List<MapNode> pathToNode)
    {
        this.coord = coord;
        this.pathToNode = pathToNode;
    }

    public Vector2Int Coord
    {
        get => coord;
        set => coord = value;
    }

    /// <summary>The cells before this one, start first.</summary>
    public List<MapNode> PathToNode
    {
        get => pathToNode;
        set => pathToNode = value;
    }
}

/// <summary>A cell as the integer-grid search sees it: the cost so far and the estimate of the rest.</summary>
public class AStarNode : MapNode
{
    public AStarNode(int x, int y, List<MapNode> path, int g, int h) : this(new Vector2Int(x, y), path, g, h) { }

    public AStarNode(Vector2Int coordinate, List<MapNode> path, int g, int h) : base(coordinate, path)
    {
        G = g;
        H = h;
    }

    public int G { get; set; }
    public int H { get; set; }
    public int F => G + H;
}

/// <summary>
/// A* over a grid of whole numbers indexed [x, y]: a cell whose value is 0 can be walked, any other value blocks it.
/// Steps go to the four side neighbours, each costing <see cref="MovementCost"/>; the estimate is the Manhattan
/// distance in the same units.
/// </summary>
[Kept]
public class AStar
{
    public const int MovementCost = 10;

    /// <summary>
    /// The cells from the current one to the destination, both included: the start alone when they are the same cell,
    /// and an empty list when no way leads there.
    /// </summary>
    public List<MapNode> FindPath(int currentX, int currentY, int destinationX, int destinationY, int[,] grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        var open = new List<AStarNode> { new(currentX, currentY, [], 0, CalculateHeuristic(currentX, currentY, destinationX, destinationY)) };
        var closed = new List<AStarNode>();
        while (open.Count > 0)
        {
            var best = 0;
            for (var i = 1; i < open.Count; i++)
                if (open[i].F < open[best].F) best = i;
            var node = open[best];
            open.RemoveAt(best);
            closed.Add(node);
            if (node.Coord.x == destinationX && node.Coord.y == destinationY) return [.. node.PathToNode, node];

            foreach (var next in ValidAdjacentNodes(node, grid))
            {
                if (IndexInList(closed, next) >= 0) continue;
                next.H = CalculateHeuristic(next.Coord.x, next.Coord.y, destinationX, destinationY);
                var known = IndexInList(open, next);
                if (known < 0) open.Add(next);
                else if (next.G < open[known].G) open[known] = next;
            }
        }
        return [];
    }

    public int CalculateHeuristic(int x1, int y1, int x2, int y2) => (Math.Abs(x1 - x2) + Math.Abs(y1 - y2)) * MovementCost;

    /// <summary>The side neighbours of a node that can be walked, each one step further on its path; their estimates are left at 0.</summary>
    public List<AStarNode> ValidAdjacentNodes(AStarNode node, int[,] grid)
    {
        ArgumentNullException.ThrowIfNull(node);
        var x = node.Coord.x;
        var y = node.Coord.y;
        var result = new List<AStarNode>(4);
        foreach (var coordinate in (ReadOnlySpan<Vector2Int>)[new(x - 1, y), new(x + 1, y), new(x, y - 1), new(x, y + 1)])
        {
            if (!IsValidNode(coordinate, grid)) continue;
            result.Add(new AStarNode(coordinate, [.. node.PathToNode, node], node.G + MovementCost, 0));
        }
        return result;
    }

    /// <summary>The place of the first node on the same cell, or -1.</summary>
    public int IndexInList(List<AStarNode> list, AStarNode node)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var i = 0; i < list.Count; i++)
            if (list[i].Coord.x == node.Coord.x && list[i].Coord.y == node.Coord.y) return i;
        return -1;
    }

    /// <summary>Whether the cell lies on the grid and can be walked.</summary>
    public bool IsValidNode(Vector2Int coordinate, int[,] grid)
    {
        ArgumentNullException.ThrowIfNull(coordinate);
        ArgumentNullException.ThrowIfNull(grid);
        return coordinate.x >= 0 && coordinate.y >= 0 && coordinate.x < grid.GetLength(0) && coordinate.y < grid.GetLength(1)
            && grid[coordinate.x, coordinate.y] == 0;
    }
}
