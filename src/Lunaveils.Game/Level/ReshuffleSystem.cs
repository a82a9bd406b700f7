using System.Collections;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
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
public sealed class ReshuffleSystem : BaseSystem, IMagicSwap
{
    /// <summary>Passes of match removal before the rest is left to the cascade.</summary>
    public const int MaxRevalidatePasses = 11;

    private readonly LevelData _levelData;
    private readonly IRandom _random;
    private readonly ILogger _log;
    private readonly MatchThreeSetting? _setting;
    private readonly GameController? _gameController;
    private readonly MatchThreeBoard? _board;
    private readonly BoardPool? _boardPool;
    private readonly Lazy<CoroutineManager>? _coroutineManager;
    private readonly Lazy<SolutionCheckerSystem>? _solutionChecker;
    private readonly Lazy<MatchThreeRunningSystem>? _runningSystem;
    private readonly SignalBus? _signals;

    public ReshuffleSystem(LevelData levelData, IRandom random, ILogger log, MatchThreeSetting? setting = null, GameController? gameController = null,
        MatchThreeBoard? board = null, BoardPool? boardPool = null, Lazy<CoroutineManager>? coroutineManager = null,
        Lazy<SolutionCheckerSystem>? solutionChecker = null, Lazy<MatchThreeRunningSystem>? runningSystem = null, SignalBus? signals = null)
    {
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
    }

    /// <summary>A reshuffle is running; the turn loop waits meanwhile.</summary>
    public bool isShuffling { get; private set; }

    /// <summary>How many reshuffles started in this level.</summary>
    public int reshuffleCount { get; private set; }

    /// <summary>The moves the last reshuffle planted.</summary>
    public int plantedCount { get; private set; }

    protected override void ExecuteSystem() => Reshuffle();

    public void Reshuffle()
    {
        if (isShuffling || _coroutineManager is null) return;
        reshuffleCount++;
        _coroutineManager.Value.StartSequence(_setting?.mechanicType == MechanicType.FLIP ? Reshuffling() : ReshufflingSwap());
    }

    // ---- SWAP ---------------------------------------------------------------------------------

    private IEnumerator ReshufflingSwap()
    {
        isShuffling = true;
        _gameController!.ChangeGameState(GameState.ON_RESHUFFLE);
        _signals?.Fire(new MatchThreeSignal.ReshuffleBeginSignal());
        yield return Wait.Seconds(_setting!.reshuffleInitialDelay);
        var animated = _boardPool!.GetAllAnimatableTile();
        yield return Reshuffle_ScaleAnimation(true, animated);
        ShuffleAndPlant();
        _signals?.Fire(new MatchThreeSignal.ReshuffleEndSignal());
        yield return Reshuffle_ScaleAnimation(false, animated);
        isShuffling = false;
        _runningSystem!.Value.AnimateTime();
    }

    /// <summary>The board work of a SWAP reshuffle, without its animation: shuffle, plant, break up matches.</summary>
    public void ShuffleAndPlant()
    {
        var board = _board!;
        ReshuffleSwapAllBoard();
        var pools = new List<(TileData Kind, List<Tile> Tiles)>();
        var candidateTiles = new List<Tile>();
        var candidatePatterns = new List<SwapTilePairList>();
        for (var c = 0; c < _levelData.Column && c < board.Column; c++)
        {
            for (var r = 0; r < _levelData.Row && r < board.Row; r++)
            {
                if (board[c][r].tile is not { } tile) continue;
                if (tile.IsValidForReshuffle && tile.tileData is { } kind)
                {
                    var pool = pools.FindIndex(p => TileData.Equals(p.Kind, kind));
                    if (pool < 0) pools.Add((kind, new List<Tile> { tile }));
                    else pools[pool].Tiles.Add(tile);
                }
                if (tile.HasReshuffleSwap() is { } pattern)
                {
                    candidateTiles.Add(tile);
                    candidatePatterns.Add(pattern);
                }
            }
        }
        var chosenKinds = pools.Where(p => p.Tiles.Count >= 3).Select(p => p.Tiles).ToList();
        var chosenPatterns = new List<SwapTilePairList>();
        var validPairs = new List<SwapTilePair>();
        plantedCount = 0;
        if (candidatePatterns.Count == 0)
        {
            _log.Info("Cannot Reshuffle For Swap. No shufflable tile");
        }
        else
        {
            var toPlant = Math.Clamp(candidatePatterns.Sum(p => p.Count) / 3, 0, 3);
            if (chosenKinds.Count == 0)
            {
                ReshuffleMagicSwap(candidateTiles, candidatePatterns);
                toPlant = 0;
            }
            if (toPlant >= 1) Plant(candidatePatterns, chosenKinds, toPlant, chosenPatterns, validPairs);
        }
        _boardPool!.AddOnTiled(-2 * validPairs.Count);
        foreach (var pattern in chosenPatterns)
        {
            foreach (var pair in pattern)
                if (pair.tile2 is { } second) Tile.SwapTilePosition(pair.tile1, second, warp: true);
        }
        RevalidateBoardForNoMatch(chosenPatterns);
    }

    private void Plant(List<SwapTilePairList> candidates, List<List<Tile>> chosenKinds, int toPlant, List<SwapTilePairList> chosen, List<SwapTilePair> valid)
    {
        var remaining = new List<SwapTilePairList>(candidates);
        while (remaining.Count > 0)
        {
            var pattern = remaining[_random.Next(remaining.Count)];
            var kind = chosenKinds[_random.Next(chosenKinds.Count)];
            foreach (var pair in pattern)
            {
                var index = _random.Next(kind.Count);
                pair.tile2 = kind[index];
                kind.RemoveAt(index);
                if (!ReferenceEquals(pair.tile1, pair.tile2) && !valid.Contains(pair)) valid.Add(pair);
            }
            chosen.Add(pattern);
            remaining.RemoveAll(p => ReferenceEquals(p, pattern) || p.Intersect(pattern));
            plantedCount++;
            if (chosenKinds.Exists(k => k.Count < 3))
            {
                _log.Info("No more swap solution bro. Only " + plantedCount + " solution (s)");
                return;
            }
            if (plantedCount >= toPlant) return;
        }
    }

    /// <summary>Every movable tile swaps places with another at random; with an odd count one stays.</summary>
    public void ReshuffleSwapAllBoard()
    {
        var pool = new List<Tile>();
        _board!.ExecuteActionOnAllTile(tile =>
        {
            if (tile.IsSelfValidForReshuffle) pool.Add(tile);
        });
        if (pool.Count <= 2) return;
        if (pool.Count % 2 == 1) pool.RemoveAt(_random.Next(pool.Count));
        var moved = pool.Count;
        while (pool.Count > 0)
        {
            var a = TakeAt(pool, _random.Next(pool.Count));
            var b = TakeAt(pool, _random.Next(pool.Count));
            Tile.SwapTilePosition(a, b, warp: true);
        }
        _boardPool!.AddOnTiled(-moved);
    }

    private static Tile TakeAt(List<Tile> list, int index)
    {
        var tile = list[index];
        list.RemoveAt(index);
        return tile;
    }

    /// <summary>Breaks up the matches a shuffle left, keeping the planted moves; gives up after eleven passes.</summary>
    public void RevalidateBoardForNoMatch(IReadOnlyList<SwapTilePairList> excludedPatterns)
    {
        var checker = _solutionChecker!.Value;
        var matches = checker.GetAllMatch();
        var passes = 0;
        while (matches.Count > 0 && passes < MaxRevalidatePasses)
        {
            passes++;
            var pools = new List<(TileData Kind, List<Tile> Tiles)>();
            _board!.ExecuteActionOnAllTile(tile =>
            {
                if (!tile.IsSelfValidForReshuffle || tile.tileData is not { } kind || matches.ContainsTile(tile)) return;
                if (excludedPatterns.Any(p => p.Exists(pair => ReferenceEquals(pair.tile1, tile) || ReferenceEquals(pair.tile2, tile)))) return;
                var pool = pools.FindIndex(p => TileData.Equals(p.Kind, kind));
                if (pool < 0) pools.Add((kind, new List<Tile> { tile }));
                else pools[pool].Tiles.Add(tile);
            });
            var pairs = new List<(Tile Replacement, Tile Member)>();
            foreach (var group in matches)
            {
                var size = group.Count;
                var members = group.Where(t => t.IsSelfValidForReshuffle).ToList();
                for (var attempt = 0; attempt < Math.Max(1, size - 2) && members.Count > 0; attempt++)
                {
                    var kind = members[0].tileData;
                    var byKind = pools.Where(p => !TileData.Equals(p.Kind, kind))
                        .Select(p => (p.Kind, Tiles: p.Tiles.Where(t => t.GetSameNeighbourForTileData(kind).Count <= 1).ToList()))
                        .Where(p => p.Tiles.Count > 0).ToList();
                    if (byKind.Count == 0) continue;
                    var chosenKind = byKind[_random.Next(byKind.Count)];
                    var replacement = chosenKind.Tiles[_random.Next(chosenKind.Tiles.Count)];
                    var member = members[_random.Next(members.Count)];
                    pairs.Add((replacement, member));
                    var pool = pools.FindIndex(p => TileData.Equals(p.Kind, chosenKind.Kind));
                    pools[pool].Tiles.Remove(replacement);
                    if (pools[pool].Tiles.Count == 0) pools.RemoveAt(pool);
                    members.Remove(member);
                }
            }
            foreach (var (replacement, member) in pairs) Tile.SwapTilePosition(replacement, member, warp: true);
            _boardPool!.AddOnTiled(-2 * pairs.Count);
            matches = checker.GetAllMatch();
        }
        _log.Info("REVALIDATE TRIAL COUNT : " + passes);
    }

    /// <summary>
    /// Gives the first tiles of one candidate pattern a kind other than the candidate tile's own, so that a swap makes a
    /// match; the index of the pattern, or -1 when there is none.
    /// </summary>
    public int ReshuffleMagicSwap(IReadOnlyList<Tile> candidateTiles, IReadOnlyList<SwapTilePairList> candidatePatterns)
    {
        _log.Info("Reshuffle Magic For Swap!!");
        if (candidateTiles.Count == 0 || candidatePatterns.Count == 0)
        {
            _log.Error("Cannot reshuffle magic swap. Give Up!");
            return -1;
        }
        var index = _random.Next(candidateTiles.Count);
        var kind = _levelData.GetRandomTileData(_random, init: true, [candidateTiles[index].tileData], isWin: false, includeNotMatchable: false);
        if (kind is not null && index < candidatePatterns.Count)
        {
            foreach (var pair in candidatePatterns[index]) pair.tile1.SetTileData(kind, false);
        }
        return index;
    }

    /// <summary>The tiles shrink (or grow) ring by ring from the outside in (or the inside out).</summary>
    public IEnumerator Reshuffle_ScaleAnimation(bool shrink, List<Tile> tiles)
    {
        var d = Math.Max(_levelData.Row, _levelData.Column);
        var rings = new List<List<Tile>>();
        var left = new List<Tile>(tiles);
        for (var k = 0; k <= (d - 1) / 2; k++)
        {
            var ring = left.Where(t => t.row == k || t.row == d - 1 - k || t.column == k || t.column == d - 1 - k).ToList();
            left.RemoveAll(ring.Contains);
            rings.Add(ring);
        }
        if (!shrink) rings.Reverse();
        foreach (var ring in rings)
        {
            foreach (var tile in ring) tile.Reshuffle_GrowShrinkAnimation(shrink);
            yield return Wait.Seconds(_setting!.reshuffleShrinkDelay);
        }
        yield return Wait.Seconds(_setting!.reshuffleAdditionDelay);
    }

    // ---- FLIP ---------------------------------------------------------------------------------

    /// <summary>
    /// The chain mechanic's reshuffle: tiles of a kind's flip partner are moved next to tiles of the kind, so that
    /// flipping the tile between them lines up three; without any such kind a few tiles change kind instead.
    /// </summary>
    private IEnumerator Reshuffling()
    {
        _log.Info("RESHUFFLING");
        isShuffling = true;
        _gameController!.ChangeGameState(GameState.ON_RESHUFFLE);
        var board = _board!;
        var candidates = new List<Tile>();
        var pools = new Dictionary<TileData, List<Tile>>(KindComparer.Instance);
        var kinds = new List<TileData>();
        for (var c = 0; c < board.Column; c++)
        {
            for (var r = 0; r < board.Row; r++)
            {
                if (board[c][r].tile is { IsValidForReshuffle: true, tileData: { } kind } tile)
                {
                    candidates.Add(tile);
                    if (!pools.TryGetValue(kind, out var list))
                    {
                        pools[kind] = list = new List<Tile>();
                        kinds.Add(kind);
                    }
                    list.Add(tile);
                }
                yield return null;
            }
        }
        var chosen = new List<TileData>();
        var chosenCount = 0;
        foreach (var kind in kinds)
        {
            var partner = _setting!.GetFlipPair(kind);
            if (partner is null || !pools.TryGetValue(partner, out var partners) || partners.Count < 2 || pools[kind].Count == 0) continue;
            chosen.Add(kind);
            chosenCount += pools[kind].Count;
        }
        plantedCount = 0;
        if (chosen.Count == 0) ReshuffleMagicFlip(candidates);
        else PlantFlips(pools, chosen, Math.Min(3, (chosenCount - 1) / 6 + 1));
        _log.Info("RESHUFFLING DONE");
        isShuffling = false;
        _runningSystem!.Value.AnimateTime();
    }

    /// <summary>Moves flip partners beside tiles of the chosen kinds, at most <paramref name="moves"/> times; the moves swap in animation.</summary>
    private void PlantFlips(Dictionary<TileData, List<Tile>> pools, List<TileData> chosen, int moves)
    {
        _log.Info("Reshuffle Move : " + moves);
        var pairs = new List<(Tile From, Tile To)>();
        var step = 0;
        while (step < moves && chosen.Count > 0)
        {
            var kind = chosen[_random.Next(chosen.Count)];
            var own = pools[kind];
            var target = own[_random.Next(own.Count)];
            Take(pools, chosen, kind, target);
            var partner = _setting!.GetFlipPair(kind)!;
            var positions = FlipPositions(target);
            for (var i = positions.Count - 1; i >= 0; i--)
            {
                var position = positions[i];
                if (position.tileData is { } positionKind && pools.ContainsKey(positionKind)) Take(pools, chosen, positionKind, position);
                if (TileData.Equals(position.tileData, partner)) positions.RemoveAt(i);
            }
            var counts = true;
            if (positions.Count == 2 && (positions[0].HasDecoration || positions[1].HasDecoration))
            {
                _log.Info("How come u have decor 1:" + positions[0].HasDecoration + " || 2:" + positions[1].HasDecoration);
            }
            else if (!pools.ContainsKey(kind) || !pools.ContainsKey(partner))
            {
                _log.Info("Why u no swap?");
            }
            else if (pools[partner].Count > 0)
            {
                foreach (var position in positions)
                {
                    if (!pools.TryGetValue(partner, out var partners) || partners.Count == 0) break;
                    var from = partners[_random.Next(partners.Count)];
                    Take(pools, chosen, partner, from);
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
            if (!CanPlantMore(pools, chosen))
            {
                _log.Info("Sorry Mate! Only " + step + " Move Solution!");
                break;
            }
        }
        plantedCount = step;
        foreach (var (from, to) in pairs) Tile.SwapTilePosition(from, to, warp: false);
        _boardPool!.AddOnTiled(-2 * pairs.Count);
    }

    /// <summary>Some chosen kind still has tiles and its flip partner is a chosen kind with more than one; an emptied partner is dropped.</summary>
    private bool CanPlantMore(Dictionary<TileData, List<Tile>> pools, List<TileData> chosen)
    {
        foreach (var kind in chosen.ToArray())
        {
            if (!pools.TryGetValue(kind, out var own) || own.Count == 0) continue;
            var partner = _setting!.GetFlipPair(kind);
            if (partner is null || !chosen.Exists(k => TileData.Equals(k, partner))) continue;
            if (!pools.TryGetValue(partner, out var partners) || partners.Count == 0)
            {
                pools.Remove(partner);
                chosen.RemoveAll(k => TileData.Equals(k, partner));
                continue;
            }
            if (partners.Count > 1) return true;
        }
        return false;
    }

    /// <summary>Takes a tile out of its kind's pool; an emptied pool leaves both the pools and the chosen kinds.</summary>
    private static void Take(Dictionary<TileData, List<Tile>> pools, List<TileData> chosen, TileData kind, Tile tile)
    {
        if (!pools.TryGetValue(kind, out var list)) return;
        list.Remove(tile);
        if (list.Count > 0) return;
        pools.Remove(kind);
        chosen.RemoveAll(k => TileData.Equals(k, kind));
    }

    /// <summary>
    /// Two movable tiles beside <paramref name="tile"/> that a flip partner can take: in its row (left with right, or
    /// left with the left's left, or right with the right's right), else in its column the same way; fewer when none.
    /// </summary>
    private static List<Tile> FlipPositions(Tile tile)
    {
        var row = LinePositions(tile, NeighbourDirection.LEFT, NeighbourDirection.RIGHT);
        return row.Count >= 2 ? row : LinePositions(tile, NeighbourDirection.TOP, NeighbourDirection.BOTTOM);
    }

    private static List<Tile> LinePositions(Tile tile, NeighbourDirection before, NeighbourDirection after)
    {
        var found = new List<Tile>(2);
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
        var partner = _setting!.GetFlipPair(tile.tileData);
        var chance = _random.NextInclusive(1, 100);
        var row = LinePositions(tile, NeighbourDirection.LEFT, NeighbourDirection.RIGHT);
        if (row.Count == 2 && chance > 50)
        {
            Recolour(row, partner);
            if (_random.NextInclusive(1, 100) < 51) return;
        }
        var column = LinePositions(tile, NeighbourDirection.TOP, NeighbourDirection.BOTTOM);
        if (column.Count == 2) Recolour(column, partner);
    }

    private static void Recolour(List<Tile> tiles, TileData? kind)
    {
        if (kind is null) return;
        foreach (var tile in tiles) tile.SetTileData(kind, false);
    }

    /// <summary>Tile kinds compare by name, as <see cref="TileData.Equals(TileData?, TileData?)"/> does.</summary>
    private sealed class KindComparer : IEqualityComparer<TileData>
    {
        public static readonly KindComparer Instance = new();

        public bool Equals(TileData? x, TileData? y) => TileData.Equals(x, y);

        public int GetHashCode(TileData obj) => StringComparer.Ordinal.GetHashCode(obj.dataName);
    }
}
