using System.Collections;
using System.Diagnostics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Match3;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Specials;

/// <summary>
/// The archer's explosion: it hits the four cells next to it and launches rockets to the cells the level's goals
/// need. Swapped with a stripe or an area special, its rocket carries that special's explosion and sets it off where
/// it lands; swapped with another archer it launches one more rocket.
/// </summary>
public sealed class FlyingBombRadius : ExplosionRadius
{
    private const string LogArea = "[ZOR:Specials] ";

    [Inject] public IInitBoosters _boosterSystem = null!;
    [Inject] public MatchThreeSpecialSetting _matchThreeSpecialSetting = null!;

    private static readonly NeighbourDirection[] Sides = [NeighbourDirection.TOP, NeighbourDirection.BOTTOM, NeighbourDirection.LEFT, NeighbourDirection.RIGHT];

    public FlyingBombRadius()
    {
        explosionParticleTemplate = SpecialTemplates.SPECIAL_MATCH;
    }

    /// <summary>Template of a rocket.</summary>
    public string flyingRocketPrefab { get; set; } = ComboTemplates.FLYING_ROCKET;

    /// <summary>The rockets this explosion launched (a carrier, a plain one and the booster's: room made once).</summary>
    public List<FlyingBombRocket> rockets { get; } = new(4);

    public override void ReInit()
    {
        base.ReInit();
        rockets.Clear();
    }

    public override void Explode(ExplosiveTile explosionData, GridTile grid, Tile? swapPair) => Explode(explosionData, grid, swapPair, _matchThreeSpecialSetting.flyingEnableDelay);

    protected override void Awake()
    {
        base.Awake();
        // Pooled explosions are set up at the level's load: the flight is ready before play needs it.
        _fly ??= new FlyRoutine(this);
        _flyHandle ??= ReserveSequence();
    }

    protected override IEnumerator Exploding(ExplosiveTile explosionData, GridTile grid, bool useDelay) => Fly(explosionData, grid, null);

    protected override IEnumerator ExplodingSwap(ExplosiveTile explosionData, GridTile grid, Tile swapPair, bool useDelay) => Fly(explosionData, grid, swapPair);

    protected override void StartExploding(ExplosiveTile explosionData, GridTile grid, Tile? swapPair, bool useDelay)
        => _flyHandle = RestartSequence(_flyHandle, Fly(explosionData, grid, swapPair));

    private FlyRoutine? _fly;
    private SequenceHandle? _flyHandle;

    private Routine Fly(ExplosiveTile explosionData, GridTile grid, Tile? swapPair)
    {
        if (_fly is not { Running: false }) _fly = new FlyRoutine(this);
        return _fly.Begin(explosionData, grid, swapPair);
    }

    /// <summary>
    /// The opening (the wait, counted frame by frame, then the push of nearby tiles and the burst), the rockets a
    /// partner asks for, the hits on the neighbours and the plain rockets; then the explosion ends.
    /// </summary>
    private sealed class FlyRoutine(FlyingBombRadius radius) : Routine
    {
        private ExplosiveTile? _special;
        private GridTile? _grid;
        private Tile? _partner;
        private FrameCountedDelay _delay;

        public Routine Begin(ExplosiveTile special, GridTile grid, Tile? partner)
        {
            (_special, _grid, _partner) = (special, grid, partner);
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
                    _delay.Start(r._matchThreeSpecialSetting.flyingInitialDelay);
                    Step = 1;
                    goto default;
                default:
                    if (_delay.Waiting(r.Time.DeltaTime)) return true;
                    break;
            }
            var grid = _grid!;
            r._signals.Fire(new ExplosionForceSignal(new ExplosionForceData(2f, grid.column, grid.row, r._matchThreeSpecialSetting.flyingBombForceMultiplier)));
            r.SpawnEffect(r.explosionParticleTemplate, r.Transform.Position);
            if (r.Launch(_special!, _partner).PartnerRocket) r.LaunchForPartner(_special!, grid, _partner!);
            r.ExplodeTime(_special!, grid, _partner);
            r.SetParticleOn(false);
            r.OnEndExploding();
            return false;
        }

        protected override void OnEnd() => (_special, _grid, _partner) = (null, null, null);
    }

    /// <summary>The rockets the rules give this special with its partner.</summary>
    public FlyingLaunch Launch(ExplosiveTile special, Tile? partner)
    {
        var other = partner as ExplosiveTile;
        return FlyingLaunch.For(partner is not null, other is not null, (SpecialKind)(other?.explosiveType ?? ExplosiveType.NONE),
            other is not null && TileData.Equals(other.ExplosiveData, special.ExplosiveData), _boosterSystem.InitBoosterContain(BoosterType.DOUBLE_FLYING));
    }

    /// <summary>Swapped with a special: the rocket that carries it (another archer: one more plain rocket).</summary>
    private void LaunchForPartner(ExplosiveTile explosionData, GridTile grid, Tile swapPair)
    {
        var partner = (ExplosiveTile)swapPair;
        if (!Launch(explosionData, partner).Carries)
        {
            DebugLog("Gogo arrow 3");
            SummonRocket(explosionData, grid, null, null, explodeSwapPair: true);
        }
        else
        {
            DebugLog("Gogo arrow and " + partner.ExplosiveData?.displayName);
            SummonRocket(explosionData, grid, partner, partner.GetBaseBombRadius(), explodeSwapPair: true);
        }
    }

    /// <summary>A rocket from the pool at this object's place, given what it carries and started from the cell.</summary>
    public FlyingBombRocket? SummonRocket(ExplosiveTile special, GridTile cell, Tile? partner, ExplosionRadius? carried, bool explodeSwapPair)
    {
        var rocket = SpawnEffect(flyingRocketPrefab, Transform.Position)?.GetComponent<FlyingBombRocket>();
        if (rocket is null)
        {
            // Without a rocket the carried explosion would never start; it goes back unused.
            carried?.OnEndExploding();
            return null;
        }
        rocket.ReInit();
        rocket.InitRocket();
        if (carried is not null)
        {
            rocket.SendExplosionRadius(carried);
            rocket.explodeSwapPair = explodeSwapPair;
        }
        rockets.Add(rocket);
        rocket.Explode(special, cell, partner);
        return rocket;
    }

    /// <summary>Hits the four neighbours (the partner's cell only as a cell), then launches the plain rockets.</summary>
    public void ExplodeTime(ExplosiveTile special, GridTile cell, Tile? partner)
    {
        foreach (var side in Sides)
        {
            if (cell.GetNeighbourGrid(side, false, false, 1) is not { } neighbour) continue;
            if (neighbour.tile is { } tile && !ReferenceEquals(tile, partner))
                tile.Despawn(special.ExplosiveEntityData, selfOnly: true, force: false, disappear: true, NeighbourDirection.SELF, null);
            else
                neighbour.Despawn(gridOnly: true);
        }
        var launch = Launch(special, partner);
        if (launch.OwnRocket)
        {
            DebugLog(partner is null ? "Gogo solo arrow" : "Fly my sacred arrow");
            SummonRocket(special, cell, null, null, explodeSwapPair: true);
        }
        if (launch.BoosterRocket)
        {
            DebugLog("Summon extra double arrow");
            SummonRocket(special, cell, null, null, explodeSwapPair: true);
        }
    }

    [Conditional("DEBUG")]
    private void DebugLog(string message) => World.Log.Info(LogArea + message);
}
