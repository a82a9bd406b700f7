using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.Story;

/// <summary>
/// Moves its object from a start point to an end point over <see cref="animationTime"/> seconds along
/// <see cref="animationCurve"/>, pass after pass: <see cref="loopCount"/> + 1 passes, or for ever when it is negative.
/// </summary>
public class AnimateMoveToPoint : Component
{
    public Vector3 originPosition { get; set; }
    public Vector3 targetPosition { get; set; }
    public int loopCount { get; set; }
    public float animationTime { get; set; } = 1f;

    /// <summary>Share of the way at a point of the pass (both 0..1); linear when none.</summary>
    public Func<float, float>? animationCurve { get; set; }

    public float maxTimer { get; set; }

    /// <summary>How far the current pass is, 0..1.</summary>
    public float timer { get; private set; }

    public int passes { get; private set; }

    public bool running { get; private set; }

    public void SetPositions(Vector3 origin, Vector3 target, Vector3 originOffset, Vector3 targetOffset)
    {
        originPosition = origin + originOffset;
        targetPosition = target + targetOffset;
    }

    protected override void Start() => StartSequence(Animate());

    private IEnumerator Animate()
    {
        running = true;
        timer = 0f;
        passes = 0;
        while (true)
        {
            Place();
            if (timer >= 1f)
            {
                yield return null;
                timer = 0f;
                passes++;
                if (loopCount >= 0 && passes >= loopCount + 1) break;
                continue;
            }
            yield return null;
            timer = animationTime > 0f ? MathF.Min(1f, timer + Time.DeltaTime / animationTime) : 1f;
        }
        Transform.Position = targetPosition;
        running = false;
    }

    private void Place()
    {
        var share = MathF.Min(animationCurve?.Invoke(timer) ?? timer, 1f);
        Transform.Position = Vector3.Lerp(originPosition, targetPosition, share);
    }
}
