using System.Numerics;
using Lunaveils.Engine.Core;

namespace Lunaveils.Engine.Graphics;

/// <summary>How a cinematic target is approached.</summary>
public enum CinematicEaseType
{
    EaseInOut = 0,
    EaseOut = 1,
    EaseIn = 2,
    Linear = 3,
}

/// <summary>
/// One stop of a camera cinematic: where, how long the approach takes, how far to zoom (1 keeps the size the camera
/// had when the cinematic began, 2 halves it) and with which ease.
/// </summary>
public sealed record CinematicTarget(Transform TargetTransform, float EaseInDuration, float Zoom, CinematicEaseType EaseType);

/// <summary>
/// Visits its targets in turn with a 2D camera: from where the camera stands it eases to each target's x and y over
/// that target's approach time, zooming to the size the camera had at the start divided by the target's zoom, and
/// says so when each is reached and when the last one is. It runs as a position overrider of the camera's
/// <see cref="Camera2DRig"/>, after the targets the camera follows and before the bounds.
/// </summary>
public sealed class Camera2DCinematics : Component, IPositionOverrider
{
    private readonly List<CinematicTarget> _targets = new();
    private int _index;
    private float _elapsed;
    private Vector2 _legFrom;
    private float _sizeFrom;
    private float _startSize;

    public int POOrder { get; set; }

    public List<CinematicTarget> CinematicTargets => _targets;

    public bool IsPlaying { get; private set; }

    /// <summary>The index of the target being approached while playing.</summary>
    public int CurrentTargetIndex => _index;

    public event Action? OnCinematicStarted;

    /// <summary>Raised with the index of each target as the camera reaches it.</summary>
    public event Action<int>? OnCinematicTargetReached;

    /// <summary>Raised when the last target is reached or the cinematic is stopped.</summary>
    public event Action? OnCinematicFinished;

    private Camera2DRig? Rig => GetComponent<Camera2DRig>();

    protected internal override void OnEnable() => Rig?.AddPositionOverrider(this);

    protected internal override void OnDisable()
    {
        Rig?.RemovePositionOverrider(this);
        Stop();
    }

    public void AddCinematicTarget(Transform target, float easeInDuration = 1f, float zoom = 1f, CinematicEaseType easeType = CinematicEaseType.EaseOut)
        => _targets.Add(new CinematicTarget(target, easeInDuration, zoom, easeType));

    /// <summary>Starts from the first target; a cinematic already playing starts again. Without targets it starts and ends at once.</summary>
    public void Play()
    {
        var view = GetComponent<CameraView>();
        _startSize = view?.OrthographicSize ?? 0f;
        IsPlaying = true;
        OnCinematicStarted?.Invoke();
        if (!IsPlaying) return;
        if (_targets.Count == 0)
        {
            End();
            return;
        }
        var p = Transform.Position;
        BeginLeg(0, new Vector2(p.X, p.Y));
    }

    /// <summary>Ends a playing cinematic where the camera stands.</summary>
    public void Stop()
    {
        if (IsPlaying) End();
    }

    private void BeginLeg(int index, Vector2 from)
    {
        _index = index;
        _elapsed = 0f;
        _legFrom = from;
        _sizeFrom = GetComponent<CameraView>()?.OrthographicSize ?? 0f;
    }

    private void End()
    {
        IsPlaying = false;
        OnCinematicFinished?.Invoke();
    }

    public Vector3 OverridePosition(float deltaTime, Vector3 originalPosition)
    {
        if (!IsPlaying) return originalPosition;
        var target = _targets[_index];
        if (target.TargetTransform.GameObject.IsDestroyed)
        {
            Reached(_legFrom);
            return new Vector3(_legFrom, originalPosition.Z);
        }
        _elapsed += deltaTime;
        var duration = target.EaseInDuration;
        var progress = duration <= 0f ? 1f : Math.Clamp(_elapsed / duration, 0f, 1f);
        var eased = Easing.Evaluate(EaseOf(target.EaseType), progress);
        var goal = target.TargetTransform.Position;
        var at = Vector2.Lerp(_legFrom, new Vector2(goal.X, goal.Y), eased);
        if (GetComponent<CameraView>() is { } view && target.Zoom > 0f && _startSize > 0f)
            view.OrthographicSize = _sizeFrom + (_startSize / target.Zoom - _sizeFrom) * eased;
        if (progress >= 1f) Reached(at);
        return new Vector3(at, originalPosition.Z);
    }

    /// <summary>The next leg starts from where the camera is left, at <paramref name="at"/>.</summary>
    private void Reached(Vector2 at)
    {
        var reached = _index;
        OnCinematicTargetReached?.Invoke(reached);
        if (!IsPlaying || _index != reached) return;
        if (reached + 1 < _targets.Count) BeginLeg(reached + 1, at);
        else End();
    }

    private static Ease EaseOf(CinematicEaseType type) => type switch
    {
        CinematicEaseType.EaseInOut => Ease.InOutQuad,
        CinematicEaseType.EaseOut => Ease.OutQuad,
        CinematicEaseType.EaseIn => Ease.InQuad,
        _ => Ease.Linear,
    };
}
