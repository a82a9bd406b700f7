using Lunaveils.Engine.Core;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Lunaveils.Match3;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Lunaveils.Engine.DI;

namespace Orvani.Lunaveils.Specials;

/// <summary>
/// The bonus phase of a won level (the sugar rush). In every settled frame of ON_FINISHING it takes one step: matches
/// resolve first; then the specials left on the board go off one by one; then the moves (or seconds) left become
/// bonus specials that fly onto plain tiles (ON_EXTRA_BOMB while they fly) and go off in turn; when nothing is owed
/// the level is won after a short pause.
/// </summary>
public sealed class BonusBombSystem : BaseSystem
{
    private const string LogArea = "[ZOR:Specials] ";

    private readonly MatchThreeBoard grids;
    private readonly MatchThreeSetting _matchThreeSetting;
    private readonly Lazy<ITurnLoop> _matchThreeRunningSystem;
    private readonly BookKeepingMatchThreeData bookKeepingMatchThreeData;
    private readonly GameRule _gameRule;
    private readonly IGameController _gameController;
    private readonly Lazy<IMatchFinder> _solutionCheckerSystem;
    private readonly Lazy<CoroutineManager> _coroutineManager;
    private readonly Resolver _container;
    private readonly Lazy<ILevelWin> winSystem;
    private readonly BoardSharedState _sharedState;
    private readonly IRandom _random;
    private readonly EngineTime _time;
    private readonly ILogger _log;
    private readonly Lazy<TileSpawnerSystem> _tileSpawner;
    private readonly MatchThreeAssets _assets;
    private readonly int _cells;
    private SequenceHandle? _delayedWin;

    // Specials a pass could not set off (no explosion to take): later steps look past them, so the phase goes on.
    private readonly HashSet<Tile> _refused = new(ReferenceEqualityComparer.Instance);

    public BonusBombSystem(MatchThreeBoard grids, MatchThreeSetting matchThreeSetting, Lazy<ITurnLoop> matchThreeRunningSystem,
        BookKeepingMatchThreeData bookKeepingMatchThreeData, GameRule gameRule, IGameController gameController, Lazy<IMatchFinder> solutionCheckerSystem,
        Lazy<CoroutineManager> coroutineManager, Resolver container, Lazy<ILevelWin> winSystem, BoardSharedState sharedState, IRandom random,
        EngineTime time, ILogger log, Lazy<TileSpawnerSystem> tileSpawner, MatchThreeAssets assets, LevelData levelData)
    {
        _cells = Math.Max(1, levelData.Column * levelData.Row);
        _tileSpawner = tileSpawner;
        _assets = assets;
        this.grids = grids;
        _matchThreeSetting = matchThreeSetting;
        _matchThreeRunningSystem = matchThreeRunningSystem;
        this.bookKeepingMatchThreeData = bookKeepingMatchThreeData;
        _gameRule = gameRule;
        _gameController = gameController;
        _solutionCheckerSystem = solutionCheckerSystem;
        _coroutineManager = coroutineManager;
        _container = container;
        this.winSystem = winSystem;
        _sharedState = sharedState;
        _random = random;
        _time = time;
        _log = log;
    }

    /// <summary>Tiles given a bonus special in the current spawn step.</summary>
    public List<Tile> chosenPromotedTile { get; private set; } = new();

    /// <summary>Bonus specials still owed, from the rule.</summary>
    public int expectedExplosiveCount { get; private set; }

    /// <summary>Pause before the final win.</summary>
    public float delayWinSeconds { get; set; } = 1.5f;

    /// <summary>A pass that sets off the specials on the board is running.</summary>
    public bool despawningBomb { get; private set; }

    public SequenceHandle? coroutineSpawnBomb { get; private set; }
    public SequenceHandle? coroutineDespawnBomb { get; private set; }

    /// <summary>The final win has been asked for.</summary>
    public bool winPending => _delayedWin is { IsRunning: true };

    // Resolved once: the spawner is asked for on every send.
    public BonusBombSpawner _bonusBombSpawner => _spawner ??= _container.Resolve<BonusBombSpawner>();

    private BonusBombSpawner? _spawner;

    private ITurnLoop runningSystem => _matchThreeRunningSystem.Value;

    /// <summary>
    /// Made ready with the level rather than when its bonus phase begins: the systems the phase asks for (a lazy one's
    /// first look-up goes through the container), and room for a candidate in every cell.
    /// </summary>
    public void PrepareForLevel()
    {
        _ = _solutionCheckerSystem.Value;
        _ = _matchThreeRunningSystem.Value;
        _ = _coroutineManager.Value;
        _ = _tileSpawner.Value;
        _ = winSystem.Value;
        _candidates.EnsureCapacity(_cells);
        chosenPromotedTile.EnsureCapacity(_cells);
        _despawnRoutine ??= new DespawnRoutine(this);
        _spawnStepRoutine ??= new SpawnStepRoutine(this);
        _winRoutine ??= new WinRoutine(this);
        _passHandle ??= _coroutineManager.Value.ReserveSequence();
        _stepHandle ??= _coroutineManager.Value.ReserveSequence();
        _delayedWin ??= _coroutineManager.Value.ReserveSequence();
    }

    protected override void ExecuteSystem()
    {
        var step = BonusPhase.Next(new Phase(this));
        switch (step)
        {
            case BonusStep.CountCascade:
                bookKeepingMatchThreeData.solutionComboCount++;
                return;
            case BonusStep.SetOffSpecials:
                despawningBomb = true;
                bookKeepingMatchThreeData.solutionComboCount = 0;
                coroutineDespawnBomb = _passHandle = _coroutineManager.Value.RestartSequence(_passHandle, Despawn().Begin());
                return;
            case BonusStep.Wait:
                return;
        }
        bookKeepingMatchThreeData.solutionComboCount = 0;
        runningSystem.turnEnd = true;
        if (step == BonusStep.Win)
        {
            if (!winPending) _delayedWin = _coroutineManager.Value.RestartSequence(_delayedWin, WinAfterPause().Begin());
            return;
        }
        coroutineSpawnBomb = _stepHandle = _coroutineManager.Value.RestartSequence(_stepHandle, SpawnStep().Begin());
    }

    /// <summary>The won level as the phase's step reads it.</summary>
    private readonly struct Phase(BonusBombSystem system) : IBonusPhase
    {
        public bool ResolveMatches() => system._solutionCheckerSystem.Value.CheckSolution(null, null, false);
        public bool Detonating => system.despawningBomb;
        public bool HasSpecialToSetOff() => system.HasExplosiveToDespawn();
        public bool StepClosed => system.runningSystem.turnEnd;
        public bool SpawnStarted => system.bookKeepingMatchThreeData.bombSpawnerStart;
        public int Owed => system.expectedExplosiveCount;
    }

    // The phase's three steps run again and again: each is kept with its handle, so a pass starts without allocating.
    private DespawnRoutine? _despawnRoutine;
    private SpawnStepRoutine? _spawnStepRoutine;
    private WinRoutine? _winRoutine;
    private SequenceHandle? _passHandle;
    private SequenceHandle? _stepHandle;

    // The kept routine, or a new one while the kept one still runs (a routine runs once at a time).
    private DespawnRoutine Despawn() => _despawnRoutine is { Running: false } kept ? kept : _despawnRoutine = new DespawnRoutine(this);
    private SpawnStepRoutine SpawnStep() => _spawnStepRoutine is { Running: false } kept ? kept : _spawnStepRoutine = new SpawnStepRoutine(this);
    private WinRoutine WinAfterPause() => _winRoutine is { Running: false } kept ? kept : _winRoutine = new WinRoutine(this);

    /// <summary>After <see cref="delayWinSeconds"/>, the level is won.</summary>
    private sealed class WinRoutine(BonusBombSystem system) : Routine
    {
        private SecondsWait _pause;

        public new Routine Begin() => base.Begin();

        protected override bool Advance(out object? wait)
        {
            wait = null;
            if (Step == 0)
            {
                Step = 1;
                wait = _pause.For(system.delayWinSeconds);
                return true;
            }
            system.OnWin();
            return false;
        }
    }

    /// <summary>Stops the running spawn step and detonation pass (the phase is skipped); the board may pull again.</summary>
    public void StopCoroutineBonusBomb()
    {
        coroutineSpawnBomb?.Stop();
        coroutineSpawnBomb = null;
        // A stopped pass lets go of its hold on the board's pull as it unwinds.
        coroutineDespawnBomb?.Stop();
        coroutineDespawnBomb = null;
        despawningBomb = false;
        _delayedWin?.Stop();
        _delayedWin = null;
    }

    public void OnWin() => winSystem.Value.OnWin();

    /// <summary>A special the phase can set off: undecorated, not gone off, not immortal, destroyable.</summary>
    public static bool CanGoOff(Tile? tile)
        => tile is ExplosiveTile { isExploded: false, immortal: false, HasDecoration: false, IsAlive: true } special && special.tileData is { destroyAble: true };

    // Asked on every settled frame of the phase: a plain walk, with no closure.
    private bool HasExplosiveToDespawn()
    {
        foreach (var column in grids.Columns)
        {
            foreach (var cell in column)
                if (CanGoOff(cell.tile) && !_refused.Contains(cell.tile!)) return true;
        }
        return false;
    }

    /// <summary>Sets off every special on the board, column by column from the top, with no tile falling meanwhile.</summary>
    private sealed class DespawnRoutine(BonusBombSystem system) : Routine
    {
        private PullHold _hold;
        private SecondsWait _pause;
        private int _column;
        private int _row;

        public new Routine Begin()
        {
            (_column, _row) = (0, 0);
            return base.Begin();
        }

        protected override bool Advance(out object? wait)
        {
            wait = null;
            var s = system;
            switch (Step)
            {
                case 0:
                    _hold = s.grids.HoldAllPulls((object?)s._coroutineManager.Value.World.Sequences.Current ?? s);
                    Step = 1;
                    goto case 1;
                case 1:
                    var columns = s.grids.Columns;
                    for (; _column < columns.Count; _column++, _row = 0)
                    {
                        var column = columns[_column];
                        while (_row < column.Count)
                        {
                            var cell = column[_row++];
                            if (!CanGoOff(cell.tile) || s._refused.Contains(cell.tile!)) continue;
                            var special = (ExplosiveTile)cell.tile!;
                            if (!s.bookKeepingMatchThreeData.despawnBombStarted) special.analytics_bombSource = AnalyticsConst.BombSource.PLAYER_KEEP;
                            special.Despawn(null, selfOnly: true, force: false, disappear: true, NeighbourDirection.SELF, null);
                            if (!special.isExploded) s._refused.Add(special);
                            wait = _pause.For(s._matchThreeSetting.sugarRushExplodeDelay);
                            return true;
                        }
                    }
                    Step = 2;
                    goto case 2;
                case 2:
                    if (s._sharedState.activeExplosionRadii.Count > 0) return true;
                    _hold.Dispose();
                    _hold = default;
                    s.despawningBomb = false;
                    s.bookKeepingMatchThreeData.despawnBombStarted = true;
                    s.coroutineDespawnBomb = null;
                    Step = 3;
                    return true;
                default:
                    return false;
            }
        }

        // A stopped pass lets go of its hold on the board's pull.
        protected override void OnEnd()
        {
            _hold.Dispose();
            _hold = default;
        }
    }

    /// <summary>Plain tiles that may take a bonus special: undecorated, not specials, not chosen yet; column by column.</summary>
    public List<Tile> GetTileCandidateForBonusBomb() => FillCandidates(new List<Tile>());

    private List<Tile> FillCandidates(List<Tile> list)
    {
        list.Clear();
        foreach (var column in grids.Columns)
        {
            foreach (var cell in column)
                if (cell.tile is { } tile && IsCandidate(tile) && !chosenPromotedTile.Contains(tile)) list.Add(tile);
        }
        return list;
    }

    private readonly List<Tile> _candidates = new();

    private static bool IsCandidate(Tile tile)
        => !tile.IsExplosive && !tile.HasDecoration && tile.IsAlive && !tile.IsDestroyed && tile.GameObject.ActiveSelf && ReferenceEquals(tile.grid?.tile, tile);

    /// <summary>
    /// One spawn step: the moves left become bonus specials of the second kind (a share of them) and then of the first,
    /// each sent to a random candidate with a pause after it; then the phase goes on, at once if nothing flies.
    /// </summary>
    private sealed class SpawnStepRoutine(BonusBombSystem system) : Routine
    {
        // The pause is the same on every send; the routine keeps its own wait for it.
        private SecondsWait _pause;
        private int _index;
        private int _count;
        private int _sent;

        public new Routine Begin() => base.Begin();

        protected override bool Advance(out object? wait)
        {
            wait = null;
            var s = system;
            var candidates = s._candidates;
            switch (Step)
            {
                case 0:
                    if (!s.bookKeepingMatchThreeData.bombSpawnerStart)
                    {
                        s._gameRule.lastProgress = s._gameRule.currentProgress;
                        s.bookKeepingMatchThreeData.bombRushBegin = (float)s._time.Time;
                        s.bookKeepingMatchThreeData.bombSpawnerStart = true;
                    }
                    s.expectedExplosiveCount = s._gameRule.GetExplosiveBonus();
                    s._gameController.ChangeGameState(GameState.ON_EXTRA_BOMB);
                    s.chosenPromotedTile.Clear();
                    s.FillCandidates(candidates);
                    if (s.expectedExplosiveCount > 0 && candidates.Count > 0)
                    {
                        var levelTwo = (int)MathF.Floor(s._matchThreeSetting.bonusExplosionLevelTwoPercentage * s.expectedExplosiveCount);
                        s.PrepareSends(levelTwo, s.expectedExplosiveCount - levelTwo);
                        (_index, _count, _sent, Step) = (2, levelTwo, 0, 1);
                        goto case 1;
                    }
                    if (s.expectedExplosiveCount > 0)
                    {
                        // No tile can take a special any more: what is still owed is dropped, so the phase ends with its win.
                        s._log.Info(LogArea + "No tile left for " + s.expectedExplosiveCount + " bonus specials; the bonus phase ends.");
                        s.expectedExplosiveCount = 0;
                    }
                    s.runningSystem.turnEnd = false;
                    s._gameController.ChangeGameState(GameState.ON_FINISHING);
                    s.coroutineSpawnBomb = null;
                    return false;
                case 1:
                    if (Send(ref wait)) return true;
                    if (candidates.Count > 0)
                    {
                        (_index, _count, _sent, Step) = (0, s.expectedExplosiveCount - _count, 0, 2);
                        goto case 2;
                    }
                    goto default;
                case 2:
                    if (Send(ref wait)) return true;
                    goto default;
                default:
                    s.expectedExplosiveCount = s._gameRule.GetExplosiveBonus();
                    s.chosenPromotedTile.Clear();
                    s.coroutineSpawnBomb = null;
                    // Nothing in flight (every particle landed already, or none could be sent): the phase goes on at once.
                    if (s._bonusBombSpawner.bonusBombParticles.Count == 0) s.OnBonusBombsLanded();
                    return false;
            }
        }

        /// <summary>Sends bonus specials of list position <see cref="_index"/> until <see cref="_count"/> are sent; true to pause.</summary>
        private bool Send(ref object? wait)
        {
            var s = system;
            var candidates = s._candidates;
            while (_sent < _count)
            {
                if (candidates.Count == 0) return false;
                var i = s._random.Next(candidates.Count);
                var tile = candidates[i];
                candidates.RemoveAt(i);
                if (!IsCandidate(tile))
                {
                    s._log.Info(_index is >= 0 and < 3 ? Searching[_index] : "Searching for bombs lvl " + (_index + 1));
                    wait = _pause.For(s._matchThreeSetting.spawnBonusExplosionDelay);
                    return true;
                }
                if (!s.chosenPromotedTile.Contains(tile))
                {
                    s._bonusBombSpawner.SpawnBonusBombParticle(_index, tile);
                    s.chosenPromotedTile.Add(tile);
                    s._gameRule.DecreaseProgressForBonusExplosive();
                    _sent++;
                }
                if (candidates.Count == 0) return false;
                wait = _pause.For(s._matchThreeSetting.spawnBonusExplosionDelay);
                return true;
            }
            return false;
        }
    }

    /// <summary>
    /// The step's specials are made ready before the first flies, so the flights and landings create no objects: the
    /// pools of the two kinds hold one idle copy for each special owed, and the lists of sends have room for them all.
    /// </summary>
    private void PrepareSends(int levelTwo, int levelOne)
    {
        var spawner = _bonusBombSpawner;
        spawner.Prepare(levelTwo + levelOne);
        chosenPromotedTile.EnsureCapacity(levelTwo + levelOne);
        var tiles = _tileSpawner.Value;
        var second = _assets.GetExplosiveDataIndex(2) ?? _assets.GetExplosiveDataIndex(0);
        var first = _assets.GetExplosiveDataIndex(0);
        if (second is not null && first is not null && ReferenceEquals(second, first))
        {
            tiles.TilePool.PrewarmIdle(tiles.TemplateOf(first), levelTwo + levelOne);
            return;
        }
        if (second is not null) tiles.TilePool.PrewarmIdle(tiles.TemplateOf(second), levelTwo);
        if (first is not null) tiles.TilePool.PrewarmIdle(tiles.TemplateOf(first), levelOne);
    }

    private static readonly string[] Searching = ["Searching for bombs lvl 1", "Searching for bombs lvl 2", "Searching for bombs lvl 3"];

    /// <summary>The last bonus special in flight has landed: the phase's steps run again.</summary>
    public void OnBonusBombsLanded()
    {
        runningSystem.turnEnd = false;
        _gameController.ChangeGameState(GameState.ON_FINISHING);
    }
}
