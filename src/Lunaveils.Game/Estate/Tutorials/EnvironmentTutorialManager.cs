using Lunaveils.Engine.Content;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The older estate tutorial manager, with fixed tutorials by player level: at level 2 the first quest's, at level 3
/// the edit mode's. Its tutorial files lie one folder deeper than the controller's ("Environment/KEY/KEY"). When the
/// first quest's dialogue closes it starts the first level. An estate that carries it shows its tutorial's first step
/// and waits: nothing completes its steps but a call of <see cref="TriggerStep"/>.
/// </summary>
[Kept]
public sealed class EnvironmentTutorialManager : TutorialManager
{
    public const string SEQUENCE_PATH = "ScriptableObject/Tutorial Data/Environment/";
    public const string FirstQuestKey = "ENVIRONMENT_DECORATE_1";
    public const string RedecorateKey = "ENVIRONMENT_REDECORATE_1";

    /// <summary>The dialogue whose close starts the first level.</summary>
    public const string FirstLevelDialogue = "A01-D01-01";

    public const string AlreadyRunningWarning = "Another tutorial is already running.";
    public const string NotInitializedWarning = "EnvironmentTutorialManager has not been Initialized";

    [Inject] private SignalBus _signals = null!;
    [Inject] private PlayerLevelProgressSystem _levels = null!;
    [Inject] private PlayerTutorialDataMutator _tutorials = null!;
    [Inject] private EstateTutorialLibrary _library = null!;
    [Inject] private LevelGoalModel _levelGoalModel = null!;
    [Inject] private BookKeepingMatchThreeLoadData _matchThreeLoad = null!;

    private IDisposable? _closing;
    private Queue<TutorialData>? _steps;

    /// <summary>The overlay the steps are shown on.</summary>
    public EnvironmentTutorialView? view { get; set; }

    /// <summary>Where the tutorial files are read; the project's resources when not set.</summary>
    public ResourceStore? Resources { get; set; }

    public TutorialSequenceData? currentSequence { get; private set; }
    public TutorialData? currentStep { get; private set; }
    public bool IsInitialized { get; private set; }

    protected override void Start()
    {
        _closing = _signals.Subscribe<CloseDialogueSignal>(s => OnCloseDialogue(s.DialogueId, s.Skipped));
        var key = _levels.GetLevelValue() switch
        {
            2 => FirstQuestKey,
            3 => RedecorateKey,
            _ => null,
        };
        if (key is not null && !IsTutorialDone(key)) AssignSequence(key, immediate: true);
        IsInitialized = true;
    }

    protected override void OnDestroy() => _closing?.Dispose();

    public override void AssignSequence(string key, bool immediate)
    {
        if (IsAnyTutorialPlaying)
        {
            World.Log.Warning(AlreadyRunningWarning);
            return;
        }
        var resources = Resources ?? World.ProjectContext.Resolve<ResourceStore>();
        if (_library.ReadSequence(resources, SEQUENCE_PATH + key + "/" + key) is not { } sequence) return;
        currentSequence = sequence;
        _steps = new Queue<TutorialData>(sequence.tutorialDataList);
        IsAnyTutorialPlaying = true;
        if (immediate) NextTutorial();
    }

    /// <summary>Shows the next step on the overlay, after its start calls.</summary>
    public void NextTutorial()
    {
        if (_steps is null || !_steps.TryDequeue(out var step)) return;
        currentStep = step;
        if (step is EnvironmentTutorialData environment) Run(environment.OnStartActions);
        view?.SetView(step);
        view?.Show();
    }

    public override void TriggerStep(string id, Action? onSuccess, Action? onFail)
    {
        if (_steps is null) return;
        if (currentStep is not null && currentStep.name != id)
        {
            onFail?.Invoke();
            return;
        }
        if (currentStep is EnvironmentTutorialData environment) Run(environment.OnFinishActions);
        if (_steps.Count == 0)
        {
            var name = currentSequence?.name ?? "";
            FinishSequence(name);
            if (AnalyticsConst.TranslateString.EnvironmentTutorialDictionary.TryGetValue(name, out var analyticsName) && _signals.IsDeclared<GlobalSignal.TutorialFinishedSignal>())
                _signals.Fire(new GlobalSignal.TutorialFinishedSignal(analyticsName, AnalyticsConst.TutorialResult.YES));
        }
        else
        {
            NextTutorial();
        }
        onSuccess?.Invoke();
    }

    public override void FinishSequence(string key)
    {
        _tutorials.ClearTutorialEnvironment(key);
        view?.Hide();
        IsAnyTutorialPlaying = false;
        _steps = null;
        currentSequence = null;
        currentStep = null;
    }

    public override bool IsTutorialDone(string key) => _tutorials.IsTutorialDone(key);

    /// <summary>The close of the first quest's dialogue starts the first level, through the loading scene.</summary>
    public void OnCloseDialogue(string dialogueId, bool skipped)
    {
        if (!IsInitialized)
        {
            World.Log.Warning(NotInitializedWarning);
            return;
        }
        if (!dialogueId.StartsWith(FirstLevelDialogue, StringComparison.Ordinal)) return;
        _matchThreeLoad.currentLoadoutData = new LoadoutData(_levelGoalModel, retry: false);
        _signals.Fire(new GlobalSignal.PlayerPlayMatchThreeSignal(_levelGoalModel.levelContentData, null, ""));
        SceneLoaderWrapper.For(World).LoadLoadingScreenToMatchThree();
    }

    private void Run(List<EnvironmentTutorialCall> calls)
    {
        foreach (var call in calls) EnvironmentTutorialActionsBase.Run(World, call);
    }
}
