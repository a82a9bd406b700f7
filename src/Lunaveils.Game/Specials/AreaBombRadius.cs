using System.Collections;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Specials;

/// <summary>
/// The musician's explosion: a diamond of cells around its own, cleared ring by ring from the inside out. Two area
/// specials swapped together clear one larger diamond instead of two.
/// </summary>
public sealed class AreaBombRadius : ExplosionRadius
{
    [Inject] public MatchThreeSpecialSetting _specialSetting = null!;

    private readonly List<GridTile> _cells = new();

    public AreaBombRadius()
    {
        explosionParticleTemplate = SpecialTemplates.AREA_WAVE;
    }

    public override void Explode(ExplosiveTile explosionData, GridTile grid, Tile? swapPair) => Explode(explosionData, grid, swapPair, _specialSetting.areaEnableDelay);

    protected override IEnumerator Exploding(ExplosiveTile explosionData, GridTile grid, bool useDelay) => Clear(explosionData, grid, null, useDelay);

    protected override IEnumerator ExplodingSwap(ExplosiveTile explosionData, GridTile grid, Tile swapPair, bool useDelay) => Clear(explosionData, grid, swapPair, useDelay);

    /// <summary>The reach: the setting's, or the double reach with another area special as partner.</summary>
    public int Reach(Tile? partner)
        => partner is ExplosiveTile { explosiveType: ExplosiveType.AREA } ? _specialSetting.doubleAreaBombRange : _specialSetting.areaBombRange;

    private IEnumerator Clear(ExplosiveTile explosive, GridTile grid, Tile? partner, bool useDelay)
    {
        _gameController.ChangeGameState(GameState.ON_EXPLODE);
        if (useDelay) yield return AddDelay(_specialSetting.areaInitialDelay);
        var wave = SpawnEffect(explosionParticleTemplate, Transform.Position);
        var reach = Reach(partner);
        if (partner is ExplosiveTile { explosiveType: ExplosiveType.AREA } other)
        {
            _signals.Fire(new MatchThreeSignal.BombComboExecutedSignal(explosive, other, null));
            // It goes with this explosion and never by itself, even while its picture still plays on its cell.
            other.MarkExploded();
            other.Disappear(disappear: true, fromDespawned: false);
        }
        wave?.GetComponent<AreaWaveEffect>()?.SetReach(reach);
        ExplosionGeometry.CollectCells(_board, grid, reach, reach, _cells);
        _signals.Fire(new ExplosionForceSignal(new ExplosionForceData(reach + 2, grid.column, grid.row, _specialSetting.areaBombForceMultiplier)));
        for (var ring = 1; ring <= reach; ring++)
        {
            HitRing(_cells, grid, ring);
            yield return Wait.Seconds(_matchThreeSetting.explodeDelay);
        }
        FinishExploding();
    }
}
