/*
 * Builds level documents as editable JSON trees. Level nests cells column first, Cell fills both
 * named entries of a cell through Record, and CellAt finds a cell again so that a test can change
 * it in place.
 */
using Newtonsoft.Json.Linq;

namespace Orvani.Lunaveils.Tests.Config;

/// <summary>Small level documents to change one member at a time.</summary>
internal static class LevelJson
{
    public static JObject Record(string name, int column, int row) => new() { ["edn"] = name, ["y"] = row, ["x"] = column };

    /// <summary>
    /// Only row 0 gets a true "spw", so a 3 by 3 level has three such cells, one at the top of each
    /// column's array.
    /// </summary>
    public static JObject Cell(int column, int row, string tile = "TileRed", string grid = "Grid") => new()
    {
        ["ted"] = Record(tile, column, row),
        ["ged"] = Record(grid, column, row),
        ["tdd"] = new JArray(),
        ["gdd"] = new JArray(),
        ["spw"] = row == 0,
        ["rnd"] = false,
        ["pos"] = new JObject { ["x"] = column, ["y"] = row },
    };

    /// <summary>A board of <paramref name="columns"/> by <paramref name="rows"/> red tiles with two random kinds.</summary>
    public static JObject Level(int columns = 3, int rows = 3)
    {
        var board = new JArray();
        for (var c = 0; c < columns; c++)
        {
            var column = new JArray();
            for (var r = 0; r < rows; r++) column.Add(Cell(c, r));
            board.Add(column);
        }
        return new JObject
        {
            ["LevelName"] = "Test",
            ["TilePropertiesArray"] = board,
            ["RandomTileDatas"] = new JArray(
                new JObject { ["TileDataName"] = "TileRed", ["Limit"] = -1, ["SugarRushOnly"] = false },
                new JObject { ["TileDataName"] = "TileBlue", ["Limit"] = -1, ["SugarRushOnly"] = false }),
            ["SpecialEntities"] = new JArray(),
        };
    }

    /// <summary>
    /// Indexes column before row, matching the nesting in Level. The result is the live node, so
    /// edits change the given level; an index past the board throws.
    /// </summary>
    public static JObject CellAt(JObject level, int column, int row) => (JObject)level["TilePropertiesArray"]![column]![row]!;
}
