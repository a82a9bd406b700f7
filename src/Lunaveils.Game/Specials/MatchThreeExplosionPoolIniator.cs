using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Pools;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Specials;

/// <summary>
/// Creates, once the board is built, the pools of every effect and explosion template the level can need, sized from
/// the board, so the first explosions of a level do not have to create objects, and reads the board's sounds. The
/// first request for a template decides how its pool grows; what the board can break and chains need at once is then
/// made on top.
/// </summary>
public sealed class MatchThreeExplosionPoolIniator : BaseSystem, IInitializable, IDisposable
{
    /// <summary>Copies made at once of a special's removal effect and explosion object.</summary>
    public const int SPECIAL_POOL_SIZE = 8;

    private readonly DynamicPoolManager _dynamicPoolManager;
    private readonly LevelData _levelData;
    private readonly MatchThreeBoard _matchThreeBoard;
    private readonly MatchThreeAssets _matchThreeAssets;
    private readonly MatchThreeBoardIniatorSystem _boardBuilder;
    private readonly TileSpawnerSystem _tileSpawner;
    private readonly MatchPoolAudioControlSystem _boardAudio;
    private readonly World _world;
    private readonly BoardPool _boardPool;
    private readonly SpecialSprites _specialSprites;
    private readonly BoardSharedState _sharedState;

    public MatchThreeExplosionPoolIniator(DynamicPoolManager dynamicPoolManager, LevelData levelData, MatchThreeBoard matchThreeBoard,
        MatchThreeAssets matchThreeAssets, MatchThreeBoardIniatorSystem boardBuilder, TileSpawnerSystem tileSpawner, MatchPoolAudioControlSystem boardAudio, World world,
        BoardPool boardPool, SpecialSprites specialSprites, BoardSharedState sharedState)
    {
        _sharedState = sharedState;
        _boardPool = boardPool;
        _specialSprites = specialSprites;
        _dynamicPoolManager = dynamicPoolManager;
        _levelData = levelData;
        _matchThreeBoard = matchThreeBoard;
        _matchThreeAssets = matchThreeAssets;
        _boardBuilder = boardBuilder;
        _tileSpawner = tileSpawner;
        _boardAudio = boardAudio;
        _world = world;
    }

    /// <summary>How many copies of each effect template the board can need at once.</summary>
    public Dictionary<string, int> optimizedExplosionCount { get; } = new(StringComparer.Ordinal);

    private readonly List<TileData> _chocolates = new();

    public void Initialize() => _boardBuilder.BoardBuilt += Execute;

    public void Dispose() => _boardBuilder.BoardBuilt -= Execute;

    protected override void ExecuteSystem() => InitPool();

    public void AddOptimizedExplosionCount(string? template, int n)
    {
        if (string.IsNullOrEmpty(template)) return;
        optimizedExplosionCount[template] = optimizedExplosionCount.GetValueOrDefault(template) + n;
    }

    public void InitPool()
    {
        optimizedExplosionCount.Clear();
        var fillable = 0;
        _matchThreeBoard.ExecuteActionOnAllGrid(cell =>
        {
            if (cell.IsMoveAble(true, true)) fillable++;
        });
        var randomTiles = _levelData.RandomTilesList;
        // A level without random tiles has nothing to share the cells among.
        if (fillable > 0 && randomTiles.Count > 0)
        {
            var share = fillable / randomTiles.Count;
            foreach (var entry in randomTiles)
            {
                var template = entry.TileData?.matchExplosionPrefab;
                if (entry.Limit == -1) AddPool(template, share, PoolExpandMethod.Double);
                else AddPool(template, entry.Limit, PoolExpandMethod.OneAtATime);
            }
        }
        foreach (var special in _matchThreeAssets.explosives)
        {
            // A clown with an area partner turns a whole colour into area specials that all go off.
            var size = special.explosiveType == ExplosiveType.AREA ? Math.Max(SPECIAL_POOL_SIZE, fillable) : SPECIAL_POOL_SIZE;
            AddPool(special.matchExplosionPrefab, size, PoolExpandMethod.Double);
            AddPool(special.explosiveRadiusPrefab, size, PoolExpandMethod.Double);
        }
        _matchThreeBoard.ExecuteActionOnAllTile(tile => AddOptimizedExplosionCount(tile.ExplosionEffectPrefab, 1));
        _matchThreeBoard.ExecuteActionOnAllGridDecoration(decoration =>
        {
            foreach (var template in decoration.GetAllPossibleExplosionEffect()) AddOptimizedExplosionCount(template, 1);
        });
        _matchThreeBoard.ExecuteActionOnAllTileDecoration(decoration =>
        {
            foreach (var template in decoration.GetAllPossibleExplosionEffect()) AddOptimizedExplosionCount(template, 1);
        });
        // Chocolate can spread over every cell a tile may move into; each piece breaks with its own effect.
        _chocolates.Clear();
        _matchThreeBoard.ExecuteActionOnAllTile(tile =>
        {
            if (tile is ChocolateTile { tileData: { } kind } && !_chocolates.Contains(kind)) _chocolates.Add(kind);
        });
        foreach (var kind in _chocolates)
        {
            _tileSpawner.TilePool.Prewarm(_tileSpawner.TemplateOf(kind), fillable);
            if (kind.matchExplosionPrefab is { } effect) optimizedExplosionCount[effect] = Math.Max(optimizedExplosionCount.GetValueOrDefault(effect), fillable);
        }
        // The counts hold for pools the random kinds made first as well: only their growth stays as first asked.
        foreach (var (template, count) in optimizedExplosionCount)
        {
            AddPool(template, count, PoolExpandMethod.OneAtATime);
            PrewarmKnown(template, count);
        }
        PrewarmChains(fillable);
        _boardPool.ReserveTargetRoom();
        _boardAudio.PreloadSounds();
    }

    /// <summary>
    /// What chained specials need at once, sized from the board: the specials a cascade makes before the first goes
    /// off, the projectiles of stripes crossing every row and column, a trail and a goal pop for every cell and the combos' rockets.
    /// </summary>
    private void PrewarmChains(int fillable)
    {
        // Refills arrive while the matched tiles still play out: every cell's tile can be in flight at once.
        foreach (var entry in _levelData.RandomTilesList)
        {
            if (entry.TileData is { } kind) _tileSpawner.TilePool.Prewarm(_tileSpawner.TemplateOf(kind), fillable);
        }
        foreach (var special in _matchThreeAssets.explosives)
        {
            // A clown with a partner turns a whole colour into specials of the partner's kind at once.
            var size = special.explosiveType == ExplosiveType.RAINBOW ? SPECIAL_POOL_SIZE : Math.Max(SPECIAL_POOL_SIZE, fillable);
            var template = _tileSpawner.TemplateOf(special);
            _tileSpawner.TilePool.Prewarm(template, size);
            _tileSpawner.TilePool.ForEachParked(template, copy =>
            {
                // Where a spawn first switches it on: the idle effect wakes there and takes its twinkle's phase from it.
                copy.Transform.Position = TileSpawnerSystem.PoolPosition;
                copy.GetComponent<ExplosiveTile>()?.PrepareIdleEffect(special);
            });
            _specialSprites.Prepare(special);
            // They then all go off together, each with its removal effect.
            if (special.explosiveType != ExplosiveType.RAINBOW) PrewarmKnown(special.matchExplosionPrefab, size);
        }
        // A stripe fires a pair of projectiles.
        PrewarmKnown(SpecialTemplates.STRIPE_PROJECTILE, Math.Max(2 * (_matchThreeBoard.Column + _matchThreeBoard.Row), 2 * fillable));
        PrewarmKnown(ComboTemplates.RAINBOW_TRAIL, fillable);
        // A clown can take a whole colour of goal pieces at once: a pop for each.
        PrewarmKnown(GoalObjectAnimators.POP_TEMPLATE, fillable);
        PrewarmKnown(SpecialTemplates.AREA_WAVE, Math.Max(SPECIAL_POOL_SIZE, fillable));
        // Archers a clown made from a whole colour each launch a rocket, all in flight together.
        PrewarmKnown(ComboTemplates.FLYING_ROCKET, Math.Max(SPECIAL_POOL_SIZE, fillable));
        PrewarmKnown(ComboTemplates.ROCKET_TARGET, Math.Max(SPECIAL_POOL_SIZE, fillable));
        // Those archers' explosions and rockets run at once, each rocket with its own target.
        _sharedState.ReserveRoom(2 * Math.Max(SPECIAL_POOL_SIZE, fillable) + SPECIAL_POOL_SIZE, Math.Max(SPECIAL_POOL_SIZE, fillable));
        PrewarmKnown(SpecialTemplates.COMBO_FLASH, 2);
    }

    // These objects come with the combos: a level built without them has none to make.
    private void PrewarmKnown(string? template, int count)
    {
        if (template is not null && _world.Templates.IsRegistered(template)) _dynamicPoolManager.Prewarm(template, count);
    }

    private void AddPool(string? template, int size, PoolExpandMethod expand) => SpecialPools.AddPool(_dynamicPoolManager, _world, template, Math.Max(0, size), expand);
}

/// <summary>One row of the combo texts: the combo from which it shows and its template.</summary>
public sealed record MatchThreeComboTextEffectData(int comboNeeded, string? comboTextEffectPrefab);

/// <summary>The level's effect assets of the specials.</summary>
public sealed class MatchThreeSpecialAsset
{
    public string? spawnInitBoosterEffect { get; init; }
    public string? winStreakEffectPrefab { get; init; }
    public string? confirmWinStreakLoseConfirmWindow { get; init; }
    public List<MatchThreeComboTextEffectData> matchThreeComboTextEffectDataList { get; init; } = new();

    /// <summary>
    /// The row to show for a combo: among the rows it reaches, the first with the largest requirement; none when it
    /// reaches none.
    /// </summary>
    public MatchThreeComboTextEffectData? GetMatchThreeComboTextEffectData(int currentCombo)
    {
        MatchThreeComboTextEffectData? best = null;
        foreach (var row in matchThreeComboTextEffectDataList)
        {
            if (row.comboNeeded > currentCombo) continue;
            if (best is null || row.comboNeeded > best.comboNeeded) best = row;
        }
        return best;
    }
}
