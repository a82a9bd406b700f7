using Lunaveils.Engine.Core;
using System.Numerics;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Specials;

/// <summary>
/// The wizard's explosion: it launches projectiles from its cell along the stripe's line, both axes with another
/// stripe, or three rows and then three columns with an area special, and ends as soon as they are started.
/// </summary>
public sealed class StripeBombController : ExplosionRadius
{
    [Inject] public MatchThreeSpecialSetting _specialSetting = null!;
    [Inject] public MatchPoolAudioControlSystem matchPoolAudioController = null!;

    /// <summary>Template of one projectile.</summary>
    public string stripeBombRadiusPrefab { get; set; } = SpecialTemplates.STRIPE_PROJECTILE;

    public override void Explode(ExplosiveTile explosionData, GridTile grid, Tile? swapPair) => Explode(explosionData, grid, swapPair, _specialSetting.stripeEnableDelay);

    /// <summary>A projectile from the pool at the controller's place, set to fly along <paramref name="direction"/>; none when the pool gives none.</summary>
    public StripeBombRadius? SummonStripeRadius(Vector2 direction)
        => StripeBombRadius.Summon(_dynamicPoolManager, World, stripeBombRadiusPrefab, Transform.Position, direction);

    private static readonly Vector2 Up = new(0f, 1f);
    private static readonly Vector2 Down = new(0f, -1f);
    private static readonly Vector2 Left = new(-1f, 0f);
    private static readonly Vector2 Right = new(1f, 0f);

    /// <summary>
    /// A stripe alone or with another stripe starts its projectiles and ends at once, so it needs no timed sequence
    /// (it goes off on every busy move); only the sweep with an area special runs as one, a routine kept with the
    /// pooled controller on a handle reserved at load.
    /// </summary>
    protected override void StartExploding(ExplosiveTile explosionData, GridTile grid, Tile? swapPair, bool useDelay)
    {
        if ((swapPair as ExplosiveTile)?.explosiveType != ExplosiveType.AREA)
        {
            LaunchLines(explosionData, swapPair, grid, useDelay);
            return;
        }
        if (_sweep is not { Running: false }) _sweep = new SweepRoutine(this);
        _sweepHandle = RestartSequence(_sweepHandle, _sweep.Begin(explosionData, (ExplosiveTile)swapPair!, grid, useDelay));
    }

    private SweepRoutine? _sweep;
    private SequenceHandle? _sweepHandle;

    protected override void Awake()
    {
        base.Awake();
        _sweep ??= new SweepRoutine(this);
        _sweepHandle ??= ReserveSequence();
    }

    /// <summary>The projectiles along the stripe's line, and with a stripe partner along the other axis too; the explosion ends once they fly.</summary>
    private void LaunchLines(ExplosiveTile explosive, Tile? partner, GridTile centre, bool useDelay)
    {
        _gameController.ChangeGameState(GameState.ON_EXPLODE);
        var stripe = explosive as StripeExplosiveTile;
        var vertical = stripe is null || stripe.stripeDirection == StripeDirection.VERTICAL;
        var first = SummonStripeRadius(vertical ? Up : Left);
        var second = SummonStripeRadius(vertical ? Down : Right);
        second?.AddExceptionGrid(centre);
        if ((partner as ExplosiveTile)?.explosiveType == ExplosiveType.STRIPE)
        {
            var other = (ExplosiveTile)partner!;
            other.MarkExploded();
            var third = SummonStripeRadius(vertical ? Left : Up);
            var fourth = SummonStripeRadius(vertical ? Right : Down);
            third?.AddExceptionGrid(centre);
            fourth?.AddExceptionGrid(centre);
            other.Disappear(disappear: true, fromDespawned: false);
            first?.Explode(explosive, centre, partner, useDelay);
            second?.Explode(explosive, centre, partner, useDelay);
            third?.Explode(explosive, centre, partner, useDelay);
            fourth?.Explode(explosive, centre, partner, useDelay);
            FinishExploding();
            return;
        }
        first?.Explode(explosive, centre, partner, useDelay);
        second?.Explode(explosive, centre, partner, useDelay);
        FinishExploding();
    }

    /// <summary>
    /// The sweep with an area special: the stripe's own pair of projectiles, the cross pair and a pair on each side of
    /// the sweep's centre are summoned at once; after a pause the three rows go (the centre's, then its neighbours'),
    /// after another the three columns, a short pause after each step.
    /// </summary>
    private sealed class SweepRoutine(StripeBombController controller) : Routine
    {
        private struct Pair
        {
            public StripeBombRadius? A;
            public StripeBombRadius? B;
            public GridTile Cell;
        }

        // Constant data, not an array made on the first sweep of the process.
        private static ReadOnlySpan<NeighbourDirection> Sides => [NeighbourDirection.TOP, NeighbourDirection.BOTTOM, NeighbourDirection.LEFT, NeighbourDirection.RIGHT];

        // At most two neighbours along each axis: above and below the centre for the rows, left and right for the columns.
        private readonly Pair[] _rowPairs = new Pair[2];
        private readonly Pair[] _columnPairs = new Pair[2];
        private int _rowCount;
        private int _columnCount;
        private Pair _rowCentre;
        private Pair _columnCentre;
        private ExplosiveTile? _explosive;
        private ExplosiveTile? _area;
        private GridTile? _target;
        private bool _useDelay;
        private SecondsWait _initialDelay;
        private SecondsWait _middleDelay;
        private SecondsWait _comboDelay;

        public Routine Begin(ExplosiveTile explosive, ExplosiveTile area, GridTile target, bool useDelay)
        {
            (_explosive, _area, _target, _useDelay) = (explosive, area, target, useDelay);
            return Begin();
        }

        protected override bool Advance(out object? wait)
        {
            var c = controller;
            var setting = c._specialSetting;
            switch (Step)
            {
                case 0:
                    Summon();
                    c._signals.Fire(new MatchThreeSignal.BombComboExecutedSignal(_explosive!, _area!, _rowCentre.Cell));
                    Step = 1;
                    wait = _initialDelay.For(setting.stripeAreaComboInitialDelay);
                    return true;
                case 1:
                    Start(_rowCentre);
                    Step = 2;
                    wait = _middleDelay.For(setting.stripeAreaMiddleDelay);
                    return true;
                case 2:
                    for (var i = 0; i < _rowCount; i++) Start(_rowPairs[i]);
                    Step = 3;
                    wait = _middleDelay.For(setting.stripeAreaMiddleDelay);
                    return true;
                case 3:
                    Step = 4;
                    wait = _comboDelay.For(setting.stripeAreaComboDelay);
                    return true;
                case 4:
                    c._signals.Fire(new MatchThreeSignal.BombComboExecutedSignal(_explosive!, _area!, _rowCentre.Cell));
                    Step = 5;
                    wait = _initialDelay.For(setting.stripeAreaComboInitialDelay);
                    return true;
                case 5:
                    c.matchPoolAudioController.PlayExplosiveAudio(ExplosiveType.STRIPE, forcePlay: true);
                    Start(_columnCentre);
                    Step = 6;
                    wait = _middleDelay.For(setting.stripeAreaMiddleDelay);
                    return true;
                case 6:
                    for (var i = 0; i < _columnCount; i++) Start(_columnPairs[i]);
                    Step = 7;
                    wait = _middleDelay.For(setting.stripeAreaMiddleDelay);
                    return true;
                default:
                    wait = null;
                    c.FinishExploding();
                    return false;
            }
        }

        private void Summon()
        {
            var c = controller;
            c._gameController.ChangeGameState(GameState.ON_EXPLODE);
            var stripe = _explosive as StripeExplosiveTile;
            var target = _target!;
            var vertical = stripe is null || stripe.stripeDirection == StripeDirection.VERTICAL;
            var first = c.SummonStripeRadius(vertical ? Up : Left);
            var second = c.SummonStripeRadius(vertical ? Down : Right);
            second?.AddExceptionGrid(target);

            var centre = stripe?.stripeAreaGrid ?? target;
            var crossFirst = c.SummonStripeRadius(vertical ? Left : Up);
            var crossSecond = c.SummonStripeRadius(vertical ? Right : Down);
            crossFirst?.AddExceptionGrid(centre);
            crossSecond?.AddExceptionGrid(centre);
            _rowCount = _columnCount = 0;
            foreach (var side in Sides)
            {
                if (centre.GetNeighbourGridFromArray(side) is not { } neighbour) continue;
                var alongRow = side is NeighbourDirection.TOP or NeighbourDirection.BOTTOM;
                var pair = new Pair { A = c.SummonStripeRadius(alongRow ? Left : Up), B = c.SummonStripeRadius(alongRow ? Right : Down), Cell = neighbour };
                pair.A?.AddExceptionGrid(neighbour);
                pair.B?.AddExceptionGrid(neighbour);
                if (alongRow) _rowPairs[_rowCount++] = pair;
                else _columnPairs[_columnCount++] = pair;
            }
            _area!.MarkExploded();
            _area.Disappear(disappear: false, fromDespawned: false);

            var main = new Pair { A = first, B = second, Cell = centre };
            var cross = new Pair { A = crossFirst, B = crossSecond, Cell = centre };
            (_rowCentre, _columnCentre) = vertical ? (cross, main) : (main, cross);
        }

        private void Start(in Pair pair)
        {
            pair.A?.Explode(_explosive!, pair.Cell, _area, _useDelay);
            pair.B?.Explode(_explosive!, pair.Cell, _area, _useDelay);
        }

        // However the sweep ends, it lets go of the tiles, cells and projectiles of this run.
        protected override void OnEnd()
        {
            (_explosive, _area, _target) = (null, null, null);
            Array.Clear(_rowPairs);
            Array.Clear(_columnPairs);
            _rowCentre = _columnCentre = default;
            _rowCount = _columnCount = 0;
        }
    }
}
