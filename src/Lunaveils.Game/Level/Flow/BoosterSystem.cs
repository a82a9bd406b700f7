using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Specials;
using R3;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// Places ready-made specials on plain tiles when play starts (the pre-level boosters, and the specials a play-on or
/// a reward grants), and charges the chosen pre-level boosters at the level's first move.
/// </summary>
public sealed class BoosterSystem : BaseSystem, IInitializable, IDisposable, IInitBoosters
{
    private readonly MatchThreeBoard _board;
    private readonly MatchThreeAssets _assets;
    private readonly SignalBus _signals;
    private readonly PlayerBoosterDataMutator _playerBoosterDataMutator;
    private readonly BookKeepingMatchThreeLoadData _loadData;
    private readonly IRandom _random;
    private IDisposable? _subscription;

    public BoosterSystem(MatchThreeBoard board, MatchThreeAssets assets, SignalBus signals, PlayerBoosterDataMutator playerBoosterDataMutator,
        BookKeepingMatchThreeLoadData loadData, IRandom random)
    {
        _board = board;
        _assets = assets;
        _signals = signals;
        _playerBoosterDataMutator = playerBoosterDataMutator;
        _loadData = loadData;
        _random = random;
    }

    /// <summary>The stock has been charged in this level.</summary>
    public bool boosterDecreased { get; private set; }

    public void Initialize() => _subscription = _signals.Subscribe<MatchThreeSignal.PlayerFirstMoveSignal>(HandlePlayerFirstMove);

    public void Dispose() => _subscription?.Dispose();

    protected override void ExecuteSystem()
    {
    }

    public void HandlePlayerFirstMove()
    {
        if (boosterDecreased) return;
        boosterDecreased = true;
        foreach (var booster in _loadData.initBoosters ?? []) _playerBoosterDataMutator.UseBoosterAmount(booster.boosterType, 1);
    }

    // A plain loop: a predicate capturing the type would be a new closure on every archer that goes off.
    public bool InitBoosterContain(BoosterType type)
    {
        if (_loadData.initBoosters is not { } boosters) return false;
        for (var i = 0; i < boosters.Count; i++)
        {
            if (boosters[i].boosterType == type) return true;
        }
        return false;
    }

    /// <summary>The pre-level boosters: all their specials in order; the made specials are announced.</summary>
    public List<ExplosiveTile> SpawnInitBooster(IEnumerable<IExplosiveBoosterData>? boosters)
    {
        if (boosters is null) return new List<ExplosiveTile>();
        var made = SpawnInitBooster(boosters.SelectMany(b => b.Explosives).ToList());
        _signals.Fire(new MatchThreeSignal.InitBoosterSpawnedSignal(made));
        return made;
    }

    /// <summary>So many specials of each kind (a play-on's reward).</summary>
    public List<ExplosiveTile> SpawnInitBooster(IEnumerable<Contracts.ExplosiveAmountData>? amounts)
        => amounts is null ? new List<ExplosiveTile>() : SpawnInitBooster(amounts.SelectMany(a => Enumerable.Repeat(a.explosiveType, a.amount)).ToList());

    /// <summary>Specials by kind; kinds without an asset are dropped.</summary>
    public List<ExplosiveTile> SpawnInitBooster(IEnumerable<ExplosiveType>? types)
        => types is null ? new List<ExplosiveTile>() : SpawnInitBooster(types.Select(_assets.GetExplosiveData).OfType<ExplosiveData>().ToList());

    /// <summary>
    /// Places the specials on random plain tiles, away from other specials while such tiles remain. Every draw is a
    /// live, plain, undecorated tile and is taken out of both lists, so no tile is drawn twice.
    /// </summary>
    public List<ExplosiveTile> SpawnInitBooster(List<ExplosiveData>? explosives)
    {
        var made = new List<ExplosiveTile>();
        if (explosives is null || explosives.Count == 0) return made;
        var preferred = new List<Tile>();
        var fallback = new List<Tile>();
        _board.ExecuteActionOnAllGrid(grid =>
        {
            if (grid.tile is not { } tile || !IsPlain(tile)) return;
            (tile.IsAdjacentTilesContainExplosive() ? fallback : preferred).Add(tile);
        });
        foreach (var explosive in explosives)
        {
            Tile chosen;
            if (preferred.Count > 0)
            {
                chosen = preferred[_random.Next(preferred.Count)];
                foreach (var neighbour in chosen.GetAdjacentTiles(Tile.TileCompareOption.ALL))
                {
                    if (preferred.Remove(neighbour) && !fallback.Contains(neighbour)) fallback.Add(neighbour);
                }
            }
            else
            {
                fallback.RemoveAll(t => !IsPlain(t));
                if (fallback.Count == 0) break;
                chosen = fallback[_random.Next(fallback.Count)];
            }
            preferred.Remove(chosen);
            fallback.Remove(chosen);
            if (SpawnExplosiveOnTile(explosive, chosen) is { } special) made.Add(special);
        }
        return made;
    }

    /// <summary>A live tile still on its cell that may become a special: not one already, matchable and undecorated.</summary>
    private static bool IsPlain(Tile tile)
        => tile.IsAlive && !tile.IsDestroyed && ReferenceEquals(tile.grid?.tile, tile) && !tile.IsExplosive && tile.IsMatchable && tile.IsEntityMatchable && !tile.HasDecoration;

    /// <summary>The tile is taken off quietly and a special of the asset takes its cell.</summary>
    public ExplosiveTile? SpawnExplosiveOnTile(ExplosiveData explosive, Tile tile)
    {
        tile.DespawnTileOnly();
        return tile.TurnToNewExplosive(explosive, false) as ExplosiveTile;
    }
}

/// <summary>
/// The in-level tools in the scene: arms one from the HUD, uses it on the tapped tile, takes one from the stock and
/// hands the landed blow back to touch input.
/// </summary>
public sealed class InGameBoosterController : IInitializable, IDisposable
{
    private readonly SignalBus _signals;
    private readonly Lazy<PlayerInputController> _playerInputController;
    private readonly PlayerBoosterDataMutator _playerBoosterDataMutator;
    private readonly IEnumerable<IInGameBooster> _boosterList;
    private readonly ILogger _log;
    private IDisposable? _subscription;

    public InGameBoosterController(SignalBus signals, Lazy<PlayerInputController> playerInputController, PlayerBoosterDataMutator playerBoosterDataMutator,
        IEnumerable<IInGameBooster> boosterList, ILogger log)
    {
        _signals = signals;
        _playerInputController = playerInputController;
        _playerBoosterDataMutator = playerBoosterDataMutator;
        _boosterList = boosterList;
        _log = log;
    }

    /// <summary>Tools may be used; false from a tap until the player's next turn.</summary>
    public ReactiveProperty<bool> boosterReady { get; } = new(true);

    public IInGameBooster? activeBooster { get; private set; }

    public void Initialize() => _subscription = _signals.Subscribe<GameStateSignal>(s =>
    {
        if (s.state == GameState.ON_PLAYER_CHOOSE) boosterReady.Value = true;
    });

    public void Dispose()
    {
        _subscription?.Dispose();
        boosterReady.Dispose();
    }

    public void SetActiveBooster(BoosterType type)
    {
        activeBooster = _boosterList.FirstOrDefault(b => b.Type == type);
        _signals.Fire(new GlobalSignal.InGameBoosterActivatedSignal(type));
        if (type != BoosterType.NONE && activeBooster is null)
            _log.Error("Error bosster of type " + type + " is not found on the scene, please call a programmer");
    }

    public void UseActiveBooster(Tile tile)
    {
        if (activeBooster is not { } booster) return;
        boosterReady.Value = false;
        booster.OnAnimationSmash = resolve =>
        {
            _playerInputController.Value.SmashTile(booster.SmashedTile, resolve);
            activeBooster = null;
        };
        // Charged with the tap, before the blow lands.
        _playerBoosterDataMutator.UseBoosterAmount(booster.Type, 1);
        _signals.Fire(new GlobalSignal.InGameBoosterUsedSignal(booster.Type));
        booster.Use(tile);
    }

    public bool CanUseBooster(BoosterType type) => false;
}
