using Lunaveils.Engine.Core;
using System.Numerics;
using Lunaveils.Engine.DI;
using Lunaveils.Match3;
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

    /// <summary>The world direction of a line's heading (y up).</summary>
    internal static Vector2 Heading(LineHeading heading) => heading switch
    {
        LineHeading.Up => new Vector2(0f, 1f),
        LineHeading.Down => new Vector2(0f, -1f),
        LineHeading.Left => new Vector2(-1f, 0f),
        _ => new Vector2(1f, 0f),
    };

    // The lines of the blast the rules plan, and the projectile made for each, in plan order.
    private readonly StripeLine[] _lines = new StripeLine[StripeLines.Most];
    private readonly StripeBombRadius?[] _projectiles = new StripeBombRadius?[StripeLines.Most];
    private int _lineCount;

    /// <summary>Asks the rules for the blast's lines and makes a projectile for each, sparing its cell; none where the pool gives none.</summary>
    private void SummonLines(StripeBlast blast, bool vertical, ReadOnlySpan<bool> neighbours, GridTile target, GridTile centre)
    {
        _lineCount = StripeLines.Plan(blast, vertical, neighbours, _lines);
        for (var i = 0; i < _lineCount; i++)
        {
            var projectile = SummonStripeRadius(Heading(_lines[i].Heading));
            _projectiles[i] = projectile;
            if (_lines[i].Spares != LineCell.None) projectile?.AddExceptionGrid(CellOf(_lines[i].Spares, target, centre));
        }
    }

    /// <summary>Starts the projectiles of one wave from their cells.</summary>
    private void StartWave(int wave, ExplosiveTile explosive, Tile? partner, GridTile target, GridTile centre, bool useDelay)
    {
        for (var i = 0; i < _lineCount; i++)
        {
            if (_lines[i].Wave == wave) _projectiles[i]?.Explode(explosive, CellOf(_lines[i].From, target, centre), partner, useDelay);
        }
    }

    private void ForgetLines()
    {
        Array.Clear(_projectiles);
        _lineCount = 0;
    }

    private static GridTile CellOf(LineCell cell, GridTile target, GridTile centre) => cell switch
    {
        LineCell.Target => target,
        LineCell.Centre => centre,
        // A line is only planned from a neighbour that exists.
        _ => centre.GetNeighbourGridFromArray(SideOf(cell))!,
    };

    private static NeighbourDirection SideOf(LineCell cell) => cell switch
    {
        LineCell.Above => NeighbourDirection.TOP,
        LineCell.Below => NeighbourDirection.BOTTOM,
        LineCell.LeftOfCentre => NeighbourDirection.LEFT,
        _ => NeighbourDirection.RIGHT,
    };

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
        var crossed = (partner as ExplosiveTile)?.explosiveType == ExplosiveType.STRIPE;
        SummonLines(crossed ? StripeBlast.Cross : StripeBlast.Alone, vertical, default, centre, centre);
        if (crossed)
        {
            // The other stripe goes with this blast and never by itself.
            var other = (ExplosiveTile)partner!;
            other.MarkExploded();
            other.Disappear(disappear: true, fromDespawned: false);
        }
        StartWave(0, explosive, partner, centre, centre, useDelay);
        ForgetLines();
        FinishExploding();
    }

    /// <summary>
    /// The sweep with an area special: the stripe's own pair of projectiles, the cross pair and a pair on each side of
    /// the sweep's centre are summoned at once; after a pause the three rows go (the centre's, then its neighbours'),
    /// after another the three columns, a short pause after each step.
    /// </summary>
    private sealed class SweepRoutine(StripeBombController controller) : Routine
    {
        // Constant data, not an array made on the first sweep of the process.
        private static ReadOnlySpan<NeighbourDirection> Sides => [NeighbourDirection.TOP, NeighbourDirection.BOTTOM, NeighbourDirection.LEFT, NeighbourDirection.RIGHT];

        private ExplosiveTile? _explosive;
        private ExplosiveTile? _area;
        private GridTile? _target;
        private GridTile? _centre;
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
                    c._signals.Fire(new MatchThreeSignal.BombComboExecutedSignal(_explosive!, _area!, _centre));
                    Step = 1;
                    wait = _initialDelay.For(setting.stripeAreaComboInitialDelay);
                    return true;
                case 1:
                    Start(1);
                    Step = 2;
                    wait = _middleDelay.For(setting.stripeAreaMiddleDelay);
                    return true;
                case 2:
                    Start(2);
                    Step = 3;
                    wait = _middleDelay.For(setting.stripeAreaMiddleDelay);
                    return true;
                case 3:
                    Step = 4;
                    wait = _comboDelay.For(setting.stripeAreaComboDelay);
                    return true;
                case 4:
                    c._signals.Fire(new MatchThreeSignal.BombComboExecutedSignal(_explosive!, _area!, _centre));
                    Step = 5;
                    wait = _initialDelay.For(setting.stripeAreaComboInitialDelay);
                    return true;
                case 5:
                    c.matchPoolAudioController.PlayExplosiveAudio(ExplosiveType.STRIPE, forcePlay: true);
                    Start(3);
                    Step = 6;
                    wait = _middleDelay.For(setting.stripeAreaMiddleDelay);
                    return true;
                case 6:
                    Start(4);
                    Step = 7;
                    wait = _middleDelay.For(setting.stripeAreaMiddleDelay);
                    return true;
                default:
                    wait = null;
                    c.FinishExploding();
                    return false;
            }
        }

        /// <summary>Every projectile of the sweep is made at once: the stripe's pair, the cross pair, and a pair across each neighbour of the centre.</summary>
        private void Summon()
        {
            var c = controller;
            c._gameController.ChangeGameState(GameState.ON_EXPLODE);
            var stripe = _explosive as StripeExplosiveTile;
            var target = _target!;
            var vertical = stripe is null || stripe.stripeDirection == StripeDirection.VERTICAL;
            var centre = stripe?.stripeAreaGrid ?? target;
            _centre = centre;
            Span<bool> neighbours = stackalloc bool[4];
            for (var i = 0; i < Sides.Length; i++) neighbours[i] = centre.GetNeighbourGridFromArray(Sides[i]) is not null;
            c.SummonLines(StripeBlast.Sweep, vertical, neighbours, target, centre);
            _area!.MarkExploded();
            _area.Disappear(disappear: false, fromDespawned: false);
        }

        private void Start(int wave) => controller.StartWave(wave, _explosive!, _area, _target!, _centre!, _useDelay);

        // However the sweep ends, it lets go of the tiles, cells and projectiles of this run.
        protected override void OnEnd()
        {
            (_explosive, _area, _target, _centre) = (null, null, null, null);
            controller.ForgetLines();
        }
    }
}
