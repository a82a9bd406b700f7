using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

/// <summary>
/// A stream on one cell that carries the cell's tile and grid decorations into its next cell at the end of every turn.
/// Chained streams move a whole path at once; streams closing a loop turn their contents like a conveyor.
/// </summary>
public class WaterStream : SpecialEntity, ISpecialEndTurn
{
    /// <summary>Frames after which a carried tile that never lands no longer holds the turn.</summary>
    public const int MaxWaitFrames = 600;

    [Inject] public MatchThreeBoard _board = null!;
    [Inject] public BoardPool _boardPool = null!;
    [Inject] public SignalBus signals = null!;
    [Inject] public ILogger log = null!;

    private IDisposable? _stateSubscription;

    public GridTile? grid { get; private set; }

    public WaterStreamEntityData? WaterStreamEntityData => entityBehaviourData as WaterStreamEntityData;

    public GridTile? NextGrid => WaterStreamEntityData is { } r ? _board.GetGrid(r.nextColumn, r.nextRow) : null;

    public bool finishSpecial { get; set; } = true;

    public int endTurnOrder => SpecialEndTurnSortOrder.END_TURN_ORDER_WATER_STREAM;

    public override void SetEntityData(EntityBehaviourData data)
    {
        base.SetEntityData(data);
        grid = _board.GetGrid(data.col, data.row);
        if (NextGrid is { } next && grid is not null)
        {
            // The picture points along the flow.
            var d = next.Transform.Position - grid.Transform.Position;
            Transform.Rotation = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        }
    }

    protected override void Start()
    {
        _stateSubscription = signals.Subscribe<GameStateSignal>(s => OnGameStateChanged(s.state));
        _arrival = new ArrivalWait(this);
        _arrivalHandle = ReserveSequence();
    }

    protected override void OnDestroy() => _stateSubscription?.Dispose();

    public void OnGameStateChanged(GameState state)
    {
        if (state == GameState.ON_PLAYER_CHOOSE && grid is not null) grid.IsMoved = false;
    }

    public void OnSpecialEndTurn()
    {
        finishSpecial = false;
        var target = NextGrid;
        if (grid is null || target is null)
        {
            finishSpecial = true;
            return;
        }
        var hadTile = grid.HasTile();
        var displaced = target.tile;
        var displacedDecorations = target.gridDecorationList;
        grid.MoveTileAndGridDecoratorsTo(target);
        if (!IsFed()) GiveUpHead();
        if (!IsStreamCell(target)) DropDisplaced(target, displaced, displacedDecorations);
        // Every turn: the wait and its handle are reused (a second one is made only while the first still runs).
        if (_arrival is not { Running: false }) _arrival = new ArrivalWait(this);
        _arrivalHandle = RestartSequence(_arrivalHandle, _arrival.Begin(target, hadTile));
    }

    private ArrivalWait? _arrival;
    private SequenceHandle? _arrivalHandle;

    /// <summary>Another stream feeds this one's cell (always so in a loop).</summary>
    private bool IsFed()
    {
        var specials = _boardPool.specialTiles;
        for (var i = 0; i < specials.Count; i++)
        {
            if (specials[i] is WaterStream { IsDestroyed: false } other && !ReferenceEquals(other, this) && ReferenceEquals(other.NextGrid, grid)) return true;
        }
        return false;
    }

    private bool IsStreamCell(GridTile cell)
    {
        var specials = _boardPool.specialTiles;
        for (var i = 0; i < specials.Count; i++)
        {
            if (specials[i] is WaterStream { IsDestroyed: false } other && ReferenceEquals(other.grid, cell)) return true;
        }
        return false;
    }

    /// <summary>
    /// The head of an open chain is fed by no stream: what it carried on is no longer its own, so it lets go of it and
    /// gravity refills it; otherwise one tile would stand in two cells.
    /// </summary>
    private void GiveUpHead()
    {
        grid!.SetTile(null);
        grid.SetGridDecorations(new List<GridDecoration>(), animate: false);
    }

    /// <summary>
    /// At the end of an open chain the target's old content has no stream to carry it on: it is removed without counting
    /// for any goal, so no tile is left behind that no cell holds.
    /// </summary>
    private static void DropDisplaced(GridTile target, Tile? displaced, List<GridDecoration> decorations)
    {
        if (displaced is not null && !ReferenceEquals(target.targetTile, displaced)) displaced.DespawnTileOnly();
        if (ReferenceEquals(decorations, target.gridDecorationList)) return;
        foreach (var decoration in decorations) decoration.World.Destroy(decoration.GameObject);
    }

    /// <summary>Waits, a frame at a time, for the carried tile to land in the target, then lets the turn go on.</summary>
    private sealed class ArrivalWait(WaterStream stream) : Routine
    {
        private GridTile _target = null!;
        private bool _hadTile;
        private int _frames;

        public Routine Begin(GridTile target, bool hadTile)
        {
            (_target, _hadTile, _frames) = (target, hadTile, 0);
            return Begin();
        }

        protected override bool Advance(out object? wait)
        {
            wait = null;
            var target = _target;
            if (_hadTile && !target.HasTile() && target.IsMoveAble(true, true))
            {
                if (++_frames <= MaxWaitFrames) return true;
                stream.log.Warning($"[ZOR:Level] The stream at {stream.grid} gave up waiting for its tile to reach {target}.");
            }
            target.SetNumb(!target.IsMoveAble(true, true), false);
            if (target.tile is { } arrived) arrived.forceMove = false;
            stream.finishSpecial = true;
            return false;
        }
    }
}

/// <summary>A floating cover that rides on water streams, trailing ripples along its way.</summary>
public class Lotus : GridDecoration
{
    public const string EFFECT_CHILD = "Ripple";

    private ParticleEmitter? _lotusMoveEffect;
    private Vector3 _last;
    private float _idle;

    /// <summary>Seconds the ripples go on after a move has ended.</summary>
    public float lotusDelayDisable { get; set; } = 0.2f;

    public bool IsTravelling { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        _lotusMoveEffect = GameObject.FindChild(EFFECT_CHILD)?.GetComponent<ParticleEmitter>();
    }

    protected override void Start()
    {
        _last = Transform.Position;
        _lotusMoveEffect?.GameObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        var p = Transform.Position;
        var d = p - _last;
        _last = p;
        if (d.LengthSquared() > 1e-8f)
        {
            if (!IsTravelling && _lotusMoveEffect is not null)
            {
                _lotusMoveEffect.GameObject.SetActive(true);
                _lotusMoveEffect.Play();
            }
            IsTravelling = true;
            _idle = 0f;
            // The ripples trail behind, turned against the direction of travel.
            if (_lotusMoveEffect is not null) _lotusMoveEffect.Direction = MathF.Atan2(-d.Y, -d.X) * 180f / MathF.PI;
            return;
        }
        if (!IsTravelling) return;
        _idle += Time.DeltaTime;
        if (_idle < lotusDelayDisable) return;
        IsTravelling = false;
        _lotusMoveEffect?.Stop();
    }
}
