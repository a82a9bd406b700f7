/*
 * Turns game events into tutorial signals on the shared `SignalBus`. A trigger component is set
 * off by its start, its button or toggle, or a bus signal; it runs `CheckValid` against the stored
 * tutorial progress and then either fires a signal or destroys itself. Sequence triggers ask for a
 * whole tutorial to begin, step triggers ask for one step to be completed and pass callbacks for
 * the answer. The remaining classes react to tutorial signals, the player's level or the UI state
 * without deriving from the trigger base. Subscriptions are made only for signals declared on the
 * bus, and their handles are kept so that each can be disposed when its owner goes.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.UI;
using Orvani.Lunaveils.Foundation;
using R3;
using static Orvani.Lunaveils.Story.EnvironmentTutorialSignals;

namespace Orvani.Lunaveils.Story;

/// <summary>When a trigger fires by itself.</summary>
public enum TriggerMethod
{
    /// <summary>
    /// Neither start, button nor toggle sets the trigger off; a call to `Trigger` or a subclass's
    /// own subscription still can.
    /// </summary>
    None = 0,
    /// <summary>
    /// Acted on by `Start` in the subclasses; the base class wires up only the button and the
    /// toggle.
    /// </summary>
    OnStart = 1,
    Button = 2,
    Toggle = 3,
}

/// <summary>Listens to the button or toggle on its own object while enabled, for the triggers below.</summary>
public abstract class TutorialTriggerBase : Component
{
    private Button? _button;
    private Toggle? _toggle;

    public TriggerMethod triggerMethod { get; set; }

    public TriggerMethod GetTriggerMethod => triggerMethod;

    public abstract void Trigger();

    protected override void OnEnable()
    {
        // The method is read only here, so changing `triggerMethod` while enabled takes effect at
        // the next enable. The control found is kept in its field so that `OnDisable` unhooks that
        // same one; with no such control on the object, nothing is hooked.
        if (triggerMethod == TriggerMethod.Toggle && (_toggle = GetComponent<Toggle>()) is { } toggle) toggle.OnValueChanged.AddListener(TriggerDelegate);
        if (triggerMethod == TriggerMethod.Button && (_button = GetComponent<Button>()) is { } button) button.OnClick.AddListener(Trigger);
    }

    protected override void OnDisable()
    {
        _toggle?.OnValueChanged.RemoveListener(TriggerDelegate);
        _button?.OnClick.RemoveListener(Trigger);
    }

    public virtual void TriggerDelegate(bool on)
    {
        // Only switching on counts; the call that comes with switching off is ignored.
        if (on) Trigger();
    }

    /// <summary>Takes the trigger off its object.</summary>
    protected void Remove()
    {
        // Destroys this component and not the object it sits on. The guard lets it be called again
        // after the trigger is gone, which matters because it is handed out as a callback.
        if (!IsDestroyed) World.Destroy(this);
    }
}

/// <summary>Starts an estate tutorial that is not done yet; removes itself when it cannot.</summary>
public class TriggerTutorialSequence : TutorialTriggerBase
{
    [Inject] protected SignalBus _signals = null!;
    [Inject] protected PlayerTutorialDataMutator _tutorials = null!;
    [Inject] protected ILogger _log = null!;

    public EnvironmentTutorialSequenceData? tutorialSequenceData { get; set; }

    public string SequenceId => tutorialSequenceData?.Id ?? "";

    /// <summary>
    /// The id is tested first, so `IsTutorialDone` is asked only about a real id; a missing
    /// sequence and an empty id end the same way. The answer follows the progress at the moment of
    /// the call.
    /// </summary>
    public virtual bool CheckValid()
    {
        if (string.IsNullOrEmpty(SequenceId))
        {
            _log.Info("Sequence id is empty or null");
            return false;
        }
        return !_tutorials.IsTutorialDone(SequenceId);
    }

    /// <summary>
    /// Firing does not remove the trigger, so a further click fires again while the tutorial is not
    /// done. The first attempt after it is done removes the trigger instead.
    /// </summary>
    public override void Trigger()
    {
        if (!CheckValid())
        {
            Remove();
            return;
        }
        _signals.Fire(new SignalOnTriggerSequence(SequenceId));
    }

    protected override void Start()
    {
        if (triggerMethod == TriggerMethod.OnStart) Trigger();
    }
}

/// <summary>A tutorial trigger that holds only at its tutorial's own level.</summary>
[Kept]
public class LevelBasedTriggerTutorialSequence : TriggerTutorialSequence
{
    [Inject] private PlayerLevelProgressSystem _levels = null!;

    /// <summary>
    /// The base check must come first: it passes only with a non-empty id, which proves
    /// `tutorialSequenceData` is not null. The level must match exactly: with a requirement of 12,
    /// triggering at 11 or 13 is invalid and removes the component.
    /// </summary>
    public override bool CheckValid() => base.CheckValid() && tutorialSequenceData!.levelRequirement == _levels.GetLevelValue();
}

/// <summary>
/// Completes a step of an estate tutorial. Once the tutorial has answered (the step matched or not) it removes
/// itself, so it fires at most once; fired while no tutorial runs it gets no answer and stays.
/// </summary>
public class TriggerTutorialStep : TutorialTriggerBase
{
    [Inject] protected SignalBus _signals = null!;
    [Inject] protected PlayerTutorialDataMutator _tutorials = null!;
    [Inject] protected ILogger _log = null!;

    public EnvironmentTutorialSequenceData? tutorialSequence { get; set; }
    public TutorialData? tutorialStep { get; set; }

    public string SequenceId => tutorialSequence?.Id ?? "";

    public virtual bool CheckValid()
    {
        if (string.IsNullOrEmpty(SequenceId))
        {
            _log.Info("Sequence id is empty or null");
            return false;
        }
        return _tutorials is not null && !_tutorials.IsTutorialDone(SequenceId);
    }

    protected override void Start()
    {
        // Checked for every trigger method, so a step of a finished tutorial loses its trigger at
        // start, before any click. The sequence trigger, by contrast, checks only when triggered.
        if (!CheckValid())
        {
            Remove();
            return;
        }
        if (triggerMethod == TriggerMethod.OnStart) Trigger();
    }

    public override void Trigger() => Fire(log: false);

    /// <summary>Asks the tutorial to complete the step; <paramref name="log"/> writes the trigger's lines in every build.</summary>
    protected void Fire(bool log)
    {
        // Checked again because the tutorial may have been finished between `Start` and this call.
        if (!CheckValid())
        {
            Remove();
            return;
        }
        if (log) Log();
        else DebugLog();
        // `Remove` is passed for both outcomes, so either answer ends the trigger. An undeclared
        // signal sends nothing and leaves the trigger in place.
        if (_signals.IsDeclared<SignalOnTriggerStep>()) _signals.Fire(new SignalOnTriggerStep(SequenceId, tutorialStep?.Id ?? "", Remove, Remove));
    }

    /// <summary>
    /// The attribute drops the call itself where DEBUG is not defined, so a plain `Trigger` logs
    /// only in debug builds.
    /// </summary>
    [System.Diagnostics.Conditional("DEBUG")]
    private void DebugLog() => Log();

    private void Log()
    {
        _log.Info("Trigger Tutorial Step");
        _log.Info("Sequence: " + SequenceId);
        _log.Info("Step: " + tutorialStep);
    }
}

/// <summary>
/// Completes its step when a level is started from the pre-level window (YES with the expected booster chosen, NO
/// without it), or when the pre-level window is left (QUIT).
/// </summary>
public sealed class PlayMatchThreeTriggerTutorialStep : TriggerTutorialStep
{
    [Inject] private UIModel _uiModel = null!;
    [Inject] private BookKeepingTutorialData _bookKeeping = null!;

    /// <summary>
    /// Filled on enable, disposed and emptied on disable, so that enabling again does not leave two
    /// subscriptions to one signal.
    /// </summary>
    private readonly List<IDisposable> _listening = new();

    public BoosterData? expectedBoosterData { get; set; }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_signals.IsDeclared<GlobalSignal.PlayerPlayMatchThreeSignal>()) _listening.Add(_signals.Subscribe<GlobalSignal.PlayerPlayMatchThreeSignal>(OnPlay));
        if (_signals.IsDeclared<UIModelStateChangedSignal>()) _listening.Add(_signals.Subscribe<UIModelStateChangedSignal>(OnUIChanged));
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        foreach (var listening in _listening) listening.Dispose();
        _listening.Clear();
    }

    private void OnPlay(GlobalSignal.PlayerPlayMatchThreeSignal play)
    {
        // Boosters are compared by type, not by object. A null booster list counts as empty and
        // gives NO; with no expected booster no result is set, yet the step is still fired.
        if (expectedBoosterData is { } expected)
        {
            var chosen = false;
            foreach (var booster in play.Boosters ?? [])
            {
                if (booster.boosterType == expected.boosterType) chosen = true;
            }
            // Set before `Fire`, so the result is already in place when the tutorial handles the
            // step.
            _bookKeeping.Tutorial_SetTutorialResult(chosen ? AnalyticsConst.TutorialResult.YES : AnalyticsConst.TutorialResult.NO);
        }
        Fire(log: true);
    }

    private void OnUIChanged(UIModelStateChangedSignal change)
    {
        // After a pop the window just left is the previous state, hence `prevState` here, where
        // the listener for opening looks at `activeState`.
        if (change.ButtonBehavior != EnumButtonBehavior.PopState || _uiModel.prevState.Name != EnumState.Generic_Loadout) return;
        _bookKeeping.Tutorial_SetTutorialResult(AnalyticsConst.TutorialResult.QUIT);
        Fire(log: true);
    }
}

/// <summary>Raises its calls when the named tutorial moment of <see cref="stepId"/> happens.</summary>
[Kept]
public sealed class TutorialSignalAlert : Component
{
    [Inject] private SignalBus _signals = null!;

    private IDisposable? _listening;

    public string stepId { get; set; } = "";

    public List<Action> onTutorialSignal { get; } = new();

    protected override void Start()
    {
        // Lasts until `OnDestroy`; it is not tied to enabling and disabling.
        if (_signals.IsDeclared<SignalTriggerTutorialStep>()) _listening = _signals.Subscribe<SignalTriggerTutorialStep>(OnSignal);
    }

    protected override void OnDestroy() => _listening?.Dispose();

    private void OnSignal(SignalTriggerTutorialStep signal)
    {
        if (signal.StepId != stepId) return;
        // Runs the calls in list order while enumerating, so a call must not add to or remove from
        // this list.
        foreach (var call in onTutorialSignal) call();
    }
}

/// <summary>Reports a tutorial as finished with YES for the analytics when its button is clicked; no tutorial is finished.</summary>
[Kept]
public sealed class TriggerFinishTutorialOnClick : Component
{
    [Inject] private SignalBus _signals = null!;

    public string tutorialAnalyticsId { get; set; } = "";
    public Button? button { get; set; }

    protected override void Start()
    {
        // A button assigned beforehand wins over the one on this object. The choice is stored so
        // that `OnDestroy` unhooks the same button.
        button ??= GetComponent<Button>();
        button?.OnClick.AddListener(Report);
    }

    protected override void OnDestroy() => button?.OnClick.RemoveListener(Report);

    private void Report()
    {
        if (_signals.IsDeclared<GlobalSignal.TutorialFinishedSignal>())
            _signals.Fire(new GlobalSignal.TutorialFinishedSignal(tutorialAnalyticsId, AnalyticsConst.TutorialResult.YES));
    }
}

/// <summary>Shows its object only from the level of an estate tutorial on.</summary>
[Kept]
public sealed class UnlockGameObjectAtEnvironmentTutorial : Component
{
    [Inject] private PlayerLevelProgressSystem _levels = null!;

    private IDisposable? _subscription;

    public EnvironmentTutorialSequenceData? environmentTutorial { get; set; }

    protected override void Start()
        => _subscription = _levels.GetLevel().Subscribe(level => GameObject.SetActive(level >= (environmentTutorial?.levelRequirement ?? int.MaxValue)));

    /// <summary>
    /// Ends with destruction and not with disabling, because the hidden object must still hear of
    /// the level that shows it.
    /// </summary>
    protected override void OnDestroy() => _subscription?.Dispose();
}

/// <summary>Starts the booster tutorials of the player's level when the pre-level window opens.</summary>
public sealed class EnvironmentBoosterTutorialListener : IDisposable
{
    /// <summary>The booster tutorials, in order.</summary>
    public sealed class SceneSettings(IReadOnlyList<EnvironmentTutorialSequenceData>? sequences = null)
    {
        /// <summary>
        /// A null list becomes an empty one, so the loop over it needs no null check.
        /// </summary>
        public IReadOnlyList<EnvironmentTutorialSequenceData> environmentBoosterTutorialSequenceDatas { get; } = sequences ?? [];
    }

    private readonly SceneSettings _settings;
    private readonly PlayerLevelProgressSystem _levels;
    private readonly PlayerTutorialDataMutator _tutorials;
    private readonly SignalBus _signals;
    private readonly UIModel _uiModel;
    private readonly ILogger _log;
    private IDisposable? _listening;

    public EnvironmentBoosterTutorialListener(SceneSettings settings, PlayerLevelProgressSystem levels, PlayerTutorialDataMutator tutorials, SignalBus signals,
        UIModel uiModel, ILogger log)
    {
        _settings = settings;
        _levels = levels;
        _tutorials = tutorials;
        _signals = signals;
        _uiModel = uiModel;
        _log = log;
        // Subscribed last, when every field the handler reads is set. The owner must call
        // `Dispose` to end it.
        if (_signals.IsDeclared<UIModelStateChangedSignal>()) _listening = _signals.Subscribe<UIModelStateChangedSignal>(OnUIChanged);
    }

    public void Dispose()
    {
        // Clearing the handle makes a second `Dispose` do nothing.
        _listening?.Dispose();
        _listening = null;
    }

    private void OnUIChanged(UIModelStateChangedSignal change)
    {
        if (change.ButtonBehavior != EnumButtonBehavior.GoToState || _uiModel.activeState.Name != EnumState.Generic_Loadout) return;
        var level = _levels.GetLevelValue();
        // Does not stop at the first match: with requirements 5, 8 and 8 at level 8, the first is
        // skipped and both others fire in list order unless done. An empty id skips only its own
        // entry.
        foreach (var sequence in _settings.environmentBoosterTutorialSequenceDatas)
        {
            if (sequence.levelRequirement != level) continue;
            if (string.IsNullOrEmpty(sequence.Id))
            {
                _log.Info("Sequence id is empty or null");
                continue;
            }
            if (!_tutorials.IsTutorialDone(sequence.Id)) _signals.Fire(new SignalOnTriggerSequence(sequence.Id));
        }
    }
}
