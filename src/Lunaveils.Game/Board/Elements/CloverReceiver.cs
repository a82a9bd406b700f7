using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Match3;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

/// <summary>
/// A basket on one cell that takes in the clovers brought down to it: while tiles fall, and at the end of each turn,
/// a clover resting on its cell flies and shrinks into it and counts for the goals. A clover there cannot be pulled
/// away diagonally.
/// </summary>
public class CloverReceiver : SpecialEntity, ISpecialEndTurn, ITileReceiver
{
    public const string CLOVER_TILE_FIELD = "cloverTileData";
    public const string RECEIVER_CHILD = "Receiver";

    [Inject] public MatchThreeBoard _board = null!;
    [Inject] public BoardPool _boardPool = null!;
    [Inject] public SignalBus signals = null!;

    private IDisposable? _stateSubscription;
    private Transform? _receiverTransform;

    /// <summary>The level's state as last announced.</summary>
    public GameState gameState { get; private set; } = GameState.ON_BEFORE_START;

    public GridTile? grid { get; private set; }

    public bool isAbsorbing { get; private set; }

    public float absorbCloverAnimationTime { get; set; } = 0.2f;

    /// <summary>Raised when a clover has gone into the receiver.</summary>
    public event Action<Tile>? Absorbed;

    public TileData? cloverTileData => entityBehaviourData.entityData?.GetTemplateAsset<TileData>(CLOVER_TILE_FIELD);

    public bool finishSpecial
    {
        get => !isAbsorbing;
        set => isAbsorbing = !value;
    }

    public int endTurnOrder => SpecialEndTurnSortOrder.END_TURN_ORDER_CLOVER_RECEIVER;

    public GridTile? BottomGrid => null;

    public bool ValidPullDiaognal => !(grid?.tile is { } tile && TileData.Equals(tile.tileData, cloverTileData));

    public (DiagonalRule Rule, int Kind) DiagonalPull => (DiagonalRule.UnlessKind, cloverTileData?.ScanKind ?? -1);

    protected override void Awake() => _receiverTransform = GameObject.FindChild(RECEIVER_CHILD)?.Transform;

    protected override void OnEnable()
        => _stateSubscription ??= signals.Subscribe<GameStateSignal>(s => gameState = s.state);

    protected override void OnDestroy()
    {
        _stateSubscription?.Dispose();
        _stateSubscription = null;
    }

    public override void SetEntityData(EntityBehaviourData data)
    {
        base.SetEntityData(data);
        grid = _board.GetGrid(data.col, data.row);
        if (grid is not null && grid.IsMoveAble(false, true)) _boardPool.SetReceiverOnGrid(grid, this);
    }

    protected override void FixedUpdate()
    {
        if (gameState == GameState.ON_ANIMATION) TryToPullClover();
    }

    public void OnSpecialEndTurn() => TryToPullClover();

    public void TryToPullClover()
    {
        if (grid?.tile is not { } tile || !TileData.Equals(tile.tileData, cloverTileData) || isAbsorbing) return;
        isAbsorbing = true;
        StartSequence(AbsorbClover(tile));
    }

    /// <summary>The clover leaves the cell at once; the extra expected tile holds the board unsettled until it is gone.</summary>
    public IEnumerator AbsorbClover(Tile clover)
    {
        var timer = 0f;
        grid!.SetTile(null);
        clover.SetGrid(null);
        _boardPool.expectedTileCount += 1;
        // The extra expected tile goes with the absorption, however it ends.
        try
        {
            var start = clover.Transform.Position;
            var startScale = clover.Transform.LocalScale;
            var end = (_receiverTransform ?? Transform).Position;
            while (timer < 1f)
            {
                timer += Time.DeltaTime / MathF.Max(1e-3f, absorbCloverAnimationTime);
                var t = Math.Clamp(timer, 0f, 1f);
                clover.Transform.Position = Slerp(start, end, t);
                clover.Transform.LocalScale = Slerp(startScale, Vector3.Zero, t);
                yield return null;
            }
            clover.Transform.Position = end;
            clover.ForceDespawnImmortal(false);
        }
        finally
        {
            isAbsorbing = false;
            _boardPool.expectedTileCount -= 1;
        }
        Absorbed?.Invoke(clover);
    }

    /// <summary>Directions from the origin rotated, lengths blended linearly.</summary>
    internal static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var da = a / la;
        var db = b / lb;
        var dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        var angle = MathF.Acos(dot);
        Vector3 direction;
        if (angle < 1e-4f)
        {
            direction = Vector3.Normalize(Vector3.Lerp(da, db, t));
        }
        else
        {
            var s = MathF.Sin(angle);
            direction = da * (MathF.Sin((1f - t) * angle) / s) + db * (MathF.Sin(t * angle) / s);
        }
        return direction * (la + (lb - la) * t);
    }
}

/// <summary>A clover: flying specials aim at what blocks its way down.</summary>
public class CloverTile : Tile
{
    public override GridTile? GetImportantTargetGrid(IReadOnlyList<GridTile>? excludedGrids)
    {
        if (grid is not { } cell) return null;
        GridTile? candidate = null;
        var step = 0;
        var current = cell;
        while (true)
        {
            var next = current.GetNeighbourGrid(NeighbourDirection.BOTTOM, true, true, 1);
            if (next is not null && next.IsNone)
            {
                var l = next.GetNeighbourGrid(NeighbourDirection.LEFT, false, false, 1);
                var r = next.GetNeighbourGrid(NeighbourDirection.RIGHT, false, false, 1);
                var la = step == 0 ? null : l?.GetNeighbourGrid(NeighbourDirection.TOP, false, false, 1);
                var ra = step == 0 ? null : r?.GetNeighbourGrid(NeighbourDirection.TOP, false, false, 1);
                if (l is not null && (la is null || !la.IsMoveAble(false, true))) next = l;
                else if (r is not null && (ra is null || !ra.IsMoveAble(false, true))) next = r;
                else next = null;
            }
            if (next is null) return candidate;
            if (IsImportantGridValid(next) && next.tile is { IsDestroyable: true } blocker && (excludedGrids is null || !excludedGrids.Contains(next)))
            {
                if (!blocker.IsMoveable(false)) return next;
                candidate = next;
            }
            current = next;
            // A walk through a loop of teleporters would never end.
            if (++step > Board.Column * Board.Row) return candidate;
        }
    }

    public static bool IsImportantGridValid(GridTile? cell) => cell is not null && !cell.IsNone;
}
