namespace Orvani.Lunaveils.Config;

/// <summary>
/// The largest level the game takes. Level files are downloaded, so every count and size in one is bounded; the
/// bounds leave room well above the shipped levels (9 x 10 boards, 6 goals, 50 moves, 3 hit points, 23 entities).
/// </summary>
public static class LevelLimits
{
    /// <summary>Characters of a level file; the shipped ones are under 13,000.</summary>
    public const int MAX_TEXT_LENGTH = 256 * 1024;

    public const int MAX_COLUMNS = 16;
    public const int MAX_ROWS = 16;
    public const int MAX_CELLS = MAX_COLUMNS * MAX_ROWS;

    /// <summary>Moves of a move limit, seconds of a time limit.</summary>
    public const int MAX_RULE_LIMIT = 999;

    public const int MAX_GOALS = 8;
    public const int MAX_GOAL_COUNT = 9999;
    public const int MAX_RANDOM_TILE_KINDS = 16;

    /// <summary>Tile decorations, and grid decorations, on one cell.</summary>
    public const int MAX_DECORATIONS_PER_CELL = 4;

    /// <summary>Hit points of a tile decoration, layers of a layered tile, hit points of a producer.</summary>
    public const int MAX_HIT_POINTS = 9;

    public const int MAX_COUNT_DOWN = 99;
    public const int MAX_LIMIT_ADD = 99;
    public const int MAX_SPECIAL_ENTITIES = MAX_CELLS;
}
