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

    private readonly BlastRings _rings = new();

    public AreaBombRadius()
    {
        explosionParticleTemplate = SpecialTemplates.AREA_WAVE;
    }

    protected override void Awake()
    {
        base.Awake();
        _rings.Reserve(_board);
        // Pooled explosions are set up at the level's load: the clearing is ready before play needs it.
        _clear ??= new ClearRoutine(this);
        _clearHandle ??= ReserveSequence();
    }

    public override void Explode(ExplosiveTile explosionData, GridTile grid, Tile? swapPair) => Explode(explosionData, grid, swapPair, _specialSetting.areaEnableDelay);

    protected override IEnumerator Exploding(ExplosiveTile explosionData, GridTile grid, bool useDelay) => Clear(explosionData, grid, null, useDelay);


    protected override IEnumerator ExplodingSwap(ExplosiveTile explosionData, GridTile grid, Tile swapPair, bool useDelay) => Clear(explosionData, grid, swapPair, useDelay);

    /// <summary>The reach: the setting's, or the double reach with another area special as partner.</summary>
    public int Reach(Tile? partner)
        => partner is ExplosiveTile { explosiveType: ExplosiveType.AREA } ? _specialSetting.doubleAreaBombRange : _specialSetting.areaBombRange;

    protected override void StartExploding(ExplosiveTile explosionData, GridTile grid, Tile? swapPair, bool useDelay)
        => _clearHandle = RestartSequence(_clearHandle, Clear(explosionData, grid, swapPair, useDelay));

    private ClearRoutine? _clear;
    private SequenceHandle? _clearHandle;

    // Kept with the pooled explosion for its next one.
    private Routine Clear(ExplosiveTile explosive, GridTile grid, Tile? partner, bool useDelay)
    {
        if (_clear is not { Running: false }) _clear = new ClearRoutine(this);
        return _clear.Begin(explosive, grid, partner, useDelay);
    }

    /// <summary>After the initial delay (counted frame by frame when asked for) the wave shows and the rings clear, a pause after each.</summary>
    private sealed class ClearRoutine(AreaBombRadius radius) : Routine
    {
        private ExplosiveTile? _explosive;
        private GridTile? _grid;
        private Tile? _partner;
        private bool _useDelay;
        private FrameCountedDelay _delay;
        private SecondsWait _ringDelay;
        private int _reach;
        private int _ring;

        public Routine Begin(ExplosiveTile explosive, GridTile grid, Tile? partner, bool useDelay)
        {
            (_explosive, _grid, _partner, _useDelay) = (explosive, grid, partner, useDelay);
            return Begin();
        }

        protected override bool Advance(out object? wait)
        {
            wait = null;
            var r = radius;
            switch (Step)
            {
                case 0:
                    r._gameController.ChangeGameState(GameState.ON_EXPLODE);
                    if (!_useDelay) goto case 2;
                    _delay.Start(r._specialSetting.areaInitialDelay);
                    Step = 1;
                    goto case 1;
                case 1:
                    if (_delay.Waiting(r.Time.DeltaTime)) return true;
                    goto case 2;
                case 2:
                    Wave();
                    _ring = 1;
                    Step = 3;
                    goto default;
                default:
                    if (_ring > _reach)
                    {
                        r.FinishExploding();
                        return false;
                    }
                    r.HitRing(r._rings, _ring);
                    _ring++;
                    wait = _ringDelay.For(r._matchThreeSetting.explodeDelay);
                    return true;
            }
        }

        private void Wave()
        {
            var r = radius;
            var grid = _grid!;
            var wave = r.SpawnEffect(r.explosionParticleTemplate, r.Transform.Position);
            _reach = r.Reach(_partner);
            if (_partner is ExplosiveTile { explosiveType: ExplosiveType.AREA } other)
            {
                r._signals.Fire(new MatchThreeSignal.BombComboExecutedSignal(_explosive!, other, null));
                // It goes with this explosion and never by itself, even while its picture still plays on its cell.
                other.MarkExploded();
                other.Disappear(disappear: true, fromDespawned: false);
            }
            wave?.GetComponent<IReachEffect>()?.SetReach(_reach);
            r._rings.Measure(r._board, grid, _reach, _reach, withCentre: false);
            r._signals.Fire(new ExplosionForceSignal(new ExplosionForceData(_reach + 2, grid.column, grid.row, r._specialSetting.areaBombForceMultiplier)));
        }

        protected override void OnEnd() => (_explosive, _grid, _partner) = (null, null, null);
    }
}
