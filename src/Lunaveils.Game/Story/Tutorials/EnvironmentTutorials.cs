/*
 * Runs the estate's tutorials as a queue of steps driven by signals. EnvironmentTutorialController
 * picks sequences out of DataSettings by level or id and, once Activate has subscribed it, turns
 * the trigger signals into TriggerSequence and TriggerStep calls. Starting a sequence fills the
 * queue and shows its first step; each matching step trigger then runs the finish actions and
 * either shows the next step or ends the sequence. Ending it hides the overlay, records the id and
 * resets the state shared with analytics and the back button. EnvironmentTutorialEvents is a
 * separate pair of events that the controller does not use.
 */
using System.Diagnostics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Story;

/// <summary>The estate tutorials' signals, declared in the estate scene.</summary>
public static class EnvironmentTutorialSignals
{
    /// <summary>Start the tutorial with this id.</summary>
    public sealed record SignalOnTriggerSequence(string SequenceId);

    /// <summary>Complete this step; an empty sequence id matches any running tutorial.</summary>
    public sealed record SignalOnTriggerStep(string SequenceId, string StepId, Action? OnSuccess = null, Action? OnFail = null);

    /// <summary>A named tutorial moment happened.</summary>
    public sealed record SignalTriggerTutorialStep(string StepId);
}

/// <summary>The same two triggers as events, one set for the estate scene of each world; nothing listens to them.</summary>
public sealed class EnvironmentTutorialEvents
{
    public event Action<string>? TriggerSequence;

    /// <summary>
    /// Arguments are step id, then sequence id: the reverse of SignalOnTriggerStep and of the
    /// controller's TriggerStep. All of them are strings, so the compiler won't catch a swap.
    /// </summary>
    public event Action<string, string, Action?, Action?>? TriggerStep;

    public void RaiseTriggerSequence(string sequenceId) => TriggerSequence?.Invoke(sequenceId);

    public void RaiseTriggerStep(string stepId, string sequenceId, Action? onSuccess, Action? onFail)
        => TriggerStep?.Invoke(stepId, sequenceId, onSuccess, onFail);
}

/// <summary>
/// The estate's tutorials: starts the tutorial of the player's level, shows its steps one after another as their
/// triggers arrive, and records it as done at its end. A tutorial left in the middle starts again from its first
/// step the next time.
/// </summary>
public sealed class EnvironmentTutorialController : IDisposable
{
    /// <summary>The scene's overlay.</summary>
    public sealed class SceneSettings(EnvironmentTutorialView? view)
    {
        /// <summary>
        /// May be null; the controller then still moves through the steps and runs their actions,
        /// with no overlay.
        /// </summary>
        public EnvironmentTutorialView? view { get; } = view;
    }

    /// <summary>The estate's tutorials, in order.</summary>
    public sealed class DataSettings
    {
        public List<EnvironmentTutorialSequenceData> tutorialSequenceDatas { get; init; } = new();

        public string resourcesPath { get; init; } = "";

        public bool LevelHasTutorial(int level)
        {
            foreach (var sequence in tutorialSequenceDatas)
            {
                if (sequence.levelRequirement == level) return true;
            }
            return false;
        }

        /// <summary>
        /// The first match in list order wins, so of two sequences with the same levelRequirement
        /// the later one can't be reached by level, though it can by id.
        /// </summary>
        public EnvironmentTutorialSequenceData? GetLevelBasedTutorialSequenceData(int level)
        {
            foreach (var sequence in tutorialSequenceDatas)
            {
                if (sequence.levelRequirement == level) return sequence;
            }
            return null;
        }

        /// <summary>
        /// Looks up by id alone and ignores the level, which the caller has to check; the
        /// comparison is case-sensitive.
        /// </summary>
        public EnvironmentTutorialSequenceData? GetLevelBasedTutorialSequenceData(string id)
        {
            foreach (var sequence in tutorialSequenceDatas)
            {
                if (sequence.Id == id) return sequence;
            }
            return null;
        }
    }

    private readonly DataSettings _data;
    /// <summary>
    /// Lazy, so the overlay is not asked for until a step is shown or a sequence finishes, rather
    /// than when the controller is constructed.
    /// </summary>
    private readonly Lazy<SceneSettings> _scene;
    private readonly SignalBus _signals;
    private readonly PlayerLevelProgressSystem _levels;
    private readonly PlayerTutorialDataMutator _tutorials;
    private readonly BookKeepingTutorialData _bookKeeping;
    private readonly BookKeepingUiData _uiData;
    private readonly ILogger _log;
    private readonly World _world;
    private readonly List<IDisposable> _listening = new();

    /// <summary>
    /// Null means no sequence is running. Empty but not null means the last step is on show and
    /// still waits for its trigger.
    /// </summary>
    private Queue<TutorialData>? tutorialStepsQueue;
    /// <summary>
    /// Tells whether the signals are subscribed; whether a tutorial is running is kept apart, in
    /// IsAnyTutorialPlaying.
    /// </summary>
    private bool isActivated;

    public EnvironmentTutorialController(DataSettings data, Lazy<SceneSettings> scene, SignalBus signals, PlayerLevelProgressSystem levels,
        PlayerTutorialDataMutator tutorials, BookKeepingTutorialData bookKeeping, BookKeepingUiData uiData, ILogger log, World world)
    {
        _world = world;
        _data = data;
        _scene = scene;
        _signals = signals;
        _levels = levels;
        _tutorials = tutorials;
        _bookKeeping = bookKeeping;
        _uiData = uiData;
        _log = log;
    }

    public DataSettings Data => _data;
    public EnvironmentTutorialSequenceData? currentSequence { get; private set; }
    public TutorialData? currentStep { get; private set; }
    public bool IsActivated => isActivated;

    /// <summary>The steps still to come after the current one.</summary>
    public int RemainingSteps => tutorialStepsQueue?.Count ?? 0;

    public bool IsAnyTutorialPlaying { get; private set; }

    private EnvironmentTutorialView? View => _scene.Value.view;

    public void Activate()
    {
        if (!_data.LevelHasTutorial(_levels.GetLevelValue()))
        {
            DebugWarning("Environment Tutorial Controller failed to initialize. Reason: level doesn't have tutorial");
            return;
        }
        if (!_signals.IsDeclared<EnvironmentTutorialSignals.SignalOnTriggerSequence>() || !_signals.IsDeclared<EnvironmentTutorialSignals.SignalOnTriggerStep>())
        {
            DebugWarning("Environment Tutorial Controller failed to initialize. Reason: Signal not injected");
            return;
        }
        if (IsAnyTutorialPlaying)
        {
            DebugInfo("A Tutorial is already playing");
            return;
        }
        // Guards against subscribing twice. With two subscriptions one step signal would be
        // handled twice: the first pass completes step "a" and calls OnSuccess, the second
        // compares "a" with the new step "b" and calls OnFail.
        if (isActivated) return;
        _listening.Add(_signals.Subscribe<EnvironmentTutorialSignals.SignalOnTriggerSequence>(s => TriggerSequence(s.SequenceId)));
        _listening.Add(_signals.Subscribe<EnvironmentTutorialSignals.SignalOnTriggerStep>(s => TriggerStep(s.SequenceId, s.StepId, s.OnSuccess, s.OnFail)));
        isActivated = true;
    }

    /// <summary>
    /// Drops the subscriptions and gives the back button back. It doesn't finish a running
    /// sequence, so nothing is recorded as done here. Repeated calls do no harm, as the list is
    /// emptied.
    /// </summary>
    public void Deactivate()
    {
        _uiData.IsBackButtonEnabled = true;
        foreach (var listening in _listening) listening.Dispose();
        _listening.Clear();
        isActivated = false;
    }

    public void Dispose() => Deactivate();

    /// <summary>
    /// False both when the level has no tutorial and when its tutorial is done.
    /// </summary>
    public bool HasUndoneTutorial(int level) => GetTutorialSequence(level) is { } sequence && !IsTutorialDone(sequence.Id);

    public EnvironmentTutorialSequenceData? GetTutorialSequence(int level) => _data.GetLevelBasedTutorialSequenceData(level);

    public void TriggerAutoStartTutorial()
    {
        var level = _levels.GetLevelValue();
        if (!_data.LevelHasTutorial(level)) return;
        if (_data.GetLevelBasedTutorialSequenceData(level) is { triggerOnStart: true } sequence && !IsTutorialDone(sequence.Id)) TriggerSequence(sequence);
    }

    public void TriggerSequence(string id)
    {
        _log.Info("Trigger sequence string: " + id);
        if (_data.GetLevelBasedTutorialSequenceData(id) is not { } sequence)
        {
            _log.Warning("Can't find TutorialSequenceData with key: " + id);
            return;
        }
        if (sequence.levelRequirement != _levels.GetLevelValue())
        {
            _log.Warning("Tutorial Level Not Valid");
            return;
        }
        TriggerSequence(sequence);
    }

    /// <summary>Starts the tutorial; the callers make sure it is not done and that no other one should go on.</summary>
    public void TriggerSequence(EnvironmentTutorialSequenceData sequence)
    {
        _bookKeeping.isInTutorial = true;
        if (AnalyticsName(sequence) is { } name && _signals.IsDeclared<GlobalSignal.TutorialStartSignal>()) _signals.Fire(new GlobalSignal.TutorialStartSignal(name));
        DebugInfo("Trigger Sequence: " + sequence.Id);
        currentSequence = sequence;
        tutorialStepsQueue = new Queue<TutorialData>(sequence.tutorialSteps);
        IsAnyTutorialPlaying = true;
        // A tutorial without steps has nothing to wait for.
        if (tutorialStepsQueue.Count == 0)
        {
            // currentSequence is already set, so an empty tutorial still reports its finish and is
            // recorded as done. Returning here keeps the back button from being disabled after
            // FinishSequence has enabled it.
            FinishSequence(sequence.Id);
            return;
        }
        NextTutorial();
        _uiData.IsBackButtonEnabled = false;
    }

    /// <summary>
    /// With three steps, starting the sequence shows the first and leaves two queued; two matching
    /// triggers show the second and third, and a third trigger finds the queue empty and finishes.
    /// When no sequence is running, neither callback is called.
    /// </summary>
    public void TriggerStep(string sequenceId, string stepId, Action? onSuccess, Action? onFail)
    {
        if (tutorialStepsQueue is null) return;
        // An empty sequence id skips the sequence check, but the step id must still equal the
        // current step's, so a late or repeated trigger for another step fails without advancing.
        var mismatch = (currentSequence is not null && !string.IsNullOrEmpty(sequenceId) && sequenceId != currentSequence.Id)
            || (currentStep is not null && stepId != currentStep.Id);
        if (mismatch)
        {
            onFail?.Invoke();
            return;
        }
        // Finish actions run before NextTutorial, which runs the next step's start actions, so
        // where both set the same thing the next step has the last word.
        if (currentStep is EnvironmentTutorialData step) Run(step.OnFinishActions);
        if (tutorialStepsQueue.Count == 0) FinishSequence(currentSequence?.Id ?? "");
        else NextTutorial();
        // Called last, so the callback sees the next step already shown, or the sequence already
        // cleared.
        onSuccess?.Invoke();
    }

    public bool IsTutorialDone(string id) => _tutorials.IsTutorialDone(id);

    public void FinishSequence() => FinishSequence(currentSequence?.Id ?? "");

    public void FinishSequence(string id)
    {
        // The signal and the record below need currentSequence and the id, so the fields are
        // cleared after them. An empty id skips the record but still resets everything else.
        if (View is { } view) view.Hide();
        IsAnyTutorialPlaying = false;
        if (currentSequence is not null && AnalyticsName(currentSequence) is { } name && _signals.IsDeclared<GlobalSignal.TutorialFinishedSignal>())
            _signals.Fire(new GlobalSignal.TutorialFinishedSignal(name, _bookKeeping.tutorial_result));
        _bookKeeping.isInTutorial = false;
        if (!string.IsNullOrEmpty(id)) _tutorials.ClearTutorialEnvironment(id);
        tutorialStepsQueue = null;
        currentSequence = null;
        currentStep = null;
        _uiData.IsBackButtonEnabled = true;
    }

    public void NextTutorial()
    {
        if (tutorialStepsQueue is null || !tutorialStepsQueue.TryDequeue(out var step)) return;
        currentStep = step;
        // The overlay is filled before Show activates it.
        SetTutorial(step);
        View?.Show();
    }

    public void SetTutorial(TutorialData step)
    {
        if (step is EnvironmentTutorialData environment) Run(environment.OnStartActions);
        View?.SetView(step);
    }

    private void Run(List<EnvironmentTutorialCall> calls)
    {
        foreach (var call in calls) EnvironmentTutorialActionsBase.Run(_world, call);
    }

    /// <summary>
    /// Looks up by the sequence's name, not its Id. Null means the sequence has no analytics name:
    /// it plays as usual but sends no start or finish signal.
    /// </summary>
    private static string? AnalyticsName(EnvironmentTutorialSequenceData sequence)
        => AnalyticsConst.TranslateString.EnvironmentTutorialDictionary.TryGetValue(sequence.name, out var name) ? name : null;

    /// <summary>
    /// Without DEBUG the compiler drops the calls together with their arguments, so Activate then
    /// returns without logging why. Arguments must therefore have no side effects.
    /// </summary>
    [Conditional("DEBUG")]
    private void DebugWarning(string message) => _log.Warning(message);

    [Conditional("DEBUG")]
    private void DebugInfo(string message) => _log.Info(message);
}
