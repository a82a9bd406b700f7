using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Specials;

/// <summary>
/// One arrow of the archer. It rises straight up out of the screen, jumps sideways above its target and comes down
/// onto it. The target is a cell some uncompleted goal needs that no other arrow is heading for; a plain arrow hits
/// it, an arrow that carries another special's explosion sets that off there.
/// </summary>
public sealed class FlyingBombRocket : ExplosionRadius
{
    /// <summary>Distance at which a point counts as reached.</summary>
    public const float ARRIVE_DISTANCE = 0.1f;

    [Inject] public BoardPool _boardPool = null!;
    [Inject] public MatchThreeSpecialSetting _specialSetting = null!;
    [Inject] public SmartBombController _smartBombController = null!;
    [Inject] public MatchPoolAudioControlSystem matchPoolAudioSystem = null!;

    private bool _flying;

    public FlyingBombRocket()
    {
        explosionParticleTemplate = SpecialTemplates.SPECIAL_MATCH;
    }

    /// <summary>The carried explosion objects, not yet started.</summary>
    // Sized when made, so a pooled rocket's first carried explosion does not grow it in play.
    public List<ExplosionRadius> sentExplosions { get; } = new(4);

    public bool isArrive { get; private set; }

    public Vector3 targetSkyPosition { get; private set; }

    /// <summary>Still rising.</summary>
    public bool targetSky { get; private set; } = true;

    public CameraView? mainCamera { get; private set; }

    public GameObject? targetIndicatorPoolObject { get; private set; }

    /// <summary>The carried special, or none.</summary>
    public ExplosiveTile? reservedExplosiveData { get; private set; }

    /// <summary>The target cell, or none.</summary>
    public GridTile? importantGrid { get; private set; }

    /// <summary>A record of the carried special; nothing reads it.</summary>
    public SmartBomb? sb { get; private set; }

    // The rocket's own record, described afresh for each special it carries.
    private readonly SmartBomb _carriedRecord = new();

    /// <summary>The carried special leaves the board when the rocket starts.</summary>
    public bool explodeSwapPair { get; set; } = true;

    public string targetIndicatorParticle { get; set; } = ComboTemplates.ROCKET_TARGET;

    /// <summary>Forgets the targets of every rocket (a new board is built).</summary>
    public static void InitRocketTarget(BoardSharedState state) => state.rocketTargets.Clear();

    private List<GridTile> targetedGrids => _sharedState.rocketTargets;

    public void InitRocket()
    {
        sentExplosions.Clear();
        targetSky = true;
        explodeSwapPair = true;
        isArrive = false;
        isExploded = false;
        _flying = false;
        targetIndicatorPoolObject = null;
        reservedExplosiveData = null;
        importantGrid = null;
        sb = null;
    }

    public void SendExplosionRadius(ExplosionRadius radius) => sentExplosions.Add(radius);

    /// <summary>A rocket starts at once and waits for nothing, so it needs no timed sequence (one flies on every busy archer).</summary>
    protected override void StartExploding(ExplosiveTile explosionData, GridTile grid, Tile? swapPair, bool useDelay)
    {
        if (swapPair is not null) Launch(swapPair);
        else
        {
            _gameController.ChangeGameState(GameState.ON_EXPLODE);
            BeginExplode();
        }
    }

    protected override IEnumerator Exploding(ExplosiveTile explosionData, GridTile grid, bool useDelay)
    {
        _gameController.ChangeGameState(GameState.ON_EXPLODE);
        BeginExplode();
        yield break;
    }

    protected override IEnumerator ExplodingSwap(ExplosiveTile explosionData, GridTile grid, Tile swapPair, bool useDelay)
    {
        Launch(swapPair);
        yield break;
    }

    /// <summary>Takes on the special it was swapped with (it leaves the board unless asked not to) and starts.</summary>
    private void Launch(Tile swapPair)
    {
        _gameController.ChangeGameState(GameState.ON_EXPLODE);
        if (swapPair is ExplosiveTile partner)
        {
            reservedExplosiveData = partner;
            sb = _smartBombController.GetSmartBomb(partner, _carriedRecord);
            if (explodeSwapPair) partner.Disappear(disappear: false, fromDespawned: false);
        }
        BeginExplode();
    }

    /// <summary>Chooses the target and starts the flight; without a target the rocket ends at once.</summary>
    public void BeginExplode()
    {
        importantGrid = _boardPool.GetImportantGrid(false, targetedGrids);
        if (importantGrid is null)
        {
            End();
            return;
        }
        targetedGrids.Add(importantGrid);
        targetIndicatorPoolObject = SpawnEffect(targetIndicatorParticle, importantGrid.Transform.Position);
        targetSkyPosition = SkyPoint();
        _flying = true;
    }

    /// <summary>Straight above the rocket, a fifth of the screen's height above its top edge.</summary>
    private Vector3 SkyPoint()
    {
        mainCamera ??= World.FindFirst<CameraView>();
        var p = Transform.Position;
        if (mainCamera is null) return new Vector3(p.X, _matchThreeSetting.maxBoardPosition.Y + 3f, 0f);
        var camera = mainCamera.Camera;
        var viewport = camera.WorldToViewport(new Vector2(p.X, p.Y));
        var sky = camera.ViewportToWorld(new Vector2(viewport.X, 1.2f));
        return new Vector3(sky.X, sky.Y, 0f);
    }

    protected override void Update()
    {
        if (!_flying || !isAlive || isArrive) return;
        var step = _specialSetting.flyingRocketSpeed * Time.DeltaTime;
        if (targetSky)
        {
            MoveTowards(targetSkyPosition, step);
            if (CellUnder() is { } passed && Blocked(passed)) return;
            if (Vector3.Distance(Transform.Position, targetSkyPosition) >= ARRIVE_DISTANCE) return;
            targetSky = false;
            if (importantGrid is not null)
            {
                var p = Transform.Position;
                Transform.Position = new Vector3(importantGrid.Transform.Position.X, p.Y, p.Z);
            }
            return;
        }
        if (importantGrid is null)
        {
            End();
            return;
        }
        var target = importantGrid.Transform.Position;
        MoveTowards(target, step);
        if (CellUnder() is { } crossed && Blocked(crossed)) return;
        if (Vector3.Distance(Transform.Position, target) >= ARRIVE_DISTANCE) return;
        Arrive();
    }

    /// <summary>The board's cell under the rocket; none off the board.</summary>
    private GridTile? CellUnder()
    {
        var p = Transform.Position;
        var cell = _matchThreeSetting.GetTileGrid(p.X, p.Y);
        return _board.GetGrid((int)MathF.Round(cell.X), (int)MathF.Round(cell.Y));
    }

    /// <summary>
    /// A blocker the rocket flew over stops it: it hits nothing, the explosions it carried go back unused and its target
    /// is free for other rockets.
    /// </summary>
    public override void BlockByBlocker()
    {
        if (!_flying) return;
        isAlive = false;
        if (importantGrid is not null) targetedGrids.Remove(importantGrid);
        foreach (var radius in sentExplosions) radius.OnEndExploding();
        sentExplosions.Clear();
        SpawnEffect(explosionParticleTemplate, Transform.Position);
        End();
    }

    private void MoveTowards(Vector3 point, float step)
    {
        var position = Transform.Position;
        var delta = point - position;
        var distance = delta.Length();
        if (distance <= 0f) return;
        Transform.Position = distance <= step ? point : position + delta / distance * step;
        // Pointing along its flight: the rocket's up axis turns to the direction of travel.
        Transform.Rotation = MathF.Atan2(-delta.X, delta.Y) * 180f / MathF.PI;
    }

    private void Arrive()
    {
        isArrive = true;
        matchPoolAudioSystem.PlayArrowArriveAudio();
        var target = importantGrid!;
        DespawnIndicator();
        if (reservedExplosiveData is null && sentExplosions.Count == 0)
        {
            DespawnGrid(target, selfOnly: true);
            targetedGrids.Remove(target);
            SpawnEffect(explosionParticleTemplate, Transform.Position);
            End();
            return;
        }
        ChangeToBombThenExplode(target);
    }

    /// <summary>The carried explosion happens at the target as if its special lay there (at once).</summary>
    private void ChangeToBombThenExplode(GridTile target)
    {
        _gameController.ChangeGameState(GameState.ON_EXPLODE);
        var carried = reservedExplosiveData;
        if (target.tile is { } tile)
        {
            // The area's rings spare their centre, so the rocket takes the target's tile first.
            if (carried?.explosiveType == ExplosiveType.AREA) tile.Despawn(null, selfOnly: false, force: false, disappear: true, NeighbourDirection.SELF, null);
            else if (carried?.explosiveType == ExplosiveType.STRIPE)
            {
                for (var i = 1; i < sentExplosions.Count; i++)
                {
                    if (sentExplosions[i] is StripeBombRadius projectile) projectile.AddExceptionGrid(target);
                }
            }
        }
        foreach (var radius in sentExplosions)
        {
            if (carried is null) radius.OnEndExploding();
            else radius.Explode(carried, target, null, false);
        }
        sentExplosions.Clear();
        targetedGrids.Remove(target);
        End();
    }

    public void DespawnIndicator()
    {
        if (targetIndicatorPoolObject?.GetComponent<DynamicPoolObject>() is { } marker && targetIndicatorPoolObject.ActiveSelf) marker.DespawnPoolObject();
        targetIndicatorPoolObject = null;
    }

    private void End()
    {
        _flying = false;
        DespawnIndicator();
        SetParticleOn(false);
        OnEndExploding();
    }
}
