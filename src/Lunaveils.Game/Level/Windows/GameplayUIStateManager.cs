using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Board;

namespace Orvani.Lunaveils.Level;

/// <summary>The in-level dialog that is open.</summary>
public enum GameModal
{
    NONE = 0,
    DIALOG_HAMMER = 1,
    DIALOG_PLAYON = 2,
    DIALOG_SURRENDER = 3,
    DIALOG_BOOSTER_EXTRA = 4,
    DIALOG_BOOSTER_CHOOSE = 5,
}

/// <summary>
/// The level UI's shared record: which in-level dialog is open, and a back-button event the level's windows
/// subscribe to. Nothing in the level raises the event; the device back key reaches the windows through the UI.
/// </summary>
public sealed class GameplayUIStateManager : IInitializable, ITickable, ILateDisposable
{
    private readonly SignalBus _signals;
    private readonly List<IDisposable> _subscriptions = new();

    public GameplayUIStateManager(SignalBus signals)
    {
        _signals = signals;
    }

    public GameModal currentModal { get; set; } = GameModal.NONE;

    public event Action? OnBackButtonEvent;

    /// <summary>How many listeners the back-button event has.</summary>
    public int backButtonListenerCount => OnBackButtonEvent?.GetInvocationList().Length ?? 0;

    public void Initialize()
    {
        currentModal = GameModal.NONE;
        _subscriptions.Add(_signals.Subscribe<GameStateBeforeSignal>(OnGameStateBeforeSignal));
        _subscriptions.Add(_signals.Subscribe<GameStateSignal>(OnGameStateAfterSignal));
    }

    public void Tick()
    {
    }

    public void LateDispose()
    {
        foreach (var subscription in _subscriptions) subscription.Dispose();
        _subscriptions.Clear();
    }

    public void OnBackButtonPressed() => OnBackButtonEvent?.Invoke();

    /// <summary>Removes every listener of the back-button event, not only the caller's.</summary>
    public void RemoveAllBackButtonListeners() => OnBackButtonEvent = null;

    public void OnGameStateBeforeSignal(GameStateBeforeSignal signal)
    {
    }

    public void OnGameStateAfterSignal(GameStateSignal signal)
    {
    }
}

/// <summary>Binds the level UI's shared record in the level scene's container.</summary>
public sealed class GameplayUIInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.BindInterfacesAndSelfTo<GameplayUIStateManager>();
}
