using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Match3;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Specials;

/// <summary>
/// The tile of every special. A coloured special counts as a tile of its colour in every match, swap and goal
/// query; when it is removed it does not simply disappear but takes an explosion object from the pool and hands
/// itself over to it.
/// </summary>
public class ExplosiveTile : Tile, ISpecialTile
{
    private const string LogArea = "[ZOR:Specials] ";

    [Inject] public BookKeepingMatchThreeData bookKeepingMatchThreeData = null!;
    [Inject] public DynamicPoolManager _dynamicPoolManager = null!;
    [Inject] public SpecialSprites specialSprites = null!;
    [Inject] public GameConfigGetter gameConfigGetter = null!;

    private IDisposable? _stateBeforeSubscription;
    private ExplosionRadius? _reservedRadius;

    /// <summary>The hint among the special's parts that glows when another special touches it.</summary>
    public ExplosionComboSuggester? explosionComboSuggester { get; private set; }

    public AnalyticsConst.BombSource analytics_bombSource { get; set; } = AnalyticsConst.BombSource.BOARD_INITIAL;

    /// <summary>Authored; nothing reads it.</summary>
    public int bombPriorityValue { get; set; }

    /// <summary>The particle that stays on the special while it lies on the board.</summary>
    public GameObject? idleEffect { get; private set; }

    public ExplosiveTileEntityData? ExplosiveEntityData => entityBehaviourData as ExplosiveTileEntityData;

    public ExplosiveData? ExplosiveData => ExplosiveEntityData?.ExplosiveData;

    /// <summary>The colour kind; none for a colourless special.</summary>
    public TileData? tileColor => ExplosiveEntityData?.tileColor;

    public ExplosiveType explosiveType => ExplosiveData?.explosiveType ?? ExplosiveType.NONE;

    public AnalyticsConst.BombType analytics_bombType => AnalyticsConst.ToBombType(ExplosiveData is null ? ExplosiveType.NONE : explosiveType);

    public override bool IsExplosive => true;

    /// <summary>None without a record; the colour when the special needs one; otherwise its own asset.</summary>
    public override TileData? tileData
        => ExplosiveEntityData is not { } record ? null : record.ExplosiveData is { requireColor: true } ? record.tileColor : record.ExplosiveData;

    public override string? ExplosionEffectPrefab => ExplosiveData?.matchExplosionPrefab;

    /// <summary>A coloured special is framed when its asset animates that colour; a colourless one by the rule of every tile.</summary>
    public override bool IsUseFrame
        => ExplosiveData is { requireColor: true } special ? special.GetFrameAnimatorForColor(tileColor) is not null : ExplosiveData?.IsUseFrame ?? false;

    /// <summary>The frame animation of the current colour, or of the asset for a colourless special.</summary>
    protected string? FrameAnimatorId
        => ExplosiveData is { requireColor: true } special ? special.GetFrameAnimatorForColor(tileColor) : ExplosiveData?.frameAnimator;

    protected override void Awake()
    {
        base.Awake();
        explosionComboSuggester = GetComponentInChildren<ExplosionComboSuggester>();
    }

    /// <summary>The record the pooled special's first life uses, made with it.</summary>
    protected override void MakeFirstRecord() => KeepFirstRecord(new ExplosiveTileEntityData());

    protected override void OnEnable()
    {
        if (explosionComboSuggester is not null) explosionComboSuggester.Enabled = true;
        // Listens from its first enabling to its destruction (pooled specials are switched on and off all the time);
        // while switched off it ignores the changes.
        _stateBeforeSubscription ??= tileInjectContainer?.signals.Subscribe<GameStateBeforeSignal>(OnGameStateBefore);
    }

    protected override void OnDisable()
    {
        if (explosionComboSuggester is not null) explosionComboSuggester.Enabled = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _stateBeforeSubscription?.Dispose();
        _stateBeforeSubscription = null;
    }

    private void OnGameStateBefore(GameStateBeforeSignal change)
    {
        if (!IsActiveAndEnabled || change.previous != GameState.ON_START) return;
        if (analytics_bombSource == AnalyticsConst.BombSource.BOOSTER) return;
        analytics_bombSource = AnalyticsConst.BombSource.BOARD_INITIAL;
        FireBombSpawnedEvent();
    }

    // ---- creation -----------------------------------------------------------------------------

    public override Tile Init(TileData kind)
    {
        InitBool();
        var record = OwnRecordFor(kind) as ExplosiveTileEntityData ?? new ExplosiveTileEntityData();
        record.Init(kind);
        SetTileEntityData(record, false);
        isExploded = false;
        _reservedRadius = null;
        analytics_bombSource = AnalyticsConst.BombSource.BOARD_INITIAL;
        SpawnExplosiveIdleEffect();
        explosionComboSuggester?.Init();
        SetMatchIdleAnimation(false);
        return this;
    }

    public override void SetTileData(TileData? kind, bool spriteOnly)
    {
        if (!spriteOnly)
        {
            if (kind is ExplosiveData special)
            {
                if (ExplosiveEntityData is { } record) record.entityData = special;
                else SetEntityData(new ExplosiveTileEntityData(special));
            }
            else
            {
                SetColorTile(kind);
            }
            immortal = kind?.immortal ?? false;
            WriteCells();
        }
        RefreshColorTile();
        SpawnExplosiveIdleEffect();
    }

    public override void SetTileEntityData(TileEntityData record, bool spriteOnly)
    {
        if (!spriteOnly)
        {
            SetEntityData(record);
            if (record is ExplosiveTileEntityData { tileColor: null } special) special.tileColor = RandomColour();
            immortal = ExplosiveData?.immortal ?? false;
            WriteCells();
        }
        RefreshColorTile();
        SpawnExplosiveIdleEffect();
    }

    /// <summary>A matchable kind of the level's random tiles; none when the level offers none.</summary>
    protected TileData? RandomColour()
    {
        var container = tileInjectContainer;
        try
        {
            return container.levelData.GetRandomMatchableTileData(container.random, init: false, null, isWin: false, includeNotMatchable: true);
        }
        catch (InvalidOperationException e)
        {
            container.log.Warning(LogArea + "A special found no colour: " + e.Message);
            return null;
        }
    }

    public void SetColorTile(TileData? color)
    {
        if (ExplosiveEntityData is { } record) record.tileColor = color;
        RefreshColorTile();
        WriteCells();
    }

    /// <summary>Shows the special in its colour: on the framed part when the colour animates, on the plain sprite otherwise.</summary>
    public virtual void RefreshColorTile()
    {
        if (ExplosiveEntityData is not { } record) return;
        var look = specialSprites?.Get(record.Sprite ?? ExplosiveData?.Sprite);
        if (IsUseFrame && tileFrameAnimator is { } frames)
        {
            if (spriteRenderer is not null) spriteRenderer.Enabled = false;
            frames.SetRenderer(true);
            frames.SetSprite(look);
            frames.SetRuntimeAnimator(TileFrameAnimations.Get(FrameAnimatorId));
            return;
        }
        tileFrameAnimator?.SetRenderer(false);
        if (spriteRenderer is null) return;
        spriteRenderer.Sprite = look;
        spriteRenderer.Enabled = true;
    }

    public void SpawnExplosiveIdleEffect() => SpawnIdleEffect(ExplosiveData);

    /// <summary>
    /// Gives a pooled special the idle effect of the kind its pool is for before its first life, at the level's load:
    /// the effect stays with the tile, so a special first taken in play makes none.
    /// </summary>
    public void PrepareIdleEffect(ExplosiveData kind) => SpawnIdleEffect(kind);

    private void SpawnIdleEffect(ExplosiveData? kind)
    {
        if (idleEffect is not null || kind?.explosiveIdleEffectPrefab is not { } template) return;
        if (!World.Templates.IsRegistered(template)) return;
        idleEffect = World.Templates.Instantiate(template, GameObject);
        idleEffect.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        matchThreeTileView?.RepopulateViewComponent();
    }

    /// <summary>The looping pose of a special that waits to go off; only for a special that stays on its cell while it goes.</summary>
    public void SetMatchIdleAnimation(bool on)
    {
        if (ExplosiveData is { immediateDisappear: false }) tileFrameAnimator?.SetMatchIdleAnimation(on);
    }

    public void TakeMatch(TileData? colour, SmartBomb? smartBomb)
    {
        SetColorTile(colour);
        TakeMatchDirection(smartBomb);
        EvaluateBombSource(smartBomb);
    }

    /// <summary>The direction a match record gives the special; only a stripe has one.</summary>
    protected virtual void TakeMatchDirection(SmartBomb? smartBomb)
    {
    }

    /// <summary>A special made from a match came from the player's move or from a cascade.</summary>
    public void EvaluateBombSource(SmartBomb? smartBomb)
    {
        if (smartBomb is null) return;
        analytics_bombSource = smartBomb.fromSwap ? AnalyticsConst.BombSource.MATCH_PIECE : AnalyticsConst.BombSource.MATCH_CASCADE;
    }

    /// <summary>A special that a rainbow made reports the rainbow's pair as its source.</summary>
    public void SetToClownCreatedExplosive()
    {
        analytics_bombSource = analytics_bombType switch
        {
            AnalyticsConst.BombType.ARCHER => AnalyticsConst.BombSource.CLOWN_ARCHER,
            AnalyticsConst.BombType.MUSICIAN => AnalyticsConst.BombSource.CLOWN_MUSICIAN,
            AnalyticsConst.BombType.WIZARD => AnalyticsConst.BombSource.CLOWN_WIZARD,
            _ => analytics_bombSource,
        };
    }

    public void FireBombSpawnedEvent()
    {
        if (bookKeepingMatchThreeData.Win) return;
        tileInjectContainer.signals.Fire(new MatchThreeSignal.BombSpawnedSignal(analytics_bombType, analytics_bombSource));
    }

    /// <summary>The special counts as gone off without an explosion of its own (another special's explosion uses it).</summary>
    public void MarkExploded() => isExploded = true;

    // ---- queries ------------------------------------------------------------------------------

    public override bool IsInGoal(IReadOnlyList<GoalProgress> goalProgresses)
    {
        for (var g = 0; g < goalProgresses.Count; g++)
        {
            var goal = goalProgresses[g];
            var target = goal.goal.dataTarget;
            if (ReferenceEquals(target, tileData) || ReferenceEquals(target, ExplosiveData)) return true;
        }
        return false;
    }

    /// <summary>The score of an ordinary swap (for a coloured special), plus 10 when a neighbour would combine with it.</summary>
    public override int GetSwapSolutionAvailable(out Tile? partner)
    {
        partner = null;
        var score = 0;
        if (ExplosiveData is { requireColor: true }) score = base.GetSwapSolutionAvailable(out partner);
        var colourless = ExplosiveData is { requireColor: false };
        var qualified = false;
        for (var direction = NeighbourDirection.TOP; direction <= NeighbourDirection.RIGHT; direction++)
        {
            var neighbour = GetNeighbourTile(direction, TileCompareOption.ALL);
            if (neighbour is null || !neighbour.IsInteractable) continue;
            if (!neighbour.IsExplosive && !(colourless && neighbour.IsMatchable)) continue;
            partner = neighbour;
            qualified = true;
        }
        return qualified ? score + 10 : score;
    }

    /// <summary>An explosion object of this special's kind from the pool, prepared but not started (a rocket carries it); none when the pool gives none.</summary>
    public virtual ExplosionRadius? GetBaseBombRadius()
    {
        var radius = TakeExplosionObject();
        radius?.ReInit();
        return radius;
    }

    // ---- removal ------------------------------------------------------------------------------

    public override void Despawn(TileEntityData? despawner, bool selfOnly, bool force, bool disappear, NeighbourDirection matchDirection, Tile? swapPair)
    {
        var hit = TileHits.On(HitFacts(), HitCallOf(despawner, selfOnly, force, disappear));
        if (hit.Step == TileHitStep.TopLayer)
        {
            RemoveDecoration(despawner);
            if (hit.NoneTileGoes) Disappear(disappear, fromDespawned: true);
            return;
        }
        // An immortal or indestructible special keeps its collider and stays alive.
        if (hit.Step != TileHitStep.Goes) return;
        var cell = grid!;
        // Without an explosion object the special cannot go off; it stays on its cell as it is.
        _reservedRadius ??= TakeExplosionObject();
        if (_reservedRadius is null) return;
        RecordHit(hit);
        colliderEnabled = false;
        IsAlive = false;
        Selectable?.Deselect(force: false);
        RaiseDespawnEvent();
        var immediate = ExplosiveData?.immediateDisappear ?? true;
        if (immediate) cell.Despawn(gridOnly: !disappear);
        if (!bookKeepingMatchThreeData.Win && swapPair is not { IsExplosive: true })
            tileInjectContainer.signals.Fire(new MatchThreeSignal.BombDespawnedSignal(analytics_bombType, analytics_bombSource));
        Explode(despawner, swapPair, null);
        tileInjectContainer.signals.Fire(new MatchThreeSignal.TileDespawnedSignal(this, despawner));
        if (immediate) Disappear(disappear, fromDespawned: true);
    }

    public override void Explode(TileEntityData? despawner, Tile? swapPair, GridTile? targetGrid)
    {
        if (isExploded) return;
        isExploded = true;
        var radius = _reservedRadius ?? TakeExplosionObject();
        _reservedRadius = null;
        var cell = targetGrid ?? grid;
        if (radius is null) return;
        if (cell is null)
        {
            radius.OnEndExploding();
            return;
        }
        radius.ReInit();
        radius.Explode(this, cell, swapPair);
    }

    /// <summary>An explosion object of the asset's template from the pool at the special's place; none (logged) when it cannot be had.</summary>
    protected ExplosionRadius? TakeExplosionObject()
    {
        var template = ExplosiveData?.explosiveRadiusPrefab;
        if (template is null)
        {
            tileInjectContainer.log.Error(LogArea + "The special '" + ExplosiveData?.dataName + "' names no explosion template.");
            return null;
        }
        var go = SpecialPools.Spawn(_dynamicPoolManager, World, template, Transform.Position);
        if (go is null) return null;
        var radius = go.GetComponent<ExplosionRadius>();
        if (radius is not null) return radius;
        tileInjectContainer.log.Error(LogArea + "The template '" + template + "' is not an explosion.");
        go.GetComponent<DynamicPoolObject>()?.DespawnPoolObject();
        return null;
    }

    public override void FireDespawnSignal()
    {
        base.FireDespawnSignal();
        if (BonusBombGold.TryToAddBonusBombGold(bookKeepingMatchThreeData, gameConfigGetter, analytics_bombSource, explosiveType, out var coins))
            tileInjectContainer.signals.Fire(new MatchThreeSignal.BonusCoinSpawnedSignal(coins, Transform));
    }
}

/// <summary>The sugar-rush coins a special of the bonus phase pays when it goes.</summary>
public static class BonusBombGold
{
    /// <summary>Only after the win and only for specials of the bonus phase or left on the board: the configured coins of the kind, added to the collected coins.</summary>
    public static bool TryToAddBonusBombGold(BookKeepingMatchThreeData bookKeeping, GameConfigGetter? config, AnalyticsConst.BombSource source,
        ExplosiveType type, out int coins)
    {
        coins = 0;
        if (!bookKeeping.Win || source is not (AnalyticsConst.BombSource.BONUS_RULE or AnalyticsConst.BombSource.PLAYER_KEEP)) return false;
        coins = config?.SugarRushCoinPerBomb(type) ?? 0;
        bookKeeping.collectedCoin.Value += coins;
        return true;
    }
}
