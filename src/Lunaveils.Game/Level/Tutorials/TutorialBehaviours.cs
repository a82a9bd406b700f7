using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Level;

/// <summary>A click on its button moves the level tutorial on to its next step.</summary>
public sealed class ContinueTutorialOnClick : Component
{
    [Inject] private GameplayTutorialManager _manager = null!;

    public Button? button { get; set; }

    protected override void Start()
    {
        button ??= GetComponent<Button>();
        button?.OnClick.AddListener(ShowTutorial);
    }

    protected override void OnDestroy() => button?.OnClick.RemoveListener(ShowTutorial);

    public void ShowTutorial() => _manager?.ShowingTutorial();
}

/// <summary>Hides the step as soon as the state leaves the player's turn (the move starts, or the game pauses).</summary>
public sealed class HideTutorialAfterPlayerAction : Component
{
    [Inject] private SignalBus _signals = null!;
    // Only a scene with the step view has one.
    [Inject(Optional = true)] private CanvasTutorialStep? _canvasTutorialStep = null;

    private IDisposable? _subscription;

    protected override void Start()
    {
        if (_signals?.IsDeclared<GameStateBeforeSignal>() == true) _subscription = _signals.Subscribe<GameStateBeforeSignal>(OnGameStateBeforeChanged);
    }

    protected override void OnDestroy() => _subscription?.Dispose();

    public void OnGameStateBeforeChanged(GameStateBeforeSignal signal)
    {
        if (signal.previous == GameState.ON_PLAYER_CHOOSE) _canvasTutorialStep?.HideTutorial();
    }
}

/// <summary>Hides the step when an in-level tool is used, whatever the tool.</summary>
public sealed class HideTutorialAfterPlayerUseHammer : Component
{
    [Inject] private SignalBus _signals = null!;
    // Only a scene with the step view has one.
    [Inject(Optional = true)] private CanvasTutorialStep? _canvasTutorialStep = null;

    private IDisposable? _subscription;

    protected override void Start()
    {
        if (_signals?.IsDeclared<GlobalSignal.InGameBoosterUsedSignal>() == true)
            _subscription = _signals.Subscribe<GlobalSignal.InGameBoosterUsedSignal>(HandleOnShovelUsed);
    }

    protected override void OnDestroy() => _subscription?.Dispose();

    public void HandleOnShovelUsed(GlobalSignal.InGameBoosterUsedSignal signal) => _canvasTutorialStep?.HideTutorial();
}

/// <summary>Keeps the UI control on its object disabled while a level tutorial runs.</summary>
[Kept]
public sealed class DisableInteractableOnTutorial : Component
{
    [Inject] private SignalBus _signals = null!;
    [Inject] private BookKeepingMatchThreeData _bookKeeping = null!;

    private IDisposable? _subscription;

    /// <summary>The button or toggle on the same object.</summary>
    public UIElement? interactable { get; private set; }

    protected override void Awake() => interactable = (UIElement?)GetComponent<Button>() ?? GetComponent<Toggle>();

    protected override void Start()
    {
        SetInteractable(_bookKeeping?.tutorialEnd ?? true);
        if (_signals?.IsDeclared<TutorialEndSignal>() == true) _subscription = _signals.Subscribe<TutorialEndSignal>(OnTutorialEnd);
    }

    protected override void OnDestroy() => _subscription?.Dispose();

    public void OnTutorialEnd() => SetInteractable(true);

    private void SetInteractable(bool value)
    {
        switch (interactable)
        {
            case Button b:
                b.Interactable = value;
                break;
            case Toggle t:
                t.Interactable = value;
                break;
        }
    }
}

/// <summary>
/// Reports the special-combination tutorial to the analytics: started when it starts, YES at the first combination
/// of two specials that goes off (and it removes itself), NO when it goes without one.
/// </summary>
[Kept]
public sealed class TutorialBombComboListener : Component
{
    public const string TUTORIAL_ID = "BOMB_COMBO";

    [Inject] private SignalBus _signals = null!;

    private IDisposable? _subscription;

    public bool tutorialTriggered { get; private set; }

    protected override void Start()
    {
        Fire(new GlobalSignal.TutorialStartSignal(TUTORIAL_ID));
        if (_signals?.IsDeclared<MatchThreeSignal.BombDespawnedSignal>() == true)
            _subscription = _signals.Subscribe<MatchThreeSignal.BombDespawnedSignal>(OnBombDespawned);
    }

    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        _subscription = null;
        if (!tutorialTriggered) Fire(new GlobalSignal.TutorialFinishedSignal(TUTORIAL_ID, Contracts.AnalyticsConst.TutorialResult.NO));
    }

    public void OnBombDespawned(MatchThreeSignal.BombDespawnedSignal signal)
    {
        if (tutorialTriggered || (int)signal.bombType <= (int)Contracts.AnalyticsConst.BombType.CLOWN) return;
        tutorialTriggered = true;
        Fire(new GlobalSignal.TutorialFinishedSignal(TUTORIAL_ID, Contracts.AnalyticsConst.TutorialResult.YES));
        World.Destroy(GameObject);
    }

    private void Fire<T>(T signal)
    {
        if (_signals?.IsDeclared<T>() == true) _signals.Fire(signal);
    }
}
