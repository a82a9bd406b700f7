using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Starts the estate once its container is built: the areas from their stored maps, their decorations handed to the
/// decorations manager, then the fade-in, after which the estate's UI gets its camera.
/// </summary>
public sealed class EnvironmentController(NewTransitionsController transitionsController, Scene scene) : IInitializable
{
    public const string CameraHelperId = "EnvironmentCameraHelper";
    public const string UICameraId = "UICamera-Environment";

    /// <summary>The canvas helper the container holds under <see cref="CameraHelperId"/>, looked up each time.</summary>
    public CanvasCameraAssignHelper UiCameraAssigner => scene.Context!.ResolveId<CanvasCameraAssignHelper>(CameraHelperId);

    /// <exception cref="AreaMapException">A stored area document is unusable; no area is built.</exception>
    public void Initialize()
    {
        EstateWorld.Start(scene.Context!);
        transitionsController.Enter(() => UiCameraAssigner.AssignCamera(UICameraId));
    }
}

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

/// <summary>The decoration edit mode's window: estate tutorials hide and show its back button.</summary>
public sealed class EnvironmentEditModeWindowController : PrefabBasedMono
{
    public Button? backButton { get; set; }

    public override void Reset() { }

    public void SetBackButtonEnabled(bool enabled) => backButton?.GameObject.SetActive(enabled);
}
