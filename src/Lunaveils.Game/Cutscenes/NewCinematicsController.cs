using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using R3;
using Ease = Lunaveils.Engine.Core.Ease;

namespace Orvani.Lunaveils.Cutscenes;

/// <summary>
/// Drives the estate's game camera for cinematics: glides it to a point with the player's pan and zoom off and hands
/// it back half a second after it arrives, and plays the camera's cinematics over a list of targets. While cinematics
/// play, pan and zoom are off and the camera follows its targets without smoothing.
/// </summary>
public sealed class NewCinematicsController(NewCinematicsController.SceneSettings sceneSettings) : IInitializable, IDisposable
{
    /// <summary>The wait after a move before the camera is handed back.</summary>
    public const int waitTimeInMiliseconds = 500;

    /// <summary>The follow smoothing the camera gets back after cinematics, in seconds.</summary>
    public const float FollowSmoothTime = 0.1f;

    // Separate owners, so the end of cinematics does not hand back a camera that a move still holds.
    private readonly object _moveHold = new();
    private readonly object _cinematicsHold = new();
    private IDisposable? _settle;
    private IDisposable? _wait;
    private Camera2DCinematics? _subscribed;
    private int _move;

    /// <summary>The scene's camera; its 2D camera, cinematics and pan and zoom are the components on its object.</summary>
    public sealed record SceneSettings(CameraView gameCamera)
    {
        public Camera2DCinematics? Cinematics => gameCamera.GetComponent<Camera2DCinematics>();
        public Camera2DPanAndZoom? PanAndZoom => gameCamera.GetComponent<Camera2DPanAndZoom>();
        public Camera2DRig? Camera2D => gameCamera.GetComponent<Camera2DRig>();
    }

    /// <summary>The authored settings of camera cinematics; the estate's camera brings its own components.</summary>
    public sealed class DataSettings;

    /// <summary>The camera's orthographic size when the service started; target zooms are relative to it.</summary>
    public float initialCamSize { get; private set; }

    /// <summary>Whether a move (or its settling wait) is running.</summary>
    public bool IsMoving { get; private set; }

    public void Initialize()
    {
        initialCamSize = sceneSettings.gameCamera.OrthographicSize;
        if (sceneSettings.Cinematics is not { } cinematics) return;
        _subscribed = cinematics;
        cinematics.OnCinematicStarted += OnCinematicStarted;
        cinematics.OnCinematicTargetReached += OnCinematicTargetReached;
        cinematics.OnCinematicFinished += OnCinematicFinished;
    }

    public void Dispose()
    {
        if (_subscribed is { } cinematics)
        {
            cinematics.OnCinematicStarted -= OnCinematicStarted;
            cinematics.OnCinematicTargetReached -= OnCinematicTargetReached;
            cinematics.OnCinematicFinished -= OnCinematicFinished;
            _subscribed = null;
        }
        _settle?.Dispose();
        _settle = null;
        _wait?.Dispose();
        _wait = null;
    }

    /// <summary>
    /// Moves the camera to the target's x and y, keeping its own depth, over <paramref name="duration"/> seconds (0: at
    /// once) with a quadratic ease-in on the fixed steps; when the move ends, waits half a second, hands the camera
    /// back and calls <paramref name="finished"/>. A later move takes over from one still running; only the last one
    /// hands the camera back.
    /// </summary>
    public void MoveCameraTo(Vector3 target, float duration, Action? finished)
    {
        var camera = sceneSettings.gameCamera;
        var transform = camera.Transform;
        var to = new Vector3(target.X, target.Y, transform.Position.Z);
        var move = ++_move;
        _settle?.Dispose();
        _settle = null;
        sceneSettings.Cinematics?.Stop();
        SetPlayerControl(false);
        camera.World.Tweens.Kill(transform);
        if (duration <= 0f)
        {
            transform.Position = to;
            Settle(camera, to, move, finished);
            return;
        }
        camera.World.Tweens.To(() => transform.Position, p => transform.Position = p, to, duration)
            .SetEase(Ease.InQuad)
            .SetFixedStep()
            .SetTarget(transform)
            .OnComplete(() => Settle(camera, to, move, finished));
    }

    public void MoveCameraTo(Transform target, float duration, Action? finished) => MoveCameraTo(target.Position, duration, finished);

    /// <summary>
    /// Visits the targets in turn (a second each, zoom 1, easing out); <paramref name="finished"/> runs once the last
    /// is reached. A new visit takes over from one still running, and only its own callback runs.
    /// </summary>
    public void Play(Transform[] targets, Action? finished)
    {
        var cinematics = RequireCinematics();
        _wait?.Dispose();
        _wait = null;
        cinematics.CinematicTargets.Clear();
        foreach (var target in targets) cinematics.CinematicTargets.Add(CreateTarget(target, 1f, 1f, CinematicEaseType.EaseOut));
        if (finished is not null) _wait = WaitTargetsReached(targets.Length).Subscribe(_ => finished());
        cinematics.Play();
    }

    public void Play() => RequireCinematics().Play();

    public void Stop() => RequireCinematics().Stop();

    /// <summary>A target whose zoom is relative to the size the camera started with, whatever it has been zoomed to since.</summary>
    public CinematicTarget CreateTarget(Transform target, float duration, float zoom, CinematicEaseType easeType)
    {
        var size = sceneSettings.gameCamera.OrthographicSize;
        var relative = initialCamSize > 0f ? size / initialCamSize : 1f;
        return new CinematicTarget(target, duration, relative * zoom, easeType);
    }

    /// <summary>
    /// Ends (with one value) in the first frame after a target whose index + 1 is at least <paramref name="count"/>
    /// has been reached; with no targets to wait for, in the next frame.
    /// </summary>
    public Observable<Unit> WaitTargetsReached(int count) => CinematicTargetsWait.Until(RequireCinematics(), count);

    private Camera2DCinematics RequireCinematics() => sceneSettings.Cinematics
        ?? throw new InvalidOperationException($"The camera '{sceneSettings.gameCamera.Name}' has no cinematics.");

    private void OnCinematicStarted()
    {
        var camera = sceneSettings.gameCamera;
        camera.World.Log.Info("Cinematics started");
        sceneSettings.PanAndZoom?.Hold(_cinematicsHold);
        SetFollowSmoothness(0f);
    }

    private void OnCinematicTargetReached(int index)
    {
    }

    private void OnCinematicFinished()
    {
        sceneSettings.gameCamera.World.Log.Info("Cinematics finished");
        sceneSettings.PanAndZoom?.Release(_cinematicsHold);
        SetFollowSmoothness(1f / FollowSmoothTime);
    }

    /// <summary>The followed targets' closing rate: 0 puts the camera on them at once.</summary>
    private void SetFollowSmoothness(float perSecond)
    {
        if (sceneSettings.gameCamera.GetComponent<Camera2DTargets>() is { } targets) targets.FollowSmoothness = perSecond;
    }

    private void SetPlayerControl(bool on)
    {
        IsMoving = !on;
        if (sceneSettings.Camera2D is { } rig) rig.Enabled = on;
        if (sceneSettings.PanAndZoom is not { } panAndZoom) return;
        if (on) panAndZoom.Release(_moveHold);
        else panAndZoom.Hold(_moveHold);
    }

    private void Settle(CameraView camera, Vector3 to, int move, Action? finished)
    {
        _settle?.Dispose();
        _settle = Observable.Timer(TimeSpan.FromMilliseconds(waitTimeInMiliseconds), camera.World.TimeProvider).Subscribe(_ =>
        {
            _settle = null;
            if (move != _move || camera.IsDestroyed) return;
            camera.Transform.Position = to;
            SetPlayerControl(true);
            finished?.Invoke();
        });
    }
}

/// <summary>The wait for a camera's cinematics to reach a number of targets.</summary>
public static class CinematicTargetsWait
{
    /// <summary>
    /// Ends (with one value) in the first frame after a target whose index + 1 is at least <paramref name="count"/>
    /// has been reached; with no targets to wait for, in the next frame. <paramref name="reached"/> hears every index.
    /// </summary>
    public static Observable<Unit> Until(Camera2DCinematics cinematics, int count, Action<int>? reached = null)
    {
        var frames = cinematics.World.FrameProvider;
        return Observable.Create<Unit>(observer =>
        {
            var over = count <= 0;
            void Reached(int index)
            {
                reached?.Invoke(index);
                if (index + 1 >= count) over = true;
            }
            cinematics.OnCinematicTargetReached += Reached;
            var check = Observable.EveryUpdate(frames).Where(_ => over).Take(1).Subscribe(_ =>
            {
                cinematics.OnCinematicTargetReached -= Reached;
                observer.OnNext(Unit.Default);
                observer.OnCompleted();
            });
            return Disposable.Create(() =>
            {
                cinematics.OnCinematicTargetReached -= Reached;
                check.Dispose();
            });
        });
    }
}
