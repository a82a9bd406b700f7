using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;

namespace Orvani.Lunaveils.Specials;

/// <summary>The curved trail a rainbow sends to each of its targets: a straight flight bowed sideways by a sine arc.</summary>
public sealed class RainbowTrailEffect : Component
{
    private Vector3 _start;
    private Vector3 _target;
    private Vector3 _side;

    /// <summary>The flight's progress, from 0 to just over 1.</summary>
    public float currentTimer { get; private set; }

    public bool isAnimating { get; private set; }

    /// <summary>The trail has arrived.</summary>
    public bool finishAnimating { get; private set; }

    /// <summary>The rainbow has already reacted to this trail's arrival.</summary>
    public bool hasChanged { get; set; }

    /// <summary>Height of the curve, world units.</summary>
    public float parabolicOffset { get; set; } = 1f;

    /// <summary>Seconds of one flight.</summary>
    public float animationTime { get; set; } = 1f;

    public TrailRenderer? _trailRenderer { get; private set; }

    // On the explosion layer from its first frame: a trail summoned at once is drawn before it starts.
    protected override void Awake()
    {
        _trailRenderer = GetComponentInChildren<TrailRenderer>(true);
        if (_trailRenderer is null) return;
        _trailRenderer.SortingLayerName = ExplosionTrailSortingResolver.EXPLOSION_LAYER;
        _trailRenderer.SortingOrder = 2;
    }

    /// <summary>Starts one flight; ignored while one runs.</summary>
    public void Summon(Vector3 startPos, Vector3 targetPos)
    {
        if (isAnimating) return;
        isAnimating = true;
        finishAnimating = false;
        hasChanged = false;
        currentTimer = 0f;
        _start = startPos;
        _target = targetPos;
        var d = targetPos - startPos;
        d = d == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(d);
        _side = new Vector3(-d.Y, d.X, 0f);
        Transform.Position = startPos;
        _trailRenderer?.Clear();
        _trailRenderer?.GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!isAnimating) return;
        if (currentTimer > 1f)
        {
            isAnimating = false;
            finishAnimating = true;
            return;
        }
        currentTimer += animationTime <= 0f ? 2f : Time.DeltaTime / animationTime;
        var height = MathF.Sin(currentTimer * MathF.PI) * parabolicOffset;
        Transform.Position = Vector3.Lerp(_start, _target, Math.Clamp(currentTimer, 0f, 1f)) + _side * height;
    }
}
