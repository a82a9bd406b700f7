using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Quenlo.Utilities;

namespace Orvani.Lunaveils.Specials;

/// <summary>
/// A jagged line that grows from a start point to a target: its end moves along the way while its inner points jitter
/// by a random angle each frame. It stays shown when it has arrived.
/// </summary>
public sealed class RainbowLine : Component
{
    public const int DefaultPointCount = 6;

    private LineRenderer? _lineRenderer;

    public float currentTimer { get; private set; }
    public Vector3 startPos { get; private set; }
    public Vector3 targetPos { get; private set; }
    public bool isAnimating { get; private set; }
    public bool finishAnimating { get; private set; }

    /// <summary>Degrees an inner point may turn either way.</summary>
    public float angleNoise { get; set; } = 15f;

    /// <summary>Seconds the end takes to reach the target.</summary>
    public float animationTime { get; set; } = 0.3f;

    public LineRenderer? lineRenderer => _lineRenderer;

    // On the explosion layer from its first frame: a line summoned at once is drawn before it starts.
    private Random _looks = null!;

    protected override void Awake()
    {
        _looks = LookRandom.For(World);
        _lineRenderer = GetComponentInChildren<LineRenderer>(true);
        isAnimating = false;
        if (_lineRenderer is null) return;
        _lineRenderer.SortingLayerName = ExplosionTrailSortingResolver.EXPLOSION_LAYER;
        _lineRenderer.SortingOrder = 2;
    }

    /// <summary>Starts the line from <paramref name="start"/> towards <paramref name="target"/>; ignored (but hidden) while one grows.</summary>
    public void Summon(Vector3 start, Vector3 target)
    {
        SetShown(false);
        if (isAnimating || _lineRenderer is not { PositionCount: >= 2 } line) return;
        isAnimating = true;
        finishAnimating = false;
        line.SetPosition(0, start);
        line.SetPosition(line.PositionCount - 1, start);
        StartSequence(Grow(start, target));
    }

    private IEnumerator Grow(Vector3 start, Vector3 target)
    {
        startPos = start;
        targetPos = target;
        SetShown(true);
        currentTimer = 0f;
        while (currentTimer <= 1f)
        {
            currentTimer += animationTime <= 0f ? 2f : Time.DeltaTime / animationTime;
            var current = Vector3.Lerp(start, target, Math.Clamp(currentTimer, 0f, 1f));
            AnimateLine(current);
            _lineRenderer!.SetPosition(_lineRenderer.PositionCount - 1, current);
            yield return null;
        }
        isAnimating = false;
        finishAnimating = true;
    }

    /// <summary>Redraws the inner points for the stored target.</summary>
    public void AnimateLine() => AnimateLine(targetPos);

    /// <summary>Redraws the inner points for the line's end at <paramref name="current"/>.</summary>
    public void AnimateLine(Vector3 current)
    {
        if (_lineRenderer is not { } line) return;
        var n = line.PositionCount;
        var toward = current - startPos;
        var d = toward == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(toward);
        for (var i = 1; i <= n - 2; i++)
        {
            // A look only: drawn apart from the level's random source, whose sequence decides the board.
            var a = (_looks.NextSingle() * 2f - 1f) * angleNoise * MathF.PI / 180f;
            var basePoint = startPos + d * (i - 1) / n;
            var offset = d * i / n;
            var turned = new Vector3(offset.X * MathF.Cos(a) - offset.Y * MathF.Sin(a), offset.X * MathF.Sin(a) + offset.Y * MathF.Cos(a), 0f);
            line.SetPosition(i, basePoint + turned);
        }
    }

    private void SetShown(bool shown) => _lineRenderer?.GameObject.SetActive(shown);
}
