using System.Text;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Board;

namespace Orvani.Lunaveils.Tests.Level.Soak;

/// <summary>How the headless player picks its moves.</summary>
public enum PlayStyle
{
    /// <summary>Always the hint's move.</summary>
    Hint,

    /// <summary>Any move that does something, now and then a swap that matches nothing.</summary>
    Random,

    /// <summary>Specials first (two together best), else the largest match.</summary>
    Greedy,
}

/// <summary>What one level's play came to.</summary>
public sealed record PlayOutcome(bool Ok, int Moves, GameState State, int LongestTurnFrames, string? Failure)
{
    public override string ToString() => Ok ? $"{Moves} moves, ended in {State}, longest turn {LongestTurnFrames} frames" : Failure!;
}

/// <summary>
/// A level played headless through real touches: each move is a drag from one tile onto its neighbour, then the
/// player waits for the turn to come back. A turn that does not come back within the bound, or an error in the
/// log, ends the play as a failure with what the board looked like.
/// </summary>
internal sealed class LevelPlayer : IDisposable
{
    private readonly Random _random;
    private readonly PlayStyle _style;
    private readonly List<(int From, int To, int Score)> _moves = new();

    private readonly BoardPool _pool;

    public LevelPlayer(string levelJson, int seed, PlayStyle style, string levelName = "Soak", bool checkRules = true)
    {
        _random = new Random(seed);
        _style = style;
        // The game's texts, as the game's start binds them; the combo praise reads them.
        Board = new BoardFixture(levelJson, seed, levelName, checkRules: checkRules, project: BoardFixture.GameTexts);
        if (Board.Scene.Refusal is { } refusal) throw new InvalidOperationException($"{levelName} was refused: {refusal}");
        // Asked every frame: resolved once, so the play itself allocates nothing.
        Game = Board.Context.Resolve<GameController>();
        Input = Board.Context.Resolve<PlayerInputController>();
        _pool = Board.Pool;
    }

    public BoardFixture Board { get; }
    public GameController Game { get; }
    public PlayerInputController Input { get; }
    public GameState State => Game.currentGameState;
    public long Frame => Board.World.Time.FrameCount;

    /// <summary>Frames the bonus phase of a won level may take: every move left becomes a special that goes off in turn.</summary>
    public const int BonusFrames = 20_000;

    /// <summary>Frames from the winning move to the end of the level.</summary>
    public int BonusPhaseFrames { get; private set; }

    private static bool IsOver(GameState state) => state is GameState.ON_WIN or GameState.ON_LOSE;

    /// <summary>The player may move: its turn, input open and the board settled.</summary>
    public bool IsTurn => State == GameState.ON_PLAYER_CHOOSE && Input.canInput && _pool.IsSettled;

    /// <summary>The swaps made by <see cref="Play"/> or <see cref="Replay"/>, in order, as cell indices.</summary>
    public List<(int From, int To)> Played { get; } = new();

    /// <summary>Plays up to <paramref name="maxMoves"/> moves; every turn must come back within <paramref name="turnFrames"/> frames.</summary>
    public PlayOutcome Play(int maxMoves, int turnFrames) => Run(maxMoves, turnFrames, null);

    /// <summary>Plays the given swaps in order instead of choosing, until they run out or the level ends.</summary>
    public PlayOutcome Replay(IReadOnlyList<(int From, int To)> swaps, int turnFrames) => Run(swaps.Count, turnFrames, swaps);

    private PlayOutcome Run(int maxMoves, int turnFrames, IReadOnlyList<(int From, int To)>? swaps)
    {
        var longest = 0;
        if (!WaitForTurn(turnFrames * 3, out _)) return Fail(0, longest, "play never started");
        for (var move = 0; move < maxMoves; move++)
        {
            if (IsOver(State)) return new PlayOutcome(true, move, State, longest, null);
            if (ErrorLine() is { } error) return Fail(move, longest, "error logged: " + error);
            int from, to;
            if (swaps is not null) (from, to) = swaps[move];
            else if (!TryChoose(out from, out to)) return Fail(move, longest, "no move on the player's turn");
            Played.Add((from, to));
            var start = Frame;
            Board.Host.Drag(HeadlessPlay.OnScreen(Board.World, Cell(from)), HeadlessPlay.OnScreen(Board.World, Cell(to)), moveFrames: 2);
            // A won level plays its bonus phase, which may take longer than a turn.
            if (!WaitForTurn(turnFrames, out _) && !(Board.BookKeeping.Win && ErrorLine() is null && WaitForTurn(BonusFrames, out _)))
            {
                return ErrorLine() is { } logged
                    ? Fail(move + 1, longest, "error logged: " + logged)
                    : Fail(move + 1, longest, $"the turn did not come back within {turnFrames} frames after {Describe(from)} -> {Describe(to)}");
            }
            if (!Board.BookKeeping.Win) longest = Math.Max(longest, (int)(Frame - start));
            else BonusPhaseFrames = (int)(Frame - start);
        }
        if (ErrorLine() is { } late) return Fail(maxMoves, longest, "error logged: " + late);
        return new PlayOutcome(true, maxMoves, State, longest, null);
    }

    private int _dragPhase;
    private int _dragFrom, _dragTo;

    /// <summary>
    /// Sets the touch for the next frame of a play driven one frame at a time: on the player's turn it chooses a move
    /// and drags it over the next frames. False when the level is over or no move is left.
    /// </summary>
    public bool PrepareFrame()
    {
        var host = Board.Host;
        switch (_dragPhase)
        {
            case 0:
                if (IsOver(State)) return false;
                if (!IsTurn) return true;
                if (!TryChoose(out _dragFrom, out _dragTo)) return false;
                host.PointerDown(HeadlessPlay.OnScreen(Board.World, Cell(_dragFrom)));
                _dragPhase = 1;
                return true;
            case 1:
                host.PointerMove(HeadlessPlay.OnScreen(Board.World, Cell(_dragTo)));
                _dragPhase = 2;
                return true;
            default:
                host.PointerUp();
                _dragPhase = 0;
                MovesMade++;
                return true;
        }
    }

    /// <summary>Moves started by <see cref="PrepareFrame"/>.</summary>
    public int MovesMade { get; private set; }

    /// <summary>Runs frames until the player's turn or the end of the level.</summary>
    public bool WaitForTurn(int maxFrames, out int frames)
    {
        var start = Frame;
        // The log is read twice a second: a board rule broken or an error stops the wait.
        var ok = Board.Host.StepUntil(() => IsTurn || IsOver(State) || (Frame - start) % 30 == 29 && ErrorLine() is not null, maxFrames);
        frames = (int)(Frame - start);
        return ok && ErrorLine() is null;
    }

    private GridTile Cell(int index) => Board.Cell(index / Board.Board.Row, index % Board.Board.Row);

    private string Describe(int index) => Cell(index).ToString();

    private string? ErrorLine()
    {
        foreach (var (level, message) in Board.Log.Lines)
            if (level == LogLevel.Error) return message;
        return null;
    }

    /// <summary>The move this player makes now, as two cell indices (column × rows + row).</summary>
    public bool TryChoose(out int from, out int to)
    {
        from = to = -1;
        if (_style == PlayStyle.Hint)
        {
            if (Board.Checker.GetBestSwapTile(false) is not { tile2: { } partner } pair) return false;
            from = Index(pair.tile1);
            to = Index(partner);
            return true;
        }
        ListMoves();
        if (_moves.Count == 0) return false;
        if (_style == PlayStyle.Random)
        {
            // One move in ten is any pair of neighbours, so swaps that go back are played too.
            var (f, t, _) = _random.Next(10) == 0 && AnyPair() is { } any ? any : _moves[_random.Next(_moves.Count)];
            (from, to) = (f, t);
            return true;
        }
        var best = _moves[0];
        foreach (var m in _moves)
            if (m.Score > best.Score) best = m;
        (from, to) = (best.From, best.To);
        return true;
    }

    private int Index(Tile tile) => tile.column * Board.Board.Row + tile.row;

    /// <summary>Every swap of two neighbours that matches or fires a special, scored for the greedy player.</summary>
    private void ListMoves()
    {
        _moves.Clear();
        var checker = Board.Checker;
        checker.TakeSnapshot();
        var scanner = checker.Scanner;
        for (var c = 0; c < scanner.Columns; c++)
        {
            for (var r = 0; r < scanner.Rows; r++)
            {
                var i = scanner.Index(c, r);
                if (checker.TileAt(i) is not { } tile || tile.HasDecoration || !tile.IsMoveable(false)) continue;
                for (var d = 0; d < 4; d++)
                {
                    var (dc, dr) = d switch { 0 => (0, -1), 1 => (0, 1), 2 => (-1, 0), _ => (1, 0) };
                    if (c + dc < 0 || c + dc >= scanner.Columns || r + dr < 0 || r + dr >= scanner.Rows) continue;
                    var p = scanner.Index(c + dc, r + dr);
                    if (checker.TileAt(p) is not { IsInteractable: true } partner) continue;
                    var score = Score(tile, partner, scanner.SwapMatchSize(c, r, d));
                    if (score > 1) _moves.Add((i, p, score));
                }
            }
        }
    }

    /// <summary>Two specials always go off; a special that needs no colour goes off with any matchable partner.</summary>
    private static int Score(Tile tile, Tile partner, int matchSize)
    {
        if (tile.IsExplosive && partner.IsExplosive) return 200;
        if (Colourless(tile) && partner.IsMatchable || Colourless(partner) && tile.IsMatchable) return 100;
        return matchSize;
    }

    private static bool Colourless(Tile tile) => tile.tileData is ExplosiveData { requireColor: false };

    private (int, int, int)? AnyPair()
    {
        var checker = Board.Checker;
        var scanner = checker.Scanner;
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var c = _random.Next(scanner.Columns);
            var r = _random.Next(scanner.Rows - 1);
            if (checker.TileAt(scanner.Index(c, r)) is { IsInteractable: true } a && a.IsMoveable(false)
                && checker.TileAt(scanner.Index(c, r + 1)) is { IsInteractable: true } b && b.IsMoveable(false))
                return (scanner.Index(c, r), scanner.Index(c, r + 1), 0);
        }
        return null;
    }

    private PlayOutcome Fail(int moves, int longest, string why) => new(false, moves, State, longest, why + "\n" + Picture() + LastLines());

    private string LastLines()
    {
        var lines = Board.Log.Lines;
        var sb = new StringBuilder("last log lines:\n");
        for (var i = Math.Max(0, lines.Count - 12); i < lines.Count; i++) sb.Append($"  {lines[i].Level}: {lines[i].Message}\n");
        return sb.ToString();
    }

    /// <summary>The board as text, with the counts the settled test reads and the cells that hold their pull.</summary>
    public string Picture()
    {
        var pool = Board.Pool;
        var sb = new StringBuilder();
        sb.Append($"frame {Frame}, state {State}, prev {Game.prevGameState}, canInput {Input.canInput}, landed {pool.OnTiledTile} of {pool.expectedTileCount}, pull holds {Board.BookKeeping.totalPullStack}\n");
        var board = Board.Board;
        for (var r = 0; r < board.Row; r++)
        {
            for (var c = 0; c < board.Column; c++)
            {
                var cell = board[c][r];
                var ch = cell.IsNone ? ' ' : cell.tile is { } t ? (t.tileData?.dataName is { Length: > 4 } n ? n[4] : '?') : cell.targetTile is not null ? '~' : '_';
                sb.Append(cell.pullStack > 0 ? char.ToLowerInvariant(ch) : ch);
                if (cell.pullStack > 0) sb.Append('!'); else sb.Append(' ');
            }
            sb.Append('\n');
        }
        foreach (var running in Board.Context.Resolve<BoardSharedState>().activeExplosionRadii)
            sb.Append($"{running} still runs as an explosion\n");
        foreach (var column in board.Columns)
        {
            foreach (var cell in column)
            {
                if (cell.pullStack > 0) sb.Append($"{cell} is held by {cell.DescribeHolders()}\n");
                if (cell.targetTile is { } incoming && !ReferenceEquals(cell.tile, incoming))
                    sb.Append($"{cell} waits for {incoming} (alive {incoming.IsAlive}, on the board {incoming.GameObject.ActiveInHierarchy}, at {incoming.Transform.Position})\n");
            }
        }
        return sb.ToString();
    }

    public void Dispose() => Board.Dispose();
}
