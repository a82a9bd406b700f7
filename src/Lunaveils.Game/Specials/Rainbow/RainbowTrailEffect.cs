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

    protected override void Awake() => _trailRenderer = GetComponentInChildren<TrailRenderer>(true);

    protected override void Start()
    {
        if (_trailRenderer is null) return;
        _trailRenderer.SortingLayerName = "Effects";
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

/// <summary>A jagged line from a start to a point moving to the target; authored for the rainbow, which does not use it.</summary>
public sealed class RainbowLine : Component
{
    private Vector3 _current;

    public LineRenderer? _lineRenderer { get; private set; }

    public float currentTimer { get; private set; }
    public Vector3 startPos { get; private set; }
    public Vector3 targetPos { get; private set; }
    public bool isAnimating { get; private set; }
    public bool finishAnimating { get; private set; }

    /// <summary>Degrees either way an inner point may turn.</summary>
    public float angleNoise { get; set; } = 15f;

    public float animationTime { get; set; } = 0.3f;

    /// <summary>Random angles for the inner points; seeded by whoever builds the line.</summary>
    public Func<float>? randomUnit { get; set; }

    protected override void Awake()
    {
        _lineRenderer = GetComponentInChildren<LineRenderer>(true);
        isAnimating = false;
    }

    protected override void Start()
    {
        if (_lineRenderer is null) return;
        _lineRenderer.SortingLayerName = "Effects";
        _lineRenderer.SortingOrder = 2;
    }

    public void Summon(Vector3 start, Vector3 target)
    {
        _lineRenderer?.GameObject.SetActive(false);
        if (isAnimating || _lineRenderer is not { PositionCount: >= 2 } line) return;
        isAnimating = true;
        finishAnimating = false;
        line.SetPosition(0, start);
        line.SetPosition(line.PositionCount - 1, start);
        startPos = start;
        targetPos = target;
        _current = start;
        line.GameObject.SetActive(true);
        currentTimer = 0f;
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
        _current = Vector3.Lerp(startPos, targetPos, Math.Clamp(currentTimer, 0f, 1f));
        AnimateLine(_current);
    }

    public void AnimateLine() => AnimateLine(targetPos);

    /// <summary>Redraws the inner points towards <paramref name="current"/>, each turned by a small random angle.</summary>
    public void AnimateLine(Vector3 current)
    {
        if (_lineRenderer is not { } line) return;
        var n = line.PositionCount;
        var d = current - startPos;
        d = d == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(d);
        for (var i = 1; i <= n - 2; i++)
        {
            var a = ((randomUnit?.Invoke() ?? 0.5f) * 2f - 1f) * angleNoise * MathF.PI / 180f;
            var basePoint = startPos + d * (i - 1) / n;
            var offset = d * i / n;
            var turned = new Vector3(offset.X * MathF.Cos(a) - offset.Y * MathF.Sin(a), offset.X * MathF.Sin(a) + offset.Y * MathF.Cos(a), 0f);
            line.SetPosition(i, basePoint + turned);
        }
        line.SetPosition(n - 1, current);
    }
}
