using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Match3;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

/// <summary>
/// A tile with hit points that may hide an item of the kind its asset produces. Each hit takes a tile decoration,
/// else a hit point; the last hit point delivers the producer to its goal, and a filled one its item too. Which
/// producers are filled is decided per producer kind, once every producer of that kind on the board is placed.
/// </summary>
public class TileProducerEntityBehaviour : Tile
{
    public const string NOT_VALID_LOG = "More Random Fill Tile Producer Needed. Level Not Valid";
    public const string PRODUCED_CHILD = "Produced";

    [Inject] public BookKeepingMatchThreeData bookKeepingMatchThreeData = null!;
    [Inject] public BoardSharedState sharedState = null!;

    private SpriteRenderer? _producedSprite;
    private PancakeCherryAdjuster? _topping;

    public int Hp { get; set; }

    protected override int HpOfLayers => Hp;

    /// <summary>Holds the hidden item; its picture shows exactly then.</summary>
    public bool isFilled { get; set; }

    /// <summary>Take the item's picture from the produced kind.</summary>
    public bool useTileDataSprite { get; set; } = true;

    /// <summary>The produced kind's goal, found when the random fill ran.</summary>
    public GoalProgress? targetedGoal { get; private set; }

    /// <summary>Raised after the final hit.</summary>
    public event Action? OnCompleteDespawnEvent;

    public TileProducerData? TileProducerData => tileData as TileProducerData;

    public TileProducerEntityData? TileProducerEntityData => tileEntityData as TileProducerEntityData;

    public SpriteRenderer? producedSprite => _producedSprite;

    protected override void Awake()
    {
        base.Awake();
        _producedSprite = GameObject.FindChild(PRODUCED_CHILD)?.GetComponent<SpriteRenderer>();
        _topping = GetComponent<PancakeCherryAdjuster>();
    }

    public override string? ExplosionEffectPrefab => TileProducerData?.GetExplosionPrefabForHp(Hp);

    public override void SetTileEntityData(TileEntityData record, bool spriteOnly)
    {
        base.SetTileEntityData(record, spriteOnly);
        if (!spriteOnly) Register();
    }

    public override void SetTileData(TileData? kind, bool spriteOnly)
    {
        base.SetTileData(kind, spriteOnly);
        if (useTileDataSprite && _producedSprite is not null)
            _producedSprite.Sprite = tileInjectContainer.sprites.Get(TileProducerData?.tileToBeProduced?.Sprite);
        Hp = TileProducerEntityData?.Hp ?? 1;
        tileInjectContainer.signals.Fire(new MatchThreeSignal.TileHpChangedSignal(this, Hp, 0));
        RefreshSprite();
    }

    public void SetFilled(bool filled)
    {
        isFilled = filled;
        RefreshSprite();
    }

    public void RefreshSprite()
    {
        if (spriteRenderer is not null) spriteRenderer.Sprite = Hp >= 1 ? tileInjectContainer.sprites.Get(TileProducerData?.GetSpriteForHp(Hp)) : null;
        if (_producedSprite is not null) _producedSprite.Enabled = isFilled;
        _topping?.ReadjustPosition();
    }

    public override void ReadjustDecorationsSortingIndex()
    {
        base.ReadjustDecorationsSortingIndex();
        if (_producedSprite is not null) _producedSprite.SortingOrder = GetSortingIndex() + 1;
    }

    /// <summary>
    /// Joins the producers of its kind and takes its fill from the record; the last of its kind to join fills the random
    /// ones. Each kind counts its own producers on the level's cells, so a second kind fills as well as the first.
    /// </summary>
    private void Register()
    {
        if (tileData is not { } kind || TileProducerEntityData is not { } record) return;
        var byKind = sharedState.producersByKind;
        if (!byKind.TryGetValue(kind, out var started)) byKind[kind] = started = new List<Tile>();
        if (started.Contains(this)) return;
        started.Add(this);
        isFilled = record.fillType == ProducerFillType.FILLED;
        RefreshSprite();
        if (started.Count == tileInjectContainer.levelData.GetInitialCount(kind)) RandomFillProducer();
    }

    /// <summary>Fills as many random producers of this kind as the produced kind's goal still needs.</summary>
    public void RandomFillProducer()
    {
        if (TileProducerData is not { tileToBeProduced: { } produced } || tileData is not { } kind) return;
        targetedGoal = bookKeepingMatchThreeData.GetGoal(produced);
        if (targetedGoal is null) return;
        var filled = GetFilledProducerCount(kind);
        var candidates = Producers(kind).Where(p => p.TileProducerEntityData?.fillType == ProducerFillType.RANDOM && !p.isFilled).ToList();
        if (candidates.Count == 0) return;
        var needed = targetedGoal.Target - filled;
        if (candidates.Count < needed)
        {
            tileInjectContainer.log.Info(NOT_VALID_LOG);
            return;
        }
        var random = tileInjectContainer.random;
        while (needed > 0)
        {
            var pick = candidates[random.Next(candidates.Count)];
            pick.SetFilled(true);
            candidates.Remove(pick);
            needed--;
        }
    }

    /// <summary>Placed producers of the kind that hold their item.</summary>
    public int GetFilledProducerCount(TileData kind) => Producers(kind).Count(p => p.isFilled);

    private IEnumerable<TileProducerEntityBehaviour> Producers(TileData kind)
        => sharedState.producersByKind.TryGetValue(kind, out var list) ? list.OfType<TileProducerEntityBehaviour>() : [];

    public void OnObjectDespawned()
    {
        if (tileData is not { } kind || !sharedState.producersByKind.TryGetValue(kind, out var list)) return;
        list.Remove(this);
        if (list.Count == 0) sharedState.producersByKind.Remove(kind);
    }

    public override void Despawn(TileEntityData? despawner, bool selfOnly, bool force, bool disappear, NeighbourDirection matchDirection, Tile? swapPair)
    {
        var facts = HitFacts();
        facts.Layered = true;
        facts.Layers = Hp;
        var hit = TileHits.On(facts, HitCallOf(despawner, selfOnly, force, disappear));
        if (hit.Step == TileHitStep.TopLayer)
        {
            RemoveDecoration(despawner);
            return;
        }
        if (!hit.LosesLayer) return;
        Hp = hit.LayersLeft;
        RecordLayer();
        tileInjectContainer.signals.Fire(new MatchThreeSignal.TileHpChangedSignal(this, Hp, -1));
        RefreshSprite();
        if (tileData is { } kind) tileInjectContainer.signals.Fire(new MatchThreeSignal.MatchThreeObjectDespawnedSignal(kind));
        if (hit.Step == TileHitStep.Stays)
        {
            RaiseDespawnEvent();
            return;
        }
        OnObjectDespawned();
        base.Despawn(despawner, selfOnly, force, disappear, NeighbourDirection.SELF, null);
        OnCompleteDespawnEvent?.Invoke();
    }

    /// <summary>The producer counts for its own goal; a filled one also delivers its item.</summary>
    public override void FireDespawnSignal()
    {
        if (tileData is not TileProducerData kind) return;
        var pool = tileInjectContainer._goalObjectPool;
        var signals = tileInjectContainer.signals;
        pool?.Respawn(Transform.Position, kind, null);
        signals.Fire(new GoalObjectSignal(kind));
        RecordGoal(kind);
        if (!isFilled || kind.tileToBeProduced is not { } produced || ReferenceEquals(produced, kind)) return;
        pool?.Respawn(Transform.Position, produced, null);
        signals.Fire(new GoalObjectSignal(produced));
        RecordGoal(produced);
        signals.Fire(new MatchThreeSignal.MatchThreeObjectDespawnedSignal(produced));
    }

    public override bool IsInGoal(IReadOnlyList<GoalProgress> goalProgresses)
    {
        for (var g = 0; g < goalProgresses.Count; g++)
        {
            var goal = goalProgresses[g];
            var target = goal.goal.dataTarget;
            if (ReferenceEquals(target, tileData) || ReferenceEquals(target, TileProducerData?.tileToBeProduced)) return true;
        }
        return false;
    }
}

/// <summary>An item on the board that only leaves when its last tile decoration is peeled off.</summary>
public class ProducedTile : Tile
{
    public const string PEEK_CHILD = "Peek";

    private SpriteRenderer? _peek;

    protected override void Awake()
    {
        base.Awake();
        _peek = GameObject.FindChild(PEEK_CHILD)?.GetComponent<SpriteRenderer>();
    }

    /// <summary>A hidden item peeks out over the corner of what covers it.</summary>
    public override void RefreshDecoration()
    {
        base.RefreshDecoration();
        if (_peek is null) return;
        _peek.Enabled = IsTileHidden;
        _peek.Sprite = tileInjectContainer.sprites.Get(tileData?.Sprite);
    }

    public override void Despawn(TileEntityData? despawner, bool selfOnly, bool force, bool disappear, NeighbourDirection matchDirection, Tile? swapPair)
    {
        if (!HasDecoration) return;
        RemoveDecoration(despawner);
        if (!HasDecoration) base.Despawn(despawner, selfOnly, force, disappear, matchDirection, swapPair);
    }
}

/// <summary>Puts a producer's topping on the layer that is now on top of the stack.</summary>
public sealed class PancakeCherryAdjuster : Component
{
    private TileProducerEntityBehaviour? _producer;

    /// <summary>The topping marker.</summary>
    public Transform? producedTile { get; set; }

    /// <summary>One place per remaining layer, entry 0 for one layer.</summary>
    public Transform[] toppingPositions { get; set; } = [];

    protected override void Awake() => _producer = GetComponent<TileProducerEntityBehaviour>();

    public void ReadjustPosition()
    {
        _producer ??= GetComponent<TileProducerEntityBehaviour>();
        if (_producer is null || producedTile is null || _producer.Hp < 1 || toppingPositions.Length == 0) return;
        producedTile.SetParent(toppingPositions[Math.Min(_producer.Hp, toppingPositions.Length) - 1], worldPositionStays: false);
        producedTile.LocalPosition = System.Numerics.Vector3.Zero;
    }
}
