using Lunaveils.Match3;

namespace Orvani.Lunaveils.Board;

/// <summary>The cell's changes as the board's events.</summary>
public partial class GridTile
{
    /// <summary>The cell was given a tile that now moves here, from the cell it stands on when that is another.</summary>
    private void RecordMoved(Tile moving)
    {
        var board = Board;
        var from = moving.column == column && moving.row == row ? -1 : board.StateIndex(moving.column, moving.row);
        board.Emit(new BoardEvent(BoardEventKind.Moved, board.StateIndex(column, row), from, moving.tileData?.ScanKind ?? -1));
    }

    private void RecordLanded(Tile landed) => Board.Emit(BoardEventKind.Landed, column, row, landed.tileData?.ScanKind ?? -1);

    /// <summary>A decoration of the cell lost a layer, which counted for the goals; the amount is the layers it has left.</summary>
    private void RecordLayerHit(GridDecoration decoration)
    {
        var left = 0;
        for (var layer = decoration.gridDecorationData; layer is not null; layer = layer.nextGridDecoration) left++;
        Board.Emit(BoardEventKind.Hit, column, row, amount: left, part: BoardPart.CellLayer);
        Board.EmitGoal(column, row);
    }
}
