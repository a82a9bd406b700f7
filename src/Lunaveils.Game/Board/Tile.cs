using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Match3;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

/// <summary>
/// A piece on the board: a coloured tile, a blocker, a none tile that only carries decorations, and through
/// subclasses the specials and tile-like kinds. Tiles are pooled and reused for any kind after <see cref="Init"/>.
/// </summary>
public partial class Tile : EntityBehaviour, IImportantGrid
{
    [Inject] public TileInjectContainer tileInjectContainer = null!;

    private TileSelectable? _tileSelectable;
    private GridTile? _targetCell;
    private SequenceHandle? _shrinkSequence;

    public GridTile? originGatherGridTile { get; private set; }
    public bool isGathered { get; private set; }
    public Vector2 tileTargetGatherPosition { get; private set; }

    /// <summary>The distance the tile moves in the current frame (world units per frame).</summary>
    public float currentVelocity { get; private set; }

    public bool IsGrounded { get; private set; }
    public bool IsAlive { get; protected set; } = true;
    public bool IsOnTile { get; private set; }
    public bool immortal { get; set; }

    /// <summary>The despawn of the tile itself has begun; later despawns are ignored.</summary>
    public bool isExploded { get; protected set; }

    /// <summary>Move even when not movable (a cell is moving its content).</summary>
    public bool forceMove { get; set; }

    /// <summary>No other cell may pull the tile onward until it lands.</summary>
    public bool pullLocked
    {
        get => _pullLocked;
        set
        {
            _pullLocked = value;
            WriteCells();
        }
    }

    private bool _pullLocked;

    /// <summary>The cell the tile is moving to; none while it does not move.</summary>
    public Transform? targetGrid => _targetCell?.Transform;

    public bool colliderEnabled { get; protected set; } = true;

    public SpriteRenderer? spriteRenderer { get; private set; }

    /// <summary>Draws a framed tile (animated) instead of the plain sprite; none on templates without one.</summary>
    public TileFrameAnimator? tileFrameAnimator { get; private set; }

    /// <summary>The switches of every view part of the tile.</summary>
    public MatchThreeBaseTileViewController? matchThreeTileView { get; private set; }

    /// <summary>Bottom first; the last is the top decoration.</summary>
    public List<TileDecoration> tileDecorations { get; } = new();

    /// <summary>Raised whenever the tile is despawned or removed.</summary>
    public event Action? OnDespawnEvent;

    /// <summary>Kinds that lose a layer without leaving raise the despawn event themselves.</summary>
    protected void RaiseDespawnEvent() => OnDespawnEvent?.Invoke();

    public int column
    {
        get => entityBehaviourData.col;
        set => entityBehaviourData.col = value;
    }

    public int row
    {
        get => entityBehaviourData.row;
        set => entityBehaviourData.row = value;
    }

    public virtual TileData? tileData => entityBehaviourData.entityData as TileData;

    public TileEntityData? tileEntityData => entityBehaviourData as TileEntityData;

    /// <summary>The cell of the tile's coordinates, or none off the board.</summary>
    public GridTile? grid => Board.GetGrid(column, row);

    public Vector3 TilePosition => Setting.GetTilePosition(column, row, entityBehaviourData.width, entityBehaviourData.height);

    public TileSelectable? Selectable => _tileSelectable;

    protected MatchThreeBoard Board => tileInjectContainer.grids;
    protected MatchThreeSetting Setting => tileInjectContainer._matchThreeSetting;

    protected override void Awake()
    {
        _tileSelectable = GetComponent<TileSelectable>();
        spriteRenderer = GetComponent<SpriteRenderer>();
        tileFrameAnimator = GetComponentInChildren<TileFrameAnimator>(true);
        matchThreeTileView = GetComponent<MatchThreeBaseTileViewController>();
        // Pooled tiles are set up at the level's load: their flight is ready before play needs it.
        _gather ??= new GatherRoutine(this);
        _gatherHandle ??= ReserveSequence();
        _growShrink ??= new GrowShrinkRoutine(this);
        _shrinkSequence ??= ReserveSequence();
        _pop ??= new ElementPop.PopRoutine(this);
        _popHandle ??= ReserveSequence();
        MakeFirstRecord();
    }

    /// <summary>
    /// The record the pooled tile's first life uses, made with it: a copy first taken in play (a refill, a chocolate
    /// eating a tile) then allocates none. Specials make a record of their own class.
    /// </summary>
    protected virtual void MakeFirstRecord() => KeepFirstRecord(new TileEntityData());

    public void SetTileView(bool enabled) => matchThreeTileView?.SetViewEnabled(enabled);

    // ---- state queries ------------------------------------------------------------------------

    public virtual bool IsExplosive => tileData is ExplosiveData;

    public virtual string? ExplosionEffectPrefab => tileData?.matchExplosionPrefab;

    public virtual bool IsUseFrame => tileData?.IsUseFrame ?? false;

    public bool IsNone => TileData.Equals(tileData, tileInjectContainer._asset.noneTileData);

    public bool HasDecoration => tileDecorations.Count > 0;

    private TileDecorationData? TopDecoration => tileDecorations.Count > 0 ? tileDecorations[^1].tileDecorationData : null;

    public bool IsTopTileDecorationMoveable => tileDecorations.Count == 0 || (TopDecoration?.moveable ?? false);

    public bool IsInteractable
    {
        get
        {
            if (tileDecorations.Count > 0 && !(TopDecoration?.interactable ?? false)) return false;
            return tileData?.interactable ?? false;
        }
    }

    public bool IsSelectable => _tileSelectable?.selectable ?? false;

    /// <summary>Some decoration, not only the top one, is of a kind that does not match.</summary>
    public bool IsTileHidden
    {
        get
        {
            foreach (var decoration in tileDecorations)
            {
                if (decoration.tileDecorationData is { matchable: false }) return true;
            }
            return false;
        }
    }

    public bool IsMatchable => tileData is { matchable: true } && !IsTileHidden;

    public bool IsEntityMatchable
        => tileDecorations.Count > 0 ? (TopDecoration?.matchable ?? false) && tileData is { matchable: true } : tileData is { matchable: true };

    public bool IsDestroyable
        => tileDecorations.Count > 0 ? TopDecoration?.destroyableByExplosive ?? false : tileData is { destroyAble: true } && !immortal;

    public bool IsDestroyByAdjacent
        => tileDecorations.Count > 0 ? !(TopDecoration?.matchable ?? false) : tileData is { destroyByAdjacent: true };

    public bool IsFlipAble => Setting.GetFlipPair(tileData) is not null && IsInteractable;

    public virtual bool IsTileSame(Tile other) => TileData.Equals(tileData, other.tileData);

    public virtual GridTile? GetImportantTargetGrid(IReadOnlyList<GridTile>? excludedGrids) => grid;

    public int GetTileDistance(Tile other) => Math.Abs(row - other.row) + Math.Abs(column - other.column);

    // ---- creation and reuse -------------------------------------------------------------------

    /// <summary>Sets the tile up as a fresh tile of the kind, with a fresh record of the class the kind names.</summary>
    public virtual Tile Init(TileData kind)
    {
        InitBool();
        SetTileEntityData(OwnRecordFor(kind), false);
        return this;
    }

    private TileEntityData? _ownRecord;

    /// <summary>
    /// A record made with the pooled tile for its first life, so a tile first taken in play (a clown turning a whole
    /// colour into specials) allocates none.
    /// </summary>
    protected void KeepFirstRecord(TileEntityData record) => _ownRecord ??= record;

    /// <summary>
    /// A fresh record of the class the kind names, for the tile's next life. Refills and new specials reuse pooled
    /// tiles on every busy frame: the tile's own record is reset instead of replaced where its class allows, also
    /// after a life on a record placed from the level file (which is never touched), so the board's first tiles
    /// make none when they come back in play.
    /// </summary>
    protected TileEntityData OwnRecordFor(TileData kind)
    {
        _ownRecord = LevelRecordTypes.CreateForTileKind(kind, _ownRecord);
        return _ownRecord;
    }

    public void InitBool()
    {
        originGatherGridTile = null;
        isGathered = false;
        tileTargetGatherPosition = Vector2.Zero;
        IsGrounded = false;
        IsOnTile = false;
        immortal = false;
        isExploded = false;
        forceMove = false;
        pullLocked = false;
        IsAlive = true;
        colliderEnabled = true;
        _tileSelectable?.SetSelected(false, force: true);
        _targetCell = null;
        currentVelocity = 0;
        Transform.LocalScale = Vector3.One;
        // A reused tile must not carry the layers of its previous life.
        foreach (var decoration in tileDecorations) World.DestroyImmediate(decoration.GameObject);
        tileDecorations.Clear();
        WriteCells();
        if (spriteRenderer is not null) spriteRenderer.Enabled = true;
    }

    public virtual void SetTileEntityData(TileEntityData record, bool spriteOnly)
    {
        if (!spriteOnly) SetEntityData(record);
        SetTileData(record.TileData, false);
    }

    public override void SetEntityData(EntityBehaviourData data)
    {
        base.SetEntityData(data);
        WriteCells();
    }

    public virtual void SetTileData(TileData? kind, bool spriteOnly)
    {
        if (!spriteOnly)
        {
            entityBehaviourData.entityData = kind;
            immortal = kind?.immortal ?? false;
            WriteCells();
        }
        if (IsUseFrame && tileFrameAnimator is { } frames)
        {
            // A framed kind shows its picture on the animated part, driven by the kind's animation.
            if (spriteRenderer is not null) spriteRenderer.Enabled = false;
            frames.SetRenderer(true);
            frames.SetSprite(tileInjectContainer.sprites.Get(SpriteForKind(kind)));
            frames.SetRuntimeAnimator(TileFrameAnimations.Get(kind?.frameAnimator));
            return;
        }
        tileFrameAnimator?.SetRenderer(false);
        if (spriteRenderer is null) return;
        spriteRenderer.Sprite = IsNone ? null : tileInjectContainer.sprites.Get(SpriteForKind(kind));
    }

    /// <summary>The picture of the kind on this tile; coloured kinds answer their colour's picture.</summary>
    protected virtual AssetSprite? SpriteForKind(TileData? kind) => kind?.Sprite;

    /// <summary>Gives the tile a random kind of the level's table, leaving the excluded kinds out.</summary>
    public void ReRandomTileData(bool init, IReadOnlyList<TileData?>? excluded, bool isWin, bool includeNotMatchable)
    {
        var kind = tileInjectContainer.levelData.GetRandomTileData(tileInjectContainer.random, init, excluded, isWin, includeNotMatchable);
        if (kind is not null) SetTileData(kind, false);
    }

    /// <summary>Writes the cells that hold this tile into the board's state: what they read of it has changed.</summary>
    protected void WriteCells()
    {
        var board = Board;
        var width = Math.Max(1, entityBehaviourData.width);
        var height = Math.Max(1, entityBehaviourData.height);
        for (var x = column; x < column + width; x++)
        {
            for (var y = row; y < row + height; y++)
            {
                if (board.GetGrid(x, y) is { } cell && ReferenceEquals(cell.tile, this)) board.WriteState(cell);
            }
        }
        // A tile on its way is read by the pull of the cell it falls into.
        if (_targetCell is { } target && ReferenceEquals(target.targetTile, this)) board.WritePull(target);
    }

    // ---- coordinates and drawing order --------------------------------------------------------

    public void SetCoordinate(int newColumn, int newRow, bool warp, bool assignGrid)
    {
        column = newColumn;
        row = newRow;
        if (warp)
        {
            IsGrounded = true;
            Transform.Position = TilePosition;
        }
        if (assignGrid) Board.RearrangeTileIndexPosition(this, warp);
        ReadjustSortingIndex(newColumn, newRow);
    }

    /// <summary>Lower rows draw over higher ones.</summary>
    public void ReadjustSortingIndex(int newColumn, int newRow)
    {
        SetSortingIndex(newColumn + newRow * Setting.Column);
        ReadjustDecorationsSortingIndex();
    }

    public void SetSortingIndex(int order)
    {
        if (!IsAlive) return;
        if (spriteRenderer is not null) spriteRenderer.SortingOrder = order;
        tileFrameAnimator?.SetSortingIndex(order);
    }

    public int GetSortingIndex() => spriteRenderer?.SortingOrder ?? 0;

    public virtual void ReadjustDecorationsSortingIndex()
    {
        var order = GetSortingIndex();
        foreach (var decoration in tileDecorations) decoration.SetSortingLayer(order);
    }

    /// <summary>The cell of the tile's current world position becomes its coordinates.</summary>
    public void RefreshCoordinate()
    {
        var p = Transform.Position;
        var cell = Setting.GetTileGrid(p.X, p.Y);
        column = (int)MathF.Truncate(cell.X);
        row = (int)MathF.Truncate(cell.Y);
        ReadjustSortingIndex(column, row);
    }

    /// <summary>The tile moves towards this cell from now on; none stops it.</summary>
    public void SetGrid(GridTile? cell) => _targetCell = cell;

    public void WarpToGrid(GridTile cell)
    {
        SetIsOnTile(false);
        Transform.Position = cell.Transform.Position;
        RefreshCoordinate();
    }

    /// <summary>The two tiles exchange places, each becoming the incoming tile of the other's cell.</summary>
    public void Swap(Tile other) => SwapTilePosition(this, other, warp: false);

    public static bool SwapTilePosition(Tile tile1, Tile tile2, bool warp)
    {
        if (ReferenceEquals(tile1, tile2)) return false;
        var (c1, r1) = (tile1.column, tile1.row);
        tile1.SetCoordinate(tile2.column, tile2.row, warp, assignGrid: true);
        tile2.SetCoordinate(c1, r1, warp, assignGrid: true);
        return true;
    }

    // ---- falling ------------------------------------------------------------------------------

    protected override void Update()
    {
        if (!IsAlive) return;
        if (MoveToGrid()) RefreshCoordinate();
    }

    /// <summary>One movement step towards the target cell; true when the tile moved or stands on its goal.</summary>
    public bool MoveToGrid()
    {
        if (_targetCell is null)
        {
            currentVelocity = 0;
            return false;
        }
        var target = _targetCell.Transform.Position;
        var position = Transform.Position;
        var goal = new Vector2(target.X, target.Y);
        if (!IsMoveable(false) && !forceMove)
        {
            var own = TilePosition;
            goal = new Vector2(own.X, own.Y);
        }
        if (goal.Y - position.Y < 0) IsGrounded = false;
        if (position.X == goal.X && position.Y == goal.Y)
        {
            if (IsOnTile) return true;
            Land();
            return true;
        }
        SetIsOnTile(false);
        var velocity = currentVelocity;
        Transform.Position = TileFall.Step(position, target, ref velocity, Time.DeltaTime, Setting.Fall);
        currentVelocity = velocity;
        Board.WriteMotion(_targetCell, this);
        return true;
    }

    private void Land()
    {
        grid?.AssignTile(this);
        IsOnTile = true;
        pullLocked = false;
        currentVelocity = 0;
        if (_targetCell is { } cell) Board.WriteMotion(cell, this);
        _targetCell = null;
        GroundTest();
    }

    /// <summary>A tile comes to rest on landing when nothing lies below it to fall on into.</summary>
    private void GroundTest()
    {
        if (IsGrounded || grid is not { } cell || Board.StateIndex(cell) is not (var i and >= 0)) return;
        IsGrounded = Board.Pull.Grounded(i);
        if (IsGrounded) Landed?.Invoke(this);
    }

    /// <summary>Raised when a falling tile comes to rest (the view plays its landing bounce).</summary>
    public event Action<Tile>? Landed;

    public void SetIsOnTile(bool onTile) => IsOnTile = onTile;

    // ---- selection and touch ------------------------------------------------------------------

    public virtual bool OnPick(Tile? first)
    {
        if (first is not null && CheckBlockerBetweenTile(first)) return false;
        return _tileSelectable?.Select(force: false) ?? false;
    }

    public virtual void OnCancelPick() => _tileSelectable?.Deselect(force: false);

    public void SetSelectable(bool selectable) => _tileSelectable?.SetSelectable(selectable);

    public void SetSelected(bool selected, bool force) => _tileSelectable?.SetSelected(selected, force);

    public void SetSpriteRendererEnabled(bool enabled)
    {
        if (IsUseFrame && tileFrameAnimator is { } frames)
        {
            frames.SetRenderer(enabled);
            enabled = false;
        }
        if (spriteRenderer is not null) spriteRenderer.Enabled = enabled;
    }

    // ---- decorations --------------------------------------------------------------------------

    public void AddDecoration(TileDecoration decoration, TileDecorationEntityData record)
    {
        tileDecorations.Add(decoration);
        decoration.SetTileDecorationEntityData(record, tileDecorations.Count);
        WriteCells();
        ReadjustDecorationsSortingIndex();
        RefreshDecoration();
    }

    /// <summary>The top layer takes a hit; one that is gone leaves the tile.</summary>
    public void RemoveDecoration(TileEntityData? despawner)
    {
        if (tileDecorations.Count > 0)
        {
            var top = tileDecorations[^1];
            var hp = top.hp;
            var removed = top.Despawn(despawner);
            if (removed) tileDecorations.RemoveAt(tileDecorations.Count - 1);
            WriteCells();
            RecordDecorationHit(top, hp, removed);
        }
        tileInjectContainer.signals.Fire(new MatchThreeSignal.TileDecorationDespawnedSignal(this));
        RefreshDecoration();
    }

    /// <summary>Shows the decorations from the top down until one hides what lies below, and the tile when none hides it.</summary>
    public virtual void RefreshDecoration()
    {
        _tileSelectable?.SetSelectable(IsInteractable);
        var hidden = false;
        for (var i = tileDecorations.Count - 1; i >= 0; i--)
        {
            var decoration = tileDecorations[i];
            decoration.GameObject.SetActive(!hidden);
            hidden |= decoration.tileDecorationData is { hideTile: true };
        }
        SetSpriteRendererEnabled(!hidden && !IsNone);
    }

    // ---- despawn chain ------------------------------------------------------------------------

    /// <summary>
    /// Removes the top decoration, or the tile itself: its cell loses a grid decoration, a special explodes, a
    /// plain match hurts the neighbours that break by adjacency. A tile that refuses (not destroyable and not forced,
    /// or immortal) stays and may still be removed later.
    /// </summary>
    public virtual void Despawn(TileEntityData? despawner, bool selfOnly, bool force, bool disappear, NeighbourDirection matchDirection, Tile? swapPair)
        => PlayHit(TileHits.On(HitFacts(), HitCallOf(despawner, selfOnly, force, disappear)), despawner, disappear, swapPair);

    /// <summary>The nearest tile on each side that breaks by adjacency is hit, forced when it cannot otherwise be destroyed.</summary>
    public void DespawnNeighbourTile(TileEntityData? despawner)
    {
        var byBlast = despawner is ExplosiveTileEntityData;
        for (var direction = NeighbourDirection.TOP; direction <= NeighbourDirection.RIGHT; direction++)
        {
            var neighbour = GetNeighbourTile(direction, TileCompareOption.ALL);
            if (neighbour is not null && TileHits.OnNeighbour(neighbour.HitFacts(), byBlast, out var call))
                neighbour.Despawn(despawner, call.SelfOnly, call.Force, call.Disappear, direction, null);
        }
    }

    /// <summary>The base only marks the tile; specials do their explosion.</summary>
    public virtual void Explode(TileEntityData? despawner, Tile? swapPair, GridTile? targetGrid) => isExploded = true;

    public void Disappear(bool disappear, bool fromDespawned)
    {
        colliderEnabled = false;
        IsAlive = false;
        if (isGathered)
        {
            _gather ??= new GatherRoutine(this);
            _gatherHandle = RestartSequence(_gatherHandle, _gather.Begin(disappear, fromDespawned));
            return;
        }
        if (IsUseFrame && tileFrameAnimator is { } frames)
        {
            frames.Match(disappear, fromDespawned);
            return;
        }
        RealDisappear(disappear, false);
    }

    public void RealDisappear(bool disappear, bool fromDespawned)
    {
        if (disappear) FireDespawnSignal();
        tileInjectContainer._boardPool.AddTileOnBoardCount(tileData, -1);
        if (!fromDespawned && grid is { } cell && (ReferenceEquals(cell.targetTile, this) || ReferenceEquals(cell.tile, this))) cell.SetTile(null);
        _targetCell = null;
        Board.DestroyTile(this);
    }

    /// <summary>A goal pop flies from here and the kind counts for the goals.</summary>
    public virtual void FireDespawnSignal()
    {
        if (tileData is not { } kind) return;
        tileInjectContainer._goalObjectPool?.Respawn(Transform.Position, kind, null);
        tileInjectContainer.signals.Fire(new GoalObjectSignal(kind));
        RecordGoal(kind);
        tileInjectContainer.signals.Fire(new MatchThreeSignal.MatchThreeObjectDespawnedSignal(kind));
    }

    /// <summary>Takes the tile off the board without counting it for the goals.</summary>
    public virtual void DespawnTileOnly()
    {
        if (grid is null) return;
        OnDespawnEvent?.Invoke();
        RealDisappear(false, false);
    }

    /// <summary>Takes even an immortal tile off the board, counting it (clover receivers and way-out cells).</summary>
    public void ForceDespawnImmortal(bool despawnGrid)
    {
        immortal = false;
        OnDespawnEvent?.Invoke();
        RealDisappear(true, fromDespawned: !despawnGrid);
    }

    /// <summary>A tile of 2 x 2 or more lets go of the cells it covers (its own top-left one only with <paramref name="includeSelf"/>).</summary>
    public void DespawnReservedGrids(bool includeSelf)
    {
        var width = entityBehaviourData.width;
        var height = entityBehaviourData.height;
        if (width < 2 || height < 2) return;
        for (var x = column; x < column + width; x++)
        {
            for (var y = row; y < row + height; y++)
            {
                if (!includeSelf && x == column && y == row) continue;
                Board.GetGrid(x, y)?.Despawn(gridOnly: false);
            }
        }
    }

    // ---- gathering and change of kind ---------------------------------------------------------

    /// <summary>Marks an undecorated, matchable, plain tile to fly into <paramref name="target"/> when it disappears.</summary>
    public void Gather(Tile target)
    {
        if (HasDecoration || !IsMatchable || IsExplosive) return;
        tileInjectContainer.signals.Fire(new MatchThreeSignal.TileGatherSignal(this));
        SetSortingIndex(0);
        isGathered = true;
        IsAlive = false;
        var p = target.Transform.Position;
        tileTargetGatherPosition = new Vector2(p.X, p.Y);
        originGatherGridTile = grid;
    }

    private GatherRoutine? _gather;
    private SequenceHandle? _gatherHandle;

    /// <summary>
    /// The flight of a gathered tile into the tile that becomes a special, kept by the tile for its next life: after
    /// the initial delay it flies to the gather point and goes. The cell it left takes no tile while the flight lasts,
    /// however the flight ends.
    /// </summary>
    private sealed class GatherRoutine(Tile tile) : Routine
    {
        private PullHold _hold;
        private SecondsWait _delay;
        private bool _disappear;
        private bool _fromDespawned;
        private Vector3 _start;
        private Vector3 _end;
        private float _t;

        public Routine Begin(bool disappear, bool fromDespawned)
        {
            _disappear = disappear;
            _fromDespawned = fromDespawned;
            return Begin();
        }

        protected override bool Advance(out object? wait)
        {
            wait = null;
            switch (Step)
            {
                case 0:
                    _hold = tile.originGatherGridTile?.HoldPull((object?)tile.World.Sequences.Current ?? tile) ?? default;
                    _start = tile.Transform.Position;
                    Step = 1;
                    wait = _delay.For(tile.Setting.gatherAnimationInitalDelay);
                    return true;
                case 1:
                    _t = 0f;
                    _end = new Vector3(tile.tileTargetGatherPosition, 0f);
                    Step = 2;
                    goto case 2;
                case 2:
                    if (_t < 1f)
                    {
                        _t = MathF.Min(1f, _t + tile.Time.DeltaTime / tile.Setting.gatherAnimationDuration);
                        tile.Transform.Position = Vector3.Lerp(_start, _end, _t);
                        return true;
                    }
                    tile.Transform.Position = _end;
                    tile.RealDisappear(_disappear, _fromDespawned);
                    return false;
                default:
                    return false;
            }
        }

        protected override void OnEnd()
        {
            var hold = _hold;
            _hold = default;
            hold.Dispose();
        }
    }

    /// <summary>A special of <paramref name="explosive"/> in this tile's colour takes the tile's cell; the caller removes this tile.</summary>
    public Tile TurnToNewExplosive(ExplosiveData explosive, bool wasDespawned) => TurnToNewExplosive(explosive, null, wasDespawned);

    /// <summary>
    /// As above, the special made from a match record: it takes the record's colour, a stripe its direction, and its
    /// source is the player's move or a cascade.
    /// </summary>
    public Tile TurnToNewExplosive(ExplosiveData explosive, SmartBomb? smartBomb, bool wasDespawned)
    {
        if (wasDespawned && tileData is { } kind)
        {
            tileInjectContainer.signals.Fire(new GoalObjectSignal(kind));
            RecordGoal(kind);
            tileInjectContainer.signals.Fire(new MatchThreeSignal.MatchThreeObjectDespawnedSignal(kind));
        }
        var colour = smartBomb is not null ? smartBomb.tileColor : tileData;
        var special = tileInjectContainer._tileSpawnerSystem.SpawnTileOn(column, row, explosive, assignGrid: true);
        if (special is ISpecialTile made) made.TakeMatch(colour, smartBomb);
        tileInjectContainer.signals.Fire(new MatchThreeSignal.ExplosiveTileSpawnedSignal(special));
        return special;
    }

    public Tile ChangeToTile(TileData kind) => tileInjectContainer._tileSpawnerSystem.SpawnTileOn(column, row, kind, assignGrid: true);

    private ElementPop.PopRoutine? _pop;
    private SequenceHandle? _popHandle;

    /// <summary>The element pop on this tile (see <see cref="ElementPop.Play"/>), on a routine and handle it keeps.</summary>
    internal void PlayPop(Vector3 rest)
    {
        if (_pop is not { Running: false }) _pop = new ElementPop.PopRoutine(this);
        _popHandle = RestartSequence(_popHandle, _pop.Begin(rest));
    }

    /// <summary>Shrinks to nothing or grows back to full size over the reshuffle's animation time.</summary>
    public void Reshuffle_GrowShrinkAnimation(bool shrink)
    {
        _shrinkSequence?.Stop();
        // Every tile shrinks and grows on each reshuffle: the routine and its handle are kept for the next one.
        if (_growShrink is not { Running: false }) _growShrink = new GrowShrinkRoutine(this);
        _shrinkSequence = RestartSequence(_shrinkSequence, _growShrink.Begin(shrink));
    }

    private GrowShrinkRoutine? _growShrink;

    private sealed class GrowShrinkRoutine(Tile tile) : Routine
    {
        private Vector3 _from;
        private Vector3 _to;
        private float _t;

        public Routine Begin(bool shrink)
        {
            _from = shrink ? Vector3.One : Vector3.Zero;
            _to = shrink ? Vector3.Zero : Vector3.One;
            _t = 0f;
            return Begin();
        }

        protected override bool Advance(out object? wait)
        {
            wait = null;
            if (Step != 0) return false;
            if (_t < 1f)
            {
                _t = MathF.Min(1f, _t + tile.Time.DeltaTime / tile.Setting.reshuffleShrinkAnimationDuration);
                tile.Transform.LocalScale = Vector3.Lerp(_from, _to, _t);
                return true;
            }
            tile.Transform.LocalScale = _to;
            return false;
        }
    }

    public override string ToString() => $"{tileData?.dataName ?? "tile"} ({column}, {row})";
}
