using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Cutscenes;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The estate's full-screen fade: the 2D camera's enter transition uncovers the scene, its exit transition covers it.
/// Every callback given while a transition is under way runs once when it ends (a second request does not drop the
/// first one's callback).
/// </summary>
public sealed class NewTransitionsController(NewCinematicsController.SceneSettings cameraSettings)
{
    private readonly TransitionCallbacks _callbacks = new();

    /// <exception cref="InvalidOperationException">The estate camera has no transition effect.</exception>
    public Camera2DTransitions Transitions => cameraSettings.gameCamera.GetComponent<Camera2DTransitions>()
        ?? throw new InvalidOperationException("The estate camera has no transition effect.");

    public void Enter(Action? onFinishedCallback) => _callbacks.Enter(Transitions, onFinishedCallback);

    public void Exit(Action? onFinishedCallback) => _callbacks.Exit(Transitions, onFinishedCallback);
}

/// <summary>
/// The same fade as a scene component, on the transition effect it finds when it is made (its own object's, else the
/// first in the loaded scenes).
/// </summary>
public sealed class TransitionsController : Component
{
    private readonly TransitionCallbacks _callbacks = new();

    public Camera2DTransitions? Transitions { get; private set; }

    protected override void Awake() => Transitions = GetComponent<Camera2DTransitions>() ?? World.FindFirst<Camera2DTransitions>();

    /// <exception cref="InvalidOperationException">No transition effect was found.</exception>
    public void Enter(Action? onFinishedCallback) => _callbacks.Enter(Required, onFinishedCallback);

    /// <exception cref="InvalidOperationException">No transition effect was found.</exception>
    public void Exit(Action? onFinishedCallback) => _callbacks.Exit(Required, onFinishedCallback);

    private Camera2DTransitions Required => Transitions ?? throw new InvalidOperationException($"{GameObject.Name} found no transition effect.");
}

/// <summary>Starts a transition and runs the callbacks given for it once, when it ends.</summary>
internal sealed class TransitionCallbacks
{
    private readonly List<Action> _onEntered = new();
    private readonly List<Action> _onExited = new();
    private Camera2DTransitions? _listened;

    public void Enter(Camera2DTransitions transitions, Action? onFinishedCallback)
    {
        Logger.LogTemp("Enter Transition");
        Listen(transitions);
        if (onFinishedCallback is not null) _onEntered.Add(onFinishedCallback);
        transitions.TransitionEnter();
    }

    public void Exit(Camera2DTransitions transitions, Action? onFinishedCallback)
    {
        Logger.LogTemp("Exit Transition");
        Listen(transitions);
        if (onFinishedCallback is not null) _onExited.Add(onFinishedCallback);
        transitions.TransitionExit();
    }

    private void Listen(Camera2DTransitions transitions)
    {
        if (_listened == transitions) return;
        if (_listened is not null)
        {
            _listened.OnTransitionEnterEnded -= Entered;
            _listened.OnTransitionExitEnded -= Exited;
        }
        _listened = transitions;
        transitions.OnTransitionEnterEnded += Entered;
        transitions.OnTransitionExitEnded += Exited;
    }

    private void Entered() => RunOnce(_onEntered);

    private void Exited() => RunOnce(_onExited);

    private static void RunOnce(List<Action> callbacks)
    {
        if (callbacks.Count == 0) return;
        var due = callbacks.ToArray();
        callbacks.Clear();
        foreach (var callback in due) callback();
    }
}
