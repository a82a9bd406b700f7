using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.Analytics;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Specials;

/// <summary>
/// The clown's explosion. Alone it sends a trail to every tile of one colour on the board and then removes them; with
/// a plain partner it takes the partner's colour; with another special it turns the tiles of that special's colour
/// into specials of its kind and sets them off one after the other; two clowns clear the board ring by ring.
/// </summary>
public sealed class RainbowRadius : ExplosionRadius
{
    private const string LogArea = "[ZOR:Specials] ";

    [Inject] public MatchThreeSpecialSetting _specialSetting = null!;
    [Inject] public SmartBombController _smartBombController = null!;
    [Inject] public Lazy<IPendingSpecials> _solutionCheckerSystem = null!;
    [Inject] public BoardPool _boardPool = null!;
    [Inject] public MatchPoolAudioControlSystem matchPoolAudioSystem = null!;
    [Inject] public LevelData _levelData = null!;
    [Inject] public IRandom _random = null!;

    private readonly List<(RainbowTrailEffect? trail, Tile? target)> _trails = new();

    /// <summary>Authored; no step of the explosion uses it.</summary>
    public string? rainbowLinePrefab { get; set; } = ComboTemplates.RAINBOW_LINE;

    public string rainbowTrailEffectPrefab { get; set; } = ComboTemplates.RAINBOW_TRAIL;

    /// <summary>How two clowns show their combination: 1 trails shuttling between them, 2 a star of trails, otherwise none.</summary>
    public int doubleRainbowEffectType { get; set; } = 1;

    /// <summary>The colour chosen by the last explosion, for the developer's look and the tests.</summary>
    public TileData? chosenColour { get; private set; }

    /// <summary>The tiles the last explosion sent trails to, in order.</summary>
    public List<Tile> targets { get; } = new();

    public override void Explode(ExplosiveTile explosionData, GridTile grid, Tile? swapPair) => Explode(explosionData, grid, swapPair, _specialSetting.rainbowEnableDelay);

    public override void ReInit()
    {
        base.ReInit();
        chosenColour = null;
        targets.Clear();
        _trails.Clear();
    }

    private IEnumerator Opening(ExplosiveTile rainbow, bool useDelay)
    {
        _gameController.ChangeGameState(GameState.ON_EXPLODE);
        rainbow.SetMatchIdleAnimation(true);
        if (useDelay) yield return AddDelay(_specialSetting.rainbowInitialDelay);
        SetParticleOn(true);
    }

    protected override IEnumerator Exploding(ExplosiveTile explosionData, GridTile grid, bool useDelay)
    {
        yield return Opening(explosionData, useDelay);
        chosenColour = RainbowColour.Pick(_board, _levelData, _random);
        if (chosenColour is null) World.Log.Warning(LogArea + "The clown found no colour to take; it takes nothing.");
        yield return RemoveColour(explosionData, grid, TilesOf(chosenColour, excludeDecoration: false));
    }

    protected override IEnumerator ExplodingSwap(ExplosiveTile explosionData, GridTile grid, Tile swapPair, bool useDelay)
    {
        yield return Opening(explosionData, useDelay);
        switch (swapPair)
        {
            case ExplosiveTile { explosiveType: ExplosiveType.RAINBOW } other:
                yield return DoubleRainbow(explosionData, grid, other);
                break;
            case ExplosiveTile special:
                yield return ConvertColour(explosionData, grid, special);
                break;
            default:
                chosenColour = swapPair.tileData;
                yield return RemoveColour(explosionData, grid, TilesOf(chosenColour, excludeDecoration: false));
                break;
        }
    }

    /// <summary>The board's tiles of the colour; none without a colour.</summary>
    private List<Tile> TilesOf(TileData? colour, bool excludeDecoration)
        => colour is null ? new List<Tile>() : _boardPool.GetAllTileWithTileData(colour, excludeDecoration);

    /// <summary>Alone or with a plain partner: trails to every tile of the colour, then they all go at once.</summary>
    private IEnumerator RemoveColour(ExplosiveTile rainbow, GridTile grid, List<Tile> list)
    {
        yield return SendTrails(list, _ => true);
        yield return WatchTrails(tile => tile.AnimateSelected(true));
        yield return Wait.Seconds(_specialSetting.rainbowNormalDelay);
        DestroyTrails();
        KeepPendingSpecials(list);
        rainbow.SetMatchIdleAnimation(false);
        foreach (var tile in list)
        {
            if (!Exists(tile)) continue;
            tile.AnimateSelected(false);
            tile.Despawn(expData, selfOnly: false, force: false, disappear: true, NeighbourDirection.SELF, null);
        }
        yield return Wait.Seconds(_specialSetting.rainbowAnimationEndDuration);
        Leave(rainbow, grid);
        matchPoolAudioSystem.PlayExplosiveAudio(ExplosiveType.RAINBOW, forcePlay: false);
        FinishExploding();
    }

    /// <summary>
    /// The specials a match of the player's own swap still owes keep their tiles: those leave the targets, and the
    /// specials are made before the colour goes.
    /// </summary>
    private void KeepPendingSpecials(List<Tile> list)
    {
        var checker = _solutionCheckerSystem.Value;
        if (checker.pendingSmartBombList.Count == 0) return;
        foreach (var pending in checker.pendingSmartBombList)
        {
            if (pending.chosenTile is { } chosen) list.Remove(chosen);
        }
        checker.RecreatePendingSmartBomb();
    }

    /// <summary>With another special: the tiles of its colour become specials of its kind, which then go off in turn.</summary>
    private IEnumerator ConvertColour(ExplosiveTile rainbow, GridTile grid, ExplosiveTile partner)
    {
        chosenColour = partner.tileColor;
        var list = TilesOf(chosenColour, excludeDecoration: true);
        if (!list.Contains(partner)) list.Insert(0, partner);
        var converted = new List<ExplosiveTile>();
        yield return SendTrails(list, tile => !tile.HasDecoration || ReferenceEquals(tile, partner));
        yield return WatchTrails(tile =>
        {
            // A special of the colour stays as it is (the board's entity check counts a coloured special as its colour).
            if (ReferenceEquals(tile, partner) || tile.IsExplosive || !tile.IsEntityMatchable)
            {
                if (tile is ExplosiveTile special) converted.Add(special);
                tile.AnimateSelected(true);
                return;
            }
            if (Convert(tile, partner) is { } made) converted.Add(made);
        });
        yield return Wait.Seconds(_specialSetting.delayRainbowChangeToExplosive);
        DestroyTrails();
        rainbow.SetMatchIdleAnimation(false);
        foreach (var special in converted)
        {
            if (special.isExploded || special.IsDestroyed || !special.GameObject.ActiveSelf) continue;
            special.AnimateSelected(false);
            special.Despawn(null, selfOnly: false, force: false, disappear: true, NeighbourDirection.SELF, null);
            yield return Wait.Seconds(_specialSetting.delayRainbowExplosiveSequence);
        }
        yield return Wait.Seconds(_specialSetting.rainbowAnimationEndDuration);
        Leave(rainbow, grid);
        FinishExploding();
    }

    /// <summary>A plain tile becomes a special of the partner's kind and colour, reported as made by a clown.</summary>
    private ExplosiveTile? Convert(Tile tile, ExplosiveTile partner)
    {
        if (partner.ExplosiveData is not { } asset) return null;
        tile.DespawnTileOnly();
        var record = _smartBombController.GetSmartBomb(partner);
        record.SetChosenTile(tile);
        if (tile.TurnToNewExplosive(asset, record, wasDespawned: false) is not ExplosiveTile made) return null;
        made.SetColorTile(partner.tileColor);
        if (made is StripeExplosiveTile stripe) stripe.ReRandomDirection();
        made.AnimateSelected(true);
        made.SetToClownCreatedExplosive();
        made.FireBombSpawnedEvent();
        return made;
    }

    /// <summary>Two clowns: their trails, the combination signal, then every other cell of the board ring by ring.</summary>
    private IEnumerator DoubleRainbow(ExplosiveTile rainbow, GridTile grid, ExplosiveTile partner)
    {
        partner.MarkExploded();
        partner.SetMatchIdleAnimation(true);
        var from = rainbow.Transform.Position;
        var to = partner.Transform.Position;
        switch (doubleRainbowEffectType)
        {
            case 1:
                for (var i = 0; i < _specialSetting.doubleRainbowTrailCount; i++)
                {
                    if (i % 2 == 0) SendTrail(from, to, null);
                    else SendTrail(to, from, null);
                    yield return Wait.Seconds(_specialSetting.doubleRainbowSummonTrailDelay);
                }
                break;
            case 2:
                var origin = (from + to) * 0.5f;
                for (var i = 0; i < _specialSetting.doubleRainbowTrailCount; i++)
                {
                    for (var k = 0; k < 8; k++)
                    {
                        var angle = k * 45f * MathF.PI / 180f;
                        SendTrail(origin, origin + 10f * new Vector3(MathF.Sin(angle), MathF.Cos(angle), 0f), null);
                    }
                    yield return Wait.Seconds(_specialSetting.doubleRainbowSummonTrailDelay);
                }
                break;
        }
        while (_trails.Exists(t => t.trail is { finishAnimating: false })) yield return null;
        DestroyTrails();
        _signals.Fire(new MatchThreeSignal.BombComboExecutedSignal(rainbow, partner, null));
        var partnerCell = partner.grid;
        var cells = new List<GridTile>();
        _board.ExecuteActionOnAllGrid(cell =>
        {
            if (!ReferenceEquals(cell, grid) && !ReferenceEquals(cell, partnerCell)) cells.Add(cell);
        });
        for (var ring = 0; cells.Count > 0; ring++)
        {
            TakeRing(cells, grid, ring, cell => _board.OnDespawnedAllGrid(cell, expData, includeEmpty: false));
            yield return Wait.Seconds(_specialSetting.doubleRainbowDelayPerExplode);
        }
        rainbow.SetMatchIdleAnimation(false);
        partner.SetMatchIdleAnimation(false);
        yield return Wait.Seconds(_specialSetting.rainbowAnimationEndDuration);
        Leave(rainbow, grid);
        if (partnerCell is not null) Leave(partner, partnerCell);
        FinishExploding();
    }

    /// <summary>One trail to each target that still exists and that <paramref name="accept"/> lets through, a short pause after each.</summary>
    private IEnumerator SendTrails(List<Tile> list, Func<Tile, bool> accept)
    {
        targets.Clear();
        foreach (var tile in list)
        {
            if (!Exists(tile) || !accept(tile)) continue;
            targets.Add(tile);
            SendTrail(Transform.Position, tile.Transform.Position, tile);
            yield return Wait.Seconds(_specialSetting.rainbowSummonLineDelay);
        }
    }

    private void SendTrail(Vector3 from, Vector3 to, Tile? target)
    {
        var trail = SpawnEffect(rainbowTrailEffectPrefab, from)?.GetComponent<RainbowTrailEffect>();
        if (trail is not null)
        {
            trail.GameObject.SetParent(GameObject, worldPositionStays: true);
            trail.Summon(from, to);
        }
        _trails.Add((trail, target));
    }

    /// <summary>
    /// Once a frame, each trail that has arrived gets its reaction on its own target, once; the wave is over when all
    /// have arrived. A trail the pool could not give counts as arrived.
    /// </summary>
    private IEnumerator WatchTrails(Action<Tile> onArrive)
    {
        while (true)
        {
            yield return null;
            var all = true;
            foreach (var (trail, target) in _trails)
            {
                if (trail is { finishAnimating: false })
                {
                    all = false;
                    continue;
                }
                if (trail is { hasChanged: true }) continue;
                if (trail is not null) trail.hasChanged = true;
                if (target is not null && Exists(target)) onArrive(target);
            }
            if (all) yield break;
        }
    }

    private void DestroyTrails()
    {
        foreach (var (trail, _) in _trails)
        {
            if (trail is null || trail.IsDestroyed) continue;
            if (trail.GetComponent<DynamicPoolObject>() is { } pooled && trail.GameObject.ActiveSelf)
            {
                trail.GameObject.SetParent(_dynamicPoolManager.GameObject, worldPositionStays: true);
                pooled.DespawnPoolObject();
            }
        }
        _trails.Clear();
    }

    /// <summary>The clown leaves its cell; the cell's cover takes the hit once.</summary>
    private static void Leave(ExplosiveTile special, GridTile cell)
    {
        special.Disappear(disappear: true, fromDespawned: false);
        cell.Despawn(gridOnly: true);
        if (ReferenceEquals(cell.tile, special)) cell.SetTile(null);
    }

    /// <summary>A tile still in play: not removed, not returned to its pool.</summary>
    private static bool Exists(Tile tile) => !tile.IsDestroyed && tile.GameObject.ActiveSelf && tile.IsAlive;
}

/// <summary>The colour a clown takes when nothing gives it one.</summary>
public static class RainbowColour
{
    /// <summary>
    /// One of the matchable kinds on the board (each kind once, column by column from the top), drawn evenly; with none
    /// on the board, one of the matchable kinds of the level's random tiles; none when neither has any. The kinds are
    /// filtered once, so a level without matchable kinds gets none instead of drawing for ever.
    /// </summary>
    public static TileData? Pick(MatchThreeBoard board, LevelData level, IRandom random)
    {
        var kinds = new List<TileData>();
        board.ExecuteActionOnAllGrid(cell =>
        {
            if (cell.tile is { IsMatchable: true } tile && IsColour(tile.tileData) && !kinds.Exists(k => TileData.Equals(k, tile.tileData))) kinds.Add(tile.tileData!);
        });
        if (kinds.Count == 0)
        {
            foreach (var entry in level.RandomTilesList)
            {
                if (entry.TileData is { matchable: true } kind && IsColour(kind) && !kinds.Exists(k => TileData.Equals(k, kind))) kinds.Add(kind);
            }
        }
        return kinds.Count == 0 ? null : kinds[random.Next(kinds.Count)];
    }

    /// <summary>A kind a tile can have as its colour: a colourless special is no colour.</summary>
    private static bool IsColour(TileData? kind) => kind is not null and not ExplosiveData;
}

/// <summary>Tile helpers of the specials.</summary>
public static class SpecialTileExtensions
{
    /// <summary>Switches the selected animation of the tile's framed picture, when it has one.</summary>
    public static void AnimateSelected(this Tile tile, bool on) => tile.tileFrameAnimator?.SetSelected(on);
}
