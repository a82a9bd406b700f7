using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Lunaveils.Match3;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// When a turn ends with no possible move: the tiles shrink ring by ring, every movable tile is shuffled, up to three
/// ready-made moves are planted, any match the shuffle made is broken up, and the tiles grow back. When nothing can be
/// planted a last resort changes the kind of a few tiles so that a move exists.
/// </summary>
public sealed class ReshuffleSystem : BaseSystem, IMagicSwap, IInitializable, IDisposable, IReshuffleKinds
{
    /// <summary>Passes of match removal before the rest is left to the cascade.</summary>
    public const int MaxRevalidatePasses = ReshufflePlanner.MaxRevalidatePasses;

    private readonly LevelData _levelData;
    private readonly IRandom _random;
    private readonly ILogger _log;
    private readonly MatchThreeSetting _setting;
    private readonly GameController _gameController;
    private readonly MatchThreeBoard _board;
    private readonly BoardPool _boardPool;
    private readonly Lazy<CoroutineManager> _coroutineManager;
    private readonly Lazy<SolutionCheckerSystem> _solutionChecker;
    private readonly Lazy<MatchThreeRunningSystem> _runningSystem;
    private readonly SignalBus _signals;
    private readonly Lazy<MatchThreeBoardIniatorSystem> _boardBuilder;
    private readonly MatchThreeAssets _assets;

    // Not left to the first use of a table below: their texts are made with the first system, at the level's load,
    // not at the first line a reshuffle logs in play.
    static ReshuffleSystem()
    {
    }

    public ReshuffleSystem(LevelData levelData, IRandom random, ILogger log, MatchThreeSetting setting, GameController gameController,
        MatchThreeBoard board, BoardPool boardPool, Lazy<CoroutineManager> coroutineManager,
        Lazy<SolutionCheckerSystem> solutionChecker, Lazy<MatchThreeRunningSystem> runningSystem, SignalBus signals,
        Lazy<MatchThreeBoardIniatorSystem> boardBuilder, MatchThreeAssets assets)
    {
        _boardBuilder = boardBuilder;
        _assets = assets;
        _levelData = levelData;
        _random = random;
        _log = log;
        _setting = setting;
        _gameController = gameController;
        _board = board;
        _boardPool = boardPool;
        _coroutineManager = coroutineManager;
        _solutionChecker = solutionChecker;
        _runningSystem = runningSystem;
        _signals = signals;
        // Sized for the whole board, so a reshuffle that finds more than the last one does not grow them.
        _cells = Math.Max(1, levelData.Column * levelData.Row);
        _planRandom = new PlanRandom(random);
        _planTiles = new Tile[_cells];
        _planIds.EnsureCapacity(_cells);
        _patternIds.Capacity = _cells;
    }

    private readonly int _cells;

    /// <summary>A reshuffle is running; the turn loop waits meanwhile.</summary>
    public bool isShuffling { get; private set; }

    /// <summary>How many reshuffles started in this level.</summary>
    public int reshuffleCount { get; private set; }

    /// <summary>The moves the last reshuffle planted.</summary>
    public int plantedCount { get; private set; }

    protected override void ExecuteSystem() => Reshuffle();

    public void Reshuffle()
    {
        if (isShuffling) return;
        reshuffleCount++;
        var runner = _coroutineManager.Value;
        Prepare();
        if (_setting.mechanicType == MechanicType.FLIP)
        {
            if (_flipRoutine is not { Running: false }) _flipRoutine = new FlipReshuffleRoutine(this);
            _flipHandle = runner.RestartSequence(_flipHandle, _flipRoutine.Begin());
            return;
        }
        if (_swapRoutine is not { Running: false }) _swapRoutine = new SwapReshuffleRoutine(this, _cells);
        _swapHandle = runner.RestartSequence(_swapHandle, _swapRoutine.Begin());
    }

    public void Initialize()
    {
        _boardBuilder.Value.BoardBuilt += Prepare;
    }

    public void Dispose()
    {
        if (_boardBuilder.IsValueCreated) _boardBuilder.Value.BoardBuilt -= Prepare;
    }

    /// <summary>
    /// Reshuffles are rare, but the first may come in the middle of play and later ones again and again in a long level:
    /// the routine, its handle, the plan's working lists and lists for every kind of tile the level can hold are made
    /// once, when the board is built, instead of by the first reshuffle that needs them.
    /// </summary>
    private void Prepare()
    {
        if (_swapRoutine is not null) return;
        _swapRoutine = new SwapReshuffleRoutine(this, _cells);
        _swapHandle = _coroutineManager.Value.ReserveSequence();
        _flipRoutine = new FlipReshuffleRoutine(this);
        _flipHandle = _coroutineManager.Value.ReserveSequence();
        // The first look-up of a lazy dependency goes through the container.
        _ = _solutionChecker.Value;
        _ = _runningSystem.Value;
        var kinds = KindsOnBoard();
        _planner.Reserve(_levelData.Column, _levelData.Row, kinds);
        _kindData.EnsureCapacity(2 * kinds + 1);
        // Every tile grows and shrinks on a sequence of its own, beside what else runs.
        _coroutineManager.Value.World.Sequences.EnsureCapacity(2 * _cells);
    }

    /// <summary>The kinds the board can hold: the level's random kinds, any other kind standing on it now, and the specials.</summary>
    private int KindsOnBoard()
    {
        var kinds = new List<TileData>();
        foreach (var entry in _levelData.RandomTilesList)
            if (entry.TileData is { } kind && IndexOfKind(kinds, kind) < 0) kinds.Add(kind);
        var board = _board;
        for (var c = 0; c < board.Column; c++)
        {
            var column = board[c];
            for (var r = 0; r < column.Count; r++)
                if (column[r].tile is { tileData: { } kind } && IndexOfKind(kinds, kind) < 0) kinds.Add(kind);
        }
        return kinds.Count + _assets.explosives.Count;
    }

    private static int IndexOfKind(List<TileData> kinds, TileData kind)
    {
        for (var i = 0; i < kinds.Count; i++)
            if (TileData.Equals(kinds[i], kind)) return i;
        return -1;
    }

    // ---- SWAP ---------------------------------------------------------------------------------

    private SwapReshuffleRoutine? _swapRoutine;
    private SequenceHandle? _swapHandle;

    /// <summary>
    /// The SWAP reshuffle: after the initial delay the tiles shrink ring by ring from the outside in, the board is
    /// shuffled and planted, and the tiles grow back ring by ring from the inside out, with the same waits.
    /// </summary>
    private sealed class SwapReshuffleRoutine(ReshuffleSystem system, int cells) : Routine
    {
        private readonly List<Tile> _tiles = new(cells);
        private readonly List<int> _rings = new(cells);
        private int _ringCount;
        private int _next;
        private bool _shrink;
        private SecondsWait _initialDelay;
        private SecondsWait _ringDelay;
        private SecondsWait _additionDelay;

        public new Routine Begin() => base.Begin();

        protected override bool Advance(out object? wait)
        {
            var setting = system._setting;
            wait = null;
            while (true)
            {
                switch (Step)
                {
                    case 0:
                        system.isShuffling = true;
                        system._gameController.ChangeGameState(GameState.ON_RESHUFFLE);
                        system._signals.Fire(new MatchThreeSignal.ReshuffleBeginSignal());
                        Step = 1;
                        wait = _initialDelay.For(setting.reshuffleInitialDelay);
                        return true;
                    case 1:
                        system._boardPool.GetAllAnimatableTile(_tiles);
                        StartScale(shrink: true);
                        Step = 2;
                        continue;
                    case 2:
                        if (_next < _ringCount)
                        {
                            var ring = _shrink ? _next : _ringCount - 1 - _next;
                            _next++;
                            for (var i = 0; i < _tiles.Count; i++)
                                if (_rings[i] == ring) _tiles[i].Reshuffle_GrowShrinkAnimation(_shrink);
                            wait = _ringDelay.For(setting.reshuffleShrinkDelay);
                            return true;
                        }
                        Step = 3;
                        wait = _additionDelay.For(setting.reshuffleAdditionDelay);
                        return true;
                    case 3:
                        if (_shrink)
                        {
                            system.ShuffleAndPlant();
                            system._signals.Fire(new MatchThreeSignal.ReshuffleEndSignal());
                            StartScale(shrink: false);
                            Step = 2;
                            continue;
                        }
                        system.isShuffling = false;
                        system._runningSystem.Value.AnimateTime();
                        return false;
                    default:
                        return false;
                }
            }
        }

        /// <summary>Sorts the tiles into rings as they stand now: ring k holds the tiles k places in from the edge.</summary>
        private void StartScale(bool shrink)
        {
            var levelData = system._levelData;
            var d = Math.Max(levelData.Row, levelData.Column);
            _ringCount = (d - 1) / 2 + 1;
            _rings.Clear();
            foreach (var tile in _tiles) _rings.Add(RingOf(tile, d, _ringCount));
            _shrink = shrink;
            _next = 0;
        }

        private static int RingOf(Tile tile, int d, int rings)
        {
            for (var k = 0; k < rings; k++)
                if (tile.row == k || tile.row == d - 1 - k || tile.column == k || tile.column == d - 1 - k) return k;
            return -1;
        }

        protected override void OnEnd() => _tiles.Clear();
    }

    // ---- the SWAP plan, played on the board ----------------------------------------------------

    private readonly ReshufflePlanner _planner = new();
    private readonly PlanRandom _planRandom;
    private Tile[] _planTiles;
    private readonly Dictionary<Tile, int> _planIds = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> _patternIds = new();
    // The kinds a plan may give a tile: the flip partners on the board and the last resort's draw.
    private readonly Dictionary<int, TileData> _kindData = new();

    // The one kind a last-resort recolouring leaves out, kept for the next.
    private readonly TileData?[] _excludedKind = new TileData?[1];

    /// <summary>The board work of a SWAP reshuffle, without its animation: shuffle, plant, break up matches.</summary>
    public void ShuffleAndPlant()
    {
        LoadPlan();
        _planner.PlanSwap(_planRandom, this);
        PlayPlan();
        plantedCount = _planner.PlantedCount;
        ScanPlayedBoard();
    }

    /// <summary>Every movable tile swaps places with another at random; with an odd count one stays.</summary>
    public void ReshuffleSwapAllBoard()
    {
        LoadPlan();
        _planner.ShuffleAll(_planRandom);
        PlayPlan();
    }

    /// <summary>Breaks up the matches a shuffle left, keeping the planted moves; gives up after eleven passes.</summary>
    public void RevalidateBoardForNoMatch(IReadOnlyList<SwapTilePairList> excludedPatterns)
    {
        LoadPlan();
        _planner.ClearCandidates();
        LoadPatterns(excludedPatterns);
        _planner.BreakUpMatches(_planRandom, _patternIds);
        _patternIds.Clear();
        PlayPlan();
        ScanPlayedBoard();
    }

    /// <summary>
    /// Gives the first tiles of one candidate pattern a kind other than the candidate tile's own, so that a swap makes a
    /// match; the index of the pattern, or -1 when there is none.
    /// </summary>
    public int ReshuffleMagicSwap(IReadOnlyList<Tile> candidateTiles, IReadOnlyList<SwapTilePairList> candidatePatterns)
    {
        LoadPlan();
        _planner.ClearCandidates();
        // Walked by index: the lists come in as read-only lists, whose enumerators would be boxed.
        for (var i = 0; i < candidateTiles.Count; i++) _planner.AddCandidate(PlanId(candidateTiles[i]));
        LoadPatterns(candidatePatterns);
        _patternIds.Clear();
        var index = _planner.MagicSwap(_planRandom, this);
        PlayPlan();
        return index;
    }

    private void LoadPatterns(IReadOnlyList<SwapTilePairList> patterns)
    {
        _patternIds.Clear();
        for (var i = 0; i < patterns.Count; i++)
        {
            var pattern = patterns[i];
            // A pattern holds three places; what a tile was planted on it goes with it.
            _patternIds.Add(_planner.AddPattern(PlanId(pattern[0].tile1), PlanId(pattern[1].tile1), PlanId(pattern[2].tile1),
                PlanId(pattern[0].tile2), PlanId(pattern[1].tile2), PlanId(pattern[2].tile2)));
        }
    }

    /// <summary>Copies the landed tiles into the plan: each tile once, with what the plan asks of it.</summary>
    private void LoadPlan()
    {
        var board = _board;
        var columns = board.Column;
        var rows = board.Row;
        _planner.Reset(columns, rows, _levelData.Column, _levelData.Row);
        _planIds.Clear();
        for (var c = 0; c < columns; c++)
        {
            var column = board[c];
            for (var r = 0; r < rows; r++)
            {
                var cell = column[r];
                _planner.SetCell(c, r, cell.tile is { } tile ? PlanId(tile) : -1, cell.IsNone);
            }
        }
    }

    private int PlanId(Tile? tile)
    {
        if (tile is null) return -1;
        if (_planIds.TryGetValue(tile, out var id)) return id;
        var kind = tile.tileData;
        var facts = (tile.IsSelfValidForReshuffle ? ReshuffleTile.Free : 0) | (tile.IsEntityMatchable ? ReshuffleTile.EntityMatchable : 0)
                    | (tile.IsMatchable ? ReshuffleTile.Matchable : 0) | (tile.IsInteractable ? ReshuffleTile.Interactable : 0)
                    | (tile.HasDecoration ? ReshuffleTile.Decorated : 0);
        var flip = _setting.GetFlipPair(kind);
        if (flip is not null) _kindData[flip.ScanKind] = flip;
        id = _planner.AddTile(tile.column, tile.row, kind?.ScanKind ?? -1, tile.IsMatchable ? MatchKind(kind) : -1, facts, flip?.ScanKind ?? -1);
        if (_planTiles.Length <= id) Array.Resize(ref _planTiles, 2 * (id + 1));
        _planTiles[id] = tile;
        _planIds[tile] = id;
        return id;
    }

    // The kind the match scan sees: none for the empty kind, as the scan reads it.
    private int MatchKind(TileData? kind) => kind is null || TileData.Equals(kind, _assets.noneTileData) ? -1 : kind.ScanKind;

    int IReshuffleKinds.DrawKindOtherThan(int tile, out ReshuffleTile facts, out int matchKind)
    {
        _excludedKind[0] = _planTiles[tile].tileData;
        var kind = _levelData.GetRandomTileData(_random, init: true, _excludedKind, isWin: false, includeNotMatchable: false);
        _excludedKind[0] = null;
        if (kind is not null) _kindData[kind.ScanKind] = kind;
        // A recoloured tile carries no decoration: the kind alone says what it is.
        var matchable = kind is { matchable: true };
        facts = (matchable ? ReshuffleTile.Free | ReshuffleTile.EntityMatchable | ReshuffleTile.Matchable : 0)
                | (kind is { interactable: true } ? ReshuffleTile.Interactable : 0);
        matchKind = matchable ? MatchKind(kind) : -1;
        return kind?.ScanKind ?? -1;
    }

    /// <summary>Carries out the plan's steps on the board, in order: swaps land at once.</summary>
    private void PlayPlan()
    {
        var steps = _planner.Steps;
        for (var i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            switch (step.Kind)
            {
                case PlanStepKind.Swap:
                    Tile.SwapTilePosition(_planTiles[step.A], _planTiles[step.B], warp: true);
                    break;
                case PlanStepKind.Recolour:
                    _planTiles[step.A].SetTileData(_kindData[step.B], false);
                    break;
                case PlanStepKind.Move:
                    Tile.SwapTilePosition(_planTiles[step.A], _planTiles[step.B], warp: false);
                    break;
                case PlanStepKind.Landed:
                    _boardPool.AddOnTiled(step.A);
                    break;
                case PlanStepKind.Info:
                    _log.Info(step.Text!);
                    break;
                case PlanStepKind.Error:
                    _log.Error(step.Text!);
                    break;
            }
        }
        _kindData.Clear();
        Array.Clear(_planTiles);
        _planIds.Clear();
    }

    /// <summary>The checker ends on a scan of the played board, as after breaking up matches on the board itself.</summary>
    private void ScanPlayedBoard()
    {
        var checker = _solutionChecker.Value;
        checker.solutionHasExplosion = false;
        checker.ScanBoard();
    }

    /// <summary>The level's random source, as the plan draws from it.</summary>
    private sealed class PlanRandom(IRandom random) : IPlanRandom
    {
        public int Next(int maxExclusive) => random.Next(maxExclusive);

        public int NextInclusive(int minInclusive, int maxInclusive) => random.NextInclusive(minInclusive, maxInclusive);
    }

    // ---- FLIP ---------------------------------------------------------------------------------

    private FlipReshuffleRoutine? _flipRoutine;
    private SequenceHandle? _flipHandle;

    /// <summary>
    /// The chain mechanic's reshuffle: tiles of a kind's flip partner are moved next to tiles of the kind, so that
    /// flipping the tile between them lines up three; without any such kind a few tiles change kind instead. The board
    /// is read a cell a frame before the plan is made.
    /// </summary>
    private sealed class FlipReshuffleRoutine(ReshuffleSystem system) : Routine
    {
        private int _cell;

        public new Routine Begin()
        {
            _cell = 0;
            return base.Begin();
        }

        protected override bool Advance(out object? wait)
        {
            wait = null;
            var board = system._board;
            if (Step == 0)
            {
                system._log.Info("RESHUFFLING");
                system.isShuffling = true;
                system._gameController.ChangeGameState(GameState.ON_RESHUFFLE);
                Step = 1;
            }
            if (_cell < board.Column * board.Row)
            {
                _cell++;
                return true;
            }
            system.PlantOrRecolourFlips();
            system._log.Info("RESHUFFLING DONE");
            system.isShuffling = false;
            system._runningSystem.Value.AnimateTime();
            return false;
        }
    }

    /// <summary>With the board read: the kinds whose partner has two tiles or more get planted moves, else the last resort.</summary>
    private void PlantOrRecolourFlips()
    {
        LoadPlan();
        _planner.PlanFlip(_planRandom);
        plantedCount = _planner.PlantedCount;
        PlayPlan();
    }

    /// <summary>
    /// The chain mechanic's last resort: two movable tiles in a line beside a random candidate take the candidate's flip
    /// partner, so that flipping the candidate lines up three (its row first, on an even chance, then its column).
    /// </summary>
    public void ReshuffleMagicFlip(IReadOnlyList<Tile> candidateTiles)
    {
        LoadPlan();
        _planner.ClearCandidates();
        for (var i = 0; i < candidateTiles.Count; i++) _planner.AddCandidate(PlanId(candidateTiles[i]));
        _planner.MagicFlip(_planRandom);
        PlayPlan();
    }
}
