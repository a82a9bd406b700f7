using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Input;
using Lunaveils.Engine.Rendering;

namespace Lunaveils.Engine.Graphics;

/// <summary>Something that may change where the 2D camera goes on each of its updates, in ascending order.</summary>
public interface IPositionOverrider
{
    /// <summary>Overriders run from the lowest order to the highest.</summary>
    int POOrder { get; set; }

    /// <summary>The position to take instead of <paramref name="originalPosition"/>, the one the camera would take.</summary>
    Vector3 OverridePosition(float deltaTime, Vector3 originalPosition);
}

/// <summary>
/// The 2D camera that moves a <see cref="CameraView"/> by the player's pan and zoom: once a frame, after the
/// components' updates, the position asked for this frame (or the current one) goes through the position
/// overriders in order and the camera takes the result. Switched off, it leaves the camera to whoever moves it.
/// </summary>
public sealed class Camera2DRig : Component
{
    private readonly List<IPositionOverrider> _overriders = new();
    private CameraView? _view;
    private Vector2 _pendingMove;
    private bool _hasPendingMove;
    private Vector2 _lastMove;

    /// <summary>Moves up to this share of the view's height that reverse the last one are rounding (about a ten-thousandth of a pixel).</summary>
    public const float StillShare = 1e-7f;

    /// <exception cref="InvalidOperationException">The object has no camera view.</exception>
    public CameraView View => _view ??= GetComponent<CameraView>()
        ?? throw new InvalidOperationException($"The 2D camera on '{Name}' needs a camera view on its object.");

    /// <summary>The size of the visible area in world units.</summary>
    public Vector2 ScreenSizeInWorldCoordinates => View.Camera.ViewSize;

    public IReadOnlyList<IPositionOverrider> PositionOverriders => _overriders;

    /// <summary>Adds an overrider in its order (after those of the same order); adding it twice does nothing.</summary>
    public void AddPositionOverrider(IPositionOverrider overrider)
    {
        if (_overriders.Contains(overrider)) return;
        var at = _overriders.Count;
        while (at > 0 && _overriders[at - 1].POOrder > overrider.POOrder) at--;
        _overriders.Insert(at, overrider);
    }

    public void RemovePositionOverrider(IPositionOverrider overrider) => _overriders.Remove(overrider);

    /// <summary>Asks to move by a world offset at this frame's update (offsets add up until then).</summary>
    public void Translate(Vector2 delta)
    {
        _pendingMove += delta;
        _hasPendingMove = true;
    }

    /// <summary>Runs one camera update now: the asked-for position through the overriders.</summary>
    public void UpdateCamera(float deltaTime)
    {
        var p = Transform.Position;
        var wanted = _hasPendingMove ? p + new Vector3(_pendingMove, 0f) : p;
        _pendingMove = Vector2.Zero;
        _hasPendingMove = false;
        for (var i = 0; i < _overriders.Count; i++) wanted = _overriders[i].OverridePosition(deltaTime, wanted);
        // A camera held by its overriders (against its bounds, on a target) is pushed to and fro by rounding. A move
        // far below a pixel that turns back on the last one is such a tremble and is not made, so a camera at rest
        // keeps still and a still screen need not be drawn again; a slow glide one way is made as it comes.
        var still = View.Camera.ViewSize.Y * StillShare;
        var x = Settle(wanted.X - p.X, ref _lastMove.X, still);
        var y = Settle(wanted.Y - p.Y, ref _lastMove.Y, still);
        if (x == 0f && y == 0f) return;
        Transform.Position = new Vector3(x == 0f ? p.X : wanted.X, y == 0f ? p.Y : wanted.Y, p.Z);
    }

    private static float Settle(float move, ref float last, float still)
    {
        if (move == 0f) return 0f;
        if (MathF.Abs(move) <= still && MathF.Sign(move) == -MathF.Sign(last)) return 0f;
        last = move;
        return move;
    }

    protected internal override void LateUpdate() => UpdateCamera(Time.DeltaTime);

    protected internal override void OnDisable()
    {
        _pendingMove = Vector2.Zero;
        _hasPendingMove = false;
    }
}

/// <summary>
/// The player's pan and zoom of a 2D camera: a drag that starts outside the UI moves the view with the pointer,
/// and the wheel zooms towards the pointer, the orthographic size kept between its limits. Moves go through the
/// camera's <see cref="Camera2DRig"/>, so its overriders still have their say.
/// </summary>
public sealed class Camera2DPanAndZoom : Component
{
    private readonly HashSet<object> _holds = new();
    private Camera2DRig? _rig;
    private bool _dragging;
    private Vector2 _last;

    public bool AllowPan { get; set; } = true;
    public bool AllowZoom { get; set; } = true;

    /// <summary>The smallest orthographic size (zoomed in furthest).</summary>
    public float MinOrthographicSize { get; set; } = 2f;

    /// <summary>The largest orthographic size (zoomed out furthest).</summary>
    public float MaxOrthographicSize { get; set; } = 20f;

    /// <summary>The share of the size one wheel notch changes.</summary>
    public float ZoomStep { get; set; } = 0.1f;

    public bool IsDragging => _dragging;

    /// <summary>The first pan and zoom on an active object of the loaded scenes, whether held off or not.</summary>
    public static Camera2DPanAndZoom? Find(World world)
    {
        foreach (var panAndZoom in world.FindAll<Camera2DPanAndZoom>())
            if (panAndZoom.GameObject.ActiveInHierarchy) return panAndZoom;
        return null;
    }

    /// <summary>Whether something holds pan and zoom off.</summary>
    public bool IsHeld => _holds.Count > 0;

    /// <summary>Switches pan and zoom off for as long as <paramref name="owner"/> holds them; holding twice is one hold.</summary>
    public void Hold(object owner)
    {
        if (_holds.Add(owner)) Enabled = false;
    }

    /// <summary>Lets go of <paramref name="owner"/>'s hold; pan and zoom come back when the last hold goes.</summary>
    public void Release(object owner)
    {
        if (_holds.Remove(owner) && _holds.Count == 0) Enabled = true;
    }

    /// <exception cref="InvalidOperationException">The object has no 2D camera.</exception>
    public Camera2DRig Rig => _rig ??= GetComponent<Camera2DRig>()
        ?? throw new InvalidOperationException($"The pan and zoom on '{Name}' needs a 2D camera on its object.");

    /// <summary>A size within the limits (a wrong-way-round pair of limits counts as the lower one).</summary>
    public float ClampSize(float size)
    {
        var min = MathF.Max(0.01f, MathF.Min(MinOrthographicSize, MaxOrthographicSize));
        var max = MathF.Max(min, MaxOrthographicSize);
        return float.IsNaN(size) ? min : Math.Clamp(size, min, max);
    }

    /// <summary>Sets the orthographic size (clamped), keeping the world point under <paramref name="screenPoint"/> where it is.</summary>
    public void ZoomTo(float size, Vector2 screenPoint)
    {
        var view = Rig.View;
        var before = view.ScreenToWorld(screenPoint);
        view.OrthographicSize = ClampSize(size);
        var after = view.ScreenToWorld(screenPoint);
        Rig.Translate(before - after);
    }

    protected internal override void Update()
    {
        var input = Input;
        if (AllowPan) Pan(input);
        else _dragging = false;
        if (AllowZoom && input.Wheel != 0f && !input.PointerOverUI)
        {
            var size = Rig.View.OrthographicSize;
            ZoomTo(size * MathF.Pow(1f - ZoomStep, input.Wheel), input.PointerPosition);
        }
    }

    private void Pan(InputState input)
    {
        if (input.TouchCount == 0)
        {
            _dragging = false;
            return;
        }
        var touch = input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                _dragging = !input.PointerOverUI;
                _last = touch.Position;
                break;
            case TouchPhase.Moved or TouchPhase.Stationary when _dragging:
                var delta = touch.Position - _last;
                _last = touch.Position;
                if (delta == Vector2.Zero) break;
                var ppu = Rig.View.Camera.PixelsPerUnit;
                // The world follows the pointer, so the camera moves the other way (screen y runs down).
                Rig.Translate(new Vector2(-delta.X / ppu, delta.Y / ppu));
                break;
            default:
                _dragging = false;
                break;
        }
    }

    protected internal override void OnDisable() => _dragging = false;
}

/// <summary>
/// The 2D camera's full-screen cover: the enter transition uncovers the scene, the exit transition covers it, each
/// over its duration in real time, and the end of each is reported once per transition. It draws over the world
/// (under the UI) while any of the cover shows.
/// </summary>
public sealed class Camera2DTransitions : WorldDrawable
{
    private float _cover;
    private float _from;
    private float _to;
    private float _elapsed;
    private float _duration;
    private bool _running;
    private bool _entering;

    public Camera2DTransitions()
    {
        SortingLayerName = "Overlay";
        SortingOrder = int.MaxValue;
    }

    public float DurationEnter { get; set; } = 0.6f;
    public float DurationExit { get; set; } = 0.6f;
    public Color CoverColor { get; set; } = new(8, 7, 22);

    /// <summary>How much of the scene the cover hides, 0 (none) to 1 (all).</summary>
    public float Cover
    {
        get => _cover;
        set => _cover = Math.Clamp(value, 0f, 1f);
    }

    public bool IsRunning => _running;

    public event Action? OnTransitionEnterEnded;
    public event Action? OnTransitionExitEnded;

    /// <summary>Uncovers the scene from the full cover.</summary>
    public void TransitionEnter() => Begin(entering: true, from: 1f, to: 0f, DurationEnter);

    /// <summary>Covers the scene from where the cover stands.</summary>
    public void TransitionExit() => Begin(entering: false, from: _cover, to: 1f, DurationExit);

    private void Begin(bool entering, float from, float to, float duration)
    {
        _entering = entering;
        _from = from;
        _to = to;
        _elapsed = 0f;
        _duration = MathF.Max(0f, duration);
        _running = true;
        _cover = from;
        if (_duration == 0f) Finish();
    }

    protected internal override void LateUpdate()
    {
        if (!_running) return;
        _elapsed += Time.UnscaledDeltaTime;
        var t = Math.Clamp(_elapsed / _duration, 0f, 1f);
        var eased = t * t * (3f - 2f * t);
        _cover = _from + (_to - _from) * eased;
        if (t >= 1f) Finish();
    }

    private void Finish()
    {
        _cover = _to;
        _running = false;
        if (_entering) OnTransitionEnterEnded?.Invoke();
        else OnTransitionExitEnded?.Invoke();
    }

    public override void Draw(in WorldDrawContext context)
    {
        if (_cover <= 0.001f) return;
        context.Backend.FillRect(context.Camera.Viewport, CoverColor.WithAlpha(CoverColor.A / 255f * _cover * Alpha));
    }
}
