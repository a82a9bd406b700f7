using System.Collections;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Specials;

/// <summary>An effect that removes itself a short while after it starts: back to its pool when it came from one.</summary>
public sealed class ExplosionEffect : Component
{
    public float destroyDelay { get; set; } = 0.25f;

    private double _due;
    private bool _waiting;

    // A due time checked each frame rather than a timed sequence: many effects start in a busy frame.
    protected override void OnEnable()
    {
        _due = Time.Time + destroyDelay;
        _waiting = true;
    }

    protected override void OnDisable() => _waiting = false;

    protected override void Update()
    {
        if (!_waiting || Time.Time + 1e-6 < _due) return;
        _waiting = false;
        if (GetComponent<DynamicPoolObject>() is { } pooled) pooled.DespawnPoolObject();
        else World.Destroy(GameObject);
    }
}

/// <summary>Shows the explosion effect of its tile where the tile was, in the tile's colour.</summary>
public sealed class ExplosionEffectSpawner : Component
{
    [Inject] public DynamicPoolManager _dynamicPoolManager = null!;
    [Inject] public ILogger log = null!;

    private bool _hooked;

    public Tile? tile { get; private set; }

    public string? defaultExplosionPrefab { get; set; } = SpecialTemplates.TILE_MATCH;

    protected override void Awake()
    {
        tile = GetComponent<Tile>();
        if (tile is null || _hooked) return;
        tile.OnDespawnEvent += Explode;
        _hooked = true;
    }

    protected override void OnDestroy()
    {
        if (tile is not null && _hooked) tile.OnDespawnEvent -= Explode;
    }

    public void Explode()
    {
        if (_dynamicPoolManager is null || tile is null) return;
        var template = tile.ExplosionEffectPrefab;
        if (template is null)
        {
            template = defaultExplosionPrefab;
            if (tile.entityBehaviourData.entityData is { } data)
                log?.Error("[ZOR:Specials] No explosion effect for " + data.dataName + " (" + tile.GetType().Name + ")");
        }
        var effect = SpecialPools.Spawn(_dynamicPoolManager, World, template, Transform.Position);
        if (effect?.GetComponent<BurstEffect>() is { } burst && tile.tileData?.Sprite is { } look) burst.Tint = BoardArt.ColorFor(look);
    }
}

/// <summary>Puts its trail on the explosion layer.</summary>
public sealed class ExplosionTrailSortingResolver : Component
{
    /// <summary>The sorting layer of explosions' trails and lines: above the specials, below the effects.</summary>
    public const string EXPLOSION_LAYER = "Explosion";

    private TrailRenderer? _trailRenderer;

    public string sortingLayerName { get; set; } = EXPLOSION_LAYER;
    public int sortingIndex { get; set; }

    protected override void Awake() => _trailRenderer = GetComponent<TrailRenderer>();

    protected override void Start()
    {
        if (_trailRenderer is null) return;
        _trailRenderer.SortingLayerName = sortingLayerName;
        _trailRenderer.SortingOrder = sortingIndex;
    }
}

/// <summary>A pooled object's trail shows while it is out and is wiped when it goes back, so it never streaks from its old place.</summary>
public sealed class TrailRendererDisabler : Component
{
    public TrailRenderer? trailRenderer { get; set; }

    protected override void Awake() => trailRenderer ??= GetComponent<TrailRenderer>();

    protected override void OnEnable() => SetTrailRendererActive(true);

    protected override void OnDisable() => SetTrailRendererActive(false);

    public void SetTrailRendererActive(bool on)
    {
        if (trailRenderer is null) return;
        if (!on) trailRenderer.Clear();
        trailRenderer.Enabled = on;
    }
}

/// <summary>Near the move counter: a particle for each step of moves added by a play-on or a bonus.</summary>
[Kept]
public sealed class RuleParticleEffect : Component
{
    [Inject] public DynamicPoolManager _dynamicPoolManager = null!;
    [Inject] public SignalBus signals = null!;
    [Inject] public MatchThreeSetting matchThreeSetting = null!;
    [Inject] public GameConfigGetter gameConfigGetter = null!;
    [Inject] public BookKeepingMatchThreeData bookKeepingMatchThreeData = null!;
    [Inject] public MatchPoolAudioControlSystem audio = null!;

    private readonly List<IDisposable> _subscriptions = new();

    public SequenceHandle? coroutineRuleEffect { get; private set; }

    public string? ruleParticleEffectPrefab { get; set; } = SpecialTemplates.RULE_PARTICLE;

    protected override void OnEnable()
    {
        if (signals is null) return;
        if (signals.IsDeclared<MatchThreeSignal.PlayOnSelectedSignal>())
            _subscriptions.Add(signals.Subscribe<MatchThreeSignal.PlayOnSelectedSignal>(s => HandlePlayOnTrigger(s.selection)));
        if (signals.IsDeclared<MatchThreeSignal.AddBonusMoveSignal>())
            _subscriptions.Add(signals.Subscribe<MatchThreeSignal.AddBonusMoveSignal>(s => HandleAddBonusMove(s.source, s.amount)));
    }

    protected override void OnDisable()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
    }

    public void HandlePlayOnTrigger(MatchThreeSignal.PlayOnSelection selection)
    {
        var book = bookKeepingMatchThreeData;
        var moves = book is null ? 0 : gameConfigGetter?.GameConfig_PlayOn_GetPlayOnRewardData(book.loseCount, book.isUsingPlayOnRewardedAds)?.moveRuleExtend ?? 0;
        Run(moves);
    }

    public void HandleAddBonusMove(MatchThreeSignal.AddBonusMoveSource source, int moves) => Run(moves);

    /// <summary>How many particles show for that many moves.</summary>
    public static int ParticleCount(int moves, float ruleLimitMoveSpeed)
        => ruleLimitMoveSpeed <= 0f ? 0 : (int)MathF.Ceiling(moves / ruleLimitMoveSpeed);

    private void Run(int moves)
    {
        coroutineRuleEffect?.Stop();
        coroutineRuleEffect = StartSequence(Particles(moves));
    }

    private IEnumerator Particles(int moves)
    {
        var setting = matchThreeSetting;
        if (setting is null || _dynamicPoolManager is null) yield break;
        var count = ParticleCount(moves, setting.ruleLimitMoveSpeed);
        for (var i = 0; i < count; i++)
        {
            audio?.PlayAudioPlayOnEffect();
            SpecialPools.Spawn(_dynamicPoolManager, World, ruleParticleEffectPrefab, Transform.Position);
            yield return Wait.Seconds(setting.ruleLimitDelay);
        }
        coroutineRuleEffect = null;
    }
}
