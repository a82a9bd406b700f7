using System.Diagnostics.CodeAnalysis;
using Lunaveils.Match3;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

// What a tile answers about the tiles around it. Every answer reads the landed tiles of the cells; tiles still
// falling are not seen, and cells are not tested for being none or blocked. Where the board's state is built the
// answers come from it; under self-checks each is compared with the same question asked of the cells.
public partial class Tile
{
    private static int _lastOccupant;

    /// <summary>The tile's number in the board's state (<see cref="BoardState.Occupant"/>), fixed for the object's life.</summary>
    internal int Occupant { get; } = Interlocked.Increment(ref _lastOccupant);

    /// <summary>The board whose state answers for the tile: built to the board's size; none before the board is built.</summary>
    private MatchThreeBoard? AnsweringBoard
        => tileInjectContainer?.grids is { Column: > 0 } board && board.State.Columns == board.Column && board.State.Rows == board.Row ? board : null;

    private static BoardInvariantException Differs(string question, object? state, object? cells)
        => new($"Board rule broken: the state answers {question} with {state ?? "none"}, the cells with {cells ?? "none"}.");

    /// <summary>The tile may move: its kind moves, and (unless <paramref name="tileOnly"/>) so does its top decoration.</summary>
    public bool IsMoveable(bool tileOnly) => IsMoveableByOwn(tileOnly);

    /// <summary>The same, asked of the tile's own facts; the board's state is written from it.</summary>
    internal bool IsMoveableByOwn(bool tileOnly)
        => TileQueries.IsMoveable(tileData is { moveable: true }, tileDecorations.Count > 0, TopDecoration?.moveable ?? false, tileOnly);

    /// <summary>Some goal counts the tile's kind, goals and kinds compared by the kind's key.</summary>
    public virtual bool IsInGoal(IReadOnlyList<GoalProgress> goalProgresses)
    {
        var n = goalProgresses.Count;
        Span<int> goals = n <= 32 ? stackalloc int[n] : new int[n];
        for (var g = 0; g < n; g++) goals[g] = goalProgresses[g].goal.dataTarget is TileData target ? target.ScanKind : -1;
        var answer = TileQueries.CountsForGoal(goals, tileData?.ScanKind ?? -1);
        if (tileInjectContainer?.grids is { SelfChecks: true } && answer != IsInGoalByAsset(goalProgresses))
            throw Differs($"IsInGoal of {this}", answer, !answer);
        return answer;
    }

    private bool IsInGoalByAsset(IReadOnlyList<GoalProgress> goalProgresses)
    {
        for (var g = 0; g < goalProgresses.Count; g++)
        {
            if (ReferenceEquals(goalProgresses[g].goal.dataTarget, tileData)) return true;
        }
        return false;
    }

    public enum TileCompareOption
    {
        ALL = 0,
        SAME = 1,
        TARGET = 2,
    }

    /// <summary>
    /// The run of tiles outward from this one in a direction; ALL takes everything up to the first empty cell, SAME
    /// and TARGET the unbroken run that qualifies.
    /// </summary>
    public List<Tile> GetAllNeighbourTile(NeighbourDirection direction, TileCompareOption compareOption)
    {
        var run = new List<Tile>();
        if (direction is < NeighbourDirection.TOP or > NeighbourDirection.RIGHT) return run;
        var (dc, dr) = NeighbourDirections.Step(direction);
        CollectRun(dc, dr, compareOption, run, firstOnly: false);
        return run;
    }

    /// <summary>The first tile of the run in that direction, or none.</summary>
    public Tile? GetNeighbourTile(NeighbourDirection direction, TileCompareOption compareOption)
    {
        if (direction is < NeighbourDirection.TOP or > NeighbourDirection.RIGHT) return null;
        var (dc, dr) = NeighbourDirections.Step(direction);
        return CollectRun(dc, dr, compareOption, null, firstOnly: true);
    }

    private Tile? CollectRun(int dc, int dr, TileCompareOption option, List<Tile>? into, bool firstOnly)
    {
        var (c, r) = (column, row);
        while (NextAlong(ref c, ref r, dc, dr, out var found) && found is not null && Accepts(found, option))
        {
            if (firstOnly) return found;
            into!.Add(found);
        }
        return null;
    }

    /// <summary>
    /// Steps to the next cell along (dc, dr) whose landed tile is not this one (a large tile covers several cells);
    /// false past the board's edge.
    /// </summary>
    private bool NextAlong(ref int c, ref int r, int dc, int dr, out Tile? found)
    {
        var board = Board;
        do
        {
            c += dc;
            r += dr;
            if (!board.Contains(c, r))
            {
                found = null;
                return false;
            }
            found = board[c][r].tile;
        } while (ReferenceEquals(found, this));
        return true;
    }

    private bool Accepts(Tile found, TileCompareOption option) => option switch
    {
        TileCompareOption.SAME => IsMatchable && found.IsMatchable && IsTileSame(found),
        TileCompareOption.TARGET => IsMatchable && found.IsMatchable && IsTargeted(found),
        _ => true,
    };

    /// <summary>The nearest tile at TOP, BOTTOM, LEFT and RIGHT, each only when there is one.</summary>
    public List<Tile> GetAdjacentTiles(TileCompareOption compareOption)
    {
        var list = new List<Tile>(4);
        for (var direction = NeighbourDirection.TOP; direction <= NeighbourDirection.RIGHT; direction++)
        {
            if (GetNeighbourTile(direction, compareOption) is { } tile) list.Add(tile);
        }
        return list;
    }

    public bool IsAdjacentTilesContainExplosive()
    {
        for (var direction = NeighbourDirection.TOP; direction <= NeighbourDirection.RIGHT; direction++)
        {
            if (GetNeighbourTile(direction, TileCompareOption.ALL) is { IsExplosive: true }) return true;
        }
        return false;
    }

    /// <summary>Whether the two tiles touch by a side; for larger tiles only the covered cells against the other's top-left cell count.</summary>
    public bool IsAdjacentWith(Tile other)
    {
        var w1 = entityBehaviourData.width;
        var h1 = entityBehaviourData.height;
        var w2 = other.entityBehaviourData.width;
        var h2 = other.entityBehaviourData.height;
        if (w1 == 1 && h1 == 1 && w2 == 1 && h2 == 1) return Math.Abs(column - other.column) + Math.Abs(row - other.row) == 1;
        return CoversNextTo(this, other.column, other.row) || CoversNextTo(other, column, row);
    }

    private static bool CoversNextTo(Tile tile, int col, int row)
    {
        for (var x = tile.column; x < tile.column + tile.entityBehaviourData.width; x++)
        {
            for (var y = tile.row; y < tile.row + tile.entityBehaviourData.height; y++)
            {
                if (Math.Abs(x - col) + Math.Abs(y - row) == 1) return true;
            }
        }
        return false;
    }

    public NeighbourDirection GetNeighbourDirection(Tile other)
    {
        if (!IsAdjacentWith(other)) return NeighbourDirection.SELF;
        if (other.row == row - 1) return NeighbourDirection.TOP;
        if (other.row == row + 1) return NeighbourDirection.BOTTOM;
        if (other.column == column - 1) return NeighbourDirection.LEFT;
        if (other.column == column + 1) return NeighbourDirection.RIGHT;
        return NeighbourDirection.SELF;
    }

    /// <summary>The flip partner of this tile's kind is the other's kind.</summary>
    public bool IsTargeted(Tile other) => Setting.GetFlipPair(tileData) is { } partner && TileData.Equals(partner, other.tileData);

    public bool IsValidTile => !IsNone && IsMatchable;

    /// <summary>
    /// The tiles that match with this one, not counting itself: its vertical and horizontal runs of two or more, or,
    /// with <paramref name="includeSquare"/>, the three others of a 2 x 2 square. None for a tile that cannot match.
    /// </summary>
    public List<Tile>? CheckMatch(bool includeSquare)
    {
        if (IsNone || !IsMatchable) return null;
        if (AnsweringBoard is not { } board) return CheckMatchOfCells(includeSquare);
        var state = board.State;
        Span<int> cells = stackalloc int[state.Columns + state.Rows + 3];
        var n = TileQueries.CheckMatch(state, column, row, Occupant, tileData!.ScanKind, includeSquare, cells);
        var answer = new List<Tile>(n);
        for (var k = 0; k < n; k++) answer.Add(board.TileAt(cells[k])!);
        if (board.SelfChecks && CheckMatchOfCells(includeSquare) is { } asked && !asked.SequenceEqual(answer))
            throw Differs($"CheckMatch({includeSquare}) of {this}", string.Join(", ", answer), string.Join(", ", asked));
        return answer;
    }

    private List<Tile> CheckMatchOfCells(bool includeSquare)
    {
        var vertical = GetAllNeighbourTile(NeighbourDirection.TOP, TileCompareOption.SAME);
        Union(vertical, GetAllNeighbourTile(NeighbourDirection.BOTTOM, TileCompareOption.SAME));
        var horizontal = GetAllNeighbourTile(NeighbourDirection.LEFT, TileCompareOption.SAME);
        Union(horizontal, GetAllNeighbourTile(NeighbourDirection.RIGHT, TileCompareOption.SAME));
        if (includeSquare && vertical.Count == 1 && horizontal.Count == 1)
        {
            var d = vertical[0].row < row ? NeighbourDirection.TOP : NeighbourDirection.BOTTOM;
            if (horizontal[0].GetNeighbourTile(d, TileCompareOption.SAME) is { } corner)
                return [vertical[0], horizontal[0], corner];
        }
        return LinesOfTwoOrMore(vertical, horizontal);
    }

    /// <summary>Tiles that would form lines with this one in the flip mechanic.</summary>
    public int GetSolutionAvailable()
    {
        var vertical = GetAllNeighbourTile(NeighbourDirection.TOP, TileCompareOption.TARGET);
        Union(vertical, GetAllNeighbourTile(NeighbourDirection.BOTTOM, TileCompareOption.TARGET));
        var horizontal = GetAllNeighbourTile(NeighbourDirection.LEFT, TileCompareOption.TARGET);
        Union(horizontal, GetAllNeighbourTile(NeighbourDirection.RIGHT, TileCompareOption.TARGET));
        return (vertical.Count > 1 ? vertical.Count : 0) + (horizontal.Count > 1 ? horizontal.Count : 0);
    }

    /// <summary>
    /// The tiles that match when this tile is swapped into its neighbour in that direction (lines, or the 2 x 2 square
    /// it closes); none without a pickable partner.
    /// </summary>
    public List<Tile>? GetSwapSolutionForDirection(NeighbourDirection direction)
    {
        var answer = new List<Tile>();
        return SwapSolutionInto(direction, answer, new List<Tile>(), new List<Tile>()) ? answer : null;
    }

    private bool SwapSolutionInto(NeighbourDirection direction, List<Tile> answer, List<Tile> vertical, List<Tile> horizontal)
    {
        answer.Clear();
        vertical.Clear();
        horizontal.Clear();
        var partner = GetNeighbourTile(direction, TileCompareOption.ALL);
        if (partner is null || !partner.IsInteractable) return false;
        var kind = tileData;
        if (direction != NeighbourDirection.BOTTOM) partner.AddSameKindRun(NeighbourDirection.TOP, kind, vertical);
        if (direction != NeighbourDirection.TOP) partner.AddSameKindRun(NeighbourDirection.BOTTOM, kind, vertical);
        if (direction != NeighbourDirection.RIGHT) partner.AddSameKindRun(NeighbourDirection.LEFT, kind, horizontal);
        if (direction != NeighbourDirection.LEFT) partner.AddSameKindRun(NeighbourDirection.RIGHT, kind, horizontal);
        // The match scan counts a 2 x 2 square too: one same tile above or below, one beside, and the one between them.
        if (vertical.Count == 1 && horizontal.Count == 1
            && Board.GetTileOn(horizontal[0].column, vertical[0].row) is { IsMatchable: true } corner && TileData.Equals(corner.tileData, kind))
        {
            answer.Add(vertical[0]);
            answer.Add(horizontal[0]);
            answer.Add(corner);
            return true;
        }
        AddLinesOfTwoOrMore(vertical, horizontal, answer);
        return true;
    }

    /// <summary>The size of the best match one swap of this tile makes (earlier directions win ties) and its partner.</summary>
    public virtual int GetSwapSolutionAvailable(out Tile? partner)
    {
        var board = Board;
        if (!board.AnswersFor(this, out var c, out var r)) return SwapSolutionOfCells(out partner);
        var size = board.Queries.BestSwapOf(c, r, out var cell);
        partner = size >= 1 && cell >= 0 ? board.TileAt(cell) : null;
        if (board.SelfChecks)
        {
            var asked = SwapSolutionOfCells(out var askedPartner);
            if (asked != size || !ReferenceEquals(askedPartner, partner))
                throw new BoardInvariantException($"Board rule broken: the state answers a swap of {size} with {partner} for {this}, the cells {asked} with {askedPartner}.");
        }
        return size;
    }

    /// <summary>The best swap of this tile asked of the landed tiles around it.</summary>
    private int SwapSolutionOfCells(out Tile? partner)
    {
        var board = Board;
        var best = NeighbourDirection.TOP;
        var size = -1;
        for (var direction = NeighbourDirection.TOP; direction <= NeighbourDirection.RIGHT; direction++)
        {
            if (!SwapSolutionInto(direction, board.SwapAnswer, board.SwapVertical, board.SwapHorizontal)) continue;
            if (board.SwapAnswer.Count > size)
            {
                size = board.SwapAnswer.Count;
                best = direction;
            }
        }
        board.SwapAnswer.Clear();
        board.SwapVertical.Clear();
        board.SwapHorizontal.Clear();
        if (size < 0) size = 0;
        partner = size >= 1 ? GetNeighbourTile(best, TileCompareOption.ALL) : null;
        return size;
    }

    /// <summary>The run of tiles of <paramref name="kind"/> next to this tile in a direction; empty when this tile cannot be picked.</summary>
    public List<Tile> GetSameNeighbourForTileDataWithDirection(NeighbourDirection direction, TileData? kind)
    {
        if (direction is < NeighbourDirection.TOP or > NeighbourDirection.RIGHT) return new List<Tile>();
        var (dc, dr) = NeighbourDirections.Step(direction);
        return SameKindRun(dc, dr, kind);
    }

    /// <summary>The tiles that would match if this tile's place held <paramref name="kind"/>.</summary>
    public List<Tile> GetSameNeighbourForTileData(TileData? kind)
    {
        var vertical = GetSameNeighbourForTileDataWithDirection(NeighbourDirection.TOP, kind);
        Union(vertical, GetSameNeighbourForTileDataWithDirection(NeighbourDirection.BOTTOM, kind));
        var horizontal = GetSameNeighbourForTileDataWithDirection(NeighbourDirection.LEFT, kind);
        Union(horizontal, GetSameNeighbourForTileDataWithDirection(NeighbourDirection.RIGHT, kind));
        return LinesOfTwoOrMore(vertical, horizontal);
    }

    private List<Tile> SameKindRun(int dc, int dr, TileData? kind)
    {
        var run = new List<Tile>();
        if (!IsInteractable) return run;
        var (c, r) = (column, row);
        while (NextAlong(ref c, ref r, dc, dr, out var found) && found is { IsMatchable: true } && TileData.Equals(found.tileData, kind))
            run.Add(found);
        return run;
    }

    /// <summary>Adds the run of <paramref name="kind"/> in a direction to <paramref name="into"/>, each tile once.</summary>
    private void AddSameKindRun(NeighbourDirection direction, TileData? kind, List<Tile> into)
    {
        if (!IsInteractable) return;
        var (dc, dr) = NeighbourDirections.Step(direction);
        var (c, r) = (column, row);
        while (NextAlong(ref c, ref r, dc, dr, out var found) && found is { IsMatchable: true } && TileData.Equals(found.tileData, kind))
        {
            if (!into.Contains(found)) into.Add(found);
        }
    }

    public bool IsSelfValidForReshuffle => !HasDecoration && IsEntityMatchable;

    private static bool IsFree(Tile? tile) => tile is not null && !tile.HasDecoration && tile.IsEntityMatchable;

    /// <summary>The tile is free and two free tiles lie next to it in a line.</summary>
    public bool IsValidForReshuffle
    {
        get
        {
            if (!IsFree(this)) return false;
            var left = GetNeighbourTile(NeighbourDirection.LEFT, TileCompareOption.ALL);
            var right = GetNeighbourTile(NeighbourDirection.RIGHT, TileCompareOption.ALL);
            var top = GetNeighbourTile(NeighbourDirection.TOP, TileCompareOption.ALL);
            var bottom = GetNeighbourTile(NeighbourDirection.BOTTOM, TileCompareOption.ALL);
            return (IsFree(left) && IsFree(right))
                   || (IsFree(left) && IsFree(left!.GetNeighbourTile(NeighbourDirection.LEFT, TileCompareOption.ALL)))
                   || (IsFree(right) && IsFree(right!.GetNeighbourTile(NeighbourDirection.RIGHT, TileCompareOption.ALL)))
                   || (IsFree(top) && IsFree(bottom))
                   || (IsFree(top) && IsFree(top!.GetNeighbourTile(NeighbourDirection.TOP, TileCompareOption.ALL)))
                   || (IsFree(bottom) && IsFree(bottom!.GetNeighbourTile(NeighbourDirection.BOTTOM, TileCompareOption.ALL)));
        }
    }

    /// <summary>Three free tiles around this one that, given one kind, make a line through this place one swap away; or none.</summary>
    public SwapTilePairList? HasReshuffleSwap()
        => TryReshuffleSwap(out var first, out var second, out var third) ? Pattern(first, second, third) : null;

    /// <summary>As <see cref="HasReshuffleSwap"/>, giving the three tiles in the pattern's order without building it.</summary>
    public bool TryReshuffleSwap([NotNullWhen(true)] out Tile? first, [NotNullWhen(true)] out Tile? second, [NotNullWhen(true)] out Tile? third)
    {
        (first, second, third) = (null, null, null);
        if (!IsEntityMatchable) return false;
        var l = GetNeighbourTile(NeighbourDirection.LEFT, TileCompareOption.ALL);
        var r = GetNeighbourTile(NeighbourDirection.RIGHT, TileCompareOption.ALL);
        var t = GetNeighbourTile(NeighbourDirection.TOP, TileCompareOption.ALL);
        var b = GetNeighbourTile(NeighbourDirection.BOTTOM, TileCompareOption.ALL);
        static Tile? Next(Tile? tile, NeighbourDirection d) => tile?.GetNeighbourTile(d, TileCompareOption.ALL);

        if (IsFree(l) && IsFree(r))
        {
            if (FirstFree(t, b, Next(l, NeighbourDirection.LEFT), Next(r, NeighbourDirection.RIGHT)) is { } found) return Found(l!, r!, found, out first, out second, out third);
        }
        else if (IsFree(l) && IsFree(Next(l, NeighbourDirection.LEFT)))
        {
            if (FirstFree(t, b, r, null) is { } found) return Found(l!, Next(l, NeighbourDirection.LEFT)!, found, out first, out second, out third);
        }
        else if (!IsFree(l) && IsFree(r) && IsFree(Next(r, NeighbourDirection.RIGHT)))
        {
            if (FirstFree(t, b, l, null) is { } found) return Found(Next(r, NeighbourDirection.RIGHT)!, r!, found, out first, out second, out third);
        }

        if (IsFree(t) && IsFree(b))
        {
            return FirstFree(l, r, Next(t, NeighbourDirection.TOP), Next(b, NeighbourDirection.BOTTOM)) is { } found && Found(t!, b!, found, out first, out second, out third);
        }
        if (IsFree(t) && IsFree(Next(t, NeighbourDirection.TOP)))
        {
            if (FirstFree(l, r, b, null) is { } found) return Found(t!, Next(t, NeighbourDirection.TOP)!, found, out first, out second, out third);
        }
        else if (!IsFree(t) && IsFree(b) && IsFree(Next(b, NeighbourDirection.BOTTOM)))
        {
            if (FirstFree(l, r, t, null) is { } found) return Found(Next(b, NeighbourDirection.BOTTOM)!, b!, found, out first, out second, out third);
        }
        return false;
    }

    private static bool Found(Tile a, Tile b, Tile c, out Tile first, out Tile second, out Tile third)
    {
        (first, second, third) = (a, b, c);
        return true;
    }

    /// <summary>
    /// Whether this place holding <paramref name="kind"/> would line up two or more of its neighbours (what
    /// <see cref="GetSameNeighbourForTileData"/> finds more than one of), without building lists.
    /// </summary>
    public bool WouldLineUpWith(TileData? kind)
    {
        if (AnsweringBoard is not { } board) return WouldLineUpWithOfCells(kind);
        var answer = TileQueries.WouldLineUpWith(board.State, column, row, Occupant, IsInteractable, kind?.ScanKind ?? -1);
        if (board.SelfChecks && answer != WouldLineUpWithOfCells(kind)) throw Differs($"WouldLineUpWith({kind?.dataName}) of {this}", answer, !answer);
        return answer;
    }

    private bool WouldLineUpWithOfCells(TileData? kind)
    {
        var board = Board;
        var (vertical, horizontal) = (board.SwapVertical, board.SwapHorizontal);
        AddSameKindRun(NeighbourDirection.TOP, kind, vertical);
        AddSameKindRun(NeighbourDirection.BOTTOM, kind, vertical);
        AddSameKindRun(NeighbourDirection.LEFT, kind, horizontal);
        AddSameKindRun(NeighbourDirection.RIGHT, kind, horizontal);
        var lines = vertical.Count > 1 || horizontal.Count > 1;
        vertical.Clear();
        horizontal.Clear();
        return lines;
    }

    private static Tile? FirstFree(Tile? a, Tile? b, Tile? c, Tile? d)
        => IsFree(a) ? a : IsFree(b) ? b : IsFree(c) ? c : IsFree(d) ? d : null;

    private static SwapTilePairList Pattern(Tile first, Tile second, Tile third)
        => new() { new SwapTilePair(first, null), new SwapTilePair(second, null), new SwapTilePair(third, null) };

    /// <summary>Whether a blocker lies on the L between the two tiles: along the other's column to this row, then along this row.</summary>
    public bool CheckBlockerBetweenTile(Tile other)
        => tileInjectContainer.blockers.IsBlockedBetween(column, row, other.column, other.row);

    /// <summary>The tiles of whichever of the two lines holds two or more, each tile once.</summary>
    private static List<Tile> LinesOfTwoOrMore(List<Tile> vertical, List<Tile> horizontal)
    {
        var answer = new List<Tile>();
        AddLinesOfTwoOrMore(vertical, horizontal, answer);
        return answer;
    }

    private static void AddLinesOfTwoOrMore(List<Tile> vertical, List<Tile> horizontal, List<Tile> into)
    {
        if (vertical.Count > 1) Union(into, vertical);
        if (horizontal.Count > 1) Union(into, horizontal);
    }

    private static void Union(List<Tile> into, List<Tile> more)
    {
        for (var i = 0; i < more.Count; i++)
        {
            if (!into.Contains(more[i])) into.Add(more[i]);
        }
    }
}
