using System.Collections;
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

    protected override IEnumerator Exploding(ExplosiveTile explosionData, GridTile grid, bool useDelay) => OnExplode(explosionData, null, grid, useDelay);

    protected override IEnumerator ExplodingSwap(ExplosiveTile explosionData, GridTile grid, Tile swapPair, bool useDelay) => OnExplode(explosionData, swapPair, grid, useDelay);

    /// <summary>A projectile from the pool at the controller's place, set to fly along <paramref name="direction"/>; none when the pool gives none.</summary>
    public StripeBombRadius? SummonStripeRadius(Vector2 direction)
        => StripeBombRadius.Summon(_dynamicPoolManager, World, stripeBombRadiusPrefab, Transform.Position, direction);

    /// <summary>Runs each step in order with a short pause after each.</summary>
    public IEnumerator StripeAreaCombo(IReadOnlyList<Action> steps)
    {
        foreach (var step in steps)
        {
            step();
            yield return global::Lunaveils.Engine.Core.Wait.Seconds(_specialSetting.stripeAreaMiddleDelay);
        }
    }

    private static readonly Vector2 Up = new(0f, 1f);
    private static readonly Vector2 Down = new(0f, -1f);
    private static readonly Vector2 Left = new(-1f, 0f);
    private static readonly Vector2 Right = new(1f, 0f);

    /// <summary>
    /// A stripe alone or with another stripe starts its projectiles and ends at once, so it needs no timed sequence
    /// (it goes off on every busy move); only the sweep with an area special runs as one.
    /// </summary>
    protected override void StartExploding(ExplosiveTile explosionData, GridTile grid, Tile? swapPair, bool useDelay)
    {
        if ((swapPair as ExplosiveTile)?.explosiveType == ExplosiveType.AREA) base.StartExploding(explosionData, grid, swapPair, useDelay);
        else LaunchLines(explosionData, swapPair, grid, useDelay);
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

    private IEnumerator OnExplode(ExplosiveTile explosive, Tile? partner, GridTile target, bool useDelay)
    {
        var partnerKind = (partner as ExplosiveTile)?.explosiveType ?? ExplosiveType.NONE;
        if (partnerKind != ExplosiveType.AREA)
        {
            LaunchLines(explosive, partner, target, useDelay);
            yield break;
        }
        _gameController.ChangeGameState(GameState.ON_EXPLODE);
        var stripe = explosive as StripeExplosiveTile;
        var centre = target;
        var vertical = stripe is null || stripe.stripeDirection == StripeDirection.VERTICAL;
        var first = SummonStripeRadius(vertical ? Up : Left);
        var second = SummonStripeRadius(vertical ? Down : Right);
        second?.AddExceptionGrid(centre);

        // The sweep of three rows, then three columns.
        var area = (ExplosiveTile)partner!;
        if (stripe?.stripeAreaGrid is { } sweepCentre) centre = sweepCentre;
        var crossFirst = SummonStripeRadius(vertical ? Left : Up);
        var crossSecond = SummonStripeRadius(vertical ? Right : Down);
        crossFirst?.AddExceptionGrid(centre);
        crossSecond?.AddExceptionGrid(centre);
        var rowPairs = new List<(StripeBombRadius?, StripeBombRadius?, GridTile)>();
        var columnPairs = new List<(StripeBombRadius?, StripeBombRadius?, GridTile)>();
        foreach (var side in new[] { NeighbourDirection.TOP, NeighbourDirection.BOTTOM, NeighbourDirection.LEFT, NeighbourDirection.RIGHT })
        {
            if (centre.GetNeighbourGridFromArray(side) is not { } neighbour) continue;
            var alongRow = side is NeighbourDirection.TOP or NeighbourDirection.BOTTOM;
            var a = SummonStripeRadius(alongRow ? Left : Up);
            var b = SummonStripeRadius(alongRow ? Right : Down);
            a?.AddExceptionGrid(neighbour);
            b?.AddExceptionGrid(neighbour);
            (alongRow ? rowPairs : columnPairs).Add((a, b, neighbour));
        }
        area.MarkExploded();
        area.Disappear(disappear: false, fromDespawned: false);

        var rowCentre = vertical ? (crossFirst, crossSecond) : (first, second);
        var columnCentre = vertical ? (first, second) : (crossFirst, crossSecond);
        var horizontalSweep = new List<Action> { () => Start(rowCentre, centre) };
        horizontalSweep.Add(() =>
        {
            foreach (var (a, b, cell) in rowPairs) Start((a, b), cell);
        });
        var verticalSweep = new List<Action> { () => Start(columnCentre, centre) };
        verticalSweep.Add(() =>
        {
            foreach (var (a, b, cell) in columnPairs) Start((a, b), cell);
        });

        void Start((StripeBombRadius? a, StripeBombRadius? b) pair, GridTile cell)
        {
            pair.a?.Explode(explosive, cell, partner, useDelay);
            pair.b?.Explode(explosive, cell, partner, useDelay);
        }

        _signals.Fire(new MatchThreeSignal.BombComboExecutedSignal(explosive, area, centre));
        yield return global::Lunaveils.Engine.Core.Wait.Seconds(_specialSetting.stripeAreaComboInitialDelay);
        yield return StripeAreaCombo(horizontalSweep);
        yield return global::Lunaveils.Engine.Core.Wait.Seconds(_specialSetting.stripeAreaComboDelay);
        _signals.Fire(new MatchThreeSignal.BombComboExecutedSignal(explosive, area, centre));
        yield return global::Lunaveils.Engine.Core.Wait.Seconds(_specialSetting.stripeAreaComboInitialDelay);
        matchPoolAudioController.PlayExplosiveAudio(ExplosiveType.STRIPE, forcePlay: true);
        yield return StripeAreaCombo(verticalSweep);
        FinishExploding();
    }
}
