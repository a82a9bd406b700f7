/*
 * Checks a level's special entities against the board's size, its tiles and one another, and
 * throws at the first rule broken, naming the entity by index and position. Validate first checks
 * each entity alone: its rectangle, its linked cell, then its cake. Only when all have passed does
 * it compare streams with streams and hopplers with hopplers.
 */
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

/// <summary>What a level must satisfy beyond its file format before its board is built.</summary>
public static class LevelBoardValidator
{
    /// <summary>Every special entity, and every cell it links to, lies on the board; hopplers sit on their cakes; streams do not collide.</summary>
    /// <exception cref="BoardBuildException">An entity lies partly or wholly off the board.</exception>
    public static void Validate(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var columns = level.Column;
        var rows = level.Row;
        // A level without a list of specials is treated as having none and passes.
        var specials = level.specialEntities ?? [];
        for (var i = 0; i < specials.Count; i++)
        {
            var e = specials[i];
            var where = $"SpecialEntities[{i}] '{e.EntityDataName}' at (column {e.col}, row {e.row})";
            // The far edge may touch the border: on 9 columns, width 2 at column 7 gives 9 and
            // passes, at column 8 gives 10 and throws. Later lookups by column and row rely on
            // this check.
            if (e.width < 1 || e.height < 1 || e.col < 0 || e.row < 0 || e.col + e.width > columns || e.row + e.height > rows)
                throw new BoardBuildException(level.LevelName, where, $"the entity ({e.width} x {e.height}) lies outside the {columns} x {rows} board");
            // Entities without a link get (0, 0), which always passes, since the check above has
            // already proved the board has at least one cell.
            var (linkCol, linkRow) = e switch
            {
                TeleporterData t => (t.spawnerColumn, t.spawnerRow),
                WaterStreamEntityData w => (w.nextColumn, w.nextRow),
                _ => (0, 0),
            };
            if (linkCol < 0 || linkRow < 0 || linkCol >= columns || linkRow >= rows)
                throw new BoardBuildException(level.LevelName, where, $"its linked cell (column {linkCol}, row {linkRow}) lies outside the {columns} x {rows} board");
            // Only an entity whose template names a cake tile is checked. The cell must hold that
            // very asset instance; an equal name is not enough.
            if (e.entityData?.GetTemplateAsset<TileData>(Hoppler.CAKE_TILE_FIELD) is { } cake
                && !ReferenceEquals(level.TilePropertiesArray![e.col][e.row].TileData, cake))
                throw new BoardBuildException(level.LevelName, where, $"the hoppler is not on its cake: the cell holds no '{cake.dataName}'");
        }
        ValidateStreams(level, specials);
        ValidateHopplers(level, specials);
    }

    /// <summary>One stream per cell, none feeding its own cell, and no cell fed by two streams.</summary>
    private static void ValidateStreams(LevelData level, List<EntityBehaviourData> specials)
    {
        // Sources and targets are kept apart so that streams can chain: (2,3) to (2,4) and (2,4)
        // to (2,5) pass, though (2,4) is in both sets.
        var sources = new HashSet<(int, int)>();
        var targets = new HashSet<(int, int)>();
        for (var i = 0; i < specials.Count; i++)
        {
            if (specials[i] is not WaterStreamEntityData w) continue;
            var where = $"SpecialEntities[{i}] '{w.EntityDataName}' at (column {w.col}, row {w.row})";
            if (w.col == w.nextColumn && w.row == w.nextRow) throw new BoardBuildException(level.LevelName, where, "the stream feeds its own cell");
            if (!sources.Add((w.col, w.row))) throw new BoardBuildException(level.LevelName, where, "a second stream stands on this cell");
            if (!targets.Add((w.nextColumn, w.nextRow)))
                throw new BoardBuildException(level.LevelName, where, $"the cell (column {w.nextColumn}, row {w.nextRow}) is fed by a second stream");
        }
    }

    /// <summary>A cake holds one hoppler.</summary>
    private static void ValidateHopplers(LevelData level, List<EntityBehaviourData> specials)
    {
        var cakes = new HashSet<(int, int)>();
        for (var i = 0; i < specials.Count; i++)
        {
            var e = specials[i];
            if (e.entityData?.GetTemplateAsset<TileData>(Hoppler.CAKE_TILE_FIELD) is null) continue;
            // Add returns false for a cell already taken, so the later hoppler in the list is the
            // one reported.
            if (!cakes.Add((e.col, e.row)))
                throw new BoardBuildException(level.LevelName, $"SpecialEntities[{i}] '{e.EntityDataName}' at (column {e.col}, row {e.row})", "a second hoppler sits on this cake");
        }
    }
}
