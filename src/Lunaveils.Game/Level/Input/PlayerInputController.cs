/*
 * Samples the first touch each frame, finds the tile under it and feeds it to the swap or the
 * chain logic, which acts on a pick or on release. A move shuts the input through canInput, starts
 * a coroutine that waits for the board or the flips, and asks the solution checker whether
 * anything matched. A match is reported by signals and leaves the input shut until the game state
 * returns to the player's choice; a miss undoes the move and opens it again. An armed tool takes
 * the same touches but hands its target to the booster controller.
 */
using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Input;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// Turns the finger on the board into moves: SWAP exchanges two neighbours (drag from one onto the other, or tap one
/// then the other), FLIP drags a chain and lets go. A swap that matches nothing swaps back and costs nothing. The first
/// tap with a tool armed goes to the tool.
/// </summary>
public sealed class PlayerInputController : IInitializable, ITickable, IDisposable
{
    private readonly MatchThreeSetting _setting;
    private readonly Lazy<CoroutineManager> _coroutineManager;
    private readonly GameController _gameController;
    private readonly SignalBus _signals;
    private readonly Lazy<InGameBoosterController> _inGameBoosterController;
    private readonly Lazy<SolutionTracker> _solutionTracker;
    private readonly InputState _input;
    private readonly MatchThreeBoard _board;
    private readonly BoardPool _boardPool;
    private readonly Lazy<SolutionCheckerSystem> _solutionCheckerSystem;
    private readonly Lazy<MatchThreeRunningSystem> _runningSystem;
    private readonly BookKeepingMatchThreeData _bookKeeping;
    private readonly global::Lunaveils.Engine.Scenes.Scene _scene;
    private readonly ILogger _log;
    /// <summary>
    /// The selection that outlives a touch: in SWAP the one tile tapped earlier, in FLIP the whole
    /// chain in the order it was drawn. With a tool armed in SWAP it holds the target as well.
    /// </summary>
    private readonly List<Tile> _currentPickedTiles = new();
    /// <summary>
    /// Used by SWAP only: the tile picked by the touch in progress, at most one. Release moves it
    /// to _currentPickedTiles, swaps it or drops it.
    /// </summary>
    private readonly List<Tile> _onPickedTiles = new();
    private CameraView? _camera;
    private IDisposable? _subscription;

    public PlayerInputController(MatchThreeSetting setting, Lazy<CoroutineManager> coroutineManager, GameController gameController, SignalBus signals,
        Lazy<InGameBoosterController> inGameBoosterController, Lazy<SolutionTracker> solutionTracker, InputState input, MatchThreeBoard board,
        BoardPool boardPool, Lazy<SolutionCheckerSystem> solutionCheckerSystem, Lazy<MatchThreeRunningSystem> runningSystem,
        BookKeepingMatchThreeData bookKeeping, global::Lunaveils.Engine.Scenes.Scene scene, ILogger log)
    {
        _setting = setting;
        _coroutineManager = coroutineManager;
        _gameController = gameController;
        _signals = signals;
        _inGameBoosterController = inGameBoosterController;
        _solutionTracker = solutionTracker;
        _input = input;
        _board = board;
        _boardPool = boardPool;
        _solutionCheckerSystem = solutionCheckerSystem;
        _runningSystem = runningSystem;
        _bookKeeping = bookKeeping;
        _scene = scene;
        _log = log;
    }

    /// <summary>
    /// Makes a finger that is still down pick nothing more, after a swap back or a cancelled chain.
    /// The next sampled release or new touch clears it.
    /// </summary>
    public bool cancelPick { get; private set; }
    public int minFlip { get; private set; }
    public int maxFlip { get; private set; }
    /// <summary>
    /// While false, Tick ignores touches altogether. Each path that sets it to false relies on the
    /// undo of the move, SmashTile or the next ON_PLAYER_CHOOSE to open it again.
    /// </summary>
    public bool canInput { get; private set; } = true;
    /// <summary>
    /// Counts the tiles turned back after a chain that matched nothing; it is 0 again before the
    /// input opens.
    /// </summary>
    public int flipBackTile { get; private set; }
    public int currentAnimatedTile { get; private set; }
    public IReadOnlyList<Tile> currentPickedTiles => _currentPickedTiles;
    public IReadOnlyList<Tile> onPickedTiles => _onPickedTiles;

    private bool IsFlip => _setting.mechanicType == MechanicType.FLIP;

    public void Initialize()
    {
        minFlip = _setting.minFlip;
        maxFlip = _setting.maxFlip;
        _subscription = _signals.Subscribe<GameStateSignal>(OnGameStateChange);
    }

    public void Dispose() => _subscription?.Dispose();

    public void OnGameStateChange(GameStateSignal signal)
    {
        // Coming back from a pause is left out because the pause may have fallen in the middle of
        // a swap: canInput then keeps the value it had, and the running move opens it when it is
        // done.
        if (signal.state == GameState.ON_PLAYER_CHOOSE && _gameController.prevGameState != GameState.ON_PAUSE) canInput = true;
    }

    // ---- sampling -----------------------------------------------------------------------------

    public void Tick()
    {
        if (!canInput) return;
        bool onFirstTap = false, onTap = false, onRelease = false;
        if (_input.TouchCount > 0)
        {
            var touch = _input.GetTouch(0);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    onFirstTap = true;
                    onTap = true;
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    onTap = true;
                    break;
                case TouchPhase.Ended:
                    onRelease = true;
                    break;
            }
        }
        // A release that came while the input was shut was not sampled, so a leftover cancelPick
        // has to be cleared here or the new touch would pick nothing.
        if (onFirstTap) cancelPick = false;
        if (onTap && !cancelPick)
        {
            var position = _input.GetTouch(0).Position;
            // Asked of the touch's own point: the UI's flag still describes last frame's pointer, so a tap on the board
            // right after a tap on a button would count as over the button.
            if (!(onFirstTap && UIContext.For(_scene.World).Events.IsPointerOverUI(position)) && TileAtScreen(position) is { } tile) PickTile(tile);
        }
        else if (onRelease)
        {
            // Reached by a release even when cancelPick is set. The flag is cleared only
            // afterwards, so it covers the whole touch.
            InteractTiles();
            cancelPick = false;
        }
    }

    /// <summary>The landed tile whose cell holds the screen point; none off the board or over an empty cell.</summary>
    public Tile? TileAtScreen(Vector2 screen)
    {
        // Looked up once and kept. While no camera exists the field stays null and the next call
        // searches again.
        _camera ??= _scene.Find("Main Camera")?.GetComponent<CameraView>() ?? _scene.World.FindFirst<CameraView>();
        return _camera is null ? null : TileAtWorld(_camera.ScreenToWorld(screen));
    }

    public Tile? TileAtWorld(Vector2 world)
    {
        var origin = _setting.GetInitPosition();
        var gap = _setting.tileGap;
        // A zero gap would make the divisions below give infinity or NaN, which cannot be turned
        // into a cell.
        if (gap.X == 0 || gap.Y == 0) return null;
        var fc = (world.X - origin.X) / gap.X;
        var fr = (world.Y - origin.Y) / gap.Y;
        // Cells are centred on whole numbers. With an origin of -3 and a gap of 1.5, a world X of
        // 0.2 gives 3.2 / 1.5 = 2.13 and so column 2. A point exactly halfway, at 2.5, also goes
        // to 2, since MathF.Round takes the even neighbour.
        var column = (int)MathF.Round(fc);
        var row = (int)MathF.Round(fr);
        if (MathF.Abs(fc - column) > 0.5f || MathF.Abs(fr - row) > 0.5f) return null;
        var tile = _board.GetGrid(column, row) is { IsNone: false } cell ? cell.tile : null;
        return tile is { IsAlive: true, colliderEnabled: true } ? tile : null;
    }

    // ---- picking ------------------------------------------------------------------------------

    public void PickTile(Tile? tile)
    {
        // Picks count only on the player's turn. Release is not held to this, so InteractTiles can
        // still drop a selection in another state.
        if (_gameController.currentGameState != GameState.ON_PLAYER_CHOOSE || tile is null) return;
        if (IsFlip) PickFlipTile(tile);
        else PickSwapTile(tile);
    }

    public void InteractTiles()
    {
        if (IsFlip) InteractFlipTile();
        else InteractSwapTile(null);
    }

    public void PickSwapTile(Tile tile)
    {
        if (_bookKeeping.onInGameBooster)
        {
            PickToolTarget(tile);
            return;
        }
        // A finger resting on a tile is sampled every frame; without this test the tile would be
        // picked again each time.
        if (_onPickedTiles.Contains(tile) || _currentPickedTiles.Contains(tile)) return;
        if (!tile.IsMoveable(false)) return;
        // The tile this one would be paired with: the one tapped earlier if there is one, else the
        // one this drag started on. OnPick gets it and may refuse the pick.
        var first = _currentPickedTiles.Count > 0 ? _currentPickedTiles[0] : _onPickedTiles.Count > 0 ? _onPickedTiles[0] : null;
        if (!tile.OnPick(first)) return;
        _signals.Fire(new MatchThreeSignal.TilePickedSignal(tile, true));
        if (_onPickedTiles.Count == 1)
        {
            var held = _onPickedTiles[0];
            // The drag has reached a neighbour, so the swap starts at once without waiting for
            // release. A tile further off takes the place of the held one instead.
            if (held.IsAdjacentWith(tile))
            {
                InteractSwapTile(tile);
                return;
            }
            Unpick(held);
            _onPickedTiles[0] = tile;
            return;
        }
        _onPickedTiles.Add(tile);
        PlayerPick(tile);
    }

    private void PickToolTarget(Tile tile)
    {
        if (_onPickedTiles.Contains(tile)) return;
        // A target needs a kind that can be destroyed or a decoration on it. A tile without data
        // passes only by its decoration.
        if (tile.tileData is not { destroyAble: true } && !tile.HasDecoration) return;
        if (!tile.OnPick(null)) return;
        _signals.Fire(new MatchThreeSignal.TilePickedSignal(tile, true));
        // The target goes into both lists, because InteractSwapTile uses the tool on release only
        // if both are filled. Sliding to another tile replaces the entries, so the tool strikes
        // the last valid tile touched.
        if (_onPickedTiles.Count > 0)
        {
            Unpick(_onPickedTiles[0]);
            _onPickedTiles[0] = tile;
        }
        else
        {
            _onPickedTiles.Add(tile);
        }
        PlayerPick(tile);
        if (_currentPickedTiles.Count > 0)
        {
            Unpick(_currentPickedTiles[0]);
            _currentPickedTiles[0] = tile;
        }
        else
        {
            _currentPickedTiles.Add(tile);
        }
        // Arming a target counts as the level's first move.
        FirstMove();
    }

    public void InteractSwapTile(Tile? other)
    {
        // The pair to swap, found in one of two ways: a drag passes the neighbour as other, while
        // a release passes null and the pair comes from the two lists. If both stay null, the
        // method only drops the touch's picks.
        Tile? p = null, q = null;
        if (_bookKeeping.onInGameBooster)
        {
            if (_onPickedTiles.Count == 1 && _currentPickedTiles.Count > 0)
            {
                canInput = false;
                // The target stays in _currentPickedTiles until SmashTile cancels the selection;
                // only _onPickedTiles is emptied at the end of this method.
                var target = _currentPickedTiles[0];
                Unpick(target);
                _inGameBoosterController.Value.UseActiveBooster(target);
            }
        }
        else if (other is not null)
        {
            if (_onPickedTiles.Count > 0)
            {
                p = _onPickedTiles[0];
                q = other;
            }
        }
        else if (_onPickedTiles.Count == 1)
        {
            var a = _onPickedTiles[0];
            // First tap of two: the tile moves to the lasting selection and stays picked. Tap A,
            // release, tap B, release then arrives here with A in _currentPickedTiles and B in
            // _onPickedTiles.
            if (_currentPickedTiles.Count == 0)
            {
                _currentPickedTiles.Add(a);
                _onPickedTiles.Clear();
                return;
            }
            var s = _currentPickedTiles[0];
            if (a.IsAdjacentWith(s))
            {
                p = s;
                q = a;
            }
            else if (!ReferenceEquals(a, s))
            {
                // The second tap was not next to the first, so it becomes the new selection. It
                // stays in _onPickedTiles too, so a neighbour touched next swaps at the touch,
                // through PickSwapTile.
                Unpick(s);
                _currentPickedTiles[0] = a;
                return;
            }
            else if (!a.IsExplosive)
            {
                _onPickedTiles.Clear();
                return;
            }
        }
        // Adjacency is tested again because a caller may pass any tile as other. The routine gets
        // the pair as arguments, so emptying the lists afterwards does not affect it.
        if (p is not null && q is not null && p.IsAdjacentWith(q))
        {
            Unpick(p);
            Unpick(q);
            StartSwap(p, q);
            CancelSelect();
        }
        foreach (var tile in _onPickedTiles) Unpick(tile);
        _onPickedTiles.Clear();
    }

    /// <summary>
    /// Can run twice for one tile in a single move: a swapped tile is unpicked here directly and
    /// again when its list is emptied. Listeners of the signal and OnCancelPick must bear that.
    /// </summary>
    private void Unpick(Tile tile)
    {
        _signals.Fire(new MatchThreeSignal.TilePickedSignal(tile, false));
        tile.OnCancelPick();
    }

    public void CancelSelect()
    {
        foreach (var tile in _currentPickedTiles) Unpick(tile);
        _currentPickedTiles.Clear();
    }

    public void PlayerPick(Tile tile) => _signals.Fire(new PlayerPickSignal(tile));

    private void FirstMove()
    {
        // The flag is set before the signal, so a handler that leads back here does not fire it
        // twice. TimeAttackRule reads the same flag to decide whether its clock runs.
        if (_bookKeeping.playerAlreadyMove) return;
        _bookKeeping.playerAlreadyMove = true;
        _signals.Fire(new MatchThreeSignal.PlayerFirstMoveSignal());
    }

    // ---- the swap -----------------------------------------------------------------------------

    private SwapRoutine? _swap;
    private SequenceHandle? _swapHandle;

    /// <summary>Every move swaps: the routine, its lists and its handle are reused while no other swap runs.</summary>
    private void StartSwap(Tile first, Tile second)
    {
        var runner = _coroutineManager.Value;
        if (_swap is { Running: true })
        {
            // The reusable routine is busy and its lists are in use, so this swap runs as an
            // iterator with lists of its own.
            runner.StartSequence(WaitForSwapAnimation(new SwapTilePair(first, second)));
            return;
        }
        _swap ??= new SwapRoutine(this);
        _swapHandle = runner.RestartSequence(_swapHandle, _swap.Begin(first, second));
    }

    /// <summary>
    /// The swap of a move as a reusable routine, step for step what <see cref="WaitForSwapAnimation"/> does: the pair
    /// changes places; once the board has settled the move either resolves (the player's move is counted) or the
    /// pair swaps back and the input opens again once the board has settled.
    /// </summary>
    private sealed class SwapRoutine(PlayerInputController input) : IEnumerator, IDisposable
    {
        private readonly List<Tile> _specials = new(2);
        private readonly List<Tile> _picked = new(2);
        private Tile? _first;
        private Tile? _second;
        private int _step = -1;

        /// <summary>
        /// True from Begin, before the first step has run, until Dispose sets the step back to -1.
        /// </summary>
        public bool Running => _step >= 0;

        public object? Current => null;

        public IEnumerator Begin(Tile first, Tile second)
        {
            _first = first;
            _second = second;
            _step = 0;
            return this;
        }

        public bool MoveNext()
        {
            var c = input;
            switch (_step)
            {
                case 0:
                    c.BeginSwap(_first!, _second!, _specials, _picked);
                    _step = 1;
                    // Falls through in the same frame, so the board is tested right after the
                    // tiles were set moving, just as the iterator version does.
                    goto case 1;
                case 1:
                    if (!c._boardPool.IsSettled) return true;
                    // CheckSolution may be asked only on a settled board. On a match the input is
                    // not opened here; that is left to the state change.
                    if (c.ResolveSwap(_specials, _picked)) return Finish();
                    c.SwapBack(_first!, _second!);
                    _step = 2;
                    goto case 2;
                case 2:
                    if (!c._boardPool.IsSettled) return true;
                    c.canInput = true;
                    return Finish();
                default:
                    return false;
            }
        }

        private bool Finish()
        {
            Dispose();
            return false;
        }

        // However the swap ends (done or stopped), it lets go of the tiles.
        public void Dispose()
        {
            _step = -1;
            _first = _second = null;
            _specials.Clear();
            _picked.Clear();
        }

        public void Reset() => throw new NotSupportedException();
    }

    private void BeginSwap(Tile tile1, Tile tile2, List<Tile> specials, List<Tile> picked)
    {
        canInput = false;
        _bookKeeping.currentMoveUseBooster = false;
        // One for each tile of the pair. The same -2 is applied for the way back, and IsSettled of
        // this pool is what the swap then waits on.
        _boardPool.AddOnTiled(-2);
        Swapped?.Invoke(false);
        Tile.SwapTilePosition(tile1, tile2, warp: false);
        // The lists may be reused ones, so they are emptied before the pair is sorted into them: a
        // special and a plain tile give one entry in each, two specials leave picked empty.
        specials.Clear();
        picked.Clear();
        (tile1.IsExplosive ? specials : picked).Add(tile1);
        (tile2.IsExplosive ? specials : picked).Add(tile2);
    }

    /// <summary>The settled swap resolves; true when it made a move (counted and reported).</summary>
    private bool ResolveSwap(List<Tile> specials, List<Tile> picked)
    {
        // A miss returns before anything is recorded: no first move, no move signal, and the hint
        // tracker keeps running.
        if (!_solutionCheckerSystem.Value.CheckSolution(specials, picked, false)) return false;
        FirstMove();
        // Two specials combined are reported as their pair (each reports nothing of its own when its partner is a special).
        if (specials.Count == 2 && specials[0] is Specials.ExplosiveTile first && specials[1] is Specials.ExplosiveTile second)
            _signals.Fire(new MatchThreeSignal.BombDespawnedSignal(AnalyticsUtility.GetBombComboType(first.explosiveType, second.explosiveType),
                AnalyticsConst.BombSource.MATCH_PIECE));
        _solutionTracker.Value.StopTracking();
        _signals.Fire(new PlayerMoveSignal(true));
        return true;
    }

    private void SwapBack(Tile tile1, Tile tile2)
    {
        // The finger may still be down on the second tile; without this it would pick again as
        // soon as the input opens.
        cancelPick = true;
        Swapped?.Invoke(true);
        Tile.SwapTilePosition(tile1, tile2, warp: false);
        _boardPool.AddOnTiled(-2);
    }

    private IEnumerator WaitForSwapAnimation(SwapTilePair pair)
    {
        var tile1 = pair.tile1;
        var tile2 = pair.tile2!;
        var specials = new List<Tile>(2);
        var picked = new List<Tile>(2);
        BeginSwap(tile1, tile2, specials, picked);
        while (!_boardPool.IsSettled) yield return null;
        if (ResolveSwap(specials, picked)) yield break;
        SwapBack(tile1, tile2);
        while (!_boardPool.IsSettled) yield return null;
        canInput = true;
    }

    /// <summary>Raised when a pair starts to swap (false) and when it swaps back (true); the swap sounds listen.</summary>
    public event Action<bool>? Swapped;

    // ---- the tools ----------------------------------------------------------------------------

    /// <summary>The HUD arms (true) or disarms a tool.</summary>
    public void SetOnInGameBooster(bool armed)
    {
        _bookKeeping.onInGameBooster = armed;
        if (armed)
        {
            // Lets a single tile pass as a complete FLIP chain: with settings of 3 to 5, a chain
            // of one would otherwise be cancelled on release. A maximum of 1 also keeps the drag
            // from adding a second tile.
            minFlip = 1;
            maxFlip = 1;
            _log.Info("HAMMER TIME");
        }
        else
        {
            minFlip = _setting.minFlip;
            maxFlip = _setting.maxFlip;
            _log.Info("HALT!!!");
        }
    }

    /// <summary>A tool's blow has landed: no turn is used; with <paramref name="animateAfterSmash"/> the board resolves.</summary>
    public void SmashTile(Tile? tile, bool animateAfterSmash)
    {
        // Set before the signal and before AnimateTime, since the turn loop reads it as
        // BoosterMove when it decides how the turn goes on.
        _bookKeeping.currentMoveUseBooster = true;
        _signals.Fire(new PlayerMoveSignal(false));
        CancelSelect();
        canInput = true;
        if (animateAfterSmash) _runningSystem.Value.AnimateTime();
    }

    // ---- the chain (FLIP) ---------------------------------------------------------------------

    public void PickFlipTile(Tile tile)
    {
        var index = _currentPickedTiles.IndexOf(tile);
        if (index >= 0)
        {
            // Going back to the start of a chain of four or more drops it all: A B C D touched at
            // A is cancelled, while A B C touched at A is cut back to A.
            if (index == 0 && _currentPickedTiles.Count > 3)
            {
                cancelPick = true;
                CancelSelect();
                return;
            }
            // Dragging back shortens the chain to the touched tile. Working from the end keeps the
            // lower indexes valid, and for the last tile, under a resting finger, the loop does
            // nothing.
            for (var i = _currentPickedTiles.Count - 1; i > index; i--)
            {
                Unpick(_currentPickedTiles[i]);
                _currentPickedTiles.RemoveAt(i);
            }
            return;
        }
        if (_currentPickedTiles.Count >= maxFlip) return;
        if (_currentPickedTiles.Count > 0 && !_currentPickedTiles[^1].IsAdjacentWith(tile)) return;
        if (!tile.OnPick(null)) return;
        _signals.Fire(new MatchThreeSignal.TilePickedSignal(tile, true));
        _currentPickedTiles.Add(tile);
        PlayerPick(tile);
    }

    public void InteractFlipTile()
    {
        var chain = _currentPickedTiles;
        // A chain that is too short still goes through if it holds a special, as that goes off by
        // itself. The mustFlipToMax test below has no such exception.
        if (chain.Count < minFlip && !chain.Exists(t => t.IsExplosive))
        {
            CancelSelect();
            return;
        }
        if (_setting.mustFlipToMax && chain.Count != maxFlip)
        {
            CancelSelect();
            return;
        }
        if (chain.Count == 0) return;
        if (_bookKeeping.onInGameBooster)
        {
            canInput = false;
            var target = chain[0];
            Unpick(target);
            _inGameBoosterController.Value.UseActiveBooster(target);
            return;
        }
        _flipped.Clear();
        // Flips may report at once, so the count starts before the first flip.
        canInput = false;
        currentAnimatedTile = 0;
        // Counts only the tiles that will report. One that cannot flip is unpicked and skipped,
        // and counting it would keep WaitForTileAnimation waiting for ever.
        var touched = 0;
        foreach (var tile in chain)
        {
            Unpick(tile);
            // A special in the chain goes off when touched, whatever its colour: it is never turned into a plain kind.
            if (tile.IsExplosive)
            {
                tile.Interact(true);
                touched++;
                currentAnimatedTile++;
                continue;
            }
            if (!tile.IsFlipAble) continue;
            // The old kind is stored before Flip overwrites it, so that a chain without a match
            // can be turned back.
            _flipped.Add((tile, tile.tileData));
            touched++;
            tile.Interact(true);
            Flip(tile, _setting.GetFlipPair(tile.tileData), () => currentAnimatedTile++);
        }
        _coroutineManager.Value.StartSequence(WaitForTileAnimation(touched));
    }

    private readonly List<(Tile Tile, TileData? Kind)> _flipped = new();

    /// <summary>A tile takes the kind and reports, once per tile, that it has.</summary>
    private static void Flip(Tile tile, TileData? kind, Action done)
    {
        // Without a kind to take, the tile keeps its own but still reports, so the count reaches
        // what the waiting coroutine expects.
        if (kind is not null) tile.SetTileData(kind, false);
        done();
    }

    private IEnumerator WaitForTileAnimation(int expected)
    {
        while (currentAnimatedTile < expected) yield return null;
        // A copy goes to the checker, so clearing _currentPickedTiles below does not empty the
        // list it was given.
        var chain = _currentPickedTiles.ToList();
        // Kept as the right-hand side of the test below, so that CheckSolution runs even for a
        // chain with specials and the lines made by the flips are resolved too.
        var specials = chain.Exists(t => t.IsExplosive);
        // The specials of the chain went off when touched; what is left to resolve are the lines the flips made.
        if (_solutionCheckerSystem.Value.CheckSolution(null, chain, false) || specials)
        {
            // The first resolved chain is the level's first move: it costs the life and spends the boosters.
            FirstMove();
            _solutionTracker.Value.StopTracking();
            _bookKeeping.currentMoveUseBooster = false;
            _signals.Fire(new PlayerMoveSignal(true));
            _currentPickedTiles.Clear();
            yield break;
        }
        // Nothing matched and no special went off: each flipped tile gets its stored kind back and
        // no move is reported.
        foreach (var (tile, kind) in _flipped)
        {
            tile.Interact(false);
            Flip(tile, kind, () => flipBackTile++);
        }
        while (flipBackTile < _flipped.Count) yield return null;
        // Reset only after the wait, ready for the next chain; a leftover count would end that
        // chain's wait too early.
        flipBackTile = 0;
        canInput = true;
        _currentPickedTiles.Clear();
    }
}
