using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Board;

/// <summary>
/// A little flyer sitting on a layered cake. When its cake breaks, the cake's cell gets a hoppler tile and the
/// hoppler leaves; while its cake is not hidden it may hop to another cake of its kind at the end of a turn.
/// </summary>
public class Hoppler : SpecialEntity, IImportantGrid
{
    public const string ANIMATOR_PARAMETER_HIT = "Hit";
    public const string ANIMATOR_PARAMETER_FLYING = "Flying";

    /// <summary>Names of the two kinds among the asset's template assets.</summary>
    public const string HOPPLER_TILE_FIELD = "hopplerTileData";
    public const string CAKE_TILE_FIELD = "layeredCakeTileData";

    public const string BEE_CHILD = "Bee";

    [Inject] public MatchThreeBoard _board = null!;
    [Inject] public BoardPool _boardPool = null!;
    [Inject] public Board.MatchThreeSpecialSetting specialSetting = null!;
    [Inject] public SignalBus signals = null!;

    private readonly List<IDisposable> _subscriptions = new();
    private GameObject? _beeObject;
    private Transform? _home;

    public bool alive { get; private set; } = true;

    /// <summary>Its cake is not hidden, so it may hop.</summary>
    public bool allowToFly { get; private set; } = true;

    public Tile? currentLayeredCake { get; set; }

    public bool isFlying { get; set; }

    /// <summary>0 to 1 over the flight itself, for the view's arc; 0 while resting.</summary>
    public float flightProgress { get; private set; }

    /// <summary>Raised with the animator parameter names: "Hit", and "Flying" when the flight starts and ends.</summary>
    public event Action<string, bool>? Animated;

    public TileData? hopplerTileData => entityBehaviourData.entityData?.GetTemplateAsset<TileData>(HOPPLER_TILE_FIELD);

    public TileData? layeredCakeTileData => entityBehaviourData.entityData?.GetTemplateAsset<TileData>(CAKE_TILE_FIELD);

    /// <summary>Shape of the flight across (x) and up or down (y), each over 0..1.</summary>
    public Func<float, float> curveXMovement { get; set; } = SmoothStep;

    public Func<float, float> curveYMovement { get; set; } = SmoothStep;

    protected override void Awake()
    {
        _beeObject = GameObject.FindChild(BEE_CHILD);
        _flight = new FlightRoutine(this);
        _flightHandle = ReserveSequence();
    }

    public override void SetEntityData(EntityBehaviourData data)
    {
        base.SetEntityData(data);
        _home = Transform.Parent;
        Init();
        MoveToCake(null);
    }

    public void Init()
    {
        alive = true;
        _subscriptions.Add(signals.Subscribe<MatchThreeSignal.TileDespawnedSignal>(s => OnTileDespawned(s.tile, s.despawner)));
        _subscriptions.Add(signals.Subscribe<MatchThreeSignal.TileHpChangedSignal>(s => OnTileHpChanged(s.tile, s.hp, s.change)));
        _subscriptions.Add(signals.Subscribe<MatchThreeSignal.TileDecorationDespawnedSignal>(s => OnTileDecorationDespawned(s.tile)));
    }

    /// <summary>Settles on a cake: with none, on the tile of its own cell without flying; otherwise it flies there.</summary>
    public void MoveToCake(Tile? cake)
    {
        if (!allowToFly) return;
        var animate = cake is not null;
        currentLayeredCake = cake ?? _board.GetTileOn(entityBehaviourData.col, entityBehaviourData.row);
        RefreshAllowToFly();
        // A hop every turn: the flight and its handle are reused (a second one is made only while the first still runs).
        if (_flight is not { Running: false }) _flight = new FlightRoutine(this);
        _flightHandle = RestartSequence(_flightHandle, _flight.Begin(animate));
    }

    private FlightRoutine? _flight;
    private SequenceHandle? _flightHandle;

    /// <summary>
    /// Rises, flies along its curves to its cake (which may move meanwhile) and lands; without a flight it sits down
    /// at once. It counts as flying until a frame after it has landed.
    /// </summary>
    private sealed class FlightRoutine(Hoppler hoppler) : Routine
    {
        private const int Landed = 4;

        private bool _animate;
        private Tile? _cake;
        private Vector3 _origin;
        private float _t;

        public Routine Begin(bool animate)
        {
            _animate = animate;
            return Begin();
        }

        protected override bool Advance(out object? wait)
        {
            wait = null;
            var h = hoppler;
            var setting = h.specialSetting;
            switch (Step)
            {
                case 0:
                    h.isFlying = true;
                    _cake = h.currentLayeredCake;
                    if (!_animate || _cake is null)
                    {
                        if (_cake is not null) h.Sit(_cake);
                        h.isFlying = false;
                        Step = Landed;
                        return true;
                    }
                    h.SetFlying(true);
                    h.Transform.SetParent(h._home, worldPositionStays: true);
                    Step = 1;
                    wait = Wait.Seconds(setting.beeStartAnimationDuration);
                    return true;
                case 1:
                    _origin = h.Transform.Position;
                    _t = 0f;
                    Step = 2;
                    goto case 2;
                case 2:
                    if (_t < 1f)
                    {
                        _t += h.Time.DeltaTime / MathF.Max(1e-3f, setting.beeFlyingDuration);
                        h.flightProgress = Math.Clamp(_t, 0f, 1f);
                        var target = _cake!.Transform.Position;
                        var x = _origin.X + (target.X - _origin.X) * Math.Clamp(h.curveXMovement(h.flightProgress), 0f, 1f);
                        var y = _origin.Y + (target.Y - _origin.Y) * Math.Clamp(h.curveYMovement(h.flightProgress), 0f, 1f);
                        h.Transform.Position = new Vector3(x, y, 0f);
                        if (_t < 1f) return true;
                    }
                    h.flightProgress = 0f;
                    h.Sit(_cake!);
                    h.SetFlying(false);
                    Step = 3;
                    wait = Wait.Seconds(setting.beeEndAnimationDuration);
                    return true;
                case 3:
                    h.isFlying = false;
                    Step = Landed;
                    return true;
                default:
                    return false;
            }
        }

        protected override void OnEnd() => _cake = null;
    }

    private void Sit(Tile cake)
    {
        Transform.SetParent(cake.Transform, worldPositionStays: false);
        Transform.LocalPosition = Vector3.Zero;
    }

    public void Hit() => Animated?.Invoke(ANIMATOR_PARAMETER_HIT, true);

    public void SetFlying(bool flying) => Animated?.Invoke(ANIMATOR_PARAMETER_FLYING, flying);

    public void OnTileHpChanged(Tile tile, int currHp, int deltaHp)
    {
        if (ReferenceEquals(tile, currentLayeredCake) && deltaHp < 0) Hit();
    }

    public void OnTileDecorationDespawned(Tile tile)
    {
        if (ReferenceEquals(tile, currentLayeredCake)) RefreshAllowToFly();
    }

    public void RefreshAllowToFly()
    {
        if (currentLayeredCake is null) return;
        allowToFly = !currentLayeredCake.IsTileHidden;
        _beeObject?.SetActive(allowToFly);
    }

    public void OnTileDespawned(Tile tile, TileEntityData? despawner)
    {
        if (!alive || !ReferenceEquals(tile, currentLayeredCake) || hopplerTileData is not { } freed) return;
        var left = tile.ChangeToTile(freed);
        ElementPop.Play(left);
        OnDespawn();
    }

    public void OnDespawn()
    {
        if (!alive) return;
        signals.Fire(new MatchThreeSignal.EntityDespawnedSignal(this));
        foreach (var subscription in _subscriptions) subscription.Dispose();
        _subscriptions.Clear();
        alive = false;
        Transform.SetParent(_home, worldPositionStays: true);
        World.Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        foreach (var subscription in _subscriptions) subscription.Dispose();
        _subscriptions.Clear();
    }

    public bool IsInGoal(IReadOnlyList<GoalProgress> goalProgresses)
    {
        for (var g = 0; g < goalProgresses.Count; g++)
        {
            var goal = goalProgresses[g];
            if (ReferenceEquals(goal.goal.dataTarget, hopplerTileData)) return true;
        }
        return false;
    }

    public GridTile? GetImportantTargetGrid(IReadOnlyList<GridTile>? excludedGrids)
    {
        if (currentLayeredCake?.grid is not { } cell) return null;
        return excludedGrids is not null && excludedGrids.Contains(cell) ? null : cell;
    }

    private static float SmoothStep(float t) => t * t * (3f - 2f * t);
}

/// <summary>
/// The one end-of-turn actor of all hopplers: each hoppler that may fly hops to another free cake of its kind, and the
/// action lasts until every flight has landed.
/// </summary>
public sealed class HopplerController : ISpecialEndTurn, IDisposable
{
    /// <summary>Frames after which a flight that never reports its landing no longer holds the turn.</summary>
    public const int MaxWaitFrames = 1200;

    private readonly MatchThreeBoard _board;
    private readonly BoardPool _boardPool;
    private readonly SignalBus _signals;
    private readonly CoroutineManager _coroutineManager;
    private readonly IRandom _random;
    private IDisposable? _entityDespawned;
    private IDisposable? _tileDespawned;

    public HopplerController(MatchThreeBoard board, BoardPool boardPool, SignalBus signals, CoroutineManager coroutineManager, IRandom random)
    {
        _board = board;
        _boardPool = boardPool;
        _signals = signals;
        _coroutineManager = coroutineManager;
        _random = random;
    }

    /// <summary>The hopplers by cake kind, kinds in the order they were added.</summary>
    public Dictionary<TileData, List<Hoppler>> hopplers { get; } = new(ReferenceEqualityComparer.Instance);

    private readonly List<TileData> _kinds = new();

    /// <summary>The cakes present when the level started that are still on the board.</summary>
    public List<Tile> tileDestinations { get; } = new();

    public bool finishSpecial { get; set; } = true;

    public int endTurnOrder => SpecialEndTurnSortOrder.END_TURN_ORDER_HOPPLER;

    public void Initialize()
    {
        hopplers.Clear();
        _kinds.Clear();
        tileDestinations.Clear();
        _boardPool.ExecuteActionOnAllSpecials(entity =>
        {
            if (entity is Hoppler hoppler) AddHoppler(hoppler);
        });
        _board.ExecuteActionOnAllTile(tile =>
        {
            if (tile.tileData is { } kind && hopplers.ContainsKey(kind) && !tileDestinations.Contains(tile)) tileDestinations.Add(tile);
        });
        _entityDespawned ??= _signals.Subscribe<MatchThreeSignal.EntityDespawnedSignal>(s => HandleEntityDespawned(s.entity));
        _tileDespawned ??= _signals.Subscribe<MatchThreeSignal.TileDespawnedSignal>(s => HandleTileDespawned(s.tile, s.despawner));
        _boardPool.AddSpecialEndTurn(this);
    }

    public void AddHoppler(Hoppler hoppler)
    {
        if (hoppler.layeredCakeTileData is not { } cake) return;
        if (!hopplers.TryGetValue(cake, out var list))
        {
            hopplers[cake] = list = new List<Hoppler>();
            _kinds.Add(cake);
        }
        if (!list.Contains(hoppler)) list.Add(hoppler);
    }

    public void RemoveHoppler(Hoppler hoppler)
    {
        _boardPool.RemoveSpecialTile(hoppler);
        if (hoppler.layeredCakeTileData is not { } cake || !hopplers.TryGetValue(cake, out var list)) return;
        list.Remove(hoppler);
        if (list.Count > 0) return;
        hopplers.Remove(cake);
        // By reference, as the kinds are keyed: a search by name would make the kind's equality comparer on the
        // first hoppler to leave.
        for (var i = 0; i < _kinds.Count; i++)
        {
            if (!ReferenceEquals(_kinds[i], cake)) continue;
            _kinds.RemoveAt(i);
            break;
        }
    }

    public void HandleEntityDespawned(EntityBehaviour entity)
    {
        if (entity is Hoppler hoppler) RemoveHoppler(hoppler);
    }

    public void HandleTileDespawned(Tile tile, TileEntityData? despawner) => tileDestinations.Remove(tile);

    private HopRoutine? _hop;
    private SequenceHandle? _hopHandle;

    // Working lists of the hop, kept between turns: the free cakes by kind and the snapshots of what may change meanwhile.
    private readonly Dictionary<TileData, List<Tile>> _spots = new(ReferenceEqualityComparer.Instance);
    private readonly List<TileData> _kindsNow = new();
    private readonly List<Hoppler> _groupNow = new();

    public void OnSpecialEndTurn()
    {
        finishSpecial = false;
        // Once per turn: the routine and its handle are reused (a second one is made only while the first still runs).
        if (_hop is not { Running: false }) _hop = new HopRoutine(this);
        _hopHandle = _coroutineManager.RestartSequence(_hopHandle, _hop.Start());
    }

    /// <summary>
    /// The hop of a turn: each hoppler that can goes to a free cake of its kind, chosen at random; the turn waits
    /// until none flies any more (checked at once and then once a frame, at least one frame, at most <see cref="MaxWaitFrames"/>).
    /// </summary>
    private sealed class HopRoutine(HopplerController controller) : Routine
    {
        private bool _flying;
        private int _frames;

        public Routine Start() => Begin();

        protected override bool Advance(out object? wait)
        {
            wait = null;
            var c = controller;
            if (Step == 0)
            {
                if (c.hopplers.Count == 0)
                {
                    c.finishSpecial = true;
                    return false;
                }
                c.MoveHopplers();
                _flying = c.AnyFlying();
                _frames = 0;
                Step = 1;
                return true;
            }
            if (!_flying)
            {
                c.finishSpecial = true;
                return false;
            }
            _flying = c.AnyFlying();
            if (++_frames < MaxWaitFrames) return true;
            c.finishSpecial = true;
            return false;
        }
    }

    private void MoveHopplers()
    {
        foreach (var list in _spots.Values) list.Clear();
        foreach (var cake in tileDestinations)
        {
            if (!ReferenceEquals(cake.grid?.tile, cake) || cake.HasDecoration || cake.tileData is not { } kind || !hopplers.ContainsKey(kind)) continue;
            if (!_spots.TryGetValue(kind, out var list)) _spots[kind] = list = new List<Tile>();
            list.Add(cake);
        }
        _kindsNow.Clear();
        _kindsNow.AddRange(_kinds);
        foreach (var kind in _kindsNow)
        {
            if (!_spots.TryGetValue(kind, out var free) || free.Count == 0 || !hopplers.TryGetValue(kind, out var group)) continue;
            // A cake holds one hoppler: two on one cake would both leave a tile on its cell when it breaks.
            foreach (var hoppler in group) free.Remove(hoppler.currentLayeredCake!);
            _groupNow.Clear();
            _groupNow.AddRange(group);
            foreach (var hoppler in _groupNow)
            {
                if (free.Count == 0) break;
                var option = free[_random.Next(free.Count)];
                var from = hoppler.currentLayeredCake;
                hoppler.MoveToCake(option);
                free.Remove(option);
                if (hoppler.allowToFly && from is not null && !ReferenceEquals(hoppler.currentLayeredCake, from)) free.Add(from);
            }
        }
        _kindsNow.Clear();
        _groupNow.Clear();
        foreach (var list in _spots.Values) list.Clear();
    }

    private bool AnyFlying()
    {
        foreach (var group in hopplers.Values)
        {
            foreach (var hoppler in group)
            {
                if (hoppler.isFlying && hoppler.alive && !hoppler.IsDestroyed) return true;
            }
        }
        return false;
    }

    public void Dispose()
    {
        _entityDespawned?.Dispose();
        _tileDespawned?.Dispose();
        _entityDespawned = null;
        _tileDespawned = null;
        _boardPool.RemoveSpecialEndTurn(this);
    }
}
