using Lunaveils.Engine.DI;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Level;

namespace Orvani.Lunaveils.Tests.Board.Elements;

/// <summary>
/// A simple greedy player: of all swaps of two neighbouring tiles that make a line (or square), it takes the one
/// scoring best: tiles matched, plus a bonus for every matched or adjacent piece the level's goals want; ties are
/// broken at random. One that avoids the goals counts that bonus against a swap instead: it plays for matches of
/// other colours, away from the goal pieces.
/// </summary>
internal sealed class GreedyPlayer
{
    private readonly Context _level;
    private readonly HeadlessHost _host;
    private readonly IRandom random;
    private readonly bool avoidGoals;
    private int _moves;

    public GreedyPlayer(PlayFixture f, IRandom random, bool avoidGoals = false) : this(f.Context, f.Host, random, avoidGoals)
    {
    }

    /// <summary>A player of the level scene whose container is <paramref name="level"/>, driven through <paramref name="host"/>.</summary>
    public GreedyPlayer(Context level, HeadlessHost host, IRandom random, bool avoidGoals = false)
    {
        _level = level;
        _host = host;
        this.random = random;
        this.avoidGoals = avoidGoals;
        // The level's container ends the subscription with the scene.
        level.Signals.Subscribe<PlayerMoveSignal>(_ => _moves++);
    }

    private MatchThreeBoard Board => _level.Resolve<MatchThreeBoard>();
    private BookKeepingMatchThreeData BookKeeping => _level.Resolve<BookKeepingMatchThreeData>();
    private GameRule Rule => _level.Resolve<GameRule>();
    private GameState State => _level.Resolve<GameController>().currentGameState;

    private float GoalWeight => avoidGoals ? -1f : 1f;

    private readonly HashSet<(int, int, int, int)> _refused = new();

    /// <summary>Moves or seconds left when the goals were met (the bonus phase is not played out).</summary>
    public float leftAtWin { get; private set; }

    /// <summary>Plays until the goals are met or the level is lost, or the move budget runs out; true on a win.</summary>
    public bool PlayToEnd(int maxMoves = 200)
    {
        for (var i = 0; i < maxMoves; i++)
        {
            if (Won()) return true;
            if (State == GameState.ON_LOSE) return false;
            if (State != GameState.ON_PLAYER_CHOOSE && !Settle()) return Won();
            if (State != GameState.ON_PLAYER_CHOOSE) continue;
            if (!MakeMove()) return Won();
        }
        return Won();
    }

    private bool Won()
    {
        if (!BookKeeping.Win) return false;
        leftAtWin = Rule.currentProgress;
        return true;
    }

    /// <summary>Runs a move out until the player's turn comes back, the level is lost, or the goals are met.</summary>
    private bool Settle(int maxFrames = 3000) => HeadlessPlay.SettleTurn(_host, () => State, maxFrames, orWhen: () => BookKeeping.Win);

    /// <summary>Seconds a player takes to find a move, spent before each move of a time-limited level.</summary>
    public const double ThinkSeconds = 2.5;

    /// <summary>Makes the best move; false when no swap on the board makes a match (or every one was refused).</summary>
    public bool MakeMove(Func<int, int, bool>? allowed = null)
    {
        if (Rule is TimeAttackRule) _host.Advance(ThinkSeconds);
        if (State != GameState.ON_PLAYER_CHOOSE) return true;
        if (_level.Resolve<MatchThreeSetting>().mechanicType == MechanicType.FLIP) return MakeFlip();
        var before = _moves;
        foreach (var (a, b) in Candidates(allowed))
        {
            var key = (a.column, a.row, b.column, b.row);
            if (_refused.Contains(key)) continue;
            var input = _level.Resolve<PlayerInputController>();
            input.PickSwapTile(a);
            input.PickSwapTile(b);
            Settle();
            if (_moves > before)
            {
                _refused.Clear();
                return true;
            }
            _refused.Add(key);
            if (State != GameState.ON_PLAYER_CHOOSE) return true;
        }
        return false;
    }

    /// <summary>The chain mechanic: flips the one tile whose flip lines up the most, scored as a swap is.</summary>
    private bool MakeFlip()
    {
        var setting = _level.Resolve<MatchThreeSetting>();
        var board = Board;
        var kinds = Kinds(null, out var movable);
        var goals = BookKeeping.GetAllUncompletedGoals().Select(g => g.goal.dataTarget).ToList();
        var scored = new List<(float Score, Tile Tile)>();
        for (var c = 0; c < board.Column; c++)
        {
            for (var r = 0; r < board.Row; r++)
            {
                if (!movable[c, r] || board[c][r].tile is not { IsFlipAble: true } tile || setting.GetFlipPair(tile.tileData) is not { } partner) continue;
                var own = kinds[c, r];
                kinds[c, r] = partner.dataName;
                var matched = new HashSet<(int, int)>();
                Collect(kinds, c, r, matched);
                var bonus = matched.Count == 0 ? 0f : GoalWeight * Bonus(matched, kinds, goals);
                kinds[c, r] = own;
                if (matched.Count > 0) scored.Add((matched.Count + bonus + random.NextFloat() * 0.5f, tile));
            }
        }
        // A special in a chain goes off by itself: the move of last resort.
        for (var c = 0; c < board.Column && scored.Count == 0; c++)
        {
            for (var r = 0; r < board.Row; r++)
            {
                if (board[c][r].tile is { IsExplosive: true, HasDecoration: false } special && ReferenceEquals(special.grid, board[c][r])) scored.Add((0f, special));
            }
        }
        var before = _moves;
        var input = _level.Resolve<PlayerInputController>();
        foreach (var (_, tile) in scored.OrderByDescending(s => s.Score))
        {
            input.PickFlipTile(tile);
            input.InteractFlipTile();
            Settle();
            if (_moves > before || State != GameState.ON_PLAYER_CHOOSE) return true;
        }
        return false;
    }

    /// <summary>The kind names of the landed matchable tiles, and which tiles the player may move.</summary>
    private string?[,] Kinds(Func<int, int, bool>? allowed, out bool[,] movable)
    {
        var board = Board;
        var kinds = new string?[board.Column, board.Row];
        movable = new bool[board.Column, board.Row];
        for (var c = 0; c < board.Column; c++)
        {
            for (var r = 0; r < board.Row; r++)
            {
                var cell = board[c][r];
                if (cell.tile is not { } tile || !ReferenceEquals(tile.grid, cell)) continue;
                movable[c, r] = tile.IsMoveable(false) && tile.IsInteractable && cell.IsInteractable() && (allowed?.Invoke(c, r) ?? true);
                if (tile.IsMatchable && !tile.IsNone) kinds[c, r] = tile.tileData?.dataName;
            }
        }
        return kinds;
    }

    /// <summary>The matching swaps, best first.</summary>
    public List<(Tile A, Tile B)> Candidates(Func<int, int, bool>? allowed = null)
    {
        var board = Board;
        var columns = board.Column;
        var rows = board.Row;
        var kinds = Kinds(allowed, out var movable);
        var goals = BookKeeping.GetAllUncompletedGoals().Select(g => g.goal.dataTarget).ToList();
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
                    var bonus = matched.Count == 0 ? 0f : GoalWeight * Bonus(matched, kinds, goals);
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
        var board = Board;
        var bonus = 0f;
        var hit = new HashSet<Tile>(ReferenceEqualityComparer.Instance);
        foreach (var (c, r) in matched)
        {
            var cell = board[c][r];
            if (cell.tile is { } tile)
            {
                if (goals.Exists(g => g.dataName == kinds[c, r]) || tile.IsInGoal(BookKeeping.GetAllUncompletedGoals())) bonus += 1.5f;
                if (tile.HasDecoration) bonus += goals.Count > 0 ? 2f : 0.5f;
            }
            if (cell.HasDestroyableGridDecoration()) bonus += cell.IsInGoal(BookKeeping.GetAllUncompletedGoals()) ? 3f : 0.5f;
            // Clearing the way below a goal piece that falls (a clover on its way down).
            for (var y = r - 1; y >= 0; y--)
            {
                if (board.GetTileOn(c, y) is not { IsMatchable: false } above || !above.IsMoveable(false) || !above.IsInGoal(BookKeeping.GetAllUncompletedGoals())) continue;
                bonus += 4f;
                break;
            }
            foreach (var (dc, dr, side) in Sides)
            {
                if (matched.Contains((c + dc, r + dr)) || board.GetTileOn(c + dc, r + dr) is not { IsDestroyByAdjacent: true } neighbour || !hit.Add(neighbour)) continue;
                if (neighbour is ColoredTile box && !TakesPart(box, kinds[c, r], side)) continue;
                bonus += neighbour.IsInGoal(BookKeeping.GetAllUncompletedGoals()) || neighbour is ColoredTile ? 3f : 1f;
            }
        }
        // Tiles low on the board set more falling in motion.
        foreach (var (_, r) in matched) bonus += r * 0.05f;
        return bonus;
    }
}
