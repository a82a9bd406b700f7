using Orvani.Lunaveils.Config;

namespace Orvani.Lunaveils.Board;

/// <summary>What a level must satisfy beyond its file format before its board is built.</summary>
public static class LevelBoardValidator
{
    /// <summary>Every special entity, and every cell it links to, lies on the board.</summary>
    /// <exception cref="BoardBuildException">An entity lies partly or wholly off the board.</exception>
    public static void Validate(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var columns = level.Column;
        var rows = level.Row;
        var specials = level.specialEntities ?? [];
        for (var i = 0; i < specials.Count; i++)
        {
            var e = specials[i];
            var where = $"SpecialEntities[{i}] '{e.EntityDataName}' at (column {e.col}, row {e.row})";
            if (e.width < 1 || e.height < 1 || e.col < 0 || e.row < 0 || e.col + e.width > columns || e.row + e.height > rows)
                throw new BoardBuildException(level.LevelName, where, $"the entity ({e.width} x {e.height}) lies outside the {columns} x {rows} board");
            var (linkCol, linkRow) = e switch
            {
                TeleporterData t => (t.spawnerColumn, t.spawnerRow),
                WaterStreamEntityData w => (w.nextColumn, w.nextRow),
                _ => (0, 0),
            };
            if (linkCol < 0 || linkRow < 0 || linkCol >= columns || linkRow >= rows)
                throw new BoardBuildException(level.LevelName, where, $"its linked cell (column {linkCol}, row {linkRow}) lies outside the {columns} x {rows} board");
        }
    }
}
