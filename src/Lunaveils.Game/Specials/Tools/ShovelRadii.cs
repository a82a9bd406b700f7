using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Match3;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Specials;

/// <summary>
/// The stripe shovel's explosion: four stripe projectiles from the picked cell, up, down, left and right. The vertical
/// pair never hits the picked cell, so it is hit once, by the horizontal pair. It ends as soon as they fly; they
/// stay among the running explosions until each has left the board.
/// </summary>
public sealed class ShovelStripeRadius : ExplosionRadius
{
    [Inject] public MatchThreeSpecialSetting _specialSetting = null!;

    /// <summary>Template of one projectile.</summary>
    public string stripeBombRadiusPrefab { get; set; } = SpecialTemplates.STRIPE_PROJECTILE;

    private readonly StripeLine[] _lines = new StripeLine[StripeLines.Most];

    /// <summary>Starts on the cell, without a special; false when it was started already.</summary>
    public bool Explode(GridTile grid, Tile? swapPair) => Explode(grid, swapPair, _specialSetting.areaEnableDelay);

    public bool Explode(GridTile grid, Tile? swapPair, bool useDelay)
    {
        if (!Begin(grid)) return false;
        StartSequence(OnExplode(null, swapPair, grid, useDelay));
        return true;
    }

    public override void Explode(ExplosiveTile explosionData, GridTile grid, Tile? swapPair) => Explode(grid, swapPair);

    public override void Explode(ExplosiveTile explosionData, GridTile grid, Tile? swapPair, bool useDelay) => Explode(grid, swapPair, useDelay);

    protected override IEnumerator Exploding(ExplosiveTile explosionData, GridTile grid, bool useDelay) => OnExplode(explosionData as StripeExplosiveTile, null, grid, useDelay);

    private IEnumerator OnExplode(StripeExplosiveTile? stripe, Tile? partner, GridTile? target, bool useDelay)
    {
        _gameController.ChangeGameState(GameState.ON_EXPLODE);
        target ??= stripe?.grid;
        if (target is null)
        {
            FinishExploding();
            yield break;
        }
        var projectiles = new List<StripeBombRadius>();
        var count = StripeLines.Plan(StripeBlast.Tool, vertical: true, default, _lines);
        for (var i = 0; i < count; i++)
        {
            if (SummonStripeRadius(StripeBombController.Heading(_lines[i].Heading)) is not { } projectile) continue;
            if (_lines[i].Spares != LineCell.None) projectile.AddExceptionGrid(target);
            projectiles.Add(projectile);
        }
        foreach (var projectile in projectiles) projectile.Explode(target, partner, useDelay);
        FinishExploding();
    }

    public StripeBombRadius? SummonStripeRadius(Vector2 direction)
        => StripeBombRadius.Summon(_dynamicPoolManager, World, stripeBombRadiusPrefab, Transform.Position, direction);
}

/// <summary>
/// The area shovel's explosion: a diamond around the picked cell, the cell itself first, then ring by ring outwards,
/// with a pause after each ring.
/// </summary>
public sealed class ShovelAreaRadius : ExplosionRadius
{
    [Inject] public MatchThreeSpecialSetting _specialSetting = null!;

    private readonly BlastRings _rings = new();

    public ShovelAreaRadius()
    {
        explosionParticleTemplate = SpecialTemplates.AREA_WAVE;
    }

    /// <summary>Starts on the cell; false when it was started already.</summary>
    public bool Explode(GridTile grid, int range)
    {
        if (!Begin(grid)) return false;
        StartSequence(Exploding(grid, range));
        return true;
    }

    public IEnumerator Exploding(GridTile grid, int range)
    {
        _gameController.ChangeGameState(GameState.ON_EXPLODE);
        SpawnEffect(explosionParticleTemplate, Transform.Position)?.GetComponent<IReachEffect>()?.SetReach(range);
        var pause = _matchThreeSetting.explodeDelay;
        _rings.Measure(_board, grid, range, range, withCentre: true);
        _signals.Fire(new ExplosionForceSignal(new ExplosionForceData(range + 2, grid.column, grid.row, _specialSetting.areaBombForceMultiplier)));
        for (var ring = 0; ring <= range; ring++)
        {
            HitRing(_rings, ring);
            yield return Wait.Seconds(pause);
        }
        FinishExploding();
        yield return null;
    }
}
