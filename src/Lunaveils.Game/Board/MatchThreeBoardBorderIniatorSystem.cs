/*
 * Works out which border pieces each board cell shows and passes the flags to the cell's Border
 * object. InitBorders walks the level's columns and rows; CheckBorder answers for the outer sides,
 * CheckEdge for the inner sides and inner corners, and IsOpen settles the outer corners. The tests
 * read neighbouring cells, so the grid must be filled to the level's full size beforehand. Cells
 * are indexed column first, and row 0 is the top.
 */
using Orvani.Lunaveils.Config;

namespace Orvani.Lunaveils.Board;

/// <summary>Decides once, while the board is built, which frame pieces of every cell are shown.</summary>
public sealed class MatchThreeBoardBorderIniatorSystem(LevelData newLevelData, MatchThreeBoard grids) : BaseSystem
{
    protected override void ExecuteSystem() => InitBorders();

    public void InitBorders()
    {
        var columns = newLevelData.Column;
        var rows = newLevelData.Row;
        for (var col = 0; col < columns; col++)
        {
            for (var row = 0; row < rows; row++)
            {
                var cell = grids[col][row];
                if (cell.Border is not { } border) continue;
                var top = CheckBorder(col, row, 0, -1);
                var bottom = CheckBorder(col, row, 0, 1);
                var left = CheckBorder(col, row, -1, 0);
                var right = CheckBorder(col, row, 1, 0);
                border.AssignBorder(top, bottom, left, right);
                // A none cell gets its outer sides only; corner and inner flags are not assigned
                // for it.
                if (cell.IsNone) continue;

                var top2 = CheckEdge(col, row, 0, -1);
                var bottom2 = CheckEdge(col, row, 0, 1);
                var left2 = CheckEdge(col, row, -1, 0);
                var right2 = CheckEdge(col, row, 1, 0);
                // An outer corner needs both adjoining sides shown. The bounds tests stand before
                // IsOpen because it indexes the grid unchecked: at column 0, row 0 they decide
                // before column -1 is read.
                var topLeft = top && left && (row < 1 || col < 1 || IsOpen(col - 1, row - 1));
                var topRight = top && right && (row < 1 || col >= columns - 1 || IsOpen(col + 1, row - 1));
                var bottomLeft = bottom && left && (row >= rows - 1 || col < 1 || IsOpen(col - 1, row + 1));
                var bottomRight = bottom && right && (row >= rows - 1 || col >= columns - 1 || IsOpen(col + 1, row + 1));
                border.AssignEdge(topLeft, topRight, bottomLeft, bottomRight);
                border.AssignInnerBorder(top2, bottom2, left2, right2);
                border.AssignInnerEdge(CheckEdge(col, row, -1, -1), CheckEdge(col, row, 1, -1), CheckEdge(col, row, -1, 1), CheckEdge(col, row, 1, 1),
                    top2, bottom2, left2, right2);
            }
        }
    }

    /// <summary>The outer border on that side of the cell.</summary>
    public bool CheckBorder(int col, int row, int addCol, int addRow)
    {
        var real = !grids[col][row].IsNone;
        if (IsOffBoard(col, row, addCol, addRow)) return real;
        var neighbour = grids[col + addCol][row + addRow];
        if (neighbour.IsNone) return real;
        var bordered = neighbour.gridData is { isBordered: true };
        // Between two real cells the side shows unless the neighbour's kind is bordered; a none
        // cell shows it only towards a bordered one.
        return real ? !bordered : bordered;
    }

    /// <summary>The inner border or inner corner on that side: at the edge for a real cell, elsewhere where the two cell kinds differ.</summary>
    public bool CheckEdge(int col, int row, int addCol, int addRow)
    {
        var cell = grids[col][row];
        if (IsOffBoard(col, row, addCol, addRow)) return !cell.IsNone;
        // Compared by reference, so two separate data objects with equal contents count as
        // different kinds.
        return !ReferenceEquals(cell.gridData, grids[col + addCol][row + addRow].gridData);
    }

    private bool IsOpen(int col, int row)
    {
        var diagonal = grids[col][row];
        return diagonal.IsNone || diagonal.gridData is not { isBordered: true };
    }

    /// <summary>
    /// Valid for offsets of -1, 0 and 1 only. A diagonal is off the board as soon as either axis
    /// leaves it.
    /// </summary>
    private bool IsOffBoard(int col, int row, int addCol, int addRow)
        => (row == 0 && addRow < 0) || (addRow > 0 && row == newLevelData.Row - 1)
           || (col == 0 && addCol < 0) || (addCol > 0 && col == newLevelData.Column - 1);
}
