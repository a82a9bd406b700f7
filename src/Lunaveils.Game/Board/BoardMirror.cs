using Lunaveils.Match3;

namespace Orvani.Lunaveils.Board;

/// <summary>
/// What the board's state holds for a cell, read from the cell and its landed tile: the one reading the cells'
/// writes and the self-check share, so the two can only differ by a write that was missed.
/// </summary>
public static class BoardMirror
{
    public static BoardCell Read(GridTile cell)
    {
        var entry = new BoardCell { HasCell = !cell.IsNone, Kind = -1, MatchKind = -1, GridLayers = cell.gridDecorationList.Count };
        if (cell.tile is not { } tile) return entry;
        // The kind is read once; a tile's own properties would read it again for every question.
        var kind = tile.tileData;
        var decorations = tile.tileDecorations;
        entry.Special = tile.IsExplosive;
        entry.Movable = tile.IsMoveableByOwn(false);
        entry.KindMovable = kind is { moveable: true };
        entry.TileMatchKind = tile.IsMatchable ? kind!.ScanKind : -1;
        entry.TileLayers = decorations.Count;
        entry.TileHp = decorations.Count > 0 ? decorations[^1].hp : 0;
        // A none cell takes no part in matching or moves, whatever it holds.
        if (!entry.HasCell) return entry;
        var own = kind?.ScanKind ?? -1;
        var decorated = decorations.Count > 0;
        var none = tile.tileInjectContainer._asset.noneTileData.ScanKind;
        var matchable = kind is { matchable: true } && own != none && !(decorated && tile.IsTileHidden);
        entry.Kind = own;
        entry.MatchKind = matchable ? own : -1;
        entry.Interactable = decorated ? tile.IsInteractable : kind is { interactable: true };
        entry.Free = !decorated;
        return entry;
    }

    /// <summary>What the pull reads of the cell: its landed and given tiles, its flags and its refill.</summary>
    public static PullCell ReadPull(GridTile cell, MatchThreeBoard board)
    {
        var tile = cell.tile;
        var target = cell.targetTile;
        var kind = tile?.tileData;
        var entry = PullCell.Empty;
        entry.HasTile = tile is not null;
        entry.TileKind = kind?.ScanKind ?? -1;
        entry.Precious = kind is { isPrecious: true };
        entry.CellMovable = cell.IsMoveAble(true, true);
        entry.HasTarget = target is not null;
        entry.TargetFree = target is { pullLocked: false } && target.IsMoveable(false);
        entry.Numb = cell.isNumb;
        entry.LockPull = cell.lockPull;
        entry.Holds = cell.pullStack;
        entry.LastPull = (PullSide)cell.lastPullDirection;
        entry.LastPulled = (PullSide)cell.lastPulledDirection;
        switch (cell.tileSpawner)
        {
            case null:
                break;
            case TileSpawner:
                entry.Spawn = SpawnSource.Draw;
                break;
            case { } link:
                entry.Spawn = SpawnSource.Link;
                entry.SpawnFrom = link.TopGrid is { } from ? board.StateIndex(from) : -1;
                break;
        }
        if (cell.tileReceiver is { } receiver) (entry.Diagonal, entry.DiagonalKind) = receiver.DiagonalPull;
        if (cell is WayoutGrid wayout)
        {
            // A way out without a kind takes none.
            entry.WayoutKind = wayout.desiredTileData?.ScanKind ?? int.MaxValue;
            entry.WayoutOpen = wayout.IsOpen;
        }
        return entry;
    }
}
