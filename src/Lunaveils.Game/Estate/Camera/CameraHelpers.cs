using System.Numerics;
using System.Runtime.CompilerServices;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Input;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// While it is enabled the player's pan and zoom of the 2D camera are off. Several may hold them off at once (and a
/// camera move by code too): they come back when the last one lets go.
/// </summary>
[Kept]
public sealed class Camera2DPanAndZoomSetter : Component
{
    /// <summary>The pan and zoom it switches; the first one on an active object of the loaded scenes when not set.</summary>
    public Camera2DPanAndZoom? _camera2DPanAndZoom { get; set; }

    private Camera2DPanAndZoom? PanAndZoom => _camera2DPanAndZoom ??= Camera2DPanAndZoom.Find(World);

    protected override void OnEnable() => EnablePanAndZoom(false);

    protected override void OnDisable() => EnablePanAndZoom(true);

    /// <summary>Lets pan and zoom come back (true) or holds them off (false).</summary>
    public void EnablePanAndZoom(bool enable)
    {
        if (PanAndZoom is not { } panAndZoom) return;
        if (enable) panAndZoom.Release(this);
        else panAndZoom.Hold(this);
    }
}

/// <summary>Moves the estate camera onto this object (once when it starts, or when asked) and says when it has arrived.</summary>
public sealed class FocusCameraOnGameObject : Component
{
    public NewCinematicsController? newCinematicsController { get; set; }
    public bool triggerOnStart { get; set; }
    public Vector3 offset { get; set; }
    public float duration { get; set; } = 1f;

    /// <summary>The object is a UI element: its position is a point of the screen.</summary>
    public bool isUISpace { get; set; }

    public UIAction? eventOnCameraArrive { get; set; }

    protected override void Start()
    {
        if (triggerOnStart) FocusCameraOnTarget();
    }

    public void FocusCameraOnTarget()
    {
        var point = Transform.Position;
        if (isUISpace && World.FindFirst<CameraView>() is { } main)
        {
            var screen = GameObject.GetComponent<RectTransform>() is not null ? UIGeometry.Resolve(GameObject).Rect.Center : new Vector2(point.X, point.Y);
            point = new Vector3(main.ScreenToWorld(screen), point.Z);
        }
        point += offset;
        newCinematicsController?.MoveCameraTo(point, duration, OnCameraArrive);
    }

    public void OnCameraArrive() => eventOnCameraArrive?.Invoke();
}

/// <summary>Keeps this object at the centre of the camera's view, half a unit in front of it.</summary>
public sealed class AdjustPositionToCenterCamera : Component
{
    public Vector3 centerViewportPosition { get; private set; }
    public CameraView? camera { get; set; }

    protected override void Awake() => centerViewportPosition = new Vector3(0.5f, 0.5f, 0.5f);

    /// <summary>The world point of a viewport point, from where the camera's object stands now (not where it was last drawn).</summary>
    internal static Vector2 ViewportPoint(CameraView camera, Vector2 viewport)
    {
        var view = camera.Camera.Viewport;
        return camera.ScreenToWorld(new Vector2(view.X + viewport.X * view.Width, view.Y + (1f - viewport.Y) * view.Height));
    }

    protected override void Update()
    {
        if (camera is null) return;
        var centre = ViewportPoint(camera, new Vector2(centerViewportPosition.X, centerViewportPosition.Y));
        Transform.Position = new Vector3(centre, camera.Transform.Position.Z + centerViewportPosition.Z);
    }
}

/// <summary>Moves this object (normally a camera) so that the target drifts to the centre of the main camera's view.</summary>
public sealed class SmoothCamera2d : Component
{
    private Vector3 velocity;

    public float dampTime { get; set; } = 0.15f;
    public Transform? target { get; set; }

    protected override void Update()
    {
        if (target is null || World.FindFirst<CameraView>() is not { } main) return;
        var centre = AdjustPositionToCenterCamera.ViewportPoint(main, new Vector2(0.5f, 0.5f));
        var t = target.Position;
        var delta = new Vector3(t.X - centre.X, t.Y - centre.Y, 0f);
        var destination = Transform.Position + delta;
        Transform.Position = SmoothDamp(Transform.Position, destination, ref velocity, dampTime, Time.DeltaTime);
    }

    /// <summary>A critically damped step towards a target: the same easing every frame rate gives.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        if (deltaTime <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        var output = target + (change + temp) * decay;
        // Never overshoot the target.
        if (Vector3.Dot(target - current, output - target) > 0f)
        {
            output = target;
            velocity = Vector3.Zero;
        }
        return output;
    }
}

/// <summary>
/// Two fingers zoom the main camera: spreading them makes the orthographic size smaller, pinching makes it larger,
/// by <see cref="orthoZoomSpeed"/> per unit of change in their distance, kept within the camera's zoom limits.
/// </summary>
public sealed class PinchZoom : Component
{
    public const float DefaultOrthoZoomSpeed = 0.05f;

    // One value for every pinch zoom of a world; each world has its own.
    private static readonly ConditionalWeakTable<World, StrongBox<float>> Speeds = new();

    /// <summary>The size change per unit of change in the fingers' distance, shared by every pinch zoom of the world.</summary>
    public float orthoZoomSpeed
    {
        get => SpeedOf(World).Value;
        set => SpeedOf(World).Value = value;
    }

    private static StrongBox<float> SpeedOf(World world) => Speeds.GetValue(world, static _ => new StrongBox<float>(DefaultOrthoZoomSpeed));

    protected override void Update()
    {
        var input = Input;
        if (input.TouchCount != 2 || World.FindFirst<CameraView>() is not { } main) return;
        var size = main.OrthographicSize + ZoomChange(input.GetTouch(0), input.GetTouch(1), orthoZoomSpeed);
        main.OrthographicSize = main.GetComponent<Camera2DPanAndZoom>() is { } limits ? limits.ClampSize(size) : MathF.Max(0.01f, size);
    }

    /// <summary>The size change for two touches: (previous distance - current distance) x speed.</summary>
    public static float ZoomChange(Touch a, Touch b, float speed)
    {
        var previous = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        var current = Vector2.Distance(a.Position, b.Position);
        return (previous - current) * speed;
    }
}

/// <summary>One finger drags this iso object against the finger, <see cref="speed"/> iso units per unit of movement.</summary>
public sealed class TouchController : Component
{
    private IsoTransform? _iso;

    public float speed { get; set; } = 0.1f;

    protected override void Awake() => _iso = GetComponent<IsoTransform>();

    protected override void Update()
    {
        if (_iso is null || Input.TouchCount != 1) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase != TouchPhase.Moved) return;
        // The screen's y runs down; the finger moving up is a positive change.
        _iso.Translate(new Vector3(-touch.DeltaPosition.X * speed, touch.DeltaPosition.Y * speed, 0f));
    }
}

/// <summary>Gives its canvas the camera that the scene's container holds under <see cref="id"/>.</summary>
public sealed class CanvasCameraAssignHelper : Component
{
    [Inject] private Scene _scene = null!;
    private Canvas? _canvas;

    public string id { get; set; } = "";

    public Canvas? canvas => _canvas ??= GetComponent<Canvas>();

    protected override void Start()
    {
        if (_scene.Context?.TryResolveId<CameraView>(id) is { } camera) AssignCamera(camera);
    }

    public void AssignCamera(CameraView camera)
    {
        Logger.LogTemp("Cam: " + camera);
        if (canvas is { } c) c.WorldCamera = camera;
    }

    /// <exception cref="Exception">No camera is bound under the id.</exception>
    public void AssignCamera(string cameraId) => AssignCamera(_scene.Context!.ResolveId<CameraView>(cameraId));

    public void AssignDefaultCamera() => AssignCamera(id);
}

/// <summary>A developer tool: moves a camera onto a test target and zooms it to 8, both over half a second.</summary>
[Kept]
public sealed class EnvironmentCameraController : Component
{
    public CameraView? cam { get; set; }
    public Transform? testTarget { get; set; }

    public void Test()
    {
        if (cam is null || testTarget is null) return;
        var t = cam.Transform;
        var to = new Vector3(testTarget.Position.X, testTarget.Position.Y, t.Position.Z);
        World.Tweens.To(() => t.Position, p => t.Position = p, to, 0.5f).SetTarget(t);
        World.Tweens.To(() => cam.OrthographicSize, s => cam.OrthographicSize = s, 8f, 0.5f).SetTarget(cam);
    }
}
