using System.Buffers;
using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Randomness;
using Lunaveils.Match3;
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

    // Sized for a large board's tiles of one colour, so a pooled explosion never grows them in play.
    private const int TrailRoom = 128;
    private readonly List<(RainbowTrailEffect? trail, Tile? target)> _trails = new(TrailRoom);
    private readonly List<Tile> _colourTiles = new(TrailRoom);
    private readonly List<ExplosiveTile> _converted = new(TrailRoom);
    private readonly BlastRings _rings = new();
    private readonly List<TileData> _kinds = new(TrailRoom);
    private ExplodeRoutine? _explode;
    private SequenceHandle? _explodeHandle;
    private Action<GridTile>? _clearCell;

    /// <summary>Authored; no step of the explosion uses it.</summary>
    public string? rainbowLinePrefab { get; set; } = ComboTemplates.RAINBOW_LINE;

    public string rainbowTrailEffectPrefab { get; set; } = ComboTemplates.RAINBOW_TRAIL;

    /// <summary>How two clowns show their combination: 1 trails shuttling between them, 2 a star of trails, otherwise none.</summary>
    public int doubleRainbowEffectType { get; set; } = 1;

    /// <summary>The colour chosen by the last explosion, for the developer's look and the tests.</summary>
    public TileData? chosenColour { get; private set; }

    /// <summary>The tiles the last explosion sent trails to, in order.</summary>
    public List<Tile> targets { get; } = new(TrailRoom);

    protected override void Awake()
    {
        base.Awake();
        // Pooled explosions are set up at the level's load: the explosion is ready before play needs it.
        _explode ??= new ExplodeRoutine(this);
        _explodeHandle ??= ReserveSequence();
        // The trails fly as its children: one for each tile of a colour on a large board.
        GameObject.EnsureChildCapacity(TrailRoom);
        // Resolved and made at the level's load: the first resolve, and the first ring of two clowns, would allocate in play.
        _ = _solutionCheckerSystem.Value;
        _clearCell ??= ClearCell;
        _rings.Reserve(_board);
        ShareWaits(_specialSetting);
    }

    /// <summary>The explosion's waits are shared ones: asked for at load, the level's first explosion makes none in play.</summary>
    private static void ShareWaits(MatchThreeSpecialSetting setting)
    {
        Wait.Seconds(setting.rainbowSummonLineDelay);
        Wait.Seconds(setting.rainbowNormalDelay);
        Wait.Seconds(setting.doubleRainbowSummonTrailDelay);
        Wait.Seconds(setting.doubleRainbowDelayPerExplode);
        Wait.Seconds(setting.delayRainbowChangeToExplosive);
        Wait.Seconds(setting.delayRainbowExplosiveSequence);
        Wait.Seconds(setting.rainbowAnimationEndDuration);
    }

    public override void Explode(ExplosiveTile explosionData, GridTile grid, Tile? swapPair) => Explode(explosionData, grid, swapPair, _specialSetting.rainbowEnableDelay);

    public override void ReInit()
    {
        base.ReInit();
        chosenColour = null;
        targets.Clear();
        _trails.Clear();
    }

    protected override void StartExploding(ExplosiveTile explosionData, GridTile grid, Tile? swapPair, bool useDelay)
        => _explodeHandle = RestartSequence(_explodeHandle, Exploding(explosionData, grid, swapPair, useDelay));

    protected override IEnumerator Exploding(ExplosiveTile explosionData, GridTile grid, bool useDelay) => Exploding(explosionData, grid, null, useDelay);

    protected override IEnumerator ExplodingSwap(ExplosiveTile explosionData, GridTile grid, Tile swapPair, bool useDelay) => Exploding(explosionData, grid, swapPair, useDelay);

    // Kept with the pooled explosion for its next one.
    private Routine Exploding(ExplosiveTile rainbow, GridTile grid, Tile? partner, bool useDelay)
    {
        if (_explode is not { Running: false }) _explode = new ExplodeRoutine(this);
        return _explode.Begin(rainbow, grid, partner, useDelay);
    }

    /// <summary>The board's tiles of the colour, into the kept list; none without a colour.</summary>
    private List<Tile> TilesOf(TileData? colour, bool excludeDecoration)
    {
        if (colour is null)
        {
            _colourTiles.Clear();
            return _colourTiles;
        }
        return _boardPool.GetAllTileWithTileData(colour, excludeDecoration, _colourTiles);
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

    /// <summary>A plain tile becomes a special of the partner's kind and colour, reported as made by a clown.</summary>
    private ExplosiveTile? Convert(Tile tile, ExplosiveTile partner)
    {
        if (partner.ExplosiveData is not { } asset) return null;
        tile.DespawnTileOnly();
        var record = _smartBombController.RentSmartBomb(partner);
        record.SetChosenTile(tile);
        var turned = tile.TurnToNewExplosive(asset, record, wasDespawned: false);
        _smartBombController.Recycle(record);
        if (turned is not ExplosiveTile made) return null;
        made.SetColorTile(partner.tileColor);
        if (made is StripeExplosiveTile stripe) stripe.ReRandomDirection();
        made.AnimateSelected(true);
        made.SetToClownCreatedExplosive();
        made.FireBombSpawnedEvent();
        return made;
    }

    /// <summary>With another special, a tile a trail reached: it becomes a special of the partner's kind, or stays as it is.</summary>
    private void ConvertArrived(Tile tile, ExplosiveTile partner)
    {
        // A special of the colour stays as it is (the board's entity check counts a coloured special as its colour).
        if (ReferenceEquals(tile, partner) || tile.IsExplosive || !tile.IsEntityMatchable)
        {
            if (tile is ExplosiveTile special) _converted.Add(special);
            tile.AnimateSelected(true);
            return;
        }
        if (Convert(tile, partner) is { } made) _converted.Add(made);
    }

    private enum Kind
    {
        RemoveColour,
        ConvertColour,
        DoubleRainbow,
    }

    /// <summary>
    /// The explosion as one reused routine. The opening (the initial delay, counted frame by frame); then alone or
    /// with a plain partner: trails to every tile of the colour, then they all go at once; with another special: the
    /// tiles of its colour become specials of its kind, which then go off in turn; with another clown: their trails,
    /// the combination signal, then every other cell of the board ring by ring.
    /// </summary>
    private sealed class ExplodeRoutine(RainbowRadius radius) : Routine
    {
        private ExplosiveTile? _rainbow;
        private GridTile? _grid;
        private Tile? _partner;
        private GridTile? _partnerCell;
        private bool _useDelay;
        private Kind _kind;
        private FrameCountedDelay _delay;
        private SecondsWait _summonWait;
        private SecondsWait _afterWait;
        private SecondsWait _sequenceWait;
        private SecondsWait _endWait;
        private int _index;
        private int _ring;

        public Routine Begin(ExplosiveTile rainbow, GridTile grid, Tile? partner, bool useDelay)
        {
            (_rainbow, _grid, _partner, _partnerCell, _useDelay) = (rainbow, grid, partner, null, useDelay);
            return Begin();
        }

        protected override bool Advance(out object? wait)
        {
            wait = null;
            var r = radius;
            var setting = r._specialSetting;
            var rainbow = _rainbow!;
            switch (Step)
            {
                case 0:
                    r._gameController.ChangeGameState(GameState.ON_EXPLODE);
                    rainbow.SetMatchIdleAnimation(true);
                    if (!_useDelay) goto case 2;
                    _delay.Start(setting.rainbowInitialDelay);
                    Step = 1;
                    goto case 1;
                case 1:
                    if (_delay.Waiting(r.Time.DeltaTime)) return true;
                    goto case 2;
                case 2:
                    r.SetParticleOn(true);
                    switch (_partner)
                    {
                        case null:
                            r.chosenColour = RainbowColour.Pick(r._board, r._levelData, r._random, r._kinds);
                            if (r.chosenColour is null) r.World.Log.Warning(LogArea + "The clown found no colour to take; it takes nothing.");
                            r.TilesOf(r.chosenColour, excludeDecoration: false);
                            _kind = Kind.RemoveColour;
                            break;
                        case ExplosiveTile { explosiveType: ExplosiveType.RAINBOW }:
                            _kind = Kind.DoubleRainbow;
                            Step = 30;
                            return Advance(out wait);
                        case ExplosiveTile special:
                            r.chosenColour = special.tileColor;
                            var list = r.TilesOf(r.chosenColour, excludeDecoration: true);
                            if (!list.Contains(special)) list.Insert(0, special);
                            r._converted.Clear();
                            _kind = Kind.ConvertColour;
                            break;
                        default:
                            r.chosenColour = _partner.tileData;
                            r.TilesOf(r.chosenColour, excludeDecoration: false);
                            _kind = Kind.RemoveColour;
                            break;
                    }
                    r.targets.Clear();
                    _index = 0;
                    Step = 10;
                    goto case 10;
                case 10:
                    // One trail to each target that still exists and is let through, a short pause after each.
                    while (_index < r._colourTiles.Count)
                    {
                        var tile = r._colourTiles[_index++];
                        if (!Exists(tile) || !Accepts(tile)) continue;
                        r.targets.Add(tile);
                        r.SendTrail(r.Transform.Position, tile.Transform.Position, tile);
                        wait = _summonWait.For(setting.rainbowSummonLineDelay);
                        return true;
                    }
                    Step = 11;
                    return true;
                case 11:
                    if (!WatchTrails()) return true;
                    if (_kind == Kind.ConvertColour)
                    {
                        Step = 20;
                        wait = _afterWait.For(setting.delayRainbowChangeToExplosive);
                        return true;
                    }
                    Step = 12;
                    wait = _afterWait.For(setting.rainbowNormalDelay);
                    return true;
                case 12:
                {
                    var list = r._colourTiles;
                    r.DestroyTrails();
                    r.KeepPendingSpecials(list);
                    rainbow.SetMatchIdleAnimation(false);
                    for (var i = 0; i < list.Count; i++)
                    {
                        var tile = list[i];
                        if (!Exists(tile)) continue;
                        tile.AnimateSelected(false);
                        tile.Despawn(r.expData, selfOnly: false, force: false, disappear: true, NeighbourDirection.SELF, null);
                    }
                    Step = 13;
                    wait = _endWait.For(setting.rainbowAnimationEndDuration);
                    return true;
                }
                case 13:
                    Leave(rainbow, _grid!);
                    r.matchPoolAudioSystem.PlayExplosiveAudio(ExplosiveType.RAINBOW, forcePlay: false);
                    r.FinishExploding();
                    return false;
                case 20:
                    r.DestroyTrails();
                    rainbow.SetMatchIdleAnimation(false);
                    _index = 0;
                    Step = 21;
                    goto case 21;
                case 21:
                    while (_index < r._converted.Count)
                    {
                        var special = r._converted[_index++];
                        if (special.isExploded || special.IsDestroyed || !special.GameObject.ActiveSelf) continue;
                        special.AnimateSelected(false);
                        special.Despawn(null, selfOnly: false, force: false, disappear: true, NeighbourDirection.SELF, null);
                        wait = _sequenceWait.For(setting.delayRainbowExplosiveSequence);
                        return true;
                    }
                    Step = 22;
                    wait = _endWait.For(setting.rainbowAnimationEndDuration);
                    return true;
                case 22:
                    Leave(rainbow, _grid!);
                    r.FinishExploding();
                    return false;
                case 30:
                {
                    var partner = (ExplosiveTile)_partner!;
                    partner.MarkExploded();
                    partner.SetMatchIdleAnimation(true);
                    _index = 0;
                    Step = r.doubleRainbowEffectType switch { 1 => 31, 2 => 32, _ => 33 };
                    return Advance(out wait);
                }
                case 31:
                    if (_index < setting.doubleRainbowTrailCount)
                    {
                        var (from, to) = (rainbow.Transform.Position, _partner!.Transform.Position);
                        if (_index % 2 == 0) r.SendTrail(from, to, null);
                        else r.SendTrail(to, from, null);
                        _index++;
                        wait = _summonWait.For(setting.doubleRainbowSummonTrailDelay);
                        return true;
                    }
                    Step = 33;
                    goto case 33;
                case 32:
                    if (_index < setting.doubleRainbowTrailCount)
                    {
                        var origin = (rainbow.Transform.Position + _partner!.Transform.Position) * 0.5f;
                        for (var k = 0; k < 8; k++)
                        {
                            var angle = k * 45f * MathF.PI / 180f;
                            r.SendTrail(origin, origin + 10f * new Vector3(MathF.Sin(angle), MathF.Cos(angle), 0f), null);
                        }
                        _index++;
                        wait = _summonWait.For(setting.doubleRainbowSummonTrailDelay);
                        return true;
                    }
                    Step = 33;
                    goto case 33;
                case 33:
                {
                    foreach (var (trail, _) in r._trails)
                    {
                        if (trail is { finishAnimating: false }) return true;
                    }
                    var partner = (ExplosiveTile)_partner!;
                    r.DestroyTrails();
                    r._signals.Fire(new MatchThreeSignal.BombComboExecutedSignal(rainbow, partner, null));
                    _partnerCell = partner.grid;
                    r._rings.MeasureBoard(r._board, _grid!, _partnerCell);
                    _ring = 0;
                    Step = 34;
                    goto case 34;
                }
                case 34:
                    if (_ring < r._rings.RingCount)
                    {
                        r._rings.Hit(_ring, r._clearCell ??= r.ClearCell);
                        _ring++;
                        wait = _sequenceWait.For(setting.doubleRainbowDelayPerExplode);
                        return true;
                    }
                    rainbow.SetMatchIdleAnimation(false);
                    ((ExplosiveTile)_partner!).SetMatchIdleAnimation(false);
                    Step = 35;
                    wait = _endWait.For(setting.rainbowAnimationEndDuration);
                    return true;
                default:
                    Leave(rainbow, _grid!);
                    if (_partnerCell is not null) Leave((ExplosiveTile)_partner!, _partnerCell);
                    r.FinishExploding();
                    return false;
            }
        }

        private bool Accepts(Tile tile) => _kind != Kind.ConvertColour || !tile.HasDecoration || ReferenceEquals(tile, _partner);

        /// <summary>
        /// Once a frame, each trail that has arrived gets its reaction on its own target, once; true when all have
        /// arrived. A trail the pool could not give counts as arrived.
        /// </summary>
        private bool WatchTrails()
        {
            var r = radius;
            var all = true;
            foreach (var (trail, target) in r._trails)
            {
                if (trail is { finishAnimating: false })
                {
                    all = false;
                    continue;
                }
                if (trail is { hasChanged: true }) continue;
                if (trail is not null) trail.hasChanged = true;
                if (target is null || !Exists(target)) continue;
                if (_kind == Kind.ConvertColour) r.ConvertArrived(target, (ExplosiveTile)_partner!);
                else target.AnimateSelected(true);
            }
            return all;
        }

        protected override void OnEnd() => (_rainbow, _grid, _partner, _partnerCell) = (null, null, null, null);
    }

    private void ClearCell(GridTile cell) => _board.OnDespawnedAllGrid(cell, expData, includeEmpty: false);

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
    public static TileData? Pick(MatchThreeBoard board, LevelData level, IRandom random) => Pick(board, level, random, new List<TileData>());

    /// <summary>The same with a list the caller keeps for the kinds (cleared first), so a clown going off in play allocates none.</summary>
    public static TileData? Pick(MatchThreeBoard board, LevelData level, IRandom random, List<TileData> kinds)
    {
        kinds.Clear();
        var columns = board.Columns;
        for (var c = 0; c < columns.Count; c++)
        {
            var column = columns[c];
            for (var r = 0; r < column.Count; r++)
            {
                if (column[r].tile is { IsMatchable: true } tile && IsColour(tile.tileData)) kinds.Add(tile.tileData!);
            }
        }
        var at = Draw(kinds, random);
        if (at < 0)
        {
            kinds.Clear();
            foreach (var entry in level.RandomTilesList)
            {
                if (entry.TileData is { matchable: true } kind && IsColour(kind)) kinds.Add(kind);
            }
            at = Draw(kinds, random);
        }
        return at < 0 ? null : kinds[at];
    }

    /// <summary>The core's even draw among the distinct kinds of the list (by the kinds' sameness); -1, without a draw, for none.</summary>
    private static int Draw(List<TileData> kinds, IRandom random)
    {
        var n = kinds.Count;
        if (n == 0) return -1;
        // A board's tiles fit on the stack; a larger list borrows from the shared pool.
        int[]? rented = null;
        var room = n <= 256 ? stackalloc int[512] : (rented = ArrayPool<int>.Shared.Rent(2 * n));
        var ids = room[..n];
        var seen = room.Slice(n, n);
        for (var i = 0; i < n; i++) ids[i] = kinds[i].ScanKind;
        var at = RainbowColours.Draw(ids, seen, new RandomDraw(random));
        if (rented is not null) ArrayPool<int>.Shared.Return(rented);
        return at;
    }

    private readonly struct RandomDraw(IRandom random) : IDraw
    {
        public int Next(int maxExclusive) => random.Next(maxExclusive);
    }

    /// <summary>A kind a tile can have as its colour: a colourless special is no colour.</summary>
    private static bool IsColour(TileData? kind) => kind is not null and not ExplosiveData;
}
