using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Level;

/// <summary>Whether the level can run tutorials: false when there is nowhere to record that one is done.</summary>
public sealed class LevelTutorialSwitch
{
    public bool enableTutorial { get; init; } = true;
}

/// <summary>
/// Decides at the level's start which tutorials apply and runs them. Level tutorials are step sequences chosen by the
/// player's level; a swap step lets the player move only the two tiles it shows. Entity tutorials are the how-to-play
/// pages of the element kinds on the board; an unseen one makes the how-to-play window open by itself.
/// </summary>
public sealed class GameplayTutorialManager : IInitializable
{
    public const string SWAP_NOT_VALID = "Tutorial Swap Not Valid";

    private readonly Lazy<CanvasTutorialStep> _canvasTutorialStep;
    private readonly LevelData _levelData;
    private readonly MatchThreeSpecialSetting _specialSetting;
    private readonly LevelTutorialSwitch _switch;
    private readonly MatchThreeBoard _board;
    private readonly BoardPool _boardPool;
    private readonly Lazy<SolutionTracker> _solutionTracker;
    private readonly SignalBus _signals;
    private readonly PlayerLevelProgressSystem _levelProgress;
    private readonly PlayerTutorialDataMutator _tutorialMutator;
    private readonly BookKeepingMatchThreeData _bookKeeping;
    private readonly BookKeepingUiData _uiData;
    private readonly BookKeepingTutorialData _tutorialBookKeeping;
    private readonly LevelTutorialLibrary _library;
    private readonly ILogger _log;
    private readonly LaunchedLevel _launchedLevel;
    private readonly Queue<TutorialData> _tutorialData = new();
    private readonly List<EntitySpecificTutorialData> _entityTutorials = new();
    private readonly List<LeveledTutorialSequenceData> _takenSequences = new();

    public GameplayTutorialManager(Lazy<CanvasTutorialStep> canvasTutorialStep, LevelData levelData, MatchThreeSpecialSetting specialSetting, LevelTutorialSwitch tutorialSwitch,
        MatchThreeBoard board, BoardPool boardPool, Lazy<SolutionTracker> solutionTracker, SignalBus signals,
        PlayerLevelProgressSystem levelProgress, PlayerTutorialDataMutator tutorialMutator, BookKeepingMatchThreeData bookKeeping,
        BookKeepingUiData uiData, BookKeepingTutorialData tutorialBookKeeping, LevelTutorialLibrary library, ILogger log, LaunchedLevel launchedLevel)
    {
        _launchedLevel = launchedLevel;
        _canvasTutorialStep = canvasTutorialStep;
        _levelData = levelData;
        _specialSetting = specialSetting;
        _switch = tutorialSwitch;
        _board = board;
        _boardPool = boardPool;
        _solutionTracker = solutionTracker;
        _signals = signals;
        _levelProgress = levelProgress;
        _tutorialMutator = tutorialMutator;
        _bookKeeping = bookKeeping;
        _uiData = uiData;
        _tutorialBookKeeping = tutorialBookKeeping;
        _library = library;
        _log = log;
    }

    /// <summary>The level's authored switch, and somewhere to record that a tutorial is done.</summary>
    public bool enableTutorial => _specialSetting.enableTutorial && _switch.enableTutorial;

    /// <summary>The chosen level tutorial (the last one taken); none when no level tutorial runs.</summary>
    public LeveledTutorialSequenceData? leveledTutorialSequence { get; set; }

    /// <summary>Every level tutorial taken for this level, in load order; their steps run as one tutorial.</summary>
    public IReadOnlyList<LeveledTutorialSequenceData> takenSequences => _takenSequences;

    /// <summary>The how-to-play pages of the element kinds on the board, in resource order.</summary>
    public IReadOnlyList<EntitySpecificTutorialData> entitySpecficTutorialDataList => _entityTutorials;

    /// <summary>The steps still to show.</summary>
    public IReadOnlyCollection<TutorialData> tutorialData => _tutorialData;

    public int currentStepCount { get; private set; }

    /// <summary>The step on show; none between tutorials.</summary>
    public TutorialData? currentStep { get; private set; }

    public void Initialize()
    {
        _tutorialData.Clear();
        currentStepCount = 0;
        currentStep = null;
        _entityTutorials.Clear();
        _takenSequences.Clear();
        leveledTutorialSequence = null;
        _bookKeeping.tutorialEnd = true;
        _bookKeeping.hasUnseenEntityTutorial = false;
        _bookKeeping.hasLevelTutorial = false;
        _bookKeeping.unseenTutorialIndex = -1;
        if (!enableTutorial) return;
        ChooseLevelTutorial();
        CollectEntityTutorials();
    }

    private void ChooseLevelTutorial()
    {
        if (_levelData.IsSpecialLevel) return;
        var level = _launchedLevel.Number ?? _levelProgress.GetLevelValue("");
        foreach (var sequence in _library.LoadLeveledTutorials())
        {
            if (_tutorialMutator.IsMatchThreeTutorialDone(sequence.name) || !sequence.AppliesTo(level)) continue;
            leveledTutorialSequence = sequence;
            _takenSequences.Add(sequence);
            foreach (var step in sequence.tutorialDataList) _tutorialData.Enqueue(step);
        }
        if (_tutorialData.Count == 0) return;
        _bookKeeping.tutorialEnd = false;
        _bookKeeping.hasLevelTutorial = true;
    }

    private void CollectEntityTutorials()
    {
        _boardPool.CheckGlobalEntityType();
        foreach (var entity in _library.LoadEntityTutorials())
        {
            if (!_boardPool.BoardHasEntityType(entity.expectedEntityData)) continue;
            _entityTutorials.Add(entity);
            if (_tutorialMutator.IsMatchThreeTutorialDone(entity.name)) continue;
            // The window opens at the first new page, so the player pages on through every new one; opening at
            // the last would leave the earlier ones, marked seen at once, unread.
            if (_bookKeeping.unseenTutorialIndex < 0) _bookKeeping.unseenTutorialIndex = _entityTutorials.Count - 1;
            _bookKeeping.hasUnseenEntityTutorial = true;
            _tutorialMutator.ClearMatchThreeTutorial(entity.name);
        }
    }

    /// <summary>Shows the next step, or ends the tutorial when every step has been shown.</summary>
    public void ShowingTutorial()
    {
        if (!enableTutorial) return;
        if (_tutorialData.Count > 0)
        {
            if (currentStepCount == 0 && leveledTutorialSequence is { } sequence)
                Fire(new MatchThreeSignal.MatchThreeTutorialSequenceStartSignal(sequence));
            var step = _tutorialData.Dequeue();
            currentStepCount++;
            currentStep = step;
            _board.SetAllTileSelectable(false);
            if (step is SwapTutorialData swap && !SetUpSwap(swap)) return;
            _canvasTutorialStep.Value.SetTutorial(step);
            _uiData.IsBackButtonEnabled = false;
            return;
        }
        if (_bookKeeping.tutorialEnd) return;
        _tutorialBookKeeping.Tutorial_SetTutorialResult(AnalyticsConst.TutorialResult.YES);
        FinishTutorial();
    }

    /// <summary>Unlocks the two tiles of a swap step and makes their swap the suggested move; false when the step does not fit the board.</summary>
    private bool SetUpSwap(SwapTutorialData swap)
    {
        if (!IsSwapValid(swap, out var tile1, out var tile2))
        {
            _log.Warning(SWAP_NOT_VALID);
            _tutorialData.Clear();
            _tutorialBookKeeping.Tutorial_SetTutorialResult(AnalyticsConst.TutorialResult.NO);
            FinishTutorial();
            return false;
        }
        tile1.SetSelectable(true);
        tile2.SetSelectable(true);
        _solutionTracker.Value.SetChosenPair(new SwapTilePair(tile1, tile2), true);
        return true;
    }

    /// <summary>
    /// Both cells hold a tile; unless the two cells are one, the tiles are neighbours (a pair that can never be swapped
    /// would lock the board for good), every candidate cell holds a tile of the kind of one of them, and each has the
    /// kind its step expects.
    /// </summary>
    public bool IsSwapValid(SwapTutorialData swap, out Tile tile1, out Tile tile2)
    {
        tile1 = tile2 = null!;
        if (TileOn(swap.swapTile1) is not { } first || TileOn(swap.swapTile2) is not { } second) return false;
        tile1 = first;
        tile2 = second;
        if (swap.SwapTileSame) return true;
        if (!first.IsAdjacentWith(second)) return false;
        foreach (var cell in swap.matchCandidates)
        {
            if (TileOn(cell) is not { } candidate || !(candidate.IsTileSame(first) || candidate.IsTileSame(second))) return false;
        }
        if (swap.expectedTileSwap1 is { } kind1 && !TileData.Equals(first.tileData, kind1)) return false;
        if (swap.expectedTileSwap2 is { } kind2 && !TileData.Equals(second.tileData, kind2)) return false;
        return true;
    }

    private Tile? TileOn(System.Numerics.Vector2 cell)
    {
        if (!float.IsFinite(cell.X) || !float.IsFinite(cell.Y)) return null;
        var (column, row) = SwapTutorialData.Cell(cell);
        return _board.GetGrid(column, row) is { IsNone: false } grid && grid.tile is { IsNone: false } tile ? tile : null;
    }

    /// <summary>Ends the tutorial: every level tutorial taken for the level is marked done.</summary>
    public void FinishTutorial()
    {
        _bookKeeping.tutorialEnd = true;
        Fire(new TutorialEndSignal());
        if (leveledTutorialSequence is { } sequence)
        {
            // All of them: one left unmarked would start again at every later level it applies to.
            foreach (var taken in _takenSequences) _tutorialMutator.ClearMatchThreeTutorial(taken.name);
            Fire(new MatchThreeSignal.MatchThreeTutorialSequenceFinishedSignal(sequence));
        }
        currentStep = null;
        _canvasTutorialStep.Value.HideTutorial();
        _board.SetAllTileSelectable(true);
        _uiData.IsBackButtonEnabled = true;
    }

    private void Fire<T>(T signal)
    {
        if (_signals.IsDeclared<T>()) _signals.Fire(signal);
    }
}
