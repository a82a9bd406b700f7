using System.Collections;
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

    public float timeToArrive { get; set; } = 1f;

    public void SetTarget(int bombIndex, Tile tile, BonusBombSpawner spawner)
    {
        _bombIndex = bombIndex;
        _targetTile = tile;
        _bonusBombSpawner = spawner;
        made = null;
        StartSequence(MovingToTarget());
    }

    private IEnumerator MovingToTarget()
    {
        var timer = 0f;
        var origin = Transform.Position;
        var tile = _targetTile!;
        while (Vector3.Distance(Transform.Position, tile.Transform.Position) >= 0.1f && timer < 1f)
        {
            timer = MathF.Min(1f, timer + Time.DeltaTime / MathF.Max(0.01f, timeToArrive));
            var height = MathF.Sin(timer * MathF.PI) * yParabolicOffset;
            Transform.Position = Vector3.Lerp(origin, tile.Transform.Position, timer) + new Vector3(0f, height, 0f);
            yield return null;
        }
        Transform.Position = tile.Transform.Position;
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
        yield return null;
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
