/*
 * Keeps a layer count on a tile and turns each hit into a lost layer or the tile's removal.
 * SetTileData loads the count from the tile's record and draws the matching sprite. Despawn then
 * hands that count to TileHits.On and follows its verdict: a decoration goes, nothing happens, one
 * layer goes, or the base removal runs.
 */
using Lunaveils.Match3;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

/// <summary>A tile of layers (a layered cake): each hit takes one layer; the last one removes it and counts it once.</summary>
public class MultiLayerTileEntityBehaviour : Tile
{
    public int Hp { get; private set; }

    /// <summary>Raised after the last layer has gone.</summary>
    public event Action? OnCompleteDespawnEvent;

    public MultiLayerTileData? MultiLayerTileData => tileData as MultiLayerTileData;

    protected override int HpOfLayers => Hp;

    /// <summary>A layer gone with more left pops the rest.</summary>
    public override void PlayEvent(in BoardEvent e)
    {
        if (e is { Kind: BoardEventKind.Hit, Part: BoardPart.TileHp, Amount: > 0 }) ElementPop.Play(this);
    }

    public MultiLayerTileEntityData? MultiLayerTileEntityData => tileEntityData as MultiLayerTileEntityData;

    public override string? ExplosionEffectPrefab => MultiLayerTileData?.GetExplosionPrefabForHp(Hp);

    public override void SetTileData(TileData? kind, bool spriteOnly)
    {
        base.SetTileData(kind, spriteOnly);
        // A record that is missing or of another type gives one layer.
        Hp = MultiLayerTileEntityData?.Hp ?? 1;
        // The change of 0 marks a set-up value; a lost layer is sent as -1.
        tileInjectContainer.signals.Fire(new MatchThreeSignal.TileHpChangedSignal(this, Hp, 0));
        RefreshSprite();
    }

    public void RefreshSprite()
    {
        if (spriteRenderer is null) return;
        spriteRenderer.Sprite = Hp < 1 ? null : tileInjectContainer.sprites.Get(MultiLayerTileData?.GetSpriteForHp(Hp));
    }

    public override void Despawn(TileEntityData? despawner, bool selfOnly, bool force, bool disappear, NeighbourDirection matchDirection, Tile? swapPair)
    {
        var facts = HitFacts();
        facts.Layered = true;
        facts.Layers = Hp;
        var hit = TileHits.On(facts, HitCallOf(despawner, selfOnly, force, disappear));
        if (hit.Step == TileHitStep.TopLayer)
        {
            // The decoration absorbs this hit, so Hp and the sprite stay as they are.
            RemoveDecoration(despawner);
            return;
        }
        if (!hit.LosesLayer) return;
        if (tileData is { } kind) tileInjectContainer.signals.Fire(new MatchThreeSignal.MatchThreeObjectDespawnedSignal(kind));
        // Set before the signal and the redraw, since both read Hp: with 2 layers left, listeners
        // get 2 and -1, and the sprite for 2 appears.
        Hp = hit.LayersLeft;
        tileInjectContainer.signals.Fire(new MatchThreeSignal.TileHpChangedSignal(this, Hp, -1));
        RefreshSprite();
        RecordLayer();
        if (hit.Step == TileHitStep.Stays)
        {
            RaiseDespawnEvent();
            return;
        }
        // The caller's match direction and swap pair are dropped here; the base gets SELF and null
        // instead.
        base.Despawn(despawner, selfOnly, force, disappear, NeighbourDirection.SELF, null);
        OnCompleteDespawnEvent?.Invoke();
    }

    /// <summary>Counted once, when the last layer goes.</summary>
    public override void FireDespawnSignal()
    {
        if (tileData is not { } kind) return;
        tileInjectContainer._goalObjectPool?.Respawn(Transform.Position, kind, null);
        tileInjectContainer.signals.Fire(new GoalObjectSignal(kind));
        RecordGoal(kind);
    }
}
