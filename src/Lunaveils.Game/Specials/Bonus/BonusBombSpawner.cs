using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Specials;

/// <summary>Sends the bonus phase's specials from above the board onto their tiles.</summary>
public sealed class BonusBombSpawner : Component
{
    private const string LogArea = "[ZOR:Specials] ";

    [Inject] public IGameController _gameController = null!;
    [Inject] public DynamicPoolManager _dynamicPoolManager = null!;
    [Inject] public Lazy<BonusBombSystem> _bonusBombSystem = null!;
    [Inject] public MatchThreeSetting _matchThreeSetting = null!;

    /// <summary>The particles in flight.</summary>
    public List<BonusBombParticle> bonusBombParticles { get; } = new();

    public string bonusBombParticlePrefab { get; set; } = ComboTemplates.BONUS_BOMB_PARTICLE;

    /// <summary>The list positions of the specials sent so far, in order.</summary>
    public List<int> sentIndexes { get; } = new();

    /// <summary>
    /// Particles in the air at once: one leaves every send pause and each lands within its flight time, back in its
    /// pool for the next send.
    /// </summary>
    public int ParticlesInFlight => (int)MathF.Ceiling(BonusBombParticle.FlightSeconds / MathF.Max(0.01f, _matchThreeSetting.spawnBonusExplosionDelay)) + 1;

    // The particles and the phase's system are made with the level, not when its bonus phase begins: a particle is a
    // few kilobytes.
    protected override void Start()
    {
        PrewarmParticles(ParticlesInFlight);
        bonusBombParticles.EnsureCapacity(ParticlesInFlight);
        _bonusBombSystem.Value.PrepareForLevel();
    }

    /// <summary>
    /// Makes ready for <paramref name="sends"/> more specials before a step sends them: room in the lists of sends and
    /// flights, and an idle particle for each that can be in the air at once.
    /// </summary>
    public void Prepare(int sends)
    {
        sentIndexes.EnsureCapacity(sentIndexes.Count + sends);
        bonusBombParticles.EnsureCapacity(bonusBombParticles.Count + sends);
        PrewarmParticles(Math.Min(sends, ParticlesInFlight));
        // Resolved now rather than at the last landing, which hands the phase back through it.
        _ = _bonusBombSystem.Value;
    }

    private void PrewarmParticles(int idle)
    {
        if (World.Templates.IsRegistered(bonusBombParticlePrefab)) _dynamicPoolManager.PrewarmIdle(bonusBombParticlePrefab, idle);
    }

    /// <summary>One bonus special of explosive-list position <paramref name="index"/> flies to the tile.</summary>
    public void SpawnBonusBombParticle(int index, Tile tile)
    {
        sentIndexes.Add(index);
        // Bonus specials come from above the board.
        Transform.Position = new Vector3(_matchThreeSetting.centerPosition.X, _matchThreeSetting.maxBoardPosition.Y + 1.5f, 0f);
        var particle = SpecialPools.Spawn(_dynamicPoolManager, World, bonusBombParticlePrefab, Transform.Position)?.GetComponent<BonusBombParticle>();
        if (particle is null)
        {
            World.Log.Error(LogArea + "No bonus special could be sent; its tile stays plain.");
            return;
        }
        particle.Transform.Position = Transform.Position;
        bonusBombParticles.Add(particle);
        particle.SetTarget(index, tile, this);
    }

    /// <summary>An arrived particle leaves the flight list; the last one hands the phase back.</summary>
    public void RemoveBonusBombParticle(BonusBombParticle particle)
    {
        if (!bonusBombParticles.Remove(particle) || bonusBombParticles.Count > 0) return;
        _bonusBombSystem.Value.OnBonusBombsLanded();
    }
}

/// <summary>A bonus special on its way: an arc onto its tile, which then becomes the special.</summary>
public sealed class BonusBombParticle : Component
{
    [Inject] public MatchThreeAssets _assets = null!;
    [Inject] public MatchThreeBoard _board = null!;
    [Inject] public LevelData _levelData = null!;
    [Inject] public IRandom _random = null!;
    [Inject] public DynamicPoolManager _dynamicPoolManager = null!;

    private BonusBombSpawner? _bonusBombSpawner;

    /// <summary>Position in the level's explosive list of the special to make.</summary>
    public int _bombIndex { get; private set; } = -1;

    public Tile? _targetTile { get; private set; }

    /// <summary>The special made on arrival, if any.</summary>
    public ExplosiveTile? made { get; private set; }

    public string changeBombEffectPrefab { get; set; } = SpecialTemplates.SPECIAL_MATCH;

    public float yParabolicOffset { get; set; } = 2f;

    /// <summary>The longest flight onto a tile, in seconds.</summary>
    public const float FlightSeconds = 1f;

    public float timeToArrive { get; set; } = FlightSeconds;

    public void SetTarget(int bombIndex, Tile tile, BonusBombSpawner spawner)
    {
        _bombIndex = bombIndex;
        _targetTile = tile;
        _bonusBombSpawner = spawner;
        made = null;
        // Particles are pooled: each keeps its flight and handle for its next trip.
        if (_flight is not { Running: false }) _flight = new FlightRoutine(this);
        _flightHandle = RestartSequence(_flightHandle, _flight.Begin());
    }

    private FlightRoutine? _flight;
    private SequenceHandle? _flightHandle;

    protected override void Awake()
    {
        _flight = new FlightRoutine(this);
        _flightHandle = ReserveSequence();
    }

    /// <summary>An arc onto the tile; on arrival the tile becomes the special, the particle goes back to its pool.</summary>
    private sealed class FlightRoutine(BonusBombParticle particle) : Routine
    {
        private Tile? _tile;
        private Vector3 _origin;
        private float _timer;

        public new Routine Begin() => base.Begin();

        protected override bool Advance(out object? wait)
        {
            wait = null;
            var transform = particle.Transform;
            switch (Step)
            {
                case 0:
                    _timer = 0f;
                    _origin = transform.Position;
                    _tile = particle._targetTile!;
                    Step = 1;
                    goto case 1;
                case 1:
                {
                    var tile = _tile!;
                    if (Vector3.Distance(transform.Position, tile.Transform.Position) >= 0.1f && _timer < 1f)
                    {
                        _timer = MathF.Min(1f, _timer + particle.Time.DeltaTime / MathF.Max(0.01f, particle.timeToArrive));
                        var height = MathF.Sin(_timer * MathF.PI) * particle.yParabolicOffset;
                        transform.Position = Vector3.Lerp(_origin, tile.Transform.Position, _timer) + new Vector3(0f, height, 0f);
                        return true;
                    }
                    transform.Position = tile.Transform.Position;
                    particle.Land(tile);
                    Step = 2;
                    return true;
                }
                default:
                    return false;
            }
        }

        protected override void OnEnd() => _tile = null;
    }

    private void Land(Tile tile)
    {
        // A tile that went meanwhile takes no special; its place may hold another tile by now.
        if (tile.IsAlive && !tile.IsDestroyed && tile.GameObject.ActiveSelf && ReferenceEquals(tile.grid?.tile, tile)) made = TurnToExplosive(tile);
        if (made is not null)
        {
            if (made is StripeExplosiveTile stripe) stripe.ReRandomDirection();
            made.analytics_bombSource = AnalyticsConst.BombSource.BONUS_RULE;
        }
        // Told last, so whoever reacts to the phase going on sees the special complete.
        _bonusBombSpawner?.RemoveBonusBombParticle(this);
        SpecialPools.Spawn(_dynamicPoolManager, World, changeBombEffectPrefab, Transform.Position);
        GetComponent<DynamicPoolObject>()?.DespawnPoolObject();
    }

    /// <summary>The tile leaves quietly and a special of the list entry takes its cell, in its colour (or a colour of the board).</summary>
    private ExplosiveTile? TurnToExplosive(Tile tile)
    {
        var asset = _assets.GetExplosiveDataIndex(_bombIndex) ?? _assets.GetExplosiveDataIndex(0);
        if (asset is null) return null;
        var colour = tile.IsMatchable ? tile.tileData : null;
        tile.DespawnTileOnly();
        if (tile.TurnToNewExplosive(asset, wasDespawned: false) is not ExplosiveTile special) return null;
        if (colour is null && asset.requireColor) special.SetColorTile(RainbowColour.Pick(_board, _levelData, _random));
        return special;
    }
}
