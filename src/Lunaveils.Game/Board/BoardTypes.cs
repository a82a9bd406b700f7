using Lunaveils.Match3;

namespace Orvani.Lunaveils.Board;

/// <summary>TOP is the row above (row - 1), BOTTOM the row below, LEFT column - 1, RIGHT column + 1.</summary>
public enum NeighbourDirection
{
    SELF = 0,
    TOP = 1,
    BOTTOM = 2,
    LEFT = 3,
    RIGHT = 4,
}

/// <summary>The side a diagonal pull came from: LEFT is the top-left, RIGHT the top-right.</summary>
public enum PullDirection
{
    NONE = 0,
    LEFT = 1,
    RIGHT = 2,
}

public static class NeighbourDirections
{
    /// <summary>Column and row step of a direction (row grows downwards).</summary>
    public static (int dc, int dr) Step(NeighbourDirection direction) => direction switch
    {
        NeighbourDirection.TOP => (0, -1),
        NeighbourDirection.BOTTOM => (0, 1),
        NeighbourDirection.LEFT => (-1, 0),
        NeighbourDirection.RIGHT => (1, 0),
        _ => (0, 0),
    };
}

/// <summary>A hook on a cell that gets its tiles from above the board or through a link.</summary>
public interface ITileSpawner
{
    /// <summary>The cell this one takes tiles from instead of the one above; none for a plain spawner.</summary>
    GridTile? TopGrid { get; }

    /// <summary>Gives the cell a new tile from above; true when it did.</summary>
    bool RespawnTileForGrid(GridTile grid);
}

/// <summary>A hook on a cell whose tiles may leave it downwards.</summary>
public interface ITileReceiver
{
    GridTile? BottomGrid { get; }

    /// <summary>False forbids pulling the cell's tile away diagonally.</summary>
    bool ValidPullDiaognal { get; }

    /// <summary>The same as the pull rules read it from the board's state: a receiver whose answer changes says on what.</summary>
    (DiagonalRule Rule, int Kind) DiagonalPull => (ValidPullDiaognal ? DiagonalRule.Always : DiagonalRule.Never, -1);
}

/// <summary>What flying specials and tools may aim at.</summary>
public interface IImportantGrid
{
    GridTile? GetImportantTargetGrid(IReadOnlyList<GridTile>? excludedGrids);

    bool IsInGoal(IReadOnlyList<GoalProgress> goalProgresses);
}

/// <summary>An element that acts at the end of a turn; actors of equal order act together.</summary>
public interface ISpecialEndTurn
{
    bool finishSpecial { get; set; }
    int endTurnOrder { get; }
    void OnSpecialEndTurn();
}

public static class SpecialEndTurnSortOrder
{
    public const int END_TURN_ORDER_WATER_STREAM = 0;
    public const int END_TURN_ORDER_COLOR_SWITCHER = 1;
    public const int END_TURN_ORDER_CHOCOLATE = 2;
    public const int END_TURN_ORDER_CLOVER_RECEIVER = 3;
    public const int END_TURN_ORDER_HOPPLER = 3;
}
