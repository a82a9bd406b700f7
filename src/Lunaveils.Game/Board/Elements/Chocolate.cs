using Lunaveils.Engine.DI;
using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

/// <summary>A tile that spreads: at the end of a turn its kind turns a neighbouring tile into chocolate.</summary>
public class ChocolateTile : Tile
{
    public const string CURSE_LOG = "<color=#AA5500>I cursed you become a chocolate</color>";

    /// <summary>A plain, undecorated, movable tile on a movable cell may be eaten.</summary>
    public static bool IsValidToChangeToChocolate(Tile tile)
        => tile.IsMatchable && !tile.HasDecoration && tile.IsMoveable(false) && tile.grid is { } cell && cell.IsMoveAble(true, false);

    /// <summary>Chocolate under a tile decoration does not spread.</summary>
    public bool IsValidToSpreadChocolate() => !HasDecoration;

    /// <summary>The neighbours TOP, BOTTOM, LEFT, RIGHT that may be eaten.</summary>
    public List<Tile> GetChocolateCandidates() => GetChocolateCandidates(new List<Tile>(4));

    /// <summary>As above, added to <paramref name="into"/> (cleared first): the spread asks on every turn.</summary>
    public List<Tile> GetChocolateCandidates(List<Tile> into)
    {
        into.Clear();
        for (var direction = NeighbourDirection.TOP; direction <= NeighbourDirection.RIGHT; direction++)
        {
            if (GetNeighbourTile(direction, TileCompareOption.ALL) is { } neighbour && IsValidToChangeToChocolate(neighbour)) into.Add(neighbour);
        }
        return into;
    }

    /// <summary>Turns one random candidate into this chocolate's kind (authored events use it).</summary>
    public void ChangeRandomNeighbourToChocolate()
    {
        var candidates = GetChocolateCandidates();
        if (candidates.Count == 0 || tileData is not { } kind) return;
        tileInjectContainer.log.Info(CURSE_LOG);
        ChocolateTileController.Eat(candidates[tileInjectContainer.random.Next(candidates.Count)], kind);
    }
}

/// <summary>
/// The one end-of-turn actor of all chocolate: registered while chocolate is on the board, it lets each chocolate
/// kind eat its neighbours, goal tiles first, then ordinary ones, then specials.
/// </summary>
public sealed class ChocolateTileController : ISpecialEndTurn, IDisposable
{
    private readonly LevelData _levelData;
    private readonly MatchThreeBoard _board;
    private readonly BoardPool _boardPool;
    private readonly SignalBus _signals;
    private readonly Board.MatchThreeSpecialSetting _specialSetting;
    private readonly BookKeepingMatchThreeData _bookKeeping;
    private readonly IRandom _random;
    private IDisposable? _spawned;
    private IDisposable? _despawned;

    public ChocolateTileController(LevelData levelData, MatchThreeBoard board, BoardPool boardPool, SignalBus signals,
        Board.MatchThreeSpecialSetting specialSetting, BookKeepingMatchThreeData bookKeeping, IRandom random)
    {
        _levelData = levelData;
        _board = board;
        _boardPool = boardPool;
        _signals = signals;
        _specialSetting = specialSetting;
        _bookKeeping = bookKeeping;
        _random = random;
    }

    /// <summary>The chocolate on the board, in the order found or spawned.</summary>
    public List<ChocolateTile> allChocolates { get; } = new();

    /// <summary>Registered as an actor and listening.</summary>
    public bool chocolateExists { get; private set; }

    /// <summary>A chocolate was destroyed since the last end of turn.</summary>
    public bool chocolateDestroyed { get; set; }

    public bool finishSpecial { get; set; } = true;

    public int endTurnOrder => SpecialEndTurnSortOrder.END_TURN_ORDER_CHOCOLATE;

    public void Initialize()
    {
        allChocolates.Clear();
        _board.ExecuteActionOnAllTile(tile =>
        {
            if (tile is ChocolateTile chocolate) allChocolates.Add(chocolate);
        });
        if (allChocolates.Count > 0) PrepareForWholeBoard();
        RefreshChocolateSystem();
    }

    // The most tiles the spread works on: every tile the board holds at load.
    private int _tiles = 4;

    /// <summary>
    /// Chocolate can spread over every tile of the board: its copies and working lists are made for that at load, so
    /// a long level's spread creates none.
    /// </summary>
    private void PrepareForWholeBoard()
    {
        var tiles = 0;
        for (var c = 0; c < _board.Column; c++)
        {
            var column = _board[c];
            for (var r = 0; r < column.Count; r++)
                if (column[r].HasTile()) tiles++;
        }
        _tiles = Math.Max(_tiles, tiles);
        allChocolates.EnsureCapacity(_tiles);
        _chocolatesNow.EnsureCapacity(_tiles);
        _topMost.EnsureCapacity(_tiles);
        var spawner = allChocolates[0].tileInjectContainer._tileSpawnerSystem;
        _kinds.Clear();
        foreach (var chocolate in allChocolates)
        {
            if (chocolate.tileData is not { } kind || _kinds.Contains(kind)) continue;
            _kinds.Add(kind);
            spawner.TilePool.Prewarm(spawner.TemplateOf(kind), _tiles);
        }
        _kinds.Clear();
    }

    public void RefreshChocolateSystem()
    {
        if (!chocolateExists && allChocolates.Count > 0)
        {
            _boardPool.AddSpecialEndTurn(this);
            _spawned = _signals.Subscribe<MatchThreeSignal.TileSpawnedSignal>(s => HandleOnTileSpawned(s.tile));
            _despawned = _signals.Subscribe<MatchThreeSignal.TileDespawnedSignal>(s => HandleOnTileDespawned(s.tile, s.despawner));
            chocolateExists = true;
        }
        else if (chocolateExists && allChocolates.Count == 0)
        {
            _boardPool.RemoveSpecialEndTurn(this);
            StopListening();
            chocolateExists = false;
        }
    }

    public void HandleOnTileSpawned(Tile tile)
    {
        if (tile is not ChocolateTile chocolate || allChocolates.Contains(chocolate)) return;
        allChocolates.Add(chocolate);
        RefreshChocolateSystem();
    }

    public void HandleOnTileDespawned(Tile tile, TileEntityData? despawner)
    {
        if (tile is not ChocolateTile chocolate || !allChocolates.Remove(chocolate)) return;
        chocolateDestroyed = true;
        RefreshChocolateSystem();
    }

    /// <summary>Each chocolate kind eats up to its allowance of candidates; the whole action ends within the call.</summary>
    public void OnSpecialEndTurn()
    {
        finishSpecial = false;
        if (!(chocolateDestroyed && _specialSetting.requireChocoNotDestroyed)) Spread();
        chocolateDestroyed = false;
        finishSpecial = true;
    }

    // The spread's working lists, kept between turns (an empty list stands for a kind with no such candidate).
    private readonly List<TileData> _kinds = new();
    private readonly List<ChocolateTile> _chocolatesNow = new();
    private readonly List<Tile> _candidates = new(4);
    private readonly List<Tile> _topMost = new();
    private readonly Dictionary<TileData, List<Tile>> _objective = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TileData, List<Tile>> _explosive = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TileData, List<Tile>> _ordinary = new(ReferenceEqualityComparer.Instance);

    private static void ClearLists(Dictionary<TileData, List<Tile>> map)
    {
        foreach (var list in map.Values) list.Clear();
    }

    private void Spread()
    {
        var kinds = _kinds;
        var (objective, explosive, ordinary) = (_objective, _explosive, _ordinary);
        kinds.Clear();
        ClearLists(objective);
        ClearLists(explosive);
        ClearLists(ordinary);
        _chocolatesNow.Clear();
        _chocolatesNow.AddRange(allChocolates);
        foreach (var chocolate in _chocolatesNow)
        {
            if (!chocolate.IsValidToSpreadChocolate() || chocolate.tileData is not { } kind) continue;
            if (!kinds.Contains(kind)) kinds.Add(kind);
            foreach (var candidate in chocolate.GetChocolateCandidates(_candidates))
            {
                if (candidate.tileData is not { } target) continue;
                if (_bookKeeping.GoalContainData(target))
                {
                    if (_levelData.RandomContainTileData(target)) AddOnce(objective, kind, candidate);
                }
                else if (candidate.IsExplosive)
                {
                    AddOnce(explosive, kind, candidate);
                }
                else
                {
                    AddOnce(ordinary, kind, candidate);
                }
            }
        }
        foreach (var kind in kinds)
        {
            for (var i = 0; i < _specialSetting.maxChocolateReplicate; i++)
            {
                // A tile next to two chocolate kinds may already have been eaten by the other kind.
                Tile? picked;
                do picked = Pick(kind, objective, ordinary, explosive);
                while (picked is not null && !ReferenceEquals(picked.grid?.tile, picked));
                if (picked is not null) Eat(picked, kind);
            }
        }
        _chocolatesNow.Clear();
        _candidates.Clear();
        ClearLists(objective);
        ClearLists(explosive);
        ClearLists(ordinary);
    }

    private Tile? Pick(TileData kind, Dictionary<TileData, List<Tile>> objective, Dictionary<TileData, List<Tile>> ordinary,
        Dictionary<TileData, List<Tile>> explosive)
    {
        if (objective.TryGetValue(kind, out var goals) && goals.Count > 0)
        {
            return Take(goals, goals[_random.Next(goals.Count)]);
        }
        if (ordinary.TryGetValue(kind, out var plain) && plain.Count > 0)
        {
            if (_random.Next(100) < _specialSetting.chocoSpawnerTargetChance)
            {
                return Take(plain, plain[_random.Next(plain.Count)]);
            }
            var top = 100000;
            foreach (var tile in plain) top = Math.Min(top, tile.row);
            var topMost = _topMost;
            topMost.Clear();
            foreach (var tile in plain)
            {
                if (tile.row == top) topMost.Add(tile);
            }
            var chosen = topMost[_random.Next(topMost.Count)];
            topMost.Clear();
            return Take(plain, chosen);
        }
        if (explosive.TryGetValue(kind, out var specials) && specials.Count > 0)
        {
            return Take(specials, specials[_random.Next(specials.Count)]);
        }
        return null;
    }

    private static Tile Take(List<Tile> from, Tile tile)
    {
        from.Remove(tile);
        return tile;
    }

    private void AddOnce(Dictionary<TileData, List<Tile>> map, TileData kind, Tile tile)
    {
        if (!map.TryGetValue(kind, out var list)) map[kind] = list = new List<Tile>(_tiles);
        if (!list.Contains(tile)) list.Add(tile);
    }

    /// <summary>The tile leaves without counting for goals and a chocolate of the kind grows in its place.</summary>
    internal static Tile Eat(Tile tile, TileData kind)
    {
        var (column, row) = (tile.column, tile.row);
        var spawner = tile.tileInjectContainer._tileSpawnerSystem;
        tile.DespawnTileOnly();
        var chocolate = spawner.SpawnTileOn(column, row, kind, assignGrid: true);
        ElementPop.Play(chocolate);
        return chocolate;
    }

    public void Dispose()
    {
        if (chocolateExists) StopListening();
    }

    private void StopListening()
    {
        _spawned?.Dispose();
        _despawned?.Dispose();
        _spawned = null;
        _despawned = null;
    }
}
