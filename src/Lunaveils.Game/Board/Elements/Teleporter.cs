using System.Collections;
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

    protected override void Awake() => teleporter = GameObject.Parent?.GetComponent<Teleporter>();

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
        StartSequence(Transfer());
    }

    private IEnumerator Transfer()
    {
        var tile = reservedGrid!.tile!;
        var scale = tile.Transform.LocalScale;
        tile.pullLocked = true;
        var timer = 0f;
        while (timer < 1f)
        {
            timer += Time.DeltaTime / MathF.Max(1e-3f, receiveDuration);
            tile.Transform.LocalScale = Vector3.Lerp(scale, Vector3.Zero, Math.Clamp(timer, 0f, 1f));
            yield return null;
        }
        tile.Transform.LocalScale = Vector3.Zero;
        Sent?.Invoke();
        teleporter?.SendToSpawner(reservedGrid);
        isReceiving = false;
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

    protected override void Awake() => teleporter = GameObject.Parent?.GetComponent<Teleporter>();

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
        StartSequence(Arrive(sender));
    }

    private IEnumerator Arrive(GridTile sender)
    {
        if (sender.tile is not { } tile || reservedGrid is null)
        {
            isReceiving = false;
            yield break;
        }
        tile.Transform.LocalScale = Vector3.Zero;
        sender.TeleportContentTo(reservedGrid);
        tile.Transform.Position += new Vector3(0f, 1f, 0f);
        Received?.Invoke();
        var timer = 0f;
        while (timer < 1f)
        {
            timer += Time.DeltaTime / MathF.Max(1e-3f, receiveDuration);
            if (!tile.IsDestroyed) tile.Transform.LocalScale = Vector3.Lerp(Vector3.Zero, Vector3.One, Math.Clamp(timer, 0f, 1f));
            yield return null;
        }
        if (!tile.IsDestroyed) tile.Transform.LocalScale = Vector3.One;
        isReceiving = false;
    }
}
