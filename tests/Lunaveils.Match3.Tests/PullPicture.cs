namespace Lunaveils.Match3.Tests;

/// <summary>
/// A board for the pull's tests, drawn row by row from the top: a letter is a movable tile of that kind on a movable
/// cell ('P' a precious one), 'x' a tile that cannot move, '.' an empty movable cell, 'v' an empty cell with a free tile
/// falling into it, 'l' one with a locked tile falling into it, '#' a cell tiles cannot pass, ' ' a cell off the board's shape.
/// </summary>
internal sealed class PullPicture
{
    public BoardState State { get; } = new();
    public BoardBlockers Blockers { get; } = new();
    public PullRules Rules { get; }

    public PullPicture(params string[] rows)
    {
        State.Reset(rows[0].Length, rows.Length);
        Blockers.Reset(rows[0].Length, rows.Length);
        Rules = new PullRules(State, Blockers);
        for (var r = 0; r < rows.Length; r++)
        for (var c = 0; c < rows[r].Length; c++) Put(c, r, rows[r][c]);
    }

    public int this[int column, int row] => State.Index(column, row);

    public ref PullCell Pull(int column, int row) => ref State.Pull[State.Index(column, row)];

    private void Put(int c, int r, char ch)
    {
        var i = State.Index(c, r);
        var tile = char.IsLetter(ch) && ch != 'v' && ch != 'l';
        var movable = tile && ch != 'x';
        var kind = ch == 'x' ? 99 : tile ? ch - 'A' : -1;
        State.Set(i, new BoardCell { HasCell = ch != ' ', Kind = ch == ' ' ? -1 : kind, MatchKind = kind, Interactable = movable, Free = true, Movable = movable });
        ref var p = ref State.Pull[i];
        p.HasTile = tile;
        p.TileKind = kind;
        p.Precious = ch == 'P';
        p.CellMovable = ch is not ('#' or ' ');
        p.HasTarget = tile || ch is 'v' or 'l';
        p.TargetFree = movable || ch == 'v';
    }
}

/// <summary>A refill that hands out kinds from <see cref="Next"/> upward and notes the cells that asked, or none at all.</summary>
internal struct CountingDraw(int next, bool empty = false) : ITileDraw
{
    public int Next = next;
    public int Asked;
    public int LastCell = -1;

    public int Draw(int cell)
    {
        Asked++;
        LastCell = cell;
        return empty ? -1 : Next++;
    }
}
