using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Config;

namespace Orvani.Lunaveils.Board;

/// <summary>
/// Joins an entrance cell (the record's cell) to an exit cell (the spawner cell): tiles never fall out of the entrance;
/// when the exit wants a tile, the entrance's tile shrinks away and grows back just above the exit, falling into it.
/// To gravity it is the exit's spawner and the entrance's receiver.
/// </summary>
public class Teleporter : SpecialEntity, ITileSpawner, ITileReceiver
{
    public const string RECEIVER_CHILD = "Teleport Receiver";
    public const string SPAWNER_CHILD = "Teleport Spawner";

    [Inject] public MatchThreeBoard _board = null!;
    [Inject] public BoardPool _boardPool = null!;

    public TeleportReceiver? teleportReceiver { get; private set; }
    public TeleportSpawner? teleportSpawner { get; private set; }

    public TeleporterData? TeleporterData => entityBehaviourData as TeleporterData;

    protected override void Awake()
    {
        teleportReceiver = GameObject.FindChild(RECEIVER_CHILD)?.GetComponent<TeleportReceiver>();
        teleportSpawner = GameObject.FindChild(SPAWNER_CHILD)?.GetComponent<TeleportSpawner>();
    }

    public override void SetEntityData(EntityBehaviourData data)
    {
        base.SetEntityData(data);
        // The parts stand on their own cells; the entity itself is only their holder.
        Transform.LocalScale = Vector3.One;
        if (data is not TeleporterData record) return;
        var entrance = _board.GetGrid(record.col, record.row);
        var exit = _board.GetGrid(record.spawnerColumn, record.spawnerRow);
        if (teleportReceiver is not null && entrance is not null)
        {
            teleportReceiver.SetEntityData(new GridEntityData());
            teleportReceiver.SetReservedGrid(entrance);
        }
        if (teleportSpawner is not null && exit is not null)
        {
            teleportSpawner.SetEntityData(new GridEntityData());
            teleportSpawner.SetReservedGrid(exit);
        }
        // Each pair of a level wears its own colour, so the player sees which entrance feeds which exit.
        var pair = _boardPool.specialTiles.Count(e => e is Teleporter && !ReferenceEquals(e, this));
        var colour = ElementTemplates.PortalColours[pair % ElementTemplates.PortalColours.Length];
        SetMark(teleportReceiver, ElementTemplates.PortalSprite(true, colour));
        SetMark(teleportSpawner, ElementTemplates.PortalSprite(false, colour));
        if (entrance is not null) _boardPool.SetReceiverOnGrid(entrance, this);
        if (exit is not null) _boardPool.SetSpawnerOnGrid(exit, this);
    }

    private static void SetMark(Component? part, Sprite sprite)
    {
        if (part?.GameObject.FindChild(ElementTemplates.PORTAL_MARK)?.GetComponent<SpriteRenderer>() is { } renderer) renderer.Sprite = sprite;
    }

    /// <summary>The entrance: line scans upward from the exit continue there.</summary>
    public GridTile? TopGrid => TeleporterData is { } r ? _board.GetGrid(r.col, r.row) : null;

    /// <summary>The exit: line scans downward from the entrance continue there.</summary>
    public GridTile? BottomGrid => TeleporterData is { } r ? _board.GetGrid(r.spawnerColumn, r.spawnerRow) : null;

    public bool ValidPullDiaognal => false;

    /// <summary>The exit asks for a tile; true while the request is being served (or an empty, live entrance keeps it waiting).</summary>
    public bool RespawnTileForGrid(GridTile grid)
    {
        if (TopGrid is not { } entrance) return false;
        if (!entrance.HasTile()) return !entrance.isNumb;
        if (!entrance.CanBePulled) return false;
        if (ReferenceEquals(grid, teleportSpawner?.reservedGrid)) RequestForGrid();
        return true;
    }

    public void RequestForGrid() => teleportReceiver?.RequestedForGridTile();

    public void SendToSpawner(GridTile sent) => teleportSpawner?.ReceiveTile(sent);
}

/// <summary>The entrance part of a teleporter: shrinks the entrance's tile away and hands it to the exit.</summary>
public class TeleportReceiver : EntityBehaviour
{
    public bool isReceiving { get; private set; }
    public float receiveDuration { get; set; } = 0.1f;
    public Teleporter? teleporter { get; private set; }
    public GridTile? reservedGrid { get; private set; }

    /// <summary>Raised when a tile has gone in, for the view.</summary>
    public event Action? Sent;

    public bool ReadyToBePulled => reservedGrid?.HasTile() ?? false;
    public bool CanBePulled => reservedGrid?.CanBePulled ?? false;
    public bool IsNumb => reservedGrid?.isNumb ?? false;

    protected override void Awake()
    {
        teleporter = GameObject.Parent?.GetComponent<Teleporter>();
        _transfer = new TransferRoutine(this);
        _transferHandle = ReserveSequence();
    }

    public override void SetEntityData(EntityBehaviourData data) => entityBehaviourData = data;

    public void SetReservedGrid(GridTile cell)
    {
        reservedGrid = cell;
        cell.lockPull = true;
        Transform.Position = cell.Transform.Position;
    }

    public void RequestedForGridTile()
    {
        if (reservedGrid is null || !reservedGrid.CanBePulled || isReceiving) return;
        isReceiving = true;
        // A teleporter passes tiles on all level long: the routine and its handle are kept.
        if (_transfer is not { Running: false }) _transfer = new TransferRoutine(this);
        _transferHandle = RestartSequence(_transferHandle, _transfer.Begin());
    }

    private TransferRoutine? _transfer;
    private SequenceHandle? _transferHandle;

    /// <summary>The entrance's tile shrinks away, then goes to the exit.</summary>
    private sealed class TransferRoutine(TeleportReceiver receiver) : Routine
    {
        private Tile? _tile;
        private Vector3 _scale;
        private float _timer;

        public new Routine Begin() => base.Begin();

        protected override bool Advance(out object? wait)
        {
            wait = null;
            if (Step == 0)
            {
                _tile = receiver.reservedGrid!.tile!;
                _scale = _tile.Transform.LocalScale;
                _tile.pullLocked = true;
                _timer = 0f;
                Step = 1;
            }
            if (Step != 1) return false;
            var tile = _tile!;
            if (_timer < 1f)
            {
                _timer += receiver.Time.DeltaTime / MathF.Max(1e-3f, receiver.receiveDuration);
                tile.Transform.LocalScale = Vector3.Lerp(_scale, Vector3.Zero, Math.Clamp(_timer, 0f, 1f));
                return true;
            }
            tile.Transform.LocalScale = Vector3.Zero;
            receiver.Sent?.Invoke();
            receiver.teleporter?.SendToSpawner(receiver.reservedGrid!);
            receiver.isReceiving = false;
            return false;
        }

        protected override void OnEnd() => _tile = null;
    }
}

/// <summary>The exit part of a teleporter: the tile shows up one unit above the exit and grows back while it falls in.</summary>
public class TeleportSpawner : EntityBehaviour
{
    public bool isReceiving { get; private set; }
    public float receiveDuration { get; set; } = 0.1f;
    public Teleporter? teleporter { get; private set; }
    public GridTile? reservedGrid { get; private set; }

    /// <summary>Raised when a tile comes out, for the view.</summary>
    public event Action? Received;

    protected override void Awake()
    {
        teleporter = GameObject.Parent?.GetComponent<Teleporter>();
        _arrive = new ArriveRoutine(this);
        _arriveHandle = ReserveSequence();
    }

    public override void SetEntityData(EntityBehaviourData data) => entityBehaviourData = data;

    public void SetReservedGrid(GridTile cell)
    {
        reservedGrid = cell;
        Transform.Position = cell.Transform.Position;
    }

    public void ReceiveTile(GridTile sender)
    {
        if (isReceiving) return;
        isReceiving = true;
        // Kept for the next tile, as the entrance keeps its own.
        if (_arrive is not { Running: false }) _arrive = new ArriveRoutine(this);
        _arriveHandle = RestartSequence(_arriveHandle, _arrive.Begin(sender));
    }

    private ArriveRoutine? _arrive;
    private SequenceHandle? _arriveHandle;

    /// <summary>The tile moves into the exit, shows up one unit above it and grows back while it falls in.</summary>
    private sealed class ArriveRoutine(TeleportSpawner spawner) : Routine
    {
        private GridTile? _sender;
        private Tile? _tile;
        private float _timer;

        public Routine Begin(GridTile sender)
        {
            _sender = sender;
            return Begin();
        }

        protected override bool Advance(out object? wait)
        {
            wait = null;
            if (Step == 0)
            {
                if (_sender!.tile is not { } tile || spawner.reservedGrid is null)
                {
                    spawner.isReceiving = false;
                    return false;
                }
                _tile = tile;
                tile.Transform.LocalScale = Vector3.Zero;
                _sender.TeleportContentTo(spawner.reservedGrid);
                tile.Transform.Position += new Vector3(0f, 1f, 0f);
                spawner.Received?.Invoke();
                _timer = 0f;
                Step = 1;
            }
            if (Step != 1) return false;
            var arriving = _tile!;
            if (_timer < 1f)
            {
                _timer += spawner.Time.DeltaTime / MathF.Max(1e-3f, spawner.receiveDuration);
                if (!arriving.IsDestroyed) arriving.Transform.LocalScale = Vector3.Lerp(Vector3.Zero, Vector3.One, Math.Clamp(_timer, 0f, 1f));
                return true;
            }
            if (!arriving.IsDestroyed) arriving.Transform.LocalScale = Vector3.One;
            spawner.isReceiving = false;
            return false;
        }

        protected override void OnEnd() => (_sender, _tile) = (null, null);
    }
}
