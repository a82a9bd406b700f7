/*
 * Adds the small visual cues of the board's tiles: idle animations, the hint that two specials
 * combine, glows on cells and markers on picked tiles. The two components work frame by frame, one
 * on a timer over the whole board, the other by checking its own tile's neighbours. The two
 * controllers instead react to signals and spawn pooled effects through SpecialPools, so
 * Initialize has to run before the signals they should answer, and Dispose ends their
 * subscriptions. The glow controller must also be initialized before the board is built, because
 * its pool is created in answer to that event.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Randomness;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Board.View;

namespace Orvani.Lunaveils.Specials;

/// <summary>Now and then a few framed tiles of the board play their idle variation.</summary>
public sealed class TileBlinkController : Component
{
    [Inject] public MatchThreeBoard grids = null!;
    [Inject] public IRandom random = null!;

    /// <summary>
    /// Working list refilled by each Blink and kept between calls to spare a new allocation.
    /// </summary>
    private readonly List<TileFrameAnimator> _animators = new();

    public float currTime { get; private set; }
    public float blinkInterval { get; set; } = 10f;
    public int minBlinkTileCount { get; set; } = 3;
    public int maxBlinkTileCount { get; set; } = 10;

    protected override void Update()
    {
        // The frame that finds the interval reached resets the clock to zero and blinks, so time
        // beyond the interval is dropped, not carried over.
        if (currTime < blinkInterval)
        {
            currTime += Time.DeltaTime;
            return;
        }
        currTime = 0f;
        Blink();
    }

    /// <summary>Plays the idle variation on a random number of the framed tiles, each at most once.</summary>
    public int Blink()
    {
        _animators.Clear();
        for (var column = 0; column < grids.Column; column++)
        {
            foreach (var cell in grids[column])
            {
                // Tiles without a frame, or without an animator, are left out before the draw and
                // do not count towards its limits.
                if (cell.tile is { IsUseFrame: true, tileFrameAnimator: { } animator }) _animators.Add(animator);
            }
        }
        var c = _animators.Count;
        // Both limits are capped by the tiles found: with the defaults, 5 tiles give 3 to 5
        // blinks, 2 give exactly 2, and none gives 0, which skips the loop. The minimum must not
        // exceed the maximum.
        var count = random.NextInclusive(Math.Min(c, minBlinkTileCount), Math.Min(c, maxBlinkTileCount));
        for (var i = 0; i < count; i++)
        {
            var pick = random.Next(_animators.Count);
            _animators[pick].Idle2();
            // Removing the picked animator keeps it from being drawn twice; as count never exceeds
            // the list's size, there is one left for each pick.
            _animators.RemoveAt(pick);
        }
        return count;
    }
}

/// <summary>
/// The glow of a special's hint: it shines softly when another special touches it, telling the player the two
/// combine.
/// </summary>
public sealed class ExplosionComboSuggester : WorldDrawable
{
    private Tile? _tile;
    private float _clock;

    public bool IsSuggesting { get; private set; }

    protected override void Awake()
    {
        // Looked up once; without a tile among the parents the hint stays off.
        _tile = GameObject.GetComponentInParent<Tile>();
        SortingLayerName = "Tiles";
    }

    /// <summary>
    /// Restarts the pulse and hides the hint until the next Update judges the tile afresh.
    /// </summary>
    public void Init()
    {
        _clock = 0f;
        IsSuggesting = false;
    }

    protected override void Update()
    {
        _clock += Time.DeltaTime;
        // The link must hold both ways: the tile names a cell, and that cell still holds this very
        // tile. The neighbours are asked last, only when the rest is true.
        IsSuggesting = _tile is { IsAlive: true, IsOnTile: true } && _tile.grid is { } cell && ReferenceEquals(cell.tile, _tile)
                       && _tile.IsAdjacentTilesContainExplosive();
    }

    public override void Draw(in WorldDrawContext context)
    {
        if (!IsSuggesting) return;
        var c = context.ToScreen(Transform.Position);
        var s = context.Scale;
        // The sine is mapped to 0 to 1, about one pulse a second (2π / 6). The radius then moves
        // between 0.55 and 0.63 of the scale and the opacity between 0.15 and 0.6, so the glow
        // never fades out fully.
        var pulse = 0.5f + 0.5f * MathF.Sin(_clock * 6f);
        context.Backend.FillRadialGradient(c, s * (0.55f + 0.08f * pulse), global::Orvani.Lunaveils.Foundation.Style.Palette.GoldLight.WithAlpha(0.45f * pulse + 0.15f),
            Color.Transparent);
    }
}

/// <summary>
/// The glow of cells where a special or an explosion removed a tile, where tiles gathered into a new special and
/// where a special was made.
/// </summary>
public sealed class MatchThreeTileMatchViewController : IInitializable, IDisposable
{
    private readonly SignalBus _signals;
    private readonly Board.MatchThreeAssets _matchThreeAssets;
    private readonly Foundation.DynamicPoolManager _dynamicPoolManager;
    private readonly MatchThreeBoard _board;
    private readonly MatchThreeBoardIniatorSystem _boardBuilder;
    private readonly World _world;
    /// <summary>
    /// Kept so that Dispose can end each signal subscription; the BoardBuilt handler is removed
    /// separately.
    /// </summary>
    private readonly List<IDisposable> _subscriptions = new();

    public MatchThreeTileMatchViewController(SignalBus signals, Board.MatchThreeAssets matchThreeAssets, Foundation.DynamicPoolManager dynamicPoolManager,
        MatchThreeBoard board, MatchThreeBoardIniatorSystem boardBuilder, World world)
    {
        _signals = signals;
        _matchThreeAssets = matchThreeAssets;
        _dynamicPoolManager = dynamicPoolManager;
        _board = board;
        _boardBuilder = boardBuilder;
        _world = world;
    }

    public void Initialize()
    {
        // The pool is sized from the board, which exists once it is built.
        _boardBuilder.BoardBuilt += CreatePool;
        _subscriptions.Add(_signals.Subscribe<Board.MatchThreeSignal.TileDespawnedSignal>(s => HandleTileDespawned(s.tile, s.despawner)));
        _subscriptions.Add(_signals.Subscribe<Board.MatchThreeSignal.TileGatherSignal>(s => HandleTileGather(s.tile)));
        _subscriptions.Add(_signals.Subscribe<Board.MatchThreeSignal.ExplosiveTileSpawnedSignal>(s => HandleExplosiveTileSpawned(s.tile)));
    }

    private void CreatePool()
    {
        // Without a glow prefab there is nothing to pool.
        if (_matchThreeAssets.particleGridGlowPrefab is not { } glow) return;
        var cells = 0;
        _board.ExecuteActionOnAllGrid(cell =>
        {
            // One glow for each cell that passes this test is the starting size; the pool grows by
            // one at a time if more are needed.
            if (cell.IsMoveAble(true, true)) cells++;
        });
        SpecialPools.AddPool(_dynamicPoolManager, _world, glow, cells, global::Lunaveils.Engine.Pools.PoolExpandMethod.OneAtATime);
    }

    public void HandleTileDespawned(Tile tile, Config.TileEntityData? despawner)
    {
        // A tile glows if it is a special itself or was removed by one. An ordinary tile with a
        // null or other despawner gets no glow.
        if (tile.IsExplosive || despawner is Config.ExplosiveTileEntityData) SpawnEffect(tile);
    }

    public void HandleTileGather(Tile tile) => SpawnEffect(tile);

    public void HandleExplosiveTileSpawned(Tile tile) => SpawnEffect(tile);

    private void SpawnEffect(Tile tile)
    {
        // The glow is placed by the tile's cell, not the tile, so the handlers must run while the
        // tile still has its cell; without one nothing is spawned.
        if (tile.grid is not { } cell) return;
        SpecialPools.Spawn(_dynamicPoolManager, _world, _matchThreeAssets.particleGridGlowPrefab, cell.Transform.Position);
    }

    public void Dispose()
    {
        _boardBuilder.BoardBuilt -= CreatePool;
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
    }
}

/// <summary>The marker on the cells of picked tiles, one per cell.</summary>
public sealed class MatchThreeTilePickHandler : IInitializable, IDisposable
{
    private readonly Foundation.DynamicPoolManager _dynamicPoolManager;
    private readonly SignalBus _signals;
    private readonly Board.MatchThreeSetting _matchThreeSetting;
    private readonly Board.MatchThreeAssets _matchThreeAssets;
    private readonly World _world;
    private IDisposable? _subscription;

    public MatchThreeTilePickHandler(Foundation.DynamicPoolManager dynamicPoolManager, SignalBus signals, Board.MatchThreeSetting matchThreeSetting,
        Board.MatchThreeAssets matchThreeAssets, World world)
    {
        _dynamicPoolManager = dynamicPoolManager;
        _signals = signals;
        _matchThreeSetting = matchThreeSetting;
        _matchThreeAssets = matchThreeAssets;
        _world = world;
    }

    /// <summary>The marker shown on each picked cell, by (column, row).</summary>
    public Dictionary<(int Column, int Row), Foundation.DynamicPoolObject> selectParticle { get; } = new();

    public void Initialize()
    {
        selectParticle.Clear();
        // The starting size comes from the assets, so unlike the glow's pool this one need not
        // wait for the board.
        SpecialPools.AddPool(_dynamicPoolManager, _world, _matchThreeAssets.particleSelectionPrefab, _matchThreeAssets.particleSelectionInitPoolSize,
            global::Lunaveils.Engine.Pools.PoolExpandMethod.OneAtATime);
        _subscription = _signals.Subscribe<Board.MatchThreeSignal.TilePickedSignal>(s => HandleTilePicked(s.tile, s.picked));
    }

    public void HandleTilePicked(Tile tile, bool picked)
    {
        // The key is read anew on each signal, so a tile must report the same column and row when
        // unpicked as when picked for its marker to be found.
        var key = (tile.column, tile.row);
        if (picked)
        {
            // A repeated pick would otherwise overwrite the entry and lose the first marker, which
            // could then no longer be despawned.
            if (selectParticle.ContainsKey(key)) return;
            var p = _matchThreeSetting.GetTilePosition(tile.column, tile.row);
            var marker = SpecialPools.Spawn(_dynamicPoolManager, _world, _matchThreeAssets.particleSelectionPrefab, new Vector3(p.X, p.Y, 0f));
            // Only the pool component is stored, because unpicking returns the marker through it.
            if (marker?.GetComponent<Foundation.DynamicPoolObject>() is { } pooled) selectParticle[key] = pooled;
            return;
        }
        // Taking the entry out first means a second unpick, or one for a cell without a marker,
        // does nothing.
        if (!selectParticle.Remove(key, out var stored)) return;
        stored.DespawnPoolObject();
    }

    public void Dispose() => _subscription?.Dispose();
}
