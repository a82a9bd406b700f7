using Lunaveils.Engine.DI;

namespace Orvani.Lunaveils.UI;

/// <summary>
/// How the level's windows change the UI. A request made while a window transition runs (or while earlier
/// requests wait) waits its turn and runs, in order, once the UI is still; so two windows asked for at once never
/// fight over the screen. Conditions a request depends on are read when it runs. A scene without UI drops them.
/// </summary>
public sealed class LevelUIRequests : ITickable
{
    private readonly Resolver _container;
    private readonly Queue<Action<UIEvent>> _waiting = new();
    private UIEvent? _uiEvent;
    private UIEventHandler? _handler;
    private UIModel? _model;

    public LevelUIRequests(Resolver container)
    {
        _container = container;
    }

    /// <summary>Requests not yet run.</summary>
    public int waitingCount => _waiting.Count;

    /// <summary>The state the UI is in now; None without UI.</summary>
    public EnumState activeState => Model?.activeState.Name ?? EnumState.None;

    /// <summary>Whether the scene has a UI to change.</summary>
    public bool hasUI => Event is not null;

    private UIEvent? Event => _uiEvent is { IsDestroyed: false } ? _uiEvent : _uiEvent = _container.ResolveOptional<UIEvent>();
    private UIEventHandler? Handler => _handler is { IsDestroyed: false } ? _handler : _handler = _container.ResolveOptional<UIEventHandler>();
    private UIModel? Model => _model is { IsDestroyed: false } ? _model : _model = _container.ResolveOptional<UIModel>();

    /// <summary>Whether the scene's UI has that state.</summary>
    public bool HasState(EnumState state) => Model?.stateList.Any(s => s.Name == state) ?? false;

    private bool Busy => Handler is { RunningTransitions.Count: > 0 };

    public void GoToState(EnumState state, ModalStruct modal = default)
        => Run(e => e.TriggerChangeActiveState(EnumButtonBehavior.GoToState, state, modal));

    public void PopState() => Run(e => e.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None));

    /// <summary>Pops only when <paramref name="state"/> is the active state at the time the request runs.</summary>
    public void PopStateIfActive(EnumState state) => Run(e =>
    {
        if (Model?.activeState.Name == state) e.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
    });

    public void ShowModal(EnumState state) => Run(e => e.ShowModal(state));

    public void CloseModal() => Run(e => e.CloseModal());

    /// <summary>Runs the request now when the UI is still and nothing waits, otherwise after what is queued.</summary>
    public void Run(Action<UIEvent> request)
    {
        if (Event is null) return;
        if (_waiting.Count == 0 && !Busy)
        {
            request(Event);
            return;
        }
        _waiting.Enqueue(request);
    }

    public void Tick()
    {
        // One request per still moment: each starts a transition the next one waits for.
        if (_waiting.Count == 0 || Busy) return;
        var request = _waiting.Dequeue();
        if (Event is { } e) request(e);
        else _waiting.Clear();
    }
}
