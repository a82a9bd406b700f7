using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

/// <summary>A layered cover lying on a cell: each hit leaves its next layer; the last hit removes it.</summary>
public class GridDecoration : Component
{
    /// <summary>Seconds a spent decoration stays before its object goes.</summary>
    private const float RemoveDelay = 2f;

    private const float GlideSnap = 0.1f;

    [Inject] public IGoalObjectPool _goalObjectPool = null!;
    [Inject] public SignalBus signals = null!;
    [Inject] public IBoardEffectSpawner effects = null!;
    [Inject] public MatchThreeSetting _matchThreeSetting = null!;
    [Inject] public BoardSprites sprites = null!;

    private SequenceHandle? _glide;

    /// <summary>The record that placed the decoration; never changed afterwards.</summary>
    public GridDecorationEntityData? gridDecorationEntityData { get; private set; }

    public SpriteRenderer? spriteRenderer { get; private set; }

    /// <summary>The cell it was placed on.</summary>
    public GridTile? grid { get; private set; }

    /// <summary>The current layer; none once the last layer is gone.</summary>
    public GridDecorationData? gridDecorationData { get; private set; }

    public bool IsDestroyable => gridDecorationData is { destroyable: true };

    protected override void Awake() => spriteRenderer = GetComponent<SpriteRenderer>();

    public void SetGrid(GridTile cell) => grid = cell;

    public void SetGridDecorationEntityData(GridDecorationEntityData record)
    {
        gridDecorationEntityData = record ?? throw new ArgumentNullException(nameof(record));
        SetGridDecorationData(record.entityData as GridDecorationData);
    }

    public void SetGridDecorationData(GridDecorationData? asset)
    {
        gridDecorationData = asset;
        if (spriteRenderer is not null) spriteRenderer.Sprite = sprites.Get(asset?.gridDecorationSprite);
    }

    /// <summary>One hit: the layer counts for the goals and the next one shows; true when nothing is left.</summary>
    public bool TryDestroyDecoration()
    {
        if (gridDecorationData is not { destroyable: true } layer) return false;
        _goalObjectPool?.Respawn(Transform.Position, layer, null);
        signals.Fire(new GoalObjectSignal(layer));
        signals.Fire(new MatchThreeSignal.MatchThreeObjectDespawnedSignal(layer));
        SpawnExplosionEffect();
        SetGridDecorationData(layer.nextGridDecoration);
        if (gridDecorationData is not null) return false;
        World.Destroy(GameObject, RemoveDelay);
        return true;
    }

    /// <summary>The effect of the layer the level placed, whatever layer is current.</summary>
    public void SpawnExplosionEffect()
    {
        if (effects is null || gridDecorationEntityData?.GridDecorationData?.particleExplosionPrefab is not { } effect) return;
        effects.Spawn(effect, Transform.Position);
    }

    /// <summary>The effects of the current layer and every layer below it.</summary>
    public List<string> GetAllPossibleExplosionEffect()
    {
        var list = new List<string>();
        for (var layer = gridDecorationData; layer is not null; layer = layer.nextGridDecoration)
        {
            if (layer.particleExplosionPrefab is { } effect) list.Add(effect);
        }
        return list;
    }

    /// <summary>Glides to the position at tile speed, snapping once within 0.1 in x and y.</summary>
    public void MoveToTargetPosition(Vector3 target)
    {
        _glide?.Stop();
        _glide = StartSequence(Glide(target));
    }

    private IEnumerator Glide(Vector3 target)
    {
        while (true)
        {
            var p = Transform.Position;
            var flat = new Vector2(target.X - p.X, target.Y - p.Y);
            if (flat.Length() <= GlideSnap)
            {
                Transform.Position = target;
                yield break;
            }
            Transform.Position = Motion.MoveTowards(p, target, _matchThreeSetting.tileSpeed * Time.DeltaTime);
            yield return null;
        }
    }
}
