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
        _candidateTiles.Capacity = _cells;
        _kinds.Capacity = _kindTiles.Capacity = _cells;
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
        // The chain reshuffle holds a list for each kind on the board; the plan of a swap reshuffle two.
        var kinds = KindsOnBoard();
        for (var i = kinds; i > 0; i--) _spareLists.Push(new List<Tile>(_cells));
        _planner.Reserve(_levelData.Column, _levelData.Row, kinds);
        _flipChosen.Capacity = _flipChosenCopy.Capacity = kinds;
        _flipPairs.Capacity = _cells;
        // Every tile grows and shrinks on a sequence of its own, beside what else runs.
        _coroutineManager.Value.World.Sequences.EnsureCapacity(2 * _cells);
    }

    /// <summary>The kinds the board can hold: the level's random kinds, any other kind standing on it now, and the specials.</summary>
    private int KindsOnBoard()
    {
        _kinds.Clear();
        foreach (var entry in _levelData.RandomTilesList)
            if (entry.TileData is { } kind && IndexOfKind(kind) < 0) _kinds.Add(kind);
        var board = _board;
        for (var c = 0; c < board.Column; c++)
        {
            var column = board[c];
            for (var r = 0; r < column.Count; r++)
                if (column[r].tile is { tileData: { } kind } && IndexOfKind(kind) < 0) _kinds.Add(kind);
        }
        var count = _kinds.Count + _assets.explosives.Count;
        _kinds.Clear();
        return count;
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

    // The working lists of a FLIP reshuffle's pools, kept between reshuffles; the lists inside are taken from and
    // given back to the stock below.
    private readonly List<TileData> _kinds = new();
    private readonly List<List<Tile>> _kindTiles = new();
    private readonly List<Tile> _candidateTiles = new();
    private readonly Stack<List<Tile>> _spareLists = new(64);

    private List<Tile> RentList() => _spareLists.Count > 0 ? _spareLists.Pop() : new List<Tile>(_cells);

    private void ReturnLists(List<List<Tile>> lists)
    {
        foreach (var list in lists)
        {
            list.Clear();
            _spareLists.Push(list);
        }
        lists.Clear();
    }

    /// <summary>Adds the tile to its kind's list; kinds keep the order they were first seen in.</summary>
    private void AddToKind(TileData kind, Tile tile)
    {
        var index = IndexOfKind(kind);
        if (index < 0)
        {
            _kinds.Add(kind);
            var list = RentList();
            list.Add(tile);
            _kindTiles.Add(list);
        }
        else _kindTiles[index].Add(tile);
    }

    private int IndexOfKind(TileData? kind)
    {
        for (var i = 0; i < _kinds.Count; i++)
            if (TileData.Equals(_kinds[i], kind)) return i;
        return -1;
    }

    private void ClearKinds()
    {
        _kinds.Clear();
        ReturnLists(_kindTiles);
    }

    // ---- the SWAP plan, played on the board ----------------------------------------------------

    private readonly ReshufflePlanner _planner = new();
    private readonly PlanRandom _planRandom;
    private Tile[] _planTiles;
    private readonly Dictionary<Tile, int> _planIds = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> _patternIds = new();
    private TileData? _drawnKind;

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
                    | (tile.IsMatchable ? ReshuffleTile.Matchable : 0) | (tile.IsInteractable ? ReshuffleTile.Interactable : 0);
        id = _planner.AddTile(tile.column, tile.row, kind?.ScanKind ?? -1, tile.IsMatchable ? MatchKind(kind) : -1, facts);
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
        _drawnKind = kind;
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
                    _planTiles[step.A].SetTileData(_drawnKind, false);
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
        _drawnKind = null;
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
    }

    // ---- FLIP ---------------------------------------------------------------------------------

    private FlipReshuffleRoutine? _flipRoutine;
    private SequenceHandle? _flipHandle;

    // The working lists of a FLIP reshuffle, kept between reshuffles; the tiles of each kind are in _kindTiles, beside
    // their kind in _kinds, as for a SWAP shuffle.
    private readonly List<TileData> _flipChosen = new();
    private readonly List<TileData> _flipChosenCopy = new();
    private readonly List<(Tile From, Tile To)> _flipPairs = new();
    private readonly List<Tile> _rowPositions = new(3);
    private readonly List<Tile> _columnPositions = new(3);

    /// <summary>
    /// The chain mechanic's reshuffle: tiles of a kind's flip partner are moved next to tiles of the kind, so that
    /// flipping the tile between them lines up three; without any such kind a few tiles change kind instead. The board
    /// is read a cell a frame.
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
                system._candidateTiles.Clear();
                system.ClearKinds();
                Step = 1;
            }
            var cells = board.Column * board.Row;
            if (_cell < cells)
            {
                var c = _cell / board.Row;
                var r = _cell % board.Row;
                _cell++;
                if (board[c][r].tile is { IsValidForReshuffle: true, tileData: { } kind } tile)
                {
                    system._candidateTiles.Add(tile);
                    system.AddToKind(kind, tile);
                }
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
        var chosen = _flipChosen;
        chosen.Clear();
        var chosenCount = 0;
        for (var i = 0; i < _kinds.Count; i++)
        {
            var kind = _kinds[i];
            var partner = _setting.GetFlipPair(kind);
            var partnerIndex = IndexOfKind(partner);
            if (partner is null || partnerIndex < 0 || _kindTiles[partnerIndex].Count < 2 || _kindTiles[i].Count == 0) continue;
            chosen.Add(kind);
            chosenCount += _kindTiles[i].Count;
        }
        plantedCount = 0;
        if (chosen.Count == 0) ReshuffleMagicFlip(_candidateTiles);
        else PlantFlips(chosen, Math.Min(3, (chosenCount - 1) / 6 + 1));
        chosen.Clear();
        _candidateTiles.Clear();
        ClearKinds();
    }

    /// <summary>The tiles of a kind still in the pools; none when its pool has emptied.</summary>
    private List<Tile>? Pool(TileData? kind)
    {
        var index = IndexOfKind(kind);
        return index < 0 ? null : _kindTiles[index];
    }

    /// <summary>Moves flip partners beside tiles of the chosen kinds, at most <paramref name="moves"/> times; the moves swap in animation.</summary>
    private void PlantFlips(List<TileData> chosen, int moves)
    {
        _log.Info(FlipMoves[moves]);
        var pairs = _flipPairs;
        pairs.Clear();
        var step = 0;
        while (step < moves && chosen.Count > 0)
        {
            var kind = chosen[_random.Next(chosen.Count)];
            var own = Pool(kind)!;
            var target = own[_random.Next(own.Count)];
            Take(chosen, kind, target);
            var partner = _setting.GetFlipPair(kind)!;
            var positions = FlipPositions(target);
            for (var i = positions.Count - 1; i >= 0; i--)
            {
                var position = positions[i];
                if (position.tileData is { } positionKind && IndexOfKind(positionKind) >= 0) Take(chosen, positionKind, position);
                if (TileData.Equals(position.tileData, partner)) positions.RemoveAt(i);
            }
            var counts = true;
            if (positions.Count == 2 && (positions[0].HasDecoration || positions[1].HasDecoration))
            {
                _log.Info(DecorationTexts[(positions[0].HasDecoration ? 2 : 0) + (positions[1].HasDecoration ? 1 : 0)]);
            }
            else if (IndexOfKind(kind) < 0 || IndexOfKind(partner) < 0)
            {
                _log.Info("Why u no swap?");
            }
            else if (Pool(partner)!.Count > 0)
            {
                foreach (var position in positions)
                {
                    if (Pool(partner) is not { Count: > 0 } partners) break;
                    var from = partners[_random.Next(partners.Count)];
                    Take(chosen, partner, from);
                    if (!ReferenceEquals(from, position)) pairs.Add((from, position));
                }
                _log.Info("Swapping");
            }
            else if (pairs.Count == 0)
            {
                _log.Info("Finding Solution");
                counts = false;
            }
            else
            {
                _log.Info("Fail Swap");
            }
            if (counts) step++;
            if (!CanPlantMore(chosen))
            {
                _log.Info(OnlyFlipMoves[step]);
                break;
            }
        }
        plantedCount = step;
        foreach (var (from, to) in pairs) Tile.SwapTilePosition(from, to, warp: false);
        _boardPool.AddOnTiled(-2 * pairs.Count);
        pairs.Clear();
    }

    // A reshuffle plants at most three moves.
    private static readonly string[] FlipMoves = BuildCountTexts("Reshuffle Move : ", "");
    private static readonly string[] OnlyFlipMoves = BuildCountTexts("Sorry Mate! Only ", " Move Solution!");

    // Whether the first and the second place carry a decoration, for the two bits of the index.
    private static readonly string[] DecorationTexts =
    [
        "How come u have decor 1:" + false + " || 2:" + false,
        "How come u have decor 1:" + false + " || 2:" + true,
        "How come u have decor 1:" + true + " || 2:" + false,
        "How come u have decor 1:" + true + " || 2:" + true,
    ];

    private static string[] BuildCountTexts(string before, string after)
    {
        var texts = new string[4];
        for (var i = 0; i < texts.Length; i++) texts[i] = before + i + after;
        return texts;
    }

    /// <summary>Some chosen kind still has tiles and its flip partner is a chosen kind with more than one; an emptied partner is dropped.</summary>
    private bool CanPlantMore(List<TileData> chosen)
    {
        // Walked over a copy: dropping a partner changes the chosen kinds.
        var copy = _flipChosenCopy;
        copy.Clear();
        copy.AddRange(chosen);
        try
        {
            foreach (var kind in copy)
            {
                if (Pool(kind) is not { Count: > 0 }) continue;
                var partner = _setting.GetFlipPair(kind);
                if (partner is null || IndexOf(chosen, partner) < 0) continue;
                if (Pool(partner) is not { Count: > 0 } partners)
                {
                    RemovePool(partner);
                    RemoveAll(chosen, partner);
                    continue;
                }
                if (partners.Count > 1) return true;
            }
            return false;
        }
        finally { copy.Clear(); }
    }

    /// <summary>Takes a tile out of its kind's pool; an emptied pool leaves both the pools and the chosen kinds.</summary>
    private void Take(List<TileData> chosen, TileData kind, Tile tile)
    {
        if (Pool(kind) is not { } list) return;
        list.Remove(tile);
        if (list.Count > 0) return;
        RemovePool(kind);
        RemoveAll(chosen, kind);
    }

    private void RemovePool(TileData kind)
    {
        var index = IndexOfKind(kind);
        if (index < 0) return;
        _kinds.RemoveAt(index);
        _kindTiles[index].Clear();
        _spareLists.Push(_kindTiles[index]);
        _kindTiles.RemoveAt(index);
    }

    private static int IndexOf(List<TileData> kinds, TileData kind)
    {
        for (var i = 0; i < kinds.Count; i++)
            if (TileData.Equals(kinds[i], kind)) return i;
        return -1;
    }

    private static void RemoveAll(List<TileData> kinds, TileData kind)
    {
        var kept = 0;
        for (var i = 0; i < kinds.Count; i++)
            if (!TileData.Equals(kinds[i], kind)) kinds[kept++] = kinds[i];
        kinds.RemoveRange(kept, kinds.Count - kept);
    }

    /// <summary>
    /// Two movable tiles beside <paramref name="tile"/> that a flip partner can take: in its row (left with right, or
    /// left with the left's left, or right with the right's right), else in its column the same way; fewer when none.
    /// </summary>
    private List<Tile> FlipPositions(Tile tile)
    {
        var row = LinePositions(tile, NeighbourDirection.LEFT, NeighbourDirection.RIGHT, _rowPositions);
        return row.Count >= 2 ? row : LinePositions(tile, NeighbourDirection.TOP, NeighbourDirection.BOTTOM, _columnPositions);
    }

    private static List<Tile> LinePositions(Tile tile, NeighbourDirection before, NeighbourDirection after, List<Tile> found)
    {
        found.Clear();
        var first = tile.GetNeighbourTile(before, Tile.TileCompareOption.ALL);
        var second = tile.GetNeighbourTile(after, Tile.TileCompareOption.ALL);
        if (first is { IsSelfValidForReshuffle: true })
        {
            found.Add(first);
            if (second is not null)
            {
                if (second.IsSelfValidForReshuffle) found.Add(second);
            }
            else if (first.GetNeighbourTile(before, Tile.TileCompareOption.ALL) is { IsSelfValidForReshuffle: true } beyond)
            {
                found.Add(beyond);
            }
            return found;
        }
        if (second is { IsSelfValidForReshuffle: true })
        {
            found.Add(second);
            if (second.GetNeighbourTile(after, Tile.TileCompareOption.ALL) is { IsSelfValidForReshuffle: true } beyond) found.Add(beyond);
        }
        return found;
    }

    /// <summary>
    /// The chain mechanic's last resort: two movable tiles in a line beside a random candidate take the candidate's flip
    /// partner, so that flipping the candidate lines up three (its row first, on an even chance, then its column).
    /// </summary>
    public void ReshuffleMagicFlip(IReadOnlyList<Tile> candidateTiles)
    {
        _log.Info("Reshuffle Magic!!");
        if (candidateTiles.Count == 0)
        {
            _log.Error("Cannot reshuffle. Give Up!");
            return;
        }
        var tile = candidateTiles[_random.Next(candidateTiles.Count)];
        var partner = _setting.GetFlipPair(tile.tileData);
        var chance = _random.NextInclusive(1, 100);
        var row = LinePositions(tile, NeighbourDirection.LEFT, NeighbourDirection.RIGHT, _rowPositions);
        if (row.Count == 2 && chance > 50)
        {
            Recolour(row, partner);
            if (_random.NextInclusive(1, 100) < 51) return;
        }
        var column = LinePositions(tile, NeighbourDirection.TOP, NeighbourDirection.BOTTOM, _columnPositions);
        if (column.Count == 2) Recolour(column, partner);
    }

    private static void Recolour(List<Tile> tiles, TileData? kind)
    {
        if (kind is null) return;
        foreach (var tile in tiles) tile.SetTileData(kind, false);
    }
}
