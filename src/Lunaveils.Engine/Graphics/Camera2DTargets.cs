using System.Numerics;
using Lunaveils.Engine.Core;

namespace Lunaveils.Engine.Graphics;

/// <summary>
/// Targets a 2D camera follows: each with a horizontal and vertical influence and an offset. The camera goes towards
/// the influence-weighted middle of its targets while its player's pan and zoom are held by someone (a cutscene or a
/// cinematic); when the player has the camera, the targets wait.
/// </summary>
public sealed class Camera2DTargets : Component, IPositionOverrider
{
    private readonly List<Target> _targets = new();

    public readonly record struct Target(Transform Transform, float HorizontalInfluence, float VerticalInfluence, Vector2 Offset);

    /// <summary>Runs before the bounds, which keep the camera inside them.</summary>
    public int POOrder { get; set; } = -10;

    /// <summary>How quickly the camera closes on its targets, per second; 0 puts it there at once.</summary>
    public float FollowSmoothness { get; set; } = 6f;

    public IReadOnlyList<Target> Targets => _targets;

    protected internal override void OnEnable() => GetComponent<Camera2DRig>()?.AddPositionOverrider(this);

    protected internal override void OnDisable() => GetComponent<Camera2DRig>()?.RemovePositionOverrider(this);

    /// <summary>Adds a target (a target already there is replaced); the transition time is not used: targets count at once.</summary>
    public void AddCameraTarget(Transform target, float horizontalInfluence = 1f, float verticalInfluence = 1f, float duration = 0f, Vector2 offset = default)
    {
        RemoveCameraTarget(target);
        _targets.Add(new Target(target, horizontalInfluence, verticalInfluence, offset));
    }

    public void RemoveCameraTarget(Transform target, float duration = 0f)
    {
        for (var i = _targets.Count - 1; i >= 0; i--)
            if (_targets[i].Transform == target) _targets.RemoveAt(i);
    }

    public void RemoveAllCameraTargets(float duration = 0f) => _targets.Clear();

    private bool Following => GetComponent<Camera2DPanAndZoom>() is not { IsHeld: false };

    public Vector3 OverridePosition(float deltaTime, Vector3 originalPosition)
    {
        if (_targets.Count == 0 || !Following) return originalPosition;
        float x = 0, y = 0, wx = 0, wy = 0;
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var t = _targets[i];
            if (t.Transform.GameObject.IsDestroyed)
            {
                _targets.RemoveAt(i);
                continue;
            }
            var p = t.Transform.Position;
            x += (p.X + t.Offset.X) * t.HorizontalInfluence;
            y += (p.Y + t.Offset.Y) * t.VerticalInfluence;
            wx += t.HorizontalInfluence;
            wy += t.VerticalInfluence;
        }
        var goal = new Vector2(wx > 0 ? x / wx : originalPosition.X, wy > 0 ? y / wy : originalPosition.Y);
        var k = FollowSmoothness <= 0 ? 1f : Math.Min(1f, deltaTime * FollowSmoothness);
        var at = new Vector2(originalPosition.X, originalPosition.Y);
        var next = at + (goal - at) * k;
        return new Vector3(next.X, next.Y, originalPosition.Z);
    }
}
