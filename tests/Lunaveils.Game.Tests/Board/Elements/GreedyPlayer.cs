using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Level;

namespace Orvani.Lunaveils.Tests.Board.Elements;

/// <summary>
/// A simple greedy player: of all swaps of two neighbouring tiles that make a line (or square), it takes the one
/// scoring best: tiles matched, plus a bonus for every matched or adjacent piece the level's goals want; ties are
/// broken at random.
/// </summary>
internal sealed class GreedyPlayer(PlayFixture f, IRandom random)
{
    private readonly HashSet<(int, int, int, int)> _refused = new();

    /// <summary>Moves or seconds left when the goals were met (the bonus phase is not played out).</summary>
    public float leftAtWin { get; private set; }

    /// <summary>Plays until the goals are met or the level is lost, or the move budget runs out; true on a win.</summary>
    public bool PlayToEnd(int maxMoves = 200)
    {
        for (var i = 0; i < maxMoves; i++)
        {
            if (Won()) return true;
            if (f.State == GameState.ON_LOSE) return false;
            if (f.State != GameState.ON_PLAYER_CHOOSE && !Settle()) return Won();
            if (f.State != GameState.ON_PLAYER_CHOOSE) continue;
            if (!MakeMove()) return Won();
        }
        return Won();
    }

    private bool Won()
    {
        if (!f.BookKeeping.Win) return false;
        leftAtWin = f.Rule.currentProgress;
        return true;
    }

    /// <summary>Runs a move out until the player's turn comes back, the level is lost, or the goals are met.</summary>
    private bool Settle(int maxFrames = 3000) => HeadlessPlay.SettleTurn(f.Host, () => f.State, maxFrames, orWhen: () => f.BookKeeping.Win);

    /// <summary>Makes the best move; false when no swap on the board makes a match (or every one was refused).</summary>
    public bool MakeMove(Func<int, int, bool>? allowed = null)
    {
        var before = f.Moves.Count;
        foreach (var (a, b) in Candidates(allowed))
        {
            var key = (a.column, a.row, b.column, b.row);
            if (_refused.Contains(key)) continue;
            var input = f.Context.Resolve<PlayerInputController>();
            input.PickSwapTile(a);
            input.PickSwapTile(b);
            Settle();
            if (f.Moves.Count > before)
            {
                _refused.Clear();
                return true;
            }
            _refused.Add(key);
            if (f.State != GameState.ON_PLAYER_CHOOSE) return true;
        }
        return false;
    }

    /// <summary>The matching swaps, best first.</summary>
    public List<(Tile A, Tile B)> Candidates(Func<int, int, bool>? allowed = null)
    {
        var board = f.Board.Board;
        var columns = board.Column;
        var rows = board.Row;
        var kinds = new string?[columns, rows];
        var movable = new bool[columns, rows];
        for (var c = 0; c < columns; c++)
        {
            for (var r = 0; r < rows; r++)
            {
                var cell = board[c][r];
                if (cell.tile is not { } tile || !ReferenceEquals(tile.grid, cell)) continue;
                movable[c, r] = tile.IsMoveable(false) && tile.IsInteractable && cell.IsInteractable() && (allowed?.Invoke(c, r) ?? true);
                if (tile.IsMatchable && !tile.IsNone) kinds[c, r] = tile.tileData?.dataName;
            }
        }
        var goals = f.BookKeeping.GetAllUncompletedGoals().Select(g => g.goal.dataTarget).ToList();
        var scored = new List<(float Score, Tile A, Tile B)>();
        for (var c = 0; c < columns; c++)
        {
            for (var r = 0; r < rows; r++)
            {
                foreach (var (dc, dr) in new[] { (1, 0), (0, 1) })
                {
                    var c2 = c + dc;
                    var r2 = r + dr;
                    if (c2 >= columns || r2 >= rows || !movable[c, r] || !movable[c2, r2]) continue;
                    if (kinds[c, r] is null && kinds[c2, r2] is null) continue;
                    (kinds[c, r], kinds[c2, r2]) = (kinds[c2, r2], kinds[c, r]);
                    var matched = new HashSet<(int, int)>();
                    Collect(kinds, c, r, matched);
                    Collect(kinds, c2, r2, matched);
                    var bonus = matched.Count == 0 ? 0f : Bonus(matched, kinds, goals);
                    (kinds[c, r], kinds[c2, r2]) = (kinds[c2, r2], kinds[c, r]);
                    if (matched.Count == 0) continue;
                    var score = matched.Count + bonus + random.NextFloat() * 0.5f;
                    scored.Add((score, board[c][r].tile!, board[c2][r2].tile!));
                }
            }
        }
        return scored.OrderByDescending(s => s.Score).Select(s => (s.A, s.B)).ToList();
    }

    /// <summary>The line and square matches through one cell of the kind grid.</summary>
    private static void Collect(string?[,] kinds, int c, int r, HashSet<(int, int)> into)
    {
        var kind = kinds[c, r];
        if (kind is null) return;
        var columns = kinds.GetLength(0);
        var rows = kinds.GetLength(1);
        bool Same(int x, int y) => x >= 0 && y >= 0 && x < columns && y < rows && kinds[x, y] == kind;
        foreach (var (dx, dy) in new[] { (1, 0), (0, 1) })
        {
            var run = new List<(int, int)> { (c, r) };
            for (var k = 1; Same(c + dx * k, r + dy * k); k++) run.Add((c + dx * k, r + dy * k));
            for (var k = 1; Same(c - dx * k, r - dy * k); k++) run.Add((c - dx * k, r - dy * k));
            if (run.Count >= 3) into.UnionWith(run);
        }
        foreach (var (sx, sy) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
        {
            if (Same(c + sx, r) && Same(c, r + sy) && Same(c + sx, r + sy)) into.UnionWith([(c, r), (c + sx, r), (c, r + sy), (c + sx, r + sy)]);
        }
    }

    private static readonly (int, int, NeighbourDirection)[] Sides =
        [(0, -1, NeighbourDirection.TOP), (0, 1, NeighbourDirection.BOTTOM), (-1, 0, NeighbourDirection.LEFT), (1, 0, NeighbourDirection.RIGHT)];

    /// <summary>Whether a match of this colour on that side of the box (seen from the match) takes one of its parts.</summary>
    private static bool TakesPart(ColoredTile box, string? colour, NeighbourDirection side)
        => box is TileFourColoredBox
            ? box.colorTiles.Exists(p => p.expectedMatchDirection == side && p.expectedTileData?.dataName == colour)
            : box.colorTiles.Exists(p => p.expectedTileData?.dataName == colour);

    /// <summary>Goal pieces the match removes or hits beside it.</summary>
    private float Bonus(HashSet<(int, int)> matched, string?[,] kinds, List<AbstractAssetData> goals)
    {
        var board = f.Board.Board;
        var bonus = 0f;
        var hit = new HashSet<Tile>(ReferenceEqualityComparer.Instance);
        foreach (var (c, r) in matched)
        {
            var cell = board[c][r];
            if (cell.tile is { } tile)
            {
                if (goals.Exists(g => g.dataName == kinds[c, r]) || tile.IsInGoal(f.BookKeeping.GetAllUncompletedGoals())) bonus += 1.5f;
                if (tile.HasDecoration) bonus += goals.Count > 0 ? 2f : 0.5f;
            }
            if (cell.HasDestroyableGridDecoration()) bonus += cell.IsInGoal(f.BookKeeping.GetAllUncompletedGoals()) ? 3f : 0.5f;
            // Clearing the way below a goal piece that falls (a clover on its way down).
            for (var y = r - 1; y >= 0; y--)
            {
                if (board.GetTileOn(c, y) is not { IsMatchable: false } above || !above.IsMoveable(false) || !above.IsInGoal(f.BookKeeping.GetAllUncompletedGoals())) continue;
                bonus += 4f;
                break;
            }
            foreach (var (dc, dr, side) in Sides)
            {
                if (matched.Contains((c + dc, r + dr)) || board.GetTileOn(c + dc, r + dr) is not { IsDestroyByAdjacent: true } neighbour || !hit.Add(neighbour)) continue;
                if (neighbour is ColoredTile box && !TakesPart(box, kinds[c, r], side)) continue;
                bonus += neighbour.IsInGoal(f.BookKeeping.GetAllUncompletedGoals()) || neighbour is ColoredTile ? 3f : 1f;
            }
        }
        // Tiles low on the board set more falling in motion.
        foreach (var (_, r) in matched) bonus += r * 0.05f;
        return bonus;
    }
}
