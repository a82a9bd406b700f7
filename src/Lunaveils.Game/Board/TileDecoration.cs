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
/// A layer on a tile with hit points: each hit takes one, with an effect; the last hit removes the layer and counts
/// it for the goals. Only the top layer of a tile takes hits.
/// </summary>
public class TileDecoration : Component
{
    /// <summary>Each higher layer lies this much further toward the viewer.</summary>
    private const float LayerDepth = -0.1f;

    [Inject] public SignalBus signals = null!;
    [Inject] public BoardSprites sprites = null!;
    [Inject] public IBoardEffectSpawner effects = null!;
    [Inject] public IGoalObjectPool goalObjectPool = null!;

    private int _hp;

    public SpriteRenderer? frontSpriteRenderer { get; private set; }
    public SpriteRenderer? backSpriteRenderer { get; private set; }

    public TileDecorationEntityData? TileDecorationEntityData { get; private set; }

    public TileDecorationData? tileDecorationData => TileDecorationEntityData?.TileDecorationData;

    public int hp => _hp;

    protected override void Awake()
    {
        frontSpriteRenderer = GetComponent<SpriteRenderer>();
        backSpriteRenderer = GameObject.FindChild("Back")?.GetComponent<SpriteRenderer>();
    }

    /// <summary>Takes the record and its place in the tile's list (1 for the bottom layer).</summary>
    public void SetTileDecorationEntityData(TileDecorationEntityData record, int index)
    {
        TileDecorationEntityData = record ?? throw new ArgumentNullException(nameof(record));
        _hp = record.Hp;
        if (_hp > 0)
        {
            RefreshSprite();
            Transform.LocalPosition += new Vector3(0f, 0f, index * LayerDepth);
        }
    }

    /// <summary>One hit; true when the layer is gone. A layer that resists explosions ignores hits by specials.</summary>
    public bool Despawn(TileEntityData? despawner)
    {
        var kind = tileDecorationData;
        if (kind is null) return false;
        var hit = TileHits.OnDecoration(_hp, blastProof: !kind.destroyableByExplosive, byBlast: despawner is ExplosiveTileEntityData);
        if (!hit.Taken) return false;
        signals.Fire(new MatchThreeSignal.MatchThreeObjectDespawnedSignal(kind));
        SpawnExplosionEffect();
        _hp = hit.HpLeft;
        if (hit.Removed)
        {
            // The goal panel counts a piece when its pop arrives: without one the layer's counter never moves.
            goalObjectPool?.Respawn(Transform.Position, kind, null);
            signals.Fire(new GoalObjectSignal(kind));
            World.Destroy(GameObject);
            return true;
        }
        RefreshSprite();
        return false;
    }

    public void RefreshSprite()
    {
        if (tileDecorationData?.tileDecorationAssetData is not { Count: > 0 } entries || _hp <= 0) return;
        var entry = entries[Math.Clamp(_hp - 1, 0, entries.Count - 1)];
        if (frontSpriteRenderer is not null) frontSpriteRenderer.Sprite = sprites.Get(entry.tileDecorationFrontSprite);
        if (backSpriteRenderer is not null) backSpriteRenderer.Sprite = sprites.Get(entry.tileDecorationBackSprite);
    }

    public void SpawnExplosionEffect()
    {
        if (effects is null || tileDecorationData?.GetExplosionForHp(_hp) is not { } effect) return;
        effects.Spawn(effect, Transform.Position);
    }

    /// <summary>The effects of every hit-point level from 1 up to the current one, lowest first (to size effect pools).</summary>
    public List<string> GetAllPossibleExplosionEffect()
    {
        var list = new List<string>();
        for (var level = 1; level <= _hp; level++)
        {
            if (tileDecorationData?.GetExplosionForHp(level) is { } effect) list.Add(effect);
        }
        return list;
    }

    /// <summary>Back picture two below the tile, front picture at the tile's order.</summary>
    public void SetSortingLayer(int order)
    {
        if (backSpriteRenderer is not null) backSpriteRenderer.SortingOrder = order - 2;
        if (frontSpriteRenderer is not null) frontSpriteRenderer.SortingOrder = order;
    }
}
